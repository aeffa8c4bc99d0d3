/*
 * Collects a map's geometry in memory while a map's code calls the Add methods, then turns it into
 * scene objects in one go. Drawn surfaces gather in chunks, standing obstacles in solids and
 * drivable surfaces in pavement, each keyed by a 250 m grid square; barriers and markers become
 * objects at once. The ground function and the road list are read by nearly everything, so they
 * come first, then BuildTerrainAndRoads, then buildings, props and markers. Lighting must follow
 * the lamps, and Finish comes last because it empties the three collections.
 */
using Varnok.Platform.Rendering;
using Varnok.Platform.Vehicles;

/// <summary>
/// Builds a map procedurally: terrain, roads with markings and kerbs, buildings, trees, props,
/// ramps and markers. Geometry goes into merged meshes per material and per square chunk, so a
/// city of thousands of parts is a few hundred draws. Physics gets its own output: the ground, roads
/// and walkways collide as their chunk meshes, everything standing on them as a box or a capsule
/// (one per building, tree, pole or prop), all merged into a few static bodies.
/// </summary>
public sealed partial class MapKit
{
    public const int GroundLayer = GameLayers.Terrain;
    /// <summary>
    /// Edge of a grid square in metres, shared by chunks, solids and pavement. Larger squares mean
    /// fewer objects but coarser culling.
    /// </summary>
    public const float ChunkSize = 250f;
    /// <summary>
    /// RoadLift holds a road's surface above the ground function's height; KerbHeight is added on
    /// top of that for walkways.
    /// </summary>
    const float RoadLift = 0.08f, KerbHeight = 0.15f;

    public sealed class Road
    {
        /// <summary>
        /// The centre line as map X and Z, with at least two points, since Samples takes the end
        /// direction from the last two. Don't change it after AddRoad, which measures it once.
        /// </summary>
        public Vector2[] points = Array.Empty<Vector2>();
        public float width = 10f;
        /// <summary>
        /// Width of the walkway on each side, beyond the road's own width. Zero or less means no
        /// walkways, and AddStreetLights then skips the road too.
        /// </summary>
        public float walk = 3f;
        public bool markings = true;
        /// <summary>Deck height over the ground's; null follows the ground.</summary>
        public Func<Vector2, float>? deck;
        /// <summary>
        /// Distance from the start to each point, filled by AddRoad: points 30 m and 40 m apart
        /// give 0, 30, 70. At, Length and Samples depend on it, so a road that has not been added
        /// can't be used with them.
        /// </summary>
        internal float[] lengths = Array.Empty<float>();
    }

    /// <summary>
    /// The order of the names is the order in which Finish creates the objects, and the names
    /// become part of the object names.
    /// </summary>
    enum Bucket { Terrain, Road, Mark, Walk, Build, Solid, Tree, Prop, Glow, Water, Far }

    readonly struct BucketInfo
    {
        public readonly Material material; public readonly int layer; public readonly bool collider, shadows;
        public BucketInfo(Material m, int layer, bool collider, bool shadows) { material = m; this.layer = layer; this.collider = collider; this.shadows = shadows; }
    }

    public readonly string name;
    public readonly float half;
    /// <summary>
    /// One random stream for buildings, trees and the maps' own scatter. An extra draw, or a
    /// changed order of calls, shifts everything placed afterwards, even with the same seed.
    /// </summary>
    public readonly Random rng;
    /// <summary>
    /// Height of the bare ground at x, z. It is read afresh on each call and nothing is moved
    /// later, so set it before placing anything.
    /// </summary>
    public Func<float, float, float> ground = (_, _) => 0f;
    public Func<float, float, float, Color> groundColour = (_, _, _) => new Color(0.42f, 0.5f, 0.3f);
    public readonly List<Road> roads = new();
    /// <summary>How far the ground is dropped under and beside roads; hilly maps need more, so the coarse ground never covers a road.</summary>
    public float roadSink = 0.06f;
    /// <summary>
    /// What the map asks of the sun's shadow; the quality level caps both (low: 35 m). Software rendering pays
    /// for every shadow-map texel, so even the higher levels keep a small map over a short reach here.
    /// </summary>
    public int shadowResolution = 1024;
    public float shadowDistance = 45f;
    public readonly GameObject root;
    public readonly MapAnchors anchors;
    /// <summary>
    /// Picks the facade texture and glow in the constructor and the sun, ambient and lamp pool in
    /// Lighting.
    /// </summary>
    public readonly bool night;
    readonly Dictionary<Bucket, BucketInfo> buckets = new();
    readonly Dictionary<(Bucket, int, int), MeshBuilder> chunks = new();
    /// <summary>
    /// Light positions noted by AddLamp and handed to the street light pool by Lighting on night
    /// maps.
    /// </summary>
    readonly List<Vector3> lampHeads = new();
    /// <summary>Areas kept free of buildings (parks, plazas, lots): centre, half size.</summary>
    public readonly List<(Vector2 c, Vector2 h)> keepOut = new();

    public MapKit(string name, float half, int seed, bool night = false)
    {
        this.name = name; this.half = half; this.night = night;
        // Random is seeded before anything can draw from it, so the same seed and the same calls
        // give the same map.
        rng = new Random(seed);
        GameLayers.Apply();
        root = new GameObject(name);
        anchors = root.AddComponent<MapAnchors>();
        anchors.mapName = name; anchors.halfSize = half;
        var glowColour = night ? new Color(1f, 0.86f, 0.55f) : new Color(0.9f, 0.88f, 0.8f);
        // Terrain is the one bucket whose drawn mesh also collides. Roads and walkways collide
        // through the coarser pavement meshes, and standing things through solids, so turning on
        // collider for those buckets would give them two sets of shapes.
        buckets[Bucket.Terrain] = new(new Material(Color.white) { name = name + " terrain", specular = 0.02f, gloss = 0.1f }, GroundLayer, true, false);
        buckets[Bucket.Road] = new(new Material(Color.white) { name = name + " asphalt", mainTexture = MapTextures.Asphalt(), specular = 0.08f, gloss = 0.25f }, GroundLayer, false, false);
        buckets[Bucket.Mark] = new(new Material(Color.white) { name = name + " paint", specular = 0.05f, gloss = 0.2f }, GroundLayer, false, false);
        buckets[Bucket.Walk] = new(new Material(Color.white) { name = name + " concrete", mainTexture = MapTextures.Paving(), specular = 0.03f, gloss = 0.15f }, GroundLayer, false, false);
        buckets[Bucket.Build] = new(new Material(Color.white) { name = name + " facades", mainTexture = MapTextures.Facade(night), specular = 0.15f, gloss = 0.5f,
            emission = night ? new Color(0.3f, 0.26f, 0.17f) : Color.black }, 0, false, true);
        buckets[Bucket.Solid] = new(new Material(Color.white) { name = name + " solid", specular = 0.05f, gloss = 0.2f }, 0, false, true);
        buckets[Bucket.Tree] = new(new Material(Color.white) { name = name + " trees", specular = 0.02f, gloss = 0.1f }, GameLayers.Tree, false, true);
        buckets[Bucket.Prop] = new(new Material(Color.white) { name = name + " props", specular = 0.3f, gloss = 0.5f }, 0, false, true);
        buckets[Bucket.Glow] = new(new Material(glowColour, Shader.unlit) { name = name + " lamps" }, 0, false, false);
        buckets[Bucket.Far] = new(new Material(Color.white) { name = name + " far hills", specular = 0.01f, gloss = 0.05f }, 0, false, false);
        buckets[Bucket.Water] = new(new Material(new Color(0.16f, 0.38f, 0.55f)) { name = name + " water", specular = 0.9f, gloss = 0.9f, reflectivity = 0.3f }, 4, false, false);
    }

    MeshBuilder B(Bucket b, Vector3 at)
    {
        // Floor, not a plain cast, keeps the squares even below zero: with half = 750, x = 0 falls
        // in square 3 and x = -760 in square -1, while a cast would put the latter in square 0.
        // The height is ignored. The builder returned is shared by everything in that square, so
        // callers set its colour and must put its matrix back to identity.
        int cx = (int)MathF.Floor((at.X + half) / ChunkSize), cz = (int)MathF.Floor((at.Z + half) / ChunkSize);
        if (!chunks.TryGetValue((b, cx, cz), out var mb)) chunks[(b, cx, cz)] = mb = new MeshBuilder();
        return mb;
    }

    // ---- the physics output: parts standing on the ground, per chunk, on the scenery or the tree layer ----

    readonly Dictionary<(bool tree, int cx, int cz), List<CompoundCollider.Part>> solids = new();

    /// <summary>
    /// Uses the same grid as B, but keeps trees apart from other scenery, because Finish gives the
    /// two different layers.
    /// </summary>
    List<CompoundCollider.Part> S(bool tree, Vector3 at)
    {
        int cx = (int)MathF.Floor((at.X + half) / ChunkSize), cz = (int)MathF.Floor((at.Z + half) / ChunkSize);
        if (!solids.TryGetValue((tree, cx, cz), out var l)) solids[(tree, cx, cz)] = l = new();
        return l;
    }

