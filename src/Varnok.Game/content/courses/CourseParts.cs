/*
 * Builds course geometry in code from boxes. The checkpoint gate is registered as a prefab, which
 * the level and map courses load by path, so Register must run before they are built. Solid and
 * Trigger are called directly and return the new object, to which callers add scripts, tags or
 * meshes; Ramp is a tilted Solid.
 */
using Varnok.Platform.Rendering;

/// <summary>The pieces level courses are made of: checkpoint gates, finish, ramps, parking bays, barriers.</summary>
public sealed class CourseParts : IContentModule
{
    public const string CheckpointPath = "Course/Checkpoint";
    public int order => 10;

    public void Register() => Resources.RegisterPrefab(CheckpointPath, BuildCheckpoint);

    static Material Mat(Color c) => new(c) { specular = 0.2f, gloss = 0.4f };

    /// <summary>A gate 18 m wide: the origin hangs 2.5 m above the road, so the goal sits on the road.</summary>
    static void BuildCheckpoint(GameObject root)
    {
        var trigger = root.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        // Centred on the origin, the 6 m height reaches from 0.5 m below the road to 5.5 m above
        // it.
        trigger.size = new Vector3(18, 6, 3);
        root.AddComponent<CheckpointScript>();
        var post = MeshBuilder.Box(0.5f, 5.5f, 0.5f);
        var mat = Mat(new Color(1f, 0.55f, 0.1f));
        foreach (float x in new[] { -9f, 9f })
        {
            var p = new GameObject("Post", root.transform);
            p.transform.localPosition = new Vector3(x, 0.25f, 0);
            MeshRenderer.Attach(p, post, mat);
        }
        var banner = new GameObject("Flag", root.transform);
        banner.transform.localPosition = new Vector3(0, 2.6f, 0);
        MeshRenderer.Attach(banner, MeshBuilder.Box(18.5f, 1.0f, 0.2f), Mat(new Color(0.15f, 0.55f, 1f)));
        banner.AddComponent<CheckpointFlagScript>();
    }

    /// <summary>
    /// Mesh and collider share one size, so what is seen is what is hit. With ground true the box
    /// counts as terrain: the ground rays of MapCourses.parkingApproach can hit it, while its
    /// obstacle sweep ignores it.
    /// </summary>
    public static GameObject Solid(string name, Transform parent, Vector3 localPos, Vector3 size, Color color, Quaternion? rot = null, bool ground = true)
    {
        var g = new GameObject(name, parent) { layer = ground ? GameLayers.Terrain : 0 };
        g.transform.localPosition = localPos;
        g.transform.localRotation = rot ?? Quaternion.Identity;
        MeshRenderer.Attach(g, MeshBuilder.Box(size), Mat(color));
        g.AddComponent<BoxCollider>().size = size;
        return g;
    }

    public static GameObject Trigger(string name, Transform parent, Vector3 localPos, Vector3 size, Quaternion? rot = null)
    {
        var g = new GameObject(name, parent);
        g.transform.localPosition = localPos;
        g.transform.localRotation = rot ?? Quaternion.Identity;
        var c = g.AddComponent<BoxCollider>(); c.isTrigger = true; c.size = size;
        return g;
    }

    /// <summary>A ramp of the given height and length whose top edge is at <paramref name="endZ"/>.</summary>
    public static GameObject Ramp(string name, Transform parent, float x, float endZ, float height, float length, float width, bool down = false)
    {
        float ang = MathF.Atan2(height, length);
        float slope = MathF.Sqrt(height * height + length * length);
        // A negative turn about X lifts the +Z end, a positive one lowers it.
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, down ? ang : -ang);
        float midZ = down ? endZ + length / 2 : endZ - length / 2;
        var top = new Vector3(x, height / 2, midZ);
        // The box is 1 m thick, so its centre sinks half that along its own tilted down axis,
        // leaving the upper face on the slope line. Height 2.2 and length 14 give about 8.9° and a
        // 14.17 m box.
        return Solid(name, parent, top + Vector3.Transform(-Vector3.UnitY, rot) * 0.5f, new Vector3(width, 1, slope), new Color(0.62f, 0.6f, 0.55f), rot);
    }
}
