/*
 * Checks script-driven row layout in DynamicTableView and column layout in GridView against
 * positions worked out by hand. Dynamic and Grid build a view through the fixture's List, which
 * wakes it; the tests then give it Lua functions and rows and call reloadData, which lays the rows
 * out. Results are read from m_cell_pos_map, LiveCells and the cells' rectangles. Lua indices
 * start at 1 and LiveCells keys at 0, so row 0 takes its length from lengths[1].
 */
using System.Numerics;
using Engine;
using Engine.Ui;
using Shell;

namespace Lists.Tests;

/// <summary>Rows of script-given lengths and templates, and the grid's columns.</summary>
public class DynamicGridTests : ListTestBase
{
    /// <summary>
    /// The sizes and types arguments are Lua expressions stored in globals, so anything that can be
    /// indexed will do, including a table with an __index function. The functions read those
    /// globals when called: a test changes the answers by assigning the global and reloading. Other
    /// templates and configure are applied before the view wakes, the Lua functions after it.
    /// </summary>
    DynamicTableView Dynamic(string sizes, string? types = null, Action<DynamicTableView>? configure = null, params SceneObject[] others)
    {
        var v = List<DynamicTableView>(200, 300, Template("Row", 180, 40), t =>
        {
            if (others.Length > 0) t.m_other_cell_items = others;
            configure?.Invoke(t);
        });
        SetGlobal("view", v);
        Lua($"lengths = {sizes} view:SetCellSizeFunc(function(i, d) return lengths[i] end)");
        if (types is not null) Lua($"types = {types} view:SetCellTypeIndex(function(i, d) return types[i] end)");
        return v;
    }

    [Fact]
    public void Rows_start_where_the_lengths_put_them_and_the_search_finds_them()
    {
        // Each start is the one before plus length and interval: 10, 10 + 100 + 5 = 115, 115 + 50
        // + 5 = 170, 170 + 200 + 5 = 375. The map has one entry more than there are rows.
        var v = Dynamic("{ 100, 50, 200 }", configure: t => { t.m_GapStart = 10; t.m_cellInterval = 5; });
        Lua("view:setUpdateCellFunc(rec) view:setData(rows(3)) view:reloadData(false, false)");
        Assert.Equal(new[] { 10f, 115f, 170f, 375f }, v.m_cell_pos_map.Take(4));
        // Only the two intervals between rows count, so the total of 370 is 5 less than the map's
        // last entry.
        Assert.Equal(10 + 350 + 10, v.m_totalViewSize.Y, 0.01f);
        // Offset 0 lies in the gap before row 0 and still gives row 0; 120 falls between 115 and
        // 170; 1000 is past the end and is held to the last row.
        Assert.Equal(0, v.indexFromOffset(0));
        Assert.Equal(1, v.indexFromOffset(120));
        Assert.Equal(2, v.indexFromOffset(1000));
        Assert.Equal(Range(0, 2), Live(v));
        Assert.Equal(50, RectLayout.Of(v.LiveCells[1]).Size.Y, 0.01f);
        Assert.Equal(new Vector2(0, -115), RectLayout.Of(v.LiveCells[1]).AnchoredPosition);
    }

    [Fact]
    public void Cells_are_reused_per_type_only()
    {
        var other = Template("Notice", 180, 30);
        // Every third row is a notice.
        var v = Dynamic("setmetatable({}, { __index = function(t, i) return i % 3 == 0 and 30 or 60 end })",
                        "setmetatable({}, { __index = function(t, i) return i % 3 == 0 and 1 or 0 end })", null, other);
        Lua("view:setUpdateCellFunc(rec) view:setData(rows(200)) view:reloadData(false, false)");
        // Three rows take 60 + 60 + 30 = 150, which shares no factor with the step of 97, so the
        // view's edge meets the pattern at changing points and the mix of types on screen varies.
        for (int step = 0; step < 60; step++) SetContent(v, 0, step * 97);
        foreach (var (row, cell) in v.LiveCells)
            Assert.Equal((row + 1) % 3 == 0 ? "Notice" : "Row", cell.Name);
        var all = World.FindAll<TableViewCell>(true);
        // The parked cells are filed by type; no more cells exist than a screen holds of each.
        Assert.True(all.Count <= 16, "cells: " + all.Count);
        Assert.All(v.m_freeCellList[1], c => Assert.Equal("Notice", c.Name));
        Assert.All(v.m_freeCellList[0], c => Assert.Equal("Row", c.Name));
    }

