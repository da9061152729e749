using System.Numerics;
using Engine;
using Engine.Ui;
using LuaBinding;
using Shell;
using TestKit;

namespace Lists.Tests;

/// <summary>
/// A clean world with a 400x300 screen, an event system and a real LuaJIT VM with the shell's type
/// registry; builds list views the way the scripts do (object inactive while it is set up) and moves
/// the pointer one frame per step.
/// </summary>
public abstract class ListTestBase : WorldTest
{
    protected readonly LuaVm Vm;
    protected readonly RectLayout Root;

    protected ListTestBase()
    {
        UiInput.Reset();
        App.ScreenWidth = 400; App.ScreenHeight = 300;
        World.SetDeterministic(true);
        EventHub.Ensure();
        Root = RectLayout.Create("Canvas");
        Root.Owner.AddComponent<UiCanvas>();
        Root.Owner.AddComponent<UiRaycaster>();
        Vm = new LuaVm();
        ScriptTypeRegistry.Bind(Vm);
        Vm.AddSearchPath(Path.Combine(ScriptsDir, "Basis/Lua"));
        Vm.StartVm();
        Lua("""
            calls = {}
            function rec(obj, index, data, cell) calls[#calls + 1] = index end
            function rows(n, from) local t = {} for i = 1, n do t[i] = { id = (from or 0) + i } end return t end
            """);
        World.Step(1);
    }

    /// <summary>The repository's scripts folder.</summary>
    public static string ScriptsDir
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "scripts/Basis/Lua/basis.lua"))) return Path.Combine(d.FullName, "scripts");
            throw new DirectoryNotFoundException("scripts folder not found");
        }
    }

    public override void Dispose()
    {
        Vm.Dispose();
        UiInput.Reset();
        base.Dispose();
    }

    protected void Lua(string chunk) => Vm.RunChunk(chunk, "=test");

    protected string Eval(string expr)
    {
        Lua("function __eval() return tostring(" + expr + ") end");
        var f = Vm.GetGlobalFunction("__eval")!;
        try { f.StartCall(); f.CallProtected(); var r = f.Result(0) as string ?? ""; f.FinishCall(); return r; }
        finally { f.ReleaseRef(); }
    }

    protected string Calls() { var s = Eval("table.concat(calls, ',')"); Lua("calls = {}"); return s; }

    /// <summary>A cell template: an inactive object with a rectangle of the given size and an image.</summary>
    protected SceneObject Template(string name, float w, float h)
    {
        var r = RectLayout.Create(name, Root.Owner);
        r.SizeDelta = new Vector2(w, h);
        r.Owner.AddComponent<UiImage>();
        r.Owner.SetActive(false);
        return r.Owner;
    }

    /// <summary>
    /// A scroll view of w x h centred at (cx, cy) on the screen with a list view of type T; the view
    /// wakes (its set-up runs) after configure, as a script would place it.
    /// </summary>
    protected T List<T>(float w, float h, SceneObject? cell, Action<T>? configure = null, float cx = 200, float cy = 150,
                        SceneObject? parent = null, bool custom = false) where T : TableView, new()
    {
        var host = RectLayout.Create("List", (parent ?? Root.Owner));
        host.SizeDelta = new Vector2(w, h);
        host.AnchoredPosition = parent is null ? new Vector2(cx - 200, cy - 150) : Vector2.Zero;
        host.Owner.AddComponent<UiImage>().Color = Rgba.FromBytes(20, 30, 40);
        var vp = RectLayout.Create("Viewport", host.Owner); vp.Stretch();
        vp.Owner.AddComponent<UiRectMask>();
        var content = RectLayout.Create("Content", vp.Owner);
        host.Owner.SetActive(false);
        var sv = custom ? host.Owner.AddComponent<CustomScrollRect>() : host.Owner.AddComponent<UiScrollView>();
        sv.Viewport = vp; sv.Content = content;
        var view = host.Owner.AddComponent<T>();
        view.m_cell = cell;
        configure?.Invoke(view);
        sv.Horizontal = view.m_currentDir == TableView.ViewDirection.Horizontal;
        sv.Vertical = !sv.Horizontal;
        host.Owner.SetActive(true);
        return view;
    }

    /// <summary>Makes the view a script global <c>view</c> and fills it: update function, n rows, reload.</summary>
    protected void Fill(TableView view, int n, string update = "rec")
    {
        Lua("view = nil");
        SetGlobal("view", view);
        Lua($"view:setUpdateCellFunc({update}) data = rows({n}) view:setData(data) view:reloadData(false, false)");
    }

    protected void SetGlobal(string name, object value)
    {
        Lua("function __set(v) " + name + " = v end");
        var f = Vm.GetGlobalFunction("__set")!;
        try { f.StartCall(); f.PushArg(value); f.CallProtected(); f.FinishCall(); }
        finally { f.ReleaseRef(); }
    }

    /// <summary>Rows (0-based) that have a cell, in order.</summary>
    protected static int[] Live(TableView v) => v.LiveCells.Keys.OrderBy(k => k).ToArray();

    protected static int[] Range(int from, int to) => Enumerable.Range(from, to - from + 1).ToArray();

    /// <summary>Active cells under the content: every one must be in the view's map.</summary>
    protected static int ActiveCells(TableView v) =>
        v.m_contentRectTransform!.Owner.Children.Count(c => c.ActiveSelf && c.GetComponent<TableViewCell>() is not null);

    protected int LogCount(string text) => Logs.Texts.Count(t => t == text);

    protected static void SetContent(TableView v, float x, float y)
    {
        v.m_contentRectTransform!.AnchoredPosition = new Vector2(x, y);
        World.Step(1);
    }

    /// <summary>Puts the content at a position and lets the view react at once, before any spring moves it.</summary>
    protected static void Place(TableView v, float x, float y)
    {
        v.m_contentRectTransform!.AnchoredPosition = new Vector2(x, y);
        v.OnScrollValueChanged(default);
    }

    // ---- pointer sequences: each step runs one frame ----
    protected static void MoveTo(float x, float y) { UiInput.PointerPosition = new Vector2(x, y); World.Step(1); }
    protected static void Press() { UiInput.SetButton(PointerButton.Left, true); World.Step(1); }
    protected static void Release() { UiInput.SetButton(PointerButton.Left, false); World.Step(1); }

    /// <summary>A drag from one point to another in steps, released at the end.</summary>
    protected static void Drag(float x0, float y0, float x1, float y1, int steps = 8)
    {
        MoveTo(x0, y0); Press();
        for (int i = 1; i <= steps; i++) MoveTo(x0 + (x1 - x0) * i / steps, y0 + (y1 - y0) * i / steps);
        Release();
    }

    /// <summary>A drag that is held at its end (not released).</summary>
    protected static void Hold(float x0, float y0, float x1, float y1, int steps = 8)
    {
        MoveTo(x0, y0); Press();
        for (int i = 1; i <= steps; i++) MoveTo(x0 + (x1 - x0) * i / steps, y0 + (y1 - y0) * i / steps);
    }

    protected static void Settle(int frames = 400) => World.Step(frames);
}
