using System.Numerics;

namespace Skyhauler.Engine.Painting;

/// <summary>
/// One triangle laid out in a texture's texel grid, in fixed point (1/256 of a texel), ready for exact integer
/// edge tests. A texel belongs to the triangle when its centre is inside; a centre exactly on an edge belongs
/// only to the triangle for which that edge is a top or left edge, so a texel on an edge two triangles share is
/// visited exactly once and none is missed.
/// </summary>
public struct TexelTriangle
{
    public const int SubBits = 8;
    const long One = 1L << SubBits, Half = One / 2;

    long _ax, _ay, _bx, _by, _cx, _cy;
    int _bias0, _bias1, _bias2;

    /// <summary>Twice the triangle's area in fixed point squared; positive (the corners are put in that order).</summary>
    public long Area;
    /// <summary>Whether corners 1 and 2 were swapped to make the area positive: the weights then come back swapped too.</summary>
    public bool Swapped;
    /// <summary>The texels whose centres may lie inside, clipped to the texture (empty when max &lt; min).</summary>
    public int MinX, MinY, MaxX, MaxY;
    /// <summary>How the three edge values change one texel to the right and one row down.</summary>
    public long Step0X, Step1X, Step2X, Step0Y, Step1Y, Step2Y;

    /// <summary>Lays out the triangle of texture coordinates a, b, c on a width × height texture (uv × size is the texel position).</summary>
    /// <returns>false for a triangle without area in texture space.</returns>
    public bool Setup(Vector2 a, Vector2 b, Vector2 c, int width, int height)
    {
        _ax = Fix(a.X * width); _ay = Fix(a.Y * height);
        _bx = Fix(b.X * width); _by = Fix(b.Y * height);
        _cx = Fix(c.X * width); _cy = Fix(c.Y * height);
        Area = Edge(_ax, _ay, _bx, _by, _cx, _cy);
        Swapped = false;
        if (Area == 0) { MinX = MinY = 0; MaxX = MaxY = -1; return false; }
        if (Area < 0)
        {
            (_bx, _cx) = (_cx, _bx); (_by, _cy) = (_cy, _by);
            Area = -Area; Swapped = true;
        }
        // The weight of a corner is the edge value of the opposite edge: a ← edge b→c, b ← c→a, c ← a→b.
        _bias0 = TopLeft(_bx, _by, _cx, _cy) ? 0 : -1;
        _bias1 = TopLeft(_cx, _cy, _ax, _ay) ? 0 : -1;
        _bias2 = TopLeft(_ax, _ay, _bx, _by) ? 0 : -1;
        Step0X = -(_cy - _by) * One; Step0Y = (_cx - _bx) * One;
        Step1X = -(_ay - _cy) * One; Step1Y = (_ax - _cx) * One;
        Step2X = -(_by - _ay) * One; Step2Y = (_bx - _ax) * One;
        long minX = Math.Min(_ax, Math.Min(_bx, _cx)), maxX = Math.Max(_ax, Math.Max(_bx, _cx));
        long minY = Math.Min(_ay, Math.Min(_by, _cy)), maxY = Math.Max(_ay, Math.Max(_by, _cy));
        MinX = (int)Math.Max(0, CeilDiv(minX - Half, One)); MaxX = (int)Math.Min(width - 1, FloorDiv(maxX - Half, One));
        MinY = (int)Math.Max(0, CeilDiv(minY - Half, One)); MaxY = (int)Math.Min(height - 1, FloorDiv(maxY - Half, One));
        return true;
    }

    /// <summary>The three edge values (corner weights times <see cref="Area"/>) at the centre of texel (x, y).</summary>
    public readonly void WeightsAt(int x, int y, out long w0, out long w1, out long w2)
    {
        long px = x * One + Half, py = y * One + Half;
        w0 = Edge(_bx, _by, _cx, _cy, px, py);
        w1 = Edge(_cx, _cy, _ax, _ay, px, py);
        w2 = Edge(_ax, _ay, _bx, _by, px, py);
    }

    /// <summary>Whether a texel centre with these edge values is the triangle's, under the tie rule.</summary>
    public readonly bool Inside(long w0, long w1, long w2) => (w0 + _bias0 | w1 + _bias1 | w2 + _bias2) >= 0;

