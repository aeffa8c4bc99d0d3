using System.Numerics;
using Jitter2.Dynamics;

namespace Varnok.Platform.Physics;

/// <summary>One Jitter body and the colliders that make its shape: a <see cref="Rigidbody"/>'s compound, or one static collider.</summary>
internal sealed class BodyProxy
{
    public RigidBody body = null!;
    public Rigidbody? rb;
    public Transform transform = null!;
    public readonly List<Collider> colliders = new();
    public bool shapesDirty = true;
    public bool inWorld;
    public int syncedVersion = int.MinValue;
    /// <summary>Centre of mass in the body's unscaled frame (rotation of the transform, origin at the transform).</summary>
    public Vector3 comOffset;
    // user forces of the current tick, applied at every sub-step
    public Vector3 force, torque;
    /// <summary>Velocity before the last world step (what a contact reports as the approach).</summary>
    public Vector3 preVelocity;

    /// <summary>Set on the one static body a scene root's merged colliders share; it stays at the origin and its shapes are in world space.</summary>
    public Transform? groupRoot;
    public (Transform, float, float) groupKey;
    /// <summary>Whether continuous collision is on in Jitter right now (it is only while the body is fast).</summary>
    public bool ccdOn;

    public bool isStatic => rb == null;
    public bool isGroup => groupRoot != null;
    public bool isDynamic => rb != null && !rb.isKinematic;
}
