/// <summary>
/// The map's roads as a graph: points every few metres along each road's centre line, linked along the road
/// and where roads cross or one ends on another. Contracts measure their runs on it and the testers'
/// autopilot finds its way through the streets with it.
/// </summary>
public sealed class RoadNetwork : Behaviour
{
    public List<Vector3> nodes = new();
    /// <summary>Links as pairs of node indices (each link both ways).</summary>
    public List<int> linkA = new(), linkB = new();

    List<(int to, float length)>[]? adjacency;

    List<(int to, float length)>[] links()
    {
        if (adjacency != null && adjacency.Length == nodes.Count) return adjacency;
        var adj = new List<(int, float)>[nodes.Count];
        for (int i = 0; i < adj.Length; i++) adj[i] = new();
        for (int k = 0; k < linkA.Count; k++)
        {
            int a = linkA[k], b = linkB[k];
            float d = Vector3.Distance(nodes[a], nodes[b]);
            adj[a].Add((b, d));
            adj[b].Add((a, d));
        }
        return adjacency = adj;
    }

    public int link(int a, int b)
    {
        if (a == b) return -1;
        linkA.Add(a); linkB.Add(b);
        adjacency = null;
        return linkA.Count - 1;
    }

    /// <summary>The node nearest a point (a point on a bridge takes the deck, not the road under it).</summary>
    public int nearest(Vector3 p)
    {
        int best = -1; float bd = float.MaxValue;
        for (int i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            float dx = n.X - p.X, dz = n.Z - p.Z, dy = n.Y - p.Y;
            float d = dx * dx + dz * dz + 4f * dy * dy;
            if (d < bd) { bd = d; best = i; }
        }
        return best;
    }

    /// <summary>Shortest distances along the roads from one node to every node (infinity where no road leads).</summary>
    public float[] distancesFrom(int start, int[]? previous = null)
    {
        var adj = links();
        var dist = new float[nodes.Count];
        Array.Fill(dist, float.PositiveInfinity);
        if (previous != null) Array.Fill(previous, -1);
        if (start < 0) return dist;
        dist[start] = 0;
        var queue = new PriorityQueue<int, float>();
        queue.Enqueue(start, 0);
        while (queue.TryDequeue(out int n, out float d))
        {
            if (d > dist[n]) continue;
            foreach (var (to, len) in adj[n])
            {
                float nd = d + len;
                if (nd >= dist[to]) continue;
                dist[to] = nd;
                if (previous != null) previous[to] = n;
                queue.Enqueue(to, nd);
            }
        }
        return dist;
    }

    /// <summary>Distance along the roads between two points, with the stretches from each point to its road; infinity if no road joins them.</summary>
    public float distance(Vector3 from, Vector3 to)
    {
        int a = nearest(from), b = nearest(to);
        if (a < 0 || b < 0) return float.PositiveInfinity;
        return flat(from, nodes[a]) + distancesFrom(a)[b] + flat(nodes[b], to);
    }

    /// <summary>The road points from the one nearest <paramref name="from"/> to the one nearest <paramref name="to"/>, then <paramref name="to"/> itself; null if no road joins them.</summary>
    public List<Vector3>? path(Vector3 from, Vector3 to)
    {
        int a = nearest(from), b = nearest(to);
        if (a < 0 || b < 0) return null;
        var prev = new int[nodes.Count];
        var dist = distancesFrom(a, prev);
        if (float.IsPositiveInfinity(dist[b])) return null;
        var way = new List<Vector3>();
        for (int n = b; n >= 0; n = prev[n])
        {
            // the two ends of a junction share a place: one point there, so bends keep their true radius
            if (way.Count > 0 && flat(way[^1], nodes[n]) < 0.5f) continue;
            way.Add(nodes[n]);
        }
        way.Reverse();
        if (flat(way[^1], to) > 0.5f) way.Add(to);
        return way;
    }

    static float flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}

public sealed partial class MapKit
{
    /// <summary>Spacing of the network's points along a road, metres.</summary>
    public const float NetworkStep = 10f;

