using Engine;

namespace Shell;

/// <summary>Script file names, script directories and library switches of the host and the installer.</summary>
public static class LuaConst
{
    public static string luaVersionFileName = "VersionStamp.bytes";
    public static string luaZipFileName = "myLua.bytes";
    public static string basisCsDir = App.DataPath + "/Basis/Lua";
    public static string luaDir = App.DataPath + "/Lua/myLua/Lua";
    public static string basisDir = App.DataPath + "/Lua/myLua/Basis/Lua";
    public static string luaStreamingAssetsPath = App.StreamingAssetsPath + "/myLua/Lua";
    public static string basisStreamingAssetsPath = App.StreamingAssetsPath + "/myLua/Basis/Lua";
    public static string luaPersistentDataPath = App.PersistentDataPath + "/bins/current/running/myLua/Lua";
    public static string basisPersistentDataPath = App.PersistentDataPath + "/bins/current/running/myLua/Basis/Lua";
    public static string osDir = "Android";
    public static string luaResDir = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}/Lua", App.PersistentDataPath, osDir);
    public static string zbsDir = luaResDir + "/mobdebug/";
    public static bool openLuaSocket = true;
    public static bool openLuaDebugger = false;

    /// <summary>Recomputes the directories from the current <see cref="App"/> paths (after the program or a test moves them).</summary>
    public static void Refresh()
    {
        basisCsDir = App.DataPath + "/Basis/Lua";
        luaDir = App.DataPath + "/Lua/myLua/Lua";
        basisDir = App.DataPath + "/Lua/myLua/Basis/Lua";
        luaStreamingAssetsPath = App.StreamingAssetsPath + "/myLua/Lua";
        basisStreamingAssetsPath = App.StreamingAssetsPath + "/myLua/Basis/Lua";
        luaPersistentDataPath = App.PersistentDataPath + "/bins/current/running/myLua/Lua";
        basisPersistentDataPath = App.PersistentDataPath + "/bins/current/running/myLua/Basis/Lua";
        luaResDir = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}/Lua", App.PersistentDataPath, osDir);
        zbsDir = luaResDir + "/mobdebug/";
    }
}
