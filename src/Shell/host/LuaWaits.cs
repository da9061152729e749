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
    public static void Register(LuaVm vm, Component host)
    {
        vm.OpenModule();
        vm.RegisterNativeFn("WaitForSeconds", L => Start(L, host, 2, L1 => new WaitSeconds(Conv.ToDouble(L1, 1))), 1);
        vm.RegisterNativeFn("WaitForFixedUpdate", L => Start(L, host, 1, _ => WaitFixedStep.Instance), 1);
        vm.RegisterNativeFn("WaitForEndOfFrame", L => Start(L, host, 1, _ => WaitEndOfFrame.Instance), 1);
        vm.RegisterNativeFn("Yield", L => Start(L, host, 2, L1 => YieldValue(LuaVm.FromState(L1)!.ToObject(L1, 1))), 1);
        vm.RegisterNativeFn("StopCoroutine", L =>
        {
            var task = Conv.ToObject<FrameTask>(L, 1);
            if (task is not null && !host.IsDestroyed) host.StopTask(task);
            return 0;
        }, 0);
        vm.RegisterNativeFn("WrapLuaCoroutine", L =>
        {
            var f = Conv.ToFunction(L, 1) ?? throw new LuaArgException(1, "function expected, got nil");
            LuaVm.FromState(L)!.PushObject(L, new ScriptEnumerator(f));
            return 1;
        }, 1);
        vm.CloseModule();
        vm.RunChunk(HelperScript, "=coroutine");
    }

    static object? YieldValue(object? v) => v switch
    {
        IAsyncOperation or IEnumerator => v,
        _ => null,
    };

    static int Start(IntPtr L, Component host, int fnIndex, Func<IntPtr, object?> wait)
    {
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
            _f.StartCall();
            try
            {
                _f.CallProtected();
                bool more = _f.ResultCount > 0 && _f.Result(0) is true;
                Current = _f.ResultCount > 1 ? _f.Result(1) : null;
                if (!more) _f.ReleaseRef();
                return more;
            }
            finally { _f.FinishCall(); }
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
