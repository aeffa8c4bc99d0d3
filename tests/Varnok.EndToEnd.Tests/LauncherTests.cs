/*
 * Runs the game launcher headless inside the test process, with scenes registered here that fail
 * on purpose, and checks the exit code and the log left in the profile folder. Two tests share a
 * behaviour that throws during a frame, once caught and once rethrown; the third throws from a
 * scene-loaded handler. A scene must be registered before Play names it, and the log is read after
 * Play has returned. Each test gets its own instance, and so a fresh profile folder.
 */
using Varnok.App;
using Varnok.Platform;

namespace Varnok.EndToEnd.Tests;

/// <summary>The launcher in this process, with a scene of the test's own that fails.</summary>
[Collection(InProcess.Name)]
public sealed class LauncherTests : IDisposable
{
    readonly string profile = Directory.CreateTempSubdirectory("varnok-launch-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(profile, true); } catch (IOException) { }
    }

    sealed class Exploding : Behaviour
    {
        public override void Update()
        {
            // Testing for equality makes it throw in a single frame, inside the ten-frame bound,
            // so the log can be expected to count exactly 1 exception.
            if (Time.frameCount == 3) throw new InvalidOperationException("wheel came off");
        }
    }

    [Fact]
    public void An_exception_during_a_bounded_headless_run_is_logged_to_the_profile_and_exits_non_zero()
    {
        SceneCatalog.Register("E2E Exploding", _ => new GameObject("bomb").AddComponent<Exploding>());

        int code = GameLauncher.Play(new GameOptions { headless = true, frames = 10, scene = "E2E Exploding", profile = profile });

        Assert.Equal(ExitCodes.Failed, code);
        var log = File.ReadAllText(Path.Combine(profile, "logs", "varnok-drive.log"));
        Assert.Contains("ERROR System.InvalidOperationException: wheel came off", log);
        Assert.Contains("1 exception(s) were logged", log);
        Assert.Null(Profile.current); // closed again: the lock is free
        // Taking the same folder again proves the release; the using closes it before Dispose
        // deletes the folder.
        using var again = Profile.Open(profile);
    }

    [Fact]
    public void An_exception_that_escapes_the_frame_loop_is_logged_and_exits_non_zero()
    {
        SceneCatalog.Register("E2E Escaping", _ =>
        {
            Engine.rethrowExceptions = true; // nothing catches it inside the frame: it reaches the launcher
            new GameObject("bomb").AddComponent<Exploding>();
        });

        int code = GameLauncher.Play(new GameOptions { headless = true, frames = 10, scene = "E2E Escaping", profile = profile });

        Assert.Equal(ExitCodes.Failed, code);
        var log = File.ReadAllText(Path.Combine(profile, "logs", "varnok-drive.log"));
        Assert.Contains("varnok-drive stopped on an unhandled exception", log);
        Assert.Contains("System.InvalidOperationException: wheel came off", log);
        Assert.Null(Profile.current);
    }

    [Fact]
    public void A_scene_loaded_handler_that_throws_is_logged_and_the_game_goes_on()
    {
        int later = 0;
        SceneCatalog.Register("E2E Handler", _ =>
        {
            // The throwing handler is subscribed first, so later reaches 1 only if the subscribers
            // after it are still called; a plain multicast invoke would stop at the throw.
            SceneManager.sceneLoaded += (_, _) => throw new InvalidOperationException("handler failed");
            SceneManager.sceneLoaded += (_, _) => later++;
        });

        int code = GameLauncher.Play(new GameOptions { headless = true, frames = 10, scene = "E2E Handler", profile = profile });

        Assert.Equal(ExitCodes.Failed, code); // a bounded run with a logged exception still reports it
        Assert.Equal(1, later);
        var log = File.ReadAllText(Path.Combine(profile, "logs", "varnok-drive.log"));
        Assert.Contains("handler failed", log);
        Assert.DoesNotContain("stopped on an unhandled exception", log);
    }
}
