/*
 * Runs the highway mode and the free-ride street traffic in a stepped host and checks their rules
 * from start to game over. OpenHighway sets the game type and the sub-mode, loads a highway and
 * waits until TrafficRun.current has a car; the tests then steer that run through its own methods,
 * scripted keys or a TrafficPilot. StartFreeRide does the same for a city, with the density taken
 * from the player's profile. Game type, pending mode, time scale, sound pause and key source are
 * static or shared, so they have to be set before the scene loads or put back afterwards.
 */
using Varnok.Platform;
using Varnok.Platform.Traffic;
using Varnok.Platform.Vehicles;
using Varnok.Game.Tests.Drive;

namespace Varnok.Game.Tests.Traffic;

/// <summary>The highway scenes played headless: the run, its hooks into the game, and long drives.</summary>
public sealed class TrafficRunTests : DrivingSceneFixture
{
    /// <summary>
    /// Follows the current run, so after a restart it gives the new one; a test that needs the old
    /// run keeps it in a local. It is usable only once OpenHighway has returned.
    /// </summary>
    TrafficRun run => TrafficRun.current!;

    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before each of them. Time scale
    /// is static and a run changes it to 0 or 0.2, so it is put back to 1 before anything is
    /// stepped.
    /// </summary>
    public TrafficRunTests()
    {
        Time.timeScale = 1;
        new HighwayScenes().Register();
        new GarageScene().Register();
    }

    /// <summary>
    /// The mode and game type are written before the load, because the run picks them up as its
    /// scene comes up. The wait covers both the run and its car, which the tests dereference
    /// without a null check.
    /// </summary>
    void OpenHighway(string scene = HighwayScenes.Day, TrafficMode? mode = TrafficMode.OneWay)
    {
        gm.gameType = Enums.GameType.Traffic;
        GameManager.isTraffic = true;
        TrafficRun.pendingMode = mode;
        host.LoadScene(scene);
        Assert.True(host.StepUntil(() => TrafficRun.current != null && TrafficRun.current.car != null, 60));
        host.Step(2);
    }

    [Fact]
    public void The_car_comes_from_its_traffic_template_and_the_run_starts_in_the_chosen_sub_mode()
    {
        // Chosen before the scene opens, since the run creates its car while loading. The name is
        // matched by its beginning only, which leaves room for a suffix on the created object.
        PlayerModel.instance.SelectedCar = "Chevrolet Camaro";
        OpenHighway(mode: TrafficMode.TwoWay);
        Assert.Equal(TrafficRun.handlerName, run.gameObject.name);
        Assert.Equal(TrafficRunState.Running, run.state);
        Assert.Equal(TrafficMode.TwoWay, run.mode);
        Assert.True(run.traffic.oncomingLeft);
        Assert.StartsWith("Chevrolet Camaro", run.car!.gameObject.name);
        // The run, the game manager and the vehicle scene manager must hold the very same car
        // object, not equal copies.
        Assert.Same(run.car, gm.qarv_CarController);
        Assert.Same(run.car, VehicleSceneManager.activePlayerVehicle);
        Assert.NotEmpty(run.traffic.cars);
        // A negative direction is oncoming traffic, which must already be present when a two-way
        // run starts.
        Assert.Contains(run.traffic.cars, c => c.dir < 0);
    }

