using System.Globalization;
using Varnok.Platform.Vehicles;

/// <summary>
/// Police pursuit: the selected car on the start, the difficulty's police on free police positions held
/// until the pursuit clock runs, the start countdown and camera sweep, more police as levels pass.
/// </summary>
public sealed class PursuitModeSetup : GameModeSetup
{
    /// <summary>Police cars asked for and not yet on the map (each comes 0.1 s after the request).</summary>
    int pending;
    int spawned;

    public override void setup()
    {
        game.destroyLevelScreens();
        GameScript.enterNewLevelAction += game.enterNewLevel;
        GameScript.pursuitCurrentLevel = () => PolicePursuitManager.Instance.currentLevel;
        game.setHealthBarActive(false);
        GameManager.Instance.pursuitLevelTimer = false;
        game.StartCoroutine(awakePursuitMode());
    }

    public override void teardown() => GameScript.enterNewLevelAction -= game.enterNewLevel;

    static PolicePursuitManager run => PolicePursuitManager.Instance;

    public IEnumerator awakePursuitMode()
    {
        yield return GameScript.waitForMap();
        var hud = GameMenuManager.instance;
        if (hud?.loader != null) hud.loader.SetActive(true);
        var car = game.createCar(PlayerModel.instance.SelectedCar);
        if (car == null) yield break;
        var arena = car.GetComponent("ArenaPlayerScript");
        if (arena != null) EngineObject.Destroy(arena);
        if (car.GetComponent<DamageCollisionScript>() == null) car.AddComponent<DamageCollisionScript>();
        GameScript.closeInputs();
        if (game.qarvCamera != null) game.qarvCamera.SetActive(false);
        game.pursuitLevelInfoScript?.SetActive(true);
        game.pursuitStartTimerScript?.SetActive(false);
        GameObject? start;
        while ((start = GameObject.FindGameObjectWithTag("StartPosition")) == null) yield return null;
        var bottom = VehicleScript.bottomOf(car.transform);
        car.transform.position = start.transform.position + (car.transform.position - bottom.position);
        car.transform.rotation = start.transform.rotation;
        GameManager.Instance.qarv_CarController = car.GetComponent<CarController>();
        var waypoints = EngineObject.FindObjectOfType<AIWaypointsContainer>();
        if (waypoints != null) waypoints.target = car.transform;
        run.lastPosition = car.transform.position;
        game.pursuitManager?.SetActive(true);
        GameObject? police;
        while ((police = GameObject.FindGameObjectWithTag("PolicePositions")) == null) yield return null;
        game.policePositionsHolder = police.transform;
        run.policePositionsCount = police.transform.childCount;
        GameObject? levelsRoot;
        while ((levelsRoot = GameObject.FindGameObjectWithTag("Levels")) == null) yield return null;
        EngineObject.Destroy(levelsRoot);
        // the difficulty's whole force is there from the start; the first one opens the camera sweep
        for (int i = run.CurrentPoliceCarsCount; i > 0; i--) requestPoliceCar();
        yield return new WaitForSeconds(1f);
        if (hud?.loader != null) hud.loader.SetActive(false);
        game.activateCar(car);
        game.pursuitStartTimerScript?.SetActive(true);
    }

    void requestPoliceCar()
    {
        pending++;
        game.StartCoroutine(setupPoliceCar());
    }

    /// <summary>Police cars on the map and on their way.</summary>
    public int policeCount => (game.policeHolder != null ? game.policeHolder.childCount : 0) + pending;

    /// <summary>Creates one police car on a free police position; before the run starts it waits with siren and driver off.</summary>
    public IEnumerator setupPoliceCar()
    {
        yield return new WaitForSeconds(0.1f);
        pending = Math.Max(0, pending - 1);
        var prefab = Resources.Load<Prefab>("Vehicles/Police");
        // a car asked for in the frame the run was lost stays away
        if (prefab == null || game.policePositionsHolder == null || RealTimePursuitLevelsManager.instance?.isLost == true) yield break;
        var gm = GameManager.Instance;
        bool opening = !gm.pursuitLevelTimer && spawned == 0;
        var player = game.playerCar != null ? game.playerCar.transform.position : Vector3.Zero;
        var spot = PoliceSpawnPoints.pick(game.policePositionsHolder, player, opening);
        if (spot == null) { Debug.LogWarning("no free police position"); yield break; }
        var police = prefab.Create(spot.position, spot.rotation);
        police.name = police.name + "_" + run.currentLevel.ToString(CultureInfo.InvariantCulture) + string.Format(CultureInfo.InvariantCulture, "_ {0}", 0);
        if (game.policeHolder != null) police.transform.SetParent(game.policeHolder, true);
        var driver = police.AddComponent<PoliceDriver>();
        driver.role = (PoliceDriver.Role)(spawned % 3);
        driver.slot = spawned % 4;
        spawned++;
        game.policeAudio = police.GetComponentInChildren<AudioSource>();
        if (!gm.pursuitLevelTimer)
        {
            // the lights already flash for the opening shot; the siren waits for the chase
            if (game.policeAudio != null) game.policeAudio.enabled = false;
        }
        if (opening && game.policePursuitCameraScript != null && game.playerCar != null)
        {
            var sweep = game.policePursuitCameraScript.GetComponent<PursuitCameraAnimationScript>();
            if (sweep != null)
            {
                sweep.car = game.playerCar.transform;
                sweep.init(police.transform, game.playerCar.transform.localPosition);
            }
        }
    }

    /// <summary>Sirens and light bars of every police car on.</summary>
    public static void sirensOn(GameScript game)
    {
        if (game.policeHolder == null) return;
        foreach (Transform p in game.policeHolder)
        {
            var bar = p.gameObject.GetComponentInChildren<PoliceLightBar>();
            if (bar != null) bar.flashing = true;
            var siren = p.gameObject.GetComponentInChildren<AudioSource>(true);
            if (siren != null) { siren.enabled = true; if (!siren.isPlaying) siren.Play(); }
        }
    }

    /// <summary>The run starts (the camera sweep's end): sirens, the vehicle camera, the controls, the clock, the HUD's buttons.</summary>
    public static void startRun(GameScript? game)
    {
        if (game != null)
        {
            sirensOn(game);
            game.qarvCamera?.SetActive(true);
            game.pursuitStartTimerScript?.SetActive(false);
        }
        GameScript.openInputs();
        GameManager.Instance.pursuitLevelTimer = true;
        PursuitLevelInfoScript.instance?.enableButtonsControl(true);
    }

    /// <summary>A pursuit level was passed: the popup, the HUD, and police up to the new level's count.</summary>
    public void enterNewLevel()
    {
        if (game.pursuitLevelPassedPopUp != null && !game.pursuitLevelPassedPopUp.activeSelf) game.pursuitLevelPassedPopUp.SetActive(true);
        PursuitLevelInfoScript.instance?.uploadStatisticsUI();
        for (int have = policeCount, want = run.CurrentPoliceCarsCount; have < want; have++) requestPoliceCar();
    }
}
