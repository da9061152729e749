/*
 * Checks the push service's dependencies once at start and, on the main thread, attaches the token
 * and message handlers only when the status is Available. From then on a token event stores the
 * token, and a message event is turned into JSON, stored and passed to the received callback.
 * Scripts can read the stored texts, request the token through GetTokenAsync, or log analytics
 * events, which need no earlier step here. Teardown detaches the handlers and gives up the held
 * instance.
 */
using System.Text.Json;
using Engine;
using LuaBinding;
using Shell.Messaging;

namespace Shell;

/// <summary>
/// Bridge between the scripts and the push-messaging and analytics services: the registration
/// token and incoming messages reach script functions as JSON texts, and the scripts log named
/// analytics events with parameters given as JSON. Everything the push service reports on its own
/// threads is posted to the main-thread queue first.
/// </summary>
public class FirebaseUtil : Component
{
    static FirebaseUtil? instance;
    DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;
    /// <summary>
    /// Static, so the last token and message outlast the component and a later instance still
    /// returns them.
    /// </summary>
    static string _msg = "", _received = "", _token = "";
    bool isFirebaseInitialized;
    LuaFunctionRef? tokenCallback, notificationCallback, receivedCallback;
    /// <summary>
    /// The first flag limits the dependency check to one per component; the second tells OnDestroy
    /// whether there are handlers to remove.
    /// </summary>
    bool _checked, _attached;

    /// <summary>
    /// The service and both delegates are kept because -= removes a handler only when given an
    /// equal delegate; a freshly written lambda would not match.
    /// </summary>
    IPushService? _service;
    EventHandler<TokenReceivedEventArgs>? _onToken;
    EventHandler<MessageReceivedEventArgs>? _onMessage;

    /// <summary>The bridge: one already in the scene, else a new one on the persistent object "FirebaseUtil".</summary>
    public static FirebaseUtil Instance
    {
        get
        {
            if (instance == null) instance = Persistent.FindOrCreate<FirebaseUtil>("FirebaseUtil");
            return instance!;
        }
    }

    /// <summary>Nothing: the component's start does the work.</summary>
    public void Init() { }

    [ScriptHidden] public DependencyStatus Status => dependencyStatus;

    protected override void OnBegin()
    {
        if (_checked) return;
        _checked = true;
        Vendors.Push.CheckAndFixDependenciesAsync().ContinueWith(t =>
        {
            // Reading Result of a failed or cancelled task would throw, so both count as
            // UnavailableOther.
            var status = t.IsCompletedSuccessfully ? t.Result : DependencyStatus.UnavailableOther;
            MainThread.Post(() =>
            {
                // The component can be destroyed while the check runs or the post waits; going on
                // would attach handlers after teardown, with nothing left to detach them.
                if (IsDestroyed) return;
                dependencyStatus = status;
                if (status == DependencyStatus.Available) InitializeFirebase();
                else Log.Error("Could not resolve all Firebase dependencies: " + status);
            });
        }, TaskScheduler.Default);
    }

    void InitializeFirebase()
    {
        _onMessage = (s, e) => MainThread.Post(() => OnMessageReceived(s, e));
        _onToken = (s, e) => MainThread.Post(() => OnTokenReceived(s, e));
        var service = _service = Vendors.Push;
        service.MessageReceived += _onMessage;
        service.TokenReceived += _onToken;
        _attached = true;
        DebugLog("Firebase Messaging Initialized");
        service.RequestPermissionAsync().ContinueWith(t => MainThread.Post(() => LogTaskCompletion(t, "RequestPermissionAsync")), TaskScheduler.Default);
        // Set without waiting for the permission answer, so IsFirebaseInit reports attached
        // handlers and not a granted permission.
        isFirebaseInitialized = true;
    }

    public virtual void OnTokenReceived(object? sender, TokenReceivedEventArgs token)
    {
        // The token itself never goes into the log; the token function hears of it through GetTokenAsync.
        Log.Info("Received Registration Token: ");
        // Only stores the text for GetToken; no script function is called from here.
        _token = token.Token;
    }

    public virtual void OnMessageReceived(object? sender, MessageReceivedEventArgs e)
    {
        Log.Info("OnMessageReceived");
        DebugLog("Received a new message");
        var m = e.Message;
        if (m.Notification is { } n)
        {
            DebugLog("title: " + n.Title);
            DebugLog("body: " + n.Body);
            if (n.Android is { } a) DebugLog("android channel_id: " + a.ChannelId);
        }
        if (!string.IsNullOrEmpty(m.From)) DebugLog("from: " + m.From);
        if (m.Link is not null) DebugLog("link: " + m.Link);
        if (m.Data.Count > 0)
        {
            DebugLog("data:");
            foreach (var kv in m.Data) DebugLog("  " + kv.Key + ": " + kv.Value);
        }
        // Stored before the callback runs, so a script that calls GetReceived inside it gets this
        // message and not the previous one.
        _received = MessageText(m);
        Log.Info("OnMessageReceived: " + _received);
        DoReceivedCallback(_received);
    }

