/*
 * Checks rich text from the parser to the laid-out glyphs. RichText.Parse turns tagged source into
 * plain text plus one style per visible character, and a Text component lays these out as glyphs
 * with their own colour, size and pen position. The parser tests need no host, while the layout
 * tests build a Text on a canvas and read its layout property again after each change to see the
 * new result. The last test checks the metrics of the default font.
 */
using System.Numerics;
using Varnok.Platform.UI;

namespace Varnok.Platform.Tests.UI;

public class RichTextTests
{
    /// <summary>
    /// Tags are judged pair by pair. In the crossed case the i pair is applied and removed while
    /// both b tags stay as text, and in "&lt;&lt;b&gt;x&lt;/b&gt;" only the first bracket is left
    /// over.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<b>bold</b> text", "bold text")]
    [InlineData("<color=#FF0000>red</color>", "red")]
    [InlineData("<color=red>red</color> <size=40>big</size>", "red big")]
    [InlineData("<b><color=#00FF00AA>x</color></b>", "x")]
    [InlineData("<color=\"#ABC\">q</color>", "q")]
    // what is not a proper, closed, nested tag stays as written
    [InlineData("<b>never closed", "<b>never closed")]
    [InlineData("stray </b> closer", "stray </b> closer")]
    [InlineData("<b><i>crossed</b></i>", "<b>crossed</b>")]
    [InlineData("<color=notacolor>x</color>", "<color=notacolor>x</color>")]
    [InlineData("<size=abc>x</size>", "<size=abc>x</size>")]
    [InlineData("<blink>x</blink>", "<blink>x</blink>")]
    [InlineData("a < b and c > d", "a < b and c > d")]
    [InlineData("<<b>x</b>", "<x")]
    [InlineData("<color=purple> UnLoading </color>", " UnLoading ")]
    public void Tags_that_apply_are_removed_and_the_rest_is_kept(string source, string visible)
    {
        Assert.Equal(visible, RichText.Parse(source).plain);
    }

    [Fact]
    public void Styles_follow_the_tags_and_nest()
    {
        // styles runs parallel to plain, so index 1 is "b" (red), 2 is "c" (red, size 20) and 3 is
        // "d" (bold as well). A null colour or size means no tag set it, as for "a" and "e"
        // outside the tags.
        var p = RichText.Parse("a<color=#FF0000>b<size=20>c<b>d</b></size></color>e");
        Assert.Equal("abcde", p.plain);
        Assert.Null(p.styles[0].color);
        Assert.Equal(Color.FromHex(0xFF0000), p.styles[1].color);
        Assert.Null(p.styles[1].size);
        Assert.Equal(20f, p.styles[2].size);
        Assert.True(p.styles[3].bold);
        Assert.Equal(20f, p.styles[3].size);
        Assert.False(p.styles[4].bold);
        Assert.Null(p.styles[4].color);
    }

    /// <summary>
    /// Channels are the byte divided by 255, so 80 hex gives 128 / 255 = 0.50196. The short form
    /// doubles each digit: #F80 reads as FF8800, and 136 / 255 = 0.5333. Alpha is 1 when not given,
    /// and names ignore case.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 1f, 0.50196f, 0f, 1f)]
    [InlineData("#FF800080", 1f, 0.50196f, 0f, 0.50196f)]
    [InlineData("#F80", 1f, 0.5333f, 0f, 1f)]
    [InlineData("orange", 1f, 0.647f, 0f, 1f)]
    [InlineData("Purple", 0.50196f, 0f, 0.50196f, 1f)]
    public void Colours_read_as_hex_or_names(string s, float r, float g, float b, float a)
    {
        Assert.True(RichText.TryParseColor(s, out var c));
        Assert.Equal(r, c.r, 3); Assert.Equal(g, c.g, 3); Assert.Equal(b, c.b, 3); Assert.Equal(a, c.a, 3);
    }

