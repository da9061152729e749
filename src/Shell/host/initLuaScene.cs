#pragma warning disable CS8981 // lower-case class names are the names the scripts use
using Engine;
using LuaBinding;

namespace Shell;

/// <summary>
/// Alternative boot component placed in a scene: starts the script host, gives the VM to a
/// <see cref="LuaBehaviour"/> on its own object, calls the script global "runScene" with the active
/// scene's name, and opens a fresh connection pool.
/// </summary>
public class initLuaScene : Component
{
    public TextData? luaStamp;
    public TextData? luaZipFile;

    protected override void OnWake()
    {
        // Read, then not used further.
        _ = luaStamp?.Text;
        _ = luaZipFile?.Bytes;

        var host = LuaInstance.Instance;
        host.Init();
        AddComponent<LuaBehaviour>().luaState = host.luaState;

        var fn = host.luaState?.GetGlobalFunction("runScene", true);
        Log.Info("func:" + (fn.IsAbsent() ? "" : fn!.ToString()));
        if (!fn.IsAbsent())
        {
            try { fn!.CallWithArgs(Scenes.ActiveName); }
            finally { fn!.ReleaseRef(); }
        }
        NetDemo.Instance.init();
    }

    /// <summary>Calls the scripts' "g_Log.i" with the table "g_Log" itself and a line naming the active scene.</summary>
    public void testLuaSelf()
    {
        var vm = LuaInstance.Instance.luaState;
        if (vm.IsAbsent()) return;
        var table = vm!.GetGlobalTable("g_Log", true);
        var fn = vm.GetGlobalFunction("g_Log.i", true);
        try
        {
            if (!fn.IsAbsent()) fn!.CallWithArgs(table, " 测试lua传自己 " + Scenes.ActiveName, "nil");
        }
        finally
        {
            if (!fn.IsAbsent()) fn!.ReleaseRef();
            if (!table.IsAbsent()) table!.ReleaseRef();
        }
    }
}
