/*
 * Runs one drive from scene load to the way back to the garage. Awake clears the session state,
 * registers this object in GameManager and hands the work that depends on the game type to a
 * GameModeSetup, which Update then ticks and OnDestroy tears down. Wheel contact reports and the
 * body's contact flag feed measureAirTime, which turns a finished flight into money. A won or lost
 * drive freezes camera and inputs at once, then a coroutine waits, checks that no end page is up
 * yet, shows its own and starts goToGarage. The end pages' buttons reload the scene instead,
 * guarded by the leaving flag.
 */
using Varnok.Platform.UI;
using Varnok.Platform.Vehicles;

/// <summary>
/// The driving scene's session controller: prepares the scene for the chosen game type, creates and
/// places the player's car, measures free-ride air time, and shows the end screens with their timed
/// return to the garage.
/// </summary>
public class GameScript : Behaviour, IGameScript
{
    public GameObject? gameMenuPanel;
    public GameObject? joystickCanvas;
    public GameObject? Timer;
    public JumpRewardPopUpScript? jumpRewardPopUpScript;
    public LevelsInfoScript? levelsInfoScript;
    public GameObject? losePopup, winPopup;
    /// <summary>The lose popup's line saying why the level was lost.</summary>
    public Text? loseReasonText;
    public LevelFinishedPageScript? levelFinishedPageScript;
    public WinPageScript? winPageScript;
    public EnterCheckpointPopupScript? enterCheckpointPopupScript;
    public LevelStartPopupScript? levelStartPopupScript;
    public GameObject? pursuitManager;
    // the pursuit screens come with the pursuit; until then they are plain scene objects
    public GameObject? pursuitLevelFailedPopUpScript, pursuitLevelPassedPopUp, pursuitLevelInfoScript, pursuitStartTimerScript, policePursuitCameraScript;
    public Transform? policeHolder;
    public Transform? policePositionsHolder;
    public static Action? enterNewLevelAction;
    public GameObject? qarvCamera;
    public GameObject? charCamera, character;
    public Prefab? dynamicCharacter;
    public bool startGameStatus;
    public Action<int>? startTimer;
    public TerrainScript? terrainScript;
    public float _airTimeStart, _airTimeStop, _airTime;
    public bool _airTimerStarted;
    /// <summary>
    /// One flag per slot of wheelIndex. Slots of wheels a car does not have are never reported and
    /// stay true, so a car with only slots 2 to 5 can still count as fully in the air.
    /// </summary>
    public bool[] _wheelsInAir = { true, true, true, true, true, true, true, true };
    public bool _bodyIsTouchingGround;
    public List<Transform> startPositionArray = new();
    public int startPosIndex;
    public List<GameObject> spawnPlaforms = new();
    public Transform? dashBoardParent;
    public Prefab? dashBoardCard;
    public GameObject? winLosePopUp;
    /// <summary>The arena's scoreboard and result popup (shown only in the arena).</summary>
    public GameObject? arenaScreens;
    public Slider? healthSlider;
    public Text? healthPercent;
    public Dictionary<int, GameObject>? dashboardPlayers = new();
    public AudioSource? policeAudio;

    /// <summary>The set-up of this drive's game type.</summary>
    public GameModeSetup? mode;

    /// <summary>The player's car of this drive, once created.</summary>
    public GameObject? playerCar;

    /// <summary>The pursuit's current level; the pursuit run installs it.</summary>
    public static Func<int> pursuitCurrentLevel = () => 0;

    /// <summary>
    /// Statics outlive the scene, so a subscriber, the input lock or a level source of an earlier
    /// run would otherwise carry over.
    /// </summary>
    internal static void ResetStatics() { enterNewLevelAction = null; MobileControls.locked = false; pursuitCurrentLevel = () => 0; }

