namespace Varnok.Platform.Services;

public enum AdKind
{
    /// <summary>A full-screen card the player may close after a short wait.</summary>
    Interstitial = 0,
    /// <summary>A video the player must watch to the end to earn its reward.</summary>
    Rewarded = 1,
}
