using Skyhauler.Backends;
using Skyhauler.Engine.Ads;
using Skyhauler.Engine.Analytics;
using Skyhauler.Engine.Audio;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Device;
using Skyhauler.Engine.Physics;
using Skyhauler.Engine.UI;
using Skyhauler.Game.Content;
using Skyhauler.Game.Garage;
using Skyhauler.Game.Scenes;
using Skyhauler.Game.PaintShop;
using Skyhauler.Game.UI;

namespace Skyhauler.Game.Shell;

/// <summary>How a run of the game is set up: where it keeps its data, its first scene, its random seed.</summary>
public sealed record GameOptions
{
    public string? DataDir { get; init; }
    public string FirstScene { get; init; } = SceneNames.Splash;
    public int? Seed { get; init; }
    public bool EchoLog { get; init; } = true;
    public GameSettings Settings { get; init; } = GameSettings.Default;
    /// <summary>Replaces the desktop's device services (tests fake the network and the browser).</summary>
    public Func<string, Action<string>, IDeviceServices>? Device { get; init; }
    /// <summary>How the simulated ad network behaves (fill rate, load time, ad lengths).</summary>
    public AdsSettings Ads { get; init; } = new();
}

/// <summary>Builds the engine with the game's services and scenes; the window and the tests both start here.</summary>
public static class GameApp
{
    /// <summary>The scenes, by the names the game and the command line know them.</summary>
    public static readonly IReadOnlyList<(string Name, Func<Scene, System.Collections.IEnumerable> Stages)> Scenes =
        new (string, Func<Scene, System.Collections.IEnumerable>)[]
    {
        (SceneNames.Splash, SplashScene.Stages),
        (SceneNames.ChooseCar, ChooseCarScene.Stages),
        (SceneNames.Loading, Runtime.OneStage(LoadingScene.Build)),
        (SceneNames.Main, MainScene.Stages),
        (SceneNames.TestDrive, Runtime.OneStage(TestDriveScene.Build)),
    };


    /// <summary>
    /// Makes what the first menu shows on workers while the window opens (its city, its truck, its icons). Then,
    /// once the first scene has been on screen for half a second (so the workers leave its first frames the
    /// processor), makes the trucks' meshes and textures, the garage's floor, its icons and the paint shop's pictures,
    /// so the garage, opened from the menu, only copies them instead of freezing on its first build, and a list of
    /// the paint shop opens without drawing its pictures. A failure is a line in the log: the first scene that needs
    /// them then makes them itself. Beside it, the game's code and the physics library's are compiled ahead (only
    /// what did not come compiled to machine code).
    /// </summary>
    public static void PrepareContent(Runtime rt)
    {
        var log = rt.Log;
        SplashScene.MakeAhead(rt);
        void Later()
        {
            try { Game.Audio.SoundBank.Shared.MakeTheRest(); }
            catch (Exception e) { log.Error($"sound: could not make the sounds: {e.Message}"); }
            // Beside the menu's frames, which with a software rasteriser are the processors' work too.
            _ = BackgroundWork.Run("content ahead", () => ChooseCarScene.MakeContent(log));
            CodeWarmup.Start(new[] { typeof(GameApp).Assembly, typeof(Runtime).Assembly, typeof(WindowHost).Assembly, typeof(Jitter2.World).Assembly },
                log.Write, MeshCollider.WarmUp);
        }
        void Opened(Scene _)
        {
            rt.SceneLoaded -= Opened;
            Task.Delay(TimeSpan.FromSeconds(0.5)).ContinueWith(_ => Later(), TaskScheduler.Default);
        }
        rt.SceneLoaded += Opened;
    }

    /// <exception cref="AlreadyRunningException">another copy of the game runs on that data folder; nothing was written</exception>
    public static Runtime Create(GameOptions options)
    {
        var log = new Log { Echo = options.EchoLog };
        string dataDir = DataFolder.Resolve(options.DataDir);
        // Before anything is written: the log file of a copy already running there must not be cut short.
        var folderLock = DataFolderLock.Take(dataDir, out string? unlocked);
        log.OpenFile(Path.Combine(dataDir, "skyhauler.log"));
        if (folderLock == null) log.Write($"cannot lock the data folder ({unlocked}); another copy of the game could use it at the same time");
        else
        {
            LiveryFiles.ClearStaleTemps(dataDir, log.Write);
            PaintShop.PaintDrafts.ClearStaleTemps(dataDir, log.Write);
            PlayerSettings.ClearStaleTemp(dataDir, log.Write);
        }
        var device = options.Device?.Invoke(dataDir, log.Write) ?? new DesktopDevice(dataDir, log.Write, RaylibClipboard.SetText);
        var rt = new Runtime(log, device);
        if (folderLock != null) rt.Disposed += folderLock.Dispose;
        if (options.Seed is int seed) rt.Random = new Random(seed);
        rt.Set(options.Settings);
        var store = new SaveStore(new KeyValueStore(dataDir, log.Write, SaveStore.Ranges), rt);
        rt.Set(store);
        rt.Set(new AnalyticsClient(dataDir, () => rt.Clock.GameTime, log.Write));
        rt.Set(new AudioSettings());
        PlayerSettings.Install(rt, dataDir);
        rt.Set(new UiSystem());
        rt.Set(new AdsSdk(rt, options.Ads));
        var codec = new RaylibPngCodec();
        rt.Set<IPngCodec>(codec);
        rt.Set<IPictureDecoder>(codec);
        GameSystems.Install(rt);
        log.Write($"Skyhauler starting; data folder {dataDir}");

        foreach (var (name, build) in Scenes) rt.RegisterScene(name, build);
        if (!rt.HasScene(options.FirstScene))
        {
            log.Write($"scene \"{options.FirstScene}\" does not exist; opening \"{SceneNames.Splash}\"");
            rt.LoadScene(SceneNames.Splash);
        }
        else rt.LoadScene(options.FirstScene);
        return rt;
    }
}
