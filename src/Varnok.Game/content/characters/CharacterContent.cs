using Varnok.Platform.Rendering;

/// <summary>
/// The figures, "Characters/" + name: five drivers (among them "Joe Stalker"), the garage "Mechanic" and the
/// walking "Player". Low-poly people from boxes and spheres, each with the clips "Walk", "WorkOnDevice" and
/// "Idle" on an <see cref="Animation"/>, and an <see cref="Animator"/> with the floats "Vertical" and
/// "Horizontal" that walks while "Vertical" is above 0.1. Figures stand on layer 11.
/// </summary>
public sealed class CharacterContent : IContentModule
{
    public int order => 12;

    public static readonly IReadOnlyList<FigureLook> looks = new[]
    {
        new FigureLook("Joe Stalker", new Color(0.87f, 0.68f, 0.55f), new Color(0.12f, 0.08f, 0.05f), new Color(0.12f, 0.12f, 0.14f), new Color(0.2f, 0.25f, 0.4f), new Color(0.08f, 0.08f, 0.08f), height: 1.04f, build: 1.06f),
        new FigureLook("Mia Torres", new Color(0.74f, 0.53f, 0.4f), new Color(0.2f, 0.1f, 0.06f), new Color(0.85f, 0.15f, 0.15f), new Color(0.12f, 0.12f, 0.13f), new Color(0.95f, 0.95f, 0.95f), helmet: false, height: 0.95f, build: 0.9f),
        new FigureLook("Ken Ito", new Color(0.93f, 0.78f, 0.62f), new Color(0.05f, 0.05f, 0.06f), new Color(0.1f, 0.45f, 0.85f), new Color(0.9f, 0.9f, 0.92f), new Color(0.1f, 0.1f, 0.12f), helmet: true, overalls: true),
        new FigureLook("Ava Brooks", new Color(0.45f, 0.3f, 0.22f), new Color(0.08f, 0.05f, 0.04f), new Color(0.95f, 0.75f, 0.1f), new Color(0.25f, 0.2f, 0.16f), new Color(0.5f, 0.3f, 0.15f), cap: new Color(0.1f, 0.1f, 0.1f), height: 0.97f, build: 0.92f),
        new FigureLook("Max Volkov", new Color(0.95f, 0.8f, 0.7f), new Color(0.75f, 0.6f, 0.3f), new Color(0.25f, 0.5f, 0.25f), new Color(0.15f, 0.15f, 0.16f), new Color(0.3f, 0.2f, 0.12f), cap: new Color(0.7f, 0.1f, 0.1f), height: 1.06f, build: 1.12f),
        new FigureLook("Mechanic", new Color(0.85f, 0.65f, 0.5f), new Color(0.3f, 0.2f, 0.1f), new Color(0.2f, 0.32f, 0.55f), new Color(0.2f, 0.32f, 0.55f), new Color(0.15f, 0.1f, 0.07f), cap: new Color(0.95f, 0.55f, 0.1f), overalls: true, build: 1.08f),
        new FigureLook("Player", new Color(0.88f, 0.7f, 0.56f), new Color(0.18f, 0.12f, 0.07f), new Color(0.92f, 0.92f, 0.9f), new Color(0.18f, 0.22f, 0.35f), new Color(0.85f, 0.2f, 0.15f)),
    };

    public static readonly IReadOnlyList<string> figureNames = looks.Select(l => l.name).ToArray();
    public static IReadOnlyList<string> driverNames => figureNames.Where(n => n is not ("Mechanic" or "Player")).ToArray();

    public void Register()
    {
        foreach (var look in looks)
        {
            var l = look;
            Resources.RegisterPrefab("Characters/" + l.name, root => FigureBuilder.Build(root, l));
        }
    }
}
