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
            // an engine fire, bigger than a torch so it reads across the bowl
            var flames = go.AddComponent<ParticleSystem>().Apply(ParticlePreset.Fire);
            flames.emissionRate = 90; flames.startSizeMin = 0.6f; flames.startSizeMax = 1f; flames.startSpeedMin = 1.2f; flames.startSpeedMax = 2.6f;
            flames.shapeRadius = 0.45f; flames.coneAngle = 18;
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
            ball.startSizeMin = 1.4f; ball.startSizeMax = 2.4f; ball.startSpeedMin = 3f; ball.startSpeedMax = 7f;
            burst.add(ball, 160);
            // the smoke rolls up once the fireball has flashed, grey rather than black so it does not read as a hole
            var cloud = new GameObject("Smoke", go.transform).AddComponent<ParticleSystem>().Apply(ParticlePreset.Smoke);
            cloud.looping = false; cloud.duration = 0.1f; cloud.emissionRate = 0; cloud.coneAngle = 60; cloud.startSpeedMin = 1.5f; cloud.startSpeedMax = 3f;
            cloud.startSizeMin = 1f; cloud.startSizeMax = 1.6f; cloud.maxParticles = 80; cloud.shapeRadius = 1.6f;
            cloud.startColor = new Color(0.42f, 0.4f, 0.39f, 0.3f); cloud.midColor = new Color(0.48f, 0.47f, 0.47f, 0.22f);
            burst.add(cloud, 24, delay: 0.6f);
            var debris = new GameObject("Debris", go.transform).AddComponent<ParticleSystem>().Apply(ParticlePreset.Sparks);
            debris.looping = false; debris.duration = 0.1f; debris.emissionRate = 0; debris.coneAngle = 75; debris.startSpeedMin = 6; debris.startSpeedMax = 13;
            debris.transform.localRotation = Quat.Euler(-90, 0, 0);
            burst.add(debris, 90);
            burst.flash = flash(go, new Color(1f, 0.6f, 0.25f), 4f, 18f);
        });
        Resources.RegisterPrefab(sparksPath, go =>
        {
            var burst = go.AddComponent<EffectBurst>();
            burst.lifetime = sparksLifetime;
            var ps = go.AddComponent<ParticleSystem>().Apply(ParticlePreset.Sparks);
            ps.looping = false; ps.duration = 0.05f; ps.emissionRate = 0; ps.coneAngle = 70;
            // a shower that reads at chase-camera distance
            ps.startSizeMin = 0.09f; ps.startSizeMax = 0.15f; ps.velocityStretch = 0.08f; ps.startLifetimeMin = 0.5f; ps.startLifetimeMax = 1f;
            ps.startSpeedMin = 5f; ps.startSpeedMax = 11f; ps.shapeRadius = 0.2f;
            burst.add(ps, 160);
            burst.flash = flash(go, new Color(1f, 0.8f, 0.45f), 2.5f, 7f);
        });
    }

    static Light flash(GameObject effect, Color color, float intensity, float range)
    {
        var light = new GameObject("Flash", effect.transform).AddComponent<Light>();
        light.type = LightType.Point;
        light.color = color;
        light.intensity = intensity;
        light.range = range;
        return light;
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
    /// <summary>How long the flash takes to fade out.</summary>
    public float flashTime = 0.6f;
    public List<(ParticleSystem system, int count, float delay)> bursts = new();
    float age = -1, flashStart;
    int fired;

    public void add(ParticleSystem system, int count, float delay = 0) => bursts.Add((system, count, delay));

    public override void Start()
    {
        if (flash != null) flashStart = flash.intensity;
        age = 0;
        fire();
        Destroy(gameObject, lifetime);
    }

    void fire()
    {
        for (int i = 0; i < bursts.Count; i++)
        {
            var (system, count, delay) = bursts[i];
            if ((fired & (1 << i)) != 0 || delay > age) continue;
            fired |= 1 << i;
            if (system != null) system.Emit(count);
        }
    }

    public override void Update()
    {
        if (age < 0) return;
        age += Time.deltaTime;
        fire();
        if (flash != null) flash.intensity = flashStart * MathF.Max(0, 1 - age / flashTime);
    }
}
