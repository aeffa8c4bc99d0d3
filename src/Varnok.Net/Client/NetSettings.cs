using System.Text.Json;
using System.Text.Json.Serialization;

namespace Varnok.Net;

/// <summary>Where and as what the client connects. Stored as <c>online.json</c> in the player's profile.</summary>
public sealed class NetSettings
{
    public const string FileName = "online.json";
    public const string DefaultAddress = "127.0.0.1";
    public const int DefaultPort = 5055;
    public const string DefaultAppId = "varnok-drive";
    public const string DefaultAppVersion = "1";

    public string Address { get; set; } = DefaultAddress;
    public int Port { get; set; } = DefaultPort;
    public string AppId { get; set; } = DefaultAppId;
    public string AppVersion { get; set; } = DefaultAppVersion;
    /// <summary>Per-object stream sends per second.</summary>
    public int SerializationRate { get; set; } = 15;
    /// <summary>Silence from the server after which the connection counts as lost.</summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;
    /// <summary>How long <see cref="EmbeddedServer"/> waits for the configured server before starting its own.</summary>
    public int ConnectProbeMs { get; set; } = 1500;

    static readonly JsonSerializerOptions json = new() { WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.Never };

    public string ToJson() => JsonSerializer.Serialize(this, json);

    /// <summary>Reads settings; a missing file gives the loopback defaults, a damaged one too (and says why in <paramref name="problem"/>).</summary>
    public static NetSettings Load(string path, out string? problem)
    {
        problem = null;
        if (!File.Exists(path)) return new NetSettings();
        try
        {
            var s = JsonSerializer.Deserialize<NetSettings>(File.ReadAllText(path), json) ?? new NetSettings();
            problem = s.Validate();
            return problem == null ? s : new NetSettings();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            problem = $"{path}: {e.Message}";
            return new NetSettings();
        }
    }

    public static NetSettings Load(string path) => Load(path, out _);

    /// <summary>Loads <c>online.json</c> from a profile folder, writing the defaults there when it is missing.</summary>
    public static NetSettings LoadFromProfile(string profileDir, out string? problem)
    {
        string path = Path.Combine(profileDir, FileName);
        var s = Load(path, out problem);
        if (!File.Exists(path))
        {
            try { s.Save(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = $"{path}: {e.Message}"; }
        }
        return s;
    }

    /// <summary>Writes through a temporary file so that a crash never leaves half a file.</summary>
    public void Save(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        string tmp = path + ".tmp";
        File.WriteAllText(tmp, ToJson());
        File.Move(tmp, path, overwrite: true);
    }

    public string? Validate()
    {
        if (string.IsNullOrWhiteSpace(Address)) return "address is empty";
        // what a resolver accepts: a name of at most 253 characters or an IP address
        if (Address.Length > 253 || Uri.CheckHostName(Address) == UriHostNameType.Unknown)
            return $"address '{(Address.Length > 60 ? Address[..60] + "..." : Address)}' is not a host name or an IP address";
        if (Port is < 1 or > 65535) return $"port {Port} is outside 1..65535";
        if (string.IsNullOrEmpty(AppId)) return "app id is empty";
        if (SerializationRate is < 1 or > 120) return $"serialization rate {SerializationRate} is outside 1..120";
        if (DisconnectTimeoutMs < 500) return $"disconnect time-out {DisconnectTimeoutMs} ms is too short";
        return null;
    }

    public NetSettings Clone() => (NetSettings)MemberwiseClone();
}
