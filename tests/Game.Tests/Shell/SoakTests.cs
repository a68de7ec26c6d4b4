using Skyhauler.Engine.Core;
using Skyhauler.Engine.Testing;
using Skyhauler.Game.Shell;
using Xunit.Abstractions;

namespace Skyhauler.Game.Tests.Shell;

/// <summary>A few minutes of random play over every scene: nothing fails, and nothing piles up from visit to visit.</summary>
public sealed class SoakTests(ITestOutputHelper output)
{
    [Fact]
    public void RandomPlayAcrossEveryScene_FromASeed_FailsNothing_AndLeavesNothingBehind()
    {
        string folder = Directory.CreateTempSubdirectory("skyhauler-soak-").FullName;
        try
        {
            var device = new NullDevice { DataFolder = folder, InternetReachable = true };
            using var host = new HeadlessHost(GameApp.Create(new GameOptions
            {
                DataDir = folder, EchoLog = false, Seed = 5, Device = (_, _) => device,
            }), frameTime: 1f / 30f);
            var report = Soak.Run(host, seed: 5, seconds: 480, [SceneNames.Splash, SceneNames.ChooseCar, SceneNames.Main],
                avoid: new HashSet<string> { "Exit" });
            output.WriteLine(report.ToString());
            foreach (var s in report.Samples) output.WriteLine($"  {s.GameSeconds,6:0} s {s.Scene,-12} {s.Objects,6} objects {s.ManagedBytes / 1048576.0,7:0.0} MiB");

            Assert.Empty(report.Errors);
            Assert.All(new[] { SceneNames.Splash, SceneNames.ChooseCar, SceneNames.Loading, SceneNames.Main }, s => Assert.Contains(s, report.Visits.Keys));
            // From its second visit on (the first comes before the services have built all they keep), each scene
            // opens within the range it opened in before: a run's scene varies by some dozens of objects from visit
            // to visit (the ad overlays of the moment, what the run left burning when it was left), but nothing piles
            // up (a few objects left behind each time would take the last visit past every earlier one).
            foreach (var visits in report.Samples.GroupBy(s => s.Scene))
            {
                var earlier = visits.Skip(1).SkipLast(1).ToList();
                if (earlier.Count == 0) continue;
                int most = earlier.Max(s => s.Objects);
                var last = visits.Last();
                Assert.True(last.Objects <= most + 20, $"{visits.Key} opened with at most {most} objects, later with {last.Objects}");
            }
        }
        finally { try { Directory.Delete(folder, true); } catch { } }
    }
}
