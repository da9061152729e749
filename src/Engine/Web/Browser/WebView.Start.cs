using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

// Browser start on a worker thread, its handover to the main thread, and its end.
public sealed partial class WebView
{
    readonly CommandChannel _channel;
    readonly ConcurrentQueue<(Action Action, bool IsEvent)> _inbox = new();
    int _queuedEvents, _droppedEvents;
    BrowserProcess? _browser;
    DevToolsConnection? _connection;
    volatile string? _session;
    string? _mainFrame;
    Task? _starting;
    CancellationTokenSource? _startStop;
    int _generation; // which browser the reading thread's events belong to
    int _viewW, _viewH;

    /// <summary>Hands an action to the main thread (run in the next frame's pump, in order).</summary>
    void Post(Action a) => _inbox.Enqueue((a, false));

    /// <summary>A browser event for the main thread; beyond <see cref="MaxQueuedEvents"/> waiting it is dropped and counted.</summary>
    void PostEvent(Action a)
    {
        if (Interlocked.Increment(ref _queuedEvents) > MaxQueuedEvents)
        {
            Interlocked.Decrement(ref _queuedEvents);
            Interlocked.Increment(ref _droppedEvents);
            return;
        }
        _inbox.Enqueue((a, true));
    }

    void EnsureBrowser()
    {
        if (_starting is not null || _channel.IsOpen || _closed) return;
        var (w, h) = ViewSize();
        _viewW = w; _viewH = h;
        var stop = new CancellationTokenSource(TimeSpan.FromSeconds(StartTimeoutSeconds));
        _startStop = stop;
        int generation = ++_generation;
        _starting = Task.Run(() => StartBrowser(w, h, generation, stop.Token));
    }

    async Task StartBrowser(int w, int h, int generation, CancellationToken ct)
    {
        BrowserProcess? browser = null;
        DevToolsConnection? conn = null;
        try
        {
            browser = BrowserProcess.Start(w, h);
            conn = new DevToolsConnection(browser.FromBrowser, browser.ToBrowser);
            var c = conn;
            conn.Event += (method, p, sid) => OnBrowserEvent(generation, c, method, p, sid);
            var targets = await conn.SendAsync("Target.getTargets", null, null, ct).ConfigureAwait(false);
            string? target = null;
            foreach (var t in targets.GetProperty("targetInfos").EnumerateArray())
                if (t.GetProperty("type").GetString() == "page") { target = t.GetProperty("targetId").GetString(); break; }
            target ??= (await conn.SendAsync("Target.createTarget", new JsonObject { ["url"] = "about:blank" }, null, ct).ConfigureAwait(false)).GetProperty("targetId").GetString();
            var attached = await conn.SendAsync("Target.attachToTarget", new JsonObject { ["targetId"] = target, ["flatten"] = true }, null, ct).ConfigureAwait(false);
            string session = attached.GetProperty("sessionId").GetString() ?? throw new DevToolsException("the page has no session");
            foreach (var m in new[] { "Page.enable", "Network.enable", "Runtime.enable" })
                await conn.SendAsync(m, null, session, ct).ConfigureAwait(false);
            await conn.SendAsync("Runtime.addBinding", new JsonObject { ["name"] = SchemeHook.BindingName }, session, ct).ConfigureAwait(false);
            await conn.SendAsync("Page.addScriptToEvaluateOnNewDocument", new JsonObject { ["source"] = SchemeHook.Script }, session, ct).ConfigureAwait(false);
            await conn.SendAsync("Emulation.setDeviceMetricsOverride", Metrics(w, h), session, ct).ConfigureAwait(false);
            var b = browser; string frame = target!;
            browser = null; conn = null; // handed over: the main thread keeps or ends them
            Post(() => Connected(generation, b, c, session, frame));
        }
        catch (Exception ex) // any failure of the start ends in the error event, never in a lost task
        {
            string text; int code;
            if (ex is FileNotFoundException) { text = ex.Message; code = ErrorBrowserMissing; }
            else if (ex is OperationCanceledException)
            {
                text = "the browser could not be started: it did not answer in " + StartTimeoutSeconds.ToString(CultureInfo.InvariantCulture) + " s";
                code = ErrorBrowserEnded;
            }
            else
            {
                string why = ex.Message;
                // A browser that ended at once: its exit code says more than the closed pipe.
                if (browser is not null && browser.Exit.Wait(TimeSpan.FromSeconds(2)))
                    why = "the browser ended at start (exit code " + browser.Exit.Result.ToString(CultureInfo.InvariantCulture) + ")";
                text = "the browser could not be started: " + why;
                code = ErrorBrowserEnded;
            }
            Post(() => StartFailed(generation, code, text));
        }
        finally
        {
            conn?.Dispose();
            if (browser is not null) EndInBackground(browser);
        }
    }

    static JsonObject Metrics(int w, int h) => new() { ["width"] = w, ["height"] = h, ["deviceScaleFactor"] = 1, ["mobile"] = false };

    void Connected(int generation, BrowserProcess browser, DevToolsConnection conn, string session, string target)
    {
        if (generation != _generation || _closed || IsDestroyed) { conn.Dispose(); EndInBackground(browser); return; }
        _starting = null;
        _startStop?.Dispose(); _startStop = null;
        _browser = browser; _connection = conn; _session = session; _mainFrame = target;
        browser.Exited += () => Post(() => BrowserEnded(generation, "the browser ended"));
        conn.Closed += why => Post(() => BrowserEnded(generation, why));
        if (!conn.IsOpen) { BrowserEnded(generation, "the browser connection closed at start"); return; }
        // The page's set-up goes first, then everything given while the browser started, in order.
        _channel.Open(conn, session, SetupCommands());
        UpdateScreencast();
    }

    IEnumerable<(string, JsonObject?)> SetupCommands()
    {
        yield return ("Emulation.setDefaultBackgroundColorOverride", BackgroundParams());
        foreach (var c in SchemeCommands()) yield return c;
    }

    void StartFailed(int generation, int code, string text)
    {
        if (generation != _generation) return;
        Log.Error("web view: " + text);
        _starting = null;
        _startStop?.Dispose(); _startStop = null;
        IsLoading = false;
        _loadDeadline = double.PositiveInfinity;
        _channel.Close(text); // held loads are dropped, held scripts answer with the error
        if (!_closed) OnPageErrorReceived?.Invoke(this, code, text);
    }

    void BrowserEnded(int generation, string why)
    {
        if (generation != _generation || _closed || IsDestroyed || _browser is null) return;
        IsLoading = false;
        _loadDeadline = double.PositiveInfinity;
        Log.Error("web view: " + why);
        EndBrowser(why);
        OnPageErrorReceived?.Invoke(this, ErrorBrowserEnded, why);
    }

    /// <summary>Ends the browser (if any); the next load starts a new one.</summary>
    void EndBrowser(string why)
    {
        _generation++;
        _startStop?.Cancel();
        _startStop = null;
        _starting = null;
        _session = null;
        IsScreencasting = false;
        _channel.Close(why);
        var c = _connection; var b = _browser;
        _connection = null; _browser = null;
        c?.Dispose();
        if (b is not null) EndInBackground(b);
    }

    /// <summary>
    /// Ends a browser without holding up the frame: disposing only closes its lifeline and
    /// signals its group; the wait for its exit and the profile's removal run on its own thread.
    /// </summary>
    static void EndInBackground(BrowserProcess b) => b.Dispose();
}
