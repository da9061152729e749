/*
 * Gives a host test its own temporary data folder and a reset world, and undoes both on Dispose.
 */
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
        // Comes after the new data path is set, so that the script folders are worked out from it.
        LuaConst.Refresh();
        if (installScripts) TestKit.Scripts.InstallBasis();
    }

    public void WriteMain(string text) => File.WriteAllText(Path.Combine(LuaConst.luaPersistentDataPath, "Main.lua"), text);
    public void WriteScript(string name, string text) => File.WriteAllText(Path.Combine(LuaConst.luaPersistentDataPath, name + ".lua"), text);

    public void Dispose()
    {
        // The VM goes first, while the world and its script folder still exist.
        LuaInstance.Current?.Destroy();
        World.ResetForTests();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
