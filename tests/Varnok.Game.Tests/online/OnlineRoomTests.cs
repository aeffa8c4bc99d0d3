using Varnok.Net;
using Varnok.Platform;

namespace Varnok.Game.Tests.Online;

/// <summary>The race's room manager against a real server: lobby, rooms, the events' player counts, the lonely wait.</summary>
public sealed class OnlineRoomTests : OnlineFixture
{
    readonly List<int> joined = new(), entered = new();

    OnlineManager startManager()
    {
        GameManager.Instance.gameType = Enums.GameType.Online;
        OnlineSessionEvents.onlineJoinedRoom += joined.Add;
        OnlineSessionEvents.playerEntered += entered.Add;
        var m = new GameObject("OnlineManager").AddComponent<OnlineManager>();
        OnlineSessionEvents.connectOnline!();
        return m;
    }

    [Fact]
    public void A_failed_random_join_creates_a_room_for_two_the_second_driver_joins_it_and_the_events_carry_the_counts()
    {
        startManager();
        until(() => game.InRoom, "the first driver in a room");
        var room = game.CurrentRoom!;
        Assert.Equal("Online", room.Lobby);
        Assert.Equal((2, 4000, 5000, true, true), ((int)room.MaxPlayers, room.PlayerTtl, room.EmptyRoomTtl, room.IsOpen, room.IsVisible));
        Assert.Equal(new[] { 1 }, joined);

        var second = other("second", "Online");
        string diag = "";
        // the lonely driver looks elsewhere now and then: a join that meets that moment tries again
        until(() =>
        {
            if (!second.InRoom && second.State == ClientState.ConnectedToMaster) second.JoinRandomRoom(2);
            diag = $"game {game.State} {game.CurrentRoom?.Name}/{game.CurrentRoom?.PlayerCount} second {second.State} {second.CurrentRoom?.Name}/{second.CurrentRoom?.PlayerCount} joined [{string.Join(",", joined)}] entered [{string.Join(",", entered)}]";
            return second.InRoom && game.CurrentRoom?.Name == second.CurrentRoom!.Name && (entered.Count > 0 || joined[^1] == 2);
        }, () => "the second driver in the room: " + diag);
        // the first driver hears the second enter, or (having just looked elsewhere) joins the second's room as the second
        Assert.All(entered, n => Assert.Equal(2, n));
        Assert.All(joined.Take(joined.Count - 1), n => Assert.Equal(1, n));
        Assert.Equal(entered.Count > 0 ? 1 : 2, joined[^1]);
        Assert.True(Varnok.Platform.Vehicles.MobileControls.locked, "the race waits for its countdown with the inputs locked");
    }

    [Fact]
    public void A_race_driver_never_lands_in_an_arena_room()
    {
        var fighter = other("fighter", "Arena");
        fighter.CreateRoom(null, RoomManager.roomOptions(6));
        until(() => fighter.InRoom, "the arena room");
        startManager();
        until(() => game.InRoom, "the race driver in a room");
        Assert.Equal("Online", game.CurrentRoom!.Lobby);
        Assert.NotEqual(fighter.CurrentRoom!.Name, game.CurrentRoom.Name);
        Assert.Equal(1, fighter.CurrentRoom.PlayerCount);
    }

    [Fact]
    public void Two_drivers_who_each_made_a_room_meet_when_the_lonely_one_looks_again()
    {
        var waiting = other("waiting", "Online");
        waiting.CreateRoom(null, RoomManager.roomOptions(2));
        until(() => waiting.InRoom, "the other driver's room");
        // this driver's random join fails only if it runs before the other room exists: make it so
        var m = startManager();
        until(() => game.InRoom, "in a room");
        until(() => game.CurrentRoom?.Name == waiting.CurrentRoom!.Name, "both drivers in one room", 20);
        Assert.Equal(2, game.CurrentRoom!.PlayerCount);
        Assert.False(m.raceStarted);
    }

    [Fact]
    public void Alone_for_a_minute_the_bet_comes_back_and_the_driver_goes_to_the_garage()
    {
        SceneCatalog.Register("Garage", _ => new GameObject("GarageStandIn"));
        Assert.True(OnlineBet.take());
        Assert.Equal(75000 - OnlineBet.stake, PlayerModel.instance.money);
        var m = startManager();
        // into the room at the network's pace: unpaced, a busy machine's server answers after the minute is gone
        until(() => game.InRoom, "in a room");
        paced = false; // then the minute alone, as fast as the frames go
        until(() => SceneManager.GetActiveScene().name == "Garage", "back in the garage", 60);
        Assert.Equal(75000, PlayerModel.instance.money);
        Assert.Equal(0, OnlineBet.held);
        host.Step(5);
        Assert.Equal(75000, PlayerModel.instance.money);
    }

    [Fact]
    public void A_lost_connection_sends_the_driver_to_the_garage_once_however_often_it_is_seen()
    {
        SceneCatalog.Register("Garage", _ => new GameObject("GarageStandIn"));
        var m = startManager();
        until(() => game.InRoom, "in a room");
        int loads = 0;
        SceneManager.sceneLoaded += (s, _) => { if (s.name == "Garage") loads++; };
        server.Stop();
        // the transport's own time-out ends the connection; every frame after it sees it gone
        until(() => !game.IsConnected, "the connection gone", 15);
        for (int i = 0; i < 10; i++) m.startLostConnection();
        until(() => loads > 0, "back in the garage");
        host.Step(600);
        Assert.Equal(1, loads);
    }

    [Fact]
    public void Going_to_the_background_gives_up_once_and_coming_back_does_nothing()
    {
        SceneCatalog.Register("Garage", _ => new GameObject("GarageStandIn"));
        var m = startManager();
        until(() => game.InRoom, "in a room");
        int loads = 0;
        SceneManager.sceneLoaded += (sc, _) => { if (sc.name == "Garage") loads++; };
        m.OnApplicationPause(false);
        host.Step(3);
        Assert.Equal(0, loads);
        Assert.True(game.InRoom, "a resume is not a departure");
        m.OnApplicationPause(true);
        m.OnApplicationPause(true);
        host.Step(5);
        Assert.Equal(1, loads);
        Assert.False(game.InRoom);
    }
}
