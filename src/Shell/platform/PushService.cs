using System.Text.Json;
using Engine;

namespace Shell.Messaging;

/// <summary>Readiness of the push service on this device.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavilableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdaterequired = 5,
    UnavailableUpdating = 6,
    UnavailableOther = 7,
}

/// <summary>Error codes of the push service.</summary>
public enum MessagingError { None = 0, Unknown = 1, NoServer = 2, ServerUnreachable = 3, PermissionDenied = 4, Refused = 5 }

/// <summary>An error of the push service itself, with its code.</summary>
public sealed class MessagingException(MessagingError code, string message, Exception? inner = null) : Exception(message, inner)
{
    public MessagingError ErrorCode { get; } = code;
}

public sealed class AndroidNotificationParams
{
    public string? ChannelId { get; init; }
}

public sealed class FirebaseNotification
{
    public string? Title { get; init; }
    public string? Body { get; init; }
    public AndroidNotificationParams? Android { get; init; }
}

/// <summary>A received message: its notification part, link, sender and data pairs in the service's order.</summary>
public sealed class FirebaseMessage
{
    public FirebaseNotification? Notification { get; init; }
    public string? Link { get; init; }
    public string? From { get; init; }
    public IReadOnlyList<KeyValuePair<string, string>> Data { get; init; } = Array.Empty<KeyValuePair<string, string>>();
}

public sealed class TokenReceivedEventArgs(string token) : EventArgs
{
    public string Token { get; } = token;
}

public sealed class MessageReceivedEventArgs(FirebaseMessage message) : EventArgs
{
    public FirebaseMessage Message { get; } = message;
}

/// <summary>What an asynchronous request of the service ends with (a test control).</summary>
public enum Outcome { Complete, Fail, Cancel }

/// <summary>
/// Our stand-in of the push-messaging service, a real service on loopback: the device registers
/// with the platform server's push endpoint for a token ("/push/register") and long-polls it for
/// the messages sent to that token ("/push/poll"); anything that posts to "/push/send" (a script,
/// curl, a test) reaches the running client. Checks, requests and events complete on threads of
/// the service's own. Without a configured server there is no token and no message.
/// </summary>
public static class PushService
{
    static readonly object Gate = new();
    static EventHandler<TokenReceivedEventArgs>? _token;
    static EventHandler<MessageReceivedEventArgs>? _message;
    static CancellationTokenSource? _run;
    static string? _current;
    static bool _autoInit = true;

    /// <summary>Test controls; <see cref="Reset"/> puts them back.</summary>
    public static class Controls
    {
        public static DependencyStatus Readiness { get; set; } = DependencyStatus.Available;
        public static Outcome Permission { get; set; } = Outcome.Complete;
        public static Outcome TokenRequest { get; set; } = Outcome.Complete;
        /// <summary>How long a poll waits on the server for messages.</summary>
        public static TimeSpan PollWait { get; set; } = TimeSpan.FromSeconds(20);
    }

    /// <summary>Whether the service registers for a token by itself when its events are first listened to.</summary>
    public static bool TokenRegistrationOnInitEnabled
    {
        get { lock (Gate) return _autoInit; }
        set { lock (Gate) _autoInit = value; }
    }

    /// <summary>The token the service holds (tests).</summary>
    public static string? CurrentToken { get { lock (Gate) return _current; } }

    public static event EventHandler<TokenReceivedEventArgs>? TokenReceived
    {
        add { lock (Gate) _token += value; StartIfListened(); }
        remove { lock (Gate) _token -= value; StopIfUnheard(); }
    }

    public static event EventHandler<MessageReceivedEventArgs>? MessageReceived
    {
        add { lock (Gate) _message += value; StartIfListened(); }
        remove { lock (Gate) _message -= value; StopIfUnheard(); }
    }

