using Varnok.Platform.Host;
using Varnok.Platform.Traffic;
using Varnok.Platform.Vehicles;

/// <summary>
/// A testers' aid: the scripting command "autopilot on|off" lets the AI driver take the player's car to
/// the current goal, so scripts can play missions.
/// </summary>
public partial class Autopilot : Behaviour
{
    public AICarController? ai;
    public Transform? goal;
    AIWaypointsContainer? route;
    float stuckFor;
    bool countdownDone;

    public static Autopilot? current;
    /// <summary>In the arena the autopilot is the bot's own hunter on the player's car.</summary>
    public static ArenaBotDriver? arenaDriver;

    internal static void ResetStatics() { current = null; arenaDriver = null; }

    public static void Install()
    {
        if (ScriptRunner.HasCommand("autopilot")) return;
        ScriptRunner.AddCommand("autopilot", c =>
        {
            switch (c.Arg(0))
            {
                // script routines step flat: the arena's is its own routine, not one nested in turnOn
                case "on": return GameManager.Instance.gameType == Enums.GameType.Arena ? huntInArena() : turnOn();
                case "off": turnOff(); return null;
                default: throw c.Fail("autopilot wants on or off");
            }
        }, 1, 1);
        ScriptRunner.AddCommand("until-checkpoints", c => untilCheckpoints(c.Int(0), c.args.Length > 1 ? c.Seconds(1) : 120), 1, 2);
    }

    /// <summary>Waits (real time, bounded) until the level has counted this many checkpoints.</summary>
    static IEnumerator untilCheckpoints(int count, float timeout)
    {
        double until = Time.realtimeSinceStartupAsDouble + timeout;
        while (LevelsManagerScript.getPassedChekpointsCount() < count)
        {
            if (Time.realtimeSinceStartupAsDouble > until) throw new ScriptFailure($"until-checkpoints {count}: only {LevelsManagerScript.getPassedChekpointsCount()} after {timeout} s");
            yield return null;
        }
    }

    static IEnumerator turnOn()
    {
        // on the highway the package's own pilot weaves through the traffic
        if (TrafficRun.current is { } run)
        {
            while (run != null && run.state == TrafficRunState.Choosing) yield return null;
            if (run?.car == null) yield break;
            var pilot = run.car.GetComponent<TrafficPilot>();
            if (pilot == null) { run.car.gameObject.SetActive(false); pilot = run.car.gameObject.AddComponent<TrafficPilot>(); pilot.run = run; run.car.gameObject.SetActive(true); }
            pilot.enabled = true;
            yield break;
        }
        // the car may still be on its way into the scene
        while (GameManager.Instance.qarv_CarController == null || !GameManager.Instance.qarv_CarController.gameObject.activeInHierarchy) yield return null;
        var car = GameManager.Instance.qarv_CarController;
        if (current != null && current.ai != null && current.ai.carController == car) yield break;
        turnOff();
        current = car.gameObject.AddComponent<Autopilot>();
    }

    /// <summary>
    /// The player's car rams the nearest living car, picked and re-picked as the bot picks its prey, and
    /// waits while the inputs are locked.
    /// </summary>
    public static IEnumerator huntInArena()
    {
        // the car may still be on its way into the room
        while (GameManager.Instance.playerRefference is not { carController: { } c } || c == null || !c.gameObject.activeInHierarchy) yield return null;
        var own = GameManager.Instance.playerRefference!;
        var car = own.carController!;
        if (arenaDriver != null && arenaDriver.gameObject == car.gameObject) yield break;
        turnOff();
        var ai = car.GetComponent<AICarController>() ?? car.gameObject.AddComponent<AICarController>();
        ai.carController = car;
        ai.aiType = AIType.ChaseTarget;
        ai.targetTag = "";
        // ramming is the point: nothing to swerve for
        ai.obstacleLayers = 0;
        ai.enabled = !MobileControls.locked;
        arenaDriver = car.gameObject.AddComponent<ArenaBotDriver>();
        arenaDriver.vehicle = own;
        arenaDriver.obeyInputLock = true;
    }

    public static void turnOff()
    {
        if (arenaDriver != null)
        {
            var hunter = arenaDriver.vehicle?.carController;
            var ai = arenaDriver.GetComponent<AICarController>();
            Destroy(arenaDriver);
            if (ai != null) Destroy(ai);
            arenaDriver = null;
            if (hunter != null && hunter == VehicleSceneManager.activePlayerVehicle) VehicleSceneManager.RegisterPlayerVehicle(hunter);
        }
        var highwayPilot = TrafficRun.current?.car?.GetComponent<TrafficPilot>();
        if (highwayPilot != null) highwayPilot.enabled = false;
        if (current == null) return;
        var pilot = current;
        current = null;
        var car = pilot.ai?.carController;
        if (pilot.ai != null) Destroy(pilot.ai);
        if (pilot.route != null) Destroy(pilot.route.gameObject);
        if (pilot.goal != null) Destroy(pilot.goal.gameObject);
        Destroy(pilot);
        if (car != null && car == VehicleSceneManager.activePlayerVehicle) VehicleSceneManager.RegisterPlayerVehicle(car);
    }

