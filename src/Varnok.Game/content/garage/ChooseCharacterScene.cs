/*
 * Builds the driver selection scene in code: stage, lights, one figure for each name in
 * CharacterContent.driverNames, a highlight, a camera on a rig and the UI. Build works the row out
 * from the number of names, so the stage length, the camera limits and the figures' places follow
 * when a driver is added. The rig carries camermovement, which gets the camera and its limits, and
 * ChooseCharacter, which gets the figures, the highlight and the start button. Figures, camera and
 * ChooseCharacter have to exist before BuildUI, which makes the name tags from the figures and
 * hands over the button.
 */
using Varnok.Platform.Rendering;
using Varnok.Platform.UI;
using static GarageUI;

/// <summary>"ChooseCharacter": the drivers on a lit stage in a row; tap one, swipe along the row, start.</summary>
public sealed class ChooseCharacterScene : IContentModule
{
    public const string Name = "ChooseCharacter";
    public int order => 80;

    /// <summary>The row runs along +Z at this x; the camera looks at it from +X.</summary>
    public const float rowX = 2f;
    /// <summary>
    /// Distance between neighbours in z. The light panels on the back wall step by it too, which
    /// keeps them between the figures.
    /// </summary>
    public const float spacing = 2.1f;
    const float plinthHeight = 0.1f;
    static readonly Vector3 cameraOffset = new(5.9f, 1.5f, 0f);
    static readonly Color warm = new(1f, 0.45f, 0.15f);

    public void Register() => SceneCatalog.Register(Name, Build);

    static void Build(Scene scene)
    {
        GameLayers.Apply();
        BuildLighting();
        new GameObject("InputManager").AddComponent<InputManager>();
        var sfx = new GameObject("SoundEffects");
        sfx.AddComponent<AudioSource>();
        sfx.AddComponent<SoundEffects>();

        var names = CharacterContent.driverNames;
        // Centres the row on z 0: five names give -4.2, so the figures stand at -4.2, -2.1, 0, 2.1
        // and 4.2. A single name gives 0.
        float z0 = -(names.Count - 1) * spacing / 2f;
        // Two places more than the row at each end, 8.4 for five names. The extra has to be a
        // whole number of places, or the light panels in BuildStage would no longer fall halfway
        // between figures.
        BuildStage(-z0 + spacing * 2);
        var figures = BuildRow(names, z0);
        var glow = BuildHighlight();

        var rig = new GameObject("CameraRig");
        // The rig stands in the row itself, at its middle, and the camera hangs off it. Moving the
        // rig in z shifts the view along the row without changing distance or angle.
        rig.transform.position = new Vector3(rowX, 0, 0);
        var camGo = new GameObject("Main Camera", rig.transform) { tag = "MainCamera" };
        camGo.transform.localPosition = cameraOffset;
        // Points from the camera to 0.98 above the floor at the rig's place: the x offset is
        // undone in full, and the camera's height of 1.5 gives a drop of 0.52.
        var lookAt = new Vector3(-cameraOffset.X, 0.98f - cameraOffset.Y, 0);
        camGo.transform.localRotation = Quat.LookRotation(Vector3.Normalize(lookAt));
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 40f; cam.nearClipPlane = 0.1f; cam.farClipPlane = 80f;
        cam.clearFlags = CameraClearFlags.SolidColor; cam.backgroundColor = new Color(0.03f, 0.035f, 0.05f);

        var mover = rig.AddComponent<camermovement>();
        mover.camera = cam;
        // The z of the first and last figures, so at either limit the camera faces an end figure
        // squarely.
        mover.rectLimitMinMax = new[] { z0, -z0 };
        // a touch is taken into the world at the figures' chests, so the row stays under the finger
        mover.touchDepth = Vector3.Dot(lookAt, Vector3.Normalize(lookAt));
        // The depth above is the length of lookAt, about 5.92, since a vector dotted with its own
        // direction gives its length. It follows cameraOffset by itself, but another gain would
        // break the match with the finger.
        mover.dragGain = 1f;
        mover.moveSpeed = 20f;
        var choose = rig.AddComponent<ChooseCharacter>();
        choose.charArray = figures;
        choose.glowPanel = glow;
        choose.transitionSpeed = 1.2f;

        BuildUI(choose, figures, cam);
    }

    static void BuildLighting()
    {
        // The night preset goes first, and the fog, the ambient colours and the sun are then set
        // over it. Called later, it could replace them.
        RenderSettings.ApplyNight();
        RenderSettings.fog = false;
        RenderSettings.ambientSkyColor = new Color(0.26f, 0.28f, 0.36f);
        RenderSettings.ambientEquatorColor = new Color(0.18f, 0.18f, 0.22f);
        RenderSettings.ambientGroundColor = new Color(0.08f, 0.07f, 0.07f);
        var sunGo = new GameObject("Sun");
        sunGo.transform.rotation = Quat.Euler(55f, -60f, 0f);
        var sun = sunGo.AddComponent<Light>();
        sun.type = LightType.Directional; sun.intensity = 0.45f; sun.color = new Color(0.8f, 0.85f, 1f); sun.shadows = LightShadows.Soft;
        RenderSettings.sun = sun;
    }

