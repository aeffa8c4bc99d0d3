using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Varnok.Platform.Physics;

/// <summary>
/// A simulated body. Its colliders are those on its object and on children without a body of their
/// own. The Jitter body sits at the centre of mass; the transform keeps the object's own origin.
/// </summary>
public sealed class Rigidbody : Component
{
    float _mass = 1f, _drag, _angularDrag = 0.05f;
    bool _isKinematic, _useGravity = true, _detectCollisions = true;
    Vector3 _centerOfMass; bool _autoCenterOfMass = true;
    Vector3? _inertiaTensor;
    RigidbodyConstraints _constraints;

    internal BodyProxy? proxy;
    internal readonly List<IPhysicsStepListener> stepListeners = new();
    // what the wheels' rays may meet this sub-step (one broad query for all of them)
    internal readonly List<Jitter2.Collision.IDynamicTreeProxy> groundCandidates = new();
    internal int groundStamp = -1;

    // pose of the last two physics steps, for drawing between them
    internal Vector3 prevPos, currPos;
    internal Quaternion prevRot = Quaternion.Identity, currRot = Quaternion.Identity;

    public RigidbodyInterpolation interpolation = RigidbodyInterpolation.Interpolate;
    public float maxAngularVelocity = 50f;

    // made on its own when first asked for: a getter never brings the whole world up to date
    RigidBody? body => proxy != null ? proxy.body : destroyed ? null : PhysicsWorld.BodyOf(this);

    public float mass { get => _mass; set { _mass = Math.Max(1e-4f, value); PhysicsWorld.MarkMassChanged(this); WheelsChanged(); } }
    /// <summary>Linear drag per second: velocity shrinks by 1/(1 + drag·dt) every step.</summary>
    public float drag { get => _drag; set => _drag = Math.Max(0, value); }
    public float angularDrag { get => _angularDrag; set => _angularDrag = Math.Max(0, value); }
    public bool useGravity { get => _useGravity; set { _useGravity = value; if (body != null) body.AffectedByGravity = value; } }
    public bool detectCollisions { get => _detectCollisions; set { _detectCollisions = value; PhysicsWorld.MarkRigidbodyChanged(this); } }
    public RigidbodyConstraints constraints { get => _constraints; set { _constraints = value; PhysicsWorld.MarkMassChanged(this); } }

