/*
 * Builds a canvas with one ClickableItem, moves and presses the virtual mouse over it, and reads
 * the outcome from the static registry in InputManager. A change of the mouse state is noticed
 * only when the host steps, so press and release each run one frame. A PollingScreen takes part
 * where a press has to be consumed.
 */
using System.Numerics;
using Varnok.Platform;
using Varnok.Platform.UI;

namespace Varnok.Game.Tests.Session;

/// <summary>Pressable elements driven through the UI's own pointer events with the virtual mouse.</summary>
public class PointerPressTests : SessionTest
{
    readonly VirtualInputBackend mouse;
    /// <summary>
    /// The element built by button gets a size but no position, and the tests count on a press here
    /// landing on it.
    /// </summary>
    static readonly Vector2 centre = new(Screen.width / 2f, Screen.height / 2f);

    public PointerPressTests()
    {
        mouse = Input.virtualDevice;
    }

    static ClickableItem button(string name, float sizeChange = 1f, bool withIcon = true)
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var go = new GameObject(name, canvas.transform);
        go.AddComponent<RectTransform>().sizeDelta = new Vector2(200, 100);
        go.AddComponent<Image>();
        if (withIcon)
        {
            var icon = new GameObject("Icon", go.transform);
            icon.AddComponent<RectTransform>().sizeDelta = new Vector2(80, 40);
            // The icon lies over the button's own image, so it is kept out of hit testing and the
            // press goes to the button.
            icon.AddComponent<Image>().raycastTarget = false;
        }
        // set up before the engine creates it, as a scene's content is
        go.SetActive(false);
        var item = go.AddComponent<ClickableItem>();
        item.sizeChange = sizeChange;
        go.SetActive(true);
        return item;
    }

    /// <summary>
    /// The move and the press fall in the same frame here; the first test does them in separate
    /// frames instead.
    /// </summary>
    void press(Vector2 at)
    {
        mouse.MoveMouse(at);
        mouse.SetMouseButton(0, true);
        host.Step();
    }

    void release()
    {
        mouse.SetMouseButton(0, false);
        host.Step();
    }

    [Fact]
    public void AClickReachesTheRegistryAndIsConsumedOnce()
    {
        var item = button("Pause", sizeChange: 1.2f);
        var screen = new GameObject("HUD").AddComponent<PollingScreen>();
        host.Step();
        mouse.MoveMouse(centre);
        host.Step();

        mouse.SetMouseButton(0, true);
        host.Step();
        Assert.True(item.pressed);
        Assert.Equal("Pause", InputManager.clickedGameObjectName);
        Assert.Equal(-1, InputManager.clickedGameObjectInfo!.pointerId);
        Assert.Equal(centre, InputManager.clickedGameObjectInfo.position);
        // With an icon present, rectTransform is the icon's: 80 x 1.2 = 96 and 40 x 1.2 = 48.
        Assert.Equal(new Vector2(96, 48), item.rectTransform!.rect.size); // the icon grows by the size change
        // Five more frames with the button held must not count as further clicks; acted is still 1
        // below.
        host.Step(5);
        release();

        Assert.Equal(1, screen.acted);
        Assert.False(item.pressed);
        Assert.Equal(new Vector2(80, 40), item.rectTransform.rect.size);
        Assert.False(InputManager.getTouchBool("Pause"));
    }

    [Fact]
    public void AHeldElementStaysRegisteredUntilRelease()
    {
        var item = button("Garage Drag", withIcon: false);
        item.type = ClickableItem.Type.Holdable;
        host.Step();
        press(centre);
        // Ten reads over ten frames show that getTouchBool leaves the entry in place.
        for (int i = 0; i < 10; i++)
        {
            Assert.True(InputManager.getTouchBool("Garage Drag"));
            host.Step();
        }
        Assert.Equal(ClickableItem.Type.Holdable, InputManager.getTouchData("Garage Drag")!.type);
        // Without an icon the item falls back to its own RectTransform.
        Assert.Same(item.gameObject.GetComponent<RectTransform>(), item.rectTransform);
        release();
        Assert.False(InputManager.getTouchBool("Garage Drag"));
    }

    [Fact]
    public void APressBesideTheElementRegistersNothing()
    {
        button("Pause");
        host.Step();
        // A point near the screen's corner, outside the 200 by 100 element in the middle.
        press(new Vector2(10, 10));
        Assert.Empty(InputManager.touches);
        release();
    }
}
