using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;
using Skyhauler.Game.Content;
using Skyhauler.Game.Session;

namespace Skyhauler.Game.Tests.Session;

public class StreetSightTests
{
    /// <summary>
    /// A small city of solid blocks 40 m square, 20 m tall, on a grid of 12 m streets: streets along z at x = 0, 52,
    /// 104…, along x at z = 0, 52, 104…; block (i, j) fills x 6 + 52 i to 46 + 52 i and z 6 + 52 j to 46 + 52 j.
    /// Block (1, 0) is a 70 m tower.
    /// </summary>
    sealed class SmallCity : IDisposable
    {
        public readonly Runtime Runtime = new();
        public readonly SceneObject Tile;
        public readonly StreetSight Sight;

        public SmallCity()
        {
            Tile = Runtime.Create("Tile");
            var solids = new List<SolidBox>();
            for (int i = -3; i <= 3; i++)
                for (int j = -3; j <= 3; j++)
                {
                    float h = i == 1 && j == 0 ? 70f : 20f;
                    var o = Runtime.Create($"Building {i} {j}", Tile, new Vector3(26 + 52 * i, h / 2, 26 + 52 * j));
                    solids.Add(new SolidBox(o, Vector3.Zero, new Vector3(40, h, 40), "CITY"));
                }
            Sight = new StreetSight(solids, new[] { Tile });
        }

        /// <summary>A block's footprint (lamps and benches on it reach 6 m up), or only its roof when given a height.</summary>
        public static BoundingBox Block(int i, int j, float bottom = 0, float top = 6) =>
            new(new Vector3(6 + 52 * i, bottom, 6 + 52 * j), new Vector3(46 + 52 * i, top, 46 + 52 * j));

        public void Dispose() => Runtime.Dispose();
    }

