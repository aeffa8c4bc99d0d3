/*
 * Builds one scene in code and lists it in the SceneCatalog under its name, with Build as the
 * builder. Build sets up the layers and the daylight, lays a ground whose drawn plane and box
 * collider are separate objects, and then places the free-ride start, the level courses, the
 * repair points and the coins on it. GameManager.Instance must exist with its carNames filled
 * before Build runs, because the courses are made from that list.
 */
using Varnok.Platform.Rendering;

/// <summary>
/// "Drive Practice": a large flat pad with every car's level courses at one anchor (only the current
/// level is switched on), coins, repair points and the free-ride start. The quick start drives here
/// when a level's map is not built yet.
/// </summary>
public sealed class PracticeGround : IContentModule
{
    public const string Name = "Drive Practice";
    public int order => 35;

    public void Register() => SceneCatalog.Register(Name, Build);

    public static void Build(Scene scene)
    {
        GameLayers.Apply();
        RenderSettings.ApplyDay();
        var sun = new GameObject("Sun");
        sun.transform.rotation = Quat.Euler(50f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional; light.intensity = 1.15f; light.shadows = LightShadows.Soft;
        RenderSettings.sun = light;

        var tarmac = new Varnok.Platform.Rendering.Texture2D(128, 128, mipChain: true) { name = "PracticeTarmac" }.Fill((u, v) =>
        {
            // The 150 repeats over 3000 units make one tile 20 units wide, so a line at each 0.125
            // of the tile falls every 2.5 units.
            bool line = (u % 0.125f) < 0.004f || (v % 0.125f) < 0.004f;
            float n = MathF.Sin(u * 97f) * MathF.Cos(v * 83f) * 0.015f;
            return line ? new Color(0.5f, 0.5f, 0.46f) : new Color(0.26f + n, 0.27f + n, 0.28f + n);
        });
        tarmac.Apply();
        var ground = new GameObject("Ground") { layer = GameLayers.Terrain };
        ground.transform.position = new Vector3(0, 0, 800);
        MeshRenderer.Attach(ground, MeshBuilder.Plane(3000, 3000, 16), new Material(Color.white) { mainTexture = tarmac, mainTextureScale = new Vector2(150, 150), specular = 0.05f }, isStatic: true).castShadows = false;
        var col = new GameObject("GroundCollider", ground.transform) { layer = GameLayers.Terrain };
        // The box is 1 unit thick and centred half a unit down, which puts its top at y 0, level
        // with the plane that is drawn.
        col.transform.localPosition = new Vector3(0, -0.5f, 0);
        col.AddComponent<BoxCollider>().size = new Vector3(3000, 1, 3000);
        ground.AddComponent<TerrainScript>();

        var free = new GameObject("FreeRideStart") { tag = "StartPosition" };
        free.transform.position = new Vector3(-60, 0, -40);

        var levels = new GameObject("Levels") { tag = "Levels" };
        // every level of every car may be practised here, all from the same anchor
        foreach (var car in GameManager.Instance.carNames)
            LevelCourses.BuildCar(levels.transform, car, null, _ => (Vector3.Zero, Quaternion.Identity));

        var repair = new GameObject("RepairPoints");
        foreach (var p in new[] { new Vector3(-60, 0, -40), new Vector3(0, 0, 0), new Vector3(300, 0, 600) })
        {
            var r = new GameObject("RepairPoint", repair.transform) { tag = "RepairPoint" };
            r.transform.position = p;
        }
        var coins = new GameObject("Coins");
        for (int i = 0; i < 12; i++)
        {
            var c = new GameObject("Coin", coins.transform);
            // The integer division gives the row and the remainder gives the column: coin 7 is in
            // row 1, column 3, at x -36, z 20.
            c.transform.position = new Vector3(-60 + (i % 4) * 8, 1, -10 + (i / 4) * 30);
            var t = c.AddComponent<BoxCollider>(); t.isTrigger = true; t.size = new Vector3(2, 2, 2);
            MeshRenderer.Attach(c, new MeshBuilder().AddCylinder(Vector3.Zero, 0.6f, 0.6f, 0.15f, 20).ToMesh(name: "Coin"), new Material(new Color(1f, 0.8f, 0.2f)) { specular = 0.8f, gloss = 0.8f });
            c.AddComponent<CoinScript>();
        }
    }
}
