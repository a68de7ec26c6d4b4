/*
 * Pins down the script language that drives the game window, in two halves. The parser tests feed
 * text or raw bytes to ScriptParser and compare its steps, or its exact error line, with what is
 * expected, so a change of wording there breaks them. The runner tests build a Rig, which loads a
 * small Menu scene and parses the script, and then step it frame by frame with chosen frame times
 * instead of a clock. In a frame the runner first contributes input, the engine then runs with it,
 * and AfterFrame moves the script on, so a test can read the engine's input state and the runner's
 * state once Frame returns.
 */
using Skyhauler.Engine.Testing;
using System.Numerics;
using Skyhauler.Backends;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Input;
using Skyhauler.Engine.UI;

namespace Skyhauler.Game.Tests.Window;

public class ScriptTests
{
    [Theory]
    [InlineData("jump", "script: line 1: unknown step \"jump\"")]
    [InlineData("click", "script: line 1: click needs a button name")]
    [InlineData("wait soon", "script: line 1: wait needs a number of seconds")]
    [InlineData("wait -1", "script: line 1: wait needs a number of seconds")]
    [InlineData("key HYPER 1", "script: line 1: unknown key HYPER")]
    [InlineData("key W", "script: line 1: key needs a key name and a number of seconds")]
    [InlineData("drag 1 2 3 1", "script: line 1: drag needs X1 Y1 X2 Y2 SECONDS")]
    [InlineData("pad South", "script: line 1: pad needs a gamepad button and a number of seconds")]
    [InlineData("pad Triangle 1", "script: line 1: unknown gamepad button Triangle (one of South, East, West, North, LeftBumper, RightBumper, Start, Select, DpadUp, DpadDown, DpadLeft, DpadRight)")]
    [InlineData("pad 3 1", "script: line 1: unknown gamepad button 3 (one of South, East, West, North, LeftBumper, RightBumper, Start, Select, DpadUp, DpadDown, DpadLeft, DpadRight)")]
    [InlineData("pad South -1", "script: line 1: pad needs a number of seconds")]
    [InlineData("pad-axis LeftX 2 1", "script: line 1: pad-axis needs a value from -1 to 1")]
    [InlineData("pad-axis Wheel 1 1", "script: line 1: unknown gamepad axis Wheel (one of LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger)")]
    [InlineData("pad-axis RightX 0.5", "script: line 1: pad-axis needs an axis, a value from -1 to 1 and a number of seconds")]
    [InlineData("# a comment\n\nwait 1\nscreenshot", "script: line 4: screenshot needs a file path")]
    public void BadLine_IsReportedWithItsNumber(string text, string error)
    {
        // One bad line refuses the whole script: the good "wait 1" before the bare screenshot does
        // not come back as a partial list.
        Assert.Null(ScriptParser.Parse(text, out string? why));
        Assert.Equal(error, why);
    }

