using System.Numerics;
using Varnok.Platform;
using Varnok.Platform.Host;
using Varnok.Platform.Physics;
using Varnok.Platform.Rendering;
using Varnok.Platform.Vehicles;

namespace Varnok.Game.Tests.content;

/// <summary>
/// Katania's edges: past every wall the horizon is land (hills) or open sea, never a flat edge, and the
/// walls hold a car driven at them wherever the ground stands.
/// </summary>
public sealed class MapEdgeTests
{
    static MapAnchors Load(HeadlessHost host)
    {
        GameContent.Register();
        host.LoadScene(KataniaMap.Name);
        return EngineObject.FindObjectOfType<MapAnchors>()!;
    }

    static float GroundAt(float x, float z)
    {
        // a straight-down ray can slip through a seam of the flat sea bed, so a step aside is tried too
        foreach (var (dx, dz) in new[] { (0f, 0f), (2.3f, 1.7f), (-3.1f, 2.9f), (4.7f, -3.3f) })
            if (Physics.Raycast(new Vector3(x + dx, 400, z + dz), -Vector3.UnitY, out var hit, 800f, 1 << GameLayers.Terrain)) return hit.point.Y;
        Assert.Fail($"no ground at {x},{z}");
        return 0;
    }

    // outward direction of each side, and the along-side axis
    public static IEnumerable<object[]> Sides => new[] { new object[] { 1, 0 }, new object[] { -1, 0 }, new object[] { 0, 1 }, new object[] { 0, -1 } };

    [Fact]
    public void Past_every_wall_the_horizon_is_hills_or_open_sea_and_the_hills_take_no_physics()
    {
        using var host = new HeadlessHost();
        var a = Load(host);
        float half = a.halfSize;
        var renderers = EngineObject.FindObjectsOfType<MeshRenderer>();
        var far = renderers.Where(r => r.gameObject.name.StartsWith("Far ", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(far);
        Assert.All(far, r => Assert.Null(r.gameObject.GetComponent<Collider>()));
        var hills = far.SelectMany(r => r.mesh!.vertices.Select(v => Vector3.Transform(v, r.transform.localToWorldMatrix))).ToList();
        // drawn cheaply: a few thousand triangles for the whole ring
        Assert.InRange(far.Sum(r => r.mesh!.triangleCount), 500, 12_000);
        var water = renderers.Where(r => r.gameObject.name.StartsWith("Water ", StringComparison.Ordinal)).Select(r => r.bounds).ToList();
        int hillSides = 0;
        foreach (var side in Sides)
        {
            var outward = new Vector2((int)side[0], (int)side[1]);
            var along = new Vector2(-outward.Y, outward.X);
            int hilly = 0;
            for (float u = -half + 20; u <= half - 20; u += 60)
            {
                var inside = outward * (half - 5) + along * u;
                float g = GroundAt(inside.X, inside.Y);
                // the highest far hill in a strip 80 m wide straight out from here
                float top = hills.Where(v =>
                {
                    var p = new Vector2(v.X, v.Z);
                    float o = Vector2.Dot(p, outward), l = Vector2.Dot(p, along);
                    return o > half && MathF.Abs(l - u) < 40;
                }).Select(v => v.Y).DefaultIfEmpty(float.MinValue).Max();
                if (top >= g + 12f) { hilly++; continue; }
                // no hill: then the sea runs on well past the haze
                var beyond = outward * (half + 400) + along * u;
                Assert.True(g < 0.5f && water.Any(b => b.Contains(new Vector3(beyond.X, b.center.Y, beyond.Y))),
                    $"flat edge past {inside} (ground {g:F1}, highest hill {top:F1})");
            }
            if (hilly > 0) hillSides++;
        }
        // the sea front opens on the water; the other three sides end in hills
        Assert.Equal(3, hillSides);
    }

    [Theory]
    [MemberData(nameof(Sides))]
    public void A_car_driven_at_a_wall_stays_inside_the_map(int ox, int oz)
    {
        using var host = new HeadlessHost();
        var a = Load(host);
        float half = a.halfSize;
        var car = GameObject.Find("Preview Car")!.GetComponent<CarController>()!;
        var outward = new Vector3(ox, 0, oz);
        // a spot 30 m in from the wall, off the middle so it is open ground in the hills and on the sea bed alike
        var along = new Vector3(-oz, 0, ox);
        var spot = outward * (half - 30) + along * 120f;
        float g = GroundAt(spot.X, spot.Z);
        car.transform.position = new Vector3(spot.X, g + 1.2f, spot.Z);
        car.transform.rotation = Quat.LookRotation(outward);
        car.rigid.velocity = outward * 35f + Vector3.UnitY * 4f;
        car.rigid.angularVelocity = Vector3.Zero;
        for (int i = 0; i < 300; i++)
        {
            host.Step(1);
            Assert.True(Vector3.Dot(car.transform.position, outward) < half, $"the car left the map at {car.transform.position} (frame {i})");
        }
    }
}
