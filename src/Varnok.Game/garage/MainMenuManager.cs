using Varnok.Platform.UI;
using Varnok.Platform.Vehicles;
using UIText = Varnok.Platform.UI.Text;

/// <summary>
/// The garage manager. Every manager builds its own car catalogue when it is constructed. The garage
/// scene's manager registers itself when it comes alive, runs the garage start steps and spawns the
/// displayed car; outside the garage, <see cref="Instance"/> makes a bare manager that belongs to no
/// scene and only serves the catalogue.
/// </summary>
public class MainMenuManager : Behaviour
{
    static MainMenuManager? registered;

    internal static void ResetStatics() => registered = null;

    /// <summary>Car name (exact, case-sensitive) to its catalogue record.</summary>
    public readonly Dictionary<string, CarDataHolder> carAttributes = CarCatalogue.Build();

    /// <summary>The registered manager; a destroyed garage manager counts as none and a bare one takes its place.</summary>
    public static MainMenuManager Instance
    {
        get
        {
            // EngineObject equality: a manager destroyed with its scene compares equal to null
            if (registered == null) registered = new MainMenuManager();
            return registered!;
        }
    }

    /// <summary>The garage scene's manager, or null outside the garage (never makes a bare one).</summary>
    public static MainMenuManager? garage => registered != null && !registered.isBare ? registered : null;

    /// <summary>True for the catalogue-only manager made on demand outside the garage.</summary>
    public bool isBare => gameObjectOrNull is null;

    // scene references
    public GameObject? joystickCanvas, customizeCarCanvas, chooseModeCanvas, chooseSceneCanvas, choosePolicePursuitTypeCanvas,
        choosePolicePursuitCanvas, chooseLevels, chooseOnline, playerName, playerNamePopUp, loader, settingsCanvas;
    /// <summary>The arena's page; it says plainly that the arena is not open yet.</summary>
    public GameObject? chooseArena;
    public GameObject? changeCarsUI, leftButton, rightButton, person;
    public UIText? carNameMenu, carName, carPrice, playerMoney, playerNameText;
    public GameObject? Lock, bottomButtons, suggestTestDrive, buyButton;
    public string[] carsName = Array.Empty<string>();
    public Transform? placeToCarInstantiate;
    public PursuitLevelData? pursuitLevelData;
    public InputField? playerNameInputField;
    public Behaviour? realTimeVehicleModification;
    public ChooseTrafficMenu? chooseTrafficMenu;
    /// <summary>Shows the profile's lines about the saved game (set aside, read-only, saving failing or working again), one at a time.</summary>
    public GameObject? noticePopUp;
    public UIText? noticeText;

    public readonly IQualityFactory[] qualityFactory = { new LowQuality(), new MediumQuality(), new HighQuality() };
    public Action? onCarChangedDelegate;

    VehicleCustomizer? _currentCustomizableVehicle;
    public string currentCustomizableVehicleName = "";
    public CarDataHolder? currentCustomizableCarDataHolder;
    public int carIndex;
    public GameObject? currentCar;

    public CarController? Qarv_CarController { get; set; }

    /// <summary>The current car's builder; writing it takes the car's name, record and controller and tells the listeners.</summary>
    public VehicleCustomizer? CurrentCustomizableVehicle
    {
        get => _currentCustomizableVehicle;
        set
        {
            _currentCustomizableVehicle = value;
            Qarv_CarController = value?.qarv_CarController ?? value?.gameObject.GetComponent<CarController>();
            currentCustomizableVehicleName = value?.gameObject.name ?? "";
            currentCustomizableCarDataHolder = carAttributes.TryGetValue(currentCustomizableVehicleName, out var rec) ? rec : null;
            onCarChangedDelegate?.Invoke();
        }
    }

