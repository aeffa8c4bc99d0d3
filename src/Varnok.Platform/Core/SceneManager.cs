/*
 * Keeps the list of loaded scenes and the active one, and changes the list mainly through a queue.
 * LoadScene, LoadSceneAsync and UnloadSceneAsync only add an Op; ProcessOperations counts it down
 * and hands it to Build or Unload, which update the state and raise events through Notify. While
 * Build runs a scene's builder, SceneForNewObject directs new objects into that scene, otherwise
 * into the active one. MoveToDontDestroy uses a scene kept outside the loaded list, so a Single
 * load does not unload it.
 */
namespace Varnok.Platform;

/// <summary>Loads, unloads and activates the scenes built by <see cref="SceneCatalog"/>.</summary>
public static class SceneManager
{
    sealed class Op
    {
        public required string name;
        public LoadSceneMode mode;
        public required AsyncOperation handle;
        public bool unload;
        public Scene? target;
        /// <summary>
        /// Passes of ProcessOperations still to wait: 0 for LoadScene, at least 1 for
        /// LoadSceneAsync, and 1 for an unload, which therefore runs in the next pass.
        /// </summary>
        public int framesLeft;
    }

    /// <summary>
    /// Order matters: GetSceneAt indexes into it, lookup by name returns the first match, and the
    /// first entry takes over when the active scene is unloaded.
    /// </summary>
    static readonly List<Scene> loaded = new();
    static Scene? active;
    static Scene? dontDestroy;
    static Scene? building;
    static readonly List<Op> ops = new();

    /// <summary>Frames a background load takes before it may activate (it reports progress meanwhile).</summary>
    public static int asyncLoadFrames { get; set; } = 3;

    public static event Action<Scene, LoadSceneMode>? sceneLoaded;
    public static event Action<Scene>? sceneUnloaded;
    public static event Action<Scene, Scene>? activeSceneChanged;

    /// <summary>
    /// Only forgets state: no objects are destroyed here, queued operations are dropped without
    /// completing their handles, and event subscribers are lost and must subscribe again.
    /// </summary>
    internal static void ResetState()
    {
        loaded.Clear();
        active = null;
        dontDestroy = null;
        building = null;
        ops.Clear();
        asyncLoadFrames = 3;
        sceneLoaded = null;
        sceneUnloaded = null;
        activeSceneChanged = null;
    }

    public static int sceneCount => loaded.Count;
    public static Scene GetSceneAt(int i) => loaded[i];
    public static Scene GetActiveScene() => active ?? Scene.Invalid;

    public static Scene GetSceneByName(string name)
    {
        foreach (var s in loaded) if (s.name == name) return s;
        return Scene.Invalid;
    }

    /// <summary>
    /// Refuses a scene still being built, since isLoaded turns true only after its builder ends.
    /// Choosing the scene already active succeeds without an event. Handlers are invoked directly
    /// here, so an exception from one reaches the caller.
    /// </summary>
    public static bool SetActiveScene(Scene scene)
    {
        if (scene == null || !scene.isLoaded || !loaded.Contains(scene)) return false;
        if (active == scene) return true;
        var old = active ?? Scene.Invalid;
        active = scene;
        activeSceneChanged?.Invoke(old, scene);
        return true;
    }

