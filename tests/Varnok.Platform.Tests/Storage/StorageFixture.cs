namespace Varnok.Platform.Tests.Storage;

/// <summary>A fresh folder for one test, and a capture of what the test logs; both undone at the end.</summary>
public sealed class StorageFixture : IDisposable
{
    public string folder { get; } = Directory.CreateTempSubdirectory("varnok-storage-").FullName;
    public LogCapture log { get; } = new();

    public StorageFixture()
    {
        PlayerPrefs.Use(new MemoryPrefsBackend());
        Debug.AddSink(log);
    }

    public string PathOf(string name) => Path.Combine(folder, name);

    public void Dispose()
    {
        Debug.RemoveSink(log);
        PlayerPrefs.Use(new MemoryPrefsBackend());
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}

public sealed class LogCapture : ILogSink
{
    readonly List<(LogLevel level, string message)> lines = new();
    public void Write(LogLevel level, string message) { lock (lines) lines.Add((level, message)); }
    public (LogLevel level, string message)[] all { get { lock (lines) return lines.ToArray(); } }
    public string[] errors => all.Where(l => l.level == LogLevel.Error).Select(l => l.message).ToArray();
}
