/*
 * Drives a StateAnimator by hand and checks which script callbacks its state hooks run, and in
 * what order. Setup loads the states from JSON, adds a LuaStateMachineManager on the same object
 * and calls ResetMachineInfo, which indexes the ExStateMachineBehaviour hooks by their stateName;
 * callbacks are registered only after that. Play and Advance then move the animator, the hooks
 * call the script functions, and those append to a shared list that Calls() returns joined by
 * commas. LuaFbxAnim is the second route to scripts: it passes clip events on to functions
 * registered by name.
 */
using Engine;
using Shell;

namespace Effects.Tests;

/// <summary>Animator state hooks driven by explicit animator steps, with script callbacks in a real VM.</summary>
public class StateHookTests : EffectsTest
{
    /// <summary>
    /// "idle" loops over 2 s, "deal" runs 1 s and then moves on to "idle", and "other" serves as a
    /// place to go when a state must be left. The hook on "other" has an empty name, so callbacks
    /// registered for "idle" or "deal" do not land on it.
    /// </summary>
    const string Data = """
        {"parameters": [{"name": "deal", "type": "Trigger"}, {"name": "speed"}, {"name": "open", "type": "Bool"}],
         "states": [
           {"name": "idle", "length": 2, "loop": true,
            "hooks": [{"type": "ExStateMachineBehaviour", "stateName": "idle"}],
            "transitions": [{"to": "deal", "conditions": [{"parameter": "deal", "mode": "If"}]}]},
           {"name": "deal", "length": 1, "next": "idle",
            "events": [{"time": 0.5, "method": "animCallBack", "text": "card"}],
            "hooks": [{"type": "ExStateMachineBehaviour", "stateName": "deal"}]},
           {"name": "other", "length": 1, "loop": true,
            "hooks": [{"type": "ExStateMachineBehaviour", "stateName": ""}]}]}
        """;

    /// <summary>
    /// Leaves anim, mgr, o and at as script globals that later Run calls use. The function at
    /// records the normalized time, which counts loops in its whole part: 1.50 is halfway through
    /// the second loop.
    /// </summary>
    StateAnimator Setup()
    {
        Run("""
            o = Engine.SceneObject.New("dealer")
            anim = Engine.UI.UiBuild.Add(o, "StateAnimator")
            anim:LoadData(data)
            mgr = Engine.UI.UiBuild.Add(o, "LuaStateMachineManager")
            mgr:ResetMachineInfo()
            function at() calls[#calls + 1] = string.format("%.2f", anim.NormalizedTime) end
            """.Replace("data", "[[" + Data + "]]"));
        return SceneObject.Find("dealer")!.GetComponent<StateAnimator>()!;
    }

    /// <summary>
    /// Callback times are in seconds, entries and results in lengths of the 2 s state. In the first
    /// row 1 s is point 0.5 and each step adds 0.125, so 23 steps reach 2.875 and pass the point
    /// three times. In the second row 5 s would be 2.5 and is cut to 0.95. In the last row 12 steps
    /// of 0.1 end at 1.20, short of 1.5, so leaving fires the callback after "end".
    /// </summary>
    [Theory]
    // time (s), entry point, step (s), steps, then the state is left: what ran, in order
    [InlineData(1f, 0.0, 0.25, 23, "start,0.50,1.50,2.50,end")]   // once per loop, at the first frame past the point
    [InlineData(5f, 0.0, 0.1, 39, "start,0.95,1.95,end")]         // capped at 95 percent of the state
    [InlineData(1f, 0.6, 0.25, 8, "start,end")]                    // entered past the point: silent for the visit
    [InlineData(0f, 0.0, 0.25, 8, "start,end")]                    // point 0 is never after the entry
    [InlineData(1f, 0.0, 0.2, 3, "start,end,0.30")]                // not reached: fires at exit, after the exit list
    [InlineData(1f, 0.0, 0.2, 12, "start,0.50,end,1.20")]          // fired in loop 1, left early in loop 2: fires again
    public void Timed_callbacks_fire_once_per_loop_with_the_cap_and_the_entry_and_exit_rules(float time, double entry, double step, int steps, string expected)
    {
        var anim = Setup();
        // The invariant culture keeps a decimal point in the script text; a decimal comma would
        // split the number into two arguments.
        Run($"""
            mgr:AddCallbackWithStart("idle", rec("start"))
            mgr:AddCallbackWithEnd("idle", rec("end"))
            mgr:AddCallback("idle", {time.ToString(System.Globalization.CultureInfo.InvariantCulture)}, at)
            """);
        // Comes after the registrations, because the start callbacks run during this call.
        anim.Play("idle", entry);
        for (int i = 0; i < steps; i++) anim.Advance(step);
        anim.Play("other");
        Assert.Equal(expected, Calls());
    }

