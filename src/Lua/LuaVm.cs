using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Engine;
using static LuaBinding.LuaApi;

namespace LuaBinding;

/// <summary>A C# function callable from Lua: reads its arguments from the stack, pushes results, returns their count.</summary>
public delegate int LuaCSFunction(IntPtr L);

/// <summary>
/// The Lua virtual machine over LuaJIT: state, script search patterns, the name cache of function
/// handles, the reference map, script-visible objects and types, and the delegates backed by
/// script functions. Used on the thread that created it only.
/// </summary>
public sealed unsafe partial class LuaVm : IDisposable
{
    // ---- process-wide: C function table, error marker, VM lookup ------------------------

    static LuaCSFunction[] s_funcs = new LuaCSFunction[256];
    static string?[] s_names = new string?[256];
    static byte[] s_levels = new byte[256];
    static readonly Dictionary<LuaCSFunction, string> s_pendingNames = new(ReferenceEqualityComparer.Instance);
    static int s_funcCount = 1;
    static readonly Dictionary<LuaCSFunction, int> s_funcIndex = new(ReferenceEqualityComparer.Instance);
    static readonly object s_funcLock = new();
    static readonly IntPtr s_vmKey = Marshal.AllocHGlobal(8);
    static readonly Dictionary<int, LuaVm> s_vms = new();
    static int s_nextVmId;
    [ThreadStatic] static IntPtr t_lastL;
    [ThreadStatic] static LuaVm? t_lastVm;

