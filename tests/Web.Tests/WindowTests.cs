/*
 * Checks what really appears in the window, by reading back pixels of drawn frames. RunWindow adds
 * a WindowDriver to the world and enters the window's loop, which returns when the driver's step
 * gives true or the frame limit is reached. The steps store what they see in captured variables,
 * and the tests assert on them once the loop has ended. Without a display the tests return at
 * once.
 */
using System.Collections;
using Engine;
using Shell;
using Engine.Ui;
using Raylib_cs;
using Shell.Android;

namespace Web.Tests;

/// <summary>Runs a step at the end of every frame of the real window, after the screen was drawn.</summary>
sealed class WindowDriver : Component
{
    /// <summary>
    /// Must be set before the first frame ends, since Run calls it without a null check; RunWindow
    /// sets it right after adding the component.
    /// </summary>
    public Func<int, bool>? Step;
    protected internal override void OnBegin() => StartTask(Run());

    IEnumerator Run()
    {
        // The loop has no bound of its own; the frame limit given to the window ends a step that
        // never returns true.
        for (int frame = 0; ; frame++)
        {
            yield return WaitEndOfFrame.Instance;
            if (Step!(frame)) { App.RequestQuit(); yield break; }
        }
    }
}

/// <summary>The picture chooser and the web view in the real window (needs a display; ./test.sh starts Xvfb).</summary>
public sealed class WindowTests : ScriptFixture
{
    static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>The window's pixel at (x, y) from the top-left, as drawn this frame.</summary>
    static unsafe (int R, int G, int B) ScreenPixel(int x, int y)
    {
        // Draw calls still waiting in the batch are flushed first, or they would be missing from
        // the image.
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            // Rows run from the top with 4 bytes a pixel: in a window 640 wide, (60, 120) starts
            // at byte (120 * 640 + 60) * 4 = 307440.
            byte* p = (byte*)img.Data + (y * img.Width + x) * 4;
            return (p[0], p[1], p[2]);
        }
        finally { Raylib.UnloadImage(img); }
    }

    static void RunWindow(Func<int, bool> step, int maxFrames = 1800)
    {
        new SceneObject("driver").AddComponent<WindowDriver>().Step = step;
        Desktop.Window.Run(new Desktop.Options { Frames = maxFrames, Width = 640, Height = 400, FixedDt = 1.0 / 60 });
    }

    [Fact]
    public void The_page_is_drawn_in_the_views_rectangle_of_the_window()
    {
        if (!HasDisplay) return;
        WritePage("g.html", "<html><body style='margin:0;background:#00ff00'><div style='width:100px;height:100px;background:#0000ff'></div></body></html>");
        var view = Box("Web", 20, 20, 400, 300).Owner.AddComponent<WebView>();
        view.Load(Url("/g.html"));
        view.Show();
        (int R, int G, int B) inside = default, corner = default, outside = default;
        // Holds the frame at which the view first had a picture, or -1. Pixels are read from the
        // next frame on, when that picture has been drawn.
        int shownAt = -1;
        RunWindow(frame =>
        {
            if (view.FramesShown == 0) return false;
            if (shownAt < 0) { shownAt = frame; return false; }
            // (top-left origin) the view covers x 20..420, y 80..380; the blue square is its top-left 100x100
            inside = ScreenPixel(300, 300); corner = ScreenPixel(60, 120); outside = ScreenPixel(520, 200);
            // Stops at the first green reading, or after 300 more frames, so that the assertions
            // can report the colours seen.
            return (inside.G > 200 && inside.R < 60) || frame > shownAt + 300;
        });
        Assert.True(inside.G > 200 && inside.R < 60 && inside.B < 60, "page green: " + inside);
        Assert.True(corner.B > 200 && corner.G < 60, "page blue: " + corner);
        Assert.True(outside.G < 120, "outside the view: " + outside);
        // The test does not destroy the view itself, so the end of the window must have ended the
        // browser.
        Assert.Equal(0, BrowserProcess.RunningCount);
        Assert.True(WaitNoBrowser(), "the window's end ended the browser");
    }

    [Fact]
    public void The_picture_chooser_shows_its_thumbnails_in_the_window_and_enter_picks()
    {
        if (!HasDisplay) return;
        var folder = Path.Combine(Root, "pics");
        Directory.CreateDirectory(folder);
        var red = Png(64, 64, (_, _) => Rgba.FromBytes(220, 20, 20));
        File.WriteAllBytes(Path.Combine(folder, "red.png"), red);
        File.WriteAllBytes(Path.Combine(folder, "blue.png"), Png(64, 64, (_, _) => Rgba.FromBytes(20, 20, 220)));
        PictureChooser.Folder = folder;
        Run("LuaPhoto.Instance:SelectPicture(nil, false, function(b64) picked = b64 end)");
        (int R, int G, int B) thumb = default;
        // Holds the frame in which Right was pressed, or -1 while thumbnails load. Right moves the
        // choice from blue to red, and Enter follows a frame later.
        int pressed = -1;
        RunWindow(frame =>
        {
            var c = PictureChooser.Current;
            if (pressed < 0)
            {
                if (c is null || c.LoadedCount < c.Count) return false;
                // "blue.png" sorts first: its thumbnail is the first cell's.
                var corners = RectLayout.Of(c.Thumbnail(0).Owner).GetWorldCorners();
                // Corners 0 and 2 lie diagonally opposite, so their mean is the cell's centre.
                var mid = (corners[0] + corners[2]) / 2;
                // World y counts from the bottom and ScreenPixel from the top: at a height of 400,
                // y 300 becomes row 99.
                thumb = ScreenPixel((int)mid.X, App.ScreenHeight - 1 - (int)mid.Y);
                InputState.SetKey(Engine.Key.Right, true);
                pressed = frame;
                return false;
            }
            if (frame == pressed + 1) { InputState.SetKey(Engine.Key.Enter, true); return false; }
            // The global is unset, and so reads as "nil", until the chooser's callback stores the
            // picture.
            return Eval("picked") != "nil" || frame > pressed + 300;
        });
        Assert.True(thumb.B > 180 && thumb.R < 60, "thumbnail pixel: " + thumb);
        // The script must receive the file's exact bytes, not a newly encoded picture.
        Assert.Equal(red, Convert.FromBase64String(Eval("picked")));
    }
}
