/*
 * Draws small scenes through a hidden WindowHost and checks the pixels that come back, covering
 * depth, shadows, cube maps, render textures, blits, screen reads, screenshots and instancing. A
 * windowed test starts a HeadlessHost, builds its scene, opens the window, and closes it in a
 * finally block. Frames are stepped by host.BeforeFrame followed by Engine.RunFrame. Pixels are
 * fetched by a Render system at order 950, by a coroutine after WaitForEndOfFrame, or by
 * FrameReader from a render target. Pixel arrays are indexed as y * width + x. Unlit materials
 * without fog keep colours predictable enough for exact or tight comparisons.
 */
using System.Collections;
using System.Numerics;
using Varnok.Platform.Host;
using Varnok.Platform.Rendering;

namespace Varnok.Platform.Tests.Rendering;

public class WindowedRenderTests
{
    /// <summary>Runs frames in a hidden window and reads back the frame just drawn (before it is shown).</summary>
    static Color[] RenderAndRead(int frames, out int w, out int h)
    {
        var host = new WindowHost(new WindowOptions { width = 320, height = 240, uncapped = true, hidden = true, title = "render test" });
        Assert.True(host.Open(), "window did not open");
        Color[]? pixels = null;
        // A lambda cannot capture out parameters, so the size goes through these locals and is
        // copied out at the end.
        int pw = 0, ph = 0;
        try
        {
            // The system runs in each frame and replaces the earlier pixels, so the caller gets
            // the last one; with zero frames the result would be null.
            Engine.AddSystem(FramePhase.Render, 950, () =>
            {
                var tex = new Texture2D(Screen.width, Screen.height);
                tex.ReadPixels(new Rect(0, 0, Screen.width, Screen.height), 0, 0);
                pixels = tex.GetPixels(); pw = tex.width; ph = tex.height;
            });
            for (int i = 0; i < frames; i++) { host.BeforeFrame(); Engine.RunFrame(); }
        }
        finally { host.Close(); }
        w = pw; h = ph;
        return pixels!;
    }

    /// <summary>
    /// Looks along +z at height 1 from 6 m in front of the origin. The black background makes any
    /// colour in a pixel come from an object.
    /// </summary>
    static Camera FrontCamera()
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = new Vector3(0, 1, -6);
        go.transform.LookAt(new Vector3(0, 1, 0));
        var cam = go.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        return cam;
    }

    [DisplayFact]
    public void A_red_box_in_front_of_the_camera_is_red_at_the_centre()
    {
        // The scene belongs to this host and not to the window, so it survives RenderAndRead
        // closing the window and can be drawn a second time below.
        using var headless = new HeadlessHost();
        RenderSettings.fog = false;
        FrontCamera();
        var box = new GameObject("Box");
        box.transform.position = new Vector3(0, 1, 0);
        MeshRenderer.Attach(box, MeshBuilder.Box(2, 2, 2), Material.Unlit(Color.red));
        // a green box behind it must be hidden by the depth test
        var behind = new GameObject("Behind");
        behind.transform.position = new Vector3(0, 1, 4);
        // It spans y -2 to 4 behind the red box's 0 to 2, so both lie on the centre sight line,
        // and green can show past the red one's upper edge.
        MeshRenderer.Attach(behind, MeshBuilder.Box(3, 6, 1), Material.Unlit(Color.green));

        var px = RenderAndRead(3, out int w, out int h);
        var centre = px[(h / 2) * w + w / 2];
        Assert.True(centre.r > 0.9f && centre.g < 0.1f && centre.b < 0.1f, $"centre is {centre}");
        var corner = px[5 * w + 5];
        Assert.True(corner.r < 0.1f, $"corner is {corner}");
        // the green box peeks out above the red one, never in front of it
        var above = px[(int)(h * 0.72f) * w + w / 2];
        Assert.True(above.g > 0.9f, $"above the red box is {above}");

        // a second window in the same process draws the same meshes again (no stale GL names)
        px = RenderAndRead(2, out w, out h);
        centre = px[(h / 2) * w + w / 2];
        Assert.True(centre.r > 0.9f && centre.g < 0.1f, $"centre after reopening is {centre}");
    }

    [DisplayFact]
    public void A_shadow_darkens_the_floor()
    {
        using var headless = new HeadlessHost();
        RenderSettings.fog = false;
        var cam = FrontCamera();
        // The small z offset keeps the view from being exactly vertical, where a look-at with a
        // vertical up axis has no defined roll.
        cam.transform.position = new Vector3(0, 8, -0.01f);
        cam.transform.LookAt(Vector3.Zero);
        var sunGo = new GameObject("Sun");
        // Light falling straight down puts the roof's shadow directly beneath it, at x -5 to -1
        // and z -2 to 2.
        sunGo.transform.rotation = Quat.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        var sun = sunGo.AddComponent<Light>();
        sun.type = LightType.Directional; sun.shadows = LightShadows.Hard; sun.intensity = 1.2f;
        RenderSettings.shadowStrength = 1f;
        MeshRenderer.Attach(new GameObject("Floor"), MeshBuilder.Plane(40, 40), Material.Lit(Color.white, specular: 0f));
        // a roof high above the left half of the view, out of the camera's sight line in the middle
        var roof = new GameObject("Roof");
        roof.transform.position = new Vector3(-3, 4, 0);
        MeshRenderer.Attach(roof, MeshBuilder.Box(4, 0.2f, 4), Material.Lit(Color.white)).castShadows = true;

        var px = RenderAndRead(3, out int w, out int h);
        // screen x grows with world x from this top-down view; the roof itself hides part of its shadow, so compare the floor right of it
        Color At(Vector3 world)
        {
            // The projected point is in pixels and is cut to whole numbers, so the window size
            // must match the w used for the row offset.
            var s = cam.WorldToScreenPoint(world);
            return px[(int)s.Y * w + (int)s.X];
        }
        var lit = At(new Vector3(3, 0, 0));
        // Seen from 8 m up, the roof's inner edge at x -1 hides the floor left of about x -2. The
        // shadow reaches to x -1, so x -1.4 is both shaded and visible.
        var shadowed = At(new Vector3(-1.4f, 0, 1.5f));
        // The test asks for a clear difference, not a black shadow, because ambient light may
        // still reach the shaded floor.
        Assert.True(lit.grayscale > shadowed.grayscale + 0.2f, $"lit {lit} vs shadowed {shadowed}");
    }
}

