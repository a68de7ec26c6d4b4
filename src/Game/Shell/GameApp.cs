using Skyhauler.Backends;
using Skyhauler.Engine.Analytics;
using Skyhauler.Engine.Audio;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Device;
using Skyhauler.Engine.UI;
using Skyhauler.Game.Scenes;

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
}

/// <summary>Builds the engine with the game's services and scenes; the window and the tests both start here.</summary>
public static class GameApp
{
    public static Runtime Create(GameOptions options)
    {
        var log = new Log { Echo = options.EchoLog };
        string dataDir = DataFolder.Resolve(options.DataDir);
        log.OpenFile(Path.Combine(dataDir, "skyhauler.log"));
        var device = options.Device?.Invoke(dataDir, log.Write) ?? new DesktopDevice(dataDir, log.Write);
        var rt = new Runtime(log, device);
        if (options.Seed is int seed) rt.Random = new Random(seed);
        rt.Set(options.Settings);
        var store = new SaveStore(new KeyValueStore(dataDir, log.Write));
        rt.Set(store);
        rt.Set(new AnalyticsClient(dataDir, () => rt.Clock.GameTime, log.Write));
        rt.Set(new AudioSettings());
        rt.Set(new UiSystem());
        rt.Set<IPngCodec>(new RaylibPngCodec());
        GameSystems.Install(rt);
        log.Write($"Skyhauler starting; data folder {dataDir}");

        rt.RegisterScene(SceneNames.Splash, SplashScene.Build);
        rt.RegisterScene(SceneNames.ChooseCar, ChooseCarScene.Build);
        rt.RegisterScene(SceneNames.Loading, LoadingScene.Build);
        rt.RegisterScene(SceneNames.Main, MainScene.Build);
        rt.RegisterScene(SceneNames.TestDrive, TestDriveScene.Build);
        if (!rt.HasScene(options.FirstScene))
        {
            log.Write($"scene \"{options.FirstScene}\" does not exist; opening \"{SceneNames.Splash}\"");
            rt.LoadScene(SceneNames.Splash);
        }
        else rt.LoadScene(options.FirstScene);
        return rt;
    }
}
