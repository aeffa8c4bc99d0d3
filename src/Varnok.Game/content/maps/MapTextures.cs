using Varnok.Platform.Rendering;

/// <summary>The few textures the maps share, painted in code and made once per process.</summary>
public static class MapTextures
{
    static Texture2D? asphalt, paving, facadeDay, facadeNight;

    static float Noise(float u, float v, float f) =>
        MathF.Sin(u * f * 6.283f + MathF.Sin(v * f * 3.1f) * 2f) * MathF.Cos(v * f * 6.283f + MathF.Sin(u * f * 2.3f) * 2f);

    public static Texture2D Asphalt() => asphalt ??= Make("Asphalt", 128, (u, v) =>
    {
        float n = Noise(u, v, 9) * 0.025f + Noise(u, v, 23) * 0.02f + Hash(u, v) * 0.03f;
        return new Color(0.27f + n, 0.275f + n, 0.29f + n);
    });

    public static Texture2D Paving() => paving ??= Make("Paving", 64, (u, v) =>
    {
        bool joint = (u * 4 % 1f) < 0.05f || (v * 4 % 1f) < 0.05f;
        float n = Hash(u, v) * 0.04f;
        return joint ? new Color(0.55f, 0.54f, 0.52f) : new Color(0.8f + n, 0.79f + n, 0.76f + n);
    });

    /// <summary>One bay of one floor: wall round a window; the bottom-left corner stays plain wall for roofs and caps.</summary>
    public static Texture2D Facade(bool night) => night ? facadeNight ??= MakeFacade(true) : facadeDay ??= MakeFacade(false);

    static Texture2D MakeFacade(bool night) => Make(night ? "Facade night" : "Facade", 64, (u, v) =>
    {
        bool window = u > 0.18f && u < 0.82f && v > 0.28f && v < 0.86f;
        bool frame = !window && u > 0.14f && u < 0.86f && v > 0.24f && v < 0.9f;
        if (frame) return new Color(0.72f, 0.72f, 0.74f);
        if (!window) return new Color(0.95f, 0.95f, 0.95f);
        // glass: a sky reflection by day, lit rooms in some windows at night
        float g = v * 0.35f;
        if (night) return Color.Lerp(new Color(1f, 0.82f, 0.45f), new Color(0.9f, 0.6f, 0.3f), v);
        return new Color(0.22f + g, 0.32f + g, 0.45f + g);
    });

    static float Hash(float u, float v)
    {
        uint h = (uint)(u * 4096) * 73856093u ^ (uint)(v * 4096) * 19349663u;
        h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
        return (h & 0xffff) / 65535f - 0.5f;
    }

    static Texture2D Make(string name, int size, Func<float, float, Color> paint)
    {
        var t = new Texture2D(size, size, mipChain: true) { name = name, filterMode = FilterMode.Trilinear }.Fill(paint);
        t.Apply();
        return t;
    }
}
