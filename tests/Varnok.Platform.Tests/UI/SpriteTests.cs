/*
 * Checks sprites that code makes instead of loading from image files: lookup by resource path, the
 * drawn pixels of icons, and the sliced panel. Factories go into `UISprites`, `Resources` finds
 * them by path, and the pixel tests read the textures on the CPU with no window open.
 */
using System.Numerics;
using Varnok.Platform.UI;

namespace Varnok.Platform.Tests.UI;

public class SpriteTests
{
    [Fact]
    public void Sprites_load_by_path_generated_or_registered()
    {
        UISprites.RegisterResolver();
        var gear = Resources.Load<Sprite>("UI/Icons/Gear");
        Assert.NotNull(gear);
        Assert.Same(gear, Resources.Load<Sprite>("UI/Icons/Gear"));
        Assert.NotNull(Resources.Load<Sprite>("UI/Panel"));
        // Counts factory runs: zero after `Register`, one after the first load, and still one
        // after `LoadAll`, which must reuse the cached sprite.
        int made = 0;
        UISprites.Register("Vehicles/Icons/Test Car", () => { made++; return UISprites.Icon(UIIcon.Star); });
        UISprites.Register("Vehicles/Icons/Other Car", () => UISprites.Icon(UIIcon.Coin));
        Assert.Equal(0, made);
        Assert.NotNull(Resources.Load<Sprite>("Vehicles/Icons/Test Car"));
        Assert.Equal(2, Resources.LoadAll<Sprite>("Vehicles/Icons").Length);
        Assert.Equal(1, made);
    }

    [Theory]
    [InlineData(UIIcon.Gear)]
    [InlineData(UIIcon.Lock)]
    [InlineData(UIIcon.Star)]
    [InlineData(UIIcon.Coin)]
    [InlineData(UIIcon.Pause)]
    [InlineData(UIIcon.ArrowLeft)]
    public void Icons_have_pixels_headless_and_a_clear_margin(UIIcon icon)
    {
        var s = UISprites.Icon(icon);
        var t = s.texture;
        int solid = t.GetPixels32().Count(p => p.a > 128);
        // Catches both a blank icon and a filled square; a 128 by 128 texture would need 1365 to
        // 12288 solid pixels.
        Assert.InRange(solid, t.width * t.height / 12, t.width * t.height * 3 / 4);
        Assert.Equal(0f, t.GetPixel(0, 0).a);
        Assert.Equal(0f, t.GetPixel(t.width - 1, t.height - 1).a);
    }

    [Fact]
    public void Gear_has_a_hole_and_panels_are_sliced_with_soft_edges()
    {
        var gear = UISprites.Icon(UIIcon.Gear).texture;
        Assert.Equal(0f, gear.GetPixel(64, 64).a);
        Assert.Equal(1f, gear.GetPixel(64, 64 + 30).a, 2);
        var panel = UISprites.panel;
        Assert.True(panel.border.X > 20);
        // A middling alpha here shows a smoothed border, since a hard edge would give 0 or 1.
        float edge = panel.texture.GetPixel(panel.texture.width / 2, 0).a;
        Assert.InRange(edge, 0.2f, 0.9f);   // anti-aliased
        Assert.Equal(0f, panel.texture.GetPixel(0, 0).a, 2);  // rounded corner
    }
}
