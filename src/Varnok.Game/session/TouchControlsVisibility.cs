using Varnok.Platform.UI;
using Varnok.Platform.Vehicles;

/// <summary>
/// On-screen driving and walking controls show only while the player uses touch (or the mouse as a finger):
/// a press on the open screen brings them up, the keyboard or a gamepad puts them away. The choice lasts
/// across scenes, so the garage's stick and the drive's pedals agree.
/// </summary>
public class TouchControlsVisibility : Behaviour
{
    /// <summary>Whether the player drives by touch now; a desktop starts on the keyboard.</summary>
    public static bool touchMode;

    CanvasGroup? group;

    public override void Awake()
    {
        group = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        apply();
    }

    public override void Update()
    {
        if (Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Began || Input.GetMouseButtonDown(0))
        {
            // a press that lands on another control (pause, camera) is that control's, not a wish for pedals
            var hit = UISystem.RaycastTop(new Vector2(Input.mousePosition.X, Input.mousePosition.Y));
            if (hit == null || hit.transform.IsChildOf(transform)) touchMode = true;
        }
        else if (keyboardOrPadUsed()) touchMode = false;
        apply();
    }

    static bool keyboardOrPadUsed()
    {
        var keys = DrivingInput.keys;
        if (keys != null && (keys.steerAxis != 0 || keys.throttleAxis != 0 || keys.brakeAxis != 0)) return true;
        return Input.anyKeyDown && !Input.GetMouseButtonDown(0) && !Input.GetMouseButtonDown(1) && !Input.GetMouseButtonDown(2);
    }

    void apply()
    {
        if (group == null) return;
        group.alpha = touchMode ? 1 : 0;
        group.blocksRaycasts = touchMode;
        group.interactable = touchMode;
    }

    public static void reset() => touchMode = false;
}