/// <summary>
/// No engine frame is run here: the window supplies the graphics context, and the disabled cameras
/// draw when the test calls them directly.
/// </summary>
public class WindowedTargetTests
{
    /// <summary>
    /// The caller owns the returned host and must close it, which the tests do in a finally block.
    /// </summary>
    static WindowHost Open()
    {
        var host = new WindowHost(new WindowOptions { width = 320, height = 240, uncapped = true, hidden = true, title = "target test" });
        Assert.True(host.Open(), "window did not open");
        return host;
    }

    /// <summary>
    /// Makes a 3 m unlit cube centred on the given point, so at 6 m its near face is 4.5 m away and
    /// covers the middle of the view.
    /// </summary>
    static GameObject Box(Vector3 at, Color c)
    {
        var go = new GameObject("Box");
        go.transform.position = at;
        MeshRenderer.Attach(go, MeshBuilder.Box(3, 3, 3), Material.Unlit(c));
        return go;
    }

    [DisplayFact]
    public void Cube_map_faces_look_along_the_world_axes()
    {
        using var headless = new HeadlessHost();
        RenderSettings.fog = false;
        // Four directions get different colours and -x gets nothing, so a swapped or mirrored pair
        // of faces would show up as the wrong colour.
        Box(new Vector3(6, 0, 0), Color.red);
        Box(new Vector3(0, 0, 6), Color.blue);
        Box(new Vector3(0, 6, 0), Color.green);
        Box(new Vector3(0, 0, -6), Color.yellow);
        var probe = new GameObject("Probe").AddComponent<Camera>();
        probe.enabled = false;
        probe.clearFlags = CameraClearFlags.SolidColor;
        probe.backgroundColor = Color.black;
        var cube = new RenderTexture(32, 32, 16) { dimension = TextureDimension.Cube };
        var host = Open();
        try
        {
            Assert.True(probe.RenderToCubemap(cube));
            // Row 16, column 16 of a 32-pixel face, next to its exact middle. Faces 0 and 1 are +x
            // and -x, 2 is +y, 4 and 5 are +z and -z.
            Color Centre(int face) => FrameReader.ReadTarget(cube, face)[16 * 32 + 16];
            Assert.Equal(Color.red, Centre(0));
            // Nothing stands on the -x side, so this face must show the background; red here would
            // mean the x faces are swapped.
            Assert.Equal(Color.black, Centre(1));
            Assert.Equal(Color.green, Centre(2));
            Assert.Equal(Color.blue, Centre(4));
            Assert.Equal(Color.yellow, Centre(5));
        }
        finally { host.Close(); }
    }

