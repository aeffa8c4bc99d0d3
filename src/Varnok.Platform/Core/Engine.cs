namespace Varnok.Platform;

/// <summary>Where a system hooks into the frame.</summary>
public enum FramePhase
{
    /// <summary>Input, network polling and UI pointer events, before any behaviour runs.</summary>
    EarlyUpdate,
    /// <summary>Once per fixed step, after the behaviours' FixedUpdate (physics steps and reports contacts here).</summary>
    FixedStep,
    /// <summary>After Update and routines, before LateUpdate (tweens, animation).</summary>
    PostUpdate,
    /// <summary>After LateUpdate: draw the frame.</summary>
    Render,
    /// <summary>After deferred destroys and scene changes (scripting channel, screenshots).</summary>
    EndOfFrame,
}

/// <summary>
/// The engine's state and frame loop: objects, behaviours and their lifecycle, routines, deferred
/// destroys and the systems hooked into each phase. One engine per process; hosts reset it.
/// </summary>
public static class Engine
{
    // ---- objects ----
    static readonly List<GameObject> objects = new();
    static int destroyedObjects;
    static readonly Dictionary<string, List<GameObject>> tagIndex = new();

    // ---- behaviours ----
    static readonly BehaviourList updates = new(), fixedUpdates = new(), lateUpdates = new();
    static readonly List<Behaviour> startQueue = new();
    static readonly List<Behaviour> batchQueue = new();
    static int batchDepth;

    internal static readonly RoutineScheduler routines = new();
    internal static readonly Invoker invoker = new();

    // ---- destroys ----
    readonly record struct PendingDestroy(EngineObject obj, double due);
    static readonly List<PendingDestroy> destroyQueue = new();

    // ---- systems ----
    sealed record Hook(FramePhase phase, int order, Action action, string name);
    static readonly List<Hook> hooks = new();
    static Action[][] hookTable = BuildTable();

    // the systems of this run: the host's list, then those content registered for every run
    static readonly List<IEngineSystem> runSystems = new();
    static readonly List<IEngineSystem> hostSystems = new();
    static readonly List<IEngineSystem> contentSystems = new();

    /// <summary>Whether an exception escaping a behaviour callback is rethrown (tests) or logged (the game).</summary>
    public static bool rethrowExceptions { get; set; }

    public static bool isQuitting { get; private set; }
    public static int objectCount => objects.Count - destroyedObjects;
    public static int activeBehaviourCount => updates.Count;

    /// <summary>The systems of this engine run, in the order they were installed (and are reset).</summary>
    public static IReadOnlyList<IEngineSystem> systems => runSystems;

    /// <summary>Whether this run has <paramref name="system"/>.</summary>
    public static bool Has(IEngineSystem system) => runSystems.Contains(system);

    /// <summary>
    /// Ends the last run (its objects destroyed, its systems reset in their order), resets the listed systems that
    /// were not in it, and starts a new run on <paramref name="clock"/> with <paramref name="systems"/> installed in
    /// their order, then the systems content registered with <see cref="RegisterContentSystems"/>.
    /// </summary>
    public static void Start(IClock clock, IEnumerable<IEngineSystem> systems)
    {
        var list = systems.Distinct().ToList();
        var reset = EndRun(clock);
        hostSystems.Clear();
        hostSystems.AddRange(list);
        started = true;
        var next = list.Concat(contentSystems).Distinct().ToList();
        // a system new to this run may still hold what it gathered while it was not installed
        foreach (var s in next) if (!reset.Contains(s)) ResetSystem(s);
        foreach (var s in next) Install(s);
    }

    /// <summary>
    /// Starts from nothing again (no objects, no scenes, a fresh clock) with the systems the last run was
    /// started with (the headless ones when none was started yet).
    /// </summary>
    public static void Reset(IClock clock) => Start(clock, started ? hostSystems.ToArray() : Host.EngineSystems.headless);

    /// <summary>Adds systems to this run (a window opened onto a running engine brings its own); those already here are kept.</summary>
    public static void Use(IEnumerable<IEngineSystem> systems)
    {
        foreach (var s in systems)
            if (!runSystems.Contains(s)) { hostSystems.Add(s); Install(s); }
    }

