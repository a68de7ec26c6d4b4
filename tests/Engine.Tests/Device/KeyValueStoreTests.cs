/*
 * Checks KeyValueStore against real SQLite files: what survives a reopen, when held writes reach
 * the disk, and what becomes of damaged files and unusable values. Tests dispose one store and
 * open another on the same folder, so that what they read must have come from the file and not
 * from memory. OnDisk looks at the file through a connection of its own, while MakeDamaged and
 * MakeDatabase supply the bytes planted before a store is opened. The store's messages go to the
 * temp folder's Log, where an empty list means that nothing was reported. A small class at the end
 * covers where screenshots go.
 */
using Microsoft.Data.Sqlite;
using Skyhauler.Engine.Device;

namespace Skyhauler.Engine.Tests.Device;

public class KeyValueStoreTests
{
    static KeyValueStore Open(TempFolder t) => new(t.Data, t.Say);

    [Fact]
    public void Values_survive_reopen_with_keys_compared_byte_for_byte()
    {
        using var t = new TempFolder();
        using (var s = Open(t))
        {
            Assert.True(s.IsPersisting);
            s.WriteInt("Coins", 1);
            s.WriteInt("coins", 2);
            s.WriteInt("COINS", 3);
            // Makes the key "Brush_Buy12", which must stay apart from "Brush_Buy1" below although
            // one begins with the other.
            s.WriteInt("Brush_Buy" + 12, 1);
            s.WriteInt("Brush_Buy1", 7);
            s.WriteInt("caf\u00e9", 10);   // precomposed é
            s.WriteInt("cafe\u0301", 11);  // e + combining accent: looks the same, is another key
            s.WriteInt("", -5);
            s.WriteInt("min", int.MinValue);
            s.WriteInt("max", int.MaxValue);
            s.WriteInt("Coins", 4);        // overwrite
        }

        using var r = Open(t);
        Assert.Equal(4, r.ReadInt("Coins"));
        Assert.Equal(2, r.ReadInt("coins"));
        Assert.Equal(3, r.ReadInt("COINS"));
        Assert.Equal(1, r.ReadInt("Brush_Buy12"));
        Assert.Equal(7, r.ReadInt("Brush_Buy1"));
        Assert.Equal(10, r.ReadInt("caf\u00e9"));
        Assert.Equal(11, r.ReadInt("cafe\u0301"));
        Assert.Equal(-5, r.ReadInt(""));
        Assert.Equal(int.MinValue, r.ReadInt("min"));
        Assert.Equal(int.MaxValue, r.ReadInt("max"));
        Assert.Equal(0, r.ReadInt("absent"));
        Assert.Equal(-1, r.ReadInt("absent", -1));
        Assert.Equal(0, r.ReadInt("brush_buy12"));
        // Eleven writes but ten keys, as "Coins" was written twice; the reads of absent keys added
        // none.
        Assert.Equal(10, r.Snapshot().Count);
        Assert.Empty(t.Log);
    }

    [Fact]
    public void WipeAll_clears_everything_and_stays_cleared_after_reopen()
    {
        using var t = new TempFolder();
        using (var s = Open(t))
        {
            for (int i = 0; i < 50; i++) s.WriteInt("k" + i, i);
            s.WipeAll();
            Assert.Empty(s.Snapshot());
            // "k3" held 3 before the wipe, and the fallback of -1 tells a missing key from a
            // stored 0.
            Assert.Equal(-1, s.ReadInt("k3", -1));
            s.WriteInt("after", 9);
        }

        using var r = Open(t);
        // Comparing the whole content shows that none of the fifty wiped keys came back.
        Assert.Equal(new Dictionary<string, int> { ["after"] = 9 }, r.Snapshot());
    }

