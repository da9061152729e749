using Engine;
using LuaBinding;

namespace Shell;

/// <summary>A function a script handed to a bundle loader, called once with no arguments.</summary>
public interface IScriptCallback
{
    /// <summary>True when the function is gone (released, or its script machine closed).</summary>
    bool IsAbsent { get; }
    /// <summary>Calls the function; a script error is raised as an exception.</summary>
    void Call();
    /// <summary>Gives the handle back.</summary>
    void Release();
}

/// <summary>A script function handle as a loader callback: called with no arguments, released after.</summary>
public sealed class LuaCallback : IScriptCallback
{
    readonly LuaFunctionRef? _fn;
    public LuaCallback(LuaFunctionRef? fn) => _fn = fn;
    public bool IsAbsent => _fn.IsAbsent();
    public void Call() => _fn!.CallWithArgs();
    public void Release() { if (!_fn.IsAbsent()) _fn!.ReleaseRef(); }
}

/// <summary>The callbacks waiting for asynchronous bundle loads, by the bundle name the script gave.</summary>
public sealed class LoaderCallbackQueue
{
    readonly Dictionary<string, List<IScriptCallback>> _lists = new(StringComparer.Ordinal);
    readonly string _owner;

    public LoaderCallbackQueue(string owner) => _owner = owner;

    public void Add(string name, IScriptCallback? cb)
    {
        if (!_lists.TryGetValue(name, out var list)) _lists[name] = list = new List<IScriptCallback>();
        if (cb is not null) list.Add(cb);
    }

    public bool Has(string name) => _lists.ContainsKey(name);
    public int Count(string name) => _lists.TryGetValue(name, out var l) ? l.Count : 0;

    /// <summary>
    /// Calls every callback queued for the name so far, in order, each once, and releases its
    /// handle. The list is taken off the queue before the first call, so a callback that starts
    /// another load of the same name waits for that load. A script error in one callback is
    /// logged and the others still run: none runs twice and none is lost.
    /// </summary>
    public void RunAll(string name)
    {
        if (!_lists.Remove(name, out var list)) return;
        foreach (var cb in list)
        {
            try
            {
                if (!cb.IsAbsent) cb.Call();
            }
            catch (Exception ex)
            {
                Log.Error(_owner + " callback of " + name + " failed: " + ex.Message);
            }
            finally
            {
                cb.Release();
            }
        }
    }
}
