using Color = Varnok.Platform.Color;
using System.Numerics;
using Raylib_cs;

namespace Varnok.Platform.Rendering;

/// <summary>Saves what the window shows as a PNG at the end of the current frame's drawing.</summary>
public static class ScreenCapture
{
    /// <summary>Whether a window exists that can be captured.</summary>
    public static bool available { get; internal set; }

    /// <summary>Asks for a capture of this frame into <paramref name="path"/>; returns false when there is no window.</summary>
    public static bool CaptureScreenshot(string path)
    {
        if (!available) return false;
        pending.Enqueue(path);
        return true;
    }

    internal static readonly Queue<string> pending = new();

    /// <summary>Where F12 puts its pictures: the profile's screenshots folder, named by UTC time.</summary>
    public static string NextScreenshotPath()
    {
        var dir = Path.Combine(Application.persistentDataPath, "screenshots");
        var stamp = WallClock.UtcNow.ToString("yyyy-MM-dd_HH-mm-ss-fff", System.Globalization.CultureInfo.InvariantCulture);
        return Path.Combine(dir, stamp + ".png");
    }

    /// <summary>Written after each saved picture (path, success).</summary>
    public static event Action<string, bool>? Saved;

    /// <summary>Runs at the end of the frame's drawing: F12 and queued captures.</summary>
    internal static void Process()
    {
        if (!available) return;
        if (Raylib.IsKeyPressed(KeyboardKey.F12)) pending.Enqueue(NextScreenshotPath());
        FrameReader.OnFrameDrawn();
        if (pending.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            while (pending.Count > 0)
            {
                var path = Path.GetFullPath(pending.Dequeue());
                bool ok;
                try
                {
                    var dir = Path.GetDirectoryName(path);
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                    ok = Raylib.ExportImage(image, path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Debug.LogWarning($"screenshot {path}: {e.Message}");
                    ok = false;
                }
                if (ok) Debug.Log($"screenshot saved: {path}");
                Saved?.Invoke(path, ok);
            }
        }
        finally { Raylib.UnloadImage(image); }
    }
}

/// <summary>Reads back what has been drawn, for <see cref="Texture2D.ReadPixels"/>.</summary>
internal static unsafe class FrameReader
{
    /// <summary>True between the window host's BeginDrawing and EndDrawing.</summary>
    internal static bool drawing;
    static Color[]? lastFrame;
    static int lastW, lastH;
    static int keepUntilFrame = -1;

    /// <summary>Pixels bottom row first; null without a window.</summary>
    public static Color[]? Read(out int w, out int h)
    {
        w = h = 0;
        if (!Gpu.available) return null;
        // an active render texture is read from the GPU whenever asked, not from the kept screen frame
        var art = RenderTexture.active;
        if (art != null && !art.isCubemap && art.IsCreated()) { w = art.width; h = art.height; return ReadTarget(art); }
        keepUntilFrame = Time.frameCount + 600; // a reader is about: keep the finished frame for a while
        if (!drawing && lastFrame != null) { w = lastW; h = lastH; return lastFrame; }
        return ReadNow(out w, out h);
    }

    static Color[] ReadNow(out int w, out int h)
    {
        Rlgl.DrawRenderBatchActive();
        var rt = RenderTexture.active;
        if (rt != null && rt.Bind() != 0 && !rt.isCubemap)
        {
            w = rt.width; h = rt.height;
            var raw = (byte*)Rlgl.ReadTexturePixels(rt.glId, w, h, PixelFormat.UncompressedR8G8B8A8);
            var res = new Color[w * h];
            for (int i = 0; i < w * h; i++) res[i] = Color.FromBytes(raw[i * 4], raw[i * 4 + 1], raw[i * 4 + 2], raw[i * 4 + 3]);
            Raylib.MemFree(raw);
            return res;
        }
        w = Raylib.GetRenderWidth(); h = Raylib.GetRenderHeight();
        var px = Rlgl.ReadScreenPixels(w, h); // top row first
        var outp = new Color[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                byte* s = px + ((h - 1 - y) * w + x) * 4;
                outp[y * w + x] = Color.FromBytes(s[0], s[1], s[2], 255);
            }
        Raylib.MemFree(px);
        return outp;
    }

    /// <summary>Pixels of a render texture (for a cube map, of world face <paramref name="worldFace"/>), bottom row first.</summary>
    internal static Color[] ReadTarget(RenderTexture rt, int worldFace = 0)
    {
        Rlgl.DrawRenderBatchActive();
        rt.Bind();
        if (rt.isCubemap) Gpu.AttachCubeFace(rt, worldFace < 4 ? worldFace : 9 - worldFace);
        Rlgl.EnableFramebuffer(rt.fbo);
        int w = rt.width, h = rt.height;
        var px = Rlgl.ReadScreenPixels(w, h); // top row first
        var outp = new Color[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                byte* s = px + ((h - 1 - y) * w + x) * 4;
                outp[y * w + x] = Color.FromBytes(s[0], s[1], s[2], s[3]);
            }
        Raylib.MemFree(px);
        Rlgl.DisableFramebuffer();
        return outp;
    }

    /// <summary>Linear values of a 2D half-float render texture (bottom row first), unclipped.</summary>
    internal static System.Numerics.Vector4[] ReadTargetFloat(RenderTexture rt)
    {
        Rlgl.DrawRenderBatchActive();
        uint id = rt.Bind();
        int w = rt.width, h = rt.height;
        var res = new System.Numerics.Vector4[w * h];
        if (rt.format == RenderTextureFormat.ARGBHalf)
        {
            var raw = (Half*)Rlgl.ReadTexturePixels(id, w, h, PixelFormat.UncompressedR16G16B16A16);
            for (int i = 0; i < w * h; i++) res[i] = new((float)raw[i * 4], (float)raw[i * 4 + 1], (float)raw[i * 4 + 2], (float)raw[i * 4 + 3]);
            Raylib.MemFree(raw);
        }
        else
        {
            var px = ReadTarget(rt);
            for (int i = 0; i < px.Length; i++) res[i] = px[i].ToVector4();
        }
        return res;
    }

    internal static void OnFrameDrawn()
    {
        if (Time.frameCount > keepUntilFrame) { lastFrame = null; return; }
        lastFrame = ReadNow(out lastW, out lastH);
    }

    internal static void Reset() { lastFrame = null; keepUntilFrame = -1; drawing = false; }
}
