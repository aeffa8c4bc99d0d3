/*
 * Checks how Engine handles its list of systems over several host runs in one process. Creating a
 * HeadlessHost resets and installs the systems, and stepping it runs what they registered by phase
 * and order. Recorder systems write these calls to a log, which the tests clear between stages to
 * look at one at a time. The probes then try the real systems, once in a host that lists them and
 * once in a host that does not.
 */
using System.Numerics;
using Varnok.Platform.Host;
using Varnok.Platform.Physics;
using Varnok.Platform.UI;

namespace Varnok.Platform.Tests.Core;

public class EngineSystemsTests
{
    /// <summary>A system that writes what the engine asks of it into a shared log.</summary>
    sealed class Recorder(string name, FramePhase phase, int order, List<string> log) : IEngineSystem
    {
        public string name { get; } = name;
        public FramePhase phase { get; } = phase;
        public int order { get; } = order;
        /// <summary>
        /// Installing registers the step callback with the engine under this phase and order; the
        /// recorder is never stepped in any other way.
        /// </summary>
        public void Install()
        {
            log.Add("install " + name);
            Engine.AddSystem(phase, order, () => log.Add("step " + name), name);
        }
        /// <summary>
        /// Only writes to the log. The recorder does not unregister its step, so it is the engine
        /// that has to drop old steps between runs.
        /// </summary>
        public void Reset() => log.Add("reset " + name);
    }

    [Fact]
    public void Two_engine_runs_install_and_reset_the_listed_systems_in_list_order_and_step_them_by_phase()
    {
        var log = new List<string>();
        // listed out of frame order on purpose: install and reset follow the list, steps follow phase and order
        var late = new Recorder("late", FramePhase.EndOfFrame, 0, log);
        var early = new Recorder("early", FramePhase.EarlyUpdate, 5, log);
        // Shares its phase with "early", so only the lower order, -5 against 5, puts it first in a
        // frame.
        var earlier = new Recorder("earlier", FramePhase.EarlyUpdate, -5, log);
        IEngineSystem[] list = [late, early, earlier];

        using (var first = new HeadlessHost(systems: list))
        {
            // All resets come before the first install, so no system is installed while another
            // still holds state from an earlier run.
            Assert.Equal(["reset late", "reset early", "reset earlier", "install late", "install early", "install earlier"], log);
            Assert.Equal(list, Engine.systems);
            log.Clear();
            first.Step();
            Assert.Equal(["step earlier", "step early", "step late"], log);
        }

        log.Clear();
        // The same instances are used again. If the steps of the first run had survived, the log
        // would show each of them twice per frame.
        using (var second = new HeadlessHost(systems: list))
        {
            Assert.Equal(["reset late", "reset early", "reset earlier", "install late", "install early", "install earlier"], log);
            log.Clear();
            second.Step();
            Assert.Equal(["step earlier", "step early", "step late"], log);
        }

        // a run without the recorders resets them once and never steps them again
        log.Clear();
        using (var third = new HeadlessHost())
        {
            third.Step(3);
            // Three frames add no step lines. The recorders are still reset although this host
            // does not list them, so the engine remembers systems from earlier runs.
            Assert.Equal(["reset late", "reset early", "reset earlier"], log);
            Assert.DoesNotContain(late, Engine.systems);
        }
    }

    [Fact]
    public void A_system_first_listed_in_a_later_run_is_reset_before_it_is_installed()
    {
        var log = new List<string>();
        var a = new Recorder("a", FramePhase.PostUpdate, 0, log);
        var b = new Recorder("b", FramePhase.PostUpdate, 1, log);
        // This run makes the engine know a but not b, and the empty body ends it at once.
        using (new HeadlessHost(systems: [a])) { }
        log.Clear();
        using (new HeadlessHost(systems: [a, b]))
            Assert.Equal(["reset a", "reset b", "install a", "install b"], log);
    }

    [Fact]
    public void The_headless_list_is_the_window_list_without_the_window_host()
    {
        Assert.Equal(EngineSystems.windowed.Where(s => s != EngineSystems.windowHost), EngineSystems.headless);
        // Equal counts with and without Distinct mean that no two systems share a name.
        Assert.Equal(EngineSystems.windowed.Count, EngineSystems.windowed.Select(s => s.name).Distinct().Count());
        using var host = new HeadlessHost();
        // Only the start of the list is compared, so further systems after the headless ones are
        // allowed.
        Assert.Equal(EngineSystems.headless, Engine.systems.Take(EngineSystems.headless.Count));
        Assert.False(Engine.Has(EngineSystems.windowHost));
    }