    /// <summary>
    /// Systems content brings (the game's class-wide state): part of every engine run from now on, after the
    /// host's, in this order. Registered once per process, like the content itself; installed at once when
    /// an engine run is going.
    /// </summary>
    public static void RegisterContentSystems(IEnumerable<IEngineSystem> systems)
    {
        foreach (var s in systems)
        {
            if (contentSystems.Contains(s)) continue;
            contentSystems.Add(s);
            if (running && !runSystems.Contains(s)) Install(s);
        }
    }

    static void ResetSystem(IEngineSystem s)
    {
        try { s.Reset(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    static bool running, started;

    static void Install(IEngineSystem s)
    {
        runSystems.Add(s);
        s.Install();
    }

    static IEngineSystem[] EndRun(IClock clock)
    {
        // Objects left from the last run are destroyed properly (OnDisable, OnDestroy), so that code
        // that unsubscribes from class-wide events on destruction gets to run; its failures are only logged.
        rethrowExceptions = false;
        batchDepth = 0;
        foreach (var go in objects.ToArray())
            if (!go.destroyed && go.transform.parent_ == null)
            {
                try { DestroyNow(go); }
                catch (Exception e) { Debug.LogException(e); }
            }
        foreach (var go in objects.ToArray()) if (!go.destroyed) MarkDestroyedSilently(go);
        objects.Clear();
        destroyedObjects = 0;
        tagIndex.Clear();
        updates.Clear(); fixedUpdates.Clear(); lateUpdates.Clear();
        startQueue.Clear(); batchQueue.Clear(); batchDepth = 0;
        routines.Clear();
        invoker.Clear();
        destroyQueue.Clear();
        fixedAccumulator = 0f;
        hooks.Clear();
        hookTable = BuildTable();
        isQuitting = false;
        rethrowExceptions = false;
        Time.Reset(clock);
        LayerMask.ResetNames();
        SceneManager.ResetState();
        SceneCatalog.ClearOverrides();
        Application.ResetState();
        // data assets are read afresh, so run-time fields never leak from one engine run into the next
        Resources.UnloadUnusedAssets();
        var last = runSystems.ToArray();
        runSystems.Clear();
        foreach (var s in last) ResetSystem(s);
        running = true;
        return last;
    }

    // ---- systems ----

    /// <summary>Hooks a system's action into a phase; lower order runs first. Systems live until the next reset.</summary>
    public static void AddSystem(FramePhase phase, int order, Action action, string name = "")
    {
        hooks.Add(new Hook(phase, order, action, name));
        hookTable = BuildTable();
    }

    public static void RemoveSystem(Action action)
    {
        hooks.RemoveAll(h => h.action == action);
        hookTable = BuildTable();
    }

    static Action[][] BuildTable()
    {
        var phases = Enum.GetValues<FramePhase>();
        var table = new Action[phases.Length][];
        foreach (var p in phases)
            table[(int)p] = hooks.Where(h => h.phase == p).OrderBy(h => h.order).Select(h => h.action).ToArray();
        return table;
    }

    static void RunHooks(FramePhase phase)
    {
        foreach (var a in hookTable[(int)phase]) Guard(a);
    }

    // ---- the frame ----

    /// <summary>One whole frame: input, fixed steps, Update, routines, LateUpdate, render, end of frame.</summary>
    public static void RunFrame()
    {
        Time.BeginFrame();
        RunHooks(FramePhase.EarlyUpdate);
        RunStarts();

        fixedAccumulator += Time.delta;
        int steps = 0;
        while (fixedAccumulator >= Time.fixedDeltaTime - 1e-6f && Time.fixedDeltaTime > 0)
        {
            if (steps == Time.maximumFixedStepsPerFrame) { fixedAccumulator = 0; break; }
            fixedAccumulator -= Time.fixedDeltaTime;
            RunFixedStep();
            steps++;
        }

        RunStarts();
        updates.ForEach(static b => b.Update());
        routines.Run(RoutineScheduler.Phase.Frame);
        invoker.Run();
        RunHooks(FramePhase.PostUpdate);
        lateUpdates.ForEach(static b => b.LateUpdate());
        RunHooks(FramePhase.Render);

        routines.Run(RoutineScheduler.Phase.EndOfFrame);
        ProcessDestroys();
        SceneManager.ProcessOperations();
        RunHooks(FramePhase.EndOfFrame);
        CompactObjects();
    }

    static float fixedAccumulator;

    /// <summary>The fraction of a fixed step that game time has run past the last physics step (for interpolated drawing).</summary>
    public static float fixedInterpolation => Time.fixedDeltaTime > 0 ? Math.Clamp(fixedAccumulator / Time.fixedDeltaTime, 0f, 1f) : 0f;

    static void RunFixedStep()
    {
        Time.inFixedStep = true;
        Time.fixedTimeAsDouble += Time.fixedDeltaTime;
        try
        {
            fixedUpdates.ForEach(static b => b.FixedUpdate());
            RunHooks(FramePhase.FixedStep);
            routines.Run(RoutineScheduler.Phase.Fixed);
        }
        finally { Time.inFixedStep = false; }
    }

    static void RunStarts()
    {
        if (startQueue.Count == 0) return;
        // Starts may add behaviours that also need a Start this frame
        for (int guard = 0; guard < 8 && startQueue.Count > 0; guard++)
        {
            var batch = startQueue.ToArray();
            startQueue.Clear();
            foreach (var b in batch)
            {
                b.startQueued = false;
                if (b.started || b.destroyed) continue;
                if (!b.enabledAndActive) continue; // started when it is next enabled
                b.started = true;
                if (b.kind.hasStart) Guard(b.Start, b);
            }
        }
    }

    internal static void Guard(Action a, Behaviour? b = null)
    {
        try { a(); }
        catch (Exception e)
        {
            if (rethrowExceptions) throw;
            Debug.LogException(e);
        }
    }

    // ---- object registry ----

    internal static void RegisterObject(GameObject go)
    {
        objects.Add(go);
        AddTag(go, go.tag);
    }

    internal static IEnumerable<GameObject> AllObjects()
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.destroyed) yield return go;
        }
    }

