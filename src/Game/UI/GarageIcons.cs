/*
 * Draws the small pictures of the garage and the paint shop in code and hands them out as shared
 * textures. Each property except Star passes Get a name and a drawing routine; Get returns the
 * texture cached under that name, or runs the routine on a fresh IconCanvas and stores the result.
 * Order counts within a routine, because a cut clears what is already drawn and leaves later
 * shapes whole. Coordinates centre on (64, 64) with y growing downwards, and arc angles are
 * degrees running clockwise from the right. DrawAll reads the properties ahead of time to fill the
 * cache.
 */
using System.Numerics;
using Skyhauler.Engine.Rendering;

namespace Skyhauler.Game.UI;

/// <summary>
/// The garage's own icons, drawn like the interface's other icons (white on clear, tinted by the image that
/// shows them): carousel chevrons, a padlock, a video, a brush and a shopping cart. Each is made once.
/// </summary>
public static class GarageIcons
{
    /// <summary>
    /// Keyed by the name given to Get, so each icon needs a name of its own: a second icon under a
    /// used name would show the first one's picture. Callers share the stored texture object.
    /// </summary>
    static readonly Dictionary<string, Texture2D> _cache = new();
    static readonly object _lock = new();

    public static Texture2D ChevronLeft => Get("chevron left", c =>
    {
        c.Segment(new(80, 26), new(42, 64), 11);
        c.Segment(new(42, 64), new(80, 102), 11);
    });

    /// <summary>
    /// ChevronLeft mirrored about x = 64: each x becomes 128 - x, so 80 turns into 48 and 42 into
    /// 86. A change to one needs the same change in the other to keep them a pair.
    /// </summary>
    public static Texture2D ChevronRight => Get("chevron right", c =>
    {
        c.Segment(new(48, 26), new(86, 64), 11);
        c.Segment(new(86, 64), new(48, 102), 11);
    });

    public static Texture2D Lock => Get("lock", c =>
    {
        // The shackle's upper half: -180 to 0 passes through -90, the top, and ends at x = 64 - 24
        // = 40 and 64 + 24 = 88, where the straight legs begin.
        c.Arc(new(64, 54), 24, 7, -180, 0);
        // The legs reach y = 62, past the body's top edge at 84 - 28 = 56, so no gap shows between
        // shackle and body.
        c.Segment(new(40, 54), new(40, 62), 7, round: false);
        c.Segment(new(88, 54), new(88, 62), 7, round: false);
        c.Shape(p => Sdf.RoundBox(p, new Vector2(64, 84), new Vector2(36, 28), 8));
        c.Cut(p => Sdf.Circle(p, new Vector2(64, 80), 7));
        c.CutSegment(new(64, 80), new(64, 96), 3.5f);
    });

    /// <summary>A film camera: the rewarded video.</summary>
    public static Texture2D Video => Get("video", c =>
    {
        c.Shape(p => Sdf.RoundBox(p, new Vector2(54, 64), new Vector2(36, 26), 9));
        c.Polygon(new Vector2[] { new(92, 64), new(114, 44), new(114, 84) }, rounding: 3);
        // Taking 1.5 off a signed distance moves its edge outwards by 1.5, so the hole is a little
        // larger than the triangle and has rounded corners.
        c.Cut(p => Sdf.Polygon(p, new Vector2[] { new(46, 50), new(68, 64), new(46, 78) }) - 1.5f);
    });

    public static Texture2D Brush => Get("brush", c =>
    {
        c.Segment(new(100, 22), new(60, 70), 7);
        c.Polygon(new Vector2[] { new(52, 66), new(66, 80), new(48, 104), new(24, 108), new(30, 86) }, rounding: 4);
    });

    public static Texture2D Cart => Get("cart", c =>
    {
        c.Segment(new(16, 28), new(32, 28), 5);
        c.Segment(new(32, 28), new(44, 80), 5);
        c.Polygon(new Vector2[] { new(38, 40), new(112, 40), new(102, 74), new(46, 74) }, rounding: 3);
        c.Segment(new(44, 80), new(100, 80), 5);
        c.Circle(new(52, 98), 9);
        c.Circle(new(94, 98), 9);
    });

