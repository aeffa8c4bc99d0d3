/*
 * Checks the rules of the four level kinds: how time and position events become stars, rewards, a
 * win or a loss. The start helper builds a one-level car, lets setLevelType choose the rules and
 * adds a RulesDriver that calls checkGame per frame. Tests either write timerTime directly, for
 * exact star limits, or switch the clock on and step the host at 60 frames a second. Results reach
 * the recording game script, and a loss also clears the current rules, so they are read through
 * levels again after each event.
 */
using Varnok.Platform;

namespace Varnok.Game.Tests.Session;

/// <summary>What the level HUD does every frame: advance the current rules.</summary>
public sealed class RulesDriver : Behaviour
{
    /// <summary>
    /// The null check matters after a loss, when the rules are gone but frames go on.
    /// </summary>
    public override void Update() => LevelsManagerScript.instance.currentTypeScript?.checkGame();
}

public class LevelRulesTests : SessionTest
{
    Level level = null!;

    /// <summary>
    /// The clock stays off until runClock, so a timerTime set by a test holds until it is used. The
    /// limits left at 0 are those that the kind under test does not need.
    /// </summary>
    AbstractType start(LevelType kind, float good = 0, float limit = 0, float perCheckpoint = 0, int needed = 0, int money = 1000)
    {
        level = new Level(0, "test", kind, "Katania")
        {
            goodFinishTime = good, gameTimeLimit = limit, checkPointTimeToAdd = perCheckpoint,
            neededCheckpointsCount = needed, maxMoneyCount = money,
        };
        levels.carLevels = new CarLevels("Test Car", new List<Level> { level });
        LevelsManagerScript.currentLevelID = 0;
        levels.setLevelType();
        new GameObject("HUD").AddComponent<RulesDriver>();
        return levels.currentTypeScript!;
    }

    void runClock(bool on) => gm.levelTimerStart = on;

    /// <summary>
    /// The shares are 0.3, 0.7 and 1, and fractions are cut off: 5 × 0.3 = 1.5 pays 1 and 5 × 0.7 =
    /// 3.5 pays 3.
    /// </summary>
    [Theory]
    [InlineData(1000, 1, 300)]
    [InlineData(1000, 2, 700)]
    [InlineData(1000, 3, 1000)]
    [InlineData(5, 1, 1)]
    [InlineData(5, 2, 3)]
    [InlineData(5, 3, 5)]
    [InlineData(90, 2, 63)] // 90 × 0.7 is 62.99… in double precision but 63 in single
    [InlineData(0, 3, 0)]
    public void RewardIsAShareOfTheLevelMoney(int max, int stars, int expected)
    {
        start(LevelType.Jump, good: 10, limit: 30, money: max);
        // With a good time of 10, three stars reach up to 10 and two up to 1.5 times that, 15, so
        // 16 gives one.
        levels.timerTime = stars switch { 3 => 10f, 2 => 15f, _ => 16f };
        Assert.Equal(stars, levels.currentTypeScript!.calculateLevelStars());
        Assert.Equal(expected, levels.currentTypeScript.calculateReward());
    }

    [Fact]
    public void TheBaseRulesGiveOneStar() => Assert.Equal(1, new BareRules().calculateLevelStars());

    sealed class BareRules : AbstractType { }

    /// <summary>
    /// The good time is 60, so 60 itself still earns three stars, 90 (1.5 times) still two, and
    /// 90.1 drops to one.
    /// </summary>
    [Theory]
    [InlineData(60f, 3)]
    [InlineData(90f, 2)]
    [InlineData(90.1f, 1)]
    public void RaceStarsFollowTheFinishTime(float time, int stars)
    {
        start(LevelType.Checkpoints, good: 60, needed: 2);
        levels.enterPositionEvent("checkpoint");
        levels.enterPositionEvent("checkpoint");
        // Set after the checkpoints and with the clock off, so the finish sees exactly this time.
        levels.timerTime = time;
        levels.enterPositionEvent("finish");
        Assert.Equal(stars, game.finished.Single().stars);
        Assert.Equal(time, levels.totalPassedTime);
        Assert.Equal(60f, levels.goodFinishTime);
    }

