using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Skyhauler.Engine.Core;

namespace Skyhauler.Engine.Physics;

/// <summary>
/// Joins this object's body to <see cref="ConnectedBody"/> (or to the world when null) at <see cref="Anchor"/>,
/// turning about <see cref="Axis"/> (both in this object's frame). The turn can be locked where it stands and
/// freed again at run time. Two bodies joined by a joint do not collide with each other.
/// </summary>
public sealed class HingeJoint : PhysicsPart
{
    RigidBody? _connected;
    Vector3 _anchor, _axis = Vector3.UnitY;
    bool _locked;
    float _min = -180f, _max = 180f;

    internal JointRecord? Record;

    public RigidBody? ConnectedBody { get => _connected; set { _connected = value; Changed(); } }
    public Vector3 Anchor { get => _anchor; set { _anchor = value; Changed(); } }
    public Vector3 Axis { get => _axis; set { _axis = value; Changed(); } }

    /// <summary>Limits of the free turn in degrees, relative to the pose the joint was made in.</summary>
    public float MinAngle { get => _min; set { _min = value; ApplyLimit(); } }
    public float MaxAngle { get => _max; set { _max = value; ApplyLimit(); } }

    public bool IsLocked => _locked;

    /// <summary>The turn about the axis in degrees, relative to the pose the joint was made in.</summary>
    public float Angle => Record?.Joint.HingeAngle.Angle.Degree ?? 0f;

    /// <summary>Holds the turn where it is now.</summary>
    public void LockRotation() { _locked = true; ApplyLimit(); }

    /// <summary>Lets it turn again between the limits.</summary>
    public void FreeRotation() { _locked = false; ApplyLimit(); }

    internal void ApplyLimit()
    {
        var j = Record?.Joint;
        if (j == null) return;
        if (_locked)
        {
            var now = j.HingeAngle.Angle;
            j.HingeAngle.Limit = new AngularLimit(now, now);
        }
        else if (_min <= -180f && _max >= 180f) j.HingeAngle.Limit = AngularLimit.Full;
        else j.HingeAngle.Limit = AngularLimit.FromDegree(_min, _max);
        j.Body1.SetActivationState(true);
        j.Body2.SetActivationState(true);
    }

    void Changed()
    {
        if (Record != null) Record.Stale = true;
        World?.MarkDirty();
    }

}

/// <summary>What a ray cast hit: the collider, its object, the point, the surface normal and the distance.</summary>
public readonly record struct RaycastHit(Collider Collider, SceneObject Object, Vector3 Point, Vector3 Normal, float Distance)
{
    public RigidBody? RigidBody => Collider.AttachedRigidBody;
}
