namespace Varnok.Platform.UI;

/// <summary>Starts the UI with the game's content: the per-frame system, and the generated sprites under "UI/" in <see cref="Resources"/>.</summary>
public sealed class UIModule : IContentModule
{
    public int order => -90;

    public void Register()
    {
        UISystem.EnsureInstalled();
        UISprites.RegisterResolver();
    }
}
