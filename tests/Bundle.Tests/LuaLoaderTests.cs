/*
 * Runs both loaders from Lua chunks inside the script host's VM, to check what survives the
 * crossing between C# and Lua: callbacks, null results, raised errors and hidden fields. The
 * constructor writes the config, the manifest and three bundle files before starting the host, and
 * the tests then run chunks that do most of their checking with Lua's assert. Asynchronous results
 * are left in Lua globals, which StepUntilScript polls while frames are stepped.
 */
using Engine;
using LuaBinding;
using Shell;
using TestKit;

namespace BundleTests;

/// <summary>The loaders as the scripts use them, on the real LuaJIT VM of the script host.</summary>
public class LuaLoaderTests : BundleFixture
{
    readonly LuaVm _vm;

    public LuaLoaderTests()
    {
        Scripts.InstallBoot("function Main() end");
        File.WriteAllText(Assets + "/AppConfig.json", "{\"at\":0}");
        // Here a depends on b, and b on nothing. The counting test needs this link, since loading
        // a must bring in b as well.
        WriteFile(Assets + "/AssetBundles/Android", new BundleWriter("Android").AddManifest(BundleManifest.FromDirect(new Dictionary<string, string[]>
        {
            ["a"] = new[] { "b" }, ["b"] = Array.Empty<string>(),
        })).ToBytes());
        foreach (var n in new[] { "a", "b", "x" }) WriteFile(Persistent + "/res/" + n, TextBundle(n));
        _vm = TestKit.Scripts.StartHost();
        _vm.RunChunk("require 'Engine.TextData'", "setup");
    }

    public override void Dispose()
    {
        // The script host goes first, while the fixture it was started on is still standing.
        LuaInstance.Current?.Destroy();
        base.Dispose();
    }

    void Run(string chunk) => _vm.RunChunk(chunk, "test");

    /// <summary>
    /// Wraps the condition in a Lua function that returns 1 or 0, so "#calls == 3" becomes return
    /// (#calls == 3) and 1 or 0. It runs as a chunk of its own and cannot see another chunk's
    /// locals, so conditions may use only globals such as calls and done. The function reference is
    /// released even when the wait fails.
    /// </summary>
    void StepUntilScript(string condition, int maxFrames = 300)
    {
        Run("function __done() return (" + condition + ") and 1 or 0 end");
        var f = _vm.GetGlobalFunction("__done", false)!;
        try { StepUntil(() => f.CallForResult<int>() == 1, maxFrames); }
        finally { f.ReleaseRef(); }
    }

    [Fact]
    public void Queued_script_callbacks_run_once_each_in_order_and_are_released()
    {
        // The weak table has the callbacks as keys, so an entry disappears once nothing else
        // refers to its function. An entry that is left after collection means the loader still
        // holds a handle.
        Run("""
            local l = LoadResource_v2.instance
            assert(l:Init("res/", "AssetBundles/") == 0)
            calls = {}
            weak = setmetatable({}, {__mode = "k"})
            for i = 1, 3 do
              local cb = function()
                local b = l:GetAssetBundle("x")
                calls[#calls + 1] = i .. ":" .. b:LoadAsset("id.txt").Text
              end
              weak[cb] = true
              l:LoadAssetBundelAsync("x", cb)
            end
            """);
        StepUntilScript("#calls == 3");
        // Extra frames give a wrongly repeated callback time to run before the order is compared.
        World.Step(3);
        Run("""
            assert(table.concat(calls, ",") == "1:x,2:x,3:x", table.concat(calls, ","))
            collectgarbage(); collectgarbage()
            assert(next(weak) == nil, "a callback handle was not released")
            """);
    }

