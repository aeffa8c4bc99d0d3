/*
 * Builds a desert city map in one pass through a MapKit. Two functions of position, one for ground
 * height and one for ground colour, are handed to the kit. Roads, the lake's keep-out area, parks
 * and parking come next, then the terrain, then buildings, scrub, lights, ramps and gameplay
 * markers. Road handles are kept by grid coordinate, because markers, coins and the route are
 * given as distances along a road. Moving a road therefore moves what is placed on it, and those
 * distances have to stay within its length.
 */
using Varnok.Platform.Rendering;

/// <summary>
/// "Solt Lake": a desert grid of wide boulevards, a downtown of glass towers, a highway loop round
/// a dry lake bed (open ground for drifting, with ramps) and a canyon road between red mesas.
/// </summary>
public sealed class SoltLakeMap : IContentModule
{
    public const string Name = "Solt Lake";
    public int order => 30;
    public void Register() { SceneCatalog.Register(Name, _ => Build()); MapPreview.AddCommand(); }

    static readonly Vector2 lake = new(470, 480);

    /// <summary>
    /// A flat-topped hill: full height h up to radius r, then a smooth slope down to nothing 30 m
    /// further out. The sine of five times the bearing shifts the distance by up to 8 m, which
    /// gives the rim five lobes. With r = 105 and h = 38, a shifted distance of 120 gives 0.5 and
    /// so 19 m.
    /// </summary>
    static float Mesa(float x, float z, float cx, float cz, float r, float h)
    {
        float d = MathF.Sqrt((x - cx) * (x - cx) + (z - cz) * (z - cz)) + MathF.Sin(MathF.Atan2(z - cz, x - cx) * 5) * 8;
        return Mathf.SmoothStep(0, 1, Math.Clamp((r + 30 - d) / 30, 0, 1)) * h;
    }

    static float Height(float x, float z)
    {
        // the desert swells rise out of the flat city over 60 m: a sudden step at its edge launched cars
        float outside = MathF.Max(MathF.Max(-700 - x, x - 330), MathF.Max(-700 - z, z - 330));
        // The sine term alone runs from 0 to 2.4 m. Inside the square from -700 to 330 outside is
        // negative, so the clamp holds the city at zero.
        float h = (MathF.Sin(x * 0.011f) * MathF.Cos(z * 0.013f) + 1) * 1.2f * Mathf.SmoothStep(0, 1, Math.Clamp(outside / 60f, 0, 1));
        float ld = Vector2.Distance(new Vector2(x, z), lake);
        if (ld < 200) h *= Math.Clamp((ld - 150) / 50, 0, 1); // the lake bed is dead flat
        // Mesas are added after the lake is flattened, so one moved close to the bed would rise
        // out of it. The nearest, at (690, 50), stands about 483 m from the lake's centre.
        h += Mesa(x, z, -610, 570, 105, 38) + Mesa(x, z, -230, 480, 55, 26) + Mesa(x, z, 610, -600, 100, 44) + Mesa(x, z, 690, 50, 45, 30);
        return h;
    }

    static Color Colour(float x, float z, float h)
    {
        float ld = Vector2.Distance(new Vector2(x, z), lake);
        if (ld < 175) return Color.Lerp(new Color(0.9f, 0.86f, 0.76f), new Color(0.82f, 0.77f, 0.66f), MathF.Sin(x * 0.3f) * MathF.Sin(z * 0.27f) * 0.5f + 0.5f);
        // The swells end at 2.4 m, so ground above 4 m belongs to a mesa. The sine of the height
        // paints bands that repeat about every 7.9 m of climb.
        if (h > 4) return Color.Lerp(new Color(0.72f, 0.36f, 0.22f), new Color(0.58f, 0.28f, 0.18f), MathF.Sin(h * 0.8f) * 0.5f + 0.5f);
        return Color.Lerp(new Color(0.82f, 0.66f, 0.46f), new Color(0.74f, 0.6f, 0.42f), MathF.Sin(x * 0.05f + z * 0.03f) * 0.5f + 0.5f);
    }