    public override void Awake()
    {
        goal = new GameObject("AutopilotGoal").transform;
        route = new GameObject("AutopilotRoute").AddComponent<AIWaypointsContainer>();
        route.target = goal;
        var car = GetComponent<CarController>();
        ai = gameObject.AddComponent<AICarController>();
        ai.carController = car!;
        ai.waypointsContainer = route;
        // a route of one point: chasing would slow down at every checkpoint
        ai.aiType = AIType.FollowWaypoints;
        route.waypoints.Add(goal);
        ai.nextWaypointPassRadius = 0;
        ai.targetTag = "";
        ai.limitSpeed = true;
        // the route keeps to the road; swerving for lamp posts only pushed the car off it
        ai.obstacleLayers = 0;
        ai.maximumSpeed = topSpeed;
        Update();
    }

    /// <summary>Speed cap on open road, km/h.</summary>
    public const float topSpeed = 130f;
    /// <summary>Side grip the pace assumes in a bend (a share of g), with a margin for the tyres' slip.</summary>
    public const float cornerGrip = 0.75f;
    /// <summary>Deceleration the pace assumes when braking for a bend (a share of g): the AI brakes by degrees.</summary>
    public const float brakeGrip = 0.5f;

    AIWaypointsContainer? loop;
    readonly List<Vector3> road = new();
    /// <summary>+1 along the road loop's own order, -1 against it.</summary>
    int direction;
    Vector3 lastGoal = new(1e9f, 0, 1e9f);
    float bestRemaining = float.MaxValue, sinceProgress;

    public override void Update()
    {
        if (goal == null || ai == null) return;
        // free ride: the current contract's destination, through the streets; nothing to drive to without one
        var contract = contractGoal();
        if (contract == null && GameManager.Instance.gameType == Enums.GameType.Local) { ai.enabled = false; way = null; return; }
        var target = contract ?? goalPoint();
        if (flat(target, lastGoal) > 2f) { lastGoal = target; bestRemaining = float.MaxValue; sinceProgress = 0; }
        var bay = CourseRules.currentLevelType() == LevelType.Parking ? FindObjectOfType<ParkingPlaceScript>() : null;
        Vector3 steer; float pace, remaining;
        if (bay != null) (steer, pace, remaining) = parkIn(bay.transform);
        else if (contract != null && planOnRoads(target) is { } onRoads) (steer, pace, remaining) = onRoads;
        else (steer, pace, remaining) = plan(target, null);
        goal.position = steer;
        ai.maximumSpeed = pace;
        towWhenStuck(remaining, flat(transform.position, target));
        // no driving before the start countdown or after the end
        ai.enabled = mayDrive();
    }

    /// <summary>
    /// A bay is open at its back: the way in leaves the road loop where it passes in line with the opening,
    /// runs straight to a point in front of the bay, then slowly in, stopping on the bay's middle.
    /// </summary>
    (Vector3 steer, float pace, float remaining) parkIn(Transform bay)
    {
        var self = transform.position;
        var f = bay.forward; f.Y = 0; f = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
        var entry = bay.position - f * entryDistance;
        var rel = self - bay.position; rel.Y = 0;
        float along = -Vector3.Dot(rel, f), side = MathF.Abs(Vector3.Dot(rel, new Vector3(f.Z, 0, -f.X)));
        float toBay = flat(self, bay.position);
        bool lined = along > -1f && along < entryDistance + 4f && side < 1.5f + along * 0.15f;
        // creeping in is not being stuck
        ai!.stuckRecovery = !(lined && along < 8f);
        // lined up in front of the opening: in, slowing to a stop on the middle
        if (lined) return (bay.position + f * 3f, toBay < 0.25f ? 0f : Math.Clamp(toBay * 2.5f, 2f, 25f), toBay);
        if (flat(self, entry) < 6f) return (bay.position, 12f, toBay);
        var (steer, pace, remaining) = plan(entry, approachPoint(bay.position, f));
        return (steer, Math.Min(pace, Math.Clamp(flat(self, entry) * 2f + 15f, 15f, 90f)), remaining + entryDistance);
    }

    const float entryDistance = MapCourses.BayEntry;

    int? approach;
    bool leftLoop;

    /// <summary>Where to leave the road loop for a bay (worked out once per bay).</summary>
    int? approachPoint(Vector3 bay, Vector3 forward)
    {
        if (roadLoop() == null) return null;
        return approach ??= MapCourses.parkingApproach(road, bay, forward) ?? nearest(bay - forward * entryDistance);
    }

