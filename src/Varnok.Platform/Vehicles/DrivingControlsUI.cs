/*
 * Builds the touch driving controls under a canvas and keeps their look in step with use. Build
 * creates each image with a DriveControl and helper behaviours, collects the controls in a
 * DrivingControlSet and registers its pedals with MobileControls. From then on the helpers run
 * every frame: they read the DriveControl to tint buttons and spin the wheel, and compare
 * CarSettings.activeMobileController with their mode to show or hide the steering controls.
 */
using System.Numerics;
using Varnok.Platform.UI;

namespace Varnok.Platform.Vehicles;

/// <summary>One set of on-screen driving controls (a layout the HUD shows for a control type).</summary>
public sealed class DrivingControlSet
{
    public RectTransform root = null!;
    public DriveControl gas = null!, brake = null!, left = null!, right = null!, handbrake = null!, boost = null!, cameraSwitch = null!;
    public DriveControl? steeringWheel;

    /// <summary>Makes this set's pedals the live ones.</summary>
    public void SetControl() => MobileControls.SetActiveGasBrake(gas, brake);
}

/// <summary>Builds the on-screen driving controls on a canvas: pedals right, steering left, extras on top.</summary>
public static class DrivingControlsUI
{
    public static DrivingControlSet Build(Transform canvas, string name = "DrivingControls")
    {
        var root = UIFactory.Rect(name, canvas, Vector2.Zero);
        // Anchors at opposite corners with zero size delta stretch the root over the whole canvas,
        // so the corner anchors of its children follow the screen edges.
        root.anchorMin = Vector2.Zero; root.anchorMax = Vector2.One; root.sizeDelta = Vector2.Zero;
        var set = new DrivingControlSet { root = root };
        // Positions are offsets from the anchor corner to the control's centre: 150 wide at x =
        // 120 spans 45 to 195, leaving 30 units before Right starts at 225.
        set.left = Button(root, "Left", "<", DriveControlKind.Left, new Vector2(0, 0), new Vector2(150, 150), new Vector2(120, 110));
        set.right = Button(root, "Right", ">", DriveControlKind.Right, new Vector2(0, 0), new Vector2(150, 150), new Vector2(300, 110));
        set.brake = Button(root, "Brake", "BRAKE", DriveControlKind.Brake, new Vector2(1, 0), new Vector2(170, 150), new Vector2(-330, 110));
        set.gas = Button(root, "Gas", "GAS", DriveControlKind.Gas, new Vector2(1, 0), new Vector2(170, 210), new Vector2(-130, 140));
        set.handbrake = Button(root, "Handbrake", "HB", DriveControlKind.Handbrake, new Vector2(1, 0), new Vector2(120, 100), new Vector2(-330, 290));
        set.boost = Button(root, "Boost", "NOS", DriveControlKind.Boost, new Vector2(1, 0), new Vector2(120, 100), new Vector2(-130, 330));
        set.cameraSwitch = Button(root, "Switch Camera", "CAM", DriveControlKind.CameraSwitch, new Vector2(1, 1), new Vector2(110, 80), new Vector2(-90, -70));

        // The wheel covers x 90 to 350, the same area as Left and Right, so the modes set below
        // must keep them from showing together.
        var wheelImg = UIFactory.Image("SteeringWheel", root.transform, new Vector2(260, 260), UISprites.ring, new Color(1, 1, 1, 0.25f));
        Place(wheelImg.rectTransform, new Vector2(0, 0), new Vector2(220, 190));
        var wc = wheelImg.gameObject.AddComponent<DriveControl>();
        wc.controlType = DriveControlKind.SteeringWheel;
        wheelImg.gameObject.AddComponent<SteeringWheelSpin>().control = wc;
        set.steeringWheel = wc;
        wheelImg.gameObject.AddComponent<ControlModeVisibility>().mode = 2;
        set.left.gameObject.AddComponent<ControlModeVisibility>().mode = 0;
        set.right.gameObject.AddComponent<ControlModeVisibility>().mode = 0;
        // Needs gas and brake already assigned, since it hands both to MobileControls.
        set.SetControl();
        return set;
    }

    static DriveControl Button(RectTransform root, string name, string label, DriveControlKind kind, Vector2 anchor, Vector2 size, Vector2 pos)
    {
        var img = UIFactory.Image(name, root.transform, size, UISprites.button, new Color(0.1f, 0.12f, 0.16f, 0.55f));
        Place(img.rectTransform, anchor, pos);
        var t = UIFactory.Text("Label", img.transform, label, 34, TextAnchor.MiddleCenter, size, new Color(1, 1, 1, 0.9f));
        var c = img.gameObject.AddComponent<DriveControl>();
        c.controlType = kind;
        img.gameObject.AddComponent<ControlPressTint>().control = c;
        return c;
    }

    static void Place(RectTransform rt, Vector2 anchor, Vector2 pos)
    {
        // Equal anchors pin the control to one point, so its size stays fixed when the canvas is
        // resized.
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = pos;
    }
}

/// <summary>Brightens a control while it is held.</summary>
internal sealed class ControlPressTint : Behaviour
{
    public DriveControl control = null!;
    Image? img;
    public override void Update()
    {
        img ??= GetComponent<Image>();
        if (img == null || control == null) return;
        // Alpha runs from 0.45 at rest to 0.85 at full input; it follows the ramped input, so the
        // tint fades after release.
        float a = 0.45f + 0.4f * control.input;
        img.color = new Color(0.1f + 0.3f * control.input, 0.12f + 0.3f * control.input, 0.16f + 0.4f * control.input, a);
    }
}

/// <summary>Turns the wheel's picture with its angle.</summary>
internal sealed class SteeringWheelSpin : Behaviour
{
    public DriveControl control = null!;
    /// <summary>
    /// The angle is negated because a positive rotation about Z runs counter-clockwise, while a
    /// positive wheelAngle steers right.
    /// </summary>
    public override void Update() { if (control != null) transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -control.wheelAngle * Mathf.Deg2Rad); }
}

/// <summary>Shows a control only in its mobile-control mode (0 buttons, 1 tilt, 2 wheel).</summary>
internal sealed class ControlModeVisibility : Behaviour
{
    public int mode;
    Graphic[]? graphics;
    public override void Update()
    {
        // Looked up once, inactive children included, so the label hides with its button; graphics
        // added later are not picked up.
        graphics ??= GetComponentsInChildren<Graphic>(true);
        bool on = CarSettings.activeMobileController == mode;
        foreach (var g in graphics) g.enabled = on;
        var c = GetComponent<DriveControl>();
        // Only the graphics are disabled and DriveControl keeps updating, so a press held during a
        // mode change is dropped here to let the input fall or the wheel spring back.
        if (c != null && !on) c.pressing = false;
    }
}
