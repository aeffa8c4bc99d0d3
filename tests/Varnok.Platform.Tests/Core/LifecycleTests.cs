/*
 * Checks which engine messages a behaviour receives, in what order, and how objects are activated,
 * destroyed, cloned, spawned and found. Every test opens a HeadlessHost before it makes an object,
 * advances frames by hand with Step and then compares what was recorded. Recorder appends
 * "id.Message" strings to a list owned by the test, and Make attaches one inside an engine batch
 * so that its fields are filled before Awake. The small behaviours after the test class play the
 * other parts: they destroy or spawn during Update, look up a child in Awake, receive messages,
 * hold references or throw.
 */
using Varnok.Platform;
using Varnok.Platform.Host;

namespace Varnok.Platform.Tests.Core;

/// <summary>Records every engine message it receives into a shared log.</summary>
public class Recorder : Behaviour
{
    public List<string>? log;
    public string id = "";
    /// <summary>
    /// With no log set the message is dropped, and id is read at the moment of the call, so both
    /// fields must be filled before the first message that a test wants to see.
    /// </summary>
    void Add(string what) => log?.Add($"{id}.{what}");
    public override void Awake() => Add("Awake");
    public override void OnEnable() => Add("OnEnable");
    public override void Start() => Add("Start");
    public override void Update() => Add("Update");
    public override void FixedUpdate() => Add("FixedUpdate");
    public override void LateUpdate() => Add("LateUpdate");
    public override void OnDisable() => Add("OnDisable");
    public override void OnDestroy() => Add("OnDestroy");
}

public class LifecycleTests
{
    /// <summary>
    /// On an active object Awake and OnEnable have already run when this returns, so callers that
    /// don't want them clear the log. On an inactive object nothing is logged until it is
    /// activated.
    /// </summary>
    static Recorder Make(GameObject go, List<string> log, string id)
    {
        // set fields before Awake by building inside a batch, as scene builders do
        Engine.BeginBatch();
        var r = go.AddComponent<Recorder>();
        r.log = log; r.id = id;
        Engine.EndBatch();
        return r;
    }

