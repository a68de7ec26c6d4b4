/*
 * Runs the headless game through AdsGame and checks how ads are paced, reloaded, paid out and set
 * up at start. A test offers an ad with the steps Show_I and Show_R or with a garage button, moves
 * time on with the host, then reads the saves, the log and the static members of AdsManager. Ad
 * loads take simulated time, so a test has to settle before an ad can show, and work that follows
 * a close is checked about a second later. Handlers put on OnRewardedCompleted outlive a game, so
 * the tests that add them also remove them.
 */
using Skyhauler.Engine.Ads;
using Skyhauler.Game.Ads;
using Skyhauler.Game.Garage;
using Skyhauler.Game.Shell;
using AdSteps = Skyhauler.Game.Ads.Ads;

namespace Skyhauler.Game.Tests.Ads;

/// <summary>Tests that count the calls of the process-wide rewarded-video subscribers run alone.</summary>
[CollectionDefinition("Ads", DisableParallelization = true)]
public sealed class AdsCollection { }

/// <summary>
/// An offer adds one to the count, and the interstitial shows when the count reaches the gap, so a
/// gap of 3 skips two offers and shows on the third. A show sets the count in memory to 0 and draws
/// a new gap, while the saved count keeps the number it showed at. That difference between memory
/// and save decides what happens after a restart.
/// </summary>
public class InterstitialPacingTests
{
    /// <summary>
    /// The log line ends with count=gap, so adding "3=3" to this text checks both numbers of a show
    /// at once.
    /// </summary>
    const string Show = "SHOW INTERSTITIAL! \n ";

    /// <summary>One offer as the garage's Back makes it, with a loaded interstitial or without one.</summary>
    static void Offer(AdsGame g, bool loaded)
    {
        // Settling steps 0.3 s, longer than the 0.2 s load. Without it no time passes, so a
        // request that has just gone out is still loading when the offer is made.
        if (loaded) g.Settle();
        // Checks the precondition first: otherwise an offer that shows nothing could be down to a
        // missing ad instead of the count.
        Assert.Equal(loaded, AdsManager.interstitial!.IsLoaded());
        AdSteps.Show_I(g.Runtime);
    }

    [Fact]
    public void FirstLaunch_TheFirstOfferShows_AndItsLineReadsOneForCountAndGap()
    {
        using var g = new AdsGame();
        Offer(g, loaded: true);
        Assert.True(g.OverlayShown);
        Assert.Contains(AdsManager.LogBanner + Show + "1=1", g.Runtime.Log.Lines);
        Assert.Equal(1, g.Store.ReadInt(Keys.InterstitialAdCount));
        Assert.Equal(0, AdsManager.InterstitialAdCount);
        // The default of -1 lies outside the range, so the check fails if no new gap was saved.
        Assert.InRange(g.Store.ReadInt(Keys.InterstitialNextAdShow, -1), 0, 3);
        Assert.Equal(AdsManager.InterstitialNextAdShow, g.Store.ReadInt(Keys.InterstitialNextAdShow));
    }

    [Fact]
    public void GapThree_ShowsOnTheThirdOffer_CountingOneWithNothingLoaded()
    {
        // The gap has to be in the saves before the first frame, because the ad manager starts in
        // that frame.
        using var g = new AdsGame(before: s => s.WriteInt(Keys.InterstitialNextAdShow, 3));
        Offer(g, loaded: true);
        Assert.False(g.OverlayShown);
        // Taken after the first offer, so the request which that offer sent is already in the
        // number and the rise of 2 belongs to the second offer alone.
        int requests = g.Lines("REQUESTING INTERSTITIAL");
        Offer(g, loaded: false); // the fresh request of the first offer has not come back
        Assert.False(g.OverlayShown);
        Assert.Equal(requests + 2, g.Lines("REQUESTING INTERSTITIAL")); // one for the missing ad, one after the offer
        Assert.Equal(2, g.Store.ReadInt(Keys.InterstitialAdCount));
        Offer(g, loaded: true);
        Assert.True(g.OverlayShown);
        Assert.Contains(AdsManager.LogBanner + Show + "3=3", g.Runtime.Log.Lines);
    }

