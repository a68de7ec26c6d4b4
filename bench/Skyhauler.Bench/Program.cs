using BenchmarkDotNet.Running;

namespace Skyhauler.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Skyhauler.Bench -- --filter '*Store*'
    // dotnet run -c Release --project bench/Skyhauler.Bench -- city-compare [FRAMES]   (under a display)
    // dotnet run -c Release --project bench/Skyhauler.Bench -- sight-compare [SPOTS] [SEED]   (under a display)
    // dotnet run -c Release --project bench/Skyhauler.Bench -- traffic-compare [FRAMES] [ROUNDS]   (under a display)
    // dotnet run -c Release --project bench/Skyhauler.Bench -- soak [MINUTES] [SEED]
    // dotnet run -c Release --project bench/Skyhauler.Bench -- run-start [SECONDS] [TRUCK]
    // dotnet run -c Release --project bench/Skyhauler.Bench -- import-jpeg [ROUNDS]
    // dotnet run -c Release --project bench/Skyhauler.Bench -- scene-changes [ROUNDS]   (under a display)
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "city-compare") return PlainCity.Run(args);
        if (args.Length > 0 && args[0] == "sight-compare") return SightCompare.Run(args);
        if (args.Length > 0 && args[0] == "traffic-compare") return TrafficCompare.Run(args);
        if (args.Length > 0 && args[0] == "soak") return SoakRun.Run(args);
        if (args.Length > 0 && args[0] == "run-start") return RunStart.Run(args);
        if (args.Length > 0 && args[0] == "import-jpeg") return ImportBench.Run(args);
        if (args.Length > 0 && args[0] == "scene-changes") return SceneChanges.Run(args);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
