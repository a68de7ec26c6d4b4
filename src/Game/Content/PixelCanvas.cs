/*
 * Draws generated pictures on the CPU and supplies the geometry, noise and lettering they are made
 * of. Each shape method of PixelCanvas passes a bounding box and a distance function to Shape,
 * which turns distance into coverage pixel by pixel and hands it to Blend; Text takes the same
 * path with one Rect for each filled cell of BlockFont. The canvas's pixel array is the only state
 * that changes, so the order of calls is the stacking order, and ToTexture copies out whatever has
 * been drawn so far. Noise stands apart: TextureFactory turns its values into colours and writes
 * them through the indexer.
 */
using System.Numerics;
using Skyhauler.Engine.Rendering;

namespace Skyhauler.Game.Content;

/// <summary>
/// A small CPU drawing surface for generated pictures: shapes are drawn from their signed distance (negative
/// inside), which gives smooth one-pixel edges; colours blend over what is there (straight alpha).
/// Row 0 is the top row, as in <see cref="Texture2D"/>; coordinates are pixels, (0, 0) the top-left corner.
/// </summary>
public sealed class PixelCanvas
{
    public PixelCanvas(int width, int height, Color32 fill = default)
    {
        Width = width; Height = height;
        Pixels = new Color32[width * height];
        // A new array already holds the default, fully transparent colour, so only a different
        // fill has to be written.
        if (fill != default) Array.Fill(Pixels, fill);
    }

    public int Width { get; }
    public int Height { get; }
    public Color32[] Pixels { get; }

    /// <summary>
    /// Pixels lie row by row. Keep x within 0 to Width - 1: the array checks only the combined
    /// index, so x = Width would reach the first pixel of the next row. Setting a pixel here
    /// replaces it, alpha included, where Blend mixes with it.
    /// </summary>
    public Color32 this[int x, int y] { get => Pixels[y * Width + x]; set => Pixels[y * Width + x] = value; }

    public Texture2D ToTexture(string name, bool repeat = true)
    {
        var t = new Texture2D(Width, Height, name) { Repeat = repeat };
        // The texture gets its own copy, so later drawing on the canvas does not change it. Apply
        // has to follow the copy, once the pixels are in place.
        Array.Copy(Pixels, t.Pixels, Pixels.Length);
        t.Apply();
        return t;
    }

    /// <summary>Blends a colour over a pixel with a coverage of 0 to 1.</summary>
    public void Blend(int x, int y, Color32 c, float coverage)
    {
        // The cast to uint turns a negative coordinate into a huge one, so one comparison per axis
        // rejects both sides and shapes may hang over the canvas edge.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || coverage <= 0) return;
        ref var d = ref Pixels[y * Width + x];
        float sa = c.A / 255f * MathF.Min(1f, coverage);
        if (sa <= 0) return;
        float da = d.A / 255f;
        float oa = sa + da * (1 - sa);
        if (oa <= 0) { d = Color32.Clear; return; }
        // Each colour is weighted by its own alpha and the sum divided by the resulting alpha, so
        // over a fully transparent pixel the source colour arrives unchanged. Opaque white at
        // coverage 0.5 over opaque black has sa 0.5 and oa 1, giving 127.5, which rounds to 128.
        byte Mix(byte s, byte dd) => (byte)Math.Clamp(MathF.Round((s * sa + dd * da * (1 - sa)) / oa), 0, 255);
        d = new Color32(Mix(c.R, d.R), Mix(c.G, d.G), Mix(c.B, d.B), (byte)Math.Clamp(MathF.Round(oa * 255f), 0, 255));
    }

