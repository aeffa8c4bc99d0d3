using System.Numerics;
using Varnok.Platform.Physics;
using Varnok.Platform.Rendering;

namespace Varnok.Platform.Vehicles;

/// <summary>
/// Tyre smoke of one car: a world-space particle system that each frame puffs from the contact point of
/// every wheel sliding past <see cref="threshold"/>, as much as it slips and as fast as the rubber scrubs
/// over the road. The puffs rise, swell and fade, coloured by the car's smoke colour.
/// </summary>
public sealed class CarTyreSmoke : Behaviour
{
    /// <summary>Quality scale of every car's smoke (rate and particle budget); 0 turns smoke off.</summary>
    public static float qualityMultiplier = 1f;
    /// <summary>Live puffs one car may have at quality 1.</summary>
    public static int maxParticlesPerCar = 240;
    /// <summary>Ground that throws dust instead of smoke (gravel, grass); the game decides from the hit.</summary>
    public static Func<WheelHit, bool>? looseGround;

    /// <summary>Combined slip (0–1, <see cref="CarWheel.totalSlip"/>) below which a tyre does not smoke.</summary>
    public float threshold = 0.3f;
    /// <summary>Puffs per second from one wheel sliding flat out.</summary>
    public float ratePerWheel = 45f;
    /// <summary>Scrub speed (m/s) at which a sliding wheel smokes fully.</summary>
    public float fullSmokeSlideSpeed = 5f;
    /// <summary>Smoke from every grounded wheel whatever it does.</summary>
    public bool force;

    public CarController car = null!;
    public ParticleSystem? system, dust;

    internal static void ResetState() { qualityMultiplier = 1f; looseGround = null; }

    float[] carry = Array.Empty<float>();
    float[] dustCarry = Array.Empty<float>();
    Color lastColor = new(-1, -1, -1, -1);

    /// <summary>How hard each wheel smoked on the last frame (0–1), in <see cref="CarController.allWheelColliders"/> order.</summary>
    public float[] wheelAmount { get; private set; } = Array.Empty<float>();
    /// <summary>Puffs emitted since the car was made.</summary>
    public long emitted { get; private set; }

    public override void Awake() => car ??= GetComponent<CarController>()!;

    public override void OnCloned(Component source)
    {
        carry = dustCarry = wheelAmount = Array.Empty<float>();
        lastColor = new(-1, -1, -1, -1);
    }

    ParticleSystem Make(string name, ParticlePreset preset)
    {
        var go = new GameObject(name, transform) { layer = gameObject.layer };
        var ps = go.AddComponent<ParticleSystem>().Apply(preset);
        ps.emissionRate = 0; // puffed by hand from the wheels
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.coneAngle = 50f;
        ps.startSpeedMin = 0.4f; ps.startSpeedMax = 1.4f;
        ps.shapeRadius = 0.12f;
        // a cloud that swells to a few metres and lifts clear of the car instead of burying it
        ps.endSizeFactor = 3.6f;
        ps.gravity = new Vector3(0, 0.7f, 0);
        return ps;
    }

    public override void Update()
    {
        if (car == null || car.destroyed || car.rigid == null) return;
        var wheels = car.allWheelColliders;
        if (carry.Length != wheels.Length) { carry = new float[wheels.Length]; dustCarry = new float[wheels.Length]; wheelAmount = new float[wheels.Length]; }
        float q = Math.Max(0f, qualityMultiplier);
        float dt = Time.deltaTime;
        if (system == null || system.destroyed) system = Make("Tyre smoke", ParticlePreset.TyreSmoke);
        system.maxParticles = Math.Max(0, (int)(maxParticlesPerCar * q));
        // the cone points up, whatever the car does
        var upright = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        system.transform.rotation = upright;
        if (dust != null && !dust.destroyed) dust.transform.rotation = upright;
        if (wheels.Length > 0) SetColor(wheels[0].allWheelParticles.Count > 0 ? wheels[0].allWheelParticles[0].color : car.tyreSmokeColor);
        if (dt <= 0) return;

        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            wheelAmount[i] = 0;
            if (w == null || !w.isActiveAndEnabled || !w.GetGroundHit(out var hit)) { carry[i] = 0; continue; }
            var v = car.rigid.GetPointVelocity(hit.point);
            bool loose = looseGround != null && looseGround(hit);
            float amount;
            if (loose)
            {
                // loose ground throws dust as the tyres roll over it, more when they slide
                float roll = Math.Clamp((v.Length() - 3f) / 15f, 0f, 1f);
                amount = Math.Clamp(roll * 0.6f + w.totalSlip, 0f, 1f);
            }
            else amount = Smoke(w, hit, v);
            if (force) amount = Math.Max(amount, 0.5f);
            wheelAmount[i] = amount;
            if (amount <= 0 || q <= 0) { carry[i] = 0; continue; }

            var target = loose ? (dust ??= MakeDust()) : system;
            ref float acc = ref (loose ? ref dustCarry[i] : ref carry[i]);
            acc += ratePerWheel * q * amount * dt;
            int n = (int)acc;
            if (n <= 0) continue;
            acc -= n;
            // a little of the car's motion and a lift off the road; puffs start at the tyre's edge
            var inherit = v * 0.2f + hit.normal * 0.3f;
            var at = hit.point + hit.normal * 0.15f;
            target.startSizeMin = 0.35f + 0.25f * amount; target.startSizeMax = 0.55f + 0.35f * amount;
            target.EmitAt(at, inherit, n);
            emitted += n;
        }
    }

    ParticleSystem MakeDust()
    {
        var ps = Make("Tyre dust", ParticlePreset.Dust);
        ps.maxParticles = Math.Max(0, (int)(maxParticlesPerCar * Math.Max(0f, qualityMultiplier) / 2));
        return ps;
    }

    /// <summary>How hard a wheel on firm ground smokes: its slip past the threshold, weighted by how fast the rubber scrubs.</summary>
    float Smoke(CarWheel w, in WheelHit hit, Vector3 contactVelocity)
    {
        float slip = (w.totalSlip - threshold) / Math.Max(0.05f, 1f - threshold);
        if (slip <= 0) return 0;
        float along = Vector3.Dot(contactVelocity, hit.forwardDir), across = Vector3.Dot(contactVelocity, hit.sidewaysDir);
        float surface = w.wheelCollider.rpm * MathF.Tau / 60f * w.radius;
        float scrubL = surface - along;
        float scrub = MathF.Sqrt(scrubL * scrubL + across * across);
        return Math.Clamp(slip, 0f, 1f) * Math.Clamp(scrub / Math.Max(0.1f, fullSmokeSlideSpeed), 0f, 1f);
    }

    void SetColor(Color c)
    {
        if (c == lastColor || system == null) return;
        lastColor = c;
        system.startColor = new Color(c.r, c.g, c.b, 0.42f);
        system.midColor = new Color(Mathf.Lerp(c.r, 1f, 0.15f), Mathf.Lerp(c.g, 1f, 0.15f), Mathf.Lerp(c.b, 1f, 0.15f), 0.24f);
        system.endColor = new Color(Mathf.Lerp(c.r, 1f, 0.3f), Mathf.Lerp(c.g, 1f, 0.3f), Mathf.Lerp(c.b, 1f, 0.3f), 0f);
    }
}