    // ---- the paint shop ----------------------------------------------------------------------------

    /// <summary>A sticker with its corner peeling.</summary>
    public static Texture2D Sticker => Get("sticker", c =>
    {
        c.Polygon(new Vector2[] { new(24, 24), new(104, 24), new(104, 76), new(76, 104), new(24, 104) }, rounding: 6);
        // Clears the corner before the fold is drawn; the fold starts at (80, 80), inside the
        // cut's corner at (72, 72), which leaves a clear strip between it and the sheet.
        c.Cut(p => Sdf.Polygon(p, new Vector2[] { new(104, 72), new(72, 104), new(72, 72) }) - 1);
        c.Polygon(new Vector2[] { new(80, 80), new(100, 80), new(80, 100) }, rounding: 2);
    });

    public static Texture2D Letter => Get("letter", c =>
    {
        c.Segment(new(30, 30), new(98, 30), 9, round: false);
        c.Segment(new(64, 30), new(64, 102), 9, round: false);
    });

    public static Texture2D Flag => Get("flag", c =>
    {
        c.Segment(new(32, 18), new(32, 110), 6);
        c.Polygon(new Vector2[] { new(36, 24), new(100, 30), new(86, 52), new(100, 74), new(36, 70) }, rounding: 3);
    });

    /// <summary>
    /// Comes from the shared Icons set, so it bypasses Get and this cache.
    /// </summary>
    public static Texture2D Star => Icons.Star;

    /// <summary>A spray can.</summary>
    public static Texture2D Spray => Get("spray", c =>
    {
        c.Shape(p => Sdf.RoundBox(p, new Vector2(60, 80), new Vector2(22, 32), 8));
        c.Shape(p => Sdf.RoundBox(p, new Vector2(60, 40), new Vector2(10, 8), 3));
        c.Circle(new(90, 26), 5); c.Circle(new(104, 36), 4); c.Circle(new(96, 48), 4); c.Circle(new(110, 20), 3);
    });

    /// <summary>A burger.</summary>
    public static Texture2D Food => Get("food", c =>
    {
        // The larger of two signed distances is their overlap: only the part of the circle above y
        // = 56 remains, a dome from y = 22 to 56.
        c.Shape(p => MathF.Max(Sdf.Circle(p, new Vector2(64, 66), 44), p.Y - 56));
        c.Shape(p => Sdf.RoundBox(p, new Vector2(64, 70), new Vector2(46, 5), 4));
        c.Shape(p => Sdf.RoundBox(p, new Vector2(64, 90), new Vector2(42, 9), 8));
    });

    /// <summary>A smiling face.</summary>
    public static Texture2D Toon => Get("toon", c =>
    {
        c.Ring(new(64, 64), 42, 6);
        c.Circle(new(50, 52), 7); c.Circle(new(78, 52), 7);
        // Angles 20 to 160 pass through 90, the bottom, which makes the mouth curve upwards at its
        // ends.
        c.Arc(new(64, 66), 22, 5, 20, 160);
    });

    public static Texture2D Eraser => Get("eraser", c =>
    {
        c.Polygon(new Vector2[] { new(58, 24), new(104, 58), new(70, 104), new(24, 70) }, rounding: 5);
        c.Cut(p => Sdf.Segment(p, new Vector2(44, 48), new Vector2(82, 78), 3));
        c.Segment(new(70, 110), new(112, 110), 4);
    });

    /// <summary>A magnifying glass with a plus.</summary>
    public static Texture2D Zoom => Get("zoom", c =>
    {
        c.Ring(new(54, 54), 32, 8);
        c.Segment(new(78, 78), new(108, 108), 10);
        c.Segment(new(54, 40), new(54, 68), 5); c.Segment(new(40, 54), new(68, 54), 5);
    });

