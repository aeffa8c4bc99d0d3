using System.Numerics;
namespace Varnok.Platform.Physics;

public struct ContactPoint
{
    public Vector3 point;
    /// <summary>Points away from the other collider, toward the one receiving the message.</summary>
    public Vector3 normal;
    public float separation;
    /// <summary>Normal impulse of this contact over the step (N·s).</summary>
    public float impulse;
    public Collider thisCollider;
    public Collider otherCollider;
}

/// <summary>What a collision callback receives: the other collider, its body, the contacts, the relative velocity and impulse.</summary>
public sealed class Collision
{
    public Collider collider = null!;
    /// <summary>This object's velocity minus the other's at the time of contact (its length is the closing speed).</summary>
    public Vector3 relativeVelocity;
    /// <summary>Total impulse the contact applied to this object over the step (N·s).</summary>
    public Vector3 impulse;
    public float impulseMagnitude => impulse.Length();
    public ContactPoint[] contacts = Array.Empty<ContactPoint>();
    public int contactCount => contacts.Length;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    public ContactPoint GetContact(int i) => contacts[i];
}
