using System.Numerics;

namespace Varnok.Platform.UI;

/// <summary>Marks a component that receives UI events.</summary>
public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
/// <summary>Called every frame on the selected object (input fields read typing here).</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData eventData); }

public class BaseEventData
{
    public EventSystem? eventSystem { get; }
    public bool used { get; private set; }
    public BaseEventData(EventSystem? es) { eventSystem = es; }
    public void Use() => used = true;
    public void Reset() => used = false;
    /// <summary>The event system's selected object at the time of the event.</summary>
    public GameObject? selectedObject
    {
        get => eventSystem?.currentSelectedGameObject;
        set => eventSystem?.SetSelectedGameObject(value);
    }
}

/// <summary>What a raycast hit: the object, its graphic, where, and its draw depth (larger is on top).</summary>
public struct RaycastResult
{
    public GameObject? gameObject;
    public Graphic? graphic;
    public Vector2 screenPosition;
    public int depth;
    public int sortingOrder;
    public float distance;
    public bool isValid => gameObject != null;
    public void Clear() => this = default;
    public override readonly string ToString() => gameObject == null ? "(nothing)" : gameObject.name;
}

public enum InputButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>One pointer's event: id (-1 the mouse, 0.. touches), positions in screen pixels, and the objects it involves.</summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem? es) : base(es) { }

    public int pointerId;
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public InputButton button;
    public float clickTime;
    public int clickCount;
    public Vector2 scrollDelta;
    public bool eligibleForClick;
    public bool useDragThreshold = true;
    public bool dragging;

    public GameObject? pointerEnter;
    /// <summary>The object that took the press (its pointer-down or click handler).</summary>
    public GameObject? pointerPress { get; set; }
    public GameObject? lastPress { get; private set; }
    /// <summary>The object under the pointer when it was pressed, whether or not it handles presses.</summary>
    public GameObject? rawPointerPress;
    public GameObject? pointerDrag;
    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;
    public readonly List<GameObject> hovered = new();

    internal void SetPress(GameObject? go)
    {
        if (pointerPress != null && pointerPress != go) lastPress = pointerPress;
        pointerPress = go;
    }

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;
    public bool IsScrolling() => scrollDelta.LengthSquared() > 0f;

    public override string ToString() =>
        $"pointer {pointerId} at {position} (delta {delta}) press {pressPosition} on {pointerPress?.name ?? "-"} over {pointerEnter?.name ?? "-"}";
}
