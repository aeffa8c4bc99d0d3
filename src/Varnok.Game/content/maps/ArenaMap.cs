using Varnok.Platform.Rendering;

/// <summary>
/// "Arena": a round bowl walled in, with ramps and pillars to fight round, six spawn platforms on
/// the rim's terrace, bot spawn points in the middle and an intro camera path.
/// </summary>
public sealed class ArenaMap : IContentModule
{
    public const string Name = "Arena";
    public const float Radius = 95f;
    public int order => 33;
    public void Register() { SceneCatalog.Register(Name, _ => Build()); MapPreview.AddCommand(); }

    static float Height(float x, float z)
    {
        float d = MathF.Sqrt(x * x + z * z);
        // flat floor, then the bowl's banked rim
        return d < 60 ? 0 : MathF.Pow((d - 60) / 35f, 2) * 14f;
    }

    // the banked rim in red and white bands, so its slope reads against the fog
    static Color RimColour(float x, float z, float h)
    {
        if (h < 0.4f) return new Color(0.3f, 0.31f, 0.34f);
        int band = (int)MathF.Floor((MathF.Atan2(z, x) + MathF.PI) / MathF.PI * 12);
        return band % 2 == 0 ? new Color(0.8f, 0.18f, 0.12f) : new Color(0.92f, 0.92f, 0.9f);
    }

    public static MapKit Build()
    {
        var k = new MapKit(Name, 120, 404) { ground = Height, groundColour = RimColour };
        static Vector2 P(float x, float z) => new(x, z);
        k.BuildTerrainAndRoads(cells: 48);
        // the outer wall and floodlight masts
        for (int i = 0; i < 36; i++)
        {
            float a = i * MathF.PI * 2 / 36;
            var p = P(MathF.Sin(a), MathF.Cos(a)) * (Radius + 6);
            k.AddBuilding(p, P(17f, 3f), 8, -a * Mathf.Rad2Deg, new Color(0.3f, 0.32f, 0.4f), new Color(0.85f, 0.3f, 0.15f));
        }
        // pillars and ramps
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3 + MathF.PI / 6;
            var p = P(MathF.Sin(a), MathF.Cos(a)) * 32;
            k.AddBuilding(p, P(4, 4), 7, 45, new Color(0.85f, 0.75f, 0.2f), new Color(0.2f, 0.2f, 0.2f));
            var rp = P(MathF.Sin(a + MathF.PI / 6), MathF.Cos(a + MathF.PI / 6)) * 45;
            k.AddRamp(rp, P(MathF.Cos(a), -MathF.Sin(a)), 7, 10, 2f + (i % 2), $"Arena jump {i + 1}");
        }
        k.AddRamp(P(-8, 0), P(1, 0), 8, 12, 2.6f, "Centre jump");
        for (int i = 0; i < 4; i++) k.AddBarrier(P(0, -14 + i * 3.2f + (i > 1 ? 22 : 0)), 0, 3);

        // six spawn platforms on the floor's edge, facing the middle, with a start position on each
        var starts = k.Holder("StartPositions");
        var startTag = new GameObject("StartPosition", k.root.transform) { tag = "StartPosition" };
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3;
            var p = P(MathF.Sin(a), MathF.Cos(a)) * 54;
            var face = -Vector2.Normalize(p);
            var plat = k.Anchor("SpawnPlatforms", $"SpawnPlatform {i + 1}", new Vector3(p.X, 0, p.Y), face);
            var pad = new GameObject("Pad", plat) { layer = MapKit.GroundLayer };
            pad.transform.localPosition = new Vector3(0, -0.35f, 0);
            MeshRenderer.Attach(pad, MeshBuilder.Box(6, 0.8f, 6), new Material(Color.HSVToRGB(i / 6f, 0.7f, 0.9f)) { name = "Spawn pad" }, isStatic: true);
            pad.AddComponent<BoxCollider>().size = new Vector3(6, 0.8f, 6);
            k.anchors.spawnPlatforms.Add(plat);
            k.anchors.startPositions.Add(k.Anchor("StartPositions", $"Start {i + 1}", new Vector3(p.X, 0.1f, p.Y), face));
            k.anchors.botSpawnPoints.Add(k.Anchor("BotSpawnPoints", $"Bot spawn {i + 1}", new Vector3(p.X * 0.35f, 0.3f, p.Y * 0.35f), -face));
        }
        k.Holder("StartPositions").gameObject.AddComponent<StartPosition>().startPositions = new List<Transform>(k.anchors.startPositions);
        k.Holder("SpawnPlatforms").gameObject.AddComponent<PlayerSpawnPlatforms>().spawnPlatforms = k.anchors.spawnPlatforms.Select(t => t.gameObject).ToList();
        startTag.transform.SetPositionAndRotation(k.anchors.startPositions[0].position, k.anchors.startPositions[0].rotation);
        k.anchors.startPosition = startTag.transform;
        var cam = k.Holder("CameraStartPosition", "CameraStartPosition");
        cam.position = new Vector3(-100, 50, -100);
        foreach (var (x, y, z) in new[] { (0f, 40f, -110f), (90f, 30f, -40f), (60f, 18f, 60f), (-50f, 12f, 40f) })
            k.anchors.cameraPoints.Add(k.Anchor("CameraStartPosition", $"Camera {k.anchors.cameraPoints.Count + 1}", new Vector3(x, y, z), P(-x, -z)));
        // a round for the bench: round the floor between pillars and ramps
        var ring = k.Holder("WaypointsContainer");
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.PI / 8 + 0.1f;
            k.anchors.lapRoute.Add(k.Anchor("WaypointsContainer", $"Waypoint {i + 1}", new Vector3(MathF.Sin(a) * 22, 0.3f, MathF.Cos(a) * 22), P(MathF.Cos(a), -MathF.Sin(a))));
        }
        ring.gameObject.AddComponent<Varnok.Platform.Vehicles.AIWaypointsContainer>();
        for (int i = 0; i < 12; i++) k.anchors.coinSpots.Add(k.Anchor("CoinSpots", $"Coin {i + 1}", new Vector3(MathF.Sin(i * 0.52f) * 40, 1f, MathF.Cos(i * 0.52f) * 40), P(1, 0)));
        // the set-up of every mode but levels waits for this root to remove it
        new GameObject("Levels", k.root.transform) { tag = "Levels" };
        k.AddBoundary(40);
        k.Lighting();
        k.Finish();
        MapPreview.AddIfAlone(k);
        return k;
    }
}