    static readonly IntPtr s_dispatch = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int>)&Dispatch;
    /// <summary>The C entry of each slot: an error trampoline that calls <see cref="Dispatch"/> with the slot.</summary>
    static IntPtr[] s_entries = new IntPtr[256];
    static readonly IntPtr GcPtr = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&CollectObject;

    /// <summary>Gives a C# function a stable slot in the dispatch table.</summary>
    internal static int FunctionSlot(LuaCSFunction f)
    {
        lock (s_funcLock)
        {
            if (s_funcIndex.TryGetValue(f, out int i)) return i;
            if (s_funcCount == s_funcs.Length)
            {
                Array.Resize(ref s_funcs, s_funcs.Length * 2);
                Array.Resize(ref s_names, s_funcs.Length); Array.Resize(ref s_levels, s_funcs.Length); Array.Resize(ref s_entries, s_funcs.Length);
            }
            i = s_funcCount;
            s_entries[i] = ErrorTrampoline.Create(s_dispatch, i);
            s_funcs[i] = f;
            s_funcCount++;
            s_names[i] = s_pendingNames.Remove(f, out var n) ? n : null;
            s_funcIndex[f] = i;
            return i;
        }
    }

    /// <summary>Puts <paramref name="real"/> in the entry of <paramref name="placeholder"/> (which keeps naming that entry).</summary>
    internal static void ReplaceFunction(LuaCSFunction placeholder, LuaCSFunction real)
    {
        lock (s_funcLock)
        {
            if (s_funcIndex.TryGetValue(placeholder, out int i)) s_funcs[i] = real;
        }
    }

    /// <summary>Names a C# function for its argument errors ("bad argument #n to 'name'").</summary>
    public static LuaCSFunction NameFunction(LuaCSFunction f, string name)
    {
        lock (s_funcLock)
        {
            if (s_funcIndex.TryGetValue(f, out int i)) s_names[i] = name;
            else s_pendingNames[f] = name;
        }
        return f;
    }

    /// <summary>
    /// Entry of every bound C# function. Exceptions never leave it: the error text is pushed
    /// (with the calling script position) and -1 returned, and the trampoline raises it.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int Dispatch(IntPtr L, int slot)
    {
        try
        {
            int n = s_funcs[slot](L);
            if (n >= 0) return n;
            return WithPosition(L, slot, LuaApi.ToString(L, -1) ?? "error");
        }
        catch (Exception ex)
        {
            if (ex is LuaArgException a)
            {
                string? name = (uint)slot < (uint)s_names.Length ? s_names[slot] : null;
                ex = new LuaScriptException("bad argument #" + a.Index.ToString(System.Globalization.CultureInfo.InvariantCulture)
                    + (name is null ? "" : " to '" + name + "'") + " (" + a.Message + ")");
            }
            try { return WithPosition(L, slot, ErrorText(L, ex)); }
            catch { return -1; }
        }
    }

    static int WithPosition(IntPtr L, int slot, string text)
    {
        lua_checkstack(L, 4);
        int level = (uint)slot < (uint)s_levels.Length && s_levels[slot] != 0 ? s_levels[slot] : 1;
        luaL_where(L, level);
        string where = LuaApi.ToString(L, -1) ?? "";
        lua_settop(L, -2);
        PushString(L, where + text);
        return -1;
    }

    /// <summary>Pushes the text; returning this from a bound function raises a Lua error at the calling script line.</summary>
    public static int RaiseError(IntPtr L, string text)
    {
        lua_checkstack(L, 2);
        PushString(L, text);
        return -1;
    }

    static string ErrorText(IntPtr L, Exception ex)
    {
        while (ex is System.Reflection.TargetInvocationException { InnerException: { } inner }) ex = inner;
        string text = ex switch
        {
            LuaScriptException => ex.Message,
            ScriptCallError sce => sce.ScriptText,
            _ => ex.Message,
        };
        try { FromState(L)?.SetShellError(ex, ex.Message); } catch { }
        return text;
    }

    /// <summary>The VM that owns a Lua state or one of its coroutines.</summary>
    public static LuaVm? FromState(IntPtr L)
    {
        if (L == t_lastL && t_lastVm is { } last && last.L != IntPtr.Zero) return last;
        lua_pushlightuserdata(L, s_vmKey);
        lua_rawget(L, LUA_REGISTRYINDEX);
        int id = (int)lua_tointeger(L, -1);
        lua_settop(L, -2);
        LuaVm? vm;
        lock (s_vms) s_vms.TryGetValue(id, out vm);
        if (vm is not null) { t_lastL = L; t_lastVm = vm; }
        return vm;
    }

    // ---- instance ----------------------------------------------------------------------

    public IntPtr L { get; private set; }
    public bool IsClosed { get; private set; }
    readonly int _id;
    readonly int _thread;

    internal int TracebackRef, ResolveRef, GetRef, ClassRef, GcStepRef, RefOfRef, UdCacheRef;

    readonly List<string> _patterns = new();
    readonly Dictionary<string, WeakReference<LuaFunctionRef>> _nameCache = new(StringComparer.Ordinal);
    readonly Dictionary<string, string[]> _nameSegments = new(StringComparer.Ordinal);
    readonly Dictionary<int, WeakReference<LuaRef>> _refMap = new();
    readonly Stack<WeakReference<LuaRef>> _weakPool = new();
    readonly ConcurrentQueue<int> _finalized = new();
    internal readonly ObjectTable Objects = new();
    internal readonly Dictionary<Type, int> TypeMeta = new();
    readonly Dictionary<Type, int> _metaLookup = new();
    internal readonly Dictionary<(Type, int), WeakReference<Delegate>> Delegates = new();
    readonly List<(int Ref, string Name)> _modules = new();
    bool _preloading;

    Exception? _shellError;
    string? _shellErrorText;

    /// <summary>Returns the script text for a name no plain file matches (the script-file cipher library); null when none.</summary>
    public Func<string, string?>? ScriptTextProvider { get; set; }
    /// <summary>Chunk name of scripts that come from <see cref="ScriptTextProvider"/>.</summary>
    public const string DefaultChunkName = "chunk";
    /// <summary>The name under which scripts (and the host) require the profiler module.</summary>
    public const string ProfilerModule = "profiler";

    /// <summary>The script search patterns in lookup order ("dir/?.lua").</summary>
    public IReadOnlyList<string> SearchPatterns => _patterns;

    /// <summary>
    /// Creates the state, opens the standard libraries and the binding layer's support, sets the
    /// stack top to 0 and takes the VM's own package.path entries as search patterns.
    /// Relative entries and the LUA_PATH environment are left out so they never shadow installed scripts.
    /// </summary>
    public LuaVm()
    {
        _thread = Environment.CurrentManagedThreadId;
        L = luaL_newstate();
        if (L == IntPtr.Zero) throw new ScriptCallError("cannot create a Lua state");
        lock (s_vms) { _id = ++s_nextVmId; s_vms[_id] = this; }
        lua_pushlightuserdata(L, s_vmKey);
        lua_pushnumber(L, _id);
        lua_rawset(L, LUA_REGISTRYINDEX);
        // LuaJIT's package library skips LUA_PATH/LUA_CPATH when this registry flag is set.
        lua_pushboolean(L, 1);
        SetField(L, LUA_REGISTRYINDEX, "LUA_NOENV");
        luaL_openlibs(L);
        if (!JitSpace.CompilerUsable()) SwitchJitOff();
        OpenSupport();
        lua_settop(L, 0);
        TakePackagePath();
    }

    static bool s_jitOffLogged;

    /// <summary>True when this VM runs with LuaJIT's trace compiler switched off.</summary>
    public bool JitOff { get; private set; }

    void SwitchJitOff()
    {
        JitOff = true;
        if (LoadBuffer(L, Encoding.UTF8.GetBytes("if jit then jit.off() jit.flush() end"), "=jit") == 0) PCall(L, 0, 0, 0);
        lua_settop(L, 0);
        if (s_jitOffLogged) return;
        s_jitOffLogged = true;
        Log.Info("LuaJIT compiler off: the address space near the library is taken, scripts run interpreted");
    }

    void OpenSupport()
    {
        if (LoadBuffer(L, Encoding.UTF8.GetBytes(BindingScript.Source), "=binding") != 0)
            throw new ScriptCallError("binding support failed to load: " + LuaApi.ToString(L, -1));
        if (PCall(L, 0, 1, 0) != 0)
            throw new ScriptCallError("binding support failed: " + LuaApi.ToString(L, -1));
        int b = lua_gettop(L);
        int Take(string name) { RawGetField(L, b, name); return luaL_ref(L, LUA_REGISTRYINDEX); }
        TracebackRef = Take("traceback"); ResolveRef = Take("resolve"); GetRef = Take("get"); ClassRef = Take("class"); GcStepRef = Take("gcstep");
        lua_settop(L, b - 1);

        RefOfRef = NewWeakTable("k");
        UdCacheRef = NewWeakTable("v");
        InstallSearcher();
        CoreTypes.Register(this);
        // The profiler script module, found by require without a file.
        RawGetField(L, LUA_GLOBALSINDEX, "package");
        RawGetField(L, -1, "preload");
        if (LoadBuffer(L, Encoding.UTF8.GetBytes(LuaProfiler.ScriptSource), "=" + ProfilerModule) != 0)
            throw new ScriptCallError("profiler module failed to load: " + LuaApi.ToString(L, -1));
        RawSetField(L, -2, ProfilerModule);
        lua_pop(L, 2);
    }

    int NewWeakTable(string mode)
    {
        lua_newtable(L);
        lua_newtable(L);
        PushString(L, mode);
        RawSetField(L, -2, "__mode");
        lua_setmetatable(L, -2);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    void TakePackagePath()
    {
        RawGetField(L, LUA_GLOBALSINDEX, "package");
        int pkg = lua_gettop(L);
        RawGetField(L, pkg, "path");
        string path = LuaApi.ToString(L, -1) ?? "";
        lua_pop(L, 1);
        foreach (var raw in path.Split(';'))
        {
            if (raw.Length == 0) continue;
            var p = raw.Replace('\\', '/');
            if (!p.StartsWith('/')) continue;
            if (!_patterns.Contains(p)) _patterns.Add(p);
        }
        PushString(L, "");
        RawSetField(L, pkg, "path");
        lua_settop(L, pkg - 1);
    }

    /// <summary>Throws unless called on the VM's own (main) thread.</summary>
    public void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _thread)
            throw new InvalidOperationException("the Lua VM is used from a thread other than its own");
        if (IsClosed) throw new ScriptCallError("the Lua VM has been closed");
    }

    // ---- shell errors inside script-called operations ----------------------------------

    internal void SetShellError(Exception ex, string text) { _shellError = ex; _shellErrorText = text; }
    internal void ClearShellError() { _shellError = null; _shellErrorText = null; }
    internal Exception? TakeShellError(string scriptText)
    {
        var e = _shellError;
        bool match = e is not null && _shellErrorText is not null && scriptText.Contains(_shellErrorText, StringComparison.Ordinal);
        _shellError = null; _shellErrorText = null;
        return match ? e : null;
    }

    // ---- pushing C# functions ----------------------------------------------------------

    /// <summary>
    /// Pushes a C# function. An error it reports (thrown, or returned through
    /// <see cref="RaiseError(IntPtr,string)"/>) is raised at the calling script line.
    /// <paramref name="results"/> documents the result count (unused by the call itself).
    /// </summary>
    public void PushFunction(LuaCSFunction f, int results = -1) => PushFunction(L, f, results);

    public void PushFunction(IntPtr L, LuaCSFunction f, int results = -1) => PushClosure(L, f, 1);

    /// <summary>Pushes a function whose errors are reported one level further up (class property accessors run under __index).</summary>
    internal void PushAccessor(IntPtr L, LuaCSFunction f) => PushClosure(L, f, 2);

    static void PushClosure(IntPtr L, LuaCSFunction f, int level)
    {
        int slot = FunctionSlot(f);
        s_levels[slot] = (byte)level;
        lua_pushcclosure(L, s_entries[slot], 0);
    }

    // ---- references --------------------------------------------------------------------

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
        if (handle is LuaFunctionRef { Name: { } n } && _nameCache.TryGetValue(n, out var nl) &&
            (!nl.TryGetTarget(out var nh) || ReferenceEquals(nh, handle))) _nameCache.Remove(n);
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
    internal int NameCacheCount => _nameCache.Count;

    // ---- globals -----------------------------------------------------------------------

    string[] Segments(string name)
    {
        if (!_nameSegments.TryGetValue(name, out var segs))
        {
            segs = name.Split('.');
            _nameSegments[name] = segs;
        }
        return segs;
    }

    /// <summary>Pushes the value of a dotted global name (nil when a step is not a table); runs protected.</summary>
    bool PushGlobalPath(string name) => PushGlobalPath(L, name);

    /// <summary>As above, on the stack of <paramref name="L"/> (the state or the coroutine that asked).</summary>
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
    /// A cached name is checked against the current global, so a reassigned name resolves anew.
    /// </summary>
    public LuaFunctionRef? GetGlobalFunction(string name, bool logMissing = true)
    {
        CheckThread();
        int top = lua_gettop(L);
        try
        {
            if (!PushGlobalPath(name) || lua_type(L, -1) != LUA_TFUNCTION)
            {
                if (logMissing) Log.Info("Lua function {0} not exists", name);
                return null;
            }
            if (_nameCache.TryGetValue(name, out var link))
            {
                if (link.TryGetTarget(out var cached) && cached.IsLive)
                {
                    lua_rawgeti(L, LUA_REGISTRYINDEX, cached.reference);
                    bool same = lua_rawequal(L, -1, -2) != 0;
                    lua_pop(L, 1);
                    if (same) { cached.AddUse(); return cached; }
                }
                _nameCache.Remove(name);
            }
            var h = GetFunctionRef(L, -1, name);
            h.Name ??= name;
            _nameCache[name] = new WeakReference<LuaFunctionRef>(h);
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
            if (!PushGlobalPath(name) || lua_type(L, -1) != LUA_TTABLE)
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

    // ---- chunks and files --------------------------------------------------------------

    /// <summary>Loads and runs the bytes as a chunk with no arguments, dropping its results.</summary>
    public void RunBuffer(ReadOnlySpan<byte> bytes, string chunkName)
    {
        CheckThread();
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackRef);
        if (LoadBuffer(L, bytes, chunkName) != 0)
        {
            string text = LuaApi.ToString(L, -1) ?? "load error";
            lua_settop(L, top);
            throw new ScriptCallError(text);
        }
        ClearShellError();
        if (PCall(L, 0, 0, top + 1) != 0)
        {
            string text = LuaApi.ToString(L, -1) ?? "(error object is not a string)";
            var shell = TakeShellError(text);
            lua_settop(L, top);
            throw new ScriptCallError(text, shell);
        }
        lua_settop(L, top);
    }

    public void RunChunk(string text, string chunkName = DefaultChunkName) => RunBuffer(Encoding.UTF8.GetBytes(text), chunkName);

    /// <summary>Runs a script by name: a plain file along the search patterns, else the text the provider gives.</summary>
    public void RunScriptFile(string name)
    {
        CheckThread();
        var file = FindFile(name);
        if (file is not null)
        {
            RunBuffer(File.ReadAllBytes(file), "@" + name);
            return;
        }
        var text = ScriptTextProvider?.Invoke(name);
        if (text is null) throw new ScriptCallError("cannot open " + name + ": no such script in the search paths");
        RunChunk(text, DefaultChunkName);
    }

    /// <summary>Runs require(name) and returns its table as a handle (null when it returns no table).</summary>
    public LuaTableRef? RequireModule(string name)
    {
        CheckThread();
        int top = lua_gettop(L);
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackRef);
            RawGetField(L, LUA_GLOBALSINDEX, "require");
            PushString(L, name);
            ClearShellError();
            if (PCall(L, 1, 1, top + 1) != 0)
            {
                string text = LuaApi.ToString(L, -1) ?? "require failed";
                throw new ScriptCallError(text, TakeShellError(text));
            }
            return lua_type(L, -1) == LUA_TTABLE ? GetTableRef(L, -1) : null;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>
    /// The file of a script name: a rooted name unchanged (".lua" added when missing); otherwise the
    /// name without a trailing ".lua" replaces "?" in each pattern in order and the first existing file wins.
    /// </summary>
    public string? FindFile(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (Path.IsPathRooted(name))
        {
            var f = name.EndsWith(".lua", StringComparison.Ordinal) ? name : name + ".lua";
            return File.Exists(f) ? f : null;
        }
        if (name.EndsWith(".lua", StringComparison.Ordinal)) name = name[..^4];
        foreach (var p in _patterns)
        {
            var f = p.Replace("?", name);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    /// <summary>Adds "dir/?.lua" at the end of the patterns unless present; the directory must be rooted.</summary>
    public void AddSearchPath(string directory)
    {
        if (string.IsNullOrEmpty(directory) || !Path.IsPathRooted(directory))
            throw new ScriptCallError(directory + " is not a full path");
        var d = directory.Replace('\\', '/');
        if (!d.EndsWith('/')) d += "/";
        var p = d + "?.lua";
        if (!_patterns.Contains(p)) _patterns.Add(p);
    }

    public bool RemoveSearchPath(string pattern) => _patterns.Remove(pattern);

    void InstallSearcher()
    {
        // package.loaders[2]: our searcher over the patterns (package.path itself is emptied).
        RawGetField(L, LUA_GLOBALSINDEX, "package");
        RawGetField(L, -1, "loaders");
        int loaders = lua_gettop(L);
        int n = (int)lua_objlen(L, loaders);
        for (int i = n; i >= 2; i--) { lua_rawgeti(L, loaders, i); lua_rawseti(L, loaders, i + 1); }
        PushFunction(s_searchLoader, -1);
        lua_rawseti(L, loaders, 2);
        lua_settop(L, loaders - 2);
    }

    static readonly LuaCSFunction s_searchLoader = SearchLoader;

    static int SearchLoader(IntPtr L)
    {
        var vm = FromState(L)!;
        string name = LuaApi.ToString(L, 1) ?? "";
        // A trailing ".lua" is the file's extension, not a module separator; a rooted name is a file path.
        string rel = name.EndsWith(".lua", StringComparison.Ordinal) ? name[..^4] : name;
        if (!Path.IsPathRooted(rel)) rel = rel.Replace('.', '/');
        var file = vm.FindFile(rel);
        if (file is null)
        {
            PushString(L, "\n\tno file '" + rel + "' in the script search paths");
            return 1;
        }
        if (LoadBuffer(L, File.ReadAllBytes(file), "@" + file) != 0)
            throw new LuaScriptException("error loading module '" + name + "' from file '" + file + "':\n\t" + LuaApi.ToString(L, -1));
        return 1;
    }

    // ---- native libraries and preloads -------------------------------------------------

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

    // ---- start, delegates, close -------------------------------------------------------

    LuaFunctionRef? _update, _lateUpdate, _fixedUpdate;
    internal LuaFunctionRef? Vec3New, Vec2New, Vec4New, QuatNew, ColorNew, RectNew;

    /// <summary>The value-type constructors that the boot script defines, resolved by StartVm.</summary>
    public static readonly string[] ValueTypeConstructors =
        { "Vector3.New", "Vector2.New", "Vector4.New", "Quaternion.New", "Color.New", "Rect.New" };
    /// <summary>The update entries that the boot script defines.</summary>
    public static readonly string[] UpdateEntries = { "Update", "LateUpdate", "FixedUpdate" };

    /// <summary>
    /// Finishes start-up: logs the start line, runs the boot script "basis", then resolves the
    /// value-type constructors and update entries that it defines.
    /// </summary>
    public void StartVm()
    {
        CheckThread();
        Log.Info("LuaVm start, " + JitVersion());
        RunScriptFile("basis");
        var ctors = new LuaFunctionRef[ValueTypeConstructors.Length];
        for (int i = 0; i < ctors.Length; i++) ctors[i] = Require(ValueTypeConstructors[i]);
        (Vec3New, Vec2New, Vec4New, QuatNew, ColorNew, RectNew) = (ctors[0], ctors[1], ctors[2], ctors[3], ctors[4], ctors[5]);
        _update = Require(UpdateEntries[0]);
        _lateUpdate = Require(UpdateEntries[1]);
        _fixedUpdate = Require(UpdateEntries[2]);

        LuaFunctionRef Require(string name) =>
            GetGlobalFunction(name, false) ?? throw new ScriptCallError("get lua function reference failed: " + name);
    }

    string JitVersion()
    {
        int top = lua_gettop(L);
        RawGetField(L, LUA_GLOBALSINDEX, "jit");
        string v = "LuaJIT";
        if (lua_type(L, -1) == LUA_TTABLE) { RawGetField(L, -1, "version"); v = LuaApi.ToString(L, -1) ?? v; }
        lua_settop(L, top);
        return v;
    }

    public bool IsStarted => _update is not null;

    /// <summary>The frame entry of the boot script, with the frame time and the unscaled frame time.</summary>
    public void CallUpdate(double deltaTime, double unscaledDeltaTime)
    {
        if (_update.IsAbsent()) return;
        _update!.CallWithArgs(deltaTime, unscaledDeltaTime);
    }

    public void CallLateUpdate()
    {
        if (_lateUpdate.IsAbsent()) return;
        _lateUpdate!.CallWithArgs();
    }

    public void CallFixedUpdate(double fixedDeltaTime)
    {
        if (_fixedUpdate.IsAbsent()) return;
        _fixedUpdate!.CallWithArgs(fixedDeltaTime);
    }

    /// <summary>One step of the collector: shell objects that scripts no longer reference are let go.</summary>
    public void CollectStep()
    {
        if (IsClosed) return;
        CheckThread();
        // The step runs finalizers of script objects; one that raises is logged, never thrown through the shell.
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, GcStepRef);
        if (PCall(L, 0, 0, 0) != 0) Log.Error("Lua finalizer error: " + (LuaApi.ToString(L, -1) ?? "(error object is not a string)"));
        lua_settop(L, top);
    }

    /// <summary>Prunes script-backed delegates that are gone or whose function was released.</summary>
    public void RefreshDelegates()
    {
        if (IsClosed) return;
        List<(Type, int)>? dead = null;
        foreach (var (key, wr) in Delegates)
        {
            bool live = wr.TryGetTarget(out var d) && ScriptTarget(d) is { Function: var f } && !f.IsAbsent();
            if (!live) (dead ??= new()).Add(key);
        }
        if (dead is null) return;
        // A dead delegate's function handle is given back through its finalizer queue.
        foreach (var k in dead) Delegates.Remove(k);
    }

    int _callDepth;

    /// <summary>Every protected call into this VM from C# goes through here, so the VM knows when scripts are running.</summary>
    internal int PCall(IntPtr L, int nargs, int nresults, int errfunc)
    {
        _callDepth++;
        try { return lua_pcall(L, nargs, nresults, errfunc); }
        finally { _callDepth--; }
    }

    /// <summary>True while a script of this VM is running (a shell function it called is on the stack).</summary>
    public bool IsRunning => _callDepth > 0;

    /// <summary>
    /// Closes the state; every handle of this VM becomes absent. Called while one of its scripts
    /// is running (a script rebuilding the VM), the state itself is freed on the next frame, once
    /// the script has returned, so the running code never continues in freed memory.
    /// </summary>
    public void CloseVm()
    {
        if (IsClosed) return;
        CheckThread();
        foreach (var wr in _refMap.Values) if (wr.TryGetTarget(out var h)) h.Orphan();
        _refMap.Clear();
        _nameCache.Clear();
        Delegates.Clear();
        _modules.Clear();
        while (_finalized.TryDequeue(out _)) { }
        IsClosed = true;
        if (_callDepth > 0) MainThread.Post(FreeState);
        else FreeState();
    }

    void FreeState()
    {
        if (L == IntPtr.Zero) return;
        if (_callDepth > 0) { MainThread.Post(FreeState); return; }
        lua_close(L);
        Objects.Clear();
        lock (s_vms) s_vms.Remove(_id);
        if (t_lastVm == this) { t_lastVm = null; t_lastL = IntPtr.Zero; }
        L = IntPtr.Zero;
    }

    public void Dispose() => CloseVm();

    // ---- objects -----------------------------------------------------------------------

    internal const int UdMagic = 0x4C554142;

    [StructLayout(LayoutKind.Sequential)]
    internal struct UdBlock { public int Magic; public int Id; }

    /// <summary>__gc of every object userdata: lets the object table go of the object.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int CollectObject(IntPtr L)
    {
        try
        {
            var p = (UdBlock*)lua_touserdata(L, 1);
            if (p != null && p->Magic == UdMagic)
            {
                var vm = FromState(L);
                vm?.Objects.Remove(p->Id);
                p->Magic = 0;
            }
        }
        catch { }
        return 0;
    }

    internal static IntPtr GcFunction => GcPtr;

    /// <summary>Pushes an object as a userdata of its script-visible type; null or a destroyed engine object gives nil.</summary>
    public void PushObject(IntPtr L, object? o)
    {
        if (o is null || o is EngineObject { IsDestroyed: true }) { lua_pushnil(L); return; }
        if (Objects.TryGetId(o, out int id))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, UdCacheRef);
            lua_rawgeti(L, -1, id);
            if (lua_type(L, -1) == LUA_TUSERDATA)
            {
                lua_remove(L, -2);
                return;
            }
            lua_pop(L, 2);
            // The userdata was collected and its finalizer may be pending: use a fresh id.
            id = Objects.Readd(o, id);
        }
        else id = Objects.Add(o);
        int meta = MetatableFor(o.GetType());
        var ud = (UdBlock*)lua_newuserdata(L, (nuint)sizeof(UdBlock));
        ud->Magic = UdMagic;
        ud->Id = id;
        lua_rawgeti(L, LUA_REGISTRYINDEX, meta);
        lua_setmetatable(L, -2);
        lua_rawgeti(L, LUA_REGISTRYINDEX, UdCacheRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, id);
        lua_pop(L, 1);
    }

    /// <summary>The object behind a userdata at idx, or null when it is not one of ours.</summary>
    public object? ToObject(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TUSERDATA) return null;
        var p = (UdBlock*)lua_touserdata(L, idx);
        if (p == null || p->Magic != UdMagic) return null;
        return Objects.Get(p->Id);
    }

    /// <summary>The metatable of the nearest registered type (the type itself, a base, an interface, or object).</summary>
    internal int MetatableFor(Type t)
    {
        if (TypeMeta.TryGetValue(t, out int m)) return m;
        if (_metaLookup.TryGetValue(t, out m)) return m;
        Type? found = null;
        if (t.IsArray) found = typeof(Array);
        else if (typeof(Delegate).IsAssignableFrom(t)) found = typeof(Delegate);
        else
        {
            for (var b = t.BaseType; b is not null; b = b.BaseType)
                if (TypeMeta.ContainsKey(b)) { found = b; break; }
        }
        m = TypeMeta[found ?? typeof(object)];
        _metaLookup[t] = m;
        return m;
    }

    internal void ForgetMetaLookups() => _metaLookup.Clear();

    public void PushArray(IntPtr L, Array? a) => PushObject(L, a);

    // ---- value types -------------------------------------------------------------------

    void PushCtor(IntPtr L, LuaFunctionRef? ctor, int n, double a, double b, double c, double d)
    {
        if (ctor.IsAbsent()) { lua_pushnil(L); return; }
        ctor!.Push(L);
        lua_pushnumber(L, a);
        if (n > 1) lua_pushnumber(L, b);
        if (n > 2) lua_pushnumber(L, c);
        if (n > 3) lua_pushnumber(L, d);
        if (PCall(L, n, 1, 0) != 0) { lua_pop(L, 1); lua_pushnil(L); }
    }

    public void PushVector3(IntPtr L, System.Numerics.Vector3 v) => PushCtor(L, Vec3New, 3, v.X, v.Y, v.Z, 0);
    public void PushVector2(IntPtr L, System.Numerics.Vector2 v) => PushCtor(L, Vec2New, 2, v.X, v.Y, 0, 0);
    public void PushVector4(IntPtr L, System.Numerics.Vector4 v) => PushCtor(L, Vec4New, 4, v.X, v.Y, v.Z, v.W);
    public void PushQuaternion(IntPtr L, System.Numerics.Quaternion q) => PushCtor(L, QuatNew, 4, q.X, q.Y, q.Z, q.W);
    public void PushColor(IntPtr L, Rgba c) => PushCtor(L, ColorNew, 4, c.R, c.G, c.B, c.A);
    public void PushRect(IntPtr L, RectF r) => PushCtor(L, RectNew, 4, r.X, r.Y, r.Width, r.Height);

    static double RawNumber(IntPtr L, int t, string key, double dflt)
    {
        RawGetField(L, t, key);
        double v = lua_type(L, -1) == LUA_TNUMBER ? lua_tonumber(L, -1) : dflt;
        lua_pop(L, 1);
        return v;
    }

    public static System.Numerics.Vector3 ToVector3(IntPtr L, int idx)
    {
        idx = AbsIndex(L, idx);
        if (lua_type(L, idx) != LUA_TTABLE) throw new LuaScriptException("Vector3 expected, got " + TypeName(lua_type(L, idx)));
        return new((float)RawNumber(L, idx, "x", 0), (float)RawNumber(L, idx, "y", 0), (float)RawNumber(L, idx, "z", 0));
    }

    public static System.Numerics.Vector2 ToVector2(IntPtr L, int idx)
    {
        idx = AbsIndex(L, idx);
        if (lua_type(L, idx) != LUA_TTABLE) throw new LuaScriptException("Vector2 expected, got " + TypeName(lua_type(L, idx)));
        return new((float)RawNumber(L, idx, "x", 0), (float)RawNumber(L, idx, "y", 0));
    }

    public static System.Numerics.Vector4 ToVector4(IntPtr L, int idx)
    {
        idx = AbsIndex(L, idx);
        if (lua_type(L, idx) != LUA_TTABLE) throw new LuaScriptException("Vector4 expected, got " + TypeName(lua_type(L, idx)));
        return new((float)RawNumber(L, idx, "x", 0), (float)RawNumber(L, idx, "y", 0), (float)RawNumber(L, idx, "z", 0), (float)RawNumber(L, idx, "w", 0));
    }

    public static System.Numerics.Quaternion ToQuaternion(IntPtr L, int idx)
    {
        idx = AbsIndex(L, idx);
        if (lua_type(L, idx) != LUA_TTABLE) throw new LuaScriptException("Quaternion expected, got " + TypeName(lua_type(L, idx)));
        return new((float)RawNumber(L, idx, "x", 0), (float)RawNumber(L, idx, "y", 0), (float)RawNumber(L, idx, "z", 0), (float)RawNumber(L, idx, "w", 1));
    }

    public static Rgba ToColor(IntPtr L, int idx)
    {
        idx = AbsIndex(L, idx);
        if (lua_type(L, idx) != LUA_TTABLE) throw new LuaScriptException("Color expected, got " + TypeName(lua_type(L, idx)));
        return new((float)RawNumber(L, idx, "r", 0), (float)RawNumber(L, idx, "g", 0), (float)RawNumber(L, idx, "b", 0), (float)RawNumber(L, idx, "a", 1));
    }

    public static RectF ToRect(IntPtr L, int idx)
    {
        idx = AbsIndex(L, idx);
        if (lua_type(L, idx) != LUA_TTABLE) throw new LuaScriptException("Rect expected, got " + TypeName(lua_type(L, idx)));
        return new((float)RawNumber(L, idx, "x", 0), (float)RawNumber(L, idx, "y", 0), (float)RawNumber(L, idx, "width", 0), (float)RawNumber(L, idx, "height", 0));
    }

    // ---- any value ---------------------------------------------------------------------

    /// <summary>Pushes a value by its run-time type (see the binding rules in docs/scripting.md).</summary>
    public void PushAny(IntPtr L, object? value)
    {
        switch (value)
        {
            case null: lua_pushnil(L); return;
            case string s: PushString(L, s); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case int i: lua_pushnumber(L, i); return;
            case double d: lua_pushnumber(L, d); return;
            case float f: lua_pushnumber(L, f); return;
            case long l: Conv.Push(L, l); return;
            case uint ui: lua_pushnumber(L, ui); return;
            case ulong ul: Conv.Push(L, ul); return;
            case short sh: lua_pushnumber(L, sh); return;
            case ushort us: lua_pushnumber(L, us); return;
            case byte by: lua_pushnumber(L, by); return;
            case sbyte sb: lua_pushnumber(L, sb); return;
            case char ch: lua_pushnumber(L, ch); return;
            case decimal m: lua_pushnumber(L, (double)m); return;
            case Enum e: lua_pushnumber(L, Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture)); return;
            case byte[] bytes: PushBytes(L, bytes); return;
            case LuaRef r: if (r.IsAbsent()) lua_pushnil(L); else r.Push(L); return;
            case System.Numerics.Vector3 v3: PushVector3(L, v3); return;
            case System.Numerics.Vector2 v2: PushVector2(L, v2); return;
            case System.Numerics.Vector4 v4: PushVector4(L, v4); return;
            case System.Numerics.Quaternion q: PushQuaternion(L, q); return;
            case Rgba c: PushColor(L, c); return;
            case RectF rc: PushRect(L, rc); return;
            case IntPtr p: lua_pushlightuserdata(L, p); return;
            default: PushObject(L, value); return;
        }
    }

    /// <summary>A Lua value converted by its script type: nil null, numbers double, strings text,
    /// booleans bool, tables and functions handles (owned by the caller), our userdata the object.</summary>
    public object? ToValue(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNUMBER: return lua_tonumber(L, idx);
            case LUA_TSTRING: return LuaApi.ToString(L, idx);
            case LUA_TBOOLEAN: return lua_toboolean(L, idx) != 0;
            case LUA_TTABLE: return GetTableRef(L, idx);
            case LUA_TFUNCTION: return GetFunctionRef(L, idx, null);
            case LUA_TUSERDATA: return ToObject(L, idx);
            case LUA_TLIGHTUSERDATA: return lua_touserdata(L, idx);
            default: return null;
        }
    }
}

