/*
 * Build is the way in, and the other methods feed it. It first has Ensure make the small meshes
 * every car shares, then asks MeshesFor for the meshes and track width of this model, and only
 * then hangs renderers, lights, colliders, wheels and the controller under the given root. Both
 * mesh steps keep their results in static fields without locking, so builds must not overlap on
 * several threads. Body sections are expected in ascending z, with index 0 at the tail and the
 * last at the nose; sampling, lamp, exhaust and collider placement all rest on that order.
 */
using Varnok.Platform.Rendering;
using Varnok.Platform.Vehicles;

/// <summary>What a template is for: the garage and driving car, the lighter traffic-mode copy, or a street car.</summary>
public enum CarTemplateKind { Player, TrafficMode, Street }

/// <summary>
/// Turns a <see cref="CarModel"/> into a car object tree: painted body, glass, trims and lamps (meshes built
/// once per model and shared), four wheel holders with disk and tyre, brakes, calipers and wheel colliders,
/// the colliders, damage zones, markers and a tuned <see cref="CarController"/>.
/// </summary>
public static class CarTemplateBuilder
{
    /// <summary>
    /// The order is a contract with the wheel loop in Build, where i % 2 == 0 means front and i
    /// &lt; 2 means right. The per-wheel arrays in CarTemplateParts use the same index, so
    /// reordering these names would label the wrong corners.
    /// </summary>
    public static readonly string[] wheelObjectNames = { "Wheel_Front_Right", "Wheel_Back_Right", "Wheel_Front_Left", "Wheel_Back_Left" };

    /// <summary>
    /// The null! fields are filled by MeshesFor before an instance is shared. Glass gets a tiny box
    /// when the cabin outline has fewer than three points, so Build can draw it without a test. The
    /// two stripe fields are set together, or both stay null.
    /// </summary>
    sealed class ModelMeshes
    {
        public Mesh body = null!, glass = null!, trim = null!, chrome = null!, carbon = null!, head = null!, tail = null!, brake = null!, liner = null!, interior = null!;
        public Mesh? stripes;
        public Material? stripeMat;
        /// <summary>
        /// Distance between the left and right wheel centres; Build puts the wheels at plus and
        /// minus half of it.
        /// </summary>
        public float track;
    }

    /// <summary>
    /// Keyed by model name alone. Two models with one name share the geometry and track of
    /// whichever was built first, and a shape edited after that first build changes the colliders
    /// and positions Build computes afresh, but not these meshes.
    /// </summary>
    static readonly Dictionary<string, ModelMeshes> meshes = new();
    static Mesh? brakeDiscMesh, caliperRight, caliperLeft, markerMesh, reverseMesh;

    /// <summary>Half width of the visible tyre for a wheel of this radius.</summary>
    static float TyreHalfWidth(float radius) => WheelModels.TyreWidth / 2 * radius / WheelModels.TyreRadius;

    /// <summary>
    /// Does not clamp: t = 0 gives a, t = 1 gives b, and a t outside that range runs past the ends.
    /// </summary>
    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>The body section at depth z (linear between the listed ones).</summary>
    public static BodySection SectionAt(CarModel m, float z)
    {
        // Needs at least one section. Beyond either end the end section itself comes back, still
        // carrying its own z. Example: with half widths 0.8 at z = -2 and 0.9 at z = -1, asking
        // for z = -1.5 gives t = 0.5 and a half width of 0.85.
        var s = m.body;
        if (z <= s[0].z) return s[0];
        for (int i = 1; i < s.Length; i++)
            if (z <= s[i].z)
            {
                // Earlier passes have ruled out z at or behind s[i - 1], so the gap is above zero
                // here. The floor matters only for sections less than 0.0001 apart, where it keeps
                // the division tame.
                float t = (z - s[i - 1].z) / Math.Max(1e-4f, s[i].z - s[i - 1].z);
                // topWidth is not blended; it is taken from the section ahead, so it changes in
                // steps along the car.
                return new BodySection(z, Lerp(s[i - 1].halfWidth, s[i].halfWidth, t), Lerp(s[i - 1].bottom, s[i].bottom, t), Lerp(s[i - 1].top, s[i].top, t), Lerp(s[i - 1].squareness, s[i].squareness, t), s[i].topWidth);
            }
        return s[^1];
    }

    /// <summary>
    /// Forward is +Z, and wheelCentreZ is the midpoint between the axles. A centre of 0.1 with a
    /// wheelbase of 2.6 puts the front axle at 1.4 and the back one at -1.2.
    /// </summary>
    static float FrontZ(CarModel m) => m.wheelCentreZ + m.wheelbase / 2;
    static float BackZ(CarModel m) => m.wheelCentreZ - m.wheelbase / 2;

