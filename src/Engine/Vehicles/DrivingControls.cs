using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Input;
using Skyhauler.Engine.UI;
using static Skyhauler.Engine.Vehicles.ControlWidgets;

namespace Skyhauler.Engine.Vehicles;

/// <summary>
/// The on-screen driving controls, on a HUD canvas object: a steering wheel turned by dragging the finger round
/// it (bottom left), and the gas and brake pedals, held by the finger (bottom right). The keys and gamepad inputs
/// bound to gas, brake and steering (<see cref="InputBindings"/>; by default W/S or Up/Down, A/D or Left/Right,
/// the triggers and the left stick) drive the same inputs. Every frame they are written into <see cref="Vehicle"/>, set by the game.
/// The widgets are built when the component wakes, unless the scene built its own objects of the same names.
/// </summary>
public sealed class DrivingControls : Component
{
    enum Part { None, Wheel, Gas, Brake }

    readonly Dictionary<int, Part> _fingers = new();
    float _wheelAngle, _fingerAngle;
    SceneObject? _marker, _gas, _brake;
    readonly List<SceneObject> _spokes = new();

    /// <summary>The truck these controls drive; nothing is written while it is null.</summary>
    public VehiclePhysics? Vehicle { get; set; }

    /// <summary>The steering-wheel widget, shown on the road and hidden in flight.</summary>
    public SceneObject? SteeringWheel { get; private set; }

    /// <summary>How far the steering wheel turns each way, degrees, for a full steer.</summary>
    public float MaxWheelTurn { get; set; } = 135f;
    /// <summary>How fast the wheel turns back to straight once let go, degrees per second.</summary>
    public float ReturnRate { get; set; } = 400f;
    public float WheelSize { get; set; } = 210f;

    /// <summary>What the controls asked for in the last frame.</summary>
    public float Gas { get; private set; }
    public float Steer { get; private set; }
    /// <summary>The steering wheel's turn in degrees, positive clockwise (right).</summary>
    public float WheelAngle => _wheelAngle;

    public void ShowSteeringWheel(bool show) => SteeringWheel?.SetActive(show);

    protected internal override void Awake()
    {
        var rt = Runtime;
        SteeringWheel = Object.FindChild("SteeringWheel") ?? BuildWheel(rt);
        _marker = SteeringWheel.FindChild("Marker");
        _spokes.Clear();
        foreach (var c in SteeringWheel.Transform.Children)
            if (c.Object.Name == "Spoke") _spokes.Add(c.Object);
        _gas = Object.FindChild("Gas") ?? Pedal(rt, "Gas", new Vector2(-90, -120), new(90, 200, 110, 235), "GAS");
        _brake = Object.FindChild("Brake") ?? Pedal(rt, "Brake", new Vector2(-215, -105), new(225, 70, 70, 235), "BRAKE");
        PlaceWheelParts();
    }

    SceneObject BuildWheel(Runtime rt)
    {
        var wheel = Shape(rt, "SteeringWheel", Object, new Vector2(WheelSize, WheelSize), new Vector2(140, -140), Panel, WheelSize / 2, new Vector2(0, 1));
        var img = wheel.GetComponent<Image>()!;
        img.Outline = 18f;
        img.OutlineColor = Rim;
        wheel.Add<KeepClear>();
        for (int i = 0; i < 3; i++) Shape(rt, "Spoke", wheel, new Vector2(22, 22), Vector2.Zero, Rim, 11);
        Shape(rt, "Hub", wheel, new Vector2(56, 56), Vector2.Zero, Rim, 28);
        Shape(rt, "Marker", wheel, new Vector2(20, 28), Vector2.Zero, Accent, 8);
        return wheel;
    }

    SceneObject Pedal(Runtime rt, string name, Vector2 offset, Rendering.Color32 color, string label)
    {
        var pedal = Shape(rt, name, Object, new Vector2(105, 165), offset, color, 18, new Vector2(1, 1));
        var img = pedal.GetComponent<Image>()!;
        img.Outline = 4f;
        img.OutlineColor = Rim;
        pedal.Add<KeepClear>();
        Label(rt, pedal, label, 22);
        return pedal;
    }

