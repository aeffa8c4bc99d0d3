using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Varnok.Platform;

/// <summary>How hard each write is pushed to the disk before Set returns.</summary>
public enum PrefsDurability
{
    /// <summary>
    /// synchronous=FULL: the write-ahead log is flushed to the disk at every commit, so an acknowledged
    /// write survives a killed process and also a power cut or a kernel crash.
    /// </summary>
    Full,
    /// <summary>
    /// synchronous=NORMAL: a commit reaches the operating system's cache before Set returns, so it survives
    /// a killed process, but the last commits may be rolled back by a power cut (the file stays sound).
    /// </summary>
    Normal,
}

/// <summary>
/// Preferences in one SQLite file (<c>prefs.db</c>) in the profile folder. Every value is read into memory
/// at open; every Set is its own committed transaction before it returns. A file that cannot be read as a
/// sound database is moved aside (never overwritten) and the store starts from defaults.
/// </summary>
public sealed class SqlitePrefsBackend : IPrefsBackend
{
    public const string FileName = "prefs.db";

    // SQLite primary result codes that mean the bytes on disk are not a sound database
    const int SQLITE_CORRUPT = 11, SQLITE_NOTADB = 26, SQLITE_FORMAT = 24;

    readonly Dictionary<string, (PrefKind kind, object value)> image = new(StringComparer.Ordinal);
    // keys whose value in memory did not reach the file (a failed write); Save retries them
    readonly HashSet<string> unsaved = new(StringComparer.Ordinal);
    readonly PrefsUndoLog undo = new();
    readonly object gate = new();
    readonly SqliteConnection db;
    readonly SqliteCommand upsert, delete, deleteAll;
    readonly SqliteParameter upKey, upKind, upValue, delKey;
    bool disposed;
    // the SQL transaction of the open batch, and whether a statement in it failed (then it is rolled back at the end)
    bool txOpen, txFailed;
    int commitsSinceCheckpoint;

    /// <summary>Commits between two checkpoints, so that the log never holds more than the last few hundred writes.</summary>
    internal const int CheckpointEvery = 256;

    /// <summary>Test seam: runs just before (false) and just after (true) each commit reaches the file.</summary>
    internal Action<bool>? commitHook;

    public string path { get; }
    public PrefsDurability durability { get; }

    // how long a write waits for a lock held outside this process before it counts as failed
    // (the profile lock keeps other copies of the game away; this is for outside tools)
    internal static int busyTimeoutMs = 2000;

    /// <summary>Writes that could not be stored since the store was opened (disk full, I/O error).</summary>
    public int failedWrites { get; private set; }

    /// <summary>Whether writes reach the file now.</summary>
    public PrefsSaveState saveState { get; private set; }

    /// <summary>Raised when saving starts failing, works again, or (at open) cannot work at all.</summary>
    public event Action<PrefsSaveState>? saveStateChanged;

    SqlitePrefsBackend(string path, PrefsDurability durability, SqliteConnection db, bool readOnly)
    {
        this.path = path;
        this.durability = durability;
        this.db = db;
        saveState = readOnly ? PrefsSaveState.ReadOnly : PrefsSaveState.Saving;

        upsert = db.CreateCommand();
        upsert.CommandText = "INSERT INTO prefs(key, kind, value) VALUES ($key, $kind, $value) " +
                             "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        upKey = upsert.Parameters.Add("$key", SqliteType.Text);
        upKind = upsert.Parameters.Add("$kind", SqliteType.Integer);
        upValue = upsert.Parameters.Add("$value", SqliteType.Blob); // affinity comes from the bound value
        upValue.Value = DBNull.Value;
        upKey.Value = ""; upKind.Value = 0;
        upsert.Prepare();

        delete = db.CreateCommand();
        delete.CommandText = "DELETE FROM prefs WHERE key = $key";
        delKey = delete.Parameters.Add("$key", SqliteType.Text);
        delKey.Value = "";
        delete.Prepare();

        deleteAll = db.CreateCommand();
        deleteAll.CommandText = "DELETE FROM prefs";
        deleteAll.Prepare();
    }

    /// <summary>The result of opening a store: the store, and a line for the player if the old file had to be set aside.</summary>
    public readonly record struct OpenResult(IPrefsBackend store, string? notice);

    public const string CannotOpenNotice = "Your settings could not be opened and will not be saved in this session.";
    public const string SetAsideNotice = "Your saved progress could not be read and was set aside; the game started from default settings.";
    public const string EmptyNotice = "Your saved progress was empty; the game started from default settings.";
    public const string ReadOnlyNotice = "Your progress cannot be saved: the save file is read-only. What you do in this session will not be kept.";

