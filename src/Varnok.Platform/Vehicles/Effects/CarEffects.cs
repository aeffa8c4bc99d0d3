namespace Varnok.Platform.Vehicles;

/// <summary>
/// A car's tyre smoke, skid marks and sound. Every <see cref="CarController"/> adds one to itself when it
/// wakes (unless <see cref="attachToCars"/> is off), so cars built anywhere get them. The switches turn the
/// three parts on and off per car.
/// </summary>
public sealed class CarEffects : Behaviour
{
    /// <summary>Whether cars add their effects when they wake (off for physics-only runs and benchmarks).</summary>
    public static bool attachToCars = true;

    internal static void ResetState() => attachToCars = true;

    public bool smoke = true, skidMarks = true, sound = true;
    /// <summary>Smokes from every wheel even while the car stands (showing off a smoke colour in the garage).</summary>
    public bool forceSmoke;

    public CarController car = null!;
    public CarTyreSmoke? tyreSmoke;
    public CarSound? carSound;

    public override void Awake()
    {
        car ??= GetComponent<CarController>()!;
        tyreSmoke ??= GetComponent<CarTyreSmoke>() ?? gameObject.AddComponent<CarTyreSmoke>();
        carSound ??= GetComponent<CarSound>() ?? gameObject.AddComponent<CarSound>();
        Apply();
    }

    public override void OnDisable()
    {
        if (tyreSmoke != null && !tyreSmoke.destroyed) tyreSmoke.enabled = false;
        if (carSound != null && !carSound.destroyed) carSound.enabled = false;
        SetMarks(false);
    }

    public override void OnEnable() => Apply();

    public override void Update()
    {
        Apply();
        if (skidMarks && SkidMarks.totalAdded > 0) SkidMarkRenderer.Ensure();
    }

    void Apply()
    {
        if (tyreSmoke != null && !tyreSmoke.destroyed)
        {
            if (tyreSmoke.enabled != smoke) tyreSmoke.enabled = smoke;
            tyreSmoke.force = forceSmoke;
        }
        if (carSound != null && !carSound.destroyed && carSound.enabled != sound) carSound.enabled = sound;
        SetMarks(skidMarks);
    }

    void SetMarks(bool on)
    {
        if (car == null || car.destroyed) return;
        foreach (var w in car.allWheelColliders) if (w != null) w.laySkidMarks = on;
    }
}
