/*
 * Passes a car's state from a LocalVehicle to a RemoteVehicle through a plain list, without a
 * network: writeState fills the list and readState takes it in. The later tests skip the list and
 * set the reported position, velocity and time by hand, then check where predicted and step put
 * the copy. The headless host is created for each test and supplies the engine that the game
 * objects and Time need.
 */
using Varnok.Platform;
using Varnok.Platform.Host;
using Varnok.Platform.Vehicles;

namespace Varnok.Game.Tests.Online;

/// <summary>The networked car's stream written by one copy and read by another, and the remote copy's following step.</summary>
public sealed class VehicleStreamTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Makes a bare vehicle on its own game object; the length of cambers is what sets its wheel
    /// count in these tests.
    /// </summary>
    static T car<T>(int wheels) where T : VehicleBehaviour, new()
    {
        var v = new GameObject(typeof(T).Name).AddComponent<T>();
        v.cambers = new float[wheels];
        return v;
    }

    /// <summary>
    /// The values differ from what a new reader holds, such as health 62 against 100, so a field
    /// that was not carried shows up. Cambers rise by 0.1 per wheel, so a swapped wheel shows too.
    /// </summary>
    static LocalVehicle writer(int wheels)
    {
        var w = car<LocalVehicle>(wheels);
        w.health = 62; w.gasInput = 0.75f; w.steerInput = -0.4f; w.gear = 3; w.direction = -1; w.engineRunning = true;
        w.indicatorsOn = IndicatorsOn.Left; w._wheelTypeChoise = WheelType.AWD; w.maxspeed = 288; w.totalGears = 7;
        w.ABS = true; w.useTurbo = true; w.highBeamHeadLightsOn = true;
        for (int i = 0; i < wheels; i++) w.cambers[i] = 0.1f * (i + 1);
        w.currentWaypoint = 4; w.targetTag = "Player"; w.wideRayLength = 33;
        w.synchronisableObject = w.gameObject;
        w.transform.position = new System.Numerics.Vector3(3, 1, -7);
        return w;
    }

    public static TheoryData<bool, bool, int, int> Cases => new()
    {
        // arena, reader is a bot, writer's wheels, reader's wheels
        { false, false, 4, 4 },
        { true, false, 4, 4 },
        { true, true, 4, 4 },
        { false, false, 6, 4 },
        { true, true, 4, 6 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void What_one_copy_writes_the_other_reads_back_whatever_its_wheel_count(bool arena, bool bot, int writerWheels, int readerWheels)
    {
        var w = writer(writerWheels);
        var values = new List<object?>();
        w.writeState(values, arena);
        // An arena stream starts with health as a float; a race stream does not, and its reader
        // keeps 100.
        Assert.Equal(arena, values[0] is float f && f == 62);

        var r = car<RemoteVehicle>(readerWheels);
        Assert.True(r.readState(values, arena, readAi: bot));
        Assert.Equal(arena ? 62 : 100, r.health);
        Assert.Equal((0.75f, -0.4f, 3, -1, true), (r.gasInput, r.steerInput, r.gear, r.direction, r.engineRunning));
        Assert.Equal((IndicatorsOn.Left, WheelType.AWD, 288f, 7), (r.indicatorsOn, r._wheelTypeChoise, r.maxspeed, r.totalGears));
        Assert.Equal((true, true, true), (r.ABS, r.useTurbo, r.highBeamHeadLightsOn));
        // From 6 wheels to 4, the surplus two must be passed over without shifting the values
        // after them; from 4 to 6, the reader gets 0.1 to 0.4 and its last two wheels stay at 0.
        for (int i = 0; i < readerWheels; i++) Assert.Equal(i < writerWheels ? 0.1f * (i + 1) : 0f, r.cambers[i], 5);
        // The waypoint, target and ray length are taken in only when readAi is set, so an arena
        // reader that is not a bot keeps 0, an empty tag and 0.
        Assert.Equal(bot ? (4, "Player", 33) : (0, "", 0), (r.currentWaypoint, r.targetTag, r.wideRayLength));
        Assert.Equal(new System.Numerics.Vector3(3, 1, -7), r.correctPlayerPos);
    }

    [Fact]
    public void Numbers_that_are_not_finite_never_reach_the_copy_and_a_wrong_type_ends_the_read()
    {
        var w = writer(4);
        var values = new List<object?>();
        w.writeState(values, arena: false);
        var r = car<RemoteVehicle>(4);
        r.steerInput = 0.2f;
        values[2] = float.NaN; // steer
        // Found by type because its index is not fixed here, unlike the steering value at index 2.
        int pos = values.FindIndex(v => v is System.Numerics.Vector3);
        values[pos] = new System.Numerics.Vector3(float.PositiveInfinity, 0, 0);
        r.correctPlayerPos = new System.Numerics.Vector3(1, 2, 3);
        // A non-finite number is skipped on its own: the read still succeeds, and the reader keeps
        // its earlier steering and position.
        Assert.True(r.readState(values, arena: false, readAi: false));
        Assert.Equal(0.2f, r.steerInput);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), r.correctPlayerPos);

        // A wrong type is treated more strictly than NaN: readState returns false, so a caller
        // must check the result.
        values[8] = "third gear";
        Assert.False(car<RemoteVehicle>(4).readState(values, arena: false, readAi: false));
    }

    [Theory]
    [InlineData(0.2f, 2f)]   // carried on by velocity × elapsed
    [InlineData(2.0f, 5f)]   // a silent owner: never more than 0.5 s ahead
    public void A_copy_follows_the_owner_ahead_by_its_velocity_for_a_bounded_time(float silent, float expectedAhead)
    {
        var r = car<RemoteVehicle>(4);
        r.correctPlayerPos = new System.Numerics.Vector3(0, 0, 0);
        r.currentVelocity = new System.Numerics.Vector3(10, 0, 0);
        r.updateTime = 1;
        // With 10 units a second and a report at time 1, 0.2 s of silence gives 10 × 0.2 = 2,
        // while 2 s is cut to 0.5 s and gives 5.
        Assert.Equal(expectedAhead, r.predicted(1 + silent).X, 4);
        var t = new GameObject("copy").transform;
        // Already at the predicted point, the copy must stay there: step heads for the prediction,
        // not for the last reported position.
        t.position = r.predicted(1 + silent);
        r.step(t, 1 + silent, 0.02f);
        Assert.Equal(expectedAhead, t.position.X, 4);
    }

    [Theory]
    [InlineData(9f, false)]
    [InlineData(11f, true)]
    public void A_copy_far_from_the_report_is_put_there_at_once(float off, bool snaps)
    {
        var r = car<RemoteVehicle>(4);
        r.correctPlayerPos = new System.Numerics.Vector3(0, 0, 0);
        r.correctPlayerRot = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, 1f);
        // With no time elapsed since the report, the target is the reported position itself, and
        // only the distance decides between easing and jumping.
        r.updateTime = Time.time;
        var t = new GameObject("copy").transform;
        t.position = new System.Numerics.Vector3(off, 0, 0);
        r.step(t, Time.time, 0.02f);
        // The limit lies between 9 and 11. At 9 the copy eases by 5 × 0.02 = 10% of the gap in
        // this step, to 8.1; at 11 it lands on 0 at once.
        if (snaps) Assert.Equal(0f, t.position.X, 4);
        else Assert.Equal(off * (1 - 5 * 0.02f), t.position.X, 4);
    }
}
