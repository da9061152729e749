/*
 * Puts the list views through long scrolling, destruction, layouts with no room, a missing
 * template and Lua callbacks that reload or raise in the middle of a walk. Tests build a view with
 * Make or List, give it functions and rows, then move it with Place, which calls the scroll
 * handler directly, or SetContent, which runs a world frame. Outcomes are read from LiveCells, the
 * active cells under the content, the logs and the VM's registry size. Lua globals such as view,
 * data and calls carry state from one chunk to the next within a test.
 */
using System.Numerics;
using Engine;
using Engine.Ui;
using Shell;

namespace Lists.Tests;

/// <summary>Handles, degenerate layouts, missing templates and re-entrant reloads.</summary>
public class FaultTests : ListTestBase
{
    /// <summary>
    /// An unlisted kind gives a plain TableView. The dynamic view comes back without a length
    /// function, so the caller must set one before reloading rows.
    /// </summary>
    TableView Make(string kind, SceneObject? cell) => kind switch
    {
        "dynamic" => List<DynamicTableView>(200, 300, cell),
        "grid" => List<GridView>(200, 300, cell, g => g.m_fixedCount = 2),
        "paged" => List<PageTableView>(200, 300, cell),
        _ => List<TableView>(200, 300, cell),
    };

    [Theory]
    [InlineData("table")]
    [InlineData("dynamic")]
    [InlineData("grid")]
    [InlineData("paged")]
    public void Live_references_stay_flat_while_a_list_scrolls_ten_thousand_steps(string kind)
    {
        // One script serves the four kinds: SetCellSizeFunc is looked up first and called only
        // where the view has it. The counter seen goes up when the cell's own data and the view's
        // data for that index have the same id.
        var v = Make(kind, Template("Row", 180, 50));
        SetGlobal("view", v);
        Lua("""
            seen = 0
            function upd(obj, index, data, cell)
              local d = cell:getData()
              local e = view:getCellData(index)
              if d ~= nil and e ~= nil and d.id == e.id then seen = seen + 1 end
            end
            if view.SetCellSizeFunc then view:SetCellSizeFunc(function(i, d) return d and 40 + (d.id % 3) * 10 or 50 end) end
            view:setUpdateCellFunc(upd)
            view:setCellAwakFunc(function() end)
            view:setData(rows(300))
            view:reloadData(false, false)
            """);
        SetContent(v, 0, 37);
        // The setters replace their handles: the old ones go back (cells keep the functions they
        // were given, so the count is taken after one round of replacements).
        const string replace = """
            view:setUpdateCellFunc(upd) view:setUpdateCellFunc(function(...) upd(...) end)
            view:setCellAwakFunc(function() end)
            view:setData(rows(300)) view:setData(rows(300)) view:reloadData(true, true)
            """;
        Lua(replace);
        // One pass over the whole list first, so that every cell a screen needs exists.
        for (int y = 0; y < 9000; y += 37) { v.m_contentRectTransform!.AnchoredPosition = new Vector2(0, y); v.OnScrollValueChanged(default); }
        // The replacement runs again because the pass above may have made new cells, which hold
        // the functions in force at that time. Only then is the registry size a fair baseline.
        Lua(replace);
        int before = Vm.RegistrySize();
        // Steps of 37 wrap at 9000, so the content also jumps back to near the start, which
        // changes all visible rows at once. The grid, with 150 rows of 50, ends at 7500 and is
        // therefore scrolled past its end too.
        for (int i = 0; i < 10_000; i++)
        {
            if (i % 100 == 0) Lua(replace);
            float y = (i * 37) % 9000;
            v.m_contentRectTransform!.AnchoredPosition = new Vector2(0, y);
            v.OnScrollValueChanged(default);
            if (i % 1000 == 0) World.Step(1);
        }
        Lua("collectgarbage()");
        Assert.Equal(before, Vm.RegistrySize());
        // A flat registry would prove nothing if no row had been updated, so this makes sure the
        // update function ran and saw matching data.
        Assert.True(int.Parse(Eval("seen")) > 1000, Eval("seen"));
    }

    [Fact]
    public void Destroying_a_list_gives_back_every_handle_it_and_its_cells_hold()
    {
        // The baseline is taken before the view exists, so the final count must come back to it
        // exactly.
        int start = Vm.RegistrySize();
        var v = Make("table", Template("Row", 180, 50));
        SetGlobal("view", v);
        // Clearing the global at the end drops the script's own hold on the view, which would
        // otherwise still count after the destruction.
        Lua("view:setUpdateCellFunc(function() end) view:setCellAwakFunc(function() end) view:setData(rows(50)) view:reloadData(false, false) view = nil");
        // Shows that handles were really taken; without it the last assertion could pass on a list
        // that held none.
        Assert.True(Vm.RegistrySize() > start + 5);
        EngineObject.DestroyNow(v.Owner);
        Lua("collectgarbage()");
        Assert.Equal(start, Vm.RegistrySize());
    }

