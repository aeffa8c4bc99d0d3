/*
 * Pins down when a stuck AI car backs off, when it is put back on its route, and how it plans
 * speed for a bend. The recovery tests lay out ground and blocks, hand an AICarController a
 * container of waypoints, then step the headless host and compare the controller's counters with
 * where the car ended up. The speed test takes no steps: it calls PlanSpeed once and checks the
 * answer against cornering and braking formulas worked out beside it.
 */
using System.Numerics;
using Varnok.Platform.Host;
using Varnok.Platform.Vehicles;
using static Varnok.Platform.Tests.Vehicles.VehicleTestWorld;

namespace Varnok.Platform.Tests.Vehicles.Effects;

public class AIRecoveryTests
{
    /// <summary>
    /// Waypoints keep the order of the arguments, so an index such as currentWaypoint can be
    /// matched to a point in the calling test.
    /// </summary>
    static AIWaypointsContainer Route(params Vector3[] points)
    {
        var box = new GameObject("WaypointsContainer").AddComponent<AIWaypointsContainer>();
        foreach (var p in points)
        {
            var w = new GameObject("Waypoint");
            w.transform.position = p;
            box.waypoints.Add(w.transform);
        }
        return box;
    }

    [Fact]
    public void A_car_boxed_in_is_put_back_at_the_nearest_waypoint_after_three_failed_recoveries()
    {
        using var host = new HeadlessHost();
        Flat();
        // a pen it cannot back or drive out of
        Block("Front", new Vector3(0, 1, 3.4f), new Vector3(6, 2, 0.6f));
        // With walls 0.6 m thick, the pen's inner faces lie at z = ±3.1 and x = ±1.9 around a car
        // that starts at the origin.
        Block("Back", new Vector3(0, 1, -3.4f), new Vector3(6, 2, 0.6f));
        Block("Left", new Vector3(-2.2f, 1, 0), new Vector3(0.6f, 2, 8));
        Block("Right", new Vector3(2.2f, 1, 0), new Vector3(0.6f, 2, 8));
        // The first and last points are both about 44.7 m from the pen's centre, and the
        // assertions below accept just the first. Moving the pen or the points can change which
        // one is nearest.
        var box = Route(new Vector3(40, 0, 20), new Vector3(40, 0, 120), new Vector3(-40, 0, 120), new Vector3(-40, 0, 20));
        var car = Car("Bot", new Vector3(0, 0.2f, 0));
        var ai = car.gameObject.AddComponent<AICarController>();
        ai.waypointsContainer = box;
        ai.aiType = AIType.FollowWaypoints;
        int reversals = 0; bool wasReversing = false, respawnedBeforeThree = false;
        // The check runs inside the event, so it sees the reversal count as it stood at the moment
        // of the respawn.
        ai.respawned += _ => respawnedBeforeThree = reversals < 3;
        bool done = host.StepUntil(() =>
        {
            // Counts the change from not reversing to reversing, so one reversal that lasts many
            // frames adds one.
            if (ai.reversing && !wasReversing) reversals++;
            wasReversing = ai.reversing;
            return ai.respawns > 0;
        }, 60 * 60);
        Assert.True(done, $"no respawn after {reversals} reversals");
        Assert.False(respawnedBeforeThree, "respawned before three recoveries had failed");
        Assert.Equal(3, reversals);
        // OnGround drops the height, which leaves 1.5 m of horizontal tolerance around waypoint 0.
        Assert.True(Vector3.Distance(OnGround(car.transform.position), new Vector3(40, 0, 20)) < 1.5f, $"put at {car.transform.position}");
        // Waypoint 1 is (40, 0, 120), straight along +Z from waypoint 0. That is why the heading
        // is compared with UnitZ; a dot product above 0.95 means within about 18 degrees.
        Assert.Equal(1, ai.currentWaypoint);
        // facing the next waypoint, and it drives on from there
        Assert.True(Vector3.Dot(car.transform.forward, Vector3.UnitZ) > 0.95f);
        host.StepSeconds(6);
        Assert.True(car.transform.position.Z > 35f, $"at {car.transform.position}");
        Assert.Equal(1, ai.respawns);
    }

