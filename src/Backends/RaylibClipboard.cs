using Raylib_cs;

namespace Skyhauler.Backends;

/// <summary>The window system's clipboard, through the window; without an open window there is none.</summary>
public static class RaylibClipboard
{
    public static void SetText(string text)
    {
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("no window is open");
        Raylib.SetClipboardText(text);
    }
}
