/*
 * Drives the settings panel as a player would, through presses, key taps and gamepad taps, and
 * checks the result in three places: the captions on screen, the live settings objects and the
 * state after a restart. Covered are key bindings and the conflicts between them, sound and
 * display options, damaged settings files, and the F11 and F12 keys. Restart replaces both the
 * host and the runtime, so anything fetched before it must be fetched again. A binding has three
 * slots: two keys and one gamepad input.
 */
using Skyhauler.Engine.Audio;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Input;
using Skyhauler.Game.Menu;
using Skyhauler.Game.Shell;
using Skyhauler.Game.Tests.Menu;

namespace Skyhauler.Game.Tests.Shell;

public class PlayerSettingsTests
{
    /// <summary>
    /// Looks the settings up in the current runtime on each call, so it stays right after a
    /// restart.
    /// </summary>
    static PlayerSettings Settings(MenuGame g) => g.Runtime.Require<PlayerSettings>();

    /// <summary>
    /// Each expected row reads "action:first key,second key,gamepad", rows are parted by "; ", and
    /// "—" marks an empty slot. In the first case W goes to the booster, so Gas loses W but keeps
    /// Up and R trigger, and nose up loses it likewise.
    /// </summary>
    [Theory]
    // Booster, wings and pause share with nothing: W leaves the gas and nose up, the pad's Start leaves the pause.
    [InlineData("Key1_Booster", "W", "Gas:—,Up,R trigger; NoseUp:—,Up,L stick ↑", "W moved from Gas and Fly: nose up to Booster")]
    [InlineData("Pad_Wings", "Start", "Pause:Escape,—,—", "Start moved from Pause to Wings")]
    // A road key may stay a flight key (they never work together), but leaves the other road action.
    [InlineData("Key2_Gas", "D", "SteerRight:—,Right,L stick →; TurnRight:D,Right,L stick →", "D moved from Steer right to Gas")]
    [InlineData("Key1_NoseUp", "S", "NoseDown:—,Down,L stick ↓; Brake:S,Down,L trigger", "S moved from Fly: nose down to Fly: nose up")]
    public void ABindingTakesItsKeyFromTheActionsThatWorkWithIt(string box, string input, string expected, string notice)
    {
        using var game = new MenuGame();
        var host = game.Host;
        host.Press("Settings");
        // Pressing a box only arms it; the next accepted input becomes the binding.
        host.Press(box);
        host.Step();
        // Start is the only gamepad input among the cases; any other text must be a name in the
        // Key enum or Enum.Parse throws.
        if (input == "Start") host.TapPad(GamepadButton.Start);
        else host.TapKey(Enum.Parse<Key>(input));
        host.Step();
        foreach (var row in expected.Split("; "))
        {
            var (action, captions) = (row.Split(':')[0], row.Split(':')[1].Split(','));
            for (int slot = 0; slot < 3; slot++)
                Assert.Equal(captions[slot], host.Text(SettingsPanel.BindName(action, slot) + "_Label"));
        }
        var b = Settings(game).Bindings;
        // Takes action and slot from the box name: "Key2_Gas" gives Gas and '2' - '1' = 1, the
        // second key, while a name beginning with "Pad" gives slot 2.
        var (boxAction, boxSlot) = (box[(box.IndexOf('_') + 1)..], box.StartsWith("Pad") ? 2 : box[3] - '1');
        var bound = b[boxAction];
        Assert.Equal(input, boxSlot switch { 0 => bound.Primary.ToString(), 1 => bound.Secondary.ToString(), _ => SettingsPanel.Show(bound.Pad) });
        // One notice, naming every action the key left.
        Assert.Equal("notice: " + notice, Assert.Single(game.Runtime.Log.Lines, l => l.StartsWith("notice: ")));
    }

