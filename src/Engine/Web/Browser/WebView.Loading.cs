/*
 * Follows the main document's load from command to outcome and raises the page events. Navigate
 * sends the command and sets the deadline; OnBrowserEvent filters events on the reading thread and
 * queues them, and HandleEvent later advances _docRequest, _docUrl and _docStatus on the main
 * thread. The load event, NavigationFailed or CheckLoadDeadline ends a load and sets _loadDeadline
 * back to infinity. URLs of registered schemes become messages through RaiseMessage, and
 * ScriptResult turns script answers into text.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

// Loads and the document-load state machine, fed by the browser's events; URL scheme messages.
public sealed partial class WebView
{
    /// <summary>Error code of a load that got no answer in time (the browser's own for a time-out).</summary>
    public const int ErrorTimedOut = -7;

    // the main document being loaded: its request, status and URL; loads that already failed
    string? _docRequest, _docUrl;
    /// <summary>
    /// Stays 0 until a response arrives; the load event counts as a finish only when this is above
    /// 0.
    /// </summary>
    int _docStatus;
    /// <summary>
    /// Loaders whose failure was already reported. One failure can arrive both as the answer to
    /// Page.navigate and as Network.loadingFailed, and this set keeps it to one error event.
    /// </summary>
    readonly HashSet<string> _failedLoaders = new();
    string? _currentLoader;
    /// <summary>
    /// In seconds of _clock; infinity means that no load is being timed.
    /// </summary>
    double _loadDeadline = double.PositiveInfinity;
    readonly Stopwatch _clock = Stopwatch.StartNew();

    // Only these events are kept for the main thread; the rest are dropped on the reading thread.
    static readonly HashSet<string> Wanted = new(StringComparer.Ordinal)
    {
        "Network.requestWillBeSent", "Network.responseReceived", "Network.loadingFailed", "Page.loadEventFired",
        "Page.frameRequestedNavigation", "Runtime.bindingCalled",
    };

    void Navigate(string url)
    {
        _loadDeadline = _clock.Elapsed.TotalSeconds + PageTimeoutSeconds;
        _channel.Send("Page.navigate", new JsonObject { ["url"] = url },
            ok: r =>
            {
                // A navigation that fails in the network still gets a normal answer, with the
                // reason in errorText, so the ok callback has to look for it.
                if (r.ValueKind == JsonValueKind.Object && r.TryGetProperty("errorText", out var err) && err.GetString() is { Length: > 0 } text)
                    NavigationFailed(r.TryGetProperty("loaderId", out var l) ? l.GetString() : null, text);
            },
            // A time-out is the load deadline's to report, a closed channel the browser's end.
            fail: why => { if (_channel.IsOpen && !why.Contains("got no answer", StringComparison.Ordinal)) NavigationFailed(null, why); },
            timeoutSeconds: PageTimeoutSeconds);
    }

    void NavigationFailed(string? loader, string text)
    {
        if (text == "net::ERR_ABORTED") return; // replaced by another navigation
        if (loader is not null && !_failedLoaders.Add(loader)) return;
        // Forgetting the request makes a later loadingFailed for it a no-op.
        if (loader is not null && loader == _currentLoader) _docRequest = null;
        IsLoading = false;
        _loadDeadline = double.PositiveInfinity;
        OnPageErrorReceived?.Invoke(this, ErrorCodeOf(text), text);
    }

    /// <summary>A load still under way after <see cref="PageTimeoutSeconds"/> is stopped and reported.</summary>
    void CheckLoadDeadline()
    {
        if (!IsLoading || _clock.Elapsed.TotalSeconds < _loadDeadline) return;
        _loadDeadline = double.PositiveInfinity;
        IsLoading = false;
        // Marked as failed so that a load event arriving after the time-out does not report the
        // page as finished.
        if (_currentLoader is not null) _failedLoaders.Add(_currentLoader);
        _docRequest = null; _docUrl = null;
        if (_channel.IsOpen) _channel.Send("Page.stopLoading");
        Log.Warning("web view: the page did not load in " + PageTimeoutSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s: " + HttpClients.Redact(Url ?? ""));
        OnPageErrorReceived?.Invoke(this, ErrorTimedOut, "net::ERR_TIMED_OUT");
    }

    // ---- events from the browser (reading thread) --------------------------------------------

    void OnBrowserEvent(int generation, DevToolsConnection conn, string method, JsonElement p, string? session)
    {
        // Frames are acknowledged and decoded right here on the reading thread, outside the event
        // queue and its limit. The acknowledgement goes first, since the browser holds back
        // further frames until it gets one.
        if (method == "Page.screencastFrame")
        {
            if (p.ValueKind != JsonValueKind.Object) return;
            if (p.TryGetProperty("sessionId", out var sid) && sid.TryGetInt32(out int id))
                conn.Send("Page.screencastFrameAck", new JsonObject { ["sessionId"] = id }, session, null, null);
            if (p.TryGetProperty("data", out var data)) DecodeFrame(data.GetString());
            return;
        }
        if (method is "Inspector.targetCrashed" or "Target.targetCrashed")
        {
            // Sent with Post rather than PostEvent, so a full event queue cannot drop the crash.
            Post(() => BrowserEnded(generation, "the page's renderer crashed"));
            return;
        }
        if (!Wanted.Contains(method) || p.ValueKind != JsonValueKind.Object) return;
        // Until Connected has stored _session, an event of any session passes; afterwards only the
        // page's own do.
        if (session is null || _session is not null && session != _session) return;
        // Of the network events only the documents' matter (a page's images and scripts are many).
        if (method.StartsWith("Network.", StringComparison.Ordinal) && !(p.TryGetProperty("type", out var type) && type.GetString() == "Document")) return;
        // The handler runs later on the main thread, so it gets a clone that does not depend on
        // the lifetime of the message's JsonDocument.
        var copy = p.Clone();
        // The generation is compared when the action runs, so events still queued from an ended
        // browser are ignored.
        PostEvent(() => { if (generation == _generation) HandleEvent(method, copy); });
    }

    void HandleEvent(string method, JsonElement p)
    {
        switch (method)
        {
            case "Network.requestWillBeSent":
                if (IsMainFrame(p))
                {
                    string url = p.GetProperty("request").GetProperty("url").GetString() ?? "";
                    string? req = p.GetProperty("requestId").GetString();
                    // A redirect repeats the request id and carries redirectResponse. Url follows
                    // each hop, but OnPageStarted is raised only for the first.
                    bool redirect = p.TryGetProperty("redirectResponse", out _) && req == _docRequest;
                    _docRequest = req; _docUrl = url; _docStatus = 0;
                    _currentLoader = p.TryGetProperty("loaderId", out var l) ? l.GetString() : null;
                    // Leaves Url and IsLoading alone, because a scheme URL is a message and not a
                    // load.
                    if (IsSchemeUrl(url)) return;
                    Url = url; IsLoading = true;
                    // Navigations the page starts itself get their deadline here; one set by
                    // Navigate is kept, not extended.
                    if (double.IsPositiveInfinity(_loadDeadline)) _loadDeadline = _clock.Elapsed.TotalSeconds + PageTimeoutSeconds;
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
                    // Cleared before the checks, so a cancelled request is forgotten without an
                    // error event.
                    _docRequest = null;
                    if (canceled || text == "net::ERR_ABORTED") return;
                    NavigationFailed(_currentLoader, text);
                }
                break;
            case "Page.loadEventFired":
                if (_docUrl is not null && _docStatus > 0 && (_currentLoader is null || !_failedLoaders.Contains(_currentLoader)))
                {
                    IsLoading = false;
                    _loadDeadline = double.PositiveInfinity;
                    string url = _docUrl; int status = _docStatus;
                    // Cleared before the event is raised: a second load event then reports
                    // nothing, and a handler may start a new load without its state being
                    // overwritten.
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
                if (p.GetProperty("name").GetString() == SchemeHook.BindingName) RaiseMessage(p.GetProperty("payload").GetString() ?? "");
                break;
        }
    }

    /// <summary>
    /// An event without a frameId, or one handled while the main frame is unknown, counts as the
    /// main frame's.
    /// </summary>
    bool IsMainFrame(JsonElement p) =>
        _mainFrame is null || !p.TryGetProperty("frameId", out var f) || f.GetString() == _mainFrame;

    /// <summary>
    /// Code "0" comes with the value as text: the number 3 gives "3", a string comes without
    /// quotes, an object as JSON, and undefined gives "". An exception gives "-1" and its
    /// description, or else its text.
    /// </summary>
    static WebViewResult ScriptResult(JsonElement res)
    {
        if (res.ValueKind != JsonValueKind.Object) return new WebViewResult("0", "");
        if (res.TryGetProperty("exceptionDetails", out var ex))
        {
            string text = ex.TryGetProperty("exception", out var e) && e.TryGetProperty("description", out var d) ? d.GetString() ?? ""
                : ex.TryGetProperty("text", out var t) ? t.GetString() ?? "" : ex.ToString();
            return new WebViewResult("-1", text);
        }
        if (!res.TryGetProperty("result", out var v)) return new WebViewResult("0", "");
        if (!v.TryGetProperty("value", out var value)) return new WebViewResult("0", v.TryGetProperty("description", out var desc) ? desc.GetString() ?? "" : "");
        return new WebViewResult("0", value.ValueKind == JsonValueKind.String ? value.GetString() ?? "" : value.GetRawText());
    }

    // ---- URL schemes -------------------------------------------------------------------------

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

    /// <summary>
    /// The first command covers documents loaded from now on, the second the one already open, so
    /// both are needed for a change to apply at once.
    /// </summary>
    IEnumerable<(string, JsonObject?)> SchemeCommands()
    {
        string js = "window.__hallSchemes = " + JsonSerializer.Serialize(_schemes) + ";";
        yield return ("Page.addScriptToEvaluateOnNewDocument", new JsonObject { ["source"] = js });
        yield return ("Runtime.evaluate", new JsonObject { ["expression"] = SchemeHook.Script + js });
    }

    void SendSchemes()
    {
        foreach (var (m, p) in SchemeCommands()) _channel.Send(m, p);
    }

    /// <summary>
    /// Colour channels are scaled to 0-255 and truncated (0.5 gives 127), while alpha stays a
    /// fraction as the command expects.
    /// </summary>
    JsonObject BackgroundParams()
    {
        var c = _background;
        return new JsonObject
        {
            ["color"] = new JsonObject { ["r"] = (int)(c.R * 255), ["g"] = (int)(c.G * 255), ["b"] = (int)(c.B * 255), ["a"] = c.A },
        };
    }

    void SendBackground() => _channel.Send("Emulation.setDefaultBackgroundColorOverride", BackgroundParams());
}
