using System.Numerics;
using Varnok.Platform.Physics;
using Varnok.Platform.Rendering;
using Varnok.Platform.Vehicles;

namespace Varnok.Platform.Traffic;

/// <summary>
/// One traffic car. While it drives it is a kinematic body moved along its lane by <see cref="TrafficSystem"/>
/// (its car controller and wheels rest, which keeps sixty of them cheap); once it is hit it becomes a
/// physics car with the brakes on.
/// </summary>
public sealed class TrafficCar : Behaviour
{
    public string carKind = "";
    /// <summary>The lane it drives in, or is changing into.</summary>
    public int lane, fromLane;
    /// <summary>+1 along +Z, −1 oncoming.</summary>
    public int dir = 1;
    /// <summary>Current and wanted speed, m/s (positive).</summary>
    public float speed, cruise;
    public float length = 4.5f, halfWidth = 0.9f;
    public float x;
    /// <summary>0..1 while moving across to <see cref="lane"/>; 1 when settled.</summary>
    public float laneProgress = 1f;
    /// <summary>Seconds the indicator has been blinking before the move starts.</summary>
    public float signalFor;
    public float nextLaneThought;
    public bool wrecked;
    /// <summary>Near misses counted on this car (once per pass).</summary>
    public bool nearMissCounted;
    public bool braking;
    public CarController? controller;
    public Rigidbody? body;
    internal List<GameObject> leftSignals = new(), rightSignals = new();
    internal List<GameObject> brakeLamps = new();
    float blink;

    public bool changingLane => laneProgress < 1f || signalFor > 0f;

    /// <summary>Sets the car up for the kinematic drive (called once after it is created or taken from the pool).</summary>
    public void Prepare()
    {
        controller = GetComponent<CarController>();
        body = GetComponent<Rigidbody>();
        if (controller != null)
        {
            controller.externalController = true;
            controller.enabled = false;
            foreach (var w in controller.allWheelColliders) if (w.wheelCollider != null) w.wheelCollider.enabled = false;
            brakeLamps = controller.brakeLights;
        }
        var ai = GetComponent<AICarController>();
        if (ai != null) ai.enabled = false;
        var fx = GetComponent<CarEffects>();
        if (fx != null) { fx.sound = false; fx.smoke = false; fx.skidMarks = false; }
        if (body != null) { body.isKinematic = true; body.interpolation = RigidbodyInterpolation.None; }
        MeasureBody();
        if (leftSignals.Count == 0) AddSignals();
        wrecked = false; nearMissCounted = false; laneProgress = 1f; signalFor = 0; braking = false;
        SetSignals(false, false);
    }

    void MeasureBody()
    {
        var rs = GetComponentsInChildren<MeshRenderer>();
        if (rs.Length == 0) return;
        float minZ = float.MaxValue, maxZ = float.MinValue, maxX = 0;
        foreach (var r in rs)
        {
            if (r.mesh == null) continue;
            var b = r.mesh.bounds;
            var m = r.transform.localToWorldMatrix * transform.worldToLocalMatrix;
            foreach (var c in new[] { b.min, b.max, new Vector3(b.min.X, b.min.Y, b.max.Z), new Vector3(b.max.X, b.max.Y, b.min.Z) })
            {
                var p = Vector3.Transform(c, m);
                minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z); maxX = MathF.Max(maxX, MathF.Abs(p.X));
            }
        }
        if (maxZ > minZ) { length = maxZ - minZ; halfWidth = Math.Clamp(maxX, 0.7f, 1.4f); }
    }

    void AddSignals()
    {
        var amber = new Material(new Color(1f, 0.62f, 0.08f), Shader.unlit) { name = "Indicator" };
        var mesh = MeshBuilder.Box(0.16f, 0.12f, 0.1f);
        foreach (float z in new[] { length / 2 - 0.15f, -length / 2 + 0.15f })
            foreach (float s in new[] { -1f, 1f })
            {
                var g = new GameObject(s < 0 ? "Indicator Left" : "Indicator Right", transform);
                g.transform.localPosition = new Vector3(s * (halfWidth - 0.05f), 0.75f, z);
                MeshRenderer.Attach(g, mesh, amber).castShadows = false;
                (s < 0 ? leftSignals : rightSignals).Add(g);
            }
    }

    void SetSignals(bool left, bool right)
    {
        foreach (var g in leftSignals) if (g.activeSelf != left) g.SetActive(left);
        foreach (var g in rightSignals) if (g.activeSelf != right) g.SetActive(right);
    }

    /// <summary>Whether the car signals toward the left of its own travel, toward the right, or neither.</summary>
    public int signalSide
    {
        get
        {
            if (!changingLane || lane == fromLane) return 0;
            // lanes count from the world's left; an oncoming car's left is the world's right
            int worldSide = lane < fromLane ? -1 : 1;
            return worldSide * dir;
        }
    }

    /// <summary>Blinks the indicators and lights the brake lamps (called every frame by the system).</summary>
    public void UpdateLamps(float dt)
    {
        blink += dt;
        bool on = (blink % 0.7f) < 0.4f;
        int side = signalSide;
        SetSignals(on && side < 0, on && side > 0);
        foreach (var g in brakeLamps) if (g != null && g.activeSelf != braking) g.SetActive(braking);
    }

    /// <summary>The hit: the car leaves its lane's rails and becomes a physics car, braking.</summary>
    public void Wreck(Vector3 velocity)
    {
        if (wrecked) return;
        wrecked = true;
        SetSignals(true, true);
        if (body != null)
        {
            body.isKinematic = false;
            body.interpolation = RigidbodyInterpolation.Interpolate;
            body.velocity = velocity;
        }
        if (controller != null)
        {
            foreach (var w in controller.allWheelColliders) if (w.wheelCollider != null) w.wheelCollider.enabled = true;
            controller.enabled = true;
            controller.gasInput = 0; controller.brakeInput = 1; controller.handbrakeInput = 1; controller.steerInput = 0;
        }
        var fx = GetComponent<CarEffects>();
        if (fx != null) { fx.sound = !TrafficHooks.soundOff(); fx.smoke = true; fx.skidMarks = true; }
    }

    public override void FixedUpdate()
    {
        // a wreck keeps its brakes on: the controller reads nothing else while it is driven from outside
        if (wrecked && controller != null) { controller.gasInput = 0; controller.brakeInput = 1; controller.handbrakeInput = 1; controller.steerInput = 0; }
    }
}
