using System.Numerics;
namespace Varnok.Platform.Rendering;

public enum FogMode { Linear = 1, Exponential = 2, ExponentialSquared = 3 }

/// <summary>
/// The scene's lighting and atmosphere: hemisphere ambient, distance fog, the sun, the sky
/// gradient with its sun disc, shadow range, and the global shader textures. <see cref="ApplyDay"/>
/// and <see cref="ApplyNight"/> set coherent presets; an engine reset returns to the day.
/// </summary>
public static class RenderSettings
{
    public static Color ambientSkyColor, ambientEquatorColor, ambientGroundColor;
    public static float ambientIntensity;

    public static bool fog;
    public static FogMode fogMode;
    public static Color fogColor;
    public static float fogDensity, fogStartDistance, fogEndDistance;

    /// <summary>The light that is the sun; null = the brightest enabled directional light.</summary>
    public static Light? sun;

    public static Color skyZenithColor, skyHorizonColor, skyGroundColor;
    /// <summary>Angular radius of the sun disc in degrees (0 hides it).</summary>
    public static float sunDiscSize;
    public static float sunDiscIntensity;
    /// <summary>Stars and a darker zenith (the night sky).</summary>
    public static float starIntensity;

    /// <summary>Distance from the camera covered by the shadow map.</summary>
    public static float shadowDistance;
    public static int shadowResolution;
    /// <summary>How dark shadowed areas get, 0–1.</summary>
    public static float shadowStrength;

    static RenderSettings() => ApplyDay();

    public static void ApplyDay()
    {
        ambientSkyColor = new Color(0.50f, 0.58f, 0.70f);
        ambientEquatorColor = new Color(0.46f, 0.47f, 0.48f);
        ambientGroundColor = new Color(0.30f, 0.27f, 0.23f);
        ambientIntensity = 1f;
        fog = true; fogMode = FogMode.ExponentialSquared;
        fogColor = new Color(0.74f, 0.81f, 0.89f);
        fogDensity = 0.005f; fogStartDistance = 30f; fogEndDistance = 400f;
        skyZenithColor = new Color(0.25f, 0.47f, 0.80f);
        skyHorizonColor = new Color(0.74f, 0.83f, 0.93f);
        skyGroundColor = new Color(0.42f, 0.42f, 0.43f);
        sunDiscSize = 1.6f; sunDiscIntensity = 1f; starIntensity = 0f;
        shadowDistance = 60f; shadowResolution = 2048; shadowStrength = 0.9f;
        SetSunLight(new Color(1f, 0.95f, 0.86f), 1.2f);
    }

    public static void ApplyNight()
    {
        ambientSkyColor = new Color(0.11f, 0.14f, 0.24f);
        ambientEquatorColor = new Color(0.08f, 0.09f, 0.13f);
        ambientGroundColor = new Color(0.04f, 0.04f, 0.05f);
        ambientIntensity = 1f;
        fog = true; fogMode = FogMode.ExponentialSquared;
        fogColor = new Color(0.05f, 0.07f, 0.12f);
        fogDensity = 0.012f; fogStartDistance = 20f; fogEndDistance = 250f;
        skyZenithColor = new Color(0.01f, 0.02f, 0.06f);
        skyHorizonColor = new Color(0.07f, 0.10f, 0.19f);
        skyGroundColor = new Color(0.03f, 0.03f, 0.04f);
        sunDiscSize = 1.2f; sunDiscIntensity = 0.6f; starIntensity = 1f;
        shadowDistance = 50f; shadowResolution = 2048; shadowStrength = 0.7f;
        SetSunLight(new Color(0.62f, 0.72f, 1f), 0.28f); // moonlight
    }

    static void SetSunLight(Color c, float intensity)
    {
        var s = sun ?? activeSun; // the chosen sun may still be waking up inside a scene build
        if (s == null) return;
        s.color = c;
        s.intensity = intensity;
    }

    /// <summary>The sun in use: <see cref="sun"/> when enabled, else the brightest enabled directional light.</summary>
    public static Light? activeSun
    {
        get
        {
            if (sun != null && sun.isActiveAndEnabled) return sun;
            Light? best = null;
            foreach (var l in RenderWorld.lights)
                if (l.type == LightType.Directional && l.isActiveAndEnabled && (best == null || l.intensity > best.intensity)) best = l;
            return best;
        }
    }

    /// <summary>Publishes a texture to every shader under <paramref name="name"/> (for example the reflection "_Cube").</summary>
    public static void SetGlobalTexture(string name, Texture? texture) => Shader.SetGlobalTexture(name, texture);
    public static Texture? GetGlobalTexture(string name) => Shader.GetGlobalTexture(name);

    internal static void Reset()
    {
        sun = null;
        ApplyDay();
        Shader.ResetGlobals();
    }
}
