namespace Varnok.Platform.Rendering;

/// <summary>
/// What the graphics device offers. With a window the render-texture formats are tried on the GPU
/// (once per GL context); headless runs answer for the OpenGL 3.3 renderer the game targets.
/// </summary>
public static class SystemInfo
{
    /// <summary>Shader model × 10: GLSL 3.30 programs rank as model 3.5 and up.</summary>
    public static int graphicsShaderLevel => 35;
    public static bool supportsRenderTextures => true;
    public static bool supportsCubemapRenderTextures => true;
    /// <summary>True while a window's GL context exists (drawing calls do nothing otherwise).</summary>
    public static bool graphicsDeviceAvailable => Gpu.available;
    public static string graphicsDeviceName => Gpu.available ? "OpenGL 3.3" : "none (headless)";
    /// <summary>Samples a multisampled off-screen target may have here (0 when it cannot be made).</summary>
    public static int maxRenderTextureSamples => Gpu.available ? GlExtras.maxSamples : 4;

    static int probedFor = -1;
    static bool halfOk;

    public static bool SupportsRenderTextureFormat(RenderTextureFormat format)
    {
        if (format is RenderTextureFormat.ARGB32 or RenderTextureFormat.Default or RenderTextureFormat.Depth) return true;
        if (format != RenderTextureFormat.ARGBHalf) return false;
        if (!Gpu.available) return true;
        if (probedFor != Gpu.generation)
        {
            probedFor = Gpu.generation;
            halfOk = Gpu.ProbeHalfFloatTarget();
        }
        return halfOk;
    }
}
