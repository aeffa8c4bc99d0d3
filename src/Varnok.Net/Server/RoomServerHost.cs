/*
 * Runs a RoomServer until the process is told to stop. Run completes the options, starts the
 * server, then blocks its caller in a wait loop. Signal handlers only set events; the loop prints
 * and, once stop is set, shuts the server down.
 */
using System.Runtime.InteropServices;

namespace Varnok.Net;

/// <summary>Runs a room server in the foreground: event log, a status line every 10 s and on SIGUSR1, stop on Ctrl+C or SIGTERM.</summary>
public static class RoomServerHost
{
    const int SIGUSR1 = 10;

    public static int Run(RoomServerOptions options, TextWriter? output = null)
    {
        var o = output ?? Console.Out;
        var outLock = new object();
        // Stored back before the server is built, so log stamps and server.Now read one clock.
        var clock = options.Clock ??= new SystemNetClock();
        void Write(string line) { lock (outLock) o.WriteLine($"[{TimeStamp(clock.Now)}] {line}"); }
        options.Log ??= Write;

        var server = new RoomServer(options);
        try { server.Start(); }
        catch (System.Net.Sockets.SocketException e)
        {
            Console.Error.WriteLine($"cannot listen on {options.BindAddress}:{options.Port}: {e.Message}");
            return 1;
        }

        using var stop = new ManualResetEventSlim(false);
        using var status = new AutoResetEvent(false);
        // Cancel suppresses the default termination, so the loop can reach Stop.
        using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.Set(); });
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Set(); });
        using var onUsr1 = OperatingSystem.IsWindows() ? null : PosixSignalRegistration.Create((PosixSignal)SIGUSR1, c => { c.Cancel = true; status.Set(); });
        Write($"room server on port {server.Port}; status every 10 s{(OperatingSystem.IsWindows() ? "" : " and on SIGUSR1")}");
        var next = server.Now + 10;
        while (!stop.IsSet)
        {
            // Clamped because a late beat gives a negative wait, and -1 would mean forever.
            int waitMs = (int)Math.Max(0, (next - server.Now) * 1000);
            bool asked = WaitHandle.WaitAny([status, stop.WaitHandle], waitMs) == 0;
            if (stop.IsSet) break;
            // Only a timed-out wait moves the beat: asked at 14 s with next at 20, the following
            // wait is 6 s.
            if (!asked) next += 10;
            Write("status " + server.StatusLine());
        }
        Write("stopping: " + server.StatusLine());
        server.Stop();
        return 0;
    }

    /// <summary>Server time, for log lines (the server keeps no calendar time).</summary>
    static string TimeStamp(double seconds) => TimeSpan.FromSeconds(seconds).ToString(@"hh\:mm\:ss\.fff");
}