    [Fact]
    public void SettingsChangedInThePanel_AreAppliedAtOnce_AndSurviveARestart()
    {
        using var game = new MenuGame();
        var host = game.Host;
        host.Press("Settings");
        // Each press lowers the volume by a tenth, so two take the music from 1 to 0.8 and the
        // single one below takes the effects to 0.9.
        host.Press("MusicDown");
        host.Press("MusicDown");
        host.Press("EffectsDown");
        host.Press("FrameCap"); // 60 → no cap
        host.Press("VSync");
        host.Press("RenderScale"); // automatic → 100 %
        host.Press("RenderScale"); // → 75 %
        host.Press("InvertPitch");
        host.Press("CameraShake");
        // The booster on N instead of B: the box waits for the key.
        host.Press("Key1_Booster");
        host.Step();
        Assert.Equal("PRESS…", host.Text("Key1_Booster_Label"));
        // F12 keeps the screenshot and F11 fullscreen: the box waits on for a key it can have.
        host.TapKey(Key.F12);
        host.Step();
        Assert.Equal("PRESS…", host.Text("Key1_Booster_Label"));
        host.TapKey(Key.N);
        // Escape leaves a binding as it was and does not close the panel; Backspace clears one.
        host.Press("Key1_Wings");
        host.TapKey(Key.Escape);
        Assert.True(game.Shown("Setting_Canvas"));
        host.Press("Pad_Pause");
        host.TapKey(Key.Backspace);
        host.Step();

        // First check, before the restart: the changes must already be live in the running game,
        // not merely saved.
        var audio = game.Runtime.Require<AudioSettings>();
        var display = game.Runtime.Require<DisplaySettings>();
        // Compared to three decimals, because repeated steps of a tenth are not exact in floating
        // point.
        Assert.Equal(0.8f, audio.MusicVolume, 3);
        Assert.Equal(0.9f, audio.EffectsVolume, 3);
        Assert.Equal(0, display.FrameCap);
        Assert.False(display.VSync);
        Assert.Equal("80%", host.Text("MusicValue"));
        Assert.Equal("UNCAPPED", host.Text("FrameCap_Label"));
        Assert.Equal(0.75f, display.RenderScale);
        Assert.Equal("75 %", host.Text("RenderScale_Label"));

        // From here on the values can only come from the settings file, since the restarted game
        // has a new runtime.
        game.Restart();
        host = game.Host;
        var b = Settings(game).Bindings;
        Assert.Equal(0.8f, game.Runtime.Require<AudioSettings>().MusicVolume, 3);
        Assert.Equal(0.9f, game.Runtime.Require<AudioSettings>().EffectsVolume, 3);
        Assert.Equal(0, game.Runtime.Require<DisplaySettings>().FrameCap);
        Assert.False(game.Runtime.Require<DisplaySettings>().VSync);
        Assert.Equal(0.75f, game.Runtime.Require<DisplaySettings>().RenderScale);
        Assert.True(b.InvertPitch);
        // Only the first key changed; the empty second slot and the gamepad button are as before.
        Assert.Equal(new Binding(Key.N, Key.None, PadInput.Of(GamepadButton.West)), b[GameActions.Booster]);
        // Still F, because Escape ended the wait without changing the binding.
        Assert.Equal(Key.F, b[GameActions.Wings].Primary);
        Assert.Equal(PadInput.None, b[GameActions.Pause].Pad);
        host.Press("Settings");
        host.Step();
        Assert.Equal("N", host.Text("Key1_Booster_Label"));
        Assert.Equal("ON", host.Text("InvertPitch_Label"));
        Assert.False(Settings(game).CameraShake);
        Assert.Equal("OFF", host.Text("CameraShake_Label"));

        // The new key boosts in a run; the old one does nothing.
        host.LoadScene(SceneNames.Main);
        host.StepSeconds(0.7f);
        var drive = game.Runtime.FindWithTag("Player")!.GetComponent<Skyhauler.Game.Session.DriveMe>()!;
        // The old key is tried first, while the booster is still off. After N the flag would be
        // true already and the check would prove nothing about B.
        host.TapKey(Key.B);
        Assert.False(drive.isBooster);
        host.TapKey(Key.N);
        Assert.True(drive.isBooster);

        // Back to how a fresh install has it, and saved so.
        host.LoadScene(SceneNames.Splash);
        host.Step();
        host.Press("Settings");
        host.Press("ResetDefaults");
        // Restarting right after the reset shows that the defaults were saved, not just applied in
        // memory.
        game.Restart();
        Assert.Equal(Key.B, Settings(game).Bindings[GameActions.Booster].Primary);
        Assert.False(Settings(game).Bindings.InvertPitch);
        Assert.True(Settings(game).CameraShake);
        Assert.Equal(1f, game.Runtime.Require<AudioSettings>().MusicVolume);
        Assert.Equal(60, game.Runtime.Require<DisplaySettings>().FrameCap);
        // Zero stands for the automatic scale, the state from which the presses above went on to
        // 100 % and 75 %.
        Assert.Equal(0f, game.Runtime.Require<DisplaySettings>().RenderScale);
    }

