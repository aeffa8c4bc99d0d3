/*
 * Works out one step of driving for the car: engine speed and drive torque, brake torque and grip
 * per wheel, stability corrections, body forces and the use of fuel. The methods pass results to
 * each other through fields, not return values. Assists writes the throttle cut and the four
 * corner brake torques that Engine and Brakes read, so it has to run before them for a correction
 * to act in the same step. Engine and Brakes then write their results into the wheel colliders,
 * while the assists, bars and aerodynamics act on the rigid body directly.
 */
using Varnok.Platform.Physics;
using System.Numerics;

namespace Varnok.Platform.Vehicles;

// engine, brakes, assists, anti-roll and air handling
public sealed partial class CarController
{
    const float drivelineEfficiency = 0.9f;
    float throttleCut = 1f, espBrakeFL, espBrakeFR, espBrakeRL, espBrakeRR;
    /// <summary>
    /// Latched with a 250 rpm gap so the limiter does not flicker: with a maximum of 7000 it cuts
    /// at 7000 and holds until the engine is below 6750.
    /// </summary>
    bool revCut;
    /// <summary>Engine speed the clutch holds while pulling away.</summary>
    public float launchRPM = 3800f;

    void Engine(float dt)
    {
        float throttle = engineRunning && fuelInput > 0 ? gasInput * throttleCut : 0f;
        // soft governors: top speed forward, a walking pace backwards
        float cap = direction > 0 ? maxspeed : Math.Min(maxspeed, 30f);
        // Throttle fades over the last 5 units below the cap: with a cap of 200, a speed of 198
        // leaves 40% of it, and 200 or more leaves none.
        if (speed > cap - 5f) throttle *= Math.Clamp((cap - speed) / 5f, 0f, 1f);

        if (useRevLimiter)
        {
            if (engineRPM >= maxEngineRPM) revCut = true;
            else if (engineRPM < maxEngineRPM - 250f) revCut = false;
        }
        else revCut = false;

        // Engine speed the wheels would impose through the current ratio if the clutch were
        // locked.
        float wheelSide = Math.Abs(wheelRPMToSpeed) * Ratio;
        bool inGear = !NGear && !changingGear;
        // the clutch slips while first gear (or reverse) is pulling away, and is open while shifting
        float clutch;
        // 0 is locked and 1 fully open. Under throttle in first gear the slip falls linearly as
        // the wheels catch up: with an idle of 800, a wheel side of 1700 gives 1 - 900/1800 = 0.5,
        // and 2600 locks it. Off the throttle it opens only below idle speed, so a slow car does
        // not drag the engine down.
        if (!inGear) clutch = 1f;
        else if (gear == 0 && useClutchMarginAtFirstGear)
            clutch = throttle > 0.05f ? 1f - Math.Clamp((wheelSide - minEngineRPM) / Math.Max(1f, 2600f - minEngineRPM), 0f, 1f) : (wheelSide < minEngineRPM ? 1f : 0f);
        else clutch = 0f;
        clutchInput = clutch;
        launched = gear == 0 && clutch > 0 && throttle > 0 ? throttle : 0f;

        // The 2% overshoot matters: revs approach their target gradually, so a target of exactly
        // maxEngineRPM might never trip the limiter at full throttle out of gear.
        float free = minEngineRPM + throttle * (maxEngineRPM * 1.02f - minEngineRPM);
        float engaged = Math.Max(minEngineRPM, wheelSide);
        float target;
        if (!engineRunning) target = 0;
        else if (!inGear) target = free;
        // pulling away the clutch holds the engine near its launch revs
        else if (clutch > 0) target = Math.Max(engaged, minEngineRPM + throttle * (launchRPM - minEngineRPM));
        else target = engaged;
        // Time constant in seconds for the revs to follow their target. An inertia of 0.2 with an
        // open clutch and no clutch inertia gives 0.1, so a 0.02 s step covers a fifth of the gap.
        // The floor and the Min below keep a long step from overshooting.
        float tau = Math.Max(0.02f, engineInertia * (clutch > 0.5f ? 0.5f : 0.15f) + clutchInertia * 0.05f);
        engineRPM += (target - engineRPM) * Math.Min(1f, dt / tau);
        engineRPM = Math.Clamp(engineRPM, 0, maxEngineRPM * 1.1f);

        // boost: nitrous while held (it drains and refills), turbo spools with the throttle
        float boostFactor = 0f;
        if (useNOS && boostInput > 0.5f && throttle > 0.5f && NoS > 0)
        {
            // A fraction added to the torque, so 0.25 means a quarter more.
            boostFactor += NoSTorqueBoost;
            NoS = Math.Max(0, NoS - NoSConsumption * dt);
        }
        else if (NoS < 100f) NoS = Math.Min(100f, NoS + 100f / Math.Max(0.1f, NoSRegenerateTime) * dt);
        // Boost lags its target by about 0.4 s, and the target reaches its full value from half of
        // maximum revs upward.
        if (useTurbo) turboBoost += (throttle * turboMaxBoost * Math.Clamp(engineRPM / (maxEngineRPM * 0.5f), 0, 1) - turboBoost) * Math.Min(1, dt * 2.5f);
        else turboBoost = 0;
        boostFactor += turboBoost;

        float Te;
        // With the throttle closed the engine drags, in proportion to revs: 400 of engineTorque at
        // half revs gives -24, or -12 while the limiter is cutting.
        if (!engineRunning) Te = 0;
        else if (revCut || throttle < 0.02f) Te = -engineTorque * 0.12f * (engineRPM / Math.Max(1, maxEngineRPM)) * (revCut ? 0.5f : 1f);
        else Te = TorqueCurve(engineRPM) * engineTorque * throttle * (1 + boostFactor);

        // Direction turns the torque round for reverse. Drag is dropped below when the car stands
        // still or rolls against its gear, since it would otherwise push the car instead of
        // slowing it.
        float total = inGear ? Te * Ratio * drivelineEfficiency * direction : 0f;
        // engine braking needs a closed clutch and forward motion in the gear's sense
        if (Te < 0 && (clutch > 0.5f || Math.Sign(forwardSpeed) != direction)) total = 0;

        float frontShare = _wheelTypeChoise switch
        {
            WheelType.FWD => 1f, WheelType.RWD => 0f, WheelType.AWD => 0.5f,
            _ => Math.Clamp(biasedWheelTorque / 100f, 0f, 1f),
        };
        int nf = 0, nr = 0;
        foreach (var w in allWheelColliders) if (IsDriven(w)) { if (w.isFront) nf++; else nr++; }
        // An axle without driven wheels hands its share to the other one, so no torque is lost
        // whatever the drive type says.
        if (nf == 0) frontShare = 0; else if (nr == 0) frontShare = 1;
        // Engine inertia felt at the wheels grows with the square of the ratio: 0.2 through a
        // ratio of 10 acts like 20. An open clutch hides it.
        float reflected = engineInertia * Ratio * Ratio * (1 - clutch);
        foreach (var w in allWheelColliders)
        {
            var wc = w.wheelCollider;
            // Zeros are written rather than the wheel skipped, so nothing lingers from a step in
            // which it was driven.
            if (!IsDriven(w)) { wc.motorTorque = 0; wc.extraInertia = 0; continue; }
            float share = w.isFront ? frontShare / Math.Max(1, nf) : (1 - frontShare) / Math.Max(1, nr);
            wc.motorTorque = total * share;
            wc.extraInertia = reflected * share;
        }
    }

