/*
 * Starts a server inside each test through NetHarness, with limits set low enough, or raised out
 * of the way, that a few local clients can reach the one under test. Raw clients go into a list
 * that the finally block disposes, so a failed assert leaves no connection open. Requests are sent
 * without waiting for the reply, so a test must wait on a condition before it sends what depends
 * on it: connected, then lobby, then room, then traffic. Where a HonestPair takes part, its Around
 * method interleaves the abuse with pings. Results are read from the server's Snapshot counters
 * and from what the clients saw.
 */
using System.Diagnostics;
using LiteNetLib;
using Varnok.Net;
using Xunit.Abstractions;

namespace Varnok.Net.Tests;

/// <summary>
/// One abusive client (or one address) against a real server, with an honest pair in another room that
/// keeps calling each other: the abuse is refused or cut off, the pair's calls all arrive, and its latency
/// is reported.
/// </summary>
public sealed class AbuseTests(ITestOutputHelper output)
{
    /// <summary>Two honest players in their own room; <see cref="Ping"/> sends a stamped call from one to the other.</summary>
    sealed class HonestPair
    {
        /// <summary>
        /// The pair counts in the server-wide snapshot, adding one room and two players to the
        /// totals the tests compare.
        /// </summary>
        readonly RoomClient a, b;
        readonly NetworkView view;
        /// <summary>
        /// Milliseconds for each call that reached b. The count doubles as the number of arrivals,
        /// which Around compares with sent.
        /// </summary>
        public readonly List<double> latencies = new();
        public int sent;

        public HonestPair(NetHarness h)
        {
            a = h.InLobby("honest-a", "Honest");
            // Two seats, so the pair fills its room. Its lobby, "Honest", is not the one the
            // abusers join.
            h.Create(a, new RoomOptions { MaxPlayers = 2 }, "honest");
            b = h.InLobby("honest-b", "Honest");
            h.Join(b, "honest");
            view = a.RegisterSceneView(700, "probe");
            // Both sides register id 700, so a call made on a's view is raised on b's. The stamp
            // travels as a double and must be unboxed as one before the cast to long. Both ends
            // read the same process clock: with a frequency of 10,000,000, a difference of 25,000
            // ticks gives 2.5 ms.
            b.RegisterSceneView(700, "probe").RemoteCallReceived += (_, args, _) =>
                latencies.Add((Stopwatch.GetTimestamp() - (long)(double)args[0]!) * 1000.0 / Stopwatch.Frequency);
        }

        public void Ping() { view.RPC("t", RpcTarget.Others, (double)Stopwatch.GetTimestamp()); sent++; }

        /// <summary>Pings while <paramref name="abuse"/> runs its steps, then waits for every ping to arrive.</summary>
        public void Around(NetHarness h, int steps, Action<int> abuse, int every = 5)
        {
            // Abuse, ping and poll share one loop, so the honest calls compete with the flood
            // while it runs. With 100 steps and the default of 5, pings go out at steps 0, 5, up
            // to 95, which makes 20.
            for (int i = 0; i < steps; i++)
            {
                abuse(i);
                if (i % every == 0) Ping();
                h.PollAll();
            }
            // Both numbers run over the pair's whole life, so a second run on the same pair would
            // still balance. One lost call leaves the count short and fails the wait after 10
            // seconds.
            h.Until(() => latencies.Count >= sent, () => $"honest calls: {latencies.Count} of {sent} arrived", 10);
            Assert.True(a.IsConnectedAndReady && b.IsConnectedAndReady);
        }

        public string Report()
        {
            // Percentiles are plain indexes into the sorted samples. With 20 samples p50 is index
            // 10 and p99 is index 19, the last one, so in a short run p99 equals the maximum.
            var s = latencies.Order().ToArray();
            return s.Length == 0 ? "no samples" : $"honest pair: {s.Length} calls, p50 {s[s.Length / 2]:0.00} ms, p99 {s[(int)(s.Length * 0.99)]:0.00} ms, max {s[^1]:0.00} ms";
        }
    }

    static void UntilRaw(NetHarness h, Func<bool> cond, string what, double seconds = 5) => h.Until(cond, what, seconds);

    static RawClient Raw(NetHarness h, string from, List<RawClient> all, string lobby = "Abuse")
    {
        // The 127.0.0.x addresses are all loopback, which lets one machine act as several client
        // addresses.
        var r = new RawClient(from);
        // Listed before connecting, so the caller's finally block disposes it even if Connect
        // throws.
        all.Add(r);
        r.Connect("127.0.0.1", h.Server.Port);
        return r;
    }

