/*
 * Checks that the ground tiles keep up with the truck. One test sets a single tile at a chosen
 * offset and steps it once to pin down the jump distances. The other moves the truck far along a
 * line and, at each stop, looks for a covering tile and then casts a ray for solid ground.
 */
using System.Numerics;
using Skyhauler.Engine.Physics;
using Skyhauler.Game.Content;
using Skyhauler.Game.Session;

namespace Skyhauler.Game.Tests.Session;

public class WorldTilingTests
{
    [Theory]
    // tile offset from the truck (x, z) → offset after one frame
    [InlineData(320f, 0f, -304f, 0f)]
    [InlineData(319.9f, 0f, 319.9f, 0f)]
    [InlineData(-320f, 0f, 304f, 0f)]
    [InlineData(-319.9f, 0f, -319.9f, 0f)]
    [InlineData(0f, 350f, 0f, -316f)]
    [InlineData(0f, 349.9f, 0f, 349.9f)]
    [InlineData(0f, -350f, 0f, 316f)]
    [InlineData(0f, -349.9f, 0f, -349.9f)]
    [InlineData(330f, -360f, -294f, 306f)]
    public void Tile_JumpsAWholePeriodOnceItIsFarEnough(float dx, float dz, float ex, float ez)
    {
        using var g = new SessionGame();
        // The truck stands at height 30 while the tile is at 0, so the final check on Y shows that
        // a jump leaves the tile's height alone. In X the limit is 320 and the jump 624 (320
        // becomes -304); in Z they are 350 and 666. Landing inside the limit keeps the tile from
        // jumping straight back.
        g.Park(new Vector3(0, 30, 0));
        var tile = g.Tiles[0];
        Assert.Same(g.TruckObject, tile.CAR);
        tile.Transform.Position = new Vector3(dx, 0, dz);
        tile.Step();
        var p = tile.Transform.Position;
        Assert.Equal(ex, p.X, 3);
        Assert.Equal(ez, p.Z, 3);
        Assert.Equal(0f, p.Y);
    }

    [Theory]
    [InlineData(0, 1f, 0f)]
    [InlineData(2, 0f, 1f)]
    [InlineData(4, 0.7f, -0.7f)]
    public void ALongTrip_AlwaysHasGroundUnderTheTruck(int truck, float dirX, float dirZ)
    {
        using var g = new SessionGame(truck);
        Assert.All(g.Tiles, t => Assert.Same(g.TruckObject, t.CAR));
        var physics = g.Runtime.Require<PhysicsWorld>();
        var start = g.TruckObject.Transform.Position;
        var dir = Vector3.Normalize(new Vector3(dirX, 0, dirZ));
        for (int step = 1; step <= 120; step++)
        {
            // Stops are 37 units apart whatever the direction, because dir is normalized: 120 of
            // them cover 4440 units, several tile periods.
            var at = start + dir * (step * 37f) + new Vector3(0, 12f, 0);
            g.Park(at);
            g.Host.Step(2);
            bool covered = g.Tiles.Any(t =>
                MathF.Abs(t.Transform.Position.X - at.X) <= CityFactory.TileSizeX / 2 &&
                MathF.Abs(t.Transform.Position.Z - at.Z) <= CityFactory.TileSizeZ / 2);
            Assert.True(covered, $"no tile under the truck at {at}");
            // Something solid is there: the ground, a kerb or the building the ray starts in; a tree or a parked car
            // the ray starts in stands on it, so look again under it.
            var moved = new List<Collider>();
            RaycastHit hit;
            while (true)
            {
                Assert.True(physics.Raycast(new Vector3(at.X, 0.5f, at.Z), -Vector3.UnitY, 2f, out hit), $"no ground at {at}");
                // At most five props are switched off; a sixth ends the loop and then fails the
                // tag check below.
                if (hit.Object.Tag != "Prop" || moved.Count > 4) break;
                hit.Collider.Enabled = false;
                moved.Add(hit.Collider);
            }
            // Restored before the assertion, so later stops meet the same colliders again.
            foreach (var c in moved) c.Enabled = true;
            Assert.True(hit.Object.Tag is "Road" or "CITY", $"{hit.Object.Name} ({hit.Object.Tag}) is all there is under {at}");
        }
    }
}
