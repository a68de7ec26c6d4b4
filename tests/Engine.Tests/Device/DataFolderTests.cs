/*
 * Checks which data folder DataFolder.Resolve picks and that it creates the folder where it can.
 * The environment is handed in as a lookup function, so made-up values can be tried without
 * changing the process's own variables. Paths lie under a temp folder, apart from one relative
 * name that the test removes itself.
 */
using Skyhauler.Engine.Device;

namespace Skyhauler.Engine.Tests.Device;

public class DataFolderTests
{
    [SkippableTheory]
    // XDG_DATA_HOME, HOME, expected path under the test's temp root ("{root}")
    [InlineData("{root}/xdg", "{root}/home", "{root}/xdg/Skyhauler")]
    [InlineData(null, "{root}/home", "{root}/home/.local/share/Skyhauler")]
    [InlineData("", "{root}/home", "{root}/home/.local/share/Skyhauler")]
    [InlineData("relative/xdg", "{root}/home", "{root}/home/.local/share/Skyhauler")]
    public void Linux_default_follows_xdg_rules_and_creates_the_folder(string? xdg, string home, string expected)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the XDG folders are a Linux rule");
        using var t = new TempFolder();
        // Attribute arguments must be constants, so the temp path is put in here; values without
        // the marker pass through unchanged.
        string R(string s) => s.Replace("{root}", t.Root);
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg is null ? null : R(xdg), ["HOME"] = R(home) };

        string path = DataFolder.Resolve(null, name => env.GetValueOrDefault(name));

        Assert.Equal(R(expected), path);
        Assert.True(Directory.Exists(path));
    }

    [Fact]
    public void Override_is_made_absolute_and_wins_over_the_environment()
    {
        using var t = new TempFolder();
        string cwd = Environment.CurrentDirectory;
        // The ".." must be folded away, and the throwing lookup proves that an override is used
        // without asking the environment.
        string path = DataFolder.Resolve(Path.Combine(t.Root, "a", "..", "custom"), _ => throw new InvalidOperationException("env must not be read"));
        Assert.Equal(Path.Combine(t.Root, "custom"), path);
        Assert.True(Directory.Exists(path));

        // Resolved against the working directory, outside the temp folder, hence the unique name
        // and the cleanup in finally.
        string relative = "rel-data-" + Guid.NewGuid().ToString("N");
        try { Assert.Equal(Path.Combine(cwd, relative), DataFolder.Resolve(relative, _ => null)); }
        finally { if (Directory.Exists(relative)) Directory.Delete(relative); }
    }

    [Fact]
    public void A_folder_that_cannot_be_created_is_still_returned()
    {
        using var t = new TempFolder();
        string blocker = Path.Combine(t.Root, "blocker");
        // A file in the parent's place makes creating "data" below it fail.
        File.WriteAllText(blocker, "a file where a folder would go");

        string path = DataFolder.Resolve(Path.Combine(blocker, "data"));

        Assert.Equal(Path.Combine(blocker, "data"), path);
        Assert.False(Directory.Exists(path));
    }
}
