/*
 * Plays levels from the garage button to the result, using small replacement scenes. The
 * constructor overrides "Garage" with a page of six buttons and "game" with a map of six level
 * objects plus TestDrivingScene, then opens the garage. A test clicks a button through play, which
 * waits until the rules exist, then feeds position events and lets frames run. TestDrivingScene
 * registers itself as the session controller, advances the rules per frame and forwards the popups
 * to a recorder, where the tests read the outcome.
 */
using Varnok.Platform;

namespace Varnok.Game.Tests.Session;

/// <summary>
/// A minimal driving scene: registers as the session controller, sets up the level's rules once the map's
/// level object exists, starts the clock and steps the rules as the HUD would.
/// </summary>
public sealed class TestDrivingScene : Behaviour, IGameScript
{
    /// <summary>
    /// Belongs to this scene object, so a freshly loaded driving scene starts with an empty record.
    /// </summary>
    public readonly RecordingGameScript shown = new();

    public override void Awake()
    {
        GameManager.Instance.gameScript = this;
        GameManager.Instance.levelTimerStart = false;
        GameManager.Instance.gamePhase = Enums.GamePhase.Started;
    }

    /// <summary>
    /// The rules are set up before the clock runs, because setLevelType also sets the timer's
    /// starting value.
    /// </summary>
    public override void Start()
    {
        LevelsManagerScript.instance.setLevelType();
        GameManager.Instance.levelTimerStart = true; // the start countdown has ended
    }

    /// <summary>
    /// The null check covers the frames after a loss, when the current rules have been cleared.
    /// </summary>
    public override void Update() => LevelsManagerScript.instance.currentTypeScript?.checkGame();

    /// <summary>
    /// Clears the registration only while it still points here, so a newer scene that has already
    /// registered keeps its own.
    /// </summary>
    public override void OnDestroy()
    {
        if (ReferenceEquals(GameManager.Instance.gameScript, this)) GameManager.Instance.gameScript = null;
    }

    public void showLevelFinishedPopup(int starCount, int earnedMoney) => shown.showLevelFinishedPopup(starCount, earnedMoney);
    public void showLevelFailedPopup() => shown.showLevelFailedPopup();
    public void levelFailedAction() => shown.levelFailedAction();
    public void showJumpReward(int rewardMoney, float time) => shown.showJumpReward(rewardMoney, time);
    public void showEnterCheckpointPopup() => shown.showEnterCheckpointPopup();
}

public class LevelMissionFlowTests : SessionTest
{
    const string Car = "Dodge Challenger";

    TestDrivingScene driving = null!;
    LevelSelectorItemScript[] page = null!;

    public LevelMissionFlowTests()
    {
        SceneCatalog.Override("Garage", _ =>
        {
            // the level page: the displayed car's six buttons
            levels.setCar(Car);
            // Lock and stars are read while the page is built and stay in the button, so later
            // progress shows only after the garage is loaded again.
            page = Enumerable.Range(0, 6).Select(i =>
            {
                var b = new GameObject("Level " + i).AddComponent<LevelSelectorItemScript>();
                b.init(levels.getByIndex(i), levels.isLevelLocked(Car, i), levels.carLevels.getLevelStars(i));
                return b;
            }).ToArray();
        });
        SceneCatalog.Override("game", _ =>
        {
            var map = new GameObject(Car + " Levels");
            var manager = map.AddComponent<LevelManager>();
            manager.carName = Car;
            manager.levels = Enumerable.Range(0, 6)
                .Select(i => new GameObject(i.ToString(), map.transform).AddComponent<MissionObjectScript>()).ToArray();
            // Created after the map, so the level objects exist by the time this component starts
            // and sets up the rules.
            driving = new GameObject("GameScript").AddComponent<TestDrivingScene>();
        });
        host.LoadScene("Garage");
    }

    /// <summary>
    /// Goes through the button as a player would and waits for both the scene name and the rules,
    /// since events sent before the rules exist would be lost.
    /// </summary>
    void play(int level)
    {
        page[level].onClick();
        Assert.True(page[level].clicked, $"level {level} button locked={page[level].isLocked}");
        Assert.True(host.StepUntil(() => SceneManager.GetActiveScene().name == "game" && levels.currentTypeScript != null, 600));
    }

    /// <summary>
    /// Time passes before each event, so with 5 seconds per checkpoint the first is reported at 5
    /// seconds and the second at 10.
    /// </summary>
    void driveCheckpoints(int count, float secondsEach)
    {
        for (int i = 0; i < count; i++)
        {
            host.StepSeconds(secondsEach);
            levels.enterPositionEvent("checkpoint");
        }
    }

    [Fact]
    public void WinningTheFirstLevelFromTheGarageOpensTheSecond()
    {
        var first = levels.getByIndex(0);
        Assert.Equal(LevelType.Checkpoints, first.levelType);
        Assert.True(page[1].isLocked);

        play(0);
        Assert.Same(levels.currentLevelObject, levels.currentLevelObject!.gameObject.GetComponent<MissionObjectScript>());
        Assert.Equal("0", levels.currentLevelObject.gameObject.name);
        Assert.Equal(first.scene, profile.savedPositionSceneName);

        driveCheckpoints(first.neededCheckpointsCount, 5f);
        // Sent right after the last checkpoint, with no frames in between, so the passed time is
        // about 5 seconds times the checkpoint count.
        levels.enterPositionEvent("finish");

        var (stars, money) = driving.shown.finished.Single();
        Assert.Equal(3, stars);
        Assert.Equal(first.maxMoneyCount, money);
        // A new profile holds 75000, and three stars pay the level's full money.
        Assert.Equal(75000 + first.maxMoneyCount, profile.money);
        Assert.Equal(first.neededCheckpointsCount, driving.shown.checkpointPopups);
        Assert.InRange(levels.totalPassedTime, first.neededCheckpointsCount * 5f - 0.1f, first.neededCheckpointsCount * 5f + 0.1f);

        host.LoadScene("Garage");
        // Leaving the driving scene has run OnDestroy, which took the controller out of the game
        // manager.
        Assert.Null(gm.gameScript);
        Assert.False(page[1].isLocked);
        Assert.True(page[2].isLocked);
    }

    [Fact]
    public void ACountdownLevelRunOutStoresNothing()
    {
        var second = levels.getByIndex(1);
        Assert.Equal(LevelType.RandomCheckpoint, second.levelType);
        // The button for level 1 was built as locked in the constructor, so unlocking the stored
        // level alone would not make it clickable.
        levels.unlockLevel(Car, 1);
        SceneManager.LoadScene("Garage"); // the page rebuilds its buttons when it opens
        host.Step();

        play(1);
        // The checkpoint at half the allowance restarts the countdown, so the loss comes a full
        // checkPointTimeToAdd later; at 60 frames a second that fits in the limit of 60 times the
        // allowance plus 10.
        driveCheckpoints(1, second.checkPointTimeToAdd / 2);
        Assert.True(host.StepUntil(() => driving.shown.failed == 1, (int)(second.checkPointTimeToAdd * 60) + 10));
        // A loss drops the rules, leaves the stars at 0 and pays nothing.
        Assert.Null(levels.currentTypeScript);
        Assert.Equal(0, levels.carLevels.getLevelStars(1));
        Assert.Equal(75000, profile.money);
    }
}
