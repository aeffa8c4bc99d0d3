/// <summary>
/// "Katania": a hilly coastal town. A promenade with palms runs along the sea front; narrow,
/// winding streets climb the hill behind it; a serpentine road reaches a lookout and a fast
/// coast road sweeps round the headland.
/// </summary>
public sealed class KataniaMap : IContentModule
{
    public const string Name = "Katania";
    public int order => 31;
    public void Register() { SceneCatalog.Register(Name, _ => Build()); MapPreview.AddCommand(); }

    /// <summary>
    /// The z of the shore. Heights, streets, water, buildings and trees are placed relative to it,
    /// but several coast road and serpentine points are plain numbers and would not move with it.
    /// </summary>
    const float SeaFront = -520f;

    static float Height(float x, float z)
    {
        // rises from the shore to the hills in the north, with a ridge and hollows
        float t = Math.Clamp((z - SeaFront) / 1100f, 0, 1);
        // t runs from 0 at the shore to 1 at z = 580 and also scales both waves, so the ground is
        // calm by the sea and uneven only higher up.
        float h = t * 55f + MathF.Sin(x * 0.006f + 1.3f) * 10f * t + MathF.Cos(z * 0.008f + x * 0.003f) * 6f * t;
        // Blends down to a sea bed at -6 between z = -490 and z = -560. The factor is exactly 1 at
        // z = -490, where the condition ends, so there is no step in the ground.
        if (z < SeaFront + 30) h = Mathf.Lerp(-6f, h, Math.Clamp((z - (SeaFront - 40)) / 70f, 0, 1));
        return h;
    }

    static Color Colour(float x, float z, float h)
    {
        if (h < 0.6f && z < SeaFront + 10) return new Color(0.86f, 0.8f, 0.6f); // beach
        return Color.Lerp(new Color(0.45f, 0.55f, 0.28f), new Color(0.58f, 0.56f, 0.36f), MathF.Sin(x * 0.02f) * MathF.Cos(z * 0.025f) * 0.5f + 0.5f);
    }

