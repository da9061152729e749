using static LuaBinding.LuaApi;

namespace LuaBinding;

/// <summary>The "pb" protocol-buffer codec module.</summary>
public static partial class PbModule
{
    public const string Name = "pb";

    public static int Open(IntPtr L)
    {
        lua_newtable(L);
        RegisterFunctions(L);
        ModuleUtil.Publish(L, Name);
        return 1;
    }

    static partial void RegisterFunctions(IntPtr L);
}
