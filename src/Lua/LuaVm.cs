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
/// script functions. Used on the thread that created it only. This part owns the state: building
/// it, starting the boot script, the frame entries, and closing. The other parts: Dispatch (bound
/// C# functions), References (counted handles), Lookup (globals by name), Loading (chunks, files,
/// search patterns), Modules (native libraries, preloads, module tables), Userdata (shell objects
/// in scripts) and Marshal (values across the border).
/// </summary>
public sealed unsafe partial class LuaVm : IDisposable
{
    public IntPtr L { get; private set; }
    public bool IsClosed { get; private set; }
    readonly int _id;
    readonly int _thread;

    internal int TracebackRef, ResolveRef, GetRef, ClassRef, GcStepRef, RefOfRef, UdCacheRef, SegmentsRef;

    readonly List<string> _patterns = new();
    readonly Dictionary<string, DottedName> _nameSegments = new(StringComparer.Ordinal);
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
        try
        {
            lua_pushlightuserdata(L, s_vmKey);
            lua_pushnumber(L, _id);
            lua_rawset(L, LUA_REGISTRYINDEX);
            // LuaJIT's package library skips LUA_PATH/LUA_CPATH when this registry flag is set.
            lua_pushboolean(L, 1);
            SetField(L, LUA_REGISTRYINDEX, "LUA_NOENV");
            luaL_openlibs(L);
            if (!JitSpace.CompilerUsable()) SwitchJitOff();
            OpenSupport();
            LuaStack.Probe(this);
            ConstructionHook?.Invoke(this);
            lua_settop(L, 0);
            TakePackagePath();
        }
        catch
        {
            // A half-built VM is closed and forgotten: nothing keeps its state open.
            IsClosed = true;
            FreeState();
            throw;
        }
    }

    /// <summary>Runs at the end of construction, before the search patterns are taken (tests make it fail).</summary>
    internal static Action<LuaVm>? ConstructionHook;

    /// <summary>VMs whose state is open.</summary>
    internal static int OpenVmCount { get { lock (s_vms) return s_vms.Count; } }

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

        lua_newtable(L);
        SegmentsRef = luaL_ref(L, LUA_REGISTRYINDEX);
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

    /// <summary>Protected calls made into this VM from C#.</summary>
    internal long ProtectedCallCount { get; private set; }

    /// <summary>Every protected call into this VM from C# goes through here, so the VM knows when scripts are running.</summary>
    internal int PCall(IntPtr L, int nargs, int nresults, int errfunc)
    {
        ProtectedCallCount++;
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
        _nameSegments.Clear();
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

}