    /// <summary>Fills the shape whose signed distance (pixels, negative inside) a function gives, within a box.</summary>
    public void Shape(float x0, float y0, float x1, float y1, Func<float, float, float> distance, Color32 c, float softness = 1f)
    {
        // The box grows by the softness plus one pixel to make room for the faded edge, then is
        // clipped to the canvas; a box wholly outside leaves the loops empty. Pixels beyond the
        // box are not tested, whatever the distance function would say there.
        int ix0 = Math.Max(0, (int)MathF.Floor(x0 - softness - 1)), iy0 = Math.Max(0, (int)MathF.Floor(y0 - softness - 1));
        int ix1 = Math.Min(Width - 1, (int)MathF.Ceiling(x1 + softness + 1)), iy1 = Math.Min(Height - 1, (int)MathF.Ceiling(y1 + softness + 1));
        for (int y = iy0; y <= iy1; y++)
            for (int x = ix0; x <= ix1; x++)
            {
                float d = distance(x + 0.5f, y + 0.5f);
                // The exact edge gets half coverage. At softness 1 a pixel centre 0.5 inside is
                // full, 0.25 outside gets 0.25 and 0.5 outside gets nothing. The lower bound of
                // 0.01 allows a softness of zero, which gives a hard edge.
                float cov = Math.Clamp(0.5f - d / MathF.Max(0.01f, softness), 0f, 1f);
                if (cov > 0) Blend(x, y, c, cov);
            }
    }

    public void Rect(float x0, float y0, float x1, float y1, Color32 c, float radius = 0f, float softness = 1f) =>
        Shape(x0, y0, x1, y1, (x, y) => Sdf.RoundRect(x, y, x0, y0, x1, y1, radius), c, softness);

    public void Circle(float cx, float cy, float r, Color32 c, float softness = 1f) =>
        Shape(cx - r, cy - r, cx + r, cy + r, (x, y) => Sdf.Circle(x, y, cx, cy, r), c, softness);

    /// <summary>
    /// Taking the absolute distance to the circle makes a band centred on r: with r = 10 and
    /// thickness 4 it runs from 8 to 12.
    /// </summary>
    public void Ring(float cx, float cy, float r, float thickness, Color32 c) =>
        Shape(cx - r - thickness, cy - r - thickness, cx + r + thickness, cy + r + thickness,
            (x, y) => MathF.Abs(Sdf.Circle(x, y, cx, cy, r)) - thickness / 2, c);

    public void Ellipse(float cx, float cy, float rx, float ry, Color32 c) =>
        Shape(cx - rx, cy - ry, cx + rx, cy + ry, (x, y) => Sdf.Ellipse(x, y, cx, cy, rx, ry), c);

    /// <summary>
    /// Subtracting half the width from the distance to the segment gives round ends, so a line
    /// whose two points coincide is a dot of that diameter.
    /// </summary>
    public void Line(float ax, float ay, float bx, float by, float width, Color32 c) =>
        Shape(MathF.Min(ax, bx) - width, MathF.Min(ay, by) - width, MathF.Max(ax, bx) + width, MathF.Max(ay, by) + width,
            (x, y) => Sdf.Segment(x, y, ax, ay, bx, by) - width / 2, c);

    /// <summary>A polygon (any winding, even-odd filling), optionally with an outline drawn over its edge.</summary>
    public void Polygon(IReadOnlyList<Vector2> pts, Color32 c, float softness = 1f)
    {
        if (pts.Count < 3) return;
        float x0 = pts.Min(p => p.X), y0 = pts.Min(p => p.Y), x1 = pts.Max(p => p.X), y1 = pts.Max(p => p.Y);
        // The points are copied once because the distance function walks all of them again for
        // each pixel in the box.
        var arr = pts.ToArray();
        Shape(x0, y0, x1, y1, (x, y) => Sdf.Polygon(x, y, arr), c, softness);
    }

    /// <summary>
    /// The remainder joins the last point back to the first. Edges are blended one by one and their
    /// round ends overlap, so a translucent colour comes out denser at the corners.
    /// </summary>
    public void PolygonOutline(IReadOnlyList<Vector2> pts, float width, Color32 c)
    {
        for (int i = 0; i < pts.Count; i++)
        {
            var a = pts[i]; var b = pts[(i + 1) % pts.Count];
            Line(a.X, a.Y, b.X, b.Y, width, c);
        }
    }

