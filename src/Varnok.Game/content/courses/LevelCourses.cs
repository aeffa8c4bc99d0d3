using Varnok.Platform.Rendering;

/// <summary>
/// The level courses, as data placed relative to a level anchor (the start of the course, facing +Z):
/// random checkpoint graphs, checkpoint races, jump courses with a finish and parking bays with
/// barriers. Sizes follow each level's times so that three stars need fast, clean driving (about
/// 70 km/h on average, start and turns included) and one star only needs to get there.
/// </summary>
public static class LevelCourses
{
    /// <summary>Average speed, in m/s, that earns three stars.</summary>
    public const float GoodSpeed = 19f;

    /// <summary>Builds every level of <paramref name="carName"/> that is set in <paramref name="mapName"/> under a "Levels" root.</summary>
    /// <remarks>A null map builds all of the car's levels (the practice ground holds them all).</remarks>
    public static LevelManager? BuildCar(Transform levelsRoot, string carName, string? mapName, Func<int, (Vector3 pos, Quaternion rot)> anchor)
    {
        var group = LevelsManagerScript.instance.levelsData.getCar(carName);
        var levels = group.levels.Where(l => mapName == null || l.scene == mapName).ToList();
        if (levels.Count == 0) return null;
        var go = new GameObject(carName + " Levels", levelsRoot);
        var manager = go.AddComponent<LevelManager>();
        manager.carName = carName;
        var list = new List<MissionObjectScript?>();
        foreach (var level in levels)
        {
            var (pos, rot) = anchor(level.id);
            list.Add(Build(go.transform, level, pos, rot));
        }
        manager.levels = list.ToArray();
        return manager;
    }

    /// <summary>One level object named by its id, inactive until the map's level manager picks it.</summary>
    public static MissionObjectScript Build(Transform parent, Level level, Vector3 position, Quaternion rotation)
    {
        var root = new GameObject(level.id.ToString(System.Globalization.CultureInfo.InvariantCulture), parent);
        root.SetActive(false);
        root.transform.SetPositionAndRotation(position, rotation);
        var mission = root.AddComponent<MissionObjectScript>();
        var start = new GameObject("StartPosition", root.transform) { tag = "StartPosition" };
        start.transform.localPosition = Vector3.Zero;
        BuildCourse(root.transform, level);
        return mission;
    }

    /// <summary>The course of a level under its root, laid out from the root along +Z.</summary>
    public static void BuildCourse(Transform root, Level level)
    {
        switch (level.levelType)
        {
            case LevelType.RandomCheckpoint: RandomGraph(root, level); break;
            case LevelType.Checkpoints: Race(root, level); break;
            case LevelType.Jump: Jump(root, level); break;
            case LevelType.Parking: Parking(root, level); break;
        }
    }

    /// <summary>Spacing of a random graph's places: one checkpoint's good time at the good speed.</summary>
    public static float graphSpacing(Level l) => l.goodFinishTime * GoodSpeed;

