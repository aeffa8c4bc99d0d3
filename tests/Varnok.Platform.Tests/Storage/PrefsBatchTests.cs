/*
 * Runs PlayerPrefs batches over the memory and SQLite stores and checks that they land whole or
 * not at all, whether they throw, nest, meet a locked file or lose their process. A test installs
 * a store behind the static PlayerPrefs, writes known values with Seed and Action, and compares
 * Snapshots, with Reopen making the values come from the file. For the kill test,
 * PrefsBatchChild.Run is executed in a second process, and the parent then opens the profile left
 * behind.
 */
using Microsoft.Data.Sqlite;

namespace Varnok.Platform.Tests.Storage;

/// <summary>Batches over both stores: one commit for the whole action, and an exact undo when it throws.</summary>
public class PrefsBatchTests
{
    public static TheoryData<string> Stores => new() { "memory", "file" };

    static void Use(StorageFixture f, string kind) =>
        PlayerPrefs.Use(kind == "memory" ? new MemoryPrefsBackend() : SqlitePrefsBackend.Open(f.folder).store);

    /// <summary>
    /// Values are kept as objects, so a key that turned from string to int differs even though its
    /// name is the same.
    /// </summary>
    static Dictionary<string, object> Snapshot() =>
        PlayerPrefs.Backend.Keys.ToDictionary(k => k, k => { PlayerPrefs.Backend.TryGet(k, out _, out var v); return v; });

    static void Reopen(StorageFixture f)
    {
        // Takes the old store out of use before the file is opened again, so later reads cannot be
        // answered from its memory.
        PlayerPrefs.Use(new MemoryPrefsBackend());
        PlayerPrefs.Use(SqlitePrefsBackend.Open(f.folder).store);
    }

    /// <summary>
    /// Prepared for Action: money gets changed, car turns from string to int and gone is deleted,
    /// while car_bought is left out so that it is new.
    /// </summary>
    static void Seed()
    {
        PlayerPrefs.SetInt("money", 100);
        PlayerPrefs.SetString("car", "old");
        PlayerPrefs.SetFloat("gone", 1.5f);
    }

