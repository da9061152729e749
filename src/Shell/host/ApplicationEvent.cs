using Engine;
using LuaBinding;

namespace Shell;

/// <summary>Relays the application's pause and focus changes to the scripts and keeps the process-wide pause flag.</summary>
public class ApplicationEvent : Component
{
    static ApplicationEvent? ins;

    /// <summary>True while the application is paused.</summary>
    public static bool isOnPause;

    /// <summary>The relay; created on the persistent object "#ApplicationEvent#" when none exists.</summary>
    public static ApplicationEvent Instance
    {
        get
        {
            if (ins == null)
            {
                var node = new SceneObject("#ApplicationEvent#");
                SceneObject.KeepAcrossLoads(node);
                ins = node.AddComponent<ApplicationEvent>();
            }
            return ins!;
        }
    }

    public void init() { }

    protected override void OnPause(bool paused)
    {
        isOnPause = paused;
        call_lua("CSCallBack_OnApplicationPause", paused);
    }

    protected override void OnFocus(bool focused) => call_lua("CSCallBack_OnApplicationFocus", focused);

    /// <summary>Calls the script global with the flag; dropped when no VM runs or the global is missing.</summary>
    static void call_lua(string name, bool flag)
    {
        var vm = LuaInstance.Instance.luaState;
        if (vm.IsAbsent()) return;
        vm!.CallByName(name, flag);
    }
}
