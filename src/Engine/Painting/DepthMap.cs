using System.Numerics;

namespace Skyhauler.Engine.Painting;

/// <summary>
/// What the decal sees of its target: over the decal's square, in <see cref="Size"/> × <see cref="Size"/> cells, the
/// depth of the nearest surface (decal coordinates, -0.5..0.5 across and along). A texel lying clearly behind the
/// nearest surface of its cell is hidden from the decal and takes no paint, so a stamp on a wall's top edge does not
/// reach round onto the floor behind it.
/// </summary>
internal sealed class DepthMap
{
    public const int Size = 48;
    readonly float[] _z = new float[Size * Size];
    /// <summary>The nearest depth of each cell, row by row (infinity where nothing was added).</summary>
    public float[] Nearest => _z;

    public void Clear() => Array.Fill(_z, float.PositiveInfinity);

    /// <summary>Adds a triangle (corners in decal coordinates): each cell whose centre it covers keeps the nearer depth.</summary>
    public void Add(Vector3 a, Vector3 b, Vector3 c)
    {
        // Cell space: 0..Size across the decal's square.
        Vector2 pa = Cell(a), pb = Cell(b), pc = Cell(c);
        float area = Edge(pa, pb, pc);
        if (MathF.Abs(area) < 1e-9f) return;
        if (area < 0) { (pb, pc) = (pc, pb); (b, c) = (c, b); area = -area; }
        float inv = 1f / area;
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.Y, MathF.Min(pb.Y, pc.Y))));
        int y1 = Math.Min(Size - 1, (int)MathF.Ceiling(MathF.Max(pa.Y, MathF.Max(pb.Y, pc.Y))));
        // Each corner's weight is affine in the cell position: w = w00 + gx x + gy y (at cell centres).
        var (g0x, g0y, w00) = Plane(pb, pc); var (g1x, g1y, w10) = Plane(pc, pa); var (g2x, g2y, w20) = Plane(pa, pb);
        float zx = (a.Z * g0x + b.Z * g1x + c.Z * g2x) * inv;
        for (int y = y0; y <= y1; y++)
        {
            float cy = y + 0.5f;
            float w0 = w00 + g0y * cy, w1 = w10 + g1y * cy, w2 = w20 + g2y * cy;
            // Where along the row all three weights are at least zero.
            float lo = 0, hi = Size;
            if (!Narrow(w0, g0x, ref lo, ref hi) || !Narrow(w1, g1x, ref lo, ref hi) || !Narrow(w2, g2x, ref lo, ref hi)) continue;
            int xs = Math.Max(0, (int)MathF.Ceiling(lo - 0.5f)), xe = Math.Min(Size - 1, (int)MathF.Floor(hi - 0.5f));
            float z = (a.Z * (w0 + g0x * (xs + 0.5f)) + b.Z * (w1 + g1x * (xs + 0.5f)) + c.Z * (w2 + g2x * (xs + 0.5f))) * inv;
            int row = y * Size;
            for (int x = xs; x <= xe; x++, z += zx)
                if (z < _z[row + x]) _z[row + x] = z;
        }
    }

    // The edge function of a→b as gx·x + gy·y + w0.
    static (float gx, float gy, float w0) Plane(Vector2 a, Vector2 b) => (-(b.Y - a.Y), b.X - a.X, -(b.X - a.X) * a.Y + (b.Y - a.Y) * a.X);

    // Narrows [lo, hi] (cell-centre x) to where w + g·x ≥ 0.
    static bool Narrow(float w, float g, ref float lo, ref float hi)
    {
        if (MathF.Abs(g) < 1e-12f) return w >= 0;
        float x = -w / g;
        if (g > 0) { if (x > lo) lo = x; }
        else if (x < hi) hi = x;
        return lo <= hi + 1;
    }

    /// <summary>
    /// How far behind its cell's nearest depth a texel of this triangle may lie and still be seen: what the triangle's
    /// own slope makes of a cell and a half, plus a cell's worth, so a surface never hides itself.
    /// </summary>
    public static float Tolerance(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (MathF.Abs(n.Z) < 1e-4f * n.Length()) return float.PositiveInfinity; // edge-on to the decal
        float slope = (MathF.Abs(n.X) + MathF.Abs(n.Y)) / MathF.Abs(n.Z);
        return (1.5f * slope + 1f) / Size;
    }

    static Vector2 Cell(Vector3 d) => new((d.X + 0.5f) * Size, (d.Y + 0.5f) * Size);
    static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
}
