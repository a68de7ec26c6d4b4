using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Skyhauler.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Skyhauler.Engine.Physics;

/// <summary>One body of the physics world: a <see cref="RigidBody"/>'s, or the static body of an object's colliders.</summary>
internal sealed class BodyRecord
{
    public BodyRecord(PhysicsWorld world, int id, SceneObject obj, RigidBody? component, JBody body)
    {
        World = world; Id = id; Object = obj; Component = component; Body = body;
    }

    public readonly PhysicsWorld World;
    public readonly int Id;
    public readonly SceneObject Object;
    public readonly RigidBody? Component;
    public readonly JBody Body;
    float StepLength => World.StepLength;
    public readonly List<ShapeRecord> Shapes = new();
    public bool Removed, Stale, MassDirty;
    /// <summary>The object's local pose as the body last wrote it; any other value means a script moved it.</summary>
    public Vector3 WrittenLocalPosition;
    public Quaternion WrittenLocalRotation;
    public int SeenVersion;
    /// <summary>Velocities before the current step, for the relative velocity of new contacts.</summary>
    public Vector3 PreVelocity, PreAngularVelocity;
    public int WheelCount;

    public bool IsStatic => Component == null;

    /// <summary>The centre of mass offset in world units, in the object's frame.</summary>
    public Vector3 ScaledCenterOfMass => Component == null ? Vector3.Zero : Component.CenterOfMass * Object.Transform.LossyScale;

    public void ApplyMass()
    {
        if (Component == null || Removed) return;
        MassDirty = false;
        try { Body.SetMassInertia(Component.Mass); }
        catch (Exception)
        {
            // No shape with a volume (only triangles or none): a unit ball's spread of mass.
            var inertia = new Jitter2.LinearMath.JSymmetricMatrix(0.4f * Component.Mass, 0, 0, 0.4f * Component.Mass, 0, 0.4f * Component.Mass);
            Body.SetMassInertia(inertia, Component.Mass, false);
        }
    }

    public void ApplyDamping()
    {
        if (Component == null || Removed) return;
        float lin = 1f - MathF.Exp(-Component.Drag * StepLength);
        float ang = 1f - MathF.Exp(-Component.AngularDrag * StepLength);
        Body.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
    }

    /// <summary>
    /// The library adds gravity to a body one step late; setting the pending change now makes a switch of
    /// gravity count from the coming step.
    /// </summary>
    public void ApplyGravity(bool on)
    {
        Body.AffectedByGravity = on;
        if (Body.MotionType != MotionType.Dynamic) return;
        Body.Data.DeltaVelocity = on ? (World.Gravity * (StepLength / World.Substeps)).ToJ() : Jitter2.LinearMath.JVector.Zero;
        Body.SetActivationState(true);
    }

    public Vector3 PointVelocityBefore(Vector3 p) =>
        Component == null ? Vector3.Zero : PreVelocity + Vector3.Cross(PreAngularVelocity, p - Body.Position.ToN());
}

/// <summary>The shapes one collider put on a body.</summary>
internal sealed class ShapeRecord
{
    public ShapeRecord(int id, Collider collider, BodyRecord owner) { Id = id; Collider = collider; Owner = owner; }
    public readonly int Id;
    public readonly Collider Collider;
    public readonly BodyRecord Owner;
    public readonly List<RigidBodyShape> Shapes = new();
    /// <summary>Wrappers that place the shapes in the body's frame (moving bodies only).</summary>
    public readonly List<TransformedShape> Placers = new();
    public int SeenVersion;
    public Vector3 RelativePosition;
    public Quaternion RelativeRotation = Quaternion.Identity;
    public bool Stale, Alive = true;
}

internal sealed class JointRecord
{
    public JointRecord(JHinge joint, BodyRecord self, BodyRecord? other) { Joint = joint; Self = self; Other = other; }
    public readonly JHinge Joint;
    public readonly BodyRecord Self;
    public readonly BodyRecord? Other;
    public bool Stale;
}
