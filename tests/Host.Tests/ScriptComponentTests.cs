/*
 * Runs Lua chunks against a stepped test world and checks that script functions held in component
 * slots run at the right engine moments and that their handles are given back. The constructor
 * binds the VM and defines a log on the Lua side. A typical test passes a C# object in through
 * Give, runs a chunk that registers callbacks, moves time on with World.Step and compares the log
 * read by Joined. Handle ownership is checked by exact UseCount values, so a test that fetches a
 * function counts its own use too and releases it at the end.
 */
using Engine;
using LuaBinding;
using Shell;
using TestKit;

namespace Host.Tests;

/// <summary>The lifecycle forwarding, the table registry, tweens and cs.tools driven from real scripts.</summary>
public sealed class ScriptComponentTests : WorldTest
{
    readonly LuaVm _vm;

    /// <summary>
    /// The types are bound before a test chunk can touch a component. The setup chunk defines the
    /// Lua functions that Give and Joined call, so neither helper works until this has run.
    /// </summary>
    public ScriptComponentTests()
    {
        _vm = new LuaVm();
        ScriptTypeRegistry.Bind(_vm);
        _vm.RunChunk("""
            log = {}
            function note(s) log[#log + 1] = s end
            function joined() return table.concat(log, ",") end
            function give(name, value) _G[name] = value end
            """, "=setup");
    }

