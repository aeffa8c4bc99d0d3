/// <summary>Names the layers before any other content builds.</summary>
public sealed class GameLayersContent : IContentModule
{
    public int order => -100;
    public void Register() => GameLayers.Apply();
}
