using System.Numerics;
using BenchmarkDotNet.Attributes;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Input;
using Skyhauler.Engine.Testing;
using Skyhauler.Game.Session;
using Skyhauler.Game.Shell;

namespace Skyhauler.Bench;

/// <summary>
/// One headless frame of the driving session "Main" (every component's logic and one physics step of 0.02 s) while
/// the truck drives at its top speed along the first tile's road through the whole city, tiles jumping to follow it.
/// Nothing is drawn. Goal: well under the 16 ms of a frame, so drawing has the rest.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class SessionFrameBench
{
    HeadlessHost _host = null!;
    string _folder = null!;
    SceneObject _truck = null!;
    float _roadX;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "skyhauler-bench-" + Guid.NewGuid().ToString("N"));
        _host = BenchGame.Headless(_folder, seed: 3, Clock.FixedStep);
        BenchGame.MenuWithTruck(_host, 0);
        _host.LoadScene(SceneNames.Main);
        _host.StepSeconds(1f);
        _truck = _host.Runtime.FindWithTag("Player")!;
        _roadX = _truck.Transform.Position.X;
        _host.HoldKey(Key.W);
        _host.StepSeconds(4f); // up to speed
    }

    [Benchmark]
    public void Frame()
    {
        _host.Step();
        // Keep the truck on its road and in one piece, however long the run.
        var t = _truck.Transform;
        if (MathF.Abs(t.Position.X - _roadX) > 1.5f || MathF.Abs(MathX.DeltaAngle(t.EulerAngles.Y, 0f)) > 5f)
        {
            t.Position = new Vector3(_roadX, t.Position.Y, t.Position.Z);
            t.Rotation = Quaternion.Identity;
        }
        var drive = _truck.GetComponent<DriveMe>()!;
        drive.collisionCount = 0;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_folder, true); } catch { }
    }
}
