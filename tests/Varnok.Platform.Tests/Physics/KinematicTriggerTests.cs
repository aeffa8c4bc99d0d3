/*
 * Walks a kinematic capsule through a sphere zone and checks that both objects hear one enter and
 * one exit, whichever of them is the trigger. ContactLog components on each side record the
 * messages. A second test overlaps objects that must stay silent, by ignored layers or because
 * neither is a trigger.
 */
using System.Numerics;
using Varnok.Platform;
using Varnok.Platform.Host;
using Varnok.Platform.Physics;
using Xunit;

namespace Varnok.Platform.Tests.Physics;

/// <summary>A body moved by code (kinematic) still hears the triggers it walks through, static ones included.</summary>
public class KinematicTriggerTests
{
    /// <summary>
    /// Each row has at least one trigger. The last also gives the zone a kinematic body, so neither
    /// side is moved by forces.
    /// </summary>
    [Theory]
    [InlineData(true, true, false)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void A_kinematic_body_moved_by_code_enters_and_leaves_a_trigger(bool moverTrigger, bool zoneTrigger, bool zoneKinematic)
    {
        using var host = new HeadlessHost();
        var zone = new GameObject("Zone");
        zone.transform.position = new Vector3(5, 0, 0);
        var zc = zone.AddComponent<SphereCollider>(); zc.isTrigger = zoneTrigger; zc.radius = 1;
        if (zoneKinematic) zone.AddComponent<Rigidbody>().isKinematic = true;
        var zoneLog = zone.AddComponent<ContactLog>();
        var mover = new GameObject("Mover");
        var mc = mover.AddComponent<CapsuleCollider>(); mc.isTrigger = moverTrigger; mc.center = new Vector3(0, 0.9f, 0); mc.radius = 0.3f; mc.height = 1.8f;
        var rb = mover.AddComponent<Rigidbody>(); rb.isKinematic = true; rb.useGravity = false;
        var moverLog = mover.AddComponent<ContactLog>();
        host.Step(5);
        // Covers 300 * 0.05 = 15 m, starting clear of the zone and ending well past it. The radii
        // add up to 1.3, so the overlap lies between about x 3.7 and 6.3, some 50 steps long.
        for (int i = 0; i < 300; i++) { mover.transform.position += new Vector3(0.05f, 0, 0); host.Step(1); }
        Assert.Equal(1, zoneLog.Count("TEnter:Mover"));
        Assert.Equal(1, zoneLog.Count("TExit:Mover"));
        Assert.Equal(1, moverLog.Count("TEnter:Zone"));
        Assert.Equal(1, moverLog.Count("TExit:Zone"));
        // The prefix "C" matches collision enter, stay and exit alike, so a trigger pair must
        // cause none of them.
        Assert.Equal(0, zoneLog.Count("C"));
    }

    [Fact]
    public void Ignored_layers_and_two_solid_colliders_report_no_trigger()
    {
        using var host = new HeadlessHost();
        var zone = new GameObject("Zone") { layer = 8 };
        zone.AddComponent<SphereCollider>().isTrigger = true;
        var solid = new GameObject("Solid");
        solid.AddComponent<BoxCollider>();
        var mover = new GameObject("Mover") { layer = 9 };
        mover.AddComponent<SphereCollider>().radius = 0.5f;
        mover.AddComponent<Rigidbody>().isKinematic = true;
        var log = mover.AddComponent<ContactLog>();
        // Nothing here is given a position, so all three objects overlap at the origin from the
        // start. The mover is kept from the zone by this layer rule, and from Solid by both being
        // solid.
        Varnok.Platform.Physics.Physics.IgnoreLayerCollision(8, 9);
        host.Step(10);
        Assert.Equal(0, log.Count("T"));
    }
}
