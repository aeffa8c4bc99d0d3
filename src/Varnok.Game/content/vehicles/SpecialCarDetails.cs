/*
 * Dresses a street car as a police car or an arena bot by hanging extra objects, lights and an AI
 * driver on its root. VehicleContent first builds the car with CarTemplateBuilder, then hands the
 * same root, parts and model to AddPolice or AddBot, which rely on the car controller already
 * being set in parts. Positions come partly from the model (roof, sides, nose) and partly from
 * fixed offsets. Meshes sit in static fields and are shared between cars, while objects and
 * components are new on each call.
 */
using Varnok.Platform.Rendering;
using Varnok.Platform.Vehicles;

/// <summary>The police car's light bar, siren and livery, and the arena bot's armour, spikes and eyes.</summary>
public static class SpecialCarDetails
{
    /// <summary>
    /// Filled by ??= on first use and then reused, so changing one of these meshes would show on
    /// every car that wears it. Differences between cars belong in the transform or the material.
    /// </summary>
    static Mesh? hazardStripe, barBase, barLamp, doorPanel, spike, eye, plate, plow, roofCage;

    /// <summary>
    /// The cabin outline needs at least one point, because Max throws on an empty sequence.
    /// </summary>
    public static void AddPolice(GameObject root, CarTemplateParts parts, CarModel m)
    {
        root.tag = "Police";
        int layer = root.layer;
        float roofY = m.cabin.Max(p => p.Y) + 0.04f, roofZ = (m.roofFrom + m.roofTo) / 2;
        barBase ??= MeshBuilder.RoundedBox(new Vector3(1.2f, 0.06f, 0.28f), 0.02f, 2);
        barLamp ??= MeshBuilder.RoundedBox(new Vector3(0.5f, 0.1f, 0.22f), 0.03f, 2);
        var bar = new GameObject("LightBar", root.transform) { layer = layer };
        // A cabin top of 1.40 gives a roofY of 1.44 and a bar origin at 1.47, half the bar's 0.06
        // height above roofY.
        bar.transform.localPosition = new Vector3(0, roofY + 0.03f, roofZ + 0.2f);
        MeshRenderer.Attach(bar, barBase, Palette.trim);
        var lb = bar.AddComponent<PoliceLightBar>();
        var red = new GameObject("Red", bar.transform) { layer = layer };
        red.transform.localPosition = new Vector3(-0.3f, 0.07f, 0);
        var blue = new GameObject("Blue", bar.transform) { layer = layer };
        blue.transform.localPosition = new Vector3(0.3f, 0.07f, 0);
        // PoliceLightBar.Update swaps these materials each frame between lit and off, so the
        // colours given here last only until its first update.
        lb.red = new[] { MeshRenderer.Attach(red, barLamp, Palette.sirenRed) };
        lb.blue = new[] { MeshRenderer.Attach(blue, barLamp, Palette.sirenBlue) };
        foreach (var r in lb.red.Concat(lb.blue)) r.castShadows = false;
        var sirenLight = new GameObject("SirenLight", bar.transform) { layer = layer };
        sirenLight.transform.localPosition = new Vector3(0, 0.25f, 0);
        var rl = new GameObject("Red Light", sirenLight.transform).AddComponent<Light>();
        rl.transform.localPosition = new Vector3(-0.4f, 0, 0);
        rl.type = LightType.Point; rl.color = new Color(1f, 0.1f, 0.1f); rl.intensity = 2.5f; rl.range = 9f;
        var bl = new GameObject("Blue Light", sirenLight.transform).AddComponent<Light>();
        bl.transform.localPosition = new Vector3(0.4f, 0, 0);
        bl.type = LightType.Point; bl.color = new Color(0.15f, 0.3f, 1f); bl.intensity = 2.5f; bl.range = 9f;
        // From here PoliceLightBar switches each light on and off in step with the lamp of its
        // colour.
        lb.redLight = rl; lb.blueLight = bl;

        var src = sirenLight.AddComponent<AudioSource>();
        src.clip = SoundBank.Siren; src.loop = true; src.playOnAwake = true; src.spatialBlend = 1f; src.volume = 0.8f; src.maxDistance = 120f;
        parts.siren = src;

        // white doors on the dark body
        doorPanel ??= MeshBuilder.RoundedBox(new Vector3(0.02f, 0.42f, 2.1f), 0.01f, 1);
        foreach (int side in new[] { -1, 1 })
        {
            // The body's half width is read at z -0.2, where the panel is centred, so the panel
            // follows the model's own side. With a half width of 0.90 the two panels sit at x
            // -0.902 and 0.902, just proud of the paint.
            var s = CarTemplateBuilder.SectionAt(m, -0.2f);
            var door = new GameObject("Door Panel", root.transform) { layer = layer };
            door.transform.localPosition = new Vector3(side * (s.halfWidth + 0.002f), 0.66f, -0.2f);
            MeshRenderer.Attach(door, doorPanel, Palette.white);
        }
        // Left enabled, unlike the bot's driver, so a police car hunts objects tagged Player
        // without further set-up.
        var ai = root.AddComponent<AICarController>();
        ai.carController = parts.carController!;
        ai.aiType = AIType.ChaseTarget;
        ai.targetTag = "Player";
        BarrierSensors.Add(root, m);
    }

