/*
 * Builds the car gallery and registers it under "Car Gallery". Build lays out sun, floor and
 * camera, then places the cars and the street traffic in a row along +X, the wheel wall at x -20
 * and the figures at x -40. Each exhibit adds its view to GalleryCamera.stops and its name to the
 * static exhibits list in the same order, so one index means the same exhibit in both. Snap comes
 * last, when the stops are complete.
 */
using Varnok.Platform.Rendering;

namespace Varnok.Samples;

using Camera = Varnok.Platform.Rendering.Camera; // not the game's Varnok.Camera namespace

/// <summary>
/// "Car Gallery": every car template on a lit, shadowed floor, the street traffic, a wall of all disks and
/// tyres and the figures, with a camera that steps through them (left and right arrows).
/// </summary>
public sealed class CarGalleryScene : IContentModule
{
    public const string Name = "Car Gallery";
    public int order => 50;

    public void Register() => SceneCatalog.Register(Name, Build);

    /// <summary>
    /// Static, so it outlives the scene; Build empties it first, or a second load would list
    /// everything twice.
    /// </summary>
    public static readonly List<string> exhibits = new();

    static void Build(Scene scene)
    {
        GameLayers.Apply();
        RenderSettings.ApplyDay();
        var sunGo = new GameObject("Sun");
        sunGo.transform.rotation = Quat.Euler(48f, -32f, 0f);
        var sun = sunGo.AddComponent<Light>();
        sun.type = LightType.Directional; sun.color = new Color(1f, 0.96f, 0.88f); sun.intensity = 1.25f; sun.shadows = LightShadows.Soft;
        RenderSettings.sun = sun;

        var tiles = new Texture2D(256, 256, mipChain: true) { name = "Gallery floor" }.Fill((u, v) =>
        {
            // The texture holds 4 x 4 tiles. Each is 64 pixels wide and the joint takes 2 percent
            // of that, a line one or two pixels thick.
            float fu = u * 4 % 1f, fv = v * 4 % 1f;
            bool grout = fu < 0.02f || fv < 0.02f;
            return grout ? new Color(0.3f, 0.31f, 0.33f) : new Color(0.55f, 0.56f, 0.58f);
        });
        tiles.Apply();
        var floor = new GameObject("Floor") { layer = GameLayers.Terrain };
        // The texture scale of 80 x 24 has the same ratio as the 400 x 120 floor, which keeps the
        // tiles square; change them together.
        MeshRenderer.Attach(floor, MeshBuilder.Plane(400, 120, 8), new Material(Color.white) { name = "Floor", mainTexture = tiles, mainTextureScale = new Vector2(80, 24), specular = 0.2f, gloss = 0.5f }, isStatic: true).castShadows = false;
        var fc = floor.AddComponent<BoxCollider>();
        // The box is 1 thick and centred half a unit down, so its top is level with the visible
        // floor at y 0.
        fc.size = new Vector3(400, 1, 120); fc.center = new Vector3(0, -0.5f, 0);

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 42f; cam.nearClipPlane = 0.1f; cam.farClipPlane = 600f;
        var gc = camGo.AddComponent<GalleryCamera>();
        camGo.AddComponent<GalleryIconBoard>();
        exhibits.Clear();

        // Copied into a list so that two more vehicles can follow the catalogue cars. Each name is
        // also the prefab's name under Vehicles/, so the two must match exactly.
        var names = new List<string>(GameManagerCarOrder());
        names.Add("Police"); names.Add("bot");
        float x = 0;
        foreach (var n in names)
        {
            var path = "Vehicles/" + n;
            var go = Resources.Load<Prefab>(path)!.Create(new Vector3(x, 0.02f, 0), Quat.Euler(0, 0, 0));
            go.name = n;
            go.SetActive(true);
            var parts = go.GetComponent<CarTemplateParts>()!;
            parts.nightLights?.SetActive(false);
            // exhibits stand still: no chase and no driver
            if (go.GetComponent<Varnok.Platform.Vehicles.AICarController>() is { } ai) ai.enabled = false;
            // A stop is aim point, distance, yaw and pitch. The car faces +Z, and yaw -140 puts
            // the camera about 4.5 to +X and 5.3 to +Z of it, for a front view; yaw 35 on the next
            // stop looks from behind.
            gc.stops.Add((n, new Vector3(x, 0.75f, 0), 7.2f, -140f, 14f));
            gc.stops.Add((n + " rear", new Vector3(x, 0.75f, 0), 7.2f, 35f, 16f));
            exhibits.Add(n); exhibits.Add(n + " rear");
            x += 8f;
        }
        foreach (var k in CarModels.trafficKinds)
        {
            float len = CarModels.Get(k).length;
            // Vehicles longer than 5 get half of the excess as extra room on each side. One of
            // length 9 moves 2 further before it is placed and leaves 8 + 2 after it; shorter ones
            // keep the plain step of 8.
            x += Math.Max(0, len - 5f) / 2;
            var go = Resources.Load<Prefab>("Traffic/" + k)!.Create(new Vector3(x, 0.02f, 0), Quaternion.Identity);
            go.GetComponent<CarTemplateParts>()!.nightLights?.SetActive(false);
            // Longer vehicles are seen from further away: length 9 gives 7.5 + 5.4 = 12.9.
            gc.stops.Add(("Traffic " + k, new Vector3(x, 1.1f, 0), 7.5f + len * 0.6f, -140f, 14f));
            exhibits.Add("Traffic " + k);
            x += 8f + Math.Max(0, len - 5f) / 2;
        }
        BuildWheelWall(gc, new Vector3(-20, 0, 0));
        GalleryFigures.Build(gc, new Vector3(-40, 0, 0));
        gc.Snap();
    }

