/*
 * Blends clip samples property by property. Bind resolves a clip's curves to slots through a
 * BoundClip, whose Sample adds weighted values to them, and Apply then writes the results and
 * empties the slots for the next round. Clips that drive the same property share one slot, which
 * is what makes them blend. Rotation takes a detour: Euler axes are gathered in a table and
 * written as one rotation at the end of Apply.
 */
using System.Numerics;

namespace Varnok.Platform;

/// <summary>
/// Collects weighted samples of one or more clips on one object tree and writes the blend once per frame.
/// A property sampled with a total weight under 1 keeps the rest of its current value (cross-fades).
/// </summary>
internal sealed class Pose
{
    /// <summary>
    /// One animated component of one property. Resolve fills just the accessor pair that fits the
    /// channel, and none for the Transform channels. `touched` mirrors membership of the pose's
    /// touched list.
    /// </summary>
    internal sealed class Slot
    {
        public Transform? tr;
        public object? comp;
        public Channel channel;
        public int axis;
        public Func<object, float>? getF; public Action<object, float>? setF;
        public Func<object, Vector2>? get2; public Action<object, Vector2>? set2;
        public Func<object, Vector3>? get3; public Action<object, Vector3>? set3;
        public Func<object, Vector4>? get4; public Action<object, Vector4>? set4;
        public Func<object, Color>? getC; public Action<object, Color>? setC;
        public float accum, weight;
        public bool touched;
    }

    /// <summary>
    /// Equal keys from different clips lead to the same slot.
    /// </summary>
    readonly record struct SlotKey(object target, Channel channel, string member, int axis);

    readonly Dictionary<SlotKey, Slot> slots = new();
    readonly List<Slot> touched = new();
    /// <summary>
    /// Working angles per transform, read from it when its first Euler slot is made. From then on
    /// this table is the source for blending and for axes without a curve, since angles read back
    /// from a rotation need not match those written.
    /// </summary>
    readonly Dictionary<Transform, Vector3> eulers = new();
    readonly List<Transform> rotated = new();
    readonly Dictionary<AnimationClip, BoundClip> bound = new();

    public BoundClip Bind(AnimationClip clip, Transform root)
    {
        // A changed clip version or another root forces a new binding. Otherwise the cached one is
        // used, including its gaps: a child added after binding is not looked up again.
        if (bound.TryGetValue(clip, out var b) && b.version == clip.version && ReferenceEquals(b.root, root)) return b;
        b = new BoundClip(this, clip, root);
        bound[clip] = b;
        return b;
    }

    internal Slot? Resolve(Transform root, CurveBinding cb)
    {
        var tr = cb.path.Length == 0 ? root : root.Find(cb.path);
        if (tr is null)
        {
            Debug.LogOnce($"anim-path:{root.name}:{cb.path}", $"animation on '{root.name}': no child at path '{cb.path}'");
            return null;
        }
        object? target = cb.channel is Channel.Position or Channel.Euler or Channel.Scale ? tr : tr.gameObject.GetComponent(cb.type);
        if (target is null)
        {
            Debug.LogOnce($"anim-comp:{root.name}:{cb.path}:{cb.type.Name}", $"animation on '{root.name}': no {cb.type.Name} at '{cb.path}'");
            return null;
        }
        var key = new SlotKey(target, cb.channel, cb.member, cb.axis);
        if (slots.TryGetValue(key, out var s)) return s;
        s = new Slot { tr = tr, comp = target, channel = cb.channel, axis = cb.axis };
        // Uses the component's actual type, which may derive from the type the curve names.
        var t = target.GetType();
        switch (cb.channel)
        {
            case Channel.Euler: if (!eulers.ContainsKey(tr)) eulers[tr] = Signed(tr.localEulerAngles); break;
            case Channel.Float: MemberAccess.TryGet(t, cb.member, out s.getF, out s.setF); break;
            case Channel.Vector2: MemberAccess.TryGet(t, cb.member, out s.get2, out s.set2); break;
            case Channel.Vector3: MemberAccess.TryGet(t, cb.member, out s.get3, out s.set3); break;
            case Channel.Vector4: MemberAccess.TryGet(t, cb.member, out s.get4, out s.set4); break;
            case Channel.Color: MemberAccess.TryGet(t, cb.member, out s.getC, out s.setC); break;
        }
        slots[key] = s;
        return s;
    }

    /// <summary>
    /// Brings angles near zero so that blends take the short way: 350 becomes -10, and halfway to
    /// 10 is then 0 instead of 180.
    /// </summary>
    static Vector3 Signed(Vector3 e) => new(Mathf.DeltaAngle(0, e.X), Mathf.DeltaAngle(0, e.Y), Mathf.DeltaAngle(0, e.Z));

    public void Add(Slot s, float value, float weight)
    {
        if (!s.touched) { s.touched = true; touched.Add(s); }
        // Two samples, 10 at weight 0.75 and 20 at 0.25, leave accum 12.5 and weight 1.
        s.accum += value * weight;
        s.weight += weight;
    }