    [Fact]
    public void Frame_order_is_awake_enable_start_then_fixed_update_late()
    {
        // The exact lists below hold one FixedUpdate per frame, so the frame time has to match one
        // fixed step.
        using var host = new HeadlessHost { frameTime = 0.02 };
        var log = new List<string>();
        Make(new GameObject("a"), log, "a");
        // No Step has run yet: Awake and OnEnable come at once when the batch ends, while Start
        // waits for the next frame.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, log);
        log.Clear();
        host.Step();
        Assert.Equal(new[] { "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, log);
        log.Clear();
        host.Step();
        Assert.Equal(new[] { "a.FixedUpdate", "a.Update", "a.LateUpdate" }, log);
    }

    [Fact]
    public void Inactive_object_gets_awake_only_when_activated_and_start_once()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var go = new GameObject("x");
        // Deactivated before the Recorder is added, so the end of the batch must not wake it.
        go.SetActive(false);
        var r = Make(go, log, "x");
        host.Step(3);
        Assert.Empty(log);
        Assert.False(r.isActiveAndEnabled);

        go.SetActive(true);
        Assert.Equal(new[] { "x.Awake", "x.OnEnable" }, log);
        // Lets Start run before the object is switched off and on, so that a second Start would
        // show up in the next frame.
        host.Step();
        go.SetActive(false);
        go.SetActive(true);
        host.Step();
        Assert.Equal(1, log.Count(l => l == "x.Awake"));
        Assert.Equal(1, log.Count(l => l == "x.Start"));
        // Two OnEnable calls: the first activation and the switch back on. Awake and Start are not
        // repeated with them.
        Assert.Equal(2, log.Count(l => l == "x.OnEnable"));
        Assert.Equal(1, log.Count(l => l == "x.OnDisable"));
    }

    [Fact]
    public void Disabled_behaviour_is_awoken_but_not_started_until_enabled()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var go = new GameObject("d");
        Engine.BeginBatch();
        var r = go.AddComponent<Recorder>();
        // Disabled while the batch is still open; otherwise OnEnable would already have run and
        // the log would not hold Awake alone.
        r.log = log; r.id = "d"; r.enabled = false;
        Engine.EndBatch();
        host.Step(2);
        Assert.Equal(new[] { "d.Awake" }, log);
        r.enabled = true;
        host.Step();
        // FixedUpdate is filtered out because the frame time is left at its default, and whether a
        // fixed step falls in a given frame depends on the time gathered so far.
        Assert.Equal(new[] { "d.Awake", "d.OnEnable", "d.Start", "d.Update", "d.LateUpdate" }, log.Where(l => !l.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void Parent_deactivation_reaches_children_and_respects_their_own_flag()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var parent = new GameObject("p");
        var child = new GameObject("c", parent.transform);
        var grandChild = new GameObject("g", child.transform);
        Make(child, log, "c");
        Make(grandChild, log, "g");
        // Switches the grandchild off by its own flag first; the messages this causes are cleared
        // so that only the parent's effect is compared.
        grandChild.SetActive(false);
        log.Clear();

        parent.SetActive(false);
        // The grandchild was inactive already, so it gets no second OnDisable.
        Assert.Equal(new[] { "c.OnDisable" }, log);
        Assert.False(child.activeInHierarchy);
        // activeSelf is the object's own flag and stays true; activeInHierarchy also needs every
        // ancestor to be active.
        Assert.True(child.activeSelf);
        log.Clear();

        parent.SetActive(true);
        Assert.Equal(new[] { "c.OnEnable" }, log);
        Assert.False(grandChild.activeInHierarchy);
    }

    [Fact]
    public void Destroy_takes_effect_at_end_of_frame_and_children_go_too()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var root = new GameObject("r");
        var kid = new GameObject("k", root.transform);
        Make(root, log, "r");
        Make(kid, log, "k");
        // Gets Start and the first frame out of the way, leaving only the frame of destruction in
        // the log.
        host.Step();
        log.Clear();

        var killer = new GameObject("killer").AddComponent<DestroyInUpdate>();
        killer.target = root;
        host.Step();
        // still alive during the frame it was destroyed in: its LateUpdate ran
        Assert.Contains("r.LateUpdate", log);
        // The variable still holds a reference; the comparison is true because engine objects
        // compare equal to null once destroyed.
        Assert.True(root == null);
        Assert.True(kid == null);
        Assert.Null(GameObject.Find("k"));
        // "OnD" picks out OnDisable and OnDestroy. The whole tree is disabled before any of it
        // gets OnDestroy, parent before child in both rounds.
        Assert.Equal(new[] { "r.OnDisable", "k.OnDisable", "r.OnDestroy", "k.OnDestroy" }, log.Where(l => l.Contains("OnD")));
        log.Clear();
        host.Step();
        Assert.Empty(log);
    }

    [Fact]
    public void Destroy_with_delay_waits_game_time()
    {
        using var host = new HeadlessHost { frameTime = 0.1 };
        var go = new GameObject("later");
        // With frames of 0.1 s, 0.4 s have passed after four steps and the object lives; after six
        // it is 0.6 s and the object is gone. The fifth step lands on the limit itself, where
        // rounding could decide, so it is not checked.
        EngineObject.Destroy(go, 0.5f);
        host.Step(4);
        Assert.True(go != null);
        host.Step(2);
        Assert.True(go == null);
    }

    [Fact]
    public void Destroying_a_component_leaves_the_object()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var go = new GameObject("o");
        var r = Make(go, log, "o");
        EngineObject.Destroy(r);
        // Destruction is carried out at the end of a frame, so a step is needed before the checks.
        host.Step();
        Assert.True(r == null);
        Assert.True(go != null);
        Assert.Null(go.GetComponent<Recorder>());
        Assert.Contains("o.OnDestroy", log);
    }

    [Fact]
    public void Awake_of_a_built_tree_sees_the_whole_tree()
    {
        using var host = new HeadlessHost();
        var prefab = new Prefab("Car", root =>
        {
            // Added before the Wheel exists on purpose: Awake finds the child only if it is held
            // back until the whole builder has run.
            root.AddComponent<FindsChildInAwake>();
            new GameObject("Wheel", root.transform);
        });
        var car = prefab.Create();
        Assert.Equal("Car(Clone)", car.name);
        Assert.NotNull(car.GetComponent<FindsChildInAwake>()!.found);
    }

