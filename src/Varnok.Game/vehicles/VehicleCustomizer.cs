/*
 * Builds a car's look and suspension from the player's stored settings. attach wires the
 * template's parts into the fields; Awake then gives body and glass their own materials, fills in
 * missing references and calls initialize, which puts the car's record in GameManager and runs the
 * body, wheel and colour steps in that order. Those steps read the record back through data and
 * return early when it is null. Colours must follow wheels, because they paint the disks just
 * created there. setupVehicleForOnline takes its values as arguments instead and reads no record.
 */
using Varnok.Platform.Rendering;
using Varnok.Platform.Vehicles;

/// <summary>
/// On every drivable car: builds the car from the player's stored settings for that car (suspension,
/// camber, stiffness, disks and tyres, colours, smoke) when the car is created.
/// </summary>
public class VehicleCustomizer : Behaviour
{
    public CarController? qarv_CarController;
    public int actorNumber;
    public MeshRenderer? bodyColorRenderer, windowGlassRenderer;
    public Material? bodyColorMaterial, windowGlassMaterial;
    /// <summary>
    /// The four-element arrays share one wheel index: entry k of each belongs to the same wheel.
    /// Code that reorders one must reorder them all, along with the lookup by CarBuilder.wheelNames
    /// in Awake.
    /// </summary>
    public Transform?[] wheelParents = new Transform?[4];
    public GameObject?[] brakes = new GameObject?[4];
    public WheelCollider?[] wheelColliders = new WheelCollider?[4];
    public GameObject?[] currentDisks = new GameObject?[4];
    public MeshRenderer?[] wheelCaliper = new MeshRenderer?[4];
    public bool alreadyInitialized;
    public Quaternion[] wheelRotationArray = new Quaternion[4];
    public string thisCarName = "";

    /// <summary>The car the garage customises now (the one built last in this scene).</summary>
    public static VehicleCustomizer? current;

    internal static void ResetStatics() => current = null;

    public static void register(VehicleCustomizer customizer) => current = customizer;

    /// <summary>
    /// Gives a car created from a template its customizer and helper, wired to the template's parts. Call
    /// it while the car is still inactive: the build runs when the car is switched on.
    /// </summary>
    public static VehicleCustomizer attach(GameObject car)
    {
        var vs = car.GetComponent<VehicleScript>() ?? car.AddComponent<VehicleScript>();
        // A customizer already present is returned with its wiring untouched, so a repeated call
        // adds at most a missing VehicleScript.
        var existing = car.GetComponent<VehicleCustomizer>();
        if (existing != null) return existing;
        var vc = car.AddComponent<VehicleCustomizer>();
        var parts = car.GetComponent<CarTemplateParts>();
        // Without template parts the fields stay empty; Awake can still find the controller on the
        // car itself and the wheel colliders by child name.
        if (parts == null) return vc;
        vs.top = parts.top; vs.bottom = parts.bottom;
        // Checking for the script first keeps a template that already carries it from getting a
        // second copy; the capsule colliders are treated alike.
        if (parts.nightLights != null && parts.nightLights.GetComponent<PlayerVehicleLightScript>() == null) parts.nightLights.AddComponent<PlayerVehicleLightScript>();
        if (parts.capsuleColliders != null && parts.capsuleColliders.GetComponent<VehicleCapsuleCollidersScript>() == null) parts.capsuleColliders.AddComponent<VehicleCapsuleCollidersScript>();
        vc.qarv_CarController = parts.carController;
        vc.bodyColorRenderer = parts.bodyRenderer;
        vc.windowGlassRenderer = parts.windowGlassRenderer;
        for (int i = 0; i < 4; i++)
        {
            vc.wheelParents[i] = parts.wheelParents[i]?.transform;
            vc.brakes[i] = parts.brakes[i];
            vc.wheelColliders[i] = parts.wheelColliders[i];
            vc.currentDisks[i] = parts.currentDisks[i];
            vc.wheelCaliper[i] = parts.wheelCaliper[i];
        }
        return vc;
    }

