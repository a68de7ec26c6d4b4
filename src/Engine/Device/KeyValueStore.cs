using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;

namespace Skyhauler.Engine.Device;

/// <summary>
/// The player's save: text keys (case-sensitive, compared byte for byte) mapped to 32-bit ints, kept in
/// <c>save.db</c> in the data folder. Reads are served from memory; every write is committed to disk
/// (WAL, synchronous=FULL) before it returns, so neither a killed process nor a power cut loses a change the
/// game was told is saved.
///
/// The store never throws at the game. A damaged save file is moved aside and a fresh one started. A data
/// folder that cannot be written (full disk, read-only, removed while playing) leaves the changes in memory:
/// they are logged once, kept as pending, and written as soon as a later change finds the folder usable again.
///
/// Used from the game's main thread only.
/// </summary>
public sealed partial class KeyValueStore : IDisposable
{
    public const string FileName = "save.db";

    // Stamped into the file header so a database of some other program is never taken for a save.
    internal const int ApplicationId = 0x534B5948; // "SKYH"
    const int SchemaVersion = 1;
    const string CreateTable =
        "CREATE TABLE kv (k TEXT COLLATE BINARY PRIMARY KEY NOT NULL, v INTEGER NOT NULL) STRICT, WITHOUT ROWID";

    static readonly byte[] SqliteMagic = "SQLite format 3\0"u8.ToArray();

    readonly string _folder;
    readonly string _path;
    readonly Action<string> _log;
    readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    readonly HashSet<string> _pending = new(StringComparer.Ordinal);
    readonly HashSet<string> _reportedBad = new(StringComparer.Ordinal);
    readonly IReadOnlyDictionary<string, (int Min, int Max)> _ranges;
    bool _wipePending;
    bool _stalled;           // the file is open but the disk is full: later writes retry on the same connection
    long? _lastReopenNote;   // when we last said a write failed and a reopen fixed it
    bool _disposed;

    SqliteConnection? _db;
    SqliteCommand? _upsert;
    SqliteParameter? _upsertKey;
    SqliteParameter? _upsertValue;
    SqliteCommand? _wipe;

    /// <param name="ranges">
    /// Keys whose values the game only ever writes within a range (a balance is never negative): a stored value
    /// outside it is damage and reads as missing, as any other value that cannot be used.
    /// </param>
    public KeyValueStore(string folder, Action<string> log, IReadOnlyDictionary<string, (int Min, int Max)>? ranges = null)
    {
        _log = log;
        _ranges = ranges ?? new Dictionary<string, (int, int)>();
        _folder = FullPathOrAsGiven(folder);
        _path = Path.Combine(_folder, FileName);

        try
        {
            var rows = Attach();
            if (rows != null)
                foreach (var (k, v) in rows) _values[k] = v;
        }
        catch (Exception e)
        {
            CloseDb();
            int read = ReadWhatWeCan();
            Say($"save: cannot write the save file {_path} ({Reason(e)}); " +
                (read > 0 ? $"read {read} saved values, " : "starting empty, ") +
                "changes stay in memory and are saved once the folder can be written");
        }
    }

    /// <summary>Where the save file lives (or would live).</summary>
    public string FilePath => _path;

    /// <summary>False while changes only live in memory (the folder cannot be written, or the store is closed).</summary>
    public bool IsPersisting => _db != null && !_stalled && !_disposed;

    public int ReadInt(string key, int def = 0) =>
        key != null && _values.TryGetValue(key, out int v) ? v : def;

    public void WriteInt(string key, int value) => WriteInts([(key, value)]);

    /// <summary>
    /// Stores every pair as one change: on disk they are one commit, so a crash, a kill or a failed write leaves
    /// all of them or none (a purchase never takes the coins without what they bought). When the folder cannot be
    /// written they wait in memory together and go to disk together. A later pair of the same key wins.
    /// </summary>
    public void WriteInts(params ReadOnlySpan<(string Key, int Value)> values)
    {
        foreach (var (key, _) in values)
            if (key == null) { Say("save: ignored a write with no key"); return; }

        var changed = new List<string>(values.Length);
        foreach (var (key, value) in values)
        {
            bool unchanged = _values.TryGetValue(key, out int old) && old == value;
            _values[key] = value;
            if (!unchanged && !changed.Contains(key)) changed.Add(key);
        }
        if (_disposed) return;
        if (_holding > 0)
        {
            _pending.UnionWith(changed);
            return;
        }

        if (!IsPersisting)
        {
            foreach (var (key, _) in values) _pending.Add(key);
            CatchUpAfterFailure();
            return;
        }
        if (changed.Count == 0) return; // already on disk

        try
        {
            // One statement commits by itself; more need a transaction round them.
            using (var tx = changed.Count > 1 ? _db!.BeginTransaction() : null)
            {
                _upsert!.Transaction = tx;
                foreach (string key in changed)
                {
                    _upsertKey!.Value = key;
                    _upsertValue!.Value = _values[key];
                    _upsert.ExecuteNonQuery();
                }
                tx?.Commit();
            }
            _upsert.Transaction = null;
            EnsureFileStillThere();
        }
        catch (Exception e)
        {
            // Nothing of the change is on disk (its transaction rolled back): all of it waits.
            if (_upsert != null) _upsert.Transaction = null;
            _pending.UnionWith(changed);
            Failed(e);
        }
    }

