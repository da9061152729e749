using System.Globalization;

namespace Engine;

/// <summary>
/// Loads resource bundles from files and keeps the set of loaded ones. A file (with its byte
/// offset) is loaded once: loading it again while it is loaded answers the same bundle.
/// Paths of the form "{App.DataPath}!assets/{rest}" name a file in the packaged-assets folder.
/// </summary>
public static class Bundles
{
    static readonly object Lock = new();
    static readonly Dictionary<string, Bundle> Loaded = new(StringComparer.Ordinal);

    public const string PackagedMarker = "!assets/";

    /// <summary>The loaded bundles, in no particular order.</summary>
    public static IReadOnlyList<Bundle> All { get { lock (Lock) return Loaded.Values.ToList(); } }

    internal static string KeyOf(string fullPath, long offset) => fullPath + "@" + offset.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The file a bundle path names: "{App.DataPath}!assets/{rest}" is {App.AssetsPath}/{rest};
    /// any other "{package}!assets/{rest}" is {package}/assets/{rest} (an unpacked package
    /// folder); other paths are files as given.
    /// </summary>
    public static string ResolveFile(string path)
    {
        int i = path.IndexOf(PackagedMarker, StringComparison.Ordinal);
        if (i < 0) return Path.GetFullPath(path);
        var package = path[..i];
        var rest = path[(i + PackagedMarker.Length)..];
        var root = string.Equals(package.TrimEnd('/'), App.DataPath.TrimEnd('/'), StringComparison.Ordinal)
            ? App.AssetsPath
            : package + "/assets";
        return Path.GetFullPath(Path.Combine(root, rest));
    }

    /// <summary>
    /// Loads the bundle of the file, starting <paramref name="offset"/> bytes in; null (with a
    /// warning) when it cannot be read or is not a sound bundle. A malformed path (null, or with
    /// characters no path may hold) raises <see cref="ArgumentException"/>.
    /// </summary>
    public static Bundle? Load(string path, long offset = 0)
    {
        CheckPath(path);
        var result = Read(path, offset, out var full, out var error);
        lock (Lock)
        {
            if (Loaded.TryGetValue(KeyOf(full, offset), out var existing)) return existing;
            if (result is null) { Log.Warning("bundle " + path + " not loaded: " + error); return null; }
            Loaded[result.Key] = result;
            return result;
        }
    }

    /// <summary>
    /// Loads the bundle on a worker thread. The operation completes on the main thread in a
    /// later frame; its <see cref="BundleLoad.Bundle"/> is then the bundle or null.
    /// </summary>
    public static BundleLoad LoadAsync(string path, long offset = 0)
    {
        CheckPath(path);
        var op = new BundleLoad(path, offset);
        Task.Run(() =>
        {
            Bundle? b = null; string full = path; string? error;
            try { b = Read(path, offset, out full, out error); }
            catch (Exception ex) { error = ex.Message; }
            MainThread.Post(() => op.Finish(Register(b, full, offset, path, error)));
        });
        return op;
    }

    static void CheckPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Contains('\0')) throw new ArgumentException("bundle path holds a NUL character: " + path.Replace("\0", "\\0"), nameof(path));
    }

    static Bundle? Register(Bundle? b, string full, long offset, string path, string? error)
    {
        lock (Lock)
        {
            if (Loaded.TryGetValue(KeyOf(full, offset), out var existing)) return existing;
            if (b is null) { Log.Warning("bundle " + path + " not loaded: " + error); return null; }
            Loaded[b.Key] = b;
            return b;
        }
    }

    static Bundle? Read(string path, long offset, out string full, out string? error)
    {
        error = null;
        full = path;
        try
        {
            full = ResolveFile(path);
            if (offset < 0) { error = "negative offset"; return null; }
            if (!File.Exists(full)) { error = "file not found"; return null; }
            lock (Lock) if (Loaded.TryGetValue(KeyOf(full, offset), out var existing)) return existing;
            byte[] data;
            using (var fs = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1, FileOptions.SequentialScan))
            {
                long length = fs.Length;
                if (offset > length) { error = "file is shorter than the offset " + offset.ToString(CultureInfo.InvariantCulture); return null; }
                if (length - offset > int.MaxValue - 64) { error = "file too large"; return null; }
                data = new byte[length - offset];
                fs.Position = offset;
                fs.ReadExactly(data);
            }
            var index = BundleFormat.Parse(data, out error);
            if (index is null) return null;
            return new Bundle(full, offset, data, index);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = ex.Message;
            return null;
        }
    }

    internal static void Forget(Bundle b)
    {
        lock (Lock)
            if (Loaded.TryGetValue(b.Key, out var cur) && ReferenceEquals(cur, b)) Loaded.Remove(b.Key);
    }

    /// <summary>Unloads every loaded bundle; with <paramref name="destroyLoadedAssets"/> their loaded assets are destroyed too.</summary>
    public static void UnloadAll(bool destroyLoadedAssets)
    {
        foreach (var b in All) b.Unload(destroyLoadedAssets);
    }
}

/// <summary>An asynchronous bundle load; done on the main thread in a frame after it started.</summary>
public sealed class BundleLoad : IAsyncOperation
{
    internal BundleLoad(string path, long offset) { Path = path; Offset = offset; }
    public string Path { get; }
    public long Offset { get; }
    public bool IsDone { get; private set; }
    public float Progress => IsDone ? 1f : 0f;
    /// <summary>The loaded bundle; null while running and when the load failed.</summary>
    public Bundle? Bundle { get; private set; }
    /// <summary>Raised on the main thread when the load is done.</summary>
    public event Action<BundleLoad>? Completed;

    internal void Finish(Bundle? b)
    {
        Bundle = b;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
