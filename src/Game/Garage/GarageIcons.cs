/*
 * Draws the garage's icons in code and keeps each finished texture for the life of the process. A
 * property passes its name and a drawing routine to Get, which runs the routine only when the
 * cache has no texture under that name. Later reads return the same texture object, so a change to
 * its pixels shows wherever it is used.
 */
using System.Numerics;
using Skyhauler.Engine.Rendering;
using Skyhauler.Game.UI;

namespace Skyhauler.Game.Garage;

/// <summary>
/// The garage's own icons, drawn like the interface's other icons (white on clear, tinted by the image that
/// shows them): carousel chevrons, a padlock, a video, a brush and a shopping cart. Each is made once.
/// </summary>
public static class GarageIcons
{
    static readonly Dictionary<string, Texture2D> _cache = new();
    static readonly object _lock = new();

    public static Texture2D ChevronLeft => Get("chevron left", c =>
    {
        c.Segment(new(80, 26), new(42, 64), 11);
        c.Segment(new(42, 64), new(80, 102), 11);
    });

    /// <summary>
    /// The left chevron mirrored about x = 64: each x becomes 128 - x, so 80 turns into 48 and 42
    /// into 86.
    /// </summary>
    public static Texture2D ChevronRight => Get("chevron right", c =>
    {
        c.Segment(new(48, 26), new(86, 64), 11);
        c.Segment(new(86, 64), new(48, 102), 11);
    });

    public static Texture2D Lock => Get("lock", c =>
    {
        c.Arc(new(64, 54), 24, 7, -180, 0);
        // The straight legs carry on from the arc's ends, at x = 64 - 24 = 40 and 64 + 24 = 88.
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
        // Taking 1.5 from the signed distance grows the cut triangle by 1.5 and rounds its
        // corners.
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

    /// <summary>
    /// The name is the cache key, so it must be unique: a second icon under a used name would get
    /// the first one's picture.
    /// </summary>
    static Texture2D Get(string name, Action<IconCanvas> draw)
    {
        lock (_lock)
        {
            if (_cache.TryGetValue(name, out var t)) return t;
            var canvas = new IconCanvas(Icons.Size);
            draw(canvas);
            t = canvas.ToTexture("icon " + name);
            // Stored only once drawn, so a routine that throws leaves no entry and the next read
            // tries again.
            _cache[name] = t;
            return t;
        }
    }
}
