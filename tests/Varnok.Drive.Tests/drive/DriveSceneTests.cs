/*
 * Checks how levels are won, lost, timed and paid, and how the mission arrow, pause, restart,
 * coins, jumps and online subscriptions behave. A typical level test loads its scene, steps host
 * until the clock runs, puts the car somewhere with MoveCarTo, steps on so that the course objects
 * can react, and reads the page shown, the stars and the money. Singletons carry the state, so a
 * starting balance has to be read after the scene is up and before the move under test. The
 * theories on pay, clock, parking and damage call their rules directly, with no scene loaded.
 */
using System.Numerics;
using Varnok.Platform;
using Varnok.Platform.Host;
using Varnok.Platform.Vehicles;

namespace Varnok.Game.Tests.Drive;

/// <summary>The driving scene played headless on the practice ground, through its real course objects.</summary>
public sealed class DriveSceneTests : DrivingSceneFixture
{
    /// <summary>
    /// Looked up anew at every use, so a test that crosses a scene load does not hold on to an
    /// earlier instance.
    /// </summary>
    static LevelsManagerScript levels => LevelsManagerScript.instance;

    /// <summary>
    /// Returns with the level clock already running, so whatever a test steps afterwards counts as
    /// driving time. Levels are numbered from 0.
    /// </summary>
    void StartLevel(string car, int level)
    {
        // A refused setup comes back as an error text; checking it first makes the test fail with
        // that text instead of on loading a null scene name.
        var (scene, error) = QuickStart.Prepare("Levels", car, level, PracticeGround.Name);
        Assert.Null(error);
        SceneManager.LoadScene(scene!);
        // The message is put together even when the wait succeeds, because arguments are evaluated
        // before the call; that is why its lookups go through null-conditional steps.
        Assert.True(host.StepUntil(() => gm.levelTimerStart, 1200), $"the countdown never started the clock: level object {levels.currentLevelObject?.gameObject.name}, rules {levels.currentTypeScript}, map {gm.additiveSceneManager?.canStart}, car {gm.qarv_CarController?.gameObject.activeInHierarchy}, popup {GameObject.Find("LevelStartPopup")?.activeInHierarchy}, id {LevelsManagerScript.currentLevelID}, roots {string.Join(",", SceneManager.GetSceneByName("Drive Practice").GetRootGameObjects().Select(r => r.name))}, managers {string.Join(",", EngineObject.FindObjectsOfType<LevelManager>(true).Select(m => m.carName + ":" + m.gameObject.activeSelf))}");
    }

    /// <summary>
    /// Usable once a wait has seen the car in the scene; the exclamation mark only quiets the
    /// compiler and checks nothing.
    /// </summary>
    static CarController car => gm.qarv_CarController!;

