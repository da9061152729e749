using System.Net;
using System.Net.Http.Headers;

namespace Engine;

/// <summary>
/// An asynchronous HTTP request polled by the frame loop. <see cref="Send"/> starts it on the
/// thread pool; tasks wait on it as an <see cref="IAsyncOperation"/> and read the outcome on the
/// main thread once <see cref="IsDone"/> is true. Redirects are followed; nothing is cached;
/// response header values are kept as the server sent them.
/// </summary>
public sealed class WebRequest : IAsyncOperation, IDisposable
{
    readonly List<KeyValuePair<string, string>> _requestHeaders = new();
    readonly Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    CancellationTokenSource? _cts;
    volatile bool _done;
    long _received, _expected = -1;
    bool _disposed, _started;

    public WebRequest(string url, string method = "GET")
    {
        Url = url;
        Method = method;
    }

    /// <summary>Largest body a request takes by default (512 MiB): a larger answer ends it with an error.</summary>
    public const long DefaultMaxBodyBytes = 512L << 20;
    /// <summary>
    /// Largest body held in memory by default (64 MiB), that is without <see cref="BodyFile"/>:
    /// a larger answer ends the request with the same error as <see cref="MaxBodyBytes"/>.
    /// </summary>
    public const long DefaultMaxMemoryBodyBytes = 64L << 20;

    /// <summary>A POST of a multipart form.</summary>
    public static WebRequest Post(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return new WebRequest(url, "POST") { _form = form };
    }

    WebForm? _form;
    HttpContent? _content;

    public string Url { get; }
    public string Method { get; }
    /// <summary>Seconds until the request is given up; 0 or less waits without limit.</summary>
    public int Timeout { get; set; }
    /// <summary>
    /// Seconds without a byte sent or received after which the request is given up ("Request
    /// timeout"); 0 or less: no such limit. Unlike <see cref="Timeout"/>, a large body that is
    /// still moving on a slow link keeps the request alive.
    /// </summary>
    public int IdleTimeout { get; set; }
    long _lastProgress;
    Timer? _idleTimer;
    /// <summary>
    /// The most body bytes taken. An answer that declares or sends more ends the request as a
    /// network error naming the limit, with no body.
    /// </summary>
    public long MaxBodyBytes { get; set; } = DefaultMaxBodyBytes;
    /// <summary>The most body bytes held in memory (no <see cref="BodyFile"/>); the smaller of the two limits holds.</summary>
    public long MaxMemoryBodyBytes { get; set; } = DefaultMaxMemoryBodyBytes;

    /// <summary>The limit that holds for this request's body.</summary>
    long Limit => BodyFile is null ? Math.Min(MaxBodyBytes, MaxMemoryBodyBytes) : MaxBodyBytes;
    /// <summary>
    /// When set before <see cref="Send"/>, the body is written to this file as it arrives
    /// (created or truncated) and <see cref="Data"/> stays empty. The file is deleted when the
    /// request fails without an answer; otherwise it is the caller's.
    /// </summary>
    public string? BodyFile { get; set; }

    public bool IsDone => _done;
    public float Progress
    {
        get
        {
            if (_done) return 1f;
            long exp = Interlocked.Read(ref _expected), got = Interlocked.Read(ref _received);
            return exp > 0 ? Math.Min(0.999f, (float)got / exp) : 0f;
        }
    }

    /// <summary>HTTP status of the answer, 0 when none was received.</summary>
    public long ResponseCode { get; private set; }
    /// <summary>Why the request failed: no answer (network error) or a status of 400 and above; null on success.</summary>
    public string? Error { get; private set; }
    public bool IsNetworkError { get; private set; }
    public bool IsHttpError { get; private set; }
    /// <summary>The body bytes received (empty when none).</summary>
    public byte[] Data { get; private set; } = Array.Empty<byte>();
    public IReadOnlyDictionary<string, string> ResponseHeaders => _responseHeaders;

    public void SetRequestHeader(string name, string value)
    {
        if (_started) throw new InvalidOperationException("Headers cannot be set after the request was sent.");
        ArgumentException.ThrowIfNullOrEmpty(name);
        _requestHeaders.Add(new(name, value ?? ""));
    }