    public override void Awake()
    {
        wheelRotationArray[0] = wheelRotationArray[1] = Quaternion.Identity;
        // A half turn about Y maps local (1, 0, 0) to (-1, 0, 0), so one disk or tyre model serves
        // both sides, reversed on wheels 2 and 3.
        wheelRotationArray[2] = wheelRotationArray[3] = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        // The car paints its own copy, since colouring a shared material would recolour other
        // renderers using it. The chained assignment leaves renderer and field holding the same
        // new object, so a later colour change through the field shows on the car.
        if (bodyColorRenderer?.material != null) bodyColorMaterial = bodyColorRenderer.material = new Material(bodyColorRenderer.material);
        if (windowGlassRenderer?.material != null) windowGlassMaterial = windowGlassRenderer.material = new Material(windowGlassRenderer.material);
        qarv_CarController ??= GetComponent<CarController>();
        // Publishes this controller for VehicleScript, which takes its wheel list from it and
        // moves it to repair points; a car that wakes later replaces it.
        if (qarv_CarController != null) GameManager.Instance.qarv_CarController = qarv_CarController;
        // Fills empty slots only, so colliders wired by attach take precedence over the lookup by
        // child name.
        for (int i = 0; i < 4; i++)
            if (wheelColliders[i] == null && i < CarBuilder.wheelNames.Length)
                wheelColliders[i] = transform.Find(CarBuilder.wheelNames[i])?.gameObject.GetComponent<WheelCollider>();
        initialize();
    }

    public void initialize()
    {
        alreadyInitialized = true;
        // The record is looked up by the bare name, so "Kart(Clone)" has to become "Kart" first.
        thisCarName = gameObject.name.Replace("(Clone)", "");
        MainMenuManager.Instance.TryGetCar(thisCarName, out var record);
        GameManager.Instance.carDataHolder = record;
        setupVehicleBody();
        setupVehicleWheels();
        setupVehicleColors();
    }

    /// <summary>
    /// This is the shared record, not one kept per car: once another car has run initialize,
    /// calling a setup method here applies that other car's settings.
    /// </summary>
    static CarDataHolder? data => GameManager.Instance.carDataHolder;

    public virtual void setupVehicleBody()
    {
        var d = data;
        if (d == null || qarv_CarController == null) return;
        // a height never stored keeps the model's own suspension: zero travel would drop the body on the wheels
        if (PlayerPrefs.HasKey(d.carName + "front_height")) qarv_CarController.SetFrontSuspensionsDistances(d.getFrontBodyHeight);
        if (PlayerPrefs.HasKey(d.carName + "back_height")) qarv_CarController.SetRearSuspensionsDistances(d.getBackBodyHeight);
        EngineUpgrades.apply(qarv_CarController, d);
    }

    public void qarv_Customizations()
    {
        var d = data;
        if (d == null || qarv_CarController == null) return;
        qarv_CarController.SetFrontCambers(d.getWheelCambers);
        qarv_CarController.SetRearCambers(d.getWheelCambers);
        // Spring force and damper both grow linearly with the slider and keep a ratio of 10 to 1:
        // 0 gives 10000 and 1000, 0.5 gives 55000 and 5500, 1 gives 100000 and 10000.
        float s = d.getCarSettingsSliderValue(Enums.Sliders.Suspension);
        qarv_CarController.SetFrontSuspensionsSpringForce(10000 + 90000 * s);
        qarv_CarController.SetRearSuspensionsSpringForce(10000 + 90000 * s);
        qarv_CarController.SetFrontSuspensionsSpringDamper(1000 + 9000 * s);
        qarv_CarController.SetRearSuspensionsSpringDamper(1000 + 9000 * s);
    }

