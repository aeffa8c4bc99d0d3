/*
 * Drives Animator components through a HeadlessHost and checks which state they are in and what
 * their clips write to transforms. A test builds an AnimatorController in code, assigns it to an
 * Animator, sets parameters, and then steps the host, since parameters are acted on during a frame
 * and not when they are set. The expected numbers rest on 60 frames per second and on the frame
 * that enters a state leaving its time at zero. That is why many counts are one frame more than
 * the time they cover.
 */
using System.Numerics;
using Varnok.Platform;
using Varnok.Platform.Host;

namespace Varnok.Platform.Tests;

public class AnimatorTests
{
    static HeadlessHost NewHost()
    {
        // The host has already run one frame when a test gets it, so the frames counted in a test
        // start after that first one.
        var host = new HeadlessHost();
        host.Step();
        return host;
    }

    /// <summary>A slide: "open" then idle; "show" fills it in, "hide" empties it, each 0.5 s.</summary>
    static AnimatorController SlideController()
    {
        // Idle is added first and no test selects it, yet an Animator starts there, so the first
        // state added is the starting one. Idle has no clip, which lets the scale left by an
        // earlier state stay as it was.
        var c = new AnimatorController("Slide");
        c.AddParameter("open", AnimatorControllerParameterType.Trigger)
         .AddParameter("show", AnimatorControllerParameterType.Trigger)
         .AddParameter("hide", AnimatorControllerParameterType.Trigger);
        var idle = c.AddState("Idle");
        // Builds a half-second linear clip on the object's own localScale.x (the empty path means
        // the animator's object) and wraps it in a state of the same name.
        var fill = (string name, float from, float to) =>
        {
            var clip = new AnimationClip(name);
            clip.SetCurve("", typeof(Transform), "localScale.x", AnimationCurve.Linear(0, from, 0.5f, to));
            return c.AddState(name, clip);
        };
        var open = fill("Open", 0, 1);
        var show = fill("Show", 0, 1);
        var hide = fill("Hide", 1, 0);
        c.AddAnyStateTransition(open).When("open");
        c.AddAnyStateTransition(show).When("show");
        c.AddAnyStateTransition(hide).When("hide");
        // Only Open returns to Idle by itself, after one full round. Show and Hide have no way out
        // except another trigger, so they stay at their last value.
        open.AddTransition(idle).AfterExitTime(1f);
        return c;
    }

    [Fact]
    public void Triggers_move_the_slide_between_states_and_are_used_up()
    {
        using var host = NewHost();
        var slide = new GameObject("Slide1");
        var a = slide.AddComponent<Animator>();
        a.runtimeAnimatorController = SlideController();
        Assert.True(a.GetCurrentStateInfo(0).IsName("Idle"));

        // Setting the trigger changes nothing until the next step. That frame enters Open and uses
        // the trigger up, so IsTriggerSet is false straight afterwards.
        a.SetTrigger("open");
        host.Step();
        Assert.Equal("Open", a.GetCurrentStateInfo(0).name);
        Assert.False(a.IsTriggerSet("open"));
        Assert.Equal(0.5f, a.GetCurrentStateInfo(0).length);
        // 15 frames are 0.25 s, half of the 0.5 s clip, so both the normalised time and the scale
        // running from 0 to 1 read 0.5.
        host.Step(15);
        Assert.Equal(0.5f, a.GetCurrentStateInfo(0).normalizedTime, 3);
        Assert.Equal(0.5f, slide.transform.localScale.X, 3);
        host.Step(16); // past its end: the exit-time transition returns to idle
        Assert.Equal("Idle", a.GetCurrentStateInfo(0).name);
        // Idle animates nothing, so the scale keeps the 1 that Open ended on.
        Assert.Equal(1f, slide.transform.localScale.X, 3);

        a.SetTrigger("hide");
        // One frame enters Hide and 30 more make 0.5 s, exactly the clip's length, so the scale
        // has reached 0.
        host.Step(31);
        Assert.Equal("Hide", a.GetCurrentStateInfo(0).name);
        Assert.Equal(0f, slide.transform.localScale.X, 3);
        Assert.True(a.GetCurrentStateInfo(0).normalizedTime >= 1f); // a one-shot state holds its end
    }

