/*
 * Checks that the car shown on the suspension page rests on its turntable when ride height and
 * wheel size change. A test opens the page, sets sliders, lets the car settle for 300 frames and
 * then compares world heights. Wheel positions are taken from mesh vertices and the floor from the
 * display plate's bounds. OpenSuspensionPage has to run first, since the menu, sliders and car
 * come with the garage scene.
 */
using Varnok.Platform;
using Varnok.Platform.Rendering;
using Xunit;

namespace Varnok.Game.Tests.Garage;

/// <summary>The suspension page's preview: the car on the display spot stands on its wheels whatever the sliders say.</summary>
public sealed class SuspensionPreviewTests : ProfileTest
{
    MainMenuManager menu => MainMenuManager.garage!;
    RealTimeVehicleModification page => (RealTimeVehicleModification)menu.realTimeVehicleModification!;

    void OpenSuspensionPage()
    {
        GameContent.Register();
        new GarageScene().Register();
        SceneManager.LoadScene("Garage");
        host.Step(3);
        // Sixty frames after each touch give the panels time to slide in before the next step.
        InputManager.registerTouch("Customize_Button"); host.Step(60);
        InputManager.registerTouch("Suspension"); host.Step(60);
    }

    /// <summary>The top of the turntable the car is shown on.</summary>
    static float floor => Engine.AllObjects().First(g => g.name == "Display Plate").GetComponent<MeshRenderer>()!.bounds.max.Y;
    /// <summary>
    /// A live value, so a test has to copy it after settling and before it moves the next slider.
    /// </summary>
    float body => menu.currentCar!.transform.position.Y;

    /// <summary>The lowest point of each wheel's tyre and rim, once the car has settled.</summary>
    float[] WheelBottoms()
    {
        // The sliders change the suspension, and the body needs frames to come to rest; measured
        // at once, the wheels would be caught in motion.
        host.Step(300);
        return menu.CurrentCustomizableVehicle!.wheelParents
            .Select(w => w!.GetComponentsInChildren<MeshRenderer>().Min(Lowest)).ToArray();
    }

    // the mesh's own vertices: a box around a spun wheel reaches below its tyre
    static float Lowest(MeshRenderer r)
    {
        // World matrix of the renderer, so the wheel's current rotation, scale and position all
        // count towards its lowest point.
        var m = r.transform.localToWorldMatrix;
        return r.mesh!.vertices.Min(v => System.Numerics.Vector3.Transform(v, m).Y);
    }

    /// <summary>
    /// Covers both ends of each slider, and front and rear set against each other, which tilts the
    /// car.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(1f, 1f, 0f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(0f, 1f, 0.5f)]
    public void TheWheelsStandOnTheFloor(float front, float rear, float wheelSize)
    {
        OpenSuspensionPage();
        page.wheelSizeSlider!.value = wheelSize;
        page.frontHeightSlider!.value = front;
        page.backHeightSlider!.value = rear;
        var bottoms = WheelBottoms();
        for (int i = 0; i < bottoms.Length; i++)
        {
            // A wheel may sit from 2 cm below to 5 cm above the plate; the message lists all
            // wheels, so a tilt can be told from a general offset.
            Assert.True(bottoms[i] >= floor - 0.02f, $"wheel {i} sinks {floor - bottoms[i]:0.000} m into the floor (all: {string.Join(", ", bottoms.Select(x => (x - floor).ToString("0.000")))})");
            Assert.True(bottoms[i] <= floor + 0.05f, $"wheel {i} floats {bottoms[i] - floor:0.000} m above the floor");
        }
    }

    [Fact]
    public void HeightAndWheelSizeLiftTheBody()
    {
        OpenSuspensionPage();
        page.frontHeightSlider!.value = 0; page.backHeightSlider!.value = 0;
        // Called only to let the car settle; the returned heights are not needed here.
        WheelBottoms();
        float low = body;
        page.frontHeightSlider.value = 1; page.backHeightSlider.value = 1;
        WheelBottoms();
        float high = body;
        Assert.True(high > low + 0.2f, $"the full height lifted the body {high - low:0.000} m");
        // The height sliders stay at 1 from here on, so the difference between the next two
        // readings comes from wheel size alone.
        page.wheelSizeSlider!.value = 0;
        WheelBottoms();
        float small = body;
        page.wheelSizeSlider.value = 1;
        WheelBottoms();
        Assert.True(body > small + 0.02f, $"bigger wheels lifted the body {body - small:0.000} m");
    }
}
