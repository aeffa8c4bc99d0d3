/*
 * Builds the showroom's set pieces from procedural meshes and materials made in code. The car
 * hangs under the parent it is given and so moves with it, while the braziers, sparks, dust, stage
 * lights, mirror ball and monitor stand in world space. Two pieces feed pictures back into the
 * scene: the probe's camera fills a cube map through ShowroomProbe, and the monitor's camera draws
 * into the texture its screen shows. The build methods do not depend on each other and keep no
 * state here; each is meant to run once per scene build.
 */
using System.Numerics;

namespace Varnok.Samples;

using Camera = Varnok.Platform.Rendering.Camera; // not the game's Varnok.Camera namespace

/// <summary>The showroom's pieces: the stylised car, the fire and smoke, the reflection probe and the monitor.</summary>
internal static class ShowroomProps
{
    /// <summary>Layer of objects the reflection probe does not capture (the chrome ball itself).</summary>
    const int ProbeHiddenLayer = 8;

    /// <summary>
    /// Returns one closed outline across the car at depth z, as a superellipse. A squareness of 2
    /// gives an ellipse and higher values push the corners out: at 45 degrees the factor is 0.71 of
    /// the half width for 2 and 0.84 for 4. Lofted sections should share the same point count so
    /// that their points pair up.
    /// </summary>
    static Vector3[] Section(float z, float halfWidth, float bottom, float top, float squareness = 4f, int points = 20)
    {
        var ring = new Vector3[points];
        float cy = (bottom + top) / 2, hh = (top - bottom) / 2;
        for (int k = 0; k < points; k++)
        {
            // Starts on the +X side and turns toward +Y. The end point is not repeated: 20 points
            // are 18 degrees apart and the last is at 342.
            float t = k * MathF.Tau / points;
            float c = MathF.Cos(t), s = MathF.Sin(t);
            // Pow of a negative base with a fractional exponent is NaN, so the power is taken of
            // the absolute value and the sign put back afterwards.
            float x = MathF.Sign(c) * MathF.Pow(MathF.Abs(c), 2f / squareness) * halfWidth;
            float y = MathF.Sign(s) * MathF.Pow(MathF.Abs(s), 2f / squareness) * hh + cy;
            ring[k] = new Vector3(x, y, z);
        }
        return ring;
    }

