/*
 * Works the wheel shops and colour pickers as a player would, through taps, buy clicks and pointer
 * drags. OpenPage loads the garage and enters one tuning page, whose shop or picker is then found
 * under tuning.menus. Changes show on the displayed car at once, but what lasts is decided later:
 * an unowned wheel is taken off and a body colour is stored when "Back" closes the page. The tests
 * therefore compare the state before and after that tap.
 */
using System.Numerics;
using Varnok.Platform;
using Varnok.Platform.UI;
using Xunit;

namespace Varnok.Game.Tests.Garage;

/// <summary>The wheel shop and the paint pickers on the garage's tuning screen, driven headless.</summary>
public sealed class WheelAndPaintShopTests : ProfileTest
{
    MainMenuManager menu => MainMenuManager.garage!;
    RealTimeVehicleModification tuning => (RealTimeVehicleModification)menu.realTimeVehicleModification!;

    void Tap(string name, int frames = 2)
    {
        InputManager.registerTouch(name);
        host.Step(frames);
    }

    void OpenPage(string button)
    {
        GameContent.Register();
        new GarageScene().Register(); // another test may have put a stand-in under the name
        SceneManager.LoadScene("Garage");
        host.Step(3);
        Tap("Customize_Button");
        Tap(button);
    }

    /// <summary>
    /// Single also guards the page's layout: it throws unless exactly one shop of the kind exists,
    /// counting inactive ones.
    /// </summary>
    ChooseDisksAndTyres Shop(ChooseDisksAndTyres.DiskOrTyre kind) =>
        tuning.menus[1]!.GetComponentsInChildren<ChooseDisksAndTyres>(true).Single(s => s.diskOrTyre == kind);

    /// <summary>
    /// Single fails if a fitted disk is left in place beside its replacement, so this checks the
    /// removal as well as the fitting.
    /// </summary>
    string FittedDisk() => tuning.wheelParents[0]!.Children().Single(n => n.StartsWith("Disk"));

    [Fact]
    public void Disk_ring_wraps_both_ways_and_fits_every_step()
    {
        OpenPage("Wheels");
        var shop = Shop(ChooseDisksAndTyres.DiskOrTyre.Disk);
        Assert.Equal("1", shop.dataHolderRefferenceForBuyButtonListener!.currentDiskTyreInfo!.Name); // an untouched car opens on its default
        // Up counts downwards: 1, 0, then round to 43; the step down afterwards wraps from 43 back
        // to 0.
        Tap("DiskMoveUp");
        Assert.Equal("0", shop.dataHolderRefferenceForBuyButtonListener!.currentDiskTyreInfo!.Name);
        Tap("DiskMoveUp");
        Assert.Equal("43", shop.dataHolderRefferenceForBuyButtonListener!.currentDiskTyreInfo!.Name);
        Assert.Equal("Disk_43(Clone)", FittedDisk());
        Tap("DiskMoveDown");
        Assert.Equal("0", shop.dataHolderRefferenceForBuyButtonListener!.currentDiskTyreInfo!.Name);
        var tyres = Shop(ChooseDisksAndTyres.DiskOrTyre.Tyre);
        var names = new List<string>();
        for (int i = 0; i < 3; i++) { Tap("TyreMoveDown"); names.Add(tyres.dataHolderRefferenceForBuyButtonListener!.currentDiskTyreInfo!.Name); }
        Assert.Equal(new[] { "noname1", "Race", "Trevassa" }, names);
    }

    [Fact]
    public void A_wheel_only_tried_on_reverts_when_the_page_closes()
    {
        OpenPage("Wheels");
        var rec = menu.currentCustomizableCarDataHolder!;
        var before = rec.getSelectedCarDiskPath();
        for (int i = 0; i < 4; i++) Tap("DiskMoveDown"); // disk 5, not owned
        Assert.Equal("Disk_5(Clone)", FittedDisk());
        Assert.True(Shop(ChooseDisksAndTyres.DiskOrTyre.Disk).lockGameobject!.activeSelf);
        // Closing the page is what takes the unowned wheel off; the next two checks cover the
        // stored choice and the model on the car.
        Tap("Back");
        Assert.Equal(before, rec.getSelectedCarDiskPath());
        Assert.Equal("Disk_1(Clone)", FittedDisk());
    }

