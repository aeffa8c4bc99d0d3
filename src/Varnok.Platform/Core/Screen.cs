namespace Varnok.Platform;

/// <summary>
/// The size of what the player sees, in pixels. The window host keeps it current; headless runs use a
/// virtual screen of the default window size unless told otherwise.
/// </summary>
public static class Screen
{
    public const int defaultWidth = 1280, defaultHeight = 720;

    public static int width { get; private set; } = defaultWidth;
    public static int height { get; private set; } = defaultHeight;
    public static float dpi { get; set; } = 96f;

    /// <summary>Bumped whenever the size changes, so layout caches know when to recompute.</summary>
    public static int version { get; private set; }

    /// <summary>Whether the window covers the screen; setting it asks the window host to switch.</summary>
    public static bool fullScreen
    {
        get => _fullScreen;
        set { if (value != _fullScreen) fullScreenRequest = value; }
    }
    internal static bool _fullScreen;
    internal static bool? fullScreenRequest;

    public static void SetResolution(int w, int h)
    {
        w = Math.Max(1, w); h = Math.Max(1, h);
        if (w == width && h == height) return;
        width = w; height = h;
        version++;
    }

    public static void SetResolution(int w, int h, bool fullscreen)
    {
        SetResolution(w, h);
        fullScreen = fullscreen;
    }

    /// <summary>Sets the size that headless runs and tests report.</summary>
    public static void SetVirtualSize(int w, int h) => SetResolution(w, h);

    internal static void ResetVirtual()
    {
        SetResolution(defaultWidth, defaultHeight);
        _fullScreen = false;
        fullScreenRequest = null;
    }
}
