using System.Numerics;
using BenchmarkDotNet.Attributes;
using Skyhauler.Backends;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Painting;
using Skyhauler.Engine.Rendering;
using Skyhauler.Game.Shell;

namespace Skyhauler.Bench;

/// <summary>
/// Uncapped frames of the garage in the real window, every other one with a held brush painting truck 0's body (the
/// largest brush, strokes of 120 frames each one undo step, the stroke moving along the side the camera sees, its upload in that frame). Painted and plain frames
/// alternate in the one run, so a busy machine slows both alike; the cleanup prints the median of each and the
/// difference. Goal: painting costs at most 10 % of the garage's frame. Needs a display: run it under
/// <c>xvfb-run -a -s "-screen 0 1280x720x24"</c>.
/// </summary>
[MedianColumn]
public class GaragePaintBench
{
    readonly List<double> _plain = new(), _painted = new(), _paintMs = new();

    string _folder = null!;
    Runtime _rt = null!;
    GameWindow _window = null!;
    DecalPainter _painter = null!;
    SceneObject _body = null!;
    Texture2D _dot = null!;
    int _frame;

    [GlobalSetup]
    public void Setup()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("GaragePaintBench needs a display; run it under xvfb-run");
        _folder = Path.Combine(Path.GetTempPath(), "skyhauler-bench-" + Guid.NewGuid().ToString("N"));
        _rt = GameApp.Create(new GameOptions { DataDir = _folder, FirstScene = SceneNames.ChooseCar, EchoLog = false, Seed = 3 });
        _window = new GameWindow(_rt, new WindowOptions(FpsCap: 0));
        for (int i = 0; i < 60; i++) _window.Step(); // the garage built and uploaded
        _body = _rt.Find("Body") ?? throw new InvalidOperationException("no truck body in the garage");
        _painter = _rt.Create("Bench painter").Add<DecalPainter>();
        _painter.Tint = new Vector4(0.2f, 0.5f, 1f, 0.9f);
        _dot = new Texture2D(32, 32, "soft dot");
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
                _dot[x, y] = Color32.White.WithAlpha((byte)Math.Clamp((1 - new Vector2(x - 15.5f, y - 15.5f).Length() / 16f) * 400, 0, 255));
    }

    /// <summary>Two frames: one plain, one painted.</summary>
    [Benchmark(OperationsPerInvoke = 2)]
    public bool FramePair()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        bool open = _window.Step();
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        long pp = System.Diagnostics.Stopwatch.GetTimestamp();
        Paint();
        _paintMs.Add(System.Diagnostics.Stopwatch.GetElapsedTime(pp).TotalMilliseconds);
        open &= _window.Step();
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        _plain.Add(System.Diagnostics.Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
        _painted.Add(System.Diagnostics.Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds);
        return open;
    }

    void Paint()
    {
        // A stroke of two seconds is one undo step, as the paint shop records a held brush.
        if (_frame % 120 == 0)
        {
            if (_painter.History.InStep) _painter.History.EndStep();
            _painter.History.BeginStep();
        }
        {
            // Back and forth along the body's side that faces the camera, a little up and down.
            var b = _body.GetComponent<MeshFilter>()!.SharedMesh!.Bounds;
            var tr = _body.Transform;
            float t = (_frame++ % 240) / 240f, along = t < 0.5f ? t * 2 : 2 - t * 2;
            var local = new Vector3(b.Max.X, b.Min.Y + (b.Max.Y - b.Min.Y) * (0.35f + 0.15f * MathF.Sin(t * 20)), b.Min.Z + (b.Max.Z - b.Min.Z) * along);
            _painter.Draw(_body, tr.TransformPoint(local), MathX.LookRotation(tr.TransformDirection(-Vector3.UnitX), Vector3.UnitY), _dot,
                new[] { _painter.SizeOption(DecalBench.LargestBrush) });
        }
    }

    static double Median(List<double> l)
    {
        var s = l.OrderBy(x => x).ToList();
        return s.Count == 0 ? 0 : s[s.Count / 2];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        double plain = Median(_plain), painted = Median(_painted);
        Console.WriteLine($"// painter (drawing into the texture, not its upload) median {Median(_paintMs):F3} ms a painted frame");
        Console.WriteLine($"// garage frames: plain median {plain:F2} ms, painted median {painted:F2} ms ({(painted / plain - 1) * 100:+0.0;-0.0} %), {_plain.Count} of each");
        _window.Dispose();
        try { Directory.Delete(_folder, true); } catch { }
    }
}
