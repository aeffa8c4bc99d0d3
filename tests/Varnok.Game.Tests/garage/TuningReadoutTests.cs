/*
 * Compares the text beside each tuning slider with the value that the slider gave the car, and
 * checks the wheel geometry saved in PlayerPrefs. Open, from the base class, loads the garage and
 * brings up a page; assigning a slider's value then fires its change event. Expected texts are
 * mostly computed from the car's own values rather than from the slider position, so a wrong
 * conversion between the two shows up.
 */
using System.Globalization;
using Varnok.Platform;
using Varnok.Platform.UI;
using Xunit;

namespace Varnok.Game.Tests.Garage;

/// <summary>What the tuning read-outs say is what the sliders did to the displayed car.</summary>
public sealed class TuningReadoutTests : TuningPageTest
{
    static string ReadoutOf(Slider s) => s.GetComponent<SliderReadout>()!.text!.text;

    /// <summary>
    /// Keeps the decimal point the same on a machine whose culture writes a comma.
    /// </summary>
    static readonly CultureInfo inv = CultureInfo.InvariantCulture;

    [Theory]
    [InlineData("FrontHeight", 0.25f)]
    [InlineData("BackHeight", 0.8f)]
    [InlineData("Suspension", 0.5f)]
    [InlineData("Camber", 0.75f)]
    [InlineData("Camber", 0.1f)]
    public void SuspensionReadoutsShowWhatTheCarGot(string slider, float value)
    {
        Open("Suspension");
        var car = menu.Qarv_CarController!;
        var s = slider switch
        {
            "FrontHeight" => tuning.frontHeightSlider!,
            "BackHeight" => tuning.backHeightSlider!,
            "Suspension" => tuning.suspension!,
            _ => tuning.wheelCamberSlider!,
        };
        // No frame is stepped after this, so both the car and the read-out must be updated within
        // the change event itself.
        s.value = value;
        // Distances go from metres to millimetres, so 0.15 reads "150 mm"; spring rates are
        // divided by 1000, so 35000 reads "35 kN/m". Camber carries its sign, as in "+1.5°",
        // except at zero.
        string expected = slider switch
        {
            "FrontHeight" => (car.FrontLeftWheelCollider!.wheelCollider.suspensionDistance * 1000).ToString("0", inv) + " mm",
            "BackHeight" => (car.RearLeftWheelCollider!.wheelCollider.suspensionDistance * 1000).ToString("0", inv) + " mm",
            "Suspension" => (car.FrontLeftWheelCollider!.wheelCollider.suspensionSpring.spring / 1000).ToString("0", inv) + " kN/m",
            _ => car.RearRightWheelCollider!.camber.ToString("+0.0;-0.0;0.0", inv) + "°",
        };
        Assert.Equal(expected, ReadoutOf(s));
    }

    [Fact]
    public void ReadoutsFollowEverySliderStepAndNameTheDriveLayout()
    {
        Open("Systems");
        var tc = tuning.tcSlider!;
        foreach (var v in new[] { 0f, 0.35f, 1f })
        {
            tc.value = v;
            Assert.Equal((v * 100).ToString("0", inv) + "%", ReadoutOf(tc));
        }
        var drive = tuning.engineBalanceSlider!;
        // Indexed by the slider's value: 0 is rear, 1 all and 2 front wheel drive.
        string[] layouts = { "RWD", "AWD", "FWD" };
        for (int i = 0; i < 3; i++)
        {
            drive.SetValueWithoutNotify(i); // the page shows the stored layout without a change event
            // Since no event was fired, the read-out has to pick up the new value during this
            // frame.
            host.Step();
            Assert.Equal(layouts[i], ReadoutOf(drive));
        }
    }

    [Fact]
    public void WheelWidthReadoutIsTheFittedTyresWidth()
    {
        Open("Suspension");
        tuning.wheelThicknesSlider!.value = 0.5f;
        // The first child of a wheel parent is its tyre, and X is the width axis: a scale of 0.85
        // reads "85%".
        var tyre = tuning.wheelParents[0]!.GetChild(0);
        Assert.Equal((tyre.localScale.X * 100).ToString("0", inv) + "%", ReadoutOf(tuning.wheelThicknesSlider));
    }

    [Fact]
    public void TheWheelSizeSliderStoresTheFittedTyresGeometry()
    {
        Open("Suspension");
        var r = menu.currentCustomizableCarDataHolder!;
        int fitted = r.fittedTyreIndex();
        // the tables differ by tyre, so the wrong tyre's numbers cannot pass by chance
        Assert.NotEqual(r.wheelColliderSize[0], r.wheelColliderSize[fitted]);
        tuning.wheelSizeSlider!.value = 0.5f;
        float root = PlayerPrefs.GetFloat(r.carName + "wheel_root_scale", -1);
        // The radius is the tyre's table size scaled by the root scale over its maximum. With a
        // root of 0.9, a size of 0.4 and a maximum of 1.2 it is 0.9 * 0.4 / 1.2 = 0.3.
        Assert.Equal(root * r.wheelColliderSize[fitted] / r.wheelSizeMinMax[1], PlayerPrefs.GetFloat(r.carName + "wheel_radius", -1), 4);
        // The table holds percents, so 95 is stored as 0.95; a key that was never written would
        // read -1 and fail.
        Assert.Equal(r.wheelSizeInPercents[fitted] / 100f, PlayerPrefs.GetFloat(r.carName + "wheel_parent_scale", -1), 4);
    }
}
