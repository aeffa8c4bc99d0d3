/*
 * Checks what a level result does to stored progress: stars, money, the car's count of passed
 * levels and the locks of later levels and cars. Most tests call win, which sets the current level
 * and hands stars and money to the game manager, then read the level data, the profile, the
 * preference keys and the recorded popup. Passes are counted per improving win of two or more
 * stars, so one level can count twice, and the sixth count opens the next car instead of the next
 * level. The last tests cover how a level's kind selects its rules.
 */
using Varnok.Platform;

namespace Varnok.Game.Tests.Session;

public class LevelProgressTests : SessionTest
{
    const string Car = "Chevrolet Camaro";

    /// <summary>
    /// Uses the on-disk store, since the restart test has to read progress back in a new session.
    /// </summary>
    public LevelProgressTests() : base(onDisk: true)
    {
        levels.setCar(Car);
        LevelsManagerScript.currentLevelID = 0;
    }

    int reward(int level) => levels.getByIndex(level).maxMoneyCount;

    /// <summary>
    /// Skips the rules and reports the result directly; the level ID must be set first because
    /// doWinAction takes only stars and money.
    /// </summary>
    void win(int level, int stars, int money)
    {
        LevelsManagerScript.currentLevelID = level;
        gm.doWinAction(stars, money);
    }

    [Fact]
    public void FreshInstallOpensOnlyTheFirstLevelOfEveryCar()
    {
        foreach (var car in gm.carNames)
            for (int i = 0; i < 6; i++)
            {
                // A fresh store holds no lock keys, so level 0 reads as open and levels 1 to 5 as
                // locked by default.
                Assert.Equal(i != 0, levels.isLevelLocked(car, i));
                Assert.Equal(0, levels.levelsData.getCar(car).getLevelStars(i));
            }
        Assert.Equal(0, levels.getPassedLevelCount(Car));
    }

    /// <summary>
    /// One star is stored and paid, but a pass needs two, so neither the count nor the next lock
    /// moves.
    /// </summary>
    [Fact]
    public void OneStarPaysButOpensNothing()
    {
        win(0, 1, 300);
        Assert.Equal(1, PlayerPrefs.GetInt("level_stars_count_Chevrolet Camaro_0"));
        Assert.Equal(75300, profile.money);
        Assert.True(levels.isLevelLocked(Car, 1));
        Assert.Equal(0, levels.getPassedLevelCount(Car));
        Assert.Equal((1, 300), game.finished[^1]);
    }

    [Fact]
    public void ImprovingFromOneToThreeStarsPaysTheWholeReward()
    {
        win(0, 1, 300);
        win(0, 3, 1000);
        // The better result pays its full 1000 on top of the earlier 300, not the difference of
        // 700, giving 76300.
        Assert.Equal(75000 + 300 + 1000, profile.money);
        Assert.Equal(3, levels.carLevels.getLevelStars(0));
        Assert.Equal(1, levels.getPassedLevelCount(Car));
        Assert.False(levels.isLevelLocked(Car, 1));
        Assert.Equal((3, 1000), game.finished[^1]);
    }

    /// <summary>
    /// Both wins improve the stars and both reach two, so the count goes from 0 to 1 to 2 although
    /// only level 0 was played.
    /// </summary>
    [Fact]
    public void TwoThenThreeStarsCountTwice()
    {
        win(0, 2, 700);
        Assert.False(levels.isLevelLocked(Car, 1));
        Assert.Equal(1, levels.getPassedLevelCount(Car));
        win(0, 3, 1000);
        Assert.Equal(2, levels.getPassedLevelCount(Car));
        // The default of 1 would be returned for a missing key, so reading 0 proves that the
        // unlock was written.
        Assert.Equal(0, PlayerPrefs.GetInt("Chevrolet Camaro_mission_1_is_locked", 1));
        // The second count unlocks again from level 0, which opens level 1 and not level 2.
        Assert.True(levels.isLevelLocked(Car, 2));
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(3, 2)]
    [InlineData(2, 1)]
    public void AWinThatDoesNotImprovePaysAndStoresNothing(int before, int after)
    {
        win(0, before, 700);
        int money = profile.money, count = levels.getPassedLevelCount(Car);
        // Copies the stored keys with their values, so the comparison below also catches a key
        // added or rewritten with another value.
        var keys = prefs.Keys.ToDictionary(k => k, k => { prefs.TryGet(k, out _, out var v); return v; });

        win(0, after, 1000);

        Assert.Equal(money, profile.money);
        Assert.Equal(count, levels.getPassedLevelCount(Car));
        Assert.Equal(before, levels.carLevels.getLevelStars(0));
        Assert.Equal(keys, prefs.Keys.ToDictionary(k => k, k => { prefs.TryGet(k, out _, out var v); return v; }));
        // The popup still shows the stars just earned, but with 0 money.
        Assert.Equal((after, 0), game.finished[^1]);
    }

