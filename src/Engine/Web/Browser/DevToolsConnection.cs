using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>A command the browser answered with an error, or that got no answer.</summary>
public sealed class DevToolsException : Exception
{
    public DevToolsException(string message) : base(message) { }
}

/// <summary>
/// The DevTools connection over the browser's pipe: JSON messages, each ended by a NUL byte.
/// Commands are written by one writer thread in the order they were sent; answers are matched
/// by id; events are raised on the reading thread (the handler filters them there). Commands to
/// an attached page carry its session id.
/// </summary>
public sealed class DevToolsConnection : IDisposable
{
    /// <summary>Largest message read; a longer one breaks the connection (a frame is far smaller).</summary>
    public const int MaxMessageBytes = 64 << 20;

    readonly Stream _from, _to;
    readonly BlockingCollection<byte[]> _outbox = new();
    readonly ConcurrentDictionary<int, (Action<JsonElement>? Ok, Action<string>? Fail)> _pending = new();
    int _nextId;
    int _closed;
    string _why = "the browser connection is closed";

    /// <summary>An event: method, parameters, session id (null for the browser's own). Raised on the reading thread.</summary>
    public event Action<string, JsonElement, string?>? Event;
    /// <summary>The connection ended (the browser went away, or it was disposed); the text says why.</summary>
    public event Action<string>? Closed;

    public bool IsOpen => Volatile.Read(ref _closed) == 0;

    public DevToolsConnection(Stream fromBrowser, Stream toBrowser)
    {
        _from = fromBrowser; _to = toBrowser;
        new Thread(ReadLoop) { IsBackground = true, Name = "devtools-reader" }.Start();
        new Thread(WriteLoop) { IsBackground = true, Name = "devtools-writer" }.Start();
    }

    /// <summary>
    /// Sends a command; <paramref name="ok"/> gets its result and <paramref name="fail"/> the
    /// browser's error or the close of the connection, both on a worker thread. With neither the
    /// answer is not awaited. Returns the command's id.
    /// </summary>
    public int Send(string method, JsonObject? parameters, string? sessionId, Action<JsonElement>? ok, Action<string>? fail)
    {
        int id = Interlocked.Increment(ref _nextId);
        var message = new JsonObject { ["id"] = id, ["method"] = method };
        if (parameters is not null) message["params"] = parameters;
        if (sessionId is not null) message["sessionId"] = sessionId;
        if (ok is not null || fail is not null) _pending[id] = (ok, fail);
        try { _outbox.Add(Encoding.UTF8.GetBytes(message.ToJsonString())); }
        catch (InvalidOperationException) // closed for adding
        {
            if (_pending.TryRemove(id, out var p)) p.Fail?.Invoke(_why);
        }
        return id;
    }

    /// <summary>Forgets a command whose answer is no longer wanted (it timed out).</summary>
    public void Forget(int id) => _pending.TryRemove(id, out _);

    /// <summary>Sends a command and waits for its answer, at most until the token ends.</summary>
    public async Task<JsonElement> SendAsync(string method, JsonObject? parameters, string? sessionId, CancellationToken ct)
    {
        var tcs = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        int id = Send(method, parameters, sessionId, r => tcs.TrySetResult(r), why => tcs.TrySetException(new DevToolsException(why)));
        using (ct.Register(() => { Forget(id); tcs.TrySetCanceled(ct); }))
            return await tcs.Task.ConfigureAwait(false);
    }

    void WriteLoop()
    {
        try
        {
            foreach (var bytes in _outbox.GetConsumingEnumerable())
            {
                _to.Write(bytes);
                _to.WriteByte(0);
                _to.Flush();
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or NotSupportedException)
        {
            Close("the browser connection broke: " + ex.Message);
        }
    }

    void ReadLoop()
    {
        var buffer = new byte[256 * 1024];
        var message = new MemoryStream();
        string why = "the browser closed the connection";
        try
        {
            while (true)
            {
                int n = _from.Read(buffer, 0, buffer.Length);
                if (n == 0) break;
                int start = 0;
                for (int i = 0; i < n; i++)
                {
                    if (buffer[i] != 0) continue;
                    message.Write(buffer, start, i - start);
                    Dispatch(message.GetBuffer().AsMemory(0, (int)message.Length));
                    message.SetLength(0);
                    start = i + 1;
                }
                message.Write(buffer, start, n - start);
                if (message.Length > MaxMessageBytes) { why = "the browser sent a message of more than 64 MB"; break; }
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            why = "the browser connection broke: " + ex.Message;
        }
        Close(why);
    }

    void Dispatch(ReadOnlyMemory<byte> json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException) { return; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return;
            if (root.TryGetProperty("id", out var idEl) && idEl.TryGetInt32(out int id))
            {
                if (!_pending.TryRemove(id, out var p)) return;
                try
                {
                    if (root.TryGetProperty("error", out var err))
                        p.Fail?.Invoke(err.ValueKind == JsonValueKind.Object && err.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString()! : err.ToString());
                    else p.Ok?.Invoke(root.TryGetProperty("result", out var res) ? res.Clone() : default);
                }
                catch (Exception ex) { Log.Exception(ex, "a browser answer"); }
                return;
            }
            if (!root.TryGetProperty("method", out var method) || method.ValueKind != JsonValueKind.String) return;
            string? session = root.TryGetProperty("sessionId", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null;
            var parameters = root.TryGetProperty("params", out var pe) ? pe : default;
            try { Event?.Invoke(method.GetString() ?? "", parameters, session); }
            catch (Exception ex) { Log.Exception(ex, "a browser event"); }
        }
    }

    void Close(string why)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        _why = why;
        _outbox.CompleteAdding();
        foreach (var id in _pending.Keys)
            if (_pending.TryRemove(id, out var p))
                try { p.Fail?.Invoke(why); } catch (Exception ex) { Log.Exception(ex, "a browser answer"); }
        try { Closed?.Invoke(why); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    public void Dispose() => Close("the browser connection was closed");
}
