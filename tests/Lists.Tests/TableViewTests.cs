/*
 * Drives a table view with script data, simulated drags and direct moves of its content, and
 * checks which rows are live, where they sit and which script calls they cause. Most tests build a
 * view with List, fill it, move it with Drag and Settle or with SetContent, and compare Live with
 * the rows worked out from the offset. Calls returns the rows the script's update function has
 * received and empties the record, so the place of each read matters. Live counts rows from 0,
 * scripts from 1.
 */
using System.Numerics;
using Engine;
using Engine.Ui;
using Shell;

namespace Lists.Tests;

/// <summary>The recycling list: visible range, cell reuse, reloads and the script cell calls.</summary>
public class TableViewTests : ListTestBase
{
    // A vertical list 200 x 300 in the middle of the screen, rows 50 long.
    TableView Rows(int n, Action<TableView>? configure = null)
    {
        var v = List<TableView>(200, 300, Template("Row", 180, 50), configure);
        Fill(v, n);
        return v;
    }

    [Fact]
    public void Drags_and_flings_both_ways_keep_exactly_the_visible_rows_live()
    {
        // Six rows of 50 fill the 300 pixels, yet seven are live: the last one is ceil((0 + 300) /
        // 50) = 6, which lies just past the edge.
        var v = Rows(100);
        Assert.Equal(Range(0, 6), Live(v));
        Assert.Equal("1,2,3,4,5,6,7", Calls());

        // A drag up by 150 pixels shows later rows; whatever the exact travel, the live rows are
        // those the content position covers and the parked ones are inactive.
        Drag(200, 100, 200, 250, 10);
        Settle(400);
        float y = v.m_contentRectTransform!.AnchoredPosition.Y;
        Assert.InRange(y, 100, 1000);
        // At y = 160, for example, the first row is 160 / 50 = 3 and the last is ceil(460 / 50) =
        // 10. That makes eight rows, the most this view can need, whatever the offset.
        Assert.Equal(Range((int)(y / 50), (int)MathF.Ceiling((y + 300) / 50)), Live(v));
        Assert.Equal(Live(v).Length, ActiveCells(v));

        // A fling glides on after the release, then stops; the range follows it.
        Drag(200, 40, 200, 260, 3);
        Settle(400);
        Assert.Equal(Vector2.Zero, v.m_scrollRect!.Velocity);
        float y2 = v.m_contentRectTransform.AnchoredPosition.Y;
        Assert.True(y2 > y + 600, "a fling should glide past the drag: " + y + " -> " + y2);
        // The list ends at row 99, so the computed last row is capped there in case the fling
        // comes near the end.
        Assert.Equal(Range((int)(y2 / 50), Math.Min(99, (int)MathF.Ceiling((y2 + 300) / 50))), Live(v));
        Assert.True(Live(v).Length <= 8);

        // And back down to the top.
        Drag(200, 260, 200, 40, 3);
        Drag(200, 260, 200, 40, 3);
        Drag(200, 260, 200, 40, 3);
        Drag(200, 260, 200, 40, 3);
        Settle(400);
        Assert.Equal(0, v.m_contentRectTransform.AnchoredPosition.Y, 0.5f);
        Assert.Equal(Range(0, 6), Live(v));
        Assert.Equal(Live(v).Length, ActiveCells(v));
    }

    [Fact]
    public void Cells_are_recycled_oldest_first_and_keep_their_functions_and_awake_once()
    {
        var v = List<TableView>(200, 300, Template("Row", 180, 50));
        Lua("awakes = 0");
        SetGlobal("view", v);
        // Both functions are set before reloadData because that call makes the first seven cells,
        // and the awake count has to include them.
        Lua("view:setCellAwakFunc(function(obj, cell) awakes = awakes + 1 end) view:setUpdateCellFunc(rec) view:setData(rows(100)) view:reloadData(false, false)");
        var first = v.LiveCells[0];
        SetContent(v, 0, 120);  // rows 2..9: rows 0 and 1 parked, 7..9 need cells
        Assert.Equal(Range(2, 9), Live(v));
        // Row 7 took the oldest parked cell (row 0's), 8 row 1's, 9 a new clone.
        Assert.Same(first, v.LiveCells[7]);
        // Seven cells from the first fill and one clone make eight. The awake count is also eight,
        // so reusing a cell did not run the function again.
        Assert.Equal(8, World.FindAll<TableViewCell>(true).Count);
        Assert.Equal("8", Eval("awakes"));
        Assert.Equal(8, v.LiveCells[7].GetComponent<TableViewCell>()!.getCurIndex());
        Assert.NotNull(v.LiveCells[7].GetComponent<TableViewCell>()!.m_updateFunc);
    }

