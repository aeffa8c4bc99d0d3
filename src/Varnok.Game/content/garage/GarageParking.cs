using Varnok.Platform.Rendering;
using Varnok.Platform.Vehicles;

/// <summary>
/// The player's other owned cars on show in the bays (at most one a bay), each with its selection circle, and
/// the circle in front of the display spot, kept at the nose of whichever car is shown there. Show cars are
/// built from their stored settings like the display car, but never drive: their bodies are kinematic and
/// their lamps off. The tuning markers stand only on the current car.
/// </summary>
public sealed class GarageParking : Behaviour
{
    public Transform?[] bays = Array.Empty<Transform?>();
    public GameObject?[] parked = Array.Empty<GameObject?>();
    /// <summary>Each bay's selection circle; an empty bay's circle is put away.</summary>
    public GameObject?[] circles = Array.Empty<GameObject?>();
    public Transform? displayCircle;
    string shownOnSpot = "";
    MainMenuManager? subscribed;

    public static GarageParking? current;
    internal static void ResetStatics() => current = null;

    public override void Awake() => current = this;

    public override void LateUpdate()
    {
        var m = MainMenuManager.garage;
        if (m == null) return;
        if (subscribed != m) { subscribed = m; m.onCarChangedDelegate += markersOnCurrentCar; }
        if (m.currentCar == null || m.currentCar.name == shownOnSpot) return;
        shownOnSpot = m.currentCar.name;
        if (displayCircle != null)
        {
            var nose = NoseOf(m.currentCar);
            var f = m.currentCar.transform.forward; f.Y = 0; f = Vector3.Normalize(f);
            displayCircle.position = new Vector3(nose.X, displayCircle.position.Y, nose.Z) + f * GarageHall.circleGap;
        }
        fillBays(m);
        markersOnCurrentCar();
    }

    public override void OnDestroy()
    {
        if (subscribed != null) subscribed.onCarChangedDelegate -= markersOnCurrentCar;
        if (current == this) current = null;
    }

    /// <summary>The owned cars that stand in the bays: the first ones in browse order, without the one on the display spot.</summary>
    public static string[] ParkedCars(MainMenuManager m, string onSpot, int bays)
    {
        var gm = GameManager.Instance;
        return m.carsName.Where(n => n != onSpot && gm.isCarBought(n)).Take(bays).ToArray();
    }

    void fillBays(MainMenuManager m)
    {
        var want = ParkedCars(m, shownOnSpot, bays.Length);
        if (parked.Length != bays.Length) Array.Resize(ref parked, bays.Length);
        for (int i = 0; i < bays.Length; i++)
        {
            string? name = i < want.Length ? want[i] : null;
            if (parked[i] != null && parked[i]!.name == name) continue;
            if (parked[i] != null)
            {
                if (m.CurrentCustomizableVehicle != null && m.CurrentCustomizableVehicle.gameObject == parked[i]) m.CurrentCustomizableVehicle = m.currentCar?.GetComponent<VehicleCustomizer>();
                DestroyImmediate(parked[i]!);
                parked[i] = null;
            }
            if (name != null && bays[i] != null) parked[i] = ShowCar(name, bays[i]!);
        }
    }

    /// <summary>Builds a car that only stands: its nose on the bay's line, its settings applied, nothing running.</summary>
    public static GameObject? ShowCar(string carName, Transform bay)
    {
        var prefab = Resources.Load<Prefab>("Vehicles/" + carName);
        if (prefab == null) return null;
        var car = prefab.Create(bay.position, bay.rotation);
        car.name = car.name.Replace("(Clone)", "");
        var rb = car.GetComponent<Rigidbody>();
        if (rb != null) { rb.isKinematic = true; rb.useGravity = false; }
        var controller = car.GetComponent<CarController>();
        if (controller != null) { controller.engineRunning = false; controller.canControl = false; controller.runEngineAtAwake = false; }
        VehicleCustomizer.attach(car);
        var vs = car.GetComponent<VehicleScript>();
        if (vs != null) DestroyImmediate(vs);
        MainMenuManager.addMarkerScripts(car);
        // the nose, not the middle, stands on the bay's line, whatever the car's length
        var nose = NoseOf(car);
        car.transform.position += bay.position - new Vector3(nose.X, bay.position.Y, nose.Z);
        foreach (var l in car.GetComponentsInChildren<Light>(true)) l.enabled = false;
        // waking a car makes it the game's car of the moment; a show car must not
        var gm = GameManager.Instance;
        var (data, ctl) = (gm.carDataHolder, gm.qarv_CarController);
        car.SetActive(true);
        (gm.carDataHolder, gm.qarv_CarController) = (data, ctl);
        return car;
    }

    /// <summary>The front middle of the car's "_Body" box, on the ground.</summary>
    public static Vector3 NoseOf(GameObject car)
    {
        var body = car.GetComponent<CarTemplateParts>()?.bodyCollider;
        var box = body?.GetComponent<BoxCollider>();
        if (body == null || box == null) return car.transform.position + car.transform.forward * 2.2f;
        var local = car.transform.InverseTransformPoint(body.transform.TransformPoint(box.center + new Vector3(0, 0, box.size.Z / 2)));
        return car.transform.TransformPoint(new Vector3(0, 0, local.Z));
    }

    void markersOnCurrentCar()
    {
        var m = MainMenuManager.garage;
        if (m == null) return;
        var cur = m.CurrentCustomizableVehicle?.gameObject;
        void show(GameObject? car)
        {
            var markers = car?.GetComponent<CarTemplateParts>()?.customizeMarkers;
            if (markers != null) markers.SetActive(car == cur);
        }
        show(m.currentCar);
        foreach (var p in parked) show(p);
        // the sign over a circle invites to a car not chosen yet; over the chosen one it would stand in the view
        for (int i = 0; i < circles.Length; i++)
        {
            var c = circles[i];
            if (c == null) continue;
            var car = i < parked.Length ? parked[i] : null;
            c.SetActive(car != null);
            c.transform.Find("Marker")?.gameObject.SetActive(car != null && car != cur);
        }
    }
}
