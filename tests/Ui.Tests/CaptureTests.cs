/*
 * Tests screen capture through CustomTool, graphics whose mesh build throws, the dragAction
 * component, and hit-testing a small sphere from a screen point. The test classes derive from
 * UiTestBase and work in screen pixels with the origin at the lower left, on a 400 x 300 screen.
 * The capture tests call Scene first, which builds a camera-rendered canvas with two coloured
 * corners, so a pixel's colour tells which part of the screen was read. App.ScreenWidth and
 * RenderTarget.Active are static, so the test that changes them sets them back at its end.
 */
using System.Numerics;
using Engine;
using Engine.Ui;
using Shell;

namespace Ui.Tests;

/// <summary>A graphic whose mesh build fails (a broken custom graphic).</summary>
public sealed class BrokenGraphic : UiGraphic
{
    /// <summary>
    /// The message text matters: the test below searches the log for it to count how often the
    /// failure was reported.
    /// </summary>
    protected override void OnPopulateMesh(UiMesh mesh) => throw new InvalidOperationException("mesh build failed");
}

public class CaptureTests : UiTestBase
{
    static readonly Rgba Red = new(1, 0, 0), Green = new(0, 1, 0);
    SceneCamera _cam = null!;

    /// <summary>
    /// Fills _cam, so a test must call this before it passes _cam to a capture. Two different
    /// colours in opposite corners on black make a flipped or shifted image show up as a wrong
    /// pixel.
    /// </summary>
    void Scene()
    {
        var camObj = new SceneObject("cam");
        _cam = camObj.AddComponent<SceneCamera>();
        _cam.BackgroundColor = Rgba.Black;
        var c = Canvas();
        var cv = c.Owner.GetComponent<UiCanvas>()!;
        cv.Mode = CanvasMode.ScreenCamera; cv.WorldCamera = _cam;
        Image(c.Owner, "red", 0, 0, 50, 50, Red);         // lower-left corner of the screen
        Image(c.Owner, "green", 350, 250, 50, 50, Green); // upper-right corner
    }

    [Fact]
    public void Whole_screen_capture_has_the_screen_size_and_the_cameras_view_lower_left_first()
    {
        Scene();
        var t = CustomTool.CaptureScreen(_cam, new RectF(0, 0, 400, 300));
        Assert.Equal((400, 300), (t.Width, t.Height));
        Assert.True(Near(t.GetPixel(10, 10), Red));
        Assert.True(Near(t.GetPixel(390, 290), Green));
        Assert.True(Near(t.GetPixel(200, 150), Rgba.Black));
        // 340.5 + 60 is 400.5, past the 400 px screen, yet this is accepted: the fraction is
        // dropped before the bounds are checked. Pixel (20, 20) of the part is then screen pixel
        // (360, 260), inside green, and (5, 5) is (345, 245), just outside it.
        var part = CustomTool.CaptureScreen(_cam, new RectF(340.5f, 240, 60, 60));
        Assert.True(Near(part.GetPixel(20, 20), Green));
        Assert.True(Near(part.GetPixel(5, 5), Rgba.Black));
    }

    [Fact]
    public void A_width_of_100_point_7_gives_100_pixels()
    {
        Scene();
        // The fraction is cut off, not rounded: 100.7 would round to 101.
        Assert.Equal(100, CustomTool.CaptureScreen(_cam, new RectF(0, 0, 100.7f, 20)).Width);
    }

    /// <summary>
    /// Failing cases by kind: a negative start, a width over 400, right edge 395 + 10 = 405, top
    /// edge 295 + 10 = 305, a width of 0.5 that truncates to 0 pixels, and a zero height. In the
    /// last two, 2e9 + 2e9 = 4e9 does not fit an int; a wrapped sum would be negative and slip
    /// under the upper limit.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, 10f, 10f)]
    [InlineData(0f, 0f, 401f, 10f)]
    [InlineData(395f, 0f, 10f, 10f)]
    [InlineData(0f, 295f, 10f, 10f)]
    [InlineData(0f, 0f, 0.5f, 10f)]
    [InlineData(0f, 0f, 10f, 0f)]
    [InlineData(2e9f, 0f, 2e9f, 10f)]   // the right edge must not wrap around
    [InlineData(0f, 2e9f, 10f, 2e9f)]
    public void A_rectangle_outside_the_screen_or_under_one_pixel_is_an_error(float x, float y, float w, float h)
    {
        Scene();
        // Assert.Throws wants the exact type, so a derived ArgumentOutOfRangeException would fail
        // here. The render target limit in the next test throws that derived type, which keeps the
        // two errors apart.
        Assert.Throws<ArgumentException>(() => CustomTool.CaptureScreen(_cam, new RectF(x, y, w, h)));
        Assert.Throws<ArgumentNullException>(() => CustomTool.CaptureScreen(null, new RectF(0, 0, 10, 10)));
    }

