using System.Numerics;
using System.Runtime.CompilerServices;

namespace Varnok.Platform.Rendering;

/// <summary>One thing to draw: a mesh, its material and its model matrix (identity for static batches).</summary>
public struct DrawItem
{
    public Mesh mesh;
    public Material material;
    public Matrix4x4 model;
    public Bounds bounds;
    /// <summary>Distance along the camera's forward axis to the bounds' centre.</summary>
    public float viewDepth;
    public MeshRenderer? renderer;
    public bool castShadows, receiveShadows;
    public int layer;
    /// <summary>The static batch drawn, if it is one (its parts choose their own lights).</summary>
    internal StaticBatch? batch;
}

/// <summary>
/// Everything the renderer knows of the scene: cameras, renderers, lights and particle systems that
/// are enabled, the static batches, and the CPU side of a frame (culling and draw order), which
/// runs the same with or without a window.
/// </summary>
public static class RenderWorld
{
    internal static readonly List<Camera> cameras = new();
    internal static readonly List<Light> lights = new();
    internal static readonly List<ParticleSystem> particleSystems = new();
    static readonly List<MeshRenderer> renderers = new();
    static bool staticDirty = true;
    static readonly List<StaticBatch> batches = new();

    /// <summary>Edge length in metres of the cells static geometry is merged in (culling stays useful).</summary>
    public static float staticCellSize = 64f;

    /// <summary>
    /// Edge length of the cells static shadow casters are merged in: finer than the view's, since the
    /// sun's map covers a small area and every caster drawn into it costs vertices for nothing.
    /// </summary>
    public static float shadowCellSize = 16f;

    /// <summary>
    /// Edge length of the parts a static batch is laid out in: each part is drawn with only the local
    /// lights that reach it (a whole cell would make every pixel in it pay for every lamp nearby).
    /// </summary>
    public static float lightPartSize = 16f;

    public static int rendererCount => renderers.Count;
    public static int staticBatchCount { get { RebuildStatic(); return batches.Count; } }
    internal static IReadOnlyList<StaticBatch> staticBatches { get { RebuildStatic(); return batches; } }

    internal static void Reset()
    {
        QualitySettings.ResetState();
        PostProcessVolume.ResetState();
        cameras.Clear(); lights.Clear(); particleSystems.Clear();
        foreach (var r in renderers) r.slot = -1;
        renderers.Clear();
        ReleaseBatches();
        staticDirty = true;
        RenderSettings.Reset();
        ScreenCapture.pending.Clear();
    }

