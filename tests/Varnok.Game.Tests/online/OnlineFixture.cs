using System.Diagnostics;
using Varnok.Net;
using Varnok.Platform;
using Varnok.Platform.Host;

namespace Varnok.Game.Tests.Online;

/// <summary>
/// A fresh engine and profile with a real room server on a free loopback port; the game's own client
/// talks to it through the profile's settings, and tests may add bare clients as other players.
/// </summary>
public abstract class OnlineFixture : IDisposable
{
    protected readonly HeadlessHost host = new();
    protected readonly RoomServer server;
    readonly List<RoomClient> others = new();

    protected OnlineFixture()
    {
        GameContent.Register();
        PlayerPrefs.Use(new MemoryPrefsBackend());
        server = new RoomServer(new RoomServerOptions { BindAddress = "127.0.0.1", Port = 0 });
        server.Start();
        OnlineService.settingsOverride = settings;
    }

    protected NetSettings settings => new() { Address = "127.0.0.1", Port = server.Port };

    public virtual void Dispose()
    {
        OnlineService.shutdown();
        OnlineService.settingsOverride = null;
        foreach (var c in others) c.Dispose();
        server.Stop();
        host.Dispose();
    }

    /// <summary>Another player: a bare client, connected and in <paramref name="lobby"/>.</summary>
    protected RoomClient other(string nick, string lobby)
    {
        var c = new RoomClient();
        c.SetNickName(nick);
        others.Add(c);
        c.Connect(settings);
        until(() => c.IsConnectedAndReady, nick + " connected");
        c.JoinLobby(lobby);
        until(() => c.LobbyName == lobby, nick + " in " + lobby);
        return c;
    }

    /// <summary>Steps frames (the other players polled with them) until the condition holds, within a bound of wall time.</summary>
    protected void until(Func<bool> condition, string what, double seconds = 10) => until(condition, () => what, seconds);

    /// <summary>
    /// Frames no faster than the wall clock, so that the game's timers (the lonely driver's looks elsewhere,
    /// its give-up) run at the pace of the network they wait for. A test about those timers turns it off.
    /// </summary>
    protected bool paced = true;

    protected void until(Func<bool> condition, Func<string> what, double seconds = 10)
    {
        var sw = Stopwatch.StartNew();
        double stepped = 0;
        while (true)
        {
            foreach (var c in others) c.Poll();
            if (condition()) return;
            // both bounds must pass: on a loaded machine an unpaced run steps less game time than the wall shows
            if (sw.Elapsed.TotalSeconds > seconds && stepped > seconds)
                throw new Xunit.Sdk.XunitException($"timed out waiting for: {what()} ({sw.Elapsed.TotalSeconds:0.0} s wall, {stepped:0.0} s of game time)");
            if (paced && sw.Elapsed.TotalSeconds < stepped) continue;
            host.Step();
            stepped += host.frameTime;
        }
    }

    protected static RoomClient game => OnlineService.client;
}
