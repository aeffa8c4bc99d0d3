using BenchmarkDotNet.Attributes;
using Varnok.Platform;
using Varnok.Platform.Host;
using Varnok.Platform.Vehicles;

namespace Varnok.Bench.Physics;

/// <summary>
/// One physics step (0.02 s: two Jitter steps of 0.01 with the wheels before each, the car
/// controllers and the wheel components) for N cars circling on a terrain mesh.
/// Compare with <see cref="BareJitterStepBench"/>, the same bodies without the vehicle layer.
/// </summary>
[Config(typeof(LatencyConfig))]
public class VehicleStepBench
{
    [Params(1, 8, 32)]
    public int cars;

    HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(rethrow: false) { frameTime = 0.02 };
        var list = VehicleBenchWorld.Build(cars);
        host.Step(50);
        foreach (var c in list) { c.gasInput = 0.45f; c.steerInput = 0.35f; }
        host.Step(100);
    }

    /// <summary>One frame of exactly one fixed step.</summary>
    [Benchmark]
    public void Step() => host.Step(1);

    [GlobalCleanup]
    public void Cleanup() { host.Dispose(); Engine.Reset(new VirtualClock()); }
}

/// <summary>Simulated time per wall time, one car, headless: one simulated second per operation.</summary>
[Config(typeof(SimSecondConfig))]
public class VehicleSimSpeedBench
{
    HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(rethrow: false) { frameTime = 0.02 };
        var car = VehicleBenchWorld.Build(1)[0];
        host.Step(50);
        car.gasInput = 0.5f; car.steerInput = 0.3f;
    }

    [Benchmark]
    public void OneSimulatedSecond() => host.Step(50);

    [GlobalCleanup]
    public void Cleanup() { host.Dispose(); Engine.Reset(new VirtualClock()); }

    public sealed class SimSecondConfig : BenchmarkDotNet.Configs.ManualConfig
    {
        public SimSecondConfig() => Add(new LatencyConfig(200));
    }
}
