using Varnok.Net;

/// <summary>
/// The room manager of the two-player race: lobby "Online", rooms of two. It tells the driving scene when
/// it joined and when the other driver came, and while it waits alone it looks for another waiting
/// driver every few seconds, giving up (with the stake back) after <see cref="aloneTimeout"/>.
/// </summary>
public class OnlineManager : RoomManager
{
    public const byte maxRoomPlayersCount = 2;
    public const float retryJoinEvery = 5f;
    public const float aloneTimeout = 60f;

    public override string lobbyName => "Online";
    public override byte maxRoomPlayers => maxRoomPlayersCount;

    public static OnlineManager? instance;
    internal static new void ResetStatics() => instance = null;

    /// <summary>The start countdown ran (the stake is spent, a departure is a win).</summary>
    public bool raceStarted;
    /// <summary>Time spent in a room with nobody else, before the race.</summary>
    public float aloneFor;
    float nextRetry = retryJoinEvery;
    bool gaveUp, pauseHandled;

    public override void Awake()
    {
        instance = this;
        OnlineSessionEvents.connectOnline = ConnectToServer;
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        if (OnlineSessionEvents.connectOnline == (Action)ConnectToServer) OnlineSessionEvents.connectOnline = null;
        // whatever way the scene ends before the start, the stake goes back
        if (!raceStarted) OnlineBet.refund("the race never started");
    }

    static void lockForRace()
    {
        GameScript.closeInputs();
        GameMenuManager.instance?.controls?.SetActive(false);
    }

    protected override void onJoinedRoom()
    {
        var room = client.CurrentRoom;
        if (room == null) return;
        Debug.Log($"joined room {room.Name} as #{client.LocalPlayer.ActorNumber} with {room.PlayerCount} player(s)");
        if (room.PlayerCount == 2) { lockForRace(); info(""); }
        else
        {
            GameMenuManager.instance?.waitingForPLayers?.SetActive(true);
            info("In a room: waiting for another driver");
        }
        OnlineSessionEvents.onlineJoinedRoom?.Invoke(room.PlayerCount);
    }

    protected override void onPlayerEnteredRoom(Player other)
    {
        var room = client.CurrentRoom;
        if (room == null) return;
        Debug.Log($"{other} entered the room");
        aloneFor = 0;
        info("");
        lockForRace();
        OnlineSessionEvents.playerEntered?.Invoke(room.PlayerCount);
    }

    protected override void onPlayerLeftRoom(Player other)
    {
        if (client.InRoom) LocalVehicle.deleteCarRepairPosition();
        Debug.Log($"{other} left the room");
        if (!raceStarted)
        {
            // back to waiting, the stake still held: the room opens again and the car may move
            if (GameManager.Instance.gameScript is GameScript g) g.startGameStatus = false;
            if (client.CurrentRoom is { } room) room.IsOpen = true;
            GameScript.openInputs();
            GameMenuManager.instance?.controls?.SetActive(true);
            GameMenuManager.instance?.waitingForPLayers?.SetActive(true);
            info("The other driver left: waiting for another one");
            return;
        }
        var game = GameManager.Instance.gameScript as GameScript;
        if (game?.losePopup != null && game.losePopup.activeSelf) return;
        game?.showWinPopup(client.CurrentRoom?.PlayerCount ?? 1);
    }

    protected override void onDisconnected(DisconnectCause cause, string message)
    {
        base.onDisconnected(cause, message);
        if (cause == DisconnectCause.ServerTimeout) return;
        // the room is already gone here: a race that had started is lost by leaving it
        if (raceStarted && cause != DisconnectCause.DisconnectByClientLogic) (GameManager.Instance.gameScript as GameScript)?.showLosePopup();
    }

    protected override void onConnectionLost()
    {
        info("Connection lost");
        if (raceStarted) (GameManager.Instance.gameScript as GameScript)?.showLosePopup();
    }

    public override void Update()
    {
        base.Update();
        waitForOthers(Time.unscaledDeltaTime);
    }

    /// <summary>A refused room is looked for again by the wait's next retry, not at once (that would loop on the server).</summary>
    protected override void onCreateRoomFailed(int code, string message) =>
        info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Creating room was failed {0} :: {1}", code, message));

    /// <summary>Alone in a room before the start: look elsewhere now and then, give up at last.</summary>
    public void waitForOthers(float dt)
    {
        var room = client.CurrentRoom;
        if (raceStarted || gaveUp || !client.IsConnectedAndReady) return;
        // alone in a room, or still without one (a server that refuses rooms must not keep the driver waiting for ever)
        if (room != null ? room.PlayerCount != 1 : !searching) return;
        aloneFor += dt;
        showWait();
        if (aloneFor >= aloneTimeout)
        {
            gaveUp = true;
            info("Nobody came to race. Your bet is back.");
            GameMenuManager.instance?.waitingForPLayers?.SetActive(false);
            OnlineBet.refund("nobody came");
            StartCoroutine(giveUp());
            return;
        }
        if (aloneFor < nextRetry) return;
        // two drivers who each made a room would wait for ever: leave ours and look for theirs
        nextRetry = aloneFor + retryJoinEvery + (float)GameRandom.cosmetic.NextDouble();
        Debug.Log(room != null ? "alone in the room: looking for another waiting driver" : "still without a room: looking again");
        if (room != null) client.LeaveRoom();
        client.JoinRandomRoom(maxRoomPlayers);
    }

    Varnok.Platform.UI.Text? waitText;

    /// <summary>The waiting notice counts down to the moment the wait gives up.</summary>
    void showWait()
    {
        var wait = GameMenuManager.instance?.waitingForPLayers;
        if (wait == null) return;
        waitText ??= wait.GetComponent<Varnok.Platform.UI.Text>();
        if (waitText == null) return;
        int left = (int)Math.Ceiling(aloneTimeout - aloneFor);
        waitText.text = "WAITING FOR PLAYERS... " + left.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    IEnumerator giveUp()
    {
        yield return new WaitForSecondsRealtime(lostConnectionDelay);
        leaveToGarage();
    }

    /// <summary>Going to the background gives the race up, once; resuming does nothing.</summary>
    public override void OnApplicationPause(bool paused)
    {
        isPaused = paused;
        if (!paused || pauseHandled) return;
        pauseHandled = true;
        var game = GameManager.Instance.gameScript as GameScript;
        if (game?.Timer != null && game.Timer.activeSelf) game.Timer.SetActive(false);
        else GameMenuManager.instance?.waitingForPLayers?.SetActive(false);
        if ((client.CurrentRoom?.PlayerCount ?? 0) < 2) leaveToGarage();
        else game?.showLosePopup();
        Disconnect();
    }
}
