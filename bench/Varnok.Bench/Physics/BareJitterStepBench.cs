using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Varnok.Platform.Vehicles;

namespace Varnok.Bench.Physics;

/// <summary>
/// The floor: a bare Jitter world with the same terrain and the same car bodies (chassis and cabin
/// boxes, mass and inertia), stepped as the engine does (two steps of 0.01 s), with no wheels,
/// controllers or engine objects. The cars ride on their wheels with the chassis clear of the
/// ground, so here the bodies float at ride height without gravity and circle at the cars' speed:
/// the same broad phase, integration and bookkeeping, none of the vehicle work.
/// </summary>
[Config(typeof(LatencyConfig))]
public class BareJitterStepBench
{
    [Params(1, 8, 32)]
    public int cars;

    World world = null!;
    readonly List<RigidBody> bodies = new();

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        var (v, t) = VehicleBenchWorld.Terrain();
        var ground = world.CreateRigidBody();
        var mesh = new TriangleMesh(v.Select(p => new JVector(p.X, p.Y, p.Z)).ToArray(), t, true);
        ground.AddShapes(TriangleShape.CreateAllShapes(mesh), MassInertiaUpdateMode.Preserve);
        ground.MotionType = MotionType.Static;
        var carSpec = new CarSpec();
        for (int i = 0; i < cars; i++)
        {
            var b = world.CreateRigidBody();
            var body = new BoxShape(carSpec.bodySize.X, carSpec.bodySize.Y, carSpec.bodySize.Z);
            var cabin = new TransformedShape(new BoxShape(carSpec.cabinSize.X, carSpec.cabinSize.Y, carSpec.cabinSize.Z), new JVector(0, (carSpec.bodySize.Y + carSpec.cabinSize.Y) / 2, carSpec.cabinOffsetZ));
            b.AddShapes(new RigidBodyShape[] { body, cabin });
            b.SetMassInertia(carSpec.mass);
            var p = VehicleBenchWorld.Slot(i);
            b.Position = new JVector(p.X, p.Y, p.Z);
            b.Damping = (0, 0);
            b.EnableCcd = true;
            b.AffectedByGravity = false;
            b.Position = new JVector(p.X, 0.9f, p.Z);
            bodies.Add(b);
        }
        for (int i = 0; i < 150; i++) StepOnce();
    }

    float t;

    void StepOnce()
    {
        t += 0.02f;
        foreach (var b in bodies)
        {
            // circle over the terrain at about the cars' speed
            b.Velocity = new JVector(8f * MathF.Cos(t * 0.6f), 0, 8f * MathF.Sin(t * 0.6f));
            b.AngularVelocity = new JVector(0, 0.6f, 0);
        }
        world.Step(0.01f, false);
        world.Step(0.01f, false);
    }

    [Benchmark]
    public void Step() => StepOnce();

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}
