/*
 * Draws the item pictures in code and hands them out as textures by path. Sets maps a folder to an
 * array of drawing routines, and Draw runs one of them on a new canvas. RegisterAll only registers
 * loaders: a load goes through Drawn, which keeps the finished texture in Made, so later loads
 * share it. DrawAllAhead fills the same store from a worker, before or while the game loads
 * pictures. The routines paint back to front at fixed pixel positions with y growing downwards,
 * mostly from signed distance functions that are negative inside a shape.
 */
using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;

namespace Skyhauler.Game.Content;

/// <summary>
/// The pictures of the seven image categories, drawn by code at 128 × 128 and registered as textures under their
/// folder and number from 1 ("Brush/1" … "Brush/12", "Sticker/Toon/12"). Brushes are white with alpha so the
/// paint colour tints them; texts are white with a dark outline; shapes are white with a grey outline; flags,
/// graffiti, food and toons are in their own colours.
/// </summary>
public static class ItemPictures
{
    /// <summary>
    /// The routines below use literal positions made for 128 pixels, so changing this number alone
    /// resizes the canvas but not the drawings on it.
    /// </summary>
    public const int Size = 128;
    /// <summary>
    /// Each serves both as a key of Sets and as the front of a resource path. The closing slash is
    /// part of it, because the number is simply appended: "Flag/" and 3 give "Flag/3".
    /// </summary>
    public const string Brush = "Brush/", Texts = "Texts/", Flag = "Flag/", Shapes = "Sticker/Shapes/", Graffiti = "Sticker/Graffiti/",
        Food = "Sticker/Food/", Toon = "Sticker/Toon/";

    /// <summary>The words of the text items, in order.</summary>
    public static readonly string[] Words = { "COOL", "WOW", "BOOM", "FAST", "KING", "ZOOM", "HERO", "WILD", "TURBO", "RACE", "GO!", "NO.1" };

    /// <summary>
    /// Words has to stay above this field: static initialisers run in text order and the ToArray
    /// here reads it at once. Bolt, Ink, White and Grey may stand further down, because the
    /// routines read them only when a picture is drawn. A routine's place in its array is its
    /// number in the path, so inserting one in the middle renumbers those after it.
    /// </summary>
    static readonly Dictionary<string, Action<PixelCanvas>[]> Sets = new()
    {
        [Brush] = Brushes(),
        [Texts] = Words.Select(w => (Action<PixelCanvas>)(c => Word(c, w))).ToArray(),
        [Flag] = Flags(),
        [Shapes] = ShapeSet(),
        [Graffiti] = GraffitiSet(),
        [Food] = FoodSet(),
        [Toon] = ToonSet(),
    };

    /// <summary>The folders, in the order of the catalogue.</summary>
    public static IReadOnlyList<string> Folders { get; } = new[] { Brush, Texts, Flag, Shapes, Graffiti, Food, Toon };

    /// <summary>How many pictures a folder holds (0 for an unknown one).</summary>
    public static int Count(string folder) => Sets.TryGetValue(folder, out var s) ? s.Length : 0;

    /// <summary>Draws picture <paramref name="number"/> (from 1) of a folder; null when there is none.</summary>
    public static Texture2D? Draw(string folder, int number)
    {
        // Numbers run from 1 and array places from 0, so with 12 routines 1 to 12 are valid and 12
        // runs set[11]; 0, 13 or an unknown folder gives null.
        if (!Sets.TryGetValue(folder, out var set) || number < 1 || number > set.Length) return null;
        var c = new PixelCanvas(Size, Size);
        // Each call paints a new canvas and makes another texture. Code that wants the shared one
        // goes through Drawn.
        set[number - 1](c);
        var t = c.ToTexture(folder + number, repeat: false);
        return t;
    }

    /// <summary>Registers every picture as an asset at its path; each is drawn the first time it is loaded (or ahead, by <see cref="DrawAll"/>).</summary>
    public static void RegisterAll(Skyhauler.Engine.Core.Resources resources)
    {
        foreach (var folder in Folders)
            for (int i = 1; i <= Count(folder); i++)
            {
                // The lambda runs long after the loop has ended and captures the variable, not its
                // value. Without this copy all loaders of a folder would see the final i, 13 for
                // 12 pictures, and Draw would return null. The foreach variable is new on each
                // pass and needs no copy.
                int n = i;
                resources.RegisterAsset(folder + n, () => Drawn(folder, n));
            }
    }

    // Each picture drawn once for the whole game (they are only ever read): by the first list that shows it, or ahead.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<Texture2D?>> Made = new(StringComparer.Ordinal);

    /// <summary>
    /// GetOrAdd may call its factory on two threads at once for the same key, but it stores only
    /// one Lazy, and that one lets a single thread draw while others wait for its result. Putting
    /// the texture straight into the dictionary could draw a picture twice. Callers receive the
    /// same Texture2D object, so a change to it would show everywhere.
    /// </summary>
    static Texture2D? Drawn(string folder, int number) =>
        Made.GetOrAdd(folder + number, _ => new Lazy<Texture2D?>(() => Draw(folder, number))).Value;

    /// <summary>Draws every picture on a worker; a failure is a line in the log (a list then draws what it shows).</summary>
    public static Task DrawAllAhead(Skyhauler.Engine.Core.Log log) => Skyhauler.Engine.Core.BackgroundWork.Run("pictures ahead", () =>
    {
        // The try surrounds the whole run, so the first exception ends it. Pictures finished by
        // then stay in Made, and those not reached are drawn when they are first loaded.
        try { DrawAll(); }
        catch (Exception e) { log.Error($"content: could not draw the paint shop's pictures ahead: {e.Message}"); }
    });

    /// <summary>Draws every picture now (any thread), so a list opening for the first time only shows them.</summary>
    public static void DrawAll()
    {
        // Goes through Drawn and not Draw, so that the textures land in Made, where the registered
        // loaders look. The return value can be dropped for that reason.
        foreach (var folder in Folders)
            for (int i = 1; i <= Count(folder); i++) Drawn(folder, i);
    }

