using System.Numerics;
namespace Varnok.Platform.Rendering;

public enum ParticleSystemSimulationSpace { Local = 0, World = 1 }
public enum ParticlePreset { TyreSmoke, Dust, Fire, Explosion, Sparks, Smoke }

/// <summary>
/// CPU particles drawn as camera-facing billboards: emission per second and in bursts, lifetime,
/// start speed in a cone, gravity and drag, size and colour over life (start → end, colour through
/// an optional middle key), local or world simulation, alpha or additive blending, and spark-like
/// stretching along the velocity.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public struct Particle
    {
        public Vector3 position, velocity;
        public float age, lifetime, size, rotation, angularVelocity, seed;
    }

    public bool playOnAwake = true;
    public bool looping = true;
    /// <summary>Seconds one loop lasts; a non-looping system stops emitting after it.</summary>
    public float duration = 5f;
    public float emissionRate = 10f;
    public int maxParticles = 1000;
    public float startLifetimeMin = 1f, startLifetimeMax = 2f;
    public float startSpeedMin = 1f, startSpeedMax = 2f;
    public float startSizeMin = 0.5f, startSizeMax = 1f;
    /// <summary>Size at the end of life as a multiple of the start size.</summary>
    public float endSizeFactor = 2f;
    public Color startColor = Color.white;
    public Color? midColor;
    public Color endColor = new(1, 1, 1, 0);
    /// <summary>Emission cone half angle in degrees around the object's forward (+Z); 180 emits in all directions.</summary>
    public float coneAngle = 20f;
    /// <summary>Particles start inside a sphere of this radius.</summary>
    public float shapeRadius = 0.1f;
    public Vector3 gravity = Vector3.Zero;
    /// <summary>Fraction of velocity lost per second.</summary>
    public float drag;
    public float maxRotationSpeed = 60f;
    public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.World;
    public BlendMode blendMode = BlendMode.Transparent;
    /// <summary>Stretch billboards along their velocity by this many seconds of travel (sparks); 0 = round.</summary>
    public float velocityStretch;
    /// <summary>0 = hard-edged disc, 1 = soft puff.</summary>
    public float softness = 1f;
    /// <summary>Emitted particles inherit this part of the emitter's own velocity (world space only).</summary>
    public float inheritVelocity;

    Particle[] particles = new Particle[64];
    int count;
    float emitAccumulator, playTime;
    bool playing;
    Vector3 lastPosition;
    bool hasLastPosition;
    Random rng = new(7);

    public int particleCount => count;
    public bool isPlaying => playing;
    public bool isEmitting => playing && (looping || playTime < duration);
    internal ReadOnlySpan<Particle> live => particles.AsSpan(0, count);

    public override void Awake()
    {
        rng = new Random(GameRandom.cosmetic.Next());
        if (playOnAwake) playing = true;
    }

    public override void OnEnable() => RenderWorld.AddParticles(this);
    public override void OnDisable() => RenderWorld.RemoveParticles(this);
    public override void OnDestroy() => RenderWorld.RemoveParticles(this);

    public void Play() { playing = true; playTime = 0; }
    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => playing = false;
    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="n"/> particles at once (bursts: explosions, impacts).</summary>
    public void Emit(int n)
    {
        for (int i = 0; i < n; i++) Spawn(Vector3.Zero);
    }

    /// <summary>
    /// Emits <paramref name="n"/> particles from a world point with extra velocity (world-space systems), so one
    /// system can smoke from several places, such as every wheel of a car. The cone keeps the object's rotation.
    /// </summary>
    public void EmitAt(Vector3 worldPosition, Vector3 inheritedVelocity, int n)
    {
        for (int i = 0; i < n; i++) Spawn(inheritedVelocity, worldPosition);
    }

    public override void Update() => Simulate(Time.deltaTime);

    /// <summary>Advances the system by <paramref name="dt"/> seconds (the engine calls it every frame).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        var pos = transform.position;
        var emitterVelocity = hasLastPosition ? (pos - lastPosition) / dt : Vector3.Zero;
        lastPosition = pos; hasLastPosition = true;

        float dragFactor = MathF.Max(0f, 1f - drag * dt);
        var g = simulationSpace == ParticleSystemSimulationSpace.World ? gravity : Vector3.TransformNormal(gravity, transform.worldToLocalMatrix);
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                particles[i] = particles[--count];
                i--;
                continue;
            }
            p.velocity = (p.velocity + g * dt) * dragFactor;
            p.position += p.velocity * dt;
            p.rotation += p.angularVelocity * dt;
        }

        if (!playing) return;
        playTime += dt;
        if (!looping && playTime > duration) { playing = false; return; }
        emitAccumulator += emissionRate * dt;
        int n = (int)emitAccumulator;
        emitAccumulator -= n;
        var inherit = emitterVelocity * inheritVelocity;
        for (int i = 0; i < n; i++) Spawn(inherit);
    }

    float Range(float a, float b) => a + (float)rng.NextDouble() * (b - a);

    void Spawn(Vector3 inheritedVelocity, Vector3? origin = null)
    {
        if (count >= Math.Max(1, (int)(maxParticles * QualitySettings.particleBudget))) return;
        if (count == particles.Length) Array.Resize(ref particles, Math.Min(maxParticles, particles.Length * 2));
        // a direction inside the cone around +Z
        float cosMax = MathF.Cos(Math.Clamp(coneAngle, 0f, 180f) * Mathf.Deg2Rad);
        float z = Range(cosMax, 1f);
        float phi = Range(0, MathF.Tau);
        float s = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        var dirLocal = new Vector3(s * MathF.Cos(phi), s * MathF.Sin(phi), z);
        var offsetLocal = RandomInSphere() * shapeRadius;
        float speed = Range(startSpeedMin, startSpeedMax);
        var p = new Particle
        {
            lifetime = MathF.Max(0.01f, Range(startLifetimeMin, startLifetimeMax)),
            size = Range(startSizeMin, startSizeMax),
            rotation = Range(0, 360),
            angularVelocity = Range(-maxRotationSpeed, maxRotationSpeed),
            seed = (float)rng.NextDouble(),
        };
        if (simulationSpace == ParticleSystemSimulationSpace.World)
        {
            p.position = origin is { } o ? o + transform.TransformDirection(offsetLocal) : transform.TransformPoint(offsetLocal);
            p.velocity = transform.TransformDirection(dirLocal) * speed + inheritedVelocity;
        }
        else
        {
            p.position = offsetLocal;
            p.velocity = dirLocal * speed;
        }
        particles[count++] = p;
    }

    Vector3 RandomInSphere()
    {
        for (int i = 0; i < 8; i++)
        {
            var v = new Vector3(Range(-1, 1), Range(-1, 1), Range(-1, 1));
            if (v.LengthSquared() <= 1f) return v;
        }
        return Vector3.Zero;
    }

    /// <summary>Colour of a particle at life fraction <paramref name="t"/> (0–1).</summary>
    public Color ColorAt(float t)
    {
        t = Mathf.Clamp01(t);
        if (midColor is { } m) return t < 0.5f ? Color.Lerp(startColor, m, t * 2f) : Color.Lerp(m, endColor, t * 2f - 1f);
        return Color.Lerp(startColor, endColor, t);
    }

    /// <summary>Size multiplier at life fraction <paramref name="t"/>: eases from 1 to <see cref="endSizeFactor"/>.</summary>
    public float SizeAt(float t)
    {
        t = Mathf.Clamp01(t);
        float e = 1f - (1f - t) * (1f - t);
        return 1f + (endSizeFactor - 1f) * e;
    }

    /// <summary>World position of a live particle.</summary>
    internal Vector3 WorldPosition(in Particle p) =>
        simulationSpace == ParticleSystemSimulationSpace.World ? p.position : transform.TransformPoint(p.position);

    internal Vector3 WorldVelocity(in Particle p) =>
        simulationSpace == ParticleSystemSimulationSpace.World ? p.velocity : transform.TransformDirection(p.velocity);

    /// <summary>Sets the system up as one of the stock effects.</summary>
    public ParticleSystem Apply(ParticlePreset preset)
    {
        velocityStretch = 0; midColor = null; inheritVelocity = 0; looping = true; softness = 1f;
        switch (preset)
        {
            case ParticlePreset.TyreSmoke:
                emissionRate = 40; startLifetimeMin = 1.5f; startLifetimeMax = 2.5f; startSpeedMin = 0.3f; startSpeedMax = 1.2f;
                startSizeMin = 0.4f; startSizeMax = 0.7f; endSizeFactor = 5f; coneAngle = 35;
                startColor = new Color(0.85f, 0.85f, 0.86f, 0.55f); endColor = new Color(0.9f, 0.9f, 0.92f, 0f);
                gravity = new Vector3(0, 0.4f, 0); drag = 0.8f; blendMode = BlendMode.Transparent; shapeRadius = 0.15f; inheritVelocity = 0.2f;
                break;
            case ParticlePreset.Dust:
                emissionRate = 25; startLifetimeMin = 1f; startLifetimeMax = 2f; startSpeedMin = 0.5f; startSpeedMax = 1.5f;
                startSizeMin = 0.3f; startSizeMax = 0.6f; endSizeFactor = 3.5f; coneAngle = 50;
                startColor = new Color(0.62f, 0.52f, 0.38f, 0.5f); endColor = new Color(0.7f, 0.6f, 0.45f, 0f);
                gravity = new Vector3(0, -0.3f, 0); drag = 1.2f; blendMode = BlendMode.Transparent; shapeRadius = 0.3f;
                break;
            case ParticlePreset.Fire:
                emissionRate = 60; startLifetimeMin = 0.5f; startLifetimeMax = 1.0f; startSpeedMin = 0.8f; startSpeedMax = 1.8f;
                startSizeMin = 0.35f; startSizeMax = 0.6f; endSizeFactor = 0.3f; coneAngle = 12;
                startColor = new Color(1f, 0.85f, 0.35f, 0.9f); midColor = new Color(1f, 0.38f, 0.06f, 0.6f); endColor = new Color(0.3f, 0.05f, 0.02f, 0f);
                gravity = new Vector3(0, 2.2f, 0); drag = 0.5f; blendMode = BlendMode.Additive; shapeRadius = 0.25f;
                break;
            case ParticlePreset.Explosion:
                looping = false; duration = 0.1f; emissionRate = 0; startLifetimeMin = 0.6f; startLifetimeMax = 1.4f;
                startSpeedMin = 4f; startSpeedMax = 9f; startSizeMin = 0.8f; startSizeMax = 1.6f; endSizeFactor = 3f; coneAngle = 180;
                startColor = new Color(1f, 0.9f, 0.5f, 1f); midColor = new Color(1f, 0.35f, 0.05f, 0.7f); endColor = new Color(0.15f, 0.12f, 0.1f, 0f);
                gravity = new Vector3(0, 1f, 0); drag = 2.5f; blendMode = BlendMode.Additive; shapeRadius = 0.5f; maxParticles = Math.Max(maxParticles, 300);
                break;
            case ParticlePreset.Smoke:
                // thick dark smoke of something burning: slow, rising, swelling wide
                emissionRate = 18; startLifetimeMin = 2f; startLifetimeMax = 3.5f; startSpeedMin = 0.6f; startSpeedMax = 1.4f;
                startSizeMin = 0.5f; startSizeMax = 0.9f; endSizeFactor = 4.5f; coneAngle = 18;
                startColor = new Color(0.16f, 0.15f, 0.15f, 0.75f); midColor = new Color(0.24f, 0.23f, 0.23f, 0.45f); endColor = new Color(0.35f, 0.35f, 0.36f, 0f);
                gravity = new Vector3(0, 1.4f, 0); drag = 0.6f; blendMode = BlendMode.Transparent; shapeRadius = 0.3f; maxRotationSpeed = 25f;
                break;
            case ParticlePreset.Sparks:
                emissionRate = 80; startLifetimeMin = 0.3f; startLifetimeMax = 0.7f; startSpeedMin = 4f; startSpeedMax = 8f;
                startSizeMin = 0.04f; startSizeMax = 0.07f; endSizeFactor = 0.5f; coneAngle = 40;
                startColor = new Color(1f, 0.9f, 0.6f, 1f); midColor = new Color(1f, 0.6f, 0.2f, 1f); endColor = new Color(1f, 0.3f, 0.05f, 0f);
                gravity = new Vector3(0, -9.81f, 0); drag = 0.3f; blendMode = BlendMode.Additive; velocityStretch = 0.04f; softness = 0.3f; shapeRadius = 0.05f;
                break;
        }
        return this;
    }
}
