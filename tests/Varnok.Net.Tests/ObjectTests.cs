/*
 * Tests networked objects in a shared room: who may create them, who may write their stream, who
 * receives remote calls and who owns them. ThreeInArena sets up the same scene each time, and its
 * join order fixes the actor numbers that the assertions rely on. Where a rule belongs to the
 * server, a test sends a hand-built message or an unauthorised request, waits for the matching
 * drop counter in Snapshot, and then confirms that the other clients saw no effect.
 */
using System.Numerics;
using LiteNetLib;
using Varnok.Net;

namespace Varnok.Net.Tests;

/// <summary>Writes a counter on the controller and records what the copies read.</summary>
sealed class CounterObserver : INetworkObserved
{
    public int Written;
    public readonly List<(int value, int sender)> Read = new();

    /// <summary>
    /// The controller sends 1, 2, 3 and so on, each followed by a vector. A copy takes only the
    /// first value and records it if it is an int, which is enough to tell order and origin.
    /// </summary>
    public void OnSerializeNetworkView(NetStream stream, MessageInfo info)
    {
        if (stream.IsWriting) { stream.SendNext(++Written); stream.SendNext(new Vector3(Written, 0, 0)); }
        else if (stream.ReceiveNext() is int n) Read.Add((n, info.SenderActor));
    }
}

public class ObjectTests
{
    /// <summary>
    /// Joining one after the other makes a actor 1 and master, b actor 2 and c actor 3. The caller
    /// takes over the harness and has to dispose it, which the tests do with a using on the
    /// returned value.
    /// </summary>
    static (NetHarness h, RoomClient a, RoomClient b, RoomClient c) ThreeInArena()
    {
        var h = new NetHarness();
        var a = h.InLobby("a", "Arena");
        h.Create(a, new RoomOptions { MaxPlayers = 6 });
        var b = h.InLobby("b", "Arena");
        var c = h.InLobby("c", "Arena");
        h.Join(b, a.CurrentRoom!.Name);
        h.Join(c, a.CurrentRoom.Name);
        h.Until(() => a.CurrentRoom.PlayerCount == 3, "three in");
        return (h, a, b, c);
    }

    [Fact]
    public void Room_objects_come_only_from_the_master_and_follow_it()
    {
        var (h, a, b, c) = ThreeInArena();
        using var _ = h;
        // The refused call uses up no id: the two accepted ones that follow still become views 1
        // and 2.
        Assert.False(b.InstantiateRoomObject("ResponsibleBotCard", default, Quaternion.Identity));
        Assert.True(a.InstantiateRoomObject("WaypointsContainer", default, Quaternion.Identity));
        Assert.True(a.InstantiateRoomObject("ResponsibleBotCard", new Vector3(5, 0, 5), Quaternion.Identity));
        h.Until(() => a.GetView(2) != null && b.GetView(2) != null && c.GetView(2) != null, "room objects everywhere");
        Assert.Equal("WaypointsContainer", c.GetView(1)!.TemplateName);
        Assert.True(a.GetView(2)!.IsMine);
        Assert.False(b.GetView(2)!.IsMine);

        // a forged request from a non-master (the client library refuses it before sending)
        var w = new WireWriter();
        Protocol.Begin(w, Op.InstantiateRoomObject);
        new ObjectRecord { Template = "ResponsibleBotCard" }.Write(w);
        b.SendRaw(w.Span, DeliveryMethod.ReliableOrdered);
        h.Until(() => h.Server.Snapshot().DropsFor(DropReason.RoomObjectFromNonMaster) == 1, "server refused");
        h.Settle(0.2);
        // View 3 would have been the next room object, so its absence on c shows that the forged
        // request was not passed on.
        Assert.Null(c.GetView(3));

        var player = b.Instantiate("ResponsibleCard", Vector3.One, Quaternion.Identity);
        // Ids of player objects carry the creator's actor number in the thousands: actor 2 gets
        // 2001 and then 2002, apart from the room objects' 1 and 2.
        Assert.Equal(2001, player.ViewId);
        Assert.Equal(2002, b.Instantiate("ResponsibleCard", Vector3.One, Quaternion.Identity).ViewId);
        h.Until(() => a.GetView(2001) != null, "player object everywhere");

        a.LeaveRoom();
        h.Until(() => b.IsMasterClient, "b is master");
        // Room objects have no lasting controller of their own; view 2 was created by a and is now
        // driven by b without any transfer call.
        Assert.True(b.GetView(2)!.IsMine);
        // c hears of the new master in its own time: the room object must follow it there too
        h.Until(() => c.GetView(2)?.ControllerActorNr == 2, "the room object follows the master on c");
    }

