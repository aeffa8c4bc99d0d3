using System.Numerics;

namespace Varnok.Platform.Vehicles;

/// <summary>
/// Steering toward a heading instead of a wheel angle: the input picks a heading off the world's forward
/// axis, and the car steers by how far its own heading is from it. Centred input turns the car back to +Z,
/// so this only suits a straight road along +Z.
/// </summary>
public static class HeadingSteer
{
    /// <summary>Degrees of heading error that give full lock.</summary>
    public const float fullLockError = 15f;

    /// <summary>Yaw of a rotation in degrees: the angle of its forward vector, atan2(x, z).</summary>
    public static float Yaw(Quaternion rotation)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        return MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
    }

    /// <summary>Shortest signed angle from <paramref name="from"/> to <paramref name="to"/>, in −180..180 degrees.</summary>
    public static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        if (d <= -180f) d += 360f;
        return d;
    }

    /// <summary>
    /// The steer input that turns a car of yaw <paramref name="yaw"/> toward the heading chosen by
    /// <paramref name="steer"/> × <paramref name="maxSteerAngle"/>, times the gear direction (+1, −1). Not clamped:
    /// the controller clamps inputs after this runs.
    /// </summary>
    public static float Steer(float yaw, float steer, float maxSteerAngle, int direction)
        => DeltaAngle(yaw, steer * maxSteerAngle) / fullLockError * direction;

    /// <summary>Replaces a car's steer input with the heading steer.</summary>
    public static void Apply(CarController c)
        => c.steerInput = Steer(Yaw(c.transform.rotation), c.steerInput, c.steerAngle, c.direction >= 0 ? 1 : -1);
}
