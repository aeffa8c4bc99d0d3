namespace Varnok.Platform;

/// <summary>
/// The player's profile folder: preferences, logs, screenshots and caches. Opening it takes the folder's
/// lock for the life of the process and installs the preference store and the log file.
/// </summary>
public sealed class Profile : IDisposable
{
    public const string LockFileName = "profile.lock";
    public const string LogFileName = "varnok-drive.log";

    public string folder { get; }

    /// <summary>A line for the player when the stored preferences had to be set aside (or cannot be saved); shown at the next garage visit.</summary>
    public string? corruptionNotice { get; internal set; }

    public const string SavingFailsNotice = "Your progress could not be saved (the disk may be full). The game keeps trying; what you do now is lost if you quit before saving works again.";
    public const string SavingWorksNotice = "Saving works again: your progress is saved.";

    readonly Queue<string> notices = new();

    /// <summary>
    /// The next line the player has not seen yet about the saved game (the open's notice, then saving that
    /// failed or works again), or null. The garage shows them one at a time.
    /// </summary>
    public string? TakeNotice()
    {
        lock (notices) return notices.TryDequeue(out var n) ? n : null;
    }

    /// <summary>Queues a line for the player about the saved game; one equal to the last unseen one is not queued twice.</summary>
    public void PostNotice(string text)
    {
        lock (notices)
        {
            // a failing and recovering disk must not pile up pairs of lines the player never reads
            if (notices.Count > 0 && text == SavingWorksNotice && notices.Last() == SavingFailsNotice)
            {
                var keep = notices.ToArray()[..^1];
                notices.Clear();
                foreach (var n in keep) notices.Enqueue(n);
                return;
            }
            if (notices.Count == 0 || notices.Last() != text) notices.Enqueue(text);
        }
    }

    /// <summary>The profile this process has open, if any.</summary>
    public static Profile? current { get; private set; }

    public string logsFolder => Path.Combine(folder, "logs");
    public string logFile => Path.Combine(logsFolder, LogFileName);

    /// <summary>Where screenshots go; created on first use.</summary>
    public string screenshotsFolder
    {
        get
        {
            var dir = Path.Combine(folder, "screenshots");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    readonly FileStream lockStream;
    IPrefsBackend? prefs;
    FileLogSink? log;
    bool disposed;

    Profile(string folder, FileStream lockStream)
    {
        this.folder = folder;
        this.lockStream = lockStream;
    }

    /// <summary>The platform's user data folder (~/.local/share/varnok-drive on Linux).</summary>
    public static string DefaultFolder()
    {
        var baseDir = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(baseDir))
            baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir))
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "varnok-drive");
    }

    /// <summary>
    /// Takes the profile in <paramref name="folder"/> (creating it), or throws <see cref="ProfileInUseException"/>
    /// without touching anything in it when another process holds it.
    /// </summary>
    public static Profile Open(string folder) => Open(folder, PrefsDurability.Full);

    public static Profile Open(string folder, PrefsDurability durability)
    {
        folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(folder);
        var p = new Profile(folder, TakeLock(folder));
        try
        {
            p.OpenLog();
            var (store, notice) = SqlitePrefsBackend.Open(folder, durability);
            p.prefs = store;
            p.corruptionNotice = notice;
            if (notice != null) p.PostNotice(notice);
            if (store is SqlitePrefsBackend sql)
                sql.saveStateChanged += state =>
                {
                    if (state == PrefsSaveState.Failing) p.PostNotice(SavingFailsNotice);
                    else if (state == PrefsSaveState.Saving) p.PostNotice(SavingWorksNotice);
                };
            PlayerPrefs.Use(store);
            Application.persistentDataPath = folder;
            current = p;
            return p;
        }
        catch
        {
            p.Dispose();
            throw;
        }
    }

    // The OS lock (flock on Unix, a sharing lock on Windows) dies with the process, so the file left behind
    // by a killed copy never blocks the next one.
    static FileStream TakeLock(string folder)
    {
        var path = Path.Combine(folder, LockFileName);
        FileStream fs;
        try
        {
            fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            throw new ProfileInUseException(folder);
        }
        try
        {
            fs.SetLength(0);
            var text = System.Text.Encoding.ASCII.GetBytes($"{Environment.ProcessId}\n");
            fs.Write(text);
            fs.Flush();
        }
        catch (IOException) { /* the pid is only a hint for people; the lock is what counts */ }
        return fs;
    }

    static bool IsSharingViolation(IOException e)
    {
        if (OperatingSystem.IsWindows()) return (e.HResult & 0xffff) is 32 or 33; // sharing violation, lock violation
        // on Unix the HResult is the errno of the failed flock: EWOULDBLOCK (11 on Linux, 35 on macOS and the BSDs)
        return e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);
    }

    void OpenLog()
    {
        try
        {
            log = new FileLogSink(logFile);
            log.Write(LogLevel.Info, $"---- {Application.productName} {Application.version}, process {Environment.ProcessId}, profile '{folder}'");
            Debug.AddSink(log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log = null;
            Debug.LogWarning($"cannot write the log file in '{logsFolder}' ({e.Message}); logging to the console only");
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (prefs != null)
        {
            prefs.Save();
            if (ReferenceEquals(PlayerPrefs.Backend, prefs)) PlayerPrefs.Use(new MemoryPrefsBackend());
            else prefs.Dispose();
            prefs = null;
        }
        if (log != null)
        {
            Debug.RemoveSink(log);
            log.Dispose();
            log = null;
        }
        if (ReferenceEquals(current, this)) current = null;
        lockStream.Dispose();
    }
}

/// <summary>Another copy of the game holds this profile.</summary>
public sealed class ProfileInUseException : Exception
{
    public string folder { get; }

    public ProfileInUseException(string folder)
        : base($"The profile '{folder}' is in use by another copy of Varnok Drive. Start this copy with --profile DIR to use a different folder.")
        => this.folder = folder;
}
