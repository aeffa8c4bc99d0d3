namespace Varnok.Platform.Host;

/// <summary>
/// Runs the frame loop without a window on a virtual clock: tests and bots build a scene, step
/// frames (or until a condition holds, with a bound) and read the result. Nothing here touches raylib.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public VirtualClock clock { get; } = new();

    /// <summary>Seconds of virtual time per frame (1/60 unless told otherwise).</summary>
    public double frameTime { get; set; } = 1.0 / 60.0;

    /// <param name="rethrow">Let exceptions from behaviours fail the caller (tests) instead of being logged.</param>
    /// <param name="systems">The engine's systems for this run (<see cref="EngineSystems.headless"/> unless told).</param>
    public HeadlessHost(bool rethrow = true, IEnumerable<IEngineSystem>? systems = null)
    {
        Engine.Start(clock, systems ?? EngineSystems.headless);
        Application.isHeadless = true;
        Application.ResetState();
        Engine.rethrowExceptions = rethrow;
    }

    public int frameCount => Time.frameCount;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            clock.Advance(frameTime);
            Engine.RunFrame();
        }
    }

    /// <summary>Steps frames covering <paramref name="seconds"/> of real (virtual) time.</summary>
    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds / frameTime - 1e-9));

    /// <summary>Steps until <paramref name="condition"/> holds, at most <paramref name="maxFrames"/> frames; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Loads a scene (single) and steps until it is active.</summary>
    public Scene LoadScene(string name, int maxFrames = 600)
    {
        SceneManager.LoadScene(name);
        if (!StepUntil(() => SceneManager.GetActiveScene().name == name && SceneManager.GetActiveScene().isLoaded, maxFrames))
            throw new TimeoutException($"scene '{name}' did not load within {maxFrames} frames");
        return SceneManager.GetActiveScene();
    }

    public void Dispose() { }
}
