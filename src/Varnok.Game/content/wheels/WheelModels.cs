/*
 * Turns a disk or tyre number into a mesh and hangs it on an object. For a disk, Style picks the
 * proportions and BuildDisk adds barrel, lip, face, hub and nuts to one MeshBuilder; for a tyre,
 * BuildTyre spins a profile round the axle and adds trim. Disk and Tyre keep the results, so a
 * builder runs only for a number not asked for before. WheelContent reaches all this through
 * BuildDiskObject and BuildTyreObject. During a build the builder's color and matrix are current
 * state that later pieces inherit, so each step must put back what it changed.
 */
using Varnok.Platform.Rendering;

/// <summary>
/// The rims and tyres. Models lie with the axle along X and the outer face toward +X, so a holder on the
/// car's right shows them as built and one on the left turns them half round. Meshes are built once and
/// shared; each disk instance gets a material of its own so it can be painted.
/// </summary>
public static class WheelModels
{
    /// <summary>
    /// 44 disks over eight kinds give the first four kinds six variants and the last four five. The
    /// counts also size the mesh caches and set how many prefabs WheelContent registers.
    /// </summary>
    public const int DiskCount = 44, TyreCount = 3;
    /// <summary>Outer radius of the tyre models and their width, in model units.</summary>
    public const float TyreRadius = 0.35f, TyreWidth = 0.25f;
    /// <summary>
    /// Slightly more than the tyres' inner radius of 0.24 or 0.25, so rim and tyre overlap and
    /// leave no gap.
    /// </summary>
    public const float RimRadius = 0.252f;

    /// <summary>
    /// Style casts n % 8 to this enum, so the order decides which disk number gets which look, and
    /// a new kind needs the 8 changed as well.
    /// </summary>
    public enum RimKind { Spokes, Split, Mesh, Turbine, Dish, DeepLip, Star, Multi }

    /// <summary>
    /// Lengths are in model units and sweep is in radians, the angle a spoke's outer end is turned
    /// from its inner end. Dish reads the fields its own way: spokes is the number of vents,
    /// spokeWidth sets their size and concave is how far the centre bulges out.
    /// </summary>
    public readonly record struct RimStyle(RimKind kind, int spokes, float spokeWidth, float concave, float lipWidth, float hub, float sweep, float depth);

    static readonly Mesh?[] disks = new Mesh?[DiskCount];
    static readonly Mesh?[] tyres = new Mesh?[TyreCount];
    public static readonly Material tyreMaterial = new(Color.white) { name = "Tyre", specular = 0.08f, gloss = 0.22f };

    /// <summary>The look of disk <paramref name="n"/>: eight kinds, each in up to six variants of count, width and dish.</summary>
    public static RimStyle Style(int n)
    {
        // Disk 43 gives 43 % 8 = 3, Turbine, and variant 43 / 8 = 5, so it has 12 + 5 * 2 = 22
        // blades with a sweep of 1.0.
        var kind = (RimKind)(n % 8);
        int v = n / 8;
        return kind switch
        {
            RimKind.Spokes => new(kind, 5 + v, 0.055f - v * 0.004f, 0.1f + v * 0.05f, 0.012f, 0.075f, 0f, 0.04f),
            RimKind.Split => new(kind, 5 + (v % 3), 0.026f, 0.15f + v * 0.04f, 0.014f, 0.07f, 0.13f - v * 0.01f, 0.035f),
            RimKind.Mesh => new(kind, 8 + v, 0.02f, 0.08f + v * 0.03f, 0.02f, 0.065f, 0.55f + v * 0.05f, 0.03f),
            RimKind.Turbine => new(kind, 12 + v * 2, 0.028f, 0.05f, 0.012f, 0.08f, 0.6f + v * 0.08f, 0.03f),
            RimKind.Dish => new(kind, 5 + v, 0.045f, 0.02f + v * 0.02f, 0.02f, 0.09f, 0f, 0.02f),
            RimKind.DeepLip => new(kind, 5 + (v % 2) * 2 + v / 2, 0.05f, 0.05f, 0.05f + v * 0.006f, 0.07f, 0f, 0.04f),
            RimKind.Star => new(kind, 5 + (v % 2), 0.1f - v * 0.008f, 0.12f + v * 0.03f, 0.014f, 0.08f, v * 0.12f, 0.045f),
            _ => new(kind, 14 + v * 2, 0.016f, 0.12f + v * 0.02f, 0.014f, 0.07f, v % 2 == 0 ? 0f : 0.25f, 0.03f),
        };
    }

