namespace Varnok.Platform;

/// <summary>
/// A part of the engine that the frame loop drives: a host lists the systems it starts the engine with
/// (<see cref="Engine.Start"/>), the engine installs them in that order and resets them in that order
/// when the next run starts. Nothing installs itself: a system that is not listed does not run.
/// </summary>
public interface IEngineSystem
{
    string name { get; }
    /// <summary>Where its per-frame step runs.</summary>
    FramePhase phase { get; }
    /// <summary>Lower runs first within the phase.</summary>
    int order { get; }
    /// <summary>Hooks its steps into the frame (once per engine run).</summary>
    void Install();
    /// <summary>Drops what the last run left: registrations, live items, class-wide settings.</summary>
    void Reset();
}

/// <summary>
/// A system made of a step and a reset. A system without a step is state the engine resets between runs
/// (a registry, a class-wide setting); <paramref name="install"/> replaces the single hook for systems that
/// act in more than one phase.
/// </summary>
public sealed class EngineSystem(string name, FramePhase phase, int order, Action? step, Action? reset, Action? install = null) : IEngineSystem
{
    public string name { get; } = name;
    public FramePhase phase { get; } = phase;
    public int order { get; } = order;

    public void Install()
    {
        if (install != null) install();
        else if (step != null) Engine.AddSystem(phase, order, step, name);
    }

    public void Reset() => reset?.Invoke();

    /// <summary>The method its reset calls (for checks that every piece of class-wide state is listed).</summary>
    public System.Reflection.MethodInfo? resetMethod => reset?.Method;

    /// <summary>State without a step of its own, reset between engine runs.</summary>
    public static EngineSystem State(string name, Action reset) => new(name, FramePhase.EndOfFrame, 0, null, reset);

    public override string ToString() => name;
}