    /// <summary>
    /// Works in car space: +Z is the nose, +Y is up and y = 0 is the surface the tyres stand on.
    /// The parts are children of one car object, so turning the parent carries lamps, lights and
    /// smoke along.
    /// </summary>
    public static void BuildCar(Transform parent)
    {
        var paint = new Material(new Color(0.78f, 0.08f, 0.06f)) { name = "Car paint", specular = 0.9f, gloss = 0.85f, reflectivity = 0.25f };
        var glass = new Material(new Color(0.08f, 0.10f, 0.13f, 0.82f)) { name = "Car glass", blendMode = BlendMode.Transparent, specular = 1f, gloss = 0.95f, reflectivity = 0.5f };
        var rubber = new Material(new Color(0.07f, 0.07f, 0.08f)) { name = "Tyre", specular = 0.05f, gloss = 0.2f };
        var chrome = new Material(new Color(0.75f, 0.76f, 0.78f)) { name = "Rim", specular = 1f, gloss = 0.9f, reflectivity = 0.6f };
        var lamp = new Material(new Color(1f, 0.97f, 0.85f), Shader.unlit) { name = "Head lamp", emission = new Color(0.6f, 0.6f, 0.5f) };
        var tail = new Material(new Color(0.9f, 0.05f, 0.03f), Shader.unlit) { name = "Tail lamp", emission = new Color(0.6f, 0.0f, 0.0f) };
        var trimMat = new Material(new Color(0.1f, 0.1f, 0.11f)) { name = "Trim", specular = 0.3f, gloss = 0.5f };

        var car = new GameObject("Showroom car", parent);
        // Lifts the car by the thickness of the turntable's disc, so the wheels rest on its upper
        // face.
        car.transform.localPosition = new Vector3(0, 0.08f, 0);

        // body: cross-sections from the rear bumper to the nose
        var body = new MeshBuilder().AddLoft(new[]
        {
            Section(-2.15f, 0.80f, 0.30f, 0.78f, 5f),
            Section(-2.05f, 0.90f, 0.26f, 0.92f, 6f),
            Section(-1.40f, 0.94f, 0.24f, 0.96f, 6f),
            Section(-0.40f, 0.95f, 0.24f, 0.92f, 6f),
            Section(0.80f, 0.95f, 0.24f, 0.86f, 6f),
            Section(1.70f, 0.92f, 0.26f, 0.74f, 5f),
            Section(2.15f, 0.82f, 0.30f, 0.58f, 4f),
            Section(2.28f, 0.66f, 0.34f, 0.50f, 3f),
        }, caps: true, smooth: true).ToMesh(name: "Car body");
        MeshRenderer.Attach(new GameObject("Body", car.transform), body, paint);

        // cabin: an extruded side profile, tapered toward the roof
        var cabin = new GameObject("Cabin", car.transform);
        // Side view of the cabin as (length, height) points. The first two form the base, the next
        // two the roof edge from 0.25 back to -1.05.
        var cabinProfile = new[] { new Vector2(-1.55f, 0f), new Vector2(0.95f, 0f), new Vector2(0.25f, 0.52f), new Vector2(-1.05f, 0.54f), new Vector2(-1.6f, 0.08f) };
        // System.Numerics applies the left matrix first. The rotation turns the profile's X into
        // the car's Z and the extrusion depth into -X; the shift of 0.72, half the 1.44 depth,
        // then centres the cabin on the car. Swapping the factors would move it along the car
        // instead.
        var cabinMesh = new MeshBuilder { matrix = Matrix4x4.CreateRotationY(-MathF.PI / 2) * Matrix4x4.CreateTranslation(0.72f, 0, 0) }
            .AddExtrusion(cabinProfile, 1.44f, 0.96f).ToMesh(NormalMode.Flat, "Cabin");
        // Set slightly into the body, whose top is between 0.92 and 0.96 at its higher sections,
        // so no gap shows at the base.
        cabin.transform.localPosition = new Vector3(0, 0.9f, 0);
        MeshRenderer.Attach(cabin, cabinMesh, glass);
        var roof = new GameObject("Roof", car.transform);
        // The cabin's top edge is at 0.9 + 0.54 = 1.44, so this painted slab covers it. Its z of
        // -0.40 is the middle of the roof edge (0.25 and -1.05).
        roof.transform.localPosition = new Vector3(0, 1.445f, -0.40f);
        MeshRenderer.Attach(roof, MeshBuilder.RoundedBox(new Vector3(1.3f, 0.05f, 1.25f), 0.02f, 2), paint);

        // The lathe spins a (radius, height) profile round Y. Starting at -0.13 centres the 0.26
        // wide tyre, and the quarter turn about Z lays its axis along the car's X.
        var tyre = new MeshBuilder { matrix = Matrix4x4.CreateRotationZ(MathF.PI / 2) }
            .AddLathe(new Vector3(0, -0.13f, 0), new[]
            {
                new Vector2(0.24f, 0f), new Vector2(0.34f, 0.0f), new Vector2(0.38f, 0.04f), new Vector2(0.38f, 0.22f),
                new Vector2(0.34f, 0.26f), new Vector2(0.24f, 0.26f),
            }, 32).ToMesh(name: "Tyre");
        var rim = new MeshBuilder { matrix = Matrix4x4.CreateRotationY(MathF.PI / 2) }
            .AddSpokedDisk(Vector3.Zero, 0.25f, 0.22f, 5, 0.04f, 0.07f, 0.06f).ToMesh(name: "Rim");
        // The four wheels share the two meshes built above. Their height of 0.38 equals the tyre's
        // outer radius, so they just touch the ground plane.
        foreach (var (x, z) in new[] { (-0.86f, 1.38f), (0.86f, 1.38f), (-0.86f, -1.32f), (0.86f, -1.32f) })
        {
            var w = new GameObject("Wheel", car.transform);
            w.transform.localPosition = new Vector3(x, 0.38f, z);
            // The rim is modelled to face +X, so wheels on the negative side are turned round to
            // show it outward.
            if (x < 0) w.transform.localRotation = Quat.Euler(0, 180, 0);
            MeshRenderer.Attach(w, tyre, rubber);
            var r = new GameObject("Rim", w.transform);
            // A small push along the wheel's own X. Thanks to the half turn above, that is outward
            // on both sides of the car.
            r.transform.localPosition = new Vector3(0.02f, 0, 0);
            MeshRenderer.Attach(r, rim, chrome);
        }

        // One head lamp and one tail lamp per side. These boxes are unlit and glow by their
        // material; the lights that brighten the surroundings are separate objects further down.
        foreach (var x in new[] { -0.58f, 0.58f })
        {
            var head = new GameObject("Head lamp", car.transform);
            head.transform.localPosition = new Vector3(x, 0.62f, 2.17f);
            MeshRenderer.Attach(head, MeshBuilder.RoundedBox(new Vector3(0.36f, 0.12f, 0.12f), 0.04f, 2), lamp).castShadows = false;
            var back = new GameObject("Tail lamp", car.transform);
            back.transform.localPosition = new Vector3(x, 0.74f, -2.1f);
            MeshRenderer.Attach(back, MeshBuilder.RoundedBox(new Vector3(0.42f, 0.1f, 0.1f), 0.03f, 2), tail).castShadows = false;
        }
        var grille = new GameObject("Grille", car.transform);
        grille.transform.localPosition = new Vector3(0, 0.44f, 2.24f);
        MeshRenderer.Attach(grille, MeshBuilder.RoundedBox(new Vector3(0.9f, 0.12f, 0.1f), 0.03f, 2), trimMat);

        // headlight beams and a brake glow, to show the local lights
        foreach (var x in new[] { -0.58f, 0.58f })
        {
            var beam = new GameObject("Head light", car.transform);
            // Just ahead of the nose, which ends at z = 2.28, so the light starts outside the
            // body.
            beam.transform.localPosition = new Vector3(x, 0.62f, 2.3f);
            // Tips the beam 12 degrees downward, toward the floor in front of the car.
            beam.transform.localRotation = Quat.Euler(12, 0, 0);
            var l = beam.AddComponent<Light>();
            l.type = LightType.Spot; l.color = new Color(1f, 0.95f, 0.8f); l.intensity = 2.2f; l.range = 9f; l.spotAngle = 55f;
        }
        var brake = new GameObject("Brake light", car.transform);
        // Placed behind the tail at -2.15, so the red glow falls on the rear and the ground
        // instead of starting inside the body.
        brake.transform.localPosition = new Vector3(0, 0.75f, -2.4f);
        var bl = brake.AddComponent<Light>();
        bl.type = LightType.Point; bl.color = new Color(1f, 0.1f, 0.05f); bl.intensity = 1.2f; bl.range = 2.5f;

        // tyre smoke from a rear wheel, trailing as the table turns
        var smoke = new GameObject("Tyre smoke", car.transform);
        smoke.transform.localPosition = new Vector3(0.9f, 0.15f, -1.5f);
        // Turned to face the rear and raised by 20 degrees, so the smoke leaves backward and
        // slightly up.
        smoke.transform.localRotation = Quat.Euler(-20, 180, 0);
        var ps = smoke.AddComponent<ParticleSystem>().Apply(ParticlePreset.TyreSmoke);
        // Set after Apply so these values take the place of the preset's.
        ps.emissionRate = 14; ps.startSizeMin = 0.3f; ps.startSizeMax = 0.5f; ps.endSizeFactor = 4f;
    }

