/*
 * Checks the smoke, dust, skid marks and sounds that come with a car by driving real manoeuvres in
 * a headless world. Most tests start from Setup, which returns a settled car, then press pedals
 * through Inputs and read counters or component state after some simulated seconds. The skid mark
 * tests also look at the shared ring of points in SkidMarks and at the mesh that SkidMarkRenderer
 * builds from it. Several switches are static and so outlive a single car; tests that put one back
 * do so in a finally block.
 */
using System.Numerics;
using Varnok.Platform.Host;
using Varnok.Platform.Vehicles;
using static Varnok.Platform.Tests.Vehicles.VehicleTestWorld;

namespace Varnok.Platform.Tests.Vehicles.Effects;

public class CarEffectsTests
{
    /// <summary>
    /// The caller owns the returned host and has to dispose it, which the tests do with a using on
    /// the discard name. The second of stepping lets the car drop from 0.2 m and settle before
    /// anything is measured.
    /// </summary>
    static (HeadlessHost host, CarController car) Setup(BehaviorType preset = BehaviorType.Racing)
    {
        var host = new HeadlessHost();
        CarSettings.behaviorType = preset;
        Flat();
        var car = Car("Car", new Vector3(0, 0.2f, 0));
        host.StepSeconds(1.0);
        return (host, car);
    }

    /// <summary>
    /// Writes all four inputs, so an omitted argument releases that control: Inputs(car, 0, 1)
    /// brakes and also lets go of the gas, steering and handbrake.
    /// </summary>
    static void Inputs(CarController car, float gas, float brake = 0, float steer = 0, float handbrake = 0)
    {
        car.gasInput = gas; car.brakeInput = brake; car.steerInput = steer; car.handbrakeInput = handbrake;
    }

    /// <summary>Drives the manoeuvre and returns the puffs emitted while it ran.</summary>
    static long Manoeuvre(HeadlessHost host, CarController car, string what)
    {
        var smoke = car.GetComponent<CarTyreSmoke>()!;
        // The labels must match the InlineData strings of the theory below; an unmatched name
        // would measure a car with no input.
        switch (what)
        {
            case "burnout":
                // Without traction control and with raised torque, the driven wheels can spin from
                // a standstill.
                car.TCS = false; car.engineTorque = 700f;
                Inputs(car, 1);
                break;
            case "handbrake slide":
                Inputs(car, 1);
                host.StepUntil(() => car.speed > 70, 60 * 15);
                Inputs(car, 0, 0, 1, 1);
                break;
            case "cruise":
                Inputs(car, 1);
                host.StepUntil(() => car.speed > 50, 60 * 15);
                // Easing off for a second keeps wheelspin from the hard launch out of the measured
                // stretch.
                Inputs(car, 0.25f);
                host.StepSeconds(1.0);
                break;
        }
        // Read after the run-up, so puffs from getting up to speed are not counted.
        long before = smoke.emitted;
        host.StepSeconds(1.5);
        return smoke.emitted - before;
    }

    [Theory]
    [InlineData("burnout", true)]
    [InlineData("handbrake slide", true)]
    [InlineData("cruise", false)]
    public void Tyres_smoke_when_they_slide_and_not_when_they_roll(string what, bool smokes)
    {
        var (host, car) = Setup();
        using var _ = host;
        long puffs = Manoeuvre(host, car, what);
        var ps = car.GetComponent<CarTyreSmoke>()!.system!;
        if (smokes)
        {
            Assert.True(puffs > 20, $"{what}: only {puffs} puffs");
            Assert.InRange(ps.particleCount, 1, CarTyreSmoke.maxParticlesPerCar);
            // world-space puffs that have left the tyre behind and risen off the road
            float top = 0;
            foreach (var p in ps.live) top = Math.Max(top, p.position.Y);
            Assert.True(top > 0.5f, $"highest puff at {top:F2} m");
        }
        else Assert.Equal(0, puffs);
    }