    /// <summary>
    /// Gives the kind of view, the template's height and the whole log text, which must match
    /// exactly. In gridnarrow a template 250 wide that keeps its size cannot fit the 200 wide view.
    /// </summary>
    public static TheoryData<string, float, string> Degenerate => new()
    {
        { "table", 0, "TableView on List: cell length plus interval must be above 0" },
        { "grid0", 50, "GridView on List: a row holds no cell (m_fixedCount 0, view 200 wide); no cells are shown" },
        { "gridnarrow", 50, "GridView on List: a row holds no cell (m_fixedCount 1, view 200 wide); no cells are shown" },
    };

    [Theory]
    [MemberData(nameof(Degenerate))]
    public void Layouts_without_room_for_a_cell_log_and_give_an_empty_working_list(string kind, float cellHeight, string message)
    {
        TableView v = kind switch
        {
            "grid0" => List<GridView>(200, 300, Template("Row", 180, cellHeight), g => g.m_fixedCount = 0),
            "gridnarrow" => List<GridView>(200, 300, Template("Row", 250, cellHeight), g => g.m_keepCellSize = true),
            _ => List<TableView>(200, 300, Template("Row", 180, cellHeight)),
        };
        Fill(v, 1000);
        for (int i = 0; i < 20; i++) SetContent(v, 0, i * 13);
        Assert.Contains(message, Logs.Texts);
        Assert.Empty(v.LiveCells);
        // The search also covers inactive objects, so this rules out parked cells as well as live
        // ones.
        Assert.Empty(World.FindAll<TableViewCell>(true));
        Assert.Equal("", Calls());
    }

    [Theory]
    [InlineData("table")]
    [InlineData("paged")]
    public void A_layout_without_room_is_logged_once_per_reload_not_once_per_scroll_step(string kind)
    {
        // A template of height 0 with no interval gives rows no length. Both kinds log the same
        // text, which begins with TableView for the paged view too.
        var v = Make(kind, Template("Row", 180, 0));
        Fill(v, 100);
        for (int i = 0; i < 10; i++) Place(v, 0, i * 7);
        const string message = "TableView on List: cell length plus interval must be above 0";
        // The one entry comes from the reload inside Fill; the ten scroll steps add none, and the
        // explicit reload below adds the second.
        Assert.Equal(1, LogCount(message));
        Lua("view:reloadData(true, false)");
        Assert.Equal(2, LogCount(message));
    }

    [Fact]
    public void A_missing_template_is_logged_and_the_list_follows_scrolling_once_one_is_set_up()
    {
        // The view wakes without a template and logs it; filling and scrolling it afterwards must
        // not raise.
        var v = List<TableView>(200, 300, null);
        Assert.Contains("TableView on List has no cell template (m_cell)", Logs.Texts);
        Fill(v, 100);
        for (int i = 0; i < 5; i++) Place(v, 0, i * 50);
        Assert.Empty(v.LiveCells);
        // The template's size is read at set-up: the script sets the template and sets the view up again.
        SetGlobal("row", Template("Row", 180, 50));
        Lua("view.m_cell = row view:InitComponent() view:reloadData(false, false)");
        Assert.Equal(Range(0, 6), Live(v));
        // 510 / 50 = 10.2 rounds down to row 10, and the far edge at 810 / 50 = 16.2 rounds up to
        // row 17.
        SetContent(v, 0, 510);
        Assert.Equal(Range(10, 17), Live(v));
    }

    [Fact]
    public void Setting_up_again_parks_the_live_cells_so_no_stale_rows_remain()
    {
        var v = List<TableView>(200, 300, Template("Row", 180, 50));
        Fill(v, 100);
        // Rows 8 to 14 are live here, so cells left over from this position would show up as stale
        // rows after the set-up.
        SetContent(v, 0, 400);
        Lua("view:InitComponent()");
        Assert.Empty(v.LiveCells);
        Assert.Equal(0, ActiveCells(v));
        Assert.Equal(0, v.m_contentRectTransform!.AnchoredPosition.Y);
        Lua("view:reloadData(false, false)");
        Assert.Equal(Range(0, 6), Live(v));
        Assert.Equal(7, ActiveCells(v));
        // Seven in total, parked ones included, means that the reload took the parked cells again
        // and made no new ones.
        Assert.Equal(7, World.FindAll<TableViewCell>(true).Count);
    }

