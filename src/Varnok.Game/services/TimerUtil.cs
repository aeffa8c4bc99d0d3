using System.Globalization;

/// <summary>
/// Stops and releases game time around advertisements, and small time helpers: a one-shot instance timer
/// on game time, a clock text and differences between dates.
/// </summary>
public class TimerUtil
{
    /// <summary>Game time at which the instance timer expires; 0 while idle.</summary>
    public float timerStopTime;

    public static void pause()
    {
        if (Time.timeScale != 0f) Time.timeScale = 0f;
    }

    public static void release()
    {
        if (Time.timeScale != 1f) Time.timeScale = 1f;
    }

    public static bool paused => !(Time.timeScale > 0f);

    /// <summary>Starts the timer unless one is running.</summary>
    public bool startTimer(float seconds)
    {
        if (timerStopTime != 0f) return false;
        timerStopTime = Time.time + seconds;
        return true;
    }

    /// <summary>The same with a length drawn uniformly between <paramref name="min"/> and <paramref name="max"/>.</summary>
    public bool startTimer(float min, float max) => startTimer(GameRandom.Range(min, max));

    /// <summary>True once game time has passed the stop time, which then goes back to idle.</summary>
    public bool isTimeFinished()
    {
        if (Time.time > timerStopTime)
        {
            timerStopTime = 0f;
            return true;
        }
        return false;
    }

    public void reset() => timerStopTime = 0f;

    /// <summary>"mm:ss", or "h:mm:ss" from an hour on. A negative or unreadable time shows as 00:00.</summary>
    public static string timeToString(float seconds)
    {
        if (!(seconds > 0f)) seconds = 0f;
        int m = (int)MathF.Floor(seconds / 60f);
        int s = (int)MathF.Floor(seconds % 60f);
        string hours = "";
        if (m > 59)
        {
            int h = (int)MathF.Floor(seconds / 3600f);
            hours = h.ToString(CultureInfo.InvariantCulture) + ":";
            m = (int)MathF.Floor((seconds - 3600f * h) / 60f);
        }
        return hours + Pad(m) + ":" + Pad(s);
    }

    static string Pad(int v) => (v < 10 ? "0" : "") + v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Whole seconds from <paramref name="from"/> to <paramref name="to"/> (fractions of a second dropped).</summary>
    public static float getDifference(DateTime from, DateTime to)
    {
        var span = to - from;
        return span.Days * 86400f + span.Hours * 3600f + span.Minutes * 60f + span.Seconds;
    }

    /// <summary>Whole seconds from now (local time) until <paramref name="date"/>.</summary>
    public static float getDifferenceFromNow(DateTime date) => getDifference(WallClock.Now, date);
}
