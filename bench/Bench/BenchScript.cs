using LuaBinding;
using Shell;

namespace Bench;

/// <summary>
/// The real script host with an answer global "CSCallBack_FileCacher_onResponse" that counts the
/// answers and reads the body's length, as a script would.
/// </summary>
sealed class BenchScript : IDisposable
{
    LuaVm _vm = null!;
    public string Describe => "answer through the LuaJIT script global";

    public int Answers => (int)Read("answers");
    public int LastLength => (int)Read("lastLength");

    double Read(string name)
    {
        var g = _vm.GetGlobalTable("_G", false)!;
        try { return Convert.ToDouble(g.FieldByKey(name)); }
        finally { g.ReleaseRef(); }
    }

    LuaBinding.LuaFunctionRef? _hand;

    /// <summary>Hands the bytes to a script function, which reads their length.</summary>
    public void Hand(byte[] bytes) => (_hand ??= _vm.GetGlobalFunction("hand", true)!).CallWithArgs(bytes);

    /// <summary>Whether the answer global reads the body (the benchmark's case) or only counts the answer.</summary>
    public bool ReadBody
    {
        set => _vm.RunChunk(value ? "readBody = true" : "readBody = false");
    }

    /// <summary>A full collection of the script's heap (and so of the records it held).</summary>
    public void CollectGarbage() => _vm.RunChunk("collectgarbage('collect')");

    public static BenchScript Open()
    {
        InstallBoot("""
            answers, lastLength = 0, -1
            function Main() end
            readBody = true
            function CSCallBack_FileCacher_onResponse(record, obj)
              answers = answers + 1
              if readBody then
                local d = record.fileData
                lastLength = d and #d or -1
              end
            end
            function hand(bytes) lastLength = #bytes end
            """);
        LuaInstance.Instance.Init();
        return new BenchScript { _vm = LuaInstance.Instance.luaState! };
    }

    /// <summary>Installs the boot script "basis" and a "Main" of the given text into the current persistent data folder.</summary>
    internal static void InstallBoot(string main)
    {
        LuaConst.Refresh();
        Directory.CreateDirectory(LuaConst.luaPersistentDataPath);
        Directory.CreateDirectory(LuaConst.basisPersistentDataPath);
        File.Copy(FindScripts() + "/Basis/Lua/basis.lua", Path.Combine(LuaConst.basisPersistentDataPath, "basis.lua"), true);
        File.WriteAllText(Path.Combine(LuaConst.luaPersistentDataPath, "Main.lua"), main);
    }

    internal static string FindScripts()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "scripts/Basis/Lua/basis.lua"))) return Path.Combine(d.FullName, "scripts");
        throw new DirectoryNotFoundException("scripts folder not found");
    }

    public void Dispose() => LuaInstance.Current?.Destroy();
}
