/*
 * Builds the simple worlds the driving tests share: flat ground, boxes, ramps and cars that take
 * their inputs from the test. Everything solid is a box collider with the same friction, and Ramp
 * is a tilted Block. The ground's surface is at y = 0, and the heights used by the other helpers
 * and the tests count from there.
 */
using System.Numerics;
using Varnok.Platform.Physics;
using Varnok.Platform.Vehicles;

namespace Varnok.Platform.Tests.Vehicles;

/// <summary>Ground, ramps, walls and cars for the driving tests.</summary>
internal static class VehicleTestWorld
{
    /// <summary>
    /// The box is 1 m thick and centred at y = -0.5, which puts its top at 0.
    /// </summary>
    public static GameObject Flat(float size = 3000)
    {
        var g = new GameObject("Ground") { layer = 12 };
        g.transform.position = new Vector3(0, -0.5f, 0);
        var c = g.AddComponent<BoxCollider>(); c.size = new Vector3(size, 1, size); c.friction = 0.2f;
        return g;
    }

    public static GameObject Block(string name, Vector3 pos, Vector3 size, Quaternion? rot = null)
    {
        var g = new GameObject(name);
        g.transform.SetPositionAndRotation(pos, rot ?? Quaternion.Identity);
        var c = g.AddComponent<BoxCollider>(); c.size = size; c.friction = 0.2f;
        return g;
    }

    /// <summary>A ramp along +Z whose top edge is <paramref name="height"/> up at <paramref name="endZ"/>.</summary>
    public static GameObject Ramp(float height, float endZ, float length = 14f, float width = 8f)
    {
        // The angle is negated below because a negative turn about X lifts the +Z end. A height of
        // 2 over a length of 14 gives about 8.1 degrees and a slope of 14.14 m.
        float ang = MathF.Atan2(height, length);
        float slope = MathF.Sqrt(height * height + length * length);
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -ang);
        // a 1 m thick slab whose top surface runs from the ground to the edge
        var topMid = new Vector3(0, height / 2, endZ - length / 2);
        // Half the thickness, measured at right angles to the surface, moves from the middle of
        // the top face to the box centre that Block expects.
        var down = Vector3.Transform(-Vector3.UnitY, rot) * 0.5f;
        return Block("Ramp", topMid + down, new Vector3(width, 1f, slope), rot);
    }

    public static CarController Car(string name, Vector3 pos, float yawDeg = 0, CarSpec? carSpec = null)
    {
        var car = CarBuilder.Build(name, pos, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDeg * Mathf.Deg2Rad), carSpec);
        // Leaves the pedals and steering to the test, which writes them straight to the car.
        car.externalController = true;
        return car;
    }

    /// <summary>
    /// A wheel off the ground counts as 0, so the result is above 0 only when all wheels touch and
    /// slip forward.
    /// </summary>
    public static float MinSlip(CarController c) => c.allWheelColliders.Min(w => w.GetGroundHit(out var h) ? h.forwardSlip : 0f);
    /// <summary>
    /// The cosine of the tilt: 1 upright, 0 on its side, -1 on its roof.
    /// </summary>
    public static float Up(CarController c) => Vector3.Dot(c.transform.up, Vector3.UnitY);
}
