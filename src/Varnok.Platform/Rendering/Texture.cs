using System.Numerics;
namespace Varnok.Platform.Rendering;

public enum FilterMode { Point = 0, Bilinear = 1, Trilinear = 2 }
public enum TextureWrapMode { Repeat = 0, Clamp = 1 }
public enum TextureDimension { Tex2D = 2, Cube = 4 }
public enum RenderTextureFormat { ARGB32 = 0, Depth = 1, ARGBHalf = 2, Default = 7 }
public enum TextureFormat { RGBA32 = 4, RGB24 = 3, ARGB32 = 5 }

/// <summary>Base of the engine's textures: a size and sampling settings; the GPU copy is made when a window needs it.</summary>
public abstract class Texture
{
    public string name = "";
    public FilterMode filterMode = FilterMode.Bilinear;
    public TextureWrapMode wrapMode = TextureWrapMode.Repeat;
    public abstract int width { get; }
    public abstract int height { get; }
    internal TextureDimension dim = TextureDimension.Tex2D;
    /// <summary>2D or Cube; only a render texture can be made a cube map (before it is created).</summary>
    public TextureDimension dimension { get => dim; set => SetDimension(value); }
    internal virtual void SetDimension(TextureDimension d)
    {
        if (d != dim) throw new InvalidOperationException($"a {GetType().Name} cannot change its dimension");
    }

    /// <summary>The GL texture name, 0 until uploaded (or always in headless runs).</summary>
    internal uint glId;
    internal bool released;
    internal int glGeneration = -1;

    /// <summary>Forgets GL names made in an earlier window's context.</summary>
    internal void CheckContext()
    {
        if (glGeneration == Gpu.generation) return;
        glGeneration = Gpu.generation;
        glId = 0;
        if (this is RenderTexture rt) { rt.fbo = 0; rt.depthRb = 0; }
    }

    ~Texture()
    {
        if (glId != 0) Gpu.QueueRelease(this is RenderTexture rt ? new Gpu.DeadTexture(glId, rt.fbo, glGeneration) : new Gpu.DeadTexture(glId, 0, glGeneration));
    }

    /// <summary>Makes sure the GPU copy is current; returns its GL name (0 when there is no window).</summary>
    internal abstract uint Bind();

    /// <summary>Frees the GPU copy; the texture can still be used (it is uploaded again).</summary>
    public virtual void Release()
    {
        if (glId != 0 && Gpu.available && glGeneration == Gpu.generation) Gpu.DeleteTexture(glId);
        glId = 0;
    }
}

