using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;

namespace Skyhauler.Game.Content;

/// <summary>
/// A solid thing for the physics: a box of <see cref="Size"/> around <see cref="Center"/>, both in the frame of
/// <see cref="Object"/> (its axes, its origin), which carries <see cref="Tag"/> ("Road", "CITY" or "Prop").
/// </summary>
public sealed record SolidBox(SceneObject Object, Vector3 Center, Vector3 Size, string Tag);

/// <summary>
/// A kerb prop. Cars have two doors, each hinged about its own local y axis at its own origin (give each a hinge
/// joint there for <c>HeadParent</c>), and a part that breaks off (<c>ChildDestroy</c>) into a copy of
/// <see cref="BrokenTemplate"/>. Lamps, hydrants, benches and trees have none of these.
/// </summary>
public sealed record PropParts(
    SceneObject Root, string Kind, SolidBox Box, SceneObject? DoorLeft, SceneObject? DoorRight, SceneObject? Breakable,
    Func<Runtime, SceneObject>? BrokenTemplate, float Mass)
{
    /// <summary>The box of each door in its own frame (its origin is the hinge).</summary>
    public SolidBox? DoorLeftBox { get; init; }
    public SolidBox? DoorRightBox { get; init; }
}

/// <summary>Where a checkpoint ring stands: a position in its tile's frame and the heading its opening faces.</summary>
public readonly record struct CheckpointSpot(Vector3 LocalPosition, float Heading);

/// <summary>One ground tile: its object, its solids, its props, its checkpoint spots and its triangle count.</summary>
public sealed record TileParts(
    SceneObject Root, int Seed, IReadOnlyList<SolidBox> Solids, IReadOnlyList<PropParts> Props,
    IReadOnlyList<CheckpointSpot> Checkpoints, int TriangleCount)
{
    /// <summary>The tile's district variants: each holds its blocks' buildings, lawns and trees, one shown at a time.</summary>
    public IReadOnlyDictionary<City.District, SceneObject> Variants { get; init; } = new Dictionary<City.District, SceneObject>();
}

/// <summary>The whole city: the tiles round the start, and where the truck starts (on a road, facing +z).</summary>
public sealed record CityParts(SceneObject Root, IReadOnlyList<TileParts> Tiles, Vector3 Spawn, float SpawnHeading);

/// <summary>
/// The endless city: a 3 × 3 grid of tiles, each 208 m along x and 222 m along z, that the world tiling moves
/// under the truck.
///
/// Why 3 × 3 of 208 × 222: the tiling moves a tile by 624 along x once it is 320 or more from the truck, and by
/// 666 along z at 350. Three tiles 208 apart fill exactly one period of 624 (3 × 208), and three 222 apart fill
/// 666 (3 × 222). Every tile is kept less than 320 from the truck along x; three tiles in a row, 208 apart, whose
/// spread is less than 640, always sit next to each other (a gap would make their spread 624 or more), so
/// together they cover 624 m without a hole, and the truck, within 320 of each of them, stands inside that
/// span with at least 200 m of ground on either side (the outer tiles' centres are 416 apart and each is within
/// 320 of the truck, so the span reaches at least 416 − 320 + 104 = 200 beyond it). Along z the same reasoning
/// with 222, 666 and 350 leaves at least 205 m. Two tiles of 312 × 333 would also never leave a hole, but only
/// about 150 m of ground would be guaranteed ahead: the edge could be seen through the fog.
///
/// Inside a tile the roads lie on a grid of 104 m along x and 111 m along z (half a tile), 12 m wide, so they
/// run on from tile to tile; the four blocks between them hold the buildings.
/// </summary>
public static class CityFactory
{
    public const float TileSizeX = 208f, TileSizeZ = 222f;
    public const int TilesX = 3, TilesZ = 3;
    public const float RoadWidth = TextureFactory.RoadWidth;
    /// <summary>Road centre lines in a tile's frame: roads running along z at these x, roads running along x at these z.</summary>
    public static readonly float[] RoadsAlongZ = { -98f, 6f }, RoadsAlongX = { -105f, 6f };
    const float Kerb = 0.15f, Sidewalk = 4f, Window = 3.5f, Floor = 3.2f;
    /// <summary>From this far off (to the middle of a block) its roofs are drawn in their plain version.</summary>
    public const float RoofDetailDistance = 110f;
    /// <summary>From this far off a kerb prop or parked car standing on its own is drawn in its plain version.</summary>
    public const float PropDetailDistance = 85f;

    static readonly Color32[] CarColours =
    {
        Color32.Hex(0xd23a2e), Color32.Hex(0x2f6fd0), Color32.Hex(0xf2c230), Color32.Hex(0xe8e8e8), Color32.Hex(0x2b2b2f),
        Color32.Hex(0x3aa35a), Color32.Hex(0x8a4fd0), Color32.Hex(0xf08a24),
    };

    /// <summary>
    /// Textures shared by every tile of a city (made once per seed). The facades, the asphalt and the crossings are
    /// layers of one texture, the sidewalks, lawns and roofs (textures half the size) layers of another, so a tile's
    /// buildings and streets are drawn in two merged meshes whatever their mix of looks.
    /// </summary>
    sealed class Palette
    {
        public readonly Texture2D[] Facades;
        public readonly Texture2D Roof, Road, Crossing, Walk, Grass;
        public readonly Material Streets, Ground, Props, Yards;
        public Palette(int seed)
        {
            Facades = Enumerable.Range(0, TextureFactory.FacadePaletteCount).Select(i => TextureFactory.Facade(i, seed + i)).ToArray();
            Roof = TextureFactory.Roof(seed);
            Road = TextureFactory.Asphalt(seed);
            Crossing = TextureFactory.Crossing(seed);
            Walk = TextureFactory.Sidewalk(seed);
            Grass = TextureFactory.Grass(seed);
            Streets = new Material { Name = "streets", Layers = new TextureArray("streets", Facades.Append(Road).Append(Crossing).ToArray()) };
            Ground = new Material { Name = "ground", Layers = new TextureArray("ground", new[] { Walk, Grass, Roof }) };
            // Props are coloured by their vertices.
            Props = new Material { Name = "props" };
            // The yards' container stacks, coloured the same way but merged with their district, not with the kerb props.
            Yards = new Material { Name = "yards", MainTexture = TextureFactory.Corrugated() };
        }

