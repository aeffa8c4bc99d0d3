/*
 * Drives a simulated pointer over small canvases and checks which handlers run, in what order and
 * with what data. Each EventLog component appends to one static list, which shows the order across
 * objects, and also keeps its own snapshots of the event data. The event tests create the host,
 * build the scene with Two, step a frame, then move, press and release through the host and
 * compare the list with an exact sequence. The static list outlives a test, so Two empties it, and
 * tests clear it again to drop events from their setup moves. The last two tests use toggles and
 * buttons and read their state and tint instead of the log.
 */
using System.Numerics;
using Varnok.Platform.UI;

namespace Varnok.Platform.Tests.UI;

/// <summary>Writes down every pointer event it gets, with the data that came with it.</summary>
public sealed class EventLog : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    /// <summary>The event data as it was when delivered (the system reuses one data object per pointer).</summary>
    public sealed record Seen(int pointerId, Vector2 position, Vector2 delta, Vector2 pressPosition, GameObject? pointerPress, GameObject? selected, bool dragging, Vector2 scrollDelta);
    /// <summary>
    /// Shared by every instance, so events of different objects interleave in delivery order.
    /// Entries read like "A.enter".
    /// </summary>
    public static readonly List<string> all = new();
    /// <summary>
    /// Belongs to one component and is not emptied when the shared list is cleared, so tests index
    /// it from the end.
    /// </summary>
    public readonly List<Seen> data = new();
    void Note(string e, PointerEventData d)
    {
        all.Add($"{name}.{e}");
        data.Add(new Seen(d.pointerId, d.position, d.delta, d.pressPosition, d.pointerPress, d.selectedObject, d.dragging, d.scrollDelta));
    }
    public void OnPointerEnter(PointerEventData d) => Note("enter", d);
    public void OnPointerExit(PointerEventData d) => Note("exit", d);
    public void OnPointerDown(PointerEventData d) => Note("down", d);
    public void OnPointerUp(PointerEventData d) => Note("up", d);
    public void OnPointerClick(PointerEventData d) => Note("click", d);
    public void OnInitializePotentialDrag(PointerEventData d) => Note("init", d);
    public void OnBeginDrag(PointerEventData d) => Note("begin", d);
    public void OnDrag(PointerEventData d) => Note("drag", d);
    public void OnEndDrag(PointerEventData d) => Note("end", d);
    public void OnDrop(PointerEventData d) => Note("drop", d);
    public void OnScroll(PointerEventData d) => Note("scroll", d);
}

public class PointerEventTests
{
    /// <summary>
    /// Needs a live host. The boxes are 200 wide with centres 400 apart, which leaves a gap of 200,
    /// so the pointer is never over both.
    /// </summary>
    static (EventLog a, EventLog b) Two()
    {
        EventLog.all.Clear();
        var canvas = UIFactory.Canvas();
        var a = UIFixture.Box(canvas.transform, "A", new Vector2(-200, 0), new Vector2(200, 200)).gameObject.AddComponent<EventLog>();
        var b = UIFixture.Box(canvas.transform, "B", new Vector2(200, 0), new Vector2(200, 200)).gameObject.AddComponent<EventLog>();
        return (a, b);
    }

    [Fact]
    public void A_click_is_enter_down_up_click_with_the_pointer_data()
    {
        using var host = UIFixture.Host();
        var (a, _) = Two();
        host.Step();
        var c = UIFixture.Centre(a);
        host.ClickAt(c);
        // Pressing an object that handles drags may also log "init". Those entries are filtered
        // out because this test is about the click sequence alone.
        Assert.Equal(new[] { "A.enter", "A.down", "A.up", "A.click" }, EventLog.all.Where(e => !e.EndsWith(".init")).ToArray());
        var click = a.data.Last();
        // The press reports pointer id -1, while the queries below find the same pointer both
        // without an id and with id 0.
        Assert.Equal(-1, click.pointerId);
        Assert.Equal(c, click.position);
        Assert.Equal(c, click.pressPosition);
        Assert.Equal(a.gameObject, click.pointerPress);
        Assert.Equal(a.gameObject, click.selected);
        // Nothing moves the pointer after the click, so it still rests on A.
        Assert.True(EventSystem.current!.IsPointerOverGameObject());
        Assert.True(EventSystem.current.IsPointerOverGameObject(0));
        Assert.Equal(a.gameObject, EventSystem.current.currentSelectedGameObject);
    }

