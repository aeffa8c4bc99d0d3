using Varnok.Contracts;
using Varnok.Platform;
using Varnok.Platform.Host;

namespace Varnok.Game.Tests.Contracts;

/// <summary>The reward formula and the contract checks, without a scene.</summary>
public sealed class ContractRewardTests
{
    [Theory]
    // reward, best time, duration, seconds left, paid
    [InlineData(20, 100, 200, 150, 20)]      // well within the best time
    [InlineData(20, 100, 200, 100, 20)]      // exactly at it: still the whole reward
    [InlineData(20, 100, 200, 50, 13)]       // late: 2000 / 150
    [InlineData(20, 100, 200, 0, 10)]        // at the limit
    [InlineData(1_000_000, 5_000, 10_000, 0, 500_000)]   // the product passes 2^31
    [InlineData(2_000_000_000, 3_600, 7_200, 1, 1_000_138_908)] // a 32-bit product wraps negative; single precision loses digits
    public void The_reward_shrinks_with_the_time_taken_past_the_best(int reward, int best, int duration, int left, int paid) =>
        Assert.Equal(paid, Contract.rewardFor(reward, best, duration, left));

    [Theory]
    [InlineData(10, 20, 100, 200, true, "")]
    [InlineData(10, 20, 0, 200, true, "best time")]
    [InlineData(10, 20, 100, 99, true, "duration")]
    [InlineData(-1, 20, 100, 200, true, "cost")]
    [InlineData(10, -5, 100, 200, true, "reward")]
    [InlineData(10, 20, 100, 200, false, "destination")]
    public void A_contract_is_checked_when_built(int cost, int reward, int best, int duration, bool elsewhere, string fault)
    {
        using var host = new HeadlessHost();
        var own = new GameObject("Own").AddComponent<ContractPositionScript>();
        var other = new GameObject("Other").AddComponent<ContractPositionScript>();
        var c = new Contract { cost = cost, reward = reward, bestTime = best, duration = duration, destination = elsewhere ? other : own };
        var problems = c.problems(own);
        if (fault == "") Assert.Empty(problems);
        else Assert.Contains(problems, p => p.Contains(fault));
    }

    [Theory]
    [InlineData(100, "01:40")]
    [InlineData(200, "03:20")]
    [InlineData(5, "00:05")]
    [InlineData(4000, "66:40")]
    public void Line_times_are_minutes_and_seconds(int seconds, string text) => Assert.Equal(text, ContractItemUIScript.formattedTime(seconds));

    [Theory]
    [InlineData(100.0, "01:40:<size=35>00</size>")]
    [InlineData(3725.5, "62:05:<size=35>50</size>")]   // the hour is not lost
    [InlineData(-40.0, "00:00:<size=35>00</size>")]    // never negative
    [InlineData(0.07, "00:00:<size=35>07</size>")]
    public void The_countdown_shows_total_minutes_and_clamps_at_zero(double left, string text) => Assert.Equal(text, ContractsViewUIScript.countdownText(left));

    [Fact]
    public void The_arrow_turns_the_same_way_at_any_frame_rate()
    {
        // half the way per 60th of a second: two frames at 120 fps turn as far as one at 60
        float at60 = Varnok.WaypointerScript.blend(1 / 60f);
        float at120 = 1 - (1 - Varnok.WaypointerScript.blend(1 / 120f)) * (1 - Varnok.WaypointerScript.blend(1 / 120f));
        Assert.Equal(0.5f, at60, 4);
        Assert.Equal(at60, at120, 4);
        Assert.Equal(0f, Varnok.WaypointerScript.blend(0));
    }
}
