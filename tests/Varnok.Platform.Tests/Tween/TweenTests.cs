/*
 * Tests tweens by stepping a HeadlessHost frame by frame, so that time is exact: after NewHost
 * each step adds 1/60 s and 30 steps make half a second. A test starts tweens on transforms,
 * components or plain getter and setter pairs, steps the host, and compares values, callbacks and
 * Tween.activeCount at chosen frames. Tweens, Time and the host's state are static, so each test
 * disposes its host, and the last one checks that nothing carries over to the next.
 */
using System.Collections;
using System.Numerics;
using Varnok.Platform;
using Varnok.Platform.Host;

namespace Varnok.Platform.Tests;

public class TweenTests
{
    const float Dt = 1f / 60f;

    static HeadlessHost NewHost()
    {
        var host = new HeadlessHost();
        host.Step(); // the first frame has no elapsed time; later ones advance by 1/60 s
        return host;
    }

    [Fact]
    public void Scale_tween_lands_exactly_on_its_value_at_its_duration_and_completes_once()
    {
        using var host = NewHost();
        var go = new GameObject("popup");
        int completions = 0;
        float start = Time.time;
        float doneAt = -1;
        go.transform.TweenScale(new Vector3(2, 3, 4), 0.5f).SetEase(Ease.Linear).OnComplete(() => { completions++; doneAt = Time.time; });

        // 15 steps are 0.25 s, half the duration, so X is halfway from 1 to 2. After 29 steps the
        // tween must still be short of its end, and the 30th has to land on it exactly.
        host.Step(15);
        Assert.Equal(1.5f, go.transform.localScale.X, 3);
        Assert.Equal(0, completions);
        host.Step(14);
        Assert.NotEqual(new Vector3(2, 3, 4), go.transform.localScale);
        host.Step(1);
        Assert.Equal(new Vector3(2, 3, 4), go.transform.localScale);
        Assert.Equal(1, completions);
        Assert.Equal(0.5f, doneAt - start, 3);
        host.Step(30);
        Assert.Equal(1, completions);
        Assert.Equal(0, Tween.activeCount);
    }

    [Fact]
    public void Delay_holds_the_value_and_the_start_is_read_when_the_delay_ends()
    {
        using var host = NewHost();
        var go = new GameObject("panel");
        go.transform.TweenLocalMoveX(10f, 0.5f).SetDelay(0.5f).SetEase(Ease.Linear);
        host.Step(20);
        Assert.Equal(0f, go.transform.localPosition.X);
        go.transform.localPosition = new Vector3(4, 1, 2); // moved during the delay: the tween starts from here
        // Ten steps end the delay of 30, and 15 more are half the tween: 4 + (10 - 4) / 2 = 7. Had
        // the start been read when the tween was made, X would be 5.
        host.Step(10 + 15);
        Assert.Equal(7f, go.transform.localPosition.X, 3);
        Assert.Equal(1f, go.transform.localPosition.Y);
        host.Step(15);
        // Y and Z keep the values set during the delay, since the tween writes X only.
        Assert.Equal(new Vector3(10, 1, 2), go.transform.localPosition);
    }

