using Engine;
using LuaBinding;
using ScriptFn = LuaBinding.LuaFunctionRef;

namespace Shell;

/// <summary>
/// Runs up to <see cref="MaxPoolSize"/> threaded downloads at once, each under a sequence number
/// the script chooses, and reports every download's progress to its script function once per
/// frame until the download ends. Destroying the component stops its downloads.
/// </summary>
public class LuaAsyneDownloadBehaviour : Component
{
    [ScriptHidden] public const int MaxPoolSize = 10;
    [ScriptHidden] public const int WholeFileChunkKiB = 1024;

    /// <summary>One held download.</summary>
    public class _Unit
    {
        public HttpDownLoad _download = null!;
        public int _seq;
        public ScriptFn? _luaFunc;
        public string url = "";
        public string? savePath;
    }

    [ScriptHidden] public readonly Dictionary<int, _Unit> dic_httpDownload = new();
    readonly List<int> _finished = new();

    /// <summary>Whole-file download in 1024 KiB chunks; time-outs in milliseconds.</summary>
    public void DownLoad(string url, int conn_timeout, int rw_timeout, string savePath, int seq, ScriptFn? callBack) =>
        Begin(url, seq, callBack, d => d.DownLoad(url, conn_timeout, rw_timeout, savePath, WholeFileChunkKiB));

    /// <summary>One-chunk download of <paramref name="downloadSize"/> KiB; true when started.</summary>
    public bool DownLoad_2(string url, int conn_timeout, int rw_timeout, string savePath, int downloadSize, int seq, ScriptFn? callBack) =>
        Begin(url, seq, callBack, d => d.DownLoad_2(url, conn_timeout, rw_timeout, savePath, downloadSize));

    /// <summary>Raises the stop flag of the download under <paramref name="seq"/>, or of every one when seq is 0 or less.</summary>
    public void Close(int seq)
    {
        if (seq <= 0)
        {
            foreach (var u in dic_httpDownload.Values) u._download.Close();
            return;
        }
        if (dic_httpDownload.TryGetValue(seq, out var unit)) unit._download.Close();
    }

    bool Begin(string url, int seq, ScriptFn? callBack, Action<HttpDownLoad> start)
    {
        string? refusal = dic_httpDownload.ContainsKey(seq) ? "seq already in progress!!"
                        : dic_httpDownload.Count >= MaxPoolSize ? "Thread Pool Full!!" : null;
        if (refusal is not null)
        {
            // The handle is not kept: give it back even when the script's function raises.
            try
            {
                if (callBack is not null && !callBack.IsAbsent()) callBack.CallWithArgs(url, seq, -1, refusal);
            }
            finally
            {
                callBack?.ReleaseRef();
            }
            return false;
        }
        var unit = new _Unit { _download = new HttpDownLoad(), _seq = seq, _luaFunc = callBack, url = url };
        start(unit._download);
        dic_httpDownload[seq] = unit;
        return true;
    }

    protected override void OnFrame()
    {
        if (dic_httpDownload.Count == 0) return;
        foreach (int key in dic_httpDownload.Keys.ToArray())
        {
            if (!dic_httpDownload.TryGetValue(key, out var unit)) continue;
            float value = unit._download.Progress_expose;
            string? text = unit._download.retStr;
            if (value == 1f || value < 0f) _finished.Add(key);
            var fn = unit._luaFunc;
            if (fn is null || fn.IsAbsent()) continue;
            try
            {
                fn.CallWithArgs(unit.url, unit._seq, (double)value, text);
            }
            catch (Exception ex)
            {
                Log.Error(HttpClients.Redact(unit.url) + ex);
            }
        }
        foreach (int key in _finished)
        {
            if (!dic_httpDownload.TryGetValue(key, out var unit)) continue;
            dic_httpDownload.Remove(key);
            unit._luaFunc?.ReleaseRef();
            unit._luaFunc = null;
        }
        _finished.Clear();
    }

    protected override void OnDestroyed()
    {
        foreach (var unit in dic_httpDownload.Values)
        {
            unit._download.Abort();
            unit._luaFunc?.ReleaseRef();
            unit._luaFunc = null;
        }
        dic_httpDownload.Clear();
    }
}