    internal static void AddCamera(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal static void RemoveCamera(Camera c) => cameras.Remove(c);
    internal static void AddLight(Light l) { if (!lights.Contains(l)) lights.Add(l); }
    internal static void RemoveLight(Light l) => lights.Remove(l);
    internal static void AddParticles(ParticleSystem p) { if (!particleSystems.Contains(p)) particleSystems.Add(p); }
    internal static void RemoveParticles(ParticleSystem p) => particleSystems.Remove(p);

    internal static void AddRenderer(MeshRenderer r)
    {
        if (r.slot >= 0) return;
        r.slot = renderers.Count;
        renderers.Add(r);
        if (r.isStatic) staticDirty = true;
    }

    internal static void RemoveRenderer(MeshRenderer r)
    {
        if (r.slot < 0) return;
        int last = renderers.Count - 1;
        var moved = renderers[last];
        renderers[r.slot] = moved;
        moved.slot = r.slot;
        renderers.RemoveAt(last);
        r.slot = -1;
        if (r.isStatic) staticDirty = true;
    }

    /// <summary>Rebuilds the static batches before the next frame (after moving or changing static renderers).</summary>
    public static void MarkStaticDirty() => staticDirty = true;

    static bool IsBatched(MeshRenderer r) => r.isStatic && r.mesh != null && r.material != null && !r.material.isTransparent;

    /// <summary>Everything of a material but its colour: static geometry whose materials agree on it merges, colours baked into the vertices.</summary>
    internal readonly record struct BatchSignature(Shader shader, Texture? texture, Vector2 scale, Vector2 offset, float specular, float gloss,
        Color emission, float reflectivity, bool doubleSided, bool fog)
    {
        public static BatchSignature Of(Material m) => new(m.shader, m.mainTexture, m.mainTextureScale, m.mainTextureOffset, m.specular, m.gloss,
            m.emission, m.reflectivity, m.doubleSided, m.fog);
    }

    static readonly List<(Material material, BatchSignature signature, Color color)> baked = new();
    internal static readonly List<StaticBatch> shadowBatches = new();

    static void RebuildStatic()
    {
        if (!staticDirty)
        {
            // a baked material that changed since (a colour fade, a new texture) means building again
            foreach (var (m, sig, col) in baked)
                if (m.color != col || m.isTransparent || !BatchSignature.Of(m).Equals(sig)) { staticDirty = true; break; }
            if (!staticDirty) return;
        }
        staticDirty = false;
        ReleaseBatches();
        var groups = new Dictionary<(BatchSignature sig, int layer, bool cast, bool receive, int cx, int cy, int cz), List<MeshRenderer>>();
        var casterGroups = new Dictionary<(int layer, int cx, int cy, int cz), List<MeshRenderer>>();
        var seen = new HashSet<Material>();
        foreach (var r in renderers)
        {
            if (!IsBatched(r)) continue;
            var m = r.material!;
            var sig = BatchSignature.Of(m);
            if (seen.Add(m)) baked.Add((m, sig, m.color));
            var c = r.bounds.center / staticCellSize;
            int cx = (int)MathF.Floor(c.X), cy = (int)MathF.Floor(c.Y), cz = (int)MathF.Floor(c.Z);
            var key = (sig, r.gameObject.layer, r.castShadows, r.receiveShadows, cx, cy, cz);
            if (!groups.TryGetValue(key, out var l)) groups[key] = l = new List<MeshRenderer>();
            l.Add(r);
            if (r.castShadows)
            {
                var sc = r.bounds.center / shadowCellSize;
                var ck = (r.gameObject.layer, (int)MathF.Floor(sc.X), (int)MathF.Floor(sc.Y), (int)MathF.Floor(sc.Z));
                if (!casterGroups.TryGetValue(ck, out var cl)) casterGroups[ck] = cl = new List<MeshRenderer>();
                cl.Add(r);
            }
        }
        var builder = new MeshBuilder();
        var parts = new List<StaticBatch.Part>();
        foreach (var (key, unordered) in groups)
        {
            builder.Clear();
            parts.Clear();
            // members laid out part by part, so that each part is one run of the index list
            var list = unordered.OrderBy(r => PartOf(r.bounds.center)).ToList();
            (int, int, int)? current = null;
            foreach (var r in list)
            {
                var part = PartOf(r.bounds.center);
                var wb = r.bounds;
                int at = builder.triangleCount * 3;
                if (current != part) { parts.Add(new StaticBatch.Part(at, 0, wb)); current = part; }
                builder.color = r.material!.color;
                builder.matrix = r.transform.localToWorldMatrix;
                builder.AddMesh(r.mesh!);
                var last = parts[^1];
                last.bounds.Encapsulate(wb);
                last.count = builder.triangleCount * 3 - last.start;
                parts[^1] = last;
            }
            var mesh = builder.ToMesh(name: "StaticBatch");
            var shared = new Material(list[0].material!) { name = "Static batch", color = Color.white };
            batches.Add(new StaticBatch(mesh, shared, key.layer, key.cast, key.receive, list.ToArray()) { parts = parts.ToArray() });
        }
        foreach (var (key, list) in casterGroups)
        {
            builder.Clear();
            foreach (var r in list)
            {
                builder.matrix = r.transform.localToWorldMatrix;
                builder.AddMesh(r.mesh!);
            }
            shadowBatches.Add(new StaticBatch(builder.ToMesh(name: "ShadowBatch"), list[0].material!, key.layer, true, false, list.ToArray()));
        }
    }

    static (int, int, int) PartOf(Vector3 p)
    {
        var c = p / lightPartSize;
        return ((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Floor(c.Z));
    }

    /// <summary>Forgets the GPU copies of the merged meshes (the window is closing).</summary>
    internal static void ReleaseGpu()
    {
        foreach (var b in batches) b.mesh.ReleaseGpu();
        foreach (var b in shadowBatches) b.mesh.ReleaseGpu();
    }

    static void ReleaseBatches()
    {
        foreach (var b in batches) b.mesh.ReleaseGpu();
        foreach (var b in shadowBatches) b.mesh.ReleaseGpu();
        batches.Clear();
        shadowBatches.Clear();
        baked.Clear();
    }

    /// <summary>
    /// The items a camera draws this frame: frustum-culled, filtered by its culling mask, opaque ones
    /// grouped by material, blended ones sorted far to near.
    /// </summary>
    public static void Collect(Camera cam, List<DrawItem> opaque, List<DrawItem> transparent) =>
        Collect(cam.viewProjectionMatrix, cam.transform.position, cam.transform.forward, cam.cullingMask, opaque, transparent);

    public static void Collect(Matrix4x4 viewProjection, Vector3 eye, Vector3 forward, int cullingMask, List<DrawItem> opaque, List<DrawItem> transparent)
    {
        opaque.Clear(); transparent.Clear();
        RebuildStatic();
        var frustum = new Frustum(viewProjection);
        int frame = Time.frameCount;
        foreach (var b in batches)
        {
            if ((cullingMask & (1 << b.layer)) == 0) continue;
            if (!frustum.Intersects(b.bounds)) continue;
            foreach (var r in b.members) r.lastDrawnFrame = frame;
            opaque.Add(new DrawItem
            {
                mesh = b.mesh, material = b.material, model = Matrix4x4.Identity, bounds = b.bounds, batch = b,
                viewDepth = Vector3.Dot(b.bounds.center - eye, forward), castShadows = b.castShadows, receiveShadows = b.receiveShadows, layer = b.layer,
            });
        }
        foreach (var r in renderers)
        {
            if (IsBatched(r) || r.mesh == null || r.material == null) continue;
            int layer = r.gameObject.layer;
            if ((cullingMask & (1 << layer)) == 0) continue;
            var model = r.transform.localToWorldMatrix;
            var wb = r.mesh.bounds.Transformed(model);
            if (!frustum.Intersects(wb)) continue;
            r.lastDrawnFrame = frame;
            var item = new DrawItem
            {
                mesh = r.mesh, material = r.material, model = model, bounds = wb, renderer = r,
                viewDepth = Vector3.Dot(wb.center - eye, forward), castShadows = r.castShadows, receiveShadows = r.receiveShadows, layer = layer,
            };
            if (r.material.isTransparent) transparent.Add(item);
            else opaque.Add(item);
        }
        opaque.Sort(static (a, b) =>
        {
            int c = a.material.id.CompareTo(b.material.id);
            if (c != 0) return c;
            c = a.mesh.id.CompareTo(b.mesh.id); // same mesh side by side: drawn as instances
            return c != 0 ? c : a.viewDepth.CompareTo(b.viewDepth);
        });
        transparent.Sort(static (a, b) => b.viewDepth.CompareTo(a.viewDepth));
    }

    /// <summary>Shadow casters inside a light's view volume (culling mask of the sun applied).</summary>
    internal static void CollectCasters(Matrix4x4 lightViewProjection, int cullingMask, List<DrawItem> casters)
    {
        casters.Clear();
        RebuildStatic();
        var frustum = new Frustum(lightViewProjection);
        foreach (var b in shadowBatches)
        {
            if ((cullingMask & (1 << b.layer)) == 0 || !frustum.Intersects(b.bounds)) continue;
            casters.Add(new DrawItem { mesh = b.mesh, material = b.material, model = Matrix4x4.Identity, bounds = b.bounds });
        }
        foreach (var r in renderers)
        {
            if (IsBatched(r) || r.mesh == null || r.material == null || !r.castShadows || r.material.isTransparent) continue;
            if ((cullingMask & (1 << r.gameObject.layer)) == 0) continue;
            var model = r.transform.localToWorldMatrix;
            var wb = r.mesh.bounds.Transformed(model);
            if (!frustum.Intersects(wb)) continue;
            casters.Add(new DrawItem { mesh = r.mesh, material = r.material, model = model, bounds = wb, renderer = r });
        }
    }

    /// <summary>Up to <paramref name="max"/> enabled point and spot lights nearest to <paramref name="eye"/> that can reach the view.</summary>
    internal static void CollectLocalLights(Vector3 eye, int cullingMask, List<Light> result, int max = 8)
    {
        result.Clear();
        foreach (var l in lights)
            if (l.type != LightType.Directional && l.isActiveAndEnabled && l.intensity > 0) result.Add(l);
        result.Sort((a, b) =>
            (Vector3.Distance(a.transform.position, eye) - a.range).CompareTo(Vector3.Distance(b.transform.position, eye) - b.range));
        if (result.Count > max) result.RemoveRange(max, result.Count - max);
    }
}

/// <summary>Static renderers of one material, layer and cell merged into one mesh.</summary>
internal sealed class StaticBatch
{
    public readonly Mesh mesh;
    public readonly Material material;
    public readonly int layer;
    public readonly bool castShadows, receiveShadows;
    public readonly Bounds bounds;
    public readonly MeshRenderer[] members;

    /// <summary>A run of the index list whose members share a part of the cell, and their box.</summary>
    public struct Part
    {
        public int start, count;
        public Bounds bounds;
        public Part(int start, int count, Bounds bounds) { this.start = start; this.count = count; this.bounds = bounds; }
    }
    /// <summary>The parts in index order; empty for the shadow batches.</summary>
    public Part[] parts = Array.Empty<Part>();

    public StaticBatch(Mesh mesh, Material material, int layer, bool castShadows, bool receiveShadows, MeshRenderer[] members)
    {
        this.mesh = mesh; this.material = material; this.layer = layer;
        this.castShadows = castShadows; this.receiveShadows = receiveShadows; this.members = members;
        bounds = mesh.bounds;
    }
}