    public override void Awake()
    {
        // the cars' wheels report their ground contact to the live controller
        CarWheel.groundReport = reportWheel;
        CarSettings.behaviorType = BehaviorType.Racing;
        var gm = GameManager.Instance;
        // Registered before the mode's setup, so that whatever setup starts can already reach the
        // controller through GameManager.
        gm.gameScript = this;
        gm.levelTimerStart = false;
        gm.gameFinished = false;
        // levelLost prints this text, so a reason left from an earlier drive must not remain.
        gm.lastFailReason = "";
        openInputs();
        gm.gamePhase = Enums.GamePhase.Started;
        dynamicCharacter = Resources.Load<Prefab>("Characters/" + PlayerModel.instance.Character);

        // Comes after the shared reset above: a mode may change these values in its setup, and a
        // later reset would undo that.
        mode = GameModes.create(gm.gameType, this);
        mode.setup();
        // The terrain may appear only after this scene wakes, so it is looked for over several
        // frames instead of once.
        StartCoroutine(findTerrain());
    }

    public override void OnDestroy()
    {
        var gm = GameManager.Instance;
        // Clears the registration only if it is still this controller's. If the next scene's
        // controller has already registered itself, its entry must stay.
        if (ReferenceEquals(gm.gameScript, this)) gm.gameScript = null;
        dashboardPlayers = null;
        mode?.teardown();
    }

    // ---- inputs ----

    public static void openInputs() => MobileControls.locked = false;

    /// <summary>
    /// The lock is class-wide and holds until openInputs runs, which the next controller's Awake
    /// does.
    /// </summary>
    public static void closeInputs() => MobileControls.locked = true;

    // ---- set-up ----

    public void destroyLevelScreens()
    {
        destroyOf(enterCheckpointPopupScript);
        destroyOf(winPageScript);
        destroyOf(levelStartPopupScript);
        destroyOf(levelFinishedPageScript);
    }

    public void destroyPursuitScreens()
    {
        destroyObj(policePursuitCameraScript);
        destroyObj(pursuitStartTimerScript);
        destroyObj(pursuitLevelInfoScript);
        if (policeHolder != null) destroyObj(policeHolder.gameObject);
        destroyObj(pursuitManager);
    }

    /// <summary>
    /// Both helpers destroy the whole game object, not just the component, and skip screens that
    /// were not assigned.
    /// </summary>
    static void destroyOf(Component? c) { if (c != null) Destroy(c.gameObject); }
    static void destroyObj(GameObject? g) { if (g != null) Destroy(g); }

    /// <summary>
    /// Switches the slider's parent, so that everything grouped with the slider under it appears
    /// and vanishes too. A slider without a parent is left as it is.
    /// </summary>
    public void setHealthBarActive(bool on)
    {
        var bar = healthSlider != null ? healthSlider.transform.parent : null;
        if (bar != null) bar.gameObject.SetActive(on);
    }

    IEnumerator findTerrain()
    {
        while (terrainScript == null)
        {
            terrainScript = FindObjectOfType<TerrainScript>();
            // The second test saves a frame: once the terrain is found, the loop ends without
            // another yield.
            if (terrainScript == null) yield return null;
        }
    }

    /// <summary>
    /// Waits in two steps, because canStart can only be read once the scene manager exists. Both
    /// loops ask GameManager anew each frame.
    /// </summary>
    public static IEnumerator waitForMap()
    {
        while (GameManager.Instance.additiveSceneManager == null) yield return null;
        while (!GameManager.Instance.additiveSceneManager.canStart) yield return null;
    }

    public static void hideLoader()
    {
        var hud = GameMenuManager.instance;
        if (hud?.loader != null) hud.loader.SetActive(false);
    }

    /// <summary>
    /// Returns null when no prefab has that name, and playerCar then keeps its former value.
    /// Otherwise the car comes back tagged and registered but switched off, so the caller can place
    /// it and strip components before activateCar.
    /// </summary>
    public GameObject? createCar(string carName)
    {
        var prefab = Resources.Load<Prefab>("Vehicles/" + carName);
        if (prefab == null) return null;
        var car = prefab.Create();
        car.SetActive(false);
        car.tag = "Player";
        VehicleCustomizer.register(VehicleCustomizer.attach(car));
        playerCar = car;
        return car;
    }

    /// <summary>
    /// Damage handling is removed in either case; keepArena spares only the arena component.
    /// </summary>
    public static void removeModeComponents(GameObject car, bool keepArena = false)
    {
        var damage = car.GetComponent<DamageCollisionScript>();
        if (damage != null) Destroy(damage);
        var arena = keepArena ? null : car.GetComponent("ArenaPlayerScript");
        if (arena != null) Destroy(arena);
    }