    internal static IEnumerable<GameObject> ObjectsWithTag(string tag) =>
        tagIndex.TryGetValue(tag, out var l) ? l.Where(g => !g.destroyed).ToArray() : Array.Empty<GameObject>();

    internal static void TagChanged(GameObject go, string oldTag, string newTag)
    {
        if (tagIndex.TryGetValue(oldTag, out var l)) l.Remove(go);
        AddTag(go, newTag);
    }

    static void AddTag(GameObject go, string tag)
    {
        if (!tagIndex.TryGetValue(tag, out var l)) tagIndex[tag] = l = new List<GameObject>();
        l.Add(go);
    }

    static void CompactObjects()
    {
        if (destroyedObjects < 256 && destroyedObjects * 4 < objects.Count) return;
        objects.RemoveAll(g => g.destroyed);
        destroyedObjects = 0;
    }

    internal static Scene SceneForNewObject() => SceneManager.SceneForNewObject();

    internal static void MoveToScene(GameObject go, Scene? target)
    {
        foreach (var t in go.transform.SelfAndDescendants())
        {
            t.gameObject.scene_?.RemoveRoot(t.gameObject);
            t.gameObject.scene_ = target;
        }
        target?.AddRoot(go, go.transform.parent == null);
    }

    // ---- construction batches ----

    /// <summary>Defers Awake/OnEnable while a tree is being built, so that Awake sees the whole tree.</summary>
    public static void BeginBatch() => batchDepth++;

    public static void EndBatch()
    {
        if (batchDepth == 0) throw new InvalidOperationException("EndBatch without BeginBatch");
        if (--batchDepth > 0) return;
        while (batchQueue.Count > 0)
        {
            var list = batchQueue.ToArray();
            batchQueue.Clear();
            foreach (var b in list) Sync(b);
        }
    }

    public static bool inBatch => batchDepth > 0;

    // ---- lifecycle ----

    internal static void OnBehaviourAdded(Behaviour b)
    {
        b.kind = BehaviourKind.Of(b.GetType());
        if (batchDepth > 0) { batchQueue.Add(b); return; }
        Sync(b);
    }

