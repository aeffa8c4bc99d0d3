using Varnok.Platform;
using Varnok.Platform.UI;

namespace Varnok.Game.Tests.Garage;

/// <summary>The garage from a fresh profile, with its pages opened the way their buttons open them and keys tapped.</summary>
public abstract class GaragePageTest : ProfileTest
{
    protected static VirtualInputBackend device => Input.virtualDevice;

    protected void Open()
    {
        GameContent.Register();
        new GarageScene().Register();
        SceneManager.LoadScene("Garage");
        host.Step(3);
    }

    /// <summary>Presses a control as its own press would (press registry or button), then lets the page slide in.</summary>
    protected void Press(string name)
    {
        var go = Engine.AllObjects().First(g => g.activeInHierarchy && g.name == name);
        if (go.GetComponent<ClickableItem>() != null) InputManager.registerTouch(name);
        else go.GetComponent<Button>()!.onClick.Invoke();
        host.Step(60);
    }

    /// <summary>One frame down, one frame up.</summary>
    protected void Tap(KeyCode key)
    {
        device.SetKey(key, true);
        host.Step();
        device.SetKey(key, false);
        host.Step();
    }
}