        /// <summary>Puts a mesh (and its far version) in the layer of <paramref name="texture"/> and draws it with the material holding that layer.</summary>
        public void Dress(SceneObject o, Mesh mesh, Texture2D texture, Mesh? far = null, float farFrom = 0f)
        {
            var material = Streets.Layers!.IndexOf(texture) >= 0 ? Streets : Ground;
            var filter = o.Add<MeshFilter>();
            filter.Mesh = material.Layers!.Wear(mesh, texture);
            if (far != null) { filter.FarMesh = material.Layers.Wear(far, texture); filter.FarFrom = farFrom; }
            o.Add<MeshRenderer>().SharedMaterial = material;
        }
    }

    static readonly Dictionary<int, Palette> Palettes = new();
    static readonly object PaletteLock = new();
    static Palette PaletteFor(int seed)
    {
        lock (PaletteLock)
        {
            if (Palettes.TryGetValue(seed, out var p)) return p;
            // Each run draws a new city seed: keep only the last few palettes.
            if (Palettes.Count >= 3) Palettes.Clear();
            Palettes[seed] = p = new Palette(seed);
            return p;
        }
    }

    /// <summary>Builds the 3 × 3 tiles round the origin; the truck starts at <see cref="CityParts.Spawn"/>.</summary>
    public static CityParts BuildCity(Runtime rt, int seed, SceneObject? parent) => rt.Build(() =>
    {
        CityParts? city = null;
        Runtime.RunAtOnce(BuildCityInStages(rt, seed, parent, built => city = built));
        return city!;
    });

    /// <summary>
    /// The same, a tile a stage (for a scene built over frames); <paramref name="built"/> gets the city after the last.
    /// Run inside a building step (<see cref="Runtime.Build"/>), as a scene builder is.
    /// </summary>
    public static IEnumerable<object?> BuildCityInStages(Runtime rt, int seed, SceneObject? parent, Action<CityParts> built)
    {
        // The city's textures are some 200 ms of work and need no scene: a worker makes them, the frames go on.
        yield return (Action)(() => PaletteFor(seed));
        var root = rt.Create("City", parent);
        var tiles = new List<TileParts>();
        for (int i = 0; i < TilesX; i++)
            for (int j = 0; j < TilesZ; j++)
            {
                var t = BuildTileNow(rt, TileSeed(seed, i, j), root, seed);
                t.Root.Name = $"Tile {i} {j}";
                t.Root.Transform.LocalPosition = new Vector3((i - 1) * TileSizeX, 0, (j - 1) * TileSizeZ);
                tiles.Add(t);
                yield return null;
            }
        built(new CityParts(root, tiles, new Vector3(RoadsAlongZ[1] + 1.5f, 0.3f, -40f), 0f));
    }

    static int TileSeed(int seed, int i, int j) => unchecked(seed * 7919 + i * 131 + j * 17 + 1);

    /// <summary>
    /// One tile centred on its object's origin, its content drawn from <paramref name="seed"/>, in the look of the
    /// city of <paramref name="citySeed"/>.
    /// </summary>
    public static TileParts BuildTile(Runtime rt, int seed, SceneObject? parent, int citySeed = 0) => rt.Build(() => BuildTileNow(rt, seed, parent, citySeed));

    static TileParts BuildTileNow(Runtime rt, int seed, SceneObject? parent, int citySeed)
    {
        var pal = PaletteFor(citySeed);
        var rng = new Random(seed);
        var root = rt.Create("Tile", parent);
        var solids = new List<SolidBox>();
        var props = new List<PropParts>();
        var spots = new List<CheckpointSpot>();
        int tris = 0;

        // The ground: one slab under the whole tile, its top at y = 0.
        var ground = rt.Create("Ground", root);
        ground.Tag = "Road";
        solids.Add(new SolidBox(ground, new Vector3(0, -0.5f, 0), new Vector3(TileSizeX, 1f, TileSizeZ), "Road"));

        tris += BuildRoads(rt, root, pal);

        // Blocks between the roads.
        var xs = Spans(RoadsAlongZ, TileSizeX);
        var zs = Spans(RoadsAlongX, TileSizeZ);
        var variants = Enum.GetValues<City.District>().ToDictionary(d => d, d => rt.Create("District " + d, root));
        var districtTris = variants.Keys.ToDictionary(d => d, _ => 0);
        int blockNo = 0;
        foreach (var (x0, x1) in xs)
            foreach (var (z0, z1) in zs)
                tris += BuildBlock(rt, root, variants, districtTris, pal, rng, seed, blockNo++, x0, x1, z0, z1, solids, props);

        // Checkpoints: two rings on each road through the tile's middle, and a few up in the air over the roads.
        foreach (float x in RoadsAlongZ)
            foreach (float z in new[] { -55f, 58f })
                spots.Add(new CheckpointSpot(new Vector3(x, 4.2f, z), 0f));
        foreach (float z in RoadsAlongX)
            spots.Add(new CheckpointSpot(new Vector3(-46f + 104f * rng.Next(2), 4.2f, z), 90f));
        for (int k = 0; k < 3; k++)
        {
            bool alongZ = rng.Next(2) == 0;
            float h = 14f + (float)rng.NextDouble() * 21f;
            var p = alongZ
                ? new Vector3(RoadsAlongZ[rng.Next(2)], h, -90f + (float)rng.NextDouble() * 180f)
                : new Vector3(-90f + (float)rng.NextDouble() * 180f, h, RoadsAlongX[rng.Next(2)]);
            spots.Add(new CheckpointSpot(p, alongZ ? 0f : 90f));
        }
        foreach (var pr in props)
        {
            int n = pr.Root.SelfAndDescendants().Sum(d => d.GetComponent<MeshFilter>()?.SharedMesh?.Triangles.Length / 3 ?? 0);
            var district = variants.Where(v => pr.Root.Parent?.Parent == v.Value).Select(v => (City.District?)v.Key).FirstOrDefault();
            if (district is { } d) districtTris[d] += n;
            else tris += n;
        }
        // What the tile draws: the streets and kerb props, and the busiest of its districts.
        tris += districtTris.Values.DefaultIfEmpty(0).Max();
        return new TileParts(root, seed, solids, props, spots, tris) { Variants = variants };
    }

    /// <summary>The stretches between road edges along one axis of a tile, roads given by their centre lines.</summary>
    static List<(float a, float b)> Spans(float[] roads, float size)
    {
        var edges = roads.OrderBy(r => r).ToList();
        var list = new List<(float, float)>();
        float start = -size / 2;
        foreach (var r in edges)
        {
            if (r - RoadWidth / 2 > start + 1f) list.Add((start, r - RoadWidth / 2));
            start = r + RoadWidth / 2;
        }
        if (size / 2 > start + 1f) list.Add((start, size / 2));
        return list;
    }

