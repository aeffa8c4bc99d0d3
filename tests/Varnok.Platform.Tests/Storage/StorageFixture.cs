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

/// <summary>
/// An outside tool holding the write lock of a store's file (an uncommitted insert), with the store's busy
/// wait cut short, so that the store's writes fail while it lives and work again once it is disposed.
/// </summary>
public sealed class OutsideWriter : IDisposable
{
    readonly int timeout = SqlitePrefsBackend.busyTimeoutMs;
    readonly Microsoft.Data.Sqlite.SqliteConnection db;

    /// <summary>Shortens the store's busy wait; call <see cref="Lock"/> once the store is open.</summary>
    public OutsideWriter(string file)
    {
        SqlitePrefsBackend.busyTimeoutMs = 50;
        db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Pooling=False");
    }

    public void Lock()
    {
        db.Open();
        var t = db.BeginTransaction();
        using var cmd = db.CreateCommand();
        cmd.Transaction = t;
        cmd.CommandText = "INSERT INTO prefs VALUES ('tool', 0, 1)";
        cmd.ExecuteNonQuery();
        txField = t;
    }

    Microsoft.Data.Sqlite.SqliteTransaction? txField;

    /// <summary>Lets go of the lock (the insert is rolled back); the busy wait stays short until disposed.</summary>
    public void Release()
    {
        txField?.Rollback();
        txField?.Dispose();
        txField = null;
        db.Close();
    }

    public void Dispose()
    {
        Release();
        db.Dispose();
        SqlitePrefsBackend.busyTimeoutMs = timeout;
    }
}
