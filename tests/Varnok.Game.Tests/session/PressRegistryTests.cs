/*
 * Exercises the press registry, the static table of presses by name in InputManager, without any
 * UI: tests call pointerDown and pointerUp on a ClickableItem directly, or register a press by
 * name. The getSingle calls remove the entry they return, while getTouchBool and getTouchData
 * leave it for the next reader. An entry therefore lives until it is consumed or released, even
 * across a change of scene. The last test is separate and checks the distance conversions.
 */
using System.Numerics;
using Varnok.Platform;

namespace Varnok.Game.Tests.Session;

/// <summary>A screen that acts on a button by polling the registry in its frame step.</summary>
public sealed class PollingScreen : Behaviour
{
    /// <summary>
    /// The name this screen polls for; the default matches the "Pause" buttons the tests create.
    /// </summary>
    public string button = "Pause";
    public int acted;
    /// <summary>
    /// The poll consumes the press, so acted grows by one per press however many frames it is held.
    /// </summary>
    public override void Update()
    {
        if (InputManager.getSingleTouchBool(button)) acted++;
    }
}

public class PressRegistryTests : SessionTest
{
    /// <summary>
    /// The object's name matters here, because it becomes the key of the press in the registry.
    /// </summary>
    static (ClickableItem item, GameObject go) button(string name)
    {
        var go = new GameObject(name);
        return (go.AddComponent<ClickableItem>(), go);
    }

    [Fact]
    public void ATapIsSeenByTheFirstScreenOnly()
    {
        var a = new GameObject("HUD").AddComponent<PollingScreen>();
        var b = new GameObject("Popup").AddComponent<PollingScreen>();
        var (item, go) = button("Pause");
        host.Step();

        item.pointerDown(new Vector2(10, 20), new Vector2(10, 20), 3, go);
        host.Step();
        host.Step();
        item.pointerUp();
        host.Step();

        // Both screens poll in the same frame and whichever runs first takes the press. The sum is
        // checked so that the test does not depend on that order.
        Assert.Equal(1, a.acted + b.acted);
        Assert.False(InputManager.getTouchBool("Pause"));
    }

    [Fact]
    public void APressCarriesItsInformation()
    {
        var (item, go) = button("Garage Drag");
        item.type = ClickableItem.Type.Holdable;
        // The two points differ, so swapping the current position (5, 6) with the press position
        // (1, 2) would show up below.
        item.pointerDown(new Vector2(5, 6), new Vector2(1, 2), 7, go);

        Assert.True(item.pressed);
        Assert.True(item.active);
        var info = InputManager.getTouchData("Garage Drag")!;
        Assert.Equal((new Vector2(5, 6), new Vector2(1, 2), 7, ClickableItem.Type.Holdable), (info.position, info.pressPosition, info.pointerId, info.type));
        Assert.Same(go, info.gameObject);
        Assert.Equal("Garage Drag", InputManager.clickedGameObjectName);
        Assert.Same(info, InputManager.clickedGameObjectInfo);

        // held: reading without consuming, as a drag field does every frame
        Assert.True(InputManager.getTouchBool("Garage Drag"));
        Assert.True(InputManager.getTouchBool("Garage Drag"));
        item.pointerUp();
        Assert.False(item.pressed);
        Assert.False(item.active);
        Assert.False(InputManager.getTouchBool("Garage Drag"));
    }

    [Fact]
    public void APressWithoutASelectedObjectRegistersNothing()
    {
        var (item, _) = button("Horn");
        // With no selected object the item still counts as pressed, but it does not become active
        // and nothing enters the registry.
        item.pointerDown(Vector2.Zero, Vector2.Zero, 0, null);
        Assert.True(item.pressed);
        Assert.False(item.active);
        Assert.Empty(InputManager.touches);
    }

    [Fact]
    public void AReleaseBeforeAnyPollLosesThePress()
    {
        var screen = new GameObject("HUD").AddComponent<PollingScreen>();
        var (item, go) = button("Pause");
        // Press and release come without a frame between them, so the screen's Update never runs
        // while the entry exists.
        item.pointerDown(Vector2.Zero, Vector2.Zero, 0, go);
        item.pointerUp();
        host.Step(3);
        Assert.Equal(0, screen.acted);
    }

