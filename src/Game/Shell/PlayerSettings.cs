using System.Text.Json;
using System.Text.Json.Nodes;
using Skyhauler.Engine.Audio;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Device;
using Skyhauler.Engine.Input;
using Skyhauler.Game.Garage;

namespace Skyhauler.Game.Shell;

/// <summary>The game's own actions beside the engine's driving and flight ones, as the settings name them.</summary>
public static class GameActions
{
    public const string Booster = "Booster", Wings = "Wings", Pause = "Pause";

    /// <summary>The bindings of a fresh install: the engine's, and the session's booster, wings and pause.</summary>
    public static InputBindings Defaults()
    {
        var b = new InputBindings();
        b.Define(Booster, Key.B, Key.None, PadInput.Of(GamepadButton.West));
        b.Define(Wings, Key.F, Key.None, PadInput.Of(GamepadButton.North));
        b.Define(Pause, Key.Escape, Key.None, PadInput.Of(GamepadButton.Start));
        return b;
    }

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
    public void SetInvertPitch(bool on) { Bindings.InvertPitch = on; Changed(); }
    public void Bind(string action, Binding binding) { Bindings.Set(action, binding); Changed(); }

    /// <summary>Everything back as a fresh install has it.</summary>
    public void ResetToDefaults()
    {
        MusicVolume = DefaultMusic; EffectsVolume = DefaultEffects;
        Fullscreen = false; FrameCap = 60; VSync = true;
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

    void Load()
    {
        if (!File.Exists(_path)) return;
        string? why;
        try { why = Read(File.ReadAllText(_path)); }
        catch (IOException e) { _log($"settings: cannot read {_path}: {e.Message}; using the defaults"); return; }
        catch (UnauthorizedAccessException e) { _log($"settings: cannot read {_path}: {e.Message}; using the defaults"); return; }
        if (why == null) return;
        // Not ours, or damaged: out of the way, and a fresh start on the defaults.
        MusicVolume = DefaultMusic; EffectsVolume = DefaultEffects; Fullscreen = false; FrameCap = 60; VSync = true;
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
            ["fullscreen"] = Fullscreen, ["frameCap"] = FrameCap, ["vsync"] = VSync,
            ["invertPitch"] = Bindings.InvertPitch, ["bindings"] = bindings,
        };
        return root.ToJsonString(new JsonSerializerOptions
        {
            WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        });
    }

    void Save()
    {
        try { LiveryFiles.WriteAtomically(_path, System.Text.Encoding.UTF8.GetBytes(Write())); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The game goes on with the settings in force; only keeping them for next time failed.
            _log($"settings: cannot save {_path}: {e.Message}");
        }
    }
}
