using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Ui;

namespace Engine;

/// <summary>A message a page sent through a registered URL scheme: the whole URL, its scheme, path and arguments in order.</summary>
public sealed class WebViewMessage
{
    public string RawMessage { get; }
    public string Scheme { get; }
    public string Path { get; }
    public IReadOnlyList<KeyValuePair<string, string>> Args { get; }

    public WebViewMessage(string raw, string scheme, string path, IReadOnlyList<KeyValuePair<string, string>> args)
    { RawMessage = raw; Scheme = scheme; Path = path; Args = args; }

    /// <summary>
    /// Parses "scheme://path?key=value&amp;..." (or "scheme:path?..."): the scheme as written, the
    /// path runs to the query or fragment and is percent-decoded ('+' stays), keys and values are
    /// percent-decoded with '+' as a blank, a key given twice keeps its first place and
    /// its last value. Null when the text has no scheme.
    /// </summary>
    public static WebViewMessage? Parse(string? url)
    {
        if (string.IsNullOrEmpty(url)) return null;
        int colon = url.IndexOf(':');
        if (colon <= 0) return null;
        string scheme = url[..colon];
        if (!char.IsAsciiLetter(scheme[0]) || scheme.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '+' or '-' or '.'))) return null;
        string rest = url[(colon + 1)..];
        if (rest.StartsWith("//", StringComparison.Ordinal)) rest = rest[2..];
        int hash = rest.IndexOf('#');
        if (hash >= 0) rest = rest[..hash];
        int q = rest.IndexOf('?');
        string path = DecodePath(q < 0 ? rest : rest[..q]);
        var args = new List<KeyValuePair<string, string>>();
        if (q >= 0)
            foreach (var pair in rest[(q + 1)..].Split('&'))
            {
                if (pair.Length == 0) continue;
                int eq = pair.IndexOf('=');
                string key = Decode(eq < 0 ? pair : pair[..eq]), value = eq < 0 ? "" : Decode(pair[(eq + 1)..]);
                int at = args.FindIndex(a => a.Key == key);
                if (at >= 0) args[at] = new(key, value); else args.Add(new(key, value));
            }
        return new WebViewMessage(url, scheme, path, args);
    }

    /// <summary>Percent-decoding only: a '+' in a path is a plus sign.</summary>
    static string DecodePath(string s)
    {
        try { return Uri.UnescapeDataString(s); }
        catch (UriFormatException) { return s; }
    }

    /// <summary>Query keys and values: '+' is a blank, as in a form.</summary>
    static string Decode(string s)
    {
        try { return Uri.UnescapeDataString(s.Replace('+', ' ')); }
        catch (UriFormatException) { return s; }
    }
}

/// <summary>The answer of a script run in the page: "0" with the value as text, or an error code with the error's text.</summary>
public readonly record struct WebViewResult(string ResultCode, string Data);

/// <summary>
/// A web page shown in a rectangle of the UI: a headless Chromium renders it off screen, its
/// screencast frames are drawn into the rectangle, and the mouse, wheel and keys over the
/// rectangle go to the page. Pages are loaded with <see cref="Load"/>; the view is shown with
/// <see cref="Show"/>. Loading, errors and messages through registered URL schemes are raised as
/// events on the main thread. The browser starts with the first load and ends with the view.
/// </summary>
public sealed class WebView : Component
{
    /// <summary>Error codes of the view itself (network failures keep the browser's own negative codes).</summary>
    public const int ErrorBrowserMissing = -1001, ErrorBrowserEnded = -1002, ErrorUnsupportedUrl = -1003, ErrorNotStarted = -1004;

    static readonly Dictionary<string, int> NetErrors = new(StringComparer.Ordinal)
    {
        ["net::ERR_FAILED"] = -2, ["net::ERR_ABORTED"] = -3, ["net::ERR_FILE_NOT_FOUND"] = -6, ["net::ERR_TIMED_OUT"] = -7,
        ["net::ERR_ACCESS_DENIED"] = -10, ["net::ERR_BLOCKED_BY_CLIENT"] = -20, ["net::ERR_BLOCKED_BY_RESPONSE"] = -27,
        ["net::ERR_CONNECTION_CLOSED"] = -100, ["net::ERR_CONNECTION_RESET"] = -101, ["net::ERR_CONNECTION_REFUSED"] = -102,
        ["net::ERR_CONNECTION_ABORTED"] = -103, ["net::ERR_CONNECTION_FAILED"] = -104, ["net::ERR_NAME_NOT_RESOLVED"] = -105,
        ["net::ERR_INTERNET_DISCONNECTED"] = -106, ["net::ERR_ADDRESS_INVALID"] = -108, ["net::ERR_ADDRESS_UNREACHABLE"] = -109,
        ["net::ERR_CONNECTION_TIMED_OUT"] = -118, ["net::ERR_INVALID_URL"] = -300, ["net::ERR_DISALLOWED_URL_SCHEME"] = -301,
        ["net::ERR_UNKNOWN_URL_SCHEME"] = -302, ["net::ERR_TOO_MANY_REDIRECTS"] = -310, ["net::ERR_INVALID_RESPONSE"] = -320,
        ["net::ERR_EMPTY_RESPONSE"] = -324, ["net::ERR_INVALID_HTTP_RESPONSE"] = -370,
    };

