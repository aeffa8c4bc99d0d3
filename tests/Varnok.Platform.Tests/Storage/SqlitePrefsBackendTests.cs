/*
 * Tests the SQLite store behind PlayerPrefs against real files: values and kinds across a reopen,
 * commits and checkpoints of the write-ahead log, damaged files being set aside, and writes that
 * fail. Most checks go through the static PlayerPrefs, which owns the store given to Use and
 * closes it when another is put in its place, so a test swaps in a MemoryPrefsBackend before it
 * opens the same file again. Raw SqliteConnections look at the file or alter it from outside, with
 * pooling off so that disposing them really closes the file. MakeDamaged and LeaveLog prepare the
 * broken or unfinished files that Open then has to deal with.
 */
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace Varnok.Platform.Tests.Storage;

public class SqlitePrefsBackendTests
{
    /// <summary>
    /// Opens the store where nothing should be wrong: a notice, or a fallback to another backend,
    /// fails the test here. PlayerPrefs owns the result, so callers don't dispose it.
    /// </summary>
    static IPrefsBackend OpenInto(StorageFixture f)
    {
        var (store, notice) = SqlitePrefsBackend.Open(f.folder);
        Assert.IsType<SqlitePrefsBackend>(store);
        Assert.Null(notice);
        PlayerPrefs.Use(store);
        return store;
    }

    static void Reopen(StorageFixture f)
    {
        PlayerPrefs.Use(new MemoryPrefsBackend()); // disposes (closes) the file store
        OpenInto(f);
    }

    [Fact]
    public void Values_of_all_three_kinds_persist_across_reopen()
    {
        using var f = new StorageFixture();
        OpenInto(f);
        PlayerPrefs.SetInt("money", 123456);
        PlayerPrefs.SetInt("min", int.MinValue);
        PlayerPrefs.SetInt("max", int.MaxValue);
        PlayerPrefs.SetFloat("volume", 0.1f);
        PlayerPrefs.SetFloat("negzero", -0f);
        PlayerPrefs.SetFloat("tiny", float.Epsilon);
        PlayerPrefs.SetFloat("nan", float.NaN);
        PlayerPrefs.SetFloat("inf", float.NegativeInfinity);
        PlayerPrefs.SetString("name", "Ünïcode 🚗 <color=#ff0000>red</color>");
        PlayerPrefs.SetString("empty", "");
        PlayerPrefs.SetInt("gone", 1);
        PlayerPrefs.DeleteKey("gone");
        PlayerPrefs.SetInt("changed", 1);
        PlayerPrefs.SetInt("changed", 2);

        Reopen(f);

        Assert.Equal(123456, PlayerPrefs.GetInt("money"));
        Assert.Equal(int.MinValue, PlayerPrefs.GetInt("min"));
        Assert.Equal(int.MaxValue, PlayerPrefs.GetInt("max"));
        Assert.Equal(0.1f, PlayerPrefs.GetFloat("volume"));
        // Compared as bits because -0f == 0f is true, so a lost sign would go unnoticed. The
        // default of 5 shows up if the key is missing.
        Assert.Equal(BitConverter.SingleToInt32Bits(-0f), BitConverter.SingleToInt32Bits(PlayerPrefs.GetFloat("negzero", 5f)));
        Assert.Equal(float.Epsilon, PlayerPrefs.GetFloat("tiny"));
        Assert.True(float.IsNaN(PlayerPrefs.GetFloat("nan", 1f)));
        Assert.Equal(float.NegativeInfinity, PlayerPrefs.GetFloat("inf"));
        Assert.Equal("Ünïcode 🚗 <color=#ff0000>red</color>", PlayerPrefs.GetString("name"));
        Assert.True(PlayerPrefs.HasKey("empty"));
        // An empty string is a stored value, not a missing one; were it taken as missing, the
        // result would be "default".
        Assert.Equal("", PlayerPrefs.GetString("empty", "default"));
        Assert.False(PlayerPrefs.HasKey("gone"));
        Assert.Equal(2, PlayerPrefs.GetInt("changed"));
    }

