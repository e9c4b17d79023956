/*
 * Checks where a grid layout group puts its children. Setup builds a three-column grid and runs
 * one frame; a test then changes a setting if it needs to, runs another frame and compares cells
 * through AssertCell. Setup hands the harness over, so the test that called it has to dispose it.
 */
using System.Numerics;
using Plinkett.Engine.UI;

namespace Plinkett.Engine.Tests;

/// <summary>Window 720 x 1280 (scale 1); the grid is 700 x 200 around the canvas centre, its top-left at 10, 740.</summary>
public class UiGridTests
{
    static (HostHarness h, GridLayoutGroup grid, List<RectTransform> cells) Setup(int count)
    {
        var h = UiFixture.Harness(720, 1280);
        var canvas = UiFixture.Canvas();
        var rt = UiFixture.Rect("Grid", canvas.transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(700, 200), Vector2.Zero);
        var grid = rt.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(200, 38);
        // A column step is 200 + 10 = 210 and a row step 38 + 5 = 43, which puts the columns at
        // 10, 220 and 430 and the top of the second row at 697.
        grid.spacing = new Vector2(10, 5);
        grid.constraint = GridConstraint.FixedColumnCount;
        grid.constraintCount = 3;
        var cells = new List<RectTransform>();
        // The cells ask for 10 x 10 at the grid's centre; the grid replaces both size and place.
        for (var i = 0; i < count; i++)
            cells.Add(UiFixture.Rect("Cell" + i, rt.transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(10, 10), Vector2.Zero));
        h.Frame();
        return (h, grid, cells);
    }

    static void AssertCell(RectTransform cell, float x, float yTop, float w, float h)
    {
        var r = cell.canvasRect;
        Assert.Equal(x, r.x, 2);
        // Canvas y goes up, so the top edge is yMax.
        Assert.Equal(yTop, r.yMax, 2);
        Assert.Equal(w, r.width, 2);
        Assert.Equal(h, r.height, 2);
    }

    [Fact]
    public void Cells_fill_rows_of_the_column_count_with_spacing()
    {
        var (h, _, cells) = Setup(5);
        using (h)
        {
            AssertCell(cells[0], 10, 740, 200, 38);
            AssertCell(cells[1], 220, 740, 200, 38);
            AssertCell(cells[2], 430, 740, 200, 38);
            AssertCell(cells[3], 10, 697, 200, 38);
            AssertCell(cells[4], 220, 697, 200, 38);
        }
    }

    [Fact]
    public void Inactive_children_leave_no_gap_and_a_new_cell_size_applies_next_frame()
    {
        var (h, grid, cells) = Setup(5);
        using (h)
        {
            cells[1].gameObject.SetActive(false);
            grid.cellSize = new Vector2(130, 38);
            h.Frame();
            // The column step is now 140. With the second child hidden, the third moves to column
            // two (10 + 140), the fourth to column three, and the fifth starts row two.
            AssertCell(cells[2], 150, 740, 130, 38);
            AssertCell(cells[3], 290, 740, 130, 38);
            AssertCell(cells[4], 10, 697, 130, 38);
        }
    }

    /// <summary>
    /// Six cells fill two rows of three, so the far column is at 430 and the lower row's top at
    /// 697.
    /// </summary>
    [Theory]
    [InlineData(GridCorner.UpperRight, 430f, 740f)]
    [InlineData(GridCorner.LowerLeft, 10f, 697f)]
    [InlineData(GridCorner.LowerRight, 430f, 697f)]
    public void Start_corner_sets_where_the_first_cell_goes(GridCorner corner, float x, float yTop)
    {
        var (h, grid, cells) = Setup(6);
        using (h)
        {
            grid.startCorner = corner;
            h.Frame();
            AssertCell(cells[0], x, yTop, 200, 38);
        }
    }

    [Fact]
    public void Flexible_grid_fits_as_many_columns_as_the_width_allows()
    {
        var (h, grid, cells) = Setup(4);
        using (h)
        {
            grid.constraint = GridConstraint.Flexible;
            grid.cellSize = new Vector2(230, 38);
            h.Frame();
            // Three cells of 230 and two gaps of 10 need 710 > 700: two columns.
            AssertCell(cells[1], 250, 740, 230, 38);
            AssertCell(cells[2], 10, 697, 230, 38);
        }
    }
}
