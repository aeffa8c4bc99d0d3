namespace Varnok.Platform;

/// <summary>
/// A float over time through keyframes joined by cubic Hermite segments (each key's in and out slopes).
/// Before the first and after the last key the curve holds, loops or ping-pongs.
/// </summary>
public sealed class AnimationCurve
{
    Keyframe[] keyList;

    public WrapMode preWrapMode { get; set; } = WrapMode.ClampForever;
    public WrapMode postWrapMode { get; set; } = WrapMode.ClampForever;

    public AnimationCurve(params Keyframe[] keys)
    {
        keyList = keys.ToArray();
        Array.Sort(keyList, static (a, b) => a.time.CompareTo(b.time));
    }

    public Keyframe[] keys
    {
        get => keyList.ToArray();
        set { keyList = value.ToArray(); Array.Sort(keyList, static (a, b) => a.time.CompareTo(b.time)); }
    }

    public int length => keyList.Length;
    public Keyframe this[int index] => keyList[index];
    public float firstTime => keyList.Length > 0 ? keyList[0].time : 0f;
    public float lastTime => keyList.Length > 0 ? keyList[^1].time : 0f;

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        float s = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, s), new Keyframe(timeEnd, valueEnd, s, 0f));
    }

    /// <summary>Flat at both ends: starts and stops gently.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>A curve through the points with smooth slopes (flat at the ends), for quick authoring in code.</summary>
    public static AnimationCurve Smooth(params (float time, float value)[] points)
    {
        var c = new AnimationCurve(points.Select(p => new Keyframe(p.time, p.value)).ToArray());
        for (int i = 0; i < c.keyList.Length; i++) c.SmoothTangents(i);
        return c;
    }

    /// <summary>A curve through the points joined by straight lines.</summary>
    public static AnimationCurve Linear(params (float time, float value)[] points)
    {
        var k = points.Select(p => new Keyframe(p.time, p.value)).OrderBy(p => p.time).ToArray();
        for (int i = 0; i < k.Length; i++)
        {
            if (i > 0) k[i].inTangent = Slope(k[i - 1], k[i]);
            if (i < k.Length - 1) k[i].outTangent = Slope(k[i], k[i + 1]);
        }
        return new AnimationCurve(k);
    }

    static float Slope(Keyframe a, Keyframe b) => b.time == a.time ? 0f : (b.value - a.value) / (b.time - a.time);

    /// <summary>Adds a key with smooth slopes; returns its index, or -1 when a key already sits at that time.</summary>
    public int AddKey(float time, float value)
    {
        int i = AddKey(new Keyframe(time, value));
        if (i >= 0)
        {
            SmoothTangents(i);
            if (i > 0) SmoothTangents(i - 1);
            if (i < keyList.Length - 1) SmoothTangents(i + 1);
        }
        return i;
    }

    public int AddKey(Keyframe key)
    {
        foreach (var k in keyList) if (k.time == key.time) return -1;
        var list = keyList.ToList();
        int i = 0;
        while (i < list.Count && list[i].time < key.time) i++;
        list.Insert(i, key);
        keyList = list.ToArray();
        return i;
    }

    public void RemoveKey(int index)
    {
        var list = keyList.ToList();
        list.RemoveAt(index);
        keyList = list.ToArray();
    }

    public int MoveKey(int index, Keyframe key)
    {
        RemoveKey(index);
        return AddKey(key);
    }

    /// <summary>Gives key <paramref name="index"/> the slope of the line through its neighbours (flat at the ends).</summary>
    public void SmoothTangents(int index)
    {
        var k = keyList;
        if (index < 0 || index >= k.Length) return;
        float s = 0f;
        if (index > 0 && index < k.Length - 1) s = Slope(k[index - 1], k[index + 1]);
        k[index].inTangent = k[index].outTangent = s;
    }

    public float Evaluate(float time)
    {
        var k = keyList;
        if (k.Length == 0) return 0f;
        if (k.Length == 1) return k[0].value;
        float t0 = k[0].time, t1 = k[^1].time, span = t1 - t0;
        if (time < t0) time = Wrap(time, t0, span, preWrapMode);
        else if (time > t1) time = Wrap(time, t0, span, postWrapMode);
        if (time <= t0) return k[0].value;
        if (time >= t1) return k[^1].value;

        int lo = 0, hi = k.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].time <= time) lo = mid; else hi = mid;
        }
        var a = k[lo];
        var b = k[hi];
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value; // a stepped key
        float u = (time - a.time) / dt;
        float u2 = u * u, u3 = u2 * u;
        float h00 = 2f * u3 - 3f * u2 + 1f, h10 = u3 - 2f * u2 + u, h01 = -2f * u3 + 3f * u2, h11 = u3 - u2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    static float Wrap(float time, float t0, float span, WrapMode mode)
    {
        if (span <= 0f) return t0;
        switch (mode)
        {
            case WrapMode.Loop: return t0 + Mathf.Repeat(time - t0, span);
            case WrapMode.PingPong: return t0 + Mathf.PingPong(time - t0, span);
            default: return time; // clamped by the caller
        }
    }
}
