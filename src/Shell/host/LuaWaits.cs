using System.Collections;
using Engine;
using LuaBinding;

namespace Shell;

/// <summary>
/// The script wait functions: frame-driven tasks on the host component that call a script
/// function when their wait is over ("WaitForSeconds", "WaitForFixedUpdate",
/// "WaitForEndOfFrame", "Yield", "StopCoroutine", "WrapLuaCoroutine"), and the helper script
/// that builds coroutine waits on them.
/// </summary>
public static class LuaWaits
{
    /// <summary>Registers the wait functions bound to the host component, then runs the helper script.</summary>
    public static void Register(LuaVm vm, Component host)
    {
        HostScriptTypes.RegisterWaits(vm, host);
        vm.RunChunk(HelperScript, "=coroutine");
    }

    internal static object? YieldValue(object? v) => v switch
    {
        IAsyncOperation or IEnumerator => v,
        _ => null,
    };

    /// <summary>The task of a wait: waits, then calls the function (when still live) and gives it back.</summary>
    internal static IEnumerator Run(object? wait, LuaFunctionRef f)
    {
        try
        {
            yield return wait;
            f.CallIfLive();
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
            try
            {
                var step = _f.CallForValues(2);
                more = step[0] is true;
                Current = more ? step[1] : null;
                return more;
            }
            finally
            {
                // A finished or failed iterator lets go of its function.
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
