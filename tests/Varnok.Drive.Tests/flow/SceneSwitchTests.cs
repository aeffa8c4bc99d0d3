using Varnok.Platform;
using Varnok.Platform.Host;
using Varnok.Platform.UI;
using Varnok.Platform.Vehicles;
using Varnok.Game.Tests.Drive;

namespace Varnok.Game.Tests.Flow;

using Camera = Varnok.Platform.Rendering.Camera;

/// <summary>
/// Watches every drawn frame: a frame is bare when no camera draws the world and no opaque full-screen
/// picture is up, which the player sees as black.
/// </summary>
sealed class FrameWatch : IDisposable
{
    public readonly List<string> bare = new();
    public int frames;
    readonly Action check;

    public FrameWatch()
    {
        check = () =>
        {
            // the boot frame, before the first scene is built, is the window opening
            if (frames == 0 && SceneManager.sceneCount == 0) return;
            frames++;
            if (!covered()) bare.Add($"frame {Time.frameCount} in '{SceneManager.GetActiveScene().name}'");
        };
        // after the world is drawn, before the canvases
        Engine.AddSystem(FramePhase.Render, 50, check, "frame watch");
    }

    static bool covered() => Camera.allCamerasCount > 0 || EngineObject.FindObjectsOfType<Image>().Any(opaqueFullScreen);

    static bool opaqueFullScreen(Image i)
    {
        if (!i.isActiveAndEnabled || i.color.a < 0.99f) return false;
        var canvas = i.GetComponentInParent<Canvas>();
        if (canvas == null || !canvas.isActiveAndEnabled) return false;
        var screen = canvas.rootCanvas.size;
        var r = i.rectTransform.rect;
        return r.width >= screen.X - 1 && r.height >= screen.Y - 1 && opaque(i.sprite);
    }

    /// <summary>
    /// A picture whose see-through parts show the black behind it does not cover the screen; a backdrop that
    /// only fades towards one edge does (sampled on a grid: at most an eighth may be clear).
    /// </summary>
    static bool opaque(Sprite? sprite)
    {
        if (sprite == null) return true;
        var t = sprite.texture; var rect = sprite.rect;
        int clear = 0;
        for (int gy = 0; gy < 8; gy++)
            for (int gx = 0; gx < 8; gx++)
            {
                int x = (int)(rect.x + (gx + 0.5f) * rect.width / 8), y = (int)(rect.y + (gy + 0.5f) * rect.height / 8);
                if (t.GetPixel(x, y).a < 0.05f) clear++;
            }
        return clear <= 8;
    }

    public void Dispose() => Engine.RemoveSystem(check);
}

/// <summary>The scene chain as the player walks it, frame by frame, and the sounds and choices that cross it.</summary>
public sealed class SceneSwitchTests : DrivingSceneFixture
{
    public SceneSwitchTests()
    {
        Screen.SetResolution(1280, 720);
        Time.timeScale = 1;
        PlayerModel.instance.savedPositionSceneName = PracticeGround.Name;
    }

    void ToGarage()
    {
        SceneManager.LoadScene("Launch");
        Assert.True(host.StepUntil(() => SceneManager.GetActiveScene().name == "ChooseCharacter", 1200));
        host.Step(2);
        InputManager.registerTouch("Choose_character");
        Assert.True(host.StepUntil(() => SceneManager.GetActiveScene().name == "Garage", 600));
        host.Step(5);
    }

    void StartFreeRide()
    {
        var page = EngineObject.FindObjectOfType<ChooseSceneScript>(true)!;
        page.gameObject.SetActive(true);
        InputManager.registerTouch("StartGame");
        WaitForTheDrive();
    }

    /// <summary>Until the driving scene's own car is on the road (the garage's show car does not count).</summary>
    void WaitForTheDrive() =>
        Assert.True(host.StepUntil(() => GameMenuManager.instance != null && gm.qarv_CarController is { } car && car != null
            && car.gameObject.activeInHierarchy && car.gameObject.scene.name != "Garage", 1200));

    void Press(string button, int frames = 3)
    {
        InputManager.registerTouch(button);
        host.Step(frames);
    }

    [Fact]
    public void NoSwitchOnTheWayFromLaunchToADriveAndBackShowsABareFrame()
    {
        using var watch = new FrameWatch();
        ToGarage();
        Assert.Null(SceneCurtain.current);
        StartFreeRide();
        Press("Pause");
        Press("RestartButton");
        host.Step(10);
        WaitForTheDrive();
        Press("Pause");
        Press("BackToGarage");
        Assert.True(host.StepUntil(() => SceneManager.GetActiveScene().name == "Garage", 600));
        host.Step(30);
        Assert.True(watch.frames > 100);
        Assert.Empty(watch.bare);
    }

