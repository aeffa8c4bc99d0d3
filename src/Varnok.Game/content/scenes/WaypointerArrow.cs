using Varnok.Platform.Rendering;

/// <summary>The mission arrow's object: a glowing arrow hung in front of and above the car camera.</summary>
public static class WaypointerArrow
{
    /// <summary>Where the arrow hangs in the camera's frame: ahead of the lens, over the car's roof.</summary>
    public static readonly Vector3 localPosition = new(0f, 0.55f, 4f);

    public static WaypointerScript Build(Transform camera)
    {
        var holder = new GameObject("Waypointer", camera);
        holder.transform.localPosition = localPosition;
        var arrow = new GameObject("Arrow", holder.transform);
        arrow.transform.localScale = new Vector3(1.4f, 1.4f, 1.4f);
        // the lens sits below and behind: raising the nose turns the arrow's face to it instead of its edge, and forward reads as up the screen
        arrow.transform.localRotation = Quat.Euler(-40f, 0f, 0f);
        MeshRenderer.Attach(arrow, BuildMesh(), BuildMaterial()).castShadows = false;
        return holder.AddComponent<WaypointerScript>();
    }

    /// <summary>A flat arrow 0.8 m long (shown 1.4 times that) lying in the XZ plane, tip toward +Z, centred on its pivot so it turns in place.</summary>
    public static Mesh BuildMesh()
    {
        var outline = new Vector2[]
        {
            new(0f, 0.40f), new(0.26f, 0.08f), new(0.10f, 0.08f), new(0.10f, -0.40f),
            new(-0.10f, -0.40f), new(-0.10f, 0.08f), new(-0.26f, 0.08f),
        };
        var b = new MeshBuilder
        {
            color = Color.white,
            // the outline is drawn in XY; lay it down so its +Y becomes the object's +Z
            matrix = Matrix4x4.CreateTranslation(0, 0, -0.03f) * Matrix4x4.CreateFromQuaternion(Quat.Euler(90f, 0f, 0f)),
        };
        b.AddExtrusion(outline, 0.06f);
        return b.ToMesh(NormalMode.Keep, "WaypointerArrow");
    }

    static Material BuildMaterial()
    {
        var m = Material.Lit(new Color(1f, 0.72f, 0.1f), 0.3f, 0.5f);
        m.emission = new Color(0.9f, 0.55f, 0.05f);
        m.fog = false;
        m.doubleSided = true;
        return m;
    }
}
