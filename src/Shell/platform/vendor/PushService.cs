using System.Globalization;
using System.Text.Json;
using Engine;

namespace Shell.Messaging;

/// <summary>
/// Our stand-in of the push-messaging service, a real service on loopback: the device registers
/// with the platform server's push endpoint for a token ("/push/register") and long-polls it for
/// the messages sent to that token ("/push/poll"); anything that posts to "/push/send" (a script,
/// curl, a test) reaches the running client. Checks, requests and events complete on threads of
/// the service's own. Without a configured server there is no token and no message. The
/// settings below let a test make the service fail in each of its ways.
/// </summary>
public sealed class PushService : IPushService, IDisposable
{
    readonly object _gate = new();
    EventHandler<TokenReceivedEventArgs>? _token;
    EventHandler<MessageReceivedEventArgs>? _message;
    CancellationTokenSource? _run;
    string? _current;
    bool _autoInit = true;

    /// <summary>What the readiness check reports.</summary>
    public DependencyStatus Readiness { get; set; } = DependencyStatus.Available;
    /// <summary>How the notification-permission request ends.</summary>
    public Outcome Permission { get; set; } = Outcome.Complete;
    /// <summary>How token requests end.</summary>
    public Outcome TokenRequest { get; set; } = Outcome.Complete;
    /// <summary>How long a poll waits on the server for messages.</summary>
    public TimeSpan PollWait { get; set; } = TimeSpan.FromSeconds(20);

    public bool TokenRegistrationOnInitEnabled
    {
        get { lock (_gate) return _autoInit; }
        set { lock (_gate) _autoInit = value; }
    }

    /// <summary>The token the service holds.</summary>
    public string? CurrentToken { get { lock (_gate) return _current; } }

    public event EventHandler<TokenReceivedEventArgs>? TokenReceived
    {
        add { lock (_gate) _token += value; StartIfListened(); }
        remove { lock (_gate) _token -= value; StopIfUnheard(); }
    }

