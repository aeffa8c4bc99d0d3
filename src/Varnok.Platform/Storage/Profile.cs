namespace Varnok.Platform;

/// <summary>
/// The player's profile folder: preferences, logs, screenshots and caches. Opening it installs the
/// preference store and the log file for this process.
/// </summary>
public sealed class Profile : IDisposable
{
    public string folder { get; }

    /// <summary>A line for the player when the stored preferences had to be set aside; shown at the next garage visit.</summary>
    public string? corruptionNotice { get; internal set; }

    Profile(string folder) => this.folder = folder;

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

    public static Profile Open(string folder)
    {
        Directory.CreateDirectory(folder);
        var p = new Profile(Path.GetFullPath(folder));
        Application.persistentDataPath = p.folder;
        PlayerPrefs.Use(new MemoryPrefsBackend());
        return p;
    }

    public void Dispose()
    {
        PlayerPrefs.Save();
    }
}

/// <summary>Another copy of the game holds this profile.</summary>
public sealed class ProfileInUseException : Exception
{
    public ProfileInUseException(string folder)
        : base($"The profile '{folder}' is in use by another copy of Varnok Drive. Start this copy with --profile DIR to use a different folder.") { }
}
