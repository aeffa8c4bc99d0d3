/*
 * Pauses and resumes iterator methods across frames, and calls methods by name after a delay. What
 * an iterator yields is stored by SetWait with a due time or frame; each Run asks Ready whether
 * that wait ends in the given phase, and Step then advances the iterator to its next yield. Engine
 * runs the phases after each fixed step, after Update and after rendering, with the Invoker right
 * behind the Frame pass. Stopping and cancelling only set flags, and Run trims the lists at its
 * end, so callbacks may start or stop work during a pass.
 */
using System.Collections;

namespace Varnok.Platform;

/// <summary>Base of the things a routine can wait on.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits a number of game seconds; stops while the time scale is 0.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    /// <summary>
    /// Only a length: the deadline is computed when the instance is yielded, so one instance can
    /// serve many waits.
    /// </summary>
    public readonly float seconds;
    public WaitForSeconds(float seconds) => this.seconds = seconds;
}

/// <summary>Waits real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public readonly float seconds;
    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;
}

/// <summary>
/// Resumes after the Render hooks but before deferred destroys are carried out.
/// </summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }
/// <summary>
/// Resumes after the FixedUpdate calls and physics of a step; a frame without a fixed step leaves
/// it waiting, and one with several can resume a routine several times.
/// </summary>
public sealed class WaitForFixedUpdate : YieldInstruction { }

/// <summary>Resumes once the condition is true (polled once per frame, after Update).</summary>
public sealed class WaitUntil : YieldInstruction
{
    public readonly Func<bool> predicate;
    public WaitUntil(Func<bool> predicate) => this.predicate = predicate;
}

/// <summary>Resumes once the condition is false (polled once per frame, after Update).</summary>
public sealed class WaitWhile : YieldInstruction
{
    public readonly Func<bool> predicate;
    public WaitWhile(Func<bool> predicate) => this.predicate = predicate;
}

/// <summary>A running routine; yield it from another routine to wait for it to finish.</summary>
public sealed class Coroutine : YieldInstruction
{
    /// <summary>
    /// Finished from the start, so a routine that yields it goes on at a following Frame pass
    /// instead of waiting forever.
    /// </summary>
    internal static readonly Coroutine Dead = new(null, null) { finished = true };

    internal readonly Behaviour? owner;
    /// <summary>
    /// Nested iterators, innermost on top; only the top one is advanced.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    internal readonly IEnumerator? rootRoutine;
    internal object? wait;
    /// <summary>
    /// Game time or real time, depending on the kind of wait.
    /// </summary>
    internal double waitUntil;
    internal int resumeFrame;
    internal bool finished;
    internal bool running; // guards against re-entrant resumption

    internal Coroutine(Behaviour? owner, IEnumerator? root)
    {
        this.owner = owner;
        rootRoutine = root;
        if (root != null) stack.Push(root);
    }

    public bool isDone => finished;
}

/// <summary>Runs the routines of all behaviours in the frame phases the engine calls it in.</summary>
internal sealed class RoutineScheduler
{
    readonly List<Coroutine> active = new();
    readonly List<Coroutine> scratch = new();

