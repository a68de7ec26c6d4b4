using System.Numerics;
using Skyhauler.Engine.Rendering;
using Skyhauler.Game.Content;
using CSdf = Skyhauler.Game.Content.Sdf;

namespace Skyhauler.Game.UI;

/// <summary>
/// The interface's icons, drawn by code on a 128-pixel grid as white shapes on clear (the image that shows one
/// tints it); the coin has its own colours. Each icon is one signed-distance shape, so its edges are smooth at
/// any size it is shown. Made once and shared.
/// </summary>
public static class Icons
{
    public const int Size = 128;

    delegate float Shape(float x, float y);

    static readonly Dictionary<string, Texture2D> _cache = new();
    static readonly object _lock = new();

    public static Texture2D SoundOn => White("sound on", Union(Speaker, Arc(70, 64, 16, 5, -50, 50), Arc(70, 64, 32, 5, -50, 50)));

    public static Texture2D SoundOff => White("sound off", Union(Speaker, Line(84, 48, 114, 80, 5.5f), Line(84, 80, 114, 48, 5.5f)));

    public static Texture2D Gear => White("gear", () =>
    {
        var parts = new List<Shape> { Circle(64, 64, 34) };
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4, c = MathF.Cos(a), s = MathF.Sin(a);
            var tooth = new[] { P(64, 64, c, s, 28, -8), P(64, 64, c, s, 46, -6.5f), P(64, 64, c, s, 46, 6.5f), P(64, 64, c, s, 28, 8) };
            parts.Add((x, y) => CSdf.Polygon(x, y, tooth) - 1.5f);
        }
        return Minus(Union(parts.ToArray()), Circle(64, 64, 15));
    });

    public static Texture2D Share => White("share", Union(Line(86, 34, 40, 64, 4.5f), Line(40, 64, 86, 94, 4.5f),
        Circle(86, 34, 15), Circle(40, 64, 15), Circle(86, 94, 15)));

    public static Texture2D Star => White("star", Polygon(StarPoints(64, 67, 52, 22), 2));

    public static Texture2D Play => White("play", Polygon(new Vector2[] { new(42, 28), new(98, 64), new(42, 100) }, 6));

    /// <summary>A door frame open on the right, and an arrow leaving through it.</summary>
    public static Texture2D Exit => White("exit", Union(Line(30, 24, 30, 104, 5), Line(30, 24, 72, 24, 5), Line(30, 104, 72, 104, 5),
        Line(72, 24, 72, 40, 5), Line(72, 88, 72, 104, 5), Line(50, 64, 104, 64, 5.5f), Line(104, 64, 88, 48, 5.5f), Line(104, 64, 88, 80, 5.5f)));

    public static Texture2D Globe => White("globe", Union(Ring(64, 64, 44, 4.5f), Line(22, 64, 106, 64, 3.5f),
        (x, y) => MathF.Abs(CSdf.Ellipse(x, y, 64, 64, 18, 44)) - 3.5f, Arc(64, 140, 92, 3.5f, -118, -62), Arc(64, -12, 92, 3.5f, 62, 118)));

    public static Texture2D Close => White("close", Union(Line(36, 36, 92, 92, 8), Line(36, 92, 92, 36, 8)));

    public static Texture2D Back => White("back", Union(Line(30, 64, 98, 64, 7), Line(30, 64, 60, 34, 7), Line(30, 64, 60, 94, 7)));

    /// <summary>A privacy shield with a tick cut out of it.</summary>
    public static Texture2D Shield => White("shield", Minus(
        Polygon(new Vector2[] { new(64, 16), new(104, 30), new(100, 72), new(64, 110), new(28, 72), new(24, 30) }, 6),
        Union(Line(46, 62, 60, 76, 6), Line(60, 76, 86, 48, 6))));

    /// <summary>More games: four rounded tiles.</summary>
    public static Texture2D Tiles => White("tiles", Union(Tile(28, 28), Tile(70, 28), Tile(28, 70), Tile(70, 70)));

    public static Texture2D Info => White("info", Union(Ring(64, 64, 46, 6), Circle(64, 40, 7), Line(64, 58, 64, 90, 6.5f)));

    /// <summary>No connection: the signal waves, struck through.</summary>
    public static Texture2D NoSignal => White("no signal", Union(
        Minus(Union(Arc(64, 96, 62, 6, -135, -45), Arc(64, 96, 40, 6, -135, -45), Arc(64, 96, 18, 6, -135, -45), Circle(64, 96, 7)),
            Line(22, 22, 106, 106, 10)),
        Line(22, 22, 106, 106, 5)));

    public static Texture2D Heart => White("heart", Union(Circle(46, 50, 22), Circle(82, 50, 22),
        Polygon(new Vector2[] { new(26, 60), new(102, 60), new(64, 104) }, 4)));

    /// <summary>A gold coin with a rim and a star, in its own colours.</summary>
    public static Texture2D Coin
    {
        get
        {
            lock (_lock)
            {
                if (_cache.TryGetValue("coin", out var t)) return t;
                var c = Canvas();
                c.Circle(64, 64, 56, Color32.Hex(0xb8741a));
                c.Circle(64, 61, 52, Color32.Hex(0xffc83d));
                c.Circle(64, 64, 40, Color32.Hex(0xf0a92a));
                c.Polygon(StarPoints(64, 65, 27, 12), Color32.Hex(0xffe07a));
                c.Circle(44, 36, 7, Color32.Hex(0xfff3c4, 200));
                return _cache["coin"] = c.ToTexture("icon coin", repeat: false);
            }
        }
    }

    /// <summary>Every icon by name, for tools and tests.</summary>
    public static IReadOnlyDictionary<string, Texture2D> All()
    {
        _ = new[] { SoundOn, SoundOff, Gear, Share, Star, Play, Exit, Globe, Close, Back, Shield, Tiles, Info, NoSignal, Heart, Coin };
        lock (_lock) return new Dictionary<string, Texture2D>(_cache);
    }

    // ---- shapes on the 128 grid -----------------------------------------------------------------

    static readonly Shape Speaker = Union((x, y) => CSdf.RoundRect(x, y, 18, 50, 42, 78, 3),
        Polygon(new Vector2[] { new(30, 52), new(62, 26), new(62, 102), new(30, 76) }, 3));

    static Shape Circle(float cx, float cy, float r) => (x, y) => CSdf.Circle(x, y, cx, cy, r);
    static Shape Ring(float cx, float cy, float r, float halfWidth) => (x, y) => MathF.Abs(CSdf.Circle(x, y, cx, cy, r)) - halfWidth;
    static Shape Line(float ax, float ay, float bx, float by, float halfWidth) => (x, y) => CSdf.Segment(x, y, ax, ay, bx, by) - halfWidth;
    static Shape Polygon(Vector2[] pts, float rounding) => (x, y) => CSdf.Polygon(x, y, pts) - rounding;
    static Shape Tile(float x0, float y0) => (x, y) => CSdf.RoundRect(x, y, x0, y0, x0 + 30, y0 + 30, 7);

    static Shape Arc(float cx, float cy, float r, float halfWidth, float fromDeg, float toDeg) =>
        (x, y) => Sdf.Arc(new Vector2(x, y), new Vector2(cx, cy), r, halfWidth, fromDeg, toDeg);

    static Shape Union(params Shape[] parts) => (x, y) =>
    {
        float d = float.MaxValue;
        foreach (var p in parts) d = MathF.Min(d, p(x, y));
        return d;
    };

    static Shape Minus(Shape a, Shape cut) => (x, y) => MathF.Max(a(x, y), -cut(x, y));

    /// <summary>A point at distance <paramref name="along"/> on a direction from a centre, moved sideways.</summary>
    static Vector2 P(float cx, float cy, float dx, float dy, float along, float side) =>
        new(cx + dx * along - dy * side, cy + dy * along + dx * side);

    static Vector2[] StarPoints(float cx, float cy, float outer, float inner)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5, r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return pts;
    }

    static PixelCanvas Canvas() => new IconCanvas(Size).Pixels;

    static Texture2D White(string name, Shape shape) => White(name, () => shape);

    static Texture2D White(string name, Func<Shape> make)
    {
        lock (_lock)
        {
            if (_cache.TryGetValue(name, out var t)) return t;
            var c = new IconCanvas(Size);
            var shape = make();
            c.Shape(p => shape(p.X, p.Y));
            return _cache[name] = c.ToTexture("icon " + name);
        }
    }
}

