using System.Numerics;
using BenchmarkDotNet.Attributes;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Physics;
using Skyhauler.Engine.Vehicles;

namespace Skyhauler.Bench;

/// <summary>
/// One physics step of a driving scene: 300 static boxes (a block of buildings round an open square), one truck on
/// four wheels driving in circles, and 40 small loose pieces lying about. Goal: at most 0.3 ms a step.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class PhysicsBench
{
    Runtime _runtime = null!;
    PhysicsWorld _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime();
        _world = new PhysicsWorld(multiThreaded: false);
        _runtime.Set(_world);
        var ground = _runtime.Create("Ground", null, new Vector3(0, -0.5f, 0));
        ground.Add<BoxCollider>().Size = new Vector3(2000, 1, 2000);
        int made = 0;
        for (int gx = -10; gx < 10 && made < 299; gx++)
            for (int gz = -10; gz < 10 && made < 299; gz++)
            {
                if (Math.Abs(gx) < 3 && Math.Abs(gz) < 3) continue; // the open square
                float h = 8f + (gx * 7 + gz * 13 & 15);
                var b = _runtime.Create("Building", null, new Vector3(gx * 20f + 10f, h / 2, gz * 20f + 10f));
                b.Tag = "CITY";
                b.Add<BoxCollider>().Size = new Vector3(10, h, 10);
                made++;
            }
        for (int i = 0; i < 40; i++)
        {
            var p = _runtime.Create("Piece", null, new Vector3(-20 + (i % 8) * 5f, 0.25f, -20 + (i / 8) * 10f));
            p.Add<RigidBody>().Mass = 10;
            p.Add<BoxCollider>().Size = new Vector3(0.5f);
        }
        var truck = VehicleRig.Build(_runtime, "Truck", new Vector3(0, 0.7f, 0));
        var vehicle = truck.GetComponent<VehiclePhysics>()!;
        vehicle.GasInput = 0.6f;
        vehicle.Steer = 0.5f;
        for (int i = 0; i < 150; i++) _runtime.Frame(Clock.FixedStep);
    }

    [Benchmark]
    public void Step() => _world.Step(_runtime, Clock.FixedStep);

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();
}