    [Fact]
    public void Speed_shortens_the_wall_time_of_a_state()
    {
        using var host = NewHost();
        var slide = new GameObject("Slide2");
        var a = slide.AddComponent<Animator>();
        a.runtimeAnimatorController = SlideController();
        a.speed = 2f;
        a.SetTrigger("show");
        // One frame enters the state, then 8 frames at double speed cover 8/60 * 2 = 0.267 s of a
        // 0.5 s clip, which is 8/15 of it.
        host.Step(1 + 8);
        Assert.Equal("Show", a.GetCurrentStateInfo(0).name);
        Assert.Equal(8f / 15f, a.GetCurrentStateInfo(0).normalizedTime, 3);
    }

    [Fact]
    public void A_trigger_waits_until_a_transition_uses_it()
    {
        using var host = NewHost();
        var c = new AnimatorController();
        c.AddParameter("go", AnimatorControllerParameterType.Trigger).AddParameter("ready", AnimatorControllerParameterType.Bool);
        var a0 = c.AddState("A");
        var b0 = c.AddState("B");
        // Conditions chained on one transition must all hold. With "go" set and "ready" false the
        // transition cannot fire, and the trigger must not be spent on the attempt.
        a0.AddTransition(b0).When("go").When("ready");
        var go = new GameObject("x");
        var an = go.AddComponent<Animator>();
        an.runtimeAnimatorController = c;
        an.SetTrigger("go");
        host.Step(10);
        Assert.Equal("A", an.GetCurrentStateInfo().name);
        Assert.True(an.IsTriggerSet("go"));
        // The trigger set ten frames earlier is still waiting, so making "ready" true is enough
        // for the next frame to move to B and use it up.
        an.SetBool("ready", true);
        host.Step();
        Assert.Equal("B", an.GetCurrentStateInfo().name);
        Assert.False(an.IsTriggerSet("go"));
    }

    [Fact]
    public void Floats_choose_idle_or_walk_for_a_walking_figure_and_the_walk_moves_the_legs()
    {
        using var host = NewHost();
        var c = new AnimatorController("Player");
        c.AddParameter("Vertical", AnimatorControllerParameterType.Float).AddParameter("Horizontal", AnimatorControllerParameterType.Float);
        var idleClip = new AnimationClip("Idle") { wrapMode = WrapMode.Loop };
        idleClip.SetCurve("Leg", typeof(Transform), "localEulerAngles.x", AnimationCurve.Constant(0, 1, 0));
        var walkClip = new AnimationClip("Walk") { wrapMode = WrapMode.Loop };
        // The leg swings from -30 to 30 degrees and back within one second, so its forward peak
        // lies at 0.5 s.
        walkClip.SetCurve("Leg", typeof(Transform), "localEulerAngles.x", AnimationCurve.Smooth((0, -30), (0.5f, 30), (1, -30)));
        var idle = c.AddState("Idle", idleClip);
        var walk = c.AddState("Walk", walkClip);
        // Separate transitions to the same state act as alternatives: any one of these three
        // starts the walk.
        idle.AddTransition(walk).WhenGreater("Vertical", 0.1f).WithDuration(0.2f);
        idle.AddTransition(walk).WhenGreater("Horizontal", 0.1f).WithDuration(0.2f);
        idle.AddTransition(walk).WhenLess("Horizontal", -0.1f).WithDuration(0.2f);
        // The way back is a single transition with three conditions, so Vertical must be below 0.1
        // and Horizontal must lie between -0.1 and 0.1 at the same time.
        walk.AddTransition(idle).WhenLess("Vertical", 0.1f).WhenLess("Horizontal", 0.1f).WhenGreater("Horizontal", -0.1f).WithDuration(0.2f);

        var player = new GameObject("Player");
        var leg = new GameObject("Leg", player.transform).transform;
        var an = player.AddComponent<Animator>();
        an.runtimeAnimatorController = c;
        host.Step(10);
        Assert.Equal("Idle", an.GetCurrentStateInfo().name);

        an.SetFloat("Vertical", 1f);
        // This frame only starts the 0.2 s blend: Idle is still the current state and Walk is the
        // next one. The 12 frames that follow are 0.2 s and complete it.
        host.Step();
        Assert.True(an.IsInTransition(0));
        Assert.Equal("Walk", an.GetNextStateInfo(0).name);
        host.Step(12);
        Assert.False(an.IsInTransition(0));
        Assert.Equal("Walk", an.GetCurrentStateInfo().name);
        host.Step(17); // half a second into the walk: the leg is forward
        // The walk has run since the blend began, so 12 + 17 frames put it near 0.48 s, close to
        // the peak; hence the 3 degree margin. DeltaAngle keeps the comparison valid if the angle
        // is read back in another turn.
        Assert.True(Math.Abs(Mathf.DeltaAngle(0, leg.localEulerAngles.X) - 30f) < 3f, $"leg at {leg.localEulerAngles.X}");

        an.SetFloat("Vertical", 0f);
        // Vertical alone would now allow Idle, but -1 fails the "greater than -0.1" condition, so
        // the figure goes on walking sideways.
        an.SetFloat("Horizontal", -1f);
        host.Step(30);
        Assert.Equal("Walk", an.GetCurrentStateInfo().name);
        an.SetFloat("Horizontal", 0f);
        // 20 frames leave room for the 12 frame blend back to Idle to finish.
        host.Step(20);
        Assert.Equal("Idle", an.GetCurrentStateInfo().name);
    }