    /// <summary>
    /// Gathers all shapes of one material into one builder, so a car needs few renderers. Several
    /// steps below add to the same builders, which is why the conversion to meshes waits until the
    /// end.
    /// </summary>
    static ModelMeshes MeshesFor(CarModel m)
    {
        if (meshes.TryGetValue(m.name, out var mm)) return mm;
        mm = new ModelMeshes();
        float hwT = TyreHalfWidth(m.wheelRadius);
        // Both axles share one track, so the narrower of the two body widths decides it. Example:
        // a half width of 0.9 and a tyre half width of 0.12 give 2 * 0.785 = 1.57, which leaves
        // the outer tyre face at 0.905, just outside the paint.
        float hwAtWheels = Math.Min(SectionAt(m, FrontZ(m)).halfWidth, SectionAt(m, BackZ(m)).halfWidth);
        // wheels stand out of the body by a few centimetres; the holder offset moves the model out a little more
        mm.track = 2 * (hwAtWheels - hwT + 0.005f);

        var body = new MeshBuilder();
        body.AddLoft(m.body.Select(s => Shapes.Section(s.z, s.halfWidth, s.bottom, s.top, s.squareness, 22, s.topWidth)).ToArray(), caps: true, smooth: true);
        var trim = new MeshBuilder { color = Color.white };
        var carbon = new MeshBuilder();
        var chrome = new MeshBuilder();
        var liner = new MeshBuilder();
        var interior = new MeshBuilder();
        float R = m.wheelRadius;
        // wheel arches: a dark liner in the body side and a flared lip over the tyre
        foreach (float z in new[] { FrontZ(m), BackZ(m) })
        {
            var s = SectionAt(m, z);
            // How far the liner must reach below the wheel centre to meet the underside. With R =
            // 0.33 and a bottom at 0.18 it is 0.17; a body whose bottom lies well above the wheel
            // centre gives 0 rather than a negative length.
            float down = Math.Max(0, R - s.bottom + 0.02f);
            foreach (int side in new[] { -1, 1 })
            {
                // a fender tunnel in paint around a dark liner: the wheel sits in a real arch
                float x0 = side > 0 ? s.halfWidth - 0.36f : -s.halfWidth;
                liner.AddSideExtrusion(Shapes.HalfDisk(R + 0.05f, 14, down), x0, 0.36f, new Vector3(0, R, z));
                // The extrusion grows toward +X from its start, so each side needs its own start
                // value. Here both lips run from 0.3 inside the body side to 0.075 outside it.
                float lx = side > 0 ? s.halfWidth - 0.3f : -s.halfWidth - 0.075f;
                // The lip's inner radius is 0.01 smaller than the liner's, so paint covers the
                // liner's edge and no gap shows between them.
                body.AddSideExtrusion(Shapes.ArchOutline(R + 0.04f, R + 0.085f, 16), lx, 0.375f, new Vector3(0, R, z));
            }
        }
        // glasshouse: a prism through the side profile, narrower at the roof
        if (m.cabin.Length >= 3)
        {
            // Cabin points are a side view: X holds the depth along the car and Y the height.
            // Mixing them up would stand the cabin on end.
            float y0 = m.cabin.Min(p => p.Y), y1 = m.cabin.Max(p => p.Y);
            Vector3[] Ring(int side) => m.cabin.Select(p =>
            {
                // Runs from 0 at the lowest outline point to 1 at the highest, and so picks the
                // width between cabin foot and roof. The floor avoids dividing by zero when the
                // points are all at one height.
                float t = (p.Y - y0) / Math.Max(1e-3f, y1 - y0);
                return new Vector3(side * Lerp(m.cabinHalfWidth, m.cabinTopHalfWidth, t), p.Y, p.X);
            }).ToArray();
            // The left and right outlines are the two ends of the loft: the skin between them
            // makes windscreen, roof and rear window, and the caps make the side windows.
            mm.glass = new MeshBuilder().AddLoft(new[] { Ring(-1), Ring(1) }, caps: true, smooth: false).ToMesh(NormalMode.Flat, m.name + " glass");
            // No panel is made unless roofTo lies ahead of roofFrom. The panel reaches from 0.013
            // below the cabin top to 0.037 above it, so the glass edge is buried inside it.
            if (m.roofTo > m.roofFrom)
                body.AddRoundedBox(new Vector3(0, y1 + 0.012f, (m.roofFrom + m.roofTo) / 2), new Vector3(m.cabinTopHalfWidth * 2 + 0.05f, 0.05f, m.roofTo - m.roofFrom + 0.04f), 0.02f, 1);
            if (!m.roadster)
            {
                // mirrors at the foot of the windscreen
                float zs = m.cabin.Max(p => p.X) - 0.25f;
                foreach (int side in new[] { -1, 1 })
                {
                    body.AddRoundedBox(new Vector3(side * (m.cabinHalfWidth + 0.1f), y0 + 0.16f, zs), new Vector3(0.16f, 0.1f, 0.1f), 0.03f, 1);
                    trim.AddBox(new Vector3(side * (m.cabinHalfWidth + 0.03f), y0 + 0.13f, zs), new Vector3(0.08f, 0.03f, 0.05f));
                }
                // a dark sill where glass meets paint
                trim.AddBox(new Vector3(0, y0 + 0.005f, m.cabin.Average(p => p.X)), new Vector3(m.cabinHalfWidth * 2 + 0.01f, 0.025f, (m.cabin.Max(p => p.X) - m.cabin.Min(p => p.X)) * 0.92f));
            }
        }
        else mm.glass = new MeshBuilder().AddBox(new Vector3(0, 1, 0), new Vector3(0.01f, 0.01f, 0.01f)).ToMesh(name: "none");
        if (m.roadster)
        {
            // These positions are fixed numbers, not derived from the model, so a roadster's body
            // has to be shaped around them. The last disc is placed on the +X side only.
            foreach (int side in new[] { -1, 1 })
            {
                interior.AddRoundedBox(new Vector3(side * 0.36f, 0.78f, -0.35f), new Vector3(0.46f, 0.22f, 0.5f), 0.06f, 1);
                interior.AddTurnedRoundedBox(new Vector3(side * 0.36f, 1.0f, -0.58f), new Vector3(0.44f, 0.5f, 0.12f), 0.05f, new Vector3(-12, 0, 0), 1);
            }
            interior.AddBox(new Vector3(0, 0.8f, 0.35f), new Vector3(1.5f, 0.12f, 0.3f));
            interior.AddCylinderZ(new Vector3(0.36f, 0.9f, 0.12f), 0.16f, 0.03f, 14);
        }
        foreach (var (c, s) in m.paintParts) body.AddRoundedBox(c, s, Math.Min(0.04f, Math.Min(s.X, s.Y) * 0.45f), 2);
        // The corner radius is held to 45 percent of the thinnest side, since two radii must fit
        // across it. A part 0.02 thick gets 0.009 instead of 0.02.
        foreach (var (c, s) in m.grilles) trim.AddRoundedBox(c, s, Math.Min(0.02f, Math.Min(s.X, Math.Min(s.Y, s.Z)) * 0.45f), 1);
        foreach (var (c, s) in m.chromeParts) chrome.AddRoundedBox(c, s, Math.Min(0.015f, Math.Min(s.X, Math.Min(s.Y, s.Z)) * 0.45f), 1);
        foreach (var (c, s) in m.carbonParts) carbon.AddRoundedBox(c, s, Math.Min(0.015f, Math.Min(s.X, Math.Min(s.Y, s.Z)) * 0.45f), 1);

        // wings and spoilers
        float deck = SectionAt(m, m.wingZ).top;
        // Lip and ducktail sit on the deck height sampled at wingZ, while the raised wings take
        // their height from wingY and use the deck only for their supports. A style without a case
        // adds nothing.
        switch (m.wing)
        {
            case WingStyle.Lip:
                body.AddTurnedRoundedBox(new Vector3(0, deck + 0.02f, m.wingZ), new Vector3(m.wingSpan, 0.035f, m.wingChord), 0.012f, new Vector3(-12, 0, 0));
                break;
            case WingStyle.Ducktail:
                body.AddTurnedRoundedBox(new Vector3(0, deck + 0.03f, m.wingZ), new Vector3(m.wingSpan, 0.06f, m.wingChord), 0.02f, new Vector3(-18, 0, 0));
                break;
            // Both styles share one construction; they differ only through the span, chord and
            // height the model supplies.
            case WingStyle.Wing:
            case WingStyle.BigWing:
                carbon.AddTurnedRoundedBox(new Vector3(0, m.wingY, m.wingZ), new Vector3(m.wingSpan, 0.035f, m.wingChord), 0.012f, new Vector3(-8, 0, 0));
                foreach (int side in new[] { -1, 1 })
                {
                    carbon.AddBox(new Vector3(side * m.wingSpan / 2, m.wingY + 0.02f, m.wingZ), new Vector3(0.02f, 0.2f, m.wingChord + 0.08f));
                    // The strut starts 0.02 below the deck so that no gap opens under it where the
                    // surface slopes.
                    carbon.AddBar(new Vector3(side * 0.45f, deck - 0.02f, m.wingZ + 0.05f), new Vector3(side * 0.45f, m.wingY, m.wingZ), 0.08f, 0.03f, Vector3.UnitX);
                }
                break;
            case WingStyle.SwanNeck:
                carbon.AddTurnedRoundedBox(new Vector3(0, m.wingY, m.wingZ), new Vector3(m.wingSpan, 0.04f, m.wingChord), 0.015f, new Vector3(-6, 0, 0));
                foreach (int side in new[] { -1, 1 })
                {
                    carbon.AddBox(new Vector3(side * m.wingSpan / 2, m.wingY - 0.03f, m.wingZ), new Vector3(0.025f, 0.26f, m.wingChord + 0.14f));
                    // the pylons rise from the deck and hook over the wing from above
                    var foot = new Vector3(side * 0.38f, SectionAt(m, m.wingZ + 0.55f).top - 0.02f, m.wingZ + 0.55f);
                    // The foot stands 0.55 ahead of the wing, where the deck can have another
                    // height, hence its own sample. The knee then rises 0.16 above the wing plane
                    // and the tip drops back to 0.02 above it.
                    var knee = new Vector3(side * 0.38f, m.wingY + 0.16f, m.wingZ + 0.12f);
                    var tip = new Vector3(side * 0.38f, m.wingY + 0.02f, m.wingZ - 0.05f);
                    carbon.AddBar(foot, knee, 0.09f, 0.03f, Vector3.UnitX);
                    carbon.AddBar(knee, tip, 0.07f, 0.03f, Vector3.UnitX);
                }
                break;
        }
        // exhaust tips
        float rearZ = m.body[0].z;
        if (m.exhausts > 0)
        {
            var xs = new List<(float x, float y)>();
            if (m.centreExhaust)
            {
                // Four centred pipes form a two by two block; other counts form a row 0.16 apart
                // about the middle. Three land at -0.16, 0 and 0.16, two at -0.08 and 0.08.
                if (m.exhausts == 4) xs.AddRange(new[] { (-0.09f, 0.045f), (0.09f, 0.045f), (-0.09f, -0.045f), (0.09f, -0.045f) });
                else for (int i = 0; i < m.exhausts; i++) xs.Add(((i - (m.exhausts - 1) / 2f) * 0.16f, 0f));
            }
            else
            {
                float hw = SectionAt(m, rearZ).halfWidth;
                // A single pipe goes to the +X side. Otherwise they come in mirrored pairs
                // stepping inward by 0.13, and the integer division drops an odd one. Four pipes
                // on a half width of 0.9 sit at 0.54 and 0.41 on each side.
                if (m.exhausts == 1) xs.Add((hw * 0.55f, 0));
                else for (int i = 0; i < m.exhausts / 2; i++) { xs.Add((hw * 0.6f - i * 0.13f, 0)); xs.Add((-(hw * 0.6f - i * 0.13f), 0)); }
            }
            foreach (var (x, y) in xs)
            {
                chrome.AddCylinderZ(new Vector3(x, m.exhaustY + y, rearZ + 0.02f), 0.045f, 0.16f, 10);
                // A narrower trim disc near the rear end of the chrome tube makes the pipe look
                // hollow instead of plugged with chrome.
                trim.AddCylinderZ(new Vector3(x, m.exhaustY + y, rearZ - 0.055f), 0.034f, 0.012f, 10);
            }
        }
        // underbody shadow catcher and diffuser
        carbon.AddBox(new Vector3(0, m.body[0].bottom + 0.02f, rearZ + 0.25f), new Vector3(SectionAt(m, rearZ).halfWidth * 1.4f, 0.06f, 0.45f));

        var head = new MeshBuilder(); var tail = new MeshBuilder(); var brake = new MeshBuilder();
        foreach (var l in m.headLamps) AddLamp(head, l, 1f, 0f);
        // The brake lamps reuse the tail lamp shapes, 6 percent larger and 0.012 further out. When
        // Build's brake glow is switched on it therefore covers the tail lamps without sharing a
        // surface with them.
        foreach (var l in m.tailLamps) { AddLamp(tail, l, 1f, 0f); AddLamp(brake, l, 1.06f, -0.012f); }

        if (m.stripeWidth > 0)
        {
            var st = new MeshBuilder();
            // two stripes over hood, roof and deck, following the top of each section
            foreach (int side in new[] { -1, 1 })
            {
                // Centres at 0.75 of the width leave a gap of half a stripe between the two. A
                // width of 0.3 gives stripes from 0.075 to 0.375 on each side, 0.15 apart.
                float x = side * (m.stripeWidth * 0.75f);
                var ring = new List<Vector3[]>();
                for (int i = 0; i < m.body.Length; i++)
                {
                    var s = m.body[i];
                    // Lifted slightly off the paint, because two surfaces at the same height would
                    // flicker.
                    float y = s.top + 0.004f;
                    ring.Add(new[] { new Vector3(x - m.stripeWidth / 2, y, s.z), new Vector3(x + m.stripeWidth / 2, y, s.z), new Vector3(x + m.stripeWidth / 2, y + 0.003f, s.z), new Vector3(x - m.stripeWidth / 2, y + 0.003f, s.z) });
                }
                st.AddLoft(ring, caps: false, smooth: false);
                // The loft follows the body sections and so passes below the cabin; the roof needs
                // its own piece. It is set just above the roof panel's upper face.
                if (m.roofTo > m.roofFrom)
                    st.AddBox(new Vector3(x, m.cabin.Max(p => p.Y) + 0.04f, (m.roofFrom + m.roofTo) / 2), new Vector3(m.stripeWidth, 0.004f, m.roofTo - m.roofFrom));
            }
            mm.stripes = st.ToMesh(name: m.name + " stripes");
            mm.stripeMat = new Material(m.stripeColor) { name = "Stripes", specular = 0.8f, gloss = 0.8f };
        }

        // Keep retains the normals the builder produced, while Flat gives hard facets.
        mm.body = body.ToMesh(NormalMode.Keep, m.name + " body");
        mm.trim = trim.ToMesh(NormalMode.Flat, m.name + " trim");
        mm.carbon = carbon.ToMesh(NormalMode.Flat, m.name + " carbon");
        mm.chrome = chrome.ToMesh(NormalMode.Keep, m.name + " chrome");
        mm.liner = liner.ToMesh(NormalMode.Flat, m.name + " arches");
        mm.interior = interior.ToMesh(NormalMode.Keep, m.name + " interior");
        mm.head = head.ToMesh(NormalMode.Keep, m.name + " head lamps");
        mm.tail = tail.ToMesh(NormalMode.Keep, m.name + " tail lamps");
        mm.brake = brake.ToMesh(NormalMode.Keep, m.name + " brake lamps");
        // Stored only once complete, so a build that throws halfway leaves no partly filled entry
        // for the next call to pick up.
        meshes[m.name] = mm;
        return mm;
    }

