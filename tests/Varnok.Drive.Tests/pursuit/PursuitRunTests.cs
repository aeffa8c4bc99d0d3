/*
 * Plays police pursuits in a host stepped by hand and checks what the game reports about them:
 * police counts, money, records, repair items, distance and the countdown. StartPursuit prepares a
 * scene through QuickStart, loads it and returns once the pursuit clock runs. Tests then push the
 * shared pursuit manager to an edge by writing its timer, health or level, step the host so the
 * game reacts, and read the result from the manager, the police holder, the records or the popup.
 * A value written between steps has its effect only when the host steps or a manager method is
 * called directly.
 */
using System.Numerics;
using Varnok.Platform.Physics;
using Varnok.Game.Tests.Drive;
using Varnok.Platform;
using Varnok.Platform.Host;
using Varnok.Platform.Vehicles;

namespace Varnok.Game.Tests.Pursuit;

/// <summary>A real pursuit: the driving scene on the difficulty's city, started as the quick start does.</summary>
public abstract class PursuitSceneFixture : DrivingSceneFixture
{
    /// <summary>
    /// Looked up again at each use, so it gives the manager in force after a scene change, not one
    /// kept from before it.
    /// </summary>
    protected static PolicePursuitManager run => PolicePursuitManager.Instance;
    protected static GameScript? game => gm.gameScript as GameScript;

    /// <summary>
    /// Returns with the countdown over and the level clock running. The wait is bounded at 2400
    /// steps, which is 40 seconds at 60 steps a second, so a start that hangs fails with a message
    /// instead of looping on.
    /// </summary>
    protected void StartPursuit(Enums.PursuitType type, string car = "Dodge Challenger")
    {
        // Seeded before the scene is prepared and loaded, so random draws made from GameRandom in
        // either stage begin from the same point in each run.
        GameRandom.Seed(7);
        var (scene, error) = QuickStart.Prepare("Pursuit", car, null, null, type.ToString());
        Assert.Null(error);
        SceneManager.LoadScene(scene!);
        Assert.True(host.StepUntil(() => gm.pursuitLevelTimer, 60 * 40), "the pursuit clock never started");
    }

    /// <summary>
    /// Builds a new list from the holder's children at each call, so a list taken earlier does not
    /// show cars spawned later. Without a game script or a holder the result is empty, not null.
    /// </summary>
    protected static List<Transform> police()
    {
        var list = new List<Transform>();
        if (game?.policeHolder != null) foreach (Transform t in game.policeHolder) list.Add(t);
        return list;
    }
}

public sealed class PursuitRunTests(Xunit.Abstractions.ITestOutputHelper output) : PursuitSceneFixture
{
    /// <summary>
    /// The two numbers are the police at the start and after the first level is passed: Hard opens
    /// with 4 and has 7 once level 1 begins.
    /// </summary>
    [Theory]
    [InlineData(Enums.PursuitType.Easy, 1, 2)]
    [InlineData(Enums.PursuitType.Normal, 1, 3)]
    [InlineData(Enums.PursuitType.Hard, 4, 7)]
    public void The_police_that_chase_are_the_count_reported_on_free_positions(Enums.PursuitType type, int atStart, int afterLevel1)
    {
        StartPursuit(type);
        // The manager's own figure and the cars really present under the holder are compared
        // separately, so a count raised without a spawn fails here.
        Assert.Equal(atStart, run.CurrentPoliceCarsCount);
        Assert.Equal(atStart, police().Count);
        var spots = police().Select(p => p.position).ToList();
        // j starts at i + 1, so a pair is measured once and a car is not measured against itself.
        // Four cars give six pairs; a single car gives none.
        for (int i = 0; i < spots.Count; i++)
            for (int j = i + 1; j < spots.Count; j++)
                Assert.True(Vector3.Distance(spots[i], spots[j]) >= PoliceSpawnPoints.FreeRadius, $"police {i} and {j} {Vector3.Distance(spots[i], spots[j]):0.0} m apart");
        host.StepSeconds(0.5);
        Assert.All(police(), p => Assert.True(p.gameObject.GetComponent<AICarController>()!.enabled));

        // Just below zero, the level's time is up at the next update, which passes the level
        // without playing it through.
        run.timerTime = -0.01f;
        host.StepSeconds(0.5);
        Assert.Equal(1, run.currentLevel);
        Assert.Equal(afterLevel1, run.CurrentPoliceCarsCount);
        Assert.Equal(afterLevel1, police().Count);
        output.WriteLine($"{type}: police at {string.Join(", ", police().Select(p => p.position.ToString("0")))}");
    }

