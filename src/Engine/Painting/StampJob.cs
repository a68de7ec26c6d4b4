using System.Numerics;
using Skyhauler.Engine.Rendering;

namespace Skyhauler.Engine.Painting;

/// <summary>One decal on one renderer's mesh: finds the triangles near the decal and paints (or restores) their texels.</summary>
internal struct StampJob
{
    public DecalPainter.Surface Surface;
    public Mesh Mesh;
    public DecalPainter.MeshBounds Bounds;
    public Texture2D? Image;
    public Vector4 Tint;
    public bool Restore;
    /// <summary>Mesh point → decal coordinates (each within -0.5..0.5 inside the decal's box).</summary>
    public Matrix4x4 LocalToDecal;
    public Vector3 LocalForward;
    public float Facing;
    public PaintHistory.Tracker Tracker;
    public int Triangles, Texels;

    int _minX, _minY, _maxX, _maxY;

    public void Run()
    {
        if (!Matrix4x4.Invert(LocalToDecal, out var decalToLocal)) return;
        // The decal's box in the mesh's space, as bounds: the cheap test that skips most triangles.
        var bmin = new Vector3(float.MaxValue); var bmax = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var p = Vector3.Transform(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f), decalToLocal);
            bmin = Vector3.Min(bmin, p); bmax = Vector3.Max(bmax, p);
        }
        var tex = Surface.Target;
        int width = tex.Width, height = tex.Height;
        var tris = Mesh.Triangles; var verts = Mesh.Vertices; var uv = Mesh.UV; var nrm = Mesh.Normals;
        bool vertexNormals = nrm.Length == verts.Length;
        var box = Bounds.Box;
        var raster = new TexelTriangle();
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
            float fa, fb, fc;
            if (vertexNormals)
            {
                fa = Vector3.Dot(Vector3.Normalize(nrm[a]), LocalForward);
                fb = Vector3.Dot(Vector3.Normalize(nrm[b]), LocalForward);
                fc = Vector3.Dot(Vector3.Normalize(nrm[c]), LocalForward);
            }
            else fa = fb = fc = Vector3.Dot(Bounds.FaceNormals[i], LocalForward);
            if (fa >= -Facing && fb >= -Facing && fc >= -Facing) continue; // turned away from the decal everywhere
            if (!raster.Setup(uv[a], uv[b], uv[c], width, height)) continue;
            if (raster.Swapped) { (db, dc) = (dc, db); (fb, fc) = (fc, fb); }
            Triangles++;
            _minX = _minY = int.MaxValue; _maxX = _maxY = int.MinValue;
            RasterTriangle(ref raster, da, db, dc, fa, fb, fc);
            // Marked triangle by triangle, so islands far apart in the texture upload apart.
            if (_maxX >= _minX) tex.MarkChanged(TextureRect.FromEdges(_minX, _minY, _maxX + 1, _maxY + 1));
        }
    }

    static bool Outside(float a, float b, float c) => (a > 0.5f && b > 0.5f && c > 0.5f) || (a < -0.5f && b < -0.5f && c < -0.5f);

    void RasterTriangle(ref TexelTriangle t, Vector3 da, Vector3 db, Vector3 dc, float fa, float fb, float fc)
    {
        float inv = 1f / t.Area;
        // Decal coordinates and facing are affine across the triangle: their change per texel to the right.
        var gx = (da * t.Step0X + db * t.Step1X + dc * t.Step2X) * inv;
        float gf = (fa * t.Step0X + fb * t.Step1X + fc * t.Step2X) * inv;
        int span = t.MaxX - t.MinX;
        var target = Surface.Target.Pixels; var original = Surface.Original.Pixels;
        int width = Surface.Target.Width;
        var image = Image;
        float tr = Tint.X, tg = Tint.Y, tb = Tint.Z, ta = Tint.W;
        for (int y = t.MinY; y <= t.MaxY; y++)
        {
            t.WeightsAt(t.MinX, y, out long w0, out long w1, out long w2);
            var d0 = (da * w0 + db * w1 + dc * w2) * inv;
            float f0 = (fa * w0 + fb * w1 + fc * w2) * inv;
            // Where along this row the texel can lie in the box and face the decal (a little wide; each texel is tested exactly below).
            float lo = 0, hi = span;
            if (!Clip(d0.X, gx.X, ref lo, ref hi) || !Clip(d0.Y, gx.Y, ref lo, ref hi) || !Clip(d0.Z, gx.Z, ref lo, ref hi)) continue;
            if (!ClipBelow(f0, gf, -Facing, ref lo, ref hi)) continue;
            int xs = Math.Max(0, (int)MathF.Floor(lo) - 1), xe = Math.Min(span, (int)MathF.Ceiling(hi) + 1);
            w0 += t.Step0X * xs; w1 += t.Step1X * xs; w2 += t.Step2X * xs;
            int row = y * width + t.MinX;
            for (int x = xs; x <= xe; x++, w0 += t.Step0X, w1 += t.Step1X, w2 += t.Step2X)
            {
                if (!t.Inside(w0, w1, w2)) continue;
                float l0 = w0 * inv, l1 = w1 * inv, l2 = w2 * inv;
                float px = da.X * l0 + db.X * l1 + dc.X * l2;
                float py = da.Y * l0 + db.Y * l1 + dc.Y * l2;
                float pz = da.Z * l0 + db.Z * l1 + dc.Z * l2;
                if (px < -0.5f || px > 0.5f || py < -0.5f || py > 0.5f || pz < -0.5f || pz > 0.5f) continue;
                if (fa * l0 + fb * l1 + fc * l2 >= -Facing) continue;
                // The image's top row is the decal's up; its left column the decal's left.
                float sr = 255, sg = 255, sb = 255, sa = 255;
                if (image != null) Sample(image, px + 0.5f, 0.5f - py, out sr, out sg, out sb, out sa);
                int idx = row + x;
                if (Restore)
                {
                    if (sa <= 0) continue;
                    Tracker.Touch(t.MinX + x, y);
                    target[idx] = original[idx];
                }
                else
                {
                    float al = sa * ta * (1f / 255f);
                    if (al <= 0) continue;
                    if (al > 1) al = 1;
                    Tracker.Touch(t.MinX + x, y);
                    var dst = target[idx];
                    target[idx] = new Color32(
                        Mix(dst.R, sr * tr, al), Mix(dst.G, sg * tg, al), Mix(dst.B, sb * tb, al), Mix(dst.A, 255f, al));
                }
                Texels++;
                int tx = t.MinX + x;
                if (tx < _minX) _minX = tx;
                if (tx > _maxX) _maxX = tx;
                if (y < _minY) _minY = y;
                if (y > _maxY) _maxY = y;
            }
        }
    }

    static byte Mix(byte dst, float src, float a)
    {
        float v = dst + (src - dst) * a + 0.5f;
        return v <= 0 ? (byte)0 : v >= 255 ? (byte)255 : (byte)v;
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

    /// <summary>Bilinear sample of an image at (u, v) in 0..1, row 0 at the top; channels 0..255.</summary>
    static void Sample(Texture2D image, float u, float v, out float r, out float g, out float b, out float a)
    {
        int w = image.Width, h = image.Height;
        float fx = u * w - 0.5f, fy = v * h - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float ax = fx - x0, ay = fy - y0;
        int x1 = Math.Clamp(x0 + 1, 0, w - 1), y1 = Math.Clamp(y0 + 1, 0, h - 1);
        x0 = Math.Clamp(x0, 0, w - 1); y0 = Math.Clamp(y0, 0, h - 1);
        var px = image.Pixels;
        Color32 c00 = px[y0 * w + x0], c10 = px[y0 * w + x1], c01 = px[y1 * w + x0], c11 = px[y1 * w + x1];
        float w00 = (1 - ax) * (1 - ay), w10 = ax * (1 - ay), w01 = (1 - ax) * ay, w11 = ax * ay;
        r = c00.R * w00 + c10.R * w10 + c01.R * w01 + c11.R * w11;
        g = c00.G * w00 + c10.G * w10 + c01.G * w01 + c11.G * w11;
        b = c00.B * w00 + c10.B * w10 + c01.B * w01 + c11.B * w11;
        a = c00.A * w00 + c10.A * w10 + c01.A * w01 + c11.A * w11;
    }
}