    [Fact]
    public void Scrolling_by_less_than_a_row_calls_no_script_function()
    {
        var v = Rows(100);
        // An offset of 10 brings in row 7, as ceil(310 / 50) = 7, and the script sees it as 8.
        // Offsets 20 and 45 give the same range and so no call; 55 gives rows 1 to 8, and only row
        // 8 is new.
        SetContent(v, 0, 10);
        Assert.Equal("8", Calls().Split(',')[^1]);
        SetContent(v, 0, 20);
        SetContent(v, 0, 45);
        Assert.Equal("", Calls());
        SetContent(v, 0, 55);
        Assert.Equal("9", Calls());
    }

    [Fact]
    public void A_position_past_the_start_counts_as_offset_zero()
    {
        var v = Rows(100);
        // Taken as it stands, -80 would end the range at ceil(220 / 50) = 5; counted as zero, it
        // still gives row 6.
        SetContent(v, 0, -80);
        Assert.Equal(Range(0, 6), Live(v));
    }

    [Fact]
    public void Reloads_keep_the_offset_or_return_to_the_start_and_call_only_what_changed_unless_forced()
    {
        var v = Rows(20);
        // Offset 200 shows rows 4 to 10, which are data[5] to data[11]. Entries 21 to 30 lie
        // outside that and cause no call, while a new table in data[6] is noticed. The read of
        // Calls below only empties the record.
        SetContent(v, 0, 200);
        Calls();
        Lua("for i = 21, 30 do data[i] = { id = i } end view:reloadData(true, false)");
        Assert.Equal(200, v.m_contentRectTransform!.AnchoredPosition.Y, 0.01f);
        Assert.Equal("", Calls());
        Lua("data[6] = { id = 'new' } view:reloadData(true, false)");
        Assert.Equal("6", Calls());
        // The first argument says whether to keep the offset, the second forces an update of every
        // visible row. The step afterwards shows that the reload leaves no second round of calls
        // behind.
        Lua("view:reloadData(false, true)");
        Assert.Equal(0, v.m_contentRectTransform.AnchoredPosition.Y);
        Assert.Equal("1,2,3,4,5,6,7", Calls());
        World.Step(2);
        Assert.Equal("", Calls());
    }

    [Theory]
    [InlineData(false, 10f, 180f)]
    [InlineData(true, 10f, 120f)]
    public void Cells_fit_the_view_across_the_axis_unless_they_keep_their_size(bool keep, float gap, float width)
    {
        // The template is 120 wide. When fitted, the cell takes the view's 200 less a gap of 10 on
        // either side, so 180.
        var v = List<TableView>(200, 300, Template("Row", 120, 50), t => { t.m_keepCellSize = keep; t.m_cellGap = gap; });
        Fill(v, 5);
        Assert.Equal(width, RectLayout.Of(v.LiveCells[0]).Size.X, 0.01f);
    }

    [Fact]
    public void Gaps_and_intervals_place_the_rows_and_size_the_content()
    {
        var v = List<TableView>(200, 300, Template("Row", 180, 50), t => { t.m_GapStart = 10; t.m_GapEnd = 20; t.m_cellInterval = 5; });
        Fill(v, 10);
        // Intervals lie only between rows: ten rows of 50 have nine intervals of 5, which with the
        // gaps gives 575. Row 3 starts after the first gap and three steps of 55, at 175 down, and
        // down is negative.
        Assert.Equal(10 + 500 + 45 + 20, v.m_totalViewSize.Y, 0.01f);
        Assert.Equal(new Vector2(0, -(10 + 55 * 3)), RectLayout.Of(v.LiveCells[3]).AnchoredPosition);
        Assert.Equal(Range(0, 6), Live(v));
    }

    [Theory]
    [InlineData("rows(0)")]
    [InlineData("nil")]
    public void An_empty_or_absent_table_parks_every_cell_and_leaves_only_the_gaps(string table)
    {
        var v = List<TableView>(200, 300, Template("Row", 180, 50), t => { t.m_GapStart = 10; t.m_GapEnd = 20; t.m_cellInterval = 5; });
        Fill(v, 10);
        Lua($"view:setData({table}) view:reloadData(false, false)");
        Assert.Empty(v.LiveCells);
        Assert.Equal(0, ActiveCells(v));
        // The interval is counted one time fewer than the rows, so zero rows give 10 + 20 - 5 =
        // 25.
        Assert.Equal(25, v.m_totalViewSize.Y, 0.01f);
        // Still working: a new table fills it again.
        Lua("view:setData(rows(3)) view:reloadData(false, false)");
        Assert.Equal(Range(0, 2), Live(v));
    }

