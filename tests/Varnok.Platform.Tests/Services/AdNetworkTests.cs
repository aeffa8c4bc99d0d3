/*
 * Drives the static AdNetwork through loading, showing, closing, skipping and failing, and
 * compares what the listener heard with an expected list. The constructor resets the options and
 * presenter, registers a Recorder and initializes the network; Dispose resets the engine and these
 * statics again, because they outlive a test instance. Tests move time by hand through Seconds or
 * a VirtualClock, call Show or Close, and then read the Recorder's strings, where order counts. A
 * Presenter is plugged in when a test has to see the view or make showing fail.
 */
using Varnok.Platform;
using Varnok.Platform.Host;
using Varnok.Platform.Services;

namespace Varnok.Platform.Tests.Services;

public class AdNetworkTests : IDisposable
{
    sealed class Recorder : IAdNetworkListener
    {
        public readonly List<string> calls = new();
        public void OnAdReady(string p) => calls.Add("ready " + p);
        /// <summary>
        /// The message is dropped, so the tests pin that an error came and at which point, not its
        /// wording.
        /// </summary>
        public void OnAdError(string m) => calls.Add("error");
        public void OnAdStarted(string p) => calls.Add("started " + p);
        public void OnAdFinished(string p, AdResult r) => calls.Add($"finished {p} {r}");
    }

    sealed class Presenter : IAdPresenter
    {
        public readonly List<string> calls = new();
        public bool throwOnShow;
        public AdView? last;
        /// <summary>
        /// Throws before recording anything, so a failed show leaves no "show" entry and keeps the
        /// previous view in last.
        /// </summary>
        public void Show(AdView v) { if (throwOnShow) throw new InvalidOperationException("no surface"); calls.Add("show " + v.kind); last = v; }
        public void Refresh(AdView v) => last = v;
        public void Hide() => calls.Add("hide");
    }

    readonly HeadlessHost host = new();
    readonly Recorder rec = new();

    public AdNetworkTests()
    {
        AdNetwork.options = new AdNetworkOptions();
        AdNetwork.presenter = null;
        // The listener goes in before Initialize, so it cannot miss a call made from there on.
        AdNetwork.AddListener(rec);
        AdNetwork.Initialize("3804117", false);
    }

    public void Dispose()
    {
        Engine.Reset(new VirtualClock());
        AdNetwork.options = new AdNetworkOptions();
        AdNetwork.presenter = null;
        host.Dispose();
    }

    void Seconds(double s) => host.StepSeconds(s);

    [Fact]
    public void PlacementsAreReadyAfterLoadingAndSayWhen()
    {
        Assert.False(AdNetwork.IsReady("video"));
        // Not ready at 0 s and ready at 0.6 s: the loading delay lies between the two, and its
        // exact length is left open.
        Seconds(0.6);
        Assert.True(AdNetwork.IsReady("video"));
        Assert.True(AdNetwork.IsReady("rewardedVideo"));
        Assert.False(AdNetwork.IsReady("banner"));
        Assert.Equal(new[] { "ready video", "ready rewardedVideo" }, rec.calls);
    }

    [Fact]
    public void NothingIsReadyWhenAdsAreSwitchedOff()
    {
        // Set after Initialize but before any time passes, so the network has to honour a change
        // made to the options afterwards.
        AdNetwork.options.nothingReady = true;
        Seconds(5);
        Assert.False(AdNetwork.IsReady("video"));
        Assert.False(AdNetwork.IsReady("rewardedVideo"));
        Assert.Empty(rec.calls);
        // Showing an unready placement still answers the listener, with an error and then a Failed
        // finish, so a caller waiting for the finish gets one.
        AdNetwork.Show("video");
        Assert.False(AdNetwork.isShowing);
        Assert.Equal(new[] { "error", "finished video Failed" }, rec.calls);
    }

    [Fact]
    public void AnInterstitialClosesAfterTheCloseButtonAppears()
    {
        var presenter = new Presenter();
        AdNetwork.presenter = presenter;
        Seconds(1);
        // Drops the ready calls of the loading phase, so the exact comparisons below hold only
        // what the show caused.
        rec.calls.Clear();
        AdNetwork.Show("video");
        Assert.True(AdNetwork.isShowing);
        // The other placement had loaded too, but nothing counts as ready while an ad is up.
        Assert.False(AdNetwork.IsReady("rewardedVideo"));
        host.Step();
        Assert.Equal(new[] { "started video" }, rec.calls);
        Assert.False(presenter.last!.closeAvailable);
        // Close returns false and leaves the ad running until the view offers its close button,
        // which takes up to two more seconds here.
        Assert.False(AdNetwork.Close());
        Seconds(2);
        Assert.True(presenter.last!.closeAvailable);
        Assert.True(AdNetwork.Close());
        Assert.False(AdNetwork.isShowing);
        // An interstitial closed by hand still counts as Finished, unlike a rewarded video, which
        // ends as Skipped.
        Assert.Equal(new[] { "started video", "finished video Finished" }, rec.calls);
        Assert.Equal(new[] { "show Interstitial", "hide" }, presenter.calls);
    }

