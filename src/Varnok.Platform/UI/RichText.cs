/*
 * Turns a string with style tags into its visible characters and one style for each of them. Parse
 * works in three passes: TryTag helps cut the source into text and tag tokens, a stack of token
 * indexes pairs opening tags with closing ones, and a last walk copies characters while the
 * current style changes at paired tags. Tags left without a partner are copied like text. The
 * static state is the colour name table, which is only read here, so each call works on its own
 * data.
 */
using System.Globalization;
using System.Text;

namespace Varnok.Platform.UI;

/// <summary>Style of one character after the rich-text tags are applied.</summary>
public struct CharStyle
{
    /// <summary>
    /// Null where no color tag covers the character; size works the same way.
    /// </summary>
    public Color? color;
    public float? size;
    public bool bold, italic;
}

/// <summary>Visible characters with their styles.</summary>
public sealed class ParsedText
{
    /// <summary>
    /// Parse appends to text and styles together, so styles[i] belongs to text[i] and both have the
    /// same length. Entries are UTF-16 units, so a surrogate pair takes two styles.
    /// </summary>
    public readonly StringBuilder text = new();
    public readonly List<CharStyle> styles = new();
    public string plain => text.ToString();
}

/// <summary>
/// The tags text understands: &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB[AA]|#RGB|name&gt; and &lt;size=N&gt;, each
/// closed by its own end tag and properly nested. A tag that is malformed, never closed, or closed out of
/// order stays in the text as written, so a stray "&lt;" never swallows what follows.
/// </summary>
public static class RichText
{
    enum Kind { Bold, Italic, Color, Size }

    /// <summary>
    /// A span of the source, not a copy of it. For a tag the length includes both angle brackets,
    /// so an unpaired tag can be written out from its span alone.
    /// </summary>
    readonly struct Token
    {
        public readonly int start, length;
        public readonly bool isTag, closing;
        public readonly Kind kind;
        /// <summary>
        /// Set only by an opening color tag, as size is by an opening size tag; other tokens hold
        /// the default.
        /// </summary>
        public readonly Color color;
        public readonly float size;
        public Token(int start, int length) { this.start = start; this.length = length; isTag = false; closing = false; kind = default; color = default; size = 0; }
        public Token(int start, int length, Kind kind, bool closing, Color color = default, float size = 0)
        { this.start = start; this.length = length; isTag = true; this.closing = closing; this.kind = kind; this.color = color; this.size = size; }
    }

