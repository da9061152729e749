/*
 * Binds C# types into a Lua VM and checks what scripts get back: values, overloads, error texts,
 * object identity, delegates, modules and types loaded on first require. Each test makes its own
 * VmFixture and runs Lua source through it. Results come back as text through Probe, through
 * asserts in the Lua code, or through a function handle when raw values are needed. A handle is
 * used in a fixed order: StartCall, PushArg, CallProtected, Result, FinishCall and at last
 * ReleaseRef. Sample's static members outlive a fixture, so tests that store a delegate there set
 * it back to null.
 */
using Engine;
using LuaBinding;

namespace Lua.Tests;

public class BinderTests
{
    /// <summary>
    /// Overloads are chosen by argument count: Pick(2) and Pick(2, 3) differ in that, while the
    /// string version, which also takes one argument, is reached as Pick_2. Wide numbers can travel
    /// as text because a Lua number is a double, exact only up to 2^53, and 9007199254740993 is
    /// 2^53 + 1. Fractions are cut for an integer parameter, so Neg(7.9) gives -7. Trailing
    /// arguments may come one by one or as a single table. The loop's sum is 300 * 301 / 2 + 300 =
    /// 45450.
    /// </summary>
    [Theory]
    [InlineData("return Sample.Add(1.25, 2)", "3.25")]
    [InlineData("return Sample.New(5).Value", "5")]
    [InlineData("return Sample.New().Value", "3")]
    [InlineData("return Sample.New():Pick(2)", "int:2")]
    [InlineData("return Sample.New():Pick(2, 3)", "two:5")]
    [InlineData("return Sample.New():Pick_2('x')", "str:x")]
    [InlineData("return Sample.New():Opt(1)", "11")]
    [InlineData("return Sample.New():Opt(1, 2)", "3")]
    [InlineData("return Sample.Limit", "42")]
    [InlineData("return Sample.New().Fixed", "9")]
    [InlineData("local s = Sample.New() s.Label = 'L' return s.Label", "L")]
    [InlineData("Sample.StaticCounter = 6 return Sample.StaticCounter", "6")]
    [InlineData("return Sample.New():Flip(Suit.Hearts)", "4")]
    [InlineData("return Suit.IntToEnum(2)", "2")]
    [InlineData("return Sample.New():Flip('Hearts')", "4")]
    [InlineData("return Sample.Version", "7")]
    [InlineData("return Sample.New():Apply(function(v) return v * 3 end, 7)", "21")]
    [InlineData("return Sample.New():Sum({ 1, 2, 3 })", "6")]
    [InlineData("local a = Sample.New():Numbers() return a[1] + a[3] + #a", "43")]
    [InlineData("return Sample.New():Wide('9007199254740993')", "9007199254740993")]
    [InlineData("return Sample.New():Wide(Sample.New():Wide('-9223372036854775808'))", "-9223372036854775808")]
    [InlineData("return Sample.New():Wide(2^53) == 2^53", "true")]
    [InlineData("return Sample.New():Wide(-2^53) == -2^53", "true")]
    [InlineData("return Sample.New():Wide(12345) + 1", "12346")]
    [InlineData("return Sample.New():Echo('a\\0\\255b') == 'a\\0\\255b'", "true")]
    [InlineData("return tostring(Sample.New()):find('Sample') ~= nil", "true")]
    [InlineData("local s = Sample.New() return s == s", "true")]
    [InlineData("return Sample.New() == Sample.New()", "false")]
    [InlineData("return Tagged.New == nil", "true")]
    [InlineData("return SceneObject.New('n').Name", "n")]
    [InlineData("return Sample.New().Missing == nil", "true")]
    [InlineData("return Sample.New():Join(',')", "none")]
    [InlineData("return Sample.New():Join(',', 1, 'b', true)", "1,b,True")]
    [InlineData("return Sample.Count()", "0")]
    [InlineData("return Sample.Count(4, 5, 6)", "3")]
    [InlineData("return Sample.Count({ 4, 5 })", "2")]
    [InlineData("return Sample.New():Join('-', { 'x', 2 })", "x-2")]
    [InlineData("return Sample.Add(1.5, 2.25)", "3.75")]
    [InlineData("return Sample.Add('1.5', ' 2 ')", "3.5")]
    [InlineData("return Sample.Add(-0.0, 0) == 0", "true")]
    [InlineData("local v = Sample.Nan() return v ~= v and type(v) == 'number'", "true")]
    [InlineData("return Sample.Add(1/0, 1) == math.huge", "true")]
    [InlineData("return Sample.Neg(7.9)", "-7")]
    [InlineData("return Sample.Twice('1152921504606846976')", "2305843009213693952")]
    [InlineData("return Sample.Not(nil)", "true")]
    [InlineData("return Sample.Tag('x', 0.5)", "x:0.5")]
    [InlineData("Sample.Calls = 0 Sample.Touch(2) Sample.Touch(3) return Sample.Calls", "5")]
    [InlineData("local s = 0 for i = 1, 300 do s = s + Sample.Add(i, 1) end return s", "45450")]
    public void MemberRules(string code, string expected)
    {
        using var fx = new VmFixture();
        // The case becomes the body of a global function, so it must return the value to be
        // compared.
        fx.Run("function probe() " + code + " end");
        Assert.Equal(expected, Probe.Call(fx.Vm));
    }

