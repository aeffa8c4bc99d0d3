using System.Numerics;

namespace Varnok.Platform;

/// <summary>
/// A running change of one value over time: created by <see cref="To(Func{float}, Action{float}, float, float)"/>
/// or a shortcut such as <c>transform.TweenScale(...)</c>, configured with the fluent setters in the frame it is
/// made, and stepped by the engine after Update. Game time by default (it stops at time scale 0); a tween
/// linked to an engine object stops silently, without its completion callback, once that object is destroyed.
/// </summary>
public abstract class Tween
{
    /// <summary>The ease a new tween starts with.</summary>
    public static Ease defaultEase { get; set; } = Ease.OutQuad;

    internal object? target;
    EngineObject? link;
    internal bool alive = true;
    bool started, completed, paused;
    double elapsed, delayLeft;
    int loopsDone;
    int loops = 1;
    LoopType loopType;
    readonly int createdFrame;
    AnimationCurve? easeCurve;
    Action? onComplete, onUpdate, onStart, onKill;

    public float duration { get; }
    public float delay { get; private set; }
    public Ease ease { get; private set; } = defaultEase;
    public bool isUnscaled { get; private set; }
    /// <summary>Still running or waiting for its delay (not completed, not killed).</summary>
    public bool isActive => alive;
    public bool isComplete => completed;
    public bool isPaused => paused;
    /// <summary>Seconds since the delay ended, over all loops.</summary>
    public float elapsedTime => (float)(loopsDone * (double)duration + elapsed);
    public object? tweenTarget => target;
    public int completedLoops => loopsDone;

    protected Tween(float duration)
    {
        this.duration = float.IsFinite(duration) ? MathF.Max(0f, duration) : 0f;
        createdFrame = Time.frameCount;
        TweenSystem.Add(this);
    }

    // ---- configuration ----

