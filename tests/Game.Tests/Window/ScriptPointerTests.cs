/*
 * Tests the script's pointer steps at two levels: ScriptParser turns text into steps or returns
 * null with an error, and ScriptRunner plays the steps into the input frame by frame. The second
 * test stands in for the game loop, without opening a window. In each pass it lets the runner
 * contribute input, records it, advances the Runtime and then tells the runner that the same 0.1
 * seconds have passed.
 */
using Skyhauler.Engine.Testing;
using System.Numerics;
using Skyhauler.Backends;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Input;

namespace Skyhauler.Game.Tests.Window;

/// <summary>The scripted run's pointer steps: <c>hover X Y</c> and <c>wheel N [ctrl|shift]</c>.</summary>
public class ScriptPointerTests
{
    [Theory]
    [InlineData("hover 10", "script: line 1: hover needs X Y")]
    [InlineData("hover a b", "script: line 1: hover needs X Y")]
    [InlineData("hover 1 NaN", "script: line 1: hover needs X Y")]
    [InlineData("wheel", "script: line 1: wheel needs a number of notches, then ctrl or shift or nothing")]
    [InlineData("wheel up", "script: line 1: wheel needs a number of notches, then ctrl or shift or nothing")]
    [InlineData("wheel 1 alt", "script: line 1: wheel takes ctrl or shift, not alt")]
    [InlineData("wheel 1 ctrl shift", "script: line 1: wheel needs a number of notches, then ctrl or shift or nothing")]
    [InlineData("wheel 1e9", "script: line 1: wheel of 1e9 notches is more than 100 either way")]
    public void BadPointerSteps_AreReportedWithTheirLine(string text, string error)
    {
        Assert.Null(ScriptParser.Parse(text, out string? why));
        Assert.Equal(error, why);
    }

    [Fact]
    public void Hover_MovesThePointerWithNoButton_AndWheelTurnsOneFrameWithItsModifier()
    {
        var rt = new Runtime(new Log { Echo = false });
        rt.RegisterScene("S", _ => { });
        rt.LoadScene("S");
        rt.ApplyPendingScene();
        var steps = ScriptParser.Parse("hover 516 300\nwait 0.2\nwheel -2 ctrl\nwheel 3\ndrag 10 10 20 20 0.1\nwait 0.1\nquit", out string? error)!;
        Assert.Null(error);
        Assert.Equal((ScriptOp.Wheel, Key.LeftControl, -2f), (steps[2].Op, steps[2].Key, steps[2].Notches));
        var runner = new ScriptRunner(steps, rt, _ => null, new StringWriter());
        // Twice 1032 x 600, so script coordinates double on the way to the window: (516, 300)
        // becomes (1032, 600) and the drag's end (20, 20) becomes (40, 40).
        var window = new Vector2(2064, 1200);
        var frames = new List<(Vector2 mouse, bool left, float wheel, bool ctrl)>();
        // The cap of 40 frames makes a script that never ends fail at the state check instead of
        // hanging the test.
        for (int i = 0; i < 40 && runner.State == ScriptState.Running; i++)
        {
            var keys = new HashSet<Key>();
            // Input starts blank in every pass, with the pointer outside the window, so a resting
            // position appears in the record only if the runner supplies it again each frame.
            var mouse = new Vector2(-1, -1);
            bool left = false;
            float wheel = 0;
            runner.ContributeInput(keys, ref mouse, ref left, window, ref wheel);
            frames.Add((mouse, left, wheel, keys.Contains(Key.LeftControl)));
            rt.Frame(0.1f);
            runner.AfterFrame(0.1f);
        }
        Assert.Equal(ScriptState.Finished, runner.State);
        // From the frame after the hover on, the pointer rests on (516, 300) in design units: the window's middle.
        Assert.Equal(new Vector2(1032, 600), frames[1].mouse);
        // Covers the frames up to the drag's first press, the wheel frames included, so turning
        // the wheel must not move the pointer.
        Assert.All(frames.Skip(1).TakeWhile(f => !f.left), f => Assert.Equal(new Vector2(1032, 600), f.mouse));
        // Each wheel step is one frame of its notches, with Ctrl held for that frame only.
        Assert.Equal(new[] { (-2f, true), (3f, false) }, frames.Where(f => f.wheel != 0).Select(f => (f.wheel, f.ctrl)).ToArray());
        Assert.Single(frames, f => f.ctrl);
        // After the drag the pointer stays where it let go.
        Assert.Equal(new Vector2(40, 40), frames[^1].mouse);
        Assert.False(frames[^1].left);
    }
}
