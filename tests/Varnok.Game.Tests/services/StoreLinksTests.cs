/*
 * Checks the build settings and the store links made from them. The constructor replaces the
 * application's URL opener with one that records addresses accepted by UrlOpener.IsAllowed, so a
 * test sees what would have been opened. Page functions are called on NativeFunctions, then the
 * recorded addresses and the analytics events are compared.
 */
using Varnok.Platform;
using Varnok.Platform.Services;

namespace Varnok.Game.Tests.Services;

public class StoreLinksTests : ServicesTest
{
    readonly List<string> opened = new();

    public StoreLinksTests()
    {
        // the real opener's checks, without starting a desktop program
        Application.urlOpener = url => { if (UrlOpener.IsAllowed(url, out _)) opened.Add(url); };
    }

    [Fact]
    public void TheBuildSettingsLoadAndValidate()
    {
        var s = Resources.Load<BuildSettings>("BuildSettings");
        Assert.NotNull(s);
        Assert.Empty(s!.Validate());
        Assert.Equal(7, s.crossPromotion.Length);
    }

    [Theory]
    [InlineData("adGameId", "123456", "7 decimal digits")]
    [InlineData("developerPageUrl", "http://x.example/", "https")]
    [InlineData("leaderboardName", "short", "31 characters")]
    public void BrokenSettingsAreCaught(string field, string value, string problem)
    {
        // Reads a separate copy from the data file, so that breaking a field leaves the shared
        // settings intact for other tests.
        var s = System.Text.Json.JsonSerializer.Deserialize<BuildSettings>(
            File.ReadAllText(Path.Combine(Resources.dataDirectory, "BuildSettings.json")), Resources.jsonOptions)!;
        typeof(BuildSettings).GetField(field)!.SetValue(s, value);
        Assert.Contains(s.Validate(), p => p.Contains(problem));
    }

    [Fact]
    public void StorePagesAreBuiltFromTheSettings()
    {
        NativeFunctions.openAllAppsPage();
        // The numbers in the method names count from 1, so App1 uses entry 0 of crossPromotion and
        // App7 entry 6.
        NativeFunctions.openPromotedApp1();
        NativeFunctions.openPromotedApp7();
        var promoted = BuildSettings.current.crossPromotion;
        Assert.Equal(new[]
        {
            BuildSettings.current.developerPageUrl,
            "market://details?id=com.zarnix." + promoted[0],
            "market://details?id=com.zarnix." + promoted[6],
        }, opened);
        Assert.Equal(new[] { "link_clicked_all_apps", "link_clicked_" + promoted[0], "link_clicked_" + promoted[6] }, Events());
    }

    /// <summary>
    /// The suffix becomes part of the address: "evil&amp;id=other", for one, would add a second id
    /// to the query. A rejected suffix logs no click either.
    /// </summary>
    [Theory]
    [InlineData("evil&id=other")]
    [InlineData("a b")]
    [InlineData("../../x")]
    [InlineData("")]
    public void ASuffixThatIsNotAPackageNameOpensNothing(string suffix)
    {
        NativeFunctions.openGamePage(suffix);
        Assert.Empty(opened);
        Assert.Empty(Events());
    }

    [Fact]
    public void AHeadlessScreenshotIsABlackScreenSizedTexture()
    {
        // Both sides are at least 1, even if the screen reports a size of zero.
        var shot = NativeFunctions.getScreenshot();
        Assert.Equal((Math.Max(1, Screen.width), Math.Max(1, Screen.height)), (shot.width, shot.height));
        Assert.Equal(Color.black, shot.GetPixel(0, 0));
    }
}
