using System.Globalization;
using Skyhauler.Engine.Ads;
using Skyhauler.Engine.Audio;
using Skyhauler.Engine.Core;
using Skyhauler.Game.Garage;
using Skyhauler.Game.Shell;
using Skyhauler.Game.UI;

namespace Skyhauler.Game.Ads;

/// <summary>The application identifier handed to the ads SDK.</summary>
public sealed class App_ID
{
    public string App_Id = "";
}

/// <summary>The ad units: top and bottom banners, interstitial, rewarded video, and the rectangle banner.</summary>
public sealed class AD_IDS
{
    public string banner_AD_ID = "";
    public string interstitial_AD_ID = "";
    public string rewarded_AD_ID = "";
    public string Squre_ID = "";
}

/// <summary>Called after each rewarded video has closed.</summary>
public delegate void actionRewardedCompleted();

/// <summary>
/// The one component that talks to the ads SDK, on "ForAdd": the three banners, interstitials paced by the saved
/// count and gap, rewarded videos and their reward. The SDK's events may arrive on its own thread; every handler
/// hands its work to the game's main thread (<see cref="Runtime.Post"/>), which runs it in the order the events came.
/// </summary>
public sealed class AdsManager : GameBehaviour
{
    /// <summary>Two lines of 22 asterisks that open the interstitial and rewarded log lines.</summary>
    public const string LogBanner = "**********************\n**********************\n";
    public const int CoinReward = 100;

    public App_ID appID = new();
    public AD_IDS ad_ID = new();
    Banner? bannerView;
    Banner? bannerViewTop;
    Banner? bannerViewSquer;

    // The class-wide state is the running game's: each run of the game (the window, or a headless test; several
    // run side by side in the tests) has its own, with the values the program starts with.
    sealed class Shared
    {
        public AdsManager? instance;
        public int InterstitialRequestsTry, RewardedRequestsTry;
        public int InterstitialMinNextAdShow, InterstitialMaxNextAdShow = 4;
        public int InterstitialNextAdShow = 1, InterstitialAdCount;
        public bool HasWatchedRewardedAds;
        public string? adInterstitialUnitId = "", adRewardedUnitId = "";
        public Interstitial? interstitial;
        public RewardedVideo? rewardBasedVideo;
        public bool FirstTimeRewardedListeners = true;
        public Random GapDraw = new();
        public static Shared Of => Runtime.Current.State<Shared>();
    }

    static AdsManager? instance => Shared.Of.instance;
    public static int InterstitialRequestsTry { get => Shared.Of.InterstitialRequestsTry; set => Shared.Of.InterstitialRequestsTry = value; }
    public static int RewardedRequestsTry { get => Shared.Of.RewardedRequestsTry; set => Shared.Of.RewardedRequestsTry = value; }
    public static int InterstitialMinNextAdShow { get => Shared.Of.InterstitialMinNextAdShow; set => Shared.Of.InterstitialMinNextAdShow = value; }
    public static int InterstitialMaxNextAdShow { get => Shared.Of.InterstitialMaxNextAdShow; set => Shared.Of.InterstitialMaxNextAdShow = value; }
    public static int InterstitialNextAdShow { get => Shared.Of.InterstitialNextAdShow; set => Shared.Of.InterstitialNextAdShow = value; }
    public static int InterstitialAdCount { get => Shared.Of.InterstitialAdCount; set => Shared.Of.InterstitialAdCount = value; }
    public static bool HasWatchedRewardedAds { get => Shared.Of.HasWatchedRewardedAds; set => Shared.Of.HasWatchedRewardedAds = value; }
    public static string? adInterstitialUnitId { get => Shared.Of.adInterstitialUnitId; set => Shared.Of.adInterstitialUnitId = value; }
    public static string? adRewardedUnitId { get => Shared.Of.adRewardedUnitId; set => Shared.Of.adRewardedUnitId = value; }
    public static Interstitial? interstitial { get => Shared.Of.interstitial; set => Shared.Of.interstitial = value; }
    public static RewardedVideo? rewardBasedVideo { get => Shared.Of.rewardBasedVideo; set => Shared.Of.rewardBasedVideo = value; }
    public static bool FirstTimeRewardedListeners { get => Shared.Of.FirstTimeRewardedListeners; set => Shared.Of.FirstTimeRewardedListeners = value; }

