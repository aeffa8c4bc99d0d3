/*
 * Checks when coroutines and Invoke calls resume, how they follow scaled, real and fixed time, and
 * what stops them. Tests start routines on a Runner, advance a HeadlessHost frame by frame and
 * read the marks that the routines leave. WaitThenMark covers the plain case of one wait followed
 * by one mark, while counters record fixed steps and invoked methods. Where a test gives no frame
 * time, a frame is 1/60 s, so 30 steps are half a second.
 */
using System.Collections;
using Varnok.Platform;
using Varnok.Platform.Host;

namespace Varnok.Platform.Tests.Core;

public class RoutineTests
{
    sealed class Runner : Behaviour
    {
        public readonly List<string> marks = new();
        public Coroutine Run(IEnumerator e) => StartCoroutine(e);
    }

    /// <summary>
    /// Runs up to the yield as soon as it is started; the mark appears only when the wait has
    /// ended, so a missing mark means that the routine was stopped or is still waiting.
    /// </summary>
    static IEnumerator WaitThenMark(Runner r, YieldInstruction wait, string mark)
    {
        yield return wait;
        r.marks.Add(mark);
    }

    sealed class StepCounter : Behaviour
    {
        public int steps;
        public override void FixedUpdate() => steps++;
    }

    [Theory]
    [InlineData(1.0f, 0.3)]   // a slow frame: more time than eight fixed steps cover
    [InlineData(1.0f, 1.0)]   // a stall
    [InlineData(0.2f, 1.0)]   // slow motion on a slow machine
    public void A_slow_frame_drops_the_same_time_from_the_game_clock_as_from_the_simulation(float scale, double frameSeconds)
    {
        using var host = new HeadlessHost { frameTime = frameSeconds };
        var c = new GameObject("c").AddComponent<StepCounter>();
        Time.timeScale = scale;
        host.Step(); // Start
        int before = c.steps;
        double t0 = Time.timeAsDouble;
        // Each of these frames brings more game time than its fixed steps can use up. The surplus
        // must be dropped from the game clock too, or the clock would run further ahead of the
        // simulation with every frame.
        host.Step(20);
        double simulated = (c.steps - before) * Time.fixedDeltaTime;
        // One fixed step of tolerance allows for time that has been gathered but is not yet enough
        // for a step.
        Assert.InRange(Time.timeAsDouble - t0, simulated - Time.fixedDeltaTime, simulated + Time.fixedDeltaTime);
    }

    [Theory]
    [InlineData(1.0f, 1.0, 60)]   // normal speed: 1 game second = 60 frames of 1/60
    [InlineData(0.2f, 1.0, 300)]  // slow motion: five times slower
    public void Game_time_waits_follow_the_time_scale(float scale, double seconds, int expectedFrames)
    {
        using var host = new HeadlessHost();
        var r = new GameObject("r").AddComponent<Runner>();
        Time.timeScale = scale;
        r.Run(WaitThenMark(r, new WaitForSeconds((float)seconds), "done"));
        int frames = 0;
        // The cap turns a wait that never ends into a failed range check instead of an endless
        // loop.
        while (r.marks.Count == 0 && frames < 1000) { host.Step(); frames++; }
        // One frame of slack, since summed frame times may reach the limit slightly early or late.
        Assert.InRange(frames, expectedFrames - 1, expectedFrames + 1);
    }

    [Fact]
    public void Time_scale_zero_stops_game_time_waits_and_fixed_steps_but_not_real_time_waits()
    {
        using var host = new HeadlessHost();
        var r = new GameObject("r").AddComponent<Runner>();
        var f = r.gameObject.AddComponent<FixedCounter>();
        r.Run(WaitThenMark(r, new WaitForSeconds(0.5f), "game"));
        r.Run(WaitThenMark(r, new WaitForSecondsRealtime(0.5f), "real"));
        Time.timeScale = 0f;
        // 120 frames are 2 s of unscaled time, well past the 0.5 s real-time wait, while the
        // game-time wait has not moved at all.
        host.Step(120);
        Assert.Equal(new[] { "real" }, r.marks);
        Assert.Equal(0, f.count);
        Time.timeScale = 1f;
        // 40 frames are about 0.67 s of game time, enough to end the wait of 0.5 s.
        host.Step(40);
        Assert.Equal(new[] { "real", "game" }, r.marks);
        Assert.True(f.count > 0);
    }

    [Fact]
    public void Routine_of_a_destroyed_object_never_resumes()
    {
        using var host = new HeadlessHost();
        var r = new GameObject("r").AddComponent<Runner>();
        r.Run(WaitThenMark(r, new WaitForSeconds(0.1f), "resumed"));
        EngineObject.Destroy(r.gameObject);
        // A full second, ten times the wait, so a surviving routine would have left its mark.
        host.Step(60);
        Assert.Empty(r.marks);
    }

