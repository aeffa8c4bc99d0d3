/*
 * Applies engine quality level 3 when MainMenuManager.setQuality is given 3.
 */
using Varnok.Platform.Rendering;

public class HighQuality : IQualityFactory
{
    public void setQuality()
    {
        QualitySettings.SetQualityLevel(3);
        Debug.Log("Setting High Quality");
    }
}
