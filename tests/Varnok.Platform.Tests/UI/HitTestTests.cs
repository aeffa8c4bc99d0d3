/*
 * Pins down which object a screen point hits, and which button a click reaches, once order,
 * activity, canvas groups, nested canvases, rotation, masks and anchors come into play. A test
 * lays out boxes or buttons, steps the host so the layout is current, then asks
 * UISystem.RaycastTop or clicks through the host and compares click counters. Default-host points
 * are written as 960, 540 plus an offset from the canvas centre. Where the hierarchy or a canvas
 * changes and no step follows, a forced refresh comes before the next raycast.
 */
using System.Numerics;
using Varnok.Platform.UI;

namespace Varnok.Platform.Tests.UI;

public class HitTestTests
{
    [Fact]
    public void Later_sibling_is_on_top_and_reordering_changes_the_winner()
    {
        using var host = UIFixture.Host();
        var canvas = UIFactory.Canvas();
        var under = UIFixture.Box(canvas.transform, "Under", Vector2.Zero, new Vector2(200, 200));
        var over = UIFixture.Box(canvas.transform, "Over", new Vector2(50, 0), new Vector2(200, 200));
        host.Step();
        // Relative to the centre, Under spans -100 to 100 and Over spans -50 to 150, so x = 25 is
        // the middle of the strip they share.
        var centre = new Vector2(960 + 25, 540);
        Assert.Equal(over.gameObject, UISystem.RaycastTop(centre));
        // The first sibling is drawn first and so lies beneath the rest. The forced refresh stands
        // in for a step, so the next raycast sees the new order.
        over.transform.SetAsFirstSibling();
        UISystem.Refresh(force: true);
        Assert.Equal(under.gameObject, UISystem.RaycastTop(centre));
        // only the part of "Over" that sticks out still hits it
        Assert.Equal(over.gameObject, UISystem.RaycastTop(new Vector2(960 + 140, 540)));
        // Over ends at 150 and Under at 100, so 160 is past both and nothing is hit.
        Assert.Null(UISystem.RaycastTop(new Vector2(960 + 160, 540)));
    }

    [Fact]
    public void Inactive_objects_are_never_hit_and_never_get_pointer_events()
    {
        using var host = UIFixture.Host();
        var canvas = UIFactory.Canvas();
        int bottomClicks = 0, topClicks = 0;
        UIFixture.ButtonAt(canvas.transform, "Bottom", Vector2.Zero, new Vector2(300, 100), () => bottomClicks++);
        var holder = UIFactory.Rect("Holder", canvas.transform, new Vector2(300, 100));
        var top = UIFixture.ButtonAt(holder.transform, "Top", Vector2.Zero, new Vector2(300, 100), () => topClicks++);
        host.Step();
        // Taken while the holder is active and reused for all later clicks, since Top and Bottom
        // share the same centre.
        var c = UIFixture.Centre(top);
        host.ClickAt(c);
        Assert.Equal((0, 1), (bottomClicks, topClicks));

        // Top itself is not switched off; its inactive parent is enough to take it out of the hit
        // test, so the click lands on Bottom.
        holder.gameObject.SetActive(false);
        host.ClickAt(c);
        Assert.Equal((1, 1), (bottomClicks, topClicks));

        // deactivated between press and release: the release reaches nobody, no click
        holder.gameObject.SetActive(true);
        host.MoveTo(c);
        host.Down();
        holder.gameObject.SetActive(false);
        // The press went to Top, which is now inactive. Bottom lies under the pointer at release
        // but was never pressed, so neither counter moves.
        host.Up();
        Assert.Equal((1, 1), (bottomClicks, topClicks));
    }

    [Fact]
    public void A_non_interactable_button_blocks_but_does_not_click()
    {
        using var host = UIFixture.Host();
        var canvas = UIFactory.Canvas();
        int under = 0, over = 0;
        UIFixture.ButtonAt(canvas.transform, "Under", Vector2.Zero, new Vector2(300, 100), () => under++);
        var b = UIFixture.ButtonAt(canvas.transform, "Over", Vector2.Zero, new Vector2(300, 100), () => over++);
        // A disabled button still takes the hit. That is why Under stays at zero too, instead of
        // receiving the click in its place.
        b.interactable = false;
        host.Step();
        host.ClickAt(UIFixture.Centre(b));
        Assert.Equal((0, 0), (under, over));
        Assert.Equal(SelectionState.Disabled, b.currentSelectionState);
        b.interactable = true;
        host.ClickAt(UIFixture.Centre(b));
        Assert.Equal((0, 1), (under, over));
    }

    [Fact]
    public void Canvas_groups_and_raycast_targets_decide_what_blocks()
    {
        using var host = UIFixture.Host();
        var canvas = UIFactory.Canvas();
        int under = 0, inGroup = 0;
        UIFixture.ButtonAt(canvas.transform, "Under", Vector2.Zero, new Vector2(300, 100), () => under++);
        var groupNode = UIFactory.Rect("Group", canvas.transform, new Vector2(300, 100));
        var group = groupNode.gameObject.AddComponent<CanvasGroup>();
        var b = UIFixture.ButtonAt(groupNode.transform, "InGroup", Vector2.Zero, new Vector2(300, 100), () => inGroup++);
        host.Step();
        var c = UIFixture.Centre(b);

        group.interactable = false;           // hit, but the button is off
        host.ClickAt(c);
        Assert.Equal((0, 0), (under, inGroup));
        Assert.False(b.IsInteractable());

        group.interactable = true;
        group.blocksRaycasts = false;         // the pointer goes through to what lies below
        host.ClickAt(c);
        Assert.Equal((1, 0), (under, inGroup));

        group.blocksRaycasts = true;
        // The button has no other graphic that catches the pointer here, so with its image out of
        // raycasts the click falls through and Under rises to 2.
        b.GetComponent<Image>()!.raycastTarget = false;
        host.ClickAt(c);
        Assert.Equal((2, 0), (under, inGroup));

        // a nested group that ignores its parents is not blocked by them
        b.GetComponent<Image>()!.raycastTarget = true;
        group.blocksRaycasts = false;
        group.interactable = false;
        // The parent group now both lets rays through and disables its content. The button's own
        // group cuts that inheritance, so it is hit and clicks while Under stays at 2.
        var own = b.gameObject.AddComponent<CanvasGroup>();
        own.ignoreParentGroups = true;
        host.ClickAt(c);
        Assert.Equal((2, 1), (under, inGroup));
    }

