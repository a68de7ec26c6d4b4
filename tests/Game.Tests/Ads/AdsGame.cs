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
public sealed class AdsGame : TestGame
{
    public static readonly AdsSettings Quick = new() { FillRate = 1, LoadLatency = 0.2f, EventsOnWorkerThread = false, Seed = 1 };

    readonly AdsSettings _ads;
    readonly Action<SaveStore>? _before;

    public AdsGame(AdsSettings? ads = null, Action<SaveStore>? before = null, bool internet = true, bool browser = true)
        : base("ads", internet: internet, browser: browser)
    {
        _ads = ads ?? Quick;
        _before = before;
        Launch();
    }

    public AudioSettings Audio => Runtime.Require<AudioSettings>();
    public AdsSdk Sdk => Runtime.Require<AdsSdk>();
    public AdsManager Manager => Skyhauler.Game.Ads.Ads.Manager(Runtime) ?? throw new InvalidOperationException("no ad manager on ForAdd");

    protected override void Launch()
    {
        Host = NewHost(new GameOptions { Ads = _ads });
        _before?.Invoke(Store);
        OpenMenu(); // the menu and the ad manager start in the first frame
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
}