    // The subscribers are the process's, not a game's: they may subscribe from any thread, before any game runs,
    // so this list is shared by all threads and swapped as a whole.
    static actionRewardedCompleted? _onRewardedCompleted;

    bool _duplicate;

    public static AdsManager? Instance => instance;

    /// <summary>The SDK this manager talks to.</summary>
    public AdsSdk? Sdk { get; private set; }

    /// <summary>
    /// Subscribing and unsubscribing swap the whole subscriber list by compare-and-swap, so both are safe from
    /// any thread; subscribers run in the order they were added.
    /// </summary>
    public static event actionRewardedCompleted OnRewardedCompleted
    {
        add
        {
            var current = Volatile.Read(ref _onRewardedCompleted);
            while (true)
            {
                var next = (actionRewardedCompleted?)Delegate.Combine(current, value);
                var seen = Interlocked.CompareExchange(ref _onRewardedCompleted, next, current);
                if (ReferenceEquals(seen, current)) return;
                current = seen;
            }
        }
        remove
        {
            var current = Volatile.Read(ref _onRewardedCompleted);
            while (true)
            {
                var next = (actionRewardedCompleted?)Delegate.Remove(current, value);
                var seen = Interlocked.CompareExchange(ref _onRewardedCompleted, next, current);
                if (ReferenceEquals(seen, current)) return;
                current = seen;
            }
        }
    }

    protected override void Awake()
    {
        var shared = Runtime.State<Shared>();
        var previous = shared.instance;
        if (!SingleInstance.Claim(ref shared.instance, this)) { _duplicate = true; return; }
        // The first manager of this run of the game (or the first since the last one went): the class-wide state
        // starts as the program starts.
        if (previous == null) Runtime.Set(new Shared { instance = this });
    }

    protected override void Start()
    {
        var shared = Runtime.State<Shared>();
        if (_duplicate || shared.instance != this) return;
        // 1.
        shared.instance = this;
        // 2.
        Sdk = Runtime.Get<AdsSdk>();
        if (Sdk == null) { Sdk = new AdsSdk(Runtime); Runtime.Set(Sdk); }
        Sdk.Initialize(appID.App_Id);
        // 3.
        Runtime.KeepAcrossScenes(Object);
        // 4.
        InterstitialAdCount = Store.ReadInt(Keys.InterstitialAdCount, InterstitialAdCount);
        InterstitialNextAdShow = Store.ReadInt(Keys.InterstitialNextAdShow, InterstitialNextAdShow);
        // 5.
        adInterstitialUnitId = ad_ID.interstitial_AD_ID;
        adRewardedUnitId = ad_ID.rewarded_AD_ID;
        // 6.
        RequestBanner_Squer();
        RequestBannerTop();
        RequestInterstitial();
        // 7.
        RequestRewarded();
    }

    protected override void OnRemove()
    {
        var shared = Runtime.State<Shared>();
        if (shared.instance == this) shared.instance = null;
    }

    /// <summary>
    /// Runs an event's work on the main thread: at once when already there, else at the hand-over point of the next
    /// frame. The SDK raises all its events on one thread, its own or the main one, so they keep their order.
    /// </summary>
    void OnMain(Action work)
    {
        if (Runtime.IsMainThread) work();
        else Runtime.Post(work);
    }

    static void Log(string line) => instance?.Runtime.Log.Write(line);
    static void LogWithBanner(string text) => Log(LogBanner + text);

    AudioSettings? Listener => Runtime.Get<AudioSettings>();