    public override void Awake()
    {
        registered = this;
        var player = PlayerModel.instance;
        AudioListener.pause = player.soundOFF;
        showMoney();
        carIndex = player.SelectedCarIndexInMenu;
        if (carsName.Length > 0 && (carIndex < 0 || carIndex >= carsName.Length)) carIndex = 0; // a list shortened by an update
        var gm = GameManager.Instance;
        gm.pursuitDataHolder = pursuitLevelData ?? gm.pursuitDataHolder;
        GameManager.isTraffic = false;
        gm.health = 100;
        gm.buttonPressed = false;
        gm.pursuitLevelTimer = false;
        MobileControls.locked = false;
        if (gm.fromGameToGarage && gm.gameType == Enums.GameType.Levels)
        {
            chooseLevels?.SetActive(true);
            playerName?.SetActive(false);
            joystickCanvas?.SetActive(false);
        }
        else if (gm.fromGameToGarage && gm.gameType == Enums.GameType.Traffic)
        {
            chooseTrafficMenu?.gameObject.SetActive(true);
            playerName?.SetActive(false);
            joystickCanvas?.SetActive(false);
        }
        else if (gm.fromGameToGarage && gm.gameType == Enums.GameType.Pursuit)
        {
            choosePolicePursuitCanvas?.SetActive(true);
            playerName?.SetActive(false);
            joystickCanvas?.SetActive(false);
        }
        gm.fromGameToGarage = false;
        if (playerNameText != null) playerNameText.text = player.shownName;
        if (playerNameInputField != null) playerNameInputField.text = player.shownName;
        gm.blockRaycast = false;
        setQuality((int)player.Quality);
        gm.gamePhase = Enums.GamePhase.NotStarted;
        playerNameInputField?.onValueChanged.AddListener(onNameTyped);
        onCarChangedDelegate += onCarChanged;
    }

    public override void Start()
    {
        initCar();
        showNextNotice();
    }

    public override void Update() => showNextNotice();

    // one line at a time: the next waits until the player closed the one before
    void showNextNotice()
    {
        if (noticePopUp == null || noticePopUp.activeSelf) return;
        var notice = Profile.current?.TakeNotice();
        if (string.IsNullOrEmpty(notice)) return;
        if (noticeText != null) noticeText.text = notice;
        noticePopUp.SetActive(true);
    }

    public override void OnDestroy()
    {
        onCarChangedDelegate -= onCarChanged;
        playerNameInputField?.onValueChanged.RemoveListener(onNameTyped);
    }

    void onNameTyped(string text)
    {
        PlayerModel.instance.PlayerName = text;
        if (playerNameText != null) playerNameText.text = text;
    }

    public void showMoney()
    {
        if (playerMoney != null) playerMoney.text = PlayerModel.instance.money + " $";
    }

    /// <summary>Spawns <c>carsName[carIndex]</c> on the display spot in place of the car shown before.</summary>
    public void initCar()
    {
        if (carsName.Length == 0) return;
        if (currentCar != null) DestroyImmediate(currentCar);
        var name = carsName[carIndex];
        var prefab = Resources.Load<Prefab>("Vehicles/" + name);
        if (prefab == null) { Debug.LogError("No car model 'Vehicles/" + name + "'"); return; }
        var spot = placeToCarInstantiate;
        var car = prefab.Create(spot?.position ?? Vector3.Zero, spot?.rotation ?? Quaternion.Identity);
        // the template's own mass: on its springs the display car sits as it will on the road (ten tonnes bottomed them out)
        var controller = car.GetComponent<CarController>();
        if (controller != null) { controller.engineRunning = false; controller.canControl = false; controller.runEngineAtAwake = false; }
        car.name = car.name.Replace("(Clone)", "");
        var builder = VehicleCustomizer.attach(car);
        // the drive's own helpers have nothing to do on the display spot
        var vs = car.GetComponent<VehicleScript>();
        if (vs != null) DestroyImmediate(vs);
        addMarkerScripts(car);
        currentCar = car;
        CurrentCustomizableVehicle = builder;
        if (realTimeVehicleModification != null) realTimeVehicleModification.enabled = true;
        var cam = CameraController.Instance;
        if (cam != null) { cam.target = car.transform; cam.setCameraToDefaultPosition(); }
        car.SetActive(true);
    }

