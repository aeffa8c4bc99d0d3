/*
 * Checks the pose maths of Transform and Quat: Euler angles, parent and child spaces, aiming,
 * orbiting, sibling order and re-parenting. Tests that build GameObjects open a HeadlessHost first
 * and dispose it at the end, while the pure quaternion round trip needs none. A pose is set
 * through one space or call and read back through another, with Near absorbing the small float
 * errors that rotations leave.
 */
using System.Numerics;
using Varnok.Platform;
using Varnok.Platform.Host;

namespace Varnok.Platform.Tests.Core;

public class TransformTests
{
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// With no rotation forward is +Z, so a half turn of yaw must give -Z. Positive pitch tips
    /// forward down, which is why -90 points it up.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]    // yaw right: forward turns to +X
    [InlineData(-90, 0, 0, 0, 1, 0)]   // pitch up: forward turns to +Y
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void Euler_rotations_turn_forward_the_expected_way(float x, float y, float z, float fx, float fy, float fz)
    {
        using var host = new HeadlessHost();
        var t = new GameObject("t").transform;
        t.eulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.forward);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 45, 0)]
    [InlineData(0, 270, 15)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Quat.Euler(x, y, z);
        // Compares the rotations, not the angles, because different triples can describe the same
        // turn: 350 and -10 degrees of pitch are equal.
        var back = Quat.Euler(Quat.ToEuler(q));
        Assert.True(Quat.Angle(q, back) < 0.01f);
    }

    [Fact]
    public void World_and_local_poses_agree_through_a_hierarchy()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.rotation = Quat.Euler(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c", parent).transform;
        child.localPosition = new Vector3(0, 0, 1);
        // Scale comes first, then rotation, then translation: (0, 0, 1) doubles to (0, 0, 2), the
        // yaw turns it to (2, 0, 0), and the parent's position makes it (12, 0, 0).
        Near(new Vector3(12, 0, 0), child.position);
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.position));
        Near(new Vector3(1, 0, 0), child.forward);

        // re-parenting keeps the world pose
        child.SetParent(null);
        Near(new Vector3(12, 0, 0), child.position);
        // With no parent left to supply the factor of 2, the child's own scale must take it over.
        Near(new Vector3(2, 2, 2), child.localScale);
        // without worldPositionStays the local values are kept, so the world pose moves
        child.SetParent(parent, false);
        Near(new Vector3(12, 0, 0), child.localPosition);
        Near(parent.TransformPoint(new Vector3(12, 0, 0)), child.position);
    }

    [Fact]
    public void LookAt_and_RotateAround()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("cam").transform;
        t.position = new Vector3(0, 0, -10);
        t.LookAt(new Vector3(10, 0, -10));
        Near(Vector3.UnitX, t.forward);
        Near(Vector3.UnitY, t.up);

        t.position = new Vector3(5, 0, 0);
        t.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        // A yaw of 90 carries +X to -Z, the same sense in which it carries +Z to +X.
        Near(new Vector3(0, 0, -5), t.position);
    }

    [Fact]
    public void RotateAround_turns_a_pitched_camera_about_the_world_axis()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("orbit cam").transform;
        t.position = new Vector3(0, 5, -10);
        t.rotation = Quat.Euler(30, 0, 0); // looking down at the car
        t.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        Near(new Vector3(-10, 5, 0), t.position);
        Near(Vector3.Transform(Vector3.UnitZ, Quat.Euler(30, 90, 0)), t.forward); // still looking down, now along +X
        // A pitch of 30 gives forward a Y of -sin 30 = -0.5, and a turn about the world's Y axis
        // must not change it.
        Assert.True(t.forward.Y < -0.4f);
    }

    [Fact]
    public void Sibling_order_and_find()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root").transform;
        var a = new GameObject("a", root).transform;
        var b = new GameObject("b", root).transform;
        new GameObject("deep", b);
        b.SetSiblingIndex(0);
        Assert.Same(b, root.GetChild(0));
        Assert.Equal(1, a.GetSiblingIndex());
        Assert.NotNull(root.Find("b/deep"));
        Assert.Null(root.Find("a/deep"));
        Assert.NotNull(GameObject.Find("root/b/deep"));
    }

    [Fact]
    public void A_transform_cannot_become_its_own_ancestor()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("a").transform;
        var b = new GameObject("b", a).transform;
        // The request is refused without an exception, and the existing link from b to a survives.
        a.SetParent(b);
        Assert.Null(a.parent);
        Assert.Same(a, b.parent);
    }
}
