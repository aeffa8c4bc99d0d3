/*
 * Keeps a car in step with the shared handling preset, turns its driving state into lamps, sound
 * and smoke, and offers the calls other code uses to switch, tune or recover it. ApplyPreset
 * copies preset values only when the settings version has moved on. Update reads flags and levels
 * that the driving code left in fields, such as brakeLightsOn and engineRPM, and never computes
 * them itself. The per-axle setters write straight to the wheel colliders.
 */
using Varnok.Platform.Physics;
using System.Numerics;

namespace Varnok.Platform.Vehicles;

// preset, lights, sound state, setters per axle, reset and the switches
public sealed partial class CarController
{
    void ApplyPreset()
    {
        // Custom only resets the base grip; the assists, steering angles and tyre curves stay as
        // they are on the car.
        if (CarSettings.behaviorType == BehaviorType.Custom) { presetVersion = CarSettings.version; baseFrontGrip = baseRearGrip = 1f; return; }
        // Nothing is rewritten until the version changes, so values set on the car in between
        // survive.
        if (presetVersion == CarSettings.version) return;
        presetVersion = CarSettings.version;
        var p = CarSettings.selectedBehaviorType;
        baseFrontGrip = p.frontGrip; baseRearGrip = p.rearGrip;
        foreach (var w in allWheelColliders)
        {
            var c = w.wheelCollider.sidewaysFriction;
            c.extremumSlip = p.lateralPeakSlip;
            // Keeps the end of the curve at least 2.5 times beyond its peak: a peak at 6 degrees
            // needs 15 or more.
            c.asymptoteSlip = Math.Max(c.asymptoteSlip, p.lateralPeakSlip * 2.5f);
            c.asymptoteValue = c.extremumValue * p.lateralAsymptote;
            w.wheelCollider.sidewaysFriction = c;
        }
        // Null means the preset has no opinion and the car keeps its own switch, as with Simulator
        // for all three.
        if (p.ABS is { } abs) ABS = abs;
        if (p.TCS is { } tcs) TCS = tcs;
        if (p.ESP is { } esp) ESP = esp;
        steeringHelper = p.steeringHelper > 0;
        applyCounterSteering = p.counterSteering > 0;
        counterSteeringFactor = p.counterSteering;
        steerAngle = p.steerAtRest;
        highspeedsteerAngle = p.steerAtHighSpeed;
        highspeedsteerAngleAtspeed = 180f;
    }

    public override void Update()
    {
        blinkTimer += Time.deltaTime;
        // Lit for the first half of a 0.7 s cycle. The timer runs on while the indicators are off,
        // so the first flash can be shorter.
        indicatorBlinkOn = indicatorsOn != IndicatorsOn.Off && (blinkTimer % 0.7f) < 0.35f;
        SetActive(lowBeamLights, lowBeamHeadLightsOn || highBeamHeadLightsOn);
        SetActive(highBeamLights, highBeamHeadLightsOn);
        SetActive(brakeLights, brakeLightsOn);
        SetActive(reverseLights, reverseLightsOn);
        SetActive(leftIndicatorLights, indicatorBlinkOn && indicatorsOn is IndicatorsOn.Left or IndicatorsOn.All);
        SetActive(rightIndicatorLights, indicatorBlinkOn && indicatorsOn is IndicatorsOn.Right or IndicatorsOn.All);

        float rpm01 = engineRPM / Math.Max(1, maxEngineRPM);
        // Pitch runs from 0.6 at zero revs to 2 at the maximum; volume follows the pedal rather
        // than the revs.
        engineSoundPitch = engineRunning ? 0.6f + 1.4f * rpm01 : 0f;
        engineSoundVolume = engineRunning ? 0.35f + 0.65f * gasInput : 0f;
        // The worst wheel sets the skid volume, so one locked tyre is heard in full.
        float slip = 0;
        foreach (var w in allWheelColliders) slip = Math.Max(slip, w.totalSlip);
        skidSoundVolume = slip;
        // Repainted every frame, so a colour written to an emitter elsewhere does not last; change
        // tyreSmokeColor instead.
        foreach (var w in allWheelColliders) foreach (var s in w.allWheelParticles) s.color = tyreSmokeColor;
    }

    /// <summary>
    /// Runs every frame for each lamp list, so it touches only objects whose state differs and
    /// passes over destroyed ones.
    /// </summary>
    static void SetActive(List<GameObject> list, bool on)
    {
        foreach (var g in list) if (g != null && !g.destroyed && g.activeSelf != on) g.SetActive(on);
    }