    /// <summary>
    /// From the end of the start countdown until an end screen locks the inputs. A finish reached with
    /// gates missing stops the clock for good, yet the missing gates still count: keep driving for them.
    /// </summary>
    bool mayDrive()
    {
        if (GameManager.Instance.gameType != Enums.GameType.Levels || GameManager.Instance.levelTimerStart) countdownDone = true;
        return countdownDone && !MobileControls.locked;
    }

    /// <summary>
    /// A car that has not come 5 m nearer its goal (along the road) in 6 s, or has stood for 4 s, is towed
    /// onto the road loop a waypoint further on, facing the way it is going. Standing at a parking goal is
    /// waiting to be counted, not being stuck.
    /// </summary>
    void towWhenStuck(float remaining, float toGoal)
    {
        var car = ai?.carController;
        if (car == null || !mayDrive()) { stuckFor = 0; sinceProgress = 0; bestRemaining = float.MaxValue; return; }
        if (CourseRules.currentLevelType() == LevelType.Parking && toGoal < 15f) { stuckFor = 0; sinceProgress = 0; return; }
        stuckFor = car.speed > 4f ? 0 : stuckFor + Time.deltaTime;
        if (remaining < bestRemaining - 5f) { bestRemaining = remaining; sinceProgress = 0; }
        else sinceProgress += Time.deltaTime;
        if (stuckFor < 4f && sinceProgress < 6f) return;
        stuckFor = 0; sinceProgress = 0; bestRemaining = float.MaxValue;
        if (towAlongWay(car)) return;
        var L = roadLoop();
        if (L == null) return;
        int i = nearest(transform.position);
        int steps = stepsTo(i, nearest(lastGoal), direction);
        int at = steps >= 2 ? wrap(i + direction) : i;
        var here = road[at]; var next = road[wrap(at + direction)];
        var dir = next - here;
        Debug.Log("[autopilot] towed back to the road");
        car.rigid.MovePosition(here + new Vector3(0, 0.4f, 0));
        car.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
        car.rigid.velocity = Vector3.Zero;
        car.rigid.angularVelocity = Vector3.Zero;
        car.NotifyMoved();
        leftLoop = false;
    }

    /// <summary>The map's road loop, with its points (near doubles, where two roads of the loop meet, merged).</summary>
    AIWaypointsContainer? roadLoop()
    {
        if (loop != null && road.Count > 2) return loop;
        loop = FindObjectsOfType<AIWaypointsContainer>().FirstOrDefault(c => c != route && c.waypoints.Count > 2);
        road.Clear();
        if (loop == null) return null;
        foreach (var w in loop.waypoints)
        {
            if (w == null) continue;
            if (road.Count == 0 || Vector3.Distance(road[^1], w.position) > 3f) road.Add(w.position);
        }
        if (road.Count > 3 && Vector3.Distance(road[0], road[^1]) < 3f) road.RemoveAt(road.Count - 1);
        if (road.Count < 3) { loop = null; road.Clear(); }
        return loop;
    }

    int wrap(int i) => ((i % road.Count) + road.Count) % road.Count;

    int nearest(Vector3 p)
    {
        int best = 0; float bd = float.MaxValue;
        for (int i = 0; i < road.Count; i++) { float d = Vector3.DistanceSquared(road[i], p); if (d < bd) { bd = d; best = i; } }
        return best;
    }

    int stepsTo(int from, int to, int dir) => dir >= 0 ? wrap(to - from) : wrap(from - to);

    static float flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>
    /// The way to the goal: on a map with a road loop it follows the loop, whichever way round is shorter
    /// (turning round only for a clearly shorter way), aiming two points ahead; the pace is the fastest
    /// from which every bend on the way can still be braked for. Returns the point to steer at, the speed
    /// cap (km/h) and the distance left along the way.
    /// </summary>
    (Vector3 steer, float pace, float remaining) plan(Vector3 target, int? leaveAt)
    {
        var self = transform.position;
        float direct = flat(self, target);
        if (roadLoop() == null) return (target, topSpeed, direct);
        int iCar = nearest(self), iGoal = leaveAt ?? nearest(target);
        if (direction == 0)
        {
            var along = road[wrap(iCar + 1)] - road[iCar];
            direction = Vector3.Dot(along, transform.forward) >= 0 ? 1 : -1;
        }
        int mine = stepsTo(iCar, iGoal, direction), other = stepsTo(iCar, iGoal, -direction);
        // a turn in the road costs about four points of driving
        if (other + 4 < mine) { direction = -direction; mine = other; }
        float remaining = flat(self, road[iCar]) + flat(road[iGoal], target);
        for (int k = 0; k < mine; k++) remaining += flat(road[wrap(iCar + direction * k)], road[wrap(iCar + direction * (k + 1))]);
        // once it has left the loop for the goal, straight on to it
        if (leaveAt != null && mine <= 1) leftLoop = true;
        if (leftLoop && leaveAt != null) return (target, topSpeed, direct);
        if ((direct < 30f && leaveAt == null) || mine <= 1) return (target, topSpeed, Math.Min(direct, remaining));
        // off the road: back onto the loop first, gently
        if (flat(road[iCar], self) > 12f) return (road[wrap(iCar + direction)], 40f, remaining);
        var steer = road[wrap(iCar + direction * Math.Min(2, mine))];
        return (steer, paceAhead(self, iCar, mine), remaining);
    }

