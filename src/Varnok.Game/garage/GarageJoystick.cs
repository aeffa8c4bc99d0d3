/*
 * Turns presses and drags on the stick into the shared static axes: both go through move, and
 * release sets the axes and the knob back to zero.
 */
using Varnok.Platform.UI;

/// <summary>The garage's on-screen stick: a drag inside the ring moves the knob and gives two axes in −1…1.</summary>
public class GarageJoystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public RectTransform? knob;
    public float radius = 90f;
    public static Vector2 axes;
    internal static void ResetStatics() => axes = Vector2.Zero;

    public void OnPointerDown(PointerEventData e) => move(e.position);
    public void OnDrag(PointerEventData e) => move(e.position);

    public void OnPointerUp(PointerEventData e)
    {
        axes = Vector2.Zero;
        if (knob != null) knob.anchoredPosition = Vector2.Zero;
    }

    void move(Vector2 screen)
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        var local = rt.ScreenToLocal(screen);
        // Past the ring only the length is cut, not the direction: at radius 90 a drag to (180, 0)
        // gives axes (1, 0).
        if (local.Length() > radius) local = Vector2.Normalize(local) * radius;
        axes = local / radius;
        if (knob != null) knob.anchoredPosition = local;
    }

    /// <summary>
    /// Being static, axes would otherwise keep its last push when the stick is hidden mid-drag.
    /// </summary>
    public override void OnDisable() => axes = Vector2.Zero;
}
