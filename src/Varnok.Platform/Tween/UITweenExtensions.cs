using System.Numerics;
using Varnok.Platform.UI;

namespace Varnok.Platform;

/// <summary>Tweens of the UI toolkit's rectangles, graphics (images, texts) and groups. Each is linked to its target.</summary>
public static class UITweenExtensions
{
    public static Tween TweenAnchorPos(this RectTransform rt, Vector2 to, float duration) =>
        Tween.To(() => rt.anchoredPosition, v => rt.anchoredPosition = v, to, duration).SetTarget(rt);
    public static Tween TweenAnchorPosX(this RectTransform rt, float to, float duration) =>
        Tween.To(() => rt.anchoredPosition.X, v => rt.anchoredPosition = new Vector2(v, rt.anchoredPosition.Y), to, duration).SetTarget(rt);
    public static Tween TweenAnchorPosY(this RectTransform rt, float to, float duration) =>
        Tween.To(() => rt.anchoredPosition.Y, v => rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, v), to, duration).SetTarget(rt);
    public static Tween TweenSizeDelta(this RectTransform rt, Vector2 to, float duration) =>
        Tween.To(() => rt.sizeDelta, v => rt.sizeDelta = v, to, duration).SetTarget(rt);
    /// <summary>Scales the rectangle's transform (a popup growing from 0 to 1).</summary>
    public static Tween TweenScale(this RectTransform rt, float to, float duration) => rt.transform.TweenScale(to, duration);

    /// <summary>Colour of an image or a text (alpha included).</summary>
    public static Tween TweenColor(this Graphic g, Color to, float duration) =>
        Tween.To(() => g.color, v => g.color = v, to, duration).SetTarget(g);
    /// <summary>Only the alpha of an image's or a text's colour.</summary>
    public static Tween TweenAlpha(this Graphic g, float to, float duration) =>
        Tween.To(() => g.color.a, v => g.color = g.color.WithAlpha(v), to, duration).SetTarget(g);
    public static Tween TweenAlpha(this CanvasGroup group, float to, float duration) =>
        Tween.To(() => group.alpha, v => group.alpha = v, to, duration).SetTarget(group);
    public static Tween TweenFill(this Image img, float to, float duration) =>
        Tween.To(() => img.fillAmount, v => img.fillAmount = v, to, duration).SetTarget(img);
}