    [Fact]
    public void The_stream_is_relayed_only_from_the_views_controller()
    {
        var (h, a, b, c) = ThreeInArena();
        using var _ = h;
        var writer = new CounterObserver();
        var view = a.Instantiate("ResponsibleCard", Vector3.Zero, Quaternion.Identity);
        view.ObservedComponents.Add(writer);
        var onB = new CounterObserver();
        var onC = new CounterObserver();
        // Copies are made when the creation message arrives, so the observers on b and c can be
        // attached only after this wait.
        h.Until(() => b.GetView(view.ViewId) != null && c.GetView(view.ViewId) != null, "copies exist");
        b.GetView(view.ViewId)!.ObservedComponents.Add(onB);
        c.GetView(view.ViewId)!.ObservedComponents.Add(onC);
        h.Until(() => onB.Read.Count >= 5 && onC.Read.Count >= 5, "copies read the stream");
        Assert.All(onB.Read, r => Assert.Equal(1, r.sender));
        Assert.Equal(0, onB.Written); // copies never write
        // Compares the values with their sorted order, so gaps from lost updates are allowed: 1,
        // 2, 4 passes, while 1, 3, 2 fails.
        Assert.True(onB.Read.Select(r => r.value).SequenceEqual(onB.Read.Select(r => r.value).OrderBy(x => x)));

        // b forges a stream entry for a's view
        var w = new WireWriter();
        Protocol.Begin(w, Op.Stream);
        // The layout is an entry count, then for each entry the view id, the payload length and
        // the payload. The payload gets its own writer because its length has to be written ahead
        // of it.
        w.Int(1); w.Int(view.ViewId);
        var payload = new WireWriter(); ValueCodec.Write(payload, -1);
        w.Int(payload.Length); w.Bytes(payload.Span);
        b.SendRaw(w.Span, DeliveryMethod.Sequenced);
        h.Until(() => h.Server.Snapshot().DropsFor(DropReason.NotController) >= 1, "forged stream dropped");
        h.Settle(0.2);
        // The real writer counts up from 1, so a -1 could only have come from the forged entry.
        Assert.DoesNotContain(onC.Read, r => r.value == -1);
    }

