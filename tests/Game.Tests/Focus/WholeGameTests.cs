/*
 * Plays one continuous session from the menu to buying a truck, buying a sticker, stamping it,
 * saving the paint job and leaving a paused run for the menu. It runs once with keys and once with
 * the gamepad. Each stage relies on what the one before left behind: the coins, the open screen
 * and the focused button. FocusDriver presses buttons by name while the host steps frames, and the
 * assertions read the store, the scene name and the garage.
 */
using System.Numerics;
using Skyhauler.Engine.Input;
using Skyhauler.Engine.UI;
using Skyhauler.Game.Garage;
using Skyhauler.Game.Shell;
using Skyhauler.Game.Tests.Menu;
using Xunit.Abstractions;

namespace Skyhauler.Game.Tests.Focus;

/// <summary>The whole game without a mouse: by the keyboard alone, and by the gamepad alone.</summary>
public class WholeGameTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MenuToGarageToPaintToRunAndHome_WithoutTheMouse(bool pad)
    {
        using var game = new MenuGame();
        var host = game.Host;
        // Coins for both purchases below, the truck and then the sticker.
        game.Store.WriteInt(Keys.Total_Coin, 50000);
        var d = new FocusDriver(host, pad);
        void Log(string what) => output.WriteLine($"{what} [{host.SceneName}] focus {d.Focused}: {string.Join(", ", d.Names)}");

        d.Press("Play");
        Assert.True(host.StepUntil(() => host.SceneName == SceneNames.ChooseCar, 30));
        host.StepSeconds(1f);
        Log("garage");
        d.Wake();
        Assert.Equal("Play", d.Focused); // the garage starts on Play

        // The carousel by Right (the d-pad's too), then buy the next truck.
        var garage = choosecar.instans!;
        if (pad) host.TapPad(GamepadButton.RightBumper); else host.TapKey(Key.Right);
        Assert.Equal(1, garage._currentID);
        host.StepSeconds(0.5f);
        d.Press("Buy_Button");
        Assert.Equal(1, game.Store.ReadInt(Keys.TruckStatus(1)));
        // Read after the truck is paid for, so the later comparison sees only the sticker's price.
        int coins = game.Store.ReadInt(Keys.Total_Coin);
        Log("bought");

        d.Press("CustomButton");
        host.StepSeconds(0.6f);
        Log("paint shop");
        if (pad) { host.TapPad(GamepadButton.RightBumper); }
        else d.Press("Tab_Stickers");
        host.StepSeconds(0.6f);
        Log("stickers");
        Assert.True(host.IsShown("StickerButtons"));
        // The first sticker that is for coins.
        for (int i = 2; i <= 12 && !host.CanPress("BuyItem"); i++) { d.Press($"Shape_{i}"); host.Step(2); }
        Log("shape picked");
        // The loop also ends when Shape_12 has been tried without success, and this check tells
        // that case apart.
        Assert.True(host.CanPress("BuyItem"), "the sticker is not for sale");
        d.Press("BuyItem");
        host.Step(2);
        Assert.True(game.Store.ReadInt(Keys.Total_Coin) < coins, "the sticker was not bought");
        Log("shape bought");
        d.Press("PaintButton");
        host.StepSeconds(0.8f);
        Log("paint mode");
        if (host.IsShown("Info_Canvas"))
        {
            if (pad) host.TapPad(GamepadButton.East); else host.TapKey(Key.Escape);
        }
        // The hint must be gone before the back presses below, each of which is expected to leave
        // one screen.
        Assert.False(host.IsShown("Info_Canvas"));

        // The right stick's pointer over the body, and the south button stamps.
        int before = PaintedTexels(garage);
        // Both cases paint with the pad, even the keyboard one. The stick goes out for two frames
        // and back for two, then rests at 0 before the press.
        host.SetAxis(GamepadAxis.RightX, 0.6f);
        host.Step(2);
        host.SetAxis(GamepadAxis.RightX, -0.6f);
        host.Step(2);
        host.SetAxis(GamepadAxis.RightX, 0);
        host.Step();
        host.TapPad(GamepadButton.South);
        host.Step(3);
        Assert.Equal(1, garage.Paint!.Draws); // one stamp, and no second finger
        Assert.True(PaintedTexels(garage) > before, "the pad's press stamped nothing");
        Log("stamped");

        // Three back presses follow: paint mode to the stickers, the stickers to the customize
        // bar, and then the save prompt, because the stamp is not saved yet.
        if (pad) host.TapPad(GamepadButton.East); else host.TapKey(Key.Escape);
        host.StepSeconds(0.6f);
        Log("back from paint");
        if (pad) host.TapPad(GamepadButton.East); else host.TapKey(Key.Escape);
        host.StepSeconds(0.6f);
        Log("back from stickers");
        if (pad) host.TapPad(GamepadButton.East); else host.TapKey(Key.Escape);
        host.StepSeconds(0.3f);
        Log("save prompt");
        d.Wake();
        Assert.Equal("SaveYes", d.Focused);
        d.Press("SaveYes");
        host.StepSeconds(0.6f);
        // The file carries the number of the truck bought above, 1.
        Assert.True(File.Exists(Path.Combine(game.Folder, "tesxture1.png")), "the paint job was not saved");
        Log("saved");
        d.Press("Play");
        Assert.True(host.StepUntil(() => host.SceneName == SceneNames.Main, 600));
        host.StepSeconds(2f);
        Log("run");
        if (pad) host.TapPad(GamepadButton.Start); else host.TapKey(Key.Escape);
        host.Step(2);
        Log("paused");
        Assert.True(host.IsShown("pauseAlert"));
        d.Press("Home");
        Assert.True(host.StepUntil(() => host.SceneName == SceneNames.Splash, 600));
    }

    /// <summary>
    /// Counts the texels where the current truck's body differs from its factory texture. Both
    /// arrays are read at the same index, so the factory texture needs at least as many pixels as
    /// the body.
    /// </summary>
    static int PaintedTexels(choosecar g)
    {
        var body = g.Car_BodyM[g._currentID]!.Material.MainTexture!;
        var factory = g.Car_Bodyt[g._currentID]!;
        int n = 0;
        for (int i = 0; i < body.Pixels.Length; i++) if (body.Pixels[i] != factory.Pixels[i]) n++;
        return n;
    }
}