    [Fact]
    public void Smoke_takes_the_cars_colour_and_stays_within_its_budget_at_any_quality()
    {
        var (host, car) = Setup();
        using var _ = host;
        // The red, green and blue set here must come through unchanged, while the start colour
        // checked below has an alpha of 0.42.
        car.SetSmokeColor(0, new Color(0.9f, 0.2f, 0.1f));
        car.TCS = false; car.engineTorque = 900f;
        Inputs(car, 1, 0, 1, 0);
        var smoke = car.GetComponent<CarTyreSmoke>()!;
        CarTyreSmoke.qualityMultiplier = 0.25f;
        try
        {
            host.StepSeconds(4);
            var ps = smoke.system!;
            Assert.Equal(new Color(0.9f, 0.2f, 0.1f, 0.42f), ps.startColor);
            // A quality of 0.25 must cut the particle limit to a quarter, even with all this
            // wheelspin asking for smoke.
            Assert.InRange(ps.particleCount, 1, CarTyreSmoke.maxParticlesPerCar / 4);
        }
        finally { CarTyreSmoke.qualityMultiplier = 1f; }
    }

    [Fact]
    public void A_standing_car_smokes_on_request_and_loose_ground_throws_dust_instead_of_smoke()
    {
        var (host, car) = Setup();
        using var _ = host;
        var fx = car.GetComponent<CarEffects>()!;
        var smoke = fx.tyreSmoke!;
        host.StepSeconds(0.5);
        // A parked car must start without puffs, or the count after forceSmoke would prove
        // nothing.
        Assert.Equal(0, smoke.system!.particleCount);
        fx.forceSmoke = true; // the garage shows off the smoke colour on a parked car
        host.StepSeconds(1);
        Assert.True(smoke.system.particleCount > 20, $"{smoke.system.particleCount} puffs");
        fx.forceSmoke = false;
        // Turning the request off stops new puffs; the wait gives those already in the air time to
        // die out.
        host.StepSeconds(3);
        Assert.Equal(0, smoke.system.particleCount);

        // Answering true whatever the argument makes the whole ground count as loose.
        CarTyreSmoke.looseGround = _ => true;
        Inputs(car, 1);
        host.StepUntil(() => car.speed > 40, 60 * 15);
        host.StepSeconds(1);
        Assert.True(smoke.dust != null && smoke.dust.particleCount > 20, "no dust behind a car on gravel");
        Assert.Equal(0, smoke.system.particleCount);
    }

    [Fact]
    public void Effects_come_with_every_car_and_can_be_left_off()
    {
        using var host = new HeadlessHost();
        Flat();
        var car = Car("Car", new Vector3(0, 0.2f, 0));
        Assert.NotNull(car.GetComponent<CarEffects>());
        // The flag matters when a car is built: the first car keeps its effects and is used again
        // below, while the second comes without. It is static, so the finally block restores it
        // for later tests.
        CarEffects.attachToCars = false;
        try
        {
            var bare = Car("Bare", new Vector3(10, 0.2f, 0));
            Assert.Null(bare.GetComponent<CarEffects>());
        }
        finally { CarEffects.attachToCars = true; }
        var fx = car.GetComponent<CarEffects>()!;
        fx.smoke = false; fx.sound = false; fx.skidMarks = false;
        // The switches are set on CarEffects but checked on the smoke, sound and wheel components,
        // so it needs steps to pass them on.
        host.Step(2);
        Assert.False(fx.tyreSmoke!.enabled);
        Assert.False(fx.carSound!.enabled);
        Assert.All(car.allWheelColliders, w => Assert.False(w.laySkidMarks));
    }

    // ---- skid marks ----

    [Fact]
    public void A_slide_lays_skid_quads_on_the_road_behind_the_wheels()
    {
        var (host, car) = Setup();
        using var _ = host;
        Inputs(car, 1);
        host.StepUntil(() => car.speed > 70, 60 * 15);
        var marks = SkidMarkRenderer.instance;
        // There may be no renderer until marks are laid, which counts as zero quads. The instance
        // is read again after the slide for the same reason.
        int before = marks?.quadsInUse ?? 0;
        Inputs(car, 0, 0, 1, 1);
        host.StepSeconds(1.5);
        marks = SkidMarkRenderer.instance;
        Assert.NotNull(marks);
        Assert.True(marks!.quadsInUse > before + 10, $"{marks.quadsInUse} quads");
        // on the road: every live quad lies a hair above the ground and behind where the car is now
        var v = marks.mesh.vertices; var c = marks.mesh.colors;
        for (int q = 0; q < SkidMarkRenderer.quadCount; q++)
        {
            // A quad takes four vertices in a row. One with no alpha at vertices 0 and 2 shows
            // nothing, so its positions are not checked.
            if (c[q * 4].a <= 0 && c[q * 4 + 2].a <= 0) continue;
            // The top of the ground box is at y = 0, so the range allows a mark up to 6 cm above
            // the road and none below it.
            for (int k = 0; k < 4; k++) Assert.InRange(v[q * 4 + k].Y, 0f, 0.06f);
        }
    }