    internal static void addMarkerScripts(GameObject car)
    {
        var markers = car.GetComponent<CarTemplateParts>()?.customizeMarkers;
        if (markers == null) return;
        foreach (Transform t in markers.transform)
        {
            var menu = t.gameObject.name switch
            {
                "Wheels_customize" => Enums.Menus.ChooseWheelsPage,
                "Paint_customize" => Enums.Menus.PaintPage,
                "Suspension_customize" => Enums.Menus.SuspensionPage,
                "Systems_customize" => Enums.Menus.SystemsPage,
                _ => Enums.Menus.Main,
            };
            (t.gameObject.GetComponent<CustomizeItemScript>() ?? t.gameObject.AddComponent<CustomizeItemScript>()).menu = menu;
        }
    }

    /// <summary>The browser's price line: the price of a car to buy, "OWNED" for one the player has.</summary>
    public void showCarPrice(bool owned)
    {
        if (carPrice == null) return;
        carPrice.text = owned ? "OWNED" : (currentCustomizableCarDataHolder?.price ?? 0) + " $";
        carPrice.color = owned ? UITheme.good : GarageUI.gold;
    }

    void onCarChanged()
    {
        var gm = GameManager.Instance;
        bool owned = gm.isCarBought(currentCustomizableVehicleName);
        Lock?.SetActive(!owned);
        suggestTestDrive?.SetActive(!owned);
        buyButton?.SetActive(!owned);
        bottomButtons?.SetActive(owned);
        showCarPrice(owned);
        if (carName != null && carsName.Length > 0) carName.text = carsName[carIndex];
        PlayerModel.instance.SelectedCarIndexInMenu = carIndex;
        var cam = CameraController.Instance;
        if (cam != null && _currentCustomizableVehicle != null) cam.target = _currentCustomizableVehicle.transform;
    }

    /// <summary>Records the number and applies the matching quality object (1 Low, 2 Medium, 3 High).</summary>
    public void setQuality(int quality)
    {
        if (quality < 1 || quality > qualityFactory.Length) return; // Ultra and unknown numbers have no object
        GameManager.Instance.gameQuality = (Enums.Quality)quality;
        qualityFactory[quality - 1].setQuality();
    }

    string nameWhenOpened = "";
    bool typedWhenOpened;

    public void onPressButtonAboutPlayerName(bool isActive)
    {
        if (SoundEffects.instance != null) SoundEffects.playSound(SoundEffects.instance.buttonClick2);
        if (isActive) { nameWhenOpened = PlayerModel.instance.shownName; typedWhenOpened = PlayerModel.instance.hasTypedName; }
        playerNamePopUp?.SetActive(isActive);
    }

    /// <summary>Closes the name popup with the name it opened with (the field stores every keystroke).</summary>
    public void cancelPlayerName()
    {
        if (playerNamePopUp == null || !playerNamePopUp.activeSelf) return;
        if (playerNameInputField != null)
        {
            playerNameInputField.onValueChanged.RemoveListener(onNameTyped);
            playerNameInputField.text = nameWhenOpened;
            playerNameInputField.onValueChanged.AddListener(onNameTyped);
        }
        // a player who had not typed a name goes on following the chosen driver's
        if (typedWhenOpened) PlayerModel.instance.PlayerName = nameWhenOpened;
        else PlayerPrefs.DeleteKey("playerName");
        if (playerNameText != null) playerNameText.text = nameWhenOpened;
        onPressButtonAboutPlayerName(false);
    }

    /// <summary>Non-throwing lookup by the bare car name (no "(Clone)" suffix).</summary>
    public bool TryGetCar(string carName, out CarDataHolder? car)
    {
        if (carName != null && carAttributes.TryGetValue(carName, out var found)) { car = found; return true; }
        car = null;
        return false;
    }
}
