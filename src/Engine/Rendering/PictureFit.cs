namespace Skyhauler.Engine.Rendering;

/// <summary>
/// Fitting a picture with a clear background into a small square (the game's icons): the square that holds what is
/// drawn, and an area-weighted shrink that averages colours by their coverage, so a half-clear edge keeps its own
/// colour instead of darkening towards the clear black around it. Pictures are straight RGBA, row 0 at the top.
/// </summary>
public static class PictureFit
{
    /// <summary>
    /// The square (in source pixels) centred on the pixels that are not clear, its side the larger extent of them
    /// plus <paramref name="margin"/> of that on each side; null when every pixel is clear. It may reach past the
    /// picture's edges: what lies outside counts as clear.
    /// </summary>
    public static (float X, float Y, float Side)? SquareAround(Color32[] pixels, int width, int height, float margin = 0.04f)
    {
        if (pixels.Length != width * height) throw new ArgumentException($"{pixels.Length} pixels for {width} x {height}");
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                if (pixels[y * width + x].A != 0)
                {
                    if (x < x0) x0 = x;
                    if (x > x1) x1 = x;
                    if (y < y0) y0 = y;
                    if (y > y1) y1 = y;
                }
        if (x1 < 0) return null;
        float w = x1 - x0 + 1, h = y1 - y0 + 1, side = MathF.Max(w, h) * (1 + 2 * margin);
        return (x0 + w / 2 - side / 2, y0 + h / 2 - side / 2, side);
    }

    /// <summary>
    /// The source square at (<paramref name="x"/>, <paramref name="y"/>) of <paramref name="side"/> pixels shrunk to
    /// <paramref name="size"/> x <paramref name="size"/>: each result pixel is the coverage-weighted mean of the
    /// source area under it (fractions of pixels counted by their share).
    /// </summary>
    public static Color32[] Shrink(Color32[] pixels, int width, int height, float x, float y, float side, int size)
    {
        if (size <= 0 || !(side > 0)) throw new ArgumentOutOfRangeException(nameof(size), "the square and the result need a size");
        if (pixels.Length != width * height) throw new ArgumentException($"{pixels.Length} pixels for {width} x {height}");
        float scale = side / size;
        // Premultiplied channels, summed first along the rows and then down the columns.
        var rows = new float[height * size * 4];
        for (int sy = 0; sy < height; sy++)
            for (int ox = 0; ox < size; ox++)
            {
                float a = x + ox * scale, b = a + scale;
                int from = Math.Max(0, (int)MathF.Floor(a)), to = Math.Min(width, (int)MathF.Ceiling(b));
                float r = 0, g = 0, bl = 0, al = 0;
                for (int sx = from; sx < to; sx++)
                {
                    float weight = MathF.Min(b, sx + 1) - MathF.Max(a, sx);
                    if (weight <= 0) continue;
                    var c = pixels[sy * width + sx];
                    float cover = c.A * weight;
                    r += c.R * cover; g += c.G * cover; bl += c.B * cover; al += cover;
                }
                int o = (sy * size + ox) * 4;
                rows[o] = r; rows[o + 1] = g; rows[o + 2] = bl; rows[o + 3] = al;
            }
        var result = new Color32[size * size];
        float area = scale * scale;
        for (int oy = 0; oy < size; oy++)
        {
            float a = y + oy * scale, b = a + scale;
            int from = Math.Max(0, (int)MathF.Floor(a)), to = Math.Min(height, (int)MathF.Ceiling(b));
            for (int ox = 0; ox < size; ox++)
            {
                float r = 0, g = 0, bl = 0, al = 0;
                for (int sy = from; sy < to; sy++)
                {
                    float weight = MathF.Min(b, sy + 1) - MathF.Max(a, sy);
                    if (weight <= 0) continue;
                    int o = (sy * size + ox) * 4;
                    r += rows[o] * weight; g += rows[o + 1] * weight; bl += rows[o + 2] * weight; al += rows[o + 3] * weight;
                }
                byte alpha = (byte)Math.Clamp(MathF.Round(al / area), 0, 255);
                result[oy * size + ox] = al <= 0 ? Color32.Clear : new Color32(Channel(r / al), Channel(g / al), Channel(bl / al), alpha);
            }
        }
        return result;
    }

    static byte Channel(float v) => (byte)Math.Clamp(MathF.Round(v), 0, 255);
}