    /// <summary>A soft round dab: full at the centre, fading to nothing at radius r (brushes, smoke puffs).</summary>
    public void SoftDot(float cx, float cy, float r, Color32 c, float hardness = 0.3f)
    {
        // The function returns a made-up distance, not a real one: Shape computes 0.5 minus it,
        // which yields the wanted coverage only while the softness passed is 1.
        Shape(cx - r, cy - r, cx + r, cy + r, (x, y) =>
        {
            float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r;
            if (d >= 1f) return 1f;
            // Runs from 1 at the hard core to 0 at the rim. With hardness 0.3, d = 0.65 gives a =
            // 0.5, a returned value of 0 and so half coverage. A hardness of 1 or more never
            // reaches the division.
            float a = d <= hardness ? 1f : 1f - (d - hardness) / (1f - hardness);
            return 0.5f - a * a * (3 - 2 * a); // coverage = smoothstep profile
        }, c, 1f);
    }

    /// <summary>Writes text with the block font, each glyph cell <paramref name="cell"/> pixels, centred on (cx, cy).</summary>
    public void Text(string text, float cx, float cy, float cell, Color32 c, float roundness = 0.35f)
    {
        float w = BlockFont.Width(text) * cell, h = BlockFont.Rows * cell;
        float left = cx - w / 2, top = cy - h / 2;
        // Cells overlap a little so that strokes read as one shape with rounded ends.
        float o = cell * 0.14f;
        BlockFont.ForEachCell(text, (col, row) =>
            Rect(left + col * cell - o, top + row * cell - o, left + (col + 1) * cell + o, top + (row + 1) * cell + o, c, cell * roundness));
    }
}

/// <summary>Signed distances of simple shapes (negative inside).</summary>
public static class Sdf
{
    public static float Circle(float x, float y, float cx, float cy, float r) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    public static float Ellipse(float x, float y, float cx, float cy, float rx, float ry)
    {
        float dx = (x - cx) / rx, dy = (y - cy) / ry;
        float k = MathF.Sqrt(dx * dx + dy * dy);
        // An approximation, exact only for a circle. Scaling by the smaller radius understates
        // distance along the longer axis: with rx = 20 and ry = 10, a point 1 pixel beyond the
        // long end gives 0.5, so the edge there fades over about two pixels.
        return (k - 1f) * MathF.Min(rx, ry);
    }

    public static float RoundRect(float x, float y, float x0, float y0, float x1, float y1, float r)
    {
        // The box is shrunk by r to an inner core and the result reduced by r again, which rounds
        // the corners while the sides stay put. This needs r to be at most half the shorter side.
        float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2, hx = (x1 - x0) / 2 - r, hy = (y1 - y0) / 2 - r;
        float qx = MathF.Abs(x - cx) - hx, qy = MathF.Abs(y - cy) - hy;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        // The root measures points outside the core, the second term those within it. For a 10 by
        // 10 box with r = 2 the centre gives -3 - 2 = -5 and a corner about 2.83 - 2 = 0.83, just
        // outside.
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    public static float Segment(float x, float y, float ax, float ay, float bx, float by)
    {
        float px = x - ax, py = y - ay, ex = bx - ax, ey = by - ay;
        float len2 = ex * ex + ey * ey;
        // The clamp keeps the nearest point on the segment: from (0, 0) to (10, 0), the point (13,
        // 4) has t = 1.3, cut to 1, and distance 5. A segment without length measures from its
        // single point.
        float t = len2 > 0 ? Math.Clamp((px * ex + py * ey) / len2, 0f, 1f) : 0f;
        float dx = px - ex * t, dy = py - ey * t;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    public static float Polygon(float x, float y, Vector2[] v)
    {
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            d = MathF.Min(d, Segment(x, y, v[j].X, v[j].Y, v[i].X, v[i].Y));
            // Counts edges crossed by a ray towards larger x; an odd count means inside, so doubly
            // enclosed areas become holes. An edge passes the first test only if its ends lie on
            // different sides of y, which rules out horizontal edges and with them a division by
            // zero.
            if ((v[i].Y > y) != (v[j].Y > y) && x < (v[j].X - v[i].X) * (y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X) inside = !inside;
        }
        return inside ? -d : d;
    }
}

/// <summary>Deterministic value noise for generated textures.</summary>
public static class Noise
{
    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            // The low 24 bits fit a float exactly, so the result covers 0 to 1 with both ends
            // possible.
            return (h & 0xffffff) / 16777215f;
        }
    }

