/*
 * Steps a Runtime frame by frame to check how a scene written as an iterator is built behind the
 * open one and when it takes its place. Game registers the scenes, opens "Open" and only then
 * switches on building over frames. Its iterators count their stages, while Counter records
 * lifecycle hooks in call order. A staged scene is first built, then held until its ShowWhen
 * condition is true, then opened, and the tests tell these phases apart by looking between Frame
 * calls.
 */
using Skyhauler.Engine.Core;

namespace Skyhauler.Engine.Tests.Core;

/// <summary>Scenes built over frames behind the open one, as the window builds them.</summary>
public class SceneStagingTests
{
    /// <summary>
    /// An empty Calls means the object was never woken; the order of entries shows how far its life
    /// has gone.
    /// </summary>
    sealed class Counter : Component
    {
        public List<string> Calls = new();
        protected internal override void Awake() => Calls.Add("awake");
        protected internal override void Start() => Calls.Add("start");
        protected internal override void Update() => Calls.Add("update");
        protected internal override void OnRemove() => Calls.Add("remove");
    }

    sealed class Game
    {
        public readonly Runtime Rt = new(new Log { Echo = false });
        public Counter Open = null!;
        public readonly List<Counter> Built = new();
        public int StagesRun;
        public readonly List<(bool own, bool notOpen)> Seen = new();
        /// <summary>
        /// True lets a scene open as soon as it is built. An object initializer can still set it to
        /// false, because the ShowWhen lambda reads the field when it is asked, not when it is
        /// attached.
        /// </summary>
        public bool Ready = true;
        public readonly TaskCompletionSource Worker = new();
        /// <summary>
        /// Stays 0 until the yielded action has run, which lets a test poll it from outside.
        /// </summary>
        public int WorkDoneOn;

        public Game()
        {
            Rt.RegisterScene("Open", s => Open = s.Runtime.Create("open thing").Add<Counter>());
            Rt.RegisterScene("Staged", Stages);
            Rt.RegisterScene("Other", _ => { });
            Rt.RegisterScene("Waits", WaitsForWorker);
            Rt.LoadScene("Open");
            // Opens the scene without stepping a frame and before building over frames is on, so
            // "Open" is already in place when the constructor ends.
            Rt.ApplyPendingScene();
            Rt.BuildScenesOverFrames = true;
            // One stage a frame, whatever the machine's speed.
            Rt.StagingMsPerFrame = 0;
            Rt.SceneStaged += s => s.ShowWhen(() => Ready);
        }

        IEnumerable<object?> WaitsForWorker(Scene scene)
        {
            // A yielded Action is work handed over: it runs on another thread when the scene is
            // built over frames, and on the calling thread when it is built at once.
            yield return (Action)(() => WorkDoneOn = Environment.CurrentManagedThreadId);
            // The iterator is not resumed until this task ends, so StagesRun stays 0 until the
            // test completes Worker.
            yield return Worker.Task;
            StagesRun++;
        }

        IEnumerable<object?> Stages(Scene scene)
        {
            for (int i = 0; i < 3; i++)
            {
                var root = Rt.Create("built " + i);
                Built.Add(Rt.Create("child", root).Add<Counter>());
                // The builder sees what it made, and not the open scene, as a scene built at once would.
                Seen.Add((root.GetComponentInChildren<Counter>() != null, Rt.Find("open thing") == null));
                StagesRun++;
                yield return null;
            }
            // Reached only when the iterator is resumed after its third yield, so the scene needs
            // one more step than StagesRun counts.
            var kept = Rt.Create("kept");
            Rt.KeepAcrossScenes(kept);
        }
    }

