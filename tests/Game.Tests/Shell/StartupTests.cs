/*
 * Starts the game against a temporary folder that xUnit makes afresh for each test case, since
 * every case gets its own instance. The command-line tests call Program.Main inside the test
 * process and read its exit code and stderr. The others go through Start, whose Runtime keeps the
 * folder locked until it is disposed, so the order of starting and disposing is what they examine:
 * a second start throws while a holder lives and succeeds once it is gone.
 */
using System.Diagnostics;
using Skyhauler.Engine.Core;
using Skyhauler.Game.Shell;

namespace Skyhauler.Game.Tests.Shell;

/// <summary>Starting the game: the command line, one copy per data folder, and what an earlier run left behind.</summary>
public sealed class StartupTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("skyhauler-start-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch { }
    }

    [Theory]
    [InlineData("--size 2147483647x2147483647", "--size needs WIDTHxHEIGHT from 320x200 to 8192x8192")]
    [InlineData("--size 99999x99999", "--size needs WIDTHxHEIGHT from 320x200 to 8192x8192")]
    [InlineData("--size 319x200", "--size needs WIDTHxHEIGHT")]
    [InlineData("--size 640x199", "--size needs WIDTHxHEIGHT")]
    [InlineData("--size -800x600", "--size needs WIDTHxHEIGHT")]
    [InlineData("--size 800x600x2", "--size needs WIDTHxHEIGHT")]
    [InlineData("--scene Nope", "unknown scene \"Nope\"; the scenes are \"Splash\", \"Choose Car\", \"Loading\", \"Main\", \"Test Drive\"")]
    [InlineData("--scene", "--scene needs a name")]
    [InlineData("--data-dir", "--data-dir needs a folder")]
    [InlineData("--data-dir|", "--data-dir needs a folder")]
    [InlineData("--data-dir|  ", "--data-dir needs a folder")]
    [InlineData("--seed twelve", "--seed needs a whole number")]
    public void ABadCommandLine_IsOneLineOnStderr_AndExitCode2(string args, string said)
    {
        // A row with a bar is split there instead of at spaces, which lets it pass an empty or
        // blank argument: "--data-dir|  " becomes "--data-dir" and two spaces, where splitting at
        // spaces would give three empty strings after the option.
        var argv = args.Contains('|') ? args.Split('|') : args.Split(' ');
        var err = new StringWriter();
        // Console.Error belongs to the whole process, so the old writer is kept and put back in
        // the finally, even when Main throws.
        var before = Console.Error;
        Console.SetError(err);
        int code;
        try { code = Program.Main(argv); }
        finally { Console.SetError(before); }
        Assert.Equal(2, code);
        // Dropping empty entries removes the piece after the final newline, so Single proves one
        // line was written. Only its beginning is compared, which is why some rows give a
        // shortened message.
        Assert.StartsWith(said, Assert.Single(err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    /// <summary>
    /// The caller must dispose the result, because a live Runtime blocks the next start on this
    /// folder.
    /// </summary>
    Runtime Start() => GameApp.Create(new GameOptions { DataDir = _folder, EchoLog = false, FirstScene = SceneNames.Loading });

    [Fact]
    public void ASecondCopyOnTheSameFolder_SaysItIsAlreadyRunning_AndWritesNothing()
    {
        using (var first = Start())
        {
            first.Require<SaveStore>().WriteInt("Total_Coin", 3000);
            first.Log.Write("the first copy's own line");
            // Taken after both writes, so that any later difference can only come from the refused
            // start.
            var files = Snapshot();
            var e = Assert.Throws<AlreadyRunningException>(() => Start());
            Assert.Contains("already running on that folder", e.Message);
            Assert.Equal(files, Snapshot()); // not a byte written, the first copy's log included
        }
        // Closing the first lets the next one in.
        using var next = Start();
        Assert.Equal(3000, next.Require<SaveStore>().ReadInt("Total_Coin"));
    }

    [SkippableFact]
    public void ALockHeldByAKilledProcess_DoesNotStopTheNextStart()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && File.Exists("/usr/bin/flock"), "needs Linux and /usr/bin/flock");
        // With -o, flock closes its lock descriptor before running sleep, so the lock is held by
        // the flock process alone and not by its child.
        string lockFile = Path.Combine(_folder, DataFolderLock.FileName);
        // Another process holding the same OS lock the game takes, as a running copy does.
        using var holder = Process.Start(new ProcessStartInfo("/usr/bin/flock", ["-o", lockFile, "sleep", "60"]) { UseShellExecute = false })!;
        try
        {
            Assert.True(SpinWait.SpinUntil(() => File.Exists(lockFile), 5000));
            // flock creates the file before it locks it, so seeing the file is not enough; the
            // pause gives it time to take the lock.
            Thread.Sleep(200);
            Assert.Throws<AlreadyRunningException>(() => Start());
        }
        finally
        {
            holder.Kill(entireProcessTree: true); // as a crash would end it
            // The lock is released only when its holder has really ended, so the next start has to
            // wait for that.
            holder.WaitForExit();
        }
        using var next = Start();
        Assert.NotNull(next.Require<SaveStore>());
        Assert.True(File.Exists(lockFile)); // the file stays; only the lock went with the process
    }

    [Fact]
    public void UnfinishedLiverySaves_AreClearedAtStart_AndNothingElse()
    {
        // Of these five only tesxture0.png.tmp and tesxture12.png.tmp have both a number after the
        // prefix and the .tmp ending. The others each miss one part of the pattern and must
        // survive.
        foreach (var name in new[] { "tesxture0.png.tmp", "tesxture12.png.tmp", "tesxture0.png", "tesxturex.png.tmp", "mine.png.tmp" })
            File.WriteAllText(Path.Combine(_folder, name), "x");
        using var rt = Start();
        // The filter on .png keeps the files that the start itself makes, such as the lock, out of
        // the comparison.
        var left = Directory.GetFiles(_folder).Select(Path.GetFileName).Where(n => n!.Contains(".png")).Order().ToArray();
        Assert.Equal(new[] { "mine.png.tmp", "tesxture0.png", "tesxturex.png.tmp" }, left);
        Assert.Equal(2, rt.Log.Lines.Count(l => l.StartsWith("livery: removed tesxture", StringComparison.Ordinal)));
    }

    [Fact]
    public void AFolderGivenAsTheScript_IsCalledAFolder_WithExitCode2()
    {
        var err = new StringWriter();
        var before = Console.Error;
        Console.SetError(err);
        int code;
        try { code = Program.Main(["--script", _folder]); }
        finally { Console.SetError(before); }
        Assert.Equal(2, code);
        Assert.StartsWith($"script {_folder} is a folder, not a file", Assert.Single(err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    /// <summary>
    /// Maps each file directly in the folder to its length and last write time. Contents are not
    /// read: a rewrite of equal length shows through its time, and a new or deleted file through
    /// the keys.
    /// </summary>
    Dictionary<string, (long, DateTime)> Snapshot() =>
        Directory.GetFiles(_folder).ToDictionary(f => f, f => (new FileInfo(f).Length, File.GetLastWriteTimeUtc(f)));
}