    [DisplayFact]
    public void A_camera_draws_into_its_render_texture_and_blit_copies_it()
    {
        using var headless = new HeadlessHost();
        RenderSettings.fog = false;
        Box(new Vector3(0, 0, 5), Color.red);
        var go = new GameObject("Feed");
        var cam = go.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.blue;
        var rt = new RenderTexture(64, 32, 24);
        cam.targetTexture = rt;
        cam.enabled = false;
        var host = Open();
        try
        {
            cam.Render();
            var px = FrameReader.ReadTarget(rt);
            // Column 32 of row 16 is the middle of the 64 by 32 target, where the box stands;
            // pixel (1, 1) below lies outside it and keeps the clear colour.
            Assert.Equal(Color.red, px[16 * 64 + 32]);
            Assert.Equal(Color.blue, px[1 * 64 + 1]);
            var copy = new RenderTexture(64, 32, 0);
            // The source holds just main, so _MainTex, uv and fragColor must be declared by what
            // Shader.FromSource puts around it. Alpha is fixed at 1, so inversion touches the
            // colour alone.
            var invert = new Material(Shader.FromSource("Test/Invert", "void main() { vec4 c = texture(_MainTex, uv); fragColor = vec4(1.0 - c.rgb, 1.0); }"));
            Graphics.Blit(rt, copy, invert, 0);
            // Red (1, 0, 0) inverts to (0, 1, 1), which also proves that the material was applied
            // and the blit was no plain copy.
            Assert.Equal(new Color(0, 1, 1, 1), FrameReader.ReadTarget(copy)[16 * 64 + 32]);
            // Source and target are the same texture, so the blit must not read texels it has
            // already overwritten; a second inversion brings red back.
            Graphics.Blit(copy, copy, invert, 0); // in place
            Assert.Equal(Color.red, FrameReader.ReadTarget(copy)[16 * 64 + 32]);
        }
        finally { host.Close(); }
    }
}

public class WindowedReadbackTests
{
    /// <summary>
    /// Reads the screen from a coroutine, the way game code would, instead of from a system placed
    /// in the Render phase.
    /// </summary>
    sealed class ScreenGrabber : Behaviour
    {
        public Color centre;
        public bool done;
        public override void Start() => StartCoroutine(Grab());
        IEnumerator Grab()
        {
            // Lets the starting frame pass first, so the wait below ends after a full later frame
            // has been drawn.
            yield return null;
            yield return new WaitForEndOfFrame();
            var tex = new Texture2D(Screen.width, Screen.height);
            tex.ReadPixels(new Rect(0, 0, Screen.width, Screen.height), 0, 0);
            tex.Apply();
            centre = tex.GetPixel(Screen.width / 2, Screen.height / 2);
            // Set last, so a caller that sees done can rely on centre being filled in.
            done = true;
        }
    }

    [DisplayFact]
    public void Reading_the_screen_at_the_end_of_the_frame_sees_what_was_drawn()
    {
        using var headless = new HeadlessHost();
        RenderSettings.fog = false;
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0, 0, -5);
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor; cam.backgroundColor = Color.black;
        var box = new GameObject("Box");
        MeshRenderer.Attach(box, MeshBuilder.Box(2, 2, 2), Material.Unlit(Color.green));
        var grab = new GameObject("Grabber").AddComponent<ScreenGrabber>();
        var host = new WindowHost(new WindowOptions { width = 320, height = 240, uncapped = true, hidden = true });
        Assert.True(host.Open());
        try
        {
            // Stops as soon as the coroutine has finished; the limit of five frames turns a wait
            // that never ends into a failed assertion instead of a hang.
            for (int i = 0; i < 5 && !grab.done; i++) { host.BeforeFrame(); Engine.RunFrame(); }
        }
        finally { host.Close(); }
        Assert.True(grab.done);
        Assert.Equal(Color.green, grab.centre);
    }
}

