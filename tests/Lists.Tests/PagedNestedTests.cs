using System.Numerics;
using Engine;
using Engine.Ui;
using Shell;

namespace Lists.Tests;

/// <summary>Loading pages at both ends of the paged list, and drags handed between nested scroll views.</summary>
public class PagedNestedTests : ListTestBase
{
    // 20 rows of 100 in a view 200 x 300; loads recorded as "up"/"down".
    PageTableView Paged(int n, Action<PageTableView>? configure = null)
    {
        var v = List<PageTableView>(200, 300, Template("Row", 180, 100), configure);
        SetGlobal("view", v);
        Lua($"""
            loads = {"{}"}
            view:setDoLoadCallback(function(isDown) loads[#loads + 1] = isDown and "down" or "up" end)
            view:setUpdateCellFunc(rec) data = rows({n}) view:setData(data) view:reloadData(false, false)
            """);
        Calls();
        return v;
    }

    string Loads() { var s = Eval("table.concat(loads, ',')"); Lua("loads = {}"); return s; }

    [Fact]
    public void A_threshold_below_fifty_is_raised_at_set_up()
    {
        var v = Paged(20, p => p.m_startLoadingLength = 30);
        Assert.Equal(50, v.m_startLoadingLength);
    }

    [Fact]
    public void A_pull_of_exactly_the_threshold_loads_nothing_and_one_unit_more_loads_once()
    {
        var v = Paged(20);
        Place(v, 0, -100);
        Assert.Equal("", Loads());
        Place(v, 0, -101);
        Assert.Equal("up", Loads());
        Assert.True(v.m_addedUpLoading);
        Assert.Equal("loadingNode", v.m_loadingNode!.Name);
        Assert.Equal(50, v.m_GapStart);
        Place(v, 0, -150);
        Assert.Equal("", Loads());
        // The far end: content length 2050 with the node's room, the view 300 long.
        Place(v, 0, 2050 - 300 + 101);
        Assert.Equal("down", Loads());
        Assert.Equal(50, v.m_GapEnd);
    }

    [Fact]
    public void Real_pulls_past_each_end_call_the_load_function_once_with_the_direction()
    {
        var v = Paged(20, p => p.m_startLoadingLength = 60);
        Hold(200, 280, 200, 50, 12);      // pulls the first row down from the top
        float pulled = v.m_contentRectTransform!.AnchoredPosition.Y;
        Release();
        Assert.True(pulled < -60, "pulled to " + pulled);
        Assert.Equal("up", Loads());
        Settle(200);
        Assert.Equal("", Loads());
        Lua("view:reloadData(true, false)");
        Assert.False(v.m_loadingNode!.ActiveSelf);
        Assert.Equal(0, v.m_GapStart);

        for (int i = 0; i < 6; i++) Drag(200, 40, 200, 290, 2);
        Settle(400);
        Hold(200, 40, 200, 270, 12);      // and the last one up from the bottom
        Release();
        Assert.Equal("down", Loads());
        Settle(200);
        Assert.Equal("", Loads());
    }

    // A load function that answers inside its own call, as a script does with a cached page
    // ("more") or when there is no further page ("none"). Cut off after 40 calls.
    const string AnsweringAtOnce = """
        nloads, depth, deepest = 0, 0, 0
        view:setDoLoadCallback(function(isDown)
          nloads = nloads + 1
          if nloads > 40 then return end
          depth = depth + 1
          deepest = math.max(deepest, depth)
          if answer == "more" then
            if isDown then
              for i = 1, 5 do data[#data + 1] = { id = #data + 1 } end
            else
              local t = rows(5, -5 * nloads) for _, r in ipairs(data) do t[#t + 1] = r end data = t
            end
          end
          view:setData(data)
          view:reloadData(true, false)
          depth = depth - 1
        end)
        """;

    [Theory]
    [InlineData("more")]
    [InlineData("none")]
    public void A_load_function_answering_at_once_is_called_once_per_pull_and_the_node_goes(string answer)
    {
        var v = Paged(20);
        Lua($"answer = \"{answer}\"");
        Lua(AnsweringAtOnce);
        Place(v, 0, -120);
        Assert.Equal("1", Eval("nloads"));
        Assert.Equal("1", Eval("deepest"));
        Assert.False(v.m_addedUpLoading);
        Assert.False(v.m_loadingNode!.ActiveSelf);
        Assert.Equal(0, v.m_GapStart);
        // Still held past the start (no page came in front): no second load until it comes back.
        for (int i = 0; i < 5; i++) { Place(v, 0, answer == "none" ? -130 - i : v.m_contentRectTransform!.AnchoredPosition.Y); World.Step(1); }
        Assert.Equal("1", Eval("nloads"));
        Place(v, 0, 0);
        Place(v, 0, -120);
        Assert.Equal("2", Eval("nloads"));
        Assert.Equal("1", Eval("deepest"));

        // And the far end the same way.
        Place(v, 0, 0);
        float far = v.m_totalViewSize.Y - 300 + 120;
        Place(v, 0, far);
        Assert.Equal("3", Eval("nloads"));
        Assert.False(v.m_addedDownLoading);
        Assert.Equal(0, v.m_GapEnd);
        Place(v, 0, far + 5);
        Assert.Equal("3", Eval("nloads"));
        Assert.Equal(Live(v).Length, ActiveCells(v));
    }