    /// <summary>Writes every sampled property and forgets the samples.</summary>
    public void Apply()
    {
        foreach (var s in touched)
        {
            float w = s.weight;
            // Dividing by the total makes this a weighted average, so weights that add up to more
            // than 1 do not exaggerate the value.
            float v = w > 0f ? s.accum / w : 0f;
            // Reset ahead of the skips below, so a slot that is not written still starts the next
            // round empty.
            s.accum = s.weight = 0f;
            s.touched = false;
            if (w <= 0f) continue;
            if (s.tr is { destroyed: true }) continue;
            // A lone sample of 20 at weight 0.25 over a current value of 0 gives 5. The limit sits
            // just under 1 so that rounding in fade weights does not mix in the old value.
            if (w < 0.9999f) v = Read(s) + (v - Read(s)) * w;
            Write(s, v);
        }
        touched.Clear();
        // Runs after the loop because each Euler slot carries one axis; the rotation is built once
        // all of them are in the table.
        foreach (var tr in rotated) if (!tr.destroyed) tr.localRotation = Quat.Euler(eulers[tr]);
        rotated.Clear();
    }

    float Read(Slot s) => s.channel switch
    {
        Channel.Position => Axis(s.tr!.localPosition, s.axis),
        Channel.Scale => Axis(s.tr!.localScale, s.axis),
        Channel.Euler => Axis(eulers[s.tr!], s.axis),
        Channel.Float => s.getF!(s.comp!),
        Channel.Vector2 => Axis(s.get2!(s.comp!), s.axis),
        Channel.Vector3 => Axis(s.get3!(s.comp!), s.axis),
        Channel.Vector4 => Axis(s.get4!(s.comp!), s.axis),
        Channel.Color => Axis(s.getC!(s.comp!).ToVector4(), s.axis),
        _ => 0f,
    };

    void Write(Slot s, float v)
    {
        var tr = s.tr!;
        switch (s.channel)
        {
            case Channel.Position: tr.localPosition = With(tr.localPosition, s.axis, v); break;
            case Channel.Scale: tr.localScale = With(tr.localScale, s.axis, v); break;
            case Channel.Euler:
                eulers[tr] = With(eulers[tr], s.axis, v);
                // Several axes of one transform may arrive in a round, but it needs a single
                // rotation write.
                if (!rotated.Contains(tr)) rotated.Add(tr);
                break;
            case Channel.Float: s.setF!(s.comp!, v); break;
            // Vector and color members are read, changed in one component and written back, so
            // components set by other slots earlier in the same Apply are kept.
            case Channel.Vector2: { var x = s.get2!(s.comp!); if (s.axis == 0) x.X = v; else x.Y = v; s.set2!(s.comp!, x); break; }
            case Channel.Vector3: s.set3!(s.comp!, With(s.get3!(s.comp!), s.axis, v)); break;
            case Channel.Vector4: s.set4!(s.comp!, With4(s.get4!(s.comp!), s.axis, v)); break;
            case Channel.Color:
            {
                var c = With4(s.getC!(s.comp!).ToVector4(), s.axis, v);
                s.setC!(s.comp!, new Color(c.X, c.Y, c.Z, c.W));
                break;
            }
        }
    }

    static float Axis(Vector2 v, int a) => a == 0 ? v.X : v.Y;
    static float Axis(Vector3 v, int a) => a == 0 ? v.X : a == 1 ? v.Y : v.Z;
    static float Axis(Vector4 v, int a) => a == 0 ? v.X : a == 1 ? v.Y : a == 2 ? v.Z : v.W;
    /// <summary>
    /// `v` is a copy of the struct, so the result has to be assigned back by the caller.
    /// </summary>
    static Vector3 With(Vector3 v, int a, float x) { if (a == 0) v.X = x; else if (a == 1) v.Y = x; else v.Z = x; return v; }
    static Vector4 With4(Vector4 v, int a, float x) { if (a == 0) v.X = x; else if (a == 1) v.Y = x; else if (a == 2) v.Z = x; else v.W = x; return v; }
}

/// <summary>A clip resolved against one object tree: each curve with the slot it feeds.</summary>
internal sealed class BoundClip
{
    public readonly AnimationClip clip;
    public readonly Transform root;
    public readonly int version;
    readonly Pose pose;
    readonly (Pose.Slot slot, AnimationCurve curve)[] items;

    public BoundClip(Pose pose, AnimationClip clip, Transform root)
    {
        this.pose = pose;
        this.clip = clip;
        this.root = root;
        // Bind compares this with the clip's version to notice that the clip has changed since its
        // curves were resolved.
        version = clip.version;
        var list = new List<(Pose.Slot, AnimationCurve)>();
        foreach (var b in clip.bindings)
            if (pose.Resolve(root, b) is { } s) list.Add((s, b.curve));
        items = list.ToArray();
    }

    /// <summary>Adds the clip's values at <paramref name="time"/> (already wrapped) with a weight.</summary>
    public void Sample(float time, float weight)
    {
        // Returning early keeps the slots untouched, so Apply has nothing to visit for this clip.
        if (weight <= 0f) return;
        foreach (var (slot, curve) in items) pose.Add(slot, curve.Evaluate(time), weight);
    }
}
