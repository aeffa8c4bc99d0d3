using System.Numerics;
using Varnok.Platform.Physics;

namespace Varnok.Platform.Vehicles;

/// <summary>The numbers of a car that <see cref="CarBuilder"/> turns into objects.</summary>
public sealed class CarSpec
{
    public float mass = 1400f;
    public Vector3 bodySize = new(1.8f, 0.6f, 4.2f);
    /// <summary>Height of the body's underside above the ground at rest.</summary>
    public float groundClearance = 0.35f;
    public Vector3 cabinSize = new(1.5f, 0.5f, 2.1f);
    public float cabinOffsetZ = -0.2f;
    /// <summary>Centre of gravity height above the ground at rest.</summary>
    public float cogHeight = 0.5f;
    public float cogForward = 0.1f;
    public float wheelbase = 2.7f, track = 1.56f;
    public float wheelRadius = 0.34f, wheelMass = 20f;
    public float suspensionDistance = 0.2f, spring = 35000f, damper = 3500f, targetPosition = 0.5f;
    public WheelType drive = WheelType.RWD;
    public float engineTorque = 350f, maxRPM = 7000f, brakeTorque = 2200f, maxSpeed = 240f;
    public int layer;
}

/// <summary>
/// Builds a drivable car from a <see cref="CarSpec"/>: a root with the body, boxes for the chassis
/// and cabin, four wheels named as the game expects, and the controller. Scene builders and tests
/// use it; hand-made cars follow the same layout.
/// </summary>
public static class CarBuilder
{
    public static readonly string[] wheelNames = { "Wheel_Front_Left", "Wheel_Front_Right", "Wheel_Back_Left", "Wheel_Back_Right" };

    public static CarController Build(string name, Vector3 position, Quaternion rotation, CarSpec? carSpec = null)
    {
        carSpec ??= new CarSpec();
        Engine.BeginBatch();
        try
        {
            var root = new GameObject(name) { layer = carSpec.layer };
            root.transform.SetPositionAndRotation(position, rotation);
            var rb = root.AddComponent<Rigidbody>();
            rb.mass = carSpec.mass;
            rb.drag = 0f; rb.angularDrag = 0.05f;
            rb.continuousCollision = true;
            rb.sleepThreshold = 0.05f;
            // the root's origin sits on the ground at rest
            rb.centerOfMass = new Vector3(0, carSpec.cogHeight, carSpec.cogForward);

            var body = new GameObject("Body", root.transform) { layer = carSpec.layer };
            body.transform.localPosition = new Vector3(0, carSpec.groundClearance + carSpec.bodySize.Y / 2, 0);
            var bc = body.AddComponent<BoxCollider>(); bc.size = carSpec.bodySize; bc.friction = 0.3f; bc.bounciness = 0.1f;
            var cabin = new GameObject("Cabin", root.transform) { layer = carSpec.layer };
            cabin.transform.localPosition = new Vector3(0, carSpec.groundClearance + carSpec.bodySize.Y + carSpec.cabinSize.Y / 2, carSpec.cabinOffsetZ);
            var cc = cabin.AddComponent<BoxCollider>(); cc.size = carSpec.cabinSize; cc.friction = 0.3f; cc.bounciness = 0.1f;

            float rest = carSpec.suspensionDistance * (1 - carSpec.targetPosition);
            float mountY = carSpec.wheelRadius + rest;
            for (int i = 0; i < 4; i++)
            {
                bool front = i < 2, left = i % 2 == 0;
                var w = new GameObject(wheelNames[i], root.transform) { layer = carSpec.layer };
                w.transform.localPosition = new Vector3(left ? -carSpec.track / 2 : carSpec.track / 2, mountY, front ? carSpec.wheelbase / 2 : -carSpec.wheelbase / 2);
                var wc = w.AddComponent<WheelCollider>();
                wc.radius = carSpec.wheelRadius; wc.mass = carSpec.wheelMass;
                wc.suspensionDistance = carSpec.suspensionDistance;
                wc.suspensionSpring = new JointSpring(carSpec.spring, carSpec.damper, carSpec.targetPosition);
                var model = new GameObject(wheelNames[i] + "_Model", root.transform);
                var cw = w.AddComponent<CarWheel>();
                cw.wheelCollider = wc;
                cw.wheelModel = model.transform;
                wc.wheelModel = model.transform;
            }

            var car = root.AddComponent<CarController>();
            car.rigid = rb;
            car._wheelTypeChoise = carSpec.drive;
            car.engineTorque = carSpec.engineTorque;
            car.maxEngineRPM = carSpec.maxRPM;
            car.brakeTorque = carSpec.brakeTorque;
            car.maxspeed = carSpec.maxSpeed;
            return car;
        }
        finally { Engine.EndBatch(); }
    }
}
