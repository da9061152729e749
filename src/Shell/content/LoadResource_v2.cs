using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;
using LuaBinding;

namespace Shell;

/// <summary>
/// Loads resource bundles for the scripts: names resolve through the search folders below the
/// persistent data directory, then the base folder, then the packaged bundles. Every loaded
/// bundle is cached by its resolved path; no counts, no dependencies. With <see cref="at"/> set
/// the files carry the 50-byte header and are opened behind it.
/// </summary>
public sealed class LoadResource_v2 : Component
{
    static LoadResource_v2? _ins;

    /// <summary>The one loader, on the persistent object "#load_resource_v2#".</summary>
    public static LoadResource_v2 instance
    {
        get
        {
            if (_ins == null)
            {
                var o = new SceneObject("#load_resource_v2#");
                SceneObject.KeepAcrossLoads(o);
                _ins = o.AddComponent<LoadResource_v2>();
            }
            return _ins!;
        }
    }

    /// <summary>Loaded bundles by resolved path.</summary>
    public readonly ConcurrentDictionary<string, Bundle> bundles = new(StringComparer.Ordinal);
    /// <summary>Callbacks waiting for asynchronous loads, by the name the script gave.</summary>
    [ScriptHidden] public readonly LoaderCallbackQueue async_load_callback = new("LoadResource_v2");
    /// <summary>Search folders relative to the persistent data directory, in search order.</summary>
    [ScriptHidden] public readonly List<string> search_path = new();
    public bool load_log;
    /// <summary>0: bundle files are plain; otherwise they carry the 50-byte header.</summary>
    public int at;
    [ScriptHidden] public string abBasePath = "";
    [ScriptHidden] public string abStreamPath = "";
    [ScriptHidden] public string android_asset_path = "";
    [ScriptHidden] public string abBaseFile = "";
    [ScriptHidden] public string abStreamFile = "";
    [ScriptHidden] public BundleManifest? manifest;

    // Keyed by name and full-path flag.
    readonly RememberedPaths _loadedFrom = new();

    static string NameKey(string name, bool isAllPath) => (isAllPath ? "1|" : "0|") + name;

