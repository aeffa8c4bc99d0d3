using Varnok.Platform.Rendering;

/// <summary>
/// The arena's effect templates: smoke and fire on a damaged car, the sparks of a ram, a car blowing up.
/// Fire and smoke are built under the car and go with it; sparks and explosions stand alone in the world
/// and remove themselves once their particles are spent, so they outlive a wreck that is cleared at once.
/// </summary>
public sealed class ArenaEffects : IContentModule
{
    public const string firePath = "Effects/ArenaFire";
    public const string smokePath = "Effects/ArenaSmoke";
    public const string deathPath = "Effects/ArenaExplosion";
    public const string sparksPath = "Effects/ArenaSparks";

    /// <summary>How long a burst effect stays before it removes itself (its longest particle's life and a margin).</summary>
    public const float explosionLifetime = 4f, sparksLifetime = 1.2f;

    public int order => 40;

    public void Register()
    {
        Resources.RegisterPrefab(firePath, go =>
        {
            go.AddComponent<ParticleSystem>().Apply(ParticlePreset.Fire);
            // the flames sit in a glow of their own so a burning car reads from across the bowl
            var glow = new GameObject("Glow", go.transform);
            var g = glow.AddComponent<ParticleSystem>().Apply(ParticlePreset.Fire);
            g.emissionRate = 14; g.startSizeMin = 0.9f; g.startSizeMax = 1.3f; g.startSpeedMax = 0.6f; g.endSizeFactor = 0.6f;
            g.startColor = new Color(1f, 0.55f, 0.15f, 0.35f); g.midColor = null; g.endColor = new Color(1f, 0.2f, 0.02f, 0f);
        });
        Resources.RegisterPrefab(smokePath, go => go.AddComponent<ParticleSystem>().Apply(ParticlePreset.Smoke));
        Resources.RegisterPrefab(deathPath, go =>
        {
            var burst = go.AddComponent<EffectBurst>();
            burst.lifetime = explosionLifetime;
            var ball = go.AddComponent<ParticleSystem>().Apply(ParticlePreset.Explosion);
            burst.add(ball, 140);
            var cloud = new GameObject("Smoke", go.transform).AddComponent<ParticleSystem>().Apply(ParticlePreset.Smoke);
            cloud.looping = false; cloud.duration = 0.1f; cloud.emissionRate = 0; cloud.coneAngle = 70; cloud.startSpeedMin = 1.5f; cloud.startSpeedMax = 3.5f;
            cloud.startSizeMin = 1.2f; cloud.startSizeMax = 2f; cloud.maxParticles = 80;
            burst.add(cloud, 40);
            var debris = new GameObject("Debris", go.transform).AddComponent<ParticleSystem>().Apply(ParticlePreset.Sparks);
            debris.looping = false; debris.duration = 0.1f; debris.emissionRate = 0; debris.coneAngle = 75; debris.startSpeedMin = 6; debris.startSpeedMax = 13;
            debris.transform.localRotation = Quat.Euler(-90, 0, 0);
            burst.add(debris, 90);
            var flash = new GameObject("Flash", go.transform).AddComponent<Light>();
            flash.type = LightType.Point;
            flash.color = new Color(1f, 0.6f, 0.25f);
            flash.intensity = 4f;
            flash.range = 18f;
            burst.flash = flash;
        });
        Resources.RegisterPrefab(sparksPath, go =>
        {
            var burst = go.AddComponent<EffectBurst>();
            burst.lifetime = sparksLifetime;
            var ps = go.AddComponent<ParticleSystem>().Apply(ParticlePreset.Sparks);
            ps.looping = false; ps.duration = 0.05f; ps.emissionRate = 0; ps.coneAngle = 70;
            burst.add(ps, 45);
        });
    }

    /// <summary>A burst effect put down at a world point, facing along <paramref name="facing"/> (up when none).</summary>
    public static GameObject? spawn(Prefab? prefab, Vector3 at, Vector3? facing = null)
    {
        if (prefab == null) return null;
        var go = prefab.Create();
        go.transform.position = at;
        var dir = facing is { } f && f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitY;
        go.transform.rotation = Quat.LookRotation(dir, MathF.Abs(dir.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY);
        return go;
    }
}

/// <summary>Fires its systems' bursts once, fades its flash, and removes the object when the particles are spent.</summary>
public sealed class EffectBurst : Behaviour
{
    public float lifetime = 2f;
    public Light? flash;
    public List<(ParticleSystem system, int count)> bursts = new();
    float age, flashStart;

    public void add(ParticleSystem system, int count) => bursts.Add((system, count));

    public override void Start()
    {
        foreach (var (system, count) in bursts) if (system != null) system.Emit(count);
        if (flash != null) flashStart = flash.intensity;
        Destroy(gameObject, lifetime);
    }

    public override void Update()
    {
        age += Time.deltaTime;
        if (flash != null) flash.intensity = flashStart * MathF.Max(0, 1 - age / 0.6f);
    }
}
