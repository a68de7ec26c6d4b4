using System.Numerics;

namespace Skyhauler.Engine.Input;

/// <summary>Keys by their names without prefix, as scripted runs spell them.</summary>
public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Zero, One, Two, Three, Four, Five, Six, Seven, Eight, Nine,
    Space, Escape, Enter, Tab, Backspace, Left, Right, Up, Down, LeftShift, RightShift, LeftControl, RightControl, F1, F2, F11, F12,
    LeftBracket, RightBracket,
}

public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>A finger on the screen; the left mouse button is the one finger. Positions are window pixels.</summary>
public readonly record struct Touch(int Id, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }
public enum GamepadButton { South, East, West, North, LeftBumper, RightBumper, Start, Select, DpadUp, DpadDown, DpadLeft, DpadRight }

/// <summary>
/// What the player does this frame. A backend (the window, or the headless host) fills it before each frame;
/// game code only reads it.
/// </summary>
public sealed class InputState
{
    readonly HashSet<Key> _held = new(), _pressed = new(), _released = new();
    readonly bool[] _mouseHeld = new bool[3], _mouseDown = new bool[3], _mouseUp = new bool[3];
    readonly float[] _axes = new float[6], _previousAxes = new float[6];
    readonly HashSet<GamepadButton> _padHeld = new(), _padPressed = new();
    readonly List<Touch> _touches = new();
    Vector2 _lastMouse;
    bool _fingerDown;

    /// <summary>The characters typed this frame, as the keyboard layout made them, for a text field that has the keyboard.</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>Sets this frame's typed characters (after <see cref="BeginFrame"/>, which clears them).</summary>
    public void SetTyped(string text) => TypedText = text ?? "";

    /// <summary>Window size in pixels.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);
    public Vector2 MousePosition { get; private set; }
    public float ScrollWheel => GameInputSuspended ? 0f : _wheel;
    public IReadOnlyList<Touch> Touches => GameInputSuspended ? NoTouches : _touches;
    public int TouchCount => Touches.Count;
    public bool GamepadConnected { get; set; }

    /// <summary>
    /// While a full-window overlay (an advert) holds the input, the game reads no keys, buttons, sticks, wheel or
    /// fingers: every query answers "nothing". Only the interface's buttons still get the finger, through
    /// <see cref="UiTouches"/>, and the overlay on top of them catches it.
    /// </summary>
    public bool GameInputSuspended { get; set; }
    /// <summary>The fingers for the interface's buttons, also while the game input is suspended.</summary>
    public IReadOnlyList<Touch> UiTouches => _touches;
    static readonly Touch[] NoTouches = Array.Empty<Touch>();
    float _wheel;

    public bool KeyHeld(Key k) => !GameInputSuspended && _held.Contains(k);
    public bool KeyPressed(Key k) => !GameInputSuspended && _pressed.Contains(k);
    public bool KeyReleased(Key k) => !GameInputSuspended && _released.Contains(k);
    public bool MouseHeld(int button) => !GameInputSuspended && _mouseHeld[button];
    public bool MouseDown(int button) => !GameInputSuspended && _mouseDown[button];
    public bool MouseUp(int button) => !GameInputSuspended && _mouseUp[button];
    public float Axis(GamepadAxis a) => GameInputSuspended ? 0f : _axes[(int)a];
    /// <summary>The axis in the frame before, to tell when it was pushed.</summary>
    public float PreviousAxis(GamepadAxis a) => GameInputSuspended ? 0f : _previousAxes[(int)a];
    public bool PadHeld(GamepadButton b) => !GameInputSuspended && _padHeld.Contains(b);
    public bool PadPressed(GamepadButton b) => !GameInputSuspended && _padPressed.Contains(b);

    /// <summary>
    /// Takes this frame's press of a key for the overlay that holds the input, also while the game input is
    /// suspended: nothing else sees that press this frame, so a key that closes the overlay does not also reach
    /// the screen under it.
    /// </summary>
    public bool TakeKeyPress(Key k) => _pressed.Remove(k);

    /// <summary>As <see cref="TakeKeyPress"/>, for a gamepad button.</summary>
    public bool TakePadPress(GamepadButton b) => _padPressed.Remove(b);

    /// <summary>Adds a press of a key to this frame, as the gamepad's east button hands Escape to the screens.</summary>
    public void InjectKeyPress(Key k) => _pressed.Add(k);

