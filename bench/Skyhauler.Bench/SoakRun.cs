using System.Diagnostics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Testing;
using Skyhauler.Game.Shell;

namespace Skyhauler.Bench;

/// <summary>
/// The long soak: random play over every scene for as many minutes of game time as asked, headless, printing what
/// the game holds each time a scene opens (objects, managed heap, the process's resident memory).
/// <c>dotnet run -c Release --project bench/Skyhauler.Bench -- soak [MINUTES] [SEED]</c>
/// </summary>
public static class SoakRun
{
    public static int Run(string[] args)
    {
        double minutes = args.Length > 1 && double.TryParse(args[1], out double m) ? m : 30;
        int seed = args.Length > 2 && int.TryParse(args[2], out int s) ? s : 1;
        string folder = Directory.CreateTempSubdirectory("skyhauler-soak-").FullName;
        try
        {
            using var host = BenchGame.Headless(folder, seed, frameTime: 1f / 30f, online: true);
            var clock = Stopwatch.StartNew();
            Console.WriteLine($"soak: {minutes} min of play from seed {seed}");
            var report = Soak.Run(host, seed, minutes * 60, [SceneNames.Splash, SceneNames.ChooseCar, SceneNames.Main],
                avoid: new HashSet<string> { "Exit" }, phaseSeconds: 30,
                onSample: x => Console.WriteLine(
                    $"  {x.GameSeconds / 60,6:0.0} min {x.Scene,-12} {x.Objects,6} objects {x.ManagedBytes / 1048576.0,7:0.0} MiB managed " +
                    $"{Environment.WorkingSet / 1048576.0,7:0.0} MiB resident  ({clock.Elapsed.TotalSeconds:0} s)"));
            Console.WriteLine(report);
            foreach (var e in report.Errors) Console.WriteLine("  " + e);
            return report.Errors.Count == 0 ? 0 : 1;
        }
        finally { try { Directory.Delete(folder, true); } catch { } }
    }
}
