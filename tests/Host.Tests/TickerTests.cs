/*
 * Tests the component that drives a script VM from the frame loop: its update beats, coroutine
 * waits, wrapped iterators and the return of dropped handles. Each test writes a main script
 * through HostFixture, starts the host, which runs Main, and steps the world. The script must be
 * written before the start or rebuild that loads it. Results are read by running assert chunks in
 * the VM, or from captured logs, the registry size and the Lua stack top.
 */
using Engine;
using LuaBinding;
using Shell;
using TestKit;

namespace Host.Tests;

public class TickerTests
{
    [Fact]
    public void BeatsRunEveryFrameAndFixedStep()
    {
        using var fx = new HostFixture();
        // The last update handler raises on every frame. It shares the beat with the counting
        // handler, so the frame counts also show that one failing handler doesn't stop the others.
        fx.WriteMain("""
            frames, late, fixed, dts = 0, 0, 0, {}
            function Main()
              UpdateBeat:Add(function(dt, udt) frames = frames + 1 dts[#dts + 1] = dt end)
              LateUpdateBeat:Add(function() late = late + 1 end)
              FixedUpdateBeat:Add(function(fdt) fixed = fixed + 1 assert(fdt == 0.02) end)
              UpdateBeat:Add(function() error('one bad handler') end)
            end
            """);
        using var log = new LogCapture();
        LuaInstance.Instance.Init();
        // Five frames of 0.04 make 0.2 seconds, which is ten fixed steps of 0.02.
        World.Step(5, 0.04);
        LuaInstance.Instance.luaState!.RunChunk("""
            assert(frames == 5, frames) assert(late == 5, late) assert(fixed == 10, fixed)
            assert(math.abs(dts[1] - 0.04) < 1e-9) assert(Time.frameCount == 5)
            """);
        // One log entry per frame means the failing handler stays registered after raising.
        Assert.Equal(5, log.Texts.Count(t => t.Contains("one bad handler")));
    }

    [Fact]
    public void MissingBeatTableRemovesTheTicker()
    {
        using var fx = new HostFixture();
        // The main script clears one beat table as it loads, so the ticker finds the other beats
        // but not this one. A single missing table is enough to have the component removed from
        // its owner.
        fx.WriteMain("LateUpdateBeat = nil function Main() end");
        using var log = new LogCapture();
        LuaInstance.Instance.Init();
        World.Step(2);
        Assert.Contains(log.Texts, t => t.Contains("Lua table LateUpdateBeat not exists"));
        Assert.Null(LuaInstance.Instance.Owner.GetComponent<LuaTicker>());
    }

    [Fact]
    public void ARebuiltVmIsDrivenByTheSameTickerWithItsOwnBeats()
    {
        using var fx = new HostFixture();
        fx.WriteMain("n = 0 function Main() UpdateBeat:Add(function() n = n + 1 end) end");
        var host = LuaInstance.Instance;
        host.Init();
        World.Step(2);
        var ticker = host.loop!;
        Assert.True(ticker.HasBeats);
        host.reInit();
        Assert.Same(ticker, host.loop);
        World.Step(3);
        Assert.True(ticker.HasBeats);
        // The rebuilt VM runs the main script again, so n restarts at zero. Three is the number of
        // frames since the rebuild; five would mean that the old count had survived.
        host.luaState!.RunChunk("assert(n == 3, n)");
        // a rebuilt VM without a beat table is refused as on first start
        fx.WriteMain("FixedUpdateBeat = nil function Main() end");
        using var log = new LogCapture();
        host.reInit();
        World.Step(1);
        Assert.Contains(log.Texts, t => t.Contains("Lua table FixedUpdateBeat not exists"));
        Assert.Null(host.Owner.GetComponent<LuaTicker>());
    }

    [Fact]
    public void DroppedHandlesAreGivenBackByTheTicker()
    {
        using var fx = new HostFixture();
        fx.WriteMain("function Main() end function cb() end");
        var vm = TestKit.Scripts.StartHost();
        World.Step(1);
        // Measured after a full frame, so releases pending from the start are not mistaken for the
        // dropped handles.
        int before = vm.RegistrySize();
        Drop(vm);
        // The collection finds the unreachable handles, and waiting lets their finalizers finish
        // before the next frame. The registry entries are freed in that frame, so the step has to
        // come after the wait.
        GC.Collect(); GC.WaitForPendingFinalizers();
        World.Step(1);
        Assert.Equal(before, vm.RegistrySize());

        // Without NoInlining, the JIT could merge this into the test method, where a leftover
        // temporary might keep a handle reachable through the collection.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        static void Drop(LuaVm v) { for (int i = 0; i < 3; i++) v.GetGlobalTable("UpdateBeat"); }
    }

