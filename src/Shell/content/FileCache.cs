using System.Collections;
using System.Globalization;
using Engine;
using LuaBinding;
using Google.Protobuf;
using ProtoFileCache;

namespace Shell;

/// <summary>
/// HTTP file cache. Each URL is keyed by its MD5 digest; its body lives in
/// "/files/{first two digits}/{digest}" under the persistent data directory and what is known
/// about it (expiry, "Last-Modified") in one of ten index files, chosen by the digest's last four
/// digits modulo 10. Header mode follows the server's "max-age" and "Last-Modified"; full-cache
/// mode keeps the first copy for good. Dirty index files are written every
/// <see cref="freshInterval"/> seconds.
/// </summary>
public class FileCache : Component
{
    public delegate void ActionCB(byte[]? data, object? param, int resCode, string? resMsg);

    public enum cacheType { HttpHeader = 0, UrlFullCache = 1 }

    /// <summary>One index file and its parsed list.</summary>
    public class DataNode
    {
        public int index;
        public string path = "";
        public FileList flist = new();
        /// <summary>Digests of the entries changed since the last flush; the node is dirty while this is not empty.</summary>
        public List<string> modifyMd5 = new();
    }

    [ScriptHidden] public const string DefaultIndexName = "fileDownload.dbc";

    [ScriptHidden] public static FileCache? instance;

    [ScriptHidden] public Dictionary<int, DataNode> cacheFiles = new();
    public Dictionary<string, object?> confFiles = new();
    [ScriptHidden] public int freshInterval = 15;
    FrameTask? _flushTask;

    public static FileCache Instance
    {
        get
        {
            if (instance is null || instance.IsDestroyed)
            {
                var go = new SceneObject("FileCache");
                SceneObject.KeepAcrossLoads(go);
                instance = go.AddComponent<FileCache>();
                instance.initfileDowload(DefaultIndexName);
            }
            return instance;
        }
    }

    // ---- server clock ------------------------------------------------------------------

    /// <summary>Current UTC time in whole seconds since 1970, rounded to the nearest (halves to even).</summary>
    [ScriptHidden] public static long GetTimeStamp() =>
        (long)Math.Round(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0, MidpointRounding.ToEven);

    /// <summary>
    /// The server's time estimated from the scripts' stamps: -1 while either stamp is unset,
    /// -2 when the estimate is before the server stamp or more than twelve hours after it.
    /// </summary>
    [ScriptHidden] public static long GetSvrTimeStamp()
    {
        long svr = appData.timeStampSvr, cli = appData.timeStampCli;
        if (svr <= 0 || cli <= 0) return -1;
        long t = GetTimeStamp() + svr - cli;
        if (t < svr || t - svr > 43200) return -2;
        return t;
    }

    // ---- index -------------------------------------------------------------------------

    static string CacheDir => ContentPaths.Writeable + "/caches";