    [Fact]
    public void A_state_that_does_not_loop_fires_its_callback_once_also_when_it_plays_to_its_end()
    {
        var anim = Setup();
        Run("mgr:AddCallback('deal', 0.5, at) mgr:AddCallbackWithEnd('deal', rec('end'))");
        anim.Play("deal");
        // The 12 steps make 1.2 s, more than the 1 s length. The callback already fired at 0.5, so
        // leaving the state does not fire it again, unlike a visit that ends before the point.
        for (int i = 0; i < 12; i++) anim.Advance(0.1); // to its end, where it moves on to idle
        Assert.Equal("idle", anim.CurrentStateName);
        Assert.Equal("0.50,end", Calls());
    }

    [Fact]
    public void The_index_follows_the_animator_order_and_names_and_tracks_the_state_entered_last()
    {
        var anim = Setup();
        // a second hook named "idle" on another state: the later one gets the callbacks
        var late = new ExStateMachineBehaviour { stateName = "idle" };
        anim.FindState("other")!.Hooks.Add(late);
        // The index has to be rebuilt to include the hook just added. Registering for the unknown
        // name "nowhere" is accepted, and its callback does not run in this test.
        Run("mgr:ResetMachineInfo() mgr:AddCallbackWithStart('idle', rec('late')) mgr:AddCallbackWithStart('nowhere', rec('x'))");
        Assert.Equal(1, late.StartCount);
        anim.Play("idle");
        Assert.Equal("idle", Eval("mgr.currStateName"));
        Assert.Equal("", Calls());
        anim.Play("other"); // its first hook has an empty name, the second is "idle"
        Assert.Equal("late", Calls());
        // The name comes from the last hook entered, not from the animator, whose current state is
        // "other" here.
        Assert.Equal("idle", Eval("mgr.currStateName"));
        anim.FindState("other")!.Hooks.Remove(late);
        // Without the late hook, only the one with the empty name is entered, so the reported name
        // becomes empty.
        Run("mgr:ResetMachineInfo()");
        anim.Play("other");
        Assert.Equal("", Eval("mgr.currStateName"));
        Assert.Equal("deal,speed,open", Eval("table.concat((function() local t = {} local a = mgr:GetParameterNames() for i = 1, a.Length do t[i] = a[i] end return t end)(), ',')"));
    }

    [Fact]
    public void A_trigger_takes_the_transition_and_the_hooks_drive_script_events()
    {
        var anim = Setup();
        Run("""
            mgr:AddCallbackWithStart("deal", rec("deal+"))
            mgr:AddCallbackWithEnd("deal", rec("deal-"))
            mgr:AddCallbackWithStart("idle", rec("idle+"))
            fbx = Engine.UI.UiBuild.Add(o, "LuaFbxAnim")
            fbx:addLuaCallBack("card", function(text) calls[#calls + 1] = "event:" .. text end)
            """);
        World.Step(1, 0.1); // the animator begins: no default state
        anim.Play("idle");
        anim.SetTrigger("deal");
        // This step takes the transition into "deal". The next step carries it past the event at
        // 0.5 s, and the one after that past its length of 1 s, which triggers "deal-" and then
        // "idle+".
        anim.Advance(0.1);
        Assert.Equal("deal", anim.CurrentStateName);
        Assert.False(anim.GetBool("deal")); // the trigger was used up
        anim.Advance(0.6); // the clip event at 0.5 s reaches the script
        anim.Advance(0.6); // the state ends and moves on to idle
        Assert.Equal("idle+,deal+,event:card,deal-,idle+", Calls());
    }

