// The engine is process-wide state (one scene graph, one clock), so tests in this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

static class GameState
{
    // the game's class-wide state is reset between tests as between runs of the game
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Init() => GameSystems.Register();
}
