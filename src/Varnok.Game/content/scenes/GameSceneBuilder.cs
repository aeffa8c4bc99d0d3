/*
 * Assembles the driving scene from nothing: sound, input and camera first, then one canvas with
 * the HUD, level, online, contract and pursuit screens, and last the traffic and the two direction
 * arrows. BuildHud returns the menu manager, which the later steps use as the parent for parts
 * that belong to the HUD. Each screen is created, wired to its script and stored on the game
 * controller or the menu manager, which show it when needed. The order of the calls matters, since
 * later children of the canvas draw over earlier ones and some steps read references set by
 * earlier ones.
 */
using Varnok.Platform.Rendering;
using Varnok.Platform.UI;
using Varnok.Platform.Vehicles;
using static HudKit;

/// <summary>The driving scene "game": the session controller, the HUD and pause menu, the level screens and the map loader.</summary>
public sealed class GameSceneBuilder : IContentModule
{
    public const string Name = "game";
    public int order => 30;

    public void Register() => SceneCatalog.Register(Name, Build);

    /// <summary>
    /// Mostly opaque dark tint shared by the speed gauge, money pill, level clock and health bar,
    /// so a change here alters them together.
    /// </summary>
    static readonly Color Glass = new(0.06f, 0.08f, 0.12f, 0.72f);

    /// <summary>
    /// BuildHud has to run first: the game controller copies references from it, and the level and
    /// online screens hang parts under its uiPanel. The level screens, online screens and contracts
    /// follow as children of the canvas, then the pause panel is moved above them and the loader is
    /// added above that. A new full-screen page that the pause menu should cover belongs before
    /// that move.
    /// </summary>
    public static void Build(Scene scene)
    {
        GameLayers.Apply();
        var fx = new GameObject("SoundEffects");
        fx.AddComponent<AudioSource>();
        fx.AddComponent<SoundEffects>();
        new GameObject("InputManager").AddComponent<InputManager>();

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.nearClipPlane = 0.1f; cam.farClipPlane = 1200f;
        camGo.AddComponent<CarCamera>();
        camGo.AddComponent<AudioListener>();
        camGo.AddComponent<Varnok.Camera.CameraStartAnimation>();
        // This reference is static, so it outlives a scene; setting it on each build makes it
        // point at the camera just created and not at one from an earlier run.
        VehicleSceneManager.activePlayerCamera = camGo.GetComponent<CarCamera>();

        var canvas = UIFactory.Canvas("GameCanvas", 10);
        var root = canvas.transform;
        var hud = BuildHud(root);
        var game = new GameObject("GameScript").AddComponent<GameScript>();
        game.qarvCamera = camGo;
        game.gameMenuPanel = hud.uiPanel;
        // Takes the parent of the first control set, the "Controls" object, which holds the three
        // steering layouts. Switching it therefore hides or shows them together without changing
        // which one is selected. The null checks leave the field null if no set was made.
        game.joystickCanvas = hud.controlTypeMenus[0]?.transform.parent?.gameObject;
        BuildLevelScreens(root, game, hud);
        BuildOnlineScreens(root, game, hud);
        ContractsScreen.Build(root);
        // the pause menu covers the level and online screens (a countdown must not draw over it); the loader covers all
        hud.pausedPanel!.transform.SetParent(root, false);
        // Moving the panel out from under the HUD manager makes it a direct child of the canvas,
        // so its sibling order counts against the other screens. SetParent with false keeps its
        // local layout, so it still fills the screen. The loader comes next and so lies above it.
        hud.pausedPanel.transform.SetAsLastSibling();
        BuildLoader(root, hud);
        // Both pursuit objects are stored on the game controller before the pursuit screens are
        // built, because that builder receives the controller. The manager starts switched off.
        game.policeHolder = new GameObject("PoliceHolder").transform;
        game.pursuitManager = new GameObject("PursuitManager");
        game.pursuitManager.SetActive(false);
        PursuitScreensBuilder.Build(root, game, hud);
        new GameObject("AdditiveSceneManager").AddComponent<AdditiveSceneManager>();
        new GameObject("FreeRideTraffic").AddComponent<FreeRideTraffic>();
        WaypointerArrow.Build(camGo.transform);
        ContractsScreen.BuildArrow(camGo.transform);
        Autopilot.Install();
    }

