/*
 * Runs the encode and blur shaders, bloom, tone mapping, render scaling and multisampling in a
 * real graphics context. Each test opens a HeadlessHost, then a window through Open, and closes
 * that window in a finally block so that a failed assertion does not leave it open. Shader tests
 * blit into render textures and read floats back. Picture tests build a scene with FrontCamera,
 * Quad and often Stack, then call Frames for the pixels. Pixel arrays start at the bottom row, so
 * the pixel under a WorldToScreenPoint result is at y * w + x.
 */
using System.Numerics;
using Varnok.Platform.Host;
using Varnok.Platform.Rendering;
using Varnok.Platform.UI;
using Texture2D = Varnok.Platform.Rendering.Texture2D;

namespace Varnok.Platform.Tests.Rendering;

/// <summary>Full-screen passes and the post stack, checked by reading pixels back from a hidden window.</summary>
public class PostProcessTests
{
    /// <summary>
    /// The caller owns the window and must close it. The assertion ends the test here with a clear
    /// message instead of failing later on a missing context.
    /// </summary>
    static WindowHost Open(int w = 320, int h = 240)
    {
        var host = new WindowHost(new WindowOptions { width = w, height = h, uncapped = true, hidden = true, title = "post test" });
        Assert.True(host.Open(), "window did not open");
        return host;
    }

    /// <summary>
    /// The body is only the main function and its own uniforms; it uses uv, fragColor and _MainTex
    /// without declaring them and relies on FromSource for those.
    /// </summary>
    static Material Pass(string name, string body) => new(Shader.FromSource(name, body));

    /// <summary>Runs frames and keeps the last one's screen (after the UI has drawn).</summary>
    static Color[] Frames(WindowHost host, int frames, out int w, out int h)
    {
        Color[] px = Array.Empty<Color>();
        int pw = 0, ph = 0;
        // Pixels have to be read inside the frame, so the capture is registered as a render system
        // with an order late enough to follow the UI. It writes to this call's locals, overwriting
        // them each frame, so the last frame is what remains.
        Engine.AddSystem(FramePhase.Render, 950, () =>
        {
            var tex = new Texture2D(Screen.width, Screen.height);
            tex.ReadPixels(new Rect(0, 0, Screen.width, Screen.height), 0, 0);
            px = tex.GetPixels(); pw = tex.width; ph = tex.height;
        });
        // The frames are driven by hand, which lets a test change a setting between two calls and
        // know how many frames have run since.
        for (int i = 0; i < frames; i++) { host.BeforeFrame(); Engine.RunFrame(); }
        w = pw; h = ph;
        return px;
    }