    [Fact]
    public void Rows_put_in_front_keep_their_place_on_screen()
    {
        var v = Paged(20);
        Place(v, 0, -120);
        Assert.Equal("up", Loads());
        var c = v.m_contentRectTransform!;
        // Row 0 stands 50 (the node's room) below the content's top, which is 120 below the view's top.
        float before = 120 + 50;
        Lua("local t = rows(10, -10) for i, r in ipairs(data) do t[#t + 1] = r end data = t view:setData(data) view:reloadData(true, false)");
        Assert.Equal(-120 + 950, c.AnchoredPosition.Y, 0.01f);
        World.Step(1);
        // The old first row is row 10 now, at 1000 from the content's top.
        Assert.Equal(before, 1000 - c.AnchoredPosition.Y, 0.01f);
        Assert.Contains(10, Live(v));
        Assert.Equal("-9", Eval("view:getCellData(1).id"));
        Assert.False(v.m_addedUpLoading);
        Assert.Equal(0, v.m_GapStart);
    }

    [Fact]
    public void Rows_appended_at_the_end_leave_the_position_alone()
    {
        var v = Paged(20);
        Place(v, 0, 2000 - 300 + 120);
        Assert.Equal("down", Loads());
        float y = v.m_contentRectTransform!.AnchoredPosition.Y;
        Lua("for i = 21, 30 do data[i] = { id = i } end view:setData(data) view:reloadData(true, false)");
        Assert.Equal(y, v.m_contentRectTransform.AnchoredPosition.Y);
        Assert.Equal(0, v.m_GapEnd);
        Assert.Equal(3000, v.m_totalViewSize.Y);
    }

    [Fact]
    public void A_forced_reload_that_moves_the_content_still_refreshes_every_visible_row()
    {
        var v = Paged(20);
        Place(v, 0, -120);
        Assert.Equal("up", Loads());
        // The script answers a pull at the start with rows at the end: the content moves by
        // 2 x 100 - 50 and the rows keep their indices and data, so only the force calls them.
        Lua("data[21] = { id = 21 } data[22] = { id = 22 } view:setData(data) view:reloadData(true, true)");
        World.Step(1);
        Assert.Equal(string.Join(",", Live(v).Select(r => r + 1)), Calls());
    }

    [Fact]
    public void The_built_in_node_counts_its_dots_and_a_horizontal_one_puts_them_on_lines()
    {
        var v = Paged(20, p => { p.m_stepOffset = 0.1f; p.m_maxStep = 2; });
        Place(v, 0, -120);
        var text = v.m_loadingNode!.GetComponent<UiText>()!;
        Assert.Equal("数据加载中", text.Text);
        var seen = new List<string>();
        for (int i = 0; i < 30; i++) { World.Step(1); if (seen.Count == 0 || seen[^1] != text.Text) seen.Add(text.Text); }
        Assert.Equal(new[] { "数据加载中", "数据加载中.", "数据加载中..", "数据加载中", "数据加载中." }, seen.Take(5));

        var h = List<PageTableView>(300, 200, Template("Col", 100, 180), p => p.m_currentDir = TableView.ViewDirection.Horizontal);
        Assert.Equal("数据加载中.\r\n.\r\n", h.getLoadingText(2));
    }

    [Fact]
    public void A_custom_node_is_cloned_once_and_updated_every_frame()
    {
        var prefab = Template("Spinner", 100, 40);
        var v = Paged(20, p => p.m_loadNodePrefab = prefab);
        Lua("nodeCalls = {} view:setUpdateNodeFunc(function(node, first, dt) nodeCalls[#nodeCalls + 1] = tostring(first) end)");
        Place(v, 0, -120);
        Assert.Equal(40, v.m_GapStart);
        Assert.Equal(200, RectLayout.Of(v.m_loadingNode!).Size.X, 0.01f);
        World.Step(2);
        Assert.Equal("true,false,false", Eval("table.concat(nodeCalls, ',')"));
        Lua("view:reloadData(true, false)");
        Place(v, 0, -130);
        Assert.Single(World.FindAll<RectLayout>(true), r => r.Owner.Name == "Spinner" && r.Owner.Parent == v.m_viewPort!.Owner);
    }

    [Fact]
    public void setData_without_a_table_is_an_error_to_the_script()
    {
        Paged(3);
        Lua("ok, err = pcall(function() view:setData(nil) end)");
        Assert.Equal("false", Eval("ok"));
        Assert.Equal("true", Eval("view:isFullShow() == false"));
    }

