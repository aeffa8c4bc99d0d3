using System.Numerics;

namespace Varnok.Platform.Physics;

public struct ContactPoint
{
    public Vector3 point;
    public Vector3 normal;
    public float separation;
}

/// <summary>What a collision callback receives: the other collider, its body, the contacts, the relative velocity and impulse.</summary>
public sealed class Collision
{
    public Collider collider = null!;
    public Vector3 relativeVelocity;
    public Vector3 impulse;
    public float impulseMagnitude => impulse.Length();
    public ContactPoint[] contacts = Array.Empty<ContactPoint>();
    public int contactCount => contacts.Length;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public ContactPoint GetContact(int i) => contacts[i];
}