    public static MapKit Build()
    {
        // The fixed seed makes each build give the same town. The ground function is set here
        // because everything placed later reads its height from it.
        var k = new MapKit(Name, 750, 202) { ground = Height, groundColour = Colour };
        static Vector2 P(float x, float z) => new(x, z);
        var promenade = k.AddRoad(new MapKit.Road { width = 12, walk = 8, points = MapKit.Smooth(10, P(-700, SeaFront + 20), P(-300, SeaFront + 10), P(100, SeaFront + 25), P(500, SeaFront + 10), P(700, SeaFront + 30)) });
        // narrow streets: wavy rows across the hill and lanes up it
        var rows = new List<MapKit.Road>();
        // Six streets, 150 m apart from z = -380 to z = 370, each swaying up to 25 m. Adding i to
        // the phase shifts the waves, so neighbouring rows don't run parallel.
        for (int i = 0; i < 6; i++)
        {
            float z0 = SeaFront + 140 + i * 150;
            var pts = new List<Vector2>();
            for (float x = -650; x <= 650; x += 100) pts.Add(P(x, z0 + MathF.Sin(x * 0.008f + i) * 25));
            rows.Add(k.AddRoad(new MapKit.Road { width = i % 2 == 0 ? 9 : 7.5f, walk = 2f, points = MapKit.Smooth(8, pts.ToArray()) }));
        }
        var lanes = new List<MapKit.Road>();
        for (int j = 0; j < 7; j++)
        {
            float x0 = -600 + j * 200;
            var pts = new List<Vector2>();
            for (float z = SeaFront + 20; z <= SeaFront + 140 + 5 * 150; z += 90) pts.Add(P(x0 + MathF.Sin(z * 0.01f + j * 2) * 30, z));
            lanes.Add(k.AddRoad(new MapKit.Road { width = 7.5f, walk = 2f, points = MapKit.Smooth(8, pts.ToArray()) }));
        }
        // the coast road round the headland, and the serpentine to the lookout
        var coast = k.AddRoad(new MapKit.Road { width = 12, walk = 0, points = MapKit.Smooth(8, P(700, SeaFront + 30), P(720, -200), P(660, 150), P(700, 450), P(560, 690), P(300, 700), P(0, 690), P(-300, 700), P(-620, 650), P(-700, 300), P(-690, -100), P(-700, SeaFront + 20)) });
        // The first point repeats the top row's formula (i = 5, x = -200), so the serpentine
        // starts on that street. If the rows' spacing or wave changes, this must change with it.
        var serp = k.AddRoad(new MapKit.Road { width = 9, walk = 0, points = MapKit.Smooth(6, P(-200, SeaFront + 140 + 5 * 150 + MathF.Sin(-200 * 0.008f + 5) * 25), P(-120, 440), P(-260, 500), P(-120, 560), P(-250, 620), P(-180, 690)) });
        k.AddPark(P(-100, SeaFront + 75), P(80, 40), 20, MapKit.TreeKind.Palm);
        k.AddPark(P(300, 100), P(60, 50), 35, MapKit.TreeKind.Pine);
        k.AddParkingLot(P(500, SeaFront + 80), 90, 2, 12);

        // Terrain cells here are 1800 / 96 = 18.75 m wide, too coarse to follow the slopes
        // closely, so the ground beside roads drops by 0.9 m. It must be set before the terrain is
        // built on the next line.
        k.roadSink = 0.9f;
        k.BuildTerrainAndRoads(cells: 96);
        k.AddWater(P(0, SeaFront - 400), P(2400, 700), 0f);
        // the sea runs on to the haze, round the headlands too
        k.AddWater(P(0, SeaFront - 1740), P(7000, 1980), 0f);
        // The sheets share the height 0, so they are laid edge to edge, meeting at x = 1200 and
        // -1200 and at z = -1270; overlapping sheets would flicker.
        k.AddWater(P(2350, SeaFront - 400), P(2300, 700), 0f);
        k.AddWater(P(-2350, SeaFront - 400), P(2300, 700), 0f);
        // dry hills close the town in on three sides and run down into the sea as headlands
        k.AddHorizonHills(p => 48f * Math.Clamp((p.Y - (SeaFront - 260)) / 340f, 0, 1), new Color(0.5f, 0.47f, 0.34f), woods: new Color(0.16f, 0.27f, 0.14f));

        var walls = new[] { new Color(0.95f, 0.88f, 0.72f), new Color(0.92f, 0.75f, 0.55f), new Color(0.98f, 0.95f, 0.9f), new Color(0.85f, 0.62f, 0.48f), new Color(0.9f, 0.82f, 0.55f), new Color(0.78f, 0.84f, 0.9f) };
        k.FillBlock(P(-700, SeaFront + 30), P(700, 700), 18, c =>
        {
            float up = (c.Y - SeaFront) / 1200f;
            // A height of 0 tells FillBlock to leave the lot empty, so building stops at z = 380
            // and the upper hill is left to the pines.
            if (c.Y > SeaFront + 900) return (0, default, default, default);
            // Houses get lower uphill: 16 m at the shore, 12 m at z = 80. Abs keeps the colour
            // index from going negative, since % keeps the sign of its left side.
            return (Mathf.Lerp(16, 8, up), walls[(int)MathF.Abs(c.X * 3 + c.Y * 7) % walls.Length], new Color(0.72f, 0.33f, 0.2f), MapKit.Roof.Pitched);
        }, setback: 1f);
        // palms along the promenade, pines on the hill
        for (float d = 20; d < MapKit.Length(promenade); d += 28)
        {
            var (p, t) = MapKit.At(promenade, d);
            // (t.Y, -t.X) points right of the way, which is seaward here as the promenade runs
            // toward +X. At 10 m the palm stands on the walkway, which spans 6 m to 14 m from the
            // centre.
            k.AddTree(p + new Vector2(t.Y, -t.X) * 10f, 1f, MapKit.TreeKind.Palm);
            if ((int)(d / 28) % 3 == 0) k.AddBench(p + new Vector2(t.Y, -t.X) * 8.5f, MathF.Atan2(t.X, t.Y) * Mathf.Rad2Deg);
        }
        for (int i = 0; i < 260; i++)
        {
            var p = P((float)k.rng.NextDouble() * 1440 - 720, SeaFront + 800 + (float)k.rng.NextDouble() * 420);
            if (k.RoadClearance(p) < 5 || k.InKeepOut(p, 2)) continue;
            k.AddTree(p, 1.1f, MapKit.TreeKind.Pine);
        }
        k.AddStreetLights(35, new Color(0.15f, 0.2f, 0.18f));
        for (int i = 0; i < 6; i++) k.AddBarrier(P(-660 + i * 3.1f, 300 + (i % 2)), 90, 3);
        k.AddRamp(P(0, SeaFront + 20), P(1, 0), 8, 11, 2f, "Promenade jump");
        k.AddRamp(P(690, 0), P(0, 1), 8, 10, 1.8f, "Coast jump");
        k.AddRamp(P(-300, 690), P(-1, 0), 8, 12, 2.4f, "Ridge jump");

        k.SetStart(P(-500, SeaFront + 17), P(1, 0));
        var R = (MapKit.Road r, float d) => (r, d);
        // The roads must already be added, since markers are placed by distance along them. A
        // distance past a road's end is clamped to the end.
        k.PlaceCityMarkers(
            contractSpots: new[] { R(promenade, 300), R(promenade, 1100), R(rows[0], 400), R(rows[1], 900), R(rows[2], 300), R(rows[3], 1200), R(rows[4], 600), R(lanes[2], 400), R(lanes[5], 600), R(coast, 1500) },
            repairSpots: new[] { R(promenade, 700), R(rows[2], 800), R(coast, 2500) },
            policeSpots: new[] { R(promenade, 1300), R(rows[1], 200), R(coast, 900), R(lanes[4], 300), R(promenade, 330), R(rows[3], 900), R(lanes[2], 250), R(coast, 1900) },
            pursuitRepairs: new[] { R(rows[0], 1000), R(rows[3], 500), R(lanes[1], 500), R(coast, 2000), R(promenade, 500) },
            levelSpots: new[] { R(promenade, 150), R(rows[1], 500), R(rows[4], 200), R(lanes[3], 200), R(coast, 400), R(serp, 50) });
        k.AddCoinsAlong(coast, 200, 3000, 60);
        k.AddCoinsAlong(serp, 20, 400, 30);
        // The coast road starts where the promenade ends and finishes at its start, so the two
        // pieces in this order close the loop.
        k.AddRoute(new[] { (promenade, 60f, MapKit.Length(promenade)), (coast, 0f, MapKit.Length(coast)) });
        k.AddBoundary();
        k.Lighting();
        // Must follow the steps that add merged geometry: Finish turns what has been collected
        // into objects and empties the collections.
        k.Finish();
        MapPreview.AddIfAlone(k);
        return k;
    }
}
