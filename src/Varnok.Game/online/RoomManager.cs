using Varnok.Net;

/// <summary>
/// What the race's and the arena's room managers share: connect, the mode's lobby, a random room or a new
/// one, the room's callbacks handed to the mode, the connection watch and the way out. One manager lives
/// in a driving scene and hears the process's client while it is enabled.
/// </summary>
public abstract class RoomManager : Behaviour
{
    /// <summary>Reached the service at least once in this scene.</summary>
    public bool alreadyConnected;
    /// <summary>The last acknowledgement stamp seen from the service.</summary>
    public int m_LastNexoACKTime;
    /// <summary>Service time when that stamp last moved; 0 until it first does.</summary>
    public double m_LastNexoACKTimeReceived;
    public bool isPaused;
    /// <summary>The lost-connection routine runs (it runs once).</summary>
    public bool lostConnection;

    public const float ackSilenceSeconds = 15f;
    public const float lostConnectionDelay = 3f;
    public const int playerTtlMs = 4000, emptyRoomTtlMs = 5000;

    /// <summary>The lobby this mode's rooms live in: race and arena players never meet.</summary>
    public abstract string lobbyName { get; }
    public abstract byte maxRoomPlayers { get; }

    protected static RoomClient client => OnlineService.client;

    /// <summary>One line of connection news for the player (and the log).</summary>
    public static Action<string>? infoLabel;

    internal static void ResetStatics() => infoLabel = null;

    protected static void info(string text)
    {
        if (text.Length > 0) Debug.Log(text);
        infoLabel?.Invoke(text);
    }

    public override void OnEnable()
    {
        var c = client;
        c.ConnectedToMaster += onConnectedToMaster;
        c.Disconnected += onDisconnected;
        c.JoinedLobby += onJoinedLobby;
        c.LeftLobby += onLeftLobby;
        c.JoinRandomFailed += onJoinRandomFailed;
        c.CreateRoomFailed += onCreateRoomFailed;
        c.JoinRoomFailed += onJoinRoomFailed;
        c.JoinedRoom += onJoinedRoom;
        c.PlayerEntered += onPlayerEnteredRoom;
        c.PlayerLeft += onPlayerLeftRoom;
        c.ObjectInstantiated += NetworkCarriers.onInstantiated;
        c.ObjectDestroyed += NetworkCarriers.onDestroyed;
        registerTemplates();
    }

    /// <summary>The carriers this mode's service objects become.</summary>
    protected virtual void registerTemplates() =>
        NetworkCarriers.register(InstantiationResponsibleScript.template, (go, _) => go.AddComponent<InstantiationResponsibleScript>());

    public override void OnDisable()
    {
        if (!OnlineService.exists) return;
        var c = client;
        c.ConnectedToMaster -= onConnectedToMaster;
        c.Disconnected -= onDisconnected;
        c.JoinedLobby -= onJoinedLobby;
        c.LeftLobby -= onLeftLobby;
        c.JoinRandomFailed -= onJoinRandomFailed;
        c.CreateRoomFailed -= onCreateRoomFailed;
        c.JoinRoomFailed -= onJoinRoomFailed;
        c.JoinedRoom -= onJoinedRoom;
        c.PlayerEntered -= onPlayerEnteredRoom;
        c.PlayerLeft -= onPlayerLeftRoom;
        c.ObjectInstantiated -= NetworkCarriers.onInstantiated;
        c.ObjectDestroyed -= NetworkCarriers.onDestroyed;
    }

    // ---- the sequence ----

    public void ConnectToServer()
    {
        info("Connecting to nexo server");
        var c = client;
        if (c.IsConnectedAndReady)
        {
            if (!reconnectWhenReady) { onConnectedToMaster(); return; }
            c.Disconnect();
        }
        // the previous drive's session may still be closing: its last callbacks run first
        if (c.State != ClientState.Disconnected) c.Disconnect();
        if (!OnlineService.connect()) info("Could not start the connection");
    }

    /// <summary>The race starts its session afresh; the arena keeps a ready one.</summary>
    protected virtual bool reconnectWhenReady => true;

    protected virtual void onConnectedToMaster()
    {
        alreadyConnected = true;
        client.JoinLobby(lobbyName);
    }

    /// <summary>Set once the manager has started looking for a room (the wait for a room counts from here).</summary>
    protected bool searching;

