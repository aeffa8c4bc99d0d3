using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using LiteNetLib;

namespace Varnok.Net;

/// <summary>
/// The room server: lobbies, rooms, actors, properties, network objects, remote calls and the object stream,
/// over LiteNetLib. Network events arrive on LiteNetLib's threads and are handled under one lock; a message
/// that fails a check is dropped and scored against its connection, which is closed when the score runs high.
/// <para>
/// The port is served by several sockets at once (<see cref="RoomServerOptions.Shards"/>), each with its own
/// LiteNetLib manager and threads; the kernel spreads the clients over them by address, so players still see
/// one address and port. Object-stream relays are packed per recipient into one packet per tick
/// (<see cref="Op.StreamBatch"/>); everything else leaves at once.
/// </para>
/// </summary>
public sealed partial class RoomServer : INetEventListener, IDisposable
{
    readonly RoomServerOptions options;
    readonly NetManager[] nets;
    NetManager net => nets[0];
    readonly object sync = new();
    readonly INetClock clock;
    readonly Dictionary<string, ServerRoom> rooms = new(StringComparer.Ordinal);
    readonly ServerCounters counters = new();
    readonly WireWriter w = new(1024);
    readonly WireWriter relay = new(1024);
    readonly WireWriter scratch = new(1024);
    readonly Dictionary<IPAddress, int> connectionsFrom = new();
    readonly Dictionary<IPAddress, int> roomsFrom = new();
    readonly Dictionary<IPAddress, TokenBucket> relayFrom = new();
    /// <summary>Connections holding a stream batch that has not left yet.</summary>
    readonly List<ServerConnection> batched = new();
    readonly List<ServerRoom> sweep = new();
    Thread? flusher;
    volatile bool flushing;
    double serverRelayTokens, lastServerRefill;
    double logTokens, lastLogRefill, nextSuppressedNote;
    long suppressedSinceNote;
    Timer? housekeeping;
    int nextConnectionId = 1;
    long roomSerial;

    public RoomServer(RoomServerOptions options)
    {
        this.options = options;
        clock = options.Clock ?? new SystemNetClock();
        int shards = options.Shards > 0 ? options.Shards : RoomServerOptions.DefaultShards;
        nets = new NetManager[shards];
        for (int i = 0; i < shards; i++)
            nets[i] = new NetManager(this)
            {
                UnsyncedEvents = true,
                AutoRecycle = true,
                IPv6Enabled = false,
                DisconnectTimeout = options.DisconnectTimeoutMs,
                UpdateTime = options.UpdateTimeMs,
                MaxFragmentsCount = MaxFragments,
                // every relay takes a packet from the pool until the socket has sent it: a pool that runs dry allocates
                PacketPoolSize = PacketPool,
                // several sockets on one port: the kernel hands each client's packets to one of them
                ReuseAddress = shards > 1,
            };
        serverRelayTokens = options.MaxServerRelayBytesPerSecond * 2.0;
        logTokens = options.MaxLogLinesPerSecond * 5.0;
        LibraryLog.Install();
    }

    /// <summary>Packets each socket's transport keeps for reuse (enough for a beat of a thousand rooms in flight).</summary>
    const int PacketPool = 8192;

    /// <summary>Fragments of one reliable message the transport reassembles; larger ones it drops.</summary>
    public const int MaxFragments = 128;

    /// <summary>
    /// The largest message the transport carries to a peer in one piece of reassembly (a join snapshot must fit):
    /// the fragment count times the smallest payload a fragment has at the lowest MTU.
    /// </summary>
    public static readonly int MaxSnapshotBytes = MaxFragments * (NetConstants.InitialMtu - NetConstants.FragmentedHeaderTotalSize);

    public RoomServerOptions Options => options;
    public bool IsRunning => net.IsRunning;
    /// <summary>Sockets (each with its own transport threads) that serve the port.</summary>
    public int ShardCount => nets.Length;
    /// <summary>The bound port (the chosen one when started with port 0).</summary>
    public int Port => net.LocalPort;
    /// <summary>Server time in seconds since start.</summary>
    public double Now => clock.Now;

