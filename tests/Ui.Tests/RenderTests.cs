/*
 * Checks what reaches the pixels: draw order, nested canvas sorting, blending, glyph drawing,
 * render targets and canvases placed in the world. Each test builds a small scene, renders it
 * through the screen or a camera, and samples points where a wrong order or offset would show
 * another colour. Pixel rows count from the bottom, so (0, 0) is the lower-left corner.
 */
using System.Numerics;
using Engine;
using Engine.Ui;

namespace Ui.Tests;

public class RenderTests : UiTestBase
{
    static readonly Rgba Red = new(1, 0, 0), Blue = new(0, 0, 1), Green = new(0, 1, 0);

    [Fact]
    public void Images_draw_in_hierarchy_order_and_canvases_in_sorting_order()
    {
        // The canvas made first gets the higher order, so creation order alone would give the
        // wrong picture: at (15, 15), where both images lie, red must win.
        var back = Canvas("back", order: 5);
        var front = Canvas("front", order: 1);
        Image(back.Owner, "red", 10, 10, 100, 100, Red);
        Image(back.Owner, "blue", 60, 60, 100, 100, Blue); // later sibling: on top of red
        Image(front.Owner, "green", 0, 0, 30, 30, Green);   // lower order: under the back canvas
        UiScreen.Background = Rgba.Black;
        var f = UiScreen.RenderFrame();
        Assert.True(Near(Pixel(f, 20, 20), Red));
        Assert.True(Near(Pixel(f, 80, 80), Blue));
        Assert.True(Near(Pixel(f, 5, 5), Green));
        Assert.True(Near(Pixel(f, 15, 15), Red)); // red covers green
        Assert.True(Near(Pixel(f, 300, 250), Rgba.Black));
        // Edges: the rectangle [10, 110) covers pixels 10..109.
        Assert.True(Near(Pixel(f, 9, 50), Green) || Near(Pixel(f, 9, 50), Rgba.Black));
        Assert.True(Near(Pixel(f, 10, 50), Red));
    }

    [Fact]
    public void Override_sorting_lifts_a_nested_canvas_above_a_later_canvas()
    {
        var a = Canvas("a", 0);
        var b = Canvas("b", 1);
        var nested = Box(a.Owner, "nested", 0, 0, 50, 50);
        // Until it overrides sorting, the nested canvas is drawn with its parent at order 0 and
        // stays under canvas b at order 1. With an override of 2 it passes b without moving in the
        // hierarchy.
        var nc = nested.Owner.AddComponent<UiCanvas>();
        nested.Owner.AddComponent<UiImage>().Color = Red;
        Image(b.Owner, "blue", 0, 0, 50, 50, Blue);
        var f = UiScreen.RenderFrame();
        Assert.True(Near(Pixel(f, 25, 25), Blue));
        nc.OverrideSorting = true; nc.SortingOrder = 2;
        f = UiScreen.RenderFrame();
        Assert.True(Near(Pixel(f, 25, 25), Red));
    }

    /// <summary>
    /// Half-transparent black over white gives 0 * 0.5 + 1 * 0.5 = 0.5; the range leaves room for
    /// 8-bit rounding.
    /// </summary>
    [Fact]
    public void Semi_transparent_colour_blends_over_what_is_below()
    {
        var c = Canvas();
        Image(c.Owner, "white", 0, 0, 100, 100, Rgba.White);
        Image(c.Owner, "half", 0, 0, 100, 100, new Rgba(0, 0, 0, 0.5f));
        var p = Pixel(UiScreen.RenderFrame(), 50, 50);
        Assert.InRange(p.R, 0.48f, 0.52f);
    }

    [Fact]
    public void Chinese_text_draws_glyph_pixels_inside_its_rectangle_only()
    {
        var c = Canvas();
        UiScreen.Background = Rgba.Black;
        var r = Box(c.Owner, "t", 100, 100, 200, 60);
        var t = r.Owner.AddComponent<UiText>();
        t.Text = "棋牌大厅"; t.FontSize = 40; t.Color = new Rgba(1, 1, 0); t.Alignment = TextAnchor.MiddleCenter;
        var f = UiScreen.RenderFrame();
        int inside = 0, outside = 0;
        for (int y = 0; y < f.Height; y++)
            for (int x = 0; x < f.Width; x++)
            {
                var p = f.GetPixel(x, y);
                // The thresholds pick clearly yellow pixels, so faint glyph edges count on neither
                // side. The box covers x 100 to 299 and y 100 to 159.
                if (p.R > 0.5f && p.G > 0.5f && p.B < 0.2f) { if (x >= 100 && x < 300 && y >= 100 && y < 160) inside++; else outside++; }
            }
        Assert.True(inside > 400, "glyph pixels: " + inside);
        Assert.Equal(0, outside);
        Assert.Equal(4 * 4, t.GetMesh().VertexCount); // one quad per UTF-16 unit
    }

