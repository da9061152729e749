/*
 * Drives the bundle loader against real files written under the fixture's persistent and packaged
 * folders, and checks resolved paths, cached bundles, callback order and exact log lines. The
 * first test class mostly goes through Loader, which writes AppConfig.txt and calls Init on the
 * shared LoadResource_v2 instance before a test loads anything. Init rereads that config, empties
 * the search list, unloads bundles and probes for the packaged Android bundle, so config and probe
 * files must exist before it runs. Asynchronous tests queue RecordingCallback objects and step
 * frames until these have run. The last class covers damaged input and raised errors, partly side
 * by side with the counting loader, loadResource.
 */
using Engine;
using Shell;
using TestKit;

namespace BundleTests;

/// <summary>A callback as the loaders hold it, recording its calls and its release.</summary>
sealed class RecordingCallback : IScriptCallback
{
    /// <summary>
    /// The list is shared by the callbacks of a test, so its contents give the call order across
    /// them and not just a count for one.
    /// </summary>
    readonly List<string> _calls; readonly string _id; readonly Action? _body;
    public RecordingCallback(List<string> calls, string id, Action? body = null) { _calls = calls; _id = id; _body = body; }
    public bool Released { get; private set; }
    /// <summary>
    /// Follows Released, so the callback reports itself gone from the moment the loader lets go of
    /// it.
    /// </summary>
    public bool IsAbsent => Released;
    /// <summary>
    /// The id is recorded before the body runs, so a body that throws still leaves its mark. The
    /// script error test relies on this to see "2" in the list.
    /// </summary>
    public void Call() { _calls.Add(_id); _body?.Invoke(); }
    public void Release() => Released = true;
}

public class LoadResourceV2Tests : BundleFixture
{
    /// <summary>
    /// Prepares the files Init reads, then initialises the shared instance and requires the result
    /// 0. Calling it again within a test restarts the same object, so references to the loader stay
    /// valid while its search list and cached bundles are dropped. Pass android: false to keep the
    /// packaged Android bundle from being written, which makes the probe miss.
    /// </summary>
    LoadResource_v2 Loader(string basePath = "res/", string stream = "AssetBundles/", string? appConfig = "{\"at\":0}", bool android = true)
    {
        // The packaged platform bundle, so the probe keeps the package root.
        if (android && !File.Exists(Assets + "/AssetBundles/Android")) WriteFile(Assets + "/AssetBundles/Android", TextBundle("android"));
        // A null config writes nothing and leaves an existing file in place, so a test that wants
        // the file absent has to delete it first.
        if (appConfig != null) File.WriteAllText(Assets + "/AppConfig.txt", appConfig);
        var l = LoadResource_v2.instance;
        Assert.Equal(0, l.Init(basePath, stream));
        return l;
    }

    [Fact]
    public void The_instance_lives_on_its_persistent_object()
    {
        var l = LoadResource_v2.instance;
        Assert.Same(l, LoadResource_v2.instance);
        Assert.Equal("#load_resource_v2#", l.Object.Name);
        Assert.True(l.Object.SurvivesSceneLoad);
    }

    /// <summary>
    /// The name x exists in three folders and loses them one by one: a/x wins, then b/x once a/ is
    /// removed, then res/x once the list is cleared. The name y exists just in the base folder, and
    /// z in none, so z gets the package path although no file is there.
    /// </summary>
    [Fact]
    public void Search_folders_come_first_in_list_order_then_the_base_folder_then_the_package()
    {
        WriteFile(Persistent + "/a/x", TextBundle("a"));
        WriteFile(Persistent + "/b/x", TextBundle("b"));
        WriteFile(Persistent + "/res/x", TextBundle("base"));
        WriteFile(Persistent + "/res/y", TextBundle("base-y"));
        var l = Loader();
        l.AddSearchPathList("b/");
        l.AddSearchPathList("a/");                 // the default index puts it first
        Assert.Equal(new[] { "a/", "b/" }, l.search_path);
        l.AddSearchPathList("b/", 0);              // already listed: nothing changes
        Assert.Equal(new[] { "a/", "b/" }, l.search_path);
        Assert.Equal(Persistent + "/a/x", l.getAbFilePath("x"));
        // Reading the id out of the bundle proves that the load used the same folder as the path
        // lookup. The bundle stays cached, yet the later getAbFilePath calls still follow the
        // current search list.
        Assert.Equal("a", IdOf(l.LoadAssetBundle("x")));
        Assert.Equal(Persistent + "/res/y", l.getAbFilePath("y"));
        Assert.Equal(App.DataPath + "!assets/AssetBundles/z", l.getAbFilePath("z"));
        // With true as second argument the name is joined straight to the persistent root, without
        // the base folder or a search folder, and the path comes back even though no such file
        // exists.
        Assert.Equal(Persistent + "/any/thing", l.getAbFilePath("any/thing", true));
        l.RemoveSearchPathList("a/");
        Assert.Equal(Persistent + "/b/x", l.getAbFilePath("x"));
        l.ClearSearchPathList();
        Assert.Equal(Persistent + "/res/x", l.getAbFilePath("x"));
    }

