/*
 * Builds the trucks through TruckFactory.Build and checks their meshes, textures, part names and
 * wing movement. The per-truck tests take their index from Trucks; the wing test also runs frames
 * so that the animation clip plays, and measures the result with Bounds in the truck's own frame.
 * A second class covers what the factory keeps between builds: it calls ForgetBaked to force a
 * fresh bake, then compares builds with one another. That kept data belongs to the factory, not to
 * a Runtime, so a new Runtime alone does not clear it.
 */
using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;
using Skyhauler.Game.Content;

namespace Skyhauler.Game.Tests.Content;

public class TruckFactoryTests
{
    /// <summary>
    /// Must list every index below TruckFactory.Count; a truck left out here is skipped by the
    /// per-truck tests.
    /// </summary>
    public static TheoryData<int> Trucks => new() { 0, 1, 2, 3, 4 };

    static Mesh MeshOf(SceneObject o) => o.GetComponent<MeshFilter>()!.SharedMesh!;

    /// <summary>
    /// Some trucks have a second body mesh. Both go through the same UV check.
    /// </summary>
    static IEnumerable<Mesh> BodyMeshes(TruckParts t)
    {
        yield return MeshOf(t.Body);
        if (t.Body2 != null) yield return MeshOf(t.Body2);
    }