/// <summary>Signed distances in pixels (negative inside) of the shapes icons are made of, on vectors.</summary>
public static class Sdf
{
    public static float Circle(Vector2 p, Vector2 c, float r) => Content.Sdf.Circle(p.X, p.Y, c.X, c.Y, r);

    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float halfWidth) => Content.Sdf.Segment(p.X, p.Y, a.X, a.Y, b.X, b.Y) - halfWidth;

    public static float RoundBox(Vector2 p, Vector2 center, Vector2 half, float radius) =>
        Content.Sdf.RoundRect(p.X, p.Y, center.X - half.X, center.Y - half.Y, center.X + half.X, center.Y + half.Y, radius);

    /// <summary>Any simple polygon (convex or not), by the even-odd rule.</summary>
    public static float Polygon(Vector2 p, Vector2[] v) => Content.Sdf.Polygon(p.X, p.Y, v);

    /// <summary>An arc of a ring between two angles in degrees (0 = right, 90 = down, both within ±180), round ends.</summary>
    public static float Arc(Vector2 p, Vector2 c, float r, float halfWidth, float fromDeg, float toDeg)
    {
        float a0 = fromDeg * MathF.PI / 180, a1 = toDeg * MathF.PI / 180;
        var d = p - c;
        float a = MathF.Atan2(d.Y, d.X);
        if (a >= a0 && a <= a1) return MathF.Abs(d.Length() - r) - halfWidth;
        var e0 = c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r;
        var e1 = c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r;
        return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - halfWidth;
    }

    /// <summary>A thick segment with square, slightly rounded ends.</summary>
    public static float SquareSegment(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        var dir = Vector2.Normalize(b - a);
        var q = p - (a + b) / 2;
        var local = new Vector2(Vector2.Dot(q, dir), Vector2.Dot(q, new Vector2(-dir.Y, dir.X)));
        return RoundBox(local, Vector2.Zero, new Vector2(Vector2.Distance(a, b) / 2, halfWidth), 1.5f);
    }
}

