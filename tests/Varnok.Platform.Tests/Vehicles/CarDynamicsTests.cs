/*
 * Tests the physics of the car on the headless host: acceleration, braking, cornering, suspension,
 * drive layouts, jumps, collisions, drifting and reset. Most tests take a settled car from
 * `Setup`, bring it to speed with `Accelerate`, then write the pedal and steering inputs directly
 * and step the host. Inputs keep their value between steps, so a test must release the gas itself.
 * The limits are ranges of plausible behaviour, not exact recorded results.
 */
using System.Numerics;
using Varnok.Platform.Host;
using Varnok.Platform.Physics;
using Varnok.Platform.Vehicles;
using static Varnok.Platform.Tests.Vehicles.VehicleTestWorld;

namespace Varnok.Platform.Tests.Vehicles;

public class CarDynamicsTests
{
    /// <summary>
    /// Sets the handling preset before the car is made, then lets it drop from 0.2 m and settle for
    /// 1.5 s, so that the bounce doesn't disturb what is measured. The caller must dispose the
    /// host.
    /// </summary>
    static (HeadlessHost host, CarController car) Setup(CarSpec? carSpec = null, BehaviorType preset = BehaviorType.Racing)
    {
        var host = new HeadlessHost();
        CarSettings.behaviorType = preset;
        Flat();
        var car = Car("Car", new Vector3(0, 0.2f, 0), 0, carSpec);
        host.StepSeconds(1.5);
        return (host, car);
    }

    /// <summary>
    /// Returns the simulated seconds needed to reach `kmh`. Giving up isn't reported: the result is
    /// then about `maxSeconds`, which callers must catch with their own limits. The gas is still
    /// fully on afterwards.
    /// </summary>
    static float Accelerate(HeadlessHost host, CarController car, float kmh, float maxSeconds = 20)
    {
        car.gasInput = 1; car.brakeInput = 0;
        double t0 = Time.timeAsDouble;
        host.StepUntil(() => car.speed >= kmh, (int)(maxSeconds * 60));
        return (float)(Time.timeAsDouble - t0);
    }

    [Theory]
    [InlineData(WheelType.RWD)]
    [InlineData(WheelType.FWD)]
    [InlineData(WheelType.AWD)]
    public void From_rest_to_100_kmh_in_a_plausible_time(WheelType drive)
    {
        var (host, car) = Setup(new CarSpec { drive = drive });
        using var _ = host;
        float t = Accelerate(host, car, 100);
        Assert.InRange(t, 4.5f, 11f);
        Assert.InRange(Math.Abs(car.transform.position.X), 0, 0.3f); // it kept straight without a driver
        Assert.True(Up(car) > 0.99f);
    }

    [Fact]
    public void Stops_from_100_kmh_with_ABS_without_locking_and_locks_without_it()
    {
        // Each pass gets a new world, and `using` disposes the host at the end of the pass, so the
        // second stop doesn't begin with the state left by the first.
        foreach (bool abs in new[] { true, false })
        {
            var (host, car) = Setup();
            using var _ = host;
            Accelerate(host, car, 102);
            car.ABS = abs;
            car.gasInput = 0; car.brakeInput = 1;
            float z0 = car.transform.position.Z, x0 = car.transform.position.X, worst = 0;
            double t0 = Time.timeAsDouble;
            host.StepUntil(() =>
            {
                // Slip is the wheel's speed against the road's, with -1 for a locked wheel. It is
                // ignored below 15 km/h, because dividing by a small road speed makes the ratio
                // jump.
                if (car.speed > 15) worst = Math.Min(worst, MinSlip(car));
                return car.speed < 0.5f;
            }, 60 * 15);
            float dist = car.transform.position.Z - z0;
            if (abs)
            {
                Assert.True(worst > -0.5f, $"a wheel reached slip {worst} with ABS");
                // From 102 km/h (28.3 m/s), v²/2d gives a mean deceleration of about 16 m/s² for
                // 25 m and 7.3 m/s² for 55 m.
                Assert.InRange(dist, 25f, 55f);
                Assert.InRange((float)(Time.timeAsDouble - t0), 2f, 5f);
            }
            else Assert.True(worst < -0.9f, $"without ABS the wheels should lock (worst slip {worst})");
            Assert.InRange(Math.Abs(car.transform.position.X - x0), 0, 2f);
        }
    }

