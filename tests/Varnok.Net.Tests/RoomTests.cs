/*
 * Plays the room rules through real clients against one server per test: matchmaking, refusals,
 * seats, the master client, properties and late joining. The harness brings clients into a named
 * lobby, then creates or joins a room, and the tests compare what several clients see. Since every
 * client learns of a change through its own messages, a check on another client's view usually
 * waits with h.Until first. Where nothing should happen, h.Settle lets time pass so that a wrong
 * message would have a chance to show up. Actor numbers follow the order of joining, so the
 * creator is 1 and the expected numbers depend on the order of the calls.
 */
using Varnok.Net;

namespace Varnok.Net.Tests;

public class RoomTests
{
    /// <summary>
    /// Two seats, so a single join after the creator's fills the room. The times to live are in
    /// milliseconds.
    /// </summary>
    static readonly RoomOptions Race = new() { MaxPlayers = 2, PlayerTtl = 4000, EmptyRoomTtl = 5000 };

    [Fact]
    public void Random_join_finds_only_rooms_of_the_own_lobby_and_creates_otherwise()
    {
        using var h = new NetHarness();
        var a = h.InLobby("a", "Arena");
        int randomFailCode = 0;
        // The failure handler creates the room itself, so the one JoinRandomRoom call below ends
        // with a in a room. The null name leaves naming to the service, and the test then checks
        // that a name was given.
        a.JoinRandomFailed += (code, _) => { randomFailCode = code; a.CreateRoom(null, new RoomOptions { MaxPlayers = 6 }); };
        a.JoinRandomRoom();
        h.Until(() => a.InRoom, "a created a room after the random join failed");
        Assert.Equal(ErrorCode.NoRandomMatchFound, randomFailCode);
        Assert.False(string.IsNullOrEmpty(a.CurrentRoom!.Name));
        Assert.Equal(1, a.LocalPlayer.ActorNumber);
        Assert.True(a.IsMasterClient);

        // An open room with free seats exists at this point, but in Arena. The failure therefore
        // shows that matching stays inside the caller's lobby.
        var b = h.InLobby("b", "Online");
        bool bFailed = false;
        b.JoinRandomFailed += (_, _) => bFailed = true;
        b.JoinRandomRoom();
        h.Until(() => bFailed, "race player finds no arena room");
        Assert.False(b.InRoom);

        var c = h.InLobby("c", "Arena");
        c.JoinRandomRoom();
        h.Until(() => c.InRoom, "second arena player joins at random");
        Assert.Equal(a.CurrentRoom.Name, c.CurrentRoom!.Name);
        Assert.Equal(2, c.LocalPlayer.ActorNumber);
        // c's own join and the notice to a are separate messages, so a's count may lag behind.
        h.Until(() => a.CurrentRoom.PlayerCount == 2, "a sees c");
    }

    [Fact]
    public void A_full_or_closed_room_refuses_joins_with_its_code()
    {
        using var h = new NetHarness();
        var a = h.InLobby("a", "Online");
        h.Create(a, Race);
        string room = a.CurrentRoom!.Name;
        var b = h.InLobby("b", "Online");
        int entered = 0;
        a.PlayerEntered += p => entered = p.ActorNumber;
        h.Join(b, room);
        h.Until(() => entered == 2, "a told that b entered");

        var c = h.InLobby("c", "Online");
        // Both kinds of failure go into one list in the order of the requests, so fails[n] belongs
        // to the request n + 1.
        var fails = new List<int>();
        c.JoinRoomFailed += (code, _) => fails.Add(code);
        c.JoinRandomFailed += (code, _) => fails.Add(code);
        c.JoinRoom(room);
        h.Until(() => fails.Count == 1, "full room refuses");
        Assert.Equal(ErrorCode.RoomFull, fails[0]);
        c.JoinRandomRoom();
        h.Until(() => fails.Count == 2, "random join skips the full room");
        // A random join passes over a full room and reports that nothing matched, while a join by
        // name reports RoomFull.
        Assert.Equal(ErrorCode.NoRandomMatchFound, fails[1]);

        // b has to leave first. With a free seat, the next refusal can only be due to the closed
        // flag and not to the room being full.
        b.LeaveRoom();
        h.Until(() => a.CurrentRoom!.PlayerCount == 1, "b gone");
        bool flagsEchoed = false;
        a.RoomFlagsChanged += () => flagsEchoed = true;
        a.CurrentRoom!.IsOpen = false;
        // Waiting for the echo makes sure that the server has taken the flag before c asks;
        // otherwise c's join could overtake it and succeed.
        h.Until(() => flagsEchoed, "the server closed the room");
        c.JoinRoom(room);
        h.Until(() => fails.Count == 3, "closed room refuses");
        Assert.Equal(ErrorCode.RoomClosed, fails[2]);
        c.JoinRoom("no-such-room");
        h.Until(() => fails.Count == 4, "missing room refuses");
        Assert.Equal(ErrorCode.RoomDoesNotExist, fails[3]);
        Assert.False(c.InRoom);
    }