    /// <summary>
    /// Folder and name are joined as plain text: "a" plus "x" gives "ax", not "a/x". Callers must
    /// therefore pass search folders with their slash.
    /// </summary>
    [Fact]
    public void A_folder_without_a_final_slash_is_glued_to_the_name()
    {
        WriteFile(Persistent + "/ax", TextBundle("glued"));
        var l = Loader();
        l.AddSearchPathList("a");
        Assert.Equal(Persistent + "/ax", l.getAbFilePath("x"));
    }

    /// <summary>
    /// The package path is the last resort and is returned without proof that the file exists, so a
    /// missing bundle shows up only when the load fails: null to the caller, and a log line with
    /// the full path.
    /// </summary>
    [Fact]
    public void A_name_found_nowhere_resolves_to_the_package_and_fails_with_its_log_line()
    {
        var l = Loader();
        using var log = new LogCapture();
        Assert.Null(l.LoadAssetBundle("nothing"));
        Assert.Contains("LoadFromFile ERROR " + App.DataPath + "!assets/AssetBundles/nothing", log.Texts);
    }

    [Fact]
    public void Packaged_bundles_load_and_a_second_load_answers_the_cached_one_with_an_error()
    {
        WriteFile(Assets + "/AssetBundles/cards", TextBundle("cards"));
        var l = Loader();
        var first = l.LoadAssetBundle("cards");
        Assert.Equal("cards", IdOf(first));
        using var log = new LogCapture();
        Assert.Same(first, l.LoadAssetBundle("cards"));
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Error && e.Text == "load abname:cards, 这个ab包已经load过了,不应该重复load");
        Assert.Same(first, l.GetAssetBundle("cards"));
        // The cache is keyed by the full resolved path, not by the short name the caller passed.
        Assert.Same(first, l.bundles[App.DataPath + "!assets/AssetBundles/cards"]);
    }

    /// <summary>
    /// Number and text forms are both accepted, and blanks around the digits are ignored: " 7 "
    /// becomes 7.
    /// </summary>
    [Theory]
    [InlineData("{\"at\":1}", 1)]
    [InlineData("{\"at\":\"1\"}", 1)]
    [InlineData("{\"at\":\" 7 \"}", 7)]
    [InlineData("{\"at\":0}", 0)]
    public void AppConfig_at_is_read_from_text_or_number(string json, int at)
    {
        var l = LoadResource_v2.instance;
        // Starts from a value that none of the cases uses, so the case expecting 0 proves that the
        // config was applied and not that the field was untouched.
        l.at = 99;
        using var log = new LogCapture();
        Loader(appConfig: json);
        Assert.Equal(at, l.at);
        Assert.Contains("平台AT为:" + at, log.Texts);
    }

    /// <summary>
    /// Covers a missing file, broken JSON, a missing key, a word, a fraction and a boolean. In
    /// these cases the earlier value 3 survives, an error is logged, and Init still answers 0,
    /// which Loader asserts.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("not json")]
    [InlineData("{\"other\":1}")]
    [InlineData("{\"at\":\"one\"}")]
    [InlineData("{\"at\":1.5}")]
    [InlineData("{\"at\":true}")]
    public void A_bad_AppConfig_keeps_at_and_logs(string? json)
    {
        // Needed for the null case, where Loader writes no file. File.Delete does not complain
        // when the file is already missing.
        File.Delete(Assets + "/AppConfig.txt");
        var l = LoadResource_v2.instance;
        l.at = 3;
        using var log = new LogCapture();
        Loader(appConfig: json);
        Assert.Equal(3, l.at);
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Error && e.Text.StartsWith("AppConfig解析出错!"));
    }

    /// <summary>
    /// EncryAbFile rewrites the file in place, and the same path is then loaded under both
    /// settings. Only the config changes between the two attempts, so the failure with 0 comes from
    /// the setting and not from the path.
    /// </summary>
    [Fact]
    public void With_at_set_a_marked_bundle_loads_and_without_it_the_same_file_fails()
    {
        var f = WriteFile(Persistent + "/res/marked", TextBundle("marked"));
        AbEncry.EncryAbFile(f, 5);
        var l = Loader(appConfig: "{\"at\":1}");
        Assert.Equal("marked", IdOf(l.LoadAssetBundle("marked")));
        // Drops the cached bundle, so the next attempt has to read the file instead of answering
        // from the cache.
        l.unloadAssetBundle("marked");

        Loader(appConfig: "{\"at\":0}");
        using var log = new LogCapture();
        Assert.Null(l.LoadAssetBundle("marked"));
        Assert.Contains("LoadFromFile ERROR " + f, log.Texts);

        // A header shorter than 50 bytes with at set: absent, no exception.
        var stub = WriteFile(Persistent + "/res/stub", new byte[30]);
        Loader(appConfig: "{\"at\":1}");
        Assert.Null(l.LoadAssetBundle("stub"));
        Assert.Contains("LoadFromFile ERROR " + stub, log.Texts);
    }

    /// <summary>
    /// An empty base path gives -1 and an empty stream path gives -2. The line showing both paths
    /// is logged even when the check then fails. Init is called directly because Loader insists on
    /// 0.
    /// </summary>
    [Fact]
    public void Init_checks_its_paths_and_logs_them()
    {
        var l = LoadResource_v2.instance;
        using var log = new LogCapture();
        Assert.Equal(-1, l.Init("", "AssetBundles/"));
        Assert.Contains(" loadResource_v2   abBasePath:    abStreamPath:AssetBundles/", log.Texts);
        Assert.Contains("abBasePath ERROR 1   abBasePath == \"\"    abStreamPath:AssetBundles/", log.Texts);
        Assert.Equal(-2, l.Init("res/", ""));
        Assert.Contains("abBasePath ERROR 2   abStreamPath == \"\" ", log.Texts);
    }

    [Fact]
    public void Init_forgets_the_search_list_and_unloads_everything()
    {
        WriteFile(Persistent + "/res/x", TextBundle("x"));
        var l = Loader();
        l.AddSearchPathList("a/");
        var x = l.LoadAssetBundle("x")!;
        // Loaded past the loader, so it never enters the loader's cache. Its death below shows
        // that Init unloads bundles globally and not just those it cached itself.
        var other = Bundles.Load(WriteFile("elsewhere", TextBundle("other")))!;
        var asset = x.LoadAsset("id.txt")!;
        Loader();
        Assert.Empty(l.search_path);
        // The locals still hold their references. The overloaded == reports a destroyed engine
        // object as null, whereas Assert.Null would look at the reference and fail here.
        Assert.True(x == null && other == null && asset == null);
        Assert.Equal(new[] { "android" }, l.bundles.Values.Select(b => b.Name)); // only the probe's bundle
    }

    /// <summary>
    /// The base package has no Android bundle, so Init moves its root to the split package and
    /// tries again. The file written under split_base_assets.apk/assets/ is addressed as
    /// split_base_assets.apk!assets/. The new root is kept in android_asset_path.
    /// </summary>
    [Fact]
    public void The_platform_probe_tries_the_split_package_when_base_apk_has_no_Android_bundle()
    {
        WriteFile(Root + "/app/split_base_assets.apk/assets/AssetBundles/Android", TextBundle("android"));
        using var log = new LogCapture();
        var l = Loader(android: false);
        var first = App.DataPath + "!assets/AssetBundles/Android";
        var split = Root + "/app/split_base_assets.apk!assets/";
        Assert.Equal(split, l.android_asset_path);
        Assert.Contains("android平台下,没有读取到ab包 path:" + first + ",尝试修改读取目录为:" + split + " ", log.Texts);
        Assert.Contains("android平台下,读取ab包的根目录为:" + split + ",读到的ab包:android (Bundle)", log.Texts);
        Assert.Equal("android", IdOf(l.GetAssetBundle("Android")));
    }

    [Fact]
    public void The_probe_finds_the_packaged_Android_bundle_at_once_and_a_path_without_base_apk_is_tried_twice()
    {
        WriteFile(Assets + "/AssetBundles/Android", TextBundle("android"));
        using (var log = new LogCapture())
        {
            var l = Loader();
            Assert.DoesNotContain(log.Texts, t => t.StartsWith("android平台下,没有读取到ab包"));
            Assert.Contains("android平台下,读取ab包的根目录为:" + App.DataPath + "!assets/,读到的ab包:android (Bundle)", log.Texts);
        }
        File.Delete(Assets + "/AssetBundles/Android");
        // This path contains no base.apk to replace, so the second attempt uses the same path as
        // the first and the failure is logged twice. Init still returns 0, because a failed probe
        // is not an Init error, and the final log line ends with an empty bundle name.
        App.DataPath = Root + "/app/desktop";
        using (var log = new LogCapture())
        {
            Loader(android: false);
            var tried = log.Texts.Count(t => t == "LoadFromFile ERROR " + App.DataPath + "!assets/AssetBundles/Android");
            Assert.Equal(2, tried);
            Assert.Contains("android平台下,读取ab包的根目录为:" + App.DataPath + "!assets/,读到的ab包:", log.Texts);
        }
    }

    /// <summary>
    /// Each entry point logs its own line for an empty name and does nothing else, except that the
    /// asynchronous load still calls back and releases the callback. Without that call, a script
    /// waiting for it would wait forever.
    /// </summary>
    [Fact]
    public void Empty_names_are_refused_with_their_log_lines()
    {
        var l = Loader();
        using var log = new LogCapture();
        Assert.Null(l.LoadAssetBundle(""));
        Assert.Null(l.LoadAssetBundle(null!));
        Assert.Null(l.GetAssetBundle(""));
        l.unloadAssetBundle("");
        var calls = new List<string>();
        var cb = new RecordingCallback(calls, "empty");
        l.LoadAssetBundelAsync("", cb);
        StepUntil(() => calls.Count == 1);
        Assert.True(cb.Released);
        // The texts stand in the order load, get, unload and asynchronous load, matching the calls
        // above.
        foreach (var text in new[] { "加载的ab包是一个空的", "获取的ab包是一个空的", "释放的ab包是一个空的", "异步加载的ab包是一个空的" })
            Assert.Contains(log.Entries, e => e.Kind == LogKind.Error && e.Text == text);
    }

    [Fact]
    public void Unload_with_and_without_destroying_assets()
    {
        WriteFile(Persistent + "/res/x", TextBundle("x"));
        var l = Loader();
        var b = l.LoadAssetBundle("x")!;
        var asset = b.LoadAsset("id.txt")!;
        // With these arguments the bundle dies but the asset taken from it lives on. With the
        // defaults, used further down, the asset is destroyed as well.
        l.unloadAssetBundle("x", false, false);
        Assert.True(b == null);
        Assert.False(asset == null);
        Assert.Null(l.GetAssetBundle("x"));
        b = l.LoadAssetBundle("x")!;
        asset = b.LoadAsset("id.txt")!;
        l.unloadAssetBundle("x");
        Assert.True(asset == null);
        l.unloadAssetBundle("x"); // not cached: nothing
    }

    /// <summary>
    /// The bundle is loaded from a/x, and after the list is cleared the name x would resolve to
    /// res/x. The loader has to remember the path a name was loaded from: looking it up afresh
    /// would miss the cached entry and leave a/x loaded.
    /// </summary>
    [Fact]
    public void Unload_finds_the_bundle_it_loaded_after_the_search_folders_changed()
    {
        WriteFile(Persistent + "/a/x", TextBundle("a"));
        WriteFile(Persistent + "/res/x", TextBundle("base"));
        var l = Loader();
        l.AddSearchPathList("a/");
        var b = l.LoadAssetBundle("x")!;
        l.ClearSearchPathList();
        Assert.Same(b, l.GetAssetBundle("x"));
        l.unloadAssetBundle("x");
        Assert.True(b == null);
        Assert.DoesNotContain(Persistent + "/a/x", l.bundles.Keys);
    }

    /// <summary>
    /// A cached entry can die without the loader being told. GetAssetBundle and LoadAssetBundle
    /// must then notice the destroyed object and load the file again, instead of handing out a dead
    /// bundle or logging a duplicate load. This differs from a name that was unloaded through the
    /// loader, for which GetAssetBundle answers null.
    /// </summary>
    [Fact]
    public void A_bundle_unloaded_by_the_other_loader_or_unload_all_is_loaded_again()
    {
        WriteFile(Persistent + "/res/x", TextBundle("x"));
        var l = Loader();
        var b = l.LoadAssetBundle("x")!;
        // Loading a file that is already open yields the same live bundle, so unloading it here
        // kills the one the loader has cached.
        Bundles.Load(Persistent + "/res/x")!.Unload(true); // the same file through anyone else
        Assert.True(b == null);
        var again = l.GetAssetBundle("x");
        Assert.False(again == null);
        Assert.Equal("x", IdOf(again));
        Bundles.UnloadAll(true);
        using var log = new LogCapture();
        var third = l.LoadAssetBundle("x");
        Assert.Equal("x", IdOf(third));
        Assert.DoesNotContain(log.Texts, t => t.Contains("不应该重复load"));
    }

    /// <summary>
    /// The three requests are queued before a single frame is stepped, so they wait together under
    /// one name. Each body looks the bundle up, because it must already be cached when a callback
    /// runs.
    /// </summary>
    [Fact]
    public void Three_asynchronous_loads_call_each_callback_once_in_order()
    {
        WriteFile(Persistent + "/res/x", TextBundle("x"));
        var l = Loader();
        var calls = new List<string>();
        var cbs = new[] { "1", "2", "3" }.Select(id => new RecordingCallback(calls, id, () => Assert.Equal("x", IdOf(l.GetAssetBundle("x"))))).ToList();
        foreach (var cb in cbs) l.LoadAssetBundelAsync("x", cb);
        // Waits for the task list to empty rather than for three calls, so a surplus call made
        // before the tasks end would show in the comparison below.
        StepUntil(() => l.Tasks().Count == 0);
        Assert.Equal(new[] { "1", "2", "3" }, calls);
        Assert.All(cbs, cb => Assert.True(cb.Released));
        Assert.False(l.async_load_callback.Has("x"));
    }

    /// <summary>
    /// The second callback throws after recording its id. The third must still run, the thrower
    /// must be released like the others, and the exception must end up in the error log instead of
    /// stopping the task.
    /// </summary>
    [Fact]
    public void A_script_error_in_one_callback_runs_none_twice_and_loses_none()
    {
        WriteFile(Persistent + "/res/x", TextBundle("x"));
        var l = Loader();
        var calls = new List<string>();
        var cbs = new List<RecordingCallback>
        {
            new(calls, "1"),
            new(calls, "2", () => throw new InvalidOperationException("script error in 2")),
            new(calls, "3"),
        };
        using var log = new LogCapture();
        foreach (var cb in cbs) l.LoadAssetBundelAsync("x", cb);
        StepUntil(() => l.Tasks().Count == 0);
        Assert.Equal(new[] { "1", "2", "3" }, calls);
        Assert.All(cbs, cb => Assert.True(cb.Released));
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Error && e.Text.Contains("script error in 2"));
        // A later load of the name calls only its own callback.
        var late = new RecordingCallback(calls, "4");
        // Callbacks left behind by the first round would run again here, giving more than the one
        // new entry "4".
        l.LoadAssetBundelAsync("x", late);
        StepUntil(() => l.Tasks().Count == 0);
        Assert.Equal(new[] { "1", "2", "3", "4" }, calls);
    }

    [Fact]
    public void An_asynchronous_load_of_a_missing_or_damaged_bundle_logs_and_still_calls_back()
    {
        // Keeps just the first 22 bytes. The file exists, so the name resolves to the base folder,
        // while "none" falls through to the package path. The two expected log lines differ
        // accordingly.
        WriteFile(Persistent + "/res/cut", TextBundle("cut")[..22]);
        var l = Loader();
        var calls = new List<string>();
        using var log = new LogCapture();
        l.LoadAssetBundelAsync("none", new RecordingCallback(calls, "none"));
        l.LoadAssetBundelAsync("cut", new RecordingCallback(calls, "cut"));
        StepUntil(() => calls.Count == 2);
        // The asynchronous line has no space between ERROR and the path, unlike the synchronous
        // one.
        Assert.Contains("LoadFromFileAsync ERROR" + App.DataPath + "!assets/AssetBundles/none", log.Texts);
        Assert.Contains("LoadFromFileAsync ERROR" + Persistent + "/res/cut", log.Texts);
        Assert.Null(l.GetAssetBundle("none"));
    }

    [Fact]
    public void An_asynchronous_load_that_finds_the_bundle_loaded_meanwhile_keeps_the_cached_one()
    {
        WriteFile(Persistent + "/res/x", TextBundle("x"));
        var l = Loader();
        var calls = new List<string>();
        l.LoadAssetBundelAsync("x", new RecordingCallback(calls, "a"));
        // One frame is enough to start the load but must not finish it, because the synchronous
        // load below has to fill the cache first. When the task completes it keeps that entry,
        // logs an error and still runs the callback.
        World.Step(); // the task has started its load
        var sync = l.LoadAssetBundle("x");
        using var log = new LogCapture();
        StepUntil(() => calls.Count == 1);
        Assert.Same(sync, l.GetAssetBundle("x"));
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Error && e.Text == "异步加载了一个ab包:x ,但是这个ab包在别的同时已经被加载好了...这里没处理,不知道会怎么样");
    }

    /// <summary>
    /// The setting is given as text here, so this also shows that the parsed value reaches the
    /// asynchronous path, which has to skip the header just as the synchronous one does.
    /// </summary>
    [Fact]
    public void An_asynchronous_load_with_at_set_reads_behind_the_header()
    {
        var f = WriteFile(Persistent + "/res/m", TextBundle("m"));
        AbEncry.EncryAbFile(f, 9);
        var l = Loader(appConfig: "{\"at\":\"1\"}");
        var calls = new List<string>();
        l.LoadAssetBundelAsync("m", new RecordingCallback(calls, "m"));
        StepUntil(() => calls.Count == 1);
        Assert.Equal("m", IdOf(l.GetAssetBundle("m")));
    }

    /// <summary>
    /// The name is passed without its extension: "notes" reads notes.txt. The error line is logged
    /// even though the read succeeds, and a missing file raises instead of answering null.
    /// </summary>
    [Fact]
    public void Packaged_text_assets_are_read_with_a_deprecation_line_and_a_missing_one_raises()
    {
        File.WriteAllText(Assets + "/notes.txt", "hello 你好");
        var l = Loader();
        using var log = new LogCapture();
        Assert.Equal("hello 你好", l.LoadResourcesTextAsset("notes"));
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Error && e.Text == "这个接口需要废弃,用到的地方需要修改掉");
        Assert.Throws<FileNotFoundException>(() => l.LoadResourcesTextAsset("absent"));
        Assert.Null(l.luaEditorGetAB_Dependencies("x"));
        Assert.Null(l.luaEditorLoadRes("x", null));
        Assert.Null(l.luaEditorLoadTexturePKG("x"));
    }
}

