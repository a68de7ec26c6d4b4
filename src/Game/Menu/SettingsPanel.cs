using System.Globalization;
using Skyhauler.Engine.Audio;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Input;
using Skyhauler.Engine.UI;
using Skyhauler.Game.Shell;
using Skyhauler.Game.UI;

namespace Skyhauler.Game.Menu;

/// <summary>
/// The settings panel's workings: its buttons change the player's settings (applied and saved at once) and its
/// texts show them. A binding button waits for the next key (or gamepad button or stick push) and binds it;
/// Backspace clears that slot, Escape leaves it as it was. A key or gamepad input that another action read at the
/// same time already had moves to the new action (the other slot shows "—" and a notice says so): road and flight
/// actions may share keys, as they never work together, but the booster, wings and pause share with nothing.
/// </summary>
public sealed class SettingsPanel : GameBehaviour
{
    public Text? MusicValue, EffectsValue, FullscreenValue, FrameCapValue, VSyncValue, InvertValue, ShakeValue, RenderScaleValue;
    /// <summary>The caption of each binding button, by the button's object name ("Key1_Gas", "Pad_Wings"…).</summary>
    public readonly Dictionary<string, Text> BindCaptions = new(StringComparer.Ordinal);

    (string action, int slot)? _capturing;
    long _consumedFrame = -1;

    /// <summary>While a binding waits for its key, and in the frame it took one, the menu's own keys keep still.</summary>
    public bool HoldsTheKeys => _capturing != null || _consumedFrame == Runtime.Clock.FrameCount;

    PlayerSettings? S => Runtime.Get<PlayerSettings>();

    protected override void Start() => Refresh();

    // Every button of the panel clicks; a volume button's click is heard at the volume it has just set (the music
    // buttons' through the music volume), so the player hears where it is. The panel's close button is silent.
    public void MusicDown() { S?.SetMusicVolume((S?.MusicVolume ?? 1f) - 0.1f); Sound?.BTEffectIn(AudioGroup.Music); }
    public void MusicUp() { S?.SetMusicVolume((S?.MusicVolume ?? 1f) + 0.1f); Sound?.BTEffectIn(AudioGroup.Music); }
    public void EffectsDown() { S?.SetEffectsVolume((S?.EffectsVolume ?? 1f) - 0.1f); BTSound(); }
    public void EffectsUp() { S?.SetEffectsVolume((S?.EffectsVolume ?? 1f) + 0.1f); BTSound(); }
    public void ToggleFullscreen() { BTSound(); S?.SetFullscreen(!(S?.Fullscreen ?? false)); }
    public void ToggleVSync() { BTSound(); S?.SetVSync(!(S?.VSync ?? true)); }
    public void ToggleInvert() { BTSound(); S?.SetInvertPitch(!(S?.Bindings.InvertPitch ?? false)); }
    public void ToggleShake() { BTSound(); S?.SetCameraShake(!(S?.CameraShake ?? true)); }

    /// <summary>30, 60, then no cap, and round again.</summary>
    public void NextFrameCap()
    {
        BTSound();
        if (S is not { } s) return;
        var caps = DisplaySettings.FrameCaps;
        s.SetFrameCap(caps[(Array.IndexOf(caps, s.FrameCap) + 1) % caps.Length]);
    }

    /// <summary>Automatic, 100 %, 75 %, 50 %, and round again.</summary>
    public void NextRenderScale()
    {
        if (S is not { } s) return;
        var scales = DisplaySettings.RenderScales;
        s.SetRenderScale(scales[(Array.IndexOf(scales, s.RenderScale) + 1) % scales.Length]);
    }

    public void ResetDefaults()
    {
        BTSound();
        _capturing = null;
        S?.ResetToDefaults();
    }

    /// <summary>Slot 0 and 1 are the two keys, 2 the gamepad input.</summary>
    public void StartBinding(string action, int slot)
    {
        BTSound();
        _capturing = (action, slot);
        Refresh();
    }

    protected override void Update()
    {
        if (S is { } s && _capturing is { } c && TryCapture(Runtime.Input, c.slot, out var key, out var pad, out bool clear, out bool cancel))
        {
            _capturing = null;
            _consumedFrame = Runtime.Clock.FrameCount;
            if (!cancel)
            {
                var b = s.Bindings[c.action];
                if (!clear) TakeFromOthers(s, c.action, c.slot, key, pad);
                s.Bind(c.action, c.slot switch
                {
                    0 => b with { Primary = clear ? Key.None : key },
                    1 => b with { Secondary = clear ? Key.None : key },
                    _ => b with { Pad = clear ? PadInput.None : pad },
                });
            }
        }
        Refresh();
    }

