using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;

namespace Skyhauler.Engine.Device;

/// <summary>Opening the save: checking the file, moving a damaged one aside, reading its rows and what older saves left.</summary>
public sealed partial class KeyValueStore
{
    // ---- opening ----

    sealed class DamagedException(string reason) : Exception(reason);

    /// <summary>
    /// Opens save.db for writing and sets <see cref="_db"/>. Returns the rows in it, or null when a fresh file
    /// had to be made. A damaged file is moved aside first. Throws when the folder cannot be written.
    /// </summary>
    Dictionary<string, int>? Attach()
    {
        PrivateFile.CreateFolder(_folder);
        if (Directory.Exists(_path))
            throw new IOException($"{FileName} is a folder, not a save file; move or remove that folder to save again");
        if (Unsafe() is string refused) throw new IOException(refused);

        string? odd = RegularFile.Inspect(_path, out bool exists);
        if (exists)
        {
            // A pipe or a device is no save: set aside like damage (before anything opens it, so nothing waits on it).
            string? damage = odd ?? CheckHeader();
            if (damage == null)
            {
                try { return OpenExisting(); }
                catch (DamagedException e) { damage = e.Message; }
                catch (SqliteException e) when (IsDamage(e)) { damage = e.Message; }
            }
            CloseDb();
            string aside;
            try { aside = MoveAside(_path, "corrupt"); }
            catch (Exception e) { throw new IOException($"the save file is damaged ({damage}) and could not be moved aside: {e.Message}", e); }
            Say($"save: the save file was damaged ({damage}); moved it aside to {Path.GetFileName(aside)} and started a fresh one");
        }
        else if (File.Exists(_path + "-wal"))
        {
            // A write-ahead log whose save file is gone must not be replayed into a new, unrelated file.
            string aside = MoveAside(_path, "orphan");
            Say($"save: found {FileName}-wal without its save file; moved it aside to {Path.GetFileName(aside)}-wal and started a fresh one");
        }

        CreateFresh();
        OpenExisting();
        return null;
    }

    /// <summary>
    /// Why the save must not be opened at all: SQLite opens the save and its -wal, -shm and -journal files itself and
    /// would follow a link to a file anywhere else, or wait on a pipe. Null when each is a regular file or missing.
    /// </summary>
    string? Unsafe()
    {
        foreach (string suffix in new[] { "", "-wal", "-shm", "-journal" })
        {
            string? why = RegularFile.Inspect(_path + suffix, out _);
            if (why != null && (suffix != "" || why == RegularFile.IsALink))
                return $"{FileName}{suffix}: {why}; the save stays closed until it is a file of its own";
        }
        return null;
    }

    string? CheckHeader()
    {
        using var fs = RegularFile.Open(_path, out long length, out string? why);
        if (fs == null) return why;
        if (length == 0) return "the file is empty";
        var head = new byte[100];
        int got = fs.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        if (!head.AsSpan(0, Math.Min(got, SqliteMagic.Length)).SequenceEqual(SqliteMagic))
            return "it is not a database";
        if (got < head.Length) return $"the file is cut short at {length} bytes";
        return null;
    }

    Dictionary<string, int> OpenExisting()
    {
        var db = new SqliteConnection(ConnectionString(_path, SqliteOpenMode.ReadWrite));
        try
        {
            db.Open();

            // Check before anything writes to the file.
            var problems = new List<string>();
            using (var cmd = Command(db, "PRAGMA integrity_check"))
            using (var r = cmd.ExecuteReader())
                while (r.Read() && problems.Count < 3) problems.Add(r.GetString(0));
            if (problems.Count != 1 || problems[0] != "ok")
                throw new DamagedException("integrity check: " + string.Join("; ", problems));

            if (Scalar(db, "PRAGMA application_id") != ApplicationId)
                throw new DamagedException("it is a database of some other program");
            if (!IsOurTable(db))
                throw new DamagedException("its table is not laid out as a save");

            var rows = ReadRows(db);

            using (var cmd = Command(db, "PRAGMA journal_mode=WAL")) cmd.ExecuteScalar();
            using (var cmd = Command(db, "PRAGMA synchronous=FULL")) cmd.ExecuteNonQuery();
            using (var cmd = Command(db, "PRAGMA journal_size_limit=1048576")) cmd.ExecuteScalar();

            _upsert = Command(db, "INSERT INTO kv (k, v) VALUES ($k, $v) ON CONFLICT (k) DO UPDATE SET v = excluded.v");
            _upsertKey = _upsert.Parameters.Add("$k", SqliteType.Text);
            _upsertValue = _upsert.Parameters.Add("$v", SqliteType.Integer);
            _upsertKey.Value = "";
            _upsertValue.Value = 0;
            _upsert.Prepare();
            _wipe = Command(db, "DELETE FROM kv");
            _wipe.Prepare();

            _db = db;
            return rows;
        }
        catch
        {
            _upsert?.Dispose();
            _wipe?.Dispose();
            _upsert = _wipe = null;
            db.Dispose();
            throw;
        }
    }

