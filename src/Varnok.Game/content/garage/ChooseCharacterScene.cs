using Varnok.Platform.Rendering;
using Varnok.Platform.UI;
using static GarageUI;

/// <summary>"ChooseCharacter": the drivers in a row on a lit stage; tap one, swipe along the row, start.</summary>
public sealed class ChooseCharacterScene : IContentModule
{
    public const string Name = "ChooseCharacter";
    public int order => 80;

    public void Register() => SceneCatalog.Register(Name, Build);

    static void Build(Scene scene)
    {
        GameLayers.Apply();
        RenderSettings.ApplyDay();
        RenderSettings.fog = false;
        RenderSettings.ambientSkyColor = new Color(0.3f, 0.32f, 0.4f);
        RenderSettings.ambientEquatorColor = new Color(0.22f, 0.22f, 0.26f);
        RenderSettings.ambientGroundColor = new Color(0.1f, 0.1f, 0.1f);
        new GameObject("InputManager").AddComponent<InputManager>();
        var sfx = new GameObject("SoundEffects");
        sfx.AddComponent<AudioSource>();
        sfx.AddComponent<SoundEffects>();

        var floor = new GameObject("Stage") { layer = GameLayers.Terrain };
        MeshRenderer.Attach(floor, MeshBuilder.Plane(30, 30, 2), new Material(new Color(0.1f, 0.1f, 0.12f)) { name = "Stage", specular = 0.8f, gloss = 0.85f, reflectivity = 0.3f }, isStatic: true).castShadows = false;
        var back = new GameObject("Backdrop");
        back.transform.position = new Vector3(-2.5f, 3f, 0);
        MeshRenderer.Attach(back, MeshBuilder.Box(0.2f, 6f, 30f), new Material(new Color(0.14f, 0.15f, 0.19f)) { name = "Backdrop", specular = 0.1f, gloss = 0.3f }, isStatic: true).castShadows = false;
        var sunGo = new GameObject("Sun");
        sunGo.transform.rotation = Quat.Euler(50f, -70f, 0f);
        var sun = sunGo.AddComponent<Light>();
        sun.type = LightType.Directional; sun.intensity = 0.9f; sun.color = new Color(1f, 0.96f, 0.9f); sun.shadows = LightShadows.Soft;
        RenderSettings.sun = sun;

        var names = CharacterContent.driverNames;
        var figures = new Transform?[names.Count];
        float spacing = 1.7f, z0 = -(names.Count - 1) * spacing / 2f;
        for (int i = 0; i < names.Count; i++)
        {
            var z = z0 + i * spacing;
            var fig = Resources.Load<Prefab>("Characters/" + names[i])!.Create(new Vector3(2, 0, z), Quat.Euler(0, 90, 0));
            fig.name = names[i];
            fig.SetActive(true);
            fig.layer = GameLayers.Character;
            var col = fig.AddComponent<BoxCollider>();
            col.size = new Vector3(0.8f, 1.9f, 0.6f); col.center = new Vector3(0, 0.95f, 0);
            if (fig.GetComponent<Animation>() is { } a && a.GetClip("Idle") != null) a.Play("Idle");
            var spot = new GameObject("Spot " + names[i]);
            spot.transform.position = new Vector3(4.5f, 3.5f, z);
            spot.transform.rotation = Quat.LookRotation(Vector3.Normalize(new Vector3(2, 0.5f, z) - spot.transform.position));
            var l = spot.AddComponent<Light>();
            l.type = LightType.Spot; l.range = 9f; l.spotAngle = 40f; l.intensity = 1.1f;
            figures[i] = fig.transform;
        }

        var glow = new GameObject("Highlight");
        glow.transform.position = new Vector3(2, 0.02f, 0);
        MeshRenderer.Attach(glow, new MeshBuilder().AddDisk(Vector3.Zero, 0.75f, Vector3.UnitY, 48, 0.55f).ToMesh(name: "Highlight ring"),
            new Material(new Color(1f, 0.45f, 0.15f), Shader.unlit) { name = "Highlight", emission = new Color(1f, 0.45f, 0.15f), doubleSided = true }).castShadows = false;

        var rig = new GameObject("CameraRig");
        rig.transform.position = new Vector3(2, 0, 0);
        var camGo = new GameObject("Main Camera", rig.transform) { tag = "MainCamera" };
        camGo.transform.localPosition = new Vector3(6.2f, 1.55f, 0);
        camGo.transform.localRotation = Quat.LookRotation(Vector3.Normalize(new Vector3(-6.2f, -0.55f, 0)));
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 40f; cam.nearClipPlane = 0.1f; cam.farClipPlane = 80f;
        var mover = rig.AddComponent<camermovement>();
        mover.camera = cam;
        mover.rectLimitMinMax = new[] { z0, -z0 };
        var choose = rig.AddComponent<ChooseCharacter>();
        choose.charArray = figures;
        choose.glowPanel = glow;
        choose.transitionSpeed = 2f;

        var swipe = UIFactory.Canvas("SwipeCanvas", -10);
        var area = UIFactory.Image("CharacterSwipe", swipe.transform, Vector2.Zero, null, new Color(0, 0, 0, 0));
        area.rectTransform.Stretch();
        area.raycastTarget = true; // figures are picked through the world; the area only tracks the swipe
        area.gameObject.AddComponent<test>().type = ClickableItem.Type.Holdable;
        var ui = UIFactory.Canvas("ChooseCharacterCanvas", 0);
        var top = UIFactory.Image("TopShade", ui.transform, new Vector2(0, 170), UISprites.gradient, new Color(0, 0, 0, 0.55f));
        top.rectTransform.anchorMin = new Vector2(0, 1); top.rectTransform.anchorMax = Vector2.One; top.rectTransform.pivot = new Vector2(0.5f, 1);
        top.rectTransform.sizeDelta = new Vector2(0, 170); top.rectTransform.anchoredPosition = Vector2.Zero; top.raycastTarget = false;
        Label("Title", ui.transform, "CHOOSE YOUR DRIVER", 64, new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(1400, 90), bold: true);
        Label("Hint", ui.transform, "Tap a driver, swipe to look along the line", 30, new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(1400, 44), color: UITheme.textDim);
        var nameText = Label("ChosenName", ui.transform, "", 44, new Vector2(0.5f, 0), new Vector2(0, 190), new Vector2(1000, 64), color: gold, bold: true);
        rig.AddComponent<ChosenNameLabel>().label = nameText;
        choose.startButton = Tap("Choose_character", ui.transform, "START", new Vector2(420, 116), accent, 52).At(new Vector2(0.5f, 0), new Vector2(0, 50));
    }
}