    void Brakes(float dt)
    {
        var preset = CarSettings.behaviorType == BehaviorType.Custom ? null : CarSettings.selectedBehaviorType;
        // Rear side grip drops to this at once but climbs back by dt / 0.3, so from 0.6 it needs
        // 0.12 s to reach 1. Under Custom there is no preset and 0.8 applies.
        float hbTarget = handbrakeInput > 0.1f ? (preset?.handbrakeRearGrip ?? 0.8f) : 1f;
        // grip comes back over a third of a second after the handbrake, so a drift can be held
        handbrakeGrip = hbTarget < handbrakeGrip ? hbTarget : Math.Min(hbTarget, handbrakeGrip + dt / 0.3f);
        foreach (var w in allWheelColliders)
        {
            var wc = w.wheelCollider;
            float b = w.canBrake ? brakeInput * brakeTorque * (w.isFront ? 1f : rearBrakeShare) : 0;
            if (w.canHandbrake) b += handbrakeInput * handbrakeTorque;
            // Stability torque is added whatever canBrake says, and reaches only the four named
            // corners.
            if (w == FrontLeftWheelCollider) b += espBrakeFL;
            else if (w == FrontRightWheelCollider) b += espBrakeFR;
            else if (w == RearLeftWheelCollider) b += espBrakeRL;
            else if (w == RearRightWheelCollider) b += espBrakeRR;
            wc.brakeTorque = b;
            float peak = wc.forwardFriction.extremumSlip;
            // the handbrake is meant to lock the rear: anti-lock keeps off it
            bool handbraking = w.canHandbrake && handbrakeInput > 0.1f;
            // The slip limits sit just above the slip of peak grip: a threshold of 0.35 allows
            // 0.105 more. For traction control, full strength puts the limit right at the peak and
            // zero strength 0.25 above it. An aid that is off writes 0.
            wc.antiLockSlip = ABS && !handbraking ? peak + Math.Clamp(ABSThreshold, 0.02f, 0.6f) * 0.3f : 0f;
            wc.tractionSlipLimit = TCS && IsDriven(w) ? peak + (1f - Math.Clamp(TCSStrength, 0f, 1f)) * 0.25f : 0f;
            wc.forwardGrip = w.isFront ? baseFrontGrip : baseRearGrip;
            wc.sidewaysGrip = w.isFront ? baseFrontGrip : baseRearGrip * (w.canHandbrake ? handbrakeGrip : 1f);
        }
        brakeLightsOn = brakeInput > 0.1f || handbrakeInput > 0.5f;
        reverseLightsOn = direction < 0;
    }

