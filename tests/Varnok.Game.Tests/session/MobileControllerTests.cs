/*
 * Builds two sets of on-screen pedals and checks that setControl makes one set's gas and brake the
 * active ones in the static MobileControls. Presses go straight to the pedals, and the gas input
 * is read after stepped frames, since it needs time to build up.
 */
using Varnok.Platform;
using Varnok.Platform.Vehicles;

namespace Varnok.Game.Tests.Session;

public class MobileControllerTests : SessionTest
{
    /// <summary>
    /// Fills the set's fields by hand and gives each pedal its kind.
    /// </summary>
    static MobileController controlSet(string name)
    {
        var root = new GameObject(name);
        var set = root.AddComponent<MobileController>();
        set.gas = new GameObject("Gas", root.transform).AddComponent<DriveControl>();
        set.gas.controlType = DriveControlKind.Gas;
        set.brake = new GameObject("Brake", root.transform).AddComponent<DriveControl>();
        set.brake.controlType = DriveControlKind.Brake;
        return set;
    }

    [Fact]
    public void TheChosenSetsPedalsDriveTheCar()
    {
        var buttons = controlSet("LR controls");
        var wheel = controlSet("Wheel controls");

        wheel.setControl();
        Assert.Same(wheel.gas, MobileControls.activeGasButton);
        Assert.Same(wheel.brake, MobileControls.activeBrakeButton);

        // pressing the other set's gas does nothing while this set is active
        buttons.gas!.PointerDown();
        host.Step(30);
        Assert.Equal(0f, MobileControls.gasInput);
        wheel.gas!.PointerDown();
        host.Step(30);
        Assert.True(MobileControls.gasInput > 0.9f);

        buttons.setControl();
        Assert.Same(buttons.brake, MobileControls.activeBrakeButton);
        // No frame runs between the switch and this check, so the input must be high at once and
        // may not climb again from 0.
        Assert.True(MobileControls.gasInput > 0.9f); // its gas has been held all along
    }
}
