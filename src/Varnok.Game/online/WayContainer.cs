using Varnok.Net;
using Varnok.Platform.Vehicles;

/// <summary>
/// The bot's route object ("WaypointsContainer", a room object the master creates): the map's round for the
/// bot and the car it chases. The client that drives the bot picks the target and publishes it as
/// "target_id"; every other client points its own copy at the same car.
/// </summary>
public class WayContainerResponsible : Behaviour
{
    public const string template = "WaypointsContainer";
    /// <summary>The target id before any is chosen.</summary>
    public const int noTarget = 1001;

    public static WayContainerResponsible? instance;
    public NetworkView? pv;
    public AIWaypointsContainer? container;

    internal static void ResetStatics() => instance = null;

    public override void Awake()
    {
        pv = NetworkCarriers.building ?? GetComponent<NetworkCarrier>()?.view;
        instance = this;
        // not the map's own holder of that name, which the bot's round is copied from
        gameObject.name = "((WaypointsNexo))";
        container = gameObject.AddComponent<AIWaypointsContainer>();
        if (mapRound() is { } round) container.waypoints.AddRange(round.waypoints);
        if (pv == null) return;
        pv.ObservedComponents.Clear();
        if (pv.IsMine) becomeLocal();
        else gameObject.AddComponent<RemoteWayContainer>();
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>This client drives the bot now (it made the room, or the master left): it chooses the target.</summary>
    public LocalWayContainer becomeLocal()
    {
        var local = GetComponent<LocalWayContainer>();
        if (local != null) return local;
        var remote = GetComponent<RemoteWayContainer>();
        if (remote != null) Destroy(remote);
        local = gameObject.AddComponent<LocalWayContainer>();
        local.container = container;
        ArenaManager.wayContainer = local;
        if (OnlineService.exists && OnlineService.client.InRoom && OnlineService.client.LocalPlayer[OnlineKeys.targetId] is not int)
            OnlineService.client.LocalPlayer.SetCustomProperties(new Dictionary<string, object?> { [OnlineKeys.targetId] = noTarget });
        // the bot may already be driven here
        var driver = FindObjectOfType<ArenaBotDriver>();
        if (driver != null) local.robotTransform = driver.transform;
        return local;
    }

    /// <summary>The map's round of waypoints (the holder the map builds), if it has one.</summary>
    static AIWaypointsContainer? mapRound()
    {
        foreach (var c in FindObjectsOfType<AIWaypointsContainer>())
            if (c.gameObject.name == template && c.GetComponent<WayContainerResponsible>() == null && c.waypoints.Count > 0) return c;
        return null;
    }
}

/// <summary>
/// On the client that drives the bot: the nearest living car is the target, published as "target_id"
/// when it changes. A destroyed car is no target; with nobody left the bot follows the round.
/// </summary>
public class LocalWayContainer : Behaviour
{
    public readonly List<Transform> targets = new();
    public Transform? robotTransform;
    public AIWaypointsContainer? container;
    public int viewId = WayContainerResponsible.noTarget;
    public bool found => robotTransform != null;

    public override void Update()
    {
        if (ArenaManager.Instance is { } m && ArenaMatch.botSeen && m.RobotIsDestroyed)
        {
            var pv = GetComponent<WayContainerResponsible>()?.pv;
            if (pv != null && pv.IsMine && !pv.IsDestroyed) pv.Destroy();
            else Destroy(gameObject);
            return;
        }
        if (!found) return;
        targets.Clear();
        if (GameManager.Instance.playerRefference is { isDestroyed: false, synchronisableObject: { } own }) targets.Add(own.transform);
        foreach (var r in FindObjectsOfType<RemoteVehicle>())
            if (!r.isBot && !r.isDestroyed && r.synchronisableObject != null) targets.Add(r.synchronisableObject.transform);
        findNearestPlayer();
    }

    /// <summary>The nearest target (the earlier one on a tie) becomes the chase target; none when the list is empty.</summary>
    public void findNearestPlayer()
    {
        if (robotTransform == null || container == null) return;
        // the one choice of prey in the arena, the autopilot's too
        var best = ArenaBotDriver.nearest(robotTransform.position, targets);
        container.target = best;
        int id = best?.GetComponent<ArenaPlayerScript>()?.vehicleBehaviour?.nexoView?.ViewId ?? WayContainerResponsible.noTarget;
        if (id == viewId) return;
        viewId = id;
        // only a change goes out: the table is shared with every client of the room
        if (OnlineService.exists && OnlineService.client.InRoom)
            OnlineService.client.LocalPlayer.SetCustomProperties(new Dictionary<string, object?> { [OnlineKeys.targetId] = viewId });
    }
}

/// <summary>On the other clients: the bot's copy chases the car the master chose; the bot's death clears both.</summary>
public class RemoteWayContainer : Behaviour
{
    static Player? master => OnlineService.exists ? OnlineService.client.CurrentRoom?.MasterClient : null;

    /// <summary>The master's "target_id", else this client's own car.</summary>
    public int ViewID => master?[OnlineKeys.targetId] is int id ? id : GameManager.Instance.playerRefference?.nexoView?.ViewId ?? WayContainerResponsible.noTarget;

    public override void Update()
    {
        if (master?[OnlineKeys.robotDestroyed] is true)
        {
            if (ArenaManager.Instance?.robotPV?.Tag is NetworkCarrier bot && bot != null) Destroy(bot.gameObject);
            Destroy(gameObject);
            return;
        }
        var container = GetComponent<WayContainerResponsible>()?.container;
        if (container == null || !OnlineService.exists) return;
        if (OnlineService.client.GetView(ViewID)?.Tag is not NetworkCarrier carrier || carrier == null) return;
        var car = carrier.GetComponent<VehicleBehaviour>()?.synchronisableObject;
        if (car != null) container.target = car.transform;
    }
}
