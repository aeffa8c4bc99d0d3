/*
 * Plays the arena with three clients in one room: master creates the room and the bot, game is the
 * client under test, and third joins last and sends the hits. arenaWithBot has to run first,
 * because it fills the two client fields and waits until the bot's copy exists. masterLeaves then
 * hands the bot to game, whose RemoteVehicle gives way to a LocalVehicle. Everything sent arrives
 * some steps later, so the tests wait with until() before they assert. The popup tests use the
 * same room to check texts and money.
 */
using System.Numerics;
using Varnok.Net;
using Varnok.Platform;
using Varnok.Game.Tests.Online;

namespace Varnok.Game.Tests.Arena;

/// <summary>
/// Three clients in one arena on a real server: the first master drives the bot, the game joins second,
/// a third player last. The bot's hits, deaths and take-over go through the service as in a match.
/// </summary>
public sealed class ArenaRoomTests : OnlineFixture
{
    /// <summary>
    /// Both are null until arenaWithBot has run.
    /// </summary>
    RoomClient master = null!, third = null!;

    /// <summary>
    /// Looked up on each use through the manager, so it is usable only once robotPV has been set.
    /// </summary>
    NetworkView bot => ArenaManager.Instance!.robotPV!;

    void arenaWithBot()
    {
        GameManager.Instance.gameType = Enums.GameType.Arena;
        master = other("first", "Arena");
        master.CreateRoom(null, RoomManager.roomOptions(ArenaManager.maxRoomPlayersCount));
        until(() => master.InRoom, "the first player's room");
        // The bot's card lives in the master's own player properties, not in the room's. It would
        // leave with that player, which is why the next master has to copy it.
        master.LocalPlayer.SetCustomProperties(new Dictionary<string, object?>
        {
            [OnlineKeys.robotIconPath] = "Vehicles/Icons/bot", [OnlineKeys.robotDestroyed] = false,
            [OnlineKeys.robotKills] = 2, [OnlineKeys.robotName] = "Rex",
        });
        Assert.True(master.InstantiateRoomObject(ArenaMatch.botTemplate, new Vector3(0, 1, 0), Quaternion.Identity));

        new GameObject("ArenaManager").AddComponent<ArenaManager>();
        OnlineSessionEvents.connectArena!();
        // Being in the room is not enough: the Tag becomes a NetworkCarrier only when the bot's
        // copy has been built here, and the later helpers cast it.
        until(() => game.InRoom && ArenaManager.Instance!.robotPV?.Tag is NetworkCarrier, "in the arena with the bot's copy");
        third = other("third", "Arena");
        third.JoinRandomRoom(ArenaManager.maxRoomPlayersCount);
        // Checked from both sides, since the joining client and the game learn of the join at
        // different moments.
        until(() => third.InRoom && game.CurrentRoom!.PlayerCount == 3, "three in the arena");
    }

    /// <summary>
    /// Makes game the master and returns the bot's new LocalVehicle. The health written to the
    /// remote copy is the value the take-over has to start from, and the car object itself must be
    /// kept, not rebuilt.
    /// </summary>
    LocalVehicle masterLeaves(float health)
    {
        var copy = ((NetworkCarrier)bot.Tag!).GetComponent<RemoteVehicle>()!;
        var car = copy.synchronisableObject;
        copy.health = health; // as the stream last said
        master.LeaveRoom();
        until(() => game.IsMasterClient && ((NetworkCarrier)bot.Tag!).GetComponent<LocalVehicle>() != null, "the bot taken over");
        host.Step(2);
        var local = ((NetworkCarrier)bot.Tag!).GetComponent<LocalVehicle>()!;
        Assert.Same(car, local.synchronisableObject);
        return local;
    }

    [Fact]
    public void The_next_master_carries_the_bot_on_with_its_health_name_and_kills()
    {
        arenaWithBot();
        Assert.False(game.IsMasterClient);
        Assert.False(ArenaManager.Instance!.isMasterClient);
        var local = masterLeaves(42f);

        Assert.True(local.isBot);
        Assert.Equal(42f, local.health);
        Assert.Null(((NetworkCarrier)bot.Tag!).GetComponent<RemoteVehicle>());
        Assert.NotNull(local.synchronisableObject!.GetComponent<ArenaBotDriver>());
        Assert.Same(local, local.synchronisableObject.GetComponent<ArenaPlayerScript>()!.vehicleBehaviour);
        var me = game.LocalPlayer;
        // Only the name is waited for; the kills and the destroyed flag are read straight after,
        // so the card is expected to arrive as one update.
        until(() => me[OnlineKeys.robotName] is "Rex", "the bot's card copied");
        Assert.Equal(2, me[OnlineKeys.robotKills]);
        Assert.Equal(false, me[OnlineKeys.robotDestroyed]);
        Assert.False(ArenaManager.Instance!.RobotIsDestroyed);
    }

