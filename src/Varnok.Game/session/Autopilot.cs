using Varnok.Platform.Host;
using Varnok.Platform.Vehicles;

/// <summary>
/// A testers' aid: the scripting command "autopilot on|off" lets the AI driver take the player's car to
/// the current goal, so scripts can play missions.
/// </summary>
public class Autopilot : Behaviour
{
    public AICarController? ai;
    public Transform? goal;
    AIWaypointsContainer? route;
    float bendSpeed = 130f;
    float stuckFor;
    bool countdownDone;

    public static Autopilot? current;

    static Autopilot() => Engine.OnReset += () => current = null;

    public static void Install()
    {
        if (ScriptRunner.HasCommand("autopilot")) return;
        ScriptRunner.AddCommand("autopilot", c =>
        {
            switch (c.Arg(0))
            {
                case "on": return turnOn();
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
        // the car may still be on its way into the scene
        while (GameManager.Instance.qarv_CarController == null || !GameManager.Instance.qarv_CarController.gameObject.activeInHierarchy) yield return null;
        var car = GameManager.Instance.qarv_CarController;
        if (current != null && current.ai != null && current.ai.carController == car) yield break;
        turnOff();
        current = car.gameObject.AddComponent<Autopilot>();
    }

    public static void turnOff()
    {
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
        ai.maximumSpeed = 110f;
        Update();
    }

    public override void Update()
    {
        if (goal == null || ai == null) return;
        var target = goalPoint();
        bendSpeed = 130f;
        goal.position = steerPoint(target);
        // slow down towards a goal to stop on it (parking bays)
        float d = Vector3.Distance(transform.position, target);
        ai.maximumSpeed = CourseRules.currentLevelType() == LevelType.Parking ? Math.Clamp(d * 3f, 2f, 90f) : bendSpeed;
        towWhenStuck();
        // no driving before the start countdown or after the end
        ai.enabled = mayDrive();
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

    /// <summary>A car stuck off the road for 4 s is towed back onto the road loop, facing along it.</summary>
    void towWhenStuck()
    {
        var car = ai?.carController;
        bool driving = mayDrive();
        if (car == null || !driving || car.speed > 4f) { stuckFor = 0; return; }
        stuckFor += Time.deltaTime;
        if (stuckFor < 4f) return;
        stuckFor = 0;
        var loop = FindObjectsOfType<AIWaypointsContainer>().FirstOrDefault(c => c != route && c.waypoints.Count > 2);
        if (loop == null) return;
        int i = loop.Nearest(transform.position);
        var here = loop.waypoints[i]; var next = loop.waypoints[(i + 1) % loop.waypoints.Count];
        if (here == null || next == null) return;
        var d = next.position - here.position;
        Debug.Log("[autopilot] towed back to the road");
        car.rigid.MovePosition(here.position + new Vector3(0, 0.4f, 0));
        car.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(d.X, d.Z));
        car.rigid.velocity = Vector3.Zero;
        car.rigid.angularVelocity = Vector3.Zero;
    }

    /// <summary>On a map with a road loop, the way to the goal follows the loop: a point two waypoints ahead, until the goal is near.</summary>
    Vector3 steerPoint(Vector3 target)
    {
        var self = transform.position;
        if (Vector3.Distance(self, target) < 30f) return target;
        var loop = FindObjectsOfType<AIWaypointsContainer>().FirstOrDefault(c => c != route && c.waypoints.Count > 2);
        if (loop == null) return target;
        int iCar = loop.Nearest(self), iGoal = loop.Nearest(target);
        if (iCar < 0 || iGoal < 0) return target;
        int n = loop.waypoints.Count;
        // two ahead, but not past the goal's waypoint
        int ahead = (iGoal - iCar + n) % n;
        if (ahead <= 1 || ahead > n - 2) return target;
        // off the road: back to the loop first
        var near = loop.waypoints[iCar];
        if (near != null && Vector3.Distance(near.position with { Y = self.Y }, self) > 12f) { bendSpeed = 40f; return near.position; }
        var wp = loop.waypoints[(iCar + Math.Min(2, ahead)) % n];
        // ease off before a bend of the loop
        bendSpeed = 130f;
        for (int k = 1; k <= 3; k++)
        {
            var a = loop.waypoints[(iCar + k) % n]; var b = loop.waypoints[(iCar + k + 1) % n]; var c = loop.waypoints[(iCar + k + 2) % n];
            if (a == null || b == null || c == null) continue;
            var u = b.position - a.position; var v = c.position - b.position; u.Y = v.Y = 0;
            float cos = Vector3.Dot(Vector3.Normalize(u), Vector3.Normalize(v));
            if (cos < 0.85f) bendSpeed = Math.Min(bendSpeed, 45f + 20f * k);
        }
        return wp != null ? wp.position : target;
    }

    /// <summary>
    /// The level's goal; in a race (where the goal is set once per gate created, so it names the last gate)
    /// the first gate still to pass, then the finish.
    /// </summary>
    public Vector3 goalPoint()
    {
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
