/*
 * Checks that AnalyticsSink writes each event as a JSON line, rotates its file at a size limit and
 * drops events it cannot write. The constructor points the static data path at a unique temporary
 * folder and pins the wall clock, and Dispose puts the shared settings back and deletes the
 * folder. Tests send names, read the file back through Lines and compare parsed values.
 */
using System.Text.Json;
using Varnok.Platform;
using Varnok.Platform.Services;

namespace Varnok.Platform.Tests.Services;

public class AnalyticsSinkTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "varnok-analytics-" + Guid.NewGuid().ToString("N"));
    readonly string oldData = Application.persistentDataPath;

    public AnalyticsSinkTests()
    {
        // The folder does not exist yet, so the sink has to create it when it first writes.
        Application.persistentDataPath = dir;
        AnalyticsSink.folder = null;
        WallClock.source = () => new DateTime(2026, 12, 23, 7, 30, 15, 250, DateTimeKind.Utc);
    }

    public void Dispose()
    {
        WallClock.UseSystem();
        AnalyticsSink.maxBytes = 5L * 1024 * 1024;
        Application.persistentDataPath = oldData;
        // A missing folder raises DirectoryNotFoundException, which is an IOException, so clean-up
        // also passes when nothing was written.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    string[] Lines() => File.ReadAllLines(Path.Combine(dir, "analytics.jsonl"));

    [Fact]
    public void EachEventIsOneJsonLineInTheProfile()
    {
        AnalyticsSink.Send("2019_start_game");
        AnalyticsSink.Send("adnet_ad_show_try");
        var lines = Lines();
        Assert.Equal(2, lines.Length);
        using var doc = JsonDocument.Parse(lines[0]);
        Assert.Equal("2026-12-23T07:30:15.250Z", doc.RootElement.GetProperty("t").GetString());
        Assert.Equal("2019_start_game", doc.RootElement.GetProperty("event").GetString());
        // Exactly two properties, so an added field fails here.
        Assert.Equal(2, doc.RootElement.EnumerateObject().Count());
    }

    /// <summary>
    /// Written unescaped, the first name would close its object and open a second one, and the
    /// newline would split the record in two.
    /// </summary>
    [Theory]
    [InlineData("link_clicked_\"},{\"event\":\"forged")]
    [InlineData("two\nlines")]
    [InlineData("back\\slash \u0001 ünïcødé")]
    public void NamesCannotBreakTheLine(string name)
    {
        AnalyticsSink.Send(name);
        var lines = Lines();
        Assert.Single(lines);
        using var doc = JsonDocument.Parse(lines[0]);
        Assert.Equal(name, doc.RootElement.GetProperty("event").GetString());
    }

    [Fact]
    public void TheFileIsRotatedAtItsLimit()
    {
        // A line takes at least 50 bytes, so twenty cannot fit in two files of 300 and the oldest
        // events have to go.
        AnalyticsSink.maxBytes = 300;
        for (int i = 0; i < 20; i++) AnalyticsSink.Send("event_" + i);
        var current = new FileInfo(Path.Combine(dir, "analytics.jsonl"));
        var rotated = new FileInfo(Path.Combine(dir, "analytics.1.jsonl"));
        Assert.True(rotated.Exists);
        Assert.True(current.Length <= 300 && rotated.Length <= 300);
        Assert.EndsWith("\"event_19\"}", Lines()[^1]);
        // nothing is lost between the two files at the moment of the last rotation
        var all = File.ReadAllLines(rotated.FullName).Concat(Lines()).ToArray();
        // Whatever survives must be the unbroken tail: nine lines, say, would have to be event_11
        // to event_19 in order.
        Assert.Equal(Enumerable.Range(20 - all.Length, all.Length).Select(i => "event_" + i),
            all.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()));
    }

    [Fact]
    public void AnUnwritableFolderDropsEventsWithoutThrowing()
    {
        Directory.CreateDirectory(dir);
        // A plain file stands where a parent folder is needed, so creating the subfolder fails
        // whatever rights the user has.
        File.WriteAllText(Path.Combine(dir, "blocker"), "");
        AnalyticsSink.folder = Path.Combine(dir, "blocker", "sub");
        try
        {
            AnalyticsSink.Send("x");
        }
        finally { AnalyticsSink.folder = null; }
        // The folder is usable again here, so the missing file shows that an empty name is not
        // recorded.
        AnalyticsSink.Send("");
        Assert.False(File.Exists(Path.Combine(dir, "analytics.jsonl")));
    }
}
