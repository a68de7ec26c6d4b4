using Skyhauler.Backends;
using Skyhauler.Engine.Rendering;
using Skyhauler.Game.Shell;

namespace Skyhauler.Game.Tests.Garage;

/// <summary>The save prompt's answers: what reaches the disk and the saves, and what the truck wears after.</summary>
[Collection("Statics")]
public class PaintSaveTests
{
    static readonly RaylibPngCodec Codec = new();

    static void PaintAndGoBack(GarageGame game)
    {
        game.EnterPaint(brush: true);
        game.Drag(PaintShop.OnBody, PaintShop.OnBody + new System.Numerics.Vector2(50, 0), 6);
        game.Host.Press("PaintBack");
        game.Host.Press("CustomBack");
        Assert.True(game.Garage.Save_Alert!.ActiveSelf);
    }

    [Fact]
    public void SaveAnswer_WritesThePaintedBody_SetsTheFlag_AndTheNextGarageWearsIt()
    {
        string folder = Path.Combine(Path.GetTempPath(), "skyhauler-garage-" + Guid.NewGuid().ToString("N"));
        Color32[] painted;
        using (var game = new GarageGame(folder: folder, keepFolder: true))
        {
            PaintAndGoBack(game);
            painted = game.Snapshot();
            game.Host.Press("SaveYes");
            Assert.False(game.Garage.Save_Alert!.ActiveSelf);
            Assert.True(game.Host.IsShown("CustomButton"));
            Assert.False(game.Garage.Paint!.checkPainted);
            Assert.Equal(1, game.Store.ReadInt(Keys.PainCar(0)));
            Assert.Equal(1, game.Store.ReadInt(Keys.Save_paint));
            Assert.True(Codec.TryDecode(File.ReadAllBytes(folder + "/tesxture0.png"), out _, out _, out var px));
            Assert.Equal(painted, px);
            Assert.NotEqual(game.Garage.Car_Bodyt[0]!.Pixels, px);
        }
        using var again = new GarageGame(folder: folder);
        Skyhauler.Game.Garage.LiveryFiles.Loads(again.Runtime).Settle(again.Runtime);
        Assert.Equal(painted, again.Body().Pixels);
    }

    [Fact]
    public void DiscardAnswer_AfterAnEarlierSave_BringsBackTheFactoryLook_AndKeepsTheFile()
    {
        using var game = new GarageGame();
        PaintAndGoBack(game);
        game.Host.Press("SaveYes");
        PaintAndGoBack(game);
        game.Host.Press("SaveNo");
        var g = game.Garage;
        Assert.Same(g.Car_Bodyt[0], game.Body());
        Assert.Equal(0, game.Store.ReadInt(Keys.PainCar(0)));
        Assert.True(File.Exists(game.Folder + "/tesxture0.png"));
        Assert.False(g.Paint!.checkPainted);
        Assert.False(g.Paint.isBrush);
        Assert.True(game.Host.IsShown("CustomButton"));
        // A fresh look at the truck keeps the factory livery.
        g.SetMatirial();
        Assert.Same(g.Car_Bodyt[0], game.Body());
    }

    [Fact]
    public void ASaveThatCannotBeWritten_SaysSo_AndKeepsThePaintingAndThePrompt()
    {
        using var game = new GarageGame();
        Directory.CreateDirectory(game.Folder + "/tesxture0.png"); // something in the way of the file
        PaintAndGoBack(game);
        var painted = game.Snapshot();
        game.Host.Press("SaveYes");
        var g = game.Garage;
        Assert.True(g.Save_Alert!.ActiveSelf);
        Assert.True(game.Host.IsShown("Save_Error"));
        Assert.Contains("Could not save", game.Host.Text("Save_Error"));
        Assert.Equal(painted, game.Body().Pixels);
        Assert.True(g.Paint!.checkPainted);
        Assert.Equal(0, game.Store.ReadInt(Keys.PainCar(0)));
        Assert.Contains(game.Runtime.Log.Lines, l => l.StartsWith("livery: cannot save", StringComparison.Ordinal));

        // Once the way is clear the same prompt saves.
        Directory.Delete(game.Folder + "/tesxture0.png");
        game.Host.Press("SaveYes");
        Assert.False(g.Save_Alert.ActiveSelf);
        Assert.Equal(1, game.Store.ReadInt(Keys.PainCar(0)));
    }
}
