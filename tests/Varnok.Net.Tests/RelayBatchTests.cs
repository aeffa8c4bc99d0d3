using System.Diagnostics;
using LiteNetLib;
using Varnok.Net;

namespace Varnok.Net.Tests;

/// <summary>The stream relay path at scale: several sockets on one port, updates packed per recipient, the rooms' beat.</summary>
public class RelayBatchTests
{
    static HeadlessClientGroup Rooms(NetHarness h, int rooms) => new(new HeadlessClientOptions
    {
        Settings = h.Settings(), Clients = rooms * 6, RoomSize = 6, PayloadBytes = 120, StreamRate = 15, Threads = 3,
        SpreadLoopbackAddresses = true,
    });

    static void Until(Func<bool> cond, string what, double seconds = 20)
    {
        var sw = Stopwatch.StartNew();
        using var tick = new ManualResetEventSlim(false);
        while (!cond())
        {
            if (sw.Elapsed.TotalSeconds > seconds) throw new Xunit.Sdk.XunitException($"timed out waiting for: {what}");
            tick.Wait(10);
        }
    }

    [Fact]
    public void Rooms_spread_over_the_sockets_stream_to_every_member_in_packed_packets()
    {
        using var h = new NetHarness(o => o.Shards = 4);
        Assert.Equal(4, h.Server.ShardCount);
        using var group = Rooms(h, 3);
        group.Start();
        Assert.True(group.WaitReady(TimeSpan.FromSeconds(20)), $"{group.ReadyCount} of 18 ready");
        // every client hears all five others, whichever socket each of them came in on
        Until(() => group.Clients.All(c => c.Received >= 5 * 10), "ten updates from each of the others");
        var s = h.Server.Snapshot();
        Assert.True(s.PeersBySocket.Count(n => n > 0) >= 2, $"peers by socket: {string.Join("/", s.PeersBySocket)}");
        Assert.Equal(18, s.PeersBySocket.Sum());
        // a room streams on one beat: most packets carry several of the others' updates
        Assert.True(s.BatchedRelays >= 2 * s.Batches, $"{s.BatchedRelays} relays in {s.Batches} packets");
        var (_, received, missing, _) = group.Collect();
        Assert.True(received > 0);
        Assert.Equal(0, missing);
    }

    [Fact]
    public void Without_a_tick_each_relay_is_its_own_packet_and_still_arrives()
    {
        using var h = new NetHarness(o => { o.RelayTickMs = 0; o.Shards = 1; });
        using var group = Rooms(h, 1);
        group.Start();
        Assert.True(group.WaitReady(TimeSpan.FromSeconds(20)));
        Until(() => group.Clients.All(c => c.Received >= 5 * 5), "five updates from each of the others");
        Assert.Equal(0, h.Server.Snapshot().Batches);
    }

    [Fact]
    public void A_batch_that_carries_anything_but_stream_relays_is_rejected_whole()
    {
        using var h = new NetHarness();
        var a = h.InLobby("a", "Batch");
        h.Create(a, new RoomOptions { MaxPlayers = 4 }, "b1");
        var before = a.Statistics.RejectedIncoming;
        // a batch that smuggles a remote call past the stream path
        var inner = new WireWriter();
        Protocol.Begin(inner, Op.RpcRelay);
        inner.Int(1001); inner.Int(2); inner.Double(0); inner.String("Hit"); ValueCodec.WriteArray(inner, []);
        var batch = new WireWriter();
        Protocol.Begin(batch, Op.StreamBatch);
        batch.UShort(1); batch.UShort((ushort)inner.Length); batch.Bytes(inner.Span);
        a.HandleForTest(batch.Span);
        Assert.Equal(before + 1, a.Statistics.RejectedIncoming);
    }

