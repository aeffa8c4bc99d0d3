/*
 * Keeps a sliding window of procedurally built road segments around the player. Awake turns the
 * look into materials and meshes that the segments share, so it must run before the first Stream.
 * Each Stream call converts the player's z into a segment index, destroys what left the window and
 * has Build make what is missing. The dictionary of live segments and originZ are the shared
 * state: index times length plus originZ gives a segment's place. Shift moves both together, so
 * indices stay valid when the world is moved back towards zero.
 */
using System.Numerics;
using Varnok.Platform.Physics;
using Varnok.Platform.Rendering;

namespace Varnok.Platform.Traffic;

/// <summary>Looks of a highway: day or night, its seed and its colours.</summary>
public sealed class HighwayLook
{
    public bool night;
    /// <summary>
    /// Seeds the asphalt noise once in Awake and is read again by each Build, so changing it
    /// mid-run gives later segments different scenery from the one they had before.
    /// </summary>
    public int seed = 1;
    /// <summary>The layer of the drivable ground (wheels count as grounded on it).</summary>
    public int groundLayer;
    public Color grass = new(0.36f, 0.47f, 0.25f), asphalt = new(0.2f, 0.21f, 0.23f), paint = new(0.92f, 0.92f, 0.88f), median = new(0.3f, 0.3f, 0.31f);
}

/// <summary>
/// The endless road: segments of <see cref="segmentLength"/> along +Z built ahead of the player and dropped
/// behind, each with its asphalt, markings, guard rails and scenery seeded by the segment's index, so the
/// same stretch always looks the same. Segment indices count from the start of the run, not from the
/// (floating) origin.
/// </summary>
public sealed class HighwayStreamer : Behaviour
{
    /// <summary>
    /// Several spacings in Build rely on 80: lamps (every 40 m) and rail posts (every 4 m) start
    /// half a step in, so their rhythm carries on across a joint.
    /// </summary>
    public const float segmentLength = 80f;
    /// <summary>
    /// Besides the player's own segment, so at most 9 + 2 + 1 = 12 are live after a Stream.
    /// </summary>
    public int segmentsAhead = 9, segmentsBehind = 2;
    public HighwayLayout layout = new();
    public HighwayLook look = new();
    /// <summary>World z of segment 0's start; moves back when the origin shifts.</summary>
    public float originZ;

    /// <summary>
    /// Segment index to its root object. A key's presence is what Stream and Covers take as
    /// "built", so entry and object must come and go together.
    /// </summary>
    readonly Dictionary<int, GameObject> live = new();
    Materials? mats;
    public int segmentCount => live.Count;
    /// <summary>
    /// A view of the dictionary's keys, not a copy: finish enumerating before calling Stream,
    /// because adding a segment invalidates the enumerator.
    /// </summary>
    public IEnumerable<int> segmentIndices => live.Keys;

    sealed class Materials
    {
        public Material asphalt = null!, paint = null!, grass = null!, rail = null!, post = null!, trunk = null!, leaves = null!, lampGlow = null!, building = null!, windows = null!, sign = null!;
        public Mesh trunkMesh = null!, crownMesh = null!, postMesh = null!, lampMesh = null!, pine = null!;
    }

