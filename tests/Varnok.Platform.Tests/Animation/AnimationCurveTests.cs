/*
 * Checks the values an AnimationCurve gives at its keys, between them and beyond its ends.
 * Expected numbers come from the curve formulas and are compared with a few decimals of tolerance,
 * except at keys, which must be hit exactly.
 */
using Varnok.Platform;

namespace Varnok.Platform.Tests;

public class AnimationCurveTests
{
    /// <summary>
    /// With flat ends the value is 3t² - 2t³: at 0.25 that is 0.1875 - 0.03125 = 0.15625. Times
    /// before 0 or after 1 hold the end value.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)] // flat ends: a smoothstep
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(-3f, 0f)]
    [InlineData(7f, 1f)]
    public void Ease_in_out_is_a_smoothstep_held_outside(float t, float expected) =>
        Assert.Equal(expected, AnimationCurve.EaseInOut(0, 0, 1, 1).Evaluate(t), 5);

    [Fact]
    public void Keys_are_hit_exactly_and_linear_segments_are_straight()
    {
        var c = AnimationCurve.Linear((0f, 1f), (2f, 5f), (3f, -1f));
        Assert.Equal(1f, c.Evaluate(0f));
        Assert.Equal(5f, c.Evaluate(2f));
        Assert.Equal(-1f, c.Evaluate(3f));
        // Halfway between the values 1 and 5 is 3, and halfway between 5 and -1 is 2.
        Assert.Equal(3f, c.Evaluate(1f), 5);
        Assert.Equal(2f, c.Evaluate(2.5f), 5);
    }

    [Fact]
    public void Tangents_shape_the_segment()
    {
        // slope 2 leaving 0 and arriving flat: above the straight line early on
        var c = new AnimationCurve(new Keyframe(0, 0, 0, 2), new Keyframe(1, 1, 0, 0));
        // The cubic gives 0.4375 here: 0.28125 from the starting slope and 0.15625 from the end
        // value.
        Assert.True(c.Evaluate(0.25f) > 0.25f);
        Assert.Equal(0.02f, c.Evaluate(0.01f), 2);
    }

    /// <summary>
    /// Past the end, Loop turns 2.5 into 0.5, PingPong runs backwards from 1 so that 1.25 reads as
    /// 0.75, and ClampForever keeps the last value.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Loop, 2.5f, 0.5f)]
    [InlineData(WrapMode.PingPong, 1.25f, 0.75f)]
    [InlineData(WrapMode.ClampForever, 2.5f, 1f)]
    public void Post_wrap_modes(WrapMode mode, float t, float expected)
    {
        var c = AnimationCurve.Linear(0, 0, 1, 1);
        c.postWrapMode = mode;
        Assert.Equal(expected, c.Evaluate(t), 4);
    }

    [Fact]
    public void Added_keys_get_smooth_slopes_and_stay_sorted()
    {
        var c = new AnimationCurve();
        c.AddKey(1f, 10f);
        c.AddKey(0f, 0f);
        c.AddKey(2f, 0f);
        // A second key at a taken time is refused with -1, and the first value, 10, stays.
        Assert.Equal(-1, c.AddKey(1f, 3f));
        Assert.Equal(new[] { 0f, 1f, 2f }, c.keys.Select(k => k.time));
        Assert.Equal(0f, c[1].outTangent); // a peak is flat
        Assert.Equal(10f, c.Evaluate(1f));
    }
}
