using Varnok.Platform;

namespace Varnok.App;

/// <summary>
/// Holds headless frames to the wall clock, so that game time runs as fast as the clocks of the room
/// service and of other copies of the game. A run that falls behind (a slow frame) picks up from where it
/// is instead of racing to catch up.
/// </summary>
public sealed class RealTimePacer(double frameSeconds) : IDisposable
{
    readonly RealClock wall = new();
    // never set: waiting on it is how the loop lets the time until the next frame go by
    readonly ManualResetEventSlim idle = new(false);
    double due;

    public void WaitForNextFrame()
    {
        double now = wall.Now;
        if (now > due + 0.25) due = now;
        double wait = due - now;
        if (wait > 0.001) idle.Wait(TimeSpan.FromSeconds(wait));
        due += frameSeconds;
    }

    public void Dispose() => idle.Dispose();
}