    [Fact]
    public void Inactive_template_yields_inactive_instances()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        // The Recorder's fields can be set without an explicit batch here, since Awake does not
        // come before the instance is activated.
        var prefab = new Prefab("Sleeper", root => { var r = root.AddComponent<Recorder>(); r.log = log; r.id = "s"; }, activeOnCreate: false);
        var go = prefab.Create(new System.Numerics.Vector3(1, 2, 3), null);
        Assert.False(go.activeSelf);
        Assert.Empty(log);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), go.transform.position);
        go.SetActive(true);
        Assert.Equal(new[] { "s.Awake", "s.OnEnable" }, log);
    }

    [Fact]
    public void Behaviour_added_during_update_starts_next_frame()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var spawner = new GameObject("spawner").AddComponent<SpawnsInUpdate>();
        spawner.log = log;
        host.Step();
        // The spawned behaviour wakes within the frame that made it but gets neither Start nor
        // LateUpdate in that frame.
        Assert.Equal(new[] { "n.Awake", "n.OnEnable" }, log);
        host.Step();
        // Skips the two messages of the first frame. The list also relies on a fixed step falling
        // in the second frame at the default frame time.
        Assert.Equal(new[] { "n.Start", "n.FixedUpdate", "n.Update", "n.LateUpdate" }, log.Skip(2).Take(4));
    }

    [Fact]
    public void SendMessage_calls_by_name_with_one_argument_or_none()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("m");
        var rx = go.AddComponent<MessageReceiver>();
        go.SendMessage("doBorn");
        go.SendMessage("take", 5);
        // The option lets a name that nobody handles pass, and nothing is added to the list.
        go.SendMessage("nobodyHasThis", null, SendMessageOptions.DontRequireReceiver);
        Assert.Equal(new[] { "doBorn", "take:5" }, rx.got);
    }

    [Fact]
    public void Find_family_sees_only_active_objects()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("Target") { tag = "Player" };
        var b = new GameObject("Target") { tag = "Player" };
        a.SetActive(false);
        Assert.Same(b, GameObject.Find("Target"));
        Assert.Single(GameObject.FindGameObjectsWithTag("Player"));
        // Now the only object still tagged Player is the inactive one, so the search must come
        // back empty.
        b.tag = "Untagged";
        Assert.Null(GameObject.FindWithTag("Player"));
        a.SetActive(true);
        Assert.Same(a, GameObject.FindWithTag("Player"));
        // Arguments are evaluated from left to right, so the component is added before the search
        // looks for it.
        Assert.Same(a.AddComponent<MessageReceiver>(), EngineObject.FindObjectOfType<MessageReceiver>());
    }

    [Fact]
    public void Instantiate_of_a_live_object_points_inner_references_at_the_copy()
    {
        using var host = new HeadlessHost();
        var src = new GameObject("Coin");
        var child = new GameObject("Sparkle", src.transform);
        var outside = new GameObject("Outside");
        var linker = src.AddComponent<Linker>();
        linker.inner = child;
        linker.outer = outside;
        // Mixes a reference inside the cloned tree with one outside it, so list elements are put
        // through the same remapping as plain fields.
        linker.list = new List<GameObject> { child, outside };
        var copy = EngineObject.Instantiate(src);
        var cl = copy.GetComponent<Linker>()!;
        Assert.Equal("Coin(Clone)", copy.name);
        Assert.NotSame(child, cl.inner);
        // A reference into the source tree is redirected to the matching object in the copy, while
        // one to an outside object is kept as it is.
        Assert.Same(copy.transform.Find("Sparkle")!.gameObject, cl.inner);
        Assert.Same(outside, cl.outer);
        Assert.Same(cl.inner, cl.list[0]);
        // The copy owns a list of its own, so changing it leaves the source's list alone.
        Assert.NotSame(linker.list, cl.list);
    }

    [Fact]
    public void Exception_in_a_behaviour_is_logged_and_the_frame_goes_on()
    {
        using var host = new HeadlessHost(rethrow: false);
        var log = new List<string>();
        new GameObject("bad").AddComponent<Throws>();
        Make(new GameObject("good"), log, "g");
        // The counter keeps running across tests, so only its increase is meaningful: one Update
        // that throws in one frame adds one.
        int before = Debug.exceptionCount;
        host.Step();
        Assert.Equal(before + 1, Debug.exceptionCount);
        Assert.Contains("g.Update", log);
    }
}

public class DestroyInUpdate : Behaviour
{
    public GameObject? target;
    /// <summary>
    /// Clearing the target makes the request a single one. The object itself lives on until the end
    /// of the frame.
    /// </summary>
    public override void Update() { if (target != null) Destroy(target); target = null; }
}

public class FindsChildInAwake : Behaviour
{
    public Transform? found;
    public override void Awake() => found = transform.Find("Wheel");
}

public class SpawnsInUpdate : Behaviour
{
    public List<string>? log;
    bool done;
    /// <summary>
    /// The done flag limits this to one spawn; without it every frame would add another Recorder
    /// writing to the same log.
    /// </summary>
    public override void Update()
    {
        if (done) return;
        done = true;
        var go = new GameObject("new");
        Engine.BeginBatch();
        var r = go.AddComponent<Recorder>();
        r.log = log; r.id = "n";
        Engine.EndBatch();
    }
}

public class MessageReceiver : Behaviour
{
    public readonly List<string> got = new();
    /// <summary>
    /// Private, yet reached by SendMessage through the method name; the value 5 sent to take is
    /// recorded as "take:5".
    /// </summary>
    void doBorn() => got.Add("doBorn");
    void take(int n) => got.Add("take:" + n);
}

public class Linker : Behaviour
{
    public GameObject? inner, outer;
    public List<GameObject> list = new();
}

public class Throws : Behaviour
{
    public override void Update() => throw new InvalidOperationException("boom");
}
