using System.Numerics;
using Jitter2.Dynamics;
using Skyhauler.Engine.Core;

namespace Skyhauler.Engine.Physics;

/// <summary>What a wheel reports of its touch with the ground.</summary>
public readonly record struct WheelHit(
    Vector3 Point, Vector3 Normal, Vector3 ForwardDir, Vector3 SidewaysDir, float Force,
    float ForwardSlip, float SidewaysSlip, Collider Collider);

/// <summary>
/// A wheel on a child object of a vehicle body. Every physics step it casts its suspension ray down the body's
/// up axis from its object's position (the top of the suspension), pushes the body with a spring and damper, and
/// grips the ground with tyre forces: along the wheel (drive, brake, rolling resistance) and across it.
/// <para>
/// Slip is dimensionless. The sideways slip is the tangent of the tyre's slip angle over the tangent of
/// <see cref="PeakSlipAngle"/>: up to 1 the tyre grips harder the more it slips; beyond 1 it slides and grips
/// less (a hard turn at speed gives 1.5 and more). The forward slip is the drive or brake force asked of the
/// tyre over what it can give: beyond 1 the wheel spins or locks.
/// </para>
/// </summary>
public sealed class WheelCollider : PhysicsPart
{
    float _lastCompression, _rpm;
    bool _grounded;
    WheelHit _hit;
    float _reach;

    public float Radius { get; set; } = 0.45f;
    /// <summary>Travel of the suspension in metres.</summary>
    public float SuspensionDistance { get; set; } = 0.3f;
    /// <summary>Spring rate in newtons per metre of compression.</summary>
    public float Spring { get; set; } = 40000f;
    /// <summary>Damper in newtons per metre per second.</summary>
    public float Damper { get; set; } = 4500f;
    /// <summary>Friction coefficients of the tyre along and across the wheel.</summary>
    public float ForwardGrip { get; set; } = 1.1f;
    public float SidewaysGrip { get; set; } = 1.0f;
    /// <summary>Slip angle in degrees at which the tyre grips best.</summary>
    public float PeakSlipAngle { get; set; } = 7f;
    public float RollingResistance { get; set; } = 0.015f;

    /// <summary>Drive torque in newton-metres, negative to drive backwards.</summary>
    public float MotorTorque { get; set; }
    /// <summary>Brake torque in newton-metres (always slows the wheel).</summary>
    public float BrakeTorque { get; set; }
    /// <summary>Steer angle in degrees about the body's up axis; positive turns right.</summary>
    public float SteerAngle { get; set; }

    /// <summary>Revolutions per minute, negative when rolling backwards.</summary>
    public float Rpm => _rpm;
    public bool IsGrounded => _grounded;
    /// <summary>How far the suspension is pushed in, 0 (hanging) to 1 (full travel).</summary>
    public float Compression => SuspensionDistance > 0 ? Math.Clamp(_lastCompression / SuspensionDistance, 0f, 1f) : 0f;
    /// <summary>
    /// Where the wheel's centre is now, in world space (for the wheel's model): below the suspension top by the
    /// travel the last step found, so it moves with the body between steps.
    /// </summary>
    public Vector3 WheelCenter => Transform.Position - Transform.Up * _reach;

