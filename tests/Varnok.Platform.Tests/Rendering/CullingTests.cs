/*
 * Checks which items RenderWorld.Collect hands to a camera, in what order, and how static
 * renderers are merged into batches. Place puts a shared unit cube into the scene, Opaque gathers
 * the opaque and transparent lists for a camera, and the tests inspect those lists without drawing
 * anything. An item that stands for a batch has a null renderer, so tests of static objects look
 * at its layer, its colours or its vertex count, 24 per cube. The last test covers the choice of
 * local lights, which uses a point instead of a camera.
 */
using System.Numerics;
using Varnok.Platform.Host;
using Varnok.Platform.Rendering;

namespace Varnok.Platform.Tests.Rendering;

public class CullingTests
{
    /// <summary>
    /// Shared by the renderers placed in this class, so a test must not alter it.
    /// </summary>
    static readonly Mesh Cube = MeshBuilder.Box(1, 1, 1);

    /// <summary>
    /// The camera stays at the origin looking along +Z. At depth 10 its view reaches about 5.8
    /// units up and 10.3 to the side, which is why a cube at x = 6 is seen while one at y = 9 is
    /// not.
    /// </summary>
    static Camera MakeCamera()
    {
        Screen.SetVirtualSize(1280, 720);
        var go = new GameObject("Cam");
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 60; cam.nearClipPlane = 0.3f; cam.farClipPlane = 100f;
        return cam;
    }

