/*
 * Runs a truck on a flat road through the physics and checks speed, braking, sliding, climbing,
 * wheel readings and contact speed. Road builds and settles the truck; a test then sets gas, steer
 * or boost on VehiclePhysics and advances the fixture step by step, reading the results after each
 * step or at the end. Durations are written as seconds times 50 steps. Speed is in km/h and is not
 * negative in reverse, while ForwardSpeed carries the sign. The caller disposes the fixture that
 * Road returns.
 */
using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Physics;
using Skyhauler.Engine.Tests.Physics;
using Skyhauler.Engine.Vehicles;
using Xunit.Abstractions;

namespace Skyhauler.Engine.Tests.Vehicles;

public class VehiclePhysicsTests
{
    readonly ITestOutputHelper _out;
    public VehiclePhysicsTests(ITestOutputHelper output) { _out = output; }

    /// <summary>A truck settled on a wide flat road.</summary>
    static (PhysicsFixture f, SceneObject truck, VehiclePhysics vehicle) Road(float wheelRadius = VehicleRig.WheelRadius)
    {
        var f = new PhysicsFixture();
        f.Ground(4000f);
        // The truck starts a little above its resting height for the given radius. The wheels get
        // that radius before the 50 settling steps, so the suspension comes to rest on the right
        // size.
        var truck = VehicleRig.Build(f.Runtime, "Truck", new Vector3(0, wheelRadius + 0.25f, 0));
        foreach (var w in truck.GetComponentsInChildren<WheelCollider>()) w.Radius = wheelRadius;
        f.Steps(50);
        return (f, truck, truck.GetComponent<VehiclePhysics>()!);
    }

    /// <summary>
    /// The y part of the up vector is the cosine of the tilt, so 0.8 allows about 37° from
    /// vertical.
    /// </summary>
    static bool Upright(SceneObject truck) => truck.Transform.Up.Y > 0.8f;

    /// <summary>
    /// Carries a running maximum over the steps: pass the last result back in. Wheels off the
    /// ground are skipped, and the absolute value makes left and right slides count alike.
    /// </summary>
    static float LargestSlip(VehiclePhysics v, float sofar)
    {
        foreach (var w in v.Wheels)
            if (w.GetGroundHit(out var hit)) sofar = MathF.Max(sofar, MathF.Abs(hit.SidewaysSlip));
        return sofar;
    }

    [Theory]
    [InlineData(0.45f)]
    [InlineData(0.85f)] // monster-truck tyres push alike
    public void FullGas_ReachesSixtyInSixToEightSeconds_AndNoMore(float wheelRadius)
    {
        var (f, truck, v) = Road(wheelRadius);
        using var _ = f;
        Assert.InRange(truck.Transform.Position.Y, wheelRadius + 0.05f, wheelRadius + 0.35f);
        v.GasInput = 1;
        // The -1 marks that 60 has not been reached; if it never is, the range check on t60 fails.
        float t60 = -1, top = 0;
        for (int i = 0; i < 30 * 50; i++)
        {
            f.Steps();
            top = MathF.Max(top, v.Speed);
            // Only the first crossing is kept. The step has already run, so i + 1 steps have
            // passed: a crossing at i = 349 gives 350 × FixedStep.
            if (t60 < 0 && v.Speed >= 59.5f) t60 = (i + 1) * Clock.FixedStep;
            Assert.True(Upright(truck));
        }
        _out.WriteLine($"60 in {t60} s, top {top}, at {truck.Transform.Position}, heading {truck.Transform.EulerAngles.Y}");
        Assert.InRange(t60, 6f, 8f);
        Assert.InRange(top, 59.5f, 60.5f);
        // At 60 km/h, about 16.7 m/s, thirty seconds cover at most 500 m, so 300 m leaves room for
        // the run-up. The x check shows that it kept straight without steering.
        Assert.True(truck.Transform.Position.Z > 300f);
        Assert.InRange(MathF.Abs(truck.Transform.Position.X), 0f, 2f);
    }

