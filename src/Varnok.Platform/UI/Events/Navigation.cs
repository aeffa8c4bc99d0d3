using System.Numerics;

namespace Varnok.Platform.UI;

/// <summary>Keeps its object and everything under it out of keyboard and gamepad navigation (a driving HUD whose keys steer).</summary>
public sealed class SkipNavigation : Behaviour { }

public enum NavDirection { Up, Down, Left, Right }

/// <summary>
/// Moves a focus through the pressable controls on screen with the arrow keys, the d-pad or the left stick, and
/// presses the focused one with Enter or the pad's South button: down on key down, up and click on key up, so a
/// control reacts exactly as it does to a mouse press. A control counts when a pointer at its centre would press it
/// (visible, on top, interactable). The next control in a direction is the nearest one that way by screen position,
/// closeness across the direction weighing more than along it. The focus shows as a ring while the keys are used;
/// moving or pressing the mouse hides the ring and leaves everything as it was.
/// </summary>
public static class UINavigation
{
    /// <summary>The focused control, or null.</summary>
    public static GameObject? focused => _focused != null && !_focused.IsDestroyed ? _focused : null;
    /// <summary>Whether the ring is drawn: the keys or a pad moved the focus since the mouse was last used.</summary>
    public static bool ringVisible { get; private set; }
    /// <summary>Left/right step of a focused slider, as a share of its range.</summary>
    public const float sliderStep = 0.05f;

    static GameObject? _focused;
    static GameObject? pressedObject;
    static Vector2 pressAt;
    static float stickX, stickY;
    static readonly List<GameObject> candidates = new();
    static readonly List<RaycastResult> hits = new();

    internal static void ResetState()
    {
        _focused = pressedObject = null;
        ringVisible = false;
        stickX = stickY = 0;
    }

    internal static void Process(EventSystem es)
    {
        if (Input.mousePositionDelta != Vector2.Zero || Input.GetMouseButtonDown(0)) ringVisible = false;
        var f = focused;
        if (f != null && !IsPressable(f)) { _focused = null; ringVisible = false; }

        // a field being typed in keeps its arrows and Enter
        if (es.currentSelectedGameObject?.GetComponent<InputField>() is { isFocused: true }) return;

        if (ReadDirection() is { } dir) Move(es, dir);
        if (SubmitDown()) Submit(es);
        if (SubmitUp()) Release();
    }

    static NavDirection? ReadDirection()
    {
        if (Input.GetKeyDown(KeyCode.UpArrow)) return NavDirection.Up;
        if (Input.GetKeyDown(KeyCode.DownArrow)) return NavDirection.Down;
        if (Input.GetKeyDown(KeyCode.LeftArrow)) return NavDirection.Left;
        if (Input.GetKeyDown(KeyCode.RightArrow)) return NavDirection.Right;
        int pad = Input.firstGamepad;
        if (pad < 0) { stickX = stickY = 0; return null; }
        if (Input.GetGamepadButtonDown(pad, GamepadButton.DpadUp)) return NavDirection.Up;
        if (Input.GetGamepadButtonDown(pad, GamepadButton.DpadDown)) return NavDirection.Down;
        if (Input.GetGamepadButtonDown(pad, GamepadButton.DpadLeft)) return NavDirection.Left;
        if (Input.GetGamepadButtonDown(pad, GamepadButton.DpadRight)) return NavDirection.Right;
        // the stick moves once per push past half way
        float x = Input.GetGamepadAxis(pad, GamepadAxis.LeftX), y = Input.GetGamepadAxis(pad, GamepadAxis.LeftY);
        NavDirection? d = null;
        if (MathF.Abs(stickX) < 0.5f && MathF.Abs(x) >= 0.5f) d = x > 0 ? NavDirection.Right : NavDirection.Left;
        else if (MathF.Abs(stickY) < 0.5f && MathF.Abs(y) >= 0.5f) d = y > 0 ? NavDirection.Up : NavDirection.Down;
        stickX = x; stickY = y;
        return d;
    }

