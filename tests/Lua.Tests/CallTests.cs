/*
 * Drives calls from C# into Lua through LuaFunctionRef handles and checks both the results and
 * what is left behind. A call is opened with StartCall, given arguments with PushArg, run with
 * CallProtected, read with Result and closed with FinishCall, while CallWithArgs, CallForResult
 * and CallByName do it in one go. A handle is counted, so a test gives back with ReleaseRef what
 * it took. Many cases end by comparing the Lua stack top or the registry size with an earlier
 * value, because a leftover slot or reference would not show in the result itself.
 * NestedErrorTests follows one error through several script and shell levels.
 */
using LuaBinding;
using static LuaBinding.LuaApi;

namespace Lua.Tests;

public class CallTests
{
    /// <summary>
    /// Pairs a body for the Lua function f with the way it is called. The first four rows fail
    /// while the script runs, the fourth through a C# exception. The two CallForResult rows fail
    /// although the script succeeds: a text cannot become an int, and a missing result cannot
    /// become a float. The last row leaves its hand-opened call without a FinishCall, so
    /// CallProtected has to clean up by itself when it throws.
    /// </summary>
    public static TheoryData<string, Action<LuaFunctionRef>> FailingCalls => new()
    {
        { "error('boom')", f => f.CallWithArgs() },
        { "error({ code = 1 })", f => f.CallWithArgs(1) },
        { "local x = nil; return x.y", f => f.CallWithArgs("a", 2) },
        { "return Sample.New():Fail()", f => f.CallWithArgs() },
        { "return 'not a number'", f => f.CallForResult<int>() },
        { "return", f => f.CallForResult<float, int>(1) },
        { "error('inner')", f => { f.StartCall(); f.PushArg(1.5); f.PushArg(true); f.CallProtected(); } },
    };

    [Theory]
    [MemberData(nameof(FailingCalls))]
    public void ScriptErrorsRestoreTheStackTop(string body, Action<LuaFunctionRef> call)
    {
        using var fx = new VmFixture();
        fx.Run("function f(...) " + body + " end");
        var L = fx.Vm.L;
        // Three values that belong to the caller. With them in place the expected top is 3, so a
        // cleanup that simply emptied the stack would fail as surely as one that left something on
        // it.
        lua_pushnumber(L, 1); lua_pushnumber(L, 2); lua_pushnumber(L, 3);
        var f = fx.Vm.GetGlobalFunction("f")!;
        Assert.Throws<ScriptCallError>(() => call(f));
        Assert.Equal(3, lua_gettop(L));
        // An OpenTop of -1 means that no call is open on the handle.
        Assert.Equal(-1, f.OpenTop);
        f.ReleaseRef();
    }

    /// <summary>
    /// Three stages at which a chunk can fail: while it is compiled, while it runs, and inside a
    /// shell function that gets a wrong argument. They must look alike to the caller.
    /// </summary>
    [Theory]
    [InlineData("syntax error here(", "=bad")]
    [InlineData("error('at run time')", "=bad")]
    [InlineData("Sample.Add('x', 1)", "=bad")]
    public void ChunkErrorsRestoreTheStackTop(string code, string chunk)
    {
        using var fx = new VmFixture();
        var L = fx.Vm.L;
        lua_pushnumber(L, 7);
        var e = Assert.Throws<ScriptCallError>(() => fx.Vm.RunChunk(code, chunk));
        // The leading "=" of a chunk name tells Lua to use the rest as it stands, so "=bad" gives
        // messages that begin with "bad:" and then the line.
        Assert.StartsWith("bad:", e.ScriptText);
        Assert.Equal(1, lua_gettop(L));
    }

