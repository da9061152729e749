using System.Globalization;
using Engine;
using LuaBinding;

namespace Shell;

/// <summary>
/// Downloads one URL into one file on a background thread, resuming from whatever the file
/// already holds. The length is asked first (HEAD); the rest comes in chunks of the caller's
/// size, each written only once it has arrived whole. <see cref="DownLoad"/> runs to the end of
/// the file; <see cref="DownLoad_2"/> fetches one chunk and answers -4 "SIZE_ERR" while more
/// remains. The worker publishes its state in fields that the main thread polls:
/// <see cref="Progress_expose"/> is the bytes so far over the length while running, 1 when
/// complete, and negative when failed, with <see cref="retStr"/> saying why.
/// </summary>
public class HttpDownLoad
{
    /// <summary>Result names; -100 and -103 are the texts of -1 and -4.</summary>
    public enum ERROR_CODE { UNKNOWN_ERR = -100, NETWORK_ERR = -101, THREAD_ERR = -102, SIZE_ERR = -103 }

    /// <summary>Largest chunk size in KiB (the chunk in bytes must fit a 32-bit signed integer).</summary>
    [ScriptHidden] public const int MaxChunkKiB = 2_097_151;

    /// <summary>The largest value published while bytes are still arriving.</summary>
    static readonly float BelowOne = MathF.BitDecrement(1f);

    volatile float _progressExpose;
    volatile string? _retStr;
    volatile bool _isDone;
    volatile bool _isStop;
    volatile bool _abort;
    BlockingResponse? _response;
    // Guards _response and _abort together, so an answer stored by Open is either seen by Abort or refused by Open.
    readonly object _gate = new();
    /// <summary>Called on the worker when an answer has arrived, before the download takes it (tests).</summary>
    internal Action? AnswerOpened;
    [ScriptHidden] public float progress;
    [ScriptHidden] public Thread? thread;

    /// <summary>Overall state: ratio below 1 while running, 1 when complete, negative on failure.</summary>
    public float Progress_expose => _progressExpose;
    /// <summary>Absent while running, "" on success, else the error's name or text.</summary>
    public string? retStr => _retStr;
    public bool isDone => _isDone;
    [ScriptHidden] public bool isStop { get => _isStop; set => _isStop = value; }

    /// <summary>Whole-file download; <paramref name="timeout"/> and <paramref name="readWriteTimeout"/> in ms (below 1: defaults), chunks of <paramref name="downloadSize"/> KiB.</summary>
    public void DownLoad(string url, int timeout, int readWriteTimeout, string savePath, int downloadSize) =>
        Start(url, timeout, readWriteTimeout, savePath, downloadSize, wholeFile: true);

    /// <summary>One-chunk download; answers -4 "SIZE_ERR" while more of the file remains.</summary>
    public void DownLoad_2(string url, int timeout, int readWriteTimeout, string savePath, int downloadSize) =>
        Start(url, timeout, readWriteTimeout, savePath, downloadSize, wholeFile: false);

    /// <summary>Asks a running one-chunk download to stop; its chunk is then not written.</summary>
    public void Close() => _isStop = true;

    /// <summary>Stops either kind of download as soon as possible (the pool's owner went away).</summary>
    internal void Abort()
    {
        BlockingResponse? open;
        lock (_gate)
        {
            _abort = true;
            _isStop = true;
            open = _response;
        }
        Dispose(open);
    }

