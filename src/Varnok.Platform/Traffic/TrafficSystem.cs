using System.Numerics;
using Varnok.Platform.Physics;

namespace Varnok.Platform.Traffic;

/// <summary>
/// Spawns, drives and drops the traffic: cars keep to lanes at speeds by kind, brake for what is ahead,
/// change lanes with their indicators on, and grow denser with the distance run. Driving happens per frame
/// so the kinematic cars move smoothly between physics steps.
/// </summary>
public sealed class TrafficSystem : Behaviour
{
    public HighwayLayout layout = new();
    /// <summary>Whether the left carriageway runs against +Z.</summary>
    public bool oncomingLeft;
    /// <summary>Cars kept within this much ahead of and behind the player.</summary>
    public float ahead = 520f, behind = 90f;
    /// <summary>Car count at the start and the most there may be.</summary>
    public int startCars = 24, maxCars = 60;
    /// <summary>Distance (m) over which the count rises from start to max.</summary>
    public float rampDistance = 6000f;
    /// <summary>Distance run (m), which sets the density.</summary>
    public float distance;
    public int seed = 1;
    /// <summary>The player's car (traffic brakes for it too), or null.</summary>
    public Transform? player;
    public float playerSpeed;

    public readonly List<TrafficCar> cars = new();
    readonly Dictionary<string, Stack<TrafficCar>> pool = new();
    Random rng = new(1);
    Transform? holder;

    public override void Awake()
    {
        rng = new Random(seed);
        holder = new GameObject("Traffic", transform).transform;
    }

    /// <summary>How many cars the road should hold at a distance.</summary>
    public int WantedCount(float atDistance) => Math.Min(maxCars, startCars + (int)((maxCars - startCars) * Math.Clamp(atDistance / rampDistance, 0, 1)));

    /// <summary>Cruise speed by kind, km/h (a little spread per car).</summary>
    public static float CruiseKmh(string kind) => kind switch
    {
        "bus" => 58f,
        "truck" => 56f,
        "van" => 66f,
        "saloon" => 78f,
        _ => 72f,
    };

    int oncomingDir(int lane) => oncomingLeft && layout.IsLeftCarriageway(lane) ? -1 : 1;

    public override void Update()
    {
        float dt = Time.deltaTime;
        if (dt <= 0 || player == null) return;
        float pz = player.position.Z;
        // drop what is out of reach, wrecks once well behind
        for (int i = cars.Count - 1; i >= 0; i--)
        {
            var c = cars[i];
            if (c == null) { cars.RemoveAt(i); continue; }
            float z = c.transform.position.Z;
            if (z < pz - behind - (c.wrecked ? 150 : 0) || z > pz + ahead + 200) Drop(i);
        }
        int want = WantedCount(distance);
        for (int tries = 0; cars.Count < want && tries < 4; tries++) TrySpawn(pz, initial: false);
        foreach (var c in cars) if (!c.wrecked) Drive(c, dt);
        foreach (var c in cars) c.UpdateLamps(dt);
    }

    /// <summary>Fills the road at once (the start of a run), spread over the whole reach.</summary>
    public void Populate(float pz)
    {
        int want = WantedCount(distance);
        for (int tries = 0; cars.Count < want && tries < want * 4; tries++) TrySpawn(pz, initial: true);
    }