    [Fact]
    public void EmptyNamesAreNeverRegisteredOrSeen()
    {
        // Both ways of registering are tried, by name and by ClickInfo.
        InputManager.registerTouch("");
        InputManager.registerTouch(new ClickInfo { gameObjectName = "" });
        Assert.Empty(InputManager.touches);
        // One real entry is put in so that the lookups below run against a registry that is not
        // empty. It must still be there at the end, which shows that an empty name removes
        // nothing.
        InputManager.registerTouch("X");
        Assert.False(InputManager.getSingleTouchBool(""));
        Assert.False(InputManager.getTouchBool(""));
        Assert.Null(InputManager.getSingleTouchData(""));
        Assert.False(InputManager.unRegisterTouch(""));
        Assert.Single(InputManager.touches);
    }

    [Fact]
    public void ASyntheticPressWaitsForItsPoll()
    {
        // A press registered by name has no element behind it. It outlasts ten frames because
        // nobody polls for it, and its information carries the name but no game object.
        InputManager.registerTouch("Gyroscope");
        host.Step(10);
        Assert.True(InputManager.getTouchBool("Gyroscope"));
        var info = InputManager.getSingleTouchData("Gyroscope");
        Assert.Equal("Gyroscope", info!.gameObjectName);
        Assert.Null(info.gameObject);
        Assert.False(InputManager.getSingleTouchBool("Gyroscope"));
    }

    [Fact]
    public void ASyntheticPressIsClearedByARelease()
    {
        var (item, _) = button("Wheel");
        InputManager.registerTouch("Wheel");
        // This item was never pressed, yet its release removes the entry, since the match is by
        // name. The second removal then finds nothing and returns false.
        item.pointerUp();
        Assert.False(InputManager.getTouchBool("Wheel"));
        Assert.False(InputManager.unRegisterTouch("Wheel"));
    }

    [Fact]
    public void RegisteringUnderAPrefixReplacesTheEntry()
    {
        var first = new ClickInfo { gameObjectName = "Marker 1" };
        var second = new ClickInfo { gameObjectName = "Marker 2" };
        // The key is the prefix passed in, not the gameObjectName inside the information. Two
        // presses under "Marker" thus share one entry, and a single consuming read empties it.
        InputManager.registerTouch("Marker", first);
        InputManager.registerTouch("Marker", second);
        Assert.Same(second, InputManager.getSingleTouchData("Marker"));
        Assert.Null(InputManager.getTouchData("Marker"));
    }

    [Fact]
    public void TheRegistryOutlivesAScene()
    {
        SceneCatalog.Register("A", _ => new GameObject("a"));
        SceneCatalog.Register("B", _ => new GameObject("b"));
        host.LoadScene("A");
        var (item, go) = button("Pause");
        item.pointerDown(Vector2.Zero, Vector2.Zero, 0, go);
        host.LoadScene("B");
        // The pressed item belonged to scene A, but its entry is still there to be consumed in
        // scene B.
        Assert.True(InputManager.getSingleTouchBool("Pause"));
    }

    [Fact]
    public void ANewInputManagerClearsPauseAndLights()
    {
        InputManager.pause = true;
        InputManager.frontLights = true;
        InputManager.gasPedal = true;
        // No frame is stepped afterwards, so the reset has to happen while the component is being
        // added. The gas pedal flag is left as it was.
        new GameObject("Input").AddComponent<InputManager>();
        Assert.False(InputManager.pause);
        Assert.False(InputManager.frontLights);
        Assert.True(InputManager.gasPedal);
        Assert.Equal(1f, InputManager.getGyroRoll());
    }

    /// <summary>
    /// A kilometre is 400 units and a mile 640, so 800 units are 800 / 400 = 2 km or 800 / 640 =
    /// 1.25 miles.
    /// </summary>
    [Theory]
    [InlineData(800f, Enums.SpeedType.KMH, 2f)]
    [InlineData(800f, Enums.SpeedType.MILE, 1.25f)]
    [InlineData(0f, Enums.SpeedType.MILE, 0f)]
    public void DistancesConvert(float units, Enums.SpeedType unit, float expected)
    {
        Assert.Equal(expected, UnitConverter.distanceTo(units, unit));
        Assert.Equal(units / 400f, UnitConverter.distanceToKM(units));
        Assert.Equal(units / 640f, UnitConverter.distanceToMile(units));
    }
}