    [Fact]
    public void ScriptErrorCarriesTextTracebackAndShellError()
    {
        using var fx = new VmFixture();
        // The function inner stores the result in a local before it returns it. Written as "return
        // s:Fail()" it would be a tail call, which gives up the frame of inner, and the traceback
        // could no longer name it. It stands on the second line of the chunk, hence "test:2:"
        // below.
        fx.Run("""
            function outer() inner() end
            function inner() local s = Sample.New() local r = s:Fail() return r end
            """);
        var f = fx.Vm.GetGlobalFunction("outer")!;
        var e = Assert.Throws<ScriptCallError>(() => f.CallWithArgs());
        Assert.StartsWith("test:2: shell failed here", e.ScriptText);
        Assert.Contains("stack traceback:", e.ScriptText);
        Assert.Contains("in function 'inner'", e.ScriptText);
        Assert.IsType<InvalidOperationException>(e.ShellError);
        f.ReleaseRef();
    }

    /// <summary>
    /// The script and the native function call each other through one handle: f(3) runs Reenter(2),
    /// which calls f(2), and so on down to f(0). The deepest call finishes first, so the list fills
    /// as 0, 10, 20 before the outer call returns 30.
    /// </summary>
    [Fact]
    public void NestedCallsOnOneHandleReturnToTheOuterCall()
    {
        using var fx = new VmFixture();
        // Declared ahead of the lambda that captures it and filled after the script has defined f.
        // That is early enough, since Reenter runs only once f is called.
        LuaFunctionRef? self = null;
        var inner = new List<double>();
        fx.Vm.OpenModule();
        fx.Vm.RegisterNativeFn("Reenter", L =>
        {
            double n = Conv.ToDouble(L, 1);
            int topBefore = lua_gettop(fx.Vm.L);
            self!.StartCall();
            self.PushArg(n);
            self.CallProtected();
            inner.Add((double)self.Result(0)!);
            self.FinishCall();
            Assert.Equal(topBefore, lua_gettop(fx.Vm.L));
            return 0;
        }, 0);
        fx.Vm.CloseModule();
        fx.Run("function f(n, tag) if n > 0 then Reenter(n - 1) end return n * 10, tag end");
        self = fx.Vm.GetGlobalFunction("f")!;
        self.StartCall();
        self.PushArg(3);
        self.PushArg("outer");
        self.CallProtected();
        // The inner calls passed one argument each. Finding two results and two arguments here
        // shows that the state of the outer call was put back after they finished.
        Assert.Equal(2, self.ResultCount);
        Assert.Equal(30.0, self.Result(0));
        Assert.Equal("outer", self.Result(1));
        Assert.Equal(2, self.ArgCount);
        self.FinishCall();
        Assert.Equal(new[] { 0.0, 10.0, 20.0 }, inner);
        Assert.Equal(0, lua_gettop(fx.Vm.L));
        self.ReleaseRef();
    }

    /// <summary>
    /// The outer call passes nil for x and inner + 1 as tag, and Apply hands tag on as x of the
    /// inner call. With inner 0 the tag is 1, f raises, pcall gives false and the outer call
    /// returns 42. With inner 2 the tag is 3, and the 7 of the inner call is passed on.
    /// </summary>
    [Theory]
    [InlineData(0, 42)]   // the inner call fails and is caught by the script
    [InlineData(2, 7)]    // the inner call returns a value
    public void ADelegateCallInsideAnOpenCallOnTheSameHandleLeavesTheOuterCallIntact(int inner, int expected)
    {
        using var fx = new VmFixture();
        // s:Apply turns f into a delegate, whose handle is the one the outer call is open on.
        fx.Run("""
            s = Sample.New()
            function f(x, tag)
              if x == 1 then error('inner failed') end
              if x == 3 then return 7 end
              if x ~= nil then return 0 end
              local ok, v = pcall(s.Apply, s, f, tag)
              if not ok then return 42, 'outer' end
              return v, 'outer'
            end
            """);
        var f = fx.Vm.GetGlobalFunction("f")!;
        f.StartCall();
        f.PushArg((object?)null);
        f.PushArg(inner + 1);
        f.CallProtected();
        // Only the outer call may still be open: the inner one has ended, by an error or by
        // returning, without closing this one or overwriting its results.
        Assert.Equal(1, f.OpenCalls);
        Assert.Equal(2, f.ResultCount);
        Assert.Equal((double)expected, f.Result(0));
        Assert.Equal("outer", f.Result(1));
        f.FinishCall();
        Assert.Equal(0, f.OpenCalls);
        Assert.Equal(0, lua_gettop(fx.Vm.L));
        f.ReleaseRef();
    }

