using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.UI;

namespace Skyhauler.Game.UI;

/// <summary>
/// A short line over every screen for a few seconds: what a link did, or the address to copy when no browser
/// started. It outlives scene loads and counts real time, so a paused game still clears it.
/// </summary>
public sealed class Toast : Component
{
    public const string ObjectName = "Toast", TextName = "ToastText";

    SceneObject? _panel;
    Text? _text;
    float _left;

    /// <summary>The message on show, or null.</summary>
    public string? Message => _panel is { ActiveSelf: true } ? _text?.Value : null;

    public static void Show(Runtime rt, string message, float seconds = 3f)
    {
        var toast = rt.FindAny(ObjectName)?.GetComponent<Toast>() ?? Build(rt);
        toast._text!.Value = message;
        toast._panel!.SetActive(true);
        toast._panel.GetComponent<ClearOfButtons>()?.Place();
        toast._left = seconds;
        rt.Log.Write("notice: " + message);
    }

    public static string? Current(Runtime rt) => rt.FindAny(ObjectName)?.GetComponent<Toast>()?.Message;

    static Toast Build(Runtime rt)
    {
        var root = UiKit.Canvas(rt, ObjectName, sortOrder: 900);
        rt.KeepAcrossScenes(root);
        var panel = UiKit.Node(root, "ToastPanel", UiKit.BottomCenter, new(0, -150), new(760, 84), new(0.5f, 1));
        var bg = panel.Add<Image>();
        bg.Color = Palette.Night.WithAlpha(235); bg.CornerRadius = 26; bg.Outline = 2.5f; bg.OutlineColor = Palette.Gold.WithAlpha(200);
        bg.RaycastTarget = false;
        panel.Add<ClearOfButtons>().Rank = 2;
        var text = UiKit.Label(panel, TextName, "", FontScale.Body, UiKit.Center, Vector2.Zero, new(730, 80), Palette.Text, bold: true);
        var toast = root.Add<Toast>();
        toast._panel = panel;
        toast._text = text;
        panel.SetActive(false);
        return toast;
    }

    protected override void Update()
    {
        if (_left <= 0) return;
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0) _panel?.SetActive(false);
    }
}

/// <summary>
/// Opens a web address in the browser and tells the player what happened; when no browser starts, the address is
/// put on the clipboard and shown, to paste into a browser by hand.
/// </summary>
public static class Links
{
    public const string Opened = "Opened in your browser";

    public static bool Open(Runtime rt, string url)
    {
        bool ok = rt.Device.OpenUrl(url);
        if (ok) Toast.Show(rt, Opened, 2.5f);
        else
        {
            rt.Device.SetClipboardText(url);
            Toast.Show(rt, "No browser could be started. The address is on your clipboard: " + url, 10f);
        }
        return ok;
    }
}
