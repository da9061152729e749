using System.Numerics;
using Engine;
using Engine.Ui;
using Shell;

namespace Effects.Tests;

/// <summary>The scratch-off eraser on a real raw image, reporting to a script function.</summary>
public class EraseTests : EffectsTest
{
    EraseHandler _eraser = null!;
    UiRawImage _image = null!;

    /// <summary>A W x H cover centred on the 400x300 screen (texture pixel (x, y) is at screen (150 + x, 100 + y) for 100x100).</summary>
    EraseHandler Cover(int w = 100, int h = 100, bool withTexture = true)
    {
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<SceneCamera>();
        var canvas = Canvas();
        var r = RectLayout.Create("Cover", canvas);
        r.SizeDelta = new Vector2(w, h);
        _image = r.Owner.AddComponent<UiRawImage>();
        if (withTexture)
        {
            var tex = new Texture(w, h) { Name = "silver" };
            tex.Fill(new Rgba(0.7f, 0.7f, 0.75f, 1));
            tex.Apply();
            _image.Texture = tex;
        }
        _eraser = r.Owner.AddComponent<EraseHandler>();
        UiScreen.RenderFrame(); // lays the canvas over the screen
        Vm.RunChunk("""
            reports = {}
            function report(share, units, world)
              local u = {}
              for i = 1, units.Length do
                local r = units[i]
                u[i] = string.format("%s/%s/%.2f", tostring(r.first), tostring(r.cur_statu), r.percent)
              end
              reports[#reports + 1] = string.format("%.2f", share) .. (#u > 0 and (" " .. table.concat(u, ";")) or "")
              lastWorld = world
            end
            """, "=report");
        return _eraser;
    }

    void Script(string chunk)
    {
        var f = Vm.GetGlobalFunction("__setEraser", false);
        f?.ReleaseRef();
        Vm.RunChunk("function __setEraser(e) eraser = e end", "=s");
        var set = Vm.GetGlobalFunction("__setEraser")!;
        try { set.StartCall(); set.PushArg(_eraser); set.CallProtected(); set.FinishCall(); }
        finally { set.ReleaseRef(); }
        Run(chunk);
    }

    string Reports() => Eval("table.concat(reports, '|')");

    /// <summary>
    /// A screen point over texture pixel (px, py): the pixel is the local point truncated toward
    /// zero plus half the size, so left of the centre the point lies half a pixel further out.
    /// </summary>
    Vector2 ScreenOf(int px, int py)
    {
        int w = _eraser.EraseTexture!.Width, h = _eraser.EraseTexture.Height;
        float lx = px - w / 2 + (px < w / 2 ? -0.5f : 0.5f), ly = py - h / 2 + (py < h / 2 ? -0.5f : 0.5f);
        return new Vector2(200 + lx, 150 + ly);
    }

    [Theory]
    [InlineData(-1, "")]
    [InlineData(0, "0,0")]
    [InlineData(1, "-1,0 0,-1 0,0 0,1 1,0")]
    [InlineData(2, "-2,0 -1,-1 -1,0 -1,1 0,-2 0,-1 0,0 0,1 0,2 1,-1 1,0 1,1 2,0")]
    public void The_brush_holds_the_cells_within_the_radius_in_order(int radius, string cells)
    {
        var o = new SceneObject("e");
        var tex = new Texture(10, 10);
        o.AddComponent<UiRawImage>().Texture = tex;
        var e = o.AddComponent<EraseHandler>();
        e.brushRadius = radius;
        Assert.Equal(cells, string.Join(" ", e.Brush.Select(c => c.X + "," + c.Y)));
    }