    static int BuildRoads(Runtime rt, SceneObject root, Palette pal)
    {
        var marked = new MeshBuilder { Uv = UvMapping.World(RoadWidth, RoadWidth) };
        var plain = new MeshBuilder { Uv = UvMapping.World(RoadWidth, RoadWidth) };
        float hx = TileSizeX / 2, hz = TileSizeZ / 2;
        // Roads along z, cut at the crossings.
        var crossZ = RoadsAlongX.Select(z => (z - RoadWidth / 2, z + RoadWidth / 2)).OrderBy(c => c.Item1).ToList();
        var crossX = RoadsAlongZ.Select(x => (x - RoadWidth / 2, x + RoadWidth / 2)).OrderBy(c => c.Item1).ToList();
        foreach (float cx in RoadsAlongZ)
            foreach (var (a, b) in Between(crossZ, -hz, hz))
            {
                marked.Transform = Matrix4x4.CreateTranslation(cx - RoadWidth / 2, 0.01f, a);
                marked.Plane(new Vector3(RoadWidth / 2, 0, (b - a) / 2), RoadWidth, b - a);
            }
        foreach (float cz in RoadsAlongX)
            foreach (var (a, b) in Between(crossX, -hx, hx))
            {
                // Turned a quarter round: the strip's across (x) runs along world z, its length along world x.
                marked.Transform = Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(a, 0.01f, cz + RoadWidth / 2);
                marked.Plane(new Vector3(RoadWidth / 2, 0, (b - a) / 2), RoadWidth, b - a);
            }
        foreach (float cx in RoadsAlongZ)
            foreach (float cz in RoadsAlongX)
            {
                plain.Transform = Matrix4x4.CreateTranslation(cx - RoadWidth / 2, 0.01f, cz - RoadWidth / 2);
                plain.Plane(new Vector3(RoadWidth / 2, 0, RoadWidth / 2), RoadWidth, RoadWidth);
            }
        var roads = rt.Create("Roads", root);
        roads.Tag = "Road";
        pal.Dress(roads, marked.ToMesh("roads"), pal.Road);
        var crossings = rt.Create("Crossings", root);
        crossings.Tag = "Road";
        pal.Dress(crossings, plain.ToMesh("crossings"), pal.Crossing);
        return marked.TriangleCount + plain.TriangleCount;
    }

    static IEnumerable<(float, float)> Between(List<(float a, float b)> cuts, float from, float to)
    {
        float s = from;
        foreach (var (a, b) in cuts)
        {
            if (a > s + 0.01f) yield return (s, a);
            s = MathF.Max(s, b);
        }
        if (to > s + 0.01f) yield return (s, to);
    }

    static int BuildBlock(Runtime rt, SceneObject root, Dictionary<City.District, SceneObject> variants, Dictionary<City.District, int> districtTris,
        Palette pal, Random rng, int seed, int no,
        float x0, float x1, float z0, float z1, List<SolidBox> solids, List<PropParts> props)
    {
        var block = rt.Create($"Block {no}", root);
        int tris = 0;
        // The raised sidewalk plate with its kerb.
        var plate = new MeshBuilder { Uv = UvMapping.World(4, 4) };
        plate.Box(new Vector3((x0 + x1) / 2, Kerb / 2, (z0 + z1) / 2), new Vector3(x1 - x0, Kerb, z1 - z0), 0.04f);
        var plateObj = rt.Create("Sidewalk", block);
        plateObj.Tag = "Road";
        pal.Dress(plateObj, plate.ToMesh("sidewalk"), pal.Walk);
        solids.Add(new SolidBox(plateObj, new Vector3((x0 + x1) / 2, Kerb / 2, (z0 + z1) / 2), new Vector3(x1 - x0, Kerb, z1 - z0), "Road"));
        tris += plate.TriangleCount;

        float lx0 = x0 + Sidewalk, lx1 = x1 - Sidewalk, lz0 = z0 + Sidewalk, lz1 = z1 - Sidewalk;
        // What stands on the lot, once for each district; the sidewalk and its kerb props are the same in all.
        foreach (var (district, holder) in variants)
        {
            var lot = rt.Create($"Block {no}", holder);
            var r = new Random(unchecked(seed * 31 + no * 7 + (int)district * 1013));
            districtTris[district] += district switch
            {
                City.District.Downtown => r.NextDouble() < 0.1
                    ? BuildPark(rt, lot, pal, r, lx0, lx1, lz0, lz1, props)
                    : BuildBuildings(rt, lot, pal, r, lx0, lx1, lz0, lz1, solids, Lots.Downtown),
                City.District.Houses => BuildHouses(rt, lot, pal, r, lx0, lx1, lz0, lz1, solids, props),
                City.District.Park => BuildPark(rt, lot, pal, r, lx0, lx1, lz0, lz1, props, plaza: true),
                _ => BuildYard(rt, lot, pal, r, lx0, lx1, lz0, lz1, solids),
            };
        }

        BuildKerbProps(rt, block, pal, rng, x0, x1, z0, z1, props);
        return tris;
    }

    /// <summary>How a district cuts its lots and how tall it builds.</summary>
    readonly record struct Lots(int Cuts, int MinFloors, int MaxFloors, double Towers, int[]? Palettes, float Setback, bool Pitched = false)
    {
        /// <summary>Offices and towers, one in three of them over 14 floors.</summary>
        public static readonly Lots Downtown = new(3, 4, 12, 0.3, null, 1f);
        /// <summary>Low, long sheds in the plain palettes.</summary>
        public static readonly Lots Industrial = new(1, 3, 4, 0, new[] { 0, 2 }, 3f);
    }

