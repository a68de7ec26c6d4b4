using Skyhauler.Engine.Testing;
using System.Globalization;
using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Device;
using Skyhauler.Engine.Input;
using Skyhauler.Engine.UI;

namespace Skyhauler.Engine.Testing;

public enum ScriptOp
{
    Click, Key, Pad, PadAxis, Drag, Wait, Screenshot, ExpectScene, Print, Rect, Pose, Quit, Drop,
    Hover, Wheel,
}

/// <summary>One line of a scripted run.</summary>
public sealed record ScriptStep(int Line, ScriptOp Op, string Argument = "", Key Key = Key.None, float Seconds = 0f,
    Vector2 From = default, Vector2 To = default, GamepadButton Button = default, GamepadAxis Axis = default, float Value = 0f, float Notches = 0f);

/// <summary>
/// Reads a scripted run: one step a line, blank lines and lines starting with # ignored.
/// <c>click NAME</c>, <c>key KEY SECONDS</c>, <c>pad BUTTON SECONDS</c>, <c>pad-axis AXIS VALUE SECONDS</c>, <c>drag X1 Y1 X2 Y2 SECONDS</c> (design-screen units), <c>wait SECONDS</c>,
/// <c>screenshot PATH</c>, <c>expect-scene NAME</c>, <c>print NAME</c>, <c>rect NAME</c>, <c>pose</c>, <c>quit</c>, <c>drop PATH</c>, <c>hover X Y</c>
/// (the pointer moves there, no button), <c>wheel N [ctrl|shift]</c> (N notches of the wheel in one frame, away from the player positive).
/// </summary>
public static class ScriptParser
{
    /// <summary>A script is a short list of steps: anything larger is not one.</summary>
    public const long MaxFileBytes = 1024 * 1024;
    /// <summary>Error messages quote at most this much of what the script said.</summary>
    const int MaxQuoted = 60;

    /// <summary>The most notches one wheel step turns, either way.</summary>
    public const float MaxNotches = 100f;

    /// <summary>The longest a wait, a key or a drag may last: a day.</summary>
    public const float MaxSeconds = 86400f;

    /// <summary>
    /// Text of the script as an error message quotes it: cut, with its length said, when long, and with everything
    /// a terminal would not show as itself (control characters, bytes that are not UTF-8, invisible formatting)
    /// written as an escape, so an error line is always one plain line.
    /// </summary>
    internal static string Quote(string s)
    {
        string cut = s.Length <= MaxQuoted ? s : s[..MaxQuoted];
        var b = new System.Text.StringBuilder(cut.Length);
        foreach (char c in cut)
        {
            if (c >= InvalidByteBase && c <= InvalidByteBase + 0xFF) b.Append($"\\x{c - InvalidByteBase:X2}");
            else if (c == '\\') b.Append(@"\\");
            else if (c == '"') b.Append("\\\"");
            else if (Printable(c)) b.Append(c);
            else if (c < 0x100) b.Append($"\\x{(int)c:X2}");
            else b.Append($"\\u{(int)c:X4}");
        }
        return s.Length <= MaxQuoted ? b.ToString() : $"{b}... ({s.Length} characters)";
    }

    static bool Printable(char c) => char.GetUnicodeCategory(c) switch
    {
        UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
            or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator => false,
        _ => c != '\uFFFD',
    };

    /// <summary>
    /// A byte that is not part of any UTF-8 character is read as a private-use character, U+F700 plus the byte, so
    /// the error line can say which byte it was (a script has no use for private-use characters).
    /// </summary>
    const char InvalidByteBase = '\uF700';

    static readonly System.Text.Encoding Utf8KeepingBadBytes =
        System.Text.Encoding.GetEncoding("utf-8", System.Text.EncoderFallback.ReplacementFallback, new KeepBadBytes());

    sealed class KeepBadBytes : System.Text.DecoderFallback
    {
        public override int MaxCharCount => 4;
        public override System.Text.DecoderFallbackBuffer CreateFallbackBuffer() => new Buffer();

        sealed class Buffer : System.Text.DecoderFallbackBuffer
        {
            byte[] _bytes = Array.Empty<byte>();
            int _next;
            public override bool Fallback(byte[] bytesUnknown, int index) { _bytes = bytesUnknown; _next = 0; return _bytes.Length > 0; }
            public override char GetNextChar() => _next < _bytes.Length ? (char)(InvalidByteBase + _bytes[_next++]) : '\0';
            public override bool MovePrevious() { if (_next == 0) return false; _next--; return true; }
            public override int Remaining => _bytes.Length - _next;
            public override void Reset() { _bytes = Array.Empty<byte>(); _next = 0; }
        }
    }

