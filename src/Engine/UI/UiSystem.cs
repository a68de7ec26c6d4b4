using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Input;

namespace Skyhauler.Engine.UI;

/// <summary>Turns the finger into button presses: a press and release over the same interactable button clicks it.</summary>
public sealed class UiSystem : IEngineSystem
{
    Button? _pressed;

    /// <summary>The keyboard's and the gamepad's focus over the buttons.</summary>
    public FocusNavigator Focus { get; } = new();

    /// <summary>Widgets in drawing order: canvases by sort order, then each tree in hierarchy order.</summary>
    public static List<(SceneObject obj, Widget widget)> DrawOrder(Runtime rt)
    {
        var list = new List<(SceneObject, Widget)>();
        var canvases = rt.FindComponents<Canvas>().OrderBy(c => c.SortOrder).ToList();
        foreach (var canvas in canvases)
            Walk(canvas.Object, list);
        return list;
    }

    static void Walk(SceneObject o, List<(SceneObject, Widget)> list)
    {
        if (!o.ActiveInHierarchy) return;
        var w = o.GetComponent<Widget>();
        if (w != null && w.Enabled) list.Add((o, w));
        foreach (var c in o.Transform.Children) Walk(c.Object, list);
    }

    /// <summary>The topmost click target under a design-screen point, or null.</summary>
    public static SceneObject? HitTest(Runtime rt, Vector2 designPoint)
    {
        var window = rt.Input.ScreenSize;
        SceneObject? top = null;
        foreach (var (o, w) in DrawOrder(rt))
        {
            bool target = o.GetComponents<Graphic>().Any(g => g.Enabled && g.RaycastTarget) || o.GetComponent<Button>() != null;
            if (target && w.ComputeRect(window).Contains(designPoint)) top = o;
        }
        return top;
    }

    /// <summary>The button that a click at this point would press (the target itself or its nearest button above it).</summary>
    public static Button? ButtonAt(Runtime rt, Vector2 designPoint)
    {
        var hit = HitTest(rt, designPoint);
        for (var o = hit; o != null; o = o.Parent)
        {
            var b = o.GetComponent<Button>();
            if (b != null && b.Enabled) return b;
        }
        return null;
    }

    public void BeforeUpdate(Runtime rt)
    {
        var input = rt.Input;
        Focus.Step(rt);
        var design = DesignScreen.ToDesign(input.MousePosition, input.ScreenSize);
        var hover = ButtonAt(rt, design);
        foreach (var b in rt.FindComponents<Button>()) { b.Hovered = b == hover; b.Pressed = b == _pressed && b == hover; }
        foreach (var t in input.UiTouches)
        {
            if (t.Id != 0) continue;
            var at = ButtonAt(rt, DesignScreen.ToDesign(t.Position, input.ScreenSize));
            if (t.Phase == TouchPhase.Began) _pressed = at != null && at.Interactable ? at : null;
            else if (t.Phase == TouchPhase.Ended)
            {
                var p = _pressed;
                _pressed = null;
                if (p != null && p == at && p.Interactable && p.IsActiveAndEnabled) p.Click();
            }
        }
    }

    public void OnComponentRemoved(Component c) { if (c == _pressed) _pressed = null; }
}