    [Fact]
    public void BoostTorqueAndTopSpeed_ReachEighty_AndNoMore()
    {
        var (f, truck, v) = Road();
        using var _ = f;
        v.EngineTorque = 1500;
        v.MaxSpeed = 80;
        v.BoostInput = 2;
        v.GasInput = 0; // the boost holds the gas by itself
        float top = 0;
        for (int i = 0; i < 30 * 50; i++) { f.Steps(); top = MathF.Max(top, v.Speed); }
        _out.WriteLine($"top {top}");
        Assert.InRange(top, 79.5f, 80.5f);

        // The boost ends: back to 60 under its own engine braking.
        v.BoostInput = 0; v.EngineTorque = 1000; v.MaxSpeed = 60; v.GasInput = 1;
        // Gas stays at full, so the drop from 80 must come from the lowered top speed and not from
        // lifting off.
        f.Steps(10 * 50);
        Assert.InRange(v.Speed, 59f, 60.5f);
    }

    [Fact]
    public void BrakeThenReverse_SpeedNeverNegative()
    {
        var (f, truck, v) = Road();
        using var _ = f;
        v.GasInput = 1;
        f.Steps(5 * 50);
        float before = v.Speed;
        v.GasInput = -1;
        // Waits on the signed ForwardSpeed, with five seconds as the limit; the same negative gas
        // that brakes here drives the truck backwards afterwards.
        bool stopped = f.StepUntil(() => v.ForwardSpeed < 1f, 5 * 50);
        Assert.True(stopped, $"still at {v.Speed} km/h");
        // Taken once the truck has almost stopped, so the 10 m below measure reversing and not the
        // braking distance.
        float z = truck.Transform.Position.Z;
        float lowest = float.MaxValue;
        for (int i = 0; i < 10 * 50; i++) { f.Steps(); lowest = MathF.Min(lowest, v.Speed); }
        _out.WriteLine($"from {before}; reverse {v.ForwardSpeed}");
        Assert.True(lowest >= 0f);
        Assert.True(truck.Transform.Position.Z < z - 10f, "it reverses");
        // The same motion is read twice: ForwardSpeed is negative in reverse, while Speed gives
        // its size.
        Assert.InRange(v.ForwardSpeed, -20.5f, -15f);
        Assert.InRange(v.Speed, 15f, 20.5f);
    }

    [Fact]
    public void FullLockAtSpeed_Slides_AndStaysUpright()
    {
        var (f, truck, v) = Road();
        using var _ = f;
        v.GasInput = 1;
        f.Steps(12 * 50);
        // Full lock proves little at low speed, so the run must be near its top speed before the
        // steer is applied.
        Assert.True(v.Speed > 58f);
        v.Steer = 1;
        float slip = 0;
        float heading0 = truck.Transform.EulerAngles.Y;
        for (int i = 0; i < 4 * 50; i++)
        {
            f.Steps();
            slip = LargestSlip(v, slip);
            Assert.True(Upright(truck), $"rolled over at step {i}");
        }
        _out.WriteLine($"slip {slip}, speed {v.Speed}, heading {truck.Transform.EulerAngles.Y}");
        // GentleDriving_LeavesNoSkid uses the same 1.5 from the other side, so the two tests
        // together fix where a skid starts.
        Assert.True(slip >= 1.5f, $"largest sideways slip {slip}");
        Assert.NotEqual(heading0, truck.Transform.EulerAngles.Y);
    }

    [Fact]
    public void GentleDriving_LeavesNoSkid()
    {
        var (f, truck, v) = Road();
        using var _ = f;
        v.GasInput = 0.5f;
        v.Steer = 0.3f;
        float slip = 0;
        for (int i = 0; i < 6 * 50; i++)
        {
            f.Steps();
            slip = LargestSlip(v, slip);
        }
        _out.WriteLine($"slip {slip} at {v.Speed}");
        Assert.True(slip < 1.5f, $"sideways slip {slip} while driving gently");
        Assert.True(v.Wheels.All(w => w.Rpm > 0));
    }

    [Fact]
    public void ClimbsAKerb()
    {
        var (f, truck, v) = Road();
        using var _ = f;
        // The box is centred at z = 110 and is 200 long and 0.2 high, so its edge is at z = 10 and
        // its top at y = 0.2. Passing z = 16 means the truck is 6 m beyond the edge.
        f.StaticBox("Kerb", new Vector3(0, 0.1f, 110), new Vector3(20, 0.2f, 200), "Road");
        v.GasInput = 0.6f;
        bool over = f.StepUntil(() => truck.Transform.Position.Z > 16f, 20 * 50);
        f.Steps(100);
        _out.WriteLine($"at {truck.Transform.Position}, {v.Speed}");
        Assert.True(over, $"stuck at {truck.Transform.Position}");
        Assert.InRange(truck.Transform.Position.Y, 0.75f, 1.0f);
        Assert.True(Upright(truck));
    }

