using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Physics;
using Skyhauler.Engine.Rendering;
using Skyhauler.Game.Content;

namespace Skyhauler.Game.Session;

/// <summary>The city of a run: tiles that follow the truck, solid roads and buildings, kerb props and checkpoints.</summary>
public static class SessionWorld
{
    /// <summary>Cars with hinged doors cost physics time every step, so only this many per tile get them.</summary>
    public const int LivelyCarsPerTile = 1;
    /// <summary>Lamps, benches, trees and parked cars are drawn within this distance of the camera.</summary>
    public const float PropDrawDistance = 150f;
    /// <summary>
    /// A quarter of a block's props go plain together once the quarter's middle is this far off. A quarter reaches
    /// about 36 m from its middle, so no prop nearer than about 85 m (well into the fog) is ever drawn plain.
    /// </summary>
    public const float PropQuarterDetailDistance = 120f;
    /// <summary>Checkpoint rings show from further off, up to where the fog swallows them.</summary>
    public const float RingDrawDistance = 330f;

    public static CityParts Build(Runtime rt, IReadOnlyList<SceneObject> trucks) => rt.Build(() =>
    {
        CityParts? city = null;
        Runtime.RunAtOnce(BuildInStages(rt, trucks, built => city = built));
        return city!;
    });

    /// <summary>
    /// The same in stages, a tile and then its solids and props each (for a scene built over frames);
    /// <paramref name="built"/> gets the city after the last. Run inside a building step, as a scene builder is.
    /// </summary>
    public static IEnumerable<object?> BuildInStages(Runtime rt, IReadOnlyList<SceneObject> trucks, Action<CityParts> built)
    {
        CityParts? city = null;
        int seed = rt.Random.Next(1, int.MaxValue);
        bool warming = rt.BuildScenesOverFrames;
        var log = rt.Log;
        foreach (var stage in CityFactory.BuildCityInStages(rt, seed, null, c => city = c))
        {
            // The worker that makes the city's textures then builds and equips a tile of it once on a scratch
            // runtime: the first real tile, built here cold, was a frame of its own of 30 ms and its equipping 20.
            if (warming && stage is Action work)
            {
                warming = false;
                yield return (Action)(() => { work(); WarmUpTile(seed, log); });
                continue;
            }
            yield return stage;
        }
        foreach (var tile in city!.Tiles)
        {
            Equip(rt, tile, trucks, seed);
            yield return null;
        }
        foreach (var t in trucks)
        {
            t.Transform.Position = city.Spawn + new Vector3(0, 0.9f, 0);
            t.Transform.Rotation = MathX.Euler(0, city.SpawnHeading, 0);
        }
        built(city);
    }

    static int _tileWarmedUp;

    /// <summary>
    /// Once a process, on the calling thread: a tile of the city of <paramref name="citySeed"/> built and equipped
    /// on a runtime of its own and dropped, so the code that takes (its generic parts too, which only running
    /// compiles) is ready when the run's own tiles are built between frames. Nothing of the game's runtime is touched.
    /// </summary>
    static void WarmUpTile(int citySeed, Log log)
    {
        if (Interlocked.Exchange(ref _tileWarmedUp, 1) != 0) return;
        try
        {
            using var scratch = new Runtime(new Log { Echo = false });
            using var entered = scratch.Enter();
            scratch.Build(() => Equip(scratch, CityFactory.BuildTile(scratch, citySeed, null, citySeed), [], citySeed));
        }
        catch (Exception e) { log.Write($"city: warming up a tile failed ({e.GetType().Name}: {e.Message}); the first tiles are built cold"); }
    }