    // What the player did, also while the game input is suspended: the interface's focus still moves over an advert.
    internal bool RawKeyPressed(Key k) => _pressed.Contains(k);
    internal bool RawKeyHeld(Key k) => _held.Contains(k);
    internal bool RawPadPressed(GamepadButton b) => _padPressed.Contains(b);
    internal bool RawPadHeld(GamepadButton b) => _padHeld.Contains(b);
    internal float RawAxis(GamepadAxis a) => _axes[(int)a];
    /// <summary>Whether anything was pressed this frame: a key or a gamepad button.</summary>
    internal bool AnyRawPress => _pressed.Count > 0 || _padPressed.Count > 0;

    bool _pointerDown;
    Vector2 _pointerAt;

    /// <summary>
    /// Puts a pointer other than the mouse (the gamepad's) in the place of the mouse's finger for this frame: the
    /// finger is where the pointer is and down while <paramref name="down"/> holds. There is still one finger.
    /// </summary>
    public void ReplaceFinger(Vector2 position, bool down)
    {
        _touches.RemoveAll(t => t.Id == 0);
        var delta = _pointerDown ? position - _pointerAt : Vector2.Zero;
        if (down)
            _touches.Add(new Touch(0, position, delta, !_pointerDown ? TouchPhase.Began : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
        else if (_pointerDown) _touches.Add(new Touch(0, position, delta, TouchPhase.Ended));
        _pointerDown = down;
        _pointerAt = position;
        _fingerDown = false;
    }

    /// <summary>Lets a pointer put in with <see cref="ReplaceFinger"/> go, ending its touch, so the mouse has the finger again.</summary>
    public void ReleaseReplacedFinger(Vector2 position)
    {
        if (_pointerDown) ReplaceFinger(position, false);
    }

    /// <summary>
    /// Sets the whole state for the next frame. Key and button edges are worked out against the last frame.
    /// </summary>
    public void BeginFrame(IEnumerable<Key> heldKeys, Vector2 mouse, bool[] mouseButtons, float wheel,
        float[]? padAxes = null, IEnumerable<GamepadButton>? padButtons = null)
    {
        _pressed.Clear(); _released.Clear();
        _dropped.Clear();
        TypedText = "";
        var now = new HashSet<Key>(heldKeys);
        foreach (var k in now) if (!_held.Contains(k)) _pressed.Add(k);
        foreach (var k in _held) if (!now.Contains(k)) _released.Add(k);
        _held.Clear(); _held.UnionWith(now);

        for (int i = 0; i < 3; i++)
        {
            bool h = i < mouseButtons.Length && mouseButtons[i];
            _mouseDown[i] = h && !_mouseHeld[i];
            _mouseUp[i] = !h && _mouseHeld[i];
            _mouseHeld[i] = h;
        }
        _wheel = wheel;
        Array.Copy(_axes, _previousAxes, _axes.Length);
        Array.Clear(_axes);
        if (padAxes != null) Array.Copy(padAxes, _axes, Math.Min(6, padAxes.Length));
        var pad = new HashSet<GamepadButton>(padButtons ?? Array.Empty<GamepadButton>());
        _padPressed.Clear();
        foreach (var b in pad) if (!_padHeld.Contains(b)) _padPressed.Add(b);
        _padHeld.Clear(); _padHeld.UnionWith(pad);

        // The left button is the one finger.
        _touches.Clear();
        Vector2 delta = mouse - _lastMouse;
        if (_mouseDown[0]) { _touches.Add(new Touch(0, mouse, Vector2.Zero, TouchPhase.Began)); _fingerDown = true; }
        else if (_mouseHeld[0] && _fingerDown)
            _touches.Add(new Touch(0, mouse, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
        else if (_mouseUp[0] && _fingerDown) { _touches.Add(new Touch(0, mouse, delta, TouchPhase.Ended)); _fingerDown = false; }
        MousePosition = mouse;
        _lastMouse = mouse;
    }

    /// <summary>Extra touches beyond the mouse finger (tests use them for two-finger cases).</summary>
    public void AddTouch(Touch t) => _touches.Add(t);

    readonly List<string> _dropped = new();
    static readonly string[] NoFiles = Array.Empty<string>();

    /// <summary>The files dropped on the window this frame (full paths, as the desktop gave them).</summary>
    public IReadOnlyList<string> DroppedFiles => GameInputSuspended ? NoFiles : _dropped;

    /// <summary>A file dropped on the window this frame; the backend adds it after <see cref="BeginFrame"/>.</summary>
    public void AddDroppedFile(string path) => _dropped.Add(path);
}
