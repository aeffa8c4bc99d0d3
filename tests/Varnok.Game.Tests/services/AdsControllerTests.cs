/*
 * Follows advertisements from a request on AdsController, through the AdNetwork service, to the
 * callback, the analytics events and the paused game time. The controller and the network keep
 * static state, which the ServicesTest constructor renews by resetting the options and creating
 * the service objects. A test that wants an advertisement on screen calls LetAdsLoad first, since
 * a request made before the placements are ready is turned down; tests of refusal set nothingReady
 * instead. Time moves only when the host is stepped, so watching and closing are exact.
 */
using Varnok.Platform;
using Varnok.Platform.Services;

namespace Varnok.Game.Tests.Services;

public class AdsControllerTests : ServicesTest
{
    /// <summary>
    /// The base constructor has already created the controller and stepped once, so initialisation
    /// is over here and the firstObject flag has been cleared.
    /// </summary>
    [Fact]
    public void TheFirstControllerInitialisesTheNetworkWithTheBuildsGameId()
    {
        Assert.True(AdNetwork.initialized);
        Assert.Equal("3804117", AdNetwork.gameId);
        Assert.False(AdNetwork.testMode);
        Assert.False(AdsController.firstObject);
    }

    [Fact]
    public void ASecondControllerRemovesItselfAndTheFirstKeepsWorking()
    {
        var second = new GameObject("AdsController").AddComponent<AdsController>();
        // Removal takes effect with the step, so the duplicate is looked for only afterwards.
        host.Step();
        Assert.True(second.gameObject == null);
        Assert.Single(EngineObject.FindObjectsOfType<AdsController>());
        LetAdsLoad();
        string? outcome = null;
        Assert.True(AdsController.showRewardedAd(r => outcome = r));
        host.StepSeconds(5.2);
        Assert.Equal("Finished", outcome);
    }

    [Fact]
    public void AnInterstitialIsFollowedInTheAnalytics()
    {
        LetAdsLoad();
        AdsController.loadAndShowInterstitial("start_pursuit");
        Assert.True(AdsController.isAdPlaying());
        host.Step();
        Assert.Equal(new[] { "adnet_ad_placement_start_pursuit", "adnet_ad_show_try", "adnet_ad_show_ready", "adnet_ad_show_done", "adnet_ad_show_done_video" }, Events());

        // a second request inside three minutes finds nothing ready and is dropped
        host.StepSeconds(2.1);
        Assert.True(AdNetwork.Close());
        // Empties the log so that the last check sees only the events of the second request.
        ClearEvents();
        host.StepSeconds(1);
        AdsController.loadAndShowInterstitial("unknown");
        Assert.False(AdsController.isAdPlaying());
        Assert.Equal(new[] { "adnet_ad_placement_unknown", "adnet_ad_show_try", "adnet_ad_show_not_ready" }, Events());
    }

    [Fact]
    public void GameTimeStandsStillWhileAnAdvertisementIsOnScreen()
    {
        LetAdsLoad();
        // Game time is compared before and during the advertisement. StepSeconds still advances
        // the host while the time scale is 0, which lets the video run on although Time.time
        // stands still.
        float before = Time.time;
        NativeController.showInterstitial();
        Assert.Equal(0f, Time.timeScale);
        Assert.True(TimerUtil.paused);
        host.StepSeconds(1.5);
        Assert.Equal(before, Time.time, 3);
        // Brings the viewing time to 2.5 seconds, past the two seconds after which closing is
        // possible.
        host.StepSeconds(1);
        AdNetwork.Close();
        host.Step(2);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(TimerUtil.paused);
    }

