/*
 * Checks the engine's core by building a Runtime and driving it with Frame(seconds), so that each
 * test decides how much time passes. CoreTests covers component hooks, sequences, scene changes,
 * object lookup, transforms and angles, mostly starting from NewRuntime with scene A already
 * active. SaidFailureTests covers the log itself and the failures that must leave a line in it.
 * Real seconds go into Frame, while the game time that sequences and delayed removals wait for
 * also depends on Clock.TimeScale.
 */
using System.Numerics;
using Skyhauler.Engine.Core;

namespace Skyhauler.Engine.Tests.Core;

public class CoreTests
{
    /// <summary>
    /// Notes each hook as it runs, so a test can compare the whole sequence. Awake also copies
    /// Field, which preserves the value it had at that moment even if it is changed later.
    /// </summary>
    sealed class Recorder : Component
    {
        public List<string> Calls = new();
        public string Field = "unset";
        public string FieldAtAwake = "";
        protected internal override void Awake() { Calls.Add("awake"); FieldAtAwake = Field; }
        protected internal override void OnEnable() => Calls.Add("enable");
        protected internal override void Start() => Calls.Add("start");
        protected internal override void FixedUpdate() => Calls.Add("fixed");
        protected internal override void Update() => Calls.Add("update");
        protected internal override void LateUpdate() => Calls.Add("late");
        protected internal override void OnDisable() => Calls.Add("disable");
        protected internal override void OnRemove() => Calls.Add("remove");
    }

    /// <summary>
    /// LoadScene just files a request; ApplyPendingScene carries it out at once, so a test starts
    /// inside scene A before any frame has run. B is empty and serves as a place to go.
    /// </summary>
    static Runtime NewRuntime(Action<Scene>? build = null)
    {
        var rt = new Runtime(new Log { Echo = false });
        rt.RegisterScene("A", build ?? (_ => { }));
        rt.RegisterScene("B", _ => { });
        rt.LoadScene("A");
        rt.ApplyPendingScene();
        return rt;
    }

    [Fact]
    public void Hooks_RunInLifecycleOrder_AndBuilderFieldsAreSetBeforeAwake()
    {
        Recorder? r = null;
        var rt = NewRuntime(s =>
        {
            r = s.Runtime.Create("obj").Add<Recorder>();
            // The field is set after Add has returned, yet Awake must see it. Awake therefore has
            // to wait until the scene's builder has finished.
            r.Field = "set in the scene";
        });
        Assert.Equal("set in the scene", r!.FieldAtAwake);
        // 0.02 s is one fixed step, so "fixed" appears exactly once, ahead of update.
        rt.Frame(0.02f);
        Assert.Equal(new[] { "awake", "enable", "start", "fixed", "update", "late" }, r.Calls);
        r.Calls.Clear();
        r.Object.SetActive(false);
        rt.Frame(0.02f);
        Assert.Equal(new[] { "disable" }, r.Calls);
        rt.Destroy(r.Object);
        // Destroy runs the remove hook without needing a frame, and disable is not repeated
        // because the object was already off.
        Assert.Equal(new[] { "disable", "remove" }, r.Calls);
    }

    static IEnumerator<Wait?> Tick(List<double> at, Clock clock, float every)
    {
        while (true) { yield return Wait.Seconds(every); at.Add(clock.GameTime); }
    }

    [Fact]
    public void Sequences_FreezeAtTimeScaleZero_AndEndWhenTheirObjectIsDeactivated()
    {
        var rt = NewRuntime();
        var c = rt.Create("o").Add<Recorder>();
        var fired = new List<double>();
        c.StartSequence("tick", Tick(fired, rt.Clock, 0.5f));
        // Thirty frames of 1/60 s make the 0.5 s of one tick. The 600 frames at time scale zero
        // are ten real seconds and must add none.
        for (int i = 0; i < 30; i++) rt.Frame(1f / 60f);
        Assert.Single(fired);
        rt.Clock.TimeScale = 0;
        for (int i = 0; i < 600; i++) rt.Frame(1f / 60f);
        Assert.Single(fired);
        rt.Clock.TimeScale = 1;
        for (int i = 0; i < 30; i++) rt.Frame(1f / 60f);
        Assert.Equal(2, fired.Count);
        // Switching off and on again must end the sequence, not pause it: the 120 frames that
        // follow would otherwise bring about four more ticks.
        c.Object.SetActive(false);
        c.Object.SetActive(true);
        for (int i = 0; i < 120; i++) rt.Frame(1f / 60f);
        Assert.Equal(2, fired.Count);
        Assert.False(c.IsSequenceRunning("tick"));
    }

