/*
 * Registers a drivable test scene with the scene catalog and assembles it in code. Build sets the
 * light, lays out the pad and obstacles, creates the player's car and two AI cars, then adds the
 * camera and HUD. The per-frame parts meet the player's car through VehicleSceneManager:
 * ChaseRelease and TestTrackHud read activePlayerVehicle from it and do nothing while it is null.
 * The AI cars stay disabled until ChaseRelease sees the player pass its speed threshold.
 */
using System.Numerics;
using Varnok.Platform.Physics;
using Varnok.Platform.Rendering;
using Varnok.Platform.UI;

namespace Varnok.Samples;

using Camera = Varnok.Platform.Rendering.Camera; // not the game's Varnok.Camera namespace

/// <summary>
/// "Test Track": a pad to judge handling on — a slalom, ramps of three heights, a banked turn, a
/// bumpy strip and a wall to ram, with the player's car and two AI cars chasing it.
/// </summary>
public sealed class TestTrackScene : IContentModule
{
    public const string Name = "Test Track";
    /// <summary>
    /// Layer of the surfaces meant for driving: the pad, ramps, bumps and banked turn. The wall
    /// goes on layer 0 instead, and cones and crates are not assigned this layer.
    /// </summary>
    public const int GroundLayer = 12;

    public int order => 20;
    public void Register() => SceneCatalog.Register(Name, Build);

    static Material Mat(Color c, float carSpec = 0.1f) => new(c) { specular = carSpec, gloss = 0.3f };

    static void Build(Scene scene)
    {
        RenderSettings.ApplyDay();
        // The layer is named only when it has no name yet, so a name set earlier survives.
        if (LayerMask.LayerToName(GroundLayer) == "") LayerMask.SetName(GroundLayer, "Ground");
        var sun = new GameObject("Sun");
        sun.transform.rotation = Quat.Euler(48f, -30f, 0f);
        var l = sun.AddComponent<Light>();
        l.type = LightType.Directional; l.intensity = 1.2f; l.shadows = LightShadows.Soft; l.color = new Color(1f, 0.96f, 0.88f);
        RenderSettings.sun = l;

        BuildGround();
        // the straight from the start runs over the three ramps into the banked turn
        BuildRamps(new Vector3(0, 0, 50));
        BuildSlalom(new Vector3(-16, 0, 30));
        BuildBumps(new Vector3(16, 0, 30));
        BuildWall(new Vector3(-40, 0, 120));
        // Radius 45 plus about 6 of half width around z = 330 reaches z = 381, inside the pad's
        // far edge at z = 400. Moving the turn further out needs a larger pad.
        BuildBankedTurn(new Vector3(0, 0, 330), 45f, 16f);

        var player = CarBuilder.Build("Player Car", new Vector3(0, 0.3f, 0), Quaternion.Identity);
        player.gameObject.tag = "Player";
        CarVisuals.Attach(player, new Color(0.85f, 0.1f, 0.07f));
        var box = new GameObject("WaypointsContainer").AddComponent<AIWaypointsContainer>();
        // The container takes the player's transform as its target, so the player must be built
        // first. Both AI cars share this one container.
        box.target = player.transform;
        for (int i = 0; i < 2; i++)
        {
            var bot = CarBuilder.Build($"AI Car {i + 1}", new Vector3(i == 0 ? -8 : 8, 0.3f, -18), Quaternion.Identity);
            CarVisuals.Attach(bot, i == 0 ? new Color(0.1f, 0.3f, 0.85f) : new Color(0.95f, 0.75f, 0.1f));
            var ai = bot.gameObject.AddComponent<AICarController>();
            ai.waypointsContainer = box;
            ai.limitSpeed = true; ai.maximumSpeed = 90f;
            // Disabled from the start; the ChaseRelease added below is what enables it, so without
            // that component the car would stay parked.
            ai.enabled = false;
            bot.gameObject.AddComponent<ChaseRelease>().ai = ai;
        }

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.nearClipPlane = 0.1f; cam.farClipPlane = 800f;
        var chase = camGo.AddComponent<CarCamera>();
        VehicleSceneManager.activePlayerCamera = chase;
        VehicleSceneManager.RegisterPlayerVehicle(player);

        var canvas = UIFactory.Canvas("HUD", 10);
        DrivingControlsUI.Build(canvas.transform);
        var hudText = UIFactory.Text("Speed", canvas.transform, "", 40, TextAnchor.UpperLeft, new Vector2(700, 160), UITheme.text);
        // Both anchors and the pivot sit at the top left corner, so the offset of (30, -30) is a
        // margin inward from there at whatever canvas size.
        hudText.rectTransform.anchorMin = hudText.rectTransform.anchorMax = new Vector2(0, 1);
        hudText.rectTransform.pivot = new Vector2(0, 1);
        hudText.rectTransform.anchoredPosition = new Vector2(30, -30);
        canvas.gameObject.AddComponent<TestTrackHud>().text = hudText;
    }

