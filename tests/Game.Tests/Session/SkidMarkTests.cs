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

    /// <summary>Lets the truck settle on the road for a second, then slides it sideways at this speed.</summary>
    public static Slider Settled(SessionGame g, float sideways)
    {
        g.Host.StepSeconds(1f);
        var slider = g.TruckObject.Add<Slider>();
        slider.On = true;
        slider.Sideways = sideways;
        return slider;
    }
    protected override void FixedUpdate()
    {
        if (!On) return;
        var body = Object.GetComponent<RigidBody>()!;
        body.Velocity = Transform.Right * Sideways + new Vector3(0, body.Velocity.Y, 0);
        body.AngularVelocity = Vector3.Zero;
    }
}

public class SkidMarkTests
{
    static bool ZeroLength(Vector3[] q) => q[0] == q[3] && q[1] == q[2];

    [Fact]
    public void SlidingWheels_LayJoinedStripsPerRun_AndEachQuadGoesAboutThreeSecondsLater()
    {
        using var g = new SessionGame(frameTime: 0.02f);
        g.Host.StepSeconds(1f); // settled on the road
        var slider = g.TruckObject.Add<Slider>();
        slider.On = true;
        Assert.Equal(0, g.SkidQuadCount);
        int wheels = g.TruckObject.GetComponentsInChildren<Game.Session.cskid>().Count;
        int objects = g.Runtime.ObjectCount;

        // A run of five frames: the first quad of each wheel has no length, each later one starts where the last ended.
        slider.Sideways = 2f;
        for (int f = 1; f <= 5; f++)
        {
            g.Host.Step();
            Assert.All(g.SkidQuads(), w => Assert.Equal(f, w.Count));
        }
        Assert.True(g.Sound.SkidSound!.IsPlaying);
        foreach (var strip in g.SkidQuads())
        {
            Assert.True(ZeroLength(strip[0]));
            for (int k = 1; k < strip.Count; k++)
            {
                Assert.False(ZeroLength(strip[k]));
                Assert.Equal(strip[k - 1][3], strip[k][0]);
                Assert.Equal(strip[k - 1][2], strip[k][1]);
            }
        }
        // Each wheel's marks are one mesh drawn from one object of its own, whatever the length of the strip.
        Assert.Equal(objects + wheels, g.Runtime.ObjectCount);
        Assert.Equal(wheels, g.Count("Marks"));
        double firstLaid = g.Runtime.Clock.GameTime - 4 * 0.02;

        // One frame standing ends the run; a run of one frame leaves one quad of no length per wheel.
        slider.Sideways = 0f;
        g.Host.Step();
        Assert.Equal(5 * wheels, g.SkidQuadCount);
        Assert.True(g.Sound.SkidSound.IsPlaying); // the squeal outlasts the slide a moment
        slider.Sideways = 2f;
        g.Host.Step();
        slider.Sideways = 0f;
        g.Host.Step();
        Assert.All(g.SkidQuads(), w => { Assert.Equal(6, w.Count); Assert.True(ZeroLength(w[5])); });

        g.Host.StepUntil(() => g.Runtime.Clock.GameTime - firstLaid >= 2.9, 400);
        Assert.Equal(6 * wheels, g.SkidQuadCount);
        g.Host.StepUntil(() => g.Runtime.Clock.GameTime - firstLaid >= 3.2, 400);
        Assert.True(g.SkidQuadCount < 6 * wheels);
        g.Host.StepSeconds(0.3f);
        Assert.Equal(0, g.SkidQuadCount);
        Assert.All(g.Runtime.FindComponents<MeshRenderer>(includeInactive: true).Where(r => r.Object.Name == "Marks"), r => Assert.False(r.Visible));
    }

    [Fact]
    public void AFullRing_LetsTheOldestQuadGoFirst()
    {
        using var g = new SessionGame(frameTime: 0.004f);
        g.Host.StepSeconds(1f);
        var slider = g.TruckObject.Add<Slider>();
        slider.On = true;
        slider.Sideways = 2f;
        g.Host.StepUntil(() => g.SkidQuads().All(w => w.Count > 0), 50);
        var first = g.SkidQuads().Select(w => w[0]).ToList();
        // Frames of 4 ms: more quads than a wheel keeps, all younger than their three seconds.
        g.Host.Step(Game.Session.cskid.MaxQuads + 60);
        var strips = g.SkidQuads();
        for (int w = 0; w < strips.Count; w++)
        {
            var strip = strips[w];
            Assert.Equal(Game.Session.cskid.MaxQuads, strip.Count);
            // The first quads laid are the ones that went; what stays is still one joined strip, oldest first.
            Assert.NotEqual(first[w][0], strip[0][0]);
            for (int k = 1; k < strip.Count; k++) Assert.Equal(strip[k - 1][3], strip[k][0]);
        }
    }
}

public class SkidThresholdTests
{
    [Fact]
    public void ASlipOfExactlySkidAtMarks_AndOneJustBelowDoesNot()
    {
        using var g = new SessionGame(frameTime: 0.02f);
        var slider = Slider.Settled(g, 1f);
        g.Host.Step(3);
        var wheels = g.TruckObject.GetComponentsInChildren<Game.Session.cskid>();
        Assert.All(wheels, w => Assert.True(w.Skidding));
        var slips = wheels.Select(w => w.currentFrictionValue).ToArray();
        // A short frame with no physics step in it: each wheel reads the same contact, and so the same slip, again.
        g.Host.FrameTime = 0.001f;
        wheels[0].skidAt = slips[0];
        wheels[1].skidAt = MathF.BitIncrement(slips[1]);
        int marks = g.SkidQuadCount;
        g.Host.Step();
        Assert.Equal(slips, wheels.Select(w => w.currentFrictionValue).ToArray());
        Assert.True(wheels[0].Skidding);
        Assert.False(wheels[1].Skidding);
        Assert.Equal(marks + wheels.Count - 1, g.SkidQuadCount);
    }
}
