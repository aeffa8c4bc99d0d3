/*
 * Applies engine quality level 1 when MainMenuManager.setQuality is given 1.
 */
using Varnok.Platform.Rendering;

public class LowQuality : IQualityFactory
{
    public void setQuality()
    {
        QualitySettings.SetQualityLevel(1);
        Debug.Log("Setting Slow Quality");
    }
}