    /// <summary>
    /// Fastest speed (km/h) now from which every bend over the next points of the way can be taken:
    /// each bend allows v = √(μ g R), R through the point and its neighbours, and braking over the road
    /// before it adds to that (v² = v_b² + 2 a d).
    /// </summary>
    float paceAhead(Vector3 self, int iCar, int steps)
    {
        const float g = 9.81f;
        float best = topSpeed / 3.6f, d = 0;
        var prev = self;
        float reach = best * best / (2f * brakeGrip * g) + 30f;
        for (int k = 1; k < steps && d < reach; k++)
        {
            var a = road[wrap(iCar + direction * (k - 1))]; var b = road[wrap(iCar + direction * k)]; var c = road[wrap(iCar + direction * (k + 1))];
            d += flat(prev, b);
            prev = b;
            float R = circumradius(a, b, c);
            float vBend = MathF.Sqrt(cornerGrip * g * R);
            best = Math.Min(best, MathF.Sqrt(vBend * vBend + 2f * brakeGrip * g * d));
        }
        return Math.Max(best * 3.6f, 25f);
    }

    static float circumradius(Vector3 a, Vector3 b, Vector3 c)
    {
        a.Y = b.Y = c.Y = 0;
        float ab = (b - a).Length(), bc = (c - b).Length(), ca = (a - c).Length();
        float cross = Math.Abs(Vector3.Cross(b - a, c - a).Y);
        if (cross < 1e-3f) return 1e4f;
        return ab * bc * ca / (2f * cross);
    }

    int fleeDirection;
    float sinceTurn = 99f;

    /// <summary>
    /// In a pursuit: eight points on along the road loop, the way that leads away from the nearest police
    /// car; it turns round only for a police car close ahead when the way back is clearly freer.
    /// </summary>
    Vector3 fleeGoal()
    {
        var self = transform.position;
        if (roadLoop() == null) return self + transform.forward * 60f;
        int i = nearest(self);
        if (fleeDirection == 0) fleeDirection = Vector3.Dot(road[wrap(i + 1)] - road[i], transform.forward) >= 0 ? 1 : -1;
        sinceTurn += Time.deltaTime;
        Vector3? police = null;
        float best = float.MaxValue;
        foreach (var p in FindObjectsOfType<PoliceDriver>())
        {
            float d = flat(p.transform.position, self);
            if (d < best) { best = d; police = p.transform.position; }
        }
        if (police is { } at && best < 90f && sinceTurn > 6f)
        {
            float ahead = flat(road[wrap(i + fleeDirection * 3)], at), back = flat(road[wrap(i - fleeDirection * 3)], at);
            if (ahead + 25f < back) { fleeDirection = -fleeDirection; sinceTurn = 0; }
        }
        return road[wrap(i + fleeDirection * 8)];
    }

    /// <summary>
    /// The level's goal; in a race (where the goal is set once per gate created, so it names the last gate)
    /// the first gate still to pass, then the finish.
    /// </summary>
    public Vector3 goalPoint()
    {
        // the online race runs to its finish gate
        if (GameManager.Instance.gameType == Enums.GameType.Online && FindObjectOfType<OnlineFinish>() is { } line) return line.transform.position;
        if (GameManager.Instance.gameType == Enums.GameType.Pursuit) return fleeGoal();
        var levels = LevelsManagerScript.instance;
        var g = levels.goalPosition;
        var open = FindObjectsOfType<CheckpointScript>().Where(c => !c.passed && c.gameObject.activeInHierarchy).ToList();
        var self = transform.position;
        if (open.Count > 0)
        {
            // a race's gates are created in course order: the first one still open is next
            var pick = open.OrderBy(c => c.transform.GetSiblingIndex()).First();
            var p = pick.transform.position; p.Y = self.Y;
            return p;
        }
        if (CourseRules.currentLevelType() == LevelType.Checkpoints || CourseRules.currentLevelType() == LevelType.Jump)
        {
            var finish = FindObjectsOfType<FinishPositionScript>().FirstOrDefault(f => f.enabled && f.gameObject.activeInHierarchy);
            if (finish != null) return finish.transform.position;
        }
        return g;
    }
}
