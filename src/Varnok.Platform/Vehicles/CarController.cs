using Varnok.Platform.Physics;
using System.Numerics;

namespace Varnok.Platform.Vehicles;

public enum WheelType { FWD = 0, RWD = 1, AWD = 2, BIASED = 3 }
public enum IndicatorsOn { Off = 0, Right = 1, Left = 2, All = 3 }

/// <summary>
/// The drivable car: reads the driver's inputs (the player's, another script's, or the no-control
/// rule), runs engine, clutch, gearbox and differentials, hands torques to its <see cref="CarWheel"/>s,
/// and applies the assists, anti-roll bars, air handling, lights, smoke and sound state.
/// Put it on the object with the car's <see cref="Rigidbody"/>; the wheels are children.
/// </summary>
public sealed partial class CarController : Behaviour
{
    // ---- parts ----
    public Rigidbody rigid = null!;
    public CarWheel? FrontLeftWheelCollider, FrontRightWheelCollider, RearLeftWheelCollider, RearRightWheelCollider;
    public CarWheel[] ExtraRearWheelsCollider = Array.Empty<CarWheel>();
    /// <summary>All wheel components under the car, in hierarchy order.</summary>
    public CarWheel[] allWheelColliders = Array.Empty<CarWheel>();

    // ---- switches ----
    /// <summary>Whether the car takes the player's (or external) inputs at all.</summary>
    public bool canControl = true;
    /// <summary>Inputs are written by another script (AI, network) instead of read from the player.</summary>
    public bool externalController;
    /// <summary>Whether this car is driven by the player's keys and on-screen controls.</summary>
    public bool isPlayerVehicle => VehicleSceneManager.activePlayerVehicle == this;
    public bool useFuelConsumption;
    public float fuelTank = 62f, fuelTankCapacity = 62f, fuelConsumptionRate = 0.1f;

    /// <summary>What a car gets for inputs when it neither accepts control nor takes external input; replace to change the rule.</summary>
    public static Action<CarController> noControlInputs = DefaultNoControlInputs;
    /// <summary>Runs after the inputs were read and before they act (a mode can rewrite the steer, for example).</summary>
    public static Action<CarController>? afterInputs;

    public static void DefaultNoControlInputs(CarController c)
    {
        c.gasInput = 0; c.brakeInput = 0; c.handbrakeInput = 1; c.boostInput = 1;
    }

    // ---- inputs (mirrored) ----
    public float gasInput, brakeInput, steerInput, handbrakeInput, boostInput, clutchInput, idleInput;
    public float fuelInput = 1f;

    // ---- engine (mirrored) ----
    /// <summary>Peak engine torque (N·m).</summary>
    public float engineTorque = 350f;
    public float minEngineRPM = 900f, maxEngineRPM = 7000f;
    /// <summary>How slowly the engine's rpm follows (0.05 light … 1 heavy).</summary>
    public float engineInertia = 0.3f;
    public bool useRevLimiter = true, useExhaustFlame = true, useClutchMarginAtFirstGear = true;
    public bool engineRunning = true, runEngineAtAwake = true;
    public float engineRPM { get; private set; }
    /// <summary>Torque curve as (rpm fraction of max, share of peak torque) points.</summary>
    public Vector2[] engineTorqueCurve = { new(0f, 0.45f), new(0.15f, 0.62f), new(0.3f, 0.8f), new(0.5f, 0.96f), new(0.65f, 1f), new(0.8f, 0.95f), new(0.92f, 0.85f), new(1f, 0.72f), new(1.1f, 0.4f) };
    public float engineHeat = 15f, engineHeatMultiplier = 1f;

    // ---- gearbox (mirrored) ----
    public int gear;                 // 0-based forward gear index
    public int direction = 1;        // +1 forward, −1 reverse
    public bool changingGear, semiAutomaticGear, NGear;
    public bool canGoReverseNow;
    public float gearShiftingDelay = 0.25f, gearShiftingThreshold = 0.85f, clutchInertia = 0.25f;
    public float finalRatio = 3.42f, reverseRatio = 3.5f;
    public float[] gearRatios = { 3.6f, 2.19f, 1.41f, 1.0f, 0.83f, 0.69f };
    public int totalGears { get => gearRatios.Length; set => SetTotalGears(value); }
    public float launched;

