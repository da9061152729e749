using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Engine;

/// <summary>The process's HTTP clients and the URL helpers they share.</summary>
public static class HttpClients
{
    static HttpClient Make(int sendBuffer = 0)
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 10,
            UseCookies = false,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            ConnectTimeout = TimeSpan.FromSeconds(30),
        };
        if (sendBuffer > 0)
            handler.ConnectCallback = async (ctx, ct) =>
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, SendBufferSize = sendBuffer };
                try { await socket.ConnectAsync(ctx.DnsEndPoint, ct).ConfigureAwait(false); }
                catch { socket.Dispose(); throw; }
                return new NetworkStream(socket, ownsSocket: true);
            };
        return new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    /// <summary>Client of the frame-polled requests.</summary>
    internal static readonly HttpClient Async = Make();
    /// <summary>
    /// Client of the uploads timed by their progress: a small send buffer, so that a body's bytes
    /// count as sent when the link takes them, not when the system buffers megabytes of them.
    /// </summary>
    internal static readonly HttpClient Upload = Make(sendBuffer: 256 << 10);
    /// <summary>Client of the blocking requests made from worker threads.</summary>
    internal static readonly HttpClient Blocking = Make();

    /// <summary>True for an absolute http or https URL.</summary>
    public static bool IsWebUrl(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        uri = u;
        return true;
    }

    /// <summary>
    /// The URL with every query value replaced by "***", for log lines: query strings carry
    /// tokens and session keys.
    /// </summary>
    public static string Redact(string? url)
    {
        if (string.IsNullOrEmpty(url)) return url ?? "";
        int q = url.IndexOf('?');
        if (q < 0) return url;
        int hash = url.IndexOf('#', q);
        string query = hash < 0 ? url[(q + 1)..] : url[(q + 1)..hash];
        var sb = new StringBuilder(url, 0, q + 1, url.Length);
        var parts = query.Split('&');
        for (int i = 0; i < parts.Length; i++)
        {
            if (i > 0) sb.Append('&');
            int eq = parts[i].IndexOf('=');
            if (eq < 0) sb.Append(parts[i]);
            else sb.Append(parts[i], 0, eq + 1).Append("***");
        }
        return sb.ToString();
    }

    /// <summary>A short text for a transport error, naming its innermost cause.</summary>
    public static string Describe(Exception ex)
    {
        var inner = ex;
        while (inner.InnerException is not null) inner = inner.InnerException;
        if (inner is SocketException se)
            return se.SocketErrorCode switch
            {
                SocketError.ConnectionRefused => "Cannot connect to destination host",
                SocketError.HostNotFound or SocketError.NoData => "Cannot resolve destination host",
                _ => "Network error: " + se.Message,
            };
        if (inner is IOException or HttpIOException) return "Connection closed early: " + inner.Message;
        return inner.Message;
    }
}

/// <summary>An error status answered by the server to a blocking request.</summary>
public sealed class HttpStatusException : IOException
{
    public int StatusCode { get; }
    public HttpStatusException(int status, string? reason)
        : base("The remote server returned an error: (" + status.ToString(System.Globalization.CultureInfo.InvariantCulture) + ") " + (reason ?? ((HttpStatusCode)status).ToString()) + ".")
        => StatusCode = status;
}

/// <summary>An answer of a blocking request: status, headers and the body stream.</summary>
public sealed class BlockingResponse : IDisposable
{
    readonly HttpResponseMessage _resp;
    readonly HttpRequestMessage _req;

    internal BlockingResponse(HttpRequestMessage req, HttpResponseMessage resp, int readWriteTimeoutMs)
    {
        _req = req;
        _resp = resp;
        StatusCode = (int)resp.StatusCode;
        ContentLength = resp.Content.Headers.ContentLength ?? -1;
        Body = new TimedReadStream(resp.Content.ReadAsStream(), readWriteTimeoutMs);
    }

    public int StatusCode { get; }
    /// <summary>The answer's content length, -1 when it gives none.</summary>
    public long ContentLength { get; }
    public Stream Body { get; }

    /// <summary>A response header as received (values joined by ", "), or null.</summary>
    public string? GetHeader(string name)
    {
        if (_resp.Headers.NonValidated.TryGetValues(name, out var v) || _resp.Content.Headers.NonValidated.TryGetValues(name, out v))
            return string.Join(", ", v);
        return null;
    }

    /// <summary>Raises <see cref="HttpStatusException"/> for a status of 400 and above.</summary>
    public BlockingResponse EnsureSuccess()
    {
        if (StatusCode >= 400) throw new HttpStatusException(StatusCode, _resp.ReasonPhrase);
        return this;
    }

    public byte[] ReadAllBytes()
    {
        var ms = new MemoryStream();
        Body.CopyTo(ms);
        return ms.ToArray();
    }

    public void Dispose()
    {
        Body.Dispose();
        _resp.Dispose();
        _req.Dispose();
    }
}

