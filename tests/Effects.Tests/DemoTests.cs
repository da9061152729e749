using Engine;
using Engine.Ui;
using Shell;
using TestKit;
using ZorderManager;

namespace Effects.Tests;

/// <summary>The demo's scratch card and effects screen, run headless from the repository's scripts.</summary>
public class DemoTests : EffectsTest
{
    public DemoTests()
    {
        App.ScreenWidth = 1280; App.ScreenHeight = 720;
        Vm.AddSearchPath(Path.Combine(Scripts.Dir, "Lua"));
        new SceneObject("ticker").AddComponent<LuaTicker>().Attach(Vm);
    }

    [Fact]
    public void The_scratch_card_shows_its_first_prize_once_that_cell_is_cleared()
    {
        Run("""
            local canvas = Engine.UI.UiBuild.Canvas("Canvas", 20)
            cam = Engine.UI.UiBuild.AttachCamera(canvas)
            cam.Enabled = false
            scratch = require("demo.scratch").Attach(canvas, cam)
            """);
        World.Step(2);
        UiScreen.RenderFrame();
        Run("scratch.AutoScratch(0.5)");
        Assert.Equal("0.5", Eval("scratch.share"));
        Assert.True(Logs.Contains("[scratch] prize 1 shown: 888"));
        Assert.False(Logs.Contains("[scratch] prize 2 shown"));
        Assert.Equal("恭喜中奖：888 金币", Eval("scratch.resultText.Text"));
        Assert.True(Logs.Contains("eraseHandler:Start()"));
        Assert.DoesNotContain(Logs.Entries, Fault);
    }

    [Fact]
    public void The_effects_screen_captures_the_chart_deals_through_the_state_hooks_stacks_by_the_tree_and_clips_the_sparks()
    {
        Run("fx = require('demo.effects') fx.Show()");
        UiScreen.RenderFrame(); // laid out before the first frame, as in the window, where the hub shows it during a frame
        for (int i = 0; i < 10; i++) { World.Step(1, 1 / 30.0); UiScreen.RenderFrame(); }
        var tool = SceneObject.Find("EffectsDemo/ChartPanel")!.GetComponent<LuaPolygonHandle>()!;
        Assert.Equal(1, tool.CaptureCount);
        Assert.True(SceneObject.Find("EffectsDemo/ChartPanel/Chart")!.ActiveSelf);

        // the seats are numbered from the table's range, each seat's cards right after it
        var seat1 = SceneObject.Find("EffectsDemo/Table/Seat1")!.GetComponent<UiCanvas>()!;
        var seat2 = SceneObject.Find("EffectsDemo/Table/Seat2")!.GetComponent<UiCanvas>()!;
        Assert.Equal((101, 105), (seat1.SortingOrder, seat2.SortingOrder));
        Assert.Equal(102, SceneObject.Find("EffectsDemo/Table/Seat1/Card1")!.GetComponent<UiCanvas>()!.SortingOrder);

        Run("fx.animator:SetTrigger('deal')");
        for (int i = 0; i < 60; i++) { World.Step(1, 1 / 30.0); UiScreen.RenderFrame(); }
        Assert.True(Logs.Contains("[effects demo] 荷官开始发牌"));
        Assert.True(Logs.Contains("[effects demo] clip event card_out"));
        Assert.True(Logs.Contains("[effects demo] 发给 东家 一张牌"));
        Assert.Equal("荷官：发牌完成（共 1 张）", Eval("fx.dealerText.Text"));
        // the seat dealt to (the first) came up on top of the others, its four cards right after it
        var seat3 = SceneObject.Find("EffectsDemo/Table/Seat3")!.GetComponent<UiCanvas>()!;
        Assert.Equal((101, 105, 109), (seat2.SortingOrder, seat3.SortingOrder, seat1.SortingOrder));
        Assert.Equal(113, SceneObject.Find("EffectsDemo/Table/Seat1/Card4")!.GetComponent<UiCanvas>()!.SortingOrder);

        // the sparks live in the scroll view's content and are clipped to its viewport
        var sparks = SceneObject.Find("EffectsDemo/WinPanel/WinView/Viewport/Content/WinEffect")!.GetComponent<ParticleRenderPart>()!;
        Assert.True(ParticleRenderPart.TryClip(sparks.SharedMaterial, out var min, out var max));
        var viewport = RectLayout.Of(SceneObject.Find("EffectsDemo/WinPanel/WinView/Viewport")!).GetWorldCorners();
        Assert.Equal((viewport[0].X, viewport[0].Y, viewport[2].X, viewport[2].Y), (min.X, min.Y, max.X, max.Y));
        Assert.DoesNotContain(Logs.Entries, Fault);
    }

    /// <summary>A script error or an error line of the demo's own; the eraser logs its start at error level, which is no failure.</summary>
    static bool Fault((string Text, string Stack, LogKind Kind) e) => e.Kind is LogKind.Exception || e.Kind == LogKind.Error && e.Text != "eraseHandler:Start()";
}
