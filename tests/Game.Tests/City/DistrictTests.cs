/*
 * The city's look is tested in two steps: first the function that gives a tile its district, then
 * the tiles in a running game that show it. The function is called directly with many seeds, while
 * the second test parks the truck at points along 2 km and compares each tile with what the
 * function says for its place. Each tile holds one variant per district and may have only the
 * current one active, which also decides what physics rays can hit.
 */
using System.Numerics;
using Skyhauler.Engine.Physics;
using Skyhauler.Game.City;
using Skyhauler.Game.Content;
using Skyhauler.Game.Tests.Session;

namespace Skyhauler.Game.Tests.City;

public class DistrictTests
{
    [Fact]
    public void ADistrict_IsAPureFunctionOfTheTileAndTheSeed_AndTwoKilometresAlongEitherAxisPassThreeOrMore()
    {
        var rng = new Random(3);
        for (int seed = 1; seed < 200; seed++)
        {
            int x = rng.Next(-500, 500), z = rng.Next(-500, 500);
            Assert.Equal(Districts.Of(x, z, seed), Districts.Of(x, z, seed));
            foreach (int sign in new[] { 1, -1 })
            {
                // The number of tiles that span 2 km, rounded up; the ranges below add one for the
                // tile at the start.
                int alongX = (int)MathF.Ceiling(2000f / CityFactory.TileSizeX), alongZ = (int)MathF.Ceiling(2000f / CityFactory.TileSizeZ);
                Assert.True(Enumerable.Range(0, alongX + 1).Select(i => Districts.Of(sign * i, 0, seed)).Distinct().Count() >= 3, $"seed {seed} along x");
                Assert.True(Enumerable.Range(0, alongZ + 1).Select(i => Districts.Of(0, sign * i, seed)).Distinct().Count() >= 3, $"seed {seed} along z");
            }
        }
        // Every district comes up, and the seed moves them.
        Assert.Equal(4, Enumerable.Range(0, 8).Select(i => Districts.Of(i, 0, 11)).Distinct().Count());
        Assert.Contains(Enumerable.Range(1, 20), s => Districts.Of(0, 0, s) != Districts.Of(0, 0, 1));
    }

    [Fact]
    public void DrivingOn_EachTileShowsTheDistrictOfItsPlace_AndOnlyThatOneIsSolid()
    {
        using var g = new SessionGame();
        // The list is taken once and serves the whole drive, so a tile's place and district are
        // read afresh at every stop.
        var tiles = g.Runtime.FindComponents<DistrictTile>().ToList();
        Assert.Equal(9, tiles.Count);
        var seen = new HashSet<District>();
        var physics = g.Runtime.Require<PhysicsWorld>();
        for (float x = 0; x <= 2000f; x += 52f)
        {
            g.Park(new Vector3(7.5f + x, 60f, -40f));
            g.Host.Step(2);
            foreach (var t in tiles)
            {
                var (tx, tz) = Districts.TileAt(t.Transform.Position);
                Assert.Equal(Districts.Of(tx, tz, t.seed), t.Current);
                Assert.All(t.variants, v => Assert.Equal(v.Key == t.Current, v.Value.ActiveSelf));
            }
            // Heights are set to 0 on both sides, because the truck is parked 60 m up and only the
            // distance on the ground tells which tile is beneath it.
            var under = tiles.OrderBy(t => Vector3.Distance(t.Transform.Position with { Y = 0 }, new Vector3(7.5f + x, 0, -40f))).First();
            seen.Add(under.Current);
        }
        Assert.True(seen.Count >= 3, $"2 km along x passed {string.Join(", ", seen)}");
        // A building of a district not shown stops nothing.
        var hidden = tiles[0].variants.Where(v => v.Key != tiles[0].Current)
            .SelectMany(v => v.Value.GetComponentsInChildren<BoxCollider>(includeInactive: true)).First(c => c.Object.Tag == "CITY");
        var top = hidden.Transform.Position + new Vector3(0, 100, 0);
        // The ray starts 100 m above the hidden building and reaches 200 m down, so it passes
        // through where the building stands. It may hit something else; only a hit on the hidden
        // object fails.
        Assert.False(physics.Raycast(top, -Vector3.UnitY, 200f, out var hit) && hit.Object == hidden.Object);
    }
}
