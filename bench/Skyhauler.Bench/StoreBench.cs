using BenchmarkDotNet.Attributes;
using Skyhauler.Engine.Device;

namespace Skyhauler.Bench;

/// <summary>
/// What a save costs the frame: WriteInt commits to disk (WAL, synchronous=FULL) before it returns;
/// ReadInt is a dictionary look-up.
/// </summary>
[MemoryDiagnoser]
public class StoreBench
{
    string _folder = "";
    KeyValueStore _store = null!;
    int _value;

    [GlobalSetup]
    public void Setup()
    {
        // The fsync is the cost being measured: on a machine whose temp folder is a tmpfs it is free and
        // the figure flatters, so point TMPDIR at a real disk there.
        _folder = Path.Combine(Path.GetTempPath(), "skyhauler-bench-" + Guid.NewGuid().ToString("N"));
        _store = new KeyValueStore(_folder, Console.WriteLine);
        for (int i = 0; i < 200; i++) _store.WriteInt("Brush_Buy" + i, i);
        if (!_store.IsPersisting) throw new InvalidOperationException("the benchmark store is not saving to disk");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public void WriteInt() => _store.WriteInt("Coins", ++_value); // a new value each time, so each call really commits

    [Benchmark]
    public int ReadInt() => _store.ReadInt("Brush_Buy42");
}
