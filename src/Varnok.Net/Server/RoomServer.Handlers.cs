/*
 * Turns each message from a connected client into replies, relays and changes to rooms. Handle
 * reads the header and serves what needs no room, such as pings, lobby, nick name, creating and
 * joining, then passes the rest to HandleInRoom with the same reader. Joins of all kinds end in
 * Seat, and departures run through LeaveRoom, RemoveActor and AfterDeparture, which keep seats,
 * object ownership and the master in step. Message building shares one writer between these
 * methods, so a message has to be sent before another is begun, and calls must not overlap. In
 * general a request is read to its end and checked before room state changes.
 */
using LiteNetLib;

namespace Varnok.Net;

public sealed partial class RoomServer
{
    /// <summary>
    /// Limits lobby, nick and room names, and also the rejoin token in a JoinRoom message.
    /// </summary>
    const int MaxNameBytes = 64;
    const int MaxMethodBytes = 64;

    /// <summary>
    /// Each case reads its fields and calls ExpectEnd before it acts, so surplus bytes are dealt
    /// with before any state has changed. A new case should keep that order.
    /// </summary>
    void Handle(ServerConnection c, ReadOnlySpan<byte> data)
    {
        var r = new WireReader(data);
        var op = Protocol.ReadHeader(ref r);
        switch (op)
        {
            case Op.Ping:
            {
                // The client's own timestamp goes back untouched beside the server's time, so the
                // server keeps no record of pings. A client that sent 10.00 and gets the reply at
                // 10.08 on its clock can work out an 80 ms round trip.
                double clientTime = r.Double();
                r.ExpectEnd();
                Protocol.Begin(w, Op.Pong);
                w.Double(clientTime); w.Double(Now);
                Send(c, w, DeliveryMethod.Unreliable);
                break;
            }
            case Op.JoinLobby:
            {
                string lobby = r.String(MaxNameBytes);
                r.ExpectEnd();
                // The lobby is only a label on the connection. CreateRoom copies it into the new
                // room and JoinRandom compares it, so changing it later does not move a room that
                // already exists.
                c.Lobby = lobby;
                Protocol.Begin(w, Op.JoinedLobby); w.String(lobby);
                Send(c, w, DeliveryMethod.ReliableOrdered);
                break;
            }
            case Op.LeaveLobby:
                r.ExpectEnd();
                c.Lobby = "";
                Protocol.Begin(w, Op.LeftLobby);
                Send(c, w, DeliveryMethod.ReliableOrdered);
                break;
            case Op.SetNickName:
            {
                string nick = r.String(MaxNameBytes);
                r.ExpectEnd();
                c.NickName = nick;
                // Outside a room the name just waits on the connection until Seat copies it to the
                // actor. Inside one, the actor holds its own copy, which later join snapshots
                // read, so both must be updated.
                if (c.Actor != null && c.Room != null)
                {
                    c.Actor.NickName = nick;
                    Protocol.Begin(w, Op.NickNameChanged); w.Int(c.Actor.Number); w.String(nick);
                    Relay(c, c.Room, w, c);
                }
                break;
            }
            case Op.CreateRoom:
            {
                string name = r.String(MaxNameBytes);
                var o = RoomOptions.Read(ref r);
                r.ExpectEnd();
                CreateRoom(c, name, o);
                break;
            }
            case Op.JoinRandomRoom:
            {
                byte expectedMax = r.Byte();
                r.ExpectEnd();
                JoinRandom(c, expectedMax);
                break;
            }
            case Op.JoinRoom:
            {
                string name = r.String(MaxNameBytes);
                string token = r.String(MaxNameBytes);
                r.ExpectEnd();
                JoinByName(c, name, token);
                break;
            }
            case Op.LeaveRoom:
            {
                bool inactive = r.Bool();
                r.ExpectEnd();
                if (c.Room == null) { Drop(c, DropReason.NotInRoom, "leave"); break; }
                // The seat is kept only if the client asks for it and the room grants a
                // time-to-live; with a PlayerTtl of 0 the request is treated as a final leave. The
                // LeftRoom reply is begun after this call because LeaveRoom builds messages of its
                // own with the same writer.
                LeaveRoom(c, inactive && c.Room.Options.PlayerTtl > 0);
                Protocol.Begin(w, Op.LeftRoom);
                Send(c, w, DeliveryMethod.ReliableOrdered);
                break;
            }
            default:
                // Everything not listed above needs a seat. An op that is no request at all is
                // therefore dropped as NotInRoom when sent from outside a room, and reaches the
                // exception in HandleInRoom when sent from inside one.
                if (c.Room == null || c.Actor == null) { Drop(c, DropReason.NotInRoom, op.ToString()); break; }
                HandleInRoom(c, c.Room, c.Actor, op, ref r);
                break;
        }
    }