/// <summary>Script-visible objects by id, and the id of each object (by reference).</summary>
sealed class ObjectTable
{
    readonly List<object?> _objects = new() { null };
    readonly Stack<int> _free = new();
    readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);

    public int Count => _ids.Count;

    public bool TryGetId(object o, out int id) => _ids.TryGetValue(o, out id);

    public int Add(object o)
    {
        int id;
        if (_free.Count > 0) { id = _free.Pop(); _objects[id] = o; }
        else { id = _objects.Count; _objects.Add(o); }
        _ids[o] = id;
        return id;
    }

    /// <summary>A new id for an object whose old userdata is gone; the old id is freed by its finalizer.</summary>
    public int Readd(object o, int oldId)
    {
        _ids.Remove(o);
        return Add(o);
    }

    public object? Get(int id) => (uint)id < (uint)_objects.Count ? _objects[id] : null;

    public void Remove(int id)
    {
        if ((uint)id >= (uint)_objects.Count || id == 0) return;
        var o = _objects[id];
        if (o is null) return;
        _objects[id] = null;
        _free.Push(id);
        if (_ids.TryGetValue(o, out int cur) && cur == id) _ids.Remove(o);
    }

    public void Clear() { _objects.Clear(); _objects.Add(null); _free.Clear(); _ids.Clear(); }
}
