namespace Varnok.Platform.UI;

/// <summary>Registers the generated sprites under "UI/" in <see cref="Resources"/> with the game's content.</summary>
public sealed class UIModule : IContentModule
{
    public int order => -90;

    public void Register()
    {
        UISprites.RegisterResolver();
    }
}
