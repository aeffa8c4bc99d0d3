using Varnok.Platform.Physics;
using System.Numerics;

namespace Varnok.Platform.Vehicles;

/// <summary>The handling styles every car follows at once.</summary>
public enum BehaviorType { Simulator = 0, Racing = 1, SemiArcade = 2, Drift = 3, Fun = 4, Custom = 5 }

/// <summary>What a behaviour preset changes on every car: grip, assists, steering and air handling.</summary>
public sealed class BehaviorPreset
{
    public float frontGrip = 1f, rearGrip = 1f;
    /// <summary>Lateral grip after the peak, as a share of the peak.</summary>
    public float lateralAsymptote = 0.78f;
    /// <summary>Slip angle of peak lateral grip (degrees).</summary>
    public float lateralPeakSlip = 7f;
    public bool? ABS, TCS, ESP;
    public float steeringHelper, counterSteering;
    public float steerAtRest = 35f, steerAtHighSpeed = 6f;
    public float handbrakeRearGrip = 1f;
    public float airAngularDamping;
    public float autoLevel;

    public static BehaviorPreset For(BehaviorType t) => t switch
    {
        BehaviorType.Simulator => new() { frontGrip = 1f, rearGrip = 1f, lateralAsymptote = 0.75f, lateralPeakSlip = 7f, steerAtRest = 35, steerAtHighSpeed = 6 },
        BehaviorType.Racing => new() { frontGrip = 1.15f, rearGrip = 1.15f, lateralAsymptote = 0.8f, lateralPeakSlip = 6f, ABS = true, TCS = true, ESP = false,
            steeringHelper = 1f, counterSteering = 0.2f, steerAtRest = 35, steerAtHighSpeed = 5, handbrakeRearGrip = 0.9f, airAngularDamping = 0.5f },
        BehaviorType.SemiArcade => new() { frontGrip = 1.25f, rearGrip = 1.2f, lateralAsymptote = 0.85f, lateralPeakSlip = 8f, ABS = true, TCS = true, ESP = true,
            steeringHelper = 3f, counterSteering = 0.5f, steerAtRest = 38, steerAtHighSpeed = 7, handbrakeRearGrip = 0.75f, airAngularDamping = 1.5f, autoLevel = 0.3f },
        BehaviorType.Drift => new() { frontGrip = 1.1f, rearGrip = 0.85f, lateralAsymptote = 0.92f, lateralPeakSlip = 12f, ABS = false, TCS = false, ESP = false,
            steeringHelper = 1.5f, counterSteering = 0.8f, steerAtRest = 50, steerAtHighSpeed = 12, handbrakeRearGrip = 0.6f, airAngularDamping = 1f, autoLevel = 0.3f },
        BehaviorType.Fun => new() { frontGrip = 1.5f, rearGrip = 1.45f, lateralAsymptote = 0.9f, lateralPeakSlip = 8f, ABS = true, TCS = true, ESP = true,
            steeringHelper = 5f, counterSteering = 0.6f, steerAtRest = 40, steerAtHighSpeed = 8, handbrakeRearGrip = 0.7f, airAngularDamping = 3f, autoLevel = 1f },
        _ => new() { frontGrip = 1f, rearGrip = 1f, lateralAsymptote = 0.8f, lateralPeakSlip = 8f },
    };
}

/// <summary>Package-wide vehicle settings: the behaviour preset all cars follow, the mobile-control mode.</summary>
public static class CarSettings
{
    static BehaviorType _behaviorType = BehaviorType.Racing;
    static BehaviorPreset _preset = BehaviorPreset.For(BehaviorType.Racing);

    /// <summary>Bumped whenever the preset changes, so cars re-read it.</summary>
    public static int version { get; private set; }

    public static BehaviorType behaviorType
    {
        get => _behaviorType;
        set { _behaviorType = value; _preset = BehaviorPreset.For(value); version++; }
    }

    /// <summary>The current preset's values; with <see cref="BehaviorType.Custom"/> each car keeps its own settings.</summary>
    public static BehaviorPreset selectedBehaviorType => _preset;

    /// <summary>0 touch buttons, 1 tilt, 2 steering wheel.</summary>
    public static int mobileController { get; set; }

    /// <summary>When it returns true the on-screen controls use the button layout whatever <see cref="mobileController"/> says.</summary>
    public static Func<bool>? forceButtonLayout;

    /// <summary>The mode the on-screen controls follow now: 0 while the button layout is forced.</summary>
    public static int activeMobileController => forceButtonLayout?.Invoke() == true ? 0 : mobileController;

    /// <summary>Whether keyboard and gamepad also drive the player's car.</summary>
    public static bool useKeyboard = true;

    internal static void Reset() { behaviorType = BehaviorType.Racing; mobileController = 0; useKeyboard = true; forceButtonLayout = null; }
}