    /// <summary>
    /// These objects have no link to the turntable and stay put while the car turns.
    /// </summary>
    public static void BuildEffects()
    {
        var iron = new Material(new Color(0.22f, 0.2f, 0.19f)) { name = "Iron", specular = 0.4f, gloss = 0.45f };
        var bowl = new MeshBuilder().AddLathe(Vector3.Zero, new[]
        {
            new Vector2(0.12f, 0f), new Vector2(0.3f, 0.02f), new Vector2(0.12f, 0.08f), new Vector2(0.1f, 0.7f),
            new Vector2(0.45f, 0.82f), new Vector2(0.62f, 1.05f), new Vector2(0.58f, 1.08f), new Vector2(0f, 0.9f),
        }, 24).ToMesh(name: "Brazier");
        // Both braziers share one mesh and one material. Flame, smoke and light are children, so
        // moving a brazier means changing just its position here.
        foreach (var (pos, name) in new[] { (new Vector3(5.2f, 0, -4.6f), "Brazier east"), (new Vector3(-5.2f, 0, -4.6f), "Brazier west") })
        {
            var b = new GameObject(name);
            b.transform.position = pos;
            MeshRenderer.Attach(b, bowl, iron, isStatic: true);
            var fire = new GameObject("Fire", b.transform);
            fire.transform.localPosition = new Vector3(0, 1.0f, 0);
            // A quarter turn about X points the emitter's forward axis straight up.
            fire.transform.localRotation = Quat.Euler(-90, 0, 0);
            fire.AddComponent<ParticleSystem>().Apply(ParticlePreset.Fire);
            var smoke = new GameObject("Smoke", b.transform);
            smoke.transform.localPosition = new Vector3(0, 1.6f, 0);
            smoke.transform.localRotation = Quat.Euler(-90, 0, 0);
            var sp = smoke.AddComponent<ParticleSystem>().Apply(ParticlePreset.TyreSmoke);
            // Reuses the tyre smoke preset with a grey tint whose alpha runs from 0.35 to 0, so
            // the puffs fade out instead of popping away.
            sp.emissionRate = 6; sp.startColor = new Color(0.35f, 0.34f, 0.34f, 0.35f); sp.endColor = new Color(0.5f, 0.5f, 0.52f, 0f);
            // The upward y value makes the smoke rise, and the small x value gives it a sideways
            // drift.
            sp.startLifetimeMin = 3; sp.startLifetimeMax = 4.5f; sp.gravity = new Vector3(0.15f, 0.5f, 0);
            var glow = new GameObject("Fire light", b.transform);
            glow.transform.localPosition = new Vector3(0, 1.4f, 0);
            var l = glow.AddComponent<Light>();
            l.type = LightType.Point; l.color = new Color(1f, 0.55f, 0.2f); l.intensity = 1.6f; l.range = 6f;
            // Needs the Light on the same object, and takes the intensity set above as its base:
            // 1.6 flickers between roughly 1.1 and 1.62.
            glow.AddComponent<ShowroomFlicker>();
        }

        var sparks = new GameObject("Sparks");
        // Just above the upper crate of the stack built by ShowroomScene, whose top is at y = 2.
        // Move the two together.
        sparks.transform.position = new Vector3(-6.6f, 2.05f, 4.9f);
        sparks.transform.rotation = Quat.Euler(-60, 140, 0);
        var s = sparks.AddComponent<ParticleSystem>().Apply(ParticlePreset.Sparks);
        s.emissionRate = 50;

        var dust = new GameObject("Dust");
        dust.transform.position = new Vector3(8f, 0.1f, -2f);
        dust.transform.rotation = Quat.Euler(-80, 0, 0);
        dust.AddComponent<ParticleSystem>().Apply(ParticlePreset.Dust).emissionRate = 8;

        foreach (var (p, c) in new[] { (new Vector3(7.5f, 4.2f, -5.5f), new Color(0.55f, 0.75f, 1f)), (new Vector3(-7.5f, 4.2f, -5.5f), new Color(1f, 0.8f, 0.6f)) })
        {
            var spot = new GameObject("Stage spot");
            spot.transform.position = p;
            // Must follow the position, since the aim is worked out from where the light stands.
            // Both spots are about 9.9 from the car, well within their range of 16.
            spot.transform.LookAt(new Vector3(0, 0.8f, 0));
            var l = spot.AddComponent<Light>();
            l.type = LightType.Spot; l.color = c; l.intensity = 1.3f; l.range = 16f; l.spotAngle = 38f;
        }
    }

