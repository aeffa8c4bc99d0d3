using Varnok.Contracts;
using Varnok.Platform.Vehicles;

/// <summary>The autopilot's way to a contract's destination: the shortest way along the map's roads.</summary>
public partial class Autopilot
{
    List<Vector3>? way;
    Vector3 wayGoal;
    int wayAt;
    RoadNetwork? network;

    /// <summary>The destination of the contract running in free ride, or null.</summary>
    public static Vector3? contractGoal()
    {
        if (GameManager.Instance.gameType != Enums.GameType.Local) return null;
        var data = Resources.Load<ContractsDataScript>(ContractsContent.ContractsDataPath);
        var c = data?.currentContract;
        if (c?.destination == null || data!.paidReward != null) return null;
        return c.destination.transform.position;
    }

    /// <summary>Steer point, pace and distance left along the roads to <paramref name="target"/>; null on a map without a road network.</summary>
    (Vector3 steer, float pace, float remaining)? planOnRoads(Vector3 target)
    {
        if (network == null) network = FindObjectOfType<RoadNetwork>();
        if (network == null) return null;
        var self = transform.position;
        if (way == null || flat(wayGoal, target) > 2f || flat(way[Math.Min(wayAt, way.Count - 1)], self) > 20f)
        {
            way = network.path(self, target);
            wayGoal = target;
            wayAt = 0;
            if (way == null) return null;
        }
        // the nearest point a little way ahead; points behind the car are passed
        int best = wayAt; float bd = float.MaxValue;
        for (int i = wayAt; i < Math.Min(way.Count, wayAt + 8); i++)
        {
            float d = flat(way[i], self);
            if (d < bd) { bd = d; best = i; }
        }
        wayAt = best;
        if (wayAt + 1 < way.Count && Vector3.Dot(way[wayAt + 1] - way[wayAt], self - way[wayAt]) > 0) wayAt++;
        float remaining = flat(self, way[wayAt]);
        for (int i = wayAt; i + 1 < way.Count; i++) remaining += flat(way[i], way[i + 1]);
        var steer = way[Math.Min(way.Count - 1, wayAt + 1)];
        if (flat(steer, self) < 6f && wayAt + 2 < way.Count) steer = way[wayAt + 2];
        return (steer, paceAlongWay(self), remaining);
    }

    /// <summary>As <see cref="paceAhead"/>, over the points of the way; slows to arrive.</summary>
    float paceAlongWay(Vector3 self)
    {
        const float g = 9.81f;
        var w = way!;
        float best = topSpeed / 3.6f, d = 0;
        var prev = self;
        float reach = best * best / (2f * brakeGrip * g) + 30f;
        for (int k = wayAt; k < w.Count && d < reach; k++)
        {
            d += flat(prev, w[k]);
            prev = w[k];
            // the way's end is a stop
            float vBend = k == w.Count - 1 ? 4f : k == 0 ? float.MaxValue : MathF.Sqrt(cornerGrip * g * circumradius(w[k - 1], w[k], w[k + 1]));
            best = Math.Min(best, MathF.Sqrt(vBend * vBend + 2f * brakeGrip * g * d));
        }
        return Math.Max(best * 3.6f, 20f);
    }

    /// <summary>A stuck car on its way is towed to the next point of the way, facing along it.</summary>
    bool towAlongWay(CarController car)
    {
        if (way == null || contractGoal() == null || way.Count < 2) return false;
        int at = Math.Min(wayAt + 1, way.Count - 2);
        var dir = way[at + 1] - way[at];
        Debug.Log($"[autopilot] towed along the way from {car.transform.position.X:0} {car.transform.position.Z:0} at {car.speed:0} km/h");
        car.rigid.MovePosition(way[at] + new Vector3(0, 0.4f, 0));
        car.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
        car.rigid.velocity = Vector3.Zero;
        car.rigid.angularVelocity = Vector3.Zero;
        wayAt = at;
        return true;
    }
}
