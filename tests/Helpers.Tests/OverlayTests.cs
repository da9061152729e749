/*
 * Drives the debug overlays with explicit frame steps and checks what they draw and do. A test
 * adds a component to a new SceneObject, calls World.Step, then reads ImmediateGui.Commands, a
 * rendered frame or the captured log. World, InputState and ImmediateGui are static state, so the
 * constructor resets the world and fixes a 400 by 300 screen, and Dispose resets the world again.
 * The expected rectangles and screen points follow from that size.
 */
using System.Numerics;
using Engine;
using Engine.Ui;
using Shell;

namespace Helpers.Tests;

/// <summary>The debug overlays over explicit frame steps, and what the immediate GUI draws on the screen.</summary>
public sealed class OverlayTests : IDisposable
{
    readonly TestKit.LogCapture _logs;

    public OverlayTests()
    {
        World.ResetForTests();
        App.ScreenWidth = 400; App.ScreenHeight = 300;
        _logs = new TestKit.LogCapture();
    }

    public void Dispose()
    {
        _logs.Dispose();
        World.ResetForTests();
    }

    /// <summary>
    /// 120 frames of 1/60 s add up to 2 s without crossing it, so the first assertions still see 0.
    /// Frame 121 closes the window: 121 / (121/60) = 60, and both counters restart from zero.
    /// </summary>
    [Fact]
    public void ShowFps_measures_over_windows_of_just_over_two_seconds()
    {
        var fps = new SceneObject("fps").AddComponent<ShowFps>();
        World.Step(120, 1.0 / 60);
        Assert.Equal(0f, fps.m_FPS);
        Assert.Equal("FPS: 0", Assert.Single(ImmediateGui.Commands).Text);
        // The frame that crosses 2 s is counted in the window it closes: 121 frames over 121/60 s.
        World.Step(1, 1.0 / 60);
        Assert.Equal(60f, fps.m_FPS, 2);
        Assert.Equal(0, fps.m_FrameCount);
        Assert.Equal(0f, fps.timePassed);
        World.Step(1, 1.0 / 60);
        var label = Assert.Single(ImmediateGui.Commands);
        Assert.StartsWith("FPS: 60", label.Text);
        Assert.Equal(new RectF(400 / 2 - 40, 0, 200, 200), label.Rect);
        Assert.Equal(new GuiStyle(40, new Rgba(1f, 0.5f, 0f, 1f), false), label.Style);
        Assert.True(fps.Owner.SurvivesSceneLoad);
    }

    [Fact]
    public void The_fps_label_is_drawn_in_orange_over_the_screen()
    {
        new SceneObject("fps").AddComponent<ShowFps>().fpsMeasuringDelta = 0.01f;
        // A measuring window of 0.01 s is shorter than one frame of about 0.0167 s, so three steps
        // are enough to pass it.
        World.Step(3, 1.0 / 60);
        var frame = UiScreen.RenderFrame();
        int orange = 0;
        // The label's area, top-left pixels (x from 160, y 0..60) in the texture's bottom-up rows.
        for (int y = 300 - 60; y < 300; y++)
            for (int x = 160; x < 360; x++)
            {
                var p = frame.GetPixel(x, y);
                if (p.R > 0.9f && p.G > 0.4f && p.G < 0.6f && p.B < 0.1f) orange++;
            }
        Assert.True(orange > 100, "orange pixels of the label: " + orange);
    }

    static void ClickTopLeft(float x, float y)
    {
        // Callers count y from the top while the mouse position counts it from the bottom: 65
        // becomes 235. Move, press and release get a frame each, so the GUI sees the pointer in
        // place before the button changes.
        InputState.SetMousePosition(new Vector2(x, 300 - y));
        World.Step(1);
        InputState.SetButton(0, true);
        World.Step(1);
        InputState.SetButton(0, false);
        World.Step(1);
    }

    [Fact]
    public void selectDebug_loads_the_game_scene_when_its_button_is_pressed()
    {
        bool built = false;
        Scenes.Register("game", _ => built = true);
        new SceneObject("debug").AddComponent<selectDebug>();
        World.Step(1);
        var button = Assert.Single(ImmediateGui.Commands);
        Assert.Equal((GuiCommandKind.Button, "跳转到房间内", new RectF(0, 50, 100, 30)), (button.Kind, button.Text, button.Rect));
        ClickTopLeft(300, 60);  // beside the button: nothing
        Assert.False(built);
        // The button covers x 0 to 100 and y 50 to 80, so this point is inside; the earlier click
        // had a fitting y but lay too far right.
        ClickTopLeft(50, 65);
        Assert.True(built);
        Assert.Equal("game", Scenes.Active?.Name);
    }

    [Fact]
    public void testCamear_logs_each_objects_screen_point()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<SceneCamera>();
        cam.OrthographicSize = 150;  // one world unit per pixel on a 300-pixel screen
        var t = new SceneObject("debug").AddComponent<testCamear>();
        t.obj1 = new SceneObject("a");
        t.obj2 = new SceneObject("b") { Position = new Vector3(10, 20, 5) };
        t.obj3 = new SceneObject("c");
        World.Step(1);
        Assert.Equal(new[] { "物体1", "物体2", "物体3" }, ImmediateGui.Commands.Select(c => c.Text));
        Assert.Equal(new[] { 50f, 150f, 250f }, ImmediateGui.Commands.Select(c => c.Rect.Y));
        ClickTopLeft(20, 160);
        // The screen centre is (200, 150). At one pixel per unit, the position (10, 20, 5) lands
        // on (210, 170) and keeps 5 as its depth.
        Assert.Contains("物体2投影屏幕的位置:(210.00, 170.00, 5.00),屏幕 width:400,屏幕 height:300", _logs.Texts);
        Assert.DoesNotContain(_logs.Texts, s => s.StartsWith("物体1", StringComparison.Ordinal));
    }
}