    /// <summary>
    /// Sets up the mirror ball and the camera that captures its surroundings. The given point is
    /// where the capture is taken from, not where the ball stands.
    /// </summary>
    public static void BuildReflectionProbe(Vector3 at)
    {
        LayerMask.SetName(ProbeHiddenLayer, "Reflection hidden");
        var mirror = new Material(new Color(0.9f, 0.9f, 0.92f)) { name = "Mirror ball", specular = 1f, gloss = 0.95f, reflectivity = 0.95f };
        // The layer keeps the ball out of the cube map that it displays itself.
        var ball = new GameObject("Mirror ball") { layer = ProbeHiddenLayer };
        ball.transform.position = new Vector3(3.1f, 0.55f, -6.3f);
        MeshRenderer.Attach(ball, MeshBuilder.Sphere(0.55f, 40, 24), mirror);
        var stand = new GameObject("Mirror stand");
        stand.transform.position = new Vector3(3.1f, 0, -6.3f);
        MeshRenderer.Attach(stand, new MeshBuilder().AddCylinder(Vector3.Zero, 0.35f, 0.25f, 0.1f, 24).ToMesh(name: "Stand"), new Material(new Color(0.2f, 0.2f, 0.22f)), isStatic: true);

        var probe = new GameObject("Reflection probe");
        probe.transform.position = at;
        var cam = probe.AddComponent<Camera>();
        // Keeps the camera from rendering on its own; ShowroomProbe triggers it one cube face at a
        // time.
        cam.enabled = false;
        cam.nearClipPlane = 0.1f; cam.farClipPlane = 100f;
        // Sets each bit of the mask except bit 8, so the probe sees the other layers.
        cam.cullingMask = ~(1 << ProbeHiddenLayer);
        // Added after the camera because ShowroomProbe looks the camera up in OnEnable.
        probe.AddComponent<ShowroomProbe>();
    }

