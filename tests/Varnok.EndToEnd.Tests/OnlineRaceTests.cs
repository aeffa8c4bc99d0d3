/*
 * Starts a room server and two headless copies of the game as child processes on the loopback
 * address, then judges the race by the preferences each copy saved. The server must report that it
 * is listening before the profiles are written and the copies start. Both copies play the same
 * script with different seeds, and the databases are read once both have exited.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Varnok.EndToEnd.Tests;

/// <summary>
/// Two copies of the game race each other over a room server of their own: each goes from a fresh
/// profile through the garage's ONLINE page, bets, and lets the autopilot drive to the finish. The
/// line is given once, so exactly one of them is paid.
/// </summary>
public sealed class OnlineRaceTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("varnok-online-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    static int FreeUdpPort()
    {
        // Binding to port 0 lets the system pick a free port; the probe is closed on return so
        // that the server can bind that number.
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    static long? Pref(string db, string key) => SavedPrefs.Int(db, key);

    /// <summary>
    /// Reading both streams keeps the server from blocking on a full pipe. The two callbacks can
    /// run on different threads, hence the lock, and null data marks the end of a stream.
    /// </summary>
    static void Capture(Process p, StringBuilder into)
    {
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (into) into.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (into) into.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
    }

    [Fact]
    public void Two_copies_race_from_the_garage_and_exactly_one_is_paid()
    {
        int port = FreeUdpPort();
        var serverLog = new StringBuilder();
        using var server = VarnokDrive.Start("server", "--bind", "127.0.0.1", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Capture(server, serverLog);
        try
        {
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!serverLog.ToString().Contains("listening", StringComparison.Ordinal))
            {
                Assert.False(server.HasExited, "the room server stopped: " + serverLog);
                Assert.True(DateTime.UtcNow < deadline, "the room server did not start: " + serverLog);
                // Serves as the pause between polls, and ends early if the server dies, so the
                // next pass reports its log.
                server.WaitForExit(100);
            }
            var script = Path.Combine(AppContext.BaseDirectory, "OnlineRace.txt");
            var profiles = new[] { "a", "b" }.Select(n => Path.Combine(root, n)).ToArray();
            foreach (var p in profiles)
            {
                Directory.CreateDirectory(p);
                File.WriteAllText(Path.Combine(p, "online.json"), $"{{ \"Address\": \"127.0.0.1\", \"Port\": {port} }}");
            }
            // Run blocks until its child exits, so each copy needs its own task for the two to
            // meet in a race. The 420 seconds bound silence, not the length of the race.
            var runs = profiles.Select((p, i) => Task.Run(() => VarnokDrive.Run(TimeSpan.FromSeconds(420), "--headless", "--realtime",
                "--profile", p, "--script", script, "--seed", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)))).ToArray();
            var results = Task.WhenAll(runs).GetAwaiter().GetResult();
            for (int i = 0; i < 2; i++) Assert.True(results[i].exitCode == 0, $"copy {i}: {results[i].stderr}\n{results[i].stdout}");
            // Either copy may win, so the amounts are sorted: the loser holds 74500 and the winner
            // 77000. A missing value sorts first as null and fails the comparison.
            var money = profiles.Select(p => Pref(Path.Combine(p, "prefs.db"), "money")).OrderBy(m => m).ToArray();
            Assert.Equal(new long?[] { 75000 - 500, 75000 - 500 + 2500 }, money);
            foreach (var p in profiles) Assert.Equal(0, Pref(Path.Combine(p, "prefs.db"), "online_bet_held") ?? 0);
        }
        finally
        {
            // Also reached when an assertion fails, so the server does not outlive the test.
            if (!server.HasExited) { server.Kill(entireProcessTree: true); server.WaitForExit(); }
        }
    }
}