    /// <summary>
    /// Builds two sibling branches under the manager: UIPanel with the driving HUD, and PausedPanel
    /// with the pause menu. Because they are siblings, uiPanel can be hidden while the menu stays
    /// up. The returned manager holds the references that the rest of the scene build and the
    /// scripts work with.
    /// </summary>
    static GameMenuManager BuildHud(Transform root)
    {
        var hudGo = new GameObject("GameMenuManager", root);
        Stretch(hudGo.AddComponent<RectTransform>());
        var hud = hudGo.AddComponent<GameMenuManager>();

        var ui = FullScreen("UIPanel", hudGo.transform);
        hud.uiPanel = ui.gameObject;

        // control sets, one per control type
        string[] setNames = { "LRControls", "GyroControls", "WheelControls" };
        var controlsRoot = FullScreen("Controls", ui);
        controlsRoot.gameObject.AddComponent<TouchControlsVisibility>();
        // The index is the control type: entry i of controlTypeMenus belongs to name i, so the
        // order of the names must not change alone. The first set starts visible and the other two
        // hidden. Each set has its own MobileController with its own gas and brake.
        for (int i = 0; i < 3; i++)
        {
            var set = DrivingControlsUI.Build(controlsRoot, setNames[i]);
            var mc = set.root.gameObject.AddComponent<MobileController>();
            mc.gas = set.gas; mc.brake = set.brake;
            // the camera key sits under the pause and recovery buttons
            var camRt = set.cameraSwitch.GetComponent<RectTransform>();
            if (camRt != null) camRt.anchoredPosition = new Vector2(-70, -260);
            set.root.gameObject.SetActive(i == 0);
            hud.controlTypeMenus[i] = set.root.gameObject;
        }

        // speedometer: a gauge with the needle riding a curve
        var gauge = UIFactory.Image("Speedometer", ui, new Vector2(360, 220), UISprites.panel, Glass);
        Place(gauge.rectTransform, new Vector2(0.5f, 0), new Vector2(0, 130));
        var track = UIFactory.Image("NeedleTrack", gauge.transform, new Vector2(300, 14), UISprites.pill, new Color(1, 1, 1, 0.12f));
        Place(track.rectTransform, new Vector2(0.5f, 1), new Vector2(0, -34));
        // The three points and the needle are placed from the gauge's centre, so their positions
        // can be compared directly. The needle starts at (-140, 40), the same place as the first
        // point, which is the left end of the scale.
        hud.point0 = Point("Point0", gauge.transform, new Vector2(-140, 40));
        hud.point1 = Point("Point1", gauge.transform, new Vector2(0, 90));
        hud.point2 = Point("Point2", gauge.transform, new Vector2(140, 40));
        var needle = UIFactory.Image("Arrow", gauge.transform, new Vector2(12, 44), UISprites.pill, new Color(1f, 0.35f, 0.2f));
        Place(needle.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(-140, 40));
        hud.arrow = needle.transform;
        hud.speedometer = Label("SpeedText", gauge.transform, "0", 84, new Vector2(0.5f, 0.5f), new Vector2(0, -22), new Vector2(300, 100));
        hud.kmOrMiPerhour = Label("Unit", gauge.transform, "Km/h", 26, new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(200, 34), color: UITheme.textDim);

        // money and frame rate
        var money = UIFactory.Image("MoneyPanel", ui, new Vector2(300, 70), UISprites.pill, Glass);
        Place(money.rectTransform, new Vector2(0, 1), new Vector2(180, -60));
        var coin = UIFactory.Image("Coin", money.transform, new Vector2(44, 44), UISprites.Icon(UIIcon.Coin), new Color(1f, 0.82f, 0.25f));
        Place(coin.rectTransform, new Vector2(0, 0.5f), new Vector2(40, 0));
        hud.moneyText = Label("MoneyText", money.transform, "0", 34, new Vector2(0, 0.5f), new Vector2(170, 0), new Vector2(200, 50), TextAnchor.MiddleLeft);
        hud.moneyPanel = money.gameObject;
        hud.fpsText = Label("FpsText", ui, "", 22, new Vector2(0, 0), new Vector2(70, 24), new Vector2(120, 30), TextAnchor.MiddleLeft, UITheme.textDim);
        hud.debugText = Label("DebugText", ui, "", 22, new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(900, 30), color: UITheme.textDim);
        hud.noticeText = Outlined(Label("HudNotice", ui, "", 44, new Vector2(0.5f, 0.5f), new Vector2(0, 150), new Vector2(1100, 70), color: UITheme.warn), 2);
        hud.noticeText.gameObject.SetActive(false);

        // right-hand buttons
        Button("Pause", ui, "II", new Vector2(1, 1), new Vector2(-70, -60), new Vector2(96, 84), fontSize: 38);
        // Lights, drift and slow motion are grouped here, while pause and recovery hang directly
        // under UIPanel. Hiding the dashboard thus leaves those two in reach.
        var dash = FullScreen("Dashboard", ui);
        hud.dashBoard = dash.gameObject;
        var lights = Button("FrontLights", dash, "", new Vector2(1, 1), new Vector2(-200, -60), new Vector2(140, 84));
        // The button is made with an empty caption, and that caption's Text becomes the on/off
        // state. The search has to run before LightsLabel is added below, while the button has one
        // Text to find; the drift button works the same way. The state then moves down 12 to make
        // room for the name above it.
        hud.lightsOnOff = lights.GetComponentInChildren<Text>(); hud.lightsOnOff!.text = "Off";
        hud.lightsOnOff.rectTransform.anchoredPosition = new Vector2(0, -12);
        var drift = Button("DriftMode", dash, "", new Vector2(1, 1), new Vector2(-360, -60), new Vector2(160, 84));
        hud.driftOnOff = drift.GetComponentInChildren<Text>(); hud.driftOnOff!.text = "OFF";
        hud.driftOnOff.rectTransform.anchoredPosition = new Vector2(0, -12);
        // the names sit inside the buttons: under them they were grey on the sky
        Label("LightsLabel", lights.transform, "LIGHTS", 18, new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(140, 24), color: UITheme.textDim);
        Label("DriftLabel", drift.transform, "DRIFT", 18, new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(160, 24), color: UITheme.textDim);
        Button("SlowMo", dash, "SLOW", new Vector2(1, 1), new Vector2(-510, -60), new Vector2(120, 84), fontSize: 24);
        var refresh = Button("Refresh", ui, "", new Vector2(1, 1), new Vector2(-70, -160), new Vector2(96, 84));
        var icon = UIFactory.Image("Icon", refresh.transform, new Vector2(48, 48), UISprites.Icon(UIIcon.Refresh));
        hud.refresh = refresh.gameObject;
        var wait = Label("WaitingForPlayers", ui, "WAITING FOR PLAYERS...", 40, new Vector2(0.5f, 0.5f), new Vector2(0, 200), new Vector2(900, 60));
        wait.gameObject.SetActive(false);
        hud.waitingForPLayers = wait.gameObject;

        // pause menu
        var paused = FullScreen("PausedPanel", hudGo.transform);
        // The dim lies behind both halves of the menu and takes the touches that miss them, so
        // driving controls below do not react while the game is paused.
        var dim = UIFactory.Image("Dim", paused, Vector2.Zero, UISprites.white, new Color(0, 0, 0, 0.65f));
        Stretch(dim.rectTransform); dim.raycastTarget = true;
        var box = UIFactory.Panel("PauseBox", paused, new Vector2(720, 640), UITheme.panel);
        Place(box.rectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero);
        Label("Title", box.transform, "PAUSED", 60, new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(600, 80));
        // The returned button is not kept and no handler is attached here, so the object's name is
        // what identifies it afterwards. Treat such names as keys, not as free text: a renamed
        // button still draws but can no longer be told by its old name.
        Button("ContinueButton", box.transform, "CONTINUE", new Vector2(0.5f, 1), new Vector2(0, -190), new Vector2(520, 90), UITheme.accent, 36);
        // the menu's own buttons in the raised colour: the HUD's glass vanishes on the menu panel
        Button("RestartButton", box.transform, "RESTART", new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(520, 90), UITheme.button, 36);
        Button("BackToGarage", box.transform, "GARAGE", new Vector2(0.5f, 1), new Vector2(0, -410), new Vector2(520, 90), UITheme.button, 36);
        Label("ControlsTitle", box.transform, "STEERING", 24, new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(600, 30), color: UITheme.textDim);
        var lr = Button("LR", box.transform, "BUTTONS", new Vector2(0.5f, 0), new Vector2(-200, 70), new Vector2(180, 70), UITheme.button, 24);
        var gyro = Button("Gyroscope", box.transform, "TILT", new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(180, 70), UITheme.button, 24);
        var wheel = Button("Wheel", box.transform, "WHEEL", new Vector2(0.5f, 0), new Vector2(200, 70), new Vector2(180, 70), UITheme.button, 24);
        // With three buttons 180 wide at -200, 0 and 200 there are gaps of 20. Without tilt the
        // remaining two move to -110 and 110, which centres the pair with a gap of 40. The tilt
        // button is hidden, not left out, so the settings script still gets a reference to it.
        if (!InputManager.tiltAvailable)
        {
            // no accelerometer here: tilt steering is not offered
            gyro.gameObject.SetActive(false);
            lr.rectTransform.anchoredPosition = new Vector2(-110, 70);
            wheel.rectTransform.anchoredPosition = new Vector2(110, 70);
        }
        // Makes room for the settings beside the box. At 720 wide it now covers -730 to -10, and
        // the 640-wide settings panel centred on 370 covers 50 to 690, so 60 remains between them.
        // A change to either width needs both centres checked.
        box.rectTransform.anchoredPosition = new Vector2(-370, 0);
        SlideIn(box.gameObject, UIElementAnimationScript.WhereStart.LEFT);
        var settings = BuildSettings(paused);
        SlideIn(settings.gameObject, UIElementAnimationScript.WhereStart.RIGHT);
        // The steering buttons stand in the pause box but belong to the settings script, so they
        // are handed over here, once both halves exist.
        settings.LRButton = lr; settings.GyroButton = gyro; settings.WheelButton = wheel;
        // Hidden after everything below it is built and wired; the menu opens by activating this
        // one object.
        paused.gameObject.SetActive(false);
        hud.pausedPanel = paused.gameObject;
        return hud;
    }