static class ComponentTestExtensions
{
    /// <summary>
    /// Reads a non-public field by its name through reflection, so renaming the field breaks this
    /// at run time and not at compile time. It returns the component's own list, not a copy, so its
    /// Count follows the frames being stepped.
    /// </summary>
    public static IReadOnlyList<FrameTask> Tasks(this Component c) =>
        (List<FrameTask>)typeof(Component).GetField("Tasks", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(c)!;
}

public class LoaderErrorLineTests : BundleFixture
{
    /// <summary>
    /// A zero character in a name makes Bundles.Load throw, as the first line confirms. Both
    /// loaders must turn that into a warning, and their asynchronous loads must still call back.
    /// </summary>
    [Fact]
    public void A_load_that_raises_is_logged_and_answers_absent()
    {
        Assert.Throws<ArgumentException>(() => Bundles.Load("bad\0name"));
        // The manifest makes a depend on an unloadable name. The counting loader logs the failed
        // dependency and still answers the bundle a.
        WriteFile(Assets + "/AssetBundles/Android", new BundleWriter("Android").AddManifest(BundleManifest.FromDirect(new Dictionary<string, string[]>
        {
            ["a"] = new[] { "bad\0dep" }, ["bad\0dep"] = Array.Empty<string>(),
        })).ToBytes());
        WriteFile(Persistent + "/res/a", TextBundle("a"));
        File.WriteAllText(Assets + "/AppConfig.txt", "{\"at\":0}");
        using var log = new LogCapture();

        var v2 = LoadResource_v2.instance;
        v2.Init("res/", "AssetBundles/");
        Assert.Null(v2.LoadAssetBundle("x\0y"));
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Warning && e.Text.StartsWith("加载的ab包失败 abname:x\0y,    message:"));
        // Shared by both loaders below, so the second wait expects a count of 2.
        var calls = new List<string>();
        v2.LoadAssetBundelAsync("x\0y", new RecordingCallback(calls, "cb"));
        StepUntil(() => calls.Count == 1);

