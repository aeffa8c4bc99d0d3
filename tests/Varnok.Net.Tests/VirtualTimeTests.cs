/*
 * Drives time-dependent behaviour by ManualNetClock, which stands still until Advance is called.
 * Messages still cross a real loopback connection, so h.Until and h.Settle spend real time while
 * the manual clock stays frozen. Server and client take separate clocks, which lets a test move
 * one and show that the other has no part in the result.
 */
using System.Numerics;
using Varnok.Net;

namespace Varnok.Net.Tests;

/// <summary>The room service on clocks the test moves: time-outs measured in minutes pass at once.</summary>
public class VirtualTimeTests
{
    [Fact]
    public void An_empty_room_goes_exactly_when_its_time_to_live_has_passed_on_the_servers_clock()
    {
        var clock = new ManualNetClock();
        using var h = new NetHarness(o => o.Clock = clock);
        var a = h.InLobby("a", "Arena");
        h.Create(a, new RoomOptions { MaxPlayers = 6, EmptyRoomTtl = 60_000 });
        a.LeaveRoom();
        h.Settle(0.3);
        Assert.Equal(1, h.Server.Snapshot().Rooms);

        // 59.9 s is just short of the 60,000 ms time to live, and the 0.1 s added below reaches it
        // exactly.
        clock.Advance(59.9);
        h.Settle(0.3); // housekeeping runs several times on the frozen clock
        Assert.Equal(1, h.Server.Snapshot().Rooms);

        clock.Advance(0.1);
        h.Until(() => h.Server.Snapshot().Rooms == 0, "empty room removed once its minute passed");
    }

    [Fact]
    public void Service_time_is_the_servers_clock_and_moves_with_the_clients_own()
    {
        var serverClock = new ManualNetClock();
        var clientClock = new ManualNetClock();
        // The server starts at 1000 and the client at 0, so a service time above 999 can only come
        // from synchronising.
        serverClock.Advance(1000);
        using var h = new NetHarness(o => o.Clock = serverClock);
        var c = h.NewClient("c", clock: clientClock);
        h.Until(() => c.ServiceTime > 999, () => $"service time synced (now {c.ServiceTime})");
        // the loopback round trip is a few ms of real time; the clocks themselves stood still
        Assert.InRange(c.ServiceTime, 1000, 1000.5);
        double before = c.ServiceTime;

        clientClock.Advance(30);
        // Only the client's clock moved, so the time is carried forward locally from the last
        // sync, without asking the server.
        Assert.Equal(before + 30, c.ServiceTime, 6);
        Assert.Equal(1000, h.Server.Now);
    }

    [Fact]
    public void The_object_stream_is_paced_by_the_clients_clock_not_by_real_time()
    {
        var clock = new ManualNetClock();
        using var h = new NetHarness();
        var a = h.NewClient("a", clock: clock);
        a.JoinLobby("Arena");
        h.Until(() => a.InLobby, "a in lobby");
        h.Create(a, new RoomOptions { MaxPlayers = 6 });
        var b = h.InLobby("b", "Arena");
        h.Join(b, a.CurrentRoom!.Name);
        a.SerializationRate = 15;
        var writer = new CounterObserver();
        var view = a.Instantiate("ResponsibleCard", Vector3.Zero, Quaternion.Identity);
        view.ObservedComponents.Add(writer);
        h.Until(() => b.GetView(view.ViewId) != null, "copy exists");

        int frozen = writer.Written;
        h.Settle(0.3); // real time passes, a's clock does not
        // One write may already have been due when the clock was read, hence the margin of one.
        Assert.InRange(writer.Written, frozen, frozen + 1);

        int before = writer.Written;
        // At a rate of 15, each step of 1/15 s makes one send due, and the Poll after it carries
        // that send out.
        for (int i = 0; i < 15; i++)
        {
            clock.Advance(1.0 / 15);
            a.Poll();
        }
        Assert.Equal(before + 15, writer.Written); // one second of the client's clock: one second of sends
    }

    [Fact]
    public void A_manual_clock_only_moves_forward_when_told()
    {
        var clock = new ManualNetClock();
        Assert.Equal(0, clock.Now);
        clock.Advance(0.25);
        clock.Advance(0.25);
        Assert.Equal(0.5, clock.Now, 9);
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.Advance(-1));
        // NaN needs its own case, because a plain test for less than zero is false for it.
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.Advance(double.NaN));
    }
}