    [Fact]
    public void ScriptedDrive_IsTheSameEveryRun()
    {
        // Builds a new fixture each time, so nothing carries over between the runs. The R format
        // keeps every digit needed to restore a float, so the strings match only if position and
        // rotation are exactly equal.
        static string Run()
        {
            var (f, truck, v) = Road();
            using var _ = f;
            for (int i = 0; i < 400; i++)
            {
                v.GasInput = i < 250 ? 1f : -1f;
                // One full swing of the sine takes about 209 steps (2π / 0.03), so the truck
                // steers both ways under gas and under braking.
                v.Steer = MathF.Sin(i * 0.03f);
                f.Steps();
            }
            var p = truck.Transform.Position; var q = truck.Transform.Rotation;
            return $"{p.X:R} {p.Y:R} {p.Z:R} {q.X:R} {q.Y:R} {q.Z:R} {q.W:R}";
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void WheelsReportRpmAndSteer_AndNothingInTheAir()
    {
        var (f, truck, v) = Road();
        using var _ = f;
        v.GasInput = 1; v.Steer = -1;
        f.Steps(100);
        var front = v.Wheels.First(w => w.Object.Name == "Wheel FL");
        var rear = v.Wheels.First(w => w.Object.Name == "Wheel RL");
        Assert.True(front.SteerAngle < -10f);
        Assert.Equal(0f, rear.SteerAngle);
        // rpm = forward speed / (2π r) × 60
        float expected = v.ForwardSpeed / 3.6f / (2 * MathF.PI * rear.Radius) * 60f;
        // The margin leaves room for tyre slip. For example, 36 km/h is 10 m/s, and with a radius
        // of 0.45 the wheel turns about 212 times a minute.
        Assert.InRange(rear.Rpm, expected * 0.8f, expected * 1.25f);
        Assert.True(rear.GetGroundHit(out var hit));
        Assert.InRange(hit.Point.Y, -0.05f, 0.05f);
        Assert.True(hit.Normal.Y > 0.99f);

        // With gravity off the lifted truck stays in the air, and two steps let the wheels refresh
        // their ground state.
        truck.GetComponent<Engine.Physics.RigidBody>()!.UseGravity = false;
        truck.Transform.Position += new Vector3(0, 5, 0);
        f.Steps(2);
        Assert.False(rear.GetGroundHit(out var none));
        Assert.Equal(0f, none.SidewaysSlip);
    }

    /// <summary>Reads the truck's speed in its own contact hook, as the truck controller does.</summary>
    sealed class SpeedAtHit : Component
    {
        public readonly List<(string other, float speed)> Hits = new();
        /// <summary>
        /// Reads the speed during the callback, since after the step it would already show the
        /// effect of the impact.
        /// </summary>
        protected internal override void OnContact(Contact contact) =>
            Hits.Add((contact.Other.Name, Object.GetComponent<VehiclePhysics>()!.Speed));
    }

    [Fact]
    public void SpeedInTheContactHook_IsTheSpeedItHitWith()
    {
        var (f, truck, v) = Road();
        using var _ = f;
        // The wall's near face is at z = 59.5, far enough away for the truck to pass 50 km/h
        // before it hits.
        f.StaticBox("Wall", new Vector3(0, 2, 60), new Vector3(30, 4, 1), "CITY");
        var probe = truck.Add<SpeedAtHit>();
        v.GasInput = 1;
        Assert.True(f.StepUntil(() => probe.Hits.Any(h => h.other == "Wall"), 20 * 50));
        // Takes the first hit on the wall, as later contacts may carry the reduced speed; contacts
        // with other objects are filtered out by name.
        float atHit = probe.Hits.First(h => h.other == "Wall").speed;
        _out.WriteLine($"hit at {atHit}, now {v.Speed}");
        Assert.InRange(atHit, 50f, 60f);
        Assert.True(v.Speed < atHit - 15f, $"the wall should have stopped it, still {v.Speed}");
    }
}