    void Start(string url, int timeout, int readWriteTimeout, string savePath, int downloadSize, bool wholeFile)
    {
        Log.Warning("url:" + HttpClients.Redact(url) + "|savePath:" + savePath);
        _isStop = false;
        if (downloadSize < 1 || downloadSize > MaxChunkKiB)
        {
            Refuse("chunk size " + downloadSize.ToString(CultureInfo.InvariantCulture) + " KiB is outside 1 to " + MaxChunkKiB.ToString(CultureInfo.InvariantCulture));
            return;
        }
        string? path = ContentPaths.InsidePersistent(savePath);
        if (path is null)
        {
            Refuse("save path is outside the persistent data directory: " + savePath);
            return;
        }
        try
        {
            var t = new Thread(() => Worker(url, timeout, readWriteTimeout, path, downloadSize, wholeFile))
            {
                IsBackground = true,
                Name = "HttpDownLoad",
            };
            thread = t;
            t.Start();
        }
        catch (Exception ex)
        {
            Log.Error("Http DownLoad Thread err" + ex);
            _retStr = ex.ToString();
            _progressExpose = -3;
        }
    }

    void Refuse(string why)
    {
        Log.Error("Http DownLoad refused: " + why);
        _retStr = why;
        _progressExpose = -2;
    }

    void Publish(long offset, long length) =>
        _progressExpose = Math.Min((float)((double)offset / length), BelowOne);

    void Finish(string text, bool done, float value)
    {
        _retStr = text;
        if (done) _isDone = true;
        _progressExpose = value;
    }

    void Worker(string url, int timeout, int readWriteTimeout, string savePath, int downloadSize, bool wholeFile)
    {
        FileStream? fs = null;
        try
        {
            FileTools.CreateFilePath(savePath);
            int chunk = downloadSize * 1024;
            fs = new FileStream(savePath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, wholeFile ? chunk : 1024);
            long offset = fs.Length;
            long length = GetLength(url, timeout);
            if (length < 0) throw new IOException("the server gave no content length for " + HttpClients.Redact(url));
            if (offset > length)
                throw new IOException("the local file holds " + offset.ToString(CultureInfo.InvariantCulture) + " bytes, more than the remote length "
                                      + length.ToString(CultureInfo.InvariantCulture));
            if (wholeFile) WholeFile(url, timeout, readWriteTimeout, fs, offset, length, chunk);
            else OneChunk(url, timeout, readWriteTimeout, fs, offset, length, chunk);
            fs = null;
        }
        catch (Exception ex)
        {
            CloseResponse();
            try { fs?.Dispose(); } catch (IOException) { }
            if (_abort) { Finish(nameof(ERROR_CODE.UNKNOWN_ERR), false, -1); return; }
            Log.Warning("Http DownLoad Network err" + ex);
            Finish(ex.ToString(), false, -2);
        }
    }

    void WholeFile(string url, int timeout, int readWriteTimeout, FileStream fs, long offset, long length, int chunk)
    {
        if (offset == length)
        {
            progress = 1;
            fs.Dispose();
            Finish("", true, 1);
            return;
        }
        fs.Position = offset;
        var body = Open(url, offset, -1, timeout, readWriteTimeout).Body;
        byte[]? buffer = null;
        while (offset < length && !_abort)
        {
            int size = (int)Math.Min(chunk, length - offset);
            if (buffer is null || buffer.Length < size) buffer = new byte[size];
            int received = ReadChunk(body, buffer, size, ref offset, length, stoppable: false);
            if (received < size)
            {
                // The answer ended inside this chunk: its bytes are not written, a resume fetches them again.
                offset -= received;
                break;
            }
            fs.Write(buffer, 0, received);
            fs.Flush();
            progress = 0;
        }
        CloseResponse();
        fs.Dispose();
        if (offset == length) Finish("", true, 1);
        else Finish(nameof(ERROR_CODE.UNKNOWN_ERR), false, -1);
    }