    /// <summary>Reads a script file: the path's problem (missing, a folder, not a regular file, too large) or its steps.</summary>
    /// <returns>the steps, or null with <paramref name="error"/> set to <c>script: line N: why</c> (line 0 for the file itself).</returns>
    public static List<ScriptStep>? Load(string path, out string? error)
    {
        var bytes = RegularFile.Read(path, MaxFileBytes, out string? unreadable);
        if (bytes == null) { error = $"script: line 0: cannot read {path}: {unreadable}"; return null; }
        return Parse(bytes, out error);
    }

    /// <summary>What is wrong with a script path before anything is started (null when it names a file).</summary>
    public static string? PathProblem(string path) =>
        Directory.Exists(path) ? $"script {path} is a folder, not a file"
        : File.Exists(path) ? null
        : $"script not found: {path}";

    /// <summary>The steps of a script file's bytes: UTF-8, with or without a byte-order mark.</summary>
    public static List<ScriptStep>? Parse(byte[] bytes, out string? error) => Parse(Utf8KeepingBadBytes.GetString(bytes), out error);

    /// <returns>the steps, or null with <paramref name="error"/> set to <c>script: line N: why</c>.</returns>
    public static List<ScriptStep>? Parse(string text, out string? error)
    {
        var steps = new List<ScriptStep>();
        error = null;
        if (text.StartsWith('\uFEFF')) text = text[1..];
        // A line ends at a line feed, a carriage return, or both together, whichever system wrote the file.
        var lines = text.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var step = ParseLine(i + 1, line, out string? why);
            if (step == null) { error = $"script: line {i + 1}: {why}"; return null; }
            steps.Add(step);
        }
        return steps;
    }

    static ScriptStep? ParseLine(int n, string line, out string? why)
    {
        why = null;
        int space = line.IndexOfAny(new[] { ' ', '\t' });
        string verb = space < 0 ? line : line[..space];
        string rest = space < 0 ? "" : line[(space + 1)..].Trim();
        string[] words = rest.Split(new[] { ' ', '\t' }, StringSplitOptions.RemoveEmptyEntries);
        switch (verb)
        {
            case "click":
                if (rest.Length == 0) { why = "click needs a button name"; return null; }
                return new ScriptStep(n, ScriptOp.Click, rest);
            case "print":
                if (rest.Length == 0) { why = "print needs a text name"; return null; }
                return new ScriptStep(n, ScriptOp.Print, rest);
            case "rect":
                if (rest.Length == 0) { why = "rect needs an object name"; return null; }
                return new ScriptStep(n, ScriptOp.Rect, rest);
            case "expect-scene":
                if (rest.Length == 0) { why = "expect-scene needs a scene name"; return null; }
                return new ScriptStep(n, ScriptOp.ExpectScene, rest);
            case "screenshot":
                if (rest.Length == 0) { why = "screenshot needs a file path"; return null; }
                return new ScriptStep(n, ScriptOp.Screenshot, rest);
            case "quit":
                return new ScriptStep(n, ScriptOp.Quit);
            case "drop":
                if (rest.Length == 0) { why = "drop needs a file path"; return null; }
                return new ScriptStep(n, ScriptOp.Drop, rest);
            case "pose":
                return new ScriptStep(n, ScriptOp.Pose);
            case "wait":
                if (words.Length != 1 || !Seconds(words[0], out float w)) { why = "wait needs a number of seconds"; return null; }
                if (w > MaxSeconds) { why = TooLong("wait", words[0]); return null; }
                return new ScriptStep(n, ScriptOp.Wait, Seconds: w);
            case "key":
                if (words.Length != 2) { why = "key needs a key name and a number of seconds"; return null; }
                if (!TryKey(words[0], out var key)) { why = $"unknown key {Quote(words[0])}"; return null; }
                if (!Seconds(words[1], out float k)) { why = "key needs a number of seconds"; return null; }
                if (k > MaxSeconds) { why = TooLong("key", words[1]); return null; }
                return new ScriptStep(n, ScriptOp.Key, words[0], key, k);
            case "pad":
                if (words.Length != 2) { why = "pad needs a gamepad button and a number of seconds"; return null; }
                if (!TryEnum(words[0], out GamepadButton button))
                { why = $"unknown gamepad button {Quote(words[0])} (one of {string.Join(", ", Enum.GetNames<GamepadButton>())})"; return null; }
                if (!Seconds(words[1], out float p)) { why = "pad needs a number of seconds"; return null; }
                if (p > MaxSeconds) { why = TooLong("pad", words[1]); return null; }
                return new ScriptStep(n, ScriptOp.Pad, words[0], Seconds: p, Button: button);
            case "pad-axis":
                if (words.Length != 3) { why = "pad-axis needs an axis, a value from -1 to 1 and a number of seconds"; return null; }
                if (!TryEnum(words[0], out GamepadAxis axis))
                { why = $"unknown gamepad axis {Quote(words[0])} (one of {string.Join(", ", Enum.GetNames<GamepadAxis>())})"; return null; }
                if (!Number(words[1], out float value) || value < -1 || value > 1) { why = "pad-axis needs a value from -1 to 1"; return null; }
                if (!Seconds(words[2], out float a)) { why = "pad-axis needs a number of seconds"; return null; }
                if (a > MaxSeconds) { why = TooLong("pad-axis", words[2]); return null; }
                return new ScriptStep(n, ScriptOp.PadAxis, words[0], Seconds: a, Axis: axis, Value: value);
            case "drag":
                var v = new float[5];
                if (words.Length != 5 || !words.Select((s, j) => Number(s, out v[j])).All(ok => ok) || v[4] < 0)
                { why = "drag needs X1 Y1 X2 Y2 SECONDS"; return null; }
                if (v[4] > MaxSeconds) { why = TooLong("drag", words[4]); return null; }
                return new ScriptStep(n, ScriptOp.Drag, Seconds: v[4], From: new Vector2(v[0], v[1]), To: new Vector2(v[2], v[3]));
            case "hover":
                var at = new float[2];
                if (words.Length != 2 || !Number(words[0], out at[0]) || !Number(words[1], out at[1]))
                { why = "hover needs X Y"; return null; }
                return new ScriptStep(n, ScriptOp.Hover, To: new Vector2(at[0], at[1]));
            case "wheel":
                if (words.Length is < 1 or > 2 || !Number(words[0], out float notches)) { why = "wheel needs a number of notches, then ctrl or shift or nothing"; return null; }
                if (MathF.Abs(notches) > MaxNotches) { why = $"wheel of {Quote(words[0])} notches is more than {MaxNotches} either way"; return null; }
                var held = Key.None;
                if (words.Length == 2)
                {
                    if (words[1].Equals("ctrl", StringComparison.OrdinalIgnoreCase)) held = Key.LeftControl;
                    else if (words[1].Equals("shift", StringComparison.OrdinalIgnoreCase)) held = Key.LeftShift;
                    else { why = $"wheel takes ctrl or shift, not {Quote(words[1])}"; return null; }
                }
                return new ScriptStep(n, ScriptOp.Wheel, held == Key.None ? "" : words[1].ToLowerInvariant(), held, Notches: notches);
            default:
                why = $"unknown step \"{Quote(verb)}\"";
                return null;
        }
    }

    static bool Number(string s, out float f) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out f) && float.IsFinite(f);

    /// <summary>A count of seconds: a number, not negative; positive infinity (and numbers past the float range,
    /// which read as it) passes, for the caller to refuse as longer than a day.</summary>
    static bool Seconds(string s, out float f) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out f) && !float.IsNaN(f) && f >= 0;

    static string TooLong(string verb, string said) =>
        $"{verb} of {Quote(said)} seconds is longer than a day (at most {MaxSeconds:0} s)";

    static bool TryEnum<T>(string s, out T value) where T : struct, Enum =>
        Enum.TryParse(s, ignoreCase: true, out value) && Enum.IsDefined(value) && !char.IsAsciiDigit(s[0]) && s[0] != '-';

    /// <summary>A key by its name as the drawing library spells it without prefix (W, SPACE, LEFT_SHIFT, ESCAPE, 0..9).</summary>
    public static bool TryKey(string name, out Key key)
    {
        key = Key.None;
        string s = name.Trim();
        if (s.StartsWith("KEY_", StringComparison.OrdinalIgnoreCase)) s = s[4..];
        if (s.Length == 1 && char.IsAsciiDigit(s[0])) s = ((Key)((int)Key.Zero + (s[0] - '0'))).ToString();
        s = s.Replace("_", "");
        if (s.Length == 0 || char.IsAsciiDigit(s[0])) return false;
        return Enum.TryParse(s, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key);
    }
}