    /// <summary>
    /// Serves requests from a seated actor. Cases that add to the room's stored state first check
    /// the new size against the limit, then relay, and store only if Relay returned true, so the
    /// server does not hold an object or property whose relay was turned down.
    /// </summary>
    void HandleInRoom(ServerConnection c, ServerRoom room, RoomActor me, Op op, ref WireReader r)
    {
        switch (op)
        {
            case Op.SetProperties:
            {
                int target = r.Int();
                var changes = ValueCodec.ReadTable(ref r);
                r.ExpectEnd();
                if (!room.Actors.TryGetValue(target, out var owner)) { Drop(c, DropReason.Malformed, $"no actor {target}"); break; }
                // An actor may write any key of its own table. For another actor's table each key
                // must be listed, and one bad key refuses the whole change, since nothing has been
                // merged yet. A key with a listed type cannot be removed by others either: null
                // has no type and so never matches.
                if (target != me.Number)
                    foreach (var (key, value) in changes)
                    {
                        if (!options.ForeignWritableKeys.Contains(key)) { Drop(c, DropReason.ForeignProperty, key); return; }
                        // only the type the game writes there: a table or a string could blow up the owner's state
                        if (options.ForeignWritableTypes.TryGetValue(key, out var type) && value?.GetType() != type)
                        { Drop(c, DropReason.ForeignProperty, $"{key} takes {type.Name}, not {value?.GetType().Name ?? "null"}"); return; }
                    }
                // Counts only keys that are new to the owner and carry a value; overwriting costs
                // nothing and removals are not credited. With a limit of 10 and 10 keys stored, a
                // change that removes one key and adds another counts as 11 and is refused.
                int added = changes.Count(kv => kv.Value != null && !owner.Properties.ContainsKey(kv.Key));
                if (owner.Properties.Count + added > options.MaxPropertiesPerPlayer) { Drop(c, DropReason.Oversize, "property table"); break; }
                // The change is applied to a copy, so the resulting size can be measured and the
                // relay attempted while the owner's real table is still untouched. A null value
                // removes its key.
                var merged = new Dictionary<string, object?>(owner.Properties, StringComparer.Ordinal);
                foreach (var kv in changes)
                {
                    if (kv.Value == null) merged.Remove(kv.Key);
                    else merged[kv.Key] = kv.Value;
                }
                int bytes = EncodedSize(merged);
                // Takes out the owner's old share and puts in the new one. With 900 bytes in the
                // room, 100 of them this owner's, a table of 150 gives 900 - 100 + 150 = 950.
                if (room.StateBytes - owner.PropertyBytes + bytes > options.MaxRoomStateBytes) { Drop(c, DropReason.RoomState, $"properties of {target}"); break; }
                Protocol.Begin(w, Op.PropertiesChanged);
                w.Int(target); w.Int(me.Number);
                ValueCodec.WriteTable(w, changes);
                if (!Relay(c, room, w, null)) break;
                owner.Properties.Clear();
                foreach (var kv in merged) owner.Properties[kv.Key] = kv.Value;
                // Must change together with the table: the next size check subtracts this number
                // as the owner's old share.
                owner.PropertyBytes = bytes;
                break;
            }
            case Op.SetRoomFlags:
            {
                bool open = r.Bool(), visible = r.Bool();
                r.ExpectEnd();
                // IsOpen is tested for both named and random joins, IsVisible only for random
                // ones. A rejoin by token passes neither test, so a player can return to a closed
                // room.
                room.IsOpen = open; room.IsVisible = visible;
                Protocol.Begin(w, Op.RoomFlagsChanged); w.Bool(open); w.Bool(visible);
                Relay(c, room, w, null);
                break;
            }
            case Op.Instantiate:
            {
                var rec = ObjectRecord.Read(ref r);
                r.ExpectEnd();
                // Overwrites whatever the client put in these fields, so a record cannot claim
                // another actor as owner or creator, or pose as a room object.
                rec.Owner = me.Number; rec.Creator = me.Number; rec.IsRoomObject = false;
                // Each actor has its own block of 999 view ids. Actor 3 may use 3001 to 3999: 3000
                // gives 0 and 4000 gives 1000, and both are refused, as is an id already in use.
                // This lets clients pick ids themselves without clashing with each other.
                int seq = rec.ViewId - me.Number * 1000;
                if (seq is < 1 or > 999 || room.Objects.ContainsKey(rec.ViewId))
                {
                    Drop(c, DropReason.BadViewId, $"view {rec.ViewId} from actor {me.Number}");
                    Protocol.Begin(w, Op.InstantiateRefused); w.Int(rec.ViewId);
                    Send(c, w, DeliveryMethod.ReliableOrdered);
                    break;
                }
                Protocol.Begin(w, Op.Instantiated); rec.Write(w);
                // The size of the whole Instantiated message stands for the object in the room's
                // state budget. It is taken now because a refusal below reuses the writer.
                int size = w.Length;
                if (room.StateBytes + size > options.MaxRoomStateBytes)
                {
                    Drop(c, DropReason.RoomState, $"object {rec.ViewId}");
                    Protocol.Begin(w, Op.InstantiateRefused); w.Int(rec.ViewId);
                    Send(c, w, DeliveryMethod.ReliableOrdered);
                    break;
                }
                if (!Relay(c, room, w, c)) { Protocol.Begin(w, Op.InstantiateRefused); w.Int(rec.ViewId); Send(c, w, DeliveryMethod.ReliableOrdered); break; }
                room.Objects[rec.ViewId] = rec;
                room.ObjectBytes[rec.ViewId] = size;
                break;
            }
            case Op.InstantiateRoomObject:
            {
                var rec = ObjectRecord.Read(ref r);
                r.ExpectEnd();
                if (room.Master != me.Number) { Drop(c, DropReason.RoomObjectFromNonMaster, rec.Template); break; }
                // Room objects get their id from the server, not from the client. It is set before
                // the record is written, and 0 means that no id is left.
                rec.ViewId = room.AllocateRoomViewId();
                if (rec.ViewId == 0) { Drop(c, DropReason.BadViewId, "room object ids exhausted"); break; }
                rec.Owner = 0; rec.Creator = me.Number; rec.IsRoomObject = true;
                Protocol.Begin(w, Op.Instantiated); rec.Write(w);
                int roomObjectSize = w.Length;
                if (room.StateBytes + roomObjectSize > options.MaxRoomStateBytes) { Drop(c, DropReason.RoomState, $"room object {rec.Template}"); break; }
                if (!Relay(c, room, w, null)) break;
                room.Objects[rec.ViewId] = rec;
                room.ObjectBytes[rec.ViewId] = roomObjectSize;
                break;
            }
            case Op.Destroy:
            {
                int viewId = r.Int();
                r.ExpectEnd();
                // Looks only among instantiated objects, so a view known just through SceneOwners
                // cannot be destroyed. The creator keeps the right to destroy an object even after
                // handing its control to someone else.
                if (!room.Objects.TryGetValue(viewId, out var rec)) { Drop(c, DropReason.UnknownView, $"destroy {viewId}"); break; }
                if (room.ControllerOf(viewId) != me.Number && rec.Creator != me.Number) { Drop(c, DropReason.NotController, $"destroy {viewId}"); break; }
                room.Objects.Remove(viewId);
                room.ObjectBytes.Remove(viewId);
                Protocol.Begin(w, Op.Destroyed); w.Int(viewId);
                SendToRoom(room, w, c);
                break;
            }
            case Op.Rpc:
            {
                int viewId = r.Int();
                string method = r.String(MaxMethodBytes);
                byte target = r.Byte();
                var args = ValueCodec.ReadArray(ref r);
                r.ExpectEnd();
                if (target > (byte)RpcTarget.Others) throw new ProtocolException($"unknown call target {target}");
                // the game calls other players' cars (damage), so any member may call any existing view
                if (!room.ViewExists(viewId)) { Drop(c, DropReason.UnknownView, $"call {method} on {viewId}"); break; }
                Protocol.Begin(w, Op.RpcRelay);
                w.Int(viewId); w.Int(me.Number); w.Double(Now); w.String(method);
                ValueCodec.WriteArray(w, args);
                Relay(c, room, w, c);
                break;
            }
            case Op.Stream:
                RelayStream(c, room, me, ref r);
                break;
            case Op.RequestOwnership:
            {
                int viewId = r.Int();
                r.ExpectEnd();
                if (!room.ViewExists(viewId)) { Drop(c, DropReason.UnknownView, $"request {viewId}"); break; }
                int controller = room.ControllerOf(viewId);
                // Ends without a drop or reply when the requester already controls the view or
                // when no connected actor does. Otherwise the request is only forwarded: ownership
                // changes when the controller answers with TransferOwnership.
                if (controller == me.Number || !room.Actors.TryGetValue(controller, out var ca) || ca.Connection == null) break;
                Protocol.Begin(w, Op.OwnershipRequested); w.Int(viewId); w.Int(me.Number);
                Send(ca.Connection, w, DeliveryMethod.ReliableOrdered);
                break;
            }
            case Op.TransferOwnership:
            {
                int viewId = r.Int(), newOwner = r.Int();
                r.ExpectEnd();
                if (!room.ViewExists(viewId)) { Drop(c, DropReason.UnknownView, $"transfer {viewId}"); break; }
                if (room.ControllerOf(viewId) != me.Number) { Drop(c, DropReason.NotController, $"transfer {viewId}"); break; }
                // Owner 0 gives the view back to the room. Any other number must be an active
                // actor, so a view is not handed to a seat with nobody connected.
                if (newOwner != 0 && !room.IsActive(newOwner)) { Drop(c, DropReason.Malformed, $"no active actor {newOwner}"); break; }
                SetOwner(room, viewId, newOwner);
                break;
            }
            default:
                throw new ProtocolException($"{op} is not a request");
        }
    }

