/*
 * Checks which of the ten audio channels play, how often they were started, and at what volume and
 * pitch, as sound is switched off, calls repeat, the engine speed changes and scenes load. The
 * tests build a MenuGame and dispose it at the end, except the one that opens scenes directly,
 * which runs its own host on a temporary folder. Play and stop calls show on a channel at once,
 * while the engine mix follows CurentSpeedEngine only as the host steps. The helpers at the top
 * list, start or stop the channels for tests that compare them before and after.
 */
using Skyhauler.Engine.Audio;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Testing;
using Skyhauler.Game.Audio;
using Skyhauler.Game.Shell;
using Skyhauler.Game.Tests.Menu;

namespace Skyhauler.Game.Tests.Audio;

/// <summary>The sound manager as the menu places it on "ForSound", driven frame by frame.</summary>
public class BGSoundTests
{
    /// <summary>
    /// The order is fixed, so two arrays of play counts taken at different times can be compared
    /// place by place.
    /// </summary>
    static AudioSource[] Channels(BGSound s) => new[]
    {
        s.playAreaMusic1!, s.BTSound!, s.AccidentSound!, s.CheckPoint!, s.Booster!, s.SkidSound!, s.HighAcc!, s.LowAcc!, s.HighDicc!, s.LowDicc!,
    };

    /// <summary>
    /// Seven calls reach ten channels, because EngineStartEfect alone starts the four engine
    /// layers.
    /// </summary>
    static void PlayEverything(BGSound s)
    {
        s.playAreaPlay(); s.BTEffect(); s.Accident(); s.CheckPoinPlay(); s.BoosterPlay(); s.SkidmarkPlay(); s.EngineStartEfect();
    }

    /// <summary>
    /// The button, accident and checkpoint effects are stopped on their own sources; the other
    /// channels go through the manager, with EngineStopEfect covering four of them.
    /// </summary>
    static void StopEverything(BGSound s)
    {
        s.playAreaStop(); s.BoosterStop(); s.SkidmarkStop(); s.EngineStopEfect(); s.BTSound!.Stop(); s.AccidentSound!.Stop(); s.CheckPoint!.Stop();
    }

    [Fact]
    public void TheSceneFillsAllTenChannels_WithClips_AndSetsUpTheEngineLayersBeforeTheFirstStep()
    {
        using var game = new MenuGame();
        var s = game.Sound;
        Assert.All(Channels(s), c => Assert.NotNull(c.Clip));
        Assert.Equal(10, Channels(s).Select(c => c.Clip).Distinct().Count());
        foreach (var layer in new[] { s.HighAcc!, s.LowAcc!, s.HighDicc!, s.LowDicc! })
        {
            Assert.Equal(5f, layer.MinDistance);
            // Doppler stays at 0 until the engine starts: EngineStartEfect raises it to 1 and
            // EngineStopEfect takes it back to 0, as the mix test checks.
            Assert.Equal(0f, layer.DopplerLevel);
            Assert.True(layer.Loop);
        }
        Assert.True(s.playAreaMusic1!.Loop);
        // The music follows the music volume; every other channel the effects volume.
        Assert.Equal(new[] { AudioGroup.Music }, Channels(s).Where(c => c.Group == AudioGroup.Music).Select(c => c.Group));
        // The comparison above lets exactly one channel be in the music group; this says which one
        // it is.
        Assert.Equal(AudioGroup.Music, s.playAreaMusic1.Group);
        Assert.Same(s, BGSound.Instance);
    }

    /// <summary>
    /// The value 2 shows that being non-zero is not enough to count as on.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(null)] // never written: reads 0, which is off
    public void WithSoundOff_NoPlayOperationStartsAnything_ButEveryStopStillStops(int? stored)
    {
        using var game = new MenuGame();
        var s = game.Sound;
        // Begins from silence, so the check that everything plays depends on PlayEverything and
        // not on sounds the menu had already started.
        StopEverything(s);
        PlayEverything(s); // sound is on: everything runs
        Assert.All(Channels(s), c => Assert.True(c.IsPlaying, c.Object.Name));

        // The setting changes while all channels are still playing, so the stops that follow run
        // with sound off and have something to stop.
        if (stored is int v) game.Store.WriteInt("Flying_Game_Sound", v);
        else game.Store.WipeAll();
        var counts = Channels(s).Select(c => c.PlayCount).ToArray();
        StopEverything(s);
        Assert.All(Channels(s), c => Assert.False(c.IsPlaying, c.Object.Name));
        Assert.False(s.EngineRunning);

        PlayEverything(s);
        game.Host.Step(3);
        Assert.All(Channels(s), c => Assert.False(c.IsPlaying, c.Object.Name));
        // The counts also catch a sound that started and ended again within the three steps, which
        // IsPlaying would miss.
        Assert.Equal(counts, Channels(s).Select(c => c.PlayCount).ToArray());
        Assert.False(s.EngineRunning);
        // No mix while the engine is not running.
        s.CurentSpeedEngine = 40f;
        game.Host.Step(3);
        // A running mix would set this layer to 40 / 80 = 0.5, so 0 proves that the speed was
        // ignored.
        Assert.Equal(0f, s.HighAcc!.Volume);
    }

