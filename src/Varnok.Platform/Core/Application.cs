namespace Varnok.Platform;

public enum NetworkReachability { NotReachable = 0, ReachableViaCarrierDataNetwork = 1, ReachableViaLocalAreaNetwork = 2 }

/// <summary>Process-level facts and requests: headless or windowed, the profile folder, quitting.</summary>
public static class Application
{
    public static bool isHeadless { get; set; } = true;
    public static bool isPlaying => true;
    public static string version { get; set; } = "0.1.0";
    public static string productName => "Varnok Drive";
    /// <summary>The player's profile folder (preferences, logs, screenshots, caches).</summary>
    public static string persistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "varnok-drive");
    public static int targetFrameRate { get; set; } = -1;
    public static NetworkReachability internetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public static bool runInBackground { get; set; } = true;

    /// <summary>Set by <see cref="Quit"/>; the host ends the loop after the current frame.</summary>
    public static bool quitRequested { get; private set; }
    public static int exitCode { get; private set; }

    public static void Quit(int code = 0)
    {
        quitRequested = true;
        exitCode = code;
    }

    /// <summary>Opens an address with the desktop's opener; installed by the services layer.</summary>
    public static Action<string>? urlOpener { get; set; }
    public static void OpenURL(string url)
    {
        if (urlOpener != null) urlOpener(url);
        else Debug.LogWarning($"no URL opener: {url}");
    }

    internal static void ResetState()
    {
        quitRequested = false;
        exitCode = 0;
    }
}