    /// <summary>
    /// Distance between the axles, taken from the left wheels in the car's own frame.
    /// ReferenceYawRate divides by it, hence the fallback and the floor of 0.5.
    /// </summary>
    float Wheelbase()
    {
        if (FrontLeftWheelCollider == null || RearLeftWheelCollider == null) return 2.6f;
        float zf = transform.InverseTransformPoint(FrontLeftWheelCollider.transform.position).Z;
        float zr = transform.InverseTransformPoint(RearLeftWheelCollider.transform.position).Z;
        return Math.Max(0.5f, zf - zr);
    }

    /// <summary>Yaw rate the driver asks for with the current steer and speed (rad/s, positive right).</summary>
    public float ReferenceYawRate()
    {
        float v = forwardSpeed;
        float delta = steerCurrent * Mathf.Deg2Rad;
        const float vch = 25f;
        // Single-track model with understeer growing with speed; at vch the car turns half as fast
        // as its geometry alone would give. At 25 m/s, 0.05 rad of steer and a 2.5 m wheelbase it
        // gives 0.25 rad/s.
        float r = v * delta / (Wheelbase() * (1 + (v / vch) * (v / vch)));
        // Caps the request at what the tyres could hold, about 9.2 m/s² sideways: 0.37 rad/s at 25
        // m/s.
        float lim = 0.85f * 1.1f * 9.81f / Math.Max(1f, Math.Abs(v));
        return Math.Clamp(r, -lim, lim);
    }

