namespace Varnok.Samples;

/// <summary>The showcase scenes, registered on top of the game's content (they use its cars, figures and garage look).</summary>
public static class SampleContent
{
    public static readonly string[] sceneNames =
        [ShowroomScene.Name, FxShowcaseScene.Name, TestTrackScene.Name, CarGalleryScene.Name, PaintShowcaseScene.Name];

    public static void Register()
    {
        GameContent.Register();
        ContentModules.RegisterAll(typeof(SampleContent).Assembly);
    }
}
