/*
 * Plays through the garage scene as a player would and checks three places after each action: the
 * page on screen, the stored profile or car record, and the live car or engine settings. Most
 * tests call OpenGarage on a fresh profile, tap controls by name, and read the result through
 * menu, which looks up the static MainMenuManager.garage on each access and so follows scene
 * reloads. Values that a page reads while opening, such as the last map or the character's name,
 * have to be set before the scene loads. Several tests reload the scene or reopen a page to prove
 * that a value came from the store.
 */
using System.Numerics;
using Varnok.Platform;
using Varnok.Platform.Rendering;
using Varnok.Platform.UI;
using Xunit;

namespace Varnok.Game.Tests.Garage;

/// <summary>The garage scene driven headless: taps go in through the press registry, frames are stepped.</summary>
public sealed class GarageSceneTests : GarageSceneTest
{
    [Fact]
    public void Browsing_wraps_at_both_ends_and_remembers_the_car()
    {
        // A fresh profile starts at index 0, so a single tap to the left is already the wrap to
        // the last car, and one to the right wraps forward again.
        OpenGarage();
        int last = menu.carsName.Length - 1;
        Assert.Equal(0, menu.carIndex);
        Tap("Left_Arrow");
        Assert.Equal(last, menu.carIndex);
        Assert.Equal(menu.carsName[last], menu.currentCustomizableVehicleName);
        Assert.Equal(last, PlayerModel.instance.SelectedCarIndexInMenu);
        Tap("Right_Arrow");
        Assert.Equal(0, menu.carIndex);
        Assert.Equal(menu.carsName[0], menu.currentCar!.name);
        // only one display car stands on the spot
        Assert.Single(SceneManager.GetActiveScene().GetRootGameObjects(), g => menu.carsName.Contains(g.name));
    }

    /// <summary>
    /// The two rows sit on either side of the limit: exactly the price buys the car and leaves 0,
    /// one less buys nothing and leaves price - 1.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void Buying_needs_the_whole_price(int moneyOverPrice, bool bought)
    {
        OpenGarage();
        // The purchase needs a car that is not owned yet, and the next one along is asserted to be
        // so before the tap.
        Tap("Right_Arrow");
        var car = menu.currentCustomizableVehicleName;
        int price = menu.currentCustomizableCarDataHolder!.price;
        PlayerModel.instance.money = price + moneyOverPrice;
        Assert.False(gm.isCarBought(car));
        Assert.True(menu.buyButton!.activeSelf);
        Tap("Buy_Button");
        Assert.Equal(bought, gm.isCarBought(car));
        // the price says why nothing happened, or that the car is the player's now
        Assert.Equal(bought ? "OWNED" : NotEnoughMoneyCue.message, menu.carPrice!.text);
        Assert.Equal(bought ? 0 : price - 1, PlayerModel.instance.money);
        Assert.Equal(!bought, menu.Lock!.activeSelf);
        // the lock beside the price would run into the longer line: it steps aside while the cue shows, then comes back
        var lockImage = menu.Lock.GetComponent<Image>()!;
        if (!bought)
        {
            Assert.False(lockImage.enabled, "the lock covers the NOT ENOUGH MONEY line");
            // The cue ends by itself as frames pass. The wait is capped at 300 frames so that a
            // stuck cue fails the test instead of hanging it.
            Assert.True(host.StepUntil(() => menu.carPrice.text != NotEnoughMoneyCue.message, 300), "the cue never ended");
            Assert.True(lockImage.enabled, "the lock did not come back after the cue");
        }
        Assert.Equal(!bought, menu.buyButton.activeSelf);
        Assert.Equal(bought, menu.bottomButtons!.activeSelf);
        if (bought) Assert.Equal("0 $", menu.playerMoney!.text);
        // away and back: the garage shows what the store says
        Tap("Right_Arrow"); Tap("Left_Arrow");
        // Browsing away and back displays the car anew, so the buttons now have to follow from the
        // stored ownership and not from what the tap left on screen.
        Assert.Equal(bought, menu.bottomButtons.activeSelf);
        host.StepSeconds(2);
        Assert.Equal(bought ? "OWNED" : price + " $", menu.carPrice.text);
    }

