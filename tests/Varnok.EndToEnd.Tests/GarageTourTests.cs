using Microsoft.Data.Sqlite;
using Varnok.Testing;
using Xunit.Sdk;

namespace Varnok.EndToEnd.Tests;

/// <summary>A windowed run in its own process: needs a display or xvfb-run to make one (see <see cref="Display"/>).</summary>
[XunitTestCaseDiscoverer("Varnok.Testing.DisplayFactDiscoverer", "Varnok.Testing")]
public sealed class WindowedFactAttribute : DisplayFactAttribute
{
    public WindowedFactAttribute() => orVirtualScreen = true;
}

/// <summary>
/// The garage played through in a real window from a fresh profile (GarageTour.txt): a driver, the Camaro
/// bought with exactly the money a profile starts with, painted, disk 5 fitted, its first mission won by
/// the autopilot and the mission page showing the stars. Screenshots go to VARNOK_TOUR_SHOTS/shots when
/// that is set, else into the test's profile folder.
/// </summary>
public sealed class GarageTourTests : IDisposable
{
    readonly string profile = Directory.CreateTempSubdirectory("varnok-tour-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(profile, true); } catch (IOException) { }
    }

    static object? Pref(string db, string key)
    {
        using var c = new SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar();
    }

    [WindowedFact]
    public void A_fresh_player_buys_paints_and_fits_the_Camaro_and_wins_its_first_mission()
    {
        var shots = Environment.GetEnvironmentVariable("VARNOK_TOUR_SHOTS") is { Length: > 0 } s ? Directory.CreateDirectory(s).FullName : profile;
        var script = Path.Combine(AppContext.BaseDirectory, "GarageTour.txt");
        var r = VarnokDrive.Run(TimeSpan.FromMinutes(10), shots, true,
            "--profile", Path.Combine(profile, "p"), "--script", script, "--size", "1280x720", "--seed", "7");
        Assert.True(r.exitCode == 0, r.Describe());

        var db = Path.Combine(profile, "p", "prefs.db");
        Assert.Equal("Mia Torres", Pref(db, "character"));
        Assert.Equal(1L, Pref(db, "Chevrolet Camaro_bought"));
        // the paint moved away from the factory yellow (255, 242, 46)
        var body = new[] { "R", "G", "B" }.Select(c => Convert.ToSingle(Pref(db, "Chevrolet Camaro_bodyColor_" + c))).ToArray();
        Assert.True(MathF.Abs(body[0] - 1f) + MathF.Abs(body[1] - 242 / 255f) + MathF.Abs(body[2] - 46 / 255f) > 0.2f, $"body colour {string.Join(", ", body)}");
        Assert.Equal(1L, Pref(db, "5buyed"));
        Assert.Equal("Wheels/Prefabs/Disk_5", Pref(db, "Chevrolet Camaro_disk_"));
        long stars = (long)(Pref(db, "level_stars_count_Chevrolet Camaro_0") ?? 0L);
        Assert.InRange(stars, 1, 3);
        // 5000 given for the disk, 1200 paid for it, then the mission's reward for its stars
        long[] paid = { 0, 1125, 2625, 3750 };
        Assert.Equal(3800 + paid[stars], Pref(db, "money"));
    }
}
