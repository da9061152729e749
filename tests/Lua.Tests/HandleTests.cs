/*
 * Checks the life of the counted handles that a LuaVm gives out for functions and tables: how a
 * name is found, when two lookups share a handle, and when its registry slot is returned.
 * RegistrySize is the usual measure, compared before and after, since a leaked reference has no
 * other visible effect. A handle ends by ReleaseRef, by its finalizer through a queue that
 * ReleaseFinalizedRefs empties, or by the closing of the VM. The remaining cases cover the owning
 * thread, a failed construction and the collector.
 */
using Engine;
using LuaBinding;
using TestKit;

namespace Lua.Tests;

public class HandleTests
{
    /// <summary>
    /// A path fails quietly whatever stands in the way: a missing key, a value that is no function,
    /// a step through a number (num.x) or an __index that raises (guarded.x).
    /// </summary>
    [Theory]
    [InlineData("g_Log.i", true)]
    [InlineData("deep.a.b.fn", true)]
    [InlineData("plain", true)]
    [InlineData("num", false)]
    [InlineData("g_Log.missing", false)]
    [InlineData("g_Log.level", false)]
    [InlineData("num.x", false)]
    [InlineData("nothing.at.all", false)]
    [InlineData("guarded.x", false)]
    public void DottedLookupFindsOnlyFunctions(string name, bool found)
    {
        using var fx = new VmFixture();
        fx.Run("""
            g_Log = { i = function() return 1 end, level = 3 }
            deep = { a = { b = { fn = function() end } } }
            function plain() end
            num = 5
            guarded = setmetatable({}, { __index = function() error("no such field") end })
            """);
        using var log = new LogCapture();
        var f = fx.Vm.GetGlobalFunction(name, true);
        Assert.Equal(found, f is not null);
        // The second argument of the lookup decides whether a miss is logged. Here it must be
        // logged exactly when nothing was found; the lookup below passes false and must stay
        // silent.
        Assert.Equal(!found, log.Texts.Contains("Lua function " + name + " not exists"));
        f?.ReleaseRef();
        using var quiet = new LogCapture();
        fx.Vm.GetGlobalFunction(name, false)?.ReleaseRef();
        Assert.DoesNotContain(quiet.Texts, t => t.Contains("not exists"));
    }

    /// <summary>
    /// Two lookups count two uses of one object, so the first release leaves it working and the
    /// second ends it for both variables. From then on it compares equal to null, from either side,
    /// and a new lookup gives a handle that differs from it.
    /// </summary>
    [Fact]
    public void SameNameTwiceIsOneHandleCountedTwice()
    {
        using var fx = new VmFixture();
        fx.Run("function f() return 1 end");
        var a = fx.Vm.GetGlobalFunction("f")!;
        var b = fx.Vm.GetGlobalFunction("f")!;
        Assert.Same(a, b);
        Assert.Equal(2, a.UseCount);
        a.ReleaseRef();
        Assert.False(a.IsAbsent());
        Assert.Equal(1, b.CallForResult<int>());
        b.ReleaseRef();
        Assert.True(a.IsAbsent());
        Assert.True(a.SameRef(null));
        Assert.True(((LuaFunctionRef?)null).SameRef(a));
        var c = fx.Vm.GetGlobalFunction("f")!;
        Assert.False(c.SameRef(a));
        c.ReleaseRef();
    }

    /// <summary>
    /// The name cache must notice that a global now holds another function. The old handle still
    /// refers to the old function, so it goes on returning 1 while the new one returns 2.
    /// </summary>
    [Fact]
    public void CachedNameFollowsReassignment()
    {
        using var fx = new VmFixture();
        fx.Run("function f() return 1 end");
        var first = fx.Vm.GetGlobalFunction("f")!;
        fx.Run("function f() return 2 end");
        var second = fx.Vm.GetGlobalFunction("f")!;
        Assert.False(first.SameRef(second));
        Assert.Equal(1, first.CallForResult<int>());
        Assert.Equal(2, second.CallForResult<int>());
        fx.Run("f = nil");
        Assert.Null(fx.Vm.GetGlobalFunction("f", false));
        first.ReleaseRef(); second.ReleaseRef();
    }