    [Fact]
    public void Tuning_sliders_store_and_apply_to_the_displayed_car()
    {
        OpenGarage();
        Tap("Customize_Button");
        var rt = (RealTimeVehicleModification)menu.realTimeVehicleModification!;
        Assert.True(menu.customizeCarCanvas!.activeSelf);
        var rec = menu.currentCustomizableCarDataHolder!;
        var ctl = menu.Qarv_CarController!;

        // Half travel on the suspension slider must come out as a spring of 55000 and a damper of
        // 5500, a tenth of the spring, on all four wheels. No frame is stepped in between, so the
        // change has to be applied within the assignment.
        rt.suspension!.value = 0.5f;
        Assert.Equal(0.5f, rec.getCarSettingsSliderValue(Enums.Sliders.Suspension), 4);
        foreach (var w in new[] { ctl.FrontLeftWheelCollider!, ctl.FrontRightWheelCollider!, ctl.RearLeftWheelCollider!, ctl.RearRightWheelCollider! })
        {
            Assert.Equal(55000f, w.wheelCollider.suspensionSpring.spring, 1);
            Assert.Equal(5500f, w.wheelCollider.suspensionSpring.damper, 1);
        }

        // Going to 0.3 first makes the step to 0 a real change of value, even if the slider was
        // already resting at 0.
        rt.wheelThicknesSlider!.value = 0.3f;
        rt.wheelThicknesSlider.value = 0f;
        // The bottom of the slider is stored as a thickness of 1, not 0.
        Assert.Equal(1f, rec.getWheelThickness, 4);
        for (int i = 0; i < 4; i++)
        {
            var h = rt.wheelParents[i]!;
            // The first child of each wheel parent is shifted sideways by 1/18, about 0.056:
            // positive for parents 0 and 1, negative for 2 and 3.
            Assert.Equal(i < 2 ? 1f / 18f : -1f / 18f, h.GetChild(0).localPosition.X, 4);
        }

        rt.frontHeightSlider!.value = 1f;
        // From here on the car is compared with the stored record instead of a fixed number, so
        // the test holds the two in step without pinning the range a slider maps to.
        Assert.Equal(rec.getFrontBodyHeight, ctl.FrontLeftWheelCollider!.wheelCollider.suspensionDistance, 4);
        rt.wheelCamberSlider!.value = 1f;
        Assert.Equal(rec.getWheelCambers, ctl.RearRightWheelCollider!.wheelCollider.camber, 4);
        rt.tcSlider!.value = 1f;
        Assert.Equal(rec.getTC, ctl.TCSStrength, 4);
        rt.antiRollSlider!.value = 0.7f;
        rt.antiRollSlider.value = 0f;
        Assert.Equal(rec.getAntiRoll, ctl.ESPStrength, 4);

        // the stored values come back on the next opening of the screen
        rt.gameObject.SetActive(false);
        rt.gameObject.SetActive(true);
        Assert.Equal(0.5f, rt.suspension.value, 4);
    }

    [Fact]
    public void Tuning_back_rule_and_technical_page()
    {
        OpenGarage();
        Tap("Customize_Button");
        var rt = (RealTimeVehicleModification)menu.realTimeVehicleModification!;
        Tap("Technical");
        Assert.True(rt.menus[5]!.activeSelf, "the engine page opens");
        // Back means two things here: on a sub-page it returns to the main tuning menu, menus[0],
        // and on that menu it closes the whole canvas. The last tap must also clear blockRaycast.
        Tap("Back");
        Assert.True(rt.menus[0]!.activeSelf);
        Tap("Suspension");
        Assert.True(rt.menus[6]!.activeSelf);
        Assert.False(rt.menus[0]!.activeSelf);
        Tap("Back");
        Assert.True(rt.menus[0]!.activeSelf);
        Tap("Back");
        Assert.False(menu.customizeCarCanvas!.activeSelf);
        Assert.False(gm.blockRaycast);
    }