    [Fact]
    public void Hits_count_for_their_real_sender_and_only_the_driver_tells_a_death()
    {
        arenaWithBot();
        var local = masterLeaves(60f);
        var botView = bot;
        var seen = third.GetView(botView.ViewId)!;
        var deaths = new List<int>();
        // The sender filter keeps out the death that third itself sends below; only deaths told by
        // game, the bot's driver, are collected, with the striker they credit.
        seen.RemoteCallReceived += (method, args, info) => { if (method == "doDeathRPC" && info.SenderActor == game.LocalPlayer.ActorNumber) deaths.Add((int)args[0]!); };

        // the bot's own hits (striker 0) are believed only from the master; a death only from the driver
        seen.RPC("receiveDamageRPC", RpcTarget.All, 30f, 0);
        seen.RPC("doDeathRPC", RpcTarget.All, third.LocalPlayer.ActorNumber);
        seen.RPC("receiveDamageRPC", RpcTarget.All, float.NaN, third.LocalPlayer.ActorNumber);
        seen.RPC("receiveDamageRPC", RpcTarget.All, -50f, third.LocalPlayer.ActorNumber);
        // The one hit that counts goes last, so once it shows, the four refused calls before it
        // should have been handled too. Only 10 may be lost: 60 - 10 = 50.
        seen.RPC("receiveDamageRPC", RpcTarget.All, 10f, 1);
        until(() => local.health < 60f, "the honest hit");
        host.Step(5);
        Assert.Equal(50f, local.health);
        Assert.False(local.isDestroyed);

        // one huge hit is one health bar; the kill goes to the sender whatever it claims
        seen.RPC("receiveDamageRPC", RpcTarget.All, 1e9f, 1);
        until(() => deaths.Count > 0 && botView.IsDestroyed, "the bot's death told and its carrier gone");
        // A single entry shows that the death was told once, and it names the sender although the
        // hit claimed striker 1.
        Assert.Equal(new[] { third.LocalPlayer.ActorNumber }, deaths);
        until(() => game.LocalPlayer[OnlineKeys.robotDestroyed] is true, "the bot marked destroyed on the master");
        Assert.True(ArenaManager.Instance!.RobotIsDestroyed);
        // game is the master here but not the striker, so it gains no kill of its own, and the
        // bot's earlier count of 2 is unchanged.
        Assert.Null(game.LocalPlayer[OnlineKeys.kills]);
        Assert.Equal(2, game.LocalPlayer[OnlineKeys.robotKills]);
    }

    [Fact]
    public void The_result_popup_pays_once_however_often_it_opens()
    {
        arenaWithBot();
        game.LocalPlayer.SetCustomProperties(new Dictionary<string, object?> { [OnlineKeys.kills] = 3 });
        until(() => game.LocalPlayer[OnlineKeys.kills] is 3, "own kills");
        var popup = new GameObject("ArenaWinLosePopUp").AddComponent<ArenaWinLosePopUp>();
        popup.header = new GameObject("Header").AddComponent<Varnok.Platform.UI.Text>();
        popup.earnedMoneyText = new GameObject("Money").AddComponent<Varnok.Platform.UI.Text>();
        popup.enemyKilledCount = new GameObject("Kills").AddComponent<Varnok.Platform.UI.Text>();
        int before = PlayerModel.instance.money;

        popup.initPopUp(true, game.LocalPlayer, true);
        popup.initPopUp(true, game.LocalPlayer, true);
        // Three kills at 1000 plus 2000 for the win make 5000; the second opening must add
        // nothing.
        Assert.Equal(before + 3 * 1000 + 2000, PlayerModel.instance.money);
        Assert.Equal("YOU WIN!", popup.header.text);
        Assert.Equal("KILLS COUNT : 3", popup.enemyKilledCount.text);
        Assert.Equal("EARNED MONEY : 5000", popup.earnedMoneyText.text);
    }

    [Fact]
    public void A_player_who_died_sees_a_loss_even_when_the_match_ends_later()
    {
        arenaWithBot();
        var popup = new GameObject("ArenaWinLosePopUp").AddComponent<ArenaWinLosePopUp>();
        popup.header = new GameObject("Header").AddComponent<Varnok.Platform.UI.Text>();
        popup.enemyKilledCount = new GameObject("Kills").AddComponent<Varnok.Platform.UI.Text>();
        int before = PlayerModel.instance.money;
        // The first call shows a loss and the second reports a win, yet the first result has to
        // stand. No kills property was ever set, so the count stays blank and no money is paid.
        popup.initPopUp(false, third.CurrentRoom is null ? null : game.CurrentRoom!.GetPlayer(third.LocalPlayer.ActorNumber), false);
        popup.initPopUp(true, game.LocalPlayer, true);
        Assert.Equal("DESTROYED", popup.header.text);
        Assert.Equal("KILLS COUNT : ", popup.enemyKilledCount.text);
        Assert.Equal(before, PlayerModel.instance.money);
    }
}
