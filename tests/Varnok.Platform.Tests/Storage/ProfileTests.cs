/*
 * Exercises the life of a profile folder: who may own it, what opening creates in it, and what
 * closing gives back. Opening a Profile also points the static PlayerPrefs, Profile.current and
 * Debug output at that folder, so the tests check those statics as well as the files. A
 * StorageFixture supplies the folder and is declared first, so it is disposed last, after the
 * profile has closed its store and log.
 */
namespace Varnok.Platform.Tests.Storage;

public class ProfileTests
{
    [Fact]
    public void A_second_owner_is_refused_without_touching_the_store_and_the_profile_is_free_again_after_close()
    {
        using var f = new StorageFixture();
        var first = Profile.Open(f.folder);
        PlayerPrefs.SetInt("money", 10);
        var db = f.PathOf(SqlitePrefsBackend.FileName);
        // In write-ahead mode a commit goes to the -wal file first, so the main file's write time
        // alone would miss a write by the refused open; the log's length covers that.
        var stamp = (File.GetLastWriteTimeUtc(db), new FileInfo(db + "-wal").Length);

        var e = Assert.Throws<ProfileInUseException>(() => Profile.Open(f.folder));
        Assert.Contains(f.folder, e.Message);
        Assert.Contains("--profile", e.Message);
        Assert.Equal(stamp, (File.GetLastWriteTimeUtc(db), new FileInfo(db + "-wal").Length));
        Assert.Same(first, Profile.current);
        Assert.Equal(10, PlayerPrefs.GetInt("money")); // the owner's store is still the one in use

        first.Dispose();
        Assert.Null(Profile.current);
        using var second = Profile.Open(f.folder);
        Assert.Equal(10, PlayerPrefs.GetInt("money"));
    }

    [Fact]
    public void A_lock_file_left_behind_does_not_block_and_folders_are_made_as_needed()
    {
        using var f = new StorageFixture();
        var folder = Path.Combine(f.folder, "nested", "profile");
        Directory.CreateDirectory(folder);
        // The file names another process id. Opening must go by a held lock, not by the file being
        // there.
        File.WriteAllText(Path.Combine(folder, Profile.LockFileName), "99999\n");

        var p = Profile.Open(folder);
        Assert.Equal(Path.GetFullPath(folder), p.folder);
        Assert.Equal(p.folder, Application.persistentDataPath);
        Assert.True(Directory.Exists(Path.Combine(folder, "logs")));
        // Reading screenshotsFolder is what creates the folder, so this check has to come before
        // the property is used.
        Assert.False(Directory.Exists(Path.Combine(folder, "screenshots")));
        Assert.True(Directory.Exists(p.screenshotsFolder));
        p.Dispose();
        Assert.Equal($"{Environment.ProcessId}\n", File.ReadAllText(Path.Combine(folder, Profile.LockFileName)));
    }

    [Fact]
    public void Log_lines_go_to_the_profile_log_file_while_it_is_open()
    {
        using var f = new StorageFixture();
        string file;
        using (var p = Profile.Open(f.folder))
        {
            file = p.logFile;
            Debug.LogWarning("<color=#ff0000>slow</color> frame");
        }
        Debug.Log("after close");
        var text = File.ReadAllText(file);
        Assert.Contains("WARN  <color=#ff0000>slow</color> frame\n", text);
        Assert.DoesNotContain("after close", text);
    }

    [Fact]
    public void A_damaged_store_sets_the_notice_for_the_garage()
    {
        using var f = new StorageFixture();
        File.WriteAllText(f.PathOf(SqlitePrefsBackend.FileName), "this is not a database, it is a text file of some length");
        using var p = Profile.Open(f.folder);
        Assert.False(string.IsNullOrEmpty(p.corruptionNotice));
        Assert.IsType<SqlitePrefsBackend>(PlayerPrefs.Backend);
        // The log is read while the profile still holds it open, so lines must reach the file as
        // they are written.
        Assert.Contains("damaged", File.ReadAllText(p.logFile));
    }
}
