/*
 * Covers TimerUtil's text format, date differences, pause switch and instance timer. The timer
 * follows Time.time, so the tests advance it by stepping the host and freeze it through
 * Time.timeScale.
 */
using Varnok.Platform;

namespace Varnok.Game.Tests.Services;

public class TimerUtilTests : Garage.ProfileTest
{
    /// <summary>
    /// Hours appear from 3600 seconds on, without padding: 3725 is 1 hour, 2 minutes and 5 seconds.
    /// Fractions are dropped, and negative or NaN input gives zero.
    /// </summary>
    [Theory]
    [InlineData(75f, "01:15")]
    [InlineData(3725f, "1:02:05")]
    [InlineData(59.9f, "00:59")]
    [InlineData(3600f, "1:00:00")]
    [InlineData(3599f, "59:59")]
    [InlineData(0f, "00:00")]
    [InlineData(9.5f, "00:09")]
    [InlineData(36000f, "10:00:00")]
    [InlineData(-5f, "00:00")]
    [InlineData(float.NaN, "00:00")]
    public void TimeToString(float seconds, string text) => Assert.Equal(text, TimerUtil.timeToString(seconds));

    [Fact]
    public void DifferencesDropFractionsOfASecond()
    {
        var from = new DateTime(2026, 12, 1, 10, 0, 0);
        Assert.Equal(86400f + 3600f + 120f + 5f, TimerUtil.getDifference(from, from.AddDays(1).AddHours(1).AddMinutes(2).AddSeconds(5.9)));
        // Truncation goes towards zero: -65.5 becomes -65, not -66.
        Assert.Equal(-65f, TimerUtil.getDifference(from, from.AddSeconds(-65.5)));
        WallClock.source = () => from.ToUniversalTime();
        try { Assert.Equal(90f, TimerUtil.getDifferenceFromNow(from.AddSeconds(90))); }
        finally { WallClock.UseSystem(); }
    }

    [Fact]
    public void PauseAndReleaseSetTheTimeScale()
    {
        Time.timeScale = 0.2f;
        Assert.False(TimerUtil.paused);
        TimerUtil.pause();
        Assert.Equal(0f, Time.timeScale);
        Assert.True(TimerUtil.paused);
        TimerUtil.release();
        // Release sets full speed and does not bring back the earlier 0.2.
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void TheInstanceTimerRunsOnGameTime()
    {
        var t = new TimerUtil();
        Assert.True(t.startTimer(1f));
        // A running timer refuses a new start and keeps its first length.
        Assert.False(t.startTimer(5f));
        host.StepSeconds(0.5);
        Assert.False(t.isTimeFinished());
        Time.timeScale = 0f;
        host.StepSeconds(2);
        Assert.False(t.isTimeFinished());
        Time.timeScale = 1f;
        // Running time is now 0.5 + 0.6 = 1.1 seconds; the two frozen seconds did not count.
        host.StepSeconds(0.6);
        Assert.True(t.isTimeFinished());
        Assert.Equal(0f, t.timerStopTime);
        Assert.True(t.startTimer(2f, 3f));
        float length = t.timerStopTime - Time.time;
        Assert.InRange(length, 2f, 3f);
        t.reset();
        Assert.Equal(0f, t.timerStopTime);
    }
}