    [Fact]
    public void A_horizontal_list_runs_rightwards_and_scrolls_sideways_only()
    {
        var v = List<TableView>(300, 100, Template("Col", 50, 80), t => t.m_currentDir = TableView.ViewDirection.Horizontal);
        Fill(v, 30);
        Assert.True(v.m_scrollRect!.Horizontal);
        Assert.False(v.m_scrollRect.Vertical);
        Assert.Equal(new Vector2(100, 0), RectLayout.Of(v.LiveCells[2]).AnchoredPosition);
        Assert.Equal(100, RectLayout.Of(v.LiveCells[2]).Size.Y, 0.01f);
        // Content moves left as the list advances, so the offset is the negated x: 260 / 50 = 5
        // and ceil(560 / 50) = 12. A positive x lies past the start and counts as zero.
        SetContent(v, -260, 0);
        Assert.Equal(Range(5, 12), Live(v));
        SetContent(v, 40, 0);
        Assert.Equal(Range(0, 6), Live(v));
    }

    [Fact]
    public void A_cell_class_gets_new_once_per_clone_and_a_bad_class_or_none_is_logged()
    {
        var v = List<TableView>(200, 300, Template("Row", 180, 50));
        SetGlobal("view", v);
        Lua("""
            made = 0
            Cell = { new = function(obj) made = made + 1 end }
            view:setCellClass(Cell) view:setData(rows(100)) view:reloadData(false, false)
            """);
        Assert.Equal("7", Eval("made"));
        // None of the old rows 0 to 6 stays visible here, so all seven cells must be parked before
        // new rows take them, or clones would be made.
        SetContent(v, 0, 350);   // rows 7..13 reuse the seven parked cells
        Assert.Equal("7", Eval("made"));
        SetContent(v, 0, 520);   // rows 10..17: one more cell
        Assert.Equal("8", Eval("made"));

        var w = List<TableView>(200, 300, Template("Row2", 180, 50));
        SetGlobal("view2", w);
        // The empty table has no new function, so the message is logged once for each of the two
        // cells.
        Lua("view2:setCellClass({}) view2:setData(rows(2)) view2:reloadData(false, false)");
        Assert.Equal(2, LogCount("invalid cell class"));

        var x = List<TableView>(200, 300, Template("Row3", 180, 50));
        SetGlobal("view3", x);
        // With neither a class nor an update function set, each cell logs the message, but the
        // rows still go live.
        Lua("view3:setData(rows(2)) view3:reloadData(false, false)");
        Assert.Equal(2, LogCount("please set cell [ lua_cell_class | cell_update func ] now is no one is valid"));
        Assert.Equal(Range(0, 1), Live(x));
    }

    [Fact]
    public void Script_calls_reach_the_data_the_cells_and_the_scroll_event()
    {
        var v = Rows(10);
        Assert.Equal("3", Eval("view:getCellData(3).id"));
        Assert.Equal("nil", Eval("view:getCellData(11)"));
        Assert.Equal("nil", Eval("view:getCellData(0)"));
        // An element beyond the table's length is no row's data.
        Lua("data[40] = { id = 40 }");
        Assert.Equal("10", Eval("#data"));
        Assert.Equal("nil", Eval("view:getCellData(40)"));
        Lua("data[4] = 'text' ");
        Assert.Equal("nil", Eval("view:getCellData(4)"));
        // This call takes the row counted from 0, unlike getCellData, and makes row 9 live
        // although the visible range ends at row 6.
        Assert.Equal("true", Eval("view:OnCellCreateAtIndex(9) ~= nil"));
        Assert.Contains(9, Live(v));
        // The range follows the content's position, not the vector passed in: at 100 it is rows 2
        // to 8, even though the script passes zeros.
        v.m_contentRectTransform!.AnchoredPosition = new Vector2(0, 100);
        Lua("view:OnScrollValueChanged(Vector2.New(0, 0))");
        Assert.Equal(Range(2, 8), Live(v));
    }

    [Fact]
    public void Sizing_the_view_to_its_content_sets_the_scroll_axes()
    {
        var v = Rows(3);
        // Three rows of 50 give the view its height of 150. The argument decides whether it still
        // scrolls along its own axis; the other axis stays off.
        Lua("view:ajustViewSizeWithContent(false)");
        Assert.False(v.m_scrollRect!.Vertical);
        Assert.Equal(150, v.m_rectTransform!.Size.Y, 0.01f);
        Lua("view:ajustViewSizeWithContent(true)");
        Assert.True(v.m_scrollRect.Vertical);
        Assert.False(v.m_scrollRect.Horizontal);
    }
}
