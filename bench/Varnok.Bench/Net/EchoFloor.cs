using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Varnok.Bench.Net;

/// <summary>The floor: a bare LiteNetLib server that forwards each 200-byte packet to the other 5 peers of its group, no protocol.</summary>
static class EchoFloor
{
    sealed class Relay : INetEventListener
    {
        public readonly List<NetPeer> peers = new();
        public readonly object sync = new();
        public void OnConnectionRequest(ConnectionRequest request) { lock (sync) { var p = request.Accept(); p.Tag = peers.Count; peers.Add(p); } }
        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod m)
        {
            var data = reader.GetRemainingBytesSpan();
            lock (sync)
            {
                int g = (int)peer.Tag! / 6 * 6;
                for (int i = g; i < g + 6 && i < peers.Count; i++) if (peers[i] != peer) peers[i].Send(data, DeliveryMethod.Sequenced);
            }
        }
        public void OnPeerConnected(NetPeer peer) { }
        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo info) { }
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        public void OnNetworkReceiveUnconnected(IPEndPoint ep, NetPacketReader reader, UnconnectedMessageType t) { }
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        public void OnMessageDelivered(NetPeer peer, object userData) { }
        public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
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
            long stamp = BitConverter.ToInt64(d);
            int from = BitConverter.ToInt32(d[8..]), n = BitConverter.ToInt32(d[12..]);
            lock (samples)
            {
                samples.Add((Stopwatch.GetTimestamp() - stamp) * 1000.0 / Stopwatch.Frequency);
                received++;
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

    public static NetLoad.Result Run(int rooms, double seconds, double warmup, int threads)
    {
        var relay = new Relay();
        var server = new NetManager(relay) { UnsyncedEvents = true, AutoRecycle = true, IPv6Enabled = false, UpdateTime = 1 };
        server.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0);
        var clients = new List<Client>();
        for (int i = 0; i < rooms * 6; i++)
        {
            var c = new Client { id = i };
            c.net = new NetManager(c) { AutoRecycle = true, IPv6Enabled = false };
            c.net.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0, true);
            c.peer = c.net.Connect(new IPEndPoint(IPAddress.Loopback, server.LocalPort), "");
            clients.Add(c);
        }
        bool running = true, measuring = false;
        var ths = new List<Thread>();
        for (int k = 0; k < threads; k++)
        {
            var mine = clients.Where((_, i) => i % threads == k).ToArray();
            var th = new Thread(() =>
            {
                var clock = Stopwatch.StartNew();
                double last = 0;
                var next = mine.Select((_, i) => 1.0 + i * (1.0 / 15) / mine.Length).ToArray();
                var buf = new byte[200];
                using var tick = new ManualResetEventSlim(false);
                while (Volatile.Read(ref running))
                {
                    double now = clock.Elapsed.TotalSeconds;
                    for (int i = 0; i < mine.Length; i++)
                    {
                        var c = mine[i];
                        c.net.PollEvents();
                        if (now >= next[i] && c.peer!.ConnectionState == ConnectionState.Connected)
                        {
                            next[i] += 1.0 / 15;
                            BitConverter.TryWriteBytes(buf.AsSpan(0), Stopwatch.GetTimestamp());
                            BitConverter.TryWriteBytes(buf.AsSpan(8), c.id);
                            BitConverter.TryWriteBytes(buf.AsSpan(12), ++c.seq);
                            c.peer.Send(buf, DeliveryMethod.Sequenced);
                            if (Volatile.Read(ref measuring)) lock (c.samples) c.sent++;
                        }
                        c.net.ManualUpdate((float)((now - last) * 1000));
                    }
                    last = now;
                    tick.Wait(1);
                }
            }) { IsBackground = true };
            ths.Add(th);
            th.Start();
        }
        NetLoad.Wait(warmup + 1);
        foreach (var c in clients) lock (c.samples) { c.samples.Clear(); c.received = 0; c.missing = 0; c.sent = 0; }
        Volatile.Write(ref measuring, true);
        NetLoad.Wait(seconds);
        var all = new List<double>();
        long rec = 0, miss = 0, sent = 0;
        foreach (var c in clients) lock (c.samples) { all.AddRange(c.samples); rec += c.received; miss += c.missing; sent += c.sent; }
        Volatile.Write(ref running, false);
        foreach (var t in ths) t.Join();
        foreach (var c in clients) c.net.Stop();
        server.Stop();
        var lat = all.ToArray();
        Array.Sort(lat);
        return new NetLoad.Result(Stats.Percentile(lat, 50), Stats.Percentile(lat, 99), lat.Length > 0 ? lat[^1] : double.NaN, rec, sent * 5, miss, 0);
    }
}