    /// <summary>
    /// grow scales width and height but leaves depth alone. A negative push moves the lamp outward
    /// at both ends of the car, because the sign is chosen by whether the lamp lies behind or ahead
    /// of z = 0.
    /// </summary>
    static void AddLamp(MeshBuilder b, Lamp l, float grow, float push)
    {
        var c = new Vector3(l.x, l.y, l.z + (l.z < 0 ? push : -push));
        // Three shapes by size: round lamps are cylinders, those with a side under 0.1 are plain
        // boxes, and the rest get rounded corners of 30 percent of the shorter side. A 0.3 by 0.15
        // lamp has a radius of 0.045.
        if (l.round)
        {
            // The matrix applies to whatever is added next, and the same builder goes on to take
            // more lamps, so it is put back afterwards.
            var keep = b.matrix;
            // Products apply from left to right: the first turn lays the upright cylinder along Z,
            // the second tilts it, and the move comes last. Moving earlier would swing the lamp
            // around the car's origin.
            b.matrix = Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateRotationX(-l.tilt * Mathf.Deg2Rad) * Matrix4x4.CreateTranslation(c + new Vector3(0, 0, -l.depth / 2));
            b.AddCylinder(Vector3.Zero, l.width / 2 * grow, l.width / 2 * grow, l.depth, 12);
            b.matrix = keep;
        }
        else if (Math.Min(l.width, l.height) < 0.1f) b.AddTurnedBox(c, new Vector3(l.width * grow, l.height * grow, l.depth), new Vector3(-l.tilt, 0, 0));
        else b.AddTurnedRoundedBox(c, new Vector3(l.width * grow, l.height * grow, l.depth), Math.Min(l.height, l.width) * 0.3f, new Vector3(-l.tilt, 0, 0), 1);
    }