    // ---- banners -------------------------------------------------------------------------------------

    public void RequestBannerTop() => bannerViewTop = BuildBanner(ad_ID.banner_AD_ID, AdSize.FullWidthBanner, AdPosition.Top);
    public void RequestBanner_Squer() => bannerViewSquer = BuildBanner(ad_ID.Squre_ID, AdSize.MediumRectangle, AdPosition.TopLeft);
    public void RequestBanner() => bannerView = BuildBanner(ad_ID.banner_AD_ID, AdSize.FullWidthBanner, AdPosition.Bottom);

    Banner? BuildBanner(string unit, AdSize size, AdPosition position)
    {
        if (Sdk == null) return null;
        var banner = new Banner(Sdk, unit, size, position);
        banner.OnAdLoaded += HandleAdLoaded;
        banner.OnAdFailedToLoad += HandleAdFailedToLoad;
        banner.OnAdOpening += HandleAdOpened;
        banner.OnAdClosed += HandleAdClosed;
        banner.OnAdLeavingApplication += HandleAdLeftApplication;
        banner.LoadAd(createAdRequest());
        return banner;
    }

    public void ShowBannerAdsTop() => bannerViewTop?.Show();
    public void HideBannerTop() => bannerViewTop?.Hide();
    public void ShowBanner_Sqer() => bannerViewSquer?.Show();
    public void HideBannerAds_Squre() => bannerViewSquer?.Hide();
    public void ShowBannerAds() => bannerView?.Show();
    public void HideBannerAds() => bannerView?.Hide();

    /// <summary>The targeted request the banners load with.</summary>
    public AdRequest createAdRequest() => new AdRequest.Builder()
        .AddTestDevice(AdRequest.TestDeviceSimulator)
        .AddTestDevice("0123456789ABCDEF0123456789ABCDEF")
        .AddKeyword("game")
        .SetGender(AdGender.Male)
        .SetBirthday(new DateTime(1985, 1, 1))
        .TagForChildDirectedTreatment(false)
        .AddExtra("color_bg", "9B30FF")
        .Build();

    public void HandleAdLoaded(object? sender, EventArgs args) => OnMain(() => Log("HandleAdLoaded event received."));
    public void HandleAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        OnMain(() => Log("HandleFailedToReceiveAd event received with message: " + args.Message));
    public void HandleAdOpened(object? sender, EventArgs args) => OnMain(() => Log("HandleAdOpened event received"));
    public void HandleAdClosed(object? sender, EventArgs args) => OnMain(() => Log("HandleAdClosed event received"));
    public void HandleAdLeftApplication(object? sender, EventArgs args) => OnMain(() => Log("HandleAdLeftApplication event received"));

    // ---- interstitials ---------------------------------------------------------------------------------

    /// <summary>Offers an interstitial, then always requests a fresh one.</summary>
    public void Show_I()
    {
        ShowInterstitial();
        RequestInterstitial();
    }

    /// <summary>Counts the call and shows the loaded interstitial once the gap is reached.</summary>
    public static void ShowInterstitial()
    {
        var live = instance;
        if (live == null) return;
        LogWithBanner("SHOW INTERSTITIAL! \n " + Decimal(InterstitialAdCount + 1) + "=" + Decimal(InterstitialNextAdShow));
        InterstitialAdCount += 1;
        live.Store.WriteInt(Keys.InterstitialAdCount, InterstitialAdCount);
        if (interstitial != null && interstitial.IsLoaded())
        {
            if (InterstitialAdCount < InterstitialNextAdShow) return;
            InterstitialAdCount = 0; // the saved count stays until the next call saves it again
            InterstitialNextAdShow = Shared.Of.GapDraw.Next(InterstitialMinNextAdShow, Math.Max(InterstitialMinNextAdShow + 1, InterstitialMaxNextAdShow));
            live.Store.WriteInt(Keys.InterstitialNextAdShow, InterstitialNextAdShow);
            interstitial.Show();
        }
        else RequestInterstitial();
    }