    [Fact]
    public void LoopingSounds_CalledEveryFrame_KeepOnePlayback_WhileEffectsRestartEachCall()
    {
        using var game = new MenuGame();
        var s = game.Sound;
        // The held channels must be silent here: one that already played would not be started by
        // the first call, and its count would not rise by one.
        StopEverything(s);
        var held = new[] { s.SkidSound!, s.playAreaMusic1!, s.Booster! };
        var heldCounts = held.Select(c => c.PlayCount).ToArray();
        for (int frame = 0; frame < 30; frame++)
        {
            s.SkidmarkPlay(); s.playAreaPlay(); s.BoosterPlay();
            game.Host.Step();
        }
        for (int i = 0; i < held.Length; i++)
        {
            Assert.Equal(heldCounts[i] + 1, held[i].PlayCount);
            Assert.True(held[i].IsPlaying);
            // The count shows a single start; the time shows that the playback also moved on
            // through the 30 frames. A channel set back on each call would stand near zero.
            Assert.True(held[i].PlaybackTime > 0.4f, $"{held[i].Object.Name} was restarted");
        }

        var effects = new (AudioSource channel, Action play)[] { (s.CheckPoint!, s.CheckPoinPlay), (s.BTSound!, s.BTEffect), (s.AccidentSound!, s.Accident) };
        foreach (var (channel, play) in effects)
        {
            int before = channel.PlayCount;
            play();
            game.Host.Step(3);
            Assert.True(channel.PlaybackTime > 0);
            play();
            Assert.Equal(before + 2, channel.PlayCount);
            // Read before the next step, which would already move the playback on from 0.
            Assert.Equal(0f, channel.PlaybackTime); // from the beginning again
        }

        // The engine layers restart from the beginning on a second start.
        s.EngineStartEfect();
        int engineCount = s.HighAcc!.PlayCount;
        game.Host.Step(5);
        s.EngineStartEfect();
        Assert.Equal(engineCount + 1, s.HighAcc.PlayCount);
    }

    /// <summary>
    /// The high layers follow speed / 80 (acc) and 1 - speed / 80 (dec), with pitch speed / 80. The
    /// low layers follow speed / 16 and 1 - speed / 16, with pitch 5 * speed / 80. At 8 the low
    /// volumes are both 0.5 and the high ones 0.1 and 0.9. At 0.5 and at 0 both low layers are
    /// silent, although the dec formula would give nearly 1 or 1.
    /// </summary>
    [Fact]
    public void EngineMix_CrossFadesLowLayersUpTo16_AndHoldsThemAbove()
    {
        using var game = new MenuGame();
        var s = game.Sound;
        s.EngineStartEfect();
        Assert.All(new[] { s.HighAcc!, s.LowAcc!, s.HighDicc!, s.LowDicc! }, l => { Assert.True(l.IsPlaying); Assert.Equal(1f, l.DopplerLevel); });

        // speed: low acc / low dec volumes, high acc / high dec volumes, low pitch, high pitch
        var steps = new (float speed, float lowAcc, float lowDicc, float highAcc, float highDicc, float lowPitch, float highPitch)[]
        {
            (0.5f, 0f, 0f, 0.5f / 80, 1 - 0.5f / 80, 5 * 0.5f / 80, 0.5f / 80),
            (8f, 0.5f, 0.5f, 0.1f, 0.9f, 0.5f, 0.1f),
            (16f, 1f, 0f, 0.2f, 0.8f, 1f, 0.2f),
            (20f, 1f, 0f, 0.25f, 0.75f, 1.25f, 0.25f),    // held from the step at 16
            (8f, 0.5f, 0.5f, 0.1f, 0.9f, 0.5f, 0.1f),
            (80f, 0.5f, 0.5f, 1f, 0f, 5f, 1f),            // held from the step at 8
            (120f, 0.5f, 0.5f, 1.5f, -0.5f, 7.5f, 1.5f),  // not clamped
            (0f, 0f, 0f, 0f, 1f, 0f, 0f),
        };
        // All rows run on one manager and depend on their order: above 16 the low volumes are
        // those the previous row left, so moving, adding or removing a row can change what a later
        // one must expect.
        foreach (var st in steps)
        {
            s.CurentSpeedEngine = st.speed;
            game.Host.Step(2); // at least one physics step
            Assert.Equal(st.lowAcc, s.LowAcc!.Volume, 5);
            Assert.Equal(st.lowDicc, s.LowDicc!.Volume, 5);
            Assert.Equal(st.highAcc, s.HighAcc!.Volume, 5);
            Assert.Equal(st.highDicc, s.HighDicc!.Volume, 5);
            // Pitch is not held as the low volumes are: at 20 it still rises to 5 * 20 / 80 =
            // 1.25.
            Assert.Equal(st.lowPitch, s.LowAcc.Pitch, 5);
            Assert.Equal(st.lowPitch, s.LowDicc.Pitch, 5);
            Assert.Equal(st.highPitch, s.HighAcc.Pitch, 5);
            Assert.Equal(st.highPitch, s.HighDicc.Pitch, 5);
        }

        s.EngineStopEfect();
        Assert.All(new[] { s.HighAcc!, s.LowAcc!, s.HighDicc!, s.LowDicc! }, l => { Assert.False(l.IsPlaying); Assert.Equal(0f, l.DopplerLevel); });
        s.CurentSpeedEngine = 40f;
        game.Host.Step(2);
        // The last row left this volume at 0 with speed 0, so a mix that still ran would show here
        // as 0.5.
        Assert.Equal(0f, s.HighAcc!.Volume); // the mix is off once the engine stopped
    }

