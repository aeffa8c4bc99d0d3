using System.Diagnostics;

namespace Varnok.Net;

/// <summary>
/// A monotonic clock in seconds for the room service: server time, the client's service-time sync, stream
/// and ping pacing, rate limits and empty-room expiry all read it. The real one runs on the system's
/// stopwatch; tests pass a <see cref="ManualNetClock"/> and move time themselves. Read from several threads.
/// </summary>
public interface INetClock
{
    double Now { get; }
}

/// <summary>Seconds since this clock was made, from the system's monotonic stopwatch.</summary>
public sealed class SystemNetClock : INetClock
{
#pragma warning disable RS0030 // the net layer's one real clock: everything else reads an INetClock
    readonly long start = Stopwatch.GetTimestamp();
    public double Now => (Stopwatch.GetTimestamp() - start) / (double)Stopwatch.Frequency;
#pragma warning restore RS0030
}

/// <summary>A clock that only moves when told to (thread-safe).</summary>
public sealed class ManualNetClock : INetClock
{
    long ticks; // 100 ns units, so readers on other threads never see a torn value

    public double Now => Interlocked.Read(ref ticks) / (double)TimeSpan.TicksPerSecond;

    public void Advance(double seconds)
    {
        if (!(seconds >= 0)) throw new ArgumentOutOfRangeException(nameof(seconds));
        Interlocked.Add(ref ticks, (long)Math.Round(seconds * TimeSpan.TicksPerSecond));
    }
}
