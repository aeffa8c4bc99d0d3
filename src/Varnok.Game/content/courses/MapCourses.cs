using System.Globalization;

/// <summary>
/// Fits the level courses to a city map through its anchors: races and random checkpoint graphs follow
/// the map's lap route along its roads, jump courses take the map's ramps, parking levels its bays. The
/// courses are built into the map's empty "Levels" root when the map is loaded, before the session starts.
/// </summary>
public static class MapCourses
{
    /// <summary>Coins of free ride on the map's coin spots (a map with coins of its own keeps them).</summary>
    public static void PlaceCoins(MapAnchors anchors)
    {
        if (anchors.gameObject.GetComponentInChildren<CoinScript>(true) != null || anchors.coinSpots.Count == 0) return;
        var holder = new GameObject("Coins", anchors.transform);
        var mesh = new Varnok.Platform.Rendering.MeshBuilder().AddCylinder(Vector3.Zero, 0.6f, 0.6f, 0.15f, 20).ToMesh(name: "Coin");
        var gold = new Varnok.Platform.Rendering.Material(new Color(1f, 0.8f, 0.2f)) { specular = 0.8f, gloss = 0.8f };
        Engine.BeginBatch();
        try
        {
            foreach (var spot in anchors.coinSpots)
            {
                if (spot == null) continue;
                var c = new GameObject("Coin", holder.transform);
                c.transform.SetPositionAndRotation(spot.position, spot.rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
                var t = c.AddComponent<BoxCollider>(); t.isTrigger = true; t.size = new Vector3(2, 2, 2);
                Varnok.Platform.Rendering.MeshRenderer.Attach(c, mesh, gold);
                c.AddComponent<CoinScript>();
            }
        }
        finally { Engine.EndBatch(); }
    }

    /// <summary>Builds the levels of every car set in this map; a map that has them already is left alone.</summary>
    public static void Build(MapAnchors anchors)
    {
        var levelsRoot = anchors.transform.GetComponentsInChildren<Transform>(true).FirstOrDefault(t => t.gameObject.tag == "Levels");
        if (levelsRoot == null || levelsRoot.gameObject.GetComponentInChildren<LevelManager>(true) != null) return;
        var data = LevelsManagerScript.instance.levelsData;
        Engine.BeginBatch();
        try
        {
            foreach (var group in data.levelGroups)
            {
                var mine = group.levels.Where(l => l.scene == anchors.mapName).ToList();
                if (mine.Count == 0) continue;
                var go = new GameObject(group.carName + " Levels", levelsRoot);
                var manager = go.AddComponent<LevelManager>();
                manager.carName = group.carName;
                manager.levels = mine.Select(l => BuildLevel(go.transform, l, anchors)).ToArray();
            }
        }
        finally { Engine.EndBatch(); }
    }

    static MissionObjectScript? BuildLevel(Transform parent, Level level, MapAnchors a)
    {
        var anchor = a.levelAnchors.Count > 0 ? a.levelAnchors[level.id % a.levelAnchors.Count] : a.startPosition;
        if (anchor == null) return null;
        var root = new GameObject(level.id.ToString(CultureInfo.InvariantCulture), parent);
        root.SetActive(false);
        var mission = root.AddComponent<MissionObjectScript>();
        var start = new GameObject("StartPosition", root.transform) { tag = "StartPosition" };
        start.transform.SetPositionAndRotation(anchor.position, anchor.rotation);
        var route = a.lapRoute.Where(t => t != null).ToList();
        if (route.Count > 2 && (level.levelType == LevelType.Checkpoints || level.levelType == LevelType.RandomCheckpoint))
        {
            // road courses start on the loop itself, facing along it
            int i = nearestIndex(route, anchor.position);
            var here = route[i].position; var next = route[(i + 1) % route.Count].position;
            start.transform.SetPositionAndRotation(here, Yaw(next - here));
        }
        switch (level.levelType)
        {
            case LevelType.Checkpoints when route.Count > 2:
                Race(root.transform, start.transform, level, route);
                break;
            case LevelType.RandomCheckpoint when route.Count > 2:
                clearStretch(start.transform, route, a.jumpSpots, graphSpacing(level) * (2 * Math.Max(1, level.neededCheckpointsCount) + 1));
                Graph(root.transform, start.transform, level, route);
                break;
            case LevelType.Jump when a.jumpSpots.Count > 0:
                Jump(root.transform, start.transform, level, a.jumpSpots);
                onLoopNear(start.transform, route, start.transform.position, start.transform.forward);
                break;
            case LevelType.Parking when a.parkingBays.Count > 0:
                var bay = reachableBay(a.parkingBays, anchor.position, route);
                Parking(root.transform, bay);
                // the start is a drive of the level's bay distance away, on the road loop
                if (route.Count > 2 && parkingApproach(route.Select(t => t.position).ToList(), bay.position, bay.forward) is { } leave)
                    startBefore(start.transform, route, leave, bay.position, LevelCourses.parkingDistance(level));
                else startAtDistance(start.transform, route, bay.position, LevelCourses.parkingDistance(level));
                break;
            default:
                // a map without the needed anchors gets the flat course from the level's anchor
                root.transform.SetPositionAndRotation(anchor.position, anchor.rotation);
                start.transform.localPosition = Vector3.Zero; start.transform.localRotation = Quaternion.Identity;
                LevelCourses.BuildCourse(root.transform, level);
                break;
        }
        return mission;
    }

    /// <summary>Moves a start onto the road loop point nearest to a place, facing the loop's way that is closest to a heading.</summary>
    static void onLoopNear(Transform start, List<Transform> route, Vector3 near, Vector3 heading)
    {
        if (route.Count < 3) return;
        int i = nearestIndex(route, near);
        var here = route[i].position;
        var next = route[(i + 1) % route.Count].position; var prev = route[(i - 1 + route.Count) % route.Count].position;
        var fwd = next - here; var back = prev - here;
        start.SetPositionAndRotation(here, Yaw(Vector3.Dot(fwd, heading) >= Vector3.Dot(back, heading) ? fwd : back));
    }

    /// <summary>A start on the loop about <paramref name="distance"/> from a goal, facing towards it along the loop.</summary>
    static void startAtDistance(Transform start, List<Transform> route, Vector3 goal, float distance)
    {
        if (route.Count < 3) return;
        int best = 0; float bd = float.MaxValue;
        for (int i = 0; i < route.Count; i++)
        {
            float d = Math.Abs(Vector3.Distance(route[i].position, goal) - distance);
            if (d < bd) { bd = d; best = i; }
        }
        var here = route[best].position;
        var next = route[(best + 1) % route.Count].position; var prev = route[(best - 1 + route.Count) % route.Count].position;
        // face the neighbour that is nearer the goal
        var to = Vector3.Distance(next, goal) <= Vector3.Distance(prev, goal) ? next : prev;
        start.SetPositionAndRotation(here, Yaw(to - here));
    }

    /// <summary>
    /// A start on the loop that far from a bay by road: back along the loop from where the drive in leaves
    /// it, facing along the loop towards that point.
    /// </summary>
    static void startBefore(Transform start, List<Transform> route, int leave, Vector3 bay, float distance)
    {
        int n = route.Count, i = leave;
        float run = Vector3.Distance(route[leave].position, bay);
        for (int k = 0; k < n - 1 && run < distance; k++)
        {
            int back = (i - 1 + n) % n;
            run += Vector3.Distance(route[back].position, route[i].position);
            i = back;
        }
        var here = route[i].position; var next = route[(i + 1) % n].position;
        start.SetPositionAndRotation(here, Yaw(next - here));
    }

    /// <summary>Slowest average speed (m/s) a random-checkpoint chain asks for: about 50 km/h, bends included.</summary>
    public const float ChainSpeed = 14f;

    /// <summary>
    /// Spacing of a random-checkpoint chain on the road loop: the farther of a place's two neighbours must be
    /// reachable within the time each checkpoint adds, at <see cref="ChainSpeed"/>.
    /// </summary>
    public static float graphSpacing(Level l)
    {
        float d = LevelCourses.graphSpacing(l);
        return l.checkPointTimeToAdd > 0 ? Math.Min(d, l.checkPointTimeToAdd * ChainSpeed / 2f) : d;
    }

    /// <summary>
    /// Moves a start forward along the loop to where the next <paramref name="length"/> metres of road are clear
    /// of the map's ramps (met from the wrong side, a ramp's lip is a wall the car sticks on); where no stretch
    /// is that long, to the start with the longest clear road ahead.
    /// </summary>
    static void clearStretch(Transform start, List<Transform> route, List<Transform> ramps, float length)
    {
        var blocks = ramps.Where(r => r != null).Select(r => r.position).ToList();
        if (blocks.Count == 0) return;
        int n = route.Count, i0 = nearestIndex(route, start.position), best = i0;
        float bestRun = -1;
        for (int j = 0; j < n; j++)
        {
            int i = (i0 + j) % n;
            float run = clearRun(route, i, length, blocks);
            if (run > bestRun) { bestRun = run; best = i; }
            if (run >= length) break;
        }
        var here = route[best].position; var next = route[(best + 1) % n].position;
        start.SetPositionAndRotation(here, Yaw(next - here));
    }

    public static bool stretchBlocked(List<Transform> route, int i, float length, List<Vector3> ramps) => clearRun(route, i, length, ramps) < length;

    /// <summary>How far the loop from waypoint <paramref name="i"/> on runs (up to <paramref name="length"/>) before it passes within 25 m of a ramp.</summary>
    public static float clearRun(List<Transform> route, int i, float length, List<Vector3> ramps)
    {
        int n = route.Count; float run = 0;
        for (int k = 0; k < n && run < length; k++)
        {
            var a = route[(i + k) % n].position; var b = route[(i + k + 1) % n].position;
            foreach (var r in ramps)
                if (distanceToSegment(r, a, b) < 25f) return run;
            run += Vector3.Distance(a, b);
        }
        return length;
    }

    static float distanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        p.Y = a.Y = b.Y = 0;
        var ab = b - a; float l2 = ab.LengthSquared();
        float t = l2 < 1e-6f ? 0 : Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0, 1);
        return Vector3.Distance(p, a + ab * t);
    }

    static int nearestIndex(List<Transform> route, Vector3 p)
    {
        int best = 0; float bd = float.MaxValue;
        for (int i = 0; i < route.Count; i++) { float d = Vector3.DistanceSquared(route[i].position, p); if (d < bd) { bd = d; best = i; } }
        return best;
    }

    /// <summary>Points along the loop from the point nearest <paramref name="from"/>, spaced by distance.</summary>
    static List<(Vector3 p, Vector3 dir)> Along(List<Transform> route, Vector3 from, float spacing, int count)
    {
        int i0 = 0; float best = float.MaxValue;
        for (int i = 0; i < route.Count; i++) { float d = Vector3.DistanceSquared(route[i].position, from); if (d < best) { best = d; i0 = i; } }
        var pts = new List<(Vector3, Vector3)>();
        var prev = from; float acc = 0; int k = i0;
        for (int guard = 0; guard < route.Count * 4 && pts.Count < count; guard++)
        {
            k = (k + 1) % route.Count;
            var p = route[k].position;
            float seg = Vector3.Distance(prev, p);
            while (acc + seg >= spacing && pts.Count < count)
            {
                float t = (spacing - acc) / seg;
                var q = Vector3.Lerp(prev, p, t);
                pts.Add((q, Vector3.Normalize(p - prev)));
                seg -= spacing - acc; prev = q; acc = 0;
            }
            acc += seg; prev = p;
        }
        return pts;
    }

    /// <summary>A gate right at a bend is missed by anyone who takes the bend wide: move it on to the straight that follows.</summary>
    static (Vector3 p, Vector3 dir) offCorner(List<Transform> route, (Vector3 p, Vector3 dir) q)
    {
        int n = route.Count;
        int i = nearestIndex(route, q.p);
        for (int step = 0; step < 8; step++)
        {
            var a = route[(i - 1 + n) % n].position; var b = route[i].position; var c = route[(i + 1) % n].position; var d = route[(i + 2) % n].position;
            float turn1 = angle(b - a, c - b), turn2 = angle(c - b, d - c);
            if (turn1 < 15f && turn2 < 15f) return step == 0 ? q : (Vector3.Lerp(b, c, 0.5f), Vector3.Normalize(c - b));
            i = (i + 1) % n;
        }
        return q;
    }

    static float angle(Vector3 u, Vector3 v)
    {
        u.Y = 0; v.Y = 0;
        float l = u.Length() * v.Length();
        return l < 1e-6f ? 0 : MathF.Acos(Math.Clamp(Vector3.Dot(u, v) / l, -1, 1)) * Mathf.Rad2Deg;
    }

    static Quaternion Yaw(Vector3 dir) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));

    static void Race(Transform root, Transform start, Level l, List<Transform> route)
    {
        int n = Math.Max(1, l.neededCheckpointsCount);
        float spacing = l.goodFinishTime * LevelCourses.GoodSpeed / (n + 1);
        var pts = Along(route, start.position, spacing, n + 1).Select(q => offCorner(route, q)).ToList();
        var template = Resources.Load<Prefab>(CourseParts.CheckpointPath)!;
        for (int i = 0; i < pts.Count - 1; i++)
        {
            var cp = template.Create(pts[i].p + new Vector3(0, 2.5f, 0), Yaw(pts[i].dir), root);
            cp.name = "Checkpoint " + (i + 1);
        }
        var (fp, fd) = pts[^1];
        LevelCourses.Finish(root, root.InverseTransformPoint(fp), Vector3.Transform(fd, Quaternion.Inverse(root.rotation)));
    }

    static void Graph(Transform root, Transform start, Level l, List<Transform> route)
    {
        float d = graphSpacing(l);
        // enough places that a chain of the level's length never runs out of road ahead
        var pts = Along(route, start.position, d, Math.Max(10, 2 * l.neededCheckpointsCount + 2));
        var template = Resources.Load<Prefab>(CourseParts.CheckpointPath);
        var places = new List<CheckpointBornPositionScript>();
        foreach (var (p, dir) in pts)
        {
            var g = new GameObject("Place " + places.Count, root);
            g.transform.SetPositionAndRotation(p + new Vector3(0, 2.5f, 0), Yaw(dir));
            var born = g.AddComponent<CheckpointBornPositionScript>();
            born.checkpointPrefab = template;
            places.Add(born);
        }
        // each place leads on to the next one or two along the road; the last leads back to the one before
        // (back round to the first would be a drive of the whole chain)
        for (int i = 0; i < places.Count; i++)
        {
            places[i].nearPositions.Add(places[i + 1 < places.Count ? i + 1 : Math.Max(0, i - 1)].gameObject);
            if (i + 2 < places.Count) places[i].nearPositions.Add(places[i + 2].gameObject);
        }
        // the start brings the first checkpoint: a place before the first so its neighbours are the first two
        var starter = new GameObject("Starter", root).AddComponent<CheckpointBornPositionScript>();
        starter.transform.position = start.position;
        starter.checkpointPrefab = template;
        starter.nearPositions.Add(places[0].gameObject);
        starter.isStarter = true;
    }

    static Transform Nearest(List<Transform> spots, Vector3 p) => spots.Where(s => s != null).OrderBy(s => Vector3.DistanceSquared(s.position, p)).First();

    static void Jump(Transform root, Transform start, Level l, List<Transform> spots)
    {
        var lip = Nearest(spots, start.position);
        var f = lip.forward; f.Y = 0; f = Vector3.Normalize(f);
        var (rampEnd, _, finishZ) = LevelCourses.jumpLayout(l);
        // run up to the map's ramp along its line, finish beyond the landing
        var back = lip.position - f * Math.Min(rampEnd, 140f);
        start.SetPositionAndRotation(back with { Y = lip.position.Y }, Yaw(f));
        var fp = lip.position + f * Math.Max(80f, finishZ - rampEnd);
        LevelCourses.Finish(root, root.InverseTransformPoint(fp), Vector3.Transform(f, Quaternion.Inverse(root.rotation)));
    }

    static void Parking(Transform root, Transform bay) =>
        LevelCourses.ParkingBay(root, root.InverseTransformPoint(bay.position), Quaternion.Inverse(root.rotation) * bay.rotation);

    /// <summary>
    /// The bay nearest a place among those a car can drive into straight from the road loop (a lot may
    /// stand among buildings or across a river from the loop); the nearest of all when none can be.
    /// </summary>
    static Transform reachableBay(List<Transform> bays, Vector3 near, List<Transform> route)
    {
        var live = bays.Where(b => b != null).OrderBy(b => Vector3.DistanceSquared(b.position, near)).ToList();
        var road = route.Select(t => t.position).ToList();
        if (road.Count < 3) return live[0];
        return live.FirstOrDefault(b => parkingApproach(road, b.position, b.forward) != null) ?? live[0];
    }

    /// <summary>How far in front of a bay's opening the straight drive in begins.</summary>
    public const float BayEntry = 14f;

    /// <summary>
    /// The point of the road loop from which a car drives straight to the point in front of a bay's opening
    /// (the bay is open at its back): in line with the opening and near, with nothing solid on the way
    /// and no dip deeper than a kerb. Null when there is none within 250 m.
    /// </summary>
    public static int? parkingApproach(IReadOnlyList<Vector3> road, Vector3 bay, Vector3 forward)
    {
        forward.Y = 0;
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var right = new Vector3(forward.Z, 0, -forward.X);
        var entry = bay - forward * BayEntry;
        var order = Enumerable.Range(0, road.Count).Select(i =>
        {
            var v = road[i] - bay; v.Y = 0;
            float along = -Vector3.Dot(v, forward), side = MathF.Abs(Vector3.Dot(v, right));
            return (i, d: v.Length(), cost: (along < BayEntry ? 1000f : along) + 3f * side);
        }).Where(c => c.d < 250f).OrderBy(c => c.cost).Select(c => c.i).Take(40);
        int solid = ~((1 << GameLayers.Terrain) | (1 << GameLayers.Car));
        var lift = new Vector3(0, 1.4f, 0);
        foreach (int i in order)
        {
            var from = road[i] + lift; var to = entry + lift;
            var d = to - from; float len = d.Length();
            if (len < 1f) return i;
            if (Physics.SphereCast(from, 1.2f, d / len, out _, len, solid, QueryTriggerInteraction.Ignore)) continue;
            // the ground along the way stays level with both ends (no river bed or bank between)
            bool level = true;
            for (float t = 0.1f; t < 1f && level; t += 0.1f)
            {
                var p = Vector3.Lerp(from, to, t);
                level = Physics.Raycast(p + new Vector3(0, 20, 0), -Vector3.UnitY, out var hit, 40f, 1 << GameLayers.Terrain, QueryTriggerInteraction.Ignore)
                    && hit.point.Y > Math.Min(from.Y, to.Y) - lift.Y - 1f && hit.point.Y < Math.Max(from.Y, to.Y) - lift.Y + 1f;
            }
            if (level) return i;
        }
        return null;
    }
}
