using System.Collections;
using System.Collections.Concurrent;
using System.Text;
using Engine;
using LuaBinding;

namespace Shell;

/// <summary>
/// The bundle loader with reference counts: names resolve through search folders ranked by
/// priority; a bundle is loaded with every bundle it depends on (from the build's manifest) and
/// each resolved path counts how often it is needed, so an unload releases a bundle only when
/// nothing needs it any more.
/// </summary>
public sealed class loadResource : Component
{
    /// <summary>Search folders (folder form) with their priority, highest first.</summary>
    [ScriptHidden] public static readonly List<KeyValuePair<string, int>> dictPath = new();
    [ScriptHidden] public static string editor_path = "Assets/Res/";
    static loadResource? _ins;

    /// <summary>The one loader, on the persistent object "#load_resource#".</summary>
    public static loadResource instance
    {
        get
        {
            if (_ins == null)
            {
                var o = new SceneObject("#load_resource#");
                SceneObject.KeepAcrossLoads(o);
                _ins = o.AddComponent<loadResource>();
            }
            return _ins!;
        }
    }

    public readonly ConcurrentDictionary<string, Bundle> bundles = new(StringComparer.Ordinal);
    [ScriptHidden] public readonly ConcurrentDictionary<string, int> bundles_count = new(StringComparer.Ordinal);
    [ScriptHidden] public readonly LoaderCallbackQueue async = new("loadResource");
    public bool load_log;
    [ScriptHidden] public string abBasePath = "", abBaseFile = "", abStreamPath = "", abStreamFile = "";
    [ScriptHidden] public BundleManifest? manifest;
    [ScriptHidden] public string android_asset_path = "";

    // The path each counted name resolved to, so an unload finds what was loaded even after
    // the search folders changed.
    readonly RememberedPaths _countedAt = new();

    // ---- search folders ------------------------------------------------------------

    public static void SetAbSearchPath(string path, int priority)
    {
        var folder = BundlePaths.FolderForm(path);
        int i = dictPath.FindIndex(kv => kv.Key == folder);
        if (i >= 0) dictPath[i] = new(folder, priority);
        else dictPath.Add(new(folder, priority));
        // A stable sort: equal priorities keep their order.
        var sorted = dictPath.OrderByDescending(kv => kv.Value).ToList();
        dictPath.Clear();
        dictPath.AddRange(sorted);
    }

    public static void ClearSearchPath() => dictPath.Clear();
    public static string PrintSearchPath() => string.Concat(dictPath.Select(kv => kv.Key));

    public string getAbFilePath(string abFileName)
    {
        return BundlePaths.Resolve(dictPath.Select(kv => kv.Key), abFileName, abBasePath, android_asset_path, abStreamPath);
    }

    string PathOf(string name) => _countedAt.TryGet(name, out var p) ? p : getAbFilePath(name);

    void RequireInit(string operation)
    {
        if (manifest is null)
            throw new InvalidOperationException("loadResource." + operation + ": the loader has no bundle manifest; call init first");
    }

    // ---- init ------------------------------------------------------------------------

    public int init(string abBasePath, string abBaseFile, string abStreamPath, string abStreamFile)
    {
        if (abBasePath == "" || abBaseFile == "")
        {
            Log.Error("abBasePath ERROR 1" + abBasePath + abBaseFile + abStreamPath + abStreamFile);
            return -1;
        }
        if (abStreamPath == "" || abStreamFile == "")
        {
            Log.Error("abBasePath ERROR 2" + abBasePath + abBaseFile + abStreamPath + abStreamFile);
            return -2;
        }
        android_asset_path = BundlePaths.PackagedRoot;
        Log.Info("abStreamPath:" + abStreamPath + "   abStreamFile:" + abStreamFile);
        this.abBasePath = abBasePath; this.abBaseFile = abBaseFile;
        this.abStreamPath = abStreamPath; this.abStreamFile = abStreamFile;

        BundlePaths.UnloadEvery(bundles);
        bundles_count.Clear();
        _countedAt.Clear();
        manifest = null;

        var manifestPath = getAbFilePath(abStreamFile);
        var mb = Bundles.Load(manifestPath);
        if (mb == null) throw new InvalidOperationException("loadResource.init: the manifest bundle cannot be loaded: " + manifestPath);
        var m = mb.LoadAsset<BundleManifest>(BundleFormat.ManifestAssetName);
        mb.Unload(false);
        manifest = m ?? throw new InvalidOperationException("loadResource.init: the bundle " + manifestPath + " holds no " + BundleFormat.ManifestAssetName);

        BundlePaths.LoadPlatformBundle(ref android_asset_path, abStreamPath, n => LoadAssetBundle(n));
        return 0;
    }

