/*
 * Runs advertisement commands through ScriptRunner against the service objects set up by
 * ServicesTest. Start begins a script, stepping the host advances it, and finished and failure
 * tell how it ended.
 */
using Varnok.Platform;
using Varnok.Platform.Host;

namespace Varnok.Game.Tests.Services;

public class AdScriptTests : ServicesTest
{
    public AdScriptTests() => new ServicesContent().Register();

    [Fact]
    public void AScriptCanShowAnAdvertisementAndCloseItWithThePointer()
    {
        // The close click comes after 2.5 seconds, once the button is offered but before the video
        // has run out, so the outcome is skipped.
        var script = ScriptRunner.Parse("""
            wait-real 1
            expect-ad off
            ad-rewarded preview
            expect-ad on
            wait-real 2.5
            click HouseAd/Close
            expect-ad off
            quit
            """);
        script.Start();
        Assert.True(host.StepUntil(() => script.finished, 600));
        Assert.Null(script.failure);
        Assert.Equal(new[] { "adnet_ad_placement_preview", "adnet_ad_rewarded_try_show", "adnet_ad_show_done", "adnet_ad_show_done_rewardedVideo", "adnet_ad_rewarded_skipped" }, Events());
    }

    [Fact]
    public void ExpectAdFailsTheScriptWhenNothingIsOnScreen()
    {
        var script = ScriptRunner.Parse("expect-ad on\n");
        script.Start();
        // A failed expectation also ends the script, so finished alone does not mean success.
        Assert.True(host.StepUntil(() => script.finished, 10));
        Assert.Contains("no advertisement is on screen", script.failure);
    }
}