    static int BuildBuildings(Runtime rt, SceneObject block, Palette pal, Random rng, float x0, float x1, float z0, float z1, List<SolidBox> solids,
        Lots lots)
    {
        var walls = new Dictionary<int, MeshBuilder>();
        var roofs = new MeshBuilder { Uv = UvMapping.World(8, 8) };
        // Past the fog's start the roofs go plainer: the parapet a solid slab, the plant rooms and tanks plain shapes.
        var farRoofs = new MeshBuilder { Uv = UvMapping.World(8, 8) };
        var cols = Split(rng, x0, x1, lots.Cuts + rng.Next(2));
        var rows = Split(rng, z0, z1, lots.Cuts + rng.Next(2));
        int n = 0, first = rng.Next(8);
        foreach (var (a, b) in cols)
            foreach (var (c, d) in rows)
            {
                // Footprint on the window grid, so windows meet the corners; a little setback from the lot.
                float bx0 = Snap(a + lots.Setback, true), bx1 = Snap(b - lots.Setback, false), bz0 = Snap(c + lots.Setback, true), bz1 = Snap(d - lots.Setback, false);
                if (bx1 - bx0 < Window * 2 || bz1 - bz0 < Window * 2) continue;
                double roll = rng.NextDouble();
                int floors = roll < lots.Towers ? 14 + rng.Next(8) : lots.MinFloors + rng.Next(lots.MaxFloors - lots.MinFloors + 1);
                float h = floors * Floor;
                // A district of few palettes takes them in turn from a drawn start, so its buildings never all match.
                int palette = lots.Palettes is { } only ? only[(first + n) % only.Length]
                    : floors >= 14 && rng.NextDouble() < 0.5 ? 3 : rng.Next(TextureFactory.FacadePaletteCount);
                if (!walls.TryGetValue(palette, out var wb)) walls[palette] = wb = new MeshBuilder { Uv = UvMapping.World(TextureFactory.FacadeTileU, TextureFactory.FacadeTileV) };
                Walls(wb, new Vector3(bx0, 0, bz0), new Vector3(bx1, h, bz1));
                if (lots.Pitched)
                {
                    // A house's gabled roof, its ridge along x, a little over the walls all round.
                    float rise = MathF.Min(3f, (bz1 - bz0) * 0.35f);
                    var gable = new[] { new Vector2(bz0 - 0.4f, h), new Vector2(bz1 + 0.4f, h), new Vector2((bz0 + bz1) / 2, h + rise) };
                    roofs.Extrude(gable, bx0 - 0.4f, bx1 + 0.4f);
                    farRoofs.Extrude(gable, bx0 - 0.4f, bx1 + 0.4f);
                }
                else
                {
                    roofs.Plane(new Vector3((bx0 + bx1) / 2, h, (bz0 + bz1) / 2), bx1 - bx0, bz1 - bz0);
                    // A parapet, and on some roofs a plant room or a water tank.
                    roofs.Box(new Vector3((bx0 + bx1) / 2, h + 0.4f, bz0 + 0.15f), new Vector3(bx1 - bx0, 0.8f, 0.3f));
                    roofs.Box(new Vector3((bx0 + bx1) / 2, h + 0.4f, bz1 - 0.15f), new Vector3(bx1 - bx0, 0.8f, 0.3f));
                    roofs.Box(new Vector3(bx0 + 0.15f, h + 0.4f, (bz0 + bz1) / 2), new Vector3(0.3f, 0.8f, bz1 - bz0 - 0.6f));
                    roofs.Box(new Vector3(bx1 - 0.15f, h + 0.4f, (bz0 + bz1) / 2), new Vector3(0.3f, 0.8f, bz1 - bz0 - 0.6f));
                    farRoofs.Box(new Vector3((bx0 + bx1) / 2, h + 0.4f, (bz0 + bz1) / 2), new Vector3(bx1 - bx0, 0.8f, bz1 - bz0));
                    if (rng.NextDouble() < 0.5)
                    {
                        float w = MathF.Min(6f, (bx1 - bx0) * 0.4f), l = MathF.Min(6f, (bz1 - bz0) * 0.4f);
                        roofs.Box(new Vector3(bx0 + w / 2 + 2, h + 1.5f, bz0 + l / 2 + 2), new Vector3(w, 3f, l), 0.1f);
                        farRoofs.Box(new Vector3(bx0 + w / 2 + 2, h + 1.5f, bz0 + l / 2 + 2), new Vector3(w, 3f, l));
                    }
                    else if (rng.NextDouble() < 0.4)
                    {
                        roofs.Transform = farRoofs.Transform = Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(bx1 - 3, h + 2.2f, bz1 - 3);
                        roofs.Cylinder(Vector3.Zero, 1.4f, 3f, 10);
                        farRoofs.Cylinder(Vector3.Zero, 1.4f, 3f, 6);
                        roofs.Transform = farRoofs.Transform = Matrix4x4.Identity;
                    }
                }
                var solid = rt.Create($"Building {n++}", block, new Vector3((bx0 + bx1) / 2, h / 2, (bz0 + bz1) / 2));
                solid.Tag = "CITY";
                solids.Add(new SolidBox(solid, Vector3.Zero, new Vector3(bx1 - bx0, h, bz1 - bz0), "CITY"));
            }
        int tris = 0;
        foreach (var (palette, wb) in walls.OrderBy(k => k.Key))
        {
            var o = rt.Create($"Facades {palette}", block);
            o.Tag = "CITY";
            pal.Dress(o, wb.ToMesh("facades"), pal.Facades[palette]);
            tris += wb.TriangleCount;
        }
        var r = rt.Create("Roofs", block);
        r.Tag = "CITY";
        pal.Dress(r, roofs.ToMesh("roofs"), pal.Roof, farRoofs.ToMesh("far roofs"), RoofDetailDistance);
        return tris + roofs.TriangleCount;
    }

    static readonly Color32[] ContainerColours =
    {
        Color32.Hex(0xa8432f), Color32.Hex(0x2d5a86), Color32.Hex(0x3b6e48), Color32.Hex(0xc4862c), Color32.Hex(0x8a8d90), Color32.Hex(0x7a3a2a),
    };

    /// <summary>
    /// An industrial yard: low sheds on the larger part of the lot, and on the rest rows of shipping containers
    /// stacked one to three high, each stack a solid block.
    /// </summary>
    static int BuildYard(Runtime rt, SceneObject block, Palette pal, Random rng, float x0, float x1, float z0, float z1, List<SolidBox> solids)
    {
        bool yardOnLow = rng.Next(2) == 0;
        float cut = x0 + (x1 - x0) * 0.58f;
        int tris = yardOnLow
            ? BuildBuildings(rt, block, pal, rng, x0 + (x1 - x0) * 0.42f, x1, z0, z1, solids, Lots.Industrial)
            : BuildBuildings(rt, block, pal, rng, x0, cut, z0, z1, solids, Lots.Industrial);
        float ya = yardOnLow ? x0 + 1.5f : cut + 1.5f, yb = yardOnLow ? x0 + (x1 - x0) * 0.42f - 1.5f : x1 - 1.5f;
        const float Long = 6.1f, Wide = 2.44f, High = 2.6f;
        // Rows run along z, a lane a truck fits down between every two rows. Each stack is its own object, drawn in
        // the district's merged mesh like the rest (and on its own when the camera must see past it).
        for (float x = ya + Wide / 2; x + Wide / 2 <= yb; x += Wide * 2 + 8f)
            for (float z = z0 + 2f + Long / 2; z + Long / 2 <= z1 - 2f; z += Long + 0.6f)
            {
                if (rng.NextDouble() < 0.45) continue;
                for (int side = 0; side < 2; side++)
                {
                    float cx = x + side * (Wide + 0.2f);
                    if (cx + Wide / 2 > yb) continue;
                    int high = rng.NextDouble() < 0.1 ? 3 : 1 + rng.Next(2);
                    var boxes = new MeshBuilder { Uv = UvMapping.World(2.4f, High) };
                    for (int k = 0; k < high; k++)
                    {
                        boxes.VertexColor = ContainerColours[rng.Next(ContainerColours.Length)];
                        // The lowest stands in the sidewalk's plate: its bottom is never seen, so it is left out.
                        boxes.OpenBox(new Vector3(0, High * (k + 0.5f) - High * high / 2, 0), new Vector3(Wide, High - 0.05f, Long),
                            k == 0 ? BoxFaces.Sides | BoxFaces.Top : BoxFaces.All);
                    }
                    var stack = rt.Create("Containers", block, new Vector3(cx, High * high / 2, z));
                    stack.Tag = "CITY";
                    solids.Add(new SolidBox(stack, Vector3.Zero, new Vector3(Wide, High * high, Long), "CITY"));
                    stack.Add<MeshFilter>().SharedMesh = boxes.ToMesh("containers");
                    stack.Add<MeshRenderer>().SharedMaterial = pal.Yards;
                    tris += boxes.TriangleCount;
                }
            }
        return tris;
    }

