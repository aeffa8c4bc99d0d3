using System.Numerics;
using Varnok.Platform.Vehicles;

namespace Varnok.Platform.Traffic;

/// <summary>
/// Traffic on a closed road loop (a city's route): cars of the traffic kinds spread evenly along the loop,
/// each driven by the vehicle package's AI round it at town speed, none placed near the player.
/// </summary>
public sealed class RouteTraffic : Behaviour
{
    public AIWaypointsContainer? route;
    public int count = 8;
    public float maxKmh = 50f;
    /// <summary>No car is placed closer than this to <see cref="player"/>.</summary>
    public float clearance = 35f;
    public Transform? player;
    public int seed = 1;
    public readonly List<CarController> cars = new();

    public override void Start() => Spawn();

    public void Spawn()
    {
        if (route == null || route.waypoints.Count < 4 || count <= 0) return;
        var rng = new Random(seed);
        var kinds = TrafficHooks.kinds;
        int n = route.waypoints.Count;
        float step = n / (float)count;
        for (int i = 0; i < count; i++)
        {
            int at = (int)(i * step) % n;
            // slide along the loop until clear of the player
            for (int tries = 0; tries < n && player != null && Vector3.Distance(route.waypoints[at].position, player.position) < clearance; tries++) at = (at + 1) % n;
            var here = route.waypoints[at].position;
            var next = route.waypoints[(at + 1) % n].position;
            var fwd = next - here; fwd.Y = 0;
            var rot = fwd.LengthSquared() > 1e-4f ? Quat.LookRotation(Vector3.Normalize(fwd), Vector3.UnitY) : Quaternion.Identity;
            string kind = kinds[rng.Next(Math.Min(3, kinds.Length))];
            var prefab = Resources.Load<Prefab>(TrafficHooks.trafficTemplate(kind));
            if (prefab == null) continue;
            var go = prefab.Create(here + new Vector3(0, 0.3f, 0), rot, transform);
            TrafficHooks.dressCar?.Invoke(go, rng.Next());
            var car = go.GetComponent<CarController>();
            var ai = go.GetComponent<AICarController>() ?? go.AddComponent<AICarController>();
            if (car == null) { Destroy(go); continue; }
            car.externalController = true;
            ai.carController = car;
            ai.waypointsContainer = route;
            ai.aiType = AIType.FollowWaypoints;
            ai.limitSpeed = true;
            ai.maximumSpeed = maxKmh * (0.85f + 0.3f * (float)rng.NextDouble());
            ai.currentWaypoint = (at + 1) % n;
            ai.enabled = true;
            var fx = go.GetComponent<CarEffects>();
            if (fx != null) { fx.smoke = false; fx.skidMarks = false; }
            cars.Add(car);
        }
    }
}
