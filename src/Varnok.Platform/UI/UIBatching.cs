namespace Varnok.Platform.UI;

/// <summary>Switch and counter for the window UI renderer's atlas batching.</summary>
public static class UIBatching
{
    /// <summary>Draw small textures from shared atlas pages (on by default; off draws each from its own texture).</summary>
    public static bool enabled = true;

    /// <summary>Draw calls the UI made in the last frame drawn in a window.</summary>
    public static int drawCalls { get; internal set; }
}
