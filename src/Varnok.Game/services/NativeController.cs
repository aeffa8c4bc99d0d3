using Varnok.Platform.Services;

/// <summary>The analytics sender and the support calls around advertisements. Survives scene loads.</summary>
public class NativeController : Behaviour
{
    static NativeController? _instance;

    internal static void ResetStatics() => _instance = null;

    /// <summary>The current instance.</summary>
    public static NativeController? instnace => _instance;

    public override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        _instance = this;
    }

    /// <summary>Sends a custom analytics event with no parameters.</summary>
    public static void trackEvent(string name) => AnalyticsSink.Send(name);

    public static void showInterstitial() => AdsController.loadAndShowInterstitial("unknown");

    /// <summary>Stops game time while an advertisement is on screen.</summary>
    public IEnumerator monitorAd() => monitorAdRoutine();

    /// <summary>Pause, wait for the advertisement to appear and to go away, release.</summary>
    public static IEnumerator monitorAdRoutine()
    {
        TimerUtil.pause();
        yield return new WaitUntil(AdsController.isAdPlaying);
        yield return new WaitWhile(AdsController.isAdPlaying);
        TimerUtil.release();
    }
}