    [Fact]
    public void A_reload_from_inside_the_update_function_runs_after_the_walk()
    {
        var v = List<TableView>(200, 300, Template("Row", 180, 50));
        SetGlobal("view", v);
        // The row is inserted into the table the view already holds, with no setData call, so the
        // reload itself must count the rows again. The done flag stops the second walk from asking
        // for a third.
        Lua("""
            done = false
            function upd(obj, index, row, cell)
              calls[#calls + 1] = index
              if index == 3 and not done then
                done = true
                table.insert(data, 1, { id = 0 })
                view:reloadData(true, true)
              end
            end
            """);
        Fill(v, 20, "upd");
        Assert.Equal("true", Eval("done"));
        // Leaving out the first letter matches both Error and error.
        Assert.Equal("", string.Join("|", Logs.Texts.Where(t => t.Contains("rror"))));
        Assert.Equal(21, v.m_totalCellCount);
        Assert.Equal(Range(0, 6), Live(v));
        Assert.Equal(7, ActiveCells(v));
        foreach (var (row, cell) in v.LiveCells)
        {
            var tvc = cell.GetComponent<TableViewCell>()!;
            Assert.Equal(row + 1, tvc.getCurIndex());
            Assert.Equal(-(row * 50), RectLayout.Of(cell).AnchoredPosition.Y, 0.01f);
        }
        Assert.Equal("0", Eval("view:getCellData(1).id"));
        // The first walk finishes all seven rows before the second begins; a nested reload would
        // have put the second run straight after the 3.
        Assert.Equal("1,2,3,4,5,6,7,1,2,3,4,5,6,7", Calls());
    }

    [Fact]
    public void A_row_length_function_that_reloads_or_scrolls_the_view_is_answered_after_the_layout()
    {
        // Row 1's length is asked for once per layout, so layouts counts the passes. Only the
        // first pass makes the two calls back into the view, otherwise the requests would never
        // end.
        var v = List<DynamicTableView>(200, 300, Template("Row", 180, 50));
        SetGlobal("view", v);
        // The first layout asks for another one and scrolls from inside the length function.
        Lua("""
            layouts, depth, deepest = 0, 0, 0
            view:SetCellSizeFunc(function(i, d)
              if i == 1 then
                layouts = layouts + 1
                if layouts == 1 then
                  depth = depth + 1 deepest = math.max(deepest, depth)
                  view:reloadData(true, false)
                  view:OnScrollValueChanged(Vector2.New(0, 0))
                  depth = depth - 1
                end
              end
              return 50
            end)
            view:setUpdateCellFunc(rec) view:setData(rows(20)) view:reloadData(false, false)
            """);
        Assert.Equal("1", Eval("deepest"));
        // The two passes are the first layout and the reload it asked for; the scroll call adds
        // none.
        Assert.Equal("2", Eval("layouts"));
        Assert.Equal(Range(0, 6), Live(v));
        Assert.Equal(7, ActiveCells(v));
        Assert.Equal(new[] { 0f, 50f, 100f, 150f }, v.m_cell_pos_map.Take(4));
        foreach (var (row, cell) in v.LiveCells) Assert.Equal(-(row * 50), RectLayout.Of(cell).AnchoredPosition.Y, 0.01f);
        Assert.False(v.m_forceUpdate);
    }

    [Fact]
    public void An_update_function_that_raises_reaches_the_caller_and_the_list_recovers()
    {
        var v = List<TableView>(200, 300, Template("Row", 180, 50));
        SetGlobal("view", v);
        Lua("bad = true function upd(obj, index) if bad and index == 2 then error('broken row') end end");
        // Filling with no rows installs the update function without running it, so the error first
        // occurs inside the pcall below.
        Fill(v, 0, "upd");
        Lua("data = rows(20) view:setData(data) ok, err = pcall(function() view:reloadData(false, true) end)");
        Assert.Equal("false", Eval("ok"));
        Assert.Contains("broken row", Eval("err"));
        // The failed reload was a forced one; a flag left set would carry the force over into
        // later updates.
        Assert.False(v.m_forceUpdate);
        Lua("bad = false view:reloadData(false, false)");
        Assert.Equal(Range(0, 6), Live(v));
        // Equal to the number of live rows, so the broken walk left no active cell outside the
        // map.
        Assert.Equal(7, ActiveCells(v));
    }
}
