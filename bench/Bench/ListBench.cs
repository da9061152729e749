using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Ui;
using LuaBinding;
using Shell;

namespace Bench;

/// <summary>
/// A recycling list of 100,000 rows and one of 1,000 flung from top to bottom, headless, with the
/// real VM and a script update function: the list logic per frame (the visible range, parking,
/// reuse and the script cell calls), the whole frame with the scroll view's fling, live cells and
/// bytes allocated per frame after warm-up.
/// </summary>
public sealed class ListFlingBench : IBenchmark
{
    public string Name => "list-fling";
    public string Description => "recycling list of 100,000 and 1,000 rows flung top to bottom: list logic per frame, live cells, bytes per frame";

    const float RowHeight = 60, ViewHeight = 720, Speed = 5000; // pixels per second of the fling

    static string F(double v, string fmt = "0.00") => v.ToString(fmt, CultureInfo.InvariantCulture);

    public void Run(string[] args)
    {
        Measure(1_000); // warm-up: compiles every path before anything is timed
        var small = Measure(1_000);
        var large = Measure(100_000);
        small = Measure(1_000);
        foreach (var r in new[] { small, large })
        {
            Console.WriteLine($"rows {r.Rows,7}: list logic {F(r.LogicUs)} us/frame (median {F(r.LogicMedianUs)}, p99 {F(r.LogicP99Us)}), " +
                              $"{F(r.LogicBytes, "0.0")} B/frame ({F(r.ZeroAllocShare * 100, "0")}% of frames allocate nothing); " +
                              $"whole frame with the fling {F(r.FrameUs)} us, {F(r.FrameBytes, "0.0")} B/frame; " +
                              $"live cells max {r.MaxLive} (visible rows {r.Visible}); frames {r.Frames}");
        }
        Console.WriteLine($"100,000 / 1,000 list logic cost: mean {F(large.LogicUs / small.LogicUs)}x, median {F(large.LogicMedianUs / small.LogicMedianUs)}x (goal at most 1.2x)");
    }

    record Result(int Rows, double LogicUs, double LogicMedianUs, double LogicP99Us, double LogicBytes, double ZeroAllocShare,
                  double FrameUs, double FrameBytes, int MaxLive, int Visible, int Frames);

    static Result Measure(int rows)
    {
        World.ResetForTests();
        World.SetDeterministic(true);
        App.ScreenWidth = 1280; App.ScreenHeight = 720;
        EventHub.Ensure();
        var root = RectLayout.Create("Canvas");
        root.Owner.AddComponent<UiCanvas>();
        using var vm = new LuaVm();
        ScriptTypeRegistry.Bind(vm);
        vm.AddSearchPath(FindScripts() + "/Basis/Lua");
        vm.StartVm();

        var template = RectLayout.Create("Row", root.Owner);
        template.SizeDelta = new Vector2(600, RowHeight);
        template.Owner.AddComponent<UiImage>();
        var label = RectLayout.Create("Label", template.Owner);
        label.Stretch();
        label.Owner.AddComponent<UiText>().Text = "room";
        template.Owner.SetActive(false);

        var sv = UiBuild.ScrollView(root.Owner, "Rooms", 0, 0, 600, ViewHeight, 0);
        sv.Owner.SetActive(false);
        var view = sv.Owner.AddComponent<TableView>();
        view.m_cell = template.Owner;
        sv.Owner.SetActive(true);

        vm.RunChunk($$"""
            shown = 0
            data = {}
            for i = 1, {{rows}} do data[i] = { id = i, players = i % 4 } end
            """, "=bench");
        vm.RunChunk("function __bind(view) view:setUpdateCellFunc(function(obj, i, d, cell) shown = shown + d.players end) view:setData(data) view:reloadData(false, false) end", "=bench");
        var bind = vm.GetGlobalFunction("__bind")!;
        bind.CallWithArgs(view);
        bind.ReleaseRef();
        World.Step(2);

        var content = view.m_contentRectTransform!;
        float end = rows * RowHeight - ViewHeight;
        float step = Speed / 60f;
        int frames = (int)(end / step);
        int visible = (int)MathF.Ceiling(ViewHeight / RowHeight) + 1;

        // 1. The list logic alone, at the positions of a steady fling. A short list is flung again
        // and again, so that both lists are timed over as many frames (the same exposure to the
        // machine's other work).
        int passes = Math.Max(1, 70_000 / Math.Max(1, frames));
        var times = new List<double>(frames * passes);
        long bytes = 0; int measured = 0, zero = 0, maxLive = 0;
        var sw = new Stopwatch();
        int warm = Math.Min(200, frames / 4);
        for (int g = 0; g < frames * passes; g++)
        {
            int f = g % frames;
            content.AnchoredPosition = new Vector2(0, f * step);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            view.OnScrollValueChanged(default);
            sw.Stop();
            long a = GC.GetAllocatedBytesForCurrentThread() - a0;
            if (g >= warm) { times.Add(sw.Elapsed.TotalMilliseconds * 1000); bytes += a; measured++; if (a == 0) zero++; }
            maxLive = Math.Max(maxLive, view.LiveCells.Count);
        }
        times.Sort();
        double logic = times.Average(), median = times[times.Count / 2], p99 = times[(int)(times.Count * 0.99)];

        // 2. Whole frames: the scroll view's fling moves the content and the list follows.
        content.AnchoredPosition = Vector2.Zero;
        World.Step(2);
        long fbytes = 0; int fframes = 0;
        var total = Stopwatch.StartNew(); total.Stop();
        for (int f = 0; f < frames * 2 && content.AnchoredPosition.Y < end - 1; f++)
        {
            if (MathF.Abs(sv.Velocity.Y) < Speed * 0.8f) sv.Velocity = new Vector2(0, Speed);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            total.Start();
            World.Step(1);
            total.Stop();
            long a = GC.GetAllocatedBytesForCurrentThread() - a0;
            if (f >= warm) { fbytes += a; fframes++; }
            maxLive = Math.Max(maxLive, view.LiveCells.Count);
        }
        double frameUs = total.Elapsed.TotalMilliseconds * 1000 / Math.Max(1, fframes + warm);
        World.ResetForTests();
        return new Result(rows, logic, median, p99, (double)bytes / measured, (double)zero / measured,
                          frameUs, (double)fbytes / Math.Max(1, fframes), maxLive, visible, frames);
    }

    static string FindScripts()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "scripts/Basis/Lua/basis.lua"))) return Path.Combine(d.FullName, "scripts");
        throw new DirectoryNotFoundException("scripts folder not found");
    }
}