    [Fact]
    public void A_brush_wider_than_the_covers_diagonal_is_cut_to_it_with_a_warning()
    {
        Cover();
        // 1000 would be 4 million brush cells; the 100x100 cover's diagonal is 141.4
        Script("eraser.brushRadius = 1000 eraser:SetLuaCallback(report) eraser:ResetTexture() eraser:UpdateEraseArrayPos()");
        Assert.Contains(Logs.Entries, e => e.Kind == LogKind.Warning && e.Text == "eraseHandler: brushRadius 1000 is larger than the cover's diagonal, 142 is used");
        Assert.Equal(Enumerable.Range(-142, 285).Sum(i => Enumerable.Range(-142, 285).Count(j => i * i + j * j <= 142 * 142)), _eraser.Brush.Count);
        _eraser.TouchPoint(ScreenOf(0, 0)); // from a corner it still reaches the far corner
        Assert.Equal(10000, _eraser.ErasedCount);
        Assert.Equal("1.00", Eval("reports[1]"));

        // set before the cover has a texture: cut when the texture is known
        var o = new SceneObject("later");
        var image = o.AddComponent<UiRawImage>();
        var late = o.AddComponent<EraseHandler>();
        late.brushRadius = 100000;
        var tex = new Texture(30, 40); tex.Fill(Rgba.White); image.Texture = tex;
        late.ResetTexture();
        Assert.True(Logs.Contains("eraseHandler: brushRadius 100000 is larger than the cover's diagonal, 50 is used"));
        Assert.Equal(Enumerable.Range(-50, 101).Sum(i => Enumerable.Range(-50, 101).Count(j => i * i + j * j <= 2500)), late.Brush.Count);
    }

    [Theory]
    [InlineData(10000, "1.00")]
    [InlineData(1234, "0.12")]
    [InlineData(1250, "0.12")] // half to even
    [InlineData(1350, "0.14")]
    public void The_whole_share_is_rounded_to_two_decimals_halves_to_even(int cleared, string share)
    {
        Cover();
        Script("eraser.brushRadius = 0 eraser:SetLuaCallback(report) eraser:ResetTexture() eraser:UpdateEraseArrayPos()");
        for (int i = 0; i < cleared; i++)
        {
            _eraser.ResetLastPoint();
            _eraser.TouchPoint(ScreenOf(i % 100, i / 100));
        }
        Assert.Equal(cleared, _eraser.ErasedCount);
        Assert.Equal(share, Eval("reports[#reports]"));
        // the count kept touch by touch is the count of clear pixels
        Assert.Equal(cleared, Enumerable.Range(0, 10000).Count(i => _eraser.EraseTexture!.Pixels[i * 4 + 3] == 0));
    }

    [Fact]
    public void A_unit_reports_first_once_past_the_finish_share_then_its_state_and_a_reset_renews_everything()
    {
        Cover();
        // unit 1 centred at (20, 20) with half sizes 2: the 5x5 cells 18..22
        Script("""
            eraser:AddEraseArrayList(Vector3.New(20.7, 20.2, 0), true)
            eraser:AddEraseArrayList(Vector3.New(60, 60, 0), false)
            eraser:SetPercentSize(2, 2)
            eraser.brushRadius = 0
            eraser:SetLuaCallback(report)
            eraser:ResetTexture()
            eraser:UpdateEraseArrayPos()
            """);
        var cells = (from x in Enumerable.Range(18, 5) from y in Enumerable.Range(18, 5) select (x, y)).ToList();
        void Clear(int from, int to) { for (int i = from; i < to; i++) { _eraser.ResetLastPoint(); _eraser.TouchPoint(ScreenOf(cells[i].x, cells[i].y)); } }
        Clear(0, 21);   // 21 of 25: 0.84
        Run("reports = {}");
        Clear(21, 23);  // 0.88, then 0.92: first
        Clear(23, 24);  // 0.96: after first, its state
        Clear(24, 25);  // 1.00
        Assert.Equal("0.00 false/false/0.88;false/false/0.00|0.00 true/false/0.92;false/false/0.00|0.00 false/true/0.96;false/false/0.00|0.00 false/true/1.00;false/false/0.00", Reports());
        Assert.Equal(25, _eraser.UnitCounts[0]);

        Run("reports = {} eraser:ResetTexture()");
        Assert.Equal(0, _eraser.ErasedCount);
        Assert.True(_eraser.EraseTexture!.Pixels.Where((b, i) => i % 4 == 3).All(a => a == 255));
        _eraser.ResetLastPoint();
        _eraser.TouchPoint(ScreenOf(60, 60));
        Assert.Equal("0.00 false/false/0.00;false/false/0.04", Reports()); // new records and counts; the map is kept
    }

