/*
 * Builds cities and single tiles from fixed seeds and measures the result: solids, checkpoints,
 * props, far meshes and the start position. Each test makes its own Runtime, calls
 * CityFactory.BuildCity or BuildTile on it and reads the returned parts directly, so the tests
 * share no scene. The coverage test runs no frames: it copies the tile centres, shifts the copies
 * with Tile as an imaginary truck moves, and asks Covered about points round it. Since the seeds
 * are fixed, a change in how the factory uses them can push a count or a height past the limits
 * asserted here.
 */
using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;
using Skyhauler.Game.City;
using Skyhauler.Game.Content;

namespace Skyhauler.Game.Tests.Content;

public class CityFactoryTests
{
    /// <summary>The world tiling with its default distances, applied to tile centres as the truck moves.</summary>
    static void Tile(Vector3[] tiles, Vector3 truck)
    {
        for (int i = 0; i < tiles.Length; i++)
        {
            var t = tiles[i];
            // A tile 320 m or more ahead jumps back 624 m. At exactly 320 m it lands 304 m behind,
            // short of the limit on the next line, so it is not sent forward again. One call
            // shifts a tile at most once per axis, so the truck has to move in small steps between
            // calls.
            if (t.X >= truck.X && t.X - truck.X >= 320f) t.X -= 624f;
            if (t.X < truck.X && truck.X - t.X >= 320f) t.X += 624f;
            // Z follows the same pattern with its own numbers: a tile 350 m ahead lands 316 m
            // behind, inside the 350 m limit.
            if (t.Z >= truck.Z && t.Z - truck.Z >= 350f) t.Z -= 666f;
            if (t.Z < truck.Z && truck.Z - t.Z >= 350f) t.Z += 666f;
            // Vector3 is a struct, so t is a copy and the shift is lost unless it is written back.
            tiles[i] = t;
        }
    }

    /// <summary>
    /// Looks from above, ignoring height. Tile edges count as covered, so a point exactly on the
    /// seam between two tiles is no hole.
    /// </summary>
    static bool Covered(Vector3[] tiles, float x, float z) =>
        tiles.Any(t => MathF.Abs(x - t.X) <= CityFactory.TileSizeX / 2 && MathF.Abs(z - t.Z) <= CityFactory.TileSizeZ / 2);