    /// <summary>The code of a browser error text ("net::ERR_CONNECTION_REFUSED" gives -102); -2 for others.</summary>
    public static int ErrorCodeOf(string? errorText) =>
        errorText is not null && NetErrors.TryGetValue(errorText.Trim(), out int c) ? c : -2;

    /// <summary>Seconds the browser may take to start.</summary>
    public static double StartTimeoutSeconds { get; set; } = 20;

    // ---- settings ----------------------------------------------------------------------------
    RectLayout? _reference;
    readonly List<string> _schemes = new();
    Rgba _background = Rgba.White;

    /// <summary>The rectangle the view covers on screen (its own object's when not set).</summary>
    public RectLayout? ReferenceRectTransform { get => _reference; set { _reference = value; PlaceSurface(); } }
    /// <summary>Insets of the page for the phone's safe area: kept, nothing to adjust on the desktop.</summary>
    public int ContentInsetAdjustmentBehavior { get; set; }
    /// <summary>Whether the back key goes back in the page's history.</summary>
    public bool BackButtonEnabled { get; set; } = true;
    public Rgba BackgroundColor { get => _background; set { _background = value; if (_session is not null) SendBackground(); } }
    public IReadOnlyList<string> UrlSchemes => _schemes;

    // ---- state -------------------------------------------------------------------------------
    public string? Url { get; private set; }
    public bool IsShown { get; private set; }
    public bool IsLoading { get; private set; }
    /// <summary>The page as last drawn (RGBA, bottom row first); null before the first frame.</summary>
    public Texture? FrameTexture { get; private set; }
    /// <summary>Page frames put into the texture so far.</summary>
    public int FramesShown { get; private set; }
    /// <summary>Seconds from the first load to the first page frame in the texture; -1 before it.</summary>
    public double FirstFrameSeconds { get; private set; } = -1;
    /// <summary>Whether the browser is connected.</summary>
    public bool IsConnected => _connection?.IsOpen == true && _session is not null;
    /// <summary>The browser's process id (0 when none runs).</summary>
    public int BrowserProcessId => _browser?.ProcessId ?? 0;

    public event Action<WebView, string>? OnPageStarted;
    public event Action<WebView, int, string>? OnPageFinished;
    public event Action<WebView, int, string>? OnPageErrorReceived;
    public event Action<WebView, WebViewMessage>? OnMessageReceived;

    // ---- browser -----------------------------------------------------------------------------
    BrowserProcess? _browser;
    DevToolsConnection? _connection;
    volatile string? _session;
    Task? _starting;
    readonly CancellationTokenSource _life = new();
    readonly ConcurrentQueue<Action> _inbox = new();
    readonly List<string> _pendingLoads = new();
    readonly List<(string Script, Action<WebViewResult>? Done)> _pendingScripts = new();
    (int W, int H, byte[] Pixels)? _latestFrame;
    readonly object _frameLock = new();
    readonly Stopwatch _sinceLoad = new();
    int _viewW, _viewH;
    bool _ended;

    // the main document being loaded: its request, status and URL; loads that already failed
    string? _docRequest, _docUrl;
    int _docStatus;
    readonly HashSet<string> _failedLoaders = new();
    string? _currentLoader;

    // ---- surface and input -------------------------------------------------------------------
    WebViewSurface? _surface;
    bool _focused;
    Vector2 _lastMouse = new(-1, -1);

    protected internal override void OnWake()
    {
        RectLayout.Of(Owner); // the view's own rectangle, unless another is set
        PlaceSurface();
    }