    /// <summary>
    /// Each mesh is made on the first build and then reused by all cars. Build calls this before
    /// touching these fields, which is what its null-forgiving marks rely on.
    /// </summary>
    static void Ensure()
    {
        // A wide thin rotor and a narrower, thicker hub on one axle.
        brakeDiscMesh ??= new MeshBuilder().AddCylinderX(new Vector3(-0.02f, 0, 0), 0.165f, 0.025f, 16).AddCylinderX(new Vector3(-0.02f, 0, 0), 0.08f, 0.05f, 8).ToMesh(name: "Brake disc");
        caliperRight ??= Caliper(1);
        caliperLeft ??= Caliper(-1);
        markerMesh ??= MarkerMesh();
        reverseMesh ??= new MeshBuilder().AddBox(Vector3.Zero, new Vector3(0.12f, 0.05f, 0.03f)).ToMesh(name: "Reverse lamp");
    }

    static Mesh Caliper(int side)
    {
        var b = new MeshBuilder();
        // a block hugging the top rear of the disc, mirrored for the left side
        for (int i = -1; i <= 1; i++)
        {
            // Three blocks at about 119, 135 and 151 degrees, measured from +Z toward +Y on a
            // circle of radius 0.15. The middle one lands at y = 0.106, z = -0.106, and each is
            // turned to follow the circle.
            float a = MathF.PI * 0.75f + i * 0.28f;
            var c = new Vector3(-0.02f + side * 0.0f, 0.15f * MathF.Cos(a - MathF.PI / 2 + MathF.PI / 2), 0);
            float y = 0.15f * MathF.Sin(a), z = 0.15f * MathF.Cos(a);
            b.AddTurnedBox(new Vector3(-0.02f, y, z), new Vector3(0.07f, 0.055f, 0.085f), new Vector3(-(a * Mathf.Rad2Deg - 90), 0, 0));
        }
        return b.ToMesh(name: side > 0 ? "Caliper R" : "Caliper L");
    }