    public static MapKit Build()
    {
        var k = new MapKit(Name, 750, 101) { ground = Height, groundColour = Colour };
        static Vector2 P(float x, float z) => new(x, z);
        // boulevards and streets of the grid
        var bz = new Dictionary<int, MapKit.Road>(); var bx = new Dictionary<int, MapKit.Road>();
        foreach (int z in new[] { -500, -150, 200 }) bz[z] = k.AddRoad(22, P(-650, z), P(300, z));
        foreach (int x in new[] { -500, -150, 200 }) bx[x] = k.AddRoad(22, P(x, -650), P(x, 300));
        foreach (int z in new[] { -325, 25 }) bz[z] = k.AddRoad(12, P(-650, z), P(300, z));
        foreach (int x in new[] { -325, 25 }) bx[x] = k.AddRoad(12, P(x, -650), P(x, 300));
        var edgeS = k.AddRoad(12, P(-650, -650), P(300, -650));
        // the highway loop round the lake bed, from the end of the northern boulevard back into the grid
        var highway = k.AddRoad(new MapKit.Road { width = 14, walk = 0, points = MapKit.Smooth(8, P(300, 200), P(420, 230), P(560, 300), P(660, 470), P(620, 660), P(440, 690), P(250, 640), P(110, 520), P(40, 400), P(25, 300)) });
        // the canyon road between the mesas
        var canyon = k.AddRoad(new MapKit.Road { width = 11, walk = 0, points = MapKit.Smooth(8, P(-500, 300), P(-430, 420), P(-420, 560), P(-330, 660), P(-120, 650), P(-40, 520), P(25, 300)) });
        // a desert road out to the east, looping back along the southern edge
        var desert = k.AddRoad(new MapKit.Road { width = 12, walk = 0, points = MapKit.Smooth(8, P(300, -150), P(420, -140), P(560, -220), P(640, -380), P(540, -470), P(300, -500)) });

        k.keepOut.Add((lake, new Vector2(190, 190)));
        k.AddPark(P(-237, -62), P(65, 65), 40, MapKit.TreeKind.Palm);
        k.AddPark(P(112, -237), P(65, 65), 30, MapKit.TreeKind.Palm);
        k.AddParkingLot(P(112, -412), 0, 4, 14);

        k.BuildTerrainAndRoads(cells: 84);

        Vector2 downtown = P(-150, -150);
        k.FillBlock(P(-650, -650), P(300, 300), 26, c =>
        {
            float d = Vector2.Distance(c, downtown);
            if (d < 260) return (Mathf.Lerp(70, 24, d / 260), Color.Lerp(new Color(0.55f, 0.7f, 0.82f), new Color(0.8f, 0.82f, 0.85f), (c.X + c.Y) % 3 / 3f), new Color(0.45f, 0.47f, 0.5f), d < 140 ? MapKit.Roof.Tower : MapKit.Roof.Flat);
            var sand = new[] { new Color(0.93f, 0.82f, 0.64f), new Color(0.86f, 0.66f, 0.5f), new Color(0.95f, 0.9f, 0.8f), new Color(0.78f, 0.56f, 0.42f) };
            // Abs keeps the index within 0 to 3: the coordinates go negative, and so would the
            // remainder. The colour depends on position alone; (-601, -600) gives 6007, remainder
            // 3, the last one.
            return (9, sand[(int)MathF.Abs(c.X * 7 + c.Y * 3) % 4], new Color(0.7f, 0.62f, 0.52f), MapKit.Roof.Flat);
        });
        // desert scrub and cacti
        for (int i = 0; i < 160; i++)
        {
            // These are 160 tries, not 160 cacti: a rejected spot is not drawn again. The 3 m
            // limit lies above the swells, so it rejects mesa slopes and tops.
            var p = P((float)k.rng.NextDouble() * 1440 - 720, (float)k.rng.NextDouble() * 1440 - 720);
            if (p.X > -660 && p.X < 310 && p.Y > -660 && p.Y < 310) continue;
            if (Vector2.Distance(p, lake) < 190 || k.RoadClearance(p) < 6 || Height(p.X, p.Y) > 3) continue;
            k.AddTree(p, 1f, MapKit.TreeKind.Cactus);
        }
        k.AddStreetLights(45, new Color(0.35f, 0.36f, 0.38f));
        foreach (var (x, z) in new[] { (-150, -500), (200, -150), (-500, 25), (25, 200) }) k.AddSign(P(x + 16, z + 16), 45, new Color(0.1f, 0.45f, 0.2f));

        // the lake bed: ramps for big air, barriers for a slalom
        k.AddRamp(lake + P(-60, -40), P(1, 0.3f), 8, 12, 2.6f, "Lake jump 1");
        k.AddRamp(lake + P(60, 40), P(-1, -0.2f), 8, 10, 1.8f, "Lake jump 2");
        k.AddRamp(lake + P(0, 90), P(0, -1), 10, 16, 3.5f, "Lake big jump");
        for (int i = 0; i < 8; i++) k.AddBarrier(lake + P(-90 + i * 24, -110 + (i % 2) * 8), 0, 3);
        k.AddRamp(P(-500, -250), P(0, 1), 7, 10, 1.6f, "Boulevard jump");
        k.AddRamp(P(200, 100), P(0, -1), 7, 10, 1.6f, "North jump");
        // road works on a street
        for (int i = 0; i < 5; i++) k.AddBarrier(P(-325 + 4, 150 + i * 3.2f), 0, 3);

        // The boulevard along z = -150 is 22 wide, so 5.5 off its centre line is the middle of one
        // half. The car faces along +x.
        k.SetStart(P(-600, -150 - 5.5f), P(1, 0));
        var R = (MapKit.Road r, float d) => (r, d);
        k.PlaceCityMarkers(
            contractSpots: new[] { R(bz[-500], 100), R(bz[-150], 420), R(bz[200], 700), R(bx[-500], 300), R(bx[200], 250), R(bz[25], 600), R(bx[25], 820), R(highway, 500), R(canyon, 400), R(desert, 300) },
            repairSpots: new[] { R(bz[-325], 200), R(bx[-150], 700), R(highway, 900) },
            policeSpots: new[] { R(bz[-150], 750), R(bx[-500], 760), R(bz[200], 200), R(bx[200], 60), R(bz[-150], 180), R(bz[-500], 800), R(desert, 200), R(canyon, 500) },
            pursuitRepairs: new[] { R(bz[-500], 500), R(bx[-325], 400), R(bz[25], 150), R(highway, 300), R(canyon, 250) },
            levelSpots: new[] { R(bz[-500], 60), R(bx[-150], 100), R(bz[200], 500), R(highway, 100), R(canyon, 100), R(desert, 100), R(edgeS, 300) });
        k.AddCoinsAlong(highway, 100, 1000, 40);
        k.AddCoinsAlong(canyon, 60, 700, 40);
        // The legs join into a closed loop, and a falling pair of distances runs a road backwards.
        // Grid roads start at -650, so 850 on bx[-500] is z = 200, where 150 on bz[200] (x = -500)
        // takes over; 675 on bz[-500] is x = 25, where the bx[25] leg ends.
        k.AddRoute(new[] { (bx[-500], 150f, 850f), (bz[200], 150f, 950f), (highway, 0f, MapKit.Length(highway)), (bx[25], 950f, 150f), (bz[-500], 675f, 150f) });
        k.AddBoundary();
        k.Lighting();
        k.Finish();
        MapPreview.AddIfAlone(k);
        return k;
    }
}
