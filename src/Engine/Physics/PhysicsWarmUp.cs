using System.Numerics;
using Skyhauler.Engine.Core;

namespace Skyhauler.Engine.Physics;

/// <summary>
/// A few seconds of a small car on a scratch world: it drops onto the ground, drives through a trigger and into a
/// block, brakes and falls asleep. Run once per process before the first scene with wheels, so the physics code
/// those moments take (first contacts, wheel casts, islands going to sleep) is compiled then, not mid-run.
/// </summary>
internal static class PhysicsWarmUp
{
    static int _done;

    public static void RunOnce()
    {
        if (Interlocked.Exchange(ref _done, 1) != 0) return;
        using var rt = new Runtime(new Log { Echo = false }); // nothing it says reaches the game's log
        var world = new PhysicsWorld();
        rt.Set(world);
        rt.Build(() =>
        {
            var ground = rt.Create("Ground", null, new Vector3(0, -0.5f, 0));
            ground.Add<BoxCollider>().Size = new Vector3(60, 1, 60);
            var block = rt.Create("Block", null, new Vector3(0, 1, 7));
            block.Add<BoxCollider>().Size = new Vector3(6, 2, 1);
            var gate = rt.Create("Gate", null, new Vector3(0, 1, 3));
            var trigger = gate.Add<BoxCollider>();
            trigger.Size = new Vector3(6, 2, 1);
            trigger.IsTrigger = true;

            var car = rt.Create("Car", null, new Vector3(0, 1.4f, 0));
            var body = car.Add<RigidBody>();
            body.Mass = 1200;
            car.Add<BoxCollider>().Size = new Vector3(1.8f, 0.8f, 4f);
            rt.Create("Cab", car, new Vector3(0, 0.7f, -0.6f)).Add<BoxCollider>().Size = new Vector3(1.6f, 0.7f, 1.6f);
            foreach (var (x, z) in new[] { (-0.9f, 1.4f), (0.9f, 1.4f), (-0.9f, -1.4f), (0.9f, -1.4f) })
            {
                var w = rt.Create("Wheel", car, new Vector3(x, -0.2f, z)).Add<WheelCollider>();
                w.Radius = 0.4f;
                w.Spring = 30000f;
                w.Damper = 3300f;
                w.MotorTorque = z > 0 ? 0 : 2500f;
                w.SteerAngle = z > 0 ? 8f : 0f;
            }
            // A loose crate that lands beside the car and goes to sleep there.
            var crate = rt.Create("Crate", null, new Vector3(5, 0.8f, 0));
            crate.Add<RigidBody>().Mass = 40;
            crate.Add<BoxCollider>().Size = new Vector3(1, 1, 1);
            return car;
        });
        var wheels = rt.FindComponents<WheelCollider>().ToList();
        for (int i = 0; i < 200; i++)
        {
            if (i == 90)
                foreach (var w in wheels) { w.MotorTorque = 0; w.SteerAngle = 0; w.BrakeTorque = 4000f; }
            rt.Frame(Clock.FixedStep);
        }
    }
}