    static Material Mat(string name, Color c, float specular, float gloss, float refl = 0f) =>
        new(c) { name = name, specular = specular, gloss = gloss, reflectivity = refl };

    /// <summary>
    /// Unlit, so the colour does not depend on which lamps reach the part, and double sided, so
    /// flat disks show from either face.
    /// </summary>
    static Material Glow(string name, Color c, BlendMode blend = BlendMode.Opaque) =>
        new(c, Shader.unlit) { name = name, fog = false, doubleSided = true, blendMode = blend };

    /// <summary>
    /// Takes a world position even when there is a parent, so callers add their offset to the
    /// parent's position and its rotation does not turn that offset. Without a parent the mesh is
    /// marked static; the parts with one belong to the highlight, which moves, so they must not be.
    /// </summary>
    static GameObject Part(string name, Vector3 at, Mesh mesh, Material m, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.transform.position = at;
        MeshRenderer.Attach(go, mesh, m, isStatic: parent == null).castShadows = false;
        return go;
    }

    /// <summary>A polished floor, a back wall with light panels between the places and a warm stripe.</summary>
    static void BuildStage(float halfLength)
    {
        var floorTex = new Varnok.Platform.Rendering.Texture2D(256, 256, mipChain: true) { name = "Stage floor" }.Fill((u, v) =>
        {
            // The floor's 40 units hold 10 tiles of 4 units, so a seam at each half tile draws
            // slabs 2 units wide.
            bool seam = u % 0.5f < 0.01f || v % 0.5f < 0.01f;
            return seam ? new Color(0.05f, 0.05f, 0.06f) : new Color(0.13f, 0.13f, 0.15f);
        });
        floorTex.Apply();
        var floor = new GameObject("Stage") { layer = GameLayers.Terrain };
        MeshRenderer.Attach(floor, MeshBuilder.Plane(40, 40, 2), new Material(Color.white) { name = "Stage", mainTexture = floorTex, mainTextureScale = new Vector2(10, 10), specular = 0.9f, gloss = 0.9f, reflectivity = 0.4f }, isStatic: true).castShadows = false;

        // wallX is the middle of the wall, whose front face is 0.15 nearer the camera. The parts
        // below are placed from it so that they stand out of the wall: the panels reach 0.185, the
        // skirt 0.26 and the stripe 0.29.
        float wallX = rowX - 3.2f, len = halfLength * 2 + 8;
        Part("Backdrop", new Vector3(wallX, 3.5f, 0), MeshBuilder.Box(0.3f, 7f, len), Mat("Backdrop", new Color(0.11f, 0.12f, 0.16f), 0.15f, 0.3f));
        Part("Skirt", new Vector3(wallX + 0.2f, 0.35f, 0), MeshBuilder.Box(0.12f, 0.7f, len), Mat("Skirt", new Color(0.05f, 0.05f, 0.06f), 0.3f, 0.5f));
        Part("Stripe", new Vector3(wallX + 0.27f, 0.75f, 0), MeshBuilder.Box(0.04f, 0.05f, len), Glow("Stripe", warm));
        var panel = Glow("Light panel", new Color(0.32f, 0.4f, 0.55f));
        // Starting half a place beyond the half length puts the panels midway between figures:
        // five drivers get 10 panels from -9.45 to 9.45, one of them at -1.05 between the figures
        // at -2.1 and 0. The 0.01 keeps the last panel when summed rounding carries z just past
        // the end.
        for (float z = -halfLength - spacing / 2; z <= halfLength + spacing / 2 + 0.01f; z += spacing)
            Part("Light Panel", new Vector3(wallX + 0.17f, 2.6f, z), MeshBuilder.Box(0.03f, 3.2f, 0.09f), panel);
        var wash = new GameObject("Wall Wash");
        wash.transform.position = new Vector3(rowX + 1f, 6f, 0);
        var wl = wash.AddComponent<Light>();
        wl.type = LightType.Point; wl.range = 14f; wl.intensity = 0.7f; wl.color = new Color(0.6f, 0.7f, 1f);
    }

