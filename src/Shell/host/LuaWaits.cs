using System.Collections;
using Engine;
using LuaBinding;
using static LuaBinding.LuaApi;

namespace Shell;

/// <summary>
/// The script wait functions: frame-driven tasks on the host component that call a script
/// function when their wait is over ("WaitForSeconds", "WaitForFixedUpdate",
/// "WaitForEndOfFrame", "Yield", "StopCoroutine", "WrapLuaCoroutine"), and the helper script
/// that builds coroutine waits on them.
/// </summary>
public static class LuaWaits
{
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<LuaVm, Component> s_hosts = new();

    static Component Host(IntPtr L) =>
        s_hosts.TryGetValue(LuaVm.FromState(L)!, out var h) ? h : throw new LuaScriptException("the script host has been destroyed");

    static readonly LuaCSFunction s_waitForSeconds = L => Start(L, 2, L1 => new WaitSeconds(Conv.ToDouble(L1, 1)));
    static readonly LuaCSFunction s_waitForFixedUpdate = L => Start(L, 1, _ => WaitFixedStep.Instance);
    static readonly LuaCSFunction s_waitForEndOfFrame = L => Start(L, 1, _ => WaitEndOfFrame.Instance);
    static readonly LuaCSFunction s_yield = L => Start(L, 2, L1 => YieldValue(LuaVm.FromState(L1)!.ToObject(L1, 1)));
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
        LuaVm.FromState(L)!.PushObject(L, new ScriptEnumerator(f));
        return 1;
    };

    public static void Register(LuaVm vm, Component host)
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
        vm.RunChunk(HelperScript, "=coroutine");
    }

    static object? YieldValue(object? v) => v switch
    {
        IAsyncOperation or IEnumerator => v,
        _ => null,
    };

    static int Start(IntPtr L, int fnIndex, Func<IntPtr, object?> wait)
    {
        var host = Host(L);
        var w = wait(L);
        var f = Conv.ToFunction(L, fnIndex) ?? throw new LuaArgException(fnIndex, "function expected, got nil");
        if (host.IsDestroyed) { f.ReleaseRef(); throw new LuaScriptException("the script host has been destroyed"); }
        var task = host.StartTask(Run(w, f));
        LuaVm.FromState(L)!.PushObject(L, task);
        return 1;
    }

    static IEnumerator Run(object? wait, LuaFunctionRef f)
    {
        try
        {
            yield return wait;
            if (!f.IsAbsent()) f.CallWithArgs();
        }
        finally { f.ReleaseRef(); }
    }

    /// <summary>A C# iterator that calls a script function on every step while it returns true.</summary>
    public sealed class ScriptEnumerator : IEnumerator
    {
        readonly LuaFunctionRef _f;
        public ScriptEnumerator(LuaFunctionRef f) => _f = f;
        public object? Current { get; private set; }

        public bool MoveNext()
        {
            if (_f.IsAbsent()) return false;
            bool more = false;
            int outer = _f.OpenCalls;
            _f.StartCall();
            try
            {
                _f.CallProtected();
                more = _f.ResultCount > 0 && _f.Result(0) is true;
                Current = more && _f.ResultCount > 1 ? _f.Result(1) : null;
                return more;
            }
            finally
            {
                // Only this step's call is finished (an outer call on the same handle stays open),
                // before a finished or failed iterator lets go of its function.
                _f.FinishCallsAbove(outer);
                if (!more) _f.ReleaseRef();
            }
        }

        public void Reset() { }
    }

    public const string HelperScript = """
local create, running, resume, yield = coroutine.create, coroutine.running, coroutine.resume, coroutine.yield
local traceback, unpack, select, tostring, error = debug.traceback, unpack, select, tostring, error
local tasks = setmetatable({}, { __mode = "k" })

local function resumeco(co, ...)
  local ok, err = resume(co, ...)
  if not ok then error(traceback(co, tostring(err)), 0) end
end

local function after(co, task) tasks[co] = task return yield() end

function coroutine.start(f, ...)
  local co = create(f)
  resumeco(co, ...)
  return co
end

function coroutine.wait(t, co, ...)
  co = co or running()
  local n, args = select('#', ...), { ... }
  return after(co, WaitForSeconds(t, function() tasks[co] = nil resumeco(co, unpack(args, 1, n)) end))
end

function coroutine.step(t, co, ...)
  co = co or running()
  t = t or 1
  local n, args = select('#', ...), { ... }
  local function tick()
    t = t - 1
    if t > 0 then tasks[co] = Yield(nil, tick) return end
    tasks[co] = nil
    resumeco(co, unpack(args, 1, n))
  end
  return after(co, Yield(nil, tick))
end

function coroutine.waitforfixedupdate(co)
  co = co or running()
  return after(co, WaitForFixedUpdate(function() tasks[co] = nil resumeco(co) end))
end

function coroutine.waitforendofframe(co)
  co = co or running()
  return after(co, WaitForEndOfFrame(function() tasks[co] = nil resumeco(co) end))
end

function coroutine.www(op, co)
  co = co or running()
  return after(co, Yield(op, function() tasks[co] = nil resumeco(co) end))
end

function coroutine.stop(co)
  local task = tasks[co]
  if task ~= nil then tasks[co] = nil StopCoroutine(task) end
end
""";
}
