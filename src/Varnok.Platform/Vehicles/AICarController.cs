using System.Numerics;
using Varnok.Platform.Physics;

namespace Varnok.Platform.Vehicles;

public enum AIType { FollowWaypoints = 0, ChaseTarget = 1 }

/// <summary>
/// The driving AI: steers its car by pure pursuit toward the chase target or the next waypoint,
/// plans speed for the corner ahead, looks ahead with obstacle rays, and backs out when stuck.
/// It writes the car's inputs (the car takes external input while this is enabled).
/// </summary>
public sealed class AICarController : Behaviour
{
    public CarController carController = null!;
    public AIWaypointsContainer? waypointsContainer;
    public AIType aiType = AIType.ChaseTarget;

    // ---- mirrored state ----
    public int currentWaypoint;
    /// <summary>Within this radius an object tagged <see cref="targetTag"/> becomes the chase target (0 = off).</summary>
    public float detectorRadius;
    public bool ignoreWaypointNow;
    public int lap;
    public bool limitSpeed;
    /// <summary>Speed cap (km/h) when <see cref="limitSpeed"/> is set.</summary>
    public float maximumSpeed = 100f;
    public int nextWaypointPassRadius = 6;
    public int sideRayLength = 4, tightRayLength = 12, wideRayLength = 20;
    public bool smoothedSteer = true;
    public string targetTag = "Player";
    public int totalWaypointPassed;
    /// <summary>Drive into a chase target at speed instead of closing in gently and matching its pace (ramming).</summary>
    public bool ram;

    // ---- the barrier sensors' report (set by sensors on the car) ----
    public bool collideBarrier;
    public string collisionPoint = "";

    public int obstacleLayers = LayerMask.DefaultRaycastLayers;
    /// <summary>Tyre grip the speed planning assumes.</summary>
    public float gripEstimate = 1.0f;

    /// <summary>Drives backwards to get free (the stuck recovery).</summary>
    public bool reversing { get; private set; }
    public float stuckTimer { get; private set; }
    /// <summary>The AI's own pedal values before they are fed to the car.</summary>
    public float gasValue { get; private set; }
    public float brakeValue { get; private set; }

    /// <summary>Recoveries in a row that left the car where it got stuck; at <see cref="maxFailedRecoveries"/> it is put back at the nearest waypoint.</summary>
    public int failedRecoveries { get; private set; }
    public int maxFailedRecoveries = 3;
    /// <summary>Backs out after standing still for a while; off while creeping on purpose (into a bay).</summary>
    public bool stuckRecovery = true;
    /// <summary>Times the car was put back on the route.</summary>
    public int respawns { get; private set; }
    /// <summary>Raised after the car was put back on the route.</summary>
    public event Action<AICarController>? respawned;
    /// <summary>How far along the route the speed planning looks (waypoints and metres).</summary>
    public int planWaypoints = 6;
    public float planDistance = 160f;
    /// <summary>Speed (m/s) the look-ahead allows now for the corners coming up.</summary>
    public float plannedSpeed { get; private set; } = float.PositiveInfinity;

    float steerSmoothed, targetSpeed, targetDistance = float.MaxValue;
    Vector3 recoveryStart;
    bool recovering;
    Transform? detected;

    public override void Awake()
    {
        carController ??= GetComponent<CarController>()!;
        waypointsContainer ??= FindObjectOfType<AIWaypointsContainer>();
    }

    static T? FindObjectOfType<T>() where T : class => EngineObject.FindObjectOfType<T>();

    public override void OnEnable()
    {
        if (carController != null) { carController.externalController = true; carController.canControl = true; }
    }

    public override void OnDisable() => Park();
    public override void OnDestroy() => Park();

    void Park()
    {
        if (carController == null || carController.destroyed) return;
        carController.gasInput = 0; carController.brakeInput = 0; carController.steerInput = 0; carController.handbrakeInput = 1;
    }