    public int Init(string basePath, string streamPath)
    {
        search_path.Clear();
        abBasePath = basePath;
        abStreamPath = streamPath;
        android_asset_path = BundlePaths.PackagedRoot;
        Log.Info(" loadResource_v2   abBasePath:" + basePath + "    abStreamPath:" + streamPath);
        if (basePath == "") { Log.Error("abBasePath ERROR 1   abBasePath == \"\"    abStreamPath:" + streamPath); return -1; }
        if (streamPath == "") { Log.Error("abBasePath ERROR 2   abStreamPath == \"\" "); return -2; }

        BundlePaths.UnloadEvery(bundles);
        _loadedFrom.Clear();

        try
        {
            var text = App.ReadAssetText("AppConfig") ?? throw new FileNotFoundException("packaged text asset AppConfig not found");
            using var doc = JsonDocument.Parse(text);
            var member = doc.RootElement.GetProperty("at");
            var form = member.ValueKind == JsonValueKind.String ? member.GetString()! : member.GetRawText();
            at = int.Parse(form, NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
        catch (Exception ex)
        {
            Log.Error("AppConfig解析出错!" + ex.StackTrace);
        }
        Log.Info("平台AT为:" + at.ToString(CultureInfo.InvariantCulture));

        BundlePaths.LoadPlatformBundle(ref android_asset_path, abStreamPath, n => LoadAssetBundle(n));
        return 0;
    }

    public void AddSearchPathList(string pathToSearch, int index = 0)
    {
        if (pathToSearch is null || search_path.Contains(pathToSearch)) return;
        search_path.Insert(Math.Clamp(index, 0, search_path.Count), pathToSearch);
    }

    public void RemoveSearchPathList(string pathToSearch) => search_path.Remove(pathToSearch);
    public void ClearSearchPathList() => search_path.Clear();

    /// <summary>Resolves a bundle name to its file (see the class summary); a full path is taken below the persistent data directory as given.</summary>
    public string getAbFilePath(string abFileName, bool is_all_path = false)
    {
        if (is_all_path) return BundlePaths.WritableRoot + (abFileName ?? "");
        return BundlePaths.Resolve(search_path, abFileName, abBasePath, android_asset_path, abStreamPath);
    }

    /// <summary>The live cached bundle of the path; an entry whose bundle was unloaded elsewhere is dropped.</summary>
    Bundle? Cached(string path) => BundlePaths.Live(bundles, path);

    string PathFor(string name, bool isAllPath) =>
        _loadedFrom.TryGet(NameKey(name, isAllPath), out var p) && bundles.ContainsKey(p) ? p : getAbFilePath(name, isAllPath);

    public Bundle? LoadAssetBundle(string abname, bool is_all_path = false)
    {
        if (string.IsNullOrEmpty(abname)) { Log.Error("加载的ab包是一个空的"); return null; }
        var path = PathFor(abname, is_all_path);
        var cached = Cached(path);
        if (cached != null)
        {
            Log.Error("load abname:" + abname + ", 这个ab包已经load过了,不应该重复load");
            _loadedFrom.Remember(NameKey(abname, is_all_path), path);
            return cached;
        }
        return LoadFile(abname, is_all_path, path);
    }

    Bundle? LoadFile(string abname, bool isAllPath, string path)
    {
        Bundle? b;
        try
        {
            b = at != 0 ? Bundles.Load(path, AbEncry._encryptLength) : Bundles.Load(path);
        }
        catch (Exception ex)
        {
            Log.Warning("加载的ab包失败 abname:" + abname + ",    message:" + ex.Message);
            return null;
        }
        if (b == null) { Log.Warning("LoadFromFile ERROR " + path); return null; }
        bundles[path] = b!;
        _loadedFrom.Remember(NameKey(abname, isAllPath), path);
        return b;
    }

    /// <summary>
    /// The cached bundle of the name, loading nothing new; a bundle of this loader that was
    /// unloaded elsewhere (the other loader, unload-all) is loaded again rather than handed out dead.
    /// </summary>
    public Bundle? GetAssetBundle(string abname, bool is_all_path = false)
    {
        if (string.IsNullOrEmpty(abname)) { Log.Error("获取的ab包是一个空的"); return null; }
        var path = PathFor(abname, is_all_path);
        return BundlePaths.CachedOrReloaded(bundles, path, () => LoadFile(abname, is_all_path, path));
    }

    public void unloadAssetBundle(string abname, bool is_all_path = false, bool un = true)
    {
        if (string.IsNullOrEmpty(abname)) { Log.Error("释放的ab包是一个空的"); return; }
        var path = PathFor(abname, is_all_path);
        if (!bundles.TryRemove(path, out var b)) return;
        _loadedFrom.Forget(path);
        BundlePaths.Unload(b, un);
    }

    /// <summary>Loads in the background, then calls <paramref name="cb"/> with no arguments (once) and releases it.</summary>
    public void LoadAssetBundelAsync(string abname, LuaFunctionRef? cb, bool is_all_path = false) =>
        LoadAssetBundelAsync(abname, cb is null ? null : new LuaCallback(cb), is_all_path);

    [ScriptHidden]
    public void LoadAssetBundelAsync(string abname, IScriptCallback? cb, bool is_all_path = false)
    {
        async_load_callback.Add(abname ?? "", cb);
        StartTask(AsyncLoad(abname, is_all_path));
    }

    IEnumerator AsyncLoad(string? abname, bool isAllPath)
    {
        if (string.IsNullOrEmpty(abname))
        {
            Log.Error("异步加载的ab包是一个空的");
            yield return null;
        }
        else
        {
            var path = PathFor(abname, isAllPath);
            if (Cached(path) != null)
            {
                _loadedFrom.Remember(NameKey(abname, isAllPath), path);
                yield return null;
            }
            else
            {
                yield return null;
                BundleLoad? op = null;
                try { op = at != 0 ? Bundles.LoadAsync(path, AbEncry._encryptLength) : Bundles.LoadAsync(path); }
                catch (Exception ex) { Log.Warning("加载的ab包失败 abname:" + abname + ",    message:" + ex.Message); }
                if (op != null) yield return op;
                var loaded = op?.Bundle;
                if (loaded == null) Log.Warning("LoadFromFileAsync ERROR" + path);
                else if (Cached(path) != null)
                    Log.Error("异步加载了一个ab包:" + abname + " ,但是这个ab包在别的同时已经被加载好了...这里没处理,不知道会怎么样");
                else
                {
                    bundles[path] = loaded!;
                    _loadedFrom.Remember(NameKey(abname, isAllPath), path);
                }
                yield return null;
            }
        }
        async_load_callback.RunAll(abname ?? "");
    }

    /// <summary>A packaged text asset as text; raises an error when it is missing.</summary>
    public string LoadResourcesTextAsset(string fileName)
    {
        Log.Error("这个接口需要废弃,用到的地方需要修改掉");
        var bytes = App.ReadAssetBytes(fileName) ?? throw new FileNotFoundException("packaged text asset not found: " + fileName);
        return Encoding.Default.GetString(bytes);
    }

    // Tool-time helpers: only the editor build answers them.
    public object? luaEditorGetAB_Dependencies(string ab_name) => null;
    public object? luaEditorLoadRes(string assetPath, object? type) => null;
    public object? luaEditorLoadTexturePKG(string assetPath) => null;

    /// <summary>Reads the script's table of paths and answers an empty list (dependencies are known only to the tool-time build).</summary>
    public string[] check_dependencie_by_path(LuaTableRef? all_path, bool is_log)
    {
        if (!all_path.IsAbsent())
        {
            _ = all_path!.ArrayPartLength();
            all_path.ReleaseRef();
        }
        return Array.Empty<string>();
    }
}