    [Fact]
    public void Kinds_are_kept_apart_and_the_last_write_decides_a_key_kind()
    {
        using var f = new StorageFixture();
        OpenInto(f);
        PlayerPrefs.SetInt("i", 7);
        PlayerPrefs.SetFloat("f", 7f);
        PlayerPrefs.SetString("s", "7");
        PlayerPrefs.SetInt("switch", 1);
        PlayerPrefs.SetString("switch", "now text");

        // The first pass reads from the store that made the writes, the second from one that
        // loaded them from the file, so both must give the same answers.
        for (int pass = 0; pass < 2; pass++)
        {
            Assert.Equal(-1f, PlayerPrefs.GetFloat("i", -1f));
            Assert.Equal("d", PlayerPrefs.GetString("i", "d"));
            Assert.Equal(-1, PlayerPrefs.GetInt("f", -1));
            Assert.Equal("d", PlayerPrefs.GetString("f", "d"));
            Assert.Equal(-1, PlayerPrefs.GetInt("s", -1));
            Assert.Equal(-1f, PlayerPrefs.GetFloat("s", -1f));
            Assert.Equal(-1, PlayerPrefs.GetInt("switch", -1));
            Assert.Equal("now text", PlayerPrefs.GetString("switch"));
            Reopen(f);
        }

        using var raw = new SqliteConnection($"Data Source={f.PathOf("prefs.db")};Pooling=False");
        raw.Open();
        using var cmd = raw.CreateCommand();
        // typeof gives the type SQLite really stored. The float 7 must be there as real, not
        // integer, and "switch" must have one row, with the kind of its last write.
        cmd.CommandText = "SELECT key, kind, typeof(value) FROM prefs ORDER BY key";
        using var r = cmd.ExecuteReader();
        var rows = new List<string>();
        while (r.Read()) rows.Add($"{r.GetString(0)}:{r.GetInt64(1)}:{r.GetString(2)}");
        Assert.Equal(new[] { "f:1:real", "i:0:integer", "s:2:text", "switch:2:text" }, rows);
    }

    [Fact]
    public void The_file_uses_a_write_ahead_log_and_every_set_is_committed_before_it_returns()
    {
        using var f = new StorageFixture();
        OpenInto(f);
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.SetString("b", "x");

        // a second connection sees only committed data: both writes must already be there
        using var raw = new SqliteConnection($"Data Source={f.PathOf("prefs.db")};Mode=ReadOnly;Pooling=False");
        raw.Open();
        using var cmd = raw.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", cmd.ExecuteScalar());
        cmd.CommandText = "SELECT count(*) FROM prefs";
        Assert.Equal(2L, cmd.ExecuteScalar());
    }

