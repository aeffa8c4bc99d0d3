/*
 * Follows the messages a player gets about saving, from a store write that fails, recovers or is
 * barred, through the profile, to TakeNotice, which hands a notice out once and then returns null.
 * Failures are real ones: OutsideWriter holds SQLite's write lock, and WriteProtect takes away the
 * right to write the file. Both must be undone before the fixture deletes its folder, which the
 * reverse disposal order of the using declarations ensures.
 */
using System.Diagnostics;

namespace Varnok.Platform.Tests.Storage;

/// <summary>What the player is told about the saved game: saving that fails and works again, a file that can only be read.</summary>
public class SaveNoticeTests
{
    [Fact]
    public void Saves_that_start_failing_and_work_again_each_post_one_notice()
    {
        using var f = new StorageFixture();
        // Created before the profile because its constructor cuts the static busy wait to 50 ms;
        // each blocked write then fails quickly.
        using var tool = new OutsideWriter(f.PathOf("prefs.db"));
        using var profile = Profile.Open(f.folder);
        Assert.Null(profile.TakeNotice());
        PlayerPrefs.SetInt("money", 1);
        tool.Lock();
        PlayerPrefs.SetInt("money", 2);
        PlayerPrefs.SetInt("money", 3); // still failing: no second line
        tool.Release();
        Assert.Equal(Profile.SavingFailsNotice, profile.TakeNotice());
        Assert.Null(profile.TakeNotice());
        // Releasing the lock posts nothing by itself. It takes a write that succeeds to show that
        // saving works again.
        PlayerPrefs.SetInt("other", 1);
        Assert.Equal(Profile.SavingWorksNotice, profile.TakeNotice());
        Assert.Null(profile.TakeNotice());
    }

    [Fact]
    public void A_failure_and_a_recovery_the_player_never_saw_are_not_shown_at_all()
    {
        using var f = new StorageFixture();
        using var profile = Profile.Open(f.folder);
        // Posted directly, with no TakeNotice between: the recovery cancels the unread failure,
        // and neither is left.
        profile.PostNotice(Profile.SavingFailsNotice);
        profile.PostNotice(Profile.SavingWorksNotice);
        Assert.Null(profile.TakeNotice());
    }

    [Fact]
    public void A_file_that_can_only_be_read_keeps_its_values_for_the_session_writes_nothing_and_says_so()
    {
        using var f = new StorageFixture();
        var db = f.PathOf("prefs.db");
        // The seeding store is closed before the bytes are read, so its log is already folded into
        // the file and the later comparison covers the value 900.
        using (var seed = SqlitePrefsBackend.Open(f.folder).store) seed.Set("money", PrefKind.Int, 900);
        var before = File.ReadAllBytes(db);
        using var locked = WriteProtect(db);
        if (!locked.on) return; // no way to protect a file from this user here

        using (var profile = Profile.Open(f.folder))
        {
            Assert.Equal(SqlitePrefsBackend.ReadOnlyNotice, profile.TakeNotice());
            var store = Assert.IsType<SqlitePrefsBackend>(PlayerPrefs.Backend);
            Assert.Equal(PrefsSaveState.ReadOnly, store.saveState);
            Assert.Equal(900, PlayerPrefs.GetInt("money"));
            PlayerPrefs.SetInt("money", 5);
            // A batch is a second way to write, so it is tried as well as the plain set.
            PlayerPrefs.Batch(() => PlayerPrefs.SetInt("car_bought", 1));
            Assert.Equal(5, PlayerPrefs.GetInt("money"));
            Assert.Equal(0, store.failedWrites); // nothing was tried, so nothing is logged per write
        }
        Assert.Equal(before, File.ReadAllBytes(db));
    }

    /// <summary>
    /// Undoes the protection on dispose, and does nothing when it never took hold. Without this an
    /// immutable file could not be deleted with its folder.
    /// </summary>
    sealed class Protection(string file, bool on) : IDisposable
    {
        public bool on { get; } = on;
        public void Dispose()
        {
            if (!on) return;
            if (Environment.UserName == "root") Run("chattr", "-i", file);
            else File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }

    // the owner's write bit does not stop root; the immutable flag does
    static Protection WriteProtect(string file)
    {
        if (Environment.UserName != "root")
        {
            File.SetUnixFileMode(file, UnixFileMode.UserRead);
            return new Protection(file, true);
        }
        return new Protection(file, Run("chattr", "+i", file));
    }

    /// <summary>
    /// True only if the tool started and exited with 0. A tool that is not installed raises
    /// Win32Exception, which counts as false and lets the test return early.
    /// </summary>
    static bool Run(string tool, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(tool) { RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Drained before the wait, since a child blocked on a full pipe would never exit.
            p.StandardError.ReadToEnd();
            return p.WaitForExit(10_000) && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}