    public virtual void setupVehicleWheels()
    {
        var d = data;
        if (d == null) return;
        string disk = d.getSelectedCarDiskPath(), tyre = d.getSelectedCarTyrePath();
        // Comes before the model checks, so camber and springs are applied even when no disk is
        // selected or its model does not load.
        qarv_Customizations();
        float t = d.getWheelThickness, x = d.getWheelPosDepenceOfThickness, r = d.getWheelRootSize;
        if (string.IsNullOrEmpty(disk)) return;
        var diskPrefab = Resources.Load<Prefab>(disk);
        var tyrePrefab = Resources.Load<Prefab>(tyre);
        // without the wheel models the car keeps the wheels its model carries
        if (diskPrefab == null) return;
        for (int k = 0; k < 4; k++)
        {
            var holder = wheelParents[k];
            if (holder == null) continue;
            // ToList takes a snapshot, because destroying children changes the collection being
            // walked. Old models go at once, before new ones join the same holder; children with
            // other names stay.
            foreach (var child in holder.Cast<Transform>().ToList())
                if (child.gameObject.name.StartsWith("Disk", StringComparison.Ordinal) || child.gameObject.name.StartsWith("Tyre", StringComparison.Ordinal))
                    DestroyImmediate(child.gameObject);
            // A root size of 0 leaves the parent's scale alone, as applying it would shrink the
            // wheel to nothing.
            if (r != 0 && holder.parent != null) holder.parent.localScale = new Vector3(r);
            // The sign flips once and carries over to index 3: with all four holders present and x
            // = 0.1, wheels 0 and 1 sit at 0.1, wheels 2 and 3 at -0.1.
            if (k == 2) x = -x;
            var diskGo = diskPrefab.Create(null, null, holder);
            diskGo.transform.localScale = new Vector3(t, 1, 1);
            diskGo.transform.localPosition = new Vector3(x, 0, 0);
            diskGo.transform.localRotation = wheelRotationArray[k];
            currentDisks[k] = diskGo;
            if (tyrePrefab != null)
            {
                var tyreGo = tyrePrefab.Create(null, null, holder);
                // Scaling the holder resizes the disk created above as well as the tyre; without a
                // tyre model the holder keeps its scale.
                holder.localScale = new Vector3(d.getWheelParentSize);
                tyreGo.transform.localScale = new Vector3(t, 1, 1);
                tyreGo.transform.localPosition = new Vector3(x, 0, 0);
                tyreGo.transform.localRotation = wheelRotationArray[k];
            }
            if (wheelColliders[k] != null) wheelColliders[k]!.radius = d.getWheelRadius;
        }
    }

    public virtual void setupVehicleColors()
    {
        var d = data;
        if (d == null) return;
        if (bodyColorMaterial != null) bodyColorMaterial.color = d.getCarSpecificColor(Enums.Colors.Body);
        if (windowGlassMaterial != null) windowGlassMaterial.color = d.getCarSpecificColor(Enums.Colors.Glass);
        var diskColor = d.getCarSpecificColor(Enums.Colors.Disk);
        foreach (var disk in currentDisks)
        {
            // Each disk gets a fresh material, so the colour does not spread to other objects
            // sharing the model's material.
            var mr = disk?.GetComponentInChildren<MeshRenderer>();
            if (mr?.material != null) { mr.material = new Material(mr.material) { color = diskColor }; }
        }
        if (qarv_CarController != null) qarv_CarController.SetSmokeColor(0, diskColor);
    }

    /// <summary>
    /// Call after Awake, which creates the body and glass materials; before that, those two colours
    /// are skipped. Both heights are applied as given, without the stored-key check of
    /// setupVehicleBody.
    /// </summary>
    public void setupVehicleForOnline(Color bodyColor, Color glassColor, Color diskColor, Color caliperColor, float frontHight, float rearHight)
    {
        if (bodyColorMaterial != null) bodyColorMaterial.color = bodyColor;
        if (windowGlassMaterial != null) windowGlassMaterial.color = glassColor;
        qarv_CarController?.SetFrontSuspensionsDistances(frontHight);
        qarv_CarController?.SetRearSuspensionsDistances(rearHight);
        for (int i = 0; i < currentDisks.Length; i++)
        {
            var mr = currentDisks[i]?.GetComponentInChildren<MeshRenderer>();
            if (mr?.material != null) mr.material = new Material(mr.material) { color = diskColor };
            var cal = wheelCaliper[i];
            if (cal?.material != null) cal.material = new Material(cal.material) { color = caliperColor };
        }
    }
}
