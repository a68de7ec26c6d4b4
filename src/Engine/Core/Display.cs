namespace Skyhauler.Engine.Core;

/// <summary>
/// How the window shows the game, as the game asks for it: the window host reads these every frame and applies
/// what changed (fullscreen, the frame cap, vertical sync), writes a screenshot the game asked for after the
/// frame is drawn, and shows a short note over the picture.
/// </summary>
public sealed class DisplaySettings
{
    /// <summary>Frame caps the settings offer; 0 draws as fast as the machine can.</summary>
    public static readonly int[] FrameCaps = { 30, 60, 0 };

    public bool Fullscreen { get; set; }
    /// <summary>Frames a second at most; 0 for no cap.</summary>
    public int FrameCap { get; set; } = 60;
    public bool VSync { get; set; }

    /// <summary>Render scales the settings offer: 0 is automatic, else the share of the window's width and height the
    /// world is drawn at (the interface is always drawn at full size).</summary>
    public static readonly float[] RenderScales = { 0f, 1f, 0.75f, 0.5f };
    /// <summary>The world's render scale: 0 for automatic (the window picks one that keeps the frame under its cap).</summary>
    public float RenderScale { get; set; }
    /// <summary>The scale the world was last drawn at (set by the window).</summary>
    public float DrawnRenderScale { get; set; } = 1f;

    /// <summary>A screenshot asked for and not written yet: the PNG file to write.</summary>
    public string? PendingScreenshot { get; private set; }

    /// <summary>Asks for the next drawn frame as a PNG file at <paramref name="path"/>.</summary>
    public void RequestScreenshot(string path) => PendingScreenshot = path;

    /// <summary>The host took the pending screenshot (or could not).</summary>
    public string? TakeScreenshotRequest()
    {
        var p = PendingScreenshot;
        PendingScreenshot = null;
        return p;
    }

    /// <summary>A line shown over the picture until <see cref="NoteUntil"/> (real seconds since start).</summary>
    public string? Note { get; private set; }
    public double NoteUntil { get; private set; }

    public void ShowNote(string text, double now, double seconds = 3.0)
    {
        Note = text;
        NoteUntil = now + seconds;
    }
}
