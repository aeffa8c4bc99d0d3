/*
 * Moves a content rectangle within a view in answer to drags and the wheel, and goes on moving it
 * after release. Bounds measures both rectangles in the view's space, Offset turns that into the
 * correction back to the edges, and SetContent applies positions and raises the change event.
 * OnBeginDrag records the start that OnDrag measures from, so it has to come first. While a drag
 * lasts, LateUpdate only tracks speed; afterwards it springs back or coasts.
 */
using System.Numerics;

namespace Varnok.Platform.UI;

/// <summary>
/// Scrolls a content rectangle inside a viewport by dragging or the wheel, with elastic or clamped
/// edges and inertia. Put a <see cref="RectMask2D"/> on the viewport to clip the content to it.
/// </summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Offset is zero for Unrestricted. Clamped applies it to wheel and coasting moves before they
    /// are placed, while Elastic lets the content pass an edge and LateUpdate pulls it back.
    /// </summary>
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }

    public RectTransform? content, viewport;
    public bool horizontal, vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>
    /// Smoothing time given to SmoothDamp for the return to an edge; smaller values return faster.
    /// </summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>
    /// Share of the speed left after one second of coasting: 1000 units per second drops to 135.
    /// </summary>
    public float decelerationRate = 0.135f;
    /// <summary>Reference units moved per wheel step.</summary>
    public float scrollSensitivity = 40f;
    public Vector2 velocity;
    public readonly UIEvent<Vector2> onValueChanged = new();

    bool dragging;
    /// <summary>
    /// pointerStart is in the view's local space; the other two are anchored positions of the
    /// content.
    /// </summary>
    Vector2 pointerStart, contentStart, lastPosition;
    /// <summary>
    /// SmoothDamp's own speed, kept between frames because each step continues from the last.
    /// </summary>
    Vector2 springVelocity;

    /// <summary>
    /// With no viewport set, this object must have a RectTransform itself.
    /// </summary>
    RectTransform view => viewport ?? gameObject.GetComponent<RectTransform>()!;

    (Rect content, Rect view) Bounds()
    {
        var v = view.rect;
        if (content == null) return (v, v);
        var c = content.rect;
        // Adding the local position to the content's rectangle holds only for a direct child of
        // the view without scale or rotation.
        var lp = content.transform.localPosition;
        // content is a child of the viewport: its rectangle in the viewport's space
        var min = new Vector2(lp.X + c.xMin, lp.Y + c.yMin);
        var size = c.size;
        var piv = content.pivot;
        // content smaller than the view counts as view-sized around its pivot
        if (size.X < v.width) { min.X -= (v.width - size.X) * piv.X; size.X = v.width; }
        // With a view height of 300, a content height of 100 and pivot 1, the bottom moves down
        // 200 and the top stays, so a short list rests against the top edge. Pivot 0.5 would add
        // 100 on each side.
        if (size.Y < v.height) { min.Y -= (v.height - size.Y) * piv.Y; size.Y = v.height; }
        return (new Rect(min, size), v);
    }

    /// <summary>How far the content must move to sit back inside the bounds.</summary>
    Vector2 Offset(Vector2 delta)
    {
        var (c, v) = Bounds();
        var off = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return off;
        // Tests the edges as if the content had already moved by delta. Bounds makes the content
        // at least as large as the view, so it can leave a gap at only one end of an axis.
        float cxMin = c.xMin + delta.X, cxMax = c.xMax + delta.X, cyMin = c.yMin + delta.Y, cyMax = c.yMax + delta.Y;
        if (horizontal)
        {
            if (cxMin > v.xMin + 0.001f) off.X = v.xMin - cxMin;
            else if (cxMax < v.xMax - 0.001f) off.X = v.xMax - cxMax;
        }
        if (vertical)
        {
            if (cyMax < v.yMax - 0.001f) off.Y = v.yMax - cyMax;
            else if (cyMin > v.yMin + 0.001f) off.Y = v.yMin - cyMin;
        }
        return off;
    }

    /// <summary>
    /// Keeps the current value on a disabled axis. An unchanged position returns early, so idle
    /// frames raise no event; otherwise listeners get the normalized position after the move.
    /// </summary>
    void SetContent(Vector2 anchored)
    {
        if (content == null) return;
        var cur = content.anchoredPosition;
        if (!horizontal) anchored.X = cur.X;
        if (!vertical) anchored.Y = cur.Y;
        if (anchored == cur) return;
        content.anchoredPosition = anchored;
        onValueChanged.Invoke(normalizedPosition);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (content == null || e.button != InputButton.Left) return;
        dragging = true;
        // Measured in the view, which stays put while the content moves under the pointer.
        pointerStart = view.ScreenToLocal(e.position);
        contentStart = content.anchoredPosition;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || content == null) return;
        var delta = view.ScreenToLocal(e.position) - pointerStart;
        // Worked out from the start of the drag, not the previous event, so errors don't add up
        // and the pointer's return brings the content back.
        var pos = contentStart + delta;
        var off = Offset(pos - content.anchoredPosition);
        pos += off;
        // Adding off has put the content on the edge; taking away the damped part lets it pass
        // again by less. Pulling 100 past the edge of a 300 view shows about 46.
        if (movementType == MovementType.Elastic)
        {
            var size = view.rect.size;
            if (off.X != 0) pos.X -= Rubber(off.X, size.X) ;
            if (off.Y != 0) pos.Y -= Rubber(off.Y, size.Y);
        }
        SetContent(pos);
    }

    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (content == null) return;
        var d = e.scrollDelta;
        // Anchored Y grows upward, so a wheel step of +1 moves the content down by
        // scrollSensitivity.
        d.Y *= -1f;
        // On a single-axis scroller the larger movement of the other wheel axis is used instead of
        // being lost.
        if (vertical && !horizontal && MathF.Abs(d.X) > MathF.Abs(d.Y)) d.Y = d.X;
        if (horizontal && !vertical && MathF.Abs(d.Y) > MathF.Abs(d.X)) d.X = d.Y;
        var pos = content.anchoredPosition + d * scrollSensitivity;
        if (movementType == MovementType.Clamped) pos += Offset(pos - content.anchoredPosition);
        SetContent(pos);
    }

    /// <summary>Pulling past an edge moves the content less and less (a rubber band).</summary>
    static float Rubber(float overStretch, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretch) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretch);

    public override void LateUpdate()
    {
        if (content == null) return;
        float dt = Time.unscaledDeltaTime;
        var pos = content.anchoredPosition;
        if (dragging)
        {
            // Blends toward the latest speed, about a sixth per frame at 60 frames per second, so
            // one jerky frame doesn't decide the release speed. The dt check prevents division by
            // zero.
            if (inertia && dt > 0) velocity = Vector2.Lerp(velocity, (pos - lastPosition) / dt, MathF.Min(1f, dt * 10f));
            lastPosition = pos;
            return;
        }
        var off = Offset(Vector2.Zero);
        // The spring takes over from coasting and clears velocity, so the two never push the
        // content in the same frame.
        if (off != Vector2.Zero && movementType == MovementType.Elastic)
        {
            float vx = springVelocity.X, vy = springVelocity.Y;
            var target = pos + off;
            pos.X = Mathf.SmoothDamp(pos.X, target.X, ref vx, elasticity, dt);
            pos.Y = Mathf.SmoothDamp(pos.Y, target.Y, ref vy, elasticity, dt);
            springVelocity = new Vector2(vx, vy);
            velocity = Vector2.Zero;
        }
        else if (inertia && velocity.LengthSquared() > 1f)
        {
            // Raising the rate to dt makes the slowdown independent of the frame rate.
            velocity *= MathF.Pow(decelerationRate, dt);
            pos += velocity * dt;
            if (movementType == MovementType.Clamped) pos += Offset(pos - content.anchoredPosition);
        }
        else velocity = Vector2.Zero;
        lastPosition = pos;
        SetContent(pos);
    }

    /// <summary>0 at the left/bottom end, 1 at the right/top end.</summary>
    public Vector2 normalizedPosition
    {
        get
        {
            var (c, v) = Bounds();
            // Content no larger than the view has no range and reads 0, which also avoids dividing
            // by zero. An elastic overshoot gives values outside 0 to 1.
            float nx = c.width > v.width ? (v.xMin - c.xMin) / (c.width - v.width) : 0f;
            float ny = c.height > v.height ? (v.yMin - c.yMin) / (c.height - v.height) : 0f;
            return new Vector2(nx, ny);
        }
        set
        {
            if (content == null) return;
            var (c, v) = Bounds();
            var pos = content.anchoredPosition;
            if (c.width > v.width) pos.X += (v.xMin - c.xMin) - value.X * (c.width - v.width);
            // With content 1000 high in a view of 300, the range is 700. From the top the first
            // term is 700, and a value of 0.25 takes off 175, so the content moves up 525.
            if (c.height > v.height) pos.Y += (v.yMin - c.yMin) - value.Y * (c.height - v.height);
            SetContent(pos);
            velocity = Vector2.Zero;
        }
    }

    public float verticalNormalizedPosition { get => normalizedPosition.Y; set => normalizedPosition = new Vector2(normalizedPosition.X, value); }
    public float horizontalNormalizedPosition { get => normalizedPosition.X; set => normalizedPosition = new Vector2(value, normalizedPosition.Y); }

    public void StopMovement() => velocity = Vector2.Zero;
}
