/*
 * Checks the easing curves by sampling Easing.Evaluate over progress from 0 to 1. One test runs
 * over all values of Ease for the ends and for jumps; the others pin midpoints, overshoot and the
 * bounce of chosen curves.
 */
using Varnok.Platform;

namespace Varnok.Platform.Tests;

public class EasingTests
{
    /// <summary>
    /// Built from the enum, so a new Ease is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var d = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) d.Add(e);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_ends_at_1_and_is_continuous_there(Ease e)
    {
        Assert.Equal(0f, Easing.Evaluate(e, 0f));
        Assert.Equal(1f, Easing.Evaluate(e, 1f));
        Assert.Equal(0f, Easing.Evaluate(e, 1e-4f), 1);
        Assert.Equal(1f, Easing.Evaluate(e, 1f - 1e-4f), 1);
        // no jumps inside: neighbouring samples stay close
        float prev = 0f;
        for (int i = 1; i <= 1000; i++)
        {
            float v = Easing.Evaluate(e, i / 1000f);
            // Samples are 0.001 apart, so the limit of 0.06 allows a slope of about 60: room for
            // steep elastic curves, while a real jump fails.
            Assert.True(MathF.Abs(v - prev) < 0.06f, $"{e} jumps at {i / 1000f}: {prev} -> {v}");
            prev = v;
        }
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    public void Known_midpoints(Ease e, float atHalf) => Assert.Equal(atHalf, Easing.Evaluate(e, 0.5f), 5);

    [Theory]
    [InlineData(Ease.OutBack, true)]
    [InlineData(Ease.OutElastic, true)]
    [InlineData(Ease.InBack, false)]
    public void Back_and_elastic_eases_overshoot(Ease e, bool above)
    {
        var samples = Enumerable.Range(1, 999).Select(i => Easing.Evaluate(e, i / 1000f)).ToArray();
        if (above) Assert.True(samples.Max() > 1.05f);
        else Assert.True(samples.Min() < -0.05f);
    }

    [Fact]
    public void Out_bounce_touches_1_between_its_bounces()
    {
        // 1 / 2.75 is about 0.364, where the curve first reaches 1; 0.5 lies inside the bounce
        // after it.
        Assert.Equal(1f, Easing.Evaluate(Ease.OutBounce, 1f / 2.75f), 4);
        Assert.True(Easing.Evaluate(Ease.OutBounce, 0.5f) < 1f);
    }
}
