using System.Collections.Concurrent;
using Engine;

namespace Shell;

/// <summary>What the two bundle loaders share: path resolution, the cache of loaded bundles, the platform probe.</summary>
internal static class BundlePaths
{
    /// <summary>Folder form: backslashes become "/", and "/" is appended when missing.</summary>
    public static string FolderForm(string? path)
    {
        var p = (path ?? "").Replace('\\', '/');
        return p.EndsWith('/') ? p : p + "/";
    }

    /// <summary>The writable base directory in folder form.</summary>
    public static string WritableRoot => FolderForm(GameManager.getInstance().getWriteablePath());

    /// <summary>The root of the bundles packed in the application.</summary>
    public static string PackagedRoot => App.DataPath + Bundles.PackagedMarker;

    /// <summary>
    /// Resolves a bundle name: the first search folder below the writable root that holds the
    /// file, then the base folder there, else the packaged bundles below the stream folder.
    /// </summary>
    public static string Resolve(IEnumerable<string> folders, string? name, string basePath, string packagedRoot, string? streamPath)
    {
        name ??= "";
        var root = WritableRoot;
        foreach (var folder in folders)
        {
            var p = root + folder + name;
            if (File.Exists(p)) return p;
        }
        var inBase = root + basePath + name;
        if (File.Exists(inBase)) return inBase;
        return packagedRoot + (streamPath ?? "").Replace('\\', '/') + name;
    }

    /// <summary>The live cached bundle of the path; an entry whose bundle was unloaded elsewhere (the other loader, unload-all) is dropped so it is loaded again.</summary>
    public static Bundle? Live(ConcurrentDictionary<string, Bundle> bundles, string path)
    {
        if (!bundles.TryGetValue(path, out var b)) return null;
        if (b != null) return b;
        bundles.TryRemove(path, out _);
        return null;
    }

    /// <summary>
    /// The cached bundle of the path, loading nothing new, except that a cached bundle unloaded
    /// elsewhere (the other loader, unload-all) is loaded again by <paramref name="reload"/>
    /// rather than handed out dead.
    /// </summary>
    public static Bundle? CachedOrReloaded(ConcurrentDictionary<string, Bundle> bundles, string path, Func<Bundle?> reload)
    {
        if (!bundles.TryGetValue(path, out var b)) return null;
        if (b != null) return b;
        bundles.TryRemove(path, out _);
        return reload();
    }

    /// <summary>Unloads one bundle (its loaded assets too when <paramref name="un"/>); a failure is logged.</summary>
    public static void Unload(Bundle b, bool un)
    {
        try { b.Unload(un); }
        catch (Exception ex) { Log.Error("unload ERROR" + ex.Message); }
    }

    /// <summary>Unloads every cached bundle (a failing one is logged), then every bundle still loaded, and empties the cache.</summary>
    public static void UnloadEvery(ConcurrentDictionary<string, Bundle> bundles)
    {
        foreach (var b in bundles.Values.ToArray())
        {
            try { b.Unload(true); }
            catch (Exception ex) { Log.Warning(ex.Message); }
        }
        Bundles.UnloadAll(true);
        bundles.Clear();
    }

    /// <summary>
    /// Loads the "Android" bundle; when the packaged root has none, the root moves from the base
    /// APK to its split assets APK and the load is tried once more.
    /// </summary>
    public static void LoadPlatformBundle(ref string packagedRoot, string streamPath, Func<string, Bundle?> load)
    {
        var android = load("Android");
        if (android == null)
        {
            // The log names the packaged path as the scripts gave it (separators unchanged).
            var first = packagedRoot + streamPath + "Android";
            packagedRoot = packagedRoot.Replace("base.apk", "split_base_assets.apk");
            Log.Info("android平台下,没有读取到ab包 path:" + first + ",尝试修改读取目录为:" + packagedRoot + " ");
            android = load("Android");
        }
        Log.Info(Log.Format("android平台下,读取ab包的根目录为:{0},读到的ab包:{1}", packagedRoot, android == null ? "" : android.ToString()));
    }
}

/// <summary>
/// The path each name was loaded from, so that lookups and unloads find the bundle after the
/// search folders changed.
/// </summary>
internal sealed class RememberedPaths
{
    readonly Dictionary<string, string> _paths = new(StringComparer.Ordinal);

    public bool TryGet(string key, out string path) => _paths.TryGetValue(key, out path!);

    public void Remember(string key, string path) => _paths[key] = path;

    /// <summary>Forgets every name that was loaded from the path.</summary>
    public void Forget(string path)
    {
        foreach (var k in _paths.Where(kv => kv.Value == path).Select(kv => kv.Key).ToList()) _paths.Remove(k);
    }

    public void Clear() => _paths.Clear();
}