    static bool IsOurTable(SqliteConnection db)
    {
        var columns = new List<(string Name, string Type, bool Pk)>();
        using (var cmd = Command(db, "PRAGMA table_info(kv)"))
        using (var r = cmd.ExecuteReader())
            while (r.Read())
                columns.Add((r.GetString(1), r.GetString(2).ToUpperInvariant(), r.GetInt64(5) != 0));
        return columns.Count == 2
            && columns[0] == ("k", "TEXT", true)
            && columns[1] == ("v", "INTEGER", false);
    }

    /// <summary>
    /// Every good row of the save. A value that is not a whole number that fits the game's integers (text, a real
    /// number, a blob, or out of range, the key's own range included) is read as missing: its key is named in the log once a run, and every
    /// other value stays. The row itself is left in the file until the game writes that key again.
    /// </summary>
    Dictionary<string, int> ReadRows(SqliteConnection db)
    {
        var rows = new Dictionary<string, int>(StringComparer.Ordinal);
        using var cmd = Command(db, "SELECT k, v, typeof(k), typeof(v) FROM kv");
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            string kType = r.GetString(2), vType = r.GetString(3);
            string key = kType == "text" ? r.GetString(0) : $"({kType} key)";
            string? problem = kType != "text" ? "its key is not text"
                : vType != "integer" ? $"it is stored as {(vType == "real" ? "a real number" : vType)}, not a whole number"
                : null;
            long v = problem == null ? r.GetInt64(1) : 0;
            var (min, max) = _ranges.TryGetValue(key, out var range) ? range : (int.MinValue, int.MaxValue);
            if (problem == null && (v < min || v > max)) problem = $"{v} is out of range";
            if (problem != null)
            {
                if (_reportedBad.Add(key)) Say($"save: the value of \"{key}\" cannot be used ({problem}); reading it as missing and keeping the rest of the save");
                continue;
            }
            rows[key] = (int)v;
        }
        return rows;
    }

    /// <summary>
    /// Builds an empty save under a temporary name and renames it into place, so a crash half way through
    /// never leaves a save.db that is not a complete, valid store.
    /// </summary>
    void CreateFresh()
    {
        string temp = _path + ".new";
        foreach (string leftover in new[] { temp, temp + "-journal", temp + "-wal", temp + "-shm" })
            File.Delete(leftover); // our own half-made file (or a link in its place), never a save
        if (File.Exists(_path + "-shm")) File.Delete(_path + "-shm"); // an index only, rebuilt from the log

        try
        {
            // Made here, empty, so that it is the player's alone; SQLite gives its -journal, -wal and -shm the same mode.
            PrivateFile.WriteAll(temp, []);
            using (var db = new SqliteConnection(ConnectionString(temp, SqliteOpenMode.ReadWriteCreate)))
            {
                db.Open();
                using (var cmd = Command(db, "PRAGMA synchronous=FULL")) cmd.ExecuteNonQuery();
                using var tx = db.BeginTransaction();
                foreach (string sql in new[] { $"PRAGMA application_id={ApplicationId}", $"PRAGMA user_version={SchemaVersion}", CreateTable })
                {
                    using var cmd = Command(db, sql);
                    cmd.Transaction = tx;
                    cmd.ExecuteNonQuery();
                }
                tx.Commit();
            }
            File.Move(temp, _path, overwrite: false);
        }
        catch
        {
            // A half-made save that could not take its place is no use to anyone: leave nothing behind.
            foreach (string leftover in new[] { temp, temp + "-journal", temp + "-wal", temp + "-shm" })
                try { File.Delete(leftover); }
                catch (Exception e) { Say($"store: cannot remove the unfinished {leftover}: {e.GetType().Name}: {e.Message}"); }
            throw;
        }
        SyncFolder(_folder, Say);
    }

    /// <summary>
    /// Renames a file and its -wal/-shm companions to <c>name.kind-yyyyMMdd-HHmmss</c> (with a counter when
    /// that is taken). The log files go first: a save file must never meet a log that is not its own.
    /// </summary>
    string MoveAside(string path, string kind)
    {
        string stem = $"{path}.{kind}-{DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        string target = stem;
        for (int n = 2; Taken(target); n++) target = $"{stem}-{n}";

        foreach (string suffix in new[] { "-wal", "-shm" })
            if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix, overwrite: false);
        if (File.Exists(path)) File.Move(path, target, overwrite: false);
        SyncFolder(Path.GetDirectoryName(path)!, Say);
        return target;

        static bool Taken(string p) =>
            File.Exists(p) || Directory.Exists(p) || File.Exists(p + "-wal") || File.Exists(p + "-shm");
    }

    /// <summary>When the folder cannot be written, load what can still be read so the game starts from the save.</summary>
    int ReadWhatWeCan()
    {
        try
        {
            if (Unsafe() != null || RegularFile.Inspect(_path, out bool exists) != null || !exists || CheckHeader() != null) return 0;
        }
        catch { return 0; }

        // A plain read-only open needs the -shm beside a WAL file; "immutable" reads the file as it lies.
        string uri = new Uri(_path).AbsoluteUri + "?immutable=1";
        foreach (string source in new[] { _path, uri })
        {
            try
            {
                using var db = new SqliteConnection(ConnectionString(source, SqliteOpenMode.ReadOnly));
                db.Open();
                var rows = ReadRows(db);
                foreach (var (k, v) in rows) _values[k] = v;
                return rows.Count;
            }
            catch { /* try the next way, else start empty */ }
        }
        return 0;
    }
}
