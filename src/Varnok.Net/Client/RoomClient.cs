using System.Net;
using System.Net.Sockets;
using System.Numerics;
using LiteNetLib;

namespace Varnok.Net;

/// <summary>
/// The client of the room service. Every callback is raised from <see cref="Poll"/> (or, for a call this
/// client makes itself, from that call), so a game that polls once a frame on its main thread gets all of
/// them there, between frames. Not thread-safe: use one client from one thread.
/// </summary>
public sealed partial class RoomClient : INetEventListener, IDisposable
{
    readonly bool manualMode;
    readonly INetClock clock;
    readonly WireWriter w = new(512);
    readonly WireWriter streamWriter = new(1024);
    readonly Queue<Action> pending = new();
    readonly Dictionary<int, NetworkView> views = new();
    readonly Dictionary<int, int> sceneOwners = new();
    readonly Dictionary<string, string> rejoinTokens = new(StringComparer.Ordinal);
    NetManager? net;
    NetPeer? peer;
    NetSettings settings = new();
    double lastManualUpdate, nextPing, nextStream;
    double timeOffset;
    double bestRtt = double.MaxValue;
    int pongSamples, pingsSent;
    int nextViewSeq = 1;
    long messagesSent, messagesReceived, streamSent, streamReceived, rejected;
    bool statisticsEnabled;

    /// <param name="manualMode">Run LiteNetLib without its own threads (for many clients in one process); <see cref="Poll"/> then also sends.</param>
    /// <param name="clock">Local time for pacing and the service-time sync (the system's stopwatch unless a test drives it).</param>
    public RoomClient(bool manualMode = false, INetClock? clock = null)
    {
        this.manualMode = manualMode;
        this.clock = clock ?? new SystemNetClock();
        LocalPlayer = new Player(this, -1, "", isLocal: true);
    }

    // ---- state -----------------------------------------------------------------------------------------

    public NetSettings Settings => settings;
    public ClientState State { get; private set; } = ClientState.Disconnected;
    /// <summary>The transport is connected.</summary>
    public bool IsConnected => peer != null && peer.ConnectionState == ConnectionState.Connected;
    /// <summary>Connected and greeted by the server: requests may be sent.</summary>
    public bool IsConnectedAndReady => IsConnected && State >= ClientState.ConnectedToMaster;
    public bool InLobby => LobbyName != null;
    public string? LobbyName { get; private set; }
    public bool InRoom => CurrentRoom != null;
    public Room? CurrentRoom { get; private set; }
    public Player LocalPlayer { get; }
    public bool IsMasterClient => CurrentRoom != null && CurrentRoom.MasterClientId == LocalPlayer.ActorNumber;
    public int ConnectionId { get; private set; }
    /// <summary>Stream sends per second for the views this client controls.</summary>
    public int SerializationRate { get; set; } = 15;
    public IReadOnlyDictionary<int, NetworkView> Views => views;
    public DisconnectCause LastDisconnectCause { get; private set; }

    /// <summary>The service's clock in seconds, the same on every client of the server.</summary>
    public double ServiceTime => LocalTime + timeOffset;
    /// <summary>The server's timestamp (ms) of the last acknowledgement it sent; stops moving when the server does.</summary>
    public int LastAckTimestamp { get; private set; }
    public int RoundTripTimeMs => peer?.RoundTripTime ?? 0;

    double LocalTime => clock.Now;

    public bool NetworkStatisticsEnabled
    {
        get => statisticsEnabled;
        set { statisticsEnabled = value; if (net != null) net.EnableStatistics = value; }
    }

    public NetworkStatistics Statistics
    {
        get
        {
            var s = net?.Statistics;
            return new NetworkStatistics(s?.PacketsSent ?? 0, s?.PacketsReceived ?? 0, s?.BytesSent ?? 0, s?.BytesReceived ?? 0,
                s?.PacketLoss ?? 0, s?.PacketLossPercent ?? 0, RoundTripTimeMs, messagesSent, messagesReceived, streamSent, streamReceived, rejected);
        }
    }

    // ---- callbacks (all raised on the polling thread) -------------------------------------------------------

