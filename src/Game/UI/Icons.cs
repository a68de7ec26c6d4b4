using System.Numerics;
using Skyhauler.Engine.Rendering;

namespace Skyhauler.Game.UI;

/// <summary>
/// The interface's icons, drawn by code as small white-on-clear textures (tinted by the image that shows them);
/// the coin is drawn in its own colours. Each is made once and shared.
/// </summary>
public static class Icons
{
    public const int Size = 128;

    static readonly Dictionary<string, Texture2D> _cache = new();
    static readonly object _lock = new();

    public static Texture2D SoundOn => Get("sound on", c =>
    {
        Speaker(c);
        c.Arc(new(70, 64), 16, 5, -50, 50);
        c.Arc(new(70, 64), 32, 5, -50, 50);
    });

    public static Texture2D SoundOff => Get("sound off", c =>
    {
        Speaker(c);
        c.Segment(new(84, 48), new(114, 80), 5.5f);
        c.Segment(new(84, 80), new(114, 48), 5.5f);
    });

    public static Texture2D Gear => Get("gear", c =>
    {
        var o = new Vector2(64, 64);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            c.Segment(o + d * 30, o + d * 44, 8.5f, round: false);
        }
        c.Circle(o, 34);
        c.Cut(p => Sdf.Circle(p, o, 15));
    });

    public static Texture2D Share => Get("share", c =>
    {
        Vector2 a = new(86, 34), b = new(40, 64), d = new(86, 94);
        c.Segment(a, b, 4.5f);
        c.Segment(b, d, 4.5f);
        c.Circle(a, 15); c.Circle(b, 15); c.Circle(d, 15);
    });

    public static Texture2D Star => Get("star", c => c.Polygon(StarPoints(new(64, 67), 52, 22, 5)));

    public static Texture2D Play => Get("play", c => c.Polygon(new Vector2[] { new(42, 28), new(98, 64), new(42, 100) }, rounding: 6));

    public static Texture2D Exit => Get("exit", c =>
    {
        // A door frame open on the right, and an arrow leaving through it.
        c.Segment(new(30, 24), new(30, 104), 5);
        c.Segment(new(30, 24), new(72, 24), 5);
        c.Segment(new(30, 104), new(72, 104), 5);
        c.Segment(new(72, 24), new(72, 40), 5);
        c.Segment(new(72, 88), new(72, 104), 5);
        c.Segment(new(50, 64), new(104, 64), 5.5f);
        c.Segment(new(104, 64), new(88, 48), 5.5f);
        c.Segment(new(104, 64), new(88, 80), 5.5f);
    });

    public static Texture2D Globe => Get("globe", c =>
    {
        var o = new Vector2(64, 64);
        c.Ring(o, 44, 4.5f);
        c.Segment(new(22, 64), new(106, 64), 3.5f);
        c.Ellipse(o, new Vector2(18, 44), 3.5f);
        c.Arc(new(64, 140), 92, 3.5f, -118, -62);
        c.Arc(new(64, -12), 92, 3.5f, 62, 118);
    });

    public static Texture2D Close => Get("close", c =>
    {
        c.Segment(new(36, 36), new(92, 92), 8);
        c.Segment(new(36, 92), new(92, 36), 8);
    });

    public static Texture2D Back => Get("back", c =>
    {
        c.Segment(new(30, 64), new(98, 64), 7);
        c.Segment(new(30, 64), new(60, 34), 7);
        c.Segment(new(30, 64), new(60, 94), 7);
    });

    /// <summary>A privacy shield with a tick.</summary>
    public static Texture2D Shield => Get("shield", c =>
    {
        c.Polygon(new Vector2[] { new(64, 16), new(104, 30), new(100, 72), new(64, 110), new(28, 72), new(24, 30) }, rounding: 6);
        c.CutSegment(new(46, 62), new(60, 76), 6);
        c.CutSegment(new(60, 76), new(86, 48), 6);
    });

    /// <summary>More games: four rounded tiles.</summary>
    public static Texture2D Tiles => Get("tiles", c =>
    {
        foreach (var (x, y) in new[] { (28, 28), (70, 28), (28, 70), (70, 70) })
            c.Shape(p => Sdf.RoundBox(p, new Vector2(x + 15, y + 15), new Vector2(15, 15), 7));
    });

    public static Texture2D Info => Get("info", c =>
    {
        c.Ring(new(64, 64), 46, 6);
        c.Circle(new(64, 40), 7);
        c.Segment(new(64, 58), new(64, 90), 6.5f);
    });

    /// <summary>No connection: the globe struck through.</summary>
    public static Texture2D NoSignal => Get("no signal", c =>
    {
        c.Arc(new(64, 96), 62, 6, -135, -45);
        c.Arc(new(64, 96), 40, 6, -135, -45);
        c.Arc(new(64, 96), 18, 6, -135, -45);
        c.Circle(new(64, 96), 7);
        c.CutSegment(new(22, 22), new(106, 106), 9);
        c.Segment(new(22, 22), new(106, 106), 5);
    });

    public static Texture2D Heart => Get("heart", c =>
    {
        c.Circle(new(46, 50), 22);
        c.Circle(new(82, 50), 22);
        c.Polygon(new Vector2[] { new(26, 60), new(102, 60), new(64, 104) }, rounding: 4);
    });

    /// <summary>A gold coin with a rim and a star, in its own colours.</summary>
    public static Texture2D Coin => Get("coin", c =>
    {
        var o = new Vector2(64, 64);
        c.Fill(p => Sdf.Circle(p, o, 56), Color32.Hex(0xb8741a));
        c.Fill(p => Sdf.Circle(p, o + new Vector2(0, -3), 52), Color32.Hex(0xffc83d));
        c.Fill(p => Sdf.Circle(p, o, 40), Color32.Hex(0xf0a92a));
        c.Fill(p => Sdf.Polygon(p, StarPoints(o, 27, 12, 5)), Color32.Hex(0xffe07a));
        c.Fill(p => Sdf.Circle(p, new Vector2(44, 36), 7), Color32.Hex(0xfff3c4, 200));
    });

    /// <summary>Every icon by name, for tools and tests.</summary>
    public static IReadOnlyDictionary<string, Texture2D> All()
    {
        _ = new[] { SoundOn, SoundOff, Gear, Share, Star, Play, Exit, Globe, Close, Back, Shield, Tiles, Info, NoSignal, Heart, Coin };
        lock (_lock) return new Dictionary<string, Texture2D>(_cache);
    }

    static void Speaker(IconCanvas c)
    {
        c.Shape(p => Sdf.RoundBox(p, new Vector2(30, 64), new Vector2(12, 14), 3));
        c.Polygon(new Vector2[] { new(30, 52), new(62, 26), new(62, 102), new(30, 76) }, rounding: 3);
    }

    static Vector2[] StarPoints(Vector2 o, float outer, float inner, int points)
    {
        var pts = new Vector2[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = o + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return pts;
    }

    static Texture2D Get(string name, Action<IconCanvas> draw)
    {
        lock (_lock)
        {
            if (_cache.TryGetValue(name, out var t)) return t;
            var canvas = new IconCanvas(Size);
            draw(canvas);
            t = canvas.ToTexture("icon " + name);
            _cache[name] = t;
            return t;
        }
    }
}

