using Varnok.Platform.UI;

/// <summary>The swipe area's drag tracker: while pressed, how far the pointer has moved since the press.</summary>
public class test : ClickableItem
{
    public static Vector2 TouchDist;
    bool wasPressed;

    internal static void ResetStatics() => TouchDist = Vector2.Zero;

    public override void OnPointerDown(PointerEventData eventData)
    {
        TouchDist = Vector2.Zero; // a new press starts from its own point
        base.OnPointerDown(eventData);
    }

    public override void Update()
    {
        if (!pressed)
        {
            // the distance outlives the release by one frame, so whoever reads the release still sees the swipe
            if (!wasPressed) TouchDist = Vector2.Zero;
            wasPressed = false;
            return;
        }
        wasPressed = true;
        var rec = InputManager.getTouchData(gameObject.name);
        if (rec == null) return;
        var mp = Input.mousePosition;
        var now = new Vector2(mp.X, mp.Y);
        for (int i = 0; i < Input.touchCount; i++)
            if (Input.GetTouch(i).fingerId == rec.pointerId) { now = Input.GetTouch(i).position; break; }
        TouchDist = now - rec.pressPosition;
        rec.position = now;
    }
}
