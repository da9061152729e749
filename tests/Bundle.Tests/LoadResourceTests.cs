/*
 * Checks the reference counting, path lookup and failure handling of loadResource against four
 * tiny bundles written to disk for each test. Loader writes the files and calls init, which has to
 * succeed before anything can be loaded or unloaded. The tests then compare the counts per bundle,
 * the log lines with their full paths, and whether bundle objects are still alive. Bundles are
 * looked for in the search folders, then in the persistent "res" folder, and otherwise under the
 * packaged path, which is why deleting a file changes the path in the messages.
 */
using Engine;
using Shell;
using TestKit;

namespace BundleTests;

public class LoadResourceTests : BundleFixture
{
    /// <summary>
    /// The search folders are static and would leak from one test into the next, so they are
    /// cleared both before and after each one.
    /// </summary>
    public LoadResourceTests() => loadResource.ClearSearchPath();
    public override void Dispose() { loadResource.ClearSearchPath(); base.Dispose(); }

    /// <summary>
    /// The path under which the loader finds, counts and logs a bundle of the "res" folder; it has
    /// to agree with the "res/" given to init.
    /// </summary>
    string P(string name) => Persistent + "/res/" + name;

    /// <summary>a needs b and c, b needs c; d stands alone. The manifest bundle is the packaged "Android".</summary>
    loadResource Loader(bool writeBundles = true)
    {
        // Lists direct dependencies only. c is reachable from a twice, directly and through b, and
        // the counts below rest on that.
        var manifest = BundleManifest.FromDirect(new Dictionary<string, string[]>
        {
            ["a"] = new[] { "b", "c" }, ["b"] = new[] { "c" }, ["c"] = Array.Empty<string>(), ["d"] = Array.Empty<string>(),
        });
        // The manifest goes to the packaged folder and the four bundles to the persistent one. No
        // packaged copy of a to d exists, so a test that deletes one of them leaves it truly
        // missing.
        WriteFile(Assets + "/AssetBundles/Android", new BundleWriter("Android").AddManifest(manifest).ToBytes());
        if (writeBundles) foreach (var n in new[] { "a", "b", "c", "d" }) WriteFile(P(n), TextBundle(n));
        var l = loadResource.instance;
        Assert.Equal(0, l.init("res/", "res", "AssetBundles/", "Android"));
        return l;
    }

    /// <summary>
    /// Leaves out the manifest bundle, which init itself loads and counts, and cuts each key to the
    /// name after the last slash: ".../res/a" becomes "a". The same name counted from two folders
    /// at once would make ToDictionary throw.
    /// </summary>
    Dictionary<string, int> Counts(loadResource l) =>
        l.bundles_count.Where(kv => !kv.Key.EndsWith("/Android")).ToDictionary(kv => kv.Key[(kv.Key.LastIndexOf('/') + 1)..], kv => kv.Value);

    [Fact]
    public void The_instance_lives_on_its_persistent_object()
    {
        Assert.Same(loadResource.instance, loadResource.instance);
        Assert.Equal("#load_resource#", loadResource.instance.Object.Name);
        Assert.True(loadResource.instance.Object.SurvivesSceneLoad);
    }

