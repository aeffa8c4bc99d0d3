using Varnok.Platform.Host;
using Varnok.Platform.Rendering;
using Varnok.Platform.Traffic;
using Varnok.Platform.Vehicles;

/// <summary>
/// The game's hooks into the highway package and into the vehicle controller while the traffic mode is
/// chosen: the profile's car for the player, the way back to the garage's traffic page, the sound switch,
/// the money, and the controller's traffic rules (heading steering, kept inputs, button layout, fast release).
/// </summary>
public static class TrafficModeHooks
{
    public const string carTemplates = "TrafficVehicles/";
    /// <summary>Money paid per point of a finished run's score (one coin per 20 points).</summary>
    public const int pointsPerCoin = 20;

    public static bool inTraffic => GameManager.Instance.gameType == Enums.GameType.Traffic;

    /// <summary>Wires everything up; safe to call again (scene builds call it after any engine reset).</summary>
    public static void Install()
    {
        CarController.afterInputs -= steerByHeading;
        CarController.afterInputs += steerByHeading;
        CarController.noControlInputs = keepOrDefault;
        MobileControls.releaseRateMultiplier = () => inTraffic ? 10f : 1f;
        CarSettings.forceButtonLayout = () => inTraffic;
        TrafficHooks.spawnPlayer = spawnPlayer;
        TrafficHooks.mainMenu = mainMenu;
        TrafficHooks.soundOff = () => PlayerModel.instance.soundOFF;
        TrafficHooks.moneyFor = score => Math.Max(0, score) / pointsPerCoin;
        TrafficHooks.pay = amount => PlayerModel.instance.money += amount;
        TrafficHooks.kinds = CarModels.trafficKinds;
        TrafficHooks.dressCar = dressTrafficCar;
        TrafficScriptCommands.Install();
        // scripts read what a page shows (the traffic page's high score against the stored best)
        if (!ScriptRunner.HasCommand("log-text"))
            ScriptRunner.AddCommand("log-text", c =>
            {
                var go = ScriptContext.FindActive(c.Arg(0)) ?? throw c.Fail($"'{c.Arg(0)}' is not active");
                var text = go.GetComponent<Varnok.Platform.UI.Text>()?.text ?? go.GetComponentInChildren<Varnok.Platform.UI.Text>()?.text ?? throw c.Fail($"'{c.Arg(0)}' shows no text");
                Debug.Log($"text of {c.Arg(0)}: {text}");
                return null;
            }, 1, 1);
    }

    // everyday colours; one material each, shared by every traffic car that wears it
    static readonly Color[] trafficPaints =
    {
        new(0.78f, 0.78f, 0.8f), new(0.1f, 0.1f, 0.12f), new(0.92f, 0.92f, 0.9f), new(0.25f, 0.45f, 0.8f),
        new(0.7f, 0.12f, 0.1f), new(0.2f, 0.35f, 0.25f), new(0.55f, 0.5f, 0.42f), new(0.95f, 0.75f, 0.12f),
    };
    static Material[]? paints;
    static Material? glass;

    internal static void ResetStatics() { paints = null; glass = null; }

    static void dressTrafficCar(GameObject car, int look)
    {
        var parts = car.GetComponent<CarTemplateParts>();
        if (parts == null) return;
        paints ??= trafficPaints.Select(c => Palette.Paint(c, "Traffic paint")).ToArray();
        glass ??= Palette.Glass(new Color(0.1f, 0.12f, 0.15f, 0.7f));
        // buses and trucks keep their livery
        if (parts.bodyRenderer != null && parts.modelName is not ("bus" or "truck")) parts.bodyRenderer.material = paints[(look & 0x7fffffff) % paints.Length];
        if (parts.windowGlassRenderer != null) parts.windowGlassRenderer.material = glass;
    }

    static void steerByHeading(CarController c)
    {
        if (inTraffic && c.isPlayerVehicle) HeadingSteer.Apply(c);
    }

    /// <summary>In traffic a car that takes no control keeps its last inputs; elsewhere the package's rule holds.</summary>
    static void keepOrDefault(CarController c)
    {
        if (!inTraffic) CarController.DefaultNoControlInputs(c);
    }

    /// <summary>The profile's car from its traffic template, customised from its stored settings.</summary>
    static GameObject? spawnPlayer(Vector3 position, Quaternion rotation)
    {
        var name = PlayerModel.instance.SelectedCar;
        var prefab = Resources.Load<Prefab>(carTemplates + name);
        if (prefab == null) { Debug.LogWarning("no car template " + carTemplates + name); return null; }
        var car = prefab.Create(position, rotation);
        car.SetActive(false);
        car.tag = "Player";
        VehicleCustomizer.register(VehicleCustomizer.attach(car));
        car.SetActive(true);
        var controller = car.GetComponent<CarController>();
        if (controller != null) GameManager.Instance.qarv_CarController = controller;
        return car;
    }

    /// <summary>The "main menu" of the highway's game-over and pause screens: back to the garage's traffic page.</summary>
    static void mainMenu()
    {
        Time.timeScale = 1;
        // the night highway's lights must not follow the player into a day map
        PlayerVehicleLightScript.isNight = false;
        GameManager.Instance.fromGameToGarage = true;
        SceneManager.LoadSceneAsync("Garage");
    }
}
