using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Varnok.EndToEnd.Tests;

/// <summary>
/// How much slower than its own pace this machine runs right now: the wall time a busy loop takes over
/// the processor time it was given (1 on an idle machine, 3 when three runnable threads share each core).
/// Deadlines that have to be in wall time (a child process, the network) are stretched by it, and a failure
/// says how busy the machine was.
/// </summary>
public static partial class Slowness
{
    static readonly Lazy<double> atStart = new(Measure);

    /// <summary>Measured once, the first time a test asks.</summary>
    public static double factor => atStart.Value;

    public static TimeSpan Scale(TimeSpan deadline) => deadline * factor;

    /// <summary>The median of a few short samples, clamped to [1, 20].</summary>
    public static double Measure()
    {
        var samples = new double[5];
        for (int i = 0; i < samples.Length; i++) samples[i] = Sample(TimeSpan.FromMilliseconds(50));
        Array.Sort(samples);
        return Math.Clamp(samples[samples.Length / 2], 1.0, 20.0);
    }

    static double Sample(TimeSpan length)
    {
        if (!OperatingSystem.IsLinux()) return 1.0;
        double cpu0 = ThreadCpuSeconds();
        var wall = Stopwatch.StartNew();
        ulong x = 88172645463325252UL;
        while (wall.Elapsed < length)
            for (int i = 0; i < 10_000; i++) { x ^= x << 13; x ^= x >> 7; x ^= x << 17; }
        GC.KeepAlive(x);
        double cpu = ThreadCpuSeconds() - cpu0;
        return cpu > 0 ? wall.Elapsed.TotalSeconds / cpu : 20.0;
    }

    /// <summary>A line for failure messages: the factor at the start of the run and now.</summary>
    public static string Describe() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"machine slowness {factor:0.0}x at the start of the tests, {Measure():0.0}x now");

    [StructLayout(LayoutKind.Sequential)]
    struct Timespec { public long seconds, nanoseconds; }

    const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out Timespec time);

    static double ThreadCpuSeconds() => ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.seconds + t.nanoseconds * 1e-9 : 0;
}
