/*
 * Checks the tween extension calls on UI widgets, driven by a headless host whose clock moves when
 * the test calls Step. A test builds a canvas, attaches widgets through Widget, starts tweens,
 * then steps a counted number of frames and compares the widget's own properties. Sixty steps make
 * one second here, so a duration times sixty gives the frame at which a tween should have landed.
 */
using System.Numerics;
using Varnok.Platform;
using Varnok.Platform.Host;
using Varnok.Platform.UI;

namespace Varnok.Platform.Tests;

public class UITweenTests
{
    static HeadlessHost NewHost()
    {
        var host = new HeadlessHost();
        host.Step();
        return host;
    }

    static T Widget<T>(string name, Transform parent) where T : Component, new()
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>();
        return go.AddComponent<T>();
    }

    [Fact]
    public void Countdown_text_fades_from_its_colour_to_white_while_it_shrinks_back()
    {
        using var host = NewHost();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var count = Widget<Text>("countText", canvas.transform);
        count.text = "3";
        count.color = new Color(1f, 0.2f, 0.2f);
        count.transform.localScale = new Vector3(0.7f);
        count.TweenColor(Color.white, 1f).SetEase(Ease.Linear);
        count.rectTransform.TweenScale(1f, 0.4f);
        // Half of the one-second linear fade: green is midway from 0.2 to 1, which is 0.6. The 0.4
        // second scale needs 24 steps, so it has already landed on one.
        host.Step(30);
        Assert.Equal(0.6f, count.color.g, 2);
        Assert.Equal(Vector3.One, count.transform.localScale);
        host.Step(30);
        Assert.Equal(Color.white, count.color);
    }

    [Fact]
    public void Pages_slide_by_anchored_position_and_fade_by_group_or_image_alpha()
    {
        using var host = NewHost();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var incoming = Widget<Image>("typesHolder_2", canvas.transform);
        var outgoing = Widget<CanvasGroup>("typesHolder_1", canvas.transform);
        incoming.rectTransform.anchoredPosition = new Vector2(1920, 0);
        incoming.rectTransform.TweenAnchorPos(Vector2.Zero, 0.3f);
        outgoing.gameObject.GetComponent<RectTransform>()!.TweenAnchorPosX(-1920f, 0.3f);
        outgoing.TweenAlpha(0f, 0.3f);
        incoming.TweenAlpha(0.5f, 0.3f);
        incoming.TweenFill(0.25f, 0.3f);
        // A 0.3 second tween lasts 18 steps. Ten leave the slide strictly between its ends, and
        // the next eight bring all five tweens to their targets.
        host.Step(10);
        Assert.InRange(incoming.rectTransform.anchoredPosition.X, 1f, 1919f);
        host.Step(8);
        Assert.Equal(Vector2.Zero, incoming.rectTransform.anchoredPosition);
        Assert.Equal(-1920f, outgoing.GetComponent<RectTransform>()!.anchoredPosition.X);
        Assert.Equal(0f, outgoing.alpha);
        Assert.Equal(0.5f, incoming.color.a);
        Assert.Equal(0.25f, incoming.fillAmount);
    }

    [Fact]
    public void A_widget_destroyed_mid_tween_takes_its_tweens_with_it()
    {
        using var host = NewHost();
        var canvas = new GameObject("Canvas");
        var img = Widget<Image>("lightImage", canvas.transform);
        int done = 0;
        img.TweenColor(Color.black, 1f).OnComplete(() => done++);
        img.rectTransform.TweenAnchorPosY(100f, 1f).OnComplete(() => done++);
        host.Step(5);
        // The parent is destroyed, not the image, so the cleanup has to reach children. The 100
        // further steps outlast both one-second tweens, which would otherwise have completed and
        // raised done.
        EngineObject.Destroy(canvas);
        host.Step(100);
        Assert.Equal(0, done);
        Assert.Equal(0, Tween.activeCount);
    }
}
