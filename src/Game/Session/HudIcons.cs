using System.Numerics;
using Skyhauler.Engine.Rendering;
using Skyhauler.Game.Content;

namespace Skyhauler.Game.Session;

/// <summary>The driving HUD's own icons, drawn by code once and shared.</summary>
public static class HudIcons
{
    const int S = 128;
    static readonly Dictionary<string, Texture2D> Cache = new();

    static Texture2D Get(string name, Action<PixelCanvas> draw)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var t)) return t;
            var c = new PixelCanvas(S, S);
            draw(c);
            t = c.ToTexture(name, repeat: false);
            Cache[name] = t;
            return t;
        }
    }

    static readonly Color32 W = Color32.White;

    public static Texture2D Pause => Get("pause", c => { c.Rect(34, 26, 56, 102, W, 6); c.Rect(72, 26, 94, 102, W, 6); });

    public static Texture2D Booster => Get("booster", c =>
    {
        c.Polygon(new Vector2[] { new(64, 10), new(96, 70), new(84, 112), new(64, 92), new(44, 112), new(32, 70) }, W);
    });

    static void Plane(PixelCanvas c, Color32 body)
    {
        c.Rect(58, 14, 70, 114, body, 6);
        c.Polygon(new Vector2[] { new(8, 70), new(64, 44), new(120, 70), new(120, 82), new(64, 66), new(8, 82) }, body);
        c.Polygon(new Vector2[] { new(40, 110), new(64, 96), new(88, 110), new(88, 118), new(64, 108), new(40, 118) }, body);
        c.Circle(64, 24, 7, new Color32(40, 50, 70));
    }

    /// <summary>The wings button when the last press put the wings out.</summary>
    public static Texture2D PlaneGreen => Get("plane green", c => Plane(c, new Color32(80, 220, 110)));
    /// <summary>The wings button when the last press folded them (or they were folded by a landing).</summary>
    public static Texture2D PlaneRed => Get("plane red", c => Plane(c, new Color32(240, 80, 80)));

    public static Texture2D Home => Get("home", c =>
    {
        c.Polygon(new Vector2[] { new(64, 16), new(114, 62), new(100, 62), new(100, 108), new(28, 108), new(28, 62), new(14, 62) }, W);
    });

    public static Texture2D Restart => Get("restart", c =>
    {
        // Three quarters of a ring with an arrow head at its open end.
        for (int a = 90; a <= 360; a += 6)
        {
            float r = a * MathF.PI / 180f;
            c.Circle(64 + 38 * MathF.Cos(r), 66 + 38 * MathF.Sin(r), 7, W);
        }
        c.Polygon(new Vector2[] { new(86, 62), new(118, 62), new(102, 90) }, W);
    });

    public static Texture2D Resume => Get("resume", c => c.Polygon(new Vector2[] { new(40, 24), new(104, 64), new(40, 104) }, W));

    public static Texture2D More => Get("more", c =>
    {
        for (int y = 0; y < 2; y++) for (int x = 0; x < 2; x++) c.Rect(24 + x * 44, 24 + y * 44, 60 + x * 44, 60 + y * 44, W, 8);
    });

    /// <summary>Back on the road: a lane between its two edges, an arrow up it.</summary>
    public static Texture2D BackOnRoad => Get("back on road", c =>
    {
        c.Polygon(new Vector2[] { new(30, 112), new(44, 112), new(54, 16), new(48, 16) }, W);
        c.Polygon(new Vector2[] { new(84, 112), new(98, 112), new(80, 16), new(74, 16) }, W);
        c.Polygon(new Vector2[] { new(64, 22), new(84, 52), new(70, 52), new(70, 100), new(58, 100), new(58, 52), new(44, 52) }, Color32.Hex(0xffc83d));
    });
}
