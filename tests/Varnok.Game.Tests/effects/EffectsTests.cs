using Varnok.Platform;
using Varnok.Platform.Host;
using Varnok.Platform.Rendering;
using Xunit;

namespace Varnok.Game.Tests.Effects;

public sealed class EffectsTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(CubemapController.RefreshRate.Slow, 6)]
    [InlineData(CubemapController.RefreshRate.Medium, 3)]
    [InlineData(CubemapController.RefreshRate.VeryFast, 1)]
    public void Reflection_spreads_a_full_refresh_over_frames(CubemapController.RefreshRate rate, int framesPerRefresh)
    {
        var blank = new Cubemap(4, Color.black);
        var c = new GameObject("probe").AddComponent<CubemapController>();
        c.refreshRate = rate;
        c.blankCubemap = blank;
        Assert.Same(c.cubemapLdr, Shader.GetGlobalTexture("_Cube"));
        Assert.Same(c.cubemapBlur, Shader.GetGlobalTexture("_CubeBlurHDR"));
        Assert.Equal(TextureDimension.Cube, c.cubemapLdr!.dimension);
        host.Step(framesPerRefresh);
        Assert.Equal(6, c.facesRendered);
        Assert.Equal(1, c.faceToRender); // back where it started
        c.stopUpdate = true;
        host.Step(3);
        Assert.Equal(6, c.facesRendered);
        c.enabled = false;
        Assert.Same(blank, Shader.GetGlobalTexture("_Cube"));
        Assert.Same(blank, Shader.GetGlobalTexture("_CubeHDR"));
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
        host.StepSeconds(3);
        cc.nextPaint();
        Assert.Equal(1, cc.paintIndex);
        cc.paintIndex = 5;
        host.StepSeconds(3);
        cc.nextPaint();
        Assert.Equal(0, cc.paintIndex);
    }

    [Fact]
    public void Glow_level_toggles_between_its_two_values()
    {
        var cc = new GameObject("showcase").AddComponent<ChangeColors>();
        host.Step(1);
        Assert.Equal(1.8f, cc.curIllum);
        cc.toggleIllumination();
        Assert.Equal(cc.min, cc.curIllum);
        cc.toggleIllumination();
        Assert.Equal(cc.max, cc.curIllum);
    }
}
