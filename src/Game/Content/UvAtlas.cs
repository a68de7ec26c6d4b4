using System.Numerics;

namespace Skyhauler.Game.Content;

/// <summary>
/// Packs the atlas faces of one or more builders into the unit square without overlap, all at one texel density,
/// with a gutter between islands: rows of islands from the tallest down, the density the largest that fits.
/// </summary>
public static class UvAtlas
{
    /// <summary>Packs and returns the density in texture units per metre.</summary>
    public static float Pack(IReadOnlyList<MeshBuilder> builders, int textureSize = 1024, int gutterTexels = 4)
    {
        var charts = builders.SelectMany(b => b.Charts).Where(c => c.Map.Kind == UvKind.Atlas).ToList();
        if (charts.Count == 0) return 0f;
        float gutter = gutterTexels / (float)textureSize;
        foreach (var c in charts) c.Rotated = c.Size.Y > c.Size.X;
        // Tallest first; ties keep the order of creation, so the layout is the same every time.
        var order = charts.Select((c, i) => (c, i)).OrderByDescending(t => Dims(t.c).Y).ThenBy(t => t.i).Select(t => t.c).ToList();
        float lo = 0f, hi = 1f / MathF.Max(1e-4f, order.Max(c => Dims(c).X));
        for (int it = 0; it < 40; it++)
        {
            float mid = (lo + hi) / 2;
            if (Place(order, mid, gutter, commit: false)) lo = mid; else hi = mid;
        }
        Place(order, lo, gutter, commit: true);
        return lo;
    }

    static Vector2 Dims(MeshBuilder.Chart c) => c.Rotated ? new Vector2(c.Size.Y, c.Size.X) : c.Size;

    static bool Place(List<MeshBuilder.Chart> order, float scale, float gutter, bool commit)
    {
        float x = gutter, y = gutter, rowH = 0;
        foreach (var c in order)
        {
            var d = Dims(c) * scale;
            if (x + d.X + gutter > 1f)
            {
                x = gutter; y += rowH + gutter; rowH = 0;
                if (d.X + 2 * gutter > 1f) return false;
            }
            if (y + d.Y + gutter > 1f) return false;
            if (commit) { c.Offset = new Vector2(x, y); c.Scale = scale; c.Packed = true; }
            x += d.X + gutter;
            rowH = MathF.Max(rowH, d.Y);
        }
        return true;
    }
}
