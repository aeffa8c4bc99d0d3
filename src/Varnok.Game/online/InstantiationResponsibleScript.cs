/*
 * Turns the owner's published properties (see OnlineKeys) into a car in the scene. Awake does
 * nearly all the work in one pass: it finds the view, reads the car path, creates the car
 * inactive, then takes the local or the remote branch, which differ in the vehicle component they
 * add. That component ends up as the view's observed one, so it carries the car's state stream.
 * Awake leaves early without a view or a loadable prefab, and then movableObject and vehicle stay
 * null. OnDestroy removes the car along with the carrier.
 */
using System.Globalization;
using Varnok.Net;

/// <summary>
/// The carrier of a player's car ("ResponsibleCard"): builds the owner's car next to itself, a driven one
/// for the local player and a painted copy for everybody else, and arms the race when the room is full.
/// </summary>
public class InstantiationResponsibleScript : Behaviour
{
    public const string template = "ResponsibleCard";

    /// <summary>The view of the carrier being created.</summary>
    public static NetworkView? nexoView;
    public NetworkView? view;
    public GameObject? movableObject;
    public string carPath = "";
    public GameObject? spawnPlatform;
    public VehicleBehaviour? vehicle;

    internal static void ResetStatics() => nexoView = null;

    public override void Awake()
    {
        // NetworkCarriers sets building only while a template's build action runs, so a component
        // added there wakes with its view at hand; otherwise the view comes from the
        // NetworkCarrier on the same object.
        view = nexoView = NetworkCarriers.building ?? GetComponent<NetworkCarrier>()?.view;
        if (view == null) return;
        var owner = view.Owner;
        if (owner?[OnlineKeys.carPath] is string path) carPath = path;
        else
        {
            Debug.Log("<color=red>Error getting custom properties</color>");
            // This value fails the "Vehicles/" test below, so a missing property ends in the same
            // skip as a car that cannot be loaded.
            carPath = "NULL";
        }
        var gm = GameManager.Instance;
        var game = gm.gameScript as GameScript;
        // A slot in the instantiation data wins when it is below the platform count; otherwise the
        // owner's actor number picks the platform. With neither, it stays null and the routine
        // skips hiding and showing it.
        if (gm.gameType == Enums.GameType.Arena && game != null)
            spawnPlatform = ArenaRules.slotOf(view.InstantiationData) is int slot && slot < game.spawnPlaforms.Count ? game.spawnPlaforms[slot]
                : owner != null ? game.getSpawnPlatform(owner.ActorNumber) : null;
        var prefab = carPath.StartsWith("Vehicles/", StringComparison.Ordinal) ? Resources.Load<Prefab>(carPath) : null;
        if (prefab == null)
        {
            // another player's car that cannot be built is left out; without our own there is nothing to drive
            Debug.LogWarning($"carrier {view.ViewId} of {owner?.ToString() ?? "nobody"}: no car at '{carPath}', skipped");
            if (view.IsMine) Loader.giveUpInGame("YOUR CAR COULD NOT BE BUILT - BACK TO THE GARAGE");
            return;
        }
        var car = prefab.Create();
        // The car stays inactive until its customizer is attached and the mode components are
        // removed; each branch then switches it on.
        car.SetActive(false);
        movableObject = car;
        var customizer = VehicleCustomizer.attach(car);
        GameScript.setVehiclePosition(car.transform, transform);
        var client = OnlineService.client;
        // Cleared here and filled with the one vehicle component further down, so nothing observed
        // earlier shares the stream.
        view.ObservedComponents.Clear();
        if (view.IsMine)
        {
            VehicleCustomizer.register(customizer);
            car.tag = "Player";
            // OnlineFinish compares this number with the local player's, so without it the own car
            // could not claim the finish line.
            customizer.actorNumber = client.LocalPlayer.ActorNumber;
            GameScript.removeModeComponents(car, keepArena: gm.gameType == Enums.GameType.Arena);
            gm.localVehicle = car;
            if (game != null) game.playerCar = car;
            car.SetActive(true);
            GameScript.hideLoader();
            vehicle = gameObject.AddComponent<LocalVehicle>().Init(car, isBot: false);
            gameObject.name = "((LOCALNexo))";
            if (gm.gameType == Enums.GameType.Arena) GameScript.closeInputs();
        }
        else
        {
            // OnlineFinish ignores cars with this flag: a copy crossing the line here claims
            // nothing.
            customizer.remoteCopy = true;
            if (owner != null) wheelsOf(owner, customizer);
            GameScript.removeModeComponents(car, keepArena: gm.gameType == Enums.GameType.Arena);
            car.SetActive(true);
            var rb = car.GetComponent<Rigidbody>();
            if (rb != null) rb.velocity = Vector3.Zero;
            vehicle = gameObject.AddComponent<RemoteVehicle>().Init(car, isBot: false);
            gameObject.name = "((REMOTENexo))" + (owner?.NickName ?? "");
            if (gm.gameType == Enums.GameType.Online && owner?[OnlineKeys.playerId] is int id) customizer.actorNumber = id;
            if (owner != null) paint(owner, customizer);
        }
        if (gm.gameType == Enums.GameType.Arena)
        {
            (car.GetComponent<ArenaPlayerScript>() ?? car.AddComponent<ArenaPlayerScript>()).Init(vehicle, isBot: false);
            // Timeline from here: platform hidden at 2 s, the own car's inputs opened at 3 s,
            // platform shown again at 4 s.
            StartCoroutine(spawnPlatformRoutine(view.IsMine));
        }
        view.ObservedComponents.Add(vehicle);
        if (game != null && gm.gameType == Enums.GameType.Online && client.CurrentRoom is { } room && room.PlayerCount >= OnlineManager.maxRoomPlayersCount)
        {
            room.IsOpen = false;
            GameMenuManager.instance?.waitingForPLayers?.SetActive(false);
            game.startGameStatus = true;
        }
        if (gm.gameType == Enums.GameType.Arena && client.CurrentRoom is { } arena && arena.PlayerCount >= 6) arena.IsOpen = false;
    }

