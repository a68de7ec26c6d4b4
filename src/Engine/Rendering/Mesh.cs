using System.Numerics;

namespace Skyhauler.Engine.Rendering;

/// <summary>Triangles with positions, normals, texture coordinates, optional second coordinates (layers) and optional vertex colours.</summary>
public sealed class Mesh
{
    public string Name { get; set; } = "mesh";
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    public Vector2[] UV { get; set; } = Array.Empty<Vector2>();
    /// <summary>A second set of texture coordinates, or null; x is the layer a layered material draws the vertex from.</summary>
    public Vector2[]? UV2 { get; set; }
    public Color32[]? Colors { get; set; }
    public int[] Triangles { get; set; } = Array.Empty<int>();
    public BoundingBox Bounds { get; private set; }
    /// <summary>Bumped by every change; the drawing backend uploads a mesh again when it sees a new version.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public Mesh Clone() => new()
    {
        Name = Name, Vertices = (Vector3[])Vertices.Clone(), Normals = (Vector3[])Normals.Clone(), UV = (Vector2[])UV.Clone(), UV2 = (Vector2[]?)UV2?.Clone(),
        Colors = (Color32[]?)Colors?.Clone(), Triangles = (int[])Triangles.Clone(), Bounds = Bounds,
    };

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0) { Bounds = default; MarkChanged(); return; }
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds = new BoundingBox(min, max);
        MarkChanged();
    }

    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        for (int i = 0; i + 2 < Triangles.Length; i += 3)
        {
            int a = Triangles[i], b = Triangles[i + 1], c = Triangles[i + 2];
            // Clockwise triangles seen from the front in this left-handed frame.
            var fn = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
        MarkChanged();
    }
}

public readonly record struct BoundingBox(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public bool Intersects(BoundingBox o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;
    public BoundingBox Transformed(System.Numerics.Matrix4x4 m)
    {
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? Min.X : Max.X, (i & 2) == 0 ? Min.Y : Max.Y, (i & 4) == 0 ? Min.Z : Max.Z);
            p = Vector3.Transform(p, m);
            min = Vector3.Min(min, p); max = Vector3.Max(max, p);
        }
        return new BoundingBox(min, max);
    }
}
