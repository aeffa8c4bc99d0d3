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

/// <summary>
/// Points a car's AI at the nearest living car, checked twice a second: the arena bot where it is driven,
/// and the player's own car under the autopilot. With nobody left to hunt it rounds the map's ring.
/// </summary>
public class ArenaBotDriver : Behaviour
{
    public const float retargetEvery = 0.5f;
    /// <summary>Pushing nose to nose this long (close and slow) makes the car back off for a run-up.</summary>
    public const float pushLimit = 1f;
    public const float runUpSeconds = 4f, runUpDistance = 30f;
    /// <summary>Run-up points stay this far from the arena's centre at most.</summary>
    public const float runUpReach = ArenaMap.Radius - 25f;
    public VehicleBehaviour? vehicle;
    public Transform? target;
    /// <summary>The player's car waits while the inputs are locked (the intro, the result popup); the bot never does.</summary>
    public bool obeyInputLock;
    AIWaypointsContainer? route;
    Transform? runUp, aim, hunted;
    float next, pushing, runUpLeft;

    public override void Update()
    {
        var ai = GetComponent<AICarController>();
        if (ai == null || vehicle == null) return;
        if (vehicle.isDestroyed) { ai.enabled = false; return; }
        if (obeyInputLock) ai.enabled = !MobileControls.locked;
        route ??= new GameObject("BotRoute").AddComponent<AIWaypointsContainer>();
        // a push at walking pace does next to no damage: back off and come again at speed
        if (runUpLeft > 0)
        {
            runUpLeft -= Time.deltaTime;
            if (runUpLeft <= 0 || runUp == null || flat(transform.position, runUp.position) < 6f) { runUpLeft = 0; next = 0; }
            else return;
        }
        else if (target != null && ai.aiType == AIType.ChaseTarget)
        {
            var rb = GetComponent<Rigidbody>();
            bool slow = rb == null || rb.velocity.Length() < 3f;
            pushing = slow && flat(transform.position, target.position) < 8f ? pushing + Time.deltaTime : 0;
            if (pushing > pushLimit)
            {
                pushing = 0;
                runUp ??= new GameObject("BotRunUp").transform;
                runUp.position = runUpPoint(transform.position, target.position);
                route.target = runUp;
                runUpLeft = runUpSeconds;
                return;
            }
        }
        if (Time.time >= next) retarget(ai);
        if (target != null && ai.aiType == AIType.ChaseTarget)
        {
            aim ??= new GameObject("BotAim").transform;
            aim.position = aimPoint(transform.position, GetComponent<Rigidbody>()?.velocity.Length() ?? 0, target);
            route.target = aim;
        }
    }

    /// <summary>
    /// Where to drive to hit the prey where it hurts: its back half rather than its nose (a hit on the back
    /// counts thirteen times one on the front, one on the side eight), led by its velocity.
    /// </summary>
    public static Vector3 aimPoint(Vector3 self, float ownSpeed, Transform prey)
    {
        var p = prey.position;
        var f = prey.forward; f.Y = 0;
        f = f.LengthSquared() > 1e-4f ? Vector3.Normalize(f) : Vector3.UnitZ;
        var toSelf = self - p; toSelf.Y = 0;
        float dist = toSelf.Length();
        var velocity = prey.GetComponentInParent<Rigidbody>()?.velocity ?? Vector3.Zero;
        float lead = Math.Clamp(dist / Math.Max(ownSpeed, 5f), 0, 1.5f);
        return p - f * 1.5f + velocity * lead;
    }

    void retarget(AICarController ai)
    {
        next = Time.time + retargetEvery;
        ai.targetTag = "";
        ai.ram = true;
        AIWaypointsContainer? round;
        // the bot: the room's route object chooses (and publishes) its prey where it is driven here
        if (!obeyInputLock && ArenaManager.wayContainer is { container: { } shared } way)
        {
            if (way.robotTransform == null) way.robotTransform = transform;
            target = shared.target;
            round = shared;
        }
        else
        {
            target = nearestLiving(transform.position, gameObject);
            round = GameObject.Find(WayContainerResponsible.template)?.GetComponent<AIWaypointsContainer>();
        }
        if (hunted != target) Debug.Log($"{(obeyInputLock ? "autopilot" : "bot")}: hunting {(target != null ? target.gameObject.name : "nobody")} from {transform.position}");
        hunted = target;
        // nobody left to hunt: round the map's ring
        if (target == null && round != null && round.waypoints.Count > 0) { ai.waypointsContainer = round; ai.aiType = AIType.FollowWaypoints; return; }
        ai.waypointsContainer = route;
        ai.aiType = AIType.ChaseTarget;
        route!.target = target;
    }

    /// <summary>A point away from the prey to turn at, kept inside the arena (pulled toward the centre near the wall).</summary>
    public static Vector3 runUpPoint(Vector3 self, Vector3 prey)
    {
        var away = self - prey; away.Y = 0;
        away = away.LengthSquared() > 1e-4f ? Vector3.Normalize(away) : Vector3.UnitZ;
        var p = self + away * runUpDistance;
        var xz = new Vector2(p.X, p.Z);
        if (xz.Length() > runUpReach) { xz = Vector2.Normalize(xz) * runUpReach; p = new Vector3(xz.X, self.Y, xz.Y); }
        return p;
    }

    static float flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>The nearest arena car other than <paramref name="self"/> that is still alive, or none.</summary>
    public static Transform? nearestLiving(Vector3 from, GameObject? self) =>
        nearest(from, EngineObject.FindObjectsOfType<ArenaPlayerScript>()
            .Where(s => s.gameObject != self && s.vehicleBehaviour != null && !s.vehicleBehaviour.isDestroyed)
            .Select(s => s.transform));

    /// <summary>The closest of the candidates (destroyed or missing ones already left out), or none.</summary>
    public static Transform? nearest(Vector3 from, IEnumerable<Transform?> candidates)
    {
        Transform? best = null;
        float bestD = float.MaxValue;
        foreach (var t in candidates)
        {
            if (t == null) continue;
            float d = Vector3.Distance(t.position, from);
            if (d < bestD) { bestD = d; best = t; }
        }
        return best;
    }

    public override void OnDestroy()
    {
        if (route != null) Destroy(route.gameObject);
        if (runUp != null) Destroy(runUp.gameObject);
        if (aim != null) Destroy(aim.gameObject);
    }
}
