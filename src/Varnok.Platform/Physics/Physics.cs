/*
 * Answers ray, sphere sweep and overlap queries against Jitter's tree and holds the global physics
 * settings. A query checks its input, calls Begin to sync the world and store its mask, trigger
 * choice and skipped body in statics, and then searches while Accept reads those statics for each
 * candidate. Because of that shared state, queries must stay on one thread and must not start
 * inside another query's search. PhysicsWorld maps shapes back to colliders, and in turn reads
 * gravity and the layer matrix from here.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Varnok.Platform.Physics;

/// <summary>World settings and queries: gravity, the layer collision matrix, ray, sphere and overlap casts.</summary>
public static class Physics
{
    internal static Vector3 gravityInternal = new(0, -9.81f, 0);
    /// <summary>
    /// One row per layer with one bit per partner layer; a set bit means the two do not collide.
    /// Both halves are written together, so a lookup needs only one row.
    /// </summary>
    static readonly uint[] ignore = new uint[32];

    public const int DefaultRaycastLayers = LayerMask.DefaultRaycastLayers;
    public const int AllLayers = LayerMask.AllLayers;
    /// <summary>
    /// A mask and not a layer index: 1 &lt;&lt; 2 is 4, the bit of layer 2.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << 2;

    /// <summary>Whether queries see triggers when they ask to follow the global setting.</summary>
    public static bool queriesHitTriggers = true;

    public static Vector3 gravity { get => gravityInternal; set => gravityInternal = value; }

    /// <summary>Sub-steps per fixed step (default 2, i.e. 0.01 s at the usual 0.02 s step).</summary>
    public static int subSteps { get => PhysicsWorld.subSteps; set => PhysicsWorld.subSteps = Math.Clamp(value, 1, 16); }

    /// <summary>
    /// Runs as part of PhysicsWorld.Reset. The values repeat the field initialisers, so a new
    /// default has to be entered in both places.
    /// </summary>
    internal static void ResetState()
    {
        gravityInternal = new Vector3(0, -9.81f, 0);
        Array.Clear(ignore);
        queriesHitTriggers = true;
        PhysicsWorld.subSteps = 2;
    }

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignoreIt = true)
    {
        // The cast to uint turns a negative layer into a huge number, so one comparison catches
        // both ends of the range.
        if ((uint)layer1 > 31 || (uint)layer2 > 31) throw new ArgumentOutOfRangeException(nameof(layer1), "layers are 0 to 31");
        // For layers 3 and 8 this sets bit 8 in row 3 and bit 3 in row 8. If both layers are the
        // same, the two writes hit the same bit, which does no harm.
        if (ignoreIt) { ignore[layer1] |= 1u << layer2; ignore[layer2] |= 1u << layer1; }
        else { ignore[layer1] &= ~(1u << layer2); ignore[layer2] &= ~(1u << layer1); }
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        (uint)layer1 <= 31 && (uint)layer2 <= 31 && (ignore[layer1] & (1u << layer2)) != 0;

    /// <summary>Moves bodies of objects that code has moved since the last step (queries do this themselves).</summary>
    public static void SyncTransforms() => PhysicsWorld.Sync();

    /// <summary>Solid shapes on bodies that never move (what the broad phase holds for a map).</summary>
    public static int staticShapeCount => PhysicsWorld.staticShapeCount;

    // ---- query filters (single-threaded: the current query's settings live in statics) ----

    static int qMask;
    static bool qTriggers;
    static Rigidbody? qSkipBody;
    /// <summary>
    /// Kept as static delegates so that a cast allocates none; this is also why the filter settings
    /// are passed through statics and not captured.
    /// </summary>
    static readonly DynamicTree.RayCastFilterPre rayPre = p => Accept(p);
    static readonly DynamicTree.SweepCastFilterPre sweepPre = p => Accept(p);

    static bool Accept(IDynamicTreeProxy p)
    {
        var c = PhysicsWorld.ColliderOf(p);
        if (c == null || !c.isLive) return false;
        // The layer index becomes one bit: with a mask of 5 (layers 0 and 2), layer 2 gives 4 & 5
        // = 4 and passes, while layer 1 gives 2 & 5 = 0 and is dropped.
        if (((1 << c.gameObject.layer) & qMask) == 0) return false;
        if (c.isTrigger && !qTriggers) return false;
        if (qSkipBody != null && c.proxy?.rb == qSkipBody) return false;
        return true;
    }

    static void Begin(int mask, QueryTriggerInteraction q, Rigidbody? skip = null)
    {
        // Syncing first lets the query see objects moved by code since the last step. During the
        // sub-steps Sync returns at once, so wheels can cast rays without disturbing the running
        // step.
        PhysicsWorld.Sync();
        qMask = mask;
        qTriggers = q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);
        qSkipBody = skip;
    }

    // ---- rays ----

    /// <summary>
    /// The hit's unit normal, or one facing the caster when there is none. A cast that starts inside a shape comes back with no normal at all;
    /// normalised as it was, that NaN reached the wheels' tyre frame (a wheel mounted inside another car's
    /// hull, as happens when many cars crowd) and their spin went non-finite.
    /// </summary>
    static Vector3 UnitNormal(Vector3 n, Vector3 dir)
    {
        float l2 = n.LengthSquared();
        // A normal of (0, 2, 0) has a squared length of 4 and becomes (0, 1, 0). A zero, NaN or
        // infinite one fails the test and gives the reversed ray direction, which is already of
        // unit length.
        return l2 > 1e-12f && float.IsFinite(l2) ? n / MathF.Sqrt(l2) : -dir;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastInternal(origin, direction, out hit, maxDistance, layerMask, queryTriggerInteraction, null);

    /// <summary>A ray that ignores one body's own colliders (wheels and AI sensors use it).</summary>
    internal static bool RaycastInternal(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask,
        QueryTriggerInteraction q, Rigidbody? skip)
    {
        hit = default;
        float len = direction.Length();
        // The comparisons are written negated so that NaN fails them too. A zero direction, a
        // non-finite origin or a distance of zero or less is a miss, not an error.
        if (!(len > 1e-9f) || !origin.IsFinite() || !(maxDistance > 0)) return false;
        var dir = direction / len;
        Begin(layerMask, q, skip);
        // The tree gets a finite length, so an unlimited ray is cut at 1e7 units.
        float max = float.IsFinite(maxDistance) ? maxDistance : 1e7f;
        if (!PhysicsWorld.world.DynamicTree.RayCast(origin.J(), dir.J(), max, rayPre, null, out var proxy, out var normal, out float lambda))
            return false;
        var c = PhysicsWorld.ColliderOf(proxy!);
        if (c == null) return false;
        // dir has unit length, so lambda is directly a distance in world units, whatever the
        // length of the direction passed in.
        hit = new RaycastHit { point = origin + dir * lambda, normal = UnitNormal(normal.V(), dir), distance = lambda, collider = c };
        return true;
    }

    /// <summary>
    /// A ray against shapes found beforehand (a car's wheels share one broad query per sub-step), with the
    /// same filters and hit as <see cref="RaycastInternal"/>. The candidates must cover the whole ray.
    /// </summary>
    internal static bool RaycastCandidates(List<IDynamicTreeProxy> candidates, Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance,
        int layerMask, QueryTriggerInteraction q, Rigidbody? skip)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-9f) || !origin.IsFinite() || !(maxDistance > 0)) return false;
        var dir = direction / len;
        Begin(layerMask, q, skip);
        var o = origin.J(); var d = dir.J();
        // Starting best at maxDistance makes one comparison serve as both range limit and
        // nearest-hit search. With hits at 5, 3 and 4 and a limit of 10, best goes to 5, then 3,
        // and the 4 is rejected.
        float best = maxDistance; IDynamicTreeProxy? bestProxy = null; JVector bestNormal = default;
        for (int i = 0; i < candidates.Count; i++)
        {
            var p = candidates[i];
            if (p is not IRayCastable rc || !Accept(p)) continue;
            if (!rc.RayCast(o, d, out var n, out float lambda) || lambda > best || lambda < 0) continue;
            best = lambda; bestProxy = p; bestNormal = n;
        }
        if (bestProxy == null || PhysicsWorld.ColliderOf(bestProxy) is not { } c) return false;
        hit = new RaycastHit { point = origin + dir * best, normal = UnitNormal(bestNormal.V(), dir), distance = best, collider = c };
        return true;
    }

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        float len = direction.Length();
        if (!(len > 1e-9f) || !origin.IsFinite()) return Array.Empty<RaycastHit>();
        var dir = direction / len;
        Begin(layerMask, queryTriggerInteraction);
        var candidates = new List<IDynamicTreeProxy>();
        var o = origin.J(); var d = dir.J();
        // This search knows no length limit; maxDistance is applied to each hit in the loop below.
        PhysicsWorld.world.DynamicTree.Query(candidates, o, d);
        var best = new Dictionary<Collider, RaycastHit>();
        foreach (var p in candidates)
        {
            if (!Accept(p) || p is not IRayCastable rc) continue;
            if (!rc.RayCast(o, d, out var n, out float lambda) || lambda > maxDistance) continue;
            var c = PhysicsWorld.ColliderOf(p)!;
            // A collider can own many shapes, so only its nearest hit is kept. The result
            // therefore holds one hit per collider, not one per shape.
            if (best.TryGetValue(c, out var prev) && prev.distance <= lambda) continue;
            best[c] = new RaycastHit { point = origin + dir * lambda, normal = UnitNormal(n.V(), dir), distance = lambda, collider = c };
        }
        var all = best.Values.ToArray();
        // A dictionary promises no order, so the nearest-first order of the result comes from this
        // sort alone.
        Array.Sort(all, (a, b) => a.distance.CompareTo(b.distance));
        return all;
    }

    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal) =>
        Raycast(start, end - start, out hit, (end - start).Length(), layerMask, q);

    // ---- sweeps ----

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCastInternal(origin, radius, direction, out hit, maxDistance, layerMask, queryTriggerInteraction, null);

    internal static bool SphereCastInternal(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance,
        int layerMask, QueryTriggerInteraction q, Rigidbody? skip)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-9f) || !(radius > 0) || !origin.IsFinite()) return false;
        var dir = direction / len;
        Begin(layerMask, q, skip);
        float max = float.IsFinite(maxDistance) ? maxDistance : 1e7f;
        var o = origin.J(); var d = dir.J();
        // The sweep moves the sphere's centre along a unit direction, so lambda is how far the
        // centre travels before touching, not the distance from the origin to the hit point.
        if (!PhysicsWorld.world.DynamicTree.SweepCastSphere(radius, o, d, max, sweepPre, null, out var proxy, out _, out var pB, out var normal, out float lambda))
            return false;
        var c = PhysicsWorld.ColliderOf(proxy!);
        if (c == null) return false;
        var n = UnitNormal(normal.V(), dir);
        if (Vector3.Dot(n, dir) > 0) n = -n; // always face the caster
        hit = new RaycastHit { point = pB.V(), normal = n, distance = lambda, collider = c };
        return true;
    }

    // ---- overlaps ----

    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (!(radius > 0) || !position.IsFinite()) return Array.Empty<Collider>();
        Begin(layerMask, queryTriggerInteraction);
        // The box only narrows the search: a radius of 2 around (0, 1, 0) gives (-2, -1, -2) to
        // (2, 3, 2). Shapes in its corners may miss the sphere, so each candidate still goes
        // through the exact overlap test.
        var box = new JBoundingBox((position - new Vector3(radius)).J(), (position + new Vector3(radius)).J());
        var candidates = new List<IDynamicTreeProxy>();
        PhysicsWorld.world.DynamicTree.Query(candidates, box);
        var sphere = new SphereShape(radius);
        var found = new List<Collider>();
        var seen = new HashSet<Collider>();
        var ident = JQuaternion.Identity;
        var center = position.J();
        foreach (var p in candidates)
        {
            if (!Accept(p) || p is not RigidBodyShape s || s.RigidBody is not { } body) continue;
            var c = PhysicsWorld.ColliderOf(p)!;
            // Once one shape of a collider overlaps, its other shapes are skipped, which saves
            // tests and keeps the collider from being listed twice.
            if (seen.Contains(c)) continue;
            var ori = body.Orientation; var pos = body.Position;
            if (NarrowPhase.Overlap(sphere, s, ident, ori, center, pos)) { seen.Add(c); found.Add(c); }
        }
        return found.ToArray();
    }

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal) => OverlapSphere(position, radius, layerMask, q).Length > 0;
}