    /// <summary>
    /// Headings of length one (0.96² + 0.28² = 1), so a step is the same distance whichever way the
    /// truck goes. The slanted ones make tiles wrap on X and Z at different moments.
    /// </summary>
    public static TheoryData<float, float> Directions => new()
    {
        { 1, 0 }, { -1, 0 }, { 0, 1 }, { 0, -1 }, { 0.7071f, 0.7071f }, { -0.6f, 0.8f }, { 0.96f, -0.28f },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void Wherever_the_truck_goes_the_tiles_cover_a_wide_square_round_it(float dx, float dz)
    {
        using var rt = new Runtime();
        var city = CityFactory.BuildCity(rt, 5, null);
        // Only positions are taken, so the walk shifts this array and leaves the scene's own tiles
        // where they were built.
        var tiles = city.Tiles.Select(t => t.Root.Transform.Position).ToArray();
        var truck = city.Spawn;
        var dir = new Vector3(dx, 0, dz);
        // Along the way at 0.5 m a frame (faster than the truck ever goes), looking round it every 25 m.
        for (int step = 0; step <= 12000; step++)
        {
            // 12001 moves of 0.5 m add up to about 6 km, far enough for the tiles to wrap
            // repeatedly.
            truck += dir * 0.5f;
            Tile(tiles, truck);
            Assert.True(Covered(tiles, truck.X, truck.Z), $"no ground under the truck at {truck}");
            if (step % 50 != 0) continue;
            // 21 by 21 points, 19 m apart, reach 190 m to each side. This is the costly part,
            // hence the check only on every 50th step.
            for (float ox = -190; ox <= 190; ox += 19)
                for (float oz = -190; oz <= 190; oz += 19)
                    Assert.True(Covered(tiles, truck.X + ox, truck.Z + oz), $"a hole {ox}, {oz} from the truck at {truck}");
        }
    }

    [Fact]
    public void A_tile_holds_roads_and_buildings_of_varied_heights_within_a_sensible_triangle_count()
    {
        using var rt = new Runtime();
        var tile = CityFactory.BuildTile(rt, 42, null);
        var buildings = tile.Solids.Where(s => s.Tag == "CITY").ToList();
        Assert.All(buildings, b => Assert.Equal("CITY", b.Object.Tag));
        // Each district builds to its own heights: towers downtown, one or two floors of houses, low sheds in the
        // yards, no building at all in the park.
        District Of(SolidBox b)
        {
            // A building does not know its district, so the search climbs its parents until one of
            // them is a variant's root. A building outside every variant throws and fails the
            // test.
            for (var p = b.Object; p != null; p = p.Parent)
                foreach (var (d, v) in tile.Variants) if (v == p) return d;
            throw new InvalidOperationException($"{b.Object.Name} stands in no district");
        }
        // A lookup gives an empty sequence for a missing key, which lets the park be indexed below
        // although it should have no buildings.
        var byDistrict = buildings.Where(b => b.Object.Name.StartsWith("Building")).ToLookup(Of, b => b.Size.Y);
        Assert.Equal(4, tile.Variants.Count);
        var downtown = byDistrict[District.Downtown].ToList();
        Assert.True(downtown.Count >= 12, $"only {downtown.Count} buildings downtown");
        // A few downtown buildings may fall outside the range: of 12, at least 11 must fit, since
        // 12 * 0.9 is 10.8.
        Assert.True(downtown.Count(h => h >= 12 && h <= 70) > downtown.Count * 0.9, "downtown should build 4 to 21 floors");
        Assert.True(downtown.Count(h => h >= 40) >= 2, "downtown should have towers");
        Assert.True(downtown.Max() - downtown.Min() > 10, "the buildings should not all be one height");
        var houses = byDistrict[District.Houses].ToList();
        Assert.True(houses.Count >= 12, $"only {houses.Count} houses");
        Assert.All(houses, h => Assert.InRange(h, 3f, 7f));
        var sheds = byDistrict[District.Industrial].ToList();
        Assert.True(sheds.Count >= 4, $"only {sheds.Count} sheds");
        Assert.All(sheds, h => Assert.InRange(h, 9f, 13f));
        Assert.Empty(byDistrict[District.Park]);
        // The yards stack containers beside their sheds, never over the lot's edge.
        var stacks = buildings.Where(b => b.Object.Name == "Containers").ToList();
        Assert.True(stacks.Count >= 8, $"only {stacks.Count} container stacks");
        Assert.All(stacks, b => Assert.Equal(District.Industrial, Of(b)));
        Assert.Contains(tile.Solids, s => s.Tag == "Road" && s.Object.Tag == "Road");
        Assert.NotNull(tile.Root.FindChild("Roads"));
        Assert.Equal("Road", tile.Root.FindChild("Roads")!.Tag);
        Assert.InRange(tile.TriangleCount, 1000, 20000);

        // Buildings keep off the roads: no building box reaches into a road strip.
        foreach (var b in buildings)
        {
            // The box centre is relative to its object, so the two are added. The sum is a
            // position in the tile only while the parents in between add no offset or turn.
            var c = b.Object.Transform.LocalPosition + b.Center;
            // Roads along Z are given by their X. A building 20 m wide must have its centre at
            // least 10 m plus half a road width from that line; touching the kerb line is allowed.
            foreach (float x in CityFactory.RoadsAlongZ)
                Assert.True(MathF.Abs(c.X - x) >= b.Size.X / 2 + CityFactory.RoadWidth / 2, $"{b.Object.Name} stands on a road");
            foreach (float z in CityFactory.RoadsAlongX)
                Assert.True(MathF.Abs(c.Z - z) >= b.Size.Z / 2 + CityFactory.RoadWidth / 2, $"{b.Object.Name} stands on a road");
        }
    }

    [Fact]
    public void Some_buildings_are_tall_enough_to_be_hit_in_flight()
    {
        using var rt = new Runtime();
        var city = CityFactory.BuildCity(rt, 1, null);
        Assert.Contains(city.Tiles.SelectMany(t => t.Solids), s => s.Tag == "CITY" && s.Size.Y > 40);
    }

    [Fact]
    public void Checkpoints_stand_over_the_roads_on_the_ground_and_in_the_air_up_to_35_m()
    {
        using var rt = new Runtime();
        var city = CityFactory.BuildCity(rt, 9, null);
        foreach (var tile in city.Tiles)
        {
            Assert.NotEmpty(tile.Checkpoints);
            // Every tile needs a low checkpoint and a high one, so a city with all its high ones
            // in a single tile fails.
            Assert.Contains(tile.Checkpoints, c => c.LocalPosition.Y < 6);
            Assert.Contains(tile.Checkpoints, c => c.LocalPosition.Y > 10);
            foreach (var c in tile.Checkpoints)
            {
                Assert.InRange(c.LocalPosition.Y, 3f, 35f);
                // Lying within either kind of road strip is enough; at a crossing both hold.
                bool overRoad = CityFactory.RoadsAlongZ.Any(x => MathF.Abs(c.LocalPosition.X - x) < CityFactory.RoadWidth / 2)
                             || CityFactory.RoadsAlongX.Any(z => MathF.Abs(c.LocalPosition.Z - z) < CityFactory.RoadWidth / 2);
                Assert.True(overRoad, $"checkpoint at {c.LocalPosition} is not over a road");
            }
        }
    }

    [Fact]
    public void Cars_at_the_kerb_have_two_doors_and_a_part_that_breaks_into_pieces()
    {
        using var rt = new Runtime();
        var city = CityFactory.BuildCity(rt, 3, null);
        var cars = city.Tiles.SelectMany(t => t.Props).Where(p => p.Kind == "car").ToList();
        Assert.NotEmpty(cars);
        foreach (var car in cars)
        {
            Assert.Equal("DoorLeft", car.DoorLeft!.Name);
            Assert.Equal("DoorRight", car.DoorRight!.Name);
            // The breakable part must hang directly under the car's root, not deeper.
            Assert.Same(car.Root, car.Breakable!.Parent);
            // Each door's box wraps its mesh, in the door's own frame.
            foreach (var (door, box) in new[] { (car.DoorLeft, car.DoorLeftBox!), (car.DoorRight, car.DoorRightBox!) })
            {
                Assert.Same(door, box.Object);
                // Mesh bounds are in the door's own coordinates, as is the box, so they compare
                // without a transform. Centre and size may each be off by less than 5 cm.
                var b = door.GetComponent<MeshFilter>()!.SharedMesh!.Bounds;
                Assert.True(Vector3.Distance(b.Center, box.Center) < 0.05f && Vector3.Distance(b.Size, box.Size) < 0.05f, $"door box {box.Center} {box.Size} vs mesh {b.Center} {b.Size}");
            }
        }
        // The template is tried by instantiating it, as its pieces are checked on the copy: at
        // least two direct children, each with a mesh filter.
        var broken = rt.Instantiate(cars[0].BrokenTemplate!, Vector3.Zero, Quaternion.Identity);
        Assert.True(broken.ChildCount >= 2);
        Assert.All(Enumerable.Range(0, broken.ChildCount), i => Assert.NotNull(broken.GetChild(i).GetComponent<MeshFilter>()));
        Assert.Contains(city.Tiles.SelectMany(t => t.Props), p => p.Kind == "lamp");
    }

    [Fact]
    public void Every_prop_has_a_plain_far_version_of_a_few_coloured_triangles_in_its_own_footprint()
    {
        using var rt = new Runtime();
        var city = CityFactory.BuildCity(rt, 3, null);
        var props = city.Tiles.SelectMany(t => t.Props).ToList();
        // One prop stands for its whole kind, so variation within a kind is not measured here.
        var kinds = props.GroupBy(p => p.Kind).ToDictionary(g => g.Key, g => g.First());
        // The kinds are sorted before comparing, so a new kind has to be added to this list in
        // alphabetical order.
        Assert.Equal(new[] { "bench", "car", "hydrant", "lamp", "tree" }, kinds.Keys.Order());
        foreach (var (kind, prop) in kinds)
        {
            var filter = prop.Root.GetComponent<MeshFilter>()!;
            Mesh near = filter.SharedMesh!, far = filter.FarMesh!;
            int tris = far.Triangles.Length / 3;
            // Two limits at once: at most 36 triangles, and under half of the near mesh. Against a
            // near mesh of 60 triangles, 29 pass and 30 do not.
            Assert.True(tris <= 36 && tris * 2 < near.Triangles.Length / 3, $"a far {kind} has {tris} triangles against {near.Triangles.Length / 3}");
            Assert.Equal(CityFactory.PropDetailDistance, filter.FarFrom);
            // Drawn by its vertex colours like the near one, in the same place, as wide, as long and as tall.
            Assert.NotNull(far.Colors);
            Assert.Equal(far.Vertices.Length, far.Colors!.Length);
            Assert.All(far.Colors, c => Assert.NotEqual(Color32.White, c));
            Vector3 fMin = far.Bounds.Min, fMax = far.Bounds.Max, nMin = near.Bounds.Min, nMax = near.Bounds.Max;
            // A componentwise minimum equals the limit only if the far mesh goes below it on no
            // axis. With a near edge at -1.00 the limit is -1.05: a far edge at -1.03 passes, one
            // at -1.10 becomes the minimum and fails.
            bool inside = Vector3.Min(fMin, nMin - new Vector3(0.05f)) == nMin - new Vector3(0.05f) && Vector3.Max(fMax, nMax + new Vector3(0.05f)) == nMax + new Vector3(0.05f);
            // Being inside is not enough, as a tiny mesh would pass, so the far one must also span
            // over 80% of the width and length and come within 10 cm of the top.
            bool fills = (fMax.X - fMin.X) > 0.8f * (nMax.X - nMin.X) && (fMax.Z - fMin.Z) > 0.8f * (nMax.Z - nMin.Z) && fMax.Y > nMax.Y - 0.1f;
            Assert.True(inside && fills, $"a far {kind} spans {fMin}..{fMax}, the near one {nMin}..{nMax}");
        }
        // A car's doors and bumper are lost in its plain body far off.
        var car = kinds["car"];
        // The far mesh has to exist and be empty.
        foreach (var part in new[] { car.DoorLeft!, car.DoorRight!, car.Breakable! })
            Assert.Empty(part.GetComponent<MeshFilter>()!.FarMesh!.Triangles);
    }

    [Fact]
    public void The_same_seed_builds_the_same_tile_and_another_seed_another()
    {
        using var rt = new Runtime();
        // Joins the parts in list order into one string, so a changed order counts as a difference
        // just as a moved box does.
        string Describe(TileParts t) => string.Join(";", t.Solids.Select(s => $"{s.Tag}{s.Object.Transform.LocalPosition}{s.Size}"))
            + string.Join(";", t.Checkpoints) + t.TriangleCount;
        var a = CityFactory.BuildTile(rt, 77, null);
        var b = CityFactory.BuildTile(rt, 77, null);
        var c = CityFactory.BuildTile(rt, 78, null);
        Assert.Equal(Describe(a), Describe(b));
        Assert.NotEqual(Describe(a), Describe(c));
        // The description holds no vertices, so the roof meshes are compared separately, vertex by
        // vertex.
        var roofA = a.Root.SelfAndDescendants().First(o => o.Name == "Roofs").GetComponent<MeshFilter>()!.SharedMesh!;
        var roofB = b.Root.SelfAndDescendants().First(o => o.Name == "Roofs").GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(roofA.Vertices, roofB.Vertices);
    }

    [Fact]
    public void The_truck_starts_on_a_road_clear_of_parked_cars()
    {
        using var rt = new Runtime();
        var city = CityFactory.BuildCity(rt, 11, null);
        var s = city.Spawn;
        Assert.Contains(CityFactory.RoadsAlongZ, x => MathF.Abs(s.X - x) < CityFactory.RoadWidth / 2);
        foreach (var car in city.Tiles.SelectMany(t => t.Props).Where(p => p.Kind == "car"))
        {
            var p = car.Root.Transform.Position;
            // A car is in the way only if it is close on both axes: 1 m aside and 5 m ahead fails,
            // 2.5 m aside and level with the start passes.
            Assert.False(MathF.Abs(p.X - s.X) < 2.2f && MathF.Abs(p.Z - s.Z) < 6f, $"a car is parked on the start at {p}");
        }
    }
}
