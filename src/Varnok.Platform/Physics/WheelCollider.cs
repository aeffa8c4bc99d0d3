using System.Numerics;

namespace Varnok.Platform.Physics;

/// <summary>
/// A wheel that is not a solid: before every physics sub-step it casts down its suspension, pushes
/// the car's body up with spring and damper, and applies slip-based tyre forces at the contact.
/// The suspension hangs from <see cref="center"/> (full bump) down by <see cref="suspensionDistance"/>.
/// </summary>
public sealed class WheelCollider : Collider, IPhysicsStepListener
{
    public float radius = 0.34f;
    public float suspensionDistance = 0.2f;
    public JointSpring suspensionSpring = new(35000f, 4500f, 0.5f);
    /// <summary>Wheel, tyre and brake disc (kg); sets the spin inertia with the radius.</summary>
    public float mass = 20f;
    public Vector3 center;
    /// <summary>How far above the contact the tyre forces act; higher means less body roll.</summary>
    public float forceAppPointDistance = 0.15f;
    public WheelFrictionCurve forwardFriction = WheelFrictionCurve.DefaultForward;
    public WheelFrictionCurve sidewaysFriction = WheelFrictionCurve.DefaultSideways;
    public int groundLayers = LayerMask.DefaultRaycastLayers;
    public WheelCastMode castMode = WheelCastMode.Ray;

    /// <summary>Drive torque at the wheel (N·m); negative drives backwards.</summary>
    public float motorTorque;
    /// <summary>Friction torque of the brake (N·m, never negative).</summary>
    public float brakeTorque;
    /// <summary>Degrees about the car's up axis; positive turns right.</summary>
    public float steerAngle;
    /// <summary>Static camber in degrees (negative: top leans in). Tilts the model and changes grip.</summary>
    public float camber;

    /// <summary>Optional visual model that follows travel, steer, camber and spin.</summary>
    public Transform? wheelModel;

    // ---- assists and modifiers the car controller sets ----
    /// <summary>Anti-lock: brake torque is eased when the slip ratio goes below −threshold (0 = off).</summary>
    public float antiLockSlip;
    /// <summary>Traction limit: drive torque is eased when the slip ratio goes above it (0 = off).</summary>
    public float tractionSlipLimit;
    /// <summary>Lateral and longitudinal grip multipliers (behaviour presets, handbrake).</summary>
    public float sidewaysGrip = 1f, forwardGrip = 1f;
    /// <summary>Extra spin inertia coupled to this wheel (engine and gearbox through the clutch).</summary>
    public float extraInertia;

    // ---- state ----
    float omega;            // rad/s
    float rotationDeg;      // visual spin
    float compression;      // m, 0 extended .. travel
    bool grounded;
    WheelHit hit;
    float sprung;
    Rigidbody? body;
    float lastKappa, lastAlpha, absScale = 1f, tcsScale = 1f;
    bool anchored; Vector3 anchor;

    internal override bool HasShape => false;
    internal override void BuildShapes(List<Jitter2.Collision.Shapes.RigidBodyShape> into, in Vector3 offset, in Quaternion rotation, in Vector3 scale, bool dynamic) { }

    public bool isGrounded => grounded;
    /// <summary>Wheel speed in revolutions per minute.</summary>
    public float rpm { get => omega * 60f / (2 * MathF.PI); set => omega = value * 2 * MathF.PI / 60f; }
    public float angularVelocity => omega;
    /// <summary>Share of the car's weight this wheel carries at rest (kg).</summary>
    public float sprungMass => sprung;
    /// <summary>Current suspension compression (m).</summary>
    public float suspensionCompression => compression;
    public float travel => Math.Max(0.02f, suspensionDistance);

    public bool GetGroundHit(out WheelHit h) { h = hit; return grounded; }

