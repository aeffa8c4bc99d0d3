/*
 * Maps a command word to a harness entry point: TryRun fills the table through
 * Registry.RegisterAll, then looks up the first argument and passes the remaining ones to the
 * harness it finds.
 */
namespace Varnok.Bench;

/// <summary>Our own harnesses (frame time, server load), chosen by the first argument.</summary>
public static class Harnesses
{
    static readonly Dictionary<string, Func<string[], int>> all = new();

    /// <summary>
    /// Assigning through the indexer means a name added twice keeps the later harness instead of
    /// throwing.
    /// </summary>
    public static void Add(string name, Func<string[], int> run) => all[name] = run;

    public static bool TryRun(string[] args, out int code)
    {
        code = 0;
        Registry.RegisterAll();
        if (!all.TryGetValue(args[0], out var run)) return false;
        code = run(args[1..]);
        return true;
    }
}

/// <summary>Each suite adds its harness here.</summary>
public static partial class Registry
{
    static partial void RegisterMore();
    public static void RegisterAll()
    {
        RegisterMore();
        Rendering.RenderBenchEntry.Register();
        Content.MapFrameBenchEntry.Register();
        Content.HighwayFrameBenchEntry.Register();
        Content.FreeRideBenchEntry.Register();
        Harnesses.Add("spinprobe", Physics.SpinProbe.Run);
        Harnesses.Add("floorprobe", Physics.BareJitterStepBench.Probe);
    }
}
