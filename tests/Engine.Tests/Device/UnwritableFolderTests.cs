/*
 * Checks that KeyValueStore keeps working from memory while its data folder is unusable and saves
 * what it holds once a later write finds the folder usable. The usual path is to open a store,
 * break the folder, write, repair it and write once more, watching IsPersisting and the log lines
 * gathered by TempFolder. A second store is then opened on the same folder, and its Snapshot shows
 * what really reached the disk. The first store sits in an inner using block so that it is
 * disposed before that second one opens.
 */
using System.Diagnostics;
using Skyhauler.Engine.Device;

namespace Skyhauler.Engine.Tests.Device;

/// <summary>
/// A data folder that stops taking writes. The tests run as root, for whom permission bits stop nothing, so
/// the folder is made unusable for real: removed, with a regular file put at its path.
/// </summary>
public class UnwritableFolderTests
{
    static KeyValueStore Open(TempFolder t) => new(t.Data, t.Say);

    /// <summary>
    /// The folder has to go first, since a file cannot be written over a directory. Any save inside
    /// is deleted with it, so later values can come only from the store's memory.
    /// </summary>
    static void BlockFolder(TempFolder t)
    {
        Directory.Delete(t.Data, recursive: true);
        File.WriteAllText(t.Data, "a file where the data folder was");
    }

    /// <summary>
    /// Removes just the blocking file. No folder is left at the path, so the store has to create it
    /// again itself.
    /// </summary>
    static void UnblockFolder(TempFolder t) => File.Delete(t.Data);

    [Fact]
    public void Folder_replaced_by_a_file_mid_run_keeps_changes_in_memory_and_writes_them_when_it_is_back()
    {
        using var t = new TempFolder();
        using (var s = Open(t))
        {
            s.WriteInt("before", 1);
            BlockFolder(t);

            s.WriteInt("during", 2);
            Assert.False(s.IsPersisting);
            string line = Assert.Single(t.Log);
            Assert.Contains("cannot write", line);

            // The value read back later is 19, the last one written.
            for (int i = 0; i < 20; i++) s.WriteInt("many", i); // each retries, none logs again
            s.WriteInt("before", 5);
            Assert.Single(t.Log);
            Assert.Equal(2, s.ReadInt("during"));
            Assert.Equal(19, s.ReadInt("many"));
            Assert.Equal(5, s.ReadInt("before"));

            UnblockFolder(t);
            s.WriteInt("after", 3);
            Assert.True(s.IsPersisting);
            Assert.Equal(2, t.Log.Count);
            Assert.Contains("saving works again", t.Log[1]);
        }

        // The folder and its save went away whole, so everything the game holds was written anew.
        t.Log.Clear();
        using var r = Open(t);
        Assert.Equal(new Dictionary<string, int> { ["before"] = 5, ["during"] = 2, ["many"] = 19, ["after"] = 3 }, r.Snapshot());
        Assert.Empty(t.Log);
    }

    [Fact]
    public void WipeAll_while_the_folder_is_unusable_is_carried_out_once_it_is_back()
    {
        using var t = new TempFolder();
        using (var s = Open(t)) s.WriteInt("old", 1);

        using (var s = Open(t))
        {
            // Keep the save itself but take its folder away and block the path, to put it back later.
            string away = t.Data + "-away";
            // Moving the folder keeps the old save with old=1 intact. If the wipe were forgotten
            // during the outage, that value would be back in the final snapshot.
            Directory.Move(t.Data, away);
            File.WriteAllText(t.Data, "blocked");
            s.WriteInt("lost", 2);
            Assert.False(s.IsPersisting);
            s.WipeAll();
            s.WriteInt("new", 3);
            Assert.Single(t.Log);

            File.Delete(t.Data);
            Directory.Move(away, t.Data);
            // This write finds the folder again. Afterwards the save must hold neither "old",
            // wiped from disk, nor "lost", written before the wipe, while "new", written after it,
            // must survive.
            s.WriteInt("newer", 4);
            Assert.True(s.IsPersisting);
        }

        using var r = Open(t);
        Assert.Equal(new Dictionary<string, int> { ["new"] = 3, ["newer"] = 4 }, r.Snapshot());
    }