    /// <summary>The last ground contact; false (and a blank record) while the wheel is in the air.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        hit = _grounded ? _hit : default;
        return _grounded;
    }

    static float Grip(float slip)
    {
        float x = MathF.Abs(slip);
        float g = x <= 1f ? x * (2f - x) : x < 2f ? 1f - 0.25f * (x - 1f) : 0.75f;
        return MathF.CopySign(g, slip);
    }

    (Jitter2.Dynamics.RigidBody body, Vector3 ground, Vector3 centre, Vector3 suspension, Vector3 tyre, Jitter2.Dynamics.RigidBody? other)? _pending;

    /// <summary>
    /// Gives the body the pushes worked out by <see cref="Simulate"/>. All wheels work theirs out from the same
    /// velocities first, so no wheel sees the push of the one before it (which would pull the truck to one side).
    /// </summary>
    internal void ApplyPushes()
    {
        if (_pending is not { } p) return;
        _pending = null;
        var gj = p.ground.ToJ();
        var sj = p.suspension.ToJ();
        p.body.ApplyImpulse(sj, gj);
        var cj = p.centre.ToJ();
        var tj = p.tyre.ToJ();
        p.body.ApplyImpulse(tj, cj);
        if (p.other is { } gb && gb.MotionType == MotionType.Dynamic)
        {
            var back = (-(p.tyre + p.suspension)).ToJ();
            gb.ApplyImpulse(back, gj);
        }
    }

    internal void Simulate(PhysicsWorld world, float dt)
    {
        _pending = null;
        var rec = world.BodyOf(Object);
        if (rec == null) { _grounded = false; return; }
        var body = rec.Body;
        var up = Vector3.Transform(Vector3.UnitY, body.Orientation.ToN());
        var top = Transform.Position;
        float length = SuspensionDistance + Radius;
        if (body.MotionType != MotionType.Dynamic || !world.Cast(top, -up, length, body, out var ground))
        {
            _grounded = false;
            _lastCompression = 0f;
            _reach = SuspensionDistance;
            // A wheel in the air slows down by itself.
            _rpm *= MathF.Max(0f, 1f - dt);
            return;
        }

        float compression = length - ground.Distance;
        float compressionSpeed = (compression - _lastCompression) / dt;
        _lastCompression = compression;
        _reach = MathF.Max(0f, ground.Distance - Radius);
        float load = Spring * MathF.Min(compression, SuspensionDistance) + Damper * compressionSpeed;
        if (compression > SuspensionDistance) load += Spring * 10f * (compression - SuspensionDistance);
        load = MathF.Max(0f, load);

        var n = ground.Normal;
        var bodyForward = Vector3.Transform(Vector3.UnitZ, body.Orientation.ToN());
        var forward = Vector3.Transform(bodyForward, Quaternion.CreateFromAxisAngle(up, SteerAngle * MathX.Deg2Rad));
        forward -= n * Vector3.Dot(forward, n);
        if (forward.LengthSquared() < 1e-8f) { _grounded = false; return; }
        forward = Vector3.Normalize(forward);
        var side = Vector3.Normalize(Vector3.Cross(n, forward));

        var p = ground.Point;
        var centre = body.Position.ToN();
        var v = body.Velocity.ToN() + Vector3.Cross(body.AngularVelocity.ToN(), p - centre);
        var groundBody = ground.RigidBody;
        if (groundBody != null) v -= groundBody.GetPointVelocity(p);
        float vLong = Vector3.Dot(v, forward), vLat = Vector3.Dot(v, side);

        float mass = 1f / MathF.Max(1e-6f, body.Data.InverseMassVector.X);
        float share = mass / MathF.Max(1, rec.WheelCount);

        // Across the wheel: slip angle against the grip curve, never pushing back past still in one step.
        float sideSlip = vLat / MathF.Max(MathF.Abs(vLong), 2f) / MathF.Tan(PeakSlipAngle * MathX.Deg2Rad);
        float latMax = SidewaysGrip * load;
        float fLat = -latMax * Grip(sideSlip);

        // Along the wheel: drive, and brakes that stop the wheel but never drive it backwards.
        float fDrive = MotorTorque / Radius;
        float brakeMax = MathF.Abs(BrakeTorque) / Radius + RollingResistance * load;
        float fBrake = Math.Clamp(-share * vLong / dt, -brakeMax, brakeMax);
        float fLong = fDrive + fBrake;
        float longMax = ForwardGrip * load;
        float forwardSlip = longMax > 1e-3f ? fLong / longMax : 0f;

        // One friction budget for both directions.
        float a = longMax > 1e-3f ? fLong / longMax : 0f, b = latMax > 1e-3f ? fLat / latMax : 0f;
        float demand = MathF.Sqrt(a * a + b * b);
        if (demand > 1f) { fLong /= demand; fLat /= demand; }
        float latCap = share * MathF.Abs(vLat) / dt;
        fLat = Math.Clamp(fLat, -latCap, latCap);

        // Tyre forces act at the wheel's centre height: the body leans less than with forces at the ground.
        var tyre = (forward * fLong + side * fLat) * dt;
        var suspension = up * (load * dt);
        _pending = (body, p, p + up * Radius * 0.5f, suspension, tyre, groundBody?.Body);

        // The wheel rolls with the ground; it spins up when the drive is more than the tyre can give, and locks
        // when the brakes are.
        float omega = vLong / Radius;
        if (forwardSlip > 1f && fDrive > 0f) omega += (forwardSlip - 1f) * 20f;
        else if (forwardSlip < -1f && fDrive < 0f) omega += (forwardSlip + 1f) * 20f;
        else if (MathF.Abs(forwardSlip) > 1f && MathF.Abs(BrakeTorque) > 0f && MathF.Abs(fDrive) < 1e-3f) omega = 0f;
        _rpm = omega * 60f / (2f * MathF.PI);

        _grounded = true;
        _hit = new WheelHit(p, n, forward, side, load, forwardSlip, sideSlip, ground.Collider);
    }
}
