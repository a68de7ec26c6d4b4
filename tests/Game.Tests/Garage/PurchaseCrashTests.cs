using System.Globalization;
using Skyhauler.Engine.Device;
using Skyhauler.Game.Shell;
using Skyhauler.Tests;
using Xunit.Abstractions;

namespace Skyhauler.Game.Tests.Garage;

/// <summary>
/// The garage is killed with SIGKILL in the first 100 ms of a spree of purchases (trucks with "Buy_Button", brushes
/// with coins). Whatever moment the kill comes, the save must hold a purchase whole or not at all: the balance plus
/// the price of everything owned is always what the buyer started with.
/// </summary>
public class PurchaseCrashTests(ITestOutputHelper output)
{
    const int Folders = 8;          // buyers killed side by side, each on its own save
    const int RoundsPerFolder = 25; // 200 kills in all

    [Fact]
    public void AKilledPurchase_LeavesTheCoinsAndWhatTheyBought_BothOrNeither()
    {
        if (OperatingSystem.IsWindows()) return; // no SIGKILL there
        string buyer = KilledChild.Program("Buyer");
        int seed = Environment.TickCount;
        output.WriteLine($"seed {seed}");

        var results = new (int Kills, int Changed)[Folders];
        Parallel.For(0, Folders, new ParallelOptions { MaxDegreeOfParallelism = Folders }, f =>
        {
            string folder = Directory.CreateTempSubdirectory("skyhauler-buy-").FullName;
            try { results[f] = KillRounds(buyer, folder, new Random(seed + f)); }
            finally { try { Directory.Delete(folder, true); } catch { } }
        });

        int kills = results.Sum(r => r.Kills), changed = results.Sum(r => r.Changed);
        output.WriteLine($"{kills} kills, {changed} of them after the save had changed since the last");
        // Every kill came while the buyer was buying; most must have found something bought since the one before.
        Assert.True(changed >= kills / 2, $"only {changed} of {kills} kills came after a purchase");
    }

    static (int Kills, int Changed) KillRounds(string buyer, string folder, Random rng)
    {
        string data = Path.Combine(folder, "data");
        int changed = 0;
        IReadOnlyDictionary<string, int>? last = null;
        for (int round = 1; round <= RoundsPerFolder; round++)
        {
            var (lines, stderr, exited) = KilledChild.RunAndKill(buyer, [data], rng.Next(0, 100));
            Assert.False(exited, $"round {round}: the buyer stopped before it was killed: {stderr}");
            var (start, things) = Parse(lines[0]);

            var log = new List<string>();
            using var store = new KeyValueStore(data, log.Add, SaveStore.Ranges);
            Assert.True(log.Count == 0, $"round {round}: reopening logged: {string.Join(" | ", log)}");
            var saved = store.Snapshot();
            int coins = saved[Keys.Total_Coin];
            var owned = things.Where(t => saved.GetValueOrDefault(t.Key) == t.Owned).ToList();
            Assert.True(coins + owned.Sum(t => t.Price) == start,
                $"round {round}: {coins} coins with {string.Join(", ", owned.Select(t => t.Key))} owned: a purchase was cut in half");
            if (last != null && !saved.OrderBy(kv => kv.Key).SequenceEqual(last.OrderBy(kv => kv.Key))) changed++;
            last = saved;
        }
        // Never damaged, so never moved aside.
        Assert.DoesNotContain(Directory.GetFiles(data), f => Path.GetFileName(f).StartsWith(KeyValueStore.FileName + ".", StringComparison.Ordinal));
        return (RoundsPerFolder, changed);
    }

    /// <summary>"ready START KEY=OWNED:PRICE ...", the buyer's first line.</summary>
    static (int Start, List<(string Key, int Owned, int Price)> Things) Parse(string line)
    {
        var parts = line.Split(' ');
        Assert.Equal("ready", parts[0]);
        var things = parts.Skip(2).Select(p =>
        {
            int eq = p.IndexOf('='), colon = p.IndexOf(':');
            return (p[..eq], int.Parse(p[(eq + 1)..colon], CultureInfo.InvariantCulture), int.Parse(p[(colon + 1)..], CultureInfo.InvariantCulture));
        }).ToList();
        return (int.Parse(parts[1], CultureInfo.InvariantCulture), things);
    }
}
