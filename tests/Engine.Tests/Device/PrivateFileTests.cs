/*
 * Checks PrivateFile against real entries made inside a TempFolder, and returns at once on systems
 * other than Linux. The theory puts an obstacle where the log file belongs, opens it in each
 * WriteMode and wants an IOException whose message names the obstacle. The fact then takes one
 * ordinary file through appending, replacing and locking, each step building on the content left
 * by the one before.
 */
using System.Diagnostics;
using Skyhauler.Engine.Device;

namespace Skyhauler.Engine.Tests.Device;

/// <summary>Opening a data folder file for writing only under its own name: whatever else is there is refused, untouched.</summary>
public class PrivateFileTests
{
    public static TheoryData<string, WriteMode> Refused()
    {
        var data = new TheoryData<string, WriteMode>();
        foreach (var kind in new[] { "link to a file", "link to nothing", "link to /dev/null", "pipe", "folder" })
            foreach (var mode in Enum.GetValues<WriteMode>())
                data.Add(kind, mode);
        return data;
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Anything_but_a_file_of_its_own_is_refused_without_a_byte_written_or_a_wait(string kind, WriteMode mode)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var t = new TempFolder();
        string path = Path.Combine(t.Data, "skyhauler.log"), outside = Path.Combine(t.Root, "outside");
        if (kind == "link to a file") File.WriteAllText(outside, "kept");
        switch (kind)
        {
            case "pipe": Process.Start("mkfifo", path)!.WaitForExit(); break; // no reader: a plain open would wait for ever
            case "folder": Directory.CreateDirectory(path); break;
            case "link to /dev/null": File.CreateSymbolicLink(path, "/dev/null"); break;
            // Serves both remaining links: their target exists for "link to a file" and is absent
            // for "link to nothing".
            default: File.CreateSymbolicLink(path, outside); break;
        }

        // Opening on another thread keeps a stuck open from hanging the run. After five seconds
        // WaitAsync throws TimeoutException, which is no IOException, so the assertion fails.
        var open = Task.Run(() => PrivateFile.Open(path, mode));
        var e = await Assert.ThrowsAnyAsync<IOException>(() => open.WaitAsync(TimeSpan.FromSeconds(5))); // a wait fails as a timeout
        Assert.Contains(kind.StartsWith("link") ? "symbolic link" : kind == "pipe" ? "pipe" : "folder", e.Message);
        if (kind == "link to a file") Assert.Equal("kept", File.ReadAllText(outside));
        if (kind == "link to nothing") Assert.False(File.Exists(outside));
    }

    [Fact]
    public void A_file_of_its_own_is_emptied_or_appended_to_and_keeps_its_mode()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var t = new TempFolder();
        string path = Path.Combine(t.Data, "analytics.jsonl");
        File.WriteAllText(path, "one\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead);
        using (var fs = PrivateFile.Open(path, WriteMode.Append)) fs.Write("two\n"u8);
        Assert.Equal("one\ntwo\n", File.ReadAllText(path));
        // The new text is shorter than the old: 6 bytes over 8. Without emptying the file first,
        // "three\no\n" would remain.
        PrivateFile.WriteAll(path, "three\n"u8);
        Assert.Equal("three\n", File.ReadAllText(path));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead, File.GetUnixFileMode(path));
        // The lock is the process's alone while held.
        using var held = PrivateFile.Open(path, WriteMode.LockExclusive);
        Assert.Equal(11, Assert.Throws<IOException>(() => PrivateFile.Open(path, WriteMode.LockExclusive)).HResult);
    }
}
