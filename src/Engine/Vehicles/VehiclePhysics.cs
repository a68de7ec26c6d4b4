using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Physics;

namespace Skyhauler.Engine.Vehicles;

/// <summary>
/// Drives a body on its wheel colliders like a heavy truck. The inputs (<see cref="GasInput"/>,
/// <see cref="BoostInput"/>, <see cref="Steer"/>, <see cref="BrakeInput"/>) are targets that anyone may write at
/// any time; every physics step the pedal and the steering move toward them at a limited rate, and the wheels get
/// their drive, brake and steer.
/// <para>
/// The gas pedal runs from −1 to 1: forward it drives; backwards it brakes while the truck rolls forward and then
/// reverses. The drive fades out just below <see cref="MaxSpeed"/> (and the engine brakes above it), so the truck
/// settles at its top speed. While <see cref="BoostInput"/> is 2 the boost is engaged: full gas and a stronger
/// push, whatever the pedal says. Steering has less lock the faster the truck goes.
/// </para>
/// </summary>
public sealed class VehiclePhysics : Component
{
    float _gas, _steer, _brake, _boost;
    float _throttle, _steerAngle;
    readonly List<WheelCollider> _wheels = new();
    readonly List<WheelCollider> _steered = new();

    /// <summary>The pedals, −1 (brake, then reverse) to 1 (gas).</summary>
    public float GasInput { get => _gas; set => _gas = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f; }

    /// <summary>0 for off; the boost is engaged while it is 2.</summary>
    public float BoostInput { get => _boost; set => _boost = float.IsFinite(value) ? value : 0f; }

    /// <summary>Steering, −1 (full left) to 1 (full right).</summary>
    public float Steer { get => _steer; set => _steer = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f; }

    /// <summary>A brake of its own (the handbrake), 0 to 1.</summary>
    public float BrakeInput { get => _brake; set => _brake = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }

    /// <summary>Engine torque in newton-metres.</summary>
    public float EngineTorque { get; set; } = 1000f;
    /// <summary>Top speed in km/h.</summary>
    public float MaxSpeed { get; set; } = 60f;
    /// <summary>Top speed backwards in km/h.</summary>
    public float MaxReverseSpeed { get; set; } = 20f;
    /// <summary>Engine torque to wheel torque (the gearbox and axle in one).</summary>
    public float GearRatio { get; set; } = 2.1f;
    /// <summary>
    /// The wheel size the torques are given for: bigger wheels get more torque and brake in proportion, so every
    /// truck pushes and stops alike whatever its tyres.
    /// </summary>
    public float ReferenceWheelRadius { get; set; } = 0.45f;
    /// <summary>Extra push while the boost is engaged.</summary>
    public float BoostFactor { get; set; } = 1.25f;
    /// <summary>Brake torque of each wheel at full pedal, newton-metres.</summary>
    public float BrakeTorque { get; set; } = 3000f;
    /// <summary>Brake torque of each wheel when the engine holds the truck back (above top speed, gas off).</summary>
    public float EngineBrakeTorque { get; set; } = 350f;
    /// <summary>Steer lock in degrees at rest and at <see cref="SteerFadeSpeed"/>.</summary>
    public float MaxSteerAngle { get; set; } = 35f;
    public float HighSpeedSteerAngle { get; set; } = 14f;
    /// <summary>Speed in km/h at which the steer lock has come down to <see cref="HighSpeedSteerAngle"/>.</summary>
    public float SteerFadeSpeed { get; set; } = 70f;
    /// <summary>How fast the front wheels turn, degrees per second.</summary>
    public float SteerRate { get; set; } = 120f;
    /// <summary>How fast the pedal follows its input, full travels per second.</summary>
    public float ThrottleRate { get; set; } = 4f;
    /// <summary>Air drag: newtons per (metre per second) squared.</summary>
    public float AirDrag { get; set; } = 0.9f;

    /// <summary>
    /// Speed in km/h, never negative: the body's speed in metres per second times 3.6. Inside a contact or trigger
    /// hook it is the speed the truck came in with, before that step's collision response took it away, so a hit
    /// is judged by how fast the truck was going when it hit.
    /// </summary>
    public float Speed
    {
        get
        {
            if (Body == null) return 0f;
            bool reporting = Runtime.Get<PhysicsWorld>()?.Reporting ?? false;
            return (reporting ? Body.VelocityBeforeStep : Body.Velocity).Length() * 3.6f;
        }
    }

