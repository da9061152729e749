/*
 * Gives each effects test its own script VM, since xUnit builds a new instance per test. The
 * constructor binds the script types and starts the VM before the setup chunk defines the globals
 * that tests record into. Run, Eval and SetGlobal then carry code, results and objects between C#
 * and Lua, while Canvas, Box and Image build the UI under test.
 */
using System.Numerics;
using Engine;
using Engine.Ui;
using LuaBinding;
using Shell;
using TestKit;

namespace Effects.Tests;

/// <summary>A clean world with a 400x300 screen and a real LuaJIT VM with the shell's script types.</summary>
public abstract class EffectsTest : WorldTest
{
    protected readonly LuaVm Vm;

    protected EffectsTest()
    {
        // A derived constructor runs after this one and may choose another size, as DemoTests does
        // with 1280x720.
        App.ScreenWidth = 400; App.ScreenHeight = 300;
        Vm = new LuaVm();
        ScriptTypeRegistry.Bind(Vm);
        Vm.AddSearchPath(Path.Combine(ScriptsDir, "Basis/Lua"));
        Vm.StartVm();
        // A function made by rec appends its tag to calls when invoked, so Calls shows the order
        // of callbacks.
        Vm.RunChunk("""
            calls = {}
            function rec(tag) return function(...) calls[#calls + 1] = tag end end
            weak = setmetatable({}, { __mode = "v" })
            """, "=setup");
    }

    public override void Dispose()
    {
        Vm.Dispose();
        base.Dispose();
    }

    public static string ScriptsDir
    {
        get
        {
            // Climbs from the build output folder until a parent holds the marker script, so no
            // fixed folder depth is assumed.
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "scripts/Basis/Lua/basis.lua"))) return Path.Combine(d.FullName, "scripts");
            throw new DirectoryNotFoundException("scripts folder not found");
        }
    }

    protected void Run(string chunk) => Vm.RunChunk(chunk, "=test");

    protected string Eval(string expr)
    {
        // The text must be an expression, not a statement; tostring makes false arrive as "false"
        // and nil as "nil".
        Vm.RunChunk("function __eval() return tostring(" + expr + ") end", "=eval");
        var f = Vm.GetGlobalFunction("__eval")!;
        try { f.StartCall(); f.CallProtected(); var r = f.Result(0) as string ?? ""; f.FinishCall(); return r; }
        finally { f.ReleaseRef(); }
    }

    /// <summary>Makes a C# object a script global.</summary>
    protected void SetGlobal(string name, object value)
    {
        // The object travels as a call argument because chunk text cannot express it; the name is
        // pasted in as source.
        Vm.RunChunk("function __set(v) " + name + " = v end", "=set");
        var f = Vm.GetGlobalFunction("__set")!;
        try { f.StartCall(); f.PushArg(value); f.CallProtected(); f.FinishCall(); }
        finally { f.ReleaseRef(); }
    }

    protected string Calls() => Eval("table.concat(calls, ',')");

    /// <summary>Whether the functions kept only in the weak table `weak` have been collected (their handles given back).</summary>
    protected int WeakLeft()
    {
        Run("collectgarbage('collect') collectgarbage('collect')");
        // Counts with pairs because collected entries leave holes. A function still referenced
        // from C# survives and is counted, so 0 means all were released.
        return int.Parse(Eval("(function() local n = 0 for _ in pairs(weak) do n = n + 1 end return n end)()"));
    }

    /// <summary>An overlay canvas over the screen (scale 1), laid out.</summary>
    protected static SceneObject Canvas(string name = "Canvas", int order = 0)
    {
        var r = RectLayout.Create(name);
        var c = r.Owner.AddComponent<UiCanvas>();
        c.SortingOrder = order;
        r.Owner.AddComponent<UiRaycaster>();
        return r.Owner;
    }

    /// <summary>A child rectangle whose lower-left corner is (x, y) in the parent's lower-left frame.</summary>
    protected static RectLayout Box(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var r = RectLayout.Create(name, parent);
        // With both anchors on one point, SizeDelta is the plain size rather than an addition to
        // the parent's.
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.Pivot = Vector2.Zero;
        r.SizeDelta = new Vector2(w, h);
        r.AnchoredPosition = new Vector2(x, y);
        return r;
    }

    protected static UiImage Image(SceneObject parent, string name, float x, float y, float w, float h, Rgba color)
    {
        var img = Box(parent, name, x, y, w, h).Owner.AddComponent<UiImage>();
        img.Color = color;
        return img;
    }

    /// <summary>
    /// Alpha is ignored, and a channel difference must stay strictly below the tolerance; 0.03 is
    /// about 7 steps of 255.
    /// </summary>
    protected static bool Near(Rgba a, Rgba b, float tol = 0.03f) =>
        MathF.Abs(a.R - b.R) < tol && MathF.Abs(a.G - b.G) < tol && MathF.Abs(a.B - b.B) < tol;
}
