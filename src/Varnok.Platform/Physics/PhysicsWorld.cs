/*
 * Keeps a Jitter world in line with the game objects and steps it. Components register or mark
 * themselves changed, which only sets flags; Sync later works these off by choosing a body for
 * each collider, rebuilding shapes and moving bodies whose transforms changed. FixedStep syncs,
 * runs the sub-steps while collecting contacts, writes moving bodies back to their transforms and
 * sends the messages last. A BodyProxy ties a Jitter body to a Rigidbody, to a lone static
 * collider or to a group of merged static ones. The shapeOwner table leads from a Jitter shape
 * back to its collider for queries, filters and contact reports.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Varnok.Platform.Physics;

/// <summary>
/// The Jitter world behind the components: keeps bodies and shapes in line with the objects, steps
/// at the engine's fixed step (in sub-steps, with the wheels acting before each), writes moving
/// bodies back to their transforms and reports contacts and trigger overlaps.
/// </summary>
internal static class PhysicsWorld
{
    static World? _world;
    static readonly HashSet<Collider> allColliders = new();
    static readonly HashSet<Collider> dirtyColliders = new();
    static readonly List<Rigidbody> allBodies = new();
    static readonly List<BodyProxy> proxies = new();
    internal static readonly Dictionary<ulong, Collider> shapeOwner = new();
    /// <summary>
    /// Set when a body appears, goes or changes. The next Sync then checks for each collider
    /// whether it still sits on the right body, which is dearer than handling the dirty set alone.
    /// </summary>
    static bool rebindAll;

    static readonly ContactReporter reporter = new();

    /// <summary>Sub-steps per fixed step; the wheels run before each.</summary>
    public static int subSteps = 2;

    /// <summary>Wall time of the last world steps, for benchmarks.</summary>
    public static int bodyCount => proxies.Count;

    public static int staticShapeCount
    {
        get
        {
            int n = 0;
            foreach (var p in proxies) if (p.isStatic && p.inWorld) n += p.body.Shapes.Count;
            return n;
        }
    }

    public static World world
    {
        get
        {
            if (_world == null)
            {
                _world = new World();
                _world.Gravity = Physics.gravityInternal.J();
                // Jitter's own sub-stepping stays at one because SubSteps divides the step itself,
                // so that wheels, forces and drag can act in between.
                _world.SubstepCount = 1;
                _world.BroadPhaseFilter = new LayerFilter();
                _world.NarrowPhaseFilter = new TriggerFilter();
                _world.DynamicTree.Filter = TreePairs;
            }
            return _world;
        }
    }

    internal static bool hasWorld => _world != null;

    internal static void Reset()
    {
        _world?.Dispose();
        _world = null;
        allColliders.Clear(); dirtyColliders.Clear(); allBodies.Clear(); proxies.Clear(); shapeOwner.Clear(); groups.Clear();
        reporter.Clear();
        rebindAll = false;
        Physics.ResetState();
    }

    // ---- registration ----

    public static void AddCollider(Collider c) { allColliders.Add(c); dirtyColliders.Add(c); }
    public static void MarkColliderChanged(Collider c) { if (!c.destroyed) dirtyColliders.Add(c); }

    public static void RemoveCollider(Collider c)
    {
        // The collider leaves both sets before it is detached, so a later Sync cannot bind it
        // again. Forget then removes its pairs, so no exit is reported for them.
        allColliders.Remove(c);
        dirtyColliders.Remove(c);
        Detach(c);
        reporter.Forget(c);
    }

    public static void AddRigidbody(Rigidbody rb) { allBodies.Add(rb); rebindAll = true; }
    public static void MarkRigidbodyChanged(Rigidbody rb) { rebindAll = true; if (rb.proxy != null) rb.proxy.shapesDirty = true; }
    public static void MarkMassChanged(Rigidbody rb) { if (rb.proxy != null) rb.proxy.shapesDirty = true; }

    public static void RemoveRigidbody(Rigidbody rb)
    {
        allBodies.Remove(rb);
        if (rb.proxy is { } p)
        {
            // Walks a copy because Detach removes from the same list. The rebind flag set at the
            // end lets the freed colliders find a parent body or become static at the next Sync.
            foreach (var c in p.colliders.ToArray()) Detach(c);
            DropProxy(p);
            rb.proxy = null;
        }
        rebindAll = true;
    }

    static void Detach(Collider c)
    {
        var p = c.proxy;
        if (p == null) return;
        p.colliders.Remove(c);
        p.shapesDirty = true;
        c.proxy = null;
        // A static body exists only for its colliders and goes with the last one. A Rigidbody's
        // proxy stays even when empty, since it can still move and be pushed.
        if (p.isStatic && p.colliders.Count == 0) DropProxy(p);
    }

    static void DropProxy(BodyProxy p)
    {
        // Shapes go first, while the proxy still knows its colliders, so that shapeOwner loses
        // their ids. The caller must clear rb.proxy itself.
        RemoveShapes(p);
        if (p.inWorld && _world != null) _world.Remove(p.body);
        p.inWorld = false;
        proxies.Remove(p);
        if (p.groupRoot != null) groups.Remove(p.groupKey);
    }

    static void RemoveShapes(BodyProxy p)
    {
        foreach (var c in p.colliders) { foreach (var s in c.shapes) shapeOwner.Remove(s.ShapeId); c.shapes.Clear(); }
        // Preserve stops Jitter from working out mass anew from the remaining shapes; for a
        // Rigidbody, SetMass sets it once the new shapes are in.
        if (p.inWorld && p.body.Shapes.Count > 0) p.body.ClearShapes(MassInertiaUpdateMode.Preserve);
    }

    // ---- keeping the world in line with the objects ----

    /// <summary>Brings bodies, shapes and poses up to date (before a step and before a query; inside the step it has nothing to do).</summary>
    public static void Sync()
    {
        // Wheels and sensors may query in the middle of a step; rebuilding or moving bodies then
        // would change the world under the solver.
        if (stepping) return;
        _ = world;
        // This has to come before the dirty set is worked off, because Regroup and EnsureBodyProxy
        // add to that set.
        if (rebindAll)
        {
            rebindAll = false;
            foreach (var rb in allBodies) EnsureBodyProxy(rb);
            // only colliders that change body are rebound: rebuilding every static mesh whenever some body
            // appeared was what made a map crawl for its first seconds
            foreach (var c in allColliders) Regroup(c);
        }
        if (dirtyColliders.Count > 0)
        {
            // Works on a snapshot and clears the set first, so a collider marked during the
            // rebinding is kept for the next Sync instead of breaking the loop.
            var list = dirtyColliders.ToArray();
            dirtyColliders.Clear();
            foreach (var c in list) Rebind(c);
        }
        for (int i = 0; i < proxies.Count; i++)
        {
            var p = proxies[i];
            // Rebuild ends with a Teleport that records the transform's version, so the check
            // after it normally finds nothing left to do for a rebuilt body.
            if (p.shapesDirty) Rebuild(p);
            if (p.inWorld && !p.isGroup && p.transform.version != p.syncedVersion) Teleport(p);
        }
    }

    static bool stepping;

    /// <summary>Marks a collider for rebinding if the body it belongs to is no longer the one it is on.</summary>
    static void Regroup(Collider c)
    {
        if (c.destroyed) return;
        if (!c.isLive) { if (c.proxy != null) dirtyColliders.Add(c); return; }
        var rb = FindBody(c);
        // Three cases: a collider under a live body is marked if it sits elsewhere, one without a
        // body if it is unbound or not on a static proxy, and a static one if its merge setting no
        // longer fits the kind of proxy.
        if (rb != null) { if (c.proxy?.rb != rb) dirtyColliders.Add(c); }
        else if (c.proxy == null || !c.proxy.isStatic || c.proxy.isGroup != c.mergeStatic) dirtyColliders.Add(c);
    }

    /// <summary>A body's Jitter body, made and shaped on its own when first asked for (the rest of the world waits for the next sync).</summary>
    internal static RigidBody? BodyOf(Rigidbody rb)
    {
        if (rb.proxy == null && IsLive(rb))
        {
            _ = world;
            EnsureBodyProxy(rb);
            if (rb.proxy is not { } p) return null;
            foreach (var c in rb.gameObject.GetComponentsInChildren<Collider>(true))
            {
                // The search through the children also finds colliders of a nested live body;
                // those belong to that body and are left alone. Colliders that are not live go on
                // to Rebind, which detaches them.
                if (c.destroyed || !allColliders.Contains(c) || (c.isLive && FindBody(c) != rb)) continue;
                dirtyColliders.Remove(c);
                Rebind(c);
            }
            Rebuild(p);
        }
        return rb.proxy?.body;
    }

    // merged static colliders move only by a rebuild of their shared body; looked at once per step
    static void CheckGroups()
    {
        for (int i = 0; i < proxies.Count; i++)
        {
            var p = proxies[i];
            if (!p.isGroup || p.shapesDirty) continue;
            // Only sets the flag, so it must run before Sync in FixedStep for a moved map part to
            // be rebuilt in the same step. One moved collider is enough to rebuild its whole
            // group.
            foreach (var c in p.colliders)
                if (c.transform.version != c.syncedVersion) { p.shapesDirty = true; break; }
        }
    }

    // one per scene root and surface (Jitter keeps friction per body)
    static readonly Dictionary<(Transform, float, float), BodyProxy> groups = new();

    static BodyProxy GroupFor(Collider c)
    {
        var root = c.transform.root;
        // Friction and bounciness are in the key because a body has just one of each; colliders
        // with other values under the same root get a body of their own.
        var key = (root, c.friction, c.bounciness);
        if (groups.TryGetValue(key, out var g) && g.inWorld) return g;
        g = new BodyProxy { transform = root, groupRoot = root, groupKey = key };
        g.body = world.CreateRigidBody();
        g.body.Tag = g;
        g.body.MotionType = MotionType.Static;
        g.inWorld = true;
        proxies.Add(g);
        groups[key] = g;
        return g;
    }

    static bool IsLive(Rigidbody rb) => !rb.destroyed && rb.gameObjectOrNull is { } go && go.activeInHierarchy;

    /// <summary>
    /// Makes the proxy agree with the body's state: a live Rigidbody without one gets it, a dead
    /// one loses it, and otherwise nothing happens, so repeated calls are harmless.
    /// </summary>
    static void EnsureBodyProxy(Rigidbody rb)
    {
        bool live = IsLive(rb);
        if (live && rb.proxy == null)
        {
            var p = new BodyProxy { rb = rb, transform = rb.transform };
            p.body = world.CreateRigidBody();
            p.body.Tag = p;
            p.inWorld = true;
            // Jitter's damping is turned off because ApplyDrag slows the body in each sub-step;
            // both together would brake twice.
            p.body.Damping = (0f, 0f);
            p.body.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            p.body.AffectedByGravity = rb.useGravity;
            rb.proxy = p;
            rb.ApplySettings(p.body);
            proxies.Add(p);
        }
        else if (!live && rb.proxy != null)
        {
            var p = rb.proxy;
            // Marks the colliders dirty so that those still live move to a parent body or turn
            // static.
            foreach (var c in p.colliders.ToArray()) { Detach(c); dirtyColliders.Add(c); }
            DropProxy(p);
            rb.proxy = null;
        }
    }

    /// <summary>
    /// Picks the proxy a collider belongs on: the nearest live Rigidbody, else a shared group if it
    /// merges, else its own static body, which is reused if it has one. The shapes are not built
    /// here; the proxy is only flagged for Rebuild.
    /// </summary>
    static void Rebind(Collider c)
    {
        if (c.destroyed) return;
        if (!c.isLive) { Detach(c); reporter.ColliderLeft(c); return; }
        var rb = FindBody(c);
        BodyProxy target;
        if (rb != null)
        {
            EnsureBodyProxy(rb);
            target = rb.proxy!;
        }
        else if (c.mergeStatic) target = GroupFor(c);
        else if (c.proxy != null && c.proxy.isStatic && !c.proxy.isGroup) target = c.proxy;
        else
        {
            target = new BodyProxy { transform = c.transform };
            target.body = world.CreateRigidBody();
            target.body.Tag = target;
            target.body.MotionType = MotionType.Static;
            target.inWorld = true;
            proxies.Add(target);
        }
        if (c.proxy != target)
        {
            Detach(c);
            c.proxy = target;
            target.colliders.Add(c);
        }
        target.shapesDirty = true;
    }

    static Rigidbody? FindBody(Collider c)
    {
        // Starts at the collider's own object and climbs, so the nearest live body wins; a body
        // that is not live is passed over in favour of one further up.
        for (var t = c.transform; t != null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb != null && IsLive(rb)) return rb;
        }
        return null;
    }

    /// <summary>
    /// Shared by Rebuild and AutoCentre, each of which clears it before every BuildShapes call.
    /// Rebuild has finished with AutoCentre before its own loop starts to fill the list.
    /// </summary>
    static readonly List<RigidBodyShape> scratch = new();

    static void Rebuild(BodyProxy p)
    {
        p.shapesDirty = false;
        RemoveShapes(p);
        var T = p.transform;
        var rot = p.isGroup ? Quaternion.Identity : T.rotation; var invRot = Quaternion.Inverse(rot);
        bool dynamic = p.rb != null;

        // comOffset leads from the transform's origin to the centre of mass in the body's unscaled
        // frame. Jitter places a body at its centre of mass, so with an offset of (0, 0.5, 0) a
        // collider at (0, 2, 0) is built at (0, 1.5, 0), and Teleport adds the offset back to the
        // position.
        if (p.rb is { } rb0 && !rb0.autoCenterOfMass)
            p.comOffset = Vector3.Transform(T.TransformPoint(rb0.centerOfMass) - T.position, invRot);
        else if (p.rb != null) p.comOffset = AutoCentre(p, invRot);
        else p.comOffset = Vector3.Zero;
        if (p.rb is { } rbA && rbA.autoCenterOfMass) rbA.SetAutoCenterOfMass(T.InverseTransformPoint(T.position + Vector3.Transform(p.comOffset, rot)));

        float friction = 0, restitution = 0;
        var all = new List<RigidBodyShape>();
        foreach (var c in p.colliders)
        {
            if (!c.isLive) continue;
            var (off, r) = Frame(p, c, invRot);
            scratch.Clear();
            c.BuildShapes(scratch, off - p.comOffset, r, c.transform.lossyScale, dynamic);
            foreach (var s in scratch) { c.shapes.Add(s); shapeOwner[s.ShapeId] = c; all.Add(s); }
            c.syncedVersion = c.transform.version;
            // Jitter keeps one friction and one restitution per body, so the highest value among
            // the live colliders stands for all of them.
            friction = Math.Max(friction, c.friction);
            restitution = Math.Max(restitution, c.bounciness);
        }
        if (all.Count > 0) p.body.AddShapes(all, MassInertiaUpdateMode.Preserve);
        p.body.Friction = friction;
        p.body.Restitution = restitution;

        if (p.rb is { } rb)
        {
            p.body.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            p.body.AffectedByGravity = rb.useGravity;
            SetMass(p, rb);
            rb.WheelsChanged();
        }
        // Group shapes are built in world coordinates and their body stays at the origin, so
        // moving it to the root's pose would shift the whole map.
        if (p.isGroup) return;
        Teleport(p);
        p.body.SetActivationState(true);
    }

    static (Vector3 offset, Quaternion rot) Frame(BodyProxy p, Collider c, Quaternion invRot)
    {
        // A group member's frame is simply its world pose. For other bodies the offset is turned
        // into the body's frame: a collider at (10, 2, 0) on an unrotated body at (10, 0, 0) gets
        // (0, 2, 0).
        if (p.isGroup) return (c.transform.position, c.transform.rotation);
        if (c.transform == p.transform) return (Vector3.Zero, Quaternion.Identity);
        var off = Vector3.Transform(c.transform.position - p.transform.position, invRot);
        return (off, Quaternion.Normalize(invRot * c.transform.rotation));
    }

    /// <summary>Mass-weighted centre of the solid colliders (unit density) in the body frame.</summary>
    static Vector3 AutoCentre(BodyProxy p, Quaternion invRot)
    {
        float m = 0; var sum = Vector3.Zero;
        foreach (var c in p.colliders)
        {
            if (!c.isLive || c.isTrigger) continue;
            var (off, r) = Frame(p, c, invRot);
            // These shapes serve the mass calculation only and are never given to a body or
            // entered in shapeOwner.
            scratch.Clear();
            c.BuildShapes(scratch, off, r, c.transform.lossyScale, true);
            foreach (var s in scratch)
            {
                s.CalculateMassInertia(out _, out var com, out float sm);
                if (!(sm > 0) || !float.IsFinite(sm)) continue;
                // Masses of 1 at x = 0 and 3 at x = 4 sum to 12 over 4, which puts the centre at x
                // = 3. Without any solid shape the transform's origin is used.
                sum += com.V() * sm; m += sm;
            }
        }
        return m > 0 ? sum / m : Vector3.Zero;
    }

    /// <summary>
    /// Shapes were built around the centre of mass, so their inertias can simply be added up. This
    /// is why it must run after Rebuild has filled c.shapes.
    /// </summary>
    static void SetMass(BodyProxy p, Rigidbody rb)
    {
        float mass = rb.mass;
        JSymmetricMatrix inertia;
        if (rb.inertiaOverride is { } d)
            inertia = new JSymmetricMatrix(d.X, 0, 0, d.Y, 0, d.Z);
        else
        {
            float m = 0; float i11 = 0, i12 = 0, i13 = 0, i22 = 0, i23 = 0, i33 = 0;
            foreach (var c in p.colliders)
            {
                if (!c.isLive || c.isTrigger) continue;
                foreach (var s in c.shapes)
                {
                    s.CalculateMassInertia(out var I, out _, out float sm);
                    if (!(sm > 0) || !float.IsFinite(sm)) continue;
                    m += sm; i11 += I.M11; i12 += I.M12; i13 += I.M13; i22 += I.M22; i23 += I.M23; i33 += I.M33;
                }
            }
            if (m > 0)
            {
                // Shapes are weighed at unit density, so the sum is scaled to the wanted mass:
                // 1200 kg over shapes that weigh 8 gives a factor of 150. With no solid shape the
                // inertia of a unit cube, mass / 6 on each axis, takes its place.
                float k = mass / m;
                inertia = new JSymmetricMatrix(i11 * k, i12 * k, i13 * k, i22 * k, i23 * k, i33 * k);
            }
            else inertia = new JSymmetricMatrix(mass / 6f, 0, 0, mass / 6f, 0, mass / 6f);
        }
        try { p.body.SetMassInertia(inertia, mass, false); }
        catch (ArgumentException) { p.body.SetMassInertia(new JSymmetricMatrix(mass / 6f, 0, 0, mass / 6f, 0, mass / 6f), mass, false); }

        var fr = rb.constraints;
        // FreezeRotation is 16 + 32 + 64, so any single frozen axis enters here. An axis with zero
        // inverse inertia cannot be turned by torque or contacts; the off-diagonal terms are
        // dropped too, as they would leak rotation into it.
        if ((fr & RigidbodyConstraints.FreezeRotation) != 0)
        {
            var inv = p.body.InverseInertia;
            float a = (fr & RigidbodyConstraints.FreezeRotationX) != 0 ? 0 : inv.M11;
            float b = (fr & RigidbodyConstraints.FreezeRotationY) != 0 ? 0 : inv.M22;
            float cz = (fr & RigidbodyConstraints.FreezeRotationZ) != 0 ? 0 : inv.M33;
            p.body.SetMassInertia(new JSymmetricMatrix(a, 0, 0, b, 0, cz), 1f / mass, true);
        }
    }

    static void Teleport(BodyProxy p)
    {
        var T = p.transform;
        var rot = T.rotation;
        var pos = T.position + Vector3.Transform(p.comOffset, rot);
        // With a non-finite pose the body stays where it was, and since the version is not
        // recorded, the next Sync tries again.
        if (!pos.IsFinite()) return;
        p.body.Position = pos.J();
        p.body.Orientation = rot.J();
        p.syncedVersion = T.version;
        if (p.rb is { } rb)
        {
            // Setting both poses to the same value keeps interpolation from sweeping the object
            // across the jump.
            rb.prevPos = rb.currPos = T.position;
            rb.prevRot = rb.currRot = rot;
            if (!p.body.IsActive) p.body.SetActivationState(true);
        }
    }

    public static void SyncBodyFromTransform(Rigidbody rb)
    {
        if (rb.proxy is { inWorld: true } p) Teleport(p);
    }

    // ---- stepping ----

    internal static void AddForce(BodyProxy p, Vector3 f) => p.force += f;
    /// <summary>
    /// Forces and torques add up until the step ends. Each sub-step applies the whole sum over its
    /// own short time, so together they cover the full fixed step.
    /// </summary>
    internal static void AddTorque(BodyProxy p, Vector3 t) => p.torque += t;

    internal static void FixedStep()
    {
        if (proxies.Count == 0 && allColliders.Count == 0) return;
        // The order matters: groups are flagged before Sync rebuilds them, and the reporter swaps
        // its steps before the first contacts come in. At a step of 0.02 s and two sub-steps, h is
        // 0.01 s.
        CheckGroups();
        Sync();
        float dt = Time.fixedDeltaTime;
        int n = Math.Max(1, subSteps);
        float h = dt / n;
        var w = world;
        w.Gravity = Physics.gravityInternal.J();
        SetContinuous();
        reporter.BeginTick();
        stepping = true;
        // The flag is lowered even if a sub-step throws; left up, it would turn every later Sync
        // into a no-op.
        try { SubSteps(w, n, h); }
        finally { stepping = false; }
        KinematicTriggers();
        for (int k = 0; k < proxies.Count; k++)
        {
            var p = proxies[k];
            p.force = p.torque = Vector3.Zero;
            if (p.rb is { } rb && p.inWorld && !rb.isKinematic) WriteBack(p, rb);
        }
        // Messages go out last, when transforms hold the new poses and stepping is off, so a
        // callback can query or change objects and Sync will take it up.
        reporter.Dispatch();
    }

    /// <summary>Continuous collision costs a sweep per pair; it is only worth it once a body covers a fair part of a thin wall in one sub-step.</summary>
    public const float continuousCollisionSpeed = 10f;

    static void SetContinuous()
    {
        for (int k = 0; k < proxies.Count; k++)
        {
            var p = proxies[k];
            if (p.rb is not { } rb || !p.inWorld) continue;
            bool want = rb.continuousCollision && !rb.isKinematic && p.body.IsActive
                && p.body.Data.Velocity.LengthSquared() > continuousCollisionSpeed * continuousCollisionSpeed;
            // Written only on a change, so the setter is not called for every body in every step.
            if (want != p.ccdOn) { p.ccdOn = want; p.body.EnableCcd = want; }
        }
    }

    /// <summary>Counts sub-steps, so per-sub-step caches know when they are stale.</summary>
    internal static int subStepStamp;

    static void SubSteps(World w, int n, float h)
    {
        for (int i = 0; i < n; i++)
        {
            subStepStamp++;
            for (int k = 0; k < proxies.Count; k++)
            {
                var p = proxies[k];
                if (p.rb is not { } rb || !p.inWorld) continue;
                var ls = rb.stepListeners;
                // Bodies with several listeners get one shared ground search before those
                // listeners act; sleeping bodies skip it.
                if (ls.Count > 1 && p.body.IsActive) WheelCollider.GatherGround(rb, w.DynamicTree);
                for (int j = 0; j < ls.Count; j++) ls[j].BeforeSubStep(h);
            }
            for (int k = 0; k < proxies.Count; k++)
            {
                var p = proxies[k];
                if (p.rb is not { } rb || !p.inWorld) continue;
                rb.FlushSubStepForces();
                if (rb.isKinematic) continue;
                ApplyUserForces(p, h);
                ApplyDrag(p, rb, h);
            }
            // Stored after forces and drag but before the solver, so the contact report can give
            // the speed at which two bodies met, not the speed after the bounce.
            for (int k = 0; k < proxies.Count; k++) { var p = proxies[k]; if (p.rb != null) p.preVelocity = p.body.Data.Velocity.V(); }
            // The false keeps the step on one thread. TriggerFilter writes to the reporter's plain
            // HashSet during this call and relies on that.
            w.Step(h, false);
            reporter.Collect(w, i == n - 1);
        }
    }

    static readonly List<IDynamicTreeProxy> nearKinematic = new();

    // Jitter only pairs bodies that contacts can move, so the triggers of a kinematic body would never meet
    // static or other kinematic colliders: those overlaps are looked up here, once per tick.
    static void KinematicTriggers()
    {
        var tree = world.DynamicTree;
        for (int k = 0; k < proxies.Count; k++)
        {
            var p = proxies[k];
            if (p.rb is not { isKinematic: true, detectCollisions: true } || !p.inWorld) continue;
            foreach (var c in p.colliders)
            {
                if (!c.isLive) continue;
                foreach (var s in c.shapes)
                {
                    nearKinematic.Clear();
                    tree.Query(nearKinematic, s.WorldBoundingBox);
                    foreach (var q in nearKinematic)
                    {
                        // Dynamic partners are skipped because the world step already pairs them
                        // with the kinematic body and reports their triggers through
                        // TriggerFilter.
                        if (q is not RigidBodyShape o || o.RigidBody is not { } ob || ob.Tag is not BodyProxy op || op == p || op.isDynamic) continue;
                        if (op.rb is { detectCollisions: false } || ColliderOf(o) is not { isLive: true } oc) continue;
                        if (!c.isTrigger && !oc.isTrigger) continue;
                        if (Physics.GetIgnoreLayerCollision(c.gameObject.layer, oc.gameObject.layer)) continue;
                        // Two kinematic bodies find each other from both sides, but the reporter's
                        // set of unordered pairs keeps only one entry.
                        if (NarrowPhase.Overlap(s, o, p.body.Orientation, ob.Orientation, p.body.Position, ob.Position))
                            reporter.TriggerOverlap(c, oc);
                    }
                }
            }
        }
    }

    static void ApplyUserForces(BodyProxy p, float h)
    {
        var b = p.body;
        // Leaving early without a force lets a sleeping body sleep on; any force or torque wakes
        // it first, as the solver would otherwise ignore the new velocity.
        if (p.force == Vector3.Zero && p.torque == Vector3.Zero) return;
        if (!b.IsActive) b.SetActivationState(true);
        // straight into the body data: the property setters schedule activation work on every call
        ref var d = ref b.Data;
        // Velocity grows by force times time over mass: 100 N on 50 kg for 0.01 s adds 0.02 m/s.
        if (p.force != Vector3.Zero) d.Velocity += JVector.Multiply((p.force * h).J(), d.InverseMassVector);
        if (p.torque != Vector3.Zero) d.AngularVelocity += JVector.Transform((p.torque * h).J(), d.InverseInertiaWorld.ToMatrix());
    }

    static void ApplyDrag(BodyProxy p, Rigidbody rb, float h)
    {
        var b = p.body;
        if (!b.IsActive) return;
        ref var d = ref b.Data;
        // Dividing by 1 + drag * h keeps the factor between 0 and 1, so strong drag cannot reverse
        // the motion. A drag of 2 at 0.01 s leaves about 98 % of the speed.
        if (rb.drag > 0) d.Velocity *= 1f / (1f + rb.drag * h);
        var w = d.AngularVelocity;
        if (rb.angularDrag > 0) w *= 1f / (1f + rb.angularDrag * h);
        float max = rb.maxAngularVelocity;
        float len = w.Length();
        // Scales the whole vector, so the spin axis stays the same: a length of 100 with a limit
        // of 50 is halved.
        if (len > max && len > 0) w *= max / len;
        d.AngularVelocity = w;
    }

    static void WriteBack(BodyProxy p, Rigidbody rb)
    {
        var pos = p.body.Position.V();
        var rot = Quaternion.Normalize(p.body.Orientation.Q());
        // Undoes the offset that Teleport adds, going from the centre of mass back to the
        // transform's origin.
        var origin = pos - Vector3.Transform(p.comOffset, rot);
        if (!origin.IsFinite() || !float.IsFinite(rot.W))
        {
            Debug.LogError($"physics body '{rb.name}' blew up; it is put back where it was");
            // The transform still holds the pose from before this step, so it serves as the place
            // to return to. The velocities must be cleared as well, or the bad values would carry
            // into the next step.
            Teleport(p);
            p.body.Velocity = JVector.Zero; p.body.AngularVelocity = JVector.Zero;
            return;
        }
        rb.prevPos = rb.currPos; rb.prevRot = rb.currRot;
        rb.currPos = origin; rb.currRot = rot;
        p.transform.SetPositionAndRotation(origin, rot);
        // SetPositionAndRotation changes the transform's version; noting it here keeps Sync from
        // taking the solver's own move for one made by code.
        p.syncedVersion = p.transform.version;
    }

    // ---- filters ----

    internal static Collider? ColliderOf(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape s && shapeOwner.TryGetValue(s.ShapeId, out var c) ? c : null;

    // two bodies that never move have nothing to say to each other: such pairs would sit in the overlap
    // set (a map's boxes on its ground are thousands) and be looked at every step until pruned
    static bool TreePairs(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
        var ba = sa.RigidBody; var bb = sb.RigidBody;
        if (ba == bb) return false;
        return ba == null || bb == null || ba.MotionType != MotionType.Static || bb.MotionType != MotionType.Static;
    }

    sealed class LayerFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            var ca = ColliderOf(a); var cb = ColliderOf(b);
            if (ca == null || cb == null) return true;
            // Colliders on the same proxy move as one and must not push each other apart.
            if (ca.proxy == cb.proxy) return false;
            if (ca.proxy?.rb is { detectCollisions: false } || cb.proxy?.rb is { detectCollisions: false }) return false;
            return !Physics.GetIgnoreLayerCollision(ca.gameObject.layer, cb.gameObject.layer);
        }
    }

    sealed class TriggerFilter : INarrowPhaseFilter
    {
        readonly TriangleEdgeCollisionFilter edges = new();

        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pA, ref JVector pB, ref JVector normal, ref float penetration)
        {
            shapeOwner.TryGetValue(a.ShapeId, out var ca);
            shapeOwner.TryGetValue(b.ShapeId, out var cb);
            if (ca != null && cb != null && (ca.isTrigger || cb.isTrigger))
            {
                // An overlap with a trigger is noted, and returning false stops the contact from
                // being made, so triggers are felt but never push.
                reporter.TriggerOverlap(ca, cb);
                return false;
            }
            return edges.Filter(a, b, ref pA, ref pB, ref normal, ref penetration);
        }
    }

    /// <summary>
    /// Compares addresses, not contents: two bodies with equal values still differ, and only the
    /// very same body data matches.
    /// </summary>
    internal static bool SameData(ref RigidBodyData a, ref RigidBodyData b) => Unsafe.AreSame(ref a, ref b);
}