    public void activateCar(GameObject car)
    {
        car.SetActive(true);
        var controller = car.GetComponent<CarController>();
        // A car without a controller stays visible, but is neither registered as the player's
        // vehicle nor followed by the camera.
        if (controller == null) return;
        // measureAirTime and levelFailedAction find the player's car through this field.
        GameManager.Instance.qarv_CarController = controller;
        VehicleSceneManager.RegisterPlayerVehicle(controller);
        // The scene's own camera wins over the one already active. The fallback applies only when
        // qarvCamera is unset, not when it lacks a CarCamera.
        var cam = qarvCamera != null ? qarvCamera.GetComponent<CarCamera>() : VehicleSceneManager.activePlayerCamera;
        if (cam != null) { VehicleSceneManager.activePlayerCamera = cam; cam.SetTarget(controller); }
    }

    // the modes' own set-up lives in their files; these keep the controller's names
    public IEnumerator awakeAsync() => new FreeRideModeSetup { game = this }.awakeAsync();
    public IEnumerator awakeLevels() => new LevelsModeSetup { game = this }.awakeLevels();
    public IEnumerator awakePursuitMode() => pursuit.awakePursuitMode();
    public IEnumerator setupPoliceCar() => pursuit.setupPoliceCar();

    /// <summary>
    /// Uses the running mode when it is the pursuit, so its state is shared. In other modes each
    /// access makes a new set-up bound to this controller, and nothing kept in it reaches the next
    /// call.
    /// </summary>
    PursuitModeSetup pursuit => mode as PursuitModeSetup ?? new PursuitModeSetup { game = this };

    /// <summary>Puts the car on the start with its wheels on the ground: raised by its origin's height above its bottom.</summary>
    public static void setVehiclePosition(Transform currentVehicleTransform, Transform startPositionTransform)
    {
        var bottom = VehicleScript.bottomOf(currentVehicleTransform);
        // With the origin at height 1.2 and the bottom at 0.5 the rise is 0.7; a start at height
        // 10 then puts the origin at 10.7 and the bottom at 10.
        float rise = currentVehicleTransform.position.Y - bottom.position.Y;
        currentVehicleTransform.position = startPositionTransform.position + new Vector3(0, rise, 0);
        currentVehicleTransform.rotation = startPositionTransform.rotation;
        var rb = currentVehicleTransform.gameObject.GetComponent<Rigidbody>();
        // Without this a car that was moving when it was placed would carry its old speed and spin
        // away from the start.
        if (rb != null) { rb.velocity = Vector3.Zero; rb.angularVelocity = Vector3.Zero; }
    }

    /// <summary>Removes what the map holds for other modes: the level objects, and the pursuit markers on pursuit maps.</summary>
    public IEnumerator removeOddObjects()
    {
        var gm = GameManager.Instance;
        if (gm.gameType != Enums.GameType.Levels)
        {
            // The map may still be loading, so the search repeats each frame until the tagged
            // object exists.
            GameObject? levelsRoot;
            while ((levelsRoot = GameObject.FindGameObjectWithTag("Levels")) == null) yield return null;
            Destroy(levelsRoot);
        }
        var pursuit = Resources.Load<PursuitLevelData>("PursuitLevelData");
        // The markers are waited for without a time limit, so the wait starts only on maps listed
        // as pursuit maps. The test looks at the map and not at the game type: run during a
        // pursuit, it would remove that pursuit's own markers.
        if (pursuit != null && pursuit.isSceneOnPursuitMode(AdditiveSceneManager.worldSceneName))
        {
            GameObject? g;
            while ((g = GameObject.FindGameObjectWithTag("PolicePositions")) == null) yield return null;
            Destroy(g);
            while ((g = GameObject.FindGameObjectWithTag("RepairHolder")) == null) yield return null;
            Destroy(g);
        }
    }