    [Fact]
    public void Deactivating_the_object_stops_its_routines_but_disabling_the_behaviour_does_not()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("a").AddComponent<Runner>();
        var b = new GameObject("b").AddComponent<Runner>();
        a.Run(WaitThenMark(a, new WaitForSeconds(0.1f), "a"));
        b.Run(WaitThenMark(b, new WaitForSeconds(0.1f), "b"));
        a.gameObject.SetActive(false);
        b.enabled = false;
        host.Step(30);
        // Activating the object again must not revive a routine that the deactivation stopped.
        a.gameObject.SetActive(true);
        host.Step(30);
        Assert.Empty(a.marks);
        Assert.Equal(new[] { "b" }, b.marks);
    }

    [Fact]
    public void Each_wait_kind_resumes_in_its_phase()
    {
        using var host = new HeadlessHost { frameTime = 0.02 };
        var r = new GameObject("r").AddComponent<Runner>();
        bool flag = false;
        IEnumerator Body()
        {
            r.marks.Add("start");
            yield return null;
            r.marks.Add($"null@{Time.frameCount}");
            yield return new WaitForFixedUpdate();
            r.marks.Add($"fixed:{Time.inFixedTimeStep}");
            yield return new WaitForEndOfFrame();
            r.marks.Add("eof");
            // Both conditions read the captured flag, so the test releases each wait by changing
            // it between steps.
            yield return new WaitUntil(() => flag);
            r.marks.Add("until");
            yield return new WaitWhile(() => flag);
            r.marks.Add("while");
            yield return Nested();
            r.marks.Add("after-nested");
        }
        IEnumerator Nested()
        {
            yield return null;
            r.marks.Add("nested");
        }
        r.Run(Body());
        // The body has run to its first yield inside StartCoroutine, before any frame.
        Assert.Equal(new[] { "start" }, r.marks);
        int startFrame = Time.frameCount;
        host.Step();
        Assert.Equal($"null@{startFrame + 1}", r.marks[1]);
        // One step gives two marks: the routine resumes in the fixed step and again at the end of
        // the same frame.
        host.Step();
        Assert.Equal("fixed:True", r.marks[2]);
        Assert.Equal("eof", r.marks[3]);
        // The flag is still false, so three frames pass without a new mark.
        host.Step(3);
        Assert.Equal(4, r.marks.Count);
        flag = true;
        host.Step();
        Assert.Equal("until", r.marks[4]);
        flag = false;
        // The cleared flag ends the WaitWhile, then the nested routine needs a further frame for
        // its own yield before the outer one goes on.
        host.Step(3);
        Assert.Equal(new[] { "while", "nested", "after-nested" }, r.marks.Skip(5));
    }

    [Fact]
    public void A_routine_can_wait_for_another_and_stop_works()
    {
        using var host = new HeadlessHost();
        var r = new GameObject("r").AddComponent<Runner>();
        var inner = r.Run(WaitThenMark(r, new WaitForSeconds(0.2f), "inner"));
        // A running coroutine can itself be yielded, so this one resumes only after "inner" has
        // been marked.
        r.Run(WaitThenMark(r, inner, "outer"));
        var stopped = r.Run(WaitThenMark(r, new WaitForSeconds(0.1f), "stopped"));
        r.StopCoroutine(stopped);
        host.Step(30);
        Assert.Equal(new[] { "inner", "outer" }, r.marks);
    }

    [Fact]
    public void Invoke_and_invoke_repeating_fire_on_game_time_and_cancel()
    {
        using var host = new HeadlessHost { frameTime = 0.05 };
        var c = new GameObject("c").AddComponent<InvokeCounter>();
        c.Invoke(nameof(InvokeCounter.once), 0.2f);
        c.InvokeRepeating(nameof(InvokeCounter.tick), 0.1f, 0.1f);
        host.Step(10); // 0.5 s
        Assert.Equal(1, c.onceCount);
        // Ticks are due at 0.1, 0.2, 0.3, 0.4 and 0.5 s. The last falls right at the end of the
        // ten frames, so rounding may leave it out.
        Assert.InRange(c.ticks, 4, 5);
        c.CancelInvoke(nameof(InvokeCounter.tick));
        int t = c.ticks;
        host.Step(10);
        Assert.Equal(t, c.ticks);
        // The single call has fired and the repeating one is cancelled, so nothing is pending.
        Assert.False(c.IsInvoking());
    }
}

public class FixedCounter : Behaviour
{
    public int count;
    public override void FixedUpdate() => count++;
}

public class InvokeCounter : Behaviour
{
    public int onceCount, ticks;
    public void once() => onceCount++;
    public void tick() => ticks++;
}