    [Fact]
    public void Disk_choice_rebuilds_all_four_wheels_and_is_stored()
    {
        OpenGarage();
        Tap("Customize_Button");
        var rt = (RealTimeVehicleModification)menu.realTimeVehicleModification!;
        var disk = new Disks("Disk 5", 0, "", 0, 0, "Wheels/Prefabs/Disk_5");
        // The delegate is static and is set while the tuning screen is open. Calling it stands for
        // picking a disk from the list.
        RealTimeVehicleModification.setDiskDelegate!(disk);
        for (int j = 0; j < 4; j++)
        {
            // The children are listed right after the call with no frame stepped, so the earlier
            // disk must already be gone from its parent. Comparing the whole list catches a
            // leftover as well as a missing disk.
            var disks = Enumerable.Range(0, rt.wheelParents[j]!.childCount).Select(k => rt.wheelParents[j]!.GetChild(k).gameObject.name).Where(n => n.StartsWith("Disk")).ToList();
            Assert.Equal(new[] { "Disk_5(Clone)" }, disks);
        }
        Assert.Equal("Wheels/Prefabs/Disk_5", menu.currentCustomizableCarDataHolder!.getSelectedCarDiskPath());
        rt.gameObject.SetActive(false);
        // Closing the screen has to clear the static delegate, or it would go on pointing at a
        // screen that is no longer active.
        Assert.Null(RealTimeVehicleModification.setDiskDelegate);
    }

    [Fact]
    public void Level_page_shows_locks_and_reopens_after_a_level()
    {
        OpenGarage();
        Tap("Start_Button");
        var mode = menu.chooseModeCanvas!.GetComponent<ChooseGameModeScript>()!;
        // The mode handler is called directly, and its page opens only after a delay, hence the
        // 1.2 seconds before anything is checked.
        mode.onChooseGameMode("Levels");
        host.StepSeconds(1.2);
        Assert.True(menu.chooseLevels!.activeSelf);
        Assert.Equal(Enums.GameType.Levels, gm.gameType);
        var page = menu.chooseLevels.GetComponent<ChooseLevelPageScript>()!;
        // With no progress only level 0 is open. Levels are counted from 0 throughout.
        Assert.False(page.levelItems[0]!.isLocked);
        Assert.All(page.levelItems.Skip(1), i => Assert.True(i!.isLocked));
        Assert.Equal("0 / 18", page.starsTotal!.text);
        Assert.NotEqual(page.levelItems[0]!.GetComponent<Image>()!.color, page.levelItems[1]!.GetComponent<Image>()!.color); // open and locked cards differ

        var car = menu.currentCustomizableVehicleName;
        // Progress is kept per car, so the level is unlocked for the car on display. Index 1 opens
        // the second card and leaves index 2 locked.
        LevelsManagerScript.instance.unlockLevel(car, 1);
        LevelsManagerScript.instance.carLevels.setLevelStars(0, 3);
        // This flag together with the game type, still Levels from the choice above, makes the
        // garage open on the level page instead of its usual view.
        gm.fromGameToGarage = true;
        SceneManager.LoadScene("Garage");
        host.Step(3);
        Assert.True(MainMenuManager.garage!.chooseLevels!.activeSelf);
        Assert.False(MainMenuManager.garage.joystickCanvas!.activeSelf);
        // The reload builds new pages, so the component is fetched again; the earlier one belongs
        // to the scene that was replaced.
        var again = MainMenuManager.garage.chooseLevels.GetComponent<ChooseLevelPageScript>()!;
        Assert.False(again.levelItems[1]!.isLocked);
        Assert.True(again.levelItems[2]!.isLocked);
        // Three stars light the third one, at index 2, in the card's active colour, and the total
        // goes from 0 to 3.
        Assert.Equal(again.levelItems[0]!.activeColor, again.levelItems[0]!.stars[2]!.color);
        Assert.Equal("3 / 18", again.starsTotal!.text);
    }