    public override void Dispose()
    {
        // The VM is closed before the base class tears down the world that its slots are attached
        // to.
        _vm.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Sets a Lua global by calling the script function give, so the value crosses the binding as
    /// an ordinary call argument. The finally returns the function handle even when the call
    /// throws.
    /// </summary>
    void Give(string name, object value)
    {
        var f = _vm.GetGlobalFunction("give")!;
        try { f.CallWithArgs(name, value); } finally { f.ReleaseRef(); }
    }

    /// <summary>
    /// The log is joined in Lua, parked in the global result and read back through _G. Entries keep
    /// call order, so note('a') followed by note('b') reads as "a,b".
    /// </summary>
    string Joined()
    {
        _vm.RunChunk("result = joined()", "=read");
        var t = _vm.GetGlobalTable("_G")!;
        try { return (string)t.FieldByKey("result")!; } finally { t.ReleaseRef(); }
    }

    LuaEvent NewEvent(string name = "e")
    {
        var ev = new SceneObject("host").AddComponent<LuaEvent>();
        Give(name, ev);
        return ev;
    }

    /// <summary>
    /// A row holds the slot's add method, what to do after adding, and the expected log. AddAwake
    /// needs no driving because adding it runs it at once; AddOnEnable likewise runs on the add and
    /// again on reactivation, hence two entries. AddStart runs once however many frames pass. For
    /// AddFixedUpdate, two frames of 0.04 make 0.08 seconds, which is four fixed steps of 0.02.
    /// </summary>
    public static TheoryData<string, Action<LuaEvent>, string> Moments => new()
    {
        { "AddAwake", _ => { }, "AddAwake" },
        { "AddOnEnable", e => { e.Owner.SetActive(false); e.Owner.SetActive(true); }, "AddOnEnable,AddOnEnable" },
        { "AddStart", _ => World.Step(3, 0.02), "AddStart" },
        { "AddUpdate", _ => World.Step(3, 0.02), "AddUpdate,AddUpdate,AddUpdate" },
        { "AddLateUpdate", _ => World.Step(2, 0.02), "AddLateUpdate,AddLateUpdate" },
        { "AddFixedUpdate", _ => World.Step(2, 0.04), "AddFixedUpdate,AddFixedUpdate,AddFixedUpdate,AddFixedUpdate" },
        { "AddOnDisable", e => { World.Step(1); e.Owner.SetActive(false); }, "AddOnDisable" },
        { "AddOnDestroy", e => { World.Step(1); EngineObject.Destroy(e.Owner); World.Step(2); }, "AddOnDestroy" },
        { "AddReset", e => { World.Step(1); e.Reset(); }, "AddReset" },
        { "AddOnApplicationQuit", _ => { World.Step(1); World.Quit(); }, "AddOnApplicationQuit" },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void Each_slot_runs_at_its_engine_moment(string add, Action<LuaEvent> drive, string expected)
    {
        var ev = NewEvent();
        // The function notes the name of its own add method, so the log shows both which slot ran
        // and how often.
        _vm.RunChunk($"e:{add}(function() note('{add}') end)", "=add");
        drive(ev);
        Assert.Equal(expected, Joined());
        Assert.DoesNotContain(Logs.Entries, l => l.Kind == LogKind.Exception);
    }

    [Fact]
    public void The_last_add_wins_and_the_replaced_handle_is_released()
    {
        NewEvent();
        _vm.RunChunk("function f() note('f') end function g() note('g') end", "=fns");
        // Fetching f takes one use for the test. Storing it in the slot makes two, and replacing
        // it with g must bring it back to one.
        var f = _vm.GetGlobalFunction("f")!;
        Assert.Equal(1, f.UseCount);
        _vm.RunChunk("e:AddUpdate(f)", "=a");
        Assert.Equal(2, f.UseCount);
        _vm.RunChunk("e:AddUpdate(g)", "=b");
        Assert.Equal(1, f.UseCount);
        World.Step(2);
        Assert.Equal("g,g", Joined());

        // Assigning nil to the slot's field has to release the handle just as a replacement does.
        // The unchanged log after the next frame shows that g, replaced by f, is gone as well.
        _vm.RunChunk("e:AddUpdate(f) e.aUpdateFunc = nil", "=c");
        Assert.Equal(1, f.UseCount);
        World.Step(1);
        Assert.Equal("g,g", Joined());
        f.ReleaseRef();
    }

    [Fact]
    public void Removing_a_slot_inside_its_own_call_finishes_that_call_and_releases_afterwards()
    {
        NewEvent();
        // The entry 'b' comes after the removal, so it appears only if the running call survives
        // losing its slot. Releasing the function during the call would pull the handle out from
        // under it.
        _vm.RunChunk("function once() note('a') e:RemoveUpdate() note('b') end e:AddUpdate(once)", "=once");
        var once = _vm.GetGlobalFunction("once")!;
        World.Step(1);
        Assert.Equal("a,b", Joined());
        Assert.Equal(1, once.UseCount); // the slot's use went back when its call had ended
        // Further frames must neither call the function again nor release it a second time, which
        // would take away the test's own use.
        World.Step(3);
        Assert.Equal("a,b", Joined());
        Assert.Equal(1, once.UseCount);
        Assert.DoesNotContain(Logs.Entries, l => l.Kind is LogKind.Exception or LogKind.Error);
        once.ReleaseRef();
    }

    [Fact]
    public void Immediate_runs_raise_script_errors_at_the_calling_line_and_frame_errors_end_only_that_frame()
    {
        NewEvent();
        // AddAwake runs its function inside the add call, so the error reaches the surrounding
        // pcall instead of the log. The update function raises only when n is 1: frame one is
        // logged as an exception, and frames two and three still note u2 and u3, showing that a
        // failing slot stays registered.
        _vm.RunChunk("""
            local ok, err = pcall(function() e:AddAwake(function() error("awake broke") end) end)
            assert(not ok and err:find("awake broke"), err)
            n = 0
            e:AddUpdate(function() n = n + 1 if n == 1 then error("update broke") end note('u' .. n) end)
            """, "=errs");
        World.Step(3);
        Assert.Equal("u2,u3", Joined());
        Assert.Single(Logs.Entries, l => l.Kind == LogKind.Exception && l.Text.Contains("update broke"));
    }

    [Fact]
    public void Slots_do_nothing_once_the_vm_is_closed()
    {
        var ev = NewEvent();
        _vm.RunChunk("e:AddUpdate(function() note('u') end) e:AddOnDisable(function() note('d') end)", "=slots");
        World.Step(1);
        // The VM closes while both slots are still filled. The frames, the deactivation and the
        // destruction that follow would each reach a slot. The Lua log went with the VM, so the
        // check reads the engine logs instead.
        _vm.CloseVm();
        World.Step(2);
        ev.Owner.SetActive(false);
        EngineObject.DestroyNow(ev.Owner);
        World.Step(1);
        Assert.DoesNotContain(Logs.Entries, l => l.Kind is LogKind.Exception or LogKind.Error);
    }

    [Fact]
    public void Destroying_the_component_gives_its_handles_back()
    {
        var ev = NewEvent();
        _vm.RunChunk("function f() note('f') end e:AddUpdate(f) e:AddOnDestroy(f)", "=d");
        var f = _vm.GetGlobalFunction("f")!;
        // Three uses: the update slot, the destroy slot and the test's own fetch.
        Assert.Equal(3, f.UseCount);
        // DestroyNow runs the destroy slot immediately, so its entry is there before any frame is
        // stepped. No frame ran earlier, so the update slot adds nothing to the log. The use count
        // is checked only after a step, which lets pending releases finish.
        EngineObject.DestroyNow(ev.Owner);
        Assert.Equal("f", Joined());
        World.Step(1);
        Assert.Equal(1, f.UseCount);
        f.ReleaseRef();
    }

    [Fact]
    public void A_handle_dropped_on_another_thread_is_released_on_the_main_thread()
    {
        _vm.RunChunk("function f() end", "=f");
        var f = _vm.GetGlobalFunction("f")!;
        var extra = _vm.GetGlobalFunction("f")!;
        // Fetching the same function twice yields one shared object with two uses, so releasing
        // extra also lowers the count seen through f.
        Assert.Same(f, extra);
        Assert.Equal(2, f.UseCount);
        var worker = new Thread(() => ScriptHandles.Release(extra));
        worker.Start();
        worker.Join();
        // Join guarantees that the worker's Release has returned, yet the count is still two: off
        // the main thread the release is only queued. The next frame carries it out.
        Assert.Equal(2, f.UseCount);
        World.Step(1);
        Assert.Equal(1, f.UseCount);
        f.ReleaseRef();
        // Giving back the last use turns the handle absent.
        Assert.True(f.IsAbsent());
    }

    [Fact]
    public void ToCallLuaFunc_calls_now_and_ignores_absent_functions()
    {
        NewEvent();
        // No frame is stepped, so the single entry proves the call is made on the spot. The nil
        // call must pass without raising, and the count of one afterwards shows that no use of f
        // was kept.
        _vm.RunChunk("""
            function f() note('called') end
            e:ToCallLuaFunc(f)
            e:ToCallLuaFunc(nil)
            """, "=call");
        Assert.Equal("called", Joined());
        var f = _vm.GetGlobalFunction("f")!;
        Assert.Equal(1, f.UseCount);
        f.ReleaseRef();
    }

    [Fact]
    public void The_table_registry_files_finds_and_removes_tables_by_exact_key()
    {
        var c = new SceneObject("holder").AddComponent<LuaComponent>();
        Give("c", c);
        // Keys are case-sensitive, and a taken key raises an error naming it while the first table
        // stays filed. An unknown key gives nil on lookup and false on removal, whereas a nil key
        // raises in the add, get and remove calls alike. Once removed, a key can be filed again.
        _vm.RunChunk("""
            local t1, t2 = { id = 1 }, { id = 2 }
            c:AddLuaComponent("Seat", t1)
            local ok, err = pcall(function() c:AddLuaComponent("Seat", t2) end)
            assert(not ok and err:find("Seat"), err)
            assert(c:GetLuaComponent("Seat") == t1)
            assert(c:GetLuaComponent("seat") == nil)
            assert(c:GetLuaComponent("nothing") == nil)
            assert(c:RemoveLuaComponent("nothing") == false)
            ok = pcall(function() c:AddLuaComponent(nil, t2) end)
            assert(not ok)
            ok = pcall(function() c:GetLuaComponent(nil) end)
            assert(not ok)
            ok = pcall(function() c:RemoveLuaComponent(nil) end)
            assert(not ok)
            assert(c:RemoveLuaComponent("Seat") == true)
            assert(c:GetLuaComponent("Seat") == nil)
            c:AddLuaComponent("Seat", t2)
            assert(c:GetLuaComponent("Seat").id == 2)
            note("ok")
            """, "=registry");
        Assert.Equal("ok", Joined());
    }

    [Fact]
    public void A_script_tween_steps_with_the_frame_loop_and_gives_its_callback_back()
    {
        _vm.RunChunk("""
            values = {}
            function step(v) values[#values + 1] = v end
            tw = DoTweenTool.To(step, 0, 10, 1)
            """, "=tween");
        var step = _vm.GetGlobalFunction("step")!;
        Assert.Equal(2, step.UseCount);
        // Two half-second frames cover the one-second tween. The first value is 7.5, not the
        // linear 5, which matches a quadratic ease-out: 10 * (1 - 0.5 * 0.5). The second is
        // exactly 10, and completion alone gives the callback back.
        World.Step(2, 0.5);
        _vm.RunChunk("""
            assert(#values == 2, #values)
            assert(math.abs(values[1] - 7.5) < 1e-4, values[1])
            assert(values[2] == 10)
            assert(tw.IsComplete)
            """, "=check");
        Assert.Equal(1, step.UseCount);

        // A paused tween must not call step, even over 1.5 seconds. Killing it ends its hold on
        // the callback, which the count confirms after one more frame.
        _vm.RunChunk("values = {} tw = DoTweenTool.To(step, 0, 1, 1) tw:Pause()", "=paused");
        World.Step(3, 0.5);
        _vm.RunChunk("assert(#values == 0) tw:Kill() assert(not tw.IsActive)", "=killed");
        World.Step(1);
        Assert.Equal(1, step.UseCount);
        step.ReleaseRef();
    }

    [Fact]
    public void Scripts_reach_the_animator_materials_and_input()
    {
        var o = new SceneObject("model");
        var anim = o.AddComponent<StateAnimator>();
        anim.AddState(new AnimState("idle", 2, loop: true));
        anim.AddParameter("speed");
        var renderer = o.AddComponent<ParticleRenderPart>();
        renderer.SharedMaterial = new SurfaceMaterial("fx");
        Give("anim", anim);
        Give("renderer", renderer);
        InputState.SetButton(0, true);
        World.Step(1);
        // The only parameter is read at index 1, so the list reaches Lua counted from one.
        // NormalizedTime is read straight after Play, before a frame can move it on from 0.25. The
        // material and sorting values are checked from C#, proving that the script wrote to the
        // real objects.
        _vm.RunChunk("""
            anim:Play("idle", 0.25)
            note(string.format("%.2f", anim.NormalizedTime))
            note(anim.CurrentStateName)
            note(anim.ParameterNames[1])
            renderer.SharedMaterial:SetFloat("_MinX", 4)
            renderer.SortingOrder = 7
            note(tostring(Engine.Input.GetButton(0)))
            """, "=engine");
        Assert.Equal("0.25,idle,speed,true", Joined());
        Assert.Equal(4f, renderer.SharedMaterial!.GetFloat("_MinX"));
        Assert.Equal(7, renderer.SortingOrder);
    }

    /// <summary>
    /// 123456 gives 123.45k, so digits are cut off, not rounded to 123.46. Negative numbers come
    /// back unshortened. 9007199254740992 is 2 to the power 53, beyond which a double can't hold
    /// every integer, so the larger value is passed as a string. Hours appear only when needed and
    /// don't roll over into days: 360000 / 3600 is 100.
    /// </summary>
    [Theory]
    [InlineData("cs.tools.FormatNumber(123456)", "123.45k")]
    [InlineData("cs.tools.FormatNumber(-5000000)", "-5000000")]
    [InlineData("cs.tools.FormatNumber(9007199254740992)", "9007199.25b")]
    [InlineData("cs.tools.FormatNumber('9223372036854775807')", "9223372036.85b")]
    [InlineData("cs.tools.FormatSeconds(3599)", "59:59")]
    [InlineData("cs.tools.FormatSeconds(360000)", "100:00:00")]
    public void Cs_tools_is_visible_to_the_scripts(string expr, string expected)
    {
        _vm.RunChunk("note(" + expr + ")", "=tools");
        Assert.Equal(expected, Joined());
    }
}