    /// <summary>Loads the ten index files named <paramref name="cacheFile"/> + slot and starts the flush task.</summary>
    public void initfileDowload(string cacheFile)
    {
        if (!ContentPaths.IsPlainName(cacheFile))
        {
            Log.Error("initfileDowload refused cache file name " + cacheFile);
            return;
        }
        // Changes of the nodes being replaced are written first, so they are not lost.
        FlushDirty();
        for (int slot = 0; slot < 10; slot++)
        {
            string name = cacheFile + slot.ToString(CultureInfo.InvariantCulture);
            // The path is known even when the file cannot be prepared, so later flushes aim at it.
            var node = new DataNode { index = slot, path = CacheDir + "/" + name };
            try
            {
                node.path = cacheInitFile(name);
                node.flist = ReadIndex(node.path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error("cache index " + slot.ToString(CultureInfo.InvariantCulture) + " unreadable, starting empty: " + ex.Message);
                node.flist = new FileList();
            }
            cacheFiles[slot] = node;
        }
        StopTask(_flushTask);
        _flushTask = StartTask(FlushLoop());
    }

    static FileList ReadIndex(string path)
    {
        byte[] bytes = System.IO.File.ReadAllBytes(path);
        try
        {
            return FileList.Parser.ParseFrom(bytes);
        }
        catch (InvalidProtocolBufferException ex)
        {
            // Keep the damaged file aside so it can still be examined; the slot starts empty and is rewritten at its next change.
            Log.Error("cache index " + path + " is corrupt, starting it empty: " + ex.Message);
            try { System.IO.File.Copy(path, path + ".corrupt", overwrite: true); }
            catch (Exception copyError) when (copyError is IOException or UnauthorizedAccessException) { Log.Error("cannot keep corrupt index: " + copyError.Message); }
            return new FileList();
        }
    }

    /// <summary>Builds the index file's path, creating its folder and an empty file when missing.</summary>
    internal static string cacheInitFile(string fileName)
    {
        string filepath = CacheDir + "/" + fileName;
        Log.Info("------filepath-----:" + filepath);
        if (!Directory.Exists(CacheDir))
        {
            Log.Info("-----cacheInitFile-filepath-!di.Exists----:" + filepath);
            Directory.CreateDirectory(CacheDir);
        }
        if (!System.IO.File.Exists(filepath))
        {
            Log.Info("-----cacheInitFile-filepath-!File.Exists(filepath)----:" + filepath);
            System.IO.File.WriteAllBytes(filepath, Array.Empty<byte>());
        }
        return filepath;
    }

    /// <summary>Empties the ten index files on disk; the lists in memory and the bodies stay.</summary>
    public void clearCache(string cacheFile)
    {
        if (!ContentPaths.IsPlainName(cacheFile))
        {
            Log.Error("clearCache refused cache file name " + cacheFile);
            return;
        }
        Directory.CreateDirectory(CacheDir);
        for (int slot = 0; slot < 10; slot++)
        {
            string p = CacheDir + "/" + cacheFile + slot.ToString(CultureInfo.InvariantCulture);
            try { ContentPaths.WriteAtomically(p, ReadOnlySpan<byte>.Empty); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Error("clearCache " + p + ": " + ex.Message); }
        }
    }

    IEnumerator FlushLoop()
    {
        while (true)
        {
            FlushDirty();
            yield return new WaitSeconds(freshInterval);
        }
    }

    /// <summary>Writes every dirty node; a node that fails stays dirty and is tried again at the next flush.</summary>
    internal void FlushDirty()
    {
        for (int slot = 0; slot < 10; slot++)
        {
            if (!cacheFiles.TryGetValue(slot, out var node) || node.modifyMd5.Count == 0) continue;
            Log.Info("writeFile count > 0 :" + slot.ToString(CultureInfo.InvariantCulture));
            try
            {
                ContentPaths.WriteAtomically(node.path, node.flist.ToByteArray());
                node.modifyMd5.Clear();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error("writeFile " + slot.ToString(CultureInfo.InvariantCulture) + " failed: " + ex.Message);
            }
        }
    }

    // ---- keys --------------------------------------------------------------------------

    /// <summary>The index slot of a digest: its last four hexadecimal digits modulo 10.</summary>
    internal static int SlotOf(string md5)
    {
        string tail = md5.Length > 4 ? md5[^4..] : md5;
        return (int)(Convert.ToInt64(tail, 16) % 10);
    }

    internal static string BodyPathOf(string md5) => "/files/" + md5[..2] + "/" + md5;

    static string NameOf(string uri)
    {
        int i = uri.LastIndexOf('/');
        return i < 0 ? uri : uri[(i + 1)..];
    }

    // ---- requests ----------------------------------------------------------------------

    /// <summary>Header mode: fresh copy from disk, else a conditional or plain GET. <paramref name="timeout"/> in seconds, below 1 for none.</summary>
    public void downloadFile(string Uri, ActionCB? action_CB, int timeout, object? paramObj) =>
        Request("filepath:", Uri, action_CB, timeout, paramObj, cacheType.HttpHeader);

    /// <summary>Full-cache mode: any copy on disk is served without a request.</summary>
    public void downloadFileFullCache(string Uri, ActionCB? action_CB, int timeout, object? paramObj) =>
        Request("downloadFileFullCache:", Uri, action_CB, timeout, paramObj, cacheType.UrlFullCache);

    /// <summary>Logs the URL's body path after <paramref name="label"/> (the URL redacted) and fetches it in the given mode.</summary>
    void Request(string label, string Uri, ActionCB? action_CB, int timeout, object? paramObj, cacheType mode)
    {
        string filePath = BodyPathOf(MD5.MDString(Uri));
        Log.Info(label + filePath + "| Url:" + HttpClients.Redact(Uri));
        realDownLoad(filePath, Uri, action_CB, timeout, paramObj, mode);
    }

    ProtoFileCache.File propareFileObj(string Uri)
    {
        string md5 = MD5.MDString(Uri);
        var node = NodeOf(md5);
        ProtoFileCache.File? entry = null;
        foreach (var f in node.flist.Data)
            if (f.MD5 == md5) { entry = f; break; }
        if (entry is null) entry = new ProtoFileCache.File { Type = 1 };
        entry.Name = NameOf(Uri);
        entry.Uri = Uri;
        entry.MD5 = md5;
        entry.FilePath = BodyPathOf(md5);
        return entry;
    }

    DataNode NodeOf(string md5)
    {
        int slot = SlotOf(md5);
        if (!cacheFiles.TryGetValue(slot, out var node))
        {
            // Only when the index could not be set up at all: keep the entry in memory.
            node = new DataNode { index = slot, path = CacheDir + "/" + DefaultIndexName + slot.ToString(CultureInfo.InvariantCulture) };
            cacheFiles[slot] = node;
        }
        return node;
    }

    void realDownLoad(string path, string Uri, ActionCB? action_CB, int timeout, object? paramObj, cacheType cacheFlag)
    {
        var entry = propareFileObj(Uri);
        var objs = new object?[] { entry, paramObj, action_CB };
        string full = ContentPaths.Writeable + entry.FilePath;
        var web = C_WebRequest.Instance;
        if (System.IO.File.Exists(full))
        {
            if (cacheFlag == cacheType.UrlFullCache)
            {
                loadLocalFile(objs);
                return;
            }
            long now = GetSvrTimeStamp();
            if (entry.ExpireTime >= 1 && now >= 1 && now < entry.ExpireTime)
            {
                Log.Info("Filename" + HttpClients.Redact(entry.Name) + " 2 Hit Full Cached LocalFile max-age:" + entry.ExpireTime.ToString(CultureInfo.InvariantCulture)
                         + "| timeNow:" + now.ToString(CultureInfo.InvariantCulture));
                loadLocalFile(objs);
                return;
            }
            if (timeout < 1) web.DownloadFileWithGMT(entry.GMTTime, Uri, path, doFile, objs!);
            else web.DownloadFileWithGMTAndTimeout(entry.GMTTime, Uri, path, doFile, timeout, objs!);
            return;
        }
        if (timeout < 1) web.DownloadFile(Uri, path, doFile, objs!);
        else web.DownloadFileWithTimeout(Uri, path, doFile, timeout, objs!);
    }

    /// <summary>Completion of every cache request.</summary>
    public void doFile(WebRequest uwr, object?[]? objs)
    {
        if (objs is null || objs.Length < 3 || objs[0] is not ProtoFileCache.File entry) return;
        var paramObj = objs[1];
        var cb = objs[2] as ActionCB;
        var node = NodeOf(entry.MD5);
        long status = uwr.ResponseCode;
        string? lastModified = uwr.GetResponseHeader("Last-Modified");
        string? cacheControl = uwr.GetResponseHeader("cache-control");
        Log.Info("File:" + entry.FilePath + "|doFile uwr.responseCode:" + status.ToString(CultureInfo.InvariantCulture)
                 + "| lastmodity:" + lastModified + "| cache-control:" + cacheControl);

        if (uwr.IsNetworkError || uwr.IsHttpError)
        {
            Log.Error("File:" + entry.FilePath + "|uwr error:" + uwr.Error);
            cb?.Invoke(null, paramObj, -1, uwr.Error);
            return;
        }

        if (status == 200)
        {
            string full = ContentPaths.Writeable + entry.FilePath;
            try
            {
                string dir = Path.GetDirectoryName(full)!;
                if (!Directory.Exists(dir))
                {
                    Log.Info("-----doFile-filepath-!di.Exists----:" + full);
                    Directory.CreateDirectory(dir);
                }
                ContentPaths.WriteAtomically(full, uwr.Data);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The copy and the index stay as they were; the caller learns why.
                Log.Error("File:" + entry.FilePath + "|write error:" + ex.Message);
                cb?.Invoke(null, paramObj, -1, ex.Message);
                return;
            }
            if (!string.IsNullOrEmpty(lastModified)) entry.GMTTime = lastModified;
            long now = GetSvrTimeStamp();
            if (now >= 0 && !string.IsNullOrEmpty(cacheControl) && TryMaxAge(cacheControl, out long maxAge) && TryAdd(now, maxAge, out long exp))
                entry.ExpireTime = exp;
            bool replaced = false;
            for (int i = 0; i < node.flist.Data.Count; i++)
                if (node.flist.Data[i].MD5 == entry.MD5) { node.flist.Data[i] = entry; replaced = true; }
            if (!replaced) node.flist.Data.Add(entry);
            node.modifyMd5.Add(entry.MD5);
            Log.Info("Filename :" + HttpClients.Redact(entry.Name) + "3 Hit res:200");
            loadLocalFile(objs);
            return;
        }

        if (status == 304)
        {
            long now = GetSvrTimeStamp();
            if (now >= 0 && !(entry.ExpireTime != 0 && entry.ExpireTime >= now) && !string.IsNullOrEmpty(cacheControl))
            {
                if (TryMaxAge(cacheControl, out long maxAge) && TryAdd(now, maxAge, out long exp)) entry.ExpireTime = exp;
                if (entry.ExpireTime > 0)
                    for (int i = 0; i < node.flist.Data.Count; i++)
                        if (node.flist.Data[i].MD5 == entry.MD5) { node.flist.Data[i] = entry; node.modifyMd5.Add(entry.MD5); }
            }
            Log.Info("File name: " + HttpClients.Redact(entry.Name) + "4 Hit 304: CMT:" + entry.GMTTime);
            loadLocalFile(objs);
            return;
        }

        cb?.Invoke(null, paramObj, (int)status, uwr.Error ?? "");
    }

    static bool TryAdd(long a, long b, out long sum)
    {
        try { sum = checked(a + b); return true; }
        catch (OverflowException) { sum = 0; return false; }
    }

    /// <summary>
    /// Reads "max-age" from a cache-control text: pieces split at "," and then at "="; a piece of
    /// exactly two parts whose first is "max-age" (nothing trimmed) gives the value, the last one
    /// wins. A value that is not a decimal integer counts as absent.
    /// </summary>
    internal static bool TryMaxAge(string cacheControl, out long maxAge)
    {
        maxAge = 0;
        bool found = false;
        foreach (var piece in cacheControl.Split(','))
        {
            var kv = piece.Split('=');
            if (kv.Length != 2 || kv[0] != "max-age") continue;
            if (long.TryParse(kv[1], NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out long v))
            {
                maxAge = v;
                found = true;
            }
        }
        return found;
    }

    /// <summary>Answers from the entry's body file: 0 with the bytes, -2 "File Not Exist" when it is missing.</summary>
    public void loadLocalFile(object?[]? objs)
    {
        if (objs is null || objs.Length < 3 || objs[0] is not ProtoFileCache.File entry) return;
        var paramObj = objs[1];
        var cb = objs[2] as ActionCB;
        string full = ContentPaths.Writeable + entry.FilePath;
        if (!System.IO.File.Exists(full))
        {
            cb?.Invoke(null, paramObj, -2, "File Not Exist");
            return;
        }
        byte[] bytes;
        try { bytes = System.IO.File.ReadAllBytes(full); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("File:" + entry.FilePath + "|read error:" + ex.Message);
            cb?.Invoke(null, paramObj, -1, ex.Message);
            return;
        }
        cb?.Invoke(bytes, paramObj, 0, "");
    }

    /// <summary>Reads a file packaged in the application's streaming assets as text ("" when it cannot be read).</summary>
    public string readStreamingAssetsFile(string fileName)
    {
        Log.Info("readStreamingAssetsFile Android: " + fileName);
        string root = Path.GetFullPath(App.StreamingAssetsPath);
        string full = Path.GetFullPath(Path.Combine(root, fileName ?? ""));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            Log.Error("readStreamingAssetsFile refused " + fileName);
            return "";
        }
        try { return System.Text.Encoding.UTF8.GetString(System.IO.File.ReadAllBytes(full)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("readStreamingAssetsFile " + fileName + ": " + ex.Message);
            return "";
        }
    }

    /// <summary>The changes of the last interval are written at quit, so the next run knows the copies it already has.</summary>
    protected override void OnQuit() => FlushDirty();

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
