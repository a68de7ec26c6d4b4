using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Input;
using Skyhauler.Engine.Rendering;
using Skyhauler.Engine.UI;

namespace Skyhauler.Game.PaintShop;

/// <summary>
/// The customization screens from the keyboard: Escape goes back one screen (or closes the notice, the prompt or the
/// hint on top), Enter saves at the save prompt and resets at the reset prompt, and in paint mode Ctrl+Z undoes and Ctrl+Y or Ctrl+Shift+Z redoes.
/// </summary>
public sealed class CustomizeKeys : Component
{
    /// <summary>The showroom whose customization screens these keys drive.</summary>
    public IShowroom? Garage;
    /// <summary>The field of the player's own words: while it has the keyboard, these keys are off.</summary>
    public OwnWords? OwnWords;

    protected override void Update()
    {
        if (Garage == null || OwnWords is { Typing: true }) return;
        var g = Garage.Screens;
        var input = Runtime.Input;
        bool escape = input.KeyPressed(Key.Escape);
        // A notice over the screens (not enough coins, no internet, the share to unlock) closes first.
        foreach (var (panel, close) in Garage.Notices)
            if (panel is { ActiveInHierarchy: true })
            {
                if (escape || input.KeyPressed(Key.Enter)) close();
                return;
            }
        if (g.Reset_Alert is { ActiveInHierarchy: true })
        {
            if (escape) g.Reset_No();
            else if (input.KeyPressed(Key.Enter)) g.Reset_Yes();
            return;
        }
        if (g.Save_Alert is { ActiveInHierarchy: true })
        {
            if (escape) g.Save_Cancel();
            else if (input.KeyPressed(Key.Enter)) g.Save_Back();
            return;
        }
        if (g.Info_Canvas is { ActiveInHierarchy: true })
        {
            if (escape || input.KeyPressed(Key.Enter)) g.CloseInfo();
            return;
        }
        if (g.Cusmization_Obj.Length > 4 && g.Cusmization_Obj[4] is { ActiveInHierarchy: true })
        {
            bool ctrl = input.KeyHeld(Key.LeftControl) || input.KeyHeld(Key.RightControl);
            bool shift = input.KeyHeld(Key.LeftShift) || input.KeyHeld(Key.RightShift);
            if (ctrl && input.KeyPressed(Key.Z)) { if (shift) g.Redo_Click(); else g.Undo_Click(); }
            else if (ctrl && input.KeyPressed(Key.Y)) g.Redo_Click();
            else if (escape) g.Paint_Back();
            Skyhauler.Game.PaintShop.StampControls.Keys(g, input, ctrl, shift);
            return;
        }
        if (!escape) return;
        if (g.StickerButtons is { ActiveInHierarchy: true }) g.Sticker_Back_Click();
        else if (g.CustomizeButtons is { ActiveInHierarchy: true }) g.Custom_Back_Click();
    }
}

/// <summary>
/// Slides a widget in from an offset as an animator parameter turns true, and back out as it turns false: the
/// panels of the customization screens follow "isCustomize", "isSticker" and "isPaint".
/// </summary>
public sealed class PanelSlide : Component
{
    Animator? _animator;
    string _parameter = "";
    Vector2 _offset, _home;
    Widget? _widget;

    public void Set(Animator animator, string parameter, Vector2 offset)
    {
        _animator = animator; _parameter = parameter; _offset = offset;
        _widget = GetComponent<Widget>();
        _home = _widget?.AnchoredPosition ?? Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        if (_animator == null || _widget == null) return;
        _widget.AnchoredPosition = _home + _offset * (1f - _animator.Eased(_parameter));
    }
}
