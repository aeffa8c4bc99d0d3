using Varnok.Platform.UI;

/// <summary>
/// A pressable element: while the pointer is down it is enlarged and its object's name is held in the
/// press registry (<see cref="InputManager"/>), where screens poll for it.
/// </summary>
public class ClickableItem : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public enum Type { SingleClick = 0, Switchable = 1, Holdable = 2 }

    public bool pressed;
    public Type type;
    public float sizeChange = 1;
    protected bool _active;
    public Vector2 normalSize;
    public Vector2 changedSize;
    public RectTransform? rectTransform;
    public bool showAnim;
    public float startTime;
    public ClickInfo info = new();

    /// <summary>True while the element is enlarged by a press.</summary>
    public bool active => _active;

    /// <summary>The image on the first child, if there is a child.</summary>
    public Image? switchableImage => transform.childCount > 0 ? transform.GetChild(0).gameObject.GetComponent<Image>() : null;

    public override void Awake()
    {
        // the visible part is the first child when there is one; the element itself only takes the pointer
        rectTransform = transform.childCount > 0
            ? transform.GetChild(0).gameObject.GetComponent<RectTransform>()
            : gameObject.GetComponent<RectTransform>();
        normalSize = rectTransform?.rect.size ?? Vector2.Zero;
        changedSize = normalSize * sizeChange;
    }

    public virtual void OnPointerDown(PointerEventData eventData) =>
        pointerDown(eventData.position, eventData.pressPosition, eventData.pointerId, eventData.selectedObject);

    public virtual void OnPointerUp(PointerEventData eventData) => pointerUp();

    /// <summary>A press; <paramref name="selected"/> is the event's selected object, without which nothing registers.</summary>
    public void pointerDown(Vector2 position, Vector2 pressPosition, int pointerId, GameObject? selected)
    {
        pressed = true;
        if (selected == null) return;
        resize(changedSize, true);
        info.position = position;
        info.pressPosition = pressPosition;
        info.pointerId = pointerId;
        info.gameObject = selected;
        info.gameObjectName = selected.name;
        info.type = type;
        info.touch = touchFor(pointerId);
        InputManager.clickedGameObjectName = info.gameObjectName;
        InputManager.clickedGameObjectInfo = info;
        InputManager.registerTouch(info);
    }

    public void pointerUp()
    {
        pressed = false;
        resize(normalSize, false);
        showAnim = false;
        InputManager.unRegisterTouch(gameObject.name);
    }

    void resize(Vector2 size, bool enlarged)
    {
        _active = enlarged;
        if (rectTransform == null) return;
        rectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, size.X);
        rectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, size.Y);
    }

    static Touch touchFor(int pointerId)
    {
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.fingerId == pointerId) return t;
        }
        return default;
    }
}
