/// <summary>
/// The map's roads as a graph for the police: points along every road's centre line, joined along the
/// road and to the points of other roads where they meet. Shortest ways by distance (Dijkstra).
/// </summary>
public sealed class RoadGraph
{
    public readonly List<Vector3> nodes = new();
    public readonly List<List<int>> links = new();

    /// <summary>Points of two roads this close are one crossing.</summary>
    const float JoinDistance = 11f;
    const float Cell = 24f;

    static RoadGraph? cached;
    static MapAnchors? cachedFor;

    internal static void ResetStatics() { cached = null; cachedFor = null; }

    /// <summary>The graph of the loaded map (built once per map), or null on a map without roads.</summary>
    public static RoadGraph? current()
    {
        if (cached != null && cachedFor != null) return cached;
        var anchors = EngineObject.FindObjectsOfType<MapAnchors>().FirstOrDefault(a => a.roadLines.Count > 0);
        if (anchors == null) return null;
        cachedFor = anchors;
        cached = new RoadGraph(anchors.roadLines);
        return cached;
    }

    public RoadGraph(IEnumerable<Vector3[]> lines)
    {
        var lineOf = new List<int>();
        int li = 0;
        foreach (var line in lines)
        {
            for (int k = 0; k < line.Length; k++)
            {
                nodes.Add(line[k]);
                links.Add(new List<int>());
                lineOf.Add(li);
                if (k > 0) link(nodes.Count - 2, nodes.Count - 1);
            }
            li++;
        }
        var grid = new Dictionary<(int, int), List<int>>();
        for (int i = 0; i < nodes.Count; i++)
        {
            var key = cell(nodes[i]);
            if (!grid.TryGetValue(key, out var list)) grid[key] = list = new List<int>();
            list.Add(i);
        }
        for (int i = 0; i < nodes.Count; i++)
        {
            var (cx, cz) = cell(nodes[i]);
            for (int dx = -1; dx <= 1; dx++)
                for (int dz = -1; dz <= 1; dz++)
                {
                    if (!grid.TryGetValue((cx + dx, cz + dz), out var list)) continue;
                    foreach (int j in list)
                        if (j > i && lineOf[j] != lineOf[i] && flat(nodes[i], nodes[j]) < JoinDistance && MathF.Abs(nodes[i].Y - nodes[j].Y) < 3f)
                            link(i, j);
                }
        }
    }

    static (int, int) cell(Vector3 p) => ((int)MathF.Floor(p.X / Cell), (int)MathF.Floor(p.Z / Cell));

    void link(int a, int b)
    {
        if (!links[a].Contains(b)) links[a].Add(b);
        if (!links[b].Contains(a)) links[b].Add(a);
    }

    public static float flat(Vector3 a, Vector3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));

    public int nearest(Vector3 p)
    {
        int best = -1; float bd = float.MaxValue;
        for (int i = 0; i < nodes.Count; i++)
        {
            float d = (nodes[i].X - p.X) * (nodes[i].X - p.X) + (nodes[i].Z - p.Z) * (nodes[i].Z - p.Z) + 4f * (nodes[i].Y - p.Y) * (nodes[i].Y - p.Y);
            if (d < bd) { bd = d; best = i; }
        }
        return best;
    }

    /// <summary>The nodes of the shortest way from one node to another (both included); empty when there is none.</summary>
    public List<int> path(int from, int to)
    {
        var result = new List<int>();
        if (from < 0 || to < 0) return result;
        var dist = new float[nodes.Count];
        var prev = new int[nodes.Count];
        Array.Fill(dist, float.MaxValue);
        Array.Fill(prev, -1);
        var open = new PriorityQueue<int, float>();
        dist[from] = 0;
        open.Enqueue(from, 0);
        while (open.TryDequeue(out int n, out float d))
        {
            if (n == to) break;
            if (d > dist[n]) continue;
            foreach (int m in links[n])
            {
                float nd = d + flat(nodes[n], nodes[m]);
                if (nd >= dist[m]) continue;
                dist[m] = nd; prev[m] = n;
                open.Enqueue(m, nd);
            }
        }
        if (dist[to] == float.MaxValue) return result;
        for (int n = to; n >= 0; n = prev[n]) result.Add(n);
        result.Reverse();
        return result;
    }

    /// <summary>
    /// Where a car at <paramref name="from"/> heading <paramref name="heading"/> will be after about
    /// <paramref name="distance"/> metres if it keeps to the road: at each crossing the most nearly straight way on.
    /// </summary>
    public int ahead(int from, Vector3 heading, float distance)
    {
        if (from < 0) return from;
        heading.Y = 0;
        if (heading.LengthSquared() < 1e-4f) return from;
        heading = Vector3.Normalize(heading);
        int at = from, came = -1;
        float run = 0;
        for (int steps = 0; steps < 200 && run < distance; steps++)
        {
            int next = -1; float bestDot = 0.2f;
            foreach (int m in links[at])
            {
                if (m == came) continue;
                var d = nodes[m] - nodes[at]; d.Y = 0;
                if (d.LengthSquared() < 1e-4f) continue;
                float dot = Vector3.Dot(Vector3.Normalize(d), heading);
                if (dot > bestDot) { bestDot = dot; next = m; }
            }
            if (next < 0) break;
            var step = nodes[next] - nodes[at]; step.Y = 0;
            run += step.Length();
            heading = Vector3.Normalize(step);
            came = at; at = next;
        }
        return at;
    }
}