    /// <summary>Starts listening; throws <see cref="SocketException"/> with the operating system's own reason when it cannot.</summary>
    public void Start()
    {
        if (!IPAddress.TryParse(options.BindAddress, out var address) || address.AddressFamily != AddressFamily.InterNetwork)
            throw new SocketException((int)SocketError.AddressNotAvailable, $"'{options.BindAddress}' is not an IPv4 address");
        // the library only says that it failed; a bind of our own gets the reason (in use, not this machine's address)
        using (var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
            probe.Bind(new IPEndPoint(address, options.Port));
        if (!net.Start(address, IPAddress.IPv6Any, options.Port))
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        for (int i = 1; i < nets.Length; i++)
            if (!nets[i].Start(address, IPAddress.IPv6Any, net.LocalPort))
            {
                foreach (var n in nets) n.Stop(false);
                throw new SocketException((int)SocketError.AddressAlreadyInUse);
            }
        if (options.RelayTickMs > 0)
        {
            flushing = true;
            flusher = new Thread(FlushLoop) { IsBackground = true, Name = "room-server-flush" };
            flusher.Start();
        }
        housekeeping = new Timer(_ => Housekeep(), null, 100, 100);
        LibraryLog.Attach(this);
        Log($"listening on {options.BindAddress}:{Port} ({nets.Length} socket(s)) app={options.AppId} version={options.AppVersion ?? "*"}");
    }

    /// <summary>Stops the server. Without <paramref name="tellClients"/> the clients find out by time-out.</summary>
    public void Stop(bool tellClients = true)
    {
        housekeeping?.Dispose();
        housekeeping = null;
        flushing = false;
        flusher?.Join();
        flusher = null;
        LibraryLog.Detach(this);
        foreach (var n in nets) n.Stop(tellClients);
        lock (sync)
        {
            rooms.Clear(); connectionsFrom.Clear(); roomsFrom.Clear(); relayFrom.Clear(); batched.Clear();
            counters.Rooms = 0; counters.Players = 0; counters.Connections = 0;
        }
    }

    public void Dispose() => Stop();

    public ServerCounters Snapshot()
    {
        lock (sync)
        {
            var c = counters.Clone();
            c.PeersBySocket = nets.Select(n => n.ConnectedPeersCount).ToArray();
            return c;
        }
    }

    public string StatusLine() => Snapshot().StatusLine();

    /// <summary>Names of the rooms of one lobby, for tests and tools.</summary>
    public string[] RoomNames(string lobby) { lock (sync) return rooms.Values.Where(r => r.Lobby == lobby).Select(r => r.Name).ToArray(); }

    // per-event lines, rate-limited: a flood of joins or garbage must not become a flood of lines
    void Log(string message)
    {
        if (options.Log == null) return;
        lock (logGate)
        {
            double now = Now;
            logTokens = Math.Min(options.MaxLogLinesPerSecond * 5.0, logTokens + (now - lastLogRefill) * options.MaxLogLinesPerSecond);
            lastLogRefill = now;
            if (logTokens < 1)
            {
                suppressedSinceNote++;
                Interlocked.Increment(ref counters.LogSuppressed);
                return;
            }
            logTokens -= 1;
        }
        options.Log(message);
    }

    readonly object logGate = new();

    void NoteSuppressed()
    {
        long n;
        lock (logGate)
        {
            if (suppressedSinceNote == 0 || Now < nextSuppressedNote) return;
            n = suppressedSinceNote;
            suppressedSinceNote = 0;
            nextSuppressedNote = Now + 10;
        }
        options.Log?.Invoke($"{n} log line(s) left out in the last seconds (rate limit {options.MaxLogLinesPerSecond}/s)");
    }

    /// <summary>A line from the transport library: rate-limited like the server's own; too-big messages are counted.</summary>
    internal void LibraryLine(string line, bool oversize)
    {
        if (oversize)
        {
            // the transport reports each fragment of a message it will not reassemble ("Invalid FragmentsTotal: N"):
            // N such lines are one message
            int at = line.LastIndexOf(':');
            double part = at >= 0 && int.TryParse(line.AsSpan(at + 1).Trim(), out int total) && total > 0 ? 1.0 / total : 1.0;
            lock (logGate)
            {
                transportParts += part;
                counters.TransportDropped = (long)Math.Round(transportParts);
            }
        }
        Log("transport: " + line);
    }

    double transportParts;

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
            var from = request.RemoteEndPoint.Address;
            if (refusal == null && connectionsFrom.GetValueOrDefault(from) >= options.MaxConnectionsPerAddress)
                refusal = $"too many connections from this address (at most {options.MaxConnectionsPerAddress})";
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
            connectionsFrom[c.Address] = connectionsFrom.GetValueOrDefault(c.Address) + 1;
            if (!relayFrom.TryGetValue(c.Address, out var bucket)) relayFrom[c.Address] = bucket = new TokenBucket(options.MaxRelayBytesPerSecondPerAddress, Now);
            bucket.Users++;
            c.AddressRelay = bucket;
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
            c.Closed = true;
            counters.Connections--;
            if (connectionsFrom.TryGetValue(c.Address, out int n)) { if (n <= 1) connectionsFrom.Remove(c.Address); else connectionsFrom[c.Address] = n - 1; }
            if (--c.AddressRelay.Users == 0) relayFrom.Remove(c.Address);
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
        if (peer.Tag is ServerConnection c) Receive(c, reader.GetRemainingBytesSpan());
    }

