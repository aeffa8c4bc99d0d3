/*
 * Covers how driver input reaches a car: on-screen controls, scripted keys, the rule for cars
 * without control, and the handling presets. `Control` makes one on-screen control, and after the
 * host steps, `MobileControls` holds the combined values of the controls and `DrivingInput` those
 * of the keys. Much of this state is static, so tests that install keys or replace the no-control
 * rule clear or restore them at the end.
 */
using System.Numerics;
using Varnok.Platform.Host;
using Varnok.Platform.Vehicles;
using static Varnok.Platform.Tests.Vehicles.VehicleTestWorld;

namespace Varnok.Platform.Tests.Vehicles;

public class DrivingControlsTests
{
    static DriveControl Control(DriveControlKind k)
    {
        var c = new GameObject(k.ToString()).AddComponent<DriveControl>();
        c.controlType = k;
        return c;
    }

    [Fact]
    public void The_lock_flag_zeroes_every_on_screen_control_and_the_keys()
    {
        using var host = new HeadlessHost();
        var all = Enum.GetValues<DriveControlKind>().Select(Control).ToList();
        var keys = new ScriptedKeys(); DrivingInput.keys = keys;
        keys.Press(DrivingKey.Gas);
        // The steering wheel also needs an angle, as holding it at zero would give no steering for
        // the lock to remove.
        foreach (var c in all) { c.pressing = true; if (c.controlType == DriveControlKind.SteeringWheel) c.wheelAngle = 90; }
        // Inputs climb over several frames; the checks that follow make sure there is something to
        // zero before the lock goes on.
        host.Step(30);
        Assert.True(MobileControls.gasInput > 0.9f && MobileControls.brakeInput > 0.9f && MobileControls.boostInput > 0.9f && MobileControls.handbrakeInput > 0.9f);
        Assert.True(DrivingInput.gas > 0.9f);

        MobileControls.locked = true;
        // One frame is allowed, so the lock must cut inputs to zero at once and not let them fall
        // at the release rate.
        host.Step(1);
        foreach (var c in all) { Assert.False(c.pressed, c.name); Assert.Equal(0f, c.input); Assert.Equal(0f, c.steer); }
        Assert.Equal(0f, MobileControls.gasInput); Assert.Equal(0f, MobileControls.brakeInput); Assert.Equal(0f, MobileControls.steerInput);
        Assert.Equal(0f, MobileControls.handbrakeInput); Assert.Equal(0f, MobileControls.boostInput);
        Assert.Equal(0f, DrivingInput.gas); Assert.Equal(0f, DrivingInput.steer);

        MobileControls.locked = false;
        host.Step(30);
        // Nothing is pressed again here: `pressing` has to survive the lock, so a finger still
        // held down works as soon as it ends.
        Assert.True(MobileControls.gasInput > 0.9f, "controls work again once unlocked");
        DrivingInput.keys = null;
    }

    /// <summary>
    /// Twelve frames at 60 a second is 0.2 s, a fall of about 5 per second. Ten times that takes
    /// off about 0.83 a frame, so the input goes from 1 to 0.17 to 0 in two frames.
    /// </summary>
    [Theory]
    [InlineData(1f, 12)]
    [InlineData(10f, 2)]
    public void Released_controls_fall_at_the_release_rate_and_the_hook_speeds_it_up(float factor, int framesToZero)
    {
        using var host = new HeadlessHost();
        MobileControls.releaseRateMultiplier = () => factor;
        var gas = Control(DriveControlKind.Gas);
        gas.pressing = true;
        host.Step(20);
        Assert.Equal(1f, gas.input);
        gas.pressing = false;
        int frames = 0;
        // The cap ends the loop if the input never falls, and the range check then fails with 100.
        while (gas.input > 0 && frames < 100) { host.Step(); frames++; }
        Assert.InRange(frames, framesToZero - 1, framesToZero + 1);
    }

    [Fact]
    public void Only_the_active_gas_and_brake_buttons_count()
    {
        using var host = new HeadlessHost();
        var gasA = Control(DriveControlKind.Gas); var brakeA = Control(DriveControlKind.Brake);
        var gasB = Control(DriveControlKind.Gas); var brakeB = Control(DriveControlKind.Brake);
        // Makes the second pair active, so the first pair may be held down and still add nothing
        // to the totals.
        MobileControls.SetActiveGasBrake(gasB, brakeB);
        gasA.pressing = true; brakeA.pressing = true;
        host.Step(20);
        Assert.Equal(0f, MobileControls.gasInput); Assert.Equal(0f, MobileControls.brakeInput);
        gasB.pressing = true;
        host.Step(20);
        Assert.Equal(1f, MobileControls.gasInput);
    }

