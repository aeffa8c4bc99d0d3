// The engine is process-wide state (one scene graph, one clock), so tests in this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// Windowed tests share one native window: making a fresh GL window again and again in one process can
// crash inside the driver's set-up.
static class WindowReuse
{
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Init()
    {
        Varnok.Platform.Host.WindowHost.reuseWindow = true;
        // the game's class-wide state is reset between tests as between runs of the game
        GameSystems.Register();
    }
}
