namespace Varnok.Platform.Rendering;

/// <summary>What the graphics device offers (answers for the OpenGL 3.3 renderer; headless runs report the same).</summary>
public static class SystemInfo
{
    /// <summary>Shader model × 10: GLSL 3.30 programs rank as model 3.5 and up.</summary>
    public static int graphicsShaderLevel => 35;
    public static bool supportsRenderTextures => true;
    public static bool supportsCubemapRenderTextures => true;
    public static string graphicsDeviceName => Gpu.available ? "OpenGL 3.3" : "none (headless)";

    public static bool SupportsRenderTextureFormat(RenderTextureFormat format) =>
        format is RenderTextureFormat.ARGB32 or RenderTextureFormat.ARGBHalf or RenderTextureFormat.Default or RenderTextureFormat.Depth;
}
