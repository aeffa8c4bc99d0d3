
/*
 * Starts the game straight into a level or a pursuit with --drive, lets the autopilot play it, and
 * checks the stars and money saved in the profile. Each playing test writes a small script that
 * waits for the start, turns the autopilot on, waits for the winning screen and quits; the store
 * is read only after the process has ended. The remaining tests check that a quick start with
 * unusable options exits non-zero and gives a reason.
 */
namespace Varnok.EndToEnd.Tests;

/// <summary>The testers' quick start in its own process: a level played by the autopilot from a fresh profile.</summary>
public sealed class DriveQuickStartTests : IDisposable
{
    /// <summary>
    /// Each test case has its own folder, so balances start from the default of a fresh profile.
    /// The script file is kept in it too and goes away with it.
    /// </summary>
    readonly string profile = Directory.CreateTempSubdirectory("varnok-drive-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(profile, true); } catch (IOException) { }
    }

    /// <summary>
    /// Null means the key was never saved, which the callers turn into 0 stars or a failed
    /// comparison.
    /// </summary>
    static long? Pref(string db, string key) => SavedPrefs.Int(db, key);

    [Fact]
    public void The_autopilot_wins_the_first_level_and_the_profile_keeps_its_stars_and_money()
    {
        var script = Path.Combine(profile, "level.txt");
        File.WriteAllLines(script, new[]
        {
            "until-active LevelStartPopup 60",
            "autopilot on",
            "until-active WinPage 200",
            "until-scene Garage 30",
            "quit 0",
        });
        var r = VarnokDrive.Run(TimeSpan.FromSeconds(240), "--headless", "--drive", "Levels", "--car", "Dodge Challenger", "--level", "0",
            "--profile", profile, "--script", script, "--frames", "40000", "--seed", "7");
        Assert.True(r.exitCode == 0, r.stderr);
        var db = Path.Combine(profile, "prefs.db");
        var stars = Pref(db, "level_stars_count_Dodge Challenger_0");
        // A missing entry counts as 0 and fails the range here, so the value is known to be
        // present and a valid index below.
        Assert.InRange(stars ?? 0, 1, 3);
        // Indexed by the number of stars: two stars pay 2275, so the balance must be 75000 + 2275
        // = 77275. Index 0 only fills the place of a result already ruled out.
        int[] paid = { 0, 975, 2275, 3250 };
        Assert.Equal(75000 + paid[stars!.Value], Pref(db, "money"));
    }

    /// <summary>
    /// The checkpoints are random, so two seeds try the autopilot on more than one draw.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(11)]
    public void The_autopilot_wins_a_random_checkpoint_level_on_a_real_map(int seed)
    {
        // level 1 of this car: three random checkpoints on Katania, 31 s each
        var script = Path.Combine(profile, "level.txt");
        // There is no wait for the garage here, so the stars must be saved without the player
        // going back to it.
        File.WriteAllLines(script, new[]
        {
            "until-active LevelStartPopup 60",
            "autopilot on",
            "until-active WinPage 200",
            "quit 0",
        });
        var r = VarnokDrive.Run(TimeSpan.FromSeconds(240), "--headless", "--drive", "Levels", "--car", "Dodge Challenger", "--level", "1",
            "--profile", profile, "--script", script, "--frames", "40000", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(r.exitCode == 0, r.stderr);
        Assert.InRange(Pref(Path.Combine(profile, "prefs.db"), "level_stars_count_Dodge Challenger_1") ?? 0, 1, 3);
    }

    [Theory]
    [InlineData("Easy")]
    [InlineData("Hard")]
    public void A_pursuit_quick_start_survives_level_0_on_the_autopilot_and_is_paid(string difficulty)
    {
        var script = Path.Combine(profile, "pursuit.txt");
        File.WriteAllLines(script, new[]
        {
            "until-active PursuitStartTimer 60",
            "autopilot on",
            "until-active PursuitLevelPassedPopUp 120",
            "expect-text PursuitTimerPanel/Level 1",
            "quit 0",
        });
        var r = VarnokDrive.Run(TimeSpan.FromSeconds(240), "--headless", "--drive", "Pursuit", "--pursuit", difficulty, "--car", "Dodge Challenger",
            "--profile", profile, "--script", script, "--frames", "40000", "--seed", "7");
        Assert.True(r.exitCode == 0, r.stderr);
        // 1000 for level 0 of this car, on any difficulty
        Assert.Equal(76000, Pref(Path.Combine(profile, "prefs.db"), "money"));
    }

    /// <summary>
    /// Katania is a real map, so that row is about combining --map with a pursuit, not about an
    /// unknown name.
    /// </summary>
    [Theory]
    [InlineData("--pursuit", "Insane")]
    [InlineData("--map", "Katania")]
    public void A_pursuit_quick_start_it_cannot_set_up_is_refused_with_a_reason(string option, string value)
    {
        var r = VarnokDrive.Run("--headless", "--frames", "5", "--profile", profile, "--drive", "Pursuit", option, value);
        Assert.NotEqual(0, r.exitCode);
        Assert.False(string.IsNullOrWhiteSpace(r.stderr));
    }

    [Theory]
    [InlineData("--drive", "Sideways")]
    [InlineData("--car", "Trabant")]
    [InlineData("--level", "9")]
    public void A_quick_start_it_cannot_set_up_is_refused_with_a_reason(string option, string value)
    {
        var args = new List<string> { "--headless", "--frames", "5", "--profile", profile, "--drive", "Levels" };
        // An option already in the list gets its value replaced, so it is not passed twice:
        // "--drive Sideways" overwrites "Levels". For --car and --level IndexOf gives -1, and the
        // pair is appended to an otherwise valid Levels start.
        int i = args.IndexOf(option);
        if (i >= 0) args[i + 1] = value; else { args.Add(option); args.Add(value); }
        var r = VarnokDrive.Run(args.ToArray());
        Assert.NotEqual(0, r.exitCode);
        Assert.False(string.IsNullOrWhiteSpace(r.stderr));
    }
}
