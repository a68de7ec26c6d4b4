using BenchmarkDotNet.Running;

namespace Skyhauler.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Skyhauler.Bench -- --filter '*Store*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