    [Fact]
    public void A_parked_cell_goes_back_to_the_list_of_its_own_template()
    {
        var notice = Template("Notice", 180, 30);
        // Six rows of 40 take 240 of the 300, so all are live at once. Type 0 uses m_cell and type
        // 1 the first of the other templates.
        var v = Dynamic("setmetatable({}, { __index = function() return 40 end })", "{ 0, 1, 0, 1, 0, 1 }", null, notice);
        Lua("view:setUpdateCellFunc(rec) view:setData(rows(6)) view:reloadData(false, false)");
        Assert.Equal(new[] { "Row", "Notice", "Row", "Notice", "Row", "Notice" }, Live(v).Select(r => v.LiveCells[r].Name));
        // The table shrinks to one row: rows 1..5 are parked, three of them notices.
        Lua("types = { 0, 0, 0, 0, 0, 0 } view:setData(rows(1)) view:reloadData(false, false)");
        // The types were overwritten before the reload that parked these cells, so filing them by
        // the type function's present answer would put notices into list 0.
        Assert.All(v.m_freeCellList[1], c => Assert.Equal("Notice", c.Name));
        Assert.All(v.m_freeCellList[0], c => Assert.Equal("Row", c.Name));
        // Every row is plain now: none may show a notice's cell.
        Lua("view:setData(rows(6)) view:reloadData(false, false)");
        Assert.All(v.LiveCells.Values, c => Assert.Equal("Row", c.Name));

        // A row that stays on screen while its type changes gets a cell of its new template.
        Lua("types = { 0, 1, 0, 0, 0, 0 } view:reloadData(true, false)");
        Assert.Equal("Notice", v.LiveCells[1].Name);
        Lua("types = { 0, 0, 0, 0, 0, 0 } view:reloadData(true, false)");
        Assert.All(v.LiveCells.Values, c => Assert.Equal("Row", c.Name));
        // A replaced notice cell that stayed active would make this count larger than the number
        // of live rows.
        Assert.Equal(Live(v).Length, ActiveCells(v));
        // Notice cells were sized to the row length of 40; the template they come from must keep
        // its own 30.
        Assert.Equal(30, RectLayout.Of(notice).Size.Y);
    }

    [Fact]
    public void A_type_beyond_the_templates_is_logged_and_ends_the_walk_with_an_error()
    {
        // One extra template makes 1 the highest type. Row 0 gets its cell, row 1 asks for type 3
        // and raises, and row 2 is not reached; the cell already placed stays live.
        var v = Dynamic("{ 50, 50, 50 }", "{ 0, 3, 0 }", null, Template("Notice", 180, 30));
        Lua("view:setUpdateCellFunc(rec) view:setData(rows(3))");
        Lua("ok, err = pcall(function() view:reloadData(false, false) end)");
        Assert.Equal("false", Eval("ok"));
        Assert.Contains("type index error:3 max index is:1", Logs.Texts);
        Assert.Equal(new[] { 0 }, Live(v));
    }

    [Fact]
    public void A_horizontal_view_keeping_cell_sizes_places_rows_by_length_without_resizing()
    {
        var v = List<DynamicTableView>(300, 100, Template("Col", 40, 60), t =>
        {
            t.m_currentDir = TableView.ViewDirection.Horizontal;
            t.m_keepCellSize = true;
        });
        SetGlobal("view", v);
        Lua("view:SetCellSizeFunc(function(i) return i * 20 end) view:setUpdateCellFunc(rec) view:setData(rows(6)) view:reloadData(false, false)");
        // The lengths run from 20 upwards, but with m_keepCellSize they only decide where the next
        // row starts: row 2 stands at x = 20 + 40.
        Assert.All(v.LiveCells.Values, c => Assert.Equal(new Vector2(40, 60), RectLayout.Of(c).Size));
        Assert.Equal(new Vector2(20 + 40, 0), RectLayout.Of(v.LiveCells[2]).AnchoredPosition);
    }