    [Fact]
    public void TheByNameCallPassesTheArgumentsAndGivesTheHandleBackWhateverHappens()
    {
        using var fx = new VmFixture();
        fx.Run("got = '' function g(a, b, c, d) got = table.concat({ tostring(a), tostring(b), tostring(c), tostring(d) }, ' ') if a == 'fail' then error('by name failed') end end");
        // One lookup before the count is taken, so that anything a first lookup leaves in the
        // registry is already part of the baseline.
        fx.Vm.GetGlobalFunction("g")!.ReleaseRef();
        int registry = fx.Vm.RegistrySize();
        using var log = new TestKit.LogCapture();
        Assert.True(fx.Vm.CallByName("g", "x", 2, true, 1.5));
        Assert.Equal("x 2 true 1.5", Eval(fx, "got"));
        // Without arguments the four parameters are nil. That also shows that nothing from the
        // previous call was passed again.
        Assert.True(fx.Vm.CallByName("g"));
        Assert.Equal("nil nil nil nil", Eval(fx, "got"));
        // A missing function is reported by the return value and a log entry, whereas an error
        // inside an existing function is thrown.
        Assert.False(fx.Vm.CallByName("missing", 1));
        Assert.Contains("Lua function missing not exists", log.Texts);
        Assert.Throws<ScriptCallError>(() => fx.Vm.CallByName("g", "fail"));
        Assert.Equal(0, lua_gettop(fx.Vm.L));
        Assert.Equal(registry, fx.Vm.RegistrySize());
    }

    /// <summary>
    /// Reads a script expression as text by wrapping it in a fresh global function and calling
    /// that. The tostring in the wrapper makes the cast to string hold for nil and numbers too, and
    /// the finally block closes the call and releases the handle even if the script raises.
    /// </summary>
    static string Eval(VmFixture fx, string global)
    {
        fx.Run("function __eval() return tostring(" + global + ") end");
        var f = fx.Vm.GetGlobalFunction("__eval")!;
        try { f.StartCall(); f.CallProtected(); return (string)f.Result(0)!; }
        finally { f.FinishCall(); f.ReleaseRef(); }
    }

    [Fact]
    public void CallForResultConvertsTheFirstResult()
    {
        using var fx = new VmFixture();
        fx.Run("function half(a, b) return (a + b) / 2, 'ignored' end");
        var f = fx.Vm.GetGlobalFunction("half")!;
        // The first type argument is the result type, the others are the argument types. The
        // script gives 2.5 for 2 and 3, which becomes 2 as an int and stays 2.5 as a float; the
        // second result is dropped.
        Assert.Equal(2, f.CallForResult<int, int, int>(2, 3));
        Assert.Equal(2.5f, f.CallForResult<float, int, int>(2, 3));
        Assert.Equal(0, lua_gettop(fx.Vm.L));
        f.ReleaseRef();
    }

    /// <summary>
    /// Lua numbers are doubles here, which hold whole numbers exactly up to 9007199254740992 (2 to
    /// the 53rd). One more than that would be rounded, so it goes over as text, as do long.MinValue
    /// and ulong.MaxValue. An enum arrives as its number, a byte array as a Lua string with zero
    /// bytes kept, and an int array as userdata.
    /// </summary>
    public static TheoryData<object?, string> PushedValues => new()
    {
        { null, "nil" },
        { "héllo", "string:héllo" },
        { 42, "number:42" },
        { 2.5, "number:2.5" },
        { 2.5f, "number:2.5" },
        { true, "boolean:true" },
        { 9007199254740992L, "number:9007199254740992" },
        { 9007199254740993L, "string:9007199254740993" },
        { long.MinValue, "string:-9223372036854775808" },
        { ulong.MaxValue, "string:18446744073709551615" },
        { 1_700_000_000_123L, "number:1700000000123" },
        { Suit.Hearts, "number:3" },
        { new byte[] { 0, 0x80, 0xFF, (byte)'a' }, "bytes:0,128,255,97" },
        { new[] { 5, 6 }, "array:2:5,6" },
    };