    [Fact]
    public void ARewardedVideo_StartsTheGapAgain()
    {
        // With a gap of 2 the first offer counts to 1. Had the video not reset the count, the
        // second offer would reach 2 and show; after the reset it counts to 1 again, and only the
        // one after it shows.
        using var g = new AdsGame(before: s => s.WriteInt(Keys.InterstitialNextAdShow, 2));
        Offer(g, loaded: true);
        AdSteps.Show_R(g.Runtime);
        g.WatchAndClose(1f);
        Assert.Equal(0, AdsManager.InterstitialAdCount);
        Assert.Equal(1, g.Store.ReadInt(Keys.InterstitialAdCount)); // in memory only
        Offer(g, loaded: true);
        Assert.False(g.OverlayShown);
        Offer(g, loaded: true);
        Assert.True(g.OverlayShown);
    }

    [Fact]
    public void TheSavedCount_IsReadBackAfterARestart_AndComparedPlusOneWithTheSavedGap()
    {
        using var g = new AdsGame();
        // Set after the first frame and before the show, since the show is what draws the next
        // gap. The draw leaves out the upper bound, so 2 and 3 give 2.
        AdsManager.InterstitialMinNextAdShow = 2; AdsManager.InterstitialMaxNextAdShow = 3; // the next gap drawn is 2
        Offer(g, loaded: true);
        Assert.True(g.OverlayShown);
        Assert.Equal((1, 2), (g.Store.ReadInt(Keys.InterstitialAdCount), g.Store.ReadInt(Keys.InterstitialNextAdShow)));

        g.Restart();
        // The count in memory was 0 after the show, but the restart reads the saved 1. The next
        // offer then makes 1 + 1 = 2, which equals the gap and shows at once; without the restart
        // it would have taken two offers.
        Assert.Equal((1, 2), (AdsManager.InterstitialAdCount, AdsManager.InterstitialNextAdShow));
        Offer(g, loaded: true);
        Assert.Contains(AdsManager.LogBanner + Show + "2=2", g.Runtime.Log.Lines);
        Assert.True(g.OverlayShown);
    }

    [Fact]
    public void WhileAnInterstitialShows_SoundIsPausedAndTheGameTakesNoInput_AndASecondAfterTheCloseBothReturn()
    {
        using var g = new AdsGame();
        // The garage is opened because the Right key has a visible effect there: it moves
        // _currentID from 0 to 1, which tells whether the game received the key.
        g.Open(SceneNames.ChooseCar);
        g.Settle();
        AdSteps.Show_I(g.Runtime);
        Assert.True(g.Audio.Paused);
        Assert.True(g.Runtime.Input.GameInputSuspended);
        g.Host.TapKey(Engine.Input.Key.Right);
        Assert.Equal(0, choosecar.instans!._currentID);
        Assert.False(g.Host.CanPress("AdClose")); // closable after its countdown
        g.Host.StepSeconds(3.05f);
        g.Host.Press("AdClose");
        g.Host.Step();
        Assert.Contains(AdsManager.LogBanner + "Interstitial close", g.Runtime.Log.Lines);
        // Input is back as soon as the ad has closed, while the sound is still paused at this
        // point and returns only when the second after the close is up.
        g.Host.TapKey(Engine.Input.Key.Right);
        Assert.Equal(1, choosecar.instans!._currentID);
        Assert.True(g.Audio.Paused);
        // Held in a local because the static field gets a new object when the second is up; the
        // old one can then be checked as destroyed and as replaced.
        var closed = AdsManager.interstitial;
        g.Host.StepSeconds(1.05f);
        Assert.False(g.Audio.Paused);
        Assert.True(closed!.IsDestroyed); // the one requested after the show
        Assert.NotSame(closed, AdsManager.interstitial);
    }

