/// <summary>A checkpoint flag; the car hands it its capsule colliders so the cloth would react to it.</summary>
public class CheckpointFlagScript : Behaviour
{
    public List<CapsuleCollider> colliders = new();

    public void addCapsuleColliders(IEnumerable<CapsuleCollider> capsules)
    {
        foreach (var c in capsules) if (c != null && !colliders.Contains(c)) colliders.Add(c);
    }
}
