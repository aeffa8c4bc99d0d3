using System.Numerics;

namespace Varnok.Platform.UI;

/// <summary>
/// A text in its rectangle: font (DejaVu Sans by default), size in canvas units, style, colour,
/// alignment, wrapping, line spacing, optional best fit, and rich-text tags (&lt;b&gt;, &lt;i&gt;,
/// &lt;color=…&gt;, &lt;size=…&gt;). The layout is computed from the font file's metrics, headless too.
/// </summary>
public sealed class Text : Graphic
{
    string _text = "";
    public string text { get => _text; set => _text = value ?? ""; }
    public Font font = Font.defaultFont;
    public int fontSize = 14;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    public float lineSpacing = 1f;
    public bool supportRichText = true;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10;
    public int resizeTextMaxSize = 40;

    /// <summary>Shifts the laid-out text horizontally (input fields scroll long text with it).</summary>
    internal float scrollX;

    /// <summary>The input field this text shows, if any (the renderer draws its caret and selection).</summary>
    internal InputField? inputOwner;

    // one cached layout, rebuilt when anything it depends on changes
    TextLayoutResult? cached;
    (string, Rect, int, FontStyle, TextAnchor, HorizontalWrapMode, VerticalWrapMode, float, bool, bool, int, int, Color, Font) cacheKey;

    public TextLayoutResult layout
    {
        get
        {
            var r = rectTransform.rect;
            var key = (_text, r, fontSize, fontStyle, alignment, horizontalOverflow, verticalOverflow, lineSpacing, supportRichText, resizeTextForBestFit, resizeTextMinSize, resizeTextMaxSize, color, font);
            if (cached != null && key.Equals(cacheKey)) return cached;
            cacheKey = key;
            cached = TextLayout.Layout(_text, r, Settings(), resizeTextForBestFit, resizeTextMinSize, resizeTextMaxSize);
            return cached;
        }
    }

    TextLayout.Settings Settings() => new()
    {
        font = font,
        fontSize = fontSize,
        style = fontStyle,
        color = color,
        alignment = alignment,
        horizontal = horizontalOverflow,
        vertical = verticalOverflow,
        lineSpacing = lineSpacing,
        rich = supportRichText,
    };

    /// <summary>The width the text needs on one line (without wrapping).</summary>
    public float preferredWidth
    {
        get
        {
            var s = Settings(); s.horizontal = HorizontalWrapMode.Overflow;
            return TextLayout.Layout(_text, new Rect(0, 0, 1e6f, 1e6f), s).width;
        }
    }

    /// <summary>The height the text needs at the rectangle's width.</summary>
    public float preferredHeight
    {
        get
        {
            var r = rectTransform.rect;
            var s = Settings(); s.vertical = VerticalWrapMode.Overflow;
            return TextLayout.Layout(_text, new Rect(0, 0, r.width, 1e6f), s).height;
        }
    }

    /// <summary>The text as read, without rich-text tags.</summary>
    public string visibleText => supportRichText ? RichText.StripTags(_text) : _text;

    public override void SetNativeSize()
    {
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(MathF.Ceiling(preferredWidth) + 2, MathF.Ceiling(preferredHeight) + 2);
    }

    /// <summary>Text draws glyphs from the font atlases; it has no triangles of its own.</summary>
    public override void PopulateMesh(MeshBuffer mb, Color c) { }
}

/// <summary>Draws a copy of the object's graphic offset and tinted behind it (a drop shadow).</summary>
public class Shadow : Behaviour
{
    public Color effectColor = new(0f, 0f, 0f, 0.5f);
    public Vector2 effectDistance = new(1f, -1f);
    public bool useGraphicAlpha = true;
}

/// <summary>Draws four offset copies behind the graphic (an outline).</summary>
public sealed class Outline : Shadow
{
}
