using Engine;
using LuaBinding;

namespace Shell;

/// <summary>
/// The script host: builds, starts, relays scene loads to and tears down the one Lua VM.
/// Every subsystem reaches script globals through <see cref="Instance"/> and <see cref="luaState"/>.
/// </summary>
public class LuaInstance : Component
{
    static LuaInstance? instance;

    /// <summary>The VM; null until built and after teardown.</summary>
    [ScriptReadOnly] public LuaVm? luaState;
    /// <summary>The per-frame ticker on the host's own object.</summary>
    [ScriptReadOnly] public LuaTicker? loop;
    /// <summary>The script global "OnLevelWasLoaded", held from start until teardown.</summary>
    [ScriptReadOnly] public LuaFunctionRef? levelLoaded;
    /// <summary>The profiler module table while attached.</summary>
    [ScriptReadOnly] public LuaTableRef? profiler;

    /// <summary>The singleton; created on a new scene object "#LuaInstance#" when none exists.</summary>
    public static LuaInstance Instance
    {
        get
        {
            if (instance is null || instance.IsDestroyed)
            {
                var go = new SceneObject("#LuaInstance#");
                instance = go.AddComponent<LuaInstance>();
            }
            return instance;
        }
    }

    /// <summary>The singleton when one exists, without creating it.</summary>
    public static LuaInstance? Current => instance is { IsDestroyed: false } ? instance : null;

    public LuaVm? getLuaVM() => luaState;

    /// <summary>Tears down any VM, then builds and starts a new one.</summary>
    public void Init()
    {
        Destroy();
        Build();
    }

    public void reInit() => Init();

    void Build()
    {
        var vm = new LuaVm();
        try
        {
            if (!Directory.Exists(LuaConst.luaPersistentDataPath))
                throw new DirectoryNotFoundException(Log.Format("luaDir path not exists: {0}, configer it in LuaConst", LuaConst.luaPersistentDataPath));
            if (!Directory.Exists(LuaConst.basisPersistentDataPath))
                throw new DirectoryNotFoundException(Log.Format("basisDir path not exists: {0}, configer it in LuaConst", LuaConst.basisPersistentDataPath));
            vm.AddSearchPath(LuaConst.basisPersistentDataPath);
            vm.AddSearchPath(LuaConst.luaPersistentDataPath);
            ScriptCipher.AddSearchPath(LuaConst.basisPersistentDataPath, 0);
            ScriptCipher.AddSearchPath(LuaConst.luaPersistentDataPath, 0);
            vm.ScriptTextProvider = ScriptCipher.ScriptText;
            vm.AddSearchPath(LuaConst.luaResDir);

            OpenNativeLibs(vm);
            vm.SetTop(0);

            ScriptTypeRegistry.Bind(vm);
            LuaWaits.Register(vm, this);
        }
        catch
        {
            // The half-built VM never becomes luaState.
            vm.CloseVm();
            throw;
        }
        luaState = vm;
        vm.StartVm();
        loop = Owner.GetComponent<LuaTicker>() ?? Owner.AddComponent<LuaTicker>();
        loop.Attach(vm);
        StartMain();
    }

    /// <summary>"pb", "struct", "lpeg"; "socket.core" and "mime.core" preloadable; "cjson" and "cjson.safe" in "_LOADED".</summary>
    internal static void OpenNativeLibs(LuaVm vm)
    {
        foreach (var open in ScriptNativeLibs.Ordered) open(vm);
        if (LuaConst.openLuaSocket)
        {
            LuaConst.openLuaSocket = true;
            vm.BeginPreloads();
            vm.RegisterNativeFn("socket.core", NativeModules.SocketCore);
            vm.RegisterNativeFn("mime.core", NativeModules.MimeCore);
            vm.EndPreloads();
        }
        vm.StoreLoaded("cjson", NativeModules.Cjson);
        vm.StoreLoaded("cjson.safe", NativeModules.CjsonSafe);
    }

    /// <summary>Teardown: "OnApplicationQuit", profiler, handles, ticker, then the VM is closed.</summary>
    public virtual void Destroy()
    {
        var vm = luaState;
        if (vm.IsAbsent()) { luaState = null; return; }
        try
        {
            vm!.CallGlobal("OnApplicationQuit", false);
        }
        catch (ScriptCallError e)
        {
            // A failing quit handler must not keep the old VM alive; teardown goes on.
            Log.Error("OnApplicationQuit error: " + e.ScriptText);
        }
        try { DetachProfiler(); }
        catch (ScriptCallError e) { Log.Error("profiler stop error: " + e.ScriptText); }
        luaState = null;
        if (!levelLoaded.IsAbsent()) levelLoaded!.ReleaseRef();
        levelLoaded = null;
        if (loop is not null) { loop.Detach(); loop = null; }
        vm!.CloseVm();
    }

    /// <summary>Reports level 0 and "miniload" to the scripts as a scene load does.</summary>
    public void CallMiniLoad() => OnLevelLoaded(0, "miniload");

    public void AttachProfiler()
    {
        if (profiler is not null || luaState.IsAbsent()) return;
        profiler = luaState!.RequireModule(LuaVm.ProfilerModule);
        profiler?.CallMethodOn("start");
    }

    public void DetachProfiler()
    {
        if (profiler is null) return;
        var p = profiler;
        profiler = null;
        try
        {
            if (!p.IsAbsent()) p.CallMethodOn("stop");
        }
        finally
        {
            p.ReleaseRef();
            LuaProfiler.Clear();
        }
    }

    /// <summary>Calls the script global "Main" with no arguments.</summary>
    protected virtual void CallMain() => luaState?.CallByName("Main");

    protected virtual void StartMain()
    {
        luaState!.RunScriptFile("Main");
        levelLoaded = luaState.GetGlobalFunction("OnLevelWasLoaded", true);
        CallMain();
    }

    internal void OnLevelLoaded(int level, string name)
    {
        levelLoaded.CallIfLive(level, name);
        if (!luaState.IsAbsent()) luaState!.RefreshDelegates();
    }

    void OnSceneLoaded(int index, string name) => OnLevelLoaded(index, name);

    protected override void OnEnabled() => Scenes.Loaded += OnSceneLoaded;
    protected override void OnDisabled() => Scenes.Loaded -= OnSceneLoaded;
    protected override void OnQuit() => Destroy();

    protected override void OnDestroyed()
    {
        Destroy();
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
