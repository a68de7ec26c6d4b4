using Skyhauler.Engine.Ads;
using Skyhauler.Engine.Analytics;
using Skyhauler.Engine.Audio;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Testing;
using Skyhauler.Game.Ads;
using Skyhauler.Game.Shell;

namespace Skyhauler.Game.Tests.Ads;

/// <summary>
/// The game run headless from the menu on fresh saves, with the simulated ad network set up by the test: by default
/// every load fills after 0.2 s and events come inside the frame. <see cref="Before"/> runs on the saves before
/// the first frame; <see cref="Restart"/> closes the game and opens it again on the same saves.
/// </summary>
public sealed class AdsGame : IDisposable
{
    public static readonly AdsSettings Quick = new() { FillRate = 1, LoadLatency = 0.2f, EventsOnWorkerThread = false, Seed = 1 };

    readonly AdsSettings _ads;
    readonly Action<SaveStore>? _before;

    public AdsGame(AdsSettings? ads = null, Action<SaveStore>? before = null, bool internet = true, bool browser = true)
    {
        _ads = ads ?? Quick;
        _before = before;
        Folder = Path.Combine(Path.GetTempPath(), "skyhauler-ads-" + Guid.NewGuid().ToString("N"));
        Device = new NullDevice { DataFolder = Folder, InternetReachable = internet, BrowserAvailable = browser };
        Host = Launch();
    }

    public string Folder { get; }
    public NullDevice Device { get; }
    public HeadlessHost Host { get; private set; }
    public Runtime Runtime => Host.Runtime;
    public SaveStore Store => Runtime.Require<SaveStore>();
    public AnalyticsClient Analytics => Runtime.Require<AnalyticsClient>();
    public AudioSettings Audio => Runtime.Require<AudioSettings>();
    public AdsSdk Sdk => Runtime.Require<AdsSdk>();
    public AdsManager Manager => Skyhauler.Game.Ads.Ads.Manager(Runtime) ?? throw new InvalidOperationException("no ad manager on ForAdd");

    HeadlessHost Launch()
    {
        var host = new HeadlessHost(GameApp.Create(new GameOptions { DataDir = Folder, EchoLog = false, Device = (_, _) => Device, Ads = _ads }));
        _before?.Invoke(host.Runtime.Require<SaveStore>());
        host.StepUntil(() => host.SceneName == SceneNames.Splash, 10);
        host.Step(); // the menu and the ad manager start in the first frame
        return host;
    }

    public void Restart()
    {
        Host.Dispose();
        Host = Launch();
    }

    /// <summary>Lets the loads under way come back.</summary>
    public void Settle() => Host.StepSeconds(_ads.LoadLatency + 0.1f);

    public void Open(string scene)
    {
        Host.LoadScene(scene);
        Host.Step();
    }

    public bool Shown(string name) => Host.IsShown(name);
    public bool OverlayShown => Shown("AdOverlay");

    public int Lines(string text) => Runtime.Log.Lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Lets the full-window ad run for some seconds, then closes it.</summary>
    public void WatchAndClose(float seconds)
    {
        Host.StepSeconds(seconds);
        Host.Press("AdClose");
        Host.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Folder, true); } catch { }
    }
}
