using System.Numerics;
namespace Varnok.Platform.Rendering;

/// <summary>
/// Draws a <see cref="Mesh"/> with a <see cref="Material"/> at its object's pose, seen by the cameras
/// whose culling mask holds the object's layer. Renderers marked <see cref="isStatic"/> are merged
/// per material into large buffers (do not move them afterwards; call <see cref="RenderWorld.MarkStaticDirty"/> if you must).
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    Mesh? _mesh;
    Material? _material;
    bool _static;

    public bool castShadows = true;
    public bool receiveShadows = true;

    internal int slot = -1;
    /// <summary>Frame on which a camera last drew it.</summary>
    internal int lastDrawnFrame = -1;

    public Mesh? mesh { get => _mesh; set { _mesh = value; if (_static) RenderWorld.MarkStaticDirty(); } }
    public Mesh? sharedMesh { get => mesh; set => mesh = value; }
    public Material? material { get => _material; set { _material = value; if (_static) RenderWorld.MarkStaticDirty(); } }
    public Material? sharedMaterial { get => material; set => material = value; }

    /// <summary>Never moves: merged into the static batches of its material.</summary>
    public bool isStatic { get => _static; set { if (_static == value) return; _static = value; RenderWorld.MarkStaticDirty(); } }

    /// <summary>Whether some camera drew it on the last rendered frame.</summary>
    public bool isVisible => lastDrawnFrame >= Time.frameCount - 1 && lastDrawnFrame >= 0;

    /// <summary>The mesh's box in world space.</summary>
    public Bounds bounds => _mesh == null ? new Bounds(transform.position, Vector3.Zero) : _mesh.bounds.Transformed(transform.localToWorldMatrix);

    public override void OnEnable() => RenderWorld.AddRenderer(this);
    public override void OnDisable() => RenderWorld.RemoveRenderer(this);
    public override void OnDestroy() => RenderWorld.RemoveRenderer(this);
    public override void OnCloned(Component source) { slot = -1; lastDrawnFrame = -1; }

    /// <summary>Adds a renderer with this mesh and material to <paramref name="go"/>.</summary>
    public static MeshRenderer Attach(GameObject go, Mesh mesh, Material material, bool isStatic = false)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = material;
        r.isStatic = isStatic;
        return r;
    }
}