    public static Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var status = Controls.Readiness;
        return Task.Run(async () => { await Task.Delay(10).ConfigureAwait(false); return status; });
    }

    public static Task RequestPermissionAsync()
    {
        var outcome = Controls.Permission;
        return Task.Run(async () =>
        {
            await Task.Delay(5).ConfigureAwait(false);
            if (outcome == Outcome.Fail) throw new MessagingException(MessagingError.PermissionDenied, "the user refused notifications");
            if (outcome == Outcome.Cancel) throw new OperationCanceledException();
        });
    }

    /// <summary>Asks for the current token: registers with the server when none is held.</summary>
    public static Task<string> GetTokenAsync()
    {
        var outcome = Controls.TokenRequest;
        return Task.Run(async () =>
        {
            if (outcome == Outcome.Fail) throw new MessagingException(MessagingError.Refused, "the token request was refused");
            if (outcome == Outcome.Cancel) throw new OperationCanceledException();
            var token = await Register(CancellationToken.None).ConfigureAwait(false);
            StartIfListened();
            return token;
        });
    }

    static async Task<string> Register(CancellationToken ct)
    {
        lock (Gate) if (_current is not null) return _current;
        if (PlatformServer.BaseUrl is null) throw new MessagingException(MessagingError.NoServer, "no push server is configured");
        string body;
        try { body = await PlatformServer.PostJson("/push/register", JsonSerializer.Serialize(new { device = PlatformServer.Device }), ct).ConfigureAwait(false); }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException && !ct.IsCancellationRequested)
        {
            throw new MessagingException(MessagingError.ServerUnreachable, "the push server did not answer the registration", ex);
        }
        using var doc = JsonDocument.Parse(body);
        var token = doc.RootElement.GetProperty("token").GetString() ?? throw new MessagingException(MessagingError.Unknown, "the push server gave no token");
        lock (Gate) _current = token;
        return token;
    }

    static void StartIfListened()
    {
        CancellationTokenSource run;
        bool register;
        lock (Gate)
        {
            if (_run is not null || (_token is null && _message is null) || PlatformServer.BaseUrl is null) return;
            if (_current is null && !_autoInit) return;   // no token yet: GetTokenAsync starts it
            run = _run = new CancellationTokenSource();
            register = _current is null;
        }
        var thread = new Thread(() => Loop(run.Token, register)) { IsBackground = true, Name = "push-service" };
        thread.Start();
    }

    static void StopIfUnheard()
    {
        lock (Gate)
        {
            if (_token is not null || _message is not null) return;
            _run?.Cancel();
            _run = null;
        }
    }

    static void Loop(CancellationToken ct, bool register)
    {
        try
        {
            if (register)
            {
                string token;
                try { token = Register(ct).GetAwaiter().GetResult(); }
                catch (MessagingException) { token = RetryRegister(ct); }
                Raise(token);
            }
            int failures = 0;
            while (!ct.IsCancellationRequested)
            {
                string? tok = CurrentToken;
                if (tok is null) return;
                try
                {
                    var wait = (int)Controls.PollWait.TotalMilliseconds;
                    var body = PlatformServer.Get("/push/poll?token=" + PlatformServer.Escape(tok) + "&wait=" + wait.ToString(System.Globalization.CultureInfo.InvariantCulture), ct).GetAwaiter().GetResult();
                    failures = 0;
                    foreach (var m in ParseMessages(body)) RaiseMessage(m);
                }
                catch (Exception) when (!ct.IsCancellationRequested)
                {
                    // The server is away: try again a little later, waiting longer each time up to 30 s.
                    failures++;
                    ct.WaitHandle.WaitOne(TimeSpan.FromSeconds(Math.Min(30, 0.5 * (1 << Math.Min(failures, 6)))));
                }
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception ex) { Log.Error("push service stopped: " + ex.GetType().Name + ": " + ex.Message); }
    }

    static string RetryRegister(CancellationToken ct)
    {
        for (int attempt = 1; ; attempt++)
        {
            if (ct.WaitHandle.WaitOne(TimeSpan.FromSeconds(Math.Min(30, 0.5 * (1 << Math.Min(attempt, 6)))))) throw new OperationCanceledException();
            try { return Register(ct).GetAwaiter().GetResult(); }
            catch (MessagingException) { }
        }
    }

    static void Raise(string token)
    {
        EventHandler<TokenReceivedEventArgs>? h;
        lock (Gate) h = _token;
        h?.Invoke(null, new TokenReceivedEventArgs(token));
    }

    static void RaiseMessage(FirebaseMessage m)
    {
        EventHandler<MessageReceivedEventArgs>? h;
        lock (Gate) h = _message;
        h?.Invoke(null, new MessageReceivedEventArgs(m));
    }

    /// <summary>Reads the server's messages: a JSON array of {notification:{title,body,channelId}, link, from, data:{...}}.</summary>
    internal static List<FirebaseMessage> ParseMessages(string json)
    {
        var list = new List<FirebaseMessage>();
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Array) return list;
        foreach (var e in doc.RootElement.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object) continue;
            FirebaseNotification? n = null;
            if (e.TryGetProperty("notification", out var ne) && ne.ValueKind == JsonValueKind.Object)
            {
                string? channel = Text(ne, "channelId");
                n = new FirebaseNotification
                {
                    Title = Text(ne, "title"),
                    Body = Text(ne, "body"),
                    Android = channel is null ? null : new AndroidNotificationParams { ChannelId = channel },
                };
            }
            var data = new List<KeyValuePair<string, string>>();
            if (e.TryGetProperty("data", out var de) && de.ValueKind == JsonValueKind.Object)
                foreach (var p in de.EnumerateObject())
                    data.Add(new(p.Name, p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText()));
            list.Add(new FirebaseMessage { Notification = n, Link = Text(e, "link"), From = Text(e, "from"), Data = data });
        }
        return list;
    }

    static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>Stops the service and forgets its token, handlers and controls (tests).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            _run?.Cancel();
            _run = null;
            _token = null; _message = null;
            _current = null;
            _autoInit = true;
        }
        Controls.Readiness = DependencyStatus.Available;
        Controls.Permission = Controls.TokenRequest = Outcome.Complete;
        Controls.PollWait = TimeSpan.FromSeconds(20);
    }
}