    void OneChunk(string url, int timeout, int readWriteTimeout, FileStream fs, long offset, long length, int chunk)
    {
        int size = (int)Math.Min(chunk, length - offset);
        var buffer = new byte[size];
        fs.Position = offset;
        int received = 0;
        if (offset == length)
        {
            progress = 1;
        }
        else
        {
            var body = Open(url, offset, offset + size - 1, timeout, readWriteTimeout).Body;
            received = ReadChunk(body, buffer, size, ref offset, length, stoppable: true);
            CloseResponse();
        }
        // A chunk that arrived whole is written even when a stop came after its last read.
        if (received == size)
        {
            fs.Write(buffer, 0, received);
            fs.Flush();
            fs.Dispose();
            if (offset == length) Finish("", true, 1);
            else Finish(nameof(ERROR_CODE.SIZE_ERR), true, -4);
        }
        else
        {
            fs.Dispose();
            Finish(nameof(ERROR_CODE.UNKNOWN_ERR), false, -1);
        }
    }

    /// <summary>
    /// Reads the answer into <paramref name="buffer"/> until <paramref name="size"/> bytes have come
    /// or the answer ends (or, when <paramref name="stoppable"/>, a stop is seen after a read,
    /// before its bytes count), publishing the progress. Answers the bytes counted;
    /// <paramref name="offset"/> grows with them. A read error (a reset or dropped connection) is
    /// raised: the download then fails with its text.
    /// </summary>
    int ReadChunk(Stream body, byte[] buffer, int size, ref long offset, long length, bool stoppable)
    {
        int received = 0;
        while (received < size)
        {
            int n = body.Read(buffer, received, size - received);
            if (n <= 0 || (stoppable && _isStop)) break;
            received += n;
            offset += n;
            progress = (float)received / size;
            Publish(offset, length);
        }
        return received;
    }

    /// <summary>
    /// GET of a range; the answer must be the asked range (206 starting at the offset), or the
    /// whole body when asked from byte 0: bytes of another place would corrupt the file.
    /// </summary>
    BlockingResponse Open(string url, long from, long to, int timeout, int readWriteTimeout)
    {
        var resp = BlockingHttp.GetRange(url, from, to, timeout, readWriteTimeout);
        AnswerOpened?.Invoke();
        bool kept;
        lock (_gate)
        {
            kept = !_abort;
            if (kept) _response = resp;
        }
        if (!kept)
        {
            Dispose(resp);
            throw new OperationCanceledException("download aborted");
        }
        resp.EnsureSuccess();
        if (resp.StatusCode == 206)
        {
            long start = ContentRangeStart(resp.GetHeader("Content-Range"));
            if (start != from)
                throw new IOException("the server answered the range from " + from.ToString(CultureInfo.InvariantCulture)
                                      + " with the range " + (resp.GetHeader("Content-Range") ?? "(none)"));
        }
        else if (from > 0)
        {
            throw new IOException("the server ignored the range request from " + from.ToString(CultureInfo.InvariantCulture)
                                  + " and answered " + resp.StatusCode.ToString(CultureInfo.InvariantCulture));
        }
        else if (resp.StatusCode != 200)
        {
            throw new IOException("unexpected answer " + resp.StatusCode.ToString(CultureInfo.InvariantCulture) + " to a range request");
        }
        return resp;
    }

    static long ContentRangeStart(string? contentRange)
    {
        // "bytes a-b/n"
        if (contentRange is null || !contentRange.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase)) return -1;
        int dash = contentRange.IndexOf('-', 6);
        return dash > 6 && long.TryParse(contentRange.AsSpan(6, dash - 6), NumberStyles.None, CultureInfo.InvariantCulture, out long v) ? v : -1;
    }

    void CloseResponse()
    {
        BlockingResponse? r;
        lock (_gate)
        {
            r = _response;
            _response = null;
        }
        Dispose(r);
    }

    static void Dispose(BlockingResponse? r)
    {
        try { r?.Dispose(); } catch (Exception ex) when (ex is IOException or ObjectDisposedException) { }
    }

    /// <summary>The content length that a HEAD request reports, -1 when it gives none.</summary>
    internal static long GetLength(string url, int timeout)
    {
        using var resp = BlockingHttp.Head(url, timeout >= 1 ? timeout : 0);
        resp.EnsureSuccess();
        return resp.ContentLength;
    }
}
