using Engine;
using Shell;

namespace Host.Tests;

/// <summary>A fresh engine world and a persistent data folder with the installed boot scripts.</summary>
public sealed class HostFixture : IDisposable
{
    public string Root { get; }

    public HostFixture(bool installScripts = true)
    {
        World.ResetForTests();
        Root = Path.Combine(Path.GetTempPath(), "luahost-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        App.PersistentDataPath = Root;
        LuaConst.Refresh();
        if (installScripts)
        {
            Directory.CreateDirectory(LuaConst.luaPersistentDataPath);
            Directory.CreateDirectory(LuaConst.basisPersistentDataPath);
            File.Copy(Path.Combine(ScriptsDir, "Basis/Lua/basis.lua"), Path.Combine(LuaConst.basisPersistentDataPath, "basis.lua"));
        }
    }

    /// <summary>The repository's scripts folder.</summary>
    public static string ScriptsDir
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "scripts/Basis/Lua/basis.lua"))) return Path.Combine(d.FullName, "scripts");
            throw new DirectoryNotFoundException("scripts folder not found");
        }
    }

    public void WriteMain(string text) => File.WriteAllText(Path.Combine(LuaConst.luaPersistentDataPath, "Main.lua"), text);
    public void WriteScript(string name, string text) => File.WriteAllText(Path.Combine(LuaConst.luaPersistentDataPath, name + ".lua"), text);

    public void Dispose()
    {
        LuaInstance.Current?.Destroy();
        World.ResetForTests();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
