using Engine;
using static LuaBinding.LuaApi;

namespace LuaBinding;

// Values across the border: engine value types through the boot script's constructors, any value by its run-time type.
public sealed partial class LuaVm
{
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
            case KeepingValue k: PushObject(L, k.Owner); Keep(L, -1, k.Key, k.Value); return;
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
