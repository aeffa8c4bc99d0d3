/*
 * Runs a real RoomServer and any number of RoomClients inside one test. Clients make progress only
 * when polled, so Until and Settle drive them from the test's thread, and the helpers for
 * connecting, lobbies and rooms send a request and then wait in Until for its effect. A client has
 * to be in Clients to be driven this way.
 */
using System.Diagnostics;
using Varnok.Net;

namespace Varnok.Net.Tests;

/// <summary>A server on a free loopback port and clients polled together, with bounded waits.</summary>
public sealed class NetHarness : IDisposable
{
    public readonly RoomServer Server;
    public readonly List<RoomClient> Clients = new();
    public readonly List<string> ServerLog = new();

    public NetHarness(Action<RoomServerOptions>? configure = null)
    {
        // Port 0 lets the system choose, and Settings reads the real number from Server.Port after
        // Start. The configure callback runs last, so it can override these defaults.
        var o = new RoomServerOptions { BindAddress = "127.0.0.1", Port = 0, Log = m => { lock (ServerLog) ServerLog.Add(m); } };
        configure?.Invoke(o);
        Server = new RoomServer(o);
        Server.Start();
    }

    public NetSettings Settings(Action<NetSettings>? tweak = null)
    {
        var s = new NetSettings { Address = "127.0.0.1", Port = Server.Port };
        tweak?.Invoke(s);
        return s;
    }

    public RoomClient NewClient(string nick = "", Action<NetSettings>? tweak = null, bool connect = true, INetClock? clock = null)
    {
        var c = new RoomClient(clock: clock);
        c.SetNickName(nick);
        // Added before connecting, because Until polls only the clients in this list and the
        // connection would otherwise never complete.
        Clients.Add(c);
        if (connect)
        {
            c.Connect(Settings(tweak));
            Until(() => c.IsConnectedAndReady, $"{nick} connected");
        }
        return c;
    }

    /// <summary>
    /// A handler that runs during Poll must not call NewClient: adding to the list while it is
    /// being enumerated throws.
    /// </summary>
    public void PollAll() { foreach (var c in Clients) c.Poll(); }

    /// <summary>Polls every client until <paramref name="cond"/> holds; fails the test after <paramref name="seconds"/>.</summary>
    public void Until(Func<bool> cond, string what, double seconds = 5) => Until(cond, () => what, seconds);

    /// <summary>
    /// The description is a delegate so that it is built at the moment of failure and can show the
    /// state reached by then.
    /// </summary>
    public void Until(Func<bool> cond, Func<string> what, double seconds = 5)
    {
        var sw = Stopwatch.StartNew();
        using var tick = new ManualResetEventSlim(false);
        while (!cond())
        {
            if (sw.Elapsed.TotalSeconds > seconds) throw new Xunit.Sdk.XunitException($"timed out waiting for: {what()} (server: {Server.StatusLine()})");
            PollAll();
            tick.Wait(2);
        }
    }

    /// <summary>Polls for a while so that anything that would arrive has arrived.</summary>
    public void Settle(double seconds = 0.3)
    {
        var sw = Stopwatch.StartNew();
        using var tick = new ManualResetEventSlim(false);
        while (sw.Elapsed.TotalSeconds < seconds) { PollAll(); tick.Wait(2); }
    }

    public RoomClient InLobby(string nick, string lobby)
    {
        var c = NewClient(nick);
        c.JoinLobby(lobby);
        Until(() => c.LobbyName == lobby, $"{nick} in lobby {lobby}");
        return c;
    }

    /// <summary>
    /// The client must not be in a room already, or the wait ends at once without the new room
    /// existing.
    /// </summary>
    public void Create(RoomClient c, RoomOptions o, string? name = null)
    {
        c.CreateRoom(name, o);
        Until(() => c.InRoom, "room created");
    }

    public void Join(RoomClient c, string name)
    {
        c.JoinRoom(name);
        Until(() => c.InRoom, $"joined {name}");
    }

    public void Dispose()
    {
        foreach (var c in Clients) c.Dispose();
        // A test may have stopped the server itself, so this can be the second Stop.
        Server.Stop();
    }
}