    void PlaceSurface()
    {
        if (IsDestroyed || Owner.IsDestroyed) return;
        var parent = _reference != null && !_reference.IsDestroyed ? _reference.Owner : Owner;
        if (_surface == null || _surface.IsDestroyed)
        {
            var r = RectLayout.Create("WebViewSurface", parent);
            r.Stretch();
            _surface = r.Owner.AddComponent<WebViewSurface>();
            _surface.View = this;
            _surface.Texture = FrameTexture;
            _surface.Color = FrameTexture is null ? Rgba.Clear : Rgba.White;
            r.Owner.SetActive(IsShown);
        }
        else if (_surface.Owner.Parent != parent)
        {
            _surface.Owner.SetParent(parent, false);
            RectLayout.Of(_surface.Owner).Stretch();
        }
    }

    /// <summary>Shows the page in its rectangle.</summary>
    public void Show()
    {
        if (!IsShown && _session is not null) StartScreencast();
        IsShown = true; PlaceSurface(); _surface?.Owner.SetActive(true);
    }

    /// <summary>Hides the page: it keeps running, but sends no frames until shown again.</summary>
    public void Hide()
    {
        if (IsShown && _session is not null) Send("Page.stopScreencast");
        IsShown = false; _focused = false; _surface?.Owner.SetActive(false);
    }

    /// <summary>Navigations to URLs of this scheme become messages instead of loads.</summary>
    public void AddUrlScheme(string scheme)
    {
        ArgumentException.ThrowIfNullOrEmpty(scheme);
        scheme = scheme.ToLowerInvariant();
        if (_schemes.Contains(scheme)) return;
        _schemes.Add(scheme);
        if (_session is not null) SendSchemes();
    }

    public void RemoveUrlScheme(string scheme)
    {
        if (scheme is null) return;
        _schemes.Remove(scheme.ToLowerInvariant());
        if (_session is not null) SendSchemes();
    }

    /// <summary>
    /// Loads an http or https URL (a URL of a registered scheme is a message). Anything else, or
    /// a browser that cannot start, gives the error event; the window keeps running.
    /// </summary>
    public void Load(string url)
    {
        if (IsSchemeUrl(url)) { RaiseMessage(url); return; }
        if (!HttpClients.IsWebUrl(url, out _))
        {
            Log.Warning("web view: not an http or https URL: " + HttpClients.Redact(url));
            RaiseLater(() => OnPageErrorReceived?.Invoke(this, ErrorUnsupportedUrl, "unsupported URL (only http and https load): " + (url ?? "")));
            return;
        }
        if (_ended) { RaiseLater(() => OnPageErrorReceived?.Invoke(this, ErrorBrowserEnded, "the browser has ended")); return; }
        if (!_sinceLoad.IsRunning) _sinceLoad.Start();
        Url = url;
        IsLoading = true;
        if (_session is null) { _pendingLoads.Add(url); EnsureBrowser(); return; }
        Navigate(url);
    }

    public void Reload() { if (_session is not null) Send("Page.reload"); }
    public void Stop() { if (_session is not null) Send("Page.stopLoading"); }
    public void GoBack() => EvaluateJavaScript("history.back()", null);
    public void GoForward() => EvaluateJavaScript("history.forward()", null);

    /// <summary>Runs JavaScript in the current page; the completion (main thread) gets "0" and the value as text, or an error code and text.</summary>
    public void EvaluateJavaScript(string script, Action<WebViewResult>? completion)
    {
        script ??= "";
        if (_session is null)
        {
            if (_ended || _browser is null && _starting is null)
            {
                RaiseLater(() => completion?.Invoke(new WebViewResult(ErrorNotStarted.ToString(CultureInfo.InvariantCulture), "no page is loaded")));
                return;
            }
            _pendingScripts.Add((script, completion));
            return;
        }
        RunScript(script, completion);
    }

    void RunScript(string script, Action<WebViewResult>? completion)
    {
        var c = _connection!; var s = _session!;
        _ = Task.Run(async () =>
        {
            WebViewResult r;
            try
            {
                var res = await c.SendAsync("Runtime.evaluate", new JsonObject
                {
                    ["expression"] = script, ["returnByValue"] = true, ["awaitPromise"] = true, ["userGesture"] = true,
                }, s).ConfigureAwait(false);
                if (res.TryGetProperty("exceptionDetails", out var ex))
                {
                    string text = ex.TryGetProperty("exception", out var e) && e.TryGetProperty("description", out var d) ? d.GetString() ?? ""
                        : ex.TryGetProperty("text", out var t) ? t.GetString() ?? "" : ex.ToString();
                    r = new WebViewResult("-1", text);
                }
                else r = new WebViewResult("0", ValueText(res));
            }
            catch (Exception ex) when (ex is DevToolsException or OperationCanceledException)
            {
                r = new WebViewResult("-1", ex.Message);
            }
            _inbox.Enqueue(() => completion?.Invoke(r));
        });
    }

