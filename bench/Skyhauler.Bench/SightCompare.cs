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
/// <c>dotnet run -c Release --project bench/Skyhauler.Bench -- sight-compare [SPOTS] [SEED]</c> under a display.
/// </summary>
public static unsafe class SightCompare
{
    public static int Run(string[] args)
    {
        int spots = args.Length > 1 && int.TryParse(args[1], out int s) && s > 0 ? s : 60;
        int seed = args.Length > 2 && int.TryParse(args[2], out int sd) ? sd : 7;
        using var drive = new MainDrive(seed);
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
        return differing == 0 ? 0 : 1;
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