    [Fact]
    public void A_script_error_in_a_callback_runs_no_other_callback_twice()
    {
        using var log = new LogCapture();
        Run("""
            local l = LoadResource_v2.instance
            l:Init("res/", "AssetBundles/")
            calls = {}
            l:LoadAssetBundelAsync("x", function() calls[#calls + 1] = "1" end)
            l:LoadAssetBundelAsync("x", function() calls[#calls + 1] = "2"; error("boom in two") end)
            l:LoadAssetBundelAsync("x", function() calls[#calls + 1] = "3" end)
            """);
        // Uses >= so that a repeated call ends the wait too, and is then reported by the exact
        // comparison at the end instead of by running out of frames.
        StepUntilScript("#calls >= 3");
        Run("""
            LoadResource_v2.instance:LoadAssetBundelAsync("x", function() calls[#calls + 1] = "4" end)
            """);
        StepUntilScript("#calls >= 4");
        World.Step(5);
        Run("assert(table.concat(calls, ',') == '1,2,3,4', table.concat(calls, ','))");
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Error && e.Text.Contains("boom in two"));
    }

    /// <summary>
    /// A null result arrives in Lua as nil, and a C# exception as a Lua error that pcall can catch
    /// with its message. Loading x twice must give values that compare equal, and the script's
    /// handle must report IsDestroyed after the unload.
    /// </summary>
    [Fact]
    public void The_v2_loader_from_scripts_answers_bundles_fields_and_absent_results()
    {
        Run("""
            local l = LoadResource_v2.instance
            l:Init("res/", "AssetBundles/")
            assert(l.at == 0)
            l.at = 0
            l:AddSearchPathList("alt/")
            local b = l:LoadAssetBundle("x")
            assert(b ~= nil and b.Name == "x", tostring(b))
            assert(l:LoadAssetBundle("nothing") == nil)
            assert(l:LoadAssetBundle("x") == b)
            l:unloadAssetBundle("x")
            assert(b.IsDestroyed, "an unloaded bundle is dead")
            assert(l:GetAssetBundle("x") == nil)
            assert(l:check_dependencie_by_path({"a", "b"}, true).Length == 0)
            assert(l:luaEditorGetAB_Dependencies("x") == nil)
            assert(l.search_path == nil and l.abBasePath == nil, "internal fields stay hidden")
            local ok, err = pcall(function() return l:LoadResourcesTextAsset("absent") end)
            assert(not ok and tostring(err):find("absent"), tostring(err))
            """);
    }

    /// <summary>
    /// Loads and unloads are balanced: a is loaded twice, so the first unloadAsset leaves a and b
    /// alive and the second destroys both. Before init, loading and unloading raise an error, while
    /// the static search path calls already work. There x, given 5, is printed ahead of y, given 1,
    /// and each name gains a slash.
    /// </summary>
    [Fact]
    public void The_counting_loader_from_scripts()
    {
        Run("""
            local l = loadResource.instance
            local ok, err = pcall(function() return l:LoadAssetBundle("a") end)
            assert(not ok and tostring(err):find("call init first"), tostring(err))
            ok, err = pcall(function() l:unloadAsset("a") end)
            assert(not ok and tostring(err):find("call init first"), tostring(err))
            loadResource.SetAbSearchPath("y", 1)
            loadResource.SetAbSearchPath("x", 5)
            assert(loadResource.PrintSearchPath() == "x/y/")
            loadResource.ClearSearchPath()
            assert(l:init("res/", "res", "AssetBundles/", "Android") == 0)
            local a = l:LoadAssetBundle("a")
            local b = l:GetAssetBundle("b")
            assert(a.Name == "a" and b.Name == "b")
            l:LoadAssetBundle("a")
            l:unloadAsset("a")
            assert(not a.IsDestroyed and not b.IsDestroyed)
            l:unloadAsset("a")
            assert(a.IsDestroyed and b.IsDestroyed)
            done = false
            l:LoadAssetBundelAsync("a", function() done = l:GetAssetBundle("a") ~= nil end)
            """);
        // The flag becomes true only if the callback finds a in the cache, so a callback that runs
        // too early makes this wait fail.
        StepUntilScript("done");
        // Counts are kept by full path. One asynchronous load of a counts once for a and once for
        // its dependency b, with nothing left over from the earlier rounds.
        Assert.Equal(1, loadResource.instance.bundles_count[Persistent + "/res/a"]);
        Assert.Equal(1, loadResource.instance.bundles_count[Persistent + "/res/b"]);
        Run("""
            local img = loadImg.New()
            assert(img ~= nil)
            """);
    }
}
