using System.Numerics;
namespace Varnok.Platform;

/// <summary>The drawing surface: the window's size in pixels (1280×720 in headless runs unless a host says otherwise).</summary>
public static class Screen
{
    public static int width { get; internal set; } = 1280;
    public static int height { get; internal set; } = 720;
    public static float dpi => 96f;
    /// <summary>Whether the window covers the screen; setting it asks the window host to switch.</summary>
    public static bool fullScreen
    {
        get => _fullScreen;
        set { if (value != _fullScreen) fullScreenRequest = value; }
    }
    internal static bool _fullScreen;
    internal static bool? fullScreenRequest;

    /// <summary>Sets the size that headless runs and tests report.</summary>
    public static void SetVirtualSize(int w, int h) { width = Math.Max(1, w); height = Math.Max(1, h); }
}
