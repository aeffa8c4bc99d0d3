/*
 * Mirrors a car controller in plain fields and carries that mirror through a flat list of values.
 * Init or initOnNewMaster binds the car; initValues then caches its components and takes the first
 * capture. To send, getVehicleValues refreshes the mirror and writeState lists it; to receive,
 * readState fills the mirror, and apply and applyAi hand it to the controllers. A value is known
 * by its place alone, so writeState and readState have to change together, in the same order and
 * with the same types. Position, rotation and velocity are read from the car itself when written.
 */
using Varnok.Net;
using Varnok.Platform.Vehicles;

/// <summary>
/// A networked car: the controller values that travel in the stream, in the stream's order, and how they
/// are captured from the controller, written, read back and given to a controller again. The owner's
/// <see cref="LocalVehicle"/> writes, every other client's <see cref="RemoteVehicle"/> reads.
/// </summary>
public abstract class VehicleBehaviour : AbstractBehaviourScript
{
    public bool isMine;
    public CarController? carController;
    public CarWheel[] wheelColliders = Array.Empty<CarWheel>();
    public Rigidbody? rigid;
    /// <summary>
    /// What readState last took for the body. apply does not touch these three, so the code that
    /// reads the stream has to move the car itself.
    /// </summary>
    public Vector3 correctPlayerPos;
    public Quaternion correctPlayerRot = Quaternion.Identity;
    public Vector3 currentVelocity;
    /// <summary>Engine time of the last complete read.</summary>
    public float updateTime;

    public float gasInput, brakeInput, steerInput, handbrakeInput, boostInput, clutchInput, idleInput;
    public int gear, direction = 1;
    public bool changingGear, semiAutomaticGear;
    public float fuelInput = 1;
    public bool engineRunning;
    /// <summary>
    /// One camber per entry of wheelColliders, matched by index.
    /// </summary>
    public float[] cambers = Array.Empty<float>();
    public bool applyEngineTorqueToExtraRearWheelColliders;
    public WheelType _wheelTypeChoise;
    public float biasedWheelTorque;
    public bool canGoReverseNow;
    public float engineTorque, brakeTorque, minEngineRPM, maxEngineRPM, engineInertia;
    public bool useRevLimiter, useExhaustFlame, useClutchMarginAtFirstGear;
    public float highspeedsteerAngle, highspeedsteerAngleAtspeed, antiRollFrontHorizontal, antiRollRearHorizontal, antiRollVertical, maxspeed, engineHeat, engineHeatMultiplier;
    public int totalGears;
    public float gearShiftingDelay, gearShiftingThreshold, clutchInertia;
    public bool NGear;
    public float launched;
    public bool ABS, TCS, ESP, steeringHelper, tractionHelper, applyCounterSteering, useNOS, useTurbo, lowBeamHeadLightsOn, highBeamHeadLightsOn;
    public IndicatorsOn indicatorsOn;

    /// <summary>
    /// Looked up by initValues when the car is a bot. The fields below mirror it and travel last in
    /// the stream.
    /// </summary>
    public AICarController? aiCarController;
    public int currentWaypoint;
    public float detectorRadius;
    public bool ignoreWaypointNow;
    public int lap;
    public bool limitSpeed;
    public float maximumSpeed;
    public int nextWaypointPassRadius, sideRayLength;
    public bool smoothedSteer;
    public string targetTag = "";
    public int tightRayLength, totalWaypointPassed, wideRayLength;

    /// <summary>Whether this car is the arena's bot (set by <see cref="Init"/>).</summary>
    public bool isBot;

    /// <summary>
    /// The object has to be set before initValues, which returns at once without one. Health starts
    /// at 100 in the arena; in other game types it keeps the value it had.
    /// </summary>
    public virtual VehicleBehaviour Init(GameObject target, bool isBot)
    {
        synchronisableObject = target;
        this.isBot = isBot;
        initValues(isBot);
        if (GameManager.Instance.gameType == Enums.GameType.Arena) health = 100;
        return this;
    }

