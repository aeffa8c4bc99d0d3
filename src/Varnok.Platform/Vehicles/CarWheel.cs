using Varnok.Platform.Physics;
using System.Numerics;

namespace Varnok.Platform.Vehicles;

/// <summary>A tyre-smoke emitter the renderer draws: colour and how hard it smokes now (0–1).</summary>
public sealed class TyreSmoke
{
    public Color color = new(0.85f, 0.85f, 0.85f, 1f);
    public float emission;
    public Vector3 position;
}

/// <summary>
/// The car controller's wheel: the physics wheel collider on this object plus its model, its smoke
/// and its skid marks. Disabling it lifts the wheel out of the simulation.
/// </summary>
public sealed class CarWheel : Behaviour
{
    public WheelCollider wheelCollider = null!;
    /// <summary>The visible wheel.</summary>
    public Transform? wheelModel;
    public List<TyreSmoke> allWheelParticles = new() { new TyreSmoke() };
    public bool isFront, isLeft;
    public bool canSteer, canPower = true, canBrake = true, canHandbrake;
    /// <summary>Whether this wheel lays skid marks when it slides.</summary>
    public bool laySkidMarks = true;

    /// <summary>Every frame, each wheel of each car reports its ground contact (null while in the air). The game installs the listener.</summary>
    public static Action<CarWheel, WheelHit?>? groundReport;

    /// <summary>Combined slip (0 gripping … 1 sliding hard), for smoke, marks and sound.</summary>
    public float totalSlip { get; private set; }

    public float radius { get => wheelCollider.radius; set => wheelCollider.radius = value; }
    public float camber { get => wheelCollider.camber; set => wheelCollider.camber = value; }
    public bool isGrounded => wheelCollider != null && wheelCollider.isGrounded;

    int lastSkid = -1;

    public override void Awake()
    {
        wheelCollider ??= GetComponent<WheelCollider>() ?? gameObject.AddComponent<WheelCollider>();
        if (wheelCollider.wheelModel == null) wheelCollider.wheelModel = wheelModel;
    }

    public override void OnEnable() { if (wheelCollider != null) wheelCollider.enabled = true; }
    public override void OnDisable() { if (wheelCollider != null && !wheelCollider.destroyed) wheelCollider.enabled = false; }

    public bool GetGroundHit(out WheelHit hit)
    {
        if (wheelCollider == null) { hit = default; return false; }
        return wheelCollider.GetGroundHit(out hit);
    }

    public override void Update()
    {
        if (wheelCollider == null) return;
        if (wheelModel != null) wheelCollider.wheelModel = wheelModel;
        wheelCollider.UpdateWheelModel();
        bool g = wheelCollider.GetGroundHit(out var hit);
        groundReport?.Invoke(this, g ? hit : null);

        float slip = 0;
        if (g)
        {
            float sx = Math.Max(0, Math.Abs(hit.forwardSlip) - 0.2f) * 2f;
            float sy = Math.Max(0, Math.Abs(hit.sidewaysSlip) - 10f) / 20f;
            slip = Math.Clamp(MathF.Sqrt(sx * sx + sy * sy), 0, 1);
        }
        totalSlip = slip;
        foreach (var s in allWheelParticles) { s.emission = slip; s.position = g ? hit.point : transform.position; }
        if (g && slip > 0.25f && laySkidMarks) lastSkid = SkidMarks.Add(hit.point + hit.normal * 0.02f, hit.normal, slip, lastSkid);
        else lastSkid = -1;
    }
}
