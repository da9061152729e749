using Engine;
using static LuaBinding.LuaApi;

namespace LuaBinding;

// Counted handles of script values: the reference map, giving references back, finalized handles.
public sealed partial class LuaVm
{
    /// <summary>
    /// A handle for the function or table at idx: the same value gives the same live handle with
    /// its count raised (found through a weak-keyed table from value to reference id).
    /// </summary>
    internal T GetHandle<T>(IntPtr L, int idx, Func<int, T> make) where T : LuaRef
    {
        idx = AbsIndex(L, idx);
        lua_rawgeti(L, LUA_REGISTRYINDEX, RefOfRef);
        lua_pushvalue(L, idx);
        lua_rawget(L, -2);
        int known = lua_type(L, -1) == LUA_TNUMBER ? (int)lua_tonumber(L, -1) : 0;
        lua_pop(L, 1);
        if (known > 0 && _refMap.TryGetValue(known, out var wr) && wr.TryGetTarget(out var h) && h is T th && th.IsLive)
        {
            lua_pop(L, 1);
            th.AddUse();
            return th;
        }
        // A dead link whose finalizer is still queued keeps its id; this value takes a new one.
        lua_pushvalue(L, idx);
        int r = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_pushvalue(L, idx);
        lua_pushnumber(L, r);
        lua_rawset(L, -3);
        lua_pop(L, 1);
        var handle = make(r);
        if (_weakPool.TryPop(out var link)) link.SetTarget(handle); else link = new WeakReference<LuaRef>(handle);
        _refMap[r] = link;
        return handle;
    }

    public LuaFunctionRef GetFunctionRef(IntPtr L, int idx, string? name) =>
        GetHandle(L, idx, r => new LuaFunctionRef(this, r, name));

    public LuaTableRef GetTableRef(IntPtr L, int idx) =>
        GetHandle(L, idx, _makeTable ??= r => new LuaTableRef(this, r));

    // Made once: a lambda capturing the VM would be a new delegate on every table read.
    Func<int, LuaTableRef>? _makeTable;

    /// <summary>Called when a handle's count reaches 0: drops its map entries and gives back the reference.</summary>
    internal void GiveBack(LuaRef handle, int r)
    {
        if (IsClosed) return;
        if (Environment.CurrentManagedThreadId != _thread)
        {
            // Released on a wrong thread: the reference is left for the ticker to give back, as a finalizer would.
            _finalized.Enqueue(r);
            CheckThread();
        }
        if (_refMap.TryGetValue(r, out var wr) && (!wr.TryGetTarget(out var h) || ReferenceEquals(h, handle)))
        {
            _refMap.Remove(r);
            // The weak link is kept for the next handle: lists take and give back handles for every row they show.
            if (_weakPool.Count < 256) { wr.SetTarget(null!); _weakPool.Push(wr); }
        }
        if (handle is LuaFunctionRef { Name: { } n } && _nameSegments.TryGetValue(n, out var d) && d.Link is { } nl &&
            (!nl.TryGetTarget(out var nh) || ReferenceEquals(nh, handle))) d.Link = null;
        FreeRegistryRef(r);
    }

    void FreeRegistryRef(int r)
    {
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, RefOfRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, r);
        if (!lua_isnil(L, -1))
        {
            lua_pushvalue(L, -1);
            lua_rawget(L, -3);
            bool mine = lua_type(L, -1) == LUA_TNUMBER && (int)lua_tonumber(L, -1) == r;
            lua_pop(L, 1);
            if (mine) { lua_pushnil(L); lua_rawset(L, -3); }
        }
        lua_settop(L, top);
        luaL_unref(L, LUA_REGISTRYINDEX, r);
    }

    /// <summary>From a finalizer (any thread): queues the reference for the ticker to give back.</summary>
    internal void QueueFinalized(int r) { if (!IsClosed) _finalized.Enqueue(r); }

    /// <summary>Gives back the references of handles that were dropped without release.</summary>
    public int ReleaseFinalizedRefs()
    {
        if (IsClosed) return 0;
        int n = 0;
        while (_finalized.TryDequeue(out int r))
        {
            if (_refMap.TryGetValue(r, out var wr))
            {
                if (wr.TryGetTarget(out var live) && live.IsLive) continue;
                _refMap.Remove(r);
            }
            FreeRegistryRef(r);
            n++;
        }
        return n;
    }

    /// <summary>Registry slots that hold a value (freed slots hold the free-list link, a number).</summary>
    public int RegistrySize()
    {
        CheckThread();
        lua_pushvalue(L, LUA_REGISTRYINDEX);
        int n = 0;
        lua_pushnil(L);
        while (lua_next(L, -2) != 0)
        {
            if (lua_type(L, -1) != LUA_TNUMBER) n++;
            lua_pop(L, 1);
        }
        lua_pop(L, 1);
        return n;
    }

    internal int LiveHandleCount => _refMap.Count;
    internal int DelegateCount => Delegates.Count;
    /// <summary>Bound C# functions known to the process (each has one native entry).</summary>
    internal static int FunctionSlotCount => s_funcCount;
    internal int NameCacheCount => _nameSegments.Values.Count(d => d.Link is not null);
}