    [Theory]
    [InlineData(SceneNames.Main)]
    [InlineData(SceneNames.ChooseCar)]
    [InlineData(SceneNames.TestDrive)]
    public void SceneOpenedDirectly_MakesTheSoundManager_AndKeepsOneThroughLaterLoads(string scene)
    {
        // A new folder for each case means no saved settings are found. The host is disposed on
        // leaving the try block, before the folder is deleted, and a failed deletion does not fail
        // the test.
        string folder = Path.Combine(Path.GetTempPath(), "skyhauler-direct-" + Guid.NewGuid().ToString("N"));
        try
        {
            var device = new NullDevice { DataFolder = folder, InternetReachable = true };
            using var host = new HeadlessHost(GameApp.Create(new GameOptions { DataDir = folder, EchoLog = false, FirstScene = scene, Seed = 7, Device = (_, _) => device }));
            host.StepUntil(() => host.SceneName == scene, 10);
            host.StepSeconds(1f);
            var forSound = host.Runtime.Find(SceneNames.ForSound);
            var sound = forSound?.GetComponent<BGSound>();
            Assert.NotNull(sound);
            Assert.Same(sound, BGSound.Instance);
            // A fresh install opened straight into a run has its sound on, as through the menu.
            if (scene == SceneNames.Main) Assert.True(sound.EngineRunning);
            // Covers loading the scene over itself, leaving it for the splash screen and coming
            // back; a manager made again on any of these loads would show up as a second object or
            // another instance.
            foreach (var next in new[] { scene, SceneNames.Splash, scene })
            {
                host.LoadScene(next);
                host.StepSeconds(0.5f);
                Assert.Single(host.Runtime.Objects, o => !o.IsRemoved && o.Name == SceneNames.ForSound);
                Assert.Same(sound, host.Runtime.Find(SceneNames.ForSound)!.GetComponent<BGSound>());
            }
        }
        finally { try { Directory.Delete(folder, true); } catch { } }
    }

    [Fact]
    public void TheSettingsPanelsButtonsClick_TheVolumeButtonsAtTheirNewVolume_WhileOpeningAndClosingItStaySilent()
    {
        using var game = new MenuGame();
        var click = game.Sound.BTSound!;
        var audio = game.Runtime.Require<AudioSettings>();
        int before = click.PlayCount;
        game.Host.Press("Settings");
        game.Host.Step();
        Assert.Equal(before, click.PlayCount);
        // Each Down button comes before its Up button, so the Up press has room to change the
        // volume even if it began at the maximum.
        foreach (var (button, group) in new[] { ("MusicDown", AudioGroup.Music), ("EffectsDown", AudioGroup.Effects), ("MusicUp", AudioGroup.Music),
                     ("EffectsUp", AudioGroup.Effects), ("Fullscreen", AudioGroup.Effects), ("FrameCap", AudioGroup.Effects), ("VSync", AudioGroup.Effects),
                     ("InvertPitch", AudioGroup.Effects), ("Key1_Gas", AudioGroup.Effects), ("ResetDefaults", AudioGroup.Effects) })
        {
            int n = click.PlayCount;
            float music = audio.MusicVolume, effects = audio.EffectsVolume;
            game.Host.Press(button);
            game.Host.Step();
            Assert.True(click.PlayCount == n + 1, $"{button} gave no click");
            // One click channel serves both groups: a music button moves it to the music group, so
            // its click is heard at the volume just set.
            Assert.Equal(group, click.Group);
            if (button.StartsWith("Music")) Assert.NotEqual(music, audio.MusicVolume);
            if (button.StartsWith("Effects")) Assert.NotEqual(effects, audio.EffectsVolume);
        }
        int last = click.PlayCount;
        game.Host.Press("SettingsClose");
        game.Host.Step();
        Assert.Equal(last, click.PlayCount);
        // The menu's own buttons click through the effects volume again.
        game.Sound.BTEffect();
        Assert.Equal(AudioGroup.Effects, click.Group);
    }
}