    /// <summary>Waits for the map and its start positions (in the arena also its spawn platforms), then runs the online start.</summary>
    public IEnumerator wait(Action then)
    {
        // The steps must stay in this order: the start positions belong to the map, and the
        // callback may rely on both lists being filled.
        yield return waitForMap();
        StartPosition? starts;
        while ((starts = FindObjectOfType<StartPosition>()) == null) yield return null;
        // A copy, so changes to this list leave the map's own component untouched.
        startPositionArray = new List<Transform>(starts.startPositions);
        if (GameManager.Instance.gameType == Enums.GameType.Arena)
        {
            PlayerSpawnPlatforms? platforms;
            while ((platforms = FindObjectOfType<PlayerSpawnPlatforms>()) == null) yield return null;
            spawnPlaforms = new List<GameObject>(platforms.spawnPlatforms);
        }
        then();
    }

    /// <summary>The arena platform of an actor; none for actor numbers past the list (players who came after others left).</summary>
    public GameObject? getSpawnPlatform(int ownerActorNr) =>
        ownerActorNr >= 1 && ownerActorNr <= spawnPlaforms.Count ? spawnPlaforms[ownerActorNr - 1] : null;

    // ---- online hooks (their bodies live with the online modes) ----

    public virtual void setCustomProperties(int playerCount) => RoomSetup.setCustomProperties(playerCount);
    public virtual void spawnNexoCard(int startPositionIndex) => RoomSetup.spawnNexoCard(this, startPositionIndex);
    /// <summary>
    /// Runs as a coroutine, so the caller gets control back before the check has finished.
    /// </summary>
    public virtual void checkGameStartStatus(int playerCount) => StartCoroutine(OnlineRace.checkGameStartStatus(this, playerCount));
    public virtual void putVehiclesInStartPos(int playerCount) => OnlineRace.putVehiclesInStartPos(this, playerCount);
    public virtual void showWinPopup(int playerCount) => OnlineRace.showWinPopup(this, playerCount);
    public virtual void showLosePopup() => OnlineRace.showLosePopup(this);

    public void onHealthChanged(float value)
    {
        // Values below zero show as 0%, and the rest is rounded to a whole number: 73.6 gives
        // "74%", -5 gives "0%".
        if (healthPercent != null) healthPercent.text = Math.Max(0, value).ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + "%";
    }

    // ---- during the drive ----

    public override void Update()
    {
        mode?.update();
        // the end pages' buttons: a drive again (or the next level) instead of the timed return
        if (InputManager.getSingleTouchBool("WinRetry") || InputManager.getSingleTouchBool("LoseRetry")) retryLevel();
        // The poll consumes the press, so a tap that nextLevel refuses is dropped and not tried
        // again on the next frame.
        if (InputManager.getSingleTouchBool("WinNext")) nextLevel();
    }

    /// <summary>
    /// Set by the first retry and not reset here; the reloaded scene brings a new controller that
    /// starts with false. It keeps a double tap from loading the scene twice.
    /// </summary>
    bool leaving;

    /// <summary>Drives the same level again.</summary>
    public void retryLevel()
    {
        if (leaving) return;
        leaving = true;
        SoundEffects.playSound(SoundEffects.instance?.buttonClick2);
        // Drops the reference into the map being left; LevelManager sets it again when the
        // reloaded map wakes.
        LevelsManagerScript.instance.currentLevelObject = null;
        var hud = GameMenuManager.instance;
        // Without a HUD the scene is loaded directly. The time scale is global and survives the
        // load, so it is put back to 1 first.
        if (hud != null) hud.Restart();
        else { Time.timeScale = 1; SceneManager.LoadSceneAsync(GameSceneBuilder.Name); }
    }

    /// <summary>Drives the car's next level, when it is open.</summary>
    public void nextLevel()
    {
        var levels = LevelsManagerScript.instance;
        // Tests leaving here too, because retryLevel's own test would come after prepareLevel had
        // already moved on to another level.
        if (leaving || !levels.nextLevelOpen()) return;
        // Must come before retryLevel, which reloads the scene for whichever level is prepared.
        levels.prepareLevel(LevelsManagerScript.currentLevelID + 1);
        retryLevel();
    }

    /// <summary>The lose popup's words for the rules' reason.</summary>
    public static string failReasonText(string reason) => reason switch
    {
        "TIME IS PASSED..." => "TIME IS PASSED... The clock ran out.",
        "Enter Barrier!!!" => "You touched a parking barrier.",
        "" => "",
        _ => reason,
    };

