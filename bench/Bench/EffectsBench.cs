/*
 * Builds two scenes in code and measures them: a cover that is rubbed away by touches, and a panel
 * that clips a particle effect. The headless benchmark first times touches on a large and a small
 * cover through one shared script machine, then times the update, draw list and raster phases of
 * the particle scene. The window benchmark shows the same particle scene in a real window,
 * uncapped and then capped, and works from the gaps between frames. Each scene builder starts by
 * resetting the global world, so a scene lasts only until the next one is built.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Ui;
using LuaBinding;
using Shell;

namespace Bench;

/// <summary>Scenes for the effect benchmarks: a scratch-off cover and a masked particle effect.</summary>
static class EffectScenes
{
    /// <summary>A W x W cover with eight units (a 4 x 2 grid) on an overlay canvas, reporting to a script function.</summary>
    public static EraseHandler Cover(LuaVm vm, int size, int brush)
    {
        World.ResetForTests();
        App.ScreenWidth = 1280; App.ScreenHeight = 720;
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<SceneCamera>();
        var canvas = RectLayout.Create("Canvas");
        canvas.Owner.AddComponent<UiCanvas>();
        var r = RectLayout.Create("Cover", canvas.Owner);
        r.SizeDelta = new Vector2(size, size);
        var img = r.Owner.AddComponent<UiRawImage>();
        var tex = new Texture(size, size);
        tex.Fill(new Rgba(0.7f, 0.7f, 0.75f));
        img.Texture = tex;
        var e = r.Owner.AddComponent<EraseHandler>();
        UiScreen.BuildScreen(1280, 720); // lays the canvas over the screen
        // Units sit at the centres of a 4 x 2 grid. For size 1024 the columns are 256 wide with
        // centres at x = 128, 384, 640 and 896, the rows have centres at y = 256 and 768, and half
        // is 126, two less than half a column.
        int half = size / 8 - 2;
        for (int j = 0; j < 2; j++)
            for (int i = 0; i < 4; i++)
                e.AddEraseArrayList(new Vector3(size / 8f + i * size / 4f, size / 4f + j * size / 2f, 0), i == 0 && j == 0);
        e.SetPercentSize(half, half);
        e.brushRadius = brush;
        // Gives the eraser a real script function to call, so that the measured touches include
        // the cost of reporting. The chunk must run before the function is looked up by name.
        vm.RunChunk("reports = 0 function report(share, units, world) reports = reports + 1 lastShare = share end", "=bench");
        var f = vm.GetGlobalFunction("report")!;
        e.SetLuaCallback(f);
        e.ResetTexture();
        e.UpdateEraseArrayPos();
        return e;
    }

    /// <summary>A scroll-view-like panel with a particle effect of <paramref name="count"/> live particles clipped to it.</summary>
    public static ParticleEffect MaskedParticles(int count)
    {
        World.ResetForTests();
        App.ScreenWidth = 1280; App.ScreenHeight = 720;
        var canvas = RectLayout.Create("Canvas");
        canvas.Owner.AddComponent<UiCanvas>();
        var bg = RectLayout.Create("Back", canvas.Owner); bg.Stretch();
        bg.Owner.AddComponent<UiImage>().Color = new Rgba(0.07f, 0.27f, 0.18f);
        var panel = RectLayout.Create("View", canvas.Owner);
        panel.SizeDelta = new Vector2(500, 360);
        panel.Owner.AddComponent<UiImage>().Color = new Rgba(0.05f, 0.1f, 0.1f);
        var fxObj = RectLayout.Create("Win", panel.Owner).Owner;
        var fx = fxObj.AddComponent<ParticleEffect>();
        // Rate times lifetime gives the steady number alive: for 2,000 particles, 2000 / 1.6 =
        // 1250 are emitted per second, and 1250 * 1.6 is 2,000 again. MaxParticles is set to the
        // same count.
        fx.Lifetime = 1.6; fx.EmissionRate = count / fx.Lifetime; fx.MaxParticles = count;
        fx.StartSpeed = 300; fx.Spread = 360; fx.StartSize = 14; fx.EndSize = 4; fx.EmitRadius = 20;
        fx.StartColor = new Rgba(1, 0.9f, 0.3f); fx.EndColor = new Rgba(1, 0.3f, 0.1f, 0);
        fxObj.AddComponent<ParticleRenderPart>().SharedMaterial = new SurfaceMaterial("sparks", "Particles/Clip");
        panel.Owner.AddComponent<QxMask>();
        UiScreen.BuildScreen(1280, 720);
        World.Step(1, 1 / 60.0);
        // 110 steps of 1/60 are about 1.83 seconds, longer than the 1.6 second lifetime, so
        // emission and expiry have reached balance before anything is measured.
        World.Step(110, 1 / 60.0); // fills up to the count
        return fx;
    }
}

/// <summary>The eraser's cost per touch on 1024x1024 and 256x256 covers, and a headless frame of 2,000 masked particles.</summary>
public sealed class EffectsBench : IBenchmark
{
    public string Name => "effects";
    public string Description => "eraser touch on 1024x1024 and 256x256 covers with eight units; a frame of 2,000 masked particles headless";

    public void Run(string[] args)
    {
        using var vm = new LuaVm();
        ScriptTypeRegistry.Bind(vm);
        vm.AddSearchPath(Path.Combine(BenchScript.FindScripts(), "Basis/Lua"));
        vm.StartVm();
        // The large cover has 16 times the pixels of the small one, so a ratio near 1 means that
        // the cost of a touch does not grow with the cover's area.
        double big = Touches(vm, 1024), small = Touches(vm, 256);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "eraser: {0:0.000} ms per touch on 1024x1024, {1:0.000} ms on 256x256 (ratio {2:0.00}), brush radius 16, with the script report",
            big, small, big / small));
        Particles();
        World.ResetForTests();
    }

    /// <summary>Milliseconds per touch (best of five rounds of strokes over the cover); checks the kept counts against a full count.</summary>
    static double Touches(LuaVm vm, int size)
    {
        var e = EffectScenes.Cover(vm, size, 16);
        var best = double.MaxValue;
        var sw = new Stopwatch();
        for (int round = 0; round < 5; round++)
        {
            // Every round starts from a whole cover, and the reset stays outside the timed span.
            e.ResetTexture();
            e.UpdateEraseArrayPos();
            int touches = 0;
            sw.Restart();
            // strokes 24 pixels apart, touches 12 pixels apart, over the whole cover
            for (int y = 8; y < size; y += 24)
            {
                // Starts each row as a stroke of its own, apart from the end of the row before.
                e.ResetLastPoint();
                // Touches are given in screen coordinates. The cover is centred on 640, 360, so
                // for size 256 the pixel (4, 8) becomes (516.5, 240.5), where the half aims at the
                // pixel's middle. Size 256 gives 11 rows of 21 touches, 231 in all; size 1024
                // gives 43 rows of 85, or 3,655.
                for (int x = 4; x < size; x += 12) { e.TouchPoint(new Vector2(640 - size / 2 + x + 0.5f, 360 - size / 2 + y + 0.5f)); touches++; }
            }
            sw.Stop();
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds / touches);
            int clear = 0;
            var px = e.EraseTexture!.Pixels;
            // Recounts the erased pixels from the texture, taking the fourth byte of every four
            // and counting the zeros. The eraser's running count must match exactly; otherwise the
            // timing is thrown away with an exception.
            for (int i = 3; i < px.Length; i += 4) if (px[i] == 0) clear++;
            if (clear != e.ErasedCount) throw new InvalidOperationException("kept count " + e.ErasedCount + " differs from the full count " + clear);
        }
        return best;
    }

    static void Particles()
    {
        var fx = EffectScenes.MaskedParticles(2000);
        var list = new DrawList();
        var frame = new Texture(1280, 720);
        double sim = 0, build = 0, raster = 0;
        int frames = 300;
        var sw = new Stopwatch();
        // One stopwatch is restarted for each phase, so the three sums do not overlap. The draw
        // list and target texture are reused for all 300 frames, and the triangle and particle
        // numbers printed afterwards are those left by the last frame.
        for (int i = 0; i < frames; i++)
        {
            sw.Restart(); World.RunFrame(1 / 60.0); sim += sw.Elapsed.TotalMilliseconds;
            sw.Restart(); UiScreen.BuildScreen(1280, 720, list); build += sw.Elapsed.TotalMilliseconds;
            sw.Restart(); UiRasterizer.Draw(list, frame); raster += sw.Elapsed.TotalMilliseconds;
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "2,000 masked particles ({0} live): frame update {1:0.000} ms, draw list {2:0.000} ms ({3} triangles), software raster {4:0.00} ms per frame headless",
            fx.ParticleCount, sim / frames, build / frames, list.TriangleCount, raster / frames));
    }
}

/// <summary>2,000 masked particles in the real window (under Xvfb when there is no display).</summary>
public sealed class EffectsWindowBench : IBenchmark
{
    public string Name => "effects-window";
    public string Description => "frames in the window with 2,000 masked particles (needs a display; run under xvfb-run)";

    public void Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("no display: run as  xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet bench/Bench/bin/Release/net10.0/Bench.dll effects-window");
            return;
        }
        foreach (bool capped in new[] { false, true })
        {
            // Built anew for each pass, so the capped run does not start from particles that the
            // uncapped run has moved.
            var fx = EffectScenes.MaskedParticles(2000);
            var times = new List<double>();
            var sw = Stopwatch.StartNew();
            int frames = capped ? 300 : 300, live = 0;
            var o = new Desktop.Options { Frames = frames, Width = 1280, Height = 720, TargetFps = capped ? 60 : 0, NoVsync = !capped, FixedDt = 1 / 60.0 };
            // Records only a timestamp and the lowest particle count so far; a live value of 0
            // stands for no count yet, so the first frame sets it.
            Desktop.Window.Run(o, i => { times.Add(sw.Elapsed.TotalMilliseconds); live = Math.Min(live == 0 ? int.MaxValue : live, fx.ParticleCount); });
            // Turns timestamps into gaps between neighbours. 300 timestamps give 299 gaps, and
            // dropping the first 30 leaves 269. The skip has to come before the sort, or it would
            // drop the 30 shortest gaps instead of the start-up ones.
            var deltas = times.Zip(times.Skip(1), (a, b) => b - a).Skip(30).OrderBy(x => x).ToList();
            if (deltas.Count < 10) { Console.WriteLine("the window could not run"); continue; }
            // With 269 sorted gaps the median is index 134 and the 95th percentile index 255. The
            // frame rate below is the average over all kept gaps, so it need not equal 1000
            // divided by the median.
            double median = deltas[deltas.Count / 2], p95 = deltas[(int)(deltas.Count * 0.95)], worst = deltas[^1];
            double fps = 1000.0 * deltas.Count / deltas.Sum();
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "2,000 masked particles, window {0}: median {1:0.00} ms, 95th percentile {2:0.00} ms, worst {3:0.00} ms, {4:0.0} frames per second (at least {5} live)",
                capped ? "capped at 60" : "uncapped", median, p95, worst, fps, live));
        }
        World.ResetForTests();
    }
}