    [Fact]
    public void Loading_counts_shared_dependencies_and_one_unload_releases_all()
    {
        var l = Loader();
        var a = l.LoadAssetBundle("a")!;
        Assert.Equal("a", IdOf(a));
        // c stands at 2 because a needs it directly and b needs it again; a single unload of a has
        // to take both away.
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 1, ["c"] = 2 }, Counts(l));
        var b = l.GetAssetBundle("b")!; var c = l.GetAssetBundle("c")!;
        l.unloadAsset("a");
        Assert.Empty(Counts(l));
        // The variables still hold their objects, so the comparison is answered by the bundle
        // type's own operator, which treats an unloaded bundle as null. Assert.Null would look at
        // the bare reference and fail here.
        Assert.True(a == null && b == null && c == null);
        Assert.Null(l.GetAssetBundle("a"));
    }

    [Fact]
    public void A_double_load_needs_two_unloads()
    {
        var l = Loader();
        var a = l.LoadAssetBundle("a");
        Assert.Same(a, l.LoadAssetBundle("a"));
        // The second load returns the same object but adds the whole set again: 1, 1, 2 becomes 2,
        // 2, 4. Each unload takes one such set off.
        Assert.Equal(new Dictionary<string, int> { ["a"] = 2, ["b"] = 2, ["c"] = 4 }, Counts(l));
        l.unloadAsset("a");
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 1, ["c"] = 2 }, Counts(l));
        Assert.False(a == null);
        l.unloadAsset("a");
        Assert.True(a == null);
        Assert.Empty(Counts(l));
    }

    [Fact]
    public void A_dependency_loaded_on_its_own_stays_until_its_own_unload()
    {
        var l = Loader();
        var c = l.LoadAssetBundle("c");
        l.LoadAssetBundle("a");
        // One from its own load plus two through a. Unloading a takes back just its two, so c
        // stays loaded with 1.
        Assert.Equal(3, Counts(l)["c"]);
        l.unloadAsset("a");
        Assert.Equal(new Dictionary<string, int> { ["c"] = 1 }, Counts(l));
        Assert.False(c == null);
    }

    /// <summary>
    /// b was never loaded by name, only as a dependency of a, yet it can be unloaded directly and
    /// takes one off c. This leaves a with fewer references below it than its own unload subtracts.
    /// </summary>
    [Fact]
    public void A_count_never_goes_below_zero()
    {
        var l = Loader();
        Assert.NotNull(l.LoadAssetBundle("a"));
        var c = l.GetAssetBundle("c");
        l.unloadAsset("b");   // b released, c down to 1
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["c"] = 1 }, Counts(l));
        l.unloadAsset("a");   // c would be 1 - 2: it stops at 0 and is released
        Assert.Empty(Counts(l));
        Assert.True(c == null);
    }

    /// <summary>
    /// The warning names the resolved path and not the bare name. d does exist on disk, so that
    /// path lies in the "res" folder. An empty or null name has to pass without an exception.
    /// </summary>
    [Fact]
    public void Unloading_a_bundle_never_loaded_logs_and_changes_no_count()
    {
        var l = Loader();
        l.LoadAssetBundle("b");
        using var log = new LogCapture();
        l.unloadAsset("d");
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Warning && e.Text == "没有找到需要卸载的ab包:" + P("d"));
        Assert.Equal(new Dictionary<string, int> { ["b"] = 1, ["c"] = 1 }, Counts(l));
        l.unloadAsset("");
        l.unloadAsset(null!);
    }

    [Fact]
    public void A_missing_dependency_is_skipped_when_loading_and_logged_when_unloading()
    {
        var l = Loader();
        File.Delete(P("c"));
        using var log = new LogCapture();
        var a = l.LoadAssetBundle("a");
        Assert.NotNull(a);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 1 }, Counts(l));
        // With the persistent file gone, the lookup ends at the packaged path, and the messages
        // carry that one. A dependency's unload warning starts with " ## ", unlike that of a main
        // bundle.
        var cPath = App.DataPath + "!assets/AssetBundles/c";
        Assert.Contains("LoadFromFile ERROR " + cPath, log.Texts);
        l.unloadAsset("a");
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Warning && e.Text == " ## 没有找到需要卸载的ab包:" + cPath);
        Assert.Empty(Counts(l));
    }

    /// <summary>
    /// Covers a file that is gone and one cut to its first 30 bytes. Both give null, and b and c
    /// must not keep a count from the failed attempt, since the caller has nothing to unload.
    /// </summary>
    [Fact]
    public void A_missing_main_bundle_answers_absent_and_counts_nothing()
    {
        var l = Loader();
        File.Delete(P("a"));
        Assert.Null(l.LoadAssetBundle("a"));
        Assert.Empty(Counts(l));
        WriteFile(P("a"), TextBundle("a")[..30]);
        Assert.Null(l.LoadAssetBundle("a"));
        Assert.Empty(Counts(l));
    }

    [Fact]
    public void The_count_log_lines_follow_the_switch()
    {
        var l = Loader();
        l.load_log = true;
        using var log = new LogCapture();
        l.LoadAssetBundle("a");
        l.unloadAsset("a");
        var t = log.Texts;
        Assert.Contains("ab包+1:count:1, cur_count:0," + P("a"), t);
        Assert.Contains("ab包+1:count:1, cur_count:0," + P("b"), t);
        // count is what this load adds and cur_count what was there before, so c goes from 0 to 2
        // in one step.
        Assert.Contains("ab包+1:count:2, cur_count:0," + P("c"), t);
        Assert.Contains("计划卸载:count:0,主包:a", t);
        Assert.Contains("主包 卸载ab包:a", t);
        Assert.Contains("计划卸载:count:0,主包:a,当前包:b", t);
        Assert.Contains("卸载ab包:b, 主包:a", t);
        Assert.Contains("卸载ab包:c, 主包:a", t);
        l.load_log = false;
        // A fresh capture, because the first one already holds the count lines and would hide
        // whether the switch took effect.
        using var quiet = new LogCapture();
        l.LoadAssetBundle("a");
        Assert.DoesNotContain(quiet.Texts, x => x.StartsWith("ab包+1"));
    }

    [Fact]
    public void Search_folders_are_ranked_by_priority()
    {
        loadResource.SetAbSearchPath("x", 1);
        // A trailing backslash turns into a slash and a missing slash is added. That is why "x/"
        // further down moves the entry made as "x" instead of adding a second one.
        loadResource.SetAbSearchPath("y\\", 5);
        Assert.Equal("y/x/", loadResource.PrintSearchPath());
        loadResource.SetAbSearchPath("z", 5);   // equal priority: after y
        Assert.Equal("y/z/x/", loadResource.PrintSearchPath());
        loadResource.SetAbSearchPath("x/", 9);  // moves first
        Assert.Equal("x/y/z/", loadResource.PrintSearchPath());

        // init keeps the search folders set before it. The order is x, y, z; x holds no d, so the
        // copy in y wins over those in z and "res".
        var l = Loader();
        WriteFile(Persistent + "/y/d", TextBundle("y"));
        WriteFile(Persistent + "/z/d", TextBundle("z"));
        Assert.Equal("y", IdOf(l.LoadAssetBundle("d")));
        // A name found nowhere still gets a path, the packaged one, without a check that the file
        // exists.
        Assert.Equal(App.DataPath + "!assets/AssetBundles/none", l.getAbFilePath("none"));
        loadResource.ClearSearchPath();
        Assert.Equal("", loadResource.PrintSearchPath());
    }

    /// <summary>
    /// After the folders are cleared, "d" would resolve to the copy in "res", which was never
    /// loaded. The unload therefore has to go by the path used at load time, or the bundle from
    /// "alt" would stay in memory.
    /// </summary>
    [Fact]
    public void Unload_finds_what_was_loaded_after_the_search_folders_changed()
    {
        var l = Loader();
        loadResource.SetAbSearchPath("alt", 3);
        WriteFile(Persistent + "/alt/d", TextBundle("alt"));
        var d = l.LoadAssetBundle("d")!;
        Assert.Equal("alt", IdOf(d));
        loadResource.ClearSearchPath();
        l.unloadAsset("d");
        Assert.True(d == null);
        Assert.Empty(Counts(l));
    }

    [Fact]
    public void Loads_and_unloads_before_init_raise_a_clear_error()
    {
        var l = loadResource.instance;
        var calls = new List<string>();
        // The asynchronous load has to throw from the call itself too, and not report through its
        // callback.
        foreach (var act in new Action[] { () => l.LoadAssetBundle("a"), () => l.unloadAsset("a"), () => l.LoadAssetBundelAsync("a", new RecordingCallback(calls, "x")) })
        {
            var ex = Assert.Throws<InvalidOperationException>(act);
            Assert.Contains("call init first", ex.Message);
        }
    }

    [Fact]
    public void Init_checks_its_arguments_and_raises_when_the_manifest_cannot_be_loaded()
    {
        var l = loadResource.instance;
        using var log = new LogCapture();
        // The messages join the four arguments after the number of the failed check: "" + "f" +
        // "s/" + "m" gives "1fs/m", and "b/" + "f" + "s/" + "" gives "2b/fs/". Bad arguments
        // answer with a code, while a manifest that cannot be loaded throws.
        Assert.Equal(-1, l.init("", "f", "s/", "m"));
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Error && e.Text == "abBasePath ERROR 1fs/m");
        Assert.Equal(-2, l.init("b/", "f", "s/", ""));
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Error && e.Text == "abBasePath ERROR 2b/fs/");
        Assert.Throws<InvalidOperationException>(() => l.init("res/", "res", "AssetBundles/", "Android"));
        Assert.Contains("abStreamPath:AssetBundles/   abStreamFile:Android", log.Texts);
        // A bundle without the manifest asset is refused as well.
        WriteFile(Assets + "/AssetBundles/Android", TextBundle("Android"));
        Assert.Throws<InvalidOperationException>(() => l.init("res/", "res", "AssetBundles/", "Android"));
        // A failed init must leave the loader uninitialised, so loading is still refused.
        Assert.Throws<InvalidOperationException>(() => l.LoadAssetBundle("a"));
    }

    [Fact]
    public void A_second_init_unloads_everything_and_forgets_the_counts()
    {
        var l = Loader();
        var a = l.LoadAssetBundle("a");
        Loader();
        Assert.True(a == null);
        Assert.Empty(Counts(l));
        // Counts leaves this entry out, so it is read directly. It stands at 1 after two inits,
        // which shows that the old count was dropped and not added to. The key uses the packaged
        // path form, though the test's file lies in the Assets folder.
        Assert.Equal(1, l.bundles_count[App.DataPath + "!assets/AssetBundles/Android"]); // the probe's load
    }

    [Fact]
    public void An_asynchronous_load_counts_like_a_load_and_calls_back_once()
    {
        var l = Loader();
        var calls = new List<string>();
        var cb1 = new RecordingCallback(calls, "1", () => Assert.Equal("a", IdOf(l.GetAssetBundle("a"))));
        var cb2 = new RecordingCallback(calls, "2");
        // The second request starts before any frame has run for the first. Both must count in
        // full, giving 2, 2, 4 as two plain loads would, and call back in the order they were
        // made.
        l.LoadAssetBundelAsync("a", cb1);
        l.LoadAssetBundelAsync("a", cb2);
        StepUntil(() => l.Tasks().Count == 0);
        Assert.Equal(new[] { "1", "2" }, calls);
        Assert.True(cb1.Released && cb2.Released);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 2, ["b"] = 2, ["c"] = 4 }, Counts(l));
        l.unloadAsset("a");
        l.unloadAsset("a");
        Assert.Empty(Counts(l));
    }

    [Fact]
    public void A_failed_asynchronous_load_counts_nothing_so_a_later_load_needs_one_unload()
    {
        var l = Loader();
        File.Delete(P("d"));
        var calls = new List<string>();
        using var log = new LogCapture();
        l.LoadAssetBundelAsync("d", new RecordingCallback(calls, "d"));
        // A failed load still calls back, once, so a waiting script is not left hanging.
        StepUntil(() => calls.Count == 1);
        var dPath = App.DataPath + "!assets/AssetBundles/d";
        Assert.Contains("LoadFromFileAsync ERROR" + dPath, log.Texts);
        Assert.Empty(Counts(l));
        l.unloadAsset("d");
        Assert.Contains("没有找到需要卸载的ab包:" + dPath, log.Texts);

        WriteFile(P("d"), TextBundle("d"));
        var d = l.LoadAssetBundle("d");
        // Had the failed attempt left a count behind, this single unload would only bring it down
        // to 1 and d would stay loaded.
        l.unloadAsset("d");
        Assert.True(d == null);
        Assert.Empty(Counts(l));
    }

    [Fact]
    public void A_bundle_unloaded_by_the_other_loader_is_loaded_again()
    {
        var l = Loader();
        var a = l.LoadAssetBundle("a")!;
        var v2 = LoadResource_v2.instance;
        File.WriteAllText(Assets + "/AppConfig.txt", "{\"at\":0}");
        v2.Init("res/", "AssetBundles/");   // unloads every bundle of the process
        Assert.True(a == null);
        // The other loader destroyed the bundle without touching the counts kept here. The lookup
        // has to notice the dead object and read the file again, and a later load must return that
        // same new object.
        var again = l.GetAssetBundle("a");
        Assert.Equal("a", IdOf(again));
        Assert.Same(again, l.LoadAssetBundle("a"));
        Assert.Equal("a", IdOf(l.GetAssetBundle("a")));
    }

    /// <summary>
    /// Text assets are named without their extension, so "words" reads words.txt, and a missing one
    /// throws. The two editor helpers answer null here.
    /// </summary>
    [Fact]
    public void Text_assets_and_tool_helpers()
    {
        File.WriteAllText(Assets + "/words.txt", "牌");
        var l = loadResource.instance;
        Assert.Equal("牌", l.LoadResourcesTextAsset("words"));
        Assert.Throws<FileNotFoundException>(() => l.LoadResourcesTextAsset("nothing"));
        Assert.Null(l.luaEditorLoadRes("x", null));
        Assert.Null(l.luaEditorLoadTexturePKG("x"));
    }

    /// <summary>
    /// Sixteen cases: four kinds of damage, to the requested bundle a or to the shared dependency
    /// c, each loaded directly and asynchronously.
    /// </summary>
    public static IEnumerable<object[]> BrokenBundleCases()
    {
        foreach (var isAsync in new[] { false, true })
            foreach (var damage in new[] { "missing", "truncated", "garbage", "cut data" })
            {
                yield return new object[] { "a", damage, isAsync };
                yield return new object[] { "c", damage, isAsync };
            }
    }

    /// <summary>
    /// A broken main bundle answers absent with its log line and counts nothing, its dependencies
    /// are not loaded; a broken dependency is logged and left uncounted while the rest load.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenBundleCases))]
    public void A_broken_bundle_is_absent_with_its_log_line_and_uncounted(string broken, string damage, bool isAsync)
    {
        var l = Loader();
        var whole = File.ReadAllBytes(P(broken));
        switch (damage)
        {
            case "missing": File.Delete(P(broken)); break;
            case "truncated": File.WriteAllBytes(P(broken), whole[..30]); break;
            case "garbage": File.WriteAllBytes(P(broken), Enumerable.Range(0, 200).Select(i => (byte)(i * 37)).ToArray()); break;
            // Drops only the last two bytes, so the start of the file is intact, unlike the cut to
            // 30 bytes above.
            case "cut data": File.WriteAllBytes(P(broken), whole[..^2]); break;
        }
        // Only a missing file moves the lookup on to the packaged path. A damaged one is still
        // found in "res" and fails there, with no second try elsewhere.
        var path = damage == "missing" ? App.DataPath + "!assets/AssetBundles/" + broken : P(broken);
        using var log = new LogCapture();
        if (isAsync)
        {
            var calls = new List<string>();
            var cb = new RecordingCallback(calls, "cb");
            l.LoadAssetBundelAsync("a", cb);
            // Waits for the callback and for the task list to empty, so nothing is still loading
            // when the counts are compared.
            StepUntil(() => calls.Count == 1 && l.Tasks().Count == 0);
            Assert.True(cb.Released);
            Assert.Contains(log.Entries, e => e.Kind == LogKind.Warning && e.Text == "LoadFromFileAsync ERROR" + path);
        }
        else
        {
            var a = l.LoadAssetBundle("a");
            Assert.Equal(broken == "a", a == null);
            Assert.Contains(log.Entries, e => e.Kind == LogKind.Warning && e.Text == "LoadFromFile ERROR " + path);
        }
        // Looks at the bundles of the whole process and not at the loader's counts, so one that
        // was loaded but never counted would show up. Sorting makes the comparison independent of
        // load order.
        var loaded = Bundles.All.Select(b => b.Name).Where(n => n != "Android").OrderBy(n => n, StringComparer.Ordinal).ToArray();
        if (broken == "a")
        {
            Assert.Empty(Counts(l));
            Assert.Empty(loaded);
        }
        else
        {
            Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 1 }, Counts(l));
            Assert.Equal(new[] { "a", "b" }, loaded);
            // Unloading a while c was never counted must still free a and b, down to the manifest
            // bundle alone.
            l.unloadAsset("a");
            Assert.Empty(Counts(l));
            Assert.DoesNotContain(Bundles.All, b => b.Name != "Android");
        }
    }
}
