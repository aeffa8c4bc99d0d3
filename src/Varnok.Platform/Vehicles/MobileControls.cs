using Varnok.Platform.Physics;
namespace Varnok.Platform.Vehicles;

public enum DriveControlKind { Gas, Brake, Left, Right, Handbrake, Boost, CameraSwitch, SteeringWheel }

/// <summary>
/// The on-screen driving controls as a whole: the class-wide lock, the rates, which gas and brake
/// buttons are live, the tilt input, and the inputs the player's car reads.
/// </summary>
public static class MobileControls
{
    static readonly List<DriveControl> controls = new();
    static DriveControl? activeGas, activeBrake;

    /// <summary>While set, every control reports not pressed with input 0 (the session locks driving with it).</summary>
    public static bool locked { get; set; }

    /// <summary>Input units per second while a control is held / after it is let go.</summary>
    public static float pressRate = 10f, releaseRate = 5f;
    /// <summary>Replace to let released controls fall faster (returns the factor on the release rate).</summary>
    public static Func<float>? releaseRateMultiplier;

    /// <summary>Device tilt, −1 (left) .. 1 (right); the input system feeds it.</summary>
    public static float tilt;
    /// <summary>Tilt angle that gives full lock (degrees, for a feed in degrees).</summary>
    public static float tiltSensitivity = 1f;

    internal static void Add(DriveControl c) { if (!controls.Contains(c)) controls.Add(c); }
    internal static void Remove(DriveControl c) { controls.Remove(c); if (activeGas == c) activeGas = null; if (activeBrake == c) activeBrake = null; }
    public static IReadOnlyList<DriveControl> all => controls;

    /// <summary>Makes these the gas and brake buttons the car listens to (each control set has its own).</summary>
    public static void SetActiveGasBrake(DriveControl? gas, DriveControl? brake) { activeGas = gas; activeBrake = brake; }
    public static DriveControl? activeGasButton => activeGas;
    public static DriveControl? activeBrakeButton => activeBrake;

    static float Of(DriveControlKind k)
    {
        float v = 0;
        foreach (var c in controls) if (c.controlType == k && c.isActiveAndEnabled) v = Math.Max(v, c.input);
        return v;
    }

    public static float gasInput => locked ? 0 : activeGas != null ? (activeGas.isActiveAndEnabled ? activeGas.input : 0) : Of(DriveControlKind.Gas);
    public static float brakeInput => locked ? 0 : activeBrake != null ? (activeBrake.isActiveAndEnabled ? activeBrake.input : 0) : Of(DriveControlKind.Brake);
    public static float handbrakeInput => locked ? 0 : Of(DriveControlKind.Handbrake);
    public static float boostInput => locked ? 0 : Of(DriveControlKind.Boost);

    /// <summary>Steer from the chosen mode: buttons, tilt or the steering wheel.</summary>
    public static float steerInput
    {
        get
        {
            if (locked) return 0;
            switch (CarSettings.activeMobileController)
            {
                case 1: return Math.Clamp(tilt * tiltSensitivity, -1, 1);
                case 2:
                    foreach (var c in controls) if (c.controlType == DriveControlKind.SteeringWheel && c.isActiveAndEnabled) return c.steer;
                    return 0;
                default: return Of(DriveControlKind.Right) - Of(DriveControlKind.Left);
            }
        }
    }

    internal static float ReleaseFactor() => Math.Max(0.01f, releaseRateMultiplier?.Invoke() ?? 1f);

    internal static void Reset()
    {
        controls.Clear(); activeGas = activeBrake = null; locked = false;
        pressRate = 10f; releaseRate = 5f; releaseRateMultiplier = null; tilt = 0; tiltSensitivity = 1f;
    }
}
