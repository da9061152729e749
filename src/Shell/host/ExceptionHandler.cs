using System.Collections;
using System.Globalization;
using System.Text;
using Engine;

namespace Shell;

/// <summary>
/// Captures the engine's log entries into "{base}/log/ExceptionHandler_log.txt" (when
/// <see cref="log_write_file"/> is set) and uploads error, assertion and (when asked) exception
/// entries, with the tail of that file, to the address the scripts set, as a multipart form with
/// "uid", "uuid" and the file part "file". Entries reach the handler on the main thread; each
/// upload is a main-thread task that never blocks the frame, and its own log lines are
/// information entries, which are never uploaded, so an upload never leads to another.
/// </summary>
public class ExceptionHandler : Component
{
    public const string ObjectName = "#exception_handler#";
    /// <summary>At most this many bytes of the log file go with an upload, from its end.</summary>
    public const int TailBytes = 10_000;
    /// <summary>Seconds an upload may take before it is given up (a stalled server does not hold it for ever).</summary>
    public const int UploadTimeoutSeconds = 30;
    /// <summary>Largest file <see cref="RequestFile"/> sends (the collector refuses larger ones).</summary>
    public const long MaxFileBytes = 1 << 20;
    /// <summary>Uploads in flight at once; further ones wait in a queue of <see cref="MaxQueuedUploads"/>, beyond which they are dropped.</summary>
    public const int MaxUploadsInFlight = 4, MaxQueuedUploads = 32;

    // Log text goes out as UTF-8 without a byte-order mark, in the file and in every upload.
    static readonly UTF8Encoding Utf8 = new(false);

    static ExceptionHandler? _inst;

    public bool IsHandler = true;
    /// <summary>The two log files; set when the handler wakes, not by the scripts (they could name any file the process may write).</summary>
    public string logCrashPath { get; internal set; } = "";
    public string logPath { get; internal set; } = "";
    public bool requestAssert = true;
    public bool requestException = false;
    public bool requestError = true;
    public bool log_write_file = false;
    public bool keep_stack = false;

    public string uid { get; private set; } = "0";
    public string uuid { get; private set; } = "";
    public string request_address { get; private set; } = "";

    bool _subscribed;
    int _inFlight, _dropped;
    readonly Queue<string> _waiting = new();

    /// <summary>The handler: the held one, else a new one on the persistent object "#exception_handler#".</summary>
    public static ExceptionHandler inst
    {
        get
        {
            if (_inst == null)
            {
                _inst = Persistent.Create<ExceptionHandler>(ObjectName);
            }
            return _inst!;
        }
    }

    public void SetUid(string? text) { if (text is not null) uid = text; }
    public void SetUUID(string? text) { if (text is not null) uuid = text; }
    public void SetRequestAddress(string? text) { if (text is not null) request_address = text; }

    /// <summary>Sets the two paths and starts both files empty, then listens to every log entry.</summary>
    protected override void OnWake()
    {
        var dir = Path.Combine(GameManager.getInstance().getWriteablePath(), "log");
        logCrashPath = dir + "/device_crash.txt";
        logPath = dir + "/ExceptionHandler_log.txt";
        try
        {
            foreach (var f in new[] { logCrashPath, logPath })
            {
                Directory.CreateDirectory(Path.GetDirectoryName(f)!);
                if (File.Exists(f)) File.Delete(f);
                File.WriteAllBytes(f, Array.Empty<byte>());
            }
        }
        catch (Exception ex) when (IsFileError(ex))
        {
            Log.Warning("log files could not be made in " + dir + ": " + ex.Message);
        }
        Log.MessageReceived += OnLog;
        _subscribed = true;
    }

    /// <summary>Stops listening (nothing calls it; the handler listens for the rest of the process's life).</summary>
    public void OnDestory()
    {
        if (!_subscribed) return;
        Log.MessageReceived -= OnLog;
        _subscribed = false;
    }

    /// <summary>The four lines of an entry, each ended by "\r\n".</summary>
    internal static string[] EntryLines(string message, string stack, LogKind kind) => new[]
    {
        "[time]:" + DateTime.Now.ToString(CultureInfo.InvariantCulture) + "\r\n",
        "[type]:" + kind + "\r\n",
        "[exception message]:" + message + "\r\n",
        "[stack trace]:" + stack + "\r\n",
    };