    [Fact]
    public void Errors_of_the_manager_and_the_event_map_are_raised_at_the_script_line()
    {
        // The bare object has no animator, so both manager calls must fail. Adding a second
        // function under "hit" also fails and leaves the first in place, while calling an
        // unregistered or removed name only logs.
        Run("""
            bare = Engine.SceneObject.New("bare")
            m = Engine.UI.UiBuild.Add(bare, "LuaStateMachineManager")
            ok1, err1 = pcall(function() m:ResetMachineInfo() end)
            ok2, err2 = pcall(function() m:GetParameterNames() end)
            fbx = Engine.UI.UiBuild.Add(bare, "LuaFbxAnim")
            fbx:addLuaCallBack("hit", rec("first"))
            ok3, err3 = pcall(function() fbx:addLuaCallBack("hit", rec("second")) end)
            fbx:animCallBack("hit")
            fbx:animCallBack("miss")
            fbx:removeLuaCallBack("hit")
            fbx:animCallBack("hit")
            """);
        Assert.Equal("false", Eval("ok1"));
        Assert.Contains("has no animator", Eval("err1"));
        Assert.Contains("test:", Eval("err1")); // the calling script line
        Assert.Equal("false", Eval("ok2"));
        Assert.Equal("false", Eval("ok3"));
        Assert.Equal("first", Calls());
        Assert.True(Logs.Contains("fbx animator callback is null 。animator name:miss"));
        Assert.True(Logs.Contains("fbx animator callback is null 。animator name:hit"));
    }

    [Fact]
    public void A_script_error_in_a_moment_ends_that_moment_and_is_logged()
    {
        var anim = Setup();
        Run("""
            mgr:AddCallbackWithStart("idle", function() error("broken start") end)
            mgr:AddCallbackWithStart("idle", rec("after"))
            """);
        // The error does not escape from Play. It keeps the second start callback from running,
        // yet the state is still entered.
        anim.Play("idle");
        Assert.Equal("", Calls());
        Assert.True(Logs.Contains("broken start"));
        Assert.Equal("idle", anim.CurrentStateName);
    }

    [Fact]
    public void Script_functions_held_by_the_hooks_and_the_event_map_are_given_back_when_cleared_or_destroyed()
    {
        var anim = Setup();
        // Four functions are kept, three by the hooks and one by the event map. Clearing the timed
        // callback of "idle" leaves 3, destroying the manager releases the start and end callbacks
        // and leaves 1, and destroying the object releases the last one.
        Run("""
            local function keep(f) weak[#weak + 1] = f return f end
            mgr:AddCallback("idle", 1, keep(function() end))
            mgr:AddCallbackWithStart("idle", keep(function() end))
            mgr:AddCallbackWithEnd("deal", keep(function() end))
            fbx = Engine.UI.UiBuild.Add(o, "LuaFbxAnim")
            fbx:addLuaCallBack("a", keep(function() end))
            """);
        Assert.Equal(4, WeakLeft());
        Run("mgr:ClearCallback('idle')");
        Assert.Equal(3, WeakLeft());
        EngineObject.DestroyNow(SceneObject.Find("dealer")!.GetComponent<LuaStateMachineManager>());
        Assert.Equal(1, WeakLeft());
        EngineObject.DestroyNow(SceneObject.Find("dealer"));
        Assert.Equal(0, WeakLeft());
        // The hooks outlive the destroyed object through the C# reference, so their own lists must
        // be empty as well.
        Assert.Equal(0, anim.GetHooks<ExStateMachineBehaviour>().Sum(h => h.StartCount + h.EndCount + h.callBackInfos.Count));
    }
}
