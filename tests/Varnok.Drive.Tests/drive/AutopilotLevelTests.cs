/*
 * Runs one case per car, in which a script switches the autopilot on and the host is stepped until
 * the win page or the lose popup shows. A win must also have earned at least one star in level 0.
 */
using Varnok.Platform;
using Varnok.Platform.Host;

namespace Varnok.Game.Tests.Drive;

/// <summary>
/// Every car's first level, on its real map, driven by the testers' autopilot through the script command:
/// the courses must be winnable in their time by a driver that keeps to the road.
/// </summary>
public sealed class AutopilotLevelTests(Xunit.Abstractions.ITestOutputHelper output) : DrivingSceneFixture
{
    /// <summary>
    /// Read while the cases are being listed, before a fixture exists, so it relies on the module
    /// initializer having registered the game.
    /// </summary>
    public static IEnumerable<object[]> Cars => GameManager.Instance.carNames.Select(c => new object[] { c });

    [Theory]
    [MemberData(nameof(Cars))]
    public void The_autopilot_wins_level_0(string carName)
    {
        // Seeded before the level is prepared, so that the game's random draws repeat from run to
        // run.
        GameRandom.Seed(7);
        var (scene, error) = QuickStart.Prepare("Levels", carName, 0, null);
        Assert.Null(error);
        var level = LevelsManagerScript.instance.getCurrentLevel();
        SceneManager.LoadScene(scene!);
        var script = ScriptRunner.Parse("autopilot on\nuntil-active WinPage 600\n");
        script.Start();
        string lost = "";
        bool won = host.StepUntil(() =>
        {
            // Returns true on a loss as well, to stop stepping at once; the lost text then tells
            // the two outcomes apart.
            if (GameObject.Find("LosePopup")?.activeInHierarchy == true) { lost = "lost"; return true; }
            return GameObject.Find("WinPage")?.activeInHierarchy == true;
        }, 60 * 150);
        Assert.True(won && lost == "", $"{carName} level 0 ({level.levelType} on {level.scene}): {(lost != "" ? "lost" : "neither won nor lost")}, " +
            $"{LevelsManagerScript.getPassedChekpointsCount()} checkpoints, clock {LevelsManagerScript.instance.timerTime:0.0}, car at {gm.qarv_CarController?.transform.position}");
        Assert.InRange(LevelsManagerScript.instance.carLevels.getLevelStars(0), 1, 3);
        output.WriteLine($"[autopilot] {carName}: {level.levelType} on {level.scene}, {LevelsManagerScript.instance.carLevels.getLevelStars(0)} stars, time {LevelsManagerScript.instance.totalPassedTime:0.0} s (good {LevelsManagerScript.instance.goodFinishTime:0.0}), game time {Time.time:0} s");
    }
}
