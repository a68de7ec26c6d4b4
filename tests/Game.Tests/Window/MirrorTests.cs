/*
 * Checks the mirroring between the engine's geometry and the form handed to the renderer: x is
 * negated, and triangle winding is reversed to make up for it. MeshConversion.Build turns a mesh
 * into chunks of flat arrays, while Mirror flips single vectors and world matrices. The two must
 * agree, or a converted mesh would be misplaced by a converted matrix.
 */
using System.Numerics;
using Skyhauler.Backends;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;

namespace Skyhauler.Game.Tests.Window;

public class MirrorTests
{
    /// <summary>
    /// The third vertex and normal have a non-zero x, so the flip shows in both arrays; with zeros
    /// alone a missing negation would go unseen.
    /// </summary>
    static Mesh Triangle() => new()
    {
        Vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 0, 2) },
        Normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, new Vector3(1, 0, 0) },
        UV = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 0) },
        Triangles = new[] { 0, 1, 2 },
    };

    [Fact]
    public void Mesh_CrossesOverWithXNegated_AndWindingReversed()
    {
        var chunk = Assert.Single(MeshConversion.Build(Triangle()));
        Assert.Equal(new float[] { -0f, 0, 0, -0f, 1, 0, -1, 0, 2 }, chunk.Positions);
        // Adding 0f turns the -0 left by negating a zero x into plain 0.
        Assert.Equal(new float[] { 0, 0, -1, 0, 0, -1, -1, 0, 0 }, chunk.Normals.Select(f => f + 0f).ToArray());
        Assert.Equal(new ushort[] { 0, 2, 1 }, chunk.Indices);
        // The front stays the front: the mirrored triangle's counter-clockwise normal still points out of the screen (-Z).
        Vector3 P(int i) => new(chunk.Positions[i * 3], chunk.Positions[i * 3 + 1], chunk.Positions[i * 3 + 2]);
        // Worked through, the edges are (-1, 0, 2) and (0, 1, 0), and their cross product is (-2,
        // 0, -1).
        var ccw = Vector3.Cross(P(chunk.Indices[1]) - P(chunk.Indices[0]), P(chunk.Indices[2]) - P(chunk.Indices[0]));
        Assert.True(ccw.Z < 0);
    }

    [Fact]
    public void WorldMatrix_MirroredMatchesMirroredPoints()
    {
        var t = MathX.Euler(10, 35, -20);
        var world = Matrix4x4.CreateScale(1, 2, 3) * Matrix4x4.CreateFromQuaternion(t) * Matrix4x4.CreateTranslation(4, 5, 6);
        var p = new Vector3(0.3f, -1.2f, 2.5f);
        // Mirroring the transformed point must equal transforming the mirrored point with the
        // mirrored matrix. Uneven scale, rotation on three axes and a translation are combined so
        // that a wrong sign does not cancel out.
        var expected = Mirror.Vector(Vector3.Transform(p, world));
        var actual = Vector3.Transform(Mirror.Vector(p), Mirror.Matrix(world));
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f);
    }

    [Fact]
    public void LargeMesh_SplitsIntoChunksOfSixteenBitIndices_AndBadIndicesAreDropped()
    {
        // 30,000 quads of 4 vertices make 120,000, more than one chunk of 65,535 can hold and less
        // than two can.
        int quads = 30_000;
        var verts = new Vector3[quads * 4];
        var tris = new List<int>();
        for (int q = 0; q < quads; q++)
        {
            for (int k = 0; k < 4; k++) verts[q * 4 + k] = new Vector3(q, k & 1, k >> 1);
            tris.AddRange(new[] { q * 4, q * 4 + 1, q * 4 + 2, q * 4, q * 4 + 2, q * 4 + 3 });
        }
        // The third index is 120,005, past the last vertex; dropping this triangle leaves the
        // 60,000 good ones counted below.
        tris.AddRange(new[] { 0, 1, verts.Length + 5 });
        var mesh = new Mesh { Vertices = verts, Triangles = tris.ToArray() }; // no normals or UVs: worked out or zero
        var chunks = MeshConversion.Build(mesh, maxVertices: 65535);
        Assert.Equal(2, chunks.Count);
        Assert.All(chunks, c => Assert.True(c.VertexCount <= 65535 && c.Indices.All(i => i < c.VertexCount)));
        Assert.Equal(quads * 2, chunks.Sum(c => c.TriangleCount));
        Assert.All(chunks, c => Assert.Equal(c.VertexCount * 3, c.Normals.Length));
    }
}