    [Fact]
    public void Without_a_length_function_nothing_is_laid_out_and_a_reload_with_no_layout_is_an_error()
    {
        var v = List<DynamicTableView>(200, 300, Template("Row", 180, 40));
        SetGlobal("view", v);
        // Catching the error inside Lua keeps ok and err as globals for Eval, and the test goes on
        // with the same view.
        Lua("view:setUpdateCellFunc(rec) view:setData(rows(5)) ok, err = pcall(function() view:reloadData(false, false) end)");
        Assert.Equal("false", Eval("ok"));
        Assert.Contains("no row lengths", Eval("err"));
        Assert.Contains("请设置一个有效的func获取cell size", Logs.Texts);
        Assert.Empty(v.LiveCells);
        Assert.False(v.m_forceUpdate);
        // With nothing to show there is nothing missing.
        Lua("view:setData(rows(0)) view:reloadData(false, false)");
        Assert.Empty(v.LiveCells);
        Lua("view:SetCellSizeFunc(function() return 40 end) view:setData(rows(5)) view:reloadData(false, false)");
        Assert.Equal(Range(0, 4), Live(v));
    }

    [Theory]
    [InlineData("return 'long'")]
    [InlineData("error('no length')")]
    [InlineData("return nil")]
    public void A_bad_length_function_leaves_the_list_as_it_was(string body)
    {
        var v = Dynamic("{}");
        Lua("view:SetCellSizeFunc(function(i) return 50 end) view:setUpdateCellFunc(rec) view:setData(rows(10)) view:reloadData(false, false)");
        // ToArray takes a snapshot; a bare Take would read the map later and compare it with
        // itself. The eleven entries are ten starts and the end at 500.
        var before = v.m_cell_pos_map.Take(11).ToArray();
        var live = Live(v);
        // Three good lengths of 80 come before the failure at index 4, so a layout written
        // straight into the map would show 80, 160 and 240. The view already has 20 rows of data,
        // yet its count must stay 10.
        Lua($"view:SetCellSizeFunc(function(i) if i == 4 then {body} end return 80 end) view:setData(rows(20))");
        Lua("ok = pcall(function() view:reloadData(true, false) end)");
        Assert.Equal("false", Eval("ok"));
        Assert.Equal(before, v.m_cell_pos_map.Take(11));
        Assert.Equal(10, v.m_totalCellCount);
        Assert.Equal(live, Live(v));
        Assert.False(v.m_forceUpdate);
        // The list goes on scrolling with its last layout.
        SetContent(v, 0, 200);
        // The first row is 200 / 50 = 4. The far edge at 500 would reach row 10, but the last good
        // layout ends at row 9.
        Assert.Equal(Range(4, 9), Live(v));
    }

    [Fact]
    public void Negative_lengths_are_clamped_to_zero()
    {
        var v = Dynamic("{ 50, -30, 50 }");
        Lua("view:setUpdateCellFunc(rec) view:setData(rows(3)) view:reloadData(false, false)");
        // The -30 counts as 0, so rows 1 and 2 both start at 50, and row 1 still gets a cell, of
        // height 0.
        Assert.Equal(new[] { 0f, 50f, 50f, 100f }, v.m_cell_pos_map.Take(4));
        Assert.Equal(0, RectLayout.Of(v.LiveCells[1]).Size.Y);
    }

    // ---- grid ----------------------------------------------------------------------------

    GridView Grid(float w, float cellW, Action<GridView> configure)
    {
        var v = List<GridView>(w, 300, Template("Tile", cellW, 80), configure);
        return v;
    }

    [Fact]
    public void Seven_elements_three_per_row_make_three_rows_and_seven_cells()
    {
        var v = Grid(300, 80, g => g.m_fixedCount = 3);
        Fill(v, 7);
        // This counts rows of the grid, 7 / 3 rounded up, whereas LiveCells is keyed by element.
        Assert.Equal(3, v.m_totalCellCount);
        Assert.Equal(Range(0, 6), Live(v));
        Assert.Equal("1,2,3,4,5,6,7", Calls());
        // Element 6 is row 2, column 0: y is -2 x 80, and x is the column's centre at 50 measured
        // from the view's middle at 150.
        Assert.Equal(new Vector2(-100, -160), RectLayout.Of(v.LiveCells[6]).AnchoredPosition);
    }