    [Theory]
    [MemberData(nameof(PushedValues))]
    public void ValuesPushedByRunTimeType(object? value, string expected)
    {
        using var fx = new VmFixture();
        // Writes type and content as one text. A string with zero or high bytes is listed byte by
        // byte, unless it contains é, which keeps the "héllo" row readable. Arrays are indexed
        // from 1 up to #v, and %.17g prints enough digits to tell any two doubles apart.
        fx.Run("""
            function describe(v)
              local t = type(v)
              if t == 'nil' then return 'nil' end
              if t == 'string' and v:find('[%z\128-\255]') and not v:find('é') then
                local b = {} for i = 1, #v do b[i] = v:byte(i) end return 'bytes:' .. table.concat(b, ',')
              end
              if t == 'userdata' then
                local e = {} for i = 1, #v do e[i] = tostring(v[i]) end
                return 'array:' .. v.Length .. ':' .. table.concat(e, ',')
              end
              if t == 'number' then return 'number:' .. string.format('%.17g', v) end
              return t .. ':' .. tostring(v)
            end
            """);
        var f = fx.Vm.GetGlobalFunction("describe")!;
        f.StartCall();
        f.PushArg(value);
        f.CallProtected();
        Assert.Equal(expected, f.Result(0));
        f.FinishCall();
        f.ReleaseRef();
    }

    /// <summary>
    /// Pins the limit on the negative side too: -9007199254740992 is still a number, one less is
    /// text. The script formats with %.0f because plain concatenation keeps 14 significant digits
    /// and would hide the difference.
    /// </summary>
    [Theory]
    [InlineData(9007199254740993L, "string:9007199254740993")]
    [InlineData(-9007199254740993L, "string:-9007199254740993")]
    [InlineData(-9007199254740992L, "number:-9007199254740992")]
    [InlineData(42L, "number:42")]
    public void TypedLongArgumentsKeepEveryDigit(long value, string expected)
    {
        using var fx = new VmFixture();
        fx.Run("function describe(v) return type(v) .. ':' .. (type(v) == 'number' and string.format('%.0f', v) or v) end");
        var f = fx.Vm.GetGlobalFunction("describe")!;
        f.StartCall();
        f.PushArg(value);
        f.CallProtected();
        Assert.Equal(expected, f.Result(0));
        f.FinishCall();
        // The same handle is used again, now through the generic PushArgT, which must choose
        // between number and text just as PushArg does.
        f.StartCall();
        f.PushArgT(value);
        f.CallProtected();
        Assert.Equal(expected, f.Result(0));
        f.FinishCall();
        f.ReleaseRef();
    }

    [Fact]
    public void ResultConversionByScriptType()
    {
        using var fx = new VmFixture();
        fx.Run("data = { 1.5, 'two', true, { x = 1 }, function() end, Sample.New(), nil, n = 4, name = 'rec' }");
        var t = fx.Vm.GetGlobalTable("data")!;
        // The table is written with seven positional values, but the seventh is nil and does not
        // count; n and name are keyed and lie outside the array part.
        Assert.Equal(6, t.ArrayPartLength());
        var vals = t.ArrayValues();
        Assert.Equal(1.5, vals[0]);
        Assert.Equal("two", vals[1]);
        Assert.Equal(true, vals[2]);
        Assert.IsType<LuaTableRef>(vals[3]);
        Assert.IsType<LuaFunctionRef>(vals[4]);
        Assert.IsType<Sample>(vals[5]);
        Assert.Equal(4, t.IntFieldByKey("n"));
        Assert.Equal("rec", t.FieldByKey("name"));
        Assert.Null(t.FieldByKey("none"));
        Assert.Equal("two", t.FieldByIndex(2));
        // A field that exists but holds a text gives null when a function is asked for.
        Assert.Null(t.FunctionByKey("name"));
        // Tables and functions among the values came out as counted handles and must be given
        // back. The cast skips the numbers, the text, the boolean and the Sample object.
        foreach (var v in vals) (v as LuaRef)?.ReleaseRef();
        t.ReleaseRef();
    }

