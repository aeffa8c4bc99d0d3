/*
 * Builds a night scene around one car and registers it under "Paint Showcase". Build creates the
 * hall, the orbit camera, the car with its own paint material, the glowing shapes and the cubemap
 * probe, all placed relative to GarageScene.spot. It then hands the paint, both glow materials and
 * the orbit to a ChangeColors component, whose methods the buttons call. The materials are the
 * shared state: the car and the shapes hold the same objects that ChangeColors receives.
 */
using Varnok.Platform.Rendering;
using Varnok.Platform.UI;
using static GarageUI;

namespace Varnok.Samples;

using Camera = Varnok.Platform.Rendering.Camera; // not the game's Varnok.Camera namespace

/// <summary>"Paint Showcase": one car under the live reflection, glowing strips, and the paint and glow switches.</summary>
public sealed class PaintShowcaseScene : IContentModule
{
    public const string Name = "Paint Showcase";
    public int order => 80;

    public void Register() => SceneCatalog.Register(Name, Build);

    static void Build(Scene scene)
    {
        GameLayers.Apply();
        RenderSettings.ApplyNight();
        RenderSettings.fog = false;
        GarageHall.Build(GarageScene.spot);
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 45f; cam.farClipPlane = 120f;
        var orbit = camGo.AddComponent<ShowcaseOrbit>();
        orbit.target = GarageScene.spot + new Vector3(0, 0.7f, 0);
        // Called by hand because the orbit is disabled further down, so its own updates can't be
        // relied on for the first view.
        orbit.place();

        var car = Resources.Load<Prefab>("Vehicles/Chevrolet Camaro")!.Create(GarageScene.spot + new Vector3(0, 0.08f, 0), Quat.Euler(0, 150, 0));
        car.name = "Chevrolet Camaro";
        var parts = car.GetComponent<CarTemplateParts>()!;
        // Engine and control are switched off before SetActive(true) below, so the car is already
        // set to stand still when it is activated.
        if (parts.carController != null) { parts.carController.engineRunning = false; parts.carController.canControl = false; parts.carController.runEngineAtAwake = false; }
        parts.customizeMarkers?.SetActive(false);
        // A copy of the body material, so recolouring it leaves the material it came from alone.
        // The chained assignment gives paint this same new object, which is what lets ChangeColors
        // reach the car.
        var paint = parts.bodyRenderer!.material = new Material(parts.bodyRenderer.material!) { name = "Showcase paint", reflectivity = 0.45f, specular = 1f, gloss = 0.92f };
        car.SetActive(true);
        var body = car.GetComponent<Rigidbody>();
        // Kinematic, so gravity and collisions don't move the exhibit.
        if (body != null) body.isKinematic = true;

        // Both strips share the first material and change together; the ring has the second, so it
        // can take another colour.
        var glowA = new Material(Color.black) { name = "Glow strip" };
        var glowB = new Material(Color.black) { name = "Glow floor" };
        for (int i = 0; i < 2; i++)
        {
            var strip = new GameObject("Glow Strip " + i);
            strip.transform.position = GarageScene.spot + new Vector3(i == 0 ? -4.5f : 4.5f, 1.2f, 0);
            MeshRenderer.Attach(strip, MeshBuilder.Box(0.12f, 2.2f, 6f), glowA).castShadows = false;
        }
        var ring = new GameObject("Glow Ring");
        ring.transform.position = GarageScene.spot + new Vector3(0, 0.07f, 0);
        MeshRenderer.Attach(ring, new MeshBuilder().AddDisk(Vector3.Zero, 3.9f, Vector3.UnitY, 96, 3.6f).ToMesh(name: "Glow ring"), glowB).castShadows = false;

        var probe = new GameObject("CubemapController");
        probe.transform.position = GarageScene.spot + new Vector3(0, 0.9f, 0);
        var cube = probe.AddComponent<CubemapController>();
        cube.cubemapSize = 128; cube.farClip = 40f;
        // Sets all bits but those of the two layers, which keeps the car out of its own
        // reflection; the probe sits in the middle of it.
        cube.cullingMask = ~((1 << GameLayers.Car) | (1 << GameLayers.Customize));

        var ctl = new GameObject("ChangeColors").AddComponent<ChangeColors>();
        // All four must be set before the buttons below can call into this component.
        ctl.carpaint = paint; ctl.illumMat = glowA; ctl.illumMat2 = glowB; ctl.orbitCam = orbit;
        orbit.enabled = false;

        var ui = UIFactory.Canvas("ShowcaseCanvas");
        // The buttons are 420 wide and 440 apart (20, 460, 900), which leaves gaps of 20.
        UIFactory.Button("IlluminationLevel", ui.transform, "Illumination More/Less", new Vector2(420, 70), dark, ctl.toggleIllumination).At(new Vector2(0, 1), new Vector2(20, -20));
        UIFactory.Button("IlluminationColor", ui.transform, "Illumination Color", new Vector2(420, 70), dark, ctl.toggleCycling).At(new Vector2(0, 1), new Vector2(460, -20));
        UIFactory.Button("CarPaintColor", ui.transform, "Car Paint Color", new Vector2(420, 70), accent, ctl.nextPaint).At(new Vector2(0, 1), new Vector2(900, -20));
        Label("Hint", ui.transform, "Press Right-click to Rotate Camera(Scroll wheel to Zoom)", 28, new Vector2(0, 1), new Vector2(20, -110), new Vector2(1200, 44), TextAnchor.MiddleLeft, UITheme.textDim);
        var cyc = Label("Cycling", ui.transform, "Illuminations-colors changing!", 30, new Vector2(0, 1), new Vector2(20, -160), new Vector2(900, 44), TextAnchor.MiddleLeft, gold, bold: true);
        // The lambda reads ctl.cycling whenever it is called, not once while the scene is built.
        ui.gameObject.AddComponent<ShowWhile>().Set(cyc.gameObject, () => ctl.cycling);
    }
}
