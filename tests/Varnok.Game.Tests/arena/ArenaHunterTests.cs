/*
 * Checks ArenaBotDriver's static targeting functions against cars placed by hand in a headless
 * engine. Each test builds its cars through car(), calls one function directly and compares the
 * answer. No frame is stepped, so a result depends only on positions and flags set beforehand.
 * xUnit makes a new instance per test, which gives each one a fresh host that Dispose tears down.
 */
using System.Numerics;
using Varnok.Platform;
using Varnok.Platform.Host;

namespace Varnok.Game.Tests.Arena;

/// <summary>
/// The arena's one hunter (the bot's driver, also the player's under the autopilot): whom it picks, where it
/// aims on the prey, and where it backs off to for a run-up.
/// </summary>
public sealed class ArenaHunterTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Without a vehicle the script's vehicleBehaviour stays unset, which stands for a player
    /// present in the room whose car is not there yet.
    /// </summary>
    static ArenaPlayerScript car(string name, Vector3 at, bool destroyed = false, bool withVehicle = true)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var script = go.AddComponent<ArenaPlayerScript>();
        if (withVehicle)
        {
            var v = go.AddComponent<RemoteVehicle>();
            v.isDestroyed = destroyed;
            script.vehicleBehaviour = v;
        }
        return script;
    }

    [Fact]
    public void The_prey_is_the_nearest_living_car_other_than_the_hunter()
    {
        // The hunter stands at the query point itself, and the wreck at 2 and the carless player
        // at 3 are nearer than the prey at 10, so dropping any one filter changes the answer.
        var self = car("self", Vector3.Zero);
        car("wreck", new Vector3(2, 0, 0), destroyed: true);
        car("not in the match yet", new Vector3(3, 0, 0), withVehicle: false);
        var near = car("near", new Vector3(0, 0, 10));
        car("far", new Vector3(0, 0, 40));

        Assert.Same(near.transform, ArenaBotDriver.nearestLiving(Vector3.Zero, self.gameObject));
        // Flipping the flag leaves only the car at 40, which also shows that the flag is read
        // again on every call.
        near.vehicleBehaviour!.isDestroyed = true;
        Assert.Equal("far", ArenaBotDriver.nearestLiving(Vector3.Zero, self.gameObject)!.gameObject.name);
    }

    [Fact]
    public void With_every_other_car_destroyed_there_is_no_prey()
    {
        var self = car("self", Vector3.Zero);
        car("wreck", new Vector3(5, 0, 0), destroyed: true);
        Assert.Null(ArenaBotDriver.nearestLiving(Vector3.Zero, self.gameObject));
    }

    // the prey sits at the origin facing +Z, at rest
    [Theory]
    [InlineData(0f, 40f)]
    [InlineData(0f, -30f)]
    [InlineData(30f, 0f)]
    public void The_aim_is_the_prey_s_back_half_not_its_nose(float x, float z)
    {
        var prey = car("prey", Vector3.Zero).transform;
        var aim = ArenaBotDriver.aimPoint(new Vector3(x, 0, z), 10f, prey);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1.5f), aim) < 1e-3f, $"aimed at {aim}");
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 10f)]
    [InlineData(60f, 0f, 50f, 0f)]
    [InlineData(0f, -65f, 0f, -55f)]
    public void A_run_up_leads_away_from_the_prey_and_stays_inside_the_arena(float x, float z, float preyX, float preyZ)
    {
        // In the second and third rows the hunter is farther from the centre than the prey, so
        // backing straight off heads for the rim: the point must stay within runUpReach and still
        // gain distance.
        var self = new Vector3(x, 0, z);
        var prey = new Vector3(preyX, 0, preyZ);
        var p = ArenaBotDriver.runUpPoint(self, prey);
        Assert.True(new Vector2(p.X, p.Z).Length() <= ArenaBotDriver.runUpReach + 1e-3f, $"{p} is outside the arena");
        Assert.True(Vector3.Distance(p, prey) > Vector3.Distance(self, prey), $"{p} is not away from the prey");
    }
}
