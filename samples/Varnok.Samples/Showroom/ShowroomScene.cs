/*
 * Registers the showroom under its name and assembles it when the catalog calls Build. Lighting,
 * floor, turntable and main camera are made here, and the car, effects, reflection probe and
 * monitor come from ShowroomProps. The turntable is built before the car because it becomes the
 * car's parent. Extras that other modules put on the static list run last, so they find a finished
 * scene.
 */
using System.Numerics;

namespace Varnok.Samples;

using Camera = Varnok.Platform.Rendering.Camera; // not the game's Varnok.Camera namespace

/// <summary>The engine's showcase scene ("Showroom"): lit, shadowed geometry, particles, a render-texture view and a panel of every UI widget.</summary>
public sealed class ShowroomScene : IContentModule
{
    /// <summary>
    /// Serves both as the catalog key and as the entry in SampleContent.sceneNames.
    /// </summary>
    public const string Name = "Showroom";

    /// <summary>Other parts of the platform (the UI toolkit's widget panel) add their pieces here.</summary>
    public static readonly List<Action<Scene>> extras = new();

    public int order => 10;

    public void Register() => SceneCatalog.Register(Name, Build);

    /// <summary>
    /// The day settings come first, so the values set later in this method, such as the sun, are
    /// laid over them.
    /// </summary>
    static void Build(Scene scene)
    {
        RenderSettings.ApplyDay();
        var sun = BuildLighting();
        BuildFloorAndPillars();
        var table = BuildTurntable();
        ShowroomProps.BuildCar(table.transform);
        ShowroomProps.BuildEffects();
        ShowroomProps.BuildReflectionProbe(new Vector3(0, 1.2f, 0));
        var main = BuildMainCamera();
        ShowroomProps.BuildMonitor(new Vector3(3.6f, 0, 8.6f), main);
        RenderSettings.sun = sun;
        // The list is kept between builds, so an action added once runs again each time the scene
        // is built.
        foreach (var extra in extras) extra(scene);
    }

    /// <summary>
    /// Returns the light so that Build can hand it to RenderSettings as the sun.
    /// </summary>
    static Light BuildLighting()
    {
        var sunGo = new GameObject("Sun");
        sunGo.transform.rotation = Quat.Euler(42f, -38f, 0f);
        var sun = sunGo.AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.color = new Color(1f, 0.95f, 0.86f);
        sun.intensity = 1.25f;
        sun.shadows = LightShadows.Soft;
        return sun;
    }

    static void BuildFloorAndPillars()
    {
        // Paints a checkerboard of 4 by 4 tiles. The even count keeps light and dark alternating
        // where the texture repeats.
        var tiles = new Texture2D(256, 256, mipChain: true) { name = "Showroom tiles" }.Fill((u, v) =>
        {
            // The whole part picks the tile and the remainder is the place within it. For u = 0.3,
            // v = 0.1 that is tile (1, 0), whose odd sum makes it light, at (0.2, 0.4), clear of
            // the grout.
            int cx = (int)(u * 4), cy = (int)(v * 4);
            bool dark = ((cx + cy) & 1) == 0;
            float fu = u * 4 - cx, fv = v * 4 - cy;
            // Each tile brings 0.03 of grout along each edge, so the line between two neighbours
            // is 0.06 of a tile wide.
            bool grout = fu < 0.03f || fv < 0.03f || fu > 0.97f || fv > 0.97f;
            var c = dark ? new Color(0.34f, 0.35f, 0.37f) : new Color(0.52f, 0.52f, 0.51f);
            return grout ? new Color(0.22f, 0.22f, 0.23f) : c;
        });
        // Uploads the painted pixels, so it has to follow Fill.
        tiles.Apply();
        var floorMat = new Material(Color.white) { name = "Floor", mainTexture = tiles, mainTextureScale = new Vector2(20, 20), specular = 0.25f, gloss = 0.55f };
        var floor = new GameObject("Floor");
        MeshRenderer.Attach(floor, MeshBuilder.Plane(120, 120, 8), floorMat, isStatic: true).castShadows = false;

        var stone = new Material(new Color(0.86f, 0.83f, 0.76f)) { name = "Pillar stone", specular = 0.15f, gloss = 0.3f };
        var trim = new Material(new Color(0.72f, 0.55f, 0.30f)) { name = "Pillar trim", specular = 0.8f, gloss = 0.75f };
        // Profile points are (radius, height) from the floor up. The last one goes to radius 0 at
        // the same height, which closes the top.
        var column = new MeshBuilder().AddLathe(Vector3.Zero, new[]
        {
            new Vector2(0.55f, 0f), new Vector2(0.55f, 0.25f), new Vector2(0.42f, 0.32f), new Vector2(0.36f, 0.5f),
            new Vector2(0.33f, 3.2f), new Vector2(0.38f, 3.4f), new Vector2(0.5f, 3.55f), new Vector2(0.5f, 3.7f), new Vector2(0f, 3.7f),
        }, 28).ToMesh(name: "Column");
        var band = new MeshBuilder().AddCylinder(Vector3.Zero, 0.4f, 0.4f, 0.12f, 28).ToMesh(name: "Band");
        for (int i = 0; i < 8; i++)
        {
            // Steps of 45 degrees with an offset of 22.5, so no pillar stands on the X or Z axis.
            // The first is at about (5.0, 0, 12.0).
            float a = i * MathF.Tau / 8 + MathF.PI / 8;
            var p = new Vector3(MathF.Sin(a) * 13f, 0, MathF.Cos(a) * 13f);
            var pillar = new GameObject($"Pillar {i + 1}");
            pillar.transform.position = p;
            MeshRenderer.Attach(pillar, column, stone, isStatic: true);
            var ring = new GameObject("Trim", pillar.transform);
            // The shaft is about 0.34 in radius at this height, so the band of 0.4 stands out from
            // the stone.
            ring.transform.localPosition = new Vector3(0, 2.4f, 0);
            MeshRenderer.Attach(ring, band, trim, isStatic: true);
        }

        // a low wall behind the stage so the view has depth and catches shadows
        var wallMat = new Material(new Color(0.52f, 0.60f, 0.66f)) { name = "Wall", specular = 0.1f, gloss = 0.2f };
        var wall = new GameObject("Back wall");
        wall.transform.position = new Vector3(0, 0, 18f);
        // The box is centred at 1.5 and 3 high, so its base meets the floor at y = 0.
        MeshRenderer.Attach(wall, new MeshBuilder().AddRoundedBox(new Vector3(0, 1.5f, 0), new Vector3(34, 3, 0.8f), 0.25f, 3).ToMesh(name: "Wall"), wallMat, isStatic: true);

        var crateMat = new Material(new Color(0.78f, 0.42f, 0.18f)) { name = "Crates", specular = 0.1f, gloss = 0.25f };
        var crate = MeshBuilder.RoundedBox(new Vector3(1, 1, 1), 0.06f, 2);
        // Each entry is position, yaw and scale. The height is half the scaled size for crates on
        // the floor (0.5, or 0.4 for the small one); the third, at 1.5, rests on the first two.
        var crates = new[] { (new Vector3(-6.2f, 0.5f, 5.2f), -15f, 1f), (new Vector3(-7.3f, 0.5f, 4.6f), 8f, 1f), (new Vector3(-6.7f, 1.5f, 4.9f), -30f, 1f), (new Vector3(7.8f, 0.4f, -3.5f), 12f, 0.8f) };
        foreach (var (p, yaw, s) in crates)
        {
            var c = new GameObject("Crate");
            c.transform.position = p;
            c.transform.rotation = Quat.Euler(0, yaw, 0);
            c.transform.localScale = new Vector3(s);
            MeshRenderer.Attach(c, crate, crateMat, isStatic: true);
        }
    }

