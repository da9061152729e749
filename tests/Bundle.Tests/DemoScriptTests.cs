using BundleBuilder;
using Engine;
using Shell;
using TestKit;

namespace BundleTests;

/// <summary>The demo's Main.lua and bundle demo script, run on LuaJIT against the demo's built bundles.</summary>
public class DemoScriptTests : BundleFixture
{
    static string RepoDir
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "scripts/Lua/Main.lua"))) return d.FullName;
            throw new DirectoryNotFoundException("repository not found");
        }
    }

    static void CopyTree(string from, string to)
    {
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var dst = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dst)!);
            File.Copy(f, dst, true);
        }
    }

    void Install(int at)
    {
        LuaConst.Refresh();
        CopyTree(Path.Combine(RepoDir, "scripts/Lua"), LuaConst.luaPersistentDataPath);
        CopyTree(Path.Combine(RepoDir, "scripts/Basis/Lua"), LuaConst.basisPersistentDataPath);
        var src = Path.Combine(RepoDir, "assets-src/bundles");
        Builder.Build(src, Assets + "/AssetBundles", "Android");
        Builder.Build(src, Assets + "/AssetBundlesAt", "Android", plant: 7);
        WriteAppConfig(at);
    }

    // The program's own build configuration (other demos read its keys) with the given "at".
    void WriteAppConfig(int at)
    {
        var config = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(RepoDir, "src/Desktop/AppConfig.json")))!.AsObject();
        config["at"] = at;
        File.WriteAllText(Assets + "/AppConfig.json", config.ToJsonString());
    }

    public override void Dispose()
    {
        LuaInstance.Current?.Destroy();
        base.Dispose();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void Main_loads_the_table_art_and_card_faces_from_bundles(int at)
    {
        Install(at);
        using var log = new LogCapture();
        LuaInstance.Instance.Init();
        Assert.Contains("[bundles demo] loaded table/felt with 5 card faces", log.Texts);
        Assert.DoesNotContain(log.Entries, e => e.Kind is LogKind.Error or LogKind.Exception);
        var vm = LuaInstance.Instance.luaState!;
        vm.RunChunk("""
            local art = DemoBundles.art
            assert(art.felt.Rect.width == 640, "felt sprite")
            local ace = art.cards["spades_A"]
            assert(ace.Rect.width == 72 and ace.Rect.height == 100 and ace.Texture.Width == 936, "card sprite")
            back = nil
            DemoBundles.LoadBackAsync(function(s) back = s end)
            """, "check");
        Assert.Equal(at, LoadResource_v2.instance.at);
        StepUntil(() => log.Contains("[bundles demo] card back loaded"));
        vm.RunChunk("assert(back ~= nil and back.Rect.height == 100)", "check");
    }

    [Fact]
    public void Without_packaged_bundles_the_demo_warns_and_the_shell_goes_on()
    {
        LuaConst.Refresh();
        CopyTree(Path.Combine(RepoDir, "scripts/Lua"), LuaConst.luaPersistentDataPath);
        CopyTree(Path.Combine(RepoDir, "scripts/Basis/Lua"), LuaConst.basisPersistentDataPath);
        WriteAppConfig(1);
        using var log = new LogCapture();
        LuaInstance.Instance.Init();
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Warning && e.Text.StartsWith("[bundles demo] counting loader init failed: "));
        Assert.NotNull(LuaInstance.Instance.luaState);
    }
}
