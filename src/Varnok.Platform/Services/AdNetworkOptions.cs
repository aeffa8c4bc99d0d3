namespace Varnok.Platform.Services;

/// <summary>How the ad network behaves. Configuration: it outlives engine resets.</summary>
public sealed class AdNetworkOptions
{
    /// <summary>Nothing is ever ready (the --no-ads switch).</summary>
    public bool nothingReady { get; set; }
    /// <summary>Clock of every duration and of the frequency cap; the engine's clock when null.</summary>
    public IClock? clock { get; set; }
    /// <summary>At most one interstitial per this many seconds.</summary>
    public double interstitialIntervalSeconds { get; set; } = 180;
    /// <summary>The close button appears after this long.</summary>
    public double closeButtonSeconds { get; set; } = 2;
    /// <summary>Length of a rewarded video.</summary>
    public double rewardedSeconds { get; set; } = 5;
    /// <summary>An interstitial nobody closes goes away by itself after this long.</summary>
    public double interstitialSeconds { get; set; } = 8;
    /// <summary>Time to have a new advertisement ready after start-up and after each show.</summary>
    public double loadSeconds { get; set; } = 0.5;
    public IReadOnlyList<string> interstitialPlacements { get; set; } = new[] { "video" };
    public IReadOnlyList<string> rewardedPlacements { get; set; } = new[] { "rewardedVideo" };
}
