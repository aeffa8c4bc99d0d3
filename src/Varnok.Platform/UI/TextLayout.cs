/*
 * Turns a string and a rectangle into placed glyphs, lines and a measured size. Layout parses the
 * rich text once, then calls Run at the given size or repeatedly in a search for the largest size
 * that fits. Run measures each character, breaks lines, totals the size and then aligns and places
 * the glyphs, each step using the results of the one before. Its per-character arrays, the line
 * ranges and the glyphs' charIndex share the index of the parsed text. Y points up, so lines
 * descend from the top.
 */
using System.Numerics;

namespace Varnok.Platform.UI;

/// <summary>
/// The numbers matter: Run takes value / 3 as the row and value % 3 as the column, so LowerCenter =
/// 7 is row 2, column 1.
/// </summary>
public enum TextAnchor { UpperLeft = 0, UpperCenter = 1, UpperRight = 2, MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5, LowerLeft = 6, LowerCenter = 7, LowerRight = 8 }
public enum HorizontalWrapMode { Wrap = 0, Overflow = 1 }
public enum VerticalWrapMode { Truncate = 0, Overflow = 1 }

/// <summary>One character placed by the layout: its pen position on the baseline (local space), size in ems of canvas units, face and colour.</summary>
public struct PlacedGlyph
{
    public int codepoint;
    public int charIndex;
    public FontFace face;
    public float size;
    public Vector2 pen;
    public float advance;
    public Color color;
}

public sealed class TextLine
{
    /// <summary>
    /// The range leaves out the newline or space at which the line was broken.
    /// </summary>
    public int start, length;
    /// <summary>
    /// The width excludes trailing spaces; the baseline stays 0 for a line dropped by truncation.
    /// </summary>
    public float width, height, ascent, baseline;
}

/// <summary>The result of laying out a text in a rectangle.</summary>
public sealed class TextLayoutResult
{
    /// <summary>
    /// Holds only the lines that were placed, spaces included, whereas lines also keeps the
    /// truncated ones.
    /// </summary>
    public readonly List<PlacedGlyph> glyphs = new();
    public readonly List<TextLine> lines = new();
    /// <summary>
    /// The base size actually used, which best fit may have chosen.
    /// </summary>
    public float fontSize;
    public float width, height;
    public string plain = "";
    public bool fits = true;
}

/// <summary>Lays text out: rich-text styles, word wrapping, line spacing, alignment, truncation and best fit.</summary>
public static class TextLayout
{
    /// <summary>
    /// A default value will not do: font must be set, and a lineSpacing of 0 collapses the line
    /// heights, with 1 being normal.
    /// </summary>
    public struct Settings
    {
        public Font font;
        public float fontSize;
        public FontStyle style;
        public Color color;
        public TextAnchor alignment;
        public HorizontalWrapMode horizontal;
        public VerticalWrapMode vertical;
        public float lineSpacing;
        public bool rich;
    }

    public static TextLayoutResult Layout(string text, Rect r, Settings s, bool bestFit = false, int minSize = 10, int maxSize = 40)
    {
        var parsed = RichText.Parse(text ?? "", s.rich);
        if (!bestFit) return Run(parsed, r, s, s.fontSize);
        // Repairs odd limits: the minimum is at least 1 and the maximum at least the minimum.
        int lo = Math.Max(1, minSize), hi = Math.Max(lo, maxSize);
        TextLayoutResult? best = null;
        while (lo <= hi)
        {
            // Binary search, assuming that sizes below a fitting one fit too. For 10..40 it tries
            // 25, then 33 if that fits or 17 if not, and keeps the largest success.
            int mid = (lo + hi) / 2;
            var res = Run(parsed, r, s, mid, measureOnly: false);
            if (res.fits) { best = res; lo = mid + 1; }
            else hi = mid - 1;
        }
        // When no size fits, the smallest is laid out anyway, with fits left false.
        return best ?? Run(parsed, r, s, Math.Max(1, minSize));
    }

