/*
 * Plays animation clips on small object trees and checks the transforms, events and component
 * members they drive. A HeadlessHost stands in for the frame loop: each test makes one first,
 * builds its objects, starts a clip and then calls Step with a number of frames. Sixty frames make
 * one second, so Step(30) moves a clip by 0.5 s at normal time scale. Clips address their targets
 * by child path, component type and member name, so the names given to objects must match the
 * paths in the curves.
 */
using System.Numerics;
using Varnok.Platform;
using Varnok.Platform.Host;

namespace Varnok.Platform.Tests;

public class AnimationTests
{
    static HeadlessHost NewHost()
    {
        // One frame runs before the host is handed out, so the start-up frame does not count
        // towards the clip times in the tests.
        var host = new HeadlessHost();
        host.Step();
        return host;
    }

    /// <summary>A figure with a body and an arm, the arm swinging forward 2 units and turning 90° over one second.</summary>
    static (GameObject figure, Transform arm, AnimationClip walk) Figure(WrapMode mode)
    {
        var figure = new GameObject("Mechanic");
        var body = new GameObject("Body", figure.transform);
        var arm = new GameObject("Arm_L", body.transform);
        arm.transform.localPosition = new Vector3(0.4f, 1.2f, 0);
        var walk = new AnimationClip("Walk") { wrapMode = mode };
        // The path is relative to the object that carries the Animation, so it starts at Body and
        // leaves out Mechanic.
        walk.SetCurve("Body/Arm_L", typeof(Transform), "localPosition.z", AnimationCurve.Linear(0, 0, 1, 2));
        walk.SetCurve("Body/Arm_L", typeof(Transform), "localEulerAngles.y", AnimationCurve.Linear(0, 0, 1, 90));
        return (figure, arm.transform, walk);
    }

    [Fact]
    public void A_clip_samples_its_keys_and_between_them_on_a_child_path()
    {
        using var host = NewHost();
        var (figure, arm, walk) = Figure(WrapMode.Loop);
        var anim = figure.AddComponent<Animation>();
        anim.AddClip(walk);
        Assert.True(anim.Play("Walk"));
        Assert.Equal(0f, arm.localPosition.Z);
        // 30 frames are 0.5 s, half of the swing: z is 1 of 2 and the turn is 45 of 90 degrees.
        host.Step(30);
        Assert.Equal(1f, arm.localPosition.Z, 3);
        Assert.Equal(new Vector3(0.4f, 1.2f, 1f).X, arm.localPosition.X); // unanimated axes keep their value
        // A dot product near 1 means the two rotations are almost equal, which allows for rounding
        // in the quaternions.
        Assert.True(Quaternion.Dot(Quat.Euler(0, 45, 0), arm.localRotation) > 0.9999f);
        host.Step(45); // 1.25 s: a quarter into the second round
        Assert.Equal(0.5f, arm.localPosition.Z, 3);
        Assert.True(anim.IsPlaying("Walk"));
    }

    [Fact]
    public void A_once_clip_lands_on_its_last_frame_and_stops()
    {
        using var host = NewHost();
        var (figure, arm, walk) = Figure(WrapMode.Once);
        var anim = figure.AddComponent<Animation>();
        anim.AddClip(walk);
        anim.Play("Walk");
        // 59 frames are just under the clip's one second, and the next two take it past the end.
        host.Step(59);
        Assert.True(anim.isPlaying);
        host.Step(2);
        Assert.False(anim.isPlaying);
        // An exact match: running past the end must leave the last key's value, with no overshoot
        // and no return to the start.
        Assert.Equal(2f, arm.localPosition.Z);
    }

    [Fact]
    public void Clamp_forever_holds_the_last_frame_and_stays_playing()
    {
        using var host = NewHost();
        var (figure, arm, walk) = Figure(WrapMode.ClampForever);
        var anim = figure.AddComponent<Animation>();
        anim.AddClip(walk);
        anim.Play("Walk");
        // Twice the clip's length, so a loop or a stop would show. Unlike Once, this mode still
        // reports playing at the end.
        host.Step(120);
        Assert.True(anim.isPlaying);
        Assert.Equal(2f, arm.localPosition.Z);
    }

