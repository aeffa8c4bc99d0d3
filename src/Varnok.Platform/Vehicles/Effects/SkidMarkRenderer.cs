using System.Numerics;
using Varnok.Platform.Rendering;

namespace Varnok.Platform.Vehicles;

/// <summary>
/// Draws the <see cref="SkidMarks"/> ring as one mesh for every car: a dark, see-through quad on the road for
/// each linked pair of points. The mesh has a quad per ring slot, so its size never changes; a new point
/// rewrites its own quad, and the oldest marks fade before the ring overwrites them. No allocation per frame.
/// </summary>
public sealed class SkidMarkRenderer : Behaviour
{
    public const int quadCount = SkidMarks.capacity;
    public const int vertexBudget = quadCount * 4;
    /// <summary>Width of a mark (m).</summary>
    public static float markWidth = 0.24f;
    /// <summary>Opacity of a mark laid at full slip.</summary>
    public static float opacity = 0.6f;
    /// <summary>The oldest slots that fade out before they are reused.</summary>
    public const int fadeSlots = 192;

    public static SkidMarkRenderer? instance { get; private set; }

    public Mesh mesh { get; private set; } = null!;
    public MeshRenderer meshRenderer { get; private set; } = null!;

    readonly Vector3[] vertices = new Vector3[vertexBudget];
    readonly Vector3[] normals = new Vector3[vertexBudget];
    readonly Vector2[] uvs = new Vector2[vertexBudget];
    readonly Color[] colors = new Color[vertexBudget];
    readonly bool[] live = new bool[quadCount];
    long seen;
    int liveQuads;

    /// <summary>Quads that show a mark now.</summary>
    public int quadsInUse => liveQuads;

    static Material? material;

    /// <summary>The renderer of the active scene, made on first need.</summary>
    public static SkidMarkRenderer Ensure()
    {
        if (instance != null && !instance.destroyed) return instance;
        var go = new GameObject("Skid Marks");
        return go.AddComponent<SkidMarkRenderer>();
    }

    public override void Awake()
    {
        instance = this;
        mesh = new Mesh("Skid marks");
        mesh.MarkDynamic();
        mesh.vertices = vertices;
        mesh.normals = normals;
        mesh.uv = uvs;
        mesh.colors = colors;
        var tris = new int[quadCount * 6];
        for (int q = 0; q < quadCount; q++)
        {
            int v = q * 4, t = q * 6;
            tris[t] = v; tris[t + 1] = v + 1; tris[t + 2] = v + 2;
            tris[t + 3] = v; tris[t + 4] = v + 2; tris[t + 5] = v + 3;
        }
        mesh.triangles = tris;
        meshRenderer = MeshRenderer.Attach(gameObject, mesh, material ??= MakeMaterial());
        meshRenderer.castShadows = false;
        // marks from another scene are not on this road
        SkidMarks.Clear();
        seen = 0;
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    static Material MakeMaterial()
    {
        // across the mark: soft edges and a few tread grooves
        var tex = new Rendering.Texture2D(32, 4) { name = "Skid tread", wrapMode = TextureWrapMode.Clamp }.Fill((u, _) =>
        {
            float edge = Mathf.SmoothStep(0f, 1f, Math.Min(u, 1f - u) / 0.18f);
            float groove = 0.78f + 0.22f * MathF.Cos(u * MathF.PI * 10f);
            return new Color(1f, 1f, 1f, edge * groove);
        });
        tex.Apply();
        return new Material(new Color(0.04f, 0.04f, 0.045f, 1f))
        {
            name = "Skid marks", blendMode = BlendMode.Transparent, doubleSided = true, specular = 0f, gloss = 0.1f, mainTexture = tex,
        };
    }

    public override void LateUpdate() => Refresh();

    /// <summary>Brings the mesh up to the ring's newest points (the engine calls it every frame).</summary>
    public void Refresh()
    {
        long total = SkidMarks.totalAdded;
        if (total == seen) return;
        if (total < seen) { WipeAll(); seen = 0; if (total == 0) { Commit(); return; } }
        // points the ring has already overwritten are not worth a look
        long from = Math.Max(seen, total - quadCount);
        for (long s = from; s < total; s++) Build((int)(s % quadCount));
        seen = total;
        // the oldest slots fade, and lose their quad once the point before them is gone
        if (total >= quadCount)
        {
            int head = SkidMarks.head;
            for (int k = 0; k < fadeSlots; k++) Build((head + k) % quadCount, (k + 1) / (float)fadeSlots);
        }
        Commit();
    }

    void WipeAll()
    {
        Array.Clear(vertices); Array.Clear(colors);
        Array.Clear(live);
        liveQuads = 0;
    }

    void Build(int slot, float fade = 1f)
    {
        int v = slot * 4;
        bool ok = SkidMarks.Linked(slot, out var p, out var b) && Vector3.DistanceSquared(p.position, b.position) < 9f;
        if (!ok)
        {
            if (live[slot]) { live[slot] = false; liveQuads--; }
            vertices[v] = vertices[v + 1] = vertices[v + 2] = vertices[v + 3] = p.position;
            colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = default;
            return;
        }
        if (!live[slot]) { live[slot] = true; liveQuads++; }
        var dir = p.position - b.position;
        var n = p.normal.LengthSquared() > 1e-6f ? Vector3.Normalize(p.normal) : Vector3.UnitY;
        var side = Vector3.Cross(n, dir);
        side = side.LengthSquared() > 1e-8f ? Vector3.Normalize(side) * (markWidth * 0.5f) : Vector3.UnitX * (markWidth * 0.5f);
        vertices[v] = b.position - side; vertices[v + 1] = b.position + side;
        vertices[v + 2] = p.position + side; vertices[v + 3] = p.position - side;
        var bn = b.normal.LengthSquared() > 1e-6f ? Vector3.Normalize(b.normal) : n;
        normals[v] = normals[v + 1] = bn; normals[v + 2] = normals[v + 3] = n;
        uvs[v] = new Vector2(0, 0); uvs[v + 1] = new Vector2(1, 0); uvs[v + 2] = new Vector2(1, 1); uvs[v + 3] = new Vector2(0, 1);
        float ab = opacity * Math.Clamp(b.intensity, 0f, 1f) * fade, ap = opacity * Math.Clamp(p.intensity, 0f, 1f) * fade;
        colors[v] = colors[v + 1] = new Color(1, 1, 1, ab);
        colors[v + 2] = colors[v + 3] = new Color(1, 1, 1, ap);
    }

    void Commit()
    {
        // same arrays handed back: the mesh's revision moves on, nothing is allocated
        mesh.vertices = vertices;
        mesh.colors = colors;
        mesh.normals = normals;
        mesh.uv = uvs;
    }
}
