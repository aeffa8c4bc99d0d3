/*
 * Each test gets its page from open, which loads the garage scene, sets the balance and then shows
 * the page. The presses are made by calling the page's own methods, or through the touch registry,
 * and the outcome is read from PlayerModel, OnlineBet and the game type. Pressing more than once
 * is part of two tests, because money must move a single time.
 */
using Varnok.Game.Tests.Garage;
using Varnok.Platform;
using Varnok.Platform.UI;

namespace Varnok.Game.Tests.Online;

/// <summary>The garage's ONLINE page on a fresh profile: the bet or the video, and one charge however often it is pressed.</summary>
public sealed class ChooseOnlineScriptTests : ProfileTest
{
    /// <summary>
    /// The content and the scene are registered before the load that needs them, and the money is
    /// set before the page is activated, so that it opens on the final balance.
    /// </summary>
    ChooseOnlineScript open(int money)
    {
        GameContent.Register();
        new GarageScene().Register();
        SceneManager.LoadScene("Garage");
        host.Step(3);
        PlayerModel.instance.money = money;
        var m = MainMenuManager.garage!;
        m.chooseModeCanvas?.SetActive(false);
        m.chooseOnline!.SetActive(true);
        host.Step(2);
        return m.chooseOnline.GetComponent<ChooseOnlineScript>()!;
    }

    /// <summary>
    /// The limit is inclusive: 499 is one short and shows the video, while 500 shows the bet.
    /// </summary>
    [Theory]
    [InlineData(499, ChooseOnlineScript.notEnoughText, false)]
    [InlineData(500, ChooseOnlineScript.betText, true)]
    public void The_page_offers_the_bet_from_exactly_the_stake(int money, string text, bool canBet)
    {
        var page = open(money);
        Assert.Equal(text, page.situationText!.text);
        Assert.Equal(canBet, page.payMoney!.gameObject.activeInHierarchy);
        Assert.Equal(!canBet, page.watchAdd!.gameObject.activeInHierarchy);
    }

    [Fact]
    public void A_double_press_on_the_bet_charges_once_and_holds_the_stake_until_the_start()
    {
        var page = open(75000);
        page.startOnline();
        page.startOnline();
        // A third press arrives by the touch route after two direct calls, so both routes must
        // share one guard; the balance drops by one stake, not three.
        InputManager.registerTouch("PayMoney");
        host.Step(2);
        Assert.Equal(75000 - OnlineBet.stake, PlayerModel.instance.money);
        Assert.Equal(OnlineBet.stake, OnlineBet.held);
        Assert.Equal("Online", PlayerModel.instance.savedPositionSceneName);
        Assert.Equal(Enums.GameType.Online, gm.gameType);
    }

    [Theory]
    [InlineData("Finished", 500)]
    [InlineData("Skipped", 0)]
    public void The_video_pays_the_stake_only_when_watched_to_the_end(string outcome, int paid)
    {
        var page = open(100);
        page.startWatchAdd();
        page.startWatchAdd();
        // Stands for the end of the video. After two presses "Finished" must pay once, 100 + 500 =
        // 600, and "Skipped" leaves 100.
        AdsController.rewardedCallback?.Invoke(outcome);
        Assert.Equal(100 + paid, PlayerModel.instance.money);
    }
}
