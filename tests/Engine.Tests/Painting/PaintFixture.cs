using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Painting;
using Skyhauler.Engine.Rendering;

namespace Skyhauler.Engine.Tests.Painting;

/// <summary>Small meshes laid out in texture space by hand, so which texel is which point of the surface is known exactly.</summary>
sealed class PaintFixture
{
    public const int TexSize = 256;
    /// <summary>Texels per metre on every face of the fixtures.</summary>
    public const float Density = 24f;
    public static readonly Color32 Base = new(0, 0, 0);

    public readonly Runtime Runtime;
    public readonly DecalPainter Painter;
    public SceneObject Target = null!;
    public Material Material = null!;
    public Texture2D Factory = null!;
    /// <summary>Which face each texel belongs to (-1: none), and the surface point it stands for.</summary>
    public readonly int[] FaceOf = new int[TexSize * TexSize];
    public readonly Vector3[] PointOf = new Vector3[TexSize * TexSize];
    readonly List<Vector3> _v = new(); readonly List<Vector3> _n = new(); readonly List<Vector2> _uv = new(); readonly List<int> _t = new();
    int _faces;

    public PaintFixture()
    {
        Runtime = new Runtime(new Log { Echo = false });
        Runtime.RegisterScene("Paint", _ => { });
        Runtime.LoadScene("Paint");
        Runtime.ApplyPendingScene();
        Painter = Runtime.Create("Painter").Add<DecalPainter>();
        Array.Fill(FaceOf, -1);
    }

    /// <summary>
    /// A rectangular face: corner <paramref name="origin"/>, spanning <paramref name="u"/> and <paramref name="v"/> (metres),
    /// facing <paramref name="normal"/>, laid out as an island whose top-left texel corner is (<paramref name="tx"/>, <paramref name="ty"/>),
    /// as two triangles whose shared diagonal runs through texel centres.
    /// </summary>
    public int Face(Vector3 origin, Vector3 u, Vector3 v, Vector3 normal, int tx, int ty)
    {
        int w = (int)MathF.Round(u.Length() * Density), h = (int)MathF.Round(v.Length() * Density);
        int i0 = _v.Count;
        Vector3[] p = { origin, origin + u, origin + u + v, origin + v };
        Vector2[] t = { new(tx, ty), new(tx + w, ty), new(tx + w, ty + h), new(tx, ty + h) };
        for (int k = 0; k < 4; k++) { _v.Add(p[k]); _n.Add(normal); _uv.Add(t[k] / TexSize); }
        _t.AddRange(new[] { i0, i0 + 1, i0 + 2, i0, i0 + 2, i0 + 3 });
        int face = _faces++;
        for (int y = ty; y < ty + h; y++)
            for (int x = tx; x < tx + w; x++)
            {
                FaceOf[y * TexSize + x] = face;
                PointOf[y * TexSize + x] = origin + u * ((x + 0.5f - tx) / w) + v * ((y + 0.5f - ty) / h);
            }
        return face;
    }

    /// <summary>A cube of side 2 around the origin; faces 0..5 are -X, +X, -Y, +Y, -Z, +Z.</summary>
    public PaintFixture Box()
    {
        int c = 56; // 48 texels a face and a margin
        Face(new(-1, -1, 1), new(0, 0, -2), new(0, 2, 0), -Vector3.UnitX, 4, 4);
        Face(new(1, -1, -1), new(0, 0, 2), new(0, 2, 0), Vector3.UnitX, 4 + c, 4);
        Face(new(-1, -1, -1), new(2, 0, 0), new(0, 0, 2), -Vector3.UnitY, 4 + 2 * c, 4);
        Face(new(-1, 1, 1), new(2, 0, 0), new(0, 0, -2), Vector3.UnitY, 4, 4 + c);
        Face(new(-1, -1, -1), new(2, 0, 0), new(0, 2, 0), -Vector3.UnitZ, 4 + c, 4 + c);
        Face(new(1, -1, 1), new(-2, 0, 0), new(0, 2, 0), Vector3.UnitZ, 4 + 2 * c, 4 + c);
        return Build("box");
    }

    public PaintFixture Build(string name, Color32? fill = null)
    {
        var mesh = new Mesh { Name = name, Vertices = _v.ToArray(), Normals = _n.ToArray(), UV = _uv.ToArray(), Triangles = _t.ToArray() };
        mesh.RecalculateBounds();
        Factory = new Texture2D(TexSize, TexSize, name + " factory");
        if (fill != null) Array.Fill(Factory.Pixels, fill.Value);
        else
            for (int i = 0; i < Factory.Pixels.Length; i++) Factory.Pixels[i] = new Color32((byte)(i * 7), (byte)(i * 13 >> 2), (byte)(i >> 8), 255);
        Target = Runtime.Create(name);
        Target.Add<MeshFilter>().SharedMesh = mesh;
        var r = Target.Add<MeshRenderer>();
        r.Material = new Material { Name = name, MainTexture = Factory };
        Material = r.Material;
        return this;
    }

    public Texture2D Shown => Material.MainTexture!;

    public void Stamp(Vector3 at, Vector3 forward, float size, Vector4 tint, Texture2D? image = null, float depth = 0)
    {
        Painter.Tint = tint;
        var opt = Painter.SizeOption(size);
        opt.Depth = depth;
        Painter.Draw(Target, at, LookAlong(forward), image, new[] { opt });
    }

    public void Erase(Vector3 at, Vector3 forward, float size, Texture2D? image = null)
    {
        Painter.Restore(Target, at, LookAlong(forward), image, new[] { Painter.SizeOption(size) });
    }

    public static Quaternion LookAlong(Vector3 forward)
    {
        forward = Vector3.Normalize(forward);
        var up = MathF.Abs(forward.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        return MathX.LookRotation(forward, up);
    }

    /// <summary>Whether a surface point lies inside a decal box (the same box the painter uses).</summary>
    public static bool InBox(Vector3 p, Vector3 at, Vector3 forward, float size, float depth)
    {
        var q = LookAlong(forward);
        var d = Vector3.Transform(p - at, Quaternion.Inverse(q));
        return MathF.Abs(d.X) <= size / 2 && MathF.Abs(d.Y) <= size / 2 && MathF.Abs(d.Z) <= depth / 2;
    }

    public Color32[] Snapshot() => (Color32[])Shown.Pixels.Clone();
}
