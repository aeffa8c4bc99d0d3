using Varnok.Platform.Vehicles;

/// <summary>
/// A police car's tactics on top of the driving AI. Far away it drives the map's roads: the chaser to where
/// the player is, the others to where the player will be, so they come at the car from ahead and from the
/// side roads. Close in it rams at speed, backs off and comes again; a slowed car is boxed in from behind,
/// ahead and the sides before the rams. A car left far behind out of sight is brought round ahead.
/// </summary>
public class PoliceDriver : Behaviour
{
    public enum Role { Chaser = 0, Interceptor = 1, Flanker = 2 }
    enum Phase { Road, Ram, BackOff }

    public Role role;
    /// <summary>Slot round a slowed player car: 0 behind, 1 ahead, 2 left, 3 right.</summary>
    public int slot;
    public AICarController? ai;
    public CarController? car;
    /// <summary>km/h: on the road, and in a ram.</summary>
    public float cruiseSpeed = 150f, ramSpeed = 170f;
    /// <summary>Closer than this the car goes for the player directly.</summary>
    public float ramDistance = 38f;

    AIWaypointsContainer? route;
    readonly List<Transform> points = new();
    Phase phase = Phase.Road;
    float phaseTime, replanIn, sinceRelocation;
    bool released;

    public int hits { get; private set; }

    public override void Awake()
    {
        car = GetComponent<CarController>();
        ai = GetComponent<AICarController>();
        var holder = new GameObject(gameObject.name + " Route");
        route = holder.AddComponent<AIWaypointsContainer>();
        if (ai != null)
        {
            ai.aiType = AIType.FollowWaypoints;
            ai.waypointsContainer = route;
            ai.detectorRadius = 0;
            ai.targetTag = "";
            ai.limitSpeed = true;
            ai.maximumSpeed = cruiseSpeed;
            ai.nextWaypointPassRadius = 9;
            ai.maxFailedRecoveries = 2;
        }
    }

    public override void OnDestroy()
    {
        if (route != null) Destroy(route.gameObject);
    }

    public override void OnCollisionEnter(Collision collision)
    {
        var other = collision.collider;
        if (other == null || other.transform.root.gameObject.tag != "Player") return;
        hits++;
        enter(Phase.BackOff);
    }

    void enter(Phase p) { phase = p; phaseTime = 0; replanIn = 0; }

    public override void Update()
    {
        if (ai == null || car == null || route == null) return;
        var gm = GameManager.Instance;
        if (!released)
        {
            if (!gm.pursuitLevelTimer) { ai.enabled = false; return; }
            released = true;
            ai.enabled = true;
        }
        var player = gm.qarv_CarController;
        if (player == null || player.destroyed || player.rigid == null) return;
        route.target = player.transform;
        phaseTime += Time.deltaTime;
        sinceRelocation += Time.deltaTime;
        var self = car.transform.position;
        var p = player.transform.position;
        var v = player.rigid.velocity; v.Y = 0;
        float d = RoadGraph.flat(self, p);
        float playerKmh = v.Length() * 3.6f;

        switch (phase)
        {
            case Phase.BackOff:
                // drive on away from the car, then turn for another run at it
                if ((d > 22f && phaseTime > 1f) || phaseTime > 4f) { enter(Phase.Ram); break; }
                var away = self - p; away.Y = 0;
                if (away.LengthSquared() < 1e-3f) away = car.transform.forward;
                away = Vector3.Normalize(away);
                var side = new Vector3(away.Z, 0, -away.X) * (slot % 2 == 0 ? 1 : -1);
                steer(ai, new[] { self + (away + side * 0.5f) * 35f }, 80f);
                return;
            case Phase.Ram:
                if (d > ramDistance * 1.6f) { enter(Phase.Road); break; }
                // a slowed car is boxed in first, unless this one already has a straight run at it
                if (playerKmh < 15f && phaseTime < 4f && !inSlot(self, p, player.transform) && !lined(self, p, d))
                {
                    steer(ai, new[] { slotPoint(p, player.transform, SlotDistance) }, 80f);
                    return;
                }
                // aim through the car, where it will be when we get there
                float lead = Math.Clamp(d / Math.Max(car.rigid.velocity.Length(), 8f), 0f, 1.2f);
                var aim = p + v * lead;
                var through = aim - self; through.Y = 0;
                if (through.LengthSquared() > 1e-3f) aim += Vector3.Normalize(through) * 8f;
                steer(ai, new[] { aim }, ramSpeed);
                return;
        }

        if (d < ramDistance) { enter(Phase.Ram); return; }
        relocateWhenLost(d, p, v);
        replanIn -= Time.deltaTime;
        if (replanIn > 0) return;
        replanIn = 0.5f;
        var graph = RoadGraph.current();
        if (graph == null || graph.nodes.Count == 0) { steer(ai, new[] { p }, cruiseSpeed); return; }
        int from = graph.nearest(self), mine = graph.nearest(p);
        int goal = role switch
        {
            Role.Interceptor => graph.ahead(mine, heading(v, player.transform), Math.Clamp(v.Length() * 5f + 50f, 70f, 260f)),
            Role.Flanker => graph.ahead(mine, heading(v, player.transform), Math.Clamp(v.Length() * 2.5f + 25f, 35f, 140f)),
            _ => mine,
        };
        // already nearer the player than the meeting point: go for the car
        if (RoadGraph.flat(self, graph.nodes[goal]) < 25f || RoadGraph.flat(self, p) < RoadGraph.flat(self, graph.nodes[goal]) * 0.6f) goal = mine;
        var way = graph.path(from, goal);
        var aims = new List<Vector3>();
        for (int k = 0; k < way.Count && aims.Count < 14; k++)
        {
            var n = graph.nodes[way[k]];
            // skip the points already behind
            if (k == 0 && way.Count > 1 && Vector3.Dot(graph.nodes[way[1]] - n, self - n) > 0) continue;
            aims.Add(n + new Vector3(0, 0.3f, 0));
        }
        if (goal == mine) aims.Add(p);
        if (aims.Count == 0) aims.Add(p);
        steer(ai, aims, cruiseSpeed);
    }