    /// <summary>Free-ride air time: a flight starts when every wheel and the body leave the ground, and is paid on landing.</summary>
    public void measureAirTime()
    {
        bool allInAir = true;
        // A single wheel on the ground makes the result false.
        foreach (var f in _wheelsInAir) allInAir &= f;
        var hud = GameMenuManager.instance;
        bool repairing = hud != null && hud.isRepairing;
        // the flags start "in the air": without a car on the map yet, the loading time would be paid as a jump
        var car = GameManager.Instance.qarv_CarController;
        bool driving = car != null && car.gameObject.activeInHierarchy;
        // Repairing and driving are checked only at the start of a flight; one already under way
        // is still paid on landing. Leaving the ground at 10.0 and landing at 12.6 gives 2.6
        // seconds.
        if (allInAir && !_bodyIsTouchingGround && !_airTimerStarted && !repairing && driving)
        {
            _airTimerStarted = true;
            _airTimeStart = Time.time;
        }
        else if (_airTimerStarted && (!allInAir || _bodyIsTouchingGround))
        {
            _airTimerStarted = false;
            _airTimeStop = Time.time;
            _airTime = _airTimeStop - _airTimeStart;
            payAirTime(_airTime);
        }
    }

    /// <summary>100 per whole second in the air, halves to the even second.</summary>
    public static int airTimeReward(float seconds) => (int)Math.Round(seconds, MidpointRounding.ToEven) * 100;

