// Most tests here run the game in a process of its own, with a profile of its own: those classes run side by
// side, as many at once as there are cores. Tests that use the engine or the profile in this process (the
// engine is process-wide state) join the InProcess collection, which runs one test at a time.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, MaxParallelThreads = 0)]

namespace Varnok.EndToEnd.Tests
{
    [CollectionDefinition(Name)]
    public sealed class InProcess
    {
        public const string Name = "in-process engine";
    }
}
