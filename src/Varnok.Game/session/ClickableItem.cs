/// <summary>
/// A pressable element: while the pointer is down it is enlarged and its object's name is held in the
/// press registry (<see cref="InputManager"/>), where screens poll for it.
/// </summary>
public class ClickableItem : Behaviour
{
    public enum Type { SingleClick = 0, Switchable = 1, Holdable = 2 }

    public bool pressed;
    public Type type;
    public float sizeChange = 1;
    protected bool _active;
    public Vector2 normalSize;
    public Vector2 changedSize;
    public bool showAnim;
    public float startTime;
    public ClickInfo info = new();

    public bool active => _active;

    public override void Awake()
    {
        normalSize = currentSize();
        changedSize = normalSize * sizeChange;
    }

    /// <summary>Pointer down on this element; <paramref name="selected"/> is the event's selected object.</summary>
    public virtual void pointerDown(Vector2 position, Vector2 pressPosition, int pointerId, GameObject? selected)
    {
        pressed = true;
        if (selected == null) return;
        resize(true);
        info.position = position;
        info.pressPosition = pressPosition;
        info.pointerId = pointerId;
        info.gameObject = selected;
        info.gameObjectName = selected.name;
        info.type = type;
        InputManager.clickedGameObjectName = info.gameObjectName;
        InputManager.clickedGameObjectInfo = info;
        InputManager.registerTouch(info);
    }

    public virtual void pointerUp()
    {
        pressed = false;
        resize(false);
        showAnim = false;
        InputManager.unRegisterTouch(gameObject.name);
    }

    protected virtual Vector2 currentSize() => Vector2.One;

    protected virtual void resize(bool enlarged) => _active = enlarged;
}