    [Fact]
    public void A_long_slide_stays_within_the_vertex_budget_without_long_streaks_or_allocations()
    {
        using var host = new HeadlessHost();
        var marks = SkidMarkRenderer.Ensure();
        host.Step(1);
        // four wheels laying marks round a circle, far more points than the ring holds
        var last = new[] { -1, -1, -1, -1 };
        // Add returns the index of the new point, which goes back in as the previous point on the
        // next call to continue that wheel's streak; -1 starts a new one.
        void Lay(int step)
        {
            for (int w = 0; w < 4; w++)
            {
                // Each step turns 0.02 rad, which is 0.4 m at radius 20 and 0.49 m at 24.5. A quad
                // longer than 1.5 m would therefore have joined points that are not neighbours.
                float a = step * 0.02f + w * 0.003f, r = 20f + w * 1.5f;
                last[w] = SkidMarks.Add(new Vector3(MathF.Cos(a) * r, 0.02f, MathF.Sin(a) * r), Vector3.UnitY, 0.8f, last[w]);
            }
        }
        // Four points a step for twice the capacity adds eight times what the ring holds, so slots
        // are reused many times over.
        for (int s = 0; s < SkidMarks.capacity * 2; s++) { Lay(s); if (s % 8 == 0) marks.Refresh(); }
        marks.Refresh();
        Assert.Equal(SkidMarkRenderer.vertexBudget, marks.mesh.vertexCount);
        // Up to eight slots may be without a quad, as a point with no usable predecessor has
        // nothing to connect to.
        Assert.InRange(marks.quadsInUse, SkidMarks.capacity - 8, SkidMarks.capacity);
        var v = marks.mesh.vertices;
        for (int q = 0; q < SkidMarkRenderer.quadCount; q++)
            Assert.True(Vector3.Distance(v[q * 4], v[q * 4 + 3]) < 1.5f, $"quad {q} spans {Vector3.Distance(v[q * 4], v[q * 4 + 3]):F1} m");
        // the oldest marks fade out before their slots are reused
        int oldest = SkidMarks.head;
        // The slot before head holds the newest point; adding the capacity first keeps the index
        // from going negative when head is 0. The oldest must have less than a tenth of its alpha.
        Assert.True(marks.mesh.colors[oldest * 4 + 2].a < marks.mesh.colors[((oldest + SkidMarks.capacity - 1) % SkidMarks.capacity) * 4 + 2].a * 0.1f);

        // Measured only after the loop above has run the same calls, so first-use allocations are
        // not counted.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int s = 0; s < 200; s++) { Lay(10000 + s); marks.Refresh(); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
    }

    [Fact]
    public void One_mesh_draws_the_marks_of_every_car_and_a_new_scene_starts_clean()
    {
        using var host = new HeadlessHost();
        Flat();
        var a = Car("A", new Vector3(-5, 0.2f, 0));
        var b = Car("B", new Vector3(5, 0.2f, 0));
        host.StepSeconds(1);
        foreach (var car in new[] { a, b }) { car.TCS = false; car.engineTorque = 900f; Inputs(car, 1, 0, 1, 0); }
        host.StepSeconds(2);
        Assert.Single(EngineObject.FindObjectsOfType<SkidMarkRenderer>());
        Assert.True(SkidMarkRenderer.instance!.quadsInUse > 0);
        var old = SkidMarkRenderer.instance;
        // More than 40 points before the renderer goes makes the later check for fewer than 40
        // evidence of a reset.
        Assert.True(SkidMarks.totalAdded > 40);
        // the scene's renderer going means a new road: the next one starts from an empty ring
        EngineObject.Destroy(old.gameObject);
        // The cars are still spinning their wheels, so these steps both complete the destruction
        // and bring up a new renderer.
        host.Step(2);
        Assert.NotSame(old, SkidMarkRenderer.instance);
        Assert.True(SkidMarks.totalAdded < 40, $"{SkidMarks.totalAdded} points carried over");
    }

