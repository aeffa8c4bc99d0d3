/*
 * Builds the whole garage scene in code: light, hall, cameras, figures and the interface pages.
 * Register gives Build to the scene catalogue, and Build creates the fixed objects first, then one
 * MainMenuManager, which it passes to a builder for each page. The builders share no result but
 * that manager, whose fields they fill with their canvases, labels and buttons, and two static HUD
 * references set by BuildBrowser. The visibility list at the end of Build is read from those
 * fields, so it has to come after the builders.
 */
using Varnok.Platform.Rendering;
using Varnok.Platform.UI;
using UIText = Varnok.Platform.UI.Text;
using static GarageUI;

/// <summary>
/// "Garage": the hall with the displayed car on its turntable, the mechanic at his work places, the orbit
/// camera, and every garage page (car browser, tuning, wheels and paint, settings, modes, levels, maps).
/// Registered before the scene chain's stand-ins, which then leave the name alone.
/// </summary>
public sealed class GarageScene : IContentModule
{
    public const string Name = "Garage";
    public int order => 80;

    /// <summary>
    /// Hands over the method itself; nothing is created until the catalogue calls it with a scene.
    /// </summary>
    public void Register() => SceneCatalog.Register(Name, Build);

    /// <summary>
    /// The point on the floor that the car holder, both camera views, the reflection probe and the
    /// player's figure are measured from. Moving it moves them together, but the mechanic's stops
    /// are given in world coordinates and stay where they are.
    /// </summary>
    public static readonly Vector3 spot = new(0, 0, 1.5f);
    /// <summary>
    /// Set by BuildBrowser and read near the end of Build. Being static, they go on pointing at the
    /// last built scene's objects until the next build replaces them.
    /// </summary>
    static GameObject? hudCanvas, hudRoot;

    /// <summary>The browse order: the catalogue's cars from the free one to the dearest.</summary>
    public static string[] BrowseOrder() => GameManager.Instance.carNames.ToArray();

