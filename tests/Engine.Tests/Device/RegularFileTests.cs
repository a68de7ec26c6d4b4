/*
 * Checks that RegularFile.Read returns a file's bytes or a reason for refusing, with a limit of 64
 * bytes. Each kind in the table is built at the same path inside a TempFolder, directly or as a
 * symbolic link, and then read once. Links are followed here, so the verdict depends on what they
 * lead to.
 */
using System.Diagnostics;
using Skyhauler.Engine.Device;

namespace Skyhauler.Engine.Tests.Device;

/// <summary>Reading a file the player may have replaced by anything: only regular files, never past the limit.</summary>
public class RegularFileTests
{
    /// <summary>
    /// The second value is a fragment of the expected reason; null means the read must succeed.
    /// </summary>
    public static TheoryData<string, string?> Kinds => new()
    {
        { "file", null },
        { "link to file", null },
        { "empty file", null },
        { "missing", "No such file" },
        { "folder", "folder" },
        { "link to folder", "folder" },
        { "too large", "more than the 64 allowed" },
        { "link to too large", "more than the 64 allowed" },
        { "pipe", "pipe" },
        { "link to /dev/zero", "device" },
        { "link to /dev/urandom", "device" },
    };

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public void Only_a_regular_file_within_the_limit_is_read(string kind, string? refusal)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "FIFOs and device files as made here are Linux's");
        using var t = new TempFolder();
        string path = Path.Combine(t.Data, "tesxture0.png");
        string small = Path.Combine(t.Root, "small"), big = Path.Combine(t.Root, "big");
        File.WriteAllBytes(small, [1, 2, 3]);
        // One byte over the limit of 64, so a check that is off by one shows up.
        File.WriteAllBytes(big, new byte[65]);
        switch (kind)
        {
            case "file": File.Copy(small, path); break;
            case "empty file": File.WriteAllBytes(path, []); break;
            case "link to file": File.CreateSymbolicLink(path, small); break;
            case "missing": break;
            case "folder": Directory.CreateDirectory(path); break;
            case "link to folder": File.CreateSymbolicLink(path, t.Root); break;
            case "too large": File.Copy(big, path); break;
            case "link to too large": File.CreateSymbolicLink(path, big); break;
            case "pipe": Process.Start("mkfifo", path).WaitForExit(); break; // no writer: opening it would wait for ever
            // Cuts the device path out of the kind: "link to /dev/zero" gives "/dev/zero".
            default: File.CreateSymbolicLink(path, kind["link to ".Length..]); break;
        }

        var bytes = RegularFile.Read(path, 64, out string? why);
        if (refusal == null)
        {
            Assert.Null(why);
            // An empty file yields an empty array, which keeps it distinct from the null that
            // marks a refusal.
            Assert.Equal(kind == "empty file" ? [] : new byte[] { 1, 2, 3 }, bytes);
        }
        else
        {
            Assert.Null(bytes);
            Assert.Contains(refusal, why);
        }
    }
}