    [Fact]
    public void Remote_calls_reach_all_or_only_the_others()
    {
        var (h, a, b, c) = ThreeInArena();
        using var _ = h;
        var got = new Dictionary<string, List<string>> { ["a"] = new(), ["b"] = new(), ["c"] = new() };
        var view = b.Instantiate("ResponsibleCard", Vector3.Zero, Quaternion.Identity);
        h.Until(() => a.GetView(view.ViewId) != null && c.GetView(view.ViewId) != null, "copies exist");
        foreach (var (name, client) in new[] { ("a", a), ("b", b), ("c", c) })
            client.GetView(view.ViewId)!.RemoteCallReceived += (m, args, info) => got[name].Add($"{m}({string.Join(",", args)}) from {info.SenderActor}");

        // damage is sent by the rammer on the rammed car's view: a call on a view the sender does not control
        a.GetView(view.ViewId)!.RPC("receiveDamageRPC", RpcTarget.All, 12.5f, 1);
        // RpcTarget.Others leaves out the sender, so b ends with one call, while a and c get two;
        // RpcTarget.All above also runs on its own sender.
        b.GetView(view.ViewId)!.RPC("showLosePopup", RpcTarget.Others);
        h.Until(() => got["a"].Count == 2 && got["b"].Count == 1 && got["c"].Count == 2, () => "calls delivered: " + string.Join(" ; ", got.Select(kv => kv.Key + "=" + string.Join("|", kv.Value))));
        // The wait above ends as soon as the counts match; this one leaves time for a surplus call
        // to show up.
        h.Settle(0.2);
        // calls of different senders have no order between them
        Assert.Equal(new[] { "receiveDamageRPC(12.5,1) from 1", "showLosePopup() from 2" }, got["a"].Order());
        Assert.Equal(new[] { "receiveDamageRPC(12.5,1) from 1" }, got["b"]);
        Assert.Equal(new[] { "receiveDamageRPC(12.5,1) from 1", "showLosePopup() from 2" }, got["c"].Order());
    }

    [Fact]
    public void A_leaving_players_objects_are_removed_for_everybody()
    {
        var (h, a, b, c) = ThreeInArena();
        using var _ = h;
        var car = c.Instantiate("ResponsibleCard", Vector3.Zero, Quaternion.Identity);
        a.InstantiateRoomObject("WaypointsContainer", default, Quaternion.Identity);
        h.Until(() => a.GetView(car.ViewId) != null && b.GetView(car.ViewId) != null && b.GetView(1) != null, "objects exist");
        var gone = new List<int>();
        a.ObjectDestroyed += v => gone.Add(v.ViewId);
        c.Disconnect();
        h.Until(() => gone.Contains(car.ViewId) && b.GetView(car.ViewId) == null, "c's car gone on a and b");
        // The room object stays although c has left, because only the objects that belonged to the
        // leaving player go.
        Assert.NotNull(b.GetView(1));
        Assert.Equal(2, a.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void Ownership_of_a_scene_view_is_requested_and_transferred()
    {
        var (h, a, b, c) = ThreeInArena();
        using var _ = h;
        // A scene view is not spawned over the network: each client registers it under the same
        // agreed id, here 900, and messages then refer to that id.
        var finishA = a.RegisterSceneView(900, "OnlineFinish");
        var finishB = b.RegisterSceneView(900, "OnlineFinish");
        c.RegisterSceneView(900, "OnlineFinish");
        Assert.True(finishA.IsMine); // no owner: the master controls it
        Player? asking = null;
        // A request changes nothing by itself. It reaches the present controller, a, whose handler
        // grants it by transferring the view to the asking player.
        a.OwnershipRequested += (v, p) => { asking = p; v.TransferOwnership(p!.ActorNumber); };
        var transfers = new List<(int view, int? previous)>();
        c.OwnershipTransferred += (v, prev) => transfers.Add((v.ViewId, prev?.ActorNumber));
        finishB.RequestOwnership();
        h.Until(() => finishB.IsMine && !finishA.IsMine && c.GetView(900)!.OwnerActorNr == 2, "b owns the finish everywhere");
        Assert.Equal(2, asking!.ActorNumber);
        Assert.False(finishA.IsMine);
        // Exactly one transfer is seen on c, and its previous owner is null because the view
        // belonged to nobody while the master controlled it.
        Assert.Equal(new[] { (900, (int?)null) }, transfers);

        // a, no longer the controller, cannot hand it on
        finishA.TransferOwnership(3);
        // The client does send this transfer, unlike a room object request from a non-master; the
        // server's drop counter shows that the refusal happened there.
        h.Until(() => h.Server.Snapshot().DropsFor(DropReason.NotController) == 1, "refused");
        Assert.Equal(2, c.GetView(900)!.OwnerActorNr);
    }
}