    [Theory]
    [MemberData(nameof(Trucks))]
    public void Body_uvs_stay_in_the_texture_and_no_texel_is_covered_twice(int index)
    {
        using var rt = new Runtime();
        var truck = TruckFactory.Build(rt, index, null);
        const int n = 1024;
        // One grid for both body meshes, so an overlap between Body and Body2 is caught too. The
        // test stops at a count of two, so a byte cannot overflow.
        var cover = new byte[n * n];
        foreach (var mesh in BodyMeshes(truck))
        {
            Assert.All(mesh.UV, uv => Assert.True(uv.X >= 0 && uv.X <= 1 && uv.Y >= 0 && uv.Y <= 1, $"uv {uv} outside 0..1"));
            var t = mesh.Triangles;
            for (int i = 0; i < t.Length; i += 3)
            {
                var a = mesh.UV[t[i]] * n; var b = mesh.UV[t[i + 1]] * n; var c = mesh.UV[t[i + 2]] * n;
                // Twice the signed area in texels; the sign tells which way the triangle winds in
                // the texture.
                float area = Cross(b - a, c - a);
                // A triangle without area covers no texel, and its sign would be of no use below.
                if (MathF.Abs(area) < 1e-6f) continue;
                // Whole texels round the triangle: corners from 10.2 to 12.7 give 10 and 13, so
                // columns 10 to 12 are tried.
                int x0 = (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))), x1 = (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X)));
                int y0 = (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))), y1 = (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y)));
                for (int y = Math.Max(0, y0); y < Math.Min(n, y1); y++)
                    for (int x = Math.Max(0, x0); x < Math.Min(n, x1); x++)
                    {
                        var p = new Vector2(x + 0.5f, y + 0.5f);
                        // Strictly inside, with a small tolerance: texels on an edge shared inside one island do not count twice.
                        float s = MathF.Sign(area), tol = 1e-3f * MathF.Abs(area);
                        // The centre is inside when it lies on the same side of all three edges;
                        // multiplying by s makes this work for either winding. For corners (0,0),
                        // (4,0), (0,4) the centre (0.5,0.5) gives 2, 12 and 2 against a tolerance
                        // of 0.016, so it counts. The centre (1.5,2.5) lies on the slanted edge,
                        // gives 0 there and does not.
                        if (Cross(b - a, p - a) * s > tol && Cross(c - b, p - b) * s > tol && Cross(a - c, p - c) * s > tol)
                        {
                            cover[y * n + x]++;
                            Assert.True(cover[y * n + x] == 1, $"texel ({x}, {y}) of truck {index} is covered by two faces");
                        }
                    }
            }
        }
        // The islands use a good share of the painted texture.
        Assert.True(cover.Count(c => c > 0) > n * n / 4, "the body islands cover less than a quarter of the texture");
    }

    /// <summary>
    /// Positive when b lies counterclockwise from a with Y up, zero when they are parallel: (1,0)
    /// and (0,1) give 1.
    /// </summary>
    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    [Theory]
    [MemberData(nameof(Trucks))]
    public void A_truck_has_its_name_tags_fans_wheels_and_textures(int index)
    {
        using var rt = new Runtime();
        var t = TruckFactory.Build(rt, index, null);

        Assert.Equal(index == 0 ? "Truck0" : $"Monster{index}", t.Root.Name);
        Assert.Equal("Player", t.Root.Tag);
        Assert.Equal("Body", t.Body.Name);
        Assert.Equal(index is 2 or 4, t.Body2 != null);
        if (t.Body2 != null) Assert.Equal("Body2", t.Body2.Name);
        // The same instance, not an equal copy, so that changing the pixels of FactoryBodyTexture
        // changes what the body is drawn with.
        Assert.Same(t.FactoryBodyTexture, t.BodyRenderer.Material.MainTexture);
        Assert.Equal((1024, 1024), (t.FactoryBodyTexture.Width, t.FactoryBodyTexture.Height));

        Assert.NotEmpty(t.Fans);
        Assert.All(t.Fans, f => Assert.Equal("FAN", f.Tag));
        Assert.Single(t.Fans, f => f == t.MainFan);
        Assert.Equal(t.Fans.Count, t.Fans.Distinct().Count());

        Assert.Equal(4, t.WheelModels.Count);
        Assert.Equal(2, t.WheelModels.Count(w => w.Front));
        Assert.Equal(2, t.WheelModels.Count(w => w.Left));
        // A wheel's centre stands as high as its radius, to three decimals, which puts its lowest
        // point at height zero.
        Assert.All(t.WheelModels, w => Assert.Equal(w.Radius, w.LocalPosition.Y, 3));

        foreach (var group in new[] { t.WingsLeft, t.WingsRight })
        {
            // Without this an empty group would pass the loop below unchecked.
            Assert.True(group.ChildCount > 0);
            for (int i = 0; i < group.ChildCount; i++)
                Assert.Same(t.WingTexture, group.GetChild(i).GetComponent<MeshRenderer>()!.Material.MainTexture);
        }
        // Only truck 1 is checked for extra wings, and their renderers sit one level deeper, on
        // each child's first child.
        if (index == 1)
            foreach (var group in new[] { t.ExtraWingsLeft!, t.ExtraWingsRight! })
                for (int i = 0; i < group.ChildCount; i++)
                    Assert.NotNull(group.GetChild(i).GetChild(0).GetComponent<MeshRenderer>());

        Assert.False(t.PS.EmissionEnabled);
        Assert.False(t.PS1.EmissionEnabled);
        Assert.False(t.Booster1.IsPlaying);
        Assert.False(t.Booster2.IsPlaying);
        Assert.Same(t.Animator, t.Root.GetComponentInChildren<AnimationPlayer>());
        Assert.True(t.Animator.Clips.ContainsKey("Take 001"));
        Assert.True(t.Mass > 0 && t.BoxSize.X > 1 && t.BoxSize.Y > 0.5f && t.BoxSize.Z > 3);
    }

    /// <summary>World bounds of every mesh below an object, in the truck's frame.</summary>
    static BoundingBox Bounds(SceneObject o, SceneObject root)
    {
        // Vectors are rows in System.Numerics, so the product below applies the mesh's world
        // matrix first and this inverse second.
        Matrix4x4.Invert(root.Transform.WorldMatrix, out var toRoot);
        // Starts inside out so that the first vertex sets both corners. An object with no mesh
        // below it returns the box in that state.
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var d in o.SelfAndDescendants())
        {
            var mesh = d.GetComponent<MeshFilter>()?.SharedMesh;
            if (mesh == null) continue;
            var m = d.Transform.WorldMatrix * toRoot;
            foreach (var v in mesh.Vertices)
            {
                // Each vertex is transformed, not just the corners of the mesh's box, which keeps
                // the result tight when a wing is turned.
                var p = Vector3.Transform(v, m);
                min = Vector3.Min(min, p); max = Vector3.Max(max, p);
            }
        }
        return new BoundingBox(min, max);
    }

    [Theory]
    [MemberData(nameof(Trucks))]
    public void Wings_fold_against_the_sides_open_with_the_clip_and_fold_back_when_played_backwards(int index)
    {
        using var rt = new Runtime();
        var t = TruckFactory.Build(rt, index, null);
        rt.Frame(0.02f);
        float halfLength = t.BoxSize.Z / 2;

        // Used both before opening and after closing, so the wings must come back within the same
        // limits they started from.
        void FoldedShape()
        {
            foreach (var g in new[] { t.WingsLeft, t.WingsRight })
            {
                var b = Bounds(g, t.Root);
                Assert.True(b.Min.Y > 0.05f, $"a folded wing of truck {index} reaches down to {b.Min.Y:0.00} m");
                Assert.True(b.Min.Z > -halfLength - 0.3f && b.Max.Z < halfLength + 0.3f, $"a folded wing of truck {index} sticks out of its length");
                Assert.True(MathF.Abs(b.Center.X) < t.BoxSize.X / 2 + 0.9f, "a folded wing stands away from the side");
            }
        }
        FoldedShape();

        t.Animator.Play("Take 001", 1f);
        // 100 frames of 0.02 s make 2 s, so the clip has to finish within that time for the next
        // assertion to hold.
        for (int i = 0; i < 100; i++) rt.Frame(0.02f);
        Assert.False(t.Animator.IsPlaying);
        var open = Bounds(t.WingsRight, t.Root);
        // The right side is +X. On a body 2.4 m wide the wing tip must pass 3.2 m.
        Assert.True(open.Max.X > t.BoxSize.X / 2 + 2f, "the right wing does not spread out");
        Assert.True(Bounds(t.WingsLeft, t.Root).Min.X < -t.BoxSize.X / 2 - 2f, "the left wing does not spread out");

        t.Animator.Play("Take 001", -1f);
        for (int i = 0; i < 100; i++) rt.Frame(0.02f);
        // Compared exactly: backward play must stop on zero, not a fraction before or after it.
        Assert.Equal(0f, t.Animator.ClipTime);
        FoldedShape();

        // On the way out no part of a wing dips towards the road.
        float length = t.Animator.Clips["Take 001"].Length;
        // Samples about 25 evenly spaced poses. The clip's length must be above zero, or time
        // would not advance.
        for (float time = 0; time <= length; time += length / 24)
        {
            // Sets the pose for a chosen time without running frames. The first sample is the
            // folded pose, which here must clear 0.3 m, more than FoldedShape asks.
            t.Animator.Sample("Take 001", time);
            foreach (var g in new[] { t.WingsLeft, t.WingsRight })
                Assert.True(Bounds(g, t.Root).Min.Y > 0.3f, $"a wing of truck {index} reaches down to {Bounds(g, t.Root).Min.Y:0.00} m at {time:0.00} s");
        }
    }

    [Fact]
    public void The_five_trucks_differ_in_size_and_colour()
    {
        using var rt = new Runtime();
        var trucks = Enumerable.Range(0, TruckFactory.Count).Select(i => TruckFactory.Build(rt, i, null)).ToList();
        // The fixed five also ties the test to TruckFactory.Count: another truck means changing
        // these numbers.
        Assert.Equal(5, trucks.Select(t => t.BoxSize).Distinct().Count());
        Assert.Equal(5, trucks.Select(t => t.Kind).Distinct().Count());
        // The most common colour of each body texture is its factory colour: five different ones.
        var main = trucks.Select(t => t.FactoryBodyTexture.Pixels.GroupBy(p => p).OrderByDescending(g => g.Count()).First().Key).ToList();
        Assert.Equal(5, main.Distinct().Count());
    }
}