    static Mesh MarkerMesh()
    {
        var b = new MeshBuilder();
        // The discs are laid out flat and this quarter turn stands them up, sending +Y to -Z. The
        // 0.002 lift of the inner dot thus becomes a step toward -Z that keeps it clear of the
        // ring's plane.
        b.matrix = Matrix4x4.CreateRotationX(-MathF.PI / 2);
        b.AddDisk(Vector3.Zero, 0.16f, Vector3.UnitY, 24, 0.12f);
        b.color = new Color(0.9f, 0.9f, 0.9f);
        b.AddDisk(new Vector3(0, 0.002f, 0), 0.06f, Vector3.UnitY, 16);
        return b.ToMesh(name: "Customize marker");
    }

    /// <summary>
    /// Made when the first player car is built and shared after that. They are not in Ensure
    /// because the other kinds have no shock absorbers.
    /// </summary>
    static Mesh? shockTop, shockTube, shockCoil;

    /// <summary>
    /// A visible coil-over inside the arch of a player's car: its top is fixed to the body, its bottom rides with
    /// the hub (without the wheel's spin), and the coil stretches between the two as the wheel travels.
    /// </summary>
    static void AddShockAbsorber(Transform car, int i, CarWheel wheel, float x, float z, CarModel m, int layer)
    {
        // a coil one unit of the spring script's depth long, along +Z from the top mount
        shockTop ??= new MeshBuilder { matrix = Matrix4x4.CreateRotationX(MathF.PI / 2) }.AddCylinder(Vector3.Zero, 0.035f, 0.035f, 0.08f, 10).ToMesh(name: "Shock top");
        shockTube ??= new MeshBuilder { matrix = Matrix4x4.CreateRotationX(MathF.PI / 2) }.AddCylinder(Vector3.Zero, 0.022f, 0.022f, 0.22f, 10).ToMesh(name: "Shock tube");
        shockCoil ??= new MeshBuilder { matrix = Matrix4x4.CreateRotationX(MathF.PI / 2) }.AddCylinder(new Vector3(0, 0.05f, 0), 0.05f, 0.05f, 0.4953054f, 12, caps: false).ToMesh(name: "Shock coil");
        // Moves 0.28 toward the centre line on either side: 0.78 becomes 0.5 and -0.78 becomes
        // -0.5. The lower end below is set 0.06 back toward the wheel, so the strut leans.
        float inboard = x - MathF.Sign(x) * 0.28f;
        var root = Child("ShockAbsorber_" + i, car, Vector3.Zero, layer);
        var susp = root.AddComponent<SuspensionScript>();
        var up = Child("AbsorberUp", root.transform, new Vector3(inboard, m.wheelRadius + 0.36f, z), layer);
        Draw(up.transform, "Top Mount", shockTop, Palette.Matte(new Color(0.16f, 0.17f, 0.19f), "Shock"), layer, shadows: false);
        var coil = Child("Spring", up.transform, Vector3.Zero, layer);
        Draw(coil.transform, "Coil", shockCoil, Palette.Matte(new Color(0.85f, 0.62f, 0.1f), "Coil"), layer, shadows: false);
        var down = Child("AbsorberDown", root.transform, new Vector3(inboard + MathF.Sign(x) * 0.06f, m.wheelRadius, z), layer);
        Draw(down.transform, "Damper Tube", shockTube, Palette.Matte(new Color(0.55f, 0.57f, 0.6f), "Damper"), layer, shadows: false);
        // The lower part is tied to its wheel here, while the suspension script gets the top, the
        // bottom and the coil below. All of these links are needed for the coil to span the right
        // two points.
        down.AddComponent<AbsorberPositioning>().wheelCollider = wheel;
        susp.AbsorberUp = up.transform;
        susp.AbsorberDown = down.transform;
        susp.Spring = coil.transform;
    }

    /// <summary>
    /// The position is local, so it is scaled by whatever scale the parent carries.
    /// </summary>
    static GameObject Child(string name, Transform parent, Vector3 pos, int layer)
    {
        var g = new GameObject(name, parent) { layer = layer };
        g.transform.localPosition = pos;
        return g;
    }

    static MeshRenderer Draw(Transform parent, string name, Mesh mesh, Material mat, int layer, bool shadows = true)
    {
        var g = Child(name, parent, Vector3.Zero, layer);
        var r = MeshRenderer.Attach(g, mesh, mat);
        r.castShadows = shadows;
        return r;
    }