/// <summary>Signed distances in pixels (negative inside) of the shapes the icons are made of.</summary>
public static class Sdf
{
    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        var pa = p - a; var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(1e-6f, ba.LengthSquared()), 0, 1);
        return (pa - ba * h).Length() - halfWidth;
    }

    public static float RoundBox(Vector2 p, Vector2 center, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - center) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    /// <summary>Any simple polygon (convex or not), by the even-odd rule.</summary>
    public static float Polygon(Vector2 p, Vector2[] v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i]; var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0, 1);
            d = MathF.Min(d, b.LengthSquared());
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                inside = !inside;
        }
        return (inside ? -1 : 1) * MathF.Sqrt(d);
    }
}

/// <summary>A square of coverage and colour that icons are drawn into, antialiased by distance.</summary>
public sealed class IconCanvas
{
    readonly int _size;
    readonly Vector4[] _px;

    public IconCanvas(int size) { _size = size; _px = new Vector4[size * size]; }

    // Icons are designed on a 128-pixel grid.
    float Unit => _size / 128f;

    void Each(Func<Vector2, float> sdf, Action<int, float> apply)
    {
        float u = Unit;
        for (int y = 0; y < _size; y++)
            for (int x = 0; x < _size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f) / u;
                float cover = Math.Clamp(0.5f - sdf(p) * u, 0, 1);
                if (cover > 0) apply(y * _size + x, cover);
            }
    }

    /// <summary>Paints a shape in a colour over what is there.</summary>
    public void Fill(Func<Vector2, float> sdf, Color32 color)
    {
        var c = color.ToVector4();
        Each(sdf, (i, cover) =>
        {
            float a = c.W * cover;
            var dst = _px[i];
            float outA = a + dst.W * (1 - a);
            if (outA <= 0) return;
            var rgb = (new Vector3(c.X, c.Y, c.Z) * a + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1 - a)) / outA;
            _px[i] = new Vector4(rgb, outA);
        });
    }

    public void Shape(Func<Vector2, float> sdf) => Fill(sdf, Color32.White);
    public void Circle(Vector2 c, float r) => Shape(p => Sdf.Circle(p, c, r));
    public void Ring(Vector2 c, float r, float halfWidth) => Shape(p => MathF.Abs(Sdf.Circle(p, c, r)) - halfWidth);
    public void Ellipse(Vector2 c, Vector2 radii, float halfWidth) => Shape(p =>
    {
        // Close enough for thin outlines: the distance in the squashed frame, scaled back.
        var q = (p - c) / radii;
        return MathF.Abs(q.Length() - 1) * MathF.Min(radii.X, radii.Y) - halfWidth;
    });

    public void Segment(Vector2 a, Vector2 b, float halfWidth, bool round = true) => Shape(p =>
        round ? Sdf.Segment(p, a, b, halfWidth) : SquareSegment(p, a, b, halfWidth));

    public void Polygon(Vector2[] points, float rounding = 0) => Shape(p => Sdf.Polygon(p, points) - rounding);

    /// <summary>An arc of a ring between two angles in degrees (0 = right, 90 = down).</summary>
    public void Arc(Vector2 c, float r, float halfWidth, float fromDeg, float toDeg)
    {
        float a0 = fromDeg * MathF.PI / 180, a1 = toDeg * MathF.PI / 180;
        var e0 = c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r;
        var e1 = c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r;
        Shape(p =>
        {
            var d = p - c;
            float a = MathF.Atan2(d.Y, d.X);
            bool within = a >= a0 && a <= a1;
            if (within) return MathF.Abs(d.Length() - r) - halfWidth;
            return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - halfWidth;
        });
    }

    /// <summary>Clears the coverage inside a shape.</summary>
    public void Cut(Func<Vector2, float> sdf) => Each(sdf, (i, cover) => _px[i].W *= 1 - cover);
    public void CutSegment(Vector2 a, Vector2 b, float halfWidth) => Cut(p => Sdf.Segment(p, a, b, halfWidth));

    static float SquareSegment(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        var dir = Vector2.Normalize(b - a);
        var n = new Vector2(-dir.Y, dir.X);
        var mid = (a + b) / 2;
        var q = p - mid;
        var local = new Vector2(Vector2.Dot(q, dir), Vector2.Dot(q, n));
        return Sdf.RoundBox(local, Vector2.Zero, new Vector2(Vector2.Distance(a, b) / 2, halfWidth), 1.5f);
    }

    public Texture2D ToTexture(string name)
    {
        var t = new Texture2D(_size, _size, name) { Repeat = false, Smooth = true };
        for (int i = 0; i < _px.Length; i++) t.Pixels[i] = Color32.FromVector4(_px[i]);
        // Fully clear texels keep a white colour so filtering at the edges never darkens the icon.
        for (int i = 0; i < _px.Length; i++) if (_px[i].W <= 0) t.Pixels[i] = new Color32(255, 255, 255, 0);
        t.Apply();
        return t;
    }
}