    // ---- sound ----

    [Theory]
    [InlineData(true, 0.15f)]
    [InlineData(false, 1f)]
    public void Engine_sound_follows_the_rpm_flat_for_the_player_and_3D_for_others(bool player, float blend)
    {
        var (host, car) = Setup();
        using var _ = host;
        // Registering without giving control marks the car as the player's but leaves its pedals
        // to the test.
        if (player) VehicleSceneManager.RegisterPlayerVehicle(car, giveControl: false);
        var engine = car.GetComponent<CarSound>()!.engine!;
        host.Step(2);
        // Taken at idle as the baseline for the later check that the low layer's pitch rises with
        // the revs.
        float idlePitch = engine.layer(EngineLayer.LowOff).pitch;
        Assert.Equal(car.engineRPM, engine.rpm, 1f);
        Inputs(car, 1);
        host.StepSeconds(2.5);
        Assert.True(car.engineRPM > 3000, $"rpm {car.engineRPM:F0}");
        Assert.Equal(car.engineRPM, engine.rpm, 1f);
        Assert.Equal(1f, engine.throttle);
        float pitch = engine.layer(EngineLayer.HighOn).pitch;
        // The high layer plays at pitch 1 when the engine turns at EngineHighRpm, and in
        // proportion at other speeds.
        Assert.Equal(car.engineRPM / SoundBank.EngineHighRpm, pitch, 0.01f);
        Assert.True(engine.layer(EngineLayer.LowOff).pitch > idlePitch * 2.5f);
        Assert.Equal(blend, engine.layer(EngineLayer.LowOn).spatialBlend, 0.001f);
        Assert.True(engine.isRunning);
        car.KillEngine();
        host.Step(2);
        Assert.False(engine.isRunning);
    }

    [Fact]
    public void The_skid_loop_plays_while_the_tyres_slide_and_stops_after()
    {
        var (host, car) = Setup();
        using var _ = host;
        var sound = car.GetComponent<CarSound>()!;
        Assert.False(sound.skid!.isPlaying);
        Inputs(car, 1);
        host.StepUntil(() => car.speed > 60, 60 * 15);
        Inputs(car, 0, 0, 1, 1);
        host.StepSeconds(0.8);
        Assert.True(sound.skid.isPlaying);
        Assert.Equal(car.skidSoundVolume * sound.skidVolume, sound.skid.volume, 0.001f);
        Inputs(car, 0, 1, 0, 0);
        host.StepUntil(() => car.speed < 1, 60 * 10);
        // Leaves time after the car has all but stopped for the loop to end.
        host.StepSeconds(1.5);
        Assert.False(sound.skid.isPlaying);
    }

    [Theory]
    [InlineData(16f, 1)]
    [InlineData(1.2f, 0)]
    public void A_hard_hit_plays_one_crash_and_a_touch_none(float speed, int crashes)
    {
        var (host, car) = Setup();
        using var _ = host;
        // The near face is at z = 8.5, which leaves the car a short run-up.
        Block("Wall", new Vector3(0, 1.5f, 9f), new Vector3(20, 3, 1));
        var sound = car.GetComponent<CarSound>()!;
        int events = 0;
        car.crashed += (_, _) => events++;
        car.rigid.velocity = new Vector3(0, 0, speed);
        // The slow car covers at most 8.4 m in 7 s, enough to bring its nose to the wall, while
        // the fast one needs far less time.
        host.StepSeconds(speed > 5 ? 1.5 : 7);
        // Without this, the case that expects no crash would also pass for a car that never got
        // there.
        Assert.True(car.transform.position.Z > 2.5f, $"never reached the wall (z {car.transform.position.Z:F1})");
        Assert.Equal(crashes, sound.crashesPlayed);
        if (crashes > 0)
        {
            // The event may fire more than once for a single hit, while the sound must play
            // exactly once.
            Assert.True(events >= 1);
            Assert.InRange(sound.lastCrashVolume, 0.5f, 1f);
        }
    }
}
