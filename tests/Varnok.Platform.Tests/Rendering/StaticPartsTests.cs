/*
 * Renders one field of static boxes twice through a hidden window, once with a huge
 * RenderWorld.lightPartSize and once with a small one, then compares pixels and triangle counts.
 * BuildField makes the scene for both tests, so picture and index checks concern the same batches.
 * Render sets the shared static part size before building the field and puts the old value back
 * after closing the window. The index test needs no window: it walks the parts of the batches
 * directly.
 */
using System.Numerics;
using Varnok.Platform.Host;
using Varnok.Platform.Rendering;

namespace Varnok.Platform.Tests.Rendering;

/// <summary>Static batches drawn part by part (culled and lit per part) must look exactly like the whole batch.</summary>
public class StaticPartsTests
{
    /// <summary>A 90 m field of static boxes in a few colours, two lamps at one end, the sun casting shadows.</summary>
    static void BuildField()
    {
        RenderSettings.ApplyDay();
        var sunGo = new GameObject("Sun");
        sunGo.transform.rotation = Quat.Euler(50, -30, 0);
        var sun = sunGo.AddComponent<Light>();
        sun.type = LightType.Directional; sun.shadows = LightShadows.Soft;
        MeshRenderer.Attach(new GameObject("Ground"), MeshBuilder.Plane(200, 200, 4), Material.Lit(new Color(0.4f, 0.45f, 0.4f)), isStatic: true);
        var mats = Enumerable.Range(0, 5).Select(i => Material.Lit(Color.HSVToRGB(i / 5f, 0.6f, 0.9f))).ToArray();
        var box = MeshBuilder.Box(Vector3.One);
        for (int x = 0; x < 30; x++)
            for (int z = 0; z < 30; z++)
            {
                var go = new GameObject("Box");
                // x runs from -45 to 42 and z from -10 to 77, wider than the camera can see from
                // (-10, 9, -22), which is what leaves parts to skip.
                go.transform.position = new Vector3(x * 3f - 45, 0.6f, z * 3f - 10);
                go.transform.rotation = Quat.Euler(0, (x * 7 + z * 13) % 90, 0);
                // The 900 boxes share one mesh and five materials, 180 boxes to each; x = 2, z = 1
                // gives material 0.
                MeshRenderer.Attach(go, box, mats[(x + z * 3) % 5], isStatic: true);
            }
        for (int i = 0; i < 2; i++)
        {
            var l = new GameObject("Lamp");
            // The lamps stand at x -6 and 6 with a range of 9, so they reach just a corner of the
            // field and parts differ in the lights that touch them.
            l.transform.position = new Vector3(-6 + i * 12, 2.5f, 4);
            var light = l.AddComponent<Light>(); light.type = LightType.Point; light.range = 9; light.intensity = 2f;
            light.color = i == 0 ? new Color(1, 0.5f, 0.2f) : new Color(0.3f, 0.6f, 1f);
        }
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(-10, 9, -22);
        cam.transform.LookAt(new Vector3(5, 0, 20));
        cam.AddComponent<Camera>().farClipPlane = 200;
    }

    static Color[] Render(float partSize, out int triangles)
    {
        float keep = RenderWorld.lightPartSize;
        RenderWorld.lightPartSize = partSize;
        using var headless = new HeadlessHost();
        BuildField();
        var host = new WindowHost(new WindowOptions { width = 320, height = 240, uncapped = true, hidden = true, title = "parts test" });
        Assert.True(host.Open(), "window did not open");
        Color[]? pixels = null;
        int tris = 0;
        try
        {
            // Each frame overwrites the pixels and the count, so both results come from the third
            // and last frame.
            Engine.AddSystem(FramePhase.Render, 950, () =>
            {
                var tex = new Texture2D(Screen.width, Screen.height);
                tex.ReadPixels(new Rect(0, 0, Screen.width, Screen.height), 0, 0);
                pixels = tex.GetPixels();
                tris = SceneRenderer.trianglesDrawn;
            });
            for (int i = 0; i < 3; i++) { host.BeforeFrame(); Engine.RunFrame(); }
        }
        finally { host.Close(); RenderWorld.lightPartSize = keep; }
        triangles = tris;
        return pixels!;
    }

    [DisplayFact]
    public void Drawing_static_batches_part_by_part_changes_no_pixel_and_skips_parts_out_of_view()
    {
        // 100,000 m dwarfs the field, so a batch stays in one piece; 16 m cuts it up.
        var whole = Render(100_000f, out int wholeTris);
        var parts = Render(16f, out int partTris);
        Assert.Equal(whole.Length, parts.Length);
        int differing = 0;
        for (int i = 0; i < whole.Length; i++) if (whole[i] != parts[i]) differing++;
        Assert.Equal(0, differing);
        // Equal pictures alone would also come from batches that were never cut; the lower count
        // shows that parts were skipped.
        Assert.True(partTris < wholeTris, $"parts drew {partTris} triangles, the whole batches {wholeTris}");
    }

    [Fact]
    public void Parts_follow_each_other_through_the_index_list_and_hold_their_members()
    {
        using var headless = new HeadlessHost();
        BuildField();
        foreach (var b in RenderWorld.staticBatches)
        {
            int next = 0;
            foreach (var part in b.parts)
            {
                // No gap or overlap is allowed: after a part with start 0 and count 36 the next
                // must start at 36.
                Assert.Equal(next, part.start);
                Assert.True(part.count > 0);
                next = part.start + part.count;
                // every vertex the part's indices reach lies in its box
                for (int k = part.start; k < next; k++)
                {
                    var v = b.mesh.vertices[b.mesh.triangles[k]];
                    // Clamp returns v unchanged when it lies inside the box, here grown by 1 mm
                    // per side for rounding.
                    Assert.True(Vector3.Clamp(v, part.bounds.min - new Vector3(1e-3f), part.bounds.max + new Vector3(1e-3f)) == v,
                        $"vertex {v} outside its part {part.bounds}");
                }
            }
            // Ending exactly at the list's length means no trailing index is left undrawn.
            Assert.Equal(b.mesh.triangles.Length, next);
        }
    }
}