    /// <summary>Where the AI is driving to now.</summary>
    public Vector3? TargetPoint()
    {
        var self = carController.transform.position;
        targetDistance = float.MaxValue;
        if (detectorRadius > 0 && !string.IsNullOrEmpty(targetTag))
        {
            detected = null;
            float best = detectorRadius * detectorRadius;
            foreach (var g in GameObject.FindGameObjectsWithTag(targetTag))
            {
                if (g.transform.root == carController.transform.root) continue;
                float d = (g.transform.position - self).LengthSquared();
                if (d < best) { best = d; detected = g.transform; }
            }
            if (detected != null) return Lead(detected);
        }
        var wc = waypointsContainer;
        if (aiType == AIType.ChaseTarget && wc?.target != null && !wc.target.destroyed) return Lead(wc.target);
        if (wc == null || wc.waypoints.Count == 0 || ignoreWaypointNow) return null;
        currentWaypoint = Math.Clamp(currentWaypoint, 0, wc.waypoints.Count - 1);
        var wp = wc.waypoints[currentWaypoint];
        if (wp == null) return null;
        var flat = wp.position - self; flat.Y = 0;
        if (flat.Length() < nextWaypointPassRadius)
        {
            currentWaypoint++;
            totalWaypointPassed++;
            if (currentWaypoint >= wc.waypoints.Count) { currentWaypoint = 0; lap++; }
            wp = wc.waypoints[currentWaypoint];
        }
        return wp.position;
    }

    /// <summary>Aims where a moving target will be, not where it is.</summary>
    Vector3 Lead(Transform t)
    {
        var rb = t.GetComponentInParent<Rigidbody>();
        var p = t.position;
        targetSpeed = rb != null ? rb.velocity.Length() : 0f;
        float dist = (p - carController.transform.position).Length();
        targetDistance = dist;
        if (rb == null) return p;
        float lead = Math.Clamp(dist / Math.Max(carController.rigid.velocity.Length(), 5f), 0, 1.5f);
        return p + rb.velocity * lead;
    }

