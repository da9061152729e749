namespace LuaBinding;

/// <summary>The Lua C modules installed with the system (lua-cjson, lua-lpeg, lua-socket), opened through their luaopen_* functions.</summary>
public static class NativeModules
{
    /// <summary>Where Debian installs the Lua 5.1 C modules.</summary>
    public const string ModuleDir = "/usr/lib/x86_64-linux-gnu/lua/5.1";

    static readonly Dictionary<string, IntPtr> s_libs = new(StringComparer.Ordinal);

    /// <summary>The open function <paramref name="symbol"/> of the module file (relative to <see cref="ModuleDir"/>).</summary>
    public static IntPtr OpenFunction(string file, string symbol)
    {
        lock (s_libs)
        {
            if (!s_libs.TryGetValue(file, out var h))
            {
                LuaApi.Load();
                var path = Path.IsPathRooted(file) ? file : ModuleDir + "/" + file;
                h = Dl.dlopen(path, Dl.RTLD_NOW);
                if (h == IntPtr.Zero) throw new DllNotFoundException("cannot load " + path + ": " + Dl.LastError());
                s_libs[file] = h;
            }
            var f = Dl.dlsym(h, symbol);
            if (f == IntPtr.Zero) throw new EntryPointNotFoundException(symbol + " not found in " + file);
            return f;
        }
    }

    public static IntPtr Cjson => OpenFunction("cjson.so", "luaopen_cjson");
    public static IntPtr CjsonSafe => OpenFunction("cjson.so", "luaopen_cjson_safe");
    public static IntPtr Lpeg => OpenFunction("lpeg.so", "luaopen_lpeg");
    public static IntPtr SocketCore => OpenFunction("socket/core.so", "luaopen_socket_core");
    public static IntPtr MimeCore => OpenFunction("mime/core.so", "luaopen_mime_core");
}
