using System.Text.Json;
using System.Text.Json.Nodes;
using Skyhauler.Engine.Audio;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Device;
using Skyhauler.Engine.Input;
using Skyhauler.Game.Garage;
using Skyhauler.Game.PaintShop;

namespace Skyhauler.Game.Shell;

/// <summary>The game's own actions beside the engine's driving and flight ones, as the settings name them.</summary>
public static class GameActions
{
    public const string Booster = "Booster", Wings = "Wings", Pause = "Pause", ResetTruck = "ResetTruck";

    /// <summary>The bindings of a fresh install: the engine's, and the session's booster, wings and pause.</summary>
    public static InputBindings Defaults()
    {
        var b = new InputBindings();
        b.Define(Booster, Key.B, Key.None, PadInput.Of(GamepadButton.West));
        b.Define(Wings, Key.F, Key.None, PadInput.Of(GamepadButton.North));
        b.Define(Pause, Key.Escape, Key.None, PadInput.Of(GamepadButton.Start));
        b.Define(ResetTruck, Key.R, Key.None, PadInput.Of(GamepadButton.Select));
        return b;
    }

    static readonly string[] Road = { InputBindings.Gas, InputBindings.Brake, InputBindings.SteerLeft, InputBindings.SteerRight };
    static readonly string[] Flight = { InputBindings.NoseUp, InputBindings.NoseDown, InputBindings.TurnLeft, InputBindings.TurnRight };

    /// <summary>Whether two actions can be read in the same frame: all but a road action and a flight action.</summary>
    public static bool WorkTogether(string a, string b) =>
        !(Road.Contains(a) && Flight.Contains(b) || Flight.Contains(a) && Road.Contains(b));

    /// <summary>
    /// Keys no action can have: F11 and F12 keep fullscreen and the screenshot in every scene (an action on one of
    /// them would also flip the window or take a picture each time it is used).
    /// </summary>
    public static bool Reserved(Key k) => k is Key.F11 or Key.F12;

    /// <summary>What the settings panel calls each action.</summary>
    public static string Label(string action) => action switch
    {
        InputBindings.Gas => "Gas",
        InputBindings.Brake => "Brake / reverse",
        InputBindings.SteerLeft => "Steer left",
        InputBindings.SteerRight => "Steer right",
        InputBindings.NoseUp => "Fly: nose up",
        InputBindings.NoseDown => "Fly: nose down",
        InputBindings.TurnLeft => "Fly: turn left",
        InputBindings.TurnRight => "Fly: turn right",
        Booster => "Booster",
        Wings => "Wings",
        Pause => "Pause",
        ResetTruck => "Back on the road",
        _ => action,
    };
}

/// <summary>
/// The player's settings: music and effects volume, fullscreen, the frame cap and vertical sync, inverted flight
/// pitch and the key and gamepad bindings. They live in <c>settings.json</c> in the data folder, written whole to
/// a temporary file and renamed over the old one, so a crash leaves one or the other. Every change is applied at
/// once (to the audio listener, the window and the bindings) and saved. A file that is not ours or does not read
/// is moved aside with one line in the log, and the defaults are used.
/// </summary>
public sealed class PlayerSettings : IEngineSystem
{
    public const string FileName = "settings.json";
    /// <summary>A settings file is never read beyond this many bytes (a good one is about 2 KiB).</summary>
    public const long MaxFileBytes = 1 << 20;
    const string Marker = "Skyhauler settings";
    const int Version = 1;
    public const float DefaultMusic = 1f, DefaultEffects = 1f;

    readonly string _path;
    readonly Action<string> _log;
    Runtime? _runtime;

    public float MusicVolume { get; private set; } = DefaultMusic;
    public float EffectsVolume { get; private set; } = DefaultEffects;
    public bool Fullscreen { get; private set; }
    public int FrameCap { get; private set; } = 60;
    public bool VSync { get; private set; } = true;
    /// <summary>A hard hit shakes the view.</summary>
    public bool CameraShake { get; private set; } = true;
    /// <summary>The world's render scale: 0 automatic, else one of <see cref="DisplaySettings.RenderScales"/>.</summary>
    public float RenderScale { get; private set; }
    public InputBindings Bindings { get; } = GameActions.Defaults();
    /// <summary>Where F12 puts its screenshots.</summary>
    public string PicturesDir { get; set; }

