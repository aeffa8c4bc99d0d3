/*
 * Encodes a texture as a minimal PNG and decodes such files again. Write builds the whole file in
 * memory, one header chunk, one compressed data chunk and an end chunk, and Chunk frames each with
 * its length and checksum. Read walks the chunks, joins the compressed data, inflates it and
 * undoes the row filters. Both flip the rows, because PNG starts at the top and the texture at the
 * bottom. Read answers null for content it does not accept, while Write lets its exceptions reach
 * the caller.
 */
using Varnok.Platform.Rendering;
using System.IO.Compression;
using Varnok.Platform.UI;

/// <summary>Reads and writes 8-bit RGBA PNG files (what the icon cache stores).</summary>
public static class PngFile
{
    /// <summary>
    /// The fixed eight bytes that open every PNG; Write puts them first and Read compares them
    /// before it parses anything.
    /// </summary>
    static readonly byte[] signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <summary>Writes the texture, top row first as PNG wants it (the texture's row 0 is the bottom).</summary>
    public static void Write(string path, Texture2D tex)
    {
        int w = tex.width, h = tex.height;
        // Each row takes four bytes a pixel plus one leading filter byte, so a 2 by 3 image needs
        // (2 * 4 + 1) * 3 = 27 bytes.
        var raw = new byte[(w * 4 + 1) * h];
        var px = tex.GetPixels32();
        for (int y = 0; y < h; y++)
        {
            int row = y * (w * 4 + 1);
            // Filter 0 means the row's bytes are stored unchanged; any other value here would make
            // readers alter the pixels.
            raw[row] = 0;
            for (int x = 0; x < w; x++)
            {
                // Flips vertically: with h = 3, PNG row 0 takes texture row 2.
                var c = px[(h - 1 - y) * w + x];
                int o = row + 1 + x * 4;
                raw[o] = c.r; raw[o + 1] = c.g; raw[o + 2] = c.b; raw[o + 3] = c.a;
            }
        }
        using var ms = new MemoryStream();
        ms.Write(signature);
        // The last three bytes stay zero, which in PNG means deflate compression, the standard
        // filter set and no interlacing.
        var ihdr = new byte[13];
        BE(ihdr, 0, w); BE(ihdr, 4, h);
        ihdr[8] = 8; ihdr[9] = 6; // 8 bits, RGBA
        Chunk(ms, "IHDR", ihdr);
        using (var z = new MemoryStream())
        {
            // The compressor must be disposed before z is read, since only then does it write its
            // last block and checksum.
            using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw);
            Chunk(ms, "IDAT", z.ToArray());
        }
        Chunk(ms, "IEND", Array.Empty<byte>());
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Writing beside the target and then renaming keeps a half-written file from ever standing
        // under the final name.
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, ms.ToArray());
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Reads a PNG written by <see cref="Write"/> (8-bit RGBA, any filter); null when the file is not one.</summary>
    public static Texture2D? Read(string path)
    {
        // A missing or locked file and damaged compressed data both end as null, which lets
        // IconStudio render the icon again.
        try
        {
            var data = File.ReadAllBytes(path);
            if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(signature)) return null;
            int pos = 8, w = 0, h = 0;
            using var idat = new MemoryStream();
            while (pos + 8 <= data.Length)
            {
                // Lengths are big-endian; a set top bit makes the int negative, which the next
                // line rejects.
                int len = (data[pos] << 24) | (data[pos + 1] << 16) | (data[pos + 2] << 8) | data[pos + 3];
                if (len < 0 || pos + 12 + len > data.Length) return null;
                var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
                if (type == "IHDR")
                {
                    w = RBE(data, pos + 8); h = RBE(data, pos + 12);
                    // Only 8-bit RGBA with sides from 1 to 4096 passes, which keeps raw at 4096 *
                    // 16385 = 67,112,960 bytes or less.
                    if (data[pos + 16] != 8 || data[pos + 17] != 6 || w <= 0 || h <= 0 || w > 4096 || h > 4096) return null;
                }
                else if (type == "IDAT") idat.Write(data, pos + 8, len);
                else if (type == "IEND") break;
                // Twelve bytes surround each body: length, type and checksum. Unknown chunk types
                // are stepped over the same way.
                pos += 12 + len;
            }
            // w is still 0 when no IHDR chunk was met.
            if (w == 0) return null;
            // Image data may be split over several IDAT chunks, so they are joined first and the
            // stream is rewound for inflating.
            idat.Position = 0;
            using var zs = new ZLibStream(idat, CompressionMode.Decompress);
            var raw = new byte[(w * 4 + 1) * h];
            // One Read may return fewer bytes than asked, hence the loop; data that ends early
            // leaves got short and gives null.
            int got = 0, n;
            while (got < raw.Length && (n = zs.Read(raw, got, raw.Length - got)) > 0) got += n;
            if (got != raw.Length) return null;
            int stride = w * 4;
            // Starts as zeros because PNG treats the row above the first one as zero; the swap
            // after each row makes the decoded row the new prev.
            var prev = new byte[stride];
            var cur = new byte[stride];
            var tex = new Texture2D(w, h);
            var px = new Color32[w * h];
            for (int y = 0; y < h; y++)
            {
                int f = raw[y * (stride + 1)];
                Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
                for (int i = 0; i < stride; i++)
                {
                    // a is the same channel of the pixel to the left, b the one above, c the one
                    // above left. Left neighbours lie four bytes back and count as 0 for the first
                    // pixel.
                    int a = i >= 4 ? cur[i - 4] : 0, b = prev[i], c = i >= 4 ? prev[i - 4] : 0;
                    // The cast wraps modulo 256 as PNG filters require: 200 + 100 = 300 is stored
                    // as 44.
                    cur[i] = (byte)(cur[i] + f switch { 1 => a, 2 => b, 3 => (a + b) / 2, 4 => Paeth(a, b, c), _ => 0 });
                }
                for (int x = 0; x < w; x++)
                    px[(h - 1 - y) * w + x] = new Color32(cur[x * 4], cur[x * 4 + 1], cur[x * 4 + 2], cur[x * 4 + 3]);
                (prev, cur) = (cur, prev);
            }
            tex.SetPixels32(px);
            tex.Apply();
            return tex;
        }
        catch (IOException) { return null; }
        catch (InvalidDataException) { return null; }
    }

    /// <summary>
    /// Picks whichever neighbour is closest to a + b - c, with ties going to a, then b, an order
    /// the format fixes. For a = 10, b = 20, c = 12, p is 18, the distances are 8, 2 and 6, and b
    /// wins.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static void BE(byte[] b, int o, int v) { b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v; }
    static int RBE(byte[] b, int o) => (b[o] << 24) | (b[o + 1] << 16) | (b[o + 2] << 8) | b[o + 3];

    /// <summary>
    /// The checksum covers type and body but not the length. The running value passes through both
    /// Crc calls and is inverted only once at the end.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] body)
    {
        var len = new byte[4]; BE(len, 0, body.Length);
        s.Write(len);
        var t = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(t); s.Write(body);
        uint crc = Crc(t, 0xFFFFFFFFu);
        crc = Crc(body, crc) ^ 0xFFFFFFFFu;
        var c = new byte[4]; BE(c, 0, (int)crc);
        s.Write(c);
    }

    static uint[]? table;
    /// <summary>
    /// Takes and returns the raw running value, so callers supply the all-ones start and the final
    /// inversion. The table is built on first use, one entry per byte value.
    /// </summary>
    static uint Crc(byte[] data, uint crc)
    {
        if (table == null)
        {
            table = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                table[n] = c;
            }
        }
        foreach (var b in data) crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