    // ---- drive (mirrored) ----
    public WheelType _wheelTypeChoise = WheelType.RWD;
    /// <summary>For BIASED: percent of the torque sent to the front axle (0–100).</summary>
    public float biasedWheelTorque = 50f;
    public bool applyEngineTorqueToExtraRearWheelColliders = true;

    // ---- brakes, limits (mirrored) ----
    /// <summary>Brake torque per front wheel at full pedal (N·m); the rear gets <see cref="rearBrakeShare"/> of it.</summary>
    public float brakeTorque = 2200f;
    public float rearBrakeShare = 0.6f, handbrakeTorque = 3500f;
    public float maxspeed = 240f;
    public float steerAngle = 38f, highspeedsteerAngle = 7f, highspeedsteerAngleAtspeed = 150f;
    public float steerSpeed = 300f;
    /// <summary>Drag area C_d·A (m²) and lift area C_L·A (m², downforce) of the body.</summary>
    public float aeroDragArea = 0.7f, downforceArea = 0.2f;
    public float antiRollFrontHorizontal = 18000f, antiRollRearHorizontal = 12000f, antiRollVertical = 0f;

    // ---- assists (mirrored flags) ----
    public bool ABS = true, TCS = true, ESP = false, steeringHelper = true, tractionHelper = true, applyCounterSteering = true;
    public bool useNOS, useTurbo;
    /// <summary>Anti-lock threshold (0.05–0.5): how much slip past the tyre's peak is allowed.</summary>
    public float ABSThreshold = 0.2f;
    public float TCSStrength = 0.6f, ESPStrength = 0.5f;
    public float steerHelperLinearVelStrength = 0.1f, steerHelperAngularVelStrength = 0.1f, tractionHelperStrength = 0.15f;
    public float counterSteeringFactor = 0.5f;
    public float NoS = 100f, NoSConsumption = 25f, NoSRegenerateTime = 10f, NoSTorqueBoost = 0.5f;
    public float turboBoost { get; private set; }
    public float turboMaxBoost = 0.3f;

    // ---- lights (mirrored) ----
    public bool lowBeamHeadLightsOn, highBeamHeadLightsOn;
    public IndicatorsOn indicatorsOn;
    public bool brakeLightsOn { get; private set; }
    public bool reverseLightsOn { get; private set; }
    public bool indicatorBlinkOn { get; private set; }
    public List<GameObject> lowBeamLights = new(), highBeamLights = new(), brakeLights = new(), reverseLights = new(), leftIndicatorLights = new(), rightIndicatorLights = new();

    // ---- sound state ----
    public float engineSoundPitch { get; private set; }
    public float engineSoundVolume { get; private set; }
    public float skidSoundVolume { get; private set; }
    /// <summary>Raised with the impulse when the car hits something hard enough to hear.</summary>
    public event Action<CarController, float>? crashed;
    public Color tyreSmokeColor = new(0.85f, 0.85f, 0.85f, 1f);

    // ---- read-outs ----
    /// <summary>Speed in km/h.</summary>
    public float speed { get; private set; }
    /// <summary>Forward speed in m/s (negative when rolling backwards).</summary>
    public float forwardSpeed { get; private set; }
    public float wheelRPMToSpeed { get; private set; }
    public bool isGrounded { get; private set; }

    float shiftTimer, lastShiftTime = -10, reverseHold, handbrakeGrip = 1f, steerCurrent;
    float blinkTimer;
    int presetVersion = -1;
    float baseFrontGrip = 1f, baseRearGrip = 1f;