    static float Snap(float v, bool up) => (up ? MathF.Ceiling(v / Window) : MathF.Floor(v / Window)) * Window;

    /// <summary>Cuts a stretch into parts of varied length with 3 m alleys between them.</summary>
    static List<(float, float)> Split(Random rng, float a, float b, int parts)
    {
        var weights = Enumerable.Range(0, parts).Select(_ => 0.7 + rng.NextDouble() * 0.6).ToArray();
        double sum = weights.Sum();
        float gap = 3f, usable = b - a - gap * (parts - 1);
        var list = new List<(float, float)>();
        float s = a;
        foreach (var w in weights)
        {
            float len = (float)(usable * w / sum);
            list.Add((s, s + len));
            s += len + gap;
        }
        return list;
    }

    /// <summary>The four walls of a box (no floor, no roof), facing out.</summary>
    static void Walls(MeshBuilder b, Vector3 min, Vector3 max)
    {
        Vector3 P(float x, float y, float z) => new(x, y, z);
        b.Quad(P(min.X, min.Y, max.Z), P(max.X, min.Y, max.Z), P(max.X, max.Y, max.Z), P(min.X, max.Y, max.Z), Vector3.UnitZ);
        b.Quad(P(min.X, min.Y, min.Z), P(max.X, min.Y, min.Z), P(max.X, max.Y, min.Z), P(min.X, max.Y, min.Z), -Vector3.UnitZ);
        b.Quad(P(max.X, min.Y, min.Z), P(max.X, min.Y, max.Z), P(max.X, max.Y, max.Z), P(max.X, max.Y, min.Z), Vector3.UnitX);
        b.Quad(P(min.X, min.Y, min.Z), P(min.X, min.Y, max.Z), P(min.X, max.Y, max.Z), P(min.X, max.Y, min.Z), -Vector3.UnitX);
    }

    /// <summary>
    /// Low houses of one or two floors in their gardens: a row of lots along each long side of the block, each house
    /// set back on a lawn with a tree by it.
    /// </summary>
    static int BuildHouses(Runtime rt, SceneObject block, Palette pal, Random rng, float x0, float x1, float z0, float z1,
        List<SolidBox> solids, List<PropParts> props)
    {
        var lawn = new MeshBuilder { Uv = UvMapping.World(6, 6) };
        lawn.Plane(new Vector3((x0 + x1) / 2, Kerb + 0.02f, (z0 + z1) / 2), x1 - x0, z1 - z0);
        var garden = rt.Create("Gardens", block);
        garden.Tag = "Road";
        pal.Dress(garden, lawn.ToMesh("gardens"), pal.Grass);
        int tris = lawn.TriangleCount + BuildBuildings(rt, block, pal, rng, x0, x1, z0, z1, solids, new Lots(4, 1, 2, 0, new[] { 1, 4, 5 }, 3.5f, Pitched: true));
        for (int k = 0; k < 6; k++)
        {
            var at = new Vector3(x0 + 1.5f + (float)rng.NextDouble() * (x1 - x0 - 3), Kerb, rng.Next(2) == 0 ? z0 + 1.6f : z1 - 1.6f);
            props.Add(Prop(rt, block, pal, "tree", at, 0f, TreeMesh, FarTreeMesh, new Vector3(1.2f, 6f, 1.2f), new Vector3(0, 3f, 0), 0));
        }
        return tris;
    }

    static int BuildPark(Runtime rt, SceneObject block, Palette pal, Random rng, float x0, float x1, float z0, float z1, List<PropParts> props,
        bool plaza = false)
    {
        var lawn = new MeshBuilder { Uv = UvMapping.World(6, 6) };
        lawn.Plane(new Vector3((x0 + x1) / 2, Kerb + 0.02f, (z0 + z1) / 2), x1 - x0, z1 - z0);
        var o = rt.Create("Park", block);
        o.Tag = "Road";
        pal.Dress(o, lawn.ToMesh("lawn"), pal.Grass);
        int tris = lawn.TriangleCount;
        float px = (x1 - x0) * 0.22f, pz = (z1 - z0) * 0.22f;
        var middle = new Vector3((x0 + x1) / 2, 0, (z0 + z1) / 2);
        if (plaza)
        {
            // A paved plaza in the middle with a fountain, the lawn round it.
            var paving = new MeshBuilder { Uv = UvMapping.World(4, 4) };
            paving.Plane(new Vector3(middle.X, Kerb + 0.04f, middle.Z), px * 2, pz * 2);
            paving.Transform = Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(middle.X, Kerb + 0.35f, middle.Z);
            paving.Cylinder(Vector3.Zero, 3.2f, 0.7f, 16);
            paving.Transform = Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(middle.X, Kerb + 1.2f, middle.Z);
            paving.Cylinder(Vector3.Zero, 0.6f, 1.8f, 8);
            var p = rt.Create("Plaza", block);
            p.Tag = "Road";
            pal.Dress(p, paving.ToMesh("plaza"), pal.Walk);
            tris += paving.TriangleCount;
        }
        int count = 10 + rng.Next(8);
        for (int k = 0; k < count; k++)
        {
            var at = new Vector3(x0 + 3 + (float)rng.NextDouble() * (x1 - x0 - 6), Kerb, z0 + 3 + (float)rng.NextDouble() * (z1 - z0 - 6));
            if (plaza && MathF.Abs(at.X - middle.X) < px + 2 && MathF.Abs(at.Z - middle.Z) < pz + 2) continue;
            props.Add(Prop(rt, block, pal, "tree", at, 0f, TreeMesh, FarTreeMesh, new Vector3(1.2f, 6f, 1.2f), new Vector3(0, 3f, 0), 0));
        }
        return tris;
    }

