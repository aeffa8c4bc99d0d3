using Varnok.Platform;

namespace Varnok.Game.Tests.Garage;

/// <summary>The real garage scene on a fresh profile, driven headless: taps go in through the press registry, frames are stepped.</summary>
public abstract class GarageSceneTest : ProfileTest
{
    protected MainMenuManager menu => MainMenuManager.garage!;

    protected void OpenGarage()
    {
        GameContent.Register();
        new GarageScene().Register(); // another test may have put a stand-in under the name
        SceneManager.LoadScene("Garage");
        host.Step(3);
        Assert.NotNull(MainMenuManager.garage);
    }

    protected void Tap(string name, int frames = 2)
    {
        InputManager.registerTouch(name);
        host.Step(frames);
    }
}