    /// <summary>
    /// Reading a field can run script code through __index, and that code can raise. The error ends
    /// in a null value instead of an exception, and the stack is left empty.
    /// </summary>
    [Fact]
    public void FieldReadsThatRunMetamethodsArePprotected()
    {
        using var fx = new VmFixture();
        fx.Run("obj = setmetatable({}, { __index = function(t, k) if k == 'bad' then error('nope') end return k .. '!' end })");
        var t = fx.Vm.GetGlobalTable("obj")!;
        Assert.Equal("x!", t.FieldByKey("x"));
        Assert.Null(t.FieldByKey("bad"));
        Assert.Equal(0, lua_gettop(fx.Vm.L));
        t.ReleaseRef();
    }

    /// <summary>
    /// The method is written with a colon, so it needs the table as its first argument; started
    /// reaching 2 proves it was passed. The unchanged registry size shows that the function handle
    /// fetched for each call was released, while a missing method throws.
    /// </summary>
    [Fact]
    public void CallMethodOnPassesTheTableAndReleasesTheFunction()
    {
        using var fx = new VmFixture();
        fx.Run("P = { started = 0 } function P:start() self.started = self.started + 1 end");
        var t = fx.Vm.GetGlobalTable("P")!;
        int before = fx.Vm.RegistrySize();
        t.CallMethodOn("start");
        t.CallMethodOn("start");
        Assert.Equal(2, t.IntFieldByKey("started"));
        Assert.Equal(before, fx.Vm.RegistrySize());
        Assert.Throws<ScriptCallError>(() => t.CallMethodOn("missing"));
        t.ReleaseRef();
    }
}

public class NestedErrorTests
{
    /// <summary>
    /// Counts occurrences that do not overlap, resuming the search behind the last match. The part
    /// must not be empty, as the start would then never move on.
    /// </summary>
    static int Count(string text, string part)
    {
        int n = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>
    /// Depth 1 crosses from script to shell and back once, depth 41 does so 41 times. Each level
    /// catches and raises the error again, so a level that added its own message or traceback would
    /// push the counts above 1.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(41)]
    public void AnErrorThroughNestedScriptAndShellCallsKeepsOneMessageAndOneTraceback(int depth)
    {
        using var fx = new VmFixture();
        fx.Vm.OpenModule();
        // A shell operation that calls back into the scripts, as a list's reloadData calls its load function.
        fx.Vm.RegisterNativeFn("Reload", L =>
        {
            // The callback owns this handle. The finally block gives it back while the error is on
            // its way up, which here happens at every level.
            var f = Conv.ToFunction(L, 1)!;
            try { f.CallWithArgs(); }
            finally { f.ReleaseRef(); }
            return 0;
        }, 0);
        fx.Vm.CloseModule();
        fx.Run("""
            function load(n)
              if n == 0 then error('the bottom failed') end
              Reload(function() load(n - 1) end)
            end
            function caught(n) local ok, e = pcall(load, n) return e end
            """);
        var f = fx.Vm.GetGlobalFunction("load")!;
        var e = Assert.Throws<ScriptCallError>(() => f.CallWithArgs(depth));
        // The line break ends the message: the position is that of the error call on the second
        // line of the chunk, and no outer level has put its own in front.
        Assert.StartsWith("test:2: the bottom failed\n", e.ScriptText);
        Assert.Equal(1, Count(e.ScriptText, "the bottom failed"));
        Assert.Equal(1, Count(e.ScriptText, "stack traceback:"));
        f.ReleaseRef();
        // A script that catches the error sees the one message too.
        var c = fx.Vm.GetGlobalFunction("caught")!;
        c.StartCall(); c.PushArg(depth); c.CallProtected();
        var text = (string)c.Result(0)!;
        c.FinishCall(); c.ReleaseRef();
        Assert.StartsWith("test:2: the bottom failed", text);
        Assert.Equal(1, Count(text, "the bottom failed"));
        Assert.Equal(0, lua_gettop(fx.Vm.L));
    }
}