    [Fact]
    public void One_address_gets_only_its_share_of_connections_and_rooms_and_time_to_live_values_are_capped()
    {
        using var h = new NetHarness(o => { o.MaxConnectionsPerAddress = 5; o.MaxRoomsPerAddress = 3; o.MaxPlayerTtlMs = 60_000; o.MaxEmptyRoomTtlMs = 30_000; });
        var pair = new HonestPair(h);
        var raws = new List<RawClient>();
        try
        {
            for (int i = 0; i < 9; i++) Raw(h, "127.0.0.2", raws);
            // Which five get in is not fixed, so the test counts outcomes instead of looking at
            // positions in the list.
            UntilRaw(h, () => raws.Count(r => r.IsConnected) == 5 && raws.Count(r => r.Closed) == 4, "5 in, 4 refused");
            Assert.All(raws.Where(r => r.Closed), r => Assert.Contains("too many connections from this address", r.CloseReason));

            var open = raws.Where(r => r.IsConnected).ToArray();
            foreach (var r in open) r.JoinLobby("Abuse");
            pair.Around(h, 100, i =>
            {
                // The first five steps ask for one room per open connection; the other 95 only
                // ping and poll. The time-to-live of 20,000 ms is under the 30,000 cap, so the two
                // refusals come from the limit of 3 rooms.
                if (i < open.Length) open[i].CreateRoom("", new RoomOptions { MaxPlayers = 2, EmptyRoomTtl = 20_000 });
            });
            UntilRaw(h, () => open.Sum(r => r.JoinedRooms) == 3 && open.Sum(r => r.Failures.Count) == 2, "3 rooms, 2 refused");
            Assert.All(open.SelectMany(r => r.Failures), f => Assert.Contains("already holds 3 rooms", f));

            // another address is not held back by the first one's limits
            var other = Raw(h, "127.0.0.3", raws);
            UntilRaw(h, () => other.IsConnected, "another address connects");
            other.JoinLobby("Abuse");
            other.CreateRoom("", new RoomOptions { MaxPlayers = 2, EmptyRoomTtl = int.MaxValue });
            other.CreateRoom("", new RoomOptions { MaxPlayers = 2, PlayerTtl = int.MaxValue });
            UntilRaw(h, () => other.Failures.Count == 2, "time-to-live values refused");
            // Read by position: the empty-room request went out first, so its refusal is expected
            // first.
            var why = other.Failures.ToArray();
            Assert.Contains("empty-room time-to-live 2147483647 ms is outside 0..30000 ms", why[0]);
            Assert.Contains("player time-to-live 2147483647 ms is outside 0..60000 ms", why[1]);
            // Exactly the two caps, which shows that the upper bounds are inclusive.
            other.CreateRoom("", new RoomOptions { MaxPlayers = 2, PlayerTtl = 60_000, EmptyRoomTtl = 30_000 });
            UntilRaw(h, () => other.JoinedRooms == 1, "a room within the caps");
            Assert.Equal(5, h.Server.Snapshot().Rooms); // the honest one, three of the first address, one of the second
        }
        finally { foreach (var r in raws) r.Dispose(); }
        output.WriteLine(pair.Report());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Relays_are_charged_bytes_times_recipients_to_the_sender_and_to_its_address(bool threeSendersOfOneAddress)
    {
        const int budget = 64 * 1024;
        using var h = new NetHarness(o =>
        {
            // The limit not under test is raised to 16 MiB per second, so in each case only the
            // sender's or only the address's budget of 65,536 can bind.
            o.MaxRelayBytesPerSecond = threeSendersOfOneAddress ? 1 << 24 : budget;
            o.MaxRelayBytesPerSecondPerAddress = threeSendersOfOneAddress ? budget : 1 << 24;
            o.MaxViolationScore = 1_000_000; o.MaxBytesPerSecond = 8 * 1024 * 1024; o.MaxMessagesPerSecond = 10_000;
        });
        var pair = new HonestPair(h);
        var raws = new List<RawClient>();
        try
        {
            // senders and listeners in one room, 6 in all
            for (int i = 0; i < 6; i++) Raw(h, threeSendersOfOneAddress && i < 3 ? "127.0.0.10" : $"127.0.0.{11 + i}", raws);
            UntilRaw(h, () => raws.All(r => r.IsConnected), "abusers connected");
            foreach (var r in raws) r.JoinLobby("Abuse");
            raws[0].CreateRoom("loud", new RoomOptions { MaxPlayers = 8 });
            // The room has to exist before the others ask to join it by name.
            UntilRaw(h, () => raws[0].JoinedRooms == 1, "loud room");
            foreach (var r in raws.Skip(1)) r.JoinRoom("loud");
            UntilRaw(h, () => raws.All(r => r.JoinedRooms == 1), "all in the loud room");

            // Takes the same first three clients that were given the shared address above; in the
            // other case a single sender carries the whole load.
            var senders = raws.Take(threeSendersOfOneAddress ? 3 : 1).ToArray();
            var blob = new string('x', 4000);
            var sw = Stopwatch.StartNew();
            // A call of 4,000 characters goes to five recipients, about 20,000 bytes of charge, so
            // some three calls use up a second's budget. One sender's 400 calls ask for about
            // 8,000,000 bytes.
            pair.Around(h, 400, _ => { foreach (var r in senders) r.Rpc(700, "spam", blob); });
            // the calls may still be on their way on a busy machine: the budget must stop some once they arrive
            h.Until(() => h.Server.Snapshot().DropsFor(DropReason.RelayBudget) > 0, "the budget stopped some relays", 20);
            var s = h.Server.Snapshot();
            // Read after the snapshot, so the time covers all the relaying that was counted. At 5
            // seconds the bound is 131,072 + 327,680 + 200,000 = 658,752 bytes, far below what was
            // asked for.
            double seconds = sw.Elapsed.TotalSeconds;
            // what got through: one burst and the rate, plus the honest pair's few bytes and the joins
            Assert.InRange(s.RelayedBytes, 0, 2 * budget + seconds * budget + 200_000);
            output.WriteLine($"relayed {s.RelayedBytes} bytes in {seconds:0.0} s, {s.DropsFor(DropReason.RelayBudget)} relays refused");
        }
        finally { foreach (var r in raws) r.Dispose(); }
        output.WriteLine(pair.Report());
    }

    [Fact]
    public void The_whole_server_has_a_relay_ceiling_of_its_own()
    {
        using var h = new NetHarness(o => { o.MaxServerRelayBytesPerSecond = 32 * 1024; o.MaxViolationScore = 1_000_000; });
        var senders = new List<RawClient>();
        try
        {
            for (int i = 0; i < 4; i++) Raw(h, $"127.0.0.{20 + i}", senders);
            UntilRaw(h, () => senders.All(r => r.IsConnected), "senders connected");
            foreach (var r in senders) r.JoinLobby("Abuse");
            senders[0].CreateRoom("r", new RoomOptions { MaxPlayers = 8 });
            UntilRaw(h, () => senders[0].JoinedRooms == 1, "room");
            foreach (var r in senders.Skip(1)) r.JoinRoom("r");
            UntilRaw(h, () => senders.All(r => r.JoinedRooms == 1), "all in");
            // Four senders times 100 calls times three recipients times 1,000 characters is about
            // 1,200,000 bytes, against a ceiling of 32,768 per second.
            for (int i = 0; i < 100; i++) foreach (var r in senders) r.Rpc(700, "spam", new string('y', 1000));
            UntilRaw(h, () => h.Server.Snapshot().DropsFor(DropReason.ServerBudget) > 0, "the server's budget stops relays");
        }
        finally { foreach (var r in senders) r.Dispose(); }
    }

    [Fact]
    public void A_peer_that_never_acknowledges_is_closed_before_its_queue_grows_past_the_bound()
    {
        // The disconnect timeout is a full minute, so that the queue bound, and not the timeout,
        // is what closes the silent peer.
        using var h = new NetHarness(o => { o.MaxQueuedPerPeer = 300; o.DisconnectTimeoutMs = 60_000; o.MaxViolationScore = 1_000_000; o.MaxMessagesPerSecond = 100_000; o.MaxBytesPerSecond = 1 << 24; });
        var pair = new HonestPair(h);
        var loud = h.InLobby("loud", "Abuse");
        h.Create(loud, new RoomOptions { MaxPlayers = 4 }, "deaf");
        // a client in manual mode that is never polled again: it neither reads nor acknowledges
        var deaf = new RoomClient(manualMode: true);
        try
        {
            deaf.Connect(h.Settings());
            var sw = Stopwatch.StartNew();
            // The harness did not create this client, so the loop polls it by hand beside PollAll.
            // One stopwatch serves all three waits, which share 15 seconds.
            while (!deaf.IsConnectedAndReady) { deaf.Poll(); h.PollAll(); Assert.True(sw.Elapsed.TotalSeconds < 15, "deaf connected"); }
            deaf.JoinLobby("Abuse");
            while (deaf.LobbyName != "Abuse") { deaf.Poll(); h.PollAll(); Assert.True(sw.Elapsed.TotalSeconds < 15, "deaf in lobby"); }
            deaf.JoinRoom("deaf");
            while (!deaf.InRoom) { deaf.Poll(); h.PollAll(); Assert.True(sw.Elapsed.TotalSeconds < 15, "deaf in room"); }
            var view = loud.RegisterSceneView(600, "x");
            // One call per step gives 3,000 for the deaf peer, ten times its queue bound of 300.
            // Pinging at each 50th step keeps the honest load to 60 calls.
            pair.Around(h, 3000, i => view.RPC("say", RpcTarget.Others, i), every: 50);
            h.Until(() => h.Server.Snapshot().SlowClosed == 1, "the deaf peer is closed", 10);
            // The three left are the loud client and the honest pair.
            h.Until(() => h.Server.Snapshot().Players == 3, "its seat is gone, the others stay");
            Assert.True(loud.IsConnectedAndReady);
        }
        finally { deaf.Dispose(); }
        output.WriteLine(pair.Report());
    }

    [Fact]
    public void Room_state_stays_below_what_a_join_snapshot_carries_and_a_joiner_is_seated_only_when_it_went_out()
    {
        var big = new string('s', 4000);
        using (var h = new NetHarness(o => o.MaxRoomStateBytes = 64 * 1024))
        {
            var pair = new HonestPair(h);
            var a = h.InLobby("hoarder", "Big");
            h.Create(a, new RoomOptions { MaxPlayers = 4 }, "big");
            // Each step writes a new key, so the values add up instead of replacing one another:
            // 240,000 bytes offered to a cap of 65,536.
            pair.Around(h, 60, i => a.LocalPlayer.SetCustomProperties(new Dictionary<string, object?> { [$"k{i}"] = big }));
            h.Until(() => h.Server.Snapshot().BytesIn > 60 * 4000, "every write arrived", 20);
            Assert.True(h.Server.Snapshot().DropsFor(DropReason.RoomState) > 0);
            var b = h.InLobby("joiner", "Big");
            b.JoinRandomRoom();
            h.Until(() => b.InRoom, "the capped room can be joined");
            // Sixteen values of 4,000 make 64,000 bytes and a seventeenth would pass the cap; the
            // range leaves room for keys and overhead. Reading on the joiner's side checks what
            // the join snapshot delivered.
            Assert.InRange(b.CurrentRoom!.Players[a.LocalPlayer.ActorNumber].CustomProperties.Count, 10, 20);
            output.WriteLine(pair.Report());
        }

        // with the cap set above what the transport carries, the join is refused and the room is unchanged
        using (var h = new NetHarness(o => { o.MaxRoomStateBytes = 1 << 20; o.MaxBytesPerSecond = 1 << 20; }))
        {
            var a = h.InLobby("hoarder", "Big");
            h.Create(a, new RoomOptions { MaxPlayers = 4 }, "big");
            // 45 values are about 180,000 bytes, well under the 1 MiB cap, so the room keeps them
            // and the snapshot becomes the thing that is too large.
            for (int i = 0; i < 45; i++) a.LocalPlayer.SetCustomProperties(new Dictionary<string, object?> { [$"k{i}"] = big });
            h.Until(() => h.Server.Snapshot().BytesIn > 45 * 4000, "every write arrived", 20);
            var b = h.InLobby("joiner", "Big");
            string? failed = null;
            // Attached before the join is sent, so the refusal cannot be missed.
            b.JoinRoomFailed += (_, m) => failed = m;
            b.JoinRoom("big");
            h.Until(() => failed != null, "the join is refused");
            Assert.Contains("too large", failed);
            Assert.False(b.InRoom);
            // No honest pair runs in this half, so the hoarder is the only player. The server's
            // count and the hoarder's own list must both show that the joiner got no seat.
            Assert.Equal(1, h.Server.Snapshot().Players);
            Assert.Single(a.CurrentRoom!.Players);
        }
    }

    [Fact]
    public void Event_lines_are_rate_limited_and_messages_the_transport_drops_for_size_are_counted()
    {
        using var h = new NetHarness(o => { o.MaxLogLinesPerSecond = 10; o.MaxViolationScore = 1_000_000; o.MaxMessagesPerSecond = 10_000; });
        var pair = new HonestPair(h);
        var raws = new List<RawClient>();
        try
        {
            var churn = Raw(h, "127.0.0.30", raws);
            UntilRaw(h, () => churn.IsConnected, "churn connected");
            churn.JoinLobby("Abuse");
            int before;
            // Lines logged while connecting are subtracted later, so only the churn is measured.
            lock (h.ServerLog) before = h.ServerLog.Count;
            var sw = Stopwatch.StartNew();
            // Even steps create a room and odd steps leave it, which gives 300 creations; the wait
            // below accepts 250 joins.
            pair.Around(h, 600, i => { if (i % 2 == 0) churn.CreateRoom("", new RoomOptions { MaxPlayers = 2 }); else churn.LeaveRoom(); });
            h.Until(() => churn.JoinedRooms >= 250, "the churn ran", 30);
            int lines;
            lock (h.ServerLog) lines = h.ServerLog.Count - before;
            Assert.True(h.Server.Snapshot().LogSuppressed > 0);
            // The allowance is a burst of 50, ten lines per second and 5 spare: 155 lines for a 10
            // second run. The lower bound of 1 checks that limiting does not silence the log.
            Assert.InRange(lines, 1, 5 * 10 + sw.Elapsed.TotalSeconds * 10 + 5);

            // a message over what the server reassembles never reaches it; the transport's report of it is counted
            var huge = new RawClient("127.0.0.31", maxFragments: 4096);
            raws.Add(huge);
            huge.Connect("127.0.0.1", h.Server.Port);
            UntilRaw(h, () => huge.IsConnected, "huge connected");
            var blob = new byte[200 * 1024];
            // The first two bytes form a normal JoinLobby header, so the size of 204,800 bytes is
            // what sets this message apart.
            blob[0] = Protocol.Version; blob[1] = (byte)Op.JoinLobby;
            huge.Send(blob);
            // A closed connection also ends the wait, so the assert below can fail at once with
            // the status line instead of running out the time.
            h.Until(() => h.Server.Snapshot().TransportDropped > 0 || huge.Closed, "the too-big message is counted", 10);
            Assert.True(h.Server.Snapshot().TransportDropped > 0, h.Server.StatusLine());
        }
        finally { foreach (var r in raws) r.Dispose(); }
        output.WriteLine(pair.Report());
    }

    [Fact]
    public void Foreign_keys_take_only_the_type_the_game_writes_and_room_objects_never_take_a_scene_view_id()
    {
        using var h = new NetHarness();
        var a = h.InLobby("a", "Arena");
        h.Create(a, new RoomOptions { MaxPlayers = 4 }, "arena");
        var b = h.InLobby("b", "Arena");
        h.Join(b, "arena");
        int target = a.LocalPlayer.ActorNumber;
        // Four wrong values for "Kills", null among them, and one int for "destroyed" below make
        // the five drops awaited. An exact count shows that each write was refused once.
        foreach (var bad in new object?[] { "lots", 2.5, null, new Dictionary<string, object?> { ["x"] = 1 } })
            b.SetPlayerProperties(target, new Dictionary<string, object?> { ["Kills"] = bad });
        b.SetPlayerProperties(target, new Dictionary<string, object?> { ["destroyed"] = 1 });
        h.Until(() => h.Server.Snapshot().DropsFor(DropReason.ForeignProperty) == 5, "wrong types refused");
        b.SetPlayerProperties(target, new Dictionary<string, object?> { ["Kills"] = 3, ["destroyed"] = true });
        h.Until(() => a.LocalPlayer.CustomProperties.TryGetValue("Kills", out var k) && k is 3, "an int is taken");
        Assert.Equal(true, a.LocalPlayer.CustomProperties["destroyed"]);

        // scene views of the game (500 and up) and room objects of the master never meet
        var scene = a.RegisterSceneView(ServerRoom.FirstSceneViewId, "finish");
        b.RegisterSceneView(ServerRoom.FirstSceneViewId, "finish");
        var ids = new List<int>();
        // Scene views are filtered out, so the list holds only ids handed to room objects.
        a.ObjectInstantiated += v => { if (v.IsRoomObject && !v.IsSceneView) ids.Add(v.ViewId); };
        for (int i = 0; i < 3; i++) a.InstantiateRoomObject("WaypointsContainer", default, System.Numerics.Quaternion.Identity);
        h.Until(() => ids.Count == 3, "room objects");
        // Sorted first, so the check is on which ids were given and not on the order of arrival.
        Assert.Equal(new[] { 1, 2, 3 }, ids.Order());
        Assert.True(scene.IsSceneView);
        // 3 lies in the range just given to room objects, so registering it as a scene view must
        // throw instead of clashing with one of them.
        Assert.Throws<ArgumentOutOfRangeException>(() => a.RegisterSceneView(3));
    }
}
