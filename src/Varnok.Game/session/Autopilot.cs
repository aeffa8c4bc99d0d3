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
        ai.maximumSpeed = 110f;
        Update();
    }

    public override void Update()
    {
        if (goal == null || ai == null) return;
        var target = goalPoint();
        goal.position = target;
        // slow down towards a goal to stop on it (parking bays)
        float d = Vector3.Distance(transform.position, target);
        ai.maximumSpeed = CourseRules.currentLevelType() == LevelType.Parking ? Math.Clamp(d * 3f, 2f, 90f) : 130f;
        // no driving before the start countdown or after the end
        ai.enabled = !MobileControls.locked && (GameManager.Instance.gameType != Enums.GameType.Levels || GameManager.Instance.levelTimerStart);
    }

    /// <summary>
    /// The level's goal; when it sits on a checkpoint already passed (a race sets it once per checkpoint
    /// created), the nearest checkpoint still to pass, then the finish.
    /// </summary>
    public Vector3 goalPoint()
    {
        var levels = LevelsManagerScript.instance;
        var g = levels.goalPosition;
        var open = FindObjectsOfType<CheckpointScript>().Where(c => !c.passed && c.gameObject.activeInHierarchy).ToList();
        var self = transform.position;
        if (open.Count > 0)
        {
            var onGoal = open.FirstOrDefault(c => Vector3.Distance(c.transform.position + new Vector3(0, -2.5f, 0), g) < 0.5f);
            var pick = onGoal ?? open.OrderBy(c => Vector3.DistanceSquared(c.transform.position, self)).First();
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
