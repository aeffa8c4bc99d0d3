namespace Varnok.Platform;

public enum LogLevel { Info, Warning, Error, Verbose }

/// <summary>A place log lines go (the console, the profile's log file, a test's capture).</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        var prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", LogLevel.Verbose => "debug: ", _ => "" };
        Console.Error.WriteLine(prefix + message);
    }
}

/// <summary>The game's log. Lines go to every sink; a line logged with <see cref="LogOnce"/> is written once per key.</summary>
public static class Debug
{
    static readonly List<ILogSink> sinks = new() { new ConsoleLogSink() };
    static readonly HashSet<string> onceKeys = new();
    static readonly object gate = new();

    public static int errorCount { get; private set; }
    public static int exceptionCount { get; private set; }

    /// <summary>Raised for every line (after the sinks); used by screens that show the last problem.</summary>
    public static event Action<LogLevel, string>? logged;

    public static void AddSink(ILogSink sink) { lock (gate) sinks.Add(sink); }
    public static void RemoveSink(ILogSink sink) { lock (gate) sinks.Remove(sink); }
    public static void ClearSinks() { lock (gate) sinks.Clear(); }
    public static void ResetToConsole()
    {
        lock (gate)
        {
            foreach (var s in sinks) (s as IDisposable)?.Dispose();
            sinks.Clear();
            sinks.Add(new ConsoleLogSink());
            onceKeys.Clear();
            errorCount = exceptionCount = 0;
        }
    }

    /// <summary>Whether <see cref="LogVerbose"/> lines are written (off unless the game was started with --verbose).</summary>
    public static bool verbose { get; set; }

    /// <summary>A line for whoever hunts a problem (per-frame measurements, picker positions): written only when <see cref="verbose"/>.</summary>
    public static void LogVerbose(object? message) { if (verbose) Write(LogLevel.Verbose, message?.ToString() ?? "Null"); }

    public static void Log(object? message) => Write(LogLevel.Info, message?.ToString() ?? "Null");
    public static void LogWarning(object? message) => Write(LogLevel.Warning, message?.ToString() ?? "Null");
    public static void LogError(object? message) => Write(LogLevel.Error, message?.ToString() ?? "Null");
    public static void LogFormat(string format, params object?[] args) => Log(string.Format(format, args));

    public static void LogException(Exception e)
    {
        lock (gate) exceptionCount++;
        Write(LogLevel.Error, e.ToString());
    }

    /// <summary>Logs a warning the first time <paramref name="key"/> is seen.</summary>
    public static void LogOnce(string key, string message, LogLevel level = LogLevel.Warning)
    {
        lock (gate) if (!onceKeys.Add(key)) return;
        Write(level, message);
    }

    static void Write(LogLevel level, string message)
    {
        ILogSink[] targets;
        lock (gate)
        {
            if (level == LogLevel.Error) errorCount++;
            targets = sinks.ToArray();
        }
        foreach (var s in targets)
        {
            try { s.Write(level, message); }
            catch (IOException) { /* a full disk must not stop the game */ }
        }
        logged?.Invoke(level, message);
    }
}
