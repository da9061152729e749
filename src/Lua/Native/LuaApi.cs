/*
 * Binds managed code to LuaJIT's C functions and adds helpers that carry strings and bytes across
 * the boundary. Load runs as the module initializer: it opens the library through JitSpace and Dl,
 * stores the handle, and registers a resolver that sends imports named Lib to that handle. The
 * imports work on the stack of the lua_State they are given, so callers must keep track of what a
 * call pushes and pops. Dl wraps the C library's loader and environment functions and builds the
 * zero-terminated names they need.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

[assembly: DisableRuntimeMarshalling]

namespace LuaBinding;

/// <summary>
/// The Lua 5.1 C API of LuaJIT (libluajit-5.1.so.2). The library is opened with RTLD_GLOBAL
/// before any call so that the Lua C modules loaded later resolve their lua_* symbols against it.
/// Calls that neither allocate nor run metamethods skip the GC transition; calls that may
/// allocate (and so run finalizers that re-enter managed code) keep it.
/// Nothing here raises a Lua error into managed code except on memory exhaustion.
/// </summary>
public static unsafe class LuaApi
{
    /// <summary>
    /// A key that the resolver in Load compares with, not a file name. The file opened is SoName.
    /// </summary>
    public const string Lib = "luajit";
    public const string SoName = "libluajit-5.1.so.2";

    /// <summary>
    /// These are pseudo-indices, not stack slots. AbsIndex relies on the registry's being the
    /// highest of them and leaves it and lower values unchanged.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    /// <summary>
    /// As nresults of lua_pcall it keeps whatever number of results the function returns.
    /// </summary>
    public const int LUA_MULTRET = -1;
    /// <summary>
    /// luaL_ref gives LUA_REFNIL for a nil value. LUA_NOREF differs from every reference it
    /// returns, so it can mark "no reference".
    /// </summary>
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    /// <summary>
    /// LUA_TNONE lies just below LUA_TNIL, which lets lua_isnoneornil test both with one
    /// comparison.
    /// </summary>
    public const int LUA_TNONE = -1, LUA_TNIL = 0, LUA_TBOOLEAN = 1, LUA_TLIGHTUSERDATA = 2, LUA_TNUMBER = 3,
        LUA_TSTRING = 4, LUA_TTABLE = 5, LUA_TFUNCTION = 6, LUA_TUSERDATA = 7, LUA_TTHREAD = 8;

    /// <summary>
    /// Status codes of lua_pcall, lua_resume, lua_status and luaL_loadbuffer. LUA_YIELD is not a
    /// failure: the coroutine is suspended and can be resumed.
    /// </summary>
    public const int LUA_OK = 0, LUA_YIELD = 1, LUA_ERRRUN = 2, LUA_ERRSYNTAX = 3, LUA_ERRMEM = 4, LUA_ERRERR = 5;
    /// <summary>
    /// LUA_GCCOUNT answers in whole kilobytes and LUA_GCCOUNTB gives the remaining bytes, so the
    /// total is count * 1024 + rest.
    /// </summary>
    public const int LUA_GCCOLLECT = 2, LUA_GCCOUNT = 3, LUA_GCCOUNTB = 4;

    /// <summary>
    /// Upvalues are numbered from 1 and lie below the globals index: the first is -10003.
    /// </summary>
    public static int lua_upvalueindex(int i) => LUA_GLOBALSINDEX - i;

    /// <summary>
    /// Zero until Load has opened the library. ErrorTrampoline looks up lua_error through it.
    /// </summary>
    static IntPtr _handle;

    /// <summary>The dlopen handle of LuaJIT.</summary>
    public static IntPtr Handle => _handle;

    /// <summary>
    /// The runtime runs this before other code of the assembly, so the resolver is in place before
    /// the first import is bound.
    /// </summary>
    [ModuleInitializer]
    internal static void Load()
    {
        // A second call must stop here, because SetDllImportResolver throws when the assembly
        // already has a resolver.
        if (_handle != IntPtr.Zero) return;
        // RTLD_NOW | RTLD_GLOBAL: the C modules of /usr/lib/.../lua/5.1 need the lua_* symbols global.
        // Placed away from the runtime's reservations so that LuaJIT finds room for machine code.
        _handle = JitSpace.OpenWithRoom(() => Dl.dlopen(SoName, Dl.RTLD_NOW | Dl.RTLD_GLOBAL));
        if (_handle == IntPtr.Zero)
            throw new DllNotFoundException("cannot load " + SoName + ": " + Dl.LastError());
        // Returning zero leaves other names, such as libc.so.6, to the runtime's normal search.
        NativeLibrary.SetDllImportResolver(typeof(LuaApi).Assembly, (name, asm, path) =>
            name == Lib ? _handle : IntPtr.Zero);
    }

    // ---- state ---------------------------------------------------------------------------
    [DllImport(Lib, ExactSpelling = true)] public static extern IntPtr luaL_newstate();
    /// <summary>
    /// Closing runs the remaining finalizers, which can call back into managed code. The state must
    /// not be used afterwards.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_close(IntPtr L);
    [DllImport(Lib, ExactSpelling = true)] public static extern void luaL_openlibs(IntPtr L);
    [DllImport(Lib, ExactSpelling = true)] public static extern int lua_gc(IntPtr L, int what, int data);
    /// <summary>Grows the stack without running the collector (no finalizer can re-enter managed code).</summary>
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern int lua_checkstack(IntPtr L, int extra);

    // ---- stack ---------------------------------------------------------------------------
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    /// <summary>
    /// A negative index counts from the top, so -2 removes one value. Raising the top fills the new
    /// slots with nil.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_remove(IntPtr L, int idx);
    /// <summary>
    /// Moves the top value down to idx and shifts the values above it up by one.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_insert(IntPtr L, int idx);
    /// <summary>
    /// Pops the top value and stores it at idx; the other slots stay where they are.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_replace(IntPtr L, int idx);
    /// <summary>
    /// Popping one value means settop(-2), popping two settop(-3).
    /// </summary>
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    // ---- reads ---------------------------------------------------------------------------
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    /// <summary>
    /// Also true for a string that reads as a number. Use lua_type to tell the two apart.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern int lua_isnumber(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int a, int b);
    /// <summary>
    /// Gives 0 for a value that is not convertible, so check the type first where 0 has a meaning
    /// of its own.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern double lua_tonumber(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern long lua_tointeger(IntPtr L, int idx);
    /// <summary>
    /// Nonzero for values other than nil and false; the number 0 and the empty string count as
    /// true.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    /// <summary>
    /// The address of the block for full userdata, the stored pointer for light userdata, null for
    /// other types.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern IntPtr lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern IntPtr lua_tothread(IntPtr L, int idx);
    /// <summary>May convert a number in place to a string (allocates), so it keeps the GC transition.</summary>
    [DllImport(Lib, ExactSpelling = true)] public static extern byte* lua_tolstring(IntPtr L, int idx, nuint* len);
    /// <summary>
    /// A number is turned into a string in place to be measured, which allocates, so the GC
    /// transition stays.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)] public static extern nuint lua_objlen(IntPtr L, int idx);

    // ---- pushes --------------------------------------------------------------------------
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, long n);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);
    /// <summary>
    /// Lua copies the bytes, so the buffer need not outlive the call. The length is explicit and
    /// zeros inside are kept.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_pushlstring(IntPtr L, byte* s, nuint len);
    /// <summary>
    /// Pops n values from the stack and makes them the closure's upvalues.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_pushcclosure(IntPtr L, IntPtr fn, int n);
    [DllImport(Lib, ExactSpelling = true)] public static extern IntPtr lua_newuserdata(IntPtr L, nuint size);
    /// <summary>
    /// narr and nrec reserve space ahead; the table still grows beyond them.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);
    /// <summary>
    /// The new thread is collected like other objects, so it must stay on a stack or be referenced
    /// elsewhere while in use.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)] public static extern IntPtr lua_newthread(IntPtr L);

    // ---- tables --------------------------------------------------------------------------
    /// <summary>Raw reads run no metamethod and allocate nothing.</summary>
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_rawget(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_rawgeti(IntPtr L, int idx, int n);
    /// <summary>
    /// Expects the key below the value and pops both.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_getfenv(IntPtr L, int idx);
    /// <summary>
    /// Pops the environment table, and returns 0 when the value at idx cannot have one.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)] public static extern int lua_setfenv(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_rawseti(IntPtr L, int idx, int n);
    /// <summary>
    /// Returns 0 and pushes nothing when there is no metatable, so pop only after a nonzero result.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true)] public static extern int lua_setmetatable(IntPtr L, int idx);
    /// <summary>
    /// Pops a key and pushes the next key and value, or returns 0 and pushes nothing at the end. Do
    /// not call ToString or ToBytes on a numeric key during the walk: they change it to a string in
    /// place and the next step loses its position.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)] public static extern int lua_next(IntPtr L, int idx);
    // May run metamethods: only on values known to be plain tables, or through a protected call.
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_getfield(IntPtr L, int idx, byte* k);
    /// <summary>
    /// Pops the value it stores.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_setfield(IntPtr L, int idx, byte* k);

    // ---- calls and chunks ----------------------------------------------------------------
    [DllImport(Lib, ExactSpelling = true)] public static extern int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc);
    /// <summary>
    /// Pushes the compiled chunk on success and an error message otherwise; the chunk is not run.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)] public static extern int luaL_loadbuffer(IntPtr L, byte* buff, nuint sz, byte* name);
    /// <summary>
    /// Pops the top value, stores it in table t and returns its key, which luaL_unref later frees
    /// for reuse.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)] public static extern int luaL_ref(IntPtr L, int t);
    [DllImport(Lib, ExactSpelling = true)] public static extern void luaL_where(IntPtr L, int level);
    [DllImport(Lib, ExactSpelling = true)] public static extern void luaL_unref(IntPtr L, int t, int r);
    /// <summary>
    /// Returns LUA_OK when the coroutine finishes and LUA_YIELD when it suspends, with the values
    /// on its own stack. With another code the error value is on top.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)] public static extern int lua_resume(IntPtr L, int narg);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern int lua_status(IntPtr L);

    // ---- helpers -------------------------------------------------------------------------

    public static bool lua_isnil(IntPtr L, int idx) => lua_type(L, idx) == LUA_TNIL;
    public static bool lua_isnoneornil(IntPtr L, int idx) => lua_type(L, idx) <= LUA_TNIL;

    /// <summary>Converts a relative stack index to an absolute one (pseudo-indices unchanged).</summary>
    public static int AbsIndex(IntPtr L, int idx) => idx > 0 || idx <= LUA_REGISTRYINDEX ? idx : lua_gettop(L) + idx + 1;

    /// <summary>
    /// Encodes as UTF-8, in a stack buffer for short strings and a heap array for longer ones. Null
    /// becomes nil, so exactly one value is pushed in each case.
    /// </summary>
    public static void PushString(IntPtr L, string? s)
    {
        if (s is null) { lua_pushnil(L); return; }
        // One UTF-16 unit needs at most 3 bytes; a surrogate pair needs 4 for two units. So 170
        // characters (510) use the stack buffer and 171 (513) the heap.
        int max = s.Length * 3;
        if (max <= 512)
        {
            // One byte for the empty string, so that buf points to real memory.
            byte* buf = stackalloc byte[max == 0 ? 1 : max];
            int n;
            fixed (char* c = s) n = Encoding.UTF8.GetBytes(c, s.Length, buf, max);
            lua_pushlstring(L, buf, (nuint)n);
        }
        else
        {
            var bytes = Encoding.UTF8.GetBytes(s);
            fixed (byte* b = bytes) lua_pushlstring(L, b, (nuint)bytes.Length);
        }
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        // Pinning an empty span gives null, so the address of dummy stands in, with length 0.
        fixed (byte* b = bytes) { byte dummy = 0; lua_pushlstring(L, b == null ? &dummy : b, (nuint)bytes.Length); }
    }

    /// <summary>The string (or number) at idx as UTF-8 text; null for other types.</summary>
    public static string? ToString(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        // The type is tested first because other types have no text. A number passes, and
        // lua_tolstring then replaces it in its stack slot with its string form.
        if (t != LUA_TSTRING && t != LUA_TNUMBER) return null;
        nuint len;
        var p = lua_tolstring(L, idx, &len);
        // The length comes from Lua, so zeros inside survive. Bytes that are not valid UTF-8 are
        // replaced in decoding; use ToBytes for binary data.
        return p == null ? null : Encoding.UTF8.GetString(p, (int)len);
    }

    /// <summary>The string at idx as raw bytes (binary safe); null for other types.</summary>
    public static byte[]? ToBytes(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) return null;
        nuint len;
        var p = lua_tolstring(L, idx, &len);
        if (p == null) return null;
        // Copied because Lua owns the memory and may free it once the string is no longer
        // referenced.
        return new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    /// <summary>
    /// Pushes t[k] and may run an __index metamethod. RawGetField is the form without one.
    /// </summary>
    public static void GetField(IntPtr L, int idx, string k)
    {
        // GetMaxByteCount is an upper bound, and the extra byte holds the terminator that the C
        // function looks for.
        Span<byte> b = stackalloc byte[Encoding.UTF8.GetMaxByteCount(k.Length) + 1];
        int n = Encoding.UTF8.GetBytes(k, b); b[n] = 0;
        fixed (byte* p = b) lua_getfield(L, idx, p);
    }

    /// <summary>
    /// Pops the top value into t[k] and may run a __newindex metamethod.
    /// </summary>
    public static void SetField(IntPtr L, int idx, string k)
    {
        Span<byte> b = stackalloc byte[Encoding.UTF8.GetMaxByteCount(k.Length) + 1];
        int n = Encoding.UTF8.GetBytes(k, b); b[n] = 0;
        fixed (byte* p = b) lua_setfield(L, idx, p);
    }

    /// <summary>t[k] = top without metamethods; t must be a table at an absolute index.</summary>
    public static void RawSetField(IntPtr L, int tableIdx, string k)
    {
        // Resolved before the key is pushed, since a relative index would then mean another slot:
        // at height 5, -2 becomes 4 and stays right.
        tableIdx = AbsIndex(L, tableIdx);
        PushString(L, k);
        // The value was on the stack first, but lua_rawset wants the key below it. Both are gone
        // afterwards.
        lua_insert(L, -2);
        lua_rawset(L, tableIdx);
    }

    /// <summary>Pushes t[k] without metamethods.</summary>
    public static void RawGetField(IntPtr L, int tableIdx, string k)
    {
        // Made absolute before the push, as in RawSetField. lua_rawget then replaces the key with
        // the value, nil if absent, so the stack grows by one.
        tableIdx = AbsIndex(L, tableIdx);
        PushString(L, k);
        lua_rawget(L, tableIdx);
    }

    /// <summary>
    /// Compiles without running and returns the status of luaL_loadbuffer. One value is pushed
    /// either way: the function for LUA_OK, otherwise the error message.
    /// </summary>
    public static int LoadBuffer(IntPtr L, ReadOnlySpan<byte> code, string chunkName)
    {
        Span<byte> nb = stackalloc byte[Encoding.UTF8.GetMaxByteCount(chunkName.Length) + 1];
        int n = Encoding.UTF8.GetBytes(chunkName, nb); nb[n] = 0;
        byte dummy = 0;
        // Both buffers stay pinned during the call. An empty chunk pins as null and gets the
        // address of dummy instead.
        fixed (byte* c = code) fixed (byte* np = nb)
            return luaL_loadbuffer(L, c == null ? &dummy : c, (nuint)code.Length, np);
    }

    /// <summary>
    /// Light and full userdata share one name. LUA_TNONE, an index with no value, falls to the last
    /// case.
    /// </summary>
    public static string TypeName(int t) => t switch
    {
        LUA_TNIL => "nil", LUA_TBOOLEAN => "boolean", LUA_TLIGHTUSERDATA => "userdata", LUA_TNUMBER => "number",
        LUA_TSTRING => "string", LUA_TTABLE => "table", LUA_TFUNCTION => "function", LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread", _ => "no value",
    };
}

/// <summary>The dynamic loader, for LuaJIT itself and the Lua C modules.</summary>
public static unsafe class Dl
{
    /// <summary>
    /// A mode needs RTLD_LAZY or RTLD_NOW; RTLD_GLOBAL is added to it to offer the library's
    /// symbols to those loaded later.
    /// </summary>
    public const int RTLD_LAZY = 1, RTLD_NOW = 2, RTLD_GLOBAL = 0x100;

    /// <summary>
    /// Raw pointers, because runtime marshalling is disabled for the assembly and strings are not
    /// converted. The wrappers below pass buffers from Z.
    /// </summary>
    [DllImport("libc.so.6", EntryPoint = "dlopen", ExactSpelling = true)] static extern IntPtr dlopen_(byte* file, int mode);
    [DllImport("libc.so.6", EntryPoint = "dlsym", ExactSpelling = true)] static extern IntPtr dlsym_(IntPtr handle, byte* name);
    [DllImport("libc.so.6", ExactSpelling = true)] static extern byte* dlerror();
    [DllImport("libc.so.6", EntryPoint = "getenv", ExactSpelling = true)] static extern byte* getenv_(byte* name);
    [DllImport("libc.so.6", EntryPoint = "setenv", ExactSpelling = true)] static extern int setenv_(byte* name, byte* value, int overwrite);
    [DllImport("libc.so.6", EntryPoint = "unsetenv", ExactSpelling = true)] static extern int unsetenv_(byte* name);

    /// <summary>
    /// The array is one byte longer than the text, and the last byte keeps its initial zero as the
    /// terminator: "pb" takes 3 bytes.
    /// </summary>
    static byte[] Z(string s) { var b = new byte[Encoding.UTF8.GetByteCount(s) + 1]; Encoding.UTF8.GetBytes(s, b); return b; }

    /// <summary>
    /// Zero means failure, with the reason in LastError.
    /// </summary>
    public static IntPtr dlopen(string file, int mode) { fixed (byte* p = Z(file)) return dlopen_(p, mode); }
    public static IntPtr dlsym(IntPtr h, string name) { fixed (byte* p = Z(name)) return dlsym_(h, p); }
    /// <summary>
    /// dlerror clears its message when read, so a second call in a row gives an empty string.
    /// </summary>
    public static string LastError() { var e = dlerror(); return e == null ? "" : Marshal.PtrToStringUTF8((IntPtr)e) ?? ""; }

    /// <summary>The process environment as the C library sees it (what LuaJIT reads).</summary>
    public static string? GetEnv(string name)
    {
        // Null means the variable is not set; one set to nothing gives an empty string. The text
        // is copied, since the C library owns the memory.
        fixed (byte* p = Z(name)) { var v = getenv_(p); return v == null ? null : Marshal.PtrToStringUTF8((IntPtr)v); }
    }

    /// <summary>
    /// Null removes the variable. Otherwise the 1 passed to setenv replaces an existing value, and
    /// the C library copies both strings, so pinning them for the call is enough.
    /// </summary>
    public static void SetEnv(string name, string? value)
    {
        fixed (byte* n = Z(name))
        {
            if (value is null) { unsetenv_(n); return; }
            fixed (byte* v = Z(value)) setenv_(n, v, 1);
        }
    }
}
