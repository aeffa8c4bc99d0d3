/*
 * Starts a LiteNetLib socket on construction, sends hand-built protocol messages through it and
 * tallies what comes back. A caller connects, waits until `IsConnected` is true, then uses either
 * the typed helpers, which encode into one shared writer, or `Send` and `SendMany` with bytes of
 * its own choosing. Replies arrive on the transport's threads, with no polling, and end up in
 * counters, a failure queue and the close fields, which the caller reads from its own thread.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Varnok.Net;

/// <summary>
/// A bare transport peer that speaks the room protocol by hand, from a chosen local address (any of
/// 127.0.0.0/8 on loopback), and can say anything: for abuse tests and the abuse soak.
/// </summary>
public sealed class RawClient : INetEventListener, IDisposable
{
    public readonly NetManager Net;
    /// <summary>
    /// Shared by the typed helpers, and each one overwrites the last message, so call them from one
    /// thread at a time.
    /// </summary>
    readonly WireWriter w = new(1024);
    public NetPeer? Peer;
    public volatile bool Closed;
    /// <summary>Why the transport closed the connection, and the server's reason when it sent one.</summary>
    public DisconnectReason? CloseCause;
    public string? CloseReason;
    /// <summary>Messages of OperationFailed that came back (the server's reason).</summary>
    public readonly ConcurrentQueue<string> Failures = new();
    public int JoinedRooms;
    public long Received;

    /// <param name="maxFragments">Fragments this peer will send one message in (the server takes <see cref="RoomServer.MaxFragments"/>).</param>
    public RawClient(string localAddress = "127.0.0.1", int maxFragments = RoomServer.MaxFragments)
    {
        // Unsynced events run the callbacks directly on the transport's threads. Auto-recycling
        // reclaims a reader once its callback returns, so nothing may keep it. The clamp stops the
        // cast from wrapping: 70000 becomes 65535, not 4464.
        Net = new NetManager(this) { IPv6Enabled = false, UnsyncedEvents = true, AutoRecycle = true, MaxFragmentsCount = (ushort)Math.Clamp(maxFragments, 1, ushort.MaxValue) };
        // Port 0 lets the system pick a free port, so many clients can share one address.
        Net.Start(IPAddress.Parse(localAddress), IPAddress.IPv6Any, 0);
    }

    public bool IsConnected => Peer?.ConnectionState == ConnectionState.Connected;

    public void Connect(string host, int port, string appId = NetSettings.DefaultAppId, string version = NetSettings.DefaultAppVersion, string nick = "raw")
    {
        // The connection request carries no op code, only the version byte and three strings.
        // `host` must be a numeric address, since it is parsed without name lookup.
        var hello = new WireWriter(); hello.Byte(Protocol.Version); hello.String(appId); hello.String(version); hello.String(nick);
        Connect(host, port, hello.ToArray());
    }

    /// <summary>Connects with any bytes as the connection request.</summary>
    public void Connect(string host, int port, byte[] hello) => Peer = Net.Connect(new IPEndPoint(IPAddress.Parse(host), port), hello);

    public void Send(ReadOnlySpan<byte> data, DeliveryMethod m = DeliveryMethod.ReliableOrdered)
    {
        // One local copy keeps the check and the send on the same peer if `Connect` replaces it
        // meanwhile. Without a connection the message is silently dropped.
        var p = Peer;
        if (p == null || p.ConnectionState != ConnectionState.Connected) return;
        try { p.Send(data.ToArray(), m); } catch (TooBigPacketException) { }
    }

    /// <summary>Many messages at once, sent together.</summary>
    public void SendMany(ReadOnlySpan<byte> data, int times, DeliveryMethod m = DeliveryMethod.ReliableOrdered)
    {
        var p = Peer;
        if (p == null || p.ConnectionState != ConnectionState.Connected) return;
        var bytes = data.ToArray();
        for (int i = 0; i < times; i++) p.Send(bytes, m);
        // Wakes the transport's thread now instead of leaving the queued messages until its next
        // update.
        Net.TriggerUpdate();
    }

    /// <summary>
    /// Clears the writer and puts down the two header bytes, so `JoinLobby` starts 2, 1. It returns
    /// `w` itself, which lets callers chain the first field and write the rest to `w`.
    /// </summary>
    WireWriter Begin(Op op) { Protocol.Begin(w, op); return w; }

    public void JoinLobby(string lobby) { Begin(Op.JoinLobby).String(lobby); Send(w.Span); }
    public void CreateRoom(string name, RoomOptions o) { Begin(Op.CreateRoom).String(name); o.Write(w); Send(w.Span); }
    public void JoinRoom(string name) { Begin(Op.JoinRoom).String(name); w.String(""); Send(w.Span); }
    public void LeaveRoom() { Begin(Op.LeaveRoom).Bool(false); Send(w.Span); }
    public void Rpc(int viewId, string method, params object?[] args)
    {
        Begin(Op.Rpc).Int(viewId); w.String(method); w.Byte((byte)RpcTarget.Others); ValueCodec.WriteArray(w, args);
        Send(w.Span);
    }
    public void SetProperties(int actor, Dictionary<string, object?> changes)
    {
        Begin(Op.SetProperties).Int(actor); ValueCodec.WriteTable(w, changes);
        Send(w.Span);
    }

    public void OnPeerConnected(NetPeer peer) { }
    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (info.AdditionalData.AvailableBytes > 0 && DisconnectNotice.TryDecode(info.AdditionalData.GetRemainingBytesSpan(), out _, out var m)) CloseReason = m;
        CloseCause = info.Reason;
        // Set last: the field is volatile, so a thread that sees it true also sees the cause and
        // reason.
        Closed = true;
    }
    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod m)
    {
        // Counted before decoding, so a message that fails to parse still counts.
        Interlocked.Increment(ref Received);
        try
        {
            var r = new WireReader(reader.GetRemainingBytesSpan());
            var op = Protocol.ReadHeader(ref r);
            // The byte and the int come before the text and must be read to reach it.
            if (op == Op.OperationFailed) { r.Byte(); r.Int(); Failures.Enqueue(r.String()); }
            else if (op == Op.JoinedRoom) Interlocked.Increment(ref JoinedRooms);
        }
        catch (ProtocolException) { }
    }
    public void OnNetworkReceiveUnconnected(IPEndPoint ep, NetPacketReader reader, UnconnectedMessageType t) { }
    public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    /// <summary>
    /// This peer only dials out, so incoming requests are turned away.
    /// </summary>
    public void OnConnectionRequest(ConnectionRequest request) => request.Reject();
    public void OnMessageDelivered(NetPeer peer, object userData) { }
    public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    public void Dispose() => Net.Stop();
}