    /// <summary>A tile's tiling, solids, props, merged meshes, districts and checkpoints.</summary>
    static void Equip(Runtime rt, TileParts tile, IReadOnlyList<SceneObject> trucks, int seed)
    {
        var map = tile.Root.Add<MapSet>();
        map.c2 = trucks.ElementAtOrDefault(0);
        map.c3 = trucks.ElementAtOrDefault(1);
        map.c4 = trucks.ElementAtOrDefault(2);
        map.c5 = trucks.ElementAtOrDefault(3);
        map.c6 = trucks.ElementAtOrDefault(4);

        foreach (var solid in tile.Solids)
        {
            if (solid.Tag == "Prop") continue;
            var box = solid.Object.Add<BoxCollider>();
            box.Center = solid.Center;
            box.Size = solid.Size;
        }
        int swinging = 0;
        var apart = new HashSet<SceneObject>();
        foreach (var prop in tile.Props)
        {
            // A few parked cars per tile have doors that swing and parts that break off; the rest are solid.
            bool lively = prop.DoorLeft != null && swinging < LivelyCarsPerTile;
            if (lively) { swinging++; apart.Add(prop.Root); }
            EquipProp(rt, prop, lively);
        }
        var variants = tile.Variants.Values.ToHashSet();
        foreach (var v in variants) apart.Add(v);
        var parts = tile.Root.Transform.Children.Select(c => c.Object).Where(o => !apart.Contains(o)).ToList();
        // Everything else on the tile stands still against it: draw it in a few merged meshes, the small kerb
        // props by quarters of a block and only near the camera, plain from a little past the fog's start.
        foreach (var block in tile.Props.Where(p => !apart.Contains(p.Root)).GroupBy(p => p.Root.Parent ?? tile.Root))
        {
            var at = block.Select(p => p.Root.Transform.LocalPosition).ToList();
            var middle = (at.Aggregate(new Vector3(float.MaxValue), Vector3.Min) + at.Aggregate(new Vector3(float.MinValue), Vector3.Max)) / 2;
            foreach (var quarter in block.GroupBy(p => (p.Root.Transform.LocalPosition.X > middle.X, p.Root.Transform.LocalPosition.Z > middle.Z)))
            {
                var roots = quarter.Select(p => p.Root).ToList();
                // A district's trees are drawn with its variant, switched on and off with it.
                var holder = block.Key.Parent is { } up && variants.Contains(up) ? up : tile.Root;
                int had = holder.Transform.Children.Count;
                StaticBatcher.BatchTrees(rt, holder, roots, apart.Contains, PropDrawDistance, PropQuarterDetailDistance);
                foreach (var r in roots) apart.Add(r);
                // The props' own merged meshes keep their draw distance: the district's batch leaves them be.
                foreach (var made in holder.Transform.Children.Skip(had)) apart.Add(made.Object);
            }
        }
        // The tile's facades, sidewalks and lawns in one mesh per material; the roofs stay block by block, so each
        // block's roofs go plain on their own once far off (the bulk of the triangles, where culling pays). Each
        // district's meshes take in the streets the districts share, so the tile costs the same two draws
        // whichever district it shows.
        if (variants.Count == 0) StaticBatcher.BatchTrees(rt, tile.Root, parts, o => apart.Contains(o) || o.Name == "Roofs");
        var streets = parts.SelectMany(p => p.GetComponentsInChildren<MeshRenderer>(includeInactive: true)).Where(r => r.Visible).ToList();
        foreach (var v in variants)
        {
            foreach (var r in streets) r.Visible = true;
            StaticBatcher.BatchTrees(rt, v, parts.Append(v), o => o != v && apart.Contains(o) || o.Name is "Roofs" or "Containers");
            // A yard's containers are merged lot by lot, not with the whole district: what lies behind the camera
            // or behind the buildings round it is then left out a lot at a time (they were half the triangles sent).
            foreach (var lot in v.Transform.Children.Select(c => c.Object).ToList())
            {
                var stacks = lot.Transform.Children.Select(c => c.Object).Where(o => o.Name == "Containers").ToList();
                if (stacks.Count > 0) StaticBatcher.BatchTrees(rt, lot, stacks);
            }
        }
        // Each district's buildings and lawns are there from the start: placing the tile only switches one on.
        var districts = tile.Root.Add<City.DistrictTile>();
        districts.seed = seed;
        foreach (var (d, v) in tile.Variants) districts.variants[d] = v;
        districts.Place();
        foreach (var spot in tile.Checkpoints)
        {
            var ring = CheckpointFactory.Build(rt, tile.Root, spot.LocalPosition, spot.Heading);
            var trigger = ring.Add<BoxCollider>();
            trigger.Size = CheckpointFactory.TriggerSize;
            trigger.IsTrigger = true;
            ring.Add<CheckPointScript>();
            foreach (var r in ring.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.MaxDrawDistance = RingDrawDistance;
        }
    }

    /// <summary>
    /// Parked cars are held in place by their handbrake until a truck shoves them; on the lively ones the doors
    /// swing and a part breaks off when hit hard.
    /// </summary>
    static void EquipProp(Runtime rt, PropParts prop, bool lively)
    {
        var box = prop.Root.Add<BoxCollider>();
        box.Center = prop.Box.Center;
        box.Size = prop.Box.Size;
        if (prop.Kind == "car") prop.Root.Add<ParkedCar>().mass = prop.Mass;
        else if (City.Thin.Props.TryGetValue(prop.Kind, out var thin))
        {
            var give = prop.Root.Add<City.GiveWay>();
            give.mass = thin.Mass;
            give.height = prop.Box.Size.Y;
        }
        if (!lively) return;
        var carBody = prop.Root.Add<RigidBody>();
        carBody.Mass = prop.Mass;
        carBody.IsKinematic = true;
        var head = prop.Root.Add<HeadParent>();
        foreach (var door in new[] { prop.DoorLeft, prop.DoorRight })
        {
            if (door == null) continue;
            var body = door.Add<RigidBody>();
            body.Mass = 25f;
            body.UseGravity = false;
            body.AngularDrag = 2f;
            var c = door.Add<BoxCollider>();
            c.Center = new Vector3(0, 0.1f, -0.55f);
            c.Size = new Vector3(0.08f, 0.8f, 1.05f);
            var hinge = door.Add<HingeJoint>();
            hinge.ConnectedBody = carBody;
            hinge.Anchor = Vector3.Zero;
            hinge.Axis = Vector3.UnitY;
            hinge.MinAngle = -70f;
            hinge.MaxAngle = 70f;
        }
        head.DoorLeft = prop.DoorLeft;
        head.DoorRight = prop.DoorRight;
        if (prop.Breakable != null)
            prop.Breakable.Add<ChildDestroy>().replacement = prop.BrokenTemplate;
    }
}
