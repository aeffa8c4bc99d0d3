/*
 * Loads the garage and measures what the top row draws on screen. One theory walks the car
 * carousel at two resolutions and compares each name's drawn width with the edges of the name chip
 * and the money panel. The other opens one or two pages through their own buttons and follows the
 * chip's active state until Escape has led back to the browser. Both rely on the inherited Open,
 * Press and Tap, which step frames themselves, so layouts and slides have run before anything is
 * read.
 */
using Varnok.Platform;
using Varnok.Platform.UI;
using Xunit;

namespace Varnok.Game.Tests.Garage;

/// <summary>The browser's top row: the driver's name chip, the car's name and the money stay apart, and pages cover the chip.</summary>
public sealed class GaragePlateTests : GaragePageTest
{
    public override void Dispose()
    {
        // The resolution is static state, so a size set by the theory would carry over into
        // whichever test runs next.
        Screen.SetResolution(Screen.defaultWidth, Screen.defaultHeight);
        base.Dispose();
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    public void EveryCarNameFitsBetweenTheChipAndTheMoney(int w, int h)
    {
        Screen.SetResolution(w, h);
        Open();
        var menu = MainMenuManager.garage!;
        var chip = UISystem.ScreenBounds(Engine.AllObjects().First(g => g.name == "PlayerNameButton").GetComponent<RectTransform>()!);
        var money = UISystem.ScreenBounds(Engine.AllObjects().First(g => g.name == "MoneyPanel" && g.activeInHierarchy).GetComponent<RectTransform>()!);
        var seen = new HashSet<string>();
        for (int i = 0; i < menu.carsName.Length; i++)
        {
            var label = menu.carName!;
            var layout = label.layout;
            var box = UISystem.ScreenBounds(label.rectTransform);
            float scale = label.transform.lossyScale.X;
            // The label's box may be wider than its text, so the span is worked out from the box
            // centre and the laid-out width, assuming centred text. A 200-unit line at scale 1.5
            // reaches 150 px to either side.
            float textLeft = box.center.X - layout.width * scale / 2, textRight = box.center.X + layout.width * scale / 2;
            Assert.True(layout.fits && layout.lines.Count == 1, $"'{label.text}' does not fit its line at {w}x{h}");
            Assert.True(textLeft >= chip.xMax && textRight <= money.xMin,
                $"'{label.text}' spans {textLeft:0}..{textRight:0} px, into the chip (to {chip.xMax:0}) or the money (from {money.xMin:0}) at {w}x{h}");
            seen.Add(label.text);
            Press("Right_Arrow");
        }
        // A set drops repeats, so this fails if an arrow press did not move on to a new car and
        // the loop measured one name twice.
        Assert.Equal(menu.carsName.Length, seen.Count);
    }

    [Theory]
    [InlineData("Start_Button")]
    [InlineData("Customize_Button")]
    [InlineData("Start_Button", "Mode_Levels")]
    [InlineData("Start_Button", "Mode_Local")]
    [InlineData("Start_Button", "Mode_Online")]
    [InlineData("Start_Button", "Mode_Pursuit")]
    [InlineData("Start_Button", "Mode_Traffic")]
    [InlineData("Online_Button")]
    public void PagesCoverTheNameChipAndGiveItBack(params string[] openers)
    {
        Open();
        var chip = MainMenuManager.garage!.playerName!;
        Assert.True(chip.activeInHierarchy);
        foreach (var o in openers)
        {
            // the second row of cards sits on the next page of the carousel
            if (o.StartsWith("Mode_") && Engine.AllObjects().All(g => g.name != o || !g.activeInHierarchy)) Press("ModesNext");
            Press(o);
        }
        Assert.False(chip.activeInHierarchy, "the name chip shows through the page's title bar");
        // back page by page (the online page leads back to the modes): a few presses at most
        for (int i = 0; i < 4 && !chip.activeInHierarchy; i++)
        {
            // The loop stops as soon as the chip is active, because a further Escape would act on
            // the browser itself.
            Tap(KeyCode.Escape);
            host.Step(60);
        }
        Assert.True(host.StepUntil(() => chip.activeInHierarchy, 120), "the chip did not come back with the browser");
    }
}
