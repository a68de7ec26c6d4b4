/*
 * Checks that a game's class-wide state belongs to the thread the game runs on, and that a running
 * game refuses calls from other threads. The first test steps two games side by side on two
 * threads, kept in lockstep by a barrier, and compares what each one read back from its own
 * statics. The second runs one game on the test's thread and lets a worker attempt forbidden
 * calls, then hand over work through Post, which runs only in the next Step.
 */
using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Game.Ads;
using Skyhauler.Game.Content;
using Skyhauler.Game.Garage;
using Skyhauler.Game.Session;
using Skyhauler.Game.Shell;
using Skyhauler.Game.Tests.Session;
using Skyhauler.Game.UI;

namespace Skyhauler.Game.Tests.Shell;

/// <summary>Each game owns its class-wide state and its main thread; other threads hand work over.</summary>
public class GameThreadsTests
{
    /// <summary>
    /// What one game read from its class-wide state after its last frame. Record equality lets a
    /// single Assert.Equal compare all of it. The values must be gathered on the game's own thread,
    /// since reading these statics from a thread without a game throws.
    /// </summary>
    sealed record Seen(bool Flying, bool TilesMove, bool OwnScreen, bool OwnAdManager, int Gap, int Selected, bool NoGarage);

    /// <summary>Runs a whole game on a thread of its own and returns what it saw, or rethrows what it failed with.</summary>
    static Thread Start(Func<Seen> run, Action<Seen> done, Action<Exception> failed) =>
        new(() => { try { done(run()); } catch (Exception e) { failed(e); } }) { IsBackground = true };

    [Fact]
    public void TwoGamesSteppedOnTwoThreadsAtOnce_KeepTheirOwnFlightFlagTilesScreensAndAdPacing()
    {
        using var together = new Barrier(2);
        // Each thread writes only its own slot, and the test reads the slots after joining, so
        // they need no lock. The error list is shared by both threads and does.
        var seen = new Seen?[2];
        var errors = new List<Exception>();

        // The game is created, stepped, read and disposed inside this one function, so its whole
        // life stays on a single thread.
        Seen Run(int which)
        {
            bool flier = which == 0;
            using var g = new SessionGame(truck: which);
            g.ClearCity();
            if (flier)
            {
                g.Host.Press("Wings");
                g.Fly(new Vector3(0, 20, 0), new Vector3(0, 0, SessionGame.MetresPerSecond(50)));
            }
            else MapSet.IsAccess = false;
            // The two games write different numbers, 10 and 20 against 11 and 21. If a static were
            // shared, the later write would win and at least one game would read back the other's
            // value.
            AdsManager.InterstitialMinNextAdShow = 10 + which;
            UIScaller.selected = 20 + which;
            // Frame for frame side by side: each flag is written by one game while the other steps.
            for (int i = 0; i < 30; i++)
            {
                together.SignalAndWait(TimeSpan.FromSeconds(60));
                g.Host.Step();
            }
            return new Seen(DriveMe.IsFlyCar, MapSet.IsAccess, PlayArea.Instance == g.Screen,
                AdsManager.Instance == Skyhauler.Game.Ads.Ads.Manager(g.Runtime), AdsManager.InterstitialMinNextAdShow,
                UIScaller.selected, choosecar.instans == null);
        }

        // A game that throws also leaves the barrier. Otherwise its partner would wait for it at
        // every remaining frame until the time limit.
        var threads = Enumerable.Range(0, 2).Select(i => Start(() => Run(i), s => seen[i] = s,
            e => { lock (errors) errors.Add(e); together.RemoveParticipant(); })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromMinutes(3)), "a game did not finish");

