using Engine;
using LuaBinding;

namespace Shell;

/// <summary>
/// The scripts' download entry points: a plain download, and the two modes of the file cache.
/// Each answers with a <see cref="LuaFilePackage"/> passed to a script global.
/// </summary>
public class LuaDownloadFile
{
    [ScriptHidden] public const string FileAnswer = "CSCallBack_downloadFile_onResponse";
    [ScriptHidden] public const string CacheAnswer = "CSCallBack_FileCacher_onResponse";

    [ScriptHidden] public static LuaDownloadFile? instance;
    public static LuaDownloadFile Instance => instance ??= new LuaDownloadFile();

    /// <summary>What a cached download hands to the cache and gets back in its answer.</summary>
    public class luaLoadCacheParam
    {
        public int seq;
        public object? obj;
        internal bool answered;
    }

    /// <summary>Plain GET of <paramref name="url"/>; the body is also written to <paramref name="file_path"/> unless it is "".</summary>
    public void luaLoadFile(string url, string? file_path, int timeout, int seq, object? obj)
    {
        C_WebRequest.Instance.DownloadFileWithTimeout(url, file_path, OnFileDone, timeout, new object?[] { seq, obj, file_path }!);
    }

    static void OnFileDone(WebRequest uwr, object[]? objs)
    {
        int seq = objs is { Length: > 0 } && objs[0] is int s ? s : 0;
        object? obj = objs is { Length: > 1 } ? objs[1] : null;
        string? filePath = objs is { Length: > 2 } ? objs[2] as string : null;
        var record = new LuaFilePackage { uwr = uwr, filePath = filePath, seq = seq, luaParam = obj };
        if (uwr.IsNetworkError || uwr.IsHttpError)
        {
            Log.Error("uwr error:" + uwr.Error);
            record.fileData = Array.Empty<byte>();
            record.err_code = (int)uwr.ResponseCode;
            record.err_net = uwr.Error;
        }
        else
        {
            record.fileData = uwr.Data;
            if (filePath != "")
            {
                try
                {
                    ArgumentNullException.ThrowIfNull(filePath, "path");
                    string target = ContentPaths.InsidePersistent(filePath)
                                    ?? throw new UnauthorizedAccessException("path outside the persistent data directory: " + filePath);
                    ContentPaths.WriteAtomically(target, uwr.Data);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
                {
                    record.err_code = -100;
                    record.err_file = ex.Message;
                }
            }
        }
        Answer(FileAnswer, record, obj);
    }

    /// <summary>The script's object is a handle when it is a table or function: the download has ended, so it is given back.</summary>
    static void ReleaseParam(object? obj)
    {
        if (obj is LuaRef r && !r.IsAbsent()) r.ReleaseRef();
    }

    /// <summary>
    /// Hands the record to the named script global (a missing global is logged and the answer
    /// dropped), then gives the download's hold on the script's object back. The record's userdata
    /// keeps the object for as long as the scripts keep the record, so <c>luaParam</c> stays
    /// readable; the scripts' collector sees that hold, so a record stored inside its own
    /// parameter is collected with it.
    /// </summary>
    static void Answer(string name, LuaFilePackage record, object? obj)
    {
        try
        {
            var vm = LuaInstance.Current?.luaState;
            if (vm.IsAbsent())
            {
                Log.Info(Log.Format("Lua function {0} not exists", name));
                return;
            }
            vm!.CallByName(name, new KeepingValue(record, LuaFilePackage.ParamKey, obj as LuaRef), obj);
        }
        finally { ReleaseParam(obj); }
    }

    /// <summary>Header-mode cached download; answered through "CSCallBack_FileCacher_onResponse".</summary>
    public void luaLoadCache(string url, int timeout, int seq, object? obj) =>
        StartCacheLoad("luaLoadCache", seq, obj, p => FileCache.Instance.downloadFile(url, OnCacheAnswer, timeout, p));

    /// <summary>Full-cache download; answered through "CSCallBack_FileCacher_onResponse".</summary>
    public void luaLoadUrlFullCache(string url, int timeout, int seq, object? obj) =>
        StartCacheLoad("luaLoadUrlFullCache", seq, obj, p => FileCache.Instance.downloadFileFullCache(url, OnCacheAnswer, timeout, p));

    /// <summary>
    /// Starts a cached download; when starting throws, the error is logged after the method's
    /// name and the script's object is given back unless an answer already did so.
    /// </summary>
    static void StartCacheLoad(string method, int seq, object? obj, Action<luaLoadCacheParam> start)
    {
        var param = new luaLoadCacheParam { seq = seq, obj = obj };
        try
        {
            start(param);
        }
        catch (Exception ex)
        {
            Log.Error(method + ex.Message);
            if (!param.answered) ReleaseParam(obj);
        }
    }

    static void OnCacheAnswer(byte[]? data, object? param, int resCode, string? resMsg)
    {
        var p = param as luaLoadCacheParam;
        if (p is not null) p.answered = true;
        var record = new LuaFilePackage { fileData = data, seq = p?.seq ?? 0, err_code = resCode, err_net = resMsg, luaParam = p?.obj };
        Answer(CacheAnswer, record, p?.obj);
    }
}