    [Fact]
    public void Actor_numbers_survive_a_rejoin_within_the_time_to_live_and_are_never_reused()
    {
        using var h = new NetHarness();
        var a = h.InLobby("a", "Arena");
        // A seat left inactive is kept for 800 ms, short enough for the test to outwait it at the
        // end.
        h.Create(a, new RoomOptions { MaxPlayers = 6, PlayerTtl = 800, EmptyRoomTtl = 5000 });
        string room = a.CurrentRoom!.Name;
        var b = h.InLobby("b", "Arena");
        h.Join(b, room);
        Assert.Equal(2, b.LocalPlayer.ActorNumber);
        // Set before leaving, so that the rejoin can show that the seat kept its properties as
        // well as its number.
        b.LocalPlayer.SetCustomProperties(new Dictionary<string, object?> { ["car_path"] = "Vehicles/bot" });

        Player? left = null;
        a.PlayerLeft += p => left = p;
        b.LeaveRoom(becomeInactive: true);
        h.Until(() => left != null, "a told that b left");
        Assert.True(left!.IsInactive);
        // An inactive player still holds a seat but is left out of PlayerCount.
        Assert.Equal(1, a.CurrentRoom!.PlayerCount);

        Assert.True(b.RejoinRoom(room));
        h.Until(() => b.InRoom, "b rejoined");
        Assert.Equal(2, b.LocalPlayer.ActorNumber);
        Assert.Equal("Vehicles/bot", b.LocalPlayer["car_path"]);
        h.Until(() => a.CurrentRoom.PlayerCount == 2, "a sees b back");

        var c = h.InLobby("c", "Arena");
        h.Join(c, room);
        Assert.Equal(3, c.LocalPlayer.ActorNumber);
        // c leaves for good, without becomeInactive. Number 3 is then free, yet d must get 4.
        c.LeaveRoom();
        var d = h.InLobby("d", "Arena");
        h.Until(() => a.CurrentRoom.PlayerCount == 2, "c gone");
        h.Join(d, room);
        Assert.Equal(4, d.LocalPlayer.ActorNumber);

        // past the time-to-live the seat is gone
        b.LeaveRoom(becomeInactive: true);
        // 1.2 s is past the 800 ms time to live. The room itself still lives, as a is in it, so
        // the refusal is InvalidArgument and not RoomDoesNotExist.
        h.Settle(1.2);
        int code = 0;
        b.JoinRoomFailed += (c2, _) => code = c2;
        b.RejoinRoom(room);
        h.Until(() => code != 0, "late rejoin refused");
        Assert.Equal(ErrorCode.InvalidArgument, code);
    }

    [Fact]
    public void The_master_client_passes_to_the_lowest_active_actor_when_it_leaves()
    {
        using var h = new NetHarness();
        var a = h.InLobby("a", "Arena");
        h.Create(a, new RoomOptions { MaxPlayers = 6 });
        string room = a.CurrentRoom!.Name;
        var b = h.InLobby("b", "Arena");
        var c = h.InLobby("c", "Arena");
        h.Join(b, room);
        h.Join(c, room);
        Assert.Equal(1, c.CurrentRoom!.MasterClientId);

        var switched = new List<int>();
        bool masterKnownWhenLeft = false;
        b.MasterClientSwitched += p => switched.Add(p!.ActorNumber);
        // Reads the master state inside the handler, which fixes the order of events: by the time
        // b hears that a left, b must already count as master.
        b.PlayerLeft += _ => masterKnownWhenLeft = b.IsMasterClient;
        a.LeaveRoom();
        // Two clients are awaited, b through its event and c through its room state, because
        // either may hear of the switch first.
        h.Until(() => switched.Count == 1 && c.CurrentRoom.MasterClientId == 2, "switch announced");
        Assert.Equal(2, switched[0]);
        Assert.True(b.IsMasterClient);
        Assert.True(masterKnownWhenLeft);
        Assert.False(c.IsMasterClient);
    }