    /// <summary>The drivers on plinths, facing the camera, each in a soft spot; indexed left to right on screen.</summary>
    static Transform?[] BuildRow(IReadOnlyList<string> names, float z0)
    {
        var figures = new Transform?[names.Count];
        var plinthMesh = new MeshBuilder().AddCylinder(Vector3.Zero, 0.72f, 0.68f, plinthHeight, 48).ToMesh(name: "Plinth");
        var rimMesh = new MeshBuilder().AddDisk(Vector3.Zero, 0.735f, Vector3.UnitY, 48, 0.7f).ToMesh(name: "Plinth rim");
        var plinthMat = Mat("Plinth", new Color(0.07f, 0.07f, 0.08f), 0.9f, 0.9f, 0.35f);
        var rimMat = Glow("Plinth rim", new Color(0.35f, 0.4f, 0.5f));
        for (int i = 0; i < names.Count; i++)
        {
            var z = z0 + i * spacing;
            Part("Plinth " + names[i], new Vector3(rowX, 0, z), plinthMesh, plinthMat);
            // Raised by 0.004 so that the rim and the floor do not compete for the same depth.
            Part("Plinth Rim " + names[i], new Vector3(rowX, 0.004f, z), rimMesh, rimMat);
            // Each name needs a prefab under "Characters/", as the result is used without a null
            // test. The quarter turn points the figure's front along +X, towards the camera.
            var fig = Resources.Load<Prefab>("Characters/" + names[i])!.Create(new Vector3(rowX, plinthHeight, z), Quat.Euler(0, 90, 0));
            // BuildUI reads this object name later for the text of the driver's tag.
            fig.name = names[i];
            fig.SetActive(true);
            fig.layer = GameLayers.Character;
            var col = fig.AddComponent<BoxCollider>();
            // The centre is half the height, so the box starts at the feet. After the quarter turn
            // its 0.8 lies along the row, well under the spacing of 2.1, so neighbouring boxes do
            // not overlap and a tap can tell the drivers apart.
            col.size = new Vector3(0.8f, 1.9f, 0.6f); col.center = new Vector3(0, 0.95f, 0);
            // A figure without an Idle clip is not animated here but still takes its place in the
            // row.
            if (fig.GetComponent<Animation>() is { } a && a.GetClip("Idle") != null)
            {
                a.Play("Idle");
                if (a["Idle"] is { } idle) idle.time = i * 0.37f; // not all breathing in step
            }
            var spot = new GameObject("Spot " + names[i]);
            spot.transform.position = new Vector3(rowX + 3f, 4.2f, z);
            // Aims at 0.9 above the floor, about the middle of the body, from 3 units in front of
            // the row.
            spot.transform.rotation = Quat.LookRotation(Vector3.Normalize(new Vector3(rowX, 0.9f, z) - spot.transform.position));
            var l = spot.AddComponent<Light>();
            l.type = LightType.Spot; l.range = 9f; l.spotAngle = 36f; l.intensity = 0.75f; l.color = new Color(0.95f, 0.93f, 1f);
            figures[i] = fig.transform;
        }
        return figures;
    }

    /// <summary>The highlight under the chosen driver: a glowing ring, a soft halo, a faint beam and a warm key light that glide with it.</summary>
    static GameObject BuildHighlight()
    {
        var glow = new GameObject("Highlight");
        // Lies 0.006 over the plinth's top so that the ring is not lost in it. It starts at z 0,
        // the middle of the row, whichever driver is chosen.
        glow.transform.position = new Vector3(rowX, plinthHeight + 0.006f, 0);
        // turned so that its own width (x scale) is the row's direction, across the screen
        glow.transform.rotation = Quat.Euler(0, 90, 0);
        MeshRenderer.Attach(glow, new MeshBuilder().AddDisk(Vector3.Zero, 0.8f, Vector3.UnitY, 64, 0.62f).ToMesh(name: "Highlight ring"),
            Glow("Highlight", warm)).castShadows = false;
        Part("Halo", glow.transform.position + new Vector3(0, 0.002f, 0), new MeshBuilder().AddDisk(Vector3.Zero, 1.15f, Vector3.UnitY, 64, 0.8f).ToMesh(name: "Halo"),
            Glow("Halo", new Color(1f, 0.45f, 0.15f, 0.35f), BlendMode.Additive), glow.transform);
        Part("Beam", glow.transform.position, Shapes.Beam(0.72f, 0.72f * 0.8f, 2.4f, 48), Glow("Beam", new Color(1f, 0.5f, 0.2f, 0.22f), BlendMode.Additive), glow.transform);
        var key = new GameObject("Key Light", glow.transform);
        // Position and direction are set in world terms, so the parent's quarter turn does not
        // matter. The light hangs 3.8 above the highlight and drops 2.9 over the 2.4 inwards, so
        // it meets the driver's axis 0.9 up; as a child it keeps that aim when the highlight
        // moves.
        key.transform.position = glow.transform.position + new Vector3(2.4f, 3.8f, 0);
        key.transform.rotation = Quat.LookRotation(Vector3.Normalize(new Vector3(-2.4f, -2.9f, 0)));
        var kl = key.AddComponent<Light>();
        kl.type = LightType.Spot; kl.range = 9f; kl.spotAngle = 34f; kl.intensity = 1.1f; kl.color = new Color(1f, 0.93f, 0.84f); kl.shadows = LightShadows.Soft;
        return glow;
    }

