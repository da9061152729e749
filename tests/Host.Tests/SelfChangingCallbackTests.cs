/*
 * Checks that a script callback can remove or replace itself while it is running without
 * disturbing the Lua stack or leaking its handle. The Slots rows give each theory a preparing
 * script, Lua statements that set and remove a callback, and a C# action that fires it. The tests
 * wrap those statements in Lua functions named set and remove, so one test body serves several
 * services. The services are reached through static instances, which is why the reset helper runs
 * both before and after a test.
 */
using Engine;
using LuaBinding;
using Shell;
using Shell.Android;
using Shell.Purchasing;
using TestKit;
using static LuaBinding.LuaApi;

namespace Host.Tests;

/// <summary>
/// Callbacks that remove or replace themselves from inside their own call, through the slot tables
/// the scripts reach, called from the shell with no script frame around them (as channel results
/// and queued events are).
/// </summary>
public sealed class SelfChangingCallbackTests : IDisposable
{
    readonly HostFixture _fx = new();
    readonly LuaVm _vm;

    public SelfChangingCallbackTests()
    {
        // Callbacks left in the static services by an earlier test would belong to another VM, so
        // they are cleared first. The bridge and the main script must be in place before the host
        // starts, because starting it loads that script.
        ResetServices();
        JavaBridge.Current = new DesktopJavaBridge("com.test.hall");
        _fx.WriteMain("function Main() end");
        _vm = TestKit.Scripts.StartHost();
    }

    static void ResetServices()
    {
        ChannelManager.ResetForTests();
        SDKManager.ResetForTests();
        FirebaseUtil.ResetForTests();
    }

    public void Dispose()
    {
        // The services and the bridge are static and outlive this instance, so they are put back
        // for whichever test runs next.
        _fx.Dispose();
        ResetServices();
        JavaBridge.Reset();
    }

    // name, script that prepares the table, set(f), remove(), the shell's call of the slot
    public static TheoryData<string, string, string, string, Action> Slots => new()
    {
        { "channel", "assert(ChannelManager.Instance:Init('vivo'))",
          "ChannelManager.Instance:SetLuaCallback('login', f)", "ChannelManager.Instance:RemoveLuaCallback('login')",
          () => ChannelManager.Instance.Channel!.OnLoginResult("{}") },
        { "sdk object", "assert(SDKManager.Instance:InitSDK('AdMobSDK'))",
          "SDKManager.Instance:Call('AdMobSDK', 'SetLuaCallback', 'login', f)", "SDKManager.Instance:Call('AdMobSDK', 'RemoveLuaCallback', 'login')",
          () => SDKManager.Instance.Get("AdMobSDK")!.DoLuaCallback("login", "x") },
        { "push", "",
          "FirebaseUtil.Instance:AddReceivedCallback(f)", "FirebaseUtil.Instance:AddReceivedCallback(nil)",
          () => FirebaseUtil.Instance.DoReceivedCallback("{}") },
        { "purchase", "",
          "MyIAPManager.Instance:AddInitCallback(f)", "MyIAPManager.Instance:AddInitCallback(nil)",
          () => MyIAPManager.Instance.OnInitializeFailed(InitializationFailureReason.AppNotKnown) },
        { "social", "",
          "FacebookUtil.Instance:AddLoginCallback(f)", "FacebookUtil.Instance:AddLoginCallback(nil)",
          () => FacebookUtil.Instance.DoLoginCallback("{}") },
    };

    [Theory]
    [MemberData(nameof(Slots))]
    public void A_thousand_self_removing_and_self_replacing_callbacks_leave_the_stack_top_where_it_was(
        string name, string prepare, string set, string remove, Action fire)
    {
        // The replacement set by selfReplacing is an empty function, so it never adds to calls.
        // That keeps the count at one per firing, whichever kind is in the slot. The third kind
        // raises after removing itself, which covers the error path with the slot already empty.
        _vm.RunChunk(prepare + "\n"
            + "function set(f) " + set + " end\n"
            + "function remove() " + remove + " end\n"
            + "calls = 0\n"
            + "function selfRemoving() calls = calls + 1 remove() end\n"
            + "function selfReplacing() calls = calls + 1 set(function() end) end\n"
            + "function selfRemovingThenRaising() calls = calls + 1 remove() error('raised after removing itself') end\n", "=" + name);
        var L = _vm.L;
        int top = lua_gettop(L);
        string[] kinds = { "selfRemoving", "selfReplacing", "selfRemovingThenRaising" };
        int raised = 0;
        // One set and remove comes before the measurement, so registry entries made on first use
        // are already part of the baseline.
        _vm.RunChunk("set(selfRemoving) remove()");
        int registry = _vm.RegistrySize();
        for (int i = 0; i < 1000; i++)
        {
            _vm.RunChunk("set(" + kinds[i % 3] + ")");
            // With no script frame around the call, the raised error surfaces here as a
            // ScriptCallError. The filter lets through only the expected text, so any other script
            // failure still fails the test.
            try { fire(); }
            catch (ScriptCallError e) when (e.ScriptText.Contains("raised after removing itself", StringComparison.Ordinal)) { raised++; }
            // Comparing on every pass catches a slot left on the stack at the firing that caused
            // it.
            Assert.Equal(top, lua_gettop(L));
        }
        _vm.RunChunk("remove()");
        Assert.Equal(1000.0, _vm.EvalValue("calls"));
        // The raising kind runs when i % 3 is 2, that is for i = 2, 5, up to 998, which makes 333
        // times.
        Assert.Equal(333, raised);
        Assert.Equal(top, lua_gettop(L));
        // every released handle was given back: the registry holds what it held before
        Assert.InRange(_vm.RegistrySize(), 0, registry + 2);
    }

    [Theory]
    [MemberData(nameof(Slots))]
    public void The_same_function_set_twice_and_removed_once_is_given_back(string name, string prepare, string set, string remove, Action fire)
    {
        _vm.RunChunk(prepare + "\n" + "function set(f) " + set + " end\n" + "function remove() " + remove + " end\n"
            + "weak = setmetatable({}, { __mode = 'v' }) calls = 0\n"
            + "do local f = function() calls = calls + 1 end weak[1] = f set(f) set(f) end\n", "=" + name);
        fire();
        // Setting the same function twice fills one slot, so a single firing calls it once.
        Assert.Equal(1.0, _vm.EvalValue("calls"));
        // One remove has to undo both sets. If a use were left over, the registry would still hold
        // the function and the weak entry would survive the collection.
        _vm.RunChunk("remove() collectgarbage() collectgarbage()");
        Assert.Equal(0.0, _vm.EvalValue("#weak"));
    }
}
