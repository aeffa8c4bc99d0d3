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
    /// <summary>Enough for <see cref="MaxRooms"/> full six-player rooms and players still in the lobby.</summary>
    public int MaxConnections { get; set; } = 8000;
    /// <summary>Connections from one IP address at once (a household behind one router still fits).</summary>
    public int MaxConnectionsPerAddress { get; set; } = 32;
    /// <summary>Rooms created from one IP address that exist at once.</summary>
    public int MaxRoomsPerAddress { get; set; } = 8;
    /// <summary>Longest seat-keeping a room may ask for; a room asking more is refused.</summary>
    public int MaxPlayerTtlMs { get; set; } = 5 * 60_000;
    /// <summary>Longest an empty room may ask to be kept; a room asking more is refused.</summary>
    public int MaxEmptyRoomTtlMs { get; set; } = 5 * 60_000;

    /// <summary>Reliable messages waiting for one peer (it does not acknowledge); past this the peer is closed.</summary>
    public int MaxQueuedPerPeer { get; set; } = 2048;
    /// <summary>Per sender: relayed bytes times recipients per second, with a burst of twice as many.</summary>
    public int MaxRelayBytesPerSecond { get; set; } = 512 * 1024;
    /// <summary>Per IP address, all its connections together: relayed bytes times recipients per second, burst twice.</summary>
    public int MaxRelayBytesPerSecondPerAddress { get; set; } = 1024 * 1024;
    /// <summary>The whole server: relayed bytes times recipients per second, with a burst of twice as many.</summary>
    public long MaxServerRelayBytesPerSecond { get; set; } = 64L * 1024 * 1024;
    /// <summary>
    /// Player properties and objects of one room together, as encoded; kept well below what one join
    /// snapshot can carry through the transport (<see cref="MaxSnapshotBytes"/>).
    /// </summary>
    public int MaxRoomStateBytes { get; set; } = 96 * 1024;
    /// <summary>Event lines per second in the log (burst five times that); the rest is counted and summed up.</summary>
    public int MaxLogLinesPerSecond { get; set; } = 20;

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
    /// <summary>The only value type another player may write under a foreign-writable key (the type the game writes).</summary>
    public Dictionary<string, Type> ForeignWritableTypes { get; set; } = new(StringComparer.Ordinal) { ["Kills"] = typeof(int), ["destroyed"] = typeof(bool) };

    /// <summary>Keys in one player's property table.</summary>
    public int MaxPropertiesPerPlayer { get; set; } = 256;

    public int DisconnectTimeoutMs { get; set; } = 5000;

    /// <summary>
    /// Period of LiteNetLib's send pass: queued relays leave at the next pass, so this bounds the added latency.
    /// (Triggering a pass per message measured worse: each pass walks every peer.)
    /// </summary>
    public int UpdateTimeMs { get; set; } = 1;

    /// <summary>
    /// Sockets serving the port, each with its own transport threads (0: <see cref="DefaultShards"/>). More than
    /// one needs the kernel to spread one port's packets over several sockets, which Linux does.
    /// </summary>
    public int Shards { get; set; }

    /// <summary>One socket per four cores, up to eight, on Linux; one elsewhere.</summary>
    public static int DefaultShards => OperatingSystem.IsLinux() ? Math.Clamp(Environment.ProcessorCount / 4, 1, 8) : 1;

    /// <summary>
    /// Longest a stream relay waits to share a packet with the other updates for the same recipient; 0 sends
    /// each relay as its own packet.
    /// </summary>
    public int RelayTickMs { get; set; } = 2;

    /// <summary>Room and connection events; null logs nothing. Called under the server lock: keep it cheap.</summary>
    public Action<string>? Log { get; set; }
    /// <summary>Where server time comes from (the system's stopwatch unless a test drives it).</summary>
    public INetClock? Clock { get; set; }
}
