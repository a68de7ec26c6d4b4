using System.Globalization;
using System.Numerics;
using System.Reflection;
using Raylib_cs;
using Skyhauler.Backends;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;
using Skyhauler.Game.Content;
using Skyhauler.Game.Session;

namespace Skyhauler.Bench;

/// <summary>
/// The street sight checked in the real window: "Main" frozen, the camera put at spots along the streets, at
/// crossings, looking every way, and up in the air; each spot drawn with the sight and without it, and the two
/// pictures compared pixel for pixel, with the draw calls and triangles of each.
/// Given a number of blocks, it then times the fixed drive with the sight and without it by turns.
/// <c>dotnet run -c Release --project bench/Skyhauler.Bench -- sight-compare [SPOTS] [SEED] [BLOCKS]</c> under a display.
/// </summary>
public static unsafe class SightCompare
{
    public static int Run(string[] args)
    {
        int spots = args.Length > 1 && int.TryParse(args[1], out int s) && s > 0 ? s : 60;
        int seed = args.Length > 2 && int.TryParse(args[2], out int sd) ? sd : 7;
        // Pictures kept for comparing builds are drawn without the traffic, whose cars stand elsewhere each run.
        var keep = Environment.GetEnvironmentVariable("SKYHAULER_SIGHT_PICTURES");
        using var drive = new MainDrive(seed, traffic: string.IsNullOrEmpty(keep));
        for (int i = 0; i < 240; i++) drive.Step();
        var rt = drive.Runtime;
        var window = typeof(MainDrive).GetField("_window", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(drive)!;
        var scene = (SceneRenderer)typeof(GameWindow).GetField("_scene", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(window)!;
        var camObj = rt.FindAny("Main Camera")!;
        var cam = camObj.GetComponent<Camera>()!;
        var sight = cam.Occluder!;
        var rng = new Random(seed);
        // Street centre lines near the middle tile, in the world (the tiles have not moved: the drive is short).
        var alongZ = new List<float>(); var alongX = new List<float>();
        for (int k = -2; k <= 2; k++) { alongZ.Add(CityFactory.RoadsAlongZ[1] + k * CityFactory.TileSizeX / 2); alongX.Add(CityFactory.RoadsAlongX[1] + k * CityFactory.TileSizeZ / 2); }
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        long differing = 0;
        double callsOn = 0, callsOff = 0, trisOn = 0, trisOff = 0;
        for (int n = 0; n < spots; n++)
        {
            // Along a street, at a crossing, or up in the air; heading any way, looking a little down.
            int kind = n % 6;
            Vector3 at;
            float heading = (float)(rng.NextDouble() * 360), pitch = 8f + (float)rng.NextDouble() * 12f;
            float a = (float)(rng.NextDouble() * 2 - 1) * 150f;
            if (kind <= 1) at = new Vector3(alongZ[rng.Next(1, 4)] + (float)(rng.NextDouble() * 8 - 4), 5.2f, a);
            else if (kind <= 3) at = new Vector3(a, 5.2f, alongX[rng.Next(1, 4)] + (float)(rng.NextDouble() * 8 - 4));
            else if (kind == 4) at = new Vector3(alongZ[rng.Next(1, 4)] + (float)(rng.NextDouble() * 4 - 2), 5.2f, alongX[rng.Next(1, 4)] + (float)(rng.NextDouble() * 4 - 2));
            else at = new Vector3(a, 12f + (float)rng.NextDouble() * 50f, (float)(rng.NextDouble() * 2 - 1) * 150f);
            if (kind <= 1 && n % 3 == 0) heading = rng.Next(2) * 180f;
            camObj.Transform.Position = at;
            camObj.Transform.Rotation = MathX.Euler(pitch, heading, 0);
            var on = Draw(scene, rt, w, h, cam, sight);
            var (onCalls, onTris) = (scene.DrawCalls, scene.DrawnTriangles);
            var off = Draw(scene, rt, w, h, cam, null);
            callsOn += onCalls; trisOn += onTris; callsOff += scene.DrawCalls; trisOff += scene.DrawnTriangles;
            // SKYHAULER_SIGHT_PICTURES=DIR keeps each spot's picture (raw RGBA, spot-N.rgba) so that two builds'
            // cities can be compared pixel for pixel: a city made with fewer triangles must look the same.
            if (!string.IsNullOrEmpty(keep))
            {
                Directory.CreateDirectory(keep);
                File.WriteAllBytes(Path.Combine(keep, $"spot-{n}.rgba"), System.Runtime.InteropServices.MemoryMarshal.AsBytes(on.AsSpan()).ToArray());
            }
            int diff = 0;
            for (int p = 0; p < on.Length; p++)
                if (on[p] != off[p])
                {
                    if (diff++ < 5) Console.WriteLine($"  pixel {p % w}, {p / w}: {on[p]:x8} with the sight, {off[p]:x8} without");
                }
            differing += diff;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"spot {n} at {at.X:0.0} {at.Y:0.0} {at.Z:0.0} heading {heading:0}: {onCalls} calls {onTris} triangles with the sight, {scene.DrawCalls} calls {scene.DrawnTriangles} without; {diff} pixels differ"));
        }
        cam.Occluder = sight;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"sight-compare: {spots} spots, calls {callsOn / spots:0.0} with the sight against {callsOff / spots:0.0}, triangles {trisOn / spots:0} against {trisOff / spots:0}, {differing} pixels differ"));
        // What working the sight out for a new cell costs, cell after cell down a street.
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int k = 0; k < 200; k++) sight.Look(new Vector3(alongZ[2] + 1.5f, 5.2f, -100f + k * StreetSight.CellSize));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"sight-compare: a new cell takes {System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds / 200:0.000} ms"));
        if (args.Length > 3 && int.TryParse(args[3], out int blocks) && blocks > 0) Time(drive, scene, cam, sight, blocks);
        return differing == 0 ? 0 : 1;
    }

    /// <summary>
    /// The fixed drive's uncapped frames, in blocks of 100 with the sight and without it by turns (so a machine whose
    /// load drifts treats both alike): the median frame of each.
    /// </summary>
    static void Time(MainDrive drive, SceneRenderer scene, Camera cam, IOccluder sight, int blocks)
    {
        var with = new List<double>(); var without = new List<double>();
        var calls = new double[2]; var tris = new double[2];
        for (int b = 0; b < blocks * 2; b++)
        {
            cam.Occluder = b % 2 == 0 ? sight : null;
            for (int i = 0; i < 10; i++) drive.Step();
            for (int i = 0; i < 100; i++)
            {
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                drive.Step();
                (b % 2 == 0 ? with : without).Add(System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                calls[b % 2] += scene.DrawCalls; tris[b % 2] += scene.DrawnTriangles;
            }
        }
        double frames = blocks * 100;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"sight-compare: along the drive, calls {calls[0] / frames:0.0} with the sight against {calls[1] / frames:0.0}, triangles {tris[0] / frames:0} against {tris[1] / frames:0}"));
        cam.Occluder = sight;
        double a = PlainCity.Median(with), o = PlainCity.Median(without);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"sight-compare: the drive's frame p50 {a:0.00} ms with the sight, {o:0.00} ms without (x{a / o:0.000}), {blocks} blocks of 100 frames each"));
    }

    /// <summary>The scene alone drawn once, read back as RGBA words.</summary>
    static uint[] Draw(SceneRenderer scene, Runtime rt, int w, int h, Camera cam, IOccluder? sight)
    {
        cam.Occluder = sight;
        Raylib.BeginDrawing();
        scene.Draw(rt, w, h);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var pixels = new uint[image.Width * image.Height];
        new ReadOnlySpan<uint>(image.Data, pixels.Length).CopyTo(pixels);
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
        return pixels;
    }
}