    /// <summary>
    /// After 6 seconds the video has ended by itself; at 2.5 seconds it is still running but can be
    /// closed. Both outcomes must reach the callback exactly once.
    /// </summary>
    [Theory]
    [InlineData(6.0, false, "Finished", "adnet_ad_rewarded_finished")]
    [InlineData(2.5, true, "Skipped", "adnet_ad_rewarded_skipped")]
    public void RewardedOutcomesReachTheCallback(double watch, bool close, string outcome, string evt)
    {
        LetAdsLoad();
        var heard = new List<string>();
        AdsController.showRewardedInterstitial(heard.Add, "online_bet");
        host.StepSeconds(watch);
        if (close) AdNetwork.Close();
        Assert.Equal(new[] { outcome }, heard);
        Assert.Contains(evt, Events());
        Assert.Equal("adnet_ad_placement_online_bet", Events()[0]);
        host.Step(2);
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>
    /// The advertisement had started, so the network's own outcome reaches the callback with a
    /// capital. A request that never starts reports lower-case "failed", so a caller that compares
    /// the text has to expect both.
    /// </summary>
    [Fact]
    public void AServiceFailureReportsFailedCapitalised()
    {
        LetAdsLoad();
        var heard = new List<string>();
        AdsController.showRewardedAd(heard.Add);
        AdNetwork.Fail("surface lost");
        Assert.Equal(new[] { "Failed" }, heard);
        Assert.Contains("adnet_ad_error", Events());
        Assert.Contains("adnet_ad_rewarded_failed", Events());
    }

    [Fact]
    public void WithNothingReadyTheCallbackHearsLowerCaseFailedAtOnce()
    {
        AdNetwork.options.nothingReady = true;
        host.StepSeconds(2);
        var heard = new List<string>();
        Assert.False(AdsController.isRewardedInterstitialReady());
        Assert.False(AdsController.showRewardedAd(heard.Add));
        Assert.Equal(new[] { "failed" }, heard);
        Assert.False(AdsController.isAdPlaying());
        Assert.Equal(1f, Time.timeScale);
        // The first event comes from the readiness query, which logs even though it shows nothing.
        // The other two come from the show request, which logs its attempt and then its own check.
        Assert.Equal(new[] { "adnet_ad_rewarded_not_ready", "adnet_ad_rewarded_try_show", "adnet_ad_rewarded_not_ready" }, Events());
    }

    [Fact]
    public void NoRewardedVideoPlaysTheFailureClick()
    {
        var go = new GameObject("SoundEffects");
        go.AddComponent<AudioSource>();
        var sounds = go.AddComponent<SoundEffects>();
        AdNetwork.options.nothingReady = true;
        // A null callback is accepted, and the failure sound is still played.
        AdsController.showRewardedAd(null);
        Assert.Contains(SoundEffects.oneShotPlayer.shots, v => v.clip == sounds.buttonClickFail);
    }

    /// <summary>
    /// There is one callback slot, and a refused request takes it over too. The second caller
    /// therefore hears "failed" for its own request and then "Finished" for the video the first one
    /// started, while the first hears nothing.
    /// </summary>
    [Fact]
    public void ANewRewardedRequestReplacesThePendingCallback()
    {
        LetAdsLoad();
        var first = new List<string>();
        var second = new List<string>();
        AdsController.showRewardedAd(first.Add);
        AdsController.showRewardedAd(second.Add); // one is on screen, so this one fails at once
        host.StepSeconds(5.2);
        Assert.Empty(first);
        Assert.Equal(new[] { "failed", "Finished" }, second);
    }

    [Fact]
    public void TheFrequencyCounterIsSharedByAllCallers()
    {
        AdNetwork.options.nothingReady = true;
        // With nothing ready no advertisement opens, so attempts are counted by their logged
        // event.
        int tries() => Events().Count(e => e == "adnet_ad_show_try");
        for (int i = 1; i <= 9; i++)
        {
            AdsController.loadAndShowInterstitialFrequency(3, i % 2 == 0 ? "a" : "b");
            // Integer division gives the expected attempts: 0 after two calls, 1 after three, 3
            // after nine. The alternating placement names do not split the count.
            Assert.Equal(i / 3, tries());
        }
        Assert.Equal(0, AdsController.interstitialToNotShowCount);
        // A frequency of 1 tries on each call, which takes the total from 3 to 5.
        AdsController.loadAndShowInterstitialFrequency(1, "every");
        AdsController.loadAndShowInterstitialFrequency(1, "every");
        Assert.Equal(5, tries());
    }

    [Fact]
    public void NonRewardedFinishesAreIgnored()
    {
        LetAdsLoad();
        var heard = new List<string>();
        // Plants a callback without a rewarded request. Closing a plain interstitial must neither
        // call it nor log a rewarded event.
        AdsController.rewardedCallback = heard.Add;
        AdsController.showInterstitial();
        host.StepSeconds(2.1);
        AdNetwork.Close();
        Assert.Empty(heard);
        Assert.DoesNotContain(Events(), e => e.StartsWith("adnet_ad_rewarded_"));
    }
}
