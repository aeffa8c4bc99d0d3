/*
 * Builds a car's visible shape from simple meshes sized by its spec and hooks the results into the
 * controller. Attach hangs everything under one object that follows the rigid body, registers the
 * brake lamps and head light in the controller's lists, and gives each wheel a model for its
 * collider to move. The car needs its rigid body and its wheel children before the call. Switching
 * the lamps afterwards is left to the controller's Update.
 */
using System.Numerics;
using Varnok.Platform.Physics;
using Varnok.Platform.Rendering;

namespace Varnok.Platform.Vehicles;

/// <summary>Procedural looks for a car made by <see cref="CarBuilder"/>: body, glass, wheels and lamps, drawn at the interpolated pose.</summary>
public static class CarVisuals
{
    public static GameObject Attach(CarController car, Color paint, CarSpec? carSpec = null)
    {
        carSpec ??= new CarSpec();
        var root = car.transform;
        var visual = new GameObject("Visual", root);
        visual.AddComponent<RigidbodyInterpolator>().body = car.rigid;

        var body = new Material(paint) { name = "Paint", specular = 0.8f, gloss = 0.8f, reflectivity = 0.15f };
        var glass = new Material(new Color(0.1f, 0.12f, 0.16f)) { name = "Glass", specular = 1f, gloss = 0.9f };
        var rubber = new Material(new Color(0.06f, 0.06f, 0.07f)) { name = "Tyre", specular = 0.05f, gloss = 0.2f };
        var rimMat = new Material(new Color(0.7f, 0.72f, 0.75f)) { name = "Rim", specular = 1f, gloss = 0.85f };
        var lampMat = new Material(new Color(1f, 0.97f, 0.85f), Shader.unlit) { name = "Lamp", emission = new Color(0.5f, 0.5f, 0.4f) };
        var brakeMat = new Material(new Color(1f, 0.05f, 0.03f), Shader.unlit) { name = "Brake lamp", emission = new Color(0.9f, 0f, 0f) };
        var tailMat = new Material(new Color(0.45f, 0.03f, 0.02f)) { name = "Tail lamp" };

        // Heights are stacked from the car's origin: a clearance of 0.2 and a body 0.6 high put
        // the body's centre at 0.5, and the cabin starts at 0.8.
        float clear = carSpec.groundClearance, by = carSpec.bodySize.Y, bz = carSpec.bodySize.Z, bx = carSpec.bodySize.X;
        Part(visual, "Body", new MeshBuilder().AddRoundedBox(new Vector3(0, clear + by / 2, 0), carSpec.bodySize, 0.12f, 3).ToMesh(name: "Body"), body);
        Part(visual, "Cabin", new MeshBuilder().AddRoundedBox(new Vector3(0, clear + by + carSpec.cabinSize.Y / 2, carSpec.cabinOffsetZ), carSpec.cabinSize, 0.14f, 3).ToMesh(name: "Cabin"), glass);
        // The roof is 0.05 thick and centred 0.02 above the cabin, so it sinks 0.005 into the
        // glass and leaves no gap.
        Part(visual, "Roof", new MeshBuilder().AddRoundedBox(new Vector3(0, clear + by + carSpec.cabinSize.Y + 0.02f, carSpec.cabinOffsetZ), new Vector3(carSpec.cabinSize.X * 0.92f, 0.05f, carSpec.cabinSize.Z * 0.85f), 0.02f, 2).ToMesh(name: "Roof"), body);
        var tail = Part(visual, "Tail lamps", new MeshBuilder()
            .AddBox(new Vector3(-bx * 0.36f, clear + by * 0.7f, -bz / 2 - 0.01f), new Vector3(0.35f, 0.12f, 0.04f))
            .AddBox(new Vector3(bx * 0.36f, clear + by * 0.7f, -bz / 2 - 0.01f), new Vector3(0.35f, 0.12f, 0.04f)).ToMesh(name: "Tail"), tailMat);
        // Slightly larger than the tail lamps and 0.015 proud of them, so when switched on they
        // cover them without the surfaces fighting for the same depth.
        var brake = Part(visual, "Brake lamps", new MeshBuilder()
            .AddBox(new Vector3(-bx * 0.36f, clear + by * 0.7f, -bz / 2 - 0.03f), new Vector3(0.36f, 0.13f, 0.03f))
            .AddBox(new Vector3(bx * 0.36f, clear + by * 0.7f, -bz / 2 - 0.03f), new Vector3(0.36f, 0.13f, 0.03f)).ToMesh(name: "Brake"), brakeMat);
        car.brakeLights.Add(brake);
        // These lenses glow all the time; only the spot light below is switched.
        var heads = Part(visual, "Head lamps", new MeshBuilder()
            .AddBox(new Vector3(-bx * 0.34f, clear + by * 0.65f, bz / 2 + 0.01f), new Vector3(0.4f, 0.14f, 0.04f))
            .AddBox(new Vector3(bx * 0.34f, clear + by * 0.65f, bz / 2 + 0.01f), new Vector3(0.4f, 0.14f, 0.04f)).ToMesh(name: "Heads"), lampMat);
        var beam = new GameObject("Head light", visual.transform);
        beam.transform.localPosition = new Vector3(0, clear + by * 0.65f, bz / 2 + 0.2f);
        // A positive turn about X dips the beam 8 degrees towards the road.
        beam.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 8f * Mathf.Deg2Rad);
        var spot = beam.AddComponent<Light>();
        spot.type = LightType.Spot; spot.range = 40f; spot.spotAngle = 50f; spot.intensity = 1.6f; spot.color = new Color(1f, 0.96f, 0.85f);
        // In the low beam list, the light comes on with either beam. It starts off until the
        // controller switches it.
        car.lowBeamLights.Add(beam);
        beam.SetActive(false);
        _ = heads;

