using System.Text;
using Engine;
using static LuaBinding.LuaApi;

namespace LuaBinding;

// Chunks and script files: running them, the search patterns, and the require searcher.
public sealed partial class LuaVm
{
    void TakePackagePath()
    {
        RawGetField(L, LUA_GLOBALSINDEX, "package");
        int pkg = lua_gettop(L);
        RawGetField(L, pkg, "path");
        string path = LuaApi.ToString(L, -1) ?? "";
        lua_pop(L, 1);
        foreach (var raw in path.Split(';'))
        {
            if (raw.Length == 0) continue;
            var p = raw.Replace('\\', '/');
            if (!p.StartsWith('/')) continue;
            if (!_patterns.Contains(p)) _patterns.Add(p);
        }
        PushString(L, "");
        RawSetField(L, pkg, "path");
        lua_settop(L, pkg - 1);
    }

    // ---- chunks and files --------------------------------------------------------------

    /// <summary>Loads and runs the bytes as a chunk with no arguments, dropping its results.</summary>
    public void RunBuffer(ReadOnlySpan<byte> bytes, string chunkName)
    {
        CheckThread();
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackRef);
        if (LoadBuffer(L, bytes, chunkName) != 0)
        {
            string text = LuaApi.ToString(L, -1) ?? "load error";
            lua_settop(L, top);
            throw new ScriptCallError(text);
        }
        ClearShellError();
        if (PCall(L, 0, 0, top + 1) != 0)
        {
            string text = LuaApi.ToString(L, -1) ?? "(error object is not a string)";
            var shell = TakeShellError(text);
            lua_settop(L, top);
            throw new ScriptCallError(text, shell);
        }
        lua_settop(L, top);
    }

    public void RunChunk(string text, string chunkName = DefaultChunkName) => RunBuffer(Encoding.UTF8.GetBytes(text), chunkName);

    /// <summary>Runs a script by name: a plain file along the search patterns, else the text the provider gives.</summary>
    public void RunScriptFile(string name)
    {
        CheckThread();
        var file = FindFile(name);
        if (file is not null)
        {
            RunBuffer(File.ReadAllBytes(file), "@" + name);
            return;
        }
        var text = ScriptTextProvider?.Invoke(name);
        if (text is null) throw new ScriptCallError("cannot open " + name + ": no such script in the search paths");
        RunChunk(text, DefaultChunkName);
    }

    /// <summary>Runs require(name) and returns its table as a handle (null when it returns no table).</summary>
    public LuaTableRef? RequireModule(string name)
    {
        CheckThread();
        int top = lua_gettop(L);
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackRef);
            RawGetField(L, LUA_GLOBALSINDEX, "require");
            PushString(L, name);
            ClearShellError();
            if (PCall(L, 1, 1, top + 1) != 0)
            {
                string text = LuaApi.ToString(L, -1) ?? "require failed";
                throw new ScriptCallError(text, TakeShellError(text));
            }
            return lua_type(L, -1) == LUA_TTABLE ? GetTableRef(L, -1) : null;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>
    /// The file of a script name: a rooted name unchanged (".lua" added when missing); otherwise the
    /// name without a trailing ".lua" replaces "?" in each pattern in order and the first existing file wins.
    /// </summary>
    public string? FindFile(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (Path.IsPathRooted(name))
        {
            var f = name.EndsWith(".lua", StringComparison.Ordinal) ? name : name + ".lua";
            return File.Exists(f) ? f : null;
        }
        if (name.EndsWith(".lua", StringComparison.Ordinal)) name = name[..^4];
        foreach (var p in _patterns)
        {
            var f = p.Replace("?", name);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    /// <summary>Adds "dir/?.lua" at the end of the patterns unless present; the directory must be rooted.</summary>
    public void AddSearchPath(string directory)
    {
        if (string.IsNullOrEmpty(directory) || !Path.IsPathRooted(directory))
            throw new ScriptCallError(directory + " is not a full path");
        var d = directory.Replace('\\', '/');
        if (!d.EndsWith('/')) d += "/";
        var p = d + "?.lua";
        if (!_patterns.Contains(p)) _patterns.Add(p);
    }

    public bool RemoveSearchPath(string pattern) => _patterns.Remove(pattern);

    void InstallSearcher()
    {
        // package.loaders[2]: our searcher over the patterns (package.path itself is emptied).
        RawGetField(L, LUA_GLOBALSINDEX, "package");
        RawGetField(L, -1, "loaders");
        int loaders = lua_gettop(L);
        int n = (int)lua_objlen(L, loaders);
        for (int i = n; i >= 2; i--) { lua_rawgeti(L, loaders, i); lua_rawseti(L, loaders, i + 1); }
        PushFunction(s_searchLoader, -1);
        lua_rawseti(L, loaders, 2);
        lua_settop(L, loaders - 2);
    }

    static readonly LuaCSFunction s_searchLoader = SearchLoader;

    static int SearchLoader(IntPtr L)
    {
        var vm = FromState(L)!;
        string name = LuaApi.ToString(L, 1) ?? "";
        // A trailing ".lua" is the file's extension, not a module separator; a rooted name is a file path.
        string rel = name.EndsWith(".lua", StringComparison.Ordinal) ? name[..^4] : name;
        if (!Path.IsPathRooted(rel)) rel = rel.Replace('.', '/');
        var file = vm.FindFile(rel);
        if (file is null)
        {
            PushString(L, "\n\tno file '" + rel + "' in the script search paths");
            return 1;
        }
        if (LoadBuffer(L, File.ReadAllBytes(file), "@" + file) != 0)
            throw new LuaScriptException("error loading module '" + name + "' from file '" + file + "':\n\t" + LuaApi.ToString(L, -1));
        return 1;
    }
}
