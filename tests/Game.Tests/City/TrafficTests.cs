/*
 * The traffic is tested first as a plain simulation and then inside a running game. TrafficFlow is
 * stepped by hand with the player's position and a function that says which points are in sight,
 * and after each step its cars are checked for lane, overlap, road and phase. Two helpers supply
 * the geometry, one giving a car's corners and the other comparing two cars, while Player stands
 * in for someone driving round the grid. The last test uses the game's TrafficDriver, which ties
 * each simulated car to an object, and follows one car as the truck knocks it out of the flow.
 */
using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Physics;
using Skyhauler.Engine.Rendering;
using Skyhauler.Game.City;
using Skyhauler.Game.Session;
using Skyhauler.Game.Tests.Session;

namespace Skyhauler.Game.Tests.City;

public class TrafficTests
{
    /// <summary>A car's four corners on the ground.</summary>
    static Vector2[] Corners(TrafficCar c)
    {
        // The side vector is the heading turned by a quarter. The corners go round the rectangle
        // in order, which Overlap needs, since it takes neighbouring corners as an edge.
        var f = StreetGrid.Direction(c.Heading);
        var fwd = new Vector2(f.X, f.Z) * (TrafficFlow.CarLength / 2);
        var side = new Vector2(f.Z, -f.X) * (TrafficFlow.CarWidth / 2);
        var m = new Vector2(c.Position.X, c.Position.Z);
        return new[] { m + fwd + side, m + fwd - side, m - fwd - side, m - fwd + side };
    }

    /// <summary>Whether two cars' footprints overlap (separating axes of two rectangles).</summary>
    static bool Overlap(TrafficCar a, TrafficCar b)
    {
        var ca = Corners(a); var cb = Corners(b);
        foreach (var poly in new[] { ca, cb })
            for (int i = 0; i < 2; i++)
            {
                // Two edges of each rectangle are enough, because the opposite ones are parallel
                // and would give the same axes. The axis isn't scaled to length 1, which does no
                // harm as both cars are measured along the same one.
                var e = poly[i + 1] - poly[i];
                var axis = new Vector2(-e.Y, e.X);
                float aMin = ca.Min(p => Vector2.Dot(p, axis)), aMax = ca.Max(p => Vector2.Dot(p, axis));
                float bMin = cb.Min(p => Vector2.Dot(p, axis)), bMax = cb.Max(p => Vector2.Dot(p, axis));
                // A single axis with no shared stretch proves the two apart. Cars that only touch
                // count as apart too.
                if (aMax <= bMin || bMax <= aMin) return false;
            }
        return true;
    }

    /// <summary>
    /// The player's way round the grid: along a street, turning at every third crossing, at a good 50 km/h; the camera
    /// looks along the way and sees 300 m.
    /// </summary>
    sealed class Player
    {
        public Vector3 At = new(StreetGrid.ColumnX(0) + StreetGrid.LaneOffset, 0, 0);
        public float Heading;
        float _run;
        readonly Random _rng = new(4);

        public void Step(float dt)
        {
            // 14 m/s is 50.4 km/h.
            At += StreetGrid.Direction(Heading) * 14f * dt;
            _run += 14f * dt;
            if (_run < 3 * StreetGrid.SpacingZ) return;
            _run = 0;
            // Adding 90 or 270 degrees is a quarter turn to one side or the other, never straight
            // on or back. The fixed seed makes the route the same in every run.
            Heading = (Heading + (_rng.Next(2) == 0 ? 90f : 270f)) % 360f;
            var lane = StreetGrid.NearestLane(At, Heading);
            // The player is set straight onto the nearest lane for the new heading, so the turn is
            // a small jump and not a curve.
            At = lane.Position;
        }

        public bool Sees(Vector3 p)
        {
            // The eye is 11 m behind the player, so distances and angles are taken from there.
            var to = p - (At - StreetGrid.Direction(Heading) * 11f);
            float d = to.Length();
            // Anything under 10 m from the eye is seen whatever its direction, which also avoids
            // dividing by a length of 0. Farther off, the 0.25 limit lets in about 75 degrees to
            // either side of the way ahead.
            return d < 300f && (d < 10f || Vector3.Dot(to / d, StreetGrid.Direction(Heading)) > 0.25f);
        }
    }

