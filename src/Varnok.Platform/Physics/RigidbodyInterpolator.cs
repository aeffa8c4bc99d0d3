using System.Numerics;

namespace Varnok.Platform.Physics;

/// <summary>
/// Put on a child that holds a body's visuals: every frame it places itself at the body's pose
/// interpolated between the last two physics steps, so drawing is smooth at any frame rate while
/// the body itself moves in fixed steps.
/// </summary>
public sealed class RigidbodyInterpolator : Behaviour
{
    public Rigidbody? body;

    public override void Awake() => body ??= GetComponentInParent<Rigidbody>();

    public override void LateUpdate()
    {
        var rb = body;
        var parent = transform.parent;
        if (rb == null || rb.destroyed || parent == null || rb.transform != parent) return;
        var pos = rb.interpolatedPosition; var rot = rb.interpolatedRotation;
        var inv = Quaternion.Inverse(parent.rotation);
        transform.SetLocalPositionAndRotation(Vector3.Transform(pos - parent.position, inv), Quaternion.Normalize(inv * rot));
    }
}
