/*
 * Checks how a car's tuning is stored in and read back from PlayerPrefs. Many settings have two
 * keys made from the car name: the raw slider position and the value derived from it through the
 * car's range. Without a key the getters fall back to factory values from the catalogue record.
 * The tests write through one method and read through another or straight from PlayerPrefs, which
 * fixes the spelling of the keys, the formulas and the fallbacks.
 */
using System.Numerics;
using Varnok.Platform;
namespace Varnok.Game.Tests.Garage;

public class CarSettingsTests : ProfileTest
{
    [Theory]
    [InlineData(Enums.Sliders.WheelSize, "_wheelvalue", 1f)]
    [InlineData(Enums.Sliders.FrontHeight, "_bodyFrontHeightvalue", 0f)]
    [InlineData(Enums.Sliders.BackHeight, "_bodyBackHeightvalue", 0f)]
    [InlineData(Enums.Sliders.WheelThickness, "_wheelThickvalue", 0f)]
    [InlineData(Enums.Sliders.SuspensionBalance, "_suspensionBalance", 0.5f)]
    [InlineData(Enums.Sliders.Suspension, "_suspension", 1f)]
    [InlineData(Enums.Sliders.AntiRoll, "_antiRoll", 0f)]
    [InlineData(Enums.Sliders.TC, "_tc", 0f)]
    [InlineData(Enums.Sliders.BrakeAssist, "_breakeAssist", 0f)]
    [InlineData(Enums.Sliders.SteeringAssist, "_steeringAssist", 0f)]
    [InlineData(Enums.Sliders.EngineBalance, "_engineBalance", 1f)]
    [InlineData(Enums.Sliders.BrakeBalance, "_brakeBalance", 0.5f)]
    [InlineData(Enums.Sliders.EnginePower, "_enginePower", 0f)]
    [InlineData(Enums.Sliders.Turbo, "_turboPower", 0f)]
    [InlineData(Enums.Sliders.Brakes, "_brakesPower", 0f)]
    [InlineData(Enums.Sliders.Transmission, "_transmissionPower", 0f)]
    [InlineData(Enums.Sliders.Camber, "_wheelCambervalue", 0.5f)]
    public void SliderKeysKeepTheSpaceOfTheCarName(Enums.Sliders slider, string suffix, float fallback)
    {
        var car = Car("Chevrolet Corvette ZR1");
        // Read before anything is written, so this is the fallback for a missing key.
        Assert.Equal(fallback, car.getCarSettingsSliderValue(slider));
        car.setCarSettingsSliderValue(0.25f, slider);
        // The default of -1 can't be mistaken for the stored value, so a misspelt key fails here.
        // The spellings must stay as they are, or saved settings would no longer be found.
        Assert.Equal(0.25f, PlayerPrefs.GetFloat("Chevrolet Corvette ZR1" + suffix, -1f));
        Assert.Equal(0.25f, car.getCarSettingsSliderValue(slider));
        // another record of the same car sees the write at once
        Assert.Equal(0.25f, CarCatalogue.Build()["Chevrolet Corvette ZR1"].getCarSettingsSliderValue(slider));
    }

    [Fact]
    public void ASliderOutsideTheTableReadsZeroAndWritesNothing()
    {
        var car = Car("Bmw I8");
        int before = PlayerPrefs.Backend.Keys.Count();
        // The cast makes a value that has no row in the table above. The key count shows that the
        // write is dropped and doesn't land under some half-built name.
        car.setCarSettingsSliderValue(0.7f, (Enums.Sliders)17);
        Assert.Equal(before, PlayerPrefs.Backend.Keys.Count());
        Assert.Equal(0f, car.getCarSettingsSliderValue((Enums.Sliders)17));
    }