    /// <summary>
    /// Records and announces a new owner without checking rights; callers do that first.
    /// Instantiated objects keep the owner in their record, other views in SceneOwners, where a
    /// missing entry stands for owner 0.
    /// </summary>
    void SetOwner(ServerRoom room, int viewId, int newOwner)
    {
        // Read before the change, because the message reports both the old and the new owner.
        int previous = room.OwnerOf(viewId);
        if (room.Objects.TryGetValue(viewId, out var rec)) rec.Owner = newOwner;
        else if (newOwner == 0) room.SceneOwners.Remove(viewId);
        else room.SceneOwners[viewId] = newOwner;
        Protocol.Begin(w, Op.OwnerChanged); w.Int(viewId); w.Int(newOwner); w.Int(previous);
        SendToRoom(room, w, null);
    }

    /// <summary>Checks each entry of a stream batch and relays the ones from the view's controller.</summary>
    void RelayStream(ServerConnection c, ServerRoom room, RoomActor me, ref WireReader r)
    {
        int n = r.Count(64, 8, "stream entry");
        Protocol.Begin(relay, Op.StreamRelay);
        relay.Int(me.Number);
        relay.Double(Now);
        // Remembers where the entry count sits. It is written as 0 and patched after the loop,
        // since rejected entries are left out: a batch of 3 with one unknown view goes out with a
        // count of 2.
        int countAt = relay.Length;
        relay.Int(0);
        int kept = 0;
        for (int i = 0; i < n; i++)
        {
            int viewId = r.Int();
            int len = r.Count(options.MaxMessageBytes, 1, "stream byte");
            // The payload is read before the view is checked, so skipping an entry leaves the
            // reader at the start of the next one and a single bad view does not cost the rest of
            // the batch.
            var payload = r.Bytes(len);
            ValueCodec.Validate(payload);
            if (!room.ViewExists(viewId)) { Drop(c, DropReason.UnknownView, $"stream {viewId}"); continue; }
            if (room.ControllerOf(viewId) != me.Number) { Drop(c, DropReason.NotController, $"stream {viewId}"); continue; }
            relay.Int(viewId); relay.Int(len); relay.Bytes(payload);
            kept++;
        }
        r.ExpectEnd();
        // A batch with no entry left is not sent at all.
        if (kept == 0) return;
        relay.PatchInt(countAt, kept);
        Relay(c, room, relay, c, DeliveryMethod.Sequenced, batch: true);
    }

