using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Ui;

namespace Engine;

/// <summary>
/// A web page shown in a rectangle of the UI: a headless Chromium renders it off screen, its
/// screencast frames are drawn into the rectangle, and the mouse, wheel and keys over the
/// rectangle go to the page. Pages are loaded with <see cref="Load"/>; the view is shown with
/// <see cref="Show"/>. Loading, errors and messages through registered URL schemes are raised as
/// events on the main thread. The browser starts with the first load and ends with the view; a
/// browser that failed to start or ended is started again by the next load.
/// </summary>
public sealed partial class WebView : Component
{
    /// <summary>Error codes of the view itself (network failures keep the browser's own negative codes).</summary>
    public const int ErrorBrowserMissing = -1001, ErrorBrowserEnded = -1002, ErrorUnsupportedUrl = -1003, ErrorNotStarted = -1004;

    /// <summary>The code of a browser error text ("net::ERR_CONNECTION_REFUSED" gives -102); -2 for others.</summary>
    public static int ErrorCodeOf(string? errorText) => NetErrors.CodeOf(errorText);

    /// <summary>Seconds the browser may take to start and answer its set-up.</summary>
    public static double StartTimeoutSeconds { get; set; } = 20;
    /// <summary>Seconds a page may take from <see cref="Load"/> to its load event; then the error event (-7).</summary>
    public static double PageTimeoutSeconds { get; set; } = 30;
    /// <summary>Seconds a script run in the page may take; then its completion gets an error.</summary>
    public static double ScriptTimeoutSeconds { get; set; } = 30;
    /// <summary>Browser events waiting for the main thread at most; later ones are dropped and counted.</summary>
    public const int MaxQueuedEvents = 256;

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
    public Rgba BackgroundColor { get => _background; set { _background = value; if (_channel.IsOpen) SendBackground(); } }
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
    public bool IsConnected => _connection?.IsOpen == true && _channel.IsOpen;
    /// <summary>The browser's process id (0 when none runs).</summary>
    public int BrowserProcessId => _browser?.ProcessId ?? 0;
    /// <summary>Whether the page's frames are being sent (only while the view is shown and enabled).</summary>
    public bool IsScreencasting { get; private set; }

    public event Action<WebView, string>? OnPageStarted;
    public event Action<WebView, int, string>? OnPageFinished;
    public event Action<WebView, int, string>? OnPageErrorReceived;
    public event Action<WebView, WebViewMessage>? OnMessageReceived;

    // ---- surface -----------------------------------------------------------------------------
    WebViewSurface? _surface;
    readonly Stopwatch _sinceLoad = new();
    bool _closed;

    public WebView()
    {
        _channel = new CommandChannel(Post);
    }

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
        IsShown = true; PlaceSurface(); _surface?.Owner.SetActive(true);
        UpdateScreencast();
    }

    /// <summary>Hides the page: it keeps running, but sends no frames until shown again.</summary>
    public void Hide()
    {
        IsShown = false; _focused = false; _surface?.Owner.SetActive(false);
        UpdateScreencast();
    }

    protected internal override void OnEnabled() => UpdateScreencast();
    protected internal override void OnDisabled() => UpdateScreencast();

    /// <summary>Navigations to URLs of this scheme become messages instead of loads.</summary>
    public void AddUrlScheme(string scheme)
    {
        ArgumentException.ThrowIfNullOrEmpty(scheme);
        scheme = scheme.ToLowerInvariant();
        if (_schemes.Contains(scheme)) return;
        _schemes.Add(scheme);
        if (_channel.IsOpen) SendSchemes();
    }

    public void RemoveUrlScheme(string scheme)
    {
        if (scheme is null) return;
        _schemes.Remove(scheme.ToLowerInvariant());
        if (_channel.IsOpen) SendSchemes();
    }

    /// <summary>
    /// Loads an http or https URL (a URL of a registered scheme is a message). Anything else, or
    /// a browser that cannot start, gives the error event; the window keeps running. Loads and
    /// scripts reach the page in the order they were given.
    /// </summary>
    public void Load(string url)
    {
        if (IsSchemeUrl(url)) { RaiseMessage(url); return; }
        if (!HttpClients.IsWebUrl(url, out _))
        {
            Log.Warning("web view: not an http or https URL: " + HttpClients.Redact(url));
            Post(() => OnPageErrorReceived?.Invoke(this, ErrorUnsupportedUrl, "unsupported URL (only http and https load): " + (url ?? "")));
            return;
        }
        if (_closed) { Post(() => OnPageErrorReceived?.Invoke(this, ErrorBrowserEnded, "the browser has ended")); return; }
        if (!_sinceLoad.IsRunning) _sinceLoad.Start();
        Url = url;
        IsLoading = true;
        EnsureBrowser();
        Navigate(url);
    }

    public void Reload() { if (_channel.IsOpen) _channel.Send("Page.reload"); }
    public void Stop() { if (_channel.IsOpen) _channel.Send("Page.stopLoading"); }
    public void GoBack() => EvaluateJavaScript("history.back()", null);
    public void GoForward() => EvaluateJavaScript("history.forward()", null);

    /// <summary>
    /// Runs JavaScript in the current page; the completion (main thread) gets "0" and the value
    /// as text, or an error code and text (also when the page does not answer in time).
    /// </summary>
    public void EvaluateJavaScript(string script, Action<WebViewResult>? completion)
    {
        script ??= "";
        if (!_channel.IsOpen && (_closed || _starting is null))
        {
            Post(() => completion?.Invoke(new WebViewResult(ErrorNotStarted.ToString(CultureInfo.InvariantCulture), "no page is loaded")));
            return;
        }
        _channel.Send("Runtime.evaluate", new JsonObject
        {
            ["expression"] = script, ["returnByValue"] = true, ["awaitPromise"] = true, ["userGesture"] = true,
        },
        ok: res => completion?.Invoke(ScriptResult(res)),
        fail: why => completion?.Invoke(new WebViewResult("-1", why)),
        timeoutSeconds: ScriptTimeoutSeconds);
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
        if (_closed) return;
        _closed = true;
        EndBrowser("the web view was closed");
        OnPageStarted = null; OnPageFinished = null; OnPageErrorReceived = null; OnMessageReceived = null;
    }
}
