/// <summary>
/// "New York": a dense grid of avenues and streets under towers, a central park, a river on the
/// east side crossed by a long bridge to a low-rise quarter and a riverside drive. Lit for night:
/// lamps glow, windows are lit and the nearest street lights cast real light.
/// </summary>
public sealed class NewYorkMap : IContentModule
{
    public const string Name = "New York";
    public int order => 32;
    public void Register() { SceneCatalog.Register(Name, _ => Build()); MapPreview.AddCommand(); }

    /// <summary>The city is built at night; set false to build it by day.</summary>
    public static bool night = true;

    const float RiverX = 360f, RiverHalf = 90f;

    static float Height(float x, float z)
    {
        float d = MathF.Abs(x - RiverX);
        return d < RiverHalf + 30 ? -Mathf.SmoothStep(0, 1, Math.Clamp((RiverHalf + 30 - d) / 40f, 0, 1)) * 9f : 0f;
    }

    static Color Colour(float x, float z, float h) => h < -1 ? new Color(0.4f, 0.38f, 0.33f) : new Color(0.36f, 0.42f, 0.3f);

    public static MapKit Build()
    {
        var k = new MapKit(Name, 750, 303, night);
        k.ground = Height; k.groundColour = Colour;
        static Vector2 P(float x, float z) => new(x, z);
        var av = new List<MapKit.Road>(); var st = new List<MapKit.Road>();
        for (float x = -660; x <= 240; x += 150) av.Add(k.AddRoad(16, P(x, -700), P(x, 700)));
        for (float z = -660; z <= 700; z += 80) st.Add(k.AddRoad(10, P(-700, z), P(240, z)));
        // the broad diagonal avenue gives a long fast run across the grid
        var diag = k.AddRoad(14, P(-660, -620), P(240, 580));
        // riverside drive, the bridge and the quarter beyond
        var drive = k.AddRoad(new MapKit.Road { width = 12, walk = 3, points = new[] { P(RiverX - RiverHalf - 30, -700), P(RiverX - RiverHalf - 30, 700) } });
        var far = k.AddRoad(new MapKit.Road { width = 12, walk = 3, points = new[] { P(RiverX + RiverHalf + 40, -700), P(RiverX + RiverHalf + 40, 700) } });
        var bridge = k.AddRoad(new MapKit.Road { width = 14, walk = 0, markings = true, points = new[] { P(240, 20), P(RiverX + RiverHalf + 40, 20) },
            deck = p => 8f * Mathf.SmoothStep(0, 1, Math.Clamp((RiverHalf + 45 - MathF.Abs(p.X - RiverX)) / 40f, 0, 1)) });
        var farSt = new List<MapKit.Road>();
        foreach (float z in new[] { -400f, 400f }) farSt.Add(k.AddRoad(10, P(RiverX + RiverHalf + 40, z), P(740, z)));
        k.AddPark(P(-285, 180), P(60, 110), 90, MapKit.TreeKind.Round);
        k.AddParkingLot(P(620, -150), 0, 4, 12);
        // a lot on the city side too, open to the riverside drive: the one across the river is a long way
        // round by the bridge from the roads the levels start on
        k.AddParkingLot(P(190, -140), 90, 4, 12);
        k.keepOut.Add((P(222, -140), P(12, 20)));

        k.BuildTerrainAndRoads(cells: 84);
        k.AddWater(P(RiverX, 0), P(RiverHalf * 2 + 40, 1700), -3f);
        // bridge towers
        foreach (float bx in new[] { RiverX - 45, RiverX + 45 })
            foreach (float s in new[] { -1f, 1f })
                k.AddBuilding(P(bx, 20 + s * 8.5f), P(2.5f, 2.5f), 30, 0, new Color(0.6f, 0.3f, 0.22f), new Color(0.5f, 0.25f, 0.2f));

        var wall = new[] { new Color(0.62f, 0.66f, 0.72f), new Color(0.75f, 0.7f, 0.62f), new Color(0.55f, 0.5f, 0.48f), new Color(0.82f, 0.8f, 0.76f), new Color(0.45f, 0.55f, 0.65f), new Color(0.7f, 0.45f, 0.35f) };
        k.FillBlock(P(-720, -720), P(250, 720), 30, c =>
        {
            float mid = 1 - Math.Clamp(MathF.Abs(c.Y + 150) / 600f, 0, 1);
            float h = 25 + mid * mid * 110;
            return (h, wall[(int)MathF.Abs(c.X * 5 + c.Y * 11) % wall.Length], new Color(0.35f, 0.35f, 0.37f), h > 60 ? MapKit.Roof.Tower : MapKit.Roof.Flat);
        }, setback: 1f);
        k.FillBlock(P(RiverX + RiverHalf + 50, -720), P(740, 720), 22, c =>
            (12, new[] { new Color(0.65f, 0.35f, 0.28f), new Color(0.55f, 0.3f, 0.25f), new Color(0.7f, 0.6f, 0.5f) }[(int)MathF.Abs(c.X + c.Y * 3) % 3], new Color(0.3f, 0.3f, 0.3f), MapKit.Roof.Flat), setback: 1f);
        k.AddStreetLights(32, new Color(0.2f, 0.22f, 0.2f));
        for (int i = 0; i < 24; i++)
        {
            var (p, t) = MapKit.At(drive, 40 + i * 55);
            k.AddTree(p + new Vector2(t.Y, -t.X) * -9.5f, 0.9f, MapKit.TreeKind.Round);
        }
        for (int i = 0; i < 6; i++) k.AddBarrier(P(-60 + 4, -180 + i * 3.1f), 0, 3);
        k.AddRamp(P(-510, -300), P(0, 1), 8, 11, 2f, "Avenue jump");
        k.AddRamp(P(RiverX - RiverHalf - 30, 300), P(0, 1), 8, 11, 2.2f, "Drive jump");
        k.AddRamp(P(600, 400), P(-1, 0), 8, 12, 2.5f, "Quarter jump");

        k.SetStart(P(-660 + 4, -640), P(0, 1));
        var R = (MapKit.Road r, float d) => (r, d);
        k.PlaceCityMarkers(
            contractSpots: new[] { R(av[0], 300), R(av[2], 900), R(av[4], 500), R(av[6], 1200), R(st[3], 400), R(st[8], 700), R(st[14], 300), R(diag, 700), R(drive, 1000), R(far, 400) },
            repairSpots: new[] { R(av[1], 600), R(st[10], 500), R(far, 1100) },
            policeSpots: new[] { R(av[3], 200), R(st[5], 800), R(drive, 300), R(diag, 1200), R(av[0], 200), R(av[6], 400), R(st[9], 300), R(far, 200) },
            pursuitRepairs: new[] { R(av[5], 700), R(st[2], 200), R(st[12], 600), R(drive, 800), R(far, 700) },
            levelSpots: new[] { R(av[0], 100), R(av[3], 700), R(st[6], 100), R(diag, 200), R(drive, 100), R(far, 200), R(bridge, 20) });
        k.AddCoinsAlong(diag, 60, 1400, 45);
        k.AddCoinsAlong(bridge, 30, 230, 25);
        // the lap: up the first avenue, east along a street, down the drive, back along the bottom street
        k.AddRoute(new[] { (av[0], 60f, 1320f), (st[16], 40f, 930f), (drive, 1340f, 60f), (st[0], 930f, 40f) });
        k.AddBoundary();
        k.Lighting();
        k.Finish();
        MapPreview.AddIfAlone(k);
        return k;
    }
}
