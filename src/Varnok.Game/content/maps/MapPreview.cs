using Varnok.Platform.Host;
using Varnok.Platform.Rendering;
using Varnok.Platform.UI;
using Varnok.Platform.Vehicles;

/// <summary>
/// A map loaded on its own (<c>--scene NAME</c>) gets a test car at its start, a chase camera and
/// the driving controls, so it can be driven and looked at. Loaded into the driving scene, which
/// brings its own camera, it adds nothing. Script command: <c>map-camera drive|seat|above|X Y Z [yaw pitch]</c>.
/// </summary>
public static class MapPreview
{
    /// <summary>Set while a map is built only to be photographed.</summary>
    public static bool suppressed;

    public static bool AddIfAlone(MapKit kit)
    {
        if (suppressed || GameObject.FindWithTag("MainCamera") != null) return false;
        var start = kit.anchors.startPosition ?? (kit.anchors.startPositions.Count > 0 ? kit.anchors.startPositions[0] : kit.root.transform);
        var rig = new GameObject("Map Preview", kit.root.transform);
        var car = CarBuilder.Build("Preview Car", start.position + new Vector3(0, 0.3f, 0), start.rotation);
        car.gameObject.tag = "Player";
        CarVisuals.Attach(car, new Color(0.85f, 0.12f, 0.08f));
        var camGo = new GameObject("Main Camera", rig.transform) { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.nearClipPlane = 0.2f; cam.farClipPlane = 450f;
        var chase = camGo.AddComponent<CarCamera>();
        chase.SetTarget(car);
        VehicleSceneManager.activePlayerCamera = chase;
        VehicleSceneManager.RegisterPlayerVehicle(car);
        var canvas = UIFactory.Canvas("Preview HUD", 10);
        DrivingControlsUI.Build(canvas.transform);
        return true;
    }

    static bool commandAdded;

    /// <summary>Adds the script command that moves the preview camera.</summary>
    public static void AddCommand()
    {
        if (commandAdded) return;
        commandAdded = true;
        ScriptRunner.AddCommand("map-camera", c =>
        {
            var camGo = GameObject.FindWithTag("MainCamera") ?? throw c.Fail("no camera");
            var chase = camGo.GetComponent<CarCamera>();
            string how = c.Arg(0);
            if (how == "drive" || how == "seat")
            {
                if (chase == null) throw c.Fail("no chase camera");
                chase.enabled = true;
                chase.cameraMode = how == "seat" ? CameraMode.FPS : CameraMode.TPS;
                return null;
            }
            if (chase != null) chase.enabled = false;
            var anchors = EngineObject.FindObjectOfType<MapAnchors>();
            if (how == "above")
            {
                float h = anchors?.halfSize ?? 500f;
                camGo.transform.position = new Vector3(0, h * 0.9f, -h * 1.05f);
                camGo.transform.LookAt(new Vector3(0, 0, -h * 0.05f));
                var cam = camGo.GetComponent<Camera>();
                if (cam != null) cam.farClipPlane = h * 4;
                Varnok.Platform.Rendering.RenderSettings.fogDensity = 0.0006f;
                return null;
            }
            camGo.transform.position = new Vector3(c.Float(0), c.Float(1), c.Float(2));
            camGo.transform.rotation = Quat.Euler(c.args.Length > 4 ? c.Float(4) : 20f, c.args.Length > 3 ? c.Float(3) : 0f, 0f);
            return null;
        }, 1, 5);
    }
}