    /// <summary>The car's death explosion, on every client that sees it die.</summary>
    protected void explode()
    {
        // The effect itself is left to ArenaPlayerScript.onDeath; with the car gone, or without
        // that script on it, nothing happens.
        var car = synchronisableObject;
        if (car != null) car.GetComponent<ArenaPlayerScript>()?.onDeath();
    }

    /// <summary>
    /// Differs from Init in the health: it comes from the caller in every game type, so an arena
    /// car that was down to 40 stays at 40 instead of going back to 100.
    /// </summary>
    public virtual VehicleBehaviour initOnNewMaster(GameObject target, bool isBot, float health)
    {
        synchronisableObject = target;
        this.isBot = isBot;
        initValues(isBot);
        this.health = health;
        return this;
    }

    public void initValues(bool isBot)
    {
        var car = synchronisableObject;
        if (car == null) return;
        // The lookups run once and their results are kept. A car found without a controller or
        // without wheels is searched again on the next call.
        if (carController == null || wheelColliders.Length == 0)
        {
            carController = car.GetComponent<CarController>();
            if (isBot) aiCarController = car.GetComponent<AICarController>();
            carController?.SetFuelConsumption(false);
            // Cambers travel by index into this array, so the order found here decides which wheel
            // gets which value.
            wheelColliders = car.GetComponentsInChildren<CarWheel>(true);
            rigid = car.GetComponent<Rigidbody>();
            cambers = new float[wheelColliders.Length];
        }
        getVehicleValues(isBot);
        // The invariant culture gives the same digits whatever the client's language: "Car" with
        // view id 1002 becomes "Car1002".
        if (nexoView != null) car.name = car.name + nexoView.ViewId.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Refreshes the mirror from the live car. A part whose component is missing is skipped and its
    /// fields keep their last values. The position and rotation taken here are also what remains
    /// when a read brings null for them.
    /// </summary>
    public void getVehicleValues(bool isBot)
    {
        var car = synchronisableObject;
        if (car != null) { correctPlayerPos = car.transform.position; correctPlayerRot = car.transform.rotation; }
        if (carController != null) capture(carController);
        for (int i = 0; i < wheelColliders.Length && i < cambers.Length; i++) cambers[i] = wheelColliders[i].camber;
        if (isBot && aiCarController != null) captureAi(aiCarController);
    }

    /// <summary>
    /// Wheel cambers are not taken here but in getVehicleValues, although apply does write them. A
    /// value added here also needs its place in apply, writeState and readState, or it does not
    /// reach the other clients.
    /// </summary>
    public void capture(CarController c)
    {
        gasInput = c.gasInput; brakeInput = c.brakeInput; steerInput = c.steerInput; handbrakeInput = c.handbrakeInput;
        boostInput = c.boostInput; clutchInput = c.clutchInput; idleInput = c.idleInput;
        gear = c.gear; direction = c.direction; changingGear = c.changingGear; semiAutomaticGear = c.semiAutomaticGear;
        fuelInput = c.fuelInput; engineRunning = c.engineRunning;
        lowBeamHeadLightsOn = c.lowBeamHeadLightsOn; highBeamHeadLightsOn = c.highBeamHeadLightsOn; indicatorsOn = c.indicatorsOn;
        applyEngineTorqueToExtraRearWheelColliders = c.applyEngineTorqueToExtraRearWheelColliders;
        _wheelTypeChoise = c._wheelTypeChoise; biasedWheelTorque = c.biasedWheelTorque; canGoReverseNow = c.canGoReverseNow;
        engineTorque = c.engineTorque; brakeTorque = c.brakeTorque; minEngineRPM = c.minEngineRPM; maxEngineRPM = c.maxEngineRPM; engineInertia = c.engineInertia;
        useRevLimiter = c.useRevLimiter; useExhaustFlame = c.useExhaustFlame; useClutchMarginAtFirstGear = c.useClutchMarginAtFirstGear;
        highspeedsteerAngle = c.highspeedsteerAngle; highspeedsteerAngleAtspeed = c.highspeedsteerAngleAtspeed;
        antiRollFrontHorizontal = c.antiRollFrontHorizontal; antiRollRearHorizontal = c.antiRollRearHorizontal; antiRollVertical = c.antiRollVertical;
        maxspeed = c.maxspeed; engineHeat = c.engineHeat; engineHeatMultiplier = c.engineHeatMultiplier;
        totalGears = c.totalGears; gearShiftingDelay = c.gearShiftingDelay; gearShiftingThreshold = c.gearShiftingThreshold; clutchInertia = c.clutchInertia;
        NGear = c.NGear; launched = c.launched;
        ABS = c.ABS; TCS = c.TCS; ESP = c.ESP; steeringHelper = c.steeringHelper; tractionHelper = c.tractionHelper;
        applyCounterSteering = c.applyCounterSteering; useNOS = c.useNOS; useTurbo = c.useTurbo;
    }

    void captureAi(AICarController ai)
    {
        currentWaypoint = ai.currentWaypoint; detectorRadius = ai.detectorRadius; ignoreWaypointNow = ai.ignoreWaypointNow; lap = ai.lap;
        // The three ray lengths and the pass radius travel as whole numbers; the cast drops the
        // fraction, so 9.7 arrives as 9.
        limitSpeed = ai.limitSpeed; maximumSpeed = ai.maximumSpeed; nextWaypointPassRadius = (int)ai.nextWaypointPassRadius;
        // A null tag becomes an empty string because the reader accepts only a real string in this
        // place; a null would end the whole read.
        sideRayLength = (int)ai.sideRayLength; smoothedSteer = ai.smoothedSteer; targetTag = ai.targetTag ?? "";
        tightRayLength = (int)ai.tightRayLength; totalWaypointPassed = ai.totalWaypointPassed; wideRayLength = (int)ai.wideRayLength;
    }

    /// <summary>Gives the mirrored values to a controller (the remote copy's own).</summary>
    public void apply(CarController c)
    {
        c.gasInput = gasInput; c.brakeInput = brakeInput; c.steerInput = steerInput; c.handbrakeInput = handbrakeInput;
        c.boostInput = boostInput; c.clutchInput = clutchInput; c.idleInput = idleInput;
        // The gear count goes first, since the clamp of the gear below uses the controller's
        // count. A mirrored count of zero or less is not applied and the controller keeps its own.
        if (totalGears > 0) c.totalGears = totalGears;
        // With 6 gears a mirrored gear of 9 becomes 5 and -1 becomes 0; a controller with no gears
        // gets 0. The direction is reduced to its sign, with 0 counting as forward.
        c.gear = Math.Clamp(gear, 0, Math.Max(0, c.totalGears - 1)); c.direction = direction < 0 ? -1 : 1;
        c.changingGear = changingGear; c.semiAutomaticGear = semiAutomaticGear;
        c.fuelInput = fuelInput; c.engineRunning = engineRunning;
        c.lowBeamHeadLightsOn = lowBeamHeadLightsOn; c.highBeamHeadLightsOn = highBeamHeadLightsOn; c.indicatorsOn = indicatorsOn;
        c.applyEngineTorqueToExtraRearWheelColliders = applyEngineTorqueToExtraRearWheelColliders;
        c._wheelTypeChoise = _wheelTypeChoise; c.biasedWheelTorque = biasedWheelTorque; c.canGoReverseNow = canGoReverseNow;
        c.engineTorque = engineTorque; c.brakeTorque = brakeTorque; c.minEngineRPM = minEngineRPM; c.maxEngineRPM = maxEngineRPM; c.engineInertia = engineInertia;
        c.useRevLimiter = useRevLimiter; c.useExhaustFlame = useExhaustFlame; c.useClutchMarginAtFirstGear = useClutchMarginAtFirstGear;
        c.highspeedsteerAngle = highspeedsteerAngle; c.highspeedsteerAngleAtspeed = highspeedsteerAngleAtspeed;
        c.antiRollFrontHorizontal = antiRollFrontHorizontal; c.antiRollRearHorizontal = antiRollRearHorizontal; c.antiRollVertical = antiRollVertical;
        c.maxspeed = maxspeed; c.engineHeat = engineHeat; c.engineHeatMultiplier = engineHeatMultiplier;
        c.gearShiftingDelay = gearShiftingDelay; c.gearShiftingThreshold = gearShiftingThreshold; c.clutchInertia = clutchInertia;
        c.NGear = NGear; c.launched = launched;
        c.ABS = ABS; c.TCS = TCS; c.ESP = ESP; c.steeringHelper = steeringHelper; c.tractionHelper = tractionHelper;
        c.applyCounterSteering = applyCounterSteering; c.useNOS = useNOS; c.useTurbo = useTurbo;
        // These are the wheels cached by initValues, not ones looked up from the controller passed
        // in, so that controller should belong to the same car. Both lengths are checked because
        // both arrays are public and can be replaced.
        for (int i = 0; i < wheelColliders.Length && i < cambers.Length; i++) wheelColliders[i].camber = cambers[i];
    }

    /// <summary>
    /// Hands over whatever the mirror holds. After a read with readAi false, that is still the last
    /// capture or the last full AI read.
    /// </summary>
    public void applyAi(AICarController ai)
    {
        ai.currentWaypoint = currentWaypoint; ai.detectorRadius = detectorRadius; ai.ignoreWaypointNow = ignoreWaypointNow; ai.lap = lap;
        ai.limitSpeed = limitSpeed; ai.maximumSpeed = maximumSpeed; ai.nextWaypointPassRadius = nextWaypointPassRadius;
        ai.sideRayLength = sideRayLength; ai.smoothedSteer = smoothedSteer; ai.targetTag = targetTag;
        ai.tightRayLength = tightRayLength; ai.totalWaypointPassed = totalWaypointPassed; ai.wideRayLength = wideRayLength;
    }

    // ---- the stream ----

    /// <summary>
    /// Writes the state in the stream's order. The cambers go as a count and then the values, so that a
    /// reader with another number of wheels keeps its place in the rest of the stream.
    /// </summary>
    public void writeState(List<object?> o, bool arena)
    {
        // Writer and reader must agree on this flag, as health shifts all that follows. If only
        // the reader expects it, health takes the gas value, each input takes its neighbour's, and
        // the read fails when idleInput meets the integer gear.
        if (arena) o.Add(health);
        o.Add(gasInput); o.Add(brakeInput); o.Add(steerInput); o.Add(handbrakeInput); o.Add(boostInput); o.Add(clutchInput); o.Add(idleInput);
        o.Add(gear); o.Add(direction); o.Add(changingGear); o.Add(semiAutomaticGear); o.Add(fuelInput); o.Add(engineRunning);
        // Enums are sent as int because the reader tests for exactly that type, and a boxed enum
        // does not pass as an int.
        o.Add(lowBeamHeadLightsOn); o.Add(highBeamHeadLightsOn); o.Add((int)indicatorsOn);
        // Sixteen values come before this count, or seventeen with health. With 4 wheels and no
        // health the count is at index 16, the cambers at 17 to 20, and the next block starts at
        // 21.
        o.Add(cambers.Length);
        foreach (var c in cambers) o.Add(c);
        o.Add(applyEngineTorqueToExtraRearWheelColliders); o.Add((int)_wheelTypeChoise); o.Add(biasedWheelTorque); o.Add(canGoReverseNow);
        o.Add(engineTorque); o.Add(brakeTorque); o.Add(minEngineRPM); o.Add(maxEngineRPM); o.Add(engineInertia);
        o.Add(useRevLimiter); o.Add(useExhaustFlame); o.Add(useClutchMarginAtFirstGear);
        o.Add(highspeedsteerAngle); o.Add(highspeedsteerAngleAtspeed); o.Add(antiRollFrontHorizontal); o.Add(antiRollRearHorizontal);
        o.Add(antiRollVertical); o.Add(maxspeed); o.Add(engineHeat); o.Add(engineHeatMultiplier);
        o.Add(totalGears); o.Add(gearShiftingDelay); o.Add(gearShiftingThreshold); o.Add(clutchInertia);
        o.Add(NGear); o.Add(launched);
        o.Add(ABS); o.Add(TCS); o.Add(ESP); o.Add(steeringHelper); o.Add(tractionHelper); o.Add(applyCounterSteering); o.Add(useNOS); o.Add(useTurbo);
        var car = synchronisableObject;
        // A missing car or body still adds a null, so the later values keep their places.
        o.Add(car != null ? car.transform.position : null);
        o.Add(car != null ? car.transform.rotation : null);
        o.Add(rigid != null ? rigid.velocity : null);
        // Written for every car, bot or not. Being last, these values can be left unread without
        // disturbing anything before them.
        o.Add(currentWaypoint); o.Add(detectorRadius); o.Add(ignoreWaypointNow); o.Add(lap); o.Add(limitSpeed); o.Add(maximumSpeed);
        o.Add(nextWaypointPassRadius); o.Add(sideRayLength); o.Add(smoothedSteer); o.Add(targetTag); o.Add(tightRayLength);
        o.Add(totalWaypointPassed); o.Add(wideRayLength);
    }

    /// <summary>
    /// Reads a state written by <see cref="writeState"/>. A value of the wrong type ends the read (false); a
    /// number that is not finite is dropped and the field keeps its value, so it never reaches physics.
    /// </summary>
    public bool readState(IReadOnlyList<object?> v, bool arena, bool readAi)
    {
        var r = new StateReader(v);
        if (arena) { if (!r.f(ref health)) return false; }
        // The && chain reads in stream order and stops at the first failure. Fields read before
        // that point keep their new values, so a false result can leave the mirror partly updated.
        if (!(r.f(ref gasInput) && r.f(ref brakeInput) && r.f(ref steerInput) && r.f(ref handbrakeInput) && r.f(ref boostInput) && r.f(ref clutchInput) && r.f(ref idleInput))) return false;
        if (!(r.i(ref gear) && r.i(ref direction) && r.b(ref changingGear) && r.b(ref semiAutomaticGear) && r.f(ref fuelInput) && r.b(ref engineRunning))) return false;
        int ind = (int)indicatorsOn;
        if (!(r.b(ref lowBeamHeadLightsOn) && r.b(ref highBeamHeadLightsOn) && r.i(ref ind))) return false;
        // An undefined number leaves the indicators as they were, and the read goes on.
        if (Enum.IsDefined((IndicatorsOn)ind)) indicatorsOn = (IndicatorsOn)ind;
        int count = 0;
        // The count is compared with what is left after it, so a negative or oversized one is
        // refused before the loop starts.
        if (!r.i(ref count) || count < 0 || count > r.remaining) return false;
        for (int k = 0; k < count; k++)
        {
            // Every camber sent is consumed, even without a wheel for it. With 6 sent and 4 wheels
            // here, the last two are read and dropped; with 4 sent and 6 wheels, the last two
            // wheels keep their cambers. Starting from the old value lets a non-finite number
            // change nothing.
            float c = k < cambers.Length ? cambers[k] : 0;
            if (!r.f(ref c)) return false;
            if (k < cambers.Length) cambers[k] = c;
        }
        int layout = (int)_wheelTypeChoise;
        if (!(r.b(ref applyEngineTorqueToExtraRearWheelColliders) && r.i(ref layout) && r.f(ref biasedWheelTorque) && r.b(ref canGoReverseNow))) return false;
        if (Enum.IsDefined((WheelType)layout)) _wheelTypeChoise = (WheelType)layout;
        if (!(r.f(ref engineTorque) && r.f(ref brakeTorque) && r.f(ref minEngineRPM) && r.f(ref maxEngineRPM) && r.f(ref engineInertia))) return false;
        if (!(r.b(ref useRevLimiter) && r.b(ref useExhaustFlame) && r.b(ref useClutchMarginAtFirstGear))) return false;
        if (!(r.f(ref highspeedsteerAngle) && r.f(ref highspeedsteerAngleAtspeed) && r.f(ref antiRollFrontHorizontal) && r.f(ref antiRollRearHorizontal)
              && r.f(ref antiRollVertical) && r.f(ref maxspeed) && r.f(ref engineHeat) && r.f(ref engineHeatMultiplier))) return false;
        if (!(r.i(ref totalGears) && r.f(ref gearShiftingDelay) && r.f(ref gearShiftingThreshold) && r.f(ref clutchInertia) && r.b(ref NGear) && r.f(ref launched))) return false;
        if (!(r.b(ref ABS) && r.b(ref TCS) && r.b(ref ESP) && r.b(ref steeringHelper) && r.b(ref tractionHelper) && r.b(ref applyCounterSteering) && r.b(ref useNOS) && r.b(ref useTurbo))) return false;
        if (!(r.v3(ref correctPlayerPos) && r.q(ref correctPlayerRot) && r.v3(ref currentVelocity))) return false;
        // With readAi false the AI values stay unread at the end of the list, and the read still
        // counts as complete.
        if (readAi)
        {
            if (!(r.i(ref currentWaypoint) && r.f(ref detectorRadius) && r.b(ref ignoreWaypointNow) && r.i(ref lap) && r.b(ref limitSpeed) && r.f(ref maximumSpeed)
                  && r.i(ref nextWaypointPassRadius) && r.i(ref sideRayLength) && r.b(ref smoothedSteer) && r.s(ref targetTag) && r.i(ref tightRayLength)
                  && r.i(ref totalWaypointPassed) && r.i(ref wideRayLength))) return false;
        }
        // Reached only when every expected value was read, so after a failed read the time still
        // belongs to the last complete one.
        updateTime = Time.time;
        return true;
    }

    /// <summary>Reads typed values in order; none of them throws.</summary>
    struct StateReader(IReadOnlyList<object?> v)
    {
        /// <summary>
        /// The read position lives in the struct itself, so the reader must stay in one mutable
        /// local; a copy would advance on its own.
        /// </summary>
        int at;
        public readonly int remaining => v.Count - at;

        /// <summary>
        /// The ok flag tells the end of the list from a null that was really sent; both return
        /// null.
        /// </summary>
        object? next(out bool ok)
        {
            ok = at < v.Count;
            return ok ? v[at++] : null;
        }

        /// <summary>
        /// Needs a boxed float: an int 1 or a double 1.0 ends the read. A NaN or infinity is
        /// consumed and reported as success, so the next value is still read from its own place.
        /// </summary>
        public bool f(ref float x)
        {
            var o = next(out bool ok);
            if (!ok || o is not float f) return false;
            if (float.IsFinite(f)) x = f;
            return true;
        }

        public bool i(ref int x) => take(ref x);
        public bool b(ref bool x) => take(ref x);
        public bool s(ref string x) => take(ref x);

        /// <summary>
        /// The type has to match exactly, without conversion: an int 1 is no bool, and null fits
        /// none of the three types used here.
        /// </summary>
        bool take<T>(ref T x)
        {
            var o = next(out bool ok);
            if (!ok || o is not T n) return false;
            x = n;
            return true;
        }

        /// <summary>No value (the writer's car is gone) keeps the last one.</summary>
        public bool v3(ref Vector3 x)
        {
            var o = next(out bool ok);
            if (!ok) return false;
            if (o == null) return true;
            if (o is not Vector3 n) return false;
            // One bad component drops the whole vector, so an old position is never mixed with
            // parts of a new one.
            if (float.IsFinite(n.X) && float.IsFinite(n.Y) && float.IsFinite(n.Z)) x = n;
            return true;
        }

        public bool q(ref Quaternion x)
        {
            var o = next(out bool ok);
            if (!ok) return false;
            if (o == null) return true;
            if (o is not Quaternion n) return false;
            // Normalising a quaternion of nearly zero length would give no usable rotation, so the
            // old one stays. Otherwise the length is brought to 1: (0, 0, 0, 2) becomes (0, 0, 0,
            // 1).
            float len = n.Length();
            if (float.IsFinite(len) && len > 1e-3f) x = Quaternion.Normalize(n);
            return true;
        }
    }
}