    /// <summary>Smooth noise in 0..1 with a period (in cells) so that textures tile.</summary>
    public static float Value(float x, float y, int seed, int period = 0)
    {
        // Floor, unlike a plain cast, rounds negatives down: -0.25 falls in cell -1 with fraction
        // 0.75, so the noise stays continuous across zero.
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        // The second remainder brings negative cells into range: with period 16, cell -1 becomes
        // 15 and cell 16 becomes 0. A period of 0 leaves cells unwrapped.
        int W(int v) => period > 0 ? ((v % period) + period) % period : v;
        float a = Hash(W(ix), W(iy), seed), b = Hash(W(ix + 1), W(iy), seed);
        float c = Hash(W(ix), W(iy + 1), seed), d = Hash(W(ix + 1), W(iy + 1), seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Layered noise in 0..1 that tiles over <paramref name="period"/> base cells.</summary>
    public static float Fbm(float x, float y, int seed, int octaves = 4, int period = 0)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += Value(x, y, seed + o * 31, period) * amp;
            norm += amp;
            // Coordinates and period double together, so each octave repeats over the same stretch
            // of the picture. For a seamless texture the base period must equal the cells across
            // it, such as 256 pixels / 16 = 16.
            x *= 2; y *= 2; period *= 2; amp *= 0.5f;
        }
        // Dividing by the summed weights, 0.9375 for four octaves, restores the range 0 to 1. At
        // least one octave is needed, or this is 0 / 0.
        return sum / norm;
    }
}

/// <summary>A 5 × 7 block font of capitals, digits and a few signs, for generated labels and stickers.</summary>
public static class BlockFont
{
    public const int Rows = 7, Cols = 5;