    [Fact]
    public void AClose_WhileTheGameClockStandsStill_StillBringsTheSoundBack()
    {
        // The close button is available after 0.5 s here, so watching for 0.6 s is enough to press
        // it.
        using var g = new AdsGame(AdsGame.Quick with { InterstitialCloseAfter = 0.5f });
        g.Settle();
        AdSteps.Show_I(g.Runtime);
        // With a time scale of 0 the game clock stops, so the wait after the close has to run on
        // real time. Counted in game time it would not end during a pause, and the game would stay
        // silent with no new interstitial requested.
        g.Runtime.Clock.TimeScale = 0; // the session's pause
        double stood = g.Runtime.Clock.GameTime;
        g.WatchAndClose(0.6f);
        Assert.True(g.Audio.Paused);
        g.Host.StepSeconds(1.05f);
        Assert.False(g.Audio.Paused);
        Assert.Equal(stood, g.Runtime.Clock.GameTime);
        Assert.True(AdsManager.interstitial!.IsLoading); // and the fresh request went out
    }
}

/// <summary>
/// A failed load is requested again until three tries have failed, and a load that succeeds sets
/// the number of tries back to 0. Interstitials and rewarded videos keep separate counts under the
/// same rule.
/// </summary>
public class AdLoadRetryTests
{
    [Theory]
    [InlineData("INTERSTITIAL")]
    [InlineData("REWARDED")]
    public void ThreeFailedLoads_StopTheRetries_AndALaterSuccessResetsTheCount(string kind)
    {
        using var g = new AdsGame(AdsGame.Quick with { FillRate = 0 });
        string request = "REQUESTING " + kind;
        int Tries() => kind == "INTERSTITIAL" ? AdsManager.InterstitialRequestsTry : AdsManager.RewardedRequestsTry;
        // Three loads of 0.2 s are over well within 2 s, so a fourth request would have had time
        // to appear in the log.
        g.Host.StepSeconds(2f);
        Assert.Equal(3, g.Lines(request)); // the start-up request and two retries
        Assert.Equal(3, Tries());
        Assert.Equal(3, g.Lines(kind == "INTERSTITIAL" ? "Failed to load interstitial ad No fill" : "Failed to load rewarded ad No fill"));

        g.Sdk.Settings = g.Sdk.Settings with { FillRate = 1 };
        // Offering an ad with none loaded sends a new request even though the retries have
        // stopped. The fill rate is raised first, so that this request succeeds.
        if (kind == "INTERSTITIAL") AdSteps.Show_I(g.Runtime); else AdSteps.Show_R(g.Runtime);
        g.Settle();
        Assert.Equal(0, Tries());
        Assert.Contains(g.Runtime.Log.Lines, l => l.StartsWith(AdsManager.LogBanner + (kind == "INTERSTITIAL" ? "INTERSTITIAL LOADED! \n " : " REWARDED LOADED! \n ")));

        // After the success a failure is retried again.
        g.Sdk.Settings = g.Sdk.Settings with { FillRate = 0 };
        // The request made by hand fails after 0.2 s and sends one retry, which makes two new
        // lines. Settling stops at 0.3 s, before that retry can fail as well, so the number of
        // tries is 1 and not 2.
        int before = g.Lines(request);
        if (kind == "INTERSTITIAL") AdsManager.RequestInterstitial(); else AdsManager.RequestRewarded();
        g.Settle();
        Assert.Equal(1, Tries());
        Assert.Equal(before + 2, g.Lines(request));
    }

    [Fact]
    public void EventsFromTheNetworksOwnThread_AreHandledOnTheMainThread()
    {
        // No load fills, so both kinds run through their three failures and give plenty of events
        // raised on the other thread.
        using var g = new AdsGame(AdsGame.Quick with { EventsOnWorkerThread = true, FillRate = 0 });
        int main = Environment.CurrentManagedThreadId;
        var offMain = new List<string>();
        int handled = 0;
        g.Runtime.Log.LineWritten += line =>
        {
            if (!line.StartsWith(AdsManager.LogBanner, StringComparison.Ordinal) && !line.StartsWith("Handle", StringComparison.Ordinal)) return;
            // The handler runs on whichever thread writes the line, so the lock guards the counter
            // and the list together.
            lock (offMain) { handled++; if (Environment.CurrentManagedThreadId != main) offMain.Add(line); }
        };
        // Waits for the result and not for a fixed time, because the events now arrive from
        // another thread; the limit ends the test if they do not come.
        Assert.True(g.Host.StepUntil(() => AdsManager.InterstitialRequestsTry == 3 && AdsManager.RewardedRequestsTry == 3, TimeSpan.FromSeconds(30)),
            $"retries: {AdsManager.InterstitialRequestsTry} interstitial, {AdsManager.RewardedRequestsTry} rewarded");
        // Three failures of each of the two kinds give at least 6 lines. Without this check the
        // test would also pass if no ad line had been seen.
        Assert.True(handled >= 6, $"only {handled} ad lines");
        Assert.True(offMain.Count == 0, "written off the main thread: " + string.Join(" | ", offMain));
    }
}

