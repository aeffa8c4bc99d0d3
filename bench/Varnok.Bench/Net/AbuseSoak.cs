/*
 * Starts the room server as a child process, streams through it from honest two-player rooms, and
 * runs this bench again with --abuse-only as a second child that does the abuse. Run plays both
 * roles: the parent prints a row about every 10 s and a RESULT line at the end, while the child
 * goes into Abuse, which gives each entry of Mix its own thread until the time is up. Status lines
 * from the server arrive on a callback and are shared with the printing loop under a lock on the
 * list. The finally block ends both children however the measuring stops.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Varnok.Net;

namespace Varnok.Bench.Net;

/// <summary>
/// The room server (its own process, default limits) under a mix of abuse for a while, beside honest rooms
/// of two streaming players: every 10 s the honest relay latency and the server's resident memory. The
/// abusers run in a process of their own, so that their threads and garbage never stall the honest clients.
/// dotnet run -c Release --project bench/Varnok.Bench -- net-abuse-soak [--minutes 10] [--honest-rooms 50]
/// </summary>
public static class AbuseSoak
{
    public static int Run(string[] args)
    {
        double minutes = 10;
        int honestRooms = 50, abuseOnly = 0;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--minutes": minutes = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--honest-rooms": honestRooms = int.Parse(args[++i]); break;
                case "--abuse-only": abuseOnly = int.Parse(args[++i]); break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        // The value of --abuse-only is the port of the running server. A positive one turns this
        // process into the abuser; 0, the default, makes it the parent that measures.
        if (abuseOnly > 0) return Abuse(abuseOnly, minutes);
        int port;
        // Port 0 lets the system pick a free UDP port; the probe is closed again at once so that
        // the server can bind the same number.
        using (var probe = new UdpClient(0)) port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        var psi = new ProcessStartInfo("dotnet", $"\"{NetLoad.FindServer()}\" --bind 127.0.0.1 --port {port}") { RedirectStandardOutput = true, UseShellExecute = false };
        using var server = Process.Start(psi)!;
        var status = new List<string>();
        long lines = 0;
        server.OutputDataReceived += (_, e) =>
        {
            // A null line marks the end of the output. The callback runs off the main thread,
            // hence the atomic count and the lock on the list that Counters reads.
            if (e.Data == null) return;
            Interlocked.Increment(ref lines);
            if (e.Data.Contains("] status ")) lock (status) status.Add(e.Data);
        };
        // The redirected output has to be drained for the whole run: a full pipe would block the
        // server on its own logging and show up as relay latency.
        server.BeginOutputReadLine();
        Process? abusers = null;
        try
        {
            NetLoad.Wait(2);
            // The server keeps its default per-address limits here, so the honest clients are
            // spread over loopback addresses instead of sharing one.
            using var honest = new HeadlessClientGroup(new HeadlessClientOptions
            {
                Settings = new NetSettings { Address = "127.0.0.1", Port = port }, Clients = honestRooms * 2, RoomSize = 2,
                PayloadBytes = 200, StreamRate = 15, Threads = 4, SpreadLoopbackAddresses = true,
            });
            honest.Start();
            if (!honest.WaitReady(TimeSpan.FromSeconds(30))) Console.Error.WriteLine($"only {honest.ReadyCount} of {honestRooms * 2} honest clients got ready");
            Console.WriteLine($"{honestRooms} honest rooms of 2 (200-byte updates 15/s), abuse mix for {minutes:0.#} min, server pid {server.Id}, {Environment.ProcessorCount} cores");
            Console.WriteLine(" time s   p50 ms   p99 ms   max ms   missing   server MB   abuse");

            var abusePsi = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
            // under the dotnet host the bench is its first argument; its own apphost needs none
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") abusePsi.ArgumentList.Add(typeof(AbuseSoak).Assembly.Location);
            // The child is told one minute more than the parent measures (11 for 10), so that the
            // abuse lasts to the final row; the finally block then kills it. Numbers are written
            // in the invariant culture because the child parses minutes that way.
            foreach (var a in new[] { "net-abuse-soak", "--abuse-only", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--minutes", (minutes + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) })
                abusePsi.ArgumentList.Add(a);
            abusers = Process.Start(abusePsi)!;

            var all = new List<double>();
            long missing = 0;
            double firstMb = 0, maxMb = 0, lastMb = 0;
            var sw = Stopwatch.StartNew();
            // Drops the latencies gathered while the clients connected and the abuser was
            // launched, so that the first row covers its own window.
            honest.ResetSamples();
            // The time is checked only before each 10 s wait, so a run ends on a whole row:
            // --minutes 0.25 (15 s) gives two rows and lasts about 20 s.
            while (sw.Elapsed.TotalMinutes < minutes)
            {
                NetLoad.Wait(10);
                var (lat, _, miss, _) = honest.Collect();
                honest.ResetSamples();
                // Ascending order is needed for the percentiles and for lat[^1] to be the maximum.
                // A window with no samples prints NaN as its maximum.
                Array.Sort(lat);
                all.AddRange(lat);
                missing += miss;
                double mb = ResidentMb(server.Id);
                if (firstMb == 0) firstMb = mb;
                maxMb = Math.Max(maxMb, mb); lastMb = mb;
                Console.WriteLine($"{sw.Elapsed.TotalSeconds,7:0} {Stats.Percentile(lat, 50),8:0.00} {Stats.Percentile(lat, 99),8:0.00} {(lat.Length > 0 ? lat[^1] : double.NaN),8:0.0} {miss,9} {mb,11:0.0}   {Counters(status)}");
            }
            // The final percentiles are taken over every sample of the run; averaging the rows'
            // own p99 values would not give the p99 of the whole.
            var sorted = all.ToArray();
            Array.Sort(sorted);
            Console.WriteLine($"RESULT honest_rooms={honestRooms} minutes={minutes:0.#} samples={sorted.Length} p50_ms={Stats.Percentile(sorted, 50):0.00} p99_ms={Stats.Percentile(sorted, 99):0.00} max_ms={(sorted.Length > 0 ? sorted[^1] : double.NaN):0.0} missing={missing} server_mb_first={firstMb:0.0} server_mb_last={lastMb:0.0} server_mb_max={maxMb:0.0} server_lines={Interlocked.Read(ref lines)}");
            return 0;
        }
        finally
        {
            // The pattern also covers null, when the try block was left before the abusers were
            // started. They go before the server, so they do not spend their last moments on a
            // dead port.
            if (abusers is { HasExited: false }) { abusers.Kill(); abusers.WaitForExit(5000); }
            abusers?.Dispose();
            if (!server.HasExited) { server.Kill(); server.WaitForExit(5000); }
        }
    }

    /// <summary>The abuse mix alone, against a server already running on <paramref name="port"/>.</summary>
    static int Abuse(int port, double minutes)
    {
        var stop = new CancellationTokenSource();
        var threads = new List<Thread>();
        foreach (var (name, body) in Mix(port))
        {
            // An exception that escaped a thread would end the whole process and every other
            // abuser with it. Caught here, it costs only the abuser that threw, and its name is
            // printed.
            var t = new Thread(() => { try { body(stop.Token); } catch (Exception e) { Console.Error.WriteLine($"{name}: {e.GetType().Name}: {e.Message}"); } }) { IsBackground = true, Name = name };
            threads.Add(t);
            t.Start();
        }
        // Nothing cancels the token before the next line, so this is a plain wait for the full
        // duration.
        stop.Token.WaitHandle.WaitOne(TimeSpan.FromMinutes(minutes));
        stop.Cancel();
        // Each thread gets up to 5 s to notice the cancel and dispose its clients; being
        // background threads, stragglers cannot keep the process alive.
        foreach (var t in threads) t.Join(5000);
        return 0;
    }

    static string Counters(List<string> status)
    {
        // Only lines holding "] status " are ever added, so IndexOf finds it, and 9 is its length:
        // "[x] status rooms=3" gives index 2, and the text from 11 on is "rooms=3".
        lock (status) return status.Count == 0 ? "" : status[^1][(status[^1].IndexOf("] status ", StringComparison.Ordinal) + 9)..];
    }

    /// <summary>
    /// Reads the VmRSS line of Linux's /proc, which is in kB: 51200 kB becomes 50.0 MB. A process
    /// that is gone, or a system without /proc, ends in the IOException branch and gives NaN, so a
    /// row can still be printed.
    /// </summary>
    internal static double ResidentMb(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0]) / 1024.0;
        }
        catch (IOException) { }
        return double.NaN;
    }

    /// <summary>
    /// Waiting on the token's handle makes the pause end as soon as the run is cancelled.
    /// </summary>
    static void Sleep(CancellationToken stop, double seconds) => stop.WaitHandle.WaitOne(TimeSpan.FromSeconds(seconds));

    /// <summary>
    /// Waits at most 3 s and returns the client whether it got connected, was closed or is still
    /// trying; callers go on regardless. The caller owns the client and has to dispose it.
    /// </summary>
    static RawClient Connected(string from, int port, CancellationToken stop, int maxFragments = RoomServer.MaxFragments)
    {
        var r = new RawClient(from, maxFragments);
        r.Connect("127.0.0.1", port);
        var sw = Stopwatch.StartNew();
        while (!r.IsConnected && !r.Closed && sw.Elapsed.TotalSeconds < 3 && !stop.IsCancellationRequested) Sleep(stop, 0.01);
        return r;
    }

    // each abuser from its own loopback address, as an attacker's machine
    static IEnumerable<(string, Action<CancellationToken>)> Mix(int port)
    {
        // one address grabbing connections: most are refused, the rest are held
        yield return ("connection-hog", stop =>
        {
            var held = new List<RawClient>();
            while (!stop.IsCancellationRequested)
            {
                // The connects are not waited for; their outcome is looked at only after the pause
                // below.
                for (int i = 0; i < 100; i++) { var r = new RawClient("127.0.0.50"); r.Connect("127.0.0.1", port); held.Add(r); }
                Sleep(stop, 5);
                // ToList takes a copy first, because the loop removes from the list it filters.
                foreach (var r in held.Where(r => r.Closed).ToList()) { r.Dispose(); held.Remove(r); }
                // The oldest go first. If 40 are held, 100 are added and 90 of the 140 turn out
                // closed, 50 are left and the 10 oldest are dropped.
                while (held.Count > 40) { held[0].Dispose(); held.RemoveAt(0); }
            }
            foreach (var r in held) r.Dispose();
        });
        // rooms that ask to live for ever, as many as it can
        yield return ("room-hog", stop =>
        {
            var conns = Enumerable.Range(0, 20).Select(_ => Connected("127.0.0.51", port, stop)).ToList();
            foreach (var r in conns) r.JoinLobby("Abuse");
            while (!stop.IsCancellationRequested)
            {
                foreach (var r in conns)
                {
                    r.CreateRoom("", new RoomOptions { MaxPlayers = 2, EmptyRoomTtl = int.MaxValue, PlayerTtl = int.MaxValue });
                    r.CreateRoom("", new RoomOptions { MaxPlayers = 2, EmptyRoomTtl = 300_000, PlayerTtl = 300_000 });
                    // Leaving at once empties the room, so only the time to live it asked for can
                    // keep it on the server.
                    r.LeaveRoom();
                }
                Sleep(stop, 1);
            }
            foreach (var r in conns) r.Dispose();
        });
        // ten connections of one address relaying 16 KB ten times a second each, to each other
        yield return ("relay-flood", stop =>
        {
            while (!stop.IsCancellationRequested)
            {
                var conns = Enumerable.Range(0, 10).Select(_ => Connected("127.0.0.52", port, stop)).ToList();
                foreach (var r in conns) r.JoinLobby("Flood");
                // The tick count gives each round a room name of its own, apart from rooms left by
                // earlier rounds.
                string name = "flood-" + Environment.TickCount64;
                conns[0].CreateRoom(name, new RoomOptions { MaxPlayers = 20 });
                // The others join by name over their own connections, so the create needs time to
                // reach the server first.
                Sleep(stop, 0.3);
                foreach (var r in conns.Skip(1)) r.JoinRoom(name);
                Sleep(stop, 0.5);
                var part = new string('z', 4000); // 16 KB in four strings (one string takes at most 4 KB)
                var sw = Stopwatch.StartNew();
                // A round lasts 60 s, or less if all ten connections have been closed; either way
                // the outer loop starts again with fresh ones.
                while (!stop.IsCancellationRequested && sw.Elapsed.TotalSeconds < 60 && conns.Any(c => !c.Closed))
                {
                    // Ten clients sending 16,000 characters ten times a second make about 1.6
                    // million characters a second towards the server, before any relaying.
                    foreach (var r in conns) r.Rpc(700, "spam", part, part, part, part);
                    Sleep(stop, 0.1);
                }
                foreach (var r in conns) r.Dispose();
            }
        });
        // a player that never reads nor acknowledges, in a room with a talker; a new one every 20 s
        yield return ("deaf", stop =>
        {
            while (!stop.IsCancellationRequested)
            {
                var talker = Connected("127.0.0.53", port, stop);
                string room = "deaf-" + Environment.TickCount64;
                talker.JoinLobby("Deaf"); talker.CreateRoom(room, new RoomOptions { MaxPlayers = 2 });
                // In manual mode this client is driven by Poll, which is what lets the code below
                // make it go deaf.
                var deaf = new RoomClient(manualMode: true);
                deaf.Connect(new NetSettings { Address = "127.0.0.1", Port = port, DisconnectTimeoutMs = 60_000 });
                var sw = Stopwatch.StartNew();
                // The two flags make each request go out once, although the loop comes round every
                // 10 ms: the lobby when the connection is ready, the room when the lobby name
                // shows that the first was answered.
                bool asked = false, joining = false;
                while (!deaf.InRoom && sw.Elapsed.TotalSeconds < 5)
                {
                    deaf.Poll();
                    if (deaf.IsConnectedAndReady && !asked) { deaf.JoinLobby("Deaf"); asked = true; }
                    else if (deaf.LobbyName == "Deaf" && !joining) { deaf.JoinRoom(room); joining = true; }
                    Sleep(stop, 0.01);
                }
                if (!deaf.InRoom) Console.Error.WriteLine($"deaf: did not get into {room} ({deaf.State})");
                sw.Restart();
                // Poll is not called on the deaf client from here on, while the talker sends 15
                // messages every 0.1 s, about 3000 in the 20 s. The client's own 60 s timeout is
                // longer than that.
                while (!stop.IsCancellationRequested && sw.Elapsed.TotalSeconds < 20)
                {
                    for (int i = 0; i < 15; i++) talker.Rpc(701, "say", i);
                    Sleep(stop, 0.1);
                }
                deaf.Dispose(); talker.Dispose();
            }
        });
        // garbage datagrams, 2000 a second
        yield return ("garbage", stop =>
        {
            using var udp = new UdpClient(new IPEndPoint(IPAddress.Parse("127.0.0.54"), 0));
            // A fixed seed repeats the same sequence of junk on every run.
            var rng = new Random(5);
            var target = new IPEndPoint(IPAddress.Loopback, port);
            while (!stop.IsCancellationRequested)
            {
                // Sizes run from 1 to 599 bytes, as the upper bound is exclusive.
                for (int i = 0; i < 200; i++) { var junk = new byte[rng.Next(1, 600)]; rng.NextBytes(junk); udp.Send(junk, junk.Length, target); }
                Sleep(stop, 0.1);
            }
        });
        // join and leave as fast as it is let
        yield return ("churn", stop =>
        {
            while (!stop.IsCancellationRequested)
            {
                var r = Connected("127.0.0.55", port, stop);
                r.JoinLobby("Churn");
                for (int i = 0; i < 50; i++) { r.CreateRoom("", new RoomOptions { MaxPlayers = 2 }); r.LeaveRoom(); }
                // The 50 pairs above are issued without waiting for answers; this pause gives them
                // time to go out before the connection is dropped.
                Sleep(stop, 0.3);
                r.Dispose();
            }
        });
        // a room stuffed with state, and players trying to join it at random; and messages too big to reassemble
        yield return ("big-state", stop =>
        {
            while (!stop.IsCancellationRequested)
            {
                var hoarder = Connected("127.0.0.56", port, stop);
                hoarder.JoinLobby("Honest-looking");
                hoarder.CreateRoom("", new RoomOptions { MaxPlayers = 6 });
                Sleep(stop, 0.3);
                var big = new string('s', 4000);
                // Each key is new, so the properties add up instead of replacing each other: 60
                // values of 4000 characters, 240,000 in all, spread over about 3 s.
                for (int i = 0; i < 60 && !stop.IsCancellationRequested; i++) { hoarder.SetProperties(1, new Dictionary<string, object?> { [$"k{i}"] = big }); Sleep(stop, 0.05); }
                // Connected defaults to the server's own fragment limit; this client gets a higher
                // one, because its message is meant to exceed what the server reassembles.
                var huge = Connected("127.0.0.57", port, stop, maxFragments: 4096);
                var joiner = Connected("127.0.0.58", port, stop);
                var blob = new byte[200 * 1024];
                // The blob opens with a proper version and operation byte, so it looks like an
                // ordinary lobby request apart from its 204,800 bytes.
                blob[0] = Protocol.Version; blob[1] = (byte)Op.JoinLobby;
                huge.Send(blob);
                joiner.JoinLobby("Honest-looking");
                var w = new WireWriter(); Protocol.Begin(w, Op.JoinRandomRoom); w.Byte(0);
                joiner.Send(w.Span);
                Sleep(stop, 5);
                huge.Dispose(); joiner.Dispose(); hoarder.Dispose();
            }
        });
    }
}
