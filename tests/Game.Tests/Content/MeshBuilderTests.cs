/*
 * Checks the geometry MeshBuilder produces: triangle winding, normals, outer size and texture
 * coordinates. Make builds one named shape for the theory over Shapes and for the bevel test,
 * while the torus and mapping tests set up their own builders. A new shape needs both its name in
 * Shapes and a case in Make, because an unmatched name leaves the builder empty and fails the
 * NotEmpty check.
 */
using System.Numerics;
using Skyhauler.Engine.Rendering;
using Skyhauler.Game.Content;

namespace Skyhauler.Game.Tests.Content;

public class MeshBuilderTests
{
    public static TheoryData<string> Shapes => new() { "box", "bevelled box", "wedge", "cylinder", "bevelled cylinder", "turned box" };

    static Mesh Make(string shape)
    {
        var b = new MeshBuilder();
        switch (shape)
        {
            case "box": b.Box(new Vector3(1, 2, 3), new Vector3(2, 1, 4)); break;
            case "bevelled box": b.Box(new Vector3(1, 2, 3), new Vector3(2, 1, 4), 0.15f); break;
            case "wedge": b.Wedge(new Vector3(1, 2, 3), new Vector3(2, 1, 4), 0.4f, 0.1f); break;
            case "cylinder": b.Cylinder(new Vector3(1, 2, 3), 0.8f, 2f, 12); break;
            case "bevelled cylinder": b.Cylinder(new Vector3(1, 2, 3), 0.8f, 2f, 12, true, 0.1f); break;
            case "turned box":
                // At is called before Box, since it places what is added after it; the box itself
                // is centred on zero.
                b.At(new Vector3(1, 2, 3), Quaternion.CreateFromYawPitchRoll(0.7f, 0.3f, -0.4f));
                b.Box(Vector3.Zero, new Vector3(2, 1, 4), 0.1f);
                break;
        }
        return b.ToMesh(shape);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_of_a_convex_shape_faces_away_from_its_middle(string shape)
    {
        var mesh = Make(shape);
        var centre = mesh.Bounds.Center;
        var t = mesh.Triangles;
        Assert.NotEmpty(t);
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = mesh.Vertices[t[i]], b = mesh.Vertices[t[i + 1]], c = mesh.Vertices[t[i + 2]];
            // The front the engine reads from the winding: the cross product of b − a and c − a.
            var front = Vector3.Cross(b - a, c - a);
            // In a convex shape the middle lies behind each face, so an outward front has a
            // positive dot product with the way from middle to face. A triangle without area gives
            // 0 and fails too.
            Assert.True(Vector3.Dot(front, (a + b + c) / 3 - centre) > 0, $"triangle {i / 3} of the {shape} faces inwards");
            // Above 0.5 means within 60 degrees, which leaves room for a normal that is not
            // exactly the face's own.
            Assert.True(Vector3.Dot(Vector3.Normalize(front), mesh.Normals[t[i]]) > 0.5f, $"triangle {i / 3} of the {shape} disagrees with its normal");
        }
    }

    [Fact]
    public void A_torus_faces_out_of_its_tube_all_round()
    {
        var b = new MeshBuilder();
        b.Torus(Vector3.Zero, 3.8f, 0.3f, 24, 6);
        var mesh = b.ToMesh("ring");
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 p0 = mesh.Vertices[t[i]], p1 = mesh.Vertices[t[i + 1]], p2 = mesh.Vertices[t[i + 2]];
            var c = (p0 + p1 + p2) / 3;
            // A torus is not convex: its inner side faces the middle of the ring. The reference is
            // therefore the nearest point on the tube's centre line, a circle of radius 3.8 in the
            // XY plane.
            var onCircle = Vector3.Normalize(new Vector3(c.X, c.Y, 0)) * 3.8f;
            Assert.True(Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), c - onCircle) > 0, $"triangle {i / 3} of the ring faces into its tube");
        }
        // The outer width is 2 × (3.8 + 0.3) = 8.2.
        Assert.InRange(mesh.Bounds.Size.X, 8.19f, 8.21f);
    }

    [Fact]
    public void A_bevelled_box_keeps_its_outer_size()
    {
        var mesh = Make("bevelled box");
        // Centre (1, 2, 3) less half the size (2, 1, 4) gives (0, 1.5, 1), so the bevel must cut
        // into the box and not add to it.
        Assert.Equal(new Vector3(0, 1.5f, 1), mesh.Bounds.Min, new Vec3Comparer());
        Assert.Equal(new Vector3(2, 2.5f, 5), mesh.Bounds.Max, new Vec3Comparer());
    }

    [Fact]
    public void Region_mapping_puts_each_face_inside_its_rectangle_and_world_mapping_repeats_by_metres()
    {
        var b = new MeshBuilder { Uv = UvMapping.Region(0.25f, 0.5f, 0.75f, 1f) };
        b.Box(Vector3.Zero, Vector3.One, 0.1f);
        Assert.All(b.ToMesh("r").UV, uv => Assert.True(uv.X >= 0.25f - 1e-5f && uv.X <= 0.75f + 1e-5f && uv.Y >= 0.5f - 1e-5f && uv.Y <= 1f + 1e-5f));

        var w = new MeshBuilder { Uv = UvMapping.World(4, 4) };
        w.Plane(Vector3.Zero, 8, 12);
        var uvs = w.ToMesh("w").UV;
        // A plane of 8 by 12 m at 4 m per repeat spans 2 and 3 repeats. Taking the difference
        // makes the test independent of where the mapping starts.
        Assert.Equal(2f, uvs.Max(u => u.X) - uvs.Min(u => u.X), 3);
        Assert.Equal(3f, uvs.Max(u => u.Y) - uvs.Min(u => u.Y), 3);
    }

    sealed class Vec3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Vectors that are nearly equal must share a hash code, and a constant is the simple way
        /// to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
