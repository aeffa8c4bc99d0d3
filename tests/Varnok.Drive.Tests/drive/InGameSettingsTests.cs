/*
 * Checks that settings changed in the pause menu are stored in the profile or car data and also
 * reach the car, the HUD or the audio. OpenSettings loads a free ride, waits for the car, pauses
 * and returns the panel; a test then taps a button or sets a control and compares both ends.
 * Values that have to exist when the panel opens, such as the control type or the sound choice,
 * are set before that call. Starting values are mostly chosen to differ from the expected ones, so
 * a setting that does nothing fails.
 */
using Varnok.Platform;
using Varnok.Platform.Host;
using Varnok.Platform.UI;
using Varnok.Platform.Vehicles;

namespace Varnok.Game.Tests.Drive;

/// <summary>The pause menu's settings panel in the real driving scene: each setting is stored and reaches the car or the HUD.</summary>
public sealed class InGameSettingsTests : IDisposable
{
    readonly HeadlessHost host = new();

    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before every one. The
    /// preferences go to a fresh memory store, so no case sees what another has stored, and the
    /// scenes must be registered before they can be loaded by name.
    /// </summary>
    public InGameSettingsTests()
    {
        GameContent.Register();
        PlayerPrefs.Use(new MemoryPrefsBackend());
        Time.timeScale = 1;
        SceneCatalog.Register(GameSceneBuilder.Name, GameSceneBuilder.Build);
        SceneCatalog.Register(PracticeGround.Name, PracticeGround.Build);
    }

    /// <summary>
    /// The sound test ends with the audio paused, and that flag is static, so it is cleared here
    /// for whatever runs next.
    /// </summary>
    public void Dispose()
    {
        AudioListener.pause = false;
        host.Dispose();
    }

    static GameManager gm => GameManager.Instance;

    SettingsPanelScript OpenSettings()
    {
        var (scene, error) = QuickStart.Prepare("Local", "Dodge Challenger", null, PracticeGround.Name);
        Assert.Null(error);
        SceneManager.LoadScene(scene!);
        Assert.True(host.StepUntil(() => gm.qarv_CarController != null && gm.qarv_CarController.gameObject.activeInHierarchy, 1200));
        // Pressed once the car is active, because the panel works on the driven car; the frames
        // after it let the menu open.
        InputManager.registerTouch("Pause");
        host.Step(3);
        var panel = EngineObject.FindObjectOfType<SettingsPanelScript>();
        Assert.NotNull(panel);
        Assert.True(panel!.gameObject.activeInHierarchy);
        return panel;
    }

    [Theory]
    [InlineData("Km", 0, "Km/h", 1f)]
    [InlineData("Mile", 1, "Ml/h", 0.621371f)]
    public void TheSpeedUnitIsStoredAndShownByTheHud(string tap, int stored, string label, float factor)
    {
        // Starts from the other unit (1 - 0 = 1, 1 - 1 = 0), so that the tap has something to
        // change.
        PlayerModel.instance.KmMile = 1 - stored;
        var panel = OpenSettings();
        InputManager.registerTouch(tap);
        host.Step(2);
        var hud = GameMenuManager.instance!;
        var (chosen, other) = stored == 0 ? (panel.KmButton!, panel.MileButton!) : (panel.MileButton!, panel.KmButton!);
        Assert.Equal(UITheme.accent, chosen.color);
        Assert.NotEqual(UITheme.accent, other.color);
        Assert.Equal(stored, PlayerModel.instance.KmMile);
        Assert.Equal(label, hud.kmOrMiPerhour!.text);
        Assert.Equal(factor, hud.speedMultiplayer);
        var car = gm.qarv_CarController!;
        // The speedometer shows the car's speed times the unit factor, without decimals; the
        // invariant culture keeps the text the same on every machine.
        Assert.Equal((car.speed * factor).ToString("F0", System.Globalization.CultureInfo.InvariantCulture), hud.speedometer!.text);
    }

    [Theory]
    [InlineData("LR", 0)]
    [InlineData("Gyroscope", 1)]
    [InlineData("Wheel", 2)]
    public void TheStoredControlTypeIsHandedToTheVehiclePackageWhenThePanelOpens(string stored, int mobile)
    {
        // Set for the Gyroscope row, which depends on tilt steering being available.
        InputManager.tiltAvailable = true;
        PlayerModel.instance.ControlType = stored;
        // Starts from a wrong number: 2 where 0 is expected, 0 where 1 or 2 is. No button is
        // tapped, so opening the panel must correct it.
        CarSettings.mobileController = stored == "LR" ? 2 : 0;
        OpenSettings();
        Assert.Equal(mobile, CarSettings.mobileController);
        Assert.True(GameMenuManager.instance!.controlTypeMenus[mobile]!.activeSelf);
        Assert.Equal(stored, PlayerModel.instance.ControlType);
    }