    public static void AddBot(GameObject root, CarTemplateParts parts, CarModel m)
    {
        int layer = root.layer;
        // The quarter turn about X lays the cone along Z with its tip forward, so the front spikes
        // need no rotation of their own.
        spike ??= new MeshBuilder { matrix = Matrix4x4.CreateRotationX(MathF.PI / 2) }.AddCylinder(Vector3.Zero, 0.07f, 0f, 0.32f, 8).ToMesh(NormalMode.Flat, "Spike");
        eye ??= MeshBuilder.Sphere(0.1f, 14, 10);
        plate ??= MeshBuilder.RoundedBox(new Vector3(0.06f, 0.5f, 1.5f), 0.02f, 1);
        // The profile already holds its heights, 0.1 to 0.95, which is why the plow object is
        // placed at y 0. It is extruded from x -1.1 over a width of 2.2, so it is centred on the
        // car.
        plow ??= new MeshBuilder().AddSideExtrusion(new[] { new Vector2(0.0f, 0.1f), new Vector2(0.35f, 0.25f), new Vector2(0.35f, 0.75f), new Vector2(0.0f, 0.95f) }, -1.1f, 2.2f, Vector3.Zero).ToMesh(NormalMode.Flat, "Plow");
        roofCage ??= new MeshBuilder().AddBar(new Vector3(-0.7f, 0, 0.3f), new Vector3(0.7f, 0, 0.3f), 0.08f, 0.08f, Vector3.UnitY)
            .AddBar(new Vector3(-0.7f, 0, -1.2f), new Vector3(0.7f, 0, -1.2f), 0.08f, 0.08f, Vector3.UnitY)
            .AddBar(new Vector3(-0.7f, 0, 0.3f), new Vector3(-0.7f, 0, -1.2f), 0.08f, 0.08f, Vector3.UnitY)
            .AddBar(new Vector3(0.7f, 0, 0.3f), new Vector3(0.7f, 0, -1.2f), 0.08f, 0.08f, Vector3.UnitY).ToMesh(NormalMode.Flat, "Cage");
        var armour = new GameObject("Armour", root.transform) { layer = layer };
        // The last body section is taken as the nose, so the model must list its sections from
        // back to front and have at least one.
        var front = m.body[^1].z;
        var p = new GameObject("Ram Plow", armour.transform) { layer = layer };
        p.transform.localPosition = new Vector3(0, 0, front - 0.05f);
        MeshRenderer.Attach(p, plow, Palette.steel);
        for (int i = 0; i < 5; i++)
        {
            var s = new GameObject("Spike", armour.transform) { layer = layer };
            // Five spikes run from x -0.8 to 0.8 in steps of 0.4, at heights 0.5 and 0.72 in turn.
            // Their origin is 0.28 ahead of the nose, just behind the plow's front at 0.30.
            s.transform.localPosition = new Vector3(-0.8f + i * 0.4f, 0.5f + (i % 2) * 0.22f, front + 0.28f);
            MeshRenderer.Attach(s, spike, Palette.chrome);
        }
        foreach (int side in new[] { -1, 1 })
        {
            var pl = new GameObject("Side Plate", armour.transform) { layer = layer };
            pl.transform.localPosition = new Vector3(side * 1.08f, 0.8f, -0.2f);
            MeshRenderer.Attach(pl, plate, Palette.darkSteel);
            for (int i = 0; i < 3; i++)
            {
                var s = new GameObject("Spike", armour.transform) { layer = layer };
                s.transform.localPosition = new Vector3(side * 1.12f, 0.85f, -0.8f + i * 0.6f);
                // Yaw of 90 degrees turns the forward tip to +X and -90 to -X, so the spikes point
                // outward on both sides.
                s.transform.localRotation = Quat.Euler(0, side * 90, 0);
                s.transform.localScale = new Vector3(0.8f);
                MeshRenderer.Attach(s, spike, Palette.chrome);
            }
            var e = new GameObject("Eye", armour.transform) { layer = layer };
            e.transform.localPosition = new Vector3(side * 0.32f, 1.32f, 0.72f);
            // Flattens the shared 0.1 sphere into an eye with half sizes of 0.14, 0.07 and 0.06.
            e.transform.localScale = new Vector3(1.4f, 0.7f, 0.6f);
            MeshRenderer.Attach(e, eye, Palette.botEye).castShadows = false;
            var stripe = new GameObject("Hazard", armour.transform) { layer = layer };
            stripe.transform.localPosition = new Vector3(side * 1.06f, 0.48f, 0);
            MeshRenderer.Attach(stripe, hazardStripe ??= MeshBuilder.Box(0.04f, 0.1f, 3.6f), Palette.hazard);
        }
        var cage = new GameObject("Roof Cage", armour.transform) { layer = layer };
        cage.transform.localPosition = new Vector3(0, 1.6f, 0);
        MeshRenderer.Attach(cage, roofCage, Palette.darkSteel);
        // One light serves both eyes: it sits on the centre line, 0.38 ahead of them.
        var glow = new GameObject("Eye Light", armour.transform).AddComponent<Light>();
        glow.transform.localPosition = new Vector3(0, 1.3f, 1.1f);
        glow.type = LightType.Point; glow.color = new Color(0.2f, 1f, 0.3f); glow.intensity = 1.5f; glow.range = 5f;
        // the arena's driver picks its prey itself; off until a client drives the bot
        var ai = root.AddComponent<AICarController>();
        ai.carController = parts.carController!;
        ai.aiType = AIType.ChaseTarget;
        ai.targetTag = "";
        ai.enabled = false;
        BarrierSensors.Add(root, m);
    }
}