    public Tween SetDelay(float seconds) { delay = MathF.Max(0f, seconds); delayLeft = delay; return this; }
    public Tween SetEase(Ease e) { ease = e; easeCurve = null; return this; }
    /// <summary>Eases by a curve over 0..1 instead of a named ease.</summary>
    public Tween SetEase(AnimationCurve curve) { easeCurve = curve; return this; }
    /// <summary>Runs on unscaled time: it goes on while the game is paused (time scale 0).</summary>
    public Tween SetUnscaled(bool unscaled = true) { isUnscaled = unscaled; return this; }
    /// <summary>Rounds to play; -1 loops for ever. <see cref="OnComplete"/> runs after the last one.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        loops = count < 0 ? -1 : Math.Max(1, count);
        loopType = type;
        return this;
    }
    /// <summary>Ties the tween to an object: it dies silently with it and <see cref="KillTweensOf"/> finds it.</summary>
    public Tween SetTarget(object? obj)
    {
        target = obj;
        link = obj as EngineObject;
        return this;
    }
    public Tween OnComplete(Action? action) { onComplete = action; return this; }
    public Tween OnUpdate(Action? action) { onUpdate = action; return this; }
    /// <summary>Runs once when the delay is over and the tween takes its starting value.</summary>
    public Tween OnStart(Action? action) { onStart = action; return this; }
    /// <summary>Runs when the tween ends for any reason (completed, killed or its target destroyed).</summary>
    public Tween OnKill(Action? action) { onKill = action; return this; }
    public Tween Pause() { paused = true; return this; }
    public Tween Play() { paused = false; return this; }

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to the end value and runs its completion callback.</summary>
    public void Kill(bool complete = false)
    {
        if (!alive) return;
        if (complete)
        {
            if (!started) Begin();
            if (alive) Finish();
            return;
        }
        End();
    }

    /// <summary>Jumps to the end value and completes now (same as <c>Kill(true)</c>).</summary>
    public void Complete() => Kill(true);

    /// <summary>A wait for a routine: resumes when the tween has ended.</summary>
    public YieldInstruction WaitForCompletion() => new WaitWhile(() => alive);

    // ---- what a value tween supplies ----

    /// <summary>Reads the starting value (at the end of the delay).</summary>
    protected abstract void Capture();
    /// <summary>Writes the value at eased progress <paramref name="e"/> (may leave 0..1 for back and elastic eases).</summary>
    protected abstract void Apply(float e);

    // ---- stepping ----

    internal bool targetGone => link is not null && link.destroyed;

    internal void Step()
    {
        if (!alive || paused) return;
        if (targetGone) { End(); return; }
        if (createdFrame == Time.frameCount)
        {
            // a tween made this frame takes its start now and moves from the next frame on
            if (delayLeft <= 0 && !started) Begin();
            return;
        }
        double dt = isUnscaled ? Time.unscaledDeltaTime : Time.deltaTime;
        if (delayLeft > 0)
        {
            delayLeft -= dt;
            if (delayLeft > 0) return;
            dt = -delayLeft;
            delayLeft = 0;
        }
        if (!started) { Begin(); if (!alive) return; }
        elapsed += dt;
        Advance();
    }

    void Begin()
    {
        started = true;
        Guarded(Capture);
        if (!alive) return;
        if (onStart != null) Guarded(onStart);
        if (alive) SafeApply(Eased(0f));
    }

    void Advance()
    {
        if (duration <= 0f) { Finish(); return; }
        while (elapsed >= duration && (loops < 0 || loopsDone + 1 < loops))
        {
            elapsed -= duration;
            loopsDone++;
        }
        if (loops > 0 && elapsed >= duration - 1e-6) { Finish(); return; }
        float p = (float)(elapsed / duration);
        if (loopType == LoopType.Yoyo && (loopsDone & 1) == 1) p = 1f - p;
        SafeApply(Eased(p));
        if (alive && onUpdate != null) Guarded(onUpdate);
    }

    void Finish()
    {
        // a yoyo with an even number of rounds ends where it began
        bool backAtStart = loopType == LoopType.Yoyo && loops > 0 && (loops & 1) == 0;
        SafeApply(Eased(backAtStart ? 0f : 1f));
        if (!alive) return;
        if (loops > 0) loopsDone = loops;
        elapsed = 0;
        completed = true;
        if (onUpdate != null) Guarded(onUpdate);
        var done = onComplete;
        End();
        if (done != null) Guarded(done);
    }

    void End()
    {
        if (!alive) return;
        alive = false;
        var k = onKill;
        onKill = null;
        if (k != null) Guarded(k);
    }

    float Eased(float p) => easeCurve != null ? easeCurve.Evaluate(p) : Easing.Evaluate(ease, p);

    void Guarded(Action a)
    {
        try { a(); }
        catch (Exception e) { Fail(e); }
    }

    // the per-frame write, without a closure
    void SafeApply(float e)
    {
        try { Apply(e); }
        catch (Exception ex) { Fail(ex); }
    }

    void Fail(Exception e)
    {
        alive = false;
        if (Engine.rethrowExceptions) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e).Throw();
        Debug.LogException(e);
    }

    // ---- the static API ----

    public static Tween To(Func<float> getter, Action<float> setter, float to, float duration) =>
        new ValueTween<float>(getter, setter, to, duration, static (a, b, t) => a + (b - a) * t);
    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration) =>
        new ValueTween<Vector2>(getter, setter, to, duration, static (a, b, t) => a + (b - a) * t);
    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration) =>
        new ValueTween<Vector3>(getter, setter, to, duration, static (a, b, t) => a + (b - a) * t);
    public static Tween To(Func<Vector4> getter, Action<Vector4> setter, Vector4 to, float duration) =>
        new ValueTween<Vector4>(getter, setter, to, duration, static (a, b, t) => a + (b - a) * t);
    public static Tween To(Func<Color> getter, Action<Color> setter, Color to, float duration) =>
        new ValueTween<Color>(getter, setter, to, duration, static (a, b, t) =>
            new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t));
    public static Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion to, float duration) =>
        new ValueTween<Quaternion>(getter, setter, to, duration, static (a, b, t) => Quaternion.Normalize(Quaternion.Slerp(a, b, t)));

    /// <summary>Calls <paramref name="callback"/> after <paramref name="seconds"/> (game time unless made unscaled).</summary>
    public static Tween Delay(float seconds, Action callback) => new DelayTween(seconds).OnComplete(callback);

    /// <summary>Stops every tween whose target is <paramref name="target"/> (or, for an object, one of its components). Returns how many.</summary>
    public static int KillTweensOf(object? target, bool complete = false) => TweenSystem.KillOf(target, complete);
    public static void KillAll(bool complete = false) => TweenSystem.KillAll(complete);
    public static bool IsTweening(object? target) => TweenSystem.Any(target);
    /// <summary>Live tweens (running or waiting for their delay).</summary>
    public static int activeCount => TweenSystem.Count;

    sealed class DelayTween : Tween
    {
        public DelayTween(float seconds) : base(seconds) { }
        protected override void Capture() { }
        protected override void Apply(float e) { }
    }
}

/// <summary>A tween of one value read and written through delegates.</summary>
internal sealed class ValueTween<T> : Tween
{
    readonly Func<T> getter;
    readonly Action<T> setter;
    readonly Func<T, T, float, T> lerp;
    readonly T to;
    T from = default!;

    public ValueTween(Func<T> getter, Action<T> setter, T to, float duration, Func<T, T, float, T> lerp) : base(duration)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        this.to = to;
        this.lerp = lerp;
    }

    protected override void Capture() => from = getter();

    // the exact end value at 1, not a lerp that may round off
    protected override void Apply(float e) => setter(e == 1f ? to : e == 0f ? from : lerp(from, to, e));
}
