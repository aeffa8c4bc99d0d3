/*
 * Installs the traffic mode hooks and compares traffic with other game modes in three places:
 * which driving controls are shown and steer, how fast a released pedal falls, and what happens to
 * the inputs of a car that takes no control. Each test sets the game mode first, builds the
 * control or car, and steps the host until the values have settled.
 */
using System.Numerics;
using Varnok.Platform;
using Varnok.Platform.Host;
using Varnok.Platform.Traffic;
using Varnok.Platform.UI;
using Varnok.Platform.Vehicles;

namespace Varnok.Game.Tests.Flow;

/// <summary>What the traffic mode changes in the vehicle package's controls and controller, and what it leaves alone elsewhere.</summary>
public sealed class TrafficModeHooksTests : IDisposable
{
    readonly HeadlessHost host = new();

    /// <summary>
    /// The hooks are installed for the other modes too, so those rows prove that an installed hook
    /// leaves them alone.
    /// </summary>
    public TrafficModeHooksTests()
    {
        PlayerPrefs.Use(new MemoryPrefsBackend());
        TrafficModeHooks.Install();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Counts inactive children as well, and needs every graphic below the control to be enabled; a
    /// control without graphics would pass as shown.
    /// </summary>
    static bool Shown(DriveControl c) => c.GetComponentsInChildren<Graphic>(true).All(g => g.enabled);

    [Theory]
    [InlineData(Enums.GameType.Traffic, Enums.ControlType.Wheel, true)]
    [InlineData(Enums.GameType.Traffic, Enums.ControlType.Gyro, true)]
    [InlineData(Enums.GameType.Traffic, Enums.ControlType.LR, true)]
    [InlineData(Enums.GameType.Local, Enums.ControlType.Wheel, false)]
    [InlineData(Enums.GameType.Levels, Enums.ControlType.Gyro, false)]
    [InlineData(Enums.GameType.Local, Enums.ControlType.LR, true)]
    public void Traffic_drives_with_the_left_and_right_buttons_whatever_the_control_type(Enums.GameType mode, Enums.ControlType control, bool buttons)
    {
        GameManager.Instance.gameType = mode;
        CarSettings.mobileController = (int)control;
        var canvas = UIFactory.Canvas("HUD");
        var set = DrivingControlsUI.Build(canvas.transform);
        // All three steering sources are active at once with different results, 0.8 for the tilt,
        // 0.5 for the wheel at 135 and 1 for the right button, so the final value tells which one
        // was used.
        MobileControls.tilt = 0.8f;
        set.steeringWheel!.pressing = true; set.steeringWheel.wheelAngle = 135;
        set.right.pressing = true;
        // Gives the steering input time to build up to its final value, which is compared to two
        // decimals.
        host.Step(20);
        Assert.Equal(buttons, Shown(set.left));
        Assert.Equal(buttons, Shown(set.right));
        Assert.Equal(!buttons && control == Enums.ControlType.Wheel, Shown(set.steeringWheel));
        Assert.True(Shown(set.boost));
        // the steer comes from the buttons in the button layout: tilt and wheel count for nothing
        float expected = buttons ? 1f : control == Enums.ControlType.Gyro ? 0.8f : 0.5f;
        Assert.Equal(expected, MobileControls.steerInput, 2);
    }

    [Theory]
    [InlineData(Enums.GameType.Traffic, 10f)]
    [InlineData(Enums.GameType.Local, 1f)]
    [InlineData(Enums.GameType.Pursuit, 1f)]
    public void A_released_pedal_falls_ten_times_as_fast_in_traffic(Enums.GameType mode, float factor)
    {
        GameManager.Instance.gameType = mode;
        // With this rate a full release takes 2 s normally and 0.2 s in traffic.
        MobileControls.releaseRate = 0.5f;
        var gas = new GameObject("Gas").AddComponent<DriveControl>();
        gas.controlType = DriveControlKind.Gas;
        gas.pressing = true;
        host.Step(12);
        Assert.Equal(1f, gas.input);
        gas.pressing = false;
        // from 1 to 0 takes 1 / (factor × rate) s
        float seconds = 1f / (factor * MobileControls.releaseRate);
        // A steady fall has about 0.2 left after 80 % of the time, so the check against 0.1
        // catches a pedal that falls too fast.
        host.StepSeconds(seconds * 0.8);
        Assert.True(gas.input > 0.1f, $"{gas.input} after 80 % of the time");
        // Two extra frames take up the rounding of seconds to whole frames, so the input has
        // surely reached exactly 0.
        host.StepSeconds(seconds * 0.2 + 2 * host.frameTime);
        Assert.Equal(0f, gas.input);
    }

    [Theory]
    [InlineData(Enums.GameType.Traffic, 0.7f, 0f, 0f, 0f)]
    [InlineData(Enums.GameType.Local, 0f, 0f, 1f, 1f)]
    public void A_car_that_takes_no_control_keeps_its_inputs_only_in_traffic(Enums.GameType mode, float gas, float brake, float handbrake, float boost)
    {
        GameManager.Instance.gameType = mode;
        var car = CarBuilder.Build("Test car", new Vector3(0, 0.5f, 0), Quaternion.Identity);
        new GameObject("Floor").AddComponent<Varnok.Platform.Physics.BoxCollider>().size = new Vector3(200, 0.2f, 200);
        car.externalController = false;
        car.canControl = false;
        // Only the gas starts above zero. Outside traffic it must drop to 0 while handbrake and
        // boost go to 1, so a change in each direction is visible.
        car.gasInput = 0.7f; car.brakeInput = 0; car.handbrakeInput = 0; car.boostInput = 0;
        host.Step(5);
        Assert.Equal((gas, brake, handbrake, boost), (car.gasInput, car.brakeInput, car.handbrakeInput, car.boostInput));
    }
}
