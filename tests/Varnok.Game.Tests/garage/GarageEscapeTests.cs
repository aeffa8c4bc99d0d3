/*
 * Drives the garage scene headless to check that Esc backs out of the pages and popups opened
 * here. Each test calls Open first, then Press fires controls by name the way a tap would, and the
 * virtual keyboard sends Esc. Closing may be animated, so results are awaited over stepped frames
 * rather than read at once. GarageEscape.topBackControl is asked before Esc, so a page lacking a
 * back control fails with its own message.
 */
using Varnok.Platform;
using Varnok.Platform.UI;
using Xunit;

namespace Varnok.Game.Tests.Garage;

/// <summary>Esc leaves every garage page and popup the way its own back control does.</summary>
public sealed class GarageEscapeTests : ProfileTest
{
    static VirtualInputBackend device => Input.virtualDevice;

    void Open()
    {
        GameContent.Register();
        new GarageScene().Register();
        SceneManager.LoadScene("Garage");
        host.Step(3);
    }

    /// <summary>
    /// First throws when no active object has the name, so a hidden or renamed control fails here
    /// and not in a later assertion.
    /// </summary>
    void Press(string name)
    {
        var go = Engine.AllObjects().First(g => g.activeInHierarchy && g.name == name);
        var button = go.GetComponent<Button>();
        // Controls with a ClickableItem are read by touch name through InputManager, so the touch
        // is registered there; the rest are plain Buttons whose click handlers are invoked
        // directly.
        if (go.GetComponent<ClickableItem>() != null) InputManager.registerTouch(name);
        else button!.onClick.Invoke();
        // pages slide in
        host.Step(60);
    }

    /// <summary>
    /// Each row is a path pressed in order, and only the page opened by its last entry is under
    /// test.
    /// </summary>
    public static TheoryData<string[]> Pages => new()
    {
        new[] { "Start_Button" },
        new[] { "Start_Button", "Mode_Levels" },
        new[] { "Start_Button", "Mode_Local" },
        new[] { "Customize_Button" },
        new[] { "Customize_Button", "Paint" },
        new[] { "Customize_Button", "Wheels" },
        new[] { "Customize_Button", "Suspension" },
        new[] { "SettingsButton" },
        new[] { "PlayerNameButton" },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void EscLeavesThePageOnTop(string[] openers)
    {
        Open();
        foreach (var o in openers[..^1]) Press(o);
        // Taken after all openers but the last, so the difference is just what the last press
        // showed. For a one-step path such as SettingsButton, that is the bare garage.
        var before = Engine.AllObjects().Where(g => g.activeInHierarchy).ToHashSet();
        Press(openers[^1]);
        // what the last press opened
        var opened = Engine.AllObjects().Where(g => g.activeInHierarchy && !before.Contains(g) && g.GetComponent<RectTransform>() != null).ToList();
        // Needed because All is true for an empty list: an opener that showed nothing would
        // otherwise pass the Esc check below.
        Assert.NotEmpty(opened);
        Assert.True(GarageEscape.topBackControl() != null, $"no back control on top after {string.Join(" > ", openers)}");
        device.SetKey(KeyCode.Escape, true);
        host.Step();
        device.SetKey(KeyCode.Escape, false);
        Assert.True(host.StepUntil(() => opened.All(g => g == null || !g.activeInHierarchy), 120),
            $"Esc left {string.Join(", ", opened.Where(g => g != null && g.activeInHierarchy).Take(5).Select(g => g.name))} open");
    }

    [Fact]
    public void EscOnTheNamePopupKeepsTheOldName()
    {
        Open();
        var before = PlayerModel.instance.shownName;
        Press("PlayerNameButton");
        var field = EngineObject.FindObjectOfType<InputField>()!;
        // The text is typed but not confirmed, so Esc has an edit to throw away.
        field.text = "Somebody Else";
        device.SetKey(KeyCode.Escape, true);
        host.Step();
        device.SetKey(KeyCode.Escape, false);
        host.Step(30);
        Assert.False(field.gameObject.activeInHierarchy);
        Assert.Equal(before, PlayerModel.instance.shownName);
        // Checked apart from the shown name, which could look unchanged while the flag already
        // marks it as typed.
        Assert.False(PlayerModel.instance.hasTypedName, "a cancelled popup left a typed name behind");
    }

    [Theory]
    [InlineData("Levels")]
    [InlineData("Local")]
    [InlineData("Online")]
    [InlineData("Pursuit")]
    [InlineData("Traffic")]
    // the arena's card drives at once: ArenaStartTests follows it into the arena
    public void EveryModeCardOpensAPageWithAWayBack(string mode)
    {
        Open();
        Press("Start_Button");
        // The menu is held in a local because its canvases are compared before and after the card
        // and again after Esc.
        var menu = MainMenuManager.garage!;
        // the second row of cards sits on the next page of the carousel
        if (Engine.AllObjects().All(g => g.name != "Mode_" + mode || !g.activeInHierarchy)) Press("ModesNext");
        Press("Mode_" + mode);
        Assert.False(menu.chooseModeCanvas!.activeSelf, "the card opened nothing");
        Assert.False(menu.loader!.activeSelf, "a card left the garage's loader up");
        Assert.Equal("Garage", SceneManager.GetActiveScene().name);
        Assert.True(GarageEscape.topBackControl() != null, "the page has no way back");
        device.SetKey(KeyCode.Escape, true);
        host.Step();
        device.SetKey(KeyCode.Escape, false);
        // Esc has to reopen the mode choice itself, one level up, not merely close the card's
        // page. It gets up to 120 frames.
        Assert.True(host.StepUntil(() => menu.chooseModeCanvas.activeSelf, 120), "Esc did not lead back to the modes");
    }
}
