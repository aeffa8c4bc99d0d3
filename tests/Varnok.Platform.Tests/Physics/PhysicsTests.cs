/*
 * Exercises the physics layer from the outside: falling and resting bodies, ray and sphere
 * queries, triggers, collision messages, layer rules, compound bodies, force modes and mesh
 * colliders. Tests build a small scene under a HeadlessHost, step it for some frames or seconds,
 * and read transforms, Rigidbody values or a ContactLog. Ground and Crate are the shared builders,
 * and ContactLog turns physics messages into strings that can be counted by prefix. Query tests
 * mostly cast without stepping, so they also rely on queries seeing scene changes at once.
 */
using System.Numerics;
using Varnok.Platform.Host;
using Varnok.Platform.Physics;

namespace Varnok.Platform.Tests.Physics;

/// <summary>Counts the physics messages an object receives.</summary>
public class ContactLog : Behaviour
{
    /// <summary>
    /// Entries are the message kind, a colon and the other object's name, such as "TEnter:Ball". C
    /// stands before collision messages and T before trigger ones.
    /// </summary>
    public readonly List<string> events = new();
    /// <summary>
    /// Filled by enter and stay but not by exit, so its length does not match the number of events.
    /// </summary>
    public readonly List<Collision> collisions = new();
    public override void OnCollisionEnter(Collision c) { events.Add("CEnter:" + c.gameObject.name); collisions.Add(c); }
    public override void OnCollisionStay(Collision c) { events.Add("CStay:" + c.gameObject.name); collisions.Add(c); }
    public override void OnCollisionExit(Collision c) => events.Add("CExit:" + c.gameObject.name);
    public override void OnTriggerEnter(Collider o) => events.Add("TEnter:" + o.gameObject.name);
    public override void OnTriggerStay(Collider o) => events.Add("TStay:" + o.gameObject.name);
    public override void OnTriggerExit(Collider o) => events.Add("TExit:" + o.gameObject.name);
    /// <summary>
    /// Matches by prefix: "C" counts every collision message, while "CEnter:B" would also count an
    /// object named "Box".
    /// </summary>
    public int Count(string prefix) => events.Count(e => e.StartsWith(prefix));
}

public class PhysicsTests
{
    internal static GameObject Ground(float size = 200, int layer = 0)
    {
        var g = new GameObject("Ground") { layer = layer };
        // The box is 1 thick and centred at -0.5, so its top lies at y 0 and resting heights can
        // be read straight from it.
        g.transform.position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().size = new Vector3(size, 1, size);
        return g;
    }

    /// <summary>
    /// The collider keeps its default size. A crate at rest on the ground is expected with its
    /// centre near y 0.5.
    /// </summary>
    static GameObject Crate(string name, Vector3 pos, float mass = 10)
    {
        var g = new GameObject(name);
        g.transform.position = pos;
        g.AddComponent<BoxCollider>();
        g.AddComponent<Rigidbody>().mass = mass;
        return g;
    }

    [Fact]
    public void A_dropped_crate_falls_lands_and_writes_its_pose_back()
    {
        using var host = new HeadlessHost();
        Ground();
        var crate = Crate("Crate", new Vector3(0, 5, 0));
        var rb = crate.GetComponent<Rigidbody>()!;
        host.StepSeconds(0.5);
        // Half a second at about 9.8 m/s² gives a fall of some 1.2 m and a speed near 4.9 m/s, so
        // both limits leave room for the integrator.
        Assert.True(crate.transform.position.Y < 4.0f, "it falls under gravity");
        Assert.True(rb.velocity.Y < -3f);
        host.StepSeconds(3);
        // The remaining fall takes about another half second; the rest of the 3 seconds lets the
        // crate settle.
        Assert.InRange(crate.transform.position.Y, 0.45f, 0.56f);
        Assert.True(rb.velocity.Length() < 0.1f);
    }

    [Fact]
    public void Moving_a_static_collider_by_code_moves_its_body()
    {
        using var host = new HeadlessHost();
        var wall = new GameObject("Wall");
        wall.AddComponent<BoxCollider>().size = new Vector3(1, 4, 4);
        // The full name is needed because plain Physics would bind to the enclosing test
        // namespace. The wall is 1 thick, so its near face is at -0.5.
        Assert.True(Varnok.Platform.Physics.Physics.Raycast(new Vector3(-5, 0, 0), Vector3.UnitX, out var hit, 20));
        Assert.Equal(-0.5f, hit.point.X, 2);
        wall.transform.position = new Vector3(3, 0, 0);
        // No step runs between the move and this cast, so the query itself must see the new pose:
        // 3 - 0.5 = 2.5.
        Assert.True(Varnok.Platform.Physics.Physics.Raycast(new Vector3(-5, 0, 0), Vector3.UnitX, out hit, 20));
        Assert.Equal(2.5f, hit.point.X, 2);
        wall.SetActive(false);
        Assert.False(Varnok.Platform.Physics.Physics.Raycast(new Vector3(-5, 0, 0), Vector3.UnitX, 20));
        wall.SetActive(true);
        Assert.True(Varnok.Platform.Physics.Physics.Raycast(new Vector3(-5, 0, 0), Vector3.UnitX, 20));
    }

