/*
 * Switches rendering to quality level 2 when called through IQualityFactory.
 */
using Varnok.Platform.Rendering;

public class MediumQuality : IQualityFactory
{
    public void setQuality() => QualitySettings.SetQualityLevel(2);
}
