/*
 * Exercises a list that shows up to 100,000 rows through a few reused cells. The constructor joins
 * a masked view, a vertical scroll rect, its content and the list, and its two hooks write each
 * fill and recycle to a shared log, in order. Tests call RefillCells to give rows their cells,
 * move the content by touch, by normalized position or directly, and run a frame so that the list
 * catches up. AssertCellsMatchTheView then compares the list's row range and cell places with
 * values worked out from the content's position alone.
 */
using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// A 200x200 masked view at the screen centre (x 300-500, y 200-400) with a recycling list of 40-high
/// rows, 40 units of margin, over a content pinned to the view's top.
/// </summary>
public class RecyclingListTests : UITest
{
    readonly ScrollRect scroll;
    readonly RectTransform content;
    readonly RecyclingList list;
    /// <summary>
    /// Hook calls in the order they came; tests clear it to look at a single step.
    /// </summary>
    readonly List<(string hook, int row)> heard = new();

    public RecyclingListTests()
    {
        var canvas = NewCanvas();
        NewEventSystem();
        var view = NewUI<Image>("View", canvas, Vector2.Zero, new Vector2(200, 200));
        view.sceneObject.AddComponent<RectMask>();
        scroll = view.sceneObject.AddComponent<ScrollRect>();
        content = (RectTransform)new SceneObject("Content").AddComponent<RectTransform>();
        content.SetParent(view.transform, false);
        // Anchors and pivot at the top edge make the content grow downwards, so row 0 stays at the
        // view's top and scrolling down raises anchoredPosition.Y.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0, 1);
        content.sizeDelta = Vector2.Zero;
        scroll.content = content;
        scroll.horizontal = false;
        var template = NewUI<Image>("Row", content, Vector2.Zero, new Vector2(200, 40));
        list = view.sceneObject.AddComponent<RecyclingList>();
        list.cellTemplate = (RectTransform)template.transform;
        list.cellSize = new Vector2(200, 40);
        list.onFillCell = (c, i) => heard.Add(("fill", i));
        list.onRecycleCell = (c, i) => heard.Add(("recycle", i));
        // No cell is expected yet: tests may still change the count, axis or hooks before they
        // call RefillCells.
        list.totalCount = 100_000;
    }

    /// <summary>
    /// World corners run bottom-left, top-left, top-right, bottom-right, so index 1 gives the top
    /// edge.
    /// </summary>
    float Top(RectTransform rt) { var c = new Vector3[4]; rt.GetWorldCorners(c); return c[1].Y; }

    // Every row from firstRow to lastRow has a cell in its place, and those rows cover the view and its margins.
    void AssertCellsMatchTheView()
    {
        // Holds only for the constructor's setup: the 40-high rows, the count of 100,000 and the
        // view's top at y 400 are written into the sums below.
        Assert.True(list.firstRow >= 0);
        for (int row = list.firstRow; row <= list.lastRow; row++)
        {
            var cell = list.GetCell(row);
            Assert.True(cell.sceneObject.activeSelf);
            Assert.Equal(Top(content) - row * 40, Top(cell), 1);
        }
        float offset = Top(content) - 400;   // how far the content's top sits above the view's top
        // The range is the view widened by the 40-unit margin at both ends, so the far end is 200
        // + 40 = 240 below the view's top. At offset 90 the first row is floor(50 / 40) = 1 and
        // the last is floor(330 / 40) = 8.
        Assert.Equal(Math.Max(0, (int)MathF.Floor((offset - 40) / 40)), list.firstRow);
        Assert.Equal(Math.Min(99_999, (int)MathF.Floor((offset + 240) / 40)), list.lastRow);
    }

    [Fact]
    public void Filling_gives_cells_to_the_rows_in_view_and_its_margin_only()
    {
        list.RefillCells();
        Frame();
        Assert.Equal(0, list.firstRow);
        Assert.Equal(6, list.lastRow);
        AssertCellsMatchTheView();
        // The log must match exactly, so a row filled twice by the refill or by the frame after it
        // would fail here.
        Assert.Equal(Enumerable.Range(0, 7).Select(i => ("fill", i)), heard);
        Assert.False(list.cellTemplate.sceneObject.activeSelf);
        // 100,000 rows of 40 each: the content has the full length although only seven rows have
        // cells.
        Assert.Equal(4_000_000, content.rect.height, 0);
        Assert.Empty(errors);
    }

    [Fact]
    public void Scrolling_through_100000_rows_reuses_cells_and_creates_none()
    {
        list.RefillCells();
        Frame();
        // At the top seven rows have cells, but further down the range holds eight (offset 400
        // gives rows 9 to 16). The equal count at the end therefore also needs the eighth cell to
        // exist by now.
        int made = list.cellsCreated;
        // A flick with inertia, then jumps down the whole list and back up.
        TouchDown(0, 400, 220);
        Frame();
        for (int i = 1; i <= 6; i++) { TouchDown(0, 400, 220 + 25 * i); Frame(); AssertCellsMatchTheView(); }
        TouchUp(0);
        for (int i = 0; i < 30; i++) { Frame(); AssertCellsMatchTheView(); }
        // Each step moves 3,999,800 / 200 = 19,999 units, about 500 rows, so no row stays in range
        // and the cells all change hands. Some eight recycles a step over 200 steps is well above
        // the 1,000 asked for below.
        for (int k = 0; k <= 200; k++) { scroll.verticalNormalizedPosition = 1 - k / 200f; Frame(); AssertCellsMatchTheView(); }
        Assert.Equal(99_999, list.lastRow);
        for (int k = 0; k < 50; k++) { content.anchoredPosition -= new Vector2(0, 13); Frame(); AssertCellsMatchTheView(); }
        Assert.Equal(made, list.cellsCreated);
        int fills = heard.Count(h => h.hook == "fill"), recycles = heard.Count(h => h.hook == "recycle");
        // Each fill is matched by a recycle except for the rows that still hold a cell, so a lost
        // or doubled hook call breaks the sum.
        Assert.Equal(fills, recycles + list.lastRow - list.firstRow + 1);
        Assert.True(recycles > 1000, $"recycled {recycles}");
        Assert.Empty(errors);
    }

