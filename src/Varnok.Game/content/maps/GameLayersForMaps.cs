/// <summary>
/// The layer names the maps rely on: 12 the ground wheels stand on, the trees, the water.
/// Named here until the game's own layer table takes over; names already given are kept.
/// </summary>
public static class GameLayersForMaps
{
    public const int Ground = 12;
    const int TreeDefault = 13;
    public static int Tree { get { int i = LayerMask.NameToLayer("Tree"); return i >= 0 ? i : TreeDefault; } }
    public const int Water = 4;

    public static void Ensure()
    {
        if (LayerMask.LayerToName(Ground) == "") LayerMask.SetName(Ground, "Terrain");
        if (LayerMask.NameToLayer("Tree") < 0 && LayerMask.LayerToName(TreeDefault) == "") LayerMask.SetName(TreeDefault, "Tree");
    }
}