    /// <summary>
    /// An n outside 0 to DiskCount - 1 throws at the array access, before anything is built.
    /// </summary>
    public static Mesh Disk(int n) => disks[n] ??= BuildDisk(n);
    public static Mesh Tyre(int n) => tyres[n] ??= BuildTyre(n);

    /// <summary>
    /// BuildDisk returns to face after each use of another colour, because the hub takes whatever
    /// colour the face branch left behind.
    /// </summary>
    static readonly Color face = Color.white, barrel = new(0.55f, 0.55f, 0.57f), nut = new(0.35f, 0.35f, 0.37f), dark = new(0.12f, 0.12f, 0.13f);

    /// <summary>A bar between two points, its thickness along X (the axle).</summary>
    static void Bar(MeshBuilder b, Vector3 p0, Vector3 p1, float width, float depth)
    {
        // A bar with no length has no direction, and dividing by its length would fill the matrix
        // with NaN.
        var l = p1 - p0; float len = l.Length(); if (len < 1e-5f) return;
        l /= len;
        // Removing the part of X that lies along the bar leaves the direction nearest the axle
        // that is square to the bar. A bar running along X leaves nothing, so Y takes its place.
        var t = Vector3.UnitX - l * Vector3.Dot(Vector3.UnitX, l);
        t = t.LengthSquared() < 1e-6f ? Vector3.UnitY : Vector3.Normalize(t);
        var w = Vector3.Cross(l, t);
        var mid = (p0 + p1) / 2;
        var keep = b.matrix;
        // The rows send the box's X to the width, Y to the length, Z to the thickness and its
        // origin to the midpoint. Multiplying by keep on the right places the bar inside whatever
        // frame the caller had set.
        b.matrix = new Matrix4x4(w.X, w.Y, w.Z, 0, l.X, l.Y, l.Z, 0, t.X, t.Y, t.Z, 0, mid.X, mid.Y, mid.Z, 1) * keep;
        b.AddBox(Vector3.Zero, new Vector3(width, len, depth));
        b.matrix = keep;
    }

    /// <summary>
    /// Angle 0 points to +Y and a quarter turn to +Z; x is the position along the axle.
    /// </summary>
    static Vector3 Polar(float x, float r, float a) => new(x, r * MathF.Cos(a), r * MathF.Sin(a));