    /// <summary>
    /// Builds a screen that shows a live view of the car. The feed camera writes to a render
    /// texture and the screen's material reads the same texture.
    /// </summary>
    public static void BuildMonitor(Vector3 at, Camera main)
    {
        var frameMat = new Material(new Color(0.12f, 0.12f, 0.14f)) { name = "Monitor frame", specular = 0.5f, gloss = 0.6f };
        var monitor = new GameObject("Monitor");
        monitor.transform.position = at;
        monitor.transform.rotation = Quat.Euler(0, 12, 0);
        var pole = new GameObject("Monitor pole", monitor.transform);
        // A low cone for the foot and a thin post, both in one mesh. The post is 1.7 tall and the
        // frame's lower edge is at 2.35 - 0.75 = 1.6, so they overlap and no gap shows.
        MeshRenderer.Attach(pole, new MeshBuilder().AddCylinder(Vector3.Zero, 0.5f, 0.08f, 0.08f, 20).AddCylinder(Vector3.Zero, 0.07f, 0.07f, 1.7f, 16).ToMesh(name: "Pole"), frameMat);
        var frame = new GameObject("Monitor frame", monitor.transform);
        frame.transform.localPosition = new Vector3(0, 2.35f, 0);
        MeshRenderer.Attach(frame, MeshBuilder.RoundedBox(new Vector3(2.5f, 1.5f, 0.14f), 0.06f, 3), frameMat);

        var rt = new RenderTexture(512, 288, 24) { name = "Monitor feed" };
        // Unlit and free of fog, so the picture keeps its own brightness wherever the monitor
        // stands.
        var screenMat = new Material(Color.white, Shader.unlit) { name = "Monitor screen", mainTexture = rt, fog = false };
        var screen = new GameObject("Monitor screen", monitor.transform);
        // The frame's front face is at -0.07; the extra 0.005 keeps the two surfaces from
        // flickering through each other.
        screen.transform.localPosition = new Vector3(0, 2.35f, -0.075f);
        // Leaves a border of 0.1 around the picture. The shape is close to the texture's 16:9, so
        // the image is hardly stretched.
        screen.transform.localScale = new Vector3(2.3f, 1.3f, 1f);
        MeshRenderer.Attach(screen, MeshBuilder.Quad(), screenMat).castShadows = false;

        var feed = new GameObject("Monitor camera");
        feed.transform.position = new Vector3(2.8f, 5.2f, 5.6f);
        feed.transform.LookAt(new Vector3(0, 0.7f, 0));
        var cam = feed.AddComponent<Camera>();
        cam.fieldOfView = 38f;
        cam.targetTexture = rt;
        // A lower depth renders earlier, so the feed is drawn before a camera at depth 0 shows the
        // monitor.
        cam.depth = -1;
        cam.nearClipPlane = 0.2f; cam.farClipPlane = 120f;
    }
}