    [Fact]
    public void TheSixthPassOpensTheNextCarInsteadOfTheNextLevel()
    {
        // pre-lock the next car's first level so its unlock is visible
        PlayerPrefs.SetInt("Audi R8 GTR_mission_0_is_locked", 1);
        // Levels 0 and 1 add two counts each and level 2 adds one, which makes 5, one short of the
        // next car.
        win(0, 2, 700); win(0, 3, 1000);
        win(1, 2, 700); win(1, 3, 1000);
        win(2, 2, 700);
        Assert.Equal(5, levels.getPassedLevelCount(Car));
        Assert.False(levels.isLevelLocked(Car, 3));
        Assert.True(levels.isLevelLocked("Audi R8 GTR", 0));

        win(3, 2, 700);
        Assert.Equal(6, levels.getPassedLevelCount(Car));
        Assert.False(levels.isLevelLocked("Audi R8 GTR", 0));
        Assert.True(levels.isLevelLocked(Car, 4)); // the count of exactly 6 skips this car's own unlock

        // the seventh count opens the next level again
        win(3, 3, 1000);
        Assert.Equal(7, levels.getPassedLevelCount(Car));
        Assert.False(levels.isLevelLocked(Car, 4));
    }

    [Fact]
    public void TheLastCarHasNoNextCar()
    {
        const string last = "Rolls Royce Phantom";
        levels.setCar(last);
        // Starts one short of six, so the single win below reaches the count that would open a
        // next car.
        levels.setPassedLevelCount(last, 5);
        var before = prefs.Keys.ToHashSet();

        win(2, 3, 5000);

        Assert.Equal(6, levels.getPassedLevelCount(last));
        Assert.Equal(3, levels.carLevels.getLevelStars(2));
        // The starting 75000 plus the 5000 of this win; having no next car does not hold back the
        // payment.
        Assert.Equal(80000, profile.money);
        // Only keys that did not exist before are checked, so no lock entry may appear for this
        // car or another.
        var written = prefs.Keys.Except(before).ToHashSet();
        Assert.DoesNotContain(written, k => k.Contains("_is_locked"));
    }

    /// <summary>
    /// "Prototype" is not among the known cars, and its successor then resolves to the first one,
    /// whose level 0 is opened.
    /// </summary>
    [Fact]
    public void ACarOutsideTheCatalogueOrderOpensTheFirstCar()
    {
        levels.carLevels = new CarLevels("Prototype", new List<Level> { new(0, "a", LevelType.Jump, "Katania") });
        PlayerPrefs.SetInt("Dodge Challenger_mission_0_is_locked", 1);
        levels.unlockNextCarLevel(0);
        Assert.False(levels.isLevelLocked("Dodge Challenger", 0));
    }

    /// <summary>
    /// Any stored value other than 0 locks, here 2, and three stars on the level do not override
    /// it; unlockLevel does.
    /// </summary>
    [Fact]
    public void ANonZeroLockKeepsALevelLocked()
    {
        levels.carLevels.setLevelStars(3, 3);
        PlayerPrefs.SetInt("Chevrolet Camaro_mission_3_is_locked", 2);
        Assert.True(levels.isLevelLocked(Car, 3));
        levels.unlockLevel(Car, 3);
        Assert.False(levels.isLevelLocked(Car, 3));
    }

    /// <summary>
    /// The group is an empty object and not null, so callers can read its name and levels without a
    /// check.
    /// </summary>
    [Fact]
    public void ACarWithoutLevelsGetsAnEmptyGroup()
    {
        levels.setCar("Police");
        Assert.Equal("", levels.carLevels.carName);
        Assert.Empty(levels.carLevels.levels);
    }

    [Fact]
    public void ProgressSurvivesARestart()
    {
        win(0, 2, 700);
        Restart();
        // Reads through the instance properties after the restart, so the values come from the
        // session that is current then.
        Assert.False(LevelsManagerScript.instance.isLevelLocked(Car, 1));
        Assert.Equal(2, LevelsManagerScript.instance.levelsData.getCar(Car).getLevelStars(0));
        Assert.Equal(75700, PlayerModel.instance.money);
    }

    [Theory]
    [InlineData(LevelType.RandomCheckpoint, typeof(CheckPointsType))]
    [InlineData(LevelType.Checkpoints, typeof(RacingType))]
    [InlineData(LevelType.Jump, typeof(JumpType))]
    [InlineData(LevelType.Parking, typeof(ParkingType))]
    public void TheLevelKindChoosesTheRules(LevelType kind, Type rules)
    {
        levels.carLevels = new CarLevels("X", new List<Level> { new(0, "a", kind, "Katania") { gameTimeLimit = 40, checkPointTimeToAdd = 12 } });
        // A leftover value of 99 shows that setLevelType overwrites the timer in each of the four
        // cases.
        levels.timerTime = 99;
        levels.setLevelType();
        Assert.IsType(rules, levels.currentTypeScript);
        // Countdown rules start from their allowance, 12 per checkpoint or 40 for parking, while
        // racing and jumping count up from 0.
        float expected = kind switch { LevelType.RandomCheckpoint => 12, LevelType.Parking => 40, _ => 0 };
        Assert.Equal(expected, levels.timerTime);
    }

    [Fact]
    public void CheckpointEventsShowThePopupFirst()
    {
        levels.carLevels = new CarLevels("X", new List<Level> { new(0, "a", LevelType.Checkpoints, "Katania") { neededCheckpointsCount = 3 } });
        levels.setLevelType();
        levels.enterPositionEvent("checkpoint");
        // With one of three checkpoints passed, the finish is ignored, so no result is recorded.
        levels.enterPositionEvent("finish");
        Assert.Equal(1, game.checkpointPopups);
        Assert.Equal(1, LevelsManagerScript.getPassedChekpointsCount());
        Assert.Equal(3, LevelsManagerScript.getTotalChekpointsCount());
        Assert.Empty(game.finished);
    }
}
