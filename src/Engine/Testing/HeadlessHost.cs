using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Input;
using Skyhauler.Engine.UI;

namespace Skyhauler.Engine.Testing;

/// <summary>
/// Runs scenes without a window: fixed frame times, buttons pressed by object name, a finger on design-screen
/// points, keys held, and the widgets read back. The same runtime the window runs, fed by a script instead.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    readonly HashSet<Key> _keys = new();
    Vector2 _mouse;
    bool _mouseDown, _rightDown;
    Vector2? _secondFinger;
    float _wheel;
    float[] _axes = new float[6];
    readonly HashSet<GamepadButton> _pad = new();

    public HeadlessHost(Runtime runtime, float frameTime = 1f / 60f)
    {
        Runtime = runtime;
        FrameTime = frameTime;
        Runtime.Input.ScreenSize = new Vector2(1032, 600);
    }

    public Runtime Runtime { get; }
    public float FrameTime { get; set; }
    public Log Log => Runtime.Log;

    /// <summary>Steps whole frames of <see cref="FrameTime"/> real seconds each.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Input.BeginFrame(_keys, _mouse, new[] { _mouseDown, _rightDown, false }, _wheel, _axes, _pad);
            Runtime.Input.SetTyped(_typed);
            _typed = "";
            if (_secondFinger is { } p) Runtime.Input.AddTouch(new Touch(1, p, Vector2.Zero, TouchPhase.Stationary));
            foreach (string file in _drops) Runtime.Input.AddDroppedFile(file);
            _drops.Clear();
            _wheel = 0;
            Runtime.Frame(FrameTime);
        }
    }

    /// <summary>Steps frames until this many real seconds have passed.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Steps until the condition holds; false when it did not within the frame cap.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds or <paramref name="wallTime"/> has passed: for a condition
    /// that waits on another thread (the ad network's), which a busy machine may keep behind any fixed count of frames.
    /// </summary>
    public bool StepUntil(Func<bool> condition, TimeSpan wallTime)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < wallTime)
        {
            if (condition()) return true;
            Step();
            Thread.Yield();
        }
        return condition();
    }

    public void LoadScene(string name)
    {
        Runtime.LoadScene(name);
        Runtime.ApplyPendingScene();
    }

    public string? SceneName => Runtime.ActiveScene?.Name;

    /// <summary>Presses the active, interactable button with this object name, as a click does.</summary>
    public void Press(string name)
    {
        var b = FindButton(name) ?? throw new InvalidOperationException($"no active button named \"{name}\"");
        if (!b.Interactable) throw new InvalidOperationException($"button \"{name}\" is not interactable");
        using var entered = Runtime.Enter();
        b.Click();
    }

    public Button? FindButton(string name) =>
        Runtime.FindComponents<Button>().FirstOrDefault(b => b.Object.Name == name && b.Object.ActiveInHierarchy);

    public bool CanPress(string name) => FindButton(name) is { Interactable: true };

    /// <summary>Presses and releases the finger on a design-screen point, over as many frames as it takes.</summary>
    public void Tap(Vector2 design)
    {
        MoveFinger(design); FingerDown(); Step(); FingerUp(); Step();
    }

    readonly List<string> _drops = new();

    /// <summary>Drops a file on the window: the next frame sees it, as the desktop's drop.</summary>
    public void DropFile(string path) => _drops.Add(path);

    public void MoveFinger(Vector2 design) => _mouse = DesignScreen.ToPixels(design, Runtime.Input.ScreenSize);
    public void MoveFingerPixels(Vector2 pixels) => _mouse = pixels;
    public void FingerDown() => _mouseDown = true;
    public void FingerUp() => _mouseDown = false;
    /// <summary>Holds or lets go the right mouse button (orbit drags).</summary>
    public void RightButton(bool held) => _rightDown = held;
    public void Scroll(float delta) => _wheel = delta;
    /// <summary>Characters typed on the keyboard, handed to the game in the next frame.</summary>
    public void Type(string text) => _typed += text;
    string _typed = "";
    /// <summary>Rests a second finger on a design-screen point (null lifts it): a touch screen's two-finger case.</summary>
    public void SecondFinger(Vector2? design) =>
        _secondFinger = design is { } d ? DesignScreen.ToPixels(d, Runtime.Input.ScreenSize) : null;
    /// <summary>Holds a gamepad axis at a value (the gamepad counts as connected).</summary>
    public void SetAxis(GamepadAxis axis, float value)
    {
        Runtime.Input.GamepadConnected = true;
        _axes[(int)axis] = value;
    }

    /// <summary>Presses a gamepad button for a frame, then lets it go (the gamepad counts as connected).</summary>
    public void TapPad(GamepadButton b)
    {
        Runtime.Input.GamepadConnected = true;
        _pad.Add(b); Step(); _pad.Remove(b); Step();
    }

    public void HoldKey(Key k) => _keys.Add(k);
    public void ReleaseKey(Key k) => _keys.Remove(k);

    /// <summary>Holds a key for a number of frames, then lets it go.</summary>
    public void TapKey(Key k, int frames = 1)
    {
        HoldKey(k); Step(frames); ReleaseKey(k); Step();
    }

    /// <summary>The text of the active text widget with this object name, or null.</summary>
    public string? Text(string name) => Runtime.Find(name)?.GetComponent<Text>()?.Value;

    public string? TextOfAny(string name) => Runtime.FindAny(name)?.GetComponent<Text>()?.Value;

    public bool IsShown(string name) => Runtime.Find(name) != null;

    public void Dispose() => Runtime.Dispose();
}
