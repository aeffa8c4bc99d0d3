/*
 * Drives the garage's tuning screen for the car on display. Touch names polled in `Update` open
 * submenus, and `chain` remembers the path that `back` retraces. Slider listeners write to the
 * car's `CarDataHolder`, then push a value to the live `CarController` or wheel objects. While the
 * screen is enabled, `setDisks` and `setTyres` answer the static delegates and rebuild the wheel
 * parts. The wheel arrays are shared by these methods and must be taken again by `takeWheelArrays`
 * whenever the displayed car changes.
 */
using Varnok.Platform.Rendering;
using Varnok.Platform.UI;
using Varnok.Platform.Vehicles;

/// <summary>
/// The garage's tuning screen: a back-stack of submenus and the tuning sliders. A slider stores its
/// position in the displayed car's settings and applies the derived value to that car at once; the
/// wheel shop's choices rebuild its disks and tyres.
/// </summary>
public class RealTimeVehicleModification : Behaviour
{
    public Slider? wheelSizeSlider, wheelCamberSlider, engineBalanceSlider, brakeBalanceSlider, frontHeightSlider, backHeightSlider,
        wheelThicknesSlider, suspension, antiRollSlider, tcSlider, brakeAssistSlider, steeringAssistSlider;
    public GameObject?[] menus = new GameObject?[8];
    public readonly List<GameObject> chain = new();
    public GameObject? last;
    public Transform?[] wheelParents = new Transform?[4];
    public WheelCollider?[] wheelColliders = new WheelCollider?[4];
    public Quaternion[] wheelRotationArray = new Quaternion[4];

    /// <summary>
    /// These static delegates hold this screen's handlers only between `OnEnable` and `OnDisable`,
    /// so they are null when nothing is subscribed and a caller has to allow for that.
    /// </summary>
    public static Action<Disks>? setDiskDelegate;
    public static Action<Tyres>? setTyreDelegate;
    internal static void ResetStatics() { setDiskDelegate = null; setTyreDelegate = null; }

    bool listenersAttached;
    /// <summary>
    /// Remembers the garage that was subscribed to, so `OnDestroy` unsubscribes from that same
    /// object even if `MainMenuManager.garage` has changed since.
    /// </summary>
    MainMenuManager? subscribedTo;

    static MainMenuManager menu => MainMenuManager.Instance;
    /// <summary>
    /// Looked up on every use and not cached, so a slider moved after a car change writes to the
    /// new car's record.
    /// </summary>
    static CarDataHolder? record => menu.currentCustomizableCarDataHolder;
    static VehicleCustomizer? carParts => menu.CurrentCustomizableVehicle;

    public override void Awake()
    {
        subscribedTo = MainMenuManager.garage;
        if (subscribedTo != null) subscribedTo.onCarChangedDelegate += takeWheelArrays;
    }

    public override void OnDestroy()
    {
        if (subscribedTo != null) subscribedTo.onCarChangedDelegate -= takeWheelArrays;
    }

    /// <summary>
    /// The first enable comes before `Start` attaches the listeners, so the first slider fill
    /// triggers none of them. On later enables they are attached, and a slider whose value changes
    /// here applies it to the car.
    /// </summary>
    public override void OnEnable()
    {
        setDiskDelegate += setDisks;
        setTyreDelegate += setTyres;
        if (menus.Length > 0 && menus[0] != null) setActiveSubmenu(menus[0]!);
        initSliderValues();
    }

    public override void OnDisable()
    {
        setDiskDelegate -= setDisks;
        setTyreDelegate -= setTyres;
    }

    public override void Start()
    {
        // The event only reports later car changes, so the car already on display is picked up
        // here.
        takeWheelArrays();
        attachListeners();
    }

    void takeWheelArrays()
    {
        var p = carParts;
        // With no car on display the previous arrays stay in place.
        if (p == null) return;
        wheelParents = p.wheelParents;
        wheelColliders = p.wheelColliders;
        wheelRotationArray = p.wheelRotationArray;
    }

    /// <summary>
    /// Shows one submenu and puts it on top of `chain`. Starting from `menus[0]`, opening the tyre
    /// page gives [menus[0], menus[4]]. The old page is hidden before the new one is shown, so
    /// reopening the current page leaves it visible.
    /// </summary>
    public void setActiveSubmenu(GameObject reference)
    {
        last ??= menus.Length > 0 ? menus[0] : null;
        last?.SetActive(false);
        last = reference;
        reference.SetActive(true);
        chain.Add(reference);
    }

    static void click(bool fail = false)
    {
        var s = SoundEffects.instance;
        if (s != null) SoundEffects.playSound(fail ? s.buttonClickFail : s.buttonClick2);
    }