    /// <summary>
    /// After a colon call the object itself is argument 1, so a bad first argument to Pick is
    /// reported as #2. Called with a dot, the number lands in the object's place, which is why that
    /// text hints at ':'. An explicit nil counts as an argument: Add(nil, 1) passes the count check
    /// and fails on the type, while Add(1) fails on the count.
    /// </summary>
    [Theory]
    [InlineData("Sample.New().Name = 'x'", "test:1: property Name of Sample is read-only")]
    [InlineData("Sample.New().Fixed = 1", "test:1: property Fixed of Sample is read-only")]
    [InlineData("Sample.New().Nope = 1", "test:1: field Nope does not exist in Sample")]
    [InlineData("Sample.Version = 8", "test:1: property Version of Sample is read-only")]
    [InlineData("local r = Sample.New():Fail() return r", "test:1: shell failed here")]
    [InlineData("local r = Sample.New():Exact() return r", "test:1: exact text")]
    [InlineData("local r = Sample.Add('a', 1) return r", "test:1: bad argument #1 to 'Add' (number expected, got string)")]
    [InlineData("local r = Sample.Add(1) return r", "test:1: 'Add' takes 2 arguments, got 1")]
    [InlineData("local r = Sample.Add(1, 2, 3) return r", "test:1: 'Add' takes 2 arguments, got 3")]
    [InlineData("local r = Sample.Add(1, {}) return r", "test:1: bad argument #2 to 'Add' (number expected, got table)")]
    [InlineData("local r = Sample.Add(nil, 1) return r", "test:1: bad argument #1 to 'Add' (number expected, got nil)")]
    [InlineData("local r = Sample.Nan(1) return r", "test:1: 'Nan' takes 0 arguments, got 1")]
    [InlineData("local r = Sample.Twice(true) return r", "test:1: bad argument #1 to 'Twice' (number expected, got boolean)")]
    [InlineData("local r = Sample.New():Pick(true) return r", "test:1: bad argument #2 to 'Pick' (number expected, got boolean)")]
    [InlineData("local r = Sample.New():Pick(1, 2, 3) return r", "test:1: no overload of 'Pick' takes 3 arguments")]
    [InlineData("local r = Sample.New().Pick(1) return r", "test:1: bad argument #1 to 'Pick' (Sample expected, got number (call it with ':'))")]
    public void ShellErrorsReachPcallWithTheirText(string code, string expected)
    {
        // the bound calls read their arguments straight from the stack on this LuaJIT
        Assert.True(LuaStack.Direct);
        using var fx = new VmFixture();
        // Calls with a result go through a local first, because returning them directly would be a
        // tail call, which drops the calling frame that the "test:1:" position comes from.
        fx.Run("function probe() local ok, err = pcall(function() " + code + " end) return ok, err end");
        var f = fx.Vm.GetGlobalFunction("probe")!;
        f.StartCall();
        f.CallProtected();
        // Results count from 0: first pcall's flag, then the error text. They are read before
        // FinishCall ends the call.
        Assert.Equal(false, f.Result(0));
        Assert.Equal(expected, f.Result(1));
        f.FinishCall();
        f.ReleaseRef();
    }

    [Fact]
    public void SameObjectGivesSameUserdataAndDestroyedObjectsGiveNil()
    {
        using var fx = new VmFixture();
        var go = new SceneObject("keep");
        var tagged = go.AddComponent<Tagged>();
        fx.Run("function same(a, b) return rawequal(a, b) end function isnil(a) return a == nil end function hit(t) t:Hit() end");
        var same = fx.Vm.GetGlobalFunction("same")!;
        // rawequal ignores metamethods, so true means both pushes gave the very same userdata and
        // not just two that compare equal.
        same.StartCall(); same.PushArg(go); same.PushArg(go); same.CallProtected();
        Assert.Equal(true, same.Result(0));
        same.FinishCall();
        var hit = fx.Vm.GetGlobalFunction("hit")!;
        hit.CallWithArgs(tagged);
        Assert.Equal(1, tagged.Hits);
        // The C# reference is still held after this, but pushing a destroyed object must give a
        // real nil. Lua never finds a userdata equal to nil, so the check cannot pass for a
        // leftover wrapper.
        EngineObject.DestroyNow(go);
        var isnil = fx.Vm.GetGlobalFunction("isnil")!;
        isnil.StartCall(); isnil.PushArg(go); isnil.CallProtected();
        Assert.Equal(true, isnil.Result(0));
        isnil.FinishCall();
        same.ReleaseRef(); hit.ReleaseRef(); isnil.ReleaseRef();
    }