    /// <summary>Creates and loads a fresh interstitial; the one held before is dropped, not destroyed.</summary>
    public static void RequestInterstitial()
    {
        LogWithBanner("REQUESTING INTERSTITIAL");
        var live = instance;
        if (live?.Sdk == null) return;
        interstitial = new Interstitial(live.Sdk, adInterstitialUnitId ?? "");
        interstitial.LoadAd(AdRequest.Plain());
        interstitial.OnAdOpening += live.InterstitialAdOpening;
        interstitial.OnAdClosed += live.InterstitialAdClose;
        interstitial.OnAdFailedToLoad += live.Interstitial_OnAdFailedToLoad;
        interstitial.OnAdLoaded += live.Interstitial_OnAdLoaded;
    }

    public void InterstitialAdOpening(object? sender, EventArgs args) => OnMain(() =>
    {
        LogWithBanner("Interstitial opening");
        if (instance?.Listener is { } l) l.Paused = true;
    });

    public void InterstitialAdClose(object? sender, EventArgs args) => OnMain(() =>
    {
        LogWithBanner("Interstitial close");
        instance?.StartAfterClose(nameof(InterstitialDone), instance.InterstitialDone());
    });

    IEnumerator<Wait?> InterstitialDone()
    {
        yield return AfterClose();
        SoundBack();
        interstitial?.Destroy();
        RequestInterstitial();
    }

    /// <summary>
    /// Starts the sequence that follows a close. A close that comes while the one before is still in its second
    /// (a video closed, another opened and closed at once) runs its own: each close is followed through.
    /// </summary>
    void StartAfterClose(string name, IEnumerator<Wait?> steps)
    {
        string run = name;
        for (int n = 2; IsSequenceRunning(run); n++) run = name + " " + Decimal(n);
        StartSequence(run, steps, outlivesDeactivation: true);
    }

    /// <summary>Un-pauses the sound, unless another full-window ad has opened since the close: its own close brings it back.</summary>
    void SoundBack()
    {
        if (Listener is { } l && Sdk?.Showing == null) l.Paused = false;
    }

    /// <summary>
    /// A second after a close, on game time; when the game clock stands still (a paused session) a second of
    /// real time ends it instead, so the sound always comes back.
    /// </summary>
    Wait AfterClose()
    {
        double game = Time.GameTime + 1, real = Time.RealTime + 1;
        return Wait.Until(() => Time.GameTime >= game - 1e-6 || Time.RealTime >= real - 1e-6);
    }

    public void Interstitial_OnAdLoaded(object? sender, AdLoadedEventArgs args) => OnMain(() =>
    {
        InterstitialRequestsTry = 0;
        LogWithBanner("INTERSTITIAL LOADED! \n " + args);
    });

