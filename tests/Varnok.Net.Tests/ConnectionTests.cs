/*
 * Covers how a client session starts, ends and restarts, and which cause is reported when it ends.
 * Most tests run against a NetHarness server and collect Disconnected events into locals, where
 * DisconnectCause.None means that nothing has been reported yet. The embedded-server test uses no
 * harness, because it needs a port where nobody listens, and so it polls its clients itself.
 */
using System.Diagnostics;
using Varnok.Net;

namespace Varnok.Net.Tests;

public class ConnectionTests
{
    [Fact]
    public void A_silent_server_is_told_apart_as_a_server_time_out()
    {
        using var h = new NetHarness();
        var c = h.NewClient("a", s => s.DisconnectTimeoutMs = 1000);
        c.JoinLobby("Online");
        h.Until(() => c.InLobby, "in lobby");
        DisconnectCause cause = DisconnectCause.None;
        c.Disconnected += (k, _) => cause = k;
        // Stopping without telling the clients leaves only the client's own one-second timer to
        // end the session; a goodbye from the server would be reported with another cause.
        h.Server.Stop(tellClients: false);
        var sw = Stopwatch.StartNew();
        h.Until(() => cause != DisconnectCause.None, "time-out noticed", 5);
        Assert.Equal(DisconnectCause.ServerTimeout, cause);
        // The lower bound is under the 1000 ms setting because the last packet from the server may
        // have come before the stopwatch started.
        Assert.InRange(sw.Elapsed.TotalSeconds, 0.5, 3);
        Assert.False(c.IsConnected);
        Assert.False(c.InLobby);
    }

    [Fact]
    public void A_disconnect_by_the_client_is_reported_as_such_and_the_server_frees_the_seat()
    {
        using var h = new NetHarness();
        var c = h.InLobby("a", "Online");
        h.Create(c, new RoomOptions { MaxPlayers = 2 });
        DisconnectCause cause = DisconnectCause.None;
        c.Disconnected += (k, _) => cause = k;
        c.Disconnect();
        h.Until(() => cause != DisconnectCause.None, "reported");
        Assert.Equal(DisconnectCause.DisconnectByClientLogic, cause);
        h.Until(() => h.Server.Snapshot().Rooms == 0, "empty room removed");
    }

    [Fact]
    public void Reconnecting_at_once_reports_the_old_session_end_before_the_new_one_starts()
    {
        using var h = new NetHarness();
        var c = h.NewClient("a");
        var events = new List<string>();
        // Calling Disconnect from inside the handler must neither raise a second event nor cut the
        // connection that Connect has just asked for; the exact two-entry list below checks both.
        c.Disconnected += (k, _) => { events.Add("disconnected " + k); c.Disconnect(); };
        c.ConnectedToMaster += () => events.Add("connected");
        c.Disconnect();
        c.Connect(h.Settings());
        h.Until(() => c.IsConnectedAndReady, "connected again");
        // The extra wait gives a late second event time to land in the list before it is compared.
        h.Settle(0.2);
        Assert.Equal(new[] { "disconnected DisconnectByClientLogic", "connected" }, events);
        Assert.True(c.IsConnectedAndReady);
    }

    [Fact]
    public void Service_time_agrees_across_clients_and_the_acknowledgement_stamp_moves()
    {
        using var h = new NetHarness();
        var a = h.NewClient("a");
        var b = h.NewClient("b");
        int firstAck = a.LastAckTimestamp;
        h.Until(() => a.LastAckTimestamp != firstAck, "ack stamp moves", 4);
        h.Settle(0.6);
        double server = h.Server.Now;
        Assert.InRange(a.ServiceTime - server, -0.1, 0.1);
        Assert.InRange(b.ServiceTime - a.ServiceTime, -0.1, 0.1);
        a.NetworkStatisticsEnabled = true;
        h.Settle(0.2);
        Assert.True(a.Statistics.MessagesReceived > 0);
    }

    [Fact]
    public void With_no_server_at_the_configured_port_the_game_hosts_one_and_a_second_copy_joins_it()
    {
        int port;
        // Binding to port 0 makes the system pick a free port; disposing the probe at once leaves
        // that number known and nobody listening on it.
        using (var probe = new System.Net.Sockets.UdpClient(0)) port = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        var settings = new NetSettings { Port = port, ConnectProbeMs = 1000 };
        var first = new RoomClient();
        var second = new RoomClient();
        try
        {
            // The search for a server that is not there must stay internal: its failure may not
            // surface as a disconnect before hosting begins.
            bool disconnected = false;
            first.Disconnected += (_, _) => disconnected = true;
            first.ConnectOrHostEmbedded(settings);
            var sw = Stopwatch.StartNew();
            using var tick = new ManualResetEventSlim(false);
            while (!first.IsConnectedAndReady && sw.Elapsed.TotalSeconds < 6) { first.Poll(); tick.Wait(5); }
            Assert.True(first.IsConnectedAndReady);
            Assert.False(disconnected);
            Assert.NotNull(EmbeddedServer.Instance);
            Assert.Equal(port, EmbeddedServer.Instance!.Port);

            second.ConnectOrHostEmbedded(settings);
            // The stopwatch is not restarted, so the ten seconds include the time the first client
            // took. The first client is still polled to keep its own session going.
            while (!second.IsConnectedAndReady && sw.Elapsed.TotalSeconds < 10) { first.Poll(); second.Poll(); tick.Wait(5); }
            Assert.True(second.IsConnectedAndReady);
            Assert.Equal(2, EmbeddedServer.Instance.Snapshot().Connections);
        }
        finally
        {
            first.Dispose(); second.Dispose();
            // The embedded server is reached through a static Instance, so it would outlive this
            // test and be found by later ones unless stopped here.
            EmbeddedServer.Stop();
        }
    }
}