    [Fact]
    public void A_chaser_waiting_by_its_stopped_target_is_never_respawned()
    {
        using var host = new HeadlessHost();
        Flat();
        var target = Car("Target", new Vector3(0, 0.2f, 12));
        var box = new GameObject("WaypointsContainer").AddComponent<AIWaypointsContainer>();
        box.target = target.transform;
        // The only waypoint is 200 m off to the side, so a car that made for it instead of the
        // target would break the 15 m limit at the end.
        box.waypoints.Add(new GameObject("Somewhere far").transform);
        box.waypoints[0].position = new Vector3(200, 0, 0);
        var car = Car("Bot", new Vector3(0, 0.2f, 0));
        var ai = car.gameObject.AddComponent<AICarController>();
        ai.waypointsContainer = box;
        int reversals = 0; bool was = false;
        for (int f = 0; f < 60 * 50; f++)
        {
            host.Step(1);
            if (ai.reversing && !was) reversals++;
            was = ai.reversing;
        }
        // the stuck rule still backs it off now and then, but none of that counts as a failed recovery
        Assert.True(reversals >= 4, $"{reversals} reversals");
        // Four or more reversals exceed the three failures that lead to a respawn in the boxed-in
        // test, so zero here shows they were not counted.
        Assert.Equal(0, ai.failedRecoveries);
        Assert.Equal(0, ai.respawns);
        Assert.True(Vector3.Distance(car.transform.position, target.transform.position) < 15f);
    }

    static Vector3 OnGround(Vector3 v) => new(v.X, 0, v.Z);

    [Fact]
    public void A_car_that_frees_itself_is_not_respawned()
    {
        using var host = new HeadlessHost();
        Flat();
        // The wall's near face is at z = 2.7 and it spans x from -6 to 6, straight across the line
        // to the first waypoint. Reaching z = 20 takes a way round it.
        Block("Wall", new Vector3(0, 1, 3.2f), new Vector3(12, 2, 1));
        var box = Route(new Vector3(0, 0, 40), new Vector3(0, 0, 140), new Vector3(60, 0, 140));
        var car = Car("Bot", new Vector3(0, 0.2f, 0));
        var ai = car.gameObject.AddComponent<AICarController>();
        ai.waypointsContainer = box;
        ai.aiType = AIType.FollowWaypoints;
        Assert.True(host.StepUntil(() => car.transform.position.Z > 20f, 60 * 40), $"stuck at {car.transform.position}");
        Assert.Equal(0, ai.respawns);
    }

    [Theory]
    [InlineData(200f, 10f)]  // hairpin far off: the straight is fast
    [InlineData(25f, 10f)]   // hairpin close: braking for it already
    [InlineData(60f, 80f)]   // sweeping bend
    public void Speed_planning_slows_for_a_coming_corner_in_time(float straight, float cornerRadius)
    {
        using var host = new HeadlessHost();
        // a straight of the given length, then a semicircle of the given radius
        var pts = new List<Vector3> { new(0, 0, 0) };
        for (int i = 1; i <= 4; i++) pts.Add(new Vector3(0, 0, straight * i / 4));
        for (int i = 1; i <= 6; i++)
        {
            // Six steps of 30 degrees turn the route back on itself. With radius 10, i = 3 gives
            // (10, straight + 10) and i = 6 gives (20, straight).
            float a = MathF.PI * i / 6;
            pts.Add(new Vector3(cornerRadius - cornerRadius * MathF.Cos(a), 0, straight + cornerRadius * MathF.Sin(a)));
        }
        var box = Route(pts.ToArray());
        var car = Car("Bot", new Vector3(0, 0.2f, 0));
        var ai = car.gameObject.AddComponent<AICarController>();
        ai.waypointsContainer = box;
        ai.planWaypoints = 10; ai.planDistance = 400f; // up to the end of the bend, not round the loop
        // This is an acceleration in m/s², not a friction coefficient: 85% of the estimated grip
        // times gravity. It limits both cornering and braking below.
        float mu = ai.gripEstimate * 0.85f * 9.81f;
        // Cornering at speed v needs v²/r sideways, so the limit speed is the root of mu times r.
        float corner = MathF.Sqrt(mu * cornerRadius);
        float v = ai.PlanSpeed(Vector3.Zero);
        // never slower than the corner itself, never faster than braking to it allows
        Assert.True(v >= corner * 0.95f, $"{v:F1} m/s below the corner's {corner:F1}");
        // the first waypoint inside the bend is one chord past the straight
        float reach = straight + 2 * cornerRadius * MathF.Sin(MathF.PI / 12);
        // Uses v² = corner² + 2·mu·reach. For a 25 m straight and radius 10, the chord adds 20·sin
        // 15° = 5.2 m, so reach is about 30.2 m.
        float brakeFrom = MathF.Sqrt(corner * corner + 2 * mu * reach);
        Assert.True(v <= brakeFrom * 1.05f, $"{v:F1} m/s could not brake to {corner:F1} within {straight} m");
    }
}
