using Skyhauler.Engine.Core;
using Skyhauler.Engine.Testing;
using Skyhauler.Game.Shell;

namespace Skyhauler.Bench;

/// <summary>The whole game run headless on a data folder of its own, as the benchmarks and soaks drive it.</summary>
public static class BenchGame
{
    /// <summary>The game on <paramref name="folder"/>, its log kept off the console, every random draw from <paramref name="seed"/>.</summary>
    public static HeadlessHost Headless(string folder, int seed, float frameTime = 1f / 60f, bool online = false)
    {
        var device = new NullDevice { DataFolder = folder, InternetReachable = online };
        return new HeadlessHost(GameApp.Create(new GameOptions { DataDir = folder, EchoLog = false, Seed = seed, Device = (_, _) => device }),
            frameTime);
    }

    /// <summary>Waits for the menu to stand, then picks the truck the next run drives.</summary>
    public static void MenuWithTruck(HeadlessHost host, int truck)
    {
        host.StepUntil(() => host.SceneName == SceneNames.Splash, 10);
        host.Step();
        host.Runtime.Require<SaveStore>().WriteInt(Keys.selectedCar, truck);
    }
}