public enum ScriptState { Running, Finished, Failed }

/// <summary>
/// Plays a scripted run in the real window, one step after another: a step that takes no time runs in one frame
/// (so the game reacts before the next step), a timed step holds its keys or finger for that much real time.
/// It also keeps the run's frame statistics.
/// </summary>
public sealed class ScriptRunner
{
    readonly IReadOnlyList<ScriptStep> _steps;
    readonly Runtime _runtime;
    readonly Func<string, string?> _screenshot;
    readonly TextWriter _out;
    int _next;
    ScriptStep? _current;
    float _elapsed;
    bool _releasing, _shotLastFrame;
    int _pendingWaits;
    double _seconds;
    float _slowest;
    int _frames;
    // Frame times once each scene is a second old, for the percentiles of the summary.
    readonly List<float> _settled = new(4096);
    Scene? _scene;
    double _sceneSeconds;

    /// <param name="screenshot">writes the current frame to a path; returns null, or why it failed</param>
    public ScriptRunner(IReadOnlyList<ScriptStep> steps, Runtime runtime, Func<string, string?> screenshot, TextWriter? output = null)
    {
        _steps = steps; _runtime = runtime; _screenshot = screenshot; _out = output ?? Console.Out;
    }

    public ScriptState State { get; private set; }
    /// <summary><c>script: line N: why</c> once a step has failed.</summary>
    public string? Failure { get; private set; }
    public int Frames => _frames;
    public double Seconds => _seconds;

