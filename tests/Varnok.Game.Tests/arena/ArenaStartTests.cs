/*
 * Drives the game through its own buttons, from the garage into the driving scene on a real
 * server, and checks how a match starts, ends or fails. Each test begins with intoTheArena, which
 * returns as soon as the driving scene is active. The cars, the bot and the unlocked inputs come
 * later, so each test waits for the state it needs. Two tests also follow the way back to the
 * garage and check that the room was left.
 */
using System.Numerics;
using Varnok.Net;
using Varnok.Platform;
using Varnok.Platform.UI;
using Varnok.Platform.Vehicles;
using Varnok.Game.Tests.Online;

namespace Varnok.Game.Tests.Arena;

/// <summary>
/// A fresh profile from the garage's own buttons into the arena on a real server: alone with the bot it
/// plays; without a car of its own it says so and goes back instead of loading for ever.
/// </summary>
public sealed class ArenaStartTests : OnlineFixture
{
    /// <summary>
    /// Presses the first active object of that name; the lookup throws if there is none. A
    /// ClickableItem takes a registered touch, while anything else must carry a Button. The steps
    /// afterwards let the page settle, so that the next press can find its target.
    /// </summary>
    void press(string name)
    {
        var go = Engine.AllObjects().First(g => g.activeInHierarchy && g.name == name);
        if (go.GetComponent<ClickableItem>() != null) InputManager.registerTouch(name);
        else go.GetComponent<Button>()!.onClick.Invoke();
        // pages slide in
        host.Step(60);
    }

    void intoTheArena()
    {
        new GarageScene().Register();
        SceneManager.LoadScene("Garage");
        host.Step(3);
        press("Start_Button");
        // the card may sit on the next page of the carousel
        if (Engine.AllObjects().All(g => g.name != "Mode_Arena" || !g.activeInHierarchy)) press("ModesNext");
        press("Mode_Arena");
        until(() => SceneManager.GetActiveScene().name == GameSceneBuilder.Name, "the driving scene", 60);
    }

    /// <summary>
    /// Read through the menu on each use, so it works only while the driving scene's menu exists.
    /// </summary>
    static Loader loader => GameMenuManager.instance!.loader!.GetComponent<Loader>()!;

    [Fact]
    public void The_arena_card_takes_a_new_player_into_a_match_against_the_bot()
    {
        intoTheArena();
        Assert.Equal(Enums.GameType.Arena, GameManager.Instance.gameType);
        until(() => GameManager.Instance.localVehicle != null && ArenaManager.Instance?.robotPV?.Tag is NetworkCarrier, "the own car and the bot", 60);
        Assert.True(game.IsMasterClient, "alone in the arena, this client should drive the bot");
        Assert.False(GameMenuManager.instance!.loader!.activeSelf, "the loader stayed over the arena");
        until(() => !MobileControls.locked, "the inputs open once off the platform", 30);

        // the bot's route object is the room's, and the master's copy hunts the one car there is
        var route = WayContainerResponsible.instance;
        Assert.NotNull(route);
        Assert.True(route!.pv!.IsRoomObject);
        Assert.NotNull(route.GetComponent<LocalWayContainer>());
        var own = GameManager.Instance.localVehicle!;
        until(() => ArenaManager.wayContainer?.container?.target == own.transform, "the bot hunting the player", 10);
        // The target is published as the view id of the player's carrier, not as an actor number,
        // so the two ids are compared here.
        int ownView = GameManager.Instance.playerRefference!.nexoView!.ViewId;
        until(() => game.LocalPlayer[OnlineKeys.targetId] is int id && id == ownView, "the target published", 10);
        Assert.Equal(100f, GameManager.Instance.playerRefference.health);
        Assert.True(GameMenuManager.instance.uiPanel!.activeInHierarchy, "the arena's HUD is hidden");
        Assert.True(((GameScript)GameManager.Instance.gameScript!).healthSlider!.gameObject.activeInHierarchy, "no health bar in the arena");
    }

    [Fact]
    public void Alone_with_the_bot_a_kill_wins_the_match_pays_once_and_GARAGE_leads_home()
    {
        intoTheArena();
        until(() => GameManager.Instance.localVehicle != null && !MobileControls.locked, "playing in the arena", 60);
        // Taken before the hit, so that the kill and the win are the only gains measured.
        int before = PlayerModel.instance.money;
        var bot = ArenaManager.Instance!.robotPV!;
        // The car is fetched now because the bot's carrier goes away with its death and could not
        // lead to it afterwards.
        var botCar = ((NetworkCarrier)bot.Tag!).GetComponent<LocalVehicle>()!.synchronisableObject!;
        // one ram of ours that finishes it
        bot.RPC("receiveDamageRPC", RpcTarget.All, 100f, game.LocalPlayer.ActorNumber);
        // The 100 damage empties a full health bar in one hit. This client is both the sender and
        // the bot's driver, so it is credited with the kill and also tells the death.
        var popup = ((GameScript)GameManager.Instance.gameScript!).winLosePopUp!;
        until(() => popup.activeInHierarchy, "the result popup", 10);
        // The variable is never reassigned; it compares equal to null once the engine has
        // destroyed the object.
        until(() => botCar == null, "the bot's wreck cleared", 5);
        Assert.NotEmpty(EngineObject.FindObjectsOfType<EffectBurst>());
        Assert.Equal("YOU WIN!", popup.GetComponent<ArenaWinLosePopUp>()!.header!.text);
        Assert.Equal(before + 1000 + 2000, PlayerModel.instance.money);

        // The holder with the button opens later than the popup itself, and press() finds only
        // active objects.
        until(() => popup.GetComponent<ArenaWinLosePopUp>()!.holder!.activeInHierarchy, "the popup's GARAGE button", 10);
        press("ArenaGarage");
        until(() => SceneManager.GetActiveScene().name == "Garage", "back in the garage", 30);
        Assert.False(game.InRoom, "GARAGE left the player in the room");
        // Compared again after the scene change, since leaving the match must not pay a second
        // time.
        Assert.Equal(before + 1000 + 2000, PlayerModel.instance.money);
    }

