using System.Numerics;
using Engine;
using Engine.Ui;
using Shell;

namespace Effects.Tests;

/// <summary>The radar chart captured through a camera into an off-screen picture and shown as a sprite.</summary>
public class ChartTests : EffectsTest
{
    static readonly Rgba Back = new(0, 0, 0.4f), Fill = new(1, 0.2f, 0.2f);

    /// <summary>A switched-off camera looking at a world canvas far from the screen, with a 400x400 polygon at its centre.</summary>
    T Chart<T>() where T : LuaPolygonTool, new()
    {
        var camObj = new SceneObject("ChartCamera") { LocalPosition = new Vector3(300, 200, -10) };
        var cam = camObj.AddComponent<SceneCamera>();
        cam.OrthographicSize = 540; cam.BackgroundColor = Back;
        cam.Enabled = false;
        var world = RectLayout.Create("ChartCanvas");
        world.Owner.LocalPosition = new Vector3(300, 200, 0); // where it would show if it were drawn over the screen
        world.SizeDelta = new Vector2(1080, 1080);
        var wc = world.Owner.AddComponent<UiCanvas>();
        wc.Mode = CanvasMode.World; wc.WorldCamera = cam;
        var poly = RectLayout.Create("Polygon", world.Owner);
        poly.SizeDelta = new Vector2(400, 400);
        var pg = poly.Owner.AddComponent<UiPolygon>();
        pg.Color = Fill;
        var screen = Canvas();
        var img = Image(screen, "Chart", 0, 0, 214, 214, Rgba.White);
        img.Owner.SetActive(false);
        var tool = new SceneObject("ChartTool").AddComponent<T>();
        SetGlobal("tool", tool); SetGlobal("cam", cam); SetGlobal("poly", pg); SetGlobal("img", img);
        Run("tool.camera = cam tool.polygon = poly tool.img_mask = img");
        return tool;
    }

    [Fact]
    public void A_capture_is_the_centred_square_of_the_render_shown_in_the_image()
    {
        var tool = Chart<LuaPolygonTool>();
        int live = RenderTarget.LiveCount;
        UiScreen.Background = Rgba.Black;
        Run("tool:Show(1, 0.5, 1, 1, 1) tool:Show(0, 0, 0, 0, 0)"); // the second is dropped
        Assert.True(tool.is_run);
        World.Step(3);
        Assert.False(tool.is_run);
        Assert.Equal(1, tool.CaptureCount);
        var tex = tool.CapturedTexture!;
        Assert.Equal((428, 428), (tex.Width, tex.Height));
        Assert.True(Near(tex.GetPixel(214, 214), Fill));      // the centre
        Assert.True(Near(tex.GetPixel(214, 400), Fill));      // near the top vertex (distance 1 = 200 pixels)
        Assert.True(Near(tex.GetPixel(214, 420), Back));      // beyond it
        Assert.True(Near(tex.GetPixel(0, 0), Back));          // a corner
        // the second vertex (upper right) has half the distance
        float a = MathF.PI / 2 - MathF.Tau / 5;
        Assert.True(Near(tex.GetPixel(214 + (int)(MathF.Cos(a) * 180), 214 + (int)(MathF.Sin(a) * 180)), Back));
        Assert.True(Near(tex.GetPixel(214 + (int)(MathF.Cos(a) * 80), 214 + (int)(MathF.Sin(a) * 80)), Fill));
        var img = SceneObject.Find("Canvas/Chart")!.GetComponent<UiImage>()!;
        Assert.True(img.Owner.ActiveSelf);
        Assert.Same(tex, img.Sprite!.Texture);
        Assert.Equal(new Vector2(0.5f, 0.5f), img.Sprite.Pivot);
        // the world canvas of the chart is seen only by its camera, not drawn over the screen
        Assert.True(Near(UiScreen.RenderFrame().GetPixel(300, 200), Rgba.Black));
        Assert.Equal(live, RenderTarget.LiveCount);
        Assert.InRange(long.Parse(tool.GetTimeStamp()), (long)(DateTime.Now - DateTime.UnixEpoch).TotalSeconds - 2, (long)(DateTime.Now - DateTime.UnixEpoch).TotalSeconds + 2);
    }

    [Fact]
    public void Queued_requests_are_captured_in_turn_each_freeing_the_picture_before_and_the_queue_is_bounded()
    {
        var tool = Chart<LuaPolygonHandle>();
        Run("tool:AddTask(1, 1, 1, 1, 1) tool:AddTask(0.2, 0.2, 0.2, 0.2, 0.2)");
        World.Step(2); // a capture takes two frame ends; the next starts in the frame after
        Assert.Equal(1, tool.CaptureCount);
        var first = tool.CapturedTexture!;
        World.Step(2);
        Assert.Equal(2, tool.CaptureCount);
        Assert.True(first.IsDestroyed);
        Assert.True(Near(tool.CapturedTexture!.GetPixel(214, 214 + 60), Back)); // the small chart
        for (int i = 0; i < 40; i++) tool.AddTask(1, 1, 1, 1, 1);
        Assert.Equal(LuaPolygonHandle.MaxQueued, tool.datas.Count);
        Assert.True(Logs.Contains("chart capture queue full"));
    }

    [Fact]
    public void A_failed_capture_clears_the_running_flag_frees_the_picture_and_gives_the_camera_its_target_back()
    {
        var tool = Chart<LuaPolygonTool>();
        var cam = tool.camera!;
        int live = RenderTarget.LiveCount;
        var own = new RenderTarget(8, 8);
        cam.TargetTexture = own;
        tool.img_mask = null; // the step that shows the picture fails
        tool.Show(1, 1, 1, 1, 1);
        World.Step(3);
        Assert.False(tool.is_run);
        Assert.Same(own, cam.TargetTexture);
        Assert.Equal(live + 1, RenderTarget.LiveCount); // only the camera's own target
        Assert.Contains(Logs.Entries, e => (e.Text + e.Stack).Contains("chart capture: no image to show it"));

        tool.img_mask = SceneObject.Find("Canvas")!.FindChild("Chart")!.GetComponent<UiImage>(); // still hidden
        tool.Show(1, 1, 1, 1, 1);
        tool.Owner.SetActive(false); // a capture cut off by deactivation does not leave the tool stuck
        Assert.False(tool.is_run);
        tool.Owner.SetActive(true);
        Run("tool:Show(1, 1, 1, 1, 1)");
        World.Step(3);
        Assert.Equal(1, tool.CaptureCount);
        Assert.Same(own, cam.TargetTexture);
        Run("tool.polygon = nil ok, err = pcall(function() tool:Show(1, 1, 1, 1, 1) end)");
        Assert.Equal("false", Eval("ok"));
        Assert.False(tool.is_run);
        own.Release();
    }
}
