using Engine;

namespace Shell;

/// <summary>
/// The scripts' download entry points: a plain download, and the two modes of the file cache.
/// Each answers with a <see cref="LuaFilePackage"/> passed to a script global.
/// </summary>
public class LuaDownloadFile
{
    public const string FileAnswer = "CSCallBack_downloadFile_onResponse";
    public const string CacheAnswer = "CSCallBack_FileCacher_onResponse";

    public static LuaDownloadFile? instance;
    public static LuaDownloadFile Instance => instance ??= new LuaDownloadFile();

    /// <summary>What a cached download hands to the cache and gets back in its answer.</summary>
    public class luaLoadCacheParam
    {
        public int seq;
        public object? obj;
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
        ScriptGlobals.CallGlobal(FileAnswer, record, obj);
    }

    /// <summary>Header-mode cached download; answered through "CSCallBack_FileCacher_onResponse".</summary>
    public void luaLoadCache(string url, int timeout, int seq, object? obj)
    {
        try
        {
            FileCache.Instance.downloadFile(url, OnCacheAnswer, timeout, new luaLoadCacheParam { seq = seq, obj = obj });
        }
        catch (Exception ex)
        {
            Log.Error("luaLoadCache" + ex.Message);
        }
    }

    /// <summary>Full-cache download; answered through "CSCallBack_FileCacher_onResponse".</summary>
    public void luaLoadUrlFullCache(string url, int timeout, int seq, object? obj)
    {
        try
        {
            FileCache.Instance.downloadFileFullCache(url, OnCacheAnswer, timeout, new luaLoadCacheParam { seq = seq, obj = obj });
        }
        catch (Exception ex)
        {
            Log.Error("luaLoadUrlFullCache" + ex.Message);
        }
    }

    static void OnCacheAnswer(byte[]? data, object? param, int resCode, string? resMsg)
    {
        var p = param as luaLoadCacheParam;
        var record = new LuaFilePackage { fileData = data, seq = p?.seq ?? 0, err_code = resCode, err_net = resMsg, luaParam = p?.obj };
        ScriptGlobals.CallGlobal(CacheAnswer, record, p?.obj);
    }
}