    protected virtual void onJoinedLobby(string lobby)
    {
        info("Joined Lobby");
        searching = true;
        client.JoinRandomRoom(maxRoomPlayers);
    }

    protected virtual void onLeftLobby() => Debug.Log("left the lobby");

    protected virtual void onJoinRandomFailed(int code, string message)
    {
        info("Joining to random room has failed!, Creating new room...");
        createRoom();
    }

    protected void createRoom()
    {
        beforeCreateRoom();
        client.CreateRoom(null, roomOptions(maxRoomPlayers));
    }

    public static RoomOptions roomOptions(byte maxPlayers) =>
        new() { MaxPlayers = maxPlayers, IsVisible = true, IsOpen = true, PlayerTtl = playerTtlMs, EmptyRoomTtl = emptyRoomTtlMs };

    protected virtual void beforeCreateRoom() { }

    protected virtual void onCreateRoomFailed(int code, string message)
    {
        info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Creating room was failed {0} :: {1}", code, message));
        if (client.IsConnectedAndReady) client.JoinRandomRoom(maxRoomPlayers);
    }

    protected virtual void onJoinRoomFailed(int code, string message)
    {
        Debug.Log(code.ToString(System.Globalization.CultureInfo.InvariantCulture) + " join room failed " + message);
        if (code == ErrorCode.RoomDoesNotExist) createRoom();
    }

    protected abstract void onJoinedRoom();
    protected abstract void onPlayerEnteredRoom(Player other);
    protected abstract void onPlayerLeftRoom(Player other);

    protected virtual void onDisconnected(DisconnectCause cause, string message)
    {
        // a silent server is the connection watch's to judge
        if (cause == DisconnectCause.ServerTimeout) return;
        Debug.Log($"room service: disconnected ({cause}: {message})");
        if (cause is DisconnectCause.ConnectFailed or DisconnectCause.RefusedByServer && !alreadyConnected)
        {
            info(cause == DisconnectCause.RefusedByServer ? "The server refused us: " + message : "No server answered");
            startLostConnection();
        }
    }

    // ---- connection watch ----

    public override void Update() => watchConnection();

    public void watchConnection()
    {
        var c = client;
        if (c.IsConnected)
        {
            if (c.LastAckTimestamp != m_LastNexoACKTime)
            {
                m_LastNexoACKTime = c.LastAckTimestamp;
                m_LastNexoACKTimeReceived = c.ServiceTime;
            }
            else if (m_LastNexoACKTimeReceived != 0 && c.ServiceTime - m_LastNexoACKTimeReceived > ackSilenceSeconds && !isPaused && !lostConnection)
            {
                Debug.Log("lose internet connection");
                startLostConnection();
            }
        }
        else if (alreadyConnected)
        {
            alreadyConnected = false;
            startLostConnection();
        }
    }

    /// <summary>Back to the garage a few seconds after the connection went; started once however long the cause lasts.</summary>
    public void startLostConnection()
    {
        if (lostConnection) return;
        lostConnection = true;
        onConnectionLost();
        StartCoroutine(lostConnectionRoutine());
    }

    /// <summary>What the mode shows when its connection is gone.</summary>
    protected virtual void onConnectionLost() => info("Connection lost");

    /// <summary>How many times a lost connection sent this scene to the garage (one per scene, by design).</summary>
    public int garageReturns;

    IEnumerator lostConnectionRoutine()
    {
        yield return new WaitForSecondsRealtime(lostConnectionDelay);
        garageReturns++;
        leaveToGarage();
    }

    protected virtual void leaveToGarage()
    {
        var hud = GameMenuManager.instance;
        if (hud != null) hud.Garage();
        else { Disconnect(); SceneManager.LoadScene("Garage"); }
    }

    /// <summary>Leaves lobby and room (the seat kept for its time-to-live) and the service.</summary>
    public static void Disconnect()
    {
        // leaving on purpose is not a lost connection
        foreach (var m in FindObjectsOfType<RoomManager>()) { m.alreadyConnected = false; m.lostConnection = true; }
        if (!OnlineService.exists) return;
        var c = client;
        if (c.InRoom && c.IsConnectedAndReady) c.LocalPlayer.SetCustomProperties(new Dictionary<string, object?> { ["car_position"] = null });
        OnlineService.disconnect();
    }
}
