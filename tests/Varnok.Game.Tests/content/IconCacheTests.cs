/*
 * Checks that PngFile keeps every pixel and gives null for damaged data, and that IconStudio.Get
 * answers from a cached file without staging a render. Pattern makes the test pictures, and each
 * case writes to its own temporary folder, which Dispose removes.
 */
using System.Numerics;
using Varnok.Platform;
using Varnok.Platform.Host;
using Varnok.Platform.UI;

namespace Varnok.Game.Tests.content;

/// <summary>The icon cache's PNG files: what is written reads back pixel for pixel; a broken file is no icon.</summary>
public sealed class IconCacheTests : IDisposable
{
    /// <summary>
    /// Nothing here creates this folder, so the tests also rely on PngFile.Write making missing
    /// directories.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "varnok-icon-tests-" + Guid.NewGuid().ToString("N"));
    readonly HeadlessHost host = new();

    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>
    /// Colours vary along both axes, so flipped or shifted rows show. Row 0 has alpha 0 but keeps
    /// its colours, (7, 0, 3, 0) at x 1, which exposes a writer that drops colour under full
    /// transparency. The casts wrap: x 37 gives 259, stored as 3.
    /// </summary>
    static Varnok.Platform.Rendering.Texture2D Pattern(int w, int h)
    {
        var t = new Varnok.Platform.Rendering.Texture2D(w, h);
        var px = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                px[y * w + x] = new Color32((byte)(x * 7), (byte)(y * 11), (byte)((x ^ y) * 3), (byte)(y == 0 ? 0 : 255 - x));
        t.SetPixels32(px);
        return t;
    }

    [Fact]
    public void A_written_icon_reads_back_exactly_with_its_rows_in_place()
    {
        var path = Path.Combine(dir, "a.png");
        var src = Pattern(37, 21);
        PngFile.Write(path, src);
        var back = PngFile.Read(path)!;
        Assert.Equal(37, back.width);
        Assert.Equal(21, back.height);
        Assert.Equal(src.GetPixels32(), back.GetPixels32());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(20)]
    [InlineData(60)]
    public void A_cut_or_foreign_file_is_not_an_icon(int keep)
    {
        var path = Path.Combine(dir, "b.png");
        PngFile.Write(path, Pattern(16, 16));
        var bytes = File.ReadAllBytes(path);
        // Zero selects plain text rather than an empty file. Twenty bytes end inside the PNG
        // header chunk, sixty after it.
        File.WriteAllBytes(path, keep == 0 ? System.Text.Encoding.ASCII.GetBytes("not a picture") : bytes[..keep]);
        Assert.Null(PngFile.Read(path));
    }

    [Fact]
    public void A_cached_icon_is_used_without_rendering()
    {
        var keep = Application.persistentDataPath;
        // The path is global state: it is set before cacheDirectory is read and put back in the
        // finally block, even when an assertion fails.
        Application.persistentDataPath = dir;
        try
        {
            var file = Path.Combine(IconStudio.cacheDirectory, "car_Test.png");
            PngFile.Write(file, Pattern(256, 128));
            int staged = 0;
            var s = IconStudio.Get("car_Test", 256, 128, _ => { staged++; return (Vector3.Zero, 1, 0, 0, 30); }, _ => { }, Color.black);
            Assert.NotNull(s);
            Assert.Equal(0, staged);
            // headless and nothing cached: no render, the caller draws its placeholder
            Assert.Null(IconStudio.Get("car_Other", 256, 128, _ => { staged++; return (Vector3.Zero, 1, 0, 0, 30); }, _ => { }, Color.black));
            Assert.Equal(0, staged);
        }
        finally { Application.persistentDataPath = keep; }
    }
}