    public event EventHandler<MessageReceivedEventArgs>? MessageReceived
    {
        add { lock (_gate) _message += value; StartIfListened(); }
        remove { lock (_gate) _message -= value; StopIfUnheard(); }
    }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var status = Readiness;
        return Task.Run(async () => { await Task.Delay(10).ConfigureAwait(false); return status; });
    }

    public Task RequestPermissionAsync()
    {
        var outcome = Permission;
        return Task.Run(async () =>
        {
            await Task.Delay(5).ConfigureAwait(false);
            if (outcome == Outcome.Fail) throw new MessagingException(MessagingError.PermissionDenied, "the user refused notifications");
            if (outcome == Outcome.Cancel) throw new OperationCanceledException();
        });
    }

    /// <summary>Asks for the current token: registers with the server when none is held.</summary>
    public Task<string> GetTokenAsync()
    {
        var outcome = TokenRequest;
        return Task.Run(async () =>
        {
            if (outcome == Outcome.Fail) throw new MessagingException(MessagingError.Refused, "the token request was refused");
            if (outcome == Outcome.Cancel) throw new OperationCanceledException();
            var token = await Register(CancellationToken.None).ConfigureAwait(false);
            StartIfListened();
            return token;
        });
    }

    async Task<string> Register(CancellationToken ct)
    {
        lock (_gate) if (_current is not null) return _current;
        if (PlatformServer.BaseUrl is null) throw new MessagingException(MessagingError.NoServer, "no push server is configured");
        string body;
        try { body = await PlatformServer.PostJson("/push/register", JsonSerializer.Serialize(new { device = PlatformServer.Device }), ct).ConfigureAwait(false); }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException && !ct.IsCancellationRequested)
        {
            throw new MessagingException(MessagingError.ServerUnreachable, "the push server did not answer the registration", ex);
        }
        string? token = null;
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("token", out var t) && t.ValueKind == JsonValueKind.String) token = t.GetString();
        }
        catch (JsonException) { }
        if (string.IsNullOrEmpty(token)) throw new MessagingException(MessagingError.Unknown, "the push server's answer gave no token");
        lock (_gate) _current = token;
        return token;
    }

    void StartIfListened()
    {
        CancellationTokenSource run;
        lock (_gate)
        {
            if (_run is not null || (_token is null && _message is null) || PlatformServer.BaseUrl is null) return;
            if (_current is null && !_autoInit) return;   // no token yet: GetTokenAsync starts it
            run = _run = new CancellationTokenSource();
        }
        var thread = new Thread(() => Loop(run)) { IsBackground = true, Name = "push-service" };
        thread.Start();
    }

    void StopIfUnheard()
    {
        lock (_gate)
        {
            if (_token is not null || _message is not null) return;
            _run?.Cancel();
            _run = null;
        }
    }

    /// <summary>
    /// Registers when no token is held, then polls: the messages of each answer are raised in order
    /// and named by the next poll ("after"), so the server keeps them until the client has them. A
    /// server that no longer knows the token (it restarted) gets a new registration; failures are
    /// logged and tried again later, waiting longer each time up to 30 s. However the loop ends, it
    /// gives up its running mark, so that the next listener or token request starts it again.
    /// </summary>
    void Loop(CancellationTokenSource run)
    {
        var ct = run.Token;
        int failures = 0, forgotten = 0;
        long after = 0;
        void Later(string what)
        {
            var wait = Purchasing.LedgerClient.Backoff(++failures);
            Log.Warning("push service: " + what + "; trying again in " + wait.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture) + " s");
            ct.WaitHandle.WaitOne(wait);
        }
        try
        {
            while (!ct.IsCancellationRequested)
            {
                string? tok = CurrentToken;
                if (tok is null)
                {
                    try { tok = Register(ct).GetAwaiter().GetResult(); }
                    catch (MessagingException ex) { Later("registration failed (" + ex.Message + ")"); continue; }
                    after = 0;   // the delay starts again only once a poll has been answered
                    Raise(tok);
                }
                try
                {
                    var wait = (int)PollWait.TotalMilliseconds;
                    var body = PlatformServer.Get("/push/poll?token=" + PlatformServer.Escape(tok) + "&after=" + after.ToString(CultureInfo.InvariantCulture)
                        + "&wait=" + wait.ToString(CultureInfo.InvariantCulture), ct).GetAwaiter().GetResult();
                    failures = 0;
                    forgotten = 0;
                    foreach (var (id, m) in ParseMessages(body))
                    {
                        if (id > 0 && id <= after) continue;   // given before
                        if (id > after) after = id;
                        RaiseMessage(m);
                    }
                }
                catch (HttpRequestException ex) when (ex.StatusCode == System.Net.HttpStatusCode.NotFound && !ct.IsCancellationRequested)
                {
                    lock (_gate) if (_current == tok) _current = null;
                    // A server that forgets the token again right after a registration is not asked at once.
                    if (forgotten++ == 0) Log.Warning("push service: the server does not know the token; registering again");
                    else Later("the server does not know the token again");
                }
                catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or JsonException && !ct.IsCancellationRequested)
                {
                    Later("a poll failed (" + ex.GetType().Name + ")");
                }
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception ex) { Log.Error("push service stopped: " + ex.GetType().Name + ": " + ex.Message); }
        finally
        {
            lock (_gate) if (ReferenceEquals(_run, run)) _run = null;
        }
    }

    void Raise(string token)
    {
        EventHandler<TokenReceivedEventArgs>? h;
        lock (_gate) h = _token;
        h?.Invoke(this, new TokenReceivedEventArgs(token));
    }

    void RaiseMessage(FirebaseMessage m)
    {
        EventHandler<MessageReceivedEventArgs>? h;
        lock (_gate) h = _message;
        h?.Invoke(this, new MessageReceivedEventArgs(m));
    }

    /// <summary>Reads the server's messages: a JSON array of {id, notification:{title,body,channelId}, link, from, data:{...}} (id 0 when it has none).</summary>
    internal static List<(long Id, FirebaseMessage Message)> ParseMessages(string json)
    {
        var list = new List<(long, FirebaseMessage)>();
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
            long id = e.TryGetProperty("id", out var ie) && ie.TryGetInt64(out var v) ? v : 0;
            list.Add((id, new FirebaseMessage { Notification = n, Link = Text(e, "link"), From = Text(e, "from"), Data = data }));
        }
        return list;
    }

    static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>Stops the service's poll loop and forgets its handlers.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _run?.Cancel();
            _run = null;
            _token = null; _message = null;
        }
    }
}
