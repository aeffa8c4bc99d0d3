namespace Varnok.Platform;

/// <summary>
/// A car's engine sound from rpm and throttle: four loops (low and high rpm, off and on the throttle) play
/// together on sources added to this object; each frame their pitch follows the rpm and their volumes
/// cross-fade, low to high between <see cref="blendStartRpm"/> and <see cref="blendEndRpm"/>, and off to on with
/// the throttle. The vehicle sets <see cref="rpm"/> and <see cref="throttle"/>.
/// </summary>
public class EngineAudio : Behaviour
{
    readonly AudioSource[] layers = new AudioSource[4];
    float smoothThrottle;

    public float rpm { get; set; } = 800f;
    /// <summary>0..1.</summary>
    public float throttle { get; set; }
    public float volume { get; set; } = 0.8f;
    /// <summary>The rpm the idle sits at (quietest).</summary>
    public float idleRpm { get; set; } = 800f;
    public float maxRpm { get; set; } = 7000f;
    public float blendStartRpm { get; set; } = 1800f;
    public float blendEndRpm { get; set; } = 3400f;
    /// <summary>Positioned in 3D (1) or flat (0, the player's own car heard from the chase camera).</summary>
    public float spatialBlend { get; set; } = 1f;
    /// <summary>Seconds the throttle timbre takes to follow the pedal (no clicks when it flips).</summary>
    public float throttleSmoothing { get; set; } = 0.08f;

    public bool isRunning => layers[0] != null && layers[0].isPlaying;
    internal AudioSource layer(EngineLayer l) => layers[(int)l];

    public override void OnEnable()
    {
        if (layers[0] == null)
            for (int i = 0; i < 4; i++)
            {
                var s = gameObject.AddComponent<AudioSource>();
                s.clip = SoundBank.Engine((EngineLayer)i);
                s.loop = true;
                s.playOnAwake = true; // sources enabled later (inside a template build) start themselves
                s.minDistance = 4f;
                s.maxDistance = 150f;
                layers[i] = s;
            }
        Apply(0f);
        foreach (var s in layers) if (!s.isPlaying && s.isActiveAndEnabled) s.Play();
    }

    public override void OnDisable()
    {
        foreach (var s in layers) if (s != null) s.Stop();
    }

    public override void LateUpdate() => Apply(Time.unscaledDeltaTime);

    void Apply(float dt)
    {
        float k = throttleSmoothing <= 0f || dt <= 0f ? 1f : Math.Clamp(dt / throttleSmoothing, 0f, 1f);
        smoothThrottle += (Math.Clamp(throttle, 0f, 1f) - smoothThrottle) * (dt <= 0f ? 1f : k);
        float r = Math.Clamp(rpm, idleRpm * 0.5f, maxRpm * 1.1f);
        float hi = Mathf.SmoothStep(0f, 1f, Mathf.InverseLerp(blendStartRpm, blendEndRpm, r));
        float on = smoothThrottle;
        // equal-power blends keep the loudness steady through the cross-fades
        float gLow = MathF.Cos(hi * MathF.PI * 0.5f), gHigh = MathF.Sin(hi * MathF.PI * 0.5f);
        float gOff = MathF.Cos(on * MathF.PI * 0.5f), gOn = MathF.Sin(on * MathF.PI * 0.5f);
        float loud = volume * (0.45f + 0.35f * Mathf.InverseLerp(idleRpm, maxRpm, r) + 0.2f * on);
        Set(EngineLayer.LowOff, r / SoundBank.EngineLowRpm, loud * gLow * gOff);
        Set(EngineLayer.LowOn, r / SoundBank.EngineLowRpm, loud * gLow * gOn);
        Set(EngineLayer.HighOff, r / SoundBank.EngineHighRpm, loud * gHigh * gOff);
        Set(EngineLayer.HighOn, r / SoundBank.EngineHighRpm, loud * gHigh * gOn);
    }

    void Set(EngineLayer l, float pitch, float vol)
    {
        var s = layers[(int)l];
        if (s == null) return;
        s.pitch = pitch;
        s.volume = vol;
        s.spatialBlend = spatialBlend;
    }
}
