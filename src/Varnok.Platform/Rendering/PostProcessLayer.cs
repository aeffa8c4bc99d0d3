using System.Numerics;
using Raylib_cs;

namespace Varnok.Platform.Rendering;

/// <summary>
/// Draws its object's <see cref="Camera"/> through the post stack: the scene goes into an off-screen
/// half-float target in linear light (multisampled and resolved when the quality asks for MSAA), then
/// bloom, exposure, tone mapping, colour grading and vignette write it to the camera's part of the
/// screen (or its target texture). Whatever draws after the camera (the UI) is untouched. A disabled
/// layer costs nothing: the camera draws as it always does. Where half-float targets are missing the
/// camera also draws as usual.
/// </summary>
public sealed class PostProcessLayer : Behaviour
{
    /// <summary>The settings; null = the enabled <see cref="PostProcessVolume"/> of highest priority (neutral without one).</summary>
    public PostProcessVolume? volume;
    /// <summary>Multisample the scene as the quality level asks (<see cref="QualitySettings.antiAliasing"/>).</summary>
    public bool multisample = true;

    /// <summary>Samples the scene was last drawn with (1 = no MSAA).</summary>
    public int samples { get; private set; } = 1;
    /// <summary>Size of the off-screen scene target, in pixels.</summary>
    public (int width, int height) targetSize { get; private set; }
    /// <summary>Halvings the bloom chain used last frame (0 when bloom was off).</summary>
    public int bloomLevels { get; private set; }

    Camera? cam;
    RenderTexture? scene, ldr;
    RenderTexture[] down = Array.Empty<RenderTexture>(), up = Array.Empty<RenderTexture>();
    uint msFbo, msColor, msDepth;
    int msGeneration = -1, msSamples;
    Material? bloomMat, finalMat, aaMat;
    static bool warned;

    public override void OnEnable()
    {
        cam = GetComponent<Camera>();
        if (cam != null) cam.postLayer = this;
    }

    public override void OnDisable()
    {
        if (cam != null && cam.postLayer == this) cam.postLayer = null;
        ReleaseTargets();
    }

    public override void OnDestroy() => OnDisable();

    // without any volume: the plain look, through the same path
    static readonly PostProcessVolume neutral = new() { bloom = false, vignette = false, toneMapping = ToneMapper.Neutral };

    /// <summary>Draws the camera through the stack; false when it cannot here (the camera then draws plainly).</summary>
    internal bool Render(Camera camera)
    {
        if (!Gpu.available) return false;
        if (!SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.ARGBHalf))
        {
            if (!warned) { warned = true; Debug.LogWarning("half-float render textures are not supported here: post-processing is off"); }
            return false;
        }
        var v = volume != null && volume.isActiveAndEnabled ? volume : PostProcessVolume.current ?? neutral;
        bloomMat ??= new Material(Shader.Find(PostStack.BloomName)!) { name = "Bloom" };
        finalMat ??= new Material(Shader.Find(PostStack.FinalName)!) { name = "Post final" };

        // where the camera's picture goes, in pixels of that target
        var dest = camera.targetTexture;
        int tw, th; float scale;
        if (dest != null) { dest.Bind(); tw = dest.width; th = dest.height; scale = 1f; }
        else { tw = Raylib.GetRenderWidth(); th = Raylib.GetRenderHeight(); scale = Screen.width > 0 ? (float)tw / Screen.width : 1f; }
        var pr = camera.pixelRect;
        int vx = (int)(pr.x * scale), vy = (int)(pr.y * scale);
        int w = Math.Max(1, (int)(pr.width * scale)), h = Math.Max(1, (int)(pr.height * scale));

        int want = multisample ? Math.Min(QualitySettings.antiAliasing, SystemInfo.maxRenderTextureSamples) : 0;
        EnsureScene(w, h, want > 1 ? want : 1);
        uint drawFbo = msFbo != 0 ? msFbo : scene!.fbo;
        SceneRenderer.RenderLinear(camera, drawFbo, w, h);
        Rlgl.DrawRenderBatchActive();
        if (msFbo != 0) GlExtras.BlitColor(msFbo, scene!.fbo, w, h);

        Texture? bloomTex = null;
        bloomLevels = 0;
        if (v.bloom && v.bloomIntensity > 0f) bloomTex = Bloom(v, w, h);