    /// <summary>
    /// The three sources are set together to different values, so the result shows which one was
    /// read: the right button gives 1, the tilt -0.5, and the wheel 50 / 200 = 0.25.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, -0.5f)]
    [InlineData(2, 0.25f)]
    public void The_mobile_control_setting_picks_buttons_tilt_or_wheel(int mode, float expected)
    {
        using var host = new HeadlessHost();
        CarSettings.mobileController = mode;
        Control(DriveControlKind.Right).pressing = true;
        MobileControls.tilt = -0.5f;
        var wheel = Control(DriveControlKind.SteeringWheel);
        wheel.pressing = true; wheel.maxWheelAngle = 200; wheel.wheelAngle = 50;
        host.Step(20);
        Assert.Equal(expected, MobileControls.steerInput, 2);
    }

    [Fact]
    public void A_car_without_control_or_external_input_follows_the_package_rule_unless_replaced()
    {
        using var host = new HeadlessHost();
        Flat();
        var car = Car("Car", new Vector3(0, 0.2f, 0));
        car.externalController = false; car.canControl = false;
        car.gasInput = 0.7f; car.brakeInput = 0.3f;
        host.Step(3);
        // In order: gas and brake dropped, handbrake and boost at 1. The values written before the
        // steps must be overwritten.
        Assert.Equal((0f, 0f, 1f, 1f), (car.gasInput, car.brakeInput, car.handbrakeInput, car.boostInput));
        // The rule is a static hook shared by all cars, so it is kept here and put back in
        // `finally`.
        var rule = CarController.noControlInputs;
        try
        {
            CarController.noControlInputs = _ => { }; // keep the last inputs
            car.gasInput = 0.7f; car.handbrakeInput = 0;
            host.Step(3);
            // With an empty rule nothing may touch the inputs, so the gas keeps its exact value
            // and the handbrake stays off.
            Assert.Equal(0.7f, car.gasInput);
            Assert.Equal(0f, car.handbrakeInput);
        }
        finally { CarController.noControlInputs = rule; }
    }

    [Fact]
    public void Keys_drive_only_the_registered_player_car()
    {
        using var host = new HeadlessHost();
        Flat();
        var mine = Car("Mine", new Vector3(0, 0.2f, 0));
        var other = Car("Other", new Vector3(10, 0.2f, 0));
        // Both cars are open to player input, so registration is the one difference between them.
        mine.externalController = false; other.externalController = false;
        VehicleSceneManager.RegisterPlayerVehicle(mine);
        var keys = new ScriptedKeys(); DrivingInput.keys = keys;
        host.StepSeconds(1);
        keys.Press(DrivingKey.Gas);
        host.StepSeconds(3);
        Assert.True(mine.speed > 30, $"player car at {mine.speed}");
        Assert.True(other.speed < 1);
        // The two waits that follow cover both stages: braking from speed to a stop, then
        // reversing with the same key held.
        keys.Release(DrivingKey.Gas); keys.Press(DrivingKey.Brake);
        host.StepSeconds(4);
        keys.EndFrame();
        host.StepSeconds(3);
        Assert.Equal(-1, mine.direction); // held brake at a standstill backs up
        Assert.True(mine.forwardSpeed < -1f);
        DrivingInput.keys = null;
    }

    [Fact]
    public void Behaviour_presets_change_grip_and_assists_on_every_car()
    {
        using var host = new HeadlessHost();
        Flat();
        var car = Car("Car", new Vector3(0, 0.2f, 0));
        CarSettings.behaviorType = BehaviorType.Racing;
        host.Step(3);
        Assert.True(car.ABS && car.TCS);
        // The same two colliders are read under both presets, so the switch must reach the wheels
        // of a car that already exists.
        var fl = car.FrontLeftWheelCollider!.wheelCollider; var rl = car.RearLeftWheelCollider!.wheelCollider;
        Assert.Equal(fl.sidewaysGrip, rl.sidewaysGrip, 3);
        CarSettings.behaviorType = BehaviorType.Drift;
        host.Step(3);
        Assert.False(car.ABS); Assert.False(car.TCS); Assert.False(car.ESP);
        // Less grip at the back than the front lets the rear slide out; Racing, checked above,
        // keeps the two equal.
        Assert.True(rl.sidewaysGrip < fl.sidewaysGrip * 0.85f);
        Assert.Equal(50f, car.steerAngle);
    }
}