/// <summary>
/// A square icon drawn on a 128-unit grid whatever its pixel size: shapes paint by their distance (smooth edges),
/// cuts clear what they cover. Clear texels stay white, so filtering at an icon's edge never darkens it.
/// </summary>
public sealed class IconCanvas
{
    readonly int _size;

    public IconCanvas(int size)
    {
        _size = size;
        Pixels = new PixelCanvas(size, size, new Color32(255, 255, 255, 0));
    }

    public PixelCanvas Pixels { get; }

    float Unit => _size / 128f;

    /// <summary>Paints a shape (its distance in grid units) in a colour over what is there.</summary>
    public void Fill(Func<Vector2, float> sdf, Color32 color)
    {
        float u = Unit;
        Pixels.Shape(0, 0, _size, _size, (x, y) => sdf(new Vector2(x, y) / u) * u, color);
    }

    public void Shape(Func<Vector2, float> sdf) => Fill(sdf, Color32.White);
    public void Circle(Vector2 c, float r) => Shape(p => Sdf.Circle(p, c, r));
    public void Ring(Vector2 c, float r, float halfWidth) => Shape(p => MathF.Abs(Sdf.Circle(p, c, r)) - halfWidth);
    public void Ellipse(Vector2 c, Vector2 radii, float halfWidth) =>
        Shape(p => MathF.Abs(Content.Sdf.Ellipse(p.X, p.Y, c.X, c.Y, radii.X, radii.Y)) - halfWidth);
    public void Segment(Vector2 a, Vector2 b, float halfWidth, bool round = true) =>
        Shape(p => round ? Sdf.Segment(p, a, b, halfWidth) : Sdf.SquareSegment(p, a, b, halfWidth));
    public void Arc(Vector2 c, float r, float halfWidth, float fromDeg, float toDeg) => Shape(p => Sdf.Arc(p, c, r, halfWidth, fromDeg, toDeg));
    public void Polygon(Vector2[] points, float rounding = 0) => Shape(p => Sdf.Polygon(p, points) - rounding);

    /// <summary>Clears the coverage inside a shape.</summary>
    public void Cut(Func<Vector2, float> sdf)
    {
        float u = Unit;
        for (int y = 0; y < _size; y++)
            for (int x = 0; x < _size; x++)
            {
                float cover = Math.Clamp(0.5f - sdf(new Vector2(x + 0.5f, y + 0.5f) / u) * u, 0, 1);
                if (cover <= 0) continue;
                ref var px = ref Pixels.Pixels[y * _size + x];
                px = px with { A = (byte)MathF.Round(px.A * (1 - cover)) };
            }
    }

    public void CutSegment(Vector2 a, Vector2 b, float halfWidth) => Cut(p => Sdf.Segment(p, a, b, halfWidth));

    public Texture2D ToTexture(string name)
    {
        var t = Pixels.ToTexture(name, repeat: false);
        t.Smooth = true;
        return t;
    }
}