    /// <summary>The loading picture of a drive only ever fades: its alpha never rises between two frames, on the first and a later showing.</summary>
    [Fact]
    public void TheDriveLoadingPictureNeverJumpsBrighterWhileItFades()
    {
        ToGarage();
        var seen = new List<Color>();
        var watch = () =>
        {
            var hud = GameMenuManager.instance;
            var bg = hud?.loader?.GetComponent<Loader>()?.bgImage;
            if (bg != null && bg.isActiveAndEnabled) seen.Add(bg.color);
        };
        Engine.AddSystem(FramePhase.Render, 50, watch, "loader watch");
        StartFreeRide();
        host.Step(90);
        Assert.Equal(Color.white, seen[0]);
        for (int i = 1; i < seen.Count; i++)
        {
            Assert.True(seen[i].a <= seen[i - 1].a + 1e-4f, $"alpha rose from {seen[i - 1].a} to {seen[i].a} at {i}");
            Assert.Equal((seen[i].r, seen[i].g, seen[i].b), (1f, 1f, 1f));
        }
        Engine.RemoveSystem(watch);
    }

    [Fact]
    public void TheStartClickOfTheCharacterChoicePlaysOutAfterItsSceneIsGone()
    {
        SceneManager.LoadScene("Launch");
        Assert.True(host.StepUntil(() => SceneManager.GetActiveScene().name == "ChooseCharacter", 1200));
        host.Step(2);
        InputManager.registerTouch("Choose_character");
        host.Step();
        Assert.False(SceneManager.GetSceneByName("ChooseCharacter").isLoaded);
        var player = SoundEffects.oneShotPlayer;
        Assert.True(player.isPlaying);
        // it sounds for the whole clip, not a frame less
        float started = Time.unscaledTime - Time.unscaledDeltaTime;
        Assert.True(host.StepUntil(() => !player.isPlaying, 600));
        Assert.InRange(Time.unscaledTime - started, SoundBank.Click.length - 0.02f, SoundBank.Click.length + 0.1f);
    }

    [Theory]
    [InlineData("LevelUp")]
    [InlineData("Coin")]
    public void ASoundThatEndsADriveSurvivesTheReturnToTheGarage(string clip)
    {
        ToGarage();
        StartFreeRide();
        var sound = SoundBank.Get(clip)!;
        SoundEffects.playSound(sound);
        GameMenuManager.instance!.Garage();
        Assert.True(host.StepUntil(() => SceneManager.GetActiveScene().name == "Garage", 600));
        Assert.False(SceneManager.GetSceneByName(GameSceneBuilder.Name).isLoaded);
        Assert.True(SoundEffects.oneShotPlayer.isPlaying);
    }

    [Theory]
    [InlineData("LR", "Wheel", 0)]
    [InlineData("Gyroscope", "LR", 1)]
    [InlineData("Wheel", "Gyroscope", 2)]
    public void TheChosenControlTypeIsLitAppliedAndKeptAcrossARestart(string choice, string before, int mobile)
    {
        // tilt steering is there only on a device with an accelerometer: these runs stand for one
        InputManager.tiltAvailable = true;
        PlayerModel.instance.ControlType = before;
        ToGarage();
        StartFreeRide();
        Press("Pause");
        Press(choice);
        var panel = EngineObject.FindObjectOfType<SettingsPanelScript>()!;
        AssertLit(panel, choice);
        Assert.Equal(choice, PlayerModel.instance.ControlType);
        Assert.Equal(mobile, CarSettings.mobileController);
        Assert.True(GameMenuManager.instance!.controlTypeMenus[mobile]!.activeSelf);

        Press("ContinueButton");
        Press("Pause");
        AssertLit(panel, choice);

        Press("RestartButton");
        host.Step(10);
        WaitForTheDrive();
        CarSettings.mobileController = -1;
        Press("Pause");
        panel = EngineObject.FindObjectOfType<SettingsPanelScript>()!;
        AssertLit(panel, choice);
        Assert.Equal(mobile, CarSettings.mobileController);
    }

    static void AssertLit(SettingsPanelScript panel, string choice)
    {
        var buttons = new[] { ("LR", panel.LRButton!), ("Gyroscope", panel.GyroButton!), ("Wheel", panel.WheelButton!) };
        foreach (var (name, button) in buttons)
            Assert.True((button.color == UITheme.accent) == (name == choice), $"{name} lit: {button.color == UITheme.accent}");
    }
}
