/*
 * Checks the simulated ad network by stepping a bare runtime by hand. Network builds a runtime and
 * an initialised AdsSdk and registers it there; a test then loads an ad, and Run moves time
 * forward frame by frame until the load's latency has passed and its answer arrives. Results are
 * read from the ads' events, from objects the network puts into the runtime (Banner_Square,
 * AdOverlay, AdClose) and from the input's suspended flag. Handlers are attached before the load
 * they watch, and the SDK is initialised before loading except where a test wants the refusal.
 */
using Skyhauler.Engine.Ads;
using Skyhauler.Engine.Core;

namespace Skyhauler.Engine.Tests.Ads;

/// <summary>The simulated ad network on a bare runtime, frames of 0.05 s, events inside the frame.</summary>
public class AdsSdkTests
{
    /// <summary>
    /// With the defaults each load is filled and is answered after 0.5 s, which is ten of Run's
    /// frames. Events stay off the worker thread, so a test can assert right after Run without
    /// waiting for anything.
    /// </summary>
    static (Runtime rt, AdsSdk sdk) Network(double fill = 1, int seed = 3)
    {
        var rt = new Runtime(new Log { Echo = false });
        var sdk = new AdsSdk(rt, new AdsSettings { FillRate = fill, LoadLatency = 0.5f, EventsOnWorkerThread = false, Seed = seed });
        rt.Set(sdk);
        sdk.Initialize("test-app");
        return (rt, sdk);
    }

    static void Run(Runtime rt, float seconds)
    {
        // The small margin absorbs the rounding that builds up in t, which could otherwise add a
        // frame. Run(rt, 0.45f) gives 9 frames and Run(rt, 0.55f) gives 11, one either side of the
        // 0.5 s latency.
        for (float t = 0; t < seconds - 1e-4f; t += 0.05f) rt.Frame(0.05f);
    }

    [Theory]
    [InlineData(false, false, false)] // loaded but never asked to show
    [InlineData(true, false, true)]   // asked before it loaded: shows once loaded
    [InlineData(true, true, false)]   // shown, then hidden before it loaded: stays hidden
    public void ABanner_ShowsOnlyWhenLoadedAndAskedFor(bool show, bool hideAfter, bool shown)
    {
        var (rt, sdk) = Network();
        var banner = new Banner(sdk, "unit", AdSize.MediumRectangle, AdPosition.TopLeft);
        banner.LoadAd(AdRequest.Plain());
        if (show) banner.Show();
        if (hideAfter) banner.Hide();
        // Nine frames stop just short of the latency, so even a banner that was asked for must not
        // exist yet. The two frames after these checks carry the time to 0.55 s.
        Run(rt, 0.45f);
        Assert.False(banner.IsLoaded());
        Assert.Null(rt.Find("Banner_Square"));
        Run(rt, 0.1f);
        Assert.True(banner.IsLoaded());
        // The object in the runtime and the banner's own IsShowing have to agree, so both are
        // compared with the same expectation.
        Assert.Equal(shown, rt.Find("Banner_Square") != null);
        Assert.Equal(shown, banner.IsShowing);
    }

    [Fact]
    public void AListenerThatFails_OnTheNetworksThread_IsInTheGamesLog_AndTheNextEventStillComes()
    {
        using var rt = new Runtime(new Log { Echo = false });
        using var sdk = new AdsSdk(rt, new AdsSettings { FillRate = 1, LoadLatency = 0.1f, EventsOnWorkerThread = true, Seed = 1 });
        rt.Set(sdk);
        sdk.Initialize("test-app");
        var banner = new Banner(sdk, "unit", AdSize.MediumRectangle, AdPosition.TopLeft);
        int loads = 0;
        // The first load counts itself and then throws; the second just counts. A total of 2
        // therefore proves that the exception did not end the delivery of events.
        banner.OnAdLoaded += (_, _) => { if (++loads == 1) throw new InvalidOperationException("boom"); };
        banner.LoadAd(AdRequest.Plain());
        Run(rt, 0.2f);
        // Events come from another thread here, so passing enough frames is not sufficient: Flush
        // waits for the pending ones before the next load starts and before loads is read.
        sdk.Flush();
        banner.LoadAd(AdRequest.Plain());
        Run(rt, 0.2f);
        sdk.Flush();
        Assert.Equal(2, loads);
        Assert.Contains(rt.Log.Lines, l => l.StartsWith("error: ads: a listener failed: System.InvalidOperationException: boom", StringComparison.Ordinal));
    }

