using System.Runtime.CompilerServices;
using Varnok.Platform.Rendering;

namespace Varnok.Platform.UI;

/// <summary>Where a texture sits in an atlas page: the page and its pixel rectangle (top row first, padding excluded).</summary>
public sealed class AtlasEntry
{
    public AtlasPage page { get; }
    public int x { get; }
    public int y { get; }
    public int width { get; }
    public int height { get; }
    internal int version = -1;

    internal AtlasEntry(AtlasPage page, int x, int y, int width, int height) { this.page = page; this.x = x; this.y = y; this.width = width; this.height = height; }

    /// <summary>Maps a texture coordinate (u, v with v up, 0..1) to the page's (u, v with v down).</summary>
    public (float u, float v) Map(float u, float v) =>
        ((x + u * width) / page.width, (y + (1f - v) * height) / page.height);
}

/// <summary>One shared page: RGBA pixels, top row first, filled shelf by shelf.</summary>
public sealed class AtlasPage
{
    public int width { get; }
    public int height { get; }
    public int index { get; }
    internal readonly Color32[] pixels;
    /// <summary>Bumped when pixels change, so the GPU copy is refreshed.</summary>
    public int version { get; internal set; }
    internal object? gpu;
    internal int gpuVersion = -1;
    int shelfY, shelfH, cursorX;

    internal AtlasPage(int index, int width, int height)
    {
        this.index = index; this.width = width; this.height = height;
        pixels = new Color32[width * height];
    }

    /// <summary>A free block of w×h (already padded and aligned), or false when the page is full.</summary>
    internal bool TryAllocate(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w > width || h > height) return false;
        if (cursorX + w > width) { shelfY += shelfH; shelfH = 0; cursorX = 0; }
        if (shelfY + h > height) return false;
        x = cursorX; y = shelfY;
        cursorX += w;
        shelfH = Math.Max(shelfH, h);
        return true;
    }

    public Color32 GetPixel(int x, int y) => pixels[y * width + x];
}

/// <summary>
/// Packs the UI's small textures (procedural sprites, icons) into shared pages so consecutive images draw
/// in one batch. Each texture keeps a ring of padding around it that holds what sampling past its edge
/// would read from the texture alone (its edge, or the opposite side when it repeats), wide enough that
/// filtering (down to a sixteenth of the size, through the mip levels) never reaches a neighbour. Large
/// textures and point-filtered ones stay on their own.
/// </summary>
public sealed class SpriteAtlas
{
    public const int Padding = 16;
    public const int MaxSide = 256;
    public readonly int pageSize;
    public readonly int maxPages;
    readonly List<AtlasPage> pages = new();
    readonly ConditionalWeakTable<Texture2D, AtlasEntry> entries = new();
    readonly ConditionalWeakTable<AtlasPage, AtlasEntry> whites = new();

    public SpriteAtlas(int pageSize = 2048, int maxPages = 4) { this.pageSize = pageSize; this.maxPages = maxPages; }

    public IReadOnlyList<AtlasPage> pageList => pages;

    public static bool Eligible(Texture2D t) =>
        t.width <= MaxSide && t.height <= MaxSide && t.filterMode != FilterMode.Point;

    /// <summary>The texture's place, packing it (or refreshing its pixels after a change) first; null when it stays on its own.</summary>
    public AtlasEntry? Get(Texture2D t)
    {
        if (!entries.TryGetValue(t, out var e))
        {
            if (!Eligible(t)) return null;
            e = Place(t.width, t.height);
            if (e == null) return null;
            entries.Add(t, e);
        }
        if (e.version != t.version)
        {
            Blit(e, Bleeding.TopFirst(t), t.wrapMode == TextureWrapMode.Repeat);
            e.version = t.version;
        }
        return e;
    }

    /// <summary>An opaque white patch on the page, for untextured graphics drawn between its images.</summary>
    public AtlasEntry White(AtlasPage page)
    {
        if (whites.TryGetValue(page, out var e)) return e;
        throw new InvalidOperationException("every page starts with its white patch");
    }

    AtlasEntry? Place(int w, int h)
    {
        int sw = Align(w + 2 * Padding), sh = Align(h + 2 * Padding);
        foreach (var p in pages)
            if (p.TryAllocate(sw, sh, out int x, out int y)) return new AtlasEntry(p, x + Padding, y + Padding, w, h);
        if (pages.Count >= maxPages) return null;
        var page = new AtlasPage(pages.Count, pageSize, pageSize);
        pages.Add(page);
        // the white patch comes first, so any page can draw untextured quads without a switch
        page.TryAllocate(Align(4 + 2 * Padding), Align(4 + 2 * Padding), out int wx, out int wy);
        var white = new AtlasEntry(page, wx + Padding, wy + Padding, 4, 4);
        var px = new Color32[16];
        Array.Fill(px, new Color32(255, 255, 255, 255));
        Blit(white, px, repeat: false);
        whites.Add(page, white);
        return page.TryAllocate(sw, sh, out int ex, out int ey) ? new AtlasEntry(page, ex + Padding, ey + Padding, w, h) : null;
    }

    static int Align(int v) => (v + Padding - 1) / Padding * Padding;

    /// <summary>Copies top-first pixels into the entry and continues them over the padding ring, wrapping or clamping.</summary>
    static void Blit(AtlasEntry e, Color32[] src, bool repeat)
    {
        var p = e.page;
        int w = e.width, h = e.height;
        for (int y = -Padding; y < h + Padding; y++)
        {
            int sy = repeat ? ((y % h) + h) % h : Math.Clamp(y, 0, h - 1), py = e.y + y;
            for (int x = -Padding; x < w + Padding; x++)
            {
                int sx = repeat ? ((x % w) + w) % w : Math.Clamp(x, 0, w - 1);
                p.pixels[py * p.width + e.x + x] = src[sy * w + sx];
            }
        }
        p.version++;
    }
}

/// <summary>Prepares a texture's pixels for the GPU: top row first, and colour bled into clear pixels so filtering shows no dark fringes.</summary>
internal static class Bleeding
{
    public static Color32[] TopFirst(Texture2D t)
    {
        int w = t.width, h = t.height;
        var src = t.raw;
        var px = new Color32[w * h];
        double sr = 0, sg = 0, sb = 0, sa = 0;
        foreach (var c in src) { sr += c.r * c.a; sg += c.g * c.a; sb += c.b * c.a; sa += c.a; }
        var avg = sa > 0 ? new Color32((byte)(sr / sa), (byte)(sg / sa), (byte)(sb / sa), 0) : new Color32(255, 255, 255, 0);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = src[y * w + x];
                px[(h - 1 - y) * w + x] = c.a == 0 ? avg : c;
            }
        // a few passes of neighbour colour into the clear border keep edges true under filtering
        for (int pass = 0; pass < 3; pass++)
        {
            var copy = (Color32[])px.Clone();
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    if (copy[y * w + x].a != 0) continue;
                    int best = -1, bestA = 0;
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int xx = x + dx, yy = y + dy;
                            if ((uint)xx >= w || (uint)yy >= h) continue;
                            int a = copy[yy * w + xx].a;
                            if (a > bestA) { bestA = a; best = yy * w + xx; }
                        }
                    if (best >= 0) { var n = copy[best]; px[y * w + x] = new Color32(n.r, n.g, n.b, 0); }
                }
        }
        return px;
    }
}