    static string ValueText(JsonElement res)
    {
        if (!res.TryGetProperty("result", out var v)) return "";
        if (!v.TryGetProperty("value", out var value)) return v.TryGetProperty("description", out var d) ? d.GetString() ?? "" : "";
        return value.ValueKind == JsonValueKind.String ? value.GetString() ?? "" : value.GetRawText();
    }

    // ---- browser start -----------------------------------------------------------------------

    void EnsureBrowser()
    {
        if (_starting is not null || _ended) return;
        var (w, h) = ViewSize();
        _viewW = w; _viewH = h;
        var token = _life.Token;
        _starting = Task.Run(() => StartBrowser(w, h, token), token);
    }

    async Task StartBrowser(int w, int h, CancellationToken ct)
    {
        BrowserProcess? browser = null;
        DevToolsConnection? conn = null;
        try
        {
            browser = BrowserProcess.Start(w, h, TimeSpan.FromSeconds(StartTimeoutSeconds));
            if (ct.IsCancellationRequested) { browser.Dispose(); return; }
            conn = await DevToolsConnection.ConnectAsync(browser.DevToolsUrl, ct).ConfigureAwait(false);
            var targets = await conn.SendAsync("Target.getTargets", null, null, ct).ConfigureAwait(false);
            string? target = null;
            foreach (var t in targets.GetProperty("targetInfos").EnumerateArray())
                if (t.GetProperty("type").GetString() == "page") { target = t.GetProperty("targetId").GetString(); break; }
            target ??= (await conn.SendAsync("Target.createTarget", new JsonObject { ["url"] = "about:blank" }, null, ct).ConfigureAwait(false)).GetProperty("targetId").GetString();
            var attached = await conn.SendAsync("Target.attachToTarget", new JsonObject { ["targetId"] = target, ["flatten"] = true }, null, ct).ConfigureAwait(false);
            string session = attached.GetProperty("sessionId").GetString()!;
            var b = browser; var c = conn;
            browser.Exited += () => _inbox.Enqueue(() => BrowserEnded("the browser ended"));
            conn.Closed += why => _inbox.Enqueue(() => BrowserEnded(why));
            conn.Event += (method, p, sid) => OnEvent(method, p, sid, c);
            foreach (var m in new[] { "Page.enable", "Network.enable", "Runtime.enable" })
                await conn.SendAsync(m, null, session, ct).ConfigureAwait(false);
            await conn.SendAsync("Runtime.addBinding", new JsonObject { ["name"] = BindingName }, session, ct).ConfigureAwait(false);
            await conn.SendAsync("Page.addScriptToEvaluateOnNewDocument", new JsonObject { ["source"] = SchemeHook }, session, ct).ConfigureAwait(false);
            await conn.SendAsync("Emulation.setDeviceMetricsOverride", Metrics(w, h), session, ct).ConfigureAwait(false);
            // Handed over under the lock: a view closed meanwhile ends them here or in Close.
            lock (_startLock)
            {
                if (_closing) return;
                _handover = (b, c);
                browser = null; conn = null;
            }
            _inbox.Enqueue(() => Connected(session, target!));
        }
        catch (Exception ex) when (ex is IOException or TimeoutException or DevToolsException or System.Net.WebSockets.WebSocketException
                                       or OperationCanceledException or KeyNotFoundException or InvalidOperationException or JsonException)
        {
            if (ct.IsCancellationRequested) return;
            string text = ex is FileNotFoundException ? ex.Message : "the browser could not be started: " + ex.Message;
            int code = ex is FileNotFoundException ? ErrorBrowserMissing : ErrorBrowserEnded;
            Log.Error("web view: " + text);
            _inbox.Enqueue(() => StartFailed(code, text));
        }
        finally
        {
            conn?.Dispose();
            browser?.Dispose();
        }
    }

    static JsonObject Metrics(int w, int h) => new() { ["width"] = w, ["height"] = h, ["deviceScaleFactor"] = 1, ["mobile"] = false };