    [Fact]
    public void AnUntouchedCarReadsTheFactoryCar()
    {
        var zr1 = Car("Chevrolet Corvette ZR1");
        // The wheel slider falls back to 1, which picks the top of this car's range of 1 to 1.58.
        Assert.Equal(1.58f, zr1.getWheelRootSize);
        // Radius and parent size come from entry 1 of the collider sizes and percents, the default
        // tyre: 0.43, and 85 % as 0.85.
        Assert.Equal(0.43f, zr1.getWheelRadius);
        Assert.Equal(0.85f, zr1.getWheelParentSize);
        Assert.Equal(0.3f, zr1.getTurboPower);
        // The drift range of 6 to 30 runs backwards over the turbo slider, so a turbo slider of 0
        // gives 30.
        Assert.Equal(30f, zr1.getDriftValue);
        Assert.Equal(5000f, zr1.getSuspension);
        Assert.Equal(0.05f, zr1.getTC);
        Assert.Equal(0.05f, zr1.getAntiRoll);
        Assert.Equal(0.05f, zr1.getBrakeAssist);
        Assert.Equal(0f, zr1.getSteeringAssist);
        Assert.Equal(1f, zr1.getWheelThickness);
        // Without a stored camber this getter returns 0.5, the neutral slider position, and not an
        // angle. After a commit it returns the mapped angle, such as 5 for a slider at 0.75.
        Assert.Equal(0.5f, zr1.getWheelCambers);
        Assert.Equal(0.5f, zr1.getSuspensionBalance);
        Assert.Equal(0.5f, zr1.getBrakeBalance);
        Assert.Equal(1f, zr1.getEngineBalance);
        Assert.False(zr1.getEngineBalanceEnabled);
        Assert.False(zr1.getBrakeBalanceEnabled);
        Assert.Equal("Wheels/Prefabs/Disk_1", zr1.getSelectedCarDiskPath());
        Assert.Equal("Wheels/Prefabs/Tyre_1", zr1.getSelectedCarTyrePath());
        Assert.Equal(1, zr1.getAlreadySelectedCarDiskTyreSiblingIndex(ChooseDisksAndTyres.DiskOrTyre.Disk));
        Assert.Equal(1, zr1.getAlreadySelectedCarDiskTyreSiblingIndex(ChooseDisksAndTyres.DiskOrTyre.Tyre));
        Assert.Equal(zr1.bodyColor, zr1.getCarSpecificColor(Enums.Colors.Body));
        Assert.Equal(zr1.caliperColor, zr1.getCarSpecificColor(Enums.Colors.Caliper));
        Assert.Equal(zr1.diskColorPointerPosition, zr1.getColorPickerPointerPosition(Enums.Colors.Disk));
        Assert.Equal(zr1.glassColorSliderPosition, zr1.getColorPickerSliderPointerPosition(Enums.Colors.Glass));
        // Reading must not leave keys behind, or the fallbacks would be frozen into the saved
        // settings.
        Assert.DoesNotContain(PlayerPrefs.Backend.Keys, k => k.StartsWith("Chevrolet Corvette ZR1", StringComparison.Ordinal));
    }