    [Fact]
    public void OverTenMinutes_CarsKeepTheirLanes_NeverOverlap_StopAndTurnAtCrossings_AndStartAndEndOutOfSight()
    {
        var flow = new TrafficFlow(seed: 12);
        var player = new Player();
        const float dt = 1f / 20f;
        int steps = (int)(600 / dt), waits = 0, countSum = 0;
        long crossings = 0, turns = 0;
        var seenEnded = new List<TrafficCar>();
        for (int n = 0; n < steps; n++)
        {
            player.Step(dt);
            // The player moves first, so the flow and the checks after it judge sight from the
            // same place.
            flow.Step(dt, player.At, player.Sees);
            Assert.All(flow.Started, c => Assert.False(player.Sees(c.Position), $"car {c.Id} started in sight at {c.Position}"));
            foreach (var c in flow.Ended)
            {
                // A car may end in view only if it is farther from the player than KeepFar.
                Assert.True(!player.Sees(c.Position) || Vector3.Distance(c.Position, player.At) > TrafficFlow.KeepFar, $"car {c.Id} ended in sight");
                // A car's own counts are added when it ends, and those still driving are added
                // after the loop, so each car is counted once.
                crossings += c.Crossings; turns += c.Turns;
            }
            var cars = flow.Cars;
            Assert.True(cars.Count <= flow.Target);
            // The first 20 s are left out while the streets fill. With 20 steps a second that is
            // 400 of 12000, and the mean below divides by the rest.
            if (n * dt > 20) countSum += cars.Count;
            for (int i = 0; i < cars.Count; i++)
            {
                var c = cars[i];
                if (c.Phase == CarPhase.Waiting) waits++;
                if (c.Phase == CarPhase.Crossing)
                {
                    // Through a crossing: within it and the lanes' ends either side of it.
                    float cx = StreetGrid.NearestLineX(c.Position.X), cz = StreetGrid.NearestLineZ(c.Position.Z);
                    // While crossing, a car has no lane position to compare with, so it is held to
                    // a square round the nearest crossing that reaches as far as the stop lines,
                    // plus 1 cm for rounding.
                    Assert.InRange(MathF.Abs(c.Position.X - cx), 0f, TrafficFlow.StopBack + 0.01f);
                    Assert.InRange(MathF.Abs(c.Position.Z - cz), 0f, TrafficFlow.StopBack + 0.01f);
                }
                else
                {
                    // In its lane, to the millimetre, facing along it.
                    var lane = c.Lane.At(c.S);
                    Assert.True(Vector3.Distance(lane, c.Position) < 1e-3f, $"car {c.Id} at {c.Position} is off its lane at {lane}");
                    Assert.Equal(c.Lane.Heading, c.Heading);
                    Assert.True(MathF.Abs(c.Lane.Side) == StreetGrid.LaneOffset);
                }
                foreach (var corner in Corners(c))
                    Assert.True(StreetGrid.OnRoad(new Vector3(corner.X, 0, corner.Y)), $"car {c.Id} ({c.Phase}) leaves the road at {corner}");
                // Starting at i + 1 tests each pair once and never a car against itself.
                for (int j = i + 1; j < cars.Count; j++)
                    Assert.False(Overlap(c, cars[j]), $"cars {c.Id} ({c.Phase}) and {cars[j].Id} ({cars[j].Phase}) overlap at {c.Position}, {cars[j].Position} after {n * dt:0.0} s");
            }
        }
        foreach (var c in flow.Cars) { crossings += c.Crossings; turns += c.Turns; }
        // A steady crowd round the player, and it moves: cars wait at the lines, go through, turn.
        float mean = countSum / (float)(steps - 20 / dt);
        Assert.True(mean > flow.Target * 0.8f, $"only {mean:0.0} cars on average");
        Assert.True(waits > 0);
        Assert.True(crossings > 500, $"only {crossings} crossings passed");
        Assert.True(turns > crossings / 4, $"{turns} turns of {crossings} crossings");
    }

