using System.Collections;
using System.Globalization;
using Engine;
using LuaBinding;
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
                instance = Persistent.Create<FileCache>("FileCache");
                CacheKey.RemoveStaleIncoming();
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
        for (int slot = 0; slot < 10; slot++) cacheFiles[slot] = CacheIndex.Load(cacheFile, slot);
        StopTask(_flushTask);
        _flushTask = StartTask(FlushLoop());
    }

    /// <summary>Builds the index file's path, creating its folder and an empty file when missing.</summary>
    internal static string cacheInitFile(string fileName) => CacheIndex.Prepare(fileName);

    /// <summary>Empties the ten index files on disk; the lists in memory and the bodies stay.</summary>
    public void clearCache(string cacheFile)
    {
        if (!ContentPaths.IsPlainName(cacheFile))
        {
            Log.Error("clearCache refused cache file name " + cacheFile);
            return;
        }
        CacheIndex.Clear(cacheFile);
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
            if (cacheFiles.TryGetValue(slot, out var node) && node.modifyMd5.Count > 0) CacheIndex.Flush(node);
    }

    internal static int SlotOf(string md5) => CacheKey.SlotOf(md5);
    internal static string BodyPathOf(string md5) => CacheKey.BodyPathOf(md5);

    DataNode NodeOf(string md5)
    {
        int slot = CacheKey.SlotOf(md5);
        if (!cacheFiles.TryGetValue(slot, out var node))
        {
            // Only when the index could not be set up at all: keep the entry in memory.
            node = new DataNode { index = slot, path = CacheIndex.PathOf(CacheIndex.FileName(DefaultIndexName, slot)) };
            cacheFiles[slot] = node;
        }
        return node;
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
        var key = new CacheKey(Uri);
        Log.Info(label + key.FilePath + "| Url:" + HttpClients.Redact(Uri));
        realDownLoad(key, action_CB, timeout, paramObj, mode);
    }

    /// <summary>
    /// The URL's entry: the list's own record when its slot holds one (its naming fields set
    /// again), else a new one of type 1 that is not put into the list yet.
    /// </summary>
    ProtoFileCache.File propareFileObj(in CacheKey key)
    {
        ProtoFileCache.File? entry = null;
        foreach (var f in NodeOf(key.MD5).flist.Data)
            if (f.MD5 == key.MD5) { entry = f; break; }
        entry ??= new ProtoFileCache.File { Type = 1 };
        entry.Name = key.Name;
        entry.Uri = key.Uri;
        entry.MD5 = key.MD5;
        entry.FilePath = key.FilePath;
        return entry;
    }

    void realDownLoad(in CacheKey key, ActionCB? action_CB, int timeout, object? paramObj, cacheType cacheFlag)
    {
        var entry = propareFileObj(key);
        var objs = new object?[] { entry, paramObj, action_CB };
        string path = key.FilePath, Uri = key.Uri;
        if (System.IO.File.Exists(CacheKey.FullPathOf(path)))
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
            // A 304 has no body; a 200 writes its body into the incoming file as it arrives.
            var web = C_WebRequest.Instance;
            if (timeout < 1) web.DownloadFileWithGMT(entry.GMTTime, Uri, path, doFile, objs!, key.IncomingFile());
            else web.DownloadFileWithGMTAndTimeout(entry.GMTTime, Uri, path, doFile, timeout, objs!, key.IncomingFile());
            return;
        }
        if (timeout < 1) C_WebRequest.Instance.DownloadFile(Uri, path, doFile, objs!, key.IncomingFile());
        else C_WebRequest.Instance.DownloadFileWithTimeout(Uri, path, doFile, timeout, objs!, key.IncomingFile());
    }

    /// <summary>The entry, the caller's object and its callback that every cache request carries.</summary>
    static bool Unpack(object?[]? objs, out ProtoFileCache.File entry, out object? paramObj, out ActionCB? cb)
    {
        entry = null!; paramObj = null; cb = null;
        if (objs is null || objs.Length < 3 || objs[0] is not ProtoFileCache.File e) return false;
        entry = e;
        paramObj = objs[1];
        cb = objs[2] as ActionCB;
        return true;
    }

    /// <summary>Completion of every cache request: failure, 200 (stored, then served), 304 (served), or another status.</summary>
    public void doFile(WebRequest uwr, object?[]? objs)
    {
        if (!Unpack(objs, out var entry, out var paramObj, out var cb)) return;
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
        switch (status)
        {
            case 200:
                if (!StoreBody(uwr, entry, paramObj, cb)) return;
                Stored(node, entry, lastModified, cacheControl);
                Log.Info("Filename :" + HttpClients.Redact(entry.Name) + "3 Hit res:200");
                loadLocalFile(objs);
                return;
            case 304:
                NotModified(node, entry, cacheControl);
                Log.Info("File name: " + HttpClients.Redact(entry.Name) + "4 Hit 304: CMT:" + entry.GMTTime);
                loadLocalFile(objs);
                return;
            default:
                cb?.Invoke(null, paramObj, (int)status, uwr.Error ?? "");
                return;
        }
    }

    /// <summary>
    /// Puts a 200's body in place of the body file (creating its folder). A failure, also an
    /// incoming body file that is gone, answers -1 with its text and leaves the copy and the
    /// index as they were (false).
    /// </summary>
    static bool StoreBody(WebRequest uwr, ProtoFileCache.File entry, object? paramObj, ActionCB? cb)
    {
        string full = CacheKey.FullPathOf(entry.FilePath);
        try
        {
            string dir = Path.GetDirectoryName(full)!;
            if (!Directory.Exists(dir))
            {
                Log.Info("-----doFile-filepath-!di.Exists----:" + full);
                Directory.CreateDirectory(dir);
            }
            if (uwr.BodyFile is { } incoming)
            {
                // The body went to the file, not to memory: without the file there is no body to store.
                if (!System.IO.File.Exists(incoming)) throw new FileNotFoundException("the downloaded body file is missing: " + incoming, incoming);
                ContentPaths.MoveOver(incoming, full);
            }
            else ContentPaths.WriteAtomically(full, uwr.Data);
            return true;
        }
        catch (Exception ex) when (ContentPaths.IsFileError(ex))
        {
            Log.Error("File:" + entry.FilePath + "|write error:" + ex.Message);
            cb?.Invoke(null, paramObj, -1, ex.Message);
            return false;
        }
    }

    /// <summary>After a 200: the entry takes the answer's "Last-Modified" and max-age, replaces its copies in the list (or joins it) and marks the node.</summary>
    static void Stored(DataNode node, ProtoFileCache.File entry, string? lastModified, string? cacheControl)
    {
        if (!string.IsNullOrEmpty(lastModified)) entry.GMTTime = lastModified;
        long now = GetSvrTimeStamp();
        if (now >= 0 && !string.IsNullOrEmpty(cacheControl) && TryExpiry(now, cacheControl, out long exp)) entry.ExpireTime = exp;
        if (ReplaceInList(node, entry) == 0) node.flist.Data.Add(entry);
        node.modifyMd5.Add(entry.MD5);
    }

    /// <summary>
    /// After a 304: an entry whose expiry has passed takes the answer's max-age when a server
    /// time is known, and replaces its copies in the list; an entry not in the list stays out.
    /// </summary>
    static void NotModified(DataNode node, ProtoFileCache.File entry, string? cacheControl)
    {
        long now = GetSvrTimeStamp();
        if (now < 0 || (entry.ExpireTime != 0 && entry.ExpireTime >= now) || string.IsNullOrEmpty(cacheControl)) return;
        if (TryExpiry(now, cacheControl, out long exp)) entry.ExpireTime = exp;
        if (entry.ExpireTime <= 0) return;
        int replaced = ReplaceInList(node, entry);
        for (int i = 0; i < replaced; i++) node.modifyMd5.Add(entry.MD5);
    }

    /// <summary>Replaces every entry of the node with the entry's digest by the entry; answers how many.</summary>
    static int ReplaceInList(DataNode node, ProtoFileCache.File entry)
    {
        int n = 0;
        var list = node.flist.Data;
        for (int i = 0; i < list.Count; i++)
            if (list[i].MD5 == entry.MD5) { list[i] = entry; n++; }
        return n;
    }

    /// <summary>Server time plus the header's max-age; false when there is none or the sum overflows.</summary>
    static bool TryExpiry(long now, string cacheControl, out long expiry)
    {
        expiry = 0;
        if (!TryMaxAge(cacheControl, out long maxAge)) return false;
        try { expiry = checked(now + maxAge); return true; }
        catch (OverflowException) { return false; }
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
        if (!Unpack(objs, out var entry, out var paramObj, out var cb)) return;
        string full = CacheKey.FullPathOf(entry.FilePath);
        byte[] bytes;
        try { bytes = System.IO.File.ReadAllBytes(full); }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException
                                   || (ex is UnauthorizedAccessException && Directory.Exists(full)))
        {
            cb?.Invoke(null, paramObj, -2, "File Not Exist");
            return;
        }
        catch (Exception ex) when (ContentPaths.IsFileError(ex))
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
