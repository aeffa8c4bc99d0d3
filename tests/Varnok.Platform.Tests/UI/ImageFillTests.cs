/*
 * Examines the meshes that Image generates: filled, sliced and aspect-preserving ones, plus
 * alpha-based hit testing and reuse of the drawn mesh. Filled builds a 100 by 100 image with the
 * chosen fill settings, so a full mesh has an area of 10000 and any amount can be checked as a
 * share of that. Area and Covers then measure the result geometrically, without rendering.
 * GenerateMesh serves the shape tests, while DrawMesh is used where caching matters.
 */
using System.Numerics;
using Varnok.Platform.UI;

namespace Varnok.Platform.Tests.UI;

public class ImageFillTests
{
    /// <summary>
    /// Makes a canvas of its own on each call, so one test can build several images; callers create
    /// the host first. The box is centred, so its local coordinates run from -50 to 50 on both
    /// axes.
    /// </summary>
    static Image Filled(Image.FillMethod method, int origin, bool clockwise, float amount)
    {
        var canvas = UIFactory.Canvas();
        var img = UIFixture.Box(canvas.transform, "Fill", Vector2.Zero, new Vector2(100, 100));
        img.type = Image.Type.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillClockwise = clockwise;
        img.fillAmount = amount;
        return img;
    }

    public static IEnumerable<object[]> EveryOrigin()
    {
        // Linear fills can start from two sides and radial ones from four edges or corners. Both
        // turn directions are paired with each origin, so Horizontal yields 2 x 2 = 4 cases and
        // Radial360 yields 4 x 2 = 8. A fill method added to the enum joins the theory by itself
        // and is taken to have four origins.
        foreach (var m in Enum.GetValues<Image.FillMethod>())
        {
            int origins = m is Image.FillMethod.Horizontal or Image.FillMethod.Vertical ? 2 : 4;
            for (int o = 0; o < origins; o++)
                foreach (var cw in new[] { true, false })
                    yield return new object[] { m, o, cw };
        }
    }

    [Theory]
    [MemberData(nameof(EveryOrigin))]
    public void Nothing_at_zero_everything_at_one_and_half_at_a_half(Image.FillMethod method, int origin, bool clockwise)
    {
        using var host = UIFixture.Host();
        Assert.Equal(0f, Filled(method, origin, clockwise, 0f).GenerateMesh().Area());
        Assert.Equal(10000f, Filled(method, origin, clockwise, 1f).GenerateMesh().Area(), 1);
        // every fill is symmetric about its sweep's middle, so half the amount covers half the area
        Assert.Equal(5000f, Filled(method, origin, clockwise, 0.5f).GenerateMesh().Area(), 1);
        // Amounts outside 0 to 1 behave as the nearest end: -3 draws nothing and 7 draws the whole
        // image.
        Assert.Equal(0f, Filled(method, origin, clockwise, -3f).GenerateMesh().Area());
        Assert.Equal(10000f, Filled(method, origin, clockwise, 7f).GenerateMesh().Area(), 1);
    }