    // ---- loading ---------------------------------------------------------------------

    /// <summary>Every bundle reached from the name's dependencies with how often it is reached, in walk order.</summary>
    List<KeyValuePair<string, int>> Dependencies(string name)
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        var order = new List<string>();
        Walk(name);
        return order.Select(d => new KeyValuePair<string, int>(d, counts[d])).ToList();

        void Walk(string n)
        {
            foreach (var d in manifest!.GetAllDependencies(n))
            {
                if (counts.TryGetValue(d, out var c)) counts[d] = c + 1;
                else { counts[d] = 1; order.Add(d); Walk(d); }
            }
        }
    }

    Bundle? Cached(string path) => BundlePaths.Live(bundles, path);

    Bundle? LoadAssetBundle_Fun(string name, string root)
    {
        var path = PathOf(name);
        var cached = Cached(path);
        if (cached != null) return cached;
        Bundle? b;
        try { b = Bundles.Load(path); }
        catch (Exception ex)
        {
            Log.Warning("当前加载的ab包 " + root + " 资源名:" + name + ", 碰到的问题:" + ex.Message);
            return null;
        }
        if (b == null) { Log.Warning("LoadFromFile ERROR " + path); return null; }
        bundles[path] = b!;
        return b;
    }

    void ab_count(string name, int k)
    {
        var path = PathOf(name);
        bool had = bundles_count.TryGetValue(path, out var old);
        bundles_count[path] = (had ? old : 0) + k;
        _countedAt.Remember(name, path);
        if (load_log) Log.Info(Log.Format("ab包+1:count:{0}, cur_count:{1},{2}", k, had ? old : 0, path));
    }

    /// <summary>Loads the bundle with its dependencies and counts each; every load that answers a bundle needs one unload.</summary>
    public Bundle? LoadAssetBundle(string abname)
    {
        RequireInit("LoadAssetBundle");
        var name = abname ?? "";
        var b = LoadAssetBundle_Fun(name, "");
        if (b == null) return null;
        ab_count(name, 1);
        foreach (var (d, n) in Dependencies(name))
            if (LoadAssetBundle_Fun(d, name) != null) ab_count(d, n);
        return b;
    }

    /// <summary>The cached bundle of the name, loading nothing new (one unloaded elsewhere is loaded again).</summary>
    public Bundle? GetAssetBundle(string abname)
    {
        var path = PathOf(abname ?? "");
        return BundlePaths.CachedOrReloaded(bundles, path, () => LoadAssetBundle_Fun(abname ?? "", ""));
    }

    void Release(string path, bool un)
    {
        _countedAt.Forget(path);
        if (!bundles.TryRemove(path, out var b)) return;
        BundlePaths.Unload(b, un);
    }

    public void unloadAsset(string abname, bool un = true)
    {
        RequireInit("unloadAsset");
        if (string.IsNullOrEmpty(abname)) return;
        var path = PathOf(abname);
        if (!bundles.ContainsKey(path)) { Log.Warning("没有找到需要卸载的ab包:" + path); return; }
        var deps = Dependencies(abname).Select(kv => (Name: kv.Key, N: kv.Value, Path: PathOf(kv.Key))).ToList();
        if (bundles_count.TryGetValue(path, out var c))
        {
            c = Math.Max(c - 1, 0);
            if (load_log) Log.Info(Log.Format("计划卸载:count:{0},主包:{1}", c, abname));
            bundles_count[path] = c;
            if (c == 0)
            {
                bundles_count.TryRemove(path, out _);
                Release(path, un);
                if (load_log) Log.Info("主包 卸载ab包:" + abname);
            }
        }
        foreach (var (d, n, q) in deps)
        {
            if (!bundles_count.TryGetValue(q, out var dc)) { Log.Warning(" ## 没有找到需要卸载的ab包:" + q); continue; }
            dc = Math.Max(dc - n, 0);
            if (load_log) Log.Info(Log.Format("计划卸载:count:{0},主包:{1},当前包:{2}", dc, abname, d));
            bundles_count[q] = dc;
            if (dc == 0)
            {
                bundles_count.TryRemove(q, out _);
                Release(q, un);
                if (load_log) Log.Info("卸载ab包:" + d + ", 主包:" + abname);
            }
        }
    }

    /// <summary>Loads the bundle and its dependencies in the background, then calls <paramref name="cb"/> with no arguments (once) and releases it.</summary>
    public void LoadAssetBundelAsync(string ab_name, LuaFunctionRef? cb) =>
        LoadAssetBundelAsync(ab_name, cb is null ? null : new LuaCallback(cb));

    [ScriptHidden]
    public void LoadAssetBundelAsync(string ab_name, IScriptCallback? cb)
    {
        RequireInit("LoadAssetBundelAsync");
        async.Add(ab_name ?? "", cb);
        StartTask(AsyncLoad(ab_name ?? ""));
    }

    IEnumerator AsyncLoad(string name)
    {
        yield return null;
        var path = PathOf(name);
        if (Cached(path) == null)
        {
            var op = StartLoad(name, "", path);
            if (op != null) yield return op;
            Keep(op, path);
        }
        // Only what was loaded is counted: a failed load leaves no count that a later
        // successful load would have to pay off with an extra unload.
        if (Cached(path) != null && manifest is not null)
        {
            ab_count(name, 1);
            foreach (var (d, n) in Dependencies(name))
            {
                var q = PathOf(d);
                if (Cached(q) == null)
                {
                    var op = StartLoad(d, name, q);
                    if (op != null) yield return op;
                    Keep(op, q);
                }
                if (Cached(q) != null) ab_count(d, n);
            }
        }
        yield return null;
        async.RunAll(name);
    }

    BundleLoad? StartLoad(string name, string root, string path)
    {
        try { return Bundles.LoadAsync(path); }
        catch (Exception ex)
        {
            Log.Warning("当前加载的ab包 " + root + " 资源名:" + name + ", 碰到的问题:" + ex.Message);
            return null;
        }
    }

    void Keep(BundleLoad? op, string path)
    {
        if (op?.Bundle == null) { Log.Warning("LoadFromFileAsync ERROR" + path); return; }
        if (Cached(path) == null) bundles[path] = op.Bundle!;
    }

    /// <summary>A packaged text asset as text; raises an error when it is missing.</summary>
    public string LoadResourcesTextAsset(string fileName)
    {
        var bytes = App.ReadAssetBytes(fileName) ?? throw new FileNotFoundException("packaged text asset not found: " + fileName);
        return Encoding.Default.GetString(bytes);
    }

    public object? luaEditorLoadRes(string assetPath, object? type) => null;
    public object? luaEditorLoadTexturePKG(string assetPath) => null;
}

/// <summary>A script-visible holder kept for the scripts' sake; nothing uses it.</summary>
public sealed class loadImg
{
    public sealed class paramObjs
    {
        public Engine.Ui.UiImage? img;
        public int width;
        public int height;
    }
}
