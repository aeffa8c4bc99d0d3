/*
 * Verifies the sizes and positions that the column, row and grid layout groups give their
 * children. A test builds a parent with a layout component, adds children, and steps the host so
 * that the layout runs before anything is measured. Later changes need another step for the same
 * reason. Positions are compared through TopLeft, relative to the parent's own corner, with y
 * growing upwards, so lower rows have negative offsets.
 */
using System.Numerics;
using Varnok.Platform.UI;

namespace Varnok.Platform.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Refreshes first so the corners are current. GetWorldCorners fills the array clockwise from
    /// the bottom left, which puts the top left at index 1.
    /// </summary>
    static Vector2 TopLeft(RectTransform rt)
    {
        UISystem.Refresh(force: true);
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return new Vector2(c[1].X, c[1].Y);
    }

    [Fact]
    public void A_column_stacks_children_with_padding_and_spacing_and_a_fitter_sizes_it()
    {
        using var host = UIFixture.Host();
        var canvas = UIFactory.Canvas();
        var col = UIFactory.Rect("Column", canvas.transform, new Vector2(300, 100));
        var g = col.gameObject.AddComponent<VerticalLayoutGroup>();
        g.padding = new RectOffset(20, 20, 10, 10);
        g.spacing = 5;
        g.childControlWidth = true;
        g.childForceExpandWidth = true;
        var kids = Enumerable.Range(0, 3).Select(i => UIFactory.Rect("Row" + i, col.transform, new Vector2(50, 40))).ToArray();
        // The column starts 100 high, and the fitter replaces that with the height its content
        // asks for: 150 with three rows. The width stays 300, leaving the rows 260 after the side
        // padding.
        col.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        host.Step();
        Assert.Equal(10 + 40 * 3 + 5 * 2 + 10, col.rect.height, 2);
        var top = TopLeft(col);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(260f, kids[i].rect.width, 2);
            Assert.Equal(top + new Vector2(20, -10 - i * 45), TopLeft(kids[i]));
        }
        // An inactive child takes neither height nor spacing, so the column shrinks to 105 and the
        // third row moves up into the second slot.
        kids[1].gameObject.SetActive(false);
        host.Step();
        Assert.Equal(10 + 40 * 2 + 5 + 10, col.rect.height, 2);
        Assert.Equal(TopLeft(col) + new Vector2(20, -10 - 45), TopLeft(kids[2]));
    }

    [Fact]
    public void A_row_shares_spare_room_by_flexibility_and_aligns_the_rest()
    {
        using var host = UIFixture.Host();
        var canvas = UIFactory.Canvas();
        var row = UIFactory.Rect("Row", canvas.transform, new Vector2(400, 60));
        var g = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        g.childControlWidth = true;
        var a = UIFactory.Rect("A", row.transform, new Vector2(100, 60));
        var b = UIFactory.Rect("B", row.transform, new Vector2(100, 60));
        a.gameObject.AddComponent<LayoutElement>().preferredWidth = 100;
        var be = b.gameObject.AddComponent<LayoutElement>();
        be.preferredWidth = 50; be.flexibleWidth = 1;
        // The preferred widths use 150 of 400. B alone is flexible, so it takes all 250 to spare
        // and reaches 300.
        host.Step();
        Assert.Equal(100f, a.rect.width, 2);
        Assert.Equal(300f, b.rect.width, 2);
        // A negative value withdraws the flexibility, so B falls back to 50. The spare 250 then
        // stays empty, and right alignment puts it before A.
        be.flexibleWidth = -1;
        g.childAlignment = TextAnchor.MiddleRight;
        host.Step();
        Assert.Equal(50f, b.rect.width, 2);
        Assert.Equal(TopLeft(row).X + 250, TopLeft(a).X, 2);
    }

    [Fact]
    public void A_grid_fills_rows_of_cells()
    {
        using var host = UIFixture.Host();
        var canvas = UIFactory.Canvas();
        var grid = UIFactory.Rect("Grid", canvas.transform, new Vector2(500, 500));
        var g = grid.gameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(100, 80);
        g.spacing = new Vector2(10, 20);
        g.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        g.constraintCount = 2;
        // The children start at 1 x 1, so the measured 100 x 80 can come from the grid alone.
        var cells = Enumerable.Range(0, 5).Select(i => UIFactory.Rect("C" + i, grid.transform, new Vector2(1, 1))).ToArray();
        host.Step();
        var top = TopLeft(grid);
        Assert.Equal(top + new Vector2(110, 0), TopLeft(cells[1]));
        // The fifth cell opens the third row: two rows down at 80 + 20 each is 200. Two columns
        // and three rows prefer 2 x 100 + 10 by 3 x 80 + 2 x 20, that is 210 by 280.
        Assert.Equal(top + new Vector2(0, -200), TopLeft(cells[4]));
        Assert.Equal(new Vector2(100, 80), cells[3].rect.size);
        Assert.Equal(new Vector2(210, 280), g.preferredSize);
    }
}
