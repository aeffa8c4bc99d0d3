using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Varnok.Net;

namespace Varnok.Bench.Net;

/// <summary>
/// Arena rooms full of <c>varnok-drive bot</c> clients (each the whole game in its own process) against
/// the room server in its own process (per-address limits lifted: all the clients share one address), for a while: a bot that leaves (its match over, or its time up) is
/// replaced at once, so the rooms stay full. Every 10 s: rooms and players on the server, the server's
/// resident memory, and the relay latency of a probe room of two streaming clients beside the arenas.
/// At the end: matches finished, clients' exceptions and failed exits, memory first/last/max, relay p99.
/// dotnet Varnok.Bench.dll arena-soak [--rooms 10] [--per-room 6] [--minutes 10] [--match-seconds 240]
/// </summary>
public static partial class ArenaSoak
{
    /// <summary>Seconds between two client starts.</summary>
    const double StartGap = 1.5;

    public static int Run(string[] args)
    {
        int rooms = 10, perRoom = 6, matchSeconds = 240;
        double minutes = 10;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--rooms": rooms = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--per-room": perRoom = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--minutes": minutes = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--match-seconds": matchSeconds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--server-only": return ServeOnly(int.Parse(args[++i], CultureInfo.InvariantCulture));
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        string game = FindGame();
        int port;
        using (var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0))) port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        // the server runs in a process of its own: this bench again, in its server-only mode
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") psi.ArgumentList.Add(typeof(ArenaSoak).Assembly.Location);
        foreach (var a in new[] { "arena-soak", "--server-only", port.ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
        using var server = Process.Start(psi)!;
        var status = new List<string>();
        server.OutputDataReceived += (_, e) => { if (e.Data != null && e.Data.Contains("status ", StringComparison.Ordinal)) lock (status) status.Add(e.Data); };
        server.BeginOutputReadLine();
        var soak = new Soak(game, port, matchSeconds);
        // a stopped soak takes its sixty clients and its server with it
        using var stopped = new ManualResetEventSlim(false);
        void Stop(PosixSignalContext c) { c.Cancel = true; stopped.Set(); }
        using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        try
        {
            NetLoad.Wait(2);
            using var probe = new HeadlessClientGroup(new HeadlessClientOptions
            {
                Settings = new NetSettings { Address = "127.0.0.1", Port = port }, Clients = 2, RoomSize = 2,
                PayloadBytes = 200, StreamRate = 15, Threads = 1,
            });
            probe.Start();
            if (!probe.WaitReady(TimeSpan.FromSeconds(30))) Console.Error.WriteLine("the probe clients did not get ready");
            int clients = rooms * perRoom;
            Console.WriteLine($"{rooms} arena rooms of {perRoom} bot clients ({clients} processes, each match bounded to {matchSeconds} s), {minutes:0.#} min, server pid {server.Id}, {Environment.ProcessorCount} cores");
            Console.WriteLine(" time s  rooms  players  probe p50  probe p99  server MB  finished  matches  failed");
            var sw = Stopwatch.StartNew();
            // one at a time and slowly (a game client's start is a few seconds of a core), so each room fills before the next is made
            for (int i = 0; i < clients && !stopped.IsSet; i++) { soak.StartOne(); NetLoad.Wait(StartGap); }
            var all = new List<double>();
            double firstMb = double.NaN, lastMb = 0, maxMb = 0;
            probe.ResetSamples();
            double nextRow = 10;
            while (sw.Elapsed.TotalMinutes < minutes && !stopped.IsSet)
            {
                NetLoad.Wait(StartGap);
                // a bot that left makes room for a new one (one per gap, so failures cannot snowball)
                soak.Refill(1);
                if (sw.Elapsed.TotalSeconds < nextRow) continue;
                nextRow = sw.Elapsed.TotalSeconds + 10;
                var (lat, _, _, _) = probe.Collect();
                probe.ResetSamples();
                Array.Sort(lat);
                all.AddRange(lat);
                double mb = ResidentMb(server.Id);
                if (double.IsNaN(firstMb)) firstMb = mb;
                maxMb = Math.Max(maxMb, mb); lastMb = mb;
                var (r, p) = RoomsAndPlayers(status);
                Console.WriteLine($"{sw.Elapsed.TotalSeconds,7:0} {r,6} {p,8} {Stats.Percentile(lat, 50),10:0.00} {Stats.Percentile(lat, 99),10:0.00} {mb,10:0.0} {soak.finished,9} {soak.matches,8} {soak.failed,7}");
            }
            soak.StopAll();
            var sorted = all.ToArray();
            Array.Sort(sorted);
            string last;
            lock (status) last = status.Count > 0 ? status[^1] : "";
            Console.WriteLine("server: " + last[(last.IndexOf("status ", StringComparison.Ordinal) + 7)..]);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"RESULT rooms={rooms} per_room={perRoom} minutes={minutes:0.#} clients_finished={soak.finished} matches_finished={soak.matches} unfinished={soak.unfinished} client_exceptions={soak.exceptions} failed_exits={soak.failed} relay_p50_ms={Stats.Percentile(sorted, 50):0.00} relay_p99_ms={Stats.Percentile(sorted, 99):0.00} relay_max_ms={(sorted.Length > 0 ? sorted[^1] : double.NaN):0.0} server_mb_first={firstMb:0.0} server_mb_last={lastMb:0.0} server_mb_max={maxMb:0.0}"));
            return soak.failed == 0 && soak.exceptions == 0 ? 0 : 1;
        }
        finally
        {
            soak.StopAll();
            if (!server.HasExited) { server.Kill(); server.WaitForExit(5000); }
        }
    }

    /// <summary>
    /// The room server with its usual limits, except those per IP address: every bot here comes from
    /// 127.0.0.1, which the server would otherwise (rightly) take for one household with sixty connections.
    /// </summary>
    static int ServeOnly(int port) => RoomServerHost.Run(new RoomServerOptions
    {
        BindAddress = "127.0.0.1", Port = port,
        MaxConnectionsPerAddress = 10_000, MaxRoomsPerAddress = 10_000, MaxRelayBytesPerSecondPerAddress = 256 * 1024 * 1024,
    });

    /// <summary>The bot processes: started, replaced when they leave, and their summary lines counted.</summary>
    sealed class Soak(string game, int port, int matchSeconds)
    {
        readonly List<Process> running = new();
        readonly HashSet<string> wonRooms = new();
        readonly object sync = new();
        int index;
        public int finished, unfinished, exceptions, failed;
        public int matches { get { lock (sync) return wonRooms.Count; } }

        public void StartOne()
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            int n = Interlocked.Increment(ref index);
            foreach (var a in new[] { game, "bot", "--mode", "Arena", "--count", "1", "--server", $"127.0.0.1:{port}", "--seconds", matchSeconds.ToString(CultureInfo.InvariantCulture), "--index", n.ToString(CultureInfo.InvariantCulture), "--seed", n.ToString(CultureInfo.InvariantCulture) })
                psi.ArgumentList.Add(a);
            var p = new Process { StartInfo = psi, EnableRaisingEvents = true };
            p.OutputDataReceived += (_, e) => { if (e.Data != null) Summary(e.Data); };
            // the game's own log lines are not the soak's business
            p.ErrorDataReceived += (_, _) => { };
            p.Exited += (_, _) => { if (!stopping && p.ExitCode != 0) { Interlocked.Increment(ref failed); Console.Error.WriteLine($"a bot exited {p.ExitCode}"); } };
            p.Start();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            lock (sync) running.Add(p);
        }

        void Summary(string line)
        {
            var m = SummaryLine().Match(line);
            if (!m.Success) return;
            Interlocked.Add(ref exceptions, int.Parse(m.Groups["exceptions"].Value, CultureInfo.InvariantCulture));
            string result = m.Groups["result"].Value;
            if (result is "win" or "loss") Interlocked.Increment(ref finished); else Interlocked.Increment(ref unfinished);
            // a match ends with one winner, or with a loss for the last one standing when the others left
            if (result == "win") lock (sync) wonRooms.Add(m.Groups["room"].Value);
        }

        int owed;

        /// <summary>Replaces clients that left, at most <paramref name="most"/> now (the rest later).</summary>
        public void Refill(int most)
        {
            lock (sync) owed += running.RemoveAll(p => { if (!p.HasExited) return false; p.WaitForExit(); p.Dispose(); return true; });
            for (int i = 0; i < most && owed > 0; i++) { owed--; StartOne(); }
        }

        volatile bool stopping;

        /// <summary>Asks every client to leave (as Ctrl+C would), then ends those that do not within 15 s; their exits are not failures.</summary>
        public void StopAll()
        {
            stopping = true;
            List<Process> all;
            lock (sync) { all = running.ToList(); running.Clear(); }
            foreach (var p in all) { try { if (!p.HasExited) Terminate(p.Id, SIGTERM); } catch (InvalidOperationException) { } }
            var sw = Stopwatch.StartNew();
            foreach (var p in all)
            {
                try
                {
                    if (!p.WaitForExit(TimeSpan.FromSeconds(Math.Max(0, 15 - sw.Elapsed.TotalSeconds)))) p.Kill(entireProcessTree: true);
                    p.WaitForExit(5000);
                }
                catch (InvalidOperationException) { }
                p.Dispose();
            }
        }
    }

    const int SIGTERM = 15;

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Terminate(int pid, int signal);

    [GeneratedRegex(@"bot \d+: room (?<room>\S+), kills \d+, deaths \d+, result (?<result>\w+), money [+-]\d+, exceptions (?<exceptions>\d+)")]
    private static partial Regex SummaryLine();

    static (int rooms, int players) RoomsAndPlayers(List<string> status)
    {
        string last;
        lock (status) last = status.Count > 0 ? status[^1] : "";
        var m = Regex.Match(last, @"rooms=(\d+) players=(\d+)");
        return m.Success ? (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)) : (0, 0);
    }

    static double ResidentMb(int pid) => AbuseSoak.ResidentMb(pid);

    static string FindGame()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "src", "Varnok.App", "bin", "Release", "net10.0", "varnok-drive.dll");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("build src/Varnok.App in Release first");
    }
}
