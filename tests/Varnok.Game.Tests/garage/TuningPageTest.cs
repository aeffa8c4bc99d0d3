using Varnok.Platform;

namespace Varnok.Game.Tests.Garage;

/// <summary>A fresh profile in the real garage, with taps and the tuning pages opened the way a player does.</summary>
public abstract class TuningPageTest : ProfileTest
{
    protected MainMenuManager menu => MainMenuManager.garage!;
    protected RealTimeVehicleModification tuning => (RealTimeVehicleModification)menu.realTimeVehicleModification!;

    protected void Tap(string name)
    {
        InputManager.registerTouch(name);
        host.Step(2);
    }

    /// <summary>Opens the garage, the tuning menu and one of its pages; <paramref name="settleFrames"/> lets the panel slide in.</summary>
    protected void Open(string page, int settleFrames = 0)
    {
        GameContent.Register();
        new GarageScene().Register();
        SceneManager.LoadScene("Garage");
        host.Step(3);
        Tap("Customize_Button");
        Tap(page);
        if (settleFrames > 0) host.Step(settleFrames);
    }
}
