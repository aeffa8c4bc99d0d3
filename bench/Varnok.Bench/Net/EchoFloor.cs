/*
 * Forwards packets within groups of six LiteNetLib clients and times each delivery, as a baseline
 * to hold the room server's figures against. Relay does the forwarding; ClientLoad connects the
 * clients, sends from its driving threads and adds up what they received. Run keeps both sides in
 * this process, while RunProcs starts them as children that enter through ServeRelay and
 * ServeClients. The order is the same in both: relay, clients, connect, warm-up, Reset, the
 * measured time, Collect. A client's samples and counts are guarded by a lock on its sample list.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Varnok.Bench.Net;

/// <summary>
/// The floor: a bare LiteNetLib server that forwards each 200-byte packet to the other 5 peers of its group, no
/// protocol, no checks, one send per forwarded packet. In this process, or (net-load --procs) with the relay
/// and the clients in processes of their own, on as many sockets as the room server.
/// </summary>
static class EchoFloor
{
    sealed class Relay : INetEventListener
    {
        readonly Dictionary<int, List<NetPeer>> groups = new();
        readonly object sync = new();
        public void OnConnectionRequest(ConnectionRequest request)
        {
            // the client names its group of six in the connection request
            int g = request.Data.AvailableBytes >= 4 ? request.Data.GetInt() : 0;
            // One Relay serves all the sockets, and with UnsyncedEvents its callbacks come
            // straight from their receiving threads. The lock guards the table and the lists, and
            // lets one group have members on different sockets.
            lock (sync)
            {
                if (!groups.TryGetValue(g, out var list)) groups[g] = list = new List<NetPeer>(6);
                // The peer exists before its Tag is set. OnNetworkReceive reads Tag under the same
                // lock, so it cannot see the peer without its group.
                var p = request.Accept();
                p.Tag = list;
                list.Add(p);
            }
        }
        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod m)
        {
            // This span points into the packet's buffer, which AutoRecycle takes back when the
            // callback returns, so it must not be kept.
            var data = reader.GetRemainingBytesSpan();
            lock (sync)
                foreach (var p in (List<NetPeer>)peer.Tag!) if (p != peer) p.Send(data, DeliveryMethod.Sequenced);
        }
        public void OnPeerConnected(NetPeer peer) { }
        /// <summary>
        /// Tag is null for a peer that never joined a group. An emptied list stays in the table,
        /// and a later client naming the same group joins it.
        /// </summary>
        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo info) { lock (sync) ((List<NetPeer>?)peer.Tag)?.Remove(peer); }
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        public void OnNetworkReceiveUnconnected(IPEndPoint ep, NetPacketReader reader, UnconnectedMessageType t) { }
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        public void OnMessageDelivered(NetPeer peer, object userData) { }
        public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }

    /// <summary>The relay on one port over <paramref name="sockets"/> sockets (as the room server shares its port).</summary>
    static NetManager[] StartRelay(int sockets, int port)
    {
        var relay = new Relay();
        var nets = new NetManager[Math.Max(1, sockets)];
        for (int i = 0; i < nets.Length; i++)
        {
            // Nothing polls these managers, so UnsyncedEvents is what makes the callbacks run at
            // all. The address is shared only when several sockets must bind one port.
            nets[i] = new NetManager(relay) { UnsyncedEvents = true, AutoRecycle = true, IPv6Enabled = false, UpdateTime = 1, ReuseAddress = nets.Length > 1 };
            // The first socket may be given port 0 and take whatever the system picks; the others
            // then bind the port it really got.
            if (!nets[i].Start(IPAddress.Loopback, IPAddress.IPv6Any, i == 0 ? port : nets[0].LocalPort)) throw new SocketException((int)SocketError.AddressAlreadyInUse);
        }
        return nets;
    }

    /// <summary>net-echo-server --port N [--sockets K]: the floor's relay in a process of its own, until its input closes or says stop.</summary>
    public static int ServeRelay(string[] args)
    {
        var (port, _, _, _, sockets) = LoadProcs.ChildArgs(args);
        var nets = StartRelay(sockets, port);
        // Tells the parent the real port, since it may have asked for 0; RunProcs waits for this
        // line and takes its second word.
        Console.WriteLine($"ready {nets[0].LocalPort}");
        string? line;
        // A null line means that the input was closed, so the relay also ends when its parent is
        // gone.
        while ((line = Console.ReadLine()) != null && line != "stop") { }
        foreach (var n in nets) n.Stop();
        return 0;
    }

    /// <summary>net-echo-clients --port N --first-room A --rooms B [--threads T]: the floor's clients in a process of their own.</summary>
    public static int ServeClients(string[] args)
    {
        var (port, first, rooms, threads, _) = LoadProcs.ChildArgs(args);
        var load = new ClientLoad(port, first, rooms, threads);
        return LoadProcs.Serve(() => load.WaitConnected(60), load.Reset, () =>
        {
            var (lat, rec, miss, sent) = load.Collect();
            var h = new Histogram();
            h.AddAll(lat);
            // Each packet should reach the five others of its group, so sent is scaled to expected
            // deliveries: 60 clients over 10 s send 9000 packets, and 45,000 should arrive.
            return (h, rec, miss, sent * 5);
        }, load.Stop);
    }

    sealed class Client : INetEventListener
    {
        public NetManager net = null!;
        public NetPeer? peer;
        public readonly List<double> samples = new();
        public long received, sent, missing;
        readonly Dictionary<int, int> last = new();
        public int id, seq;
        public void OnNetworkReceive(NetPeer p, NetPacketReader reader, byte channel, DeliveryMethod m)
        {
            var d = reader.GetRemainingBytesSpan();
            // Layout as Drive writes it: timestamp in bytes 0 to 7, sender id in 8 to 11, sequence
            // number in 12 to 15, the rest padding. ClientLoad takes whole groups, so stamp and
            // receipt come from one process's clock.
            long stamp = BitConverter.ToInt64(d);
            int from = BitConverter.ToInt32(d[8..]), n = BitConverter.ToInt32(d[12..]);
            lock (samples)
            {
                samples.Add((Stopwatch.GetTimestamp() - stamp) * 1000.0 / Stopwatch.Frequency);
                received++;
                // A jump in a sender's numbers counts as loss: 10 after 7 adds 2, for 8 and 9. The
                // first packet from a sender only sets the starting point.
                if (last.TryGetValue(from, out int l) && n > l + 1) missing += n - l - 1;
                last[from] = n;
            }
        }
        public void OnConnectionRequest(ConnectionRequest request) => request.Reject();
        public void OnPeerConnected(NetPeer p) { }
        public void OnPeerDisconnected(NetPeer p, DisconnectInfo info) { }
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        public void OnNetworkReceiveUnconnected(IPEndPoint ep, NetPacketReader reader, UnconnectedMessageType t) { }
        public void OnNetworkLatencyUpdate(NetPeer p, int latency) { }
        public void OnMessageDelivered(NetPeer p, object userData) { }
        public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
        public void OnPeerAddressChanged(NetPeer p, IPEndPoint previousAddress) { }
    }

    /// <summary>Clients of whole groups of six, each streaming 200 bytes 15 times a second, polled by a few threads.</summary>
    sealed class ClientLoad
    {
        readonly List<Client> clients = new();
        readonly List<Thread> ths = new();
        /// <summary>
        /// Both are written by the controlling thread and read by the driving threads, hence
        /// volatile.
        /// </summary>
        volatile bool running = true, measuring;

        public ClientLoad(int port, int firstRoom, int rooms, int threads)
        {
            for (int i = 0; i < rooms * 6; i++)
            {
                int index = firstRoom * 6 + i;
                var c = new Client { id = index };
                c.net = new NetManager(c) { AutoRecycle = true, IPv6Enabled = false };
                // from its own loopback address, as the room server's load clients do
                var local = new IPAddress(new byte[] { 127, 1, (byte)(index / 250), (byte)(index % 250 + 1) });
                // The last argument is LiteNetLib's manual mode: the manager has no thread of its
                // own, and nothing moves unless Drive calls PollEvents and ManualUpdate.
                c.net.Start(local, IPAddress.IPv6Any, 0, true);
                var hello = new LiteNetLib.Utils.NetDataWriter();
                hello.Put(index / 6);
                c.peer = c.net.Connect(new IPEndPoint(IPAddress.Loopback, port), hello);
                clients.Add(c);
            }
            for (int k = 0; k < threads; k++)
            {
                // Dealt out in turn, so each client belongs to just one thread, and its manager
                // and sequence number need no lock.
                var mine = clients.Where((_, i) => i % threads == k).ToArray();
                var th = new Thread(() => Drive(mine)) { IsBackground = true };
                ths.Add(th);
                th.Start();
            }
        }

        void Drive(Client[] mine)
        {
            var clock = Stopwatch.StartNew();
            double last = 0;
            // Sending starts after 1 s and is staggered over one period: 30 clients on a thread
            // begin about 2.2 ms apart, not in one burst.
            var next = mine.Select((_, i) => 1.0 + i * (1.0 / 15) / mine.Length).ToArray();
            var buf = new byte[200];
            using var tick = new ManualResetEventSlim(false);
            while (running)
            {
                double now = clock.Elapsed.TotalSeconds;
                for (int i = 0; i < mine.Length; i++)
                {
                    var c = mine[i];
                    c.net.PollEvents();
                    if (now >= next[i] && c.peer!.ConnectionState == ConnectionState.Connected)
                    {
                        // Advancing from the due time, not from now, keeps the average at 15 a
                        // second; a client that fell behind catches up by one packet per pass.
                        next[i] += 1.0 / 15;
                        BitConverter.TryWriteBytes(buf.AsSpan(0), Stopwatch.GetTimestamp());
                        BitConverter.TryWriteBytes(buf.AsSpan(8), c.id);
                        BitConverter.TryWriteBytes(buf.AsSpan(12), ++c.seq);
                        c.peer.Send(buf, DeliveryMethod.Sequenced);
                        if (measuring) lock (c.samples) c.sent++;
                    }
                    // Manual mode needs to be told the time passed since the previous pass, in
                    // milliseconds.
                    c.net.ManualUpdate((float)((now - last) * 1000));
                }
                last = now;
                // The event is never set, so this is simply a pause of about 1 ms.
                tick.Wait(1);
            }
        }

        public bool WaitConnected(double seconds)
        {
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < seconds)
            {
                // One further second passes after all are connected. On a timeout the result is
                // false and the load keeps running; the caller decides what to do.
                if (clients.All(c => c.peer?.ConnectionState == ConnectionState.Connected)) { NetLoad.Wait(1); return true; }
                NetLoad.Wait(0.05);
            }
            return false;
        }

        public void Reset()
        {
            // Sequence numbers and the last ones seen are kept, so the warm-up leaves no counts
            // behind and yet a loss right at the reset is still noticed.
            foreach (var c in clients) lock (c.samples) { c.samples.Clear(); c.received = 0; c.missing = 0; c.sent = 0; }
            measuring = true;
        }

        public (double[] lat, long received, long missing, long sent) Collect()
        {
            var all = new List<double>();
            long rec = 0, miss = 0, sent = 0;
            foreach (var c in clients) lock (c.samples) { all.AddRange(c.samples); rec += c.received; miss += c.missing; sent += c.sent; }
            return (all.ToArray(), rec, miss, sent);
        }

        public void Stop()
        {
            running = false;
            // The threads must be finished before the managers stop, because they poll and send
            // through them.
            foreach (var t in ths) t.Join();
            foreach (var c in clients) c.net.Stop();
        }
    }

    public static NetLoad.Result Run(int rooms, double seconds, double warmup, int threads, int sockets = 1)
    {
        var nets = StartRelay(sockets, 0);
        var load = new ClientLoad(nets[0].LocalPort, 0, rooms, threads);
        if (!load.WaitConnected(30)) Console.Error.WriteLine("not every floor client connected");
        NetLoad.Wait(warmup);
        load.Reset();
        NetLoad.Wait(seconds);
        var (lat, rec, miss, sent) = load.Collect();
        load.Stop();
        foreach (var n in nets) n.Stop();
        var h = new Histogram();
        h.AddAll(lat);
        return NetLoad.Result.Of(h, rec, sent * 5, miss, 0);
    }

    /// <summary>The floor with the relay and the clients each in processes of their own.</summary>
    public static NetLoad.Result RunProcs(int rooms, double seconds, double warmup, int threads, int procs, int sockets)
    {
        using var relay = new LoadProcs.Child("net-echo-server", ["--port", "0", "--sockets", sockets.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        var ready = relay.Await("ready ", 15) ?? throw new InvalidOperationException("the floor relay did not start");
        string port = ready.Split(' ')[1];
        var children = LoadProcs.Start("net-echo-clients", procs, rooms, threads, ["--port", port]);
        try
        {
            NetLoad.Wait(warmup);
            LoadProcs.Reset(children);
            // Taken after the reset, so start-up and warm-up are left out. The difference divided
            // by the seconds gives cores in use: 20 CPU seconds over 10 s is 2.0.
            double cpu0 = relay.CpuSeconds;
            NetLoad.Wait(seconds);
            double cpu = (relay.CpuSeconds - cpu0) / seconds;
            var t = LoadProcs.Collect(children);
            return NetLoad.Result.Of(t.Latency, t.Received, t.Sent, t.Missing, 0, double.NaN, cpu);
        }
        finally { foreach (var c in children) c.Dispose(); }
    }
}
