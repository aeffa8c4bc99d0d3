using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using LiteNetLib;

namespace Varnok.Net;

/// <summary>
/// The room server: lobbies, rooms, actors, properties, network objects, remote calls and the object stream,
/// over LiteNetLib. Network events arrive on LiteNetLib's threads and are handled under one lock; a message
/// that fails a check is dropped and scored against its connection, which is closed when the score runs high.
/// </summary>
public sealed partial class RoomServer : INetEventListener, IDisposable
{
    readonly RoomServerOptions options;
    readonly NetManager net;
    readonly object sync = new();
    readonly INetClock clock;
    readonly Dictionary<string, ServerRoom> rooms = new(StringComparer.Ordinal);
    readonly ServerCounters counters = new();
    readonly WireWriter w = new(1024);
    readonly WireWriter relay = new(1024);
    Timer? housekeeping;
    int nextConnectionId = 1;
    long roomSerial;

    public RoomServer(RoomServerOptions options)
    {
        this.options = options;
        clock = options.Clock ?? new SystemNetClock();
        net = new NetManager(this)
        {
            UnsyncedEvents = true,
            AutoRecycle = true,
            IPv6Enabled = false,
            DisconnectTimeout = options.DisconnectTimeoutMs,
            UpdateTime = options.UpdateTimeMs,
            MaxFragmentsCount = 128,
        };
    }

    public RoomServerOptions Options => options;
    public bool IsRunning => net.IsRunning;
    /// <summary>The bound port (the chosen one when started with port 0).</summary>
    public int Port => net.LocalPort;
    /// <summary>Server time in seconds since start.</summary>
    public double Now => clock.Now;

    public void Start()
    {
        if (!net.Start(IPAddress.Parse(options.BindAddress), IPAddress.IPv6Any, options.Port))
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        housekeeping = new Timer(_ => Housekeep(), null, 100, 100);
        Log($"listening on {options.BindAddress}:{Port} app={options.AppId} version={options.AppVersion ?? "*"}");
    }

    /// <summary>Stops the server. Without <paramref name="tellClients"/> the clients find out by time-out.</summary>
    public void Stop(bool tellClients = true)
    {
        housekeeping?.Dispose();
        housekeeping = null;
        net.Stop(tellClients);
        lock (sync) { rooms.Clear(); counters.Rooms = 0; counters.Players = 0; counters.Connections = 0; }
    }

    public void Dispose() => Stop();

    public ServerCounters Snapshot() { lock (sync) return counters.Clone(); }

    public string StatusLine() => Snapshot().StatusLine();

    /// <summary>Names of the rooms of one lobby, for tests and tools.</summary>
    public string[] RoomNames(string lobby) { lock (sync) return rooms.Values.Where(r => r.Lobby == lobby).Select(r => r.Name).ToArray(); }

    void Log(string message) => options.Log?.Invoke(message);

    // ---- LiteNetLib events -------------------------------------------------------------------------------

    public void OnConnectionRequest(ConnectionRequest request)
    {
        string? refusal;
        string nick = "";
        try
        {
            var r = new WireReader(request.Data.GetRemainingBytesSpan());
            byte version = r.Byte();
            string appId = r.String(128);
            string appVersion = r.String(128);
            nick = r.String(128);
            refusal = version != Protocol.Version ? $"protocol version {version} is not the server's {Protocol.Version}"
                : appId != options.AppId ? $"application id '{appId}' is not served here"
                : options.AppVersion != null && appVersion != options.AppVersion ? $"application version '{appVersion}' does not match the server's '{options.AppVersion}'"
                : null;
        }
        catch (ProtocolException e) { refusal = "malformed connection request: " + e.Message; }

        lock (sync)
        {
            if (refusal == null && counters.Connections >= options.MaxConnections) refusal = "server full";
            if (refusal != null)
            {
                counters.Refused++;
                Log($"refused {request.RemoteEndPoint}: {refusal}");
                request.RejectForce(DisconnectNotice.Encode(DisconnectNotice.Refused, refusal));
                return;
            }
            var peer = request.Accept();
            var c = new ServerConnection(peer, nextConnectionId++, nick, Now, options);
            peer.Tag = c;
            counters.Connections++;
            Log($"connection {c.Id} from {request.RemoteEndPoint} ({c.NickName})");
            Protocol.Begin(w, Op.Welcome);
            w.Int(c.Id);
            w.Double(Now);
            Send(c, w, DeliveryMethod.ReliableOrdered);
        }
    }

