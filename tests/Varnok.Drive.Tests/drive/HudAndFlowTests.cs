/*
 * Checks what the HUD shows and does in a free ride, and how scenes and slides follow one another.
 * Most tests call FreeRide to get a car on the practice ground, then press buttons through
 * InputManager.registerTouch or call the HUD directly, and read the fields of GameMenuManager. A
 * registered touch takes effect when host steps, so a step has to come between a press and its
 * check. The launch test walks its own scenes, and the slide show test builds its objects by hand.
 */
using System.Numerics;
using Varnok.Platform;
using Varnok.Platform.Host;
using Varnok.Platform.UI;
using Varnok.Platform.Vehicles;

namespace Varnok.Game.Tests.Drive;

/// <summary>The HUD, the pause menu and the scene flow in the real driving scene.</summary>
public sealed class HudAndFlowTests : DrivingSceneFixture
{

    /// <summary>
    /// The unit goes into the profile before the scene loads, so that the HUD finds it when it
    /// starts.
    /// </summary>
    void FreeRide(int kmMile = 0)
    {
        PlayerModel.instance.KmMile = kmMile;
        var (scene, error) = QuickStart.Prepare("Local", "Dodge Challenger", null, PracticeGround.Name);
        Assert.Null(error);
        SceneManager.LoadScene(scene!);
        Assert.True(host.StepUntil(() => gm.qarv_CarController != null && gm.qarv_CarController.gameObject.activeInHierarchy, 1200));
    }

    [Theory]
    [InlineData(0, "Km/h", 1f)]
    [InlineData(1, "Ml/h", 0.621371f)]
    public void TheSpeedUnitFollowsTheProfile(int unit, string label, float factor)
    {
        FreeRide(unit);
        var hud = GameMenuManager.instance!;
        Assert.Equal(label, hud.kmOrMiPerhour!.text);
        Assert.Equal(factor, hud.speedMultiplayer);
    }

    [Fact]
    public void ThreeLightPressesGoLowHighOffAndTheNeedlePathIsABezier()
    {
        FreeRide();
        var hud = GameMenuManager.instance!;
        var seen = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // One touch and one frame per press, so that three presses are seen as three and not
            // as one.
            InputManager.registerTouch("FrontLights");
            host.Step();
            seen.Add(hud.lightsOnOff!.text);
        }
        Assert.Equal(new[] { "Low", "High", "Off" }, seen);
        Assert.Equal(50, hud.positions.Length);
        Assert.Equal(hud.point2!.localPosition, hud.positions[^1]);
        // Point i lies at (i + 1) / 50 of the curve: index 24 is at 25 / 50 = 0.5, and the last,
        // 49, is at 1, which is the end point itself.
        Assert.Equal(GameMenuManager.bezier(0.5f, hud.point0!.localPosition, hud.point1!.localPosition, hud.point2.localPosition), hud.positions[24]);
    }

    [Fact]
    public void FourQuickRecoveriesResetInPlaceAndTheFifthGoesToARepairPoint()
    {
        FreeRide();
        var hud = GameMenuManager.instance!;
        var car = gm.qarv_CarController!;
        var far = new Vector3(400, 0.5f, 400);
        for (int i = 0; i < 4; i++)
        {
            InputManager.registerTouch("Refresh");
            host.Step();
            // The count climbs from 1 to 4; the fifth press starts it again at 0.
            Assert.Equal(i + 1, hud.refreshButtonClickedCount);
        }
        // Moves the car more than 200 away from the repair point, so that ending up there can only
        // come from the fifth press.
        car.transform.position = far;
        InputManager.registerTouch("Refresh");
        host.Step(2);
        Assert.Equal(0, hud.refreshButtonClickedCount);
        // the nearest repair point of the practice ground is at (300, 0, 600), the car is lifted 3 above it
        Assert.True(Vector3.Distance(car.transform.position, new Vector3(300, 3, 600)) < 1f, car.transform.position.ToString());
        Assert.True(hud.isRepairing);
    }

    [Fact]
    public void TheFrameRateTextChangesAtMostFourTimesASecond()
    {
        FreeRide();
        var hud = GameMenuManager.instance!;
        int changes = 0; string last = hud.fpsText!.text;
        for (int i = 0; i < 120; i++)
        {
            host.Step();
            if (hud.fpsText.text != last) { changes++; last = hud.fpsText.text; }
        }
        // 120 frames are taken as two seconds, and four changes a second make 8. The lower bound
        // of 1 catches a text that never changes.
        Assert.InRange(changes, 1, 8);
    }

    [Fact]
    public void PausingWithTheContractsPageOpenStaysStoppedOnResume()
    {
        FreeRide();
        var hud = GameMenuManager.instance!;
        hud.Pause(true);
        Assert.False(hud.uiPanel!.activeSelf);
        // With this flag set, resuming brings the HUD panel back but leaves time at 0; a second
        // resume after clearing it starts time again.
        gm.isShowingContracts = true;
        hud.Pause(false);
        Assert.Equal(0, Time.timeScale);
        Assert.True(hud.uiPanel.activeSelf);
        gm.isShowingContracts = false;
        hud.Pause(false);
        Assert.Equal(1, Time.timeScale);
    }

    [Fact]
    public void TheInputLockSilencesTheOnScreenPedals()
    {
        FreeRide();
        var gas = MobileControls.activeGasButton!;
        // The pedal is never let go, so the reading must fall to 0 through the lock alone and
        // return once the lock is lifted, without a new press.
        gas.PointerDown();
        host.Step(10);
        Assert.True(MobileControls.gasInput > 0);
        GameScript.closeInputs();
        Assert.Equal(0, MobileControls.gasInput);
        GameScript.openInputs();
        Assert.True(MobileControls.gasInput > 0);
    }

    [Fact]
    public void TheLaunchChainReachesTheGarage()
    {
        SceneManager.LoadScene("Launch");
        Assert.True(host.StepUntil(() => SceneManager.GetActiveScene().name == "ChooseCharacter", 1200));
        InputManager.registerTouch("Choose_character");
        // Waits for the garage to be loaded; the next check then makes sure that the character
        // scene was unloaded and not left under it.
        Assert.True(host.StepUntil(() => SceneManager.GetSceneByName("Garage").isLoaded, 600));
        Assert.False(SceneManager.GetSceneByName("ChooseCharacter").isLoaded);
    }

    [Fact]
    public void ASlideShowMovesTheBottomSlideOnTopAfterItsTime()
    {
        var canvas = UIFactory.Canvas("c");
        var source = UIFactory.Rect("Slides", canvas.transform, new Vector2(100, 100)).transform;
        var show = new GameObject("Show").AddComponent<UISlideShow>();
        show.slideSource = source;
        show.LoadingImagesAtRuntime = true;
        show.slideShowTime = 1;
        var loader = new GameObject("Loader").AddComponent<ImageLoader>();
        // Loader and show work on the same parent: the loader fills it with one child per sprite,
        // and the show reorders them.
        loader.slideSource = source;
        loader.slideImageCollection = new List<Sprite> { UISprites.white, UISprites.circle, UISprites.ring };
        host.Step(3);
        // With three slides, child 2 is the last, and the last sibling is drawn on top.
        var firstTop = source.GetChild(2).gameObject;
        // Longer than one slide time and shorter than two, so one change is due.
        host.StepSeconds(1.2);
        Assert.NotSame(firstTop, source.GetChild(2).gameObject);
    }
}
