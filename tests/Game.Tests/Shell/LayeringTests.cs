/*
 * Enforces the layering by searching the source text, not the compiled types. RepoRoot climbs from
 * the test's output folder to the solution file, Lines streams source lines with their file and
 * number, and the two tests filter that stream for banned words and print the hits as the failure
 * message.
 */
namespace Skyhauler.Game.Tests.Shell;

/// <summary>The game's layers: raylib stays in the backends, and game logic reads only the game clock.</summary>
public class LayeringTests
{
    static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Skyhauler.sln"))) dir = dir.Parent;
        // dir is null once the climb passes the drive's root, so a run outside the repository
        // throws instead of scanning nothing.
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    static IEnumerable<(string file, int line, string text)> Lines(string folder, params string[] exceptFiles)
    {
        foreach (var f in Directory.EnumerateFiles(Path.Combine(RepoRoot(), folder), "*.cs", SearchOption.AllDirectories))
        {
            // Generated sources under obj and bin would otherwise be searched as well.
            if (f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") || f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")) continue;
            // Exceptions match by path ending, so Program.cs is skipped in whichever folder it
            // lies.
            if (exceptFiles.Any(e => f.EndsWith(e, StringComparison.Ordinal))) continue;
            int n = 0;
            foreach (var l in File.ReadLines(f)) { n++; yield return (f, n, l); }
        }
    }

    [Theory]
    [InlineData("src/Engine", "Raylib")]
    [InlineData("src/Game", "Raylib_cs")]
    public void RaylibTypes_StayInTheBackends(string folder, string word)
    {
        // Lines that start with // are passed over; a banned word in a trailing comment still
        // counts.
        var hits = Lines(folder, "Program.cs", Path.Combine("Shell", "GameApp.cs")).Where(x => x.text.Contains(word, StringComparison.Ordinal)
            && !x.text.TrimStart().StartsWith("//") && !x.text.TrimStart().StartsWith("///")).ToList();
        Assert.True(hits.Count == 0, string.Join("\n", hits.Select(h => $"{h.file}:{h.line}: {h.text.Trim()}")));
    }

    [Theory]
    [InlineData("DateTime.Now")]
    [InlineData("DateTime.UtcNow")]
    [InlineData("Stopwatch")]
    [InlineData("Thread.Sleep")]
    public void GameLogic_ReadsNoWallClock(string call)
    {
        var hits = Lines("src/Game").Where(x => x.text.Contains(call, StringComparison.Ordinal) && !x.text.TrimStart().StartsWith("//")).ToList();
        Assert.True(hits.Count == 0, string.Join("\n", hits.Select(h => $"{h.file}:{h.line}: {h.text.Trim()}")));
    }
}
