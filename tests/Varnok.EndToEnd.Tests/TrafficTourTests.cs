using System.Text.RegularExpressions;

namespace Varnok.EndToEnd.Tests;

/// <summary>
/// The traffic mode end to end: from a fresh profile in a real window through the garage's TRAFFIC page to a
/// crash on the day highway and back (TrafficTour.txt), and a long autopilot run through the traffic.
/// Screenshots of the windowed run go to VARNOK_TOUR_SHOTS/shots when that is set.
/// </summary>
public sealed class TrafficTourTests() : WindowedTour("varnok-traffic-")
{
    static string Tail(string t) => string.Join('\n', t.Split('\n').TakeLast(30));

    [WindowedFact]
    public void A_fresh_player_crashes_on_the_day_highway_and_the_traffic_page_shows_the_stored_best()
    {
        var r = Play("TrafficTour.txt", TimeSpan.FromMinutes(6));

        long best = SavedPrefs.Int(db, "bestScoreOneWay") ?? 0;
        Assert.True(best > 0, "no best score stored");
        var shown = Regex.Match(r.stderr + r.stdout, @"text of HighScore: (.*)");
        Assert.True(shown.Success, Tail(r.stderr));
        Assert.Equal($"High Score : {best}", shown.Groups[1].Value.Trim());
        // the run paid its money on top of what a fresh profile holds
        Assert.Equal(75000 + best / 20, SavedPrefs.Int(db, "money"));
    }

    [Theory]
    [InlineData("OneWay", 7)]
    [InlineData("TwoWay", 11)]
    public void The_autopilot_weaves_through_three_kilometres_of_traffic(string mode, int seed)
    {
        var script = Path.Combine(profile, "pilot.txt");
        File.WriteAllLines(script, new[]
        {
            "until-active TrafficHud 60",
            "autopilot on",
            "until-traffic-distance 3000 300",
            "traffic-report",
            "quit 0",
        });
        var r = VarnokDrive.Run(TimeSpan.FromSeconds(300), "--headless", "--drive", "Traffic", "--map", "Highway Day", "--mode", mode,
            "--profile", profile, "--script", script, "--frames", "60000", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(r.exitCode == 0, Tail(r.stderr));
        var report = Regex.Match(r.stderr, @"traffic: state Running mode (\w+) distance (\d+) m .* origin shifts (\d+)");
        Assert.True(report.Success, Tail(r.stderr));
        Assert.Equal(mode, report.Groups[1].Value);
        Assert.True(int.Parse(report.Groups[2].Value) >= 3000);
        Assert.True(int.Parse(report.Groups[3].Value) >= 2, "the origin never moved");
    }

    [Theory]
    [InlineData("--mode", "Sideways")]
    [InlineData("--map", "Katania")]
    public void A_traffic_quick_start_it_cannot_set_up_is_refused_with_a_reason(string option, string value)
    {
        var r = VarnokDrive.Run("--headless", "--frames", "5", "--profile", profile, "--drive", "Traffic", option, value);
        Assert.NotEqual(0, r.exitCode);
        Assert.False(string.IsNullOrWhiteSpace(r.stderr));
    }
}
