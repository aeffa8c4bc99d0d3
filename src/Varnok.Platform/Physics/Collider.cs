namespace Varnok.Platform.Physics;

/// <summary>Base of the colliders. The physics layer fills in shapes, bodies and queries.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
    bool _enabled = true;
    public bool enabled { get => _enabled; set => _enabled = value; }
}