        // Checked before the results: a failed game leaves its slot null, and the exception says
        // more than a mismatch with null.
        Assert.Empty(errors);
        Assert.Equal(new Seen(Flying: true, TilesMove: true, OwnScreen: true, OwnAdManager: true, Gap: 10, Selected: 20, NoGarage: true), seen[0]);
        Assert.Equal(new Seen(Flying: false, TilesMove: false, OwnScreen: true, OwnAdManager: true, Gap: 11, Selected: 21, NoGarage: true), seen[1]);
    }

    /// <summary>Runs on a thread of its own (a task waited for could run inline on the waiting thread).</summary>
    static void OnWorker(Action work)
    {
        // An exception that escapes a plain thread ends the process, so it is kept here and raised
        // again on the test's thread once Join has returned.
        Exception? failed = null;
        var t = new Thread(() => { try { work(); } catch (Exception e) { failed = e; } }) { IsBackground = true };
        t.Start();
        Assert.True(t.Join(TimeSpan.FromMinutes(1)));
        if (failed != null) throw new Xunit.Sdk.XunitException($"the worker failed: {failed}");
    }

    [Fact]
    public void FromAWorker_StoreWritesObjectsScenesAndClassWideState_FailAtOnce_WhileHandedOverWorkRunsInTheNextFrame()
    {
        using var g = new SessionGame();
        var rt = g.Runtime;
        int coins = g.Store.ReadInt(Keys.Total_Coin);
        // The order matters: the first seven calls are refused with a "main thread" message, the
        // last two with "no game runs on thread", and the checks below split the list at seven. A
        // new case belongs in its own group, with that number adjusted.
        var cases = new (string What, Action Act)[]
        {
            ("a store write", () => g.Store.WriteInt(Keys.Total_Coin, 99_999)),
            ("wiping the store", () => g.Store.WipeAll()),
            ("creating an object", () => rt.Create("FromAWorker")),
            ("adding a component", () => g.TruckObject.Add<MapSet>()),
            ("removing an object", () => rt.Destroy(g.TruckObject)),
            ("loading a scene", () => rt.LoadScene(SceneNames.Splash)),
            ("stepping a frame", () => rt.Frame(1f / 60f)),
            ("reading the flight flag", () => _ = DriveMe.IsFlyCar),
            ("reading the ad pacing", () => _ = AdsManager.InterstitialAdCount),
        };
        var outcome = new List<(string What, string? Message)>();
        OnWorker(() =>
        {
            foreach (var c in cases)
            {
                // A null message records that the call went through. Only
                // InvalidOperationException counts as a refusal; another exception type leaves the
                // loop and fails the test through OnWorker.
                try { c.Act(); outcome.Add((c.What, null)); }
                catch (InvalidOperationException e) { outcome.Add((c.What, e.Message)); }
            }
        });

        foreach (var (what, message) in outcome) Assert.True(message != null, $"{what} from a worker went through");
        Assert.All(outcome.Take(7), o => Assert.Contains("main thread", o.Message));
        Assert.All(outcome.Skip(7), o => Assert.Contains("no game runs on thread", o.Message));
        // Nothing of it happened.
        Assert.Equal(coins, g.Store.ReadInt(Keys.Total_Coin));
        Assert.Null(rt.FindAny("FromAWorker"));
        Assert.Null(g.TruckObject.GetComponent<MapSet>());
        Assert.False(g.TruckObject.IsRemoved);
        Assert.Null(rt.PendingScene);

        // What workers legitimately do still works: content made detached from any scene, and work handed over.
        var order = new List<string>();
        OnWorker(() =>
        {
            TruckFactory.BakeAll();
            _ = new Engine.Rendering.Texture2D(4, 4, "made on a worker");
            rt.Post(() => order.Add("first " + DriveMe.IsFlyCar));
            rt.Post(() => throw new InvalidOperationException("a failing piece"));
            rt.Post(() => { order.Add("third"); g.Store.WriteInt(Keys.Total_Coin, coins + 5); });
        });
        // The worker has already finished, yet nothing has run: Post only queues.
        Assert.Empty(order);
        g.Host.Step();
        // The pieces run in the order they were posted. The first can read the flight flag because
        // it now runs on the game's thread, and the throwing second one is logged without stopping
        // the third.
        Assert.Equal(new[] { "first False", "third" }, order);
        Assert.Equal(coins + 5, g.Store.ReadInt(Keys.Total_Coin));
        Assert.Contains(rt.Log.Lines, l => l.Contains("handed-over work failed") && l.Contains("a failing piece"));
    }
}