    public override void Update()
    {
        if (InputManager.getSingleTouchBool("Wheels")) { click(); open(1); }
        if (InputManager.getSingleTouchBool("Paint")) { click(); open(2); }
        if (InputManager.getSingleTouchBool("CarAndGlass")) { click(); open(3); }
        if (InputManager.getSingleTouchBool("TyreAndDisk")) { click(); open(4); }
        if (InputManager.getSingleTouchBool("Technical")) { click(); open(5); }
        if (InputManager.getSingleTouchBool("Suspension")) { click(); open(6); }
        if (InputManager.getSingleTouchBool("Systems")) { click(); open(7); }
        if (InputManager.getSingleTouchBool("Back")) { click(); back(); }
    }

    /// <summary>
    /// An index past the array or an empty slot is ignored, and the current page stays open.
    /// </summary>
    void open(int i)
    {
        if (i < menus.Length && menus[i] != null) setActiveSubmenu(menus[i]!);
    }

    /// <summary>
    /// From the root page this leaves the tuning screen. Elsewhere it hides and removes the top of
    /// `chain`, then shows the page below: [menus[0], menus[4]] becomes [menus[0]] with the root
    /// visible. An emptied chain also leaves the screen.
    /// </summary>
    public void back()
    {
        if (menus.Length > 0 && menus[0] != null && menus[0]!.activeSelf) { defaultState(); return; }
        if (chain.Count > 0)
        {
            chain[^1].SetActive(false);
            chain.RemoveAt(chain.Count - 1);
        }
        if (chain.Count > 0)
        {
            last = chain[^1];
            last.SetActive(true);
        }
        else defaultState();
    }

    /// <summary>
    /// Hands control back to the garage: camera reset, joystick and player name shown, tuning
    /// canvas hidden, and raycasts no longer blocked.
    /// </summary>
    public void defaultState()
    {
        var m = MainMenuManager.garage;
        CameraController.Instance?.setCameraToDefaultPosition();
        m?.joystickCanvas?.SetActive(true);
        m?.customizeCarCanvas?.SetActive(false);
        GameManager.Instance.blockRaycast = false;
        m?.playerName?.SetActive(true);
    }

    void initSliderValues()
    {
        var r = record;
        if (r == null) return;
        void set(Slider? s, Enums.Sliders k) { if (s != null) s.value = r.getCarSettingsSliderValue(k); }
        set(wheelSizeSlider, Enums.Sliders.WheelSize);
        set(wheelCamberSlider, Enums.Sliders.Camber);
        set(frontHeightSlider, Enums.Sliders.FrontHeight);
        set(backHeightSlider, Enums.Sliders.BackHeight);
        set(wheelThicknesSlider, Enums.Sliders.WheelThickness);
        set(suspension, Enums.Sliders.Suspension);
        set(antiRollSlider, Enums.Sliders.AntiRoll);
        set(tcSlider, Enums.Sliders.TC);
        set(brakeAssistSlider, Enums.Sliders.BrakeAssist);
        set(steeringAssistSlider, Enums.Sliders.SteeringAssist);
        if (engineBalanceSlider != null) engineBalanceSlider.value = r.getCarSettingsSliderValue(Enums.Sliders.EngineBalance);
        if (brakeBalanceSlider != null) brakeBalanceSlider.value = r.getCarSettingsSliderValue(Enums.Sliders.BrakeBalance);
    }

    void attachListeners()
    {
        // Attaching twice would run every handler twice for each slider move.
        if (listenersAttached) return;
        listenersAttached = true;
        wheelSizeSlider?.onValueChanged.AddListener(onWheelSize);
        wheelThicknesSlider?.onValueChanged.AddListener(onWheelThickness);
        wheelCamberSlider?.onValueChanged.AddListener(s =>
        {
            var r = record; if (r == null) return;
            // The slider position goes into the record first, because the camber applied on the
            // next line is read back from it.
            r.wheelChambers(s);
            forWheels(front: null, w => w.camber = r.getWheelCambers);
        });
        frontHeightSlider?.onValueChanged.AddListener(s =>
        {
            var r = record; if (r == null) return;
            r.frontBodyHeight(s);
            forWheels(front: true, w => w.wheelCollider.suspensionDistance = r.getFrontBodyHeight);
        });
        backHeightSlider?.onValueChanged.AddListener(s =>
        {
            var r = record; if (r == null) return;
            r.backBodyHeight(s);
            forWheels(front: false, w => w.wheelCollider.suspensionDistance = r.getBackBodyHeight);
        });
        suspension?.onValueChanged.AddListener(s =>
        {
            // The record only stores the position; the spring and damper are calculated in
            // `realTimeSuspensionChange`, which also works without a record.
            record?.setCarSettingsSliderValue(s, Enums.Sliders.Suspension);
            realTimeSuspensionChange(s);
        });
        antiRollSlider?.onValueChanged.AddListener(s => assist(s, Enums.Sliders.AntiRoll, (c, r) => c.ESPStrength = r.getAntiRoll));
        tcSlider?.onValueChanged.AddListener(s => assist(s, Enums.Sliders.TC, (c, r) => c.TCSStrength = r.getTC));
        brakeAssistSlider?.onValueChanged.AddListener(s => assist(s, Enums.Sliders.BrakeAssist, (c, r) => c.ABSThreshold = r.getBrakeAssist));
        steeringAssistSlider?.onValueChanged.AddListener(s => assist(s, Enums.Sliders.SteeringAssist, (c, r) => c.steerHelperLinearVelStrength = r.getSteeringAssist));
    }

