using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Input;
using Skyhauler.Engine.Testing;
using Skyhauler.Game.Shell;

namespace Skyhauler.Game.Tests.Session;

/// <summary>The window builds each scene over frames behind the open one: the scenes it opens are the ones built at once.</summary>
public sealed class BuiltOverFramesTests
{
    /// <summary>Every object of the open scene: name, whether it shows, where it stands, how many components it has.</summary>
    static List<string> World(Runtime rt) => rt.Objects.Where(o => !o.IsRemoved && o.Scene == rt.ActiveScene)
        .Select(o => $"{o.Name} {o.ActiveInHierarchy} {Round(o.Transform.Position)} {o.Components.Count}").Order(StringComparer.Ordinal).ToList();

    static string Round(Vector3 v) => $"{v.X:0.00} {v.Y:0.00} {v.Z:0.00}";

    /// <summary>Frames, a millisecond apart, until <paramref name="done"/> or half a minute.</summary>
    static bool StepUntil(HeadlessHost host, Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 30)
        {
            host.Step();
            if (done()) return true;
            Thread.Sleep(1);
        }
        return false;
    }

    static (List<string> garage, List<string> run, int frames, Vector3 driven) Play(bool overFrames)
    {
        string folder = Path.Combine(Path.GetTempPath(), "skyhauler-staged-" + Guid.NewGuid().ToString("N"));
        try
        {
            var device = new NullDevice { DataFolder = folder, InternetReachable = false };
            using var host = new HeadlessHost(GameApp.Create(new GameOptions { DataDir = folder, EchoLog = false, Seed = 11, Device = (_, _) => device }));
            var rt = host.Runtime;
            Assert.True(host.StepUntil(() => host.SceneName == SceneNames.Splash, 10));
            host.Step();
            // One stage a frame: the slowest a builder's stages can go.
            rt.BuildScenesOverFrames = overFrames;
            rt.StagingMsPerFrame = 0;
            rt.LoadScene(SceneNames.ChooseCar);
            Assert.True(StepUntil(host, () => host.SceneName == SceneNames.ChooseCar && rt.Staging == null), "the garage never opened");
            var garage = World(rt);
            // Through the holding screen, as the garage's Play goes.
            rt.LoadScene(SceneNames.Loading);
            int frames = 0;
            // The city's textures are made on a worker meanwhile: frames go by in real time until it is done.
            Assert.True(StepUntil(host, () => { frames++; return host.SceneName == SceneNames.Main && rt.Staging == null; }), "the run never opened");
            var run = World(rt);
            host.StepSeconds(1f);
            var truck = rt.FindWithTag("Player")!;
            var from = truck.Transform.Position;
            host.HoldKey(Key.W);
            host.StepSeconds(2f);
            return (garage, run, frames, truck.Transform.Position - from);
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }

    [Fact]
    public void TheGarageAndARun_BuiltOverFrames_AreTheWorldsBuiltAtOnce_AndTheTruckDrivesOff()
    {
        var atOnce = Play(overFrames: false);
        var overFrames = Play(overFrames: true);
        Assert.Equal(atOnce.garage, overFrames.garage);
        Assert.Equal(atOnce.run, overFrames.run);
        // The run took frames to build (the holding screen showed meanwhile), and drives as one built at once.
        Assert.True(overFrames.frames > atOnce.frames + 20, $"{overFrames.frames} frames against {atOnce.frames}");
        Assert.True(overFrames.driven.Length() > 3f, $"the truck went {overFrames.driven.Length():0.0} m");
        Assert.True((overFrames.driven - atOnce.driven).Length() < 0.5f, $"built over frames it went {overFrames.driven}, built at once {atOnce.driven}");
    }
}