    /// <summary>
    /// The road graph of everything built so far, on the map's root. Roads join where their centre lines
    /// cross at the same height (a bridge over a road does not) and where one ends on or near another.
    /// </summary>
    public RoadNetwork BuildRoadNetwork()
    {
        var net = root.GetComponent<RoadNetwork>() ?? root.AddComponent<RoadNetwork>();
        net.nodes.Clear(); net.linkA.Clear(); net.linkB.Clear();
        // per road: the distances along it where a point must sit, and which other road joins there
        var stops = roads.Select(_ => new List<(float at, int key)>()).ToArray();
        int junctions = 0;
        var joinNodes = new Dictionary<int, List<(int road, float at)>>();
        void join(int ra, float da, int rb, float db)
        {
            int key = junctions++;
            stops[ra].Add((da, key)); stops[rb].Add((db, key));
        }
        for (int i = 0; i < roads.Count; i++)
            for (int j = i + 1; j < roads.Count; j++)
            {
                Road a = roads[i], b = roads[j];
                // crossings of the centre lines
                for (int s = 1; s < a.points.Length; s++)
                    for (int t = 1; t < b.points.Length; t++)
                    {
                        if (!SegmentsCross(a.points[s - 1], a.points[s], b.points[t - 1], b.points[t], out float fa, out float fb)) continue;
                        float da = a.lengths[s - 1] + fa * (a.lengths[s] - a.lengths[s - 1]);
                        float db = b.lengths[t - 1] + fb * (b.lengths[t] - b.lengths[t - 1]);
                        var p = At(a, da).p;
                        if (MathF.Abs(RoadY(a, p) - RoadY(b, p)) > 1.5f) continue;
                        join(i, da, j, db);
                    }
                // an end of one road on (or just short of) the other
                foreach (var (end, other, endIdx, otherIdx) in new[] { (a, b, i, j), (b, a, j, i) })
                    foreach (float dEnd in new[] { 0f, Length(end) })
                    {
                        var p = At(end, dEnd).p;
                        var (dOn, gap) = Project(other, p);
                        if (gap > other.width / 2 + end.width / 2 + 2f) continue;
                        var q = At(other, dOn).p;
                        // a ramp up to a deck may start a little above the road it leaves
                        if (MathF.Abs(RoadY(end, p) - RoadY(other, q)) > 3f) continue;
                        join(endIdx, dEnd, otherIdx, dOn);
                    }
            }

        var keyNodes = new Dictionary<int, List<int>>();
        for (int r = 0; r < roads.Count; r++)
        {
            var road = roads[r];
            float len = Length(road);
            var at = new List<(float d, int key)>();
            int count = Math.Max(1, (int)MathF.Ceiling(len / NetworkStep));
            for (int k = 0; k <= count; k++) at.Add((len * k / count, -1));
            at.AddRange(stops[r]);
            at.Sort((x, y) => x.d.CompareTo(y.d));
            int prev = -1; float prevD = -1;
            foreach (var (d, key) in at)
            {
                int n;
                if (prev >= 0 && d - prevD < 0.5f) n = prev;
                else
                {
                    var p = At(road, d).p;
                    n = net.nodes.Count;
                    net.nodes.Add(V(p, RoadY(road, p) + 0.3f));
                    if (prev >= 0) net.link(prev, n);
                    prev = n; prevD = d;
                }
                if (key >= 0)
                {
                    if (!keyNodes.TryGetValue(key, out var l)) keyNodes[key] = l = new();
                    l.Add(n);
                }
            }
        }
        foreach (var l in keyNodes.Values)
            for (int k = 1; k < l.Count; k++) net.link(l[0], l[k]);
        return net;
    }

    /// <summary>Distance along the road of the centre-line point nearest <paramref name="p"/>, and how far off it is.</summary>
    static (float at, float gap) Project(Road r, Vector2 p)
    {
        float bestAt = 0, bestGap = float.MaxValue;
        for (int i = 1; i < r.points.Length; i++)
        {
            var a = r.points[i - 1]; var ab = r.points[i] - a;
            float l2 = ab.LengthSquared();
            float f = l2 < 1e-8f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / l2, 0, 1);
            float gap = Vector2.Distance(p, a + ab * f);
            if (gap < bestGap) { bestGap = gap; bestAt = r.lengths[i - 1] + f * (r.lengths[i] - r.lengths[i - 1]); }
        }
        return (bestAt, bestGap);
    }

    static bool SegmentsCross(Vector2 p, Vector2 p2, Vector2 q, Vector2 q2, out float t, out float u)
    {
        t = u = 0;
        var r = p2 - p; var s = q2 - q;
        float den = r.X * s.Y - r.Y * s.X;
        if (MathF.Abs(den) < 1e-8f) return false;
        var qp = q - p;
        t = (qp.X * s.Y - qp.Y * s.X) / den;
        u = (qp.X * r.Y - qp.Y * r.X) / den;
        return t >= 0 && t <= 1 && u >= 0 && u <= 1;
    }
}
