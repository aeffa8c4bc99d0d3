namespace Varnok.Platform.Rendering;

/// <summary>Saves what the window shows as a PNG at the end of the current frame's drawing.</summary>
public static class ScreenCapture
{
    /// <summary>Whether a window exists that can be captured.</summary>
    public static bool available { get; internal set; }

    /// <summary>Asks for a capture of this frame into <paramref name="path"/>; returns false when there is no window.</summary>
    public static bool CaptureScreenshot(string path)
    {
        if (!available) return false;
        pending.Enqueue(path);
        return true;
    }

    internal static readonly Queue<string> pending = new();
}