    void Connected(string session, string target)
    {
        (BrowserProcess, DevToolsConnection)? handed;
        lock (_startLock) { handed = _handover; _handover = null; }
        if (handed is not { } h) return;
        var (browser, conn) = h;
        if (IsDestroyed || _ended) { conn.Dispose(); browser.Dispose(); return; }
        _browser = browser; _connection = conn; _session = session; _mainFrame = target;
        SendBackground();
        SendSchemes();
        if (IsShown) StartScreencast();
        foreach (var url in _pendingLoads) Navigate(url);
        _pendingLoads.Clear();
        foreach (var (script, done) in _pendingScripts) RunScript(script, done);
        _pendingScripts.Clear();
    }

    string? _mainFrame;
    readonly object _startLock = new();
    bool _closing;
    (BrowserProcess, DevToolsConnection)? _handover;

    void StartFailed(int code, string text)
    {
        _ended = true;
        _starting = null;
        IsLoading = false;
        _pendingLoads.Clear();
        foreach (var (_, done) in _pendingScripts) done?.Invoke(new WebViewResult(code.ToString(CultureInfo.InvariantCulture), text));
        _pendingScripts.Clear();
        OnPageErrorReceived?.Invoke(this, code, text);
    }

    void BrowserEnded(string why)
    {
        if (_ended || IsDestroyed) return;
        _ended = true;
        IsLoading = false;
        Log.Error("web view: " + why);
        EndBrowser();
        OnPageErrorReceived?.Invoke(this, ErrorBrowserEnded, why);
    }

    void EndBrowser()
    {
        _session = null;
        var c = _connection; var b = _browser;
        _connection = null; _browser = null;
        c?.Dispose();
        b?.Dispose();
    }

    void Send(string method, JsonObject? p = null)
    {
        var c = _connection; var s = _session;
        if (c is null || s is null) return;
        c.Post(method, p, s);
    }

    void SendBackground()
    {
        var c = _background;
        Send("Emulation.setDefaultBackgroundColorOverride", new JsonObject
        {
            ["color"] = new JsonObject { ["r"] = (int)(c.R * 255), ["g"] = (int)(c.G * 255), ["b"] = (int)(c.B * 255), ["a"] = c.A },
        });
    }

