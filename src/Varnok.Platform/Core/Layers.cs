/*
 * Holds one static table of layer names, indexed by layer number, and translates between names,
 * numbers and bit masks in which layer n is bit n.
 */
namespace Varnok.Platform;

/// <summary>The 32 object layers with their names, and the usual mask helpers.</summary>
public static class LayerMask
{
    static readonly string[] names = new string[32];

    static LayerMask() => ResetNames();

    internal static void ResetNames()
    {
        Array.Fill(names, "");
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
    }

    /// <summary>Names a layer (content does this once at start).</summary>
    public static void SetName(int layer, string name)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer));
        names[layer] = name ?? "";
    }

    public static string LayerToName(int layer) => (uint)layer <= 31 ? names[layer] : "";

    /// <summary>
    /// Linear scan, so the lowest number wins if two layers share a name; -1 means no match.
    /// </summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (names[i] == name) return i;
        return -1;
    }

    /// <summary>
    /// Sets one bit per known name and ignores unknown ones. GetMask("Water", "UI") is (1 &lt;&lt;
    /// 4) | (1 &lt;&lt; 5) = 48.
    /// </summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public const int AllLayers = ~0;
    /// <summary>
    /// Every bit except bit 2, the layer named "Ignore Raycast" above.
    /// </summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
}
