/*
 * Builds the garage hall around the origin out of boxes, cylinders and disks, with width along x,
 * depth along z and the floor at y 0. Build makes what is seen and bumped into, from the shell and
 * lamps to the turntable at the given spot, and leaves the furniture and the painted bays to
 * methods of their own. Furnish adds the places to select: it sets the camera's home and limits
 * and returns a GarageParking holding the bays and circles. Both take the bay places from bayZ and
 * BayNose, so the paint and the circles line up.
 */
using Varnok.Platform.Rendering;

/// <summary>
/// The garage hall: a polished floor, walls and ceiling light strips, the display turntable, three lit parking
/// bays along the right wall, two work places, tools and tyre stacks. Walls and furniture are solid for the
/// walking figure.
/// </summary>
public static class GarageHall
{
    /// <summary>
    /// Measured between the middles of the walls. These are 0.3 thick, so the inner faces stand
    /// 0.15 further in, at 12.85 in x and 9.85 in z on either side.
    /// </summary>
    public const float width = 26f, depth = 20f, height = 7f;

    static Material Mat(Color c, float specular, float gloss, string name, float refl = 0f) => new(c) { name = name, specular = specular, gloss = gloss, reflectivity = refl };

    /// <summary>
    /// The centre is local to the parent, and a collider, if asked for, gets the mesh's own size.
    /// The mesh is marked static, so a part made here should not be moved afterwards.
    /// </summary>
    static GameObject Box(string name, Transform? parent, Vector3 centre, Vector3 size, Material m, bool shadows = true, bool solid = false)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = centre;
        MeshRenderer.Attach(go, MeshBuilder.Box(size), m, isStatic: true).castShadows = shadows;
        if (solid) go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>
    /// A collider without a mesh, for places where one plain block stands for several small parts,
    /// so the walking figure meets a single side instead of each part.
    /// </summary>
    static void Solid(string name, Transform parent, Vector3 centre, Vector3 size)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = centre;
        go.AddComponent<BoxCollider>().size = size;
    }

    /// <summary>
    /// The turntable, its ring and the display light follow spot, while the walls and the furniture
    /// have fixed places. The root stays at the origin, so for its direct children local and world
    /// positions are the same, and the code below uses both.
    /// </summary>
    public static void Build(Vector3 spot)
    {
        var root = new GameObject("Garage Hall");
        var t = root.transform;

        var floorTex = new Texture2D(512, 512, mipChain: true) { name = "Garage floor" }.Fill((u, v) =>
        {
            // Doubling u and v puts two slabs on each side of a tile. A tile covers 4 units, so a
            // slab is 2 units wide and the floor holds 13 by 10 whole slabs, although the texture
            // repeats 6.5 times across the width.
            float fu = u * 2 % 1f, fv = v * 2 % 1f;
            bool seam = fu < 0.006f || fv < 0.006f;
            float n = 0.5f + 0.5f * MathF.Sin(u * 91f) * MathF.Sin(v * 77f);
            return seam ? new Color(0.05f, 0.05f, 0.06f) : new Color(0.17f + 0.02f * n, 0.18f + 0.02f * n, 0.2f + 0.02f * n);
        });
        floorTex.Apply();
        var floor = new GameObject("Floor", t) { layer = GameLayers.Terrain };
        MeshRenderer.Attach(floor, MeshBuilder.Plane(width, depth, 4), new Material(Color.white) { name = "Epoxy floor", mainTexture = floorTex, mainTextureScale = new Vector2(width / 4, depth / 4), specular = 0.9f, gloss = 0.85f, reflectivity = 0.35f }, isStatic: true).castShadows = false;
        var fc = floor.AddComponent<BoxCollider>();
        // Centred half its thickness down, so the face that is walked on is at y 0, level with the
        // drawn floor.
        fc.size = new Vector3(width, 1, depth); fc.center = new Vector3(0, -0.5f, 0);

        var wall = Mat(new Color(0.2f, 0.21f, 0.24f), 0.1f, 0.3f, "Wall");
        var wallLow = Mat(new Color(0.09f, 0.09f, 0.1f), 0.2f, 0.4f, "Wall skirt");
        var accent = Mat(new Color(1f, 0.42f, 0.12f), 0.3f, 0.5f, "Accent");
        // The walls and the ceiling cast no shadows: the sun is a directional light with shadows,
        // and a closed shell would shut it out of the hall.
        Box("Back Wall", t, new Vector3(0, height / 2, depth / 2), new Vector3(width, height, 0.3f), wall, false, solid: true);
        Box("Left Wall", t, new Vector3(-width / 2, height / 2, 0), new Vector3(0.3f, height, depth), wall, false, solid: true);
        Box("Right Wall", t, new Vector3(width / 2, height / 2, 0), new Vector3(0.3f, height, depth), wall, false, solid: true);
        Box("Front Wall", t, new Vector3(0, height / 2, -depth / 2), new Vector3(width, height, 0.3f), wall, false, solid: true);
        Box("Ceiling", t, new Vector3(0, height, 0), new Vector3(width, 0.3f, depth), Mat(new Color(0.12f, 0.12f, 0.13f), 0f, 0.1f, "Ceiling"), false);
        // A skirt's back touches the wall's inner face and its front is 0.25 from the wall's
        // middle. The stripes share that middle line but are 0.02 thicker, so they stand out by
        // 0.01 above it.
        Box("Skirt Back", t, new Vector3(0, 0.6f, depth / 2 - 0.2f), new Vector3(width, 1.2f, 0.1f), wallLow, false);
        Box("Skirt Left", t, new Vector3(-width / 2 + 0.2f, 0.6f, 0), new Vector3(0.1f, 1.2f, depth), wallLow, false);
        Box("Skirt Right", t, new Vector3(width / 2 - 0.2f, 0.6f, 0), new Vector3(0.1f, 1.2f, depth), wallLow, false);
        Box("Stripe Back", t, new Vector3(0, 1.25f, depth / 2 - 0.2f), new Vector3(width, 0.08f, 0.12f), accent, false);
        Box("Stripe Left", t, new Vector3(-width / 2 + 0.2f, 1.25f, 0), new Vector3(0.12f, 0.08f, depth), accent, false);
        Box("Stripe Right", t, new Vector3(width / 2 - 0.2f, 1.25f, 0), new Vector3(0.12f, 0.08f, depth), accent, false);

        // light strips and the lights they stand for
        var strip = new Material(new Color(1f, 0.98f, 0.94f), Shader.unlit) { name = "Light strip", emission = new Color(1f, 0.98f, 0.94f), fog = false };
        // i takes -1, 0 and 1, which gives x -5, 0 and 5; adding 2 numbers the names from 1 to 3.
        for (int i = -1; i <= 1; i++)
        {
            Box("Light Strip " + (i + 2), t, new Vector3(i * 5f, height - 0.2f, 0), new Vector3(0.35f, 0.08f, depth * 0.7f), strip, false);
            var lg = new GameObject("Ceiling Light " + (i + 2), t);
            // Each strip gets one point light at the display's z, so the light is strongest around
            // the shown car and not spread along the strip.
            lg.transform.position = new Vector3(i * 5f, height - 0.6f, spot.Z);
            var l = lg.AddComponent<Light>();
            l.type = LightType.Point; l.range = 16f; l.intensity = 1.3f; l.color = new Color(1f, 0.96f, 0.9f);
        }
        var key = new GameObject("Display Spot Light", t);
        // Hangs 6.5 above the spot and points straight down. The 70 degree cone is then about 4.55
        // in radius at the floor, wider than the plate's 3.4, so the whole turntable is lit.
        key.transform.position = spot + new Vector3(0, height - 0.5f, 0);
        key.transform.rotation = Quat.Euler(90, 0, 0);
        var kl = key.AddComponent<Light>();
        kl.type = LightType.Spot; kl.range = 14f; kl.spotAngle = 70f; kl.intensity = 2.2f; kl.color = new Color(1f, 0.97f, 0.92f); kl.shadows = LightShadows.Soft;
        var sunGo = new GameObject("Sun", t);
        sunGo.transform.rotation = Quat.Euler(62f, -28f, 0f);
        var sun = sunGo.AddComponent<Light>();
        sun.type = LightType.Directional; sun.color = new Color(1f, 0.96f, 0.9f); sun.intensity = 0.55f; sun.shadows = LightShadows.Soft;
        RenderSettings.sun = sun;

        // the turntable under the displayed car
        var plate = new GameObject("Display Plate", t);
        // Lifted 0.005 off the spot; with a thickness of 0.05 the plate's top is at 0.055, just
        // under the ring at 0.06.
        plate.transform.position = spot + new Vector3(0, 0.005f, 0);
        var plateMesh = new MeshBuilder().AddCylinder(Vector3.Zero, 3.4f, 3.4f, 0.05f, 64).ToMesh(name: "Plate");
        MeshRenderer.Attach(plate, plateMesh, Mat(new Color(0.08f, 0.08f, 0.09f), 0.9f, 0.9f, "Plate", 0.4f), isStatic: true).castShadows = false;
        // the car's wheels stand on the plate, not on the hall floor under it (the tyres sank into the plate)
        plate.AddComponent<MeshCollider>().sharedMesh = plateMesh;
        // The ring runs from radius 3.3 to 3.45 and so covers the plate's edge at 3.4.
        var ring = new GameObject("Display Ring", t);
        ring.transform.position = spot + new Vector3(0, 0.06f, 0);
        MeshRenderer.Attach(ring, new MeshBuilder().AddDisk(Vector3.Zero, 3.45f, Vector3.UnitY, 96, 3.3f).ToMesh(name: "Ring"),
            new Material(new Color(1f, 0.45f, 0.15f), Shader.unlit) { name = "Ring glow", emission = new Color(1f, 0.45f, 0.15f), fog = false, doubleSided = true }, isStatic: true).castShadows = false;

        BuildWorkPlace(t, new Vector3(-9.5f, 0, 6.5f), 0f);
        BuildWorkPlace(t, new Vector3(9.5f, 0, 6.5f), 0f);
        BuildToolWall(t, new Vector3(0, 0, depth / 2 - 0.35f));
        BuildTyreStack(t, new Vector3(-11.6f, 0, -6.2f));
        BuildTyreStack(t, new Vector3(-11.6f, 0, -7.8f));
        BuildTyreStack(t, new Vector3(11.9f, 0, -8.6f));
        BuildLift(t, new Vector3(-10.4f, 0, 0.5f));
        BuildCones(t, new Vector3(-8.2f, 0, -7.6f));
        for (int i = 0; i < bayZ.Length; i++) BuildBay(t, i);
        // one lamp for the whole row: the renderer lights an object with at most eight lights, and the
        // display car brings three of its own
        var bays = new GameObject("Bays Light", t);
        // Midway between the first and the last bay, at z -1.4. That is the middle of the row only
        // while bayZ is kept in order along z.
        bays.transform.position = new Vector3(bayNoseX + 2.2f, height - 1.2f, (bayZ[0] + bayZ[^1]) / 2);
        var bl = bays.AddComponent<Light>();
        bl.type = LightType.Point; bl.range = 13f; bl.intensity = 1.9f; bl.color = new Color(1f, 0.97f, 0.92f);
    }

    // ---- parking bays ----

    /// <summary>Where the parked cars' noses line up: the bays run along the right wall, the cars facing into the hall.</summary>
    public const float bayNoseX = 8.3f;
    /// <summary>
    /// The z of each bay by index, 3.9 apart; the paint is 3.2 wide, which leaves 0.7 between bays.
    /// The length decides how many bays Build paints and how many Furnish creates.
    /// </summary>
    public static readonly float[] bayZ = { 2.5f, -1.4f, -5.3f };
    public const float bayYaw = -90f;
    /// <summary>From a car's nose to the centre of its selection circle.</summary>
    public const float circleGap = 1.05f;
    /// <summary>
    /// Slightly less than circleGap, so the drawn ring ends 0.05 short of the car's nose.
    /// </summary>
    public const float circleRadius = 1.0f;

    /// <summary>
    /// The floor point that both BuildBay and Furnish measure from, which keeps a painted bay and
    /// its circle together.
    /// </summary>
    public static Vector3 BayNose(int i) => new(bayNoseX, 0, bayZ[i]);

    static void BuildBay(Transform t, int i)
    {
        var g = new GameObject("Parking Bay " + (i + 1), t);
        // The group is not turned by bayYaw: its +x runs from the nose back to the right wall, and
        // its z runs across the bay.
        g.transform.position = BayNose(i);
        var paint = new Material(new Color(0.95f, 0.82f, 0.3f), Shader.unlit) { name = "Bay paint", emission = new Color(0.55f, 0.46f, 0.16f) };
        // From the nose to the wall's middle is 4.7, so the lines are 4.4 long. They start 0.15
        // behind the nose and end at 4.55, which is the wall's inner face.
        float inner = width / 2 - bayNoseX - 0.3f;
        foreach (int side in new[] { -1, 1 })
            Box("Bay Line", g.transform, new Vector3(inner / 2 + 0.15f, 0.006f, side * 1.55f), new Vector3(inner, 0.01f, 0.1f), paint, false);
        Box("Bay Front Line", g.transform, new Vector3(-0.2f, 0.006f, 0), new Vector3(0.1f, 0.01f, 3.2f), paint, false);
        // a lit panel on the wall behind the car and a lamp above it
        var panel = Mat(new Color(0.13f, 0.14f, 0.17f), 0.3f, 0.5f, "Bay panel");
        // Counted back from the wall's middle, 0.2 puts the panel just clear of the inner face at
        // 0.15, and the glowing bars at 0.24 stand out in front of the panel.
        Box("Bay Panel", g.transform, new Vector3(width / 2 - bayNoseX - 0.2f, 2.3f, 0), new Vector3(0.06f, 2.4f, 3.0f), panel, false);
        var glow = new Material(new Color(0.3f, 0.9f, 1f), Shader.unlit) { name = "Bay glow", emission = new Color(0.2f, 0.75f, 0.95f), fog = false };
        Box("Bay Glow Top", g.transform, new Vector3(width / 2 - bayNoseX - 0.24f, 3.45f, 0), new Vector3(0.04f, 0.06f, 3.0f), glow, false);
        Box("Bay Glow Bottom", g.transform, new Vector3(width / 2 - bayNoseX - 0.24f, 1.15f, 0), new Vector3(0.04f, 0.06f, 3.0f), glow, false);
        // Shows the bay's number as i + 1 upright strokes around the panel's middle: bay 2 has
        // them at z -0.16 and 0.16, bay 3 at -0.32, 0 and 0.32. Dividing by 2f and not by 2 is
        // what centres an even count.
        for (int k = 0; k <= i; k++)
            Box("Bay Number", g.transform, new Vector3(width / 2 - bayNoseX - 0.24f, 2.9f, (k - i / 2f) * 0.32f), new Vector3(0.04f, 0.5f, 0.12f), glow, false);
        // A glowing box without a light of its own; the bays are lit by the single "Bays Light" in
        // Build.
        Box("Bay Lamp", g.transform, new Vector3(2.2f, height - 0.3f, 0), new Vector3(1.4f, 0.08f, 0.5f),
            new Material(new Color(1f, 0.98f, 0.94f), Shader.unlit) { name = "Lamp", emission = new Color(1f, 0.98f, 0.94f), fog = false }, false);
    }

    public static readonly Color circleGlow = new(0.25f, 0.85f, 1f);

    /// <summary>
    /// The walking parts of the hall: the bays' places and circles, the display spot's circle, the cars on
    /// show, and the room and home the garage camera works in.
    /// </summary>
    public static GarageParking Furnish(CameraController cam, Transform spot)
    {
        cam.home = spot;
        // The limits are 0.7 in from the walls' middles, which leaves 0.55 to the inner faces, and
        // run from 0.4 to 6.4 in height, so the camera stays clear of the floor, walls and
        // ceiling.
        cam.roomMin = new Vector3(-width / 2 + 0.7f, 0.4f, -depth / 2 + 0.7f);
        cam.roomMax = new Vector3(width / 2 - 0.7f, height - 0.6f, depth / 2 - 0.7f);
        var go = new GameObject("Parking");
        var parking = go.AddComponent<GarageParking>();
        // Both arrays are filled by bay index, so entry i of each belongs to bayZ[i].
        parking.bays = new Transform?[bayZ.Length];
        parking.circles = new GameObject?[bayZ.Length];
        var bayRot = Quat.Euler(0, bayYaw, 0);
        // The way a parked car faces: +Z turned by -90 degrees is -X, into the hall. The bay
        // circles therefore have their centres at x 7.25, in front of the noses at 8.3.
        var out_ = Vector3.Transform(Vector3.UnitZ, bayRot);
        for (int i = 0; i < bayZ.Length; i++)
        {
            var b = new GameObject("Bay " + (i + 1), go.transform);
            b.transform.SetPositionAndRotation(BayNose(i), bayRot);
            parking.bays[i] = b.transform;
            parking.circles[i] = BuildCircle("Circle Bay " + (i + 1), BayNose(i) + out_ * circleGap, circleGlow);
        }
        // Flattened and brought back to unit length, so a tilted spot still gives the full 3.4
        // along the floor. The spot must not face straight up or down, as nothing would be left to
        // normalise.
        var f = spot.forward; f.Y = 0; f = Vector3.Normalize(f);
        // on the turntable's rim, moved to the nose of each car shown; no sign over it, it would hide the car
        var display = BuildCircle("Circle Display", new Vector3(spot.position.X, 0.062f, spot.position.Z) + f * 3.4f, circleGlow, marker: false);
        parking.displayCircle = display.transform;
        return parking;
    }

    /// <summary>
    /// A selection circle: a trigger sphere on layer 10 with a glowing ring on the floor and a pulse inside it,
    /// and a marker above it that always faces the camera.
    /// </summary>
    public static GameObject BuildCircle(string name, Vector3 at, Color glow, bool marker = true)
    {
        // Made without a parent, so the given place is a world position. Each child below sets the
        // layer again, because a child does not take it from its parent.
        var c = new GameObject(name) { layer = GameLayers.Circle };
        c.transform.position = at;
        var sphere = c.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.center = new Vector3(0, 0.5f, 0);
        // With its centre 0.5 up, a radius of 1.3 cuts the floor in a circle of 1.2, so the
        // trigger begins a little outside the drawn ring.
        sphere.radius = circleRadius + 0.3f;
        var ringMat = new Material(glow, Shader.unlit) { name = "Circle ring", emission = glow, fog = false, doubleSided = true };
        var ring = new GameObject("Ring", c.transform) { layer = GameLayers.Circle };
        // The ring at 0.012 and the pulse at 0.01 are raised so that they do not share the floor's
        // depth.
        ring.transform.localPosition = new Vector3(0, 0.012f, 0);
        MeshRenderer.Attach(ring, new MeshBuilder().AddDisk(Vector3.Zero, circleRadius, Vector3.UnitY, 64, circleRadius - 0.09f).ToMesh(name: "Circle ring"), ringMat).castShadows = false;
        var pulseMat = new Material(new Color(glow.r, glow.g, glow.b, 0.55f), Shader.unlit) { name = "Circle pulse", emission = glow * 0.7f, fog = false, doubleSided = true };
        var pulse = new GameObject("Pulse", c.transform) { layer = GameLayers.Circle };
        pulse.transform.localPosition = new Vector3(0, 0.01f, 0);
        MeshRenderer.Attach(pulse, new MeshBuilder().AddDisk(Vector3.Zero, circleRadius * 0.62f, Vector3.UnitY, 48, circleRadius * 0.56f).ToMesh(name: "Circle pulse"), pulseMat).castShadows = false;
        pulse.transform.localScale = Vector3.One;
        // The y part is 0 because the pulse is a flat disk with no height to scale.
        pulse.AddComponent<PositionAnimationScript>().scaleSize = new Vector3(0.55f, 0f, 0.55f);
        if (!marker) return c;
        var sign = new GameObject("Marker", c.transform) { layer = GameLayers.Circle };
        sign.transform.localPosition = new Vector3(0, 1.9f, 0);
        MeshRenderer.Attach(sign, Chevron(), ringMat).castShadows = false;
        sign.AddComponent<LookAtCamera>();
        sign.AddComponent<PositionAnimationScript>().scaleSize = new Vector3(0.25f, 0.25f, 0.25f);
        return c;
    }

    /// <summary>
    /// Built for the first circle that has a marker and then used again for later ones, so it must
    /// not be altered for a single circle.
    /// </summary>
    static Mesh? chevron;

    /// <summary>A flat triangle pointing down, in the XY plane.</summary>
    static Mesh Chevron() => chevron ??= new MeshBuilder().AddExtrusion(new[]
    {
        new Vector2(-0.2f, 0.17f), new Vector2(0f, -0.17f), new Vector2(0.2f, 0.17f),
    }, 0.04f).ToMesh(name: "Chevron");

    /// <summary>
    /// The drawers and the screen are on the -z side, so at yaw 0 a bench near the back wall faces
    /// into the hall.
    /// </summary>
    static void BuildWorkPlace(Transform t, Vector3 at, float yaw)
    {
        var g = new GameObject("Work Place", t);
        g.transform.position = at;
        g.transform.rotation = Quat.Euler(0, yaw, 0);
        var steel = Mat(new Color(0.45f, 0.46f, 0.48f), 0.7f, 0.6f, "Steel");
        var red = Mat(new Color(0.7f, 0.08f, 0.06f), 0.5f, 0.6f, "Red cabinet");
        var wood = Mat(new Color(0.45f, 0.3f, 0.18f), 0.15f, 0.3f, "Bench top");
        Box("Bench Top", g.transform, new Vector3(0, 0.95f, 0), new Vector3(2.6f, 0.08f, 0.9f), wood);
        // One block from the floor up to 1.4 stands for the bench, the cabinet and the device,
        // whose own boxes have no colliders. It is higher than the bench top at 0.99 to take in
        // the device as well.
        Solid("Bench Block", g.transform, new Vector3(0, 0.7f, 0), new Vector3(2.6f, 1.4f, 0.9f));
        Box("Bench Cabinet", g.transform, new Vector3(-0.75f, 0.46f, 0), new Vector3(1f, 0.9f, 0.85f), red);
        Box("Bench Leg", g.transform, new Vector3(1.2f, 0.46f, 0), new Vector3(0.08f, 0.9f, 0.8f), steel);
        // Thin strips at heights 0.2, 0.4, 0.6 and 0.8 mark the drawers; at z -0.43 they stand
        // just out of the cabinet's front at -0.425.
        for (int d = 0; d < 4; d++)
            Box("Drawer " + d, g.transform, new Vector3(-0.75f, 0.2f + d * 0.2f, -0.43f), new Vector3(0.9f, 0.02f, 0.02f), steel, false);
        Box("Device", g.transform, new Vector3(0.5f, 1.2f, 0.1f), new Vector3(0.6f, 0.42f, 0.4f), Mat(new Color(0.12f, 0.13f, 0.15f), 0.4f, 0.6f, "Device"));
        // The device's front is at z -0.1, so a screen centred at -0.105 shows 0.015 in front of
        // it.
        Box("Device Screen", g.transform, new Vector3(0.5f, 1.25f, -0.105f), new Vector3(0.48f, 0.28f, 0.02f),
            new Material(new Color(0.2f, 0.7f, 1f), Shader.unlit) { name = "Screen", emission = new Color(0.15f, 0.5f, 0.8f) }, false);
    }

    static void BuildToolWall(Transform t, Vector3 at)
    {
        var g = new GameObject("Tool Wall", t);
        g.transform.position = at;
        var board = Mat(new Color(0.16f, 0.17f, 0.19f), 0.1f, 0.3f, "Peg board");
        Box("Board", g.transform, new Vector3(0, 2.6f, 0), new Vector3(6f, 2.2f, 0.05f), board, false);
        var tool = Mat(new Color(0.75f, 0.76f, 0.8f), 0.9f, 0.8f, "Chrome tool", 0.3f);
        var grip = Mat(new Color(0.9f, 0.3f, 0.08f), 0.3f, 0.5f, "Grip");
        for (int i = 0; i < 14; i++)
        {
            // The 14 places run from x -2.7 to 2.76, inside the board's 3 on either side. The
            // lengths repeat in fours: 0.35, 0.47, 0.59 and 0.71.
            float x = -2.7f + i * 0.42f, len = 0.35f + (i % 4) * 0.12f;
            // Taking half the length off 3.1 keeps the tops level at 3.1, whatever the length.
            Box("Wrench " + i, g.transform, new Vector3(x, 3.1f - len / 2, -0.06f), new Vector3(0.05f, len, 0.02f), tool, false);
            Box("Grip " + i, g.transform, new Vector3(x, 2.1f, -0.06f), new Vector3(0.09f, 0.3f, 0.05f), grip, false);
        }
        var sign = new Material(new Color(1f, 0.45f, 0.15f), Shader.unlit) { name = "Sign", emission = new Color(1f, 0.4f, 0.1f) };
        Box("Neon Bar", g.transform, new Vector3(0, 4.2f, -0.05f), new Vector3(6.2f, 0.07f, 0.05f), sign, false);
    }

    static void BuildTyreStack(Transform t, Vector3 at)
    {
        var rubber = Mat(new Color(0.05f, 0.05f, 0.055f), 0.15f, 0.3f, "Stack rubber");
        // The four tyres reach up to 1.03, so a single block 1.04 high covers the stack.
        Solid("Tyre Stack", t, at + new Vector3(0, 0.52f, 0), new Vector3(0.7f, 1.04f, 0.7f));
        for (int i = 0; i < 4; i++)
        {
            var g = new GameObject("Stacked Tyre", t);
            // Steps of 0.26 for tyres 0.24 high leave a gap of 0.02 between them. The mesh starts
            // 0.12 below its origin, so the lowest tyre sits 0.01 off the floor.
            g.transform.position = at + new Vector3(0, 0.13f + i * 0.26f, 0);
            g.transform.rotation = Quat.Euler(0, i * 17f, 0);
            MeshRenderer.Attach(g, new MeshBuilder().AddCylinder(new Vector3(0, -0.12f, 0), 0.34f, 0.34f, 0.24f, 24).ToMesh(name: "Tyre stack"), rubber, isStatic: true);
        }
    }

    static void BuildLift(Transform t, Vector3 at)
    {
        var blue = Mat(new Color(0.1f, 0.3f, 0.7f), 0.5f, 0.6f, "Lift");
        var g = new GameObject("Car Lift", t);
        g.transform.position = at;
        // The quarter turn lines the two posts up along z, beside the left wall, 3.2 apart.
        g.transform.rotation = Quat.Euler(0, 90, 0);
        // Only the posts are solid; the beam and the arms do not stop the walking figure.
        Box("Post L", g.transform, new Vector3(-1.6f, 1.8f, 0), new Vector3(0.3f, 3.6f, 0.3f), blue, solid: true);
        Box("Post R", g.transform, new Vector3(1.6f, 1.8f, 0), new Vector3(0.3f, 3.6f, 0.3f), blue, solid: true);
        Box("Beam", g.transform, new Vector3(0, 3.55f, 0), new Vector3(3.5f, 0.15f, 0.25f), blue);
        Box("Arm L", g.transform, new Vector3(-1.1f, 0.35f, 0), new Vector3(1f, 0.08f, 0.2f), blue);
        Box("Arm R", g.transform, new Vector3(1.1f, 0.35f, 0), new Vector3(1f, 0.08f, 0.2f), blue);
    }

    static void BuildCones(Transform t, Vector3 at)
    {
        var orange = Mat(new Color(1f, 0.4f, 0.05f), 0.3f, 0.5f, "Cone");
        for (int i = 0; i < 3; i++)
        {
            var g = new GameObject("Cone", t);
            // The remainder moves only the middle cone, by 0.4 in z, so the three do not stand in
            // a straight line.
            g.transform.position = at + new Vector3(i * 0.7f, 0, (i % 2) * 0.4f);
            // The box is centred on the cone's base, so its height is twice the cone's 0.55: the
            // upper half covers the cone and the lower half lies under the floor.
            g.AddComponent<BoxCollider>().size = new Vector3(0.36f, 1.1f, 0.36f);
            MeshRenderer.Attach(g, new MeshBuilder().AddCylinder(Vector3.Zero, 0.18f, 0.02f, 0.55f, 16).ToMesh(name: "Cone"), orange, isStatic: true);
        }
    }
}
