namespace Varnok.Platform;

/// <summary>
/// Keyframed curves over time, each bound to a property of an object found by a path below the animated
/// object ("" is the object itself, "Body/Arm_L" a child path). Transform properties are
/// "localPosition.x|y|z", "localEulerAngles.x|y|z" and "localScale.x|y|z"; other components expose public
/// float members by name ("fillAmount"), or one channel of a vector or colour member ("color.a", "anchoredPosition.x").
/// </summary>
public sealed class AnimationClip
{
    internal readonly List<CurveBinding> bindings = new();
    readonly List<AnimationEvent> eventList = new();
    float explicitLength = -1f;

    public string name { get; set; }
    public WrapMode wrapMode { get; set; } = WrapMode.Default;
    public float frameRate { get; set; } = 60f;
    /// <summary>Bumped when curves change, so bound copies rebuild.</summary>
    internal int version { get; private set; }

    public AnimationClip(string name = "clip") => this.name = name;

    /// <summary>The last key or event time, unless set explicitly.</summary>
    public float length
    {
        get
        {
            if (explicitLength >= 0f) return explicitLength;
            float l = 0f;
            foreach (var b in bindings) l = MathF.Max(l, b.curve.lastTime);
            foreach (var e in eventList) l = MathF.Max(l, e.time);
            return l;
        }
        set => explicitLength = value;
    }

    public bool empty => bindings.Count == 0;
    public AnimationEvent[] events => eventList.ToArray();
    internal List<AnimationEvent> eventsLive => eventList;
    public bool isLooping => wrapMode is WrapMode.Loop or WrapMode.PingPong;

    /// <summary>Binds <paramref name="curve"/> to a property (see the class notes); a null curve removes the binding.</summary>
    public void SetCurve(string relativePath, Type type, string propertyName, AnimationCurve? curve)
    {
        relativePath ??= "";
        bindings.RemoveAll(b => b.path == relativePath && b.type == type && b.property == propertyName);
        if (curve != null) bindings.Add(CurveBinding.Parse(relativePath, type, propertyName, curve));
        version++;
    }

    public void ClearCurves() { bindings.Clear(); version++; }

    public void SetPositionCurves(string path, AnimationCurve? x, AnimationCurve? y, AnimationCurve? z) => SetAxes(path, "localPosition", x, y, z);
    public void SetEulerCurves(string path, AnimationCurve? x, AnimationCurve? y, AnimationCurve? z) => SetAxes(path, "localEulerAngles", x, y, z);
    public void SetScaleCurves(string path, AnimationCurve? x, AnimationCurve? y, AnimationCurve? z) => SetAxes(path, "localScale", x, y, z);

    void SetAxes(string path, string prop, AnimationCurve? x, AnimationCurve? y, AnimationCurve? z)
    {
        if (x != null) SetCurve(path, typeof(Transform), prop + ".x", x);
        if (y != null) SetCurve(path, typeof(Transform), prop + ".y", y);
        if (z != null) SetCurve(path, typeof(Transform), prop + ".z", z);
    }

    public void AddEvent(AnimationEvent e)
    {
        eventList.Add(e);
        eventList.Sort(static (a, b) => a.time.CompareTo(b.time));
    }

    /// <summary>Poses <paramref name="go"/> as this clip shows it at <paramref name="time"/> (seconds, wrapped by the clip's mode).</summary>
    public void SampleAnimation(GameObject go, float time)
    {
        var pose = new Pose();
        var bound = pose.Bind(this, go.transform);
        bound.Sample(WrapTime(time, wrapMode), 1f);
        pose.Apply();
    }

    internal float WrapTime(float time, WrapMode mode)
    {
        float len = length;
        if (len <= 0f) return 0f;
        return mode switch
        {
            WrapMode.Loop => Mathf.Repeat(time, len),
            WrapMode.PingPong => Mathf.PingPong(time, len),
            _ => Math.Clamp(time, 0f, len),
        };
    }

    public override string ToString() => $"{name} ({length:0.###} s, {bindings.Count} curves)";
}
