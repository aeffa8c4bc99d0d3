/*
 * Checks when rooms disappear, how the server's room limits are counted and what happens to a
 * client that misbehaves. Removal is watched from the server side through Snapshot and RoomNames,
 * while refusals are read from the failure events on the client. Error codes start at 0 in the
 * locals, and the waits end once a handler has stored another value.
 */
using LiteNetLib;
using Varnok.Net;

namespace Varnok.Net.Tests;

public class LifetimeTests
{
    [Fact]
    public void An_empty_room_lives_for_its_time_to_live_and_keeps_counting_actors()
    {
        using var h = new NetHarness();
        var a = h.InLobby("a", "Arena");
        // long enough that a busy machine's settle cannot outlast it, short enough to wait for
        h.Create(a, new RoomOptions { MaxPlayers = 6, EmptyRoomTtl = 2500 });
        string room = a.CurrentRoom!.Name;
        a.LeaveRoom();
        h.Settle(0.2);
        Assert.Equal(1, h.Server.Snapshot().Rooms);
        h.Join(a, room);
        // The same client comes back as actor 2, not 1: the numbering survives the time the room
        // stood empty, so a number is not handed out twice.
        Assert.Equal(2, a.LocalPlayer.ActorNumber);
        Assert.True(a.IsMasterClient);
        a.LeaveRoom();
        h.Until(() => h.Server.Snapshot().Rooms == 0, "empty room removed after its time-to-live", 10);
        int code = 0;
        a.JoinRoomFailed += (c, _) => code = c;
        a.JoinRoom(room);
        h.Until(() => code != 0, "gone");
        Assert.Equal(ErrorCode.RoomDoesNotExist, code);
    }

    /// <summary>
    /// The harness clients share one loopback address, so they share one tally. It stands at 2 and
    /// must drop by exactly 1: if the removal were not counted, "second" would be refused, and if
    /// it were counted twice, "third" would be let in.
    /// </summary>
    [Fact]
    public void A_room_that_goes_with_its_last_expired_seat_is_counted_off_its_address_once()
    {
        using var h = new NetHarness(o => o.MaxRoomsPerAddress = 2);
        var a = h.InLobby("a", "Online");
        // The seat is held for 200 ms after the disconnect, and with an empty-room time of 0 the
        // room ends together with that seat.
        h.Create(a, new RoomOptions { MaxPlayers = 2, PlayerTtl = 200, EmptyRoomTtl = 0 }, "kept-seat");
        var b = h.InLobby("b", "Online");
        h.Create(b, new RoomOptions { MaxPlayers = 2 }, "stays");
        a.Disconnect();
        h.Until(() => h.Server.RoomNames("Online").SequenceEqual(["stays"]), "the room gone with its expired seat", 10);
        h.Settle(0.3);
        // this address holds one room: one more fits, the next is over the cap
        var c = h.InLobby("c", "Online");
        h.Create(c, new RoomOptions { MaxPlayers = 2 }, "second");
        var d = h.InLobby("d", "Online");
        (int code, string msg) failed = default;
        d.CreateRoomFailed += (code, m) => failed = (code, m);
        d.CreateRoom("third", new RoomOptions { MaxPlayers = 2 });
        h.Until(() => failed.code != 0, "third room refused");
        Assert.Equal(ErrorCode.ServerFull, failed.code);
    }

    [Fact]
    public void Room_creation_past_the_servers_maximum_fails_with_a_code()
    {
        using var h = new NetHarness(o => o.MaxRooms = 1);
        var a = h.InLobby("a", "Online");
        h.Create(a, new RoomOptions { MaxPlayers = 2 });
        var b = h.InLobby("b", "Online");
        (int code, string msg) failed = default;
        b.CreateRoomFailed += (c, m) => failed = (c, m);
        b.CreateRoom(null, new RoomOptions { MaxPlayers = 2 });
        h.Until(() => failed.code != 0, "refused");
        Assert.Equal(ErrorCode.ServerFull, failed.code);
        Assert.False(b.InRoom);
        // A refused creation leaves the client connected but in the ConnectedToMaster state, ready
        // for another request.
        Assert.Equal(ClientState.ConnectedToMaster, b.State);
    }

    [Fact]
    public void A_client_that_keeps_sending_garbage_is_disconnected_and_told_why()
    {
        using var h = new NetHarness(o => o.MaxViolationScore = 10);
        var bad = h.InLobby("bad", "Online");
        var good = h.InLobby("good", "Online");
        h.Create(good, new RoomOptions { MaxPlayers = 2 });
        (DisconnectCause cause, string msg) got = default;
        bad.Disconnected += (c, m) => got = (c, m);
        // SendRaw bypasses the client's own message building. The version byte is right, so it is
        // the op byte that gets rejected, and reliable delivery brings all 20 messages against a
        // limit of 10.
        for (int i = 0; i < 20; i++) bad.SendRaw(new byte[] { Protocol.Version, 0xEE, 1, 2, 3 }, DeliveryMethod.ReliableOrdered);
        h.Until(() => got.cause != DisconnectCause.None, "cut off");
        Assert.Equal(DisconnectCause.DisconnectByServer, got.cause);
        Assert.Contains("too many rejected messages", got.msg);
        h.Settle(0.2);
        Assert.True(good.IsConnectedAndReady && good.InRoom);
    }
}