    // ---- helpers -------------------------------------------------------------------------------------

    static readonly Color32 Ink = Color32.Hex(0x222226), White = Color32.White, Grey = Color32.Hex(0x8c8c90);

    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A shape with a dark outline: the outline is the same shape grown by <paramref name="line"/> pixels.</summary>
    static void Sticker(PixelCanvas c, Func<float, float, float> sdf, Color32 fill, float line = 3.5f, Color32? outline = null)
    {
        c.Shape(0, 0, Size, Size, (x, y) => sdf(x, y) - line, outline ?? Ink);
        c.Shape(0, 0, Size, Size, sdf, fill);
    }

    /// <summary>
    /// This and the next few helpers return a function of x and y instead of painting, so that
    /// shapes can be combined before Sticker or Shape evaluates them point by point.
    /// </summary>
    static Func<float, float, float> Poly(params Vector2[] p) => (x, y) => Sdf.Polygon(x, y, p);
    static Func<float, float, float> Disc(float cx, float cy, float r) => (x, y) => Sdf.Circle(x, y, cx, cy, r);
    static Func<float, float, float> Oval(float cx, float cy, float rx, float ry) => (x, y) => Sdf.Ellipse(x, y, cx, cy, rx, ry);
    static Func<float, float, float> Box(float x0, float y0, float x1, float y1, float r = 0) => (x, y) => Sdf.RoundRect(x, y, x0, y0, x1, y1, r);
    /// <summary>
    /// The smallest distance wins, so a point is inside when it is inside at least one shape. Min
    /// throws on an empty list, so pass one shape or more.
    /// </summary>
    static Func<float, float, float> Union(params Func<float, float, float>[] f) => (x, y) => f.Min(g => g(x, y));
    /// <summary>
    /// Keeps the part of a outside b by turning b inside out. A point 5 deep in a and 3 deep in b
    /// gives max(-5, 3) = 3, which is outside.
    /// </summary>
    static Func<float, float, float> Cut(Func<float, float, float> a, Func<float, float, float> b) => (x, y) => MathF.Max(a(x, y), -b(x, y));

