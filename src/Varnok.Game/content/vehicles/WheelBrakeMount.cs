/// <summary>
/// Keeps a wheel's brake disc and caliper with the wheel: it follows the wheel's travel and steering but
/// not its spin, so the caliper stays put behind the turning rim.
/// </summary>
public sealed class WheelBrakeMount : Behaviour
{
    public WheelCollider? wheel;

    public override void LateUpdate() => Follow();

    public void Follow()
    {
        if (wheel == null || wheel.destroyed) return;
        wheel.GetWorldPose(out var p, out _);
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, wheel.steerAngle * Mathf.Deg2Rad);
        transform.SetPositionAndRotation(p, wheel.transform.rotation * steer);
    }
}
