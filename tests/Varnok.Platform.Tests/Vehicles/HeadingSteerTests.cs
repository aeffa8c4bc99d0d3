using System.Numerics;
using Varnok.Platform.Vehicles;

namespace Varnok.Platform.Tests.Vehicles;

public class HeadingSteerTests
{
    const float maxSteer = 30f;

    // (yaw, steer) → heading error in degrees toward the chosen heading (steer × 30° off +Z), shortest way round
    static readonly (float yaw, float steer, float error)[] errors =
    {
        (0, -1, -30), (0, 0, 0), (0, 1, 30),
        (10, -1, -40), (10, 0, -10), (10, 1, 20),
        (-10, -1, -20), (-10, 0, 10), (-10, 1, 40),
        (170, -1, 160), (170, 0, -170), (170, 1, -140),
        (-170, -1, 140), (-170, 0, 170), (-170, 1, -160),
        (180, -1, 150), (180, 0, 180), (180, 1, -150),
    };

    public static IEnumerable<object[]> Table() =>
        from e in errors from dir in new[] { 1, -1 } select new object[] { e.yaw, e.steer, dir, e.error / 15f * dir };

    [Theory]
    [MemberData(nameof(Table))]
    public void The_steer_is_the_heading_error_over_fifteen_degrees_times_the_gear_direction(float yaw, float steer, int direction, float expected)
    {
        Assert.Equal(expected, HeadingSteer.Steer(yaw, steer, maxSteer, direction), 3);
        // the yaw read from a rotation is the angle of its forward vector
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Mathf.Deg2Rad);
        Assert.Equal(expected, HeadingSteer.Steer(HeadingSteer.Yaw(q), steer, maxSteer, direction), 2);
    }
}