    /// <summary>
    /// The timer and the health are both written before one single step, so the same frame sees a
    /// finished level and a dead car. The pass has to be handled first: the bonus is paid and the
    /// level rises to 1 before the run closes.
    /// </summary>
    [Fact]
    public void A_pass_and_a_death_in_one_frame_pay_the_level_then_end_the_run_with_its_records()
    {
        StartPursuit(Enums.PursuitType.Normal);
        // Money is read before the pass, because the bonus is checked as a difference from this
        // balance.
        int money = PlayerModel.instance.money;
        var level0 = run.CurrentPursuitLevel!;
        host.StepSeconds(2);
        run.timerTime = -0.001f;
        run.carHealth = 0;
        host.Step();
        Assert.Equal(1, run.currentLevel);
        Assert.Equal(money + level0.moneyBonuses[0], PlayerModel.instance.money);
        Assert.False(gm.pursuitLevelTimer);
        // the level's full time, and nothing more of the next one
        Assert.Equal(level0.levelTimes[0], run.passedTime, 3);
        Assert.Equal(0, run.timerTime);
        Assert.True(run.recordsFiled);
        Assert.Equal(1, (int)RecordsScript.Instance[RecordsScript.RecordType.level, "Dodge Challenger"]);
        Assert.Equal(level0.moneyBonuses[0], (int)RecordsScript.Instance[RecordsScript.RecordType.money, "Dodge Challenger"]);
        // Three is Normal's strength after level 1, so the reinforcements brought by the pass
        // count in the record although the run ended in that frame.
        Assert.Equal(3, (int)RecordsScript.Instance[RecordsScript.RecordType.policeCarsCount, "Dodge Challenger"]);
        Assert.True(host.StepUntil(() => game?.pursuitLevelFailedPopUpScript?.activeSelf == true, 60), "no failed popup");
        var popup = game!.pursuitLevelFailedPopUpScript!.GetComponent<PursuitLevelFailedPopUpScript>()!;
        Assert.Equal("Passed Level : 1", popup.currentRecords.level!.text);
        Assert.Equal("Police Cars : 3", popup.currentRecords.policeCarsCount!.text);
        // The popup shows minutes with one decimal and a point whatever the machine's culture: 90
        // seconds would read 1.5.
        Assert.Equal("Passed Time : " + (level0.levelTimes[0] / 60f).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture), popup.currentRecords.passedTime!.text);
        // frozen where they stand
        Assert.All(police(), p => Assert.True(p.gameObject.GetComponent<Rigidbody>()!.isKinematic));
        Assert.True(gm.qarv_CarController!.rigid.isKinematic);
        Assert.True(host.StepUntil(() => SceneManager.GetActiveScene().name == "Garage", 60 * 10), "no return to the garage");
    }

    [Theory]
    [InlineData("GARAGE")]
    [InlineData("RESTART")]
    public void Leaving_a_started_run_files_its_records_and_the_next_run_starts_afresh(string how)
    {
        StartPursuit(Enums.PursuitType.Easy);
        host.StepSeconds(3);
        // Called directly, this credits the first level's full time although only about three
        // seconds of it were played.
        run.passedLevel();
        host.StepSeconds(2);
        // Read before the menu pauses the game; what is missing from the second level's full time
        // is the part that was driven.
        float left = run.timerTime;
        GameMenuManager.instance!.Pause(true);
        if (how == "GARAGE") GameMenuManager.instance.Garage(); else GameMenuManager.instance.Restart();
        // Either sign shows that the old scene is being torn down: its GameScript object is gone
        // or its levels manager is cleared. The records are read only after that.
        Assert.True(host.StepUntil(() => GameObject.Find("GameScript") == null || RealTimePursuitLevelsManager.instance == null, 600));
        var level0 = run.CurrentPursuitLevel!;
        // Full first level plus the used part of the second. With levels of 60 and 90 seconds and
        // 88 left, the record should be 60 + 2 = 62; the 0.2 either way absorbs a few frames
        // around the pause.
        float expected = level0.levelTimes[0] + (level0.levelTimes[1] - left);
        Assert.InRange((float)RecordsScript.Instance[RecordsScript.RecordType.passedTime, "Dodge Challenger"], expected - 0.2f, expected + 0.2f);
        Assert.Equal(1, (int)RecordsScript.Instance[RecordsScript.RecordType.level, "Dodge Challenger"]);
        Assert.Equal(2, (int)RecordsScript.Instance[RecordsScript.RecordType.policeCarsCount, "Dodge Challenger"]);
        if (how == "RESTART")
        {
            Assert.True(host.StepUntil(() => gm.pursuitLevelTimer, 60 * 40), "the restarted run never started");
            Assert.Equal((0, 100f, 0, 0), (run.currentLevel, run.carHealth, run.earnedMoney, run.passedTime));
            // Compared to whole seconds, since the clock is already running when the wait ends.
            Assert.Equal(level0.levelTimes[0], run.timerTime, 0);
            Assert.InRange(run.passedDistance, 0, 50);
            Assert.False(run.recordsFiled);
        }
    }

    [Fact]
    public void A_repair_item_mends_up_to_full_health_and_stays_for_a_car_at_full_health()
    {
        StartPursuit(Enums.PursuitType.Easy);
        var car = gm.qarv_CarController!;
        var template = Resources.Load<Prefab>(HealthItemScript.TemplatePath)!;
        // the car rolls through an item just ahead of it
        GameObject Ahead() => template.Create(car.transform.position + car.transform.forward * 5f, Quaternion.Identity);
        // At 6 m/s the 5 m to the item take about 0.8 seconds, well inside the 1.5 seconds stepped
        // below. The body is woken first so that a car at rest moves again.
        void Roll() { car.rigid.WakeUp(); car.rigid.velocity = car.transform.forward * 6f; }
        run.carHealth = 100;
        var kept = Ahead();
        Roll();
        host.StepSeconds(1.5);
        // A destroyed engine object compares equal to null while the C# variable still holds it,
        // so the == operator is the test for "taken". The wait on item below relies on the same
        // rule.
        Assert.False(kept == null);
        Assert.Equal(100f, run.carHealth);
        // The untouched item must be gone before health drops to 90, or it could do the mending
        // that the second item is meant to prove.
        EngineObject.Destroy(kept);
        host.Step(2);
        run.carHealth = 90;
        var item = Ahead();
        Roll();
        Assert.True(host.StepUntil(() => item == null, 120), "the item was not taken");
        Assert.Equal(100f, run.carHealth);
        var hudGo = game!.pursuitLevelInfoScript!;
        Assert.True(hudGo.activeInHierarchy, $"HUD self {hudGo.activeSelf}, parent {hudGo.transform.parent?.gameObject.activeInHierarchy}");
        var hud = PursuitLevelInfoScript.instance!;
        // The bar holds health as a fraction, so 100 health reads 1.
        Assert.True(MathF.Abs(hud.healthSlider!.value - 1f) < 1e-3f, $"bar at {hud.healthSlider.value}");
    }

    [Fact]
    public void Repair_batches_fill_every_spot_and_never_pile_up()
    {
        StartPursuit(Enums.PursuitType.Easy);
        var manager = RealTimePursuitLevelsManager.instance!;
        var holder = GameObject.FindGameObjectWithTag("RepairHolder")!.transform;
        // a holder with fewer spots than a batch: three of five left
        EngineObject.DestroyImmediate(holder.GetChild(4).gameObject);
        // The higher index went first, so index 3 still names the intended child. Immediate
        // destruction makes the holder show three spots before the batch is created.
        EngineObject.DestroyImmediate(holder.GetChild(3).gameObject);
        run.currentLevel = 1;
        manager.initRepairItem();
        host.Step();
        int items() => EngineObject.FindObjectsOfType<HealthItemScript>().Length;
        Assert.Equal(3, items());
        // Four more batches on occupied spots must add nothing; stacking would leave more than
        // three items.
        for (int i = 0; i < 4; i++) manager.initRepairItem();
        host.Step(3);
        Assert.Equal(3, items());
        // one taken: the rest go, and only one new batch follows
        manager.canInitHealthItem = true;
        // The items go in the same frame. If each loss brought its own batch, the count would end
        // above three.
        foreach (var h in EngineObject.FindObjectsOfType<HealthItemScript>()) EngineObject.Destroy(h.gameObject);
        host.Step(3);
        Assert.Equal(3, items());
    }

    [Fact]
    public void Distance_counts_chords_and_a_recovery_is_not_driven()
    {
        StartPursuit(Enums.PursuitType.Easy);
        var manager = RealTimePursuitLevelsManager.instance!;
        var car = gm.qarv_CarController!;
        // Books the distance driven so far, so that the figure read next has nothing pending in
        // it.
        manager.updatePassedDistance();
        float before = run.passedDistance;
        var home = car.transform.position;
        // Out 30 m and back with no update between: the chord from the last measured point is
        // zero, whereas adding up the path would give 60.
        car.rigid.MovePosition(home + new Vector3(30, 0, 0));
        car.rigid.MovePosition(home);
        manager.updatePassedDistance();
        Assert.Equal(before, run.passedDistance, 3);
        // a recovery lifts the car and puts it elsewhere: no chord for it
        car.ResetCar();
        // A chord across this jump would add about 200 m, while the check below allows only a
        // difference lost in rounding to two decimals.
        car.transform.position += new Vector3(0, 0, 200);
        car.NotifyMoved();
        manager.updatePassedDistance();
        Assert.Equal(before, run.passedDistance, 2);
    }

    [Fact]
    public void The_start_holds_the_police_and_the_sweep_releases_them_with_sirens()
    {
        // StartPursuit would return after the countdown is over, so the scene is started by hand
        // here to watch the countdown itself.
        GameRandom.Seed(7);
        var (scene, _) = QuickStart.Prepare("Pursuit", "Dodge Challenger", null, null, "Hard");
        SceneManager.LoadScene(scene!);
        Assert.True(host.StepUntil(() => game?.pursuitStartTimerScript?.activeSelf == true, 60 * 40), "no countdown");
        var timer = game!.pursuitStartTimerScript!.GetComponent<PursuitStartTimerScript>()!;
        var seen = new List<string>();
        Assert.True(host.StepUntil(() =>
        {
            var t = timer.timerTxt!.text;
            // Keeps a text only when it is not blank and differs from the last one kept, so a step
            // shown for many frames is listed once and the list can be compared in order.
            if (t.Length > 0 && (seen.Count == 0 || seen[^1] != t)) seen.Add(t);
            // Inside the wait's condition, so the police are checked throughout the countdown and
            // not just at its end.
            Assert.All(police(), p => Assert.False(p.gameObject.GetComponent<AICarController>()!.enabled));
            return seen.Count == 4;
        }, 60 * 5));
        Assert.Equal(PursuitStartTimerScript.steps, seen);
        Assert.True(MobileControls.locked);
        var sweep = game.policePursuitCameraScript!;
        Assert.True(sweep.activeSelf);
        Assert.True(host.StepUntil(() => gm.pursuitLevelTimer, 60 * 3));
        // The reference was taken while the sweep was active; equal to null now means the camera
        // object was destroyed, not merely switched off.
        Assert.True(sweep == null);
        Assert.False(MobileControls.locked);
        host.Step(2);
        Assert.All(police(), p =>
        {
            Assert.True(p.gameObject.GetComponent<AICarController>()!.enabled);
            Assert.True(p.gameObject.GetComponentInChildren<AudioSource>()!.enabled);
            Assert.True(p.gameObject.GetComponentInChildren<PoliceLightBar>()!.flashing);
        });
    }

    [Fact]
    public void The_police_catch_a_car_that_stands_still()
    {
        StartPursuit(Enums.PursuitType.Easy);
        float start = Time.time;
        // Either sign ends the wait, as the popup may be up by the time health is looked at. The
        // limit is 7200 steps, the two minutes named in the failure message.
        bool caught = host.StepUntil(() => run.carHealth <= 0 || game?.pursuitLevelFailedPopUpScript?.activeSelf == true, 60 * 120);
        // A hit count of -1 marks a police car that has no PoliceDriver, to tell it from one that
        // has made no hits.
        output.WriteLine($"health {run.carHealth}, level {run.currentLevel}, caught after {Time.time - start:0} s, police {police().Count}, hits {string.Join(",", police().Select(p => p.gameObject.GetComponent<PoliceDriver>()?.hits ?? -1))}");
        Assert.True(caught, $"still {run.carHealth} health after two minutes");
    }
}
