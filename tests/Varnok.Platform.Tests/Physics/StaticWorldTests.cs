/*
 * Looks at how static colliders are stored as well as at how they behave. Tests build scenery from
 * the Quad helper, boxes or a CompoundCollider, step the host so that bodies exist, and then
 * compare raycasts with internals such as proxy, shapes, jitterBody and the world's DynamicTree.
 * The internal checks tie these tests to the engine underneath, so a change in how bodies are
 * built or paired can break them even when objects still move correctly.
 */
using System.Numerics;
using Varnok.Platform.Host;
using Varnok.Platform.Physics;
using P = Varnok.Platform.Physics.Physics;

namespace Varnok.Platform.Tests.Physics;

/// <summary>
/// The static world goes in once and stays put: merged scenery shares a body and is found where it stands,
/// new bodies and their getters leave the rest alone, static pairs never reach the overlap set, and
/// continuous collision is paid for only while a body is fast.
/// </summary>
public class StaticWorldTests
{
    /// <summary>
    /// Makes a flat square with sides of 2 * half at the object's height, from two triangles facing
    /// up.
    /// </summary>
    static MeshCollider Quad(GameObject g, float half)
    {
        var mc = g.AddComponent<MeshCollider>();
        mc.SetMesh(new[] { new Vector3(-half, 0, -half), new Vector3(half, 0, -half), new Vector3(half, 0, half), new Vector3(-half, 0, half) }, new[] { 0, 2, 1, 0, 3, 2 });
        return mc;
    }

    [Fact]
    public void Merged_scenery_shares_one_body_is_found_where_it_stands_and_follows_a_move()
    {
        using var host = new HeadlessHost();
        var map = new GameObject("Map");
        var ground = new GameObject("Ground", map.transform);
        var mesh = Quad(ground, 100);
        var solids = new GameObject("Solids", map.transform);
        solids.transform.position = new Vector3(10, 0, 0);
        solids.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var cc = solids.AddComponent<CompoundCollider>();
        cc.AddBox(new Vector3(0, 2, 5), new Vector3(2, 4, 2), Quaternion.Identity); // turned a quarter: stands at (15, 2, 0)
        cc.AddCapsule(new Vector3(0, 0, -5), 0.5f, 6f);                              // stands at (5, 0, 0)
        // Set on both before the first step, so the bodies are built merged from the start.
        mesh.mergeStatic = cc.mergeStatic = true;
        mesh.friction = cc.friction = 0.3f;
        host.Step(2);

        Assert.NotNull(mesh.proxy);
        // The same proxy on both means one shared body, yet the casts below must still name the
        // collider that was really hit.
        Assert.Same(mesh.proxy, cc.proxy);
        Assert.True(P.Raycast(new Vector3(30, 2, 0), -Vector3.UnitX, out var hit, 40));
        Assert.Same(cc, hit.collider);
        // The box is centred at x 15 and is 2 wide, so a ray from the right meets it at 16.
        Assert.Equal(16f, hit.point.X, 2);
        Assert.True(P.Raycast(new Vector3(5, 3, 10), -Vector3.UnitZ, out hit, 20));
        // At y 3 the ray still finds the full radius of 0.5, so the length of 6 is the straight
        // part without the round caps.
        Assert.Equal(0.5f, hit.point.Z, 2);
        Assert.True(P.Raycast(new Vector3(-20, 5, -35), -Vector3.UnitY, out hit, 10));
        Assert.Same(mesh, hit.collider);

        solids.transform.position = new Vector3(10, 0, 20);
        host.Step(2);
        Assert.True(P.Raycast(new Vector3(30, 2, 20), -Vector3.UnitX, out hit, 40));
        Assert.Equal(16f, hit.point.X, 2);
        // The old place must be empty after the move. The ray runs level at y 2, so it cannot
        // strike the ground below and hide a leftover shape.
        Assert.False(P.Raycast(new Vector3(30, 2, 0), -Vector3.UnitX, out _, 40, 1 << 0));
    }