    /// <summary>Far enough for a run-up and facing the car.</summary>
    bool lined(Vector3 self, Vector3 p, float d)
    {
        if (d < 14f) return false;
        var to = p - self; to.Y = 0;
        var f = car!.transform.forward; f.Y = 0;
        return to.LengthSquared() > 1e-3f && f.LengthSquared() > 1e-3f && Vector3.Dot(Vector3.Normalize(to), Vector3.Normalize(f)) > 0.85f;
    }

    static Vector3 heading(Vector3 v, Transform player) => v.LengthSquared() > 4f ? v : player.forward;

    Vector3 slotPoint(Vector3 p, Transform player, float distance)
    {
        var f = player.forward; f.Y = 0;
        f = f.LengthSquared() > 1e-4f ? Vector3.Normalize(f) : Vector3.UnitZ;
        var r = new Vector3(f.Z, 0, -f.X);
        var dir = (slot % 4) switch { 0 => -f, 1 => f, 2 => -r, _ => r };
        return p + dir * distance;
    }

    bool inSlot(Vector3 self, Vector3 p, Transform player) => RoadGraph.flat(self, slotPoint(p, player, SlotDistance)) < 8f;

    /// <summary>How far off a slowed car the boxing-in places are: room for a run-up to the ram.</summary>
    const float SlotDistance = 24f;

    /// <summary>The route becomes these points (the AI starts at the first), at this speed cap.</summary>
    void steer(AICarController ai, IList<Vector3> aims, float kmh)
    {
        while (points.Count < aims.Count)
        {
            var t = new GameObject("Point " + points.Count, route!.transform).transform;
            points.Add(t);
        }
        route!.waypoints.Clear();
        for (int i = 0; i < aims.Count; i++)
        {
            points[i].position = aims[i];
            route.waypoints.Add(points[i]);
        }
        ai.currentWaypoint = 0;
        ai.maximumSpeed = kmh;
    }

    /// <summary>
    /// A police car more than 260 m away and out of the player's sight is put on the road ahead of the
    /// player, facing it, also out of sight (at most every 10 s): the chase stays a chase.
    /// </summary>
    void relocateWhenLost(float d, Vector3 p, Vector3 v)
    {
        if (d < 260f || sinceRelocation < 10f || car == null) return;
        var graph = RoadGraph.current();
        if (graph == null || PoliceSpawnPoints.inSight(car.transform.position)) return;
        sinceRelocation = 0;
        int mine = graph.nearest(p);
        foreach (float reach in new[] { 160f, 120f, 200f, 90f })
        {
            int at = graph.ahead(mine, v.LengthSquared() > 4f ? v : GameManager.Instance.qarv_CarController!.transform.forward, reach);
            var spot = graph.nodes[at];
            if (RoadGraph.flat(spot, p) < 70f || PoliceSpawnPoints.inSight(spot) || !PoliceSpawnPoints.isFree(spot, car.transform.root)) continue;
            var face = p - spot; face.Y = 0;
            float yaw = face.LengthSquared() > 1e-3f ? MathF.Atan2(face.X, face.Z) : 0;
            car.transform.SetPositionAndRotation(spot + new Vector3(0, 0.6f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
            car.ResetCar();
            enter(Phase.Road);
            return;
        }
    }
}
