using System.Runtime.InteropServices;
using Varnok.Platform;
using Varnok.Platform.Host;

namespace Varnok.App;

/// <summary>Opens the profile, registers the game's content, boots the first scene and runs the loop.</summary>
public static class GameLauncher
{
    public static int Play(GameOptions o)
    {
        var folder = o.profile ?? Profile.DefaultFolder();
        // before the profile opens, so that no signal can cut between the open and the clean close
        using var interrupts = InterruptsQuit();
        Profile profile;
        try
        {
            profile = Profile.Open(folder);
        }
        catch (ProfileInUseException e)
        {
            Console.Error.WriteLine(e.Message);
            return ExitCodes.ProfileInUse;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cannot open the profile folder '{Path.GetFullPath(folder)}': {e.Message}");
            return ExitCodes.ProfileUnavailable;
        }

        using (profile)
        {
            AppDomain.CurrentDomain.UnhandledException += LogCrash;
            try
            {
                return Run(o, profile);
            }
            catch (Exception e)
            {
                Debug.LogError("varnok-drive stopped on an unhandled exception");
                Debug.LogException(e);
                return ExitCodes.Failed;
            }
            finally
            {
                AppDomain.CurrentDomain.UnhandledException -= LogCrash;
            }
        }
    }

    // a crash on another thread still ends the process, but its cause reaches the log file first
    static void LogCrash(object? sender, UnhandledExceptionEventArgs e)
    {
        Debug.LogError("varnok-drive stopped on an unhandled exception in a background thread");
        if (e.ExceptionObject is Exception ex) Debug.LogException(ex);
    }

    static volatile int interruptCode;

    // Ctrl+C or a polite kill ends the loop after the current frame, so the profile closes cleanly; a second one kills
    internal static IDisposable InterruptsQuit()
    {
        var regs = new List<PosixSignalRegistration>();
        foreach (var (sig, code) in new[] { (PosixSignal.SIGINT, 130), (PosixSignal.SIGTERM, 143) })
        {
            try
            {
                regs.Add(PosixSignalRegistration.Create(sig, ctx =>
                {
                    if (interruptCode != 0) return; // the second one: let the default end the process
                    ctx.Cancel = true;
                    interruptCode = code;
                    Application.Quit(code);
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
        return new Registrations(regs);
    }

    sealed class Registrations(List<PosixSignalRegistration> regs) : IDisposable
    {
        public void Dispose() { foreach (var r in regs) r.Dispose(); }
    }

    static int Run(GameOptions o, Profile profile)
    {
        var clock = new VirtualClock();
        Engine.Start(o.headless || o.paced ? clock : new RealClock(), o.headless ? EngineSystems.headless : EngineSystems.windowed);
        Application.isHeadless = o.headless;
        Application.persistentDataPath = profile.folder;
#pragma warning disable RS0030 // without --seed every run plays differently: the seed comes from the time
        GameRandom.Seed(o.seed ?? Environment.TickCount);
#pragma warning restore RS0030
        Varnok.Platform.Services.AdNetwork.options.nothingReady = o.noAds;
        Debug.verbose = o.verbose;
        GameContent.Register();
#if DEBUG
        Varnok.Samples.SampleContent.Register();
#endif
        if (o.fps is { } fps) Application.targetFrameRate = fps;
        if (o.quality != null) PlayerModel.instance.Quality = Enum.Parse<Enums.Quality>(o.quality);
        // the stored graphics level before the window: its multisampling is fixed when it opens
        int quality = (int)PlayerModel.instance.Quality;
        if (quality is >= 1 and <= 3) Varnok.Platform.Rendering.QualitySettings.SetQualityLevel(quality);
        // a signal that came while the engine was being reset must still end the run
        if (interruptCode != 0) Application.Quit(interruptCode);

        var first = o.scene ?? SceneCatalog.First;
        if (o.drive != null)
        {
            var (scene, error) = QuickStart.Prepare(o.drive, o.car, o.level, o.map, o.pursuit, o.mode);
            if (error != null) { Console.Error.WriteLine(error); return ExitCodes.Usage; }
            first = o.scene ?? scene;
        }
        if (first == null) { Debug.LogError("no scene is registered"); return ExitCodes.Failed; }
        if (!SceneCatalog.Contains(first))
        {
            Console.Error.WriteLine($"unknown scene '{first}'; scenes: {string.Join(", ", SceneCatalog.Names)}");
            return ExitCodes.Usage;
        }
        if (o.script != null && !File.Exists(o.script))
        {
            Console.Error.WriteLine($"script file '{Path.GetFullPath(o.script)}' does not exist");
            return ExitCodes.Usage;
        }
        SceneManager.LoadScene(first);
        if (o.script != null) ScriptRunner.Load(o.script).Start();

        int exceptionsBefore = Debug.exceptionCount;
        int code;
        if (o.headless)
        {
            using var pace = o.realtime ? new RealTimePacer(1.0 / 60.0) : null;
            code = FrameRunner.Run(() => { pace?.WaitForNextFrame(); clock.Advance(1.0 / 60.0); }, o.frames);
        }
        else
        {
            code = new WindowHost(new WindowOptions { width = o.width, height = o.height, fullscreen = o.fullscreen, uncapped = o.uncapped, pacedClock = o.paced ? clock : null }).Run(o.frames);
        }
        OnlineService.shutdown();
        if (code == 0 && Debug.exceptionCount > exceptionsBefore)
        {
            Debug.LogError($"{Debug.exceptionCount - exceptionsBefore} exception(s) were logged during the run");
            return ExitCodes.Failed;
        }
        return code;
    }
}