    /// <summary>
    /// Corners alternate between the outer radius r0 (even i) and the inner radius r1 (odd i), half
    /// a point's angle apart. Five points make 10 corners, 36° apart. The default turn of -90° puts
    /// the first tip straight up, since y grows downwards: Star(64, 68, 58, 24, 5) starts at (64,
    /// 10).
    /// </summary>
    static Vector2[] Star(float cx, float cy, float r0, float r1, int points, float turn = -MathF.PI / 2)
    {
        var p = new Vector2[points * 2];
        for (int i = 0; i < p.Length; i++)
        {
            float a = turn + MathF.PI * i / points, r = i % 2 == 0 ? r0 : r1;
            p[i] = V(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return p;
    }

    /// <summary>
    /// Samples a closed heart curve at 48 steps; s is pixels per curve unit, not a radius. The
    /// curve spans 16 units to each side, from 5 above the centre at the notch (t = 0) to 17 below
    /// it at the tip (t = π). With cy 62 and s 3.4 these lie at y 45 and 119.8. The minus before y
    /// * s turns the curve upright on a canvas whose y grows downwards.
    /// </summary>
    static Vector2[] Heart(float cx, float cy, float s)
    {
        var p = new Vector2[48];
        for (int i = 0; i < p.Length; i++)
        {
            float t = MathF.Tau * i / p.Length;
            float x = 16 * MathF.Pow(MathF.Sin(t), 3), y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            p[i] = V(cx + x * s, cy - y * s);
        }
        return p;
    }

    /// <summary>
    /// Corners of a regular polygon on a circle of radius r, the first at angle turn. With n = 6
    /// and turn 0 the first corner points right, so the hexagon has a flat top and bottom.
    /// </summary>
    static Vector2[] Regular(float cx, float cy, float r, int n, float turn = -MathF.PI / 2) =>
        Enumerable.Range(0, n).Select(i => V(cx + MathF.Cos(turn + MathF.Tau * i / n) * r, cy + MathF.Sin(turn + MathF.Tau * i / n) * r)).ToArray();

    /// <summary>
    /// Shared by brush 12, shape 9 and graffiti 11, so moving a corner changes all three.
    /// </summary>
    static readonly Vector2[] Bolt = { V(72, 8), V(30, 70), V(58, 70), V(46, 120), V(98, 52), V(68, 52), V(84, 8) };

    /// <summary>
    /// Draws two eyes at dx to each side of cx. Pupil and glint are shifted by fractions of r with
    /// the same sign for both eyes, so they look the same way instead of being mirrored. For r = 10
    /// the pupil has radius 5.5 and sits 2 right and 1.5 down. White, pupil and glint must stay in
    /// this order, as each lies on the one before.
    /// </summary>
    static void Eyes(PixelCanvas c, float y, float dx, float r, float cx = 64)
    {
        foreach (float s in new[] { -1f, 1f })
        {
            c.Circle(cx + s * dx, y, r, White);
            c.Circle(cx + s * dx + r * 0.2f, y + r * 0.15f, r * 0.55f, Ink);
            c.Circle(cx + s * dx + r * 0.35f, y - r * 0.1f, r * 0.18f, White);
        }
    }

    /// <summary>
    /// The mouth is an arc from 27° to 153° made of 12 short lines of 10.5° each. With y growing
    /// downwards these angles lie on the lower half of the circle, which makes it a smile. cy is
    /// the centre of that circle, not the mouth: Smile(c, 64, 70, 30) has its lowest point at y =
    /// 100.
    /// </summary>
    static void Smile(PixelCanvas c, float cx, float cy, float r, float width = 5f)
    {
        for (int k = 0; k < 12; k++)
        {
            float a0 = MathF.PI * (0.15f + 0.7f * k / 12f), a1 = MathF.PI * (0.15f + 0.7f * (k + 1) / 12f);
            c.Line(cx + MathF.Cos(a0) * r, cy + MathF.Sin(a0) * r, cx + MathF.Cos(a1) * r, cy + MathF.Sin(a1) * r, width, Ink);
        }
    }

    // ---- brushes: white with alpha ------------------------------------------------------------------

    static Action<PixelCanvas>[] Brushes() => new Action<PixelCanvas>[]
    {
        c => c.SoftDot(64, 64, 62, White, 0.15f),
        c => c.Circle(64, 64, 56, White, 1.5f),
        c =>
        {
            // The fixed seed gives the same dots at each drawing, and a generator local to the
            // routine leaves nothing shared between threads. The picture also depends on the order
            // of the NextDouble calls, so adding or swapping one rearranges it.
            var rng = new Random(3);
            for (int i = 0; i < 420; i++)
            {
                // The radius follows a bell-curve spread, dense in the middle and thin outside,
                // with 18 pixels as its scale. The factor 0.999 keeps the logarithm away from
                // zero, where it would be infinite, and so limits r to about 67 pixels.
                double a = rng.NextDouble() * Math.Tau, r = Math.Sqrt(-2 * Math.Log(1 - rng.NextDouble() * 0.999)) * 18;
                float x = 64 + (float)(Math.Cos(a) * r), y = 64 + (float)(Math.Sin(a) * r);
                // Dots fade with distance but keep at least a fifth of full alpha: r = 30 gives
                // 127, and from r = 48 outwards it stays at 51.
                c.Circle(x, y, 1f + (float)rng.NextDouble() * 1.8f, White.WithAlpha((byte)(255 * Math.Max(0.2, 1 - r / 60))));
            }
        },
        c => c.Polygon(Star(64, 66, 60, 25, 5), White, 2f),
        c => c.Polygon(Heart(64, 62, 3.6f), White, 2f),
        c => c.Rect(14, 14, 114, 114, White, 18, 10f),
        c => c.Ring(64, 64, 42, 16, White),
        c =>
        {
            c.Circle(64, 64, 34, White);
            var rng = new Random(8);
            for (int i = 0; i < 9; i++)
            {
                float a = (float)(rng.NextDouble() * Math.Tau), d = 40 + (float)rng.NextDouble() * 18, r = 4 + (float)rng.NextDouble() * 7;
                // Arms start 25 from the centre, inside the disc of radius 34, so that no gap
                // shows where they leave it.
                c.Line(64 + MathF.Cos(a) * 25, 64 + MathF.Sin(a) * 25, 64 + MathF.Cos(a) * d, 64 + MathF.Sin(a) * d, r, White);
                c.Circle(64 + MathF.Cos(a) * (d + r), 64 + MathF.Sin(a) * (d + r), r * 0.8f, White);
            }
        },
        c => c.Shape(0, 30, Size, 98, (x, y) => Sdf.Segment(x, y, 22, 64, 106, 64) - 14, White, 12f),
        c =>
        {
            foreach (var (x, y, r) in new[] { (64f, 64f, 18f), (28f, 40f, 12f), (100f, 36f, 14f), (34f, 96f, 14f), (96f, 94f, 12f), (64f, 20f, 9f), (64f, 110f, 9f) })
                c.Circle(x, y, r, White);
        },
        c => c.Shape(0, 0, Size, Size, Cut(Disc(64, 64, 54), Disc(88, 50, 46)), White, 1.5f),
        c => c.Polygon(Bolt, White, 1.5f),
    };

    // ---- texts ----------------------------------------------------------------------------------------

    static void Word(PixelCanvas c, string word)
    {
        // Width counts cells, so this fits the word into 112 pixels, with 14 as the largest cell
        // so that short words don't grow too tall. A word 16 cells wide gets 7 pixels a cell; at 8
        // cells or fewer the limit applies.
        float cell = MathF.Min(112f / BlockFont.Width(word), 14f);
        // A heavy outline first, then the white letters.
        for (int k = 0; k < 12; k++)
        {
            // The word is stamped 12 times, 30° apart on a circle of 3.5 pixels. Together the
            // stamps form the letters grown by about that much.
            float a = MathF.Tau * k / 12;
            c.Text(word, 64 + MathF.Cos(a) * 3.5f, 64 + MathF.Sin(a) * 3.5f, cell, Ink);
        }
        c.Text(word, 64, 64, cell, White);
    }

    // ---- flags -----------------------------------------------------------------------------------------

    const float FX0 = 8, FY0 = 24, FX1 = 120, FY1 = 104;

    /// <summary>
    /// Lets the caller paint a whole separate canvas without minding the edges, then copies only
    /// the flag's rectangle, x 8 to 120 and y 24 to 104, on top of a dark one that is 3 pixels
    /// larger on each side. The sheen comes last, over the colours: a diagonal band where x + y
    /// lies between 100 and 120, limited to the same rounded rectangle.
    /// </summary>
    static void FlagBase(PixelCanvas c, Action<PixelCanvas> inside)
    {
        var flag = new PixelCanvas(Size, Size);
        inside(flag);
        // Keep only the flag's rectangle, with rounded corners and a dark rim.
        c.Rect(FX0 - 3, FY0 - 3, FX1 + 3, FY1 + 3, Ink, 7);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Measured at the pixel's centre, hence the added 0.5. Coverage runs from 1 at
                // half a pixel inside the edge through 0.5 on it to 0 at half a pixel outside,
                // which smooths the rounded corners.
                float d = Sdf.RoundRect(x + 0.5f, y + 0.5f, FX0, FY0, FX1, FY1, 5);
                float cov = Math.Clamp(0.5f - d, 0, 1);
                if (cov > 0) c.Blend(x, y, flag[x, y], cov);
            }
        // A soft sheen across.
        c.Shape(FX0, FY0, FX1, FY1, (x, y) => MathF.Max(Sdf.RoundRect(x, y, FX0, FY0, FX1, FY1, 5), MathF.Abs(x + y - 110) - 10),
            White.WithAlpha(40));
    }

    /// <summary>
    /// Splits the flag's rectangle into equal bands, left to right when vertical, otherwise top to
    /// bottom. Each runs half a pixel into the next, which then paints over it, so no seam shows:
    /// with three vertical colours the first covers x 8 to about 45.8. Across the split they span
    /// the full canvas, since FlagBase trims the rest.
    /// </summary>
    static void Bands(PixelCanvas c, bool vertical, params uint[] colours)
    {
        for (int i = 0; i < colours.Length; i++)
        {
            float a = i / (float)colours.Length, b = (i + 1) / (float)colours.Length;
            if (vertical) c.Rect(FX0 + (FX1 - FX0) * a, 0, FX0 + (FX1 - FX0) * b + 0.5f, Size, Color32.Hex(colours[i]), 0, 0.5f);
            else c.Rect(0, FY0 + (FY1 - FY0) * a, Size, FY0 + (FY1 - FY0) * b + 0.5f, Color32.Hex(colours[i]), 0, 0.5f);
        }
    }

    /// <summary>
    /// Positions inside these routines are canvas pixels, not flag pixels: a bar from 57 to 71 lies
    /// in the middle because the visible height runs from 24 to 104. What falls outside the visible
    /// rectangle is dropped by FlagBase.
    /// </summary>
    static Action<PixelCanvas>[] Flags() => new Action<PixelCanvas>[]
    {
        c => FlagBase(c, f => Bands(f, true, 0x1e9e4a, 0xffffff, 0xd62b2b)),
        c => FlagBase(c, f => Bands(f, false, 0x1a1a1a, 0xd61f1f, 0xf2c200)),
        c => FlagBase(c, f => { f.Rect(0, 0, Size, Size, Color32.Hex(0x1f5fbf)); f.Rect(36, 0, 50, Size, Color32.Hex(0xf7d117)); f.Rect(0, 57, Size, 71, Color32.Hex(0xf7d117)); }),
        c => FlagBase(c, f => { f.Rect(0, 0, Size, Size, Color32.Hex(0xd62b2b)); f.Rect(36, 0, 50, Size, White); f.Rect(0, 57, Size, 71, White); }),
        c => FlagBase(c, f =>
        {
            // Eight columns of 14 fill the width of 112, and six rows of 13.4 come to 80.4,
            // slightly over the height, which FlagBase trims. Squares are half a pixel larger than
            // their step so that neighbours overlap. An even i + j is dark, so the top left square
            // is dark.
            for (int i = 0; i < 8; i++)
                for (int j = 0; j < 6; j++)
                    f.Rect(FX0 + i * 14, FY0 + j * 13.4f, FX0 + i * 14 + 14.5f, FY0 + j * 13.4f + 13.9f, (i + j) % 2 == 0 ? Ink : White, 0, 0.5f);
        }),
        c => FlagBase(c, f =>
        {
            // The 80 is FY1 - FY0 written out and has to follow those constants. Seven stripes of
            // about 11.4 pixels start and end with red, since i = 0 and i = 6 are both even.
            for (int i = 0; i < 7; i++) f.Rect(0, FY0 + i * 80 / 7f, Size, FY0 + (i + 1) * 80 / 7f + 0.5f, i % 2 == 0 ? Color32.Hex(0xc8202f) : White, 0, 0.5f);
            // Painted over the stripes and ends exactly where the third one does, at y of about
            // 58.8.
            f.Rect(0, 0, 60, FY0 + 3 * 80 / 7f + 0.5f, Color32.Hex(0x23336e));
            for (int i = 0; i < 3; i++) for (int j = 0; j < 2; j++) f.Polygon(Star(20 + i * 15, 34 + j * 12, 5, 2.2f, 5), White, 0.8f);
        }),
        c => FlagBase(c, f => { f.Rect(0, 0, Size, Size, Color32.Hex(0xf2c200)); f.Polygon(new[] { V(0, Size), V(Size, 0), V(Size, Size) }, Color32.Hex(0x1f5fbf)); }),
        c => FlagBase(c, f => { f.Rect(0, 0, Size, Size, White); f.Circle(64, 64, 24, Color32.Hex(0xd61f1f)); }),
        c => FlagBase(c, f => Bands(f, false, 0x2f6fd0, 0xf7d117)),
        c => FlagBase(c, f =>
        {
            f.Rect(0, 0, Size, Size, Color32.Hex(0x1f4fa0));
            f.Line(FX0, FY0, FX1, FY1, 14, White); f.Line(FX0, FY1, FX1, FY0, 14, White);
        }),
        c => FlagBase(c, f =>
        {
            f.Rect(0, 0, Size, Size, Color32.Hex(0xff8a1f));
            f.Polygon(new[] { V(30, 0), V(70, 0), V(98, Size), V(58, Size) }, White);
            f.Polygon(new[] { V(70, 0), V(Size, 0), V(Size, Size), V(98, Size) }, Color32.Hex(0x17a2a8));
        }),
        c => FlagBase(c, f =>
        {
            f.Rect(0, 0, Size, Size, Color32.Hex(0x141414));
            f.Circle(64, 56, 16, White); f.Rect(55, 62, 73, 76, White, 3);
            f.Circle(58, 55, 4.5f, Ink); f.Circle(70, 55, 4.5f, Ink);
            f.Line(44, 80, 84, 96, 6, White); f.Line(44, 96, 84, 80, 6, White);
        }),
    };

    // ---- shapes: white with a grey rim, so the sticker colour tints them ---------------------------------

    static Action<PixelCanvas>[] ShapeSet() => new Action<PixelCanvas>[]
    {
        c => Sticker(c, Poly(Star(64, 68, 58, 24, 5)), White, 4, Grey),
        c => Sticker(c, Poly(Heart(64, 62, 3.4f)), White, 4, Grey),
        c => Sticker(c, Disc(64, 64, 52), White, 4, Grey),
        c => Sticker(c, Poly(V(64, 10), V(118, 110), V(10, 110)), White, 4, Grey),
        c => Sticker(c, Poly(V(64, 6), V(112, 64), V(64, 122), V(16, 64)), White, 4, Grey),
        c => Sticker(c, Poly(Regular(64, 64, 56, 6, 0)), White, 4, Grey),
        c => Sticker(c, Box(14, 14, 114, 114, 16), White, 4, Grey),
        c => Sticker(c, Poly(V(10, 48), V(70, 48), V(70, 18), V(118, 64), V(70, 110), V(70, 80), V(10, 80)), White, 4, Grey),
        c => Sticker(c, Poly(Bolt), White, 4, Grey),
        c => Sticker(c, Cut(Disc(64, 64, 54), Disc(90, 48, 44)), White, 4, Grey),
        c => Sticker(c, Union(Box(46, 12, 82, 116, 6), Box(12, 46, 116, 82, 6)), White, 4, Grey),
        c => Sticker(c, (x, y) => MathF.Abs(Sdf.Circle(x, y, 64, 64, 40)) - 14, White, 4, Grey),
    };

    // ---- graffiti ------------------------------------------------------------------------------------------

    static void Drips(PixelCanvas c, Color32 col, int seed, float y, float x0, float x1)
    {
        // A fixed seed again keeps the drips in place from one drawing to the next. Each is 10 to
        // 32 pixels long and ends in a round drop, so y should lie within the paint they run from.
        var rng = new Random(seed);
        for (int i = 0; i < 5; i++)
        {
            float x = x0 + (float)rng.NextDouble() * (x1 - x0), len = 10 + (float)rng.NextDouble() * 22;
            c.Line(x, y, x, y + len, 5, col);
            c.Circle(x, y + len, 4, col);
        }
    }

    /// <summary>
    /// The dark stamps are centred at (67, 63), 3 pixels right and down of the fill, so the rim is
    /// heavier on that side and also surrounds the shadow at (66, 62). Outline, shadow and fill
    /// must be painted in this order. Drips start three cells below the word's centre and stay 4
    /// pixels within its ends: a word 8 cells wide gets cell 13 and drips between x 16 and 112.
    /// </summary>
    static void Tag(PixelCanvas c, string word, Color32 fill, Color32 shadow, int seed)
    {
        float cell = MathF.Min(104f / BlockFont.Width(word), 15f);
        for (int k = 0; k < 16; k++)
        {
            float a = MathF.Tau * k / 16;
            c.Text(word, 64 + MathF.Cos(a) * 6 + 3, 60 + MathF.Sin(a) * 6 + 3, cell, Ink, 0.5f);
        }
        c.Text(word, 66, 62, cell, shadow, 0.5f);
        c.Text(word, 64, 60, cell, fill, 0.5f);
        Drips(c, fill, seed, 60 + cell * 3, 64 - BlockFont.Width(word) * cell / 2 + 4, 64 + BlockFont.Width(word) * cell / 2 - 4);
    }

    static Action<PixelCanvas>[] GraffitiSet() => new Action<PixelCanvas>[]
    {
        c => Tag(c, "YO", Color32.Hex(0xff4fa3), Color32.Hex(0x8a1a5a), 1),
        c =>
        {
            Sticker(c, Poly(V(14, 96), V(14, 40), V(40, 66), V(64, 26), V(88, 66), V(114, 40), V(114, 96)), Color32.Hex(0xffd23a), 4);
            // The balls sit on the crown's three peaks, each 2 pixels above its corner; the middle
            // peak is higher, hence the separate y.
            foreach (float x in new[] { 14f, 64f, 114f }) c.Circle(x, x == 64 ? 24 : 38, 8, Color32.Hex(0xff4f4f));
            c.Rect(14, 90, 114, 106, Color32.Hex(0xe8a800), 2);
        },
        c =>
        {
            // A band 18 pixels thick along a circle of radius 100 whose centre lies below the
            // canvas, so only its top shows, as an arch. At x = 64 it covers y 31 to 49.
            Sticker(c, (x, y) => MathF.Abs(Sdf.Circle(x, y, 64, 140, 100)) - 9, Color32.Hex(0x3ad1ff), 4);
            Sticker(c, Poly(V(100, 20), V(124, 58), V(84, 56)), Color32.Hex(0x3ad1ff), 4);
        },
        c => Tag(c, "SKY", Color32.Hex(0x7cf03a), Color32.Hex(0x2c7a12), 4),
        c =>
        {
            var col = Color32.Hex(0xff3df0);
            c.Circle(60, 56, 36, Ink); c.Circle(60, 56, 32, col);
            var rng = new Random(5);
            for (int i = 0; i < 10; i++)
            {
                float a = (float)(rng.NextDouble() * Math.Tau), d = 40 + (float)rng.NextDouble() * 14;
                c.Circle(60 + MathF.Cos(a) * d, 56 + MathF.Sin(a) * d, 3 + (float)rng.NextDouble() * 5, col);
            }
            Drips(c, col, 6, 80, 40, 84);
        },
        c =>
        {
            var pts = new List<Vector2>();
            for (int i = 0; i <= 6; i++) pts.Add(V(10 + i * 18, i % 2 == 0 ? 40 : 88));
            // Dark lines for the whole zigzag come first, the orange ones in a second pass. In one
            // loop the dark start of each piece would cut into the orange end of the piece before
            // it.
            for (int i = 0; i + 1 < pts.Count; i++) c.Line(pts[i].X, pts[i].Y, pts[i + 1].X, pts[i + 1].Y, 20, Ink);
            for (int i = 0; i + 1 < pts.Count; i++) c.Line(pts[i].X, pts[i].Y, pts[i + 1].X, pts[i + 1].Y, 13, Color32.Hex(0xffa319));
        },
        c =>
        {
            // The radius grows by 4.4 pixels per radian, so turns lie about 27.6 apart and
            // 13-pixel lines leave gaps between them. About two turns reach some 55 pixels from
            // the centre. As with the zigzag, the dark pass is completed before the coloured one.
            Vector2 P(float t) => V(64 + MathF.Cos(t) * t * 4.4f, 64 + MathF.Sin(t) * t * 4.4f);
            for (float t = 0.5f; t < 12.5f; t += 0.2f) { var a = P(t); var b = P(t + 0.2f); c.Line(a.X, a.Y, b.X, b.Y, 13, Ink); }
            for (float t = 0.5f; t < 12.5f; t += 0.2f) { var a = P(t); var b = P(t + 0.2f); c.Line(a.X, a.Y, b.X, b.Y, 7, Color32.Hex(0x9b5cff)); }
        },
        c =>
        {
            Sticker(c, Cut(Oval(64, 64, 58, 34), Disc(64, 64, 0)), White, 4);
            c.Circle(64, 64, 24, Color32.Hex(0x2fb0ff)); c.Circle(64, 64, 11, Ink); c.Circle(71, 56, 5, White);
            // Five lashes that fan out: the ends are spaced 22 apart against 18 at the roots.
            // Roots lie at y 30, 32 and 34 going outwards, tips at 14, 18 and 22, which follows
            // the curve of the lid.
            for (int i = -2; i <= 2; i++) c.Line(64 + i * 18, 30 - MathF.Abs(i) * -2, 64 + i * 22, 14 + MathF.Abs(i) * 4, 4, Ink);
        },
        c =>
        {
            Sticker(c, Poly(Star(64, 64, 60, 36, 10)), Color32.Hex(0xffe23a), 4);
            c.Text("POW", 64, 66, 4.6f, Color32.Hex(0xe8261a));
        },
        c => Tag(c, "OK", Color32.Hex(0x36e0c0), Color32.Hex(0x117a66), 10),
        c =>
        {
            Sticker(c, Poly(Bolt), Color32.Hex(0xfff23a), 4);
            var rng = new Random(11);
            for (int i = 0; i < 60; i++) c.Circle((float)rng.NextDouble() * 128, (float)rng.NextDouble() * 128, 1.5f, Color32.Hex(0xfff23a, 200));
        },
        c =>
        {
            Sticker(c, Poly(Heart(64, 60, 3f)), Color32.Hex(0xff3b5c), 4);
            c.Line(10, 104, 118, 22, 9, Ink); c.Line(10, 104, 118, 22, 4, Color32.Hex(0xf2c200));
            Sticker(c, Poly(V(118, 22), V(96, 26), V(112, 40)), Color32.Hex(0xf2c200), 3);
        },
    };

    // ---- food -----------------------------------------------------------------------------------------------

    static Action<PixelCanvas>[] FoodSet() => new Action<PixelCanvas>[]
    {
        c => // burger
        {
            // The box removes the oval below y = 56 and leaves a dome, and the slab rounds off its
            // lower edge. The layers below overlap by a few pixels, so no background shows between
            // them.
            Sticker(c, Union(Cut(Oval(64, 56, 52, 36), Box(0, 56, 128, 128)), Box(12, 50, 116, 62, 4)), Color32.Hex(0xe8a33c), 4);
            c.Rect(10, 62, 118, 72, Color32.Hex(0x4fbf3a), 5);
            c.Rect(14, 70, 114, 84, Color32.Hex(0x6b3a1e), 6);
            c.Rect(12, 82, 116, 88, Color32.Hex(0xffd23a), 3);
            Sticker(c, Box(14, 88, 114, 104, 8), Color32.Hex(0xe0962e), 3);
            foreach (var (x, y) in new[] { (44f, 38f), (64f, 30f), (84f, 40f), (56f, 46f), (74f, 46f) }) c.Ellipse(x, y, 3, 1.8f, Color32.Hex(0xfff3d0));
        },
        c => // pizza slice
        {
            Sticker(c, Poly(V(64, 122), V(14, 22), V(114, 22)), Color32.Hex(0xffcf4a), 4);
            c.Rect(12, 14, 116, 28, Color32.Hex(0xd99a3a), 7);
            foreach (var (x, y) in new[] { (50f, 44f), (78f, 48f), (62f, 72f), (66f, 98f), (44f, 60f) }) c.Circle(x, y, 7, Color32.Hex(0xd6322a));
        },
        c => // donut
        {
            // The absolute distance to a circle, less 20, makes a ring: radius 36 gives a body
            // from 16 to 56 with a real hole.
            Sticker(c, (x, y) => MathF.Abs(Sdf.Circle(x, y, 64, 64, 36)) - 20, Color32.Hex(0xe5a75a), 4);
            // The sine changes the half width of the icing between 13 and 17, which makes both
            // edges wavy. The number of waves must be whole, or the edge would jump on the left
            // side, where Atan2 goes from π to -π.
            c.Shape(0, 0, Size, Size, (x, y) => MathF.Abs(Sdf.Circle(x, y, 64, 62, 35)) - 15 + 2 * MathF.Sin(MathF.Atan2(y - 64, x - 64) * 7), Color32.Hex(0xff77b8));
            var rng = new Random(3);
            for (int i = 0; i < 18; i++)
            {
                // Sprinkles lie 28 to 42 from the icing's centre, well inside its narrowest band
                // of 22 to 48.
                float a = (float)(rng.NextDouble() * Math.Tau), d = 28 + (float)rng.NextDouble() * 14;
                float x = 64 + MathF.Cos(a) * d, y = 62 + MathF.Sin(a) * d, o = (float)rng.NextDouble() * 3;
                c.Line(x - 2, y - o, x + 2, y + o, 2.5f, new[] { Color32.White, Color32.Hex(0x3ad1ff), Color32.Hex(0xffe23a) }[i % 3]);
            }
        },
        c => // ice cream
        {
            Sticker(c, Poly(V(38, 62), V(90, 62), V(64, 124)), Color32.Hex(0xe0a85a), 4);
            for (int i = 0; i < 4; i++) c.Line(44 + i * 10, 64, 60 + i * 6, 100, 2, Color32.Hex(0xb07a36));
            // Painted after the cone so that the scoops cover its upper edge and the tops of the
            // waffle lines.
            Sticker(c, Union(Disc(50, 56, 20), Disc(78, 56, 20), Disc(64, 36, 22)), Color32.Hex(0xffb3d1), 4);
            c.Circle(64, 12, 8, Color32.Hex(0xe8261a));
        },
        c => // cherries
        {
            c.Line(44, 80, 70, 20, 5, Color32.Hex(0x4a8a2a)); c.Line(86, 86, 70, 20, 5, Color32.Hex(0x4a8a2a));
            Sticker(c, Oval(86, 28, 18, 9), Color32.Hex(0x4fbf3a), 3);
            Sticker(c, Disc(42, 88, 24), Color32.Hex(0xd6182a), 4); Sticker(c, Disc(88, 92, 24), Color32.Hex(0xd6182a), 4);
            c.Circle(34, 80, 6, White.WithAlpha(160)); c.Circle(80, 84, 6, White.WithAlpha(160));
        },
        c => // apple
        {
            Sticker(c, Union(Disc(48, 72, 38), Disc(80, 72, 38)), Color32.Hex(0xe8261a), 4);
            c.Line(64, 40, 70, 16, 6, Color32.Hex(0x6b3a1e));
            Sticker(c, Oval(86, 24, 16, 8), Color32.Hex(0x4fbf3a), 3);
            c.Ellipse(44, 58, 8, 12, White.WithAlpha(120));
        },
        c => // banana
        {
            // Removing a disc set 20 pixels higher leaves a crescent, 22 thick in the middle (y 70
            // to 92). The box then cuts off everything above y = 40, so the ends are blunt and the
            // brown tips can cover them.
            Sticker(c, Cut(Cut(Disc(64, 34, 58), Disc(64, 14, 56)), Box(-10, -10, 138, 40)), Color32.Hex(0xffe03a), 4);
            c.Circle(12, 44, 5, Color32.Hex(0x6b4a1e)); c.Circle(116, 44, 5, Color32.Hex(0x6b4a1e));
        },
        c => // hot dog
        {
            Sticker(c, Box(10, 52, 118, 92, 20), Color32.Hex(0xe8a84a), 4);
            Sticker(c, Box(4, 58, 124, 78, 10), Color32.Hex(0xc2452a), 3);
            for (int i = 0; i < 6; i++) c.Line(18 + i * 18, 64, 28 + i * 18, 72, 3.5f, Color32.Hex(0xffd23a));
        },
        c => // fries
        {
            // The tops repeat at y 12, 20 and 28 through i % 3. All fries reach down to y = 80 and
            // are painted before the carton, which starts at 58 and hides their lower ends.
            for (int i = 0; i < 7; i++) Sticker(c, Box(26 + i * 11, 12 + (i % 3) * 8, 35 + i * 11, 80, 2), Color32.Hex(0xffd23a), 2.5f);
            Sticker(c, Poly(V(20, 58), V(108, 58), V(96, 122), V(32, 122)), Color32.Hex(0xe8261a), 4);
            c.Polygon(Star(64, 88, 14, 6, 5), Color32.Hex(0xffd23a));
        },
        c => // cupcake
        {
            Sticker(c, Poly(V(28, 66), V(100, 66), V(90, 120), V(38, 120)), Color32.Hex(0x4fb0e8), 4);
            // The folds are 12 apart at the top and 10 at the bottom, so they lean in with the
            // tapered cup.
            for (int i = 0; i < 5; i++) c.Line(40 + i * 12, 70, 44 + i * 10, 116, 2.5f, Color32.Hex(0x2f80b8));
            Sticker(c, Union(Disc(40, 62, 18), Disc(88, 62, 18), Disc(64, 50, 26)), Color32.Hex(0xfff0f6), 4);
            c.Circle(64, 22, 9, Color32.Hex(0xe8261a));
        },
        c => // watermelon
        {
            Sticker(c, Cut(Disc(64, 40, 62), Box(-10, -40, 138, 40)), Color32.Hex(0x2e9e40), 4);
            // Same centre as the rind but a radius of 54 against 62, which leaves 8 pixels of
            // green along the curve.
            c.Shape(0, 0, Size, Size, Cut(Disc(64, 40, 54), Box(-10, -40, 138, 42)), Color32.Hex(0xff4f5a));
            foreach (var (x, y) in new[] { (44f, 58f), (64f, 70f), (84f, 58f), (54f, 82f), (76f, 82f) }) c.Ellipse(x, y, 2.5f, 4, Ink);
        },
        c => // lollipop
        {
            c.Line(64, 70, 64, 124, 8, Ink); c.Line(64, 70, 64, 124, 4, White);
            Sticker(c, Disc(64, 50, 42), Color32.Hex(0xff5fa8), 4);
            Vector2 P(float t) => V(64 + MathF.Cos(t) * t * 3f, 50 + MathF.Sin(t) * t * 3f);
            // At 3 pixels per radian the spiral ends about 41 from the centre, just within the
            // candy's radius of 42. A larger end value or factor would run over the rim.
            for (float t = 0.5f; t < 13.5f; t += 0.2f) { var a = P(t); var b = P(t + 0.2f); c.Line(a.X, a.Y, b.X, b.Y, 5, White); }
        },
    };

    // ---- toons -----------------------------------------------------------------------------------------------

    static Action<PixelCanvas>[] ToonSet() => new Action<PixelCanvas>[]
    {
        c => { Sticker(c, Disc(64, 64, 56), Color32.Hex(0xffd23a), 4); Eyes(c, 52, 18, 10); Smile(c, 64, 70, 30); },
        c => // cat
        {
            // Head and ears are joined before painting, so the outline runs round the whole;
            // separate stickers would draw dark lines where they meet. The other toons built with
            // Union rely on the same thing.
            Sticker(c, Union(Oval(64, 72, 50, 42), Poly(V(20, 52), V(24, 8), V(54, 36)), Poly(V(108, 52), V(104, 8), V(74, 36))), Color32.Hex(0xf08a24), 4);
            Eyes(c, 64, 20, 10);
            c.Polygon(new[] { V(58, 80), V(70, 80), V(64, 87) }, Color32.Hex(0xff77b8));
            foreach (float s in new[] { -1f, 1f }) { c.Line(64 + s * 16, 88, 64 + s * 46, 82, 2.5f, Ink); c.Line(64 + s * 16, 92, 64 + s * 46, 96, 2.5f, Ink); }
        },
        c => // ghost
        {
            // The three discs along the bottom edge hang below the box and make the wavy hem.
            Sticker(c, Union(Disc(64, 52, 42), Box(22, 52, 106, 108), Disc(32, 108, 10), Disc(64, 108, 10), Disc(96, 108, 10)), White, 4);
            c.Ellipse(50, 52, 7, 11, Ink); c.Ellipse(78, 52, 7, 11, Ink); c.Ellipse(64, 80, 8, 6, Ink);
        },
        c => // skull
        {
            Sticker(c, Union(Disc(64, 54, 46), Box(38, 70, 90, 110, 10)), Color32.Hex(0xf2efe6), 4);
            c.Circle(46, 58, 13, Ink); c.Circle(82, 58, 13, Ink);
            c.Polygon(new[] { V(64, 72), V(57, 86), V(71, 86) }, Ink);
            for (int i = 0; i < 4; i++) c.Rect(44 + i * 11, 96, 51 + i * 11, 108, Ink, 1);
        },
        c => // alien
        {
            Sticker(c, Union(Oval(64, 60, 46, 54), Disc(64, 110, 12)), Color32.Hex(0x7cf03a), 4);
            c.Shape(0, 0, Size, Size, (x, y) => Sdf.Ellipse(x, y, 44, 58, 14, 20) , Ink);
            c.Shape(0, 0, Size, Size, (x, y) => Sdf.Ellipse(x, y, 84, 58, 14, 20), Ink);
            c.Circle(48, 52, 4, White); c.Circle(88, 52, 4, White);
            c.Line(56, 94, 72, 94, 4, Ink);
        },
        c => // robot
        {
            c.Line(64, 20, 64, 6, 5, Ink); c.Circle(64, 8, 7, Color32.Hex(0xe8261a));
            // Painted after the antenna so that the head covers the foot of its rod.
            Sticker(c, Box(18, 22, 110, 110, 14), Color32.Hex(0xa8b4c4), 4);
            Sticker(c, Box(30, 40, 98, 72, 8), Color32.Hex(0x1d2a3a), 3);
            c.Circle(48, 56, 8, Color32.Hex(0x3ad1ff)); c.Circle(80, 56, 8, Color32.Hex(0x3ad1ff));
            for (int i = 0; i < 5; i++) c.Rect(36 + i * 12, 84, 44 + i * 12, 98, Color32.Hex(0x5a6470), 2);
        },
        c => // bear
        {
            Sticker(c, Union(Disc(64, 70, 48), Disc(24, 30, 18), Disc(104, 30, 18)), Color32.Hex(0x9a6436), 4);
            c.Circle(24, 30, 9, Color32.Hex(0xd9a06a)); c.Circle(104, 30, 9, Color32.Hex(0xd9a06a));
            c.Ellipse(64, 86, 22, 16, Color32.Hex(0xd9a06a)); c.Ellipse(64, 78, 8, 6, Ink);
            c.Circle(46, 60, 6, Ink); c.Circle(82, 60, 6, Ink);
        },
        c => // one-eyed monster
        {
            Sticker(c, Union(Box(20, 30, 108, 116, 30), Poly(V(28, 40), V(18, 6), V(46, 30)), Poly(V(100, 40), V(110, 6), V(82, 30))), Color32.Hex(0x9b5cff), 4);
            c.Circle(64, 60, 22, White); c.Circle(68, 62, 11, Ink); c.Circle(72, 57, 4, White);
            c.Rect(40, 90, 88, 100, Ink, 5);
            c.Polygon(new[] { V(48, 90), V(54, 90), V(51, 98) }, White); c.Polygon(new[] { V(74, 90), V(80, 90), V(77, 98) }, White);
        },
        c => { Sticker(c, Poly(Star(64, 68, 60, 28, 5)), Color32.Hex(0xffd23a), 4); Eyes(c, 64, 12, 7); Smile(c, 64, 76, 12, 4); },
        c => // sun face
        {
            for (int i = 0; i < 12; i++)
            {
                float a = MathF.Tau * i / 12;
                // One loop for both colours is enough here, unlike in the zigzag: the rays start
                // 40 from the centre and 30° apart, so they don't overlap. The face comes
                // afterwards and covers their inner ends.
                c.Line(64 + MathF.Cos(a) * 40, 64 + MathF.Sin(a) * 40, 64 + MathF.Cos(a) * 60, 64 + MathF.Sin(a) * 60, 10, Ink);
                c.Line(64 + MathF.Cos(a) * 40, 64 + MathF.Sin(a) * 40, 64 + MathF.Cos(a) * 60, 64 + MathF.Sin(a) * 60, 5, Color32.Hex(0xffa319));
            }
            Sticker(c, Disc(64, 64, 40), Color32.Hex(0xffd23a), 4);
            Eyes(c, 56, 14, 7); Smile(c, 64, 66, 18, 4);
        },
        c => // bomb
        {
            c.Line(88, 34, 104, 14, 6, Color32.Hex(0x8a6a3a));
            c.Polygon(Star(106, 12, 12, 5, 6), Color32.Hex(0xffa319));
            // Passes its own outline, because Ink is close to the body's colour and would hardly
            // show.
            Sticker(c, Union(Disc(56, 72, 46), Box(74, 26, 98, 46, 4)), Color32.Hex(0x2e3440), 4, Color32.Hex(0x101014));
            c.Circle(40, 56, 10, White.WithAlpha(110));
            // The last argument moves the eyes to x = 56, the centre of the round body, which
            // stands left of the canvas centre to leave room for the fuse.
            Eyes(c, 74, 14, 7, 56);
        },
        c => // flame
        {
            var flame = Union(Disc(64, 84, 38), Poly(V(26, 84), V(40, 30), V(54, 56), V(64, 6), V(80, 50), V(90, 26), V(102, 84)));
            Sticker(c, flame, Color32.Hex(0xff6a1a), 4);
            // The inner flame has no outline and must come between the outer flame and the face,
            // which would otherwise be hidden.
            c.Shape(0, 0, Size, Size, Union(Disc(64, 92, 24), Poly(V(42, 92), V(56, 62), V(64, 40), V(76, 66), V(86, 92))), Color32.Hex(0xffd23a));
            Eyes(c, 86, 12, 7); Smile(c, 64, 96, 10, 4);
        },
    };
}
