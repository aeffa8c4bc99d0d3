using Varnok.Platform;
using Varnok.Platform.Host;

namespace Varnok.App;

/// <summary>Opens the profile, registers the game's content, boots the first scene and runs the loop.</summary>
public static class GameLauncher
{
    public static int Play(GameOptions o)
    {
        Profile profile;
        try
        {
            profile = Profile.Open(o.profile ?? Profile.DefaultFolder());
        }
        catch (ProfileInUseException e)
        {
            Console.Error.WriteLine(e.Message);
            return 4;
        }
        using (profile)
        {
            try
            {
                return Run(o, profile);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                return 1;
            }
        }
    }

    static int Run(GameOptions o, Profile profile)
    {
        var clock = new VirtualClock();
        Engine.Reset(o.headless ? clock : new RealClock());
        Application.isHeadless = o.headless;
        Application.persistentDataPath = profile.folder;
        GameRandom.Seed(o.seed ?? Environment.TickCount);
        GameContent.Register();

        var first = o.scene ?? SceneCatalog.First;
        if (first == null) { Debug.LogError("no scene is registered"); return 1; }
        if (!SceneCatalog.Contains(first))
        {
            Console.Error.WriteLine($"unknown scene '{first}'; scenes: {string.Join(", ", SceneCatalog.Names)}");
            return 2;
        }
        SceneManager.LoadScene(first);
        if (o.script != null) ScriptRunner.Load(o.script).Install();

        int exceptionsBefore = Debug.exceptionCount;
        int code;
        if (o.headless)
        {
            code = FrameRunner.Run(() => clock.Advance(1.0 / 60.0), o.frames);
        }
        else
        {
            Application.isHeadless = false;
            code = new WindowHost(new WindowOptions { width = o.width, height = o.height, fullscreen = o.fullscreen, uncapped = o.uncapped }).Run(o.frames);
        }
        if (code == 0 && Debug.exceptionCount > exceptionsBefore)
        {
            Console.Error.WriteLine($"{Debug.exceptionCount - exceptionsBefore} exception(s) were logged");
            return 1;
        }
        return code;
    }
}
