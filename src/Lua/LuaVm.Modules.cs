using static LuaBinding.LuaApi;

namespace LuaBinding;

// Native libraries, preloads and the module tables in which types are registered.
public sealed partial class LuaVm
{
    /// <summary>Calls a native open function; leaves the module table on the stack.</summary>
    public void OpenNativeLib(IntPtr openFunction, string? moduleName = null)
    {
        CheckThread();
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackRef);
        lua_pushcclosure(L, openFunction, 0);
        if (moduleName is not null) PushString(L, moduleName);
        if (PCall(L, moduleName is null ? 0 : 1, 1, top + 1) != 0)
        {
            string text = LuaApi.ToString(L, -1) ?? "open failed";
            lua_settop(L, top);
            throw new ScriptCallError(text);
        }
        lua_remove(L, top + 1);
    }

    /// <summary>Calls a C# open function; leaves the module table on the stack.</summary>
    public void OpenNativeLib(LuaCSFunction openFunction, string? moduleName = null)
    {
        CheckThread();
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackRef);
        PushFunction(openFunction, 1);
        if (moduleName is not null) PushString(L, moduleName);
        ClearShellError();
        if (PCall(L, moduleName is null ? 0 : 1, 1, top + 1) != 0)
        {
            string text = LuaApi.ToString(L, -1) ?? "open failed";
            lua_settop(L, top);
            throw new ScriptCallError(text, TakeShellError(text));
        }
        lua_remove(L, top + 1);
    }

    public void SetTop(int index) { CheckThread(); lua_settop(L, index); }

    /// <summary>Runs a native open function and stores its table as _LOADED[name], so require finds it without a file.</summary>
    public void StoreLoaded(string name, IntPtr openFunction)
    {
        CheckThread();
        int top = lua_gettop(L);
        RawGetField(L, LUA_REGISTRYINDEX, "_LOADED");
        OpenNativeLib(openFunction);
        RawSetField(L, top + 1, name);
        lua_settop(L, top);
    }

    public void BeginPreloads() { CheckThread(); _preloading = true; }
    public void EndPreloads() { _preloading = false; }

    /// <summary>Between BeginPreloads and EndPreloads: a preloadable module; otherwise a field of the open module.</summary>
    public void RegisterNativeFn(string name, IntPtr nativeFunction)
    {
        CheckThread();
        lua_pushcclosure(L, nativeFunction, 0);
        StoreRegistered(name);
    }

    public void RegisterNativeFn(string name, LuaCSFunction function, int results = -1)
    {
        CheckThread();
        PushFunction(function, results);
        StoreRegistered(name);
    }

    void StoreRegistered(string name)
    {
        if (_preloading)
        {
            RawGetField(L, LUA_GLOBALSINDEX, "package");
            RawGetField(L, -1, "preload");
            lua_pushvalue(L, -3);
            RawSetField(L, -2, name);
            lua_pop(L, 3);
        }
        else
        {
            PushCurrentModule();
            lua_pushvalue(L, -2);
            RawSetField(L, -2, name);
            lua_pop(L, 2);
        }
    }

    /// <summary>A type registered the first time a script requires its full dotted name.</summary>
    public void AddPreloadType(string fullName, Action<LuaVm> register)
    {
        CheckThread();
        _preloadTypes[fullName] = register;
        bool was = _preloading;
        _preloading = true;
        RegisterNativeFn(fullName, s_openPreloadType, 1);
        _preloading = was;
    }

    readonly Dictionary<string, Action<LuaVm>> _preloadTypes = new(StringComparer.Ordinal);
    static readonly LuaCSFunction s_openPreloadType = OpenPreloadType;

    /// <summary>require of a preloaded type: registers it in its module, returns its class table.</summary>
    static int OpenPreloadType(IntPtr L1)
    {
        var vm = FromState(L1)!;
        string fullName = LuaApi.ToString(L1, 1) ?? "";
        if (!vm._preloadTypes.TryGetValue(fullName, out var register)) throw new LuaScriptException("no preloaded type " + fullName);
        int dot = fullName.LastIndexOf('.');
        var saved = vm._modules.ToList();
        vm._modules.Clear();
        vm.OpenModule(null);
        if (dot > 0) foreach (var m in fullName[..dot].Split('.')) vm.OpenModule(m);
        try { register(vm); }
        finally
        {
            while (vm._modules.Count > 0) vm.CloseModule();
            vm._modules.AddRange(saved);
        }
        // The class table goes on the stack of the caller, which may be a coroutine.
        if (!vm.PushGlobalPath(L1, fullName)) lua_pushnil(L1);
        return 1;
    }

    // ---- modules -----------------------------------------------------------------------

    /// <summary>Opens a module table nested in the open module (null: the globals table).</summary>
    public void OpenModule(string? name = null)
    {
        CheckThread();
        if (name is null && _modules.Count == 0)
        {
            lua_pushvalue(L, LUA_GLOBALSINDEX);
            _modules.Add((luaL_ref(L, LUA_REGISTRYINDEX), ""));
            return;
        }
        if (name is null) throw new ArgumentException("only the outermost module may be the globals table");
        PushCurrentModule();
        RawGetField(L, -1, name);
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            lua_pop(L, 1);
            lua_newtable(L);
            lua_pushvalue(L, -1);
            RawSetField(L, -3, name);
        }
        string parent = _modules.Count == 0 ? "" : _modules[^1].Name;
        _modules.Add((luaL_ref(L, LUA_REGISTRYINDEX), parent.Length == 0 ? name : parent + "." + name));
        lua_pop(L, 1);
    }

    internal void OpenScratchModule(int tableRef)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, tableRef);
        _modules.Add((luaL_ref(L, LUA_REGISTRYINDEX), ""));
    }

    public void CloseModule()
    {
        if (_modules.Count == 0) return;
        luaL_unref(L, LUA_REGISTRYINDEX, _modules[^1].Ref);
        _modules.RemoveAt(_modules.Count - 1);
    }

    /// <summary>The dotted name of the open module ("" for the globals table).</summary>
    public string CurrentModuleName => _modules.Count == 0 ? "" : _modules[^1].Name;

    internal void PushCurrentModule()
    {
        if (_modules.Count == 0) lua_pushvalue(L, LUA_GLOBALSINDEX);
        else lua_rawgeti(L, LUA_REGISTRYINDEX, _modules[^1].Ref);
    }
}