    // ---- nested scroll views -------------------------------------------------------------------

    /// <summary>A horizontal outer pager 400 x 300 holding a vertical inner list over its first page.</summary>
    (CustomScrollRect Outer, TableView Inner) Nested()
    {
        var outerHost = RectLayout.Create("Pager", Root.Owner);
        outerHost.SizeDelta = new Vector2(400, 300);
        outerHost.Owner.AddComponent<UiImage>();
        var vp = RectLayout.Create("Viewport", outerHost.Owner); vp.Stretch();
        var content = RectLayout.Create("Pages", vp.Owner);
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 0.5f);
        content.SizeDelta = new Vector2(1200, 300);
        outerHost.Owner.SetActive(false);
        var outer = outerHost.Owner.AddComponent<CustomScrollRect>();
        outer.Viewport = vp; outer.Content = content; outer.Vertical = false;
        outerHost.Owner.SetActive(true);
        var page = RectLayout.Create("Page1", content.Owner);
        page.AnchorMin = page.AnchorMax = page.Pivot = new Vector2(0, 0.5f);
        page.SizeDelta = new Vector2(400, 300);
        var inner = List<TableView>(400, 300, Template("Row", 380, 50), null, parent: page.Owner, custom: true);
        Fill(inner, 50);
        return (outer, inner);
    }

    [Fact]
    public void A_drag_across_the_inner_axis_moves_the_outer_view_and_one_at_45_degrees_the_inner()
    {
        var (outer, inner) = Nested();
        var ic = inner.m_contentRectTransform!;
        Assert.Same(outer, ((CustomScrollRect)inner.m_scrollRect!).m_Parent);
        Assert.Equal(CustomScrollRect.Direction.Vertical, ((CustomScrollRect)inner.m_scrollRect).m_Direction);

        Drag(300, 150, 100, 160, 8);
        Assert.True(outer.Content!.AnchoredPosition.X < -100, "outer x " + outer.Content.AnchoredPosition.X);
        Assert.Equal(0, ic.AnchoredPosition.Y);
        outer.StopMovement(); outer.Content.AnchoredPosition = Vector2.Zero; World.Step(1);

        // Equal movement counts as along the inner axis.
        Drag(200, 100, 280, 180, 8);
        Assert.True(ic.AnchoredPosition.Y > 40, "inner y " + ic.AnchoredPosition.Y);
        Assert.Equal(0, outer.Content.AnchoredPosition.X, 0.01f);
    }

    [Fact]
    public void The_wheel_follows_the_last_drag_direction_and_goes_outside_before_any_drag()
    {
        var (outer, inner) = Nested();
        var ic = inner.m_contentRectTransform!;
        UiInput.PointerPosition = new Vector2(200, 150); UiInput.ScrollDelta = new Vector2(0, -2); World.Step(1);
        Assert.Equal(0, ic.AnchoredPosition.Y);
        Assert.NotEqual(0, outer.Content!.AnchoredPosition.X);
        outer.Content.AnchoredPosition = Vector2.Zero; World.Step(1);

        // After a drag along the inner axis the wheel scrolls the inner view.
        Drag(200, 100, 200, 180, 8);
        Settle(200);
        float y = ic.AnchoredPosition.Y;
        Assert.True(y > 40, "inner y " + y);
        UiInput.PointerPosition = new Vector2(200, 150); UiInput.ScrollDelta = new Vector2(0, -2); World.Step(1);
        Assert.Equal(y + 60, ic.AnchoredPosition.Y, 0.5f);
        Assert.Equal(0, outer.Content.AnchoredPosition.X, 0.01f);
        Settle(200);

        // After a sideways drag it goes to the outer view again.
        Drag(300, 150, 100, 160, 8);
        outer.StopMovement(); outer.Content.AnchoredPosition = Vector2.Zero; World.Step(1);
        y = ic.AnchoredPosition.Y;
        UiInput.PointerPosition = new Vector2(200, 150); UiInput.ScrollDelta = new Vector2(0, -2); World.Step(1);
        Assert.Equal(y, ic.AnchoredPosition.Y, 0.01f);
        Assert.NotEqual(0, outer.Content.AnchoredPosition.X);
    }

    [Fact]
    public void A_nested_view_without_an_enclosing_one_is_a_plain_scroll_view()
    {
        var v = List<TableView>(200, 300, Template("Row", 180, 50), custom: true);
        Fill(v, 40);
        Assert.Null(((CustomScrollRect)v.m_scrollRect!).m_Parent);
        // A drag mostly sideways (110 across, 40 along the axis): with nothing to hand it to, the
        // view takes it and scrolls along its own axis.
        Drag(150, 120, 260, 160, 8);
        Assert.True(v.m_contentRectTransform!.AnchoredPosition.Y > 20, "y " + v.m_contentRectTransform.AnchoredPosition.Y);
    }
}
