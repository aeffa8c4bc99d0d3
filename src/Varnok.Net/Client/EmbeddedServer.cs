namespace Varnok.Net;

/// <summary>
/// The room server started inside the game when no configured server answers, on the loopback address and
/// the configured port, so that two copies of the game on one machine find each other without set-up.
/// </summary>
public static class EmbeddedServer
{
    static readonly object gate = new();
    static RoomServer? server;

    public static RoomServer? Instance { get { lock (gate) return server; } }

    /// <summary>Starts the in-process server unless it runs already; false when the port is taken (another copy hosts it).</summary>
    public static bool EnsureStarted(NetSettings settings, Action<string>? log = null)
    {
        lock (gate)
        {
            if (server != null) return true;
            var s = new RoomServer(new RoomServerOptions
            {
                BindAddress = "127.0.0.1", Port = settings.Port, AppId = settings.AppId, AppVersion = settings.AppVersion, Log = log,
                // a game hosting for a few players on this machine: one socket and its threads are plenty
                Shards = 1,
            });
            try { s.Start(); }
            catch (System.Net.Sockets.SocketException) { return false; }
            server = s;
            return true;
        }
    }

    public static void Stop()
    {
        lock (gate) { server?.Stop(); server = null; }
    }
}

public sealed partial class RoomClient
{
    bool fallbackToEmbedded;

    /// <summary>
    /// Connects with <paramref name="s"/>; when nobody answers there within <see cref="NetSettings.ConnectProbeMs"/>,
    /// starts <see cref="EmbeddedServer"/> on the loopback address and port and connects to it instead. The first
    /// failure raises no <see cref="Disconnected"/>.
    /// </summary>
    public bool ConnectOrHostEmbedded(NetSettings s, Action<string>? serverLog = null)
    {
        if (!Connect(s)) return false;
        fallbackToEmbedded = true;
        embeddedLog = serverLog;
        return true;
    }

    Action<string>? embeddedLog;

    /// <summary>Called instead of raising a failed first connect when a fallback is armed; true when it took over.</summary>
    bool TryFallBack(DisconnectCause cause)
    {
        if (!fallbackToEmbedded) return false;
        fallbackToEmbedded = false;
        if (cause != DisconnectCause.ConnectFailed) return false;
        EmbeddedServer.EnsureStarted(settings, embeddedLog);
        var local = settings.Clone();
        local.Address = "127.0.0.1";
        pending.Enqueue(() => Connect(local));
        return true;
    }
}
