/*
 * Checks Texture2D on the CPU side, without a window: reads outside the edges, agreement of the
 * byte and float views, the version counter, argument checks, and use as a sprite's texture.
 */
using Varnok.Platform.Rendering;
using Varnok.Platform.UI;

namespace Varnok.Platform.Tests.Rendering;

public class TextureTests
{
    [Theory]
    [InlineData(TextureWrapMode.Repeat, -1, 0, 3, 0)]
    [InlineData(TextureWrapMode.Repeat, 4, 5, 0, 1)]
    [InlineData(TextureWrapMode.Clamp, -1, 0, 0, 0)]
    [InlineData(TextureWrapMode.Clamp, 4, 5, 3, 1)]
    public void Reads_outside_wrap_or_clamp(TextureWrapMode wrap, int x, int y, int ex, int ey)
    {
        // On this 4 by 2 texture Repeat takes x -1 to 3 and y 5 to 1, while Clamp takes x -1 to 0
        // and x 4 to 3.
        var t = new Texture2D(4, 2) { wrapMode = wrap };
        // Each texel gets its own colour, so equal colours prove the same texel was read.
        for (int j = 0; j < 2; j++) for (int i = 0; i < 4; i++) t.SetPixel(i, j, new Color32((byte)(i * 60), (byte)(j * 200), 0, 255));
        Assert.Equal(t.GetPixel(ex, ey), t.GetPixel(x, y));
    }

    [Fact]
    public void Float_and_byte_pixel_views_agree_and_every_change_moves_the_version()
    {
        var t = new Texture2D(3, 2);
        int v = t.version;
        t.Fill((u, w) => new Color(u, w, 0.5f, 1f));
        // v moves on after each check, so the next change must raise the version by itself.
        Assert.True(t.version > v); v = t.version;
        var px32 = t.GetPixels32();
        var px = t.GetPixels();
        for (int i = 0; i < px.Length; i++) Assert.Equal(px32[i], (Color32)px[i]);
        t.SetPixel(9, 9, Color.red); // outside: ignored
        Assert.Equal(v, t.version);
        t.SetPixel(1, 1, Color.red);
        Assert.True(t.version > v); v = t.version;
        t.SetPixels32(px32);
        Assert.True(t.version > v); v = t.version;
        t.Apply();
        Assert.True(t.version > v);
        Assert.Equal(0u, t.Bind()); // headless: no GPU copy, the pixels stay readable
        // The texture has 3 * 2 = 6 texels, so five colours are refused.
        Assert.Throws<ArgumentException>(() => t.SetPixels(new Color[5]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(0, 4));
    }

    [Fact]
    public void A_UI_sprite_takes_a_texture_made_for_the_scene()
    {
        // Columns 0 to 3 are clear and 4 to 7 opaque; the samples at 0.1 and 0.9 stay well away
        // from that edge.
        var t = new Texture2D(8, 8, mipChain: true) { wrapMode = TextureWrapMode.Clamp }.Fill((u, v) => new Color(1, 1, 1, u < 0.5f ? 0f : 1f));
        var s = Sprite.FromTexture(t);
        Assert.Same(t, s.texture);
        Assert.Equal(0f, s.AlphaAt(new System.Numerics.Vector2(0.1f, 0.5f)));
        Assert.Equal(1f, s.AlphaAt(new System.Numerics.Vector2(0.9f, 0.5f)));
    }
}
