namespace Varnok.Net;

/// <summary>Settings of one room server.</summary>
public sealed class RoomServerOptions
{
    public string BindAddress { get; set; } = "0.0.0.0";
    /// <summary>0 picks a free port (see <see cref="RoomServer.Port"/>).</summary>
    public int Port { get; set; } = NetSettings.DefaultPort;
    public string AppId { get; set; } = NetSettings.DefaultAppId;
    /// <summary>Clients of another application version are refused; null accepts any.</summary>
    public string? AppVersion { get; set; } = NetSettings.DefaultAppVersion;
    public int MaxRooms { get; set; } = 1000;
    public int MaxConnections { get; set; } = 4000;

    /// <summary>Messages longer than this are dropped unread.</summary>
    public int MaxMessageBytes { get; set; } = 64 * 1024;
    /// <summary>Per connection: sustained messages per second, with a burst of twice as many.</summary>
    public int MaxMessagesPerSecond { get; set; } = 200;
    /// <summary>Per connection: sustained bytes per second, with a burst of twice as many.</summary>
    public int MaxBytesPerSecond { get; set; } = 256 * 1024;
    /// <summary>Each dropped message scores one point, one point decays per second; past this the connection is closed.</summary>
    public int MaxViolationScore { get; set; } = 50;

    /// <summary>Keys a player may write into another player's property table.</summary>
    public HashSet<string> ForeignWritableKeys { get; set; } = new(StringComparer.Ordinal) { "Kills", "destroyed" };

    /// <summary>Keys in one player's property table.</summary>
    public int MaxPropertiesPerPlayer { get; set; } = 256;

    public int DisconnectTimeoutMs { get; set; } = 5000;

    /// <summary>
    /// Period of LiteNetLib's send pass: queued relays leave at the next pass, so this bounds the added latency.
    /// (Triggering a pass per message measured worse: each pass walks every peer.)
    /// </summary>
    public int UpdateTimeMs { get; set; } = 1;

    /// <summary>Room and connection events; null logs nothing. Called under the server lock: keep it cheap.</summary>
    public Action<string>? Log { get; set; }
    /// <summary>Where server time comes from (the system's stopwatch unless a test drives it).</summary>
    public INetClock? Clock { get; set; }
}
