using System.Diagnostics;
using System.Globalization;
using LuaBinding;

namespace Bench;

/// <summary>Target of the bound calls measured below.</summary>
public sealed class BenchTarget
{
    public static double Add(double a, double b) => a + b;
    public int Value { get; set; } = 7;
}

/// <summary>
/// Side by side: a Lua loop calling a bound static C# method with two numbers, a bound instance
/// property read, C# calling a script function with two arguments, and the Lua loop calling
/// lpeg.version (the floor for a call into native code); for reference, an empty C# function
/// (the entry alone) and a hand-written add over the C API; then looking globals up by name
/// from C#. ns and bytes allocated per call.
/// </summary>
public sealed class LuaCallBench : IBenchmark
{
    public string Name => "lua-calls";
    public string Description => "bound static call, property read, C#->Lua call, lpeg.version floor";

    public void Run(string[] args)
    {
        int n = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 2_000_000;
        using var vm = new LuaVm();
        vm.OpenNativeLib(NativeModules.Lpeg);
        vm.SetTop(0);
        vm.OpenModule();
        Binder.Bind<BenchTarget>(vm);
        vm.RegisterNativeFn("empty_cs", s_empty, 0);
        vm.RegisterNativeFn("add_cs", s_addByHand, 1);
        vm.CloseModule();
        vm.RunChunk("""
            obj = BenchTarget.New()
            local add, version = BenchTarget.Add, lpeg.version
            function loop_empty(n) local s = 0 for i = 1, n do s = s + i end return s end
            function loop_static(n) local s = 0 for i = 1, n do s = s + add(i, 2) end return s end
            function loop_prop(n) local o, s = obj, 0 for i = 1, n do s = s + o.Value end return s end
            function loop_lpeg(n) local v for i = 1, n do v = version() end return v end
            local empty_cs, add_cs = empty_cs, add_cs
            function loop_empty_cs(n) for i = 1, n do empty_cs() end return 0 end
            function loop_add_cs(n) local s = 0 for i = 1, n do s = s + add_cs(i, 2) end return s end
            function callee(a, b) return a end
            bench = { cb = { fn = callee } }
            """, "=bench");

        // The cases are measured in turns, best of several rounds each, so that load on a shared
        // machine hits them alike.
        var cases = new (string Name, Func<(double Ns, double Bytes)> Run, bool Loop)[]
        {
            ("lua loop, bound static Add(a, b)", () => LuaLoop(vm, "loop_static", n), true),
            ("lua loop, bound property obj.Value", () => LuaLoop(vm, "loop_prop", n), true),
            ("lua loop, lpeg.version() (floor)", () => LuaLoop(vm, "loop_lpeg", n), true),
            ("C# -> script callee(a, b) via LuaFunctionRef", () => CsToLua(vm, n / 4), false),
            ("lua loop, empty C# function (dispatch floor)", () => LuaLoop(vm, "loop_empty_cs", n), true),
            ("lua loop, hand-written C# add(a, b)", () => LuaLoop(vm, "loop_add_cs", n), true),
            ("C# GetGlobalFunction, handle held (cache hit)", () => Lookup(vm, "callee", n / 4, hold: true), false),
            ("C# GetGlobalFunction, dotted name, held", () => Lookup(vm, "bench.cb.fn", n / 4, hold: true), false),
            ("C# GetGlobalFunction + ReleaseRef, none held", () => Lookup(vm, "callee", n / 4, hold: false), false),
        };
        var best = cases.Select(_ => (Ns: double.MaxValue, Bytes: 0.0)).ToArray();
        double empty = double.MaxValue;
        for (int round = 0; round < 7; round++)
        {
            empty = Math.Min(empty, LuaLoop(vm, "loop_empty", n).Ns);
            for (int c = 0; c < cases.Length; c++)
            {
                var r = cases[c].Run();
                if (r.Ns < best[c].Ns) best[c] = r;
            }
        }
        var results = cases.Select((c, i) => (c.Name, Ns: c.Loop ? Math.Max(0, best[i].Ns - empty) : best[i].Ns, best[i].Bytes)).ToList();

        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} calls per loop; empty loop {1:0.00} ns/iteration (subtracted from the Lua loops); LuaJIT compiler {2}", n, empty, vm.JitOff ? "off" : "on"));
        foreach (var (name, ns, bytes) in results)
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-48} {1,8:0.0} ns/call {2,8:0.00} B/call", name, ns, bytes));
        double floor = results[2].Ns;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "bound static / lpeg.version = {0:0.00}x (goal <= 1.2x)", results[0].Ns / floor));
    }

    static readonly LuaCSFunction s_empty = L => 0;
    static readonly LuaCSFunction s_addByHand = L => { LuaApi.lua_pushnumber(L, LuaApi.lua_tonumber(L, 1) + LuaApi.lua_tonumber(L, 2)); return 1; };

    static (double Ns, double Bytes) LuaLoop(LuaVm vm, string fn, int n)
    {
        var f = vm.GetGlobalFunction(fn)!;
        f.CallWithArgs(n / 20);  // warm-up (traces, tiered compilation)
        var r = PerCall(n, () => f.CallWithArgs(n));
        f.ReleaseRef();
        return r;
    }

    static (double Ns, double Bytes) CsToLua(LuaVm vm, int n)
    {
        var f = vm.GetGlobalFunction("callee")!;
        for (int i = 0; i < 10_000; i++) f.CallWithArgs(1.0, 2.0);
        var r = PerCall(n, () => { for (int i = 0; i < n; i++) f.CallWithArgs(1.0, 2.0); });
        f.ReleaseRef();
        return r;
    }

    /// <summary>Looks a global function up by name n times (each lookup given back at once), with or without another holder.</summary>
    static (double Ns, double Bytes) Lookup(LuaVm vm, string name, int n, bool hold)
    {
        var held = hold ? vm.GetGlobalFunction(name)! : null;
        for (int i = 0; i < 10_000; i++) vm.GetGlobalFunction(name)!.ReleaseRef();
        var r = PerCall(n, () => { for (int i = 0; i < n; i++) vm.GetGlobalFunction(name)!.ReleaseRef(); });
        held?.ReleaseRef();
        return r;
    }

    /// <summary>Times <paramref name="run"/>, which makes <paramref name="n"/> calls: nanoseconds and allocated bytes per call.</summary>
    static (double Ns, double Bytes) PerCall(int n, Action run)
    {
        double best = double.MaxValue, bytes = 0;
        for (int rep = 0; rep < 1; rep++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            run();
            sw.Stop();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            double ns = sw.Elapsed.TotalMilliseconds * 1e6 / n;
            if (ns < best) { best = ns; bytes = (double)(a1 - a0) / n; }
        }
        return (best, bytes);
    }
}