    /// <summary>
    /// Each glyph needs Rows strings of Cols characters, with '#' marking a filled cell. Keys must
    /// be upper case because lookups convert to it, and '?' must stay, as Cell falls back on it.
    /// </summary>
    static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = new[] { ".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#" },
        ['B'] = new[] { "####.", "#...#", "#...#", "####.", "#...#", "#...#", "####." },
        ['C'] = new[] { ".###.", "#...#", "#....", "#....", "#....", "#...#", ".###." },
        ['D'] = new[] { "####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####." },
        ['E'] = new[] { "#####", "#....", "#....", "####.", "#....", "#....", "#####" },
        ['F'] = new[] { "#####", "#....", "#....", "####.", "#....", "#....", "#...." },
        ['G'] = new[] { ".###.", "#...#", "#....", "#.###", "#...#", "#...#", ".####" },
        ['H'] = new[] { "#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#" },
        ['I'] = new[] { "#####", "..#..", "..#..", "..#..", "..#..", "..#..", "#####" },
        ['J'] = new[] { "..###", "...#.", "...#.", "...#.", "...#.", "#..#.", ".##.." },
        ['K'] = new[] { "#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#" },
        ['L'] = new[] { "#....", "#....", "#....", "#....", "#....", "#....", "#####" },
        ['M'] = new[] { "#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#" },
        ['N'] = new[] { "#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#", "#...#" },
        ['O'] = new[] { ".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###." },
        ['P'] = new[] { "####.", "#...#", "#...#", "####.", "#....", "#....", "#...." },
        ['Q'] = new[] { ".###.", "#...#", "#...#", "#...#", "#.#.#", "#..#.", ".##.#" },
        ['R'] = new[] { "####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#" },
        ['S'] = new[] { ".####", "#....", "#....", ".###.", "....#", "....#", "####." },
        ['T'] = new[] { "#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.." },
        ['U'] = new[] { "#...#", "#...#", "#...#", "#...#", "#...#", "#...#", ".###." },
        ['V'] = new[] { "#...#", "#...#", "#...#", "#...#", "#...#", ".#.#.", "..#.." },
        ['W'] = new[] { "#...#", "#...#", "#...#", "#.#.#", "#.#.#", "##.##", "#...#" },
        ['X'] = new[] { "#...#", "#...#", ".#.#.", "..#..", ".#.#.", "#...#", "#...#" },
        ['Y'] = new[] { "#...#", "#...#", ".#.#.", "..#..", "..#..", "..#..", "..#.." },
        ['Z'] = new[] { "#####", "....#", "...#.", "..#..", ".#...", "#....", "#####" },
        ['0'] = new[] { ".###.", "#...#", "#..##", "#.#.#", "##..#", "#...#", ".###." },
        ['1'] = new[] { "..#..", ".##..", "..#..", "..#..", "..#..", "..#..", ".###." },
        ['2'] = new[] { ".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####" },
        ['3'] = new[] { "####.", "....#", "....#", ".###.", "....#", "....#", "####." },
        ['4'] = new[] { "...#.", "..##.", ".#.#.", "#..#.", "#####", "...#.", "...#." },
        ['5'] = new[] { "#####", "#....", "####.", "....#", "....#", "#...#", ".###." },
        ['6'] = new[] { ".###.", "#....", "#....", "####.", "#...#", "#...#", ".###." },
        ['7'] = new[] { "#####", "....#", "...#.", "..#..", ".#...", ".#...", ".#..." },
        ['8'] = new[] { ".###.", "#...#", "#...#", ".###.", "#...#", "#...#", ".###." },
        ['9'] = new[] { ".###.", "#...#", "#...#", ".####", "....#", "....#", ".###." },
        ['!'] = new[] { "..#..", "..#..", "..#..", "..#..", "..#..", ".....", "..#.." },
        ['?'] = new[] { ".###.", "#...#", "....#", "...#.", "..#..", ".....", "..#.." },
        ['+'] = new[] { ".....", "..#..", "..#..", "#####", "..#..", "..#..", "....." },
        ['-'] = new[] { ".....", ".....", ".....", "#####", ".....", ".....", "....." },
        ['.'] = new[] { ".....", ".....", ".....", ".....", ".....", ".....", "..#.." },
        [' '] = new[] { ".....", ".....", ".....", ".....", ".....", ".....", "....." },
    };

    /// <summary>Width in cells, one blank column between glyphs.</summary>
    public static int Width(string text) => text.Length == 0 ? 0 : text.Length * (Cols + 1) - 1;

    /// <summary>Whether the font draws the character (letters in either case).</summary>
    public static bool Has(char ch) => Glyphs.ContainsKey(char.ToUpperInvariant(ch));

    public static bool Cell(char ch, int col, int row)
    {
        if (!Glyphs.TryGetValue(char.ToUpperInvariant(ch), out var g)) g = Glyphs['?'];
        // Positions outside the glyph count as empty, which TextureFactory's door number relies
        // on: its column 5 is the gap between digits.
        return col >= 0 && col < Cols && row >= 0 && row < Rows && g[row][col] == '#';
    }

    public static void ForEachCell(string text, Action<int, int> cell)
    {
        // Glyphs start every six columns, so in "AB" the B begins at column 6 and column 5 stays
        // blank.
        for (int i = 0; i < text.Length; i++)
            for (int r = 0; r < Rows; r++)
                for (int c = 0; c < Cols; c++)
                    if (Cell(text[i], c, r)) cell(i * (Cols + 1) + c, r);
    }
}