    [Fact]
    public void Releasing_over_another_object_is_no_click_and_moving_sends_exit_and_enter()
    {
        using var host = UIFixture.Host();
        var (a, b) = Two();
        host.Step();
        host.MoveTo(UIFixture.Centre(a));
        host.Down();
        // Drops the enter and press events, so the list below holds only what the move and the
        // release cause.
        EventLog.all.Clear();
        // A single jump of 400 leaves A, enters B and passes the drag threshold, so begin and the
        // first drag arrive in the same frame as exit and enter.
        host.MoveTo(UIFixture.Centre(b));
        // A took the press, so it gets up and end although the pointer is over B. B, lying under
        // the pointer, gets the drop.
        host.Up();
        // a frame's order: presses and releases, then enter/exit, then dragging
        Assert.Equal(new[] { "A.exit", "B.enter", "A.begin", "A.drag", "A.up", "B.drop", "A.end" },
            EventLog.all.ToArray());
        Assert.DoesNotContain("A.click", EventLog.all);
        Assert.DoesNotContain("B.click", EventLog.all);
    }

    [Fact]
    public void A_drag_starts_past_the_threshold_and_ends_on_release()
    {
        using var host = UIFixture.Host();
        var (a, _) = Two();
        host.Step();
        var c = UIFixture.Centre(a);
        host.MoveTo(c);
        host.Down();
        EventLog.all.Clear();
        host.MoveTo(c + new Vector2(4, 0));       // under the threshold: no drag, click still possible
        Assert.Empty(EventLog.all);
        // 30 from the press point is past the threshold, so this one move sends both begin and
        // drag. The next move sends only drag.
        host.MoveTo(c + new Vector2(30, 0));
        host.MoveTo(c + new Vector2(60, 5));
        host.Up();
        // the dragged object also took the press, so releasing over it still clicks it (and drops nothing)
        Assert.Equal(new[] { "A.begin", "A.drag", "A.drag", "A.up", "A.click", "A.end" }, EventLog.all.ToArray());
        // A's snapshots end with drag, up, click, end, so the fourth from the end is the last
        // drag. Its delta is the step from (30, 0) to (60, 5), which is (30, 5), not the distance
        // from the press.
        var last = a.data[^4];
        Assert.Equal(new Vector2(30, 5), last.delta);
        Assert.Equal(c, last.pressPosition);
        Assert.True(last.dragging);
    }

    [Fact]
    public void Leaving_the_ui_sends_exits_and_the_pointer_is_no_longer_over_it()
    {
        using var host = UIFixture.Host();
        var (a, _) = Two();
        // The child reaches 25 from A's centre and A itself reaches 100, so the offset of 80 used
        // below is outside the child but still on A.
        var child = UIFixture.Box(a.transform, "Child", Vector2.Zero, new Vector2(50, 50)).gameObject.AddComponent<EventLog>();
        host.Step();
        host.MoveTo(UIFixture.Centre(child));
        // Enter goes to the child first and then to its parent. A counts as entered while the
        // pointer is on its child, which is why moving off the child onto A later sends no second
        // enter to A.
        Assert.Equal(new[] { "Child.enter", "A.enter" }, EventLog.all.ToArray());
        EventLog.all.Clear();
        host.MoveTo(UIFixture.Centre(a) + new Vector2(80, 80));
        Assert.Equal(new[] { "Child.exit" }, EventLog.all.ToArray());
        EventLog.all.Clear();
        // A point near the screen corner, clear of both boxes.
        host.MoveTo(new Vector2(5, 5));
        Assert.Equal(new[] { "A.exit" }, EventLog.all.ToArray());
        Assert.False(EventSystem.current!.IsPointerOverGameObject());
    }