    [Fact]
    public void CommitsStoreTheDerivedValueAndTheSliderUnderTheirKeys()
    {
        var car = Car("Dodge Challenger");
        // Thickness is 1 plus the slider, so 0.25 gives 1.25. The call returns the derived value
        // and stores it together with the slider.
        Assert.Equal(1.25f, car.wheelThickness(0.25f));
        Assert.Equal(1.25f, PlayerPrefs.GetFloat("Dodge Challengerwheel_thickness"));
        Assert.Equal(0.25f, PlayerPrefs.GetFloat("Dodge Challenger_wheelThickvalue"));
        // The wheel's offset is the stored thickness divided by 18, here about 0.069.
        Assert.Equal(1.25f / 18f, car.getWheelPosDepenceOfThickness);

        // Camber runs from -10 to 10 across the slider, and the second commit replaces the first
        // under both keys.
        Assert.Equal(-10f, car.wheelChambers(0f));
        Assert.Equal(10f, car.wheelChambers(1f));
        Assert.Equal(10f, PlayerPrefs.GetFloat("Dodge Challengerwheel_cambers"));
        Assert.Equal(1f, PlayerPrefs.GetFloat("Dodge Challenger_wheelCambervalue"));

        // The height range is 0 to 1, so the derived value equals the slider, yet both keys are
        // still written.
        Assert.Equal(0.4f, car.frontBodyHeight(0.4f));
        Assert.Equal(0.4f, PlayerPrefs.GetFloat("Dodge Challengerfront_height"));
        Assert.Equal(0.4f, PlayerPrefs.GetFloat("Dodge Challenger_bodyFrontHeightvalue"));
        Assert.Equal(0.6f, car.backBodyHeight(0.6f));
        Assert.Equal(0.6f, car.getBackBodyHeight);
        Assert.Equal(0.6f, PlayerPrefs.GetFloat("Dodge Challenger_bodyBackHeightvalue"));
    }

    [Theory]
    [InlineData(Enums.Sliders.EnginePower, "engine_power", "_enginePower", 0.5f, 10f)]
    [InlineData(Enums.Sliders.Brakes, "brakes_power", "_brakesPower", 0.25f, 5f)]
    [InlineData(Enums.Sliders.Transmission, "transmission_power", "_transmissionPower", 1f, 20f)]
    [InlineData(Enums.Sliders.Turbo, "turbo_power", "_turboPower", 1f, 1f)]
    public void PowerUpgradesMapTheBarFill(Enums.Sliders which, string derived, string slider, float fill, float expected)
    {
        var car = Car("Audi R8 GTR");
        // Maps the fill linearly into the upgrade's range: half of 0 to 20 is 10, and a full turbo
        // bar is 0.0001 + 0.9999 = 1. The derived key has no underscore after the car name, while
        // the slider key has one.
        Assert.Equal(expected, car.carPowerAttributes(fill, which), 5);
        Assert.Equal(expected, PlayerPrefs.GetFloat("Audi R8 GTR" + derived), 5);
        Assert.Equal(fill, PlayerPrefs.GetFloat("Audi R8 GTR" + slider));
    }

    [Fact]
    public void TheTurboFactorIsTheStepBelowPointSix()
    {
        var car = Car("Pagani Huayra");
        car.carPowerAttributes(1f, Enums.Sliders.Turbo);
        // 0.59999996 is the float just below 0.6. The test compares without tolerance, so writing
        // 0.6 in the formula would break it.
        float full = 0.3f + 0.59999996f;
        Assert.Equal(full, car.getTurboPower);
        Assert.NotEqual(0.3f + 0.6f, car.getTurboPower);
        car.carPowerAttributes(0.5f, Enums.Sliders.Turbo);
        // Half a bar stores 0.50005, which gives 0.3 + 0.50005 × 0.6, about 0.60003. The order of
        // the operations matters for the exact match.
        Assert.Equal(0.3f + (0.0001f + 0.9999f * 0.5f) * 0.59999996f, car.getTurboPower);
        car.carPowerAttributes(1f, Enums.Sliders.Turbo);
        // the drift value follows the turbo slider down
        Assert.Equal(6f, car.getDriftValue, 4);
        // Only the slider key changes here and the drift value still moves to 30 - 24 × 0.5 = 18,
        // so it is taken from the slider and not from the stored turbo power.
        car.setCarSettingsSliderValue(0.5f, Enums.Sliders.Turbo);
        Assert.Equal(18f, car.getDriftValue, 4);
    }