    [Fact]
    public void ABannerShownWhileAnAdvertCoversTheWindow_StaysUnderIt()
    {
        var (rt, sdk) = Network();
        var ad = new Interstitial(sdk, "unit");
        ad.LoadAd(AdRequest.Plain());
        var banner = new Banner(sdk, "unit", AdSize.MediumRectangle, AdPosition.TopLeft);
        banner.LoadAd(AdRequest.Plain());
        // Both ads must be loaded before either is shown, so that the order of the two Show calls
        // decides the outcome: the advert first, the banner on top of it second.
        Run(rt, 0.55f);
        ad.Show();
        banner.Show();
        rt.Frame(0.05f);
        var order = UI.UiSystem.DrawOrder(rt).Select(p => p.obj.Name).ToList();
        // A later place in the draw order means drawn on top.
        Assert.True(order.IndexOf("AdOverlay") > order.IndexOf("Banner_Square"), "the banner draws over the advert");
        var centre = rt.Find("Banner_Square")!.GetComponent<UI.Widget>()!.ComputeRect(rt.Input.ScreenSize).Center;
        var hit = UI.UiSystem.HitTest(rt, centre);
        // Touches must agree with the drawing: from whatever lies under the banner's centre, the
        // walk goes up the parents to the overlay and must not pass through the banner.
        for (var o = hit; o != null && o.Name != "AdOverlay"; o = o.Parent) Assert.NotEqual("Banner_Square", o.Name);
    }

    [Fact]
    public void ALoad_AnswersAfterItsLatency_FilledAtTheFillRate()
    {
        // The fixed seed makes the draws repeatable. At a rate of 0.5, 200 loads should fill about
        // 100 times with a standard deviation near 7, so the range 70 to 130 leaves more than four
        // deviations on each side.
        var (rt, sdk) = Network(fill: 0.5, seed: 11);
        int loaded = 0, failed = 0;
        var ads = Enumerable.Range(0, 200).Select(_ => new Interstitial(sdk, "unit")).ToList();
        foreach (var ad in ads)
        {
            ad.OnAdLoaded += (_, _) => loaded++;
            ad.OnAdFailedToLoad += (_, e) => { failed++; Assert.Equal("No fill", e.Message); };
            ad.LoadAd(AdRequest.Plain());
        }
        Run(rt, 0.55f);
        // Loaded and failed together must account for all 200 requests: a refused load is answered
        // too, not dropped.
        Assert.Equal(200, loaded + failed);
        Assert.InRange(loaded, 70, 130);
    }

    [Fact]
    public void ADestroyedAd_NeverAnswers_AndAnUninitialisedNetworkFails()
    {
        var (rt, sdk) = Network();
        var gone = new Interstitial(sdk, "unit");
        bool answered = false;
        gone.OnAdLoaded += (_, _) => answered = true;
        gone.OnAdFailedToLoad += (_, _) => answered = true;
        gone.LoadAd(AdRequest.Plain());
        // The ad is destroyed while its load is still pending; the run of twice the latency then
        // gives a stray answer time to show up.
        gone.Destroy();
        Run(rt, 1f);
        Assert.False(answered);

        var rt2 = new Runtime(new Log { Echo = false });
        // Initialize is left out on purpose here. The load must still be answered, through the
        // failure event with the reason, rather than stay silent.
        var cold = new AdsSdk(rt2, new AdsSettings { LoadLatency = 0.1f, EventsOnWorkerThread = false });
        rt2.Set(cold);
        string? why = null;
        cold.RewardedVideo.OnAdFailedToLoad += (_, e) => why = e.Message;
        cold.RewardedVideo.LoadAd(AdRequest.Plain(), "unit");
        Run(rt2, 0.2f);
        Assert.Contains("not been initialised", why);
    }

    [Fact]
    public void TheRewardedVideo_PaysOnlyAtItsEnd_AndHoldsTheInputWhileItShows()
    {
        var (rt, sdk) = Network();
        var video = sdk.RewardedVideo;
        var events = new List<string>();
        video.OnAdOpening += (_, _) => events.Add("opening");
        video.OnAdRewarded += (_, r) => events.Add($"rewarded {r.Amount} {r.Type}");
        video.OnAdClosed += (_, _) => events.Add("closed");
        video.LoadAd(AdRequest.Plain(), "unit");
        Run(rt, 0.55f);
        video.Show();
        Assert.False(video.IsLoaded()); // a shown video is used up
        Assert.True(rt.Input.GameInputSuspended);
        // The reward is pinned between two moments: 4.9 s after Show nothing but the opening has
        // happened, and by 5.05 s the reward has come. Closing is separate and waits for the
        // button.
        Run(rt, 4.9f);
        Assert.Equal(new[] { "opening" }, events);
        Run(rt, 0.15f);
        Assert.Equal(new[] { "opening", "rewarded 100 coins" }, events);
        // The click raises the closed event, gives the input back and removes the overlay at once,
        // with no frame in between.
        rt.Find("AdClose")!.GetComponent<UI.Button>()!.Click();
        Assert.Equal(new[] { "opening", "rewarded 100 coins", "closed" }, events);
        Assert.False(rt.Input.GameInputSuspended);
        Assert.Null(rt.Find("AdOverlay"));
    }
}
