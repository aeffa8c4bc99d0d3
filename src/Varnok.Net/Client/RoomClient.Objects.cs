/*
 * Creates, registers and removes the networked objects of a room, and sends what the local player
 * does with them: creation, destruction, remote calls, ownership moves and streamed state. The
 * views dictionary, keyed by view id, is shared with the receiving side, which adds and removes
 * views through the same AddView and RemoveView. Control messages are built in the shared writer w
 * and go out reliable and ordered; Poll calls WriteStreams on the room's beat, which fills
 * streamWriter instead. Callbacks raised here run inside the call that causes them.
 */
using System.Numerics;
using LiteNetLib;

namespace Varnok.Net;

public sealed partial class RoomClient
{
    // ---- objects ---------------------------------------------------------------------------------------

    /// <summary>Creates an object owned by the local player on every client; returns its view here at once.</summary>
    public NetworkView Instantiate(string template, Vector3 position, Quaternion rotation, object?[]? data = null)
    {
        if (CurrentRoom == null || !IsConnectedAndReady) throw new InvalidOperationException("objects are created in a room");
        // Ids are the actor number times 1000 plus a sequence from 1 to 999, so two players never
        // pick the same one and the server need not be asked first: actor 3 gets 3001, 3002 and so
        // on up to 3999. The loop steps over ids that views still holds.
        int actor = LocalPlayer.ActorNumber;
        while (nextViewSeq < 1000 && views.ContainsKey(actor * 1000 + nextViewSeq)) nextViewSeq++;
        if (nextViewSeq >= 1000) throw new InvalidOperationException("this player already has 999 objects in the room");
        var rec = new ObjectRecord
        {
            ViewId = actor * 1000 + nextViewSeq++, Template = template, Owner = actor, Creator = actor,
            Position = position, Rotation = rotation, Data = data ?? [],
        };
        Protocol.Begin(w, Op.Instantiate); rec.Write(w);
        Send(w, DeliveryMethod.ReliableOrdered);
        // The view exists here before the server has answered; Op.InstantiateRefused takes it
        // back. ObjectInstantiated is raised inside this call, so its handlers run before the
        // caller holds the view.
        return AddView(rec);
    }

    /// <summary>
    /// Asks for an object owned by the room; only the master client may, and the server refuses anyone else.
    /// The view arrives on every client, this one included, through <see cref="ObjectInstantiated"/>.
    /// </summary>
    public bool InstantiateRoomObject(string template, Vector3 position, Quaternion rotation, object?[]? data = null)
    {
        if (CurrentRoom == null || !IsConnectedAndReady || !IsMasterClient) return false;
        // No view id is set and no view is added here; Handle adds the view when Op.Instantiated
        // brings the record.
        var rec = new ObjectRecord { Template = template, Position = position, Rotation = rotation, Data = data ?? [], IsRoomObject = true };
        Protocol.Begin(w, Op.InstantiateRoomObject); rec.Write(w);
        Send(w, DeliveryMethod.ReliableOrdered);
        return true;
    }

    /// <summary>Gives a view placed in the scene (id 500–999, the same on every client) its network identity; 1–499 are the room objects'.</summary>
    public NetworkView RegisterSceneView(int viewId, string name = "")
    {
        if (!ServerRoom.IsSceneViewId(viewId)) throw new ArgumentOutOfRangeException(nameof(viewId), "scene view ids are 500..999");
        if (views.TryGetValue(viewId, out var existing)) return existing;
        // The owner may have been announced before the game registered the view, so it comes from
        // sceneOwners; a missing entry gives 0, the room.
        var v = new NetworkView(this, viewId, name, sceneOwners.GetValueOrDefault(viewId), 0, roomObject: true, sceneView: true);
        views[viewId] = v;
        return v;
    }

    public NetworkView? GetView(int viewId) => views.TryGetValue(viewId, out var v) ? v : null;

    NetworkView AddView(ObjectRecord rec)
    {
        var v = new NetworkView(this, rec.ViewId, rec.Template, rec.Owner, rec.Creator, rec.IsRoomObject, sceneView: false)
        {
            Position = rec.Position, Rotation = rec.Rotation, InstantiationData = rec.Data,
        };
        views[rec.ViewId] = v;
        ObjectInstantiated?.Invoke(v);
        return v;
    }

