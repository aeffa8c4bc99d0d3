namespace Varnok.Platform.Rendering;

/// <summary>
/// The graphics level the game chose: shadow map size and range, anti-aliasing samples, draw distance and
/// the share of each particle system's budget that may be alive. Levels 1 to 3; until a level is set nothing is capped.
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

    internal static void ResetState() { level = 2; antiAliasing = 4; drawDistance = float.PositiveInfinity; particleBudget = 1f; }

    public static void SetQualityLevel(int value)
    {
        level = Math.Clamp(value, 1, 3);
        switch (level)
        {
            case 1: RenderSettings.shadowResolution = 1024; RenderSettings.shadowDistance = 35f; antiAliasing = 0; drawDistance = 300f; particleBudget = 0.35f; break;
            case 2: RenderSettings.shadowResolution = 2048; RenderSettings.shadowDistance = 60f; antiAliasing = 2; drawDistance = 450f; particleBudget = 0.7f; break;
            default: RenderSettings.shadowResolution = 4096; RenderSettings.shadowDistance = 80f; antiAliasing = 4; drawDistance = 600f; particleBudget = 1f; break;
        }
    }

    /// <summary>The far plane a camera draws with under the current level.</summary>
    public static float FarPlane(float cameraFar) => Math.Min(cameraFar, drawDistance);
}
