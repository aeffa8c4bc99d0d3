/*
 * Buttons and the Escape key only register names; Update polls those names, runs the matching
 * action, then refreshes the texts and moves the rev needle. Awake publishes the HUD as the static
 * instance, sets the speed unit and the panels for the game type, and precomputes the path
 * moveNeedle follows. The refresh button and the notices finish their work in coroutines that
 * share fields with later presses. Pause, Restart and Garage write the global time scale, and the
 * last two put it back to 1 before loading a scene.
 */
using System.Globalization;
using Varnok.Platform.UI;
using Varnok.Platform.Vehicles;

/// <summary>
/// The driving scene's HUD and pause menu. Its buttons register presses by object name; the HUD polls
/// them every frame.
/// </summary>
public class GameMenuManager : Behaviour
{
    public static GameMenuManager? _instance;
    public GameObject? uiPanel, pausedPanel, moneyPanel;
    public GameObject? waitingForPLayers;
    public Text? speedometer, kmOrMiPerhour;
    public Transform? point0, point1, point2;
    public Transform? arrow;
    public Text? lightsOnOff, driftOnOff;
    public Text? debugText;
    public Text? fpsText, moneyText;
    /// <summary>A short line over the drive ("3 CHECKPOINTS LEFT"), gone after a moment.</summary>
    public Text? noticeText;
    public GameObject? loader;
    public GameObject?[] controlTypeMenus = new GameObject?[3];
    public GameObject? dashBoard, refresh;
    public bool isRepairing;
    /// <summary>
    /// Factor from km/h to the shown unit, set in Awake: with miles chosen, 100 km/h reads as 62.
    /// </summary>
    public float speedMultiplayer;
    public bool slowMotion;
    /// <summary>
    /// Shared limit in seconds for every running recoveryWindow; each refresh press adds 2 and the
    /// end of a window puts it back to 2.
    /// </summary>
    public float changeWaitTime = 2;
    public float refreshButtonClickedCount;
    public float updateRateSeconds = 4;
    public int frameCount;
    public float dt, fpss;
    public int arrayIndex = 49;
    public float currentVehicleSpeedValue;
    /// <summary>
    /// Needle angle about z at zero and at full revs; at half revs it is 3.5 + (-6 - 3.5) * 0.5 =
    /// -1.25.
    /// </summary>
    public float[] arrowRotationRange = { 3.5f, -6f };
    /// <summary>
    /// moveNeedle scales by a literal 49, the last index at this count. With 100 points the needle
    /// would cover only the first half of the path, so change both together.
    /// </summary>
    public int numPoints = 50;
    public Vector3[] positions = new Vector3[50];

    internal static void ResetStatics() => _instance = null;

    /// <summary>The HUD of the current driving scene (none once that scene is gone).</summary>
    public static GameMenuManager? instance => _instance != null ? _instance : null;

    /// <summary>The parent of the control sets.</summary>
    public GameObject? controls
    {
        // Returns the parent of a randomly picked live control set, so the result is stable only
        // while the sets share one parent. It is null when no set is left.
        get
        {
            var live = controlTypeMenus.Where(m => m != null).ToList();
            if (live.Count == 0) return null;
            var pick = live[GameRandom.cosmetic.Next(live.Count)]!;
            return pick.transform.parent?.gameObject;
        }
    }

    public override void Awake()
    {
        _instance = this;
        loader?.SetActive(true);
        var profile = PlayerModel.instance;
        // a profile from a device with tilt steering drives with the buttons where there is no accelerometer
        if (profile.ControlType == "Gyroscope" && !InputManager.tiltAvailable) profile.ControlType = "LR";
        // Registers the stored choice as if its button had been pressed, so a later Update runs
        // chooseControl and shows the right set. The stored text must therefore match one of the
        // names polled there: Gyroscope, LR or Wheel.
        InputManager.registerTouch(profile.ControlType);
        if (profile.KmMile == 1) { setText(kmOrMiPerhour, "Ml/h"); speedMultiplayer = 0.621371f; }
        else { setText(kmOrMiPerhour, "Km/h"); speedMultiplayer = 1; }
        // Levels and Traffic match neither branch, so their dashboard and refresh button stay as
        // the scene has them.
        var type = GameManager.Instance.gameType;
        if (type == Enums.GameType.Pursuit || type == Enums.GameType.Arena) { dashBoard?.SetActive(false); refresh?.SetActive(false); }
        else if (type == Enums.GameType.Local || type == Enums.GameType.Online) { dashBoard?.SetActive(true); refresh?.SetActive(true); }
        computeNeedlePath();
        uiPanel?.SetActive(type == Enums.GameType.Local || type == Enums.GameType.Online || type == Enums.GameType.Levels || type == Enums.GameType.Arena);
        moneyPanel?.SetActive(type == Enums.GameType.Local);
    }

