using System.Numerics;

namespace Varnok.Platform.Physics;

/// <summary>
/// Grip against slip: a cubic rise from (0, 0) to the peak (extremum) with zero slope there, a
/// cubic fall to the asymptote with zero slope, flat beyond. Values are friction coefficients
/// (times the tyre load), scaled by <see cref="stiffness"/>.
/// </summary>
[Serializable]
public struct WheelFrictionCurve
{
    public float extremumSlip, extremumValue, asymptoteSlip, asymptoteValue, stiffness;

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness = 1f)
    {
        this.extremumSlip = extremumSlip; this.extremumValue = extremumValue;
        this.asymptoteSlip = asymptoteSlip; this.asymptoteValue = asymptoteValue; this.stiffness = stiffness;
    }

    /// <summary>Grip coefficient at a slip magnitude (sign ignored).</summary>
    public readonly float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        float ex = Math.Max(1e-4f, extremumSlip), asx = Math.Max(ex + 1e-4f, asymptoteSlip);
        float y;
        if (s <= ex)
        {
            float t = s / ex;
            // rises with slope 1.5·peak/ex at zero, flat at the peak
            y = extremumValue * (1.5f * t - 0.5f * t * t * t);
        }
        else if (s < asx)
        {
            float t = (s - ex) / (asx - ex);
            float h = t * t * (3 - 2 * t);
            y = extremumValue + (asymptoteValue - extremumValue) * h;
        }
        else y = asymptoteValue;
        return y * stiffness;
    }

    /// <summary>Road tyre along the wheel: slip ratio, peak near 10 %.</summary>
    public static WheelFrictionCurve DefaultForward => new(0.1f, 1.0f, 0.8f, 0.75f);
    /// <summary>Road tyre across the wheel: slip angle in degrees, peak near 8°.</summary>
    public static WheelFrictionCurve DefaultSideways => new(8f, 1.0f, 30f, 0.8f);
}

/// <summary>Suspension spring (N/m), damper (N·s/m) and the rest point along the travel (0 extended, 1 compressed).</summary>
[Serializable]
public struct JointSpring
{
    public float spring, damper, targetPosition;
    public JointSpring(float spring, float damper, float targetPosition = 0.5f) { this.spring = spring; this.damper = damper; this.targetPosition = targetPosition; }
}

/// <summary>Where and how a wheel touches the ground.</summary>
public struct WheelHit
{
    public Vector3 point, normal, forwardDir, sidewaysDir;
    public Collider collider;
    /// <summary>Normal load on the tyre (N).</summary>
    public float force;
    /// <summary>Slip ratio along the wheel: 0 rolling, −1 locked, above 0 wheelspin.</summary>
    public float forwardSlip;
    /// <summary>Slip angle in degrees (positive when the contact slides to the right).</summary>
    public float sidewaysSlip;
    public int layer => collider?.gameObject.layer ?? 0;
}

public enum WheelCastMode { Ray = 0, Sphere = 1 }