    public void Interstitial_OnAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args) => OnMain(() =>
    {
        LogWithBanner("Failed to load interstitial ad " + args.Message);
        InterstitialRequestsTry += 1;
        if (InterstitialRequestsTry <= 2) RequestInterstitial();
    });

    // ---- rewarded videos ---------------------------------------------------------------------------------

    /// <summary>Shows the rewarded video, then requests the next one.</summary>
    public void Show_R()
    {
        ShowRewarded();
        RequestRewarded();
    }

    /// <summary>Asks the SDK to show the rewarded video without checking that one is loaded.</summary>
    public static void ShowRewarded()
    {
        if (instance == null) return;
        LogWithBanner("SHOW REWARDED! \n ");
        HasWatchedRewardedAds = true;
        InterstitialAdCount = 0;
        rewardBasedVideo?.Show();
    }

    /// <summary>Attaches the handlers to the rewarded-video object once, and loads a video.</summary>
    public static void RequestRewarded()
    {
        LogWithBanner("REQUESTING REWARDED");
        var live = instance;
        if (live?.Sdk == null) return;
        if (FirstTimeRewardedListeners)
        {
            rewardBasedVideo = live.Sdk.RewardedVideo;
            rewardBasedVideo.OnAdFailedToLoad += live.RewardBasedVideo_OnAdFailedToLoad;
            rewardBasedVideo.OnAdOpening += live.RewardedAdOpening;
            rewardBasedVideo.OnAdClosed += live.RewardedAdClose;
            rewardBasedVideo.OnAdRewarded += live.RewardedAdCompleted;
            rewardBasedVideo.OnAdLoaded += live.RewardBasedVideo_OnAdLoaded;
            rewardBasedVideo.OnAdRewarded += live.RewardBasedVideo_OnAdRewarded;
            FirstTimeRewardedListeners = false;
        }
        rewardBasedVideo?.LoadAd(AdRequest.Plain(), adRewardedUnitId ?? "");
    }

    public static bool IsRewardedAdsAvailable() => rewardBasedVideo != null && rewardBasedVideo.IsLoaded();

    public void RewardedAdOpening(object? sender, EventArgs args) => OnMain(() =>
    {
        LogWithBanner("Rewarded Ad Opening");
        // A video plays with the game's sound paused, as an interstitial does; it comes back after the close.
        if (instance?.Listener is { } l) l.Paused = true;
    });

    public void RewardedAdClose(object? sender, EventArgs args) => OnMain(() =>
    {
        LogWithBanner("Rewarded Ad Close");
        // The player chose to watch: the game's sound is back the moment the video goes (an interstitial's after its second).
        instance?.SoundBack();
        instance?.StartAfterClose(nameof(RewardedDone), instance.RewardedDone());
    });

    IEnumerator<Wait?> RewardedDone()
    {
        yield return AfterClose();
        SoundBack();
        Volatile.Read(ref _onRewardedCompleted)?.Invoke();
        RequestRewarded();
    }

    /// <summary>Pays a finished video: 100 coins when it was started for coins, else the garage's waiting items.</summary>
    public void RewardedAdCompleted(object? sender, AdReward args) => OnMain(() =>
    {
        LogWithBanner("User rewarded with: " + args.Amount.ToString(CultureInfo.InvariantCulture) + " " + args.Type);
        var live = instance;
        if (live == null) return;
        var store = live.Store;
        if (store.ReadInt(Keys.Ad_Coin) == 1)
        {
            // The coins and the end of the coin video are one write: the save never holds paid coins for a video still running.
            store.AddCoins(CoinReward, (Keys.Ad_Coin, 0));
            live.LiveGarage?.coin_Check();
        }
        else live.LiveGarage?.Watch_Video_Claim();
    });

    /// <summary>The garage screen while it is open in this run of the game, else null.</summary>
    choosecar? LiveGarage => choosecar.instans is { } g && g.Runtime == Runtime && !g.Object.IsRemoved ? g : null;

    public void RewardBasedVideo_OnAdRewarded(object? sender, AdReward args) => OnMain(() => LogWithBanner("USER HAS BEEN REWARDED! \n "));

    public void RewardBasedVideo_OnAdLoaded(object? sender, AdLoadedEventArgs args) => OnMain(() =>
    {
        RewardedRequestsTry = 0;
        LogWithBanner(" REWARDED LOADED! \n " + args);
    });

    public void RewardBasedVideo_OnAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args) => OnMain(() =>
    {
        LogWithBanner("Failed to load rewarded ad " + args.Message);
        RewardedRequestsTry += 1;
        if (RewardedRequestsTry <= 2) RequestRewarded();
    });

    // ---- links ---------------------------------------------------------------------------------------------

    /// <summary>The game's page in the store.</summary>
    public void rateUs() => Links.Open(Runtime, Settings.StorePageUrl);

    /// <summary>The maker's page in the store, with its other games.</summary>
    public void moreGame() => Links.Open(Runtime, Settings.DeveloperPageUrl);

    static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);
}