    /// <summary>
    /// The boundary of the price check: exactly the price buys and leaves 0, while one less buys
    /// nothing and leaves the money untouched.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void Buying_a_wheel_charges_its_price_and_keeps_it(int moneyOverPrice, bool bought)
    {
        OpenPage("Wheels");
        var shop = Shop(ChooseDisksAndTyres.DiskOrTyre.Disk);
        for (int i = 0; i < 4; i++) Tap("DiskMoveDown");
        var disk = shop.dataHolderRefferenceForBuyButtonListener!.currentDiskTyreInfo!;
        Assert.Equal("5", disk.Name);
        PlayerModel.instance.money = disk.Price + moneyOverPrice;
        shop.buy!.onClick.Invoke();
        Assert.Equal(bought, disk.IsBuyed);
        Assert.Equal(bought ? 0 : disk.Price - 1, PlayerModel.instance.money);
        Tap("Back");
        var rec = menu.currentCustomizableCarDataHolder!;
        // A bought disk survives closing the page without a separate step to fit it; a refused one
        // falls back to the default.
        Assert.Equal(bought ? "Wheels/Prefabs/Disk_5" : "Wheels/Prefabs/Disk_1", rec.getSelectedCarDiskPath());
    }

    [Fact]
    public void Colour_pointer_stays_on_the_rim_and_the_colour_is_stored_on_close()
    {
        OpenPage("Paint");
        var picker = tuning.menus[2]!.GetComponentInChildren<ar_colorPicker>(true)!;
        var centre = new Vector2(picker.transform.position.X, picker.transform.position.Y);
        // Far outside the colour ring and straight to the right, so the pointer must stop at the
        // radius with its height unchanged.
        picker.drag(centre + new Vector2(5000, 0));
        var p = picker.pointer!.transform.position;
        Assert.Equal(picker.radius, Vector2.Distance(new Vector2(p.X, p.Y), centre), 2);
        Assert.Equal(centre.Y, p.Y, 2); // pulled back along the drag direction
        picker.m_SliderValue!.value = 0.5f;
        var shown = picker.newColor;
        // On body paint the slider alters the colour but not its opacity, unlike on glass.
        Assert.Equal(1f, shown.a);
        Assert.Equal(shown, menu.CurrentCustomizableVehicle!.bodyColorMaterial!.color);
        var rec = menu.currentCustomizableCarDataHolder!;
        // The car's material already has the new colour, so this must be read before "Back", which
        // stores it.
        Assert.NotEqual(shown, rec.getCarSpecificColor(Enums.Colors.Body)); // nothing stored while the page is open
        Tap("Back");
        Assert.Equal(shown, rec.getCarSpecificColor(Enums.Colors.Body));
        Assert.Equal(0.5f, rec.getColorPickerSliderPointerPosition(Enums.Colors.Body), 4);
        // The pointer is stored relative to its parent, not in screen coordinates.
        var local = picker.pointer.transform.localPosition;
        Assert.Equal(new Vector2(local.X, local.Y), rec.getColorPickerPointerPosition(Enums.Colors.Body));
    }

    [Fact]
    public void Glass_keeps_the_slider_as_its_opacity()
    {
        OpenPage("CarAndGlass");
        var picker = tuning.menus[3]!.GetComponentInChildren<ar_colorPicker>(true)!;
        // The same picker class as for paint, but on the glass page the slider's 0.3 becomes the
        // alpha.
        picker.m_SliderValue!.value = 0.3f;
        Assert.Equal(0.3f, picker.newColor.a, 4);
    }
}

static class TransformNames
{
    /// <summary>
    /// Yields direct children only, and lazily: the count is read again at each step, so children
    /// should not be added or removed while it is being enumerated.
    /// </summary>
    public static IEnumerable<string> Children(this Transform t)
    {
        for (int i = 0; i < t.childCount; i++) yield return t.GetChild(i).gameObject.name;
    }
}
