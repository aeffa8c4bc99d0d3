using System.Net;
using Varnok.Net;

/// <summary>
/// The one connection of the process to the room service: settings from the profile's <c>online.json</c>,
/// a loopback server hosted in this process when nobody answers on a loopback address, polled once per
/// frame on the game's thread (so every callback arrives between frames), disposed when the game ends.
/// </summary>
public static class OnlineService
{
    static RoomClient? _client;

    /// <summary>Why the stored settings were not used, when they were not (shown in the log).</summary>
    public static string? settingsProblem { get; private set; }

    /// <summary>Settings a test or tool gives instead of the profile's file.</summary>
    public static NetSettings? settingsOverride;

    /// <summary>
    /// Off for headless bot clients: a bot that hosted the server itself would take the room down with it
    /// when it leaves, so a silent loopback server is an error for them.
    /// </summary>
    public static bool hostWhenNobodyAnswers = true;

    /// <summary>A new engine run starts without a connection.</summary>
    internal static void ResetStatics() => shutdown();

    /// <summary>The process's client, created on first use; the engine's network poll serves it every frame.</summary>
    public static RoomClient client
    {
        get
        {
            _client ??= new RoomClient();
            Varnok.Platform.Services.NetworkPoll.Add(poll);
            return _client;
        }
    }

    public static bool exists => _client != null;

    /// <summary>The settings of this profile (written with the loopback defaults when missing).</summary>
    public static NetSettings loadSettings()
    {
        if (settingsOverride != null) return settingsOverride.Clone();
        var s = NetSettings.LoadFromProfile(Application.persistentDataPath, out var problem);
        settingsProblem = problem;
        if (problem != null) Debug.LogWarning("online settings: " + problem + " (using the defaults)");
        return s;
    }

    /// <summary>
    /// Starts connecting. A loopback address that does not answer makes this copy host the server for the
    /// machine; a named server is used as it is (hosting a private one would strand the player alone).
    /// </summary>
    public static bool connect()
    {
        var c = client;
        var s = loadSettings();
        c.SetNickName(PlayerModel.instance.PlayerName);
        bool loopback = isLoopback(s.Address);
        Debug.Log($"room service: connecting to {s.Address}:{s.Port}{(loopback && hostWhenNobodyAnswers ? " (or hosting it here)" : "")}");
        return loopback && hostWhenNobodyAnswers ? c.ConnectOrHostEmbedded(s, line => Debug.Log("[room server] " + line)) : c.Connect(s);
    }

    static void poll()
    {
        try { _client?.Poll(); }
        catch (Exception e) when (e is ProtocolException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            Debug.LogWarning("room service: " + e.Message);
        }
    }

    static bool isLoopback(string address) => IPAddress.TryParse(address, out var ip) ? IPAddress.IsLoopback(ip) : address == "localhost";

    /// <summary>Whether the configured server can be reached at all: a loopback one always, another through a network.</summary>
    public static bool internetReachable()
    {
        try
        {
            var s = loadSettings();
            return isLoopback(s.Address) || System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable();
        }
        catch (System.Net.NetworkInformation.NetworkInformationException) { return true; }
    }

    /// <summary>Leaves the room and the service; the client stays for the next drive.</summary>
    public static void disconnect()
    {
        if (_client == null) return;
        try
        {
            if (_client.InRoom) _client.LeaveRoom(becomeInactive: true);
            if (_client.InLobby) _client.LeaveLobby();
            _client.Disconnect();
        }
        catch (InvalidOperationException e) { Debug.LogWarning("room service: " + e.Message); }
    }

    /// <summary>Closes the connection and the server this process hosts, if any.</summary>
    public static void shutdown()
    {
        var c = _client;
        _client = null;
        Varnok.Platform.Services.NetworkPoll.Remove(poll);
        if (c != null)
        {
            try { c.Disconnect(); c.Poll(); } catch (Exception e) when (e is InvalidOperationException or System.Net.Sockets.SocketException) { }
            c.Dispose();
        }
        EmbeddedServer.Stop();
    }
}