    readonly List<string> _drops = new();

    /// <summary>The files the script dropped since the last frame, as full paths; the list is emptied.</summary>
    public IReadOnlyList<string> TakeDroppedFiles()
    {
        if (_drops.Count == 0) return Array.Empty<string>();
        var files = _drops.ToArray();
        _drops.Clear();
        return files;
    }

    float _noWheel;
    /// <summary>Where the last hover (or drag) left the pointer, in design units; null: the window's own pointer.</summary>
    Vector2? _pointer;

    /// <summary>Adds what the current step holds (a key, the finger) to this frame's input.</summary>
    public void ContributeInput(HashSet<Key> keys, ref Vector2 mouse, ref bool leftButton, Vector2 window) =>
        ContributeInput(keys, ref mouse, ref leftButton, window, ref _noWheel);

    /// <summary>Adds what the current step holds (a key, a gamepad input, the finger, the pointer, the wheel) to this frame's input.</summary>
    public void ContributeInput(HashSet<Key> keys, ref Vector2 mouse, ref bool leftButton, Vector2 window, ref float wheel,
        List<GamepadButton>? pad = null, float[]? axes = null)
    {
        if (_pointer is { } p && _current?.Op != ScriptOp.Drag) mouse = DesignScreen.ToPixels(p, window);
        if (_current == null) return;
        if (_current.Op == ScriptOp.Wheel)
        {
            if (_releasing) return;
            wheel += _current.Notches;
            if (_current.Key != Key.None) keys.Add(_current.Key);
            return;
        }
        // The frame after a key step is let go, so the next step's key is a press of its own.
        if (_current.Op == ScriptOp.Key) { if (!_releasing) keys.Add(_current.Key); }
        else if (_current.Op == ScriptOp.Pad) { if (!_releasing && pad != null && !pad.Contains(_current.Button)) pad.Add(_current.Button); }
        else if (_current.Op == ScriptOp.PadAxis) { if (!_releasing && axes != null) axes[(int)_current.Axis] = _current.Value; }
        else if (_current.Op == ScriptOp.Drag)
        {
            float t = _current.Seconds <= 0 ? 1f : Math.Clamp(_elapsed / _current.Seconds, 0f, 1f);
            mouse = DesignScreen.ToPixels(Vector2.Lerp(_current.From, _current.To, t), window);
            leftButton = !_releasing;
        }
    }

    /// <summary>Whether the current step holds a gamepad input.</summary>
    public bool HoldsPad => _current is { Op: ScriptOp.Pad or ScriptOp.PadAxis };

    /// <summary>The longest a frame advances a timed step, as the engine clamps its own frames.</summary>
    public const float MaxStepTime = 0.1f;