/// <summary>
/// Ad_Coin tells what a finished video pays for: the coin button sets it to 1, and the reward then
/// adds 100 coins and clears it. At 0 the reward goes to a garage item instead. The reward comes
/// when the video reaches its end, while the overlay is still open, and closing before that pays
/// nothing.
/// </summary>
public class RewardedVideoTests
{
    internal const string CoinVideo = "WatchVideo";

    internal static AdsGame Garage(bool browser = true)
    {
        // The length is fixed at 5 s so that the tests can step just past the end with 5.05 s or
        // stop short of it with 2 s.
        var g = new AdsGame(AdsGame.Quick with { RewardedLength = 5f }, browser: browser);
        g.Open(SceneNames.ChooseCar);
        g.Settle();
        return g;
    }

    [Fact]
    public void TheCoinVideo_WatchedToTheEnd_Adds100Coins_AndTheGaragesCoinTextsShowThem()
    {
        using var g = Garage();
        g.Host.Press(CoinVideo);
        Assert.Equal(1, g.Store.ReadInt(Keys.Ad_Coin));
        Assert.Single(g.Analytics.Events, e => e.Name == "Watch_Video_Click_For_Coin" && e.Parameter == null);
        Assert.True(g.OverlayShown);
        Assert.True(g.Audio.Paused);
        // Nothing has been closed yet when the coins are checked: the total goes from 3000 to 3100
        // at the end of the video, and the close further down must not add to it.
        g.Host.StepSeconds(5.05f);
        Assert.Equal(3100, g.Store.ReadInt(Keys.Total_Coin));
        Assert.Equal("3100", g.Host.Text("Main_coin"));
        Assert.Equal(0, g.Store.ReadInt(Keys.Ad_Coin));
        Assert.Contains(AdsManager.LogBanner + "User rewarded with: 100 coins", g.Runtime.Log.Lines);
        Assert.Contains(AdsManager.LogBanner + "USER HAS BEEN REWARDED! \n ", g.Runtime.Log.Lines);
        g.WatchAndClose(0.5f);
        Assert.False(g.OverlayShown);
        // The game's sound is back as the video goes, not a second later.
        g.Host.StepSeconds(0.2f);
        Assert.False(g.Audio.Paused);
        g.Host.StepSeconds(1.05f);
        Assert.False(g.Audio.Paused);
        Assert.Equal(3100, g.Store.ReadInt(Keys.Total_Coin)); // paid once
    }

    [Fact]
    public void ACoinVideo_ClosedEarly_PaysNothing_AndSaysWhy()
    {
        using var g = Garage();
        g.Host.Press(CoinVideo);
        g.WatchAndClose(2f);
        // Waits out the second after the close, so that a payment made late would also be caught.
        g.Host.StepSeconds(1.05f);
        Assert.Equal(3000, g.Store.ReadInt(Keys.Total_Coin));
        Assert.Equal("3000", g.Host.Text("Main_coin"));
        Assert.Equal(1, g.Store.ReadInt(Keys.Ad_Coin)); // read as it stands; an item video's start clears it
        Assert.DoesNotContain(g.Runtime.Log.Lines, l => l.Contains("User rewarded with"));
        Assert.Contains("closed before its end", g.Host.Text("AdNoticeText"));
        Assert.False(g.Audio.Paused);
    }

