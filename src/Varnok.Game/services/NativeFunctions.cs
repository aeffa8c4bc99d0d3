/// <summary>
/// Store links (the maker's developer page and its other apps' pages) and the screenshot. Addresses are
/// built only from the build settings and from package suffixes that pass the suffix check.
/// </summary>
public class NativeFunctions
{
    /// <summary>A new texture of the screen's size holding what was last drawn (black without a window).</summary>
    public static Varnok.Platform.Rendering.Texture2D getScreenshot()
    {
        int width = Math.Max(1, Screen.width), height = Math.Max(1, Screen.height);
        var texture = new Varnok.Platform.Rendering.Texture2D(width, height, Varnok.Platform.Rendering.TextureFormat.RGB24, false);
        texture.ReadPixels(new Rect(0, 0, width, height), 0, 0);
        texture.Apply();
        return texture;
    }

    public const string GamePagePrefix = "market://details?id=com.zarnix.";

    public static void openAllAppsPage()
    {
        NativeController.trackEvent("link_clicked_all_apps");
        var url = BuildSettings.current.developerPageUrl;
        if (string.IsNullOrEmpty(url)) { Debug.LogWarning("no developer page in the build settings"); return; }
        Application.OpenURL(url);
    }

    /// <summary>Opens the store page of one of the maker's apps by its package suffix.</summary>
    public static void openGamePage(string androidID)
    {
        if (!BuildSettings.IsPackageSuffix(androidID))
        {
            Debug.LogWarning($"refused to open a store page for the package suffix '{androidID}'");
            return;
        }
        NativeController.trackEvent("link_clicked_" + androidID);
        Application.OpenURL(GamePagePrefix + androidID);
    }

    static void openPromoted(int index)
    {
        var list = BuildSettings.current.crossPromotion;
        if (index < list.Length) openGamePage(list[index]);
        else Debug.LogWarning($"no cross-promotion app {index + 1} in the build settings");
    }

    public static void openPromotedApp1() => openPromoted(0);
    public static void openPromotedApp2() => openPromoted(1);
    public static void openPromotedApp3() => openPromoted(2);
    public static void openPromotedApp4() => openPromoted(3);
    public static void openPromotedApp5() => openPromoted(4);
    public static void openPromotedApp6() => openPromoted(5);
    public static void openPromotedApp7() => openPromoted(6);
}
