using Varnok.Platform.Rendering;
using Xunit;

namespace Varnok.Platform.Tests.Rendering;

/// <summary>Under every quality level the fog has closed by the far plane, so the level's draw distance never shows as an edge.</summary>
public sealed class QualityFogTests : IDisposable
{
    public void Dispose() => QualitySettings.ResetState();

    /// <summary>How much of an object's own colour is left at a distance (1 clear, 0 all fog).</summary>
    static float Clear(FogMode mode, (float density, float start, float end) f, float z) => mode switch
    {
        FogMode.ExponentialSquared => MathF.Exp(-(f.density * z) * (f.density * z)),
        FogMode.Exponential => MathF.Exp(-f.density * z),
        _ => Math.Clamp((f.end - z) / Math.Max(1e-3f, f.end - f.start), 0, 1),
    };

    [Theory]
    [InlineData(1, FogMode.ExponentialSquared, 0.005f, 30f, 400f)]
    [InlineData(2, FogMode.ExponentialSquared, 0.005f, 30f, 400f)]
    [InlineData(3, FogMode.ExponentialSquared, 0.005f, 30f, 400f)]
    [InlineData(1, FogMode.Exponential, 0.004f, 30f, 400f)]
    [InlineData(1, FogMode.Linear, 0f, 100f, 900f)]
    [InlineData(3, FogMode.Linear, 0f, 100f, 900f)]
    public void TheFogHasClosedByTheFarPlane(int level, FogMode mode, float density, float start, float end)
    {
        QualitySettings.SetQualityLevel(level);
        float far = QualitySettings.FarPlane(1200f);
        var scene = (density, start, end);
        var fog = QualitySettings.Fog(mode, density, start, end);
        bool sceneClosesInTime = Clear(mode, scene, far) <= 0.05f;
        Assert.True(Clear(mode, fog, far) <= 0.05f, $"level {level}: {Clear(mode, fog, far):P0} of a building shows at the {far} m far plane");
        // a scene whose own fog closes in time keeps it
        if (sceneClosesInTime) Assert.Equal(scene, fog);
        // nearer than the far plane the fog is never thinner than the scene asked
        Assert.True(Clear(mode, fog, far * 0.3f) <= Clear(mode, scene, far * 0.3f) + 1e-4f);
    }
}