    /// <summary>
    /// Clears the new key (or gamepad input) from every other action that works together with this one, and says so in
    /// one notice naming all of them (W leaves both the gas and nose up).
    /// </summary>
    void TakeFromOthers(PlayerSettings s, string action, int slot, Key key, PadInput pad)
    {
        var from = new List<string>();
        foreach (var other in s.Bindings.Actions)
        {
            if (other == action || !GameActions.WorkTogether(action, other)) continue;
            var o = s.Bindings[other];
            var freed = slot < 2
                ? o with { Primary = o.Primary == key ? Key.None : o.Primary, Secondary = o.Secondary == key ? Key.None : o.Secondary }
                : o with { Pad = o.Pad == pad ? PadInput.None : o.Pad };
            if (freed == o) continue;
            s.Bind(other, freed);
            from.Add(GameActions.Label(other));
        }
        if (from.Count == 0) return;
        string what = slot < 2 ? Show(key) : Show(pad);
        string others = from.Count == 1 ? from[0] : string.Join(", ", from.Take(from.Count - 1)) + " and " + from[^1];
        Toast.Show(Runtime, $"{what} moved from {others} to {GameActions.Label(action)}");
    }

    /// <summary>
    /// The keys an action can have: all but F11 and F12, which keep fullscreen and the screenshot in every scene (an
    /// action on one of them would also flip the window or take a picture each time it is used). Pressed while a box
    /// waits, they do their own job and the box waits on.
    /// </summary>
    static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None && !GameActions.Reserved(k)).ToArray();

    static bool TryCapture(InputState input, int slot, out Key key, out PadInput pad, out bool clear, out bool cancel)
    {
        key = Key.None; pad = PadInput.None; clear = cancel = false;
        if (input.KeyPressed(Key.Escape)) { cancel = true; return true; }
        if (input.KeyPressed(Key.Backspace)) { clear = true; return true; }
        if (slot < 2)
        {
            foreach (var k in AllKeys)
                if (input.KeyPressed(k)) { key = k; return true; }
            return false;
        }
        foreach (var b in Enum.GetValues<GamepadButton>())
            if (input.PadPressed(b)) { pad = PadInput.Of(b); return true; }
        foreach (var a in Enum.GetValues<GamepadAxis>())
        {
            float v = input.Axis(a), was = input.PreviousAxis(a);
            if (v >= 0.6f && was < 0.6f) { pad = PadInput.Of(a, 1); return true; }
            if (v <= -0.6f && was > -0.6f) { pad = PadInput.Of(a, -1); return true; }
        }
        return false;
    }

    public static string BindName(string action, int slot) => (slot == 2 ? "Pad_" : $"Key{slot + 1}_") + action;

    /// <summary>Writes the settings in force into the panel's texts.</summary>
    public void Refresh()
    {
        if (S is not { } s) return;
        Set(MusicValue, Percent(s.MusicVolume));
        Set(EffectsValue, Percent(s.EffectsVolume));
        Set(FullscreenValue, s.Fullscreen ? "ON" : "OFF");
        Set(FrameCapValue, s.FrameCap == 0 ? "UNCAPPED" : s.FrameCap + " FPS");
        Set(VSyncValue, s.VSync ? "ON" : "OFF");
        Set(RenderScaleValue, s.RenderScale > 0 ? $"{s.RenderScale * 100:0} %" : "AUTO");
        Set(InvertValue, s.Bindings.InvertPitch ? "ON" : "OFF");
        Set(ShakeValue, s.CameraShake ? "ON" : "OFF");
        foreach (var action in s.Bindings.Actions)
        {
            var b = s.Bindings[action];
            for (int slot = 0; slot < 3; slot++)
            {
                if (!BindCaptions.TryGetValue(BindName(action, slot), out var t)) continue;
                bool waiting = _capturing == (action, slot);
                t.Value = waiting ? "PRESS…" : slot switch
                {
                    0 => Show(b.Primary), 1 => Show(b.Secondary), _ => Show(b.Pad),
                };
                t.Color = waiting ? Palette.Gold : Palette.Text;
            }
        }
    }

    static string Show(Key k) => k == Key.None ? "—" : k.ToString();

    /// <summary>A gamepad input as a player reads it: "R trigger", "L stick ←", "A (south)".</summary>
    public static string Show(PadInput p) => p.Kind switch
    {
        PadInputKind.None => "—",
        PadInputKind.Button => p.Button switch
        {
            GamepadButton.South => "A (south)", GamepadButton.East => "B (east)", GamepadButton.West => "X (west)",
            GamepadButton.North => "Y (north)", GamepadButton.LeftBumper => "L bumper", GamepadButton.RightBumper => "R bumper",
            GamepadButton.DpadUp => "D-pad ↑", GamepadButton.DpadDown => "D-pad ↓", GamepadButton.DpadLeft => "D-pad ←",
            GamepadButton.DpadRight => "D-pad →", _ => p.Button.ToString(),
        },
        _ => (p.Axis, p.Kind == PadInputKind.AxisPositive) switch
        {
            (GamepadAxis.LeftTrigger, _) => "L trigger",
            (GamepadAxis.RightTrigger, _) => "R trigger",
            (GamepadAxis.LeftX, var plus) => plus ? "L stick →" : "L stick ←",
            (GamepadAxis.LeftY, var plus) => plus ? "L stick ↓" : "L stick ↑",
            (GamepadAxis.RightX, var plus) => plus ? "R stick →" : "R stick ←",
            (GamepadAxis.RightY, var plus) => plus ? "R stick ↓" : "R stick ↑",
            _ => p.ToString(),
        },
    };
    static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
    static void Set(Text? t, string v) { if (t != null && t.Value != v) t.Value = v; }
}
