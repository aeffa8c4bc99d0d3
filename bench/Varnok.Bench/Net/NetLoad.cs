using System.Diagnostics;
using Varnok.Net;

namespace Varnok.Bench.Net;

/// <summary>
/// Rooms of 6 headless players, each streaming one 200-byte object update 15 times a second through one
/// room server; relay latency (sender's write to a receiver's read) per room count, against a bare
/// LiteNetLib relay with the same fan-out (the floor).
/// dotnet run -c Release --project bench/Varnok.Bench -- net-load [--rooms 10,50,100] [--seconds 10] [--floor]
/// </summary>
public static class NetLoad
{
    public static int Run(string[] args)
    {
        int[] roomCounts = [10, 25, 50, 100, 150, 200, 300];
        double seconds = 10, warmup = 3;
        bool floorOnly = false, noFloor = false, external = false;
        int threads = 6, repeat = 1;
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
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        Console.WriteLine($"rooms of 6, one 200-byte update per player 15/s, {seconds:0} s measured after {warmup:0} s warm-up, {threads} client threads, {Environment.ProcessorCount} cores, server {(external ? "in its own process" : "in this process")}");
        Console.WriteLine("kind   rooms players   p50 ms   p99 ms   max ms   received   expected  missing  srv-drops");
        int capacity = 0;
        var passes = new Dictionary<int, int>();
        foreach (int rooms in roomCounts)
        {
            for (int k = 0; k < repeat; k++)
            {
                if (!floorOnly)
                {
                    var r = external ? RunRoomsExternal(rooms, seconds, warmup, threads) : RunRooms(rooms, seconds, warmup, threads);
                    Print("rooms", rooms, r);
                    if (r.p99 < 10 && r.missing == 0 && r.serverDrops == 0 && r.received >= r.expected * 0.999) passes[rooms] = passes.GetValueOrDefault(rooms) + 1;
                }
                if (!noFloor) Print("floor", rooms, EchoFloor.Run(rooms, seconds, warmup, threads));
            }
            if (!floorOnly && passes.GetValueOrDefault(rooms) * 2 > repeat) capacity = rooms;
        }
        if (!floorOnly) Console.WriteLine($"largest room count that held p99 < 10 ms with nothing missing in most of {repeat} run(s): {capacity}");
        return 0;
    }

    internal record struct Result(double p50, double p99, double max, long received, long expected, long missing, long serverDrops);

    static void Print(string kind, int rooms, Result r) =>
        Console.WriteLine($"{kind,-6} {rooms,5} {rooms * 6,7} {r.p50,8:0.000} {r.p99,8:0.000} {r.max,8:0.0} {r.received,10} {r.expected,10} {r.missing,8} {r.serverDrops,10}");

    static Result RunRooms(int rooms, double seconds, double warmup, int threads)
    {
        var server = new RoomServer(new RoomServerOptions { BindAddress = "127.0.0.1", Port = 0, MaxRooms = rooms + 10, MaxConnections = rooms * 6 + 10 });
        server.Start();
        try
        {
            using var group = new HeadlessClientGroup(new HeadlessClientOptions
            {
                Settings = new NetSettings { Address = "127.0.0.1", Port = server.Port }, Clients = rooms * 6, RoomSize = 6,
                PayloadBytes = 200, StreamRate = 15, Threads = threads, SpreadLoopbackAddresses = true,
            });
            group.Start();
            if (!group.WaitReady(TimeSpan.FromSeconds(30))) Console.Error.WriteLine($"only {group.ReadyCount} of {rooms * 6} clients got ready");
            Wait(warmup);
            group.ResetSamples();
            long dropsBefore = server.Snapshot().Drops;
            Wait(seconds);
            var (lat, received, missing, sent) = group.Collect();
            long drops = server.Snapshot().Drops - dropsBefore;
            Array.Sort(lat);
            return new Result(Stats.Percentile(lat, 50), Stats.Percentile(lat, 99), lat.Length > 0 ? lat[^1] : double.NaN, received, sent * 5, missing, drops);
        }
        finally { server.Stop(); }
    }

    /// <summary>The same load against the dedicated server executable, so that the clients' work does not share its process.</summary>
    static Result RunRoomsExternal(int rooms, double seconds, double warmup, int threads)
    {
        string dll = FindServer();
        int port;
        using (var probe = new System.Net.Sockets.UdpClient(0)) port = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" --bind 127.0.0.1 --port {port} --max-rooms {rooms + 10}")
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
            while (sw.Elapsed.TotalSeconds < 15) { lock (lines) if (lines.Any(l => l.Contains("room server on port"))) break; Wait(0.05); }
            using var group = new HeadlessClientGroup(new HeadlessClientOptions
            {
                Settings = new NetSettings { Address = "127.0.0.1", Port = port }, Clients = rooms * 6, RoomSize = 6,
                PayloadBytes = 200, StreamRate = 15, Threads = threads, SpreadLoopbackAddresses = true,
            });
            group.Start();
            if (!group.WaitReady(TimeSpan.FromSeconds(30))) Console.Error.WriteLine($"only {group.ReadyCount} of {rooms * 6} clients got ready");
            Wait(warmup);
            group.ResetSamples();
            long before = ServerDrops(proc, lines);
            Wait(seconds);
            var (lat, received, missing, sent) = group.Collect();
            long drops = ServerDrops(proc, lines) - before;
            Array.Sort(lat);
            return new Result(Stats.Percentile(lat, 50), Stats.Percentile(lat, 99), lat.Length > 0 ? lat[^1] : double.NaN, received, sent * 5, missing, drops);
        }
        finally
        {
            if (!proc.HasExited) { proc.Kill(); proc.WaitForExit(5000); }
        }
    }

    /// <summary>Asks the server for its status line (SIGUSR1) and reads the drop counter from it.</summary>
    static long ServerDrops(Process proc, List<string> lines)
    {
        int seen;
        lock (lines) seen = lines.Count;
        using (var kill = Process.Start("kill", $"-USR1 {proc.Id}")) kill.WaitForExit();
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 3)
        {
            lock (lines)
                for (int i = seen; i < lines.Count; i++)
                {
                    int at = lines[i].IndexOf(" drops=", StringComparison.Ordinal);
                    if (lines[i].Contains("status ") && at > 0) return long.Parse(new string(lines[i][(at + 7)..].TakeWhile(char.IsDigit).ToArray()));
                }
            Wait(0.02);
        }
        return -1;
    }

    internal static string FindServer()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "src", "Varnok.RoomServer", "bin", "Release", "net10.0", "varnok-room-server.dll");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("build src/Varnok.RoomServer in Release first");
    }

    internal static void Wait(double seconds)
    {
        using var e = new ManualResetEventSlim(false);
        e.Wait(TimeSpan.FromSeconds(seconds));
    }
}
