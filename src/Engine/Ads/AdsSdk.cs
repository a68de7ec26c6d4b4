using System.Collections.Concurrent;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;

namespace Skyhauler.Engine.Ads;

/// <summary>How the simulated ad network behaves: how often it fills, how slowly, how long its full-window ads run.</summary>
public sealed record AdsSettings
{
    /// <summary>The share of loads that come back with an ad, 0 to 1.</summary>
    public double FillRate { get; init; } = 1.0;
    /// <summary>Seconds of real time from a load to its answer.</summary>
    public float LoadLatency { get; init; } = 1.0f;
    /// <summary>Seconds before an interstitial may be closed.</summary>
    public float InterstitialCloseAfter { get; init; } = 3f;
    /// <summary>Seconds a rewarded video runs; its reward comes only at the end.</summary>
    public float RewardedLength { get; init; } = 5f;
    /// <summary>The reward configured for the rewarded-video unit.</summary>
    public string RewardType { get; init; } = "coins";
    public double RewardAmount { get; init; } = 100;
    /// <summary>Events come from the network's own thread, as on a phone; off, they come inside the frame.</summary>
    public bool EventsOnWorkerThread { get; init; } = true;
    /// <summary>Seeds the fill draws (tests); null draws from the clock.</summary>
    public int? Seed { get; init; }
    public AdsLook Look { get; init; } = new();
}

/// <summary>The colours of the placeholder adverts.</summary>
public sealed record AdsLook
{
    public Color32 Panel { get; init; } = Color32.Hex(0x222d47);
    public Color32 Edge { get; init; } = Color32.Hex(0x3d4d73);
    public Color32 Accent { get; init; } = Color32.Hex(0xffc83d);
    public Color32 Text { get; init; } = Color32.Hex(0xf6f7fb);
    public Color32 TextDim { get; init; } = Color32.Hex(0xb4bfd8);
    public Color32 Close { get; init; } = Color32.Hex(0xe5484d);
    public Color32 Backdrop { get; init; } = Color32.Hex(0x0b0f1a, 245);
}

/// <summary>A banner's size in design units; a width of 0 spans the whole screen.</summary>
public readonly record struct AdSize(float Width, float Height)
{
    public static readonly AdSize FullWidthBanner = new(0, 50);
    public static readonly AdSize MediumRectangle = new(300, 250);
    public bool IsFullWidth => Width <= 0;
}

public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

/// <summary>
/// A simulated mobile ads SDK: initialise it with an app id, then build banners, interstitials and use the one
/// rewarded-video object. Loads answer after <see cref="AdsSettings.LoadLatency"/> seconds of real time, filled at
/// <see cref="AdsSettings.FillRate"/>; banners draw as labelled placeholders where they sit, full-window ads as an
/// overlay with a countdown and a close button ("AdClose") that holds the game's input while it shows. Its events
/// come from its own thread unless <see cref="AdsSettings.EventsOnWorkerThread"/> is off, so listeners must be
/// ready for any thread.
/// </summary>
public sealed class AdsSdk : IEngineSystem, IDisposable
{
    readonly List<AdUnit> _units = new();
    readonly BlockingCollection<Action>? _events;
    readonly Thread? _worker;
    readonly Random _random;
    AdsView? _view;

    public AdsSdk(Runtime runtime, AdsSettings? settings = null)
    {
        Runtime = runtime;
        Settings = settings ?? new AdsSettings();
        _random = Settings.Seed is int s ? new Random(s) : new Random();
        if (Settings.EventsOnWorkerThread)
        {
            _events = new BlockingCollection<Action>();
            _worker = new Thread(DeliverLoop) { IsBackground = true, Name = "ads events" };
            _worker.Start();
        }
        RewardedVideo = new RewardedVideo(this);
    }

    public Runtime Runtime { get; }
    public AdsSettings Settings { get; set; }
    public string? AppId { get; private set; }
    public bool Initialized => AppId != null;
    /// <summary>The one rewarded-video object of the app.</summary>
    public RewardedVideo RewardedVideo { get; }
    /// <summary>The full-window ad on screen, or null.</summary>
    public FullScreenAd? Showing => _view?.OverlayAd;

    public void Initialize(string appId)
    {
        AppId = appId;
        Runtime.Log.Write($"ads: initialised for app {appId}");
    }

    internal AdsView View => _view ??= new AdsView(this);
    internal double Now => Runtime.Clock.RealTime;