    public override void OnDestroy()
    {
        // Clears the link only if it is still this HUD, so the late destruction of an old one
        // cannot wipe out a successor that has already run Awake.
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    public void computeNeedlePath()
    {
        if (point0 == null || point1 == null || point2 == null) return;
        var p0 = point0.localPosition; var p1 = point1.localPosition; var p2 = point2.localPosition;
        positions = new Vector3[numPoints];
        // Samples run from t = 1/50 to t = 1: the last entry is exactly point2, while point0
        // itself is not in the array.
        for (int j = 1; j <= numPoints; j++) positions[j - 1] = bezier((float)j / numPoints, p0, p1, p2);
    }

    /// <summary>
    /// Quadratic curve from p0 to p2, pulled towards p1 without generally touching it; t = 0.5
    /// gives a quarter of p0, half of p1 and a quarter of p2.
    /// </summary>
    public static Vector3 bezier(float t, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        float u = 1 - t;
        return u * u * p0 + 2 * u * t * p1 + t * t * p2;
    }

    static void setText(Text? t, string s) { if (t != null) t.text = s; }

    static void click() { var fx = SoundEffects.instance; if (fx != null) SoundEffects.playSound(fx.buttonClick2); }

    static bool press(string name) => InputManager.getSingleTouchBool(name);

    public override void Update()
    {
        var profile = PlayerModel.instance;
        var gm = GameManager.Instance;
        setText(moneyText, profile.money.ToString(CultureInfo.InvariantCulture));

        if (press("DriftMode"))
        {
            // Drift switches to Racing and any other behaviour switches to Drift, so a third
            // behaviour is not restored by a second press.
            CarSettings.behaviorType = CarSettings.behaviorType == BehaviorType.Drift ? BehaviorType.Racing : BehaviorType.Drift;
            setText(driftOnOff, CarSettings.behaviorType == BehaviorType.Drift ? "ON" : "OFF");
            click();
        }
        if (press("FrontLights"))
        {
            var car = gm.qarv_CarController;
            if (car != null) setText(lightsOnOff, cycleLights(car));
            click();
        }
        if (press("Gyroscope")) chooseControl(Enums.ControlType.Gyro, "Gyroscope", 1);
        if (press("LR")) chooseControl(Enums.ControlType.LR, "LR", 0);
        if (press("Wheel")) chooseControl(Enums.ControlType.Wheel, "Wheel", 2);
        // on the desktop Esc does what the pause and continue buttons do
        if (Input.GetKeyDown(KeyCode.Escape)) InputManager.registerTouch(pausedPanel != null && pausedPanel.activeSelf ? "ContinueButton" : "Pause");
        // These checks stay below the Escape test so that the name it registers can be handled in
        // the same frame. That test reads pausedPanel, which Pause switches, and so Escape
        // alternates between the two.
        if (press("Pause")) { Pause(true); click(); }
        if (press("ContinueButton")) { Pause(false); click(); }
        if (press("RestartButton")) { Restart(); click(); }
        if (press("BackToGarage"))
        {
            NativeController.trackEvent("2019_back_to_garage");
            click();
            Garage();
        }
        // Takes the whole press record rather than a bool, because pressRefresh hides the very
        // object that was pressed.
        var refreshInfo = InputManager.getSingleTouchData("Refresh");
        if (refreshInfo != null) pressRefresh(refreshInfo);
        if (press("Switch Camera"))
        {
            VehicleSceneManager.activePlayerCamera?.ChangeCamera();
            click();
        }
        if (press("Front Lights")) { InputManager.frontLights = !InputManager.frontLights; click(); }
        if (press("Brake")) InputManager.handBrake = 1;

        var player = gm.qarv_CarController;
        // the L key and the button both switch the lamps: the label reads the car, not the last button press
        if (player != null && !player.destroyed) setText(lightsOnOff, lightsLabel(player));
        if (player != null && !player.destroyed)
            setText(speedometer, (player.speed * speedMultiplayer).ToString("F0", CultureInfo.InvariantCulture));

        if (press("SlowMo"))
        {
            slowMotion = !slowMotion;
            Time.timeScale = slowMotion ? 0.2f : 1f;
        }
        setText(fpsText, fps().ToString(CultureInfo.InvariantCulture));
        moveNeedle();
    }

    /// <summary>Off → low → high → off; the label names the new state.</summary>
    public static string lightsLabel(CarController car) => car.highBeamHeadLightsOn ? "High" : car.lowBeamHeadLightsOn ? "Low" : "Off";

    /// <summary>
    /// High beam is tested first because that state has the low-beam flag set too; testing low
    /// first would never reach Off. Both flags false gives Low, low alone gives High, and high
    /// gives Off.
    /// </summary>
    public static string cycleLights(CarController car)
    {
        if (car.highBeamHeadLightsOn) { car.lowBeamHeadLightsOn = false; car.highBeamHeadLightsOn = false; return "Off"; }
        if (car.lowBeamHeadLightsOn) { car.lowBeamHeadLightsOn = true; car.highBeamHeadLightsOn = true; return "High"; }
        car.lowBeamHeadLightsOn = true;
        return "Low";
    }

    /// <summary>
    /// The three arguments describe one choice and must agree: the enum value, the name kept in the
    /// profile and the index into controlTypeMenus.
    /// </summary>
    void chooseControl(Enums.ControlType type, string stored, int set)
    {
        changeControlType(type);
        PlayerModel.instance.ControlType = stored;
        var menu = controlTypeMenus[set];
        menu?.GetComponent<MobileController>()?.setControl();
        // the pause menu's buttons light the choice whether or not the menu is open
        foreach (var panel in FindObjectsOfType<SettingsPanelScript>(true)) panel.markControl(stored);
    }

    void moveNeedle()
    {
        var car = VehicleSceneManager.activePlayerVehicle;
        if (car == null || arrow == null || positions.Length == 0) return;
        // Uses the rev ratio stored by the previous call, since the field is updated only below. A
        // ratio of 0.5 gives floor(24.5) = 24; the clamp keeps ratios outside 0 to 1 within the
        // path.
        arrayIndex = (int)MathF.Floor(Math.Abs(Math.Clamp(currentVehicleSpeedValue, 0, 1)) * 49);
        arrayIndex = Math.Clamp(arrayIndex, 0, positions.Length - 1);
        arrow.localPosition = Vector3.Lerp(arrow.localPosition, positions[arrayIndex], 5 * Time.deltaTime);
        // The ratio is stored unclamped, so the rotation below can pass the end of its range; a
        // car with no maximum revs counts as 0.
        currentVehicleSpeedValue = car.maxEngineRPM > 0 ? car.engineRPM / car.maxEngineRPM : 0;
        float a0 = arrowRotationRange[0], a1 = arrowRotationRange[1];
        arrow.localRotation = Quat.Euler(0, 0, a0 + (a1 - a0) * currentVehicleSpeedValue);
    }

    void pressRefresh(ClickInfo info)
    {
        isRepairing = true;
        var button = info.gameObject ?? refresh;
        if (button != null)
        {
            button.SetActive(false);
            // Runs on the HUD rather than on the button, which is inactive while the second
            // passes.
            StartCoroutine(showAgain(button));
        }
        refreshButtonClickedCount += 1;
        // Presses one to four reset the car where this call puts it; the fifth skips that, and
        // recoveryWindow sends the car to a checkpoint instead.
        if (refreshButtonClickedCount != 5) VehicleSceneManager.ResetPlayerVehicle();
        StartCoroutine(recoveryWindow());
        changeWaitTime += 2;
    }

    static IEnumerator showAgain(GameObject button)
    {
        yield return new WaitForSeconds(1f);
        if (button != null) button.SetActive(true);
    }

    IEnumerator recoveryWindow()
    {
        if (refreshButtonClickedCount == 5)
        {
            var car = GameManager.Instance.qarv_CarController;
            var vs = car != null ? car.gameObject.GetComponent<VehicleScript>() : null;
            vs?.goToNearChechkpoint();
            changeWaitTime = 2;
            refreshButtonClickedCount = 0;
            // isRepairing is left set here; the windows of the earlier presses are still running
            // and clear it when they end.
            yield break;
        }
        float t = 0;
        // The limit is read afresh each frame, so later presses lengthen windows already running.
        // One press raises it from 2 to 4 seconds; a second press in that time makes it 6, counted
        // from the first. The first window to end clears the count for all. The time is scaled, so
        // a pause holds it.
        while (t < changeWaitTime)
        {
            t += Time.deltaTime;
            yield return null;
        }
        changeWaitTime = 2;
        refreshButtonClickedCount = 0;
        isRepairing = false;
    }

    Coroutine? noticeRoutine;

    /// <summary>Shows a short line over the drive for a few seconds of real time (a paused game still reads it).</summary>
    public void showNotice(string text, float seconds = 2f)
    {
        if (noticeText == null) return;
        noticeText.text = text;
        noticeText.gameObject.SetActive(true);
        // Without this the older timer would hide the new text early: a notice replaced after 1.5
        // of its 2 seconds would leave its successor only half a second.
        if (noticeRoutine != null) StopCoroutine(noticeRoutine);
        noticeRoutine = StartCoroutine(hideNotice(seconds));
    }

    IEnumerator hideNotice(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        if (noticeText != null) noticeText.gameObject.SetActive(false);
        noticeRoutine = null;
    }

    public void changeControlType(Enums.ControlType controlType)
    {
        foreach (var m in controlTypeMenus) m?.SetActive(false);
        // The enum number serves both as the vehicle controller's mode and as the index of the set
        // to show, so controlTypeMenus must keep the enum's order.
        CarSettings.mobileController = (int)controlType;
        controlTypeMenus[(int)controlType]?.SetActive(true);
        click();
    }

    public void Pause(bool pause)
    {
        var gm = GameManager.Instance;
        switch (gm.gameType)
        {
            case Enums.GameType.Pursuit:
            case Enums.GameType.Arena:
            case Enums.GameType.Traffic:
                Time.timeScale = pause ? 0 : 1;
                break;
            case Enums.GameType.Online:
                // the other driver's game goes on: a pause that stopped this one would only lose the race
                Time.timeScale = 1;
                uiPanel?.SetActive(!pause);
                break;
            default:
                // Continuing while the contracts are on show keeps time stopped, so closing the
                // pause menu does not start the drive behind them.
                Time.timeScale = pause ? 0 : gm.isShowingContracts ? 0 : 1;
                uiPanel?.SetActive(!pause);
                break;
        }
        pausedPanel?.SetActive(pause);
    }

    public void Restart()
    {
        uiPanel?.SetActive(false);
        pausedPanel?.SetActive(false);
        // The time scale is global and outlives the scene, so a restart from the pause menu would
        // otherwise begin frozen.
        Time.timeScale = 1;
        SceneManager.LoadSceneAsync("game");
    }

    public void Garage()
    {
        loader?.SetActive(true);
        Time.timeScale = 1;
        var gm = GameManager.Instance;
        gm.fromGameToGarage = true;
        SceneManager.LoadSceneAsync("Garage");
        // the arena pay-out and the disconnect come with the online service
        try { garageHooks?.Invoke(); } catch (Exception e) { Debug.LogWarning("garage return: " + e.Message); }
        var services = GameObject.Find("PlayServiceUtilScript");
        if (services != null) Destroy(services);
    }

    /// <summary>What the online modes do on the way back to the garage (arena kills pay-out, disconnect).</summary>
    public static Action? garageHooks;

    public void closeAllPanels()
    {
        pausedPanel?.SetActive(false);
    }

    /// <summary>
    /// Counts one frame per call, so it must be called exactly once a frame. updateRateSeconds is
    /// readings per second: 4 gives a step of 0.25 s. With frames of 1/32 s the eighth only equals
    /// the step; the ninth passes it and yields 9 / 0.28125 = 32. Unscaled time keeps the reading
    /// true in slow motion and pauses.
    /// </summary>
    public int fps()
    {
        frameCount += 1;
        dt += Time.unscaledDeltaTime;
        float step = 1f / updateRateSeconds;
        if (dt > step)
        {
            fpss = (int)(frameCount / dt);
            frameCount = 0;
            dt -= step;
        }
        return (int)fpss;
    }
}