    public static TheoryData<string, float, float, float, int, int, float, float, bool> Cases => new()
    {
        // what, eye x y z, block i j, its bottom and top, hidden
        { "the next block but one, across the block beside the street and the tower", 0, 5, 26, 2, 0, 0, 6, true },
        { "its roof", 0, 5, 26, 2, 0, 20, 21, true },
        { "the tower's top, behind the block beside the street", 0, 5, 26, 1, 0, 60, 70, true },
        { "a block diagonally across a crossing", 0, 5, 0, 1, 1, 0, 6, true },
        { "a block beside the street", 0, 5, 26, 0, 0, 0, 6, false },
        { "a block far down the street", 0, 5, 26, 0, 4, 0, 6, false },
        { "a block down the cross street, seen from the crossing", 0, 5, 0, 2, 0, 0, 6, false },
        { "something far taller than the block beside the street, behind it", 0, 5, 26, 1, 0, 0, 200, false },
        { "a block behind a block, seen from above the roofs", 0, 30, 26, 2, 1, 0, 6, false },
        { "a block behind a block, seen from just under the roofs", 0, 18.4f, 26, 2, 1, 0, 6, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void From_a_street_only_what_is_behind_whole_blocks_taller_than_the_line_to_it_is_hidden(
        string what, float x, float y, float z, int i, int j, float bottom, float top, bool hidden)
    {
        using var city = new SmallCity();
        city.Sight.Look(new Vector3(x, y, z));
        Assert.True(hidden == city.Sight.Hides(SmallCity.Block(i, j, bottom, top)), what);
    }

    [Fact]
    public void The_sight_is_kept_within_a_cell_and_worked_out_again_in_the_next_one_or_when_a_tile_moves()
    {
        using var city = new SmallCity();
        var behind = SmallCity.Block(2, 0);
        city.Sight.Look(new Vector3(0.2f, 5.2f, 26.2f));
        Assert.True(city.Sight.Hides(behind));
        city.Sight.Look(new Vector3(0.9f, 5.4f, 26.9f));
        Assert.Equal(1, city.Sight.Rebuilds);
        city.Sight.Look(new Vector3(0.2f, 5.2f, 28.2f));
        Assert.Equal(2, city.Sight.Rebuilds);
        // The tile jumps half a block along z: the camera now looks down a street at the block's middle.
        city.Tile.Transform.Position = new Vector3(0, 0, 26);
        city.Sight.Look(new Vector3(0.2f, 5.2f, 28.2f));
        Assert.Equal(3, city.Sight.Rebuilds);
        Assert.False(city.Sight.Hides(behind));
    }

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> runs into a building (with the ground under it).</summary>
    static bool Blocked(Vector3 a, Vector3 b, List<(Vector3 lo, Vector3 hi)> buildings)
    {
        foreach (var (lo, hi) in buildings)
        {
            float t0 = 0, t1 = 1;
            bool inside = true;
            for (int k = 0; k < 3 && inside; k++)
            {
                float from = a[k], d = b[k] - a[k], l = k == 1 ? -1000f : lo[k], h = hi[k];
                if (MathF.Abs(d) < 1e-6f) { inside = from >= l && from <= h; continue; }
                float u = (l - from) / d, v = (h - from) / d;
                if (u > v) (u, v) = (v, u);
                t0 = MathF.Max(t0, u); t1 = MathF.Min(t1, v);
                inside = t0 <= t1;
            }
            if (inside) return true;
        }
        return false;
    }

    [Fact]
    public void In_a_run_everything_the_street_sight_hides_is_behind_buildings_from_anywhere_in_the_camera_cell()
    {
        using var g = new SessionGame(sound: false);
        var sight = Assert.IsType<StreetSight>(g.Camera.Occluder);
        var buildings = g.Runtime.FindComponents<Engine.Physics.BoxCollider>()
            .Where(c => c.Object.Tag == "CITY")
            .Select(c => (lo: c.Transform.Position + c.Center - c.Size / 2, hi: c.Transform.Position + c.Center + c.Size / 2)).ToList();
        var things = g.Runtime.FindComponents<MeshRenderer>()
            .Where(r => r.Visible && r.Object.GetComponent<MeshFilter>()?.SharedMesh is { Vertices.Length: > 0 })
            .Select(r => r.Object.GetComponent<MeshFilter>()!.SharedMesh!.Bounds.Transformed(r.Transform.WorldMatrix)).ToList();
        var rng = new Random(11);
        int hiddenCount = 0, checkedCount = 0;
        for (int n = 0; n < 24; n++)
        {
            // Somewhere in a street at the chase camera's height, along z or along x.
            float along = (float)(rng.NextDouble() * 300 - 150), jitter = (float)(rng.NextDouble() * 10 - 5), height = 4f + (float)rng.NextDouble() * 4f;
            var eye = n % 2 == 0
                ? new Vector3(CityFactory.RoadsAlongZ[1] + CityFactory.TileSizeX / 2 * rng.Next(-1, 2) + jitter, height, along)
                : new Vector3(along, height, CityFactory.RoadsAlongX[1] + CityFactory.TileSizeZ / 2 * rng.Next(-1, 2) + jitter);
            sight.Look(eye);
            // Another eye in the same cell uses what was worked out for the first.
            var cell = new Vector3(MathF.Floor(eye.X / StreetSight.CellSize) * StreetSight.CellSize, MathF.Floor(eye.Y / StreetSight.CellHeight) * StreetSight.CellHeight,
                MathF.Floor(eye.Z / StreetSight.CellSize) * StreetSight.CellSize);
            var other = cell + new Vector3((float)rng.NextDouble() * StreetSight.CellSize, (float)rng.NextDouble() * StreetSight.CellHeight, (float)rng.NextDouble() * StreetSight.CellSize);
            int before = sight.Rebuilds;
            sight.Look(other);
            Assert.Equal(before, sight.Rebuilds);
            foreach (var box in things)
            {
                checkedCount++;
                if (!sight.Hides(box)) continue;
                hiddenCount++;
                foreach (var from in new[] { eye, other })
                    for (int i = 0; i <= 4; i++)
                        for (int j = 0; j <= 2; j++)
                            for (int k = 0; k <= 4; k++)
                            {
                                var to = box.Min + box.Size * new Vector3(i / 4f, j / 2f, k / 4f);
                                Assert.True(Blocked(from, to, buildings), $"from {from} the line to {to} of the box {box.Min}..{box.Max} is clear, yet the box is hidden");
                            }
            }
        }
        // It does hide a good part of the city.
        Assert.True(hiddenCount > checkedCount / 10, $"only {hiddenCount} of {checkedCount} hidden");
    }
}