    internal void Register(AdUnit unit) { if (!_units.Contains(unit)) _units.Add(unit); }
    internal void Unregister(AdUnit unit) => _units.Remove(unit);

    /// <summary>Draws whether a load is filled.</summary>
    internal bool Fills() => Settings.FillRate >= 1 || (Settings.FillRate > 0 && _random.NextDouble() < Settings.FillRate);

    /// <summary>A short line near the bottom of the window for a few seconds.</summary>
    public void ShowNotice(string text, float seconds = 3f) => View.Notice(text, seconds);

    /// <summary>Hands an event to the listeners: on the network's thread, or at once.</summary>
    internal void Deliver(Action raise)
    {
        if (_events != null && !_events.IsAddingCompleted) { _events.Add(raise); return; }
        raise();
    }

    void DeliverLoop()
    {
        foreach (var raise in _events!.GetConsumingEnumerable())
        {
            try { raise(); }
            catch (Exception e) { Runtime.Log.Error($"ads: a listener failed: {e}"); }
        }
    }

    /// <summary>Answers the loads that fell due and runs the overlay's countdown, on real time.</summary>
    public void BeforeUpdate(Runtime rt)
    {
        double now = Now;
        foreach (var u in _units.ToArray()) u.Tick(now);
        _view?.Tick(rt.Clock.UnscaledDeltaTime);
    }

    /// <summary>Waits until every event handed out so far has reached its listeners (tests).</summary>
    public void Flush(int timeoutMs = 2000)
    {
        if (_events == null) return;
        var done = new ManualResetEventSlim();
        _events.Add(done.Set);
        done.Wait(timeoutMs);
    }

    public void Dispose()
    {
        if (_events == null || _events.IsAddingCompleted) return;
        _events.CompleteAdding();
        _worker?.Join(1000);
    }
}

/// <summary>One ad object: a unit id, one load at a time, and its events.</summary>
public abstract class AdUnit
{
    double? _dueAt;
    double _loadStarted;

    protected AdUnit(AdsSdk sdk, string unitId) { Sdk = sdk; UnitId = unitId; }

    public AdsSdk Sdk { get; }
    public string UnitId { get; protected set; }
    public bool IsDestroyed { get; private set; }
    /// <summary>The request of the last load, as it was asked for.</summary>
    public AdRequest? LastRequest { get; private set; }
    public int LoadCount { get; private set; }
    protected bool Loaded { get; set; }

    public event EventHandler<AdLoadedEventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    public bool IsLoaded() => Loaded && !IsDestroyed;
    public bool IsLoading => _dueAt.HasValue;

    protected void StartLoad(AdRequest request)
    {
        if (IsDestroyed) return;
        LastRequest = request;
        LoadCount++;
        _loadStarted = Sdk.Now;
        _dueAt = Sdk.Now + Math.Max(0, Sdk.Settings.LoadLatency);
        Sdk.Register(this);
    }

    internal void Tick(double now)
    {
        if (_dueAt is not double due || now + 1e-6 < due) return;
        _dueAt = null;
        Sdk.Unregister(this);
        if (IsDestroyed) return;
        if (!Sdk.Initialized) { Failed("The ads SDK has not been initialised"); return; }
        if (!Sdk.Fills()) { Failed("No fill"); return; }
        Loaded = true;
        OnLoaded();
        Raise(OnAdLoaded, new AdLoadedEventArgs(UnitId, now - _loadStarted));
    }

    void Failed(string message)
    {
        Loaded = false;
        Raise(OnAdFailedToLoad, new AdFailedToLoadEventArgs(message));
    }

    protected virtual void OnLoaded() { }

    /// <summary>Frees the ad: a load under way is dropped and it never shows.</summary>
    public virtual void Destroy()
    {
        IsDestroyed = true;
        Loaded = false;
        _dueAt = null;
        Sdk.Unregister(this);
    }

    protected void Raise<T>(EventHandler<T>? handlers, T args)
    {
        if (handlers == null) return;
        Sdk.Deliver(() => handlers(this, args));
    }

    internal void RaiseOpening() => Raise(OnAdOpening, EventArgs.Empty);
    internal void RaiseClosed() => Raise(OnAdClosed, EventArgs.Empty);
    internal void RaiseLeavingApplication() => Raise(OnAdLeavingApplication, EventArgs.Empty);
}

/// <summary>
/// A banner of a size at a place on the screen, drawn as a placeholder while it is loaded and shown. A new banner
/// waits for its first <see cref="Show"/>: a screen that did not ask for it is never covered by it.
/// </summary>
public sealed class Banner : AdUnit
{
    bool _wanted;