    [Fact]
    public void Without_a_car_of_its_own_the_arena_says_so_and_goes_back_to_the_garage()
    {
        intoTheArena();
        // The spawn hook has to be subscribed before it can be taken off and put back below.
        until(() => OnlineSessionEvents.subscriberCount(OnlineSessionEvents.arenaJoinedRoom) >= 2, "the arena's room hooks", 60);
        // the player's table loses its car between publishing and spawning
        var g = (GameScript)GameManager.Instance.gameScript!;
        // Handlers run in the order they were added. Removing the spawn hook and adding it again
        // after the new handler makes the car path vanish just before spawning.
        OnlineSessionEvents.arenaJoinedRoom -= g.spawnNexoCard;
        OnlineSessionEvents.arenaJoinedRoom += _ => game.LocalPlayer.SetCustomProperties(new Dictionary<string, object?> { [OnlineKeys.carPath] = null });
        OnlineSessionEvents.arenaJoinedRoom += g.spawnNexoCard;

        until(() => loader.gaveUp, "the loader giving up", 60);
        Assert.Null(GameManager.Instance.localVehicle);
        // The loader has to stay visible, because it carries the message the player should read
        // before the garage returns.
        Assert.True(loader.gameObject.activeSelf);
        Assert.True(loader.noInternetMessage!.activeSelf);
        Assert.Equal("YOUR CAR COULD NOT BE BUILT - BACK TO THE GARAGE", loader.noInternetMessage.GetComponent<Text>()!.text);
        Assert.False(loader.connectionMessage!.activeSelf);
        until(() => SceneManager.GetActiveScene().name == "Garage", "back in the garage", 30);
        Assert.False(game.InRoom, "the garage return left the player in the room");
    }

    [Fact]
    public void Another_players_car_that_cannot_be_built_is_left_out_and_the_match_goes_on()
    {
        intoTheArena();
        until(() => GameManager.Instance.localVehicle != null && !MobileControls.locked, "playing in the arena", 60);
        int exceptions = Debug.exceptionCount;
        var warnings = new List<string>();
        Action<LogLevel, string> listen = (level, text) => { if (level == LogLevel.Warning) lock (warnings) warnings.Add(text); };
        Debug.logged += listen;
        // The log event is static and outlives this test, so the listener is removed even when an
        // assertion fails.
        try { peerWithoutACar(warnings, exceptions); }
        finally { Debug.logged -= listen; }
    }

    void peerWithoutACar(List<string> warnings, int exceptions)
    {

        // a peer whose table names no car joins and creates its carrier
        var peer = other("carless", "Arena");
        peer.JoinRandomRoom(ArenaManager.maxRoomPlayersCount);
        until(() => peer.InRoom && game.CurrentRoom!.PlayerCount == 2, "the peer in the arena");
        // This peer never published a car path, so its carrier arrives with a valid slot, 3, but
        // nothing to build.
        var view = peer.Instantiate(InstantiationResponsibleScript.template, new Vector3(0, 1, 0), Quaternion.Identity, new object?[] { 3 });
        until(() => game.GetView(view.ViewId)?.Tag is NetworkCarrier, "the peer's carrier here");
        // Gives the carrier time to try to build its car; without the steps, a missing car would
        // prove nothing.
        host.Step(30);

        var carrier = ((NetworkCarrier)game.GetView(view.ViewId)!.Tag!).GetComponent<InstantiationResponsibleScript>()!;
        Assert.Null(carrier.movableObject);
        Assert.Equal("NULL", carrier.carPath);
        Assert.Contains(warnings, w => w.Contains("no car at 'NULL', skipped", StringComparison.Ordinal));
        // The count is compared with the one taken before the peer joined: the missing car must
        // end in a warning, not an exception.
        Assert.Equal(exceptions, Debug.exceptionCount);
        // the own car plays on and the peer still has its card
        Assert.False(GameMenuManager.instance!.loader!.activeSelf);
        Assert.True(ArenaScoreboard.instance!.dashboardPlayers.ContainsKey(peer.LocalPlayer.ActorNumber));
    }
}