    /// <summary>The pause menu's halves slide in from their sides; on unscaled time, as the game is stopped.</summary>
    static void SlideIn(GameObject panel, UIElementAnimationScript.WhereStart from)
    {
        var slide = panel.AddComponent<UIElementAnimationScript>();
        slide.whereStart = from;
        slide.animationDuration = 0.25f;
    }

    /// <summary>The settings beside the pause box: assists, sound, speed unit and drive layout.</summary>
    static SettingsPanelScript BuildSettings(Transform paused)
    {
        var box = UIFactory.Panel("SettingsPanel", paused, new Vector2(640, 640), UITheme.panel);
        Place(box.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(370, 0));
        var sp = box.gameObject.AddComponent<SettingsPanelScript>();
        Label("Title", box.transform, "SETTINGS", 44, new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(560, 60));

        // Makes one assist row: the switch comes back through toggle, the state text as the return
        // value, so a single call fills two fields of the script. Both take the same y. The state
        // object is named after the switch, for example AbsToggle and AbsToggleState. The switch
        // covers -260 to 100 and the text 160 to 280, so a long caption has to fit within the
        // switch's 360.
        Text Assist(string name, string label, float y, out Toggle toggle)
        {
            toggle = UIFactory.Switch(name, box.transform, label, width: 360);
            Place(toggle.GetComponent<RectTransform>()!, new Vector2(0.5f, 1), new Vector2(-80, y));
            return Label(name + "State", box.transform, "ON", 26, new Vector2(0.5f, 1), new Vector2(220, y), new Vector2(120, 40), color: UITheme.textDim);
        }
        // The "ON" written by Assist is a starting text and is not read from a saved setting; the
        // script has the text and the switch to bring them into line. Rows are 60 apart.
        sp.absOnOff = Assist("AbsToggle", "ABS", -120, out var abs); sp.AbsToggle = abs;
        sp.tcOnOff = Assist("TcToggle", "TRACTION CONTROL", -180, out var tc); sp.TcToggle = tc;
        sp.espOnOff = Assist("EspToggle", "STABILITY", -240, out var esp); sp.EspToggle = esp;
        sp.shOnOff = Assist("ShToggle", "STEERING AID", -300, out var sh); sp.ShToggle = sh;

        // Unlike the assists this switch has no state text beside it, so its caption has to say
        // what on means.
        sp.soundToggle = UIFactory.Switch("SoundToggle", box.transform, "MUTE SOUND", width: 360);
        Place(sp.soundToggle.GetComponent<RectTransform>()!, new Vector2(0.5f, 1), new Vector2(-80, -370));

        sp.KmButton = Button("Km", box.transform, "KM/H", new Vector2(0.5f, 1), new Vector2(-110, -450), new Vector2(200, 70), fontSize: 26);
        sp.MileButton = Button("Mile", box.transform, "MPH", new Vector2(0.5f, 1), new Vector2(110, -450), new Vector2(200, 70), fontSize: 26);

        Label("DriveLabel", box.transform, "RWD      AWD      FWD", 22, new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(560, 30), color: UITheme.textDim);
        // Whole steps from 0 to 2 starting at 1 give three stops, which stand under the caption
        // above: 0 for RWD, 1 for AWD and 2 for FWD. The caption is one string spaced by hand, so
        // its order and the slider's values must be changed together.
        sp.engineBalanceSlider = UIFactory.Slider("EngineBalance", box.transform, 420, 0, 2, 1, wholeNumbers: true);
        Place(sp.engineBalanceSlider.GetComponent<RectTransform>()!, new Vector2(0.5f, 0), new Vector2(0, 60));
        return sp;
    }

