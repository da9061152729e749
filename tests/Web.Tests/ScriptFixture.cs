/*
 * Gives script tests a running Lua VM beside the web fixture's world, canvas and server, with a
 * desktop Java bridge installed as the current one. The base constructor runs first, so the world
 * exists before the VM starts, and Dispose hands over to the base last. Tests run chunks with Run,
 * whose Lua functions can append to the global calls table, and read the outcome back as strings
 * through Eval and Calls.
 */
using Engine;
using LuaBinding;
using Shell;
using Shell.Android;

namespace Web.Tests;

/// <summary>
/// A web fixture with a real LuaJIT VM holding the shell's types and a desktop Java bridge of
/// its own; <c>calls</c> in the scripts collects what the functions received.
/// </summary>
public abstract class ScriptFixture : WebFixture
{
    protected readonly LuaVm Vm;
    protected readonly DesktopJavaBridge Bridge;

    protected ScriptFixture()
    {
        Bridge = new DesktopJavaBridge("com.test.web");
        JavaBridge.Current = Bridge;
        Vm = new LuaVm();
        ScriptTypeRegistry.Bind(Vm);
        Vm.AddSearchPath(Path.Combine(ScriptsDir, "Basis/Lua"));
        Vm.StartVm();
        // A recorder made by rec("x") and called with (1, "a") appends "x:1|a". Since ipairs stops
        // at the first nil, arguments after a nil are not recorded.
        Vm.RunChunk("""
            UI = Engine.UI
            calls = {}
            function rec(tag) return function(...) local t = {} for i, v in ipairs({...}) do t[i] = tostring(v) end calls[#calls + 1] = tag .. ":" .. table.concat(t, "|") end end
            """, "=setup");
    }

    public override void Dispose()
    {
        // The world is emptied while the VM is still alive, so whatever it tears down can still
        // reach Lua.
        World.ResetForTests();
        Vm.Dispose();
        JavaBridge.Reset();
        App.Platform = RuntimePlatform.Android;
        base.Dispose();
    }

    public static string ScriptsDir
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "scripts/Basis/Lua/basis.lua"))) return Path.Combine(d.FullName, "scripts");
            throw new DirectoryNotFoundException("scripts folder not found");
        }
    }

    protected void Run(string chunk) => Vm.RunChunk(chunk, "=test");

    protected string Eval(string expr)
    {
        // The tostring in the wrapper turns every value into text, so a nil global comes back as
        // "nil" and not as an empty string.
        Vm.RunChunk("function __eval() return tostring(" + expr + ") end", "=eval");
        var f = Vm.GetGlobalFunction("__eval")!;
        // The result is read before FinishCall ends the call it belongs to.
        try { f.StartCall(); f.CallProtected(); var r = f.Result(0) as string ?? ""; f.FinishCall(); return r; }
        finally { f.ReleaseRef(); }
    }

    protected string[] Calls()
    {
        int n = int.Parse(Eval("#calls"), System.Globalization.CultureInfo.InvariantCulture);
        var list = new string[n];
        // Lua sequences start at 1, so list[0] comes from calls[1].
        for (int i = 0; i < n; i++) list[i] = Eval("calls[" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + "]");
        return list;
    }

    protected static byte[] Png(int w, int h, Func<int, int, Rgba>? color = null)
    {
        var t = new Texture(w, h);
        // Without a color function the pixel at (3, 5) gets the bytes (3, 5, 7); the casts wrap at
        // 256.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, color?.Invoke(x, y) ?? Rgba.FromBytes((byte)x, (byte)y, 7));
        return t.EncodePng();
    }
}