    /// <summary>A solid box at <paramref name="local"/> in the frame <paramref name="m"/> (a turn and a move, no scale).</summary>
    void SolidBox(Matrix4x4 m, Vector3 local, Vector3 size, bool tree = false)
    {
        // The centre is moved into the world here and the turn is taken from the matrix, so a
        // scale in m would spoil the rotation and would not reach size. The final 0 is the radius,
        // by which Finish tells a box from a capsule.
        var c = Vector3.Transform(local, m);
        S(tree, c).Add(new CompoundCollider.Part(c, Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m)), size, 0));
    }

    void SolidCapsule(Vector3 bottom, float radius, float height, bool tree)
    {
        // Height includes both round ends, so it can't be less than the diameter; a shorter one
        // becomes a sphere. The centre sits half the height above bottom: a 6.4 m capsule is
        // centred 3.2 m up.
        height = MathF.Max(height, 2 * radius);
        S(tree, bottom).Add(new CompoundCollider.Part(bottom + new Vector3(0, height / 2, 0), Quaternion.Identity, new Vector3(2 * radius, height, 2 * radius), radius));
    }

    // roads, walkways and ramps as physics sees them: the render surfaces in far fewer triangles
    readonly Dictionary<(int cx, int cz), MeshBuilder> pavement = new();

    MeshBuilder Pave(Vector2 at)
    {
        // Here at is already flat, so its Y is the map's z. The grid matches B's.
        int cx = (int)MathF.Floor((at.X + half) / ChunkSize), cz = (int)MathF.Floor((at.Y + half) / ChunkSize);
        if (!pavement.TryGetValue((cx, cz), out var mb)) pavement[(cx, cz)] = mb = new MeshBuilder();
        return mb;
    }

    static void Quad(MeshBuilder mb, Vector2 l0, Vector2 r0, Vector2 l1, Vector2 r1, Func<Vector2, float> y)
    {
        // Heights are read at the four corners alone and the surface between them is flat, so the
        // caller must first know that the ground in between fits. The corners go round the edge:
        // l0, r0, r1, l1.
        int a = mb.AddVertex(V(l0, y(l0)), Vector3.UnitY, Vector2.Zero), b = mb.AddVertex(V(r0, y(r0)), Vector3.UnitY, Vector2.Zero);
        int c = mb.AddVertex(V(r1, y(r1)), Vector3.UnitY, Vector2.Zero), d = mb.AddVertex(V(l1, y(l1)), Vector3.UnitY, Vector2.Zero);
        mb.AddQuad(a, b, c, d, Vector3.UnitY);
    }

    /// <summary>
    /// Bits that describe one segment of a road. The walkway bits can be combined; a bridge segment
    /// carries Bridge alone, as BuildRoads moves on before it looks at walkways.
    /// </summary>
    const int Bridge = 1, WalkLeft = 2, WalkRight = 4;

    /// <summary>
    /// The road's physics surface: runs of render segments that one quad holds to within a few centimetres
    /// (straight, evenly sloped stretches) become that quad, with its kerbs and walkways.
    /// </summary>
    void RoadPhysics(Road r, List<(Vector2 p, Vector2 t, float s)> s, int[] kinds)
    {
        float hw = r.width / 2;
        // road is the driving surface, top the walkway's. skirt goes 1.2 m below the ground, so a
        // walkway's outer side leaves no gap where the terrain mesh dips.
        Func<Vector2, float> road = q => RoadY(r, q), top = q => RoadY(r, q) + KerbHeight, skirt = q => H(q) - 1.2f;
        // Tells whether one quad from sample i to sample j can stand for the samples between them.
        // Each of those must lie within 5 cm of the straight line, and the road's left edge,
        // centre and right edge must be within 3 cm of the straight slope. Neighbouring samples
        // have nothing between them and pass.
        bool Holds(int i, int j)
        {
            var a = s[i].p; var ab = s[j].p - a; float l2 = ab.LengthSquared();
            var na = Perp(s[i].t); var nb = Perp(s[j].t);
            for (int k = i + 1; k < j; k++)
            {
                var p = s[k].p; var nk = Perp(s[k].t);
                // t is how far along the line from i to j the sample falls, clamped to the ends; a
                // line of almost no length uses 0 to avoid dividing by zero.
                float t = l2 < 1e-6f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / l2, 0, 1);
                if (Vector2.Distance(p, a + ab * t) > 0.05f) return false;
                foreach (float o in new[] { -hw, 0f, hw })
                {
                    float want = RoadY(r, p + nk * o);
                    float lin = Mathf.Lerp(RoadY(r, a + na * o), RoadY(r, s[j].p + nb * o), t);
                    if (MathF.Abs(want - lin) > 0.03f) return false;
                }
            }
            return true;
        }
        // The loop has no step of its own: i jumps to the end of the run just written, so runs
        // share their end samples and leave no gap.
        for (int i = 0; i < s.Count - 1;)
        {
            // A run starts with one segment, so it always moves on, and grows greedily to at most
            // eight. With samples up to 6 m apart that is at most 48 m. It also stops where kinds
            // changes, so a walkway begins and ends where the drawn one does.
            int j = i + 1;
            while (j < s.Count - 1 && j - i < 8 && kinds[j] == kinds[i] && Holds(i, j + 1)) j++;
            var (p0, t0, _) = s[i]; var (p1, t1, _) = s[j];
            var n0 = Perp(t0); var n1 = Perp(t1);
            var mb = Pave((p0 + p1) / 2);
            Quad(mb, p0 - n0 * hw, p0 + n0 * hw, p1 - n1 * hw, p1 + n1 * hw, road);
            for (int side = -1; side <= 1; side += 2)
            {
                // kinds[i] speaks for the whole run, because the run was grown over equal kinds
                // only.
                if ((kinds[i] & (side < 0 ? WalkLeft : WalkRight)) == 0) continue;
                var a0 = p0 + n0 * side * hw; var a1 = p1 + n1 * side * hw;
                var b0 = p0 + n0 * side * (hw + r.walk); var b1 = p1 + n1 * side * (hw + r.walk);
                Quad(mb, a0, b0, a1, b1, top);
                // The kerb is a real step of 15 cm for the wheels, and the outer wall below closes
                // the walkway's far side.
                Wall(mb, a0, a1, road, top, Color.white, side > 0);
                Wall(mb, b0, b1, skirt, top, Color.white, side < 0);
            }
            i = j;
        }
    }

    /// <summary>Solid shapes the map will hand to physics so far (for budgets and tests).</summary>
    public int pendingSolids => solids.Values.Sum(l => l.Count) + pavement.Values.Sum(m => m.triangleCount);

    /// <summary>
    /// The bare ground without road, walkway or sink; SurfaceY is the one that includes roads.
    /// </summary>
    public float H(float x, float z) => ground(x, z);
    public float H(Vector2 p) => ground(p.X, p.Y);
    static Vector3 V(Vector2 p, float y) => new(p.X, y, p.Y);

    // ---------------- roads ----------------

    public Road AddRoad(float width, params Vector2[] pts) => AddRoad(new Road { width = width, points = pts });

    public Road AddRoad(Road r)
    {
        // Measures the road and lists it, but draws nothing. BuildTerrainAndRoads reads the list
        // once, so a road added later gets no surface, although RoadClearance, SurfaceY and the
        // markers would treat it as present.
        r.lengths = new float[r.points.Length];
        for (int i = 1; i < r.points.Length; i++) r.lengths[i] = r.lengths[i - 1] + Vector2.Distance(r.points[i - 1], r.points[i]);
        roads.Add(r);
        return r;
    }

    /// <summary>Points on a Catmull-Rom curve through the given points, one every <paramref name="step"/> metres or so.</summary>
    public static Vector2[] Smooth(float step, params Vector2[] pts)
    {
        var res = new List<Vector2>();
        for (int i = 0; i < pts.Length - 1; i++)
        {
            // At either end the missing neighbour is replaced by the end point itself, so the
            // curve still starts and finishes exactly on the given points.
            var p0 = pts[Math.Max(0, i - 1)]; var p1 = pts[i]; var p2 = pts[i + 1]; var p3 = pts[Math.Min(pts.Length - 1, i + 2)];
            // The piece count is cut down to a whole number, so pieces are rather longer than
            // step: 100 m at step 8 gives 12 pieces of about 8.3 m. Points closer than step still
            // get one piece.
            int n = Math.Max(1, (int)(Vector2.Distance(p1, p2) / step));
            for (int k = 0; k < n; k++)
            {
                // t stops short of 1, because the next span begins with that same point; the last
                // point of all is added after the loop.
                float t = k / (float)n, t2 = t * t, t3 = t2 * t;
                res.Add(0.5f * (2 * p1 + (-p0 + p2) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (-p0 + 3 * p1 - 3 * p2 + p3) * t3));
            }
        }
        res.Add(pts[^1]);
        return res.ToArray();
    }

    /// <summary>Distance from <paramref name="p"/> to the nearest road's centre line, less its half width.</summary>
    public float RoadClearance(Vector2 p, Road? except = null)
    {
        // Negative on a road: 4 m from the centre of a 12 m road gives -2, and 10 m gives 4. With
        // no roads the result is float.MaxValue, so any clearance test passes.
        float best = float.MaxValue;
        foreach (var r in roads)
        {
            if (r == except) continue;
            float d = DistToPolyline(p, r.points) - r.width / 2;
            if (d < best) best = d;
        }
        return best;
    }

    public Road? RoadAt(Vector2 p, Road? except = null, float margin = 0f)
    {
        // Returns the first match in the order roads were added, not the nearest. A margin above
        // zero widens the roads, one below zero narrows them.
        foreach (var r in roads)
            if (r != except && DistToPolyline(p, r.points) < r.width / 2 + margin) return r;
        return null;
    }

    static float DistToPolyline(Vector2 p, Vector2[] pts)
    {
        // Compares squared distances and takes a single root at the end. Clamping t keeps the
        // nearest point on the segment, so a point beyond an end is measured to that end; a
        // segment of no length counts as its first point.
        float best = float.MaxValue;
        for (int i = 0; i < pts.Length - 1; i++)
        {
            var a = pts[i]; var ab = pts[i + 1] - a;
            float l2 = ab.LengthSquared();
            float t = l2 < 1e-6f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / l2, 0, 1);
            float d = Vector2.DistanceSquared(p, a + ab * t);
            if (d < best) best = d;
        }
        return MathF.Sqrt(best);
    }

    /// <summary>
    /// deck returns a height in the map, not a height over the ground, and the higher of deck and
    /// ground wins. With a deck at 6 the road lies at 6.08 over ground at 2, and at 7.08 where the
    /// ground reaches 7.
    /// </summary>
    float RoadY(Road r, Vector2 p) => r.deck != null ? MathF.Max(H(p), r.deck(p)) + RoadLift : H(p) + RoadLift;

    /// <summary>The road surface's height at a point on some road, else the ground's.</summary>
    public float SurfaceY(Vector2 p)
    {
        // Where roads cross, the first one added decides the height. Walkways don't count as road
        // here, so a point on one gets the bare ground's height.
        var r = RoadAt(p);
        return r != null ? RoadY(r, p) : H(p);
    }

    /// <summary>Samples along a road: point, unit tangent, distance from its start.</summary>
    static List<(Vector2 p, Vector2 t, float s)> Samples(Road r, float step)
    {
        var res = new List<(Vector2, Vector2, float)>();
        var pts = r.points;
        for (int i = 0; i < pts.Length - 1; i++)
        {
            var a = pts[i]; var b = pts[i + 1];
            float len = Vector2.Distance(a, b);
            // Skips a piece of almost no length, which would give no usable direction when divided
            // by its length.
            if (len < 1e-4f) continue;
            // Rounded up, so samples are never farther apart than step: 20 m at step 6 gives four
            // pieces of 5 m.
            int n = Math.Max(1, (int)MathF.Ceiling(len / step));
            var t = (b - a) / len;
            for (int k = 0; k < n; k++)
            {
                var tt = t;
                // At a bend the sample takes the direction halfway between the two pieces. The
                // strips before and after it then use the same cross line, so their edges meet
                // without a wedge-shaped gap.
                if (k == 0 && i > 0) tt = Vector2.Normalize(t + Vector2.Normalize(pts[i] - pts[i - 1]));
                res.Add((a + (b - a) * (k / (float)n), tt, r.lengths[i] + len * k / n));
            }
        }
        var last = pts[^1];
        // The end point closes the list, so n samples describe n - 1 segments.
        res.Add((last, Vector2.Normalize(pts[^1] - pts[^2]), r.lengths[^1]));
        return res;
    }

    /// <summary>
    /// Heading along +Z, (0, 1), gives (1, 0), which is +X. Walkway sides, lanes and marker offsets
    /// rely on this sign.
    /// </summary>
    static Vector2 Perp(Vector2 t) => new(t.Y, -t.X); // right of the way

    /// <summary>Terrain first (it reads the roads to stay under them), then the roads on it.</summary>
    public void BuildTerrainAndRoads(int cells = 90) { BuildTerrain(cells); BuildRoads(); }

    void BuildRoads()
    {
        foreach (var r in roads)
        {
            // The same samples serve the drawn strips, the physics runs and the kinds array, so
            // what is drawn and what collides agree on where walkways and bridges are.
            var s = Samples(r, 6f);
            float hw = r.width / 2;
            // One entry per segment, indexed by the sample that starts it; the entry of the last
            // sample stays 0 and is not used as a segment.
            var kinds = new int[s.Count];
            for (int i = 0; i < s.Count - 1; i++)
            {
                var (p0, t0, s0) = s[i]; var (p1, t1, s1) = s[i + 1];
                var n0 = Perp(t0); var n1 = Perp(t1);
                var mid = (p0 + p1) / 2;
                var mb = B(Bucket.Road, V(mid, 0));
                // The edges come from each sample's own cross line, so one strip ends exactly
                // where the next begins. The texture is laid by map position, so it runs on across
                // the joint.
                Strip(mb, p0 - n0 * hw, p0 + n0 * hw, p1 - n1 * hw, p1 + n1 * hw, q => RoadY(r, q), new Color(1, 1, 1), world: true, uvScale: 1 / 8f);

                // bridges get a girder and railings
                if (r.deck != null && r.deck(mid) > H(mid) + 0.5f)
                {
                    // A height just below the road's surface, from which the girder, railings and
                    // piers are measured.
                    float yTop = RoadY(r, mid) - 0.05f;
                    var sb = B(Bucket.Solid, V(mid, 0));
                    var len = Vector2.Distance(p0, p1);
                    // Centring the 1.5 m girder 0.8 m under yTop puts its top 5 cm below yTop, so
                    // it never shows through the road.
                    var m = Frame(mid, t0, yTop - 0.8f);
                    Box(sb, m, new Vector3(r.width + 0.6f, 1.5f, len + 0.05f), new Color(0.5f, 0.52f, 0.55f));
                    SolidBox(m, Vector3.Zero, new Vector3(r.width + 0.6f, 1.5f, len + 0.05f));
                    var pb = B(Bucket.Prop, V(mid, 0));
                    foreach (var rail in new[] { Frame(mid + n0 * (hw + 0.2f), t0, yTop + 0.55f), Frame(mid - n0 * (hw + 0.2f), t0, yTop + 0.55f) })
                    {
                        Box(pb, rail, new Vector3(0.25f, 1.1f, len + 0.05f), new Color(0.78f, 0.32f, 0.2f));
                        SolidBox(rail, Vector3.Zero, new Vector3(0.25f, 1.1f, len + 0.05f));
                    }
                    // A pier stands at each sixth sample, about 36 m apart when samples are 6 m
                    // apart, and only where the deck is more than 4 m up.
                    if (i % 6 == 0 && H(mid) < yTop - 4)
                    {
                        // The pier reaches from 4 m under the ground to yTop - 1.5. With ground at
                        // 0 and yTop at 10 it is 12.5 m tall, from -4 to 8.5, and its head sits 5
                        // cm inside the girder.
                        float pierH = yTop - 1.5f - H(mid) + 4f;
                        var pier = Frame(mid, t0, H(mid) - 4 + pierH / 2);
                        Box(sb, pier, new Vector3(r.width * 0.6f, pierH, 3f), new Color(0.55f, 0.55f, 0.56f));
                        SolidBox(pier, Vector3.Zero, new Vector3(r.width * 0.6f, pierH, 3f));
                    }
                    // Marks the segment for RoadPhysics; the jump that follows leaves bridges
                    // without walkways.
                    kinds[i] = Bridge;
                    continue;
                }
                if (r.walk <= 0) continue;
                // sidewalks with kerbs on both sides, except where they would lie on another road
                for (int side = -1; side <= 1; side += 2)
                {
                    // The middle of the would-be walkway. If it lies on another road, or within
                    // 0.6 m of one, this piece is left out, which keeps junctions free of kerbs.
                    var wm = mid + Perp(Vector2.Normalize(p1 - p0)) * side * (hw + r.walk / 2);
                    if (RoadAt(wm, r, 0.6f) != null) continue;
                    kinds[i] |= side < 0 ? WalkLeft : WalkRight;
                    var a0 = p0 + n0 * side * hw; var a1 = p1 + n1 * side * hw;
                    var b0 = p0 + n0 * side * (hw + r.walk); var b1 = p1 + n1 * side * (hw + r.walk);
                    var wb = B(Bucket.Walk, V(wm, 0));
                    var col = new Color(0.78f, 0.77f, 0.74f);
                    Func<Vector2, float> top = q => RoadY(r, q) + KerbHeight;
                    // On the left side the outer edge is the left one, so the pairs swap places;
                    // Strip needs its edges given left first.
                    if (side < 0) Strip(wb, b0, a0, b1, a1, top, col, world: true, uvScale: 1 / 3f);
                    else Strip(wb, a0, b0, a1, b1, top, col, world: true, uvScale: 1 / 3f);
                    // kerb face and outer skirt
                    Wall(wb, a0, a1, q => RoadY(r, q), top, new Color(0.62f, 0.62f, 0.6f), side > 0);
                    Wall(wb, b0, b1, q => H(q) - 1.2f, top, new Color(0.6f, 0.6f, 0.58f), side < 0);
                }
            }
            // Runs after the segment loop, because joining segments into runs needs kinds filled
            // in for the whole road.
            RoadPhysics(r, s, kinds);
            if (r.markings) BuildMarkings(r, s);
        }
    }

    void BuildMarkings(Road r, List<(Vector2 p, Vector2 t, float s)> s)
    {
        float hw = r.width / 2;
        // Lanes on each side of the centre, at about 3.4 m each and never fewer than one: a 12 m
        // road gets 1, a 14 m road 2.
        int lanesEach = Math.Max(1, (int)(r.width / 2 / 3.4f));
        var white = new Color(0.92f, 0.92f, 0.88f); var yellow = new Color(0.95f, 0.75f, 0.15f);
        float total = r.lengths[^1];
        for (float d = 1.5f; d < total - 1.5f; d += 3f)
        {
            var (p, t) = At(r, d);
            var n = Perp(t);
            // One step in three is painted, giving 3 m of line and 6 m of gap. Steps and dashes
            // are both 3 m long, so lines drawn at each step come out unbroken.
            bool dashOn = ((int)(d / 3f)) % 3 == 0;
            var y = RoadY(r, p) + 0.02f;
            var mb = B(Bucket.Mark, V(p, 0));
            // Narrowing the other road by 0.5 m lets the paint run slightly over its edge before
            // it stops.
            if (RoadAt(p, r, -0.5f) != null) continue; // a junction
            if (r.width >= 13f)
            {
                Dash(mb, p + n * 0.18f, t, 3f, 0.14f, y, yellow);
                Dash(mb, p - n * 0.18f, t, 3f, 0.14f, y, yellow);
            }
            else if (dashOn) Dash(mb, p, t, 3f, 0.15f, y, white);
            // Lane lines share out the width inside the edge line: on a 14 m road hw - 0.5 is 6.5,
            // so with two lanes the line lies 3.25 m either side of the centre. A road with one
            // lane each way skips the loop.
            for (int l = 1; l < lanesEach; l++)
                if (dashOn) { float o = l * (hw - 0.5f) / lanesEach; Dash(mb, p + n * o, t, 3f, 0.13f, y, white); Dash(mb, p - n * o, t, 3f, 0.13f, y, white); }
            if (r.width >= 9f)
            {
                Dash(mb, p + n * (hw - 0.45f), t, 3f, 0.15f, y, white);
                Dash(mb, p - n * (hw - 0.45f), t, 3f, 0.15f, y, white);
            }
        }
    }

    /// <summary>Point and tangent at distance <paramref name="d"/> along a road.</summary>
    public static (Vector2 p, Vector2 t) At(Road r, float d)
    {
        var pts = r.points;
        // Finds the first point at or past d, and falls back to the last piece when d is beyond
        // the end. With the clamp below, a d outside the road gives its first or last point.
        for (int i = 1; i < pts.Length; i++)
            if (r.lengths[i] >= d || i == pts.Length - 1)
            {
                float seg = r.lengths[i] - r.lengths[i - 1];
                float f = seg < 1e-5f ? 0 : Math.Clamp((d - r.lengths[i - 1]) / seg, 0, 1);
                var t = pts[i] - pts[i - 1];
                // The direction is that of the straight piece, not blended at bends as in Samples.
                // Repeated points have no direction, so +Z is used.
                return (Vector2.Lerp(pts[i - 1], pts[i], f), t.LengthSquared() > 0 ? Vector2.Normalize(t) : Vector2.UnitY);
            }
        return (pts[0], Vector2.UnitY);
    }

    /// <summary>
    /// Needs AddRoad to have run; before that lengths is empty and this throws.
    /// </summary>
    public static float Length(Road r) => r.lengths[^1];

    void Dash(MeshBuilder mb, Vector2 c, Vector2 t, float len, float w, float y, Color col)
    {
        // The four corners share one height, so a dash is level even on a slope; callers keep
        // dashes short and lift them 2 cm off the road.
        var n = Perp(t) * (w / 2); var l = t * (len / 2);
        var a = V(c - l - n, y); var b = V(c - l + n, y); var cc = V(c + l + n, y); var d = V(c + l - n, y);
        mb.color = col;
        int i0 = mb.AddVertex(a, Vector3.UnitY, Vector2.Zero), i1 = mb.AddVertex(b, Vector3.UnitY, Vector2.Zero),
            i2 = mb.AddVertex(cc, Vector3.UnitY, Vector2.Zero), i3 = mb.AddVertex(d, Vector3.UnitY, Vector2.Zero);
        mb.AddQuad(i0, i1, i2, i3, Vector3.UnitY);
    }

    /// <summary>A quad strip piece from the edge (l0, r0) to (l1, r1), heights from <paramref name="y"/>, facing up.</summary>
    static void Strip(MeshBuilder mb, Vector2 l0, Vector2 r0, Vector2 l1, Vector2 r1, Func<Vector2, float> y, Color col, bool world, float uvScale)
    {
        mb.color = col;
        Vector2 Uv(Vector2 p) => p * uvScale;
        // two across so a crowned or sloped road follows the ground
        var m0 = (l0 + r0) / 2; var m1 = (l1 + r1) / 2;
        // Six vertices make two quads side by side, with the middle line at its own height.
        // Texture coordinates are the map position times uvScale, so they don't depend on where
        // the road starts.
        int a = mb.AddVertex(V(l0, y(l0)), Vector3.UnitY, Uv(l0)), b = mb.AddVertex(V(m0, y(m0)), Vector3.UnitY, Uv(m0)), c = mb.AddVertex(V(r0, y(r0)), Vector3.UnitY, Uv(r0));
        int d = mb.AddVertex(V(l1, y(l1)), Vector3.UnitY, Uv(l1)), e = mb.AddVertex(V(m1, y(m1)), Vector3.UnitY, Uv(m1)), f = mb.AddVertex(V(r1, y(r1)), Vector3.UnitY, Uv(r1));
        mb.AddQuad(a, b, e, d, Vector3.UnitY);
        mb.AddQuad(b, c, f, e, Vector3.UnitY);
    }

    /// <summary>A vertical face from <paramref name="bottom"/> to <paramref name="top"/> along a0→a1, facing right of the way when <paramref name="faceRight"/>.</summary>
    static void Wall(MeshBuilder mb, Vector2 a0, Vector2 a1, Func<Vector2, float> bottom, Func<Vector2, float> top, Color col, bool faceRight)
    {
        // A wall shorter than 1 mm has no usable direction and is dropped.
        var dir = a1 - a0; if (dir.LengthSquared() < 1e-6f) return;
        // With faceRight set, the normal is the reverse of Perp. A kerb on the road's right edge,
        // which is called with true, therefore faces back toward the road, and its outer skirt,
        // called with false, faces away.
        var n2 = Perp(Vector2.Normalize(dir)) * (faceRight ? -1 : 1);
        var n = new Vector3(n2.X, 0, n2.Y);
        mb.color = col;
        int i0 = mb.AddVertex(V(a0, bottom(a0)), n, Vector2.Zero), i1 = mb.AddVertex(V(a1, bottom(a1)), n, new Vector2(1, 0)),
            i2 = mb.AddVertex(V(a1, top(a1)), n, new Vector2(1, 0.05f)), i3 = mb.AddVertex(V(a0, top(a0)), n, new Vector2(0, 0.05f));
        mb.AddQuad(i0, i1, i2, i3, n);
    }

    /// <summary>A matrix placing a part at <paramref name="p"/> (height <paramref name="y"/>) with +Z along <paramref name="t"/>.</summary>
    public static Matrix4x4 Frame(Vector2 p, Vector2 t, float y)
    {
        // A yaw of 0 faces +Z; t need not have length 1. The turn comes before the move, so the
        // part spins about its own origin and then goes to p.
        float yaw = MathF.Atan2(t.X, t.Y);
        return Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(p.X, y, p.Y);
    }

    static void Box(MeshBuilder mb, Matrix4x4 m, Vector3 size, Color c)
    {
        // The matrix is put back because the builder is shared: whatever is added to the same
        // square next would otherwise be moved as well.
        mb.matrix = m; mb.color = c;
        mb.AddBox(Vector3.Zero, size);
        mb.matrix = Matrix4x4.Identity;
    }

    // ---------------- terrain and water ----------------

    /// <summary>The ground as one height field over the map, dropped a little under roads so it never shows through them.</summary>
    public void BuildTerrain(int cells = 90, float margin = 150f)
    {
        // The margin carries the ground past the walls on each side. With half = 750 and the
        // default margin the field is 1800 m wide.
        float size = half * 2 + margin * 2;
        float cell = size / cells;
        // chunked so culling and colliders stay local
        int per = Math.Max(1, (int)MathF.Round(ChunkSize / cell));
        for (int j0 = 0; j0 < cells; j0 += per)
            for (int i0 = 0; i0 < cells; i0 += per)
            {
                // The last patch in each direction takes the cells that are left over, so the
                // field ends exactly at its edge.
                int ni = Math.Min(per, cells - i0), nj = Math.Min(per, cells - j0);
                float x0 = -size / 2 + i0 * cell, z0 = -size / 2 + j0 * cell;
                var centre = new Vector3(x0 + ni * cell / 2, 0, z0 + nj * cell / 2);
                var mb = B(Bucket.Terrain, centre);
                // Patches don't match the grid squares exactly: 13 cells of 18.75 m are 243.75 m,
                // not 250 m. Two patches can land in one builder, so indices must start from what
                // it already holds.
                int baseIdx = mb.vertexCount;
                // Runs to nj and ni inclusive: a patch has one more vertex than cells each way,
                // and neighbours repeat the border points so that they meet.
                for (int j = 0; j <= nj; j++)
                    for (int i = 0; i <= ni; i++)
                    {
                        float x = x0 + i * cell, z = z0 + j * cell;
                        float h = H(x, z);
                        float clear = RoadClearance(new Vector2(x, z));
                        // The reach grows with the cell, because a triangle can cover a road
                        // although its corners lie well outside it. With 18.75 m cells, vertices
                        // up to about 17.6 m from a road's edge are dropped.
                        if (clear < 3.5f + cell * 0.75f) h -= roadSink;
                        float e = 2f;
                        // The slope is taken from the ground function 2 m to either side, not from
                        // the dropped vertices. Patches therefore agree along their borders and
                        // the sunken strip beside a road doesn't show up in the shading.
                        var n = Vector3.Normalize(new Vector3(H(x - e, z) - H(x + e, z), 2 * e, H(x, z - e) - H(x, z + e)));
                        mb.color = groundColour(x, z, h);
                        mb.AddVertex(new Vector3(x, h, z), n, new Vector2(x, z) / 10f);
                    }
                int w = ni + 1;
                for (int j = 0; j < nj; j++)
                    for (int i = 0; i < ni; i++)
                    {
                        int a = baseIdx + j * w + i;
                        mb.AddQuad(a, a + 1, a + 1 + w, a + w, Vector3.UnitY);
                    }
            }
    }

    public void AddWater(Vector2 centre, Vector2 size, float y)
    {
        // The whole sheet goes into the square of its centre, however large it is. The water
        // bucket has no collider, so cars pass through it.
        var mb = B(Bucket.Water, V(centre, 0));
        mb.color = Color.white;
        mb.AddPlane(new Vector3(centre.X, y, centre.Y), size.X, size.Y, 4);
    }

    // ---------------- buildings ----------------

    public enum Roof { Flat, Pitched, Tower }

    /// <summary>A block with windowed walls and a roof; <paramref name="yaw"/> in degrees.</summary>
    public void AddBuilding(Vector2 c, Vector2 size, float height, float yaw, Color wall, Color roof, Roof kind = Roof.Flat)
    {
        var q = Matrix4x4.CreateRotationY(yaw * Mathf.Deg2Rad);
        var ex = Vector2.Transform(new Vector2(size.X / 2, 0), Matrix3x2.CreateRotation(-yaw * Mathf.Deg2Rad));
        float baseY = float.MaxValue;
        // Looks for the lowest ground under the four corners and the centre, so that on a slope no
        // side of the house hangs in the air.
        foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1), (0, 0) })
        {
            var local = Vector3.Transform(new Vector3(sx * size.X / 2, 0, sz * size.Y / 2), q);
            baseY = MathF.Min(baseY, H(c.X + local.X, c.Y + local.Z));
        }
        baseY -= 0.6f;
        // The extra 0.6 m makes up for the sunken base, so the walls end at the lowest ground plus
        // height.
        float h = height + 0.6f;
        var m = q * Matrix4x4.CreateTranslation(c.X, baseY, c.Y);
        var mb = B(Bucket.Build, V(c, 0));
        mb.matrix = m; mb.color = wall;
        float hx = size.X / 2, hz = size.Y / 2;
        // four walls, windows one bay per 4 m and one floor per 3.5 m; the ground course is solid
        WallQuad(mb, new Vector3(-hx, 0, -hz), new Vector3(hx, 0, -hz), h, -Vector3.UnitZ);
        WallQuad(mb, new Vector3(hx, 0, -hz), new Vector3(hx, 0, hz), h, Vector3.UnitX);
        WallQuad(mb, new Vector3(hx, 0, hz), new Vector3(-hx, 0, hz), h, Vector3.UnitZ);
        WallQuad(mb, new Vector3(-hx, 0, hz), new Vector3(-hx, 0, -hz), h, -Vector3.UnitX);
        mb.matrix = Matrix4x4.Identity;
        var sb = B(Bucket.Solid, V(c, 0));
        sb.matrix = m; sb.color = roof;
        // one box for the block up to its roof slab; a tower's top is a second one
        float solidTop = kind switch { Roof.Flat => h + 0.6f, Roof.Tower => h + 0.8f, _ => h + MathF.Min(size.X, size.Y) * 0.15f };
        // For a pitched roof the box stops at 0.15 of the shorter side while the ridge is at 0.35:
        // a 10 m wide house has a 3.5 m roof but is solid to 1.5 m above its walls.
        SolidBox(m, new Vector3(0, solidTop / 2, 0), new Vector3(size.X, solidTop, size.Y));
        if (kind == Roof.Tower) SolidBox(m, new Vector3(0, h + 4f, 0), new Vector3(size.X * 0.6f, 7f, size.Y * 0.6f));
        switch (kind)
        {
            case Roof.Flat:
                sb.AddBox(new Vector3(0, h + 0.3f, 0), new Vector3(size.X + 0.3f, 0.6f, size.Y + 0.3f));
                // The size is tested first, so narrow buildings draw no number here. Changing the
                // limit shifts the random stream for everything after it.
                if (size.X > 10 && rng.NextDouble() < 0.3)
                {
                    sb.color = roof * 0.8f;
                    sb.AddBox(new Vector3(size.X * 0.2f, h + 1.4f, -size.Y * 0.15f), new Vector3(3f, 1.6f, 2.2f));
                }
                break;
            case Roof.Pitched:
            {
                float rh = MathF.Min(size.X, size.Y) * 0.35f;
                // The gable is a triangle in X and Y, 0.5 m wider than the walls on each side.
                // Starting 0.5 m in front and extruding 1 m more than the depth gives the same
                // overhang front and back.
                var outline = new List<Vector2> { new(-hx - 0.5f, 0), new(hx + 0.5f, 0), new(0, rh) };
                sb.matrix = Matrix4x4.CreateTranslation(0, h, -hz - 0.5f) * m;
                sb.AddExtrusion(outline, size.Y + 1f);
                break;
            }
            case Roof.Tower:
                sb.AddBox(new Vector3(0, h + 0.4f, 0), new Vector3(size.X + 0.4f, 0.8f, size.Y + 0.4f));
                sb.color = wall * 0.9f;
                sb.AddBox(new Vector3(0, h + 4f, 0), new Vector3(size.X * 0.6f, 7f, size.Y * 0.6f));
                sb.color = new Color(0.75f, 0.75f, 0.78f);
                sb.AddCylinder(new Vector3(0, h + 7.5f, 0), 0.25f, 0.05f, 12f, 6);
                break;
        }
        sb.matrix = Matrix4x4.Identity;
    }

    static void WallQuad(MeshBuilder mb, Vector3 a, Vector3 b, float h, Vector3 n)
    {
        float w = Vector3.Distance(a, b);
        // Bays are a whole number, at least one, so no window is cut at a corner: 15 m gives 4
        // bays. Floors are not rounded, so the top row may be cut by the roof.
        float bays = MathF.Max(1, MathF.Round(w / 4f)), floors = h / 3.5f;
        int i0 = mb.AddVertex(a, n, new Vector2(0, 0)), i1 = mb.AddVertex(b, n, new Vector2(bays, 0)),
            i2 = mb.AddVertex(b + new Vector3(0, h, 0), n, new Vector2(bays, floors)), i3 = mb.AddVertex(a + new Vector3(0, h, 0), n, new Vector2(0, floors));
        mb.AddQuad(i0, i1, i2, i3, n);
    }

    /// <summary>Fills a rectangle (axis-aligned) with buildings on lots clear of roads and kept-out areas.</summary>
    public void FillBlock(Vector2 min, Vector2 max, float lot, Func<Vector2, (float h, Color wall, Color roof, Roof kind)> style, float setback = 2.5f)
    {
        for (float x = min.X + lot / 2; x < max.X; x += lot)
            for (float z = min.Y + lot / 2; z < max.Y; z += lot)
            {
                // Shifts the centre by up to 7.5% of the lot each way, 1.35 m on an 18 m lot, so
                // the houses don't form a strict grid.
                var c = new Vector2(x, z) + new Vector2((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f) * lot * 0.15f;
                // Each side is 62% to 92% of the lot. These four numbers are drawn before any
                // test, so a rejected lot uses up as many as the tests that follow would see.
                var size = new Vector2(lot * (0.62f + (float)rng.NextDouble() * 0.3f), lot * (0.62f + (float)rng.NextDouble() * 0.3f));
                // Half the diagonal is the radius of a circle round the whole house, so the tests
                // below hold at its corners too.
                float halfDiag = size.Length() / 2;
                if (MathF.Abs(c.X) + halfDiag > half - 5 || MathF.Abs(c.Y) + halfDiag > half - 5) continue;
                // Clearance is counted from the road's edge, so 3 m plus the setback is left
                // beyond the house's circle. Roads must be added before this runs.
                if (RoadClearance(c) < halfDiag + setback + 3f) continue;
                if (InKeepOut(c, halfDiag)) continue;
                var st = style(c);
                // A style can leave a lot empty by returning a height of zero or less.
                if (st.h <= 0) continue;
                AddBuilding(c, size, st.h * (0.75f + (float)rng.NextDouble() * 0.5f), 0, st.wall, st.roof, st.kind);
            }
    }

    public bool InKeepOut(Vector2 c, float r)
    {
        // Tests against the rectangle widened by r on each side, so near its corners it refuses a
        // little more than a true distance would.
        foreach (var (kc, kh) in keepOut)
            if (MathF.Abs(c.X - kc.X) < kh.X + r && MathF.Abs(c.Y - kc.Y) < kh.Y + r) return true;
        return false;
    }

    // ---------------- nature and props ----------------

    public enum TreeKind { Round, Pine, Palm, Cactus }

    public void AddTree(Vector2 p, float scale = 1f, TreeKind kind = TreeKind.Round)
    {
        // The foot is 20 cm under the ground, so a slope doesn't bare the trunk's rim. It follows
        // the bare ground, not a road or walkway.
        float y = H(p) - 0.2f;
        var mb = B(Bucket.Tree, V(p, 0));
        var trunk = new Color(0.42f, 0.3f, 0.2f);
        // Sizes vary by 20% either way. This draw and the one for the leaf colour happen for each
        // kind, and palms draw six more for their fronds.
        float s = scale * (0.8f + (float)rng.NextDouble() * 0.4f);
        var leaf = Color.Lerp(new Color(0.22f, 0.45f, 0.18f), new Color(0.4f, 0.58f, 0.2f), (float)rng.NextDouble());
        switch (kind)
        {
            case TreeKind.Round:
                // The capsule is a thin pole as high as the crown's top, 4.2 + 2.2 = 6.4 before
                // scaling. A car hits the trunk but passes through the leaves.
                SolidCapsule(new Vector3(p.X, y, p.Y), 0.3f * s, 6.4f * s, true);
                mb.color = trunk; mb.AddCylinder(new Vector3(p.X, y, p.Y), 0.22f * s, 0.16f * s, 3f * s, 5, caps: false);
                mb.color = leaf; mb.AddSphere(new Vector3(p.X, y + 4.2f * s, p.Y), 2.2f * s, 6, 4);
                break;
            case TreeKind.Pine:
                SolidCapsule(new Vector3(p.X, y, p.Y), 0.3f * s, 8f * s, true);
                mb.color = trunk; mb.AddCylinder(new Vector3(p.X, y, p.Y), 0.2f * s, 0.14f * s, 2f * s, 5, caps: false);
                mb.color = leaf * 0.8f; mb.AddCylinder(new Vector3(p.X, y + 1.6f * s, p.Y), 2f * s, 0f, 6.5f * s, 6, caps: false);
                break;
            case TreeKind.Palm:
                SolidCapsule(new Vector3(p.X, y, p.Y), 0.25f * s, 7.2f * s, true);
                mb.color = new Color(0.55f, 0.42f, 0.28f); mb.AddCylinder(new Vector3(p.X, y, p.Y), 0.25f * s, 0.18f * s, 7f * s, 5, caps: false);
                mb.color = leaf;
                for (int k = 0; k < 6; k++)
                {
                    // Six fronds 60 degrees apart, each turned by up to another 0.4 rad so that no
                    // two palms look alike.
                    float a = k * MathF.PI / 3 + (float)rng.NextDouble() * 0.4f;
                    // The order matters: droop first, then turn round the trunk, then move to its
                    // top.
                    mb.matrix = Matrix4x4.CreateRotationX(0.35f) * Matrix4x4.CreateRotationY(a) * Matrix4x4.CreateTranslation(p.X, y + 7f * s, p.Y);
                    mb.AddBox(new Vector3(0, -0.4f * s, 1.7f * s), new Vector3(0.9f * s, 0.08f, 3.4f * s));
                    mb.matrix = Matrix4x4.Identity;
                }
                break;
            case TreeKind.Cactus:
                SolidCapsule(new Vector3(p.X, y, p.Y), 0.35f * s, 4f * s, true);
                SolidCapsule(new Vector3(p.X + 0.8f * s, y + 1.6f * s, p.Y), 0.22f * s, 1.8f * s, true);
                mb.color = new Color(0.3f, 0.5f, 0.28f);
                mb.AddCylinder(new Vector3(p.X, y, p.Y), 0.35f * s, 0.3f * s, 4f * s, 6);
                mb.AddCylinder(new Vector3(p.X + 0.8f * s, y + 1.6f * s, p.Y), 0.22f * s, 0.2f * s, 1.8f * s, 6);
                mb.AddBox(new Vector3(p.X + 0.45f * s, y + 1.7f * s, p.Y), new Vector3(0.8f * s, 0.35f * s, 0.35f * s));
                break;
        }
    }

    /// <summary>A park: grass, paths, trees (layer "Tree") and benches; kept free of buildings.</summary>
    public void AddPark(Vector2 c, Vector2 halfSize, int trees, TreeKind kind = TreeKind.Round)
    {
        // Must happen before FillBlock, which asks InKeepOut; a park added after it would get
        // houses.
        keepOut.Add((c, halfSize));
        var sb = B(Bucket.Walk, V(c, 0));
        // trees is the number of tries: a spot less than 5 m from a road is dropped and not drawn
        // again.
        for (int i = 0; i < trees; i++)
        {
            var p = c + new Vector2(((float)rng.NextDouble() * 2 - 1) * halfSize.X, ((float)rng.NextDouble() * 2 - 1) * halfSize.Y);
            if (RoadClearance(p) < 5f) continue;
            AddTree(p, 1f, kind);
        }
        for (int i = 0; i < 4; i++)
        {
            // i % 2 and i / 2 give the signs (-, -), (+, -), (-, +), (+, +), one bench in each
            // quarter of the park.
            var p = c + new Vector2((i % 2 * 2 - 1) * halfSize.X * 0.4f, (i / 2 * 2 - 1) * halfSize.Y * 0.4f);
            if (RoadClearance(p) < 4f) continue;
            AddBench(p, i * 90f);
        }
    }

    public void AddBench(Vector2 p, float yaw)
    {
        var mb = B(Bucket.Prop, V(p, 0));
        // The bench's own frame, with its origin on the surface. Each part puts its own offset
        // before m, so it is moved within the bench and then turned along with it.
        var m = Matrix4x4.CreateRotationY(yaw * Mathf.Deg2Rad) * Matrix4x4.CreateTranslation(p.X, SurfaceY(p), p.Y);
        SolidBox(m, new Vector3(0, 0.5f, 0), new Vector3(1.8f, 1f, 0.5f));
        Box(mb, Matrix4x4.CreateTranslation(0, 0.45f, 0) * m, new Vector3(1.8f, 0.08f, 0.5f), new Color(0.55f, 0.36f, 0.2f));
        Box(mb, Matrix4x4.CreateTranslation(0, 0.8f, 0.22f) * m, new Vector3(1.8f, 0.4f, 0.06f), new Color(0.55f, 0.36f, 0.2f));
        Box(mb, Matrix4x4.CreateTranslation(-0.8f, 0.22f, 0) * m, new Vector3(0.08f, 0.45f, 0.45f), new Color(0.2f, 0.2f, 0.22f));
        Box(mb, Matrix4x4.CreateTranslation(0.8f, 0.22f, 0) * m, new Vector3(0.08f, 0.45f, 0.45f), new Color(0.2f, 0.2f, 0.22f));
    }

    /// <summary>Street lights along both sides of every road with a sidewalk, every <paramref name="spacing"/> metres.</summary>
    public void AddStreetLights(float spacing, Color pole)
    {
        foreach (var r in roads)
        {
            // Roads with a deck are skipped as well as those without walkways.
            if (r.walk <= 0 || r.deck != null) continue;
            float len = Length(r);
            int k = 0;
            // k advances even when a lamp is skipped, so the lamps go on alternating in the same
            // pattern after a junction. One side gets a lamp every second spacing.
            for (float d = spacing / 2; d < len; d += spacing, k++)
            {
                var (p, t) = At(r, d);
                int side = k % 2 == 0 ? 1 : -1;
                var n = Perp(t) * side;
                // 0.6 m outside the road's edge, so the pole stands on the walkway.
                var at = p + n * (r.width / 2 + 0.6f);
                if (RoadAt(at, r, 1.5f) != null) continue;
                AddLamp(at, -n, pole);
            }
        }
    }

    public void AddLamp(Vector2 at, Vector2 towardRoad, Color pole)
    {
        float y = SurfaceY(at) - 0.1f;
        var mb = B(Bucket.Prop, V(at, 0));
        mb.color = pole;
        // few faces: there are hundreds of these and most are seen from afar
        mb.AddCylinder(new Vector3(at.X, y, at.Y), 0.12f, 0.08f, 7.5f, 4, caps: false);
        SolidCapsule(new Vector3(at.X, y, at.Y), 0.12f, 7.5f, false);
        var arm = at + towardRoad * 1.1f;
        // The arm's box is the same as the one drawn below, so the lamp head collides where it is
        // seen.
        SolidBox(Frame(at + towardRoad * 0.6f, towardRoad, y + 7.4f), new Vector3(0, -0.02f, 0.25f), new Vector3(0.4f, 0.16f, 1.6f));
        mb.matrix = Frame(at + towardRoad * 0.6f, towardRoad, y + 7.4f);
        mb.AddBox(new Vector3(0, -0.02f, 0.25f), new Vector3(0.4f, 0.16f, 1.6f));
        mb.matrix = Matrix4x4.Identity;
        var g = B(Bucket.Glow, V(at, 0));
        g.color = Color.white;
        // The arm's underside is at y + 7.30, so a pane at y + 7.29 hangs 1 cm below it and faces
        // down without flickering against it.
        var c = new Vector3(arm.X + towardRoad.X * 0.1f, y + 7.29f, arm.Y + towardRoad.Y * 0.1f);
        int q0 = g.AddVertex(c + new Vector3(-0.18f, 0, -0.18f), -Vector3.UnitY, Vector2.Zero), q1 = g.AddVertex(c + new Vector3(0.18f, 0, -0.18f), -Vector3.UnitY, Vector2.Zero),
            q2 = g.AddVertex(c + new Vector3(0.18f, 0, 0.18f), -Vector3.UnitY, Vector2.Zero), q3 = g.AddVertex(c + new Vector3(-0.18f, 0, 0.18f), -Vector3.UnitY, Vector2.Zero);
        g.AddQuad(q0, q1, q2, q3, -Vector3.UnitY);
        lampHeads.Add(new Vector3(arm.X, y + 7.1f, arm.Y));
    }

    public void AddSign(Vector2 at, float yaw, Color face)
    {
        var mb = B(Bucket.Prop, V(at, 0));
        float y = SurfaceY(at);
        var m = Matrix4x4.CreateRotationY(yaw * Mathf.Deg2Rad) * Matrix4x4.CreateTranslation(at.X, y, at.Y);
        Box(mb, Matrix4x4.CreateTranslation(0, 1.3f, 0) * m, new Vector3(0.08f, 2.6f, 0.08f), new Color(0.6f, 0.6f, 0.62f));
        Box(mb, Matrix4x4.CreateTranslation(0, 2.5f, 0.05f) * m, new Vector3(1.4f, 0.9f, 0.06f), face);
        SolidBox(m, new Vector3(0, 1.3f, 0), new Vector3(0.08f, 2.6f, 0.08f));
        SolidBox(m, new Vector3(0, 2.5f, 0.05f), new Vector3(1.4f, 0.9f, 0.06f));
    }

    /// <summary>A concrete barrier tagged "barrier" (its own object, so touching it can be told apart).</summary>
    public GameObject AddBarrier(Vector2 at, float yaw, float length = 3f)
    {
        var g = new GameObject("Barrier", root.transform) { tag = "barrier" };
        // The mesh and the box are centred on the object, so it is raised by half its 0.9 m height
        // to stand on the surface.
        g.transform.SetPositionAndRotation(V(at, SurfaceY(at) + 0.45f), Quat.Euler(0, yaw, 0));
        var size = new Vector3(0.6f, 0.9f, length);
        // Barriers of equal length share one mesh. The object is made at once and doesn't wait for
        // Finish.
        MeshRenderer.Attach(g, BarrierMesh(length), Material(Bucket.Prop), isStatic: true);
        g.AddComponent<BoxCollider>().size = size;
        return g;
    }

    readonly Dictionary<float, Mesh> barrierMeshes = new();
    Mesh BarrierMesh(float len)
    {
        if (barrierMeshes.TryGetValue(len, out var m)) return m;
        var mb = new MeshBuilder();
        for (int i = 0; i < (int)MathF.Max(1, len / 1.5f); i++)
        {
            // Blocks of about 1.5 m in alternating colours: a 3 m barrier has two, a 1 m barrier
            // one. The two boxes per block span -0.45 to 0.45, the same 0.9 m as the collider.
            int n = (int)MathF.Max(1, len / 1.5f);
            float seg = len / n, z = -len / 2 + seg * (i + 0.5f);
            mb.color = i % 2 == 0 ? new Color(0.9f, 0.9f, 0.88f) : new Color(0.85f, 0.15f, 0.1f);
            mb.AddBox(new Vector3(0, -0.1f, z), new Vector3(0.6f, 0.7f, seg - 0.02f));
            mb.AddBox(new Vector3(0, 0.35f, z), new Vector3(0.3f, 0.2f, seg - 0.02f));
        }
        return barrierMeshes[len] = mb.ToMesh(name: "Barrier");
    }

    Material Material(Bucket b) => buckets[b].material;

    /// <summary>A wedge ramp on the ground rising along <paramref name="dir"/>; returns its lip as a jump spot.</summary>
    public Transform AddRamp(Vector2 at, Vector2 dir, float width, float length, float rise, string name = "Jump")
    {
        dir = Vector2.Normalize(dir);
        // Read once at the ramp's centre, so the base is level; the 2 cm sink hides its lower edge
        // on flat ground.
        float y = SurfaceY(at) - 0.02f;
        var mb = B(Bucket.Walk, V(at, 0));
        mb.color = new Color(0.85f, 0.6f, 0.2f);
        float hw = width / 2, hl = length / 2;
        // The side view: a slope from the back edge up to rise, then 0.6 m of level lip. It is
        // drawn along X and turned by the matrix so that its X becomes the way to jump.
        var outline = new List<Vector2> { new(-hl, 0), new(hl, 0), new(hl, rise), new(hl - 0.6f, rise) };
        // the profile is in the YZ plane: extrude across the width
        mb.matrix = Matrix4x4.CreateTranslation(0, 0, -hw) * Matrix4x4.CreateRotationY(-MathF.PI / 2) * Frame(at, dir, y);
        mb.AddExtrusion(outline, width);
        // The same wedge goes into the pavement, because the drawn walkway bucket has no collider.
        // The matrix has to be copied before mb's is reset.
        var pm = Pave(at);
        pm.matrix = mb.matrix;
        pm.AddExtrusion(outline, width);
        pm.matrix = Matrix4x4.Identity;
        mb.matrix = Matrix4x4.Identity;
        // stripes on the lip
        var mk = B(Bucket.Mark, V(at, 0));
        var lip = at + dir * (hl - 0.3f);
        // Stripes are 1.2 m apart and cut to a whole number: an 8 m ramp has six.
        for (int i = 0; i < (int)(width / 1.2f); i++)
        {
            var n = Perp(dir);
            var p = lip + n * (-hw + 0.6f + i * 1.2f);
            mk.color = i % 2 == 0 ? new Color(0.95f, 0.95f, 0.95f) : new Color(0.1f, 0.1f, 0.1f);
            mk.matrix = Frame(p, dir, y + rise + 0.015f);
            mk.AddBox(Vector3.Zero, new Vector3(1.15f, 0.02f, 0.58f));
            mk.matrix = Matrix4x4.Identity;
        }
        var spot = Anchor("JumpSpots", name, V(at + dir * hl, y + rise), dir);
        anchors.jumpSpots.Add(spot);
        return spot;
    }

    /// <summary>A parking lot: asphalt, bay lines, a kerb round it; the bays become anchors.</summary>
    public void AddParkingLot(Vector2 c, float yaw, int rows, int perRow)
    {
        float bayW = 2.8f, bayL = 5.5f, aisle = 7f;
        // w runs along the bays, l across the rows. Two rows of 12 give w = 33.6 + 4 = 37.6 m and
        // l = 11 + 14 = 25 m, with an aisle before and after the pair.
        float w = perRow * bayW + 4, l = rows * bayL + (rows / 2 + 1) * aisle;
        // A square of the longer side, so a lot turned by 90 degrees, which swaps w and l, is
        // still covered.
        keepOut.Add((c, new Vector2(MathF.Max(w, l) / 2 + 2, MathF.Max(w, l) / 2 + 2)));
        var dir = new Vector2(MathF.Sin(yaw * Mathf.Deg2Rad), MathF.Cos(yaw * Mathf.Deg2Rad));
        var right = Perp(dir);
        // The lot is a short, wide road, which gives it asphalt, kerbs, physics and sunken ground
        // from BuildTerrainAndRoads. It must therefore be added before that call.
        var lot = new Road { width = w, walk = 2f, markings = false, points = new[] { c - dir * l / 2, c + dir * l / 2 } };
        AddRoad(lot);
        var mk = B(Bucket.Mark, V(c, 0));
        float z = -l / 2 + aisle;
        int bay = 0;
        for (int r = 0; r < rows; r++)
        {
            float rowZ = z + bayL / 2;
            // One line more than there are bays, hence the inclusive limit and the test before an
            // anchor is made.
            for (int i = 0; i <= perRow; i++)
            {
                var p = c + dir * rowZ + right * (-perRow * bayW / 2 + i * bayW);
                Dash(mk, p, dir, bayL, 0.12f, RoadY(lot, p) + 0.02f, new Color(0.95f, 0.95f, 0.95f));
                if (i < perRow)
                {
                    var bp = c + dir * rowZ + right * (-perRow * bayW / 2 + (i + 0.5f) * bayW);
                    // Rows come in pairs, and the two rows of a pair face opposite ways along the
                    // lot.
                    anchors.parkingBays.Add(Anchor("ParkingBays", $"Bay {++bay}", V(bp, RoadY(lot, bp)), r % 2 == 0 ? dir : -dir));
                }
            }
            // An aisle follows each second row only, so rows 0 and 1 touch, then comes an aisle,
            // then rows 2 and 3.
            z += bayL + (r % 2 == 1 ? aisle : 0);
        }
    }

    // ---------------- markers ----------------

    readonly Dictionary<string, Transform> holders = new();

    public Transform Holder(string name, string? tag = null)
    {
        // The tag is used when the holder is first made and ignored on later calls. A holder that
        // needs a tag must be asked for with it before Anchor creates it without one.
        if (holders.TryGetValue(name, out var h)) return h;
        var g = new GameObject(name, root.transform);
        if (tag != null) g.tag = tag;
        return holders[name] = g.transform;
    }

    /// <summary>An empty marker under the named holder, standing on the surface and facing <paramref name="facing"/>.</summary>
    public Transform Anchor(string holder, string name, Vector3 pos, Vector2 facing, string? tag = null)
    {
        var g = new GameObject(name, Holder(holder));
        if (tag != null) g.tag = tag;
        // pos is taken as it is; the caller adds the surface's height, for example through
        // OnSurface or OnRoad.
        g.transform.position = pos;
        g.transform.rotation = Quat.Euler(0, MathF.Atan2(facing.X, facing.Y) * Mathf.Rad2Deg, 0);
        return g.transform;
    }

    public Vector3 OnSurface(Vector2 p, float lift = 0f) => V(p, SurfaceY(p) + lift);

    /// <summary>Where the player starts in free ride: an object tagged "StartPosition".</summary>
    public Transform SetStart(Vector2 p, Vector2 facing)
    {
        var g = new GameObject("StartPosition", root.transform) { tag = "StartPosition" };
        g.transform.position = OnSurface(p, 0.05f);
        g.transform.rotation = Quat.Euler(0, MathF.Atan2(facing.X, facing.Y) * Mathf.Rad2Deg, 0);
        anchors.startPosition = g.transform;
        return g.transform;
    }

    /// <summary>The markers every free-ride city carries, placed along roads at the given distances.</summary>
    public void PlaceCityMarkers(IList<(Road road, float at)> contractSpots, IList<(Road road, float at)> repairSpots,
        IList<(Road road, float at)> policeSpots, IList<(Road road, float at)> pursuitRepairs, IList<(Road road, float at)> levelSpots)
    {
        new GameObject("Levels", root.transform) { tag = "Levels" };
        int i = 0;
        // An offset of 0.5 puts the position halfway between the centre line and the right edge.
        foreach (var (r, d) in contractSpots) anchors.contractPositions.Add(OnRoad("ContractPositions", $"Contract {++i}", r, d, 0.5f));
        i = 0;
        foreach (var (r, d) in repairSpots)
        {
            // Repair points have no holder and sit directly under the root; they are found by tag
            // or through the anchors list.
            var t = OnRoad(null, "RepairPoint", r, d, 0f);
            t.gameObject.tag = "RepairPoint";
            t.name = $"RepairPoint";
            anchors.repairPoints.Add(t);
        }
        // Makes the holder with its tag first, since the OnRoad calls below would create it
        // untagged. RepairHolder is handled the same way.
        var police = Holder("PolicePositions", "PolicePositions");
        i = 0;
        foreach (var (r, d) in policeSpots) anchors.policePositions.Add(OnRoad("PolicePositions", $"Police {++i}", r, d, 0f));
        Holder("RepairHolder", "RepairHolder");
        i = 0;
        foreach (var (r, d) in pursuitRepairs) anchors.repairItems.Add(OnRoad("RepairHolder", $"Repair {++i}", r, d, 0f, 1.2f));
        i = 0;
        foreach (var (r, d) in levelSpots) anchors.levelAnchors.Add(OnRoad("LevelAnchors", $"Level {++i}", r, d, 0f));
        // Comes after the contract anchors are filled in, as Build goes through that list.
        ContractPositionsBuilder.Build(this, anchors);
    }

    /// <summary>A marker on a road, <paramref name="offset"/> of the half width off its centre, facing along it.</summary>
    public Transform OnRoad(string? holder, string name, Road r, float d, float offset, float lift = 0.05f)
    {
        var (p, t) = At(r, Math.Clamp(d, 0, Length(r)));
        // Offset 0 is the centre, 1 the right edge and -1 the left: 0.5 on a 12 m road is 3 m to
        // the right.
        var q = p + Perp(t) * offset * r.width / 2;
        var pos = V(q, RoadY(r, q) + lift);
        if (holder != null) return Anchor(holder, name, pos, t);
        var g = new GameObject(name, root.transform);
        g.transform.position = pos;
        g.transform.rotation = Quat.Euler(0, MathF.Atan2(t.X, t.Y) * Mathf.Rad2Deg, 0);
        return g.transform;
    }

    public void AddCoinsAlong(Road r, float from, float to, float every)
    {
        // Numbering goes on from the coins already placed. The name is built first and raises i,
        // so the side offset uses the new value: coin 1 is in the middle, coin 2 to the right,
        // coin 3 to the left, and so on.
        int i = anchors.coinSpots.Count;
        for (float d = from; d <= to; d += every)
            anchors.coinSpots.Add(OnRoad("CoinSpots", $"Coin {++i}", r, d, ((i % 3) - 1) * 0.4f, 1f));
    }

    /// <summary>A loop of waypoints (the AI route) along the given road pieces, in order.</summary>
    public AIWaypointsContainer AddRoute(IEnumerable<(Road road, float from, float to)> pieces, float every = 25f)
    {
        var holder = Holder("WaypointsContainer");
        int i = 0;
        foreach (var (r, from, to) in pieces)
        {
            // A piece whose end is smaller than its start is driven backwards, with a negative
            // step and the facing turned round.
            float step = to >= from ? every : -every;
            for (float d = from; step > 0 ? d <= to : d >= to; d += step)
            {
                var (p, t) = At(r, d);
                var facing = step > 0 ? t : -t;
                // keep to the right-hand lane
                var q = p + Perp(facing) * MathF.Min(r.width * 0.22f, 3f);
                var w = Anchor("WaypointsContainer", $"Waypoint {++i}", V(q, RoadY(r, q) + 0.3f), facing);
                anchors.lapRoute.Add(w);
            }
        }
        var c = holder.gameObject.AddComponent<AIWaypointsContainer>();
        return c;
    }

    /// <summary>Tall invisible walls round the square the map fills, from under its lowest ground to well over its highest, so no hill lets a car over them.</summary>
    public void AddBoundary(float height = 60f)
    {
        var b = Holder("Boundary");
        for (int i = 0; i < 4; i++)
        {
            var g = new GameObject($"Wall {i + 1}", b);
            // The first two walls stand at +X and -X, the other two at +Z and -Z.
            bool x = i < 2; float s = i % 2 == 0 ? 1 : -1;
            float lo = float.MaxValue, hi = float.MinValue;
            // Samples the ground every 5 m along this wall's line, so each wall has its own
            // height.
            for (float u = -half - 2; u <= half + 2; u += 5f)
            {
                float h = x ? H(s * (half + 1), u) : H(u, s * (half + 1));
                lo = MathF.Min(lo, h); hi = MathF.Max(hi, h);
            }
            // For ground from -6 to 60 and the default height, the wall runs from -26 to 100: 126
            // m tall, centred at 37. It starts 20 m under the lowest point, and its top is height
            // - 20 over the highest.
            float bottom = lo - 20, top = hi + height - 20, mid = (bottom + top) / 2, tall = top - bottom;
            // The 2 m thick wall is centred 1 m outside the map's edge, so its inner face lies
            // exactly on the edge. The extra 4 m of length closes the corners.
            g.transform.position = x ? new Vector3(s * (half + 1), mid, 0) : new Vector3(0, mid, s * (half + 1));
            g.AddComponent<BoxCollider>().size = x ? new Vector3(2, tall, half * 2 + 4) : new Vector3(half * 2 + 4, tall, 2);
        }
    }

    /// <summary>How far past the walls the far hills reach; the ground's own margin is hidden under them.</summary>
    public const float HorizonDepth = 420f;

    /// <summary>
    /// A ring of drawn-only hills just past the walls, so the land ends in ridges rather than a flat edge.
    /// <paramref name="amplitude"/> gives the crest height over the ground at a point (0 leaves it flat, e.g.
    /// toward a sea). A few hundred triangles per side, merged per chunk, no physics: the walls hold the car.
    /// </summary>
    public void AddHorizonHills(Func<Vector2, float> amplitude, Color crest, Color? woods = null, int segments = 160)
    {
        // its own dice: the map's are kept for what is built after, so adding hills moves no house or tree
        var dice = new Random((int)half * 31 + name.Length);
        // rows from just inside the wall (under the ground) out to the back of the ridge
        float[] at = { 0f, 0.08f, 0.2f, 0.35f, 0.55f, 0.8f, 1f };
        // Paired by index with at: a main crest at 0.35 of the depth, a shallow dip, a second
        // ridge at 0.8 and a fall at the back. Both arrays must keep the same length.
        float[] rise = { -0.08f, 0.25f, 0.7f, 1f, 0.85f, 0.95f, 0.6f };
        float s0 = half + 8f, s1 = half + HorizonDepth;
        var seed = dice.Next(1000);
        // Sends a direction out to the edge of a square with half side s: angle 0 gives (s, 0) and
        // 45 degrees gives (s, s). The ring thus follows the straight walls and not a circle.
        Vector2 Square(float a, float s)
        {
            var u = new Vector2(MathF.Cos(a), MathF.Sin(a));
            return u * (s / MathF.Max(MathF.Abs(u.X), MathF.Abs(u.Y)));
        }
        // crest line: broad swells with a shorter ripple, so the skyline never repeats along a side
        float Wave(float a, float t) => 0.7f + 0.2f * MathF.Sin(a * 5f + seed) + 0.12f * MathF.Sin(a * 17f + t * 3f + seed * 0.7f) + 0.06f * MathF.Sin(a * 43f + t * 5f);
        Vector3 Point(int k, int r)
        {
            float a = k * MathF.Tau / segments;
            var p = Square(a, Mathf.Lerp(s0, s1, at[r]));
            float amp = amplitude(p);
            // The first row is always 3 m under the ground, so the hills grow out of it without a
            // visible edge. Elsewhere an amplitude of 0 also gives 3 m under, and the drop fades
            // out as the amplitude reaches 1.
            float y = H(p) + (r == 0 ? -3f : rise[r] * amp * Wave(a, at[r]) - 3f * (1 - MathF.Min(amp, 1f)));
            return V(p, y);
        }
        const int per = 8;
        // The ring is built in strips of eight segments, so segments should be a multiple of 8;
        // 160 gives 20 strips. Another number would make the last strip run over the first.
        for (int k0 = 0; k0 < segments; k0 += per)
        {
            var grid = new Vector3[per + 1, at.Length];
            for (int k = 0; k <= per; k++)
                for (int r = 0; r < at.Length; r++) grid[k, r] = Point(k0 + k, r);
            // The middle of the strip at the main crest decides which grid square holds the whole
            // strip.
            var mid = grid[per / 2, 3];
            var mb = B(Bucket.Far, mid);
            int baseIdx = mb.vertexCount;
            for (int k = 0; k <= per; k++)
                for (int r = 0; r < at.Length; r++)
                {
                    var q = grid[k, r];
                    // Differences between neighbours give the slope; at a border the missing
                    // neighbour is replaced by the point itself, so the slope is one-sided there.
                    var along = grid[Math.Min(k + 1, per), r] - grid[Math.Max(k - 1, 0), r];
                    var across = grid[k, Math.Min(r + 1, at.Length - 1)] - grid[k, Math.Max(r - 1, 0)];
                    var n = Vector3.Normalize(Vector3.Cross(across, along));
                    // The cross product may point either way, and hills are seen from above, so it
                    // is turned up.
                    if (n.Y < 0) n = -n;
                    // Crest colour comes in with height above the ground, reaching its largest
                    // share of 70% at 60 m.
                    float up = Math.Clamp((q.Y - H(new Vector2(q.X, q.Z))) / 60f, 0f, 1f);
                    var c = Color.Lerp(groundColour(q.X, q.Z, q.Y), crest, up * 0.7f);
                    mb.color = new Color(c.r * 0.92f, c.g * 0.92f, c.b * 0.92f);
                    mb.AddVertex(q, n, new Vector2(q.X, q.Z) / 10f);
                }
            int w = at.Length;
            for (int k = 0; k < per; k++)
                for (int r = 0; r < w - 1; r++)
                {
                    int a = baseIdx + k * w + r;
                    mb.AddQuad(a, a + 1, a + 1 + w, a + w, Vector3.UnitY);
                }
            if (woods is not Color wood) continue;
            // clumps of dark pines on the slope facing the town: a five-sided cone each
            for (int k = 0; k < per; k++)
                for (int r = 1; r < 4; r++)
                {
                    // Leaves out about 45% of the cells, so the woods stand in clumps.
                    if (dice.NextDouble() < 0.45) continue;
                    var a0 = grid[k, r]; var a1 = grid[k + 1, r]; var b0 = grid[k, r + 1];
                    // No trees where the hill is less than 2 m above the ground, as on the sides
                    // where the amplitude falls to 0.
                    if (a0.Y - H(new Vector2(a0.X, a0.Z)) < 2f) continue;
                    // The upper limit of Next is not included, so a clump has two to five trees.
                    for (int n = dice.Next(2, 6); n > 0; n--)
                    {
                        float u = (float)dice.NextDouble(), v = (float)dice.NextDouble();
                        // A random place in the cell, going sideways along a1 and up the slope
                        // along b0, sunk 0.5 m so that the cone's rim doesn't float on the slope.
                        var foot = a0 + (a1 - a0) * u + (b0 - a0) * v * 0.9f - Vector3.UnitY * 0.5f;
                        float tall = 9f + (float)dice.NextDouble() * 8f, rad = tall * 0.28f;
                        var shade = wood * (0.8f + 0.3f * (float)dice.NextDouble());
                        mb.color = new Color(shade.r, shade.g, shade.b);
                        int tip = mb.AddVertex(foot + Vector3.UnitY * tall, Vector3.UnitY, Vector2.Zero);
                        int first = mb.vertexCount;
                        for (int e = 0; e < 5; e++)
                        {
                            // Adding u * 3 turns each cone a little differently. The face
                            // direction below must use the same turn.
                            float ang = e * MathF.Tau / 5 + u * 3f;
                            var d = new Vector3(MathF.Cos(ang), 0, MathF.Sin(ang));
                            mb.AddVertex(foot + d * rad, Vector3.Normalize(d + Vector3.UnitY * 0.35f), Vector2.One);
                        }
                        for (int e = 0; e < 5; e++)
                        {
                            // The remainder leads the fifth face back to the first rim vertex. The
                            // cone has no base, as it stands in the hill.
                            int i0 = first + e, i1 = first + (e + 1) % 5;
                            var outward = Vector3.Normalize(new Vector3(MathF.Cos((e + 0.5f) * MathF.Tau / 5 + u * 3f), 0.35f, MathF.Sin((e + 0.5f) * MathF.Tau / 5 + u * 3f)));
                            mb.AddTriangle(tip, i0, i1, outward);
                        }
                    }
                }
        }
    }

    // ---------------- lighting and output ----------------

    public void Lighting()
    {
        var sun = new GameObject("Sun", root.transform);
        sun.transform.rotation = night ? Quat.Euler(35f, 60f, 0f) : Quat.Euler(50f, -35f, 0f);
        var l = sun.AddComponent<Light>();
        l.type = LightType.Directional; l.shadows = LightShadows.Soft;
        // Set before the day or night preset is applied; the lines after the preset then put this
        // map's own values over it.
        RenderSettings.sun = l;
        if (night) RenderSettings.ApplyNight(); else RenderSettings.ApplyDay();
        if (!night) { l.color = new Color(1f, 0.95f, 0.86f); l.intensity = 1.2f; }
        if (night) { RenderSettings.ambientIntensity = 2.4f; RenderSettings.fogDensity = 0.006f; }
        // Read here once, so a map that wants other shadow settings must change the two fields
        // before calling Lighting.
        RenderSettings.shadowResolution = shadowResolution;
        RenderSettings.shadowDistance = shadowDistance;
        if (night && lampHeads.Count > 0)
        {
            var pool = root.AddComponent<StreetLightPool>();
            // A copy of the lamps so far, so lamps added after Lighting would be drawn but not
            // join the pool.
            pool.lamps = lampHeads.ToArray();
        }
    }

    /// <summary>Turns the merged geometry into objects: one renderer (and collider) per material and chunk.</summary>
    public void Finish()
    {
        // Works from the road list rather than the collected meshes, so its place before the
        // clearing steps is not critical.
        RecordRoads();
        var geo = Holder("Geometry");
        // Sorted by material, then by square, so the objects come out in a fixed order whatever
        // order the pieces were added in.
        foreach (var ((b, cx, cz), mb) in chunks.OrderBy(k => (int)k.Key.Item1).ThenBy(k => k.Key.Item2).ThenBy(k => k.Key.Item3))
        {
            // B makes a builder as soon as it is asked for one, even if nothing is then drawn, so
            // empty ones are passed over.
            if (mb.triangleCount == 0) continue;
            var info = buckets[b];
            var g = new GameObject($"{b} {cx},{cz}", geo) { layer = info.layer };
            var mesh = mb.ToMesh(name: $"{name} {b} {cx},{cz}");
            var r = MeshRenderer.Attach(g, mesh, info.material, isStatic: true);
            r.castShadows = info.shadows;
            if (info.collider)
            {
                var mc = g.AddComponent<MeshCollider>();
                mc.sharedMesh = mesh;
                mc.friction = 0.25f;
                mc.mergeStatic = true;
            }
            // each piece of open ground reports cars touching it
            if (b == Bucket.Terrain) g.AddComponent<TerrainScript>();
        }
        // Once cleared, a second call would not make the same objects again, and pendingTriangles
        // falls to 0.
        chunks.Clear();
        foreach (var ((cx, cz), mb) in pavement.OrderBy(k => k.Key.cx).ThenBy(k => k.Key.cz))
        {
            if (mb.triangleCount == 0) continue;
            // This object has a collider and no renderer; the visible road comes from the chunks
            // above.
            var g = new GameObject($"Pavement {cx},{cz}", geo) { layer = GroundLayer };
            var m = mb.ToMesh(name: $"{name} pavement {cx},{cz}");
            var mc = g.AddComponent<MeshCollider>();
            mc.SetMesh(m.vertices, m.triangles);
            mc.friction = 0.25f;
            mc.mergeStatic = true;
        }
        pavement.Clear();
        var phys = Holder("Solids");
        foreach (var ((tree, cx, cz), parts) in solids.OrderBy(k => k.Key.tree).ThenBy(k => k.Key.cx).ThenBy(k => k.Key.cz))
        {
            var g = new GameObject($"{(tree ? "Trees" : "Scenery")} {cx},{cz}", phys) { layer = tree ? GameLayers.Tree : 0 };
            var cc = g.AddComponent<CompoundCollider>();
            foreach (var q in parts)
                if (q.radius > 0) cc.AddCapsule(q.center, q.radius, q.size.Y, q.rotation);
                else cc.AddBox(q.center, q.size, q.rotation);
            cc.friction = 0.2f;
            cc.mergeStatic = true;
        }
        solids.Clear();
    }

    /// <summary>Every road's centre line on its surface, every 12 m, for the drivers that plan routes on the map.</summary>
    void RecordRoads()
    {
        // Starting from an empty list keeps the lines from doubling if Finish runs again.
        anchors.roadLines.Clear();
        foreach (var r in roads)
        {
            float len = Length(r);
            if (len < 1f) continue;
            // Rounded up, so points are at most 12 m apart and the last falls on the road's end:
            // 100 m gives 9 pieces of about 11.1 m.
            int n = Math.Max(1, (int)MathF.Ceiling(len / 12f));
            var line = new Vector3[n + 1];
            for (int k = 0; k <= n; k++)
            {
                var (p, _) = At(r, len * k / n);
                line[k] = V(p, RoadY(r, p));
            }
            anchors.roadLines.Add(line);
        }
    }

    /// <summary>Triangles in the chunks built so far (for the budget check of a builder).</summary>
    public int pendingTriangles => chunks.Values.Sum(c => c.triangleCount);
}