    /// <summary>Builds the car under <paramref name="root"/> and returns its parts list.</summary>
    public static CarTemplateParts Build(GameObject root, CarModel m, CarTemplateKind kind)
    {
        GameLayers.Apply();
        // Has to precede everything that uses the shared disc, caliper, marker and reverse lamp
        // meshes, which are null until the first call.
        Ensure();
        var mm = MeshesFor(m);
        int layer = GameLayers.Car;
        root.layer = layer;
        var parts = root.AddComponent<CarTemplateParts>();
        parts.modelName = m.name;
        var t = root.transform;

        var rb = root.AddComponent<Rigidbody>();
        rb.mass = m.mass;
        rb.drag = 0f; rb.angularDrag = 0.05f;
        rb.continuousCollision = true;
        rb.sleepThreshold = 0.05f;
        // Set from the model instead of being left to follow from the colliders: cogHeight above
        // the ground plane and 0.05 ahead of the midpoint between the axles.
        rb.centerOfMass = new Vector3(0, m.cogHeight, m.wheelCentreZ + 0.05f);

        // ---- looks ----
        var bodyMat = Palette.Paint(m.bodyColor);
        parts.bodyRenderer = Draw(t, "Body", mm.body, bodyMat, layer);
        parts.windowGlassRenderer = Draw(t, "Window Glass", mm.glass, Palette.Glass(m.glassColor), layer, shadows: false);
        Draw(t, "Trim", mm.trim, Palette.trim, layer);
        Draw(t, "Carbon", mm.carbon, Palette.carbon, layer);
        Draw(t, "Chrome", mm.chrome, Palette.chrome, layer);
        Draw(t, "Arches", mm.liner, Palette.archLiner, layer, shadows: false);
        if (m.roadster) Draw(t, "Interior", mm.interior, Palette.interior, layer);
        else if (m.cabin.Length >= 3)
        {
            // a dark shell just inside the glass, so the windows read dark under their reflections
            var inside = Draw(t, "Interior", mm.glass, Palette.interior, layer, shadows: false);
            float yc = m.cabin.Average(p => p.Y), zc = m.cabin.Average(p => p.X);
            // Scaling happens about the root's origin on the ground, which would pull the shell
            // down and along the car. The offset below restores its centre, less 0.005 in height:
            // for yc = 1.1 the centre goes to 1.067 + 0.033 - 0.005 = 1.095.
            inside.transform.localScale = new Vector3(0.97f, 0.97f, 0.985f);
            inside.transform.localPosition = new Vector3(0, yc * 0.03f - 0.005f, zc * 0.015f);
        }
        if (mm.stripes != null) Draw(t, "Stripes", mm.stripes, mm.stripeMat!, layer, shadows: false);
        Draw(t, "Head Lamps", mm.head, Palette.headLamp, layer, shadows: false);
        Draw(t, "Tail Lamps", mm.tail, Palette.tailLamp, layer, shadows: false);

        var lights = Child("Lights", t, Vector3.Zero, layer);
        var brakeLights = Child("BrakeLights", lights.transform, Vector3.Zero, layer);
        Draw(brakeLights.transform, "Brake Glow", mm.brake, Palette.brakeGlow, layer, shadows: false);
        var bl = Child("Brake Light", brakeLights.transform, new Vector3(0, m.tailLamps.Length > 0 ? m.tailLamps[0].y : 0.8f, m.body[0].z - 0.4f), layer).AddComponent<Light>();
        bl.type = LightType.Point; bl.color = new Color(1f, 0.1f, 0.05f); bl.intensity = 1.1f; bl.range = 3f;
        // Starts dark. The same object is handed to the controller's brakeLights list at the end
        // of Build, so the glow mesh and the point light switch together.
        brakeLights.SetActive(false);
        parts.brakeLights = brakeLights;

        var reverse = Child("ReverseLights", lights.transform, Vector3.Zero, layer);
        foreach (int side in new[] { -1, 1 })
        {
            var r = Draw(reverse.transform, "Reverse Lamp", reverseMesh!, Palette.headLamp, layer, shadows: false);
            var tl = m.tailLamps.Length > 0 ? m.tailLamps[0] : new Lamp(0.5f, 0.8f, m.body[0].z, 0.2f, 0.1f);
            // Placed at 60 percent of the first tail lamp's distance from the middle, but no
            // closer than 0.25, and 0.12 below it. A lamp at 0.6 gives 0.36; one at 0.3 would give
            // 0.18 and is held at 0.25.
            r.transform.localPosition = new Vector3(side * Math.Max(0.25f, Math.Abs(tl.x) * 0.6f), tl.y - 0.12f, m.body[0].z - 0.005f);
        }
        reverse.SetActive(false);
        parts.reverseLights = reverse;

        // Makes one pair of spot lights under a common parent. It runs twice: the first pair
        // starts off and is later given to the controller as low beams, the second starts on and
        // is reachable only through the parts list.
        GameObject Beams(string name, bool active)
        {
            var beams = Child(name, lights.transform, Vector3.Zero, layer);
            foreach (int side in new[] { -1, 1 })
            {
                // Only the first lamp counts, mirrored to both sides; a model without head lamps
                // gets a stand-by position at the nose.
                var hl = m.headLamps.Length > 0 ? m.headLamps[0] : new Lamp(0.6f, 0.7f, m.body[^1].z, 0.2f, 0.1f);
                var beam = Child("Head Light", beams.transform, new Vector3(side * Math.Abs(hl.x), hl.y, m.body[^1].z + 0.1f), layer);
                beam.transform.localRotation = Quat.Euler(8, 0, 0);
                var l = beam.AddComponent<Light>();
                l.type = LightType.Spot; l.color = new Color(1f, 0.95f, 0.82f); l.intensity = 2.4f; l.range = 28f; l.spotAngle = 60f;
            }
            beams.SetActive(active);
            return beams;
        }
        parts.headLightBeams = Beams("HeadLightBeams", false);
        parts.nightLights = Beams("NightLights", true);

        // ---- colliders ----
        float len = m.length, zMid = (m.body[0].z + m.body[^1].z) / 2;
        float bottom = m.body.Min(s => s.bottom), top = m.body.Max(s => s.top), hwMax = m.halfWidth;
        // The centre is raised by 0.03 and the height cut by 0.06, so the box keeps its top and
        // gains 0.06 of clearance below. With bottom 0.15 and top 0.95 it spans 0.21 to 0.95. The
        // name can come from the root, so the root must bear its final name before Build runs.
        var bodyCol = Child(kind == CarTemplateKind.Street ? m.name + "_Body" : CarDisplayName(root, m) + "_Body", t, new Vector3(0, (bottom + top) / 2 + 0.03f, zMid), layer);
        var bc = bodyCol.AddComponent<BoxCollider>();
        bc.size = new Vector3(hwMax * 2 - 0.06f, top - bottom - 0.06f, len - 0.08f);
        bc.friction = 0.3f; bc.bounciness = 0.1f;
        parts.bodyCollider = bodyCol;
        if (m.cabin.Length >= 3 && !m.roadster)
        {
            float y0 = m.cabin.Min(p => p.Y), y1 = m.cabin.Max(p => p.Y), z0 = m.cabin.Min(p => p.X), z1 = m.cabin.Max(p => p.X);
            var cab = Child("Cabin", t, new Vector3(0, (y0 + y1) / 2, (z0 + z1) / 2), layer);
            var cc = cab.AddComponent<BoxCollider>();
            // Uses the roof width and 70 percent of the cabin length, because a box over the full
            // outline would stick out past the sloping screens.
            cc.size = new Vector3(m.cabinTopHalfWidth * 2, y1 - y0, (z1 - z0) * 0.7f);
            cc.friction = 0.3f; cc.bounciness = 0.1f;
        }
        float h = m.height;
        // Zones are triggers, so they report contact without pushing. They stand 0.06 proud of the
        // body on each side and reach from the ground to 0.1 above the roof, so a touching object
        // enters a zone before it is stopped by the solid box.
        GameObject Zone(string name, float z0, float z1)
        {
            var g = Child(name, t, new Vector3(0, h / 2 + 0.05f, (z0 + z1) / 2), layer);
            var c = g.AddComponent<BoxCollider>();
            c.isTrigger = true;
            c.size = new Vector3(hwMax * 2 + 0.12f, h + 0.1f, z1 - z0);
            return g;
        }
        // Splits the length 30, 40 and 30 percent with shared borders and no gaps. A body from
        // -2.14 to 2.14 gives a back zone from -2.2 to -0.88, a middle up to 0.88 and a front up
        // to 2.2.
        float zb = m.body[0].z - 0.06f, zf = m.body[^1].z + 0.06f, span = zf - zb;
        parts.backZone = Zone("Back", zb, zb + span * 0.3f);
        parts.middleZone = Zone("Middle", zb + span * 0.3f, zb + span * 0.7f);
        parts.frontZone = Zone("Front", zb + span * 0.7f, zf);

        var caps = Child("CapsuleColliders", t, Vector3.Zero, layer);
        // Two capsules, each half the car long, centred 22 percent of the length either side of
        // the middle. They overlap in the centre and stop 3 percent short of each end.
        foreach (var (name, z) in new[] { ("Capsule Front", zMid + len * 0.22f), ("Capsule Back", zMid - len * 0.22f) })
        {
            var g = Child(name, caps.transform, new Vector3(0, (bottom + top) / 2, z), layer);
            var c = g.AddComponent<CapsuleCollider>();
            c.isTrigger = true; c.direction = 2; c.radius = hwMax * 0.8f; c.height = len * 0.5f;
        }
        parts.capsuleColliders = caps;

        // ---- markers ----
        parts.top = Child("top", t, new Vector3(0, h + 0.3f, m.wheelCentreZ), 0).transform;
        parts.bottom = Child("bottom", t, new Vector3(0, 0, m.wheelCentreZ), 0).transform;

        if (kind == CarTemplateKind.Player)
        {
            var markers = Child("CustomizeMarkers", t, Vector3.Zero, GameLayers.Customize);
            markers.AddComponent<GarageOnly>();
            var markMat = new Material(new Color(0.2f, 0.85f, 1f), Shader.unlit) { name = "Marker", emission = new Color(0.1f, 0.5f, 0.7f), doubleSided = true, fog = false };
            foreach (var (name, p) in new[]
            {
                ("Wheels_customize", new Vector3(mm.track / 2 + 0.45f, m.wheelRadius + 0.1f, FrontZ(m))),
                ("Paint_customize", new Vector3(0, SectionAt(m, FrontZ(m)).top + 0.45f, FrontZ(m) - 0.3f)),
                ("Suspension_customize", new Vector3(mm.track / 2 + 0.45f, m.wheelRadius + 0.1f, BackZ(m))),
                ("Systems_customize", new Vector3(0, h + 0.45f, BackZ(m) + 0.4f)),
            })
            {
                var g = Child(name, markers.transform, p, GameLayers.Customize);
                MeshRenderer.Attach(g, markerMesh!, markMat).castShadows = false;
                var mc = g.AddComponent<SphereCollider>();
                // Larger than the drawn ring of radius 0.16, which makes the marker easier to hit.
                mc.radius = 0.25f;
                mc.isTrigger = true; // a tap target, never a bump on the car
            }
            parts.customizeMarkers = markers;
            // A car built outside the garage starts with its markers hidden.
            if (!GarageOnly.InGarage()) markers.SetActive(false);
        }

        // ---- wheels ----
        float k = m.wheelRadius / (WheelModels.TyreRadius * m.rootScale * m.holderScale);
        // Half the suspension travel, matching the 0.5 target given to the spring below. With a
        // travel of 0.2 and a radius of 0.33 the collider hangs at 0.43, while the visible wheel
        // is placed at 0.33 and so touches the ground.
        float rest = m.suspension * 0.5f;
        var diskColor = m.diskColor;
        for (int i = 0; i < 4; i++)
        {
            // Maps 0 to front right, 1 to back right, 2 to front left and 3 to back left, as in
            // wheelObjectNames.
            bool front = i % 2 == 0, right = i < 2;
            float x = (right ? 1 : -1) * mm.track / 2, z = front ? FrontZ(m) : BackZ(m);
            var w = Child(wheelObjectNames[i], t, new Vector3(x, m.wheelRadius + rest, z), layer);
            var wc = w.AddComponent<WheelCollider>();
            wc.radius = m.wheelRadius; wc.mass = 20f + m.wheelRadius * 20f;
            wc.suspensionDistance = m.suspension;
            wc.suspensionSpring = new JointSpring(m.spring, m.damper, 0.5f);
            // Peak and sliding values are scaled together, here and for the sideways curve, so
            // grip changes the strength of the tyre but not the ratio between holding and sliding.
            var ff = WheelFrictionCurve.DefaultForward; ff.extremumValue *= m.grip; ff.asymptoteValue *= m.grip; wc.forwardFriction = ff;
            var sf = WheelFrictionCurve.DefaultSideways; sf.extremumValue *= m.grip; sf.asymptoteValue *= m.grip; wc.sidewaysFriction = sf;
            // Leaves out the car and marker layers, otherwise a wheel could take its own body or a
            // customize marker for ground.
            wc.groundLayers = LayerMask.DefaultRaycastLayers & ~(1 << GameLayers.Car) & ~(1 << GameLayers.Customize);

            var model = Child("WheelModel_" + i, t, new Vector3(x, m.wheelRadius, z), layer);
            // k divides out the two scales applied further down, so the product of all three is
            // wheelRadius / TyreRadius and the tyre is drawn at the collider's radius. Changing
            // rootScale or holderScale in the model shifts the split between levels, not the final
            // size; neither may be zero.
            model.transform.localScale = new Vector3(k);
            var wroot = Child("WheelRoot_" + i, model.transform, Vector3.Zero, layer);
            wroot.transform.localScale = new Vector3(m.rootScale);
            var holder = Child("WheelHolder_" + i, wroot.transform, Vector3.Zero, layer);
            holder.transform.localScale = new Vector3(m.holderScale);
            // Left wheels are turned half way round so that the disk's outer face looks away from
            // the car on both sides. The offset d flips its sign for the same reason and pushes
            // outward.
            var rot = i < 2 ? Quaternion.Identity : Quat.Euler(0, 180, 0);
            float d = 1f / 18f * (i < 2 ? 1 : -1);
            // The disk and tyre names complete a resource path, so each must have a matching
            // prefab; a failed load ends the build here with a null reference.
            var disk = Resources.Load<Prefab>("Wheels/Prefabs/Disk_" + m.disk)!.Create(null, null, holder.transform);
            disk.layer = layer;
            disk.transform.localPosition = new Vector3(d, 0, 0); disk.transform.localRotation = rot;
            if (disk.GetComponent<MeshRenderer>() is { } dr) dr.material!.color = diskColor;
            var tyre = Resources.Load<Prefab>("Wheels/Prefabs/Tyre_" + m.tyre)!.Create(null, null, holder.transform);
            tyre.layer = layer;
            tyre.transform.localPosition = new Vector3(d, 0, 0); tyre.transform.localRotation = rot;

            var cw = w.AddComponent<CarWheel>();
            cw.wheelCollider = wc;
            cw.wheelModel = model.transform;
            wc.wheelModel = model.transform;

            // The brakes hang beside the wheel model, not under it, so turning the model does not
            // spin the caliper.
            var mount = Child("BrakeMount_" + i, t, new Vector3(x, m.wheelRadius, z), layer);
            mount.transform.localScale = new Vector3(k);
            mount.AddComponent<WheelBrakeMount>().wheel = wc;
            var brakeObj = Child("Brake_" + i, mount.transform, Vector3.Zero, layer);
            brakeObj.transform.localScale = new Vector3(m.rootScale);
            var disc = Draw(brakeObj.transform, "Brake Disc", brakeDiscMesh!, Palette.brakeDisc, layer, shadows: false);
            disc.transform.localPosition = new Vector3(right ? 0.01f : -0.01f, 0, 0);
            var cal = Draw(brakeObj.transform, "Caliper_" + i, right ? caliperRight! : caliperLeft!, Palette.Matte(m.caliperColor, "Caliper"), layer, shadows: false);
            cal.material!.specular = 0.6f; cal.material.gloss = 0.6f;
            cal.transform.localPosition = new Vector3(right ? 0.02f : -0.02f, 0, 0);
            cal.transform.localRotation = right ? Quaternion.Identity : Quat.Euler(0, 180, 0);

            // The same index i fills each array, so entry 2 in any of them belongs to the front
            // left wheel.
            parts.wheelParents[i] = holder;
            parts.wheelRoots[i] = wroot;
            parts.brakes[i] = brakeObj;
            parts.wheelColliders[i] = wc;
            parts.currentDisks[i] = disk;
            parts.currentTyres[i] = tyre;
            parts.wheelCaliper[i] = cal;
            if (kind == CarTemplateKind.Player) AddShockAbsorber(t, i, cw, x, z, m, layer);
        }

        // ---- controller ----
        var car = root.AddComponent<CarController>();
        car.rigid = rb;
        car._wheelTypeChoise = m.drive;
        car.engineTorque = m.torque;
        car.maxEngineRPM = m.maxRPM;
        // 60 percent of the limit, capped at 4800: a 7000 limit gives 4200, while 9000 would give
        // 5400 and is held at 4800.
        car.launchRPM = Math.Min(m.maxRPM * 0.6f, 4800f);
        car.brakeTorque = m.brake;
        car.handbrakeTorque = m.brake * 1.3f;
        car.maxspeed = m.maxSpeed;
        car.downforceArea = m.downforce;
        car.aeroDragArea = m.dragArea;
        // A copy, so that changing one car's ratios leaves the model, and cars built from it
        // later, as they were.
        car.gearRatios = (float[])m.gears.Clone();
        car.finalRatio = m.finalRatio;
        // Scaled with mass so heavy and light cars roll alike, and stiffer in front than behind:
        // 1400 gives 19600 and 14000.
        car.antiRollFrontHorizontal = m.mass * 14f;
        car.antiRollRearHorizontal = m.mass * 10f;
        // The lists receive the very objects stored in the parts list, so a switch made through
        // either is seen by both.
        car.brakeLights.Add(brakeLights);
        car.reverseLights.Add(reverse);
        car.lowBeamLights.Add(parts.headLightBeams);
        parts.carController = car;
        return parts;
    }

    /// <summary>The catalogue name the object will bear: the template's name without the clone suffix.</summary>
    static string CarDisplayName(GameObject root, CarModel m) => root.name.Replace("(Clone)", "") is { Length: > 0 } n ? n : m.name;
}