    public event Action? ConnectedToMaster;
    public event Action<DisconnectCause, string>? Disconnected;
    public event Action<string>? JoinedLobby;
    public event Action? LeftLobby;
    public event Action<int, string>? JoinRandomFailed;
    public event Action<int, string>? CreateRoomFailed;
    public event Action<int, string>? JoinRoomFailed;
    public event Action? JoinedRoom;
    public event Action? LeftRoom;
    public event Action<Player>? PlayerEntered;
    /// <summary>A player left; <see cref="Player.IsInactive"/> tells whether its seat is kept for a rejoin.</summary>
    public event Action<Player>? PlayerLeft;
    public event Action<Player?>? MasterClientSwitched;
    /// <summary>A player's table changed: the player and the keys written (null = removed).</summary>
    public event Action<Player, IReadOnlyDictionary<string, object?>>? PlayerPropertiesChanged;
    public event Action? RoomFlagsChanged;
    public event Action<NetworkView>? ObjectInstantiated;
    public event Action<NetworkView>? ObjectDestroyed;
    /// <summary>Another player asks for a view this client controls: the view and the asking player.</summary>
    public event Action<NetworkView, Player?>? OwnershipRequested;
    /// <summary>A view changed owner: the view and the previous owner (null for the room).</summary>
    public event Action<NetworkView, Player?>? OwnershipTransferred;
    /// <summary>Any remote call for any view (besides the view's own event).</summary>
    public event Action<NetworkView, string, object?[], MessageInfo>? RemoteCallReceived;

    // ---- connection ------------------------------------------------------------------------------------

    /// <summary>Starts connecting; <see cref="ConnectedToMaster"/> or <see cref="Disconnected"/> follows from <see cref="Poll"/>.</summary>
    /// <summary>Load tools: the local address to send from (many clients on loopback look like many machines).</summary>
    internal IPAddress? localAddress;

    public bool Connect(NetSettings s)
    {
        // the previous session's last callbacks come first, so that their handlers never see the new session
        RunPending();
        if (State != ClientState.Disconnected) return false;
        string? problem = s.Validate();
        if (problem != null) throw new ArgumentException(problem);
        settings = s.Clone();
        SerializationRate = s.SerializationRate;
        IPAddress? address = ResolveAddress(s.Address);
        net = new NetManager(this)
        {
            AutoRecycle = true,
            IPv6Enabled = false,
            DisconnectTimeout = s.DisconnectTimeoutMs,
            EnableStatistics = statisticsEnabled,
            MaxConnectAttempts = Math.Max(2, s.ConnectProbeMs / 500),
            ReconnectDelay = 500,
        };
        if (!net.Start(localAddress ?? IPAddress.Any, IPAddress.IPv6Any, 0, manualMode))
        {
            net = null;
            return false;
        }
        State = ClientState.Connecting;
        LastDisconnectCause = DisconnectCause.None;
        lastManualUpdate = LocalTime;
        if (address == null)
        {
            Teardown(DisconnectCause.ConnectFailed, $"cannot resolve '{s.Address}'");
            return true;
        }
        var hello = new WireWriter(64);
        hello.Byte(Protocol.Version); hello.String(s.AppId, 128); hello.String(s.AppVersion, 128); hello.String(LocalPlayer.NickName, 128);
        peer = net.Connect(new IPEndPoint(address, s.Port), hello.Span);
        if (peer == null) Teardown(DisconnectCause.ConnectFailed, "could not start the connection");
        Flush();
        return true;
    }

