using LuaBinding;

namespace Shell;

/// <summary>Hand-written script bindings of the content delivery: the download record's parameter.</summary>
public static class ContentScriptTypes
{
    /// <summary>
    /// <see cref="LuaFilePackage"/> with <c>luaParam</c> read from the values its userdata keeps
    /// (the parameter the answer gave it), else from the field; a write replaces the kept value.
    /// </summary>
    public static void RegisterLuaFilePackage(LuaVm vm) =>
        Binder.Bind<LuaFilePackage>(vm, null, b => b
            .Getter(LuaFilePackage.ParamKey, GetParam)
            .Setter(LuaFilePackage.ParamKey, SetParam));

    static readonly LuaCSFunction GetParam = L =>
    {
        var vm = LuaVm.FromState(L)!;
        var record = Conv.ToSelf<LuaFilePackage>(L, 1);
        if (!vm.PushKept(L, 1, LuaFilePackage.ParamKey)) vm.PushAny(L, record.luaParam);
        return 1;
    };

    static readonly LuaCSFunction SetParam = L =>
    {
        var vm = LuaVm.FromState(L)!;
        var record = Conv.ToSelf<LuaFilePackage>(L, 1);
        // Kept by the userdata, not by a handle: a table that holds the record does not keep it alive.
        vm.SetKept(L, 1, LuaFilePackage.ParamKey, 2);
        record.luaParam = LuaApi.lua_type(L, 2) is LuaApi.LUA_TTABLE or LuaApi.LUA_TFUNCTION ? null : vm.ToValue(L, 2);
        return 0;
    };
}
