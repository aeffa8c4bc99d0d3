/// <summary>Registers the game's scenes and templates with the engine. The first scene registered is the one the game boots into.</summary>
public static class GameContent
{
    static bool registered;

    public static void Register()
    {
        if (registered) return;
        registered = true;
        SceneCatalog.Register("Launch", BuildLaunch);
    }

    static void BuildLaunch(Scene scene)
    {
        new GameObject("Launch");
    }
}