    /// <summary>
    /// Each row pairs a point that must be filled with one that must not, so a fill from the wrong
    /// side or turning the wrong way fails. For Horizontal from origin 0 at 0.3, the filled strip
    /// runs from -50 to -20: -40 is in it and 0 is not. For Radial180 from the bottom, 0.3 sweeps
    /// 54 degrees from the left; (-40, -30) lies at about 27 degrees and (40, -30) at about 153.
    /// </summary>
    [Theory]
    // method, origin, clockwise, amount, a covered point, an uncovered point (local, centre at 0,0, size 100)
    [InlineData(Image.FillMethod.Horizontal, 0, true, 0.3f, -40, 0, 0, 0)]
    [InlineData(Image.FillMethod.Horizontal, 1, true, 0.3f, 40, 0, 0, 0)]
    [InlineData(Image.FillMethod.Vertical, 0, true, 0.3f, 0, -40, 0, 0)]
    [InlineData(Image.FillMethod.Vertical, 1, true, 0.3f, 0, 40, 0, 0)]
    // 360 from the bottom: clockwise goes through the left first, counter-clockwise through the right
    [InlineData(Image.FillMethod.Radial360, 0, true, 0.25f, -30, -30, 30, -30)]
    [InlineData(Image.FillMethod.Radial360, 0, false, 0.25f, 30, -30, -30, -30)]
    [InlineData(Image.FillMethod.Radial360, 1, true, 0.25f, 30, -30, 30, 30)]
    [InlineData(Image.FillMethod.Radial360, 2, true, 0.25f, 30, 30, -30, 30)]
    [InlineData(Image.FillMethod.Radial360, 3, true, 0.25f, -30, 30, -30, -30)]
    // 180 pivots on an edge's middle: from the bottom, clockwise starts at the left
    [InlineData(Image.FillMethod.Radial180, 0, true, 0.3f, -40, -30, 40, -30)]
    [InlineData(Image.FillMethod.Radial180, 0, false, 0.3f, 40, -30, -40, -30)]
    [InlineData(Image.FillMethod.Radial180, 1, true, 0.3f, -30, 40, -30, -40)]
    [InlineData(Image.FillMethod.Radial180, 2, true, 0.3f, 40, 30, -40, 30)]
    [InlineData(Image.FillMethod.Radial180, 3, true, 0.3f, 30, -40, 30, 40)]
    // 90 pivots on a corner: from the bottom-left, clockwise starts along the left edge
    [InlineData(Image.FillMethod.Radial90, 0, true, 0.3f, -45, 40, 40, -45)]
    [InlineData(Image.FillMethod.Radial90, 0, false, 0.3f, 40, -45, -45, 40)]
    [InlineData(Image.FillMethod.Radial90, 1, true, 0.3f, 40, 45, -45, -40)]
    [InlineData(Image.FillMethod.Radial90, 2, true, 0.3f, 45, -40, -40, 45)]
    [InlineData(Image.FillMethod.Radial90, 3, true, 0.3f, -40, -45, 45, 40)]
    public void Fills_start_at_their_origin_and_turn_the_chosen_way(Image.FillMethod method, int origin, bool clockwise, float amount, float inX, float inY, float outX, float outY)
    {
        using var host = UIFixture.Host();
        var mesh = Filled(method, origin, clockwise, amount).GenerateMesh();
        Assert.True(mesh.Covers(new Vector2(inX, inY)), $"({inX}, {inY}) should be filled");
        Assert.False(mesh.Covers(new Vector2(outX, outY)), $"({outX}, {outY}) should be empty");
    }

    [Fact]
    public void Radial_fill_grows_steadily_with_the_amount()
    {
        using var host = UIFixture.Host();
        float last = 0;
        // The comparison is strict and starts from zero, so even the first fortieth must add area.
        // A sweep that stalled or jumped back while passing a corner of the square would fail
        // here.
        for (int i = 1; i <= 40; i++)
        {
            float a = Filled(Image.FillMethod.Radial360, 0, true, i / 40f).GenerateMesh().Area();
            Assert.True(a > last, $"area at {i / 40f} did not grow");
            last = a;
        }
    }