        var m = finalMat;
        m.SetTexture("_BloomTex", bloomTex ?? scene!);
        m.SetColor("_BloomTexel", bloomTex != null ? new Color(1f / bloomTex.width, 1f / bloomTex.height, 0, 0) : Color.clear);
        var tint = v.bloomTint * (v.bloomIntensity / Math.Max(1, bloomLevels));
        m.SetColor("_BloomColor", new Color(tint.r, tint.g, tint.b, bloomTex != null ? 1f : 0f));
        m.SetFloat("_Exposure", MathF.Pow(2f, v.postExposure));
        m.SetFloat("_ToneMap", v.toneMapping == ToneMapper.Filmic ? 1f : 0f);
        m.SetColor("_ColorFilter", v.colorFilter);
        m.SetFloat("_Saturation", v.saturation);
        m.SetFloat("_Contrast", v.contrast);
        m.SetColor("_Vignette", v.vignette ? new Color(v.vignetteIntensity * 3f, v.vignetteSmoothness * 5f, v.vignetteCenter.X, v.vignetteCenter.Y) : Color.clear);
        m.SetColor("_VignetteColor", v.vignetteColor);
        m.SetFloat("_Aspect", (float)w / h);
        m.SetFloat("_LumaAlpha", v.fxaa ? 1f : 0f);
        if (v.fxaa)
        {
            aaMat ??= new Material(Shader.Find(Reflection.AntialiasingName)!) { name = "Post edges" };
            if (ldr == null || ldr.width != w || ldr.height != h)
            {
                ldr?.Release();
                ldr = new RenderTexture(w, h, 0, RenderTextureFormat.ARGB32) { name = "post display" };
            }
            Blitter.Run(scene!, ldr, m, 0);
            Blitter.Run(ldr, dest, aaMat, 0, -1, (vx, vy, w, h));
        }
        else Blitter.Run(scene!, dest, m, 0, -1, (vx, vy, w, h));
        return true;
    }

    Texture Bloom(PostProcessVolume v, int w, int h)
    {
        int levels = Math.Clamp(v.bloomDiffusion, 1, 8);
        levels = Math.Max(1, Math.Min(levels, (int)MathF.Log2(Math.Max(2, Math.Min(w, h))) - 2));
        if (down.Length != levels || down[0].width != Math.Max(1, w / 2) || down[0].height != Math.Max(1, h / 2))
        {
            foreach (var t in down) t.Release();
            foreach (var t in up) t.Release();
            down = new RenderTexture[levels];
            up = new RenderTexture[Math.Max(0, levels - 1)];
            int lw = w, lh = h;
            for (int i = 0; i < levels; i++)
            {
                lw = Math.Max(1, lw / 2); lh = Math.Max(1, lh / 2);
                down[i] = new RenderTexture(lw, lh, 0, RenderTextureFormat.ARGBHalf) { name = $"bloom down {i}" };
                if (i < levels - 1) up[i] = new RenderTexture(lw, lh, 0, RenderTextureFormat.ARGBHalf) { name = $"bloom up {i}" };
            }
        }
        var b = bloomMat!;
        float knee = MathF.Max(v.bloomThreshold * v.bloomSoftKnee, 1e-4f);
        b.SetColor("_Threshold", new Color(v.bloomThreshold, v.bloomThreshold - knee, 2f * knee, 0.25f / knee));
        Blitter.Run(scene!, down[0], b, 0);
        for (int i = 1; i < levels; i++) Blitter.Run(down[i - 1], down[i], b, 1);
        Texture lower = down[levels - 1];
        for (int i = levels - 2; i >= 0; i--)
        {
            b.SetTexture("_BaseTex", down[i]);
            Blitter.Run(lower, up[i], b, 2);
            lower = up[i];
        }
        bloomLevels = levels;
        return lower;
    }

    void EnsureScene(int w, int h, int sampleCount)
    {
        if (msGeneration != Gpu.generation) { msFbo = msColor = msDepth = 0; msGeneration = Gpu.generation; }
        bool sizeChanged = scene == null || scene.width != w || scene.height != h;
        if (sizeChanged || msSamples != sampleCount)
        {
            ReleaseTargets();
            if (sampleCount > 1)
            {
                (msFbo, msColor, msDepth) = GlExtras.CreateMultisampled(w, h, sampleCount, GlExtras.GL_RGBA16F, true);
                if (msFbo == 0) sampleCount = 1;
            }
            // with multisampling the resolve target needs no depth of its own
            scene = new RenderTexture(w, h, msFbo != 0 ? 0 : 24, RenderTextureFormat.ARGBHalf) { name = "post scene" };
            scene.Bind();
            msSamples = sampleCount;
            targetSize = (w, h);
        }
        samples = msFbo != 0 ? msSamples : 1;
    }

    void ReleaseTargets()
    {
        scene?.Release(); scene = null;
        ldr?.Release(); ldr = null;
        foreach (var t in down) t.Release();
        foreach (var t in up) t.Release();
        down = Array.Empty<RenderTexture>(); up = Array.Empty<RenderTexture>();
        if (msFbo != 0 && msGeneration == Gpu.generation) GlExtras.DeleteMultisampled(msFbo, msColor, msDepth);
        msFbo = msColor = msDepth = 0;
        msSamples = 0;
    }
}
