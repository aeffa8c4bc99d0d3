/*
 * Measures how many rooms a server can relay for before latency or losses grow too large, and
 * prints a table with one line per measurement. Run goes through the room counts and hands each to
 * RunRooms, with the server in this process, or to RunRoomsExternal, with the server in its own
 * process and the clients here or in child processes. Both follow the same order: start, wait for
 * ready, warm up, reset the samples, measure, collect. Server counters are read before and after
 * the measured time and only their difference is used. EchoFloor supplies the comparison lines.
 */
using System.Diagnostics;
using Varnok.Net;

namespace Varnok.Bench.Net;

/// <summary>
/// Rooms of 6 headless players, each streaming one 200-byte object update 15 times a second through one
/// room server; relay latency (sender's write to a receiver's read) per room count, against a bare
/// LiteNetLib relay with the same fan-out (the floor).
/// dotnet run -c Release --project bench/Varnok.Bench -- net-load [--rooms 10,50,100] [--seconds 10] [--floor-only|--no-floor]
///   [--external] [--procs K [--threads T]] [--sockets N] [--server-dll PATH] [--server-args "..."] [--repeat R]
/// --procs runs the server (and the floor's relay) in a process of its own and the clients in K more; the
/// server's status line gives what it allocated per message it took in.
/// </summary>
public static class NetLoad
{
    public static int Run(string[] args)
    {
        int[] roomCounts = [10, 25, 50, 100, 150, 200, 300];
        double seconds = 10, warmup = 3;
        bool floorOnly = false, noFloor = false, external = false;
        int threads = 6, repeat = 1, procs = 0, sockets = RoomServerOptions.DefaultShards;
        string? serverDll = null, serverArgs = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--rooms": roomCounts = args[++i].Split(',').Select(int.Parse).ToArray(); break;
                case "--seconds": seconds = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--threads": threads = int.Parse(args[++i]); break;
                case "--floor-only": floorOnly = true; break;
                case "--no-floor": noFloor = true; break;
                case "--external": external = true; break;
                case "--repeat": repeat = int.Parse(args[++i]); break;
                // Client processes cannot go with a server inside this process, so this option
                // also turns external on, as does --server-dll.
                case "--procs": procs = int.Parse(args[++i]); external = true; break;
                case "--sockets": sockets = int.Parse(args[++i]); break;
                case "--server-dll": serverDll = args[++i]; external = true; break;
                case "--server-args": serverArgs = args[++i]; break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        // The thread count applies to each process, so the default of 6 drops to 2 when there are
        // several: 4 processes then run 8 client threads.
        if (procs > 0 && threads == 6) threads = 2;
        Console.WriteLine($"rooms of 6, one 200-byte update per player 15/s, {seconds:0} s measured after {warmup:0} s warm-up, {Environment.ProcessorCount} cores, load average {LoadAverage()}");
        Console.WriteLine($"server {(external ? "in its own process" : "in this process")} ({serverDll ?? "this build"}), {sockets} socket(s); clients {(procs > 0 ? $"in {procs} processes of {threads} threads" : $"in this process, {threads} threads")}");
        Console.WriteLine("kind   rooms players   p50 ms   p99 ms   max ms   received   expected  missing  srv-drops  B/msg-in  srv-cpu%  per-pkt");
        int capacity = 0;
        // Number of good runs per room count, out of repeat.
        var passes = new Dictionary<int, int>();
        foreach (int rooms in roomCounts)
        {
            for (int k = 0; k < repeat; k++)
            {
                if (!floorOnly)
                {
                    var r = external ? RunRoomsExternal(rooms, seconds, warmup, threads, procs, sockets, serverDll, serverArgs) : RunRooms(rooms, seconds, warmup, threads);
                    Print("rooms", rooms, r);
                    // A run is good only if every part holds. For 100 rooms over 10 s, 600 players
                    // send 90,000 updates, each due at 5 receivers: 450,000 expected, of which at
                    // least 449,550 must arrive. A run without samples has a NaN p99 and fails,
                    // and so does one whose drops could not be read, since Delta then gives -1.
                    if (r.p99 < 10 && r.missing == 0 && r.serverDrops == 0 && r.received >= r.expected * 0.999) passes[rooms] = passes.GetValueOrDefault(rooms) + 1;
                }
                if (!noFloor) Print("floor", rooms, procs > 0 ? EchoFloor.RunProcs(rooms, seconds, warmup, threads, procs, sockets) : EchoFloor.Run(rooms, seconds, warmup, threads, sockets));
            }
            // More than half of the runs must be good: 2 of 3, but also 2 of 2. Later room counts
            // overwrite earlier ones, so the list must ascend, as the default does, for this to be
            // the largest.
            if (!floorOnly && passes.GetValueOrDefault(rooms) * 2 > repeat) capacity = rooms;
        }
        if (!floorOnly) Console.WriteLine($"largest room count that held p99 < 10 ms with nothing missing in most of {repeat} run(s): {capacity}");
        return 0;
    }