    /// <summary>
    /// Includes stopped routines until the next Run drops them.
    /// </summary>
    public int Count => active.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        // Listed before its first step, so that a StopAll called from that step finds it.
        active.Add(co);
        Step(co); // runs to its first yield at once
        return co;
    }

    public void Stop(Coroutine co) => co.finished = true;

    public void Stop(Behaviour owner, IEnumerator routine)
    {
        // Naming a nested iterator ends the whole routine, outer iterators included.
        foreach (var co in active)
            if (co.owner == (object)owner && (co.rootRoutine == routine || co.stack.Contains(routine))) co.finished = true;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var co in active) if (ReferenceEquals(co.owner, owner)) co.finished = true;
    }

    public void StopAllOf(GameObject go)
    {
        foreach (var co in active)
            if (co.owner is { } o && ReferenceEquals(o.gameObjectOrNull, go)) co.finished = true;
    }

    /// <summary>
    /// The flags matter besides the emptied list: holders of a Coroutine see it done, and a pass
    /// under way skips it.
    /// </summary>
    public void Clear() { foreach (var co in active) co.finished = true; active.Clear(); }

    /// <summary>Resumes every routine whose wait of this phase is over.</summary>
    public void Run(Phase phase)
    {
        scratch.Clear();
        // Works on a copy because a step may start routines; those wait for a later pass. The
        // copy's list is reused, so Run must not be called from inside a routine.
        scratch.AddRange(active);
        foreach (var co in scratch)
        {
            if (co.finished || co.running) continue;
            // An inactive object ends its routines for good; merely disabling the behaviour does
            // not.
            if (co.owner != null && (co.owner.destroyed || !co.owner.gameObject.activeInHierarchy_)) { co.finished = true; continue; }
            if (Ready(co, phase)) Step(co);
        }
        active.RemoveAll(c => c.finished);
    }

    internal enum Phase { Frame, Fixed, EndOfFrame }

    static bool Ready(Coroutine co, Phase phase)
    {
        switch (co.wait)
        {
            case null:
                return phase == Phase.Frame && Time.frameCount >= co.resumeFrame;
            case WaitForSeconds:
                // The tolerance keeps rounding in summed frame times from costing an extra frame.
                // No frame check applies, so a 0 second wait begun in Update ends in the same
                // frame.
                return phase == Phase.Frame && Time.timeAsDouble >= co.waitUntil - 1e-9;
            case WaitForSecondsRealtime:
                return phase == Phase.Frame && Time.realtimeSinceStartupAsDouble >= co.waitUntil;
            case WaitForFixedUpdate:
                return phase == Phase.Fixed;
            case WaitForEndOfFrame:
                return phase == Phase.EndOfFrame;
            case WaitUntil wu:
                return phase == Phase.Frame && Time.frameCount >= co.resumeFrame && wu.predicate();
            case WaitWhile ww:
                return phase == Phase.Frame && Time.frameCount >= co.resumeFrame && !ww.predicate();
            case Coroutine other:
                // If the awaited routine comes later in the list, its end is noticed one frame
                // later.
                return phase == Phase.Frame && other.finished;
            case AsyncOperation op:
                return phase == Phase.Frame && op.isDone;
            case CustomYieldInstruction cy:
                return phase == Phase.Frame && !cy.keepWaiting;
            default:
                return phase == Phase.Frame && Time.frameCount >= co.resumeFrame;
        }
    }

    static void Step(Coroutine co)
    {
        co.running = true;
        try
        {
            while (co.stack.Count > 0)
            {
                if (co.finished) return;
                var top = co.stack.Peek();
                bool moved;
                try { moved = top.MoveNext(); }
                catch (Exception e)
                {
                    Debug.LogException(e);
                    // Ends the outer iterators too, and releases any routine waiting on this one.
                    co.finished = true;
                    return;
                }
                // The iterator may have stopped its own routine while it ran.
                if (co.finished) return;
                if (!moved) { co.stack.Pop(); continue; }
                var y = top.Current;
                // Nested iterators start and return within the same step, so nesting itself costs
                // no frame.
                if (y is IEnumerator nested) { co.stack.Push(nested); continue; }
                SetWait(co, y);
                return;
            }
            co.finished = true;
        }
        finally { co.running = false; }
    }

    static void SetWait(Coroutine co, object? y)
    {
        co.wait = y;
        // Without the + 1, a routine started in Update of frame 10 that yields null would resume
        // in frame 10's own pass, not in frame 11.
        co.resumeFrame = Time.frameCount + 1;
        switch (y)
        {
            case WaitForSeconds w: co.waitUntil = Time.timeAsDouble + w.seconds; break;
            case WaitForSecondsRealtime r: co.waitUntil = Time.realtimeSinceStartupAsDouble + r.seconds; break;
            case WaitUntil or WaitWhile or CustomYieldInstruction:
                co.resumeFrame = Time.frameCount; // checked from this very frame's poll on
                break;
        }
    }
}

/// <summary>A wait defined by a property; subclass and yield it.</summary>
public abstract class CustomYieldInstruction : IEnumerator
{
    public abstract bool keepWaiting { get; }
    public object? Current => null;
    /// <summary>
    /// Being an iterator, a yielded instance is pushed on the stack by Step: true with a null
    /// Current waits one more frame, false pops it and the outer iterator continues at once.
    /// </summary>
    public bool MoveNext() => keepWaiting;
    public void Reset() { }
}

/// <summary>Timed calls of methods by name (Invoke, InvokeRepeating).</summary>
internal sealed class Invoker
{
    sealed class Entry
    {
        public Behaviour owner = null!;
        public string method = "";
        public double due;
        public float repeat;
        public bool cancelled;
        public Action? call;
    }

    readonly List<Entry> entries = new();

    public void Add(Behaviour owner, string method, float delay, float repeat)
    {
        // Finds parameterless methods of any visibility, except private ones declared in a base
        // class. The method must return void to fit Action.
        var mi = owner.GetType().GetMethod(method,
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic,
            Type.EmptyTypes);
        if (mi == null)
        {
            Debug.LogError($"Trying to Invoke method: {owner.GetType().Name}.{method} couldn't be called.");
            return;
        }
        entries.Add(new Entry
        {
            owner = owner, method = method, due = Time.timeAsDouble + MathF.Max(0, delay), repeat = repeat,
            call = (Action)Delegate.CreateDelegate(typeof(Action), owner, mi),
        });
    }

    public void Cancel(Behaviour owner, string? method)
    {
        // A null method cancels all of the owner's calls, as happens when it is destroyed.
        foreach (var e in entries)
            if (ReferenceEquals(e.owner, owner) && (method == null || e.method == method)) e.cancelled = true;
    }

    public bool IsInvoking(Behaviour owner, string? method) =>
        entries.Any(e => !e.cancelled && ReferenceEquals(e.owner, owner) && (method == null || e.method == method));

    public void Clear() => entries.Clear();

    public void Run()
    {
        if (entries.Count == 0) return;
        var now = Time.timeAsDouble + 1e-9;
        var snapshot = entries.ToArray();
        foreach (var e in snapshot)
        {
            if (e.cancelled) continue;
            // Only destruction ends the calls; they go on while the owner is disabled or inactive.
            if (e.owner.destroyed) { e.cancelled = true; continue; }
            if (now < e.due) continue;
            // Updated before the call, so the method can cancel its own repetition. Adding to the
            // due time keeps the rhythm, with one call per Run: due 1.0, repeat 0.5, now 2.2 calls
            // once and sets 1.5, and later frames catch up.
            if (e.repeat > 0) e.due += e.repeat; else e.cancelled = true;
            try { e.call!(); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
        entries.RemoveAll(e => e.cancelled);
    }
}