    /// <summary>
    /// GetBytes writes no byte-order mark, so the cases that want one spell out its three bytes.
    /// </summary>
    static byte[] Bytes(string text) => System.Text.Encoding.UTF8.GetBytes(text);
    /// <summary>
    /// Joins the parts in order, which lets a case put bytes that are not valid UTF-8 after
    /// ordinary text.
    /// </summary>
    static byte[] Bytes(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>Script files as they come from other editors and from hostile hands, and what the reader makes of them:
    /// the steps (line, step, argument, seconds) or the one error line.</summary>
    public static TheoryData<string, byte[], string> Files => new()
    {
        { "a byte-order mark", Bytes([0xEF, 0xBB, 0xBF], Bytes("wait 1\nclick Play")), "1 Wait 1; 2 Click Play" },
        { "a byte-order mark before a comment", Bytes([0xEF, 0xBB, 0xBF], Bytes("# start\nquit")), "2 Quit" },
        { "lone CRs", Bytes("wait 1\rclick Play\rquit"), "1 Wait 1; 2 Click Play; 3 Quit" },
        { "CR, LF and CRLF mixed", Bytes("wait 1\r\n\rclick Play\nbogus"), "script: line 4: unknown step \"bogus\"" },
        { "a terminal escape", Bytes("wait 1\n\u001b[2Jgone"), "script: line 2: unknown step \"\\x1B[2Jgone\"" },
        { "bytes that are not UTF-8", Bytes(Bytes("jump"), [0xFF, 0xFE, 0x00, 0xC3]), "script: line 1: unknown step \"jump\\xFF\\xFE\\x00\\xC3\"" },
        { "a text turned backwards", Bytes("\u202Eevil"), "script: line 1: unknown step \"\\u202Eevil\"" },
        { "a bad key name", Bytes("key W\u0007 1"), "script: line 1: unknown key W\\x07" },
        { "a wait of a day", Bytes("wait 86400"), "1 Wait 86400" },
        { "a wait past a day", Bytes("wait 86401"), "script: line 1: wait of 86401 seconds is longer than a day (at most 86400 s)" },
        { "a wait of 3e38", Bytes("wait 3e38"), "script: line 1: wait of 3e38 seconds is longer than a day (at most 86400 s)" },
        { "a wait past the float range", Bytes("wait 1e39"), "script: line 1: wait of 1e39 seconds is longer than a day (at most 86400 s)" },
        { "an infinite wait", Bytes("wait Infinity"), "script: line 1: wait of Infinity seconds is longer than a day (at most 86400 s)" },
        { "a wait that is not a number", Bytes("wait NaN"), "script: line 1: wait needs a number of seconds" },
        { "a negative wait", Bytes("wait -0.5"), "script: line 1: wait needs a number of seconds" },
        { "a key held past a day", Bytes("key W 1e6"), "script: line 1: key of 1e6 seconds is longer than a day (at most 86400 s)" },
        { "a drag past a day", Bytes("drag 0 0 10 10 90000"), "script: line 1: drag of 90000 seconds is longer than a day (at most 86400 s)" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void ScriptFiles_AreReadAsTheirStepsOrOneEscapedErrorLine(string what, byte[] file, string expected)
    {
        // The label is there to tell the cases apart in the test results; the discard marks it as
        // used.
        _ = what;
        var steps = ScriptParser.Parse(file, out string? error);
        string got = steps == null ? error!
            : string.Join("; ", steps.Select(s => $"{s.Line} {s.Op}{(s.Argument.Length > 0 && s.Op != ScriptOp.Key ? " " + s.Argument : "")}{(s.Op == ScriptOp.Wait ? " " + s.Seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) : "")}"));
        Assert.Equal(expected, got);
        // Whatever the file held, an error is one line of plain text.
        if (steps == null) Assert.All(got, c => Assert.True(c >= ' ' && c < 0x7F, $"character U+{(int)c:X4} in the error line"));
    }

    [Fact]
    public void AFolderGivenAsTheScript_IsCalledAFolder()
    {
        string folder = Directory.CreateTempSubdirectory("skyhauler-script-").FullName;
        try
        {
            Assert.Equal($"script {folder} is a folder, not a file", ScriptParser.PathProblem(folder));
            Assert.Null(ScriptParser.Load(folder, out string? error));
            Assert.Equal($"script: line 0: cannot read {folder}: it is a folder, not a file", error);
            // Nothing is created under the folder, so this path is missing, and the plain,
            // non-recursive delete below succeeds.
            Assert.Equal($"script not found: {folder}/none", ScriptParser.PathProblem(folder + "/none"));
        }
        finally { Directory.Delete(folder); }
    }

    [Fact]
    public void AHugeLine_IsQuotedCutShort()
    {
        // Far past the 60 characters the message quotes; the full length is given in brackets
        // after the cut, so the reader still learns how big the line was.
        string junk = new('x', 200_000);
        Assert.Null(ScriptParser.Parse("wait 1\n" + junk, out string? why));
        Assert.Equal($"script: line 2: unknown step \"{new string('x', 60)}... (200000 characters)\"", why);
    }

    [SkippableFact]
    public void AScriptThatIsADeviceOrTooLarge_IsRefusedBeforeReading_WithExitCode2()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "/dev/zero is Linux's");
        string big = Path.GetTempFileName();
        try
        {
            // One byte over the limit, the smallest size that has to be refused.
            File.WriteAllBytes(big, new byte[ScriptParser.MaxFileBytes + 1]);
            // /dev/zero never reaches an end, so a host that tried to read it whole would hang or
            // run out of memory here instead of returning 2.
            foreach (var path in new[] { "/dev/zero", big })
            {
                using var rt = new Runtime(new Log { Echo = false });
                Assert.Equal(2, WindowHost.Run(rt, new WindowOptions(ScriptPath: path)));
            }
        }
        finally { File.Delete(big); }
    }

    /// <summary>
    /// Covers the spellings a script may use: upper-case names, an underscore between words, a KEY_
    /// prefix, and a bare digit, where "7" has to give the digit key Key.Seven.
    /// </summary>
    [Theory]
    [InlineData("W", Key.W)]
    [InlineData("SPACE", Key.Space)]
    [InlineData("LEFT", Key.Left)]
    [InlineData("ESCAPE", Key.Escape)]
    [InlineData("LEFT_SHIFT", Key.LeftShift)]
    [InlineData("KEY_ENTER", Key.Enter)]
    [InlineData("7", Key.Seven)]
    [InlineData("F12", Key.F12)]
    public void KeyNames_MapToTheEngineKeys(string name, Key key)
    {
        Assert.True(ScriptParser.TryKey(name, out var k));
        Assert.Equal(key, k);
    }

    /// <summary>
    /// A game without a window: a Menu scene with a Play button and a Coins text, an empty Garage
    /// to load, and a runner whose screenshots and printed lines are collected in memory.
    /// </summary>
    sealed class Rig
    {
        public readonly Runtime Runtime = new(new Log { Echo = false });
        public readonly StringWriter Output = new();
        /// <summary>
        /// Paths handed to the screenshot callback, in order; no image is written.
        /// </summary>
        public readonly List<string> Shots = new();
        public int Clicks;
        /// <summary>
        /// Set last in the constructor, once the scene is up and the script has parsed.
        /// </summary>
        public ScriptRunner Runner = null!;
        /// <summary>
        /// Reused from frame to frame, which is why Frame hands out a copy.
        /// </summary>
        readonly HashSet<Key> _keys = new();

        public Rig(string script, bool interactable = true)
        {
            Runtime.RegisterScene("Menu", s =>
            {
                var canvas = Runtime.Create("Canvas");
                canvas.Add<Canvas>();
                var b = Runtime.Create("Play", canvas);
                b.Add<Widget>();
                var button = b.Add<Button>();
                button.Interactable = interactable;
                // Clicking both counts and changes scene, so one script can check that the click
                // arrived and that a later expect-scene sees Garage.
                button.AddListener(() => { Clicks++; Runtime.LoadScene("Garage"); });
                var t = Runtime.Create("Coins", canvas);
                t.Add<Widget>();
                t.Add<Text>().Value = "1250";
            });
            Runtime.RegisterScene("Garage", s => Runtime.Create("Floor"));
            // LoadScene leaves the change pending; applying it at once means Menu's button and
            // text exist before the first frame.
            Runtime.LoadScene("Menu");
            Runtime.ApplyPendingScene();
            // A script that does not parse throws with the parser's own message, so a typo in a
            // test is not mistaken for a runner failure.
            var steps = ScriptParser.Parse(script, out string? error) ?? throw new InvalidOperationException(error);
            Runner = new ScriptRunner(steps, Runtime, p => { Shots.Add(p); return null; }, Output);
        }

        /// <summary>One frame as the window runs it: input, the engine's frame, then the script.</summary>
        public (ScriptState state, HashSet<Key> keys, Vector2 mouse, bool left) Frame(float dt = 0.1f)
        {
            // Input starts empty each frame: a key is held just as long as the runner keeps
            // contributing it, and leaving it out is the release.
            _keys.Clear();
            var mouse = Vector2.Zero;
            bool left = false;
            var pad = new List<GamepadButton>();
            var axes = new float[6];
            float wheel = 0;
            // The window size matters to drags, whose coordinates are in design units and come
            // back as pixels of this 2064 by 1200 window.
            Runner.ContributeInput(_keys, ref mouse, ref left, new Vector2(2064, 1200), ref wheel, pad, axes);
            // Copied now, because the next call clears _keys and would empty a set the test still
            // holds.
            var held = (new HashSet<Key>(_keys), mouse, left);
            Runtime.Input.GamepadConnected = Runner.HoldsPad;
            // Has to come before Runtime.Frame, so that the scene's buttons see this frame's input
            // and not the last one's.
            Runtime.Input.BeginFrame(_keys, mouse, new[] { left, false, false }, 0, axes, pad);
            Runtime.Frame(dt);
            return (Runner.AfterFrame(dt), held.Item1, held.mouse, held.left);
        }

        /// <summary>
        /// Steps of 0.1 s, so the default of 500 frames covers 50 s of script time. A script that
        /// is still going then returns Running, which fails the caller's assertion instead of
        /// hanging the test.
        /// </summary>
        public ScriptState RunToEnd(int maxFrames = 500)
        {
            for (int i = 0; i < maxFrames; i++)
            {
                var s = Frame().state;
                if (s != ScriptState.Running) return s;
            }
            return Runner.State;
        }
    }

    [Fact]
    public void ClickThenExpectScene_WaitsForTheLoad_AndPrintsTheSummary()
    {
        var rig = new Rig("click Play\nexpect-scene Garage\nscreenshot shots/garage.png\n");
        Assert.Equal(ScriptState.Finished, rig.RunToEnd());
        Assert.Equal(1, rig.Clicks);
        Assert.Equal(new[] { "shots/garage.png" }, rig.Shots);
        // The figures are matched by shape alone, with fixed decimals and a point as separator.
        Assert.Matches(@"^script: ok, \d+ frames, \d+\.\d\d s, avg fps \d+\.\d, min fps \d+\.\d, p50 \d+\.\d ms, p99 \d+\.\d ms$", rig.Output.ToString().Trim());
    }

    [Fact]
    public void FramePercentiles_LeaveOutEachScenesFirstSecond()
    {
        // A wait far longer than the test, so the runner keeps running while frames are fed by
        // hand.
        var rig = new Rig("wait 1000");
        // The menu's first second: slow frames that do not count.
        for (int i = 0; i < 4; i++) rig.Frame(0.25f);
        // Then 99 frames of 10 ms and one hitch of 40 ms.
        for (int i = 0; i < 99; i++) rig.Frame(0.01f);
        // Now 100 frames count, 99 of 10 ms and one of 40 ms, so the 99th in order is still 10 ms.
        rig.Frame(0.04f);
        Assert.Equal(0.01, rig.Runner.Percentile(0.50), 5);
        Assert.Equal(0.01, rig.Runner.Percentile(0.99), 5);
        // With 101 frames, 99 percent is 99.99, which rounds up to the 100th in order, the first
        // of the two 40 ms frames.
        rig.Frame(0.04f);
        Assert.Equal(0.04, rig.Runner.Percentile(0.99), 5);

        // A new scene starts its own first second: the load's long frame is left out too.
        rig.Runtime.LoadScene("Garage");
        // The three frames add up to 0.01 + 0.9 + 0.09 = 1 s, just the new scene's first second,
        // so the percentiles still rest on the earlier 101.
        rig.Frame(0.01f);
        rig.Frame(0.9f);
        rig.Frame(0.09f);
        // Counted, the 0.9 s and 90 ms frames would be the 99th percentile of these 104.
        Assert.EndsWith("p50 10.0 ms, p99 40.0 ms", rig.Runner.Summary());
    }

    /// <summary>
    /// The scripts run in the Menu scene, which has neither a Start button, a Score text nor a load
    /// of Garage under way. The reason has to be both in Failure and in the printed output.
    /// </summary>
    [Theory]
    [InlineData("wait 0.2\nclick Start", "script: line 2: no active button named \"Start\"")]
    [InlineData("expect-scene Garage", "script: line 1: expected scene \"Garage\", the scene is \"Menu\"")]
    [InlineData("print Score", "script: line 1: no active text named \"Score\"")]
    public void FailingStep_SaysWhichLineAndWhy(string script, string failure)
    {
        var rig = new Rig(script);
        Assert.Equal(ScriptState.Failed, rig.RunToEnd());
        Assert.Equal(failure, rig.Runner.Failure);
        Assert.Contains(failure, rig.Output.ToString());
    }

    [Fact]
    public void ClickOnADisabledButton_Fails()
    {
        var rig = new Rig("click Play", interactable: false);
        Assert.Equal(ScriptState.Failed, rig.RunToEnd());
        Assert.Equal("script: line 1: button \"Play\" is not interactable", rig.Runner.Failure);
        // The step fails without the button's listener having run.
        Assert.Equal(0, rig.Clicks);
    }

    [Fact]
    public void Print_WritesTheTextWithItsName()
    {
        var rig = new Rig("print Coins\nquit\nwait 5");
        Assert.Equal(ScriptState.Finished, rig.RunToEnd());
        // The writer ends lines the platform's way, so CRLF is folded to LF before comparing.
        Assert.StartsWith("Coins: 1250\nscript: ok", rig.Output.ToString().Replace("\r\n", "\n"));
    }

    [Fact]
    public void Key_IsHeldForItsSecondsOfRealTime()
    {
        var rig = new Rig("key W 0.5");
        int held = 0;
        // The limit of 20 frames ends the loop even if the step never does.
        for (int i = 0; i < 20 && rig.Runner.State == ScriptState.Running; i++)
            if (rig.Frame(0.1f).keys.Contains(Key.W)) held++;
        // 0.5 s in frames of 0.1 s is five frames with the key down.
        Assert.Equal(5, held);
        Assert.Equal(ScriptState.Finished, rig.Runner.State);
    }

    /// <summary>
    /// The engine counts a press when a key goes from up to down, so the runner has to let go
    /// between two equal steps; held straight through, they would be one long press.
    /// </summary>
    [Fact]
    public void TwoKeyStepsInARow_AreTwoPresses()
    {
        var rig = new Rig("key LEFT 0.1\nkey LEFT 0.1");
        int presses = 0;
        for (int i = 0; i < 20 && rig.Runner.State == ScriptState.Running; i++)
        {
            rig.Frame(0.1f);
            if (rig.Runtime.Input.KeyPressed(Key.Left)) presses++;
        }
        Assert.Equal(2, presses);
        Assert.Equal(ScriptState.Finished, rig.Runner.State);
    }

    [Fact]
    public void PadSteps_HoldTheirButtonOrAxisForTheirSeconds_AndTwoInARowAreTwoPresses()
    {
        var rig = new Rig("pad South 0.2\npad South 0.1\npad-axis RightX -0.75 0.3");
        int presses = 0, held = 0, axis = 0;
        for (int i = 0; i < 30 && rig.Runner.State == ScriptState.Running; i++)
        {
            rig.Frame(0.1f);
            var input = rig.Runtime.Input;
            if (input.PadPressed(GamepadButton.South)) presses++;
            if (input.PadHeld(GamepadButton.South)) held++;
            // Exact comparison works because -0.75 has an exact float value; it also shows that
            // the axis reaches the game unscaled.
            if (input.Axis(GamepadAxis.RightX) == -0.75f) axis++;
        }
        Assert.Equal(2, presses);
        // Two frames for the first South step and one for the second.
        Assert.Equal(3, held);
        Assert.Equal(3, axis);
        Assert.Equal(ScriptState.Finished, rig.Runner.State);
    }

    [Fact]
    public void Pose_PrintsWhereThePlayersTruckIsAndHowFastItGoes()
    {
        var rig = new Rig("pose\nquit");
        var truck = rig.Runtime.Create("Truck");
        truck.Tag = "Player";
        truck.Transform.Position = new Vector3(1.5f, 20f, -3.25f);
        truck.Transform.Rotation = MathX.Euler(-30f, 270f, 10f);
        var body = truck.Add<Engine.Physics.RigidBody>();
        // The expected line needs the height and speed to stay as set until the step is read, so
        // the body is kinematic.
        body.IsKinematic = true;
        body.Velocity = new Vector3(0, 0, 10f);
        Assert.Equal(ScriptState.Finished, rig.RunToEnd());
        // Position has two decimals, the angles one. The 270 degree turn is printed as -90, and
        // the speed of 10 m/s as 36.0 km/h.
        Assert.StartsWith("pose: 1.50 20.00 -3.25 -30.0 -90.0 10.0 36.0\n", rig.Output.ToString().Replace("\r\n", "\n"));

        var lonely = new Rig("pose");
        Assert.Equal(ScriptState.Failed, lonely.RunToEnd());
        Assert.Equal("script: line 1: no player's truck in this scene", lonely.Runner.Failure);
    }

    [Fact]
    public void Drag_PressesAtTheStart_MovesLinearly_AndLiftsAtTheEnd()
    {
        var rig = new Rig("drag 100 100 300 200 0.4");
        rig.Frame(); // reads the step
        var frames = new List<(Vector2 mouse, bool left)>();
        // Frames are 0.1 s and the drag 0.4 s, so entry 0 is the start, entry 2 the middle and
        // entry 4 the end.
        for (int i = 0; i < 8 && rig.Runner.State == ScriptState.Running; i++)
        {
            var f = rig.Frame(0.1f);
            frames.Add((f.mouse, f.left));
        }
        // The window is twice the design screen: design units are two pixels.
        Assert.Equal(new Vector2(200, 200), frames[0].mouse);
        Assert.True(frames[0].left);
        // Halfway from (100, 100) to (300, 200) is (200, 150), or (400, 300) in pixels.
        Assert.Equal(new Vector2(400, 300), frames[2].mouse);
        Assert.True(frames[3].left);
        Assert.Equal(new Vector2(600, 400), frames[4].mouse);
        // The button comes up with the pointer already on the end point, so a drop lands there and
        // not a step short.
        Assert.False(frames[4].left);
    }

    [Fact]
    public void GameQuittingMidScript_FailsAtTheStepUnderWay()
    {
        var rig = new Rig("wait 1\nwait 1");
        rig.Frame(); rig.Frame();
        rig.Runner.Abort("the game quit before the script ended");
        Assert.Equal("script: line 1: the game quit before the script ended", rig.Runner.Failure);
    }
}
