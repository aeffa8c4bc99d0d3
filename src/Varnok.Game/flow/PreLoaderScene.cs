/// <summary>The hand-over scene between the character choice and the garage.</summary>
public sealed class PreLoaderScene : IContentModule
{
    public int order => 40;
    public void Register() => SceneCatalog.Register("preLoader", _ => new GameObject("preLoader").AddComponent<preLoadingScript>());
}