    /// <summary>Runs after each drawn frame with that frame's real time.</summary>
    public ScriptState AfterFrame(float dt)
    {
        if (State != ScriptState.Running) return State;
        _frames++;
        // The slowest frame counts once the run is a second old (the first frames load and upload everything);
        // a frame that wrote a screenshot is the script's time, not the game's.
        if (_seconds >= 1.0 && !_shotLastFrame) _slowest = MathF.Max(_slowest, dt);
        // The percentiles leave out each scene's first second: a scene load builds and uploads its world.
        if (_runtime.ActiveScene != _scene) { _scene = _runtime.ActiveScene; _sceneSeconds = 0; }
        else if (_sceneSeconds >= 1.0 && !_shotLastFrame) _settled.Add(dt);
        _sceneSeconds += dt;
        _shotLastFrame = false;
        _seconds += dt;
        // While a scene is built behind the open one the script waits for it, as it would for a scene built at once:
        // its steps and waits run from the scene's opening.
        if (_runtime.Staging != null) return State;

        if (_current != null)
        {
            // A stall (a scene load) counts as no more than the engine lets a frame advance.
            _elapsed += MathF.Min(dt, MaxStepTime);
            if (_elapsed + 1e-4f < _current.Seconds) return State;
            if (_current.Op is ScriptOp.Drag or ScriptOp.Key or ScriptOp.Pad or ScriptOp.PadAxis or ScriptOp.Wheel && !_releasing) { _releasing = true; return State; }
            // The pointer stays where a drag let go, as a mouse would.
            if (_current.Op == ScriptOp.Drag) _pointer = _current.To;
            _current = null;
            _releasing = false;
        }
        if (_pendingWaits > 0)
        {
            // expect-scene waits for a requested scene to be loaded.
            if (_runtime.PendingScene != null && --_pendingWaits > 0) return State;
            _pendingWaits = 0;
        }
        if (_next >= _steps.Count) return Finish();

        var step = _steps[_next];
        switch (step.Op)
        {
            case ScriptOp.Wait: case ScriptOp.Key: case ScriptOp.Pad: case ScriptOp.PadAxis: case ScriptOp.Drag: case ScriptOp.Wheel:
                _current = step; _elapsed = 0; _next++;
                return State;
            case ScriptOp.ExpectScene when _runtime.PendingScene != null && _pendingWaits == 0:
                _pendingWaits = 120;
                return State;
        }
        _next++;
        string? why = Run(step);
        if (why != null) return Fail(step.Line, why);
        if (step.Op == ScriptOp.Quit) return Finish();
        return State;
    }