    [Fact]
    public void A_render_target_receives_its_cameras_canvas_and_reads_back_lower_left_first()
    {
        var camObj = new SceneObject("cam");
        var cam = camObj.AddComponent<SceneCamera>();
        cam.BackgroundColor = Rgba.Black;
        var c = Canvas();
        var cv = c.Owner.GetComponent<UiCanvas>()!;
        // Ties the canvas to this camera, so that cam.Render draws it into the camera's target.
        cv.Mode = CanvasMode.ScreenCamera; cv.WorldCamera = cam;
        Image(c.Owner, "red", 0, 0, 10, 10, Red); // lower-left corner
        var rt = new RenderTarget(64, 32);
        cam.TargetTexture = rt;
        cam.Render();
        // ReadPixels copies from the active target, so it must be set first. The pixels then live
        // in the texture, which is why the target can be released before they are checked.
        RenderTarget.Active = rt;
        var tex = new Texture(20, 20);
        tex.ReadPixels(new RectF(0, 0, 20, 20), 0, 0);
        RenderTarget.Active = null;
        rt.Release();
        Assert.True(Near(tex.GetPixel(5, 5), Red));
        Assert.True(Near(tex.GetPixel(15, 15), Rgba.Black));
        // The 9 px request is one larger than the 8 px target. The target stays active after the
        // lambda and serves the next two checks, until it is released below.
        Assert.Throws<ArgumentOutOfRangeException>(() => { RenderTarget.Active = new RenderTarget(8, 8); tex.ReadPixels(new RectF(0, 0, 9, 9), 0, 0); });
        Assert.Throws<ArgumentOutOfRangeException>(() => tex.ReadPixels(new RectF(2e9f, 0, 2e9f, 4), 0, 0)); // edges that overflow an int
        // The destination is tested as well: int.MaxValue plus a width of 4 would wrap around.
        Assert.Throws<ArgumentOutOfRangeException>(() => tex.ReadPixels(new RectF(0, 0, 4, 4), int.MaxValue, 0));
        RenderTarget.Active?.Release();
        // PNG round trip keeps the orientation.
        var back = Texture.Decode(tex.EncodePng())!;
        // PNG stores its top row first, so encoding and decoding must both turn the rows over for
        // the red corner to stay at the bottom.
        Assert.True(Near(back.GetPixel(5, 5), Red));
    }
}

/// <summary>
/// Covers a canvas that has a place in the scene and is seen through a camera instead of filling
/// the screen.
/// </summary>
public class WorldCanvasTests : UiTestBase
{
    [Fact]
    public void A_world_canvas_is_drawn_and_hit_through_its_camera()
    {
        var cam = new SceneObject("cam").AddComponent<SceneCamera>();
        cam.BackgroundColor = Rgba.Black;
        // The orthographic size is half the view height, so 3 units span 300 px.
        cam.OrthographicSize = 1.5f; // 100 pixels per unit on the 300 pixel screen
        var r = RectLayout.Create("world");
        var cv = r.Owner.AddComponent<UiCanvas>();
        cv.Mode = CanvasMode.World; cv.WorldCamera = cam;
        r.Owner.AddComponent<UiRaycaster>();
        r.SizeDelta = new Vector2(1, 1);
        r.Owner.Position = new Vector3(1, 0, 0);
        r.Owner.AddComponent<UiImage>().Color = new Rgba(1, 0, 0);
        var f = UiScreen.RenderFrame();
        Assert.True(Near(f.GetPixel(300, 150), new Rgba(1, 0, 0)));   // (1, 0) is 100 px right of the centre
        Assert.True(Near(f.GetPixel(240, 150), Rgba.Black));
        // Hit testing must use the same camera mapping as drawing: (320, 170) falls on the square,
        // while the screen centre, world (0, 0), misses it.
        Assert.Equal("world", Hub.RaycastAll(new Vector2(320, 170)).Single().Object!.Name);
        Assert.Empty(Hub.RaycastAll(new Vector2(200, 150)));
    }
}
