using Varnok.Platform.Rendering;

/// <summary>Where police cars join a pursuit: a free police position (no car within 6 m), out of the player's sight where one is.</summary>
public static class PoliceSpawnPoints
{
    public const float FreeRadius = 6f;

    /// <summary>No car (police or player) within 6 m of the point, other than <paramref name="except"/>.</summary>
    public static bool isFree(Vector3 at, Transform? except = null)
    {
        foreach (var tag in new[] { "Police", "Player" })
            foreach (var g in GameObject.FindGameObjectsWithTag(tag))
            {
                if (except != null && g.transform.root == except) continue;
                if (g.GetComponent<Varnok.Platform.Vehicles.CarController>() == null) continue;
                if (Vector3.Distance(g.transform.position, at) < FreeRadius) return false;
            }
        return true;
    }

    /// <summary>In the view of the camera that shows the drive, within 300 m and not behind a building.</summary>
    public static bool inSight(Vector3 at)
    {
        var cam = Camera.main;
        if (cam == null) return false;
        var eye = cam.transform.position;
        var to = at + new Vector3(0, 1f, 0) - eye;
        float dist = to.Length();
        if (dist < 1f) return true;
        if (dist > 300f) return false;
        var dir = to / dist;
        // the vertical field of view with a wide screen's horizontal spread and a margin
        float half = Math.Min(cam.fieldOfView * 0.9f, 80f) * Mathf.Deg2Rad;
        if (Vector3.Dot(dir, cam.transform.forward) < MathF.Cos(half)) return false;
        int mask = ~((1 << GameLayers.Car) | (1 << 2));
        return !Physics.Raycast(eye, dir, out var hit, dist - 2f, mask, QueryTriggerInteraction.Ignore) || hit.distance > dist - 4f;
    }

    /// <summary>
    /// A free position of the map's police positions. The opening car takes the free one nearest the
    /// player but at least 25 m off (the camera shows it before the start); later cars the nearest one
    /// out of sight at least 40 m off, else any free one. Null when every position is taken.
    /// </summary>
    public static Transform? pick(Transform holder, Vector3 player, bool opening)
    {
        var free = new List<Transform>();
        foreach (Transform t in holder) if (isFree(t.position)) free.Add(t);
        if (free.Count == 0) return null;
        float dist(Transform t) => RoadGraph.flat(t.position, player);
        if (opening)
            return free.Where(t => dist(t) >= 25f).OrderBy(dist).FirstOrDefault() ?? free.OrderBy(dist).First();
        return free.Where(t => dist(t) >= 40f && !inSight(t.position)).OrderBy(dist).FirstOrDefault()
            ?? free.Where(t => !inSight(t.position)).OrderBy(dist).FirstOrDefault()
            ?? free.OrderByDescending(dist).First();
    }
}
