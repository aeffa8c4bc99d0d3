/*
 * Runs a police pursuit on a loaded map. `setup` hooks the level-passed event and starts
 * `awakePursuitMode`, which waits for the map, creates the selected car, stands it on the start,
 * makes it the police waypoint target and then starts `setupPoliceCar`. That coroutine places one
 * police car and hands its AI to `releaseChase`, which keeps it off until
 * `GameManager.Instance.pursuitLevelTimer` is true. Each later level-passed event runs
 * `enterNewLevel`, which may add another car through the same coroutine. `teardown` removes the
 * event handler.
 */
using Varnok.Platform.Vehicles;

/// <summary>Police pursuit: the selected car on the start, police held until the pursuit clock runs, more police as levels pass.</summary>
public sealed class PursuitModeSetup : GameModeSetup
{
    public override void setup()
    {
        game.destroyLevelScreens();
        // The event is static and keeps this handler until `teardown` removes it; without that, a
        // later pursuit would be answered by the old `game` as well.
        GameScript.enterNewLevelAction += game.enterNewLevel;
        game.setHealthBarActive(false);
        game.StartCoroutine(awakePursuitMode());
    }

    public override void teardown() => GameScript.enterNewLevelAction -= game.enterNewLevel;

    /// <summary>
    /// The order matters: the car must exist before it is placed and targeted, and the police
    /// positions must be found before `setupPoliceCar` reads them. The tagged map objects are
    /// polled once per frame because they may not exist yet.
    /// </summary>
    public IEnumerator awakePursuitMode()
    {
        yield return GameScript.waitForMap();
        var hud = GameMenuManager.instance;
        if (hud?.loader != null) hud.loader.SetActive(true);
        var car = game.createCar(PlayerModel.instance.SelectedCar);
        if (car == null) yield break;
        var arena = car.GetComponent("ArenaPlayerScript");
        if (arena != null) EngineObject.Destroy(arena);
        GameScript.closeInputs();
        if (game.qarvCamera != null) game.qarvCamera.SetActive(false);
        game.pursuitLevelInfoScript?.SetActive(true);
        game.pursuitStartTimerScript?.SetActive(false);
        GameObject? start;
        while ((start = GameObject.FindGameObjectWithTag("StartPosition")) == null) yield return null;
        var bottom = VehicleScript.bottomOf(car.transform);
        // Adds the offset from the car's lowest point to its origin, so the bottom and not the
        // origin lands on the start. With the origin at height 2.0 and the bottom at 1.6, the car
        // is set 0.4 above the start.
        car.transform.position = start.transform.position + (car.transform.position - bottom.position);
        car.transform.rotation = start.transform.rotation;
        GameManager.Instance.qarv_CarController = car.GetComponent<CarController>();
        var waypoints = EngineObject.FindObjectOfType<AIWaypointsContainer>();
        if (waypoints != null) waypoints.target = car.transform;
        game.pursuitManager?.SetActive(true);
        GameObject? police;
        while ((police = GameObject.FindGameObjectWithTag("PolicePositions")) == null) yield return null;
        game.policePositionsHolder = police.transform;
        GameObject? levelsRoot;
        while ((levelsRoot = GameObject.FindGameObjectWithTag("Levels")) == null) yield return null;
        EngineObject.Destroy(levelsRoot);
        game.StartCoroutine(setupPoliceCar());
        yield return new WaitForSeconds(1f);
        if (hud?.loader != null) hud.loader.SetActive(false);
        game.activateCar(car);
        game.pursuitStartTimerScript?.SetActive(true);
    }

    /// <summary>Creates one police car at the first police position, held until the pursuit clock starts.</summary>
    public IEnumerator setupPoliceCar()
    {
        yield return new WaitForSeconds(0.1f);
        var prefab = Resources.Load<Prefab>("Vehicles/Police");
        if (prefab == null) yield break;
        var police = prefab.Create();
        var ai = police.GetComponentInChildren<AICarController>();
        game.policeAudio = police.GetComponentInChildren<AudioSource>();
        var gm = GameManager.Instance;
        if (!gm.pursuitLevelTimer)
        {
            if (game.policeAudio != null) game.policeAudio.enabled = false;
            if (ai != null) game.StartCoroutine(releaseChase(ai));
        }
        police.name = police.name + "_0" + string.Format(System.Globalization.CultureInfo.InvariantCulture, "_ {0}", 0);
        if (game.policePositionsHolder != null && game.policePositionsHolder.childCount > 0)
        {
            var p = game.policePositionsHolder.GetChild(0);
            police.transform.SetPositionAndRotation(p.position, p.rotation);
        }
        if (game.policeHolder != null) police.transform.SetParent(game.policeHolder, true);
    }

    static IEnumerator releaseChase(AICarController ai)
    {
        // The AI is switched off at once and polled each frame; the null check afterwards covers a
        // police car destroyed during the wait.
        ai.enabled = false;
        while (!GameManager.Instance.pursuitLevelTimer) yield return null;
        if (ai != null) ai.enabled = true;
    }

    /// <summary>A pursuit level was passed: more police by the pursuit's difficulty.</summary>
    public void enterNewLevel()
    {
        game.pursuitLevelPassedPopUp?.SetActive(true);
        var gm = GameManager.Instance;
        int level = GameScript.pursuitCurrentLevel();
        int count = gm.pursuitType switch
        {
            Enums.PursuitType.Easy => level + 1,
            Enums.PursuitType.Normal => 2 * level + 1,
            _ => 3 * level + 4,
        };
        // `count` only decides whether one more car comes; it is not the number created. Easy adds
        // a car at level 0 (count 1) but not at level 1 (count 2); Normal adds one at levels 0 and
        // 1 (counts 1 and 3).
        if ((gm.pursuitType == Enums.PursuitType.Easy && count <= 1) || (gm.pursuitType == Enums.PursuitType.Normal && count <= 3))
            game.StartCoroutine(setupPoliceCar());
    }
}