    /// <summary>A response header as received, or null when the answer had none of that name.</summary>
    public string? GetResponseHeader(string name) => _responseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>Starts the request; returns itself so a task can yield on it.</summary>
    public WebRequest Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_started) throw new InvalidOperationException("The request was already sent.");
        _started = true;
        if (!HttpClients.IsWebUrl(Url, out var uri))
        {
            Fail(0, "Cannot resolve destination host: unsupported URL " + HttpClients.Redact(Url));
            return this;
        }
        _content = _form?.ToContent(); // the parts as they are now: the caller may change the form later
        _cts = Timeout > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(Timeout)) : new CancellationTokenSource();
        if (IdleTimeout > 0)
        {
            Touch();
            if (_content is not null) _content = new ProgressContent(_content, Touch);
            var cts = _cts;
            long limit = IdleTimeout * 1000L;
            _idleTimer = new Timer(_ =>
            {
                if (_done) return;
                if (Environment.TickCount64 - Interlocked.Read(ref _lastProgress) > limit)
                    try { cts.Cancel(); } catch (ObjectDisposedException) { }
            }, null, 200, 200);
        }
        _ = RunAsync(uri!, _cts.Token);
        return this;
    }

    async Task RunAsync(Uri uri, CancellationToken ct)
    {
        try
        {
            using var msg = new HttpRequestMessage(new HttpMethod(Method), uri);
            if (_content is not null) msg.Content = _content;
            foreach (var h in _requestHeaders)
            {
                // An empty conditional header value is refused by the client; it means "no condition".
                if (h.Value.Length == 0) continue;
                if (!msg.Headers.TryAddWithoutValidation(h.Key, h.Value))
                {
                    msg.Content ??= new ByteArrayContent(Array.Empty<byte>());
                    msg.Content.Headers.TryAddWithoutValidation(h.Key, h.Value);
                }
            }
            var client = _idleTimer is not null && _content is not null ? HttpClients.Upload : HttpClients.Async;
            using var resp = await client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            if (_idleTimer is not null) Touch();
            CopyHeaders(resp.Headers);
            CopyHeaders(resp.Content.Headers);
            long declared = resp.Content.Headers.ContentLength ?? -1;
            Interlocked.Exchange(ref _expected, declared);
            long limit = Limit;
            if (declared > limit) throw new BodyLimitException(limit);
            await using (var s = await resp.Content.ReadAsStreamAsync(ct).ConfigureAwait(false))
            {
                if (BodyFile is not null)
                {
                    await using var file = new FileStream(BodyFile, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.Asynchronous);
                    await CopyBody(s, file, limit, ct).ConfigureAwait(false);
                }
                else if (declared >= 0 && declared <= Array.MaxLength)
                {
                    // One buffer of the declared length (within the memory limit), read into in place.
                    Data = await ReadDeclared(s, (int)declared, ct).ConfigureAwait(false);
                }
                else
                {
                    Data = await ReadUndeclared(s, limit, ct).ConfigureAwait(false);
                }
            }
            ResponseCode = (int)resp.StatusCode;
            if (ResponseCode >= 400)
            {
                IsHttpError = true;
                Error = "HTTP/" + resp.Version.ToString(2) + " " + ResponseCode.ToString(System.Globalization.CultureInfo.InvariantCulture)
                        + " " + (resp.ReasonPhrase ?? ((HttpStatusCode)ResponseCode).ToString());
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            SetNetworkError(_disposed ? "Request aborted" : "Request timeout");
        }
        catch (BodyLimitException ex)
        {
            SetNetworkError(ex.Message);
        }
        catch (Exception ex)
        {
            SetNetworkError(HttpClients.Describe(ex));
        }
        finally
        {
            _done = true;
            _idleTimer?.Dispose();
        }
    }

    void Touch() => Interlocked.Exchange(ref _lastProgress, Environment.TickCount64);

    /// <summary>A request body that reports each piece it writes (pieces of at most 64 KB, so a large part shows progress as it goes).</summary>
    sealed class ProgressContent : HttpContent
    {
        readonly HttpContent _inner;
        readonly Action _progress;

        public ProgressContent(HttpContent inner, Action progress)
        {
            _inner = inner; _progress = progress;
            foreach (var h in inner.Headers) Headers.TryAddWithoutValidation(h.Key, h.Value);
        }

        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
            _inner.CopyToAsync(new Counting(stream, _progress));

        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken ct) =>
            _inner.CopyToAsync(new Counting(stream, _progress), ct);

        protected override bool TryComputeLength(out long length)
        {
            length = _inner.Headers.ContentLength ?? -1;
            return length >= 0;
        }

        protected override void Dispose(bool disposing) { if (disposing) _inner.Dispose(); base.Dispose(disposing); }

        sealed class Counting(Stream inner, Action progress) : Stream
        {
            const int Piece = 64 << 10;
            public override bool CanRead => false;
            public override bool CanSeek => false;
            public override bool CanWrite => true;
            public override long Length => throw new NotSupportedException();
            public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
            public override void Flush() => inner.Flush();
            public override Task FlushAsync(CancellationToken ct) => inner.FlushAsync(ct);
            public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
            public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
            public override void SetLength(long value) => throw new NotSupportedException();
            public override void Write(byte[] buffer, int offset, int count)
            {
                for (int done = 0; done < count; done += Piece)
                {
                    inner.Write(buffer, offset + done, Math.Min(Piece, count - done));
                    progress();
                }
            }
            public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken ct = default)
            {
                for (int done = 0; done < buffer.Length; done += Piece)
                {
                    await inner.WriteAsync(buffer.Slice(done, Math.Min(Piece, buffer.Length - done)), ct).ConfigureAwait(false);
                    progress();
                }
            }
            public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken ct) =>
                WriteAsync(buffer.AsMemory(offset, count), ct).AsTask();
        }
    }

    /// <summary>
    /// Reads a body of the declared length into one array of that length (the transport gives no
    /// more than declared, and raises its own error for a connection that ends early). An answer
    /// that has no body all the same (a 304 that states a length) gives what came.
    /// </summary>
    async Task<byte[]> ReadDeclared(Stream body, int length, CancellationToken ct)
    {
        if (length == 0) return Array.Empty<byte>();
        var data = GC.AllocateUninitializedArray<byte>(length);
        int filled = 0;
        while (filled < length)
        {
            int n = await body.ReadAsync(data.AsMemory(filled), ct).ConfigureAwait(false);
            if (n <= 0)
            {
                Array.Resize(ref data, filled);
                break;
            }
            filled += n;
            Interlocked.Add(ref _received, n);
            if (_idleTimer is not null) Touch();
        }
        return data;
    }

    /// <summary>
    /// Reads a body of unknown length into pooled chunks, then copies it once into an array of
    /// its length (no growing buffer that doubles and copies again).
    /// </summary>
    async Task<byte[]> ReadUndeclared(Stream body, long limit, CancellationToken ct)
    {
        const int ChunkBytes = 1 << 20;
        var chunks = new List<byte[]>();
        try
        {
            long total = 0;
            int filled = 0;
            while (true)
            {
                if (chunks.Count == 0 || filled == chunks[^1].Length)
                {
                    chunks.Add(System.Buffers.ArrayPool<byte>.Shared.Rent(ChunkBytes));
                    filled = 0;
                }
                int n = await body.ReadAsync(chunks[^1].AsMemory(filled), ct).ConfigureAwait(false);
                if (n <= 0) break;
                total += n;
                if (total > limit || total > Array.MaxLength) throw new BodyLimitException(limit);
                filled += n;
                Interlocked.Add(ref _received, n);
                if (_idleTimer is not null) Touch();
            }
            if (total == 0) return Array.Empty<byte>();
            var data = GC.AllocateUninitializedArray<byte>((int)total);
            int at = 0;
            for (int i = 0; i < chunks.Count; i++)
            {
                int count = i == chunks.Count - 1 ? filled : chunks[i].Length;
                Buffer.BlockCopy(chunks[i], 0, data, at, count);
                at += count;
            }
            return data;
        }
        finally
        {
            foreach (var c in chunks) System.Buffers.ArrayPool<byte>.Shared.Return(c);
        }
    }

    /// <summary>Copies the answer's body into <paramref name="sink"/>, counting it against <paramref name="limit"/>.</summary>
    async Task CopyBody(Stream body, Stream sink, long limit, CancellationToken ct)
    {
        var buf = System.Buffers.ArrayPool<byte>.Shared.Rent(81920);
        try
        {
            long total = 0;
            int n;
            while ((n = await body.ReadAsync(buf, ct).ConfigureAwait(false)) > 0)
            {
                total += n;
                if (total > limit) throw new BodyLimitException(limit);
                await sink.WriteAsync(buf.AsMemory(0, n), ct).ConfigureAwait(false);
                Interlocked.Add(ref _received, n);
                if (_idleTimer is not null) Touch();
            }
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(buf); }
    }

    void SetNetworkError(string text)
    {
        IsNetworkError = true;
        Error = text;
        ResponseCode = 0;
        Data = Array.Empty<byte>();
        if (BodyFile is not null)
        {
            try { File.Delete(BodyFile); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    sealed class BodyLimitException(long limit) : Exception(
        "Response body larger than the limit of " + limit.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes");

    void Fail(long code, string text)
    {
        SetNetworkError(text);
        ResponseCode = code;
        _done = true;
    }

    void CopyHeaders(HttpHeaders headers)
    {
        foreach (var h in headers.NonValidated)
            _responseHeaders[h.Key] = string.Join(", ", h.Value);
    }

    /// <summary>Releases the request; a running transfer is aborted and its outcome dropped.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { if (!_done) _cts?.Cancel(); } catch (ObjectDisposedException) { }
        if (_done) _cts?.Dispose();
    }
}
