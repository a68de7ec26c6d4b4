/*
 * Polls raylib in Read and passes the result to an InputState. Device state is gathered first, a
 * ScriptRunner, if given, may then alter it, and only after that does BeginFrame receive the lot,
 * so scripted and real input take the same path. Dropped files and typed text follow in separate
 * calls. The buffers are reused and refilled on each Read; only the trigger flags carry meaning
 * from one call to the next.
 */
using Skyhauler.Engine.Testing;
using System.Numerics;
using Raylib_cs;
using Skyhauler.Engine.Input;
using EngineKey = Skyhauler.Engine.Input.Key;
using PadAxis = Skyhauler.Engine.Input.GamepadAxis;
using PadButton = Skyhauler.Engine.Input.GamepadButton;

namespace Skyhauler.Backends;

/// <summary>Reads the keyboard, the mouse and the first gamepad from the window into the engine's input.</summary>
sealed class RaylibInput
{
    // The engine's key names are the window library's without prefix.
    static readonly (EngineKey key, KeyboardKey raw)[] Keys = Enum.GetValues<EngineKey>()
        .Where(k => k != EngineKey.None && Enum.TryParse<KeyboardKey>(k.ToString(), out _))
        .Select(k => (k, Enum.Parse<KeyboardKey>(k.ToString()))).ToArray();

    /// <summary>
    /// Face buttons are matched by position, not by printed label. The bumpers are raylib's
    /// Trigger1 buttons; the analogue triggers are read as axes instead.
    /// </summary>
    static readonly (PadButton button, Raylib_cs.GamepadButton raw)[] PadButtons =
    {
        (PadButton.South, Raylib_cs.GamepadButton.RightFaceDown), (PadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (PadButton.West, Raylib_cs.GamepadButton.RightFaceLeft), (PadButton.North, Raylib_cs.GamepadButton.RightFaceUp),
        (PadButton.LeftBumper, Raylib_cs.GamepadButton.LeftTrigger1), (PadButton.RightBumper, Raylib_cs.GamepadButton.RightTrigger1),
        (PadButton.Start, Raylib_cs.GamepadButton.MiddleRight), (PadButton.Select, Raylib_cs.GamepadButton.MiddleLeft),
        (PadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp), (PadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft), (PadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
    };

    readonly HashSet<EngineKey> _keys = new();
    readonly System.Text.StringBuilder _typed = new();
    readonly List<PadButton> _pad = new();
    /// <summary>
    /// Indexed by the numeric value of PadAxis, so those values must stay within 0 to 5.
    /// </summary>
    readonly float[] _axes = new float[6];
    readonly bool[] _buttons = new bool[3];
    /// <summary>
    /// Set once a trigger has read below zero and never reset, since a reading of 0 alone cannot
    /// tell half pressed from released.
    /// </summary>
    readonly bool[] _triggerRestsLow = new bool[2];

    /// <summary>Gathers this frame's input; the script (if any) adds its held key or finger on top.</summary>
    public void Read(InputState input, ScriptRunner? script)
    {
        var size = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        input.ScreenSize = size;
        _keys.Clear();
        foreach (var (key, raw) in Keys) if (Raylib.IsKeyDown(raw)) _keys.Add(key);
        var mouse = Raylib.GetMousePosition();
        _buttons[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        _buttons[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        _buttons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        float wheel = Raylib.GetMouseWheelMove();

        // Without a pad nothing below refills these, so skipping the clear would leave the last
        // stick positions and buttons held after unplugging.
        Array.Clear(_axes);
        _pad.Clear();
        bool pad = Raylib.IsGamepadAvailable(0);
        input.GamepadConnected = pad;
        if (pad)
        {
            _axes[(int)PadAxis.LeftX] = Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftX);
            _axes[(int)PadAxis.LeftY] = Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftY);
            _axes[(int)PadAxis.RightX] = Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightX);
            _axes[(int)PadAxis.RightY] = Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightY);
            _axes[(int)PadAxis.LeftTrigger] = Trigger(0, Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftTrigger));
            _axes[(int)PadAxis.RightTrigger] = Trigger(1, Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightTrigger));
            foreach (var (button, raw) in PadButtons) if (Raylib.IsGamepadButtonDown(0, raw)) _pad.Add(button);
        }

        // The script is offered only the left button, as a local that is written back before
        // BeginFrame reads the array.
        bool left = _buttons[0];
        script?.ContributeInput(_keys, ref mouse, ref left, size, ref wheel, _pad, _axes);
        // A scripted gamepad input counts as a gamepad plugged in.
        if (script?.HoldsPad == true) input.GamepadConnected = true;
        _buttons[0] = left;
        input.BeginFrame(_keys, mouse, _buttons, wheel, _axes, _pad);
        if (Raylib.IsFileDropped())
        {
            // The path list is native memory: each path is copied into a managed string before the
            // finally block releases it, even if adding one throws.
            var files = Raylib.LoadDroppedFiles();
            try
            {
                unsafe
                {
                    for (int i = 0; i < files.Count; i++)
                        if (System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)files.Paths[i]) is string path) input.AddDroppedFile(path);
                }
            }
            finally { Raylib.UnloadDroppedFiles(files); }
        }
        // A scripted drop arrives as the desktop's does.
        if (script != null) foreach (string path in script.TakeDroppedFiles()) input.AddDroppedFile(path);
        _typed.Clear();
        // raylib queues typed code points and returns 0 once the queue is empty, so several
        // characters can arrive in one frame. Surrogates and values above 0x10FFFF are skipped
        // because ConvertFromUtf32 throws on them.
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            if (c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) _typed.Append(char.ConvertFromUtf32(c));
        input.SetTyped(_typed.ToString());
    }

    /// <summary>Triggers rest at -1 on most pads and at 0 on some; either way the engine gets 0 (released) to 1.</summary>
    float Trigger(int i, float raw)
    {
        // For a pad resting at -1, raw -1 gives 0, raw 0 gives 0.5 and raw 1 gives 1. Until a
        // negative reading arrives, raw passes through unscaled, so an initial 0 counts as
        // released.
        if (raw < -0.01f) _triggerRestsLow[i] = true;
        float v = _triggerRestsLow[i] ? (raw + 1f) * 0.5f : raw;
        return Math.Clamp(v, 0f, 1f);
    }
}
