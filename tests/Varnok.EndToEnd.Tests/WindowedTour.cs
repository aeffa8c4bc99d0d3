namespace Varnok.EndToEnd.Tests;

/// <summary>
/// A scripted run of the real game in a window from a fresh profile: the script (copied beside the tests) is
/// played to its end, which must be exit code 0; the profile's preferences are read back afterwards.
/// Screenshots go to VARNOK_TOUR_SHOTS/shots when that is set, else into the test's profile folder.
/// </summary>
public abstract class WindowedTour : IDisposable
{
    protected readonly string profile;

    protected WindowedTour(string prefix) => profile = Directory.CreateTempSubdirectory(prefix).FullName;

    public void Dispose()
    {
        try { Directory.Delete(profile, true); } catch (IOException) { }
    }

    protected string db => Path.Combine(profile, "p", "prefs.db");

    /// <summary>Plays the script to its end (exit code 0 or the test fails); <paramref name="timeout"/> bounds silence, not play.</summary>
    protected VarnokDrive.Result Play(string scriptName, TimeSpan? timeout = null)
    {
        var shots = Environment.GetEnvironmentVariable("VARNOK_TOUR_SHOTS") is { Length: > 0 } s ? Directory.CreateDirectory(s).FullName : profile;
        var script = Path.Combine(AppContext.BaseDirectory, scriptName);
        var r = VarnokDrive.Run(timeout ?? TimeSpan.FromMinutes(10), shots, true,
            "--profile", Path.Combine(profile, "p"), "--script", script, "--size", "1280x720", "--seed", "7");
        Assert.True(r.exitCode == 0, r.Describe());
        return r;
    }

    protected object? Pref(string key) => SavedPrefs.Get(db, key);
}