    static TextLayoutResult Run(ParsedText p, Rect r, Settings s, float baseSize, bool measureOnly = false)
    {
        var res = new TextLayoutResult { fontSize = baseSize, plain = p.plain };
        var text = p.text;
        int n = text.Length;
        bool wrap = s.horizontal == HorizontalWrapMode.Wrap && r.width > 0;
        bool boldAll = s.style is FontStyle.Bold or FontStyle.BoldAndItalic;
        bool italicAll = s.style is FontStyle.Italic or FontStyle.BoldAndItalic;
        // Sizes given by tags shrink and grow with best fit: at font size 20, trying 10 turns a
        // tagged 30 into 15.
        float scale = baseSize / Math.Max(1f, s.fontSize);

        // advance of every character
        var adv = new float[n];
        var size = new float[n];
        var face = new FontFace[n];
        for (int i = 0; i < n; i++)
        {
            var st = p.styles[i];
            float sz = st.size is { } ss ? ss * scale : baseSize;
            var f = s.font.Face(boldAll || st.bold, italicAll || st.italic);
            int cp = text[i];
            size[i] = sz;
            face[i] = f;
            // Advances are per em, hence the multiplication; a newline takes no width.
            adv[i] = cp == '\n' ? 0f : f.Advance(cp) * sz;
        }

        // break into lines
        int lineStart = 0;
        // The limit is inclusive so that empty text, or text ending in a newline, still yields a
        // final empty line.
        while (lineStart <= n)
        {
            float w = 0f;
            int i = lineStart, lastSpace = -1;
            int end = n;
            bool hardBreak = false;
            for (; i < n; i++)
            {
                char ch = text[i];
                if (ch == '\n') { end = i; hardBreak = true; break; }
                // Requiring i > lineStart puts at least one character on a line, so the loop
                // advances even in a very narrow rectangle. Spaces may overhang: at width 50 with
                // advances of 10, "hello world" breaks at 'w' and ends the line before the space.
                if (wrap && w + adv[i] > r.width + 0.01f && i > lineStart && ch != ' ')
                {
                    if (lastSpace >= lineStart) { end = lastSpace; break; }
                    end = i; // a word longer than the line breaks between characters
                    break;
                }
                if (ch == ' ') lastSpace = i;
                w += adv[i];
            }
            if (i >= n && !hardBreak) end = n;
            var line = new TextLine { start = lineStart, length = end - lineStart };
            float lw = 0f, maxSize = 0f, asc = 0f, lh = 0f;
            // With mixed sizes, the tallest ascent and line height set those of the whole line.
            for (int k = line.start; k < line.start + line.length; k++)
            {
                lw += adv[k];
                if (size[k] > maxSize) maxSize = size[k];
                asc = MathF.Max(asc, face[k].ascent * size[k]);
                lh = MathF.Max(lh, face[k].lineHeight * size[k]);
            }
            // trailing spaces do not count for alignment
            for (int k = line.start + line.length - 1; k >= line.start && text[k] == ' '; k--) lw -= adv[k];
            // No character supplies metrics here, so the base face keeps a blank line at its
            // normal height.
            if (line.length == 0)
            {
                var f0 = s.font.Face(boldAll, italicAll);
                asc = f0.ascent * baseSize;
                lh = f0.lineHeight * baseSize;
            }
            line.width = lw;
            line.ascent = asc;
            line.height = lh * s.lineSpacing;
            res.lines.Add(line);
            if (end >= n) break;
            // skip the break character (newline or the space at a wrap)
            lineStart = hardBreak || (end < n && text[end] == ' ') ? end + 1 : end;
            if (lineStart > n) break;
        }

        float totalH = 0f, maxW = 0f;
        foreach (var l in res.lines) { totalH += l.height; maxW = MathF.Max(maxW, l.width); }
        res.width = maxW;
        res.height = totalH;
        // Half a unit of slack absorbs rounding. A word split between characters still counts as
        // fitting, so best fit can settle on a size that splits one.
        if (r.width > 0 && maxW > r.width + 0.5f) res.fits = false;
        if (totalH > r.height + 0.5f) res.fits = false;
        if (measureOnly) return res;

        int a = (int)s.alignment;
        int col = a % 3, row = a / 3;
        // The top of the whole block: 40 high in a rectangle from 0 to 100, it starts at 100, 70
        // or 40 for upper, middle or lower.
        float top = row switch { 0 => r.yMax, 1 => r.center.Y + totalH * 0.5f, _ => r.yMin + totalH };
        float y = top;
        bool first = true;
        foreach (var l in res.lines)
        {
            float bottom = y - l.height;
            bool outside = bottom < r.yMin - 0.5f || y > r.yMax + 0.5f;
            // Drops a line that sticks out by more than half a unit, but not the first, so some
            // text shows even in a flat rectangle. The pen still moves down, which keeps later
            // lines in place.
            if (s.vertical == VerticalWrapMode.Truncate && outside && !first) { y = bottom; continue; }
            first = false;
            // the glyph box sits in the middle of any extra line spacing
            float raw = l.height / Math.Max(0.01f, s.lineSpacing);
            // At spacing 1.5 a 20 high line takes 30, so 5 go above the glyph box; the baseline
            // lies one ascent below that.
            l.baseline = y - (l.height - raw) * 0.5f - l.ascent;
            float x = col switch { 0 => r.xMin, 1 => r.center.X - l.width * 0.5f, _ => r.xMax - l.width };
            for (int k = l.start; k < l.start + l.length; k++)
            {
                // A tag's colour replaces the text's, but its alpha is multiplied by the text's,
                // so fading the text fades tagged parts too.
                var st = p.styles[k];
                res.glyphs.Add(new PlacedGlyph
                {
                    codepoint = text[k],
                    charIndex = k,
                    face = face[k],
                    size = size[k],
                    pen = new Vector2(x, l.baseline),
                    advance = adv[k],
                    color = st.color is { } c ? new Color(c.r, c.g, c.b, c.a * s.color.a) : s.color,
                });
                x += adv[k];
            }
            y = bottom;
        }
        return res;
    }

    /// <summary>Width of a single line of plain text.</summary>
    public static float MeasureLine(string text, Font font, float size, FontStyle style = FontStyle.Normal)
    {
        // Sums advances as Run does, but neither parses tags nor breaks at newlines, so tags would
        // be measured as characters.
        var f = font.Face(style is FontStyle.Bold or FontStyle.BoldAndItalic, style is FontStyle.Italic or FontStyle.BoldAndItalic);
        float w = 0f;
        foreach (char c in text) w += f.Advance(c) * size;
        return w;
    }
}