    // ---- membership ------------------------------------------------------------------------------------

    void Fail(ServerConnection c, FailedOperation what, int code, string message)
    {
        Protocol.Begin(w, Op.OperationFailed);
        w.Byte((byte)what); w.Int(code); w.String(message);
        Send(c, w, DeliveryMethod.ReliableOrdered);
    }

    /// <summary>
    /// Creates a room and seats its creator. Names are unique across the whole server, not per
    /// lobby, because rooms is keyed by name alone.
    /// </summary>
    void CreateRoom(ServerConnection c, string name, RoomOptions o)
    {
        if (c.Room != null) { Fail(c, FailedOperation.CreateRoom, ErrorCode.InvalidOperation, "already in a room"); return; }
        if (rooms.Count >= options.MaxRooms) { Fail(c, FailedOperation.CreateRoom, ErrorCode.ServerFull, "the server holds its maximum of rooms"); return; }
        if (o.PlayerTtl > options.MaxPlayerTtlMs)
        { Fail(c, FailedOperation.CreateRoom, ErrorCode.InvalidArgument, $"player time-to-live {o.PlayerTtl} ms is outside 0..{options.MaxPlayerTtlMs} ms"); return; }
        if (o.EmptyRoomTtl > options.MaxEmptyRoomTtlMs)
        { Fail(c, FailedOperation.CreateRoom, ErrorCode.InvalidArgument, $"empty-room time-to-live {o.EmptyRoomTtl} ms is outside 0..{options.MaxEmptyRoomTtlMs} ms"); return; }
        // Compares before adding: with a limit of 3, an address holding 2 rooms gets its third and
        // is then refused.
        if (roomsFrom.GetValueOrDefault(c.Address) >= options.MaxRoomsPerAddress)
        { Fail(c, FailedOperation.CreateRoom, ErrorCode.ServerFull, $"this address already holds {options.MaxRoomsPerAddress} rooms"); return; }
        // An unnamed room uses up two serials, one for the name and one for the room itself. If
        // roomSerial is 4, the name starts with room-5- and the room is built with 6.
        if (name.Length == 0) name = $"room-{++roomSerial}-{NewToken()[..6]}";
        if (rooms.ContainsKey(name)) { Fail(c, FailedOperation.CreateRoom, ErrorCode.RoomAlreadyExists, $"a room named {name} exists"); return; }
        var room = new ServerRoom(name, c.Lobby, o, ++roomSerial) { CreatorAddress = c.Address };
        rooms[name] = room;
        roomsFrom[c.Address] = roomsFrom.GetValueOrDefault(c.Address) + 1;
        counters.Rooms = rooms.Count;
        Log($"room {name} created in lobby '{c.Lobby}' by connection {c.Id} (max {o.MaxPlayers}, player ttl {o.PlayerTtl} ms, empty ttl {o.EmptyRoomTtl} ms)");
        // The room is already registered and counted when its creator is seated, so a failed Seat
        // must take it out again or an empty room would stay behind.
        if (!Seat(c, room, null, FailedOperation.CreateRoom)) RemoveRoom(room);
    }