    [Theory]
    [InlineData(-0.5f)]
    [InlineData(1.5f)]
    [InlineData(2f)]
    public void LinearMapsAreNotClamped(float s)
    {
        var car = Car("Bmw I8");
        // Positions outside 0 to 1 run on past the range: 1.5 gives a camber of 20 and -0.5 gives
        // -20. Callers that need a limit must apply it themselves.
        Assert.Equal(0f + 1f * s, car.frontBodyHeight(s), 5);
        Assert.Equal(-10f + 20f * s, car.wheelChambers(s), 4);
        Assert.Equal(20f * s, car.carPowerAttributes(s, Enums.Sliders.EnginePower), 4);
        Assert.Equal(1f + 0.16f * s, car.wheelSize(s, true).X, 5);
        // From here on only the slider is written and the getter does the mapping, unlike the
        // commit methods above. For traction the span is 1 - 0.05 = 0.95.
        car.setCarSettingsSliderValue(s, Enums.Sliders.TC);
        Assert.Equal(0.05f + 0.95f * s, car.getTC, 5);
        car.setCarSettingsSliderValue(s, Enums.Sliders.BrakeAssist);
        Assert.Equal(0.05f + 0.45f * s, car.getBrakeAssist, 5);
        car.setCarSettingsSliderValue(s, Enums.Sliders.SteeringAssist);
        Assert.Equal(s, car.getSteeringAssist, 5);
        car.setCarSettingsSliderValue(s, Enums.Sliders.Suspension);
        Assert.Equal(5000f * s, car.getSuspension, 2);
    }

    [Theory]
    [InlineData(1, 0f, 1.07f, 0.2675f, 0.85f)]
    [InlineData(1, 1f, 1.32f, 0.33f, 0.85f)]
    [InlineData(0, 0f, 1.07f, 1.07f * 0.34f / 1.32f, 0.8f)]
    [InlineData(2, 0.5f, 1.195f, 1.195f * 0.34f / 1.32f, 0.93f)]
    public void WheelSizeCommitsTheTripleOfTheFittedTyre(int tyre, float s, float root, float radius, float parent)
    {
        var car = Car("Dodge Challenger");
        // Must be set before the commit, since it picks the entries for collider size and percent.
        car.whichColliderIndex = tyre;
        // X is the slider mapped into 1.07 to 1.32, Y is X times the tyre's collider size divided
        // by 1.32, and Z is the tyre's percentage. For tyre 1 at 0 that is 1.07 × 0.33 / 1.32 =
        // 0.2675 and 0.85; for tyre 2 at 0.5 the root is 1.195 and the parent 0.93.
        var triple = car.wheelSize(s, false);
        Assert.Equal(root, triple.X, 5);
        Assert.Equal(radius, triple.Y, 5);
        Assert.Equal(parent, triple.Z, 5);
        // The getters now return the committed triple instead of the factory fallback.
        Assert.Equal(root, car.getWheelRootSize, 5);
        Assert.Equal(radius, car.getWheelRadius, 5);
        Assert.Equal(parent, car.getWheelParentSize, 5);
        Assert.Equal(s, PlayerPrefs.GetFloat("Dodge Challenger_wheelvalue"));
        Assert.True(PlayerPrefs.HasKey("Dodge Challengerwheel_root_scale"));
        Assert.True(PlayerPrefs.HasKey("Dodge Challengerwheel_radius"));
        Assert.True(PlayerPrefs.HasKey("Dodge Challengerwheel_parent_scale"));
    }

    [Fact]
    public void TyreDefaultsUseTheDefaultTyreNotTheFittedIndex()
    {
        var car = Car("Koenigsegg Jesko Genf");
        // The fitted index is 0, whose entries would give 0.34 and 0.90. The expected 0.36 and
        // 0.95 belong to entry 1, the default tyre.
        Assert.Equal(0, car.whichColliderIndex);
        Assert.Equal(0.36f, car.getWheelRadius);
        Assert.Equal(0.95f, car.getWheelParentSize);
    }

