using Varnok.Platform.Services;

/// <summary>
/// The service components that live for the whole process, created by the first scene. Creating them
/// again later adds nothing (the advertising gateway removes a second copy of itself).
/// </summary>
public static class ServiceObjects
{
    public static void Create()
    {
        UrlOpener.Install();
        if (AdNetwork.creatives.Count <= 1) AdNetwork.creatives = HouseAds.Build();
        AdNetwork.presenter ??= new HouseAdCard();
        if (AdsController.firstObject) new GameObject("AdsController").AddComponent<AdsController>();
        if (NativeController.instnace == null) new GameObject("NativeController").AddComponent<NativeController>();
        if (PlayServiceUtilScript.instance == null) new GameObject("PlayServiceUtilScript").AddComponent<PlayServiceUtilScript>();
    }
}