    /// <summary>
    /// Night and the paint and grass colours are read only here; changing them later does not reach
    /// the materials.
    /// </summary>
    public override void Awake()
    {
        var tex = AsphaltTexture(look.seed);
        mats = new Materials
        {
            asphalt = new Material(Color.white) { name = "Highway asphalt", mainTexture = tex, specular = 0.08f, gloss = 0.25f },
            paint = new Material(look.paint) { name = "Highway paint", specular = 0.05f, gloss = 0.2f, emission = look.night ? new Color(0.12f, 0.12f, 0.11f) : Color.black },
            grass = new Material(look.grass) { name = "Highway verge", specular = 0.02f, gloss = 0.1f },
            rail = new Material(new Color(0.72f, 0.74f, 0.76f)) { name = "Guard rail", specular = 0.6f, gloss = 0.6f },
            post = new Material(new Color(0.35f, 0.36f, 0.38f)) { name = "Posts", specular = 0.2f, gloss = 0.3f },
            trunk = new Material(new Color(0.35f, 0.25f, 0.16f)) { name = "Trunks" },
            leaves = new Material(new Color(0.2f, 0.42f, 0.18f)) { name = "Leaves", specular = 0.02f },
            lampGlow = new Material(look.night ? new Color(1f, 0.86f, 0.55f) : new Color(0.85f, 0.85f, 0.8f), Shader.unlit) { name = "Lamp heads" },
            building = new Material(new Color(0.55f, 0.55f, 0.58f)) { name = "Buildings", specular = 0.1f },
            windows = new Material(look.night ? new Color(1f, 0.82f, 0.45f) : new Color(0.45f, 0.6f, 0.75f), look.night ? Shader.unlit : null) { name = "Windows", specular = 0.6f, gloss = 0.7f },
            sign = new Material(new Color(0.1f, 0.42f, 0.2f)) { name = "Signs", specular = 0.2f },
        };
        mats.trunkMesh = MeshBuilder.Cylinder(0.22f, 3f, 8);
        mats.crownMesh = MeshBuilder.Sphere(1.9f, 10, 8);
        mats.pine = new MeshBuilder().AddCylinder(new Vector3(0, 1.5f, 0), 2.1f, 0.05f, 6.5f, 10).ToMesh(name: "Pine");
        mats.postMesh = MeshBuilder.Box(0.18f, 9f, 0.18f);
        mats.lampMesh = MeshBuilder.Box(0.5f, 0.18f, 1.1f);
    }

    /// <summary>Builds what lies within reach of <paramref name="playerZ"/> and drops what fell behind.</summary>
    public void Stream(float playerZ)
    {
        // Floor rather than a plain cast, which would round -0.125 up to segment 0. With originZ
        // -1000 and the player at 50, 1050 / 80 = 13.1 gives segment 13.
        int at = (int)MathF.Floor((playerZ - originZ) / segmentLength);
        // Nothing is built before the start of the run: in segment 1 the window is 0 to 10, in
        // segment 5 it is 3 to 14.
        int from = Math.Max(0, at - segmentsBehind), to = at + segmentsAhead;
        List<int>? drop = null;
        // Indices are collected first and removed afterwards, so the dictionary is not changed
        // while its keys are enumerated. The list is created only when something has to go.
        foreach (var i in live.Keys) if (i < from || i > to) (drop ??= new()).Add(i);
        if (drop != null) foreach (var i in drop) { Destroy(live[i]); live.Remove(i); }
        for (int i = from; i <= to; i++) if (!live.ContainsKey(i)) live[i] = Build(i);
    }

    /// <summary>Start z of a segment in the world now.</summary>
    public float SegmentZ(int index) => originZ + index * segmentLength;