    /// <summary>Speed along the truck's nose in km/h, negative while it rolls backwards.</summary>
    public float ForwardSpeed => Body == null ? 0f : Vector3.Dot(Body.Velocity, Transform.Forward) * 3.6f;

    public bool IsBoosting => _boost >= 2f;
    public float Throttle => _throttle;
    public float CurrentSteerAngle => _steerAngle;
    public IReadOnlyList<WheelCollider> Wheels => _wheels;

    public RigidBody? Body { get; private set; }

    protected internal override void Start() => FindParts();

    /// <summary>Finds the body and the wheels again (after wheels were added or removed).</summary>
    public void FindParts()
    {
        Body = Object.GetComponent<RigidBody>();
        _wheels.Clear(); _steered.Clear();
        _wheels.AddRange(Object.GetComponentsInChildren<WheelCollider>(includeInactive: true));
        if (_wheels.Count == 0) return;
        // The wheels ahead of the middle of the axles steer.
        float mid = _wheels.Average(w => Transform.InverseTransformPoint(w.Transform.Position).Z);
        foreach (var w in _wheels)
            if (Transform.InverseTransformPoint(w.Transform.Position).Z > mid + 0.01f) _steered.Add(w);
        if (Body == null) Runtime.Log.Write($"warning: VehiclePhysics on {Object.Name} has no RigidBody; it drives nothing");
    }

    protected internal override void FixedUpdate()
    {
        if (Body == null || _wheels.Count == 0) return;
        float dt = Clock.FixedStep;
        float forward = ForwardSpeed;
        float speed = MathF.Abs(forward);

        float target = IsBoosting ? 1f : _gas;
        _throttle = MoveTowards(_throttle, target, ThrottleRate * dt);
        float lockAngle = MathX.LerpUnclamped(MaxSteerAngle, HighSpeedSteerAngle, MathX.Clamp01(speed / MathF.Max(1f, SteerFadeSpeed)));
        _steerAngle = MoveTowards(_steerAngle, _steer * lockAngle, SteerRate * dt);

        float drive = 0f, brake = _brake * BrakeTorque;
        const float rolling = 2f; // km/h: below this the pedal's direction decides, above it the motion does
        if (_throttle > 0.01f)
        {
            if (forward < -rolling) brake += _throttle * BrakeTorque;
            else drive = _throttle;
        }
        else if (_throttle < -0.01f)
        {
            if (forward > rolling) brake += -_throttle * BrakeTorque;
            else drive = _throttle;
        }

        float top = drive >= 0f ? MaxSpeed : MaxReverseSpeed;
        float along = drive >= 0f ? forward : -forward;
        // The drive fades over the last km/h below the top speed; above it the engine holds back.
        float governor = Math.Clamp((top - 0.15f - along) / 1f, -1f, 1f);
        float push = EngineTorque * GearRatio * (IsBoosting ? BoostFactor : 1f) * (1f - 0.3f * MathX.Clamp01(along / MathF.Max(1f, top)));
        float wheelTorque = drive * push * MathF.Max(0f, governor);
        if (governor < 0f && speed > 0.5f) brake += EngineBrakeTorque * MathF.Min(1f, -governor);
        if (MathF.Abs(drive) < 0.01f && _brake < 0.01f && speed > 0.5f) brake += EngineBrakeTorque * 0.15f;

        int grounded = 0;
        foreach (var w in _wheels) if (w.IsGrounded) grounded++;
        foreach (var w in _wheels)
        {
            float size = ReferenceWheelRadius > 0f ? w.Radius / ReferenceWheelRadius : 1f;
            w.MotorTorque = wheelTorque / _wheels.Count * size;
            w.BrakeTorque = brake * size;
            w.SteerAngle = _steered.Contains(w) ? _steerAngle : 0f;
        }

        var v = Body.Velocity;
        if (grounded > 0 && v.LengthSquared() > 0.01f) Body.AddForce(-v * v.Length() * AirDrag);
    }

    static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
}