    [Fact]
    public void AnInterstitialNobodyClosesGoesAway()
    {
        Seconds(1);
        AdNetwork.Show("video");
        // The extra 0.1 s carries the clock past the automatic end, so the outcome does not hang
        // on hitting it exactly.
        Seconds(AdNetwork.options.interstitialSeconds + 0.1);
        Assert.False(AdNetwork.isShowing);
        Assert.Contains("finished video Finished", rec.calls);
    }

    /// <summary>
    /// The first row never calls Close, so the video must have ended by itself within 6 s; the
    /// second closes it at 3 s, before that end.
    /// </summary>
    [Theory]
    [InlineData(6.0, false, "Finished")]
    [InlineData(3.0, true, "Skipped")]
    public void ARewardedVideoFinishesOrIsSkipped(double watch, bool close, string result)
    {
        Seconds(1);
        AdNetwork.Show("rewardedVideo");
        Seconds(watch);
        if (close) Assert.True(AdNetwork.Close());
        Assert.False(AdNetwork.isShowing);
        // The ready calls from the first second are still in the list and are filtered out here.
        var story = rec.calls.Where(c => !c.StartsWith("ready")).ToArray();
        Assert.Equal(new[] { "started rewardedVideo", $"finished rewardedVideo {result}" }, story);
    }

    [Fact]
    public void ACardThatCannotBeShownFails()
    {
        // The exception from the presenter must not escape from Show: it becomes an error and a
        // Failed finish, with no started call in between.
        AdNetwork.presenter = new Presenter { throwOnShow = true };
        Seconds(1);
        rec.calls.Clear();
        AdNetwork.Show("rewardedVideo");
        Assert.False(AdNetwork.isShowing);
        Assert.Equal(new[] { "error", "finished rewardedVideo Failed" }, rec.calls);
    }

    [Fact]
    public void InterstitialsAreCappedAtOnePerThreeMinutesOnTheInjectedClock()
    {
        var clock = new VirtualClock();
        // The host is not stepped in this test; advancing this clock alone has to carry the
        // loading, the close button and the cap.
        AdNetwork.options.clock = clock;
        clock.Advance(1);
        Assert.True(AdNetwork.IsReady("video"));
        AdNetwork.Show("video");
        clock.Advance(2.5);
        Assert.True(AdNetwork.Close());
        clock.Advance(60);
        Assert.False(AdNetwork.IsReady("video"));
        Assert.True(AdNetwork.IsReady("rewardedVideo")); // the cap is for interstitials only
        // The cap runs from the show, not the close. Shown at 1 s and closed at 3.5 s, the ad is
        // refused at 180.5 s and allowed at 181 s, 180 s after the show but only 177.5 s after the
        // close.
        clock.Advance(117);
        Assert.False(AdNetwork.IsReady("video")); // 179.5 s after the last one started
        clock.Advance(0.5);
        Assert.True(AdNetwork.IsReady("video"));
    }

    [Fact]
    public void GameTimeStoppedDoesNotHoldTheAd()
    {
        Seconds(1);
        // Stops scaled game time, so the video can only end if the network counts the host's
        // unscaled time.
        Time.timeScale = 0f;
        AdNetwork.Show("rewardedVideo");
        Seconds(5.2);
        Assert.False(AdNetwork.isShowing);
        Assert.Contains("finished rewardedVideo Finished", rec.calls);
    }

    [Fact]
    public void AResetForgetsTheSession()
    {
        Seconds(1);
        AdNetwork.Show("video");
        // Resets in the middle of a show, and onto the host's own clock so that StepSeconds below
        // still moves the network.
        Engine.Reset(host.clock);
        Assert.False(AdNetwork.isShowing);
        Assert.False(AdNetwork.initialized);
        AdNetwork.Initialize("3804117", true);
        Assert.True(AdNetwork.testMode);
        host.StepSeconds(1);
        Assert.True(AdNetwork.IsReady("video")); // the cap went with the old session
    }

    [Fact]
    public void AnInvalidGameIdLeavesTheNetworkOff()
    {
        // The constructor has already initialized the network, so it is reset first. The Recorder
        // is added again, and the single expected error requires it to be registered just once.
        Engine.Reset(host.clock);
        AdNetwork.AddListener(rec);
        rec.calls.Clear();
        AdNetwork.Initialize("12 34;", false);
        Assert.False(AdNetwork.initialized);
        Assert.Equal(new[] { "error" }, rec.calls);
    }
}