    // every kind of write: a change, a new key, a delete, a kind change
    static void Action()
    {
        PlayerPrefs.SetInt("money", 40);
        PlayerPrefs.SetInt("car_bought", 1);
        PlayerPrefs.DeleteKey("gone");
        PlayerPrefs.SetInt("car", 7);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void A_batch_that_throws_leaves_memory_and_file_exactly_as_before(string kind)
    {
        using var f = new StorageFixture();
        Use(f, kind);
        Seed();
        var before = Snapshot();
        // DeleteAll comes after the other writes, so the undo has to rebuild everything from an
        // empty store. The exception itself must come through unchanged.
        var e = Assert.Throws<InvalidOperationException>(() => PlayerPrefs.Batch(() => { Action(); PlayerPrefs.DeleteAll(); throw new InvalidOperationException("boom"); }));
        Assert.Equal("boom", e.Message);
        Assert.Equal(before, Snapshot());
        Assert.Equal("old", PlayerPrefs.GetString("car"));
        if (kind == "file") { Reopen(f); Assert.Equal(before, Snapshot()); }
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void A_failing_inner_batch_undoes_only_its_own_writes_and_the_outer_one_still_commits(string kind)
    {
        using var f = new StorageFixture();
        Use(f, kind);
        Seed();
        PlayerPrefs.Batch(() =>
        {
            PlayerPrefs.SetInt("money", 50);
            try
            {
                // Overwrites money, which the outer batch has already set to 50: the undo must go
                // back to 50, not to the seeded 100.
                PlayerPrefs.Batch(() => { PlayerPrefs.SetInt("money", 1); PlayerPrefs.SetInt("inner", 1); PlayerPrefs.DeleteKey("car"); throw new TimeoutException(); });
            }
            catch (TimeoutException) { }
            Assert.Equal(50, PlayerPrefs.GetInt("money"));
            Assert.False(PlayerPrefs.HasKey("inner"));
            PlayerPrefs.Batch(() => PlayerPrefs.SetInt("kept", 2)); // a kept inner batch joins the outer one
        });
        if (kind == "file") Reopen(f);
        Assert.Equal(50, PlayerPrefs.GetInt("money"));
        Assert.False(PlayerPrefs.HasKey("inner"));
        Assert.Equal("old", PlayerPrefs.GetString("car"));
        Assert.Equal(2, PlayerPrefs.GetInt("kept"));

        // an outer batch that throws undoes what its kept inner batch wrote as well
        Assert.Throws<TimeoutException>(() => PlayerPrefs.Batch(() => { PlayerPrefs.Batch(() => PlayerPrefs.SetInt("kept", 3)); throw new TimeoutException(); }));
        // The inner batch had ended normally with 3, so its end must not count as final while an
        // outer batch is open.
        Assert.Equal(2, PlayerPrefs.GetInt("kept"));
        if (kind == "file") { Reopen(f); Assert.Equal(2, PlayerPrefs.GetInt("kept")); }
    }

    [Fact]
    public void Another_reader_sees_none_of_a_batch_until_it_ends_and_then_all_of_it_in_one_commit()
    {
        using var f = new StorageFixture();
        var store = (SqlitePrefsBackend)SqlitePrefsBackend.Open(f.folder).store;
        PlayerPrefs.Use(store);
        Seed();
        int commits = 0;
        // The hook gets false before a commit and true after it, so only completed commits are
        // counted. It is set after Seed, whose own writes would otherwise add to the count.
        store.commitHook = after => { if (after) commits++; };
        // A second connection sees only what has been committed; without pooling, disposing it
        // really closes the file.
        using var raw = new SqliteConnection($"Data Source={f.PathOf("prefs.db")};Mode=ReadOnly;Pooling=False");
        raw.Open();
        long Count(string key)
        {
            using var c = raw.CreateCommand();
            c.CommandText = "SELECT count(*) FROM prefs WHERE key = $k";
            c.Parameters.AddWithValue("$k", key);
            // SQLite returns count(*) as a boxed long, so unboxing it to int would throw.
            return (long)c.ExecuteScalar()!;
        }
        PlayerPrefs.Batch(() =>
        {
            Action();
            // Inside the batch the file still shows the seeded state: the new key is absent and
            // the deleted one present.
            Assert.Equal(0, Count("car_bought"));
            Assert.Equal(1, Count("gone"));
        });
        Assert.Equal(1, commits);
        Assert.Equal(1, Count("car_bought"));
        Assert.Equal(0, Count("gone"));
    }

    /// <summary>
    /// False kills the child just before the commit, true just after it.
    /// </summary>
    public static TheoryData<bool> Stages => new() { false, true };

    [Theory]
    [MemberData(nameof(Stages))]
    public void A_process_killed_at_the_commit_of_a_batch_keeps_all_of_it_or_none(bool afterCommit)
    {
        using var f = new StorageFixture();
        using var child = ChildProcess.Start(PrefsBatchChild.Role, f.folder, afterCommit ? "after" : "before");
        // Read in the background while standard output is drained, so the child cannot block on a
        // full error pipe.
        var err = child.StandardError.ReadToEndAsync();
        var output = child.StandardOutput.ReadToEnd();
        Assert.True(child.WaitForExit(60_000));
        // 137 is how .NET reports a child ended by SIGKILL; an exit code of 3 would mean that the
        // hook did not stop it.
        Assert.True(child.ExitCode == 128 + 9, $"exit {child.ExitCode}: {output} {err.Result}");
        Assert.Contains("at commit", output);

        using var profile = Profile.Open(f.folder);
        Assert.Null(profile.corruptionNotice);
        Assert.Equal(1, PlayerPrefs.GetInt("seeded"));
        // Distinct folds the three answers into one, so a half-applied batch would give both true
        // and false and fail the comparison.
        var seen = PrefsBatchChild.Keys.Select(PlayerPrefs.HasKey).Distinct().ToArray();
        Assert.Equal(new[] { afterCommit }, seen);
        // The seed stored 500 and the batch sets 0, so this tells the old state from the new for a
        // changed key as well.
        Assert.Equal(afterCommit ? 0 : 500, PlayerPrefs.GetInt("money"));
    }

    [Fact]
    public void A_batch_that_cannot_be_committed_stays_in_memory_is_retried_whole_and_tells_both_turns()
    {
        using var f = new StorageFixture();
        using var tool = new OutsideWriter(f.PathOf("prefs.db"));
        var store = (SqlitePrefsBackend)SqlitePrefsBackend.Open(f.folder).store;
        PlayerPrefs.Use(store);
        Seed();
        var turns = new List<PrefsSaveState>();
        // Subscribed after Seed, so the list holds only the turns caused by the lock and the
        // recovery.
        store.saveStateChanged += turns.Add;
        tool.Lock();
        // With the file locked from outside, the batch does not throw: its values stay readable in
        // memory and the trouble shows only in saveState.
        PlayerPrefs.Batch(Action);
        Assert.Equal(40, PlayerPrefs.GetInt("money"));
        Assert.Equal(PrefsSaveState.Failing, store.saveState);
        tool.Release();
        // Releasing the lock brings no turn by itself; it takes another write.
        Assert.Equal(new[] { PrefsSaveState.Failing }, turns);
        PlayerPrefs.SetInt("later", 1); // the next write goes through and takes the kept batch with it
        Assert.Equal(PrefsSaveState.Saving, store.saveState);
        Assert.Equal(new[] { PrefsSaveState.Failing, PrefsSaveState.Saving }, turns);
        // Taken from memory before reopening, so equality afterwards proves that the file caught
        // up with the kept batch, including its delete.
        var expected = Snapshot();
        Reopen(f);
        Assert.Equal(expected, Snapshot());
        Assert.False(PlayerPrefs.HasKey("gone"));
    }

    [Fact]
    public void Ending_a_batch_that_was_never_begun_is_refused()
    {
        // Both stores must refuse the unmatched end, even when asked to keep the writes.
        Assert.Throws<InvalidOperationException>(() => new MemoryPrefsBackend().EndBatch(true));
        using var f = new StorageFixture();
        using var store = SqlitePrefsBackend.Open(f.folder).store;
        Assert.Throws<InvalidOperationException>(() => store.EndBatch(true));
    }
}

/// <summary>
/// Child role: opens the profile, stores a seed, then runs one batch and kills itself (SIGKILL) just
/// before or just after the batch's commit reaches the file.
/// </summary>
public static class PrefsBatchChild
{
    public const string Role = "prefs-batch";
    /// <summary>
    /// None of these is seeded, so finding one means that the batch reached the file.
    /// </summary>
    public static readonly string[] Keys = { "car_bought", "wheel_bought", "level_stars" };

    public static int Run(string[] args)
    {
        var profile = Profile.Open(args[0]);
        PlayerPrefs.SetInt("seeded", 1);
        PlayerPrefs.SetInt("money", 500);
        bool after = args[1] == "after";
        var store = (SqlitePrefsBackend)PlayerPrefs.Backend;
        // Set after the seed writes, whose commits would otherwise trigger the kill too early.
        store.commitHook = done =>
        {
            if (done != after) return;
            Console.Out.WriteLine("at commit");
            // The kill leaves no time for buffered output, and the parent looks for this line.
            Console.Out.Flush();
            System.Diagnostics.Process.GetCurrentProcess().Kill();
            // Kill may return before the signal takes effect; sleeping keeps this thread from
            // going on into the commit in the "before" case.
            Thread.Sleep(Timeout.Infinite);
        };
        PlayerPrefs.Batch(() =>
        {
            PlayerPrefs.SetInt("money", 0);
            foreach (var k in Keys) PlayerPrefs.SetInt(k, 1);
        });
        // Keeps the profile from being collected while the batch runs, as nothing else here refers
        // to it after opening.
        GC.KeepAlive(profile);
        return 3; // the hook never let it get here
    }
}
