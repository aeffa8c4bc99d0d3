using System.Numerics;

namespace Varnok.Platform;

/// <summary>Tween shortcuts on transforms and on widgets (found by their member names, so any component with a
/// <c>color</c>, <c>alpha</c>, <c>anchoredPosition</c> or <c>sizeDelta</c> can be tweened). Each tween is linked to its
/// target and dies with it.</summary>
public static class TweenExtensions
{
    // ---- transforms ----

    public static Tween TweenScale(this Transform t, Vector3 to, float duration) =>
        Tween.To(() => t.localScale, v => t.localScale = v, to, duration).SetTarget(t);
    public static Tween TweenScale(this Transform t, float to, float duration) => t.TweenScale(new Vector3(to), duration);

    public static Tween TweenLocalMove(this Transform t, Vector3 to, float duration) =>
        Tween.To(() => t.localPosition, v => t.localPosition = v, to, duration).SetTarget(t);
    public static Tween TweenLocalMoveX(this Transform t, float to, float duration) =>
        Tween.To(() => t.localPosition.X, v => { var p = t.localPosition; p.X = v; t.localPosition = p; }, to, duration).SetTarget(t);
    public static Tween TweenLocalMoveY(this Transform t, float to, float duration) =>
        Tween.To(() => t.localPosition.Y, v => { var p = t.localPosition; p.Y = v; t.localPosition = p; }, to, duration).SetTarget(t);
    public static Tween TweenLocalMoveZ(this Transform t, float to, float duration) =>
        Tween.To(() => t.localPosition.Z, v => { var p = t.localPosition; p.Z = v; t.localPosition = p; }, to, duration).SetTarget(t);

    public static Tween TweenMove(this Transform t, Vector3 to, float duration) =>
        Tween.To(() => t.position, v => t.position = v, to, duration).SetTarget(t);

    /// <summary>Turns the local rotation to the given Euler angles along the shortest arc.</summary>
    public static Tween TweenLocalRotate(this Transform t, Vector3 eulerTo, float duration) =>
        Tween.To(() => t.localRotation, v => t.localRotation = v, Quat.Euler(eulerTo), duration).SetTarget(t);
    public static Tween TweenRotate(this Transform t, Quaternion to, float duration) =>
        Tween.To(() => t.rotation, v => t.rotation = v, to, duration).SetTarget(t);

    // ---- widgets, by member name ----

    public static Tween TweenColor(this Component c, Color to, float duration)
    {
        var (get, set) = Member<Color>(c, "color");
        return Tween.To(() => get(c), v => set(c, v), to, duration).SetTarget(c);
    }

    /// <summary>Fades a group's <c>alpha</c> or a widget's colour alpha.</summary>
    public static Tween TweenAlpha(this Component c, float to, float duration)
    {
        if (MemberAccess.TryGet<float>(c.GetType(), "alpha", out var ga, out var sa))
            return Tween.To(() => ga(c), v => sa(c, v), to, duration).SetTarget(c);
        var (get, set) = Member<Color>(c, "color");
        return Tween.To(() => get(c).a, v => set(c, get(c).WithAlpha(v)), to, duration).SetTarget(c);
    }

    public static Tween TweenAnchorPos(this Component c, Vector2 to, float duration)
    {
        var (get, set) = Member<Vector2>(c, "anchoredPosition");
        return Tween.To(() => get(c), v => set(c, v), to, duration).SetTarget(c);
    }
    public static Tween TweenAnchorPosX(this Component c, float to, float duration)
    {
        var (get, set) = Member<Vector2>(c, "anchoredPosition");
        return Tween.To(() => get(c).X, v => set(c, new Vector2(v, get(c).Y)), to, duration).SetTarget(c);
    }
    public static Tween TweenAnchorPosY(this Component c, float to, float duration)
    {
        var (get, set) = Member<Vector2>(c, "anchoredPosition");
        return Tween.To(() => get(c).Y, v => set(c, new Vector2(get(c).X, v)), to, duration).SetTarget(c);
    }
    public static Tween TweenSizeDelta(this Component c, Vector2 to, float duration)
    {
        var (get, set) = Member<Vector2>(c, "sizeDelta");
        return Tween.To(() => get(c), v => set(c, v), to, duration).SetTarget(c);
    }

    /// <summary>Tweens any public float field or property of a component by name (an image's <c>fillAmount</c>, a slider's <c>value</c>).</summary>
    public static Tween TweenFloat(this Component c, string member, float to, float duration)
    {
        var (get, set) = Member<float>(c, member);
        return Tween.To(() => get(c), v => set(c, v), to, duration).SetTarget(c);
    }

    // ---- stopping ----

    public static int KillTweens(this Component c, bool complete = false) => Tween.KillTweensOf(c, complete);
    /// <summary>Stops the tweens of the object and of all its components.</summary>
    public static int KillTweens(this GameObject go, bool complete = false) => Tween.KillTweensOf(go, complete);

    static (Func<object, T>, Action<object, T>) Member<T>(Component c, string name)
    {
        ArgumentNullException.ThrowIfNull(c);
        if (!MemberAccess.TryGet<T>(c.GetType(), name, out var get, out var set))
            throw new ArgumentException($"{c.GetType().Name} has no writable {typeof(T).Name} '{name}' to tween");
        return (get, set);
    }
}