    [Fact]
    public void AStagedScene_IsBuiltAStageAFrame_BehindTheOpenOne_ThenOpensWholeAndAwake()
    {
        var g = new Game { Ready = false };
        // Lets the open scene run a frame by itself before anything is staged behind it.
        g.Rt.Frame(0.02f);
        g.Rt.LoadScene("Staged");
        g.Rt.Frame(0.02f);
        Assert.Equal(1, g.StagesRun);
        for (int i = 0; i < 4; i++)
        {
            // The open scene goes on running; nothing built shows, wakes or can be found yet.
            Assert.Equal("Open", g.Rt.ActiveScene!.Name);
            Assert.Null(g.Rt.Find("built 0"));
            // Built grows as the stages run, so this covers one object on the first pass and three
            // by the last.
            Assert.All(g.Built, c => Assert.Empty(c.Calls));
            g.Rt.Frame(0.02f);
        }
        Assert.Equal(3, g.StagesRun);
        Assert.True(g.Rt.StagingBuilt);
        Assert.All(g.Seen, seen => Assert.Equal((true, true), seen));
        Assert.Contains("update", g.Open.Calls);
        // Built, it waits for its condition, then takes the open scene's place in one frame.
        g.Ready = true;
        g.Rt.Frame(0.02f);
        Assert.Equal("Staged", g.Rt.ActiveScene!.Name);
        Assert.Null(g.Rt.Staging);
        Assert.Equal("remove", g.Open.Calls[^1]);
        Assert.All(g.Built, c => Assert.Equal(new[] { "awake" }, c.Calls));
        // The roots must be found at the top level, not left under some holder they were built in.
        Assert.All(new[] { "built 0", "built 1", "built 2", "kept" }, n => Assert.Null(g.Rt.Find(n)!.Parent));
        g.Rt.Frame(0.02f);
        Assert.All(g.Built, c => Assert.Equal(new[] { "awake", "start", "update" }, c.Calls));
        // What was kept across scenes outlives the next change.
        g.Rt.BuildScenesOverFrames = false;
        g.Rt.LoadScene("Other");
        g.Rt.Frame(0.02f);
        // Only the root passed to KeepAcrossScenes survives the change; "built 0" came from the
        // same scene and is gone.
        Assert.NotNull(g.Rt.Find("kept"));
        Assert.Null(g.Rt.FindAny("built 0"));
    }

    [Fact]
    public void ABuiltScene_CanBeLookedAtInTheOpenOnesPlaceBeforeItOpens_AndItsOpeningFrameIsSaidUntilItHasStarted()
    {
        var g = new Game { Ready = false };
        g.Rt.LoadScene("Staged");
        g.Rt.Frame(0.02f);
        // Half built, there is nothing to look at yet.
        Assert.False(g.Rt.WithStagedShown(() => Assert.Fail("a half-built scene was shown")));
        // Five frames in all, enough at one step a frame for three stages and the tail after the
        // last yield.
        for (int i = 0; i < 4; i++) g.Rt.Frame(0.02f);
        Assert.True(g.Rt.StagingBuilt);
        (string?, bool, int) seen = default;
        Assert.True(g.Rt.WithStagedShown(() =>
            seen = (g.Rt.ActiveScene?.Name, g.Rt.Find("open thing") != null, g.Rt.FindComponents<Counter>().Count())));
        // Three counters, one for each built child; a fourth would mean the open scene's own was
        // still visible.
        Assert.Equal(("Staged", false, 3), seen);
        // Looking at it woke nothing of it, and the open scene is back as it was.
        Assert.All(g.Built, c => Assert.Empty(c.Calls));
        Assert.Equal("Open", g.Rt.ActiveScene!.Name);
        Assert.NotNull(g.Rt.Find("open thing"));
        Assert.Null(g.Rt.Find("built 0"));
        Assert.False(g.Rt.JustOpened);
        g.Ready = true;
        g.Rt.Frame(0.02f);
        // The frame that opened it leaves it awake, not started: not worth drawing yet.
        Assert.True(g.Rt.JustOpened);
        Assert.All(g.Built, c => Assert.Equal(new[] { "awake" }, c.Calls));
        g.Rt.Frame(0.02f);
        Assert.False(g.Rt.JustOpened);
        Assert.All(g.Built, c => Assert.Equal(new[] { "awake", "start", "update" }, c.Calls));
    }

    [Fact]
    public void AFrameStartsNoStageItHasNoTimeLeftFor()
    {
        var rt = new Runtime(new Log { Echo = false });
        var frames = new List<long>();
        IEnumerable<object?> Slow(Scene _)
        {
            for (int i = 0; i < 4; i++)
            {
                // Notes the frame in which each stage starts, so equal numbers would mean two
                // stages shared a frame.
                frames.Add(rt.Clock.FrameCount);
                Thread.Sleep(6);
                yield return null;
            }
        }
        rt.RegisterScene("Open", _ => { });
        rt.RegisterScene("Slow", Slow);
        rt.LoadScene("Open");
        rt.ApplyPendingScene();
        rt.BuildScenesOverFrames = true;
        rt.StagingMsPerFrame = 10;
        rt.LoadScene("Slow");
        // Four frames for the stages leave two for the iterator to end and the scene to open.
        for (int i = 0; i < 6; i++) rt.Frame(0.02f);
        // A stage takes 6 ms of the frame's 10: a second one after it would end past them, so it waits a frame.
        Assert.Equal(4, frames.Count);
        Assert.Equal(frames.Distinct().Count(), frames.Count);
        Assert.Equal("Slow", rt.ActiveScene!.Name);
    }

