/*
 * Registers a scene by handing the catalogue a callback that runs Build. Build works in a set
 * order: the height and colour functions and both roads go into the kit before the terrain is
 * made, and most later objects are placed by their distance along the course. The start, finish
 * and camera anchors are filled on the way, and the preview call comes last because its test car
 * stands on the start anchor.
 */
using Varnok.Platform.Rendering;

/// <summary>
/// "Online": a point-to-point race for two, from a start grid in a valley over a pass, through a
/// village and a tunnel of trees, to a finish gate (a trigger) by the lake, with an intro camera path.
/// </summary>
public sealed class OnlineMap : IContentModule
{
    public const string Name = "Online";
    public int order => 34;
    public void Register() { SceneCatalog.Register(Name, _ => Build()); MapPreview.AddCommand(); }

    /// <summary>
    /// The broad swell spans 0 to 28 and the finer ripple adds up to 3 either way, so heights stay
    /// between -3 and 31.
    /// </summary>
    static float Hills(float x, float z) =>
        (MathF.Sin(x * 0.004f) * MathF.Cos(z * 0.0035f) + 1) * 14f + MathF.Sin(x * 0.013f + z * 0.01f) * 3f;

    static readonly Vector2 grid = new(-600, -640);

    // the start grid sits on level ground, so cars wait there without rolling
    static float Height(float x, float z)
    {
        float d = Vector2.Distance(new Vector2(x, z), grid);
        // Within 40 m of the grid the height is the grid's own; from there to 160 m it eases into
        // the hills. At 100 m the clamp gives 0.5, an even mix of both.
        return Mathf.Lerp(Hills(grid.X, grid.Y), Hills(x, z), Mathf.SmoothStep(0, 1, Math.Clamp((d - 40) / 120, 0, 1)));
    }

