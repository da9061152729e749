/*
 * Measures the web view and the picture chooser as a user would see them, in the real window. A
 * page with a constant animation is written to a scratch folder and served by a local server; one
 * part times the arrival of its first frame, the next counts page frames over five seconds for a
 * transparent and an opaque view, and the last opens a chooser on 200 generated pictures. Each
 * part resets the World, builds its own scene and runs the window with a callback that watches
 * progress and asks to quit once it has its answer. The browser processes and the folder are
 * released at the end, even on failure.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Ui;
using Shell;
using Shell.Android;

namespace Bench;

/// <summary>
/// The web view and the picture chooser in the real window (under Xvfb when there is no display):
/// time from the start of a web view to its first page frame drawn, page frames per second
/// reaching the window while a page animates, and the chooser opening a folder of 200 pictures.
/// </summary>
public sealed class WebBench : IBenchmark
{
    public string Name => "web";
    public string Description => "web view first frame and animated-page frame rate, picture chooser with 200 pictures (needs a display)";

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Each animation step changes both the box and the counter before asking for the next, so no
    /// two page frames are alike and there is always a new one to send. The box slides between 20
    /// and 380 px.
    /// </summary>
    const string AnimatedPage = """
        <html><body style="margin:0;background:#223">
        <div id="box" style="position:absolute;left:40px;top:40px;width:200px;height:200px;background:linear-gradient(45deg,#f80,#08f);border-radius:20px"></div>
        <p id="n" style="position:absolute;left:300px;top:40px;color:#fff;font:32px sans-serif">0</p>
        <script>
          let n = 0;
          function step(t) {
            n++;
            document.getElementById('box').style.transform = 'translateX(' + (200 + 180 * Math.sin(t / 300)) + 'px) rotate(' + (t / 10) + 'deg)';
            document.getElementById('n').textContent = n;
            requestAnimationFrame(step);
          }
          requestAnimationFrame(step);
        </script></body></html>
        """;

    public void Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("no display: run as  xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet bench/Bench/bin/Release/net10.0/Bench.dll web");
            return;
        }
        var root = Scratch.Folder("web-bench");
        File.WriteAllText(Path.Combine(root, "anim.html"), AnimatedPage);
        using var server = WebServer.DemoServer.Start(0, root);
        try
        {
            FirstFrame(server.BaseUrl + "/anim.html");
            foreach (bool transparent in new[] { true, false }) Animated(server.BaseUrl + "/anim.html", transparent);
            Chooser(root);
        }
        finally
        {
            // Runs on failure too: the browsers end first, then the scene is dropped and the
            // folder removed. The server is disposed after this block, when the method returns.
            BrowserProcess.EndAll();
            World.ResetForTests();
            Scratch.Remove(root);
        }
    }

    /// <summary>
    /// Builds a fresh scene with one shown view and no page; the caller must call Load. The reset
    /// discards the previous view, so only one is alive at a time. The background's alpha, 0 or
    /// opaque, is what sets the two animated runs apart.
    /// </summary>
    static WebView NewView(bool transparent)
    {
        World.ResetForTests();
        EventHub.Ensure();
        var canvas = RectLayout.Create("Canvas");
        canvas.Owner.AddComponent<UiCanvas>();
        canvas.Owner.AddComponent<UiRaycaster>();
        var r = RectLayout.Create("Web", canvas.Owner);
        r.SizeDelta = new Vector2(960, 540);
        var view = r.Owner.AddComponent<WebView>();
        view.BackgroundColor = transparent ? new Rgba(0, 0, 0, 0) : Rgba.White;
        view.Show();
        return view;
    }

    /// <summary>
    /// Makes five starts, each with its own view and window run. The clock starts once the view is
    /// shown, just before Load. A start with no page frame within 1,200 window frames is left out
    /// of the figures.
    /// </summary>
    static void FirstFrame(string url)
    {
        var times = new List<double>();
        for (int round = 0; round < 5; round++)
        {
            var view = NewView(true);
            var clock = Stopwatch.StartNew();
            double at = -1;
            view.Load(url);
            // The frame is drawn in the window in the frame in which it reached the texture.
            Desktop.Window.Run(new Desktop.Options { Frames = 1200, Width = 1280, Height = 720, TargetFps = 0, NoVsync = true }, _ =>
            {
                // The check on at keeps the first arrival only, as the callback may be called
                // again before the window has closed.
                if (view.FramesShown > 0 && at < 0) { at = clock.Elapsed.TotalMilliseconds; App.RequestQuit(); }
            });
            if (at >= 0) times.Add(at);
        }
        times.Sort();
        if (times.Count == 0) { Console.WriteLine("first page frame: none arrived"); return; }
        // With all five starts present the median is the third; with four it is the upper of the
        // middle two.
        Console.WriteLine(string.Format(Inv, "start to first page frame drawn (960x540, new browser each time): median {0:0} ms, best {1:0} ms, worst {2:0} ms over {3} starts",
            times[times.Count / 2], times[0], times[^1], times.Count));
    }

    static void Animated(string url, bool transparent)
    {
        var view = NewView(transparent);
        view.Load(url);
        // A startFrames of -1 means the page is still warming up; once set, it is the page's frame
        // count when measuring began.
        int startFrames = -1; double startMs = 0; int windowFrames = 0;
        var clock = Stopwatch.StartNew();
        double measureMs = 5000;
        var frameTimes = new List<double>();
        double last = 0;
        Desktop.Window.Run(new Desktop.Options { Frames = 100000, Width = 1280, Height = 720, TargetFps = 60 }, _ =>
        {
            double now = clock.Elapsed.TotalMilliseconds;
            if (startFrames < 0)
            {
                // Measure after the page has run for a second.
                if (view.FramesShown > 0 && view.FirstFrameSeconds >= 0 && now > view.FirstFrameSeconds * 1000 + 1000)
                { startFrames = view.FramesShown; startMs = now; last = now; }
                // Gives up after 30 s, so a page that never shows a frame can't hold the run;
                // startFrames then stays -1 and is reported below.
                if (now > 30000) App.RequestQuit();
                return;
            }
            windowFrames++;
            frameTimes.Add(now - last); last = now;
            if (now - startMs >= measureMs) App.RequestQuit();
        });
        if (startFrames < 0) { Console.WriteLine("animated page: no frames"); return; }
        // Page frames are counted as a difference, so those from the warm-up don't matter: 150 new
        // frames in 5 s are 30 per second.
        double secs = (clock.Elapsed.TotalMilliseconds - startMs) / 1000;
        int pageFrames = view.FramesShown - startFrames;
        frameTimes.Sort();
        Console.WriteLine(string.Format(Inv, "animated page, {0} screencast: {1:0.0} page frames per second reaching the window ({2:0.0} window frames per second, window frame 95th percentile {3:0.0} ms)",
            transparent ? "PNG (transparent background)" : "JPEG (opaque background)", pageFrames / secs, windowFrames / secs, frameTimes[(int)(frameTimes.Count * 0.95)]));
    }

    static void Chooser(string root)
    {
        var folder = Path.Combine(root, "pictures");
        Directory.CreateDirectory(folder);
        var rng = new Random(7);
        for (int i = 0; i < 200; i++)
        {
            var t = new Texture(640, 480);
            var c = Rgba.FromBytes((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256));
            // Squares of 40 pixels: (50, 10) gives 1 + 0, odd, so white; (50, 50) gives 1 + 1,
            // even, so the picture's colour.
            for (int y = 0; y < 480; y++)
                for (int x = 0; x < 640; x++)
                    t.SetPixel(x, y, ((x / 40 + y / 40) & 1) == 0 ? c : Rgba.White);
            var name = Path.Combine(folder, "pic" + i.ToString("D3", Inv));
            if (i % 2 == 0) File.WriteAllBytes(name + ".png", t.EncodePng());
            else
            {
                // The JPEG writer expects the top row first, so the rows are copied in reverse:
                // row 0 goes to 479 and row 479 to 0. Each row is 2,560 bytes, four per pixel.
                int row = 640 * 4; var top = new byte[t.Pixels.Length];
                for (int y = 0; y < 480; y++) Buffer.BlockCopy(t.Pixels, y * row, top, (479 - y) * row, row);
                using var fs = File.Create(name + ".jpg");
                new StbImageWriteSharp.ImageWriter().WriteJpg(top, 640, 480, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, fs, 85);
            }
        }
        World.ResetForTests();
        EventHub.Ensure();
        PictureChooser? chooser = null;
        var clock = new Stopwatch();
        double opened = -1, firstRow = -1, all = -1, worstFrame = 0, last = 0;
        int frame = 0;
        Desktop.Window.Run(new Desktop.Options { Frames = 100000, Width = 1280, Height = 720, TargetFps = 60 }, _ =>
        {
            frame++;
            // The chooser opens on the fifth frame, so the window's own start isn't timed.
            // Returning here means that the next callback is the first one measured.
            if (frame == 5)
            {
                clock.Start();
                chooser = PictureChooser.Open(folder, false, _ => { });
                return;
            }
            if (chooser is null) return;
            double now = clock.Elapsed.TotalMilliseconds;
            // The first callback after opening sets the open time; later ones only compare frame
            // lengths, so the opening itself isn't counted as the longest frame.
            if (opened < 0) opened = now;
            else worstFrame = Math.Max(worstFrame, now - last);
            last = now;
            int loaded = chooser.LoadedCount;
            // The first row: the thumbnails in view when the chooser opens.
            if (firstRow < 0 && Enumerable.Range(0, PictureChooser.Columns).All(i => chooser.Thumbnail(i).Texture is not null)) firstRow = now;
            if (all < 0 && loaded == chooser.Count) { all = now; App.RequestQuit(); }
            // Stops after a minute even if pictures are still missing; a time that was not reached
            // is then printed as -1.
            if (now > 60000) App.RequestQuit();
        });
        Console.WriteLine(string.Format(Inv, "picture chooser, 200 pictures of 640x480 (PNG and JPEG): open drawn in {0:0} ms, first row of thumbnails drawn in {1:0} ms, all 200 in {2:0} ms, longest frame while loading {3:0.0} ms",
            opened, firstRow, all, worstFrame));
        World.ResetForTests();
    }
}