    /// <summary>Builds something the system drives, steps frames, and says whether the system acted on it.</summary>
    public static TheoryData<string> Probes => new(probes.Keys);

    /// <summary>
    /// Maps a name to a system and a probe that returns true if that system did its work. The
    /// theory passes only the name and the test looks up the rest here.
    /// </summary>
    static readonly Dictionary<string, (IEngineSystem system, Func<HeadlessHost, bool> acted)> probes = new()
    {
        ["tweens"] = (EngineSystems.tweens, host =>
        {
            float v = 0;
            Tween.To(() => v, x => v = x, 1f, 0.1f);
            // 20 frames are 0.33 s, well past the 0.1 s tween, so the value must have landed
            // exactly on 1.
            host.Step(20);
            return v == 1f;
        }),
        ["physics"] = (EngineSystems.physics, host =>
        {
            var go = new GameObject("falling");
            go.AddComponent<SphereCollider>();
            go.AddComponent<Rigidbody>();
            host.Step(30);
            return go.transform.position.Y < -0.1f;
        }),
        ["input"] = (EngineSystems.input, host =>
        {
            Input.virtualDevice.SetKey(KeyCode.Space, true);
            host.Step(2);
            return Input.GetKey(KeyCode.Space);
        }),
        ["ui"] = (EngineSystems.ui, host =>
        {
            new GameObject("Canvas").AddComponent<Canvas>();
            host.Step(2);
            // The probe creates only a canvas, so an event system can come only from the ui
            // system.
            return EventSystem.current != null;
        }),
        ["audio"] = (EngineSystems.audio, host =>
        {
            var src = new GameObject("speaker").AddComponent<AudioSource>();
            // One second of silence is enough, since the probe looks at the playhead and not at
            // the sound: 12 frames should bring it to about 0.2 s.
            src.clip = AudioClip.Create("tone", new float[AudioSettings.outputSampleRate]);
            src.Play();
            host.Step(12);
            return src.time > 0.1f;
        }),
        ["scripting channel"] = (EngineSystems.scripting, host =>
        {
            // The script only waits for 0.05 s, so the quit request seen after 20 frames comes
            // from the script reaching its end.
            ScriptRunner.Parse("wait 0.05").Start();
            host.Step(20);
            return Application.quitRequested;
        }),
        ["network poll"] = (EngineSystems.networkPoll, host =>
        {
            int polls = 0;
            Varnok.Platform.Services.NetworkPoll.Add(() => polls++);
            host.Step(3);
            // Exactly three calls for three frames: the poll runs once per frame, neither skipped
            // nor doubled.
            return polls == 3;
        }),
    };

    [Theory]
    [MemberData(nameof(Probes))]
    public void A_system_runs_only_in_a_host_that_lists_it(string name)
    {
        var (system, acted) = probes[name];
        using (var with = new HeadlessHost())
        {
            Assert.True(Engine.Has(system));
            Assert.True(acted(with), $"{name} did not act with the headless list");
        }
        // The same probe has to fail once its system is left out. This shows that the first result
        // came from that system and not from something else in the host.
        using (var without = new HeadlessHost(systems: EngineSystems.HeadlessWithout(system)))
        {
            Assert.False(Engine.Has(system));
            Assert.False(acted(without), $"{name} acted in a host that did not list it");
        }
    }

    [Fact]
    public void A_reset_drops_what_each_listed_system_held()
    {
        using (var host = new HeadlessHost())
        {
            float v = 0;
            // The tween lasts 5 s, so it is still active after two frames and only a reset can
            // remove it. The poll and the body likewise have no end of their own.
            Tween.To(() => v, x => v = x, 1f, 5f);
            Varnok.Platform.Services.NetworkPoll.Add(() => { });
            var go = new GameObject("body");
            go.AddComponent<SphereCollider>();
            go.AddComponent<Rigidbody>();
            host.Step(2);
            Assert.Equal(1, Tween.activeCount);
            Assert.Equal(1, Varnok.Platform.Services.NetworkPoll.count);
            Assert.Equal(1, PhysicsWorld.bodyCount);
        }
        // No frame is stepped, so the counts must already be zero when the new host has been
        // created.
        using (new HeadlessHost())
        {
            Assert.Equal(0, Tween.activeCount);
            Assert.Equal(0, Varnok.Platform.Services.NetworkPoll.count);
            Assert.Equal(0, PhysicsWorld.bodyCount);
        }
    }
}
