/*
 * Turns what the transport reports into client state and callbacks. Poll drives it: the transport
 * hands a message to OnNetworkReceive, Receive guards against malformed data, and Handle reads the
 * header and switches on the operation, leaving the longer messages to ReadJoinedRoom and
 * ReadStream. The cases update CurrentRoom, views, sceneOwners and the clock offset before they
 * raise the matching event, so handlers see the new state. A lost connection goes through
 * OnPeerDisconnected to Teardown.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Varnok.Net;

public sealed partial class RoomClient
{
    /// <summary>
    /// Nothing happens yet: the state stays Connecting until Op.Welcome arrives, because requests
    /// need a server that has greeted the client.
    /// </summary>
    public void OnPeerConnected(NetPeer p) { }

    public void OnPeerDisconnected(NetPeer p, DisconnectInfo info)
    {
        // Teardown clears both fields before it stops the transport, so a late event of a closed
        // session cannot end the session twice or end a newer one.
        if (p != peer || net == null) return;
        DisconnectCause cause;
        string message = "";
        // The server may attach a notice with its own text. That text survives only for a rejected
        // or remotely closed connection; the other reasons overwrite it below.
        bool hasNotice = info.AdditionalData != null && info.AdditionalData.AvailableBytes > 0
            && DisconnectNotice.TryDecode(info.AdditionalData.GetRemainingBytesSpan(), out _, out message);
        switch (info.Reason)
        {
            case DisconnectReason.Timeout:
                cause = DisconnectCause.ServerTimeout; message = "the server stopped answering"; break;
            case DisconnectReason.ConnectionFailed:
                cause = DisconnectCause.ConnectFailed; message = $"no server answered at {settings.Address}:{settings.Port}"; break;
            case DisconnectReason.ConnectionRejected:
                cause = DisconnectCause.RefusedByServer; if (!hasNotice) message = "refused by the server"; break;
            case DisconnectReason.RemoteConnectionClose:
                cause = DisconnectCause.DisconnectByServer; if (!hasNotice) message = "the server closed the connection"; break;
            case DisconnectReason.DisconnectPeerCalled:
                cause = DisconnectCause.DisconnectByClientLogic; message = "disconnected by this client"; break;
            default:
                cause = DisconnectCause.NetworkError; message = info.Reason + " " + info.SocketErrorCode; break;
        }
        // Teardown queues Disconnected unless TryFallBack takes over; Poll runs the queue right
        // after the transport's events, so the callback comes in the same Poll.
        Teardown(cause, message);
    }

    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    public void OnNetworkLatencyUpdate(NetPeer p, int latency) { }
    /// <summary>
    /// This side only dials out, so incoming connection requests are turned away.
    /// </summary>
    public void OnConnectionRequest(ConnectionRequest request) => request.Reject();
    public void OnMessageDelivered(NetPeer p, object userData) { }
    public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    public void OnPeerAddressChanged(NetPeer p, IPEndPoint previousAddress) { }

    public void OnNetworkReceive(NetPeer p, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        if (p != peer) return;
        messagesReceived++;
        // The reader is recycled once this method returns (AutoRecycle), so nothing may keep the
        // span beyond the call.
        Receive(reader.GetRemainingBytesSpan());
    }

    void Receive(ReadOnlySpan<byte> data)
    {
        // A ProtocolException costs only this message: it is counted and the connection stays up.
        // Game callbacks run inside Handle too, and other exceptions they throw pass on to the
        // caller of Poll.
        try { Handle(data); }
        catch (ProtocolException) { rejected++; }
    }

    /// <summary>Handles bytes as if the server had sent them (tests of what the client accepts).</summary>
    internal void HandleForTest(ReadOnlySpan<byte> data) => Receive(data);

    void Handle(ReadOnlySpan<byte> data)
    {
        var r = new WireReader(data);
        var op = Protocol.ReadHeader(ref r);
        // LeaveRoom clears the room at once, without waiting for the server, so room messages
        // already on their way can still arrive; the cases below that find no room drop them.
        var room = CurrentRoom;
        switch (op)
        {
            case Op.Welcome:
            {
                ConnectionId = r.Int();
                double serverNow = r.Double();
                // RoundTripTime is in milliseconds, so dividing by 2000 gives half of it in
                // seconds, the estimated age of serverNow. With 80 ms, serverNow 100 and LocalTime
                // 20 the offset is 80.04 and ServiceTime reads 100.04.
                timeOffset = serverNow + (peer?.RoundTripTime ?? 0) / 2000.0 - LocalTime;
                LastAckTimestamp = (int)(serverNow * 1000);
                State = ClientState.ConnectedToMaster;
                fallbackToEmbedded = false;
                // Makes the first ping due at once and restarts the quick burst in Poll; the
                // unlimited bestRtt lets the first pong through whatever its delay.
                nextPing = LocalTime;
                pingsSent = 0;
                bestRtt = double.MaxValue;
                ConnectedToMaster?.Invoke();
                break;
            }
            case Op.Pong:
            {
                // The first value is the local time this client put into its ping, so rtt needs no
                // clock but its own.
                double sent = r.Double(), serverNow = r.Double();
                double now = LocalTime, rtt = now - sent;
                LastAckTimestamp = (int)(serverNow * 1000);
                // Halving the round trip is a good guess only for quick answers, so samples slower
                // than 1.5 times the best are skipped: with a best of 40 ms, 60 passes and 90 does
                // not. Every eighth slow one is still taken, so the clock keeps following when the
                // path stays slower for good.
                if (rtt >= 0 && (rtt <= bestRtt * 1.5 || ++pongSamples % 8 == 0))
                {
                    bestRtt = Math.Min(bestRtt, rtt);
                    // Sent at 10.00 and answered at 10.08 with serverNow 50 gives 50 + 0.04 -
                    // 10.08 = 39.96.
                    timeOffset = serverNow + rtt / 2 - now;
                }
                break;
            }
            case Op.JoinedLobby:
                LobbyName = r.String(64);
                JoinedLobby?.Invoke(LobbyName);
                break;
            case Op.LeftLobby:
                LobbyName = null;
                LeftLobby?.Invoke();
                break;
            case Op.OperationFailed:
            {
                var what = (FailedOperation)r.Byte();
                int code = r.Int();
                string message = r.String();
                // Undoes the JoiningRoom state set by the request, before the event, so that a
                // handler can try another room straight away.
                if (CurrentRoom == null) State = ClientState.ConnectedToMaster;
                switch (what)
                {
                    case FailedOperation.CreateRoom: CreateRoomFailed?.Invoke(code, message); break;
                    case FailedOperation.JoinRandomRoom: JoinRandomFailed?.Invoke(code, message); break;
                    case FailedOperation.JoinRoom: JoinRoomFailed?.Invoke(code, message); break;
                    default: rejected++; break;
                }
                break;
            }
            case Op.JoinedRoom: ReadJoinedRoom(ref r); break;
            // LeaveRoom has already cleared the room and queued the LeftRoom event, so the
            // confirmation changes nothing.
            case Op.LeftRoom: break;
            case Op.PlayerEntered:
            {
                if (room == null) break;
                int actor = r.Int();
                string nick = r.String();
                var props = ValueCodec.ReadTable(ref r);
                // A player who returns to a kept seat gets the same Player object back, so
                // references the game holds stay valid. Its table is replaced, not merged, so keys
                // removed meanwhile disappear.
                if (!room.inactive.Remove(actor, out var player)) player = new Player(this, actor, nick, isLocal: false);
                player.NickName = nick;
                player.IsInactive = false;
                player.properties.Clear();
                foreach (var kv in props) player.properties[kv.Key] = kv.Value;
                room.players[actor] = player;
                PlayerEntered?.Invoke(player);
                break;
            }
            case Op.PlayerLeft:
            {
                if (room == null) break;
                int actor = r.Int();
                bool inactive = r.Bool();
                int master = r.Int();
                // A kept seat is reported twice: first when the player goes inactive, then when
                // the seat is given up. The second time the player is found among the inactive
                // ones and dropped without another PlayerLeft.
                bool wasActive = room.players.Remove(actor, out var player);
                if (!wasActive) room.inactive.Remove(actor, out player);
                if (player == null) break;
                player.IsInactive = inactive;
                if (inactive) room.inactive[actor] = player;
                // The new master is set and announced before PlayerLeft, so handlers of that event
                // already see who is in charge.
                bool switched = master != room.MasterClientId;
                room.MasterClientId = master;
                if (switched) MasterClientSwitched?.Invoke(room.GetPlayer(master));
                if (wasActive) PlayerLeft?.Invoke(player);
                break;
            }
            case Op.MasterSwitched:
                if (room == null) break;
                room.MasterClientId = r.Int();
                MasterClientSwitched?.Invoke(room.GetPlayer(room.MasterClientId));
                break;
            case Op.PropertiesChanged:
            {
                if (room == null) break;
                int target = r.Int(), sender = r.Int();
                var changes = ValueCodec.ReadTable(ref r);
                var player = target == LocalPlayer.ActorNumber ? LocalPlayer : room.GetPlayer(target);
                if (player == null) break;
                // own writes to the own table were applied when made
                if (!(target == LocalPlayer.ActorNumber && sender == target)) Merge(player, changes);
                // Raised for own writes as well, so the local player's handlers run on the
                // server's echo and not inside SetPlayerProperties.
                PlayerPropertiesChanged?.Invoke(player, changes);
                break;
            }
            case Op.NickNameChanged:
            {
                if (room == null) break;
                var player = room.GetPlayer(r.Int());
                string nick = r.String();
                if (player != null) player.NickName = nick;
                break;
            }
            case Op.RoomFlagsChanged:
                if (room == null) break;
                room.isOpen = r.Bool(); room.isVisible = r.Bool();
                RoomFlagsChanged?.Invoke();
                break;
            case Op.Instantiated:
            {
                if (room == null) break;
                var rec = ObjectRecord.Read(ref r);
                // An id that is already taken is freed first, so the game gets ObjectDestroyed for
                // the old object before the new one appears.
                if (views.TryGetValue(rec.ViewId, out var old)) RemoveView(old);
                AddView(rec);
                break;
            }
            case Op.Destroyed:
            case Op.InstantiateRefused:
            {
                int viewId = r.Int();
                // A refusal takes back the view that Instantiate added in advance. Scene views
                // belong to the scene and are not removed by the server's messages.
                if (views.TryGetValue(viewId, out var v) && !v.IsSceneView) RemoveView(v);
                break;
            }
            case Op.OwnerChanged:
            {
                if (room == null) break;
                int viewId = r.Int(), owner = r.Int(), previous = r.Int();
                // Owners of scene views are remembered even before the game registers them: if 700
                // goes to actor 2 now, RegisterSceneView(700) later starts with owner 2. Owner 0
                // is what a missing entry means, so it is stored by removing the entry.
                if (ServerRoom.IsSceneViewId(viewId) && !(views.TryGetValue(viewId, out var sv) && !sv.IsSceneView))
                {
                    if (owner == 0) sceneOwners.Remove(viewId); else sceneOwners[viewId] = owner;
                }
                if (views.TryGetValue(viewId, out var v))
                {
                    v.OwnerActorNr = owner;
                    OwnershipTransferred?.Invoke(v, room.GetPlayer(previous));
                }
                break;
            }
            case Op.OwnershipRequested:
            {
                if (room == null) break;
                int viewId = r.Int(), requester = r.Int();
                if (views.TryGetValue(viewId, out var v)) OwnershipRequested?.Invoke(v, room.GetPlayer(requester));
                break;
            }
            case Op.RpcRelay:
            {
                if (room == null) break;
                int viewId = r.Int(), sender = r.Int();
                double sentAt = r.Double();
                string method = r.String(64);
                var args = ValueCodec.ReadArray(ref r);
                // The view may have been destroyed here while the call was under way; the call is
                // then counted as rejected and not kept for later.
                if (!views.TryGetValue(viewId, out var v)) { rejected++; break; }
                DeliverRpc(v, method, args, new MessageInfo(room.GetPlayer(sender), sender, v, sentAt));
                break;
            }
            case Op.StreamRelay: ReadStream(ref r, room); break;
            case Op.StreamBatch:
            {
                int n = r.UShort();
                for (int i = 0; i < n; i++)
                {
                    int len = r.UShort();
                    // Each part is a whole message with its own header, read from its own slice,
                    // so reading cannot run into the next part.
                    var part = new WireReader(r.Bytes(len));
                    if (Protocol.ReadHeader(ref part) != Op.StreamRelay) throw new ProtocolException("a stream batch carries only stream relays");
                    ReadStream(ref part, room);
                }
                r.ExpectEnd();
                break;
            }
            default:
                throw new ProtocolException($"{op} is not sent by servers");
        }
    }

    void ReadJoinedRoom(ref WireReader r)
    {
        string name = r.String(64), lobby = r.String(64);
        var options = RoomOptions.Read(ref r);
        // The initializers run in the order written, which is the order on the wire; swapping them
        // would swap the two flags.
        var room = new Room(this, name, lobby, options) { isOpen = r.Bool(), isVisible = r.Bool() };
        room.MasterClientId = r.Int();
        int me = r.Int();
        // Kept under the room's name for RejoinRoom; leaving for good removes it.
        rejoinTokens[name] = r.String(64);
        int n = r.Count(255, 7, "player");
        for (int i = 0; i < n; i++)
        {
            int actor = r.Int();
            string nick = r.String();
            bool inactive = r.Bool();
            var props = ValueCodec.ReadTable(ref r);
            // The own entry fills the existing LocalPlayer, which carried -1 as its actor number
            // while outside a room.
            var p = actor == me ? LocalPlayer : new Player(this, actor, nick, isLocal: false);
            p.ActorNumber = actor;
            p.NickName = nick;
            p.IsInactive = inactive;
            p.properties.Clear();
            foreach (var kv in props) p.properties[kv.Key] = kv.Value;
            if (inactive) room.inactive[actor] = p; else room.players[actor] = p;
        }
        int objects = r.Count(100_000, 8, "object");
        // Objects are only collected here, because AddView raises ObjectInstantiated and that must
        // come after JoinedRoom.
        var records = new List<ObjectRecord>(objects);
        for (int i = 0; i < objects; i++) records.Add(ObjectRecord.Read(ref r));
        int scene = r.Count(1000, 8, "scene view");
        sceneOwners.Clear();
        for (int i = 0; i < scene; i++) sceneOwners[r.Int()] = r.Int();

        CurrentRoom = room;
        State = ClientState.InRoom;
        // View ids start over with the actor number given by this join, and the first stream is
        // due at once; after that NextBeat puts sends on the room's beat.
        nextViewSeq = 1;
        nextStream = LocalTime;
        // Scene views registered before the join get their owners now, without an
        // OwnershipTransferred event.
        foreach (var v in views.Values) if (v.IsSceneView) v.OwnerActorNr = sceneOwners.GetValueOrDefault(v.ViewId);
        JoinedRoom?.Invoke();
        // A handler of JoinedRoom or ObjectInstantiated may leave the room, so the check is
        // repeated for each record and the rest are then skipped.
        foreach (var rec in records) if (CurrentRoom == room) AddView(rec);
    }

    void ReadStream(ref WireReader r, Room? room)
    {
        if (room == null) return;
        int sender = r.Int();
        double sentAt = r.Double();
        int n = r.Count(64, 8, "stream entry");
        var player = room.GetPlayer(sender);
        for (int i = 0; i < n; i++)
        {
            int viewId = r.Int();
            int len = r.Count(1 << 20, 1, "stream byte");
            // The payload is taken before the view is looked up, so skipping an entry still leaves
            // the reader at the next one.
            var payload = r.Bytes(len);
            // Control may have moved here while the old controller's state was under way; applying
            // it would overwrite what this client now decides.
            if (!views.TryGetValue(viewId, out var v) || v.IsMine || v.ObservedComponents.Count == 0) continue;
            var values = new List<object?>();
            var pr = new WireReader(payload);
            while (!pr.AtEnd) values.Add(ValueCodec.Read(ref pr));
            var info = new MessageInfo(player, sender, v, sentAt);
            var stream = new NetStream(writing: false, values);
            streamReceived++;
            // The observers share one stream and read in turn, so the list must have the same
            // order as on the sender, and each must take as many values as its counterpart wrote.
            foreach (var o in v.ObservedComponents) o.OnSerializeNetworkView(stream, info);
        }
    }
}