    /// <summary>
    /// Stores the slider position in the garage record, then lets `apply` copy the derived strength
    /// to the live controller. If both records are absent, their names compare equal as null,
    /// `derived` is null and nothing is applied.
    /// </summary>
    static void assist(float s, Enums.Sliders k, Action<CarController, CarDataHolder> apply)
    {
        record?.setCarSettingsSliderValue(s, k);
        // the drive's record names the same car here; the garage one stands in until a drive has set it
        var derived = GameManager.Instance.carDataHolder?.carName == record?.carName ? GameManager.Instance.carDataHolder : record;
        var c = menu.Qarv_CarController;
        if (c != null && derived != null) apply(c, derived);
    }

    /// <summary>front: true the front axle, false the rear, null both.</summary>
    static void forWheels(bool? front, Action<CarWheel> act)
    {
        var c = menu.Qarv_CarController;
        if (c == null) return;
        wake(c);
        // Null passes both tests and reaches all four wheels; true fails the second test and false
        // fails this one. Missing wheels are skipped.
        if (front != false) { if (c.FrontLeftWheelCollider != null) act(c.FrontLeftWheelCollider); if (c.FrontRightWheelCollider != null) act(c.FrontRightWheelCollider); }
        if (front != true) { if (c.RearLeftWheelCollider != null) act(c.RearLeftWheelCollider); if (c.RearRightWheelCollider != null) act(c.RearRightWheelCollider); }
    }

    /// <summary>
    /// The car on the display spot has settled asleep: woken, its springs push the wheels onto the floor and the
    /// body up again after a change; asleep, the wheels hung at full travel under the floor and the body never moved.
    /// </summary>
    static void wake(CarController? c)
    {
        if (c?.rigid is { } body && !body.IsDestroyed) body.WakeUp();
    }

    void onWheelSize(float s)
    {
        var r = record; if (r == null) return;
        // This handler does not go through `forWheels`, so it has to wake the body itself.
        wake(menu.Qarv_CarController);
        // the size belongs to the fitted tyre's geometry, whichever tyre a page showed before
        r.whichColliderIndex = r.fittedTyreIndex();
        // Read after the tyre index is set, as the size depends on it. `X` is the uniform scale of
        // the wheel and brake, and `Y` is the collider radius.
        var size = r.wheelSize(s, false);
        var p = carParts;
        for (int i = 0; i < wheelParents.Length; i++)
        {
            // The scale goes on the holder's parent, so the disk and tyre below it grow together
            // and keep their own thickness scale.
            var parent = wheelParents[i]?.parent;
            if (parent != null) parent.localScale = new Vector3(size.X);
            var brake = p != null && i < p.brakes.Length ? p.brakes[i] : null;
            if (brake != null) brake.transform.localScale = new Vector3(size.X);
            if (i < wheelColliders.Length && wheelColliders[i] != null) wheelColliders[i]!.radius = size.Y;
        }
    }

    void onWheelThickness(float s)
    {
        var r = record; if (r == null) return;
        r.wheelThickness(s);
        float t = r.getWheelThickness, x = r.getWheelPosDepenceOfThickness;
        for (int i = 0; i < wheelParents.Length; i++)
        {
            // Wheels 0 and 1 use the offset as it is, 2 and 3 its negative: 0.1 gives 0.1, 0.1,
            // -0.1, -0.1. The sign is flipped once and carries over to wheel 3, and this must come
            // before the null check so that a missing holder 2 does not lose the flip.
            if (i == 2) x = -x;
            var h = wheelParents[i];
            if (h == null) continue;
            for (int k = 0; k < 2 && k < h.childCount; k++)
            {
                var ch = h.GetChild(k);
                ch.localScale = new Vector3(t, 1, 1);
                ch.localPosition = new Vector3(x, 0, 0);
            }
        }
    }

