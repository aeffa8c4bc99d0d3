using System.Numerics;
namespace Varnok.Platform.Rendering;

public enum LightType { Spot = 0, Directional = 1, Point = 2 }
public enum LightShadows { None = 0, Hard = 1, Soft = 2 }

/// <summary>
/// A light: the directional sun (one is used, <see cref="RenderSettings.sun"/> or the brightest
/// directional light, and it casts the shadow map) or point and spot lights (up to eight at a time,
/// the nearest to the camera, for headlights, brake lights, sirens).
/// </summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Point;
    public Color color = Color.white;
    public float intensity = 1f;
    /// <summary>Distance at which a point or spot light fades to nothing.</summary>
    public float range = 10f;
    /// <summary>Full cone angle of a spot light, in degrees.</summary>
    public float spotAngle = 30f;
    public LightShadows shadows = LightShadows.None;
    public int cullingMask = ~0;

    public override void OnEnable() => RenderWorld.AddLight(this);
    public override void OnDisable() => RenderWorld.RemoveLight(this);
    public override void OnDestroy() => RenderWorld.RemoveLight(this);

    /// <summary>How much light reaches a point at <paramref name="distance"/> (1 at the light, 0 at <see cref="range"/>).</summary>
    public static float Attenuation(float distance, float range)
    {
        float x = Mathf.Clamp01(distance / MathF.Max(range, 1e-4f));
        float f = 1f - x * x;
        return f * f / (1f + 4f * x * x);
    }
}