/// <summary>
/// A texture whose pixels live on the CPU as RGBA bytes (row 0 at the bottom), always readable, headless
/// included. The GPU copy is made lazily: the scene uploads it when it binds it, the UI when it draws it
/// (alone or packed into an atlas page), and both refresh it after the pixels change.
/// </summary>
public sealed class Texture2D : Texture
{
    readonly int w, h;
    readonly Color32[] pixels;
    int uploadedVersion = -1;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
    {
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192) throw new ArgumentOutOfRangeException(nameof(width), "textures are 1 to 8192 pixels a side");
        w = width; h = height;
        pixels = new Color32[w * h];
        this.format = format;
        mipmaps = mipChain;
    }

    public TextureFormat format { get; }
    public bool mipmaps { get; }
    public override int width => w;
    public override int height => h;

    /// <summary>Bumped whenever the pixels change; GPU copies are refreshed when it moves on.</summary>
    public int version { get; private set; }

    /// <summary>The UI renderer's handle for its GPU copy (opaque to everything else).</summary>
    internal object? gpu;
    internal int gpuVersion = -1;

    /// <summary>The pixels themselves, for painters that write many at once (call <see cref="Apply"/> after).</summary>
    internal Color32[] raw => pixels;

    /// <summary>Pixel (x, y), y from the bottom row; coordinates outside clamp or wrap with <see cref="Texture.wrapMode"/>.</summary>
    public Color GetPixel(int x, int y)
    {
        if (wrapMode == TextureWrapMode.Repeat) { x = ((x % w) + w) % w; y = ((y % h) + h) % h; }
        else { x = Math.Clamp(x, 0, w - 1); y = Math.Clamp(y, 0, h - 1); }
        return pixels[y * w + x];
    }

    /// <summary>Bilinear sample at normalised coordinates (0–1).</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float x = u * w - 0.5f, y = v * h - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        var a = Color.Lerp(GetPixel(x0, y0), GetPixel(x0 + 1, y0), fx);
        var b = Color.Lerp(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), fx);
        return Color.Lerp(a, b, fy);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)w || (uint)y >= (uint)h) return;
        pixels[y * w + x] = c;
        version++;
    }

    public Color[] GetPixels()
    {
        var r = new Color[pixels.Length];
        for (int i = 0; i < r.Length; i++) r[i] = pixels[i];
        return r;
    }

    public void SetPixels(Color[] colors)
    {
        if (colors.Length != pixels.Length) throw new ArgumentException($"expected {pixels.Length} pixels, got {colors.Length}");
        for (int i = 0; i < pixels.Length; i++) pixels[i] = colors[i];
        version++;
    }

    public Color32[] GetPixels32() => (Color32[])pixels.Clone();

    public void SetPixels32(Color32[] colors)
    {
        if (colors.Length != pixels.Length) throw new ArgumentException($"expected {pixels.Length} pixels, got {colors.Length}");
        Array.Copy(colors, pixels, pixels.Length);
        version++;
    }

    /// <summary>Fills every pixel from <paramref name="paint"/>(u, v) with u, v at pixel centres in 0–1.</summary>
    public Texture2D Fill(Func<float, float, Color> paint)
    {
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                pixels[y * w + x] = paint((x + 0.5f) / w, (y + 0.5f) / h);
        version++;
        return this;
    }

    /// <summary>
    /// Copies pixels of what is being drawn (the active render target, else the screen) from
    /// <paramref name="source"/> (pixels, origin lower left) to (<paramref name="destX"/>, <paramref name="destY"/>).
    /// Called outside the frame's drawing it reads the last finished frame. Without a window it reads black.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        int sx = (int)source.x, sy = (int)source.y, sw = (int)source.width, sh = (int)source.height;
        var frame = FrameReader.Read(out int fw, out int fh);
        for (int y = 0; y < sh; y++)
            for (int x = 0; x < sw; x++)
            {
                int tx = destX + x, ty = destY + y;
                if ((uint)tx >= (uint)w || (uint)ty >= (uint)h) continue;
                int fx = sx + x, fy = sy + y;
                pixels[ty * w + tx] = frame != null && (uint)fx < (uint)fw && (uint)fy < (uint)fh ? frame[fy * fw + fx] : Color.black;
            }
        version++;
    }

    /// <summary>Marks the pixels changed and sends them to the GPU now when a window exists (otherwise at first use).</summary>
    public void Apply(bool updateMipmaps = true)
    {
        version++;
        if (Gpu.available) Bind();
    }

    internal override uint Bind()
    {
        if (!Gpu.available) return 0;
        CheckContext();
        if (glId == 0 || uploadedVersion != version)
        {
            var bytes = new byte[w * h * 4];
            for (int i = 0; i < pixels.Length; i++)
            {
                var c = pixels[i];
                bytes[i * 4] = c.r; bytes[i * 4 + 1] = c.g; bytes[i * 4 + 2] = c.b; bytes[i * 4 + 3] = c.a;
            }
            glId = Gpu.UploadTexture(glId, bytes, w, h, filterMode, wrapMode, mipmaps);
            uploadedVersion = version;
        }
        return glId;
    }

    internal static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>A 1×1 white texture.</summary>
    public static Texture2D whiteTexture => white ??= new Texture2D(1, 1) { name = "white" }.Fill((_, _) => Color.white);
    static Texture2D? white;
}

