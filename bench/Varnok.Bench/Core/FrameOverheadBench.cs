using BenchmarkDotNet.Attributes;
using Varnok.Platform;
using Varnok.Platform.Host;

namespace Varnok.Bench;

/// <summary>
/// Cost of one headless frame of the engine core with N active behaviours that override Update
/// (each on its own object, as in a scene); 0 gives the fixed cost of a frame.
/// </summary>
[Config(typeof(LatencyConfig))]
public class FrameOverheadBench
{
    sealed class Spinner : Behaviour
    {
        public int ticks;
        public override void Update() => ticks++;
    }

    [Params(0, 10_000)]
    public int behaviours;

    HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(rethrow: false);
        for (int i = 0; i < behaviours; i++) new GameObject($"spinner {i}").AddComponent<Spinner>();
        host.Step(3); // Awake, OnEnable and Start are behind us
        if (Engine.activeBehaviourCount != behaviours) throw new InvalidOperationException($"{Engine.activeBehaviourCount} behaviours active, {behaviours} expected");
    }

    [Benchmark]
    public void Frame() => host.Step(1);

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        Engine.Reset(new VirtualClock());
    }
}