    /// <summary>
    /// A rectangle with no image, so it is invisible: it marks a place in the gauge that the menu
    /// manager reads through its transform.
    /// </summary>
    static Transform Point(string name, Transform parent, Vector2 pos)
    {
        var rt = UIFactory.Rect(name, parent, new Vector2(4, 4));
        Place(rt, new Vector2(0.5f, 0.5f), pos);
        return rt.transform;
    }

    /// <summary>Text drawn straight over the world keeps a dark edge, so it reads on sky, sand and cars alike.</summary>
    static Text Outlined(Text t, float width)
    {
        var o = t.gameObject.AddComponent<Outline>();
        o.effectColor = new Color(0, 0, 0, 0.75f);
        o.effectDistance = new Vector2(width, -width);
        // Handing the text back lets a call wrap Label inside an assignment, as the notice and the
        // countdown texts do.
        return t;
    }

    /// <summary>
    /// Builds the screens for playing a level and stores each on the game controller. The clock
    /// goes under the HUD and disappears with it; the countdown, win, finished, lose and jump
    /// screens hang on the canvas and start hidden. The clock must be made first, because the
    /// checkpoint popup takes a reference to its script.
    /// </summary>
    static void BuildLevelScreens(Transform root, GameScript game, GameMenuManager hud)
    {
        // level HUD: clock and checkpoint counter
        var infoGo = UIFactory.Image("LevelsInfo", hud.uiPanel!.transform, new Vector2(520, 120), UISprites.panel, Glass);
        Place(infoGo.rectTransform, new Vector2(0.5f, 1), new Vector2(0, -80));
        var info = infoGo.gameObject.AddComponent<LevelsInfoScript>();
        // The clock is three texts so that the digits do not shift each other. Minutes are
        // right-aligned and end at -55, where the left-aligned seconds begin. The colons belong to
        // the minutes and hundredths texts, so code that writes those has to include them.
        info.timerMinutesText = Label("Minutes", infoGo.transform, "00:", 60, new Vector2(0.5f, 1), new Vector2(-110, -45), new Vector2(110, 70), TextAnchor.MiddleRight);
        info.timerSecondsText = Label("Seconds", infoGo.transform, "00", 60, new Vector2(0.5f, 1), new Vector2(-10, -45), new Vector2(90, 70), TextAnchor.MiddleLeft);
        info.timerMilisecondsText = Label("Hundredths", infoGo.transform, ":00", 36, new Vector2(0.5f, 1), new Vector2(90, -52), new Vector2(90, 50), TextAnchor.MiddleLeft, UITheme.textDim);
        var cps = UIFactory.Rect("CheckpointsInfo", infoGo.transform, new Vector2(400, 40)).transform;
        Place(cps.gameObject.GetComponent<RectTransform>()!, new Vector2(0.5f, 0), new Vector2(0, 24));
        info.checkpointsInfoContainer = cps.gameObject;
        info.checkpointsText = Label("CheckpointsLabel", cps, "CHECKPOINTS", 22, new Vector2(0.5f, 0.5f), new Vector2(-70, 0), new Vector2(220, 36), TextAnchor.MiddleRight, UITheme.textDim);
        // the label pops about its right end too, so it grows away from the counter
        Place(info.checkpointsText.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(-6, 0), new Vector2(1, 0.5f));
        // The positions given to these two labels do not last: the Place calls below set new ones
        // together with new pivots. The passed count then ends at 98 and the total, which carries
        // the slash, begins at 100, so the pair stays joined however many digits either has.
        info.checkpointsPassedCountText = Label("Passed", cps, "0", 34, new Vector2(0.5f, 0.5f), new Vector2(70, 0), new Vector2(60, 40), TextAnchor.MiddleRight);
        info.checkpointsTotalPassedCountText = Label("Total", cps, "/0", 34, new Vector2(0.5f, 0.5f), new Vector2(130, 0), new Vector2(70, 40), TextAnchor.MiddleLeft);
        // the counter grows outwards from the slash when it pops, so the two halves never overlap
        Place(info.checkpointsPassedCountText.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(98, 0), new Vector2(1, 0.5f));
        Place(info.checkpointsTotalPassedCountText.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(100, 0), new Vector2(0, 0.5f));
        game.levelsInfoScript = info;

        // start countdown
        var start = FullScreen("LevelStartPopup", root);
        var sp = start.gameObject.AddComponent<LevelStartPopupScript>();
        // The same sprites serve as the countdown's steps and, through the first one, as the
        // starting picture, so the array must not be empty.
        var lights = TrafficLights();
        sp.lightSprites = lights;
        var light = UIFactory.Image("TrafficLight", start, new Vector2(384, 128), lights[0]);
        Place(light.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0, 220));
        sp.lightImage = light;
        sp.countText = Outlined(Label("Count", start, "", 200, new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(700, 240)), 3);
        sp.missionNameText = Outlined(Label("MissionName", start, "", 60, new Vector2(0.5f, 0.5f), new Vector2(0, -150), new Vector2(1200, 80)), 2);
        sp.levelTypeText = Outlined(Label("LevelType", start, "", 34, new Vector2(0.5f, 0.5f), new Vector2(0, -212), new Vector2(1000, 50), color: UITheme.warn), 1.5f);
        sp.missionLineText = Outlined(Label("MissionLine", start, "", 30, new Vector2(0.5f, 0.5f), new Vector2(0, -262), new Vector2(1400, 46)), 1.5f);
        // Parented to the HUD and not to the countdown popup, so it can stay on screen after the
        // popup closes and goes away when the HUD is hidden. The popup's script still holds the
        // reference.
        sp.smallLevelTypeText = Outlined(Label("LevelTypeSmall", hud.uiPanel.transform, "", 24, new Vector2(0.5f, 1), new Vector2(0, -160), new Vector2(600, 34)), 1.5f);
        // One clip for each of four countdown steps, in playing order: three short beeps and a
        // different one to end on.
        sp.countAudios = new AudioClip?[] { SoundBank.BeepShort, SoundBank.BeepShort, SoundBank.BeepShort, SoundBank.BeepFinal };
        start.gameObject.SetActive(false);
        game.levelStartPopupScript = sp;

