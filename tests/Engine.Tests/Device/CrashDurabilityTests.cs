using Skyhauler.Tests;
using Skyhauler.Engine.Device;
using Xunit.Abstractions;

namespace Skyhauler.Engine.Tests.Device;

/// <summary>
/// A writer process is killed with SIGKILL at random moments while it saves as fast as it can. Every
/// write it reported as returned must be in the store afterwards, and the store must never come back damaged.
/// </summary>
public class CrashDurabilityTests(ITestOutputHelper output)
{
    const int Rounds = 30;
    const int Keys = 64;
    const int Step = 1_000_000; // value = round * Step + index of the write in that round

    [Fact]
    public void Killed_writer_loses_no_reported_write_and_never_damages_the_store()
    {
        if (OperatingSystem.IsWindows()) return; // no SIGKILL there
        string writer = KilledChild.Program("StoreWriter");

        using var t = new TempFolder();
        int seed = Environment.TickCount;
        output.WriteLine($"seed {seed}");
        var rng = new Random(seed);
        var reported = new Dictionary<string, int>(StringComparer.Ordinal);
        int totalReported = 0, roundsKilledMidBurst = 0;

        for (int round = 1; round <= Rounds; round++)
        {
            if (round % 10 == 5)
            {
                // Now and then start over from nothing, so some kills land while the save file is being made.
                Directory.Delete(t.Data, recursive: true);
                reported.Clear();
            }
            var (lines, stderr, exited) = RunAndKill(writer, t.Data, round, rng);
            Assert.False(exited, $"round {round}: the writer finished before it was killed; raise its write count");
            Assert.DoesNotContain("save:", stderr);

            int lastIndex = -1;
            foreach (string line in lines)
            {
                int eq = line.IndexOf('=');
                int value = int.Parse(line.AsSpan(eq + 1));
                reported[line[..eq]] = value;
                lastIndex = value - round * Step;
            }
            totalReported += lines.Count;
            if (lines.Count > 0) roundsKilledMidBurst++;

            var log = new List<string>();
            using (var store = new KeyValueStore(t.Data, log.Add))
            {
                Assert.True(log.Count == 0, $"round {round}: reopening logged: {string.Join(" | ", log)}");
                Assert.True(store.IsPersisting);
                var saved = store.Snapshot();
                foreach (var (key, value) in reported)
                {
                    // The write in flight when the kill came may have made it too, never anything older.
                    Assert.True(saved.TryGetValue(key, out int got) && got >= value,
                        $"round {round}: lost {key}={value} (store has {(saved.ContainsKey(key) ? got : "nothing")})");
                }
                int newest = round * Step + lastIndex + 1;
                Assert.All(saved, kv => Assert.True(kv.Value <= newest, $"round {round}: {kv.Key}={kv.Value} was never written"));
            }
            Assert.Empty(t.MovedAside());
        }

        output.WriteLine($"{totalReported} reported writes over {Rounds} kills, {roundsKilledMidBurst} in the middle of a burst");
        Assert.True(roundsKilledMidBurst >= Rounds / 2, "too few kills landed among the writes to mean anything");
    }

    static (List<string> Lines, string Stderr, bool Exited) RunAndKill(string writer, string folder, int round, Random rng) =>
        // Most kills land among the writes; every fifth at any moment from start-up on, opening included.
        // (The runtime takes most of that time to start; the later kills catch the store opening or writing.)
        round % 5 == 0
            ? KilledChild.RunAndKill(writer, [folder, round.ToString(), (Step - 1).ToString(), Keys.ToString()], rng.Next(50, 300), afterFirstLine: false)
            : KilledChild.RunAndKill(writer, [folder, round.ToString(), (Step - 1).ToString(), Keys.ToString()], rng.Next(0, 40));
}