    [Fact]
    public void DelegatesFromScriptFunctions()
    {
        using var fx = new VmFixture();
        fx.Run("""
            got = {}
            local function record(s) got[#got + 1] = s end
            Sample.Keep(record)
            first = Sample.Stored
            Sample.Keep(record)
            d = Action_string(function(s) got[#got + 1] = 'ctor:' .. s end)
            d('x')
            """);
        // The script has already called its own delegate with 'x', so that entry comes first in
        // the table and this call adds the second.
        Sample.Stored!("from C#");
        var got = fx.Vm.GetGlobalTable("got")!;
        Assert.Equal(new object?[] { "ctor:x", "from C#" }, got.ArrayValues());
        // the same function passed twice gives the same delegate
        fx.Run("assert(rawequal(first, Sample.Stored))");
        got.ReleaseRef();
        // The static field would otherwise keep the delegate, and the script function behind it,
        // reachable after this test.
        Sample.Stored = null;
        fx.Vm.RefreshDelegates();
    }

    [Fact]
    public void RefreshDelegatesPrunesDelegatesThatAreGone()
    {
        using var fx = new VmFixture();
        // Each turn of the loop creates a new function, so three delegates are counted, although
        // Stored holds only the last one.
        fx.Run("for i = 1, 3 do Sample.Keep(function(s) end) end");
        Assert.Equal(3, fx.Vm.DelegateCount);
        Sample.Stored = null;
        // Both collectors have to run, as either side may still hold the other's object. When
        // finalizers finish is not certain, so up to five rounds are allowed before the count must
        // be zero.
        for (int i = 0; i < 5 && fx.Vm.DelegateCount > 0; i++)
        {
            fx.Run("collectgarbage()");
            GC.Collect(); GC.WaitForPendingFinalizers();
            fx.Vm.RefreshDelegates();
        }
        Assert.Equal(0, fx.Vm.DelegateCount);
        // Pruning the delegates does not yet free their registry entries; ReleaseFinalizedRefs
        // does, so the size is taken just before it. At least three must go, one for each
        // function.
        int before = fx.Vm.RegistrySize();
        fx.Vm.ReleaseFinalizedRefs();
        Assert.True(fx.Vm.RegistrySize() <= before - 3);
    }

    [Fact]
    public void PreloadedTypesRegisterOnFirstRequire()
    {
        using var fx = new VmFixture();
        int opened = 0;
        fx.Vm.BeginPreloads();
        // The callback counts its runs, which shows that adding the type binds nothing. The first
        // require runs it, and the second is answered from Lua's table of loaded modules, so the
        // count stays at one.
        fx.Vm.AddPreloadType("Engine.Texture", v => { opened++; Binder.Bind<Texture>(v); });
        fx.Vm.EndPreloads();
        fx.Run("assert(Engine == nil or Engine.Texture == nil)");
        Assert.Equal(0, opened);
        fx.Run("local T = require 'Engine.Texture' assert(T == Engine.Texture) local t = T.New(2, 3) assert(t.Width == 2)");
        fx.Run("require 'Engine.Texture'");
        Assert.Equal(1, opened);
    }

    [Fact]
    public void PreloadedTypeRequiredFromACoroutineReturnsItsClass()
    {
        using var fx = new VmFixture();
        fx.Vm.BeginPreloads();
        fx.Vm.AddPreloadType("Engine.Texture", v => Binder.Bind<Texture>(v));
        fx.Vm.EndPreloads();
        // Inside the coroutine, require runs on that coroutine's own stack, so the class has to be
        // returned there. The top of 0 checked afterwards shows that nothing was left behind on
        // the VM's stack.
        fx.Run("""
            local T = coroutine.wrap(function() return require 'Engine.Texture' end)()
            assert(T == Engine.Texture, tostring(T))
            assert(T.New(4, 1).Width == 4)
            """);
        Assert.Equal(0, LuaApi.lua_gettop(fx.Vm.L));
    }

    [Fact]
    public void ModulesNestAndPreloadsRegisterFunctions()
    {
        using var fx = new VmFixture();
        // Opening without a name adds no part to the path, which is why the name below is just
        // "Outer.Inner". It still needs its own CloseModule, so three opens are matched by three
        // closes.
        fx.Vm.OpenModule();
        fx.Vm.OpenModule("Outer");
        fx.Vm.OpenModule("Inner");
        Binder.Bind<Sample>(fx.Vm, "S");
        Assert.Equal("Outer.Inner", fx.Vm.CurrentModuleName);
        fx.Vm.CloseModule();
        fx.Vm.CloseModule();
        fx.Vm.CloseModule();
        fx.Vm.BeginPreloads();
        // require calls the registered function as a loader and hands back what it returned, so
        // the script gets the number 41 and not a function. The return of 1 tells Lua how many
        // results were pushed.
        fx.Vm.RegisterNativeFn("answer", L => { LuaApi.lua_pushnumber(L, 41); return 1; }, 1);
        fx.Vm.EndPreloads();
        fx.Run("assert(Outer.Inner.S.Add(1, 1) == 2) assert(require('answer') == 41)");
    }
}