    [Fact]
    public void A_child_without_handlers_passes_the_press_to_its_parent_and_scrolls_reach_the_handler()
    {
        using var host = UIFixture.Host();
        var (a, _) = Two();
        var label = UIFactory.Text("Label", a.transform, "x", 20);
        // The label must be hit by the ray for this test to mean anything. It has no handlers, so
        // the click is handed up to A.
        label.raycastTarget = true;
        host.Step();
        host.ClickAt(UIFixture.Centre(label));
        Assert.Contains("A.click", EventLog.all);
        // The scroll is only delivered by the frame that follows, so the step has to come after
        // it.
        UIFixture.Pointer.Scroll(new Vector2(0, 2));
        host.Step();
        Assert.Equal("A.scroll", EventLog.all.Last());
        Assert.Equal(new Vector2(0, 2), a.data.Last().scrollDelta);
    }

    [Fact]
    public void Toggles_switch_on_click_and_a_group_keeps_one_on()
    {
        using var host = UIFixture.Host();
        var canvas = UIFactory.Canvas();
        var group = canvas.gameObject.AddComponent<ToggleGroup>();
        var t1 = UIFactory.Toggle("T1", canvas.transform, "One", true, group);
        var t2 = UIFactory.Toggle("T2", canvas.transform, "Two", false, group);
        // Moves the second toggle down, so that a click at its centre cannot land on the first.
        t2.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, -100);
        var heard = new List<string>();
        // Listeners are attached after both toggles exist, so setting the starting values leaves
        // nothing in the list.
        t1.onValueChanged.AddListener(v => heard.Add($"1:{v}"));
        t2.onValueChanged.AddListener(v => heard.Add($"2:{v}"));
        host.Step();
        // Turning T2 on makes the group turn T1 off, and T1's listener is told before T2's.
        host.ClickAt(UIFixture.Centre(t2));
        Assert.Equal((false, true), (t1.isOn, t2.isOn));
        Assert.Equal(new[] { "1:False", "2:True" }, heard);
        host.ClickAt(UIFixture.Centre(t2));           // the only one on stays on
        Assert.True(t2.isOn);
        Assert.Equal(2, heard.Count);
        group.allowSwitchOff = true;
        host.ClickAt(UIFixture.Centre(t2));
        Assert.False(t2.isOn);
        // Changes the state and the check graphic but calls no listener, so the list still ends
        // with "2:False".
        t1.SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { "1:False", "2:True", "2:False" }, heard);
        // The graphic shows the state through its alpha: 1 when on, 0 when off.
        Assert.Equal(1f, t1.graphic!.tintColor.a);
        Assert.Equal(0f, t2.graphic!.tintColor.a);
    }

    [Fact]
    public void Buttons_tint_by_state()
    {
        using var host = UIFixture.Host();
        var canvas = UIFactory.Canvas();
        var b = UIFactory.Button("B", canvas.transform, "Go");
        var img = b.GetComponent<Image>()!;
        host.Step(2);
        Assert.Equal(Color.white, img.tintColor);
        host.MoveTo(UIFixture.Centre(b));
        // The tint is compared exactly, so several frames are run after each change of state
        // before it is read.
        host.Step(10);
        Assert.Equal(SelectionState.Highlighted, b.currentSelectionState);
        Assert.Equal(b.colors.highlightedColor, img.tintColor);
        host.Down();
        host.Step(10);
        Assert.Equal(b.colors.pressedColor, img.tintColor);
        host.Up();
        // The pointer is still over the button, so this also shows that the disabled colour wins
        // over the highlighted one.
        b.interactable = false;
        host.Step(10);
        Assert.Equal(b.colors.disabledColor, img.tintColor);
    }
}