    [Fact]
    public void The_cameras_target_and_the_active_target_are_restored_and_freed_also_when_rendering_fails()
    {
        Scene();
        var own = new RenderTarget(32, 32);
        var active = new RenderTarget(16, 16);
        _cam.TargetTexture = own;
        RenderTarget.Active = active;
        // Counted after own and active exist, so an equal count later means the capture released
        // whatever target it made for itself.
        int live = RenderTarget.LiveCount;
        CustomTool.CaptureScreen(_cam, new RectF(0, 0, 400, 300));
        Assert.Same(own, _cam.TargetTexture);
        Assert.Same(active, RenderTarget.Active);
        Assert.Equal(live, RenderTarget.LiveCount);
        // A screen too large for a render target makes the capture fail after it began: the state is put back all the same.
        App.ScreenWidth = 20000;
        // The 10 x 10 rectangle fits the 20000 px screen, so the rectangle check passes and the
        // error comes from the later step that needs a target of the whole screen's size.
        Assert.Throws<ArgumentOutOfRangeException>(() => CustomTool.CaptureScreen(_cam, new RectF(0, 0, 10, 10)));
        Assert.Same(own, _cam.TargetTexture);
        Assert.Same(active, RenderTarget.Active);
        Assert.Equal(live, RenderTarget.LiveCount);
        var dir = Directory.CreateTempSubdirectory("capture-").FullName;
        var file = Path.Combine(dir, "fail.png");
        Assert.Throws<ArgumentOutOfRangeException>(() => CustomTool.Screenshot(_cam, new RectF(0, 0, 10, 10), file));
        Assert.Empty(Directory.GetFiles(dir)); // a failed capture writes no file, not even a temporary one
        Directory.Delete(dir, true);
        // Static state goes back to the 400 px width the other tests count on, and Active is
        // cleared before the target it points to is released.
        App.ScreenWidth = 400;
        RenderTarget.Active = null; own.Release(); active.Release();
    }

