using System.Diagnostics;

namespace Varnok.Platform;

/// <summary>A monotonic clock in seconds. The window host reads a real one; the headless host advances a virtual one.</summary>
public interface IClock
{
    double Now { get; }
}

public sealed class RealClock : IClock
{
#pragma warning disable RS0030 // the engine's one real clock: everything else reads Time or an IClock
    readonly Stopwatch sw = Stopwatch.StartNew();
#pragma warning restore RS0030
    public double Now => sw.Elapsed.TotalSeconds;
}

public sealed class VirtualClock : IClock
{
    public double Now { get; private set; }
    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Now += seconds;
    }
}

/// <summary>Frame and game time. Game time is scaled by <see cref="timeScale"/> (process-wide, survives scene loads).</summary>
public static class Time
{
    static float _timeScale = 1f;
    internal static float delta, unscaledDelta;
    internal static bool inFixedStep;
    internal static double lastFrameStart = double.NaN;
    internal static double startTime;
    internal static double levelLoadTime;
    static float smoothDelta = 1f / 60f;

    public static IClock clock { get; internal set; } = new RealClock();

    /// <summary>Seconds of game time this frame (the fixed step inside FixedUpdate).</summary>
    public static float deltaTime => inFixedStep ? fixedDeltaTime : delta;
    public static float unscaledDeltaTime => inFixedStep ? fixedUnscaledDeltaTime : unscaledDelta;
    public static float smoothDeltaTime => smoothDelta;
    public static float fixedDeltaTime { get; set; } = 0.02f;
    public static float fixedUnscaledDeltaTime => _timeScale > 0 ? fixedDeltaTime / _timeScale : fixedDeltaTime;
    public static float maximumDeltaTime { get; set; } = 1f / 3f;
    /// <summary>Fixed steps allowed in one frame before the simulation drops time instead of spiralling.</summary>
    public static int maximumFixedStepsPerFrame { get; set; } = 8;
    public static float time => (float)timeAsDouble;
    public static float fixedTime => (float)fixedTimeAsDouble;
    public static float unscaledTime => (float)unscaledTimeAsDouble;
    // accumulated in double so that 60 frames of 1/60 make exactly one second
    public static double timeAsDouble { get; internal set; }
    public static double fixedTimeAsDouble { get; internal set; }
    public static double unscaledTimeAsDouble { get; internal set; }
    public static float timeSinceLevelLoad => (float)(timeAsDouble - levelLoadTime);
    public static float realtimeSinceStartup => (float)(clock.Now - startTime);
    public static double realtimeSinceStartupAsDouble => clock.Now - startTime;
    public static int frameCount { get; internal set; }
    public static bool inFixedTimeStep => inFixedStep;

    public static float timeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be 0 or more");
            _timeScale = value;
        }
    }

    internal static void Reset(IClock c)
    {
        clock = c;
        _timeScale = 1f;
        delta = unscaledDelta = 0f;
        timeAsDouble = fixedTimeAsDouble = unscaledTimeAsDouble = 0;
        frameCount = 0;
        fixedDeltaTime = 0.02f;
        maximumDeltaTime = 1f / 3f;
        maximumFixedStepsPerFrame = 8;
        inFixedStep = false;
        startTime = c.Now;
        lastFrameStart = c.Now;
        levelLoadTime = 0;
        smoothDelta = 1f / 60f;
    }

    internal static void BeginFrame()
    {
        double now = clock.Now;
        double raw = double.IsNaN(lastFrameStart) ? 0.0 : now - lastFrameStart;
        lastFrameStart = now;
        // a frame slower than the fixed steps can cover drops the same time from the game clock as from the
        // simulation, so level clocks never run ahead of the cars on a slow machine
        double cap = maximumDeltaTime;
        if (_timeScale > 0 && fixedDeltaTime > 0 && maximumFixedStepsPerFrame > 0)
            cap = Math.Min(cap, maximumFixedStepsPerFrame * (double)fixedDeltaTime / _timeScale);
        double clamped = Math.Clamp(raw, 0.0, cap);
        unscaledDelta = (float)clamped;
        delta = (float)(clamped * _timeScale);
        unscaledTimeAsDouble += clamped;
        timeAsDouble += clamped * _timeScale;
        smoothDelta += (delta - smoothDelta) * 0.2f;
        frameCount++;
    }
}

/// <summary>The wall clock, for the few rules that are about real dates (deadlines, install date). Injectable for tests.</summary>
public static class WallClock
{
#pragma warning disable RS0030 // the one place that reads the system's wall clock
    static readonly Func<DateTime> system = () => DateTime.UtcNow;
#pragma warning restore RS0030
    public static Func<DateTime> source { get; set; } = system;
    public static DateTime UtcNow => source();
    public static DateTime Now => source().ToLocalTime();
    public static void UseSystem() => source = system;
}

/// <summary>Seeded randomness. <see cref="sim"/> drives gameplay (seeded by --seed); <see cref="cosmetic"/> drives looks.</summary>
public static class GameRandom
{
    public static Random sim { get; private set; } = new(1);
    public static Random cosmetic { get; private set; } = new(2);
    public static int seed { get; private set; } = 1;

    public static void Seed(int s)
    {
        seed = s;
        sim = new Random(s);
        cosmetic = new Random(unchecked(s * 7919 + 17));
    }

    /// <summary>Integer in [min, max).</summary>
    public static int Range(int min, int max) => max <= min ? min : sim.Next(min, max);
    /// <summary>Float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)sim.NextDouble() * (max - min);
    public static float value => (float)sim.NextDouble();
}
