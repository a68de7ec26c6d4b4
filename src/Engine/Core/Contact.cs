using System.Numerics;
using Skyhauler.Engine.Physics;

namespace Skyhauler.Engine.Core;

/// <summary>One point of a contact. <see cref="ThisCollider"/> is the receiving side's collider.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, Collider ThisCollider, Collider OtherCollider);

/// <summary>A new contact between two objects, as the receiving side sees it.</summary>
public sealed class Contact
{
    public Contact(SceneObject other, IReadOnlyList<ContactPoint> points, Vector3 relativeVelocity)
    {
        Other = other; Points = points; RelativeVelocity = relativeVelocity;
    }

    /// <summary>The object on the other side (the one carrying the other body, or the static collider's object).</summary>
    public SceneObject Other { get; }
    public IReadOnlyList<ContactPoint> Points { get; }
    /// <summary>Velocity of the other side relative to this one, in metres per second.</summary>
    public Vector3 RelativeVelocity { get; }
    public ContactPoint First => Points[0];
}
