/*
 * Checks that arrow keys and Enter leave the driving HUD without a focus ring, and that the same
 * keys reach and press the buttons of the pause menu. The test starts a free ride, taps keys on
 * the virtual device, opens the menu with Escape and follows the routes that UINavigation works
 * out between buttons. Focus carries over from one button to the next, so the order of the names
 * matters.
 */
using Varnok.Platform;
using Varnok.Platform.Host;
using Varnok.Platform.UI;

namespace Varnok.Game.Tests.Drive;

/// <summary>In a drive the arrow keys steer and move no focus; in the pause menu they move it and Enter presses.</summary>
public sealed class PauseMenuNavigationTests : IDisposable
{
    readonly HeadlessHost host = new();
    static VirtualInputBackend device => Input.virtualDevice;

    public PauseMenuNavigationTests()
    {
        GameContent.Register();
        PlayerPrefs.Use(new MemoryPrefsBackend());
        Time.timeScale = 1;
        SceneCatalog.Register(GameSceneBuilder.Name, GameSceneBuilder.Build);
        SceneCatalog.Register(PracticeGround.Name, PracticeGround.Build);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Down and up take a frame each; without the frame after the release, a second tap of the same
    /// key would look like one long press.
    /// </summary>
    void Tap(KeyCode key)
    {
        device.SetKey(key, true);
        host.Step();
        device.SetKey(key, false);
        host.Step();
    }

    [Fact]
    public void TheArrowsSteerInTheDriveAndMoveThroughThePauseMenu()
    {
        var (scene, error) = QuickStart.Prepare("Local", "Dodge Challenger", null, PracticeGround.Name);
        Assert.Null(error);
        SceneManager.LoadScene(scene!);
        var gm = GameManager.Instance;
        Assert.True(host.StepUntil(() => gm.qarv_CarController != null && gm.qarv_CarController.gameObject.activeInHierarchy, 1200));
        // Lets the HUD settle, so that a focus ring appearing late would not be missed.
        host.Step(30);
        foreach (var k in new[] { KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.Return })
        {
            Tap(k);
            Assert.False(UINavigation.ringVisible, $"{k} put a focus on the driving HUD ({UINavigation.focused?.name})");
        }

        var hud = GameMenuManager.instance!;
        Tap(KeyCode.Escape);
        host.Step(30);
        Assert.True(hud.pausedPanel!.activeInHierarchy);
        // The first arrow press in the menu brings up the ring and gives the routes below their
        // starting point.
        Tap(KeyCode.DownArrow);
        Assert.True(UINavigation.ringVisible, "no focus in the pause menu");
        var menu = hud.pausedPanel;
        // every button of the menu is in reach of the arrows
        foreach (var name in new[] { "RestartButton", "BackToGarage", "ContinueButton" })
        {
            // Limited to children of the pause menu, since a name may also occur elsewhere in the
            // loaded scenes.
            var target = Engine.AllObjects().First(g => g.name == name && g.transform.IsChildOf(menu.transform));
            // Gives the moves from the focused button to the target, or null if there is no way.
            // Replaying them as key taps shows that the real focus follows the planned path.
            var route = UINavigation.Route(UINavigation.focused!, target);
            Assert.True(route != null, $"{name} cannot be reached from {UINavigation.focused!.name}");
            foreach (var d in route!) Tap(d switch { NavDirection.Up => KeyCode.UpArrow, NavDirection.Down => KeyCode.DownArrow, NavDirection.Left => KeyCode.LeftArrow, _ => KeyCode.RightArrow });
            Assert.Equal(name, UINavigation.focused?.name);
        }
        // CONTINUE pressed with Enter: the drive goes on
        Tap(KeyCode.Return);
        // ContinueButton comes last in the list, so it holds the focus when Enter is tapped. The
        // menu takes some frames to go away, hence the wait.
        Assert.True(host.StepUntil(() => !hud.pausedPanel.activeInHierarchy, 60), "Enter on CONTINUE left the pause menu up");
        Assert.Equal(1f, Time.timeScale);
    }
}
