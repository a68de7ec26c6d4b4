using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Physics;
using Skyhauler.Engine.Rendering;
using Skyhauler.Game.Session;
using Skyhauler.Game.Shell;

namespace Skyhauler.Game.City;

/// <summary>
/// A thin prop at the kerb (a lamp post, a hydrant, a bench, a young tree) that stands firm against a nudge but gives
/// way to a truck that comes at it faster than <see cref="Yield"/>: it snaps off its foot and topples away from the
/// truck as a light free body, and the truck drives on with most of its speed instead of stopping dead (or being
/// wedged against it). Like a parked car it is never a hard hit.
/// </summary>
public sealed class GiveWay : GameBehaviour
{
    /// <summary>Closing speed, m/s, from which the prop gives way (about 7 km/h: a crawl leaves it standing).</summary>
    public const float Yield = 2f;
    public float mass = 80f;
    /// <summary>Height of the prop, m: how fast it tips over follows from it.</summary>
    public float height = 6f;
    public bool HasGivenWay { get; private set; }

    protected override void OnContact(Contact contact)
    {
        if (HasGivenWay || contact.Other.Tag != "Player" || contact.Points.Count == 0) return;
        var truck = contact.Other.GetComponent<RigidBody>();
        if (truck == null) return;
        // The normal points from the truck into this prop.
        var n = contact.First.Normal;
        var flat = new Vector3(n.X, 0f, n.Z);
        if (flat.LengthSquared() < 1e-4f) return;
        flat = Vector3.Normalize(flat);
        var vTruck = truck.VelocityBeforeStep;
        float closing = Vector3.Dot(vTruck, flat);
        if (closing < Yield) return;

        HasGivenWay = true;
        var fx = Runtime.Instantiate("Collide 1", contact.First.Point, Quaternion.Identity);
        if (fx != null) Runtime.Destroy(fx, 0.5f);
        if (closing * 3.6f > DriveMe.CrashSoundSpeed) Sound?.Accident();
        StaticBatcher.Release(Object);
        var body = Object.GetComponent<RigidBody>() ?? Object.Add(new RigidBody { Mass = mass });
        body.IsKinematic = false;
        body.UseGravity = true;
        // Knocked along at the truck's pace, and tipping over about its foot, away from the truck.
        body.Velocity = flat * (closing * 1.1f) + Vector3.UnitY * 0.5f;
        body.AngularVelocity = Vector3.Cross(Vector3.UnitY, flat) * (closing / MathF.Max(1f, height * 0.5f));
        // The step that brought the contact met the prop as a wall: the truck gets back what the prop did not take.
        float share = mass / (mass + MathF.Max(1f, truck.Mass));
        truck.Velocity = vTruck - flat * (closing * share * 1.1f);
        Runtime.Log.Write($"{Object.Name} gave way at {closing * 3.6f:0} km/h");
    }
}

/// <summary>The kerb props that give way, and how heavy each is when it comes loose.</summary>
public static class Thin
{
    public readonly record struct Kind(float Mass);

    public static readonly IReadOnlyDictionary<string, Kind> Props = new Dictionary<string, Kind>
    {
        ["lamp"] = new(90f), ["hydrant"] = new(60f), ["bench"] = new(50f), ["tree"] = new(150f),
    };
}
