/*
 * Plays a whole garage through its buttons to check what becomes of a painted truck body when the
 * player saves, discards or resets it. The usual path is PaintAndGoBack, which paints a stroke and
 * leaves the save prompt open, followed by an answer pressed on that prompt. The outcome is then
 * read from the body texture on show, the PainCar flag in the store and the tesxture0.png file in
 * the game's folder. Flag and file can disagree: after a discard the file stays while the flag is
 * 0, and the truck wears its factory texture.
 */
using Skyhauler.Engine.Input;
using Skyhauler.Backends;
using Skyhauler.Engine.Rendering;
using Skyhauler.Game.Shell;
using Skyhauler.Game.PaintShop;

namespace Skyhauler.Game.Tests.Garage;

/// <summary>The save prompt's answers: what reaches the disk and the saves, and what the truck wears after.</summary>
public class PaintSaveTests
{
    /// <summary>
    /// Turns PNG files into pixels and back, so the tests compare colours texel by texel and not
    /// the bytes of the file.
    /// </summary>
    static readonly RaylibPngCodec Codec = new();

    /// <summary>
    /// Must start where CustomButton can be pressed, because EnterPaint presses it first. PaintBack
    /// leaves paint mode and CustomBack then raises the save prompt, which callers find open.
    /// </summary>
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
        // The first game is disposed before the second opens the same folder, so the paint can
        // only come back from what was stored. keepFolder has to leave the PNG there for it.
        using (var game = new GarageGame(folder: folder, keepFolder: true))
        {
            PaintAndGoBack(game);
            // Snapshot clones the pixels, so nothing the save does to the live texture can change
            // the expected value.
            painted = game.Snapshot();
            game.Host.Press("SaveYes");
            Assert.False(game.Garage.Save_Alert!.ActiveSelf);
            Assert.True(game.Host.IsShown("CustomButton"));
            Assert.False(game.Garage.Paint!.checkPainted);
            Assert.Equal(1, game.Store.ReadInt(Keys.PainCar(0)));
            Assert.Equal(1, game.Store.ReadInt(Keys.Save_paint));
            Assert.True(Codec.TryDecode(File.ReadAllBytes(folder + "/tesxture0.png"), out _, out _, out var px));
            Assert.Equal(painted, px);
            // Guards the check above it: a stroke that missed the truck would save the factory
            // pixels and still compare equal.
            Assert.NotEqual(game.Garage.Car_Bodyt[0]!.Pixels, px);
        }
        using var again = new GarageGame(folder: folder);
        // The livery is read in the background, so the load is settled before the body is looked
        // at.
        LiveryFiles.Loads(again.Runtime).Settle(again.Runtime);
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
        // Compares references: the truck must wear the factory texture object itself, not a
        // painted copy with matching pixels.
        Assert.Same(g.Car_Bodyt[0], game.Body());
        Assert.Equal(0, game.Store.ReadInt(Keys.PainCar(0)));
        Assert.True(File.Exists(game.Folder + "/tesxture0.png"));
        Assert.False(g.Paint!.checkPainted);
        Assert.False(g.Paint.isBrush);
        Assert.True(game.Host.IsShown("CustomButton"));
        // A fresh look at the truck keeps the factory livery.
        g.SetMatirial();
        // The PNG is still in the folder here, so this holds only while the cleared flag decides
        // what the truck wears.
        Assert.Same(g.Car_Bodyt[0], game.Body());
    }

    // Discard puts back the body and the truck's own wings but leaves the tail fins (the extra wing groups) alone;
    // Reset dresses the fins too, with truck 1's wing texture, and dresses the truck afresh after.
    [Theory]
    [InlineData("SaveNo", false)]
    [InlineData("Reset", true)]
    public void DiscardAndReset_PutTheFactoryLookBack_OnlyResetTouchesTheTailFins(string answer, bool fins)
    {
        using var game = new GarageGame(s => s.WriteInt(Keys.TruckStatus(2), 1));
        game.Host.Press("Right");
        game.Host.Press("Right");
        PaintAndGoBack(game);
        var g = game.Garage;
        // A texture found nowhere else in the garage, so a renderer that was dressed again can be
        // told from one left alone.
        var other = new Texture2D(4, 4, "something else");
        var wings = game.WingRenderers(2);
        var tail = game.TailFinRenderers();
        // Assert.All passes on an empty list, so both groups must hold something for the later
        // checks to count.
        Assert.NotEmpty(wings);
        Assert.NotEmpty(tail);
        foreach (var r in wings.Concat(tail)) r.Material.MainTexture = other;
        // Nothing was saved in this test, so the flag is raised by hand; otherwise the final 0
        // would prove nothing.
        game.Store.WriteInt(Keys.PainCar(2), 1);

        // The save prompt is still open from PaintAndGoBack. SaveNo answers it directly, while the
        // Reset row has to cancel it first and then confirm in the reset's own prompt.
        if (answer == "Reset") g.Save_Cancel();
        game.Host.Press(answer);
        if (answer == "Reset") game.Host.Press("ResetYes");
        Assert.Same(g.Car_Bodyt[2], game.Body());
        Assert.All(wings, r => Assert.Same(g.Car_Wings_Tex[2], r.Material.MainTexture));
        Assert.All(tail, r => Assert.Same(fins ? g.Car_Wings_Tex[1] : other, r.Material.MainTexture));
        Assert.Equal(0, game.Store.ReadInt(Keys.PainCar(2)));
        Assert.False(g.Paint!.checkPainted);
    }

    // Over a saved paint job the reset asks first: Keep (or Escape) leaves the paint and its flag, Reset (or Enter)
    // puts the factory look back. A factory-fresh truck resets at once.
    [Theory]
    [InlineData(true, "ResetNo", false)]
    [InlineData(true, "Escape", false)]
    [InlineData(true, "ResetYes", true)]
    [InlineData(true, "Enter", true)]
    [InlineData(false, null, true)]
    public void Reset_AsksBeforeTakingASavedPaintJobOff(bool saved, string? answer, bool reset)
    {
        using var game = new GarageGame();
        var g = game.Garage;
        // Either way the customization screen ends up open, which is where Reset is pressed.
        if (saved) { PaintAndGoBack(game); game.Host.Press("SaveYes"); game.Host.Press("CustomButton"); }
        else game.Host.Press("CustomButton");
        var before = game.Snapshot();
        game.Host.Press("Reset");
        // Only the factory-fresh row has a null answer, so there the prompt must not appear at
        // all.
        Assert.Equal(answer != null, g.Reset_Alert!.ActiveSelf);
        if (answer == "Escape") game.Host.TapKey(Key.Escape);
        else if (answer == "Enter") game.Host.TapKey(Key.Enter);
        else if (answer != null) game.Host.Press(answer);
        Assert.False(g.Reset_Alert.ActiveSelf);
        // The answer closes the prompt only: the paint shop stays open.
        Assert.True(g.CustomizeButtons!.ActiveInHierarchy);
        Assert.Equal(reset ? 0 : 1, game.Store.ReadInt(Keys.PainCar(0)));
        if (reset) Assert.Same(g.Car_Bodyt[0], game.Body());
        else Assert.Equal(before, game.Snapshot());
    }

    [Fact]
    public void Reset_WhileTheSavedLiveryIsStillBeingRead_KeepsTheFactoryLook()
    {
        string folder = Directory.CreateTempSubdirectory("skyhauler-garage-").FullName;
        var px = new Color32[32 * 32];
        // The byte cast wraps after 255, so texel 256 has red 0 again and the ramp repeats every 8
        // rows of 32.
        for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)i, 90, 200, 255);
        File.WriteAllBytes(folder + "/tesxture0.png", Codec.Encode(32, 32, px));
        // Flag and file are both in place before the garage starts, so it begins loading the
        // livery. The reset is pressed without settling that load first.
        using var game = new GarageGame(s => s.WriteInt(Keys.PainCar(0), 1), folder: folder);
        game.Host.Press("CustomButton");
        game.Host.Press("Reset");
        game.Host.Press("ResetYes");
        // Lets the late load finish and gives it a frame in which to show; its pixels must not
        // replace the factory texture.
        game.SettleLiveries();
        game.Host.Step();
        Assert.Same(game.Garage.Car_Bodyt[0], game.Body());
        Assert.Equal(0, game.Store.ReadInt(Keys.PainCar(0)));
    }

    [Fact]
    public void ASaveThatCannotBeWritten_SaysSo_AndKeepsThePaintingAndThePrompt()
    {
        using var game = new GarageGame();
        // The folder must stay empty, since the plain Directory.Delete further down throws on one
        // with contents.
        Directory.CreateDirectory(game.Folder + "/tesxture0.png"); // something in the way of the file
        PaintAndGoBack(game);
        var painted = game.Snapshot();
        game.Host.Press("SaveYes");
        var g = game.Garage;
        Assert.True(g.Save_Alert!.ActiveSelf);
        Assert.True(game.Host.IsShown("Save_Error"));
        Assert.Contains("Could not save", game.Host.Text("Save_Error"));
        Assert.Equal("Could not save: a folder named tesxture0.png is in the way of the file.", game.Host.Text("Save_Error"));
        Assert.Equal(painted, game.Body().Pixels);
        // The painting still counts as unsaved, which lets the second SaveYes store it without
        // another stroke.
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