    /// <summary>
    /// Near is a trigger on layer 8 and Far is solid on layer 9 behind it. The first row shows that
    /// the global setting counts triggers, and an empty name means that nothing may be hit.
    /// </summary>
    [Theory]
    [InlineData(-1, QueryTriggerInteraction.UseGlobal, "Near")]
    [InlineData(1 << 9, QueryTriggerInteraction.UseGlobal, "Far")]
    [InlineData(1 << 8, QueryTriggerInteraction.Ignore, "")]
    [InlineData(1 << 8, QueryTriggerInteraction.Collide, "Near")]
    [InlineData(~(1 << 8), QueryTriggerInteraction.Collide, "Far")]
    public void Raycasts_respect_layer_masks_and_trigger_options(int mask, QueryTriggerInteraction q, string expected)
    {
        using var host = new HeadlessHost();
        var near = new GameObject("Near") { layer = 8 };
        near.transform.position = new Vector3(0, 0, 5);
        var nc = near.AddComponent<BoxCollider>(); nc.isTrigger = true;
        var far = new GameObject("Far") { layer = 9 };
        far.transform.position = new Vector3(0, 0, 10);
        far.AddComponent<BoxCollider>();
        bool got = Varnok.Platform.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 50, mask, q);
        Assert.Equal(expected, got ? hit.collider.gameObject.name : "");
        var all = Varnok.Platform.Physics.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 50, mask, q);
        // RaycastAll must return its hits nearest first; only the row that lets both objects
        // through can show that.
        if (expected == "Near" && mask == -1) Assert.Equal(new[] { "Near", "Far" }, all.Select(h => h.collider.gameObject.name).ToArray());
    }

    [Fact]
    public void Sphere_casts_and_overlaps_find_what_rays_miss()
    {
        using var host = new HeadlessHost();
        var post = new GameObject("Post");
        post.transform.position = new Vector3(0.8f, 0, 6);
        post.AddComponent<SphereCollider>().radius = 0.3f;
        Assert.False(Varnok.Platform.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20));
        // The post's edge is 0.5 from the ray, so a thin ray misses. The sphere hits because 0.6 +
        // 0.3 exceeds the offset of 0.8, touching when its centre has gone about 6 - 0.41 = 5.59.
        Assert.True(Varnok.Platform.Physics.Physics.SphereCast(Vector3.Zero, 0.6f, Vector3.UnitZ, out var hit, 20));
        Assert.Equal("Post", hit.collider.name);
        Assert.InRange(hit.distance, 5.0f, 6f);
        Assert.True(hit.normal.Z < 0, "the normal faces the caster");
        Assert.Single(Varnok.Platform.Physics.Physics.OverlapSphere(new Vector3(0, 0, 6), 1f));
        // 0.4 + 0.3 = 0.7 falls short of the 0.8 between the centres, whereas a radius of 1
        // reaches.
        Assert.Empty(Varnok.Platform.Physics.Physics.OverlapSphere(new Vector3(0, 0, 6), 0.4f));
    }

    [Fact]
    public void Triggers_report_begin_stay_end_and_never_push()
    {
        using var host = new HeadlessHost();
        Ground();
        var zone = new GameObject("Zone");
        zone.transform.position = new Vector3(0, 1, 0);
        var zc = zone.AddComponent<BoxCollider>(); zc.isTrigger = true; zc.size = new Vector3(4, 2, 4);
        var zoneLog = zone.AddComponent<ContactLog>();
        var ball = new GameObject("Ball");
        ball.transform.position = new Vector3(-6, 0.5f, 0);
        ball.AddComponent<SphereCollider>().radius = 0.5f;
        var rb = ball.AddComponent<Rigidbody>();
        rb.mass = 5; rb.useGravity = false;
        var ballLog = ball.AddComponent<ContactLog>();
        host.Step(2);
        rb.velocity = new Vector3(4, 0, 0);
        // At 4 m/s the ball goes 16 m, from x -6 to 10. It touches the zone while its centre is
        // between -2.5 and 2.5, about 1.25 s, which leaves time for many stay messages.
        host.StepSeconds(4);
        Assert.Equal(1, zoneLog.Count("TEnter:Ball"));
        Assert.True(zoneLog.Count("TStay:Ball") > 10);
        Assert.Equal(1, zoneLog.Count("TExit:Ball"));
        Assert.Equal(1, ballLog.Count("TEnter:Zone"));
        Assert.Equal(1, ballLog.Count("TExit:Zone"));
        // An unchanged velocity is the proof that the trigger did not push; gravity is off, so Y
        // must stay 0 too.
        Assert.Equal(4f, rb.velocity.X, 2);
        Assert.Equal(0f, rb.velocity.Y, 2);
        Assert.Equal(0, zoneLog.Count("C"));
    }

    [Fact]
    public void Colliding_bodies_both_hear_the_impulse_and_the_other_body()
    {
        using var host = new HeadlessHost();
        var a = Crate("A", new Vector3(-3, 2, 0), 100);
        var b = Crate("B", new Vector3(3, 2, 0), 100);
        foreach (var g in new[] { a, b }) g.GetComponent<Rigidbody>()!.useGravity = false;
        var la = a.AddComponent<ContactLog>(); var lb = b.AddComponent<ContactLog>();
        host.Step(1);
        a.GetComponent<Rigidbody>()!.velocity = new Vector3(5, 0, 0);
        b.GetComponent<Rigidbody>()!.velocity = new Vector3(-5, 0, 0);
        // The faces start 5 m apart and close at 10 m/s, so the crates meet after about half a
        // second.
        host.StepSeconds(1.5);
        Assert.Equal(1, la.Count("CEnter:B"));
        Assert.Equal(1, lb.Count("CEnter:A"));
        // The first entry is the moment of impact; later ones may come from stay messages with
        // much smaller impulses.
        var ca = la.collisions.First(); var cb = lb.collisions.First();
        // Stopping 100 kg at 5 m/s takes 500 N s, so 100 is a loose lower limit.
        Assert.True(ca.impulseMagnitude > 100, $"impulse {ca.impulseMagnitude}");
        Assert.Equal(ca.impulseMagnitude, cb.impulseMagnitude, 1);
        // Each side gets the impulse that acts on itself, so the two have equal size and opposite
        // direction.
        Assert.True(ca.impulse.X < 0 && cb.impulse.X > 0, "each is pushed away from the other");
        Assert.Same(b.GetComponent<Rigidbody>(), ca.rigidbody);
        // Own velocity less the other's would be 5 - (-5) = 10 for A. The sign is part of the
        // check.
        Assert.True(ca.relativeVelocity.X > 8);
        Assert.NotEmpty(ca.contacts);
        Assert.InRange(ca.contacts[0].point.X, -0.6f, 0.6f);
    }

    [Fact]
    public void Ignored_layer_pairs_pass_through_each_other()
    {
        using var host = new HeadlessHost();
        Varnok.Platform.Physics.Physics.IgnoreLayerCollision(10, 11);
        Ground(layer: 10);
        var crate = Crate("Crate", new Vector3(0, 2, 0));
        // The layer changes after the collider and body were added, and the ignore rule must still
        // apply to them.
        crate.layer = 11;
        host.StepSeconds(1.5);
        Assert.True(crate.transform.position.Y < -2, "it fell through the ground it ignores");
    }

    [Fact]
    public void A_compound_body_takes_child_colliders_and_messages_reach_the_body_object()
    {
        using var host = new HeadlessHost();
        Ground();
        var car = new GameObject("Car");
        car.transform.position = new Vector3(0, 3, 0);
        var rb = car.AddComponent<Rigidbody>(); rb.mass = 1000;
        var body = new GameObject("Body", car.transform);
        // The box is 1 high and raised by half of that, so its underside is level with the car's
        // origin and the car comes to rest at y 0.
        body.transform.localPosition = new Vector3(0, 0.5f, 0);
        body.AddComponent<BoxCollider>().size = new Vector3(2, 1, 4);
        // The log sits on the car, not on the child that owns the collider, so messages must
        // travel up to the object with the Rigidbody.
        var log = car.AddComponent<ContactLog>();
        host.StepSeconds(2);
        Assert.InRange(car.transform.position.Y, -0.05f, 0.06f);
        Assert.Equal(new Vector3(0, 0.5f, 0), rb.centerOfMass);
        Assert.True(log.Count("CEnter:Ground") == 1);
        // A solid box has m(w² + d²) / 12 about its vertical axis: 1000 * (2² + 4²) / 12 is about
        // 1667, allowed 10 percent either way.
        Assert.InRange(rb.inertiaTensor.Y, 1000 * (4 + 16) / 12f * 0.9f, 1000 * (4 + 16) / 12f * 1.1f);
    }

    /// <summary>
    /// Force and Impulse are divided by the mass, so 1000 gives 1 m/s on 1000 kg. Acceleration and
    /// VelocityChange ignore the mass and need only 1.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 1000f, 1f)]          // 1000 N on 1000 kg for 1 s
    [InlineData(ForceMode.Acceleration, 1f, 1f)]
    [InlineData(ForceMode.Impulse, 1000f, 1f)]        // once
    [InlineData(ForceMode.VelocityChange, 1f, 1f)]
    public void Force_modes_change_velocity_as_engines_define(ForceMode mode, float amount, float expected)
    {
        using var host = new HeadlessHost();
        var g = new GameObject("Puck");
        var rb = g.AddComponent<Rigidbody>(); rb.mass = 1000; rb.useGravity = false;
        g.AddComponent<SphereCollider>();
        host.Step(1);
        var push = g.AddComponent<Pusher>();
        // The fields must be set before the next step, because the first FixedUpdate already uses
        // rb.
        push.rb = rb; push.mode = mode; push.amount = amount;
        // Runs slightly over a second so that all the pushes get their step; Pusher stops by
        // itself, and with no gravity the speed then holds.
        host.StepSeconds(1.02);
        Assert.Equal(expected, rb.velocity.X, 1);
    }

    public class Pusher : Behaviour
    {
        public Rigidbody rb = null!;
        public ForceMode mode; public float amount; float t; bool once;
        public override void FixedUpdate()
        {
            // The margin absorbs float error in the sum: a total just under 1 would otherwise
            // allow one push too many.
            if (t >= 1f - 1e-4f) return;
            t += Time.fixedDeltaTime;
            // One-off modes act a single time, while the others must be applied again on each
            // fixed step to last the whole second.
            if (mode is ForceMode.Impulse or ForceMode.VelocityChange) { if (!once) rb.AddForce(new Vector3(amount, 0, 0), mode); once = true; }
            else rb.AddForce(new Vector3(amount, 0, 0), mode);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cast_that_starts_inside_a_shape_reports_a_unit_normal(bool sphere)
    {
        using var host = new HeadlessHost();
        var box = new GameObject("Box");
        box.AddComponent<BoxCollider>().size = new Vector3(4, 4, 4);
        var hull = new GameObject("Hull");
        hull.transform.position = new Vector3(20, 0, 0);
        var mc = hull.AddComponent<MeshCollider>();
        mc.convex = true;
        // Four points make a tetrahedron and no triangle indices are given, so the convex shape
        // has to come from the points alone.
        mc.SetMesh(new[] { new Vector3(-2, -2, -2), new Vector3(2, -2, -2), new Vector3(0, -2, 2), new Vector3(0, 2, 0) }, Array.Empty<int>());
        // The first start lies inside the box at the origin, the second inside the hull around x
        // 20.
        foreach (var from in new[] { new Vector3(0.3f, 0.5f, 0.1f), new Vector3(20, -1, 0) })
        {
            bool got = sphere
                ? Varnok.Platform.Physics.Physics.SphereCast(from, 0.2f, -Vector3.UnitY, out var hit, 5)
                : Varnok.Platform.Physics.Physics.Raycast(from, -Vector3.UnitY, out hit, 5);
            Assert.True(got);
            // From inside there may be no separation to derive a direction from, and normalising a
            // zero vector gives NaN, so length and finiteness are both checked.
            Assert.True(hit.normal.IsFinite() && MathF.Abs(hit.normal.Length() - 1) < 1e-4f, $"normal {hit.normal} from {from}");
        }
    }

    [Fact]
    public void A_static_triangle_mesh_carries_a_body()
    {
        using var host = new HeadlessHost();
        var terrain = new GameObject("Terrain");
        var mc = terrain.AddComponent<MeshCollider>();
        // The index order makes both triangles face +Y, as the cross product of their edges shows.
        mc.SetMesh(new[] { new Vector3(-50, 0, -50), new Vector3(50, 0, -50), new Vector3(50, 0, 50), new Vector3(-50, 0, 50) }, new[] { 0, 2, 1, 0, 3, 2 });
        // x equals z here, so the crate lands on the diagonal seam where the two triangles meet
        // and needs support from both.
        var crate = Crate("Crate", new Vector3(3, 2, 3));
        host.StepSeconds(2.5);
        Assert.InRange(crate.transform.position.Y, 0.4f, 0.6f);
        Assert.True(Varnok.Platform.Physics.Physics.Raycast(new Vector3(10, 5, 3), -Vector3.UnitY, out var hit, 10));
        Assert.Equal(0f, hit.point.Y, 2);
        Assert.True(hit.normal.Y > 0.99f);
    }
}