    void OnLog(string message, string stack, LogKind kind)
    {
        if (this == null) return;
        var lines = EntryLines(message, stack, kind);
        bool wrote = false;
        if (log_write_file)
        {
            try
            {
                File.AppendAllText(logPath, lines[0] + lines[1] + lines[2] + (keep_stack ? lines[3] : ""), Utf8);
                wrote = true;
            }
            catch (Exception ex) when (IsFileError(ex))
            {
                // Written to standard output only: a handler's own entries are not delivered again.
                Log.Warning("log entry not written to " + logPath + ": " + ex.Message);
            }
        }
        bool upload = kind switch
        {
            LogKind.Error => requestError,
            LogKind.Exception => requestException,
            LogKind.Assert => requestAssert,
            _ => false,
        };
        if (!upload) return;
        var text = new StringBuilder();
        if (log_write_file && (wrote || File.Exists(logPath)))
        {
            try { text.Append(ReadTail(logPath, TailBytes)); }
            catch (Exception ex) when (IsFileError(ex))
            {
                Log.Warning("log tail not read from " + logPath + ": " + ex.Message);
                return;
            }
        }
        foreach (var l in lines) text.Append(l);
        Enqueue(text.ToString());
    }

    /// <summary>An empty or malformed path fails like a missing file: the entry goes on without it.</summary>
    static bool IsFileError(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    /// <summary>
    /// Starts the upload, or queues it while <see cref="MaxUploadsInFlight"/> run; a full queue
    /// drops it (an error raised every frame must not start uploads without end). The drops are
    /// named in one warning on the next frame.
    /// </summary>
    void Enqueue(string text)
    {
        if (_inFlight < MaxUploadsInFlight && _waiting.Count == 0) { Start(text); return; }
        if (_waiting.Count < MaxQueuedUploads) { _waiting.Enqueue(text); return; }
        _dropped++;
    }

    void Start(string text)
    {
        if (IsDestroyed || Owner is null || !Owner.ActiveInHierarchy)
        {
            Log.Warning("log upload not started: the handler's object is " + (IsDestroyed ? "destroyed" : "inactive"));
            return;
        }
        _inFlight++;
        StartTask(Upload(text));
    }

    protected override void OnFrame()
    {
        // Waiting uploads start here, once earlier ones have ended.
        while (_waiting.Count > 0 && _inFlight < MaxUploadsInFlight) Start(_waiting.Dequeue());
        if (_dropped == 0) return;
        int n = _dropped;
        _dropped = 0;
        Log.Warning("log uploads dropped: " + n.ToString(CultureInfo.InvariantCulture) + " (more than " +
            (MaxUploadsInFlight + MaxQueuedUploads).ToString(CultureInfo.InvariantCulture) + " waiting)");
    }

    /// <summary>The last <paramref name="max"/> bytes of the file (or all of a shorter one), as UTF-8.</summary>
    internal static string ReadTail(string path, int max)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        long len = fs.Length;
        int n = (int)Math.Min(len, max);
        fs.Seek(len - n, SeekOrigin.Begin);
        var bytes = new byte[n];
        fs.ReadExactly(bytes);
        return Utf8.GetString(bytes);
    }

    /// <summary>Starts an upload of the text.</summary>
    public void RequestContent(string? text) => Enqueue(text ?? "");

    /// <summary>
    /// Starts an upload of a file's content decoded as UTF-8. A relative name is taken from the data
    /// directory; a name that leads outside it, or is no valid path, is refused with a warning and nothing is sent.
    /// </summary>
    public void RequestFile(string? fileName)
    {
        var full = ContentPaths.InsidePersistent(fileName);
        if (full is null)
        {
            Log.Warning("RequestFile refused a file outside the data directory: " + fileName);
            return;
        }
        if (!File.Exists(full))
        {
            Log.Info("没有这个文件:" + fileName);
            return;
        }
        string text;
        try
        {
            long size = new FileInfo(full).Length;
            if (size > MaxFileBytes)
            {
                Log.Error("RequestFile: " + fileName + " has " + size.ToString(CultureInfo.InvariantCulture) + " bytes, more than the " +
                    MaxFileBytes.ToString(CultureInfo.InvariantCulture) + " an upload may carry; nothing is sent");
                return;
            }
            using var fs = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(fs, Utf8);
            text = reader.ReadToEnd();
        }
        catch (Exception ex) when (IsFileError(ex))
        {
            Log.Warning("RequestFile could not read " + fileName + ": " + ex.Message);
            return;
        }
        Enqueue(text);
    }

    IEnumerator Upload(string text)
    {
        Log.Info("上传日志开始");
        var form = new WebForm();
        form.AddField("uid", uid);
        form.AddField("uuid", uuid);
        form.AddBinaryData("file", Utf8.GetBytes(text));
        WebRequest? request = null;
        try
        {
            request = WebRequest.Post(request_address, form);
            request.Timeout = UploadTimeoutSeconds;
            request.Send();
            yield return request;
            if (request.Error is { } error) Log.Info("上报一段日志失败:" + error);
            else Log.Info("上报一段日志成功:" + Encoding.UTF8.GetString(request.Data));
        }
        finally
        {
            request?.Dispose();
            _inFlight--;
        }
        yield return WaitEndOfFrame.Instance;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_inst, this)) _inst = null;
    }
}