    /// <summary>Loads at the end of this frame.</summary>
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!Check(name)) return;
        ops.Add(new Op { name = name, mode = mode, handle = new AsyncOperation(), framesLeft = 0 });
    }

    public static void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var names = SceneCatalog.Names;
        // The cast folds both bounds into one test: -1 becomes 4294967295 and fails like an index
        // past the end.
        if ((uint)buildIndex >= names.Count) { Debug.LogError($"Scene with build index {buildIndex} couldn't be loaded"); return; }
        LoadScene(names[buildIndex], mode);
    }

    /// <summary>Loads over several frames, reporting progress; stops at 0.9 until activation is allowed.</summary>
    public static AsyncOperation? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!Check(name)) return null;
        // Even with asyncLoadFrames at 0 the countdown starts at 1, so the progress step runs
        // before activation.
        var op = new Op { name = name, mode = mode, handle = new AsyncOperation(), framesLeft = Math.Max(1, asyncLoadFrames) };
        ops.Add(op);
        return op.handle;
    }

    public static AsyncOperation? UnloadSceneAsync(string name)
    {
        var s = GetSceneByName(name);
        // An unknown name yields Scene.Invalid, whose isLoaded is false, so the result is null.
        return s.isLoaded ? UnloadSceneAsync(s) : null;
    }

    public static AsyncOperation? UnloadSceneAsync(Scene scene)
    {
        if (!scene.isLoaded || !loaded.Contains(scene)) return null;
        var op = new Op { name = scene.name, unload = true, target = scene, handle = new AsyncOperation(), framesLeft = 1 };
        ops.Add(op);
        return op.handle;
    }

    static bool Check(string name)
    {
        if (SceneCatalog.Contains(name)) return true;
        Debug.LogError($"Scene '{name}' couldn't be loaded because it has not been added to the scene catalog");
        return false;
    }

    internal static Scene SceneForNewObject()
    {
        // The scene being built comes first because an additive build can run while another scene
        // is active.
        if (building != null) return building;
        if (active != null) return active;
        // objects made before any scene exists get an untitled scene, as a fresh engine has
        var s = new Scene("Untitled", -1) { isLoaded = true };
        loaded.Add(s);
        active = s;
        return s;
    }

    internal static void MoveToDontDestroy(GameObject root)
    {
        dontDestroy ??= new Scene("DontDestroyOnLoad", -1) { isLoaded = true };
        if (root.scene_ == dontDestroy) return;
        Engine.MoveToScene(root, dontDestroy);
    }

    /// <summary>Runs queued loads and unloads; called at the end of each frame.</summary>
    internal static void ProcessOperations()
    {
        if (ops.Count == 0) return;
        // Iterates over a snapshot because entries are removed on the way and handlers may queue
        // more; those wait for the next call.
        foreach (var op in ops.ToArray())
        {
            if (op.unload)
            {
                if (--op.framesLeft > 0) continue;
                ops.Remove(op);
                Unload(op.target!);
                op.handle.Complete();
                continue;
            }
            if (op.framesLeft > 0)
            {
                op.framesLeft--;
                int total = Math.Max(1, asyncLoadFrames);
                // With 3 frames the passes report 0.3, 0.6 and 0.9, and the third goes on to
                // activation at once. LoadScene starts at 0 frames and skips this block.
                op.handle.progress = MathF.Min(0.9f, 0.9f * (total - op.framesLeft) / total);
                if (op.framesLeft > 0) continue;
            }
            // A held load stays queued, and since loads activate in queue order it also holds back
            // the loads behind it, plain LoadScene included; unloads still go through.
            if (!op.handle.allowSceneActivation) { op.handle.progress = 0.9f; continue; }
            // scenes activate in the order they were asked for
            if (ops.IndexOf(op) != ops.FindIndex(o => !o.unload)) continue;
            // Removed before building, so a rethrown builder exception does not leave the load
            // queued to run again. The handle completes before sceneLoaded is raised.
            ops.Remove(op);
            var scene = Build(op.name, op.mode);
            op.handle.Complete();
            Notify(sceneLoaded, h => h(scene, op.mode));
        }
    }

    static Scene Build(string name, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (var s in loaded.ToArray()) Unload(s);
            // Unload hands the active role to a remaining scene as it goes; clearing it here lets
            // the new scene take it below.
            active = null;
        }
        var scene = new Scene(name, SceneCatalog.IndexOf(name)) { isBuilding = true };
        loaded.Add(scene);
        // An additive load becomes active only when no scene is, and raises no activeSceneChanged
        // for it.
        if (active == null) { active = scene; }
        var prevBuilding = building;
        building = scene;
        Engine.BeginBatch();
        // A failing builder does not undo the load: the scene stays listed with whatever was made
        // and is marked loaded, and the operation still completes unless rethrowExceptions is set.
        try { SceneCatalog.Get(name)!(scene); }
        catch (Exception e) { Debug.LogError($"building scene '{name}' failed"); Debug.LogException(e); if (Engine.rethrowExceptions) throw; }
        finally
        {
            // Restored before EndBatch, so code that runs from there already finds the scene
            // loaded and no longer building.
            building = prevBuilding;
            scene.isBuilding = false;
            scene.isLoaded = true;
            Engine.EndBatch();
        }
        if (mode == LoadSceneMode.Single)
        {
            Time.levelLoadTime = Time.timeAsDouble;
            // The earlier scenes are already unloaded, so handlers receive Scene.Invalid as the
            // old one. They run before the handle completes and before sceneLoaded.
            var old = Scene.Invalid;
            Notify(activeSceneChanged, h => h(old, scene));
        }
        return scene;
    }

    static void Unload(Scene s)
    {
        foreach (var root in s.GetRootGameObjects()) Engine.DestroyNow(root);
        s.isLoaded = false;
        loaded.Remove(s);
        // Comes after the removal so that the first entry cannot be the scene going away. This
        // switch raises no activeSceneChanged.
        if (active == s) active = loaded.Count > 0 ? loaded[0] : null;
        Notify(sceneUnloaded, h => h(s));
    }

    // at the end of the frame, a handler that throws is logged like a behaviour, and the other handlers still run
    static void Notify<T>(T? handlers, Action<T> call) where T : Delegate
    {
        if (handlers == null) return;
        // Invoking the combined delegate would stop at the first exception, hence one guarded call
        // per entry.
        foreach (var d in handlers.GetInvocationList()) Engine.Guard(() => call((T)d));
    }
}
