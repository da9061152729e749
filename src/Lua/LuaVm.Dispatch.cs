using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static LuaBinding.LuaApi;

namespace LuaBinding;

// The process-wide table of bound C# functions, the entry every call from Lua goes through,
// the finding of the VM behind a Lua state, and pushing C# functions.
public sealed unsafe partial class LuaVm
{
    static LuaCSFunction[] s_funcs = new LuaCSFunction[256];
    static string?[] s_names = new string?[256];
    static byte[] s_levels = new byte[256];
    static readonly Dictionary<LuaCSFunction, string> s_pendingNames = new(ReferenceEqualityComparer.Instance);
    static int s_funcCount = 1;
    static readonly Dictionary<LuaCSFunction, int> s_funcIndex = new(ReferenceEqualityComparer.Instance);
    static readonly object s_funcLock = new();
    static readonly IntPtr s_vmKey = Marshal.AllocHGlobal(8);
    static readonly Dictionary<int, LuaVm> s_vms = new();
    static int s_nextVmId;
    [ThreadStatic] static IntPtr t_lastL;
    [ThreadStatic] static LuaVm? t_lastVm;

    static readonly IntPtr s_dispatch = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int>)&Dispatch;
    /// <summary>The C entry of each slot: an error trampoline that calls <see cref="Dispatch"/> with the slot.</summary>
    static IntPtr[] s_entries = new IntPtr[256];
    static readonly IntPtr GcPtr = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&CollectObject;

    /// <summary>Gives a C# function a stable slot in the dispatch table.</summary>
    internal static int FunctionSlot(LuaCSFunction f)
    {
        lock (s_funcLock)
        {
            if (s_funcIndex.TryGetValue(f, out int i)) return i;
            if (s_funcCount == s_funcs.Length)
            {
                Array.Resize(ref s_funcs, s_funcs.Length * 2);
                Array.Resize(ref s_names, s_funcs.Length); Array.Resize(ref s_levels, s_funcs.Length); Array.Resize(ref s_entries, s_funcs.Length);
            }
            i = s_funcCount;
            s_entries[i] = ErrorTrampoline.Create(s_dispatch, i);
            s_funcs[i] = f;
            s_funcCount++;
            s_names[i] = s_pendingNames.Remove(f, out var n) ? n : null;
            s_funcIndex[f] = i;
            return i;
        }
    }

    /// <summary>Puts <paramref name="real"/> in the entry of <paramref name="placeholder"/> (which keeps naming that entry).</summary>
    internal static void ReplaceFunction(LuaCSFunction placeholder, LuaCSFunction real)
    {
        lock (s_funcLock)
        {
            if (s_funcIndex.TryGetValue(placeholder, out int i)) s_funcs[i] = real;
        }
    }

    /// <summary>Names a C# function for its argument errors ("bad argument #n to 'name'").</summary>
    public static LuaCSFunction NameFunction(LuaCSFunction f, string name)
    {
        lock (s_funcLock)
        {
            if (s_funcIndex.TryGetValue(f, out int i)) s_names[i] = name;
            else s_pendingNames[f] = name;
        }
        return f;
    }

    /// <summary>
    /// Entry of every bound C# function. Exceptions never leave it: the error text is pushed
    /// (with the calling script position) and -1 returned, and the trampoline raises it.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int Dispatch(IntPtr L, int slot)
    {
        try
        {
            int n = s_funcs[slot](L);
            if (n >= 0) return n;
            return WithPosition(L, slot, LuaApi.ToString(L, -1) ?? "error");
        }
        catch (Exception ex)
        {
            if (ex is LuaArgException a)
            {
                string? name = (uint)slot < (uint)s_names.Length ? s_names[slot] : null;
                ex = new LuaScriptException("bad argument #" + a.Index.ToString(System.Globalization.CultureInfo.InvariantCulture)
                    + (name is null ? "" : " to '" + name + "'") + " (" + a.Message + ")");
            }
            try
            {
                // A script error of a nested call already names its script line: passed up as it is.
                if (ex is ScriptCallError) return RaiseError(L, ErrorText(L, ex));
                return WithPosition(L, slot, ErrorText(L, ex));
            }
            catch { return -1; }
        }
    }

    static int WithPosition(IntPtr L, int slot, string text)
    {
        lua_checkstack(L, 4);
        int level = (uint)slot < (uint)s_levels.Length && s_levels[slot] != 0 ? s_levels[slot] : 1;
        luaL_where(L, level);
        string where = LuaApi.ToString(L, -1) ?? "";
        lua_settop(L, -2);
        PushString(L, where + text);
        return -1;
    }

    /// <summary>Pushes the text; returning this from a bound function raises a Lua error at the calling script line.</summary>
    public static int RaiseError(IntPtr L, string text)
    {
        lua_checkstack(L, 2);
        PushString(L, text);
        return -1;
    }

    static string ErrorText(IntPtr L, Exception ex)
    {
        while (ex is System.Reflection.TargetInvocationException { InnerException: { } inner }) ex = inner;
        string text = ex switch
        {
            LuaScriptException => ex.Message,
            ScriptCallError sce => sce.ScriptText,
            _ => ex.Message,
        };
        try { FromState(L)?.SetShellError(ex, ex.Message); } catch { }
        return text;
    }

    /// <summary>The VM that owns a Lua state or one of its coroutines.</summary>
    public static LuaVm? FromState(IntPtr L)
    {
        if (L == t_lastL && t_lastVm is { } last && last.L != IntPtr.Zero) return last;
        lua_pushlightuserdata(L, s_vmKey);
        lua_rawget(L, LUA_REGISTRYINDEX);
        int id = (int)lua_tointeger(L, -1);
        lua_settop(L, -2);
        LuaVm? vm;
        lock (s_vms) s_vms.TryGetValue(id, out vm);
        if (vm is not null) { t_lastL = L; t_lastVm = vm; }
        return vm;
    }

    // ---- pushing C# functions ----------------------------------------------------------

    /// <summary>
    /// Pushes a C# function. An error it reports (thrown, or returned through
    /// <see cref="RaiseError(IntPtr,string)"/>) is raised at the calling script line.
    /// <paramref name="results"/> documents the result count (unused by the call itself).
    /// </summary>
    public void PushFunction(LuaCSFunction f, int results = -1) => PushFunction(L, f, results);

    public void PushFunction(IntPtr L, LuaCSFunction f, int results = -1) => PushClosure(L, f, 1);

    /// <summary>Pushes a function whose errors are reported one level further up (class property accessors run under __index).</summary>
    internal void PushAccessor(IntPtr L, LuaCSFunction f) => PushClosure(L, f, 2);

    static void PushClosure(IntPtr L, LuaCSFunction f, int level)
    {
        int slot = FunctionSlot(f);
        s_levels[slot] = (byte)level;
        lua_pushcclosure(L, s_entries[slot], 0);
    }
}
