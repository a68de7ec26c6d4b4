using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Physics;
using Skyhauler.Engine.Rendering;

namespace Skyhauler.Game.Tests.Session;

/// <summary>Holds the truck sliding sideways (or standing) at every physics step, so the tyres slip as told.</summary>
public sealed class Slider : Component
{
    public float Sideways;
    public bool On;
    protected override void FixedUpdate()
    {
        if (!On) return;
        var body = Object.GetComponent<RigidBody>()!;
        body.Velocity = Transform.Right * Sideways + new Vector3(0, body.Velocity.Y, 0);
        body.AngularVelocity = Vector3.Zero;
    }
}

[Collection("Statics")]
public class SkidMarkTests
{
    static List<Vector3[]> Marks(SessionGame g) => g.Runtime.Objects
        .Where(o => !o.IsRemoved && o.Name == "Mark")
        .Select(o => o.GetComponent<MeshFilter>()!.Mesh!.Vertices).ToList();

    static bool ZeroLength(Vector3[] q) => q[0] == q[3] && q[1] == q[2];

    [Fact]
    public void SlidingWheels_LayJoinedStripsPerRun_AndEachQuadGoesAboutThreeSecondsLater()
    {
        using var g = new SessionGame(frameTime: 0.02f);
        g.Host.StepSeconds(1f); // settled on the road
        var slider = g.TruckObject.Add<Slider>();
        slider.On = true;
        Assert.Empty(Marks(g));
        int wheels = g.TruckObject.GetComponentsInChildren<Game.Session.cskid>().Count;

        // A run of five frames: the first quad of each wheel has no length, each later one starts where the last ended.
        slider.Sideways = 2f;
        var frames = new List<List<Vector3[]>>();
        for (int f = 0; f < 5; f++)
        {
            int before = Marks(g).Count;
            g.Host.Step();
            var all = Marks(g);
            frames.Add(all.Skip(before).ToList());
            Assert.Equal(wheels, frames[^1].Count);
        }
        Assert.True(g.Sound.SkidSound!.IsPlaying);
        Assert.All(frames[0], q => Assert.True(ZeroLength(q)));
        for (int f = 1; f < frames.Count; f++)
            foreach (var q in frames[f])
            {
                Assert.False(ZeroLength(q));
                Assert.Contains(frames[f - 1], last => last[3] == q[0] && last[2] == q[1]);
            }
        double firstLaid = g.Runtime.Clock.GameTime - 4 * 0.02;

        // One frame standing ends the run; a run of one frame leaves one quad of no length per wheel.
        slider.Sideways = 0f;
        g.Host.Step();
        Assert.Equal(5 * wheels, Marks(g).Count);
        Assert.False(g.Sound.SkidSound.IsPlaying);
        slider.Sideways = 2f;
        g.Host.Step();
        slider.Sideways = 0f;
        g.Host.Step();
        var marks = Marks(g);
        Assert.Equal(6 * wheels, marks.Count);
        Assert.All(marks.Skip(5 * wheels), q => Assert.True(ZeroLength(q)));

        g.Host.StepUntil(() => g.Runtime.Clock.GameTime - firstLaid >= 2.9, 400);
        Assert.Equal(6 * wheels, Marks(g).Count);
        g.Host.StepUntil(() => g.Runtime.Clock.GameTime - firstLaid >= 3.2, 400);
        Assert.True(Marks(g).Count < 6 * wheels);
        g.Host.StepSeconds(0.3f);
        Assert.Empty(Marks(g));
    }
}

[Collection("Statics")]
public class SkidThresholdTests
{
    [Fact]
    public void ASlipOfExactlySkidAtMarks_AndOneJustBelowDoesNot()
    {
        using var g = new SessionGame(frameTime: 0.02f);
        g.Host.StepSeconds(1f);
        var slider = g.TruckObject.Add<Slider>();
        slider.On = true;
        slider.Sideways = 1f;
        g.Host.Step(3);
        var wheels = g.TruckObject.GetComponentsInChildren<Game.Session.cskid>();
        Assert.All(wheels, w => Assert.True(w.Skidding));
        var slips = wheels.Select(w => w.currentFrictionValue).ToArray();
        // A short frame with no physics step in it: each wheel reads the same contact, and so the same slip, again.
        g.Host.FrameTime = 0.001f;
        wheels[0].skidAt = slips[0];
        wheels[1].skidAt = MathF.BitIncrement(slips[1]);
        int marks = g.Count("Mark");
        g.Host.Step();
        Assert.Equal(slips, wheels.Select(w => w.currentFrictionValue).ToArray());
        Assert.True(wheels[0].Skidding);
        Assert.False(wheels[1].Skidding);
        Assert.Equal(marks + wheels.Count - 1, g.Count("Mark"));
    }
}