    // ---- kerb props ---------------------------------------------------------------------------------

    static void BuildKerbProps(Runtime rt, SceneObject block, Palette pal, Random rng, float x0, float x1, float z0, float z1, List<PropParts> props)
    {
        // Along each side of the block: lamps every 24 m, now and then a hydrant or a bench, cars parked at the kerb.
        var sides = new (Vector3 a, Vector3 b, Vector3 outward)[]
        {
            (new Vector3(x0, 0, z0), new Vector3(x1, 0, z0), -Vector3.UnitZ),
            (new Vector3(x0, 0, z1), new Vector3(x1, 0, z1), Vector3.UnitZ),
            (new Vector3(x0, 0, z0), new Vector3(x0, 0, z1), -Vector3.UnitX),
            (new Vector3(x1, 0, z0), new Vector3(x1, 0, z1), Vector3.UnitX),
        };
        foreach (var (a, b, outward) in sides)
        {
            var along = Vector3.Normalize(b - a);
            float len = Vector3.Distance(a, b);
            // Heading that turns +z to face the road.
            float face = MathF.Atan2(outward.X, outward.Z) * MathX.Rad2Deg;
            for (float d = 10f; d < len - 8f; d += 30f)
            {
                var at = a + along * d - outward * 0.8f + new Vector3(0, Kerb, 0);
                props.Add(Prop(rt, block, pal, "lamp", at, face, LampMesh, FarLampMesh, new Vector3(0.3f, 6.5f, 0.3f), new Vector3(0, 3.25f, 0), 0));
                double r = rng.NextDouble();
                var side = a + along * (d + 12f) - outward * 1.2f + new Vector3(0, Kerb, 0);
                if (r < 0.18) props.Add(Prop(rt, block, pal, "hydrant", side, face, HydrantMesh, FarHydrantMesh, new Vector3(0.45f, 0.8f, 0.45f), new Vector3(0, 0.4f, 0), 0));
                else if (r < 0.36) props.Add(Prop(rt, block, pal, "bench", side, face + 180f, BenchMesh, FarBenchMesh, new Vector3(1.8f, 0.9f, 0.6f), new Vector3(0, 0.45f, 0), 0));
            }
            int cars = rng.Next(3);
            for (int k = 0; k < cars; k++)
            {
                float d = 12f + (float)rng.NextDouble() * (len - 24f);
                // On the road, 1.2 m out from the kerb, nose along the kerb.
                var at = a + along * d + outward * 1.3f;
                float heading = MathF.Atan2(along.X, along.Z) * MathX.Rad2Deg + (rng.Next(2) == 0 ? 0 : 180);
                props.Add(Car(rt, block, pal, at, heading, CarColours[rng.Next(CarColours.Length)], rng.Next(3) == 0));
            }
        }
    }

    static PropParts Prop(Runtime rt, SceneObject parent, Palette pal, string kind, Vector3 at, float heading, Mesh mesh, Mesh far,
        Vector3 size, Vector3 centre, float mass)
    {
        var o = rt.Create(kind, parent, at);
        o.Transform.LocalRotation = MathX.Euler(0, heading, 0);
        o.Tag = "Prop";
        var filter = o.Add<MeshFilter>();
        filter.SharedMesh = mesh;
        Far(filter, far);
        o.Add<MeshRenderer>().SharedMaterial = pal.Props;
        return new PropParts(o, kind, new SolidBox(o, centre, size, "Prop"), null, null, null, null, mass);
    }

    /// <summary>Gives a prop's mesh the plain version drawn far off.</summary>
    static MeshFilter Far(MeshFilter filter, Mesh far)
    {
        filter.FarMesh = far;
        filter.FarFrom = PropDetailDistance;
        return filter;
    }

    /// <summary>The far version of a part too small to make out far off: nothing.</summary>
    static readonly Mesh Nothing = new() { Name = "nothing" };

    static Mesh? _lamp, _hydrant, _bench, _tree, _farLamp, _farHydrant, _farBench, _farTree;
    static readonly object MeshLock = new();

    static Mesh Shared(ref Mesh? slot, Func<Mesh> make)
    {
        lock (MeshLock) return slot ??= make();
    }

