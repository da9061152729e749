using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>A command the browser answered with an error.</summary>
public sealed class DevToolsException : Exception
{
    public DevToolsException(string message) : base(message) { }
}

/// <summary>
/// One WebSocket connection to a browser's DevTools endpoint: commands with ids and their
/// answers, events (raised on the reading thread) and the close of the connection. Commands to
/// an attached page carry its session id.
/// </summary>
public sealed class DevToolsConnection : IDisposable
{
    readonly ClientWebSocket _socket = new();
    readonly ConcurrentDictionary<int, TaskCompletionSource<JsonElement>> _pending = new();
    readonly SemaphoreSlim _sendGate = new(1, 1);
    readonly CancellationTokenSource _stop = new();
    int _nextId;
    volatile bool _closed;

    /// <summary>An event: method, parameters, session id (null for the browser's own). Raised on the reading thread.</summary>
    public event Action<string, JsonElement, string?>? Event;
    /// <summary>The connection ended (the browser went away, or it was disposed); the text says why.</summary>
    public event Action<string>? Closed;

    public bool IsOpen => !_closed && _socket.State == WebSocketState.Open;

    DevToolsConnection() { }

    public static async Task<DevToolsConnection> ConnectAsync(Uri endpoint, CancellationToken ct)
    {
        var c = new DevToolsConnection();
        c._socket.Options.KeepAliveInterval = TimeSpan.Zero;
        await c._socket.ConnectAsync(endpoint, ct).ConfigureAwait(false);
        var reader = new Thread(c.ReadLoop) { IsBackground = true, Name = "devtools-reader" };
        reader.Start();
        return c;
    }

    /// <summary>Sends a command; the task gives its result, or fails with the browser's error or a closed connection.</summary>
    public async Task<JsonElement> SendAsync(string method, JsonObject? parameters = null, string? sessionId = null, CancellationToken ct = default)
    {
        if (_closed) throw new DevToolsException("the browser connection is closed");
        int id = Interlocked.Increment(ref _nextId);
        var message = new JsonObject { ["id"] = id, ["method"] = method };
        if (parameters is not null) message["params"] = parameters;
        if (sessionId is not null) message["sessionId"] = sessionId;
        var tcs = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        _pending[id] = tcs;
        byte[] bytes = Encoding.UTF8.GetBytes(message.ToJsonString());
        await _sendGate.WaitAsync(ct).ConfigureAwait(false);
        try { await _socket.SendAsync(bytes, WebSocketMessageType.Text, true, ct).ConfigureAwait(false); }
        catch (Exception ex) when (ex is WebSocketException or ObjectDisposedException or InvalidOperationException)
        {
            _pending.TryRemove(id, out _);
            throw new DevToolsException("the browser connection is closed: " + ex.Message);
        }
        finally { _sendGate.Release(); }
        using (ct.Register(() => tcs.TrySetCanceled()))
            return await tcs.Task.ConfigureAwait(false);
    }

    /// <summary>Sends a command without waiting for its answer (failures are ignored).</summary>
    public void Post(string method, JsonObject? parameters = null, string? sessionId = null)
    {
        if (_closed) return;
        _ = SendAsync(method, parameters, sessionId).ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
    }

    void ReadLoop()
    {
        var buffer = new byte[256 * 1024];
        var message = new MemoryStream();
        string why = "the browser closed the connection";
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var r = _socket.ReceiveAsync(buffer, _stop.Token).GetAwaiter().GetResult();
                if (r.MessageType == WebSocketMessageType.Close) break;
                message.Write(buffer, 0, r.Count);
                if (!r.EndOfMessage) continue;
                Dispatch(message.GetBuffer().AsMemory(0, (int)message.Length));
                message.SetLength(0);
            }
        }
        catch (OperationCanceledException) { why = "the browser connection was closed"; }
        catch (Exception ex) when (ex is WebSocketException or IOException or ObjectDisposedException)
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
            if (root.TryGetProperty("id", out var idEl) && idEl.TryGetInt32(out int id))
            {
                if (!_pending.TryRemove(id, out var tcs)) return;
                if (root.TryGetProperty("error", out var err))
                    tcs.TrySetException(new DevToolsException(err.TryGetProperty("message", out var m) ? m.GetString() ?? "error" : err.ToString()));
                else tcs.TrySetResult(root.TryGetProperty("result", out var res) ? res.Clone() : default);
                return;
            }
            if (!root.TryGetProperty("method", out var method)) return;
            string? session = root.TryGetProperty("sessionId", out var s) ? s.GetString() : null;
            var p = root.TryGetProperty("params", out var pe) ? pe.Clone() : default;
            try { Event?.Invoke(method.GetString() ?? "", p, session); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    void Close(string why)
    {
        if (_closed) return;
        _closed = true;
        foreach (var (id, tcs) in _pending)
            if (_pending.TryRemove(id, out _)) tcs.TrySetException(new DevToolsException(why));
        try { Closed?.Invoke(why); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    public void Dispose()
    {
        _stop.Cancel();
        Close("the browser connection was closed");
        try { _socket.Abort(); } catch (Exception) { }
        _socket.Dispose();
    }
}