    /// <summary>
    /// Each name is a case in MakeDamaged. A name without a case there would create no file, and
    /// the test would fail when it reads prefs.db.
    /// </summary>
    public static TheoryData<string> DamagedFiles => new()
    {
        "garbage", "truncated", "page damage", "foreign table",
        "index only", "log frame", "log header", "empty file with log",
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_set_aside_unchanged_and_the_store_starts_empty(string damage)
    {
        using var f = new StorageFixture();
        var db = f.PathOf("prefs.db");
        MakeDamaged(f, damage);
        // Hashed before Open, which renames the file; the same bytes are looked for afterwards
        // under the new name.
        var before = SHA256.HashData(File.ReadAllBytes(db));
        // Null for the kinds of damage that leave no log. Where there is one it must move along
        // with its file, since the log may hold writes the file lacks.
        var wal = File.Exists(db + "-wal") ? File.ReadAllBytes(db + "-wal") : null;

        var (store, notice) = SqlitePrefsBackend.Open(f.folder);
        PlayerPrefs.Use(store);

        Assert.IsType<SqlitePrefsBackend>(store);
        Assert.NotNull(notice);
        Assert.Empty(store.Keys);
        // The log and its index are set aside under the same name plus a suffix, so they are
        // filtered out to leave just the database file.
        var aside = Directory.GetFiles(f.folder, "prefs.db.corrupt-*").Where(p => !p.EndsWith("-wal") && !p.EndsWith("-shm")).ToArray();
        var moved = Assert.Single(aside);
        Assert.Matches(@"prefs\.db\.corrupt-\d{8}T\d{6}Z$", moved);
        Assert.Equal(before, SHA256.HashData(File.ReadAllBytes(moved)));
        if (wal != null) Assert.Equal(wal, File.ReadAllBytes(moved + "-wal"));
        var line = Assert.Single(f.log.errors);
        Assert.Contains(db, line);
        Assert.Contains(moved, line);

        // the fresh store works and persists
        PlayerPrefs.SetInt("money", 5);
        // Closes the fresh store, so that the next Open reads the value from disk and, with no
        // damage left, gives no notice.
        PlayerPrefs.Use(new MemoryPrefsBackend());
        var (again, notice2) = SqlitePrefsBackend.Open(f.folder);
        PlayerPrefs.Use(again);
        Assert.Null(notice2);
        Assert.Equal(5, PlayerPrefs.GetInt("money"));
    }

    /// <summary>
    /// Writes prefs.db, and for some kinds its log, in the named broken state. Stores and
    /// connections used on the way are closed before the bytes are changed, or closing them could
    /// write over the damage.
    /// </summary>
    static void MakeDamaged(StorageFixture f, string damage)
    {
        var db = f.PathOf("prefs.db");
        switch (damage)
        {
            case "garbage":
                var junk = new byte[8192];
                new Random(42).NextBytes(junk);
                File.WriteAllBytes(db, junk);
                // A log of 100 junk bytes, to check that even an unusable log is kept with its
                // file.
                File.WriteAllBytes(db + "-wal", junk[..100]);
                break;
            case "truncated":
            case "page damage":
                {
                    var (store, _) = SqlitePrefsBackend.Open(f.folder);
                    for (int i = 0; i < 2000; i++) store.Set($"key{i:D5}", PrefKind.String, new string('v', 50) + i);
                    store.Dispose();
                    var bytes = File.ReadAllBytes(db);
                    // Makes sure there is enough to damage: half the file is still several pages,
                    // and the bytes from 3 * 4096 + 10 on lie inside the fourth page.
                    Assert.True(bytes.Length > 8 * 4096);
                    if (damage == "truncated") bytes = bytes[..(bytes.Length / 2)];
                    else for (int i = 3 * 4096 + 10; i < 3 * 4096 + 400; i++) bytes[i] = 0x5a; // inside a b-tree page
                    File.WriteAllBytes(db, bytes);
                    break;
                }
            case "index only":
                {
                    var (store, _) = SqlitePrefsBackend.Open(f.folder);
                    // Few and short keys, so that the whole index fits in its root page, the only
                    // page searched below.
                    for (int i = 0; i < 40; i++) store.Set($"needle-key-{i:D4}", PrefKind.Int, i);
                    store.Dispose();
                    long root, pageSize;
                    using (var c = new SqliteConnection($"Data Source={db};Pooling=False"))
                    {
                        c.Open();
                        using var cmd = c.CreateCommand();
                        // SQLite gives this name to the index it makes by itself for the key
                        // constraint of the table.
                        cmd.CommandText = "SELECT rootpage FROM sqlite_schema WHERE name = 'sqlite_autoindex_prefs_1'";
                        root = (long)cmd.ExecuteScalar()!;
                        cmd.CommandText = "PRAGMA page_size";
                        pageSize = (long)cmd.ExecuteScalar()!;
                    }
                    // one key inside the index page only: the table itself still reads back whole
                    var bytes = File.ReadAllBytes(db);
                    // Pages count from 1, so with 4096-byte pages a root page of 3 would start at
                    // byte 8192.
                    var page = bytes.AsSpan((int)((root - 1) * pageSize), (int)pageSize);
                    int at = page.IndexOf("needle-key-0017"u8);
                    Assert.True(at >= 0);
                    // Offset 14 is the last of the key's 15 characters: needle-key-0017 becomes
                    // needle-key-0019 in the index, which no longer matches the table and is out
                    // of order before 0018. Reading the table alone would not show it.
                    page[at + 14] = (byte)'9';
                    File.WriteAllBytes(db, bytes);
                    break;
                }
            case "log frame":
            case "log header":
            case "empty file with log":
                {
                    var wal = LeaveLog(f, s => { for (int i = 0; i < 30; i++) s.Set("money", PrefKind.Int, 1000 + i); });
                    // A log is a 32-byte header followed by frames, each a 24-byte header and one
                    // 4096-byte page. The offset for "log frame" is 32 + 5 * 4120 + 24 + 300 =
                    // 20956, byte 300 of the sixth frame's page. Commits follow it, so this is
                    // damage in the middle and not a torn last write.
                    if (damage == "log header") wal[20] ^= 0x40; // a salt: the header checksum no longer matches
                    else if (damage == "log frame") wal[32 + 5 * (24 + 4096) + 24 + 300] ^= 0x01; // a page of an early commit
                    // For "empty file with log" the log goes back untouched and only the database
                    // is emptied, so the log has nothing left to belong to.
                    File.WriteAllBytes(db + "-wal", wal);
                    if (damage == "empty file with log") File.WriteAllBytes(db, Array.Empty<byte>());
                    break;
                }
            case "foreign table":
                using (var c = new SqliteConnection($"Data Source={db};Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    // A sound SQLite file whose prefs table has other columns: the damage is in
                    // the schema, and an integrity check alone would pass it.
                    cmd.CommandText = "CREATE TABLE prefs(name TEXT, data BLOB); INSERT INTO prefs VALUES ('x', x'00')";
                    cmd.ExecuteNonQuery();
                }
                break;
        }
    }

    /// <summary>
    /// Leaves <c>prefs.db</c> and its log as a killed writer would: the writes are in the log only. Returns the log's bytes.
    /// </summary>
    internal static byte[] LeaveLog(StorageFixture f, Action<SqlitePrefsBackend> write)
    {
        var db = f.PathOf("prefs.db");
        var store = (SqlitePrefsBackend)SqlitePrefsBackend.Open(f.folder).store;
        write(store);
        // Both files have to be read while the store is open, for only then are the writes still
        // in the log.
        var file = File.ReadAllBytes(db);
        var wal = File.ReadAllBytes(db + "-wal");
        // 32 bytes is the bare log header; more than that means frames were written.
        Assert.True(wal.Length > 32);
        store.Crash(); // closing folds the log in and deletes it: put both back as they were
        File.WriteAllBytes(db, file);
        File.WriteAllBytes(db + "-wal", wal);
        // The -shm file is only an index of the log. SQLite builds it anew from the log, and an
        // old one might not match the files just put back.
        File.Delete(db + "-shm");
        return wal;
    }

    [Fact]
    public void Writes_left_in_a_sound_log_are_replayed_without_a_notice()
    {
        using var f = new StorageFixture();
        LeaveLog(f, s => { for (int i = 0; i < 30; i++) s.Set("money", PrefKind.Int, 1000 + i); });
        OpenInto(f);
        // The last of the 30 writes is 1000 + 29, so the whole log was replayed, not just its
        // start.
        Assert.Equal(1029, PlayerPrefs.GetInt("money"));
        Assert.Empty(Directory.GetFiles(f.folder, "*corrupt*"));
    }

    [Fact]
    public void A_log_without_its_file_is_set_aside_with_a_notice()
    {
        using var f = new StorageFixture();
        var wal = LeaveLog(f, s => s.Set("money", PrefKind.Int, 5));
        // Without the database the log's pages have no base to be applied to, so the store starts
        // empty and the log is kept aside byte for byte.
        File.Delete(f.PathOf("prefs.db"));
        var (store, notice) = SqlitePrefsBackend.Open(f.folder);
        PlayerPrefs.Use(store);
        Assert.Equal(SqlitePrefsBackend.SetAsideNotice, notice);
        Assert.Empty(store.Keys);
        var moved = Assert.Single(Directory.GetFiles(f.folder, "prefs.db.corrupt-*-wal"));
        Assert.Equal(wal, File.ReadAllBytes(moved));
    }

    [Fact]
    public void The_log_is_checkpointed_now_and_then_so_the_file_alone_holds_all_but_the_last_writes()
    {
        using var f = new StorageFixture();
        OpenInto(f);
        // Enough writes for several checkpoints, plus ten so that the run does not end exactly on
        // one.
        int n = 3 * SqlitePrefsBackend.CheckpointEvery + 10;
        for (int i = 0; i < n; i++) PlayerPrefs.SetInt("money", i);
        // A checkpoint lets the log be reused from its start, so its length stays bounded. The
        // limit allows two frames of 4120 bytes per write and the header: with a CheckpointEvery
        // of 100 it would be 101 * 2 * 4120 + 32 = 832272 bytes.
        Assert.InRange(new FileInfo(f.PathOf("prefs.db-wal")).Length, 0, (SqlitePrefsBackend.CheckpointEvery + 1) * 2L * (24 + 4096) + 32);
        Assert.Equal(n - 1, PlayerPrefs.GetInt("money"));
        // the main file without its log, as a copy made now would see it
        var file = File.ReadAllBytes(f.PathOf("prefs.db"));
        // Made only after the file was read: the fixture's constructor puts a new backend into
        // PlayerPrefs, which closes the first store and folds its log into the file.
        using var copy = new StorageFixture();
        File.WriteAllBytes(copy.PathOf("prefs.db"), file);
        var (alone, _) = SqlitePrefsBackend.Open(copy.folder);
        using (alone)
        {
            Assert.True(alone.TryGet("money", out _, out var v));
            // The file alone may lag by up to CheckpointEvery writes. With 100, n is 310 and the
            // value must lie between 209 and 309.
            Assert.InRange((int)v, n - 1 - SqlitePrefsBackend.CheckpointEvery, n - 1);
        }
    }

    /// <summary>
    /// SQLite reports synchronous as a number, 2 for FULL and 1 for NORMAL. The setting belongs to
    /// a connection, so it is asked of the store's own and not of a second one.
    /// </summary>
    [Theory]
    [InlineData(PrefsDurability.Full, "2")]
    [InlineData(PrefsDurability.Normal, "1")]
    public void The_store_s_own_connection_writes_as_its_durability_says(PrefsDurability durability, string synchronous)
    {
        using var f = new StorageFixture();
        using var store = (SqlitePrefsBackend)SqlitePrefsBackend.Open(f.folder, durability).store;
        Assert.Equal(synchronous, store.Pragma("synchronous"));
        Assert.Equal("wal", store.Pragma("journal_mode"));
    }

    [Fact]
    public void A_second_damage_in_the_same_second_does_not_overwrite_the_first_one_set_aside()
    {
        using var f = new StorageFixture();
        var at = new DateTime(2026, 5, 1, 10, 20, 30, DateTimeKind.Utc);
        // Stops the clock so that both files would get the same name from the time. The source is
        // static, hence the finally that puts the system clock back for later tests.
        WallClock.source = () => at;
        try
        {
            File.WriteAllText(f.PathOf("prefs.db"), "first garbage that is not a database at all, but long enough....");
            SqlitePrefsBackend.Open(f.folder).store.Dispose();
            // The first Open left a fresh, closed database here; overwriting it makes the second
            // damage. Its name is taken, so it gets the suffix -1.
            File.WriteAllText(f.PathOf("prefs.db"), "second garbage that is not a database at all, but long enough...");
            SqlitePrefsBackend.Open(f.folder).store.Dispose();
        }
        finally { WallClock.UseSystem(); }

        Assert.StartsWith("first", File.ReadAllText(f.PathOf("prefs.db.corrupt-20260501T102030Z")));
        Assert.StartsWith("second", File.ReadAllText(f.PathOf("prefs.db.corrupt-20260501T102030Z-1")));
    }

    [Fact]
    public void An_empty_file_is_an_empty_store_with_a_notice_and_is_not_set_aside()
    {
        using var f = new StorageFixture();
        File.WriteAllBytes(f.PathOf("prefs.db"), Array.Empty<byte>());
        var (store, notice) = SqlitePrefsBackend.Open(f.folder);
        // This store was not handed to PlayerPrefs, so nothing else would close it.
        store.Dispose();
        Assert.Equal(SqlitePrefsBackend.EmptyNotice, notice);
        Assert.Empty(Directory.GetFiles(f.folder, "*corrupt*"));
    }

    [Fact]
    public void Rows_written_by_hand_with_an_unknown_kind_or_a_wrong_value_type_read_as_missing_and_stay_in_the_file()
    {
        using var f = new StorageFixture();
        // Opening and closing once creates the table that the rows below go into.
        SqlitePrefsBackend.Open(f.folder).store.Dispose();
        using (var c = new SqliteConnection($"Data Source={f.PathOf("prefs.db")};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Kind 9 is unknown, 'abc' is text under the integer kind, and 9999999999 is above
            // int.MaxValue (2147483647). Those are the three rows of the warning; 'ok' shows that
            // bad rows don't spoil good ones.
            cmd.CommandText = "INSERT INTO prefs VALUES ('odd', 9, 1), ('textint', 0, 'abc'), ('big', 0, 9999999999), ('ok', 0, 3)";
            cmd.ExecuteNonQuery();
        }
        OpenInto(f);
        Assert.False(PlayerPrefs.HasKey("odd"));
        Assert.False(PlayerPrefs.HasKey("textint"));
        Assert.False(PlayerPrefs.HasKey("big"));
        Assert.Equal(3, PlayerPrefs.GetInt("ok"));
        Assert.Contains(f.log.all, l => l.level == LogLevel.Warning && l.message.Contains("3 row(s)"));
        Assert.Empty(Directory.GetFiles(f.folder, "*corrupt*"));
    }

    [Fact]
    public void Delete_all_empties_the_file_too()
    {
        using var f = new StorageFixture();
        OpenInto(f);
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.SetFloat("b", 2);
        PlayerPrefs.DeleteAll();
        // Written after the delete: the reopened store must hold this key and neither of the older
        // ones.
        PlayerPrefs.SetString("c", "kept");
        Reopen(f);
        Assert.Equal(new[] { "c" }, PlayerPrefs.Backend.Keys);
    }
}

/// <summary>
/// Covers a write that SQLite refuses: the value stays readable in memory, the failure is counted
/// and logged, and Save tries it again once the file is free.
/// </summary>
public class SqlitePrefsWriteFailureTests
{
    [Fact]
    public void A_write_that_cannot_reach_the_file_is_logged_kept_for_the_session_and_stored_by_save()
    {
        using var f = new StorageFixture();
        using var tool = new OutsideWriter(f.PathOf("prefs.db"));
        var (store, _) = SqlitePrefsBackend.Open(f.folder);
        PlayerPrefs.Use(store);
        PlayerPrefs.SetInt("money", 1);

        // an outside tool holds the write lock
        tool.Lock();
        PlayerPrefs.SetInt("money", 2);
        PlayerPrefs.SetInt("money", 2); // the same value again must not hide the failed write
        Assert.Equal(2, PlayerPrefs.GetInt("money"));
        Assert.Equal(2, ((SqlitePrefsBackend)store).failedWrites); // the repeat tried again and failed again
        Assert.Contains(f.log.errors, e => e.Contains("could not store 'money'"));
        tool.Release();

        // The lock has to be gone by now, or Save would fail like the sets before it. The reopen
        // that follows shows that the value reached the file and not just memory.
        PlayerPrefs.Save();
        PlayerPrefs.Use(new MemoryPrefsBackend());
        PlayerPrefs.Use(SqlitePrefsBackend.Open(f.folder).store);
        Assert.Equal(2, PlayerPrefs.GetInt("money"));
    }
}
