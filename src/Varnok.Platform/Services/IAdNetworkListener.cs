namespace Varnok.Platform.Services;

/// <summary>Hears what the ad network does. Calls arrive on the main thread, between frames' updates.</summary>
public interface IAdNetworkListener
{
    /// <summary>A placement has an advertisement ready to show.</summary>
    void OnAdReady(string placementId);
    void OnAdError(string message);
    /// <summary>An advertisement is on screen (reported on the first frame it shows).</summary>
    void OnAdStarted(string placementId);
    void OnAdFinished(string placementId, AdResult result);
}