    [Fact]
    public void SequenceThatOutlivesDeactivation_KeepsRunningWhileItsObjectIsOff()
    {
        var rt = NewRuntime();
        var c = rt.Create("checkpoint").Add<Recorder>();
        IEnumerator<Wait?> Back() { yield return Wait.Seconds(1f); c.Object.SetActive(true); }
        // The sequence has to switch its own object back on, which works because it was started to
        // outlive deactivation. The 61st frame is a margin for rounding in the sum of 1/60 s
        // steps.
        c.StartSequence("back", Back(), outlivesDeactivation: true);
        c.Object.SetActive(false);
        for (int i = 0; i < 61; i++) rt.Frame(1f / 60f);
        Assert.True(c.Object.ActiveSelf);
    }

    [Fact]
    public void SceneRequest_TakesEffectAfterTheFrame_AndTheHandlerRunsOn()
    {
        var rt = NewRuntime();
        var obj = rt.Create("menu thing");
        bool after = false;
        rt.LoadScene("B");
        after = true;
        // The request leaves the active scene alone, so code after LoadScene still runs in A. The
        // switch comes with the next Frame, which also removes A's objects.
        Assert.Equal("A", rt.ActiveScene!.Name);
        rt.Frame(0.016f);
        Assert.True(after);
        Assert.Equal("B", rt.ActiveScene!.Name);
        Assert.True(obj.IsRemoved);
    }

    [Theory]
    [InlineData(false)] // a scene built at the end of a frame
    [InlineData(true)]  // the shell's first upload of a scene's world
    public void ALoad_CountsAsTheFrameBeforeIt_NotAsABurstOfPhysicsSteps(bool upload)
    {
        var rt = NewRuntime();
        for (int i = 0; i < 3; i++) rt.Frame(1f / 60f);
        // Both branches leave the runtime in the same state: the next frame's measured time
        // contains a load and must not be taken at face value.
        if (upload) rt.LoadedThisFrame();
        else { rt.LoadScene("B"); rt.Frame(1f / 60f); }
        double before = rt.Clock.GameTime;
        // The load took most of a second of real time.
        rt.Frame(0.8f);
        // The 0.8 s passed in is replaced by the length of the frame before the load, 1/60 s,
        // which allows one fixed step at most.
        Assert.Equal(1f / 60f, rt.Clock.DeltaTime, 5);
        Assert.InRange(rt.Clock.FixedStepsThisFrame, 0, 1);
        Assert.Equal(before + 1f / 60f, rt.Clock.GameTime, 5);
        // The frames after it are ordinary again: a real stall still advances up to the engine's limit.
        rt.Frame(0.5f);
        // An ordinary stall is cut to 0.1 s, and at 0.02 s a step that makes the five fixed steps.
        Assert.Equal(0.1f, rt.Clock.DeltaTime, 5);
        Assert.Equal(5, rt.Clock.FixedStepsThisFrame);
    }

    [Fact]
    public void KeptObjects_SurviveLoads_AndDelayedRemovalUsesGameTime()
    {
        var rt = NewRuntime();
        var keep = rt.Create("ForSound");
        rt.KeepAcrossScenes(keep);
        var gone = rt.Create("fx");
        // The delay counts game time: 60 frames at time scale zero leave the object in place, and
        // 31 frames of 1/60 s, just over 0.5 s, remove it.
        rt.Destroy(gone, 0.5f);
        rt.Clock.TimeScale = 0;
        for (int i = 0; i < 60; i++) rt.Frame(1f / 60f);
        Assert.False(gone.IsRemoved);
        rt.Clock.TimeScale = 1;
        for (int i = 0; i < 31; i++) rt.Frame(1f / 60f);
        Assert.True(gone.IsRemoved);
        rt.LoadScene("B"); rt.Frame(0.016f);
        Assert.Same(keep, rt.Find("ForSound"));
    }

    [Fact]
    public void FindByTag_SeesActiveObjectsOnly()
    {
        var rt = NewRuntime();
        // Two ways of being inactive: a is switched off itself, while b is on but sits under a
        // parent that is off. Neither may be found by tag.
        var a = rt.Create("t0"); a.Tag = "Player"; a.SetActive(false);
        var parent = rt.Create("p"); var b = rt.Create("t1", parent); b.Tag = "Player";
        parent.SetActive(false);
        Assert.Null(rt.FindWithTag("Player"));
        parent.SetActive(true);
        Assert.Same(b, rt.FindWithTag("Player"));
        Assert.Null(rt.Find("t0"));
    }