    static Mesh BuildDisk(int n)
    {
        var st = Style(n);
        var b = new MeshBuilder();
        const int seg = 20;
        // Radius where the lip ends and the face begins. A plain spoke rim with a lip of 0.012
        // gets 0.252 - 0.012 - 0.012 = 0.228.
        float R = RimRadius, inner = R - st.lipWidth - 0.012f;
        float faceX = st.kind == RimKind.DeepLip ? 0.058f : 0.07f;
        // barrel and outer lip
        b.color = barrel;
        // Spans x -0.115 to 0.085, where the outer lip takes over and runs on to 0.115.
        b.AddCylinderX(new Vector3(-0.015f, 0, 0), R - 0.008f, 0.2f, seg, caps: false);
        b.color = face;
        var keep = b.matrix;
        b.AddCylinderX(new Vector3(0.1f, 0, 0), R, 0.03f, seg, caps: false);
        // Turns the disk's Y normal to +X, then moves it to the lip's front edge. The left factor
        // applies first, so swapping the two would rotate the offset as well.
        b.matrix = Matrix4x4.CreateRotationZ(-MathF.PI / 2) * Matrix4x4.CreateTranslation(0.115f, 0, 0);
        b.AddDisk(Vector3.Zero, R, Vector3.UnitY, seg, inner);
        b.matrix = keep;
        if (st.kind == RimKind.DeepLip)
        {
            // polished wide lip stepping down to the recessed face
            b.AddCylinderX(new Vector3((0.115f + faceX) / 2, 0, 0), inner, 0.115f - faceX, seg, caps: false);
        }
        // Spokes start inside the hub and end 0.004 past the lip's inner edge, so neither end
        // shows a gap.
        float r0 = st.hub * 0.85f, r1 = inner + 0.004f;
        // With a concave of 0.1 and faceX at 0.07, spokes run from x 0.045 at the hub to 0.09 at
        // the rim, so the centre looks sunk.
        float xIn = faceX - st.concave * 0.25f, xOut = faceX + 0.02f;
        switch (st.kind)
        {
            case RimKind.Spokes:
            case RimKind.DeepLip:
            case RimKind.Multi:
                for (int i = 0; i < st.spokes; i++)
                {
                    float a = i * MathF.Tau / st.spokes;
                    // Sweep is 0 for Spokes, DeepLip and the even Multi variants, which makes
                    // their bars radial; odd Multi variants lean by 0.25.
                    Bar(b, Polar(xIn, r0, a), Polar(xOut, r1, a + st.sweep), st.spokeWidth, st.depth);
                }
                break;
            case RimKind.Split:
                for (int i = 0; i < st.spokes; i++)
                {
                    float a = i * MathF.Tau / st.spokes;
                    // Both arms leave the same point at the hub and part by twice the sweep,
                    // forming a V.
                    Bar(b, Polar(xIn, r0, a), Polar(xOut, r1, a - st.sweep), st.spokeWidth, st.depth);
                    Bar(b, Polar(xIn, r0, a), Polar(xOut, r1, a + st.sweep), st.spokeWidth, st.depth);
                }
                break;
            case RimKind.Mesh:
                for (int i = 0; i < st.spokes; i++)
                {
                    float a = i * MathF.Tau / st.spokes;
                    // Same pair of arms as Split, but with a sweep wide enough to cross the
                    // neighbours: 8 spokes stand 0.785 apart while the arms of each spread 1.1,
                    // which gives the lattice.
                    Bar(b, Polar(xIn, r0, a), Polar(xOut, r1, a + st.sweep), st.spokeWidth, st.depth);
                    Bar(b, Polar(xIn, r0, a), Polar(xOut, r1, a - st.sweep), st.spokeWidth, st.depth);
                }
                b.color = barrel;
                b.AddCylinderX(new Vector3(xOut - 0.01f, 0, 0), r1, 0.02f, seg, caps: false);
                b.color = face;
                break;
            case RimKind.Turbine:
                for (int i = 0; i < st.spokes; i++)
                {
                    float a = i * MathF.Tau / st.spokes;
                    Bar(b, Polar(xIn, r0, a), Polar(xOut, r1 * 0.96f, a + st.sweep), st.spokeWidth * 1.6f, st.depth * 0.6f);
                }
                // a flat ring behind the blades makes the turbine read as a closed wheel
                b.color = barrel;
                b.matrix = Matrix4x4.CreateRotationZ(-MathF.PI / 2) * Matrix4x4.CreateTranslation(xIn - 0.02f, 0, 0);
                b.AddDisk(Vector3.Zero, r1, Vector3.UnitY, seg, r0);
                b.matrix = keep;
                b.color = face;
                break;
            case RimKind.Dish:
            {
                // a shallow cone from the hub to the rim, with round vents
                var prof = new List<Vector2> { new(r1, xOut), new(r0 * 1.3f, xOut + st.concave), new(0.001f, xOut + st.concave + 0.01f) };
                // The profile holds radius and height pairs; this turn lays the height along +X,
                // so the cone rises toward the outer face.
                b.matrix = Matrix4x4.CreateRotationZ(-MathF.PI / 2);
                b.AddLathe(Vector3.Zero, prof, seg);
                b.matrix = keep;
                b.color = dark;
                // Halfway between the cone's two radii, where its surface has risen by half of
                // concave. The vents are dark disks set 0.006 in front of that point, not holes.
                float rv = (r0 * 1.3f + r1) / 2;
                for (int i = 0; i < st.spokes; i++)
                {
                    float a = i * MathF.Tau / st.spokes;
                    var c = Polar(xOut + st.concave * 0.5f + 0.006f, rv, a);
                    b.matrix = Matrix4x4.CreateRotationZ(-MathF.PI / 2) * Matrix4x4.CreateTranslation(c);
                    b.AddDisk(Vector3.Zero, st.spokeWidth * 0.75f, Vector3.UnitY, 10);
                }
                b.matrix = keep;
                b.color = face;
                break;
            }
            case RimKind.Star:
                for (int i = 0; i < st.spokes; i++)
                {
                    float a = i * MathF.Tau / st.spokes;
                    // a wedge: wide at the hub, narrow at the rim, built from three bars fanning out
                    Bar(b, Polar(xIn, r0, a), Polar(xOut, r1, a), st.spokeWidth * 0.45f, st.depth);
                    // The side bars start 0.18 radians either side of the spoke and share one
                    // outer point. With no sweep, as in the first variant, that point is also the
                    // middle bar's end.
                    Bar(b, Polar(xIn, r0, a - 0.18f), Polar(xOut, r1, a + st.sweep * 0.3f), st.spokeWidth * 0.3f, st.depth * 0.8f);
                    Bar(b, Polar(xIn, r0, a + 0.18f), Polar(xOut, r1, a + st.sweep * 0.3f), st.spokeWidth * 0.3f, st.depth * 0.8f);
                }
                break;
        }
        // hub, centre cap and nuts
        b.AddCylinderX(new Vector3(xIn + 0.01f, 0, 0), st.hub, 0.05f, 12);
        b.color = nut;
        // Matches the nuts to the spokes where it can: 5 spokes give 5 nuts, 8 give 4, 6 or 7 give
        // 6, and anything above 8 gives 5.
        int nuts = st.spokes % 5 == 0 || st.spokes > 8 ? 5 : st.spokes % 4 == 0 ? 4 : 6;
        for (int i = 0; i < nuts; i++)
            b.AddCylinderX(Polar(xIn + 0.04f, st.hub * 0.6f, i * MathF.Tau / nuts + 0.3f), 0.011f, 0.02f, 5);
        b.color = face;
        // At 0.38 of the hub radius the cap stays clear of the nuts, which are centred at 0.6.
        b.AddCylinderX(new Vector3(xIn + 0.045f, 0, 0), st.hub * 0.38f, 0.02f, 10);
        return b.ToMesh(NormalMode.Keep, $"Disk_{n}");
    }

