using System.Runtime.InteropServices;
using Raylib_cs;

namespace Varnok.Platform.Rendering;

/// <summary>
/// The few GL entry points rlgl does not wrap: multisampled render buffers and the framebuffer blit
/// that resolves them. They come from the GL loader inside the native raylib library; where that
/// library does not export them, <see cref="available"/> is false and callers draw without MSAA.
/// </summary>
internal static unsafe class GlExtras
{
    public const int GL_RENDERBUFFER = 0x8D41, GL_READ_FRAMEBUFFER = 0x8CA8, GL_DRAW_FRAMEBUFFER = 0x8CA9, GL_FRAMEBUFFER = 0x8D40;
    public const int GL_COLOR_BUFFER_BIT = 0x4000, GL_NEAREST = 0x2600, GL_MAX_SAMPLES = 0x8D57;
    public const int GL_RGBA16F = 0x881A, GL_RGBA8 = 0x8058, GL_DEPTH_COMPONENT24 = 0x81A6;
    public const int GL_COLOR_ATTACHMENT0 = 0x8CE0, GL_DEPTH_ATTACHMENT = 0x8D00, GL_FRAMEBUFFER_COMPLETE = 0x8CD5;

    static delegate* unmanaged<int, uint*, void> genRenderbuffers;
    static delegate* unmanaged<int, uint*, void> deleteRenderbuffers;
    static delegate* unmanaged<int, uint, void> bindRenderbuffer;
    static delegate* unmanaged<int, int, int, int, int, void> renderbufferStorageMultisample;
    static delegate* unmanaged<int, int, int, uint, void> framebufferRenderbuffer;
    static delegate* unmanaged<int, uint, void> bindFramebuffer;
    static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void> blitFramebuffer;
    static delegate* unmanaged<int, int> checkFramebufferStatus;
    static delegate* unmanaged<int, int*, void> getIntegerv;
    static delegate* unmanaged<float, float, float, float, void> clearColor;
    static int loadedFor = -1;
    static bool ok;

    /// <summary>True when the entry points were found (looked up once per GL context).</summary>
    public static bool available
    {
        get
        {
            if (!Gpu.available) return false;
            if (loadedFor != Gpu.generation) Load();
            return ok;
        }
    }

    static void Load()
    {
        loadedFor = Gpu.generation;
        ok = false;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return;
        // the loader keeps each entry point in an exported pointer variable named glad_<function>
        nint Fn(string name) => NativeLibrary.TryGetExport(lib, "glad_" + name, out var slot) && slot != 0 ? *(nint*)slot : 0;
        genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Fn("glGenRenderbuffers");
        deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Fn("glDeleteRenderbuffers");
        bindRenderbuffer = (delegate* unmanaged<int, uint, void>)Fn("glBindRenderbuffer");
        renderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)Fn("glRenderbufferStorageMultisample");
        framebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)Fn("glFramebufferRenderbuffer");
        bindFramebuffer = (delegate* unmanaged<int, uint, void>)Fn("glBindFramebuffer");
        blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void>)Fn("glBlitFramebuffer");
        checkFramebufferStatus = (delegate* unmanaged<int, int>)Fn("glCheckFramebufferStatus");
        getIntegerv = (delegate* unmanaged<int, int*, void>)Fn("glGetIntegerv");
        clearColor = (delegate* unmanaged<float, float, float, float, void>)Fn("glClearColor");
        ok = genRenderbuffers != null && deleteRenderbuffers != null && bindRenderbuffer != null && renderbufferStorageMultisample != null
            && framebufferRenderbuffer != null && bindFramebuffer != null && blitFramebuffer != null && checkFramebufferStatus != null
            && getIntegerv != null && clearColor != null;
    }

    public static int maxSamples
    {
        get
        {
            if (!available) return 0;
            int v = 0;
            getIntegerv(GL_MAX_SAMPLES, &v);
            return v;
        }
    }

    /// <summary>Clear colour with full float precision (rlgl's takes bytes, too coarse for linear darks).</summary>
    public static void ClearColor(float r, float g, float b, float a)
    {
        if (available) clearColor(r, g, b, a);
        else Rlgl.ClearColor(Texture2D.ToByte(r), Texture2D.ToByte(g), Texture2D.ToByte(b), Texture2D.ToByte(a));
    }

    /// <summary>A framebuffer with multisampled colour (and depth) render buffers; 0s when it cannot be made.</summary>
    public static (uint fbo, uint color, uint depth) CreateMultisampled(int w, int h, int samples, int colorFormat, bool withDepth)
    {
        if (!available) return (0, 0, 0);
        uint fbo = Rlgl.LoadFramebuffer();
        uint color = 0, depth = 0;
        genRenderbuffers(1, &color);
        bindRenderbuffer(GL_RENDERBUFFER, color);
        renderbufferStorageMultisample(GL_RENDERBUFFER, samples, colorFormat, w, h);
        if (withDepth)
        {
            genRenderbuffers(1, &depth);
            bindRenderbuffer(GL_RENDERBUFFER, depth);
            renderbufferStorageMultisample(GL_RENDERBUFFER, samples, GL_DEPTH_COMPONENT24, w, h);
        }
        bindRenderbuffer(GL_RENDERBUFFER, 0);
        bindFramebuffer(GL_FRAMEBUFFER, fbo);
        framebufferRenderbuffer(GL_FRAMEBUFFER, GL_COLOR_ATTACHMENT0, GL_RENDERBUFFER, color);
        if (withDepth) framebufferRenderbuffer(GL_FRAMEBUFFER, GL_DEPTH_ATTACHMENT, GL_RENDERBUFFER, depth);
        bool complete = checkFramebufferStatus(GL_FRAMEBUFFER) == GL_FRAMEBUFFER_COMPLETE;
        bindFramebuffer(GL_FRAMEBUFFER, 0);
        if (complete) return (fbo, color, depth);
        DeleteMultisampled(fbo, color, depth);
        return (0, 0, 0);
    }

    public static void DeleteMultisampled(uint fbo, uint color, uint depth)
    {
        if (!available) return;
        if (color != 0) deleteRenderbuffers(1, &color);
        if (depth != 0) deleteRenderbuffers(1, &depth);
        if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
    }

    /// <summary>Resolves (or copies) the colour of one framebuffer into another of the same size.</summary>
    public static void BlitColor(uint fromFbo, uint toFbo, int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        bindFramebuffer(GL_READ_FRAMEBUFFER, fromFbo);
        bindFramebuffer(GL_DRAW_FRAMEBUFFER, toFbo);
        blitFramebuffer(0, 0, w, h, 0, 0, w, h, GL_COLOR_BUFFER_BIT, GL_NEAREST);
        bindFramebuffer(GL_FRAMEBUFFER, 0);
    }
}