    public override void OnCollisionEnter(Collision c)
    {
        // Impulse over mass is the change of speed, so the event needs a hit worth more than 1.5
        // m/s: 1800 for a 1200 kg car.
        float j = c.impulseMagnitude;
        if (j > rigid.mass * 1.5f) crashed?.Invoke(this, j);
        // arcade: a hit may turn the car, not spin it like a top
        var w = rigid.angularVelocity;
        // Only the part of the yaw beyond 4 rad/s is removed: 6.5 loses 2.5, while pitch and roll
        // stay.
        float yaw = Vector3.Dot(w, Vector3.UnitY);
        if (Math.Abs(yaw) > 4f) rigid.angularVelocity = w - Vector3.UnitY * (yaw - Math.Sign(yaw) * 4f);
    }

    // ---- switches (what other scripts call) ----

    public void SetCanControl(bool state) => canControl = state;
    public void SetExternalControl(bool state) => externalController = state;
    public void SetFuelConsumption(bool state) { useFuelConsumption = state; if (!state) fuelInput = 1; }
    /// <summary>
    /// Engine gives throttle only with fuelInput above zero, so without fuel use starting also
    /// opens the fuel.
    /// </summary>
    public void StartEngine() { engineRunning = true; if (fuelInput <= 0 && !useFuelConsumption) fuelInput = 1; }
    public void KillEngine() { engineRunning = false; }

    /// <summary>Raised when the car is put somewhere by code (recovered, towed), not driven there.</summary>
    public event Action<CarController>? moved;

    /// <summary>Tells the listeners that code just moved the car.</summary>
    public void NotifyMoved() => moved?.Invoke(this);

    /// <summary>Puts the car back on its wheels where it stands: a metre up, only its heading kept, all motion stopped.</summary>
    public void ResetCar()
    {
        var fwd = transform.forward;
        fwd.Y = 0;
        // Heading comes from the flattened forward vector; a car standing exactly on its nose or
        // tail has none and gets 0.
        float yaw = fwd.LengthSquared() > 1e-6f ? MathF.Atan2(fwd.X, fwd.Z) : 0;
        var pos = transform.position + Vector3.UnitY * 1f;
        transform.SetPositionAndRotation(pos, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
        // Hands the new pose to the physics before the motion is cleared. Wheel spin is reset too,
        // or the car could drive off on landing, and listeners are told last, when all is settled.
        Varnok.Platform.Physics.Physics.SyncTransforms();
        rigid.velocity = Vector3.Zero;
        rigid.angularVelocity = Vector3.Zero;
        rigid.WakeUp();
        foreach (var w in allWheelColliders) w.wheelCollider.ResetSpin();
        NotifyMoved();
    }

    // ---- per axle ----

    IEnumerable<CarWheel> Front => allWheelColliders.Where(w => w.isFront);
    IEnumerable<CarWheel> Rear => allWheelColliders.Where(w => !w.isFront);

    public void SetFrontCambers(float degrees) { foreach (var w in Front) w.wheelCollider.camber = degrees; }
    public void SetRearCambers(float degrees) { foreach (var w in Rear) w.wheelCollider.camber = degrees; }
    public void SetFrontSuspensionsDistances(float d) { foreach (var w in Front) w.wheelCollider.suspensionDistance = Math.Max(0, d); }
    public void SetRearSuspensionsDistances(float d) { foreach (var w in Rear) w.wheelCollider.suspensionDistance = Math.Max(0, d); }
    /// <summary>
    /// The spring settings are read, changed in one value and assigned back, so the damper is kept.
    /// Negative input becomes 0.
    /// </summary>
    public void SetFrontSuspensionsSpringForce(float k) { foreach (var w in Front) { var s = w.wheelCollider.suspensionSpring; s.spring = Math.Max(0, k); w.wheelCollider.suspensionSpring = s; } }
    public void SetRearSuspensionsSpringForce(float k) { foreach (var w in Rear) { var s = w.wheelCollider.suspensionSpring; s.spring = Math.Max(0, k); w.wheelCollider.suspensionSpring = s; } }
    public void SetFrontSuspensionsSpringDamper(float c) { foreach (var w in Front) { var s = w.wheelCollider.suspensionSpring; s.damper = Math.Max(0, c); w.wheelCollider.suspensionSpring = s; } }
    public void SetRearSuspensionsSpringDamper(float c) { foreach (var w in Rear) { var s = w.wheelCollider.suspensionSpring; s.damper = Math.Max(0, c); w.wheelCollider.suspensionSpring = s; } }

    /// <summary>Tyre-smoke colour of every wheel's emitter <paramref name="index"/>.</summary>
    public void SetSmokeColor(int index, Color c)
    {
        // The colour is stored even when the index fits no emitter.
        tyreSmokeColor = c;
        foreach (var w in allWheelColliders) if (index >= 0 && index < w.allWheelParticles.Count) w.allWheelParticles[index].color = c;
    }
}