    internal static void RefreshEnabled(Behaviour b)
    {
        if (batchDepth > 0) { batchQueue.Add(b); return; }
        Sync(b);
    }

    internal static void PropagateActive(GameObject go, bool nowActive)
    {
        if (go.destroyed) return;
        if (go.activeInHierarchy_ == nowActive) return;
        go.activeInHierarchy_ = nowActive;
        if (!nowActive) routines.StopAllOf(go);
        var comps = go.components.ToArray();
        foreach (var c in comps)
        {
            if (c.destroyed) continue;
            if (c is Behaviour b)
            {
                if (batchDepth > 0 && nowActive) batchQueue.Add(b);
                else Sync(b);
            }
            else c.OnActiveChanged(nowActive);
        }
        foreach (var child in go.transform.children.ToArray())
            PropagateActive(child.gameObject, nowActive && child.gameObject.activeSelf_);
    }

    /// <summary>Brings a behaviour's lifecycle state in line with its enabled flag and its object's activity.</summary>
    static void Sync(Behaviour b)
    {
        if (b.destroyed) return;
        var go = b.gameObject;
        bool active = go.activeInHierarchy_ && !go.destroyed;
        if (active && !b.awoken)
        {
            b.awoken = true;
            if (b.kind.hasAwake) Guard(b.Awake, b);
            if (b.destroyed || go.destroyed) return;
            active = go.activeInHierarchy_;
        }
        bool should = active && b.enabled;
        if (should && !b.enabledAndActive)
        {
            b.enabledAndActive = true;
            Register(b);
            if (b.kind.hasEnable) Guard(b.OnEnable, b);
            if (!b.started && !b.startQueued && !b.destroyed) { b.startQueued = true; startQueue.Add(b); }
        }
        else if (!should && b.enabledAndActive)
        {
            b.enabledAndActive = false;
            Unregister(b);
            if (b.kind.hasDisable) Guard(b.OnDisable, b);
        }
    }

    static void Register(Behaviour b)
    {
        if (b.kind.hasUpdate) updates.Add(b, ref b.updateSlot);
        if (b.kind.hasFixedUpdate) fixedUpdates.Add(b, ref b.fixedSlot);
        if (b.kind.hasLateUpdate) lateUpdates.Add(b, ref b.lateSlot);
    }

    static void Unregister(Behaviour b)
    {
        updates.Remove(ref b.updateSlot);
        fixedUpdates.Remove(ref b.fixedSlot);
        lateUpdates.Remove(ref b.lateSlot);
    }

    // ---- destroying ----

    internal static void QueueDestroy(EngineObject obj, float delay)
    {
        if (obj is Transform) { Debug.LogError("a Transform cannot be destroyed; destroy its object"); return; }
        destroyQueue.Add(new PendingDestroy(obj, delay > 0 ? Time.timeAsDouble + delay : double.NegativeInfinity));
        if (delay <= 0) obj.destroyQueued = true;
    }

    static void ProcessDestroys()
    {
        if (destroyQueue.Count == 0) return;
        double now = Time.timeAsDouble;
        var due = new List<EngineObject>();
        destroyQueue.RemoveAll(p =>
        {
            if (p.due > now) return false;
            due.Add(p.obj);
            return true;
        });
        foreach (var o in due) if (!o.destroyed) DestroyNow(o);
    }

