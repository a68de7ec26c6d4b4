using System.Globalization;

namespace Skyhauler.Engine.Input;

/// <summary>What a gamepad input is: a button, or one direction of an axis (a trigger pulls its axis positive).</summary>
public enum PadInputKind { None, Button, AxisPositive, AxisNegative }

/// <summary>One gamepad input an action listens to, written "South", "LeftX+", "LeftY-", "RightTrigger+".</summary>
public readonly record struct PadInput(PadInputKind Kind, GamepadButton Button = default, GamepadAxis Axis = default)
{
    public static readonly PadInput None = default;
    public static PadInput Of(GamepadButton b) => new(PadInputKind.Button, Button: b);
    public static PadInput Of(GamepadAxis a, int sign) => new(sign >= 0 ? PadInputKind.AxisPositive : PadInputKind.AxisNegative, Axis: a);

    public override string ToString() => Kind switch
    {
        PadInputKind.Button => Button.ToString(),
        PadInputKind.AxisPositive => Axis + "+",
        PadInputKind.AxisNegative => Axis + "-",
        _ => "",
    };

    public static bool TryParse(string? text, out PadInput pad)
    {
        pad = None;
        if (string.IsNullOrEmpty(text)) return true;
        if (text.EndsWith('+') || text.EndsWith('-'))
        {
            if (!Enum.TryParse(text[..^1], out GamepadAxis a) || !Enum.IsDefined(a)) return false;
            pad = Of(a, text.EndsWith('+') ? 1 : -1);
            return true;
        }
        if (!Enum.TryParse(text, out GamepadButton b) || !Enum.IsDefined(b)) return false;
        pad = Of(b);
        return true;
    }
}

/// <summary>The keys (up to two) and the gamepad input of one action.</summary>
public sealed record Binding(Key Primary, Key Secondary, PadInput Pad)
{
    public IEnumerable<Key> Keys
    {
        get
        {
            if (Primary != Key.None) yield return Primary;
            if (Secondary != Key.None && Secondary != Primary) yield return Secondary;
        }
    }
}

/// <summary>
/// Which keys and gamepad inputs drive which action, by the action's name. The engine's driving controls and
/// flight stick read their own actions here (<see cref="Gas"/>, <see cref="Brake"/>, <see cref="SteerLeft"/>…);
/// the game adds its own. The player's settings replace them; <see cref="Reset"/> puts back what was defined.
/// </summary>
public sealed class InputBindings
{
    public const string Gas = "Gas", Brake = "Brake", SteerLeft = "SteerLeft", SteerRight = "SteerRight";
    public const string NoseUp = "NoseUp", NoseDown = "NoseDown", TurnLeft = "TurnLeft", TurnRight = "TurnRight";

    readonly List<string> _order = new();
    readonly Dictionary<string, Binding> _defaults = new(StringComparer.Ordinal);
    readonly Dictionary<string, Binding> _now = new(StringComparer.Ordinal);

    /// <summary>For the runtimes that set no bindings of their own (engine tests): the engine's defaults.</summary>
    public static readonly InputBindings Fallback = new();

    public InputBindings()
    {
        Define(Gas, Key.W, Key.Up, PadInput.Of(GamepadAxis.RightTrigger, 1));
        Define(Brake, Key.S, Key.Down, PadInput.Of(GamepadAxis.LeftTrigger, 1));
        Define(SteerLeft, Key.A, Key.Left, PadInput.Of(GamepadAxis.LeftX, -1));
        Define(SteerRight, Key.D, Key.Right, PadInput.Of(GamepadAxis.LeftX, 1));
        Define(NoseUp, Key.W, Key.Up, PadInput.Of(GamepadAxis.LeftY, -1));
        Define(NoseDown, Key.S, Key.Down, PadInput.Of(GamepadAxis.LeftY, 1));
        Define(TurnLeft, Key.A, Key.Left, PadInput.Of(GamepadAxis.LeftX, -1));
        Define(TurnRight, Key.D, Key.Right, PadInput.Of(GamepadAxis.LeftX, 1));
    }

    /// <summary>Flight: keys and the gamepad push the nose the other way (the stick's finger drag is left as it is).</summary>
    public bool InvertPitch { get; set; }

    /// <summary>Every action, in the order they were defined.</summary>
    public IReadOnlyList<string> Actions => _order;

    /// <summary>Adds an action with its default keys and gamepad input (or changes the defaults of one).</summary>
    public void Define(string action, Key primary, Key secondary, PadInput pad)
    {
        if (!_defaults.ContainsKey(action)) _order.Add(action);
        _defaults[action] = _now[action] = new Binding(primary, secondary, pad);
    }

    public Binding this[string action] => _now.TryGetValue(action, out var b) ? b : new Binding(Key.None, Key.None, PadInput.None);
    public Binding DefaultOf(string action) => _defaults.TryGetValue(action, out var b) ? b : new Binding(Key.None, Key.None, PadInput.None);

    /// <summary>Rebinds a defined action; an unknown action is ignored.</summary>
    public void Set(string action, Binding binding)
    {
        if (_defaults.ContainsKey(action)) _now[action] = binding;
    }

    public void Reset()
    {
        foreach (var (a, b) in _defaults) _now[a] = b;
        InvertPitch = false;
    }

    /// <summary>How far the action is pushed, 0 to 1: 1 for a held key, the axis or button for the gamepad.</summary>
    public float Value(InputState input, string action, Func<Key, bool>? keyCounts = null)
    {
        var b = this[action];
        foreach (var k in b.Keys)
            if (input.KeyHeld(k) && (keyCounts == null || keyCounts(k))) return 1f;
        return PadValue(input, b.Pad);
    }

    public bool Held(InputState input, string action) => Value(input, action) >= 0.5f;

    /// <summary>Went down this frame: a key or button pressed, or an axis pushed past half way.</summary>
    public bool Pressed(InputState input, string action)
    {
        var b = this[action];
        foreach (var k in b.Keys) if (input.KeyPressed(k)) return true;
        var p = b.Pad;
        return p.Kind switch
        {
            PadInputKind.Button => input.PadPressed(p.Button),
            PadInputKind.AxisPositive => input.Axis(p.Axis) >= 0.5f && input.PreviousAxis(p.Axis) < 0.5f,
            PadInputKind.AxisNegative => input.Axis(p.Axis) <= -0.5f && input.PreviousAxis(p.Axis) > -0.5f,
            _ => false,
        };
    }

    static float PadValue(InputState input, PadInput p)
    {
        if (!input.GamepadConnected) return 0f;
        switch (p.Kind)
        {
            case PadInputKind.Button: return input.PadHeld(p.Button) ? 1f : 0f;
            case PadInputKind.AxisPositive:
            case PadInputKind.AxisNegative:
                float v = input.Axis(p.Axis) * (p.Kind == PadInputKind.AxisPositive ? 1f : -1f);
                // Triggers rest at 0 and need only a small dead zone; sticks wander round their centre.
                float zone = p.Axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger ? 0.05f : 0.15f;
                return v < zone ? 0f : Math.Clamp(v, 0f, 1f);
            default: return 0f;
        }
    }

    public static string KeyName(Key k) => k == Key.None ? "" : k.ToString();
    public static bool TryParseKey(string? s, out Key k)
    {
        k = Key.None;
        if (string.IsNullOrEmpty(s)) return true;
        return Enum.TryParse(s, out k) && Enum.IsDefined(k) && !int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out _);
    }
}