    [Fact]
    public void Game_time_tweens_stop_at_time_scale_zero_while_unscaled_ones_go_on()
    {
        using var host = NewHost();
        float game = 0, menu = 0;
        var t1 = Tween.To(() => game, v => game = v, 1f, 1f).SetEase(Ease.Linear);
        var t2 = Tween.To(() => menu, v => menu = v, 1f, 1f).SetEase(Ease.Linear).SetUnscaled();
        host.Step(30);
        Time.timeScale = 0f;
        // 30 more steps finish the unscaled tween at 60, while the other stays at its half and
        // needs the last 30 steps after the scale is back at 1.
        host.Step(30);
        Assert.Equal(0.5f, game, 3);
        Assert.Equal(1f, menu);
        Assert.False(t1.isComplete);
        Assert.True(t2.isComplete);
        Time.timeScale = 1f;
        host.Step(30);
        Assert.Equal(1f, game);
        Assert.True(t1.isComplete);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kill_stops_where_it_is_or_jumps_to_the_end_with_the_callback(bool complete)
    {
        using var host = NewHost();
        float v = 0;
        int called = 0;
        var t = Tween.To(() => v, x => v = x, 8f, 1f).SetEase(Ease.Linear).OnComplete(() => called++);
        host.Step(30);
        t.Kill(complete);
        host.Step(60);
        // Killed after 30 of 60 steps, a linear tween to 8 stands at 4. The 60 steps after the
        // kill show that it no longer moves.
        Assert.Equal(complete ? 8f : 4f, v, 3);
        Assert.Equal(complete ? 1 : 0, called);
        Assert.False(t.isActive);
        t.Kill(true); // a dead tween stays dead
        Assert.Equal(complete ? 1 : 0, called);
    }

    [Fact]
    public void Killing_by_object_finds_the_tweens_of_its_components_and_leaves_others()
    {
        using var host = NewHost();
        var a = new GameObject("a");
        var b = new GameObject("b");
        a.transform.TweenScale(0f, 1f);
        a.transform.TweenLocalMoveY(5f, 1f);
        b.transform.TweenScale(0f, 1f);
        Assert.True(Tween.IsTweening(a.transform));
        // The tweens were started on the transform, but are found through the game object that
        // owns it.
        Assert.Equal(2, a.KillTweens());
        Assert.False(Tween.IsTweening(a));
        Assert.True(Tween.IsTweening(b.transform));
        host.Step(10);
        // No step ran before the kill, so the scale was never touched.
        Assert.Equal(Vector3.One, a.transform.localScale);
        Assert.NotEqual(Vector3.One, b.transform.localScale);
    }

    [Fact]
    public void A_tween_dies_silently_with_its_destroyed_target()
    {
        using var host = NewHost();
        var go = new GameObject("checkpoint");
        float linked = 0;
        int completions = 0;
        go.transform.TweenScale(0f, 1f).OnComplete(() => completions++);
        // A tween made from a getter and setter knows no object; SetTarget ties its life to one.
        var generic = Tween.To(() => linked, v => linked = v, 1f, 1f).SetTarget(go).OnComplete(() => completions++);
        host.Step(10);
        EngineObject.Destroy(go);
        // Twice the full duration, so a tween that outlived its target would have completed by
        // now.
        host.Step(120);
        Assert.Equal(0, completions);
        Assert.False(generic.isActive);
        Assert.Equal(0, Tween.activeCount);
    }

    [Theory]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Yoyo, 3, 1f)]
    [InlineData(LoopType.Restart, 2, 1f)]
    public void Loops_end_where_their_last_round_ends(LoopType type, int loops, float end)
    {
        using var host = NewHost();
        float v = 0;
        int completions = 0;
        Tween.To(() => v, x => v = x, 1f, 0.25f).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => completions++);
        // A round of 0.25 s is 15 steps, so this stops one step before the end: 29 for two rounds.
        // Yoyo turns back on each second round, so two rounds end at 0 and three at 1, while
        // Restart ends at 1.
        host.Step(15 * loops - 1);
        Assert.Equal(0, completions);
        host.Step(3);
        Assert.Equal(end, v);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Endless_loops_run_until_killed()
    {
        using var host = NewHost();
        float v = 0;
        var t = Tween.To(() => v, x => v = x, 1f, 0.1f).SetLoops(-1, LoopType.Yoyo);
        // 600 steps are 10 s, about a hundred rounds of 0.1 s.
        host.Step(600);
        Assert.True(t.isActive);
        t.Kill();
        Assert.Equal(0, Tween.activeCount);
    }

    [Fact]
    public void Delayed_call_runs_once_after_its_game_time()
    {
        using var host = NewHost();
        int calls = 0;
        Tween.Delay(0.5f, () => calls++);
        // 29 steps are 0.483 s, just short of the delay; two more pass it.
        host.Step(29);
        Assert.Equal(0, calls);
        host.Step(2);
        Assert.Equal(1, calls);
        host.Step(60);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// The tweens look up members by name, so color and anchoredPosition must keep these names. One
    /// is a field and the other a property, which covers both kinds.
    /// </summary>
    sealed class Widget : Component
    {
        public Color color = Color.white;
        public Vector2 anchoredPosition { get; set; }
    }

    sealed class Group : Component
    {
        public float alpha { get; set; } = 1f;
    }

    [Fact]
    public void Widget_tweens_reach_colour_alpha_and_anchored_position_by_member_name()
    {
        using var host = NewHost();
        var go = new GameObject("label");
        var w = go.AddComponent<Widget>();
        var g = go.AddComponent<Group>();
        w.color = new Color(1, 0, 0, 1);
        w.TweenAlpha(0.25f, 0.2f);
        w.TweenAnchorPos(new Vector2(-1920, 50), 0.3f).SetEase(Ease.OutBack);
        g.TweenAlpha(0f, 0.2f);
        // 20 steps are 0.33 s, past the longest tween of 0.3 s. OutBack overshoots on the way but
        // has to end exactly on the target.
        host.Step(20);
        Assert.Equal(new Color(1, 0, 0, 0.25f), w.color);
        Assert.Equal(new Vector2(-1920, 50), w.anchoredPosition);
        Assert.Equal(0f, g.alpha);
        // A transform has no colour member, and that is reported when the tween is made, not at a
        // later step.
        Assert.Throws<ArgumentException>(() => go.transform.TweenColor(Color.black, 1f));
    }

    /// <summary>
    /// Stands for game code that starts a tween and waits for the same time. The extra yield of one
    /// frame lets the tween take its last step whichever of the two is updated first.
    /// </summary>
    sealed class JumpPopup : Behaviour
    {
        public readonly List<float> scalesSeen = new();
        public bool done;
        public override void OnEnable() => StartCoroutine(Show());
        IEnumerator Show()
        {
            transform.localScale = Vector3.Zero;
            transform.TweenScale(1f, 0.8f);
            yield return new WaitForSeconds(0.8f);
            yield return null;
            scalesSeen.Add(transform.localScale.X);
            transform.TweenScale(0f, 0.8f);
            yield return new WaitForSeconds(0.8f);
            yield return null;
            scalesSeen.Add(transform.localScale.X);
            done = true;
        }
    }

    [Fact]
    public void A_routine_that_tweens_then_waits_sees_each_tween_finished()
    {
        using var host = NewHost();
        var popup = new GameObject("JumpRewardPopUp").AddComponent<JumpPopup>();
        // The routine needs about 1.6 s, near 100 steps; 300 is a limit so that a stuck routine
        // fails and does not hang.
        Assert.True(host.StepUntil(() => popup.done, 300));
        Assert.Equal(new[] { 1f, 0f }, popup.scalesSeen);
    }

    [Fact]
    public void A_completion_callback_may_start_the_next_tween_on_the_same_target()
    {
        using var host = NewHost();
        var go = new GameObject("bg");
        // The second tween is added while the first is being completed, so the update must cope
        // with tweens that start during it.
        go.transform.TweenScale(2f, 0.3f).OnComplete(() => go.transform.TweenScale(0f, 0.3f));
        host.Step(18);
        Assert.Equal(2f, go.transform.localScale.X);
        // The first tween ends on step 18 and the second takes 18 of its own: after 17 it is still
        // above 0, and one more ends it.
        host.Step(17);
        Assert.True(go.transform.localScale.X > 0f);
        host.Step(1);
        Assert.Equal(0f, go.transform.localScale.X);
    }

    [Fact]
    public void Engine_reset_drops_the_old_runs_tweens()
    {
        float v = 0;
        // The host is disposed with a tween still running after one step, which the next host must
        // not take over.
        using (var host = NewHost()) { Tween.To(() => v, x => v = x, 1f, 1f); host.Step(); }
        using var again = NewHost();
        Assert.Equal(0, Tween.activeCount);
        Tween.To(() => v, x => v = x, 5f, 0.1f);
        again.Step(10);
        Assert.Equal(5f, v);
    }
}
