/*
 * Checks that a running server drops malformed, oversize and excessive traffic, and turns away
 * clients whose connection data it does not accept. Each test starts its own NetHarness, which
 * owns the server and supplies regular clients, and waits with h.Until for a condition to come
 * true. Hand-made bytes go in through a RawClient, and the outcome is read from the server's
 * Snapshot counters and from the close cause the raw peer saw. In the flood test the order
 * matters, because the drop counters add up over one server and one raw connection.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using LiteNetLib;
using Varnok.Net;

namespace Varnok.Net.Tests;

public class RobustnessTests
{
    [Fact]
    public void Garbage_oversize_and_floods_are_dropped_and_the_sender_cut_off_while_rooms_play_on()
    {
        using var h = new NetHarness(o => o.MaxViolationScore = 20);
        var a = h.InLobby("a", "Arena");
        h.Create(a, new RoomOptions { MaxPlayers = 6 });
        var b = h.InLobby("b", "Arena");
        h.Join(b, a.CurrentRoom!.Name);
        var writer = new CounterObserver();
        var view = a.Instantiate("ResponsibleCard", Vector3.Zero, Quaternion.Identity);
        view.ObservedComponents.Add(writer);
        var reader = new CounterObserver();
        h.Until(() => b.GetView(view.ViewId) != null, "copy on b");
        b.GetView(view.ViewId)!.ObservedComponents.Add(reader);

        using var raw = new RawClient();
        raw.Connect("127.0.0.1", h.Server.Port);
        h.Until(() => raw.IsConnected, "raw peer connected");

        // The fixed seed keeps the junk lengths and bytes repeatable, so a failure can be run
        // again.
        var rng = new Random(7);
        var garbage = new byte[][]
        {
            [Protocol.Version], [9, 9, 9], [Protocol.Version, (byte)Op.SetProperties, 1, 0],
            [Protocol.Version, (byte)Op.JoinLobby, 0xFF, 0xFF, 1],
            [Protocol.Version, (byte)Op.Welcome],
        };
        foreach (var g in garbage) raw.Send(g, DeliveryMethod.ReliableOrdered);
        for (int i = 0; i < 5; i++) { var junk = new byte[rng.Next(1, 300)]; rng.NextBytes(junk); raw.Send(junk, DeliveryMethod.Unreliable); }
        // Ten packets went out, five fixed and five random. Eight drops are enough because the
        // random ones travel unreliably and need not all arrive.
        h.Until(() => h.Server.Snapshot().DropsFor(DropReason.Malformed) + h.Server.Snapshot().DropsFor(DropReason.NotInRoom) >= 8, "garbage dropped");

        // The header is a valid JoinLobby start, so only the 71,680-byte size is at issue.
        // LiteNetLib splits reliable packets into fragments but not unreliable ones, hence the
        // reliable send.
        var big = new byte[70 * 1024];
        big[0] = Protocol.Version; big[1] = (byte)Op.JoinLobby;
        raw.Send(big, DeliveryMethod.ReliableOrdered);
        h.Until(() => h.Server.Snapshot().DropsFor(DropReason.Oversize) == 1, "oversize dropped");

        // Counting from a fresh baseline proves that new updates reach b after the bad packets,
        // not just that some came earlier.
        int before = reader.Read.Count;
        h.Until(() => reader.Read.Count > before + 5, "the room streams on");

        // a flood runs through the rate limit and the connection is closed
        var ping = new WireWriter(); Protocol.Begin(ping, Op.Ping); ping.Double(0);
        // The pings are built by the protocol's own writer, so it is their number that trips the
        // limit, not their content.
        raw.SendMany(ping.Span, 2000);
        h.Until(() => raw.Closed, "flooder cut off", 10);
        var s = h.Server.Snapshot();
        Assert.True(s.DropsFor(DropReason.Flood) > 0);
        Assert.Equal(1, s.Kicked);
        // This cause means the other side closed the connection, which tells a kick from a
        // time-out.
        Assert.Equal(DisconnectReason.RemoteConnectionClose, raw.CloseCause);

        before = reader.Read.Count;
        h.Until(() => reader.Read.Count > before + 5, "the room still streams");
        Assert.True(a.IsConnectedAndReady && b.IsConnectedAndReady);
        Assert.Equal(2, h.Server.Snapshot().Players);
    }

    [Theory]
    [InlineData("other-game", NetSettings.DefaultAppVersion, "application id")]
    [InlineData(NetSettings.DefaultAppId, "99", "application version")]
    public void A_client_of_another_application_or_version_is_refused_with_the_reason(string appId, string version, string expected)
    {
        using var h = new NetHarness();
        var c = h.NewClient("x", connect: false);
        DisconnectCause cause = DisconnectCause.None;
        string message = "";
        // The handler is attached before Connect, which is why the client is made with connect:
        // false.
        c.Disconnected += (k, m) => { cause = k; message = m; };
        c.Connect(h.Settings(s => { s.AppId = appId; s.AppVersion = version; }));
        h.Until(() => cause != DisconnectCause.None, "refused");
        Assert.Equal(DisconnectCause.RefusedByServer, cause);
        Assert.Contains(expected, message);
        Assert.True(h.Server.Snapshot().Refused >= 1); // one per connection attempt that reached it
    }

    [Fact]
    public void A_garbage_connection_request_is_refused()
    {
        using var h = new NetHarness();
        using var raw = new RawClient();
        // Three bytes stand where the connection request data belongs. The refusal comes at that
        // stage, so the server counts no connection.
        raw.Connect("127.0.0.1", h.Server.Port, new byte[] { 1, 2, 3 });
        h.Until(() => raw.Closed, "refused");
        Assert.Equal(DisconnectReason.ConnectionRejected, raw.CloseCause);
        Assert.Equal(0, h.Server.Snapshot().Connections);
    }
}
