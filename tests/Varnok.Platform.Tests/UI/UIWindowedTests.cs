/*
 * Compares the UI drawn with atlas batching against the same UI drawn without it, in a hidden 640
 * by 360 window. `Build` or a lambda makes the scene, and `OffAndOn` renders it both ways and
 * returns pixels and draw counts. One test compares the pixels, the other the counts.
 * `UIBatching.enabled` is static, so `OffAndOn` puts its old value back before it closes the
 * window.
 */
using System.Numerics;
using Varnok.Platform.Host;
using Varnok.Platform.Rendering;
using Varnok.Platform.Tests.Rendering;
using Varnok.Platform.UI;

namespace Varnok.Platform.Tests.UI;

/// <summary>The UI drawn in a real window, read back with batching off (each texture alone) and on (atlas pages).</summary>
public class UIWindowedTests
{
    /// <summary>
    /// Scenes for `Build`; the two ending in ScaledDown are laid out for 960 by 540 and so shrink
    /// to two thirds in the 640 by 360 window.
    /// </summary>
    public enum Screen1 { Widgets, IconPanel, SlicedAndFilled, WidgetsScaledDown, GlassButtonsScaledDown }

    static void Build(Screen1 which)
    {
        var canvas = UIFactory.Canvas("Test");
        // the game's 1920×1080 layout in a 1280×720 window draws at two thirds, through the mip levels
        canvas.referenceResolution = which is Screen1.WidgetsScaledDown or Screen1.GlassButtonsScaledDown ? new Vector2(960, 540) : new Vector2(640, 360);
        var root = canvas.transform;
        switch (which)
        {
            case Screen1.Widgets:
            case Screen1.WidgetsScaledDown:
                UIFactory.Panel("Back", root, new Vector2(600, 400));
                var b = UIFactory.Button("Play", root, "PLAY", new Vector2(220, 70));
                b.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, 90);
                var s = UIFactory.Slider("Vol", root, 360, 0, 1, 0.4f);
                s.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, -10);
                var t = UIFactory.Switch("Sw", root, "Sound", true);
                t.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, -100);
                break;
            case Screen1.IconPanel:
                IconGrid(root, 24);
                break;
            case Screen1.GlassButtonsScaledDown:
                // see-through buttons over a bright backdrop, as the driving screen's
                UIFactory.Image("Sky", root, new Vector2(960, 540), null, new Color(0.45f, 0.62f, 0.88f, 1f));
                for (int i = 0; i < 6; i++)
                {
                    var gb = UIFactory.Image("Glass" + i, root, new Vector2(120, 84), UISprites.button, new Color(0.1f, 0.13f, 0.19f, 0.78f));
                    // The fractional steps put buttons off whole pixels, where sampling
                    // differences show up most easily: button 1 lands at (-248.7, 152.3), button 5
                    // at (276.5, 121.5).
                    gb.rectTransform.anchoredPosition = new Vector2(-380 + i * 131.3f, 160 - i * 7.7f);
                }
                break;
            case Screen1.SlicedAndFilled:
                var p = UIFactory.Image("Sliced", root, new Vector2(520, 180), UISprites.panel, new Color(0.3f, 0.6f, 0.9f, 1f));
                p.type = Image.Type.Sliced;
                p.rectTransform.anchoredPosition = new Vector2(0, 120);
                var f = UIFactory.Image("Radial", root, new Vector2(200, 200), UISprites.circle, Color.white);
                // A partial radial fill cuts through the circle, so its texture coordinates must
                // still be right once they are moved into an atlas page.
                f.type = Image.Type.Filled; f.fillMethod = Image.FillMethod.Radial360; f.fillAmount = 0.62f;
                f.rectTransform.anchoredPosition = new Vector2(-150, -120);
                var g = UIFactory.Image("Grad", root, new Vector2(240, 160), UISprites.gradient, new Color(1f, 0.6f, 0.2f, 1f));
                g.rectTransform.anchoredPosition = new Vector2(170, -120);
                break;
        }
    }

    /// <summary>A grid of distinct icons, each from its own texture, as the garage's lists show them.</summary>
    static void IconGrid(Transform root, int count)
    {
        // The modulo below starts the icon list again if `count` exceeds it; the hue still changes
        // with each index.
        var icons = Enum.GetValues<UIIcon>();
        for (int i = 0; i < count; i++)
        {
            var img = UIFactory.Image("Icon" + i, root, new Vector2(64, 64), UISprites.Icon(icons[i % icons.Length]), Color.HSVToRGB(i / (float)count, 0.6f, 1f));
            // Eight columns spaced 75 units apart: icon 0 sits at (-262, 100), and icon 23, in
            // column 7 of row 2, at (263, -50).
            img.rectTransform.anchoredPosition = new Vector2(-262 + (i % 8) * 75, 100 - (i / 8) * 75);
        }
    }

    /// <summary>Draws a few frames with batching off, then on, in one window; the two read-backs and draw counts.</summary>
    static (Color32[] off, Color32[] on, int drawsOff, int drawsOn) OffAndOn(Action build)
    {
        using var headless = new HeadlessHost();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.1f, 0.1f, 0.12f, 1f);
        // The scene is built once, before the window opens, and both passes draw these same
        // objects, so a difference in pixels comes from the batching switch and not from the
        // content.
        build();
        var host = new WindowHost(new WindowOptions { width = 640, height = 360, uncapped = true, hidden = true, title = "ui test" });
        Assert.True(host.Open(), "window did not open");
        bool keep = UIBatching.enabled;
        try
        {
            // Renders with the given switch, then reads the screen back. Several frames run so
            // that the new setting has taken effect, and the draw count is read after the last of
            // them.
            Color32[] Frames(bool batched, out int draws)
            {
                UIBatching.enabled = batched;
                for (int i = 0; i < 3; i++) { host.BeforeFrame(); Engine.RunFrame(); }
                draws = UIBatching.drawCalls;
                var tex = new Texture2D(Varnok.Platform.Screen.width, Varnok.Platform.Screen.height);
                tex.ReadPixels(new Rect(0, 0, tex.width, tex.height), 0, 0);
                return tex.GetPixels32();
            }
            var off = Frames(false, out int dOff);
            var on = Frames(true, out int dOn);
            // The `finally` below runs on success and on failure alike, so a broken pass can't
            // leave batching switched for later tests.
            return (off, on, dOff, dOn);
        }
        finally { UIBatching.enabled = keep; host.Close(); }
    }

    /// <summary>
    /// Drawn at their size or larger, pages sample exactly what the textures alone did. Scaled down, the
    /// level of detail is worked out from page-sized coordinates and may round a pixel or two by one step.
    /// </summary>
    [DisplayTheory]
    [InlineData(Screen1.Widgets, 0)]
    [InlineData(Screen1.IconPanel, 0)]
    [InlineData(Screen1.SlicedAndFilled, 0)]
    [InlineData(Screen1.WidgetsScaledDown, 1)]
    [InlineData(Screen1.GlassButtonsScaledDown, 1)]
    public void Screens_read_back_the_same_pixels_from_atlas_pages(Screen1 which, int tolerance)
    {
        // The draw counts are dropped here; this test is about pixels alone.
        var (off, on, _, _) = OffAndOn(() => Build(which));
        Assert.Equal(off.Length, on.Length);
        // The clear colour adds up to about 82 (26 + 26 + 31), below 120, so bare background isn't
        // counted. Without this check two empty screens would compare as equal and pass.
        int lit = off.Count(p => p.r + p.g + p.b > 120);
        Assert.True(lit > 2000, $"the screen drew too little to compare ({lit} bright pixels)");
        int differ = 0, worst = 0;
        for (int i = 0; i < off.Length; i++)
        {
            // The largest difference over the four channels: a pixel off by 1 in red and 3 in blue
            // counts as 3, not 4.
            int d = Math.Max(Math.Max(Math.Abs(off[i].r - on[i].r), Math.Abs(off[i].g - on[i].g)), Math.Max(Math.Abs(off[i].b - on[i].b), Math.Abs(off[i].a - on[i].a)));
            if (d > 0) differ++;
            worst = Math.Max(worst, d);
        }
        Assert.True(worst <= tolerance, $"{differ} pixels differ, by up to {worst}");
        // Limits how many pixels may differ, however slightly: 640 by 360 is 230400 pixels, which
        // allows 460. With a tolerance of 0 the check above is already stricter.
        Assert.True(differ <= off.Length / 500, $"{differ} pixels differ");
    }

    [DisplayFact]
    public void A_panel_of_many_icons_draws_in_a_few_calls_from_the_atlas()
    {
        var (_, _, off, on) = OffAndOn(() =>
        {
            var canvas = UIFactory.Canvas("Icons");
            canvas.referenceResolution = new Vector2(640, 360);
            UIFactory.Panel("Back", canvas.transform, new Vector2(620, 340));
            IconGrid(canvas.transform, 24);
        });
        // Proves the unbatched baseline is costly, or the low count below would say little about
        // the atlas.
        Assert.True(off >= 24, $"each icon is its own texture without the atlas ({off} draws)");
        // The lower bound of 1 rejects a pass that drew nothing.
        Assert.InRange(on, 1, 2);
    }
}
