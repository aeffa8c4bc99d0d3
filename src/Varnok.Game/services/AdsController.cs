using Varnok.Platform.Services;

/// <summary>
/// The one gateway to the ad network. Every step is also an analytics event, so each request can be
/// followed per placement from request to finish. The first controller lives for the whole process;
/// any later one removes itself.
/// </summary>
public class AdsController : Behaviour, IAdNetworkListener
{
    public static bool firstObject = true;
    public static string gameId => BuildSettings.current.adGameId;
    public static string adPlacementId = "video";
    public static string rewardedPlacementId = "rewardedVideo";
    public static int interstitialToNotShowCount;
    /// <summary>The pending rewarded video's callback; a new request replaces it.</summary>
    public static Action<string>? rewardedCallback;

    static AdsController? live;

    internal static void ResetStatics()
    {
        firstObject = true;
        interstitialToNotShowCount = 0;
        rewardedCallback = null;
        live = null;
    }

    public override void Awake()
    {
        if (!firstObject)
        {
            Destroy(gameObject);
            return;
        }
        DontDestroyOnLoad(gameObject);
        firstObject = false;
        live = this;
        AdNetwork.AddListener(this);
        AdNetwork.Initialize(gameId, false);
    }

    public override void OnDestroy()
    {
        if (live == this) AdNetwork.RemoveListener(this);
    }

    static void track(string name) => NativeController.trackEvent(name);

    public static bool isAdPlaying() => AdNetwork.isShowing;

    public static void loadAndShowInterstitial(string gamePlacement)
    {
        track("adnet_ad_placement_" + gamePlacement);
        showInterstitial();
    }

    public static void showInterstitial()
    {
        track("adnet_ad_show_try");
        if (!AdNetwork.IsReady(adPlacementId))
        {
            track("adnet_ad_show_not_ready");
            return;
        }
        AdNetwork.Show(adPlacementId);
        track("adnet_ad_show_ready");
        MonitorAd();
    }

    /// <summary>Shows an interstitial on every <paramref name="frequency"/>-th call (one counter for all callers).</summary>
    public static void loadAndShowInterstitialFrequency(int frequency, string gamePlacement)
    {
        interstitialToNotShowCount += 1;
        if (interstitialToNotShowCount >= frequency)
        {
            interstitialToNotShowCount = 0;
            loadAndShowInterstitial(gamePlacement);
        }
    }

    public static bool isRewardedInterstitialReady()
    {
        if (AdNetwork.IsReady(rewardedPlacementId)) return true;
        track("adnet_ad_rewarded_not_ready");
        return false;
    }

    public static void showRewardedInterstitial(Action<string>? callback, string gamePlacement)
    {
        track("adnet_ad_placement_" + gamePlacement);
        showRewardedAd(callback);
    }

    /// <summary>
    /// Shows the rewarded video; its outcome reaches <paramref name="callback"/> as "Finished", "Skipped"
    /// or "Failed". With none ready the callback hears "failed" at once and the result is false.
    /// </summary>
    public static bool showRewardedAd(Action<string>? callback)
    {
        track("adnet_ad_rewarded_try_show");
        rewardedCallback = callback;
        if (AdNetwork.IsReady(rewardedPlacementId))
        {
            AdNetwork.Show(rewardedPlacementId);
            MonitorAd();
            return true;
        }
        callback?.Invoke("failed");
        SoundEffects.playSound(SoundEffects.instance != null ? SoundEffects.instance.buttonClickFail : null);
        track("adnet_ad_rewarded_not_ready");
        return false;
    }

    // Game time stands still while the advertisement covers the game.
    static void MonitorAd()
    {
        if (!AdNetwork.isShowing) return;
        Behaviour? host = NativeController.instnace != null ? NativeController.instnace : live;
        if (host != null && host.isActiveAndEnabled) host.StartCoroutine(NativeController.monitorAdRoutine());
    }

    // ---- the network's callbacks ----

    public void OnAdReady(string placementId) { }

    public void OnAdError(string message) => track("adnet_ad_error");

    public void OnAdStarted(string placementId)
    {
        track("adnet_ad_show_done");
        track("adnet_ad_show_done_" + placementId);
    }

    public void OnAdFinished(string placementId, AdResult result)
    {
        if (placementId != rewardedPlacementId) return;
        switch (result)
        {
            case AdResult.Failed:
                track("adnet_ad_rewarded_failed");
                rewardedCallback?.Invoke("Failed");
                break;
            case AdResult.Skipped:
                track("adnet_ad_rewarded_skipped");
                rewardedCallback?.Invoke("Skipped");
                break;
            case AdResult.Finished:
                track("adnet_ad_rewarded_finished");
                rewardedCallback?.Invoke("Finished");
                break;
        }
    }
}