    /// <summary>
    /// Scans all rooms and takes the one with the lowest Created value that fits. Rooms holding
    /// only inactive seats are passed over, though they can still be joined by name. An expectedMax
    /// of 0 accepts any room size; otherwise the room's maximum must match exactly.
    /// </summary>
    void JoinRandom(ServerConnection c, byte expectedMax)
    {
        if (c.Room != null) { Fail(c, FailedOperation.JoinRandomRoom, ErrorCode.InvalidOperation, "already in a room"); return; }
        ServerRoom? pick = null;
        foreach (var room in rooms.Values)
        {
            if (room.Lobby != c.Lobby || !room.IsOpen || !room.IsVisible || !room.HasFreeSeat || room.ActiveCount == 0) continue;
            if (room.StateBytes > options.MaxRoomStateBytes) continue; // it could not be joined anyway
            if (expectedMax != 0 && room.Options.MaxPlayers != expectedMax) continue;
            if (pick == null || room.Created < pick.Created) pick = room;
        }
        if (pick == null) { Fail(c, FailedOperation.JoinRandomRoom, ErrorCode.NoRandomMatchFound, "No match found"); return; }
        Seat(c, pick, null, FailedOperation.JoinRandomRoom);
    }

    /// <summary>
    /// Joins by name whatever lobby the room is in. A token selects an existing seat and skips the
    /// open and free-seat checks, because the player returns to a place it already has.
    /// </summary>
    void JoinByName(ServerConnection c, string name, string token)
    {
        if (c.Room != null) { Fail(c, FailedOperation.JoinRoom, ErrorCode.InvalidOperation, "already in a room"); return; }
        if (!rooms.TryGetValue(name, out var room)) { Fail(c, FailedOperation.JoinRoom, ErrorCode.RoomDoesNotExist, "Game does not exist"); return; }
        if (token.Length > 0)
        {
            var seat = room.Actors.Values.FirstOrDefault(a => a.RejoinToken == token);
            if (seat == null) { Fail(c, FailedOperation.JoinRoom, ErrorCode.InvalidArgument, "no seat for this rejoin token"); return; }
            // Without this test a second connection could take over a seat that is still in use.
            if (!seat.Inactive) { Fail(c, FailedOperation.JoinRoom, ErrorCode.InvalidOperation, "that player is still active"); return; }
            Seat(c, room, seat, FailedOperation.JoinRoom);
            return;
        }
        if (!room.IsOpen) { Fail(c, FailedOperation.JoinRoom, ErrorCode.RoomClosed, "Game closed"); return; }
        if (!room.HasFreeSeat) { Fail(c, FailedOperation.JoinRoom, ErrorCode.RoomFull, "Game full"); return; }
        Seat(c, room, null, FailedOperation.JoinRoom);
    }