    [Fact]
    public void HandlesAreGivenBackInFramesWhoseUpdateFails()
    {
        using var fx = new HostFixture();
        fx.WriteMain("function Main() end function cb() end");
        var vm = TestKit.Scripts.StartHost();
        World.Step(1);
        int before = vm.RegistrySize();
        // the frame entry itself now fails every frame
        vm.RunChunk("Time = nil");
        using var log = new LogCapture();
        Drop(vm);
        GC.Collect(); GC.WaitForPendingFinalizers();
        World.Step(2);
        // Confirms that the frame really failed; otherwise the registry check below would only
        // repeat the ordinary case.
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Exception && e.Text.Contains("Time"));
        Assert.Equal(before, vm.RegistrySize());

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        static void Drop(LuaVm v) { for (int i = 0; i < 3; i++) v.GetGlobalFunction("cb"); }
    }

    [Fact]
    public void WaitFunctionsResumeCoroutines()
    {
        using var fx = new HostFixture();
        // The 0.05 second delay ends before the 0.1 second wait, so 'delay x' comes between
        // 'start' and 'waited'. The second coroutine is stopped while still waiting, so 'never'
        // must not appear. The wrapped function returns true on calls one and two and false on
        // call three, which ends it at three.
        fx.WriteMain("""
            log = {}
            function Main()
              coroutine.start(function()
                log[#log + 1] = 'start'
                coroutine.wait(0.1)
                log[#log + 1] = 'waited'
                coroutine.step(2)
                log[#log + 1] = 'stepped'
                coroutine.waitforfixedupdate()
                log[#log + 1] = 'fixed'
                coroutine.waitforendofframe()
                log[#log + 1] = 'end'
              end)
              stopped = coroutine.start(function() coroutine.wait(0.05) log[#log + 1] = 'never' end)
              coroutine.stop(stopped)
              DelayCall(0.05, function(a) log[#log + 1] = 'delay ' .. a end, 'x')
              local it = WrapLuaCoroutine(function() wraps = (wraps or 0) + 1 return wraps < 3 end)
              LuaInstance.Instance:StartTask(it)
            end
            """);
        LuaInstance.Instance.Init();
        // Twelve frames of 0.02 make 0.24 seconds: about five for the wait, two for the step, and
        // the rest for the fixed-update and end-of-frame waits.
        World.Step(12, 0.02);
        LuaInstance.Instance.luaState!.RunChunk("""
            local s = table.concat(log, ',')
            assert(s == 'start,delay x,waited,stepped,fixed,end', s)
            assert(wraps == 3, wraps)
            """);
    }

    /// <summary>
    /// The first result decides whether the iterator goes on: false or nil ends it, and further
    /// results must still be taken off the stack. The counting body runs three times, within the
    /// five frames stepped below. The last body ends by raising.
    /// </summary>
    [Theory]
    [InlineData("return false")]
    [InlineData("return nil, 'extra', 'results'")]
    [InlineData("n = (n or 0) + 1 return n < 3")]
    [InlineData("error('wrapped failed')")]
    public void WrappedScriptIteratorsLeaveTheStackAsTheyFoundIt(string body)
    {
        using var fx = new HostFixture();
        fx.WriteMain("function Main() end");
        using var log = new LogCapture();
        var vm = TestKit.Scripts.StartHost();
        World.Step(1);
        int refs = vm.RegistrySize();
        vm.RunChunk("LuaInstance.Instance:StartTask(WrapLuaCoroutine(function() " + body + " end))");
        World.Step(5);
        Assert.Equal(0, LuaApi.lua_gettop(vm.L));
        // a finished or failed iterator gives its function back
        Assert.Equal(refs, vm.RegistrySize());
    }

    [Theory]
    [InlineData("return false")]
    [InlineData("return true")]
    [InlineData("error('step failed')")]
    public void AWrappedIteratorStartedInsideAnOpenCallOnItsOwnFunctionLeavesThatCallIntact(string step)
    {
        using var fx = new HostFixture();
        // The task's first step runs at once, on the handle the outer call is open on.
        fx.WriteMain("""
            function Main() end
            function f(a, b)
              if a == nil then STEP end
              LuaInstance.Instance:StartTask(WrapLuaCoroutine(f))
              return a + b, 'outer'
            end
            """.Replace("STEP", step));
        var vm = TestKit.Scripts.StartHost();
        var f = vm.GetGlobalFunction("f")!;
        f.StartCall();
        f.PushArg(2);
        f.PushArg(3);
        f.CallProtected();
        // The inner call has to close only itself. One call is still open, and the two results
        // belong to the outer one even when the inner step raised. Results are read before
        // FinishCall, which clears them from the stack.
        Assert.Equal(1, f.OpenCalls);
        Assert.Equal(2, f.ResultCount);
        Assert.Equal(5.0, f.Result(0));
        Assert.Equal("outer", f.Result(1));
        f.FinishCall();
        Assert.Equal(0, LuaApi.lua_gettop(vm.L));
        // Calling f again, this time through the typed shortcut, shows that the handle is still
        // usable after the nested use. Only the first result is taken.
        Assert.Equal(5, f.CallForResult<int, int, int>(2, 3));
        Assert.Equal(0, LuaApi.lua_gettop(vm.L));
        f.ReleaseRef();
    }

    [Fact]
    public void ValueTypesConvertThroughTheBootScript()
    {
        using var fx = new HostFixture();
        fx.WriteMain("""
            function Main() end
            function move(o) o.LocalPosition = Vector3.New(1, 2, 3) + Vector3.New(1, 1, 1) return o.LocalPosition end
            """);
        var vm = TestKit.Scripts.StartHost();
        var o = new SceneObject("mover");
        var f = vm.GetGlobalFunction("move")!;
        f.StartCall(); f.PushArg(o); f.CallProtected();
        // The position comes back to C# as a Lua table, not a Vector3. The table handle holds its
        // own reference, so it can be read after FinishCall and needs its own release.
        var t = (LuaTableRef)f.Result(0)!;
        f.FinishCall();
        Assert.Equal(new System.Numerics.Vector3(2, 3, 4), o.LocalPosition);
        Assert.Equal(4.0, t.FieldByKey("z"));
        t.ReleaseRef();
        // The script ignores this second argument. The call only has to show that a Vector3 can be
        // pushed as an argument without failing.
        f.StartCall(); f.PushArg(o); f.PushArg(new System.Numerics.Vector3(5, 6, 7)); f.CallProtected(); f.FinishCall();
        f.ReleaseRef();
    }
}