    [Fact]
    public void Cells_keeping_their_size_spread_the_leftover_room_evenly()
    {
        var v = Grid(500, 100, g => { g.m_keepCellSize = true; g.m_cellGap = 10; g.m_grideGap = 20; });
        Fill(v, 8);
        // Five cells would need 5 x 100 + 4 x 20 = 580 of the 500, so four make a row.
        Assert.Equal(4, v.m_count);
        Assert.Equal(14, v.m_grideSideGap, 0.001f);
        // Measured from the left edge: 14 + 50 = 64, then steps of 100 + 20. AnchoredPosition
        // counts from the middle, hence the 250 taken off below.
        float[] centres = { 64, 184, 304, 424 };
        for (int i = 0; i < 4; i++)
        {
            var r = RectLayout.Of(v.LiveCells[i]);
            Assert.Equal(centres[i] - 250, r.AnchoredPosition.X, 0.01f);
            Assert.Equal(100, r.Size.X, 0.01f);
        }
        // The margin after the last column: from the last cell's right edge to the view's.
        var last = RectLayout.Of(v.LiveCells[3]);
        Assert.Equal(26, 250 - (last.AnchoredPosition.X + last.Size.X / 2), 0.01f);
        Assert.Equal(-80, RectLayout.Of(v.LiveCells[4]).AnchoredPosition.Y, 0.01f);
    }

    [Fact]
    public void Cells_without_their_own_size_share_the_width()
    {
        var v = Grid(500, 100, g => { g.m_fixedCount = 3; g.m_cellGap = 10; g.m_grideGap = 20; });
        Fill(v, 3);
        // The width is (500 - 2 x 10 - 2 x 20) / 3 = 146.667, with m_cellGap at both outer edges
        // and m_grideGap between columns; it replaces the template's 100. The first centre is 10 +
        // 73.333.
        float[] centres = { 83.333f, 250, 416.667f };
        for (int i = 0; i < 3; i++)
        {
            var r = RectLayout.Of(v.LiveCells[i]);
            Assert.Equal(146.667f, r.Size.X, 0.01f);
            Assert.Equal(centres[i] - 250, r.AnchoredPosition.X, 0.01f);
        }
    }

    [Fact]
    public void A_horizontal_grid_stacks_the_columns_downwards_from_the_top()
    {
        var v = List<GridView>(400, 300, Template("Tile", 80, 100), g =>
        {
            g.m_currentDir = TableView.ViewDirection.Horizontal; g.m_fixedCount = 3; g.m_grideGap = 0;
        });
        Fill(v, 9);
        // Slots of 300 / 3 = 100 have their centres at 100, 0 and -100 from the middle. Element 5
        // is column 5 / 3 = 1, at x = 80, and slot 5 % 3 = 2, the lowest.
        Assert.Equal(new Vector2(0, 100), RectLayout.Of(v.LiveCells[0]).AnchoredPosition);
        Assert.Equal(new Vector2(80, -100), RectLayout.Of(v.LiveCells[5]).AnchoredPosition);
        Assert.Equal(100, RectLayout.Of(v.LiveCells[5]).Size.Y, 0.01f);
    }

    [Fact]
    public void A_scrolled_grid_shows_whole_rows_of_elements()
    {
        var v = Grid(300, 80, g => g.m_fixedCount = 3);
        Fill(v, 100);
        SetContent(v, 0, 410);  // rows 5..9 of 80
        // The view's edges fall at 410 / 80 = 5.125 and 710 / 80 = 8.875; rounding the first down
        // and the second up gives rows 5 to 9, elements 15 to 29.
        Assert.Equal(Range(15, 29), Live(v));
        // Eighteen is the fifteen live cells plus one spare row of three.
        Assert.True(World.FindAll<TableViewCell>(true).Count <= 18);
    }
}