    [Fact]
    public void A_new_body_and_its_getters_leave_the_static_world_as_it_was()
    {
        using var host = new HeadlessHost();
        var ground = Quad(new GameObject("Ground"), 50);
        var merged = Quad(new GameObject("Merged"), 50);
        merged.transform.position = new Vector3(0, -1, 0);
        merged.mergeStatic = true;
        host.Step(2);
        // ToList takes a snapshot now; a lazy Concat would be read again later and always agree
        // with itself.
        var before = ground.shapes.Concat(merged.shapes).ToList();
        Assert.NotEmpty(before);

        var crate = new GameObject("Crate");
        crate.transform.position = new Vector3(0, 3, 0);
        crate.AddComponent<BoxCollider>();
        var rb = crate.AddComponent<Rigidbody>();
        rb.mass = 40;
        rb.continuousCollision = true;
        // asked for before any step, the body is there with its own shape and mass
        Assert.Equal(Vector3.Zero, rb.velocity);
        Assert.NotNull(rb.jitterBody);
        Assert.Equal(40f, rb.jitterBody!.Mass, 3);
        Assert.Equal(3f, rb.position.Y, 3);
        // Compares the shape lists item by item, so a static shape that was dropped, replaced or
        // reordered would show up.
        Assert.Equal(before, ground.shapes.Concat(merged.shapes));

        host.StepSeconds(1.5);
        Assert.Equal(before, ground.shapes.Concat(merged.shapes));
        // The crate lands on Ground at y 0, not on Merged one metre below, and rests with its
        // centre near 0.5.
        Assert.InRange(crate.transform.position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void Static_bodies_never_pair_with_each_other()
    {
        using var host = new HeadlessHost();
        for (int i = 0; i < 4; i++)
        {
            var g = new GameObject($"Block {i}");
            // Blocks 2 wide at steps of 0.5 all overlap one another, the outer two included, so
            // any static pairing would leave entries here.
            g.transform.position = new Vector3(i * 0.5f, 0, 0);
            g.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2);
        }
        host.Step(3);
        Assert.Equal(0, PhysicsWorld.world.DynamicTree.HashSetInfo.Item2);

        var crate = new GameObject("Crate");
        // The underside starts at 1.1, just above the block tops at 1, and three steps of falling
        // cover only about a centimetre. The count must therefore include close neighbours, not
        // just contacts.
        crate.transform.position = new Vector3(0.5f, 1.6f, 0);
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<Rigidbody>();
        host.Step(3);
        Assert.True(PhysicsWorld.world.DynamicTree.HashSetInfo.Item2 > 0, "a moving body pairs with what it touches");
    }

    [Fact]
    public void Continuous_collision_runs_only_while_a_body_is_fast_and_then_stops_it_at_a_thin_wall()
    {
        using var host = new HeadlessHost();
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(20, 0, 0);
        wall.AddComponent<BoxCollider>().size = new Vector3(0.1f, 6, 6);
        var ball = new GameObject("Ball");
        ball.AddComponent<SphereCollider>().radius = 0.2f;
        var rb = ball.AddComponent<Rigidbody>();
        rb.useGravity = false;
        // This only permits continuous collision; EnableCcd on the engine body is switched
        // according to speed.
        rb.continuousCollision = true;
        rb.velocity = new Vector3(2, 0, 0);
        host.Step(2);
        Assert.False(rb.jitterBody!.EnableCcd);

        rb.velocity = new Vector3(120, 0, 0); // 1.2 m per sub-step against a wall of 0.1 m
        // Two frames at 120 m/s cover about 4 m, so the flag is read while the ball is still well
        // short of the wall at 20.
        host.Step(2);
        Assert.True(rb.jitterBody.EnableCcd);
        // Unhindered, the ball would fly 60 m in this time, so staying below x 20 shows that the
        // wall stopped it.
        host.StepSeconds(0.5);
        Assert.True(ball.transform.position.X < 20f, $"went through the wall to {ball.transform.position.X:F1}");
    }
}