    [Theory]
    [InlineData("f")]
    [InlineData("g_Log.i")]
    [InlineData("deep.a.b.fn")]
    public void AHeldNameIsAnsweredFromTheNameCacheWithoutRunningScriptCode(string name)
    {
        using var fx = new VmFixture();
        fx.Run("function f() end g_Log = { i = f } deep = { a = { b = { fn = f } } }");
        var held = fx.Vm.GetGlobalFunction(name)!;
        // Running script code would raise this counter. That it stays the same over three lookups
        // shows that the held name was answered without a protected call.
        long calls = fx.Vm.ProtectedCallCount;
        for (int i = 0; i < 3; i++)
        {
            var again = fx.Vm.GetGlobalFunction(name)!;
            Assert.Same(held, again);
            again.ReleaseRef();
        }
        Assert.Equal(calls, fx.Vm.ProtectedCallCount);
        Assert.Equal(1, held.UseCount);
        held.ReleaseRef();
    }

    /// <summary>
    /// A name found through __index can change without any assignment to the table it was asked
    /// from. So a handle already held for the name must not be returned blindly: after the inner
    /// table is replaced, the lookup has to give the new function.
    /// </summary>
    [Fact]
    public void NamesReachedThroughMetatablesAreLookedUpThroughThemAndFollowChanges()
    {
        using var fx = new VmFixture();
        fx.Run("""
            proxy = setmetatable({}, { __index = { fn = function() return 1 end } })
            setmetatable(_G, { __index = function(_, k) if k == 'lazy' then return function() return 5 end end end })
            """);
        var first = fx.Vm.GetGlobalFunction("proxy.fn")!;
        var again = fx.Vm.GetGlobalFunction("proxy.fn")!;
        Assert.Same(first, again);
        fx.Run("getmetatable(proxy).__index = { fn = function() return 2 end }");
        var changed = fx.Vm.GetGlobalFunction("proxy.fn")!;
        Assert.False(changed.SameRef(first));
        Assert.Equal(2, changed.CallForResult<int>());
        var lazy = fx.Vm.GetGlobalFunction("lazy")!;
        Assert.Equal(5, lazy.CallForResult<int>());
        // a raw global shadows the metatable
        fx.Run("rawset(proxy, 'fn', function() return 3 end)");
        var raw = fx.Vm.GetGlobalFunction("proxy.fn")!;
        Assert.Equal(3, raw.CallForResult<int>());
        // The variables first and again are one handle with two uses, so releasing both is right.
        foreach (var h in new[] { first, again, changed, lazy, raw }) h.ReleaseRef();
        fx.Run("setmetatable(_G, nil)");
    }

    /// <summary>
    /// Sameness goes by the Lua value and not by the name or route: cfg and alias are one table,
    /// and cb is found both as a global and as a field of holder.
    /// </summary>
    [Fact]
    public void SameValueFetchedTwiceGivesSameRef()
    {
        using var fx = new VmFixture();
        fx.Run("cfg = { n = 1 } alias = cfg function cb() end holder = { fn = cb }");
        var t1 = fx.Vm.GetGlobalTable("cfg")!;
        var t2 = fx.Vm.GetGlobalTable("alias")!;
        Assert.True(t1.SameRef(t2));
        Assert.Equal(2, t1.UseCount);
        var f1 = fx.Vm.GetGlobalFunction("cb")!;
        var holder = fx.Vm.GetGlobalTable("holder")!;
        var f2 = holder.FunctionByKey("fn")!;
        Assert.True(f1.SameRef(f2));
        foreach (var h in new LuaRef[] { t1, t2, f1, f2, holder }) h.ReleaseRef();
    }

    /// <summary>
    /// A global of the wrong type and a path that does not exist are treated alike: null, and a log
    /// entry with the full name.
    /// </summary>
    [Fact]
    public void MissingTableIsLoggedByName()
    {
        using var fx = new VmFixture();
        fx.Run("notTable = 1");
        using var log = new LogCapture();
        Assert.Null(fx.Vm.GetGlobalTable("notTable"));
        Assert.Null(fx.Vm.GetGlobalTable("absent.one"));
        Assert.Contains("Lua table notTable not exists", log.Texts);
        Assert.Contains("Lua table absent.one not exists", log.Texts);
    }