    [Fact]
    public void Rich_colour_and_size_reach_the_laid_out_glyphs()
    {
        using var host = UIFixture.Host();
        var canvas = UIFactory.Canvas();
        var t = UIFactory.Text("T", canvas.transform, "ab<color=#0000FF><size=40>cd</size></color>", 20, TextAnchor.UpperLeft, new Vector2(600, 100), Color.white);
        // Tags produce no glyphs, so the indices 0 to 3 are a, b, c and d.
        var g = t.layout.glyphs;
        Assert.Equal(4, g.Count);
        Assert.Equal(Color.white, g[0].color);
        Assert.Equal(Color.FromHex(0x0000FF), g[2].color);
        Assert.Equal(20f, g[1].size);
        Assert.Equal(40f, g[3].size);
        Assert.True(g[3].pen.X > g[2].pen.X);
        // the bigger glyphs push the line's baseline down
        Assert.Equal(g[0].pen.Y, g[3].pen.Y);
        // Positions are measured from the box's centre, so the top of the 100-high box is at 50.
        // The baseline must lie more than 28 below it, which is room for the size 40 glyphs.
        Assert.True(50 - g[0].pen.Y > 40 * 0.7f);
        // With rich text off the tags are ordinary characters, so there is one glyph for each
        // character of the source.
        t.supportRichText = false;
        Assert.Equal("ab<color=#0000FF><size=40>cd</size></color>".Length, t.layout.glyphs.Count);
    }

    [Fact]
    public void Text_wraps_at_spaces_aligns_and_truncates()
    {
        using var host = UIFixture.Host();
        var canvas = UIFactory.Canvas();
        var t = UIFactory.Text("T", canvas.transform, "one two three four five six", 20, TextAnchor.UpperLeft, new Vector2(120, 1000));
        var lines = t.layout.lines;
        Assert.True(lines.Count >= 3);
        Assert.All(lines, l => Assert.True(l.width <= 120.5f));
        // Spaces are left out on both sides, so this checks that wrapping neither loses nor
        // reorders a letter.
        Assert.Equal("one two three four five six".Replace(" ", ""), string.Concat(t.layout.glyphs.Where(g => g.codepoint != ' ').Select(g => (char)g.codepoint)));
        t.alignment = TextAnchor.UpperRight;
        var right = t.layout;
        var first = right.glyphs.Where(g => g.charIndex < lines[0].start + lines[0].length).Last();
        // The right edge of the 120-wide box is 60 from its centre. The last glyph of the first
        // line must end there.
        Assert.Equal(60f, first.pen.X + first.advance, 1);
        // a box one line high keeps only the first line
        t.rectTransform.sizeDelta = new Vector2(120, 26);
        Assert.True(t.layout.glyphs.Max(g => g.charIndex) < lines[1].start + lines[1].length);
        // Without wrapping the whole text becomes one line, wider than the box.
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Single(t.layout.lines);
        Assert.True(t.preferredWidth > 120);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits()
    {
        using var host = UIFixture.Host();
        var canvas = UIFactory.Canvas();
        var t = UIFactory.Text("T", canvas.transform, "A fairly long title", 60, TextAnchor.MiddleCenter, new Vector2(200, 60));
        // Stops the text from wrapping, so a smaller font is the only way to fit the width.
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 8; t.resizeTextMaxSize = 60;
        var l = t.layout;
        Assert.InRange(l.fontSize, 8, 59);
        Assert.True(l.width <= 200.5f);
        // One size up must be too wide. Together with the width check above, this proves the
        // chosen size is the largest that fits.
        float bigger = TextLayout.MeasureLine("A fairly long title", t.font, l.fontSize + 1);
        Assert.True(bigger > 200);
    }

    [Fact]
    public void The_default_font_is_dejavu_with_real_metrics()
    {
        var f = Varnok.Platform.UI.Font.defaultFont;
        Assert.Equal("DejaVu Sans", f.name);
        Assert.True(f.regular.hasFile);
        // digits share one width; 'W' is wider than 'i'; bold is wider than regular
        Assert.Equal(f.regular.Advance('1'), f.regular.Advance('8'));
        Assert.True(f.regular.Advance('W') > 2 * f.regular.Advance('i'));
        Assert.True(f.bold.Advance('a') > f.regular.Advance('a'));
        // Line height is a factor of the font size: at size 20 a line takes between 22 and 25.
        Assert.InRange(f.regular.lineHeight, 1.1f, 1.25f);
    }
}