    /// <summary>The message as one JSON object: Notification, Link, From, Data, in that order, without blanks.</summary>
    internal static string MessageText(FirebaseMessage m)
    {
        using var ms = new MemoryStream();
        // The writer sits in its own inner block because disposing it flushes the buffered text
        // into the stream; ToArray below would otherwise miss it. A message with only From "a" and
        // one data pair k, v gives {"Notification":null,"Link":null,"From":"a","Data":{"k":"v"}}.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            if (m.Notification is not { } n) w.WriteNull("Notification");
            else
            {
                w.WriteStartObject("Notification");
                if (n.Android is not { } a) w.WriteNull("Android");
                else
                {
                    w.WriteStartObject("Android");
                    WriteText(w, "ChannelId", a.ChannelId);
                    w.WriteEndObject();
                }
                WriteText(w, "Title", n.Title);
                WriteText(w, "Body", n.Body);
                w.WriteEndObject();
            }
            WriteText(w, "Link", m.Link);
            WriteText(w, "From", m.From);
            w.WriteStartObject("Data");
            foreach (var kv in m.Data) w.WriteString(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// Writes an explicit null for a missing value, so the key is present in the JSON either way.
    /// </summary>
    static void WriteText(Utf8JsonWriter w, string name, string? value)
    {
        if (value is null) w.WriteNull(name); else w.WriteString(name, value);
    }

    /// <summary>The token as the scripts get it; the token goes in unchanged.</summary>
    internal static string TokenText(string? token) => "{\"code\":1,\"token\":\"" + token + "\"}";

    public bool IsFirebaseInit() => isFirebaseInitialized;
    public string GetToken() => _token;
    public string GetReceived() => _received;
    public string GetMsg() => _msg;

    public void GetTokenAsync()
    {
        Vendors.Push.GetTokenAsync().ContinueWith(t => MainThread.Post(() =>
        {
            // A failed or cancelled request, or a null result, becomes an empty token, and the
            // callback still runs, so the script gets an answer in each case. The stored _token is
            // left as it was.
            string token = t.IsCompletedSuccessfully ? t.Result ?? "" : "";
            LogTaskCompletion(t, "GetTokenAsync");
            DoTokenCallback(TokenText(token));
        }), TaskScheduler.Default);
    }

    public void AddTokenCallback(LuaFunctionRef? fn) => ScriptHandles.Replace(ref tokenCallback, fn);
    public void AddNotificationCallback(LuaFunctionRef? fn) => ScriptHandles.Replace(ref notificationCallback, fn);
    public void AddReceivedCallback(LuaFunctionRef? fn) => ScriptHandles.Replace(ref receivedCallback, fn);

    public void DoTokenCallback(string text) => CallSlot(tokenCallback, text);
    public void DoNotificationCallback(string text) => CallSlot(notificationCallback, text);
    public void DoReceivedCallback(string text) => CallSlot(receivedCallback, text);

    static void CallSlot(LuaFunctionRef? fn, string text) => fn.CallIfLive(text);

    /// <summary>Logs one analytics event; the parameters are a JSON object of whole numbers, strings and nulls.</summary>
    public void LogEvent(string name, string json)
    {
        Log.Info("LogEvent: " + name + "," + json);
        var ps = new List<Parameter>();
        using (var doc = JsonDocument.Parse(json ?? ""))
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new ArgumentException("LogEvent: the parameters are not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String: ps.Add(new Parameter(p.Name, p.Value.GetString())); break;
                    case JsonValueKind.Null: ps.Add(new Parameter(p.Name, (string?)null)); break;
                    // The number must be written without fraction or exponent and fit in 64 bits:
                    // 5 and -3 pass, while 5.0, 1e3 and 9223372036854775808 fall to the default
                    // case and throw, as do true, arrays and nested objects.
                    case JsonValueKind.Number when IsWhole(p.Value.GetRawText()) && p.Value.TryGetInt64(out long n): ps.Add(new Parameter(p.Name, n)); break;
                    default: throw new ArgumentException("LogEvent: parameter " + p.Name + " is a " + p.Value.ValueKind + ", not a whole number, string or null");
                }
            }
        }
        // Reached only after the whole object has been read, so one unsupported parameter throws
        // and no event is sent.
        Vendors.Analytics.LogEvent(name ?? "", ps.ToArray());
        Log.Info("LogEvent: done:" + name);
    }

    static bool IsWhole(string raw) => raw.IndexOfAny(['.', 'e', 'E']) < 0;

    public void ToggleTokenOnInit()
    {
        var service = Vendors.Push;
        bool now = !service.TokenRegistrationOnInitEnabled;
        service.TokenRegistrationOnInitEnabled = now;
        DebugLog("Set TokenRegistrationOnInitEnabled to " + (now ? "True" : "False"));
    }

    public void DebugLog(string s) => Log.Info("FirebaseUtil:" + s);

    /// <summary>The outcome lines of an asynchronous service operation.</summary>
    void LogTaskCompletion(Task task, string operation)
    {
        // IsCompleted is also true for cancelled and faulted tasks, so it has to be tested last.
        if (task.IsCanceled) DebugLog(operation + " canceled.");
        else if (task.IsFaulted)
        {
            DebugLog(operation + " encounted an error.");
            // Flatten unwraps nested AggregateExceptions, which gives each underlying cause its
            // own line; messaging errors also carry their error code.
            foreach (var ex in task.Exception!.Flatten().InnerExceptions)
            {
                string code = ex is MessagingException me ? "Error." + me.ErrorCode + ": " : "";
                DebugLog(code + ex);
            }
        }
        else if (task.IsCompleted) DebugLog(operation + " completed");
    }

    /// <summary>
    /// May run more than once: the flag turns a repeated call, or one before the handlers were
    /// attached, into a no-op.
    /// </summary>
    public void OnDestroy()
    {
        if (!_attached) return;
        _attached = false;
        _service!.MessageReceived -= _onMessage;
        _service.TokenReceived -= _onToken;
    }

    protected override void OnDestroyed()
    {
        OnDestroy();
        // Only the held instance clears the field; destroying another component of this class must
        // not drop the one in use.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Forgets the texts kept for the life of the process (tests).</summary>
    internal static void ResetForTests() { _msg = ""; _received = ""; _token = ""; instance = null; }
}