    /// <summary>
    /// Puts a connection into a room, on a new seat or back on its inactive one. The seat is taken only
    /// once the join snapshot went out: a room whose state the transport cannot carry is refused, unchanged.
    /// </summary>
    bool Seat(ServerConnection c, ServerRoom room, RoomActor? rejoin, FailedOperation what)
    {
        // The next actor number is only borrowed here. NextActor moves on after the snapshot has
        // been sent, so a refused join uses up no number.
        var a = rejoin ?? new RoomActor { Number = room.NextActor, RejoinToken = NewToken() };
        int low = room.LowestActive();
        // An active master stays. If there is none, the lowest active number wins, counting the
        // joiner: with nobody active (low is 0) the joiner becomes master; with 3 as the lowest,
        // returning actor 2 takes over, while new actor 5 leaves it to 3.
        int master = room.IsActive(room.Master) ? room.Master : low == 0 ? a.Number : Math.Min(low, a.Number);

        Protocol.Begin(w, Op.JoinedRoom);
        w.String(room.Name); w.String(room.Lobby);
        room.Options.Write(w);
        w.Bool(room.IsOpen); w.Bool(room.IsVisible);
        w.Int(master); w.Int(a.Number); w.String(a.RejoinToken);
        bool seatedBefore = room.Actors.ContainsKey(a.Number);
        // The count must equal the entries that follow. A new actor is not in Actors yet and is
        // appended after the loop, so 3 seats become 4; a rejoining actor is already among the 3
        // and is written inside the loop.
        w.Int(room.Actors.Count + (seatedBefore ? 0 : 1));
        // the joiner itself as it is about to be: active, under its current nick name (a new seat comes last)
        foreach (var p in room.Actors.Values)
        {
            bool me = p == a;
            w.Int(p.Number); w.String(me ? c.NickName : p.NickName); w.Bool(!me && p.Inactive);
            ValueCodec.WriteTable(w, p.Properties);
        }
        if (!seatedBefore) { w.Int(a.Number); w.String(c.NickName); w.Bool(false); ValueCodec.WriteTable(w, a.Properties); }
        w.Int(room.Objects.Count);
        foreach (var o in room.Objects.Values) o.Write(w);
        w.Int(room.SceneOwners.Count);
        foreach (var kv in room.SceneOwners) { w.Int(kv.Key); w.Int(kv.Value); }
        // Nothing in the room or on the connection has changed up to here, so both failure exits
        // only need to send the refusal.
        if (w.Length > MaxSnapshotBytes)
        {
            Fail(c, what, ErrorCode.InvalidOperation, $"the room's state ({w.Length} bytes) is too large to send");
            Log($"room {room.Name}: connection {c.Id} refused, the join snapshot of {w.Length} bytes is over {MaxSnapshotBytes}");
            return false;
        }
        try { c.Peer.Send(w.Buffer, 0, w.Length, DeliveryMethod.ReliableOrdered); }
        catch (TooBigPacketException)
        {
            Fail(c, what, ErrorCode.InvalidOperation, "the room's state is too large to send");
            return false;
        }
        counters.MessagesOut++;

        // From here on the join is committed. The connection and the seat are set before
        // MembersChanged is called, and LeaveRoom and RemoveActor follow the same order.
        if (rejoin == null) room.NextActor++;
        a.Connection = c;
        a.NickName = c.NickName;
        room.Actors[a.Number] = a;
        room.MembersChanged();
        c.Room = room; c.Actor = a;
        // A negative value means the room is not empty. AfterDeparture relies on it to record the
        // moment the last active player goes.
        room.EmptySince = -1;
        room.Master = master;
        counters.Players++;
        Log($"room {room.Name}: actor {a.Number} ({a.NickName}) {(rejoin != null ? "rejoined" : "joined")}");

        // The others hear of the newcomer only after the seat is taken. The joiner itself has
        // already been given its entry in the snapshot.
        Protocol.Begin(w, Op.PlayerEntered);
        w.Int(a.Number); w.String(a.NickName);
        ValueCodec.WriteTable(w, a.Properties);
        SendToRoom(room, w, c);
        return true;
    }