        float r = carSpec.wheelRadius, w = 0.26f;
        // The cylinder is built along Y and centred on the origin, then turned a quarter so its
        // axis becomes the axle along X. The rim is turned about Y for the same reason. All wheels
        // share these two meshes.
        var tyre = new MeshBuilder { matrix = Matrix4x4.CreateRotationZ(MathF.PI / 2) }.AddCylinder(new Vector3(0, -w / 2, 0), r, r, w, 28).ToMesh(name: "Tyre");
        var rim = new MeshBuilder { matrix = Matrix4x4.CreateRotationY(MathF.PI / 2) }.AddSpokedDisk(Vector3.Zero, r * 0.7f, w * 0.8f, 5, 0.04f, 0.06f, 0.05f).ToMesh(name: "Rim");
        // the controller may not have woken yet (a scene is still being built), so look the wheels up here
        foreach (var wheel in car.GetComponentsInChildren<CarWheel>(true))
        {
            // The side is taken from the wheel's position, not its isLeft flag, and decides which
            // way the rim is moved so that it faces outward.
            bool left = root.InverseTransformPoint(wheel.transform.position).X < 0;
            // A model the wheel already has is reused and moved under the visual root; a new one
            // is made only when there is none.
            var model = wheel.wheelModel?.gameObject ?? new GameObject(wheel.name + "_Model");
            model.transform.SetParent(visual.transform, false);
            MeshRenderer.Attach(model, tyre, rubber);
            var rimGo = new GameObject("Rim", model.transform);
            rimGo.transform.localPosition = new Vector3(left ? -w * 0.45f : w * 0.45f, 0, 0);
            MeshRenderer.Attach(rimGo, rim, rimMat);
            wheel.wheelModel = model.transform;
            // Before CarWheel.Awake has run its collider field can still be null, so the component
            // is looked up directly. If there is none yet, Awake adds one and copies the model
            // from the wheel.
            if (wheel.wheelCollider != null) wheel.wheelCollider.wheelModel = model.transform;
            else if (wheel.GetComponent<WheelCollider>() is { } wc) wc.wheelModel = model.transform;
        }
        return visual;
    }

    /// <summary>
    /// The object stays at its parent's origin: the offsets are already in the mesh vertices, so
    /// moving a part means changing its mesh coordinates.
    /// </summary>
    static GameObject Part(GameObject parent, string name, Mesh mesh, Material mat)
    {
        var go = new GameObject(name, parent.transform);
        MeshRenderer.Attach(go, mesh, mat);
        return go;
    }
}
