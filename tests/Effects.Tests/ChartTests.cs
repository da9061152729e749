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
    }

    /// <summary>A zone file (TZif, version 1) of one zone without daylight saving, <paramref name="offset"/> seconds east of UTC.</summary>
    static byte[] ZoneFile(int offset, string abbreviation)
    {
        var b = new List<byte>();
        void Int(int v) { b.Add((byte)(v >> 24)); b.Add((byte)(v >> 16)); b.Add((byte)(v >> 8)); b.Add((byte)v); }
        b.AddRange("TZif"u8.ToArray());
        b.AddRange(new byte[16]); // version 1, reserved
        int chars = abbreviation.Length + 1;
        foreach (var count in new[] { 0, 0, 0, 0, 1, chars }) Int(count); // utc/std flags, leaps, transitions, types, characters
        Int(offset); b.Add(0); b.Add(0);                                     // the one type: offset, not daylight saving, name at 0
        b.AddRange(System.Text.Encoding.ASCII.GetBytes(abbreviation)); b.Add(0);
        return b.ToArray();
    }

    [Theory]
    [InlineData(19800)]   // 5 h 30 min east of UTC
    [InlineData(-36000)]  // 10 h west of UTC
    public void The_time_stamp_counts_the_local_wall_clock_of_the_machines_time_zone(int offset)
    {
        var file = Path.Combine(Path.GetTempPath(), "effects-zone-" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(file, ZoneFile(offset, "TST"));
        var before = Environment.GetEnvironmentVariable("TZ");
        try
        {
            Environment.SetEnvironmentVariable("TZ", file);
            TimeZoneInfo.ClearCachedData();
            Assert.Equal(TimeSpan.FromSeconds(offset), TimeZoneInfo.Local.GetUtcOffset(DateTime.UtcNow)); // the clock reads this zone
            var tool = Chart<LuaPolygonTool>();
            long utc = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            long stamp = long.Parse(Eval("tool:GetTimeStamp()"), System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(stamp - utc, offset - 2, offset + 2);
        }
        finally
        {
            Environment.SetEnvironmentVariable("TZ", before);
            TimeZoneInfo.ClearCachedData();
            File.Delete(file);
        }
    }

    [Fact]
    public void Queued_requests_are_all_captured_in_turn_and_earlier_pictures_stay_with_whoever_shows_them()
    {
        var tool = Chart<LuaPolygonHandle>();
        var keep = Image(SceneObject.Find("Canvas")!, "Kept", 300, 0, 100, 100, Rgba.White);
        SetGlobal("keep", keep);
        Run("tool:AddTask(1, 1, 1, 1, 1) tool:AddTask(0.2, 0.2, 0.2, 0.2, 0.2)");
        World.Step(2); // a capture takes two frame ends; the next starts in the frame after
        Assert.Equal(1, tool.CaptureCount);
        Run("keep.Sprite = img.Sprite"); // the script shows the first picture elsewhere too
        var first = tool.CapturedTexture!;
        World.Step(2);
        Assert.Equal(2, tool.CaptureCount);
        Assert.True(Near(tool.CapturedTexture!.GetPixel(214, 214 + 60), Back)); // the small chart
        Assert.False(first.IsDestroyed);
        Assert.False(keep.Sprite!.IsDestroyed);
        Assert.Same(first, keep.Sprite.Texture);

        // no request is dropped, however many wait
        const int many = 40;
        for (int i = 0; i < many; i++) tool.AddTask(1, 1, 1, 1, 1);
        Assert.Equal(many, tool.datas.Count);
        World.Step(2 * many + 1);
        Assert.Equal(2 + many, tool.CaptureCount);
        Assert.Empty(tool.datas);
        Assert.DoesNotContain(Logs.Entries, e => e.Kind is LogKind.Warning or LogKind.Error or LogKind.Exception);

        // destroying the tool leaves the picture its image shows
        var shown = tool.img_mask!.Sprite!;
        EngineObject.DestroyNow(tool);
        Assert.False(shown.IsDestroyed);
        Assert.False(shown.Texture.IsDestroyed);
        Assert.Same(shown, SceneObject.Find("Canvas/Chart")!.GetComponent<UiImage>()!.Sprite);
    }

    [Fact]
    public void A_request_stays_queued_until_it_is_captured_when_showing_or_capturing_it_fails()
    {
        var tool = Chart<LuaPolygonHandle>();
        Run("tool.polygon = nil tool:AddTask(1, 1, 1, 1, 1) tool:AddTask(0.2, 0.2, 0.2, 0.2, 0.2)");
        World.Step(5); // Show fails every frame
        Assert.Equal(2, tool.datas.Count);
        Assert.False(tool.is_run);
        Assert.Contains(Logs.Entries, e => (e.Text + e.Stack).Contains("Show: the chart has no polygon"));
        Run("tool.polygon = poly tool.camera = nil");
        World.Step(5); // the capture fails in its task
        Assert.Equal(2, tool.datas.Count);
        Assert.Equal(0, tool.CaptureCount);
        Assert.Contains(Logs.Entries, e => (e.Text + e.Stack).Contains("chart capture: no camera"));
        Run("tool.camera = cam");
        World.Step(6);
        Assert.Equal(2, tool.CaptureCount);
        Assert.Empty(tool.datas);
        Assert.True(Near(tool.CapturedTexture!.GetPixel(214, 214 + 60), Back)); // the second, small chart came last
    }

    [Fact]
    public void Show_keeps_the_polygons_sides_and_a_disabled_component_still_finishes_its_capture()
    {
        var tool = Chart<LuaPolygonTool>();
        var poly = tool.polygon!;
        poly.Sides = 4;
        Run("ok, err = pcall(function() tool:Show(1, 1, 1, 1, 1) end)");
        Assert.Equal("false", Eval("ok"));
        Assert.Equal(4, poly.Sides);
        Assert.False(tool.is_run);

        poly.Sides = 5;
        tool.Show(1, 0.5f, 1, 1, 1);
        tool.Enabled = false; // only deactivating its object stops a capture
        World.Step(3);
        Assert.Equal(1, tool.CaptureCount);
        Assert.False(tool.is_run);
        Assert.Equal(0.5f, poly.GetDistance(1));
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