    /// <summary>The catalogue cars in the order of their prices.</summary>
    static IEnumerable<string> GameManagerCarOrder()
    {
        var cat = CarCatalogue.Build();
        return cat.Values.OrderBy(c => c.price).Select(c => c.carName);
    }

    /// <summary>
    /// Hangs disks first and tyres after them in one grid of nine columns, then adds a full view
    /// and a close one. A single index runs over both groups, so a tyre's own number is the index
    /// less DiskCount.
    /// </summary>
    static void BuildWheelWall(GalleryCamera gc, Vector3 origin)
    {
        var wallMat = new Material(new Color(0.2f, 0.22f, 0.26f)) { name = "Wheel wall", specular = 0.1f, gloss = 0.3f };
        var wall = new GameObject("Wheel Wall");
        wall.transform.position = origin;
        MeshRenderer.Attach(wall, new MeshBuilder().AddBox(new Vector3(0, 2.6f, 0.5f), new Vector3(10.5f, 5.4f, 0.2f)).ToMesh(name: "Wall"), wallMat, isStatic: true);
        var paints = new[] { new Color(0.82f, 0.82f, 0.85f), new Color(0.12f, 0.12f, 0.13f), new Color(0.85f, 0.65f, 0.2f), new Color(0.75f, 0.1f, 0.08f), new Color(0.3f, 0.32f, 0.36f), new Color(0.92f, 0.92f, 0.92f) };
        const int cols = 9;
        int total = WheelModels.DiskCount + WheelModels.TyreCount;
        for (int i = 0; i < total; i++)
        {
            // Rows fill from left to right and downwards. Index 20 is column 2, row 2, which puts
            // it at x -2.3 and y 2.96 from the origin.
            int c = i % cols, r = i / cols;
            var p = origin + new Vector3(-4.6f + c * 1.15f, 4.8f - r * 0.92f, 0.25f);
            var holder = new GameObject(i < WheelModels.DiskCount ? $"Wall Disk {i}" : $"Wall Tyre {i - WheelModels.DiskCount}");
            holder.transform.position = p;
            // face the viewer standing in front of the wall (toward −Z)
            holder.transform.rotation = Quat.Euler(0, 90, 0);
            holder.transform.localScale = new Vector3(1.25f);
            if (i < WheelModels.DiskCount)
            {
                var d = Resources.Load<Prefab>("Wheels/Prefabs/Disk_" + i)!.Create(null, null, holder.transform);
                d.transform.localRotation = Quaternion.Identity;
                // The six paints repeat along the disks, so disk 7 gets the second one.
                d.GetComponent<MeshRenderer>()!.material!.color = paints[i % paints.Length];
                // Each disk wears the same tyre, and below each tyre carries the same disk, so
                // only the part on show differs from wheel to wheel.
                var t = Resources.Load<Prefab>("Wheels/Prefabs/Tyre_1")!.Create(null, null, holder.transform);
                t.transform.localRotation = Quaternion.Identity;
            }
            else
            {
                var t = Resources.Load<Prefab>("Wheels/Prefabs/Tyre_" + (i - WheelModels.DiskCount))!.Create(null, null, holder.transform);
                t.transform.localRotation = Quaternion.Identity;
                var d = Resources.Load<Prefab>("Wheels/Prefabs/Disk_0")!.Create(null, null, holder.transform);
                d.transform.localRotation = Quaternion.Identity;
            }
        }
        // Yaw 0 looks along +Z, so the camera stands on the side of the wall where the wheels
        // hang.
        gc.stops.Add(("Wheel wall", origin + new Vector3(0, 2.6f, 0), 10.5f, 0f, 3f));
        gc.stops.Add(("Wheel wall close", origin + new Vector3(-2.3f, 3.9f, 0), 4.2f, 0f, 2f));
        exhibits.Add("Wheel wall"); exhibits.Add("Wheel wall close");
    }
}