    [Fact]
    public void Screenshot_replaces_the_file_and_base64_is_the_png()
    {
        Scene();
        var dir = Directory.CreateTempSubdirectory("capture-").FullName;
        try
        {
            var file = Path.Combine(dir, "shot.png");
            CustomTool.Screenshot(_cam, new RectF(0, 0, 400, 300), file);
            Assert.Equal(400, Texture.Decode(File.ReadAllBytes(file))!.Width);
            const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            // Read and write for the owner alone is narrower than the usual default for new files,
            // so a replacement that took the default mode would be noticed. Unix modes do not
            // exist on Windows, hence the guard.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(file, ownerOnly);
            // A smaller size than the first shot proves that the old 400 x 300 picture is gone.
            CustomTool.Screenshot(_cam, new RectF(0, 0, 40, 30), file);
            if (!OperatingSystem.IsWindows()) Assert.Equal(ownerOnly, File.GetUnixFileMode(file)); // the replaced file's permissions stay
            var second = Texture.Decode(File.ReadAllBytes(file))!;
            Assert.Equal((40, 30), (second.Width, second.Height));
            Assert.True(Near(second.GetPixel(5, 5), Red));
            // One file in the folder means no temporary file outlived the two successful writes.
            Assert.Single(Directory.GetFiles(dir));
            // A missing folder is reported to the caller and not created.
            Assert.Throws<DirectoryNotFoundException>(() => CustomTool.Screenshot(_cam, new RectF(0, 0, 10, 10), Path.Combine(dir, "missing", "x.png")));
            var b64 = CustomTool.GetScreenshotBase64(_cam, new RectF(0, 0, 20, 10));
            // Checked separately because FromBase64String skips white space and would accept
            // wrapped lines.
            Assert.DoesNotContain("\n", b64);
            var png = Convert.FromBase64String(b64);
            // 0x89 is the first byte of the PNG signature.
            Assert.Equal(0x89, png[0]);
            Assert.Equal(20, Texture.Decode(png)!.Width);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_screenshot_that_cannot_be_put_in_place_leaves_what_was_there_and_no_temporary_file()
    {
        Scene();
        var dir = Directory.CreateTempSubdirectory("capture-").FullName;
        try
        {
            var file = Path.Combine(dir, "shot.png");
            CustomTool.Screenshot(_cam, new RectF(0, 0, 40, 30), file);
            var before = File.ReadAllBytes(file);
            var blocked = Path.Combine(dir, "taken.png");
            Directory.CreateDirectory(blocked); // a folder holds the name: the move cannot replace it
            Assert.ThrowsAny<IOException>(() => CustomTool.Screenshot(_cam, new RectF(0, 0, 10, 10), blocked));
            // GetFiles does not list folders, so taken.png is not counted here, while a leftover
            // temporary file would be.
            Assert.Equal(new[] { file }, Directory.GetFiles(dir));
            Assert.True(Directory.Exists(blocked));
            Assert.Equal(before, File.ReadAllBytes(file));
        }
        finally { Directory.Delete(dir, true); }
    }
}

public class BrokenGraphicTests : UiTestBase
{
    [Fact]
    public void A_graphic_whose_mesh_fails_is_skipped_and_logged_once_while_the_rest_draws()
    {
        var c = Canvas();
        UiScreen.Background = Rgba.Black;
        // Added before the good image, so a failure that ended the whole pass would leave the good
        // image undrawn.
        Box(c.Owner, "broken", 0, 0, 10, 10).Owner.AddComponent<BrokenGraphic>();
        Image(c.Owner, "fine", 0, 0, 50, 50, new Rgba(1, 0, 0));
        using var log = new TestKit.LogCapture();
        UiScreen.RenderFrame();
        // The mesh fails again in a second frame, so a single log entry shows that the report is
        // not repeated per frame.
        var f = UiScreen.RenderFrame();
        // (20, 20) is outside the broken 10 x 10 box and inside the good 50 x 50 image.
        Assert.True(Near(f.GetPixel(20, 20), new Rgba(1, 0, 0)));
        Assert.Single(log.Entries, e => e.Text.Contains("mesh build failed"));
    }
}

public class DragActionTests : UiTestBase
{
    (dragAction Drag, List<int> Actions, SceneObject Obj) Setup()
    {
        // Builds a 100 x 100 card with a button and a dragAction. The action adds one item to the
        // list per run, so the list's length is the number of runs.
        var c = Canvas("Canvas");
        var img = Image(c.Owner, "card", 0, 0, 100, 100);
        img.Owner.AddComponent<UiButton>();
        var d = img.Owner.AddComponent<dragAction>();
        var actions = new List<int>();
        d.setAction(() => actions.Add(1));
        World.Step(2); // start adds the click listener
        return (d, actions, img.Owner);
    }

    [Fact]
    public void A_plain_click_runs_the_action_and_a_click_during_a_drag_runs_nothing()
    {
        var (d, actions, obj) = Setup();
        Click(50, 50);
        Assert.Single(actions);
        // The card moves with the pointer, so the release happens over it and the button still
        // sees a click; the count must stay at one.
        Drag(50, 50, 150, 120, 4);
        Assert.Single(actions);
        Assert.False(d.beDrag);
        Assert.Equal(new Vector3(150, 120, 0), obj.Position); // the card follows the pointer
    }

    [Fact]
    public void Disabled_drag_does_not_move_but_still_ignores_the_click()
    {
        var (d, actions, obj) = Setup();
        d.disableDrag();
        var before = obj.Position;
        // The release at (150, 120) is off the unmoved 100 x 100 card, so no click can arise here.
        // The second drag below ends on the card and covers that case.
        Drag(50, 50, 150, 120, 4);
        Assert.Equal(before, obj.Position);
        Assert.Empty(actions);
        Drag(20, 20, 80, 80, 4); // released over the unmoved card: the button clicks, mid-drag, and runs nothing
        Assert.Equal(before, obj.Position);
        Assert.Empty(actions);
        Click(50, 50); // a plain click still runs the action
        Assert.Single(actions);
        actions.Clear();
        d.enableDrag();
        d.setAction(null);
        Click(50, 50); // no action: nothing happens
        Assert.Empty(actions);
    }
}

public class HitShapeRayTests : UiTestBase
{
    /// <summary>
    /// The sphere sits at the centre of the 400 x 300 screen, where one pixel is one world unit. An
    /// offset of 0.2 is within the radius of 0.3; 1.5 on both axes gives about 2.12 and misses. The
    /// ray must therefore stay accurate to a fraction of a unit.
    /// </summary>
    [Theory]
    [InlineData(200f, 150f, true)]    // straight at the centre
    [InlineData(200.2f, 150f, true)]  // inside the radius
    [InlineData(201.5f, 151.5f, false)] // 2.1 units away: outside
    public void A_small_sphere_is_hit_exactly_by_the_default_far_ray(float x, float y, bool hit)
    {
        var ball = new SceneObject("Ball");
        ball.AddComponent<SphereShape>().Radius = 0.3f;
        Assert.Equal(hit, HitShapes.CastFromScreen(new Vector2(x, y)) is not null);
    }
}