    public override void Awake()
    {
        rigid ??= GetComponent<Rigidbody>() ?? gameObject.AddComponent<Rigidbody>();
        FindWheels();
        engineRunning = runEngineAtAwake;
        engineRPM = minEngineRPM;
        VehicleSceneManager.Register(this);
        // smoke, skid marks and sound come with every car
        if (CarEffects.attachToCars && GetComponent<CarEffects>() == null) gameObject.AddComponent<CarEffects>();
    }

    public override void OnDestroy() => VehicleSceneManager.Unregister(this);

    /// <summary>Finds the wheel components under the car and sorts them into axles by where they sit.</summary>
    public void FindWheels()
    {
        allWheelColliders = GetComponentsInChildren<CarWheel>(true);
        foreach (var w in allWheelColliders)
        {
            w.wheelCollider ??= w.GetComponent<WheelCollider>() ?? w.gameObject.AddComponent<WheelCollider>();
            var lp = transform.InverseTransformPoint(w.transform.TransformPoint(w.wheelCollider.center));
            w.isLeft = lp.X < 0;
        }
        if (allWheelColliders.Length == 0) return;
        var local = allWheelColliders.Select(w => (w, z: transform.InverseTransformPoint(w.transform.position).Z)).ToList();
        float mid = (local.Max(p => p.z) + local.Min(p => p.z)) / 2;
        foreach (var (w, z) in local) w.isFront = z > mid;
        var fronts = local.Where(p => p.w.isFront).OrderByDescending(p => p.z).Select(p => p.w).ToList();
        var rears = local.Where(p => !p.w.isFront).OrderByDescending(p => p.z).Select(p => p.w).ToList();
        FrontLeftWheelCollider ??= fronts.FirstOrDefault(w => w.isLeft);
        FrontRightWheelCollider ??= fronts.FirstOrDefault(w => !w.isLeft);
        RearLeftWheelCollider ??= rears.FirstOrDefault(w => w.isLeft);
        RearRightWheelCollider ??= rears.FirstOrDefault(w => !w.isLeft);
        if (ExtraRearWheelsCollider.Length == 0)
            ExtraRearWheelsCollider = rears.Where(w => w != RearLeftWheelCollider && w != RearRightWheelCollider).ToArray();
        foreach (var w in allWheelColliders)
        {
            w.canSteer = w.isFront;
            w.canHandbrake = !w.isFront;
        }
    }

    void SetTotalGears(int n)
    {
        n = Math.Clamp(n, 1, 12);
        if (n == gearRatios.Length) return;
        // spread ratios geometrically between the same first and top gear
        float first = gearRatios.Length > 0 ? gearRatios[0] : 3.6f, top = gearRatios.Length > 1 ? gearRatios[^1] : 0.7f;
        var r = new float[n];
        for (int i = 0; i < n; i++) r[i] = n == 1 ? 1f : first * MathF.Pow(top / first, i / (float)(n - 1));
        gearRatios = r;
        gear = Math.Clamp(gear, 0, n - 1);
    }

    // ---- per physics step ----

    public override void FixedUpdate()
    {
        if (rigid == null || rigid.destroyed) return;
        float dt = Time.fixedDeltaTime;
        ApplyPreset();
        ReadInputs();
        afterInputs?.Invoke(this);
        Sanitize();
        if (gasInput > 0.01f || brakeInput > 0.01f || Math.Abs(steerInput) > 0.01f) rigid.WakeUp();

        var v = rigid.velocity;
        forwardSpeed = Vector3.Dot(v, transform.forward);
        speed = v.Length() * 3.6f;
        isGrounded = allWheelColliders.Any(w => w.isGrounded);

        Steering(dt);
        Gearbox(dt);
        Assists(dt);
        Engine(dt);
        Brakes(dt);
        AntiRoll();
        AirControl(dt);
        Aero(v);
        Consumables(dt);
    }