    /// <summary>
    /// Narrows [<paramref name="lo"/>, <paramref name="hi"/>] (texel offsets from <see cref="MinX"/> on a row whose edge
    /// values at <see cref="MinX"/> are given) to exactly the texels <see cref="Inside"/> accepts; false when none.
    /// </summary>
    public readonly bool RowSpan(long w0, long w1, long w2, ref int lo, ref int hi) =>
        Narrow(w0 + _bias0, Step0X, ref lo, ref hi) && Narrow(w1 + _bias1, Step1X, ref lo, ref hi) && Narrow(w2 + _bias2, Step2X, ref lo, ref hi);

    // Where w + step·x ≥ 0: a floating-point guess, then put right with the exact integer test (integer division is slow).
    static bool Narrow(long w, long step, ref int lo, ref int hi)
    {
        if (step == 0) return w >= 0 && lo <= hi;
        double guess = -(double)w / step;
        if (step > 0)
        {
            if (guess > hi + 1) return false;
            long x = (long)Math.Ceiling(Math.Max(guess, lo - 1));
            while (w + step * x < 0) x++;
            while (x > lo && w + step * (x - 1) >= 0) x--;
            if (x > lo) lo = (int)x;
        }
        else
        {
            if (guess < lo - 1) return false;
            long x = (long)Math.Floor(Math.Min(guess, hi + 1));
            while (w + step * x < 0) x--;
            while (x < hi && w + step * (x + 1) >= 0) x++;
            if (x < hi) hi = (int)x;
        }
        return lo <= hi;
    }

    static long Fix(float v) => (long)MathF.Round(v * One);
    static long Edge(long ax, long ay, long bx, long by, long px, long py) => (bx - ax) * (py - ay) - (by - ay) * (px - ax);
    // An edge is top or left when it runs down the texel grid, or runs right-to-left along a row.
    static bool TopLeft(long ax, long ay, long bx, long by) => by > ay || (by == ay && bx < ax);
    static long FloorDiv(long a, long b) => a >= 0 ? a / b : -((-a + b - 1) / b);
    static long CeilDiv(long a, long b) => -FloorDiv(-a, b);
}

/// <summary>Walks the texels a mesh covers in texture space, with the mesh point and normal each stands for.</summary>
public static class TexelRaster
{
    public delegate void TexelVisitor(int x, int y, Vector3 position, Vector3 normal);

    /// <summary>
    /// Visits every texel whose centre lies inside a triangle's texture-space image, once: texels on an edge
    /// shared by two triangles go to one of them. Position and normal are the mesh's own (local) ones.
    /// </summary>
    public static void ForEachTexel(Rendering.Mesh mesh, int width, int height, TexelVisitor visit)
    {
        var t = mesh.Triangles; var uv = mesh.UV; var pos = mesh.Vertices; var nrm = mesh.Normals;
        bool hasNormals = nrm.Length == pos.Length;
        var tri = new TexelTriangle();
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if (!tri.Setup(uv[a], uv[b], uv[c], width, height)) continue;
            if (tri.Swapped) (b, c) = (c, b);
            float inv = 1f / tri.Area;
            for (int y = tri.MinY; y <= tri.MaxY; y++)
            {
                tri.WeightsAt(tri.MinX, y, out long w0, out long w1, out long w2);
                int lo = 0, hi = tri.MaxX - tri.MinX;
                if (!tri.RowSpan(w0, w1, w2, ref lo, ref hi)) continue;
                w0 += tri.Step0X * lo; w1 += tri.Step1X * lo; w2 += tri.Step2X * lo;
                for (int x = tri.MinX + lo; x <= tri.MinX + hi; x++, w0 += tri.Step0X, w1 += tri.Step1X, w2 += tri.Step2X)
                {
                    float l0 = w0 * inv, l1 = w1 * inv, l2 = w2 * inv;
                    var p = pos[a] * l0 + pos[b] * l1 + pos[c] * l2;
                    var n = hasNormals ? Vector3.Normalize(nrm[a] * l0 + nrm[b] * l1 + nrm[c] * l2) : Vector3.UnitY;
                    visit(x, y, p, n);
                }
            }
        }
    }
}