    /// <summary>Spring 10000…100000 and damper 1000…10000 on both axles of the shown car.</summary>
    public void realTimeSuspensionChange(float sliderValue)
    {
        // A slider value of 0.5 gives a spring of 55000 and a damper of 5500. The formula expects
        // a value from 0 to 1 and does not clamp it.
        float spring = 10000f + 90000f * sliderValue, damper = 1000f + 9000f * sliderValue;
        forWheels(front: null, w =>
        {
            var sp = w.wheelCollider.suspensionSpring;
            sp.spring = spring; sp.damper = damper;
            w.wheelCollider.suspensionSpring = sp;
        });
    }

    /// <summary>
    /// Replaces the disk on every present wheel holder, giving each new one the stored thickness,
    /// side offset, rotation and disk colour, and then records the path. `wheelRotationArray` needs
    /// an entry for each holder, as its index is not checked.
    /// </summary>
    public void setDisks(Disks disk)
    {
        var r = record; if (r == null) return;
        float d = r.getWheelPosDepenceOfThickness;
        var parts = carParts;
        for (int j = 0; j < wheelParents.Length; j++)
        {
            var h = wheelParents[j]; if (h == null) continue;
            // Old disks go before the new one is created, since the prefix would match the new one
            // too.
            removeChildren(h, "Disk");
            var prefab = Resources.Load<Prefab>(disk.wheelObjectPath);
            if (prefab == null) continue;
            var o = prefab.Create(null, null, h);
            o.layer = h.gameObject.layer;
            o.transform.localScale = new Vector3(r.getWheelThickness, 1, 1);
            o.transform.localPosition = new Vector3(j < 2 ? d : -d, 0, 0);
            o.transform.localRotation = wheelRotationArray[j];
            // Keeps the customizer's list pointing at the new disk, because the object it held
            // before has just been destroyed.
            if (parts != null && j < parts.currentDisks.Length) parts.currentDisks[j] = o;
            if (o.GetComponent<MeshRenderer>() is { material: { } mat }) mat.color = r.getCarSpecificColor(Enums.Colors.Disk);
        }
        r.setSelectedCarDiskPath(disk.wheelObjectPath);
    }

    /// <summary>
    /// Replaces the tyres and resizes the wheels to suit, because each tyre has its own geometry.
    /// The tyre's index must be set before `wheelSize` is called, and the thickness and offset come
    /// from the record as they do for disks.
    /// </summary>
    public void setTyres(Tyres tyre)
    {
        var r = record; if (r == null) return;
        r.whichColliderIndex = tyre.wheelIndex;
        float d = r.getWheelPosDepenceOfThickness;
        // Without a size slider, the position stored in the record is used.
        var size = r.wheelSize(wheelSizeSlider?.value ?? r.getCarSettingsSliderValue(Enums.Sliders.WheelSize), tyre.IsBuyed);
        var parts = carParts;
        for (int i = 0; i < wheelParents.Length; i++)
        {
            var h = wheelParents[i]; if (h == null) continue;
            removeChildren(h, "Tyre");
            var prefab = Resources.Load<Prefab>(tyre.wheelObjectPath);
            // Scale and radius are applied even when no prefab loads. The parent takes `X` and the
            // holder takes `Z`, so the two scales multiply for the parts inside.
            if (h.parent != null) h.parent.localScale = new Vector3(size.X);
            h.localScale = new Vector3(size.Z);
            if (prefab != null)
            {
                var o = prefab.Create(null, null, h);
                o.layer = h.gameObject.layer;
                o.transform.localScale = new Vector3(r.getWheelThickness, 1, 1);
                o.transform.localPosition = new Vector3(i < 2 ? d : -d, 0, 0);
                o.transform.localRotation = wheelRotationArray[i];
            }
            if (i < wheelColliders.Length && wheelColliders[i] != null) wheelColliders[i]!.radius = size.Y;
        }
        r.setSelectedCarTyrePath(tyre.wheelObjectPath);
    }

    static void removeChildren(Transform t, string prefix)
    {
        // Counts down because each removal shifts the later children. With [Disk, Disk, Tyre],
        // counting up would remove index 0 and then skip the second disk, now at 0.
        for (int k = t.childCount - 1; k >= 0; k--)
        {
            var c = t.GetChild(k).gameObject;
            // Matches by case-sensitive name prefix, so the prefabs' names must begin with "Disk"
            // or "Tyre" to be found at the next swap. Removal is immediate, so the old part is
            // gone before its replacement is created.
            if (c.name.StartsWith(prefix, StringComparison.Ordinal)) DestroyImmediate(c);
        }
    }
}