    [Fact]
    public void Folder_removed_mid_run_is_made_again_on_the_same_write()
    {
        using var t = new TempFolder();
        using (var s = Open(t))
        {
            s.WriteInt("a", 1);
            // Nothing blocks the path this time, so the write can recreate the folder at once. The
            // single log line says "reopened", and a=1 must be written again along with b=2.
            Directory.Delete(t.Data, recursive: true);
            s.WriteInt("b", 2);

            Assert.True(s.IsPersisting);
            Assert.Contains("reopened", Assert.Single(t.Log));
        }

        using var r = Open(t);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, r.Snapshot());
    }

    [Fact]
    public void A_batch_is_kept_whole_in_memory_while_the_folder_is_unusable_and_saved_whole_when_it_is_back()
    {
        using var t = new TempFolder();
        using (var s = Open(t))
        {
            s.WriteInts(("coins", 3000), ("truck", 0));
            BlockFolder(t);
            s.WriteInts(("coins", 1500), ("truck", 1), ("coins", 1400)); // a later pair of a key wins
            Assert.False(s.IsPersisting);
            Assert.Equal((1400, 1), (s.ReadInt("coins"), s.ReadInt("truck")));
            // Had the valid pair been applied alone, coins would now be 0 instead of 1400.
            s.WriteInts(("coins", 0), (null!, 2)); // a pair without a key spoils the whole batch
            Assert.Equal(1400, s.ReadInt("coins"));
            Assert.Contains("ignored a write with no key", t.Log[^1]);

            UnblockFolder(t);
            // The batch names only "paint", yet coins and truck from the blocked period have to be
            // saved as well.
            s.WriteInts(("paint", 3));
            Assert.True(s.IsPersisting);

            // The folder goes away under a batch: it is written whole into the save made again.
            Directory.Delete(t.Data, recursive: true);
            // "truck" is not in this batch but is expected as 1 in the new save, so the store must
            // write out all it holds and not just the pairs passed in.
            s.WriteInts(("coins", 1300), ("paint", 0));
            Assert.True(s.IsPersisting);
        }

        using var r = Open(t);
        Assert.Equal(new Dictionary<string, int> { ["coins"] = 1300, ["truck"] = 1, ["paint"] = 0 }, r.Snapshot());
    }

    [Fact]
    public void Folder_unusable_at_start_runs_in_memory_then_saves_when_it_becomes_usable()
    {
        using var t = new TempFolder();
        BlockFolder(t);

        using (var s = Open(t))
        {
            Assert.False(s.IsPersisting);
            Assert.Contains("cannot write", Assert.Single(t.Log));
            s.WriteInt("x", 1);
            s.WriteInt("y", 2);
            Assert.Equal(1, s.ReadInt("x"));
            Assert.Single(t.Log);

            UnblockFolder(t);
            s.WriteInt("z", 3);
            Assert.True(s.IsPersisting);
            Assert.Contains("saving works again", t.Log[1]);
        }

        using var r = Open(t);
        Assert.Equal(new Dictionary<string, int> { ["x"] = 1, ["y"] = 2, ["z"] = 3 }, r.Snapshot());
    }

    // Needs chattr and a file system that honours it (ext4 does); elsewhere there is nothing to test.
    [SkippableFact]
    public void Read_only_folder_at_start_serves_the_saved_values_and_writes_later()
    {
        using var t = new TempFolder();
        using (var s = Open(t))
        {
            s.WriteInt("coins", 40);
            s.WriteInt("level", 3);
        }
        // The immutable flag stops entries being created or removed in the folder, even by root.
        // It is set after the first store has closed, so both values are already saved.
        Skip.IfNot(Run("chattr", "+i", t.Data), "chattr +i did not take (needs root and a file system that honours it)");
        // The flag is cleared in the finally block too, because a failed assertion would otherwise
        // leave a folder that TempFolder cannot delete.
        try
        {
            using var s = Open(t);
            Assert.False(s.IsPersisting);
            Assert.Contains("read 2 saved values", Assert.Single(t.Log));
            Assert.Equal(40, s.ReadInt("coins"));
            s.WriteInt("coins", 41);
            Assert.Single(t.Log);

            Run("chattr", "-i", t.Data);
            s.WriteInt("level", 4);
            Assert.True(s.IsPersisting);
        }
        finally { Run("chattr", "-i", t.Data); }

        using var r = Open(t);
        Assert.Equal(new Dictionary<string, int> { ["coins"] = 41, ["level"] = 4 }, r.Snapshot());
    }

    // Needs root with the right to mount a small tmpfs; elsewhere there is nothing to test.
    [SkippableFact]
    public void Full_disk_keeps_changes_in_memory_and_writes_them_once_space_is_freed()
    {
        using var t = new TempFolder();
        Skip.IfNot(Run("mount", "-t", "tmpfs", "-o", "size=512k", "tmpfs", t.Data), "cannot mount a small tmpfs (needs root)");
        try
        {
            var expected = new Dictionary<string, int>();
            using (var s = Open(t))
            {
                s.WriteInt("start", 1);
                expected["start"] = 1;
                string filler = Path.Combine(t.Data, "filler");
                FillDisk(filler);

                int i = 0;
                // Writes may still succeed for a while after the disk fills, so the loop runs
                // until the store reports a failure, with 5000 as a cap. The write that fails is
                // added to the expected values too, since it must survive in memory.
                for (; i < 5000 && s.IsPersisting; i++)
                {
                    s.WriteInt("key-" + i, i);
                    expected["key-" + i] = i;
                }
                Assert.False(s.IsPersisting);
                Assert.Contains("cannot write", Assert.Single(t.Log));
                // Continues with the same counter, so these are ten new keys and not overwrites.
                for (int j = 0; j < 10; j++, i++)
                {
                    s.WriteInt("key-" + i, i);
                    expected["key-" + i] = i;
                }
                Assert.Single(t.Log);

                File.Delete(filler);
                s.WriteInt("end", 2);
                expected["end"] = 2;
                Assert.True(s.IsPersisting);
                Assert.Contains("saving works again", t.Log[1]);
            }

            t.Log.Clear();
            using var r = Open(t);
            Assert.Empty(t.Log);
            Assert.Equal(expected, r.Snapshot());
        }
        finally { Run("umount", "-l", t.Data); }
    }

    /// <summary>
    /// Writes until the disk refuses, so the IOException is the normal way out of the loop. With no
    /// buffer, each chunk goes straight to the system and the failure comes from Write itself.
    /// </summary>
    static void FillDisk(string path)
    {
        var chunk = new byte[4096];
        using var f = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        try { while (true) f.Write(chunk); }
        catch (IOException) { }
    }

    /// <summary>
    /// Returns false both when the program exits with a non-zero code and when it cannot be
    /// started, so callers can skip a test in either case.
    /// </summary>
    static bool Run(string program, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}