    [Fact]
    public void Sliced_images_keep_their_borders_and_shrink_them_when_too_small()
    {
        using var host = UIFixture.Host();
        var canvas = UIFactory.Canvas();
        var img = UIFixture.Box(canvas.transform, "Panel", Vector2.Zero, new Vector2(300, 100));
        img.sprite = UISprites.panel;
        img.type = Image.Type.Sliced;
        var mesh = img.GenerateMesh();
        // Nine cells of two triangles give 9 x 6 indices, and together they must still cover the
        // full 300 x 100.
        Assert.Equal(9 * 6, mesh.indices.Count);
        Assert.Equal(30000f, mesh.Area(), 1);
        float border = UISprites.panel.border.X;
        // The left edge is at -150, so a vertex one border width in from it shows that the border
        // kept its own size instead of stretching with the panel.
        Assert.Contains(mesh.vertices, v => MathF.Abs(v.position.X - (-150 + border)) < 0.01f);
        img.fillCenter = false;
        Assert.Equal(8 * 6, img.GenerateMesh().indices.Count);
        // smaller than its borders: only the corners remain, squeezed into the rectangle
        img.rectTransform.sizeDelta = new Vector2(20, 20);
        var small = img.GenerateMesh();
        // The edge and centre cells have no room left and are dropped, leaving four corner quads.
        // They must still fill the 20 x 20 rectangle, an area of 400, without reaching past 10
        // from the centre.
        Assert.Equal(4 * 6, small.indices.Count);
        Assert.Equal(400f, small.Area(), 1);
        Assert.All(small.vertices, v => Assert.InRange(v.position.X, -10.001f, 10.001f));
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_the_rectangle()
    {
        using var host = UIFixture.Host();
        var canvas = UIFactory.Canvas();
        var img = UIFixture.Box(canvas.transform, "Icon", Vector2.Zero, new Vector2(200, 100));
        img.sprite = UISprites.circle;
        img.preserveAspect = true;
        var mesh = img.GenerateMesh();
        // The sprite is as wide as it is high, so the height of 100 limits it: a 100 x 100 mesh,
        // centred, with x between -50 and 50.
        Assert.Equal(10000f, mesh.Area(), 1);
        Assert.All(mesh.vertices, v => Assert.InRange(v.position.X, -50.001f, 50.001f));
    }

    [Fact]
    public void Alpha_threshold_ignores_the_clear_corners_of_a_round_sprite()
    {
        using var host = UIFixture.Host();
        var canvas = UIFactory.Canvas();
        var img = UIFixture.Box(canvas.transform, "Round", Vector2.Zero, new Vector2(200, 200));
        img.sprite = UISprites.circle;
        host.Step();
        // This point is 5 units inside the box's corner, but about 134 from its centre, beyond the
        // reach of a circle of radius 100.
        var corner = new Vector2(960 - 95, 540 - 95);
        Assert.Equal(img.gameObject, UISystem.RaycastTop(corner));
        // With the threshold unset the whole rectangle catches the pointer. Once set, it applies
        // to the next raycast with no step or refresh between, and the opaque centre is still hit.
        img.alphaHitTestMinimumThreshold = 0.5f;
        Assert.Null(UISystem.RaycastTop(corner));
        Assert.Equal(img.gameObject, UISystem.RaycastTop(new Vector2(960, 540)));
    }

    [Fact]
    public void The_drawn_mesh_is_reused_until_something_it_shows_changes()
    {
        using var host = UIFixture.Host();
        var img = Filled(Image.FillMethod.Radial360, 0, true, 0.5f);
        var first = img.DrawMesh();
        // Kept as a number because DrawMesh hands back the same object: comparing that mesh with
        // itself would not reveal vertices appended by a second call.
        int verts = first.vertexCount;
        Assert.Same(first, img.DrawMesh());
        Assert.Equal(verts, img.DrawMesh().vertexCount);
        img.fillAmount = 0.25f;
        Assert.Equal(2500f, img.DrawMesh().Area(), 1);
        img.color = Color.red;
        Assert.Equal(Color.red, img.DrawMesh().vertices[0].color);
        // The fill is still a quarter, so the new 200 x 100 rectangle shows 20000 / 4 = 5000.
        img.rectTransform.sizeDelta = new Vector2(200, 100);
        Assert.Equal(5000f, img.DrawMesh().Area(), 1);
        // A duration of zero applies the tint at once, with no step. It multiplies the image's own
        // red, 1 x 0.5, so the vertex colour has to follow the tint as well as the color property.
        img.CrossFadeColor(new Color(0.5f, 0.5f, 0.5f), 0f, true, true);
        Assert.Equal(0.5f, img.DrawMesh().vertices[0].color.r, 3);
    }
}