    public static MapKit Build()
    {
        var k = new MapKit(Name, 750, 505) { ground = Height, groundColour = (x, z, h) => Color.Lerp(new Color(0.34f, 0.5f, 0.25f), new Color(0.5f, 0.55f, 0.3f), Math.Clamp(h / 30, 0, 1)) };
        static Vector2 P(float x, float z) => new(x, z);
        var course = k.AddRoad(new MapKit.Road { width = 12, walk = 0, points = MapKit.Smooth(8,
            P(-600, -650), P(-600, -450), P(-450, -300), P(-550, -100), P(-350, 50), P(-100, -50), P(100, -250), P(350, -300), P(550, -150),
            P(500, 100), P(250, 200), P(150, 400), P(350, 550), P(600, 620)) });
        var village = k.AddRoad(9, P(80, 330), P(260, 330));
        k.roadSink = 0.9f;
        k.BuildTerrainAndRoads(cells: 84);
        float len = MapKit.Length(course);
        // verges: trees in groves, barriers on the outside of the tight turns
        for (float d = 30; d < len - 30; d += 14)
        {
            var (p, t) = MapKit.At(course, d);
            // The direction of travel turned to its right: heading (0, 1) gives (1, 0).
            var n = new Vector2(t.Y, -t.X);
            // Groves alternate in 200 m stretches: 30 to 200 m is planted, 200 to 400 m is bare,
            // and so on.
            if ((int)(d / 200) % 2 == 0) { k.AddTree(p + n * 11, 1f, MapKit.TreeKind.Pine); k.AddTree(p - n * 12, 1f, MapKit.TreeKind.Round); }
        }
        for (int i = 0; i < 200; i++)
        {
            // Points too near a road still use up a try, so this plants at most 200 trees.
            var p = P((float)k.rng.NextDouble() * 1440 - 720, (float)k.rng.NextDouble() * 1440 - 720);
            if (k.RoadClearance(p) < 8) continue;
            k.AddTree(p, 1.2f, i % 2 == 0 ? MapKit.TreeKind.Pine : MapKit.TreeKind.Round);
        }
        k.FillBlock(P(60, 290), P(280, 370), 16, c => (7, new Color(0.92f, 0.88f, 0.8f), new Color(0.6f, 0.25f, 0.18f), MapKit.Roof.Pitched), setback: 1f);
        foreach (float d in new[] { 420f, 950f, 1600f, 2200f })
        {
            var (p, t) = MapKit.At(course, d);
            var n = new Vector2(t.Y, -t.X);
            // Five barriers, 3.1 m apart, stand 1.5 m beyond the road's 6 m half width. Atan2
            // takes X first because yaw is measured from +Z.
            for (int i = -2; i <= 2; i++) k.AddBarrier(p + n * 7.5f + t * i * 3.1f, MathF.Atan2(t.X, t.Y) * Mathf.Rad2Deg, 3);
        }
        k.AddRamp(MapKit.At(course, 1300).p, MapKit.At(course, 1300).t, 8, 12, 2.2f, "Crest jump");
        // The ground at that point is about 9.1, which puts the water near 7.1.
        k.AddWater(P(620, 700), P(300, 200), Height(600, 700) - 2f);

        // two start positions side by side; the first is also the one tagged "StartPosition"
        var (s0, st) = MapKit.At(course, 25);
        var side = new Vector2(st.Y, -st.X);
        var tagged = new GameObject("StartPosition", k.root.transform) { tag = "StartPosition" };
        for (int i = 0; i < 2; i++)
            k.anchors.startPositions.Add(k.Anchor("StartPositions", $"Start {i + 1}", k.OnSurface(s0 + side * (i == 0 ? -3 : 3), 0.05f), st));
        k.Holder("StartPositions").gameObject.AddComponent<StartPosition>().startPositions = new List<Transform>(k.anchors.startPositions);
        // Needs the loop above to have run, since it copies the pose of the first start.
        tagged.transform.SetPositionAndRotation(k.anchors.startPositions[0].position, k.anchors.startPositions[0].rotation);
        k.anchors.startPosition = tagged.transform;
        // the start line and the finish gate
        var (f0, ft) = MapKit.At(course, len - 40);
        var finish = new GameObject("FinishLine", k.root.transform) { tag = "Finish" };
        finish.transform.SetPositionAndRotation(k.OnSurface(f0, 2.5f), Quat.Euler(0, MathF.Atan2(ft.X, ft.Y) * Mathf.Rad2Deg, 0));
        // Its centre is 2.5 m above the road, so a height of 5 reaches down to the surface.
        var trig = finish.AddComponent<BoxCollider>(); trig.isTrigger = true; trig.size = new Vector3(14, 5, 2);
        var gate = new MeshBuilder();
        gate.color = new Color(0.9f, 0.9f, 0.9f);
        gate.AddBox(new Vector3(-7.3f, 1.5f, 0), new Vector3(0.5f, 8, 0.5f));
        gate.AddBox(new Vector3(7.3f, 1.5f, 0), new Vector3(0.5f, 8, 0.5f));
        // Ten 1.5 m blocks run from -7.5 to 7.5, just covering both posts.
        for (int i = 0; i < 10; i++) { gate.color = i % 2 == 0 ? Color.black : Color.white; gate.AddBox(new Vector3(-6.75f + i * 1.5f, 5f, 0), new Vector3(1.5f, 1.2f, 0.3f)); }
        var gateGo = new GameObject("Gate", finish.transform);
        MeshRenderer.Attach(gateGo, gate.ToMesh(name: "Finish gate"), new Material(Color.white) { name = "Finish gate" }, isStatic: true);
        k.anchors.finishLine = finish.transform;
        var cam = k.Holder("CameraStartPosition", "CameraStartPosition");
        cam.position = k.OnSurface(f0, 60);
        // Runs from near the finish back to the start, each point facing against the race
        // direction.
        foreach (float d in new[] { len * 0.75f, len * 0.5f, len * 0.25f, 120f })
        {
            var (p, t) = MapKit.At(course, d);
            k.anchors.cameraPoints.Add(k.Anchor("CameraStartPosition", $"Camera {k.anchors.cameraPoints.Count + 1}", k.OnSurface(p, 25), -t));
        }
        new GameObject("Levels", k.root.transform) { tag = "Levels" };
        k.AddCoinsAlong(course, 100, len - 100, 80);
        // Ends 30 m past the finish gate, which stands at len - 40.
        k.AddRoute(new[] { (course, 30f, len - 10f) });
        k.AddBoundary();
        k.Lighting();
        k.Finish();
        MapPreview.AddIfAlone(k);
        return k;
    }
}