    [Fact]
    public void ColourKeysAreBuiltWithTheirOwnSeparators()
    {
        var car = Car("Dodge Challenger");
        car.setCarSpecificColor(Enums.Colors.Body, new Color(0.1f, 0.2f, 0.3f, 0.4f));
        // The three kinds of colour key differ in form: channels have an underscore before the
        // part and before the letter, the pointer has none before "picker" and one at the end, and
        // the slider has none at all.
        Assert.Equal(0.1f, PlayerPrefs.GetFloat("Dodge Challenger_bodyColor_R"));
        Assert.Equal(0.4f, PlayerPrefs.GetFloat("Dodge Challenger_bodyColor_A"));
        car.setColorPickerPointerPosition(Enums.Colors.Body, new Vector2(3, 4));
        Assert.Equal(3f, PlayerPrefs.GetFloat("Dodge ChallengerbodyColorpicker_X_"));
        Assert.Equal(4f, PlayerPrefs.GetFloat("Dodge ChallengerbodyColorpicker_Y_"));
        car.setColorPickerSliderPointerPosition(Enums.Colors.Caliper, 0.3f);
        Assert.Equal(0.3f, PlayerPrefs.GetFloat("Dodge ChallengercaliperColorslider"));
        car.setCarSpecificColor(Enums.Colors.Disk, Color.white);
        Assert.Equal(Color.white, car.getCarSpecificColor(Enums.Colors.Disk));
        Assert.Equal(1f, PlayerPrefs.GetFloat("Dodge Challenger_diskColor_G"));
        // the enumeration's order is not the record's: Caliper is 2, Disk is 3
        Assert.Equal("caliperColor", car.returnType((Enums.Colors)2));
        Assert.Equal("diskColor", car.returnType((Enums.Colors)3));
        // Glass was never stored, so it still comes from the record although other parts of the
        // car now have keys.
        Assert.Equal(car.glassColor, car.getCarSpecificColor(Enums.Colors.Glass));
    }

