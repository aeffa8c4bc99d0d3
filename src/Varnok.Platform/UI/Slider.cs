/*
 * Keeps a number within a range and maps it both ways: a new value moves the anchors of a fill and
 * a handle, and a press or drag is turned back into a value. Value changes go through Set, which
 * clamps, stores, redraws and then notifies if asked. Pointer input reaches it from OnPointerDown
 * or OnDrag by way of UpdateDrag and normalizedValue.
 */
using System.Numerics;

namespace Varnok.Platform.UI;

/// <summary>
/// A value between a minimum and a maximum, optionally whole numbers, shown by a fill and a handle and
/// changed by pressing or dragging along it. <see cref="onValueChanged"/> runs only when the value
/// actually changes, and never from <see cref="SetValueWithoutNotify"/>.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

    public RectTransform? fillRect, handleRect;
    Direction _direction = Direction.LeftToRight;
    float _min, _max = 1f, _value;
    bool _whole;
    /// <summary>
    /// Where the handle was grabbed, relative to its centre, so it does not jump under the pointer;
    /// zero when the press lands elsewhere.
    /// </summary>
    Vector2 offset;
    public readonly UIEvent<float> onValueChanged = new();

    public Direction direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    /// <summary>
    /// Re-clamps at once and may notify, so the order of setting limits shows: on a 0..1 slider at
    /// 0, min = 5 gives 1 (range 1..5), then max = 10 gives 5.
    /// </summary>
    public float minValue { get => _min; set { if (_min == value) return; _min = value; Set(_value, true); UpdateVisuals(); } }
    public float maxValue { get => _max; set { if (_max == value) return; _max = value; Set(_value, true); UpdateVisuals(); } }
    public bool wholeNumbers { get => _whole; set { if (_whole == value) return; _whole = value; Set(_value, true); UpdateVisuals(); } }

    public float value { get => _whole ? MathF.Round(_value) : _value; set => Set(value, true); }

    public float normalizedValue
    {
        // Equal limits would divide by zero, so they read as 0.
        get => MathF.Abs(_max - _min) < 1e-12f ? 0f : Math.Clamp((value - _min) / (_max - _min), 0f, 1f);
        set => this.value = _min + (_max - _min) * value;
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    float Clamp(float v)
    {
        // NaN would pass through Math.Clamp and never equal the stored value, so each set would
        // count as a change.
        if (float.IsNaN(v)) v = _min;
        // Sorted because Math.Clamp throws when the lower limit exceeds the upper, and min may be
        // above max here.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (_whole) v = MathF.Round(v);
        return v;
    }

    void Set(float input, bool notify)
    {
        float v = Clamp(input);
        // Redraws even without a change, since the limits may have moved around the same value.
        if (_value == v) { UpdateVisuals(); return; }
        _value = v;
        // Stored and drawn before the event, so listeners see the finished state.
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    bool vertical => _direction is Direction.BottomToTop or Direction.TopToBottom;
    bool reversed => _direction is Direction.RightToLeft or Direction.TopToBottom;

    public override void OnEnable()
    {
        base.OnEnable();
        Set(_value, false);
        UpdateVisuals();
    }

    void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = vertical ? 1 : 0;
        if (fillRect != null && !fillRect.IsDestroyed)
        {
            if (fillRect.gameObject.GetComponent<Image>() is { type: Image.Type.Filled } img) img.fillAmount = n;
            else
            {
                var aMin = Vector2.Zero; var aMax = Vector2.One;
                // Reversed fills grow from the far end: n = 0.25 gives anchors 0.75 to 1.
                if (reversed) Set(ref aMin, axis, 1f - n); else Set(ref aMax, axis, n);
                fillRect.anchorMin = aMin;
                fillRect.anchorMax = aMax;
            }
        }
        if (handleRect != null && !handleRect.IsDestroyed)
        {
            var aMin = Vector2.Zero; var aMax = Vector2.One;
            float p = reversed ? 1f - n : n;
            // Both anchors meet at one point along the axis, so the handle moves without
            // stretching. This Set is the local function below, which hides the method that sets
            // the value.
            Set(ref aMin, axis, p); Set(ref aMax, axis, p);
            handleRect.anchorMin = aMin;
            handleRect.anchorMax = aMax;
        }
        static void Set(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }
    }

    RectTransform? clickRect => handleRect?.parentRect ?? fillRect?.parentRect;

    public override void OnPointerDown(PointerEventData e)
    {
        // Repeated from the base method, whose early return would not stop the code below.
        if (e.button != InputButton.Left || !IsInteractable()) return;
        base.OnPointerDown(e);
        offset = Vector2.Zero;
        // Pressing the handle only records the grab point; pressing elsewhere moves the value at
        // once.
        if (handleRect != null && handleRect.ContainsScreenPoint(e.pressPosition))
        {
            var local = handleRect.ScreenToLocal(e.pressPosition);
            offset = local - handleRect.rect.center;
        }
        else UpdateDrag(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.button != InputButton.Left || !IsInteractable()) return;
        UpdateDrag(e);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.useDragThreshold = false;

    void UpdateDrag(PointerEventData e)
    {
        var area = clickRect ?? gameObject.GetComponent<RectTransform>();
        if (area == null) return;
        var r = area.rect;
        var local = area.ScreenToLocal(e.position) - offset;
        // For a 200 wide area starting at -100, local X = -50 gives 0.25, or 0.75 when reversed;
        // an area without size gives 0.
        float n = vertical ? (r.height > 0 ? (local.Y - r.y) / r.height : 0f) : (r.width > 0 ? (local.X - r.x) / r.width : 0f);
        n = Math.Clamp(n, 0f, 1f);
        normalizedValue = reversed ? 1f - n : n;
    }
}
