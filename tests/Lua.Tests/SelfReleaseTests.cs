/*
 * Tests the lifetime of Lua handles in two awkward cases: a callback that releases or replaces its
 * own handle while running, and a handle released after its finalizer has run. OneSlot owns one
 * callback and is bound to Lua, so a script can change the slot from inside the call that Fire
 * started. Resurrector hands its handle back from a finalizer, which lets the other test release
 * it late. Both watch registry slots, which must neither leak nor be freed twice.
 */
using LuaBinding;
using static LuaBinding.LuaApi;

namespace Lua.Tests;

/// <summary>A component-like holder of one callback: setting replaces (and releases) the held handle.</summary>
public sealed class OneSlot
{
    public static OneSlot Main { get; set; } = new();
    LuaFunctionRef? _f;
    /// <summary>
    /// The field is switched before the old handle is released, so the slot never points at a
    /// handle it has already given up.
    /// </summary>
    public void Set(LuaFunctionRef? f) { var old = _f; _f = f; old?.ReleaseRef(); }
    public void Clear() => Set(null);
    public void Fire(string text) => _f.CallIfLive(text);
    public LuaFunctionRef? Held => _f;
}

public class SelfReleaseTests
{
    /// <summary>
    /// Binding happens between OpenModule and CloseModule, and Main is replaced before the chunk
    /// reads it, so Lua's slot and the returned one are the same object. The caller must close the
    /// VM.
    /// </summary>
    static (LuaVm vm, OneSlot slot) Make()
    {
        Engine.World.ResetForTests();
        var vm = new LuaVm();
        vm.OpenModule();
        Binder.Bind<OneSlot>(vm);
        vm.CloseModule();
        var slot = OneSlot.Main = new OneSlot();
        vm.RunChunk("slot = OneSlot.Main", "=t");
        return (vm, slot);
    }

    [Theory]
    [InlineData("slot:Clear()")]                                  // removes itself
    [InlineData("slot:Set(function(m) calls = calls + 1 end)")]   // replaces itself
    [InlineData("slot:Clear() slot:Set(cb)")]                     // removes itself, then sets itself again
    [InlineData("slot:Clear() error('after removing itself')")]   // removes itself, then raises
    public void ACallbackThatChangesItsOwnSlotLeavesTheStackWhereItWas(string change)
    {
        var (vm, slot) = Make();
        try
        {
            var L = vm.L;
            vm.RunChunk("calls = 0 function cb(m) calls = calls + 1 " + change + " end", "=t");
            // A marker below the calls: a call that pops too much changes the height or destroys
            // the 42.
            lua_pushnumber(L, 42);
            int top = lua_gettop(L);
            int registry = vm.RegistrySize();
            for (int i = 0; i < 1000; i++)
            {
                vm.RunChunk("slot:Set(cb)", "=t");
                // The row that raises ends up here; the error itself is expected, and the stack is
                // checked regardless.
                try { slot.Fire("x"); } catch (ScriptCallError) { }
                Assert.Equal(top, lua_gettop(L));
                slot.Clear();
            }
            Assert.Equal(top, lua_gettop(L));
            Assert.Equal(42.0, lua_tonumber(L, top));
            // The slack of two covers entries made once. A leak of one entry per round would add
            // about 1000.
            Assert.True(vm.RegistrySize() <= registry + 2, "registry grew from " + registry + " to " + vm.RegistrySize());
        }
        finally { vm.CloseVm(); }
    }

    [Fact]
    public void AHandleReleasedInsideItsOwnCallDiesWhenTheCallEnds()
    {
        var (vm, slot) = Make();
        try
        {
            vm.RunChunk("function cb(m) seen = slot ~= nil slot:Clear() end slot:Set(cb)", "=t");
            // Taken before the call because the slot is empty afterwards. It adds no use, so the
            // count stays at 1.
            var f = slot.Held!;
            Assert.Equal(1, f.UseCount);
            slot.Fire("x");
            Assert.True(f.IsAbsent());
            Assert.Equal(0, f.Reference);
            Assert.Null(slot.Held);
        }
        finally { vm.CloseVm(); }
    }
}

/// <summary>Keeps a handle alive past its own finalizer, as a finalizable record holding it does.</summary>
sealed class Resurrector
{
    /// <summary>
    /// Finalizers run on their own thread, so the collection has to be thread-safe.
    /// </summary>
    public static readonly System.Collections.Concurrent.ConcurrentBag<LuaRef> Back = new();
    readonly LuaRef _held;
    public Resurrector(LuaRef held) => _held = held;
    ~Resurrector() => Back.Add(_held);
}

public class FinalizedHandleTests
{
    [Fact]
    public void AHandleReleasedAfterItsOwnFinalizerRanGivesItsSlotBackOnce()
    {
        using var fx = new VmFixture();
        fx.Run("t = {} a = {} b = {}");
        while (Resurrector.Back.TryTake(out _)) { }
        Make(fx.Vm);
        // One collection need not finalize the object, so up to ten are tried.
        for (int i = 0; i < 10 && Resurrector.Back.IsEmpty; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        Assert.True(Resurrector.Back.TryTake(out var h));
        // The handle's finalizer queued its slot in the same collection; its holder now releases it.
        h!.ReleaseRef();
        fx.Vm.ReleaseFinalizedRefs();
        var ta = fx.Vm.GetTableRef(Push(fx, "a"), -1);
        var tb = fx.Vm.GetTableRef(Push(fx, "b"), -1);
        LuaBinding.LuaApi.lua_settop(fx.Vm.L, 0);
        // A slot freed twice could be handed out twice, and a and b would then share one
        // reference.
        Assert.NotEqual(ta.Reference, tb.Reference);
        Assert.True(ta.FieldByKey("x") is null && tb.FieldByKey("x") is null);
        ta.ReleaseRef(); tb.ReleaseRef();

        // Kept out of line so that no local in the test's frame keeps the new object reachable
        // during the collections.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        static void Make(LuaVm vm) => _ = new Resurrector(vm.GetGlobalTable("t")!);
    }

    /// <summary>
    /// Returns the state so it can stand as an argument: the global is pushed before GetTableRef
    /// runs and is then at index -1.
    /// </summary>
    static IntPtr Push(VmFixture fx, string name)
    {
        LuaBinding.LuaApi.GetField(fx.Vm.L, LuaBinding.LuaApi.LUA_GLOBALSINDEX, name);
        return fx.Vm.L;
    }
}
