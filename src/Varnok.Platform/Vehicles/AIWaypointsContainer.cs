using System.Numerics;
namespace Varnok.Platform.Vehicles;

/// <summary>A route of waypoints and the object AI cars chase (the player's car, for the police).</summary>
public sealed class AIWaypointsContainer : Behaviour
{
    public List<Transform> waypoints = new();
    /// <summary>What chasing AI cars drive at; none means they follow the waypoints.</summary>
    public Transform? target;

    /// <summary>Takes every child as a waypoint, in order, when none were given.</summary>
    public override void Awake()
    {
        if (waypoints.Count == 0) foreach (var c in transform) waypoints.Add(c);
    }

    public int Nearest(Vector3 p)
    {
        int best = -1; float bd = float.MaxValue;
        for (int i = 0; i < waypoints.Count; i++)
        {
            if (waypoints[i] == null) continue;
            float d = (waypoints[i].position - p).LengthSquared();
            if (d < bd) { bd = d; best = i; }
        }
        return best;
    }
}