    [Fact]
    public void Nested_canvases_scale_with_the_root_and_sort_by_their_own_order()
    {
        // A 1280 by 720 window is two thirds of the 1920 by 1080 reference on both axes, which
        // gives the scale factor of 2/3 expected below.
        using var host = UIFixture.Host(1280, 720);
        var a = UIFactory.Canvas("A", 0);
        var b = UIFactory.Canvas("B", 3);
        var cover = UIFixture.Box(b.transform, "Cover", Vector2.Zero, new Vector2(1920, 1080));
        var nestedNode = UIFactory.Rect("Nested", a.transform, new Vector2(400, 400));
        nestedNode.anchoredPosition = new Vector2(300, 0);
        var nested = nestedNode.gameObject.AddComponent<Canvas>();
        var item = UIFixture.Box(nestedNode.transform, "Item", new Vector2(100, 0), new Vector2(100, 100));
        host.Step();

        Assert.Equal(2f / 3f, a.scaleFactor, 4);
        Assert.Equal(a.scaleFactor, nested.scaleFactor, 6);
        // reference (960 + 300 + 100, 540) lands at the scaled screen point
        var expected = new Vector2(640 + 400 * (2f / 3f), 360);
        Assert.Equal(expected.X, UIFixture.Centre(item).X, 2);
        Assert.Equal(cover.gameObject, UISystem.RaycastTop(expected));   // B (3) draws over A (0)

        // Without the override the nested canvas sorts with its root A at 0, below B. With it, its
        // own order 5 beats B's 3.
        nested.overrideSorting = true;
        nested.sortingOrder = 5;
        UISystem.Refresh(force: true);
        Assert.Equal(item.gameObject, UISystem.RaycastTop(expected));
        // The item's half width is 50 units, about 33.3 pixels. This point is 42 pixels to the
        // right, so it misses the item and finds Cover again.
        Assert.Equal(cover.gameObject, UISystem.RaycastTop(expected + new Vector2(60 * 2f / 3f + 2, 0)));
    }

    [Fact]
    public void Rotated_scaled_and_masked_rectangles_hit_where_they_are_drawn()
    {
        using var host = UIFixture.Host();
        var canvas = UIFactory.Canvas();
        var bar = UIFixture.Box(canvas.transform, "Bar", Vector2.Zero, new Vector2(400, 40));
        // A quarter turn makes the 400 by 40 bar 40 wide and 400 high. A point 150 above the
        // centre is then inside (limit 200), and one 150 to the right is outside (limit 20).
        bar.transform.localRotation = Quat.Euler(0, 0, 90);
        host.Step();
        Assert.Equal(bar.gameObject, UISystem.RaycastTop(new Vector2(960, 540 + 150)));
        Assert.Null(UISystem.RaycastTop(new Vector2(960 + 150, 540)));

        var mask = UIFactory.Rect("Mask", canvas.transform, new Vector2(100, 100));
        mask.anchoredPosition = new Vector2(-500, 0);
        mask.gameObject.AddComponent<RectMask2D>();
        var inside = UIFixture.Box(mask.transform, "Big", Vector2.Zero, new Vector2(300, 300));
        // Half of 300 leaves a box reaching 75 either side of x = 460, while the mask reaches 50.
        // An offset of 45 is within both; 60 is within the box alone.
        inside.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        UISystem.Refresh(force: true);
        Assert.Equal(inside.gameObject, UISystem.RaycastTop(new Vector2(460 + 45, 540)));
        Assert.Null(UISystem.RaycastTop(new Vector2(460 + 60, 540)));   // inside the scaled box, outside the mask
    }

    [Fact]
    public void Anchors_keep_positions_when_the_window_resizes()
    {
        using var host = UIFixture.Host(1920, 1080);
        var canvas = UIFactory.Canvas();
        var corner = UIFixture.Box(canvas.transform, "Corner", Vector2.Zero, new Vector2(100, 100));
        var rt = corner.rectTransform;
        // Anchors and pivot all sit at the top right, so the offset of -20 is measured from that
        // corner. The box's centre is then 20 + 50 = 70 units in from both edges.
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(1, 1);
        rt.anchoredPosition = new Vector2(-20, -20);
        host.Step();
        Assert.Equal(new Vector2(1920 - 70, 1080 - 70), UIFixture.Centre(corner));
        Screen.SetResolution(1280, 1024);
        host.Step();
        // The new window has a different aspect ratio, so the scale is read back rather than
        // assumed. The anchored offset stays -20 in canvas units, while the distance on screen
        // becomes 70 times this scale.
        float s = canvas.scaleFactor;
        Assert.Equal(new Vector2(-20, -20), rt.anchoredPosition);
        var c = UIFixture.Centre(corner);
        Assert.Equal(1280 - 70 * s, c.X, 2);
        Assert.Equal(1024 - 70 * s, c.Y, 2);
    }
}