/// <summary>A parameter of an analytics event: a text (possibly without value) or a 64-bit integer.</summary>
public sealed record Parameter(string Name, string? Text, long? Number)
{
    public Parameter(string name, string? text) : this(name, text, null) { }
    public Parameter(string name, long number) : this(name, null, number) { }
}

/// <summary>
/// Our stand-in of the analytics event logger: events go to the platform server's collector
/// ("/analytics/collect"), one at a time from a sender thread, and the last few are kept here.
/// Pending events are bounded: past the bound the oldest is dropped with a warning.
/// </summary>
public static class Analytics
{
    public const int Kept = 64, MaxPending = 256;
    static readonly List<(string Name, Parameter[] Params)> _recent = new();
    static readonly Queue<string> _pending = new();
    static bool _sending;
    static int _sent;

    public static IReadOnlyList<(string Name, Parameter[] Params)> Recent { get { lock (_recent) return _recent.ToList(); } }
    public static int Sent => Volatile.Read(ref _sent);

    public static void LogEvent(string name, params Parameter[] parameters)
    {
        lock (_recent)
        {
            _recent.Add((name, parameters));
            if (_recent.Count > Kept) _recent.RemoveAt(0);
        }
        if (PlatformServer.BaseUrl is null) return;
        var json = Serialize(name, parameters);
        lock (_pending)
        {
            _pending.Enqueue(json);
            if (_pending.Count > MaxPending) { _pending.Dequeue(); Log.Warning("analytics: too many events waiting, the oldest was dropped"); }
            if (_sending) return;
            _sending = true;
        }
        Task.Run(Drain);
    }

    static async Task Drain()
    {
        while (true)
        {
            string json;
            lock (_pending)
            {
                if (_pending.Count == 0) { _sending = false; return; }
                json = _pending.Dequeue();
            }
            try
            {
                await PlatformServer.PostJson("/analytics/collect", json).ConfigureAwait(false);
                Interlocked.Increment(ref _sent);
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or InvalidOperationException)
            {
                Log.Warning("analytics: an event was not delivered: " + ex.GetType().Name);
            }
        }
    }

    internal static string Serialize(string name, Parameter[] parameters)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("name", name);
            w.WriteString("device", PlatformServer.Device);
            w.WriteNumber("time", DateTimeOffset.UtcNow.ToUnixTimeSeconds());
            w.WriteStartObject("params");
            foreach (var p in parameters)
            {
                if (p.Number is long n) w.WriteNumber(p.Name, n);
                else if (p.Text is null) w.WriteNull(p.Name);
                else w.WriteString(p.Name, p.Text);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>Waits until every pending event has been sent or given up (tests).</summary>
    public static bool WaitIdle(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end)
        {
            lock (_pending) if (!_sending && _pending.Count == 0) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    public static void Reset()
    {
        lock (_recent) _recent.Clear();
        lock (_pending) _pending.Clear();
        _sent = 0;
    }
}
