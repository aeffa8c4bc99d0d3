using Varnok.Platform.Vehicles;

/// <summary>One of the HUD's control sets: its own gas and brake pedals.</summary>
public class MobileController : Behaviour
{
    public DriveControl? gas;
    public DriveControl? brake;

    /// <summary>Makes this set's pedals the ones the car listens to (when the control type changes).</summary>
    public void setControl() => MobileControls.SetActiveGasBrake(gas, brake);
}
