/*
 * Runs the Loader without a window and with its online limit cut to two simulated seconds. Arena
 * and Online must give up, show the reason and load the garage, while a Local start or a loader
 * hidden in time must do neither.
 */
using Varnok.Platform;
using Varnok.Platform.Host;
using Varnok.Platform.UI;

namespace Varnok.Game.Tests.Flow;

/// <summary>The driving scene's loader never stays up for ever on an online start: it gives up with a reason and goes back.</summary>
public sealed class LoaderGiveUpTests : IDisposable
{
    readonly HeadlessHost host = new();

    /// <summary>
    /// The garage is registered so that the give-up can load it by name, and the internet is
    /// reported as reachable so that a missing connection cannot be the cause.
    /// </summary>
    public LoaderGiveUpTests()
    {
        GameContent.Register();
        PlayerPrefs.Use(new MemoryPrefsBackend());
        new GarageScene().Register();
        Loader.internetReachable = () => true;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Returns the loader inactive and already marked as loading; the test activates it once mode
    /// and limit are set.
    /// </summary>
    static Loader loader()
    {
        var go = new GameObject("Loader");
        go.SetActive(false);
        var l = go.AddComponent<Loader>();
        l.isGameLoading = true;
        l.connectionMessage = new GameObject("ConnectionMessage", go.transform);
        l.noInternetMessage = new GameObject("NoInternetMessage", go.transform);
        l.noInternetMessage.AddComponent<Text>();
        return l;
    }

    // mode, gives up on its own
    [Theory]
    [InlineData(Enums.GameType.Arena, true)]
    [InlineData(Enums.GameType.Online, true)]
    [InlineData(Enums.GameType.Local, false)]
    public void An_online_start_that_never_ends_gives_up_and_goes_to_the_garage(Enums.GameType mode, bool givesUp)
    {
        GameManager.Instance.gameType = mode;
        Loader.onlineStartLimit = 2f;
        var l = loader();
        l.gameObject.SetActive(true);
        // Turns the limit plus one spare second into frames: 3 s at 60 frames a second would be
        // about 180. The Local case must run through them all without giving up.
        int bound = (int)((Loader.onlineStartLimit + 1) / host.frameTime);
        Assert.Equal(givesUp, host.StepUntil(() => l.gaveUp, bound));
        if (!givesUp) return;
        Assert.True(l.noInternetMessage!.activeSelf);
        Assert.False(l.connectionMessage!.activeSelf);
        Assert.Equal("NO ROOM COULD BE JOINED - BACK TO THE GARAGE", l.noInternetMessage.GetComponent<Text>()!.text);
        Assert.True(host.StepUntil(() => SceneManager.GetActiveScene().name == "Garage", (int)((Loader.giveUpDelay + 1) / host.frameTime)), "the give-up never reached the garage");
    }

    [Fact]
    public void A_loader_hidden_in_time_gives_up_nothing()
    {
        GameManager.Instance.gameType = Enums.GameType.Arena;
        Loader.onlineStartLimit = 2f;
        var l = loader();
        l.gameObject.SetActive(true);
        host.Step(30);
        // the own car came: the loader goes
        l.gameObject.SetActive(false);
        // Waits past the limit and the delay together, so that both a late give-up and a late
        // scene change would show.
        host.Step((int)((Loader.onlineStartLimit + Loader.giveUpDelay + 1) / host.frameTime));
        Assert.False(l.gaveUp);
        Assert.NotEqual("Garage", SceneManager.GetActiveScene().name);
    }
}
