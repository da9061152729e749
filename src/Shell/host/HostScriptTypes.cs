using Engine;
using LuaBinding;

namespace Shell;

/// <summary>
/// Hand-written script bindings of the script host: the wait functions ("WaitForSeconds",
/// "WaitForFixedUpdate", "WaitForEndOfFrame", "Yield", "StopCoroutine", "WrapLuaCoroutine"),
/// each running as a frame-driven task on the host component of its VM.
/// </summary>
public static class HostScriptTypes
{
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<LuaVm, Component> s_hosts = new();

    static Component Host(IntPtr L) =>
        s_hosts.TryGetValue(LuaVm.FromState(L)!, out var h) ? h : throw new LuaScriptException("the script host has been destroyed");

    static readonly LuaCSFunction s_waitForSeconds = L => Start(L, 2, L1 => new WaitSeconds(Conv.ToDouble(L1, 1)));
    static readonly LuaCSFunction s_waitForFixedUpdate = L => Start(L, 1, _ => WaitFixedStep.Instance);
    static readonly LuaCSFunction s_waitForEndOfFrame = L => Start(L, 1, _ => WaitEndOfFrame.Instance);
    static readonly LuaCSFunction s_yield = L => Start(L, 2, L1 => LuaWaits.YieldValue(LuaVm.FromState(L1)!.ToObject(L1, 1)));
    static readonly LuaCSFunction s_stopCoroutine = L =>
    {
        var task = Conv.ToObject<FrameTask>(L, 1);
        var host = Host(L);
        if (task is not null && !host.IsDestroyed) host.StopTask(task);
        return 0;
    };
    static readonly LuaCSFunction s_wrapLuaCoroutine = L =>
    {
        var f = Conv.ToFunction(L, 1) ?? throw new LuaArgException(1, "function expected, got nil");
        LuaVm.FromState(L)!.PushObject(L, new LuaWaits.ScriptEnumerator(f));
        return 1;
    };

    /// <summary>Registers the wait functions of the VM, bound to its host component.</summary>
    public static void RegisterWaits(LuaVm vm, Component host)
    {
        s_hosts.AddOrUpdate(vm, host);
        vm.OpenModule();
        vm.RegisterNativeFn("WaitForSeconds", LuaVm.NameFunction(s_waitForSeconds, "WaitForSeconds"), 1);
        vm.RegisterNativeFn("WaitForFixedUpdate", LuaVm.NameFunction(s_waitForFixedUpdate, "WaitForFixedUpdate"), 1);
        vm.RegisterNativeFn("WaitForEndOfFrame", LuaVm.NameFunction(s_waitForEndOfFrame, "WaitForEndOfFrame"), 1);
        vm.RegisterNativeFn("Yield", LuaVm.NameFunction(s_yield, "Yield"), 1);
        vm.RegisterNativeFn("StopCoroutine", LuaVm.NameFunction(s_stopCoroutine, "StopCoroutine"), 0);
        vm.RegisterNativeFn("WrapLuaCoroutine", LuaVm.NameFunction(s_wrapLuaCoroutine, "WrapLuaCoroutine"), 1);
        vm.CloseModule();
    }

    static int Start(IntPtr L, int fnIndex, Func<IntPtr, object?> wait)
    {
        var host = Host(L);
        var w = wait(L);
        var f = Conv.ToFunction(L, fnIndex) ?? throw new LuaArgException(fnIndex, "function expected, got nil");
        if (host.IsDestroyed) { f.ReleaseRef(); throw new LuaScriptException("the script host has been destroyed"); }
        var task = host.StartTask(LuaWaits.Run(w, f));
        LuaVm.FromState(L)!.PushObject(L, task);
        return 1;
    }
}
