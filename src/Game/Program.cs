using System.Globalization;
using Skyhauler.Backends;
using Skyhauler.Game.Shell;

namespace Skyhauler.Game;

public static class Program
{
    const string Usage = "usage: Skyhauler [--data-dir DIR] [--script FILE] [--seed N] [--scene NAME] [--size WIDTHxHEIGHT]";

    public static int Main(string[] args)
    {
        string? dataDir = null, script = null, scene = null;
        int? seed = null;
        int width = 1280, height = 720;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--data-dir": dataDir = Next(); if (dataDir == null) return Fail("--data-dir needs a folder"); break;
                case "--script": script = Next(); if (script == null) return Fail("--script needs a file"); break;
                case "--scene": scene = Next(); if (scene == null) return Fail("--scene needs a name"); break;
                case "--seed":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int s)) return Fail("--seed needs a whole number");
                    seed = s; break;
                case "--size":
                    var parts = (Next() ?? "").Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out width) || !int.TryParse(parts[1], out height) || width < 64 || height < 64)
                        return Fail("--size needs WIDTHxHEIGHT, each at least 64");
                    break;
                case "--help": case "-h": Console.WriteLine(Usage); return 0;
                default: return Fail($"unknown option {a}");
            }
        }
        if (script != null && !File.Exists(script)) return Fail($"script not found: {script}");
        var runtime = GameApp.Create(new GameOptions { DataDir = dataDir, Seed = seed, FirstScene = scene ?? SceneNames.Splash });
        return WindowHost.Run(runtime, new WindowOptions(Width: width, Height: height, ScriptPath: script));
    }

    static int Fail(string why)
    {
        Console.Error.WriteLine(why);
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
