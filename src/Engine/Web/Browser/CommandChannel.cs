using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// The web view's ordered way to the browser: every command goes out in the order it was given,
/// on the main thread, whether it was given before the browser was ready (it is held until then)
/// or after. A command with a completion has a time-out; its answer, error or time-out reaches the
/// completion on the main thread through the view's inbox, exactly once.
/// </summary>
internal sealed class CommandChannel
{
    sealed class Command
    {
        public required string Method;
        public JsonObject? Params;
        public Action<JsonElement>? Ok;
        public Action<string>? Fail;
        public double TimeoutSeconds;
        public double Deadline;
        public int Id;
        public bool Done;
    }

    readonly Action<Action> _post;
    readonly List<Command> _held = new();
    readonly List<Command> _sent = new();
    readonly Stopwatch _clock = Stopwatch.StartNew();
    DevToolsConnection? _connection;
    string? _session;

    /// <param name="post">Hands an action to the main thread (the view's inbox).</param>
    public CommandChannel(Action<Action> post) => _post = post;

    public bool IsOpen => _connection is not null;
    /// <summary>Commands given before the browser was ready, still waiting.</summary>
    public int HeldCount => _held.Count;

    /// <summary>
    /// Sends the command now, or holds it until <see cref="Open"/>. Without a completion the
    /// answer is not awaited. <paramref name="timeoutSeconds"/> counts from the moment it is written.
    /// </summary>
    public void Send(string method, JsonObject? parameters = null, Action<JsonElement>? ok = null, Action<string>? fail = null, double timeoutSeconds = 30)
    {
        var c = new Command { Method = method, Params = parameters, Ok = ok, Fail = fail, TimeoutSeconds = timeoutSeconds };
        if (_connection is null) { _held.Add(c); return; }
        Write(c);
    }

    /// <summary>The browser is ready: the first commands (the page's set-up), then the held ones, in order.</summary>
    public void Open(DevToolsConnection connection, string session, IEnumerable<(string Method, JsonObject? Params)> first)
    {
        _connection = connection; _session = session;
        foreach (var (m, p) in first) Write(new Command { Method = m, Params = p });
        var held = _held.ToArray();
        _held.Clear();
        foreach (var c in held) Write(c);
    }

    /// <summary>The browser is gone (or never came): every held and unanswered command fails with the reason.</summary>
    public void Close(string why)
    {
        _connection = null; _session = null;
        var all = _held.Concat(_sent).ToArray();
        _held.Clear(); _sent.Clear();
        foreach (var c in all) Finish(c, null, why);
    }

    /// <summary>Commands whose answer is overdue fail with a time-out (main thread, every frame).</summary>
    public void CheckTimeouts()
    {
        if (_sent.Count == 0) return;
        double now = _clock.Elapsed.TotalSeconds;
        for (int i = 0; i < _sent.Count; i++)
        {
            var c = _sent[i];
            if (c.Done || now < c.Deadline) continue;
            _connection?.Forget(c.Id);
            Finish(c, null, c.Method + " got no answer in " + c.TimeoutSeconds.ToString(CultureInfo.InvariantCulture) + " s");
        }
        _sent.RemoveAll(c => c.Done);
    }

    void Write(Command c)
    {
        var conn = _connection!;
        if (c.Ok is null && c.Fail is null) { conn.Send(c.Method, c.Params, _session, null, null); return; }
        c.Deadline = _clock.Elapsed.TotalSeconds + c.TimeoutSeconds;
        _sent.Add(c);
        c.Id = conn.Send(c.Method, c.Params, _session,
            r => _post(() => Finish(c, r, null)),
            why => _post(() => Finish(c, null, why)));
    }

    void Finish(Command c, JsonElement? result, string? error)
    {
        if (c.Done) return;
        c.Done = true;
        _sent.Remove(c);
        if (error is null) c.Ok?.Invoke(result ?? default);
        else c.Fail?.Invoke(error);
    }
}