    public override void FixedUpdate()
    {
        var car = carController;
        if (car == null || car.destroyed || car.rigid == null) return;
        car.externalController = true;
        float dt = Time.fixedDeltaTime;
        var T = car.transform;
        var v = car.rigid.velocity;
        float speedMs = v.Length();
        float kmh = speedMs * 3.6f;
        float localFwd = Vector3.Dot(v, T.forward);

        // stuck recovery
        bool slow = kmh <= 5f && localFwd < 1f && stuckRecovery;
        if (!stuckRecovery) { reversing = false; stuckTimer = 0; }
        if (slow || (collideBarrier && collisionPoint == "Front")) stuckTimer += dt;
        if (recovering && Flat(T.position - recoveryStart).Length() > 15f) { recovering = false; failedRecoveries = 0; }
        if (!reversing && stuckTimer >= 2f)
        {
            // stuck again where the last recovery began: that one failed
            // (standing by a stopped target it is waiting, not stuck; and without a route there is nowhere to go back to)
            bool waiting = targetDistance < 12f;
            if (recovering && !waiting && Flat(T.position - recoveryStart).Length() < 5f) failedRecoveries++;
            bool route = waypointsContainer != null && waypointsContainer.waypoints.Count > 0;
            if (failedRecoveries >= maxFailedRecoveries && route) { Respawn(); return; }
            reversing = true;
            recovering = true;
            recoveryStart = T.position;
        }
        if (stuckTimer >= 4f || kmh >= 25f) { reversing = false; stuckTimer = 0; }

        var aim = TargetPoint();
        float steer = 0, gas = 0, brake = 0;
        if (aim is { } a)
        {
            var local = T.InverseTransformPoint(a);
            float dist = new Vector2(local.X, local.Z).Length();
            float alpha = MathF.Atan2(local.X, local.Z);
            float L = 2.7f;
            float Ld = Math.Clamp(0.6f * speedMs + 5f, 5f, 35f);
            float delta = MathF.Atan(2f * L * MathF.Sin(alpha) / Math.Max(Ld, Math.Min(dist, Ld))) * Mathf.Rad2Deg;
            float limit = Math.Max(1f, car.SteerLimit());
            steer = Math.Clamp(delta / limit, -1, 1);
            if (MathF.Abs(alpha) > MathF.PI * 0.5f) steer = MathF.Sign(alpha); // behind us: full lock

            // corner speed: the arc to the aim point, v = √(μ g R)
            float sinA = Math.Abs(MathF.Sin(alpha));
            float R = sinA > 1e-3f ? dist / (2f * sinA) : 1e4f;
            float vAllow = MathF.Sqrt(gripEstimate * 0.85f * 9.81f * Math.Max(R, 3f));
            float vMax = (limitSpeed ? maximumSpeed : car.maxspeed) / 3.6f;
            float vWant = Math.Min(vAllow, vMax);
            bool onRoute = detected == null && !(aiType == AIType.ChaseTarget && waypointsContainer?.target != null);
            plannedSpeed = onRoute ? PlanSpeed(T.position) : float.PositiveInfinity;
            vWant = Math.Min(vWant, plannedSpeed);
            bool chasing = aiType == AIType.ChaseTarget && (detected != null || waypointsContainer?.target != null);
            // close in and hit, but match a slow target instead of bulldozing it down the road
            // (measured to the target itself, not to the lead point ahead of it)
            float td = targetDistance;
            if (ram) { }
            else if (chasing && td < 6.5f && targetSpeed < 3f) vWant = 0;
            else if (chasing && td < 12f) vWant = Math.Min(vWant, Math.Max(3f, Math.Min(td, targetSpeed + 2f)));
            float err = vWant - speedMs;
            gas = vWant <= 0 ? 0 : Math.Clamp(err * 0.35f, 0, 1);
            brake = vWant <= 0 ? 1 : Math.Clamp(-err * 0.25f, 0, 1);
        }
        else brake = 1;

        Avoid(car, speedMs, ref steer, ref gas, ref brake);

        if (smoothedSteer) steerSmoothed += (steer - steerSmoothed) * Math.Min(1, dt * 8f);
        else steerSmoothed = steer;
        gasValue = gas; brakeValue = brake;

        // brake feed: which AI pedal reaches the car's brake; barrier contact decides by the sensor
        float back = collideBarrier ? (collisionPoint == "Back" ? brake : gas) : (reversing ? gas : brake);
        if (reversing)
        {
            // back out with opposite lock
            if (car.direction > 0) { car.gasInput = 0; car.brakeInput = 1; }
            else { car.gasInput = Math.Max(back, 0.6f); car.brakeInput = 0; }
            car.steerInput = -steerSmoothed;
        }
        else
        {
            if (car.direction < 0) { car.gasInput = 0; car.brakeInput = 1; } // stop backing, then forward
            else { car.gasInput = gas; car.brakeInput = back; }
            car.steerInput = steerSmoothed;
        }
        car.handbrakeInput = 0;
        car.boostInput = 0;
    }

