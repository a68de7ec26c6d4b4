using System.Numerics;
using Skyhauler.Game.Shell;
using Skyhauler.Game.Tests.Garage;
using PaintShopSteps = Skyhauler.Game.Tests.Garage.PaintShop;

namespace Skyhauler.Game.Tests.PaintShop;

/// <summary>Each truck keeps its own undo history within one garage visit.</summary>
public class TruckUndoTests
{
    static readonly Vector2 OnBody = PaintShopSteps.OnBody;

    /// <summary>From paint mode straight back to the showroom, the paint left unsaved on the truck.</summary>
    static void LeaveUnsaved(GarageGame game)
    {
        game.Host.Press("PaintBack");
        game.Garage.Main_Custom_Back();
        game.Host.Step();
    }

    [Fact]
    public void UndoStepsBackThroughTheTruckOnShow_Only_AndSavingClearsThatTrucksHistory()
    {
        using var game = new GarageGame(s => s.WriteInt(Keys.TruckStatus(1), 1));
        game.EnterPaint(brush: true);
        var factory0 = game.Garage.Car_Bodyt[0]!.Pixels;
        game.Drag(OnBody, OnBody + new Vector2(-40, 0), 5);
        var first0 = game.Snapshot();
        game.Drag(OnBody + new Vector2(0, 30), OnBody + new Vector2(40, 30), 5);
        LeaveUnsaved(game);

        game.Host.Press("Right");
        game.EnterPaint(brush: true);
        game.Drag(OnBody, OnBody + new Vector2(30, 10), 5);
        var painted1 = game.Snapshot();
        LeaveUnsaved(game);

        game.Host.Press("Left");
        game.EnterPaint(brush: true);
        game.Host.Press("Undo");
        Assert.Equal(first0, game.Snapshot());
        game.Host.Press("Undo");
        Assert.Equal(factory0, game.Snapshot());
        Assert.False(game.Garage.Paint!.Undo(), "truck 0's history held more than its own strokes");
        Assert.Equal(painted1, game.BodyTexture(1)!.Pixels);

        // Truck 1's stroke is still its own to undo; a save of truck 1 then clears its history.
        LeaveUnsaved(game);
        game.Host.Press("Right");
        game.EnterPaint(brush: true);
        game.Drag(OnBody + new Vector2(0, -30), OnBody + new Vector2(30, -30), 5);
        game.Host.Press("PaintBack");
        game.Host.Press("CustomBack");
        game.Host.Press("SaveYes");
        game.EnterPaint(brush: true);
        Assert.False(game.Garage.Paint!.Undo(), "a saved truck's history stayed");
    }
}