    static Mesh BuildTyre(int n)
    {
        var b = new MeshBuilder();
        // w is half the width, so the profiles below run from -w on the inner side to w on the
        // outer, as pairs of radius and position along the axle.
        float R = TyreRadius, w = TyreWidth / 2;
        float bead = n == 2 ? 0.24f : 0.25f;
        Vector2[] prof = n switch
        {
            // slick: square shoulders, smooth tread
            0 => new Vector2[] { new(bead, -w), new(0.3f, -w - 0.005f), new(0.342f, -w + 0.006f), new(R, -w + 0.02f), new(R, w - 0.02f), new(0.342f, w - 0.006f), new(0.3f, w + 0.005f), new(bead, w) },
            // sport: rounder shoulders
            1 => new Vector2[] { new(bead, -w + 0.005f), new(0.31f, -w), new(0.34f, -w + 0.02f), new(R, -w + 0.05f), new(R, w - 0.05f), new(0.34f, w - 0.02f), new(0.31f, w), new(bead, w - 0.005f) },
            // off-road: tall balloon sidewall, the tread is added as blocks
            _ => new Vector2[] { new(bead, -w + 0.01f), new(0.29f, -w - 0.008f), new(0.325f, -w + 0.01f), new(R - 0.02f, -w + 0.04f), new(R - 0.02f, w - 0.04f), new(0.325f, w - 0.01f), new(0.29f, w + 0.008f), new(bead, w - 0.01f) },
        };
        b.color = new Color(0.075f, 0.075f, 0.08f);
        b.matrix = Matrix4x4.CreateRotationZ(-MathF.PI / 2);
        b.AddLathe(Vector3.Zero, prof, 20);
        b.matrix = Matrix4x4.Identity;
        if (n == 1)
        {
            // a lettering band on the outer wall and two grooves
            b.color = new Color(0.45f, 0.45f, 0.47f);
            // Places the ring 0.004 beyond the sidewall's widest point so the two surfaces do not
            // coincide. It is added on the +X side only, the one that faces outward.
            b.matrix = Matrix4x4.CreateRotationZ(-MathF.PI / 2) * Matrix4x4.CreateTranslation(w + 0.004f, 0, 0);
            b.AddDisk(Vector3.Zero, 0.315f, Vector3.UnitY, 20, 0.305f);
            b.matrix = Matrix4x4.Identity;
        }
        if (n == 2)
        {
            b.color = new Color(0.09f, 0.09f, 0.095f);
            int blocks = 20;
            for (int i = 0; i < blocks; i++)
            {
                float a = i * MathF.Tau / blocks;
                // Takes just -1 and 1, one block on each half of the tread, so 20 steps make 40
                // blocks.
                for (int side = -1; side <= 1; side += 2)
                {
                    // Alternating offsets stagger the blocks. The outermost reaches 0.07 + 0.0425
                    // = 0.1125, inside the half width of 0.125.
                    float x = side * (i % 2 == 0 ? 0.055f : 0.07f);
                    // Centred at radius 0.338 and 0.03 high, a block starts at 0.323, sunk into
                    // the tread surface at 0.33.
                    var c = Polar(x, R - 0.012f, a + side * 0.04f);
                    // Rotating by the same angle that Polar uses keeps the block's Y pointing
                    // straight out from the axle.
                    b.matrix = Matrix4x4.CreateRotationX(a + side * 0.04f) * Matrix4x4.CreateTranslation(c);
                    b.AddBox(Vector3.Zero, new Vector3(0.085f, 0.03f, 0.07f));
                    b.matrix = Matrix4x4.Identity;
                }
            }
        }
        return b.ToMesh(NormalMode.Keep, $"Tyre_{n}");
    }

    /// <summary>A disk model: its root carries the renderer, so the car can paint it.</summary>
    public static void BuildDiskObject(GameObject root, int n, Color? paint = null)
    {
        // A new material on each call keeps one wheel's paint off the others that share the mesh.
        // Without a paint, as when WheelContent calls it, the disk is light grey. Double-sided
        // drawing matters because the barrel is an open tube whose inside can be seen.
        var mat = new Material(paint ?? new Color(0.8f, 0.8f, 0.82f)) { name = $"Disk {n}", specular = 0.95f, gloss = 0.85f, reflectivity = 0.35f, doubleSided = true };
        MeshRenderer.Attach(root, Disk(n), mat);
    }

    /// <summary>
    /// Tyres share a single material, so changing it on one tyre changes them all.
    /// </summary>
    public static void BuildTyreObject(GameObject root, int n) => MeshRenderer.Attach(root, Tyre(n), tyreMaterial);
}