    /// <summary>
    /// pos is the centre of the box, so callers that think in top surfaces must first move down by
    /// half the thickness. One size feeds both mesh and collider, which keeps what is seen and what
    /// is hit the same.
    /// </summary>
    static void Solid(string name, Vector3 pos, Vector3 size, Material mat, Quaternion? rot = null, bool ground = true, float friction = 0.25f)
    {
        var g = new GameObject(name) { layer = ground ? GroundLayer : 0 };
        g.transform.SetPositionAndRotation(pos, rot ?? Quaternion.Identity);
        MeshRenderer.Attach(g, MeshBuilder.Box(size), mat, isStatic: true);
        var c = g.AddComponent<BoxCollider>(); c.size = size; c.friction = friction;
    }

    static void BuildGround()
    {
        var tarmac = new Varnok.Platform.Rendering.Texture2D(128, 128, mipChain: true) { name = "Tarmac" }.Fill((u, v) =>
        {
            // Two terms, each within -1 to 1, scaled by 0.02 shift the grey by at most 0.04 either
            // way.
            float n = (MathF.Sin(u * 91f) * MathF.Cos(v * 77f) + MathF.Sin((u + v) * 53f)) * 0.02f;
            // A line starts at each quarter of the tile in both directions; 0.006 is less than one
            // texel of 1/128, so it stays a texel wide.
            bool line = (u % 0.25f) < 0.006f || (v % 0.25f) < 0.006f;
            return line ? new Color(0.55f, 0.55f, 0.5f) : new Color(0.24f + n, 0.25f + n, 0.26f + n);
        });
        tarmac.Apply();
        var mat = new Material(Color.white) { name = "Pad", mainTexture = tarmac, mainTextureScale = new Vector2(60, 60), specular = 0.05f, gloss = 0.2f };
        var g = new GameObject("Ground") { layer = GroundLayer };
        g.transform.position = new Vector3(0, 0, 100);
        MeshRenderer.Attach(g, MeshBuilder.Plane(600, 600, 8), mat, isStatic: true).castShadows = false;
        var col = new GameObject("Ground collider", g.transform) { layer = GroundLayer };
        // The collider is 1 thick, so lowering its centre by 0.5 puts its top at y = 0, level with
        // the visible plane.
        col.transform.localPosition = new Vector3(0, -0.5f, 0);
        var c = col.AddComponent<BoxCollider>(); c.size = new Vector3(600, 1, 600); c.friction = 0.2f;
    }

