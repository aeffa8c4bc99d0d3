/*
 * Exercises the advertisement card as a player meets it: shown by an AdsController request, read
 * through its text objects and closed with a simulated mouse. ServicesTest sets up the presenter,
 * and the card object exists only while an advertisement is on screen, so tests step the host
 * after showing or closing before they look for it.
 */
using System.Numerics;
using Varnok.Platform;
using Varnok.Platform.Services;
using Varnok.Platform.UI;

namespace Varnok.Game.Tests.Services;

public class HouseAdCardTests : ServicesTest
{
    static HouseAdCard card => (HouseAdCard)AdNetwork.presenter!;

    /// <summary>
    /// Moving, pressing and releasing each get a step of their own, so that the interface sees them
    /// as separate frames and registers a click.
    /// </summary>
    void Click(GameObject target)
    {
        var at = target.GetComponent<RectTransform>()!.screenCenter;
        Input.virtualDevice.MoveMouse(at);
        host.Step();
        Input.virtualDevice.SetMouseButton(0, true);
        host.Step();
        Input.virtualDevice.SetMouseButton(0, false);
        host.Step();
    }

    [Fact]
    public void TheCardCoversTheScreenAndOffersItsCloseButtonAfterTwoSeconds()
    {
        LetAdsLoad();
        var heard = new List<string>();
        AdsController.showRewardedAd(heard.Add);
        host.Step();
        var root = card.cardObject!;
        Assert.NotNull(root);
        Assert.Equal(HouseAdCard.SortingOrder, root.GetComponent<Canvas>()!.sortingOrder);
        Assert.False(card.close!.gameObject.activeSelf);
        // Passing true includes inactive objects in the search.
        var texts = root.GetComponentsInChildren<Text>(true).Select(t => t.text).ToArray();
        Assert.Contains(texts, t => t == "AD");
        Assert.Contains(texts, t => t.StartsWith("Reward in "));
        Assert.Contains(texts, t => AdNetwork.creatives.Any(c => c.headline == t));

        // a press on the card before the button shows does nothing
        Click(root.transform.Find("Backdrop")!.gameObject);
        Assert.True(AdsController.isAdPlaying());

        // Just over the two-second delay, and well before the reward is earned, so pressing the
        // button reports "Skipped".
        host.StepSeconds(2.1);
        Assert.True(card.close!.gameObject.activeSelf);
        Click(card.close!.gameObject);
        Assert.False(AdsController.isAdPlaying());
        Assert.Equal(new[] { "Skipped" }, heard);
        host.Step();
        Assert.Null(GameObject.Find("HouseAd"));
    }

    [Fact]
    public void TheCardsPromoteTheGamesCarsAndModes()
    {
        var headlines = AdNetwork.creatives.Select(c => c.headline).ToArray();
        foreach (var car in CarCatalogue.names) Assert.Contains(car, headlines);
        Assert.Contains("Police pursuit", headlines);
        Assert.Contains("The arena", headlines);
        // successive advertisements rotate through them
        LetAdsLoad();
        AdsController.showInterstitial();
        host.Step();
        // The headline is read now because the card goes away with its advertisement. The second
        // request uses the other placement, which shows that the rotation is shared between them.
        var first = card.cardObject!.transform.Find("Headline")!.gameObject.GetComponent<Text>()!.text;
        host.StepSeconds(2.1);
        AdNetwork.Close();
        host.StepSeconds(1);
        AdsController.showRewardedAd(null);
        host.Step();
        var second = card.cardObject!.transform.Find("Headline")!.gameObject.GetComponent<Text>()!.text;
        Assert.NotEqual(first, second);
    }
}