    internal void DestroyView(NetworkView v)
    {
        if (v.IsDestroyed) return;
        // A scene view sends nothing even when this client controls it; its removal stays local.
        bool network = !v.IsSceneView && (v.IsMine || v.CreatorActorNr == LocalPlayer.ActorNumber) && IsConnectedAndReady && CurrentRoom != null;
        if (network)
        {
            Protocol.Begin(w, Op.Destroy); w.Int(v.ViewId);
            Send(w, DeliveryMethod.ReliableOrdered);
        }
        RemoveView(v);
    }

    void RemoveView(NetworkView v)
    {
        // The dictionary entry decides whether there is anything left to remove, so
        // ObjectDestroyed is not raised twice for one view.
        if (!views.Remove(v.ViewId)) return;
        v.IsDestroyed = true;
        ObjectDestroyed?.Invoke(v);
    }

    internal void SendRpc(NetworkView v, string method, RpcTarget target, object?[] args)
    {
        if (CurrentRoom == null || !IsConnectedAndReady) return;
        Protocol.Begin(w, Op.Rpc); w.Int(v.ViewId); w.String(method, 64); w.Byte((byte)target);
        ValueCodec.WriteArray(w, args);
        Send(w, DeliveryMethod.ReliableOrdered);
        // The local copy gets the call before SendRpc returns, with the caller's own args array
        // and the current service time.
        if (target == RpcTarget.All)
            DeliverRpc(v, method, args, new MessageInfo(LocalPlayer, LocalPlayer.ActorNumber, v, ServiceTime));
    }

    void DeliverRpc(NetworkView v, string method, object?[] args, MessageInfo info)
    {
        v.DeliverRpc(method, args, info);
        RemoteCallReceived?.Invoke(v, method, args, info);
    }

    internal void SendOwnershipRequest(NetworkView v)
    {
        if (CurrentRoom == null || !IsConnectedAndReady || v.IsMine) return;
        Protocol.Begin(w, Op.RequestOwnership); w.Int(v.ViewId);
        Send(w, DeliveryMethod.ReliableOrdered);
    }

    internal void SendTransfer(NetworkView v, int actor)
    {
        // OwnerActorNr is left alone here; it changes when Op.OwnerChanged arrives.
        if (CurrentRoom == null || !IsConnectedAndReady) return;
        Protocol.Begin(w, Op.TransferOwnership); w.Int(v.ViewId); w.Int(actor);
        Send(w, DeliveryMethod.ReliableOrdered);
    }

    /// <summary>One batch of stream entries, one per view this client controls that has something to say.</summary>
    void WriteStreams()
    {
        int count = 0, countAt = 0;
        // Observers run inside this enumeration, so OnSerializeNetworkView must not create views:
        // adding to the dictionary would make the loop throw.
        foreach (var v in views.Values)
        {
            if (v.ObservedComponents.Count == 0 || !v.IsMine) continue;
            var stream = new NetStream(writing: true);
            var info = new MessageInfo(LocalPlayer, LocalPlayer.ActorNumber, v, ServiceTime);
            foreach (var o in v.ObservedComponents) o.OnSerializeNetworkView(stream, info);
            if (stream.Count == 0) continue;
            if (count == 0)
            {
                // A batch is opened by its first entry, so a beat on which no view has anything to
                // say sends nothing. The entry count is not known yet; its place is kept and
                // patched before sending.
                Protocol.Begin(streamWriter, Op.Stream);
                countAt = streamWriter.Length;
                streamWriter.Int(0);
            }
            streamWriter.Int(v.ViewId);
            int lenAt = streamWriter.Length;
            streamWriter.Int(0);
            foreach (var value in stream.Values) ValueCodec.Write(streamWriter, value);
            // The length covers the values without its own 4 bytes. With lenAt 20 the values start
            // at 24; if they end at 54, 54 - 20 - 4 = 30 is stored.
            streamWriter.PatchInt(lenAt, streamWriter.Length - lenAt - 4);
            count++;
            streamSent++;
            // ReadStream accepts at most 64 entries, so a full batch goes out and the next entry
            // opens a new one: 130 views make batches of 64, 64 and 2.
            if (count == 64) { streamWriter.PatchInt(countAt, count); Send(streamWriter, DeliveryMethod.Sequenced); count = 0; }
        }
        if (count > 0) { streamWriter.PatchInt(countAt, count); Send(streamWriter, DeliveryMethod.Sequenced); }
    }
}