    /// <summary>The connection of a seated player (tests that drive the receive path by hand).</summary>
    internal ServerConnection? ConnectionOf(string room, int actor)
    {
        lock (sync) return rooms.TryGetValue(room, out var r) && r.Actors.TryGetValue(actor, out var a) ? a.Connection : null;
    }

    /// <summary>One message from a connection, as the transport hands it over: checked, handled, relayed.</summary>
    internal void Receive(ServerConnection c, ReadOnlySpan<byte> data)
    {
        lock (sync)
        {
            if (c.Kicked || c.Closed) return;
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
        if (c.Kicked) return;
        c.Peer.Send(msg.Buffer, 0, msg.Length, method);
        counters.MessagesOut++;
        // a peer that never acknowledges would make the queue (and the server's memory) grow without end
        if (method is DeliveryMethod.ReliableOrdered or DeliveryMethod.ReliableUnordered
            && c.Peer.GetPacketsCountInReliableQueue(true) + c.Peer.GetPacketsCountInReliableQueue(false) > options.MaxQueuedPerPeer)
        {
            c.Kicked = true;
            counters.SlowClosed++;
            Log($"connection {c.Id} closed: more than {options.MaxQueuedPerPeer} messages wait for its acknowledgement");
            c.Peer.NetManager.DisconnectPeer(c.Peer, DisconnectNotice.Encode(DisconnectNotice.Kicked, "too far behind: messages were not acknowledged"));
        }
    }

    void SendToRoom(ServerRoom room, WireWriter msg, ServerConnection? except, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        foreach (var c in room.Members)
            if (c != except) Send(c, msg, method);
    }

    /// <summary>
    /// Adds one stream relay to <paramref name="c"/>'s batch. The batch leaves once it holds an update from
    /// every other member of the room (a room's players stream on one beat), when the next one would not fit
    /// in a single datagram, or at the flush tick, whichever comes first.
    /// </summary>
    void AddToBatch(ServerConnection c, WireWriter msg, int expected)
    {
        if (c.Kicked || c.Closed) return;
        var b = c.Batch;
        int max = c.Peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced);
        if (msg.Length + BatchHeaderBytes + 2 > max) { Send(c, msg, DeliveryMethod.Sequenced); return; }
        if (c.BatchCount > 0 && b.Length + 2 + msg.Length > max) FlushBatch(c);
        if (c.BatchCount == 0)
        {
            Protocol.Begin(b, Op.StreamBatch);
            b.UShort(0);
            if (!c.Batched) { c.Batched = true; batched.Add(c); }
        }
        b.UShort((ushort)msg.Length);
        b.Bytes(msg.Span);
        if (++c.BatchCount >= expected) FlushBatch(c);
    }

    /// <summary>Version, op code and the entry count.</summary>
    const int BatchHeaderBytes = 4;

