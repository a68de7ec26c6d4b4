using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Input;
using Skyhauler.Engine.UI;
using static Skyhauler.Engine.Vehicles.ControlWidgets;

namespace Skyhauler.Engine.Vehicles;

/// <summary>
/// A ring with a knob, dragged by the finger inside its ring and back to (0, 0) on release. The knob object
/// "Knob" keeps the deflection in its local position, in the joystick's own units: x to the right, y up, each
/// within ±<see cref="Travel"/>. While the joystick is shown, the keys and gamepad inputs bound to the nose and
/// the turn (<see cref="InputBindings"/>; by default the arrows or WASD and the left stick) move the knob too.
/// </summary>
public sealed class VirtualJoystick : Component
{
    int _finger = -1;
    Vector2 _deflection;

    /// <summary>
    /// The knob's full deflection in joystick units. The flight rule turns the truck by x × 0.5 degrees of heading
    /// (and as much of bank, up to the truck's bank limit) and y / 3 of pitch per 60th of a second, so a travel of 0.7
    /// gives 21 degrees of turn and 14 of pitch a second at full stick: a quarter turn in four and a half seconds, and
    /// the nose some 40 degrees up after three seconds of full climb.
    /// </summary>
    public float Travel { get; set; } = 0.7f;

    /// <summary>How far the knob's centre can leave the ring's centre, in design units.</summary>
    public float Reach { get; set; } = 70f;
    public float RingSize { get; set; } = 200f;
    /// <summary>
    /// How fast keys and the gamepad stick move the knob out, full travels per second: a key held half a second
    /// has the stick all the way over, a tap nudges it.
    /// </summary>
    public float KeyRate { get; set; } = 2f;
    /// <summary>How fast the knob comes back when the keys or the stick let go, full travels per second.</summary>
    public float ReturnRate { get; set; } = 4f;

    public SceneObject? Knob { get; private set; }

    /// <summary>The deflection in joystick units (the knob's local position).</summary>
    public Vector2 Deflection => _deflection;
    /// <summary>The deflection as a share of the travel, −1 to 1 on each axis.</summary>
    public Vector2 Value => Travel > 0 ? _deflection / Travel : Vector2.Zero;
    public bool Dragging => _finger >= 0;

    protected internal override void Awake()
    {
        if (Object.GetComponent<Widget>() == null)
        {
            var w = Object.Add<Widget>();
            w.AnchorMin = w.AnchorMax = new Vector2(1, 1);
            w.Size = new Vector2(RingSize, RingSize);
            w.AnchoredPosition = new Vector2(-170, -170);
        }
        if (Object.GetComponent<Image>() == null)
        {
            var ring = Object.Add<Image>();
            ring.Color = Panel;
            ring.CornerRadius = RingSize / 2;
            ring.Outline = 6f;
            ring.OutlineColor = Rim;
        }
        if (Object.GetComponent<KeepClear>() == null) Object.Add<KeepClear>();
        Knob = Object.FindChild("Knob") ?? Shape(Runtime, "Knob", Object, new Vector2(80, 80), Vector2.Zero, Accent, 40);
        Set(Vector2.Zero);
    }

    void Set(Vector2 deflection)
    {
        _deflection = deflection;
        if (Knob == null) return;
        Knob.Transform.LocalPosition = new Vector3(deflection.X, deflection.Y, 0);
        // On screen y runs down; the knob's units run up.
        if (Knob.GetComponent<Widget>() is { } w && Travel > 0)
            w.AnchoredPosition = new Vector2(deflection.X, -deflection.Y) * (Reach / Travel);
    }

    protected internal override void Update()
    {
        var input = Runtime.Input;
        var window = input.ScreenSize;
        var rect = Object.GetComponent<Widget>()!.ComputeRect(window);
        foreach (var (id, at, phase) in Fingers(input))
        {
            if (phase == TouchPhase.Began && _finger < 0 && Vector2.Distance(at, rect.Center) <= rect.Width / 2) _finger = id;
            if (id != _finger) continue;
            if (phase == TouchPhase.Ended) { _finger = -1; Set(Vector2.Zero); continue; }
            var offset = at - rect.Center;
            if (offset.Length() > Reach) offset = Vector2.Normalize(offset) * Reach;
            Set(new Vector2(offset.X, -offset.Y) * (Travel / Reach));
        }
        if (_finger >= 0) return;

        // Keys still held from before the stick came up (the gas of a take-off) steer only once pressed afresh.
        _stale.RemoveWhere(k => !input.KeyHeld(k));
        var bind = Bindings;
        Func<Key, bool> fresh = k => !_stale.Contains(k);
        var dir = new Vector2(
            bind.Value(input, InputBindings.TurnRight, fresh) - bind.Value(input, InputBindings.TurnLeft, fresh),
            bind.Value(input, InputBindings.NoseUp, fresh) - bind.Value(input, InputBindings.NoseDown, fresh));
        if (bind.InvertPitch) dir.Y = -dir.Y;
        if (dir.LengthSquared() > 1f) dir = Vector2.Normalize(dir);
        float dt = Time.DeltaTime > 0 ? Time.DeltaTime : Time.UnscaledDeltaTime;
        var want = dir * Travel;
        // Out at the key rate, back towards the centre (or across it) at the return rate.
        bool outward = want.LengthSquared() > 0 && Vector2.Dot(want, want - _deflection) > 0 && Vector2.Dot(want, _deflection) >= 0;
        Set(MoveTowards(_deflection, want, (outward ? KeyRate : ReturnRate) * Travel * dt));
    }

    readonly HashSet<Key> _stale = new();
    static readonly string[] StickActions = { InputBindings.NoseUp, InputBindings.NoseDown, InputBindings.TurnLeft, InputBindings.TurnRight };

    InputBindings Bindings => Runtime.Get<InputBindings>() ?? InputBindings.Fallback;

    protected internal override void OnEnable()
    {
        _stale.Clear();
        foreach (var action in StickActions)
            foreach (var k in Bindings[action].Keys)
                if (Runtime.Input.KeyHeld(k)) _stale.Add(k);
    }

    protected internal override void OnDisable()
    {
        _finger = -1;
        Set(Vector2.Zero);
    }
}
