using Varnok.Platform.Physics;
using Varnok.Platform.UI;

namespace Varnok.Platform.Vehicles;

/// <summary>
/// One on-screen driving control: a button whose input rises while held and falls after release,
/// or the steering wheel, which turns with a drag and springs back. The UI sets <see cref="pressing"/>
/// (and <see cref="wheelAngle"/>) from pointer events.
/// </summary>
public sealed class DriveControl : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public DriveControlKind controlType;
    /// <summary>Held by a pointer now (set by the UI).</summary>
    public bool pressing;
    /// <summary>Steering wheel: current angle in degrees and the angle of full lock.</summary>
    public float wheelAngle, maxWheelAngle = 270f, wheelReturnSpeed = 720f;

    float _input;

    /// <summary>0..1 (0 while the controls are locked).</summary>
    public float input => MobileControls.locked ? 0 : _input;
    public bool pressed => !MobileControls.locked && pressing;
    public float steer => MobileControls.locked ? 0 : Math.Clamp(wheelAngle / Math.Max(1, maxWheelAngle), -1, 1);

    /// <summary>Raised once per press (the camera button switches mode with it).</summary>
    public event Action<DriveControl>? onPress;
    bool wasPressed;

    public override void OnEnable() => MobileControls.Add(this);
    public override void OnDisable() { MobileControls.Remove(this); _input = 0; pressing = false; }

    public override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        if (MobileControls.locked)
        {
            _input = 0; wasPressed = false; wheelAngle = 0;
            return;
        }
        if (controlType == DriveControlKind.SteeringWheel)
        {
            if (!pressing) wheelAngle = Mathf.MoveTowards(wheelAngle, 0, wheelReturnSpeed * dt);
            wheelAngle = Math.Clamp(wheelAngle, -maxWheelAngle, maxWheelAngle);
            return;
        }
        if (pressing) _input = Math.Min(1, _input + dt * MobileControls.pressRate);
        else _input = Math.Max(0, _input - dt * MobileControls.releaseRate * MobileControls.ReleaseFactor());
        if (pressing && !wasPressed)
        {
            onPress?.Invoke(this);
            if (controlType == DriveControlKind.CameraSwitch) VehicleSceneManager.activePlayerCamera?.ChangeCamera();
        }
        wasPressed = pressing;
    }

    public void OnPointerDown(PointerEventData e) => PointerDown();
    public void OnPointerUp(PointerEventData e) => PointerUp();
    /// <summary>The steering wheel turns with the drag's sideways motion (a full width of the wheel ≈ half a turn).</summary>
    public void OnDrag(PointerEventData e) => Drag(e.delta.X * 0.9f);

    /// <summary>Pointer helpers for the UI layer.</summary>
    public void PointerDown() => pressing = true;
    public void PointerUp() => pressing = false;
    public void Drag(float deltaDegrees) { if (controlType == DriveControlKind.SteeringWheel && pressing && !MobileControls.locked) wheelAngle += deltaDegrees; }
}
