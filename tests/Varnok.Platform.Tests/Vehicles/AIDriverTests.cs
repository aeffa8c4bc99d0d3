/*
 * Drives AI cars through the headless simulation and checks how they chase, ram, back out, brake
 * on barrier contact and stop when switched off. Each test lays flat ground, places a goal and a
 * car, and joins them with `Bot`. From then on the AI works the pedals, and the test steps the
 * host and reads the car's position, speed and inputs.
 */
using System.Numerics;
using Varnok.Platform.Host;
using Varnok.Platform.Physics;
using Varnok.Platform.Vehicles;
using static Varnok.Platform.Tests.Vehicles.VehicleTestWorld;

namespace Varnok.Platform.Tests.Vehicles;

public class AIDriverTests
{
    /// <summary>
    /// The AI doesn't hold the target itself: it reads it from the waypoints container, so both
    /// objects are needed. The container is returned too, though the tests here use just the AI.
    /// </summary>
    static (AICarController ai, AIWaypointsContainer box) Bot(CarController car, Transform? target)
    {
        var box = new GameObject("WaypointsContainer").AddComponent<AIWaypointsContainer>();
        box.target = target;
        var ai = car.gameObject.AddComponent<AICarController>();
        ai.waypointsContainer = box;
        ai.aiType = AIType.ChaseTarget;
        return (ai, box);
    }

    [Fact]
    public void Reaches_a_target_100_m_away_round_an_obstacle()
    {
        using var host = new HeadlessHost();
        Flat();
        // Stands across the straight line from start to goal, so the car has to steer: it covers x
        // from -4 to 4 at z = 50.
        Block("Obstacle", new Vector3(0, 1, 50), new Vector3(8, 2, 1.5f));
        var goal = new GameObject("Goal");
        goal.transform.position = new Vector3(0, 0, 100);
        var car = Car("Bot", new Vector3(0, 0.2f, 0));
        Bot(car, goal.transform);
        float closest = float.MaxValue;
        bool reached = host.StepUntil(() =>
        {
            // Keeps the smallest distance so far, so a car that sweeps past within 8 m counts as
            // arrived, and the failure message can tell how near it came.
            closest = Math.Min(closest, Vector3.Distance(car.transform.position, goal.transform.position));
            return closest < 8f;
        }, 60 * 40);
        Assert.True(reached, $"closest {closest:F1} m, ended at {car.transform.position}");
        Assert.True(Up(car) > 0.9f);
    }

    // a chaser closes in gently and stops by a standing target; a rammer keeps its foot down into it
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Ramming_keeps_the_gas_on_into_a_standing_target(bool ram)
    {
        using var host = new HeadlessHost();
        Flat();
        var goal = new GameObject("Goal");
        goal.transform.position = new Vector3(0, 0, 60);
        var car = Car("Bot", new Vector3(0, 0.2f, 0));
        var ai = Bot(car, goal.transform).ai;
        ai.ram = ram;
        Assert.True(host.StepUntil(() => Vector3.Distance(car.transform.position, goal.transform.position) < 6f, 60 * 30), $"never got near, at {car.transform.position}");
        // One more step lets the AI set its pedals with the car already inside 6 m; the values
        // from the step before may belong to a greater distance.
        host.Step();
        if (ram) Assert.True(ai.gasValue > 0 && ai.brakeValue == 0, $"gas {ai.gasValue}, brake {ai.brakeValue}");
        else Assert.True(ai.gasValue == 0 && ai.brakeValue == 1, $"gas {ai.gasValue}, brake {ai.brakeValue}");
    }

    [Fact]
    public void A_stuck_car_backs_out_and_gets_round_the_wall()
    {
        using var host = new HeadlessHost();
        Flat();
        // The near face is at z = 2.7 and the far face at 3.7, so z above 5 means past it. At 12 m
        // wide, the wall can't be cleared by a slight swerve.
        var wall = Block("Wall", new Vector3(0, 1, 3.2f), new Vector3(12, 2, 1));
        var goal = new GameObject("Goal");
        goal.transform.position = new Vector3(0, 0, 40);
        var car = Car("Bot", new Vector3(0, 0.2f, 0));
        var (ai, _) = Bot(car, goal.transform);
        bool reversed = false; float minZ = 0;
        bool past = host.StepUntil(() =>
        {
            if (car.direction < 0) reversed = true;
            // Recorded only once reverse has been seen, and from a start of 0, so `minZ` below
            // -1.5 means the car really backed up behind its starting point.
            if (reversed) minZ = Math.Min(minZ, car.transform.position.Z);
            return car.transform.position.Z > 5f;
        }, 60 * 60);
        Assert.True(reversed, "it never went into reverse");
        Assert.True(minZ < -1.5f, $"it backed only to z={minZ:F1}");
        Assert.True(past, $"it did not get past the wall (at {car.transform.position})");
        Assert.True(car.direction > 0);
    }

    [Theory]
    [InlineData(false, "", "brake")]
    [InlineData(true, "Back", "brake")]
    [InlineData(true, "Front", "gas")]
    [InlineData(true, "Middle", "gas")]
    public void Barrier_contact_decides_which_AI_pedal_feeds_the_brake(bool barrier, string point, string fed)
    {
        using var host = new HeadlessHost();
        Flat();
        var goal = new GameObject("Goal");
        goal.transform.position = new Vector3(0, 0, 80);
        var car = Car("Bot", new Vector3(0, 0.2f, 0));
        var (ai, _) = Bot(car, goal.transform);
        // The car gets under way first, so the AI is pressing the gas when the contact state is
        // set by hand.
        host.StepSeconds(1.5);
        ai.collideBarrier = barrier; ai.collisionPoint = point;
        host.Step(2);
        // Needed for the next check to mean anything: with both pedals at zero, either one would
        // match the car's brake. In the "gas" rows the car must brake with the AI's throttle
        // value.
        Assert.True(ai.gasValue > 0.1f, "it wants to go");
        Assert.Equal(fed == "gas" ? ai.gasValue : ai.brakeValue, car.brakeInput, 3);
    }

    [Fact]
    public void Police_switched_off_stop_and_hold()
    {
        using var host = new HeadlessHost();
        Flat();
        var goal = new GameObject("Goal"); goal.transform.position = new Vector3(0, 0, 200);
        var car = Car("Police", new Vector3(0, 0.2f, 0));
        var (ai, _) = Bot(car, goal.transform);
        host.StepSeconds(4);
        // Shows the car was moving, so the low speed later is a real stop. The goal is 200 m off,
        // too far to be reached and to cause the stop itself.
        Assert.True(car.speed > 20);
        ai.enabled = false;
        host.StepSeconds(6);
        Assert.True(car.speed < 1f);
        // Standing still isn't enough; the handbrake must be fully on, so the car stays put with
        // its AI disabled.
        Assert.Equal(1f, car.handbrakeInput);
    }
}