    /// <summary>Puts the car on a point (as a tow would), at rest, facing along <paramref name="forward"/>.</summary>
    void MoveCarTo(Vector3 p, Vector3? forward = null)
    {
        // Without a direction the car faces +Z, which is a turn of zero.
        var f = forward ?? Vector3.UnitZ;
        // The angle is measured from +Z around the vertical axis: +X gives a quarter turn, -Z a
        // half turn. The height part of the direction is ignored, so the car stays level.
        car.transform.SetPositionAndRotation(p, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(f.X, f.Z)));
        // Moving the transform does not by itself take speed away; left alone, the car would roll
        // or spin on from its new place.
        car.rigid.velocity = Vector3.Zero;
        car.rigid.angularVelocity = Vector3.Zero;
        // Gates, barriers and finishes react while frames run, so the move has no effect on the
        // level until these steps.
        host.Step(3);
    }

    /// <summary>
    /// Jumping from gate to gate leaves very little time on the clock, which is how the run earns
    /// three stars.
    /// </summary>
    [Fact]
    public void ACheckpointRaceDrivenFastWinsThreeStarsStoresThemUnlocksTheNextLevelAndReturnsToTheGarage()
    {
        StartLevel("Dodge Challenger", 0);
        // Read after loading, so that the reward is checked as a difference and does not depend on
        // the starting balance.
        int moneyBefore = PlayerModel.instance.money;
        var gates = EngineObject.FindObjectsOfType<CheckpointScript>().OrderBy(c => c.gameObject.name).ToList();
        Assert.Equal(4, gates.Count);
        // The positions are copied into a list first, so the loop does not rely on the gate
        // objects while they are being passed.
        foreach (var g in gates.Select(g => g.transform.position).ToList())
        {
            // The gate's own height is replaced by 0.3, which sets the car down just above the
            // ground wherever the gate's origin is.
            MoveCarTo(new Vector3(g.X, 0.3f, g.Z));
            host.StepSeconds(0.3);
        }
        Assert.Equal(4, LevelsManagerScript.getPassedChekpointsCount());
        var finish = EngineObject.FindObjectOfType<FinishPositionScript>()!;
        MoveCarTo(finish.transform.position with { Y = 0.3f });
        // The finish has to stop the clock within the three frames of MoveCarTo, well before the
        // win page is up.
        Assert.False(gm.levelTimerStart);
        Assert.True(host.StepUntil(() => GameObject.Find("WinPage")?.activeInHierarchy == true, 400));
        Assert.Equal(3, levels.carLevels.getLevelStars(0));
        Assert.Equal(moneyBefore + 3250, PlayerModel.instance.money);
        // Level 1 is the one after the level just won; a lost level leaves its successor locked,
        // as the barrier test shows.
        Assert.False(levels.isLevelLocked("Dodge Challenger", 1));
        Assert.True(MobileControls.locked);
        // the garage takes the flag when it opens, so it is watched on the way
        Assert.True(host.StepUntil(() => gm.fromGameToGarage, 600));
        Assert.True(host.StepUntil(() => SceneManager.GetActiveScene().name == "Garage", 600));
    }

    /// <summary>
    /// Crosses the finish twice, first with gates missing and then with none, to show that the
    /// first crossing does not use it up.
    /// </summary>
    [Fact]
    public void AFinishCrossedBeforeEveryCheckpointKeepsTheClockRunningAndStaysArmed()
    {
        StartLevel("Dodge Challenger", 0);
        var gates = EngineObject.FindObjectsOfType<CheckpointScript>().OrderBy(c => c.gameObject.name).Select(g => g.transform.position).ToList();
        var finish = EngineObject.FindObjectOfType<FinishPositionScript>()!;
        var finishAt = finish.transform.position with { Y = 0.3f };
        // One gate of the four is passed, so the notice further down has to count 4 - 1 = 3.
        MoveCarTo(new Vector3(gates[0].X, 0.3f, gates[0].Z));
        host.StepSeconds(0.3);
        MoveCarTo(finishAt);
        // Waits longer than MoveCarTo does, so that a clock stopped a little late would still be
        // caught.
        host.StepSeconds(0.5);
        Assert.True(gm.levelTimerStart, "an early finish stopped the clock");
        Assert.True(finish.enabled, "an early finish switched the finish off");
        Assert.True(GameMenuManager.instance!.noticeText!.gameObject.activeSelf);
        Assert.Equal("3 CHECKPOINTS LEFT", GameMenuManager.instance.noticeText.text);
        foreach (var g in gates.Skip(1))
        {
            MoveCarTo(new Vector3(g.X, 0.3f, g.Z));
            host.StepSeconds(0.3);
        }
        // The same spot as before, now with the other three gates passed, has to win.
        MoveCarTo(finishAt);
        Assert.True(host.StepUntil(() => GameObject.Find("WinPage")?.activeInHierarchy == true, 400), "the armed finish never won the level");
    }

    [Fact]
    public void TouchingAParkingBarrierLosesStoresNothingAndReturnsToTheGarage()
    {
        StartLevel("Dodge Challenger", 2);
        // Taken before the touch, since the point is that losing neither pays nor charges
        // anything.
        int moneyBefore = PlayerModel.instance.money;
        var barrier = EngineObject.FindObjectsOfType<ParkingBarrierScript>().First();
        // The car is set right onto the barrier, 0.2 above its origin, so contact follows without
        // any driving.
        MoveCarTo(barrier.transform.position + new Vector3(0, 0.2f, 0));
        Assert.True(host.StepUntil(() => GameObject.Find("LosePopup")?.activeInHierarchy == true, 400));
        Assert.Equal(0, levels.carLevels.getLevelStars(2));
        Assert.Equal(moneyBefore, PlayerModel.instance.money);
        // No star was stored for level 2, so level 3 must stay closed.
        Assert.True(levels.isLevelLocked("Dodge Challenger", 3));
        Assert.True(host.StepUntil(() => SceneManager.GetActiveScene().name == "Garage", 400));
    }

    /// <summary>
    /// MoveCarTo leaves the car at rest and nothing drives it afterwards, so standing still in the
    /// bay is what wins.
    /// </summary>
    [Fact]
    public void ParkingStillInTheBayWins()
    {
        StartLevel("Dodge Challenger", 2);
        var bay = EngineObject.FindObjectOfType<ParkingPlaceScript>()!;
        // the body's centre on the bay's centre; the car's origin is on the ground under it
        MoveCarTo(bay.transform.position with { Y = 0.3f }, -Vector3.UnitZ);
        Assert.True(host.StepUntil(() => GameObject.Find("WinPage")?.activeInHierarchy == true, 600));
        // The wait takes clock time, so the test asks for a win of at least one star and not for a
        // full score.
        Assert.True(levels.carLevels.getLevelStars(2) >= 1);
    }

    /// <summary>
    /// Here the gates come one after another: passing one brings up the next, and the third ends
    /// the level.
    /// </summary>
    [Fact]
    public void ARandomCheckpointChainIsWonCheckpointByCheckpoint()
    {
        StartLevel("Dodge Challenger", 1);
        for (int i = 0; i < 3; i++)
        {
            // Searched again in every round, because the gate to drive to is not there until the
            // one before it is passed. Exactly one may be open at a time.
            var open = EngineObject.FindObjectsOfType<CheckpointScript>().Where(c => !c.passed).ToList();
            Assert.Single(open);
            MoveCarTo(open[0].transform.position with { Y = 0.3f });
            // Gives the pass time to be counted; the count then has to read 1, 2 and 3 over the
            // rounds.
            host.StepSeconds(0.4);
            Assert.Equal(i + 1, LevelsManagerScript.getPassedChekpointsCount());
        }
        Assert.True(host.StepUntil(() => GameObject.Find("WinPage")?.activeInHierarchy == true, 400));
        Assert.Equal(3, levels.carLevels.getLevelStars(1));
    }

    /// <summary>
    /// The car is left where it starts, so the clock alone decides the level.
    /// </summary>
    [Theory]
    [InlineData(1)] // a random checkpoint not reached in its time
    [InlineData(3)] // a jump course not finished within its limit
    public void ALevelWhoseClockRunsOutIsLostAndPaysNothing(int level)
    {
        StartLevel("Dodge Challenger", level);
        int money = PlayerModel.instance.money;
        var l = levels.getCurrentLevel();
        // One of the two limits applies to each kind of level; waiting for the larger plus one
        // second gets past it in both rows.
        host.StepSeconds(Math.Max(l.checkPointTimeToAdd, l.gameTimeLimit) + 1);
        Assert.True(host.StepUntil(() => GameObject.Find("LosePopup")?.activeInHierarchy == true, 400));
        Assert.Equal(0, levels.carLevels.getLevelStars(level));
        Assert.Equal(money, PlayerModel.instance.money);
        Assert.True(host.StepUntil(() => SceneManager.GetActiveScene().name == "Garage", 400));
    }

    [Fact]
    public void AJumpCourseIsWonAtItsFinish()
    {
        StartLevel("Dodge Challenger", 3);
        var finish = EngineObject.FindObjectOfType<FinishPositionScript>()!;
        // The mission arrow is aimed by goalPosition, so a jump course has to set it to its
        // finish.
        Assert.Equal(finish.transform.position, levels.goalPosition);
        // Puts two seconds on the clock, which must still be quick enough for three stars.
        host.StepSeconds(2);
        MoveCarTo(finish.transform.position with { Y = 0.3f });
        Assert.True(host.StepUntil(() => GameObject.Find("WinPage")?.activeInHierarchy == true, 400));
        Assert.Equal(3, levels.carLevels.getLevelStars(3));
    }

    /// <summary>
    /// A checkpoint race has several possible goals, so the target is chosen by distance from the
    /// arrow, and the finish takes over when no gate is left.
    /// </summary>
    [Fact]
    public void TheMissionArrowPointsAtTheNearestGateLeftInACheckpointRaceThenAtTheFinish()
    {
        StartLevel("Dodge Challenger", 0);
        host.StepSeconds(1);
        Assert.Equal(LevelType.Checkpoints, levels.getCurrentLevelType());
        var wp = EngineObject.FindObjectOfType<WaypointerScript>()!;
        Assert.True(wp.transform.GetChild(0).gameObject.activeInHierarchy);
        var gates = EngineObject.FindObjectsOfType<CheckpointScript>().ToList();
        // One viewpoint is used for both the test's own search and checkpointRaceGoal, so the two
        // cannot disagree because the arrow moved.
        var from = wp.transform.position;
        var nearest = gates.OrderBy(g => Vector3.DistanceSquared(from, g.transform.position)).First();
        var goal = WaypointerScript.checkpointRaceGoal(from)!.Value;
        // The goal may lie up to 3 units from the gate's origin, as long as it belongs to the
        // nearest gate.
        Assert.True(Vector3.Distance(goal, nearest.transform.position) < 3f, $"aims at {goal}, nearest gate {nearest.transform.position}");
        var aim = Vector3.Normalize(goal - wp.transform.position);
        // A dot product of 0.99 between unit vectors allows about 8 degrees of error.
        Assert.True(Vector3.Dot(wp.transform.forward, aim) > 0.99f, "the arrow does not point at the gate");
        // Marking the gates by hand replaces driving through them; the goal is worked out during
        // the call, so no frame is needed in between.
        foreach (var g in gates) g.passed = true;
        var finish = EngineObject.FindObjectOfType<FinishPositionScript>()!;
        Assert.Equal(finish.transform.position, WaypointerScript.checkpointRaceGoal(from));
    }

    [Fact]
    public void TheMissionArrowHangsInFrontOfTheCameraAndPointsAtTheGoal()
    {
        StartLevel("Dodge Challenger", 1);
        host.StepSeconds(1);
        Assert.Equal(LevelType.RandomCheckpoint, levels.getCurrentLevelType());
        var wp = EngineObject.FindObjectOfType<WaypointerScript>()!;
        var cam = Varnok.Platform.Rendering.Camera.main!.transform;
        // The camera has to be the main one, since the position check below is made in that
        // camera's frame.
        Assert.True(wp.cameraTransform == cam, $"camera {wp.cameraTransform?.name} type {wp.currentLevelType} arrow {wp.arrow?.name} parent {wp.transform.parent?.name} game {gm.gameType}");
        Assert.True(wp.arrow!.gameObject.activeInHierarchy);
        var mr = wp.arrow.GetComponent<Varnok.Platform.Rendering.MeshRenderer>()!;
        Assert.True(mr.material!.emission.r > 0.5f, "the arrow should glow");
        // in view: ahead of the lens and inside the picture
        var local = cam.InverseTransformPoint(wp.transform.position);
        Assert.True(local.Z > 1f && MathF.Abs(local.X) < 0.5f, $"arrow at {local} in the camera's frame");
        // the mesh's tip is its +Z end, so the object's forward is where the arrow shows
        var verts = mr.mesh!.vertices;
        Assert.True(mr.mesh.bounds.size.Y < 0.1f, "the arrow lies flat");
        // Vertices beyond 0.3 along Z must lie on the centre line, which makes that end a point.
        // This check passes when no vertex is there, so the next two make sure that the mesh
        // reaches both ends.
        Assert.All(verts.Where(v => v.Z > 0.3f), v => Assert.True(MathF.Abs(v.X) < 0.01f, $"tip vertex {v}"));
        Assert.Contains(verts, v => v.Z > 0.35f);
        Assert.Contains(verts, v => v.Z < -0.35f && MathF.Abs(v.X) < 0.15f);
        // The level's own goal, one mostly to the side and one straight along -Z make the arrow
        // turn widely between rounds.
        foreach (var goal in new[] { levels.goalPosition, wp.transform.position + new Vector3(-50, 0, 10), wp.transform.position + new Vector3(0, 0, -40) })
        {
            levels.goalPosition = goal;
            host.Step(1);
            // Worked out after the frame, from where the arrow is now; a dot product of 0.999
            // allows about 2.6 degrees.
            var want = Vector3.Normalize(goal - wp.transform.position);
            Assert.True(Vector3.Dot(wp.transform.forward, want) > 0.999f, $"arrow faces {wp.transform.forward}, goal lies along {want}");
        }
    }

    [Fact]
    public void PauseAtTimeScaleZeroFreezesTheLevelClockAndContinueResumesIt()
    {
        StartLevel("Dodge Challenger", 0);
        host.StepSeconds(1);
        var hud = GameMenuManager.instance!;
        hud.Pause(true);
        Assert.Equal(0, Time.timeScale);
        // Read after the pause has begun; the comparison is exact, so even one frame of clock time
        // would fail it.
        float t = levels.timerTime;
        host.StepSeconds(2);
        Assert.Equal(t, levels.timerTime);
        Assert.True(hud.pausedPanel!.activeSelf);
        hud.Pause(false);
        host.StepSeconds(1);
        // One second is stepped, and 0.9 leaves room for a few frames lost on resuming.
        Assert.True(levels.timerTime > t + 0.9f);
    }

    [Fact]
    public void RestartMakesAFreshControllerAndACoinPaysInFreeRide()
    {
        var (scene, error) = QuickStart.Prepare("Local", "Dodge Challenger", null, "Drive Practice");
        Assert.Null(error);
        SceneManager.LoadScene(scene!);
        // Free ride is prepared without a level, so there is no level clock to wait for and the
        // active car is the sign that the scene is ready.
        Assert.True(host.StepUntil(() => gm.qarv_CarController != null && gm.qarv_CarController.gameObject.activeInHierarchy, 1200));
        // Kept so that the controller made by the restart can be told from this one.
        var first = gm.gameScript;
        host.StepSeconds(1);
        // the loading before the car stood on the map is not paid as air time
        Assert.Equal(75000, PlayerModel.instance.money);
        int money = PlayerModel.instance.money;
        var coin = EngineObject.FindObjectOfType<CoinScript>()!;
        MoveCarTo(coin.transform.position with { Y = 0.3f });
        host.Step(5);
        Assert.Equal(money + 230, PlayerModel.instance.money);

        GameMenuManager.instance!.Restart();
        // Compares references, because the question is whether another object has taken the place,
        // not whether the old one still counts as alive.
        Assert.True(host.StepUntil(() => gm.gameScript != null && !ReferenceEquals(gm.gameScript, first), 600));
        Assert.True(host.StepUntil(() => gm.qarv_CarController != null && gm.qarv_CarController.gameObject.activeInHierarchy, 1200));
        // The variable still holds an object, so this can be true only through the equality of
        // GameScript, which counts a destroyed object as null; the cast selects it.
        Assert.True((GameScript)first! == null, "the first controller is destroyed");
    }

    /// <summary>
    /// Goes in and out twice, because a handler left behind by the first visit would raise the
    /// counts of the second.
    /// </summary>
    [Fact]
    public void LeavingAndEnteringTheOnlineSceneAgainKeepsOneSubscriptionEach()
    {
        // Set before loading, since this test loads the scene by name and does not go through
        // QuickStart.
        gm.gameType = Enums.GameType.Online;
        for (int i = 0; i < 2; i++)
        {
            SceneManager.LoadScene("game");
            host.Step(5);
            Assert.Equal(2, OnlineSessionEvents.subscriberCount(OnlineSessionEvents.playerEntered));
            Assert.Equal(1, OnlineSessionEvents.subscriberCount(OnlineSessionEvents.finishWinLose));
            SceneManager.LoadScene("Garage");
            host.Step(3);
            Assert.Equal(0, OnlineSessionEvents.subscriberCount(OnlineSessionEvents.playerEntered));
            Assert.Equal(0, OnlineSessionEvents.subscriberCount(OnlineSessionEvents.finishWinLose));
        }
    }

    /// <summary>
    /// Pays 100 for each second after rounding, with exact halves going to the even number: 2.5
    /// becomes 2 and pays 200, 3.5 becomes 4 and pays 400, 0.5 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 200)]
    [InlineData(3.5f, 400)]
    [InlineData(0.4f, 0)]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 200)]
    public void AirTimePaysWholeSecondsWithHalvesToEven(float seconds, int pay) => Assert.Equal(pay, GameScript.airTimeReward(seconds));

    [Fact]
    public void AScriptedJumpInFreeRideIsPaidOnLanding()
    {
        var (scene, _) = QuickStart.Prepare("Local", "Dodge Challenger", null, "Drive Practice");
        SceneManager.LoadScene(scene!);
        Assert.True(host.StepUntil(() => gm.qarv_CarController != null && gm.qarv_CarController.gameObject.activeInHierarchy, 1200));
        host.StepSeconds(1);
        int money = PlayerModel.instance.money;
        // lift the car 16 m: about 1.8 s in the air before the wheels touch the ground again
        var p = car.transform.position;
        car.transform.position = p + new Vector3(0, 16, 0);
        car.rigid.velocity = Vector3.Zero;
        // Long enough for the fall, the landing and the payment that follows it.
        host.StepSeconds(4);
        var game = (GameScript)gm.gameScript!;
        // a bounce after the landing is a second, short flight, paid on its own
        int paid = PlayerModel.instance.money - money;
        // A flight of 1.8 s rounds to 2 and pays 200; a bounce can add further hundreds, so the
        // check takes a minimum and a multiple of 100.
        Assert.True(paid >= 200 && paid % 100 == 0, $"paid {paid}, last flight {game._airTime}");
    }

    /// <summary>
    /// 125.25 is 2 minutes and 5.25 seconds, with 25 hundredths. At 59.7 the seconds round to 60
    /// while the minutes stay at 00 and the hundredths show 70.
    /// </summary>
    [Theory]
    [InlineData(125.25f, "02:", "05", ":25")]
    [InlineData(59.7f, "00:", "60", ":70")]
    public void TheLevelClockShowsMinutesRoundedSecondsAndHundredths(float t, string m, string s, string h) =>
        Assert.Equal((m, s, h), LevelsInfoScript.clockTexts(t));

    /// <summary>
    /// The first value passes at 0.5 and fails at 1.2, the second passes at 0.9 and fails at 1.1.
    /// Angles of 95 and 170 pass, 45 does not. A bare object is enough, as the rule works from its
    /// arguments.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.9f, 170f, true)]
    [InlineData(0.5f, 0.9f, 45f, false)]
    [InlineData(1.2f, 0.5f, 0f, false)]
    [InlineData(0.5f, 1.1f, 0f, false)]
    [InlineData(0.2f, 0.2f, 95f, true)]
    public void AParkedCarMayStandForwardsBackwardsOrCrosswise(float v, float d, float angle, bool parked) =>
        Assert.Equal(parked, new GameObject("bay").AddComponent<ParkingPlaceScript>().isParked(v, d, angle));

    /// <summary>
    /// At speed 9 the previous cost comes back unchanged, 10 or 0. From 10 upwards the speed sets
    /// it: 5 at 10, 10 at 50, 15 at 85 and 20 at 120.
    /// </summary>
    [Theory]
    [InlineData(9f, 10, 10)]
    [InlineData(9f, 0, 0)]
    [InlineData(50f, 0, 10)]
    [InlineData(85f, 5, 15)]
    [InlineData(120f, 5, 20)]
    [InlineData(10f, 0, 5)]
    public void PoliceHitsCostBySpeed(float s, int previous, int cost) => Assert.Equal(cost, DamageCollisionScript.damageFor(s, previous));
}
