using Engine;
using static LuaBinding.LuaApi;

namespace LuaBinding;

// Script globals by dotted name: the name cache, the lookups, and the by-name call.
public sealed partial class LuaVm
{
    /// <summary>
    /// A dotted name split once, its segments kept as Lua strings in one table of the VM (from
    /// <see cref="First"/> on), and its entry of the name cache: a weak link to the function handle.
    /// </summary>
    sealed class DottedName
    {
        public readonly string[] Segments;
        public int First;
        public WeakReference<LuaFunctionRef>? Link;
        public DottedName(string name) => Segments = name.Split('.');
    }

    int _segmentCount;

    DottedName Dotted(string name)
    {
        if (!_nameSegments.TryGetValue(name, out var d))
        {
            d = new DottedName(name);
            _nameSegments[name] = d;
        }
        return d;
    }

    string[] Segments(string name) => Dotted(name).Segments;

    /// <summary>
    /// Pushes the value of a dotted name by raw reads, as the protected walk would find it; false
    /// (nothing pushed) when a metamethod could change the answer: a step reads nil from a table
    /// that has a metatable. A step that is not a table gives nil, as in the protected walk.
    /// </summary>
    bool PushRawPath(DottedName d)
    {
        lua_checkstack(L, 4);
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, SegmentsRef);
        if (d.First == 0)
        {
            d.First = _segmentCount + 1;
            foreach (var seg in d.Segments) { PushString(L, seg); lua_rawseti(L, top + 1, ++_segmentCount); }
        }
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        for (int i = d.First; i < d.First + d.Segments.Length; i++)
        {
            if (lua_type(L, top + 2) != LUA_TTABLE)
            {
                lua_settop(L, top);
                lua_pushnil(L);
                return true;
            }
            lua_rawgeti(L, top + 1, i);
            lua_rawget(L, top + 2);
            if (lua_type(L, -1) == LUA_TNIL && lua_getmetatable(L, top + 2) != 0)
            {
                lua_settop(L, top);
                return false;
            }
            lua_replace(L, top + 2);
        }
        lua_replace(L, top + 1);
        return true;
    }

    /// <summary>Pushes the value of a dotted global name: raw reads where they decide, else the protected walk.</summary>
    bool PushNamedValue(DottedName d, string name) => PushRawPath(d) || PushGlobalPath(L, name);

    /// <summary>
    /// Pushes the value of a dotted global name (nil when a step is not a table) on the stack of
    /// <paramref name="L"/> (the state or the coroutine that asked); runs protected.
    /// </summary>
    bool PushGlobalPath(IntPtr L, string name)
    {
        var segs = Segments(name);
        lua_checkstack(L, segs.Length + 4);
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, ResolveRef);
        foreach (var s in segs) PushString(L, s);
        if (PCall(L, segs.Length, 1, 0) != 0)
        {
            Log.Warning("lookup of " + name + " failed: " + LuaApi.ToString(L, -1));
            lua_settop(L, top);
            return false;
        }
        return true;
    }

    /// <summary>
    /// The function at a dotted global name as a counted handle (owned by the caller), or null.
    /// The name cache is asked first; its handle is returned while the name is still bound to that
    /// function, so a reassigned name resolves anew.
    /// </summary>
    public LuaFunctionRef? GetGlobalFunction(string name, bool logMissing = true)
    {
        CheckThread();
        int top = lua_gettop(L);
        try
        {
            var d = Dotted(name);
            if (d.Link is { } link)
            {
                if (link.TryGetTarget(out var cached) && cached.IsLive && PushNamedValue(d, name))
                {
                    lua_rawgeti(L, LUA_REGISTRYINDEX, cached.reference);
                    bool same = lua_rawequal(L, -1, -2) != 0;
                    lua_settop(L, top);
                    if (same) { cached.AddUse(); return cached; }
                }
                lua_settop(L, top);
                d.Link = null;
            }
            if (!PushNamedValue(d, name) || lua_type(L, -1) != LUA_TFUNCTION)
            {
                if (logMissing) Log.Info("Lua function {0} not exists", name);
                return null;
            }
            var h = GetFunctionRef(L, -1, name);
            h.Name ??= name;
            d.Link = new WeakReference<LuaFunctionRef>(h);
            return h;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>The table at a dotted global name as a counted handle, or null (logged when asked).</summary>
    public LuaTableRef? GetGlobalTable(string name, bool logMissing = true)
    {
        CheckThread();
        int top = lua_gettop(L);
        try
        {
            if (!PushNamedValue(Dotted(name), name) || lua_type(L, -1) != LUA_TTABLE)
            {
                if (logMissing) Log.Info("Lua table {0} not exists", name);
                return null;
            }
            return GetTableRef(L, -1);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Calls a global function with no arguments; a missing one is skipped.</summary>
    public void CallGlobal(string name, bool logMissing = true)
    {
        var f = GetGlobalFunction(name, logMissing);
        if (f is null) return;
        try { f.CallWithArgs(); }
        finally { f.ReleaseRef(); }
    }

    // The by-name call of a script global: look it up (a missing one is logged as
    // "Lua function {0} not exists" and nothing is called), start the call, push the arguments
    // in order, call protected, finish, and give the handle back whatever happens. True when the
    // function was called; a script error raises ScriptCallError after the stack is restored.

    public bool CallByName(string name)
    {
        var f = GetGlobalFunction(name, true);
        if (f is null) return false;
        try { f.CallWithArgs(); return true; }
        finally { f.ReleaseRef(); }
    }

    public bool CallByName<T1>(string name, T1 a)
    {
        var f = GetGlobalFunction(name, true);
        if (f is null) return false;
        try { f.CallWithArgs(a); return true; }
        finally { f.ReleaseRef(); }
    }

    public bool CallByName<T1, T2>(string name, T1 a, T2 b)
    {
        var f = GetGlobalFunction(name, true);
        if (f is null) return false;
        try { f.CallWithArgs(a, b); return true; }
        finally { f.ReleaseRef(); }
    }

    public bool CallByName<T1, T2, T3>(string name, T1 a, T2 b, T3 c)
    {
        var f = GetGlobalFunction(name, true);
        if (f is null) return false;
        try { f.CallWithArgs(a, b, c); return true; }
        finally { f.ReleaseRef(); }
    }

    public bool CallByName<T1, T2, T3, T4>(string name, T1 a, T2 b, T3 c, T4 d)
    {
        var f = GetGlobalFunction(name, true);
        if (f is null) return false;
        try { f.CallWithArgs(a, b, c, d); return true; }
        finally { f.ReleaseRef(); }
    }

    /// <summary>Reads t[key] for a handle's table through a protected call; pushes the value.</summary>
    internal bool GetProtected(LuaTableRef t, string key)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, GetRef);
        t.Push(L);
        PushString(L, key);
        if (PCall(L, 2, 1, 0) != 0) { Log.Warning("reading field " + key + " failed: " + LuaApi.ToString(L, -1)); lua_pop(L, 1); return false; }
        return true;
    }

    internal bool GetProtected(LuaTableRef t, int key)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, GetRef);
        t.Push(L);
        lua_pushnumber(L, key);
        if (PCall(L, 2, 1, 0) != 0) { Log.Warning("reading element failed: " + LuaApi.ToString(L, -1)); lua_pop(L, 1); return false; }
        return true;
    }
}
