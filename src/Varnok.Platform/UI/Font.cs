/*
 * Turns a TrueType-style font file into the em-based measurements text layout needs, and groups
 * the faces into families. FontFace.Load reads the whole file, and its constructor fills the
 * metrics, the advance table and a codepoint-to-glyph map once; Advance then answers from those
 * and caches each result. Font picks one of four faces by bold and italic, and defaultFont
 * searches the system once, on first use. When no file is found, a face with an empty path takes
 * over, and its fixed numbers keep the same arithmetic working.
 */
using System.Buffers.Binary;

namespace Varnok.Platform.UI;

public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }

/// <summary>
/// One font file's metrics read straight from its tables (units per em, ascent, descent, advance widths
/// through the character map), so text lays out the same with and without a window. A face without a
/// file (the fallback) uses fixed proportions.
/// </summary>
public sealed class FontFace
{
    public string path { get; }
    public int unitsPerEm { get; } = 1000;
    public int ascender { get; } = 800;
    public int descender { get; } = -200;
    public int lineGap { get; }
    readonly ushort[] advances = Array.Empty<ushort>();
    readonly Dictionary<int, ushort> glyphOf = new();
    readonly Dictionary<int, float> advanceCache = new();
    public bool hasFile => path.Length > 0;

    /// <summary>The renderer's loaded atlases for this face (opaque to everything else).</summary>
    internal object? gpu;

    /// <summary>
    /// Leaves the initial 1000, 800 and -200 in place, so a face without a file has an ascent of
    /// 0.8, a descent of 0.2 and a line height of 1.0 em.
    /// </summary>
    FontFace() { path = ""; }

    FontFace(string path, byte[] data)
    {
        this.path = path;
        var tables = new Dictionary<string, (int off, int len)>();
        int numTables = U16(data, 4);
        for (int i = 0; i < numTables; i++)
        {
            // The table directory follows a 12-byte header in 16-byte records: the tag at 0, the
            // table's offset at 8 and its length at 12.
            int rec = 12 + i * 16;
            string tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            tables[tag] = ((int)U32(data, rec + 8), (int)U32(data, rec + 12));
        }
        // Indexing with a tag the file lacks throws KeyNotFoundException, which Load turns into a
        // null face, so head, hhea, hmtx and cmap are all required.
        var head = tables["head"].off;
        unitsPerEm = U16(data, head + 18);
        var hhea = tables["hhea"].off;
        ascender = I16(data, hhea + 4);
        descender = I16(data, hhea + 6);
        lineGap = I16(data, hhea + 8);
        int nMetrics = U16(data, hhea + 34);
        var hmtx = tables["hmtx"].off;
        advances = new ushort[nMetrics];
        // Each hmtx entry is four bytes, the advance followed by a side bearing, hence the stride
        // of 4 with only the first half read.
        for (int i = 0; i < nMetrics; i++) advances[i] = (ushort)U16(data, hmtx + i * 4);
        ReadCmap(data, tables["cmap"].off);
    }

