using System.Globalization;
using System.Text;

namespace Varnok.Platform;

/// <summary>
/// Appends log lines to a file with a UTC timestamp and the level, and rotates it by size:
/// <c>name.log</c> is the newest, then <c>name.log.1</c>, <c>name.log.2</c>; older ones are dropped.
/// Messages are written as given (rich-text tags included). Safe to call from any thread.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 5L * 1024 * 1024;
    public const int DefaultKeepFiles = 3;

    static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false);

    readonly object gate = new();
    readonly long maxBytes;
    readonly int keepFiles;
    FileStream? stream;
    long length;
    bool disposed;

    public string path { get; }

    public FileLogSink(string path, long maxBytes = DefaultMaxBytes, int keepFiles = DefaultKeepFiles)
    {
        if (maxBytes <= 0) throw new ArgumentOutOfRangeException(nameof(maxBytes));
        if (keepFiles < 1) throw new ArgumentOutOfRangeException(nameof(keepFiles));
        this.path = Path.GetFullPath(path);
        this.maxBytes = maxBytes;
        this.keepFiles = keepFiles;
        Directory.CreateDirectory(Path.GetDirectoryName(this.path)!);
        OpenStream();
    }

    public void Write(LogLevel level, string message)
    {
        var line = Format(WallClock.UtcNow, level, message);
        var bytes = utf8.GetBytes(line);
        lock (gate)
        {
            if (disposed) return;
            // a line is never split across files; a single line longer than the limit still goes in whole
            if (length > 0 && length + bytes.Length > maxBytes) Rotate();
            if (stream == null) OpenStream();
            stream!.Write(bytes);
            stream.Flush(); // to the OS at once: the last lines before a crash are the ones that matter
            length += bytes.Length;
        }
    }

    /// <summary>One line: "2026-01-31T12:00:00.000Z INFO  message".</summary>
    public static string Format(DateTime utc, LogLevel level, string message)
    {
        var tag = level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", LogLevel.Verbose => "DEBUG", _ => "INFO " };
        var sb = new StringBuilder(message.Length + 32);
        sb.Append(utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture)).Append(' ').Append(tag).Append(' ');
        sb.Append(message.ReplaceLineEndings("\n"));
        sb.Append('\n');
        return sb.ToString();
    }

    void OpenStream()
    {
        stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        length = stream.Length;
    }

    void Rotate()
    {
        stream?.Dispose();
        stream = null;
        // drop the oldest, shift the rest up by one
        var oldest = Numbered(keepFiles - 1);
        if (keepFiles == 1) File.Delete(path);
        else if (File.Exists(oldest)) File.Delete(oldest);
        for (int i = keepFiles - 2; i >= 1; i--)
            if (File.Exists(Numbered(i))) File.Move(Numbered(i), Numbered(i + 1));
        if (keepFiles > 1 && File.Exists(path)) File.Move(path, Numbered(1));
        OpenStream();
    }

    string Numbered(int n) => n == 0 ? path : $"{path}.{n}";

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            stream?.Dispose();
            stream = null;
        }
    }
}