    internal static void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go: DestroyGameObject(go); break;
            case Transform: Debug.LogError("a Transform cannot be destroyed; destroy its object"); break;
            case Component c: DestroyComponent(c, true); break;
            default: obj.destroyed = true; break;
        }
    }

    static void DestroyGameObject(GameObject go)
    {
        var all = go.transform.SelfAndDescendants().Select(t => t.gameObject).ToList();
        // disable first (children see their parent still alive in OnDisable), then OnDestroy
        foreach (var g in all)
        {
            g.activeInHierarchy_ = false;
            routines.StopAllOf(g);
            foreach (var c in g.components.ToArray())
            {
                if (c is Behaviour b && b.enabledAndActive)
                {
                    b.enabledAndActive = false;
                    Unregister(b);
                    if (b.kind.hasDisable) Guard(b.OnDisable, b);
                }
                else if (c is not Behaviour && !c.destroyed) c.OnActiveChanged(false);
            }
        }
        foreach (var g in all)
            foreach (var c in g.components.ToArray()) DestroyComponent(c, false);
        go.transform.parent_?.children.Remove(go.transform);
        go.transform.parent_ = null;
        foreach (var g in all)
        {
            g.scene_?.RemoveRoot(g);
            if (tagIndex.TryGetValue(g.tag, out var l)) l.Remove(g);
            g.destroyed = true;
            destroyedObjects++;
        }
    }

    static void DestroyComponent(Component c, bool removeFromObject)
    {
        if (c.destroyed) return;
        if (c is Behaviour b)
        {
            if (b.enabledAndActive)
            {
                b.enabledAndActive = false;
                Unregister(b);
                if (b.kind.hasDisable) Guard(b.OnDisable, b);
            }
            routines.StopAll(b);
            invoker.Cancel(b, null);
            if (b.awoken && b.kind.hasDestroy) Guard(b.OnDestroy, b);
        }
        c.destroyed = true;
        try { c.OnComponentDestroyed(); }
        catch (Exception e) { Debug.LogException(e); }
        if (removeFromObject) c.gameObjectOrNull?.RemoveComponent(c);
    }

    static void MarkDestroyedSilently(GameObject go)
    {
        foreach (var c in go.components)
        {
            c.destroyed = true;
            try { c.OnComponentDestroyed(); } catch (Exception) { /* reset path: nothing to report to */ }
        }
        go.destroyed = true;
    }

    /// <summary>Tells every behaviour that the application pauses or resumes.</summary>
    public static void SendApplicationPause(bool paused)
    {
        foreach (var go in AllObjects().ToArray())
            foreach (var c in go.components.ToArray())
                if (c is Behaviour b && b.isActiveAndEnabled && b.kind.hasPause) Guard(() => b.OnApplicationPause(paused), b);
    }

    /// <summary>Tells every behaviour the application is closing; then the host stops.</summary>
    public static void SendApplicationQuit()
    {
        isQuitting = true;
        foreach (var go in AllObjects().ToArray())
            foreach (var c in go.components.ToArray())
                if (c is Behaviour b && b.isActiveAndEnabled && b.kind.hasQuit) Guard(b.OnApplicationQuit, b);
    }

    /// <summary>Per-kind update list with O(1) removal; holes are skipped and squeezed out between frames.</summary>
    sealed class BehaviourList
    {
        Behaviour?[] items = new Behaviour?[64];
        int count, holes;
        int iterating;

        public int Count => count - holes;

        public void Add(Behaviour b, ref int slot)
        {
            if (slot >= 0) return;
            if (count == items.Length) Array.Resize(ref items, items.Length * 2);
            items[count] = b;
            slot = count++;
        }

        public void Remove(ref int slot)
        {
            if (slot < 0) return;
            items[slot] = null;
            holes++;
            slot = -1;
        }

        public void Clear()
        {
            for (int i = 0; i < count; i++) if (items[i] is { } b) { b.updateSlot = b.fixedSlot = b.lateSlot = -1; }
            Array.Clear(items);
            count = holes = 0;
        }

        public void ForEach(Action<Behaviour> call)
        {
            iterating++;
            int n = count; // behaviours added during the pass run from the next frame
            try
            {
                for (int i = 0; i < n; i++)
                {
                    var b = items[i];
                    // nothing runs per frame before its Start
                    if (b is null || !b.started) continue;
                    try { call(b); }
                    catch (Exception e)
                    {
                        if (rethrowExceptions) throw;
                        Debug.LogException(e);
                    }
                }
            }
            finally { iterating--; }
            if (iterating == 0 && holes > 0 && holes * 4 >= count) Compact();
        }

        void Compact()
        {
            int w = 0;
            for (int r = 0; r < count; r++)
            {
                var b = items[r];
                if (b is null) continue;
                items[w] = b;
                if (ReferenceEquals(this, updates)) b.updateSlot = w;
                else if (ReferenceEquals(this, fixedUpdates)) b.fixedSlot = w;
                else b.lateSlot = w;
                w++;
            }
            Array.Clear(items, w, count - w);
            count = w;
            holes = 0;
        }
    }
}