    static bool SubmitDown()
    {
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) return true;
        int pad = Input.firstGamepad;
        return pad >= 0 && Input.GetGamepadButtonDown(pad, GamepadButton.South);
    }

    static bool SubmitUp()
    {
        if (Input.GetKeyUp(KeyCode.Return) || Input.GetKeyUp(KeyCode.KeypadEnter)) return true;
        int pad = Input.firstGamepad;
        return pad >= 0 && Input.GetGamepadButtonUp(pad, GamepadButton.South);
    }

    /// <summary>Moves the focus one control in a direction (a focused slider takes left and right as steps).</summary>
    public static void Move(EventSystem? es, NavDirection dir)
    {
        var from = focused ?? Selected(es);
        if (from != null && ringVisible && (dir == NavDirection.Left || dir == NavDirection.Right)
            && from.GetComponent<Slider>() is { } slider && slider.IsInteractable())
        {
            float step = slider.wholeNumbers ? 1f : (slider.maxValue - slider.minValue) * sliderStep;
            slider.value += dir == NavDirection.Right ? step : -step;
            return;
        }
        // the first key shows where the focus is before it moves it
        var next = from == null || !ringVisible ? from ?? First() : FindNext(from, dir);
        if (next == null) return;
        Focus(es, next);
    }

    /// <summary>Puts the focus on a control and shows the ring.</summary>
    public static void Focus(EventSystem? es, GameObject go)
    {
        _focused = go;
        ringVisible = true;
        if (es != null && !es.alreadySelecting && es.currentSelectedGameObject != go) es.SetSelectedGameObject(go);
    }

    static GameObject? Selected(EventSystem? es)
    {
        var s = es?.currentSelectedGameObject;
        return s != null && IsPressable(s) ? s : null;
    }

    static void Submit(EventSystem es)
    {
        var go = focused;
        if (go == null || !ringVisible) { Move(es, NavDirection.Down); return; }
        if (es.currentSelectedGameObject != go) es.SetSelectedGameObject(go);
        pressAt = Center(go);
        pressedObject = go;
        ExecuteEvents.Execute(go, Fill(es), ExecuteEvents.pointerDownHandler);
    }

    static PointerEventData Fill(EventSystem es)
    {
        // the keys are pointer -2; the event data's event system answers selectedObject
        var d = new PointerEventData(es) { pointerId = -2, button = InputButton.Left, position = pressAt, pressPosition = pressAt, eligibleForClick = true };
        d.pointerPress = pressedObject;
        return d;
    }

    static void Release()
    {
        var go = pressedObject;
        pressedObject = null;
        if (go == null || go.IsDestroyed) return;
        var es = EventSystem.current;
        var d = es != null ? Fill(es) : new PointerEventData(null) { pointerId = -2 };
        ExecuteEvents.Execute(go, d, ExecuteEvents.pointerUpHandler);
        // a page the press closed takes no click
        if (go.activeInHierarchy) ExecuteEvents.Execute(go, d, ExecuteEvents.pointerClickHandler);
    }

    /// <summary>The pressable controls on screen now.</summary>
    public static IReadOnlyList<GameObject> Candidates()
    {
        candidates.Clear();
        UISystem.Refresh(force: true);
        foreach (var c in UISystem.activeCanvases)
            if (!c.IsDestroyed && c.isRootCanvas && c.isActiveAndEnabled) Collect(c.transform);
        return candidates;
    }

    static void Collect(Transform t)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy || go.GetComponent<SkipNavigation>() is { enabled: true }) return;
        if (Handles(go) && IsPressable(go)) candidates.Add(go);
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i));
    }

    static bool Handles(GameObject go) =>
        ExecuteEvents.CanHandle<IPointerClickHandler>(go) || ExecuteEvents.CanHandle<IPointerDownHandler>(go);

    /// <summary>Whether a pointer at the control's centre would press it now.</summary>
    public static bool IsPressable(GameObject go)
    {
        if (go.IsDestroyed || !go.activeInHierarchy) return false;
        var rt = go.GetComponent<RectTransform>();
        if (rt == null) return false;
        if (go.GetComponent<Selectable>() is { } s && !s.IsInteractable()) return false;
        if (!UISystem.GroupsAllowInteraction(go)) return false;
        for (var p = go.transform; p != null; p = p.parent)
            if (p.gameObject.GetComponent<SkipNavigation>() is { enabled: true }) return false;
        var c = Center(go);
        if (c.X < 0 || c.Y < 0 || c.X > Screen.width || c.Y > Screen.height) return false;
        UISystem.Raycast(c, hits);
        if (hits.Count == 0) return false;
        var top = hits[0].gameObject;
        var target = ExecuteEvents.GetEventHandler<IPointerDownHandler>(top) ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(top);
        return target == go;
    }

    static Vector2 Center(GameObject go)
    {
        var b = UISystem.ScreenBounds(go.GetComponent<RectTransform>()!);
        return b.center;
    }

    /// <summary>The control the focus starts on: the top-most layer's first in reading order.</summary>
    static GameObject? First()
    {
        var list = Candidates();
        if (list.Count == 0) return null;
        int order = list.Max(SortingOrder);
        return list.Where(g => SortingOrder(g) == order)
            .OrderByDescending(g => MathF.Round(Center(g).Y / 40f)).ThenBy(g => Center(g).X).First();
    }

    static int SortingOrder(GameObject go)
    {
        int order = 0;
        for (var t = go.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { } c && (c.isRootCanvas || c.overrideSorting)) { order = c.sortingOrder; break; }
        return order;
    }

    /// <summary>The nearest pressable control from <paramref name="from"/> in a direction, or null at the edge.</summary>
    public static GameObject? FindNext(GameObject from, NavDirection dir)
    {
        var a = UISystem.ScreenBounds(from.GetComponent<RectTransform>()!);
        var d = dir switch
        {
            NavDirection.Up => new Vector2(0, 1),
            NavDirection.Down => new Vector2(0, -1),
            NavDirection.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        var across = new Vector2(-d.Y, d.X);
        GameObject? best = null;
        float bestScore = float.MaxValue;
        foreach (var go in Candidates())
        {
            if (go == from) continue;
            var b = UISystem.ScreenBounds(go.GetComponent<RectTransform>()!);
            var v = b.center - a.center;
            float along = Vector2.Dot(v, d);
            // past the near edge of the focused control, so a wide button's neighbours beside it do not count
            float halfA = MathF.Abs(Vector2.Dot(a.size, d)) * 0.5f;
            if (along <= halfA * 0.5f) continue;
            // across-gap between the two boxes: zero when they overlap across the direction
            float gapAcross = MathF.Max(0f, MathF.Abs(Vector2.Dot(v, across)) - (MathF.Abs(Vector2.Dot(a.size, across)) + MathF.Abs(Vector2.Dot(b.size, across))) * 0.5f);
            float score = along + gapAcross * 3f + MathF.Abs(Vector2.Dot(v, across)) * 0.25f;
            if (score < bestScore) { bestScore = score; best = go; }
        }
        return best;
    }

    /// <summary>The arrow presses that lead the focus from one control to another now, fewest first; null if none does.</summary>
    public static List<NavDirection>? Route(GameObject from, GameObject to)
    {
        var seen = new Dictionary<GameObject, (GameObject? from, NavDirection how)> { [from] = (null, default) };
        var queue = new Queue<GameObject>();
        queue.Enqueue(from);
        while (queue.Count > 0)
        {
            var at = queue.Dequeue();
            if (at == to)
            {
                var path = new List<NavDirection>();
                for (var g = at; seen[g].from is { } prev; g = prev) path.Insert(0, seen[g].how);
                return path;
            }
            foreach (var d in Enum.GetValues<NavDirection>())
                if (FindNext(at, d) is { } n && !seen.ContainsKey(n)) { seen[n] = (at, d); queue.Enqueue(n); }
        }
        return null;
    }
}
