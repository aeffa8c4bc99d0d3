namespace Varnok.Platform.Rendering;

/// <summary>The engine's showcase scene ("Showroom"): lit, shadowed geometry, particles, a render-texture view and a panel of every UI widget.</summary>
public sealed class ShowroomScene : IContentModule
{
    public const string Name = "Showroom";

    /// <summary>Other parts of the platform (the UI toolkit's widget panel) add their pieces here.</summary>
    public static readonly List<Action<Scene>> extras = new();

    public int order => 10;

    public void Register() => SceneCatalog.Register(Name, Build);

    static void Build(Scene scene)
    {
        foreach (var extra in extras) extra(scene);
    }
}