    /// <summary>
    /// Runs top to bottom with real dependencies: the camera before its controller and post stack,
    /// the manager before the builders that write into it, and BuildBrowser before the HUD
    /// visibility component.
    /// </summary>
    static void Build(Scene scene)
    {
        GameLayers.Apply();
        // The day preset goes first so that the fog, ambient and shadow values assigned after it
        // are the ones that stand.
        RenderSettings.ApplyDay();
        RenderSettings.fog = false;
        RenderSettings.ambientSkyColor = new Color(0.34f, 0.36f, 0.42f);
        RenderSettings.ambientEquatorColor = new Color(0.26f, 0.26f, 0.28f);
        RenderSettings.ambientGroundColor = new Color(0.14f, 0.13f, 0.13f);
        RenderSettings.shadowDistance = 30f;
        GarageHall.Build(spot);

        new GameObject("InputManager").AddComponent<InputManager>();
        var sfx = new GameObject("SoundEffects");
        // The source is added first, so it is already on the object when SoundEffects arrives.
        sfx.AddComponent<AudioSource>();
        sfx.AddComponent<SoundEffects>();

        // The holder the manager receives as the place for the displayed car, 0.08 above the spot.
        // Its heading of 150 degrees is also written out in BuildPlayerFigure, so a new heading
        // has to be entered there too or the figure no longer stands by the nose.
        var spotGo = new GameObject("PlaceToCarInstantiate");
        spotGo.transform.position = spot + new Vector3(0, 0.08f, 0);
        spotGo.transform.rotation = Quat.Euler(0, 150, 0); // keep in step with the wheel view below

        // camera: a three-quarter view of the car on the spot
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 48f; cam.nearClipPlane = 0.1f; cam.farClipPlane = 120f;
        // The camera aims at a point 0.75 above the floor rather than at the spot itself, which
        // puts the car's body and not its tyres in the middle of the view.
        var look = spot + new Vector3(0, 0.75f, 0);
        camGo.transform.position = look + new Vector3(-5.4f, 1.55f, -5.6f);
        camGo.transform.rotation = Quat.LookRotation(Vector3.Normalize(look - camGo.transform.position));
        var wheelView = new GameObject("WheelCameraPosition");
        var carRot = Quat.Euler(0, 150, 0);
        // The front left wheel in the car's own axes, 0.85 to the side and 1.35 ahead, turned by
        // the car's heading into the world. The figures are fixed, so the view doesn't adapt to a
        // car with another track or wheelbase.
        var frontLeft = spot + Vector3.Transform(new Vector3(-0.85f, 0.35f, 1.35f), carRot);
        var outward = Vector3.Transform(new Vector3(-1f, 0, 0.35f), carRot);
        // The direction is normalized first, because (-1, 0, 0.35) is about 1.06 long and would
        // stretch the 2.6 distance. The extra 0.45 puts the view at height 0.8 against the wheel's
        // 0.35, so it looks slightly down.
        wheelView.transform.position = frontLeft + Vector3.Normalize(outward) * 2.6f + new Vector3(0, 0.45f, 0);
        wheelView.transform.rotation = Quat.LookRotation(Vector3.Normalize(frontLeft - wheelView.transform.position));
        var cc = camGo.AddComponent<CameraController>();
        cc.wheelCamera = wheelView.transform;
        // Measured from the placement above instead of typed in, so the controller's distance
        // agrees with where the camera stands. The offset (-5.4, 1.55, -5.6) gives about 7.93;
        // changing it needs no second edit here.
        cc.distance = (look - camGo.transform.position).Length();
        // Both post components come back disabled. The returned pair can be dropped because Attach
        // has also stored them in the controller.
        GaragePostProcess.Attach(cam, cc);
        GarageHall.Furnish(cc, spotGo.transform);

        // the paint reflects the hall, captured from inside the car's spot without the car itself
        var probe = new GameObject("CubemapController");
        probe.transform.position = spot + new Vector3(0, 0.9f, 0);
        var cube = probe.AddComponent<CubemapController>();
        cube.cubemapSize = 128;
        // Each shift makes the bit of one layer, and the complement leaves every layer but these
        // three. Figures are left out along with the car, since anything this close to the probe
        // would fill a large part of the reflection.
        cube.cullingMask = ~((1 << GameLayers.Car) | (1 << GameLayers.Customize) | (1 << GameLayers.Character));
        cube.farClip = 40f;

        BuildMechanic();
        // Null when no character prefab could be loaded. The player script then goes on the
        // manager's object, so it exists in either case.
        var figure = BuildPlayerFigure();

        var managerGo = new GameObject("MainMenuManager");
        var m = managerGo.AddComponent<MainMenuManager>();
        // This order is also the one GarageParking.ParkedCars walks: the first owned cars in it,
        // without the displayed one, get the bays.
        m.carsName = BrowseOrder();
        m.placeToCarInstantiate = spotGo.transform;
        m.pursuitLevelData = Resources.Load<PursuitLevelData>("PursuitLevelData");
        (figure ?? managerGo).AddComponent<GaragePlayerScript>();

        // Has to run before the visibility component is added below, because it creates hudRoot;
        // without it the null-forgiving access there would throw.
        BuildBrowser(m);
        BuildTuning(m);
        BuildModePage(m);
        BuildLevelPage(m);
        BuildMapCarousel(m);
        BuildTrafficPage(m);
        BuildOnlinePage(m);
        BuildUpcomingPages(m);
        BuildSettings(m);
        BuildNamePopup(m);
        m.gameObject.AddComponent<GarageEscape>();
        BuildNotice(m);
        // Sits on an object of its own, not on the HUD canvas it is given, so switching that
        // canvas off doesn't switch this component off with it.
        var vis = hudRoot!.AddComponent<GarageHudVisibility>();
        // The array copies the references as they are at this moment, so a page stored in the
        // manager later would not be in it. A new full-screen page has to be added here as well.
        // The settings, name and notice canvases are not listed.
        vis.pages = new[] { m.chooseModeCanvas, m.chooseSceneCanvas, m.chooseLevels, m.chooseTrafficMenu?.gameObject, m.chooseOnline,
            m.choosePolicePursuitTypeCanvas, m.choosePolicePursuitCanvas, m.customizeCarCanvas, m.chooseArena };
        vis.hud = hudCanvas;
        // The number is the canvas's place in the stack. The ones set in this class run from -10
        // for the orbit area through 0 to 2 for the HUD parts, 10 for tuning, 20 for settings, 30
        // for the name and 35 for the notice, so at 40 the loading screen covers them all. It is
        // built hidden and handed to the manager.
        var loader = UIFactory.Canvas("Loader", 40);
        UIFactory.Panel("Dim", loader.transform, Vector2.Zero, new Color(0, 0, 0, 0.85f)).rectTransform.Stretch();
        Label("Loading", loader.transform, "LOADING...", 60, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 100), bold: true);
        loader.gameObject.SetActive(false);
        m.loader = loader.gameObject;
    }

    /// <summary>
    /// Creates the three stops first and the mechanic after them. The stops are numbered 0, 1 and 2
    /// along the x axis, and the walking script is given their transforms together with a starting
    /// index, so the numbers and the positions have to keep the same order.
    /// </summary>
    static void BuildMechanic()
    {
        // his round: the two work places in front of the benches, the middle point between them
        GameObject Stop(string name, Vector3 at, int index, GarageCharacterScript.State state)
        {
            var g = new GameObject(name);
            g.transform.position = at; // facing +Z, the bench
            var c = g.AddComponent<SphereCollider>();
            // A trigger reports a touch without blocking, so the mechanic can walk into the stop.
            // The small sphere is raised to 0.9, about waist height, to meet the body rather than
            // the feet.
            c.isTrigger = true; c.radius = 0.25f; c.center = new Vector3(0, 0.9f, 0);
            var stop = g.AddComponent<GarageCharacterTargetPosition>();
            stop.index = index; stop.state = state;
            return g;
        }
        var p1 = Stop("WorkPoint1", new Vector3(-9.5f, 0, 5.55f), 0, GarageCharacterScript.State.WorkOnDevice);
        var mid = Stop("MiddlePoint", new Vector3(0, 0, 6.6f), 1, GarageCharacterScript.State.Walk);
        var p2 = Stop("WorkPoint2", new Vector3(9.5f, 0, 5.55f), 2, GarageCharacterScript.State.WorkOnDevice);
        var prefab = Resources.Load<Prefab>("Characters/Mechanic");
        // Without the prefab the garage simply has no mechanic; the stops remain, which does no
        // harm to the rest of the scene build.
        if (prefab == null) return;
        // He starts on the middle stop turned by -90 degrees, which faces him along negative x,
        // towards the first work place at x -9.5.
        var mech = prefab.Create(mid.transform.position, Quat.Euler(0, -90, 0));
        mech.name = "Mechanic";
        var rb = mech.AddComponent<Rigidbody>();
        // Kinematic and without gravity: the body takes part in trigger contacts, but physics
        // neither drops nor pushes him, so only code and animation move him.
        rb.isKinematic = true; rb.useGravity = false;
        mech.SetActive(true);
        // The targets are assigned after the component has been added, so nothing in the script
        // may count on them at the moment it is attached.
        var g = mech.AddComponent<GarageCharacterScript>();
        g.workPoint1 = p1.transform; g.workPoint2 = p2.transform; g.middlePoint = mid.transform;
        g.currentIndex = 1; g.toOne = true; // from the middle to the first work place
    }

    /// <summary>
    /// Puts the chosen character beside the car and returns it, or null when neither it nor the
    /// standard one loads. An unknown character name falls back to "Characters/Player", so a stale
    /// setting still shows a figure.
    /// </summary>
    static GameObject? BuildPlayerFigure()
    {
        var prefab = Resources.Load<Prefab>("Characters/" + PlayerModel.instance.Character) ?? Resources.Load<Prefab>("Characters/Player");
        if (prefab == null) return null;
        // beside the display car's nose, to the right of the camera's view of it, facing the car's circle
        var carRot = Quat.Euler(0, 150, 0);
        // An offset in the car's axes, 2.2 to the side and 3.6 ahead, turned by the car's heading.
        // That keeps the figure about 4.2 from the spot and near the nose, where a plain world
        // offset would not follow a new heading.
        var at = spot + Vector3.Transform(new Vector3(-2.2f, 0, 3.6f), carRot);
        var fig = prefab.Create(at, Quat.Euler(0, -112, 0));
        fig.name = "GaragePlayer";
        var col = fig.GetComponent<CapsuleCollider>();
        // As a trigger the capsule can report touches but doesn't push against other bodies. A
        // prefab without a capsule is accepted as it is.
        if (col != null) col.isTrigger = true;
        var rb = fig.AddComponent<Rigidbody>();
        rb.isKinematic = true; rb.useGravity = false;
        fig.SetActive(true);
        fig.AddComponent<PlayerAnimation>();
        return fig;
    }

    /// <summary>
    /// Builds what is seen while browsing cars and fills the manager's HUD fields. Texts that
    /// depend on the player or the car are created empty, and the two states of a car, owned and
    /// not owned, have their buttons built side by side for the manager to choose between.
    /// </summary>
    static void BuildBrowser(MainMenuManager m)
    {
        // the orbit area under everything: a held press drags the camera around the car
        var orbit = UIFactory.Canvas("OrbitCanvas", -10);
        // Fully transparent but still a raycast target, so it shows nothing and yet receives the
        // presses that no higher canvas has taken.
        var area = UIFactory.Image("OrbitCameraSlide", orbit.transform, Vector2.Zero, null, new Color(0, 0, 0, 0));
        area.rectTransform.Stretch();
        area.raycastTarget = true;
        area.gameObject.AddComponent<ClickableItem>().type = ClickableItem.Type.Holdable;

        var hud = UIFactory.Canvas("GarageHUD", 0);
        // The canvas and the separate holder object are kept for Build, which joins them through
        // the visibility component.
        hudCanvas = hud.gameObject;
        hudRoot = new GameObject("GarageHudVisibility");
        var top = UIFactory.Image("TopShade", hud.transform, new Vector2(0, 190), UISprites.gradient, new Color(0, 0, 0, 0.55f));
        // The anchors span the full width at the top edge, so the size set next is relative to
        // them: a width of 0 means as wide as the canvas, and 190 is the height. The size has to
        // be set again after the anchors change, because its meaning changes with them.
        top.rectTransform.anchorMin = new Vector2(0, 1); top.rectTransform.anchorMax = Vector2.One; top.rectTransform.pivot = new Vector2(0.5f, 1);
        top.rectTransform.sizeDelta = new Vector2(0, 190); top.rectTransform.anchoredPosition = Vector2.Zero;
        // Otherwise the shade would swallow presses in the top strip that are meant for the orbit
        // area.
        top.raycastTarget = false;

        // Ends 150 from the right edge to leave room for the gear button, whose margin of 36 and
        // width of 84 take up 120. The remaining 30 is the gap between them.
        var money = UIFactory.Panel("MoneyPanel", hud.transform, new Vector2(360, 84), dark).At(new Vector2(1, 1), new Vector2(-150, -36));
        UIFactory.Image("Coin", money.transform, new Vector2(52), UISprites.Icon(UIIcon.Coin), gold).At(new Vector2(0, 0.5f), new Vector2(22, 0));
        m.playerMoney = Label("PlayerMoney", money.transform, "", 40, new Vector2(1, 0.5f), new Vector2(-22, 0), new Vector2(260, 70), TextAnchor.MiddleRight, gold, bold: true);
        IconTap("SettingsButton", hud.transform, UIIcon.Gear, 84, dark).At(new Vector2(1, 1), new Vector2(-36, -36));

        // A canvas of its own, so that the name can be shown or hidden through m.playerName
        // without touching the rest of the HUD.
        var nameRoot = UIFactory.Canvas("playerName", 1);
        // The same manager method serves both ends of the name dialogue: true from this button,
        // false from the OK button in BuildNamePopup.
        var nameBtn = UIFactory.Button("PlayerNameButton", nameRoot.transform, "", new Vector2(420, 84), dark, () => m.onPressButtonAboutPlayerName(true)).At(new Vector2(0, 1), new Vector2(36, -36));
        UIFactory.Image("Avatar", nameBtn.transform, new Vector2(56), UISprites.circle, accent).At(new Vector2(0, 0.5f), new Vector2(16, 0));
        m.playerNameText = Label("PlayerNameText", nameBtn.transform, "", 34, new Vector2(0, 0.5f), new Vector2(90, 0), new Vector2(310, 70), TextAnchor.MiddleLeft, bold: true);
        // The button brings its own text child, which is switched off because the name is drawn by
        // the left-aligned label beside the avatar.
        var lbl = nameBtn.transform.Find("Text"); if (lbl != null) lbl.gameObject.SetActive(false);
        m.playerName = nameRoot.gameObject;

        // car plate: name and price above the car
        var plate = UIFactory.Rect("changeCarsUI", hud.transform, new Vector2(900, 160));
        plate.PlaceAt(new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(900, 160));
        m.changeCarsUI = plate.gameObject;
        m.carName = Label("CarName", plate.transform, "", 64, new Vector2(0.5f, 1), new Vector2(0, 0), new Vector2(900, 84), bold: true);
        var priceRow = UIFactory.Panel("PricePanel", plate.transform, new Vector2(330, 60), new Color(0, 0, 0, 0.45f)).At(new Vector2(0.5f, 1), new Vector2(0, -92));
        m.carPrice = Label("CarPrice", priceRow.transform, "", 36, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320, 56), color: gold, bold: true);
        var count = Label("CarIndex", plate.transform, "", 26, new Vector2(0.5f, 1), new Vector2(0, -158), new Vector2(300, 34), color: UITheme.textDim, bold: true);
        // The counter is filled by this component and isn't stored in the manager, unlike the name
        // and price above it.
        plate.gameObject.AddComponent<CarIndexLabel>().text = count;
        m.carNameMenu = Label("CarNameMenu", hud.transform, "", 30, new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(900, 44), color: UITheme.textDim);
        m.carNameMenu.gameObject.SetActive(false);

        m.leftButton = IconTap("Left_Arrow", hud.transform, UIIcon.ArrowLeft, 120, dark).At(new Vector2(0, 0.5f), new Vector2(60, 0)).gameObject;
        m.rightButton = IconTap("Right_Arrow", hud.transform, UIIcon.ArrowRight, 120, dark).At(new Vector2(1, 0.5f), new Vector2(-60, 0)).gameObject;

        // not owned: lock, buy, test drive
        // the lock sits in the price plate: this price is still to pay
        var lockGo = UIFactory.Image("Lock", hud.transform, new Vector2(40), UISprites.Icon(UIIcon.Lock), gold).At(new Vector2(0.5f, 1), new Vector2(-126, -132));
        lockGo.raycastTarget = false;
        m.Lock = lockGo.gameObject;
        m.buyButton = Tap("Buy_Button", hud.transform, "BUY", new Vector2(380, 104), new Color(0.16f, 0.62f, 0.3f), 44).At(new Vector2(0.5f, 0), new Vector2(-210, 60)).gameObject;
        m.suggestTestDrive = Tap("Test_Drive", hud.transform, "TEST DRIVE", new Vector2(380, 104), UITheme.button, 38).At(new Vector2(0.5f, 0), new Vector2(210, 60)).gameObject;

        // owned: the three ways on
        var bottom = UIFactory.Rect("bottomButtons", hud.transform, new Vector2(1280, 120));
        bottom.PlaceAt(new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(1280, 120));
        Tap("Customize_Button", bottom.transform, "TUNING", new Vector2(360, 104), dark, 40).At(new Vector2(0.5f, 0.5f), new Vector2(-420, 0));
        Tap("Start_Button", bottom.transform, "PLAY", new Vector2(420, 116), accent, 50).At(new Vector2(0.5f, 0.5f), Vector2.Zero);
        Tap("Online_Button", bottom.transform, "ONLINE", new Vector2(360, 104), dark, 40).At(new Vector2(0.5f, 0.5f), new Vector2(420, 0));
        m.bottomButtons = bottom.gameObject;

        var joy = UIFactory.Canvas("joystickCanvas", 2);
        var pad = UIFactory.Image("Joystick", joy.transform, new Vector2(240), UISprites.ring, new Color(1, 1, 1, 0.28f)).At(new Vector2(0, 0), new Vector2(200, 220));
        // The ring itself takes the touch; the knob is only the part that GarageJoystick is given
        // to move.
        pad.raycastTarget = true;
        var knob = UIFactory.Image("Knob", pad.transform, new Vector2(100), UISprites.circle, new Color(1, 1, 1, 0.55f)).At(new Vector2(0.5f, 0.5f), Vector2.Zero);
        var js = pad.gameObject.AddComponent<GarageJoystick>();
        js.knob = knob.rectTransform;
        pad.gameObject.AddComponent<TouchControlsVisibility>();
        m.joystickCanvas = joy.gameObject;
    }

    /// <summary>
    /// Builds one sliding panel with eight pages stacked in the same place. Sub makes an empty
    /// page, and the calls after it fill the pages with wheel lists, paint pickers, the engine shop
    /// or slider rows. The sliders go into RealTimeVehicleModification, which also gets the page
    /// array.
    /// </summary>
    static void BuildTuning(MainMenuManager m)
    {
        var c = UIFactory.Canvas("customizeCarCanvas", 10);
        var side = UIFactory.Panel("TuningPanel", c.transform, new Vector2(620, 900), dark).At(new Vector2(0, 0.5f), new Vector2(40, -20));
        var slide = side.gameObject.AddComponent<UIElementAnimationScript>();
        slide.whereStart = UIElementAnimationScript.WhereStart.LEFT;
        slide.animationDuration = 0.35f;
        var rt = c.gameObject.AddComponent<RealTimeVehicleModification>();
        m.realTimeVehicleModification = rt;
        IconTap("Back", side.transform, UIIcon.ArrowLeft, 84).At(new Vector2(0, 1), new Vector2(24, -24));
        // Indexed by the value of Enums.Menus, since Sub casts the same number to name the page.
        // The numbers passed to Sub therefore belong to that enum and can't be rearranged freely.
        var menus = new GameObject?[8];
        // Creates page i switched off and records it in the array. Content is added while the page
        // is inactive, so a component search on a page has to include inactive objects.
        RectTransform Sub(int i, string title)
        {
            var r = UIFactory.Rect("Menu_" + (Enums.Menus)i, side.transform, Vector2.Zero);
            r.Stretch(24, 24, 24, 130);
            // Placed 100 above the page's top edge, in the strip that the 130 inset keeps free for
            // the back button. As a child of the page the title appears and disappears with it.
            Label("Title", r.transform, title, 40, new Vector2(0.5f, 1), new Vector2(40, 100), new Vector2(440, 70), bold: true);
            var mi = r.gameObject.AddComponent<MenuItemScript>();
            mi.menuName = title;
            r.gameObject.SetActive(false);
            menus[i] = r.gameObject;
            return r;
        }
        var main = Sub(0, "TUNING");
        (string name, string label, string info)[] entries =
        {
            ("Wheels", "WHEELS", "Rims and tyres"),
            ("Paint", "BODY PAINT", "Colour and shine"),
            ("CarAndGlass", "WINDOWS", "Tint and darkness"),
            ("TyreAndDisk", "CALIPERS & RIMS", "Brake and rim colours"),
            ("Suspension", "SUSPENSION", "Height, springs, camber, wheel size"),
            ("Systems", "SYSTEMS", "Driving aids and drive layout"),
            ("Technical", "ENGINE", "Engine, turbo, brakes, gearbox"),
        };
        // Rows are 92 high at a pitch of 104, leaving 12 between them. The seventh ends at 10 + 6
        // * 104 + 92 = 726, within the page's height of 746 (900 less the insets), so an eighth
        // would not fit at this pitch.
        for (int i = 0; i < entries.Length; i++)
        {
            var (name, label, info) = entries[i];
            bool locked = false;
            var b = Tap(name, main.transform, "", new Vector2(540, 92), locked ? new Color(0.14f, 0.15f, 0.19f, 1f) : UITheme.button).At(new Vector2(0.5f, 1), new Vector2(0, -10 - i * 104));
            // Decoration on a button is no raycast target, so a press on it reaches the button
            // below.
            UIFactory.Image("Stripe", b.transform, new Vector2(8, 60), UISprites.pill, locked ? UITheme.textDim : accent).At(new Vector2(0, 0.5f), new Vector2(14, 0)).raycastTarget = false;
            Label("Name", b.transform, label, 32, new Vector2(0, 0.5f), new Vector2(40, 14), new Vector2(420, 40), TextAnchor.MiddleLeft, locked ? UITheme.textDim : UITheme.text, bold: true);
            Label("Info", b.transform, info, 22, new Vector2(0, 0.5f), new Vector2(40, -20), new Vector2(440, 30), TextAnchor.MiddleLeft, UITheme.textDim);
            UIFactory.Image("Go", b.transform, new Vector2(36), UISprites.Icon(locked ? UIIcon.Lock : UIIcon.ArrowRight), locked ? UITheme.textDim : UITheme.text).At(new Vector2(1, 0.5f), new Vector2(-22, 0)).raycastTarget = false;
        }
        var wheels = Sub(1, "WHEELS");
        // The component was added by Sub, so the lookup can't come back null here.
        wheels.gameObject.GetComponent<MenuItemScript>()!.camera = Enums.Cameras.Wheel;
        // The two columns stand 143 either side of the middle. Their widest part, the 272 wide
        // detail block, leaves 14 between them.
        WheelList(wheels, ChooseDisksAndTyres.DiskOrTyre.Disk, -143);
        WheelList(wheels, ChooseDisksAndTyres.DiskOrTyre.Tyre, 143);
        var bodyPage = Sub(2, "BODY PAINT");
        // The returned y makes the layout follow the picker's size. At full scale from 0 the wheel
        // ends at -382, the slider's label sits at -396 and the result is -470, so the paints
        // start at -480.
        float belowBody = Picker(bodyPage, Enums.Colors.Body, "BODY COLOUR", "BRIGHTNESS", 0, 1f);
        // The page is still inactive, hence the search with true. It takes the first picker found,
        // which is unambiguous because this page has just one.
        PaintPresets(bodyPage, bodyPage.GetComponentInChildren<ar_colorPicker>(true)!, belowBody - 10);
        // The glass wheel is 348 units wide, and the factor brings it down to the 326 of the body
        // page while its inner units stay at 348.
        Picker(Sub(3, "WINDOWS"), Enums.Colors.Glass, "WINDOW TINT", "OPACITY", 0, 326f / 348f);
        var cd = Sub(4, "CALIPERS & RIMS");
        // the colours being chosen are on the wheel: the camera goes to it as on the wheels page
        cd.gameObject.GetComponent<MenuItemScript>()!.camera = Enums.Cameras.Wheel;
        // Two pickers share this page, so each wheel is shown at 0.66, about 215 wide. The first
        // returns about -359; the second starts 16 lower and ends near -734, just inside the
        // page's 746.
        float next = Picker(cd, Enums.Colors.Caliper, "BRAKE CALIPERS", "BRIGHTNESS", 0, 0.66f);
        Picker(cd, Enums.Colors.Disk, "RIMS", "BRIGHTNESS", next - 16, 0.66f);
        EngineShop(Sub(5, "ENGINE"));
        var susp = Sub(6, "SUSPENSION");
        // The fourth argument is only the line on the page. What a slider controls is decided by
        // the field it is stored in, so rows can be reordered by changing that number.
        rt.frontHeightSlider = Row(susp, "FrontHeight", "FRONT HEIGHT", 0, TuningReadouts.height);
        rt.backHeightSlider = Row(susp, "BackHeight", "REAR HEIGHT", 1, TuningReadouts.height);
        rt.suspension = Row(susp, "Suspension", "STIFFNESS", 2, TuningReadouts.stiffness);
        rt.wheelCamberSlider = Row(susp, "Camber", "CAMBER", 3, TuningReadouts.camber);
        rt.wheelSizeSlider = Row(susp, "WheelSize", "WHEEL SIZE", 4, TuningReadouts.wheelSize);
        rt.wheelThicknesSlider = Row(susp, "WheelThickness", "WHEEL WIDTH", 5, TuningReadouts.wheelWidth);
        var sys = Sub(7, "SYSTEMS");
        rt.antiRollSlider = Row(sys, "AntiRoll", "STABILITY", 0, TuningReadouts.strength);
        rt.tcSlider = Row(sys, "TC", "TRACTION CONTROL", 1, TuningReadouts.strength);
        rt.brakeAssistSlider = Row(sys, "BrakeAssist", "ANTI-LOCK", 2, TuningReadouts.strength);
        rt.steeringAssistSlider = Row(sys, "SteeringAssist", "STEERING AID", 3, TuningReadouts.strength);
        // Runs over the whole numbers 0, 1 and 2, one for each drive layout, unlike its
        // neighbours, which run smoothly from 0 to 1.
        rt.engineBalanceSlider = Row(sys, "EngineBalance", "DRIVE", 4, TuningReadouts.drive, 0, 2, true);
        rt.brakeBalanceSlider = Row(sys, "BrakeBalance", "BRAKE BALANCE", 5, TuningReadouts.brakeBalance);
        // These two only display their values here; the player can't drag them.
        rt.engineBalanceSlider.interactable = false; rt.brakeBalanceSlider.interactable = false;
        // Written as a seventh row, after rows 0 to 5: -20 - 672 + 10 gives -682, clear of the
        // last slider at -626.
        Label("DriveNote", sys.transform, "Drive layout is chosen in the pause menu", 22, new Vector2(0.5f, 1), new Vector2(0, -20 - 6 * 112 + 10), new Vector2(540, 30), color: UITheme.textDim);
        rt.menus = menus;
        m.customizeCarCanvas = c.gameObject;
        c.gameObject.SetActive(false);
    }

    /// <summary>The engine shop: one row per part, with its five steps, what they give and the next step's price.</summary>
    static void EngineShop(RectTransform page)
    {
        // Everything created in the loop is stored in this component under the part's index, so
        // effects, pips, prices and buttons with the same index belong to one part.
        var shop = page.gameObject.AddComponent<EngineShopPage>();
        // Parallel to EngineUpgrades.parts: the loop runs over the parts and reads the title at
        // the same index. A fifth part without a fifth title would throw.
        string[] titles = { "ENGINE", "TURBO", "BRAKES", "GEARBOX" };
        for (int i = 0; i < EngineUpgrades.parts.Length; i++)
        {
            float y = -20 - i * 168;
            var row = UIFactory.Panel("UpgradeRow_" + i, page.transform, new Vector2(560, 150), UITheme.panelRaised).At(new Vector2(0.5f, 1), new Vector2(0, y - 75));
            Label("Part", row.transform, titles[i], 30, new Vector2(0, 1), new Vector2(24, -30), new Vector2(260, 40), TextAnchor.MiddleLeft, bold: true);
            shop.effects[i] = Label("Effect", row.transform, "", 22, new Vector2(0, 1), new Vector2(24, -66), new Vector2(300, 30), TextAnchor.MiddleLeft, UITheme.textDim);
            // One pip for each upgrade step, so the strip grows with EngineUpgrades.steps. At 38
            // wide and a pitch of 46 they stand 8 apart.
            var pips = new Image?[EngineUpgrades.steps];
            for (int k = 0; k < pips.Length; k++)
                pips[k] = UIFactory.Image("Step" + k, row.transform, new Vector2(38, 14), UISprites.pill, new Color(1, 1, 1, 0.15f)).At(new Vector2(0, 0), new Vector2(44 + k * 46, 30));
            shop.pips[i] = pips;
            // The name is asked of EngineShopPage instead of being written here, so the builder
            // and the page can't disagree about it. The button's own text stays empty because two
            // labels, the caption and the price, are laid over it.
            var buy = Tap(EngineShopPage.buttonName(EngineUpgrades.parts[i]), row.transform, "", new Vector2(170, 104), UITheme.button).At(new Vector2(1, 0.5f), new Vector2(-20, 0));
            Label("Upgrade", buy.transform, "UPGRADE", 20, new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(160, 30), color: UITheme.textDim, bold: true);
            shop.prices[i] = Label("Price", buy.transform, "", 26, new Vector2(0.5f, 0.5f), new Vector2(0, -16), new Vector2(160, 40), color: gold, bold: true);
            shop.buyButtons[i] = buy.gameObject;
        }
    }

    /// <summary>
    /// Painted once when the class is initialized and shared by the pickers: this one serves the
    /// body, caliper and rim wheels, the larger one only the glass.
    /// </summary>
    static readonly Sprite wheelSprite326 = ar_colorPicker.WheelSprite(326);
    static readonly Sprite wheelSprite348 = ar_colorPicker.WheelSprite(348);

    /// <summary>
    /// A paint picker from <paramref name="top"/> down: title with a chip of the current colour, the wheel
    /// (its pointer positions are kept in wheel units, so a smaller page scales the wheel rather than
    /// resizing it), and the brightness or opacity slider. Returns the y below it.
    /// </summary>
    static float Picker(RectTransform page, Enums.Colors part, string title, string sliderTitle, float top, float scale)
    {
        // Prefixes the object names with the part, so the two pickers on one page stay distinct.
        // The pattern holds for glass as well: its opacity slider is named GlassBrightness.
        string n = part.ToString();
        // size is the wheel in its own units, which the sprite and the pointer use; shown is the
        // space it takes on the page. Layout below must use shown, or a scaled wheel would leave a
        // gap.
        float size = part == Enums.Colors.Glass ? 348 : 326, shown = size * scale;
        Label(n + "Label", page.transform, title, 28, new Vector2(0.5f, 1), new Vector2(-60, top - 10), new Vector2(420, 36), TextAnchor.MiddleLeft, UITheme.textDim, bold: true);
        var chip = UIFactory.Image(n + "SwatchFrame", page.transform, new Vector2(110, 40), UISprites.pill, new Color(1, 1, 1, 0.25f)).At(new Vector2(0.5f, 1), new Vector2(215, top - 8));
        var swatch = UIFactory.Image(n + "Swatch", chip.transform, new Vector2(102, 32), UISprites.pill, Color.white).At(new Vector2(0.5f, 0.5f), Vector2.Zero);
        var wheel = UIFactory.Image(n + "ColorWheel", page.transform, new Vector2(size), part == Enums.Colors.Glass ? wheelSprite348 : wheelSprite326, Color.white);
        var wr = wheel.rectTransform;
        // pivot in the middle: the picker measures the rim from its own position
        wr.anchorMin = wr.anchorMax = new Vector2(0.5f, 1);
        wr.pivot = new Vector2(0.5f, 0.5f);
        // With the pivot in the middle the position is the centre, so half the shown height is
        // added to the 56 kept for title and chip. At full scale from 0 that is -219.
        wr.anchoredPosition = new Vector2(0, top - 56 - shown / 2);
        // The pointer is a child and shrinks along: at 0.66 its 52 becomes about 34.
        wheel.transform.localScale = new Vector3(scale, scale, 1);
        wheel.raycastTarget = true;
        // the pointer: a white ring on a dark one, readable on every colour of the wheel
        var ptr = UIFactory.Rect("Pointer", wheel.transform, new Vector2(52));
        ptr.PlaceAt(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(52));
        ptr.pivot = new Vector2(0.5f, 0.5f);
        UIFactory.Image("Shadow", ptr.transform, new Vector2(52), UISprites.ring, new Color(0, 0, 0, 0.7f)).At(new Vector2(0.5f, 0.5f), Vector2.Zero).raycastTarget = false;
        UIFactory.Image("Ring", ptr.transform, new Vector2(42), UISprites.ring, Color.white).At(new Vector2(0.5f, 0.5f), Vector2.Zero).raycastTarget = false;
        var picker = wheel.gameObject.AddComponent<ar_colorPicker>();
        picker.colorParts = part;
        picker.pointer = ptr.gameObject;
        float y = top - 56 - shown - 14;
        Label(n + "SliderLabel", page.transform, sliderTitle, 22, new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(540, 28), TextAnchor.MiddleLeft, UITheme.textDim, bold: true);
        // The range starts just above 0, so the picker never receives an exact zero from the
        // slider; it begins at full value.
        var slider = UIFactory.Slider(n + "Brightness", page.transform, 540, 0.0001f, 1f, 1f);
        slider.At(new Vector2(0.5f, 1), new Vector2(0, y - 30));
        picker.m_SliderValue = slider;
        // The slider's background reference is pointed at the chip beside the title, which is how
        // the chip comes to show the current colour.
        picker.sliderBackground = swatch;
        // Leaves 44 below the top of the slider for its height and some air; callers place the
        // next block from here.
        return y - 30 - 44;
    }

    /// <summary>A row of ready paints under a picker: one tap puts the pointer and slider where that paint sits.</summary>
    static void PaintPresets(RectTransform page, ar_colorPicker picker, float top)
    {
        Label("PresetsLabel", page.transform, "QUICK PAINTS", 22, new Vector2(0.5f, 1), new Vector2(0, top), new Vector2(540, 28), TextAnchor.MiddleLeft, UITheme.textDim, bold: true);
        Color[] paints =
        {
            new(0.78f, 0.06f, 0.06f), new(1f, 0.45f, 0.05f), new(1f, 0.82f, 0.1f), new(0.4f, 0.8f, 0.12f),
            new(0.08f, 0.55f, 0.75f), new(0.1f, 0.25f, 0.85f), new(0.45f, 0.15f, 0.75f), new(0.95f, 0.95f, 0.95f),
        };
        for (int i = 0; i < paints.Length; i++)
        {
            // A copy for each turn of the loop. The click handler runs long after the loop, when
            // reading paints[i] would use i as 8, past the end.
            var c = paints[i];
            var b = UIFactory.Button("Preset" + i, page.transform, "", new Vector2(56, 56), c, () => picker.pick(c));
            var face = b.GetComponent<Image>()!;
            // Replaces the button's usual face with a disc. The simple image type draws the sprite
            // whole, so it stays round at 56 by 56.
            face.sprite = UISprites.circle;
            face.type = Image.Type.Simple;
            // The eight discs run from -242 to 241, so the row is centred, with 13 between
            // neighbours.
            b.At(new Vector2(0.5f, 1), new Vector2(-242 + i * 69, top - 36));
        }
    }

    /// <summary>
    /// Builds one column, rims or tyres, around x: header, up arrow, masked window with the moving
    /// list, down arrow and detail block. The tops and heights stack without overlap: the arrow
    /// spans 50 to 114, the window 122 to 452, the lower arrow 462 to 526 and the block 540 to 740.
    /// A change to one height means shifting what follows.
    /// </summary>
    static void WheelList(RectTransform page, ChooseDisksAndTyres.DiskOrTyre kind, float x)
    {
        // Goes in front of the object names, so the two columns on one page can be told apart.
        string k = kind == ChooseDisksAndTyres.DiskOrTyre.Disk ? "Disk" : "Tyre";
        Label(k + "Header", page.transform, k == "Disk" ? "RIMS" : "TYRES", 30, new Vector2(0.5f, 1), new Vector2(x, -6), new Vector2(270, 40), bold: true, color: UITheme.textDim);
        IconTap(k + "MoveUp", page.transform, UIIcon.ArrowUp, 64, UITheme.button).At(new Vector2(0.5f, 1), new Vector2(x, -50));
        var view = UIFactory.Image(k + "View", page.transform, new Vector2(220, 330), UISprites.panel, new Color(0, 0, 0, 0.4f)).At(new Vector2(0.5f, 1), new Vector2(x, -122));
        // Clips the list to the window; without it, items scrolled out would be drawn over the
        // arrows and the block.
        view.gameObject.AddComponent<RectMask2D>();
        // Fixed in the window while the list moves. It is created before the list, so it is drawn
        // behind the items.
        var highlight = UIFactory.Image("Highlight", view.transform, new Vector2(200, 124), UISprites.panel, new Color(1f, 0.42f, 0.12f, 0.28f)).At(new Vector2(0.5f, 0.5f), Vector2.Zero);
        highlight.raycastTarget = false;
        var edge = UIFactory.Image("HighlightEdge", highlight.transform, new Vector2(200, 6), UISprites.pill, accent).At(new Vector2(0.5f, 0), new Vector2(0, 0));
        edge.raycastTarget = false;
        // An invisible marker in the middle of the window that the list component receives as its
        // centre.
        var centreLine = UIFactory.Rect(k + "Center", view.transform, new Vector2(10, 10));
        centreLine.PlaceAt(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        var list = UIFactory.Rect(k + "List", view.transform, new Vector2(100, 100));
        list.anchorMin = list.anchorMax = list.pivot = new Vector2(0.5f, 1);
        list.anchoredPosition = Vector2.Zero;
        // A picture of the example's size, 85, becomes 119 at this scale, which still fits the 124
        // high highlight.
        list.transform.localScale = new Vector3(1.4f, 1.4f, 1); // the ring's own item pitch is small for a desktop screen
        var example = UIFactory.Image(k + "Example", page.transform, new Vector2(85, 85), null, Color.white);
        example.raycastTarget = false;
        // Stays hidden: it is passed to the list component as the example for its items and isn't
        // itself part of the display.
        example.gameObject.SetActive(false);
        IconTap(k + "MoveDown", page.transform, UIIcon.ArrowDown, 64, UITheme.button).At(new Vector2(0.5f, 1), new Vector2(x, -462));

        // the detail block, its parts at the child positions the list looks them up by
        var block = UIFactory.Panel(k + "Block", page.transform, new Vector2(272, 200), UITheme.panelRaised).At(new Vector2(0.5f, 1), new Vector2(x, -540));
        // Marks the block's resting place with the same anchor and offset as the block. The two
        // positions have to be changed together.
        var blockHome = UIFactory.Rect(k + "BlockCenter", page.transform, new Vector2(10, 10));
        blockHome.PlaceAt(new Vector2(0.5f, 1), new Vector2(x, -540), new Vector2(10, 10));
        UIFactory.Image("Shade", block.transform, new Vector2(262, 190), null, new Color(0, 0, 0, 0)).At(new Vector2(0.5f, 0.5f), Vector2.Zero);
        // Empty, only there to hold a place in the child order. Counted from Shade as 0, the
        // spacers put IconParent at 2 and LabelHolder at 4, followed by the lock, the buy button
        // and the price. Inserting or removing a child shifts all that come after it.
        UIFactory.Rect("Spacer1", block.transform, Vector2.Zero);
        var iconParent = UIFactory.Rect("IconParent", block.transform, new Vector2(96, 96)); iconParent.PlaceAt(new Vector2(0, 1), new Vector2(10, -10), new Vector2(96, 96));
        UIFactory.Image("Icon", iconParent.transform, new Vector2(96, 96), null, Color.white).At(new Vector2(0.5f, 0.5f), Vector2.Zero);
        UIFactory.Rect("Spacer3", block.transform, Vector2.Zero);
        var labelHolder = UIFactory.Rect("LabelHolder", block.transform, new Vector2(156, 44)); labelHolder.PlaceAt(new Vector2(1, 1), new Vector2(-8, -16), new Vector2(156, 44));
        var nameText = Label("Name", labelHolder.transform, "", 30, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(156, 44), bold: true);
        // Long names shrink to as little as 18 to stay within the 156 wide holder instead of
        // running over the icon.
        nameText.resizeTextForBestFit = true; nameText.resizeTextMinSize = 18; nameText.resizeTextMaxSize = 30;
        var lk = UIFactory.Image("Lock", block.transform, new Vector2(34), UISprites.Icon(UIIcon.Lock), GarageUI.gold).At(new Vector2(0, 1), new Vector2(76, -76));
        var buyBtn = UIFactory.Button(k + "Buy", block.transform, "BUY", new Vector2(252, 60), new Color(0.16f, 0.62f, 0.3f)).At(new Vector2(0.5f, 0), new Vector2(0, 10));
        var price = Label("Price", block.transform, "", 26, new Vector2(1, 1), new Vector2(-8, -66), new Vector2(156, 36), color: gold, bold: true);
        price.resizeTextForBestFit = true; price.resizeTextMinSize = 16; price.resizeTextMaxSize = 26;

        // Added once the objects exist and then given its references. It sits on the list itself,
        // the rectangle that holds the items.
        var shop = list.gameObject.AddComponent<ChooseDisksAndTyres>();
        shop.diskOrTyre = kind;
        shop.center = centreLine.gameObject;
        shop.wheelsExample = example.gameObject;
        shop.initializeBlock = block.gameObject;
        shop.blockCenter = blockHome.gameObject;
        shop.priceText = price;
    }

    /// <summary>
    /// Makes one labelled slider with its value at the right and returns the slider for the caller
    /// to store. Rows are 112 apart: row 3 has its label at -356 and its slider at -402. The slider
    /// starts at min, and SliderReadout turns its value into text with the given function.
    /// </summary>
    static Slider Row(RectTransform parent, string name, string label, int row, Func<float, string> readout, float min = 0, float max = 1, bool whole = false)
    {
        Label(name + "Label", parent.transform, label, 28, new Vector2(0.5f, 1), new Vector2(-70, -20 - row * 112), new Vector2(400, 40), TextAnchor.MiddleLeft, UITheme.textDim, bold: true);
        var value = Label(name + "Value", parent.transform, "", 28, new Vector2(0.5f, 1), new Vector2(170, -20 - row * 112), new Vector2(200, 40), TextAnchor.MiddleRight, gold, bold: true);
        var s = UIFactory.Slider(name + "Slider", parent.transform, 540, min, max, min, whole);
        s.At(new Vector2(0.5f, 1), new Vector2(0, -66 - row * 112));
        var r = s.gameObject.AddComponent<SliderReadout>();
        r.slider = s; r.text = value; r.format = readout;
        return s;
    }

    static void BuildModePage(MainMenuManager m)
    {
        var (c, body) = Page("chooseModeCanvas", "CHOOSE GAME MODE", "BackScene");
        var s = c.gameObject.AddComponent<ChooseGameModeScript>();
        // The page frame creates the back button under its title bar, so it is looked up by the
        // name passed to Page. If either level is missing the field is simply null.
        s.backButton = c.transform.Find("TitleBar")?.Find("BackScene")?.gameObject;
        // Makes rectangles of one size that differ only in x. Three serve as positions and two as
        // card holders, so a holder placed on a position matches it exactly.
        RectTransform Anchor(string n, float x) { var r = UIFactory.Rect(n, body.transform, new Vector2(1500, 560)); r.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(1500, 560)); return r; }
        s.leftPosition = Anchor("LeftPosition", -2200);
        s.middlePosition = Anchor("MiddlePosition", 0);
        s.rightPosition = Anchor("RightPosition", 2200);
        s.typesHolder_1 = Anchor("TypesHolder_1", 0);
        // Starts on the right position while the first holder is in the middle. At 2200 apart and
        // 1500 wide they leave 700 between them, so the two sets of cards don't overlap.
        s.typesHolder_2 = Anchor("TypesHolder_2", 2200);
        (string mode, string title, string info, Sprite icon, Color col)[] modes =
        {
            ("Levels", "MISSIONS", "Six missions for every car", UISprites.Icon(UIIcon.Flag), new Color(0.95f, 0.42f, 0.12f)),
            ("Local", "FREE RIDE", "Roam the cities as you like", GarageIcons.SteeringWheel, new Color(0.2f, 0.6f, 0.95f)),
            ("Online", "ONLINE", "Race other drivers", GarageIcons.Globe, new Color(0.55f, 0.3f, 0.9f)),
            ("Arena", "ARENA", "Last car standing wins", UISprites.Icon(UIIcon.Trophy), new Color(0.9f, 0.2f, 0.25f)),
            ("Pursuit", "POLICE PURSUIT", "Escape the police", GarageIcons.Siren, new Color(0.15f, 0.45f, 0.85f)),
            ("Traffic", "TRAFFIC", "Weave through the traffic", GarageIcons.Highway, new Color(0.2f, 0.72f, 0.4f)),
        };
        var icons = new GameObject[6];
        for (int i = 0; i < modes.Length; i++)
        {
            // Three cards to a holder; the remainder below gives each card its column, at x -500,
            // 0 or 500 in its own holder.
            var holder = i < 3 ? s.typesHolder_1 : s.typesHolder_2;
            var (mode, title, info, icon, col) = modes[i];
            var card = UIFactory.Rect("Card_" + mode, holder.transform, new Vector2(460, 540));
            card.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(((i % 3) - 1) * 500, 0), new Vector2(460, 540));
            var btn = UIFactory.Button("Mode_" + mode, card.transform, "", new Vector2(460, 540), col);
            btn.GetComponent<RectTransform>()!.PlaceAt(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460, 540));
            // Declared inside the loop, as mode is, so each click handler keeps its own card and
            // mode name.
            var go = btn.gameObject;
            btn.onClick.AddListener(() => s.onChooseGameMode(mode, go));
            UIFactory.Image("Glyph", btn.transform, new Vector2(200), icon, new Color(1, 1, 1, 0.92f)).At(new Vector2(0.5f, 0.5f), new Vector2(0, 70));
            Label("Title", btn.transform, title, 46, new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(440, 70), bold: true);
            Label("Info", btn.transform, info, 26, new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(420, 60), color: new Color(1, 1, 1, 0.8f));
            icons[i] = go;
        }
        // Assigned by position, so these indices follow the order of the modes table. Reordering
        // the table means reordering these too.
        s.missionPlayIcon = icons[0]; s.freeRidePlayIcon = icons[1]; s.onlinePlayIcon = icons[2];
        s.arenaPlayIcon = icons[3]; s.policePursuitPlayIcon = icons[4]; s.trafficPlayIcon = icons[5];
        IconTap("ModesNext", body.transform, UIIcon.ArrowRight, 110, UITheme.button).At(new Vector2(1, 0.5f), new Vector2(-70, 0));
        IconTap("ModesPrevious", body.transform, UIIcon.ArrowLeft, 110, UITheme.button).At(new Vector2(0, 0.5f), new Vector2(70, 0));
        var dots = body.gameObject.AddComponent<ModePageDots>();
        dots.modes = s;
        dots.dots = new Image?[2];
        for (int i = 0; i < 2; i++)
        {
            // The two dots land at -22 and 22, centred under the cards.
            dots.dots[i] = UIFactory.Image("PageDot" + i, body.transform, new Vector2(i == 0 ? 22 : 22), UISprites.circle, Color.white).At(new Vector2(0.5f, 0), new Vector2((i - 0.5f) * 44, 90));
            dots.dots[i]!.raycastTarget = false;
        }
        m.chooseModeCanvas = c.gameObject;
    }

    /// <summary>
    /// Builds six mission cards in two rows of three. The texts, pictures and star states are left
    /// blank here; the page and item components get references to the widgets instead.
    /// </summary>
    static void BuildLevelPage(MainMenuManager m)
    {
        var (c, body) = Page("chooseLevels", "MISSIONS", "LevelsBack", slideFrom: UIElementAnimationScript.WhereStart.RIGHT);
        var page = c.gameObject.AddComponent<ChooseLevelPageScript>();
        page.currentCarName = Label("CurrentCarName", body.transform, "", 40, new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(1000, 60), color: gold, bold: true);
        var total = UIFactory.Panel("StarsTotal", body.transform, new Vector2(220, 60), UITheme.panelRaised).At(new Vector2(1, 1), new Vector2(-60, -40));
        UIFactory.Image("Star", total.transform, new Vector2(40), UISprites.Icon(UIIcon.Star), gold).At(new Vector2(0, 0.5f), new Vector2(18, 0)).raycastTarget = false;
        page.starsTotal = Label("Count", total.transform, "", 30, new Vector2(1, 0.5f), new Vector2(-18, 0), new Vector2(150, 50), TextAnchor.MiddleRight, bold: true);
        var locked = UISprites.Icon(UIIcon.Lock);
        for (int i = 0; i < 6; i++)
        {
            int col = i % 3, row = i / 3;
            var btn = UIFactory.Button("Level_" + i, body.transform, "", new Vector2(460, 330), new Color(0.13f, 0.15f, 0.2f, 0.95f));
            // The upper row is centred at y 150 and the lower at -220. With cards 330 high that
            // leaves 40 between the rows, the same as between columns.
            btn.GetComponent<RectTransform>()!.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2((col - 1) * 500, 150 - row * 370), new Vector2(460, 330));
            var item = btn.gameObject.AddComponent<LevelSelectorItemScript>();
            btn.onClick.AddListener(item.onClick);
            // The player sees 1 to 6, while the object names and the item array count from 0.
            Label("Number", btn.transform, (i + 1).ToString(), 40, new Vector2(0, 1), new Vector2(40, -36), new Vector2(80, 60), bold: true, color: accent);
            item.levelImage = UIFactory.Image("LevelImage", btn.transform, new Vector2(150), null, Color.white).At(new Vector2(0.5f, 0.5f), new Vector2(0, 45));
            item.lockedSprite = locked;
            item.typeText = Label("Type", btn.transform, "", 32, new Vector2(0.5f, 0), new Vector2(0, 95), new Vector2(440, 50), bold: true);
            item.stars = new Image?[3];
            for (int k = 0; k < 3; k++)
                item.stars[k] = UIFactory.Image("Star" + k, btn.transform, new Vector2(56), UISprites.Icon(UIIcon.Star), Color.white).At(new Vector2(0.5f, 0), new Vector2((k - 1) * 66, 40));
            // The array isn't created here, so the page component must bring one with room for at
            // least six items.
            page.levelItems[i] = item;
        }
        m.chooseLevels = c.gameObject;
    }

    static void BuildMapCarousel(MainMenuManager m)
    {
        var (c, body) = Page("chooseSceneCanvas", "FREE RIDE", "BackScene", slideFrom: UIElementAnimationScript.WhereStart.RIGHT);
        var s = c.gameObject.AddComponent<ChooseSceneScript>();
        var frame = UIFactory.Panel("PictureFrame", body.transform, new Vector2(1000, 540), UITheme.panelRaised).At(new Vector2(0.5f, 0), new Vector2(0, 320));
        // Twenty smaller than the frame on each side, so the panel shows as a border around the
        // picture.
        s.sceneImage = UIFactory.Image("SceneImage", frame.transform, new Vector2(960, 500), null, Color.white).At(new Vector2(0.5f, 0.5f), Vector2.Zero);
        s.sceneName = Label("SceneName", body.transform, "", 60, new Vector2(0.5f, 0), new Vector2(0, 228), new Vector2(1000, 80), bold: true);
        s.infoAboutScene = Label("InfoAboutScene", body.transform, "", 30, new Vector2(0.5f, 0), new Vector2(0, 170), new Vector2(1200, 50), color: UITheme.textDim);
        var money = UIFactory.Panel("MoneyPanel", body.transform, new Vector2(320, 70), UITheme.panelRaised).At(new Vector2(1, 1), new Vector2(-40, -30));
        s.moneyText = Label("MoneyText", money.transform, "", 34, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 60), color: gold, bold: true);
        IconTap("LeftScene", body.transform, UIIcon.ArrowLeft, 120, UITheme.button).At(new Vector2(0.5f, 0), new Vector2(-620, 530));
        IconTap("RightScene", body.transform, UIIcon.ArrowRight, 120, UITheme.button).At(new Vector2(0.5f, 0), new Vector2(620, 530));
        Tap("StartGame", body.transform, "DRIVE", new Vector2(420, 110), accent, 50).At(new Vector2(0.5f, 0), new Vector2(0, 40));
        // The list is complete at this point, but the fallback pictures in it are functions and
        // cost nothing until called.
        s.initScenes = MapEntries();
        m.chooseSceneCanvas = c.gameObject;
    }

    /// <summary>The three cities, with their loading pictures when the maps have painted them.</summary>
    public static InitScene[] MapEntries()
    {
        (string name, string scene, string info, Color top, Color bottom, Color city)[] maps =
        {
            ("SOLT LAKE", "Solt Lake", "Wide avenues between the lake and the hills", new Color(0.98f, 0.6f, 0.3f), new Color(0.3f, 0.15f, 0.35f), new Color(0.1f, 0.06f, 0.12f)),
            ("KATANIA", "Katania", "Old town lanes under the volcano", new Color(0.35f, 0.62f, 0.95f), new Color(0.95f, 0.85f, 0.7f), new Color(0.2f, 0.22f, 0.28f)),
            ("NEW YORK", "New York", "Night towers and long straight blocks", new Color(0.06f, 0.08f, 0.22f), new Color(0.35f, 0.18f, 0.5f), new Color(0.03f, 0.03f, 0.06f)),
        };
        var list = new InitScene[maps.Length];
        for (int i = 0; i < maps.Length; i++)
        {
            var (name, scene, info, top, bottom, city) = maps[i];
            // A copy for the function below, which runs after the loop has ended and would
            // otherwise see i as 3 for each map. For Katania it is 1: the path is
            // "LoadingImages/Katania", the fallback tries "LoadingImages/Loading2", and if that is
            // missing too a poster is drawn from the map's three colours.
            int seed = i;
            // the map's own picture is made (and cached) the first time the carousel shows it
            list[i] = new InitScene { sceneName = name, sceneNameInPlayerSettings = scene, infoAboutScene = info, spritePath = "LoadingImages/" + scene,
                fallback = () => Resources.Load<Sprite>("LoadingImages/Loading" + (seed + 1)) ?? Poster(scene, top, bottom, city, seed) };
        }
        return list;
    }

    static void BuildTrafficPage(MainMenuManager m)
    {
        var (c, body) = Page("chooseTrafficMenu", "TRAFFIC", "TrafficBack", slideFrom: UIElementAnimationScript.WhereStart.RIGHT);
        var t = c.gameObject.AddComponent<ChooseTrafficMenu>();
        var card = UIFactory.Panel("ScoreCard", body.transform, new Vector2(1100, 250), UITheme.panelRaised).At(new Vector2(0.5f, 0.5f), new Vector2(0, 230));
        UIFactory.Image("Glyph", card.transform, new Vector2(110), UISprites.Icon(UIIcon.Trophy), gold).At(new Vector2(0, 0.5f), new Vector2(110, 0)).raycastTarget = false;
        t.highScore = Label("HighScore", card.transform, "", 52, new Vector2(0.5f, 1), new Vector2(60, -80), new Vector2(840, 64), color: gold, bold: true);
        var info = Label("Info", card.transform, "Weave through the highway traffic at speed: near misses score, crashes end the run.", 28, new Vector2(0.5f, 1), new Vector2(60, -165), new Vector2(840, 80), color: UITheme.textDim);
        // Lets the sentence break over lines within its 840 wide box.
        info.horizontalOverflow = HorizontalWrapMode.Wrap;
        // one button per highway scene: the button's name is the scene's without the space
        var looks = new[] { (HighwayScenes.Day, "HIGHWAY DAY", "Sunny, three lanes each way", new Color(0.98f, 0.72f, 0.22f), new Color(0.35f, 0.62f, 0.95f)),
                            (HighwayScenes.Night, "HIGHWAY NIGHT", "Lamps, headlights and the dark", new Color(0.35f, 0.45f, 1f), new Color(0.05f, 0.07f, 0.18f)) };
        for (int i = 0; i < looks.Length; i++)
        {
            var (scene, label, line, accentColour, sky) = looks[i];
            var b = UIFactory.Button(scene.Replace(" ", ""), body.transform, "", new Vector2(520, 300), sky);
            // The two buttons are centred at -280 and 280; at 520 wide they leave 40 between them.
            // The formula suits two entries, and a third would stand off centre to the right.
            b.At(new Vector2(0.5f, 0.5f), new Vector2(-280 + i * 560, -80));
            UIFactory.Image("Road", b.transform, new Vector2(520, 90), UISprites.white, new Color(0.16f, 0.17f, 0.19f, 1f)).At(new Vector2(0.5f, 0), new Vector2(0, 45)).raycastTarget = false;
            UIFactory.Image("Stripe", b.transform, new Vector2(520, 8), UISprites.white, accentColour).At(new Vector2(0.5f, 0), new Vector2(0, 45)).raycastTarget = false;
            // Fetches the button's built-in text before the second label is added, so there is
            // only one text to find. It is reused as the title and lifted by 50 to make room for
            // the line below.
            var title = b.GetComponentInChildren<Varnok.Platform.UI.Text>(true);
            if (title != null) { title.text = label; title.fontSize = 46; title.rectTransform.anchoredPosition = new Vector2(0, 50); }
            Label("Line", b.transform, line, 26, new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(480, 40), color: UITheme.text);
            var sceneName = scene;
            b.onClick.AddListener(() => t.onChooseTrafficScene(sceneName));
        }
        t.message = Label("TrafficMessage", body.transform, "", 30, new Vector2(0.5f, 0.5f), new Vector2(0, -280), new Vector2(1100, 44), color: UITheme.warn);
        t.backButton = c.transform.Find("TitleBar")?.Find("TrafficBack")?.gameObject.GetComponent<Button>();
        c.gameObject.AddComponent<PageBack>().backName = "TrafficBack";
        // The manager keeps the component here, not the canvas object as for the other pages,
        // which is why the visibility list asks it for its gameObject.
        m.chooseTrafficMenu = t;
    }

    /// <summary>The online race's page: the bet, or a video for the stake when the balance is short.</summary>
    static void BuildOnlinePage(MainMenuManager m)
    {
        var (c, body) = Page("chooseOnline", "ONLINE RACE", "BackScene", slideFrom: UIElementAnimationScript.WhereStart.RIGHT);
        var s = c.gameObject.AddComponent<ChooseOnlineScript>();
        var card = UIFactory.Panel("Card", body.transform, new Vector2(1500, 560), UITheme.panelRaised).At(new Vector2(0.5f, 0.5f), new Vector2(0, 20));
        UIFactory.Image("Glyph", card.transform, new Vector2(120), GarageIcons.Globe, accent).At(new Vector2(0.5f, 1), new Vector2(0, -30)).raycastTarget = false;
        s.situationText = Label("SituationText", card.transform, "", 120, new Vector2(0.5f, 1), new Vector2(0, -245), new Vector2(1400, 150), bold: true);
        s.situationText.horizontalOverflow = HorizontalWrapMode.Wrap;
        // The size is fitted to the 1400 by 150 box between 40 and 220, so a short text such as a
        // number grows and a sentence shrinks.
        s.situationText.resizeTextForBestFit = true;
        s.situationText.resizeTextMaxSize = 220;
        s.situationText.resizeTextMinSize = 40;
        // Both amounts are read from OnlineBet, as is the one on the bet button, so the wording
        // follows the values.
        var stake = Label("Stake", card.transform, "STAKE " + OnlineBet.stake + "  -  THE WINNER TAKES " + OnlineBet.prize, 30, new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(1400, 44), color: gold, bold: true);
        stake.raycastTarget = false;
        s.payMoney = Tap("PayMoney", card.transform, "BET " + OnlineBet.stake, new Vector2(460, 96), accent, 36).At(new Vector2(0.5f, 0), new Vector2(0, 60));
        // Lies exactly on top of the bet button, so only one of them may be visible. The bet is
        // the one shown at the start.
        s.watchAdd = Tap("WatchAdd", card.transform, "WATCH A VIDEO", new Vector2(460, 96), UITheme.button, 36).At(new Vector2(0.5f, 0), new Vector2(0, 60));
        s.watchAdd.gameObject.SetActive(false);
        m.chooseOnline = c.gameObject;
    }

    /// <summary>The pursuit pages. The arena has no page: its card drives into the arena at once.</summary>
    static void BuildUpcomingPages(MainMenuManager m)
    {
        PursuitPages.Build(m);
    }

    static void BuildSettings(MainMenuManager m)
    {
        var c = UIFactory.Canvas("settingsCanvas", 20);
        UIFactory.Image("Dim", c.transform, Vector2.Zero, null, new Color(0, 0, 0, 0.6f)).rectTransform.Stretch();
        var panel = UIFactory.Panel("SettingsPanel", c.transform, new Vector2(1000, 800), dark).At(new Vector2(0.5f, 0.5f), Vector2.Zero);
        var sp = panel.gameObject.AddComponent<SettingsPanel>();
        sp.page = c.gameObject;
        Label("Title", panel.transform, "SETTINGS", 54, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(800, 80), bold: true);
        IconTap("SettingsClose", panel.transform, UIIcon.Cross, 76).At(new Vector2(1, 1), new Vector2(-30, -30));
        Label("QualityLabel", panel.transform, "GRAPHICS", 32, new Vector2(0.5f, 1), new Vector2(0, -160), new Vector2(800, 50), color: UITheme.textDim, bold: true);
        // Adds the bar that marks a chosen option. Only the image is disabled, not its object, so
        // showing it means setting enabled on the returned image.
        Image Mark(Button b) { var i = UIFactory.Image("Chosen", b.transform, new Vector2(230, 8), null, Color.white).At(new Vector2(0.5f, 0), new Vector2(0, 4)); i.enabled = false; return i; }
        var low = Tap("LowQuality", panel.transform, "LOW", new Vector2(240, 90), UITheme.button, 34).At(new Vector2(0.5f, 1), new Vector2(-260, -240));
        var med = Tap("MediumQuality", panel.transform, "MEDIUM", new Vector2(240, 90), UITheme.button, 34).At(new Vector2(0.5f, 1), new Vector2(0, -240));
        var high = Tap("HighQuality", panel.transform, "HIGH", new Vector2(240, 90), UITheme.button, 34).At(new Vector2(0.5f, 1), new Vector2(260, -240));
        sp.low = low; sp.medium = med; sp.high = high;
        sp.lowMark = Mark(low); sp.mediumMark = Mark(med); sp.highMark = Mark(high);
        Label("SoundLabel", panel.transform, "SOUND", 32, new Vector2(0.5f, 1), new Vector2(0, -370), new Vector2(800, 50), color: UITheme.textDim, bold: true);
        var tog = UIFactory.Switch("SoundToggle", panel.transform, "MUTE ALL SOUND", width: 380);
        tog.At(new Vector2(0.5f, 1), new Vector2(0, -440));
        if (tog.graphic != null) tog.graphic.color = accent; // the garage's own accent
        // Colours the tick only if the whole chain from the switch graphic down exists; with a
        // differently built switch it is skipped without an error.
        if (tog.graphic?.transform.Find("Knob")?.Find("Tick")?.gameObject.GetComponent<Image>() is { } tick) tick.color = accent;
        Label("TrafficLabel", panel.transform, "FREE RIDE TRAFFIC", 32, new Vector2(0.5f, 1), new Vector2(0, -550), new Vector2(800, 50), color: UITheme.textDim, bold: true);
        // The index in this table is also the index in the marks and buttons arrays below, so the
        // order from off to heavy is what the panel relies on to match a mark with its button.
        var densities = new[] { ("TrafficOff", "OFF"), ("TrafficLight", "LIGHT"), ("TrafficMedium", "MEDIUM"), ("TrafficHeavy", "HEAVY") };
        sp.trafficMarks = new Image[densities.Length];
        sp.trafficButtonsShown = new Button[densities.Length];
        for (int i = 0; i < densities.Length; i++)
        {
            // Centres at -345, -115, 115 and 345, symmetric for four buttons with 20 between them.
            var b = Tap(densities[i].Item1, panel.transform, densities[i].Item2, new Vector2(210, 84), UITheme.button, 30).At(new Vector2(0.5f, 1), new Vector2(-345 + i * 230, -630));
            sp.trafficMarks[i] = Mark(b);
            // Mark makes the bar 230 wide for the quality buttons; these are only 210 wide, so it
            // is narrowed to stay inside.
            sp.trafficMarks[i].rectTransform.sizeDelta = new Vector2(190, 8);
            sp.trafficButtonsShown[i] = b;
        }
        var slide = panel.gameObject.AddComponent<UIElementAnimationScript>();
        slide.whereStart = UIElementAnimationScript.WhereStart.UP;
        slide.animationDuration = 0.3f;
        sp.soundToggle = tog;
        // Hidden only after its contents are in place. The canvas goes off as a whole, dimmed
        // background included.
        c.gameObject.SetActive(false);
        m.settingsCanvas = c.gameObject;
        // the gear button lives on the always-shown HUD; its opener polls while the page is closed
        var opener = new GameObject("SettingsOpener").AddComponent<SettingsOpener>();
        opener.panel = c.gameObject;
    }

    /// <summary>
    /// Builds the name dialogue hidden, with the manager holding both the canvas and the input
    /// field, so reading and storing the name are left to it.
    /// </summary>
    static void BuildNamePopup(MainMenuManager m)
    {
        var c = UIFactory.Canvas("playerNamePopUp", 30);
        UIFactory.Image("Dim", c.transform, Vector2.Zero, null, new Color(0, 0, 0, 0.6f)).rectTransform.Stretch();
        var panel = UIFactory.Panel("NamePanel", c.transform, new Vector2(800, 380), dark).At(new Vector2(0.5f, 0.5f), Vector2.Zero);
        var slide = panel.gameObject.AddComponent<UIElementAnimationScript>();
        slide.whereStart = UIElementAnimationScript.WhereStart.UP;
        slide.animationDuration = 0.3f;
        Label("Title", panel.transform, "YOUR NAME", 48, new Vector2(0.5f, 1), new Vector2(0, -56), new Vector2(700, 70), bold: true);
        var field = UIFactory.InputField("PlayerNameInputField", panel.transform, "Driver name", 640);
        field.At(new Vector2(0.5f, 0.5f), new Vector2(0, 0));
        m.playerNameInputField = field;
        // Doesn't close the dialogue itself: false tells the manager that the player is done, and
        // the rest is up to its method.
        UIFactory.Button("NameDone", panel.transform, "OK", new Vector2(260, 84), accent, () => m.onPressButtonAboutPlayerName(false)).At(new Vector2(0.5f, 0), new Vector2(0, 40));
        c.gameObject.SetActive(false);
        m.playerNamePopUp = c.gameObject;
    }

    /// <summary>
    /// Builds a hidden message box for the saved game. The text is empty and given to the manager
    /// with the canvas, so a message has to be written before the box is shown.
    /// </summary>
    static void BuildNotice(MainMenuManager m)
    {
        var c = UIFactory.Canvas("NoticePopUp", 35);
        UIFactory.Image("Dim", c.transform, Vector2.Zero, null, new Color(0, 0, 0, 0.6f)).rectTransform.Stretch();
        var panel = UIFactory.Panel("NoticePanel", c.transform, new Vector2(1000, 420), dark).At(new Vector2(0.5f, 0.5f), Vector2.Zero);
        Label("Title", panel.transform, "YOUR SAVED GAME", 46, new Vector2(0.5f, 1), new Vector2(0, -56), new Vector2(900, 70), color: UITheme.warn, bold: true);
        var t = Label("NoticeText", panel.transform, "", 28, new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(900, 160));
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        // Closes the box directly, without a call to the manager, so nothing there learns that the
        // notice was dismissed.
        UIFactory.Button("NoticeOk", panel.transform, "OK", new Vector2(260, 84), accent, () => c.gameObject.SetActive(false)).At(new Vector2(0.5f, 0), new Vector2(0, 40));
        c.gameObject.SetActive(false);
        m.noticePopUp = c.gameObject; m.noticeText = t;
    }
}
