/*
 * Reads the command line, checks the scene and script names, then opens a profile, starts the
 * engine, loads the scene and runs it in a window or headless. Bad arguments are turned away
 * before the engine or a profile folder exists. The exit code is 0 for success or the plain
 * listing, 2 for wrong usage and 1 when an otherwise good run logged new exceptions.
 */
using Varnok.Platform.Host;

namespace Varnok.Samples;

/// <summary>
/// Runs one showcase scene: <c>varnok-samples SCENE [--headless] [--frames N] [--script FILE] [--profile DIR]</c>; without a
/// scene it lists them. A fresh profile folder is made unless one is given, so a sample never touches the
/// player's preferences.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? scene = null, profileDir = null, script = null;
        bool headless = false;
        int frames = 0;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--headless": headless = true; break;
                // The extra i++ skips the number just parsed. A missing, unreadable or negative
                // count fails the guard and ends in the default case as an error.
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out frames) && frames >= 0: i++; break;
                case "--profile" when i + 1 < args.Length: profileDir = args[++i]; break;
                case "--script" when i + 1 < args.Length: script = args[++i]; break;
                case "--scene" when i + 1 < args.Length: scene = args[++i]; break;
                // The first bare word is the scene; a second one no longer matches and is reported
                // as unknown.
                case var a when !a.StartsWith("--") && scene == null: scene = a; break;
                default:
                    Console.Error.WriteLine($"unknown or incomplete argument '{args[i]}'");
                    return Usage();
            }
        }
        if (scene == null) return Usage(Console.Out, 0);
        if (!SampleContent.sceneNames.Contains(scene))
        {
            Console.Error.WriteLine($"unknown sample '{scene}'");
            return Usage();
        }
        if (script != null && !File.Exists(script))
        {
            Console.Error.WriteLine($"script file '{Path.GetFullPath(script)}' does not exist");
            return 2;
        }

        using var profile = Profile.Open(profileDir ?? Directory.CreateTempSubdirectory("varnok-samples-").FullName);
        var clock = new VirtualClock();
        Engine.Start(headless ? clock : new RealClock(), headless ? EngineSystems.headless : EngineSystems.windowed);
        Application.isHeadless = headless;
        Application.persistentDataPath = profile.folder;
        // The scenes have to be registered before LoadScene can find one by name.
        SampleContent.Register();
        SceneManager.LoadScene(scene);
        if (script != null) ScriptRunner.Load(script).Start();
        int exceptionsBefore = Debug.exceptionCount;
        // Headless time moves exactly 1/60 s per frame whatever the real speed, so 600 frames are
        // always 10 simulated seconds.
        int code = headless
            ? FrameRunner.Run(() => clock.Advance(1.0 / 60.0), frames)
            : new WindowHost(new WindowOptions { title = "Varnok Drive samples: " + scene }).Run(frames);
        // A failing code from the run is passed on as it is; only a 0 can be turned into 1.
        return code == 0 && Debug.exceptionCount > exceptionsBefore ? 1 : code;
    }

    static int Usage() => Usage(Console.Error, 2);

    static int Usage(TextWriter w, int code)
    {
        w.WriteLine("usage: varnok-samples SCENE [--headless] [--frames N] [--script FILE] [--profile DIR]");
        // Names with spaces are quoted so that they can be copied back as a single argument.
        w.WriteLine("scenes: " + string.Join(", ", SampleContent.sceneNames.Select(n => n.Contains(' ') ? $"\"{n}\"" : n)));
        return code;
    }
}