    static readonly Dictionary<string, uint> names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = 0x00FFFF, ["black"] = 0x000000, ["blue"] = 0x0000FF, ["brown"] = 0xA52A2A, ["cyan"] = 0x00FFFF,
        ["darkblue"] = 0x0000A0, ["fuchsia"] = 0xFF00FF, ["green"] = 0x008000, ["grey"] = 0x808080, ["gray"] = 0x808080,
        ["lightblue"] = 0xADD8E6, ["lime"] = 0x00FF00, ["magenta"] = 0xFF00FF, ["maroon"] = 0x800000, ["navy"] = 0x000080,
        ["olive"] = 0x808000, ["orange"] = 0xFFA500, ["purple"] = 0x800080, ["red"] = 0xFF0000, ["silver"] = 0xC0C0C0,
        ["teal"] = 0x008080, ["white"] = 0xFFFFFF, ["yellow"] = 0xFFFF00,
    };

    /// <summary>Reads a colour as written in a tag: #RGB, #RGBA, #RRGGBB, #RRGGBBAA or a colour name.</summary>
    public static bool TryParseColor(string s, out Color c)
    {
        c = default;
        // Spaces go before quotes, so ' "red" ' is read as red, while spaces inside the quotes
        // stay and make the name unknown.
        s = s.Trim().Trim('"', '\'');
        if (s.Length == 0) return false;
        if (s[0] != '#') { if (names.TryGetValue(s, out var rgb)) { c = Color.FromHex(rgb); return true; } return false; }
        var hex = s[1..];
        if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // The digit count picks the layout, since the parsed number alone can't tell #00F from
        // #0000FF. In the short forms a digit is divided by 15: #F80 gives 15/15, 8/15 and 0,
        // which is 1, 0.533 and 0.
        switch (hex.Length)
        {
            case 3: c = new Color(((v >> 8) & 0xF) / 15f, ((v >> 4) & 0xF) / 15f, (v & 0xF) / 15f, 1f); return true;
            case 4: c = new Color(((v >> 12) & 0xF) / 15f, ((v >> 8) & 0xF) / 15f, ((v >> 4) & 0xF) / 15f, (v & 0xF) / 15f); return true;
            case 6: c = Color.FromHex(v); return true;
            case 8: c = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f); return true;
            default: return false;
        }
    }

    /// <summary>
    /// Tests whether a tag starts at the '&lt;' at this index. False means the character is
    /// ordinary text, and Parse goes on with the next one.
    /// </summary>
    static bool TryTag(string s, int at, out Token tok)
    {
        tok = default;
        int close = s.IndexOf('>', at + 1);
        if (close < 0) return false;
        int next = s.IndexOf('<', at + 1);
        // Another '<' before the '>' means this one opens nothing. In "1 < 2 <b>x</b>" the first
        // is refused here, and the scan still finds the real tag after it.
        if (next >= 0 && next < close) return false;
        var body = s.Substring(at + 1, close - at - 1);
        int len = close - at + 1;
        // The slash must directly follow the '<'. "</ b >" closes bold because the name is trimmed
        // later, but "< /b>" yields the unknown name "/b".
        bool closing = body.StartsWith('/');
        if (closing) body = body[1..];
        string name = body, value = "";
        int eq = body.IndexOf('=');
        if (eq >= 0) { name = body[..eq]; value = body[(eq + 1)..]; }
        name = name.Trim().ToLowerInvariant();
        if (closing && eq >= 0) return false;
        switch (name)
        {
            case "b": if (eq >= 0) return false; tok = new Token(at, len, Kind.Bold, closing); return true;
            case "i": if (eq >= 0) return false; tok = new Token(at, len, Kind.Italic, closing); return true;
            case "color":
                if (closing) { tok = new Token(at, len, Kind.Color, true); return true; }
                if (!TryParseColor(value, out var c)) return false;
                tok = new Token(at, len, Kind.Color, false, c); return true;
            case "size":
                if (closing) { tok = new Token(at, len, Kind.Size, true); return true; }
                // The invariant culture keeps "12.5" readable under any system language. Sizes of
                // 0 or less, or above 1000, are refused, so the tag shows as text.
                if (!float.TryParse(value.Trim().Trim('"'), NumberStyles.Float, CultureInfo.InvariantCulture, out float sz) || sz <= 0 || sz > 1000) return false;
                tok = new Token(at, len, Kind.Size, false, default, sz); return true;
            default: return false;
        }
    }

    public static ParsedText Parse(string source, bool rich = true)
    {
        var result = new ParsedText();
        // Without rich text or any '<' there is nothing to pair, so the source is copied whole.
        // The default styles are still added to keep one per character. The source must not be
        // null in either mode.
        if (!rich || source.IndexOf('<') < 0)
        {
            result.text.Append(source);
            for (int i = 0; i < source.Length; i++) result.styles.Add(default);
            return result;
        }
        // tokens, then match opening and closing tags; unmatched ones become literal text
        var tokens = new List<Token>();
        int textStart = 0;
        for (int i = 0; i < source.Length; i++)
        {
            if (source[i] != '<' || !TryTag(source, i, out var tag)) continue;
            if (i > textStart) tokens.Add(new Token(textStart, i - textStart));
            tokens.Add(tag);
            // Stops on the closing '>' because the loop adds one more. In "a<b>c" the tag is at 1
            // with length 3, so i becomes 3 and the next text starts at 4.
            i += tag.length - 1;
            textStart = i + 1;
        }
        if (textStart < source.Length) tokens.Add(new Token(textStart, source.Length - textStart));

        var matched = new bool[tokens.Count];
        var stack = new Stack<int>();
        for (int i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            if (!t.isTag) continue;
            if (!t.closing) { stack.Push(i); continue; }
            // Only the innermost open tag can be closed. In "<b><i>x</b>" the open italic blocks
            // the bold end tag, so nothing pairs and the whole string stays as written.
            if (stack.Count > 0 && tokens[stack.Peek()].kind == t.kind)
            {
                matched[stack.Pop()] = true;
                matched[i] = true;
            }
        }

        // Holds the full style from before each paired opening tag. Pairs nest properly, so a pop
        // restores the right one: in "<size=20><size=30>x</size>y</size>" the y returns to 20.
        var style = new Stack<(Kind kind, CharStyle before)>();
        var cur = new CharStyle();
        for (int i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            if (t.isTag && matched[i])
            {
                if (!t.closing)
                {
                    style.Push((t.kind, cur));
                    switch (t.kind)
                    {
                        case Kind.Bold: cur.bold = true; break;
                        case Kind.Italic: cur.italic = true; break;
                        case Kind.Color: cur.color = t.color; break;
                        case Kind.Size: cur.size = t.size; break;
                    }
                }
                else cur = style.Pop().before;
                continue;
            }
            // Unpaired tags come through here too and take the surrounding style: in
            // "<b>x</i>y</b>" the "</i>" is shown in bold.
            for (int k = 0; k < t.length; k++)
            {
                result.text.Append(source[t.start + k]);
                result.styles.Add(cur);
            }
        }
        return result;
    }

    /// <summary>The text as the player reads it, without the tags that apply.</summary>
    public static string StripTags(string source) => Parse(source).plain;
}
