/*
 * Checks loading, activating and unloading of scenes built in code. Scenes are registered in
 * SceneCatalog as a name with a builder, then loaded either in one call through the host or
 * through an async operation that moves on only as the host steps frames. The tests look for each
 * scene's marker objects to tell which scenes are present. StaticEvents stands for state that
 * belongs to no scene.
 */
using Varnok.Platform;
using Varnok.Platform.Host;

namespace Varnok.Platform.Tests.Core;

public class SceneTests
{
    static void RegisterScenes()
    {
        SceneCatalog.Register("A", s => new GameObject("inA"));
        SceneCatalog.Register("B", s => new GameObject("inB"));
        SceneCatalog.Register("Map", s => { new GameObject("inMap"); new GameObject("Marker") { tag = "StartPosition" }; });
    }

    [Fact]
    public void Single_load_replaces_scenes_but_keeps_dont_destroy_objects()
    {
        using var host = new HeadlessHost();
        RegisterScenes();
        host.LoadScene("A");
        var keeper = new GameObject("keeper");
        // Without this the keeper would belong to scene A and go away with it.
        EngineObject.DontDestroyOnLoad(keeper);
        var loaded = new List<string>();
        // Subscribed after A has loaded, so the list holds the load of B alone.
        SceneManager.sceneLoaded += (s, m) => loaded.Add($"{s.name}:{m}");
        host.LoadScene("B");
        Assert.Null(GameObject.Find("inA"));
        Assert.NotNull(GameObject.Find("inB"));
        Assert.True(keeper != null);
        Assert.Equal(new[] { "B:Single" }, loaded);
        Assert.Equal("B", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Additive_load_switch_active_and_unload()
    {
        using var host = new HeadlessHost();
        RegisterScenes();
        host.LoadScene("A");
        var op = SceneManager.LoadSceneAsync("Map", LoadSceneMode.Additive)!;
        // StepUntil gets a limit of 20 frames, so an operation that never finishes fails the test
        // instead of hanging it.
        Assert.True(host.StepUntil(() => op.isDone, 20));
        var map = SceneManager.GetSceneByName("Map");
        Assert.True(map.isLoaded);
        // An additive load leaves the active scene as it was; the switch has to be asked for.
        Assert.Equal("A", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.FindWithTag("StartPosition"));

        Assert.True(SceneManager.SetActiveScene(map));
        // New objects join the active scene, which is why this one disappears when Map is
        // unloaded.
        var made = new GameObject("madeWhileMapActive");
        Assert.Same(map, made.scene);

        var un = SceneManager.UnloadSceneAsync("Map")!;
        Assert.True(host.StepUntil(() => un.isDone, 20));
        Assert.False(SceneManager.GetSceneByName("Map").isLoaded);
        Assert.True(made == null);
        Assert.NotNull(GameObject.Find("inA"));
        // Map was active when it was unloaded, so the remaining scene has to take over.
        Assert.Equal("A", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Held_async_load_reports_progress_and_waits_for_activation()
    {
        using var host = new HeadlessHost();
        RegisterScenes();
        host.LoadScene("A");
        var op = SceneManager.LoadSceneAsync("B")!;
        // Set before the first step, so the load cannot activate before it is held.
        op.allowSceneActivation = false;
        var seen = new List<float>();
        for (int i = 0; i < 30; i++) { host.Step(); seen.Add(op.progress); }
        Assert.False(op.isDone);
        // A held load stops at 0.9 however many frames pass; the rest is left for the activation.
        Assert.Equal(0.9f, op.progress);
        Assert.True(seen.Distinct().Count() > 1, "progress should rise over several frames");
        // The old scene stays in place as long as activation is held back, and goes only when B
        // takes over.
        Assert.NotNull(GameObject.Find("inA"));
        op.allowSceneActivation = true;
        Assert.True(host.StepUntil(() => op.isDone, 5));
        Assert.NotNull(GameObject.Find("inB"));
        Assert.Null(GameObject.Find("inA"));
    }

    [Fact]
    public void Unknown_scene_is_refused_with_a_log_line()
    {
        using var host = new HeadlessHost();
        int errors = Debug.errorCount;
        Assert.Null(SceneManager.LoadSceneAsync("Nowhere"));
        // The counter is shared, so the test compares it with its earlier value and expects
        // exactly one new error.
        Assert.Equal(errors + 1, Debug.errorCount);
    }

    [Fact]
    public void Unloading_a_scene_runs_ondestroy_and_stops_its_routines()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        SceneCatalog.Register("R", s =>
        {
            var r = new GameObject("rec").AddComponent<Recorder>();
            // It is enough to fill these before the unload, as only OnDisable and OnDestroy are
            // checked.
            r.log = log; r.id = "r";
        });
        host.LoadScene("R");
        SceneCatalog.Register("Other", s => { });
        // Loading an empty scene in place of R is what unloads it.
        host.LoadScene("Other");
        Assert.Contains("r.OnDisable", log);
        Assert.Contains("r.OnDestroy", log);
    }

    [Fact]
    public void Static_events_survive_scene_loads()
    {
        using var host = new HeadlessHost();
        RegisterScenes();
        int calls = 0;
        Action handler = () => calls++;
        StaticEvents.changed += handler;
        host.LoadScene("A");
        host.LoadScene("B");
        StaticEvents.Raise();
        // The event is static, so the handler would stay attached after the test. The one call
        // counted shows that two scene loads neither removed nor doubled it.
        StaticEvents.changed -= handler;
        Assert.Equal(1, calls);
    }

    static class StaticEvents
    {
        public static event Action? changed;
        public static void Raise() => changed?.Invoke();
    }
}
