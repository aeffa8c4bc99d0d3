using Varnok.Net;
using Varnok.Platform.Vehicles;

/// <summary>
/// The carrier of the arena bot ("ResponsibleBotCard", a room object): builds the bot car next to itself,
/// driven here on the master client, a copy everywhere else.
/// </summary>
public class InstantiationBotResponsibleScript : Behaviour
{
    public const string carPathOfBot = "Vehicles/bot";

    public static NetworkView? nexoView;
    public NetworkView? view;
    public GameObject? movableObject;
    public string carPath = carPathOfBot;
    public VehicleBehaviour? vehicle;

    internal static void ResetStatics() => nexoView = null;

    public override void Awake()
    {
        view = nexoView = NetworkCarriers.building ?? GetComponent<NetworkCarrier>()?.view;
        if (view == null) return;
        ArenaMatch.botSeen = true;
        var prefab = Resources.Load<Prefab>(carPath);
        if (prefab == null) { Debug.LogWarning($"bot carrier {view.ViewId}: no car at '{carPath}'"); return; }
        var car = prefab.Create();
        car.SetActive(false);
        movableObject = car;
        GameScript.setVehiclePosition(car.transform, transform);
        view.ObservedComponents.Clear();
        car.SetActive(true);
        if (view.IsMine)
        {
            var local = gameObject.AddComponent<LocalVehicle>();
            local.Init(car, isBot: true);
            driveHere(local);
            vehicle = local;
        }
        else
        {
            var rb = car.GetComponent<Rigidbody>();
            if (rb != null) rb.velocity = Vector3.Zero;
            vehicle = gameObject.AddComponent<RemoteVehicle>().Init(car, isBot: true);
            var ai = car.GetComponent<AICarController>();
            if (ai != null) ai.enabled = false;
        }
        gameObject.name = "((BotNexo))";
        Debug.Log($"bot carrier {view.ViewId} built at {car.transform.position}, driven here: {view.IsMine}");
        (car.GetComponent<ArenaPlayerScript>() ?? car.AddComponent<ArenaPlayerScript>()).Init(vehicle, isBot: true);
        view.ObservedComponents.Add(vehicle);
    }

    /// <summary>This client drives the bot (it created it, or took it over): the AI hunts the nearest living car.</summary>
    public void driveHere(LocalVehicle local)
    {
        vehicle = local;
        var car = local.synchronisableObject;
        if (car == null) return;
        movableObject = car;
        local.carController?.SetExternalControl(true);
        var ai = car.GetComponent<AICarController>();
        if (ai != null)
        {
            ai.enabled = true;
            ai.collideBarrier = false;
            ai.collisionPoint = "";
        }
        var driver = car.GetComponent<ArenaBotDriver>() ?? car.AddComponent<ArenaBotDriver>();
        driver.vehicle = local;
        WayContainerResponsible.instance?.becomeLocal().robotTransform = car.transform;
        var script = car.GetComponent<ArenaPlayerScript>();
        if (script != null) script.vehicleBehaviour = local;
    }

    public override void OnDestroy()
    {
        if (movableObject != null) Destroy(movableObject);
    }
}

/// <summary>On the bot where it is driven: points its AI at the nearest living car, checked twice a second.</summary>
public class ArenaBotDriver : Behaviour
{
    public const float retargetEvery = 0.5f;
    public LocalVehicle? vehicle;
    public Transform? target;
    AIWaypointsContainer? route;
    float next;

    public override void Update()
    {
        var ai = GetComponent<AICarController>();
        if (ai == null || vehicle == null) return;
        if (vehicle.isDestroyed) { ai.enabled = false; return; }
        // the room's route object chooses the target where it is driven here
        if (ArenaManager.wayContainer is { container: { } shared } way)
        {
            if (way.robotTransform == null) way.robotTransform = transform;
            ai.waypointsContainer = shared;
            ai.targetTag = "";
            target = shared.target;
            ai.aiType = target != null || shared.waypoints.Count == 0 ? AIType.ChaseTarget : AIType.FollowWaypoints;
            return;
        }
        if (Time.time < next) return;
        next = Time.time + retargetEvery;
        route ??= new GameObject("BotRoute").AddComponent<AIWaypointsContainer>();
        ai.waypointsContainer = route;
        ai.aiType = AIType.ChaseTarget;
        ai.targetTag = "";
        target = nearest(transform.position, EngineObject.FindObjectsOfType<ArenaPlayerScript>().Where(s => s.gameObject != gameObject && s.vehicleBehaviour != null && !s.vehicleBehaviour.isDestroyed).Select(s => s.transform));
        if (route.target != target) Debug.Log($"bot: hunting {(target != null ? target.gameObject.name : "nobody")} from {transform.position}");
        route.target = target;
        // nobody left to hunt: round the map's ring
        var ring = target == null ? GameObject.Find("WaypointsContainer")?.GetComponent<AIWaypointsContainer>() : null;
        if (ring != null && ring.waypoints.Count > 0) { ai.waypointsContainer = ring; ai.aiType = AIType.FollowWaypoints; }
    }

    /// <summary>The closest of the candidates (destroyed or missing ones already left out), or none.</summary>
    public static Transform? nearest(Vector3 from, IEnumerable<Transform?> candidates)
    {
        Transform? best = null;
        float bestD = float.MaxValue;
        foreach (var t in candidates)
        {
            if (t == null) continue;
            float d = (t.position - from).LengthSquared();
            if (d < bestD) { bestD = d; best = t; }
        }
        return best;
    }

    public override void OnDestroy()
    {
        if (route != null) Destroy(route.gameObject);
    }
}