    /// <summary>Moves the marker and the spokes round the rim so the wheel shows its turn.</summary>
    void PlaceWheelParts()
    {
        float r = WheelSize / 2 - 9f;
        float a = (_wheelAngle - 90f) * MathX.Deg2Rad; // straight ahead: the marker at the top
        if (_marker?.GetComponent<Widget>() is { } marker) marker.AnchoredPosition = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        for (int i = 0; i < _spokes.Count; i++)
        {
            float s = (_wheelAngle + 90f + i * 120f) * MathX.Deg2Rad;
            _spokes[i].GetComponent<Widget>()!.AnchoredPosition = new Vector2(MathF.Cos(s), MathF.Sin(s)) * r * 0.55f;
        }
    }

    static bool Inside(SceneObject? o, Vector2 p, Vector2 window, float grow = 1f)
    {
        if (o == null || !o.ActiveInHierarchy || o.GetComponent<Widget>() is not { } w) return false;
        var rect = w.ComputeRect(window);
        var c = rect.Center;
        var half = rect.Size / 2 * grow;
        return MathF.Abs(p.X - c.X) <= half.X && MathF.Abs(p.Y - c.Y) <= half.Y;
    }

    Vector2 WheelCentre(Vector2 window) => SteeringWheel?.GetComponent<Widget>()?.ComputeRect(window).Center ?? Vector2.Zero;

    static float AngleOf(Vector2 fromCentre) => MathF.Atan2(fromCentre.Y, fromCentre.X) * MathX.Rad2Deg;

    protected internal override void Update()
    {
        var input = Runtime.Input;
        var window = input.ScreenSize;
        bool wheelHeld = false, gasHeld = false, brakeHeld = false;
        foreach (var (id, at, phase) in Fingers(input))
        {
            if (phase == TouchPhase.Began)
            {
                var part = Inside(SteeringWheel, at, window, 1.15f) ? Part.Wheel
                    : Inside(_gas, at, window) ? Part.Gas
                    : Inside(_brake, at, window) ? Part.Brake : Part.None;
                _fingers[id] = part;
                if (part == Part.Wheel) _fingerAngle = AngleOf(at - WheelCentre(window));
            }
            if (!_fingers.TryGetValue(id, out var held)) continue;
            if (phase == TouchPhase.Ended) { _fingers.Remove(id); continue; }
            switch (held)
            {
                case Part.Wheel when SteeringWheel is { ActiveInHierarchy: true }:
                    var d = at - WheelCentre(window);
                    if (d.LengthSquared() > 16f)
                    {
                        float now = AngleOf(d);
                        // Design y runs down the screen, so a clockwise drag grows the angle: a turn to the right.
                        _wheelAngle = Math.Clamp(_wheelAngle + MathX.DeltaAngle(_fingerAngle, now), -MaxWheelTurn, MaxWheelTurn);
                        _fingerAngle = now;
                    }
                    wheelHeld = true;
                    break;
                case Part.Gas: gasHeld = true; break;
                case Part.Brake: brakeHeld = true; break;
            }
        }

        // The keys and the gamepad as the player has bound them.
        var bind = Runtime.Get<InputBindings>() ?? InputBindings.Fallback;
        float keySteer = bind.Value(input, InputBindings.SteerRight) - bind.Value(input, InputBindings.SteerLeft);
        float gas = gasHeld ? 1f : bind.Value(input, InputBindings.Gas);
        float brake = brakeHeld ? 1f : bind.Value(input, InputBindings.Brake);

        float dt = Time.DeltaTime > 0 ? Time.DeltaTime : Time.UnscaledDeltaTime;
        if (!wheelHeld)
            _wheelAngle = MoveTowards(_wheelAngle, keySteer * MaxWheelTurn, (keySteer != 0f ? 2f : 1f) * ReturnRate * dt);
        PlaceWheelParts();

        Steer = MaxWheelTurn > 0 ? Math.Clamp(_wheelAngle / MaxWheelTurn, -1f, 1f) : 0f;
        if (keySteer != 0f && !wheelHeld) Steer = keySteer;
        Gas = brake > 0f ? -brake : gas;
        if (Vehicle != null) { Vehicle.GasInput = Gas; Vehicle.Steer = Steer; }
    }

    protected internal override void OnDisable()
    {
        _fingers.Clear();
        Gas = Steer = 0f;
        if (Vehicle != null) { Vehicle.GasInput = 0f; Vehicle.Steer = 0f; }
    }
}