    [Fact]
    public void Touches_closer_than_ten_pixels_do_not_erase_until_a_new_stroke_and_outside_touches_make_no_report()
    {
        Cover();
        Script("eraser.brushRadius = 1 eraser:SetLuaCallback(report) eraser:ResetTexture() eraser:UpdateEraseArrayPos()");
        _eraser.TouchPoint(ScreenOf(50, 50));
        _eraser.TouchPoint(ScreenOf(59, 50));   // 9 pixels away: nothing
        Assert.Equal(5, _eraser.ErasedCount);
        _eraser.TouchPoint(ScreenOf(60, 50));   // 10 pixels from the first
        Assert.Equal(10, _eraser.ErasedCount);
        _eraser.TouchPoint(ScreenOf(60, 50));   // too close to the last
        _eraser.ResetLastPoint();
        _eraser.TouchPoint(ScreenOf(60, 50));   // a new stroke: erases at once, over cleared pixels
        Assert.Equal(10, _eraser.ErasedCount);
        Assert.Equal(3, int.Parse(Eval("#reports")));
        _eraser.ResetLastPoint();
        _eraser.TouchPoint(new Vector2(20, 20)); // outside the cover: no report
        _eraser.ResetLastPoint();
        _eraser.TouchPoint(ScreenOf(0, 99) + new Vector2(-1, 0)); // column -1: outside
        Assert.Equal(3, int.Parse(Eval("#reports")));
        // a brush at the edge is clipped cell by cell
        _eraser.ResetLastPoint();
        _eraser.TouchPoint(ScreenOf(0, 0));
        Assert.Equal(13, _eraser.ErasedCount);
        Assert.Equal("149.5", Eval("lastWorld.x"));
    }

    [Fact]
    public void Bad_setups_are_errors_at_the_script_line_or_logged_and_nothing_crashes()
    {
        Cover(withTexture: false);
        Script("""
            okTex, errTex = pcall(function() eraser:ResetTexture() end)
            eraser:SetLuaCallback(report)
            okSize, errSize = pcall(function() eraser:SetPercentSize(-1, 2) end)
            """);
        Assert.Equal("false", Eval("okTex"));
        Assert.Contains("no readable texture", Eval("errTex"));
        Assert.Equal("false", Eval("okSize"));
        _eraser.TouchPoint(new Vector2(200, 150)); // no cover yet: nothing, no report
        Assert.Equal("0", Eval("#reports"));

        var tex = new Texture(100, 100); tex.Fill(Rgba.White); _image.Texture = tex;
        Script("""
            eraser:AddEraseArrayList(Vector3.New(10, 10, 0), true)
            eraser:AddEraseArrayList(Vector3.New(97, 50, 0), false)
            eraser:AddEraseArrayList(Vector3.New(50, 50, 0), false)
            eraser:SetPercentSize(3, 3)
            eraser:ResetTexture()
            okUnits, errUnits = pcall(function() eraser:UpdateEraseArrayPos() end)
            eraser.brushRadius = -3
            """);
        Assert.Equal("false", Eval("okUnits"));
        Assert.Contains("reaches outside", Eval("errUnits"));
        _eraser.ResetLastPoint();
        _eraser.TouchPoint(new Vector2(200, 150)); // an empty brush: a report with nothing erased
        Assert.Equal("0.00 false/false/0.00;false/false/0.00;false/false/0.00", Eval("reports[1]"));

        // a failing report function is caught and logged by the touch
        Run("eraser:SetLuaCallback(function() error('report broke') end)");
        _eraser.brushRadius = 2;
        _eraser.ResetLastPoint();
        _eraser.TouchPoint(new Vector2(200, 150));
        Assert.True(Logs.Contains("Failed to load "));
        Assert.True(Logs.Contains("report broke"));
        Assert.Equal(13, _eraser.ErasedCount); // the pixels of that touch stay erased
        // the unit before the bad one kept its mark
        _eraser.ResetLastPoint();
        _eraser.TouchPoint(ScreenOf(10, 10));
        Assert.Equal(13, _eraser.UnitCounts[0]);
    }

    [Fact]
    public void The_report_function_is_given_back_when_replaced_set_again_and_when_the_eraser_is_destroyed()
    {
        Cover();
        Script("""
            local a, b = function() end, function() end
            weak[1] = a weak[2] = b
            eraser:SetLuaCallback(a)
            eraser:SetLuaCallback(b)
            eraser:SetLuaCallback(b)
            """);
        Assert.Equal(1, WeakLeft());
        EngineObject.DestroyNow(_eraser);
        Assert.Equal(0, WeakLeft());
    }

    [Fact]
    public void The_eraser_logs_its_start()
    {
        Cover();
        World.Step(1);
        Assert.Single(Logs.Entries, e => e.Text == "eraseHandler:Start()" && e.Kind == LogKind.Error);
    }
}
