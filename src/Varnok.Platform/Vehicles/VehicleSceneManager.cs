using Varnok.Platform.Physics;
namespace Varnok.Platform.Vehicles;

/// <summary>The package's registry: every car, the player's car, the camera that follows it.</summary>
public static class VehicleSceneManager
{
    static readonly List<CarController> cars = new();
    public static IReadOnlyList<CarController> allVehicles => cars;

    public static CarController? activePlayerVehicle { get; private set; }
    public static CarCamera? activePlayerCamera { get; set; }

    public static event Action<CarController>? playerVehicleChanged;

    internal static void ResetState() { cars.Clear(); activePlayerVehicle = null; activePlayerCamera = null; MobileControls.Reset(); CarSettings.Reset(); SkidMarks.Clear(); }

    internal static void Register(CarController c) { if (!cars.Contains(c)) cars.Add(c); }
    internal static void Unregister(CarController c)
    {
        cars.Remove(c);
        if (activePlayerVehicle == c) activePlayerVehicle = null;
    }

    /// <summary>Makes <paramref name="car"/> the player's car and, if asked, lets it take the player's inputs; the camera follows.</summary>
    public static void RegisterPlayerVehicle(CarController car, bool giveControl = true)
    {
        activePlayerVehicle = car;
        if (giveControl) { car.canControl = true; car.externalController = false; }
        if (activePlayerCamera != null) activePlayerCamera.SetTarget(car);
        playerVehicleChanged?.Invoke(car);
    }

    public static void SetPlayerVehicle(CarController car) => RegisterPlayerVehicle(car, false);

    /// <summary>Gives or takes control of the player's car.</summary>
    public static void SetControl(CarController car, bool canControl) => car.canControl = canControl;

    /// <summary>Resets the player's car in place.</summary>
    public static void ResetPlayerVehicle() => activePlayerVehicle?.ResetCar();
}
