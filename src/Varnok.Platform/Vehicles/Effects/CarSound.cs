namespace Varnok.Platform.Vehicles;

/// <summary>
/// A car's sound: the engine (rpm and throttle from the controller every frame; heard in 3D from other
/// cars, close to flat from the player's own), a looping tyre squeal that follows
/// <see cref="CarController.skidSoundVolume"/>, and a crash on every hard hit, louder for a bigger impulse.
/// </summary>
public sealed class CarSound : Behaviour
{
    public CarController car = null!;
    public EngineAudio? engine;
    public AudioSource? skid, crash;

    public float engineVolume = 0.8f, skidVolume = 0.7f, crashVolume = 1f;
    /// <summary>Spatial blend of the player's own car (the camera rides with it; a little pan keeps it alive).</summary>
    public float playerSpatialBlend = 0.15f;
    /// <summary>Hits closer together than this count as one (a crash reports on several colliders at once).</summary>
    public float crashInterval = 0.35f;
    /// <summary>Impulse per kilogram of car (N·s/kg, a speed change in m/s) that plays the crash at full volume.</summary>
    public float fullCrashDeltaV = 8f;

    /// <summary>Crash sounds played, and the volume of the last one.</summary>
    public int crashesPlayed { get; private set; }
    public float lastCrashVolume { get; private set; }

    float lastCrashTime = -10f, skidQuiet;
    CarController? hooked;

    public override void Awake() => car ??= GetComponent<CarController>()!;

    public override void OnCloned(Component source) { hooked = null; lastCrashTime = -10f; crashesPlayed = 0; }

    public override void OnEnable()
    {
        if (car == null || car.destroyed) return;
        if (engine == null || engine.destroyed)
        {
            var go = new GameObject("Engine sound", transform) { layer = gameObject.layer };
            engine = go.AddComponent<EngineAudio>();
        }
        if (skid == null || skid.destroyed)
        {
            var go = new GameObject("Skid sound", transform) { layer = gameObject.layer };
            skid = go.AddComponent<AudioSource>();
            skid.clip = SoundBank.Skid; skid.loop = true; skid.playOnAwake = false;
            skid.minDistance = 4f; skid.maxDistance = 120f; skid.volume = 0;
        }
        if (crash == null || crash.destroyed)
        {
            crash = skid.gameObject.AddComponent<AudioSource>();
            crash.playOnAwake = false; crash.minDistance = 6f; crash.maxDistance = 200f;
        }
        if (!engine.enabled) engine.enabled = true;
        if (hooked != car) { car.crashed += OnCrashed; hooked = car; }
        Follow();
    }

    public override void OnDisable()
    {
        if (hooked != null) { hooked.crashed -= OnCrashed; hooked = null; }
        if (engine != null && !engine.destroyed) engine.enabled = false;
        if (skid != null && !skid.destroyed) skid.Stop();
    }

    public override void Update() => Follow();

    void Follow()
    {
        if (car == null || car.destroyed || engine == null || engine.destroyed || skid == null || skid.destroyed) return;
        float blend = car.isPlayerVehicle ? playerSpatialBlend : 1f;
        bool running = car.engineRunning;
        if (engine.enabled != running) engine.enabled = running;
        engine.idleRpm = Math.Max(100f, car.minEngineRPM);
        engine.maxRpm = Math.Max(engine.idleRpm + 100f, car.maxEngineRPM);
        engine.rpm = car.engineRPM;
        engine.throttle = car.engineRunning && car.fuelInput > 0 ? car.gasInput : 0f;
        engine.volume = engineVolume;
        engine.spatialBlend = blend;

        // the squeal starts at once and stops after a short quiet, so a flicker of slip does not restart the loop
        float sv = Math.Clamp(car.skidSoundVolume, 0f, 1f);
        skid.spatialBlend = blend;
        skid.volume = sv * skidVolume;
        skid.pitch = 0.9f + 0.25f * sv;
        if (sv > 0.05f)
        {
            skidQuiet = 0;
            if (!skid.isPlaying && skid.isActiveAndEnabled) skid.Play();
        }
        else if (skid.isPlaying && (skidQuiet += Time.unscaledDeltaTime) > 0.5f) skid.Stop();
        if (crash != null && !crash.destroyed) crash.spatialBlend = blend;
    }

    void OnCrashed(CarController c, float impulse)
    {
        if (c != car || crash == null || crash.destroyed || !isActiveAndEnabled) return;
        if (Time.time - lastCrashTime < crashInterval) return;
        lastCrashTime = Time.time;
        float dv = impulse / Math.Max(1f, car.rigid.mass);
        float vol = Math.Clamp(dv / Math.Max(0.1f, fullCrashDeltaV), 0.15f, 1f) * crashVolume;
        crash.pitch = 0.9f + 0.2f * (float)GameRandom.cosmetic.NextDouble();
        crash.PlayOneShot(SoundBank.Crash, vol);
        lastCrashVolume = vol;
        crashesPlayed++;
    }
}