    void payAirTime(float seconds)
    {
        var profile = PlayerModel.instance;
        // Examples: 0.5 s pays 0, 1.5 s and 2.5 s both pay 200, 2.6 s pays 300. Hops of up to half
        // a second therefore earn nothing and are not logged.
        int reward = airTimeReward(seconds);
        if (reward > 0) Debug.Log($"air time paid: {reward}");
        profile.money += reward;
        var hud = GameMenuManager.instance;
        if (hud?.moneyText != null) hud.moneyText.text = profile.money.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The cast turns negative numbers into very large ones, so one comparison rejects both -1 and
    /// anything from 8 up.
    /// </summary>
    public void wheelInAir(int wheelIndex) { if ((uint)wheelIndex < 8) _wheelsInAir[wheelIndex] = true; }
    public void wheelOnGround(int wheelIndex) { if ((uint)wheelIndex < 8) _wheelsInAir[wheelIndex] = false; }
    public void bodyTouchedGround() => _bodyIsTouchingGround = true;
    public void bodyStopedTouchingGround() => _bodyIsTouchingGround = false;

    /// <summary>
    /// Gives each wheel its fixed slot in _wheelsInAir. The match is exact, including case; other
    /// names give -1, which reportWheel drops.
    /// </summary>
    public static int wheelIndex(string wheelName) => wheelName switch
    {
        "Wheel_Front_Left_Additional" => 0,
        "Wheel_Front_Right_Additional" => 1,
        "Wheel_Front_Left" => 2,
        "Wheel_Front_Right" => 3,
        "Wheel_Back_Left" => 4,
        "Wheel_Back_Right" => 5,
        "Wheel_Back_Left_Additional" => 6,
        "Wheel_Back_Right_Additional" => 7,
        _ => -1,
    };

    /// <summary>
    /// Static, because the wheels hold one class-wide callback; the live controller is looked up on
    /// each report.
    /// </summary>
    static void reportWheel(CarWheel wheel, Varnok.Platform.Physics.WheelHit? hit)
    {
        var gm = GameManager.Instance;
        if (gm.gameScript is not GameScript game) return;
        if (GameManager.isTraffic || gm.gameType == Enums.GameType.Online || SceneManager.GetActiveScene().name == "Garage") return;
        int index = wheelIndex(wheel.gameObject.name);
        if (index < 0) return;
        // No hit means the wheel is in the air. A hit on anything outside the terrain layer
        // changes nothing, so a wheel that jumps onto such an object still counts as in the air
        // until it meets terrain.
        if (hit == null) game.wheelInAir(index);
        else if (hit.Value.collider != null && hit.Value.collider.gameObject.layer == GameLayers.Terrain) game.wheelOnGround(index);
    }

    // ---- end screens ----

    void freezeCamera()
    {
        // Picks the camera the same way as activateCar. Nothing in this class enables it again.
        var cam = qarvCamera != null ? qarvCamera.GetComponent<CarCamera>() : VehicleSceneManager.activePlayerCamera;
        if (cam != null) cam.enabled = false;
    }

    public void showLevelFinishedPopup(int starCount, int earnedMoney)
    {
        Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "level won: {0} stars, {1} paid, time {2:F2} s", starCount, earnedMoney, LevelsManagerScript.instance.totalPassedTime));
        freezeCamera();
        closeInputs();
        StartCoroutine(levelWon(starCount, earnedMoney));
    }

    IEnumerator levelWon(int starCount, int earnedMoney)
    {
        yield return new WaitForSeconds(2f);
        // A page already on screen ends the coroutine here, so it starts no second timed return.
        if (winPageScript == null || winPageScript.gameObject.activeSelf) yield break;
        winPageScript.init(starCount, earnedMoney);
        // Closed once more, since the inputs may have been opened during the two seconds of
        // waiting.
        closeInputs();
        StartCoroutine(goToGarage(5));
    }

    public void showLevelFailedPopup()
    {
        closeInputs();
        freezeCamera();
        StartCoroutine(levelLost());
    }

    IEnumerator levelLost()
    {
        yield return new WaitForSeconds(2f);
        // a win already on screen keeps the drive won
        if (losePopup == null || losePopup.activeSelf || (winPageScript != null && winPageScript.gameObject.activeSelf)) yield break;
        if (loseReasonText != null) loseReasonText.text = failReasonText(GameManager.Instance.lastFailReason);
        losePopup.SetActive(true);
        // With the wait above, the garage follows about 5 seconds after a loss; after a win it is
        // 2 + 5 = 7.
        StartCoroutine(goToGarage(3));
    }

    public void levelFailedAction()
    {
        freezeCamera();
        closeInputs();
        if (policeHolder != null)
            foreach (Transform police in policeHolder)
            {
                // The driver may sit on a child object, so the search covers the whole police car.
                // Removing it stops the steering, and the kinematic body below stops the physics
                // from moving the car on.
                var ai = police.gameObject.GetComponentInChildren<AICarController>();
                if (ai != null) Destroy(ai);
                var rb = police.gameObject.GetComponent<Rigidbody>();
                if (rb != null) rb.isKinematic = true;
            }
        var car = GameManager.Instance.qarv_CarController;
        if (car != null && car.rigid != null) car.rigid.isKinematic = true;
        StartCoroutine(pursuitLost());
    }

    IEnumerator pursuitLost()
    {
        yield return new WaitForSeconds(0.5f);
        if (pursuitLevelFailedPopUpScript == null || pursuitLevelFailedPopUpScript.activeSelf) yield break;
        var popup = pursuitLevelFailedPopUpScript.GetComponent<PursuitLevelFailedPopUpScript>();
        // The screen may be a plain object without its script; then it is simply switched on.
        if (popup != null) popup.init(); else pursuitLevelFailedPopUpScript.SetActive(true);
        StartCoroutine(goToGarage(5));
    }

    public void showJumpReward(int rewardMoney, float time)
    {
        if (jumpRewardPopUpScript == null) return;
        // The texts are filled before the popup is switched on, because its animation starts as
        // soon as it is enabled.
        jumpRewardPopUpScript.init(rewardMoney, time);
        StartCoroutine(showJumpPopup());
    }

    IEnumerator showJumpPopup()
    {
        yield return new WaitForSeconds(0.1f);
        // A popup still playing is not restarted: it shows the new texts and hides at its old
        // time.
        if (jumpRewardPopUpScript != null && !jumpRewardPopUpScript.gameObject.activeSelf) jumpRewardPopUpScript.gameObject.SetActive(true);
    }

    public void showEnterCheckpointPopup() => enterCheckpointPopupScript?.show();

    /// <summary>A pursuit level was passed.</summary>
    public void enterNewLevel() => pursuit.enterNewLevel();

    public IEnumerator goToGarage(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        // Set before the garage is loaded, so the garage can read it from its first moment.
        GameManager.Instance.fromGameToGarage = true;
        var hud = GameMenuManager.instance;
        if (hud != null) hud.Garage();
        else SceneManager.LoadScene("Garage");
    }
}
