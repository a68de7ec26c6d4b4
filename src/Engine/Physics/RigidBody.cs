using System.Numerics;
using Jitter2.Dynamics;
using Skyhauler.Engine.Core;

namespace Skyhauler.Engine.Physics;

/// <summary>
/// A simulated body. After each physics step the body moves its object; a script that sets the object's
/// position or rotation teleports the body (its velocity is kept). Switches (gravity, kinematic, mass) take
/// effect at once, in the same step. Forces added between steps act over the next physics step; impulses
/// change the velocity at the start of it.
/// </summary>
public sealed class RigidBody : PhysicsPart
{
    float _mass = 1f, _drag, _angularDrag = 0.05f;
    bool _useGravity = true, _isKinematic;
    Vector3 _velocity, _angularVelocity, _centerOfMass;
    internal Vector3 PendingForce, PendingTorque, PendingImpulse, PendingAngularImpulse;
    internal readonly List<(Vector3 vector, Vector3 point, bool impulse)> PendingAtPoint = new();

    internal BodyRecord? Record;
    internal Jitter2.Dynamics.RigidBody? Body => Record?.Body;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f)) { Object?.Runtime.Log.Write($"warning: RigidBody on {Object.Name}: mass {value} is not positive; kept {_mass}"); return; }
            _mass = value;
            Record?.ApplyMass();
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; Record?.ApplyGravity(value); }
    }

    /// <summary>A kinematic body ignores forces and the pushes of contacts and moves only where the game places it.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Body == null) return;
            if (value) { Body.Velocity = default; Body.AngularVelocity = default; }
            Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (value) { Body.Velocity = default; Body.AngularVelocity = default; }
            else Record!.ApplyGravity(_useGravity); // the switch dropped the pending gravity of this step
            Body.SetActivationState(true);
        }
    }

    /// <summary>Friction of the body's surfaces against others (0 slides freely).</summary>
    public float Friction { get; set; } = 0.5f;
    /// <summary>Bounciness, 0 to 1.</summary>
    public float Restitution { get; set; }

    /// <summary>Linear drag: the share of velocity lost per second (0 for none).</summary>
    public float Drag { get => _drag; set { _drag = MathF.Max(0, value); Record?.ApplyDamping(); } }
    public float AngularDrag { get => _angularDrag; set { _angularDrag = MathF.Max(0, value); Record?.ApplyDamping(); } }

    /// <summary>The centre of mass in the object's own frame; the body turns about it.</summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass;
        set { _centerOfMass = value; World?.MarkDirty(); if (Record != null) Record.Stale = true; }
    }

    /// <summary>Velocity in metres per second, world axes.</summary>
    public Vector3 Velocity
    {
        get => Body != null ? Body.Velocity.ToN() : _velocity;
        set
        {
            if (!Finite(value, "velocity")) return;
            _velocity = value;
            if (Body != null && Body.MotionType == MotionType.Dynamic) { Body.Velocity = value.ToJ(); Body.SetActivationState(true); }
        }
    }

    /// <summary>The velocity at the start of the last physics step, before that step's collision response.</summary>
    public Vector3 VelocityBeforeStep => Record?.PreVelocity ?? _velocity;

    /// <summary>Angular velocity in radians per second, world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity.ToN() : _angularVelocity;
        set
        {
            if (!Finite(value, "angular velocity")) return;
            _angularVelocity = value;
            if (Body != null && Body.MotionType == MotionType.Dynamic) { Body.AngularVelocity = value.ToJ(); Body.SetActivationState(true); }
        }
    }

    /// <summary>Speed of the body at a world point (its velocity plus the turn about the centre of mass).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        var c = WorldCenterOfMass;
        return Velocity + Vector3.Cross(AngularVelocity, worldPoint - c);
    }

    public Vector3 WorldCenterOfMass => Body != null ? Body.Position.ToN() : Transform.TransformPoint(_centerOfMass);

    public bool IsSleeping => Body != null && !Body.IsActive;
    public void WakeUp() => Body?.SetActivationState(true);

    /// <summary>Adds a force in newtons, acting through the centre of mass during the next physics step.</summary>
    public void AddForce(Vector3 force) { if (Finite(force, "force")) { PendingForce += force; WakeUp(); } }

    /// <summary>Adds a force in newtons at a world point (it also turns the body) for the next physics step.</summary>
    public void AddForce(Vector3 force, Vector3 worldPoint)
    {
        if (Finite(force, "force") && Finite(worldPoint, "force point")) { PendingAtPoint.Add((force, worldPoint, false)); WakeUp(); }
    }

    public void AddTorque(Vector3 torque) { if (Finite(torque, "torque")) { PendingTorque += torque; WakeUp(); } }

    /// <summary>Adds an impulse in newton-seconds: the velocity changes by impulse / mass at the next step.</summary>
    public void AddImpulse(Vector3 impulse) { if (Finite(impulse, "impulse")) { PendingImpulse += impulse; WakeUp(); } }

    public void AddImpulse(Vector3 impulse, Vector3 worldPoint)
    {
        if (Finite(impulse, "impulse") && Finite(worldPoint, "impulse point")) { PendingAtPoint.Add((impulse, worldPoint, true)); WakeUp(); }
    }

    public void AddAngularImpulse(Vector3 impulse) { if (Finite(impulse, "angular impulse")) { PendingAngularImpulse += impulse; WakeUp(); } }

    /// <summary>Bad numbers never reach the simulation: they are logged and ignored.</summary>
    bool Finite(Vector3 v, string what)
    {
        if (float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)) return true;
        Object?.Runtime.Log.Write($"warning: RigidBody on {Object.Name}: {what} {v} is not a number; ignored");
        return false;
    }

    internal void ClearPending()
    {
        PendingForce = PendingTorque = PendingImpulse = PendingAngularImpulse = Vector3.Zero;
        PendingAtPoint.Clear();
    }

    /// <summary>Velocities kept while the body is out of the world, given back when it returns.</summary>
    internal void Remember(Vector3 v, Vector3 w) { _velocity = v; _angularVelocity = w; }

}
