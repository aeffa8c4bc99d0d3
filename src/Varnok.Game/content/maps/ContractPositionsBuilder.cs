/*
 * Turns each contract anchor of a map into a working position and links the positions by
 * contracts. Build makes three passes: it gives each anchor a trigger, a marker and a script,
 * measures the road distance between the positions, then chooses destinations and prices them
 * through Fit. The passes stay apart because a contract holds another position's script and needs
 * its distance first. Roads and contract anchors must exist beforehand, which is why
 * MapKit.PlaceCityMarkers calls Build as its last step.
 */
using Varnok.Contracts;
using Varnok.Platform.Rendering;

/// <summary>
/// Makes the map's contract anchors into contract positions: a trigger zone, a glowing ring with a beam of
/// light, and two to four contracts to other positions whose money and times follow the road distance.
/// </summary>
public static class ContractPositionsBuilder
{
    /// <summary>Radius of a position's zone and ring, metres.</summary>
    public const float ZoneRadius = 5f;
    /// <summary>The pace a best time asks for through the streets, m/s, and the start-up it allows, s.</summary>
    public const float BestPace = 11f, StartAllowance = 20f;
    public static readonly Color Glow = new(0.25f, 1f, 0.55f);

    public static List<ContractPositionScript> Build(MapKit k, MapAnchors anchors)
    {
        var net = k.BuildRoadNetwork();
        var ring = new MeshBuilder().AddDisk(Vector3.Zero, ZoneRadius, Vector3.UnitY, 64, ZoneRadius - 0.45f).ToMesh(name: "Contract ring");
        var halo = new MeshBuilder().AddDisk(Vector3.Zero, ZoneRadius - 0.45f, Vector3.UnitY, 64).ToMesh(name: "Contract halo");
        var beam = Shapes.Beam(ZoneRadius - 0.2f, ZoneRadius - 0.2f, 7f, 48);
        var ringMat = GlowMaterial("Contract ring", Glow, BlendMode.Opaque);
        var haloMat = GlowMaterial("Contract halo", new Color(Glow.r, Glow.g, Glow.b, 0.18f), BlendMode.Additive);
        var beamMat = GlowMaterial("Contract beam", new Color(Glow.r, Glow.g, Glow.b, 0.3f), BlendMode.Additive);

        var positions = new List<ContractPositionScript>();
        foreach (var t in anchors.contractPositions)
        {
            var go = t.gameObject;
            var zone = go.AddComponent<BoxCollider>();
            zone.isTrigger = true;
            // The box is 10 m by 4 m by 10 m; lifting its centre by 2 m, half its height, makes it
            // stand on the anchor instead of being half buried.
            zone.size = new Vector3(ZoneRadius * 2, 4f, ZoneRadius * 2);
            zone.center = new Vector3(0, 2f, 0);
            var marker = new GameObject("Marker", t);
            marker.transform.localPosition = new Vector3(0, 0.04f, 0);
            MeshRenderer.Attach(marker, ring, ringMat).castShadows = false;
            Part("Halo", marker.transform, halo, haloMat, 0.01f);
            Part("Beam", marker.transform, beam, beamMat, 0f);
            positions.Add(go.AddComponent<ContractPositionScript>());
        }

        int n = positions.Count;
        var nodes = positions.Select(p => net.nearest(p.transform.position)).ToArray();
        // road[i, j] adds three legs: across to the network node nearest i, along the network, and
        // from the node nearest j across to j. An unreachable pair comes out non-finite and is
        // filtered out below.
        var road = new float[n, n];
        for (int i = 0; i < n; i++)
        {
            var dist = net.distancesFrom(nodes[i]);
            for (int j = 0; j < n; j++)
                road[i, j] = flat(positions[i].transform.position, net.nodes[nodes[i]]) + dist[nodes[j]] + flat(net.nodes[nodes[j]], positions[j].transform.position);
        }
        for (int i = 0; i < n; i++)
        {
            var others = Enumerable.Range(0, n).Where(j => j != i && float.IsFinite(road[i, j])).OrderBy(j => road[i, j]).ToList();
            // The wanted number cycles 2, 3, 4 with the index. Integer steps spread the picks over
            // the sorted list: nine others and a count of four give indices 0, 2, 5 and 8. As
            // count never exceeds the list's length, no destination repeats; a count of one is
            // handled apart because it would divide by zero.
            int count = Math.Min(others.Count, 2 + i % 3);
            var offers = new List<Contract>();
            for (int c = 0; c < count; c++)
            {
                // from the nearest to the farthest, spread evenly
                int j = others[count == 1 ? 0 : c * (others.Count - 1) / (count - 1)];
                var contract = Fit(road[i, j], positions[j]);
                var problems = contract.problems(positions[i]);
                // A contract that fails its own check is logged and left out, so a position can
                // end with fewer offers than count, or with an empty array.
                if (problems.Count > 0) { Debug.LogError($"{k.name} {positions[i].name}: contract to {positions[j].name} dropped: {string.Join("; ", problems)}"); continue; }
                offers.Add(contract);
            }
            positions[i].contracts = offers.ToArray();
        }
        return positions;
    }

    /// <summary>A contract over <paramref name="metres"/> of road: the longer the run, the more it costs, pays and allows.</summary>
    public static Contract Fit(float metres, ContractPositionScript destination)
    {
        // Each figure builds on the rounded one before it, so the ratios hold for the numbers
        // shown. For 1100 m: best 20 + 100 = 120 s, duration 180 + 15 = 195 s, reward 100 + 1320 =
        // 1420, and cost 355, which rounds to 360.
        int best = RoundTo(StartAllowance + metres / BestPace, 5);
        int duration = RoundTo(best * 1.5f + 15f, 5);
        int reward = RoundTo(100 + metres * 1.2f, 10);
        int cost = RoundTo(reward * 0.25f, 10);
        return new Contract
        {
            title = $"Delivery to {destination.name} ({metres / 1000f:0.0} km)",
            cost = cost, reward = reward, bestTime = best, duration = duration, destination = destination,
        };
    }

    /// <summary>
    /// Rounds to the nearest multiple of step but never below one step, so a tiny value can't
    /// become a zero price or time. Exact halves go to the even multiple: 12.5 with step 5 gives
    /// 10.
    /// </summary>
    static int RoundTo(float v, int step) => Math.Max(step, (int)MathF.Round(v / step) * step);

    /// <summary>
    /// Height is left out, so an anchor's lift above the road adds nothing to the distance.
    /// </summary>
    static float flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    static Material GlowMaterial(string name, Color c, BlendMode blend) =>
        new(c, Shader.unlit) { name = name, fog = false, doubleSided = true, blendMode = blend };

    static void Part(string name, Transform parent, Mesh mesh, Material m, float lift)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = new Vector3(0, lift, 0);
        MeshRenderer.Attach(go, mesh, m).castShadows = false;
    }
}