    void FlushBatch(ServerConnection c)
    {
        if (c.BatchCount == 0) return;
        int n = c.BatchCount;
        c.Batch.PatchUShort(2, (ushort)n);
        c.BatchCount = 0;
        if (c.Kicked || c.Closed) return;
        c.Peer.Send(c.Batch.Buffer, 0, c.Batch.Length, DeliveryMethod.Sequenced);
        counters.MessagesOut++;
        counters.Batches++;
        counters.BatchedRelays += n;
    }

    void FlushLoop()
    {
        using var tick = new ManualResetEventSlim(false);
        while (flushing)
        {
            tick.Wait(options.RelayTickMs);
            lock (sync)
            {
                foreach (var c in batched) { FlushBatch(c); c.Batched = false; }
                batched.Clear();
            }
        }
    }

    /// <summary>
    /// Relays what <paramref name="from"/> said to its room: the bytes times the recipients come out of the
    /// sender's relay budget and the server's; a relay either budget cannot pay is dropped and scored.
    /// </summary>
    bool Relay(ServerConnection from, ServerRoom room, WireWriter msg, ServerConnection? except, DeliveryMethod method = DeliveryMethod.ReliableOrdered, bool batch = false)
    {
        var members = room.Members;
        int recipients = 0;
        foreach (var c in members) if (c != except) recipients++;
        if (recipients == 0) return true;
        long cost = (long)msg.Length * recipients;
        double now = Now;
        if (!from.ChargeRelay(cost, now, options) || !from.AddressRelay.Take(cost, now)) { Drop(from, DropReason.RelayBudget, $"{cost} bytes to {recipients}"); return false; }
        serverRelayTokens = Math.Min(options.MaxServerRelayBytesPerSecond * 2.0, serverRelayTokens + (now - lastServerRefill) * options.MaxServerRelayBytesPerSecond);
        lastServerRefill = now;
        if (serverRelayTokens < cost) { Drop(from, DropReason.ServerBudget, $"{cost} bytes to {recipients}"); return false; }
        serverRelayTokens -= cost;
        counters.RelayedBytes += cost;
        if (batch && options.RelayTickMs > 0)
        {
            // a full batch holds one update from each of the others
            int expected = Math.Max(1, members.Length - 1);
            foreach (var c in members) if (c != except) AddToBatch(c, msg, expected);
        }
        else SendToRoom(room, msg, except, method);
        return true;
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
            c.Peer.NetManager.DisconnectPeer(c.Peer, DisconnectNotice.Encode(DisconnectNotice.Kicked, $"too many rejected messages ({reason})"));
        }
    }

    static string NewToken() => Convert.ToHexString(RandomNumberGenerator.GetBytes(12));

    void Housekeep()
    {
        NoteSuppressed();
        lock (sync)
        {
            double now = Now;
            List<ServerRoom>? dead = null;
            // ten times a second over every room: only rooms with a kept seat or no one in them are looked into
            sweep.Clear();
            foreach (var room in rooms.Values)
                if (room.Members.Length != room.Actors.Count || room.Actors.Count == 0) sweep.Add(room);
            foreach (var room in sweep)
            {
                List<RoomActor>? expired = null;
                foreach (var a in room.Actors.Values)
                    if (a.Inactive && now - a.InactiveSince >= room.Options.PlayerTtl / 1000.0) (expired ??= new()).Add(a);
                if (expired != null) foreach (var a in expired) RemoveActor(room, a);
                if (room.Actors.Count == 0 && room.EmptySince >= 0 && now - room.EmptySince >= room.Options.EmptyRoomTtl / 1000.0)
                    (dead ??= new()).Add(room);
            }
            sweep.Clear();
            if (dead != null) foreach (var room in dead) RemoveRoom(room);
        }
    }

    void RemoveRoom(ServerRoom room)
    {
        // a room whose last kept seat expires goes with that seat and is then seen empty in the same sweep:
        // counting it off its creator's address twice would let that address hold more rooms than its cap
        if (!rooms.TryGetValue(room.Name, out var held) || held != room) return;
        rooms.Remove(room.Name);
        if (room.CreatorAddress != null && roomsFrom.TryGetValue(room.CreatorAddress, out int n))
        {
            if (n <= 1) roomsFrom.Remove(room.CreatorAddress); else roomsFrom[room.CreatorAddress] = n - 1;
        }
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
