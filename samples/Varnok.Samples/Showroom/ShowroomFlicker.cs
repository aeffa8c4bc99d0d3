/*
 * Scales the Light on its own object each frame by two sine waves of different speeds, between
 * about 0.69 and 1.01 of the intensity read in Start.
 */
namespace Varnok.Samples;

/// <summary>Makes a fire's light breathe.</summary>
internal sealed class ShowroomFlicker : Behaviour
{
    Light? l;
    float baseIntensity, phase;
    public override void Start()
    {
        l = GetComponent<Light>();
        baseIntensity = l?.intensity ?? 1f;
        phase = (float)GameRandom.cosmetic.NextDouble() * 10f;
    }
    public override void Update()
    {
        if (l == null) return;
        float t = Time.time + phase;
        l.intensity = baseIntensity * (0.85f + 0.1f * MathF.Sin(t * 11f) + 0.06f * MathF.Sin(t * 23.7f));
    }
}