    /// <summary>
    /// NaN in the last three fields means not measured, and Print shows it as "-". serverCpu is a
    /// share of one core, so 1.5 prints as 150 and values above 100 are normal.
    /// </summary>
    internal record struct Result(double p50, double p99, double max, long received, long expected, long missing, long serverDrops, double allocPerMessage = double.NaN, double serverCpu = double.NaN, double relaysPerPacket = double.NaN)
    {
        public static Result Of(Histogram h, long received, long expected, long missing, long serverDrops, double allocPerMessage = double.NaN, double serverCpu = double.NaN, double relaysPerPacket = double.NaN) =>
            new(h.Percentile(50), h.Percentile(99), h.Count > 0 ? h.Max : double.NaN, received, expected, missing, serverDrops, allocPerMessage, serverCpu, relaysPerPacket);
    }

    /// <summary>CPU time of a process (all its threads), to compare what the server and the floor's relay spend.</summary>
    internal static double CpuSeconds(Process p)
    {
        // Drops the values that the Process object has cached, so that two readings around a
        // measurement really differ.
        p.Refresh();
        return p.TotalProcessorTime.TotalSeconds;
    }

    /// <summary>
    /// The column widths match the header line printed by Run; change both together.
    /// </summary>
    static void Print(string kind, int rooms, Result r) =>
        Console.WriteLine($"{kind,-6} {rooms,5} {rooms * 6,7} {r.p50,8:0.000} {r.p99,8:0.000} {r.max,8:0.0} {r.received,10} {r.expected,10} {r.missing,8} {r.serverDrops,10} {(double.IsNaN(r.allocPerMessage) ? "-" : r.allocPerMessage.ToString("0.0")),9} {(double.IsNaN(r.serverCpu) ? "-" : (r.serverCpu * 100).ToString("0")),8} {(double.IsNaN(r.relaysPerPacket) ? "-" : r.relaysPerPacket.ToString("0.00")),8}");