    void Sanitize()
    {
        gasInput = Clean01(gasInput); brakeInput = Clean01(brakeInput); handbrakeInput = Clean01(handbrakeInput);
        boostInput = Clean01(boostInput); clutchInput = Clean01(clutchInput);
        steerInput = float.IsFinite(steerInput) ? Math.Clamp(steerInput, -1, 1) : 0;
    }
    static float Clean01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0, 1) : 0;

    void ReadInputs()
    {
        if (externalController) return;
        if (!canControl) { noControlInputs(this); return; }
        if (!isPlayerVehicle) { gasInput = brakeInput = 0; steerInput = 0; handbrakeInput = 0; boostInput = 0; return; }
        float g = DrivingInput.gas, b = DrivingInput.brake;
        // in reverse the pedals swap: the brake key drives backwards
        if (direction < 0) { gasInput = b; brakeInput = g; }
        else { gasInput = g; brakeInput = b; }
        steerInput = DrivingInput.steer;
        handbrakeInput = DrivingInput.handbrake;
        boostInput = DrivingInput.boost;
        if (DrivingInput.WentDown(DrivingKey.Lights)) CycleLights();
        if (DrivingInput.WentDown(DrivingKey.Recover)) ResetCar();
    }

    /// <summary>Headlights off → low → high → off.</summary>
    public void CycleLights()
    {
        if (highBeamHeadLightsOn) { lowBeamHeadLightsOn = false; highBeamHeadLightsOn = false; }
        else if (lowBeamHeadLightsOn) highBeamHeadLightsOn = true;
        else lowBeamHeadLightsOn = true;
    }

    void Steering(float dt)
    {
        float lockAngle = SteerLimit();
        float target = steerInput * lockAngle;
        if (applyCounterSteering && isGrounded && Math.Abs(forwardSpeed) > 3f)
        {
            var lv = transform.InverseTransformDirection(rigid.velocity);
            float beta = MathF.Atan2(lv.X, Math.Abs(lv.Z)) * Mathf.Rad2Deg;
            if (Math.Abs(beta) > 5f) target += Math.Sign(forwardSpeed) * counterSteeringFactor * (beta - Math.Sign(beta) * 5f);
            target = Math.Clamp(target, -steerAngle, steerAngle);
        }
        // faster back to centre than away from it
        float rate = (Math.Abs(target) < Math.Abs(steerCurrent) ? 1.6f : 1f) * steerSpeed * dt;
        steerCurrent = Mathf.MoveTowards(steerCurrent, target, rate);
        foreach (var w in allWheelColliders) w.wheelCollider.steerAngle = w.canSteer ? steerCurrent : 0;
    }

    /// <summary>Steering lock at the current speed: full at rest, <see cref="highspeedsteerAngle"/> at <see cref="highspeedsteerAngleAtspeed"/>.</summary>
    public float SteerLimit()
    {
        float t = highspeedsteerAngleAtspeed > 0 ? Math.Clamp(speed / highspeedsteerAngleAtspeed, 0, 1) : 0;
        return steerAngle + (Math.Min(highspeedsteerAngle, steerAngle) - steerAngle) * t;
    }

    // ---- gearbox ----

    float Ratio => direction < 0 ? reverseRatio * finalRatio : gearRatios[Math.Clamp(gear, 0, gearRatios.Length - 1)] * finalRatio;

    float DrivenWheelRPM()
    {
        float sum = 0; int n = 0;
        foreach (var w in allWheelColliders) if (IsDriven(w)) { sum += w.wheelCollider.rpm; n++; }
        return n > 0 ? sum / n : 0;
    }

    void Gearbox(float dt)
    {
        wheelRPMToSpeed = DrivenWheelRPM();
        if (changingGear)
        {
            shiftTimer -= dt;
            if (shiftTimer <= 0) changingGear = false;
        }
        canGoReverseNow = Math.Abs(forwardSpeed) < 1.5f;

        // arcade reverse: hold the brake at a standstill to back up; gas at a standstill goes forward again
        float pedalBack = direction > 0 ? brakeInput : gasInput;
        float pedalFwd = direction > 0 ? gasInput : brakeInput;
        if (!semiAutomaticGear || externalController)
        {
            if (direction > 0 && canGoReverseNow && pedalBack > 0.1f && pedalFwd < 0.1f)
            {
                reverseHold += dt;
                if (reverseHold > 0.3f) { SetDirection(-1); reverseHold = 0; }
            }
            else if (direction < 0 && canGoReverseNow && pedalFwd > 0.1f && pedalBack < 0.1f)
            {
                reverseHold += dt;
                if (reverseHold > 0.15f) { SetDirection(1); reverseHold = 0; }
            }
            else reverseHold = 0;
        }
        if (direction < 0 || NGear || semiAutomaticGear || changingGear) return;

        // automatic: up near the threshold of the rev range (lower at part throttle), down with room to spare
        float rpmRange = maxEngineRPM - minEngineRPM;
        float up = minEngineRPM + rpmRange * (gearShiftingThreshold * (0.6f + 0.4f * gasInput));
        // decide on the gearbox side: a slipping clutch lets the engine run ahead of the wheels
        float shaftRPM = Math.Abs(wheelRPMToSpeed) * Ratio;
        bool wheelspin = allWheelColliders.Any(w => IsDriven(w) && w.GetGroundHit(out var h) && h.forwardSlip > 0.25f);
        if (Time.time - lastShiftTime < 0.8f) return;
        if (gear < gearRatios.Length - 1 && shaftRPM > up && !wheelspin && isGrounded && gasInput > 0.05f)
            ShiftTo(gear + 1);
        else if (gear > 0 && isGrounded)
        {
            float lowerRpm = shaftRPM * gearRatios[gear - 1] / gearRatios[gear];
            float down = minEngineRPM + rpmRange * 0.35f * (0.7f + 0.6f * gasInput);
            if (shaftRPM < down && lowerRpm < maxEngineRPM * 0.9f) ShiftTo(gear - 1);
        }
    }

    /// <summary>Changes gear through the clutch, taking <see cref="gearShiftingDelay"/>.</summary>
    public void ShiftTo(int newGear)
    {
        newGear = Math.Clamp(newGear, 0, gearRatios.Length - 1);
        if (newGear == gear && !NGear) return;
        gear = newGear;
        NGear = false;
        changingGear = true;
        shiftTimer = gearShiftingDelay;
        lastShiftTime = Time.time;
    }
    public void GearShiftUp() { if (direction < 0) SetDirection(1); else ShiftTo(gear + 1); }
    public void GearShiftDown() { if (gear == 0 && canGoReverseNow) SetDirection(-1); else ShiftTo(gear - 1); }
    public void GearShiftToN() => NGear = true;

    void SetDirection(int d)
    {
        if (direction == d) return;
        direction = d;
        gear = 0;
        changingGear = true;
        shiftTimer = gearShiftingDelay;
        lastShiftTime = Time.time;
        // the pedals swap meaning with the direction
        (gasInput, brakeInput) = (brakeInput, gasInput);
    }

    public bool IsDriven(CarWheel w)
    {
        if (!w.canPower) return false;
        bool extra = Array.IndexOf(ExtraRearWheelsCollider, w) >= 0;
        if (extra) return applyEngineTorqueToExtraRearWheelColliders && _wheelTypeChoise != WheelType.FWD;
        return _wheelTypeChoise switch
        {
            WheelType.FWD => w.isFront,
            WheelType.RWD => !w.isFront,
            WheelType.BIASED => biasedWheelTorque >= 100f ? w.isFront : biasedWheelTorque <= 0f ? !w.isFront : true,
            _ => true,
        };
    }

    public float TorqueCurve(float rpm)
    {
        float x = rpm / Math.Max(1, maxEngineRPM);
        var c = engineTorqueCurve;
        if (c.Length == 0) return 1;
        if (x <= c[0].X) return c[0].Y;
        for (int i = 1; i < c.Length; i++)
            if (x <= c[i].X) return c[i - 1].Y + (c[i].Y - c[i - 1].Y) * (x - c[i - 1].X) / (c[i].X - c[i - 1].X);
        return c[^1].Y;
    }
}
