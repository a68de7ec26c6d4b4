/*
 * Runs longer drives to check that a session is repeatable and does not pile up objects. One test
 * plays the same key script twice with one seed and compares the end poses; the other circles for
 * two minutes on a bare floor, sampling the object count once a second.
 */
using System.Numerics;
using Skyhauler.Engine.Input;

namespace Skyhauler.Game.Tests.Session;

public class LongRunTests
{
    static (Vector3 position, Quaternion rotation, int marks) ScriptedDrive(int seed)
    {
        using var g = new SessionGame(seed: seed);
        g.Host.HoldKey(Key.W);
        g.Host.Step(120);
        g.Host.HoldKey(Key.D);
        g.Host.Step(90);
        g.Host.TapKey(Key.B);
        g.Host.ReleaseKey(Key.D);
        g.Host.HoldKey(Key.A);
        g.Host.Step(150);
        var t = g.TruckObject.Transform;
        return (t.Position, t.Rotation, g.SkidQuadCount);
    }

    [Fact]
    public void TheSameSeedAndKeys_GiveTheSamePose()
    {
        var first = ScriptedDrive(11);
        var second = ScriptedDrive(11);
        // Compares position, rotation and mark count without tolerance, so the smallest drift
        // between the runs fails.
        Assert.Equal(first, second);
        Assert.True(first.position.Length() > 1f, "the truck never moved");
    }

    [Fact]
    public void TwoMinutesOfSkiddingCircles_KeepTheObjectCountBounded()
    {
        using var g = new SessionGame();
        g.ClearCity();
        // One thick and centred at -0.5, so its top lies at height 0.
        g.Solid("Road", new Vector3(0, -0.5f, 0), new Vector3(3000, 1, 3000));
        int baseline = g.Runtime.ObjectCount;
        g.Host.HoldKey(Key.W);
        g.Host.HoldKey(Key.D);
        var counts = new List<int>();
        int mostMarks = 0;
        for (int second = 0; second < 120; second++)
        {
            if (second % 15 == 0 && g.Host.CanPress("Booster")) g.Host.Press("Booster");
            g.Host.StepSeconds(1f);
            counts.Add(g.Runtime.ObjectCount);
            mostMarks = Math.Max(mostMarks, g.SkidQuadCount);
        }
        Assert.True(g.TruckObject.ActiveInHierarchy);
        Assert.True(g.Vehicle.Speed > 30f, $"circling at only {g.Vehicle.Speed} km/h");
        Assert.True(mostMarks > 0, "the circles left no skid marks");
        // Marks live about 3 s: four wheels at 60 frames a second lay at most 720 at once.
        Assert.All(counts, c => Assert.True(c <= baseline + 4 * 60 * 3 + 100, $"{c} objects against {baseline} at the start"));
        // Compares the peak of the last 30 seconds with that of seconds 31 to 60, which catches a
        // slow leak that still fits under the fixed limit above.
        Assert.True(counts.Skip(90).Max() <= counts.Skip(30).Take(30).Max() + 50, "objects pile up: " + string.Join(",", counts));
    }
}
