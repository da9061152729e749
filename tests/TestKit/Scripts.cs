using LuaBinding;
using Shell;

namespace TestKit;

/// <summary>The repository's scripts and the script VM as the tests set them up and read them back.</summary>
public static class Scripts
{
    /// <summary>The repository's scripts folder.</summary>
    public static string Dir
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "scripts/Basis/Lua/basis.lua"))) return Path.Combine(d.FullName, "scripts");
            throw new DirectoryNotFoundException("scripts folder not found");
        }
    }

    /// <summary>A started VM with the shell's script types and the given folders of the scripts folder on its search path.</summary>
    public static LuaVm NewVm(params string[] folders)
    {
        var vm = new LuaVm();
        ScriptTypeRegistry.Bind(vm);
        foreach (var f in folders) vm.AddSearchPath(Path.Combine(Dir, f));
        vm.StartVm();
        return vm;
    }

    /// <summary>Puts the boot script "basis" into the persistent data folder (of the last <see cref="LuaConst.Refresh"/>), with the script folder beside it.</summary>
    public static void InstallBasis()
    {
        Directory.CreateDirectory(LuaConst.luaPersistentDataPath);
        Directory.CreateDirectory(LuaConst.basisPersistentDataPath);
        File.Copy(Path.Combine(Dir, "Basis/Lua/basis.lua"), Path.Combine(LuaConst.basisPersistentDataPath, "basis.lua"));
    }

    /// <summary>Installs "basis" and a "Main" of the given text into the current persistent data folder, ready for the script host.</summary>
    public static void InstallBoot(string main)
    {
        LuaConst.Refresh();
        InstallBasis();
        File.WriteAllText(Path.Combine(LuaConst.luaPersistentDataPath, "Main.lua"), main);
    }

    /// <summary>Starts the script host on the installed scripts; its VM.</summary>
    public static LuaVm StartHost()
    {
        LuaInstance.Instance.Init();
        return LuaInstance.Instance.luaState!;
    }

    /// <summary>The script expression's value through tostring, by a protected call.</summary>
    public static string EvalText(this LuaVm vm, string expr)
    {
        vm.RunChunk("function __eval() return tostring(" + expr + ") end", "=eval");
        var f = vm.GetGlobalFunction("__eval")!;
        try { f.StartCall(); f.CallProtected(); var r = f.Result(0) as string ?? ""; f.FinishCall(); return r; }
        finally { f.ReleaseRef(); }
    }

    /// <summary>The script expression's value, converted as the binding layer converts results.</summary>
    public static object? EvalValue(this LuaVm vm, string expr)
    {
        vm.RunChunk("__eval = " + expr);
        var g = vm.GetGlobalTable("_G", false)!;
        try { return g.FieldByKey("__eval"); }
        finally { g.ReleaseRef(); }
    }
}