    [Fact]
    public void AnotherSceneAskedForWhileOneIsBuilt_DropsTheHalfBuiltOne_AndTheSameOneAskedAgainGoesOn()
    {
        var g = new Game();
        g.Rt.LoadScene("Staged");
        g.Rt.Frame(0.02f);
        g.Rt.LoadScene("Staged");
        g.Rt.Frame(0.02f);
        Assert.Equal(2, g.StagesRun);
        g.Rt.LoadScene("Other");
        // Checked before any further Frame: asking for another scene drops the half-built one at
        // once.
        Assert.Null(g.Rt.Staging);
        Assert.Null(g.Rt.FindAny("built 0"));
        // Not even "remove" is recorded, since these objects were dropped without ever waking.
        Assert.All(g.Built, c => Assert.Empty(c.Calls));
        g.Rt.Frame(0.02f);
        g.Rt.Frame(0.02f);
        Assert.Equal("Other", g.Rt.ActiveScene!.Name);
        // The count stays at 2 although two more frames ran, so the dropped iterator was not
        // resumed.
        Assert.Equal(2, g.StagesRun);
    }

    [Fact]
    public void WithoutBuildingOverFrames_AStagedSceneIsBuiltAtOnce_ItsWorkerWorkDoneInPlace()
    {
        var g = new Game();
        g.Rt.BuildScenesOverFrames = false;
        g.Rt.LoadScene("Staged");
        g.Rt.Frame(0.02f);
        Assert.Equal("Staged", g.Rt.ActiveScene!.Name);
        Assert.Equal(3, g.StagesRun);
        Assert.All(g.Built, c => Assert.Equal(new[] { "awake" }, c.Calls));
        // Completed beforehand, because the whole scene is built inside one Frame call on this
        // thread and no later line here could end the task for it.
        g.Worker.SetResult();
        g.Rt.LoadScene("Waits");
        g.Rt.Frame(0.02f);
        Assert.Equal("Waits", g.Rt.ActiveScene!.Name);
        Assert.Equal(Environment.CurrentManagedThreadId, g.WorkDoneOn);
    }

    [Fact]
    public void WorkHandedToAWorkerAndATaskHandedBack_AreWaitedFor_WithoutSpinningThroughTheFrame()
    {
        var g = new Game();
        // A budget this large rules out lack of time as the reason a stage waits; only the yielded
        // work can hold it back.
        g.Rt.StagingMsPerFrame = 1000;
        g.Rt.LoadScene("Waits");
        // The worker's timing is unknown, so frames are stepped until it has reported, with a
        // limit so that a failure cannot hang the test.
        for (int i = 0; i < 500 && g.WorkDoneOn == 0; i++) { g.Rt.Frame(0.02f); Thread.Sleep(2); }
        Assert.NotEqual(Environment.CurrentManagedThreadId, g.WorkDoneOn);
        // Frames go by while the task handed back has not ended (time enough for the worker's task to be done).
        for (int i = 0; i < 20; i++) { g.Rt.Frame(0.02f); Thread.Sleep(5); }
        Assert.Equal(0, g.StagesRun);
        Assert.Equal("Open", g.Rt.ActiveScene!.Name);
        // With 1000 ms to spend, zero stages shows that the frame gives up on an unfinished task
        // instead of asking again and again.
        Assert.Equal(0, g.Rt.StagesLastFrame);
        g.Worker.SetResult();
        for (int i = 0; i < 500 && g.StagesRun == 0; i++) { g.Rt.Frame(0.02f); Thread.Sleep(2); }
        Assert.Equal(1, g.StagesRun);
        // The loop stops after the frame that resumed the iterator, so that same frame must also
        // have finished the scene and opened it.
        Assert.Equal("Waits", g.Rt.ActiveScene!.Name);
    }
}