    [Fact]
    public void RaceFinishBeforeEveryCheckpointIsIgnored()
    {
        start(LevelType.Checkpoints, good: 60, needed: 3);
        runClock(true);
        host.Step(60);
        // Sixty frames make about one second; the range allows for rounding in the summed frame
        // times.
        Assert.InRange(levels.timerTime, 0.99f, 1.01f);
        levels.enterPositionEvent("checkpoint");
        levels.enterPositionEvent("checkpoint");
        levels.enterPositionEvent("finish");
        // Two of three checkpoints are not enough, yet the refused finish does no harm: the same
        // event wins after the third.
        Assert.Empty(game.finished);
        levels.enterPositionEvent("checkpoint");
        levels.enterPositionEvent("finish");
        Assert.Equal((3, 1000), game.finished.Single());
    }

    [Fact]
    public void TheClockStandsWhileTheTimerIsOff()
    {
        var rules = start(LevelType.Checkpoints, good: 60, needed: 1);
        // The driver calls the rules in these frames too, so it is levelTimerStart that holds the
        // clock at 0.
        host.Step(30);
        Assert.Equal(0f, levels.timerTime);
        runClock(true);
        host.Step(30);
        float running = levels.timerTime;
        Assert.True(running > 0.4f);
        runClock(false); // the finish stops it
        host.Step(30);
        Assert.Equal(running, levels.timerTime);
        Assert.IsType<RacingType>(rules);
    }

    /// <summary>
    /// The good time counts per checkpoint: 10 × 5 = 50 for three stars and 1.5 times that, 75, for
    /// two.
    /// </summary>
    [Theory]
    [InlineData(50f, 3)]
    [InlineData(75f, 2)]
    [InlineData(75.5f, 1)]
    public void RandomCheckpointStarsFollowTheTotalTime(float total, int stars)
    {
        start(LevelType.RandomCheckpoint, good: 10, perCheckpoint: 30, needed: 5);
        for (int i = 0; i < 5; i++)
        {
            // each checkpoint takes a fifth of the total
            levels.timerTime = 30 - total / 5;
            levels.enterPositionEvent("checkpoint");
            Assert.Equal(30f, levels.timerTime);
        }
        var rules = (CheckPointsType)levels.currentTypeScript!;
        Assert.Equal(total, rules.totalTime, 3);
        Assert.Equal(stars, game.finished.Single().stars);
        Assert.Equal(50f, levels.goodFinishTime);
    }

    [Fact]
    public void RandomCheckpointCountdownRunsOutAndLoses()
    {
        start(LevelType.RandomCheckpoint, good: 10, perCheckpoint: 2, needed: 5);
        runClock(true);
        // One second of the two is used before the checkpoint puts the countdown back to 2.
        host.Step(60);
        levels.enterPositionEvent("checkpoint");
        Assert.Equal(2f, levels.timerTime); // restarted
        // Finish and barrier mean nothing to these rules, so neither wins nor loses.
        levels.enterPositionEvent("finish");
        levels.enterPositionEvent("barrier");
        Assert.Equal(0, game.failed);
        // The restarted two seconds need about 120 frames, well inside the 200 allowed.
        Assert.True(host.StepUntil(() => game.failed > 0, 200));
        Assert.Equal(0f, levels.timerTime);
        Assert.Null(levels.currentTypeScript);
        // a checkpoint reached after the failure is not handled
        levels.enterPositionEvent("checkpoint");
        Assert.Empty(game.finished);
        Assert.Equal(1, game.failed);
    }

    [Fact]
    public void RandomCheckpointWinStopsTheClock()
    {
        start(LevelType.RandomCheckpoint, good: 10, perCheckpoint: 3, needed: 2);
        runClock(true);
        host.Step(30);
        levels.enterPositionEvent("checkpoint");
        host.Step(30);
        levels.enterPositionEvent("checkpoint");
        Assert.Single(game.finished);
        // the countdown must not run out after the win and report a loss
        host.Step(600);
        Assert.Equal(0, game.failed);
        Assert.False(gm.levelTimerStart);
        // Unlike a loss, a win keeps the current rules in place; the stopped clock is what ends
        // the countdown.
        Assert.NotNull(levels.currentTypeScript);
    }

