/*
 * Gathers the touching pairs of colliders during a fixed step and turns the difference from the
 * step before into enter, stay and exit calls on behaviours. The physics world calls BeginTick
 * first, then Collect after each sub-step while TriggerOverlap adds trigger pairs, and Dispatch
 * last. Solid contacts sit in one dictionary per step and triggers in one set per step, keyed by
 * an unordered pair, so comparing the current container with the previous one decides the kind of
 * message. A pair is offered to both sides, with normals, impulse and velocity turned round for
 * the second.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;

namespace Varnok.Platform.Physics;

/// <summary>Turns the world's contacts and the trigger overlaps of each fixed step into enter/stay/exit messages.</summary>
internal sealed class ContactReporter
{
    readonly struct PairKey : IEquatable<PairKey>
    {
        public readonly Collider a, b;
        /// <summary>
        /// Orders the two colliders by id so that both argument orders give one key: ids 7 and 3
        /// store 3 in a and 7 in b, whichever shape Jitter lists first. The hash is built from the
        /// ids, so they must not change while a key is stored.
        /// </summary>
        public PairKey(Collider x, Collider y) { if (x.id < y.id) { a = x; b = y; } else { a = y; b = x; } }
        public bool Equals(PairKey o) => ReferenceEquals(a, o.a) && ReferenceEquals(b, o.b);
        public override bool Equals(object? o) => o is PairKey k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(a.id, b.id);
    }

    /// <summary>
    /// Running totals of one solid pair over a fixed step. Instances are recycled through the pool,
    /// so points left inside one would turn up in another pair's messages.
    /// </summary>
    sealed class PairInfo
    {
        public float impulse;           // sum of normal impulses pushing a away from b
        public Vector3 impulseOnA;
        public Vector3 velA, velB;
        public readonly List<ContactPoint> points = new();
        /// <summary>
        /// Set once the last sub-step has been seen. It makes Collect throw out earlier points just
        /// once, so that several shape pairs of the same two colliders can all add theirs.
        /// </summary>
        public bool pointsFromLast;
    }

    Dictionary<PairKey, PairInfo> now = new(), before = new();
    HashSet<PairKey> triggersNow = new(), triggersBefore = new();
    readonly Stack<PairInfo> pool = new();

    public void Clear() { now.Clear(); before.Clear(); triggersNow.Clear(); triggersBefore.Clear(); }

    public void BeginTick()
    {
        // The records from two steps ago are emptied and pooled before the swap. Clearing and
        // swapping then leaves the last step's pairs in before and an empty dictionary in now.
        foreach (var p in before.Values) { p.points.Clear(); p.impulse = 0; p.impulseOnA = default; pool.Push(p); }
        before.Clear();
        (before, now) = (now, before);
        (triggersBefore, triggersNow) = (triggersNow, triggersBefore);
        triggersNow.Clear();
    }

    public void TriggerOverlap(Collider a, Collider b) => triggersNow.Add(new PairKey(a, b));

    public void Forget(Collider c)
    {
        // Drops the collider from both steps, so Dispatch finds no trace of it and sends no exit
        // for its pairs.
        Remove(now, c); Remove(before, c);
        triggersNow.RemoveWhere(k => k.a == c || k.b == c);
        triggersBefore.RemoveWhere(k => k.a == c || k.b == c);
    }

    static void Remove(Dictionary<PairKey, PairInfo> d, Collider c)
    {
        List<PairKey>? drop = null;
        foreach (var k in d.Keys) if (k.a == c || k.b == c) (drop ??= new()).Add(k);
        if (drop != null) foreach (var k in drop) d.Remove(k);
    }

    /// <summary>A collider stopped taking part (disabled or deactivated): its partners still hear the exit.</summary>
    public void ColliderLeft(Collider c) { }

    /// <summary>
    /// Reads the contacts after one sub-step. Impulses add up over all sub-steps, but points come
    /// from the last one, or from an earlier one if the pair had already separated by then.
    /// </summary>
    public void Collect(World w, bool last)
    {
        var contacts = w.RawData.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            // a contact that the solver used and that broke in the same step (a hard hit bouncing apart) still counts
            if ((cd.UsageMask & (ContactData.MaskContactAll | (ContactData.MaskContactAll << 4))) == 0) continue;
            if (!PhysicsWorld.shapeOwner.TryGetValue(cd.Key.Key1, out var c1) || !PhysicsWorld.shapeOwner.TryGetValue(cd.Key.Key2, out var c2)) continue;
            var key = new PairKey(c1, c2);
            if (!now.TryGetValue(key, out var info)) { info = pool.Count > 0 ? pool.Pop() : new PairInfo(); info.pointsFromLast = false; now[key] = info; }
            ref var b1 = ref cd.Body1.Data;
            ref var b2 = ref cd.Body2.Data;
            // which Jitter body is key.a's?
            bool aIsBody1 = key.a.proxy != null && PhysicsWorld.SameData(ref key.a.proxy.body.Data, ref b1);
            // Taken at the first contact of the step only. preVelocity was stored before the
            // solver ran, so the closing speed survives a bounce; a collider without a proxy
            // counts as standing still.
            if (info.points.Count == 0 && info.impulse == 0)
            {
                info.velA = key.a.proxy?.preVelocity ?? Vector3.Zero;
                info.velB = key.b.proxy?.preVelocity ?? Vector3.Zero;
            }
            bool takePoints = last || info.points.Count == 0;
            if (takePoints && !info.pointsFromLast) info.points.Clear();
            if (last) info.pointsFromLast = true;
            Add(ref cd.Contact0, ContactData.MaskContact0, ref cd, ref b1, aIsBody1, key, info, takePoints);
            Add(ref cd.Contact1, ContactData.MaskContact1, ref cd, ref b1, aIsBody1, key, info, takePoints);
            Add(ref cd.Contact2, ContactData.MaskContact2, ref cd, ref b1, aIsBody1, key, info, takePoints);
            Add(ref cd.Contact3, ContactData.MaskContact3, ref cd, ref b1, aIsBody1, key, info, takePoints);
        }
    }

    static void Add(ref ContactData.Contact ct, uint mask, ref ContactData cd, ref RigidBodyData b1, bool aIsBody1, PairKey key, PairInfo info, bool takePoints)
    {
        if ((cd.UsageMask & mask) == 0 && (cd.UsageMask & (mask << 4)) == 0) return;
        // The shifted mask bit marks a contact the solver worked on; without it the stored impulse
        // is not counted, though the point may still be listed.
        float imp = (cd.UsageMask & (mask << 4)) != 0 ? ct.Impulse : 0f;
        var n = ct.Normal.V(); // a positive impulse pushes body 1 against n, body 2 along it
        // Makes the normal point toward a. If a is body 1 and n is (0, -1, 0), onA is (0, 1, 0),
        // and an impulse of 5 adds (0, 5, 0) to impulseOnA.
        var onA = aIsBody1 ? -n : n;
        info.impulse += imp;
        info.impulseOnA += onA * imp;
        if (!takePoints) return;
        var p = b1.Position.V() + ct.RelativePosition1.V();
        info.points.Add(new ContactPoint { point = p, normal = onA, impulse = imp, thisCollider = key.a, otherCollider = key.b });
    }

    // ---- messages ----

    public void Dispatch()
    {
        // a predicted contact that never pushed is not a touch
        List<PairKey>? ghosts = null;
        // Only new pairs are dropped here. A pair that touched in the last step stays even without
        // an impulse, otherwise a light touch would flicker between exit and enter.
        foreach (var (k, info) in now) if (info.impulse <= 1e-6f && !before.ContainsKey(k)) (ghosts ??= new()).Add(k);
        if (ghosts != null) foreach (var k in ghosts) { var info = now[k]; now.Remove(k); info.points.Clear(); info.impulseOnA = default; pool.Push(info); }

        // a sleeping pair keeps touching though the narrow phase skips it
        foreach (var k in triggersBefore)
            if (!triggersNow.Contains(k) && Asleep(k.a) && Asleep(k.b) && k.a.isLive && k.b.isLive) triggersNow.Add(k);

        foreach (var (k, info) in now)
        {
            bool enter = !before.ContainsKey(k);
            Send(k.a, k.b, info, true, enter ? Kind.Enter : Kind.Stay);
            Send(k.b, k.a, info, false, enter ? Kind.Enter : Kind.Stay);
        }
        // An exit is sent with the previous step's record, so its relative velocity is the one
        // noted when the pair last touched.
        foreach (var (k, info) in before)
        {
            if (now.ContainsKey(k)) continue;
            Send(k.a, k.b, info, true, Kind.Exit);
            Send(k.b, k.a, info, false, Kind.Exit);
        }
        foreach (var k in triggersNow)
        {
            var kind = triggersBefore.Contains(k) ? Kind.Stay : Kind.Enter;
            SendTrigger(k.a, k.b, kind); SendTrigger(k.b, k.a, kind);
        }
        foreach (var k in triggersBefore)
        {
            if (triggersNow.Contains(k)) continue;
            SendTrigger(k.a, k.b, Kind.Exit); SendTrigger(k.b, k.a, Kind.Exit);
        }
    }

    /// <summary>
    /// Static bodies count as asleep, so a sleeping body resting in a static trigger keeps its stay
    /// messages.
    /// </summary>
    static bool Asleep(Collider c) => c.proxy is { } p && (p.isStatic || !p.body.IsActive);

    enum Kind { Enter, Stay, Exit }

    static void Send(Collider self, Collider other, PairInfo info, bool selfIsA, Kind kind)
    {
        if (self.destroyed || other.destroyed) return;
        // Asked first so that pairs nobody listens to cost no contact array and no Collision
        // object.
        if (!HasReceivers(self, collision: true)) return;
        var pts = new ContactPoint[info.points.Count];
        for (int i = 0; i < pts.Length; i++)
        {
            var c = info.points[i];
            pts[i] = selfIsA ? c : new ContactPoint { point = c.point, normal = -c.normal, impulse = c.impulse, separation = c.separation, thisCollider = self, otherCollider = other };
        }
        var col = new Collision
        {
            collider = other,
            contacts = kind == Kind.Exit ? Array.Empty<ContactPoint>() : pts,
            impulse = kind == Kind.Exit ? Vector3.Zero : (selfIsA ? info.impulseOnA : -info.impulseOnA),
            relativeVelocity = selfIsA ? info.velA - info.velB : info.velB - info.velA,
        };
        foreach (var b in Receivers(self, true))
        {
            switch (kind)
            {
                case Kind.Enter: Engine.Guard(() => b.OnCollisionEnter(col), b); break;
                case Kind.Stay: Engine.Guard(() => b.OnCollisionStay(col), b); break;
                default: Engine.Guard(() => b.OnCollisionExit(col), b); break;
            }
        }
    }

    static void SendTrigger(Collider self, Collider other, Kind kind)
    {
        if (self.destroyed || other.destroyed) return;
        foreach (var b in Receivers(self, false))
        {
            switch (kind)
            {
                case Kind.Enter: Engine.Guard(() => b.OnTriggerEnter(other), b); break;
                case Kind.Stay: Engine.Guard(() => b.OnTriggerStay(other), b); break;
                default: Engine.Guard(() => b.OnTriggerExit(other), b); break;
            }
        }
    }

    static bool HasReceivers(Collider c, bool collision)
    {
        foreach (var _ in Receivers(c, collision)) return true;
        return false;
    }

    static readonly List<Behaviour> scratch = new();

    /// <summary>Behaviours of the collider's object, then of its body's object when that is another one.</summary>
    static List<Behaviour> Receivers(Collider c, bool collision)
    {
        scratch.Clear();
        var go = c.gameObjectOrNull;
        if (go == null || !go.activeInHierarchy) return scratch;
        AddFrom(go, collision);
        var rbGo = c.proxy?.rb?.gameObjectOrNull;
        if (rbGo != null && rbGo != go && rbGo.activeInHierarchy) AddFrom(rbGo, collision);
        // A copy is returned because a callback may lead to another Receivers call, which clears
        // scratch while the caller is still walking the list. The empty list needs no copy.
        return scratch.Count == 0 ? scratch : new List<Behaviour>(scratch);
    }

    static void AddFrom(GameObject go, bool collision)
    {
        foreach (var comp in go.components)
            if (comp is Behaviour b && b.isActiveAndEnabled && (collision ? b.kind.hasCollisionMessages : b.kind.hasTriggerMessages))
                scratch.Add(b);
    }
}