    [Fact]
    public void Relaying_stream_updates_allocates_nothing_per_message()
    {
        using var h = new NetHarness(o =>
        {
            o.MaxMessagesPerSecond = 1_000_000; o.MaxBytesPerSecond = int.MaxValue;
            o.MaxRelayBytesPerSecond = int.MaxValue; o.MaxRelayBytesPerSecondPerAddress = int.MaxValue; o.MaxServerRelayBytesPerSecond = long.MaxValue;
        });
        var players = new[] { h.InLobby("a", "Alloc"), h.InLobby("b", "Alloc"), h.InLobby("c", "Alloc") };
        h.Create(players[0], new RoomOptions { MaxPlayers = 3 }, "alloc");
        h.Join(players[1], "alloc");
        h.Join(players[2], "alloc");
        var views = players.Take(2).Select(p => p.Instantiate("car", System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity)).ToArray();
        h.Until(() => players[2].GetView(views[0].ViewId) != null && players[2].GetView(views[1].ViewId) != null, "both cars everywhere");
        var senders = players.Take(2).Select(p => h.Server.ConnectionOf("alloc", p.LocalPlayer.ActorNumber)!).ToArray();
        var messages = views.Select(v =>
        {
            var w = new WireWriter();
            Protocol.Begin(w, Op.Stream);
            w.Int(1); w.Int(v.ViewId);
            var payload = new WireWriter();
            for (int i = 0; i < 30; i++) ValueCodec.Write(payload, (float)i);
            w.Int(payload.Length); w.Bytes(payload.Span);
            return w.ToArray();
        }).ToArray();
        var copies = new CounterObserver();
        foreach (var v in views) players[2].GetView(v.ViewId)!.ObservedComponents.Add(copies);
        // in steps the transport keeps up with, as 15 updates a second would: only the server's own work is counted
        long Relay(int n)
        {
            long start = players[2].Statistics.StreamEntriesReceived;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < n; i++) h.Server.Receive(senders[i % 2], messages[i % 2]);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            long last = -1;
            var quiet = System.Diagnostics.Stopwatch.StartNew();
            h.Until(() =>
            {
                long got = players[2].Statistics.StreamEntriesReceived;
                if (got != last) { last = got; quiet.Restart(); }
                // stream updates are unreliable: what a busy machine's socket buffers dropped is not coming, so a
                // second with nothing new ends the step as well
                return got >= start + n * 0.9 || quiet.Elapsed.TotalSeconds > 1;
            }, "the relays reached the third player", 20);
            return bytes;
        }

        for (int i = 0; i < 100; i++) Relay(200); // pools and lists reach their size
        var chunks = Enumerable.Range(0, 20).Select(_ => Relay(200)).ToArray();
        var s = h.Server.Snapshot();
        Assert.Equal(0, s.Drops);
        Assert.True(s.BatchedRelays > 0);
        long received = players[2].Statistics.StreamEntriesReceived;
        Assert.True(received >= 120 * 200 / 2, $"the third player got {received} of {120 * 200} relayed updates");
        // an object per message would show in every step; the transport's packet pool running dry while its
        // send thread is held up on a busy machine shows in a few
        Assert.True(chunks.Count(b => b == 0) >= 10, $"bytes allocated per 200 relayed updates: {string.Join(", ", chunks)}");
    }

    [Theory]
    [InlineData(10.0, 0.0, 0.0)]
    [InlineData(10.03, 2.5, 0.4)]
    [InlineData(123.456, -7.25, 0.999)]
    [InlineData(0.0, 100.0, 0.5)]
    public void Streams_keep_the_rate_on_the_rooms_beat(double start, double offset, double phase)
    {
        const double period = 1.0 / 15;
        double now = start, last = double.NaN;
        for (int i = 0; i < 30; i++)
        {
            double next = RoomClient.NextBeat(now, offset, period, phase);
            Assert.InRange(next - now, 1e-9, period + 1e-9);
            // on the grid of service time, shifted by the room's phase
            double k = (next + offset - phase * period) / period;
            Assert.Equal(Math.Round(k), k, 6);
            if (!double.IsNaN(last)) Assert.Equal(period, next - last, 6);
            last = next;
            now = next + 0.004; // a frame late
        }
    }

    [Fact]
    public void Every_client_puts_a_room_on_the_same_beat_and_rooms_on_different_ones()
    {
        Assert.Equal(RoomClient.BeatPhase("load-1"), RoomClient.BeatPhase("load-1"));
        var phases = Enumerable.Range(0, 200).Select(i => RoomClient.BeatPhase($"room-{i}")).ToArray();
        Assert.All(phases, p => Assert.InRange(p, 0, 0.999));
        Assert.True(phases.Distinct().Count() > 150, "phases spread over the period");
    }
}
