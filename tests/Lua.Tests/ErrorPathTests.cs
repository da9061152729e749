/*
 * Raises errors from shell functions in hot loops, property getters, coroutines and pcall, and
 * checks that the script sees the right text. Make adds the Guarded class and a native function
 * Refuse to the usual fixture, and each case runs inside a pcall in a Lua function named probe.
 * The stack must be empty afterwards.
 */
using LuaBinding;
using static LuaBinding.LuaApi;

namespace Lua.Tests;

/// <summary>Errors raised by shell functions in the places where Lua unwinds differently.</summary>
public class ErrorPathTests
{
    static VmFixture Make()
    {
        var fx = new VmFixture();
        fx.Vm.OpenModule();
        Binder.Bind<Guarded>(fx.Vm);
        fx.Vm.RegisterNativeFn("Refuse", L => LuaVm.RaiseError(L, "refused: " + Conv.ToStr(L, 1)), 0);
        fx.Vm.CloseModule();
        return fx;
    }

    /// <summary>
    /// The loops run thousands of rounds before they fail, so the first raises from a compiled
    /// trace and the second, after jit.off(), from the interpreter. The error(e, 0) calls pass a
    /// text on without adding a position. Called directly by pcall, Refuse has no script line above
    /// it, hence no "test:1:".
    /// </summary>
    [Theory]
    [InlineData("local g = Guarded.New() for i = 1, 5000 do g:Step(4000) end", "test:1: failed at 4000")]
    [InlineData("jit.off() local g = Guarded.New() for i = 1, 5000 do g:Step(3000) end", "test:1: failed at 3000")]
    [InlineData("local v = Guarded.New().Broken return v", "test:1: getter broke")]
    [InlineData("Refuse('x')", "test:1: refused: x")]
    [InlineData("local co = coroutine.create(function() Refuse('in co') end) local ok, e = coroutine.resume(co) error(e, 0)", "test:1: refused: in co")]
    [InlineData("local co = coroutine.wrap(function() local ok, e = pcall(Refuse, 'caught') coroutine.yield(e) end) error(co(), 0)", "refused: caught")]
    [InlineData("local ok, e = pcall(function() local a = Sample.Add(1, 'z') end) error(e, 0)", "test:1: bad argument #2 to 'Add' (number expected, got string)")]
    public void ErrorsReachTheScriptWithTheirText(string code, string expected)
    {
        using var fx = Make();
        // Everything is joined on one line so that the positions read "test:1:".
        fx.Run("function probe() local ok, err = pcall(function() " + code + " end) return err end");
        var f = fx.Vm.GetGlobalFunction("probe")!;
        f.StartCall();
        f.CallProtected();
        Assert.Equal(expected, f.Result(0));
        f.FinishCall();
        f.ReleaseRef();
        Assert.Equal(0, lua_gettop(fx.Vm.L));
    }

    [Fact]
    public void ManyErrorsInARowLeaveTheVmUsable()
    {
        using var fx = Make();
        fx.Run("""
            local n = 0
            for i = 1, 20000 do
              if not pcall(Refuse, i) then n = n + 1 end
            end
            assert(n == 20000)
            assert(Sample.Add(2, 3) == 5)
            """);
        Assert.Equal(0, lua_gettop(fx.Vm.L));
    }
}
