namespace Varnok.Platform;

public enum PlayMode { StopSameLayer = 0, StopAll = 4 }

/// <summary>
/// Plays named clips on its object tree: <c>Play("Walk")</c>, <c>CrossFade("WorkOnDevice")</c>. Runs on game time
/// after Update. A clip that plays once stops on its last frame; Loop and PingPong go on until stopped;
/// ClampForever holds the last frame and stays playing.
/// </summary>
public class Animation : Behaviour, IAnimated, IEnumerable<AnimationState>
{
    readonly Dictionary<string, AnimationState> states = new(StringComparer.Ordinal);
    readonly List<AnimationState> order = new();
    readonly Pose pose = new();

    /// <summary>The default clip (played by <see cref="Play()"/> and on enable when <see cref="playAutomatically"/>).</summary>
    public AnimationClip? clip { get; set; }
    public bool playAutomatically { get; set; } = true;
    /// <summary>The mode of clips whose own mode is Default.</summary>
    public WrapMode wrapMode { get; set; } = WrapMode.Once;
    /// <summary>Plays on unscaled time (menus that animate while the game is paused).</summary>
    public bool useUnscaledTime { get; set; }

    public AnimationState? this[string name] => states.TryGetValue(name, out var s) ? s : null;
    public int GetClipCount() => order.Count;
    public IEnumerator<AnimationState> GetEnumerator() => order.ToList().GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    public bool isPlaying => order.Any(s => s.enabled);
    public bool IsPlaying(string name) => states.TryGetValue(name, out var s) && s.enabled;

    public void AddClip(AnimationClip c, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(c);
        name ??= c.name;
        if (states.TryGetValue(name, out var old)) order.Remove(old);
        var s = new AnimationState(name, c);
        states[name] = s;
        order.Add(s);
        clip ??= c;
    }

    public void RemoveClip(string name)
    {
        if (states.Remove(name, out var s)) order.Remove(s);
    }

    public AnimationClip? GetClip(string name) => states.TryGetValue(name, out var s) ? s.clip : null;

    public override void OnEnable()
    {
        AnimationSystem.Add(this);
        if (playAutomatically && clip != null && !isPlaying) Play();
    }

    public override void OnDisable() => AnimationSystem.Remove(this);

    public bool Play() => clip != null && Play(StateFor(clip).name);

    /// <summary>Starts the named clip from its beginning and stops the others. False when there is no such clip.</summary>
    public bool Play(string name, PlayMode mode = PlayMode.StopSameLayer)
    {
        if (!states.TryGetValue(name, out var s))
        {
            Debug.LogWarning($"The animation state {name} could not be played because it couldn't be found!");
            return false;
        }
        foreach (var o in order)
            if (!ReferenceEquals(o, s)) { o.enabled = false; o.weight = 0f; }
        Start(s);
        s.weight = s.targetWeight = 1f;
        s.fadeSpeed = 0f;
        SampleNow();
        return true;
    }

    /// <summary>Fades the named clip in over <paramref name="fadeLength"/> seconds and the others out.</summary>
    public void CrossFade(string name, float fadeLength = 0.3f)
    {
        if (!states.TryGetValue(name, out var s))
        {
            Debug.LogWarning($"The animation state {name} could not be played because it couldn't be found!");
            return;
        }
        if (fadeLength <= 0f) { Play(name); return; }
        float rate = 1f / fadeLength;
        foreach (var o in order)
        {
            if (ReferenceEquals(o, s) || !o.enabled) continue;
            o.targetWeight = 0f;
            o.fadeSpeed = rate;
            o.stopWhenFaded = true;
        }
        if (!s.enabled) { Start(s); s.weight = 0f; }
        s.targetWeight = 1f;
        s.fadeSpeed = rate;
        s.stopWhenFaded = false;
    }

    public void Stop()
    {
        foreach (var s in order) { s.enabled = false; s.time = 0f; s.weight = 0f; }
    }

