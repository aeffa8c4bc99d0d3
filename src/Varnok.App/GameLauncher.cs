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

        int exceptionsBefore = Debug.exceptionCount;
        int code;
        if (o.headless)
        {
            code = FrameRunner.Run(() => clock.Advance(1.0 / 60.0), o.frames);
        }
        else
        {
            Console.Error.WriteLine("the window host is not part of this build yet; use --headless");
            return 2;
        }
        if (code == 0 && Debug.exceptionCount > exceptionsBefore)
        {
            Console.Error.WriteLine($"{Debug.exceptionCount - exceptionsBefore} exception(s) were logged");
            return 1;
        }
        return code;
    }
}
