using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Physics;
using Skyhauler.Engine.UI;
using Skyhauler.Engine.Vehicles;
using Skyhauler.Game.City;
using Skyhauler.Game.Shell;

namespace Skyhauler.Game.Session;

/// <summary>
/// Gets a wedged truck going again. A truck on the road that has not moved more than <see cref="StuckDistance"/>
/// for <see cref="StuckTime"/> seconds of play while the player holds the gas or reverse (against a wall, up on a
/// kerb post, hung on a wreck) is put back on the street nearby, in the lane facing the way it was going, still; the
/// HUD's "ResetTruck" button and its key do the same at once, at most every <see cref="ResetPause"/> seconds.
/// </summary>
public sealed class TruckRescue : GameBehaviour
{
    public const float StuckTime = 4f, StuckDistance = 1f, ResetPause = 5f;
    /// <summary>A let-go of the pedal this short (changing from gas to reverse) does not start the count again.</summary>
    public const float PedalGap = 0.5f;
    /// <summary>Gas input beyond this either way is the pedal held.</summary>
    const float Pressed = 0.1f;
    /// <summary>The HUD's reset button, made non-interactive while the reset waits out its pause.</summary>
    public Button? button;

    Vector3 _anchor;
    float _stuck, _released;
    float _lastReset = float.NegativeInfinity;

    /// <summary>Seconds the truck has been held still against the pedal so far.</summary>
    public float StuckFor => _stuck;
    public int Rescues { get; private set; }

    DriveMe? Drive => Object.GetComponent<DriveMe>();
    VehiclePhysics? Vehicle => Object.GetComponent<VehiclePhysics>();

    protected override void Start() => _anchor = Transform.Position;

    protected override void Update()
    {
        if (button != null) button.Interactable = CanReset;
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        var body = Object.GetComponent<RigidBody>();
        bool onRoad = !DriveMe.IsFlyCar && body is { IsKinematic: false };
        bool pressing = MathF.Abs(Vehicle?.GasInput ?? 0f) > Pressed;
        _released = pressing ? 0f : _released + dt;
        var p = Transform.Position;
        if (!onRoad || _released > PedalGap || Vector3.Distance(p, _anchor) > StuckDistance)
        {
            _anchor = p;
            _stuck = 0f;
            return;
        }
        if (pressing) _stuck += dt;
        if (_stuck >= StuckTime) PutBack("stuck; put back on the road");
    }

    public bool CanReset => Time.Time - _lastReset >= ResetPause && Object.ActiveInHierarchy && !DriveMe.IsFlyCar;

    /// <summary>The HUD's reset: at once, unless the last one was less than <see cref="ResetPause"/> seconds ago.</summary>
    public bool ResetTruck()
    {
        if (!CanReset) return false;
        PutBack("reset; put back on the road");
        return true;
    }

    void PutBack(string why)
    {
        var drive = Drive;
        if (drive == null) return;
        var lane = FreeLane(Transform.Position, Transform.EulerAngles.Y);
        drive.PutBack(lane.Position, lane.Heading, why);
        _lastReset = Time.Time;
        _anchor = lane.Position;
        _stuck = 0f;
        Rescues++;
    }

    /// <summary>Height above the road at which a put-back truck is set down, m (on its wheels, as at the start).</summary>
    public const float SetDownHeight = 1.2f;

    /// <summary>The nearest lane spot with nothing standing on it, looking a few car lengths along the lane.</summary>
    LaneSpot FreeLane(Vector3 from, float heading)
    {
        var lane = StreetGrid.NearestLane(from, heading);
        var physics = Runtime.Get<PhysicsWorld>();
        var along = StreetGrid.Direction(lane.Heading);
        foreach (float step in new[] { 0f, 8f, -8f, 16f, -16f, 24f })
        {
            var at = lane.Position + along * step;
            at.Y = SetDownHeight;
            if (physics == null || Clear(physics, at, along)) return lane with { Position = at };
        }
        var spot = lane.Position;
        spot.Y = SetDownHeight;
        return lane with { Position = spot };
    }

    /// <summary>Nothing but road (or the truck itself) under the truck's footprint at this spot.</summary>
    bool Clear(PhysicsWorld physics, Vector3 at, Vector3 along)
    {
        var right = new Vector3(along.Z, 0f, -along.X);
        foreach (var (side, ahead) in new[] { (0f, 0f), (1.2f, 3f), (-1.2f, 3f), (1.2f, -3f), (-1.2f, -3f) })
        {
            var top = at + right * side + along * ahead;
            top.Y = 8f;
            if (!physics.Raycast(top, -Vector3.UnitY, 9f, out var hit)) continue;
            if (hit.Object.Tag == "Road" || IsMine(hit.Object)) continue;
            return false;
        }
        return true;
    }

    bool IsMine(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.Object == Object) return true;
        return false;
    }
}