    /// <summary>
    /// Makes three canvases, -10 for the swipe area, -5 for the name tags and 0 for the controls,
    /// so that the full-screen area lies behind the button and does not take its touches. Label,
    /// Tap, gold and accent come from GarageUI through the static using.
    /// </summary>
    static void BuildUI(ChooseCharacter choose, Transform?[] figures, Camera cam)
    {
        var swipe = UIFactory.Canvas("SwipeCanvas", -10);
        // Alpha 0 keeps the area out of sight, while as a raycast target it still receives
        // touches.
        var area = UIFactory.Image("CharacterSwipe", swipe.transform, Vector2.Zero, null, new Color(0, 0, 0, 0));
        area.rectTransform.Stretch();
        area.raycastTarget = true; // figures are picked through the world; the area only tracks the swipe
        area.gameObject.AddComponent<test>().type = ClickableItem.Type.Holdable;

        var tags = UIFactory.Canvas("NameTagCanvas", -5);
        var tagger = tags.gameObject.AddComponent<CharacterNameTags>();
        tagger.camera = cam;
        foreach (var f in figures)
        {
            if (f == null) continue;
            // The invariant upper case gives the same tag under any system language; the object's
            // own name keeps its case.
            var t = UIFactory.Text("Tag " + f.gameObject.name, tags.transform, f.gameObject.name.ToUpperInvariant(), 26, TextAnchor.MiddleCenter, new Vector2(360, 40), UITheme.textDim);
            t.raycastTarget = false;
            tagger.Add(f, t);
        }

        var ui = UIFactory.Canvas("ChooseCharacterCanvas", 0);
        var top = UIFactory.Image("TopShade", ui.transform, new Vector2(0, 200), UISprites.gradient, new Color(0, 0, 0, 0.7f));
        // Anchored to both top corners, so the width follows the screen. A sizeDelta of 0 in x
        // then means no extra width, and the pivot at the top makes the 200 hang down from the
        // edge. It is no raycast target, so a swipe that starts on it reaches the area behind.
        top.rectTransform.anchorMin = new Vector2(0, 1); top.rectTransform.anchorMax = Vector2.One; top.rectTransform.pivot = new Vector2(0.5f, 1);
        top.rectTransform.sizeDelta = new Vector2(0, 200); top.rectTransform.anchoredPosition = Vector2.Zero; top.raycastTarget = false;
        var bottom = UIFactory.Image("BottomShade", ui.transform, new Vector2(0, 300), UISprites.gradient, new Color(0, 0, 0, 0.75f));
        bottom.rectTransform.anchorMin = Vector2.Zero; bottom.rectTransform.anchorMax = new Vector2(1, 0); bottom.rectTransform.pivot = new Vector2(0.5f, 0);
        bottom.rectTransform.sizeDelta = new Vector2(0, 300); bottom.rectTransform.anchoredPosition = Vector2.Zero; bottom.raycastTarget = false;
        bottom.transform.localRotation = Quat.Euler(0, 0, 180); // the gradient darkens towards the bottom edge
        Label("Title", ui.transform, "CHOOSE YOUR DRIVER", 64, new Vector2(0.5f, 1), new Vector2(0, -34), new Vector2(1400, 90), bold: true);
        Label("Hint", ui.transform, "Tap a driver  \u2022  swipe along the line  \u2022  \u2190 \u2192 keys", 28, new Vector2(0.5f, 1), new Vector2(0, -118), new Vector2(1400, 44), color: UITheme.textDim);
        var plate = UIFactory.Image("ChosenPlate", ui.transform, new Vector2(560, 72), UISprites.pill, new Color(0.02f, 0.02f, 0.04f, 0.6f));
        // Uses the same anchor and offset as the name label below, so the two have to be moved
        // together.
        plate.rectTransform.PlaceAt(new Vector2(0.5f, 0), new Vector2(0, 196), new Vector2(560, 72));
        plate.raycastTarget = false;
        var nameText = Label("ChosenName", ui.transform, "", 46, new Vector2(0.5f, 0), new Vector2(0, 196), new Vector2(1000, 64), color: gold, bold: true);
        ui.gameObject.AddComponent<ChosenNameLabel>().label = nameText;
        choose.startButton = Tap("Choose_character", ui.transform, "START", new Vector2(420, 116), accent, 52).At(new Vector2(0.5f, 0), new Vector2(0, 56));
    }
}
