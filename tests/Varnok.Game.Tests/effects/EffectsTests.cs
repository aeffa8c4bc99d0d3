/*
 * Drives the CubemapController reflection probe and the ChangeColors showcase frame by frame, and
 * reads the results from their counters and from global shader values. The probe publishes its
 * maps under three global texture names, which the tests compare by reference to tell live maps
 * from the blank one. Most probe tests go through Probe, which lets them set fields before the
 * component is enabled. Each case has its own host, disposed afterwards.
 */
using Varnok.Platform;
using Varnok.Platform.Host;
using Varnok.Platform.Rendering;
using Xunit;

namespace Varnok.Game.Tests.Effects;

public sealed class EffectsTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A component added to an active object is enabled at once, so the object stays inactive until
    /// setUp has run. The blank cubemap is assigned first, which lets setUp replace it.
    /// </summary>
    static CubemapController Probe(Action<CubemapController>? setUp = null)
    {
        var go = new GameObject("probe");
        go.SetActive(false);
        var c = go.AddComponent<CubemapController>();
        c.blankCubemap = new Cubemap(4, Color.black);
        setUp?.Invoke(c);
        go.SetActive(true);
        return c;
    }

    [Theory]
    [InlineData(CubemapController.RefreshRate.Slow, 6)]
    [InlineData(CubemapController.RefreshRate.Medium, 3)]
    [InlineData(CubemapController.RefreshRate.Fast, 2)]
    [InlineData(CubemapController.RefreshRate.VeryFast, 1)]
    public void Reflection_spreads_a_full_refresh_over_frames(CubemapController.RefreshRate rate, int framesPerRefresh)
    {
        var c = Probe(p => p.refreshRate = rate);
        Assert.Same(c.cubemapLdr, Shader.GetGlobalTexture("_Cube"));
        Assert.Same(c.cubemap, Shader.GetGlobalTexture("_CubeHDR"));
        Assert.Same(c.cubemapBlur, Shader.GetGlobalTexture("_CubeBlurHDR"));
        Assert.Same(c.cubemap, c.cubeMat!.GetTexture("_CubeStatic"));
        Assert.Equal(TextureDimension.Cube, c.cubemapLdr!.dimension);
        Assert.Equal(CubemapController.BlurCubeSize, c.cubemapBlur!.width);
        Assert.Equal(RenderTextureFormat.ARGBHalf, c.rtHdr!.format);
        Assert.Equal(RenderTextureFormat.ARGBHalf, c.rtBlurHdr!.format);
        Assert.Equal(CubemapController.BlurTargetSize, c.rtBlurHdr.width);
        // One frame short of the expected number must leave the refresh incomplete, which proves
        // that the row doesn't overstate the frames needed.
        host.Step(framesPerRefresh - 1);
        Assert.True(c.facesRendered < 6);
        host.Step(1);
        int faces = framesPerRefresh * (int)rate; // every face at least once (four a frame overshoot to eight)
        Assert.InRange(faces, 6, 6 + (int)rate - 1);
        Assert.Equal(faces, c.facesRendered);
        // Six faces give (1 + 6) % 6 = 1, back at the start, while the eight faces of the Fast
        // rate give 3.
        Assert.Equal((1 + faces) % 6, c.faceToRender); // starting at 1 and wrapping from 5 to 0
        c.stopUpdate = true;
        host.Step(3);
        Assert.Equal(faces, c.facesRendered);
    }

    [Fact]
    public void A_refresh_rate_of_zero_renders_nothing_and_keeps_the_maps_published()
    {
        // With no faces allowed per frame the counter stays at 0 and the next face at its starting
        // value of 1, yet enabling alone has already published the maps.
        var c = Probe(p => p.refreshRate = 0);
        host.Step(5);
        Assert.Equal(0, c.facesRendered);
        Assert.Equal(1, c.faceToRender);
        Assert.Same(c.cubemapLdr, Shader.GetGlobalTexture("_Cube"));
        Assert.Same(c.cubemap, Shader.GetGlobalTexture("_CubeHDR"));
        Assert.Same(c.cubemapBlur, Shader.GetGlobalTexture("_CubeBlurHDR"));
    }

    [Fact]
    public void Disabling_puts_the_blank_map_under_all_three_names_and_removes_what_was_made()
    {
        var c = Probe();
        // These references are taken while the probe is live, because disabling clears its fields
        // and the destroyed objects could not be reached through it.
        var blank = c.blankCubemap;
        var captureCam = c.cubemapCamera!.gameObject;
        var encodeCam = c.cubemapCameraEncode!.gameObject;
        var drawerCube = c.cubemapFace!.cube!.gameObject;
        Assert.StartsWith("cubemapCamera_", captureCam.name);
        Assert.StartsWith("cubemapCameraRgbm_", encodeCam.name);
        Assert.Equal(90f, c.cubemapCamera.fieldOfView);
        Assert.Equal(CameraClearFlags.Nothing, c.cubemapCameraEncode.clearFlags);
        // Shifting turns the layer number into a mask with one bit, layer 3 giving 8, so the
        // encoding camera sees the probe's own layer and no other.
        Assert.Equal(1 << c.gameObject.layer, c.cubemapCameraEncode.cullingMask);
        Assert.Equal(1f, Shader.GetGlobalFloat(Reflection.EncodingGlobal)); // range-encoded gamma colours
        c.enabled = false;
        // Gives destruction that is put off to the end of the frame time to happen before
        // IsDestroyed is read.
        host.Step(1);
        foreach (var name in new[] { "_Cube", "_CubeHDR", "_CubeBlurHDR" }) Assert.Same(blank, Shader.GetGlobalTexture(name));
        Assert.Equal(0f, Shader.GetGlobalFloat(Reflection.EncodingGlobal));
        Assert.True(captureCam.IsDestroyed && encodeCam.IsDestroyed && drawerCube.IsDestroyed);
        Assert.Null(c.cubemap); Assert.Null(c.rtHdr); Assert.Null(c.encodeMat); Assert.Null(c.cubemapCamera);
        c.enabled = true; // and everything comes back
        Assert.Same(c.cubemapLdr, Shader.GetGlobalTexture("_Cube"));
    }

    [Fact]
    public void A_size_set_after_enabling_makes_the_targets_again_at_that_size()
    {
        // Probe is bypassed on purpose of the case: the component has to build its targets at the
        // default size before the size changes.
        var c = new GameObject("probe").AddComponent<CubemapController>(); // enabled at once, at the default size
        var oldCamera = c.cubemapCamera!.gameObject;
        c.cubemapSize = 64;
        host.Step(1);
        Assert.Equal(64, c.rtHdr!.width);
        Assert.Equal(64, c.cubemap!.width);
        Assert.Equal(CubemapController.BlurCubeSize, c.cubemapBlur!.width);
        Assert.True(oldCamera.IsDestroyed);
        // Exactly one capture camera may remain as a child. The underscore in the prefix keeps the
        // encoding camera, named cubemapCameraRgbm_, out of the count.
        Assert.Single(c.transform, t => t.name.StartsWith("cubemapCamera_"));
        Assert.Same(c.cubemap, Shader.GetGlobalTexture("_CubeHDR"));
    }

    [Theory]
    [InlineData("encode")]
    [InlineData("cube")]
    [InlineData("quad")]
    public void Without_a_required_shader_the_reflection_says_so_and_turns_itself_off(string missing)
    {
        var messages = new List<string>();
        void Keep(LogLevel _, string m) => messages.Add(m);
        // Subscribed before Probe runs, since the message is logged while the component is being
        // enabled. The event is static, so the handler is removed in the finally block.
        Debug.logged += Keep;
        try
        {
            var c = Probe(p =>
            {
                if (missing == "encode") p.encodeShader = null;
                if (missing == "cube") p.cubeShader = null;
                if (missing == "quad") p.quadShader = null;
            });
            // Contains on a list compares whole strings, so the exact wording of the message
            // matters here.
            Assert.Contains("Not all shaders", messages);
            Assert.False(c.enabled);
            Assert.Null(c.cubemap);
            Assert.Same(c.blankCubemap, Shader.GetGlobalTexture("_CubeHDR"));
        }
        finally { Debug.logged -= Keep; }
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    public void The_encoding_pass_follows_the_colour_space(int colorSpace, int pass)
    {
        var c = Probe(p => p.colorSpace = colorSpace);
        host.Step(1);
        Assert.Equal(pass, c.encodeMatPass);
        // The published value is the pass plus one, 1 or 2, which leaves 0 free to mean that no
        // encoded map is active, as after disabling.
        Assert.Equal(pass + 1, Shader.GetGlobalFloat(Reflection.EncodingGlobal));
    }

    [Fact]
    public void Paint_switch_moves_to_the_next_pair_only_once_the_blend_has_arrived()
    {
        var paint = new Material(Color.white);
        var cc = new GameObject("showcase").AddComponent<ChangeColors>();
        cc.carpaint = paint;
        host.Step(1);
        cc.nextPaint(); // still blending from white: nothing happens
        Assert.Equal(0, cc.paintIndex);
        // Three seconds are enough for the blend to arrive, after which nextPaint is accepted.
        host.StepSeconds(3);
        cc.nextPaint();
        Assert.Equal(1, cc.paintIndex);
        // Setting the index directly starts another blend, hence the second wait. From 5, the last
        // pair, the next one wraps to 0.
        cc.paintIndex = 5;
        host.StepSeconds(3);
        cc.nextPaint();
        Assert.Equal(0, cc.paintIndex);
    }

    [Fact]
    public void Glow_level_toggles_between_its_two_values()
    {
        // The glow starts at 1.8, so the first toggle goes down to min and the second up to max.
        var cc = new GameObject("showcase").AddComponent<ChangeColors>();
        host.Step(1);
        Assert.Equal(1.8f, cc.curIllum);
        cc.toggleIllumination();
        Assert.Equal(cc.min, cc.curIllum);
        cc.toggleIllumination();
        Assert.Equal(cc.max, cc.curIllum);
    }
}