    void Assists(float dt)
    {
        // Cleared before the early return, so a car that takes off or slows down does not keep its
        // last correction.
        espBrakeFL = espBrakeFR = espBrakeRL = espBrakeRR = 0;
        throttleCut = 1f;
        if (!isGrounded || Math.Abs(forwardSpeed) < 2f) return;
        var up = transform.up;
        float r = Vector3.Dot(rigid.angularVelocity, up);
        float rRef = ReferenceYawRate();
        float err = r - rRef;
        // Turning faster than asked, in the direction of the turn: 0.8 against a reference of 0.5
        // is oversteer, 0.3 against 0.5 is not.
        bool oversteer = Math.Abs(r) > Math.Abs(rRef) && Math.Sign(r) == Math.Sign(err);
        float Iyaw = rigid.inertiaTensor.Y;
        var preset = CarSettings.behaviorType == BehaviorType.Custom ? null : CarSettings.selectedBehaviorType;

        if (ESP && Math.Abs(forwardSpeed) > 5f)
        {
            // The tolerated error widens with the turn: 0.1 rad/s at a reference of 0.5. Braking
            // then ramps up, reaching full force 0.5 rad/s beyond it.
            float thr = 0.05f + 0.1f * Math.Abs(rRef);
            float over = Math.Abs(err) - thr;
            if (over > 0)
            {
                float b = Math.Clamp(ESPStrength, 0, 1) * brakeTorque * Math.Clamp(over * 2f, 0, 1);
                bool right = r > 0;
                // One wheel is braked to yaw the car the needed way: the outer front against
                // oversteer, the inner rear against understeer.
                if (oversteer) { if (right) espBrakeFL = b; else espBrakeFR = b; }
                else { if (rRef > 0) espBrakeRR = b; else espBrakeRL = b; }
                throttleCut = 1f - 0.6f * Math.Clamp(ESPStrength, 0, 1) * Math.Clamp(over * 2f, 0, 1);
            }
        }

        float kh = preset?.steeringHelper ?? 1f;
        // Scaling by the yaw inertia makes the correction an angular acceleration, so light and
        // heavy cars respond alike.
        float M = 0;
        if (steeringHelper && kh > 0)
            M -= kh * Iyaw * err * Math.Clamp(0.25f + steerHelperAngularVelStrength, 0, 1.25f);
        if (tractionHelper && oversteer)
            M -= Iyaw * err * 2f * Math.Clamp(tractionHelperStrength, 0, 1);
        if (M != 0 && float.IsFinite(M)) rigid.AddTorque(up * M);

        // nudge the velocity toward the heading (arcade grip), a few degrees per second at most
        if (steeringHelper && steerHelperLinearVelStrength > 0)
        {
            var v = rigid.velocity;
            var vUp = up * Vector3.Dot(v, up);
            var vFlat = v - vUp;
            float len = vFlat.Length();
            if (len > 3f)
            {
                // In reverse the tail is the target, or the velocity would be turned towards the
                // nose.
                var head = transform.forward * Math.Sign(forwardSpeed);
                head -= up * Vector3.Dot(head, up);
                if (head.LengthSquared() > 1e-6f)
                {
                    head = Vector3.Normalize(head);
                    float ang = Vec.SignedAngle(vFlat, head, up);
                    // The limit is 30 degrees per second times kh and the strength, so kh 1 and
                    // strength 0.1 allow 3. Below one degree the step shrinks further, which
                    // avoids hunting around the heading.
                    float step = Math.Clamp(ang, -1, 1) * Math.Min(Math.Abs(ang), 3f * kh * steerHelperLinearVelStrength * dt * 10f);
                    var rot = Quaternion.CreateFromAxisAngle(up, step * Mathf.Deg2Rad);
                    rigid.velocity = Vector3.Transform(vFlat, rot) + vUp;
                }
            }
        }
    }

    void AntiRoll()
    {
        Bar(FrontLeftWheelCollider, FrontRightWheelCollider, antiRollFrontHorizontal);
        Bar(RearLeftWheelCollider, RearRightWheelCollider, antiRollRearHorizontal);
        if (antiRollVertical > 0 && FrontLeftWheelCollider != null && FrontRightWheelCollider != null && RearLeftWheelCollider != null && RearRightWheelCollider != null)
        {
            float cf = (FrontLeftWheelCollider.wheelCollider.suspensionCompression + FrontRightWheelCollider.wheelCollider.suspensionCompression) / 2;
            float cr = (RearLeftWheelCollider.wheelCollider.suspensionCompression + RearRightWheelCollider.wheelCollider.suspensionCompression) / 2;
            if (FrontLeftWheelCollider.isGrounded && RearLeftWheelCollider.isGrounded)
            {
                float dF = antiRollVertical * (cf - cr);
                var up = transform.up;
                rigid.AddForceAtPosition(up * dF, FrontLeftWheelCollider.transform.position);
                rigid.AddForceAtPosition(-up * dF, RearLeftWheelCollider.transform.position);
            }
        }
    }