    public Banner(AdsSdk sdk, string unitId, AdSize size, AdPosition position) : base(sdk, unitId)
    {
        Size = size; Position = position;
    }

    public AdSize Size { get; }
    public AdPosition Position { get; }
    /// <summary>On screen: loaded, asked to show, not destroyed.</summary>
    public bool IsShowing => IsLoaded() && _wanted;

    /// <summary>The object name of the placeholder: "Banner_Top", "Banner_Bottom", "Banner_Square"…</summary>
    public string ObjectName => Size == AdSize.MediumRectangle ? "Banner_Square" : "Banner_" + Position;

    public void LoadAd(AdRequest request) => StartLoad(request);

    /// <summary>Shows the banner; one not loaded yet shows when it loads.</summary>
    public void Show() { _wanted = true; Sdk.View.Refresh(this); }
    /// <summary>Hides the banner; one still loading stays hidden when it loads.</summary>
    public void Hide() { _wanted = false; Sdk.View.Refresh(this); }

    protected override void OnLoaded() => Sdk.View.Refresh(this);

    public override void Destroy()
    {
        base.Destroy();
        Sdk.View.Remove(this);
    }

    /// <summary>A press on the placeholder: it opens nothing, but reports what a real press would.</summary>
    internal void Pressed()
    {
        Sdk.Runtime.Log.Write($"ads: placeholder banner {UnitId} pressed");
        RaiseOpening();
        RaiseLeavingApplication();
        RaiseClosed();
    }
}

/// <summary>An ad that covers the whole window while it shows: an interstitial or the rewarded video.</summary>
public abstract class FullScreenAd : AdUnit
{
    protected FullScreenAd(AdsSdk sdk, string unitId) : base(sdk, unitId) { }

    /// <summary>Seconds before the close button works; 0 for one that may be closed at any time.</summary>
    internal abstract float CloseAfter { get; }
    /// <summary>Seconds the ad runs to its end.</summary>
    internal abstract float Length { get; }
    internal abstract string Title { get; }
    internal virtual void Finished() { }
    internal virtual void Closed(bool finished) => RaiseClosed();

    /// <summary>Puts the loaded ad on screen; with nothing loaded it shows nothing.</summary>
    public void Show()
    {
        if (!IsLoaded()) { NothingToShow(); return; }
        if (Sdk.Showing != null) { Sdk.Runtime.Log.Write($"ads: {UnitId} not shown, another ad is on screen"); return; }
        Loaded = false; // a shown ad is used up; the next one needs a load
        Sdk.View.Open(this);
        RaiseOpening();
    }

    protected virtual void NothingToShow() => Sdk.Runtime.Log.Write($"ads: {UnitId} has no ad loaded, nothing shown");
}

/// <summary>A full-window ad between screens; it may be closed once its countdown has run out.</summary>
public sealed class Interstitial : FullScreenAd
{
    public Interstitial(AdsSdk sdk, string unitId) : base(sdk, unitId) { }
    public void LoadAd(AdRequest request) => StartLoad(request);
    internal override float CloseAfter => Sdk.Settings.InterstitialCloseAfter;
    internal override float Length => Sdk.Settings.InterstitialCloseAfter;
    internal override string Title => "ADVERTISEMENT";
}

/// <summary>
/// The app's one rewarded-video object. A video pays its reward only when it has run to the end; closing it
/// sooner pays nothing.
/// </summary>
public sealed class RewardedVideo : FullScreenAd
{
    internal RewardedVideo(AdsSdk sdk) : base(sdk, "") { }

    public event EventHandler<AdReward>? OnAdRewarded;

    public void LoadAd(AdRequest request, string unitId)
    {
        UnitId = unitId;
        StartLoad(request);
    }

    internal override float CloseAfter => 0f;
    internal override float Length => Sdk.Settings.RewardedLength;
    internal override string Title => "REWARDED VIDEO";

    internal override void Finished() =>
        Raise(OnAdRewarded, new AdReward(Sdk.Settings.RewardType, Sdk.Settings.RewardAmount));

    internal override void Closed(bool finished)
    {
        base.Closed(finished);
        if (!finished) Sdk.ShowNotice("The video was closed before its end, so there is no reward this time.");
    }

    protected override void NothingToShow()
    {
        base.NothingToShow();
        Sdk.ShowNotice("No video is ready yet. Try again in a moment.");
    }

    // The object lives as long as the app; destroying it only drops its load.
    public override void Destroy() { }
}
