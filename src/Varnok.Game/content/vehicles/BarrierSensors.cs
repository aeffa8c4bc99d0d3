/// <summary>
/// The sensors an AI car needs to get off a wall: the body reports barrier contact to its driver, and a trigger
/// ahead of the bumper and one behind the boot say which end is against it, so the driver reverses or pulls away.
/// </summary>
public static class BarrierSensors
{
    public static void Add(GameObject root, CarModel m)
    {
        root.AddComponent<BarriersDetection>();
        float front = m.body.Length == 0 ? 2f : m.body[^1].z, back = m.body.Length == 0 ? -2f : m.body[0].z;
        foreach (var (name, z) in new[] { ("Front", front + 0.25f), ("Back", back - 0.25f) })
        {
            var g = new GameObject(name, root.transform) { layer = root.layer };
            g.transform.localPosition = new Vector3(0, 0.6f, z);
            var box = g.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(m.halfWidth * 1.6f, 0.8f, 0.5f);
            g.AddComponent<CollisionPointsDetection>();
        }
    }
}