    [Fact]
    public void Cross_fade_blends_and_then_stops_the_old_clip()
    {
        using var host = NewHost();
        var go = new GameObject("figure");
        var stand = new AnimationClip("Stand") { wrapMode = WrapMode.Loop };
        // The empty path means the animated object itself. The two clips hold x at 0 and at 10, so
        // the position reads directly as the blend weight.
        stand.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Constant(0, 1, 0));
        var work = new AnimationClip("WorkOnDevice") { wrapMode = WrapMode.Loop };
        work.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Constant(0, 1, 10));
        var anim = go.AddComponent<Animation>();
        anim.AddClip(stand);
        anim.AddClip(work);
        anim.Play("Stand");
        host.Step(5);
        anim.CrossFade("WorkOnDevice", 1f);
        host.Step(30);
        // Half of the one-second fade has passed, so both clips weigh the same: 0.5 × 0 + 0.5 × 10
        // = 5.
        Assert.Equal(5f, go.transform.localPosition.X, 1);
        // 61 frames in all, just past the fade. The old clip must then be stopped, not merely left
        // at weight zero.
        host.Step(31);
        Assert.Equal(10f, go.transform.localPosition.X, 3);
        Assert.False(anim.IsPlaying("Stand"));
        Assert.True(anim.IsPlaying("WorkOnDevice"));
    }

    [Fact]
    public void Play_automatically_starts_the_default_clip_of_a_built_template()
    {
        using var host = NewHost();
        // Only the clip is taken from this figure. It finds its targets by path, so it also works
        // on the template, which builds its own Body and Arm_L.
        var (_, _, walk) = Figure(WrapMode.Loop);
        Resources.RegisterPrefab("Test/Walker", go =>
        {
            new GameObject("Body", go.transform);
            new GameObject("Arm_L", go.transform.Find("Body"));
            go.AddComponent<Animation>().clip = walk;
        });
        var inst = EngineObject.Instantiate(Resources.Load<Prefab>("Test/Walker")!);
        // Play is not called here: setting clip on the template is enough, and the instance is
        // already playing when Instantiate returns.
        Assert.True(inst.GetComponent<Animation>()!.IsPlaying("Walk"));
        host.Step(30);
        Assert.Equal(1f, inst.transform.Find("Body/Arm_L")!.localPosition.Z, 3);
    }

    /// <summary>
    /// Receives animation events. The clip names these methods by string, so renaming one breaks
    /// its event; Step takes the event's string parameter and the other takes none.
    /// </summary>
    sealed class Listener : Behaviour
    {
        public readonly List<string> heard = new();
        public void Step(string s) => heard.Add(s);
        public void LoadSceneAfterAnimation() => heard.Add("load");
    }

    [Fact]
    public void Events_fire_once_per_round_with_their_parameter()
    {
        using var host = NewHost();
        var go = new GameObject("intro");
        var l = go.AddComponent<Listener>();
        var clip = new AnimationClip("Intro") { wrapMode = WrapMode.Loop };
        clip.SetCurve("", typeof(Transform), "localScale.x", AnimationCurve.Linear(0, 1, 1, 2));
        clip.AddEvent(new AnimationEvent(0.5f, "Step") { stringParameter = "left" });
        var anim = go.AddComponent<Animation>();
        anim.AddClip(clip);
        anim.Play("Intro");
        // The event time is passed at 0.5, 1.5 and 2.5 s.
        host.Step(155); // 2.58 s: three passes of 0.5 s
        Assert.Equal(new[] { "left", "left", "left" }, l.heard);

        // Here the event sits on the clip's very last moment, 2 s. 200 frames are about 3.3 s, so
        // the event must neither be lost when the clip ends nor repeat afterwards.
        var once = new AnimationClip("Logo");
        once.SetCurve("", typeof(Transform), "localScale.y", AnimationCurve.Linear(0, 0, 2, 1));
        once.AddEvent(new AnimationEvent(2f, "LoadSceneAfterAnimation"));
        anim.AddClip(once);
        anim.Play("Logo");
        host.Step(200);
        Assert.Equal(1, l.heard.Count(h => h == "load"));
    }

    /// <summary>
    /// A component with one plain number and one compound value, to show that curves reach members
    /// of types other than Transform, including a part of a value such as color.a.
    /// </summary>
    sealed class Fill : Component
    {
        public float fillAmount { get; set; } = 1f;
        public Color color { get; set; } = Color.white;
    }

    [Fact]
    public void Clips_drive_other_components_members_by_name()
    {
        using var host = NewHost();
        var slide = new GameObject("slide");
        var img = slide.AddComponent<Fill>();
        var clip = new AnimationClip("hide");
        clip.SetCurve("", typeof(Fill), "fillAmount", AnimationCurve.Linear(0, 1, 0.5f, 0));
        clip.SetCurve("", typeof(Fill), "color.a", AnimationCurve.Linear(0, 1, 0.5f, 0.5f));
        // Sampling works directly on the object, with no Animation component and no frames. 0.25 s
        // is the middle of both curves: 1 to 0 gives 0.5, and 1 to 0.5 gives 0.75.
        clip.SampleAnimation(slide, 0.25f);
        Assert.Equal(0.5f, img.fillAmount, 4);
        Assert.Equal(0.75f, img.color.a, 4);
        // Driving the alpha alone must leave the other channels as they were.
        Assert.Equal(1f, img.color.r);
        // An unknown member is rejected when the curve is set, so a misspelt name does not wait
        // until playback to show.
        Assert.Throws<ArgumentException>(() => clip.SetCurve("", typeof(Fill), "nothing", AnimationCurve.Linear(0, 0, 1, 1)));
    }

    [Fact]
    public void Time_scale_zero_freezes_clips_unless_they_run_unscaled()
    {
        using var host = NewHost();
        var (figure, arm, walk) = Figure(WrapMode.Loop);
        var anim = figure.AddComponent<Animation>();
        anim.AddClip(walk);
        anim.Play("Walk");
        host.Step(15);
        Time.timeScale = 0f;
        host.Step(30);
        // 15 frames brought the arm to 0.25 s, or z = 0.5, and the 30 frames at time scale zero
        // add nothing.
        Assert.Equal(0.5f, arm.localPosition.Z, 3);
        // The clip goes on from where it froze, without making up the lost frames: 0.25 s + 0.25 s
        // = 0.5 s, so z is 1, although the time scale is still zero.
        anim.useUnscaledTime = true;
        host.Step(15);
        Assert.Equal(1f, arm.localPosition.Z, 3);
    }
}