    /// <summary>
    /// The fastest speed now from which every corner over the next waypoints can still be made: each corner's
    /// limit v = √(μ g R) (μ with a margin, R through the waypoint and its neighbours), raised by what braking
    /// over the road to it takes off (v² = v_c² + 2 μ g d). Infinite without a route of three points.
    /// </summary>
    public float PlanSpeed(Vector3 from)
    {
        var wc = waypointsContainer;
        if (wc == null || wc.waypoints.Count < 3) return float.PositiveInfinity;
        var wps = wc.waypoints;
        int n = wps.Count;
        float mu = gripEstimate * 0.85f, g = 9.81f;
        float best = float.PositiveInfinity, d = 0;
        var prev = Flat(from);
        int cur = Math.Clamp(currentWaypoint, 0, n - 1);
        for (int k = 0; k < Math.Min(planWaypoints, n); k++)
        {
            var wi = wps[(cur + k) % n]; var wn = wps[(cur + k + 1) % n];
            if (wi == null || wn == null) break;
            var pi = Flat(wi.position); var pn = Flat(wn.position);
            d += (pi - prev).Length();
            if (d > planDistance) break;
            float R = Circumradius(prev, pi, pn);
            float vCorner = MathF.Sqrt(mu * g * Math.Max(R, 3f));
            best = Math.Min(best, MathF.Sqrt(vCorner * vCorner + 2f * mu * g * d));
            prev = pi;
        }
        return best;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    static float Circumradius(Vector3 a, Vector3 b, Vector3 c)
    {
        float ab = (b - a).Length(), bc = (c - b).Length(), ca = (a - c).Length();
        float cross = Math.Abs(Vector3.Cross(b - a, c - a).Y);
        if (cross < 1e-3f || ab < 0.5f || bc < 0.5f) return 1e4f;
        return ab * bc * ca / (2f * cross);
    }

    /// <summary>Puts the car back on the route at the waypoint nearest to it, facing the next one (in place if there is no route).</summary>
    public void Respawn()
    {
        var car = carController;
        reversing = false; stuckTimer = 0; failedRecoveries = 0; recovering = false;
        var wc = waypointsContainer;
        int i = wc?.Nearest(car.transform.position) ?? -1;
        if (wc != null && i >= 0)
        {
            var p = wc.waypoints[i].position;
            var next = wc.waypoints[(i + 1) % wc.waypoints.Count];
            var dir = next != null ? Flat(next.position - p) : Flat(car.transform.forward);
            float yaw = dir.LengthSquared() > 1e-4f ? MathF.Atan2(dir.X, dir.Z) : 0f;
            car.transform.SetPositionAndRotation(p, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
            currentWaypoint = (i + 1) % wc.waypoints.Count;
        }
        car.ResetCar();
        steerSmoothed = 0;
        respawns++;
        respawned?.Invoke(this);
    }

    void Avoid(CarController car, float speedMs, ref float steer, ref float gas, ref float brake)
    {
        var T = car.transform;
        var up = T.up; var fwd = T.forward;
        var origin = T.position + up * 0.6f + fwd * 2.3f;
        var rb = car.rigid;
        float wide = Math.Max(wideRayLength, 1.6f * speedMs);
        float push = 0;
        bool centreHit = Ray(origin, fwd, wide, rb, out float centreDist);
        foreach (var (ang, len, w) in new[] { (-25f, (float)tightRayLength, 1f), (25f, (float)tightRayLength, 1f), (-70f, (float)sideRayLength, 0.6f), (70f, (float)sideRayLength, 0.6f), (-10f, wide * 0.8f, 0.5f), (10f, wide * 0.8f, 0.5f) })
        {
            // angled rays toe in from the bumper corners so near obstacles stay in view
            var dir = Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(up, ang * Mathf.Deg2Rad));
            var from = origin + T.right * (ang < 0 ? -0.8f : 0.8f);
            if (Ray(from, dir, len, rb, out float d)) push -= MathF.Sign(ang) * w * (1f - d / len);
        }
        if (centreHit)
        {
            // pick the freer side when something is dead ahead
            float f = 1f - centreDist / wide;
            if (Math.Abs(push) < 0.05f) push = steer >= 0 ? 0.8f * f : -0.8f * f;
            else push += MathF.Sign(push) * f;
            float stop = speedMs * speedMs / (2f * gripEstimate * 9.81f) + 3f;
            if (centreDist < stop && speedMs > 3f) { brake = Math.Max(brake, 0.7f); gas = Math.Min(gas, 0.2f); }
        }
        steer = Math.Clamp(steer + push * 1.5f, -1, 1);
    }

    bool Ray(Vector3 from, Vector3 dir, float len, Rigidbody rb, out float dist)
    {
        dist = len;
        if (!Varnok.Platform.Physics.Physics.RaycastInternal(from, dir, out var hit, len, obstacleLayers, QueryTriggerInteraction.Ignore, rb)) return false;
        // ground and gentle slopes are not obstacles
        if (Vector3.Dot(hit.normal, Vector3.UnitY) > 0.7f) return false;
        if (detected != null && hit.transform.root == detected.root) return false;
        if (waypointsContainer?.target is { } tg && hit.transform.root == tg.root) return false;
        dist = hit.distance;
        return true;
    }
}
