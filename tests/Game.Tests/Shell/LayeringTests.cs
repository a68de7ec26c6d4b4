namespace Skyhauler.Game.Tests.Shell;

/// <summary>
/// The game's layers and rooms: raylib stays in the backends, only start-up names the backends, the engine names no
/// game class, the catalogue and the paint shop know the garage only through what it hands them, game logic reads only
/// the game clock, and no source file outside the content factories grows past 600 lines.
/// </summary>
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

    static string Code(string text) => text.TrimStart();
    static bool IsComment(string text) => Code(text).StartsWith("//", StringComparison.Ordinal);

    /// <summary>The folders whose code must not name a word, except in the files listed (start-up code).</summary>
    [Theory]
    [InlineData("src/Engine", "Skyhauler.Game", new string[0])]
    [InlineData("src/Game", "Skyhauler.Backends", new[] { "Program.cs", "Shell/GameApp.cs", "Shell/AppIcon.cs" })]
    [InlineData("src/Game/Catalogue", "Skyhauler.Game.Garage", new string[0])]
    [InlineData("src/Game/Catalogue", "Skyhauler.Game.PaintShop", new string[0])]
    [InlineData("src/Game/Catalogue", "choosecar", new string[0])]
    [InlineData("src/Game/PaintShop", "choosecar", new string[0])]
    [InlineData("src/Game/PaintShop", "Skyhauler.Game.Scenes", new string[0])]
    [InlineData("src/Game/Catalogue", "Skyhauler.Game.Scenes", new string[0])]
    public void Rooms_NameOnlyWhatTheyMayUse(string folder, string word, string[] startUp)
    {
        var except = startUp.Select(f => f.Replace('/', Path.DirectorySeparatorChar)).ToArray();
        var hits = Lines(folder, except).Where(x => x.text.Contains(word, StringComparison.Ordinal) && !IsComment(x.text)).ToList();
        Assert.True(hits.Count == 0, string.Join("\n", hits.Select(h => $"{h.file}:{h.line}: {h.text.Trim()}")));
    }

    /// <summary>Source files stay short enough to read whole; the content factories (data-like tables) may run longer.</summary>
    [Fact]
    public void SourceFiles_StayUnder600Lines()
    {
        var big = Lines("src").GroupBy(x => x.file)
            .Where(g => !g.Key.Contains(Path.Combine("src", "Game", "Content") + Path.DirectorySeparatorChar, StringComparison.Ordinal) && g.Count() > 600)
            .Select(g => $"{g.Key}: {g.Count()} lines").ToList();
        Assert.True(big.Count == 0, string.Join("\n", big));
    }
}