    /// <summary>
    /// The cases are, in turn: JSON cut off in the middle, content that is not text, valid JSON
    /// from something else, a value of the wrong type, and an unknown key name. One bad value is
    /// enough to reject the whole file.
    /// </summary>
    [Theory]
    [InlineData("{ \"file\": \"Skyhauler settings\", \"version\": 1, \"musicVolume\": ")]
    [InlineData("\u0000\u0001 not text at all")]
    [InlineData("{ \"theme\": \"dark\", \"fontSize\": 14 }")]
    [InlineData("{ \"file\": \"Skyhauler settings\", \"version\": 1, \"musicVolume\": \"loud\" }")]
    [InlineData("{ \"file\": \"Skyhauler settings\", \"version\": 1, \"bindings\": { \"Gas\": { \"keys\": [\"Hyper\"] } } }")]
    public void ADamagedOrForeignSettingsFile_IsMovedAside_AndTheGameStartsOnTheDefaults(string content)
    {
        using var game = new MenuGame();
        // Saves non-default values first, so that finding the defaults after the restart shows the
        // old settings are really gone.
        game.Host.Press("Settings");
        game.Host.Press("MusicDown");
        game.Host.Press("InvertPitch");
        // The game is closed before the file is replaced, so the damaged content is what the next
        // start reads.
        game.Close();
        string path = Path.Combine(game.Folder, PlayerSettings.FileName);
        File.WriteAllText(path, content);

        game.Restart();
        var s = Settings(game);
        Assert.Equal(1f, game.Runtime.Require<AudioSettings>().MusicVolume);
        Assert.False(s.Bindings.InvertPitch);
        Assert.Equal(Key.W, s.Bindings[InputBindings.Gas].Primary);
        // The part after ".bad-" varies, hence the wildcard. Exactly one such file must exist,
        // with its content unchanged, so that the player loses nothing.
        var aside = Directory.GetFiles(game.Folder, PlayerSettings.FileName + ".bad-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        // Starting on the defaults does not write a new file by itself; the next change does, as
        // the end of this test shows.
        Assert.False(File.Exists(path));
        Assert.Single(game.Runtime.Log.Lines, l => l.StartsWith("settings: "));
        // The next change writes a good file again.
        game.Host.Press("Settings");
        game.Host.Press("EffectsDown");
        game.Restart();
        Assert.Equal(0.9f, game.Runtime.Require<AudioSettings>().EffectsVolume, 3);
    }

    [Fact]
    public void TheGamepad_BoostsAndPauses_AndABoundButtonMovesThere()
    {
        using var game = new MenuGame();
        var host = game.Host;
        // Wings onto the right bumper: the box waits for the gamepad.
        host.Press("Settings");
        host.Press("Pad_Wings");
        host.TapPad(GamepadButton.RightBumper);
        Assert.Equal(PadInput.Of(GamepadButton.RightBumper), Settings(game).Bindings[GameActions.Wings].Pad);
        Assert.Equal("R bumper", host.Text("Pad_Wings_Label"));

        host.LoadScene(SceneNames.Main);
        host.StepSeconds(0.7f);
        var drive = game.Runtime.FindWithTag("Player")!.GetComponent<Skyhauler.Game.Session.DriveMe>()!;
        host.TapPad(GamepadButton.West);
        Assert.True(drive.isBooster);
        // Tried before the new button, while the wings are still in, so that a false here means
        // the old button has lost its effect.
        host.TapPad(GamepadButton.North); // the old wings button
        Assert.False(drive.IsFan);
        host.TapPad(GamepadButton.RightBumper);
        Assert.True(drive.IsFan);
        host.TapPad(GamepadButton.Start);
        Assert.True(game.Shown("pauseAlert"));
    }

    [Fact]
    public void F11_TogglesFullscreenAndKeepsIt_F12_AsksForAScreenshotInThePicturesFolder()
    {
        using var game = new MenuGame();
        var pictures = Path.Combine(game.Folder, "Pictures", "Skyhauler");
        // Points the screenshots into the test's own folder, so the real pictures folder is left
        // alone.
        Settings(game).PicturesDir = pictures;
        game.Host.TapKey(Key.F11);
        var display = game.Runtime.Require<DisplaySettings>();
        Assert.True(display.Fullscreen);
        game.Host.TapKey(Key.F12);
        // The request only names the target file. Its folder must exist by then, although no
        // picture has been written yet.
        var shot = display.TakeScreenshotRequest();
        Assert.NotNull(shot);
        Assert.Equal(pictures, Path.GetDirectoryName(shot));
        Assert.Matches(@"^Skyhauler-\d{8}-\d{6}\.png$", Path.GetFileName(shot));
        Assert.True(Directory.Exists(pictures));
        game.Restart();
        Assert.True(game.Runtime.Require<DisplaySettings>().Fullscreen);
    }
}
