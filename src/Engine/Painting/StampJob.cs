using System.Numerics;
using Skyhauler.Engine.Rendering;

namespace Skyhauler.Engine.Painting;

/// <summary>
/// One decal on one renderer's mesh: finds the triangles in the decal's box (adding them to the box's depth map, so
/// nearer surfaces hide farther ones) and paints (or restores) the texels of those that face the decal.
/// </summary>
internal sealed class StampJob
{
    public DecalPainter.Surface Surface = null!;
    public Mesh Mesh = null!;
    public DecalPainter.MeshBounds Bounds = null!;
    public Texture2D? Image;
    public Vector4 Tint;
    public bool Restore;
    /// <summary>A turned or flipped image: box coordinates (x, y) → image coordinates (Mxx x + Mxy y, Myx x + Myy y), each -0.5..0.5 on the image.</summary>
    public bool Mapped;
    public float Mxx, Mxy, Myx, Myy;
    /// <summary>Mesh point → decal coordinates (each within -0.5..0.5 inside the decal's box).</summary>
    public Matrix4x4 LocalToDecal;
    public Vector3 LocalForward;
    public float Facing;
    /// <summary>Facing (cosine, as <see cref="Facing"/>) from which a surface takes the full paint; between the two it fades.</summary>
    public float FullFacing;
    /// <summary>Records what the job changes for undo; null for a layer nothing is undone on (a preview).</summary>
    public PaintHistory.Tracker? Tracker;
    /// <summary>When set, every rectangle the job changes is added here too.</summary>
    public List<TextureRect>? Touched;
    public int Triangles, Texels;

    int _minX, _minY, _maxX, _maxY;
    DepthMap? _depth;
    readonly List<Candidate> _candidates = new();

    /// <summary>A triangle in the box that faces the decal: its index and its corners' decal coordinates and facing.</summary>
    struct Candidate
    {
        public int Index;
        public Vector3 Da, Db, Dc;
        public float Fa, Fb, Fc;
    }