    [Fact]
    public void Properties_merge_by_key_remove_on_no_value_and_reach_the_room()
    {
        using var h = new NetHarness();
        var a = h.InLobby("a", "Arena");
        h.Create(a, new RoomOptions { MaxPlayers = 6 });
        var b = h.InLobby("b", "Arena");
        h.Join(b, a.CurrentRoom!.Name);
        h.Until(() => a.CurrentRoom.PlayerCount == 2, "both in");

        var changes = new List<IReadOnlyDictionary<string, object?>>();
        // Only actor 1's changes are kept, so updates about b itself do not disturb the counts
        // below.
        b.PlayerPropertiesChanged += (p, ch) => { if (p.ActorNumber == 1) changes.Add(ch); };
        a.LocalPlayer.SetCustomProperties(new Dictionary<string, object?> { ["car_color_r"] = 0.5f, ["car_color_g"] = 0.25f, ["Kills"] = 0, ["destroyed"] = true });
        // The second update removes two keys by null and adds one. Of car_color_r, car_color_g,
        // Kills and destroyed, the first and third remain, joined by car_path.
        a.LocalPlayer.SetCustomProperties(new Dictionary<string, object?> { ["car_color_g"] = null, ["car_path"] = "Vehicles/bot", ["destroyed"] = null });
        h.Until(() => changes.Count == 2, "b sees both updates");
        var seen = b.CurrentRoom!.GetPlayer(1)!.CustomProperties;
        // Ordinal order puts capitals before small letters, so Kills comes first.
        Assert.Equal(new[] { "Kills", "car_color_r", "car_path" }, seen.Keys.OrderBy(k => k, StringComparer.Ordinal));
        Assert.Equal(0.5f, seen["car_color_r"]);
        Assert.Null(a.LocalPlayer["car_color_g"]);

        // the same values again (a key published every frame) are not sent
        for (int i = 0; i < 100; i++) a.LocalPlayer.SetCustomProperties(new Dictionary<string, object?> { ["car_path"] = "Vehicles/bot", ["destroyed"] = null });
        h.Settle(0.2);
        Assert.Equal(2, changes.Count);

        // another player's table: only the allowed keys
        b.CurrentRoom.GetPlayer(1)!.SetCustomProperties(new Dictionary<string, object?> { ["Kills"] = 1, ["destroyed"] = true });
        h.Until(() => a.LocalPlayer["Kills"] is 1 && a.LocalPlayer["destroyed"] is true, "allowed foreign write lands");
        // One forbidden key sinks the whole update: Kills is an allowed key, yet 99 is dropped
        // with car_path and the value stays 1 on both clients.
        b.CurrentRoom.GetPlayer(1)!.SetCustomProperties(new Dictionary<string, object?> { ["car_path"] = "Vehicles/hacked", ["Kills"] = 99 });
        h.Until(() => h.Server.Snapshot().DropsFor(DropReason.ForeignProperty) == 1, "foreign write refused");
        h.Settle(0.2);
        Assert.Equal("Vehicles/bot", a.LocalPlayer["car_path"]);
        Assert.Equal(1, a.LocalPlayer["Kills"]);
        Assert.Equal(1, b.CurrentRoom.GetPlayer(1)!["Kills"]);
    }

    [Fact]
    public void A_late_joiner_sees_existing_players_their_properties_and_objects()
    {
        using var h = new NetHarness();
        var a = h.InLobby("a", "Arena");
        h.Create(a, new RoomOptions { MaxPlayers = 6 });
        a.InstantiateRoomObject("WaypointsContainer", default, System.Numerics.Quaternion.Identity);
        var car = a.Instantiate("ResponsibleCard", new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity, ["x", 5]);
        bool echoed = false;
        a.PlayerPropertiesChanged += (_, _) => echoed = true;
        a.LocalPlayer.SetCustomProperties(new Dictionary<string, object?> { ["car_path"] = "Vehicles/bot", ["robot_destroyed"] = false });
        // b may join only after this point, or it would receive later changes as live updates
        // instead of the stored state under test.
        h.Until(() => a.Views.Count == 2 && echoed, "the server has the objects and the properties");
        var b = h.InLobby("b", "Arena");
        var seen = new List<NetworkView>();
        // Attached before the join because the existing objects are announced during it. The
        // checks that follow do not wait, so objects and properties must be there when Join
        // returns.
        b.ObjectInstantiated += seen.Add;
        h.Join(b, a.CurrentRoom!.Name);
        var master = b.CurrentRoom!.GetPlayer(1)!;
        Assert.Equal("Vehicles/bot", master["car_path"]);
        Assert.Equal(false, master["robot_destroyed"]);
        // The room object has id 1 and the object owned by actor 1 has id 1001.
        Assert.Equal(new[] { 1, 1001 }, seen.Select(v => v.ViewId).OrderBy(x => x));
        var copy = b.GetView(1001)!;
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.Position);
        Assert.Equal(new object?[] { "x", 5 }, copy.InstantiationData);
        // Having a copy does not make b the owner; ownership stays with actor 1, who created the
        // object.
        Assert.False(copy.IsMine);
        Assert.Equal(1, copy.OwnerActorNr);
        _ = car;
    }
}