    GameObject Build(int index)
    {
        var m = mats!;
        // The seed depends only on look and index, so a dropped segment comes back the same.
        // Scenery draws from this one sequence, so adding, removing or reordering a draw changes
        // everything drawn after it. unchecked lets large indices wrap instead of throwing.
        var rng = new Random(unchecked(look.seed * 7919 + index * 104729));
        var seg = new GameObject("Segment " + index, transform);
        seg.transform.position = new Vector3(0, 0, SegmentZ(index));
        float L = segmentLength, hw = layout.roadHalfWidth;

        // the drivable floor: one box under the asphalt, the verges beyond the rails are only looks
        var floor = new GameObject("Road", seg.transform) { layer = look.groundLayer };
        var road = new MeshBuilder();
        road.AddPlane(new Vector3(0, 0, L / 2), hw * 2, L, 1, 1f);
        var rr = MeshRenderer.Attach(floor, road.ToMesh(name: "Highway road"), m.asphalt);
        rr.castShadows = false;
        var box = floor.AddComponent<BoxCollider>();
        // The top face lies at y = 0, level with the visible road. The extra 0.5 m makes
        // neighbouring boxes overlap at the joint, so wheels meet no gap; the extra 6 m reaches 3
        // m past each road edge.
        box.center = new Vector3(0, -0.5f, L / 2); box.size = new Vector3(hw * 2 + 6, 1f, L + 0.5f);
        box.friction = 0.9f;

        var marks = new MeshBuilder();
        // edge lines, the median's double lines and hatching, dashed lane lines
        foreach (float s in new[] { -1f, 1f })
        {
            // Outer side of the outermost lane. With a median half width of 1 and 3 lanes of 3.5
            // it is 11.5, and the 0.2 wide line centred at 11.6 starts exactly there.
            float edge = layout.medianHalfWidth + layout.lanesPerSide * layout.laneWidth;
            Strip(marks, s * (edge + 0.1f), 0.2f, 0, L);
            Strip(marks, s * (layout.medianHalfWidth - 0.1f), 0.16f, 0, L);
            Strip(marks, s * (layout.medianHalfWidth - 0.4f), 0.16f, 0, L);
            // Starts at 1 because only borders between lanes are dashed: 3 lanes give 2 lines, a
            // single lane none.
            for (int lane = 1; lane < layout.lanesPerSide; lane++)
            {
                float x = s * (layout.medianHalfWidth + lane * layout.laneWidth);
                // Dashes of 5 m start every 12 m; the last runs from 72 to 77, so none sticks out
                // into the next segment.
                for (float z = 0; z < L; z += 12f) Strip(marks, x, 0.15f, z, z + 5f);
            }
        }
        var mk = new GameObject("Markings", seg.transform);
        MeshRenderer.Attach(mk, marks.ToMesh(name: "Highway markings"), m.paint).castShadows = false;

        // verges on both sides
        var verge = new MeshBuilder();
        // Spans from the road edge to 220 m beyond it, wide enough to lie under the farthest
        // building (centre at most 110 m out, half width at most 17).
        verge.AddPlane(new Vector3(-(hw + 110), -0.05f, L / 2), 220, L, 1, 1f);
        verge.AddPlane(new Vector3(hw + 110, -0.05f, L / 2), 220, L, 1, 1f);
        MeshRenderer.Attach(new GameObject("Verge", seg.transform), verge.ToMesh(name: "Highway verge"), m.grass).castShadows = false;

        // guard rails: a beam on posts, solid to cars
        var rails = new MeshBuilder();
        foreach (float s in new[] { -1f, 1f })
        {
            float x = s * layout.railX;
            rails.AddBox(new Vector3(x, 0.62f, L / 2), new Vector3(0.12f, 0.32f, L));
            for (float z = 2f; z < L; z += 4f) rails.AddBox(new Vector3(x + s * 0.12f, 0.35f, z), new Vector3(0.12f, 0.7f, 0.12f));
            var rail = new GameObject(s < 0 ? "Rail Left" : "Rail Right", seg.transform);
            var c = rail.AddComponent<BoxCollider>();
            // Taller than the beam, whose top is at 0.78, and thickened outwards, so the face
            // towards the road stays within 5 cm of the rail's centre line. The added length
            // overlaps the next segment's collider.
            c.center = new Vector3(x + s * 0.2f, 0.8f, L / 2); c.size = new Vector3(0.5f, 1.6f, L + 0.2f);
            c.friction = 0.1f;
        }
        MeshRenderer.Attach(new GameObject("Rails", seg.transform), rails.ToMesh(name: "Guard rails"), m.rail);

        // lamps on the median every 40 m
        for (float z = 20f; z < L; z += 40f)
        {
            Part(seg.transform, m.postMesh, m.post, new Vector3(0, 4.5f, z));
            Part(seg.transform, m.lampMesh, m.lampGlow, new Vector3(-0.9f, 8.9f, z)).castShadows = false;
            Part(seg.transform, m.lampMesh, m.lampGlow, new Vector3(0.9f, 8.9f, z)).castShadows = false;
            Part(seg.transform, MeshBuilder.Box(2.2f, 0.12f, 0.12f), m.post, new Vector3(0, 9f, z));
        }

        // scenery: trees in loose rows, now and then a building or a sign gantry
        foreach (float s in new[] { -1f, 1f })
        {
            // Next excludes its upper bound, so each side gets 5 to 10 trees.
            int trees = 5 + rng.Next(6);
            for (int t = 0; t < trees; t++)
            {
                float x = s * (hw + 6 + (float)rng.NextDouble() * 45), z = (float)rng.NextDouble() * L;
                if (rng.Next(3) == 0)
                {
                    Part(seg.transform, m.pine, m.leaves, new Vector3(x, 0, z));
                }
                else
                {
                    Part(seg.transform, m.trunkMesh, m.trunk, new Vector3(x, 1.5f, z));
                    Part(seg.transform, m.crownMesh, m.leaves, new Vector3(x, 4.2f, z));
                }
            }
            if (rng.Next(4) == 0)
            {
                float w = 14 + (float)rng.NextDouble() * 20, h = 8 + (float)rng.NextDouble() * 30, d = 12 + (float)rng.NextDouble() * 14;
                // The centre is at least 60 m beyond the road edge, so even the widest building
                // (34 m) stays 43 m clear of it.
                float x = s * (hw + 60 + (float)rng.NextDouble() * 50), z = 10 + (float)rng.NextDouble() * (L - 20);
                var b = new MeshBuilder().AddBox(new Vector3(0, h / 2, 0), new Vector3(w, h, d));
                Part(seg.transform, b.ToMesh(name: "Building"), m.building, new Vector3(x, 0, z));
                var win = new MeshBuilder();
                // One row of windows per 3.2 m, stopping 1 m below the roof: a height of 8 gives
                // rows at 2.5 and 5.7. They sit on the wall facing the road and stand out about
                // 4.5 cm, or the wall would hide them.
                for (float y = 2.5f; y < h - 1; y += 3.2f)
                    win.AddBox(new Vector3(-s * (w / 2 + 0.02f), y, 0), new Vector3(0.05f, 1.3f, d * 0.8f));
                Part(seg.transform, win.ToMesh(name: "Windows"), m.windows, new Vector3(x, 0, z)).castShadows = false;
            }
        }
        // Fixed by index, not drawn from rng: segments 3, 9, 15 and so on, one gantry every 480 m.
        if (index % 6 == 3)
        {
            // a sign gantry over the right carriageway
            var g = new MeshBuilder();
            g.AddBox(new Vector3(layout.railX + 0.6f, 3.5f, 0), new Vector3(0.3f, 7f, 0.3f));
            g.AddBox(new Vector3(layout.medianHalfWidth + 0.3f, 3.5f, 0), new Vector3(0.3f, 7f, 0.3f));
            // The offsets make the beam end on the centre lines of both legs, from medianHalfWidth
            // + 0.3 to railX + 0.6.
            g.AddBox(new Vector3((layout.railX + layout.medianHalfWidth) / 2 + 0.45f, 6.8f, 0), new Vector3(layout.railX - layout.medianHalfWidth + 0.3f, 0.3f, 0.3f));
            Part(seg.transform, g.ToMesh(name: "Gantry"), m.post, new Vector3(0, 0, 40));
            Part(seg.transform, MeshBuilder.Box(6f, 2.2f, 0.1f), m.sign, new Vector3(layout.railX * 0.55f, 7.2f, 39.8f));
        }
        return seg;
    }

