namespace Varnok.Platform;

/// <summary>
/// The size of what the player sees, in pixels. The window's input backend keeps it current; headless
/// runs use a virtual screen of the default window size unless told otherwise.
/// </summary>
public static class Screen
{
    public const int defaultWidth = 1280, defaultHeight = 720;

    public static int width { get; private set; } = defaultWidth;
    public static int height { get; private set; } = defaultHeight;
    public static float dpi { get; set; } = 96f;
    public static bool fullScreen { get; set; }

    /// <summary>Bumped whenever the size changes, so layout caches know when to recompute.</summary>
    public static int version { get; private set; }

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

    internal static void ResetVirtual() => SetResolution(defaultWidth, defaultHeight);
}