    sealed class Special : Component { }

    [Fact]
    public void FindComponents_FollowsAddsRemovalsAndActivation_InTheOrderAdded()
    {
        var rt = NewRuntime();
        var a = rt.Create("a").Add<Recorder>();
        var s = rt.Create("s").Add<Special>();
        Assert.Equal(new Component[] { a, s }, rt.FindComponents<Component>());
        // Added after a first look, and while a walk is under way: the walk goes on, the next look sees it.
        var seen = new List<Component>();
        foreach (var c in rt.FindComponents<Component>())
        {
            seen.Add(c);
            // Adding a component during the walk must neither break the enumeration nor extend it,
            // so seen ends with just a and s.
            if (c == a) rt.Create("b").Add<Recorder>();
        }
        Assert.Equal(new Component[] { a, s }, seen);
        var b = rt.FindComponents<Recorder>().Last();
        Assert.Equal(new Component[] { a, s, b }, rt.FindComponents<Component>());
        a.Object.SetActive(false);
        rt.Destroy(s.Object);
        // Deactivation and removal show in the next look without a frame. The inactive a is still
        // listed on request and keeps its place ahead of b.
        Assert.Equal(new Component[] { b }, rt.FindComponents<Component>());
        Assert.Equal(new Component[] { a, b }, rt.FindComponents<Recorder>(includeInactive: true));
        rt.Frame(0.02f);
        Assert.Equal(new Component[] { b }, rt.FindComponents<Component>());
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 200, 5)]
    [InlineData(0, 270, 180)]
    [InlineData(45, 0, 315)]
    public void EulerAngles_RoundTrip_InZeroTo360(float x, float y, float z)
    {
        var e = MathX.ToEuler(MathX.Euler(x, y, z));
        var back = MathX.Euler(e);
        var q = MathX.Euler(x, y, z);
        // Different angle triples can describe one rotation, so the rotations are compared rather
        // than the angles. A quaternion and its negative are the same rotation too, hence the
        // absolute value of the dot product.
        Assert.True(MathF.Abs(Quaternion.Dot(back, q)) > 0.9999f, $"{e}");
        Assert.InRange(e.X, 0, 360); Assert.InRange(e.Y, 0, 360); Assert.InRange(e.Z, 0, 360);
    }

    [Fact]
    public void PositiveHeading_TurnsForwardTowardRight_AndChildrenFollowParents()
    {
        var rt = NewRuntime();
        var p = rt.Create("p");
        p.Transform.EulerAngles = new Vector3(0, 90, 0);
        Assert.True(Vector3.Distance(p.Transform.Forward, Vector3.UnitX) < 1e-5f);
        var c = rt.Create("c", p, new Vector3(0, 0, 2));
        // Under a parent turned by 90 degrees, the child's local (0, 0, 2) lies along the parent's
        // forward, which is now +X, giving (2, 0, 0) in the world.
        Assert.True(Vector3.Distance(c.Transform.Position, new Vector3(2, 0, 0)) < 1e-5f);
        Assert.Same(c, p.GetChild(0));
        Assert.Equal(90f, c.Transform.EulerAngles.Y, 3);
    }

    [Fact]
    public void AWorldPlacementAskedBefore_FollowsEveryChangeAboveIt()
    {
        var rt = NewRuntime();
        var a = rt.Create("a");
        var b = rt.Create("b", a, new Vector3(0, 0, 1));
        var c = rt.Create("c", b, new Vector3(1, 0, 0));
        var other = rt.Create("other", null, new Vector3(0, 10, 0));
        void Check(Vector3 expected, string after)
        {
            // Asked twice: the second answer comes from what was kept.
            Assert.True(Vector3.Distance(c.Transform.WorldMatrix.Translation, expected) < 1e-4f, $"after {after}: {c.Transform.WorldMatrix.Translation}");
            Assert.True(Vector3.Distance(c.Transform.TransformPoint(Vector3.Zero), expected) < 1e-4f, after);
        }
        Check(new Vector3(1, 0, 1), "building");
        a.Transform.LocalPosition = new Vector3(5, 0, 0);
        Check(new Vector3(6, 0, 1), "the grandparent moving");
        // The quarter turn sends c's offset (1, 0, 0) to (0, 0, -1), which cancels b's (0, 0, 1)
        // and leaves a's own position, (5, 0, 0). That is also why the scaling that follows moves
        // nothing.
        b.Transform.LocalRotation = MathX.Euler(0, 90, 0);
        Check(new Vector3(5, 0, 0), "the parent turning");
        a.Transform.LocalScale = new Vector3(2, 2, 2);
        Check(new Vector3(5, 0, 0), "the grandparent growing");
        c.Transform.LocalPosition = Vector3.Zero;
        // With c at b's origin, b's offset (0, 0, 1) is doubled by a's scale: (5, 0, 0) + (0, 0,
        // 2).
        Check(new Vector3(5, 0, 2), "its own move");
        // SetParent keeps the local placement, not the world one: b's (0, 0, 1) is now added to
        // other's (0, 10, 0).
        b.Transform.SetParent(other.Transform);
        Check(new Vector3(0, 10, 1), "the parent moving to another tree");
    }

    [Fact]
    public void AngleInterpolation_TakesTheShorterWayRound()
    {
        // From 350 to 20 the short way is 30 degrees up through 360, so halfway is 365; the result
        // is not wrapped.
        Assert.Equal(365f, MathX.LerpAngle(350f, 20f, 0.5f), 3);
        // A factor above 1 is held at 1, ending at 380, which is 20. Unlimited, a factor of 5
        // would give 500, which is 140.
        Assert.Equal(20f, MathX.LerpAngle(350f, 20f, 5f) % 360f, 3);
    }
}

