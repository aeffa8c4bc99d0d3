using System.Text;
using System.Text.Json;

namespace Varnok.Platform.Services;

/// <summary>
/// Custom analytics events, one JSON object a line ({"t": UTC time, "event": name}) appended to
/// analytics.jsonl in the profile folder. Every event is flushed as it is written; at 5 MB the file is
/// moved aside to analytics.1.jsonl and a new one begun. Writing never throws into the game.
/// </summary>
public static class AnalyticsSink
{
    public const string FileName = "analytics.jsonl";
    public const string RotatedFileName = "analytics.1.jsonl";

    /// <summary>Size at which the file is rotated.</summary>
    public static long maxBytes { get; set; } = 5L * 1024 * 1024;

    /// <summary>Folder of the file; the profile folder unless set.</summary>
    public static string? folder { get; set; }

    /// <summary>Raised after an event has been written (debug overlays, tests).</summary>
    public static event Action<string>? sent;

    static readonly object gate = new();

    public static string filePath => Path.Combine(folder ?? Application.persistentDataPath, FileName);

    public static void Send(string eventName)
    {
        if (string.IsNullOrEmpty(eventName))
        {
            Debug.LogWarning("analytics: an event without a name was dropped");
            return;
        }
        var line = Line(WallClock.UtcNow, eventName);
        var path = filePath;
        lock (gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                var info = new FileInfo(path);
                if (info.Exists && info.Length > 0 && info.Length + line.Length > maxBytes)
                    File.Move(path, Path.Combine(Path.GetDirectoryName(path)!, RotatedFileName), overwrite: true);
                using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
                stream.Write(line);
                stream.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogOnce("analytics:" + path, $"analytics: cannot write '{path}' ({e.Message}); events are dropped");
                return;
            }
        }
        sent?.Invoke(eventName);
    }

    /// <summary>One line of the file, newline included.</summary>
    public static byte[] Line(DateTime utc, string eventName)
    {
        using var buffer = new MemoryStream(64 + eventName.Length);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("t", utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("event", eventName);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }
}