    void TrySpawn(float pz, bool initial)
    {
        int lane = rng.Next(layout.laneCount);
        int dir = oncomingDir(lane);
        float z;
        if (initial) z = pz + 40 + (float)rng.NextDouble() * (ahead - 40);
        // new cars appear out at the edge of view: ahead for all; oncoming ones always come from ahead
        else z = pz + ahead - (float)rng.NextDouble() * 120f;
        // a slower same-way car appears ahead; a faster one could come from behind, but it would run through the player
        float x = layout.LaneX(lane);
        foreach (var o in cars)
        {
            if (MathF.Abs(o.x - x) < layout.laneWidth * 0.9f && MathF.Abs(o.transform.position.Z - z) < 22f + o.length) return;
        }
        string kind = PickKind();
        var car = Take(kind);
        if (car == null) return;
        car.carKind = kind;
        car.lane = car.fromLane = lane;
        car.dir = dir;
        car.x = x;
        float kmh = CruiseKmh(kind) * (0.9f + 0.2f * (float)rng.NextDouble());
        // the outer lanes are the slow ones
        int fromMedian = layout.IsLeftCarriageway(lane) ? layout.lanesPerSide - 1 - lane : lane - layout.lanesPerSide;
        kmh -= fromMedian * 5f;
        car.cruise = car.speed = kmh / 3.6f;
        car.nextLaneThought = 3f + (float)rng.NextDouble() * 8f;
        car.transform.SetPositionAndRotation(new Vector3(x, 0.02f, z), dir > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        car.gameObject.SetActive(true);
        cars.Add(car);
    }

    string PickKind()
    {
        var kinds = TrafficHooks.kinds;
        // earlier kinds are the common ones: weights 5, 4, 3, 2, 1 ...
        int total = 0;
        for (int i = 0; i < kinds.Length; i++) total += kinds.Length - i;
        int r = rng.Next(total);
        for (int i = 0; i < kinds.Length; i++) { r -= kinds.Length - i; if (r < 0) return kinds[i]; }
        return kinds[0];
    }

    TrafficCar? Take(string kind)
    {
        if (pool.TryGetValue(kind, out var st) && st.Count > 0)
        {
            var pooled = st.Pop();
            pooled.Prepare();
            return pooled;
        }
        var prefab = Resources.Load<Prefab>(TrafficHooks.trafficTemplate(kind));
        if (prefab == null) return null;
        var go = prefab.Create(new Vector3(0, -100, 0), Quaternion.Identity, holder);
        go.SetActive(false);
        TrafficHooks.dressCar?.Invoke(go, rng.Next());
        var car = go.GetComponent<TrafficCar>() ?? go.AddComponent<TrafficCar>();
        go.SetActive(true);
        car.Prepare();
        return car;
    }

    void Drop(int i)
    {
        var c = cars[i];
        cars.RemoveAt(i);
        if (c.wrecked) { Destroy(c.gameObject); return; }
        c.gameObject.SetActive(false);
        if (!pool.TryGetValue(c.carKind, out var st)) pool[c.carKind] = st = new Stack<TrafficCar>();
        st.Push(c);
    }

    /// <summary>Distance from this car's front to the back of the nearest thing ahead in the lanes it uses; +∞ for none.</summary>
    float GapAhead(TrafficCar c, out float leaderSpeed)
    {
        float z = c.transform.position.Z, best = float.PositiveInfinity;
        leaderSpeed = c.cruise;
        float laneA = layout.LaneX(c.lane), laneB = layout.LaneX(c.fromLane);
        bool InPath(float ox, float ohw) => MathF.Abs(ox - laneA) < ohw + c.halfWidth + 0.3f || (c.changingLane && MathF.Abs(ox - laneB) < ohw + c.halfWidth + 0.3f);
        foreach (var o in cars)
        {
            if (o == c) continue;
            float oz = o.transform.position.Z;
            float d = (oz - z) * c.dir - (o.length + c.length) / 2;
            if (d < -1f || d >= best) continue;
            float ox = o.wrecked ? o.transform.position.X : o.x;
            if (!InPath(ox, o.halfWidth)) continue;
            best = d;
            leaderSpeed = o.wrecked ? 0 : o.dir == c.dir ? o.speed : 0;
        }
        if (player != null)
        {
            var p = player.position;
            float d = (p.Z - z) * c.dir - (4.6f + c.length) / 2;
            if (d > -1f && d < best && InPath(p.X, 1f)) { best = d; leaderSpeed = c.dir > 0 ? Math.Max(0, playerSpeed) : 0; }
        }
        return best;
    }

    bool LaneFree(TrafficCar c, int lane)
    {
        float z = c.transform.position.Z, x = layout.LaneX(lane);
        foreach (var o in cars)
        {
            if (o == c) continue;
            float ox = o.wrecked ? o.transform.position.X : o.x;
            if (MathF.Abs(ox - x) > layout.laneWidth * 0.8f && !(o.changingLane && o.lane == lane)) continue;
            float rel = (o.transform.position.Z - z) * c.dir;
            if (rel > -18f && rel < 30f) return false;
        }
        if (player != null && MathF.Abs(player.position.X - x) < layout.laneWidth * 0.8f)
        {
            float rel = (player.position.Z - z) * c.dir;
            if (rel > -25f && rel < 25f) return false;
        }
        return true;
    }

    void Drive(TrafficCar c, float dt)
    {
        float gap = GapAhead(c, out float leaderSpeed);
        // keep a time gap of about 1.4 s plus a car length's margin
        float safe = c.speed * 1.4f + 7f;
        float wanted = c.cruise;
        if (gap < safe) wanted = Math.Min(wanted, leaderSpeed + (gap - 5f) * 0.35f);
        if (gap < 3f) wanted = 0;
        wanted = Math.Max(0, wanted);
        float accel = wanted > c.speed ? 2.5f : (gap < safe * 0.5f ? 9f : 5f);
        c.braking = wanted < c.speed - 0.5f;
        c.speed = Mathf.MoveTowards(c.speed, wanted, accel * dt);

        // lane changes: think now and then; a car held up by a slower one looks for a free neighbour lane
        c.nextLaneThought -= dt;
        if (!c.changingLane && c.nextLaneThought <= 0)
        {
            c.nextLaneThought = 4f + (float)rng.NextDouble() * 9f;
            bool heldUp = gap < safe * 1.5f && leaderSpeed < c.cruise - 2f;
            if (heldUp || rng.Next(5) == 0)
            {
                int side = rng.Next(2) == 0 ? -1 : 1;
                foreach (int target in new[] { c.lane + side, c.lane - side })
                {
                    if (target < 0 || target >= layout.laneCount || !layout.Neighbours(c.lane, target)) continue;
                    if (!LaneFree(c, target)) continue;
                    c.fromLane = c.lane; c.lane = target; c.signalFor = 1.2f; c.laneProgress = 0f;
                    break;
                }
            }
        }
        float yaw = c.dir > 0 ? 0 : MathF.PI;
        if (c.signalFor > 0) c.signalFor -= dt;
        else if (c.laneProgress < 1f)
        {
            c.laneProgress = Math.Min(1f, c.laneProgress + dt / 2.8f);
            float t = c.laneProgress, s = t * t * (3 - 2 * t);
            float x0 = layout.LaneX(c.fromLane), x1 = layout.LaneX(c.lane);
            float nx = x0 + (x1 - x0) * s;
            float vx = (nx - c.x) / dt;
            c.x = nx;
            yaw += MathF.Atan2(vx, Math.Max(1f, c.speed)) * c.dir;
            if (c.laneProgress >= 1f) c.fromLane = c.lane;
        }
        else c.x = layout.LaneX(c.lane);
        var pos = c.transform.position;
        pos.X = c.x; pos.Y = 0.02f;
        pos.Z += c.dir * c.speed * dt;
        c.transform.SetPositionAndRotation(pos, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
    }

    /// <summary>The car whose body <paramref name="collider"/> belongs to, if it is traffic.</summary>
    public static TrafficCar? Of(Collider? collider)
    {
        if (collider == null) return null;
        var rb = collider.attachedRigidbody;
        return rb != null ? rb.GetComponent<TrafficCar>() : collider.GetComponentInParent<TrafficCar>();
    }
}