    [Theory]
    [InlineData(Engine.Input.Key.Escape)]
    [InlineData(Engine.Input.Key.Enter)]
    public void TheKeyboard_ClosesTheVideoOnlyOnceItHasPaid_AndTheGarageDoesNotActOnThatKey(Engine.Input.Key key)
    {
        using var g = Garage();
        g.Host.Press(CoinVideo);
        g.Host.StepSeconds(2f);
        // Before its end a key closes nothing: losing the reward stays a click on the close button.
        g.Host.TapKey(key);
        Assert.True(g.OverlayShown);
        // Together with the 2 s before it this passes the 5 s end, so the video has paid but is
        // still open when the key is tapped again.
        g.Host.StepSeconds(3.1f);
        Assert.Equal(3100, g.Store.ReadInt(Keys.Total_Coin));
        g.Host.TapKey(key);
        // A few more frames give a scene change time to show, in case the garage had also taken
        // the key.
        g.Host.Step(3);
        Assert.False(g.OverlayShown);
        // The key that closed the video neither went back to the menu nor started a run.
        Assert.Equal(SceneNames.ChooseCar, g.Host.SceneName);
        Assert.Null(g.Runtime.PendingScene);
    }

    [Theory]
    [InlineData(1, 3100, 0)]  // coins are paid with no garage open; only the display refresh is skipped
    [InlineData(0, 3000, 0)]  // an item's reward with no garage open is dropped
    public void AReward_WithNoGarageOpen(int adCoin, int coins, int adCoinAfter)
    {
        using var g = new AdsGame();
        g.Settle();
        Assert.Equal(SceneNames.Splash, g.Host.SceneName);
        // Written directly because the button that sets it is in the garage, which is not open
        // here.
        g.Store.WriteInt(Keys.Ad_Coin, adCoin);
        AdSteps.Show_R(g.Runtime);
        g.WatchAndClose(5.05f);
        Assert.Equal(coins, g.Store.ReadInt(Keys.Total_Coin));
        Assert.Equal(adCoinAfter, g.Store.ReadInt(Keys.Ad_Coin));
    }

    [Fact]
    public void TheCoinVideo_WithNoInternet_OpensTheNotice_AndAsksForNoVideo()
    {
        using var g = Garage();
        // The connection goes only after the video has loaded, so the notice comes from the
        // connection check and not from a missing video. Ad_Coin stays 0 because that check comes
        // before the flag is set.
        g.Device.InternetReachable = false;
        g.Host.Press(CoinVideo);
        Assert.True(g.Shown("no_InternetC"));
        Assert.False(g.OverlayShown);
        Assert.Equal(0, g.Store.ReadInt(Keys.Ad_Coin));
    }

    [Fact]
    public void NoVideoLoadedYet_TheNetworkShowsNothing_AndSaysSo()
    {
        // A load of 5 s is still under way when the button is pressed, as only the frames needed
        // to open the garage have passed.
        using var g = new AdsGame(AdsGame.Quick with { LoadLatency = 5f });
        g.Open(SceneNames.ChooseCar);
        g.Host.Press(CoinVideo);
        Assert.False(g.OverlayShown);
        Assert.Contains("No video is ready", g.Host.Text("AdNoticeText"));
    }

    [Fact]
    public void OnRewardedCompleted_WithNoSubscribers_TheCloseStillRequestsTheNextVideo()
    {
        using var g = new AdsGame();
        g.Settle();
        AdSteps.Show_R(g.Runtime);
        g.WatchAndClose(1f);
        // Counted after the close, so requests sent earlier are left out and the one extra line
        // belongs to the second after it.
        int requests = g.Lines("REQUESTING REWARDED");
        g.Host.StepSeconds(1.05f);
        Assert.Equal(requests + 1, g.Lines("REQUESTING REWARDED"));
    }
}

/// <summary>
/// The subscribers of the rewarded-video close are the process's (they may subscribe from any thread, before any
/// game runs), so every game's closes reach them: these tests count calls and run alone.
/// </summary>
[Collection("Ads")]
public class RewardedCompletedSubscriberTests
{
    const string CoinVideo = RewardedVideoTests.CoinVideo;
    static AdsGame Garage() => RewardedVideoTests.Garage();