    [Fact]
    public void HundredThousandLookupsLeaveTheRegistryFlat()
    {
        using var fx = new VmFixture();
        fx.Run("function CSCallBack_netOnReceive() end");
        // Done before counting, so that the baseline includes whatever the first lookup sets up.
        fx.Vm.GetGlobalFunction("CSCallBack_netOnReceive")!.ReleaseRef();
        int before = fx.Vm.RegistrySize();
        for (int i = 0; i < 100_000; i++)
        {
            var f = fx.Vm.GetGlobalFunction("CSCallBack_netOnReceive")!;
            f.ReleaseRef();
        }
        Assert.Equal(before, fx.Vm.RegistrySize());
        // Lookups that keep their handle share one reference.
        var held = new List<LuaFunctionRef>();
        for (int i = 0; i < 1000; i++) held.Add(fx.Vm.GetGlobalFunction("CSCallBack_netOnReceive")!);
        // A thousand held handles cost one registry slot, not a thousand, and that slot stays
        // until the last of them is released.
        Assert.Equal(before + 1, fx.Vm.RegistrySize());
        foreach (var h in held) h.ReleaseRef();
        Assert.Equal(before, fx.Vm.RegistrySize());
    }

    [Fact]
    public void DroppedHandlesAreGivenBackThroughTheQueue()
    {
        using var fx = new VmFixture();
        fx.Run("function f() end t = {}");
        int before = fx.Vm.RegistrySize();
        // Fetches the handles in a method that must not be inlined. Otherwise the references could
        // linger in this test's own frame and keep the objects from being collected.
        Drop(fx.Vm);
        // Finalizers run on another thread and cannot touch the Lua state, so the references wait
        // in a queue until the VM's own thread empties it. A single collection need not reach
        // everything, hence up to five rounds.
        for (int i = 0; i < 5 && fx.Vm.RegistrySize() != before; i++)
        {
            GC.Collect(); GC.WaitForPendingFinalizers();
            fx.Vm.ReleaseFinalizedRefs();
        }
        Assert.Equal(before, fx.Vm.RegistrySize());
        // the names still resolve afterwards
        var f = fx.Vm.GetGlobalFunction("f")!;
        f.CallWithArgs();
        f.ReleaseRef();

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        static void Drop(LuaVm vm) { vm.GetGlobalFunction("f"); vm.GetGlobalTable("t"); }
    }

    /// <summary>
    /// The fixture is disposed by hand, as the handles are examined afterwards. Opening a call then
    /// throws, but releasing the dead handle must still pass without an error.
    /// </summary>
    [Fact]
    public void ClosingTheVmMakesEveryHandleAbsent()
    {
        var fx = new VmFixture();
        fx.Run("function f() end t = {}");
        var f = fx.Vm.GetGlobalFunction("f")!;
        var t = fx.Vm.GetGlobalTable("t")!;
        fx.Dispose();
        Assert.True(f.IsAbsent());
        Assert.True(t.IsAbsent());
        Assert.True(fx.Vm.IsAbsent());
        var e = Assert.Throws<ScriptCallError>(() => f.StartCall());
        Assert.Contains("has been disposed", e.Message);
        f.ReleaseRef();
    }

    [Fact]
    public void AVmWhoseConstructionFailsIsClosedAndForgotten()
    {
        int open = LuaVm.OpenVmCount;
        LuaVm? seen = null;
        // The hook is the way to get hold of the half-built VM, because a constructor that throws
        // returns nothing. It is static and must be cleared in the finally block, or the next VM
        // would fail as well.
        LuaVm.ConstructionHook = vm => { seen = vm; throw new InvalidOperationException("construction broke"); };
        try
        {
            var e = Assert.Throws<InvalidOperationException>(() => new LuaVm());
            Assert.Equal("construction broke", e.Message);
        }
        finally { LuaVm.ConstructionHook = null; }
        Assert.NotNull(seen);
        Assert.True(seen!.IsClosed);
        Assert.Equal(IntPtr.Zero, seen.L);
        Assert.Equal(open, LuaVm.OpenVmCount);
        // the next VM builds as usual
        using var fx = new VmFixture();
        Assert.Equal(open + 1, LuaVm.OpenVmCount);
        fx.Run("assert(Sample.Add(1, 2) == 3)");
    }

