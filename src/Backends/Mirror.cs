using System.Numerics;

namespace Skyhauler.Backends;

/// <summary>
/// The game's frame is left-handed (+X right, +Y up, +Z forward); the drawing library's is right-handed. Every
/// position, normal and direction crosses over with its X negated, and every triangle with its winding reversed,
/// so the picture is the same one the game's numbers describe and no game code compensates.
/// </summary>
public static class Mirror
{
    public static Vector3 Vector(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>A world matrix (row vectors, translation in the last row) conjugated by the mirror: S·M·S.</summary>
    public static Matrix4x4 Matrix(Matrix4x4 m)
    {
        m.M12 = -m.M12; m.M13 = -m.M13; m.M14 = -m.M14;
        m.M21 = -m.M21; m.M31 = -m.M31; m.M41 = -m.M41;
        return m;
    }
}

/// <summary>One drawable piece of a mesh, in the mirrored frame, small enough for 16-bit indices.</summary>
public sealed class MeshChunk
{
    public required float[] Positions { get; init; }
    public required float[] Normals { get; init; }
    public required float[] TexCoords { get; init; }
    /// <summary>The second texture coordinates (x: the layer), or null when the mesh has none.</summary>
    public float[]? TexCoords2 { get; init; }
    public byte[]? Colors { get; init; }
    public required ushort[] Indices { get; init; }
    public int VertexCount => Positions.Length / 3;
    public int TriangleCount => Indices.Length / 3;
}

/// <summary>Turns an engine mesh into chunks ready for upload; bad data (stray indices, short arrays) is mended, not fatal.</summary>
public static class MeshConversion
{
    public const int MaxChunkVertices = 65535;

    public static List<MeshChunk> Build(Skyhauler.Engine.Rendering.Mesh mesh, int maxVertices = MaxChunkVertices)
    {
        var verts = mesh.Vertices;
        int n = verts.Length;
        var normals = mesh.Normals;
        if (normals.Length != n)
        {
            var copy = mesh.Clone();
            copy.Triangles = ValidTriangles(mesh.Triangles, n);
            copy.RecalculateNormals();
            normals = copy.Normals;
        }
        var uv = mesh.UV.Length == n ? mesh.UV : null;
        var colors = mesh.Colors != null && mesh.Colors.Length == n ? mesh.Colors : null;
        var uv2 = mesh.UV2 != null && mesh.UV2.Length == n ? mesh.UV2 : null;
        var tris = mesh.Triangles;

        var chunks = new List<MeshChunk>();
        var map = new Dictionary<int, int>();
        var order = new List<int>();
        var indices = new List<ushort>();

        void Flush()
        {
            if (indices.Count == 0) return;
            int count = order.Count;
            var p = new float[count * 3]; var nn = new float[count * 3]; var t = new float[count * 2];
            byte[]? c = colors != null ? new byte[count * 4] : null;
            float[]? t2 = uv2 != null ? new float[count * 2] : null;
            for (int i = 0; i < count; i++)
            {
                int src = order[i];
                var v = Mirror.Vector(verts[src]);
                p[i * 3] = v.X; p[i * 3 + 1] = v.Y; p[i * 3 + 2] = v.Z;
                var nv = Mirror.Vector(normals[src]);
                nn[i * 3] = nv.X; nn[i * 3 + 1] = nv.Y; nn[i * 3 + 2] = nv.Z;
                if (uv != null) { t[i * 2] = uv[src].X; t[i * 2 + 1] = uv[src].Y; }
                if (t2 != null) { t2[i * 2] = uv2![src].X; t2[i * 2 + 1] = uv2[src].Y; }
                if (c != null) { var col = colors![src]; c[i * 4] = col.R; c[i * 4 + 1] = col.G; c[i * 4 + 2] = col.B; c[i * 4 + 3] = col.A; }
            }
            chunks.Add(new MeshChunk { Positions = p, Normals = nn, TexCoords = t, TexCoords2 = t2, Colors = c, Indices = indices.ToArray() });
            map.Clear(); order.Clear(); indices.Clear();
        }

        int Local(int src)
        {
            if (!map.TryGetValue(src, out int local)) { local = order.Count; map[src] = local; order.Add(src); }
            return local;
        }

        // A mesh that fits in one chunk keeps its own vertex order.
        if (n <= maxVertices) for (int i = 0; i < n; i++) Local(i);

        foreach (int i in ValidTriangleStarts(tris, n))
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            int fresh = (map.ContainsKey(a) ? 0 : 1) + (map.ContainsKey(b) ? 0 : 1) + (map.ContainsKey(c) ? 0 : 1);
            if (order.Count + fresh > maxVertices) Flush();
            // Reversed winding: the mirror turns clockwise fronts into counter-clockwise ones.
            indices.Add((ushort)Local(a)); indices.Add((ushort)Local(c)); indices.Add((ushort)Local(b));
        }
        Flush();
        return chunks;
    }

    static IEnumerable<int> ValidTriangleStarts(int[] tris, int vertexCount)
    {
        for (int i = 0; i + 2 < tris.Length; i += 3)
            if ((uint)tris[i] < (uint)vertexCount && (uint)tris[i + 1] < (uint)vertexCount && (uint)tris[i + 2] < (uint)vertexCount)
                yield return i;
    }

    static int[] ValidTriangles(int[] tris, int vertexCount) =>
        ValidTriangleStarts(tris, vertexCount).SelectMany(i => new[] { tris[i], tris[i + 1], tris[i + 2] }).ToArray();
}