        var old = loadResource.instance;
        old.init("res/", "res", "AssetBundles/", "Android");
        Assert.NotNull(old.LoadAssetBundle("a"));
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Warning && e.Text.StartsWith("当前加载的ab包 a 资源名:bad\0dep, 碰到的问题:"));
        old.LoadAssetBundelAsync("x\0z", new RecordingCallback(calls, "old"));
        StepUntil(() => calls.Count == 2);
        // The first slot of the message is blank for a name requested directly. It held "a" above,
        // where the failing name was a dependency of a.
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Warning && e.Text.StartsWith("当前加载的ab包  资源名:x\0z, 碰到的问题:"));
    }

    [Fact]
    public void The_counting_loader_probes_the_split_package_too()
    {
        var manifest = new BundleWriter("Android").AddManifest(BundleManifest.FromDirect(Array.Empty<KeyValuePair<string, string[]>>())).ToBytes();
        // Stored under another name than Android, so init finds its manifest in the base package
        // while the probe for Android still misses there and moves on to the split package.
        WriteFile(Assets + "/AssetBundles/manifest", manifest);
        WriteFile(Root + "/app/split_base_assets.apk/assets/AssetBundles/Android", TextBundle("split"));
        using var log = new LogCapture();
        var l = loadResource.instance;
        Assert.Equal(0, l.init("res/", "res", "AssetBundles/", "manifest"));
        var split = Root + "/app/split_base_assets.apk!assets/";
        Assert.Contains("android平台下,没有读取到ab包 path:" + App.DataPath + "!assets/AssetBundles/Android,尝试修改读取目录为:" + split + " ", log.Texts);
        Assert.Contains("android平台下,读取ab包的根目录为:" + split + ",读到的ab包:split (Bundle)", log.Texts);
    }

    /// <summary>
    /// One expected text serves both loaders. Each runs inside its own LogCapture, so a line logged
    /// by the first cannot satisfy the check on the second.
    /// </summary>
    [Fact]
    public void The_probe_log_names_the_packaged_folder_as_given_while_the_load_uses_forward_slashes()
    {
        // Backslashes in the packaged folder: the file is found with "/", the log shows the folder as given.
        var manifest = new BundleWriter("Android").AddManifest(BundleManifest.FromDirect(Array.Empty<KeyValuePair<string, string[]>>())).ToBytes();
        WriteFile(Assets + "/Packed/Bundles/manifest", manifest);
        WriteFile(Root + "/app/split_base_assets.apk/assets/Packed/Bundles/Android", TextBundle("split"));
        File.WriteAllText(Assets + "/AppConfig.txt", "{\"at\":0}");
        var split = Root + "/app/split_base_assets.apk!assets/";
        var expected = "android平台下,没有读取到ab包 path:" + App.DataPath + "!assets/Packed\\Bundles\\Android,尝试修改读取目录为:" + split + " ";
        using (var log = new LogCapture())
        {
            var v2 = LoadResource_v2.instance;
            Assert.Equal(0, v2.Init("res/", "Packed\\Bundles\\"));
            Assert.Contains(expected, log.Texts);
            Assert.Equal("split", IdOf(v2.GetAssetBundle("Android")));
        }
        using (var log = new LogCapture())
        {
            var counted = loadResource.instance;
            Assert.Equal(0, counted.init("res/", "res", "Packed\\Bundles\\", "manifest"));
            Assert.Contains(expected, log.Texts);
            Assert.Equal("split", IdOf(counted.GetAssetBundle("Android")));
        }
    }

    /// <summary>
    /// Yields 2 settings x 2 load styles x 6 kinds of damage = 24 cases. The order inside each
    /// array must match the parameters of the test.
    /// </summary>
    public static IEnumerable<object[]> BrokenFileCases()
    {
        foreach (var at in new[] { 0, 1 })
            foreach (var isAsync in new[] { false, true })
                foreach (var damage in new[] { "empty", "short header", "truncated", "garbage", "cut data", "damaged head" })
                    yield return new object[] { damage, at, isAsync };
    }

    /// <summary>A damaged file, plain or behind the header, answers absent with the loader's line and nothing cached.</summary>
    [Theory]
    [MemberData(nameof(BrokenFileCases))]
    public void A_broken_bundle_file_is_absent_with_its_log_line(string damage, int at, bool isAsync)
    {
        var whole = TextBundle("x");
        // The garbage bytes wrap at 256, so index 7 gives 259 and is stored as 3. The "damaged
        // head" case starts from the whole bundle and is altered after the header has been added.
        byte[] body = damage switch
        {
            "empty" => Array.Empty<byte>(),
            "short header" => new byte[at != 0 ? 30 : 10],
            "truncated" => whole[..30],
            "garbage" => Enumerable.Range(0, 200).Select(i => (byte)(i * 37)).ToArray(),
            "cut data" => whole[..^2],
            _ => whole,
        };
        // With "at" set the damaged file sits behind a header (a short one stays unmarked).
        var f = WriteFile(Persistent + "/res/x", body);
        if (at != 0 && body.Length > 0 && damage != "short header") AbEncry.EncryAbFile(f, 3);
        if (damage == "damaged head")
        {
            var b = File.ReadAllBytes(f);
            // The position is counted from the start of the bundle, so it moves by the header
            // length when one is present. Flipping all eight bits guarantees a changed byte
            // whatever its value was.
            b[(at != 0 ? AbEncry._encryptLength : 0) + 10] ^= 0xff; // the bundle's own asset count
            File.WriteAllBytes(f, b);
        }
        File.WriteAllText(Assets + "/AppConfig.txt", "{\"at\":" + at + "}");
        var l = LoadResource_v2.instance;
        Assert.Equal(0, l.Init("res/", "AssetBundles/"));
        // Makes sure the config took effect, otherwise a case could pass while testing the wrong
        // mode.
        Assert.Equal(at, l.at);
        using var log = new LogCapture();
        if (isAsync)
        {
            var calls = new List<string>();
            var cb = new RecordingCallback(calls, "cb");
            l.LoadAssetBundelAsync("x", cb);
            StepUntil(() => calls.Count == 1);
            Assert.True(cb.Released);
            Assert.Contains(log.Entries, e => e.Kind == LogKind.Warning && e.Text == "LoadFromFileAsync ERROR" + f);
        }
        else
        {
            Assert.Null(l.LoadAssetBundle("x"));
            Assert.Contains(log.Entries, e => e.Kind == LogKind.Warning && e.Text == "LoadFromFile ERROR " + f);
        }
        // A failed load must leave no entry behind, neither by name nor by path, or later calls
        // would be answered from it.
        Assert.Null(l.GetAssetBundle("x"));
        Assert.DoesNotContain(f, l.bundles.Keys);
    }
}
