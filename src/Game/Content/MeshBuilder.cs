using System.Numerics;
using Skyhauler.Engine.Rendering;

namespace Skyhauler.Game.Content;

/// <summary>How the faces of a part get their texture coordinates.</summary>
public enum UvKind
{
    /// <summary>Metres on the face divided by a tile size: repeating textures (facades, asphalt, grass).</summary>
    World,
    /// <summary>Each face stretched over one rectangle of the texture (a tyre's tread, a lamp's glass).</summary>
    Region,
    /// <summary>Each face its own island, packed without overlap by <see cref="UvAtlas"/> (painted bodies).</summary>
    Atlas,
}

public readonly record struct UvMapping(UvKind Kind, Vector2 Tile, Vector4 Rect)
{
    public static UvMapping World(float tileU, float tileV) => new(UvKind.World, new Vector2(tileU, tileV), default);
    public static UvMapping Region(float u0, float v0, float u1, float v1) => new(UvKind.Region, default, new Vector4(u0, v0, u1, v1));
    public static readonly UvMapping Atlas = new(UvKind.Atlas, default, default);
    public static readonly UvMapping Whole = Region(0, 0, 1, 1);
}

/// <summary>The faces of an <see cref="MeshBuilder.OpenBox"/>: −x, +x, −y, +y, −z, +z.</summary>
[Flags]
public enum BoxFaces
{
    Left = 1, Right = 2, Bottom = 4, Top = 8, Back = 16, Front = 32,
    /// <summary>The four upright faces.</summary>
    Sides = Left | Right | Back | Front,
    All = Sides | Bottom | Top,
}

/// <summary>
/// Builds low-poly meshes from bevelled boxes, extruded profiles, cylinders, wheels, tori and planes, merged into
/// one mesh with a texture mapping per part and optional vertex colours. Front faces wind clockwise seen from the
/// front in the game's left-handed frame, the order <see cref="Mesh.RecalculateNormals"/> reads: for a triangle
/// (a, b, c) the cross product of b − a and c − a points out of the face. Every face is flat-shaded except the
/// round sides of cylinders, which are smooth.
/// </summary>
public sealed class MeshBuilder
{
    internal sealed class Chart
    {
        public int First, Count;
        public UvMapping Map;
        public Vector2 Min, Max;
        // Set by the atlas packer.
        public bool Packed, Rotated;
        public Vector2 Offset;
        public float Scale;
        public Vector2 Size => Max - Min;
    }

    readonly List<Vector3> _pos = new(), _nrm = new();
    readonly List<Vector2> _chart = new();
    readonly List<Color32> _col = new();
    readonly List<int> _tri = new();
    readonly List<Chart> _charts = new();
    bool _anyColour;
    Chart? _open;

    /// <summary>Placement of the part being added (rotation, translation and a uniform scale).</summary>
    public Matrix4x4 Transform { get; set; } = Matrix4x4.Identity;
    /// <summary>Texture mapping of the faces being added.</summary>
    public UvMapping Uv { get; set; } = UvMapping.World(1, 1);
    /// <summary>Vertex colour of the faces being added; white when never set.</summary>
    public Color32? VertexColor { get; set; }

    public int VertexCount => _pos.Count;
    public int TriangleCount => _tri.Count / 3;
    internal IReadOnlyList<Chart> Charts => _charts;