    [Fact]
    public void AColourPartOutsideTheFourUsesAnEmptyPartName()
    {
        var car = Car("Audi R8 GTR");
        var other = (Enums.Colors)7;
        Assert.Equal("", car.returnType(other));
        // With no keys the fallbacks are fixed ones and not the record's: transparent black, the
        // origin and a slider at 1.
        Assert.Equal(new Color(0, 0, 0, 0), car.getCarSpecificColor(other));
        Assert.Equal(Vector2.Zero, car.getColorPickerPointerPosition(other));
        Assert.Equal(1f, car.getColorPickerSliderPointerPosition(other));

        // Writing to such a part is not refused. The keys lose the part name but keep their
        // separators, which leaves two underscores before the channel letter.
        car.setCarSpecificColor(other, new Color(0.5f, 0.5f, 0.5f, 1));
        car.setColorPickerPointerPosition(other, new Vector2(8, 9));
        car.setColorPickerSliderPointerPosition(other, 0.2f);
        Assert.Equal(0.5f, PlayerPrefs.GetFloat("Audi R8 GTR__R"));
        Assert.Equal(1f, PlayerPrefs.GetFloat("Audi R8 GTR__A"));
        Assert.Equal(8f, PlayerPrefs.GetFloat("Audi R8 GTRpicker_X_"));
        Assert.Equal(0.2f, PlayerPrefs.GetFloat("Audi R8 GTRslider"));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), car.getCarSpecificColor(other));
        // the real parts are untouched
        Assert.Equal(car.bodyColor, car.getCarSpecificColor(Enums.Colors.Body));
    }

    [Fact]
    public void WheelChoicesAndListPositions()
    {
        var car = Car("Ford Mustang Shelby");
        // The chosen path and the position in the list are stored under separate keys, so a caller
        // has to set both to keep them in step.
        car.setSelectedCarDiskPath("Wheels/Prefabs/Disk_7");
        car.setSelectedCarTyrePath("Wheels/Prefabs/Tyre_2");
        Assert.Equal("Wheels/Prefabs/Disk_7", PlayerPrefs.GetString("Ford Mustang Shelby_disk_"));
        Assert.Equal("Wheels/Prefabs/Tyre_2", PlayerPrefs.GetString("Ford Mustang Shelby_tyre_"));

        car.setAlreadySelectedCarDiskTyreSiblingIndex(7, ChooseDisksAndTyres.DiskOrTyre.Disk);
        car.setAlreadySelectedCarDiskTyreSiblingIndex(2, ChooseDisksAndTyres.DiskOrTyre.Tyre);
        Assert.Equal(7, PlayerPrefs.GetInt("Ford Mustang Shelby_disk_index"));
        Assert.Equal(2, PlayerPrefs.GetInt("Ford Mustang Shelby_tyre_index"));

        var other = (ChooseDisksAndTyres.DiskOrTyre)5;
        car.setAlreadySelectedCarDiskTyreSiblingIndex(40, other);
        // For a value that is neither disk nor tyre the write of 40 doesn't reach the disk index,
        // and the read returns 7, the index stored for the disk.
        Assert.Equal(7, car.getAlreadySelectedCarDiskTyreSiblingIndex(other));
        // A car with no stored index reads 0 this way, not the 1 that an untouched car gives for a
        // disk or a tyre.
        Assert.Equal(0, Car("Bmw I8").getAlreadySelectedCarDiskTyreSiblingIndex(other));
    }

    [Fact]
    public void BestOfCountersOnlyRiseAndFlagsReadAsBooleans()
    {
        var car = Car("Chevrolet Camaro");
        car.MaxJumpCount = 5;
        // The setter keeps the higher of the stored and the new value, so 3 after 5 changes
        // nothing, and neither does -1 after 250. A counter can't be reset through these
        // properties.
        car.MaxJumpCount = 3;
        Assert.Equal(5, car.MaxJumpCount);
        car.MaxDriftCount = 2;
        car.MaxSpeedCount = 250;
        car.MaxSpeedCount = -1;
        Assert.Equal(2, PlayerPrefs.GetInt("Chevrolet Camaro_drift_"));
        Assert.Equal(250, PlayerPrefs.GetInt("Chevrolet Camaro_maxSpeed_"));

        // Written past the property to prove that the getter reads this exact key and takes 1 as
        // true.
        PlayerPrefs.SetInt("Chevrolet CamarobrakebalanceEnabled", 1);
        Assert.True(car.getBrakeBalanceEnabled);
        car.getEngineBalanceEnabled = true;
        Assert.Equal(1, PlayerPrefs.GetInt("Chevrolet CamaroenginebalanceEnabled"));
    }

    [Fact]
    public void OnlyTheFreeCarIsOwnedWithoutAKey()
    {
        // With no purchase stored, ownership follows the record's factory flag. Asking must not
        // store it, which the missing key afterwards confirms.
        foreach (var name in gm.carNames)
            Assert.Equal(name == "Dodge Challenger", gm.isCarBought(name));
        Assert.False(PlayerPrefs.HasKey("Dodge Challenger_bought"));
        gm.setCarBought("Pagani Huayra");
        Assert.Equal(1, PlayerPrefs.GetInt("Pagani Huayra_bought"));
        Assert.True(gm.isCarBought("Pagani Huayra"));
    }

    [Fact]
    public void SettingsOutliveARestart()
    {
        // Stores -10 + 20 × 0.75 = 5, the angle expected after the restart.
        Car("Porsche Spyder").wheelChambers(0.75f);
        Car("Porsche Spyder").setCarSpecificColor(Enums.Colors.Body, Color.red);
        Restart();
        // The records don't keep tuned values themselves, so these results can only come from the
        // stored preferences.
        Assert.Equal(5f, Car("Porsche Spyder").getWheelCambers);
        Assert.Equal(Color.red, Car("Porsche Spyder").getCarSpecificColor(Enums.Colors.Body));
    }
}