    [Fact]
    public void A_recycled_cell_is_told_its_old_row_before_it_is_filled_with_a_new_one()
    {
        list.RefillCells();
        Frame();
        var cell0 = list.GetCell(0);
        var seen = new List<(RectTransform, string, int)>();
        list.onFillCell = (c, i) => seen.Add((c, "fill", i));
        list.onRecycleCell = (c, i) => seen.Add((c, "recycle", i));
        content.anchoredPosition = new Vector2(0, 90);   // rows 0 leaves, row 7 and 8 come in
        Frame();
        Assert.Equal(1, list.firstRow);
        Assert.Equal(8, list.lastRow);
        // Row 0 has to leave before row 7 is filled; only then can its cell be the one that row 7
        // gets.
        Assert.Equal((cell0, "recycle", 0), seen[0]);
        Assert.Contains((cell0, "fill", 7), seen);
        Assert.Contains(seen, s => s.Item2 == "fill" && s.Item3 == 8);
    }

    /// <summary>
    /// The content can move up by at most 4,000,000 - 200 = 3,999,800, which puts row 99,995 at the
    /// view's top. A jump to the last row stops there, so row 99,996 sits one row lower, at 360.
    /// </summary>
    [Theory]
    [InlineData(5000, 5000, 400f)]      // the row starts at the view's top
    [InlineData(99_999, 99_996, 360f)]  // clamped: the last five rows fill the view
    [InlineData(-3, 0, 400f)]
    public void Jumping_to_a_row_puts_it_at_the_start_of_the_view(int row, int topRow, float top)
    {
        list.RefillCells();
        Frame();
        list.ScrollToCell(row);
        Frame();
        AssertCellsMatchTheView();
        Assert.Equal(top, Top(list.GetCell(topRow)), 1);
        Assert.Equal(0, scroll.velocity.Y);
    }

    [Fact]
    public void Refresh_fills_the_rows_in_view_again_and_clear_recycles_every_cell()
    {
        list.totalCount = 3;
        list.RefillCells();
        Frame();
        heard.Clear();
        list.RefreshCells();
        // Refreshing works at once, without a frame, and calls only the fill hook, since the cells
        // keep their rows.
        Assert.Equal(new[] { ("fill", 0), ("fill", 1), ("fill", 2) }, heard);
        heard.Clear();
        list.ClearCells();
        // The frame shows that a cleared list does not fill itself again.
        Frame();
        Assert.Equal(new[] { ("recycle", 0), ("recycle", 1), ("recycle", 2) }, heard);
        Assert.Equal(-1, list.firstRow);
        Assert.Equal(0, list.totalCount);
        Assert.Equal(0, content.rect.height);
    }

    [Fact]
    public void Horizontal_rows_of_their_own_lengths_sit_side_by_side()
    {
        // Turns the setup on its side: the content is pinned to the view's left edge, and row
        // lengths come from cellLength, repeating 30, 55, 80.
        scroll.horizontal = true;
        scroll.vertical = false;
        content.anchorMin = Vector2.Zero;
        content.anchorMax = new Vector2(0, 1);
        content.pivot = new Vector2(0, 0.5f);
        list.cellSize = new Vector2(0, 200);
        list.spacing = 10;
        list.cellLength = i => 30 + i % 3 * 25;
        list.RefillCells(40);
        Frame();
        var c = new Vector3[4];
        // NaN marks that there is no earlier row yet, so the gap is checked from the second row
        // on.
        float lastRight = float.NaN;
        for (int row = list.firstRow; row <= list.lastRow; row++)
        {
            list.GetCell(row).GetWorldCorners(c);
            Assert.Equal(30 + row % 3 * 25, c[2].X - c[0].X, 2);
            if (!float.IsNaN(lastRight)) Assert.Equal(lastRight + 10, c[0].X, 2);
            lastRight = c[2].X;
        }
        list.GetCell(40).GetWorldCorners(c);
        // RefillCells(40) starts the view at row 40, so its left edge is the view's, x 300.
        Assert.Equal(300, c[0].X, 1);
        Assert.True(list.lastRow - list.firstRow + 1 <= 10, $"{list.firstRow}..{list.lastRow}");
        Assert.Empty(errors);
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_list_keeps_working()
    {
        list.onFillCell = (c, i) => { if (i == 2) throw new InvalidOperationException("bad row"); };
        list.RefillCells();
        Frame();
        // Rows after the failing one must still get their cells, up to the usual last row 6.
        Assert.Equal(6, list.lastRow);
        Assert.Contains(errors, e => e.Contains("filling row 2 failed: bad row"));
        list.cellTemplate = null;
        // Emptied so that the next message can only come from the refill without a template, which
        // logs an error and does not throw.
        errors.Clear();
        list.RefillCells();
        Assert.Contains(errors, e => e.Contains("no cell template"));
    }
}