    [Fact]
    public void A_second_mode_press_before_the_page_opens_does_nothing()
    {
        OpenGarage();
        Tap("Start_Button");
        var mode = menu.chooseModeCanvas!.GetComponent<ChooseGameModeScript>()!;
        // All three calls come before a frame is stepped, so the first choice is still waiting to
        // open. It must win over a valid second mode and an unknown one alike.
        mode.onChooseGameMode("Levels");
        mode.onChooseGameMode("Local");
        mode.onChooseGameMode("NoSuchMode");
        host.StepSeconds(1.2);
        Assert.Equal(Enums.GameType.Levels, gm.gameType);
        Assert.True(menu.chooseLevels!.activeSelf);
        Assert.False(menu.chooseSceneCanvas!.activeSelf);
    }

    [Fact]
    public void Map_carousel_wraps_and_stores_the_map()
    {
        // The carousel takes its starting map from the profile, so this comes before the garage
        // opens. Index 2 is the last map: one step right gives 0, and one step left from there
        // gives 2 again.
        PlayerModel.instance.lastCoosedSceneIndex = 2;
        OpenGarage();
        menu.chooseSceneCanvas!.SetActive(true);
        host.Step(2);
        var s = menu.chooseSceneCanvas.GetComponent<ChooseSceneScript>()!;
        Assert.Equal(2, s.currentSceneIndex);
        Tap("RightScene");
        Assert.Equal(0, s.currentSceneIndex);
        Assert.Equal(0, PlayerModel.instance.lastCoosedSceneIndex);
        Assert.Equal(s.initScenes[0].sceneNameInPlayerSettings, PlayerModel.instance.savedPositionSceneName);
        Assert.Equal(s.initScenes[0].sceneNameInPlayerSettings, gm.choosedSceneName);
        Tap("LeftScene");
        Assert.Equal(2, PlayerModel.instance.lastCoosedSceneIndex);
        Assert.NotNull(s.sceneImage!.sprite);
    }

    [Theory]
    [InlineData("LowQuality", 1, 1024)]
    [InlineData("HighQuality", 3, 4096)]
    public void Quality_choice_is_stored_and_applied(string tap, int level, int shadowMap)
    {
        OpenGarage();
        Assert.Equal(2, QualitySettings.level); // a fresh profile opens on medium
        Tap("SettingsButton");
        Assert.True(menu.settingsCanvas!.activeSelf);
        Tap(tap);
        Assert.Equal(level, (int)PlayerModel.instance.Quality);
        Assert.Equal(level, QualitySettings.level);
        Assert.Equal(shadowMap, RenderSettings.shadowResolution);
        Assert.Equal((Enums.Quality)level, gm.gameQuality);
        // The garage is registered and loaded again after the restart with no further tap, so the
        // level can only match if it was stored.
        Restart();
        GameContent.Register();
        new GarageScene().Register(); // another test may have put a stand-in under the name
        SceneManager.LoadScene("Garage");
        host.Step(3);
        Assert.Equal(level, QualitySettings.level);
    }

    [Fact]
    public void The_name_chip_shows_the_chosen_drivers_name_until_the_player_types_one()
    {
        // The chip is filled when the garage opens, which is why each change of character is
        // followed by another OpenGarage. It shows the first word in capitals, so Mia Torres
        // becomes MIA.
        PlayerPrefs.SetString("character", "Mia Torres");
        OpenGarage();
        Assert.Equal("MIA", menu.playerNameText!.text);
        PlayerPrefs.SetString("character", "Joe Stalker");
        OpenGarage();
        Assert.Equal("JOE", menu.playerNameText!.text);
        // Once a name is typed it outranks the character, and it keeps the player's own capitals.
        menu.playerNameInputField!.text = "Ka";
        PlayerPrefs.SetString("character", "Mia Torres");
        OpenGarage();
        Assert.Equal("Ka", menu.playerNameText!.text);
    }

    [Fact]
    public void Name_field_stores_every_keystroke()
    {
        OpenGarage();
        // Nothing is stepped after the assignment, so the profile and the chip must be updated by
        // the text change itself.
        menu.playerNameInputField!.text = "Ka";
        Assert.Equal("Ka", PlayerModel.instance.PlayerName);
        Assert.Equal("Ka", menu.playerNameText!.text);
    }