    static void BuildSlalom(Vector3 start)
    {
        var coneMat = Mat(new Color(1f, 0.45f, 0.05f));
        var cone = new MeshBuilder().AddCylinder(Vector3.Zero, 0.22f, 0.03f, 0.7f, 16).ToMesh(name: "Cone");
        for (int i = 0; i < 8; i++)
        {
            var go = new GameObject($"Cone {i + 1}");
            // Cones alternate 1.5 either side of the line, 15 apart. The root is the centre of the
            // 0.7 high collider, so y = 0.36 starts it 0.01 clear of the ground.
            go.transform.position = start + new Vector3(i % 2 == 0 ? -1.5f : 1.5f, 0.36f, i * 15f);
            var vis = new GameObject("Mesh", go.transform);
            // The cone mesh has its base at its origin, so it hangs half a height below the root
            // to fill the collider.
            vis.transform.localPosition = new Vector3(0, -0.35f, 0);
            MeshRenderer.Attach(vis, cone, coneMat);
            var c = go.AddComponent<BoxCollider>(); c.size = new Vector3(0.4f, 0.7f, 0.4f);
            var rb = go.AddComponent<Rigidbody>(); rb.mass = 4f;
        }
    }

    static void BuildRamps(Vector3 start)
    {
        var mat = Mat(new Color(0.62f, 0.6f, 0.55f));
        float[] heights = { 0.8f, 1.6f, 2.4f };
        for (int i = 0; i < 3; i++)
        {
            // Higher ramps are also longer, yet steeper: 0.8 high gives length 11.2 and about 4
            // degrees, 2.4 high gives 17.6 and about 8 degrees.
            float h = heights[i], len = 8f + h * 4f;
            float ang = MathF.Atan2(h, len);
            float slope = MathF.Sqrt(h * h + len * len);
            // The negative angle about X raises the +Z end, so a car coming from the start drives
            // up the slope.
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -ang);
            var endZ = start.Z + i * 80f + len;
            var topMid = new Vector3(start.X, h / 2, endZ - len / 2);
            // topMid lies on the driving surface; going half the thickness along the tilted down
            // direction gives the box centre. Using world down here would shift the surface off
            // the ground line.
            Solid($"Ramp {h:F1} m", topMid + Vector3.Transform(-Vector3.UnitY, rot) * 0.5f, new Vector3(8, 1, slope), mat, rot);
        }
    }

    static void BuildBumps(Vector3 start)
    {
        var mat = Mat(new Color(0.8f, 0.78f, 0.3f));
        // The cylinder runs from -4 to 4 along Y and the matrix lays it along X, matching the
        // capsule's direction 0 below.
        var bumpMesh = new MeshBuilder { matrix = Matrix4x4.CreateRotationZ(MathF.PI / 2) }.AddCylinder(new Vector3(0, -4f, 0), 0.35f, 0.35f, 8f, 16).ToMesh(name: "Bump");
        for (int i = 0; i < 14; i++)
        {
            var g = new GameObject($"Bump {i + 1}") { layer = GroundLayer };
            // Sunk by 0.2 with radius 0.35, each bump stands 0.15 proud. The i % 3 term makes the
            // gaps uneven: 4.7, 4.7, 2.6, then again.
            g.transform.position = start + new Vector3(0, -0.2f, i * 4f + (i % 3) * 0.7f);
            MeshRenderer.Attach(g, bumpMesh, mat, isStatic: true);
            var c = g.AddComponent<CapsuleCollider>();
            // The height counts the round ends: 8 for the cylinder plus 2 * 0.35.
            c.direction = 0; c.radius = 0.35f; c.height = 8.7f;
        }
    }

    static void BuildWall(Vector3 at)
    {
        Solid("Wall", at + new Vector3(0, 1.5f, 0), new Vector3(20, 3, 1.2f), Mat(new Color(0.55f, 0.58f, 0.62f)), ground: false, friction: 0.2f);
        var crateMat = Mat(new Color(0.72f, 0.45f, 0.2f));
        var crate = MeshBuilder.Box(new Vector3(1, 1, 1));
        for (int i = 0; i < 6; i++)
        {
            var g = new GameObject($"Crate {i + 1}");
            // Integer division makes two rows of three, the upper one shifted by half a crate.
            // Crate 5 (i = 4) lands at x -0.95, y 1.5 from the wall's base.
            g.transform.position = at + new Vector3(-2.5f + (i % 3) * 1.05f + (i / 3) * 0.5f, 0.5f + (i / 3), -3f);
            MeshRenderer.Attach(g, crate, crateMat);
            g.AddComponent<BoxCollider>();
            g.AddComponent<Rigidbody>().mass = 40f;
        }
    }

    static void BuildBankedTurn(Vector3 centre, float radius, float bankDeg)
    {
        var mat = Mat(new Color(0.35f, 0.36f, 0.4f));
        const int segments = 24;
        float width = 12f, bank = bankDeg * Mathf.Deg2Rad;
        for (int i = 0; i < segments; i++)
        {
            // a half circle from the right of the centre round the far side to the left
            float a0 = MathF.PI * i / segments, a1 = MathF.PI * (i + 1) / segments, am = (a0 + a1) / 2;
            var dir = new Vector3(MathF.Cos(am), 0, MathF.Sin(am));
            // The arc per segment is about 5.89; 8 percent more, 6.36, makes neighbours overlap
            // along the centre line.
            float segLen = radius * (a1 - a0) * 1.08f;
            // tangent yaw, then lean in toward the centre; the inner edge meets the ground
            var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z) + MathF.PI / 2);
            var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, bank);
            // The roll applies first, in the segment's own axes, then the yaw. Swapped, every
            // segment would tilt about the world's Z axis.
            var rot = yaw * roll;
            // Lifts the middle of the surface by 6 * sin 16°, about 1.65, so the lower long edge
            // lies at y = 0.
            float rise = width / 2 * MathF.Sin(bank);
            var top = centre + dir * radius + Vector3.UnitY * rise;
            Solid($"Bank {i + 1}", top + Vector3.Transform(-Vector3.UnitY, rot) * 0.5f, new Vector3(width, 1, segLen), mat, rot);
        }
    }
}