    /// <summary>A 3 × 3 grid of places, each linked to its four neighbours; the first checkpoint comes next to the start.</summary>
    static void RandomGraph(Transform root, Level l)
    {
        float d = graphSpacing(l);
        var places = new CheckpointBornPositionScript[3, 3];
        var template = Resources.Load<Prefab>(CourseParts.CheckpointPath);
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var g = new GameObject($"Place {i}{j}", root);
                g.transform.localPosition = new Vector3((i - 1) * d, 2.5f, j * d);
                var p = g.AddComponent<CheckpointBornPositionScript>();
                p.checkpointPrefab = template;
                places[i, j] = p;
            }
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var p = places[i, j];
                if (i > 0) p.nearPositions.Add(places[i - 1, j].gameObject);
                if (i < 2) p.nearPositions.Add(places[i + 1, j].gameObject);
                if (j > 0) p.nearPositions.Add(places[i, j - 1].gameObject);
                if (j < 2) p.nearPositions.Add(places[i, j + 1].gameObject);
            }
        // the start sits on the middle of the first row: it brings the first checkpoint one step away
        places[1, 0].isStarter = true;
    }

    /// <summary>The race's gates along a winding line: the whole line is driven in the good time at the good speed.</summary>
    public static List<Vector3> raceLine(Level l)
    {
        int n = Math.Max(1, l.neededCheckpointsCount);
        float total = l.goodFinishTime * GoodSpeed;
        float seg = total / (n + 1);
        var pts = new List<Vector3>();
        var p = Vector3.Zero;
        float heading = 0;
        for (int i = 0; i <= n; i++)
        {
            // alternate bends of 40° so the line needs braking, not just a flat-out straight
            heading += i == 0 ? 0 : (i % 2 == 1 ? 40f : -40f) * Mathf.Deg2Rad;
            p += new Vector3(MathF.Sin(heading), 0, MathF.Cos(heading)) * seg;
            pts.Add(p);
        }
        return pts;
    }

    static void Race(Transform root, Level l)
    {
        var template = Resources.Load<Prefab>(CourseParts.CheckpointPath)!;
        var line = raceLine(l);
        var prev = Vector3.Zero;
        for (int i = 0; i < line.Count - 1; i++)
        {
            var at = line[i];
            var dir = Vector3.Normalize(line[i + 1] - prev);
            var cp = template.Create(null, null, root);
            cp.name = "Checkpoint " + (i + 1);
            cp.transform.localPosition = at + new Vector3(0, 2.5f, 0);
            cp.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
            prev = at;
        }
        Finish(root, line[^1], line[^1] - line[^2]);
    }

    public static void Finish(Transform root, Vector3 at, Vector3 dir)
    {
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
        var finish = CourseParts.Trigger("Finish", root, at + new Vector3(0, 2, 0), new Vector3(16, 4, 3), yaw);
        finish.AddComponent<FinishPositionScript>();
        var stripe = new GameObject("FinishLine", finish.transform);
        stripe.transform.localPosition = new Vector3(0, -1.98f, 0);
        MeshRenderer.Attach(stripe, MeshBuilder.Box(16, 0.04f, 2), new Material(Color.white));
        foreach (float x in new[] { -8f, 8f })
            CourseParts.Solid("FinishPost", finish.transform, new Vector3(x, 0.5f, 0), new Vector3(0.4f, 5, 0.4f), new Color(0.95f, 0.95f, 0.95f), ground: false);
    }

    /// <summary>Run-up, a kicker, a gap, a landing slope and the finish; the distance fits the good time.</summary>
    public static (float rampEnd, float landingStart, float finishZ) jumpLayout(Level l)
    {
        float total = l.goodFinishTime * GoodSpeed;
        float rampEnd = Math.Max(120f, total * 0.4f);
        return (rampEnd, rampEnd + 26f, total);
    }

    static void Jump(Transform root, Level l)
    {
        var (rampEnd, landing, finishZ) = jumpLayout(l);
        CourseParts.Ramp("Kicker", root, 0, rampEnd, 2.2f, 14f, 10f);
        CourseParts.Solid("KickerTop", root, new Vector3(0, 1.1f, rampEnd + 1f), new Vector3(10, 2.2f, 2f), new Color(0.62f, 0.6f, 0.55f));
        CourseParts.Solid("LandingTop", root, new Vector3(0, 0.9f, landing + 1f), new Vector3(12, 1.8f, 2f), new Color(0.62f, 0.6f, 0.55f));
        CourseParts.Ramp("Landing", root, 0, landing + 2f, 1.8f, 22f, 12f, down: true);
        // a gap with a penalty: missing the landing means a slow climb back
        CourseParts.Solid("GapFloor", root, new Vector3(0, -0.02f, (rampEnd + landing) / 2 + 1), new Vector3(10, 0.02f, landing - rampEnd - 2), new Color(0.3f, 0.12f, 0.1f));
        Finish(root, new Vector3(0, 0, finishZ), Vector3.UnitZ);
    }

    /// <summary>The bay's distance: what a car drives in the time it may use for three stars, less room to brake and turn in.</summary>
    public static float parkingDistance(Level l) => Math.Max(60f, (l.gameTimeLimit - l.goodFinishTime) * GoodSpeed * 0.35f);

    static void Parking(Transform root, Level l) => ParkingBay(root, new Vector3(0, 0, parkingDistance(l)), Quaternion.Identity);

    /// <summary>A bay with its three barriers at a local place and turn under the level root.</summary>
    public static void ParkingBay(Transform root, Vector3 at, Quaternion turn)
    {
        var holder = new GameObject("Bay", root);
        holder.transform.localPosition = at;
        holder.transform.localRotation = turn;
        var bayRoot = holder.transform;
        float z = 0;
        // the place's origin lies on the ground, its trigger above: the parked check measures from the origin
        // to the car's, and an origin up in the air left almost no room to park in
        var bay = CourseParts.Trigger("ParkingPlace", bayRoot, new Vector3(0, 0, z), new Vector3(3.2f, 2, 6));
        bay.GetComponent<BoxCollider>()!.center = new Vector3(0, 1, 0);
        bay.AddComponent<ParkingPlaceScript>();
        var paint = new GameObject("BayLines", bay.transform);
        paint.transform.localPosition = new Vector3(0, 0.03f, 0);
        MeshRenderer.Attach(paint, MeshBuilder.Box(3.2f, 0.03f, 6f), new Material(new Color(0.95f, 0.85f, 0.2f, 1f)));
        // barriers: both sides and the far end, touching one loses the level
        foreach (var (pos, size) in new[]
        {
            (new Vector3(-2.6f, 0.5f, z), new Vector3(0.6f, 1f, 6.5f)),
            (new Vector3(2.6f, 0.5f, z), new Vector3(0.6f, 1f, 6.5f)),
            (new Vector3(0, 0.5f, z + 3.8f), new Vector3(5.8f, 1f, 0.6f)),
        })
        {
            var b = CourseParts.Solid("ParkingBarrier", bayRoot, pos, size, new Color(0.9f, 0.15f, 0.12f), ground: false);
            b.tag = "barrier";
            b.AddComponent<ParkingBarrierScript>();
        }
    }
}
