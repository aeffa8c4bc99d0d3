/*
 * Turns the mouse state into event calls on each Process call and holds the selected object.
 * Process first updates the selected object and runs UINavigation, then raycasts at the pointer
 * and passes the first hit through Press, Release, HandleEnterExit and Drag in that order. These
 * steps share one PointerEventData, in which Press records the pressed object, the drag object and
 * the click timing that Drag and Release read later. Selection changes go through
 * SetSelectedGameObject, which rejects a change made from inside another. The static current
 * passes to another event system when its holder is disabled.
 */
using System.Numerics;

namespace Varnok.Platform.UI;

/// <summary>
/// Turns the pointer into UI events each frame (enter/exit, down/up/click, potential drag, begin/drag/end,
/// drop, scroll), delivered to the top-most hit object or its nearest ancestor that handles them, and
/// keeps the selected object. The mouse is pointer -1 (touch 0 is the same pointer on the desktop).
/// A press moves the selection to the object that takes it. One is created when a canvas appears in a
/// scene without one.
/// </summary>
public sealed class EventSystem : Behaviour
{
    static EventSystem? _current;
    public static EventSystem? current
    {
        // A destroyed holder reads as null, so the next OnEnable can take its place.
        get => _current != null && !_current.IsDestroyed ? _current : null;
        set => _current = value;
    }

    public int pixelDragThreshold = 10;
    public float clickInterval = 0.3f;
    GameObject? selected;
    public bool alreadySelecting { get; private set; }

    /// <summary>
    /// Reused on every frame: the press, drag and hover fields carry over between Process calls,
    /// and a handler that keeps the reference will see later values.
    /// </summary>
    readonly PointerEventData mouse;
    bool seenPointer;
    readonly List<RaycastResult> hits = new();

    public EventSystem() { mouse = new PointerEventData(this) { pointerId = -1 }; }

    public GameObject? currentSelectedGameObject => selected != null && !selected.IsDestroyed ? selected : null;

    public override void OnEnable() { if (current == null) current = this; }
    public override void OnDisable()
    {
        if (current == this) current = FindObjectsOfType<EventSystem>().FirstOrDefault(e => e != this);
    }

    public void SetSelectedGameObject(GameObject? go) => SetSelectedGameObject(go, new BaseEventData(this));

    public void SetSelectedGameObject(GameObject? go, BaseEventData data)
    {
        // A select or deselect handler that changes the selection lands here; its request is
        // logged and dropped, so two changes never interleave.
        if (alreadySelecting) { Debug.LogError("SetSelectedGameObject while already selecting"); return; }
        var old = currentSelectedGameObject;
        if (old == go) return;
        alreadySelecting = true;
        try
        {
            // The old object still counts as selected while its deselect handler runs; the new one
            // is already in place when its select handler runs.
            if (old != null) ExecuteEvents.Execute(old, data, ExecuteEvents.deselectHandler);
            selected = go;
            if (go != null) ExecuteEvents.Execute(go, data, ExecuteEvents.selectHandler);
        }
        finally { alreadySelecting = false; }
    }

    /// <summary>Whether the pointer (-1 or touch 0: the mouse) is over a UI object.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1)
    {
        if (pointerId != -1 && pointerId != 0) return false;
        return mouse.pointerEnter != null && !mouse.pointerEnter.IsDestroyed;
    }

    public void RaycastAll(PointerEventData data, List<RaycastResult> results) => UISystem.Raycast(data.position, results);

    /// <summary>The mouse pointer's event data (read only; the system fills it).</summary>
    public PointerEventData pointer => mouse;

    internal void Process()
    {
        if (!isActiveAndEnabled) return;
        var sel = currentSelectedGameObject;
        if (sel != null) ExecuteEvents.Execute(sel, new BaseEventData(this), ExecuteEvents.updateSelectedHandler);
        UINavigation.Process(this);
        if (!Input.mousePresent) return;

        var pos = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        mouse.Reset();
        // The first reading has no earlier position, so its delta is zero rather than a jump from
        // (0, 0).
        mouse.delta = seenPointer ? pos - mouse.position : Vector2.Zero;
        mouse.position = pos;
        mouse.button = InputButton.Left;
        mouse.scrollDelta = Input.mouseScrollDelta;
        seenPointer = true;

        UISystem.Raycast(pos, hits);
        mouse.pointerCurrentRaycast = hits.Count > 0 ? hits[0] : default;
        var over = mouse.pointerCurrentRaycast.gameObject;

        if (Input.GetMouseButtonDown(0)) Press(over);
        if (Input.GetMouseButtonUp(0)) Release(over);
        HandleEnterExit(over);
        Drag();
        if (mouse.IsScrolling() && over != null) ExecuteEvents.ExecuteHierarchy(over, mouse, ExecuteEvents.scrollHandler);
    }

