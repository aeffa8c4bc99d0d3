/// <summary>Registers the game's scenes and templates with the engine. "Launch" is registered first, so the game boots into it.</summary>
public static class GameContent
{
    static bool registered;

    public static void Register()
    {
        if (registered) return;
        registered = true;
        GameSystems.Register();
        SceneCatalog.Register("Launch", BuildLaunch);
        ContentModules.RegisterAll(typeof(Varnok.Platform.Engine).Assembly, typeof(GameContent).Assembly);
    }

    static void BuildLaunch(Scene scene)
    {
        ServiceObjects.Create();
        LaunchSceneBuilder.Build(scene);
    }
}