/// <summary>Holds an AI car on the line until the player has driven off.</summary>
internal sealed class ChaseRelease : Behaviour
{
    public AICarController ai = null!;
    public override void Update()
    {
        var p = VehicleSceneManager.activePlayerVehicle;
        // Fires once: it disables itself after enabling the AI, so slowing down again does not
        // stop the chase.
        if (p != null && p.speed > 15f) { ai.enabled = true; enabled = false; }
    }
}

/// <summary>The track's read-out (speed, gear, rpm) and a log line of the player's car twice a second.</summary>
internal sealed class TestTrackHud : Behaviour
{
    public Text text = null!;
    float next;
    CarController? hooked;

    public override void Update()
    {
        var car = VehicleSceneManager.activePlayerVehicle;
        if (car == null) return;
        // Subscribes only when the active car changes; without this test a handler would be added
        // every frame and one crash logged many times.
        if (hooked != car)
        {
            hooked = car;
            car.crashed += (c, j) => Debug.Log($"[track] t={Time.time:F1} crash impulse={j:F0} N·s speed={c.speed:F1}");
        }
        // M flips between the racing and drift handling to compare them
        if (Input.GetKeyDown(KeyCode.M))
            CarSettings.behaviorType = CarSettings.behaviorType == BehaviorType.Drift ? BehaviorType.Racing : BehaviorType.Drift;
        // Reverse is tested before neutral, and gear counts from zero, so gear 0 shows as 1.
        string gear = car.direction < 0 ? "R" : car.NGear ? "N" : (car.gear + 1).ToString();
        text.text = $"{car.speed:F0} Km/h   gear {gear}   {car.engineRPM:F0} rpm\n{VehicleSceneManager.activePlayerCamera?.cameraMode}  {CarSettings.behaviorType}";
        if (Time.time >= next)
        {
            next = Time.time + 0.5f;
            var p = car.transform.position;
            Debug.Log($"[track] t={Time.time:F1} speed={car.speed:F1} gear={gear} rpm={car.engineRPM:F0} pos=({p.X:F1},{p.Y:F2},{p.Z:F1}) up={Vector3.Dot(car.transform.up, Vector3.UnitY):F2} grounded={car.allWheelColliders.Count(w => w.isGrounded)}");
        }
    }
}
