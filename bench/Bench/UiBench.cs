/*
 * Measures what a frame of UI costs, both headless and in the real window. The scene builders fill
 * the shared World with widgets; a benchmark resets the World, builds a scene, then steps frames
 * and times them. The headless runs go through World.RunFrame, UiScreen.BuildScreen into a draw
 * list and UiRasterizer.Draw into a texture, in that order, because each step uses what the one
 * before it produced. The window runs hand the same scenes to Desktop.Window.Run and work from the
 * times at which its callback is called. World and App are global state, so scenes must be built
 * after the reset and one at a time.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Ui;

namespace Bench;

/// <summary>Screens of UI widgets for the UI benchmarks.</summary>
static class UiScreens
{
    /// <summary>
    /// 1,000 widgets: ten nested canvases (every other one sorting on its own) of fifty panels,
    /// each panel an image with a text on it.
    /// </summary>
    public static List<UiGraphic> Widgets(int canvases = 10, int panelsPerCanvas = 50)
    {
        App.ScreenWidth = 1280; App.ScreenHeight = 720;
        var root = RectLayout.Create("Root");
        root.Owner.AddComponent<UiCanvas>();
        root.Owner.AddComponent<UiRaycaster>();
        var graphics = new List<UiGraphic>();
        for (int c = 0; c < canvases; c++)
        {
            var sub = RectLayout.Create("Canvas" + c.ToString(CultureInfo.InvariantCulture), root.Owner);
            sub.Stretch();
            var cv = sub.Owner.AddComponent<UiCanvas>();
            // Odd canvases (1, 3, 5, 7, 9 by default) sort on their own with their index as the
            // order; even ones stay in their parent's order, so both ordering paths are exercised.
            if (c % 2 == 1) { cv.OverrideSorting = true; cv.SortingOrder = c; }
            for (int p = 0; p < panelsPerCanvas; p++)
            {
                // Numbers the panels across all canvases, so that the grid below carries on from
                // one canvas to the next.
                int i = c * panelsPerCanvas + p;
                var panel = RectLayout.Create("Panel", sub.Owner);
                panel.AnchorMin = panel.AnchorMax = Vector2.Zero; panel.Pivot = Vector2.Zero;
                panel.SizeDelta = new Vector2(120, 28);
                // The grid has 10 columns and 24 rows. Panel 237 is in column 7, row 23, at (892,
                // 677); panel 240 wraps to (10, 10). The default 500 panels therefore lie up to
                // three deep, and each stays inside 1280x720: the furthest corner is at (1264,
                // 705).
                panel.AnchoredPosition = new Vector2(10 + (i % 10) * 126, 10 + (i / 10 % 24) * 29);
                var img = panel.Owner.AddComponent<UiImage>();
                // The casts keep only the low byte. Up to c = 10 both sums fit (240 and 50); at c
                // = 11 the red one is 260 and would wrap to 4.
                img.Color = Rgba.FromBytes((byte)(40 + c * 20), 90, (byte)(200 - c * 15), 230);
                graphics.Add(img);
                var label = RectLayout.Create("Label", panel.Owner);
                label.Stretch(2);
                var t = label.Owner.AddComponent<UiText>();
                t.Text = "玩家" + i.ToString(CultureInfo.InvariantCulture) + " 金币";
                t.FontSize = 16; t.Alignment = TextAnchor.MiddleCenter;
                graphics.Add(t);
            }
        }
        // The order is image then text for each panel, canvas by canvas. The full rebuild run
        // relies on the first entry being a panel's image, two levels below the root.
        return graphics;
    }

    /// <summary>1,000 rectangles and 1,000 texts directly on one canvas (the plain draw case).</summary>
    public static void RectsAndTexts(int count = 1000)
    {
        App.ScreenWidth = 1280; App.ScreenHeight = 720;
        var root = RectLayout.Create("Root");
        root.Owner.AddComponent<UiCanvas>();
        // The fixed seed gives the same scene on each run, so timings can be compared. Adding,
        // removing or reordering a Next call changes everything placed after it.
        var rnd = new Random(7);
        for (int i = 0; i < count; i++)
        {
            var r = RectLayout.Create("Rect", root.Owner);
            r.AnchorMin = r.AnchorMax = Vector2.Zero; r.Pivot = Vector2.Zero;
            // Next excludes its upper bound: widths are 40 to 99 and heights 20 to 49. With
            // positions up to (1179, 679), a rectangle stays within the 1280 width but can reach
            // 728 in height.
            r.SizeDelta = new Vector2(40 + rnd.Next(60), 20 + rnd.Next(30));
            r.AnchoredPosition = new Vector2(rnd.Next(1180), rnd.Next(680));
            r.Owner.AddComponent<UiImage>().Color = Rgba.FromBytes((byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256), 200);
            var tr = RectLayout.Create("Text", root.Owner);
            tr.AnchorMin = tr.AnchorMax = Vector2.Zero; tr.Pivot = Vector2.Zero;
            tr.SizeDelta = new Vector2(100, 24);
            // The text starts at its rectangle's corner, so it overlaps it and has to be blended
            // over it.
            tr.AnchoredPosition = r.AnchoredPosition;
            var t = tr.Owner.AddComponent<UiText>();
            t.Text = "牌" + i.ToString(CultureInfo.InvariantCulture); t.FontSize = 14;
        }
    }

    public static string Ms(double ms) => ms.ToString("0.00", CultureInfo.InvariantCulture) + " ms";
}

/// <summary>Layout, mesh build and drawing of a screen of 1,000 widgets, headless.</summary>
public sealed class UiWidgetsBench : IBenchmark
{
    public string Name => "ui-widgets-1000";
    public string Description => "1,000 widgets (images and texts in nested canvases): layout + mesh build + draw per frame, headless";

    public void Run(string[] args)
    {
        World.ResetForTests();
        World.SetDeterministic(true);
        var graphics = UiScreens.Widgets();
        var list = new DrawList();
        var frame = new Texture(1280, 720);
        // Untimed frames, so that the first mesh builds, glyph rasterizing and JIT work don't
        // count towards the steady figure.
        for (int i = 0; i < 30; i++) { World.RunFrame(1.0 / 60); UiScreen.BuildScreen(1280, 720, list); UiRasterizer.Draw(list, frame); }

        // Steady screen: meshes are cached; layout, ordering, the draw list and the raster run every frame.
        int frames = 300;
        // The build and raster watches add up over all frames, while the total runs on through
        // World.RunFrame as well. The two parts thus come to less than the total, and the rest is
        // mostly the world's own step.
        var build = new Stopwatch(); var raster = new Stopwatch(); var total = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            World.RunFrame(1.0 / 60);
            build.Start(); UiScreen.BuildScreen(1280, 720, list); build.Stop();
            raster.Start(); UiRasterizer.Draw(list, frame); raster.Stop();
        }
        total.Stop();
        Console.WriteLine($"steady frame: {UiScreens.Ms(total.Elapsed.TotalMilliseconds / frames)} per frame (draw list {UiScreens.Ms(build.Elapsed.TotalMilliseconds / frames)}, raster {UiScreens.Ms(raster.Elapsed.TotalMilliseconds / frames)}; {list.TriangleCount} triangles, {list.Commands.Count} draw commands)");

        // Every frame rebuilt: all rectangles move (layout) and every graphic rebuilds its mesh.
        frames = 100;
        build.Reset(); raster.Reset();
        // Climbs from the first panel to its canvas and then to the root. This depends on the
        // nesting that UiScreens.Widgets builds.
        var root = graphics[0].Owner.Parent!.Parent!.GetComponent<RectLayout>()!;
        total.Restart();
        for (int i = 0; i < frames; i++)
        {
            World.RunFrame(1.0 / 60);
            // Dirtying has to happen inside the loop, since a build leaves the meshes cached and
            // the next frame would be a steady one again.
            foreach (var g in graphics) g.SetAllDirty();
            // The root's children are the nested canvases. Their left offset switches between 0
            // and 1 from frame to frame, so the layout really changes and the panels move with
            // their canvas.
            foreach (var c in root.Owner.Children) { var r = c.GetComponent<RectLayout>()!; r.OffsetMin = new Vector2(i % 2, 0); }
            build.Start(); UiScreen.BuildScreen(1280, 720, list); build.Stop();
            raster.Start(); UiRasterizer.Draw(list, frame); raster.Stop();
        }
        total.Stop();
        Console.WriteLine($"full rebuild frame: {UiScreens.Ms(total.Elapsed.TotalMilliseconds / frames)} per frame (layout + meshes + draw list {UiScreens.Ms(build.Elapsed.TotalMilliseconds / frames)}, raster {UiScreens.Ms(raster.Elapsed.TotalMilliseconds / frames)})");
        World.ResetForTests();
    }
}

/// <summary>1,000 rectangles and texts drawn headless (one frame's draw list and raster).</summary>
public sealed class UiRectsTextsBench : IBenchmark
{
    public string Name => "ui-rects-texts-1000";
    public string Description => "a frame with 1,000 drawn rectangles and texts, headless";

    public void Run(string[] args)
    {
        World.ResetForTests();
        World.SetDeterministic(true);
        UiScreens.RectsAndTexts();
        var list = new DrawList();
        var frame = new Texture(1280, 720);
        // Same sequence as the timed loop below, so that loop starts with warm caches.
        for (int i = 0; i < 20; i++) { World.RunFrame(1.0 / 60); UiScreen.BuildScreen(1280, 720, list); UiRasterizer.Draw(list, frame); }
        int frames = 200;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) { World.RunFrame(1.0 / 60); UiScreen.BuildScreen(1280, 720, list); UiRasterizer.Draw(list, frame); }
        sw.Stop();
        Console.WriteLine($"1,000 rectangles + 1,000 texts: {UiScreens.Ms(sw.Elapsed.TotalMilliseconds / frames)} per frame headless ({list.TriangleCount} triangles)");
        World.ResetForTests();
    }
}

/// <summary>Frames in the real window (under Xvfb when there is no display): empty, 1,000 rectangles and texts, 1,000 widgets.</summary>
public sealed class UiWindowBench : IBenchmark
{
    public string Name => "ui-window";
    public string Description => "frames in the window: empty, 1,000 rects+texts, 1,000 widgets (needs a display; run under xvfb-run)";

    public void Run(string[] args)
    {
        // Returns normally rather than throwing, so a run of all benchmarks without a display
        // isn't counted as failed.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("no display: run as  xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet bench/Bench/bin/Release/net10.0/Bench.dll ui-window");
            return;
        }
        Measure("empty frame", () => { });
        Measure("1,000 rectangles + 1,000 texts", () => UiScreens.RectsAndTexts());
        Measure("1,000 widgets", () => UiScreens.Widgets());
    }

    /// <summary>
    /// Runs the scene twice, uncapped and then capped at 60, and prints a line for each. The scene
    /// is rebuilt for each run because the reset clears it, which is why it comes in as a delegate.
    /// </summary>
    static void Measure(string label, Action buildScene)
    {
        foreach (bool capped in new[] { false, true })
        {
            World.ResetForTests();
            buildScene();
            var times = new List<double>();
            var sw = new Stopwatch();
            int frames = capped ? 240 : 300;
            var o = new Desktop.Options { Frames = frames, Width = 1280, Height = 720, TargetFps = capped ? 60 : 0, NoVsync = !capped };
            sw.Start();
            double build = 0, submit = 0, present = 0;
            Desktop.Window.Run(o, i =>
            {
                // Only the time is taken here; frame lengths come from the differences afterwards.
                // The first 30 frames are left out of the sums as warm-up.
                times.Add(sw.Elapsed.TotalMilliseconds);
                if (i >= 30) { build += Desktop.Window.LastBuildMs; submit += Desktop.Window.LastSubmitMs; present += Desktop.Window.LastPresentMs; }
            });
            // Pairs each time with the next one: 300 times give 299 differences, and 269 remain
            // after the warm-up is skipped. They are sorted, so the median is at index 134 and the
            // 95th percentile at 255.
            var deltas = times.Zip(times.Skip(1), (a, b) => b - a).Skip(30).OrderBy(x => x).ToList();
            if (deltas.Count < 10) { Console.WriteLine(label + ": the window could not run"); continue; }
            double median = deltas[deltas.Count / 2], p95 = deltas[(int)(deltas.Count * 0.95)];
            // This is the mean rate, count over total time, so a few slow frames pull it below
            // 1000 / median.
            double fps = 1000.0 * deltas.Count / deltas.Sum();
            // Frames covered by the three sums when the window runs its full count: 270 uncapped,
            // 210 capped.
            int n = frames - 30;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}, window {1}: median {2:0.00} ms, 95th percentile {3:0.00} ms, {4:0.0} frames per second (draw list {5:0.00} ms, GPU submit {6:0.00} ms, present {7:0.00} ms)",
                label, capped ? "capped at 60" : "uncapped", median, p95, fps, build / n, submit / n, present / n));
        }
        World.ResetForTests();
    }
}