    /// <summary>World pose of the wheel's centre and rotation (steer, camber and spin).</summary>
    public void GetWorldPose(out Vector3 pos, out Quaternion rot)
    {
        var t = transform;
        var up = t.up;
        pos = t.TransformPoint(center) - up * (travel - compression);
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerAngle * Mathf.Deg2Rad);
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -camber * SideSign() * Mathf.Deg2Rad);
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, rotationDeg * Mathf.Deg2Rad);
        rot = t.rotation * steer * tilt * spin;
    }

    /// <summary>Moves the visual model to the wheel's pose (the car controller calls it every frame).</summary>
    public void UpdateWheelModel()
    {
        if (wheelModel == null || wheelModel.destroyed) return;
        GetWorldPose(out var p, out var r);
        // under an interpolated visual root the pose is given relative to the body, so it moves with the smoothing
        var mp = wheelModel.parent;
        var rb = body;
        if (mp != null && rb != null && mp.parent == rb.transform && mp.gameObject.GetComponent<RigidbodyInterpolator>() != null)
        {
            var T = rb.transform;
            var inv = Quaternion.Inverse(T.rotation);
            wheelModel.SetLocalPositionAndRotation(Vector3.Transform(p - T.position, inv), Quaternion.Normalize(inv * r));
            return;
        }
        wheelModel.SetPositionAndRotation(p, r);
    }

    float sideSign = 1f;
    float SideSign() => sideSign;

    internal override void Attach(GameObject go)
    {
        base.Attach(go);
        Hook();
    }

    internal override void OnActiveChanged(bool active) { base.OnActiveChanged(active); Hook(); }
    internal override void OnComponentDestroyed() { Unhook(); base.OnComponentDestroyed(); }
    public override void OnCloned(Component source) { base.OnCloned(source); body = null; Hook(); }

    /// <summary>Joins the nearest body above (again, after a reparent or a new body).</summary>
    public void Hook()
    {
        var rb = gameObjectOrNull != null ? GetComponentInParent<Rigidbody>(true) : null;
        if (rb == body) return;
        Unhook();
        body = rb;
        if (rb != null && !rb.stepListeners.Contains(this)) { rb.stepListeners.Add(this); RecomputeSprungMasses(rb); }
    }

    void Unhook()
    {
        if (body != null) { body.stepListeners.Remove(this); RecomputeSprungMasses(body); }
        body = null;
    }

    /// <summary>Splits the body's weight over its wheels by where they stand around the centre of mass.</summary>
    internal static void RecomputeSprungMasses(Rigidbody rb)
    {
        var wheels = rb.stepListeners.OfType<WheelCollider>().ToList();
        int n = wheels.Count;
        if (n == 0) return;
        var T = rb.transform;
        var com = rb.centerOfMass;
        var xs = new float[n]; var zs = new float[n];
        for (int i = 0; i < n; i++)
        {
            var lp = T.InverseTransformPoint(wheels[i].transform.TransformPoint(wheels[i].center));
            xs[i] = lp.X - com.X; zs[i] = lp.Z - com.Z;
        }
        // least-norm weights with Σw = 1 and Σw·x = Σw·z = 0 (the centre of mass over the support)
        float mx = xs.Average(), mz = zs.Average();
        float sxx = 0, sxz = 0, szz = 0;
        for (int i = 0; i < n; i++) { float dx = xs[i] - mx, dz = zs[i] - mz; sxx += dx * dx; sxz += dx * dz; szz += dz * dz; }
        float det = sxx * szz - sxz * sxz;
        var w = new float[n];
        for (int i = 0; i < n; i++) w[i] = 1f / n;
        if (Math.Abs(det) > 1e-6f)
        {
            // residual of the uniform split
            float rx = -mx, rz = -mz;
            float a = (szz * rx - sxz * rz) / det, b = (-sxz * rx + sxx * rz) / det;
            for (int i = 0; i < n; i++) w[i] += a * (xs[i] - mx) + b * (zs[i] - mz);
        }
        float sum = 0;
        for (int i = 0; i < n; i++) { w[i] = Math.Max(0.02f, w[i]); sum += w[i]; }
        for (int i = 0; i < n; i++) { wheels[i].sprung = rb.mass * w[i] / sum; wheels[i].sideSign = xs[i] < 0 ? -1f : 1f; }
    }

    float inertia => Math.Max(0.05f, 0.5f * mass * radius * radius * 1.5f) + extraInertia;
    /// <summary>How far down from the mount the ray looks: full travel, the tyre and a little slack.</summary>
    float reach => travel + Math.Max(0.05f, radius) + 0.03f;

    /// <summary>The ray this wheel will cast this sub-step (mount and reach), or false if it casts none.</summary>
    bool RaySpan(out Vector3 mount, out Vector3 end)
    {
        mount = end = default;
        if (castMode != WheelCastMode.Ray || !enabled || destroyed || !gameObject.activeInHierarchy) return false;
        var t = transform;
        var up = t.up;
        mount = t.TransformPoint(center);
        end = mount - up * reach;
        return true;
    }

    /// <summary>
    /// One broad query round all of a body's wheel rays for this sub-step; each wheel then tests only what
    /// it found. Four tree walks per car per sub-step were a quarter of the step.
    /// </summary>
    internal static void GatherGround(Rigidbody rb, Jitter2.Collision.DynamicTree tree)
    {
        var mn = new Vector3(float.MaxValue); var mx = new Vector3(float.MinValue);
        int n = 0;
        foreach (var l in rb.stepListeners)
            if (l is WheelCollider w && w.RaySpan(out var a, out var b)) { mn = Vector3.Min(mn, Vector3.Min(a, b)); mx = Vector3.Max(mx, Vector3.Max(a, b)); n++; }
        rb.groundCandidates.Clear();
        if (n < 2) { rb.groundStamp = -1; return; } // a lone wheel is as cheap with its own ray
        var pad = new Vector3(0.01f);
        var box = new Jitter2.LinearMath.JBoundingBox((mn - pad).J(), (mx + pad).J());
        tree.Query(rb.groundCandidates, box);
        rb.groundStamp = PhysicsWorld.subStepStamp;
    }

    // ---- the step ----

    void IPhysicsStepListener.BeforeSubStep(float h)
    {
        var rb = body;
        if (rb == null || !enabled || destroyed || !gameObject.activeInHierarchy || rb.jitterBody is not { } jb)
        {
            grounded = false;
            return;
        }
        if (sprung <= 0) RecomputeSprungMasses(rb);
        if (!jb.IsActive && motorTorque == 0) { Spin(h, 0, 0); return; }

        var t = transform;
        var up = t.up;
        var mount = t.TransformPoint(center);
        float T = travel, r = Math.Max(0.05f, radius);
        bool got = castMode == WheelCastMode.Sphere
            ? Physics.SphereCastInternal(mount + up * r * 0.5f, r * 0.9f, -up, out var rh, reach + r * 0.5f - r * 0.9f, groundLayers, QueryTriggerInteraction.Ignore, rb)
            : rb.groundStamp == PhysicsWorld.subStepStamp
                ? Physics.RaycastCandidates(rb.groundCandidates, mount, -up, out rh, reach, groundLayers, QueryTriggerInteraction.Ignore, rb)
                : Physics.RaycastInternal(mount, -up, out rh, reach, groundLayers, QueryTriggerInteraction.Ignore, rb);
        float d = 0;
        if (got)
        {
            d = castMode == WheelCastMode.Sphere ? Vector3.Dot(mount - rh.point, up) : rh.distance;
            if (d > T + r || Vector3.Dot(rh.normal, up) < 0.2f) got = false;
        }
        if (!got)
        {
            grounded = false;
            hit = default;
            compression = Math.Max(0, compression - h * 2f); // the model drops back, not snaps
            Spin(h, motorTorque * Scale(tcsScale), brakeTorque * absScale);
            return;
        }

        var n = rh.normal;
        var p = rh.point;
        float cRaw = T + r - d;
        compression = Math.Clamp(cRaw, 0, T);
        grounded = true;

        var groundRb = rh.collider.attachedRigidbody;
        var vGround = groundRb != null && groundRb != rb ? groundRb.GetPointVelocity(p) : Vector3.Zero;
        var vc = rb.GetPointVelocity(p) - vGround;
        float cDot = -Vector3.Dot(vc, up);

        // suspension: preloaded to rest at the target point, stiff bump stop at the end of travel
        var sp = suspensionSpring;
        float g = Physics.gravityInternal.Length();
        float rest = Math.Clamp(sp.targetPosition, 0, 1) * T;
        float Fs = sp.spring * (compression - rest) + sprung * g;
        float stopZone = 0.1f * T;
        if (cRaw > T - stopZone) Fs += sp.spring * 8f * (cRaw - (T - stopZone));
        float damp = cDot >= 0 ? sp.damper : sp.damper * 1.25f;
        float F = Math.Clamp(Fs + damp * cDot, 0, 8f * Math.Max(1, sprung) * g + sp.spring * Math.Max(0, cRaw - T) * 10f);
        float nUp = Math.Clamp(Vector3.Dot(n, up), 0, 1);
        float Fz = F * nUp;

        // tyre frame in the contact plane
        var steerRot = Quaternion.CreateFromAxisAngle(up, steerAngle * Mathf.Deg2Rad);
        var fwd = Vector3.Transform(t.forward, steerRot);
        fwd -= n * Vector3.Dot(fwd, n);
        if (fwd.LengthSquared() < 1e-8f) fwd = Vector3.Cross(t.right, n);
        fwd = Vector3.Normalize(fwd);
        var side = Vector3.Cross(n, fwd);
        float vx = Vector3.Dot(vc, fwd), vy = Vector3.Dot(vc, side);

        // grip: load sensitivity, camber, assists
        float fz0 = Math.Max(1f, sprung * g);
        float load = Math.Min(Fz, 3f * fz0);
        float loadMu = MathF.Pow(Math.Max(load, 1f) / fz0, -0.15f);
        float camberOff = camber - (-1.5f);
        float camberMu = 1f - 0.0067f * camberOff * camberOff;
        float muScale = loadMu * Math.Max(0.5f, camberMu);

        float drive = motorTorque;
        float brake = Math.Max(0, brakeTorque);
        // anti-lock and traction limits act on the latest slip, eased rather than switched
        if (antiLockSlip > 0 && brake > 0 && Math.Abs(vx) > 2.5f)
        {
            float over = -lastKappa - antiLockSlip;
            absScale = over > 0 ? Math.Max(0.15f, absScale - over * 12f * h * 10f) : Math.Min(1f, absScale + h * 6f);
        }
        else absScale = 1f;
        if (tractionSlipLimit > 0 && drive != 0)
        {
            float over = Math.Sign(drive) * lastKappa - tractionSlipLimit;
            tcsScale = over > 0 ? Math.Max(0.1f, tcsScale - over * 10f * h * 10f) : Math.Min(1f, tcsScale + h * 4f);
        }
        else tcsScale = 1f;
        drive *= tcsScale;
        brake *= absScale;

        const int N = 5;
        float hw = h / N;
        float I = inertia;
        float D = Math.Max(Math.Abs(vx), 1.0f);
        float roll = 0.012f * Fz * r * MathF.Tanh(omega * r / 0.3f);
        float kpx = Math.Max(1e-3f, forwardFriction.extremumSlip);
        float apy = Math.Max(1e-2f, sidewaysFriction.extremumSlip);
        float alphaDeg = MathF.Atan2(vy, D) * Mathf.Rad2Deg;
        float sumFx = 0, sumFy = 0, kappa = 0;
        for (int i = 0; i < N; i++)
        {
            kappa = Math.Clamp((omega * r - vx) / D, -1.5f, 1.5f);
            Forces(kappa, alphaDeg, Fz, muScale, kpx, apy, out float fx, out _);
            float slope = Math.Abs(kappa) > 1e-3f ? Math.Abs(fx / kappa) : Fz * forwardGrip * muScale * forwardFriction.extremumValue * 1.5f / kpx;
            float lam = slope * r * r / (I * D);
            float wFree = vx / r;
            float w1 = (omega + hw * (drive - roll) / I + hw * lam * wFree) / (1 + hw * lam);
            // the brake opposes the spin and never reverses it
            float db = brake * hw / I;
            if (w1 > 0) w1 = Math.Max(0, w1 - db); else if (w1 < 0) w1 = Math.Min(0, w1 + db);
            if (!float.IsFinite(w1)) { Debug.LogWarning($"wheel '{name}' spin went non-finite; reset"); w1 = wFree; }
            omega = w1;
            kappa = Math.Clamp((omega * r - vx) / D, -1.5f, 1.5f);
            Forces(kappa, alphaDeg, Fz, muScale, kpx, apy, out fx, out float fy);
            sumFx += fx; sumFy += fy;
        }
        float Fx = sumFx / N, Fy = sumFy / N;
        // never more than what cancels the slip within this step (no overshoot at low speed)
        float mc = Math.Max(1f, sprung);
        float slipV = omega * r - vx;
        float capX = mc * Math.Abs(slipV) / h + Math.Abs(drive) / r * 0.0f;
        if (Math.Abs(vx) < 3f) Fx = Math.Clamp(Fx, -Math.Max(capX, 50f), Math.Max(capX, 50f));
        float capY = mc * Math.Abs(vy) / h;
        Fy = Math.Clamp(Fy, -capY, capY);
        // parked: hold the spot with a spring to where the tyre stopped, up to what the tyre can grip
        if (brake > 1f && Math.Abs(drive) < 1f && Math.Abs(vx) < 0.3f && Math.Abs(vy) < 0.3f)
        {
            if (!anchored) { anchored = true; anchor = p; }
            var off = p - anchor; off -= n * Vector3.Dot(off, n);
            if (off.Length() > 0.15f) anchored = false;
            else
            {
                float ka = mc * 350f, ca = 2f * MathF.Sqrt(ka * mc) * 0.8f;
                float ax = -ka * Vector3.Dot(off, fwd) - ca * vx;
                float ay = ka * Vector3.Dot(off, side) + ca * vy;
                float lim = Fz * muScale * forwardFriction.extremumValue;
                float len = MathF.Sqrt(ax * ax + ay * ay);
                if (len > lim && len > 0) { ax *= lim / len; ay *= lim / len; }
                Fx = ax; Fy = ay;
            }
        }
        else anchored = false;
        // camber thrust, small, toward the side the wheel leans
        Fy += 0.01f * Fz * camber * SideSign() * 0.2f;

        lastKappa = kappa; lastAlpha = alphaDeg;
        rotationDeg = (rotationDeg + omega * h * Mathf.Rad2Deg) % 360f;

        if (!float.IsFinite(Fx) || !float.IsFinite(Fy) || !float.IsFinite(F))
        {
            Debug.LogWarning($"wheel '{name}' produced a non-finite force; skipped");
            return;
        }
        var tyre = fwd * Fx - side * Fy;
        var appPoint = p + up * Math.Min(forceAppPointDistance, r + T);
        rb.ApplySubStepForce(up * F, p, h);
        rb.ApplySubStepForce(tyre, appPoint, h);
        if (groundRb != null && groundRb != rb && !groundRb.isKinematic)
            groundRb.ApplySubStepForce(-(up * F + tyre), p, h);

        hit = new WheelHit
        {
            point = p, normal = n, forwardDir = fwd, sidewaysDir = side, collider = rh.collider,
            force = Fz, forwardSlip = kappa, sidewaysSlip = alphaDeg,
        };
    }

    static float Scale(float s) => s;

    /// <summary>Combined slip: both slips normalised by their peaks share one curve position.</summary>
    void Forces(float kappa, float alphaDeg, float Fz, float muScale, float kpx, float apy, out float fx, out float fy)
    {
        float sx = kappa / kpx, sy = alphaDeg / apy;
        float s = MathF.Sqrt(sx * sx + sy * sy);
        if (s < 1e-6f) { fx = fy = 0; return; }
        float mx = forwardFriction.Evaluate(s * kpx) * forwardGrip;
        float my = sidewaysFriction.Evaluate(s * apy) * sidewaysGrip;
        fx = Fz * muScale * mx * sx / s;
        fy = Fz * muScale * my * sy / s;
    }

    void Spin(float h, float drive, float brake)
    {
        float I = inertia;
        float w = omega + h * (drive / I) - omega * 0.5f * h; // bearing and air drag
        float db = brake * h / I;
        if (w > 0) w = Math.Max(0, w - db); else if (w < 0) w = Math.Min(0, w + db);
        omega = float.IsFinite(w) ? w : 0;
        lastKappa = 0;
        rotationDeg = (rotationDeg + omega * h * Mathf.Rad2Deg) % 360f;
    }

    /// <summary>Stops the wheel's spin (after a reset).</summary>
    public void ResetSpin() { omega = 0; lastKappa = 0; absScale = tcsScale = 1f; anchored = false; }

    internal float lastSlipRatio => lastKappa;
    internal float lastSlipAngle => lastAlpha;
}