    /// <summary>A kinematic body is moved by code (teleported each step to its transform) and pushes others without being pushed.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (body != null)
            {
                body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                if (value) { body.Velocity = JVector.Zero; body.AngularVelocity = JVector.Zero; }
                Wake(body);
            }
        }
    }

    /// <summary>Centre of mass in the object's local space. Setting it stops automatic placement.</summary>
    public Vector3 centerOfMass
    {
        get => _centerOfMass;
        set { _centerOfMass = value; _autoCenterOfMass = false; PhysicsWorld.MarkRigidbodyChanged(this); WheelsChanged(); }
    }

    public Vector3 worldCenterOfMass => transform.TransformPoint(_centerOfMass);

    public void ResetCenterOfMass() { _autoCenterOfMass = true; PhysicsWorld.MarkRigidbodyChanged(this); }
    internal bool autoCenterOfMass => _autoCenterOfMass;
    internal void SetAutoCenterOfMass(Vector3 c) => _centerOfMass = c;

    /// <summary>Principal moments of inertia (kg·m²) in the object's frame; computed from the colliders unless set.</summary>
    public Vector3 inertiaTensor
    {
        get
        {
            if (_inertiaTensor is { } t) return t;
            if (body == null) return Vector3.One * _mass / 6f;
            var inv = body.InverseInertia;
            return new Vector3(Inv(inv.M11), Inv(inv.M22), Inv(inv.M33));
        }
        set { _inertiaTensor = value; PhysicsWorld.MarkMassChanged(this); }
    }
    internal Vector3? inertiaOverride => _inertiaTensor;
    static float Inv(float v) => v > 0 ? 1f / v : 0f;

    public Vector3 velocity
    {
        get => body is { IsActive: true } b ? b.Velocity.V() : Vector3.Zero; // a sleeping body is at rest
        set { if (body == null || !value.IsFinite()) return; body.Velocity = value.J(); if (value != Vector3.Zero) Wake(body); }
    }

    /// <summary>Angular velocity in rad/s, world frame.</summary>
    public Vector3 angularVelocity
    {
        get => body is { IsActive: true } b ? b.AngularVelocity.V() : Vector3.Zero;
        set { if (body == null || !value.IsFinite()) return; body.AngularVelocity = value.J(); if (value != Vector3.Zero) Wake(body); }
    }

    public Vector3 position => body?.Position.V() - Vector3.Transform(_centerOfMass, rotation) ?? transform.position;
    public Quaternion rotation => body?.Orientation.Q() ?? transform.rotation;

    float _sleepThreshold = 0.3f;
    /// <summary>Below this speed (m/s and rad/s) for a second the body may sleep.</summary>
    public float sleepThreshold
    {
        get => _sleepThreshold;
        set { _sleepThreshold = Math.Max(0, value); if (body != null) body.DeactivationThreshold = (_sleepThreshold, _sleepThreshold); }
    }

    bool _continuous;
    /// <summary>Continuous collision for fast bodies (cars), so they do not tunnel through walls; the step turns it on only above <see cref="PhysicsWorld.continuousCollisionSpeed"/>.</summary>
    public bool continuousCollision { get => _continuous; set => _continuous = value; }

    internal void ApplySettings(RigidBody b) => b.DeactivationThreshold = (_sleepThreshold, _sleepThreshold);

    public bool IsSleeping() => body != null && !body.IsActive;
    public void WakeUp() { if (body is { } b) Wake(b); }

    // asking an awake body to wake is not free in Jitter (it schedules island work)
    static void Wake(RigidBody b) { if (!b.IsActive) b.SetActivationState(true); }
    public void Sleep() { if (body?.Island is { } isl) body.World.ForceSleepIsland(isl); }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        var b = body;
        if (b == null || !b.IsActive) return Vector3.Zero;
        return b.Velocity.V() + Vector3.Cross(b.AngularVelocity.V(), worldPoint - b.Position.V());
    }
    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(transform.TransformPoint(localPoint));

    /// <summary>Pose to draw with: between the last two steps by the frame's leftover fraction.</summary>
    public Vector3 interpolatedPosition =>
        interpolation == RigidbodyInterpolation.Interpolate && !_isKinematic ? Vector3.Lerp(prevPos, currPos, Engine.fixedInterpolation) : transform.position;
    public Quaternion interpolatedRotation =>
        interpolation == RigidbodyInterpolation.Interpolate && !_isKinematic ? Quaternion.Slerp(prevRot, currRot, Engine.fixedInterpolation) : transform.rotation;

    // ---- forces ----

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        var b = body;
        if (b == null || _isKinematic || !force.IsFinite()) return;
        switch (mode)
        {
            case ForceMode.Force: proxy!.force += force; break;
            case ForceMode.Acceleration: proxy!.force += force * _mass; break;
            case ForceMode.Impulse: b.ApplyImpulse(force.J()); break;
            case ForceMode.VelocityChange: b.ApplyImpulse((force * _mass).J()); break;
        }
    }
    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(transform.TransformDirection(force), mode);

    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        var b = body;
        if (b == null || _isKinematic || !force.IsFinite() || !position.IsFinite()) return;
        var p = position.J();
        switch (mode)
        {
            case ForceMode.Force: AccumulateAt(force, position); break;
            case ForceMode.Acceleration: AccumulateAt(force * _mass, position); break;
            case ForceMode.Impulse: b.ApplyImpulse(force.J(), p); break;
            case ForceMode.VelocityChange: b.ApplyImpulse((force * _mass).J(), p); break;
        }
    }

    /// <summary>Torque in N·m about the world axes (modes as for forces; the mass-free modes use the inertia).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        var b = body;
        if (b == null || _isKinematic || !torque.IsFinite()) return;
        switch (mode)
        {
            case ForceMode.Force: proxy!.torque += torque; break;
            case ForceMode.Impulse: b.AngularVelocity += JVector.Transform(torque.J(), b.Data.InverseInertiaWorld.ToMatrix()); Wake(b); break;
            case ForceMode.Acceleration: proxy!.torque += JVector.Transform(torque.J(), InertiaWorld(b)).V(); break;
            case ForceMode.VelocityChange: b.AngularVelocity += torque.J(); Wake(b); break;
        }
    }
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(transform.TransformDirection(torque), mode);

    void AccumulateAt(Vector3 f, Vector3 at)
    {
        var p = proxy!;
        p.force += f;
        p.torque += Vector3.Cross(at - p.body.Position.V(), f);
    }

    /// <summary>
    /// Queues a force for this sub-step (wheels call it from inside the step). All wheels read the
    /// same state before any of them pushes, so no wheel is favoured by the order they run in.
    /// </summary>
    internal void ApplySubStepForce(Vector3 f, Vector3 at, float h)
    {
        if (_isKinematic || !f.IsFinite() || !at.IsFinite()) return;
        queued.Add((f * h, at));
    }

    readonly List<(Vector3 impulse, Vector3 at)> queued = new();

    internal void FlushSubStepForces()
    {
        var b = proxy?.body;
        if (queued.Count == 0) return;
        if (b != null && !_isKinematic && b.IsActive)
        {
            // one summed impulse written straight into the body: the property setters would
            // schedule activation work on every call
            var com = b.Position.V();
            Vector3 lin = Vector3.Zero, ang = Vector3.Zero;
            foreach (var (j, at) in queued) { lin += j; ang += Vector3.Cross(at - com, j); }
            ref var d = ref b.Data;
            d.Velocity += lin.J() * (1f / b.Mass);
            d.AngularVelocity += JVector.Transform(ang.J(), d.InverseInertiaWorld.ToMatrix());
        }
        queued.Clear();
    }

    internal RigidBody? jitterBody => body;

    static JMatrix InertiaWorld(RigidBody b)
    {
        var inv = b.Data.InverseInertiaWorld;
        JSymmetricMatrix.Inverse(inv, out var m);
        return m.ToMatrix();
    }

    /// <summary>Teleports the body (and its transform) at once.</summary>
    public void MovePosition(Vector3 p) { transform.position = p; PhysicsWorld.SyncBodyFromTransform(this); }
    public void MoveRotation(Quaternion q) { transform.rotation = q; PhysicsWorld.SyncBodyFromTransform(this); }

    internal override void Attach(GameObject go)
    {
        base.Attach(go);
        PhysicsWorld.AddRigidbody(this);
        foreach (var w in go.GetComponentsInChildren<WheelCollider>(true)) w.Hook();
    }

    internal void WheelsChanged()
    {
        if (stepListeners.Count > 0) WheelCollider.RecomputeSprungMasses(this);
    }
    internal override void OnActiveChanged(bool active) => PhysicsWorld.MarkRigidbodyChanged(this);
    internal override void OnComponentDestroyed() => PhysicsWorld.RemoveRigidbody(this);
    public override void OnCloned(Component source)
    {
        proxy = null;
        stepListeners.Clear();
        PhysicsWorld.AddRigidbody(this);
    }
}

/// <summary>Something that acts on a body before every physics sub-step (wheels do).</summary>
internal interface IPhysicsStepListener
{
    void BeforeSubStep(float dt);
}