    /// <summary>
    /// Measures a table by really encoding it, in a buffer of its own so that a message under
    /// construction is not disturbed.
    /// </summary>
    int EncodedSize(Dictionary<string, object?> table)
    {
        scratch.Reset();
        ValueCodec.WriteTable(scratch, table);
        return scratch.Length;
    }

    /// <summary>Takes a connection out of its room: its seat stays for the time-to-live when <paramref name="inactive"/>.</summary>
    void LeaveRoom(ServerConnection c, bool inactive)
    {
        // The connection must be seated: both references are used without a null test. They are
        // cleared before the room is told, so the connection already counts as outside while the
        // departure is announced.
        var room = c.Room!;
        var a = c.Actor!;
        c.Room = null; c.Actor = null;
        // Counts connected players, so it drops once when the connection leaves. RemoveActor does
        // not touch it, and a seat removed later while inactive is not subtracted twice.
        counters.Players--;
        if (inactive)
        {
            a.Connection = null;
            room.MembersChanged();
            a.InactiveSince = Now;
            Log($"room {room.Name}: actor {a.Number} inactive (seat kept {room.Options.PlayerTtl} ms)");
            AfterDeparture(room, a.Number, inactive: true);
        }
        else RemoveActor(room, a);
    }

    /// <summary>Removes a seat for good: its player objects go, its room objects return to the room.</summary>
    void RemoveActor(ServerRoom room, RoomActor a)
    {
        // Read before the connection is cleared and the seat removed, because it decides below
        // whether the departure still has to be handled in full.
        bool wasInactive = a.Inactive;
        a.Connection = null;
        room.Actors.Remove(a.Number);
        room.MembersChanged();
        Log($"room {room.Name}: actor {a.Number} left");
        // Selects by creator, so an object this actor made goes even if another player owns it
        // now. The list is copied first because the loop changes the collection.
        foreach (var rec in room.Objects.Values.Where(o => !o.IsRoomObject && o.Creator == a.Number).ToList())
        {
            room.Objects.Remove(rec.ViewId);
            room.ObjectBytes.Remove(rec.ViewId);
            Protocol.Begin(w, Op.Destroyed); w.Int(rec.ViewId);
            SendToRoom(room, w, null);
        }
        // What the actor owned but did not create as a player object, such as room objects or
        // objects handed to it, goes back to owner 0. This follows the removal above, so objects
        // about to vanish get no owner change.
        foreach (var rec in room.Objects.Values.Where(o => o.Owner == a.Number).ToList()) SetOwner(room, rec.ViewId, 0);
        foreach (var viewId in room.SceneOwners.Where(kv => kv.Value == a.Number).Select(kv => kv.Key).ToList()) SetOwner(room, viewId, 0);
        // An inactive seat already went through AfterDeparture when its player dropped out, so the
        // master and the empty time are settled. Only the final PlayerLeft, with the inactive flag
        // false, remains to be sent.
        if (!wasInactive) AfterDeparture(room, a.Number, inactive: false);
        else
        {
            Protocol.Begin(w, Op.PlayerLeft); w.Int(a.Number); w.Bool(false); w.Int(room.Master);
            SendToRoom(room, w, null);
        }
        // With a time-to-live of 0 the room goes as soon as its last seat does; a seat kept for an
        // inactive player still holds it.
        if (room.Actors.Count == 0 && room.Options.EmptyRoomTtl == 0) RemoveRoom(room);
    }

    /// <summary>
    /// Call it once the actor is inactive or removed and MembersChanged has run, or LowestActive
    /// could pick the one who is leaving. If actors 1, 2 and 4 are active and master 1 leaves, 2
    /// takes over; if 4 leaves, nothing changes.
    /// </summary>
    void AfterDeparture(ServerRoom room, int actor, bool inactive)
    {
        if (room.Master == actor || !room.IsActive(room.Master))
        {
            int next = room.LowestActive();
            if (next != room.Master) Log($"room {room.Name}: master client {room.Master} -> {next}");
            room.Master = next;
        }
        // Set only once, so later departures do not restart the empty period; Seat resets it to
        // -1.
        if (room.ActiveCount == 0 && room.EmptySince < 0) room.EmptySince = Now;
        // Carries the master as just decided, so it has to be built after the choice above.
        Protocol.Begin(w, Op.PlayerLeft); w.Int(actor); w.Bool(inactive); w.Int(room.Master);
        SendToRoom(room, w, null);
    }
}