    [Fact]
    public void OnRewardedCompleted_CallsTwoSubscribersInOrder_ASecondAfterTheClose_BeforeTheNextRequest()
    {
        using var g = new AdsGame();
        var calls = new List<string>();
        // Notes how many requests are in the log at the moment of the call. A number equal to the
        // one taken after the close shows that the next video had not been requested yet.
        actionRewardedCompleted first = () => calls.Add("first " + g.Lines("REQUESTING REWARDED"));
        actionRewardedCompleted second = () => calls.Add("second");
        AdsManager.OnRewardedCompleted += first;
        AdsManager.OnRewardedCompleted += second;
        try
        {
            g.Settle();
            AdSteps.Show_R(g.Runtime);
            g.WatchAndClose(1f);
            int requests = g.Lines("REQUESTING REWARDED");
            // The two steps lie on either side of the one-second wait: nothing at 0.9 s, both
            // calls by 1.1 s.
            g.Host.StepSeconds(0.9f);
            Assert.Empty(calls);
            g.Host.StepSeconds(0.2f);
            Assert.Equal(new[] { "first " + requests, "second" }, calls);
            Assert.Equal(requests + 1, g.Lines("REQUESTING REWARDED"));
        }
        finally
        {
            // Removed even when an assertion fails, since the event is static and would call these
            // handlers in later tests too.
            AdsManager.OnRewardedCompleted -= first;
            AdsManager.OnRewardedCompleted -= second;
        }
    }

    [Theory]
    [InlineData(0.6f)] // the second video closed before the first close's second is up
    [InlineData(1.6f)] // the second video still on screen when the first close's second is up
    public void ASecondVideoSoonAfterAClose_KeepsTheSoundPausedWhileItShows_AndEachCloseNotifiesOnce(float secondCloseAfter)
    {
        using var g = Garage();
        int calls = 0;
        actionRewardedCompleted counter = () => calls++;
        AdsManager.OnRewardedCompleted += counter;
        try
        {
            g.Host.Press(CoinVideo);
            g.WatchAndClose(5.05f); // paid, and the next video has loaded meanwhile
            double closed = g.Runtime.Clock.RealTime;
            int requests = g.Lines("REQUESTING REWARDED");
            g.Host.StepSeconds(0.3f);
            g.Host.Press(CoinVideo);
            Assert.True(g.OverlayShown);
            // Steps to a time measured from the first close on the real clock. The small tolerance
            // keeps rounding from adding a frame.
            void StepTo(double t) { while (g.Runtime.Clock.RealTime < closed + t - 1e-6) g.Host.Step(); }

            // The second video opens 0.3 s after the first close. Closed at 1.6 s it is still on
            // screen when the first close's wait ends, which must notify but leave the sound
            // paused. Closed at 0.6 s it has gone by then, so there is nothing to check here.
            if (secondCloseAfter > 1.1f)
            {
                StepTo(1.1);
                Assert.True(g.OverlayShown);
                Assert.True(g.Audio.Paused, "the sound came back over the second video");
                Assert.Equal(1, calls);
            }
            StepTo(secondCloseAfter);
            g.Host.Press("AdClose");
            StepTo(secondCloseAfter + 1.1);
            Assert.Equal(2, calls);
            // The log grows by three lines in all: one for each of the two closes and one for the
            // second show.
            Assert.Equal(requests + 2, g.Lines("REQUESTING REWARDED") - 1); // one more came with the second Show_R
            Assert.False(g.Audio.Paused);
        }
        finally { AdsManager.OnRewardedCompleted -= counter; }
    }

    [Fact]
    public void SubscribingFromManyThreadsAtOnce_LosesNoSubscriber()
    {
        int called = 0;
        // The handlers share one closure and so compare equal, which means that 400 removals take
        // out all 400 in whatever order the threads run. The increment is interlocked, so the
        // count holds on any thread.
        var handlers = Enumerable.Range(0, 400).Select(_ => (actionRewardedCompleted)(() => Interlocked.Increment(ref called))).ToArray();
        try
        {
            // Adding to the event from eight threads at once would drop handlers if two additions
            // overwrote each other, and the count would end below 400. No game is running yet at
            // this point.
            Parallel.ForEach(handlers, new ParallelOptions { MaxDegreeOfParallelism = 8 }, h => AdsManager.OnRewardedCompleted += h);
            using var g = new AdsGame();
            g.Settle();
            AdSteps.Show_R(g.Runtime);
            g.WatchAndClose(1f);
            g.Host.StepSeconds(1.05f);
            Assert.Equal(400, called);
        }
        finally
        {
            Parallel.ForEach(handlers, h => AdsManager.OnRewardedCompleted -= h);
        }
    }
}