    /// <summary>What another connection reads from the save file right now.</summary>
    static Dictionary<string, int> OnDisk(TempFolder t)
    {
        // Without pooling the file is really closed when the connection is disposed, so no handle
        // lingers to disturb the store or the cleanup.
        using var db = new SqliteConnection($"Data Source={t.SaveFile};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT k, v FROM kv";
        var rows = new Dictionary<string, int>();
        using var r = cmd.ExecuteReader();
        while (r.Read()) rows[r.GetString(0)] = r.GetInt32(1);
        return rows;
    }

    [Fact]
    public void Writes_held_in_a_scope_are_read_at_once_and_reach_the_disk_together_when_it_ends()
    {
        using var t = new TempFolder();
        using (var s = Open(t))
        {
            s.WriteInt("Old", 1);
            using (s.HoldWrites())
            {
                s.WriteInt("Count", 1);
                s.WipeAll(); // a fresh install's setup wipes what came before it, the count included
                s.WriteInt("Coins", 3000);
                using (s.HoldWrites()) s.WriteInt("Truck", 1); // an inner scope commits nothing by itself
                Assert.Equal(3000, s.ReadInt("Coins"));
                Assert.Equal(-1, s.ReadInt("Count", -1));
                // The store already answers with the new values while the file still shows the
                // state from before the scope: neither the wipe nor the writes have been
                // committed.
                Assert.Equal(new Dictionary<string, int> { ["Old"] = 1 }, OnDisk(t));
            }
            // "Old" is gone and "Count" never arrives, so the held wipe takes effect in its place
            // in the order: it clears what came before it and spares what came after.
            Assert.Equal(new Dictionary<string, int> { ["Coins"] = 3000, ["Truck"] = 1 }, OnDisk(t));
            s.WriteInt("After", 2); // writes after the scope commit one by one again
            Assert.Equal(2, OnDisk(t)["After"]);

            // Closing inside a scope still saves what it held.
            s.HoldWrites();
            s.WriteInt("Late", 5);
        }
        // Read only after the store is disposed, since the scope holding "Late" was never ended by
        // itself.
        Assert.Equal(5, OnDisk(t)["Late"]);
        Assert.Empty(t.Log);
    }

    [Fact]
    public void Snapshot_is_a_copy()
    {
        using var t = new TempFolder();
        using var s = Open(t);
        s.WriteInt("a", 1);
        var snap = s.Snapshot();
        // One overwrite and one new key, so a snapshot sharing the store's dictionary would show
        // up either way.
        s.WriteInt("a", 2);
        s.WriteInt("b", 3);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1 }, snap);
    }

    // ---- damaged save files ----

    public static TheoryData<string> DamageKinds => new()
    {
        "empty", "cut at 50 bytes", "cut after page 1", "cut in half", "zero-filled", "random bytes",
        "text file", "scribbled pages", "other program's database", "our id but another table layout",
    };

    [Theory]
    [MemberData(nameof(DamageKinds))]
    public void A_damaged_save_is_moved_aside_and_a_fresh_store_starts(string kind)
    {
        using var t = new TempFolder();
        byte[] damaged = MakeDamaged(t, kind);
        File.WriteAllBytes(t.SaveFile, damaged);

        using (var s = Open(t))
        {
            // Opening alone must report the damage, in a single line, before anything is read or
            // written.
            string line = Assert.Single(t.Log);
            Assert.Contains("damaged", line);
            Assert.True(s.IsPersisting);
            Assert.Empty(s.Snapshot());
            s.WriteInt("fresh", 1);
        }

        string aside = Assert.Single(t.MovedAside());
        Assert.Contains(Path.GetFileName(aside), t.Log[0]);
        // The moved file must keep its exact bytes, so that whatever can still be rescued from it
        // is not lost.
        Assert.Equal(damaged, File.ReadAllBytes(aside));

        // Drops the line from the first opening, so an empty log below means the fresh store was
        // found healthy.
        t.Log.Clear();
        using var r = Open(t);
        Assert.Empty(t.Log);
        Assert.Equal(1, r.ReadInt("fresh"));
    }

    [Fact]
    public void Damage_found_twice_in_the_same_second_keeps_both_damaged_files()
    {
        using var t = new TempFolder();
        File.WriteAllText(t.SaveFile, "first");
        Open(t).Dispose();
        File.WriteAllText(t.SaveFile, "second");
        Open(t).Dispose();

        // Sorted because the order in which a folder lists its files is not to be relied on.
        var aside = t.MovedAside().Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["first", "second"], aside);
        Assert.Equal(2, t.Log.Count);
    }

    [Fact]
    public void A_damaged_save_takes_its_log_files_aside_with_it()
    {
        using var t = new TempFolder();
        File.WriteAllText(t.SaveFile, "not a database");
        // SQLite looks for its side files under these names beside the database, so any left
        // behind would be taken as belonging to the fresh save.
        File.WriteAllText(t.SaveFile + "-wal", "its log");
        File.WriteAllText(t.SaveFile + "-shm", "its index");

        using (var s = Open(t)) s.WriteInt("a", 1);

        string aside = Assert.Single(t.MovedAside());
        // The side files get the moved file's new name with their own endings, which keeps the
        // three together as one set.
        Assert.Equal("its log", File.ReadAllText(aside + "-wal"));
        Assert.Equal("its index", File.ReadAllText(aside + "-shm"));
        using var r = Open(t);
        Assert.Equal(1, r.ReadInt("a"));
    }

    // ---- values the game cannot use ----

    // A save whose table takes any type (written by hand, or by another tool) next to good values.
    public static TheoryData<string, string> BadValues => new()
    {
        { "'many coins'", "text" },
        { "3.7", "real number" },
        { "x'00ff'", "blob" },
        { "2147483648", "out of range" },
        { "-9223372036854775808", "out of range" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_value_that_is_no_game_integer_reads_as_missing_is_named_once_and_the_rest_of_the_save_stays(string sqlValue, string why)
    {
        using var t = new TempFolder();
        // In SQLite a column declared INTEGER still stores text, fractions and blobs it cannot
        // convert, so the bad row goes in as written. The application id makes the store accept
        // the file as its own. 2147483648 is one above int.MaxValue, while the "min" row is
        // exactly int.MinValue and must be kept.
        File.WriteAllBytes(t.SaveFile, MakeDatabase(t,
            $"PRAGMA application_id={KeyValueStore.ApplicationId}; CREATE TABLE kv (k TEXT PRIMARY KEY NOT NULL, v INTEGER NOT NULL);" +
            $"INSERT INTO kv VALUES ('Total_Coin', 2500), ('TRUCK_2_STATUS', 1), ('Bad', {sqlValue}), ('min', -2147483648);"));

        using (var s = Open(t))
        {
            Assert.True(s.IsPersisting);
            Assert.Equal(new Dictionary<string, int> { ["Total_Coin"] = 2500, ["TRUCK_2_STATUS"] = 1, ["min"] = int.MinValue }, s.Snapshot());
            Assert.Equal(0, s.ReadInt("Bad"));
            Assert.Equal(7, s.ReadInt("Bad", 7));
            // Still one line after a snapshot and two reads of the key, so the value is not
            // reported again on each use.
            string line = Assert.Single(t.Log);
            Assert.Contains("\"Bad\"", line);
            // Looks only for the last word of the reason: "real number" is matched by "number",
            // "out of range" by "range".
            Assert.Contains(why.Split(' ')[^1], line);
            s.WriteInt("Total_Coin", 2400);
            s.WriteInt("Bad", 5); // writing the key mends it
        }
        Assert.Empty(t.MovedAside());

        t.Log.Clear();
        using var r = Open(t);
        Assert.Empty(t.Log);
        Assert.Equal((2400, 5, 1), (r.ReadInt("Total_Coin"), r.ReadInt("Bad"), r.ReadInt("TRUCK_2_STATUS")));
    }

    [Fact]
    public void A_folder_named_save_db_is_said_for_what_it_is_and_nothing_is_left_beside_it()
    {
        using var t = new TempFolder();
        Directory.CreateDirectory(t.SaveFile);
        // The second run meets whatever the first left behind, so it would show a leftover getting
        // in the way.
        for (int run = 0; run < 2; run++)
        {
            t.Log.Clear();
            using var s = Open(t);
            s.WriteInt("a", 1);
            // The store goes on working from memory: the write is read back although nothing can
            // be saved.
            Assert.False(s.IsPersisting);
            Assert.Equal(1, s.ReadInt("a"));
            Assert.Contains("is a folder, not a save file", Assert.Single(t.Log));
            Assert.DoesNotContain("already exists", t.Log[0]);
        }
        // The folder itself must be the only entry: it is neither moved aside nor joined by a new
        // file.
        Assert.Equal(["save.db"], Directory.GetFileSystemEntries(t.Data).Select(f => Path.GetFileName(f)!).ToArray());
        Assert.True(Directory.Exists(t.SaveFile));
    }

    /// <summary>
    /// Builds a healthy save first, then returns the bytes for the asked kind, cutting or
    /// overwriting the healthy ones or making a different file. It works in the temp root and
    /// leaves writing the result to the save path to the caller.
    /// </summary>
    static byte[] MakeDamaged(TempFolder t, string kind)
    {
        string good = Path.Combine(t.Root, "good");
        Directory.CreateDirectory(good);
        using (var s = new KeyValueStore(good, _ => { }))
            for (int i = 0; i < 400; i++) s.WriteInt($"some-rather-long-key-name-{i:D4}", i);
        byte[] valid = File.ReadAllBytes(Path.Combine(good, "save.db"));
        // The cases below rely on this size: the overwritten pages end at byte 12288, and four
        // pages are 16384 bytes.
        Assert.True(valid.Length >= 4 * 4096, "the healthy save should span several pages");

        switch (kind)
        {
            case "empty": return [];
            case "cut at 50 bytes": return valid[..50];
            case "cut after page 1": return valid[..4096];
            case "cut in half": return valid[..(valid.Length / 2)];
            case "zero-filled": return new byte[valid.Length];
            case "random bytes": return Random(valid.Length, seed: 1);
            case "text file": return "coins=120\nbrush=3\n"u8.ToArray();
            case "scribbled pages":
                {
                    byte[] b = (byte[])valid.Clone();
                    // Bytes 4096 to 12287 are replaced while page 1 with the file header stays
                    // whole, so the file still starts like a proper database.
                    Random(2 * 4096, seed: 2).CopyTo(b, 4096); // pages 2 and 3, inside the table
                    return b;
                }
            case "other program's database":
                // A sound database without the store's application id, which must be treated like
                // a damaged one.
                return MakeDatabase(t, "CREATE TABLE players (name TEXT, score INTEGER); INSERT INTO players VALUES ('ann', 3);");
            case "our id but another table layout":
                // Here the id matches but v is TEXT and there is a third column, so checking the
                // id alone would let it through.
                return MakeDatabase(t, $"PRAGMA application_id={KeyValueStore.ApplicationId}; CREATE TABLE kv (k TEXT PRIMARY KEY, v TEXT, note TEXT);");
            default: throw new ArgumentException(kind);
        }
    }

    static byte[] Random(int length, int seed)
    {
        var b = new byte[length];
        // The fixed seed gives the same bytes on each run. After new, the name means the System
        // type, not this method.
        new Random(seed).NextBytes(b);
        return b;
    }

    /// <summary>
    /// Runs the SQL in a new database and returns the file's bytes once the connection is closed.
    /// The file name is fixed, so a second call in the same temp folder would meet the tables of
    /// the first.
    /// </summary>
    static byte[] MakeDatabase(TempFolder t, string sql)
    {
        string path = Path.Combine(t.Root, "other.db");
        using (var db = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
        return File.ReadAllBytes(path);
    }
}

/// <summary>
/// An absolute XDG_PICTURES_DIR wins; when it is unset or relative, the folder falls back to
/// Pictures under HOME.
/// </summary>
public class PicturesFolderTests
{
    [SkippableTheory]
    [InlineData("/home/ann/Bilder", "/home/ann", "/home/ann/Bilder/Skyhauler")]
    [InlineData(null, "/home/ann", "/home/ann/Pictures/Skyhauler")]
    [InlineData("relative/pics", "/home/ann", "/home/ann/Pictures/Skyhauler")]
    public void Screenshots_GoToThePicturesFolder_XdgFirst(string? xdg, string home, string expected)
    {
        Skip.If(OperatingSystem.IsWindows(), "Windows has no XDG pictures folder");
        // Stands in for the environment and answers null for any other name, so the machine's real
        // settings cannot sway the result.
        string? Env(string name) => name switch { "XDG_PICTURES_DIR" => xdg, "HOME" => home, _ => null };
        Assert.Equal(expected, Skyhauler.Engine.Device.PicturesFolder.Resolve(Env));
    }
}