    public static Texture2D Undo => Get("undo", c =>
    {
        // The arc ends at -100 degrees, near (60, 38), the middle of the arrowhead's base at x =
        // 62.
        c.Arc(new(66, 70), 32, 7, -100, 110);
        c.Polygon(new Vector2[] { new(22, 38), new(62, 18), new(62, 58) }, rounding: 3);
    });

    public static Texture2D Redo => Get("redo", c =>
    {
        // Undo mirrored, where an angle a becomes 180 - a: the sweep runs from 70 to 280 and is
        // split at 180 to keep both arcs within -180 to 180.
        c.Arc(new(62, 70), 32, 7, 70, 180); c.Arc(new(62, 70), 32, 7, -180, -80);
        c.Polygon(new Vector2[] { new(106, 38), new(66, 18), new(66, 58) }, rounding: 3);
    });

    /// <summary>Two halves of a shape either side of a dashed line.</summary>
    public static Texture2D Mirror => Get("mirror", c =>
    {
        c.Polygon(new Vector2[] { new(54, 30), new(54, 98), new(18, 98) }, rounding: 3);
        c.Polygon(new Vector2[] { new(74, 30), new(74, 98), new(110, 98) }, rounding: 3);
        // Five dashes, starting at y = 14, 36, 58, 80 and 102.
        for (int y = 14; y < 116; y += 22) c.Segment(new(64, y), new(64, y + 10), 3);
    });

    /// <summary>A painter's palette.</summary>
    public static Texture2D Palette => Get("palette", c =>
    {
        c.Shape(p => Sdf.Circle(p, new Vector2(64, 64), 48));
        c.Cut(p => Sdf.Circle(p, new Vector2(80, 86), 11));
        c.Cut(p => Sdf.Circle(p, new Vector2(44, 44), 8));
        c.Cut(p => Sdf.Circle(p, new Vector2(70, 36), 8));
        c.Cut(p => Sdf.Circle(p, new Vector2(40, 74), 8));
    });

    /// <summary>A round arrow: back to the factory look.</summary>
    public static Texture2D Reset => Get("reset", c =>
    {
        // One sweep split at 180, leaving a gap from -130 to -60 at the top; the arrowhead sits on
        // the end at -60.
        c.Arc(new(64, 66), 36, 7, -60, 180); c.Arc(new(64, 66), 36, 7, -180, -130);
        c.Polygon(new Vector2[] { new(84, 14), new(104, 48), new(70, 50) }, rounding: 3);
    });

    public static Texture2D Save => Get("save", c =>
    {
        c.Shape(p => Sdf.RoundBox(p, new Vector2(64, 64), new Vector2(42, 42), 8));
        c.Cut(p => Sdf.RoundBox(p, new Vector2(60, 36), new Vector2(24, 12), 2));
        c.Cut(p => Sdf.Circle(p, new Vector2(64, 80), 13));
    });

    public static Texture2D Dot => Get("dot", c => c.Circle(new(64, 64), 60));

    /// <summary>A mouse with its left and right buttons and wheel.</summary>
    public static Texture2D MouseButton => Get("mouse button", c => c.Shape(p => Sdf.RoundBox(p, new Vector2(64, 64), new Vector2(40, 56), 30)));

    /// <summary>Draws every icon now (any thread), so the garage opening for the first time only shows them.</summary>
    public static void DrawAll()
    {
        // Reflection picks up a new public static Texture2D property without a list to maintain;
        // reading it is what draws it.
        foreach (var p in typeof(GarageIcons).GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
            if (p.PropertyType == typeof(Texture2D)) p.GetValue(null);
    }

    static Texture2D Get(string name, Action<IconCanvas> draw)
    {
        // Held during drawing too, so a second thread asking for an icon waits and then finds it
        // cached instead of drawing it again. If drawing throws, nothing is stored and the next
        // request tries again.
        lock (_lock)
        {
            if (_cache.TryGetValue(name, out var t)) return t;
            var canvas = new IconCanvas(Icons.Size);
            draw(canvas);
            t = canvas.ToTexture("icon " + name);
            _cache[name] = t;
            return t;
        }
    }
}