    [Fact]
    public void Exit_time_below_one_fires_each_round_of_a_looping_state()
    {
        using var host = NewHost();
        var c = new AnimatorController();
        c.AddParameter("stop", AnimatorControllerParameterType.Bool);
        var loop = c.AddState("WorkOnDevice");
        // A state without a clip has no length of its own to take, so the length and looping are
        // set by hand.
        loop.length = 1f;
        loop.loop = true;
        var done = c.AddState("Done");
        // Both the exit point and the condition are needed. With an exit time of 0.5 in a looping
        // state the chances come at 0.5, 1.5 and so on, not at any moment after 0.5.
        loop.AddTransition(done).AfterExitTime(0.5f).When("stop");
        var an = new GameObject("m").AddComponent<Animator>();
        an.runtimeAnimatorController = c;
        host.Step(40); // 0.67 rounds, past the first exit point
        // The condition turns true only after 0.5 has gone by, so that round's chance is missed
        // and the next is at 1.5. The steps below reach 1.0 and then about 1.58 rounds.
        an.SetBool("stop", true);
        host.Step(20); // 1.0 rounds: not at the exit point yet
        Assert.Equal("WorkOnDevice", an.GetCurrentStateInfo().name);
        host.Step(35); // crosses 1.5
        Assert.Equal("Done", an.GetCurrentStateInfo().name);
    }

    [Fact]
    public void Unknown_parameters_and_states_are_logged_not_thrown()
    {
        using var host = NewHost();
        var an = new GameObject("m").AddComponent<Animator>();
        an.runtimeAnimatorController = SlideController();
        // None of these names exist in the controller. The calls must return normally, the read
        // must give 0, and the animator must still be in Idle after a frame.
        an.SetFloat("Nope", 1f);
        an.SetTrigger("Nope");
        an.Play("Nope");
        Assert.Equal(0f, an.GetFloat("Nope"));
        host.Step();
        Assert.Equal("Idle", an.GetCurrentStateInfo().name);
    }

    [Fact]
    public void Play_jumps_to_a_state_at_a_normalised_time()
    {
        using var host = NewHost();
        var slide = new GameObject("s");
        var an = slide.AddComponent<Animator>();
        an.runtimeAnimatorController = SlideController();
        // No frame is stepped before the checks, so Play itself must switch the state and apply
        // the clip. Hide runs from 1 to 0, so halfway gives 0.5.
        an.Play("Hide", 0, 0.5f);
        Assert.Equal("Hide", an.GetCurrentStateInfo().name);
        Assert.Equal(0.5f, slide.transform.localScale.X, 3);
    }
}
