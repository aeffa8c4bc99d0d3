/// <summary>
/// The game's process-wide objects and class-wide state, one entry each: the game's content registers this
/// list with the engine, which resets every entry, in this order, when the next engine run starts. A new
/// manager or service with class-wide state is one more line here.
/// </summary>
public static class GameSystems
{
    /// <summary>
    /// Static fields outlive an engine run, so a class missing here would carry old values into the
    /// next run of the same process. Array order is reset order: the session entries come first and
    /// the services last, so place a new line after anything its reset relies on. Each entry pairs
    /// a label with a method reference. The label is free text and need not resemble the class:
    /// "garage pinch" resets test, "networked cars" resets AbstractBehaviourScript and "bot route"
    /// resets WayContainerResponsible. GameContent.Register hands the list over through Register,
    /// once per process thanks to its own flag.
    /// </summary>
    public static readonly IReadOnlyList<IEngineSystem> all =
    [
        // session
        EngineSystem.State("game manager", GameManager.ResetStatics),
        EngineSystem.State("player model", PlayerModel.ResetStatics),
        EngineSystem.State("game script", GameScript.ResetStatics),
        EngineSystem.State("levels manager", LevelsManagerScript.ResetStatics),
        EngineSystem.State("game menu", GameMenuManager.ResetStatics),
        EngineSystem.State("input manager", InputManager.ResetStatics),
        EngineSystem.State("sound effects", SoundEffects.ResetStatics),
        EngineSystem.State("autopilot", Autopilot.ResetStatics),
        EngineSystem.State("online session events", OnlineSessionEvents.ResetStatics),
        EngineSystem.State("singletons", AbstractSingletons.ResetStatics),
        // pursuit
        EngineSystem.State("police pursuit", PolicePursuitManager.ResetStatics),
        EngineSystem.State("pursuit levels", RealTimePursuitLevelsManager.ResetStatics),
        EngineSystem.State("pursuit hud", PursuitLevelInfoScript.ResetStatics),
        EngineSystem.State("road graph", RoadGraph.ResetStatics),
        // vehicles
        EngineSystem.State("vehicle customizer", VehicleCustomizer.ResetStatics),
        EngineSystem.State("vehicle modification", RealTimeVehicleModification.ResetStatics),
        EngineSystem.State("vehicle lights", PlayerVehicleLightScript.ResetStatics),
        // garage
        EngineSystem.State("garage parking", GarageParking.ResetStatics),
        EngineSystem.State("garage camera", CameraController.ResetStatics),
        EngineSystem.State("garage camera drag", camermovement.ResetStatics),
        EngineSystem.State("garage pinch", test.ResetStatics),
        EngineSystem.State("garage joystick", GarageJoystick.ResetStatics),
        EngineSystem.State("garage character", GarageCharacterScript.ResetStatics),
        EngineSystem.State("main menu", MainMenuManager.ResetStatics),
        EngineSystem.State("records", RecordsScript.ResetStatics),
        EngineSystem.State("wheels", Wheels.ResetStatics),
        // flow
        EngineSystem.State("scene curtain", SceneCurtain.ResetStatics),
        EngineSystem.State("loader", Loader.ResetStatics),
        EngineSystem.State("slide show", UISlideShow.ResetStatics),
        EngineSystem.State("additive scenes", AdditiveSceneManager.ResetStatics),
        EngineSystem.State("game mode choice", ChooseGameModeScript.ResetStatics),
        // online
        EngineSystem.State("room service", OnlineService.ResetStatics),
        EngineSystem.State("room manager", RoomManager.ResetStatics),
        EngineSystem.State("online manager", OnlineManager.ResetStatics),
        EngineSystem.State("network carriers", NetworkCarriers.ResetStatics),
        EngineSystem.State("networked cars", AbstractBehaviourScript.ResetStatics),
        EngineSystem.State("local vehicle", LocalVehicle.ResetStatics),
        EngineSystem.State("player carrier", InstantiationResponsibleScript.ResetStatics),
        // arena
        EngineSystem.State("arena match", ArenaMatch.ResetStatics),
        EngineSystem.State("arena manager", ArenaManager.ResetStatics),
        EngineSystem.State("arena scoreboard", ArenaScoreboard.ResetStatics),
        EngineSystem.State("bot carrier", InstantiationBotResponsibleScript.ResetStatics),
        EngineSystem.State("bot route", WayContainerResponsible.ResetStatics),
        // traffic
        EngineSystem.State("traffic mode hooks", TrafficModeHooks.ResetStatics),
        // services
        EngineSystem.State("ads controller", AdsController.ResetStatics),
        EngineSystem.State("play services", PlayServiceUtilScript.ResetStatics),
        EngineSystem.State("native controller", NativeController.ResetStatics),
    ];

    /// <summary>Makes the list part of every engine run of this process (the game's content calls it; so do test assemblies).</summary>
    public static void Register() => Engine.RegisterContentSystems(all);
}
