/*
 * Loads the driving scene for the game types in the Modes table and checks which mode set-up it
 * picks, how many handlers it adds to the class-wide events and which optional screens it holds.
 * The constructor registers content, an in-memory preference store and two scene builders before a
 * scene is loaded. The theory sets the game type and saved map first, loads the driving scene,
 * compares it with the table row, then leaves for the garage and expects zero handlers.
 */
using Varnok.Platform;
using Varnok.Platform.Host;

namespace Varnok.Game.Tests.Session;

/// <summary>Each game type builds its own part of the driving scene and leaves nothing subscribed behind it.</summary>
public sealed class GameModeSetupTests : IDisposable
{
    readonly HeadlessHost host = new();

    /// <summary>
    /// The host field is initialised before this body runs, so these registrations reach an engine
    /// run that already exists.
    /// </summary>
    public GameModeSetupTests()
    {
        GameContent.Register();
        PlayerPrefs.Use(new MemoryPrefsBackend());
        SceneCatalog.Register(GameSceneBuilder.Name, GameSceneBuilder.Build);
        SceneCatalog.Register(PracticeGround.Name, PracticeGround.Build);
    }

    public void Dispose() => host.Dispose();

    static GameManager gm => GameManager.Instance;

    /// <summary>Every subscription a driving scene can leave in a class-wide event, counted handler by handler.</summary>
    static (int joinedOnline, int joinedArena, int entered, int finish, int newLevel) subscriptions() => (
        OnlineSessionEvents.subscriberCount(OnlineSessionEvents.onlineJoinedRoom),
        OnlineSessionEvents.subscriberCount(OnlineSessionEvents.arenaJoinedRoom),
        OnlineSessionEvents.subscriberCount(OnlineSessionEvents.playerEntered),
        OnlineSessionEvents.subscriberCount(OnlineSessionEvents.finishWinLose),
        OnlineSessionEvents.subscriberCount(GameScript.enterNewLevelAction));

    public static TheoryData<Enums.GameType, Type, int, int, int, int, int, bool, bool> Modes => new()
    {
        // type, set-up, online joined, arena joined, player entered, finish, new level, level screens kept, pursuit screens kept
        { Enums.GameType.Local, typeof(FreeRideModeSetup), 0, 0, 0, 0, 0, false, false },
        { Enums.GameType.Traffic, typeof(FreeRideModeSetup), 0, 0, 0, 0, 0, false, false },
        { Enums.GameType.Levels, typeof(LevelsModeSetup), 0, 0, 0, 0, 0, true, false },
        { Enums.GameType.Pursuit, typeof(PursuitModeSetup), 0, 0, 0, 0, 1, false, true },
        { Enums.GameType.Online, typeof(OnlineModeSetup), 2, 0, 2, 1, 0, false, false },
        { Enums.GameType.Arena, typeof(ArenaModeSetup), 0, 2, 0, 0, 0, false, false },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void TheDrivingSceneHoldsExactlyItsModesPartsAndLeavesNoneBehind(Enums.GameType type, Type setup,
        int joinedOnline, int joinedArena, int entered, int finish, int newLevel, bool levelScreens, bool pursuitScreens)
    {
        gm.gameType = type;
        PlayerModel.instance.savedPositionSceneName = PracticeGround.Name;
        if (type == Enums.GameType.Levels) LevelsManagerScript.instance.setCar("Dodge Challenger");
        var expected = (joinedOnline, joinedArena, entered, finish, newLevel);
        // The second round repeats the load after a teardown; a leftover Online handler would lift
        // the joined count above 2.
        for (int round = 0; round < 2; round++)
        {
            SceneManager.LoadScene(GameSceneBuilder.Name);
            // the room subscriptions wait for the map
            Assert.True(host.StepUntil(() => gm.additiveSceneManager?.canStart == true, 3000), "the map never loaded");
            // Three more frames give code that reacts to the loaded map time to subscribe before
            // the handlers are counted.
            host.Step(3);
            var game = (GameScript)gm.gameScript!;
            Assert.IsType(setup, game.mode);
            Assert.Equal(expected, subscriptions());
            Assert.Equal(levelScreens, EngineObject.FindObjectOfType<WinPageScript>(true) != null);
            Assert.Equal(pursuitScreens, GameObject.Find("PoliceHolder") != null);

            // Loading the garage replaces the driving scene, and the extra frames let its objects
            // unsubscribe before the tally.
            SceneManager.LoadScene("Garage");
            host.Step(3);
            Assert.Equal((0, 0, 0, 0, 0), subscriptions());
        }
    }

    /// <summary>
    /// Sorting both sides ignores registration order, while a missing, extra or repeated type still
    /// fails.
    /// </summary>
    [Fact]
    public void EveryGameTypeHasASetUp() =>
        Assert.Equal(Enum.GetValues<Enums.GameType>().Order(), GameModes.types.Order());
}
