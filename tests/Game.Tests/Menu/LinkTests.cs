/*
 * Checks that pressing a link repeatedly starts one browser while each press still gets its click
 * and its message. The constructor launches the game on a DesktopDevice whose process starter only
 * records the address in _started and answers with _browser, and whose clock is _time. Tests set
 * _browser before pressing and move time by hand with Advance.
 */
using System.Diagnostics;
using Skyhauler.Engine.Device;
using Skyhauler.Engine.Testing;
using Skyhauler.Game.Audio;
using Skyhauler.Game.Shell;
using Skyhauler.Game.UI;

namespace Skyhauler.Game.Tests.Menu;

/// <summary>The menu's link buttons on the desktop's own device, with its browser and its clock replaced.</summary>
public sealed class LinkTests : IDisposable
{
    sealed class FakeTime : TimeProvider
    {
        public long Ticks;
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => Ticks;
        /// <summary>
        /// A tick is 100 ns, matching TimestampFrequency, so Advance(0.09) adds 900,000 ticks.
        /// </summary>
        public void Advance(double seconds) => Ticks += (long)(seconds * TimeSpan.TicksPerSecond);
    }

    /// <summary>
    /// A random name gives each test a save of its own.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "skyhauler-links-" + Guid.NewGuid().ToString("N"));
    readonly FakeTime _time = new();
    readonly List<string> _started = new();
    bool _browser = true;
    readonly HeadlessHost _host;

    public LinkTests()
    {
        _host = new HeadlessHost(GameApp.Create(new GameOptions
        {
            DataDir = _folder, EchoLog = false,
            Device = (dir, log) => new DesktopDevice(dir, log, _ => { }, psi => { _started.Add(psi.ArgumentList.LastOrDefault() ?? psi.FileName); return _browser; }, _time),
        }));
        _host.StepUntil(() => _host.SceneName == SceneNames.Splash, 10);
        // One more frame, because the menu's start runs in its first frame.
        _host.Step();
    }

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_folder, true); } catch { }
    }

    int Clicks => _host.Runtime.Find(SceneNames.ForSound)!.GetComponent<BGSound>()!.BTSound!.PlayCount;

    [Fact]
    public void ALinkPressedTwentyTimes_StartsOneBrowser_AndEveryPressClicksAndSaysSo()
    {
        string store = GameSettings.Default.StorePageUrl;
        int clicks = Clicks;
        // Twenty steps of 0.09 s come to 1.8 s, so the last press, 1.71 s after the first, is
        // still inside the two seconds.
        for (int i = 0; i < 20; i++)
        {
            _host.Press("Rate");
            Assert.Equal(Links.Opened, Toast.Current(_host.Runtime));
            _time.Advance(0.09);
        }
        Assert.Equal(new[] { store }, _started);
        Assert.Equal(clicks + 20, Clicks); // the button's own work runs on every press

        // Another address is its own: it opens at once.
        _host.Press("Privacy");
        Assert.Equal(new[] { store, GameSettings.Default.PrivacyPolicyUrl }, _started);

        // Two seconds after the first open the same address opens again.
        _time.Advance(0.2);
        _host.Press("Rate");
        Assert.Equal(3, _started.Count);
        Assert.Equal(store, _started[^1]);
    }

    [Fact]
    public void WithNoBrowser_RepeatedPresses_TryOnce_AndEachShowsTheAddressToCopy()
    {
        _browser = false;
        // The clock stands still here, so a failed start must hold back the next tries just as a
        // successful one does.
        for (int i = 0; i < 5; i++)
        {
            _host.Press("Rate");
            Assert.StartsWith("No browser could be started", Toast.Current(_host.Runtime));
        }
        Assert.Single(_started);
    }
}
