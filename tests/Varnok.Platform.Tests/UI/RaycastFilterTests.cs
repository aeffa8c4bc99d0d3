using System.Numerics;
using Varnok.Platform.UI;

namespace Varnok.Platform.Tests.UI;

/// <summary>Components that decide, point by point, whether pointer rays may hit their object and what lies under it.</summary>
public class RaycastFilterTests
{
    /// <summary>Lets rays through everywhere right of a screen x.</summary>
    sealed class LeftOf : Behaviour, ICanvasRaycastFilter
    {
        public float x;
        public int asked;
        public bool IsRaycastLocationValid(Vector2 screenPoint) { asked++; return screenPoint.X < x; }
    }

    [Fact]
    public void A_filter_on_an_object_or_above_it_decides_and_the_pointer_falls_through_to_what_lies_below()
    {
        using var host = UIFixture.Host();
        var canvas = UIFactory.Canvas();
        int below = 0, above = 0;
        UIFixture.ButtonAt(canvas.transform, "Below", Vector2.Zero, new Vector2(400, 100), () => below++);
        var holder = UIFactory.Rect("Holder", canvas.transform, new Vector2(400, 100));
        var top = UIFixture.ButtonAt(holder.transform, "Above", Vector2.Zero, new Vector2(400, 100), () => above++);
        var filter = holder.gameObject.AddComponent<LeftOf>();
        filter.x = 960;
        host.Step();
        Vector2 left = new(900, 540), right = new(1020, 540);

        Assert.Equal(top.gameObject, UISystem.RaycastTop(left));
        host.ClickAt(right);
        Assert.Equal((1, 0), (below, above));
        host.ClickAt(left);
        Assert.Equal((1, 1), (below, above));

        // a switched-off filter is not asked
        filter.enabled = false;
        int asked = filter.asked;
        host.ClickAt(right);
        Assert.Equal((1, 2), (below, above));
        Assert.Equal(asked, filter.asked);

        // on the hit object itself it works the same
        filter.enabled = true;
        top.gameObject.AddComponent<LeftOf>().x = 0; // everything through
        Assert.NotEqual(top.gameObject, UISystem.RaycastTop(left));
        Assert.Equal("Below", UISystem.RaycastTop(left)!.name);
    }
}
