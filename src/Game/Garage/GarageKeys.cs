using Skyhauler.Engine.Core;
using Skyhauler.Engine.Input;
using Skyhauler.Engine.UI;

namespace Skyhauler.Game.Garage;

/// <summary>
/// The garage from the keyboard: Left and Right arrows move the carousel, Enter plays, Escape closes the panel on
/// top or else goes back to the menu. Each key presses the same button a click would, so a button that cannot be
/// pressed (Play on a locked truck) does nothing from the keyboard either.
/// </summary>
public sealed class GarageKeys : Component
{
    public Button? LeftButton, RightButton, PlayButton, BackButton;
    /// <summary>The garage's panels, each with the button that closes it.</summary>
    public List<(SceneObject panel, Button close)> Panels = new();

    protected override void Update()
    {
        var input = Runtime.Input;
        var open = Panels.FindLast(p => p.panel.ActiveInHierarchy);
        if (open.panel != null)
        {
            if (input.KeyPressed(Key.Escape) || input.KeyPressed(Key.Enter)) Press(open.close);
            return;
        }
        if (input.KeyPressed(Key.Left)) Press(LeftButton);
        else if (input.KeyPressed(Key.Right)) Press(RightButton);
        else if (input.KeyPressed(Key.Enter)) Press(PlayButton);
        else if (input.KeyPressed(Key.Escape)) Press(BackButton);
    }

    static void Press(Button? b)
    {
        if (b != null && b.Interactable && b.IsActiveAndEnabled) b.Click();
    }
}
