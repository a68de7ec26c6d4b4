/*
 * Times single steps of a real window over a scene built wholly in code. Setup registers Build
 * under a scene name, loads that scene, wraps the runtime in a window without a frame cap and
 * steps it 30 times. The benchmark then times further steps of that same window, and the cleanup
 * disposes of it. The random numbers come from a fixed seed, so sizes, places and tints repeat
 * from run to run.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Skyhauler.Backends;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;
using Skyhauler.Game.Content;

namespace Skyhauler.Bench;

/// <summary>
/// One uncapped drawn frame in the real window: 300 textured boxes on a ground plane with fog and a gradient sky,
/// a blob shadow under each. Goal: under 10 ms. Needs a display: run it under
/// <c>xvfb-run -a -s "-screen 0 1280x720x24"</c>.
/// </summary>
[MedianColumn]
public class DrawBench
{
    GameWindow _window = null!;

    [GlobalSetup]
    public void Setup()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("DrawBench needs a display; run it under xvfb-run");
        var rt = new Runtime(new Log { Echo = false });
        rt.RegisterScene("Boxes", scene => Build(rt, scene));
        rt.LoadScene("Boxes");
        _window = new GameWindow(rt, new WindowOptions(FpsCap: 0));
        for (int i = 0; i < 30; i++) _window.Step(); // everything uploaded before measuring
    }

    static void Build(Runtime rt, Scene scene)
    {
        var env = scene.Environment;
        env.Sky = new SkyMaterial();
        env.FogEnabled = true;
        env.FogColor = new Vector4(0.74f, 0.84f, 0.92f, 1);
        env.FogStart = 30; env.FogEnd = 160;

        var b = new MeshBuilder().With(UvMapping.World(1, 1));
        b.Box(Vector3.Zero, Vector3.One, 0.05f);
        var box = b.ToMesh("box");
        var texture = new Texture2D(128, 128, "windows");
        // The pattern repeats every 32 texels, giving 4 x 4 windows of 20 x 22: x = 19 can fall in
        // a window, x = 20 is wall.
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
                texture[x, y] = (x % 32 < 20 && y % 32 < 22) ? Color32.Hex(0x5a7898) : Color32.Hex(0xd8d0c0);
        texture.Apply();

        var cam = rt.Create("Main Camera", null, new Vector3(0, 8, -20));
        cam.Add<Camera>();
        cam.Transform.EulerAngles = new Vector3(12, 0, 0);
        // A centre at -0.5 with a height of 1 puts the ground's top at y = 0, where the boxes
        // stand because their centres are at h / 2.
        var ground = rt.Create("Ground", null, new Vector3(0, -0.5f, 60));
        ground.Transform.LocalScale = new Vector3(400, 1, 400);
        ground.Add<MeshFilter>().SharedMesh = box;
        ground.Add<MeshRenderer>().Material = new Material { Color = Color32.Hex(0x6f8f5f) };
        var rnd = new Random(5);
        for (int i = 0; i < 300; i++)
        {
            float h = 2 + (float)rnd.NextDouble() * 10;
            var o = rt.Create("Box", null, new Vector3((float)rnd.NextDouble() * 140 - 70, h / 2, (float)rnd.NextDouble() * 160));
            o.Transform.LocalScale = new Vector3(4, h, 4);
            o.Add<MeshFilter>().SharedMesh = box;
            var r = o.Add<MeshRenderer>();
            // Mesh and texture are shared, but each box needs a material of its own to carry its
            // random red.
            r.Material = new Material { MainTexture = texture, Color = Color32.FromFloats(0.6f + 0.4f * (float)rnd.NextDouble(), 0.7f, 0.8f) };
            r.CastsShadow = true;
        }
    }

    [Benchmark]
    public bool Frame() => _window.Step();

    [GlobalCleanup]
    public void Cleanup() => _window.Dispose();
}
