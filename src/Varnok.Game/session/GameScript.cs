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
    public bool[] _wheelsInAir = { true, true, true, true, true, true, true, true };
    public bool _bodyIsTouchingGround;
    public List<Transform> startPositionArray = new();
    public int startPosIndex;
    public List<GameObject> spawnPlaforms = new();
    public Transform? dashBoardParent;
    public Prefab? dashBoardCard;
    public GameObject? winLosePopUp;
    public Slider? healthSlider;
    public Text? healthPercent;
    public Dictionary<int, GameObject>? dashboardPlayers = new();
    public AudioSource? policeAudio;

    /// <summary>The player's car of this drive, once created.</summary>
    public GameObject? playerCar;

    /// <summary>The pursuit's current level; the pursuit run installs it.</summary>
    public static Func<int> pursuitCurrentLevel = () => 0;

    internal static void ResetStatics() { enterNewLevelAction = null; MobileControls.locked = false; pursuitCurrentLevel = () => 0; }

    public override void Awake()
    {
        // the cars' wheels report their ground contact to the live controller
        CarWheel.groundReport = reportWheel;
        CarSettings.behaviorType = BehaviorType.Racing;
        var gm = GameManager.Instance;
        gm.gameScript = this;
        gm.levelTimerStart = false;
        gm.gameFinished = false;
        openInputs();
        gm.gamePhase = Enums.GamePhase.Started;
        dynamicCharacter = Resources.Load<Prefab>("Characters/" + PlayerModel.instance.Character);

        switch (gm.gameType)
        {
            case Enums.GameType.Pursuit:
                destroyLevelScreens();
                enterNewLevelAction += enterNewLevel;
                setHealthBarActive(false);
                StartCoroutine(awakePursuitMode());
                break;
            default:
                destroyPursuitScreens();
                switch (gm.gameType)
                {
                    case Enums.GameType.Arena:
                        setHealthBarActive(true);
                        destroyLevelScreens();
                        healthSlider?.onValueChanged.AddListener(onHealthChanged);
                        StartCoroutine(wait(() =>
                        {
                            OnlineSessionEvents.arenaJoinedRoom += setCustomProperties;
                            OnlineSessionEvents.arenaJoinedRoom += spawnNexoCard;
                            OnlineSessionEvents.connectArena?.Invoke();
                        }));
                        break;
                    case Enums.GameType.Levels:
                        StartCoroutine(awakeLevels());
                        break;
                    case Enums.GameType.Online:
                        setHealthBarActive(false);
                        if (GameMenuManager.instance?.waitingForPLayers != null) GameMenuManager.instance.waitingForPLayers.SetActive(false);
                        gm.gameFinished = false;
                        destroyLevelScreens();
                        StartCoroutine(wait(() =>
                        {
                            OnlineSessionEvents.onlineJoinedRoom += setCustomProperties;
                            OnlineSessionEvents.onlineJoinedRoom += spawnNexoCard;
                            OnlineSessionEvents.connectOnline?.Invoke();
                        }));
                        OnlineSessionEvents.playerEntered += checkGameStartStatus;
                        OnlineSessionEvents.playerEntered += putVehiclesInStartPos;
                        OnlineSessionEvents.finishWinLose += showWinPopup;
                        break;
                    default: // Local, Traffic
                        destroyLevelScreens();
                        setHealthBarActive(false);
                        StartCoroutine(awakeAsync());
                        break;
                }
                break;
        }
        StartCoroutine(findTerrain());
    }

    public override void OnDestroy()
    {
        var gm = GameManager.Instance;
        if (ReferenceEquals(gm.gameScript, this)) gm.gameScript = null;
        dashboardPlayers = null;
        switch (gm.gameType)
        {
            case Enums.GameType.Online:
                OnlineSessionEvents.onlineJoinedRoom -= setCustomProperties;
                OnlineSessionEvents.onlineJoinedRoom -= spawnNexoCard;
                OnlineSessionEvents.playerEntered -= checkGameStartStatus;
                OnlineSessionEvents.playerEntered -= putVehiclesInStartPos;
                OnlineSessionEvents.finishWinLose -= showWinPopup;
                startTimer = null;
                break;
            case Enums.GameType.Arena:
                OnlineSessionEvents.arenaJoinedRoom -= setCustomProperties;
                OnlineSessionEvents.arenaJoinedRoom -= spawnNexoCard;
                break;
            case Enums.GameType.Pursuit:
                enterNewLevelAction -= enterNewLevel;
                break;
        }
    }

    // ---- inputs ----

    public static void openInputs() => MobileControls.locked = false;

    public static void closeInputs() => MobileControls.locked = true;

    // ---- set-up ----

    void destroyLevelScreens()
    {
        destroyOf(enterCheckpointPopupScript);
        destroyOf(winPageScript);
        destroyOf(levelStartPopupScript);
        destroyOf(levelFinishedPageScript);
    }

    void destroyPursuitScreens()
    {
        destroyObj(policePursuitCameraScript);
        destroyObj(pursuitStartTimerScript);
        destroyObj(pursuitLevelInfoScript);
        if (policeHolder != null) destroyObj(policeHolder.gameObject);
        destroyObj(pursuitManager);
    }

    static void destroyOf(Component? c) { if (c != null) Destroy(c.gameObject); }
    static void destroyObj(GameObject? g) { if (g != null) Destroy(g); }

    void setHealthBarActive(bool on)
    {
        var bar = healthSlider != null ? healthSlider.transform.parent : null;
        if (bar != null) bar.gameObject.SetActive(on);
    }

    IEnumerator findTerrain()
    {
        while (terrainScript == null)
        {
            terrainScript = FindObjectOfType<TerrainScript>();
            if (terrainScript == null) yield return null;
        }
    }

    static IEnumerator waitForMap()
    {
        while (GameManager.Instance.additiveSceneManager == null) yield return null;
        while (!GameManager.Instance.additiveSceneManager.canStart) yield return null;
    }

    static void hideLoader()
    {
        var hud = GameMenuManager.instance;
        if (hud?.loader != null) hud.loader.SetActive(false);
    }

    GameObject? createCar(string carName)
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

    static void removeModeComponents(GameObject car)
    {
        var damage = car.GetComponent<DamageCollisionScript>();
        if (damage != null) Destroy(damage);
        var arena = car.GetComponent("ArenaPlayerScript");
        if (arena != null) Destroy(arena);
    }

    void activateCar(GameObject car)
    {
        car.SetActive(true);
        var controller = car.GetComponent<CarController>();
        if (controller == null) return;
        GameManager.Instance.qarv_CarController = controller;
        VehicleSceneManager.RegisterPlayerVehicle(controller);
        var cam = qarvCamera != null ? qarvCamera.GetComponent<CarCamera>() : VehicleSceneManager.activePlayerCamera;
        if (cam != null) { VehicleSceneManager.activePlayerCamera = cam; cam.SetTarget(controller); }
    }

    /// <summary>Free drive (Local, Traffic).</summary>
    public IEnumerator awakeAsync()
    {
        yield return waitForMap();
        hideLoader();
        var car = createCar(PlayerModel.instance.SelectedCar);
        if (car == null) { Debug.LogWarning("no car template Vehicles/" + PlayerModel.instance.SelectedCar); yield break; }
        GameManager.Instance.qarv_CarController = car.GetComponent<CarController>();
        GameObject? start;
        while ((start = GameObject.FindGameObjectWithTag("StartPosition")) == null) yield return null;
        setVehiclePosition(car.transform, start.transform);
        StartCoroutine(removeOddObjects());
        removeModeComponents(car);
        activateCar(car);
    }

    /// <summary>Level missions.</summary>
    public IEnumerator awakeLevels()
    {
        var levels = LevelsManagerScript.instance;
        while (levels.currentLevelObject == null) yield return null;
        levels.setLevelType();
        Transform? start = null;
        foreach (Transform child in levels.currentLevelObject.transform)
            if (child.gameObject.tag == "StartPosition") { start = child; break; }
        yield return waitForMap();
        hideLoader();
        var car = createCar(levels.carLevels.carName);
        if (car == null) { Debug.LogWarning("no car template Vehicles/" + levels.carLevels.carName); yield break; }
        StartCoroutine(removeOddObjects());
        removeModeComponents(car);
        if (start != null) setVehiclePosition(car.transform, start);
        activateCar(car);
        if (levelStartPopupScript != null) levelStartPopupScript.init();
        else GameManager.Instance.levelTimerStart = true;
    }

    /// <summary>The pursuit's set-up; the pursuit itself comes with its own run component.</summary>
    public IEnumerator awakePursuitMode()
    {
        yield return waitForMap();
        var hud = GameMenuManager.instance;
        if (hud?.loader != null) hud.loader.SetActive(true);
        var car = createCar(PlayerModel.instance.SelectedCar);
        if (car == null) yield break;
        var arena = car.GetComponent("ArenaPlayerScript");
        if (arena != null) Destroy(arena);
        closeInputs();
        if (qarvCamera != null) qarvCamera.SetActive(false);
        pursuitLevelInfoScript?.SetActive(true);
        pursuitStartTimerScript?.SetActive(false);
        GameObject? start;
        while ((start = GameObject.FindGameObjectWithTag("StartPosition")) == null) yield return null;
        var bottom = VehicleScript.bottomOf(car.transform);
        car.transform.position = start.transform.position + (car.transform.position - bottom.position);
        car.transform.rotation = start.transform.rotation;
        GameManager.Instance.qarv_CarController = car.GetComponent<CarController>();
        var waypoints = FindObjectOfType<AIWaypointsContainer>();
        if (waypoints != null) waypoints.target = car.transform;
        pursuitManager?.SetActive(true);
        GameObject? police;
        while ((police = GameObject.FindGameObjectWithTag("PolicePositions")) == null) yield return null;
        policePositionsHolder = police.transform;
        GameObject? levelsRoot;
        while ((levelsRoot = GameObject.FindGameObjectWithTag("Levels")) == null) yield return null;
        Destroy(levelsRoot);
        StartCoroutine(setupPoliceCar());
        yield return new WaitForSeconds(1f);
        if (hud?.loader != null) hud.loader.SetActive(false);
        activateCar(car);
        pursuitStartTimerScript?.SetActive(true);
    }

    /// <summary>Creates one police car at the first police position, held until the pursuit clock starts.</summary>
    public IEnumerator setupPoliceCar()
    {
        yield return new WaitForSeconds(0.1f);
        var prefab = Resources.Load<Prefab>("Vehicles/Police");
        if (prefab == null) yield break;
        var police = prefab.Create();
        var ai = police.GetComponentInChildren<AICarController>();
        policeAudio = police.GetComponentInChildren<AudioSource>();
        var gm = GameManager.Instance;
        if (!gm.pursuitLevelTimer)
        {
            if (policeAudio != null) policeAudio.enabled = false;
            if (ai != null) StartCoroutine(releaseChase(ai));
        }
        police.name = police.name + "_0" + string.Format(System.Globalization.CultureInfo.InvariantCulture, "_ {0}", 0);
        if (policePositionsHolder != null && policePositionsHolder.childCount > 0)
        {
            var p = policePositionsHolder.GetChild(0);
            police.transform.SetPositionAndRotation(p.position, p.rotation);
        }
        if (policeHolder != null) police.transform.SetParent(policeHolder, true);
    }

    static IEnumerator releaseChase(AICarController ai)
    {
        ai.enabled = false;
        while (!GameManager.Instance.pursuitLevelTimer) yield return null;
        if (ai != null) ai.enabled = true;
    }

    /// <summary>Puts the car on the start with its wheels on the ground: raised by its origin's height above its bottom.</summary>
    public static void setVehiclePosition(Transform currentVehicleTransform, Transform startPositionTransform)
    {
        var bottom = VehicleScript.bottomOf(currentVehicleTransform);
        float rise = currentVehicleTransform.position.Y - bottom.position.Y;
        currentVehicleTransform.position = startPositionTransform.position + new Vector3(0, rise, 0);
        currentVehicleTransform.rotation = startPositionTransform.rotation;
        var rb = currentVehicleTransform.gameObject.GetComponent<Rigidbody>();
        if (rb != null) { rb.velocity = Vector3.Zero; rb.angularVelocity = Vector3.Zero; }
    }

    /// <summary>Removes what the map holds for other modes: the level objects, and the pursuit markers on pursuit maps.</summary>
    public IEnumerator removeOddObjects()
    {
        var gm = GameManager.Instance;
        if (gm.gameType != Enums.GameType.Levels)
        {
            GameObject? levelsRoot;
            while ((levelsRoot = GameObject.FindGameObjectWithTag("Levels")) == null) yield return null;
            Destroy(levelsRoot);
        }
        var pursuit = Resources.Load<PursuitLevelData>("PursuitLevelData");
        if (pursuit != null && pursuit.isSceneOnPursuitMode(AdditiveSceneManager.worldSceneName))
        {
            GameObject? g;
            while ((g = GameObject.FindGameObjectWithTag("PolicePositions")) == null) yield return null;
            Destroy(g);
            while ((g = GameObject.FindGameObjectWithTag("RepairHolder")) == null) yield return null;
            Destroy(g);
        }
    }

    /// <summary>Waits for the map and runs the online start when it is there.</summary>
    public IEnumerator wait(Action then)
    {
        yield return waitForMap();
        then();
    }

    // ---- online hooks (completed with the online race and the arena) ----

    public virtual void setCustomProperties() { }
    public virtual void spawnNexoCard() { }
    public virtual void checkGameStartStatus() { }
    public virtual void putVehiclesInStartPos() { }
    public virtual void showWinPopup(int playerCount) { }
    public virtual void showLosePopup() { }

    void onHealthChanged(float value)
    {
        if (healthPercent != null) healthPercent.text = Math.Max(0, value).ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + "%";
    }

    // ---- during the drive ----

    public override void Update()
    {
        if (GameManager.Instance.gameType != Enums.GameType.Local) return;
        bool allInAir = true;
        foreach (var f in _wheelsInAir) allInAir &= f;
        var hud = GameMenuManager.instance;
        bool repairing = hud != null && hud.isRepairing;
        // the flags start "in the air": without a car on the map yet, the loading time would be paid as a jump
        var car = GameManager.Instance.qarv_CarController;
        bool driving = car != null && car.gameObject.activeInHierarchy;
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
        profile.money += airTimeReward(seconds);
        var hud = GameMenuManager.instance;
        if (hud?.moneyText != null) hud.moneyText.text = profile.money.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void wheelInAir(int wheelIndex) { if ((uint)wheelIndex < 8) _wheelsInAir[wheelIndex] = true; }
    public void wheelOnGround(int wheelIndex) { if ((uint)wheelIndex < 8) _wheelsInAir[wheelIndex] = false; }
    public void bodyTouchedGround() => _bodyIsTouchingGround = true;
    public void bodyStopedTouchingGround() => _bodyIsTouchingGround = false;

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

    static void reportWheel(CarWheel wheel, Varnok.Platform.Physics.WheelHit? hit)
    {
        var gm = GameManager.Instance;
        if (gm.gameScript is not GameScript game) return;
        if (GameManager.isTraffic || gm.gameType == Enums.GameType.Online || SceneManager.GetActiveScene().name == "Garage") return;
        int index = wheelIndex(wheel.gameObject.name);
        if (index < 0) return;
        if (hit == null) game.wheelInAir(index);
        else if (hit.Value.collider != null && hit.Value.collider.gameObject.layer == GameLayers.Terrain) game.wheelOnGround(index);
    }

    // ---- end screens ----

    void freezeCamera()
    {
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
        if (winPageScript == null || winPageScript.gameObject.activeSelf) yield break;
        winPageScript.init(starCount, earnedMoney);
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
        losePopup.SetActive(true);
        StartCoroutine(goToGarage(3));
    }

    public void levelFailedAction()
    {
        freezeCamera();
        closeInputs();
        if (policeHolder != null)
            foreach (Transform police in policeHolder)
            {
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
        pursuitLevelFailedPopUpScript.SetActive(true);
        StartCoroutine(goToGarage(5));
    }

    public void showJumpReward(int rewardMoney, float time)
    {
        if (jumpRewardPopUpScript == null) return;
        jumpRewardPopUpScript.init(rewardMoney, time);
        StartCoroutine(showJumpPopup());
    }

    IEnumerator showJumpPopup()
    {
        yield return new WaitForSeconds(0.1f);
        if (jumpRewardPopUpScript != null && !jumpRewardPopUpScript.gameObject.activeSelf) jumpRewardPopUpScript.gameObject.SetActive(true);
    }

    public void showEnterCheckpointPopup() => enterCheckpointPopupScript?.show();

    /// <summary>A pursuit level was passed: more police by the pursuit's difficulty.</summary>
    public void enterNewLevel()
    {
        pursuitLevelPassedPopUp?.SetActive(true);
        var gm = GameManager.Instance;
        int level = pursuitCurrentLevel();
        int count = gm.pursuitType switch
        {
            Enums.PursuitType.Easy => level + 1,
            Enums.PursuitType.Normal => 2 * level + 1,
            _ => 3 * level + 4,
        };
        if ((gm.pursuitType == Enums.PursuitType.Easy && count <= 1) || (gm.pursuitType == Enums.PursuitType.Normal && count <= 3))
            StartCoroutine(setupPoliceCar());
    }

    public IEnumerator goToGarage(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        GameManager.Instance.fromGameToGarage = true;
        var hud = GameMenuManager.instance;
        if (hud != null) hud.Garage();
        else SceneManager.LoadScene("Garage");
    }
}