    string? Run(ScriptStep step)
    {
        switch (step.Op)
        {
            case ScriptOp.Click:
                var button = _runtime.FindComponents<Button>().FirstOrDefault(b => b.Object.Name == step.Argument);
                if (button == null) return $"no active button named \"{ScriptParser.Quote(step.Argument)}\"";
                if (!button.Interactable) return $"button \"{ScriptParser.Quote(step.Argument)}\" is not interactable";
                button.Click();
                return null;
            case ScriptOp.ExpectScene:
                string? now = _runtime.ActiveScene?.Name;
                return now == step.Argument ? null : $"expected scene \"{ScriptParser.Quote(step.Argument)}\", the scene is \"{now ?? "(none)"}\"";
            case ScriptOp.Print:
                var text = _runtime.Find(step.Argument)?.GetComponent<Text>();
                if (text == null || !text.IsActiveAndEnabled) return $"no active text named \"{ScriptParser.Quote(step.Argument)}\"";
                _out.WriteLine($"{step.Argument}: {text.Value}");
                return null;
            case ScriptOp.Rect:
                var obj = _runtime.Find(step.Argument);
                if (obj == null) return $"no active object named \"{ScriptParser.Quote(step.Argument)}\"";
                var box = ScreenRect(_runtime, obj);
                if (box is not { } b) return $"\"{ScriptParser.Quote(step.Argument)}\" has no widget and no mesh in front of the camera";
                _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"rect {step.Argument}: {b.X:0} {b.Y:0} {b.Width:0} {b.Height:0}"));
                return null;
            case ScriptOp.Screenshot:
                _shotLastFrame = true;
                return _screenshot(step.Argument);
            case ScriptOp.Drop:
                // Handed to the window's input next frame, beside what the desktop drops.
                _drops.Add(Path.GetFullPath(step.Argument));
                return null;
            case ScriptOp.Hover:
                _pointer = step.To;
                return null;
            case ScriptOp.Pose:
                var truck = _runtime.FindWithTag("Player");
                if (truck == null) return "no player's truck in this scene";
                _out.WriteLine(Pose(truck));
                return null;
            default:
                return null;
        }
    }

    /// <summary>
    /// Where an object shows in the window, in pixels: a widget's rectangle, else the box round its meshes (and its
    /// children's) as the scene's camera sees them, which may reach past the window's edges; null when it has
    /// neither or all of its meshes are behind the camera.
    /// </summary>
    public static Rect? ScreenRect(Runtime rt, SceneObject obj)
    {
        var window = rt.Input.ScreenSize;
        if (obj.GetComponent<Widget>() is { } w)
        {
            var r = w.ComputeRect(window);
            float s = DesignScreen.ScaleFor(window);
            return new Rect(r.X * s, r.Y * s, r.Width * s, r.Height * s);
        }
        var cam = Engine.Rendering.Camera.Pick(rt);
        if (cam == null) return null;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var mr in obj.GetComponentsInChildren<Engine.Rendering.MeshRenderer>())
        {
            if (!mr.Visible || mr.GetComponent<Engine.Rendering.MeshFilter>()?.SharedMesh is not { } mesh) continue;
            var bounds = mesh.Bounds;
            var m = mr.Transform.WorldMatrix;
            for (int c = 0; c < 8; c++)
            {
                var local = new Vector3((c & 1) == 0 ? bounds.Min.X : bounds.Max.X, (c & 2) == 0 ? bounds.Min.Y : bounds.Max.Y, (c & 4) == 0 ? bounds.Min.Z : bounds.Max.Z);
                if (cam.WorldToScreen(Vector3.Transform(local, m), window) is not { } p) continue;
                min = Vector2.Min(min, p); max = Vector2.Max(max, p);
            }
        }
        return min.X > max.X ? null : new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>
    /// <c>pose: X Y Z PITCH YAW ROLL SPEED</c>: where the truck is (metres), how it is turned (Euler degrees, each from
    /// −180 to 180; a positive pitch is nose down, a positive roll banks left) and how fast it goes (km/h).
    /// </summary>
    public static string Pose(SceneObject truck)
    {
        var t = truck.Transform;
        var p = t.Position;
        var e = t.EulerAngles;
        float speed = truck.GetComponents<Engine.Vehicles.ITravelSpeed>().FirstOrDefault()?.TravelSpeed
            ?? (truck.GetComponent<Engine.Physics.RigidBody>()?.Velocity.Length() ?? 0f) * 3.6f;
        static float Signed(float a) => MathX.DeltaAngle(0f, a);
        return string.Create(CultureInfo.InvariantCulture,
            $"pose: {p.X:0.00} {p.Y:0.00} {p.Z:0.00} {Signed(e.X):0.0} {Signed(e.Y):0.0} {Signed(e.Z):0.0} {speed:0.0}");
    }

    /// <summary>The run stopped before its last step (the window closed, the game quit).</summary>
    public void Abort(string why)
    {
        if (State != ScriptState.Running) return;
        int line = _next < _steps.Count ? _steps[_next].Line : _steps.Count > 0 ? _steps[^1].Line : 0;
        if (_current != null) line = _current.Line;
        else if (_next >= _steps.Count) { Finish(); return; }
        Fail(line, why);
    }

    ScriptState Fail(int line, string why)
    {
        Failure = $"script: line {line}: {why}";
        _out.WriteLine(Failure);
        return State = ScriptState.Failed;
    }

    ScriptState Finish()
    {
        _out.WriteLine(Summary());
        return State = ScriptState.Finished;
    }

    public string Summary()
    {
        double avg = _seconds > 0 ? _frames / _seconds : 0;
        double min = _slowest > 0 ? 1.0 / _slowest : avg;
        return string.Create(CultureInfo.InvariantCulture,
            $"script: ok, {_frames} frames, {_seconds:0.00} s, avg fps {avg:0.0}, min fps {min:0.0}, p50 {Percentile(0.50) * 1000:0.0} ms, p99 {Percentile(0.99) * 1000:0.0} ms");
    }

    /// <summary>The frame time (seconds) that this share of the settled frames take at most; 0 when there are none.</summary>
    public double Percentile(double share)
    {
        if (_settled.Count == 0) return 0;
        var sorted = _settled.ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(share * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }
}
