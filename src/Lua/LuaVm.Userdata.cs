using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;
using static LuaBinding.LuaApi;

namespace LuaBinding;

// Shell objects as script userdata: pushing, reading back, their metatables and collection.
public sealed unsafe partial class LuaVm
{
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

    // ---- values kept by a userdata -------------------------------------------------------

    // Marks the environment tables that Keep made (any other environment is the default one).
    const string KeptMark = "\0kept";

    /// <summary>
    /// Makes the userdata at idx keep the handle's value under the key, in its own environment
    /// table: the script's collector sees that hold, so a cycle through the value (the value
    /// holding the userdata) is collected, which a registry hold never is. An absent handle keeps nothing.
    /// </summary>
    internal void Keep(IntPtr L, int idx, string key, LuaRef? value)
    {
        idx = AbsIndex(L, idx);
        if (lua_type(L, idx) != LUA_TUSERDATA || value.IsAbsent()) return;
        lua_checkstack(L, 2);
        value!.Push(L);
        SetKept(L, idx, key, -1);
        lua_pop(L, 1);
    }

    /// <summary>Pushes the value that the userdata at idx keeps under the key (see <see cref="Keep"/>); false, with nothing pushed, when it keeps none.</summary>
    public bool PushKept(IntPtr L, int idx, string key)
    {
        idx = AbsIndex(L, idx);
        if (lua_type(L, idx) != LUA_TUSERDATA || !PushKeptTable(L, idx)) return false;
        RawGetField(L, -1, key);
        lua_remove(L, -2);
        if (!lua_isnil(L, -1)) return true;
        lua_pop(L, 1);
        return false;
    }

    /// <summary>Replaces the value the userdata at idx keeps under the key by the value at valueIdx (nil drops it).</summary>
    public void SetKept(IntPtr L, int idx, string key, int valueIdx)
    {
        idx = AbsIndex(L, idx); valueIdx = AbsIndex(L, valueIdx);
        if (lua_type(L, idx) != LUA_TUSERDATA) return;
        lua_checkstack(L, 4);
        if (!PushKeptTable(L, idx))
        {
            if (lua_isnil(L, valueIdx)) return;
            lua_newtable(L);
            lua_pushboolean(L, 1);
            RawSetField(L, -2, KeptMark);
            lua_pushvalue(L, -1);
            lua_setfenv(L, idx);
        }
        lua_pushvalue(L, valueIdx);
        RawSetField(L, -2, key);
        lua_pop(L, 1);
    }

    // Pushes the userdata's kept-values table when it has one.
    static bool PushKeptTable(IntPtr L, int idx)
    {
        lua_getfenv(L, idx);
        if (lua_type(L, -1) == LUA_TTABLE)
        {
            RawGetField(L, -1, KeptMark);
            bool mine = lua_toboolean(L, -1) != 0;
            lua_pop(L, 1);
            if (mine) return true;
        }
        lua_pop(L, 1);
        return false;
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