    // The page side of the URL schemes: a click on a link of a registered scheme, and a call of
    // window.open or location.assign/replace with one, is sent to the binding instead of navigating.
    const string BindingName = "__hallSchemeMessage";
    const string SchemeHook = @"(() => {
  if (window.__hallSchemes) return;
  window.__hallSchemes = [];
  const wanted = u => { const m = /^([a-zA-Z][a-zA-Z0-9+.-]*):/.exec(String(u || '')); return !!m && window.__hallSchemes.includes(m[1].toLowerCase()); };
  const send = u => { try { window.__hallSchemeMessage(String(u)); } catch (e) {} };
  document.addEventListener('click', e => {
    const a = e.target && e.target.closest ? e.target.closest('a[href]') : null;
    if (a && wanted(a.getAttribute('href'))) { e.preventDefault(); e.stopPropagation(); send(a.getAttribute('href')); }
  }, true);
  const open = window.open;
  window.open = function (u, ...rest) { if (wanted(u)) { send(u); return null; } return open.call(window, u, ...rest); };
  for (const k of ['assign', 'replace']) {
    const f = Location.prototype[k];
    Location.prototype[k] = function (u) { if (wanted(u)) { send(u); return; } return f.call(this, u); };
  }
})();";

    void SendSchemes()
    {
        string list = JsonSerializer.Serialize(_schemes);
        string js = "window.__hallSchemes = " + list + ";";
        Send("Page.addScriptToEvaluateOnNewDocument", new JsonObject { ["source"] = js });
        Send("Runtime.evaluate", new JsonObject { ["expression"] = SchemeHook + js });
    }

    void StartScreencast()
    {
        // PNG keeps the page's transparency when the background is see-through; JPEG is quicker.
        bool png = _background.A < 1f;
        Send("Page.startScreencast", new JsonObject
        {
            ["format"] = png ? "png" : "jpeg", ["quality"] = 85, ["maxWidth"] = _viewW, ["maxHeight"] = _viewH, ["everyNthFrame"] = 1,
        });
    }

    void Navigate(string url)
    {
        var c = _connection!; var s = _session!;
        _ = Task.Run(async () =>
        {
            try
            {
                var r = await c.SendAsync("Page.navigate", new JsonObject { ["url"] = url }, s).ConfigureAwait(false);
                if (r.TryGetProperty("errorText", out var err) && err.GetString() is { Length: > 0 } text)
                {
                    string? loader = r.TryGetProperty("loaderId", out var l) ? l.GetString() : null;
                    _inbox.Enqueue(() => NavigationFailed(loader, text, url));
                }
            }
            catch (DevToolsException ex) { _inbox.Enqueue(() => NavigationFailed(null, ex.Message, url)); }
        });
    }

    void NavigationFailed(string? loader, string text, string url)
    {
        if (text == "net::ERR_ABORTED") return; // replaced by another navigation
        if (loader is not null && !_failedLoaders.Add(loader)) return;
        if (loader is not null && loader == _currentLoader) _docRequest = null;
        IsLoading = false;
        OnPageErrorReceived?.Invoke(this, ErrorCodeOf(text), text);
    }

    // ---- events from the browser (reading thread) --------------------------------------------

    void OnEvent(string method, JsonElement p, string? session, DevToolsConnection conn)
    {
        if (method == "Page.screencastFrame")
        {
            int sid = p.GetProperty("sessionId").GetInt32();
            conn.Post("Page.screencastFrameAck", new JsonObject { ["sessionId"] = sid }, session);
            DecodeFrame(p.GetProperty("data").GetString());
            return;
        }
        if (method is "Inspector.targetCrashed" or "Target.targetCrashed")
        {
            _inbox.Enqueue(() => BrowserEnded("the page's renderer crashed"));
            return;
        }
        if (session is null || session != _session && _session is not null) return;
        var copy = p;
        _inbox.Enqueue(() => HandleEvent(method, copy));
    }

    void DecodeFrame(string? base64)
    {
        if (base64 is null) return;
        try
        {
            var img = StbImageSharp.ImageResult.FromMemory(Convert.FromBase64String(base64), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            int row = img.Width * 4;
            var px = new byte[img.Data.Length];
            for (int y = 0; y < img.Height; y++) Buffer.BlockCopy(img.Data, y * row, px, (img.Height - 1 - y) * row, row);
            lock (_frameLock) _latestFrame = (img.Width, img.Height, px);
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            Log.Warning("web view: a page frame did not decode: " + ex.Message);
        }
    }

    void HandleEvent(string method, JsonElement p)
    {
        switch (method)
        {
            case "Network.requestWillBeSent":
                if (p.TryGetProperty("type", out var type) && type.GetString() == "Document" && IsMainFrame(p))
                {
                    string url = p.GetProperty("request").GetProperty("url").GetString() ?? "";
                    string? req = p.GetProperty("requestId").GetString();
                    bool redirect = p.TryGetProperty("redirectResponse", out _) && req == _docRequest;
                    _docRequest = req; _docUrl = url; _docStatus = 0;
                    _currentLoader = p.TryGetProperty("loaderId", out var l) ? l.GetString() : null;
                    if (IsSchemeUrl(url)) return;
                    Url = url; IsLoading = true;
                    if (!redirect) OnPageStarted?.Invoke(this, url);
                }
                break;
            case "Network.responseReceived":
                if (p.GetProperty("requestId").GetString() == _docRequest && _docRequest is not null)
                {
                    var resp = p.GetProperty("response");
                    _docStatus = resp.GetProperty("status").GetInt32();
                    _docUrl = resp.GetProperty("url").GetString() ?? _docUrl;
                }
                break;
            case "Network.loadingFailed":
                if (p.GetProperty("requestId").GetString() == _docRequest && _docRequest is not null)
                {
                    string text = p.TryGetProperty("errorText", out var e) ? e.GetString() ?? "" : "";
                    bool canceled = p.TryGetProperty("canceled", out var c) && c.GetBoolean();
                    _docRequest = null;
                    if (canceled || text == "net::ERR_ABORTED") return;
                    NavigationFailed(_currentLoader, text, _docUrl ?? "");
                }
                break;
            case "Page.loadEventFired":
                if (_docUrl is not null && _docStatus > 0 && (_currentLoader is null || !_failedLoaders.Contains(_currentLoader)))
                {
                    IsLoading = false;
                    string url = _docUrl; int status = _docStatus;
                    _docUrl = null;
                    OnPageFinished?.Invoke(this, status, url);
                }
                break;
            case "Page.frameRequestedNavigation":
                {
                    string url = p.TryGetProperty("url", out var u) ? u.GetString() ?? "" : "";
                    if (IsSchemeUrl(url)) RaiseMessage(url);
                }
                break;
            case "Runtime.bindingCalled":
                if (p.GetProperty("name").GetString() == BindingName) RaiseMessage(p.GetProperty("payload").GetString() ?? "");
                break;
        }
    }

    bool IsMainFrame(JsonElement p) =>
        _mainFrame is null || !p.TryGetProperty("frameId", out var f) || f.GetString() == _mainFrame;

    bool IsSchemeUrl(string? url)
    {
        var m = url is null ? -1 : url.IndexOf(':');
        return m > 0 && _schemes.Contains(url![..m].ToLowerInvariant());
    }

    void RaiseMessage(string url)
    {
        var msg = WebViewMessage.Parse(url);
        if (msg is null || !_schemes.Contains(msg.Scheme.ToLowerInvariant())) return;
        OnMessageReceived?.Invoke(this, msg);
    }

    void RaiseLater(Action a) => _inbox.Enqueue(a);

    // ---- frame work --------------------------------------------------------------------------

    protected internal override void OnFrame() => Pump();

    /// <summary>Hands the browser's events and the newest page frame to the main thread (called every frame).</summary>
    public void Pump()
    {
        // Events raised by one handler may queue more; a frame runs those queued before it began.
        for (int n = _inbox.Count; n > 0 && _inbox.TryDequeue(out var a); n--)
        {
            a();
            if (IsDestroyed) return;
        }
        (int W, int H, byte[] Pixels)? frame;
        lock (_frameLock) { frame = _latestFrame; _latestFrame = null; }
        if (frame is { } f)
        {
            if (FrameTexture is null || FrameTexture.IsDestroyed) FrameTexture = new Texture(f.W, f.H) { Name = "WebViewFrame" };
            else if (FrameTexture.Width != f.W || FrameTexture.Height != f.H) FrameTexture.Resize(f.W, f.H);
            Buffer.BlockCopy(f.Pixels, 0, FrameTexture.Pixels, 0, f.Pixels.Length);
            FrameTexture.Apply();
            if (FramesShown++ == 0) FirstFrameSeconds = _sinceLoad.Elapsed.TotalSeconds;
            if (_surface != null) { _surface.Texture = FrameTexture; _surface.Color = Rgba.White; }
        }
        if (_session is null) return;
        var (w, h) = ViewSize();
        if (w != _viewW || h != _viewH)
        {
            _viewW = w; _viewH = h;
            Send("Emulation.setDeviceMetricsOverride", Metrics(w, h));
            if (IsShown) { Send("Page.stopScreencast"); StartScreencast(); }
        }
        if (IsShown) ForwardInput();
    }

    (int, int) ViewSize()
    {
        var r = ScreenRect();
        return (Math.Clamp((int)MathF.Round(r.Width), 16, 4096), Math.Clamp((int)MathF.Round(r.Height), 16, 4096));
    }

    /// <summary>The view's rectangle in screen pixels (origin lower-left).</summary>
    public RectF ScreenRect()
    {
        var rect = _reference != null && !_reference.IsDestroyed ? _reference : Owner.GetComponent<RectLayout>();
        if (rect is null) return new RectF(0, 0, 800, 600);
        var c = rect.GetWorldCorners();
        float x0 = Math.Min(c[0].X, c[2].X), y0 = Math.Min(c[0].Y, c[2].Y), x1 = Math.Max(c[0].X, c[2].X), y1 = Math.Max(c[0].Y, c[2].Y);
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>A screen point (pixels, lower-left origin) as a page point (CSS pixels from the top-left).</summary>
    public Vector2 ToPage(Vector2 screen)
    {
        var r = ScreenRect();
        float sx = _viewW / Math.Max(1f, r.Width), sy = _viewH / Math.Max(1f, r.Height);
        return new Vector2((screen.X - r.X) * sx, (r.YMax - screen.Y) * sy);
    }

    static readonly (Key Key, string Name, string Code, int Vk, string? Text)[] KeyMap =
    {
        (Key.Enter, "Enter", "Enter", 13, "\r"), (Key.Backspace, "Backspace", "Backspace", 8, null), (Key.Tab, "Tab", "Tab", 9, null),
        (Key.Escape, "Escape", "Escape", 27, null), (Key.Delete, "Delete", "Delete", 46, null), (Key.Home, "Home", "Home", 36, null),
        (Key.End, "End", "End", 35, null), (Key.PageUp, "PageUp", "PageUp", 33, null), (Key.PageDown, "PageDown", "PageDown", 34, null),
        (Key.Left, "ArrowLeft", "ArrowLeft", 37, null), (Key.Up, "ArrowUp", "ArrowUp", 38, null), (Key.Right, "ArrowRight", "ArrowRight", 39, null),
        (Key.Down, "ArrowDown", "ArrowDown", 40, null),
    };

    void ForwardInput()
    {
        // The page has the keyboard from a press inside its rectangle until a press outside it.
        if (InputState.GetButtonDown(0) && !(_surface?.Hovered ?? false)) _focused = false;
        if (_surface?.Hovered == true)
        {
            var m = InputState.MousePosition;
            if (m != _lastMouse)
            {
                _lastMouse = m;
                MouseEvent("mouseMoved", m, InputState.GetButton(0) ? "left" : "none", 0);
            }
        }
        if (!_focused) return;
        foreach (var (key, name, code, vk, text) in KeyMap)
        {
            if (InputState.GetKeyDown(key))
            {
                var down = new JsonObject { ["type"] = text is null ? "rawKeyDown" : "keyDown", ["key"] = name, ["code"] = code, ["windowsVirtualKeyCode"] = vk, ["nativeVirtualKeyCode"] = vk };
                if (text is not null) { down["text"] = text; down["unmodifiedText"] = text; }
                Send("Input.dispatchKeyEvent", down);
            }
            if (InputState.GetKeyUp(key))
                Send("Input.dispatchKeyEvent", new JsonObject { ["type"] = "keyUp", ["key"] = name, ["code"] = code, ["windowsVirtualKeyCode"] = vk, ["nativeVirtualKeyCode"] = vk });
        }
        if (InputState.TextInput.Length > 0) Send("Input.insertText", new JsonObject { ["text"] = InputState.TextInput });
    }

    internal void MouseEvent(string type, Vector2 screen, string button, int clicks, float wheelY = 0)
    {
        if (_session is null) return;
        var p = ToPage(screen);
        var e = new JsonObject
        {
            ["type"] = type, ["x"] = Math.Round(p.X, 1), ["y"] = Math.Round(p.Y, 1), ["button"] = button, ["clickCount"] = clicks,
        };
        if (type == "mouseWheel") { e["deltaX"] = 0; e["deltaY"] = -wheelY * 100; }
        if (type == "mousePressed") _focused = true;
        Send("Input.dispatchMouseEvent", e);
    }

    // ---- end ---------------------------------------------------------------------------------

    protected internal override void OnQuit() => Close();

    protected internal override void OnDestroyed()
    {
        Close();
        if (_surface != null && !_surface.IsDestroyed) Destroy(_surface.Owner);
        if (FrameTexture != null) Destroy(FrameTexture);
    }

    void Close()
    {
        _ended = true;
        _life.Cancel();
        (BrowserProcess, DevToolsConnection)? handed;
        lock (_startLock) { _closing = true; handed = _handover; _handover = null; }
        if (handed is { } h) { h.Item2.Dispose(); h.Item1.Dispose(); }
        EndBrowser();
        OnPageStarted = null; OnPageFinished = null; OnPageErrorReceived = null; OnMessageReceived = null;
    }
}

/// <summary>The web view's picture in its rectangle; it takes the pointer over the rectangle for the page.</summary>
public sealed class WebViewSurface : UiRawImage, IOnPointerDown, IOnPointerUp, IOnScroll, IOnPointerEnter, IOnPointerExit, IOnDrag, IOnBeginDrag, IOnEndDrag
{
    internal WebView? View;
    public bool Hovered { get; private set; }

    static string Button(PointerData e) => e.Button switch { PointerButton.Right => "right", PointerButton.Middle => "middle", _ => "left" };

    public void OnPointerDown(PointerData e) { View?.MouseEvent("mousePressed", e.Position, Button(e), Math.Max(1, e.ClickCount + 1)); e.Use(); }
    public void OnPointerUp(PointerData e) { View?.MouseEvent("mouseReleased", e.Position, Button(e), Math.Max(1, e.ClickCount)); e.Use(); }
    public void OnScroll(PointerData e) { View?.MouseEvent("mouseWheel", e.Position, "none", 0, e.ScrollDelta.Y); e.Use(); }
    public void OnPointerEnter(PointerData e) => Hovered = true;
    public void OnPointerExit(PointerData e) => Hovered = false;
    // Drags stay in the page (the page scrolls or selects itself); a scroll view under it is not moved.
    public void OnBeginDrag(PointerData e) => e.Use();
    public void OnDrag(PointerData e) => e.Use();
    public void OnEndDrag(PointerData e) => e.Use();
    protected internal override void OnDisabled() { Hovered = false; base.OnDisabled(); }
}
