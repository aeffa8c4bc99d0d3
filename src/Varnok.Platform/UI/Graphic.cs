using Varnok.Platform.Rendering;
using System.Numerics;

namespace Varnok.Platform.UI;

/// <summary>One corner of a UI triangle: position in the graphic's local space, texture coordinate, colour.</summary>
public struct UIVertex
{
    public Vector2 position;
    public Vector2 uv;
    public Color color;
    public UIVertex(Vector2 p, Vector2 uv, Color c) { position = p; this.uv = uv; color = c; }
}

/// <summary>Triangles a graphic produces for one draw, in its local (pivot-origin) space.</summary>
public sealed class MeshBuffer
{
    public readonly List<UIVertex> vertices = new();
    public readonly List<int> indices = new();

    public int vertexCount => vertices.Count;
    /// <summary>True while every vertex came from <see cref="Quad"/> (four corners, two triangles each), so a renderer may submit quads as they are.</summary>
    public bool quadsOnly { get; private set; } = true;
    public void Clear() { vertices.Clear(); indices.Clear(); quadsOnly = true; }

    public int Add(Vector2 p, Vector2 uv, Color c) { quadsOnly = false; vertices.Add(new UIVertex(p, uv, c)); return vertices.Count - 1; }
    public void Triangle(int a, int b, int c) { quadsOnly = false; indices.Add(a); indices.Add(b); indices.Add(c); }

    /// <summary>A quad from min to max with the texture region uv0..uv1.</summary>
    public void Quad(Vector2 min, Vector2 max, Vector2 uv0, Vector2 uv1, Color c)
    {
        if (max.X <= min.X || max.Y <= min.Y) return;
        bool q = quadsOnly;
        int i = vertices.Count;
        vertices.Add(new UIVertex(min, uv0, c));
        vertices.Add(new UIVertex(new Vector2(min.X, max.Y), new Vector2(uv0.X, uv1.Y), c));
        vertices.Add(new UIVertex(max, uv1, c));
        vertices.Add(new UIVertex(new Vector2(max.X, min.Y), new Vector2(uv1.X, uv0.Y), c));
        indices.Add(i); indices.Add(i + 1); indices.Add(i + 2);
        indices.Add(i); indices.Add(i + 2); indices.Add(i + 3);
        quadsOnly = q;
    }

    /// <summary>Total area covered by the triangles (for checks and tests).</summary>
    public float Area()
    {
        float a = 0;
        for (int i = 0; i + 2 < indices.Count; i += 3)
        {
            var p0 = vertices[indices[i]].position; var p1 = vertices[indices[i + 1]].position; var p2 = vertices[indices[i + 2]].position;
            a += MathF.Abs((p1.X - p0.X) * (p2.Y - p0.Y) - (p2.X - p0.X) * (p1.Y - p0.Y)) * 0.5f;
        }
        return a;
    }

    /// <summary>Whether a local point lies inside any triangle.</summary>
    public bool Covers(Vector2 p)
    {
        for (int i = 0; i + 2 < indices.Count; i += 3)
        {
            var a = vertices[indices[i]].position; var b = vertices[indices[i + 1]].position; var c = vertices[indices[i + 2]].position;
            float d1 = Cross(p, a, b), d2 = Cross(p, b, c), d3 = Cross(p, c, a);
            bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
            if (!(neg && pos)) return true;
        }
        return false;
        static float Cross(Vector2 p, Vector2 a, Vector2 b) => (a.X - p.X) * (b.Y - p.Y) - (b.X - p.X) * (a.Y - p.Y);
    }
}

/// <summary>
/// Base of everything drawn on a canvas: colour, whether the pointer can hit it, and a tint that
/// selectables cross-fade (it multiplies the colour, so game code keeps owning <see cref="color"/>).
/// </summary>
public abstract class Graphic : Behaviour
{
    Color _color = Color.white;
    public virtual Color color { get => _color; set => _color = value; }
    /// <summary>Whether pointer events can hit this graphic.</summary>
    public bool raycastTarget = true;
    /// <summary>Whether masks above clip this graphic.</summary>
    public bool maskable = true;

    Color tint = Color.white, tintFrom = Color.white, tintTo = Color.white;
    float tintElapsed, tintDuration;
    bool tintUnscaled = true;

    RectTransform? _rt;
    public RectTransform rectTransform => _rt != null && !_rt.IsDestroyed ? _rt : (_rt = gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>());

    public Canvas? canvas => gameObject.GetComponentInParent<Canvas>(true);

    /// <summary>The tint currently applied on top of <see cref="color"/>.</summary>
    public Color tintColor => tint;

    /// <summary>The colour the graphic is drawn with: its colour times its tint.</summary>
    public Color drawColor => color * tint;

    /// <summary>Fades the tint to <paramref name="target"/>; with <paramref name="useAlpha"/> false the alpha of the tint stays.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        if (!useAlpha) target.a = tint.a;
        StartTint(target, duration, ignoreTimeScale);
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var t = tint; t.a = alpha;
        StartTint(t, duration, ignoreTimeScale);
    }

    void StartTint(Color target, float duration, bool unscaled)
    {
        if (duration <= 0f || !isActiveAndEnabled) { tint = tintFrom = tintTo = target; tintDuration = 0f; return; }
        tintFrom = tint; tintTo = target; tintElapsed = 0f; tintDuration = duration; tintUnscaled = unscaled;
    }

    internal void StepTint()
    {
        if (tintDuration <= 0f) return;
        tintElapsed += tintUnscaled ? Time.unscaledDeltaTime : Time.deltaTime;
        float k = Math.Clamp(tintElapsed / tintDuration, 0f, 1f);
        tint = Color.Lerp(tintFrom, tintTo, k);
        if (k >= 1f) tintDuration = 0f;
    }

    public override void Awake()
    {
        _ = rectTransform;
    }

    /// <summary>The texture the triangles sample (null for plain colour).</summary>
    public virtual Texture2D? mainTexture => null;

    /// <summary>Fills <paramref name="mb"/> with this graphic's triangles in local space, coloured <paramref name="c"/>.</summary>
    public abstract void PopulateMesh(MeshBuffer mb, Color c);

    /// <summary>A finer hit test after the rectangle test (alpha thresholds); screen point in pixels.</summary>
    public virtual bool IsHitAt(Vector2 screenPoint) => true;

    /// <summary>Resizes the rectangle to the content's natural size.</summary>
    public virtual void SetNativeSize() { }

    // kept for code written against engines that batch and need to be told of changes
    public void SetAllDirty() { }
    public void SetVerticesDirty() { }
    public void SetLayoutDirty() { }

    MeshBuffer? cachedMesh;
    int cachedKey;

    /// <summary>A hash of everything the triangles depend on, or 0 when they are not cached.</summary>
    protected virtual int MeshKey() => 0;

    /// <summary>The triangles to draw this frame in <see cref="drawColor"/>, rebuilt only when something they depend on changed.</summary>
    internal MeshBuffer DrawMesh()
    {
        int key = MeshKey();
        if (key != 0 && cachedMesh != null && key == cachedKey) return cachedMesh;
        cachedMesh ??= new MeshBuffer();
        cachedMesh.Clear();
        PopulateMesh(cachedMesh, drawColor);
        cachedKey = key;
        return cachedMesh;
    }

    /// <summary>Builds the triangles now (for checks and tests).</summary>
    public MeshBuffer GenerateMesh()
    {
        var mb = new MeshBuffer();
        PopulateMesh(mb, drawColor);
        return mb;
    }
}