    public void Stop(string name)
    {
        if (states.TryGetValue(name, out var s)) { s.enabled = false; s.time = 0f; s.weight = 0f; }
    }

    public void Rewind() { foreach (var s in order) s.time = 0f; }

    /// <summary>Poses the object as the playing clips show it now, without advancing time.</summary>
    public void Sample()
    {
        foreach (var s in order)
            if (s.enabled && s.weight > 0f) pose.Bind(s.clip, transform).Sample(s.clip.WrapTime(s.time, ModeOf(s)), s.weight);
        pose.Apply();
    }

    void SampleNow()
    {
        if (!destroyed && gameObject.activeInHierarchy) Sample();
    }

    AnimationState StateFor(AnimationClip c)
    {
        foreach (var s in order) if (ReferenceEquals(s.clip, c)) return s;
        AddClip(c);
        return states[c.name];
    }

    static void Start(AnimationState s)
    {
        s.enabled = true;
        s.time = 0f;
        s.firstStep = true;
        s.stopWhenFaded = false;
    }

    WrapMode ModeOf(AnimationState s)
    {
        var m = s.wrapMode != WrapMode.Default ? s.wrapMode : s.clip.wrapMode != WrapMode.Default ? s.clip.wrapMode : wrapMode;
        return m == WrapMode.Default ? WrapMode.Once : m;
    }

    void IAnimated.Step()
    {
        if (!isActiveAndEnabled) return;
        float dt = useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        bool any = false;
        for (int i = 0; i < order.Count; i++)
        {
            var s = order[i];
            if (!s.enabled) continue;
            any = true;
            if (s.fadeSpeed > 0f)
            {
                s.weight = Mathf.MoveTowards(s.weight, s.targetWeight, s.fadeSpeed * dt);
                if (s.weight == s.targetWeight)
                {
                    s.fadeSpeed = 0f;
                    if (s.stopWhenFaded && s.weight <= 0f) { s.enabled = false; s.time = 0f; continue; }
                }
            }
            float prev = s.time;
            bool first = s.firstStep;
            s.firstStep = false;
            s.time += dt * s.speed;
            var mode = ModeOf(s);
            float len = s.length;
            FireEvents(s, prev, s.time, first, mode);
            if (destroyed || !s.enabled) continue;
            if (mode == WrapMode.Once && (s.speed >= 0 ? s.time >= len : s.time <= 0f))
            {
                // land on the last frame, then stop
                pose.Bind(s.clip, transform).Sample(s.speed >= 0 ? len : 0f, s.weight);
                s.enabled = false;
                s.time = 0f;
                s.weight = 0f;
                continue;
            }
            pose.Bind(s.clip, transform).Sample(s.clip.WrapTime(s.time, mode), s.weight);
        }
        if (any) pose.Apply();
    }

    void FireEvents(AnimationState s, float from, float to, bool first, WrapMode mode)
    {
        var evs = s.clip.eventsLive;
        if (evs.Count == 0 || s.speed <= 0f) return;
        float len = s.length;
        bool loops = mode is WrapMode.Loop or WrapMode.PingPong;
        if (!loops || len <= 0f)
        {
            float end = MathF.Min(to, len);
            for (int q = 0; q < evs.Count; q++)
                if (evs[q] is var e && (e.time > from || (first && e.time >= from)) && e.time <= end) Send(e);
            return;
        }
        // a looping clip passes each event once per round; a long frame may pass several rounds
        long k0 = (long)MathF.Floor(from / len), k1 = Math.Min((long)MathF.Floor(to / len), k0 + 16);
        for (long k = k0; k <= k1; k++)
            for (int q = 0; q < evs.Count; q++) // a handler may add events
            {
                var e = evs[q];
                float at = k * len + e.time;
                if ((at > from || (first && at == from)) && at <= to) Send(e);
            }
    }

    void Send(AnimationEvent e)
    {
        if (destroyed || !gameObject.activeInHierarchy) return;
        gameObject.SendMessage(e.functionName, e.Argument(), SendMessageOptions.DontRequireReceiver);
    }
}