/// <summary>
/// Guards two promises of the factory: baking gives the same result each time, and a build shares
/// no texture or body mesh with the next one.
/// </summary>
public class TruckFactoryDeterminismTests
{
    static Mesh MeshOf(SceneObject o) => o.GetComponent<MeshFilter>()!.SharedMesh!;

    [Fact]
    public void Making_a_truck_afresh_gives_the_same_meshes_and_textures_and_each_build_has_its_own_copies()
    {
        using var rt = new Runtime();
        for (int i = 0; i < TruckFactory.Count; i++)
        {
            TruckFactory.ForgetBaked();
            var x = TruckFactory.Build(rt, i, null);
            // Without this second call y could be made from the bake x used, and the comparison
            // would say nothing about baking.
            TruckFactory.ForgetBaked();
            var y = TruckFactory.Build(rt, i, null);
            // No ForgetBaked before this build, so y and z can come from one bake, the case in
            // which shared copies would show.
            var z = TruckFactory.Build(rt, i, null);
            Assert.Equal(MeshOf(x.Body).Vertices, MeshOf(y.Body).Vertices);
            Assert.Equal(MeshOf(x.Body).UV, MeshOf(y.Body).UV);
            Assert.Equal(x.FactoryBodyTexture.Pixels, y.FactoryBodyTexture.Pixels);
            Assert.Equal(x.WingTexture.Pixels, y.WingTexture.Pixels);
            // Painting one truck's texture or denting its mesh leaves the next build untouched.
            Assert.NotSame(y.FactoryBodyTexture, z.FactoryBodyTexture);
            Assert.NotSame(MeshOf(y.Body), MeshOf(z.Body));
            // Marks a pixel in y, then builds once more: if y held the factory's kept pixels, the
            // mark would appear in the new truck. This relies on the first factory pixel not being
            // Clear itself.
            y.FactoryBodyTexture.Pixels[0] = Color32.Clear;
            Assert.NotEqual(Color32.Clear, TruckFactory.Build(rt, i, null).FactoryBodyTexture.Pixels[0]);
        }
    }
}
