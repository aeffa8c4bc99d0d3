/*
 * Checks dragging, wheel scrolling, end stops and clipping of a vertical list. List builds a 400
 * by 300 view of button rows, each 50 high, and records the index of every row clicked. With the
 * default 20 rows the content is 1000 high, so it can travel 700, and the expected positions
 * follow from that.
 */
using System.Numerics;
using Varnok.Platform.UI;

namespace Varnok.Platform.Tests.UI;

public class ScrollRectTests
{
    static (ScrollRect sr, List<Button> rows, List<int> clicks) List(int count = 20)
    {
        var canvas = UIFactory.Canvas();
        var sr = UIFactory.ScrollView("List", canvas.transform, new Vector2(400, 300), spacing: 0, padding: 0);
        var rows = new List<Button>();
        var clicks = new List<int>();
        for (int i = 0; i < count; i++)
        {
            // Each lambda needs its own copy. Capturing i itself would make every row report the
            // final count.
            int k = i;
            var b = UIFactory.Button("Row" + i, sr.content!.transform, "Row " + i, new Vector2(100, 50), null, () => clicks.Add(k));
            rows.Add(b);
        }
        return (sr, rows, clicks);
    }

    [Fact]
    public void Dragging_scrolls_the_content_and_cancels_the_press_it_started_on()
    {
        using var host = UIFixture.Host();
        var (sr, rows, clicks) = List();
        // Without this the content could glide on after the release and miss the exact position
        // below.
        sr.inertia = false;
        host.Step();
        Assert.Equal(1000f, sr.content!.rect.height, 1);
        Assert.Equal(1f, sr.verticalNormalizedPosition, 3);     // starts at the top
        var start = UIFixture.Centre(rows[1]);
        host.MoveTo(start);
        host.Down();
        for (int i = 1; i <= 10; i++) host.MoveTo(start + new Vector2(0, 20 * i));
        host.Up();
        Assert.Empty(clicks);
        // the drag starts once past the threshold, from where the pointer was then (the first 20 are lost)
        Assert.Equal(180f, sr.content.anchoredPosition.Y, 1);
        // 1 is the top and 0 the bottom, so 180 of 700 gives about 0.743.
        Assert.Equal(1f - 180f / 700f, sr.verticalNormalizedPosition, 3);
        // the row now under the pointer is row 5, and a plain click still clicks
        host.ClickAt(start);
        // Row 1's centre is 75 below the top of the view. After scrolling by 180 that point is 255
        // into the content, inside row 5 (250 to 300).
        Assert.Equal(new[] { 5 }, clicks);
    }

    [Fact]
    public void Clamped_lists_stop_at_their_ends_and_elastic_ones_spring_back()
    {
        using var host = UIFixture.Host();
        var (sr, rows, _) = List();
        sr.movementType = ScrollRect.MovementType.Clamped;
        host.Step();
        host.MoveTo(UIFixture.Centre(sr));
        // Negative wheel steps move down the list. Forty are more than the 700 of travel needs, so
        // the clamp is what stops it.
        for (int i = 0; i < 40; i++) { UIFixture.Pointer.Scroll(new Vector2(0, -3)); host.Step(); }
        Assert.Equal(700f, sr.content!.anchoredPosition.Y, 1);
        Assert.Equal(0f, sr.verticalNormalizedPosition, 3);

        sr.movementType = ScrollRect.MovementType.Elastic;
        // Returns to the top first, so the pull below starts at an end.
        sr.verticalNormalizedPosition = 1f;
        host.Step();
        var c = UIFixture.Centre(rows[2]);
        host.MoveTo(c);
        host.Down();
        for (int i = 1; i <= 10; i++) host.MoveTo(c - new Vector2(0, 30 * i));   // pull down past the top
        float pulled = sr.content.anchoredPosition.Y;
        Assert.InRange(pulled, -300f, -20f);                // it gives, but less than the pointer moved
        host.Up();
        // Gives the spring enough frames to bring the content back to rest.
        host.Step(90);
        Assert.Equal(0f, sr.content.anchoredPosition.Y, 0);
    }

    [Fact]
    public void Rows_outside_the_viewport_are_clipped_from_hits()
    {
        using var host = UIFixture.Host();
        var (sr, rows, clicks) = List();
        host.Step();
        var below = UIFixture.Centre(rows[8]);   // 425 below the top of a 300-high view
        host.ClickAt(below);
        Assert.Empty(clicks);
        // Being clipped, the row cannot be hit, and nothing else at that point takes the ray.
        Assert.Null(UISystem.RaycastTop(below));
    }
}
