namespace Varnok.Platform.Rendering;

/// <summary>
/// The graphics level the game chose: caps on the shadow map's size and range, shadow filter taps,
/// anti-aliasing samples, draw distance, the share of the window's pixels the 3D view is drawn at, and the
/// share of each particle system's budget that may be alive. Low is made to hold a drivable frame on a
/// software renderer, where every pixel and texel is paid on the CPU. Levels 1 to 3; until a level is set nothing is capped.
/// </summary>
public static class QualitySettings
{
    public static int level { get; private set; } = 2;
    /// <summary>Samples asked of the window; the window picks it up when it is created (raylib fixes MSAA then).</summary>
    public static int antiAliasing = 4;
    /// <summary>Cameras never draw beyond this distance.</summary>
    public static float drawDistance = float.PositiveInfinity;
    /// <summary>Fraction of <see cref="ParticleSystem.maxParticles"/> a system may keep alive.</summary>
    public static float particleBudget = 1f;
    /// <summary>Largest shadow map and reach the level allows; a scene may ask for less.</summary>
    public static int maxShadowResolution = 4096;
    public static float maxShadowDistance = float.PositiveInfinity;
    /// <summary>Shadow-map samples per pixel: 1 (hard edge) or 5 (soft).</summary>
    public static int shadowTaps = 5;
    /// <summary>The 3D view is drawn at this share of the window's width and height, then stretched to it.</summary>
    public static float renderScale = 1f;

    internal static void ResetState()
    {
        level = 2; antiAliasing = 4; drawDistance = float.PositiveInfinity; particleBudget = 1f;
        maxShadowResolution = 4096; maxShadowDistance = float.PositiveInfinity; shadowTaps = 5; renderScale = 1f;
    }

    public static void SetQualityLevel(int value)
    {
        level = Math.Clamp(value, 1, 3);
        switch (level)
        {
            case 1: Set(1024, 35f, 1, 0, 220f, 0.35f, 0.75f); break;
            case 2: Set(2048, 60f, 5, 2, 450f, 0.7f, 1f); break;
            default: Set(4096, 80f, 5, 4, 600f, 1f, 1f); break;
        }
        RenderSettings.shadowResolution = maxShadowResolution; RenderSettings.shadowDistance = maxShadowDistance;
    }

    static void Set(int shadowMap, float shadowReach, int taps, int samples, float draw, float particles, float scale)
    {
        maxShadowResolution = shadowMap; maxShadowDistance = shadowReach; shadowTaps = taps;
        antiAliasing = samples; drawDistance = draw; particleBudget = particles; renderScale = scale;
    }

    /// <summary>The shadow map size and reach a scene's settings get under the current level.</summary>
    public static int ShadowResolution(int wanted) => Math.Min(wanted, maxShadowResolution);
    public static float ShadowDistance(float wanted) => Math.Min(wanted, maxShadowDistance);

    /// <summary>The far plane a camera draws with under the current level.</summary>
    public static float FarPlane(float cameraFar) => Math.Min(cameraFar, drawDistance);

    /// <summary>
    /// The scene's fog, thickened where the level draws less far than the fog clears: what the far plane cuts off is
    /// already (nearly) fog, so nothing pops in or out at the edge. (density, start, end)
    /// </summary>
    public static (float density, float start, float end) Fog(FogMode mode, float density, float start, float end)
    {
        if (float.IsInfinity(drawDistance) || drawDistance <= 0) return (density, start, end);
        float far = drawDistance;
        return mode switch
        {
            // 98 % fog at the far plane
            FogMode.ExponentialSquared => (Math.Max(density, 1.98f / far), start, end),
            FogMode.Exponential => (Math.Max(density, 3.9f / far), start, end),
            _ => (density, Math.Min(start, far * 0.5f), Math.Min(end, far)),
        };
    }
}