    /// <summary>
    /// The position is local to the segment, so the part follows when Shift moves the root. The
    /// renderer is returned so that callers can turn its shadow off.
    /// </summary>
    static MeshRenderer Part(Transform parent, Mesh mesh, Material mat, Vector3 localPos)
    {
        var go = new GameObject(mesh.name, parent);
        go.transform.localPosition = localPos;
        return MeshRenderer.Attach(go, mesh, mat);
    }

    /// <summary>
    /// Raised 1.2 cm above the road plane; at the same height the two surfaces would flicker
    /// through each other.
    /// </summary>
    static void Strip(MeshBuilder b, float x, float width, float z0, float z1)
        => b.AddPlane(new Vector3(x, 0.012f, (z0 + z1) / 2), width, z1 - z0, 1, 1f);

    /// <summary>Moves every segment with the world (the floating origin moved by <paramref name="dz"/>); the streamer's own object stays put.</summary>
    public void Shift(float dz)
    {
        // Both must move by the same dz, or new segments would not meet the old ones. With dz
        // -800, segment 12 goes from 960 to 160, which is also what SegmentZ(12) now returns. The
        // playerZ passed to Stream must be in the shifted world too.
        originZ += dz;
        foreach (var seg in live.Values) seg.transform.position += new Vector3(0, 0, dz);
    }

    /// <summary>Whether a built segment covers world z <paramref name="z"/>.</summary>
    public bool Covers(float z) => live.ContainsKey((int)MathF.Floor((z - originZ) / segmentLength));

    /// <summary>
    /// Grey noise between 0.19 and 0.24 with slightly more blue. It has its own Random, so changes
    /// here leave the scenery as it was.
    /// </summary>
    static Texture2D AsphaltTexture(int seed)
    {
        const int n = 128;
        var t = new Texture2D(n, n);
        var rng = new Random(seed);
        var px = new Color[n * n];
        for (int i = 0; i < px.Length; i++)
        {
            float v = 0.19f + (float)rng.NextDouble() * 0.05f;
            px[i] = new Color(v, v, v * 1.04f, 1f);
        }
        t.SetPixels(px);
        t.Apply();
        return t;
    }
}
