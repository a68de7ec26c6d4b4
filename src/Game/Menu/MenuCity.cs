using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;
using Skyhauler.Game.Content;

namespace Skyhauler.Game.Menu;

public sealed partial class MenuBackdrop
{
    const float Cell = 36f;
    const int Blocks = 5; // blocks each way from the middle

    /// <summary>The meshes and the wall texture of the city block: the same every time, made on any thread.</summary>
    public sealed record CityParts(Mesh Ground, Mesh Streets, Mesh[] Districts, Texture2D Facade);

    static Task<CityParts>? _ahead;

    /// <summary>Starts making the city's meshes on a worker, for the next menu built (the first one, while the window opens).</summary>
    public static void MakeCityAhead() => _ahead ??= Task.Run(MakeCity);

    /// <summary>The city being made ahead, if it is.</summary>
    internal static Task? CityMaking => _ahead;

    static partial void BuildCity(Scene scene)
    {
        var rt = scene.Runtime;
        var ahead = Interlocked.Exchange(ref _ahead, null);
        // Made ahead (the stage before waited for it), or here when it was not, or failed there.
        var city = ahead is { IsCompletedSuccessfully: true } ? ahead.Result : MakeCity();
        Solid(rt, "Ground", city.Ground, Color32.Hex(0x5f7a5c), null);
        Solid(rt, "Streets", city.Streets, Color32.Hex(0x3b3f48), null);
        for (int i = 0; i < city.Districts.Length; i++)
            Solid(rt, "Buildings " + i, city.Districts[i], Color32.White, city.Facade);
    }

    static CityParts MakeCity()
    {
        var rng = new Random(11);
        float extent = Blocks * Cell;

        var ground = new MeshBuilder();
        ground.With(UvMapping.World(8, 8));
        ground.Plane(Vector3.Zero, 1200, 1200);
        var roads = new MeshBuilder();
        roads.With(UvMapping.World(6, 6));
        for (int i = -Blocks; i <= Blocks; i++)
        {
            roads.Plane(new Vector3(i * Cell, 0.02f, 0), 9, 2 * extent + 9);
            roads.Plane(new Vector3(0, 0.03f, i * Cell), 2 * extent + 9, 9);
        }

        // Four buildings to a block, in four palettes (vertex colours), taller towards the middle. The walls carry
        // windows; the boxes themselves (roofs and all) take the plain wall corner of the texture. The city is cut
        // into 4 x 4 districts of one mesh each, so the ones behind the circling camera are left out.
        Color32[] tints = { Color32.Hex(0xeadbc6), Color32.Hex(0xa3bbd9), Color32.Hex(0xdc9a76), Color32.Hex(0xcbc5db) };
        const int Districts = 4;
        var districts = new MeshBuilder[Districts * Districts];
        for (int i = 0; i < districts.Length; i++) districts[i] = new MeshBuilder();
        var boxUv = UvMapping.Region(0.01f, 0.01f, 0.04f, 0.04f);
        var windowUv = UvMapping.World(12, 12);
        var buildings = new List<(MeshBuilder district, Vector3 at, float w, float h, float d, Color32 tint)>();
        for (int bx = -Blocks; bx < Blocks; bx++)
            for (int bz = -Blocks; bz < Blocks; bz++)
            {
                var cell = new Vector3(bx * Cell + Cell / 2, 0, bz * Cell + Cell / 2);
                float centre = MathF.Max(0.15f, 1f - cell.Length() / 150f);
                var b = districts[(bx + Blocks) * Districts / (2 * Blocks) * Districts + (bz + Blocks) * Districts / (2 * Blocks)];
                for (int k = 0; k < 4; k++)
                {
                    var at = cell + new Vector3((k % 2) * 13 - 6.5f, 0, (k / 2) * 13 - 6.5f);
                    float w = 8 + (float)rng.NextDouble() * 3, d = 8 + (float)rng.NextDouble() * 3;
                    float h = 6 + (float)rng.NextDouble() * 56 * centre * centre + 6 * (float)rng.NextDouble();
                    buildings.Add((b, at, w, h, d, tints[rng.Next(tints.Length)]));
                }
            }
        // Each district's windows go first: the walls drawn after them are hidden behind the glass wherever there
        // is some, and the rasteriser skips shading those pixels twice.
        foreach (var (b, at, w, h, d, tint) in buildings)
        {
            b.With(windowUv, tint);
            Windows(b, at, w, h, d);
        }
        foreach (var (b, at, w, h, d, tint) in buildings)
        {
            b.With(boxUv, tint);
            b.Box(at + new Vector3(0, h / 2, 0), new Vector3(w, h, d), 0.25f);
            if (h > 28) b.Box(at + new Vector3(0, h + 1.5f, 0), new Vector3(w * 0.45f, 3, d * 0.45f), 0.2f);
        }
        return new CityParts(ground.ToMesh("menu ground"), roads.ToMesh("menu streets"),
            districts.Select((d, i) => d.ToMesh("menu district " + i)).ToArray(), FacadeTexture());
    }

    /// <summary>The four walls of a building as window-textured quads standing just off its faces.</summary>
    static void Windows(MeshBuilder b, Vector3 at, float w, float h, float d)
    {
        float x = w / 2 + 0.04f, z = d / 2 + 0.04f, top = h - 0.6f, bottom = 1.2f;
        Vector3 P(float px, float py, float pz) => at + new Vector3(px, py, pz);
        float ix = w / 2 - 0.3f, iz = d / 2 - 0.3f;
        b.Quad(P(-ix, bottom, z), P(ix, bottom, z), P(ix, top, z), P(-ix, top, z), Vector3.UnitZ);
        b.Quad(P(ix, bottom, -z), P(-ix, bottom, -z), P(-ix, top, -z), P(ix, top, -z), -Vector3.UnitZ);
        b.Quad(P(x, bottom, iz), P(x, bottom, -iz), P(x, top, -iz), P(x, top, iz), Vector3.UnitX);
        b.Quad(P(-x, bottom, -iz), P(-x, bottom, iz), P(-x, top, iz), P(-x, top, -iz), -Vector3.UnitX);
    }

    static void Solid(Runtime rt, string name, Mesh mesh, Color32 tint, Texture2D? texture)
    {
        var o = rt.Create(name);
        o.Add<MeshFilter>().SharedMesh = mesh;
        var r = o.Add<MeshRenderer>();
        r.SharedMaterial = new Material { Name = name, Color = tint, MainTexture = texture };
    }

    /// <summary>A tile of wall with four rows of four windows, some of them lit; its top-left corner is plain wall.</summary>
    static Texture2D FacadeTexture()
    {
        const int n = 128, win = 32;
        var t = new Texture2D(n, n, "menu facade") { Repeat = true };
        var wall = Color32.Hex(0xffffff);
        var frame = Color32.Hex(0xd8d4d0);
        var glass = Color32.Hex(0x56688a);
        var lit = Color32.Hex(0xffe6a8);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int cx = x % win, cy = y % win;
                int wx = x / win, wy = y / win;
                bool isLit = ((wx * 7 + wy * 13 + wx * wy * 3) % 5) == 0;
                bool window = cx >= 9 && cx < 24 && cy >= 8 && cy < 25;
                bool sill = cx >= 8 && cx < 25 && cy >= 25 && cy < 27;
                // Upper glass a little lighter: the sky reflected.
                var g = isLit ? lit : Color32.Lerp(glass, Color32.Hex(0x8ea6c8), cy < 14 ? 0.35f : 0f);
                t[x, y] = window ? g : sill ? frame : wall;
            }
        t.Apply();
        return t;
    }
}
