using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Varnok.Platform.Vehicles;

namespace Varnok.Bench.Physics;

/// <summary>
/// The floor: a bare Jitter world with the same terrain and the same car bodies (chassis and cabin boxes where the
/// car builder puts them, mass and continuous collision), stepped as the engine does (two steps of 0.01 s). Each
/// body falls under gravity and rides on four spring-damper wheels, one ray cast down from each wheel mount per
/// step, so the ground contacts, the broad phase and the ray queries are the vehicle step's; what is missing is the
/// vehicle layer itself (tyre model, drivetrain, controllers, components). The bodies circle at the cars' speed.
/// </summary>
[Config(typeof(LatencyConfig))]
public class BareJitterStepBench
{
    [Params(1, 8, 32)]
    public int cars;

    World world = null!;
    readonly List<RigidBody> bodies = new();
    readonly CarSpec model = new();
    JVector[] mounts = Array.Empty<JVector>();
    RigidBody? casting;
    DynamicTree.RayCastFilterPre notSelf = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        world.Gravity = new JVector(0, -9.81f, 0);
        var (v, t) = VehicleBenchWorld.Terrain();
        var ground = world.CreateRigidBody();
        var mesh = new TriangleMesh(v.Select(p => new JVector(p.X, p.Y, p.Z)).ToArray(), t, true);
        ground.AddShapes(TriangleShape.CreateAllShapes(mesh), MassInertiaUpdateMode.Preserve);
        ground.MotionType = MotionType.Static;
        notSelf = proxy => proxy is not RigidBodyShape s || s.RigidBody != casting;

        float rest = model.suspensionDistance * (1 - model.targetPosition);
        float mountY = model.wheelRadius + rest;
        mounts = new JVector[4];
        for (int i = 0; i < 4; i++)
            mounts[i] = new JVector(i % 2 == 0 ? -model.track / 2 : model.track / 2, mountY, i < 2 ? model.wheelbase / 2 : -model.wheelbase / 2);

        for (int i = 0; i < cars; i++)
        {
            var b = world.CreateRigidBody();
            // the body's origin is the car's root, on the ground at rest, as the car builder places its boxes
            var body = new TransformedShape(new BoxShape(model.bodySize.X, model.bodySize.Y, model.bodySize.Z), new JVector(0, model.groundClearance + model.bodySize.Y / 2, 0));
            var cabin = new TransformedShape(new BoxShape(model.cabinSize.X, model.cabinSize.Y, model.cabinSize.Z),
                new JVector(0, model.groundClearance + model.bodySize.Y + model.cabinSize.Y / 2, model.cabinOffsetZ));
            b.AddShapes(new RigidBodyShape[] { body, cabin });
            b.SetMassInertia(model.mass);
            var p = VehicleBenchWorld.Slot(i);
            b.Position = new JVector(p.X, p.Y, p.Z);
            b.Damping = (0, 0.05f);
            b.EnableCcd = true;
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
            // circle over the terrain at about the cars' speed; up and down is the springs' and gravity's
            var vel = b.Velocity;
            b.Velocity = new JVector(8f * MathF.Cos(t * 0.6f), vel.Y, 8f * MathF.Sin(t * 0.6f));
            var w = b.AngularVelocity;
            b.AngularVelocity = new JVector(w.X, 0.6f, w.Z);
        }
        Wheels(); world.Step(0.01f, false);
        Wheels(); world.Step(0.01f, false);
    }

    /// <summary>Four rays per car down from the wheel mounts; a spring-damper force where each meets the ground.</summary>
    void Wheels()
    {
        float travel = model.suspensionDistance, r = model.wheelRadius, reach = travel + r;
        float rest = model.targetPosition * travel, share = model.mass * 9.81f / 4;
        foreach (var b in bodies)
        {
            casting = b;
            var up = JVector.Transform(JVector.UnitY, b.Orientation);
            var down = -up;
            for (int i = 0; i < 4; i++)
            {
                var mount = b.Position + JVector.Transform(mounts[i], b.Orientation);
                if (!world.DynamicTree.RayCast(mount, down, reach, notSelf, null, out _, out _, out float lambda)) continue;
                float compression = Math.Clamp(reach - lambda, 0, travel);
                float speed = -JVector.Dot(b.Velocity + (b.AngularVelocity % (mount - b.Position)), up);
                float f = Math.Max(0, model.spring * (compression - rest) + share + model.damper * speed);
                b.AddForce(up * f, mount);
            }
        }
        casting = null;
    }

    [Benchmark]
    public void Step() => StepOnce();

    /// <summary><c>floorprobe [cars] [seconds]</c>: the floor left running; every body must still ride on its four rays.</summary>
    public static int Probe(string[] args)
    {
        var f = new BareJitterStepBench { cars = args.Length > 0 ? int.Parse(args[0]) : 32 };
        double seconds = args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 120;
        f.Setup();
        for (int i = 0; i < (int)(seconds / 0.02); i++) f.StepOnce();
        var (off, lo, hi) = VehicleBenchWorld.OnTerrain(f.bodies.Select(b =>
        {
            var up = JVector.Transform(JVector.UnitY, b.Orientation);
            return (new Vector3(b.Position.X, b.Position.Y, b.Position.Z), new Vector3(up.X, up.Y, up.Z));
        }));
        Console.WriteLine($"floor, {f.cars} bodies after {seconds:F0} s: {off} off the terrain or not upright; heights {lo:F2}..{hi:F2} m");
        f.Cleanup();
        return off == 0 ? 0 : 1;
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}