    void Press(GameObject? over)
    {
        var d = mouse;
        d.eligibleForClick = true;
        // Drag runs later in the same Process call and needs movement, so a zero delta keeps a
        // drag from starting on the press frame.
        d.delta = Vector2.Zero;
        d.dragging = false;
        d.useDragThreshold = true;
        d.pressPosition = d.position;
        d.pointerPressRaycast = d.pointerCurrentRaycast;

        // A pointer-down handler takes precedence; a click handler takes the press only when no
        // pointer-down handler is found.
        var target = ExecuteEvents.GetEventHandler<IPointerDownHandler>(over) ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        // Selection moves before the pointer-down event, and a press that finds no handler clears
        // it.
        if (target != currentSelectedGameObject) SetSelectedGameObject(target, d);
        if (target != null) ExecuteEvents.Execute(target, d, ExecuteEvents.pointerDownHandler);

        float now = Time.unscaledTime;
        // Measured from press to press: with the default 0.3, presses on one object at 1.0, 1.2
        // and 1.4 seconds count 1, 2 and 3. Release fills lastPress through SetPress(null).
        if (target != null && target == d.lastPress && now - d.clickTime < clickInterval) d.clickCount++;
        else d.clickCount = 1;
        d.clickTime = now;
        d.SetPress(target);
        d.rawPointerPress = over;
        d.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (d.pointerDrag != null) ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.initializePotentialDrag);
    }

    void Release(GameObject? over)
    {
        var d = mouse;
        if (d.pointerPress != null) ExecuteEvents.Execute(d.pointerPress, d, ExecuteEvents.pointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        // A click needs the release point to resolve to the same object that took the press;
        // otherwise a running drag offers a drop.
        if (d.pointerPress != null && d.pointerPress == clickHandler && d.eligibleForClick)
            ExecuteEvents.Execute(d.pointerPress, d, ExecuteEvents.pointerClickHandler);
        else if (d.pointerDrag != null && d.dragging && over != null)
            ExecuteEvents.ExecuteHierarchy(over, d, ExecuteEvents.dropHandler);
        d.eligibleForClick = false;
        d.SetPress(null);
        d.rawPointerPress = null;
        // Comes after the drop, and dragging stays true until both handlers have run.
        if (d.pointerDrag != null && d.dragging) ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.endDragHandler);
        d.dragging = false;
        d.pointerDrag = null;
    }

    void Drag()
    {
        var d = mouse;
        if (d.pointerDrag == null || !d.IsPointerMoving()) return;
        // Compares squared lengths: with a threshold of 10, a move of (6, 8) gives 100 >= 100 and
        // starts the drag.
        if (!d.dragging && (!d.useDragThreshold || (d.pressPosition - d.position).LengthSquared() >= pixelDragThreshold * pixelDragThreshold))
        {
            ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.beginDragHandler);
            d.dragging = true;
        }
        if (!d.dragging) return;
        // When another object takes the drag, such as a list around a pressed button, the pressed
        // one gets its pointer-up now and loses its click. Clearing pointerPress stops Release
        // from sending a second pointer-up.
        if (d.pointerPress != null && d.pointerPress != d.pointerDrag)
        {
            ExecuteEvents.Execute(d.pointerPress, d, ExecuteEvents.pointerUpHandler);
            d.eligibleForClick = false;
            d.SetPress(null);
            d.rawPointerPress = null;
        }
        ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.dragHandler);
    }

    void HandleEnterExit(GameObject? target)
    {
        var d = mouse;
        var old = d.pointerEnter != null && !d.pointerEnter.IsDestroyed ? d.pointerEnter : null;
        // With no live old object or no new one there is no shared ancestor to spare, so
        // everything still hovered is exited.
        if (target == null || old == null)
        {
            foreach (var h in d.hovered.ToArray())
                if (h != null && !h.IsDestroyed) ExecuteEvents.Execute(h, d, ExecuteEvents.pointerExitHandler);
            d.hovered.Clear();
            d.pointerEnter = null;
            if (target == null) return;
            old = null;
        }
        if (old == target) return;
        var common = CommonRoot(old, target);
        // Moving between two siblings exits the first and enters the second; their shared parent
        // stays hovered and gets neither event.
        for (var t = old?.transform; t != null && t.gameObject != common; t = t.parent)
        {
            ExecuteEvents.Execute(t.gameObject, d, ExecuteEvents.pointerExitHandler);
            d.hovered.Remove(t.gameObject);
        }
        d.pointerEnter = target;
        for (var t = target.transform; t != null && t.gameObject != common; t = t.parent)
        {
            ExecuteEvents.Execute(t.gameObject, d, ExecuteEvents.pointerEnterHandler);
            d.hovered.Add(t.gameObject);
        }
    }

    /// <summary>
    /// Climbs from a, so the first match is the nearest shared ancestor. Null makes HandleEnterExit
    /// walk each chain up to its root.
    /// </summary>
    static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a == null || b == null) return null;
        for (var t = a.transform; t != null; t = t.parent)
            if (b.transform.IsChildOf(t)) return t.gameObject;
        return null;
    }
}