    /// <summary>
    /// Opens (or creates) <c>prefs.db</c> in <paramref name="folder"/>. Never throws for a bad file: a damaged
    /// one (or a log that cannot be replayed into it) is renamed <c>prefs.db.corrupt-&lt;UTC time&gt;</c> and a
    /// fresh store is created; a file that cannot be opened for another reason (permissions, I/O) leaves the
    /// game on an in-memory store; a file SQLite opens read-only is read but never written.
    /// </summary>
    public static OpenResult Open(string folder, PrefsDurability durability = PrefsDurability.Full)
    {
        folder = Path.GetFullPath(folder);
        var file = Path.Combine(folder, FileName);
        string? notice;
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"preferences: cannot create the folder '{folder}' ({e.Message}); settings will not be saved in this session");
            return new OpenResult(new MemoryPrefsBackend(), CannotOpenNotice);
        }
        try
        {
            bool empty = File.Exists(file) && new FileInfo(file).Length == 0 && LengthOf(file + "-wal") <= 0;
            var store = OpenFile(file, durability);
            if (empty) Debug.LogWarning($"preferences: '{file}' was empty; the game starts from default settings");
            return new OpenResult(store, store.saveState == PrefsSaveState.ReadOnly ? ReadOnlyNotice : empty ? EmptyNotice : null);
        }
        catch (Exception e) when (IsDamage(e))
        {
            notice = SetAsideNotice;
            string aside;
            try { aside = SetAside(file); }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"preferences: '{file}' is damaged ({Reason(e)}) and could not be moved aside ({m.Message}); it is left as it is and settings will not be saved in this session");
                return new OpenResult(new MemoryPrefsBackend(), notice);
            }
            Debug.LogError($"preferences: '{file}' is damaged ({Reason(e)}); it was moved to '{aside}' and the game starts from default settings");
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"preferences: cannot open '{file}' ({Reason(e)}); settings will not be saved in this session");
            return new OpenResult(new MemoryPrefsBackend(), CannotOpenNotice);
        }

        try
        {
            return new OpenResult(OpenFile(file, durability), notice);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or DamagedStoreException)
        {
            Debug.LogError($"preferences: cannot create a fresh '{file}' ({Reason(e)}); settings will not be saved in this session");
            return new OpenResult(new MemoryPrefsBackend(), notice);
        }
    }

    static long LengthOf(string file) => File.Exists(file) ? new FileInfo(file).Length : -1;

    static string Reason(Exception e) => e is SqliteException se ? $"SQLite error {se.SqliteErrorCode}: {se.Message}" : e.Message;

    static bool IsDamage(Exception e) => e switch
    {
        DamagedStoreException => true,
        SqliteException se => (se.SqliteErrorCode & 0xff) is SQLITE_CORRUPT or SQLITE_NOTADB or SQLITE_FORMAT,
        _ => false,
    };

    static string ConnectionString(string file, SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = file,
        Mode = mode,
        Cache = SqliteCacheMode.Private,
        // a pooled connection would keep the file open after Dispose and block setting it aside
        Pooling = false,
        // the driver retries a busy database until this many seconds have passed (0 would mean forever)
        DefaultTimeout = Math.Max(1, (busyTimeoutMs + 999) / 1000),
    }.ToString();

    static SqlitePrefsBackend OpenFile(string file, PrefsDurability durability)
    {
        long dbLength = LengthOf(file), walLength = LengthOf(file + "-wal");
        // the log holds writes the file does not: without the file they can never be replayed
        if (dbLength <= 0 && walLength > 0)
            throw new DamagedStoreException($"the file is {(dbLength < 0 ? "missing" : "empty")} but its log holds {walLength} bytes");
        if (walLength > 0) WalCheck.Verify(file + "-wal");
        if (dbLength > 0) Check(file);
        var db = new SqliteConnection(ConnectionString(file, SqliteOpenMode.ReadWriteCreate));
        try
        {
            db.Open();
            Exec(db, $"PRAGMA busy_timeout = {busyTimeoutMs.ToString(CultureInfo.InvariantCulture)}");
            // SQLite falls back to reading only when the file is write-protected, and says so only here
            bool readOnly = SQLitePCL.raw.sqlite3_db_readonly(db.Handle, "main") == 1;
            if (!readOnly)
            {
                var mode = Scalar(db, "PRAGMA journal_mode = WAL");
                if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                    throw new IOException($"the store cannot use a write-ahead log (journal mode {mode})");
                Exec(db, durability == PrefsDurability.Full ? "PRAGMA synchronous = FULL" : "PRAGMA synchronous = NORMAL");
                Exec(db, "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY, kind INTEGER NOT NULL, value)");
            }
            var store = new SqlitePrefsBackend(file, durability, db, readOnly);
            if (readOnly) Debug.LogError($"preferences: '{file}' can only be read; nothing will be saved in this session");
            if (!readOnly || Scalar(db, "SELECT name FROM sqlite_schema WHERE type = 'table' AND name = 'prefs'") != null)
                store.Load();
            if (!readOnly) store.Checkpoint();
            return store;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    // Read-only, so that nothing is written, checkpointed or deleted (SQLite removes a log it cannot use
    // when a writer closes) before the file is known to be sound.
    static void Check(string file)
    {
        using var db = new SqliteConnection(ConnectionString(file, SqliteOpenMode.ReadOnly));
        string? check, table;
        try
        {
            db.Open();
            check = Scalar(db, "PRAGMA integrity_check");
            table = Scalar(db, "SELECT name FROM sqlite_schema WHERE type = 'table' AND name = 'prefs'");
        }
        catch (SqliteException e) when (!IsDamage(e))
        {
            return; // not about the bytes (permissions, a journal only a writer can roll back): the writable open decides
        }
        if (!string.Equals(check, "ok", StringComparison.Ordinal))
            throw new DamagedStoreException($"integrity check failed: {check}");
        if (table == null) return;
        try
        {
            using var c = db.CreateCommand();
            c.CommandText = "SELECT key, kind, value FROM prefs LIMIT 0";
            using var r = c.ExecuteReader();
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 1)
        {
            // a sound database, but its prefs table is not ours
            throw new DamagedStoreException($"the prefs table is not in the expected form ({e.Message})");
        }
    }

    void Load()
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM prefs";
        using var r = cmd.ExecuteReader();
        int skipped = 0;
        while (r.Read())
        {
            if (r.IsDBNull(0)) { skipped++; continue; }
            var key = r.GetString(0);
            var entry = Decode(r);
            if (entry == null) { skipped++; continue; }
            image[key] = entry.Value;
        }
        if (skipped > 0)
            Debug.LogWarning($"preferences: {skipped} row(s) of '{path}' have an unknown kind or a value of the wrong type and were ignored");
    }

    static (PrefKind, object)? Decode(SqliteDataReader r)
    {
        if (r.IsDBNull(1)) return null;
        long kind = r.GetInt64(1);
        bool isNull = r.IsDBNull(2);
        var type = isNull ? null : r.GetFieldType(2);
        switch (kind)
        {
            case (long)PrefKind.Int when type == typeof(long):
                long l = r.GetInt64(2);
                return l is >= int.MinValue and <= int.MaxValue ? (PrefKind.Int, (int)l) : null;
            case (long)PrefKind.Float when isNull:
                return (PrefKind.Float, float.NaN); // SQLite stores a NaN as NULL
            case (long)PrefKind.Float when type == typeof(double) || type == typeof(long):
                return (PrefKind.Float, (float)r.GetDouble(2));
            case (long)PrefKind.String when type == typeof(string):
                return (PrefKind.String, r.GetString(2));
            case (long)PrefKind.String when isNull:
                return (PrefKind.String, "");
            default:
                return null;
        }
    }

    public bool TryGet(string key, out PrefKind kind, out object value)
    {
        lock (gate)
        {
            if (image.TryGetValue(key, out var e)) { kind = e.kind; value = e.value; return true; }
        }
        kind = default; value = null!; return false;
    }

    public void Set(string key, PrefKind kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        object stored = Normalize(kind, value);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            // the game writes the same value over and over (every frame, every screen open): skip the disk
            if (image.TryGetValue(key, out var old) && old.kind == kind && SameValue(kind, old.value, stored) && !unsaved.Contains(key))
                return;
            undo.Touch(key, image);
            image[key] = (kind, stored);
            if (saveState == PrefsSaveState.ReadOnly) return;
            if (undo.depth > 0) { if (!txFailed && !Write(key, kind, stored)) txFailed = true; return; }
            if (Write(key, kind, stored)) { unsaved.Remove(key); Committed(); }
            else { unsaved.Add(key); Failed(); }
        }
    }

    static object Normalize(PrefKind kind, object value) => kind switch
    {
        PrefKind.Int => Convert.ToInt32(value, CultureInfo.InvariantCulture),
        PrefKind.Float => Convert.ToSingle(value, CultureInfo.InvariantCulture),
        PrefKind.String => value as string ?? Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    static bool SameValue(PrefKind kind, object a, object b) => kind switch
    {
        PrefKind.Int => (int)a == (int)b,
        // bit patterns, so that 0 and -0 (and NaN payloads) stay as written
        PrefKind.Float => BitConverter.SingleToInt32Bits((float)a) == BitConverter.SingleToInt32Bits((float)b),
        _ => string.Equals((string)a, (string)b, StringComparison.Ordinal),
    };

    // outside a batch: one autocommit statement = one committed transaction, durable before it returns
    bool Write(string key, PrefKind kind, object value)
    {
        upKey.Value = key;
        upKind.Value = (int)kind;
        upValue.Value = kind switch
        {
            PrefKind.Int => (long)(int)value,
            PrefKind.Float => float.IsNaN((float)value) ? DBNull.Value : (double)(float)value,
            _ => (string)value,
        };
        upValue.SqliteType = kind switch { PrefKind.Int => SqliteType.Integer, PrefKind.Float => SqliteType.Real, _ => SqliteType.Text };
        return Run(upsert, key);
    }

    bool Run(SqliteCommand cmd, string what)
    {
        bool commits = undo.depth == 0 && !txOpen;
        try
        {
            if (commits) commitHook?.Invoke(false);
            cmd.ExecuteNonQuery();
            if (commits) commitHook?.Invoke(true);
            return true;
        }
        catch (SqliteException e)
        {
            failedWrites++;
            Debug.LogError($"preferences: could not store '{what}' in '{path}' ({Reason(e)}); the value is kept for this session only");
            return false;
        }
    }

    bool Sql(string sql, bool commits = false)
    {
        try
        {
            if (commits) commitHook?.Invoke(false);
            Exec(db, sql);
            if (commits) commitHook?.Invoke(true);
            return true;
        }
        catch (SqliteException e)
        {
            Debug.LogError($"preferences: '{sql}' failed in '{path}' ({Reason(e)})");
            return false;
        }
    }

    bool WriteImage(string key) =>
        image.TryGetValue(key, out var e) ? Write(key, e.kind, e.value) : DeleteRow(key);

    bool DeleteRow(string key)
    {
        delKey.Value = key;
        return Run(delete, key);
    }

    // a commit went through: a store that was failing may have room again, so the writes kept back go too
    void Committed()
    {
        if (++commitsSinceCheckpoint >= CheckpointEvery) Checkpoint();
        if (saveState != PrefsSaveState.Failing) return;
        if (unsaved.Count > 0 && !RetryUnsaved()) return;
        SetState(PrefsSaveState.Saving);
        Debug.Log($"preferences: saving to '{path}' works again");
    }

    void Failed()
    {
        if (saveState == PrefsSaveState.Failing) return;
        SetState(PrefsSaveState.Failing);
    }

    void SetState(PrefsSaveState state)
    {
        saveState = state;
        try { saveStateChanged?.Invoke(state); }
        catch (Exception e) { Debug.LogError($"preferences: a save-state listener failed: {e.Message}"); }
    }

    /// <summary>Folds the log into the file, so that it holds only the writes since (and a reader of the file alone sees them).</summary>
    internal void Checkpoint()
    {
        commitsSinceCheckpoint = 0;
        if (undo.depth > 0 || saveState == PrefsSaveState.ReadOnly) return;
        try { Exec(db, "PRAGMA wal_checkpoint(TRUNCATE)"); }
        catch (SqliteException e) { Debug.LogWarning($"preferences: checkpoint of '{path}' failed ({Reason(e)})"); }
    }

    // every key kept back, in one transaction, so that a batch that failed to commit is stored whole or not at all
    bool RetryUnsaved()
    {
        if (!Sql("BEGIN IMMEDIATE")) return false;
        txOpen = true;
        bool ok = true;
        foreach (var key in unsaved) if (!WriteImage(key)) { ok = false; break; }
        txOpen = false;
        if (ok && Sql("COMMIT", commits: true)) { unsaved.Clear(); return true; }
        Sql("ROLLBACK");
        return false;
    }

    public bool Delete(string key)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (!image.ContainsKey(key)) return false;
            undo.Touch(key, image);
            image.Remove(key);
            if (saveState == PrefsSaveState.ReadOnly) return true;
            if (undo.depth > 0) { if (!txFailed && !DeleteRow(key)) txFailed = true; return true; }
            if (DeleteRow(key)) { unsaved.Remove(key); Committed(); }
            else { unsaved.Add(key); Failed(); }
            return true;
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            undo.TouchAll(image);
            var gone = image.Keys.ToArray();
            image.Clear();
            if (saveState == PrefsSaveState.ReadOnly) return;
            if (undo.depth > 0) { if (!txFailed && !Run(deleteAll, "all keys")) txFailed = true; return; }
            if (Run(deleteAll, "all keys")) { unsaved.Clear(); Committed(); }
            else { unsaved.UnionWith(gone); Failed(); }
        }
    }

    public IEnumerable<string> Keys { get { lock (gate) return image.Keys.ToArray(); } }

    public void BeginBatch()
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            undo.Push();
            if (saveState == PrefsSaveState.ReadOnly || txFailed) return;
            if (undo.depth == 1)
            {
                txOpen = Sql("BEGIN IMMEDIATE");
                txFailed = !txOpen;
            }
            else if (!Sql($"SAVEPOINT b{undo.depth}")) txFailed = true;
        }
    }

    public void EndBatch(bool commit)
    {
        lock (gate)
        {
            if (disposed) return; // the store went away under the batch (a crash in a test): nothing more reaches the file
            if (undo.depth == 0) throw new InvalidOperationException("no batch is open");
            int level = undo.depth;
            var touched = undo.Pop(commit, image);
            if (saveState == PrefsSaveState.ReadOnly) return;
            if (level > 1)
            {
                if (txFailed) return;
                if (!(commit ? Sql($"RELEASE b{level}") : Sql($"ROLLBACK TO b{level}") && Sql($"RELEASE b{level}"))) txFailed = true;
                return;
            }
            bool failed = txFailed;
            txFailed = false;
            if (!commit)
            {
                if (txOpen) Sql("ROLLBACK");
                txOpen = false;
                return;
            }
            bool stored = !failed && CommitBatch();
            if (stored)
            {
                foreach (var key in touched) unsaved.Remove(key);
                Committed();
                return;
            }
            // memory keeps the action (the player saw it happen); the file keeps none of it until a retry stores it whole
            failedWrites++;
            unsaved.UnionWith(touched);
            Debug.LogError($"preferences: a batch of {touched.Count} write(s) could not be stored in '{path}'; it is kept for this session and retried");
            Failed();
        }
    }

    bool CommitBatch()
    {
        txOpen = false;
        if (Sql("COMMIT", commits: true)) return true;
        Sql("ROLLBACK");
        return false;
    }

    /// <summary>Every write is already durable when Set returns; this retries the ones that failed.</summary>
    public void Save()
    {
        lock (gate)
        {
            if (disposed || unsaved.Count == 0 || undo.depth > 0 || saveState == PrefsSaveState.ReadOnly) return;
            if (RetryUnsaved()) Committed(); else Failed();
        }
    }

    /// <summary>Reads a pragma on the store's own connection (how the file is written, as the running store sees it).</summary>
    internal string? Pragma(string name)
    {
        lock (gate)
        {
            using var c = db.CreateCommand();
            c.CommandText = "PRAGMA " + name;
            return Convert.ToString(c.ExecuteScalar(), CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Test seam: drops the connection the way a killed process would; an open transaction is lost and nothing more is written.</summary>
    internal void Crash()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            db.Dispose();
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            if (undo.depth > 0)
            {
                // a batch left open is an action that never finished: none of it is kept
                while (undo.depth > 0) undo.Pop(false, image);
                if (txOpen) Sql("ROLLBACK");
                txOpen = txFailed = false;
            }
            Save();
            disposed = true;
            upsert.Dispose(); delete.Dispose(); deleteAll.Dispose();
            // closing the last connection checkpoints the log into the main file
            db.Dispose();
        }
    }

    static void Exec(SqliteConnection db, string sql)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    static string? Scalar(SqliteConnection db, string sql)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        return c.ExecuteScalar() as string;
    }

    /// <summary>Moves a damaged file (and its log and shared-memory files) aside under a name that is not taken.</summary>
    static string SetAside(string file)
    {
        var stamp = WallClock.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = $"{file}.corrupt-{stamp}";
        for (int n = 1; File.Exists(target) || File.Exists(target + "-wal") || File.Exists(target + "-shm"); n++)
            target = $"{file}.corrupt-{stamp}-{n}";
        if (File.Exists(file)) File.Move(file, target, overwrite: false);
        foreach (var side in new[] { "-wal", "-shm" })
            if (File.Exists(file + side)) File.Move(file + side, target + side, overwrite: false);
        return target;
    }

    internal sealed class DamagedStoreException(string message) : Exception(message);
}

/// <summary>Whether the store's writes reach its file.</summary>
public enum PrefsSaveState
{
    Saving,
    /// <summary>Writes are failing (disk full, I/O error); they are kept in memory and retried.</summary>
    Failing,
    /// <summary>The file can only be read: nothing of this session can be kept.</summary>
    ReadOnly,
}
