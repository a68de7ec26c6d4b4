using System.Diagnostics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Input;
using Skyhauler.Engine.Testing;
using Skyhauler.Game.Shell;

namespace Skyhauler.Bench;

/// <summary>
/// The first seconds of a run, headless, frame by frame: the garage's Play through the holding screen into "Main",
/// then the truck driving off. Prints how long building "Main" took, the slowest frames after it (with their number,
/// game time and any garbage collection in them) and the median, so a hitch early in a run shows where it is.
/// <c>dotnet run -c Release --project bench/Skyhauler.Bench -- run-start [SECONDS] [TRUCK]</c>
/// </summary>
public static class RunStart
{
    public static int Run(string[] args)
    {
        double seconds = args.Length > 1 && double.TryParse(args[1], out double s) ? s : 5;
        int truck = args.Length > 2 && int.TryParse(args[2], out int t) ? t : 0;
        string folder = Directory.CreateTempSubdirectory("skyhauler-runstart-").FullName;
        try
        {
            using var host = BenchGame.Headless(folder, seed: 5, online: true);
            BenchGame.MenuWithTruck(host, truck);
            host.Runtime.LoadScene(SceneNames.Loading);
            var frames = new List<(int n, double ms, double at, int gcs)>();
            double buildMs = 0;
            long before = Stopwatch.GetTimestamp();
            // Through the holding screen: its frames, and the frame whose end builds "Main".
            while (host.SceneName != SceneNames.Main)
            {
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                buildMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (Stopwatch.GetElapsedTime(before).TotalSeconds > 30) { Console.WriteLine("run-start: \"Main\" never opened"); return 1; }
            }
            host.HoldKey(Key.W);
            int total = (int)(seconds * 60);
            for (int i = 0; i < total; i++)
            {
                int gc0 = GC.CollectionCount(0);
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                frames.Add((i + 1, Stopwatch.GetElapsedTime(t0).TotalMilliseconds, host.Runtime.Clock.GameTime, GC.CollectionCount(0) - gc0));
            }
            var sorted = frames.Select(f => f.ms).Order().ToArray();
            Console.WriteLine($"run-start: the frame that built \"Main\" {buildMs:0.0} ms; {frames.Count} frames after it: median {sorted[sorted.Length / 2]:0.00} ms, " +
                $"p99 {sorted[(int)(sorted.Length * 0.99)]:0.00} ms, first {frames[0].ms:0.0} ms");
            foreach (var f in frames.OrderByDescending(f => f.ms).Take(8))
                Console.WriteLine($"  frame {f.n,4} at {f.at,5:0.00} s: {f.ms,6:0.0} ms{(f.gcs > 0 ? $" ({f.gcs} gen0 collections)" : "")}");
            return 0;
        }
        finally { try { Directory.Delete(folder, true); } catch { } }
    }
}