    [Fact]
    public void TheVmIsUsedFromItsOwnThreadOnly()
    {
        using var fx = new VmFixture();
        fx.Run("function f() end");
        var f = fx.Vm.GetGlobalFunction("f")!;
        Exception? seen = null;
        // Exceptions are caught inside the thread, since one that escaped would end the process.
        // The first is kept, and the second attempt is recorded only if the first raised none.
        var th = new Thread(() =>
        {
            try { fx.Vm.GetGlobalFunction("f"); } catch (Exception e) { seen = e; }
            try { f.StartCall(); } catch (Exception e) { seen ??= e; }
        });
        th.Start(); th.Join();
        Assert.IsType<InvalidOperationException>(seen);
        f.ReleaseRef();
    }

    /// <summary>
    /// The release throws, and the handle is dead afterwards, but its reference is queued instead
    /// of lost. ReleaseFinalizedRefs on the right thread then brings the registry back to its size
    /// from before the first lookup.
    /// </summary>
    [Fact]
    public void ReleaseOnAWrongThreadIsRefusedButLosesNoReference()
    {
        using var fx = new VmFixture();
        fx.Run("function f() end");
        int before = fx.Vm.RegistrySize();
        var f = fx.Vm.GetGlobalFunction("f")!;
        Exception? seen = null;
        var th = new Thread(() => { try { f.ReleaseRef(); } catch (Exception e) { seen = e; } });
        th.Start(); th.Join();
        Assert.IsType<InvalidOperationException>(seen);
        Assert.True(f.IsAbsent());
        fx.Vm.ReleaseFinalizedRefs();
        Assert.Equal(before, fx.Vm.RegistrySize());
        var again = fx.Vm.GetGlobalFunction("f")!;
        again.CallWithArgs();
        again.ReleaseRef();
        Assert.Equal(before, fx.Vm.RegistrySize());
    }

    [Fact]
    public void AFailingScriptFinalizerInTheCollectorStepIsLogged()
    {
        using var fx = new VmFixture();
        // In this Lua a plain table cannot have a finalizer, so newproxy makes a userdata with a
        // metatable of its own to carry __gc.
        fx.Run("local p = newproxy(true) getmetatable(p).__gc = function() error('finalizer broke') end p = nil");
        using var log = new LogCapture();
        // One step does only a part of a collection cycle, so steps are taken until the finalizer
        // has run, with a bound to keep a failure from looping forever.
        for (int i = 0; i < 2000 && !log.Texts.Any(t => t.Contains("finalizer broke")); i++) fx.Vm.CollectStep();
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Error && e.Text.Contains("finalizer broke"));
        Assert.Equal(0, LuaBinding.LuaApi.lua_gettop(fx.Vm.L));
        fx.Run("assert(Sample.Add(1, 2) == 3)");
    }

    /// <summary>
    /// The script returns the number of arguments and their sum, so a lost or repeated one shows:
    /// 100 arguments must give 100 and 5050.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(14)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(100)]
    public void ManyArgumentsReachTheFunction(int count)
    {
        using var fx = new VmFixture();
        fx.Run("function count(...) local s = 0 for i = 1, select('#', ...) do s = s + select(i, ...) end return select('#', ...), s end");
        var f = fx.Vm.GetGlobalFunction("count")!;
        f.StartCall();
        for (int i = 1; i <= count; i++) f.PushArg(i);
        f.CallProtected();
        Assert.Equal((double)count, f.Result(0));
        // Dividing by 2.0 makes the expected value a double, which is the type in which Lua
        // numbers come back; a boxed int would not compare equal.
        Assert.Equal(count * (count + 1) / 2.0, f.Result(1));
        f.FinishCall();
        Assert.Equal(0, LuaBinding.LuaApi.lua_gettop(fx.Vm.L));
        f.ReleaseRef();
    }
}