    // the connection is set up and greeted in OnConnectionRequest: LiteNetLib may call this from inside Accept
    public void OnPeerConnected(NetPeer peer) { }

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        lock (sync)
        {
            if (peer.Tag is not ServerConnection c) return;
            peer.Tag = null;
            counters.Connections--;
            Log($"connection {c.Id} closed: {info.Reason}");
            if (c.Room != null) LeaveRoom(c, inactive: !c.Kicked && c.Room.Options.PlayerTtl > 0);
        }
    }

    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) => Log($"socket error {socketError} from {endPoint}");

    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

    public void OnMessageDelivered(NetPeer peer, object userData) { }

    public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }

    public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }

    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        var data = reader.GetRemainingBytesSpan();
        lock (sync)
        {
            if (peer.Tag is not ServerConnection c || c.Kicked) return;
            counters.MessagesIn++;
            counters.BytesIn += data.Length;
            double now = Now;
            if (!c.Admit(data.Length, now, options)) { Drop(c, DropReason.Flood, null); return; }
            if (data.Length > options.MaxMessageBytes) { Drop(c, DropReason.Oversize, $"{data.Length} bytes"); return; }
            try { Handle(c, data); }
            catch (ProtocolException e) { Drop(c, DropReason.Malformed, e.Message); }
            catch (ArgumentException e) { Drop(c, DropReason.Malformed, e.Message); }
        }
    }

    // ---- helpers ---------------------------------------------------------------------------------------

    void Send(ServerConnection c, WireWriter msg, DeliveryMethod method)
    {
        c.Peer.Send(msg.Buffer, 0, msg.Length, method);
        counters.MessagesOut++;
    }

    void SendToRoom(ServerRoom room, WireWriter msg, ServerConnection? except, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        foreach (var a in room.Actors.Values)
            if (a.Connection != null && a.Connection != except) Send(a.Connection, msg, method);
    }

    /// <summary>Counts and scores a dropped message; closes the connection when it keeps misbehaving.</summary>
    void Drop(ServerConnection c, DropReason reason, string? detail)
    {
        counters.Drops++;
        counters.DropsBy[(int)reason]++;
        bool kick = c.Violate(Now, options);
        if (kick && !c.Kicked)
        {
            c.Kicked = true;
            counters.Kicked++;
            Log($"connection {c.Id} closed for misbehaving (last: {reason}{(detail != null ? ": " + detail : "")})");
            net.DisconnectPeer(c.Peer, DisconnectNotice.Encode(DisconnectNotice.Kicked, $"too many rejected messages ({reason})"));
        }
    }

    static string NewToken() => Convert.ToHexString(RandomNumberGenerator.GetBytes(12));

    void Housekeep()
    {
        lock (sync)
        {
            double now = Now;
            List<ServerRoom>? dead = null;
            foreach (var room in rooms.Values.ToList())
            {
                List<RoomActor>? expired = null;
                foreach (var a in room.Actors.Values)
                    if (a.Inactive && now - a.InactiveSince >= room.Options.PlayerTtl / 1000.0) (expired ??= new()).Add(a);
                if (expired != null) foreach (var a in expired) RemoveActor(room, a);
                if (room.Actors.Count == 0 && room.EmptySince >= 0 && now - room.EmptySince >= room.Options.EmptyRoomTtl / 1000.0)
                    (dead ??= new()).Add(room);
            }
            if (dead != null) foreach (var room in dead) RemoveRoom(room);
        }
    }

    void RemoveRoom(ServerRoom room)
    {
        rooms.Remove(room.Name);
        counters.Rooms = rooms.Count;
        Log($"room {room.Name} removed");
    }
}

/// <summary>Reason a server closes or refuses a connection, carried in the disconnect packet.</summary>
public static class DisconnectNotice
{
    public const byte Refused = 1;
    public const byte Kicked = 2;

    public static byte[] Encode(byte kind, string message)
    {
        var w = new WireWriter(64);
        w.Byte(Protocol.Version); w.Byte(kind); w.String(message.Length > 200 ? message[..200] : message);
        return w.ToArray();
    }

    public static bool TryDecode(ReadOnlySpan<byte> data, out byte kind, out string message)
    {
        kind = 0; message = "";
        try
        {
            var r = new WireReader(data);
            if (r.Byte() != Protocol.Version) return false;
            kind = r.Byte();
            message = r.String();
            return true;
        }
        catch (ProtocolException) { return false; }
    }
}