/// <summary>
/// A GPU drawing target: a 2D colour texture with an optional depth buffer, or a cube map with six
/// faces (<see cref="dimension"/> = Cube) that a camera renders into face by face.
/// </summary>
public sealed class RenderTexture : Texture
{
    readonly int w, h;
    public RenderTexture(int width, int height, int depth = 24, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a render texture needs a positive size");
        w = width; h = height; this.depth = depth; this.format = format;
        wrapMode = TextureWrapMode.Clamp;
    }

    public int depth { get; }
    public RenderTextureFormat format { get; }
    internal override void SetDimension(TextureDimension d)
    {
        if (created && d != dim) throw new InvalidOperationException("set the dimension before the texture is created");
        dim = d;
    }
    public bool isCubemap => dim == TextureDimension.Cube;
    public bool isPowerOfTwo { get; set; }
    public bool useMipMap { get; set; }
    public override int width => w;
    public override int height => h;
    bool created;

    internal uint fbo, depthRb;

    /// <summary>Whether the GPU target exists (false in headless runs).</summary>
    public bool IsCreated() => created && glId != 0;

    public bool Create()
    {
        created = true;
        if (!Gpu.available) return false;
        CheckContext();
        if (glId == 0) Gpu.CreateRenderTarget(this);
        return glId != 0;
    }

    internal override uint Bind()
    {
        if (!Gpu.available) return 0;
        CheckContext();
        if (glId == 0) { created = true; Gpu.CreateRenderTarget(this); }
        return glId;
    }

    public override void Release()
    {
        if (Gpu.available && glGeneration == Gpu.generation) Gpu.DeleteRenderTarget(this);
        glId = fbo = depthRb = 0;
    }

    static readonly List<RenderTexture> pool = new();

    /// <summary>A pooled target of that size (give it back with <see cref="ReleaseTemporary"/>).</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        int i = pool.FindIndex(t => t.width == width && t.height == height && t.depth == depth && t.format == format && !t.isCubemap);
        if (i < 0) return new RenderTexture(width, height, depth, format) { name = "temporary" };
        var rt = pool[i];
        pool.RemoveAt(i);
        return rt;
    }

    public static void ReleaseTemporary(RenderTexture rt) { if (!pool.Contains(rt)) pool.Add(rt); }

    /// <summary>The render target that drawing goes to when no camera says otherwise (null = the screen).</summary>
    public static RenderTexture? active { get; set; }

    /// <summary>Which GL texture this texture is when sampled (cube maps are sampled as cube maps).</summary>
    internal bool sampledAsCube => dim == TextureDimension.Cube;
}

/// <summary>A fixed cube-map texture with six faces of CPU pixels (a blank or baked reflection).</summary>
public sealed class Cubemap : Texture
{
    readonly int size;
    readonly Color[][] faces = new Color[6][];
    bool dirty = true;

    public Cubemap(int size, Color fill)
    {
        this.size = size;
        dim = TextureDimension.Cube;
        for (int f = 0; f < 6; f++) faces[f] = Enumerable.Repeat(fill, size * size).ToArray();
    }

    public override int width => size;
    public override int height => size;

    public void SetPixel(int face, int x, int y, Color c) { faces[face][y * size + x] = c; dirty = true; }
    public Color GetPixel(int face, int x, int y) => faces[face][y * size + x];

    internal override uint Bind()
    {
        if (!Gpu.available) return 0;
        CheckContext();
        if (glId == 0 || dirty)
        {
            var bytes = new byte[size * size * 4 * 6];
            int k = 0;
            foreach (var f in faces)
                foreach (var c in f) { bytes[k++] = Texture2D.ToByte(c.r); bytes[k++] = Texture2D.ToByte(c.g); bytes[k++] = Texture2D.ToByte(c.b); bytes[k++] = Texture2D.ToByte(c.a); }
            if (glId != 0) Gpu.DeleteTexture(glId);
            glId = Gpu.UploadCubemap(bytes, size);
            dirty = false;
        }
        return glId;
    }
}