    PlayerSettings(string dataDir, Action<string> log)
    {
        _path = Path.Combine(dataDir, FileName);
        _log = log;
        PicturesDir = PicturesFolder.Resolve();
    }

    /// <summary>Reads the settings file of the data folder (defaults when there is none) and installs them.</summary>
    public static PlayerSettings Install(Runtime rt, string dataDir)
    {
        var s = new PlayerSettings(dataDir, rt.Log.Write);
        s.Load();
        s._runtime = rt;
        rt.Set(s);
        rt.Set(s.Bindings);
        if (rt.Get<DisplaySettings>() == null) rt.Set(new DisplaySettings());
        s.Apply();
        return s;
    }

    /// <summary>The settings file.</summary>
    public string FilePath => _path;

    // ---- changes, each applied and saved at once ------------------------------------------------

    public void SetMusicVolume(float v) { MusicVolume = Unit(v); Changed(); }
    public void SetEffectsVolume(float v) { EffectsVolume = Unit(v); Changed(); }
    public void SetFullscreen(bool on) { Fullscreen = on; Changed(); }
    public void SetFrameCap(int cap) { FrameCap = Math.Max(0, cap); Changed(); }
    public void SetVSync(bool on) { VSync = on; Changed(); }
    public void SetRenderScale(float scale) { RenderScale = KnownScale(scale); Changed(); }

    /// <summary>One of the scales the settings offer; anything else is automatic.</summary>
    static float KnownScale(float scale) => Array.IndexOf(DisplaySettings.RenderScales, scale) >= 0 ? scale : 0f;
    public void SetInvertPitch(bool on) { Bindings.InvertPitch = on; Changed(); }
    public void SetCameraShake(bool on) { CameraShake = on; Changed(); }
    public void Bind(string action, Binding binding) { Bindings.Set(action, binding); Changed(); }

    /// <summary>Everything back as a fresh install has it.</summary>
    public void ResetToDefaults()
    {
        MusicVolume = DefaultMusic; EffectsVolume = DefaultEffects;
        Fullscreen = false; FrameCap = 60; VSync = true; CameraShake = true; RenderScale = 0;
        Bindings.Reset();
        Changed();
    }

    static float Unit(float v) => float.IsFinite(v) ? Math.Clamp(MathF.Round(v * 20f) / 20f, 0f, 1f) : 1f;

    void Changed()
    {
        Apply();
        Save();
    }

    /// <summary>Hands the settings to the audio listener and the window.</summary>
    public void Apply()
    {
        if (_runtime == null) return;
        if (_runtime.Get<AudioSettings>() is { } audio)
        {
            audio.MusicVolume = MusicVolume;
            audio.EffectsVolume = EffectsVolume;
        }
        if (_runtime.Get<DisplaySettings>() is { } display)
        {
            display.Fullscreen = Fullscreen;
            display.FrameCap = FrameCap;
            display.VSync = VSync;
            display.RenderScale = RenderScale;
        }
    }

    // ---- F11 and F12, in every scene ----------------------------------------------------------------

    public void BeforeUpdate(Runtime rt)
    {
        var input = rt.Input;
        if (input.KeyPressed(Key.F11)) SetFullscreen(!Fullscreen);
        if (input.KeyPressed(Key.F12)) TakeScreenshot(rt);
    }

    /// <summary>Asks the window for the next frame as a PNG in the pictures folder.</summary>
    public void TakeScreenshot(Runtime rt)
    {
        var display = rt.Get<DisplaySettings>();
        if (display == null) return;
        string path;
        try
        {
            Directory.CreateDirectory(PicturesDir);
            path = PicturesFolder.NewScreenshotPath(PicturesDir);
        }
        catch (Exception e)
        {
            _log($"screenshot: cannot use {PicturesDir}: {e.Message}");
            display.ShowNote($"Screenshot not saved: {PicturesDir} cannot be written", rt.Clock.RealTime);
            return;
        }
        display.RequestScreenshot(path);
    }