    [Fact]
    public void Turns_at_low_speed_on_a_steady_circle_without_spinning()
    {
        var (host, car) = Setup();
        using var _ = host;
        Accelerate(host, car, 25);
        car.gasInput = 0.25f; car.steerInput = 1;
        float maxBeta = 0;
        for (int i = 0; i < 60 * 6; i++)
        {
            host.Step();
            var lv = car.transform.InverseTransformDirection(car.rigid.velocity);
            // Angle between where the car points and where it moves: 1 m/s sideways at 5 m/s
            // forward gives 11.3°, just inside the limit of 12°. The first second is left out,
            // since the car is still entering the turn.
            if (i > 60) maxBeta = Math.Max(maxBeta, MathF.Abs(MathF.Atan2(lv.X, Math.Abs(lv.Z))) * Mathf.Rad2Deg);
        }
        float yawRate = Vector3.Dot(car.rigid.angularVelocity, Vector3.UnitY);
        Assert.True(yawRate > 0.3f, $"it turns right (yaw rate {yawRate})");
        Assert.True(maxBeta < 12f, $"body slip {maxBeta}° means it is sliding, not turning");
        Assert.InRange(car.speed, 10f, 45f);
        Assert.True(Up(car) > 0.95f);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.3f)]
    [InlineData(0.8f)]
    public void Settles_on_its_springs_at_the_computed_rest_height(float target)
    {
        using var host = new HeadlessHost();
        Flat();
        var carSpec = new CarSpec();
        var car = Car("Car", new Vector3(0, 0.3f, 0), 0, carSpec);
        // Changes the rest point on the finished wheels, not in the spec, so the mount height
        // stays as built and the body has to rise or sink instead.
        foreach (var w in car.allWheelColliders) { var s = w.wheelCollider.suspensionSpring; s.targetPosition = target; w.wheelCollider.suspensionSpring = s; }
        car.handbrakeInput = 1; // parked
        host.StepSeconds(4);
        // ground contact: root + mount − (travel − compression) − radius = 0, compression = target·travel
        float mount = carSpec.wheelRadius + carSpec.suspensionDistance * (1 - carSpec.targetPosition);
        // This reduces to travel · (spec target − new target). With a travel of 0.2, a spec target
        // of 0.5 and a new one of 0.3, the root would rest 0.04 m up; a larger target than the
        // spec's puts it below zero.
        float expected = carSpec.suspensionDistance - target * carSpec.suspensionDistance + carSpec.wheelRadius - mount;
        Assert.Equal(expected, car.transform.position.Y, 2);
        foreach (var w in car.allWheelColliders) Assert.Equal(target * carSpec.suspensionDistance, w.wheelCollider.suspensionCompression, 2);
        Assert.True(car.rigid.velocity.Length() < 0.02f, $"still moving at {car.rigid.velocity}");
    }

    [Theory]
    [InlineData(WheelType.FWD, true, false)]
    [InlineData(WheelType.RWD, false, true)]
    [InlineData(WheelType.AWD, true, true)]
    [InlineData(WheelType.BIASED, true, true)]
    public void Drive_layouts_put_torque_on_the_right_wheels(WheelType drive, bool front, bool rear)
    {
        var (host, car) = Setup(new CarSpec { drive = drive });
        using var _ = host;
        // Set for every layout but checked just for BIASED: 30 percent to the front leaves 70 for
        // the rear, a ratio of about 0.43.
        car.biasedWheelTorque = 30f;
        car.gasInput = 1;
        host.StepSeconds(0.6);
        foreach (var w in car.allWheelColliders)
        {
            bool driven = w.isFront ? front : rear;
            float tq = w.wheelCollider.motorTorque;
            // Exactly zero, not merely small: an undriven wheel must get no share of the engine at
            // all.
            if (driven) Assert.True(tq > 50, $"{w.name} ({drive}) gets {tq} N·m");
            else Assert.Equal(0f, tq);
        }
        if (drive == WheelType.BIASED)
        {
            float f = car.FrontLeftWheelCollider!.wheelCollider.motorTorque, r = car.RearLeftWheelCollider!.wheelCollider.motorTorque;
            Assert.Equal(0.3f / 0.7f, f / r, 2);
        }
        Assert.True(car.speed > 5);
    }

    [Fact]
    public void A_two_metre_ramp_jump_lands_on_its_wheels()
    {
        var (host, car) = Setup();
        using var _ = host;
        Ramp(2f, 60f);
        Accelerate(host, car, 75);
        car.gasInput = 0.6f;
        bool flew = false; float maxY = 0;
        for (int i = 0; i < 60 * 6; i++)
        {
            host.Step();
            maxY = Math.Max(maxY, car.transform.position.Y);
            // Wheels off the ground before z = 62 don't count, so a hop on the way up the ramp
            // can't pass for the jump.
            if (car.transform.position.Z > 62 && car.allWheelColliders.All(w => !w.isGrounded)) flew = true;
            // Checked on each step, so a NaN or infinity fails at the step where it appears, not
            // at the end.
            Assert.True(car.transform.position.IsFinite());
        }
        Assert.True(flew, "it left the ground off the ramp");
        // The root rests near y = 0 on flat ground, so this is close to the true height gained.
        Assert.True(maxY > 2.0f, $"peak height {maxY}");
        Assert.True(car.transform.position.Z > 80, "it landed beyond the ramp");
        Assert.True(Up(car) > 0.95f, $"upright after landing ({Up(car)})");
        Assert.True(car.allWheelColliders.All(w => w.isGrounded));
    }

    /// <summary>
    /// Collects the collisions reported to its own car. Contact with the ground is dropped, or the
    /// landing after the spawn would end the wait for a crash at once.
    /// </summary>
    public class Hits : Behaviour
    {
        public readonly List<Collision> list = new();
        public override void OnCollisionEnter(Collision c) { if (c.gameObject.name != "Ground") list.Add(c); }
    }

    [Fact]
    public void Two_cars_that_collide_both_report_the_impulse()
    {
        using var host = new HeadlessHost();
        Flat();
        var a = Car("A", new Vector3(0, 0.2f, 0));
        // Turned by 180 degrees and 40 m ahead, so full gas on both cars brings them together
        // head-on.
        var b = Car("B", new Vector3(0, 0.2f, 40), 180);
        var ha = a.gameObject.AddComponent<Hits>(); var hb = b.gameObject.AddComponent<Hits>();
        host.StepSeconds(1);
        a.gasInput = 1; b.gasInput = 1;
        host.StepUntil(() => ha.list.Count > 0 && hb.list.Count > 0, 60 * 10);
        Assert.NotEmpty(ha.list); Assert.NotEmpty(hb.list);
        float ia = ha.list.Sum(c => c.impulseMagnitude), ib = hb.list.Sum(c => c.impulseMagnitude);
        Assert.True(ia > 1000, $"impulse {ia}");
        // Action and reaction should be equal; the 10 percent leaves room for contacts that the
        // two sides sum differently.
        Assert.True(Math.Abs(ia / ib - 1) < 0.1f, $"impulses {ia} and {ib}");
        // Each side must be told of the other body, not of itself.
        Assert.Same(b.rigid, ha.list[0].rigidbody);
        Assert.True(ha.list[0].relativeVelocity.Length() > 10);
        host.StepSeconds(2);
        Assert.True(a.transform.position.IsFinite() && b.transform.position.IsFinite());
    }

    // Crowded cars (32 circling in the step bench) end up with a wheel mounted inside another car's hull:
    // the wheel's ray then starts inside a shape and once came back with a NaN normal that poisoned its spin.
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.8f, 1.2f)]
    public void A_wheel_mounted_inside_another_car_keeps_a_finite_spin_and_pushes_off(float dx, float dz)
    {
        using var host = new HeadlessHost();
        Flat();
        var a = Car("A", new Vector3(0, 0.2f, 0));
        host.StepSeconds(0.5);
        var warnings = new List<string>();
        void Log(LogLevel l, string m) { if (m.Contains("non-finite")) warnings.Add(m); }
        // `Debug.logged` is static and would outlive this test, so the handler is removed in
        // `finally` even when an assertion throws.
        Debug.logged += Log;
        try
        {
            // Spawned overlapping the first car on purpose: 0.3 m above it with no offset, or
            // shifted by 0.8 m and 1.2 m.
            var b = Car("B", a.transform.position + new Vector3(dx, 0.3f, dz));
            b.gasInput = 0.5f;
            for (int i = 0; i < 120; i++)
            {
                host.Step(1);
                Assert.All(a.allWheelColliders.Concat(b.allWheelColliders), w =>
                {
                    Assert.True(float.IsFinite(w.wheelCollider.angularVelocity), $"{w.wheelCollider.name} spin {w.wheelCollider.angularVelocity}");
                    // No ground hit is acceptable; a reported one must have a finite normal of
                    // length 1, within 0.001.
                    if (w.wheelCollider.GetGroundHit(out var hit)) Assert.True(hit.normal.IsFinite() && MathF.Abs(hit.normal.Length() - 1) < 1e-3f, $"normal {hit.normal}");
                });
            }
            Assert.Empty(warnings);
            Assert.True(a.transform.position.IsFinite() && b.transform.position.IsFinite());
        }
        finally { Debug.logged -= Log; }
    }

    [Fact]
    public void A_held_handbrake_turn_slides_the_rear_and_the_car_recovers()
    {
        var (host, car) = Setup(preset: BehaviorType.Drift);
        using var _ = host;
        Accelerate(host, car, 70);
        car.steerInput = 1; car.handbrakeInput = 1; car.gasInput = 0.5f;
        float maxBeta = 0;
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            var lv = car.transform.InverseTransformDirection(car.rigid.velocity);
            maxBeta = Math.Max(maxBeta, MathF.Abs(MathF.Atan2(lv.X, Math.Abs(lv.Z))) * Mathf.Rad2Deg);
        }
        // Uses the same 12° that the steady circle must stay under, so here the car has to be
        // clearly sliding.
        Assert.True(maxBeta > 12f, $"the rear stepped out only {maxBeta}°");
        car.handbrakeInput = 0; car.steerInput = 0; car.gasInput = 0;
        host.StepSeconds(4);
        Assert.True(Up(car) > 0.95f);
        Assert.True(Math.Abs(Vector3.Dot(car.rigid.angularVelocity, Vector3.UnitY)) < 0.5f, "it stopped rotating");
    }

    [Fact]
    public void Reset_puts_an_upside_down_car_back_on_its_wheels_where_it_stands()
    {
        var (host, car) = Setup();
        using var _ = host;
        // The right-hand rotation applies first: the car is turned by 0.5 rad, then rolled half a
        // turn onto its roof.
        car.transform.SetPositionAndRotation(new Vector3(5, 1, 7), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f));
        host.StepSeconds(2);
        Assert.True(Up(car) < 0);
        var at = car.transform.position;
        car.ResetCar();
        // Read before any further step, so `ResetCar` must right the car at once and not leave it
        // to the physics.
        Assert.True(Up(car) > 0.999f);
        Assert.Equal(at.X, car.transform.position.X, 2);
        host.StepSeconds(2);
        Assert.True(car.allWheelColliders.All(w => w.isGrounded));
        Assert.InRange(car.transform.position.Y, -0.05f, 0.05f);
    }
}