        // checkpoint counter animation
        var cpPopup = UIFactory.Rect("EnterCheckpointPopup", root, Vector2.Zero);
        // This object draws nothing and has no size. It carries the script and its sound, and
        // works on the clock's counter through the reference to info, which is why it is not
        // hidden like the pages.
        var ecp = cpPopup.gameObject.AddComponent<EnterCheckpointPopupScript>();
        ecp.audioClip = SoundBank.Checkpoint;
        ecp.levelInfoScript = info;
        game.enterCheckpointPopupScript = ecp;

        // win page
        var win = FullScreen("WinPage", root);
        var wdim = UIFactory.Image("Dim", win, Vector2.Zero, UISprites.white, new Color(0, 0, 0, 0.5f)); Stretch(wdim.rectTransform);
        // between the level clock at the top and the speed gauge at the bottom, touching neither
        var wbox = UIFactory.Panel("WinBox", win, new Vector2(900, 700), UITheme.panel);
        Place(wbox.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0, 40));
        var wp = win.gameObject.AddComponent<WinPageScript>();
        Label("Title", wbox.transform, "LEVEL COMPLETE", 64, new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(860, 80), color: UITheme.good);
        for (int i = 0; i < 3; i++)
        {
            var star = UIFactory.Image("Star" + i, wbox.transform, new Vector2(130, 130), UISprites.Icon(UIIcon.Star));
            // Stars are centred on the box at -160, 0 and 160, with the middle one 15 higher, and
            // are stored from left to right. The script's array must already have room for three.
            Place(star.rectTransform, new Vector2(0.5f, 1), new Vector2((i - 1) * 160, i == 1 ? -200 : -215));
            wp.stars[i] = star;
        }
        Label("TimeLabel", wbox.transform, "TIME", 26, new Vector2(0.5f, 1), new Vector2(-200, -330), new Vector2(300, 34), color: UITheme.textDim);
        Label("BestLabel", wbox.transform, "GOOD TIME", 26, new Vector2(0.5f, 1), new Vector2(200, -330), new Vector2(300, 34), color: UITheme.textDim);
        // Two columns at -200 and 200 set the player's result beside the one to compare it with:
        // time against good time, reward against the maximum. The value texts are empty until the
        // script fills them.
        wp.currentTime = Label("CurrentTime", wbox.transform, "", 48, new Vector2(0.5f, 1), new Vector2(-200, -375), new Vector2(300, 56));
        wp.bestTime = Label("BestTime", wbox.transform, "", 48, new Vector2(0.5f, 1), new Vector2(200, -375), new Vector2(300, 56));
        Label("RewardLabel", wbox.transform, "REWARD", 26, new Vector2(0.5f, 1), new Vector2(-200, -440), new Vector2(300, 34), color: UITheme.textDim);
        Label("MaxLabel", wbox.transform, "MAX REWARD", 26, new Vector2(0.5f, 1), new Vector2(200, -440), new Vector2(300, 34), color: UITheme.textDim);
        wp.rewardMoney = Label("RewardMoney", wbox.transform, "", 48, new Vector2(0.5f, 1), new Vector2(-200, -485), new Vector2(300, 56), color: new Color(1f, 0.82f, 0.25f));
        wp.maxRewardMoney = Label("MaxRewardMoney", wbox.transform, "", 48, new Vector2(0.5f, 1), new Vector2(200, -485), new Vector2(300, 56));
        wp.hintText = Label("Hint", wbox.transform, "", 28, new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(820, 70), color: UITheme.textDim);
        // Kept as game objects rather than buttons, so the script can show or hide RETRY and NEXT
        // separately.
        wp.retryButton = Button("WinRetry", wbox.transform, "RETRY", new Vector2(0.5f, 0), new Vector2(-150, 60), new Vector2(260, 80), UITheme.button).gameObject;
        wp.nextButton = Button("WinNext", wbox.transform, "NEXT", new Vector2(0.5f, 0), new Vector2(150, 60), new Vector2(260, 80), UITheme.accent).gameObject;
        wp.hints = new[]
        {
            "Brake before the turn, not in it.",
            "A clean line is faster than a wide throttle.",
            "Land jumps straight: a crooked landing costs speed.",
            "Drift mode helps in tight hairpins.",
        };
        wp.audioClip = SoundBank.LevelUp;
        win.gameObject.SetActive(false);
        game.winPageScript = wp;

        // finished page (an alternative the controller does not show)
        var fin = UIFactory.Panel("LevelFinishedPage", root, new Vector2(700, 360));
        Place(fin.rectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero);
        var fp = fin.gameObject.AddComponent<LevelFinishedPageScript>();
        for (int i = 0; i < 3; i++)
        {
            var star = UIFactory.Image("Star" + i, fin.transform, new Vector2(100, 100), UISprites.Icon(UIIcon.Star), new Color(1f, 0.82f, 0.25f));
            Place(star.rectTransform, new Vector2(0.5f, 1), new Vector2((i - 1) * 130, -90));
            fp.stars[i] = star;
        }
        fp.moneyText = Label("Money", fin.transform, "", 44, new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(640, 60));
        fin.gameObject.SetActive(false);
        // Stored like the other pages, so the controller's field is filled although this page
        // stays hidden.
        game.levelFinishedPageScript = fp;

        // lose popup
        var lose = FullScreen("LosePopup", root);
        var ldim = UIFactory.Image("Dim", lose, Vector2.Zero, UISprites.white, new Color(0, 0, 0, 0.5f)); Stretch(ldim.rectTransform);
        var lbox = UIFactory.Panel("LoseBox", lose, new Vector2(860, 420));
        Place(lbox.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0, 30));
        Label("Title", lbox.transform, "LEVEL FAILED", 68, new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(800, 90), color: UITheme.bad);
        // This popup has no script of its own, so the controller holds the reason text directly
        // and has to fill it before showing the popup.
        game.loseReasonText = Label("Reason", lbox.transform, "", 34, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(800, 50));
        Label("Sub", lbox.transform, "Back to the garage...", 26, new Vector2(0.5f, 0.5f), new Vector2(0, -15), new Vector2(800, 36), color: UITheme.textDim);
        Button("LoseRetry", lbox.transform, "RETRY", new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(280, 84), UITheme.accent);
        lose.gameObject.SetActive(false);
        game.losePopup = lose.gameObject;

        // jump reward
        var jump = UIFactory.Panel("JumpRewardPopUp", root, new Vector2(520, 200));
        Place(jump.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0, 240));
        var jp = jump.gameObject.AddComponent<JumpRewardPopUpScript>();
        Label("Title", jump.transform, "JUMP!", 40, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(480, 50), color: UITheme.warn);
        jp.moneyText = Label("Money", jump.transform, "", 48, new Vector2(0.5f, 0.5f), new Vector2(-100, -30), new Vector2(240, 60));
        jp.timeText = Label("Time", jump.transform, "", 36, new Vector2(0.5f, 0.5f), new Vector2(120, -30), new Vector2(200, 60), color: UITheme.textDim);
        jp.jumpSound = SoundBank.Coin;
        jump.gameObject.SetActive(false);
        game.jumpRewardPopUpScript = jp;
    }

    /// <summary>
    /// Builds the screens for online play and the arena. The health bar comes last and hangs under
    /// the HUD, while the rest hang on the canvas. Everything made here starts hidden, so offline
    /// driving shows none of it.
    /// </summary>
    static void BuildOnlineScreens(Transform root, GameScript game, GameMenuManager hud)
    {
        var timer = FullScreen("Timer", root);
        var cd = timer.gameObject.AddComponent<CountDownTimer>();
        // The picture starts without a sprite and is hidden separately from its parent. Activating
        // the Timer object alone does not show it: the countdown script has to assign a step and
        // switch the picture on as well.
        var holder = UIFactory.Image("TimeSteps", timer, new Vector2(384, 128), null);
        Place(holder.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0, 200));
        holder.gameObject.SetActive(false);
        cd.timeStepsHolderImage = holder;
        cd.timeSteps = TrafficLights();
        timer.gameObject.SetActive(false);
        game.Timer = timer.gameObject;

        var ready = FullScreen("ReadyPanel", root);
        // No reference to this panel is stored on the controller or the HUD, so it has to be
        // reached through its script or its name.
        var rp = ready.gameObject.AddComponent<ReadyPanelScript>();
        rp.mainText = Label("MainText", ready, "", 140, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 200));
        ready.gameObject.SetActive(false);

        var winP = FullScreen("OnlineWinPopup", root);
        var wbox = UIFactory.Panel("WinBox", winP, new Vector2(800, 300));
        Place(wbox.rectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero);
        Label("Title", wbox.transform, "YOU WIN!", 68, new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(760, 90), color: UITheme.good);
        // The prize is read once, while the scene is built. If the value changes afterwards, this
        // text keeps the old figure.
        Label("Prize", wbox.transform, "+" + OnlineBet.prize, 44, new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(760, 60), color: new Color(1f, 0.82f, 0.25f));
        Label("Sub", wbox.transform, "Back to the garage...", 30, new Vector2(0.5f, 0.5f), new Vector2(0, -90), new Vector2(760, 40), color: UITheme.textDim);
        winP.gameObject.SetActive(false);
        game.winPopup = winP.gameObject;

        BuildArenaScreens(root, game);

        // on a glass pill like the money, so bar and figure read against a bright sky
        var healthBg = UIFactory.Image("HealthBar", hud.uiPanel!.transform, new Vector2(540, 64), UISprites.pill, Glass);
        // The pill is decoration, so touches pass through it to whatever lies below.
        healthBg.raycastTarget = false;
        var healthRt = healthBg.rectTransform;
        var health = healthRt.transform;
        Place(healthRt, new Vector2(0, 1), new Vector2(290, -140));
        // The range of 0 to 100 lets the value double as a percentage, and it starts full to match
        // the "100%" text. From the pill's left edge the bar covers 30 to 390 and the figure 425
        // to 525 of 540, so the two do not touch.
        var slider = UIFactory.Slider("HealthSlider", health, 360, 0, 100, 100);
        Place(slider.GetComponent<RectTransform>()!, new Vector2(0, 0.5f), new Vector2(210, 0));
        game.healthSlider = slider;
        game.healthPercent = Outlined(Label("HealthPercent", health, "100%", 28, new Vector2(1, 0.5f), new Vector2(-65, 0), new Vector2(100, 40)), 2);
        health.gameObject.SetActive(false);
    }

    /// <summary>
    /// The root is switched off before its children are added, so nothing below it appears until
    /// the controller activates arenaScreens. By then the scoreboard and the result popup have
    /// their references.
    /// </summary>
    static void BuildArenaScreens(Transform root, GameScript game)
    {
        var arena = FullScreen("ArenaScreens", root);
        arena.gameObject.SetActive(false);
        var board = UIFactory.Panel("ArenaDashboard", arena, new Vector2(360, 330), new Color(0, 0, 0, 0.45f));
        // hung from its top: the board grows down as cards come
        Place(board.rectTransform, new Vector2(1, 0.5f), new Vector2(-200, 225), new Vector2(0.5f, 1));
        Label("Title", board.transform, "KILLS", 26, new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(320, 34), color: UITheme.textDim);
        var list = UIFactory.Rect("Cards", board.transform, new Vector2(340, 280));
        // Centred 180 below the board's top and 280 high, the list runs from 40 to 320, under the
        // title and inside the board's 330. With rows 40 high and 4 between them, six cards take
        // 260; more need a taller board and list.
        Place(list, new Vector2(0.5f, 1), new Vector2(0, -180));
        var layout = list.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 4;
        // A recipe for one row, not a row: it is handed to the scoreboard below as makeCard, and
        // no card exists until that is called. The parent is passed in, so the caller decides
        // which list the row joins. The red line across the name starts hidden.
        DashBoardCard card(Transform parent)
        {
            var row = UIFactory.Rect("DashBoardCard", parent, new Vector2(340, 40));
            var c = row.gameObject.AddComponent<DashBoardCard>();
            c.posIndex = Label("Rank", row.transform, "", 26, new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(40, 36));
            c.playerName = Label("Name", row.transform, "", 26, new Vector2(0, 0.5f), new Vector2(190, 0), new Vector2(280, 36), TextAnchor.MiddleLeft);
            var line = UIFactory.Image("RedLine", row.transform, new Vector2(320, 4), UISprites.white, UITheme.bad);
            Place(line.rectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero);
            c.redLine = line.gameObject;
            line.gameObject.SetActive(false);
            return c;
        }

        var popGo = FullScreen("ArenaWinLosePopUp", arena);
        var pop = popGo.gameObject.AddComponent<ArenaWinLosePopUp>();
        var pdim = UIFactory.Image("Dim", popGo, Vector2.Zero, UISprites.white, new Color(0, 0, 0, 0.5f)); Stretch(pdim.rectTransform);
        var pbox = UIFactory.Panel("ResultBox", popGo, new Vector2(860, 460));
        Place(pbox.rectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero);
        pop.header = Label("Header", pbox.transform, "", 68, new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(800, 90));
        // The figures and the garage button share this holder, while the header hangs on the box
        // itself. The script can therefore show the header alone and bring in the rest later by
        // activating one object.
        var holder = UIFactory.Rect("Holder", pbox.transform, new Vector2(860, 340));
        Place(holder, new Vector2(0.5f, 0), new Vector2(0, 170));
        pop.enemyKilledCount = Label("Kills", holder.transform, "", 36, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(800, 50));
        pop.earnedMoneyText = Label("Money", holder.transform, "", 36, new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(800, 50), color: new Color(1f, 0.82f, 0.25f));
        Button("ArenaGarage", holder.transform, "GARAGE", new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(320, 90), UITheme.accent, 36);
        pop.holder = holder.gameObject;
        popGo.gameObject.SetActive(false);

        // The scoreboard sits on the arena root, so it works while the root is active, even when
        // the result popup is closed. It gets the popup as a component, whereas the controller
        // gets the same popup as a game object to switch.
        var sb = arena.gameObject.AddComponent<ArenaScoreboard>();
        sb.dashBoardParent = list.transform;
        sb.board = board.rectTransform;
        sb.makeCard = card;
        sb.winLosePopUp = pop;
        game.arenaScreens = arena.gameObject;
        game.winLosePopUp = popGo.gameObject;
    }

    /// <summary>
    /// Makes the loading cover and stores it on the HUD manager, hidden. It is added after the
    /// pause panel, so it lies above the screens built before it.
    /// </summary>
    static void BuildLoader(Transform root, GameMenuManager hud)
    {
        var overlay = FullScreen("Loader", root);
        var bg = UIFactory.Image("Background", overlay, Vector2.Zero, UISprites.gradient, new Color(0.05f, 0.07f, 0.1f, 1));
        // An opaque background that fills the screen and takes touches, so nothing under the
        // loader can be pressed while the map loads.
        Stretch(bg.rectTransform); bg.raycastTarget = true;
        var spinner = UIFactory.Image("LoaderCircle", overlay, new Vector2(110, 110), UISprites.ring, UITheme.accent);
        Place(spinner.rectTransform, new Vector2(1, 0), new Vector2(-110, 110));
        Label("Loading", overlay, "LOADING", 34, new Vector2(1, 0), new Vector2(-300, 110), new Vector2(240, 50), TextAnchor.MiddleRight, UITheme.textDim);
        var loader = overlay.gameObject.AddComponent<Loader>();
        loader.isGameLoading = true;
        loader.bgImage = bg;
        loader.bgColor = new Color(1, 1, 1, 1);
        loader.loaderCircle = spinner.gameObject;
        // Both messages stand in the same place, so one has to be hidden before the other is
        // shown. They start hidden, and a plain map load needs neither.
        loader.connectionMessage = Label("ConnectionMessage", overlay, "CONNECTING TO THE ROOM SERVICE...", 36, new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(1200, 60)).gameObject;
        loader.noInternetMessage = Label("NoInternetMessage", overlay, "NO INTERNET CONNECTION - BACK TO THE GARAGE", 36, new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(1200, 60), color: UITheme.bad).gameObject;
        loader.connectionMessage.SetActive(false);
        loader.noInternetMessage.SetActive(false);
        overlay.gameObject.SetActive(false);
        hud.loader = overlay.gameObject;
    }
}
