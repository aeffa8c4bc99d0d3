/*
 * Checks how textures are packed into shared atlas pages. SpriteAtlas.Get returns an entry giving
 * a texture's place on a page, or null when it is not packed. The tests read page pixels back,
 * directly or through the entry's Map, and compare them with the source texture. Pattern supplies
 * textures with position-dependent pixels, so a shifted, flipped or overwritten copy shows up.
 */
using Varnok.Platform.Rendering;
using Varnok.Platform.UI;

namespace Varnok.Platform.Tests.UI;

public class SpriteAtlasTests
{
    /// <summary>A texture whose every pixel differs from its neighbours, with a clear corner (bleeding touches it).</summary>
    static Texture2D Pattern(int w, int h, int seed)
    {
        var t = new Texture2D(w, h) { name = $"p{seed}" };
        // Alpha is 0 at (0, 0) only and 200 to 255 elsewhere. The casts wrap large values round,
        // and the seed makes textures differ from one another.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, new Color32((byte)(x * 13 + seed), (byte)(y * 29 + seed * 7), (byte)((x ^ y) + seed), (byte)(x == 0 && y == 0 ? 0 : 200 + (x + y) % 56)));
        return t;
    }

    /// <summary>
    /// Takes u and v as fractions of the texture, maps them to fractions of the page and rounds
    /// down to the pixel that contains the point. Pass texel centres, since a point on a border
    /// could round into the neighbour.
    /// </summary>
    static Color32 PagePixelAt(AtlasEntry e, float u, float v)
    {
        var (pu, pv) = e.Map(u, v);
        return e.page.GetPixel((int)MathF.Floor(pu * e.page.width), (int)MathF.Floor(pv * e.page.height));
    }

    [Fact]
    public void Packed_textures_do_not_overlap_keep_their_padding_and_map_back_to_their_pixels()
    {
        var atlas = new SpriteAtlas(pageSize: 256);
        // Mixes thin strips, squares and wide pieces, down to one pixel across, to strain both
        // placement and padding.
        var sizes = new (int w, int h)[] { (4, 4), (37, 12), (64, 64), (1, 90), (128, 20), (17, 17), (90, 1), (50, 33), (8, 120), (61, 61) };
        var placed = new List<(Texture2D tex, AtlasEntry e)>();
        for (int i = 0; i < sizes.Length; i++)
        {
            var t = Pattern(sizes[i].w, sizes[i].h, i);
            // Alternates the wrap mode, so both ways of filling the padding are checked below.
            t.wrapMode = i % 2 == 0 ? TextureWrapMode.Clamp : TextureWrapMode.Repeat;
            var e = atlas.Get(t);
            Assert.NotNull(e);
            placed.Add((t, e!));
        }
        int P = SpriteAtlas.Padding;
        foreach (var (t, e) in placed)
        {
            Assert.Equal((t.width, t.height), (e.width, e.height));
            Assert.InRange(e.x - P, 0, e.page.width); Assert.InRange(e.x + e.width + P, 0, e.page.width);
            Assert.InRange(e.y - P, 0, e.page.height); Assert.InRange(e.y + e.height + P, 0, e.page.height);
            foreach (var (t2, o) in placed)
            {
                // An entry always overlaps itself, and entries on different pages cannot collide.
                if (ReferenceEquals(e, o) || e.page != o.page) continue;
                // Both rectangles are grown by the padding, so two textures must be at least 2 * P
                // apart on one axis.
                bool apart = e.x + e.width + P <= o.x - P || o.x + o.width + P <= e.x - P || e.y + e.height + P <= o.y - P || o.y + o.height + P <= e.y - P;
                Assert.True(apart, $"{t.name} and {t2.name} overlap with their padding");
            }
            // every texel centre lands on that texel (rows are stored top first in the page)
            for (int y = 0; y < t.height; y++)
                for (int x = 0; x < t.width; x++)
                {
                    var want = (Color32)t.GetPixel(x, y);
                    var got = PagePixelAt(e, (x + 0.5f) / t.width, (y + 0.5f) / t.height);
                    // For a fully clear pixel only the alpha is compared, so its colour on the
                    // page is free to differ.
                    if (want.a == 0) Assert.Equal(0, got.a);
                    else Assert.Equal(want, got);
                }
            // past the border the page holds what the texture alone would give there: its edge, or the other side when it repeats
            for (int k = 1; k <= P; k++)
                for (int j = 0; j < e.height; j += Math.Max(1, e.height / 5))
                {
                    bool rep = t.wrapMode == TextureWrapMode.Repeat;
                    // Column expected k pixels outside each side. With width 37 and k = 1, a
                    // repeating texture gives 36 on the left and 0 on the right. The width is
                    // added because % keeps the minus sign in C#, and the outer % also covers
                    // textures narrower than the padding.
                    int left = rep ? ((-k % e.width) + e.width) % e.width : 0, right = rep ? (k - 1) % e.width : e.width - 1;
                    Assert.Equal(e.page.GetPixel(e.x + left, e.y + j), e.page.GetPixel(e.x - k, e.y + j));
                    Assert.Equal(e.page.GetPixel(e.x + right, e.y + j), e.page.GetPixel(e.x + e.width - 1 + k, e.y + j));
                }
        }
    }