    [Fact]
    public void Camera_circles_the_car_until_the_wheel_view()
    {
        OpenGarage();
        var cam = CameraController.Instance!;
        var car = menu.currentCar!.transform.position;
        // Dropping the height leaves only the direction from the car on the ground, so the angle
        // measured is the orbit's alone.
        Vector3 flat(Vector3 v) => new(v.X - car.X, 0, v.Z - car.Z);
        var a = flat(cam.transform.position);
        host.StepSeconds(1);
        var b = flat(cam.transform.position);
        // The clamp matters because rounding can lift the dot product of two unit vectors just
        // past 1, where Acos returns NaN. The expected turn is 20 degrees in one second, give or
        // take one.
        float deg = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * 180f / MathF.PI;
        Assert.InRange(deg, 19f, 21f);
        cam.setCameraToWheelPosition();
        var w = cam.transform.position;
        host.StepSeconds(1);
        Assert.Equal(w, cam.transform.position);
        // Leaving the wheel view moves the camera back but does not restart the orbit, so a second
        // later it must still be in the same place.
        cam.setCameraToDefaultPosition();
        var d = cam.transform.position;
        Assert.NotEqual(w, d);
        host.StepSeconds(1);
        Assert.Equal(d, cam.transform.position);
        Assert.False(CameraController.canRotateCamera); // only a drag brings the orbit back
    }

    [Fact]
    public void Returning_from_a_pursuit_opens_the_pursuit_page_and_a_plain_return_the_garage()
    {
        GameContent.Register();
        new GarageScene().Register(); // another test may have put a stand-in under the name
        gm.fromGameToGarage = true;
        gm.gameType = Enums.GameType.Pursuit;
        SceneManager.LoadScene("Garage");
        host.Step(3);
        Assert.True(menu.choosePolicePursuitCanvas!.activeSelf);
        // Loading the garage uses up the return flag. The game type stays Pursuit, so without this
        // reset the second load would open the pursuit page again.
        Assert.False(gm.fromGameToGarage);
        SceneManager.LoadScene("Garage");
        host.Step(3);
        Assert.False(menu.choosePolicePursuitCanvas!.activeSelf);
        Assert.True(menu.joystickCanvas!.activeSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_engine_step_is_paid_stored_per_car_and_applied(bool canPay)
    {
        OpenGarage();
        Tap("Customize_Button");
        Tap("Technical");
        var rec = menu.currentCustomizableCarDataHolder!;
        var ctl = menu.Qarv_CarController!;
        float torque = ctl.engineTorque;
        // Steps are counted from 0, so this is the price of the first one. It is read before the
        // tap, since buying raises the level and the price with it.
        int price = EngineUpgrades.price(rec, Enums.Sliders.EnginePower, 0);
        PlayerModel.instance.money = canPay ? price : price - 1;
        Tap(EngineShopPage.buttonName(Enums.Sliders.EnginePower));
        Assert.Equal(canPay ? 1 : 0, EngineUpgrades.level(rec, Enums.Sliders.EnginePower));
        Assert.Equal(canPay ? 0 : price - 1, PlayerModel.instance.money);
        if (canPay) Assert.True(ctl.engineTorque > torque * 1.04f, $"torque {torque} -> {ctl.engineTorque}");
        else Assert.Equal(torque, ctl.engineTorque);
        // applying again from the store never compounds
        EngineUpgrades.apply(ctl, rec);
        EngineUpgrades.apply(ctl, rec);
        // The torque is worked out from the car's base value on each call, so repeating it changes
        // nothing. A stored power of 4 would give 1 + 4 * 1.25 / 100, or 1.05 times the base.
        Assert.Equal(canPay ? torque * (1 + rec.getEnginePower * 1.25f / 100f) : torque, ctl.engineTorque, 2);
        var price0 = EngineShopPageTexts();
        // After a purchase the row offers the next step's price; after a refusal the cue still
        // stands there, as only the tap's own frames have passed.
        Assert.Equal(canPay ? EngineUpgrades.price(rec, Enums.Sliders.EnginePower, 1) + " $" : NotEnoughMoneyCue.message, price0);
    }

    static string EngineShopPageTexts() => EngineObject.FindObjectOfType<EngineShopPage>()!.prices[0]!.text;
}
