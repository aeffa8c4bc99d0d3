using Varnok.Net;

/// <summary>
/// The room manager of the arena: lobby "Arena", rooms of six. The master client creates and drives the
/// bot; when the master leaves while the bot lives, the next master carries it on with its health, name
/// and kills. Joins, departures and deaths refresh the scoreboard.
/// </summary>
public class ArenaManager : RoomManager
{
    public const byte maxRoomPlayersCount = 6;

    public override string lobbyName => Enums.GameType.Arena.ToString();
    public override byte maxRoomPlayers => maxRoomPlayersCount;
    protected override bool reconnectWhenReady => false;

    public static ArenaManager? Instance;
    /// <summary>The bot's route where this client drives the bot.</summary>
    public static LocalWayContainer? wayContainer;
    internal static new void ResetStatics() { Instance = null; wayContainer = null; }

    /// <summary>Where the bot may start (scene data; the map's centre when there is none).</summary>
    public List<Transform> robotTransform = new();
    /// <summary>Whether this client was the master the last time it looked.</summary>
    public bool isMasterClient;

    public Player? MasterPlayer => client.CurrentRoom?.MasterClient;

    /// <summary>The bot is gone (or was never announced).</summary>
    public bool RobotIsDestroyed => MasterPlayer?[OnlineKeys.robotDestroyed] is not false;

    /// <summary>The bot's carrier view, found by its template.</summary>
    public NetworkView? robotPV
    {
        get
        {
            foreach (var v in client.Views.Values) if (!v.IsDestroyed && ArenaMatch.isBot(v)) return v;
            return null;
        }
    }

    public LocalVehicle? localRobot => (robotPV?.Tag as NetworkCarrier)?.GetComponent<LocalVehicle>();

    public override void Awake()
    {
        Instance = this;
        OnlineSessionEvents.connectArena = ConnectToServer;
    }

    protected override void registerTemplates()
    {
        base.registerTemplates();
        NetworkCarriers.register(ArenaMatch.botTemplate, (go, _) => go.AddComponent<InstantiationBotResponsibleScript>());
        NetworkCarriers.register(WayContainerResponsible.template, (go, _) => go.AddComponent<WayContainerResponsible>());
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        if (OnlineSessionEvents.connectArena == (Action)ConnectToServer) OnlineSessionEvents.connectArena = null;
    }

    protected override void onJoinedRoom()
    {
        var room = client.CurrentRoom;
        if (room == null) return;
        isMasterClient = client.IsMasterClient;
        string name = PlayerModel.instance.shownName;
        if (!string.IsNullOrEmpty(name)) client.SetNickName(name);
        Debug.Log($"joined arena {room.Name} as #{client.LocalPlayer.ActorNumber} with {room.PlayerCount} player(s)");
        client.LocalPlayer.SetCustomProperties(new Dictionary<string, object?> { [OnlineKeys.destroyed] = null });
        info("");
        OnlineSessionEvents.arenaJoinedRoom?.Invoke(room.PlayerCount);
        if (isMasterClient && robotPV == null) spawnBot();
        ArenaScoreboard.instance?.initAndUpdate();
    }

    /// <summary>The master puts the bot on a random bot start.</summary>
    public void spawnBot()
    {
        if (robotTransform.Count == 0 && GameObject.Find("BotSpawnPoints") is { } points)
            for (int i = 0; i < points.transform.childCount; i++) robotTransform.Add(points.transform.GetChild(i));
        if (WayContainerResponsible.instance == null && !client.InstantiateRoomObject(WayContainerResponsible.template, Vector3.Zero, Quaternion.Identity))
            Debug.LogWarning("arena: the service refused the bot's route");
        var start = robotTransform.Count > 0 ? robotTransform[GameRandom.sim.Next(robotTransform.Count)] : null;
        var pos = start?.position ?? new Vector3(0, 1, 0);
        var rot = start?.rotation ?? Quaternion.Identity;
        if (!client.InstantiateRoomObject(ArenaMatch.botTemplate, pos, rot)) Debug.LogWarning("arena: the service refused the bot");
    }

    protected override void onPlayerEnteredRoom(Player other)
    {
        Debug.Log($"{other} entered the arena");
        ArenaScoreboard.instance?.initAndUpdate();
    }

    protected override void onPlayerLeftRoom(Player other)
    {
        Debug.Log($"{other} left the arena");
        if (GameManager.Instance.gameType != Enums.GameType.Arena) return;
        if (!isMasterClient && client.IsMasterClient)
        {
            if (other[OnlineKeys.robotDestroyed] is false)
            {
                getRobotCustomProps(other);
                takeControlOnRobot();
            }
            isMasterClient = true;
        }
        ArenaScoreboard.instance?.removed(other.ActorNumber);
    }

    /// <summary>The bot's card moves into this client's table, from the master who left.</summary>
    public void getRobotCustomProps(Player otherPlayer)
    {
        var me = client.LocalPlayer;
        me.SetCustomProperties(new Dictionary<string, object?>
        {
            [OnlineKeys.robotIconPath] = otherPlayer[OnlineKeys.robotIconPath] as string,
            [OnlineKeys.robotDestroyed] = otherPlayer[OnlineKeys.robotDestroyed] is bool b && b,
            [OnlineKeys.robotKills] = otherPlayer[OnlineKeys.robotKills] is int k ? k : 0,
            [OnlineKeys.robotName] = otherPlayer[OnlineKeys.robotName] as string,
        });
        if (GameManager.Instance.playerRefference?.nexoView is { } own)
            me.SetCustomProperties(new Dictionary<string, object?> { [OnlineKeys.targetId] = own.ViewId });
    }

    /// <summary>The bot's copy here becomes the driven bot, keeping its car and health.</summary>
    public LocalVehicle? takeControlOnRobot()
    {
        var view = robotPV;
        if (view?.Tag is not NetworkCarrier carrier || carrier == null) return null;
        var remote = carrier.GetComponent<RemoteVehicle>();
        if (remote == null) return carrier.GetComponent<LocalVehicle>();
        var car = remote.synchronisableObject;
        float health = remote.health;
        // the copy must not take the car with it when it goes
        remote.synchronisableObject = null;
        view.ObservedComponents.Remove(remote);
        Destroy(remote);
        if (car == null) return null;
        var local = carrier.gameObject.AddComponent<LocalVehicle>();
        local.nexoView = view;
        local.initOnNewMaster(car, isBot: true, health);
        view.ObservedComponents.Add(local);
        carrier.GetComponent<InstantiationBotResponsibleScript>()?.driveHere(local);
        Debug.Log($"took the bot over with health {health}");
        return local;
    }
}