    /// <summary>
    /// Pushes the more compressed side up and the other down by the same amount, which resists roll
    /// without lifting the car: a k of 10000 and a difference of 0.05 give 500 each way. Both
    /// wheels must touch the ground.
    /// </summary>
    void Bar(CarWheel? left, CarWheel? right, float k)
    {
        if (left == null || right == null || k <= 0 || !left.isGrounded || !right.isGrounded) return;
        float dF = k * (left.wheelCollider.suspensionCompression - right.wheelCollider.suspensionCompression);
        var up = transform.up;
        rigid.AddForceAtPosition(up * dF, left.transform.position);
        rigid.AddForceAtPosition(-up * dF, right.transform.position);
    }

    void AirControl(float dt)
    {
        if (isGrounded) return;
        var preset = CarSettings.behaviorType == BehaviorType.Custom ? null : CarSettings.selectedBehaviorType;
        float damp = preset?.airAngularDamping ?? 0f, level = preset?.autoLevel ?? 0f;
        if (damp <= 0 && level <= 0) return;
        var w = rigid.angularVelocity;
        var up = transform.up;
        var yaw = Vector3.UnitY * Vector3.Dot(w, Vector3.UnitY);
        var pitchRoll = w - yaw;
        // The exponential can only shrink the tumbling, never reverse it, however long the step.
        // Yaw about the world's vertical is left alone.
        var dw = pitchRoll * (MathF.Exp(-damp * dt) - 1f);
        if (level > 0)
        {
            // A spring towards upright, with a natural frequency of 1.2 Hz at level 1. The cross
            // product is zero when the car is level and grows with the tilt.
            float kp = (2 * MathF.PI * 1.2f) * (2 * MathF.PI * 1.2f) * level;
            dw += Vector3.Cross(up, Vector3.UnitY) * kp * dt - pitchRoll * 2f * level * dt;
        }
        rigid.angularVelocity = w + dw;
    }

    void Aero(Vector3 v)
    {
        float sp = v.Length();
        if (sp < 1f) return;
        const float rho = 1.225f;
        // Multiplying v by its length gives drag that grows with the square of speed: an area of
        // 0.7 at 30 m/s makes about 386 N.
        rigid.AddForce(-v * (0.5f * rho * aeroDragArea * sp));
        if (downforceArea > 0 && isGrounded) rigid.AddForce(-transform.up * (0.5f * rho * downforceArea * sp * sp));
    }

    void Consumables(float dt)
    {
        // Settles between 20 at rest and 95 at maximum revs with a multiplier of 1, with a time
        // constant of about 20 s.
        float heatTarget = 20f + 75f * (engineRPM / Math.Max(1, maxEngineRPM)) * Math.Max(0, engineHeatMultiplier) * (engineRunning ? 1 : 0);
        engineHeat += (heatTarget - engineHeat) * Math.Min(1, dt * 0.05f);
        if (useFuelConsumption && engineRunning)
        {
            // The 0.02 is burnt even off the throttle; full throttle at maximum revs uses 1.02
            // times the rate.
            fuelTank = Math.Max(0, fuelTank - fuelConsumptionRate * (0.02f + gasInput * engineRPM / Math.Max(1, maxEngineRPM)) * dt);
            if (fuelTank <= 0) { fuelInput = 0; engineRunning = false; }
        }
        if (!useFuelConsumption && fuelInput <= 0 && fuelTank > 0) fuelInput = 1;
    }
}