    [Fact]
    public void JumpIsLostInTheFirstFrameOverTheLimit()
    {
        start(LevelType.Jump, good: 10, limit: 20);
        runClock(true);
        // Half a frame below the limit, so a single step of 1/60 second carries the time past 20.
        levels.timerTime = 20f - 1f / 120f;
        host.Step();
        Assert.Equal(1, game.failed);
        Assert.Equal(0f, levels.timerTime);
        Assert.Null(levels.currentTypeScript);
    }

    [Fact]
    public void JumpAtTheLimitIsNotYetLost()
    {
        start(LevelType.Jump, good: 10, limit: 20);
        runClock(true);
        // Reaching 19.9 from 0 takes about 1194 frames, so 2000 is ample and the clock stops just
        // short of the limit.
        host.StepUntil(() => levels.timerTime >= 19.9f, 2000);
        Assert.Equal(0, game.failed);
        levels.enterPositionEvent("checkpoint");
        levels.enterPositionEvent("barrier");
        Assert.Empty(game.finished);
        levels.enterPositionEvent("finish");
        // At about 19.9 the time is past 15, 1.5 times the good time, so the late finish earns one
        // star.
        Assert.Equal(1, game.finished.Single().stars);
    }

    /// <summary>
    /// Here the good time is time left, not time used: 30 or more gives three stars, at least half
    /// of it, 15, gives two, and 14.9 gives one.
    /// </summary>
    [Theory]
    [InlineData(30f, 3)]
    [InlineData(15f, 2)]
    [InlineData(14.9f, 1)]
    public void ParkingStarsFollowTheTimeLeft(float left, int stars)
    {
        start(LevelType.Parking, good: 30, limit: 60);
        levels.timerTime = left;
        levels.currentTypeScript!.enterPositionEvent("finish");
        Assert.Equal(stars, game.finished.Single().stars);
        // The countdown began at 60, so the passed time is what is missing from it, such as 45
        // with 15 left.
        Assert.Equal(60 - left, levels.totalPassedTime, 3);
        Assert.Equal(30f, levels.goodFinishTime);
    }

    /// <summary>
    /// The events go to the kept rules object itself, so it is the rules' own isStopped state that
    /// has to reject the later barrier and finish.
    /// </summary>
    [Fact]
    public void ParkingIsDecidedOnce()
    {
        var rules = start(LevelType.Parking, good: 30, limit: 60);
        rules.enterPositionEvent("finish");
        rules.enterPositionEvent("barrier");
        rules.enterPositionEvent("finish");
        Assert.Single(game.finished);
        Assert.Equal(0, game.failed);
        Assert.True(((ParkingType)rules).isStopped);
    }

    [Fact]
    public void ParkingBarrierLoses()
    {
        var rules = start(LevelType.Parking, good: 30, limit: 60);
        levels.enterPositionEvent("barrier");
        Assert.Equal(1, game.failed);
        Assert.Null(levels.currentTypeScript);
        // The session has already dropped these rules, but the kept reference can still be called
        // and must not turn the loss into a win.
        rules.enterPositionEvent("finish");
        Assert.Empty(game.finished);
    }

    [Fact]
    public void ParkingCountdownRunsOut()
    {
        start(LevelType.Parking, good: 0.5f, limit: 1);
        runClock(true);
        // A one-second limit runs out after about 60 frames, within the 100 allowed.
        Assert.True(host.StepUntil(() => game.failed > 0, 100));
        Assert.Equal(0f, levels.timerTime);
    }

    [Fact]
    public void AWinOfTheRulesIsStoredAndPaid()
    {
        start(LevelType.Jump, good: 10, limit: 30, money: 2000);
        levels.timerTime = 12;
        levels.enterPositionEvent("finish");
        // 12 lies between 10 and 15, which gives two stars and 0.7 × 2000 = 1400, added to the
        // starting 75000.
        Assert.Equal((2, 1400), game.finished.Single());
        Assert.Equal(76400, profile.money);
        Assert.Equal(2, PlayerPrefs.GetInt("level_stars_count_Test Car_0"));
        // a second pass through the finish pays nothing
        levels.enterPositionEvent("finish");
        // Two stars again are no improvement, so the popup is shown a second time with 0 money.
        Assert.Equal((2, 0), game.finished[1]);
        Assert.Equal(76400, profile.money);
    }
}
