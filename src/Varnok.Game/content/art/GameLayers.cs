/// <summary>
/// The game's physics and render layers, named once at start. Scenes, templates and the game's code
/// refer to layers by these numbers or by name through <see cref="LayerMask"/>.
/// </summary>
public static class GameLayers
{
    public const int Default = 0;
    /// <summary>Clickable tuning markers on the garage car (names end with "customize").</summary>
    public const int Customize = 9;
    /// <summary>Selection circles in front of the garage cars.</summary>
    public const int Circle = 10;
    /// <summary>Pickable figures of the character choice.</summary>
    public const int Character = 11;
    /// <summary>Drivable ground: a wheel touching it counts as grounded for air time.</summary>
    public const int Terrain = 12;
    public const int Tree = 13;
    public const int Car = 14;
    /// <summary>Off-screen icon studio: only its camera sees this layer.</summary>
    public const int IconStudio = 15;

    public static void Apply()
    {
        LayerMask.SetName(Customize, "Customize");
        LayerMask.SetName(Circle, "Circle");
        LayerMask.SetName(Character, "Character");
        LayerMask.SetName(Terrain, "Terrain");
        LayerMask.SetName(Car, "Car");
        LayerMask.SetName(Tree, "Tree");
        LayerMask.SetName(IconStudio, "IconStudio");
    }
}