    [Fact]
    public void A_full_page_opens_a_new_one_and_the_last_allowed_page_stops_packing()
    {
        var atlas = new SpriteAtlas(pageSize: 128, maxPages: 2);
        var entries = new List<AtlasEntry>();
        // 32 is an upper bound that the two pages cannot reach. The loop is expected to end at the
        // null.
        for (int i = 0; i < 32; i++)
        {
            var e = atlas.Get(Pattern(40, 40, i));
            if (e == null) break;
            entries.Add(e);
        }
        Assert.Equal(2, atlas.pageList.Count);
        Assert.Contains(entries, e => e.page.index == 0);
        Assert.Contains(entries, e => e.page.index == 1);
        // in order: the second page starts only when the first has no room left
        Assert.True(entries.SkipWhile(e => e.page.index == 0).All(e => e.page.index == 1));
        Assert.True(entries.Count < 32, "two small pages cannot hold 32 padded textures");
        // Being full is not a one-time answer: another texture of the same size is refused too.
        Assert.Null(atlas.Get(Pattern(40, 40, 99)));
    }

    /// <summary>
    /// Either side above 256 is enough to refuse a texture, and exactly 256 is still accepted.
    /// Point filtering is refused at any size tried here.
    /// </summary>
    [Theory]
    [InlineData(257, 16, FilterMode.Bilinear, false)]
    [InlineData(16, 300, FilterMode.Trilinear, false)]
    [InlineData(32, 32, FilterMode.Point, false)]
    [InlineData(256, 256, FilterMode.Bilinear, true)]
    [InlineData(24, 24, FilterMode.Trilinear, true)]
    public void Only_small_filtered_textures_are_packed(int w, int h, FilterMode filter, bool packed)
    {
        var atlas = new SpriteAtlas();
        var t = new Texture2D(w, h) { filterMode = filter };
        Assert.Equal(packed, atlas.Get(t) != null);
    }

    [Fact]
    public void Changed_pixels_reach_the_page_in_the_same_place()
    {
        var atlas = new SpriteAtlas(pageSize: 256);
        var t = Pattern(20, 10, 3);
        var e = atlas.Get(t)!;
        int pageVersion = e.page.version;
        // Asking again for an unchanged texture returns the same entry and leaves the page's
        // version alone.
        Assert.Same(e, atlas.Get(t));
        Assert.Equal(pageVersion, e.page.version);
        t.SetPixel(5, 2, new Color(1, 0, 0, 1));
        t.Apply();
        // The change is picked up by this Get. The entry must stay the same object, because
        // holders of it rely on its position.
        Assert.Same(e, atlas.Get(t));
        Assert.True(e.page.version > pageVersion);
        // The centre of texel (5, 2) in a 20 by 10 texture is at 5.5 / 20 and 2.5 / 10.
        Assert.Equal(new Color32(255, 0, 0, 255), PagePixelAt(e, 5.5f / 20, 2.5f / 10));
    }

    [Fact]
    public void Each_page_has_an_opaque_white_patch_inside_its_padding()
    {
        var atlas = new SpriteAtlas(pageSize: 128);
        // Something has to be packed first, so that there is a page to look at.
        atlas.Get(Pattern(30, 30, 1));
        var page = atlas.pageList[0];
        var w = atlas.White(page);
        // The loops run over the padding on all four sides as well, so sampling at the patch's
        // edge also reads pure white.
        for (int y = w.y - SpriteAtlas.Padding; y < w.y + w.height + SpriteAtlas.Padding; y++)
            for (int x = w.x - SpriteAtlas.Padding; x < w.x + w.width + SpriteAtlas.Padding; x++)
                Assert.Equal(new Color32(255, 255, 255, 255), page.GetPixel(x, y));
    }
}