    /// <summary>
    /// Layer and position are set before Attach, so the renderer is registered in its final place.
    /// </summary>
    static MeshRenderer Place(string name, Vector3 pos, Material mat, int layer = 0, bool isStatic = false)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = pos;
        return MeshRenderer.Attach(go, Cube, mat, isStatic);
    }

    /// <summary>
    /// Collect fills lists that the caller supplies; fresh ones on each call keep the items of an
    /// earlier collection out of the counts.
    /// </summary>
    static List<DrawItem> Opaque(Camera cam, out List<DrawItem> transparent)
    {
        var o = new List<DrawItem>();
        transparent = new List<DrawItem>();
        RenderWorld.Collect(cam, o, transparent);
        return o;
    }

    [Theory]
    [InlineData(0f, 0f, 10f, true)]     // ahead
    [InlineData(0f, 0f, -10f, false)]   // behind
    [InlineData(0f, 0f, 150f, false)]   // past the far plane
    [InlineData(40f, 0f, 10f, false)]   // far to the right, outside the field of view
    [InlineData(6f, 0f, 10f, true)]     // right, inside the 16:9 view
    [InlineData(0f, 9f, 10f, false)]    // above the 60° vertical view
    [InlineData(0f, 0f, 0.1f, true)]    // straddling the near plane
    public void Frustum_culling_keeps_only_what_the_camera_can_see(float x, float y, float z, bool visible)
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera();
        var r = Place("Box", new Vector3(x, y, z), new Material(Color.white));
        var items = Opaque(cam, out _);
        // Renderers that are not static keep their identity in the item, so they can be matched by
        // reference.
        Assert.Equal(visible, items.Any(i => i.renderer == r));
    }

    [Fact]
    public void Culling_mask_hides_layers_the_camera_does_not_see()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera();
        var mat = new Material(Color.white);
        var seen = Place("Seen", new Vector3(0, 0, 5), mat, layer: 0);
        var hidden = Place("Hidden", new Vector3(1, 0, 5), mat, layer: 9);
        var hiddenStatic = Place("Hidden static", new Vector3(-1, 0, 5), new Material(Color.red), layer: 9, isStatic: true);
        // Clears bit 9 and leaves the other layers on. The hidden cubes lie inside the view, so
        // only the mask can remove them.
        cam.cullingMask = ~(1 << 9);
        var items = Opaque(cam, out _);
        Assert.Contains(items, i => i.renderer == seen);
        Assert.DoesNotContain(items, i => i.layer == 9);
        cam.cullingMask = 1 << 9;
        items = Opaque(cam, out _);
        // The mask now holds layer 9 alone: one item for the movable cube and one for the batch of
        // the static cube.
        Assert.Equal(2, items.Count);
        Assert.DoesNotContain(items, i => i.renderer == seen);
        Assert.True(hiddenStatic.isVisible || items.Any(i => i.renderer == null));
    }

    [Fact]
    public void Transparent_items_are_sorted_far_to_near_and_opaque_ones_by_material()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera();
        var glass = Material.Glass(new Color(1, 1, 1, 0.5f));
        var near = Place("Near", new Vector3(0, 0, 4), glass);
        var far = Place("Far", new Vector3(0.5f, 0, 20), glass);
        // A copy of the glass material, so the order has to follow depth across different
        // materials: 20, 9, then 4.
        var mid = Place("Mid", new Vector3(-0.5f, 0, 9), new Material(glass));
        var a = new Material(Color.red); var b = new Material(Color.blue);
        // Created in the order A, B, A, so the two red cubes end up side by side only if the list
        // is ordered by material.
        Place("A1", new Vector3(1, 0, 6), a); Place("B1", new Vector3(2, 0, 6), b); Place("A2", new Vector3(3, 0, 6), a);
        var opaque = Opaque(cam, out var transparent);
        Assert.Equal(new[] { far, mid, near }, transparent.Select(i => i.renderer));
        var mats = opaque.Select(i => i.material).ToList();
        Assert.Equal(2, mats.Count(m => m == a));
        // With exactly two entries, first and last index differ by one only when the entries are
        // adjacent.
        Assert.Equal(mats.IndexOf(a) + 1, mats.LastIndexOf(a)); // grouped together
        Assert.DoesNotContain(opaque, i => i.material.isTransparent);
    }

    [Fact]
    public void Static_renderers_merge_per_material_and_follow_enabling()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera();
        var tex = new Texture2D(2, 2);
        var mats = new[] { new Material(Color.red), new Material(Color.green), new Material(Color.white) { mainTexture = tex } };
        var all = new List<MeshRenderer>();
        // Lays the cubes out in rows of eight: x runs from 0.5 to 7.5 and y, by integer division,
        // from 0.5 to 5.5. Each of the three materials gets 14 cubes.
        for (int i = 0; i < 42; i++) all.Add(Place($"S{i}", new Vector3(i % 8 + 0.5f, i / 8 + 0.5f, 12), mats[i % 3], isStatic: true));
        var items = Opaque(cam, out _);
        // red and green differ only in colour: one batch with the colours in its vertices; the textured one apart
        Assert.Equal(2, items.Count);
        Assert.All(items, i => Assert.Null(i.renderer));
        var plain = items.Single(i => i.material.mainTexture == null);
        // 14 red and 14 green cubes share this batch, 24 vertices each.
        Assert.Equal(28 * 24, plain.mesh.vertexCount);
        Assert.Contains(Color.red, plain.mesh.colors);
        Assert.Contains(Color.green, plain.mesh.colors);
        // The renderers still report themselves visible although their items carry only the batch.
        Assert.All(all, r => Assert.True(r.isVisible));
        all[0].enabled = false;
        items = Opaque(cam, out _);
        // Disabling one cube must take its vertices out of the batch: 42 * 24 = 1008 falls to 984.
        Assert.Equal(41 * 24, items.Sum(i => i.mesh.vertexCount));
        // a batch outside the view is culled as a whole
        cam.transform.rotation = Quat.Euler(0, 180, 0);
        Assert.Empty(Opaque(cam, out _));
    }

    [Fact]
    public void Changing_a_batched_material_rebuilds_its_batch()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera();
        var mat = new Material(Color.red);
        Place("A", new Vector3(0.5f, 0.5f, 10), mat, isStatic: true);
        Assert.Contains(Color.red, Opaque(cam, out _)[0].mesh.colors);
        // The old colour is baked into the batch's vertices, so the new one shows up only if the
        // mesh is built again.
        mat.color = Color.blue;
        Assert.Contains(Color.blue, Opaque(cam, out _)[0].mesh.colors);
        mat.blendMode = BlendMode.Transparent; // blended surfaces leave the batches to be sorted
        var opaque = Opaque(cam, out var transparent);
        Assert.Empty(opaque);
        Assert.Single(transparent);
    }

    [Fact]
    public void Static_batches_are_split_into_cells_so_culling_still_works()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera();
        var mat = new Material(Color.white);
        Place("Here", new Vector3(0, 0, 10), mat, isStatic: true);
        Place("Far away", new Vector3(500, 0, 10), mat, isStatic: true);
        // Read before any Collect, so the count has to be current without one. The material is the
        // same for both cubes; only the distance of 500 separates them.
        Assert.Equal(2, RenderWorld.staticBatchCount);
        Assert.Single(Opaque(cam, out _));
    }

    [Fact]
    public void Local_lights_keep_the_eight_nearest()
    {
        using var host = new HeadlessHost();
        for (int i = 0; i < 12; i++)
        {
            var go = new GameObject($"L{i}");
            go.transform.position = new Vector3(0, 0, i * 10);
            // A range of 5 means that only L0 reaches the origin, yet eight lights are expected:
            // the choice goes by distance and not by reach.
            var l = go.AddComponent<Light>(); l.type = LightType.Point; l.range = 5;
        }
        var list = new List<Light>();
        RenderWorld.CollectLocalLights(Vector3.Zero, ~0, list);
        Assert.Equal(8, list.Count);
        // Compares order as well as membership: L0 to L7, at distances 0 to 70, nearest first.
        Assert.Equal(Enumerable.Range(0, 8).Select(i => $"L{i}"), list.Select(l => l.name));
    }
}