public class ScreenshotTests
{
    [Fact]
    public void Without_a_window_captures_are_refused_and_F12_names_files_by_UTC_time_in_the_profile()
    {
        using var headless = new HeadlessHost();
        Assert.False(ScreenCapture.available);
        Assert.False(ScreenCapture.CaptureScreenshot(Path.Combine(Path.GetTempPath(), "never.png")));
        // The clock source and the profile path are static and shared with other tests, so both
        // are kept and put back in the finally block.
        var keep = WallClock.source;
        var profile = Application.persistentDataPath;
        try
        {
            // A fixed time with single digits shows the zero padding: 5:06:07 and 89 ms become
            // 05-06-07-089.
            WallClock.source = () => new DateTime(2026, 3, 4, 5, 6, 7, 89, DateTimeKind.Utc);
            Application.persistentDataPath = "/profiles/p1";
            Assert.Equal(Path.Combine("/profiles/p1", "screenshots", "2026-03-04_05-06-07-089.png"), ScreenCapture.NextScreenshotPath());
        }
        finally { WallClock.source = keep; Application.persistentDataPath = profile; }
    }

    [DisplayFact]
    public void A_queued_capture_writes_a_png_of_the_frame()
    {
        using var headless = new HeadlessHost();
        var dir = Path.Combine(Path.GetTempPath(), "varnok-shot-" + Guid.NewGuid().ToString("N"));
        // Neither the unique folder nor "sub" exists yet, so the capture has to create the whole
        // path before it can write.
        var path = Path.Combine(dir, "sub", "frame.png");
        new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        var host = new WindowHost(new WindowOptions { width = 160, height = 120, uncapped = true, hidden = true });
        Assert.True(host.Open());
        try
        {
            // The call merely queues the capture and reports that it was accepted; the frame run
            // next supplies the picture.
            Assert.True(ScreenCapture.CaptureScreenshot(path));
            host.BeforeFrame();
            Engine.RunFrame();
        }
        finally { host.Close(); }
        Assert.True(File.Exists(path));
        // The first four bytes of the PNG signature tell a real PNG from an empty file or raw
        // pixels.
        var head = File.ReadAllBytes(path).Take(4).ToArray();
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, head);
        Directory.Delete(dir, true);
    }
}

public class WindowedInstancingTests
{
    [DisplayFact]
    public void Renderers_sharing_mesh_and_material_are_drawn_as_instances_where_they_stand()
    {
        using var headless = new HeadlessHost();
        RenderSettings.fog = false;
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0, 0, -12);
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor; cam.backgroundColor = Color.black;
        // One mesh object and one material object serve the six boxes, which is what lets them be
        // drawn together as instances.
        var mesh = MeshBuilder.Box(1, 1, 1);
        var mat = Material.Unlit(Color.red);
        var spots = new List<Vector3>();
        for (int i = 0; i < 6; i++)
        {
            var go = new GameObject($"Box {i}");
            go.transform.position = new Vector3(-5 + i * 2, (i % 2) * 2 - 1, 0);
            // Yaw and height differ per box, from 0 to 75 degrees and 1 to 1.5, so each instance
            // needs a transform of its own.
            go.transform.rotation = Quat.Euler(0, i * 15, 0);
            go.transform.localScale = new Vector3(1, 1 + i * 0.1f, 1);
            MeshRenderer.Attach(go, mesh, mat);
            spots.Add(go.transform.position);
        }
        var host = new WindowHost(new WindowOptions { width = 320, height = 240, uncapped = true, hidden = true });
        Assert.True(host.Open());
        Color[] px = Array.Empty<Color>();
        int w = 0;
        int instanced = 0;
        try
        {
            Engine.AddSystem(FramePhase.Render, 950, () =>
            {
                var tex = new Texture2D(Screen.width, Screen.height);
                tex.ReadPixels(new Rect(0, 0, Screen.width, Screen.height), 0, 0);
                px = tex.GetPixels(); w = tex.width;
                instanced = SceneRenderer.instancedItems;
            });
            for (int i = 0; i < 2; i++) { host.BeforeFrame(); Engine.RunFrame(); }
        }
        finally { host.Close(); }
        // The count comes from the last frame and must take in the six boxes; correct pixels alone
        // would not tell instancing from separate draws.
        Assert.Equal(6, instanced);
        foreach (var p in spots)
        {
            var s = cam.WorldToScreenPoint(p);
            Assert.Equal(Color.red, px[(int)s.Y * w + (int)s.X]);
            // Turned by any yaw, a 1 m box reaches at most 0.71 m sideways, so 0.95 m from its
            // centre is background. A box drawn in the wrong place fails one of the two checks.
            var beside = cam.WorldToScreenPoint(p + new Vector3(0.95f, 0, 0));
            Assert.Equal(Color.black, px[(int)beside.Y * w + (int)beside.X]);
        }
    }
}
