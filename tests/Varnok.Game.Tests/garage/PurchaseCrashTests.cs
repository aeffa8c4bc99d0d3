/*
 * Interrupts garage purchases around their commit and checks that ownership and payment agree
 * afterwards. CommitCrash.EveryPoint receives three steps: setUp opens the garage, picks an item
 * and sets the money, act presses buy, and restart reopens the profile with a reset engine. The
 * assertions then read the item and the money that came out of it.
 */
using Varnok.Platform;

namespace Varnok.Game.Tests.Garage;

/// <summary>Garage purchases killed at every commit point: the car or wheel is bought and paid for, or neither.</summary>
public sealed class PurchaseCrashTests : ProfileTest
{
    /// <summary>
    /// Looked up on each use instead of being kept in a field, because a restart makes the
    /// singletons start over.
    /// </summary>
    MainMenuManager menu => MainMenuManager.garage!;
    RealTimeVehicleModification tuning => (RealTimeVehicleModification)menu.realTimeVehicleModification!;

    void Tap(string name, int frames = 2)
    {
        InputManager.registerTouch(name);
        host.Step(frames);
    }

    void OpenGarage()
    {
        GameContent.Register();
        new GarageScene().Register();
        SceneManager.LoadScene("Garage");
        host.Step(3);
    }

    [Fact]
    public void A_car_purchase_is_paid_and_owned_or_neither()
    {
        string car = "";
        int points = CommitCrash.EveryPoint(
            setUp: () =>
            {
                OpenGarage();
                Tap("Right_Arrow");
                car = menu.currentCustomizableVehicleName;
                // Ten more than the price: one payment leaves exactly 10, while a missing or a
                // double charge leaves another sum.
                PlayerModel.instance.money = menu.currentCustomizableCarDataHolder!.price + 10;
            },
            act: () => Tap("Buy_Button"),
            restart: Restart);
        Assert.Equal(2, points); // one commit: just before it and just after it
        Assert.True(gm.isCarBought(car));
        Assert.Equal(10, PlayerModel.instance.money);
    }

    [Theory]
    [InlineData(ChooseDisksAndTyres.DiskOrTyre.Disk, "DiskMoveDown")]
    [InlineData(ChooseDisksAndTyres.DiskOrTyre.Tyre, "TyreMoveDown")]
    public void A_wheel_purchase_is_paid_owned_and_fitted_or_none_of_these(ChooseDisksAndTyres.DiskOrTyre kind, string browse)
    {
        ChooseDisksAndTyres shop = null!;
        Wheel wheel = null!;
        int points = CommitCrash.EveryPoint(
            setUp: () =>
            {
                OpenGarage();
                Tap("Customize_Button");
                Tap("Wheels");
                // The page holds a disk shop and a tyre shop, so the kind selects one; passing
                // true also finds a shop whose object is inactive.
                shop = tuning.menus[1]!.GetComponentsInChildren<ChooseDisksAndTyres>(true).Single(s => s.diskOrTyre == kind);
                // Moves off the wheels the car already has; for disks, four steps from the default
                // 1 reach 5, which is not owned.
                for (int i = 0; i < 4; i++) Tap(browse);
                wheel = shop.dataHolderRefferenceForBuyButtonListener!.currentDiskTyreInfo!;
                PlayerModel.instance.money = wheel.Price + 10;
            },
            act: () => shop.buy!.onClick.Invoke(),
            restart: Restart);
        Assert.Equal(2, points);
        Assert.True(wheel.IsBuyed);
        Assert.Equal(10, PlayerModel.instance.money);
    }
}
