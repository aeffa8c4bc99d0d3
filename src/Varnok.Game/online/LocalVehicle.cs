using System.Globalization;
using Varnok.Net;
using Varnok.Platform.Vehicles;

/// <summary>
/// The car this client controls (the player's, or the arena bot on the master client): writes its state
/// into the stream. Its class-wide setters publish the player's properties from <see cref="car"/>.
/// </summary>
public class LocalVehicle : VehicleBehaviour
{
    /// <summary>The record of the car whose properties are published.</summary>
    public static CarDataHolder? car;

    internal static new void ResetStatics() => car = null;

    public override void Start()
    {
        // the bot is driven by its AI, which writes the controller's inputs
        if (carController == null || isBot) return;
        carController.SetExternalControl(false);
        carController.SetCanControl(true);
    }

    public override VehicleBehaviour Init(GameObject target, bool isBot)
    {
        base.Init(target, isBot);
        health = GameManager.Instance.health;
        target.name = "((LocalVehicle))";
        if (carController == null) return this;
        if (isBot)
        {
            carController.SetExternalControl(true);
            carController.SetCanControl(false);
            return this;
        }
        var gm = GameManager.Instance;
        gm.playerRefference = this;
        gm.qarv_CarController = carController;
        VehicleSceneManager.RegisterPlayerVehicle(carController);
        carController.SetCanControl(true);
        var cam = VehicleSceneManager.activePlayerCamera;
        if (cam != null) cam.SetTarget(carController);
        return this;
    }

    public override VehicleBehaviour initOnNewMaster(GameObject target, bool isBot, float health)
    {
        base.initOnNewMaster(target, isBot, health);
        target.name = "((LocalRobot))" + (nexoView?.ViewId.ToString(CultureInfo.InvariantCulture) ?? "");
        carController?.SetExternalControl(true);
        carController?.SetCanControl(false);
        this.health = health;
        return this;
    }

    public override void OnSerializeNetworkView(NetStream stream, MessageInfo info)
    {
        if (blockSynch || !stream.IsWriting) return;
        bool arena = GameManager.Instance.gameType == Enums.GameType.Arena;
        if (arena && !isBot) GameManager.Instance.health = health;
        if (carController != null) capture(carController);
        for (int i = 0; i < wheelColliders.Length && i < cambers.Length; i++) cambers[i] = wheelColliders[i].camber;
        var values = new List<object?>(96);
        writeState(values, arena);
        foreach (var v in values) stream.SendNext(v);
    }

    // ---- the arena: this client drives the car that was hit ----

    bool deathSent;

    /// <summary>The defence of the damaged car itself: the player's record for the own car, none for the bot.</summary>
    public float defence => isBot ? 0 : GameManager.Instance.carDataHolder?.defence ?? 0;

    public override void receiveDamage(float damage, int strikerId, MessageInfo info)
    {
        if (isDestroyed || deathSent) return;
        health -= ArenaRules.healthLoss(damage, defence);
        if (health > 0) return;
        health = 0;
        deathSent = true;
        nexoView?.RPC("doDeathRPC", RpcTarget.All, strikerId);
    }

    public override void doDeath(int strikerId, MessageInfo info)
    {
        if (isDestroyed) return;
        Debug.Log("Local player was dead, showing some popups , etc.");
        isDestroyed = true;
        carController?.SetCanControl(false);
        explode();
        ArenaMatch.carDied?.Invoke(this);
        var me = OnlineService.client.LocalPlayer;
        if (isBot)
        {
            // the bot is driven by the master, so its state is the master's own to write
            me.SetCustomProperties(new Dictionary<string, object?> { [OnlineKeys.robotDestroyed] = true });
            nexoView?.RPC("updateDashboardRPC", RpcTarget.All);
            nexoView?.RPC("clearFromScene", RpcTarget.All);
            nexoView?.Destroy();
            return;
        }
        me.SetCustomProperties(new Dictionary<string, object?> { [OnlineKeys.destroyed] = true });
        GameManager.Instance.gameFinished = true;
        nexoView?.RPC("updateDashboardRPC", RpcTarget.All);
        ArenaMatch.localPlayerDied?.Invoke(nexoView?.Owner);
    }

    // ---- the player's published properties ----

    static RoomClient client => OnlineService.client;

    static void publish(IReadOnlyDictionary<string, object?> keys)
    {
        if (!client.InRoom) return;
        client.LocalPlayer.SetCustomProperties(keys);
    }

    static void publish(string key, object? value) => publish(new Dictionary<string, object?> { [key] = value });

    public static void setPlayerId() => publish(OnlineKeys.playerId, client.LocalPlayer.ActorNumber);
    public static void setKills(int kills = 0) => publish(OnlineKeys.kills, kills);
    public static void setCarIconPath() { if (car != null) publish(OnlineKeys.carIconPath, "Vehicles/Icons/" + car.carName); }

    public static void setCarPath()
    {
        if (car == null) return;
        string path = "Vehicles/" + car.carName;
        Debug.Log("publishing car_path " + path);
        publish(OnlineKeys.carPath, path);
    }

    static void setColor(string prefix, Enums.Colors which)
    {
        if (car == null) return;
        var c = car.getCarSpecificColor(which);
        publish(new Dictionary<string, object?> { [prefix + "_r"] = c.r, [prefix + "_g"] = c.g, [prefix + "_b"] = c.b, [prefix + "_a"] = c.a });
    }

    public static void setCarBodyColor() => setColor(OnlineKeys.bodyColor, Enums.Colors.Body);
    public static void setCarGlassColor() => setColor(OnlineKeys.glassColor, Enums.Colors.Glass);
    public static void setCarDiskColor() => setColor(OnlineKeys.diskColor, Enums.Colors.Disk);
    public static void setCarCaliperColor() => setColor(OnlineKeys.caliperColor, Enums.Colors.Caliper);

    /// <summary>The stored body heights; 0 (never stored) tells the readers to keep the model's own travel.</summary>
    public static void setFrontHeightAndRearHeight()
    {
        if (car == null) return;
        float front = car.getFrontBodyHeight;
        float rear = car.getBackBodyHeight;
        publish(OnlineKeys.frontHeight, front);
        publish(OnlineKeys.rearHeight, rear);
    }


    /// <summary>The wheel models the car wears, so the others build it with the same rims and tyres.</summary>
    public static void setCarWheels()
    {
        if (car == null) return;
        publish(new Dictionary<string, object?> { [OnlineKeys.diskPath] = car.getSelectedCarDiskPath(), [OnlineKeys.tyrePath] = car.getSelectedCarTyrePath() });
    }

    public static void setCarRepairPosition(Vector3 position) => publish(OnlineKeys.carPosition, position);
    public static void deleteCarRepairPosition() => publish(OnlineKeys.carPosition, null);

    /// <summary>The bot's card on the master client: icon, alive, no kills, a name.</summary>
    public static void setRobotsProperties()
    {
        if (!client.IsMasterClient) return;
        var names = GameManager.Instance.playerNames;
        publish(OnlineKeys.robotIconPath, "Vehicles/Icons/Chevrolet Corvette ZR1");
        publish(OnlineKeys.robotDestroyed, false);
        publish(OnlineKeys.robotKills, 0);
        publish(OnlineKeys.robotName, names[GameRandom.sim.Next(names.Length)]);
    }
}