public class AdsStartUpTests
{
    /// <summary>
    /// Reads a private field by its name, so renaming the field in AdsManager makes this throw. A
    /// null result means that the field is empty or holds another type.
    /// </summary>
    static T? Field<T>(AdsManager m, string name) where T : class =>
        typeof(AdsManager).GetField(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(m) as T;

    [Fact]
    public void StartUp_InitialisesWithTheAppId_BuildsTheBannersWithTheTargetedRequest_AndLoadsTheRestPlain()
    {
        using var g = new AdsGame();
        var units = GameSettings.Default.AdUnits;
        Assert.Equal(units.AppId, g.Sdk.AppId);
        Assert.Equal((units.Interstitial, units.Rewarded), (AdsManager.adInterstitialUnitId, AdsManager.adRewardedUnitId));

        var banners = new[] { "bannerViewTop", "bannerViewSquer" }.Select(n => Field<Banner>(g.Manager, n)!).ToArray();
        Assert.Equal(new[] { (units.Banner, AdSize.FullWidthBanner, AdPosition.Top), (units.Rectangle, AdSize.MediumRectangle, AdPosition.TopLeft) },
            banners.Select(b => (b.UnitId, b.Size, b.Position)));
        Assert.Null(Field<Banner>(g.Manager, "bannerView")); // the bottom banner waits for its request
        g.Manager.RequestBanner();
        var bottom = Field<Banner>(g.Manager, "bannerView")!;
        Assert.Equal((units.Banner, AdSize.FullWidthBanner, AdPosition.Bottom), (bottom.UnitId, bottom.Size, bottom.Position));

        foreach (var r in banners.Append(bottom).Select(b => b.LastRequest!))
        {
            Assert.Equal(new[] { AdRequest.TestDeviceSimulator, "0123456789ABCDEF0123456789ABCDEF" }, r.TestDevices);
            Assert.Equal(new[] { "game" }, r.Keywords);
            Assert.Equal(AdGender.Male, r.Gender);
            Assert.Equal(new DateTime(1985, 1, 1), r.Birthday);
            // The tag must be set to false here, as null would fail this check; the plain requests
            // below leave it at null.
            Assert.False(r.TagForChildDirectedTreatment);
            Assert.Equal(new Dictionary<string, string> { ["color_bg"] = "9B30FF" }, r.Extras);
        }
        foreach (var r in new AdUnit[] { AdsManager.interstitial!, AdsManager.rewardBasedVideo! }.Select(a => a.LastRequest!))
            Assert.True(r.TestDevices.Count == 0 && r.Keywords.Count == 0 && r.Gender == null && r.Birthday == null
                && r.TagForChildDirectedTreatment == null && r.Extras.Count == 0, "an interstitial or video asks with targeting");
        Assert.Same(g.Sdk.RewardedVideo, AdsManager.rewardBasedVideo);
        Assert.Equal(units.Rewarded, AdsManager.rewardBasedVideo!.UnitId);

        // The interstitial is asked for before the rewarded video; the handlers go on the video object once.
        var lines = g.Runtime.Log.Lines.ToList();
        Assert.True(lines.IndexOf(AdsManager.LogBanner + "REQUESTING INTERSTITIAL") < lines.IndexOf(AdsManager.LogBanner + "REQUESTING REWARDED"));
        Assert.False(AdsManager.FirstTimeRewardedListeners);
        g.Settle();
        AdSteps.Show_R(g.Runtime);
        g.WatchAndClose(5.05f);
        // A second set of handlers on the same video object would write this line twice for a
        // single reward.
        Assert.Single(g.Runtime.Log.Lines, l => l == AdsManager.LogBanner + "User rewarded with: 100 coins");
    }
}