    /// <summary>The car drops off its platform and, for the own car, the inputs open.</summary>
    IEnumerator spawnPlatformRoutine(bool mine)
    {
        yield return new WaitForSeconds(2f);
        spawnPlatform?.SetActive(false);
        yield return new WaitForSeconds(1f);
        if (mine) { GameScript.openInputs(); Debug.Log("arena: off the platform, the inputs open"); }
        yield return new WaitForSeconds(1f);
        spawnPlatform?.SetActive(true);
    }

    /// <summary>The owner's colours and heights; a missing one leaves the copy as this device would build it.</summary>
    public static bool paint(Player owner, VehicleCustomizer customizer)
    {
        // The order fixes the indexes used below: four colours of four channels fill 0 to 15 (body
        // 0, glass 4, disk 8, caliper 12), then front height is 16 and rear 17.
        var keys = new List<string>();
        foreach (var prefix in new[] { OnlineKeys.bodyColor, OnlineKeys.glassColor, OnlineKeys.diskColor, OnlineKeys.caliperColor }) keys.AddRange(OnlineKeys.channels(prefix));
        keys.Add(OnlineKeys.frontHeight);
        keys.Add(OnlineKeys.rearHeight);
        var f = new float[keys.Count];
        for (int i = 0; i < keys.Count; i++)
        {
            // All values are checked before any is applied, so a copy is never half painted. NaN
            // must be refused here because Math.Clamp would let it through.
            if (owner[keys[i]] is not float v || !float.IsFinite(v)) { Debug.Log($"{owner}: no '{keys[i]}', the copy keeps this device's look"); return false; }
            f[i] = v;
        }
        static Color C(float[] f, int at) => new(Math.Clamp(f[at], 0, 1), Math.Clamp(f[at + 1], 0, 1), Math.Clamp(f[at + 2], 0, 1), Math.Clamp(f[at + 3], 0, 1));
        customizer.setupVehicleForOnline(C(f, 0), C(f, 4), C(f, 8), C(f, 12), Math.Clamp(f[16], 0, 2), Math.Clamp(f[17], 0, 2));
        return true;
    }

    static void wheelsOf(Player owner, VehicleCustomizer customizer)
    {
        // only wheel models by their own paths: the value comes from another machine
        if (owner[OnlineKeys.diskPath] is string disk && disk.StartsWith("Wheels/Prefabs/Disk_", StringComparison.Ordinal) && Resources.Load<Prefab>(disk) != null)
            customizer.diskPathOverride = disk;
        // Checked apart from the rim, so a bad path for one still leaves the other in use.
        if (owner[OnlineKeys.tyrePath] is string tyre && tyre.StartsWith("Wheels/Prefabs/Tyre_", StringComparison.Ordinal) && Resources.Load<Prefab>(tyre) != null)
            customizer.tyrePathOverride = tyre;
    }

    public override void OnDestroy()
    {
        if (movableObject != null) Destroy(movableObject);
    }

    public override string ToString() => $"carrier {view?.ViewId.ToString(CultureInfo.InvariantCulture)} {carPath}";
}