    /// <summary>Sets the placement to a position, rotation and uniform scale; returns the builder.</summary>
    public MeshBuilder At(Vector3 position, Quaternion? rotation = null, float scale = 1f)
    {
        Transform = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) *
                    Matrix4x4.CreateTranslation(position);
        return this;
    }

    public MeshBuilder With(UvMapping uv, Color32? colour = null)
    {
        Uv = uv; VertexColor = colour;
        return this;
    }

    // ---- low level -------------------------------------------------------------------------------

    void BeginChart()
    {
        _open = new Chart { First = _pos.Count, Map = Uv, Min = new Vector2(float.MaxValue), Max = new Vector2(float.MinValue) };
    }

    void EndChart()
    {
        var c = _open!;
        _open = null;
        c.Count = _pos.Count - c.First;
        if (c.Count == 0) return;
        _charts.Add(c);
    }

    int Vertex(Vector3 p, Vector3 n, Vector2 chart2D)
    {
        _pos.Add(Vector3.Transform(p, Transform));
        var wn = Vector3.TransformNormal(n, Transform);
        _nrm.Add(wn.LengthSquared() > 1e-20f ? Vector3.Normalize(wn) : Vector3.UnitY);
        _chart.Add(chart2D);
        _col.Add(VertexColor ?? Color32.White);
        if (VertexColor.HasValue) _anyColour = true;
        var c = _open!;
        c.Min = Vector2.Min(c.Min, chart2D); c.Max = Vector2.Max(c.Max, chart2D);
        return _pos.Count - 1;
    }

    /// <summary>Adds a triangle of built vertices, turned so that its front faces the way <paramref name="outward"/> points (in the part's frame).</summary>
    void Triangle(int a, int b, int c, Vector3 outward)
    {
        var wOut = Vector3.TransformNormal(outward, Transform);
        var fn = Vector3.Cross(_pos[b] - _pos[a], _pos[c] - _pos[a]);
        if (Vector3.Dot(fn, wOut) < 0) (b, c) = (c, b);
        _tri.Add(a); _tri.Add(b); _tri.Add(c);
    }

    /// <summary>Two axes on a face for its texture: upright on walls (v downwards), along x and z on floors and roofs.</summary>
    static (Vector3 u, Vector3 v) FaceAxes(Vector3 n)
    {
        if (MathF.Abs(n.Y) > 0.7f)
        {
            var u = Vector3.UnitX;
            var v = Vector3.Normalize(Vector3.Cross(n, u));
            return (u, n.Y > 0 ? -v : v);
        }
        var uu = Vector3.Normalize(Vector3.Cross(n, Vector3.UnitY));
        var vv = Vector3.Normalize(Vector3.Cross(uu, n));
        return (uu, -vv);
    }

    static Vector3 NewellNormal(IReadOnlyList<Vector3> pts)
    {
        var n = Vector3.Zero;
        for (int i = 0; i < pts.Count; i++)
        {
            var a = pts[i]; var b = pts[(i + 1) % pts.Count];
            n += new Vector3((a.Y - b.Y) * (a.Z + b.Z), (a.Z - b.Z) * (a.X + b.X), (a.X - b.X) * (a.Y + b.Y));
        }
        return n;
    }

    /// <summary>
    /// A flat convex polygon as one face (one island in an atlas). Its front is the side <paramref name="outward"/>
    /// points to; without it, the side its points turn anticlockwise about by the right-hand rule.
    /// </summary>
    public void Polygon(IReadOnlyList<Vector3> points, Vector3? outward = null)
    {
        if (points.Count < 3) return;
        var newell = NewellNormal(points);
        if (newell.LengthSquared() < 1e-16f) return;
        var n = Vector3.Normalize(newell);
        if (outward.HasValue && Vector3.Dot(n, outward.Value) < 0) n = -n;
        var (u, v) = FaceAxes(n);
        BeginChart();
        int first = _pos.Count;
        foreach (var p in points) Vertex(p, n, new Vector2(Vector3.Dot(p, u), Vector3.Dot(p, v)));
        for (int i = 1; i + 1 < points.Count; i++) Triangle(first, first + i, first + i + 1, n);
        EndChart();
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3? outward = null) => Polygon(new[] { a, b, c, d }, outward);

    // ---- shapes ----------------------------------------------------------------------------------

    /// <summary>A box around <paramref name="center"/>, its edges cut by a chamfer of width <paramref name="bevel"/>.</summary>
    public void Box(Vector3 center, Vector3 size, float bevel = 0f)
    {
        var h = size / 2;
        var profile = new[]
        {
            new Vector2(center.Z - h.Z, center.Y - h.Y), new Vector2(center.Z + h.Z, center.Y - h.Y),
            new Vector2(center.Z + h.Z, center.Y + h.Y), new Vector2(center.Z - h.Z, center.Y + h.Y),
        };
        Extrude(profile, center.X - h.X, center.X + h.X, bevel);
    }

    /// <summary>
    /// A plain box with only the faces given: the far versions of small things leave out the faces never seen (the
    /// bottom of what stands on the ground, the ends of a pole).
    /// </summary>
    public void OpenBox(Vector3 center, Vector3 size, BoxFaces faces)
    {
        var h = size / 2;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        if (faces.HasFlag(BoxFaces.Left)) Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), -Vector3.UnitX);
        if (faces.HasFlag(BoxFaces.Right)) Quad(P(1, -1, -1), P(1, -1, 1), P(1, 1, 1), P(1, 1, -1), Vector3.UnitX);
        if (faces.HasFlag(BoxFaces.Bottom)) Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), -Vector3.UnitY);
        if (faces.HasFlag(BoxFaces.Top)) Quad(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), Vector3.UnitY);
        if (faces.HasFlag(BoxFaces.Back)) Quad(P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), -Vector3.UnitZ);
        if (faces.HasFlag(BoxFaces.Front)) Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), Vector3.UnitZ);
    }

    /// <summary>
    /// A convex side profile (points as (z, y), in order round it) pushed out across x from <paramref name="x0"/> to
    /// <paramref name="x1"/>: cabs, bonnets, wedges. With a bevel the profile's corners and both ends are chamfered.
    /// </summary>
    public void Extrude(IReadOnlyList<Vector2> profile, float x0, float x1, float bevel = 0f)
    {
        if (profile.Count < 3 || x1 <= x0) return;
        var prof = Anticlockwise(profile);
        float b = Math.Clamp(bevel, 0f, (x1 - x0) * 0.45f);
        if (b > 0) prof = ChamferCorners(prof, b);
        var cap = b > 0 ? Inset(prof, b) : prof;
        float xa = x0 + b, xb = x1 - b;
        int n = prof.Count;
        static Vector3 P(float x, Vector2 zy) => new(x, zy.Y, zy.X);
        // Sides along the profile's edges.
        for (int i = 0; i < n; i++)
        {
            var p = prof[i]; var q = prof[(i + 1) % n];
            var e = q - p;
            var outN = new Vector3(0, -e.X, e.Y); // right of an anticlockwise (z, y) edge, as (x, y, z)
            Quad(P(xa, p), P(xb, p), P(xb, q), P(xa, q), outN);
            if (b > 0)
            {
                var cp = cap[i]; var cq = cap[(i + 1) % n];
                Quad(P(xb, p), P(x1, cp), P(x1, cq), P(xb, q), outN + Vector3.UnitX * outN.Length());
                Quad(P(xa, p), P(x0, cp), P(x0, cq), P(xa, q), outN - Vector3.UnitX * outN.Length());
            }
        }
        Polygon(cap.Select(c => P(x1, c)).ToArray(), Vector3.UnitX);
        Polygon(cap.Select(c => P(x0, c)).ToArray(), -Vector3.UnitX);
    }

    static List<Vector2> Anticlockwise(IReadOnlyList<Vector2> pts)
    {
        float area = 0;
        for (int i = 0; i < pts.Count; i++)
        {
            var a = pts[i]; var b = pts[(i + 1) % pts.Count];
            area += a.X * b.Y - b.X * a.Y;
        }
        var list = pts.ToList();
        if (area < 0) list.Reverse();
        return list;
    }

    static List<Vector2> ChamferCorners(List<Vector2> pts, float b)
    {
        var res = new List<Vector2>();
        int n = pts.Count;
        for (int i = 0; i < n; i++)
        {
            var prev = pts[(i + n - 1) % n]; var p = pts[i]; var next = pts[(i + 1) % n];
            float d1 = MathF.Min(b, Vector2.Distance(prev, p) * 0.4f), d2 = MathF.Min(b, Vector2.Distance(p, next) * 0.4f);
            res.Add(p + Vector2.Normalize(prev - p) * d1);
            res.Add(p + Vector2.Normalize(next - p) * d2);
        }
        return res;
    }

    /// <summary>The profile moved inward by d (each edge offset, corners where offsets meet); shrunk toward its centre if that folds.</summary>
    static List<Vector2> Inset(List<Vector2> pts, float d)
    {
        int n = pts.Count;
        var res = new List<Vector2>(n);
        for (int i = 0; i < n; i++)
        {
            var a0 = pts[(i + n - 1) % n]; var a1 = pts[i]; var b1 = pts[(i + 1) % n];
            var ea = Vector2.Normalize(a1 - a0); var eb = Vector2.Normalize(b1 - a1);
            var na = new Vector2(-ea.Y, ea.X); var nb = new Vector2(-eb.Y, eb.X); // inward for anticlockwise
            var pa = a1 + na * d; var pb = a1 + nb * d;
            float den = ea.X * eb.Y - ea.Y * eb.X;
            if (MathF.Abs(den) < 1e-6f) { res.Add(pa); continue; }
            var diff = pb - pa;
            float t = (diff.X * eb.Y - diff.Y * eb.X) / den;
            res.Add(pa + ea * t);
        }
        bool ok = true;
        for (int i = 0; i < n && ok; i++)
        {
            var e0 = pts[(i + 1) % n] - pts[i]; var e1 = res[(i + 1) % n] - res[i];
            if (Vector2.Dot(e0, e1) <= 0) ok = false;
        }
        if (ok) return res;
        var c = pts.Aggregate(Vector2.Zero, (s, p) => s + p) / n;
        return pts.Select(p => p + Vector2.Normalize(c - p) * MathF.Min(d, Vector2.Distance(c, p) * 0.5f)).ToList();
    }

    /// <summary>A wedge: a box whose top slopes down from the back (−z) to the front, to <paramref name="frontHeight"/>.</summary>
    public void Wedge(Vector3 center, Vector3 size, float frontHeight, float bevel = 0f)
    {
        var h = size / 2;
        float y0 = center.Y - h.Y;
        var profile = new[]
        {
            new Vector2(center.Z - h.Z, y0), new Vector2(center.Z + h.Z, y0),
            new Vector2(center.Z + h.Z, y0 + frontHeight), new Vector2(center.Z - h.Z, y0 + size.Y),
        };
        Extrude(profile, center.X - h.X, center.X + h.X, bevel);
    }

    /// <summary>A flat rectangle facing up (or along <paramref name="up"/> when the placement turns it).</summary>
    public void Plane(Vector3 center, float sizeX, float sizeZ)
    {
        float hx = sizeX / 2, hz = sizeZ / 2;
        Quad(center + new Vector3(-hx, 0, -hz), center + new Vector3(-hx, 0, hz), center + new Vector3(hx, 0, hz),
            center + new Vector3(hx, 0, -hz), Vector3.UnitY);
    }

    /// <summary>
    /// A cylinder along x (turn it with <see cref="Transform"/>): smooth round side as one island unrolled along
    /// its circumference, flat caps when asked.
    /// </summary>
    public void Cylinder(Vector3 center, float radius, float length, int segments = 16, bool caps = true, float bevel = 0f)
    {
        segments = Math.Max(3, segments);
        float h = length / 2;
        float b = Math.Clamp(bevel, 0, MathF.Min(radius * 0.4f, h * 0.8f));
        Ring(center, radius, -h + b, h - b, segments);
        if (b > 0)
        {
            Cone(center, radius, radius - b, h - b, h, segments);
            Cone(center, radius, radius - b, -h + b, -h, segments);
        }
        if (caps)
        {
            Disc(center + new Vector3(h, 0, 0), radius - b, segments, Vector3.UnitX);
            Disc(center - new Vector3(h, 0, 0), radius - b, segments, -Vector3.UnitX);
        }
    }

    void Ring(Vector3 c, float r, float xa, float xb, int seg)
    {
        BeginChart();
        int first = _pos.Count;
        float circ = MathF.Tau * r;
        for (int i = 0; i <= seg; i++)
        {
            float a = MathF.Tau * i / seg;
            var dir = new Vector3(0, MathF.Cos(a), MathF.Sin(a));
            Vertex(c + new Vector3(xa, 0, 0) + dir * r, dir, new Vector2(circ * i / seg, 0));
            Vertex(c + new Vector3(xb, 0, 0) + dir * r, dir, new Vector2(circ * i / seg, xb - xa));
        }
        for (int i = 0; i < seg; i++)
        {
            int a0 = first + i * 2, a1 = a0 + 1, b0 = a0 + 2, b1 = a0 + 3;
            float am = MathF.Tau * (i + 0.5f) / seg;
            var outward = new Vector3(0, MathF.Cos(am), MathF.Sin(am));
            Triangle(a0, b0, b1, outward);
            Triangle(a0, b1, a1, outward);
        }
        EndChart();
    }

    /// <summary>A band from radius r0 at x0 to radius r1 at x1 (a chamfer, a tyre's shoulder), one island.</summary>
    void Cone(Vector3 c, float r0, float r1, float x0, float x1, int seg, bool inside = false)
    {
        float flip = inside ? -1f : 1f;
        BeginChart();
        int first = _pos.Count;
        float slant = MathF.Sqrt((r0 - r1) * (r0 - r1) + (x1 - x0) * (x1 - x0));
        float sx = MathF.Sign(x1 - x0);
        for (int i = 0; i <= seg; i++)
        {
            float a = MathF.Tau * i / seg;
            var dir = new Vector3(0, MathF.Cos(a), MathF.Sin(a));
            var n = flip * Vector3.Normalize(dir * MathF.Abs(x1 - x0) + new Vector3(sx * (r0 - r1), 0, 0));
            // Unrolled as a flat fan strip: the two edges are arcs of different lengths.
            float ang = (float)i / seg - 0.5f;
            Vertex(c + new Vector3(x0, 0, 0) + dir * r0, n, new Vector2(ang * MathF.Tau * r0, 0));
            Vertex(c + new Vector3(x1, 0, 0) + dir * r1, n, new Vector2(ang * MathF.Tau * r1, slant));
        }
        for (int i = 0; i < seg; i++)
        {
            int a0 = first + i * 2, a1 = a0 + 1, b0 = a0 + 2, b1 = a0 + 3;
            float am = MathF.Tau * (i + 0.5f) / seg;
            var outward = flip * new Vector3(sx * (r0 - r1), MathF.Cos(am) * MathF.Abs(x1 - x0), MathF.Sin(am) * MathF.Abs(x1 - x0));
            Triangle(a0, b0, b1, outward);
            Triangle(a0, b1, a1, outward);
        }
        EndChart();
    }

    void Disc(Vector3 center, float r, int seg, Vector3 normal)
    {
        var pts = new Vector3[seg];
        for (int i = 0; i < seg; i++)
        {
            float a = MathF.Tau * i / seg;
            pts[i] = center + new Vector3(0, MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        Polygon(pts, normal);
    }

    void Annulus(Vector3 center, float r0, float r1, int seg, Vector3 normal)
    {
        for (int i = 0; i < seg; i++)
        {
            float a = MathF.Tau * i / seg, b = MathF.Tau * (i + 1) / seg;
            Vector3 D(float ang, float r) => center + new Vector3(0, MathF.Cos(ang) * r, MathF.Sin(ang) * r);
            Quad(D(a, r0), D(b, r0), D(b, r1), D(a, r1), normal);
        }
    }

    /// <summary>
    /// A wheel along x: a tyre whose tread maps over the top half of the texture (v 0..0.5), sidewalls and a
    /// dished rim over the bottom half (rubber at v 0.5..0.75, metal at v 0.75..1).
    /// </summary>
    public void Wheel(Vector3 center, float radius, float width, int segments = 20)
    {
        var keep = Uv;
        float h = width / 2, shoulder = MathF.Min(radius * 0.08f, h * 0.3f), rim = radius * 0.62f, dish = width * 0.12f;
        Uv = UvMapping.Region(0, 0, 1, 0.5f);
        Ring(center, radius, -h + shoulder, h - shoulder, segments);
        Uv = UvMapping.Region(0, 0.5f, 1, 0.75f);
        Cone(center, radius, radius - shoulder, h - shoulder, h, segments);
        Cone(center, radius, radius - shoulder, -h + shoulder, -h, segments);
        Annulus(center + new Vector3(h, 0, 0), radius - shoulder, rim, segments, Vector3.UnitX);
        Annulus(center - new Vector3(h, 0, 0), radius - shoulder, rim, segments, -Vector3.UnitX);
        Uv = UvMapping.Region(0, 0.75f, 1, 1f);
        foreach (float s in new[] { 1f, -1f })
        {
            var face = center + new Vector3(s * (h - dish), 0, 0);
            Cone(center, rim, rim * 0.9f, s * h, s * (h - dish), segments, inside: true);
            Disc(face, rim * 0.9f, segments, new Vector3(s, 0, 0));
            // Hub: a small bolted cap.
            var keepT = Transform;
            Transform = Matrix4x4.CreateTranslation(face) * keepT;
            Cylinder(new Vector3(s * dish * 0.3f, 0, 0), rim * 0.3f, dish * 0.6f, 8);
            Transform = keepT;
        }
        Uv = keep;
    }

    /// <summary>A ring in the x-y plane (its hole looks along z), major radius R, tube radius r.</summary>
    public void Torus(Vector3 center, float majorRadius, float tubeRadius, int majorSegments = 32, int tubeSegments = 8)
    {
        BeginChart();
        int first = _pos.Count;
        for (int i = 0; i <= majorSegments; i++)
        {
            float a = MathF.Tau * i / majorSegments;
            var radial = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            for (int j = 0; j <= tubeSegments; j++)
            {
                float t = MathF.Tau * j / tubeSegments;
                var n = radial * MathF.Cos(t) + Vector3.UnitZ * MathF.Sin(t);
                Vertex(center + radial * majorRadius + n * tubeRadius, n,
                    new Vector2(majorRadius * a, tubeRadius * t));
            }
        }
        int stride = tubeSegments + 1;
        for (int i = 0; i < majorSegments; i++)
            for (int j = 0; j < tubeSegments; j++)
            {
                int a0 = first + i * stride + j, a1 = a0 + 1, b0 = a0 + stride, b1 = b0 + 1;
                var outward = (_nrm[a0] + _nrm[a1] + _nrm[b0] + _nrm[b1]) / 4;
                var invRot = Matrix4x4.Invert(Transform, out var inv) ? inv : Matrix4x4.Identity;
                var localOut = Vector3.TransformNormal(outward, invRot);
                Triangle(a0, b0, b1, localOut);
                Triangle(a0, b1, a1, localOut);
            }
        EndChart();
    }

    /// <summary>Adds another mesh as it is (its own texture coordinates and colours), placed by <see cref="Transform"/>.</summary>
    public void Append(Mesh mesh)
    {
        BeginChart();
        int first = _pos.Count;
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            var keep = VertexColor;
            if (mesh.Colors != null) VertexColor = mesh.Colors[i];
            Vertex(mesh.Vertices[i], i < mesh.Normals.Length ? mesh.Normals[i] : Vector3.UnitY,
                i < mesh.UV.Length ? mesh.UV[i] : Vector2.Zero);
            VertexColor = keep;
        }
        foreach (var t in mesh.Triangles) _tri.Add(first + t);
        _open!.Map = UvMapping.World(1, 1);
        EndChart();
    }

    /// <summary>Merges meshes, each placed by its matrix, into one.</summary>
    public static Mesh Merge(string name, IEnumerable<(Mesh mesh, Matrix4x4 placement)> parts)
    {
        var b = new MeshBuilder();
        foreach (var (m, at) in parts) { b.Transform = at; b.Append(m); }
        return b.ToMesh(name);
    }

    // ---- result ----------------------------------------------------------------------------------

    /// <summary>The mesh, with texture coordinates from each part's mapping (atlas parts must be packed first).</summary>
    public Mesh ToMesh(string name)
    {
        var uv = new Vector2[_pos.Count];
        foreach (var c in _charts)
        {
            for (int i = c.First; i < c.First + c.Count; i++)
            {
                var p = _chart[i];
                uv[i] = c.Map.Kind switch
                {
                    UvKind.World => new Vector2(p.X / c.Map.Tile.X, p.Y / c.Map.Tile.Y),
                    UvKind.Region => RegionUv(c, p),
                    _ => AtlasUv(c, p),
                };
            }
        }
        var mesh = new Mesh
        {
            Name = name, Vertices = _pos.ToArray(), Normals = _nrm.ToArray(), UV = uv, Triangles = _tri.ToArray(),
            Colors = _anyColour ? _col.ToArray() : null,
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    static Vector2 RegionUv(Chart c, Vector2 p)
    {
        var s = c.Size;
        float fu = s.X > 1e-6f ? (p.X - c.Min.X) / s.X : 0.5f, fv = s.Y > 1e-6f ? (p.Y - c.Min.Y) / s.Y : 0.5f;
        var r = c.Map.Rect;
        return new Vector2(r.X + (r.Z - r.X) * fu, r.Y + (r.W - r.Y) * fv);
    }

    static Vector2 AtlasUv(Chart c, Vector2 p)
    {
        if (!c.Packed) throw new InvalidOperationException("atlas parts must be packed by UvAtlas.Pack before ToMesh");
        var local = p - c.Min;
        if (c.Rotated) local = new Vector2(local.Y, local.X);
        return c.Offset + local * c.Scale;
    }
}
