using System.Diagnostics;

namespace Varnok.App;

/// <summary>
/// Holds headless frames to the wall clock, so that game time runs as fast as the clocks of the room
/// service and of other copies of the game. A run that falls behind (a slow frame) picks up from where it
/// is instead of racing to catch up.
/// </summary>
public sealed class RealTimePacer(double frameSeconds)
{
    readonly Stopwatch watch = Stopwatch.StartNew();
    double due;

    public void WaitForNextFrame()
    {
        double now = watch.Elapsed.TotalSeconds;
        if (now > due + 0.25) due = now;
        double wait = due - now;
        if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
        due += frameSeconds;
    }
}
