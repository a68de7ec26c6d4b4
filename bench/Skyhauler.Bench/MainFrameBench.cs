using Skyhauler.Engine.Testing;
using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Skyhauler.Backends;
using Skyhauler.Engine.Core;
using Skyhauler.Game.Session;
using Skyhauler.Game.Shell;

namespace Skyhauler.Bench;

/// <summary>
/// The driving session "Main" in the real window at 1280 x 720, uncapped: the truck holds the gas along the first
/// tile's road through the city (put back on its road whenever it strays), the tiles jump to follow it. Each step is
/// one whole frame: input, logic, physics, the scene and the interface drawn, and the buffer swap.
/// </summary>
public sealed class MainDrive : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "skyhauler-bench-" + Guid.NewGuid().ToString("N"));
    readonly GameWindow _window;
    SceneObject? _truck;
    float _roadX;

    /// <param name="traffic">false: the cars driving the streets are switched off (for comparing frames with and without them)</param>
    /// <param name="renderScale">the world's render scale (1: drawn straight into the window)</param>
    public MainDrive(int seed = 7, bool traffic = true, int fpsCap = 0, int width = 1280, int height = 720, float renderScale = 1f)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("the Main frame benchmark needs a display; run it under xvfb-run");
        var rt = GameApp.Create(new GameOptions { DataDir = _folder, EchoLog = false, Seed = seed, FirstScene = SceneNames.Main,
            Settings = traffic ? GameSettings.Default : GameSettings.Default with { TrafficCars = 0 } });
        var steps = ScriptParser.Parse("key W 100000", out _)!;
        _window = new GameWindow(rt, new WindowOptions(Width: width, Height: height, FpsCap: fpsCap), steps);
        rt.Require<DisplaySettings>().RenderScale = renderScale;
        Runtime = rt;
    }

    public Runtime Runtime { get; }

    /// <summary>One frame; false once the window has closed.</summary>
    public bool Step()
    {
        bool on = _window.Step();
        _truck ??= Runtime.FindWithTag("Player") is { } t && t.GetComponent<DriveMe>() != null ? Keep(t) : null;
        if (_truck != null)
        {
            var tr = _truck.Transform;
            if (MathF.Abs(tr.Position.X - _roadX) > 1.5f || MathF.Abs(MathX.DeltaAngle(tr.EulerAngles.Y, 0f)) > 5f)
            {
                tr.Position = new Vector3(_roadX, tr.Position.Y, tr.Position.Z);
                tr.Rotation = Quaternion.Identity;
            }
            _truck.GetComponent<DriveMe>()!.collisionCount = 0;
        }
        return on;
    }

    SceneObject Keep(SceneObject truck)
    {
        _roadX = truck.Transform.Position.X;
        return truck;
    }

    /// <summary>Milliseconds of each of <paramref name="frames"/> frames after <paramref name="warmup"/> frames not counted.</summary>
    public double[] Measure(int warmup, int frames)
    {
        for (int i = 0; i < warmup; i++) Step();
        var ms = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Step();
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        return ms;
    }

    public void Dispose()
    {
        _window.Dispose();
        try { Directory.Delete(_folder, true); } catch { }
    }
}

/// <summary>
/// One uncapped frame of "Main" along the fixed drive of <see cref="MainDrive"/>. Goal: no slower than the instanced
/// plain program of the same load (<c>-- city-compare</c>), and well inside the 16.7 ms of a frame at 60.
/// Needs a display: run it under <c>xvfb-run -a -s "-screen 0 1280x720x24"</c>.
/// </summary>
[MedianColumn]
public class MainFrameBench
{
    MainDrive _drive = null!;

    [GlobalSetup]
    public void Setup()
    {
        _drive = new MainDrive();
        for (int i = 0; i < 240; i++) _drive.Step(); // the city uploaded, the truck up to speed
    }

    [Benchmark]
    public bool Frame() => _drive.Step();

    [GlobalCleanup]
    public void Cleanup() => _drive.Dispose();
}