/// <summary>Failures that used to vanish: each one leaves a line in the log, with its cause.</summary>
public class SaidFailureTests
{
    [Fact]
    public void TheLogKeepsABoundedTail_OfTheLastLines()
    {
        var log = new Log(tailLength: 100) { Echo = false };
        for (int i = 0; i < 250; i++) log.Write($"line {i}");
        Assert.Equal(Enumerable.Range(150, 100).Select(i => $"line {i}"), log.Lines);
        Assert.Equal(250, log.Written);
        Assert.True(log.Contains("line 249"));
        Assert.False(log.Contains("line 149"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(-0.5f)]
    public void AFrameTimeThatIsNoDuration_AdvancesNothing_AndIsSaidOnce(float bad)
    {
        using var rt = new Runtime(new Log { Echo = false });
        rt.Frame(0.05f);
        // Three bad frames must leave a single line in the log, and both clocks must show just the
        // two good frames, 0.05 + 0.05 s.
        for (int i = 0; i < 3; i++) rt.Frame(bad);
        rt.Frame(0.05f);
        Assert.Equal(0.1, rt.Clock.GameTime, 6);
        Assert.Equal(0.1, rt.Clock.RealTime, 6);
        Assert.Single(rt.Log.Lines, l => l.StartsWith("frame: a frame time of", StringComparison.Ordinal));
    }

    /// <summary>
    /// Its type name is the one that the log line must give, beside the exception's type and
    /// message.
    /// </summary>
    sealed class Stubborn : IDisposable
    {
        public void Dispose() => throw new IOException("the disk went away");
    }

    [Fact]
    public void AServiceThatFailsToClose_IsSaidWithItsCause_AndTheOthersStillClose()
    {
        var log = new Log { Echo = false };
        var rt = new Runtime(log);
        var closed = new ManualResetEventSlim();
        rt.Set(new Stubborn());
        // This service records its own closing, which shows that the exception from the other one
        // did not cut the shutdown short.
        rt.Set(new Closing(closed));
        rt.Dispose();
        Assert.True(closed.IsSet);
        Assert.Contains("error: Stubborn failed to close: IOException: the disk went away", log.Lines);
    }

    sealed class Closing(ManualResetEventSlim done) : IDisposable
    {
        public void Dispose() => done.Set();
    }

    [Fact]
    public void AFolderThatCannotBeFlushedToDisk_IsSaid()
    {
        if (OperatingSystem.IsWindows()) return;
        var said = new List<string>();
        // The fresh GUID makes a folder name that cannot already exist, so the flush is bound to
        // fail.
        string missing = Path.Combine(Path.GetTempPath(), "skyhauler-gone-" + Guid.NewGuid().ToString("N"));
        Skyhauler.Engine.Device.KeyValueStore.SyncFolder(missing, said.Add);
        Assert.StartsWith($"sync: cannot flush the folder {missing} to disk: No such file or directory", Assert.Single(said));
        Skyhauler.Engine.Device.KeyValueStore.SyncFolder(Path.GetTempPath(), said.Add);
        // The count is still one, so flushing a folder that exists has added no message.
        Assert.Single(said);
    }
}