    static IPAddress? ResolveAddress(string host)
    {
        if (IPAddress.TryParse(host, out var ip)) return ip;
        try { return Dns.GetHostAddresses(host).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork); }
        catch (Exception e) when (e is SocketException or ArgumentException) { return null; }
    }

    /// <summary>Leaves lobby and room and closes the connection; <see cref="Disconnected"/> follows from the next <see cref="Poll"/>.</summary>
    public void Disconnect()
    {
        if (State == ClientState.Disconnected || net == null) return;
        Teardown(DisconnectCause.DisconnectByClientLogic, "disconnected by this client");
    }

    void Teardown(DisconnectCause cause, string message)
    {
        var n = net;
        net = null;
        peer = null;
        ClearRoom(raiseLeft: false);
        LobbyName = null;
        State = ClientState.Disconnected;
        LastDisconnectCause = cause;
        n?.Stop(cause == DisconnectCause.DisconnectByClientLogic);
        if (TryFallBack(cause)) return;
        pending.Enqueue(() => Disconnected?.Invoke(cause, message));
    }

    public void Dispose()
    {
        if (net != null) { var n = net; net = null; peer = null; n.Stop(true); }
        State = ClientState.Disconnected;
    }

    /// <summary>
    /// Receives, raises the callbacks, writes and sends the stream of the views this client controls at
    /// <see cref="SerializationRate"/>, and keeps the service clock in step. Call once per frame.
    /// </summary>
    public void Poll()
    {
        RunPending();
        if (net == null) return;
        net.PollEvents();
        RunPending();
        if (net == null) return;
        double now = LocalTime;
        if (IsConnectedAndReady)
        {
            if (now >= nextPing)
            {
                // a quick burst first, so that the clock is right within the first second
                nextPing = now + (++pingsSent < 6 ? 0.1 : Protocol.PingIntervalMs / 1000.0);
                Protocol.Begin(w, Op.Ping); w.Double(now);
                Send(w, DeliveryMethod.Unreliable);
            }
            if (CurrentRoom != null && now >= nextStream)
            {
                double period = 1.0 / Math.Clamp(SerializationRate, 1, 120);
                nextStream = NextBeat(now, timeOffset, period, CurrentRoom.beatPhase);
                WriteStreams();
            }
        }
        Flush();
    }

    /// <summary>
    /// The next stream time (local clock) on the room's beat: service time on a grid of <paramref name="period"/>
    /// shifted by the room's phase. All players of a room stream together, so the server packs their updates
    /// into one packet per recipient; rooms have different phases, so the server's load spreads over the period.
    /// A client that polls once a frame sends on its first frame at or after each beat.
    /// </summary>
    internal static double NextBeat(double now, double offset, double period, double phase)
    {
        double service = now + offset - phase * period;
        return (Math.Floor(service / period) + 1) * period + phase * period - offset;
    }

    /// <summary>Where in the stream period a room's beat falls (0..1), the same on every client: from its name.</summary>
    internal static double BeatPhase(string roomName)
    {
        uint h = 2166136261;
        foreach (char ch in roomName) { h ^= ch; h *= 16777619; }
        return (h % 1000) / 1000.0;
    }

    /// <summary>Alias of <see cref="Poll"/>.</summary>
    public void Service() => Poll();

    void RunPending()
    {
        while (pending.Count > 0) pending.Dequeue()();
    }

    void Flush()
    {
        if (net == null) return;
        if (manualMode)
        {
            double now = LocalTime;
            net.ManualUpdate((float)((now - lastManualUpdate) * 1000));
            lastManualUpdate = now;
        }
        else net.TriggerUpdate();
    }

    void Send(WireWriter msg, DeliveryMethod method)
    {
        if (peer == null) return;
        peer.Send(msg.Buffer, 0, msg.Length, method);
        messagesSent++;
    }

    /// <summary>Sends bytes as they are, bypassing every check (tests of the server's defences).</summary>
    internal void SendRaw(ReadOnlySpan<byte> data, DeliveryMethod method)
    {
        peer?.Send(data, method);
        Flush();
    }

    bool Ready(string what)
    {
        if (IsConnectedAndReady) return true;
        throw new InvalidOperationException($"{what} needs a connection to the server");
    }

    // ---- lobby and rooms -------------------------------------------------------------------------------

    public void SetNickName(string nick)
    {
        LocalPlayer.NickName = nick;
        if (!IsConnectedAndReady) return;
        Protocol.Begin(w, Op.SetNickName); w.String(nick, 64);
        Send(w, DeliveryMethod.ReliableOrdered);
    }

    public bool JoinLobby(string name)
    {
        Ready("joining a lobby");
        Protocol.Begin(w, Op.JoinLobby); w.String(name, 64);
        Send(w, DeliveryMethod.ReliableOrdered);
        return true;
    }

    public bool LeaveLobby()
    {
        if (!IsConnectedAndReady || LobbyName == null) return false;
        Protocol.Begin(w, Op.LeaveLobby);
        Send(w, DeliveryMethod.ReliableOrdered);
        return true;
    }

    /// <summary>Joins a visible, open, not full room of the current lobby; <paramref name="expectedMaxPlayers"/> 0 takes any size.</summary>
    public bool JoinRandomRoom(byte expectedMaxPlayers = 0)
    {
        Ready("joining a room");
        if (CurrentRoom != null) return false;
        State = ClientState.JoiningRoom;
        Protocol.Begin(w, Op.JoinRandomRoom); w.Byte(expectedMaxPlayers);
        Send(w, DeliveryMethod.ReliableOrdered);
        return true;
    }

    /// <summary>Creates a room in the current lobby; a null or empty name lets the server choose one.</summary>
    public bool CreateRoom(string? name, RoomOptions options)
    {
        Ready("creating a room");
        if (CurrentRoom != null) return false;
        State = ClientState.JoiningRoom;
        Protocol.Begin(w, Op.CreateRoom); w.String(name ?? "", 64); options.Write(w);
        Send(w, DeliveryMethod.ReliableOrdered);
        return true;
    }

    public bool JoinRoom(string name) => JoinRoom(name, "");

    /// <summary>Takes back the seat this client left as inactive in <paramref name="name"/>, within the player time-to-live.</summary>
    public bool RejoinRoom(string name) => rejoinTokens.TryGetValue(name, out var token) && JoinRoom(name, token);

    bool JoinRoom(string name, string token)
    {
        Ready("joining a room");
        if (CurrentRoom != null) return false;
        State = ClientState.JoiningRoom;
        Protocol.Begin(w, Op.JoinRoom); w.String(name, 64); w.String(token, 64);
        Send(w, DeliveryMethod.ReliableOrdered);
        return true;
    }

    /// <summary>Leaves the room; with <paramref name="becomeInactive"/> the seat is kept for the player time-to-live.</summary>
    public bool LeaveRoom(bool becomeInactive = false)
    {
        if (CurrentRoom == null || !IsConnectedAndReady) return false;
        Protocol.Begin(w, Op.LeaveRoom); w.Bool(becomeInactive);
        Send(w, DeliveryMethod.ReliableOrdered);
        if (!becomeInactive) rejoinTokens.Remove(CurrentRoom.Name);
        ClearRoom(raiseLeft: true);
        State = ClientState.ConnectedToMaster;
        return true;
    }

    internal void SendRoomFlags()
    {
        if (CurrentRoom == null || !IsConnectedAndReady) return;
        Protocol.Begin(w, Op.SetRoomFlags); w.Bool(CurrentRoom.isOpen); w.Bool(CurrentRoom.isVisible);
        Send(w, DeliveryMethod.ReliableOrdered);
    }

    void ClearRoom(bool raiseLeft)
    {
        if (CurrentRoom == null) return;
        foreach (var v in views.Values.Where(v => !v.IsSceneView).ToList())
        {
            views.Remove(v.ViewId);
            v.IsDestroyed = true;
            pending.Enqueue(() => ObjectDestroyed?.Invoke(v));
        }
        sceneOwners.Clear();
        foreach (var v in views.Values) v.OwnerActorNr = 0;
        CurrentRoom = null;
        LocalPlayer.ActorNumber = -1;
        LocalPlayer.properties.Clear();
        if (raiseLeft) pending.Enqueue(() => LeftRoom?.Invoke());
    }

    // ---- properties ------------------------------------------------------------------------------------

    /// <summary>
    /// Merges keys into a player's table (null removes a key). The own table changes here at once; another
    /// player's when the server confirms (it accepts only the keys it allows there).
    /// </summary>
    public bool SetPlayerProperties(int actorNumber, IReadOnlyDictionary<string, object?> changes)
    {
        if (CurrentRoom == null || !IsConnectedAndReady) return false;
        foreach (var v in changes.Values)
            if (!ValueCodec.IsSupported(v)) throw new ArgumentException($"values of type {v!.GetType().Name} cannot be sent");
        // a table written every frame with the same values (the bot's target) costs nothing on the wire
        if (actorNumber == LocalPlayer.ActorNumber && changes.All(kv => Equals(LocalPlayer[kv.Key], kv.Value))) return true;
        Protocol.Begin(w, Op.SetProperties); w.Int(actorNumber);
        ValueCodec.WriteTable(w, changes.ToList());
        Send(w, DeliveryMethod.ReliableOrdered);
        if (actorNumber == LocalPlayer.ActorNumber) Merge(LocalPlayer, changes);
        return true;
    }

    static void Merge(Player p, IReadOnlyDictionary<string, object?> changes)
    {
        foreach (var kv in changes)
        {
            if (kv.Value == null) p.properties.Remove(kv.Key);
            else p.properties[kv.Key] = kv.Value;
        }
    }
}