    static string LoadAverage()
    {
        // On a system without /proc the read fails with an IOException, and the heading shows
        // "unknown".
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    static Result RunRooms(int rooms, double seconds, double warmup, int threads)
    {
        // Port 0 lets the system choose a free port, so server.Port is read only after Start. The
        // limits leave some room above the load, so that they are not what is measured.
        var server = new RoomServer(new RoomServerOptions { BindAddress = "127.0.0.1", Port = 0, MaxRooms = rooms + 10, MaxConnections = rooms * 6 + 10 });
        server.Start();
        try
        {
            // Disposed when the try block ends, so the clients are gone before the finally block
            // stops the server.
            using var group = new HeadlessClientGroup(new HeadlessClientOptions
            {
                Settings = new NetSettings { Address = "127.0.0.1", Port = server.Port }, Clients = rooms * 6, RoomSize = 6,
                PayloadBytes = 200, StreamRate = 15, Threads = threads, SpreadLoopbackAddresses = true,
            });
            group.Start();
            if (!group.WaitReady(TimeSpan.FromSeconds(30))) Console.Error.WriteLine($"only {group.ReadyCount} of {rooms * 6} clients got ready");
            Wait(warmup);
            group.ResetSamples();
            // Taken after the warm-up, because the counter runs from the server's start and would
            // otherwise include drops made while clients were joining.
            long dropsBefore = server.Snapshot().Drops;
            Wait(seconds);
            var (lat, received, missing, sent) = group.Collect();
            long drops = server.Snapshot().Drops - dropsBefore;
            var h = new Histogram();
            h.AddAll(lat);
            // Each update goes to the 5 other players in its room, so 5 receipts are expected per
            // update sent.
            return Result.Of(h, received, sent * 5, missing, drops);
        }
        finally { server.Stop(); }
    }

    /// <summary>The same load against the dedicated server executable, so that the clients' work does not share its process.</summary>
    static Result RunRoomsExternal(int rooms, double seconds, double warmup, int threads, int procs, int sockets, string? serverDll, string? serverArgs)
    {
        string dll = serverDll ?? FindServer();
        int port;
        // Binding to port 0 finds a free UDP port to pass on the command line. The using closes
        // the probe at once, since the server has to bind the same port.
        using (var probe = new System.Net.Sockets.UdpClient(0)) port = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        // Given server arguments replace this whole string, so the connection limit and the socket
        // count are then up to the caller.
        string extra = serverArgs ?? $"--max-connections {rooms * 6 + 100} --sockets {sockets}";
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" --bind 127.0.0.1 --port {port} --max-rooms {rooms + 10} {extra}")
        {
            RedirectStandardOutput = true, UseShellExecute = false,
        };
        using var proc = Process.Start(psi)!;
        var lines = new List<string>();
        proc.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        proc.BeginOutputReadLine();
        try
        {
            var sw = Stopwatch.StartNew();
            // Waits up to 15 s for the server to announce its port, then goes on in either case; a
            // server that never came up shows later as clients that are not ready.
            while (sw.Elapsed.TotalSeconds < 15) { lock (lines) if (lines.Any(l => l.Contains("room server on port"))) break; Wait(0.05); }
            if (procs > 0)
            {
                var children = LoadProcs.Start("net-load-clients", procs, rooms, threads, ["--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
                try
                {
                    Wait(warmup);
                    LoadProcs.Reset(children);
                    // Asking for the status can take a while, so the CPU time is read after it and
                    // right before the wait. At the end the CPU time comes first again, which
                    // keeps the status requests and the collecting out of the figure.
                    var before = ServerStatus(proc, lines);
                    double cpu0 = CpuSeconds(proc);
                    Wait(seconds);
                    // CPU seconds per second of measuring: 5 s spent over 10 s gives 0.5, printed
                    // as 50.
                    double cpu = (CpuSeconds(proc) - cpu0) / seconds;
                    var t = LoadProcs.Collect(children);
                    var after = ServerStatus(proc, lines);
                    return Result.Of(t.Latency, t.Received, t.Sent, t.Missing, Delta(before, after, "drops"), AllocPerMessage(before, after), cpu, RelaysPerPacket(before, after));
                }
                finally { foreach (var c in children) c.Dispose(); }
            }
            using var group = new HeadlessClientGroup(new HeadlessClientOptions
            {
                Settings = new NetSettings { Address = "127.0.0.1", Port = port }, Clients = rooms * 6, RoomSize = 6,
                PayloadBytes = 200, StreamRate = 15, Threads = threads, SpreadLoopbackAddresses = true,
            });
            group.Start();
            if (!group.WaitReady(TimeSpan.FromSeconds(30))) Console.Error.WriteLine($"only {group.ReadyCount} of {rooms * 6} clients got ready");
            Wait(warmup);
            group.ResetSamples();
            var s0 = ServerStatus(proc, lines);
            Wait(seconds);
            var (lat, received, missing, sent) = group.Collect();
            var s1 = ServerStatus(proc, lines);
            var h = new Histogram();
            h.AddAll(lat);
            // No CPU time is measured on this path, so that column and the relays per packet show
            // "-".
            return Result.Of(h, received, sent * 5, missing, Delta(s0, s1, "drops"), AllocPerMessage(s0, s1));
        }
        finally
        {
            // The server is killed rather than asked to stop, on failure too, so that it does not
            // run on beside the next measurement.
            if (!proc.HasExited) { proc.Kill(); proc.WaitForExit(5000); }
        }
    }

    /// <summary>
    /// Growth of one counter between two status readings, or -1 if either lacks it. Callers must
    /// treat a negative value as unknown.
    /// </summary>
    static long Delta(Dictionary<string, long> a, Dictionary<string, long> b, string key) =>
        a.TryGetValue(key, out long x) && b.TryGetValue(key, out long y) ? y - x : -1;

    /// <summary>Stream relays per batch packet the server sent (a server without batches gives NaN).</summary>
    static double RelaysPerPacket(Dictionary<string, long> a, Dictionary<string, long> b)
    {
        long relays = Delta(a, b, "batched_relays"), packets = Delta(a, b, "batches");
        // 900 relays in 300 packets give 3. No packets in the measured time also gives NaN, which
        // avoids dividing by zero.
        return relays < 0 || packets <= 0 ? double.NaN : (double)relays / packets;
    }

    /// <summary>Bytes the whole server process allocated per message it took in (a server without the counter gives NaN).</summary>
    static double AllocPerMessage(Dictionary<string, long> a, Dictionary<string, long> b)
    {
        // Covers the measured time only: 4,500,000 bytes over 90,000 messages give 50 per message.
        long bytes = Delta(a, b, "allocated"), messages = Delta(a, b, "messages_in");
        return bytes < 0 || messages <= 0 ? double.NaN : (double)bytes / messages;
    }

    /// <summary>Asks the server for its status line (SIGUSR1) and reads its key=value counters.</summary>
    static Dictionary<string, long> ServerStatus(Process proc, List<string> lines)
    {
        int seen;
        // Marked before the signal is sent, so that the status line of an earlier request is not
        // taken for the answer. It depends on the Unix kill command.
        lock (lines) seen = lines.Count;
        using (var kill = Process.Start("kill", $"-USR1 {proc.Id}")) kill.WaitForExit();
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 3)
        {
            lock (lines)
                for (int i = seen; i < lines.Count; i++)
                    if (lines[i].Contains("status ") && lines[i].Contains(" drops="))
                    {
                        var d = new Dictionary<string, long>();
                        foreach (var part in lines[i].Split(' '))
                        {
                            // "drops=12" becomes the entry drops with value 12. Words without a
                            // key and "=", or whose value is not a whole number, are left out.
                            int at = part.IndexOf('=');
                            if (at > 0 && long.TryParse(part[(at + 1)..], out long v)) d[part[..at]] = v;
                        }
                        return d;
                    }
            Wait(0.02);
        }
        // No answer within 3 s gives an empty result, which Delta turns into -1 for every counter.
        return new();
    }

    internal static string FindServer()
    {
        // Climbs from the folder of the running program to the root and takes the first folder
        // that holds a Release build of the server, so it works from any depth inside the source
        // tree.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "src", "Varnok.RoomServer", "bin", "Release", "net10.0", "varnok-room-server.dll");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("build src/Varnok.RoomServer in Release first");
    }

    internal static void Wait(double seconds)
    {
        // Nothing sets the event, so this simply blocks the calling thread for the given time;
        // fractions of a second work too.
        using var e = new ManualResetEventSlim(false);
        e.Wait(TimeSpan.FromSeconds(seconds));
    }
}
