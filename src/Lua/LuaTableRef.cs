using static LuaBinding.LuaApi;

namespace LuaBinding;

/// <summary>A counted handle to a script table, read by key or 1-based index.</summary>
public sealed class LuaTableRef : LuaRef
{
    internal LuaTableRef(LuaVm vm, int reference) : base(vm, reference) { }

    LuaVm LiveVm()
    {
        var v = vm;
        if (!IsLive || v is null) throw new ScriptCallError("table has been disposed");
        v.CheckThread();
        return v;
    }

    /// <summary>The field's value converted by its script type; null for nil. Runs __index protected.</summary>
    public object? FieldByKey(string key)
    {
        var v = LiveVm(); IntPtr L = v.L;
        int top = lua_gettop(L);
        try
        {
            if (!v.GetProtected(this, key)) return null;
            return v.ToValue(L, -1);
        }
        finally { lua_settop(L, top); }
    }

    public object? FieldByIndex(int index)
    {
        var v = LiveVm(); IntPtr L = v.L;
        int top = lua_gettop(L);
        try
        {
            if (!v.GetProtected(this, index)) return null;
            return v.ToValue(L, -1);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>The field as a function handle (owned by the caller); null when it is not a function.</summary>
    public LuaFunctionRef? FunctionByKey(string key)
    {
        var v = LiveVm(); IntPtr L = v.L;
        int top = lua_gettop(L);
        try
        {
            if (!v.GetProtected(this, key) || lua_type(L, -1) != LUA_TFUNCTION) return null;
            return v.GetFunctionRef(L, -1, null);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>The field read as a 32-bit integer (0 when it is not a number).</summary>
    public int IntFieldByKey(string key)
    {
        var v = LiveVm(); IntPtr L = v.L;
        int top = lua_gettop(L);
        try
        {
            if (!v.GetProtected(this, key) || lua_type(L, -1) != LUA_TNUMBER) return 0;
            return (int)lua_tonumber(L, -1);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>The length of the array part.</summary>
    public int ArrayPartLength()
    {
        var v = LiveVm(); IntPtr L = v.L;
        Push(L);
        int n = (int)lua_objlen(L, -1);
        lua_pop(L, 1);
        return n;
    }

    /// <summary>Elements 1..n (raw reads) converted by their script types.</summary>
    public object?[] ArrayValues()
    {
        var v = LiveVm(); IntPtr L = v.L;
        Push(L);
        int n = (int)lua_objlen(L, -1);
        var list = new object?[n];
        for (int i = 1; i <= n; i++)
        {
            lua_rawgeti(L, -1, i);
            list[i - 1] = v.ToValue(L, -1);
            lua_pop(L, 1);
        }
        lua_pop(L, 1);
        return list;
    }

    /// <summary>Calls the table's function field with the table as its only argument.</summary>
    public void CallMethodOn(string functionName)
    {
        var f = FunctionByKey(functionName);
        if (f is null) throw new ScriptCallError("function " + functionName + " not exists in table");
        try { f.CallWithArgs<LuaRef>(this); }
        finally { f.ReleaseRef(); }
    }

    public override string ToString() => "LuaTableRef(" + reference.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";
}