    [Fact]
    public void ACar_StopsShortOfTheTruckInItsLane_AndTheOneBehindShortOfIt_ThenDrivesOnWhenTheWayIsClear()
    {
        // A target of 0 keeps the flow from starting cars of its own, so the two added below are
        // alone on the street.
        var flow = new TrafficFlow(seed: 3, target: 0);
        var lane = new Lane(AlongZ: true, Line: 0, Dir: 1);
        // Mid-block: the truck 40 m up the lane, two cars behind it.
        float s0 = StreetGrid.RowZ(0) + 20f;
        var first = flow.Add(lane, s0 + 10f);
        var second = flow.Add(lane, s0);
        var truck = lane.At(s0 + 50f);
        bool Never(Vector3 _) => false;
        // 200 steps of 0.05 s give the cars 10 s to drive up and come to a full stop.
        for (int n = 0; n < 200; n++) flow.Step(0.05f, truck, Never);
        Assert.Equal(0f, first.Speed);
        Assert.Equal(0f, second.Speed);
        // Distances run from centre to centre. Here they are half a car plus 3.5 m, with up to Gap
        // + 0.5 m more; between the two cars, the half lengths add up to one CarLength, and the
        // Gap comes on top.
        Assert.InRange(truck.Z - first.Position.Z, TrafficFlow.CarLength / 2 + 3.5f, TrafficFlow.CarLength / 2 + 3.5f + TrafficFlow.Gap + 0.5f);
        Assert.InRange(first.Position.Z - second.Position.Z, TrafficFlow.CarLength + TrafficFlow.Gap - 0.01f, TrafficFlow.CarLength + TrafficFlow.Gap + 0.5f);
        // The truck drives off the road up onto the kerb: the cars go on.
        for (int n = 0; n < 60; n++) flow.Step(0.05f, truck + new Vector3(12f, 0, 0), Never);
        // After 3 s the first car has either come level with the place where the truck stood, or
        // has left the Driving phase because it reached a crossing.
        Assert.True(first.Position.Z > truck.Z - 2f || first.Phase != CarPhase.Driving);
    }

    [Fact]
    public void InARun_TheTrafficIsAFewDozenInstancedCars_AndOneTheTruckHitsIsShovedAsAParkedCarIs_NeverAHardHit()
    {
        using var g = new SessionGame(sound: false);
        var driver = g.Runtime.FindComponents<TrafficDriver>().Single();
        g.Host.Step(60);
        var cars = driver.Objects.ToList();
        Assert.InRange(cars.Count, 10, driver.target);
        // One mesh per look of car, one material for all: the renderer draws each look's cars in one instanced draw.
        var renderers = cars.Select(c => c.Value.GetComponent<MeshRenderer>()!).ToList();
        Assert.Single(renderers.Select(r => r.SharedMaterial).Distinct());
        Assert.True(cars.Select(c => c.Value.GetComponent<MeshFilter>()!.SharedMesh).Distinct().Count() <= Skyhauler.Game.Content.CityFactory.TrafficModels);
        Assert.All(cars, c => Assert.Equal("Prop", c.Value.Tag));

        // Put the truck 0.5 m behind one of them, in its lane, at 60 km/h.
        var (car, obj) = cars.First(c => c.Key.Phase == CarPhase.Driving && c.Key.Speed > 1f);
        var fwd = StreetGrid.Direction(car.Heading);
        float nose = g.Hull.Center.Z + g.Hull.Size.Z / 2;
        g.Body.IsKinematic = false;
        // Both positions are centres, so half the car, the gap of 0.5 m and the truck's own nose
        // length are taken off along the heading. The truck then starts clear of the car and needs
        // only its speed to close the gap.
        g.TruckObject.Transform.Position = car.Position - fwd * (TrafficFlow.CarLength / 2 + 0.5f + nose) + new Vector3(0, 0.3f, 0);
        g.TruckObject.Transform.Rotation = MathX.Euler(0, car.Heading, 0);
        g.Body.Velocity = fwd * (60f / 3.6f);
        g.Body.AngularVelocity = Vector3.Zero;
        var parked = obj.GetComponent<ParkedCar>()!;
        Assert.True(g.Host.StepUntil(() => parked.IsLoose, 30), "the truck never reached the car");
        g.Host.Step(3);
        // Once hit, the car leaves the flow and its object is kept among the wrecks, so the
        // simulation and the physics don't both move it.
        Assert.DoesNotContain(car, driver.Flow!.Cars);
        Assert.Contains(obj, driver.Wrecks);
        var body = obj.GetComponent<RigidBody>()!;
        Assert.False(body.IsKinematic);
        // The shove must carry the car along the truck's way at over 3 m/s; the truck came in at
        // about 16.7.
        Assert.True(Vector3.Dot(body.Velocity, fwd) > 3f, $"the car was only pushed to {body.Velocity}");
        Assert.Equal(0, g.Drive.collisionCount);
        // It stays where the shove left it: the traffic no longer moves it.
        var at = obj.Transform.Position;
        g.Host.Step(30);
        Assert.True(Vector3.Distance(at, obj.Transform.Position) < 8f);
    }
}