    void ReadCmap(byte[] d, int cmap)
    {
        int n = U16(d, cmap + 2);
        int best = -1, bestScore = -1;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            int sub = cmap + (int)U32(d, rec + 4);
            int format = U16(d, sub);
            // Full-range format 12 tables outrank format 4, which stops at 0xFFFF. Any other
            // combination scores -1, which can't beat the starting bestScore, so it is never
            // chosen; on a tie the earlier table stays.
            int score = (platform, encoding, format) switch
            {
                (3, 10, 12) => 4,
                (0, _, 12) => 3,
                (3, 1, 4) => 2,
                (0, _, 4) => 1,
                _ => -1,
            };
            if (score > bestScore) { bestScore = score; best = sub; }
        }
        if (best < 0) return;
        if (U16(d, best) == 12)
        {
            int groups = (int)U32(d, best + 12);
            for (int g = 0; g < groups; g++)
            {
                int rec = best + 16 + g * 12;
                uint s = U32(d, rec), e = U32(d, rec + 4), start = U32(d, rec + 8);
                // Groups are stored in ascending order, so the first one starting past the limit
                // ends the read. The limit also bounds how many entries one group can add.
                if (s > 0x2FFFF) break;
                // Glyphs run in step with characters: a group from 0x41 with start glyph 36 maps
                // 0x43 to 38.
                for (uint c = s; c <= e && c <= 0x2FFFF; c++) glyphOf[(int)c] = (ushort)(start + (c - s));
            }
            return;
        }
        int segX2 = U16(d, best + 6);
        int seg = segX2 / 2;
        // Four parallel arrays of segX2 bytes each; the extra 2 skips the padding word between the
        // end codes and the start codes.
        int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int i = 0; i < seg; i++)
        {
            int end = U16(d, ends + i * 2), start = U16(d, starts + i * 2);
            int delta = I16(d, deltas + i * 2), rangeOff = U16(d, ranges + i * 2);
            // 0xFFFF is left out because it only marks the closing segment.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int g;
                // The sum wraps at 16 bits: character 65 with delta -29 gives glyph 36, and a
                // negative sum comes round to a high glyph number.
                if (rangeOff == 0) g = (c + delta) & 0xFFFF;
                else
                {
                    // A non-zero range offset counts from its own entry's position in the file,
                    // not from the start of the table.
                    int addr = ranges + i * 2 + rangeOff + 2 * (c - start);
                    if (addr + 1 >= d.Length) continue;
                    g = U16(d, addr);
                    if (g != 0) g = (g + delta) & 0xFFFF;
                }
                // Glyph 0 means missing, so it is not stored; HasGlyph then reports false and
                // Advance falls back to '?'.
                if (g != 0) glyphOf[c] = (ushort)g;
            }
        }
    }

    /// <summary>
    /// Font files are big-endian. Reading past the end throws ArgumentOutOfRangeException, which
    /// Load catches, so a truncated file yields null.
    /// </summary>
    static int U16(byte[] d, int o) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(o));
    static int I16(byte[] d, int o) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(o));
    static uint U32(byte[] d, int o) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(o));

    public static FontFace? Load(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            return new FontFace(path, File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or KeyNotFoundException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            Debug.LogWarning($"font '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Fixed proportions when no font file is found (raylib's built-in font draws it).</summary>
    public static FontFace Fallback() => new();

    public bool HasGlyph(int codepoint) => !hasFile || glyphOf.ContainsKey(codepoint);

    /// <summary>Advance of a character in ems.</summary>
    public float Advance(int codepoint)
    {
        if (advanceCache.TryGetValue(codepoint, out var a)) return a;
        if (!hasFile) a = codepoint == ' ' ? 0.3f : 0.56f;
        else
        {
            if (!glyphOf.TryGetValue(codepoint, out var g)) glyphOf.TryGetValue('?', out g);
            // Glyphs beyond the table share its last advance: with 3 entries, glyph 10 uses entry
            // 2. If '?' is unmapped too, g is 0 and glyph 0's width is used.
            int adv = advances.Length == 0 ? unitsPerEm / 2 : advances[Math.Min(g, advances.Length - 1)];
            // For example, 1229 units in a face of 2048 per em give about 0.6.
            a = adv / (float)unitsPerEm;
        }
        advanceCache[codepoint] = a;
        return a;
    }

    /// <summary>Ascent above the baseline, in ems.</summary>
    public float ascent => ascender / (float)unitsPerEm;
    /// <summary>Descent below the baseline, in ems (positive).</summary>
    public float descent => -descender / (float)unitsPerEm;
    /// <summary>Distance between baselines, in ems.</summary>
    public float lineHeight => (ascender - descender + lineGap) / (float)unitsPerEm;
}

/// <summary>A family of faces (regular, bold, italic, bold italic). The default is DejaVu Sans from the system.</summary>
public sealed class Font
{
    public string name { get; }
    public FontFace regular { get; }
    public FontFace bold { get; }
    public FontFace italic { get; }
    public FontFace boldItalic { get; }

    public Font(string name, FontFace regular, FontFace? bold = null, FontFace? italic = null, FontFace? boldItalic = null)
    {
        this.name = name;
        this.regular = regular;
        this.bold = bold ?? regular;
        this.italic = italic ?? regular;
        // Falls back to bold, not italic, so a family given only an italic face shows bold italic
        // text in its regular face.
        this.boldItalic = boldItalic ?? this.bold;
    }

    public FontFace Face(bool b, bool i) => b ? (i ? boldItalic : bold) : (i ? italic : regular);

    static Font? _default;

    /// <summary>The characters the window's atlases hold; others draw as '?'.</summary>
    public static readonly int[] atlasCodepoints = BuildCodepoints();

    static int[] BuildCodepoints()
    {
        var l = new List<int>();
        for (int c = 32; c < 127; c++) l.Add(c);
        for (int c = 160; c < 256; c++) l.Add(c);
        // 0x00D7 is already in the range above, so Distinct drops it, leaving 212 entries.
        l.AddRange(new[] { 0x2022, 0x2026, 0x2014, 0x2013, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2715, 0x00D7, 0x2122, 0x2605, 0x2606, 0x25B6, 0x2039, 0x203A, 0x201C, 0x201D, 0x2018, 0x2019 });
        return l.Distinct().ToArray();
    }

    static readonly string[] searchDirs =
    {
        "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/dejavu", "/usr/share/fonts/TTF", "/usr/local/share/fonts", "/usr/share/fonts/truetype",
    };

    /// <summary>DejaVu Sans found on the system, or a fallback with fixed metrics drawn by raylib's built-in font.</summary>
    public static Font defaultFont => _default ??= LoadDefault();

    static Font LoadDefault()
    {
        foreach (var dir in searchDirs)
        {
            var reg = FontFace.Load(Path.Combine(dir, "DejaVuSans.ttf"));
            // Only the regular face decides whether a directory is used; a missing variant arrives
            // as null and the Font constructor substitutes for it.
            if (reg == null) continue;
            return new Font("DejaVu Sans", reg,
                FontFace.Load(Path.Combine(dir, "DejaVuSans-Bold.ttf")),
                FontFace.Load(Path.Combine(dir, "DejaVuSans-Oblique.ttf")),
                FontFace.Load(Path.Combine(dir, "DejaVuSans-BoldOblique.ttf")));
        }
        Debug.LogWarning("DejaVu Sans was not found; UI text uses the built-in font");
        return new Font("Built-in", FontFace.Fallback());
    }

    /// <summary>
    /// Reading this loads the default font if nothing has yet.
    /// </summary>
    public static bool isFallback => defaultFont.regular.hasFile == false;
}