    /// <summary>A street lamp: grey pole and arm, a pale head.</summary>
    static Mesh LampMesh => Shared(ref _lamp, () =>
    {
        var b = new MeshBuilder { VertexColor = Color32.Hex(0x3d4045) };
        b.Transform = Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 3.2f, 0);
        b.Cylinder(Vector3.Zero, 0.09f, 6.4f, 6);
        b.Transform = Matrix4x4.Identity;
        b.Box(new Vector3(0, 0.25f, 0), new Vector3(0.35f, 0.5f, 0.35f));
        b.Box(new Vector3(0, 6.3f, 0.7f), new Vector3(0.1f, 0.1f, 1.5f));
        b.VertexColor = Color32.Hex(0xfff4c8);
        b.Box(new Vector3(0, 6.15f, 1.35f), new Vector3(0.4f, 0.18f, 0.6f));
        return b.ToMesh("lamp");
    });

    /// <summary>
    /// A lamp far off: a three-sided pole, the arm and head without the faces too small to see there (their ends;
    /// the arm's top), no foot.
    /// </summary>
    static Mesh FarLampMesh => Shared(ref _farLamp, () =>
    {
        var b = new MeshBuilder { VertexColor = Color32.Hex(0x3d4045) };
        b.Transform = Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 3.2f, 0);
        b.Cylinder(Vector3.Zero, 0.09f, 6.4f, 3, caps: false);
        b.Transform = Matrix4x4.Identity;
        b.OpenBox(new Vector3(0, 6.3f, 0.7f), new Vector3(0.1f, 0.1f, 1.5f), BoxFaces.Left | BoxFaces.Right | BoxFaces.Bottom);
        b.VertexColor = Color32.Hex(0xfff4c8);
        b.OpenBox(new Vector3(0, 6.15f, 1.35f), new Vector3(0.4f, 0.18f, 0.6f), BoxFaces.Left | BoxFaces.Right | BoxFaces.Top | BoxFaces.Bottom);
        return b.ToMesh("far lamp");
    });

    static Mesh HydrantMesh => Shared(ref _hydrant, () =>
    {
        var b = new MeshBuilder { VertexColor = Color32.Hex(0xd12a22) };
        b.Transform = Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0.35f, 0);
        b.Cylinder(Vector3.Zero, 0.16f, 0.7f, 6);
        b.Transform = Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0.74f, 0);
        b.Cylinder(Vector3.Zero, 0.12f, 0.1f, 6);
        b.Transform = Matrix4x4.Identity;
        b.VertexColor = Color32.Hex(0xe8e2d0);
        b.Box(new Vector3(0, 0.5f, 0), new Vector3(0.46f, 0.1f, 0.1f));
        return b.ToMesh("hydrant");
    });

    static Mesh FarHydrantMesh => Shared(ref _farHydrant, () =>
    {
        var b = new MeshBuilder { VertexColor = Color32.Hex(0xd12a22) };
        b.OpenBox(new Vector3(0, 0.39f, 0), new Vector3(0.38f, 0.78f, 0.28f), BoxFaces.Sides | BoxFaces.Top);
        return b.ToMesh("far hydrant");
    });

    static Mesh BenchMesh => Shared(ref _bench, () =>
    {
        var b = new MeshBuilder { VertexColor = Color32.Hex(0x9a6436) };
        b.Box(new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.06f, 0.45f));
        b.Box(new Vector3(0, 0.75f, -0.22f), new Vector3(1.8f, 0.3f, 0.05f));
        b.VertexColor = Color32.Hex(0x2e3034);
        foreach (float x in new[] { -0.75f, 0.75f }) b.Box(new Vector3(x, 0.22f, 0), new Vector3(0.06f, 0.45f, 0.4f));
        return b.ToMesh("bench");
    });

    /// <summary>A bench far off: seat and back; its thin legs are lost in the distance.</summary>
    static Mesh FarBenchMesh => Shared(ref _farBench, () =>
    {
        var b = new MeshBuilder { VertexColor = Color32.Hex(0x9a6436) };
        b.OpenBox(new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.06f, 0.45f), BoxFaces.Sides | BoxFaces.Top);
        b.OpenBox(new Vector3(0, 0.75f, -0.22f), new Vector3(1.8f, 0.3f, 0.05f), BoxFaces.Sides | BoxFaces.Top);
        return b.ToMesh("far bench");
    });

    static Mesh TreeMesh => Shared(ref _tree, () =>
    {
        var b = new MeshBuilder { VertexColor = Color32.Hex(0x6b4a2b) };
        b.Box(new Vector3(0, 1.2f, 0), new Vector3(0.35f, 2.4f, 0.35f));
        b.VertexColor = Color32.Hex(0x3f8f3a);
        b.Box(new Vector3(0, 3.4f, 0), new Vector3(2.6f, 2.4f, 2.6f), 0.5f);
        b.VertexColor = Color32.Hex(0x57a845);
        b.Box(new Vector3(0.2f, 4.9f, -0.1f), new Vector3(1.7f, 1.4f, 1.7f), 0.4f);
        return b.ToMesh("tree");
    });

    /// <summary>A tree far off: the trunk and the two crowns as plain boxes.</summary>
    static Mesh FarTreeMesh => Shared(ref _farTree, () =>
    {
        var b = new MeshBuilder { VertexColor = Color32.Hex(0x6b4a2b) };
        b.OpenBox(new Vector3(0, 1.2f, 0), new Vector3(0.35f, 2.4f, 0.35f), BoxFaces.Sides);
        b.VertexColor = Color32.Hex(0x3f8f3a);
        b.OpenBox(new Vector3(0, 3.4f, 0), new Vector3(2.6f, 2.4f, 2.6f), BoxFaces.All);
        b.VertexColor = Color32.Hex(0x57a845);
        b.OpenBox(new Vector3(0.2f, 4.9f, -0.1f), new Vector3(1.7f, 1.4f, 1.7f), BoxFaces.Sides | BoxFaces.Top);
        return b.ToMesh("far tree");
    });

    /// <summary>A parked car: body, two hinged doors and a front bumper that breaks off.</summary>
    static PropParts Car(Runtime rt, SceneObject parent, Palette pal, Vector3 at, float heading, Color32 paint, bool hatch)
    {
        var root = rt.Create("ParkedCar", parent, at);
        root.Transform.LocalRotation = MathX.Euler(0, heading, 0);
        root.Tag = "Prop";
        var (near, farCar) = CarMeshes(paint, hatch);
        Far(root.Add<MeshFilter>(), farCar).Mesh = near;
        root.Add<MeshRenderer>().SharedMaterial = pal.Props;

        SceneObject Door(string name, float side)
        {
            // The hinge at the door's front edge; the panel reaches back from it.
            var d = rt.Create(name, root, new Vector3(side * 0.9f, 0, 0.55f));
            var m = new MeshBuilder { VertexColor = paint.Scale(0.92f) };
            m.Box(new Vector3(side * 0.02f, 0.78f, -0.55f), new Vector3(0.06f, 0.7f, 1.05f));
            m.VertexColor = Color32.Hex(0x1f2a36);
            m.Box(new Vector3(side * 0.03f, 1.18f, -0.62f), new Vector3(0.04f, 0.36f, 0.85f));
            Far(d.Add<MeshFilter>(), Nothing).Mesh = m.ToMesh("door");
            d.Add<MeshRenderer>().SharedMaterial = pal.Props;
            return d;
        }
        var left = Door("DoorLeft", -1);
        var right = Door("DoorRight", 1);

        var bumper = rt.Create("Bumper", root, new Vector3(0, 0.45f, 2.18f));
        var bm = new MeshBuilder { VertexColor = Color32.Hex(0x9aa0a8) };
        bm.Box(Vector3.Zero, new Vector3(1.8f, 0.2f, 0.18f));
        Far(bumper.Add<MeshFilter>(), Nothing).Mesh = bm.ToMesh("bumper");
        bumper.Add<MeshRenderer>().SharedMaterial = pal.Props;

        var doorSize = new Vector3(0.08f, 0.93f, 1.05f);
        return new PropParts(root, "car", new SolidBox(root, new Vector3(0, 0.8f, 0), new Vector3(1.8f, 1.5f, 4.3f), "Prop"),
            left, right, bumper, BrokenBumper(pal.Props), 900f)
        {
            DoorLeftBox = new SolidBox(left, new Vector3(-0.02f, 0.895f, -0.55f), doorSize, "Prop"),
            DoorRightBox = new SolidBox(right, new Vector3(0.02f, 0.895f, -0.55f), doorSize, "Prop"),
        };
    }

    /// <summary>A car's body, cabin, glass, wheels and lamps, near and far off (doors and bumper are the parked cars' own).</summary>
    static (Mesh near, Mesh far) CarMeshes(Color32 paint, bool hatch)
    {
        var b = new MeshBuilder { VertexColor = paint };
        b.Box(new Vector3(0, 0.62f, 0), new Vector3(1.76f, 0.55f, 4.2f), 0.1f);
        // A saloon's cabin sits in the middle; a hatchback's runs to the tail, taller.
        var cabin = hatch
            ? new[] { new Vector2(-2.05f, 0.9f), new Vector2(1.0f, 0.9f), new Vector2(0.3f, 1.55f), new Vector2(-1.95f, 1.55f) }
            : new[] { new Vector2(-1.5f, 0.9f), new Vector2(1.0f, 0.9f), new Vector2(0.35f, 1.45f), new Vector2(-1.2f, 1.45f) };
        b.Extrude(cabin, -0.78f, 0.78f, 0.06f);
        b.VertexColor = Color32.Hex(0x1f2a36);
        // Glass just proud of the windscreen's slope and along both sides of the cabin.
        var ws = Vector2.Normalize(cabin[2] - cabin[1]);
        var outN = new Vector2(ws.Y, -ws.X) * 0.015f;
        Vector2 w0 = cabin[1] + ws * 0.08f + outN, w1 = cabin[2] - ws * 0.08f + outN;
        void Glass(MeshBuilder g)
        {
            g.Polygon(new[] { new Vector3(-0.62f, w0.Y, w0.X), new Vector3(0.62f, w0.Y, w0.X), new Vector3(0.62f, w1.Y, w1.X), new Vector3(-0.62f, w1.Y, w1.X) },
                new Vector3(0, outN.Y, outN.X));
            foreach (float side in new[] { -1f, 1f })
                g.Polygon(new[]
                {
                    new Vector3(side * 0.785f, 1.0f, cabin[0].X + 0.15f), new Vector3(side * 0.785f, 1.0f, cabin[1].X - 0.3f),
                    new Vector3(side * 0.785f, cabin[2].Y - 0.07f, cabin[2].X - 0.06f), new Vector3(side * 0.785f, cabin[2].Y - 0.07f, cabin[3].X + 0.12f),
                }, new Vector3(side, 0, 0));
        }
        Glass(b);
        b.VertexColor = Color32.Hex(0x1b1b1d);
        foreach (var (x, z) in new[] { (-0.8f, 1.35f), (0.8f, 1.35f), (-0.8f, -1.3f), (0.8f, -1.3f) })
        {
            b.Transform = Matrix4x4.CreateTranslation(x, 0.34f, z);
            b.Cylinder(Vector3.Zero, 0.34f, 0.24f, 8);
        }
        b.Transform = Matrix4x4.Identity;
        b.VertexColor = Color32.Hex(0xfff2c0);
        b.Quad(new Vector3(-0.76f, 0.63f, 2.105f), new Vector3(-0.44f, 0.63f, 2.105f), new Vector3(-0.44f, 0.77f, 2.105f), new Vector3(-0.76f, 0.77f, 2.105f), Vector3.UnitZ);
        b.Quad(new Vector3(0.44f, 0.63f, 2.105f), new Vector3(0.76f, 0.63f, 2.105f), new Vector3(0.76f, 0.77f, 2.105f), new Vector3(0.44f, 0.77f, 2.105f), Vector3.UnitZ);
        b.VertexColor = Color32.Hex(0xc0202a);
        foreach (float x in new[] { -0.6f, 0.6f })
            b.Quad(new Vector3(x + 0.16f, 0.66f, -2.105f), new Vector3(x - 0.16f, 0.66f, -2.105f), new Vector3(x - 0.16f, 0.8f, -2.105f), new Vector3(x + 0.16f, 0.8f, -2.105f), -Vector3.UnitZ);
        // Far off: a plain body and cabin with their glass, each wheel a dark square on the side; doors and bumper
        // are lost in the body.
        var far = new MeshBuilder { VertexColor = paint };
        far.OpenBox(new Vector3(0, 0.62f, 0), new Vector3(1.76f, 0.55f, 4.2f), BoxFaces.Sides | BoxFaces.Top);
        far.Extrude(cabin, -0.78f, 0.78f);
        far.VertexColor = Color32.Hex(0x1f2a36);
        Glass(far);
        far.VertexColor = Color32.Hex(0x1b1b1d);
        foreach (var (x, z) in new[] { (-0.8f, 1.35f), (0.8f, 1.35f), (-0.8f, -1.3f), (0.8f, -1.3f) })
        {
            float sx = x + MathF.Sign(x) * 0.121f;
            far.Quad(new Vector3(sx, 0, z - 0.34f), new Vector3(sx, 0, z + 0.34f), new Vector3(sx, 0.68f, z + 0.34f), new Vector3(sx, 0.68f, z - 0.34f),
                new Vector3(MathF.Sign(x), 0, 0));
        }
        return (b.ToMesh("car"), far.ToMesh("far car"));
    }

    /// <summary>How many looks the cars driving the streets come in: one a paint, saloons and hatchbacks in turn.</summary>
    public static int TrafficModels => CarColours.Length;
    static readonly Dictionary<int, (Mesh near, Mesh far)> TrafficCars = new();

    /// <summary>
    /// The meshes of one look of the cars in the traffic, made once and shared by every car wearing it, so the cars
    /// of one look are drawn together in one instanced draw.
    /// </summary>
    public static (Mesh near, Mesh far) TrafficCar(int model)
    {
        lock (MeshLock)
        {
            model = ((model % TrafficModels) + TrafficModels) % TrafficModels;
            if (!TrafficCars.TryGetValue(model, out var m))
                TrafficCars[model] = m = CarMeshes(CarColours[model], model % 2 == 1);
            return m;
        }
    }

    /// <summary>The broken bumper: two bent halves, each its own object (give them bodies so they fall).</summary>
    static Func<Runtime, SceneObject> BrokenBumper(Material mat) => rt =>
    {
        var root = rt.Create("BrokenBumper");
        foreach (float side in new[] { -1f, 1f })
        {
            var half = rt.Create(side < 0 ? "BumperPieceLeft" : "BumperPieceRight", root, new Vector3(side * 0.46f, 0, 0));
            half.Transform.LocalRotation = MathX.Euler(0, side * 14f, side * 8f);
            var m = new MeshBuilder { VertexColor = Color32.Hex(0x8d939b) };
            m.Box(Vector3.Zero, new Vector3(0.86f, 0.2f, 0.18f));
            half.Add<MeshFilter>().Mesh = m.ToMesh("bumper piece");
            half.Add<MeshRenderer>().SharedMaterial = mat;
        }
        return root;
    };
}
