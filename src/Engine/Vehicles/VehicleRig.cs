using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Physics;

namespace Skyhauler.Engine.Vehicles;

/// <summary>
/// The physical part of a box truck: a 1.5 t body of three boxes (chassis, cab, cargo box) on four wheel
/// colliders, with a <see cref="VehiclePhysics"/>. Scenes add the looks; tests drive it as it is.
/// </summary>
public static class VehicleRig
{
    public const float Mass = 1500f;
    public const float WheelRadius = 0.45f;
    public static readonly Vector3 ChassisCenter = new(0, 0.45f, 0), ChassisSize = new(2.0f, 0.7f, 4.6f);
    public static readonly Vector3 CabCenter = new(0, 1.2f, 1.45f), CabSize = new(1.9f, 0.8f, 1.5f);
    public static readonly Vector3 CargoCenter = new(0, 1.3f, -0.85f), CargoSize = new(2.0f, 1.0f, 2.8f);
    /// <summary>Where the four suspension tops sit, in the body's frame: front left, front right, rear left, rear right.</summary>
    public static readonly Vector3[] WheelTops = { new(-0.9f, 0, 1.6f), new(0.9f, 0, 1.6f), new(-0.9f, 0, -1.6f), new(0.9f, 0, -1.6f) };
    public static readonly string[] WheelNames = { "Wheel FL", "Wheel FR", "Wheel RL", "Wheel RR" };

    /// <summary>Builds the truck with its body's origin at <paramref name="position"/> (about 0.65 m above the ground at rest).</summary>
    public static SceneObject Build(Runtime runtime, string name, Vector3 position, Quaternion? rotation = null, SceneObject? parent = null)
    {
        return runtime.Build(() =>
        {
            var truck = runtime.Create(name, parent);
            truck.Transform.Position = position;
            truck.Transform.Rotation = rotation ?? Quaternion.Identity;
            var body = truck.Add<RigidBody>();
            body.Mass = Mass;
            body.CenterOfMass = new Vector3(0, -0.1f, 0);
            body.AngularDrag = 0.3f;
            Box(truck, ChassisCenter, ChassisSize);
            var cab = runtime.Create("Cab", truck, CabCenter);
            Box(cab, Vector3.Zero, CabSize);
            var cargo = runtime.Create("Cargo", truck, CargoCenter);
            Box(cargo, Vector3.Zero, CargoSize);
            for (int i = 0; i < WheelTops.Length; i++)
            {
                var w = runtime.Create(WheelNames[i], truck, WheelTops[i]);
                var wc = w.Add<WheelCollider>();
                wc.Radius = WheelRadius;
            }
            truck.Add<VehiclePhysics>();
            return truck;
        });
    }

    static void Box(SceneObject o, Vector3 center, Vector3 size)
    {
        var c = o.Add<BoxCollider>();
        c.Center = center;
        c.Size = size;
    }
}