/// <summary>
/// Blocking HTTP for worker threads: each call waits for the answer's headers within the
/// request time-out; reads of the body wait at most the read/write time-out each.
/// Time-outs are in milliseconds; a value below 1 uses the defaults (100 s and 300 s).
/// Transport failures and time-outs raise <see cref="IOException"/> or <see cref="TimeoutException"/>.
/// </summary>
public static class BlockingHttp
{
    public const int DefaultTimeoutMs = 100_000;
    public const int DefaultReadWriteTimeoutMs = 300_000;

    public static BlockingResponse Send(string method, string url, IEnumerable<KeyValuePair<string, string>>? headers = null,
        int timeoutMs = 0, int readWriteTimeoutMs = 0, HttpContent? content = null)
    {
        if (!HttpClients.IsWebUrl(url, out var uri))
            throw new NotSupportedException("The URI prefix is not recognized: only http and https are fetched (" + HttpClients.Redact(url) + ")");
        var req = new HttpRequestMessage(new HttpMethod(method), uri) { Content = content };
        if (headers is not null)
            foreach (var h in headers)
                if (!req.Headers.TryAddWithoutValidation(h.Key, h.Value))
                    req.Content?.Headers.TryAddWithoutValidation(h.Key, h.Value);
        int t = timeoutMs < 1 ? DefaultTimeoutMs : timeoutMs;
        using var cts = new CancellationTokenSource(t);
        HttpResponseMessage resp;
        try
        {
            resp = HttpClients.Blocking.Send(req, HttpCompletionOption.ResponseHeadersRead, cts.Token);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            req.Dispose();
            throw new TimeoutException("The operation has timed out.");
        }
        catch (HttpRequestException ex)
        {
            req.Dispose();
            throw new IOException(HttpClients.Describe(ex), ex);
        }
        catch
        {
            req.Dispose();
            throw;
        }
        return new BlockingResponse(req, resp, readWriteTimeoutMs < 1 ? DefaultReadWriteTimeoutMs : readWriteTimeoutMs);
    }

    /// <summary>HEAD request; the body stream is empty.</summary>
    public static BlockingResponse Head(string url, int timeoutMs = 0) => Send("HEAD", url, null, timeoutMs);

    /// <summary>GET of the bytes from <paramref name="from"/> to <paramref name="to"/> inclusive; <paramref name="to"/> below 0 asks for an open range.</summary>
    public static BlockingResponse GetRange(string url, long from, long to, int timeoutMs = 0, int readWriteTimeoutMs = 0)
    {
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        string range = "bytes=" + from.ToString(ci) + "-" + (to >= 0 ? to.ToString(ci) : "");
        return Send("GET", url, new[] { new KeyValuePair<string, string>("Range", range) }, timeoutMs, readWriteTimeoutMs);
    }

    /// <summary>Multipart form POST of text fields and files (field name, file name, bytes).</summary>
    public static BlockingResponse PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields,
        IEnumerable<(string Field, string FileName, byte[] Bytes)> files, int timeoutMs = 0)
    {
        var form = new MultipartFormDataContent();
        foreach (var f in fields) form.Add(new StringContent(f.Value ?? "", Encoding.UTF8), f.Key);
        foreach (var f in files)
        {
            var c = new ByteArrayContent(f.Bytes);
            c.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            form.Add(c, f.Field, f.FileName);
        }
        return Send("POST", url, null, timeoutMs, 0, form);
    }
}

/// <summary>A read-only stream whose every read waits at most the given milliseconds.</summary>
sealed class TimedReadStream : Stream
{
    readonly Stream _inner;
    readonly int _timeoutMs;
    CancellationTokenSource _cts = new();

    public TimedReadStream(Stream inner, int timeoutMs) { _inner = inner; _timeoutMs = timeoutMs; }

    public override int Read(byte[] buffer, int offset, int count) => count == 0 ? 0 : ReadInto(buffer.AsMemory(offset, count));

    public override int Read(Span<byte> buffer)
    {
        if (buffer.Length == 0) return 0;
        var tmp = System.Buffers.ArrayPool<byte>.Shared.Rent(buffer.Length);
        try
        {
            int n = ReadInto(tmp.AsMemory(0, buffer.Length));
            tmp.AsSpan(0, n).CopyTo(buffer);
            return n;
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(tmp); }
    }

    int ReadInto(Memory<byte> mem)
    {
        if (!_cts.TryReset()) { _cts.Dispose(); _cts = new CancellationTokenSource(); }
        _cts.CancelAfter(_timeoutMs);
        try
        {
            var vt = _inner.ReadAsync(mem, _cts.Token);
            return vt.IsCompletedSuccessfully ? vt.Result : vt.AsTask().GetAwaiter().GetResult();
        }
        catch (OperationCanceledException) when (_cts.IsCancellationRequested)
        {
            throw new TimeoutException("The operation has timed out.");
        }
        catch (HttpRequestException ex)
        {
            throw new IOException(HttpClients.Describe(ex), ex);
        }
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) { _inner.Dispose(); _cts.Dispose(); }
        base.Dispose(disposing);
    }
}