    /// <summary>
    /// Stacks plinth, light ring and disc, and returns the disc because it is the part that turns.
    /// </summary>
    static GameObject BuildTurntable()
    {
        var baseMat = new Material(new Color(0.16f, 0.17f, 0.20f)) { name = "Turntable base", specular = 0.6f, gloss = 0.7f };
        var topMat = new Material(new Color(0.30f, 0.32f, 0.36f)) { name = "Turntable top", specular = 0.5f, gloss = 0.8f };
        var ledMat = new Material(new Color(0.2f, 0.8f, 1f), Shader.unlit) { name = "Turntable light", emission = new Color(0.1f, 0.5f, 0.7f) };
        var plinth = new GameObject("Turntable base");
        MeshRenderer.Attach(plinth, new MeshBuilder().AddCylinder(Vector3.Zero, 3.6f, 3.45f, 0.18f, 64).ToMesh(name: "Plinth"), baseMat, isStatic: true);
        var led = new GameObject("Turntable light ring");
        // Starts on top of the plinth and shows as a thin strip, as its radius of 3.42 lies
        // between the plinth's 3.45 and the disc's 3.3. It has no caps because the disc covers the
        // middle.
        MeshRenderer.Attach(led, new MeshBuilder().AddCylinder(new Vector3(0, 0.18f, 0), 3.42f, 3.42f, 0.035f, 64, caps: false).ToMesh(name: "LED ring"), ledMat, isStatic: true).castShadows = false;
        var table = new GameObject("Turntable");
        table.transform.position = new Vector3(0, 0.2f, 0);
        // Not marked static like the plinth and the ring, because ShowroomSpin is attached to it.
        // Its upper face is at 0.2 + 0.08 = 0.28.
        MeshRenderer.Attach(table, new MeshBuilder().AddCylinder(Vector3.Zero, 3.3f, 3.3f, 0.08f, 64).ToMesh(name: "Table"), topMat);
        table.AddComponent<ShowroomSpin>().degreesPerSecond = 14f;
        return table;
    }

    static Camera BuildMainCamera()
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 400f;
        var orbit = go.AddComponent<ShowroomOrbit>();
        orbit.target = new Vector3(0, 1.0f, 0);
        orbit.distance = 10.5f;
        orbit.height = 3.6f;
        orbit.angle = -28f;
        // At 4 degrees a second one trip round the car takes 90 seconds.
        orbit.degreesPerSecond = 4f;
        orbit.sideOffset = 1.0f; // the widget panels cover the left and right edges: keep the car between them
        // Puts the camera in position at once, before the first LateUpdate, so it must come after
        // the orbit fields are set. With these values it starts near (4.0, 4.6, -9.7).
        orbit.Place();
        return cam;
    }
}