    void Click(Component target)
    {
        // The layout is brought up to date first, because the pointer is sent to the centre of the
        // target as last laid out.
        UISystem.Refresh(force: true);
        Input.virtualDevice.MoveMouse(target.GetComponent<RectTransform>()!.screenCenter);
        host.Step();
        // Moving, pressing and releasing get a frame each, so that the UI sees a full click on the
        // target.
        Input.virtualDevice.SetMouseButton(0, true);
        host.Step();
        Input.virtualDevice.SetMouseButton(0, false);
        host.Step();
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void AssistSwitchesOpenOnTheDrivenCarsStateAndATapFlipsCarAndLabel(bool odd, bool even)
    {
        // the car's assists are set before the pause menu is first opened, alternating so no switch can pass by luck
        var (scene, error) = QuickStart.Prepare("Local", "Dodge Challenger", null, PracticeGround.Name);
        Assert.Null(error);
        SceneManager.LoadScene(scene!);
        Assert.True(host.StepUntil(() => gm.qarv_CarController != null && gm.qarv_CarController.gameObject.activeInHierarchy, 1200));
        var car = VehicleSceneManager.activePlayerVehicle!;
        // Neighbouring switches get opposite states and the second row swaps them, so a switch
        // wired to its neighbour's flag would show up.
        car.ABS = odd; car.TCS = even; car.ESP = odd; car.steeringHelper = even;
        InputManager.registerTouch("Pause");
        host.Step(30); // the menu has slid in
        var panel = EngineObject.FindObjectOfType<SettingsPanelScript>()!;
        (Toggle toggle, Func<bool> flag, Text label)[] cases =
        {
            (panel.AbsToggle!, () => car.ABS, panel.absOnOff!),
            (panel.TcToggle!, () => car.TCS, panel.tcOnOff!),
            (panel.EspToggle!, () => car.ESP, panel.espOnOff!),
            (panel.ShToggle!, () => car.steeringHelper, panel.shOnOff!),
        };
        foreach (var (toggle, flag, label) in cases)
        {
            // The flag is a function, so it reads the car again after the click; a stored value
            // would stay at the old state.
            bool start = flag();
            Assert.Equal(start, toggle.isOn);
            Assert.Equal(start ? "ON" : "OFF", label.text);
            Assert.Equal(start ? 1f : 0f, toggle.graphic!.tintColor.a);
            // The two pictures are opposites: where one is fully visible, the other is fully
            // clear.
            Assert.Equal(start ? 0f : 1f, toggle.offGraphic!.tintColor.a);
            Click(toggle);
            Assert.Equal(!start, flag());
            Assert.Equal(!start, toggle.isOn);
            Assert.Equal(!start ? "ON" : "OFF", label.text);
            Assert.Equal(!start ? 1f : 0f, toggle.graphic!.tintColor.a);
        }

        // a changed car state shows again when the menu reopens
        car.ABS = !car.ABS;
        // ABS was just changed on the car and not by its switch, so the reopened panel has to take
        // it from the car again.
        InputManager.registerTouch("ContinueButton");
        host.Step(3);
        Assert.False(panel.gameObject.activeInHierarchy);
        InputManager.registerTouch("Pause");
        host.Step(3);
        Assert.Equal(car.ABS, panel.AbsToggle!.isOn);
        Assert.Equal(car.ABS ? "ON" : "OFF", panel.absOnOff!.text);
    }

    [Theory]
    [InlineData(0f, WheelType.RWD)]
    [InlineData(1f, WheelType.AWD)]
    [InlineData(2f, WheelType.FWD)]
    public void TheEngineBalanceSliderStoresAndSetsTheDriveLayout(float value, WheelType layout)
    {
        var panel = OpenSettings();
        var car = gm.qarv_CarController!;
        // A layout that no row expects, so a slider that does nothing cannot pass.
        car._wheelTypeChoise = WheelType.BIASED;
        // start elsewhere so every value is a change
        panel.engineBalanceSlider!.SetValueWithoutNotify(value == 1 ? 0 : 1);
        panel.engineBalanceSlider.value = value;
        Assert.Equal(value, gm.carDataHolder!.getCarSettingsSliderValue(Enums.Sliders.EngineBalance));
        Assert.Equal(layout, car._wheelTypeChoise);
    }

    /// <summary>
    /// The slider stands at 1 when nothing was stored, which is the all-wheel position of the
    /// theory above.
    /// </summary>
    [Fact]
    public void AnUntouchedCarShowsAllWheelDriveAndAFractionalBalanceIsStoredButChangesNothing()
    {
        var panel = OpenSettings();
        Assert.Equal(1f, panel.engineBalanceSlider!.value);
        var car = gm.qarv_CarController!;
        var before = car._wheelTypeChoise;
        // Between two steps there is no layout, and null tells the caller to leave the car as it
        // is.
        Assert.Null(SettingsPanelScript.driveLayout(1.5f));
        // the scene's slider snaps to whole steps; a free slider can land between them
        panel.engineBalanceSlider.wholeNumbers = false;
        panel.engineBalanceSlider.value = 1.5f;
        Assert.Equal(1.5f, gm.carDataHolder!.getCarSettingsSliderValue(Enums.Sliders.EngineBalance));
        Assert.Equal(before, car._wheelTypeChoise);
    }

    /// <summary>
    /// The toggle is on when the sound is off: it follows soundOFF, and turning it on pauses the
    /// audio.
    /// </summary>
    [Fact]
    public void TheSoundToggleStartsFromTheProfileAndStoresAndPausesAudio()
    {
        PlayerModel.instance.soundOFF = true;
        var panel = OpenSettings();
        Assert.True(panel.soundToggle!.isOn);
        // No frame is stepped before the checks, so the change has to act during the assignment.
        panel.soundToggle.isOn = false;
        Assert.False(PlayerModel.instance.soundOFF);
        Assert.False(AudioListener.pause);
        panel.soundToggle.isOn = true;
        Assert.True(PlayerModel.instance.soundOFF);
        Assert.True(AudioListener.pause);
    }
}