    public void WipeAll()
    {
        _values.Clear();
        _pending.Clear();
        if (_disposed) return;
        if (_holding > 0)
        {
            _wipePending = true;
            return;
        }

        if (!IsPersisting)
        {
            _wipePending = true;
            CatchUpAfterFailure();
            return;
        }

        try
        {
            _wipe!.ExecuteNonQuery();
            EnsureFileStillThere();
        }
        catch (Exception e)
        {
            _wipePending = true;
            Failed(e);
        }
    }

    int _holding;

    /// <summary>
    /// Until the returned scope ends, writes and wipes change what the game reads at once but go to disk together,
    /// as one commit when the scope ends (one wait for the disk instead of one for each): for a burst of changes
    /// that belong together, such as a screen's start. A crash before the end keeps none of them, never some.
    /// Scopes nest; the outermost one commits.
    /// </summary>
    public IDisposable HoldWrites()
    {
        _holding++;
        return new Held(this);
    }

    sealed class Held(KeyValueStore store) : IDisposable
    {
        bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            if (--store._holding == 0) store.CommitHeld();
        }
    }

    /// <summary>Writes what the scope held (with everything else pending) in one transaction; a failure is handled as a failed write.</summary>
    void CommitHeld()
    {
        if (_disposed || (_pending.Count == 0 && !_wipePending)) return;
        if (!IsPersisting)
        {
            CatchUpAfterFailure();
            return;
        }
        try
        {
            WritePendingNow();
            _pending.Clear();
            _wipePending = false;
        }
        catch (Exception e)
        {
            // Nothing of it is on disk (the transaction rolled back): all of it waits, as after a failed write.
            if (_upsert != null) _upsert.Transaction = null;
            if (_wipe != null) _wipe.Transaction = null;
            Failed(e);
        }
    }

    /// <summary>A copy of everything the game currently sees, saved or pending.</summary>
    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(_values, StringComparer.Ordinal);

    public void Dispose()
    {
        if (_disposed) return;
        if (_holding > 0)
        {
            _holding = 0;
            CommitHeld();
        }
        if (_pending.Count > 0 || _wipePending)
            Say($"save: closing with {_pending.Count} change(s) that could not be saved to {_path}");
        _disposed = true;
        CloseDb();
    }

    // ---- writing ----

    /// <summary>A write on a working store failed: try once more on a reopened file, else go to memory.</summary>
    void Failed(Exception e)
    {
        if (IsDiskFull(e))
        {
            // Keep the file open: closing it would hand back the log's space for a moment and then fail
            // again on every change.
            _stalled = true;
            SayFailing(e);
            return;
        }

        CloseDb();
        if (TryCatchUp(out int written))
        {
            // Typically the folder was removed while playing and could simply be made again.
            if (_lastReopenNote is not long last || Environment.TickCount64 - last > 60_000)
            {
                _lastReopenNote = Environment.TickCount64;
                Say($"save: a write failed ({Reason(e)}); reopened {_path} and saved {written} value(s) again");
            }
            return;
        }
        SayFailing(e);
    }

    void SayFailing(Exception e) =>
        Say($"save: cannot write the save file {_path} ({Reason(e)}); " +
            "changes stay in memory and are saved once the folder can be written");

    void CatchUpAfterFailure()
    {
        if (TryCatchUp(out int written))
            Say($"save: saving works again; wrote {written} pending change(s) to {_path}");
    }

    /// <summary>
    /// Writes every pending change in one transaction, first reopening the save (recreating the folder if it
    /// went away) when it is not open.
    /// </summary>
    bool TryCatchUp(out int written)
    {
        written = 0;
        try
        {
            if (_db == null)
            {
                var rows = Attach();
                if (rows == null)
                {
                    // A fresh file: nothing of this session is in it yet.
                    _pending.UnionWith(_values.Keys);
                }
                else if (!_wipePending)
                {
                    // Values the game could not read at start join in; what the game wrote since wins.
                    foreach (var (k, v) in rows) _values.TryAdd(k, v);
                }
            }

            WritePendingNow();

            written = _pending.Count;
            _pending.Clear();
            _wipePending = false;
            _stalled = false;
            return true;
        }
        catch (Exception e)
        {
            if (_db != null && IsDiskFull(e))
            {
                _upsert!.Transaction = null;
                _wipe!.Transaction = null;
                _stalled = true;
            }
            else
            {
                CloseDb();
            }
            return false;
        }
    }

    /// <summary>Writes the pending wipe and every pending change to the open file in one transaction (throws as a write does).</summary>
    void WritePendingNow()
    {
        using (var tx = _db!.BeginTransaction())
        {
            _upsert!.Transaction = tx;
            _wipe!.Transaction = tx;
            if (_wipePending) _wipe.ExecuteNonQuery();
            foreach (string k in _pending)
            {
                _upsertKey!.Value = k;
                _upsertValue!.Value = _values[k];
                _upsert.ExecuteNonQuery();
            }
            tx.Commit();
        }
        _upsert.Transaction = null;
        _wipe.Transaction = null;
        EnsureFileStillThere();
    }

    // An open SQLite file that was deleted (its folder removed while playing) keeps taking writes that
    // no one will ever read again; notice it right after the commit, while the change is still in hand.
    void EnsureFileStillThere()
    {
        if (!File.Exists(_path))
            throw new IOException("the save file or its folder was removed");
    }

    // ---- helpers ----

    void CloseDb()
    {
        try
        {
            _upsert?.Dispose();
            _wipe?.Dispose();
            _db?.Dispose();
        }
        // Closing a connection whose files are gone can complain; nothing is left to save there, but it is said.
        catch (Exception e) { Say($"store: closing the save failed: {e.GetType().Name}: {e.Message}"); }
        _upsert = _wipe = null;
        _upsertKey = _upsertValue = null;
        _db = null;
        _stalled = false;
    }

    static bool IsDiskFull(Exception e) => e is SqliteException { SqliteErrorCode: var c } && (c & 0xFF) == 13; // SQLITE_FULL

    static bool IsDamage(SqliteException e) =>
        (e.SqliteErrorCode & 0xFF) is 11 /* SQLITE_CORRUPT */ or 26 /* SQLITE_NOTADB */;

    static string ConnectionString(string source, SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = source,
        Mode = mode,
        Pooling = false,       // a pooled connection would keep the file open after we let go of it
        DefaultTimeout = 2,    // another copy of the game holding the lock: give up rather than hang the frame
    }.ToString();

    static SqliteCommand Command(SqliteConnection db, string sql)
    {
        var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        return cmd;
    }

    static long Scalar(SqliteConnection db, string sql)
    {
        using var cmd = Command(db, sql);
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    static string Reason(Exception e) => e.Message.TrimEnd('.');

    static string FullPathOrAsGiven(string folder)
    {
        try { return Path.GetFullPath(folder); }
        catch { return folder ?? ""; }
    }

    void Say(string line)
    {
        try { _log(line); }
        catch { /* a broken log must not break saving */ }
    }

    /// <summary>
    /// A renamed or created file only survives a power cut once its folder entry is on disk too. A folder that
    /// cannot be flushed is said on <paramref name="log"/> with why: the rename itself has happened.
    /// </summary>
    public static void SyncFolder(string folder, Action<string>? log = null)
    {
        if (OperatingSystem.IsWindows()) return;
        string? why = null;
        try
        {
            int fd = open(folder, 0 /* O_RDONLY */);
            if (fd < 0) why = Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
            else
            {
                if (fsync(fd) != 0) why = Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
                close(fd);
            }
        }
        catch (Exception e) { why = $"{e.GetType().Name}: {e.Message}"; }
        if (why == null || log == null) return;
        try { log($"sync: cannot flush the folder {folder} to disk: {why}; a power cut now may undo the last save"); }
        catch (Exception) { /* a broken log must not break saving */ }
    }

    [DllImport("libc", SetLastError = true)] static extern int open(string path, int flags);
    [DllImport("libc", SetLastError = true)] static extern int fsync(int fd);
    [DllImport("libc", SetLastError = true)] static extern int close(int fd);
}
