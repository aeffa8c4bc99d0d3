/// <summary>The swipe area's drag tracker: while pressed, how far the pointer moved since the press.</summary>
public class test : ClickableItem
{
    public static Vector2 TouchDist;
    static test() => Engine.OnReset += () => TouchDist = Vector2.Zero;

    public override void Update()
    {
        if (!pressed) { TouchDist = Vector2.Zero; return; }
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
