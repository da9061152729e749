using System.Runtime.CompilerServices;
using static LuaBinding.LuaApi;

namespace LuaBinding;

/// <summary>
/// Reads of a bound function's arguments straight from the Lua stack, without a call into the
/// library for each. Every call into LuaJIT costs about 4-5 ns, which is most of what a bound call
/// with two numbers costs beyond the entry itself. The position of the stack's base and top
/// pointers inside a lua_State is found once, by a probe call with known arguments; when the
/// probe does not find them exactly (another LuaJIT build), every read goes through the API.
/// A number is a plain IEEE double in a stack slot; every other value has its top bits set to a
/// tag above 0xFFF9 (both object layouts of LuaJIT on x86-64), which no number produced by
/// LuaJIT has (its NaN is 0xFFF8...).
/// </summary>
static unsafe class LuaStack
{
    const ulong FirstTag = 0xFFF9_0000_0000_0000UL;

    /// <summary>Offset of the base pointer in a lua_State (the top pointer follows it); -1 when unknown.</summary>
    static int s_base = -1;
    static bool s_probed;

    public static bool Direct => s_base >= 0;

    /// <summary>The number of values on the stack of the running C function (lua_gettop).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Top(IntPtr L)
    {
        int b = s_base;
        if (b < 0) return lua_gettop(L);
        byte* p = (byte*)L + b;
        return (int)((*(long*)(p + 8) - *(long*)p) >> 3);
    }

    /// <summary>The number at argument i (1-based) when it is one; false for anything else (the caller then asks the API).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryNumber(IntPtr L, int i, out double value)
    {
        int b = s_base;
        if (b >= 0 && i >= 1)
        {
            byte* p = (byte*)L + b;
            ulong* slot = (ulong*)*(long*)p + (i - 1);
            if ((long)slot < *(long*)(p + 8))
            {
                ulong bits = *slot;
                if (bits < FirstTag) { value = BitConverter.UInt64BitsToDouble(bits); return true; }
            }
        }
        value = 0;
        return false;
    }

    /// <summary>
    /// Pushes the one number a bound function returns. LuaJIT gives every C function at least
    /// LUA_MINSTACK (20) free slots above its arguments, so a single result needs no stack check;
    /// a NaN is stored as LuaJIT's own NaN, as lua_pushnumber does.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushResult(IntPtr L, double value)
    {
        int b = s_base;
        if (b < 0) { lua_pushnumber(L, value); return; }
        long* top = (long*)((byte*)L + b + 8);
        *(ulong*)*top = double.IsNaN(value) ? CanonicalNaN : BitConverter.DoubleToUInt64Bits(value);
        *top += 8;
    }

    const ulong CanonicalNaN = 0xFFF8_0000_0000_0000UL;

    /// <summary>Finds the stack pointers once per process, with a probe called from Lua on this VM.</summary>
    internal static void Probe(LuaVm vm)
    {
        if (s_probed) return;
        s_probed = true;
        IntPtr L = vm.L;
        int top = lua_gettop(L);
        vm.PushFunction(L, s_probe, 0);
        lua_pushnumber(L, 1.5);
        lua_pushnumber(L, -2.25);
        lua_pushnil(L);
        lua_pushboolean(L, 1);
        PushString(L, "probe");
        lua_newtable(L);
        if (vm.PCall(L, 6, 0, 0) != 0) s_base = -1;
        lua_settop(L, top);
    }

    static readonly LuaCSFunction s_probe = ProbeArgs;

    static int ProbeArgs(IntPtr L)
    {
        if (lua_gettop(L) != 6) return 0;
        // The pointers are 8-aligned fields among the first few of the state; only a pair that
        // spans exactly the six arguments is read through.
        for (int off = 8; off <= 64; off += 8)
        {
            long b = *(long*)((byte*)L + off), t = *(long*)((byte*)L + off + 8);
            if (b == 0 || (b & 7) != 0 || t - b != 6 * 8) continue;
            var s = (ulong*)b;
            if (s[0] != BitConverter.DoubleToUInt64Bits(1.5) || s[1] != BitConverter.DoubleToUInt64Bits(-2.25)) continue;
            if (s[2] < FirstTag || s[3] < FirstTag || s[4] < FirstTag || s[5] < FirstTag) continue;
            if (lua_topointer(L, 6) == IntPtr.Zero) continue;
            s_base = off;
            break;
        }
        // The probe reads what it found the way a bound function will.
        if (s_base >= 0 && (Top(L) != 6 || !TryNumber(L, 2, out var v) || v != -2.25 || TryNumber(L, 3, out _) || TryNumber(L, 7, out _)))
            s_base = -1;
        if (s_base >= 0)
        {
            // and writes a result as lua_pushnumber would
            PushResult(L, double.NaN);
            if (lua_gettop(L) != 7 || lua_type(L, 7) != LUA_TNUMBER || !double.IsNaN(lua_tonumber(L, 7))) s_base = -1;
            lua_settop(L, 6);
        }
        return 0;
    }
}
