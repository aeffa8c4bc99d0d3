using BenchmarkDotNet.Attributes;
using Varnok.Platform;
using Varnok.Platform.Host;
using Varnok.Platform.Vehicles;

namespace Varnok.Bench.Physics;

/// <summary>
/// One 60 Hz frame of 8 cars spinning donuts (every rear tyre smoking and marking, engines and squeal
/// sounding), with and without the cars' effects: what smoke, skid marks and sound add to a frame.
/// </summary>
[Config(typeof(LatencyConfig))]
public class CarEffectsBench
{
    [Params(false, true)]
    public bool effects;

    HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(rethrow: false) { frameTime = 1 / 60.0 };
        var list = VehicleBenchWorld.Build(8, effects);
        host.Step(60);
        foreach (var c in list) { c.TCS = false; c.engineTorque = 900f; c.gasInput = 1f; c.steerInput = 1f; }
        host.Step(240); // the smoke and the skid ring reach their steady state
    }

    [Benchmark]
    public void Frame() => host.Step(1);

    [GlobalCleanup]
    public void Cleanup() { host.Dispose(); Engine.Reset(new VirtualClock()); }
}
