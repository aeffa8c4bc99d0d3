/*
 * Drives pursuit runs through the PolicePursuitManager singleton by calling its methods directly,
 * with no driving or scene play. A run begins in Prepare, which stores the car in the profile,
 * calls init and hands back the level table; the tests then call passedLevel or set run fields,
 * and finish with fileRecords or registerRealTimeRecords. Expected sums come from that loaded
 * table rather than from fixed numbers, so retuning times or bonuses does not break them. The
 * police count and clock tests need no run, because they call static functions.
 */
using Varnok.Game.Tests.Session;
using Varnok.Platform;

namespace Varnok.Game.Tests.Pursuit;

/// <summary>The run's arithmetic on the real level table: passing levels, the police count, the HUD's clock and the figures shown.</summary>
public sealed class PursuitRulesTests : SessionTest
{
    static PolicePursuitManager run => PolicePursuitManager.Instance;

    /// <summary>
    /// The car must be in the profile before init, since the run takes its car name from there. It
    /// can be called again within a test to start another run on the same singleton.
    /// </summary>
    PursuitLevel Prepare(string car = "Dodge Challenger")
    {
        profile.SelectedCar = car;
        run.init();
        return run.CurrentPursuitLevel!;
    }

    /// <summary>
    /// Supplies the number of levels already passed, 0 to 7. The test caps its expectations with
    /// Math.Min, so a start at or beyond MaxLevel is also a valid row.
    /// </summary>
    public static IEnumerable<object[]> Passes => Enumerable.Range(0, 8).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(Passes))]
    public void Each_pass_credits_the_level_pays_its_bonus_and_starts_the_next_countdown(int from)
    {
        var table = Prepare();
        int max = PursuitLevelData.MaxLevel;
        for (int i = 0; i < from; i++) run.passedLevel();
        Assert.Equal(Math.Min(from, max), run.currentLevel);
        float time = run.passedTime;
        int money = profile.money, earned = run.earnedMoney;
        run.passedLevel();
        // The level reached and the index of the one just completed. From 0, the pass credits
        // entry 0 and starts the countdown of entry 1. At the cap the level stays at max, so a
        // further pass credits entry max - 1 again, and the table needs a time at index max.
        int to = Math.Min(from + 1, max), done = to - 1;
        Assert.Equal(to, run.currentLevel);
        Assert.Equal(time + table.levelTimes[done], run.passedTime, 3);
        Assert.Equal(money + table.moneyBonuses[done], profile.money);
        // The bonus has to reach the stored preferences within the same call, not only the profile
        // in memory.
        Assert.Equal(money + table.moneyBonuses[done], PlayerPrefs.GetInt("money", 0));
        Assert.Equal(earned + table.moneyBonuses[done], run.earnedMoney);
        Assert.Equal(table.levelTimes[to], run.timerTime);
    }

    /// <summary>
    /// In these rows Easy gives level + 1. Hard gives 4 and then 7, and at level 2 it is already
    /// held at eight. Hard at level 1 drops from 7 to 5 when the map has only five positions, while
    /// twenty positions still give no more than eight.
    /// </summary>
    [Theory]
    [InlineData(Enums.PursuitType.Easy, 0, 8, 1)]
    [InlineData(Enums.PursuitType.Easy, 6, 8, 7)]
    [InlineData(Enums.PursuitType.Normal, 1, 8, 3)]
    [InlineData(Enums.PursuitType.Normal, 4, 8, 8)]
    [InlineData(Enums.PursuitType.Hard, 0, 8, 4)]
    [InlineData(Enums.PursuitType.Hard, 1, 8, 7)]
    [InlineData(Enums.PursuitType.Hard, 2, 8, 8)]
    [InlineData(Enums.PursuitType.Hard, 1, 5, 5)]
    [InlineData(Enums.PursuitType.Hard, 6, 20, 8)]
    public void The_police_count_follows_the_difficulty_capped_by_eight_and_the_map(Enums.PursuitType type, int level, int positions, int count) =>
        Assert.Equal(count, PolicePursuitManager.policeCarsCount(type, level, positions));

    /// <summary>
    /// Minutes and seconds carry their own separators, and the last part is hundredths. 0.999 gives
    /// 99 because nothing rounds up. 0.29f is stored slightly below 0.29, so flooring a hundred
    /// times its exact value would give 28; the row demands 29.
    /// </summary>
    [Theory]
    [InlineData(59.7f, "00 : ", "59 : ", "70")]
    [InlineData(61.25f, "01 : ", "01 : ", "25")]
    [InlineData(-0.01f, "00 : ", "00 : ", "00")]
    [InlineData(0.999f, "00 : ", "00 : ", "99")]
    [InlineData(90f, "01 : ", "30 : ", "00")]
    [InlineData(0.29f, "00 : ", "00 : ", "29")]
    public void The_clock_floors_every_part_and_never_goes_below_zero(float time, string m, string s, string h) =>
        Assert.Equal((m, s, h), PursuitLevelInfoScript.timerTexts(time));

    [Theory]
    [InlineData(",")]
    [InlineData(".")]
    [InlineData("\u066B")]
    public void The_run_figures_read_the_same_whatever_the_decimal_separator(string separator)
    {
        var keep = System.Globalization.CultureInfo.CurrentCulture;
        // InvariantCulture is read-only, so the separator can only be changed on a clone.
        var culture = (System.Globalization.CultureInfo)System.Globalization.CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.NumberDecimalSeparator = System.Text.RegularExpressions.Regex.Unescape(separator);
        System.Globalization.CultureInfo.CurrentCulture = culture;
        try
        {
            Prepare();
            // 4938 units are shown as 12.3, which is 4938 / 400 = 12.345 cut to one decimal; 125
            // seconds are shown as minutes, 125 / 60 = 2.08, so 2.1.
            run.passedDistance = 1234.5f * 4;
            run.passedTime = 125;
            run.currentLevel = 2;
            run.earnedMoney = 2500;
            var r = new Records();
            // Gives each public field of Records a Text of its own to be written to. SetValue
            // throws if a field of another type is added.
            foreach (var f in typeof(Records).GetFields()) f.SetValue(r, new GameObject(f.Name).AddComponent<Varnok.Platform.UI.Text>());
            run.registerRealTimeRecords(r);
            Assert.Equal("Passed Distance : 12.3", r.passedDistance!.text);
            Assert.Equal("Passed Time : 2.1", r.passedTime!.text);
            Assert.Equal("Passed Level : 2", r.level!.text);
            Assert.Equal("Earned Money : 2500", r.earnedMoney!.text);
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = keep; }
    }

    [Fact]
    public void A_second_run_starts_with_every_figure_reset()
    {
        Prepare();
        run.passedLevel(); run.passedLevel();
        // Dirties the run, including the filed flag, so that the second Prepare has something to
        // reset.
        run.carHealth = 35; run.passedDistance = 900; run.fileRecords();
        Prepare("Chevrolet Camaro");
        Assert.Equal(("Chevrolet Camaro", 0, 0, 0f, 0f, 100f, false), (run.currentCarName, run.currentLevel, run.earnedMoney, run.passedTime, run.passedDistance, run.carHealth, run.recordsFiled));
        Assert.Equal(run.CurrentPursuitLevel!.levelTimes[0], run.timerTime);
    }

    [Fact]
    public void Records_are_filed_once_per_run_under_the_run_car_and_difficulty()
    {
        gm.pursuitType = Enums.PursuitType.Hard;
        Prepare();
        run.passedLevel();
        run.passedDistance = 4000;
        run.fileRecords();
        // Raises the run to level 2 after filing. The stored level must stay 1, because the second
        // fileRecords does nothing once the run is filed.
        run.passedLevel();
        run.fileRecords();
        Assert.Equal(1, PlayerPrefs.GetInt("Dodge Challenger_Max_Passed_Level_Hard", 0));
        Assert.Equal(10f, PlayerPrefs.GetFloat("Dodge Challenger_Max_Passed_Distance_Hard", 0));
        // Seven is the Hard count at level 1, the level at which the run was filed.
        Assert.Equal(7, PlayerPrefs.GetInt("Dodge Challenger_Max_Police_Cars_Count_Hard", 0));
        Assert.Equal(0, PlayerPrefs.GetInt("Dodge Challenger_Max_Passed_Level_Easy", 0));
    }
}
