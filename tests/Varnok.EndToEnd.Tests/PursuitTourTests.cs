using Microsoft.Data.Sqlite;

namespace Varnok.EndToEnd.Tests;

/// <summary>
/// A police pursuit played in a real window from a fresh profile (PursuitTour.txt): the garage's pages,
/// level 0 survived on the autopilot and paid, caught with it off, the failed popup, and the run in the
/// start page's records and in the profile. Screenshots go to VARNOK_TOUR_SHOTS/shots when that is set.
/// </summary>
public sealed class PursuitTourTests : IDisposable
{
    readonly string profile = Directory.CreateTempSubdirectory("varnok-pursuit-").FullName;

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
    public void A_fresh_player_survives_a_level_of_an_easy_pursuit_is_caught_and_finds_the_run_in_the_records()
    {
        var shots = Environment.GetEnvironmentVariable("VARNOK_TOUR_SHOTS") is { Length: > 0 } s ? Directory.CreateDirectory(s).FullName : profile;
        var script = Path.Combine(AppContext.BaseDirectory, "PursuitTour.txt");
        var r = VarnokDrive.Run(TimeSpan.FromMinutes(10), shots, true,
            "--profile", Path.Combine(profile, "p"), "--script", script, "--size", "1280x720", "--seed", "7");
        string tail(string t) => string.Join('\n', t.Split('\n').Where(l => !l.StartsWith("Velocity", StringComparison.Ordinal)).TakeLast(30));
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}\n{tail(r.stderr)}\n{tail(r.stdout)}");

        var db = Path.Combine(profile, "p", "prefs.db");
        const string car = "Dodge Challenger";
        // level 0 was survived; the car may outlast a level more before it is caught
        long level = (long)Pref(db, $"{car}_Max_Passed_Level_Easy")!;
        Assert.InRange(level, 1, 3);
        long[] earned = { 0, 1000, 2500, 4500 };
        Assert.Equal(earned[level], Pref(db, $"{car}_Max_Earned_Money_Easy"));
        Assert.Equal(75000 + earned[level], Pref(db, "money"));
        // Easy sends one police car per level passed and one more
        Assert.Equal(level + 1, Pref(db, $"{car}_Max_Police_Cars_Count_Easy"));
        // seconds survived: at least the levels passed (30 s, 40 s, ...); the distance in kilometres
        double[] least = { 0, 30, 70, 120 };
        Assert.InRange(Convert.ToDouble(Pref(db, $"{car}_Max_Passed_Time_Easy")), least[level], 900.0);
        Assert.InRange(Convert.ToDouble(Pref(db, $"{car}_Max_Passed_Distance_Easy")), 0.05, 50.0);
    }
}