    /// <summary>
    /// Looks along +Z from six units in front of the origin. The solid black background lets tests
    /// count lit or grey pixels by brightness alone.
    /// </summary>
    static Camera FrontCamera()
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = new Vector3(0, 0, -6);
        var cam = go.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        return cam;
    }

    /// <summary>
    /// A thin box rather than a single face, so it can be turned around Z and still shows a flat
    /// square to the camera.
    /// </summary>
    static GameObject Quad(Vector3 at, float size, Material m)
    {
        var go = new GameObject("Quad");
        go.transform.position = at;
        MeshRenderer.Attach(go, MeshBuilder.Box(size, size, 0.1f), m);
        return go;
    }

    [DisplayFact]
    public void Half_float_targets_keep_values_above_one_and_the_range_encoding_brings_them_back()
    {
        using var headless = new HeadlessHost();
        var host = Open();
        try
        {
            Assert.True(SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.ARGBHalf));
            var hdr = new RenderTexture(64, 4, 0, RenderTextureFormat.ARGBHalf);
            // Red climbs to 40 across the width, green to about 3, and blue stays at 0.25, so
            // bright and dim channels meet in the same texel.
            Graphics.Blit(Texture2D.whiteTexture, hdr, Pass("Test/Ramp", "void main() { fragColor = vec4(uv.x * 40.0, uv.x * 3.0 + 0.02, 0.25, 1.0); }"), 0);
            var original = FrameReader.ReadTargetFloat(hdr);
            // The last texel's centre is at u = 63.5 / 64, which gives 40 * 0.992 = 39.7.
            Assert.InRange(original[63].X, 39f, 40f); // not clipped at 1

            var encode = new Material(Shader.Find(Reflection.EncodeName)!);
            var encoded = new RenderTexture(64, 4, 0, RenderTextureFormat.ARGB32);
            var decoded = new RenderTexture(64, 4, 0, RenderTextureFormat.ARGBHalf);
            // Reverses both encodings. Each stores a colour with a shared multiplier in alpha;
            // pass 0 also needs the power of 2.2 to get back to linear values, pass 1 does not.
            // The ranges are taken from Reflection, so the test follows them if they change.
            var decode = Pass("Test/Decode", $"uniform float _Pass; void main() {{ vec4 e = texture(_MainTex, uv); fragColor = _Pass < 0.5 ? vec4(pow(e.rgb * e.a * {Reflection.GammaRangeText}, vec3(2.2)), 1.0) : vec4(e.rgb * e.a * {Reflection.LinearRangeText}, 1.0); }}");
            foreach (int pass in new[] { 0, 1 })
            {
                Graphics.Blit(hdr, encoded, encode, pass);
                // The decoder has to be told which of the two encodings the texture now holds.
                decode.SetFloat("_Pass", pass);
                Graphics.Blit(encoded, decoded, decode, 0);
                var back = FrameReader.ReadTargetFloat(decoded);
                for (int x = 0; x < 64; x++)
                {
                    // Reads the second row. The ramp depends on u alone, so all four rows hold the
                    // same values.
                    var o = original[64 + x]; var d = back[64 + x];
                    // 8 bits a channel: a few per cent of the brightest channel of the texel
                    float tol = 0.04f * MathF.Max(o.X, MathF.Max(o.Y, o.Z)) + 0.01f;
                    // One multiplier serves all three channels, so a dim channel beside a bright
                    // one is stored coarsely. In the last texel red is 39.7 and the tolerance
                    // about 1.6, more than the whole blue value.
                    Assert.True(MathF.Abs(o.X - d.X) <= tol && MathF.Abs(o.Y - d.Y) <= tol && MathF.Abs(o.Z - d.Z) <= tol,
                        $"pass {pass}, texel {x}: {o} came back as {d}");
                }
            }
        }
        finally { host.Close(); }
    }

    [DisplayFact]
    public void The_blur_spreads_one_bright_texel_evenly_both_ways_and_keeps_its_energy()
    {
        using var headless = new HeadlessHost();
        var host = Open();
        try
        {
            const int n = 64;
            var rt = new RenderTexture(n, n, 0, RenderTextureFormat.ARGBHalf);
            // A single texel of 100 on black: the total is known, and whatever turns up elsewhere
            // was put there by the blur.
            Graphics.Blit(Texture2D.whiteTexture, rt, Pass("Test/Spike", "void main() { vec2 p = floor(gl_FragCoord.xy); fragColor = vec4(p == vec2(32.0) ? vec3(100.0) : vec3(0.0), 1.0); }"), 0);
            var blur = new Material(Shader.Find(Reflection.BlurName)!);
            // The step is given in texture coordinates, so dividing by n makes it 1.66 texels.
            blur.SetFloat("blurSize", 1.66f / n);
            for (int round = 0; round < 2; round++)
            {
                // The passes blur along one axis each, so both are needed for an even spread.
                // Source and target are the same texture, so the test also relies on Blit
                // accepting that.
                Graphics.Blit(rt, rt, blur, 0);
                Graphics.Blit(rt, rt, blur, 1);
            }
            var px = FrameReader.ReadTargetFloat(rt);
            // The three colour channels are equal, so red alone is enough.
            float At(int x, int y) => px[y * n + x].X;
            // The two bounds work together: the peak must have lost most of its 100, and a visible
            // share must have travelled at least four texels.
            Assert.True(At(32, 32) < 30f, $"the peak is still {At(32, 32)}");
            Assert.True(At(36, 32) > 0.5f, $"four texels away there is only {At(36, 32)}");
            for (int d = 1; d <= 8; d++)
            {
                float right = At(32 + d, 32), left = At(32 - d, 32), upv = At(32, 32 + d), downv = At(32, 32 - d);
                // The tolerance follows the peak, with a small fixed part so that the faint outer
                // texels are not judged by noise.
                float tol = 0.02f * At(32, 32) + 0.01f;
                Assert.True(MathF.Abs(right - left) <= tol, $"at {d}: right {right} left {left}");
                Assert.True(MathF.Abs(upv - downv) <= tol, $"at {d}: up {upv} down {downv}");
                Assert.True(MathF.Abs(right - upv) <= tol, $"at {d}: across {right} down {upv}");
            }
            // The weights must add up to one, or the glow would gain or lose light with every
            // round. The spike is about 32 texels from each border, so hardly anything is lost
            // there.
            float sum = px.Sum(p => p.X);
            Assert.InRange(sum, 95f, 105f);
        }
        finally { host.Close(); }
    }

    /// <summary>
    /// Sets a plain baseline, without vignette and with a neutral tone curve, so that each test
    /// adds only the effect it is about.
    /// </summary>
    static (PostProcessVolume volume, PostProcessLayer layer) Stack(Camera cam, bool enabled)
    {
        var volume = cam.gameObject.AddComponent<PostProcessVolume>();
        volume.toneMapping = ToneMapper.Neutral;
        volume.vignette = false;
        // With the threshold at 1, only colours brighter than plain white feed the glow.
        volume.bloom = true; volume.bloomThreshold = 1f; volume.bloomSoftKnee = 0.1f; volume.bloomIntensity = 1f;
        var layer = cam.gameObject.AddComponent<PostProcessLayer>();
        // The layer does the drawing and the volume holds the settings, so the two must be linked;
        // one flag then switches both.
        layer.volume = volume;
        volume.enabled = layer.enabled = enabled;
        return (volume, layer);
    }

    [DisplayFact]
    public void Bloom_lights_up_the_surroundings_of_a_bright_spot_and_leaves_a_dim_one_alone()
    {
        using var headless = new HeadlessHost();
        RenderSettings.fog = false;
        var cam = FrontCamera();
        // The emission lifts this square well above the threshold, while the other, at 0.7, stays
        // below it.
        var bright = Material.Unlit(Color.white); bright.emission = new Color(3, 3, 3);
        Quad(new Vector3(-1.6f, 0, 0), 0.3f, bright);
        Quad(new Vector3(1.6f, 0, 0), 0.3f, Material.Unlit(new Color(0.7f, 0.7f, 0.7f)));
        var (volume, layer) = Stack(cam, true);
        volume.bloomDiffusion = 3; // a glow of a few dozen pixels: the two squares stay apart
        var host = Open();
        try
        {
            Color Beside(Color[] px, int w, float x)
            {
                // The squares reach 0.15 up from their centres, so a point at 0.45 lies on the
                // background, and light found there can only have spread from the square.
                var s = cam.WorldToScreenPoint(new Vector3(x, 0.45f, 0));
                return px[(int)s.Y * w + (int)s.X];
            }
            // Only bloom is switched and the stack stays on, so tone mapping is the same in both
            // pictures and cannot cause the difference.
            volume.bloom = false;
            var plain = Frames(host, 2, out int w, out _);
            volume.bloom = true;
            var bloomed = Frames(host, 2, out _, out _);
            Assert.Equal(3, layer.bloomLevels);
            var nearBright0 = Beside(plain, w, -1.6f); var nearBright1 = Beside(bloomed, w, -1.6f);
            var nearDim0 = Beside(plain, w, 1.6f); var nearDim1 = Beside(bloomed, w, 1.6f);
            // Compares the gain beside each square: at least 0.08 near the bright one and less
            // than 0.02 near the dim one.
            Assert.True(nearBright1.grayscale > nearBright0.grayscale + 0.08f, $"beside the bright spot: {nearBright0} then {nearBright1}");
            Assert.True(MathF.Abs(nearDim1.grayscale - nearDim0.grayscale) < 0.02f, $"beside the dim spot: {nearDim0} then {nearDim1}");
            // the dim square itself keeps its colour: under the threshold nothing is added
            var dimCentre = cam.WorldToScreenPoint(new Vector3(1.6f, 0, 0));
            Assert.True(MathF.Abs(bloomed[(int)dimCentre.Y * w + (int)dimCentre.X].grayscale - plain[(int)dimCentre.Y * w + (int)dimCentre.X].grayscale) < 0.02f);
        }
        finally { host.Close(); }
    }

    [DisplayFact]
    public void A_disabled_layer_leaves_the_picture_exactly_as_without_one_and_the_ui_stays_on_top_untouched()
    {
        using var headless = new HeadlessHost();
        RenderSettings.fog = false;
        var cam = FrontCamera();
        cam.backgroundColor = new Color(0.3f, 0.35f, 0.4f);
        var sunGo = new GameObject("Sun");
        sunGo.transform.rotation = Quat.Euler(50, 30, 0);
        var sun = sunGo.AddComponent<Light>(); sun.type = LightType.Directional;
        var box = Quad(Vector3.Zero, 2.5f, Material.Lit(new Color(0.8f, 0.3f, 0.2f)));
        box.transform.rotation = Quat.Euler(20, 35, 0);
        var canvas = UIFactory.Canvas("Overlay");
        var badge = UIFactory.Image("Badge", canvas.transform, new Vector2(200, 200), null, new Color(0.2f, 0.9f, 0.3f));
        badge.rectTransform.PlaceAt(new Vector2(0, 0), new Vector2(120, 120), new Vector2(200, 200));
        var (volume, layer) = Stack(cam, false);
        // Strong settings on purpose: they must have no effect while the stack is off and a clear
        // one while it is on.
        volume.vignette = true; volume.vignetteIntensity = 0.6f; volume.toneMapping = ToneMapper.Filmic; volume.postExposure = 0.5f;
        var host = Open();
        try
        {
            var before = Frames(host, 2, out int w, out int h);
            volume.enabled = layer.enabled = true;
            var on = Frames(host, 2, out _, out _);
            volume.enabled = layer.enabled = false;
            var after = Frames(host, 2, out _, out _);
            // Compares all pixels exactly. This works because nothing in the scene moves between
            // the frames, and it also shows that the stack leaves no state behind once it is
            // switched off.
            Assert.Equal(before, after);
            // Pairs the pixels of the two pictures by index. At 320 by 240 a quarter is 19200
            // pixels, more than a small local change could reach.
            int changed = before.Zip(on).Count(p => MathF.Abs(p.First.grayscale - p.Second.grayscale) > 0.03f);
            Assert.True(changed > before.Length / 4, $"the stack changed only {changed} of {before.Length} pixels");
            // the badge sits in the lower-left corner, where the vignette darkens the scene most
            int bx = 40, by = 40; // inside the badge whether the canvas scales by width or by height
            // Exact equality shows that the badge is drawn after the stack; drawn before, it would
            // be darkened with the scene.
            Assert.Equal(before[by * w + bx], on[by * w + bx]);
            // The third row from the bottom, third pixel from the right: a corner like the
            // badge's, but with nothing on top.
            Assert.True(on[2 * w + w - 3].grayscale < before[2 * w + w - 3].grayscale - 0.05f, "the vignette did not darken the free corner");
        }
        finally { host.Close(); }
    }

    [DisplayFact]
    public void The_low_level_draws_the_view_smaller_and_stretches_it_over_the_cameras_viewport()
    {
        using var headless = new HeadlessHost();
        RenderSettings.fog = false;
        var cam = FrontCamera();
        cam.rect = new Rect(0.5f, 0, 0.5f, 1);
        var tri = Quad(Vector3.Zero, 3f, Material.Unlit(Color.white));
        // Slanted edges cross the pixel grid, so scaling has partly covered pixels to blend.
        tri.transform.rotation = Quat.Euler(0, 0, 17);
        var host = Open();
        try
        {
            // This level serves as the full-size reference for the picture below.
            QualitySettings.SetQualityLevel(3);
            var full = Frames(host, 2, out int w, out int h);
            QualitySettings.SetQualityLevel(1);
            var low = Frames(host, 2, out _, out _);
            Assert.Equal(0.75f, QualitySettings.renderScale);
            // The scale applies to the camera's viewport and not to the window: half of 320 is
            // 160, so the target is 120 by 180.
            Assert.Equal(((int)(w / 2 * 0.75f), (int)(h * 0.75f)), SceneRenderer.scaledSize);
            var centre = cam.WorldToScreenPoint(Vector3.Zero);
            Assert.True(low[(int)centre.Y * w + (int)centre.X].grayscale > 0.9f, "the quad is where it was");
            Assert.Equal(Color.black, low[(h / 2) * w + w / 4]); // the left half belongs to no camera
            int lit(Color[] p) => p.Count(c => c.grayscale > 0.5f);
            // The 7 per cent covers edge pixels that filtering moves across the 0.5 line. Without
            // the stretch the lit area would be only about 0.56 of the full one.
            Assert.InRange(lit(low), lit(full) * 0.93f, lit(full) * 1.07f); // stretched to the same size
            int Greys(Color[] p) => p.Count(c => c.grayscale > 0.1f && c.grayscale < 0.9f);
            // The scene is pure white on pure black, so a grey pixel must come from blending along
            // the edges.
            Assert.True(Greys(low) > 0, "the stretch filters its pixels");
        }
        finally { host.Close(); }
    }

    [DisplayFact]
    public void The_stack_draws_into_the_cameras_viewport_follows_its_size_and_resolves_multisampling()
    {
        using var headless = new HeadlessHost();
        RenderSettings.fog = false;
        var cam = FrontCamera();
        cam.rect = new Rect(0.5f, 0, 0.5f, 1);
        var tri = Quad(Vector3.Zero, 3f, Material.Unlit(Color.white));
        tri.transform.rotation = Quat.Euler(0, 0, 17); // slanted edges: multisampling leaves partly covered pixels grey
        var (volume, layer) = Stack(cam, true);
        volume.bloom = false;
        QualitySettings.antiAliasing = 4;
        var host = Open();
        try
        {
            var px = Frames(host, 2, out int w, out int h);
            // The layer's target covers only the right half of the window, 160 by 240.
            Assert.Equal((w / 2, h), layer.targetSize);
            // the left half belongs to no camera: the window's clear colour
            Assert.Equal(Color.black, px[(h / 2) * w + w / 4]);
            var centre = cam.WorldToScreenPoint(Vector3.Zero);
            Assert.True(px[(int)centre.Y * w + (int)centre.X].grayscale > 0.9f);
            int Greys(Color[] p) => p.Count(c => c.grayscale > 0.1f && c.grayscale < 0.9f);
            // Checked only where the graphics device offers four samples; elsewhere the layer may
            // have to settle for fewer.
            if (SystemInfo.maxRenderTextureSamples >= 4) Assert.Equal(4, layer.samples);
            // Counted now because px is replaced by the next run.
            int soft = Greys(px);

            QualitySettings.antiAliasing = 0;
            px = Frames(host, 2, out _, out _);
            Assert.Equal(1, layer.samples);
            // The margin of 20 pixels keeps a few stray greys from passing for smoothing.
            Assert.True(soft > Greys(px) + 20, $"edge pixels with multisampling {soft}, without {Greys(px)}");
            int hard = Greys(px);
            volume.fxaa = true; // without samples, the edge filter smooths the steps instead
            px = Frames(host, 2, out _, out _);
            Assert.True(Greys(px) > hard + 20, $"edge pixels with the edge filter {Greys(px)}, without {hard}");
            // The filter must leave the inside of the quad white and the empty half black.
            Assert.True(px[(int)centre.Y * w + (int)centre.X].grayscale > 0.9f);
            Assert.Equal(Color.black, px[(h / 2) * w + w / 4]);

            // Changes the viewport while the stack is running; a single frame has to be enough for
            // the target to become 320 by 120.
            cam.rect = new Rect(0, 0, 1, 0.5f);
            Frames(host, 1, out _, out _);
            Assert.Equal((w, h / 2), layer.targetSize);
        }
        finally { host.Close(); }
    }
}
