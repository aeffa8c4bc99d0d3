/*
 * Registers a day and a night scene builder in the catalogue and tells whether a scene name is one
 * of the two. Both go through Build, where the night flag picks sun angle, ambient light, fog,
 * title, seed and grass colour. Build sets the static traffic session state first, then makes
 * sounds, input, light and camera, and last switches on the object that holds TrafficRun.
 */
using Varnok.Platform.Rendering;
using Varnok.Platform.Traffic;
using Varnok.Platform.Vehicles;

/// <summary>The traffic mode's scenes: the endless highway by day and by night.</summary>
public sealed class HighwayScenes : IContentModule
{
    public const string Day = "Highway Day", Night = "Highway Night";
    public static readonly string[] names = { Day, Night };
    public int order => 34;

    public void Register()
    {
        TrafficModeHooks.Install();
        SceneCatalog.Register(Day, _ => Build(false));
        SceneCatalog.Register(Night, _ => Build(true));
    }

    /// <summary>
    /// The match is exact and case-sensitive; a null or unknown name gives -1 from IndexOf and so
    /// false.
    /// </summary>
    public static bool IsHighway(string scene) => Array.IndexOf(names, scene) >= 0;

    static void Build(bool night)
    {
        GameLayers.Apply();
        // Register has already made this call and each build repeats it, so Install must bear
        // repeated calls.
        TrafficModeHooks.Install();
        // the session as the traffic page leaves it, also for a highway loaded on its own
        GameManager.Instance.gameType = Enums.GameType.Traffic;
        GameManager.isTraffic = true;
        PlayerVehicleLightScript.isNight = night;

        var fx = new GameObject("SoundEffects");
        fx.AddComponent<AudioSource>();
        fx.AddComponent<SoundEffects>();
        new GameObject("InputManager").AddComponent<InputManager>();

        var sun = new GameObject("Sun");
        sun.transform.rotation = night ? Quat.Euler(35f, 60f, 0f) : Quat.Euler(42f, -30f, 0f);
        var l = sun.AddComponent<Light>();
        l.type = LightType.Directional; l.shadows = LightShadows.Soft;
        RenderSettings.sun = l;
        if (night) { RenderSettings.ApplyNight(); RenderSettings.ambientIntensity = 2.6f; RenderSettings.fogDensity = 0.0045f; }
        else { RenderSettings.ApplyDay(); l.color = new Color(1f, 0.95f, 0.86f); l.intensity = 1.2f; RenderSettings.fogDensity = 0.0022f; }
        RenderSettings.shadowResolution = 1024;
        RenderSettings.shadowDistance = 60f;

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.nearClipPlane = 0.1f; cam.farClipPlane = 900f;
        var carCam = camGo.AddComponent<CarCamera>();
        camGo.AddComponent<AudioListener>();
        VehicleSceneManager.activePlayerCamera = carCam;

        var handler = new GameObject(TrafficRun.handlerName);
        // The object stays inactive until title and look are set, so TrafficRun is not switched on
        // without them; any further setup belongs before SetActive(true).
        handler.SetActive(false);
        var run = handler.AddComponent<TrafficRun>();
        run.title = night ? "HIGHWAY NIGHT" : "HIGHWAY DAY";
        run.look = new HighwayLook { night = night, seed = night ? 23 : 11, groundLayer = GameLayers.Terrain };
        if (night) run.look.grass = new Color(0.22f, 0.3f, 0.18f);
        handler.SetActive(true);
        Autopilot.Install();
    }
}