    /// <summary>First pass: the triangles in the box go into the depth map; those facing the decal are kept to paint.</summary>
    public void Collect(DepthMap depth)
    {
        _candidates.Clear();
        Triangles = Texels = 0;
        if (!Matrix4x4.Invert(LocalToDecal, out var decalToLocal)) return;
        // The decal's box in the mesh's space, as bounds: the cheap test that skips most triangles.
        var bmin = new Vector3(float.MaxValue); var bmax = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var p = Vector3.Transform(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f), decalToLocal);
            bmin = Vector3.Min(bmin, p); bmax = Vector3.Max(bmax, p);
        }
        var tris = Mesh.Triangles; var verts = Mesh.Vertices; var nrm = Mesh.Normals;
        bool vertexNormals = nrm.Length == verts.Length;
        var box = Bounds.Box;
        int count = Math.Min(Bounds.Count, tris.Length / 3);
        for (int i = 0; i < count; i++)
        {
            int k = i * 6;
            if (box[k] > bmax.X || box[k + 3] < bmin.X || box[k + 1] > bmax.Y || box[k + 4] < bmin.Y || box[k + 2] > bmax.Z || box[k + 5] < bmin.Z)
                continue;
            int a = tris[i * 3], b = tris[i * 3 + 1], c = tris[i * 3 + 2];
            var da = Vector3.Transform(verts[a], LocalToDecal);
            var db = Vector3.Transform(verts[b], LocalToDecal);
            var dc = Vector3.Transform(verts[c], LocalToDecal);
            if (Outside(da.X, db.X, dc.X) || Outside(da.Y, db.Y, dc.Y) || Outside(da.Z, db.Z, dc.Z)) continue;
            depth.Add(da, db, dc);
            float fa, fb, fc;
            if (vertexNormals)
            {
                fa = Vector3.Dot(Vector3.Normalize(nrm[a]), LocalForward);
                fb = Vector3.Dot(Vector3.Normalize(nrm[b]), LocalForward);
                fc = Vector3.Dot(Vector3.Normalize(nrm[c]), LocalForward);
            }
            else fa = fb = fc = Vector3.Dot(Bounds.FaceNormals[i], LocalForward);
            if (fa >= -Facing && fb >= -Facing && fc >= -Facing) continue; // turned away from the decal everywhere
            _candidates.Add(new Candidate { Index = i, Da = da, Db = db, Dc = dc, Fa = fa, Fb = fb, Fc = fc });
        }
    }

    /// <summary>Second pass, once every renderer's triangles are in the depth map: paints the kept triangles' visible texels.</summary>
    public void Paint(DepthMap depth)
    {
        _depth = depth;
        var tex = Surface.Target;
        int width = tex.Width, height = tex.Height;
        var tris = Mesh.Triangles; var uv = Mesh.UV;
        var raster = new TexelTriangle();
        foreach (var cand in _candidates)
        {
            int i = cand.Index;
            int a = tris[i * 3], b = tris[i * 3 + 1], c = tris[i * 3 + 2];
            Vector3 da = cand.Da, db = cand.Db, dc = cand.Dc;
            float fa = cand.Fa, fb = cand.Fb, fc = cand.Fc;
            if (!raster.Setup(uv[a], uv[b], uv[c], width, height)) continue;
            var size = new Vector2(width, height);
            Vector2 ta = uv[a] * size, tb = uv[b] * size, tc = uv[c] * size;
            if (raster.Swapped) { (db, dc) = (dc, db); (fb, fc) = (fc, fb); (tb, tc) = (tc, tb); }
            // Only the rows where the part of the triangle inside the box lies.
            if (!RowsInBox(ta, tb, tc, da, db, dc, fa, fb, fc, out float rowLo, out float rowHi)) continue;
            Triangles++;
            _minX = _minY = int.MaxValue; _maxX = _maxY = int.MinValue;
            RasterTriangle(ref raster, da, db, dc, fa, fb, fc, Math.Max(raster.MinY, (int)MathF.Floor(rowLo - 0.5f) - 1), Math.Min(raster.MaxY, (int)MathF.Ceiling(rowHi - 0.5f) + 1));
            // Marked triangle by triangle, so islands far apart in the texture upload apart.
            if (_maxX >= _minX)
            {
                var rect = TextureRect.FromEdges(_minX, _minY, _maxX + 1, _maxY + 1);
                tex.MarkChanged(rect);
                Touched?.Add(rect);
            }
        }
    }

    static bool Outside(float a, float b, float c) => (a > 0.5f && b > 0.5f && c > 0.5f) || (a < -0.5f && b < -0.5f && c < -0.5f);

    /// <summary>A corner of the triangle clipped to the box: texel position, decal coordinates, facing.</summary>
    struct ClipVertex { public Vector2 T; public Vector3 D; public float F; }

    /// <summary>
    /// Clips the triangle (texel positions and, at its corners, decal coordinates and facing, all affine across it) to
    /// the decal's box and to where it faces the decal; the rows the remaining polygon spans, false when nothing remains.
    /// </summary>
    bool RowsInBox(Vector2 ta, Vector2 tb, Vector2 tc, Vector3 da, Vector3 db, Vector3 dc, float fa, float fb, float fc, out float lo, out float hi)
    {
        Span<ClipVertex> poly = stackalloc ClipVertex[12], next = stackalloc ClipVertex[12];
        poly[0] = new ClipVertex { T = ta, D = da, F = fa };
        poly[1] = new ClipVertex { T = tb, D = db, F = fb };
        poly[2] = new ClipVertex { T = tc, D = dc, F = fc };
        int n = 3;
        for (int plane = 0; plane < 7 && n > 0; plane++)
        {
            int m = 0;
            for (int i = 0; i < n; i++)
            {
                var p = poly[i]; var q = poly[(i + 1) % n];
                float dp = Inside(plane, p), dq = Inside(plane, q);
                if (dp >= 0) next[m++] = p;
                if ((dp >= 0) != (dq >= 0) && m < next.Length)
                {
                    float t = dp / (dp - dq);
                    next[m++] = new ClipVertex { T = Vector2.Lerp(p.T, q.T, t), D = Vector3.Lerp(p.D, q.D, t), F = p.F + (q.F - p.F) * t };
                }
            }
            next[..m].CopyTo(poly);
            n = m;
        }
        lo = float.MaxValue; hi = float.MinValue;
        for (int i = 0; i < n; i++) { lo = MathF.Min(lo, poly[i].T.Y); hi = MathF.Max(hi, poly[i].T.Y); }
        return n > 0;
    }

    // How far inside one of the clipping planes a vertex is (≥ 0: inside): the box's six faces, then facing.
    float Inside(int plane, in ClipVertex v) => plane switch
    {
        0 => 0.5f - v.D.X, 1 => v.D.X + 0.5f, 2 => 0.5f - v.D.Y, 3 => v.D.Y + 0.5f, 4 => 0.5f - v.D.Z, 5 => v.D.Z + 0.5f,
        _ => -Facing - v.F,
    };

    void RasterTriangle(ref TexelTriangle t, Vector3 da, Vector3 db, Vector3 dc, float fa, float fb, float fc, int rowFrom, int rowTo)
    {
        float inv = 1f / t.Area;
        float hiddenBeyond = DepthMap.Tolerance(da, db, dc);
        var depth = _depth!;
        // Decal coordinates and facing are affine across the triangle: their change per texel to the right.
        var gx = (da * t.Step0X + db * t.Step1X + dc * t.Step2X) * inv;
        float gf = (fa * t.Step0X + fb * t.Step1X + fc * t.Step2X) * inv;
        int span = t.MaxX - t.MinX;
        var target = Surface.Target.Pixels; var original = Surface.Original.Pixels;
        int width = Surface.Target.Width;
        var image = Image != null ? DecalImage.Of(Image) : null;
        var tint = Tint;
        float ta = Math.Clamp(Tint.W, 0f, 1f);
        float facing = -Facing;
        // Paint fades in from the edge-on limit to full strength: weight = (-f - Facing) / (FullFacing - Facing).
        float fadeScale = FullFacing > Facing ? 1f / (FullFacing - Facing) : float.PositiveInfinity;
        bool restore = Restore;
        bool mapped = Mapped;
        float mxx = Mxx, mxy = Mxy, myx = Myx, myy = Myy;
        var tracker = Tracker;
        var nearest = depth.Nearest;
        int texels = 0, first = int.MaxValue, last = int.MinValue;
        for (int y = rowFrom; y <= rowTo; y++)
        {
            t.WeightsAt(t.MinX, y, out long w0, out long w1, out long w2);
            var d0 = (da * w0 + db * w1 + dc * w2) * inv;
            float f0 = (fa * w0 + fb * w1 + fc * w2) * inv;
            // Where along this row the texel can lie in the box and face the decal (a little wide; each texel is tested exactly below).
            float lo = 0, hi = span;
            if (!Clip(d0.X, gx.X, ref lo, ref hi) || !Clip(d0.Y, gx.Y, ref lo, ref hi) || !Clip(d0.Z, gx.Z, ref lo, ref hi)) continue;
            if (!ClipBelow(f0, gf, -Facing, ref lo, ref hi)) continue;
            int xs = Math.Max(0, (int)MathF.Floor(lo) - 1), xe = Math.Min(span, (int)MathF.Ceiling(hi) + 1);
            // And exactly where the row is inside the triangle, by the integer edge tests and their tie rule.
            if (!t.RowSpan(w0, w1, w2, ref xs, ref xe)) continue;
            int row = y * width + t.MinX;
            bool wrote = false;
            for (int x = xs; x <= xe; x++)
            {
                // The triangle's own edges bound the span already; what is left is affine along the row.
                float px = d0.X + gx.X * x, py = d0.Y + gx.Y * x, pz = d0.Z + gx.Z * x;
                if (px < -0.5f || px > 0.5f || py < -0.5f || py > 0.5f || pz < -0.5f || pz > 0.5f) continue;
                float f = f0 + gf * x;
                if (f >= facing) continue;
                float weight = MathF.Min(1f, (facing - f) * fadeScale);
                // Behind a nearer surface of the target (the depth map's cell under the texel).
                int cx = (int)((px + 0.5f) * DepthMap.Size), cy = (int)((py + 0.5f) * DepthMap.Size);
                if (cx > DepthMap.Size - 1) cx = DepthMap.Size - 1;
                if (cy > DepthMap.Size - 1) cy = DepthMap.Size - 1;
                if (pz > nearest[cy * DepthMap.Size + cx] + hiddenBeyond) continue;
                // The image's top row is the decal's up; its left column the decal's left.
                float ix = px, iy = py;
                if (mapped)
                {
                    ix = mxx * px + mxy * py; iy = myx * px + myy * py;
                    if (ix < -0.5f || ix > 0.5f || iy < -0.5f || iy > 0.5f) continue;
                }
                var sample = image != null ? image.Sample(ix + 0.5f, 0.5f - iy) : Vector4.One;
                int idx = row + x;
                if (restore)
                {
                    if (sample.W <= 0) continue;
                    if (!wrote) { wrote = true; tracker?.TouchRow(t.MinX + x, t.MinX + xe, y); }
                    if (weight >= 1f) target[idx] = original[idx];
                    else target[idx] = Color32.Lerp(target[idx], original[idx], weight);
                }
                else
                {
                    // Premultiplied over: the tinted image, as opaque as its alpha times the tint's.
                    float al = sample.W * ta * weight;
                    if (al <= 0) continue;
                    if (al > 1) al = 1;
                    if (!wrote) { wrote = true; tracker?.TouchRow(t.MinX + x, t.MinX + xe, y); }
                    var dst = target[idx];
                    var src = new Vector4(sample.X * tint.X, sample.Y * tint.Y, sample.Z * tint.Z, 1f) * (255f * ta * weight);
                    src.W = 255f * al;
                    var o = Vector4.Clamp(new Vector4(dst.R, dst.G, dst.B, dst.A) * (1f - al) + src + new Vector4(0.5f), Vector4.Zero, new Vector4(255f));
                    target[idx] = new Color32((byte)o.X, (byte)o.Y, (byte)o.Z, (byte)o.W);
                }
                texels++;
                if (x < first) first = x;
                if (x > last) last = x;
            }
            if (wrote)
            {
                if (t.MinX + first < _minX) _minX = t.MinX + first;
                if (t.MinX + last > _maxX) _maxX = t.MinX + last;
                if (y < _minY) _minY = y;
                if (y > _maxY) _maxY = y;
                first = int.MaxValue; last = int.MinValue;
            }
        }
        Texels += texels;
    }

    /// <summary>Narrows [lo, hi] to where |v0 + g t| ≤ 0.5; false when nothing is left.</summary>
    static bool Clip(float v0, float g, ref float lo, ref float hi)
    {
        if (MathF.Abs(g) < 1e-12f) return MathF.Abs(v0) <= 0.5f + 1e-5f;
        float t1 = (-0.5f - v0) / g, t2 = (0.5f - v0) / g;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > lo) lo = t1;
        if (t2 < hi) hi = t2;
        return lo <= hi + 2;
    }

    /// <summary>Narrows [lo, hi] to where v0 + g t &lt; limit; false when nothing is left.</summary>
    static bool ClipBelow(float v0, float g, float limit, ref float lo, ref float hi)
    {
        if (MathF.Abs(g) < 1e-12f) return v0 < limit + 1e-5f;
        float t = (limit - v0) / g;
        if (g > 0) { if (t < hi) hi = t; }
        else if (t > lo) lo = t;
        return lo <= hi + 2;
    }
}