    [Fact]
    public void Sound_follows_the_profile_at_creation_after_a_load_and_on_resume()
    {
        PlayerModel.instance.soundOFF = true;
        // The pause flag is cleared by hand before each of the three moments tested, so finding it
        // set afterwards shows that the moment itself applied the profile.
        AudioListener.pause = false;
        OpenHighway();
        Assert.True(AudioListener.pause);
        AudioListener.pause = false;
        SceneCatalog.Register("Traffic test extra", _ => new GameObject("Extra"));
        // Loaded additively, so the highway and its run stay alive and the load alone is what must
        // silence the sound again.
        SceneManager.LoadScene("Traffic test extra", LoadSceneMode.Additive);
        host.Step(2);
        Assert.True(AudioListener.pause);
        run.Pause(true);
        AudioListener.pause = false;
        run.Pause(false);
        Assert.True(AudioListener.pause);
        Assert.Equal(1f, Time.timeScale);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Main_menu_from_pause_or_game_over_opens_the_traffic_page_at_time_scale_one(bool fromGameOver)
    {
        OpenHighway(HighwayScenes.Night);
        Assert.True(PlayerVehicleLightScript.isNight);
        if (fromGameOver)
        {
            // Written before End, which files the score; the menu page should then show 1234. The
            // paused case ends with no score filed and expects 0.
            run.score = 1234;
            run.End("test");
            Assert.Equal(0.2f, Time.timeScale);
            Assert.True(host.StepUntil(() => run.ui.gameOverPanel.activeSelf, 200));
        }
        else
        {
            run.Pause(true);
            Assert.Equal(0f, Time.timeScale);
        }
        run.MainMenu();
        // Checked before any further step: both ways in leave time slowed or stopped, and the
        // garage has to load at normal speed.
        Assert.Equal(1f, Time.timeScale);
        Assert.True(gm.fromGameToGarage);
        Assert.True(host.StepUntil(() => MainMenuManager.garage != null, 300));
        host.Step(3);
        var page = MainMenuManager.garage!.chooseTrafficMenu!;
        Assert.True(page.gameObject.activeInHierarchy);
        Assert.Equal($"High Score : {(fromGameOver ? 1234 : 0)}", page.highScore!.text);
        Assert.False(GameManager.isTraffic);
        Assert.False(PlayerVehicleLightScript.isNight);
    }

    [Fact]
    public void Restart_from_game_over_runs_the_same_sub_mode_again_from_the_start()
    {
        OpenHighway(mode: TrafficMode.SpeedBomb);
        // Kept so that the wait below can tell the new run from the old one, which may still be
        // current for some frames after Restart.
        var first = run;
        run.End("test");
        Assert.True(host.StepUntil(() => run.ui.gameOverPanel.activeSelf, 200));
        run.Restart();
        Assert.True(host.StepUntil(() => TrafficRun.current != null && TrafficRun.current != first && TrafficRun.current.state == TrafficRunState.Running, 120));
        Assert.Equal(TrafficMode.SpeedBomb, run.mode);
        // The new run is already moving when it is first seen, so a few metres are allowed, but
        // nothing carried over from the first.
        Assert.InRange(run.distance, 0f, 5f);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(run.ui.startPanel.activeSelf);
    }

    /// <summary>
    /// Columns are the stored best, the score of this run and the best afterwards: 900 replaces
    /// 500, but 900 against 1500 leaves 1500.
    /// </summary>
    [Theory]
    [InlineData(500, 900, 900)]
    [InlineData(1500, 900, 1500)]
    public void A_higher_score_writes_the_best_and_a_lower_one_leaves_it(int stored, int scored, int after)
    {
        // Stored before the highway opens, so the run has it as the mark to beat however early it
        // reads it.
        PlayerPrefs.SetInt("bestScoreOneWay", stored);
        int money = PlayerModel.instance.money;
        OpenHighway();
        run.score = scored;
        run.End("test");
        Assert.Equal(after, PlayerPrefs.GetInt("bestScoreOneWay"));
        Assert.Equal(scored > stored, run.newBest);
        // The coins depend on the score alone, so they are paid whether or not it was a new best.
        Assert.Equal(money + scored / TrafficModeHooks.pointsPerCoin, PlayerModel.instance.money);
        Assert.True(host.StepUntil(() => run.ui.gameOverPanel.activeSelf, 200));
        Assert.Equal(scored > stored, run.ui.newBest.activeSelf);
        Assert.Equal(after.ToString(), run.ui.overBest.text);
    }

    [Fact]
    public void A_crash_into_traffic_ends_the_run_with_the_car_braked_and_the_traffic_car_a_physics_body()
    {
        var keys = new ScriptedKeys();
        DrivingInput.keys = keys;
        try
        {
            OpenHighway();
            // Not released again, so the key is still held during and after the crash.
            keys.Press(DrivingKey.Gas);
            // gas held straight on: the lane has traffic, and the heading steering keeps the lane
            Assert.True(host.StepUntil(() => run.state != TrafficRunState.Running, 60 * 90), $"no crash after {run.distance:0} m");
            Assert.Equal("CRASHED", run.endReason);
            // More than one traffic car may be wrecked. A wreck has to leave kinematic motion, so
            // that physics moves it from the impact on.
            var hit = run.traffic.cars.Where(c => c.wrecked).ToList();
            Assert.NotEmpty(hit);
            Assert.All(hit, c => Assert.False(c.body!.isKinematic));
            host.Step(30);
            // the gas key is still down: kept inputs must not drive the wreck on
            Assert.Equal((0f, 1f, 1f), (run.car!.gasInput, run.car.brakeInput, run.car.handbrakeInput));
            // The run does not go straight from Running to Over: the first wait ends at the crash,
            // this one when the closing phase is done and time is back to normal.
            Assert.True(host.StepUntil(() => run.state == TrafficRunState.Over, 200));
            Assert.Equal(1f, Time.timeScale);
        }
        finally { DrivingInput.keys = null; }
    }

    [Fact]
    public void Passing_close_scores_near_misses_that_build_a_combo()
    {
        OpenHighway();
        var pilot = run.car!.gameObject.AddComponent<TrafficPilot>();
        pilot.run = run;
        // off the lane's middle toward the next lane: passes there are close
        pilot.laneOffset = -1.1f;
        // Stops at a combo of two or at the end of the run, so a crash is reported at once by the
        // state check instead of after four minutes of steps.
        Assert.True(host.StepUntil(() => run.bestCombo >= 2 || run.state != TrafficRunState.Running, 60 * 240), $"{run.nearMisses} near misses in {run.distance:0} m");
        Assert.Equal(TrafficRunState.Running, run.state);
        // A combo of two takes at least two near misses. The score must also exceed 0.8 a metre
        // plus 200 and 400 for those passes: over 1000 m that is more than 1400.
        Assert.True(run.nearMisses >= 2);
        // each pass scored on top of distance × speed
        Assert.True(run.score > run.distance * 0.8f + 200 + 400, $"score {run.score:0} over {run.distance:0} m");
        Assert.NotEmpty(run.ui.popups.GetComponentsInChildren<FloatingPopup>());
    }

    [Theory]
    [InlineData(HighwayScenes.Day, TrafficMode.OneWay)]
    [InlineData(HighwayScenes.Night, TrafficMode.TwoWay)]
    public void After_five_kilometres_the_origin_has_moved_and_road_and_traffic_stay_bounded(string scene, TrafficMode mode)
    {
        OpenHighway(scene, mode);
        run.car!.gameObject.AddComponent<TrafficPilot>().run = run;
        int maxSegments = 0, maxCars = 0;
        Assert.True(host.StepUntil(() =>
        {
            // The peaks are taken at each check of the condition, so a surplus that appears midway
            // and is gone by the finish still fails.
            maxSegments = Math.Max(maxSegments, run.streamer.segmentCount);
            maxCars = Math.Max(maxCars, run.traffic.cars.Count);
            return run.distance >= 5000 || run.state != TrafficRunState.Running;
        }, 60 * 300), $"{run.distance:0} m");
        Assert.Equal(TrafficRunState.Running, run.state);
        Assert.True(run.originShifts >= 4, $"{run.originShifts} shifts");
        Assert.InRange(run.car.transform.position.Z, -HighwayStreamer.segmentLength, run.originLimit + 10);
        // Shifting the origin must not change the distance driven: total shift plus current z
        // gives it back. With 4000 shifted and z at 1005, the distance has to lie between 4995 and
        // 5015.
        Assert.InRange(run.distance, run.originShift + run.car.transform.position.Z - 10, run.originShift + run.car.transform.position.Z + 10);
        // The one extra segment is the one the car is on.
        Assert.True(maxSegments <= run.streamer.segmentsAhead + run.streamer.segmentsBehind + 1, $"{maxSegments} segments");
        Assert.True(maxCars <= run.traffic.maxCars, $"{maxCars} cars");
        // Asking for the count a full ramp beyond the present distance must give the ceiling, so
        // growth stops there.
        Assert.Equal(run.traffic.maxCars, run.traffic.WantedCount(run.distance + run.traffic.rampDistance));
        // road under the car and ahead of it, and the traffic around it, all near the new origin
        float z = run.car.transform.position.Z;
        Assert.True(run.car.isGrounded);
        // Fifteen rays, from 0 to 560 m ahead, go from 3 m above to 1 m below zero height. The
        // mask admits only the terrain layer, so a traffic car in the lane cannot pass for road.
        for (float ahead = 0; ahead < 600; ahead += 40)
            Assert.True(Varnok.Platform.Physics.Physics.Raycast(new System.Numerics.Vector3(run.layout.LaneX(4), 3, z + ahead), -System.Numerics.Vector3.UnitY, 4f, 1 << GameLayers.Terrain), $"no road {ahead} m ahead");
        // each segment where its index puts it
        foreach (var i in run.streamer.segmentIndices)
            Assert.Equal(run.streamer.SegmentZ(i), GameObject.Find("Segment " + i)!.transform.position.Z, 1);
        Assert.All(run.traffic.cars, c => Assert.InRange(c.transform.position.Z, z - 400, z + 800));
    }

    [Fact]
    public void The_traffic_page_refuses_an_unknown_scene_and_stays_usable_then_opens_a_real_highway()
    {
        host.LoadScene("Garage");
        host.Step(3);
        var m = MainMenuManager.garage!;
        var page = m.chooseTrafficMenu!;
        page.gameObject.SetActive(true);
        host.Step(2);
        // Set to something other than Traffic, so that a refused choice which still changed the
        // game type would show below.
        gm.gameType = Enums.GameType.Local;
        page.onChooseTrafficScene("Highway Nowhere");
        host.Step(10);
        Assert.Equal("Garage", SceneManager.GetActiveScene().name);
        // A refusal must leave the page usable, since the same page object opens a real highway
        // further down.
        Assert.True(page.backButton!.interactable);
        Assert.Equal(Enums.GameType.Local, gm.gameType);
        Assert.False(string.IsNullOrEmpty(page.message!.text));

        // the page's own buttons name the two highways
        foreach (var scene in HighwayScenes.names) Assert.NotNull(GameObject.Find(scene.Replace(" ", "")));
        page.onChooseTrafficScene(HighwayScenes.Night);
        Assert.True(host.StepUntil(() => SceneManager.GetActiveScene().name == HighwayScenes.Night, 300));
        Assert.Equal(Enums.GameType.Traffic, gm.gameType);
        Assert.True(GameManager.isTraffic);
        Assert.True(host.StepUntil(() => TrafficRun.current?.ui.startPanel.activeSelf == true, 60));
        Assert.True(PlayerVehicleLightScript.isNight);
    }
}

/// <summary>Street traffic of free ride on a city's road loop.</summary>
public sealed class FreeRideTrafficTests : DrivingSceneFixture
{
    /// <summary>
    /// Density, city and game type are written before the load, which builds the traffic from them.
    /// The traffic flag is static and cleared here in case a highway left it set. The wait needs
    /// the city ready and the car active, then gives five steps for the traffic to appear.
    /// </summary>
    void StartFreeRide(Enums.GameType mode, int density)
    {
        PlayerModel.instance.trafficDensity = density;
        PlayerModel.instance.savedPositionSceneName = KataniaMap.Name;
        gm.gameType = mode;
        GameManager.isTraffic = false;
        host.LoadScene(GameSceneBuilder.Name);
        Assert.True(host.StepUntil(() => gm.additiveSceneManager?.canStart == true && gm.qarv_CarController != null && gm.qarv_CarController.gameObject.activeInHierarchy, 1200));
        host.Step(5);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Free_ride_drives_as_many_cars_round_the_city_as_the_setting_asks(int density)
    {
        StartFreeRide(Enums.GameType.Local, density);
        var traffic = EngineObject.FindObjectOfType<FreeRideTraffic>()!.traffic!;
        // The setting is an index into carsFor, not a number of cars.
        Assert.Equal(FreeRideTraffic.carsFor[density], traffic.cars.Count);
        var player = gm.qarv_CarController!.transform.position;
        // One metre of slack, because the cars have already driven for a few steps since they were
        // placed.
        Assert.All(traffic.cars, c => Assert.True(System.Numerics.Vector3.Distance(c.transform.position, player) >= traffic.clearance - 1));
        var start = traffic.cars.Select(c => c.transform.position).ToList();
        host.StepSeconds(12);
        // Cars are paired with their start by position in the list, which holds only while the
        // list keeps its order. The measure is a straight line: more than 30 m in 12 seconds.
        int moved = traffic.cars.Where((c, i) => System.Numerics.Vector3.Distance(c.transform.position, start[i]) > 30).Count();
        // Integer arithmetic rounds the three quarters down: of 10 cars, 7 must have moved, so a
        // few may be held up.
        Assert.True(moved >= traffic.cars.Count * 3 / 4, $"{moved} of {traffic.cars.Count} moved");
    }

    /// <summary>
    /// The mission row asks for density 3, so its empty streets come from the mode; the Local row
    /// shows that setting 0 is enough by itself.
    /// </summary>
    [Theory]
    [InlineData(Enums.GameType.Levels, 3)]
    [InlineData(Enums.GameType.Local, 0)]
    public void Missions_and_the_off_setting_keep_the_streets_empty(Enums.GameType mode, int density)
    {
        if (mode == Enums.GameType.Levels)
        {
            // A mission takes its car and level from the levels manager, so both are set before
            // the scene loads.
            LevelsManagerScript.instance.setCar("Dodge Challenger");
            LevelsManagerScript.currentLevelID = 1;
        }
        StartFreeRide(mode, density);
        host.Step(30);
        // Looks for the traffic component itself, so a system that is present but has no cars
        // would also fail.
        Assert.Null(EngineObject.FindObjectOfType<RouteTraffic>());
    }
}
