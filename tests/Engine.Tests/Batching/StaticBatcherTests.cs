/*
 * Checks how scene parts that share a material are merged into one batch mesh, with a second
 * merged mesh for far viewing, and how texture arrays put several textures behind one material. A
 * test builds parts from generated triangles under a holder object, runs the batcher, then finds
 * the result as the holder's child named "Batch " plus the material's name. Triangle counts,
 * colours and positions then show which parts went into the near and the far mesh. The last test
 * needs no scene: it covers the texture sets an array must refuse.
 */
using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;

namespace Skyhauler.Engine.Tests.Batching;

public class StaticBatcherTests
{
    /// <summary>A mesh of <paramref name="triangles"/> small triangles in one colour.</summary>
    static Mesh Shape(string name, int triangles, Color32 colour)
    {
        // Triangles share no vertices, so a shape has three times as many vertices as triangles
        // and its indices simply count up. Triangle i spans x from i to i + 0.5, which puts the
        // low x edge of a shape exactly at its object's position.
        var verts = new List<Vector3>();
        for (int i = 0; i < triangles; i++) verts.AddRange(new[] { new Vector3(i, 0, 0), new Vector3(i, 1, 0), new Vector3(i + 0.5f, 0, 1) });
        var mesh = new Mesh
        {
            Name = name, Vertices = verts.ToArray(), Normals = verts.Select(_ => Vector3.UnitY).ToArray(),
            Colors = verts.Select(_ => colour).ToArray(), Triangles = Enumerable.Range(0, verts.Count).ToArray(),
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Near shapes are red and the car's far shape is blue, so finding blue in a merged mesh proves
    /// that the far shape went into it.
    /// </summary>
    static readonly Color32 Red = new(255, 0, 0, 255), Blue = new(0, 0, 255, 255);

    /// <summary>
    /// Counts the triangles that can show on screen. One whose three indices are equal has shrunk
    /// to a point and is passed over, so the count stays right when a part is folded out while the
    /// index array keeps its length.
    /// </summary>
    static int Drawn(Mesh m)
    {
        int n = 0;
        for (int i = 0; i < m.Triangles.Length; i += 3)
            if (m.Triangles[i] != m.Triangles[i + 1] || m.Triangles[i] != m.Triangles[i + 2]) n++;
        return n;
    }

    [Fact]
    public void FarBatch_IsBuiltFromThePartsFarMeshes_AndReleaseFoldsAPartOutOfBoth()
    {
        using var rt = new Runtime(new Log { Echo = false });
        var material = new Material { Name = "props" };
        var holder = rt.Create("Tile");
        var roots = new List<SceneObject>();
        // A part given a parent is left out of the roots, so the batcher can reach it only by
        // walking down from that parent.
        SceneObject Part(string name, Vector3 at, Mesh mesh, Mesh? far, SceneObject? parent = null)
        {
            var o = rt.Create(name, parent ?? holder, at);
            var filter = o.Add<MeshFilter>();
            filter.SharedMesh = mesh;
            filter.FarMesh = far;
            o.Add<MeshRenderer>().SharedMaterial = material;
            if (parent == null) roots.Add(o);
            return o;
        }
        // A car of 40 triangles (plain: 4) with a door that is not drawn far off, and a lamp with no far version.
        var car = Part("car", new Vector3(10, 0, 0), Shape("car", 40, Red), Shape("far car", 4, Blue));
        // An empty far mesh differs from a null one: the door adds nothing to the far batch, while
        // the lamp, with null, is drawn there with its near mesh.
        Part("door", new Vector3(1, 0, 0), Shape("door", 6, Red), new Mesh { Name = "nothing" }, car);
        var lamp = Part("lamp", new Vector3(-5, 0, 0), Shape("lamp", 8, Red), null);

        // Two roots go in but three parts are counted, because the door is found below the car.
        Assert.Equal(3, StaticBatcher.BatchTrees(rt, holder, roots, maxDrawDistance: 150f, farFrom: 120f));

        var batch = holder.Transform.Children.Select(c => c.Object).Single(o => o.Name == "Batch props").GetComponent<MeshFilter>()!;
        var near = batch.SharedMesh!;
        var far = batch.FarMesh!;
        Assert.Equal(120f, batch.FarFrom);
        Assert.Equal(40 + 6 + 8, Drawn(near));
        // Car 4, door 0 and lamp 8 make 12; the lamp's own mesh stands in for the far version it
        // lacks.
        Assert.Equal(4 + 8, Drawn(far));
        // The far batch keeps the far meshes' colours and stands where the parts stand.
        Assert.Contains(Blue, far.Colors!);
        // The lamp stands at x = -5 and its first vertex at local 0, so the low edge of the far
        // batch must be -5. Vertices left in local space would give 0.
        Assert.InRange(far.Bounds.Min.X, -5.01f, -4.99f);
        // The merged parts' own renderers must be hidden, or the parts would be drawn twice.
        Assert.All(new[] { car, lamp }, o => Assert.False(o.GetComponent<MeshRenderer>()!.Visible));

        // The versions are read before the release because it changes the same mesh objects in
        // place.
        int nearVersion = near.Version, farVersion = far.Version;
        Assert.True(StaticBatcher.Release(car));
        // Only the lamp is left in either mesh: no ghost of the car near or far.
        Assert.Equal(8, Drawn(near));
        Assert.Equal(8, Drawn(far));
        Assert.True(near.Version != nearVersion && far.Version != farVersion, "the changed meshes must go to the GPU again");
        // The release reaches the door through its parent: 46 near triangles leave the batch, and
        // both renderers show again.
        Assert.All(car.GetComponentsInChildren<MeshRenderer>(includeInactive: true), r => Assert.True(r.Visible));
        // The car is no longer in a batch, so a second release has nothing to do and answers
        // false.
        Assert.False(StaticBatcher.Release(car));
    }

    [Fact]
    public void WithoutAFarDistance_OrFarParts_NoFarBatchIsMade()
    {
        using var rt = new Runtime(new Log { Echo = false });
        var material = new Material { Name = "walls" };
        // Each pass leaves out one of the two things a far batch needs: at 0 the parts have far
        // meshes but there is no distance, at 100 there is a distance but no far mesh.
        foreach (float farFrom in new[] { 0f, 100f })
        {
            // A new holder for each pass keeps the first pass's batch out of the search by name
            // below.
            var holder = rt.Create("Block");
            var parts = new List<SceneObject>();
            for (int i = 0; i < 2; i++)
            {
                var o = rt.Create($"wall {i}", holder, new Vector3(i * 3, 0, 0));
                o.Add<MeshFilter>().SharedMesh = Shape("wall", 2, Red);
                // With no far distance given, even parts with far versions make no far batch.
                if (farFrom == 0f) o.GetComponent<MeshFilter>()!.FarMesh = Shape("far wall", 1, Red);
                o.Add<MeshRenderer>().SharedMaterial = material;
                parts.Add(o);
            }
            StaticBatcher.BatchTrees(rt, holder, parts, farFrom: farFrom);
            var batch = holder.Transform.Children.Select(c => c.Object).Single(o => o.Name == "Batch walls").GetComponent<MeshFilter>()!;
            Assert.Null(batch.FarMesh);
        }
    }

    [Fact]
    public void Parts_in_different_layers_merge_into_one_mesh_where_each_keeps_its_layer_near_and_far()
    {
        using var rt = new Runtime(new Log { Echo = false });
        Texture2D Tex(string name) => new(8, 8, name);
        var brick = Tex("brick");
        var glass = Tex("glass");
        var asphalt = Tex("asphalt");
        // A texture's place in this list is its layer number: brick 0, glass 1, asphalt 2.
        var layers = new TextureArray("streets", new[] { brick, glass, asphalt });
        var material = new Material { Name = "streets", Layers = layers };
        var holder = rt.Create("Tile");
        var parts = new List<SceneObject>();
        void Part(string name, float x, Texture2D? texture, int triangles)
        {
            var o = rt.Create(name, holder, new Vector3(x, 0, 0));
            var filter = o.Add<MeshFilter>();
            var mesh = Shape(name, triangles, Red);
            var far = Shape("far " + name, 1, Red);
            // A part of no layer at all is drawn from the first.
            filter.SharedMesh = texture == null ? mesh : layers.Wear(mesh, texture);
            filter.FarMesh = texture == null ? far : layers.Wear(far, texture);
            o.Add<MeshRenderer>().SharedMaterial = material;
            parts.Add(o);
        }
        Part("tower", 0, glass, 3);
        Part("road", 10, asphalt, 2);
        Part("shed", 20, null, 4);

        StaticBatcher.BatchTrees(rt, holder, parts, farFrom: 100f);

        var batch = holder.Transform.Children.Select(c => c.Object).Single(o => o.Name == "Batch streets").GetComponent<MeshFilter>()!;
        // The near mesh should hold 3 + 2 + 4 = 9 triangles and so 27 vertices, the far mesh one
        // triangle a part and so 9.
        foreach (var (mesh, perPart) in new[] { (batch.SharedMesh!, new[] { 3, 2, 4 }), (batch.FarMesh!, new[] { 1, 1, 1 }) })
        {
            Assert.Equal(mesh.Vertices.Length, mesh.UV2!.Length);
            // Each vertex in the layer of the part that stands where it stands (the parts stand 10 m apart).
            var layerAt = mesh.Vertices.Zip(mesh.UV2, (v, uv) => (part: (int)MathF.Round(v.X / 10f - 0.25f), layer: uv.X)).Distinct().OrderBy(p => p.part).ToList();
            // The pairs are part number and layer. The road's vertices run from x = 10 to 11.5,
            // and x / 10 - 0.25 gives 0.75 to 0.9, which rounds to part 1. Since duplicates are
            // dropped, a part with vertices in two layers would show up as an extra pair.
            Assert.Equal(new[] { (0, 1f), (1, 2f), (2, 0f) }, layerAt);
            Assert.Equal(perPart.Sum() * 3, mesh.Vertices.Length);
        }

        // A merge of parts that wear no layers carries none.
        var plain = rt.Create("Block");
        var walls = new Material { Name = "walls" };
        for (int i = 0; i < 2; i++)
        {
            var o = rt.Create($"wall {i}", plain);
            o.Add<MeshFilter>().SharedMesh = Shape("wall", 1, Red);
            o.Add<MeshRenderer>().SharedMaterial = walls;
        }
        StaticBatcher.Batch(rt, plain);
        Assert.Null(plain.Transform.Children.Select(c => c.Object).Single(o => o.Name == "Batch walls").GetComponent<MeshFilter>()!.SharedMesh!.UV2);
    }

    /// <summary>
    /// Each texture differs from the plain 8 by 8 one in a single property, so a refusal can be put
    /// down to that property. The string only labels the failure message.
    /// </summary>
    public static TheoryData<string, Texture2D> MismatchedLayers => new()
    {
        { "size", new Texture2D(16, 8, "wide") },
        { "wrapping", new Texture2D(8, 8, "clamped") { Repeat = false } },
        { "filtering", new Texture2D(8, 8, "blocky") { Smooth = false } },
    };

    [Theory]
    [MemberData(nameof(MismatchedLayers))]
    public void A_texture_array_refuses_layers_that_cannot_share_one_texture(string what, Texture2D odd)
    {
        // The message must name the odd texture, so that whoever builds the array can tell which
        // one to change.
        var e = Assert.Throws<ArgumentException>(() => new TextureArray("city", new[] { new Texture2D(8, 8, "brick"), odd }));
        Assert.True(e.Message.Contains(odd.Name), $"a layer of another {what} should be named in the refusal: {e.Message}");
        Assert.Throws<ArgumentException>(() => new TextureArray("empty", Array.Empty<Texture2D>()));
        // Wearing a texture that is not a layer is a mistake, not layer 0.
        Assert.Throws<ArgumentException>(() => new TextureArray("city", new[] { new Texture2D(8, 8) }).Wear(new Mesh(), odd));
    }
}