    // ---- the file ---------------------------------------------------------------------------------

    /// <summary>
    /// Removes the "settings.json.tmp" a run killed in the middle of a save left behind; the settings it was to
    /// hold are those still under their own name. Only called while this copy holds the folder.
    /// </summary>
    public static void ClearStaleTemp(string dataFolder, Action<string> log)
    {
        string temp = PrivateFile.TempOf(Path.Combine(dataFolder, FileName));
        RegularFile.Inspect(temp, out bool exists);
        if (!exists) return;
        try
        {
            File.Delete(temp); // a link in its place goes, not what it points at
            log($"settings: removed {Path.GetFileName(temp)}, a save that an earlier run did not finish");
        }
        catch (Exception e) { log($"settings: cannot remove the unfinished save {temp}: {e.Message}"); }
    }

    void Load()
    {
        RegularFile.Inspect(_path, out bool exists);
        if (!exists) return;
        // A regular file of at most 1 MiB, whatever the name links to: a pipe is not waited on, a device not read.
        var bytes = RegularFile.Read(_path, MaxFileBytes, out string? unreadable);
        string? why = bytes == null ? $"cannot be read ({unreadable})" : Read(Text(bytes));
        if (why == null) { ResolveClashes(); return; }
        // Not ours, or damaged: out of the way, and a fresh start on the defaults.
        MusicVolume = DefaultMusic; EffectsVolume = DefaultEffects; Fullscreen = false; FrameCap = 60; VSync = true; CameraShake = true; RenderScale = 0;
        Bindings.Reset();
        try
        {
            string aside = FileAside.Move(_path, "bad");
            _log($"settings: {_path} {why}; moved aside as {Path.GetFileName(aside)}, using the defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"settings: {_path} {why} and cannot be moved aside ({e.Message}); using the defaults");
        }
    }

    /// <summary>The file's text as a text editor would save it: UTF-8, with or without a byte-order mark.</summary>
    static string Text(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// A file edited by hand may give one key (or gamepad input) to actions that are read together, or an action a
    /// key no action can have. Resolved as the settings panel would have left them: each key stays on the first
    /// action (in the panel's order) that has it and leaves the others that work with it; a road key may stay a
    /// flight key. One log line names what moved.
    /// </summary>
    void ResolveClashes()
    {
        var notes = new List<string>();
        var actions = Bindings.Actions;
        for (int i = 0; i < actions.Count; i++)
        {
            string action = actions[i];
            var b = Bindings[action];
            var kept = b;
            bool Clashes(Func<Binding, bool> holds) =>
                actions.Take(i).Any(earlier => GameActions.WorkTogether(action, earlier) && holds(Bindings[earlier]));
            bool Taken(Key k) => GameActions.Reserved(k) || Clashes(o => o.Primary == k || o.Secondary == k);
            if (b.Primary != Key.None && Taken(b.Primary)) kept = kept with { Primary = Key.None };
            if (b.Secondary != Key.None && Taken(b.Secondary)) kept = kept with { Secondary = Key.None };
            if (b.Pad != PadInput.None && Clashes(o => o.Pad == b.Pad)) kept = kept with { Pad = PadInput.None };
            if (kept == b) continue;
            var lost = new List<string>();
            if (kept.Primary != b.Primary) lost.Add(b.Primary.ToString());
            if (kept.Secondary != b.Secondary && b.Secondary != b.Primary) lost.Add(b.Secondary.ToString());
            if (kept.Pad != b.Pad) lost.Add(b.Pad.ToString());
            notes.Add($"{GameActions.Label(action)} lost {string.Join(" and ", lost)}");
            Bindings.Set(action, kept);
        }
        if (notes.Count > 0)
            _log($"settings: {_path} gives keys to actions used together (or keys kept for F11 and F12); " +
                 $"each key stays on the first action that has it: {string.Join("; ", notes)}");
    }

    /// <returns>null when the text was read, else what is wrong with it</returns>
    string? Read(string text)
    {
        JsonObject root;
        try { root = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("not an object"); }
        catch (JsonException) { return "does not read as settings"; }
        try
        {
            if ((string?)root["file"] != Marker) return "is not a Skyhauler settings file";
            if ((int?)root["version"] is not int v || v < 1 || v > Version) return "is of an unknown version";
            MusicVolume = Unit((float?)root["musicVolume"] ?? DefaultMusic);
            EffectsVolume = Unit((float?)root["effectsVolume"] ?? DefaultEffects);
            Fullscreen = (bool?)root["fullscreen"] ?? false;
            int cap = (int?)root["frameCap"] ?? 60;
            FrameCap = Array.IndexOf(DisplaySettings.FrameCaps, cap) >= 0 ? cap : 60;
            VSync = (bool?)root["vsync"] ?? true;
            CameraShake = (bool?)root["cameraShake"] ?? true;
            // "auto" or a share of the window; a value the settings do not offer reads as automatic.
            RenderScale = root["renderScale"] is JsonValue scale && scale.TryGetValue(out float share) ? KnownScale(share) : 0f;
            Bindings.InvertPitch = (bool?)root["invertPitch"] ?? false;
            if (root["bindings"] is JsonObject keys)
                foreach (var (action, node) in keys)
                {
                    if (node is not JsonObject b || !Bindings.Actions.Contains(action)) continue;
                    var def = Bindings.DefaultOf(action);
                    var k = (b["keys"] as JsonArray)?.Select(n => (string?)n).ToArray() ?? Array.Empty<string?>();
                    Key k1 = def.Primary, k2 = def.Secondary;
                    if (k.Length > 0 && !InputBindings.TryParseKey(k[0], out k1)) return $"names an unknown key \"{k[0]}\"";
                    if (k.Length > 1 && !InputBindings.TryParseKey(k[1], out k2)) return $"names an unknown key \"{k[1]}\"";
                    if (k.Length == 1) k2 = Key.None;
                    var pad = def.Pad;
                    if (b.ContainsKey("pad") && !PadInput.TryParse((string?)b["pad"], out pad)) return $"names an unknown gamepad input \"{b["pad"]}\"";
                    Bindings.Set(action, new Binding(k1, k2, pad));
                }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or InvalidCastException)
        {
            return "holds a value of the wrong kind";
        }
        return null;
    }

    string Write()
    {
        var bindings = new JsonObject();
        foreach (var action in Bindings.Actions)
        {
            var b = Bindings[action];
            bindings[action] = new JsonObject
            {
                ["keys"] = new JsonArray(InputBindings.KeyName(b.Primary), InputBindings.KeyName(b.Secondary)),
                ["pad"] = b.Pad.ToString(),
            };
        }
        var root = new JsonObject
        {
            ["file"] = Marker, ["version"] = Version,
            ["musicVolume"] = MusicVolume, ["effectsVolume"] = EffectsVolume,
            ["fullscreen"] = Fullscreen, ["frameCap"] = FrameCap, ["vsync"] = VSync, ["cameraShake"] = CameraShake,
            ["renderScale"] = RenderScale > 0 ? JsonValue.Create(RenderScale) : JsonValue.Create("auto"),
            ["invertPitch"] = Bindings.InvertPitch, ["bindings"] = bindings,
        };
        return root.ToJsonString(new JsonSerializerOptions
        {
            WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        });
    }

    void Save()
    {
        try { PrivateFile.WriteAtomically(_path, System.Text.Encoding.UTF8.GetBytes(Write())); } // through settings.json.tmp
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The game goes on with the settings in force; only keeping them for next time failed.
            _log($"settings: cannot save {_path}: {e.Message}");
        }
    }
}
